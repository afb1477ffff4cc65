using Chess.Core.Rules;
using Chess.Core.Text;

namespace Chess.Game.Match;

public partial class csBoard
{
    /// <summary>The two clocks of the match; the board scene shows them, the controller runs them.</summary>
    public readonly ClockCore WhiteClock = new(), BlackClock = new();
    /// <summary>The opponent's time left as last seen, in sixteenths; −1 when none has been seen.</summary>
    public int nValidLT = -1;
    /// <summary>Seconds until the next periodic report of the local time.</summary>
    public float tmInformTimer = float.MaxValue;
    /// <summary>The opponent's time reports are ignored: it disconnected and has not come back.</summary>
    public bool bIgnoreRecalcTime = true;

    /// <summary>Seconds between two reports of the local time while the turn stands.</summary>
    public const float InformInterval = 10;

    /// <summary>The clock of the side to move.</summary>
    public ClockCore GetPlayerClock() => GetPlayerSide() ? WhiteClock : BlackClock;

    /// <summary>The clock that is not the main player's.</summary>
    private ClockCore OpponentClock => bUpsideDown ? WhiteClock : BlackClock;

    private ClockCore? ClockOf(int rid) =>
        rid == 0 ? null : rid == playerWhite?.RID ? WhiteClock : rid == playerBlack?.RID ? BlackClock : null;

    /// <summary>
    /// The end of a half-move in a match played here: during a rated game the clock of the side to move runs and
    /// the other stands, otherwise both stand; the side to move is shown on its clock either way.
    /// </summary>
    private void TurnClocks()
    {
        bool toMove = GetPlayerSide();
        if (host.RatedGameInProgress)
        {
            WhiteClock.Enable(toMove);
            BlackClock.Enable(!toMove);
            nValidLT = OpponentClock.Get();
        }
        else DisableClocks();
        WhiteClock.bToMove = toMove;
        BlackClock.bToMove = !toMove;
        CheckView();
    }

    public void DisableClocks()
    {
        WhiteClock.Enable(false);
        BlackClock.Enable(false);
    }

    /// <summary>
    /// Sends the local player's time to the opponent (in a connected match) and answers it, in sixteenths;
    /// 0 when no clock is the local player's.
    /// </summary>
    public int ReportLeftTime()
    {
        var mine = host.MyRID == 0 ? null : WhiteClock.RID == host.MyRID ? WhiteClock : BlackClock.RID == host.MyRID ? BlackClock : null;
        if (mine is null) return 0;
        var other = mine == WhiteClock ? BlackClock : WhiteClock;
        int v = mine.Get();
        if (other.RID > 0 && IsConnected()) Talk(MSG_TYPE.LEFTTIME, host.MyRID, v, other.RID);
        tmInformTimer = InformInterval;
        return v;
    }

    /// <summary>
    /// A time report for rid's clock (a saved match's times, or the opponent's client). The opponent's
    /// reports are followed unless it is away; a report is taken unless it is at most 47 sixteenths ahead of
    /// the clock (network delay). A report from the opponent's client about the local player's own clock is
    /// taken only when it gives time, never when it takes some: the opponent cannot drain it. A report for a
    /// player of neither side, or above the time a match starts with, is ignored.
    /// </summary>
    public void OnRecalcLeftTime(int rid, int tLeft, bool bFromPeer = false)
    {
        var clock = ClockOf(rid);
        if (clock is null || tLeft > ClockCore.StartTime)
        {
            host.Log($"time report ignored: {rid} {tLeft}");
            return;
        }
        bool mine = rid == host.MyRID;
        if (!mine)
        {
            if (bIgnoreRecalcTime) return;
            nValidLT = tLeft;
        }
        else if (clock.IsCountdowned()) return;
        clock.Correct(rid, tLeft, bRaiseOnly: mine && bFromPeer);
    }

    /// <summary>Every frame of a standing turn: the opponent's time as its clock shows it here.</summary>
    public void UpdateOpponentLeftTime()
    {
        if (nValidLT == -1) return;
        var c = OpponentClock;
        if (c.RID != 0 && c.RID != host.MyRID) nValidLT = c.Get();
    }

    /// <summary>
    /// The opponent came back: its clock takes the time last seen of it, and it is told so; its reports
    /// count again.
    /// </summary>
    public void ResumeOpponentLeftTime()
    {
        var c = OpponentClock;
        if (nValidLT != -1 && c.RID != 0 && c.RID != host.MyRID && host.RatedGameInProgress)
        {
            c.Set(c.RID, nValidLT);
            Talk(MSG_TYPE.LEFTTIME, c.RID, nValidLT, c.RID);
        }
        bIgnoreRecalcTime = false;
    }

    /// <summary>
    /// A clock ran out. The opponent's, on this device, waits 5 seconds for a move that may be on its way;
    /// the local player's (or any in a match played here) ends the match, and the opponent is told.
    /// </summary>
    public void TimeOut(int rid)
    {
        host.Log($"the clock of {rid} ran out");
        if (rid != host.MyRID && GetPlayerType(rid) != PLAYER_TYPE.LOCAL)
        {
            host.CreateDialog(DLG_TYPE.DLG_WAIT_TIMEOUTCONFIRM, csText.Type.NONE, 0);
            return;
        }
        if (IsConnected()) Talk(MSG_TYPE.EXPIRED, rid, 0);
        OnTimeOut(rid);
    }

    /// <summary>rid's time is up: the other side wins.</summary>
    public void OnTimeOut(int rid) => ReportGameResult(rid == playerBlack?.RID, QUIT_TYPE.TIMEOUT);
}
