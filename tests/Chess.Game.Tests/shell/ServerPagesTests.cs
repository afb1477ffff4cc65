/*
 * Feeds page replies to the connected shell client and checks what they leave behind: queued jobs,
 * player fields, callbacks, a dialog or a closed connection. A test sends a reply with SendPage,
 * waits with Handled, then reads the state. In the other direction it calls a request method and
 * compares NextPage with the address the server received. The game number, the job queue, the own
 * player and the picture table are static in csGame, so the order of steps within a test matters.
 */
using Chess.Core.Rules;
using Chess.Core.Text;
using Chess.Engine;
using Chess.Game.Match;
using Chess.Game.Net;
using Chess.Game.Shell;
using static Chess.Game.Shell.csGame;
using DLG = Chess.Game.Shell.csGame.DLG_TYPE;

namespace Chess.Game.Tests.Shell;

/// <summary>The server's page replies as the shell's client receives them: routed by kind, game reports by their k.</summary>
public sealed class ServerPagesTests : OnlineShellFixture
{
    /// <summary>
    /// xUnit builds the class anew for each fact and theory row, so every case begins in the menu
    /// with a fresh connection.
    /// </summary>
    public ServerPagesTests()
    {
        StartInTheMenu();
        Connect();
    }

    /// <summary>
    /// The number after "&lt;1+" is the reply's kind. An empty jobs column means the reply queues
    /// nothing, so the job the test put there beforehand stays alone. In rows that disconnect the
    /// jobs column is not compared.
    /// </summary>
    public static TheoryData<string, string, bool> Kinds => new()
    {
        // reply, jobs queued afterwards, whether the client disconnects
        { "<1+1+0+1;<2+7+1000+0+0+0+0+0+0+0+0+0+0;Kim;KR;", "AFTER_HANDSHAKE", false },
        { "<1+2+2+0+0;", "SAVE_GAMERID", false },
        { "<1+3+1;<2+0+0;Lee;", "", false },
        { "<1+4;", "", true },
        { "<1+5;", "", false },
        { "<1+6;", "", false },
        { "<1+7;", "", false },
        { "<1+8;", "", false },
        { "<1+9;", "", true },
        { "<1+10;", "", false },
        { "<1+11;", "", true },
        { "<1+117;Notice;<10;Body;<11+0;OK;", "SERVER_MSG", false },
        { "<1+777;", "", true },
        { "<1+4242;", "", true },
        { "no scene at all;", "", false },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Every_reply_kind_goes_where_it_belongs(string reply, string jobs, bool disconnects)
    {
        // The callbacks note the first argument of scene 1, which is the kind, so "<1+6;" must
        // give "rank 6" and nothing else. A misrouted reply shows as a wrong word or an extra
        // entry.
        var heard = new List<string>();
        parseRank = d => { d.readScene(1); heard.Add("rank " + d.getIntArg(0)); };
        parseRecordList = d => { d.readScene(1); heard.Add("records " + d.getIntArg(0)); };
        parseReplay = d => { d.readScene(1); heard.Add("replay " + d.getIntArg(0)); };
        // A job already waiting shows whether a reply adds to the queue or replaces it: kind 2
        // leaves FIND_MATCH,SAVE_GAMERID, kind 1 leaves AFTER_HANDSHAKE alone.
        MainJob.Enqueue(JOB.FIND_MATCH);
        SendPage(reply);
        if (disconnects)
        {
            Assert.True(server.ClientClosed(), "the client stayed connected");
            return;
        }
        Handled();
        Assert.True(net.isConnected());
        string queued = Jobs;
        // a reply that queues a job of its own replaces what was queued only where it must (login, server dialog)
        Assert.Equal(jobs switch { "" => "FIND_MATCH", "SAVE_GAMERID" => "FIND_MATCH,SAVE_GAMERID", _ => jobs }, queued);
        // Skipping "<1+" and cutting at the first plus or semicolon turns "<1+117;Notice;..." into
        // 117. A reply without that start counts as 0, for which no callback may have run.
        int kind = reply.StartsWith("<1+") ? int.Parse(reply[3..].Split('+', ';')[0]) : 0;
        Assert.Equal(kind is 6 or 7 or 8 ? [$"{(kind == 6 ? "rank" : kind == 7 ? "records" : "replay")} {kind}"] : [], heard);
        if (kind == 1) Assert.Equal(("Kim", 7), (my.Name, my.RID));
        if (kind == 3) Assert.Equal("Lee", my.Name);
        if (kind == 117) Assert.Contains("Body", aspMsg?.strText);
    }

    [Fact]
    public void Game_reports_reach_the_request_of_their_kind_and_no_other()
    {
        match!.SetUpNetwork(new player { RID = 7 }, new player { RID = 8 });
        // The game number has to be set before the requests, since both addresses carry it as
        // R=33.
        nGameRID = 33;
        var synced = new List<string>();
        RequestCurrentGame(d => { d.readScene(49); synced.Add(d.readWholeSceneText() ?? ""); });
        Assert.Equal("GAME_Report.asp?N=3&R=33", NextPage());
        // The move text travels as URL-safe Base64, which keeps its commas and bar out of the
        // query; the time 6000 goes as P2.
        UpdateGameRecord(true, "31,4,3|", 6000);
        Assert.Equal("GAME_Report.asp?N=0&R=33&P1=0&P2=6000&P=" + csTextFile.StringToBase64URLSafe("31,4,3|"), NextPage());

        // a result report's answer comes first: it is the shell's, and leaves the sync request waiting
        SendPage("<1+2+2+0+0;");
        Handled();
        Assert.Empty(synced);
        Assert.Equal("SAVE_GAMERID", Jobs);
        // the sync's answer reaches the request
        SendPage("<1+2+3+33;<49+0+0+6000+5990;12,1,3|;");
        Handled();
        Assert.Equal(["12,1,3|"], synced);
        Assert.Equal("SAVE_GAMERID", Jobs);
        // a later recovery report goes to the shell: the broken match is rebuilt from it
        SendPage("<1+2+3+33;<49+0+0+6000+5990;12,1,3|;");
        Handled();
        // The request's callback is used up by its first answer: the same reply sent again leaves
        // one entry here and queues START_GAME instead.
        Assert.Single(synced);
        Assert.Equal("SAVE_GAMERID,START_GAME", Jobs);
        // Scene 49's arguments, counted from 0, hold the two times at 2 and 3, and its text is the
        // move record.
        Assert.Equal(("12,1,3|", 6000, 5990), (csBoard.recovery!.strLog, csBoard.recovery.LT1, csBoard.recovery.LT2));
    }

    [Fact]
    public void A_rematch_request_hears_its_new_game_and_the_result_report_forgets_the_game_first()
    {
        int heard = 0;
        // Scene 1 of the answer has the arguments 2, 0 and 41, so index 2 is the new game's
        // number.
        RequestMatchRecord(7, 8, d => { d.readScene(1); heard = d.getIntArg(2); });
        Assert.Equal("GAME_Report.asp?N=1&p1=7&p2=8", NextPage());
        SendPage("<1+2+0+41;");
        Handled();
        Assert.Equal(41, heard);

        // A negative number is reported by its magnitude, R=41. It is read before nGameRID is
        // cleared, and the clearing is done by the time the call returns.
        nGameRID = -41;
        UpdateGameResult(1, Chess.Core.Rules.ResultHow.Checkmate);
        Assert.Equal(0, nGameRID);
        Assert.Equal("GAME_Report.asp?N=2&R=41&P1=1&P3=3", NextPage());
        UpdateGameResult(1, Chess.Core.Rules.ResultHow.Checkmate);
        UpdateGameRecord(true, "x", 1);
        // nothing more without a game: the next request the server sees is this one
        UpdateName();
        Assert.StartsWith("INFO_Update.asp?Type=1&Param=", NextPage());
    }

    [Fact]
    public void The_match_start_report_updates_both_players_and_keeps_only_the_picture_of_anyone_else()
    {
        var white = new player { RID = 7, Name = "w" };
        var black = new player { RID = 8, Name = "b" };
        match!.SetUpNetwork(white, black);
        // A player's record gives RID, wins, draws, losses, victories and RP, then the picture and
        // the name. The backspace in "Kim\bX" is dropped, which leaves "KimX".
        SendPage("<1+2+1+55;<48;<+7+3+1+2+0+1010;http://p/7.jpg;Kim\bX;<+8+9+0+0+1+1200;http://p/8.jpg;Lee;<+99+1+1+1+1+1;http://p/99.jpg;Nobody;");
        Handled();
        Assert.Equal(55, nGameRID);
        Assert.Equal("START_GAME", Jobs);
        Assert.Equal((3, 1, 2, 0, 1010, "http://p/7.jpg", "KimX"), (white.Win, white.Draw, white.Lose, white.Victory, white.RP, white.imgURL, white.Name));
        Assert.Equal((9, 1, 1200, "Lee"), (black.Win, black.Victory, black.RP, black.Name));
        // RID 99 belongs to neither side: its picture is stored by number, but no player is made
        // for it.
        Assert.Equal("http://p/99.jpg", imgURLs[99]);
        Assert.Null(match.GetPlayer(99));

        Frames(2);
        Assert.Equal(Scenes.Board, SceneManager.GetActiveScene().buildIndex);
        Assert.Contains(Logs, l => l.line == "match: game 55, White KimX (RID 7) against Black Lee (RID 8)");
    }

    [Fact]
    public void A_won_final_adds_one_victory_and_the_way_back_passes_through_the_ceremony()
    {
        // Starting from 2 shows that the last argument 1 adds exactly one, to 3, and that the
        // later reply with 0 adds nothing. Scene 52 also supplies the country and picture for RID
        // 5.
        my.Victory = 2;
        SendPage("<1+2+2+0+1;<52;<+5;JP;http://p/5.jpg;");
        Handled();
        Assert.Equal(3, my.Victory);
        Assert.Equal([Scenes.Ceremony], LevelHistory.ToArray());
        Assert.Equal(("JP", "http://p/5.jpg"), (LOCs[5], imgURLs[5]));
        SendPage("<1+2+2+0+0;");
        Handled();
        Assert.Equal(3, my.Victory);
    }

    [Fact]
    public void Cities_the_server_opens_on_its_own_are_added_only_when_they_differ()
    {
        // Two equal values, 6 and 6, queue nothing; 6 and 2 queue UPDATE_AC and leave 4 in newAC.
        SendPage("<1+3+5;<2+6+6;");
        Handled();
        Assert.Equal("", Jobs);
        SendPage("<1+3+5;<2+6+2;");
        Handled();
        Assert.Equal("UPDATE_AC", Jobs);
        Assert.Equal(4, Chess.Game.Globe.csCity.newAC);
    }

    [Fact]
    public void A_server_dialog_shows_its_buttons_and_quitting_forgets_the_pending_match()
    {
        nGameRID = 12;
        SendPage("<1+117;Notice;<10;Maintenance at noon.;<11+0+-1;OK/Quit;");
        Handled();
        Frames(2);
        var d = Popup!;
        Assert.Equal((int)DLG.DLG_ASP, d.nDlgID);
        Assert.Equal("Notice\nMaintenance at noon.", d.strText);
        Assert.Equal(["OK", "Quit"], d.buttons.Select(b => b!.GetComponent<Chess.Game.UI.csButton>()!.strText ?? "").ToArray());
        // Answer 1 picks "Quit", whose code in scene 11 is -1. Reading idLastGame with the default
        // -1 tells a stored 0 from a key that was not written.
        Answer(1);
        Assert.True(Application.quitRequested);
        Assert.Equal(0, nGameRID);
        Assert.Equal(0, PlayerPrefs.GetInt("idLastGame", -1));
    }

    [Fact]
    public void A_server_dialog_without_buttons_can_still_be_closed()
    {
        // With no title the message still starts with the line break that follows one, and with no
        // scene 11 a single OK is supplied. Labels are trimmed, so " OK/Update\n" gives two clean
        // words.
        var (message, labels) = ServerDialogText(Doc("<1+117;<10;Hello;"));
        Assert.Equal("\nHello", message);
        Assert.Equal(["OK"], labels);
        var (_, two) = ServerDialogText(Doc("<1+117;<11+0+777; OK/Update\n;"));
        Assert.Equal(["OK", "Update"], two);
    }

    private static csTextFile Doc(string text)
    {
        var d = new csTextFile();
        d.load(System.Text.Encoding.UTF8.GetBytes(text), false, true);
        return d;
    }

    [Fact]
    public void In_a_match_a_server_dialog_shows_at_once_and_its_quit_button_does_not_leave_the_match()
    {
        // The button has the code -1 that quits from the menu, but on the board answering it must
        // neither request a quit nor change the scene.
        SceneManager.LoadScene(Scenes.Board);
        Frames(2);
        MainJob.Enqueue(JOB.FIND_MATCH);
        SendPage("<1+117;Notice;<11+-1;Quit;");
        Handled();
        Frames(2);
        Assert.Equal((int)DLG.DLG_ASP, Popup!.nDlgID);
        Answer(0);
        Assert.False(Application.quitRequested);
        Assert.Equal(Scenes.Board, SceneManager.GetActiveScene().buildIndex);
    }
}
