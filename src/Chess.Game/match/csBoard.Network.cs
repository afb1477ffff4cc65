using Chess.Core.Rules;
using Chess.Core.Net;
using Chess.Core.Text;
using Chess.Game.Net;
using Chess.Game.Shell;

namespace Chess.Game.Match;

/// <summary>The messages the two clients of a network match exchange, carried as binary talk of 12 bytes.</summary>
public enum MSG_TYPE
{
    READY = 0,
    FORMATION = 1,
    MOVEFOCUS = 2,
    NEXTFOCUS = 3,
    CLEARFOCUS = 4,
    LEFTTIME = 5,
    MOVE = 6,
    QUIT = 7,
    EXPIRED = 8,
    PROMOTION = 9,
    CANCHECKMATE = 10,
    ASKANSWER = 11,
    ReqReGame = 12,
    AckReGame = 13,
    RestartGame = 14,
    ReqDraw = 15,
    AckDraw = 16,
}

/// <summary>An answer to a draw offer or a rematch request.</summary>
public enum RESPONSE { OK = 0, No = 1, Exit = 3 }

/// <summary>The panel beside the board that shows one player of the match.</summary>
public interface IPlayerSideInfo
{
    /// <summary>Shows the player as gone (true) or back (false).</summary>
    void setOffline(bool bOffline);
    /// <summary>The player's profile changed: the panel is drawn again.</summary>
    void Refresh();
}

public partial class csBoard
{
    /// <summary>The match rules this client plays; a network match plays the lower of both clients' versions.</summary>
    public const int RuleVersion = 9;
    /// <summary>Bit of the rule-version message that says the sender plays with the check alarm on.</summary>
    public const int CheckAlarmBit = 0x10000;

    /// <summary>Half-moves before a draw may be offered.</summary>
    public int nDrawSuggestDelay = DrawSuggestStart;
    /// <summary>How often the opponent-disconnected dialog was shown since the network match became ready.</summary>
    public int nAnnoying;
    /// <summary>The panels of White and Black, when the scene has them.</summary>
    public IPlayerSideInfo? p1Info, p2Info;

    /// <summary>The profile that is not the local player's, or null when the local player plays neither side.</summary>
    public static player? GetOpponent() => GetOpponent(csGame.my.RID);

    private static player? GetOpponent(int myRid) =>
        myRid == 0 ? null : playerWhite?.RID == myRid ? playerBlack : playerBlack?.RID == myRid ? playerWhite : null;

    private player? Opponent => GetOpponent(host.MyRID);

    /// <summary>The panel of rid's side, or null.</summary>
    public IPlayerSideInfo? GetPlayerSideInfo(int rid) =>
        rid == playerWhite?.RID ? p1Info : rid == playerBlack?.RID ? p2Info : null;

    // ---- sending ----

    /// <summary>A message to the opponent's client; nothing ever leaves a match played here or a replay.</summary>
    private void Talk(MSG_TYPE type, int param1, int param2, int idTarget = 0, bool bEcho = false)
    {
        if (IsLocalGame() || IsReplay()) return;
        host.Log($"send {type} {param1} {param2}" + (idTarget != 0 ? $" to {idTarget}" : ""));
        host.Talk(type, param1, param2, idTarget, bEcho);
    }

    /// <summary>The greeting: ready, with the turn counter, and the rules with the check-alarm option.</summary>
    public void SendReady()
    {
        Talk(MSG_TYPE.READY, host.MyRID, nTurn);
        SendCanCheckmate();
    }

    private void SendCanCheckmate() => Talk(MSG_TYPE.CANCHECKMATE, host.MyRID, RuleVersion | (host.CheckAlarm ? CheckAlarmBit : 0));

    /// <summary>A local move of a connected match, in its order: the clock, the time, the server's record, the move.</summary>
    public void SendMove(int id, int row, int col)
    {
        GetPlayerClock().Enable(true);
        int nLT = ReportLeftTime();
        host.UpdateGameRecord(GetPlayerSide(), $"{id},{row},{col}|", nLT);
        Talk(MSG_TYPE.MOVE, id, (row << 16) | col);
    }

    public void SendPromotion(int id, int newType)
    {
        int nLT = ReportLeftTime();
        host.UpdateGameRecord(GetPlayerSide(), $"-2,{id},{newType}|", nLT);
        Talk(MSG_TYPE.PROMOTION, id, newType);
    }

