/*
 * Plays rated games between two devices against a server that runs as a separate process, and
 * compares what both boards, the dialogs and the database hold afterwards. A test pairs the
 * devices, plays moves with Play, and waits with RunUntil for the devices and with Until for the
 * server's rows. A device that comes back gets its board from the server, so the turn it stands at
 * shows whether the moves survived. Turns count half-moves: White moves at even numbers, Black at
 * odd ones.
 */
using Chess.Core.Rules;
using Chess.Game.Match;
using static Chess.EndToEnd.Tests.Net.NetDevice;
using static Chess.EndToEnd.Tests.Net.Matches;

namespace Chess.EndToEnd.Tests.Net;

/// <summary>
/// Two devices play a rated game on the real server, run as its own process: a device whose connection is cut comes
/// back and resumes, and a server killed in the middle of a game is started again and both resume; every game ends
/// once, the same on both devices and on the server.
/// </summary>
public sealed class ResumeEndToEndTests : HeadlessTest
{
    /// <summary>
    /// xUnit creates the class anew for each test, so the static locale is set before each one; one
    /// test compares a message by its text, "Resuming".
    /// </summary>
    public ResumeEndToEndTests() => Chess.Core.Text.csLocale.curLoc = 1;

    /// <summary>1. e4 e5 2. Bc4 Nc6 3. Qh5, and later 3... Nf6 4. Qxf7#.</summary>
    private const string Opening = "e2e4 e7e5 f1c4 b8c6 d1h5", Mate = "g8f6 h5f7";
    /// <summary>
    /// One entry per half-move, each closed by a bar: a number that stays with the piece, then the
    /// target file and rank counted from 0. e2e4 gives 20,4,3, as e is file 4 and the fourth rank
    /// is 3; the queen is 30 both on h5 (7,4) and on f7 (5,6).
    /// </summary>
    private const string MateLog = "20,4,3|4,4,4|25,2,3|10,2,5|30,7,4|11,5,5|30,5,6|";

    /// <summary>The device lost its game: it connects again, asks to resume and rebuilds its board from the server's state.</summary>
    private static void ComeBack(NetDevice d, ServerProcess server)
    {
        // The order matters: Resume needs the new connection, and the board can be built only from
        // the state the server hands back with the game.
        d.Reconnect(server.Port);
        Assert.True(d.Resume(), "the server resumed no game");
        d.StartBoard();
    }

    /// <summary>Both boards hold the same pieces the server's log leads to.</summary>
    private static void AssertSameGame(NetDevice w, NetDevice b, string serverLog)
    {
        var log = new MoveLog();
        Assert.True(log.PlayAll(serverLog, out string error), error);
        foreach (var d in new[] { w, b })
        {
            Assert.Equal(log.position.nTurn, d.Board!.nTurn);
            Assert.Equal(log.position.rule.board, d.Board.rule.board);
            Assert.Equal(log.position.pcs, d.Board.pcs);
        }
    }

    private static string Rows(List<object?[]> rows) => string.Join(" / ", rows.Select(r => string.Join(",", r)));

    /// <summary>
    /// Callers index this row, so the column order must stay: 0 is move_log, 1 result, 2 ending, 4
    /// black_report. Single throws unless exactly one row has the id.
    /// </summary>
    private static object?[] Game(ServerProcess server, int id) =>
        server.Query($"SELECT move_log, result, ending, white_report, black_report FROM games WHERE id = {id}").Single();

    [Fact]
    public void A_device_whose_connection_is_cut_comes_back_within_30_seconds_resumes_and_the_game_ends_the_same_everywhere()
    {
        using var server = new ServerProcess();
        server.Start();
        using NetDevice a = new("Ann"), b = new("Bo");
        var (white, black) = Pair(server, a, b);
        int game = white.GameRID;
        Play(white, black, Opening);

        black.Cut();                                                          // Black to move, and gone
        RunUntil(() => white.Top?.Type == DLG_TYPE.DLG_DISCONNECT_OPPONENT, 10, "the wait for Black", white);
        ComeBack(black, server);
        Assert.Equal(5, black.Board!.nTurn);
        RunUntil(() => Ready(white) && Ready(black), 10, "Black back", white, black);
        Assert.Contains("Resuming", white.Messages);

        Play(white, black, Mate);
        RunUntil(() => white.Reports.Count == 1 && black.Reports.Count == 1, 10, "the results", white, black);
        // Both devices report the same 1 although one won and the other lost, so the number does
        // not depend on whose device reports it.
        Assert.Equal([(1, ResultHow.Checkmate)], white.Reports);
        Assert.Equal([(1, ResultHow.Checkmate)], black.Reports);
        Until(() => Game(server, game)[4] is not null, 10, "both reports stored");
        var row = Game(server, game);
        Assert.Equal((MateLog, "1-0", "checkmate"), ((string)row[0]!, (string)row[1]!, (string)row[2]!));
        AssertSameGame(white, black, MateLog);
        // The comparison with Black's rid is 0 for White and 1 for Black, so White's row sorts
        // first: one win, then one loss.
        Assert.Equal("1,0 / 0,1", Rows(server.Query($"SELECT win, lose FROM accounts WHERE rid IN ({white.Me.RID}, {black.Me.RID}) ORDER BY rid = {black.Me.RID}")));
    }

