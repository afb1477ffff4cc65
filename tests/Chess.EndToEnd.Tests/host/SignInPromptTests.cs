using System.Globalization;
using System.Numerics;
using Chess.Desktop.Host;
using Chess.Engine;
using Chess.Engine.Headless;
using Chess.Game.Host;
using Chess.Game.Shell;
using Chess.Game.UI;

namespace Chess.EndToEnd.Tests.Host;

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class HeadlessEngineCollection
{
    public const string Name = "Game on the headless engine";
}

/// <summary>The desktop sign-in asking for a display name through the interface's dialog, driven by injected input.</summary>
[Collection(HeadlessEngineCollection.Name)]
public sealed class SignInPromptTests : IDisposable
{
    readonly MemorySettings settings = new();
    readonly List<SignInResult> results = [];

    public SignInPromptTests()
    {
        Engine.GameLoop.Reset();
        // as in the game: the host's work for the main thread runs at the start of each frame
        Engine.GameLoop.FrameStarting += RunQueued;
        Engine.GameLoop.Initialize(new HeadlessBackend(), new EngineOptions { Width = 800, Height = 480, FixedFrameTime = 1.0 / 60 });
        var cam = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        cam.orthographic = true;
        cam.transform.position = new Vector3(0, 0, -10);
    }

    static void RunQueued() => csGameHelper.RunQueuedActions();

    public void Dispose()
    {
        Engine.GameLoop.FrameStarting -= RunQueued;
        Engine.GameLoop.Shutdown();
        Engine.GameLoop.Reset();
    }

    /// <summary>A run of the desktop host on the stored settings: asks it to sign in.</summary>
    void SignIn() =>
        new DesktopHost(settings, new DesktopOpener(_ => true), new DialogPrompt(),
            (method, arg) => { if (method == nameof(csGameHelper.GoogleSignInResult)) results.Add(SignInResult.Parse(arg)); },
            CultureInfo.InvariantCulture).Call("loginGooglePlus");

    static void Frames(int n) { for (int i = 0; i < n; i++) Engine.GameLoop.Step(); }

    [Fact]
    public void TheNameTypedIsAskedOnceAndTheAccountStaysTheSame()
    {
        SignIn();
        Frames(3);
        var prompt = SignInPrompt.current;
        Assert.NotNull(prompt);
        Assert.Equal(DesktopSignIn.Suggestion(), prompt.nameField!.strShown);
        Assert.Empty(results);
        InputInjector.Type("김민준 Kim");           // takes the suggestion's place
        Frames(2);
        Assert.Equal("김민준 Kim", prompt.Typed);
        InputInjector.KeyPress(KeyCode.Return);
        Frames(3);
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
        InputInjector.KeyPress(KeyCode.Backspace);
        Frames(2);
        InputInjector.Type("9");
        Frames(2);
        InputInjector.KeyPress(KeyCode.Return);
        Frames(3);
        Assert.Equal(suggestion[..^1] + "9", Assert.Single(results).Name);
    }

    [Fact]
    public void EnterTakesTheSuggestionAsItStands()
    {
        SignIn();
        Frames(3);
        InputInjector.KeyPress(KeyCode.Return);
        Frames(3);
        Assert.Equal(DesktopSignIn.Suggestion(), Assert.Single(results).Name);
    }

    [Fact]
    public void TheOkButtonConfirmsThroughAClick()
    {
        SignIn();
        Frames(3);
        // Backspace edits the suggestion rather than replacing it
        for (int i = 0; i < 20; i++) { InputInjector.KeyPress(KeyCode.Backspace); Frames(2); }
        InputInjector.Type("Alice");
        Frames(2);
        var ok = SignInPrompt.current!.dialog!.buttons[SignInPrompt.ButtonOk]!;
        var s = SignInPrompt.current.cam!.WorldToScreenPoint(ok.transform.position);
        InputInjector.Click(s.X / Screen.width * 800, (1 - s.Y / Screen.height) * 480);
        Frames(4);
        Assert.Equal("Alice", Assert.Single(results).Name);
    }

    [Fact]
    public void EscapeAnswersAFailedSignInAndAsksAgainNextTime()
    {
        SignIn();
        Frames(3);
        Assert.Same(SignInPrompt.current!.transform, csSimpleButton.modal);     // the scene's buttons keep still meanwhile
        InputInjector.KeyPress(KeyCode.Escape);
        Frames(3);
        Assert.Null(SignInPrompt.current);
        Assert.Null(csSimpleButton.modal);
        Assert.False(Assert.Single(results).Result);
        Assert.Equal("", settings.GetString(DesktopSignIn.KeyName));

        SignIn();
        Frames(3);
        Assert.NotNull(SignInPrompt.current);
    }
}
