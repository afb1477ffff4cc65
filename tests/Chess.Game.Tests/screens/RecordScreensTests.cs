/*
 * Checks how ladder, record and replay data from the server becomes text, screen lines and saved
 * games. The first class calls static helpers directly with edge values and needs no running
 * engine except for the texts, file system and clipboard they touch. The second starts a scene on
 * the headless engine, hands server replies to the static entry points and then runs frames,
 * because the screens take a delivered reply in the main loop and not at the call. Language,
 * document folder, picture fetch and replay opener are static, so a test sets what it depends on
 * first.
 */
using System.Globalization;
using Chess.Core.Rules;
using Chess.Core.Text;
using Chess.Engine;
using Chess.Game.Match;
using Chess.Game.Net;
using Chess.Game.Screens;
using Chess.Game.Shell;

namespace Chess.Game.Tests.Screens;

/// <summary>What the ladder, the record list, the panels and the replay's export make of what the server sends.</summary>
[Collection(Collections.Language)]
public sealed class RecordTextsTests
{
    /// <summary>
    /// xUnit builds a new instance for every case, so the language is set again each time. The
    /// expected texts below are the English ones; a value of 0 gives Korean, as the page title test
    /// further down shows.
    /// </summary>
    public RecordTextsTests() => csLocale.curLoc = 1;

    [Theory]
    [InlineData("kr", true), InlineData("KR", true), InlineData("zz", true), InlineData("k1", false), InlineData("../x", false),
     InlineData("kor", false), InlineData("", false), InlineData(null, false), InlineData("é1", false), InlineData("ⓚⓡ", false),
     InlineData("\u212AR", false), InlineData("İS", false)]
    public void OnlyTwoLettersAToZNameAFlag(string? code, bool flag) => Assert.Equal(flag, ScreenArt.IsNationCode(code));

    /// <summary>
    /// The accepted range is side 0 or 1 with result -1, 0 or 1. Either value outside it hides the
    /// line, even when the other is valid.
    /// </summary>
    [Theory]
    [InlineData(0, 1, true), InlineData(1, -1, true), InlineData(1, 0, true), InlineData(2, 1, false), InlineData(-1, 0, false), InlineData(0, 2, false), InlineData(0, -2, false)]
    public void ALineIsShownOnlyForASideAndResultTheListKnows(int side, int result, bool shown) => Assert.Equal(shown, csRecord.IsShowable(side, result));

    /// <summary>
    /// A reason that has no text, such as 77 or -3, drops the second line altogether instead of
    /// leaving empty brackets or failing on a lookup.
    /// </summary>
    [Theory]
    [InlineData(1, 34, 3, "Win(34 Moves)\n<Checkmate>"), InlineData(-1, 20, 4, "Lose(20 Moves)\n<Timeout>"), InlineData(0, 5, 0, "Draw(5 Moves)"),
     InlineData(1, 9, 77, "Win(9 Moves)"), InlineData(1, 9, -3, "Win(9 Moves)")]
    public void TheResultSaysWhoWonInHowManyMovesAndHow(int result, int moves, int how, string text) => Assert.Equal(text, csRecord.ResultText(result, moves, how));

    [Fact]
    public void TheGameTimeIsShownInLocalTimeUnpaddedExceptHourAndMinute()
    {
        // The expected text is built from the same local conversion, so the test holds in whatever
        // time zone it runs. Month and day stay unpadded, while hour and minute take two digits.
        var t = DateTimeOffset.FromUnixTimeSeconds(0).ToLocalTime();
        Assert.Equal($"{t.Year}-{t.Month}-{t.Day} {t.Hour:00}:{t.Minute:00}", csRecord.DateText(0));
        Assert.NotNull(csRecord.DateText(long.MaxValue));   // out of range is clamped, not thrown
    }

    /// <summary>
    /// A name that is present wins over the id, even for int.MinValue. With an empty name the ids
    /// -1, -2 and -5 supply White, Black and Guest.
    /// </summary>
    [Theory]
    [InlineData(-1, "", "White"), InlineData(-2, "", "Black"), InlineData(-5, "", "Guest"), InlineData(int.MinValue, "x", "x"), InlineData(9, "Guest", "Guest"), InlineData(9, "Mina", "Mina")]
    public void APanelNamesBothSidesOfAMatchHereAndNoIdBelowThemThrows(int rid, string name, string shown) =>
        Assert.Equal(shown, PlayerSidePanel.getName(new player { RID = rid, Name = name }));

