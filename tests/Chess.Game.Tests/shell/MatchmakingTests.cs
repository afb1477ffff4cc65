/*
 * Drives the shell's search for an opponent against a scripted server and checks the requests it
 * sends, the jobs it queues and the state it leaves behind. The constructor brings up the menu and
 * connects, so a test starts with an empty job queue. Replies are handled on the client's worker,
 * while queued jobs run only when Frames advances the engine in steps of 0.1 second. Hence the
 * usual order: send a reply, call Handled to wait for the worker, check Jobs, then run frames and
 * check the outcome.
 */
using System.Text;
using Chess.Core.Net;
using Chess.Engine;
using Chess.Game.Match;
using Chess.Game.Net;
using Chess.Game.Shell;
using Chess.Game.Tests.Net;
using static Chess.Game.Shell.csGame;
using DLG = Chess.Game.Shell.csGame.DLG_TYPE;

namespace Chess.Game.Tests.Shell;

/// <summary>The search for an opponent and the shell's reactions to what the connection reports.</summary>
public sealed class MatchmakingTests : OnlineShellFixture
{
    /// <summary>
    /// StartInTheMenu has to come first, because Connect hands callbacks of the running shell to
    /// the client. Connect also empties the job queue, so the job strings compared below hold only
    /// what the test caused.
    /// </summary>
    public MatchmakingTests()
    {
        StartInTheMenu();
        Connect();
    }

    /// <summary>
    /// Next discards frames of other commands on its way, so reading a request also loses an
    /// earlier CMD_ENTERROOM that a test still wants to see.
    /// </summary>
    private GameProtocol.typeFindMatch NextRequest() => GameProtocol.typeFindMatch.Read(Next(GameProtocol.GP_FINDMATCH));

    /// <summary>
    /// Packs the players back to back: WritePlayer returns the bytes it wrote, n adds them up as
    /// the next offset, and the slice cuts the unused rest of the 64 bytes.
    /// </summary>
    private static byte[] Players(params (int rid, string name)[] ps)
    {
        var buf = new byte[64];
        int n = 0;
        foreach (var (rid, name) in ps) n += GameProtocol.WritePlayer(buf.AsSpan(n), rid, 1000, 0, name);
        return buf[..n];
    }

    /// <summary>
    /// Calls FindMatch directly, without frames or replies, so the request number is the only thing
    /// that changes. The band is RP ± 15 × n: request 30 gives 1200 ± 450, which is 1650 and 750.
    /// Request 60 asks for 0 to 3000 instead, and 61 returns to the rule with 1200 ± 915.
    /// </summary>
    [Fact]
    public void The_band_widens_by_fifteen_a_request_takes_every_class_from_the_thirtieth_and_everyone_once_at_the_sixtieth()
    {
        (my.RP, my.LC) = (1200, 1);
        var seen = new Dictionary<int, GameProtocol.typeFindMatch>();
        for (int n = 1; n <= 61; n++)
        {
            Game.FindMatch();
            seen[n] = NextRequest();
        }
        Assert.Equal((1215, 1185, 1, 1), (seen[1].MaxRP, seen[1].MinRP, seen[1].MaxLC, seen[1].MinLC));
        Assert.Equal((1650, 750, 100, 0), (seen[30].MaxRP, seen[30].MinRP, seen[30].MaxLC, seen[30].MinLC));
        Assert.Equal((3000, 0, 100, 0), (seen[60].MaxRP, seen[60].MinRP, seen[60].MaxLC, seen[60].MinLC));
        Assert.Equal((2115, 285, 100, 0), (seen[61].MaxRP, seen[61].MinRP, seen[61].MaxLC, seen[61].MinLC));
        // the first request opens the search dialog, counting up
        Assert.Equal((int)DLG.DLG_MATCH, Popup!.nDlgID);
        Assert.True(Popup.count.CountingUp);
    }

    /// <summary>
    /// The limits are applied to each end separately. For 1000 and 2200 the step is 33000: the top,
    /// 34000, is held at 32767, while the bottom, -32000, still fits. For -30000 and 400 only the
    /// bottom, -36000, is held.
    /// </summary>
    [Theory]
    [InlineData(1000, 2200, 32767, -32000)]
    [InlineData(1000, 100000, 32767, -32768)]
    [InlineData(-30000, 400, -24000, -32768)]
    public void A_band_that_outgrows_sixteen_bits_stays_at_its_limits(int rp, int n, short max, short min) =>
        Assert.Equal((max, min), Band(rp, n));

