using Chess.Engine;
using Chess.Game.Assets;
using Chess.Game.Globe;
using Chess.Game.Host;
using Chess.Game.Match;
using Chess.Game.Nav;
using Chess.Game.Shell;
using Chess.Game.UI;

namespace Chess.Game;

/// <summary>
/// The registration of every scene of the game with the code that builds it, and the links between folders that
/// only the whole game knows (the shell's way into a match). The one place that sees every folder; none sees it.
/// </summary>
public static class GameScenes
{
    static readonly (int Number, string Name, Action Build)[] all =
    [
        (Scenes.Intro, Scenes.IntroName, ShellScenes.BuildIntro),
        (Scenes.MainMenu, Scenes.MainMenuName, ShellScenes.BuildMenu),
        (Scenes.Terms, Scenes.TermsName, ShellScenes.BuildTerms),
        // the board scene's meshes and pictures take a while the first time: the loading stage shows meanwhile
        (Scenes.Board, Scenes.BoardName, LoadingStage.Before(() => BoardScenePreparation.Steps(BoardSceneRoot.LabelsFor(false)), BoardScene.Build)),
        (Scenes.ChessSet, Scenes.ChessSetName, () => BoardSceneLook.Build()),
        (Scenes.Globe, Scenes.GlobeName, () => GlobeDevScene.Build()),
        (Scenes.Gallery, Scenes.GalleryName, GalleryScene.Build),
        (Scenes.GalleryViews, Scenes.GalleryViewsName, GalleryViewsScene.Build),
        (Scenes.SignIn, Scenes.SignInName, SignInScene.Build),
        (Scenes.Flags, Scenes.FlagsName, FlagsScene.Build),
    ];

    /// <summary>
    /// Registers every scene. Any of them can be the first one (a developer's start straight into a match or a
    /// gallery): each makes sure the shell exists.
    /// </summary>
    public static void Register()
    {
        foreach (var (number, name, build) in all) SceneManager.RegisterScene(number, name, build);
        csGame.match = new MatchLink();
        BackKey.Leave = ShellScenes.LeaveScene;
        SceneManager.sceneLoaded += (_, _) => ShellScenes.EnsureShell();
        // The keyboard and the pad reach every control of every scene.
        SceneManager.sceneLoaded += (_, _) => csInputHelper.Ensure();
    }

    /// <summary>Registers only the scenes named, without the shell: a scene looked at on its own.</summary>
    public static void RegisterAlone(params int[] numbers)
    {
        foreach (var (number, name, build) in all)
            if (numbers.Contains(number)) SceneManager.RegisterScene(number, name, build);
    }
}