    /// <summary>
    /// A grade spans 100 points, so 1234 gives 34. C# keeps the sign in a remainder, making -250
    /// come out as -50, which has to end as 0.
    /// </summary>
    [Theory]
    [InlineData(1234, 34), InlineData(1299, 99), InlineData(0, 0), InlineData(-5, 0), InlineData(-250, 0)]
    public void TheShareOfTheWayToTheNextGradeIsNeverNegative(int rp, int percent) => Assert.Equal(percent, PlayerSidePanel.RpPercent(rp));

    [Fact]
    public void ScoresAreWrittenWithAPointWhateverTheCulture()
    {
        // German writes 38.5 with a comma, so formatting by the current culture would fail here.
        // The old culture is put back in the finally block because later code on this thread would
        // otherwise inherit it.
        var keep = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
            Assert.Equal("38.5", PlayerSidePanel.ScoreText(38.5f));
            Assert.Equal("39", PlayerSidePanel.ScoreText(39f));
        }
        finally { CultureInfo.CurrentCulture = keep; }
    }

    /// <summary>
    /// The limit decides first: "Korea" fits in 15 and stays. "Bosnia and Herzegovina" does not, so
    /// its first word is taken. A first word that is itself too long is cut at the limit, here
    /// after 10 characters.
    /// </summary>
    [Theory]
    [InlineData("Bosnia and Herzegovina", 15, "Bosnia"), InlineData("Korea", 15, "Korea"), InlineData("Averyveryverylongword x", 10, "Averyveryv")]
    public void ALongNameShowsItsFirstWord(string org, int max, string shown) => Assert.Equal(shown, PlayerSidePanel.ShortName(org, max));

    [Theory]
    [InlineData(2024, 2, 1, "(2024 Jan 1~2024 Mar 31)"), InlineData(2025, 11, 4, "(2025 Oct 1~2025 Dec 31)"), InlineData(2025, 8, 3, "(2025 Jul 1~2025 Sep 30)")]
    public void TheSeasonIsTheQuarterAndItsSpan(int year, int month, int quarter, string span)
    {
        // February falls in quarter 1, August in 3 and November in 4; the day plays no part. The
        // span then runs from the first day of the quarter to its last, so the month lengths
        // matter.
        Assert.Equal((year, quarter), csDlgRanking.Season(new DateTime(year, month, 15)));
        Assert.Equal(span, csDlgRanking.SeasonSpan(year, quarter, "en-US"));
        // A culture name the system does not know must still give some text, whatever its wording,
        // and not an exception.
        Assert.NotEmpty(csDlgRanking.SeasonSpan(year, quarter, "no-such-culture-xx"));
    }

    /// <summary>
    /// Reason 4 is the loss on time. Result 1 then empties black's clock, while -1 and 0 both empty
    /// white's. With reason 3 the two clocks keep the 1000 and 2000 that were sent.
    /// </summary>
    [Theory]
    [InlineData(1, 4, 1000, 0), InlineData(-1, 4, 0, 2000), InlineData(0, 4, 0, 2000), InlineData(1, 3, 1000, 2000)]
    public void AReplayLostOnTimeStartsWithTheLosersClockAtZero(int result, int how, int white, int black)
    {
        // The first record names the players' ids, 5 for white and 6 for black, and the player
        // blocks are matched by id. Block 99 fits neither and must not displace them. Wendy's
        // picture line is empty but still takes up its line.
        var doc = new csTextFile { strText = $"<1+8+5+6\n<2\n<+5+1200\nWendy\nGB\n\n<+6+1100\nBo\nSE\nhttp://127.0.0.1:1/p.jpg\n<+99+1\nIntruder\nXX\n\n<3+1000+2000+{result}+{how}\n20,4,3|3,4,4|\n" };
        var g = ReplayGame.Read(doc, 42, 0)!;
        Assert.Equal((white, black), (g.WhiteLeft, g.BlackLeft));
        Assert.Equal(("Wendy", 1200, "Bo", "SE"), (g.White.Name, g.White.RP, g.Black.Name, g.Black.LOC));
        Assert.Equal("20,4,3|3,4,4|", g.MoveLog);
        // Without player blocks and a game record there is nothing to replay, and the reader
        // answers null instead of a half-filled game.
        Assert.Null(ReplayGame.Read(new csTextFile { strText = "<1+8+5+6\n<2\n" }, 42, 0));
    }

    [Fact]
    public void SavePgnWritesARecordThatReadsBackToTheLogAndCopyFenThePosition()
    {
        var log = new MoveLog();
        // Seven half moves ending in mate. The log's text is the reference for the round trip, and
        // its final position is reused for the FEN check at the end.
        foreach (var san in new[] { "e4", "e5", "Qh5", "Nc6", "Bc4", "Nf6", "Qxf7#" }) Assert.True(log.PlaySan(san, out var e), e);
        var game = new ReplayGame(12, new player { RID = 1, Name = "Ana/Rook" }, new player { RID = 2, Name = "김민준" }, 100, 200, 1, 3, log.Text, new DateTime(2025, 3, 9));
        var dir = Directory.CreateTempSubdirectory("chess-pgn-").FullName;
        try
        {
            // The folder is a static hook, so both saves land in the temporary directory. The
            // finally block must restore it before other tests save anything.
            ReplayExport.DocumentsFolder = () => dir;
            string first = ReplayExport.SavePgn(game)!, second = ReplayExport.SavePgn(game)!;
            // The slash cannot stand in a file name and is dropped there, yet the White tag read
            // back below still has it. Saving the same game twice must give a second file, not
            // overwrite the first.
            Assert.Equal("AnaRook - 김민준 2025-03-09.pgn", Path.GetFileName(first));
            Assert.NotEqual(first, second);
            Assert.True(PgnGame.TryRead(File.ReadAllText(first), out var pgn, out var error), error);
            Assert.Equal(("Ana/Rook", "김민준", "2025.03.09", "1-0"), (pgn["White"], pgn["Black"], pgn["Date"], pgn.Result));
            Assert.Equal("Qxf7#", pgn.Moves[^1]);
            Assert.True(pgn.TryPlay(9, out var played, out error), error);
            Assert.Equal(log.Text, played.Text);
        }
        finally
        {
            ReplayExport.DocumentsFolder = ReplayExport.DefaultDocumentsFolder;
            Directory.Delete(dir, true);
        }
        // Black is to move in move 4 after seven half moves, and the capture on f7 has set the
        // half-move counter to 0. The text is returned and also placed on the clipboard.
        Assert.Equal("r1bqkb1r/pppp1Qpp/2n2n2/4p3/2B1P3/8/PPPP1PPP/RNB1K1NR b KQkq - 0 4", ReplayExport.CopyFen(log.position));
        Assert.Equal(ReplayExport.CopyFen(log.position), Clipboard.text);
    }
}

