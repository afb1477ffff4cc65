/*
 * Drives MatchEnd, which turns match endings, promotions and the back button into dialogs and acts
 * on the answers. Taps go to a real csBoard; its host calls pass through the recording Scene to
 * MatchEnd, which opens dialogs on the same Scene as its view. A test then calls a dialog's Answer
 * with a button index and checks the open dialogs, recorded calls, reports and board. Player
 * types, players and language are static, so the set-up assigns them before each match. The second
 * class checks whether quitting gives up the match.
 */
using Chess.Core.Rules;
using Chess.Core.Text;
using Chess.Game.Match;
using Chess.Game.Net;
using Chess.Game.Shell;

namespace Chess.Game.Tests.Match;

public class MatchEndTests : HeadlessTest
{
    /// <summary>A board scene whose dialogs are records: the controller's dialogs and results go to the match end.</summary>
    private sealed class Scene : IMatchHost, IMatchEndView
    {
        /// <summary>
        /// Answer is the callback handed over by MatchEnd; a test calls it with an index into
        /// Buttons in place of a click.
        /// </summary>
        public sealed record Dialog(DLG_TYPE Type, string Message, string[] Buttons, int Countdown, Action<int> Answer);

        /// <summary>
        /// Shown keeps each dialog ever opened, while Open loses those that were closed, so a
        /// dialog replaced later can still be found in Shown.
        /// </summary>
        public readonly List<Dialog> Shown = [];
        public readonly List<Dialog> Open = [];
        public readonly List<string> Calls = [];
        public readonly List<(int p1, ResultHow how)> Reports = [];
        /// <summary>
        /// Filled in after construction, because MatchEnd needs the board and the scene, and the
        /// board needs the scene as its host.
        /// </summary>
        public MatchEnd End = null!;
        public csBoard Board = null!;

        public int MyRID { get; set; }
        public int GameRID { get; set; }
        public bool Blocked;
        public bool BlockReturnOnDisconnect { set => Blocked = value; }

        public object OpenDialog(DLG_TYPE type, string message, string[] buttons, int countdown, Action<int> answer)
        {
            var d = new Dialog(type, message, buttons, countdown, answer);
            Shown.Add(d);
            Open.Add(d);
            // The record itself serves as the handle that CloseDialog later removes from Open.
            return d;
        }
        public void CloseDialog(object handle) => Open.Remove((Dialog)handle);
        public void SetFullFrameRate(float seconds) { }
        public void UpdateGameResult(int nP1Result, ResultHow how) => Reports.Add((nP1Result, how));
        public void SaveUserData() => Calls.Add("save");
        public void Return2MainMenu() => Calls.Add("return");
        /// <summary>
        /// Resets the board as well as recording the call, so a test can see the half-move counter
        /// return to 0.
        /// </summary>
        public void Restart() { Calls.Add("restart"); Board.resetBoard(); }
        public void Log(string line) { }

        /// <summary>
        /// These three explicit members close the loop: what the board asks of its host reaches
        /// MatchEnd, which answers through the view members above.
        /// </summary>
        void IMatchHost.CreateDialog(DLG_TYPE type, csText.Type info, int nParam) => End.CreateDialog(type, info, nParam);
        void IMatchHost.CancelDialog(DLG_TYPE type) => End.CancelDialog(type);
        void IMatchHost.ReportGameResult(bool bPlayer1Win, QUIT_TYPE type) => End.ReportGameResult(bPlayer1Win, type);

        public Dialog Top => Open[^1];
    }

    private static (Scene scene, csBoard board) Offline(string? fen = null)
    {
        csLocale.curLoc = 1;
        csBoard.typeWhite = csBoard.typeBlack = PLAYER_TYPE.LOCAL;
        // The RIDs tell the sides apart: setting MyRID to -1 later makes the local player White.
        csBoard.playerWhite = new player { RID = -1, RP = 1000 };
        csBoard.playerBlack = new player { RID = -2, RP = 1000 };
        var scene = new Scene();
        var board = new csBoard { host = scene };
        scene.Board = board;
        scene.End = new MatchEnd(board, scene);
        board.input.bDoubleClick = false;
        board.StartMatch();
        // Loaded after StartMatch and before DetectTurnEnd, so that the evaluation below sees this
        // position.
        if (fen is not null) Fen.LoadInto(board.position, fen, board.rule.nRuleVersion);
        board.DetectTurnEnd();
        return (scene, board);
    }