    [Fact]
    public void Start_enters_matchmaking_and_each_empty_reply_asks_again_a_second_later()
    {
        my.RP = 1000;
        Game.StartFindMatch();
        Assert.Equal([2, 0, 0, 0, 1, 0, 0, 0], Next(GameProtocol.CMD_ENTERROOM));
        // The shell's own room callback must see this reply, as it queues the first search.
        // Handled replaces that callback, so it may only be called afterwards.
        server.Send(FakeServer.Frame(GameProtocol.CMD_ENTERROOM, [2, 0, 0, 0, 1, 0, 0, 0]));
        Assert.True(Wait.Until(() => Jobs == "FIND_MATCH"));
        Frames(1);
        NextRequest();
        server.Send(FakeServer.Frame(GameProtocol.GP_FINDMATCH));
        Handled();
        Assert.Equal("IDLE_1SEC,FIND_MATCH", Jobs);
        // Half a second has passed: the idle job has left the queue but still holds back the
        // search behind it. The nine frames below bring the total to 1.4 seconds, enough for the
        // second request, whose top is 1000 + 2 × 15 = 1030.
        Frames(5);
        Assert.Equal("FIND_MATCH", Jobs);   // one second between requests
        Frames(9);
        Assert.Equal(2, Game.nFMTimes);
        Assert.Equal(1030, NextRequest().MaxRP);
    }

    /// <summary>
    /// Cancelling only raises a flag while a reply is due, so the shell goes on waiting. The empty
    /// reply then makes it send the room command with a second number of 0, where starting a search
    /// sends 1, and the queued CLEAR job removes the dialog and the waiting state.
    /// </summary>
    [Fact]
    public void Cancelling_while_a_request_is_outstanding_ends_the_search_at_the_next_empty_reply()
    {
        Game.FindMatch();
        NextRequest();
        Answer(0);
        Assert.True(Game.bFindMatchCanceling);
        Frames(1);
        Assert.True(Game.IsWaiting());
        server.Send(FakeServer.Frame(GameProtocol.GP_FINDMATCH));
        Assert.Equal([2, 0, 0, 0, 0, 0, 0, 0], Next(GameProtocol.CMD_ENTERROOM));
        Handled();
        Assert.Equal("CLEAR", Jobs);
        Frames(3);
        Assert.Null(Popup);
        Assert.False(Game.IsWaiting());
        Assert.Equal(0, Game.nFMTimes);
        Assert.Equal("", Jobs);
    }

    [Fact]
    public void A_cancelled_search_whose_reply_never_comes_ends_after_its_time_limit()
    {
        Game.FindMatch();
        NextRequest();
        Answer(0);
        // At 0.1 second a frame this stops half a second short of the limit, where the cancel must
        // still be pending. The ten frames after it pass the limit by about as much, and the shell
        // then leaves without a reply.
        Frames((int)(CancelTimeLimit / 0.1) - 5);
        Assert.True(Game.bFindMatchCanceling);
        Frames(10);
        Assert.Equal([2, 0, 0, 0, 0, 0, 0, 0], Next(GameProtocol.CMD_ENTERROOM));
        Frames(3);
        Assert.False(Game.bFindMatchCanceling);
        Assert.Null(Popup);
        Assert.False(Game.IsWaiting());
        Assert.Contains(Logs, l => l.line.StartsWith("search: no reply", StringComparison.Ordinal));
    }

    /// <summary>
    /// The first reply comes with no search running. The second comes during one, but after a room
    /// reply whose last byte is 0x10, so it is the room alone that keeps the shell from queuing
    /// another request.
    /// </summary>
    [Fact]
    public void Empty_replies_are_ignored_outside_a_search_and_in_a_game_room()
    {
        server.Send(FakeServer.Frame(GameProtocol.GP_FINDMATCH));
        Handled();
        Assert.Equal("", Jobs);
        Game.FindMatch();
        server.Send(FakeServer.Frame(GameProtocol.CMD_ENTERROOM, [2, 0, 0, 0, 0, 0, 0, 0x10]));
        server.Send(FakeServer.Frame(GameProtocol.GP_FINDMATCH));
        Handled();
        Assert.Equal("", Jobs);
    }