/// <summary>The two screens on the headless engine, fed the replies the server sends.</summary>
public sealed class RecordScreensTests : HeadlessTest
{
    void Open(int scene)
    {
        csLocale.curLoc = 1;
        Start(new EngineOptions { FixedFrameTime = 0.05, StartScene = scene }, GameScenes.Register);
        Frames(3);
    }

    /// <summary>
    /// Builds a ladder reply: the user's rank goes in the header, and line i has rank i + 1, 2000 -
    /// 10 * i points and the name P followed by i.
    /// </summary>
    static string Ladder(int myRank, int lines) =>
        $"<1+6\n<11+{myRank}+3\n" + string.Concat(Enumerable.Range(0, lines).Select(i => $"<+{i + 1}+{2000 - i * 10}+0+{100 + i}+1+2+3+0\nkr\nP{i}\n"));

    [Theory]
    [InlineData(7, 6), InlineData(-1, 0), InlineData(150, 0), InlineData(0, 0)]
    public void TheLadderArrivesWholeFromTheWorkerAndFocusesTheUsersLineOnlyForRanksOneToAHundred(int myRank, int focused)
    {
        Open(Scenes.Rankings);
        var dlg = EngineObject.FindObjectOfType<csDlgRanking>()!;
        // The reply is handed over on another thread, as a network worker would do it. Join
        // guarantees the call has returned, so the zero count below shows that it waits for a
        // frame and is not merely late.
        var t = new Thread(() => csDlgRanking.OnAddRank(new csTextFile { strText = Ladder(myRank, 20) }));
        t.Start();
        t.Join();
        Assert.Equal(0, dlg.nCount);                         // nothing changed before the main loop takes it
        Frames(3);
        Assert.Equal(myRank, csDlgRanking.nMyRank);
        var lines = Enumerable.Range(0, 20).Select(i => dlg.View!.GetLineObject(i)!.GetComponent<csRanker>()!).ToList();
        Assert.Equal(Enumerable.Range(0, 20).Select(i => 2000 - i * 10), lines.Select(l => l.one!.RP));
        Assert.Equal(focused, csDlgRanking.nDefaultFocus);
        Assert.Same(lines[focused], csRanker.Focused);
        Assert.Equal("P0", lines[0].tName!.strText);

        // an account change forgets the kept ladder
        csGame.OnAccountChanged?.Invoke();
        Assert.Null(csDlgRanking.rankASP);
    }

