using Chess.Core.Net;
using Chess.Core.Rules;
using Chess.Core.Text;
using Chess.Engine;
using Chess.Game.Globe;
using Chess.Game.Host;
using Chess.Game.Net;
using Chess.Game.UI;

namespace Chess.Game.Shell;

public partial class csGame
{
    /// <summary>The kinds of page reply, argument 0 of scene 1.</summary>
    public enum ASP
    {
        LogIn = 1,
        Report = 2,
        UpdateInfo = 3,
        Rank = 4,
        RankResult = 6,
        RecordList = 7,
        Replay = 8,
        ChampList = 11,
        Error = 117,
        Version = 777,
    }

    /// <summary>A page reply handed to whoever asked for it; runs on the connection's worker.</summary>
    public delegate void OnParseASP(csTextFile src);

    /// <summary>The callbacks of the ranking, record-list and replay screens: each lasts until the next request of its kind.</summary>
    public static OnParseASP? parseRank, parseRecordList, parseReplay;

    /// <summary>
    /// The one-shot callbacks of the match's own report requests, each taken by the next game report of its kind:
    /// the new game of a rematch (k = 0) and the stored state of the current game (k = 3). Other game reports
    /// (move records, results, match starts) never take them.
    /// </summary>
    public static OnParseASP? parseMatchRecordCB, parseCurrentGameCB;

    /// <summary>Result reports the server has answered (game reports of k = 2) in this run, for whoever waits on them.</summary>
    public static long nResultReplies;

    /// <summary>The absolute game number sent in the reports.</summary>
    private static long R => Math.Abs((long)nGameRID);

    // ---- requests ----

    /// <summary>One move of the current match for the game record; nothing when no rated game is in progress.</summary>
    public static void UpdateGameRecord(bool bSide, string strParam, int nLT)
    {
        if (nGameRID == 0) return;
        net.ReqURL("GAME_Report.asp?N=0&R=" + R + "&P1=" + (bSide ? 0 : 1) + "&P2=" + nLT + "&P=" + csTextFile.StringToBase64URLSafe(strParam), OnNetwork_AckURL, false);
    }

    /// <summary>A new game record for the two players (a rematch); its reply carries the new game's number, for <paramref name="cb"/>.</summary>
    public static void RequestMatchRecord(int pCho, int pHan, OnParseASP cb)
    {
        parseMatchRecordCB = cb;
        net.ReqURL("GAME_Report.asp?N=1&p1=" + pCho + "&p2=" + pHan, OnNetwork_AckURL, true);
    }

    /// <summary>The result of the current match; the game is forgotten before the report goes out. Nothing without a rated game.</summary>
    public static void UpdateGameResult(int nP1Result, ResultHow nInfo)
    {
        if (nGameRID == 0) return;
        long r = R;
        nGameRID = 0;
        Debug.Log($"game report: game {r}, P1 {nP1Result}, P3 {(int)nInfo}");
        net.ReqURL("GAME_Report.asp?N=2&R=" + r + "&P1=" + nP1Result + "&P3=" + (int)nInfo, OnNetwork_AckURL, false);
    }

    /// <summary>The stored state of the current match, for <paramref name="cb"/>.</summary>
    public static void RequestCurrentGame(OnParseASP cb) => RequestCurrentGame(nGameRID, cb);

    /// <summary>The stored state of game <paramref name="gameRid"/> (a rematch's new game before it is the current one), for <paramref name="cb"/>.</summary>
    public static void RequestCurrentGame(int gameRid, OnParseASP cb)
    {
        parseCurrentGameCB = cb;
        net.ReqURL("GAME_Report.asp?N=3&R=" + Math.Abs((long)gameRid), OnNetwork_AckURL, true);
    }

    /// <summary>The user's new name for the server; the reply carries the name kept.</summary>
    public static void UpdateName() =>
        net.ReqURL("INFO_Update.asp?Type=1&Param=" + csTextFile.StringToBase64URLSafe(my.Name), OnNetwork_AckURL, true);

    /// <summary>
    /// Whether a page can be asked for now: without a connection to the server (nobody signed in, or offline) the
    /// question would wait for ever under the wait indicator, so the wait ends with the network-failure dialog
    /// instead. A page asked while a login is under way follows the login on its connection.
    /// </summary>
    static bool PageReachable()
    {
        if (net.isConnected()) return true;
        Debug.LogWarning("page asked for without a connection to the server");
        theGame?.ShowWait(false);
        theGame?.CreateDialog(DLG_TYPE.DLG_NETWORKFAIL, null);
        return false;
    }

