/*
 * Checks the game program from outside: each test starts its own server process, plays through
 * in-process devices, and drives the program with a script of timed inputs. The program leaves two
 * kinds of evidence, a log and PNG screenshots, and the assertions read only those, the devices'
 * state and the server's database. The replay test finishes its game first and then runs the
 * program twice, once to learn where the controls are and once to click them. The draw and rematch
 * test runs the window in the background while the test thread plays the opponent, using the log
 * to keep the two in step.
 */
using System.Globalization;
using Chess.Core.Rules;
using Chess.Engine;
using Chess.Game.Match;
using static Chess.EndToEnd.Tests.Net.Matches;
using static Chess.EndToEnd.Tests.Net.NetDevice;

namespace Chess.EndToEnd.Tests.Net;

/// <summary>
/// The game in a real window against the real server, looked at through its screenshots: the replay of a finished
/// game, and the draw offer and the rematch that a device on the other side of the board asks for.
/// </summary>
public sealed class MatchWindowTests : HeadlessTest
{
    /// <summary>
    /// The locale is a static, and xUnit constructs the class anew for each test, so every test
    /// here starts from the same value.
    /// </summary>
    public MatchWindowTests() => Chess.Core.Text.csLocale.curLoc = 1;

    private static Texture2D Picture(string path)
    {
        var tex = new Texture2D(1, 1);
        Assert.True(tex.LoadImage(File.ReadAllBytes(path)), "the screenshot is a PNG");
        return tex;
    }

    /// <summary>Pixels of the counter's red in a box of the screenshot (design-screen pixels from the top left, on an 800 × 480 window).</summary>
    private static int Red(Texture2D pic, float x, float y, int half = 24)
    {
        // The box is 21 rows high and, with the default half, 49 columns wide. GetPixel counts
        // rows from the bottom, so the row is flipped: on a 480-pixel picture, row 0 from the top
        // is read as 479.
        int n = 0;
        for (int py = (int)y - 10; py <= y + 10; py++)
            for (int px = (int)x - half; px <= x + half; px++)
                if (pic.GetPixel(px, pic.height - 1 - py) is var c && c.r > 0.45f && c.r > c.g + 0.3f && c.r > c.b + 0.3f) n++;
        return n;
    }

    /// <summary>The lines the game logged, without their time.</summary>
    private static string[] Lines(string log) => File.ReadAllLines(log).Select(l => l[(l.IndexOf(' ') + 1)..]).ToArray();

    /// <summary>
    /// Parses a line such as "controls at 10:40,200 11:40,240": the first two words are dropped and
    /// each entry splits into id, x and y. Single fails the test unless the run logged exactly one
    /// such line.
    /// </summary>
    private static Dictionary<int, (float X, float Y)> Controls(string[] log) =>
        log.Single(l => l.StartsWith("controls at ")).Split(' ')[2..].Select(e => e.Split(':', ','))
            .ToDictionary(f => int.Parse(f[0], CultureInfo.InvariantCulture), f => (float.Parse(f[1], CultureInfo.InvariantCulture), float.Parse(f[2], CultureInfo.InvariantCulture)));

    /// <summary>
    /// Polls the file while the program is still running; the existence check covers the time
    /// before the log is created. Text logged earlier also matches, so each awaited text must be
    /// new at that point.
    /// </summary>
    private static void WaitForLog(string log, string text, double seconds) =>
        Until(() => File.Exists(log) && File.ReadAllText(log).Contains(text), seconds, $"'{text}' in the game's log");

