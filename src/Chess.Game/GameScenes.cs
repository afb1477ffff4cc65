using Chess.Engine;
using Chess.Game.Assets;
using Chess.Game.Chat;
using Chess.Game.Globe;
using Chess.Game.Host;
using Chess.Game.Match;
using Chess.Game.Nav;
using Chess.Game.Screens;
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
        (Scenes.Intro, Scenes.IntroName, BuildIntro),
        (Scenes.MainMenu, Scenes.MainMenuName, () => MainMenuScene.Build()),
        (Scenes.Terms, Scenes.TermsName, ShellScenes.BuildTerms),
        // the board scene's meshes and pictures take a while the first time: the loading stage shows meanwhile
        (Scenes.Board, Scenes.BoardName, LoadingStage.Before(BoardPreparation, BuildBoard)),
        (Scenes.Options, Scenes.OptionsName, OptionScene.Build),
        (Scenes.Ceremony, Scenes.CeremonyName, () => CeremonyScene.Build(csGame.my.Victory, csGame.my.Name, csGame.ReturnLevel)),
        (Scenes.Achievements, Scenes.AchievementsName, BuildAchievements),
        (Scenes.Rankings, Scenes.RankingsName, () => RecordScenes.BuildRankings()),
        (Scenes.Records, Scenes.RecordsName, () => RecordScenes.BuildRecords()),
        (Scenes.ChessSet, Scenes.ChessSetName, () => BoardSceneLook.Build()),
        (Scenes.Globe, Scenes.GlobeName, () => GlobeDevScene.Build()),
        (Scenes.Replay, Scenes.ReplayName, ReplayScene.Build),
        (Scenes.MenuSample, Scenes.MenuSampleName, () => MainMenuSample.Build()),
        (Scenes.Gallery, Scenes.GalleryName, GalleryScene.Build),
        (Scenes.GalleryViews, Scenes.GalleryViewsName, GalleryViewsScene.Build),
        (Scenes.SignIn, Scenes.SignInName, SignInScene.Build),
        (Scenes.Flags, Scenes.FlagsName, FlagsScene.Build),
        (Scenes.Chat, Scenes.ChatName, () => ChatDevScene.Build(withMicrophone: false)),
        (Scenes.ChatWithMicrophone, Scenes.ChatWithMicrophoneName, () => ChatDevScene.Build(withMicrophone: true)),
        (Scenes.RankingsSample, Scenes.RankingsSampleName, RecordSamples.BuildRankings),
        (Scenes.RecordsSample, Scenes.RecordsSampleName, RecordSamples.BuildRecords),
        (Scenes.PanelsSample, Scenes.PanelsSampleName, RecordSamples.BuildPanels),
        (Scenes.ComputerDialog, Scenes.ComputerDialogName, ComputerMatchDialog.BuildScene),
    ];

    /// <summary>The intro, during whose seconds the main menu's globe pictures are painted on workers.</summary>
    static void BuildIntro()
    {
        GlobeResources.Prepare();
        ShellScenes.BuildIntro();
    }

    /// <summary>The board scene with the players' panels beside the board.</summary>
    static void BuildBoard()
    {
        BoardScene.Build();
        PlayerSidePanel.AddToBoard(BoardSceneRoot.current);
    }

    /// <summary>
    /// Registers every scene. Any of them can be the first one (a developer's start straight into a match or a
    /// gallery): each makes sure the shell exists.
    /// </summary>
    public static void Register()
    {
        foreach (var (number, name, build) in all) SceneManager.RegisterScene(number, name, build);
        PickerTemplates.Register();
        csGame.match = new MatchLink();
        BackKey.Leave = ShellScenes.LeaveScene;
        csAchievement.IsSignedIn = SignedInWithTheGamesService;
        // Another account's ladder is not the user's: the kept ranking goes.
        csGame.OnAccountChanged += csDlgRanking.ForgetRanking;
        // The developer's way into the replays opens the user's own records when it names no game.
        ReplayScene.OpenRecordList = () =>
        {
            csDlgRecordList.setNID(csGame.my);
            SceneManager.LoadScene(Scenes.Records);
        };
        SceneManager.sceneLoaded += (_, _) => ShellScenes.EnsureShell();
        // The keyboard and the pad reach every control of every scene.
        SceneManager.sceneLoaded += (_, _) => csInputHelper.Ensure();
    }

    /// <summary>
    /// Starts building, on worker threads, the generated models and pictures of the board scene (plain data, no
    /// engine objects), so that a start straight into a match finds them ready while the window opens.
    /// </summary>
    public static void BuildAhead() => _ = PreparationStep.MakeAll(BoardPreparation());

    /// <summary>What a board scene needs made first: its loading stage waits for the same steps that were started ahead.</summary>
    static IReadOnlyList<PreparationStep> BoardPreparation() => BoardScenePreparation.Steps(BoardSceneRoot.LabelsFor(false));

    /// <summary>The board of cities; started straight into, it reads the stored user data as the intro would.</summary>
    static void BuildAchievements()
    {
        if (csGame.theGame is null) csGame.LoadUserData();
        AchieveScene.Build(csGame.ReturnLevel);
    }

    /// <summary>The achievements count only for a player signed in with the account (the games service's sign-in).</summary>
    public static bool SignedInWithTheGamesService() => csGame.typeLogIn == csGame.LOGIN_TYPE.GooglePlay;

    /// <summary>Registers only the scenes named, without the shell: a scene looked at on its own.</summary>
    public static void RegisterAlone(params int[] numbers)
    {
        foreach (var (number, name, build) in all)
            if (numbers.Contains(number)) SceneManager.RegisterScene(number, name, build);
    }
}