    [Fact]
    public void A_pair_sets_the_match_up_and_the_match_start_report_loads_the_board()
    {
        Game.FindMatch();
        // Leftovers of a running search: the pair must take FIND_MATCH out of the queue, or the
        // shell would search again during the match, and must drop the old peer message. The idle
        // job may stay.
        MainJob.Enqueue(JOB.IDLE_1SEC, JOB.FIND_MATCH);
        netMsgs.Enqueue(new GameProtocol.typeNotify());
        server.Send(FakeServer.Frame(GameProtocol.GP_FINDMATCH, Players((7, "Kim\u0008"), (8, "Lee"))));
        Handled();
        Assert.Equal("IDLE_1SEC", Jobs);
        Assert.Empty(netMsgs);
        Assert.Equal(0, Game.nFMTimes);
        // Both sides stay NONE here, since the pair alone does not settle who plays which colour.
        // The control character sent after "Kim" is gone from the stored name.
        Assert.Equal((PLAYER_TYPE.NONE, PLAYER_TYPE.NONE, "Kim", "Lee"), (csBoard.typeWhite, csBoard.typeBlack, csBoard.playerWhite!.Name, csBoard.playerBlack!.Name));
        SendPage("<1+2+1+90;<48;");
        Handled();
        // Fifteen frames are 1.5 seconds, enough to work off the one-second idle job still queued
        // ahead of the board's loading.
        Frames(15);
        Assert.Equal(Scenes.Board, SceneManager.GetActiveScene().buildIndex);
        Assert.Equal(90, nGameRID);
        Assert.Equal(90, PlayerPrefs.GetInt("idLastGame", 0));
        Assert.Null(Popup);
    }

    /// <summary>
    /// The position in the reply decides the colours: the first player is white, the second black,
    /// and the one whose RID equals my.RID is local. The reply also removes the HANDSHAKING job
    /// that was waiting for it.
    /// </summary>
    [Fact]
    public void A_resume_reply_naming_the_user_second_makes_white_remote_and_black_local()
    {
        my.RID = 8;
        nGameRID = 5;
        Game.ResumeMatch();
        Assert.Equal([5, 0, 0, 0], Next(GameProtocol.GP_RESUMEMATCH));
        MainJob.Enqueue(JOB.HANDSHAKING);
        server.Send(FakeServer.Frame(GameProtocol.GP_RESUMEMATCH, Players((7, "Kim"), (8, "Me"))));
        Handled();
        Assert.Equal((PLAYER_TYPE.REMOTE, PLAYER_TYPE.LOCAL), (csBoard.typeWhite, csBoard.typeBlack));
        Assert.Equal("", Jobs);

        // nothing to resume: the match is forgotten and the user told
        server.Send(FakeServer.Frame(GameProtocol.GP_RESUMEMATCH));
        Handled();
        Assert.Equal("RECOVER_FAIL", Jobs);
        Frames(2);
        Assert.Equal(0, nGameRID);
        Assert.Equal((int)DLG.DLG_RECOVERFAIL, Popup!.nDlgID);
        Answer(0);
        Assert.Equal("CLEAR", Jobs);
    }

    /// <summary>
    /// Whole minutes are rounded down, so 59 seconds reads as 0 minutes and still shows a banner.
    /// Only 0 seconds closes the connection, and that case returns early because Handled needs a
    /// client that still answers.
    /// </summary>
    [Theory]
    [InlineData(59, "Server will restart in 0 minute(s).")]
    [InlineData(300, "Server will restart in 5 minute(s).")]
    [InlineData(0, null)]
    public void A_restart_notice_shows_the_minutes_left_and_none_left_closes_the_connection(int seconds, string? banner)
    {
        server.Send(FakeServer.Frame(GameProtocol.SYSTEM_NOTIFY, new GameProtocol.typeNotify { nNotifyType = 1, nParam1 = seconds }.ToBytes()));
        if (banner is null)
        {
            Assert.True(server.ClientClosed());
            return;
        }
        Handled();
        Assert.True(ShortMsgQue.TryPeek(out var msg));
        Assert.Equal(banner, msg.strMessage);
    }

    /// <summary>
    /// The sender and the content type pick the destination: text from the user's own RID 7 is
    /// dropped, other text reaches the chat, binary is read as a notice for the match, and audio is
    /// queued only while bChat is on.
    /// </summary>
    [Fact]
    public void Talk_goes_to_the_chat_the_match_and_the_voice_queue()
    {
        my.RID = 7;
        var chat = new List<string>();
        cbOnTextMessage = (rid, raw) => chat.Add(rid + " " + Encoding.UTF8.GetString(raw));
        server.Send(FakeServer.Talk(GameProtocol.CMD_TALKTO, 7, GameProtocol.ContentsType.Text, "mine"u8.ToArray()));
        server.Send(FakeServer.Talk(GameProtocol.CMD_TALKTO, 8, GameProtocol.ContentsType.Text, "hi"u8.ToArray()));
        server.Send(FakeServer.Talk(GameProtocol.CMD_TALKTO, 3, GameProtocol.ContentsType.Binary, new GameProtocol.typeNotify { nNotifyType = 4, nParam1 = 9 }.ToBytes()));
        csOption.bChat = false;
        server.Send(FakeServer.Talk(GameProtocol.CMD_TALKTO, 8, GameProtocol.ContentsType.Audio, new byte[8]));
        // The worker must be done with the first audio frame before bChat changes, or it could be
        // accepted too. The lengths 8 and 10 tell which of the two arrived.
        Handled();
        csOption.bChat = true;
        server.Send(FakeServer.Talk(GameProtocol.CMD_TALKTO, 8, GameProtocol.ContentsType.Audio, new byte[10]));
        Handled();
        Assert.Equal(["8 hi"], chat);
        Assert.True(netMsgs.TryDequeue(out var peer));
        Assert.Equal((4, 9), (peer.nNotifyType, peer.nParam1));
        Assert.True(netVoice.TryDequeue(out var voice));
        Assert.Equal((8, 10), (voice.idFrom, voice.pcm.Length));
        Assert.Empty(netVoice);
    }