    [Fact]
    public void A_finished_game_is_stepped_forwards_and_back_over_its_promotion_varied_and_replayed_automatically_in_the_window()
    {
        using var server = new ServerProcess();
        server.Start();
        using NetDevice a = new("Ann"), b = new("Bo");
        var (white, black) = Pair(server, a, b);
        int game = white.GameRID;
        // Twelve half-moves, the ninth being the promotion on a8. Stepping back from 12 to 8
        // therefore undoes it and leaves White to move, which the h2 to h3 variation relies on.
        Play(white, black, "a2a4 b7b5 a4b5 a7a6 b5a6 c8b7 a6b7 h7h6 b7a8q e7e6 a8b8 e8e7");
        black.As(() => black.End!.QuitGame(QUIT_TYPE.GIVEUP));
        // The result reaches the database asynchronously, so it is awaited before the program is
        // asked to replay the game.
        Until(() => server.Query($"SELECT result FROM games WHERE id = {game}").Single()[0] is "1-0", 10, "the game decided");

        using var dir = new GameProcess.TempFolder();
        string[] Run(string script, bool window)
        {
            File.WriteAllText(dir.File("script.txt"), script);
            // Both runs log to the same path; deleting the file keeps the first run's lines out of
            // the second's. Nothing happens if it does not exist yet.
            File.Delete(dir.File("log.txt"));
            string[] args = ["--server", $"127.0.0.1:{server.Port}", "--scene", "replay", "--game", game.ToString(CultureInfo.InvariantCulture),
                "--data-dir", dir.File("data"), "--width", "800", "--height", "480", "--lang", "en", "--input-script", dir.File("script.txt"), "--log", dir.File("log.txt")];
            var r = window ? GameProcess.RunInOwnWindow(args) : GameProcess.Run(["--headless", .. args]);
            Assert.True(r.ExitCode == 0, r.Error);
            return Lines(dir.File("log.txt"));
        }
        // Where the controls are: a run without a window lays the board out the same.
        var at = Controls(Run("5 quit\n", window: false));
        // The invariant culture keeps a decimal point in the script whatever the machine's
        // regional settings.
        string Click(int id) => $"click {at[id].X.ToString(CultureInfo.InvariantCulture)} {at[id].Y.ToString(CultureInfo.InvariantCulture)}";
        string Shot(string name) => "screenshot " + dir.File(name + ".png");
        var log = Run($"""
            4 {Shot("start")}
            4.2 {Click(12)}
            5.0 {Click(12)}
            5.8 {Click(12)}
            6.8 {Shot("forward")}
            7 {Click(14)}
            9 {Shot("end")}
            9.2 {Click(11)}
            9.9 {Click(11)}
            10.6 {Click(11)}
            11.3 {Click(11)}
            12.3 {Shot("back")}
            12.5 square h2
            12.8 square h3
            14 {Shot("variation")}
            14.2 {Click(11)}
            15.2 {Shot("restored")}
            15.4 {Click(16)}
            15.6 {Click(16)}
            15.8 {Click(16)}
            16 {Click(15)}
            17.2 {Shot("auto")}
            21.5 {Shot("auto2")}
            22 quit
            """, window: true);

        var counts = log.Where(l => l.StartsWith("move counter: ")).Select(l => l["move counter: ".Length..]).ToArray();
        // Three steps forward, a jump to the end, four steps back, the variation, its undoing,
        // then two automatic steps before the script quits. The clicks on control 16 add no entry.
        Assert.Equal(["0/12", "1/12", "2/12", "3/12", "12/12", "11/12", "10/12", "9/12", "8/12", "9/9 (variation)", "8/12", "9/12", "10/12"], counts);
        Assert.Contains(log, l => l == "half-move 9: White pawn to h3");
        // The counter stands above the first control: red only in the variation.
        var (cx, cy) = (at[10].X, 2 * at[10].Y - at[11].Y);
        // The height mirrors control 11 about control 10: with them at 240 and 200, the box is
        // centred on 160.
        Assert.True(Red(Picture(dir.File("variation.png")), cx, cy) > 10, "the counter is red in the variation");
        Assert.Equal(0, Red(Picture(dir.File("restored.png")), cx, cy));
        Assert.Equal(0, Red(Picture(dir.File("start.png")), cx, cy));
    }

