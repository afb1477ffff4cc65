using Chess.Core.Text;
using Chess.Engine;
using Chess.Game.Host;
using Chess.Game.Screens;
using Chess.Game.Shell;
using Chess.Game.UI;

namespace Chess.Game.Tests.Shell;

/// <summary>The developers' scenes lead somewhere: the gallery's pages are left with the back key, the sign-in returns.</summary>
public sealed class SceneExitTests : HeadlessTest
{
    /// <summary>A host whose sign-in answers with a stored account at once, as the desktop's does after the first time.</summary>
    private sealed class SignedInHost(string json) : IHostActivity
    {
        public object? Call(string method, params object?[] args)
        {
            if (method == "loginGooglePlus") csGameHelper.SendMessage(nameof(csGame.GoogleSignInResult), json);
            return method switch { "getMarket" => 4, "getVersionName" => "1", "getVersionCode" => "1", "getCountry" => "KR", "getLocale" => "ko_KR", _ => null };
        }
        public object? CallStatic(string method, params object?[] args) => method == "getFMS_ID" ? "" : null;
        public object? GetStatic(string field) => 0;
    }

    private void Open(int scene)
    {
        csLocale.curLoc = 1;
        Start(new EngineOptions { FixedFrameTime = 0.05, StartScene = scene }, GameScenes.Register);
        Engine.GameLoop.FrameStarting += () => csGameHelper.RunQueuedActions();
        Frames(2);
    }

    private static string Scene => SceneManager.GetActiveScene().name;

    [Theory]
    [InlineData(Scenes.Gallery)]
    [InlineData(Scenes.GalleryViews)]
    public void The_back_key_leaves_a_gallery_page_for_the_menu_when_it_was_opened_first(int page)
    {
        Open(page);
        // the first page's demonstration types into its field and enters it, after which Escape is the back key
        Seconds(2);
        Key(KeyCode.Escape, 3);
        Assert.Equal(Scenes.MainMenuName, Scene);
        Assert.False(Application.quitRequested);
        Assert.Empty(Errors);
    }

    [Fact]
    public void The_back_key_takes_a_gallery_page_back_to_the_scene_that_called_it()
    {
        Open(Scenes.Intro);
        SceneManager.LoadScene(Scenes.MainMenu);
        Frames(2);
        csGame.CallLevel(Scenes.GalleryViews, false);
        Frames(2);
        Assert.Equal(Scenes.GalleryViewsName, Scene);
        Key(KeyCode.Escape, 3);
        Assert.Equal(Scenes.MainMenuName, Scene);
        Assert.Equal(0, csGame.LevelHistory.Count);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_sign_in_scene_returns_to_the_menu_which_shows_the_name_signed_in(bool ok)
    {
        csGameHelper.Activity = new SignedInHost(ok
            ? "{\"result\":true,\"id\":\"local-0d4e\",\"name\":\"Kim Lee\",\"imgURL\":\"\"}"
            : "{\"result\":false,\"id\":\"\",\"name\":\"\",\"imgURL\":\"\"}");
        Open(Scenes.SignIn);
        // the answer shows a moment (a failed sign-in is a failed connection, which the shell answers with the menu at once)
        if (ok) Assert.Equal(Scenes.SignInName, Scene);
        Seconds(SignInSceneView.ShowAnswer + 0.2);
        Assert.Equal(Scenes.MainMenuName, Scene);
        Frames(1);
        var name = csMainMenu.theMain!.myInfo!.tName!;
        Assert.Equal(ok ? "Kim Lee" : csText.get(csText.Type.GUEST), name.strText);
        Assert.DoesNotContain("local-", name.strText);
    }
}
