using System.Globalization;
using System.Numerics;
using Chess.Desktop.Host;
using Chess.Engine;
using Chess.Game.Host;
using Chess.Game.Shell;
using Chess.Game.UI;

namespace Chess.EndToEnd.Tests.Host;

/// <summary>The desktop sign-in asking for a display name through the interface's dialog, driven by injected input.</summary>
public sealed class SignInPromptTests : HeadlessTest
{
    readonly MemorySettings settings = new();
    readonly List<SignInResult> results = [];

    public SignInPromptTests()
    {
        Start(new EngineOptions { Width = 800, Height = 480, FixedFrameTime = 1.0 / 60 });
        // as in the game: the host's work for the main thread runs at the start of each frame
        Engine.GameLoop.FrameStarting += () => csGameHelper.RunQueuedActions();
        var cam = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        cam.orthographic = true;
        cam.transform.position = new Vector3(0, 0, -10);
    }

    /// <summary>A run of the desktop host on the stored settings: asks it to sign in.</summary>
    void SignIn() =>
        new DesktopHost(settings, new DesktopOpener(_ => true), new DialogPrompt(),
            (method, arg) => { if (method == nameof(csGameHelper.GoogleSignInResult)) results.Add(SignInResult.Parse(arg)); },
            CultureInfo.InvariantCulture).Call("loginGooglePlus");

    [Fact]
    public void TheNameTypedIsAskedOnceAndTheAccountStaysTheSame()
    {
        SignIn();
        Frames(3);
        var prompt = SignInPrompt.current;
        Assert.NotNull(prompt);
        Assert.Equal(DesktopSignIn.Suggestion(), prompt.nameField!.strShown);
        Assert.Empty(results);
        Type("김민준 Kim", 2);   // takes the suggestion's place
        Assert.Equal("김민준 Kim", prompt.Typed);
        Key(KeyCode.Return, 3);
        Assert.Null(SignInPrompt.current);
        var first = Assert.Single(results);
        Assert.True(first.Result);
        Assert.Equal("김민준 Kim", first.Name);
        Assert.StartsWith("local-", first.Id);

        // a later start of the game: the stored account answers at once
        SignIn();
        Frames(3);
        Assert.Null(SignInPrompt.current);
        Assert.Equal(2, results.Count);
        Assert.Equal(first, results[1]);
    }

    [Fact]
    public void BackspaceEditsTheSuggestion()
    {
        SignIn();
        Frames(3);
        string suggestion = DesktopSignIn.Suggestion();
        Key(KeyCode.Backspace, 2);
        Type("9", 2);
        Key(KeyCode.Return, 3);
        Assert.Equal(suggestion[..^1] + "9", Assert.Single(results).Name);
    }

    [Fact]
    public void EnterTakesTheSuggestionAsItStands()
    {
        SignIn();
        Frames(3);
        Key(KeyCode.Return, 3);
        Assert.Equal(DesktopSignIn.Suggestion(), Assert.Single(results).Name);
    }

    [Fact]
    public void TheOkButtonConfirmsThroughAClick()
    {
        SignIn();
        Frames(3);
        // Backspace edits the suggestion rather than replacing it
        for (int i = 0; i < 20; i++) Key(KeyCode.Backspace, 2);
        Type("Alice", 2);
        var ok = SignInPrompt.current!.dialog!.buttons[SignInPrompt.ButtonOk]!;
        ClickAt(SignInPrompt.current.cam!, ok.transform.position, 4);
        Assert.Equal("Alice", Assert.Single(results).Name);
    }

    [Fact]
    public void EscapeAnswersAFailedSignInAndAsksAgainNextTime()
    {
        SignIn();
        Frames(3);
        Assert.Same(SignInPrompt.current!.transform, csSimpleButton.modal);     // the scene's buttons keep still meanwhile
        Key(KeyCode.Escape, 3);
        Assert.Null(SignInPrompt.current);
        Assert.Null(csSimpleButton.modal);
        Assert.False(Assert.Single(results).Result);
        Assert.Equal("", settings.GetString(DesktopSignIn.KeyName));

        SignIn();
        Frames(3);
        Assert.NotNull(SignInPrompt.current);
    }
}