    [Fact]
    public async Task The_window_is_offered_a_draw_then_asked_for_a_rematch_and_plays_the_new_game_with_the_same_colours()
    {
        using var server = new ServerProcess();
        server.Start();
        using var dir = new GameProcess.TempFolder();
        string log = dir.File("log.txt");
        string Shot(string name) => "screenshot " + dir.File(name + ".png");
        File.WriteAllText(dir.File("script.txt"), $"""
            4.6 click 320 435
            5.5 click 272 160
            9 click 400 222
            15 {Shot("draw")}
            19 {Shot("rematch")}
            19.8 key Right
            20.2 key Enter
            24 {Shot("restarted")}
            25 quit
            """);
        // The call returns only when the program exits, so it runs on another thread while this
        // one plays the opponent.
        var run = Task.Run(() => GameProcess.RunInOwnWindow(["--server", $"127.0.0.1:{server.Port}", "--data-dir", dir.File("data"), "--width", "800", "--height", "480",
            "--lang", "en", "--input-script", dir.File("script.txt"), "--log", log]));

        using var d = new NetDevice("Bo");
        d.SignIn(server.Port);
        WaitForLog(log, "search: request 1,", 30);
        d.SearchAlone(10);
        // Kept now because reporting a result sets the device's GameRID back to 0.
        int first = d.GameRID;
        d.StartBoard();
        RunUntil(() => Ready(d), 10, "the window's greeting", d);
        d.As(() => d.Board!.RequestDraw());
        // The device must not give up before the picture is taken, or the offer's dialog could be
        // gone from it.
        WaitForLog(log, "screenshot " + dir.File("draw.png"), 20);
        d.As(() => d.End!.QuitGame(QUIT_TYPE.GIVEUP));                         // the device gives up: the match is void
        Assert.Equal([(102, ResultHow.NoResult)], d.Reports);
        WaitForLog(log, "dialog DLG_NOGAME", 10);
        d.As(() => d.Board!.RequestRegame());
        // GameRID is 0 after the void match, so a non-zero value means the rematch has its own
        // game. On a timeout the window is left to finish first, so that the message carries its
        // whole log.
        try { RunUntil(() => d.GameRID != 0 && Ready(d), 15, "the rematch", d); }
        catch (TimeoutException e) { await run; throw new TimeoutException(e.Message + "\n--- the window:\n" + File.ReadAllText(log)); }
        Assert.True(d.GameRID > first);
        var r = await run;
        Assert.True(r.ExitCode == 0, r.Error);

        var lines = Lines(log);
        // Gives the first matching line, or -1 if there is none; the lower bound of 0 below thus
        // also rejects a dialog that never appeared.
        int Index(string text) => Array.FindIndex(lines, l => l.StartsWith(text, StringComparison.Ordinal));
        // Each screenshot was taken while its dialog was up: no other dialog came between. (The keys press Restart: the
        // first shows the focus, on the dialog's last button.)
        Assert.InRange(Index("dialog DLG_DRAW_SUGGESTED"), 0, Index("Input script line 4: screenshot"));
        Assert.DoesNotContain(lines[(Index("dialog DLG_DRAW_SUGGESTED") + 1)..Index("Input script line 4: screenshot")], l => l.StartsWith("dialog "));
        Assert.InRange(Index("dialog DLG_REQ_REGAME"), Index("dialog DLG_NOGAME"), Index("Input script line 5: screenshot"));
        Assert.Contains(lines, l => l == $"rematch: game {d.GameRID}");
        Assert.Equal(2, lines.Count(l => l.StartsWith("network match ready: ")));
        // The colours stay: the device's side is the same on both boards, before and after.
        var ready = lines.Where(l => l.StartsWith("network match ready: ")).Distinct().ToArray();
        // Two ready lines were counted above; they collapse to one only if both boards gave the
        // sides the same players.
        Assert.Single(ready);
        Assert.Equal(d.TypeWhite == PLAYER_TYPE.LOCAL ? "network match ready: White REMOTE, Black LOCAL" : "network match ready: White LOCAL, Black REMOTE", ready[0]);
        Assert.Equal(string.Join(",", server.Query($"SELECT white, black FROM games WHERE id = {first}").Single()),
            string.Join(",", server.Query($"SELECT white, black FROM games WHERE id = {d.GameRID}").Single()));
    }
}