    [Fact]
    public void AListAndAReplayArrivingTogetherAreBothTakenAndOddValuesSkipALine()
    {
        ReplayGame? opened = null;
        csDlgRecordList.setNID(new player { RID = 5, Name = "Mina" });
        Open(Scenes.Records);
        csDlgRecordList.OpenReplay = g => opened = g;
        var dlg = csDlgRecordList.theReplay!;
        // The varied fields are id, side, result and reason. Below, 12 has side 5 and 13 has
        // result 7, so both are skipped; 14 stays, since an unknown reason does not hide a line.
        string line(int id, int side, int result, int how) => $"<+{id}+0+{side}+9+{result}+10+1+2+3+{how}\nBo\nse\n";
        csDlgRecordList.OnAddRecord(new csTextFile { strText = "<1+7+9+2+3\n" + line(11, 0, 1, 3) + line(12, 5, 1, 0) + line(13, 1, 7, 0) + line(14, 1, -1, 99) + "<2+4+5+6\nMina\nkr\n\n" });
        // The replay reply carries no record id. The opened game takes its id from this value,
        // which therefore has to be set before the frames run.
        csDlgRecordList.idLastReplayed = 11;
        csDlgRecordList.OnReplay(new csTextFile { strText = "<1+8+5+9\n<2\n<+5+1300\nMina\nkr\n\n<3+10+20+1+3\n20,4,3|\n" });
        // Both replies are waiting before the first frame, so one must not overwrite the other.
        Frames(3);
        Assert.Equal([11, 14], dlg.lines.Select(l => l.idRecord));
        Assert.Equal(csDlgRecordList.ListType.Public, csDlgRecordList.Type);   // 9 is kept in range
        Assert.Equal((2, 3), (csDlgRecordList.nPage, csDlgRecordList.nTotalPage));
        Assert.Equal((4, 5, 6, "kr"), (csDlgRecordList.NPlayer.Win, csDlgRecordList.NPlayer.Draw, csDlgRecordList.NPlayer.Lose, csDlgRecordList.NPlayer.LOC));
        Assert.NotNull(opened);
        Assert.Equal((11, "20,4,3|", 1300), (opened!.Id, opened.MoveLog, opened.White.RP));
        Assert.EndsWith("\nPage 2", dlg.sf3Title!.strText);
        csLocale.curLoc = 0;                                                   // the page in the title follows the language
        dlg.UpdateTitle();
        Assert.EndsWith("\n2 페이지", dlg.sf3Title.strText);
        Assert.Empty(Errors);
    }

    [Fact]
    public void APictureAddressOtherThanHttpOrHttpsIsNeverFetched()
    {
        var asked = new List<string>();
        Open(Scenes.Records);
        // The hook records the addresses asked for and answers null, so nothing goes over the
        // network. The lock keeps the list intact should a call come from another thread.
        PlayerSidePanel.Fetch = url => { lock (asked) asked.Add(url); return Task.FromResult<byte[]?>(null); };
        var panel = csDlgRecordList.theReplay!.infoPlayer!;
        foreach (var url in new[] { "file:///etc/passwd", "ftp://127.0.0.1/p.jpg", "javascript:alert(1)", "http://127.0.0.1:1/p.jpg" })
            panel.Set(new player { RID = 40 + asked.Count, imgURL = url });
        Frames(2);
        // Comparing the whole list proves both halves: the http address was asked for once, and
        // the file, ftp and javascript ones did not reach the hook.
        Assert.Equal(["http://127.0.0.1:1/p.jpg"], asked);
    }
}
