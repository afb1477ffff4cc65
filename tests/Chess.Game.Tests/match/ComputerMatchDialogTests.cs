/*
 * Opens the dialog for a match against the computer and checks what its buttons start, store or
 * refuse. Open prepares an empty scene, either with a fake engine or with a configured path that
 * leads nowhere, and gives the dialog an Owner that records its answers. Press finds a button by
 * its id and clicks it through the camera that draws it. With an engine, Play leads on to the
 * board scene; without one, the dialog can only be cancelled.
 */
using Chess.Core.Text;
using Chess.Engine;
using Chess.Game.Match;
using Chess.Game.Shell;
using Chess.Game.UI;

namespace Chess.Game.Tests.Match;

/// <summary>The dialog that starts a match against the computer, in its developers' scene, clicked as a player clicks it.</summary>
public sealed class ComputerMatchDialogTests : HeadlessTest
{
    sealed class Owner : csMobileHelper
    {
        public readonly List<int> Answers = [];
        /// <summary>
        /// Called by the dialog with its result, here the id of the chosen button.
        /// </summary>
        public override bool OnDlgReturn(csDialog dialog)
        {
            Answers.Add(dialog.nResult);
            return true;
        }
    }

    /// <summary>The dialog opened over an empty scene, by an owner that records its answers; the engine is the one given, or none.</summary>
    (ComputerMatchDialog dialog, Owner owner) Open(FakeEngine? engine)
    {
        csLocale.curLoc = 1;
        const int Empty = 900;
        // The scene number must be registered in the callback, before the engine loads it as its
        // start scene.
        Start(new EngineOptions { FixedFrameTime = 1 / 30.0, StartScene = Empty }, () =>
        {
            GameScenes.Register();
            SceneManager.RegisterScene(Empty, "empty", () => GalleryScene.Stage());
            if (engine is not null) ComputerMatch.Engine = engine.Options;
            else
            {
                // A configured engine that is not there: nothing else is looked for.
                PlayerPrefs.UseFolder(DataDir);
                PlayerPrefs.SetString(ComputerMatch.EngineSetting, Path.Combine(DataDir, "no-engine"));
                PlayerPrefs.Save();
            }
        });
        Frames(3);
        var owner = new GameObject("Owner").AddComponent<Owner>();
        var dialog = ComputerMatchDialog.Open(owner);
        Frames(3);
        return (dialog, owner);
    }

    static void Press(ComputerMatchDialog dialog, int id)
    {
        // Single throws if no button or more than one has the id, so a missing button fails here
        // and not as a click into nothing.
        var button = dialog.GetComponentsInChildren<csButton>().Single(b => b.buttonID == id);
        ClickAt(button.myCam!, button.transform.position, frames: 3);
    }

    [Fact]
    public async Task A_level_and_a_colour_chosen_by_clicks_start_the_match_and_are_kept_for_next_time()
    {
        // Once Black is chosen, the computer has White and moves first, so the fake engine has an
        // opening move ready.
        await using var fake = new FakeEngine("plan", plan: "e2e4");
        var (dialog, owner) = Open(fake);
        // Nothing is stored yet, so these are the defaults: level 3, and the player has White.
        Assert.Equal((3, true), (dialog.Level, dialog.PlayerWhite));
        Assert.Equal("Level 3: a casual opponent", dialog.transform.Find("About")!.GetComponent<csQfText>()!.strText);

        // A level's button has the id ButtonLevel plus the level. Text and properties must follow
        // the click at once, before Play.
        Press(dialog, ComputerMatchDialog.ButtonLevel + 6);
        Press(dialog, ComputerMatchDialog.ButtonBlack);
        Assert.Equal((6, false), (dialog.Level, dialog.PlayerWhite));
        Assert.Equal("Level 6: a strong opponent", dialog.transform.Find("About")!.GetComponent<csQfText>()!.strText);
        Press(dialog, ComputerMatchDialog.ButtonPlay);
        Frames(3);

        Assert.Equal([ComputerMatchDialog.ButtonPlay], owner.Answers);
        var scene = BoardSceneRoot.current ?? throw new InvalidOperationException("no board scene");
        // The player's choice of Black is turned round here: White is the computer and Black the
        // local player.
        Assert.Equal((PLAYER_TYPE.COMPUTER, PLAYER_TYPE.LOCAL), (csBoard.typeWhite, csBoard.typeBlack));
        Assert.Equal("Computer (level 6)", csBoard.playerWhite!.Name);
        Assert.Equal(6, scene.GetComponent<ComputerPlayer>()!.Side.Level);
        Assert.Null(csSimpleButton.modal);
        // The colour is stored as a number, with 1 for Black.
        Assert.Equal((6, 1), (PlayerPrefs.GetInt(ComputerMatchDialog.LevelSetting), PlayerPrefs.GetInt(ComputerMatchDialog.ColourSetting)));
        // The next dialog starts from that choice.
        Assert.Equal((6, false), (ComputerMatchDialog.Open(null).Level, ComputerMatchDialog.current!.PlayerWhite));
    }

    [Fact]
    public void Without_an_engine_the_dialog_says_what_to_install_and_only_cancels()
    {
        var (dialog, owner) = Open(engine: null);
        Assert.Equal("Playing the computer needs a chess engine: install stockfish (Debian: sudo apt-get install stockfish).", dialog.Unavailable);
        Assert.Equal(dialog.Unavailable, dialog.transform.Find("Install")!.GetComponent<csQfText>()!.strText);
        Assert.DoesNotContain(dialog.GetComponentsInChildren<csButton>(), b => b.buttonID >= ComputerMatchDialog.ButtonWhite);

        // Play is still there, or Single in Press would throw, but without an engine it gives no
        // answer and leaves the dialog open.
        Press(dialog, ComputerMatchDialog.ButtonPlay);
        Assert.Empty(owner.Answers);
        Assert.Same(dialog, ComputerMatchDialog.current);
        // The back key cancels, as Cancel does.
        Key(KeyCode.Escape);
        // The list holds this one answer, which also shows that the press on Play before it was
        // not recorded late.
        Assert.Equal([ComputerMatchDialog.ButtonCancel], owner.Answers);
        Assert.Null(ComputerMatchDialog.current);
        Assert.Null(BoardSceneRoot.current);
    }
}