    /// <summary>The local player leaves the match (or gives it up): the opponent is told how.</summary>
    public void SendQuit(QUIT_TYPE nAction) => Talk(MSG_TYPE.QUIT, host.MyRID, (int)nAction);

    // ---- receiving ----

    /// <summary>
    /// One message of the opponent's client. Messages reach only a network match; moves, promotions,
    /// quits and time-outs are believed only of the opponent's own side.
    /// </summary>
    public void OnNetMessage(GameProtocol.typeNotify msg)
    {
        if (IsLocalGame() || IsReplay()) return;
        int p1 = msg.nParam1, p2 = msg.nParam2;
        switch ((MSG_TYPE)msg.nNotifyType)
        {
            case MSG_TYPE.READY:
                OnStartGame(p1, p2);
                break;
            case MSG_TYPE.MOVEFOCUS:
            case MSG_TYPE.NEXTFOCUS:
                bOpponentAnswered = true;
                if (OnBoardSquare(p1, p2)) OnReportFocus(msg.nNotifyType == (int)MSG_TYPE.MOVEFOCUS, p1, p2);
                break;
            case MSG_TYPE.CLEARFOCUS:
                ClearFocus();
                break;
            case MSG_TYPE.LEFTTIME:
                OnRecalcLeftTime(p1, p2, bFromPeer: true);
                break;
            case MSG_TYPE.MOVE:
                bOpponentAnswered = true;
                OnPeerMove(p1, (int)((uint)p2 >> 16), p2 & 0xFFFF);
                break;
            case MSG_TYPE.QUIT:
                if (FromOpponent(msg, p1)) OnOpponentQuit(p1, (QUIT_TYPE)p2);
                break;
            case MSG_TYPE.EXPIRED:
                if (FromOpponent(msg, p1)) OnTimeOut(p1);
                break;
            case MSG_TYPE.PROMOTION:
                OnPeerPromotion(p1, p2);
                break;
            case MSG_TYPE.CANCHECKMATE:
                OnCanCheckmate(p1, p2);
                break;
            case MSG_TYPE.ASKANSWER:
                OnAskAnswer(p1);
                break;
            case MSG_TYPE.ReqReGame:
                OnRequestRegame(p1);
                break;
            case MSG_TYPE.AckReGame:
                OnAckRegame((RESPONSE)p1);
                break;
            case MSG_TYPE.RestartGame:
                OnRestartGame(p1);
                break;
            case MSG_TYPE.ReqDraw:
                OnRequestDraw(p1);
                break;
            case MSG_TYPE.AckDraw:
                OnAckDraw((RESPONSE)p1);
                break;
            default:
                host.Log($"unknown message {msg.nNotifyType} ignored");
                break;
        }
    }

    private bool OnBoardSquare(int row, int col) => (uint)row <= (uint)rule.MAXROW && (uint)col <= (uint)rule.MAXCOL;

    /// <summary>A message that names a player: only the opponent's own name is believed.</summary>
    private bool FromOpponent(GameProtocol.typeNotify msg, int rid)
    {
        if (Opponent is { } o && o.RID == rid) return true;
        host.Log($"refused {(MSG_TYPE)msg.nNotifyType} {rid} {msg.nParam2}: it does not name the opponent");
        return false;
    }

    /// <summary>The opponent's client is ready (rid its player, t its turn counter).</summary>
    public void OnStartGame(int rid, int t)
    {
        if (Opponent is not { } o || o.RID != rid)
        {
            host.Log($"refused READY {rid} {t}: it does not name the opponent");
            return;
        }
        GetPlayerSideInfo(rid)?.setOffline(false);
        if (typeWhite == PLAYER_TYPE.NONE && typeBlack == PLAYER_TYPE.NONE)
        {
            ReadyNetworkGame();
            SendReady();
            return;
        }
        // Set up already, or resumed: the opponent is back (or greets again, as it answers this one's greeting).
        OpponentBack(rid, t, bWasAway: GetPlayerType(rid) == PLAYER_TYPE.NONE);
    }