    [Fact]
    public void A_server_killed_in_the_middle_of_a_game_and_started_again_lets_both_resume_and_counts_every_result_once()
    {
        using var server = new ServerProcess();
        server.Start();
        using NetDevice a = new("Ann"), b = new("Bo");

        // A first game ends before the crash: f3 e5 g4 Qh4#.
        var (w1, b1) = Pair(server, a, b);
        int first = w1.GameRID;
        Play(w1, b1, "f2f3 e7e5 g2g4 d8h4");
        RunUntil(() => w1.Reports.Count == 1 && b1.Reports.Count == 1, 10, "the first results", w1, b1);
        Until(() => Game(server, first)[4] is not null, 10, "the first reports stored");

        var (white, black) = Pair(server, a, b);
        int game = white.GameRID;
        Assert.NotEqual(first, game);
        Play(white, black, Opening);

        server.Kill();
        // Both devices have to notice the loss before the server starts again on the same port, or
        // ComeBack would begin while an old connection still counts as open.
        RunUntil(() => !white.IsConnected && !black.IsConnected, 10, "both connections lost", white, black);
        white.Board = black.Board = null;                                     // back to the menu, as a lost connection does
        server.Start();
        ComeBack(white, server);
        ComeBack(black, server);
        RunUntil(() => Ready(white) && Ready(black), 15, "both back", white, black);
        Assert.Equal((5, 5), (white.Board!.nTurn, black.Board!.nTurn));

        Play(white, black, Mate);
        RunUntil(() => white.Reports.Count == 1 && black.Reports.Count == 1, 10, "the results", white, black);
        Until(() => Game(server, game)[4] is not null, 10, "both reports stored");
        Assert.Equal((MateLog, "1-0", "checkmate"), ((string)Game(server, game)[0]!, (string)Game(server, game)[1]!, (string)Game(server, game)[2]!));
        Assert.Equal(("0-1", "checkmate"), ((string)Game(server, first)[1]!, (string)Game(server, first)[2]!));
        AssertSameGame(white, black, MateLog);
        // Two games each, each result counted once: Black won the first, White the second.
        foreach (var d in new[] { a, b })
        {
            // Black won the first game and White the second. A device that had White both times
            // has one win and one loss (1,1,0); one that was Black and then White has two wins
            // (2,0,0).
            int wins = (d == b1 ? 1 : 0) + (d == white ? 1 : 0);
            Assert.Equal($"{wins},{2 - wins},0", Rows(server.Query($"SELECT win, lose, draw FROM accounts WHERE rid = {d.Me.RID}")));
        }
        Assert.Equal(2L, server.Query("SELECT COUNT(*) FROM games WHERE result IS NOT NULL").Single()[0]);
    }

    [Fact]
    public void A_rematch_is_a_new_game_of_the_server_with_the_same_colours_on_both_devices()
    {
        using var server = new ServerProcess();
        server.Start();
        using NetDevice a = new("Ann"), b = new("Bo");
        var (white, black) = Pair(server, a, b);
        int first = white.GameRID;
        Play(white, black, "f2f3 e7e5 g2g4 d8h4");
        RunUntil(() => white.Reports.Count == 1 && black.Reports.Count == 1, 10, "the results", white, black);

        white.As(() => white.Board!.RequestRegame());
        RunUntil(() => black.Top?.Type == DLG_TYPE.DLG_REQ_REGAME, 10, "the request", white, black);
        black.As(() => black.Top!.Answer(1));
        RunUntil(() => white.GameRID != 0 && black.GameRID != 0 && Ready(white) && Ready(black), 10, "the rematch", white, black);
        Assert.Equal(white.GameRID, black.GameRID);
        // A larger id shows that the server opened a second game and did not reuse the row of the
        // first.
        Assert.True(white.GameRID > first);
        Assert.Equal((PLAYER_TYPE.LOCAL, PLAYER_TYPE.REMOTE), (white.TypeWhite, white.TypeBlack));
        Assert.Equal((PLAYER_TYPE.REMOTE, PLAYER_TYPE.LOCAL), (black.TypeWhite, black.TypeBlack));

        int game = white.GameRID;
        Play(white, black, Opening + " " + Mate);
        RunUntil(() => white.Reports.Count == 2 && black.Reports.Count == 2, 10, "the second results", white, black);
        Until(() => Game(server, game)[4] is not null, 10, "both reports stored");
        var row = Game(server, game);
        Assert.Equal((MateLog, "1-0", "checkmate"), ((string)row[0]!, (string)row[1]!, (string)row[2]!));
        Assert.Equal($"{white.Me.RID},{black.Me.RID}", Rows(server.Query($"SELECT white, black FROM games WHERE id = {game}")));
    }