    private static void Play(csBoard board, string moves)
    {
        foreach (var m in moves.Split(' '))
        {
            // A square becomes zero-based column and row: in "e2e4" the first tap is (4, 1) and
            // the second (4, 3). DetectTurnEnd follows each pair so the half-move is evaluated
            // before the next one is tapped.
            board.Tap(m[0] - 'a', m[1] - '1');
            board.Tap(m[2] - 'a', m[3] - '1');
            board.DetectTurnEnd();
        }
    }

    [Fact]
    public void Fools_mate_shows_the_result_dialog_and_reports_nothing_offline()
    {
        var (scene, board) = Offline();
        Play(board, "f2f3 e7e5 g2g4 d8h4");
        var d = Assert.Single(scene.Open);
        Assert.Equal((DLG_TYPE.DLG_HANWIN, "Black wins.\nWhite loses his King", 30), (d.Type, d.Message, d.Countdown));
        Assert.Equal(["OK"], d.Buttons);
        // GameRID is still 0 here, so the result is shown and saved but not reported.
        Assert.Empty(scene.Reports);
        Assert.True(scene.Blocked);
        Assert.Equal(["save"], scene.Calls);
        Assert.True(board.WhiteClock.bPaused && board.BlackClock.bPaused);
        d.Answer(0);
        Assert.Empty(scene.Open);
        Assert.Equal(["save"], scene.Calls);                  // OK only closes: the player stays on the board
    }

    [Fact]
    public void A_rated_result_is_reported_once()
    {
        var (scene, board) = Offline();
        // A non-zero GameRID marks the match as rated.
        scene.GameRID = 77;
        scene.MyRID = -1;                                     // the local player is White
        Play(board, "e2e4 e7e5 d1h5 b8c6 f1c4 g8f6 h5f7");
        Assert.Equal([(1, ResultHow.Checkmate)], scene.Reports);
        // Reporting clears GameRID, and that is why the second report below, with another winner,
        // adds nothing.
        Assert.Equal(0, scene.GameRID);
        Assert.True(csBoard.bLastPlayedGameIsVictory);
        scene.End.ReportGameResult(false, QUIT_TYPE.GIVEUP);
        Assert.Single(scene.Reports);
    }

    [Fact]
    public void Promotion_asks_for_the_kind_and_a_knight_ends_the_half_move()
    {
        var (scene, board) = Offline("4k3/1P6/8/8/8/8/8/4K3 w - - 0 1");
        // The piece's id is read while it still stands on b7, so the same piece can be checked
        // after it has moved and changed kind.
        int pawn = board.rule.get(1, 6);
        Play(board, "b7b8");
        var d = scene.Top;
        Assert.Equal((DLG_TYPE.DLG_PROMOTION, "Choose Promotion"), (d.Type, d.Message));
        Assert.Equal(["Queen", "Rook", "Bishop", "Knight"], d.Buttons);
        Assert.True(scene.End.isQueryPromotion());
        Assert.True(board.GetPlayerSide());                  // the turn stays open
        // Index 3 is the Knight button. Only this answer changes the piece and passes the turn to
        // Black.
        d.Answer(3);
        Assert.Equal(0xD00, board.pcs[pawn].nType);
        Assert.False(board.GetPlayerSide());
        Assert.Empty(scene.Open);
    }

    [Fact]
    public void Leaving_during_a_promotion_and_resuming_asks_the_promotion_again()
    {
        var (scene, board) = Offline("4k3/1P6/8/8/8/8/8/4K3 w - - 0 1");
        Play(board, "b7b8");
        scene.End.OnBack();
        // The quit question has replaced the promotion dialog, so the choice is no longer on
        // screen though the promotion is still pending.
        var ask = Assert.Single(scene.Open);
        Assert.Equal((DLG_TYPE.DLG_LOCALQUIT_REGAME, "What about match...?"), (ask.Type, ask.Message));
        Assert.Equal(["Exit", "Restart", "Resume"], ask.Buttons);
        // Index 2 is Resume, which must bring the promotion back; otherwise the turn would stay
        // open with no way to finish it.
        ask.Answer(2);
        Assert.Equal(DLG_TYPE.DLG_PROMOTION, Assert.Single(scene.Open).Type);
    }