    /// <summary>
    /// The opponent's client is back (its greeting, or its answer to this one's after a resume): its side is played
    /// there and this one here again, the clocks take up the time last seen and run, and the waits close. After an
    /// absence of either, a turn counter that differs from this board's means the two boards disagree: this one is
    /// rebuilt from the server's log. (A greeting that merely crossed a move of a running match names the turn before
    /// it, and says nothing.)
    /// </summary>
    private void OpponentBack(int rid, int? t, bool bWasAway)
    {
        SetPlayerType(rid, PLAYER_TYPE.REMOTE);
        SetPlayerType(host.MyRID, PLAYER_TYPE.LOCAL);
        if (t is not null) SendCanCheckmate();
        ResumeOpponentLeftTime();
        ReportLeftTime();
        host.CancelDialog(DLG_TYPE.DLG_ALL);
        if (bWasAway && host.RatedGameInProgress && nTurn != 0)
        {
            host.ShortMessage(MatchDialogTexts.Item(csText.get(csText.Type.INFO_TEXT), 3), MessageSound.Warning);
            if (t is { } turn && turn != nTurn)
            {
                host.Log($"the opponent's board is at turn {turn}, this one at {nTurn}");
                ForceSyncGame();
            }
        }
        TurnClocks();
        AskPendingPromotion();
    }

    /// <summary>
    /// A match resumed here waits for the opponent's client to answer: until it does, nobody plays its side, the
    /// clocks stand and the opponent has 30 seconds to come back, as after a lost connection.
    /// </summary>
    private void AwaitOpponent()
    {
        if (Opponent is not { } o) return;
        host.Log($"resumed at turn {nTurn}: waiting for the opponent {o.RID}");
        SetPlayerType(o.RID, PLAYER_TYPE.NONE);
        bIgnoreRecalcTime = true;
        WhiteClock.Pause(true);
        BlackClock.Pause(true);
        host.CreateDialog(DLG_TYPE.DLG_DISCONNECT_OPPONENT, csText.Type.NONE, 0);
    }

    /// <summary>
    /// The network match begins: each side is played here or there by its player, both clocks hold the match
    /// time, the wait closes and the next late update starts White's clock.
    /// </summary>
    public void ReadyNetworkGame()
    {
        nAnnoying = 0;
        typeWhite = playerWhite?.RID == host.MyRID ? PLAYER_TYPE.LOCAL : PLAYER_TYPE.REMOTE;
        typeBlack = playerBlack?.RID == host.MyRID ? PLAYER_TYPE.LOCAL : PLAYER_TYPE.REMOTE;
        WhiteClock.Set(playerWhite?.RID ?? 0, ClockCore.StartTime);
        BlackClock.Set(playerBlack?.RID ?? 0, ClockCore.StartTime);
        nValidLT = -1;
        bIgnoreRecalcTime = false;
        p1Info?.setOffline(false);
        p2Info?.setOffline(false);
        host.PlayStartSound();
        host.CancelDialog(DLG_TYPE.DLG_ALL);
        nLastTurn = int.MaxValue;
        host.Log($"network match ready: White {typeWhite}, Black {typeBlack}");
    }

    /// <summary>
    /// The opponent's rules and check-alarm option. Both clients play the lower of the two rule versions, so
    /// they play the same rules whichever is newer.
    /// </summary>
    private void OnCanCheckmate(int rid, int param2)
    {
        if (Opponent is not { } o || o.RID != rid)
        {
            host.Log($"refused CANCHECKMATE {rid} {param2}: it does not name the opponent");
            return;
        }
        rule.bVersion2Rule = true;
        int version = Math.Min(RuleVersion, param2 & 0xFFFF);
        if (version != rule.nRuleVersion) host.Log($"rule version {version}");
        rule.nRuleVersion = version;
        o.bCheckAlert = (param2 & CheckAlarmBit) != 0;
        tmInformTimer = InformInterval;
        p1Info?.Refresh();
        p2Info?.Refresh();
        // A match resumed here hears the opponent's answer to its greeting: the opponent is back.
        if (host.RatedGameInProgress && GetPlayerType(rid) == PLAYER_TYPE.NONE && GetPlayerType(host.MyRID) == PLAYER_TYPE.LOCAL)
        {
            GetPlayerSideInfo(rid)?.setOffline(false);
            OpponentBack(rid, null, bWasAway: true);
        }
    }

    /// <summary>The opponent's move, carried out only when it is one the opponent may make now.</summary>
    private void OnPeerMove(int id, int row, int col)
    {
        if (RefusePeerMove(id, row, col) is { } why)
        {
            host.Log($"refused the opponent's move {id},{row},{col}: {why}");
            return;
        }
        completeMove(id, row, col, false);
    }