    [Fact]
    public async Task The_game_program_started_again_with_the_game_it_left_resumes_it_from_its_main_menu()
    {
        using var server = new ServerProcess();
        server.Start();
        string guest = Guid.NewGuid().ToString("D");
        using NetDevice a = new("Ann"), p = new("Guest", guest);
        var (white, black) = Pair(server, a, p);
        int game = white.GameRID;
        // Pair decides the colours, so the test handles both: the program goes on as White after
        // four half-moves or as Black after five.
        bool programIsWhite = white == p;
        // The program's device leaves with its side to move: White after four half-moves, Black after five.
        Play(white, black, programIsWhite ? "e2e4 e7e5 f1c4 b8c6" : Opening);
        p.Cut();
        var opponent = programIsWhite ? black : white;
        RunUntil(() => opponent.Top?.Type == DLG_TYPE.DLG_DISCONNECT_OPPONENT, 10, "the wait", opponent);

        // The program starts with what it stored: its guest identity and the game it was playing.
        using var dir = new GameProcess.TempFolder();
        // The preferences are written in the test's own process, to the folder the program gets as
        // --data-dir, so they must be saved before it starts.
        Chess.Engine.PlayerPrefs.UseFolder(dir.File("data"));
        // This is a fresh value, so only GuestUUID leads back to the account that is in the game.
        Chess.Engine.PlayerPrefs.SetString("UUID", Guid.NewGuid().ToString("D"));
        Chess.Engine.PlayerPrefs.SetString("GuestUUID", guest);
        Chess.Engine.PlayerPrefs.SetInt("NewLogInType", 1);
        Chess.Engine.PlayerPrefs.SetInt("idLastGame", game);
        Assert.True(Chess.Engine.PlayerPrefs.Save());
        string move = programIsWhite ? "d1h5" : "g8f6";
        File.WriteAllText(dir.File("script.txt"), $"10 square {move[..2]}\n10.5 square {move[2..]}\n14 quit\n");
        // The program runs beside the test, because the opponent's device must be kept running
        // here while the program resumes and moves.
        var run = Task.Run(() => GameProcess.Run(["--headless", "--server", $"127.0.0.1:{server.Port}", "--data-dir", dir.File("data"), "--lang", "en",
            "--input-script", dir.File("script.txt"), "--log", dir.File("log.txt")], 60));
        // No open dialog means the wait for the lost player is over; one more half-move, 4 to 5 or
        // 5 to 6, shows that the program's move arrived.
        RunUntil(() => opponent.Open.Count == 0 && opponent.Board!.nTurn == (programIsWhite ? 5 : 6), 20, "the program back and its move", opponent);
        if (programIsWhite) opponent.As(() => opponent.End!.QuitGame(QUIT_TYPE.GIVEUP));   // Black gives up: the program wins
        else
        {
            opponent.Tap("h5f7");                                             // and White mates
            RunUntil(() => opponent.Board!.nTurn == 7, 10, "the mate", opponent);
        }
        var r = await run;
        Assert.True(r.ExitCode == 0, r.Error);
        var log = File.ReadAllLines(dir.File("log.txt")).Select(l => l[(l.IndexOf(' ') + 1)..]).ToArray();
        Assert.Contains(log, l => l.StartsWith("logged in: Guest") && l.EndsWith($"resuming game {game}"));
        // The lines are joined into one text to search for a part of a line, as the times that
        // follow are not known beforehand.
        Assert.Contains($"rebuilt {(programIsWhite ? 4 : 5)} log entries: turn {(programIsWhite ? 4 : 5)}, times", string.Join("\n", log));
        Assert.Contains(log, l => l.StartsWith($"half-move {(programIsWhite ? 5 : 6)}: "));
        Assert.Contains(log, l => l == "result: White wins by " + (programIsWhite ? "GIVEUP after 5 half-moves" : "CHECKMATE after 7 half-moves"));
        // White wins in both cases, by Black giving up or by mate, so one expected result, 1-0,
        // serves for both.
        Until(() => Game(server, game)[1] is not null, 10, "the game decided");
        Assert.Equal("1-0", Game(server, game)[1]);
    }
}