    [Theory]
    [InlineData(0, "return")]
    [InlineData(1, "restart")]
    [InlineData(2, null)]
    public void The_back_button_of_a_local_match_offers_exit_restart_and_resume(int answer, string? call)
    {
        var (scene, board) = Offline();
        Play(board, "e2e4 e7e5");
        scene.End.OnBack();
        scene.Top.Answer(answer);
        Assert.Empty(scene.Open);
        Assert.Equal(call is null ? [] : [call], scene.Calls);
        // Only Restart resets the counter; Exit and Resume leave the two half-moves played.
        Assert.Equal(answer == 1 ? 0 : 2, board.nTurn);
    }

    [Fact]
    public void A_new_dialog_closes_the_others()
    {
        var (scene, _) = Offline();
        scene.End.CreateDialog(DLG_TYPE.DLG_EXIT, csText.Type.NONE, 0);
        scene.End.CreateDialog(DLG_TYPE.DLG_DRAWGAME, csText.Type.INFO_STALEMATE_REPEAT, 0);
        Assert.Equal(DLG_TYPE.DLG_DRAWGAME, Assert.Single(scene.Open).Type);
        Assert.Equal("Draw game\nThreefold repetition.", scene.Top.Message);
        scene.End.CancelDialog(DLG_TYPE.DLG_EXIT);            // not on top: stays
        Assert.Single(scene.Open);
        scene.End.CancelDialog(DLG_TYPE.DLG_DRAWGAME);
        Assert.Empty(scene.Open);
        Assert.Equal(0, scene.End.DialogCount);
    }

    [Fact]
    public void Stalemate_names_the_side_without_a_move()
    {
        // Black to move has no move and is not in check.
        var (scene, board) = Offline("7k/5Q2/6K1/8/8/8/8/8 b - - 0 1");
        board.DetectTurnEnd();
        // Searches Shown rather than Open, so the check holds even if a later evaluation replaced
        // the dialog.
        Assert.Contains(scene.Shown, d => d.Type == DLG_TYPE.DLG_DRAWGAME && d.Message == "Draw game\nBlack has no available move.");
    }
}

public class QuitGameTests : HeadlessTest
{
    /// <summary>
    /// A view that does nothing; the test reads its results from the fixture's host instead. Its
    /// RIDs describe a rated match with Black at this device.
    /// </summary>
    private sealed class View : IMatchEndView
    {
        public object OpenDialog(DLG_TYPE type, string message, string[] buttons, int countdown, Action<int> answer) => type;
        public void CloseDialog(object handle) { }
        public void SetFullFrameRate(float seconds) { }
        public int MyRID { get; set; } = -2;
        public int GameRID { get; set; } = 5;
        public bool BlockReturnOnDisconnect { set { } }
        public void UpdateGameResult(int nP1Result, ResultHow how) { }
        public void SaveUserData() { }
        public void Return2MainMenu() { }
        public void Restart() { }
        public void Log(string line) { }
    }

    [Theory]
    [InlineData(PLAYER_TYPE.LOCAL, PLAYER_TYPE.LOCAL, false)]
    [InlineData(PLAYER_TYPE.REMOTE, PLAYER_TYPE.LOCAL, true)]
    public void Quitting_gives_up_only_a_match_against_another_client(PLAYER_TYPE white, PLAYER_TYPE black, bool givenUp)
    {
        csLocale.curLoc = 1;
        var fixture = new Match();                                    // a board on the headless engine
        // Four half-moves are enough for the match to count, so giving up is a real loss.
        Play(fixture, "e2e4 e7e5 g1f3 b8c6");
        // White decides the case: a REMOTE White makes it a match against another client, while
        // two LOCAL sides have no opponent to tell.
        csBoard.typeWhite = white;
        csBoard.typeBlack = black;
        csBoard.playerWhite = new player { RID = -1 };
        csBoard.playerBlack = new player { RID = -2 };
        fixture.Board.bUpsideDown = true;                             // this device plays Black
        fixture.Host.Me = -2;
        new MatchEnd(fixture.Board, new View()).QuitGame(QUIT_TYPE.GIVEUP);
        // Giving up tells the opponent and loses: White wins.
        Assert.Equal(givenUp ? new[] { (MSG_TYPE.QUIT, -2, (int)QUIT_TYPE.GIVEUP, 0) } : [], fixture.Host.Sent);
        // True means that White wins, since Black is the side that quits. For two local sides both
        // lists stay empty.
        Assert.Equal(givenUp ? new[] { (true, QUIT_TYPE.GIVEUP) } : [], fixture.Host.Results);
    }

    private static void Play(Match m, string moves) => m.Play(moves);
}