    /// <summary>
    /// bLastConnectionValid pays for one silent retry: the first CONNECT_FAIL clears it and queues
    /// CONNECT. The second failure, put in by hand in place of that CONNECT, finds it cleared and
    /// opens the dialog.
    /// </summary>
    [Fact]
    public void A_lost_connection_after_a_login_reconnects_once_quietly_and_then_offers_the_dialog()
    {
        typeLogIn = LOGIN_TYPE.Anonymous;
        bLastConnectionValid = true;
        server.CloseClient();
        Assert.True(Wait.Until(() => Jobs == "CONNECT_FAIL"));
        Frames(1);
        Assert.Equal("CONNECT", Jobs);
        Assert.False(bLastConnectionValid);
        MainJob.Replace(JOB.CONNECT_FAIL);
        Frames(1);
        Assert.Equal((int)DLG.DLG_NETWORKFAIL, Popup!.nDlgID);
        Answer(1);   // Reconnect
        Assert.Equal("SIGN_IN", Jobs);
    }

    /// <summary>
    /// The empty message queue shows that a deliberate drop is not announced as a lost connection.
    /// The three jobs stay queued because no frame runs.
    /// </summary>
    [Fact]
    public void Reconnect_drops_the_connection_without_a_report_and_starts_again()
    {
        Game.Reconnect();
        Assert.True(server.ClientClosed());
        Assert.Equal("DISCONNECT_EARTH,WAIT_ANIMATION,CONNECT", Jobs);
        Assert.True(ShortMsgQue.IsEmpty);
    }

    /// <summary>
    /// The number holes stay unfilled in strText. "said" is the text passed to CreateDialog, which
    /// only two of these types show, and "Finals" comes from the LC of 2 set by the test.
    /// </summary>
    public static TheoryData<DLG, string, string[], bool> DialogShapes => new()
    {
        { DLG.DLG_NETWORKFAIL, "Can not connect to server.", ["OK", "Reconnect"], false },
        { DLG.DLG_MATCH, "Finding opponent for Finals\n{1:00}:{0:00}", ["Cancel"], true },
        { DLG.DLG_MATCHFAIL, "Matching failed.\nTry again later, please.", ["OK"], false },
        { DLG.DLG_SIMPLE_TEXT, "said", ["OK"], false },
        { DLG.DLG_REQUEST_RESET, "said", ["OK", "Cancel"], false },
        { DLG.DLG_WAIT4RESPONSE, "Waiting for acceptance.\n{1:00}:{0:00}", ["Cancel"], true },
        { DLG.DLG_LIMITED_FUNCTION, "Non-anonymous login required", ["Sign out", "Cancel"], false },
    };

    [Theory]
    [MemberData(nameof(DialogShapes))]
    public void Each_shell_dialog_has_its_message_buttons_and_count(DLG type, string message, string[] labels, bool countsUp)
    {
        my.LC = 2;
        var d = Game.CreateDialog(type, "said")!;
        Assert.Equal((message, countsUp), (d.strText, d.count.CountingUp));
        Assert.Equal(labels, d.buttons.Select(b => b!.GetComponent<Chess.Game.UI.csButton>()!.strText ?? "").ToArray());
        Assert.Same(popup, d.gameObject);
        // a new dialog takes the place of the one shown
        Game.CreateDialog(DLG.DLG_SIMPLE_TEXT, "next");
        // The replaced dialog is checked after a frame has run, so that the engine has carried out
        // its destruction.
        Frames(1);
        Assert.True(d.gameObject.destroyed);
    }

    [Theory]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(9)]
    [InlineData(18)]
    public void Reserved_dialog_types_make_no_dialog(int type) => Assert.Null(Game.CreateDialog((DLG)type, "x"));
}
