using Chess.Core.Rules;
using Chess.Core.Uci;
using Chess.Engine;
using Chess.Game.Host;
using Chess.Game.Match;
using Chess.Game.Net;
using Chess.Game.Screens;
using Chess.Game.Shell;

namespace Chess.Testing;

/// <summary>
/// The scenes that must run frame after frame without making garbage, each with what sets it up before it loads:
/// the allocation test and the frame bench run every entry. A new screen joins the list here.
/// </summary>
public static class SteadyScenes
{
    /// <summary>
    /// A scene to run: <see cref="Prepare"/> runs before it loads, <see cref="Then"/> after its first frames (a view
    /// changed, a dialog opened), both on the engine's thread with the game's scenes registered.
    /// </summary>
    public sealed record Entry(string Name, int Scene, Action Prepare, Action? Then = null)
    {
        public override string ToString() => Name;
    }

    public static readonly Entry[] All =
    [
        new("offline match, top view", Scenes.Board, ShellScenes.PrepareOfflineMatch),
        new("offline match, side view", Scenes.Board, ShellScenes.PrepareOfflineMatch, () => InputInjector.KeyPress(KeyCode.V)),
        new("main menu", Scenes.MainMenu, () => { }),
        // Tab shows the keyboard's focus ring and the buttons' key icons, drawn every frame from then on.
        new("main menu, keyboard focus", Scenes.MainMenu, () => { }, () => InputInjector.KeyPress(KeyCode.Tab)),
        new("main menu, language picker", Scenes.MainMenu, () => { },
            () => csMainMenu.theMain!.OnClick((int)csMainMenu.ButtonIDs.Language, null)),
        new("offline match, side view, keyboard focus", Scenes.Board, ShellScenes.PrepareOfflineMatch,
            () => { InputInjector.KeyPress(KeyCode.V); InputInjector.KeyPress(KeyCode.Tab); }),
        new("globe", Scenes.Globe, () => { }),
        // Three half-moves into a replay, with the engine's bar and arrow once its analysis has come (where one is installed).
        new("replay with analysis", Scenes.Board, PrepareReplay, SettleAnalysis),
    ];

    static void PrepareReplay()
    {
        var log = new MoveLog();
        foreach (var m in "e2e4 e7e5 g1f3 b8c6 f1b5".Split(' ').Select(UciMove.Parse))
            if (!log.Play($"{m.PieceId(log.position)},{m.ToRow},{m.ToCol}", out string error)) throw new InvalidOperationException(error);
        csBoard.typeWhite = csBoard.typeBlack = PLAYER_TYPE.REPLAY;
        csBoard.playerWhite = new player { RID = 11, Name = "Ann" };
        csBoard.playerBlack = new player { RID = 22, Name = "Bo" };
        csBoard.recovery = new BoardBackup(log.Text, 5000, 4000);
    }

    /// <summary>Steps the replay on three half-moves and runs frames (and, as the program does at each frame's start, the main-thread actions) until the analysis has shown its answer.</summary>
    static void SettleAnalysis()
    {
        var scene = BoardSceneRoot.current ?? throw new InvalidOperationException("no board scene");
        for (int i = 0; i < 3; i++) scene.OnClick(12);
        var analysis = scene.GetComponent<ReplayAnalysis>() ?? throw new InvalidOperationException("no analysis in the replay");
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (analysis.IsShown && analysis.Shown is null)
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(30)) throw new TimeoutException("the replay's analysis did not come within 30 s");
            GameLoop.Step();
            csGameHelper.RunQueuedActions();
            Thread.Sleep(2);
        }
    }
}