    public static void RequestRanking(int nStart, int nLen, OnParseASP cb)
    {
        if (!PageReachable()) return;
        parseRank = cb;
        net.ReqURL("Rank_Result.asp?S=" + nStart + "&L=" + nLen, OnNetwork_AckURL, true);
    }

    public static void RequestRecordList(int nType, int nPage, int NID, int RequestInfo, OnParseASP cb)
    {
        if (!PageReachable()) return;
        parseRecordList = cb;
        net.ReqURL("Game_RecordList.asp?N=" + nType + "&P=" + nPage + "&NID=" + NID + "&RF=" + RequestInfo, OnNetwork_AckURL, true);
    }

    public static void RequestReplay(int GID, OnParseASP cb)
    {
        if (!PageReachable()) return;
        parseReplay = cb;
        net.ReqURL("Game_Replay.asp?R=" + GID, OnNetwork_AckURL, true);
    }

    // ---- replies (worker) ----

    /// <summary>Routes a page reply by its kind; a kind the client does not know closes the connection.</summary>
    public static void OnNetwork_AckURL(csTextFile src)
    {
        if (!src.readScene(1)) return;
        int kind = src.getIntArg(0);
        switch (kind)
        {
            case (int)ASP.LogIn:
                parseLogIn(src);
                tmJobBlock = 0;
                MainJob.Replace(JOB.AFTER_HANDSHAKE);
                break;
            case (int)ASP.Report:
                var cb = src.getIntArg(1) switch
                {
                    0 => Interlocked.Exchange(ref parseMatchRecordCB, null),
                    3 => Interlocked.Exchange(ref parseCurrentGameCB, null),
                    _ => null,
                };
                if (cb is not null) cb(src);
                else parseRecord(src);
                break;
            case (int)ASP.UpdateInfo:
                parseInfo(src);
                break;
            case (int)ASP.RankResult:
                parseRank?.Invoke(src);
                break;
            case (int)ASP.RecordList:
                parseRecordList?.Invoke(src);
                break;
            case (int)ASP.Replay:
                parseReplay?.Invoke(src);
                break;
            case (int)ASP.Error:
                aspMsg = src;
                MainJob.Replace(JOB.SERVER_MSG);
                break;
            case 5:
            case 10:
                break;
            default:
                Debug.LogWarning($"page reply of unknown kind {kind}: disconnecting");
                net.Disconnect();
                break;
        }
    }

    /// <summary>A game report: the match start, a result, or the stored state of a broken match.</summary>
    public static void parseRecord(csTextFile src)
    {
        src.readScene(1);
        int k = src.getIntArg(1);
        nGameRID = src.getIntArg(2);
        bool wonFinal = src.getIntArg(3) == 1;
        switch (k)
        {
            case 1:
                if (src.readScene(48))
                    while (src.readNextScene())
                    {
                        int key = src.getIntArg(0);
                        if (match?.GetPlayer(key) is { } p)
                        {
                            (p.Win, p.Draw, p.Lose, p.Victory, p.RP) = (src.getIntArg(1), src.getIntArg(2), src.getIntArg(3), src.getIntArg(4), src.getIntArg(5));
                            p.imgURL = src.readNextLine();
                            if (src.readNextLine() is { } name) p.Name = PlayerNames.Clean(name);
                        }
                        else if (src.readNextLine() is { } url) imgURLs[key] = url;
                    }
                MainJob.Enqueue(JOB.START_GAME);
                break;
            case 2:
                Interlocked.Increment(ref nResultReplies);
                MainJob.Enqueue(JOB.SAVE_GAMERID);
                if (wonFinal)
                {
                    Interlocked.Increment(ref my.Victory);
                    InsertNextLevel(Scenes.Ceremony);
                }
                (long, long)? scene2 = src.readScene(2) ? (src.getLongArg(0), src.getLongArg(2)) : null;
                csAchievement.Open(AchievementRules.ForReport(wonFinal, scene2));
                break;
            case 3:
                if (src.readScene(49))
                {
                    int tWhite = src.getIntArg(2), tBlack = src.getIntArg(3);
                    match?.SetRecovery(src.readWholeSceneText() ?? "", tWhite, tBlack);
                    MainJob.Enqueue(JOB.START_GAME);
                }
                else
                {
                    nGameRID = 0;
                    MainJob.Enqueue(JOB.RECOVER_FAIL);
                }
                break;
        }
        if (src.readScene(52))
            while (src.readNextScene())
            {
                int key = src.getIntArg(0);
                if (src.readNextLine() is { } loc) LOCs[key] = loc;
                if (src.readNextLine() is { } url) imgURLs[key] = url;
            }
    }