    private string? RefusePeerMove(int id, int row, int col)
    {
        if (!IsConnected() || !host.RatedGameInProgress) return "no match is being played against it";
        if ((uint)id > 31 || !OnBoardSquare(row, col)) return "off the board";
        if (idPromotion >= 0) return "a promotion is awaited";
        if (GetPlayerType(true) != PLAYER_TYPE.REMOTE) return "it is not the opponent's turn";
        if (pcs[id].bCaptured || pcs[id].bSide != GetPlayerSide()) return "not a piece of the side to move";
        if (!rule.isValidMove(id, row, col)) return "not a move of that piece";
        // With its check alarm on, the opponent's own board refuses a move that leaves its king attacked.
        if (Opponent?.bCheckAlert == true && rule.isSuicideMove(id, row, col)) return "it leaves its own king attacked";
        return null;
    }

    /// <summary>The opponent's promotion: only of its pawn waiting on the last rank, and only to a piece of its side.</summary>
    private void OnPeerPromotion(int id, int newType)
    {
        string? why = !IsConnected() || !host.RatedGameInProgress ? "no match is being played against it"
            : id != idPromotion || (uint)id > 31 || GetPlayerType(true) != PLAYER_TYPE.REMOTE ? "no pawn of the opponent awaits a promotion"
            : !IsPromotionOf(pcs[id].bSide, newType) ? "not a piece a pawn becomes"
            : null;
        if (why is not null)
        {
            host.Log($"refused the opponent's promotion {id},{newType}: {why}");
            return;
        }
        OnPromotion(id, newType);
    }

    /// <summary>A queen, rook, bishop or knight of the side.</summary>
    private static bool IsPromotionOf(bool bWhite, int nType)
    {
        int kind = (nType >> 8) & 7;
        return kind is >= 2 and <= 5 && nType == ((bWhite ? UT_WHITECHO : 0) | (kind << 8));
    }

    /// <summary>
    /// The opponent left: rid quit, gave up or lost its connection. A lost connection after the third
    /// half-move stops the clocks and waits for it; a give-up wins the match for the other side.
    /// </summary>
    public void OnOpponentQuit(int rid, QUIT_TYPE nAction)
    {
        var k0 = GetPlayerType(rid);
        host.Log($"the opponent {rid} left: {nAction}");
        if (nAction == QUIT_TYPE.DISCONNECT)
        {
            bIgnoreRecalcTime = true;
            if (GetPlayer(rid) is not null)
            {
                if (nTurn > 3)
                {
                    WhiteClock.Pause(true);
                    BlackClock.Pause(true);
                    host.CreateDialog(DLG_TYPE.DLG_DISCONNECT_OPPONENT, csText.Type.NONE, 0);
                }
                else ReportGameResult(rid != playerWhite?.RID, QUIT_TYPE.GIVEUP);
                SetPlayerType(rid, PLAYER_TYPE.NONE);
            }
        }
        else if (nAction != QUIT_TYPE.GIVEUP) SetPlayerType(rid, PLAYER_TYPE.NONE);
        else if (!IsEndOfNetworkGame() && k0 != PLAYER_TYPE.NONE) ReportGameResult(rid != playerWhite?.RID, QUIT_TYPE.GIVEUP);

        if (k0 == PLAYER_TYPE.REMOTE && GetPlayerType(rid) == PLAYER_TYPE.NONE)
        {
            host.ShortMessage(csText.get(csText.Type.REGAME_OPPONENT_QUIT), MessageSound.Accepted);
            GetPlayerSideInfo(rid)?.setOffline(true);
            // Its rematch request went with it.
            if (bRegameAsked)
            {
                bRegameAsked = false;
                host.CancelDialog(DLG_TYPE.DLG_REQ_REGAME);
            }
        }
    }

    /// <summary>
    /// The network client lost rid's connection (any thread): when rid plays the opponent's side, a quit in its
    /// name waits in the shell's message queue for the board to handle like a received one.
    /// </summary>
    public static void OnPlayerDisconect(int rid)
    {
        if (GetPlayerType(rid) != PLAYER_TYPE.REMOTE) return;
        var how = csGame.nGameRID != 0 ? QUIT_TYPE.DISCONNECT : QUIT_TYPE.ENDGAME;
        csGame.netMsgs.Enqueue(new GameProtocol.typeNotify { nNotifyType = (int)MSG_TYPE.QUIT, nParam1 = rid, nParam2 = (int)how });
    }
}