    /// <summary>An information update: the name the server kept, or cities the server opened on its own.</summary>
    public static void parseInfo(csTextFile src)
    {
        src.readScene(1);
        int t = src.getIntArg(1);
        if (!src.readScene(2)) return;
        long e = src.getLongArg(0), f = src.getLongArg(1);
        bDirty = true;
        if (t == 1) my.Name = PlayerNames.Clean(src.readNextLine());
        else if (t == 5 && e != f)
        {
            long bits = e ^ f, seen, now;
            do { seen = Interlocked.Read(ref csCity.newAC); now = seen | bits; } while (Interlocked.CompareExchange(ref csCity.newAC, now, seen) != seen);
            MainJob.Enqueue(JOB.UPDATE_AC);
        }
    }

    // ---- the server's dialog ----

    /// <summary>The server's dialog: its title and message, its buttons; a running match is void first.</summary>
    public void CreateServerDialog(csTextFile asp)
    {
        DestroyPopup();
        if (match is { IsRunning: true } m) m.VoidMatch();
        ShowWait(false);
        var (message, labels) = ServerDialogText(asp);
        var d = ShowDialog((int)DLG_TYPE.DLG_ASP, message, labels, 0);
        d.asp = asp;
        Debug.Log($"server dialog: {message.Replace('\n', ' ')} [{string.Join(" | ", labels)}]");
    }

    /// <summary>
    /// A server document as a dialog: scene 1 and scene 10 make the message, scene 11 the labels. A document that
    /// names no buttons gets an OK button that only closes it.
    /// </summary>
    public static (string Message, string[] Labels) ServerDialogText(csTextFile asp)
    {
        string message = asp.readScene(1) ? (asp.readWholeSceneText() ?? "") + "\n" : "";
        if (asp.readScene(10)) message += asp.readWholeSceneText() ?? "";
        string[] labels = asp.readScene(11)
            ? (asp.readWholeSceneText() ?? "").Trim().Split(['/', '\n'], StringSplitOptions.None)
            : [];
        if (labels is [] or [""]) labels = [csText.get(csText.Type.OK)];
        return (message, labels);
    }

    /// <summary>What a server dialog's button asks: -1 quits (outside a match), 777 updates the application.</summary>
    public void doCommand(csTextFile? asp, int idButton)
    {
        if (asp is null || !asp.readScene(11)) return;
        switch (asp.getLongArg(idButton))
        {
            case -1 when match is not { IsRunning: true }:
                nGameRID = 0;
                SaveUserData();
                Debug.Log("server dialog: quit");
                Application.Quit();
                break;
            case 777:
                csGameHelper.UpdateGame();
                break;
        }
    }

    // ---- pages outside the connection ----

    /// <summary>The forum thread about a player, in the host's web window.</summary>
    public static void OpenPrivateForum(int rid, string name) =>
        OpenForum(ForumPages.Private(rid, name, my.RID, myOrgName, csLocale.getLanguage()));

    /// <summary>The forum's login page with its parameter.</summary>
    public static string ForumAddress(string param) => ForumPages.Url(Servers.ForumBase, param);

    /// <summary>A forum page (its parameter) in the host's web window over 90 % of the screen; false while no forum is set.</summary>
    public static bool OpenForum(string param)
    {
        if (Servers.ForumBase.Length == 0) return false;
        csGameHelper.OpenBrowser(ForumAddress(param), (0, 0, (int)(Screen.width * 0.9f), (int)(Screen.height * 0.9f)));
        return true;
    }

    /// <summary>The volunteer translation: the connection is dropped quietly, the cached sheet deleted and the editing page opened.</summary>
    public static void VolunteerTranslation()
    {
        bBonusViewTriggered = csAchievement.Type.Babel;
        SilientDisconnection();
        FileIO.delete(csText.CacheFile);
        string url = csLocale.getBabelURL(true);
        if (url.Length > 0) csGameHelper.SystemBrowser?.Invoke(url);
    }

    /// <summary>The forum notices are read.</summary>
    public static void UpdateBBS()
    {
        nNewBBS = 0;
        if (typeLogIn != LOGIN_TYPE.NONE) BBS[(int)typeLogIn - 1] = nReadBBS;
        SaveUserData();
    }
}
