using Chess.Core.Rules;
using Chess.Core.Text;
using Chess.Game.Assets;

namespace Chess.Game.Match;

/// <summary>
/// Rebuilding a match from its move log (a resume, a synchronization, a replay) through the common move path
/// with no effects, and the replay: stepping by half-moves forwards and backwards, variations, the automatic replay.
/// </summary>
public partial class csBoard
{
    /// <summary>
    /// A saved match for the board to rebuild: set before the board scene loads (a resumed match, a replay) or when
    /// the server's log of the running match arrives (a synchronization); the board clears it once used.
    /// </summary>
    public static BoardBackup? recovery;

    /// <summary>The entries being followed (the stored log, or a variation of it), in the plain form "a,b,c".</summary>
    public List<string> ReplayMoves = [];
    /// <summary>The entries of the stored log, unchanged.</summary>
    public string[] ReplayBackup = [];
    /// <summary>Index of the next entry to apply.</summary>
    public int nReplayMove;
    /// <summary>Entries of <see cref="ReplayMoves"/> that count.</summary>
    public int nReplayTotalMove;
    /// <summary>Turn counter at the end of the stored log.</summary>
    public int nOrgReplayTotalTurn;
    /// <summary>Turn counter at the end of the log being followed.</summary>
    public int nReplayTotalTurn;
    /// <summary>Entry where the viewer's variation begins; −1 when there is none.</summary>
    public int nModifiedMoveStart = -1;
    /// <summary>A variation is shown.</summary>
    public bool bModified;
    /// <summary>The server's log is being fetched to synchronize with: the opponent's messages wait meanwhile.</summary>
    public bool bSynchronizing;
    /// <summary>Time of the last automatic step, or of the last frame of an animation.</summary>
    public float tLastReplay;
    /// <summary>The server's log of the running match, arrived for a synchronization and waiting for the late update.</summary>
    private BoardBackup? syncBackup;

    /// <summary>Speeds of the automatic replay, in seconds between steps; the speed button goes down the list and round.</summary>
    public static int NextReplayDelay(int delay) => delay <= 1 ? 10 : delay / 2;

    /// <summary>
    /// Rebuilds a match from a backup: every entry applied through the common move path without marks, effects,
    /// dialogs or animation, then the clocks from its times. A resumed or synchronized match stands at the end of
    /// the log; a replay goes back to the start, knowing the length of the game.
    /// </summary>
    public void OnRecoverGame(BoardBackup bk, bool bRecovery)
    {
        ReplayBackup = [.. BoardBackup.Entries(bk.strLog, host.Log)];
        resetBoard();
        nReplayMove = 0;
        reloadReplay();
        bRebuilding = true;
        try
        {
            while (ReplayForward()) { }
        }
        finally { bRebuilding = false; }
        AdjustPosition();
        bIgnoreRecalcTime = false;
        nOrgReplayTotalTurn = nReplayTotalTurn = nTurn;
        SetClockFromLog(WhiteClock, playerWhite, bk.LT1);
        SetClockFromLog(BlackClock, playerBlack, bk.LT2);
        host.Log($"rebuilt {nReplayMove} log entries: turn {nTurn}, times {bk.LT1} / {bk.LT2}");
        if (IsReplay())
        {
            resetBoard();
            nReplayMove = 0;
            reloadReplay();
            DisableClocks();
            UpdateMoveCount();
        }
        // The draw offer counts the half-moves of the whole game, not the turn changes seen here.
        else nDrawSuggestDelay = Math.Min(nDrawSuggestDelay, DrawSuggestStart - nTurn);
        host.ShowWait(false);
        host.CancelDialog(DLG_TYPE.DLG_ALL);
        AskPendingPromotion();
    }

    /// <summary>A clock takes the time the log says its side had; a time beyond what a match starts with is not believed.</summary>
    private static void SetClockFromLog(ClockCore clock, Net.player? p, int t) =>
        clock.Set(p?.RID ?? clock.RID, Math.Clamp(t, 0, ClockCore.StartTime));

    /// <summary>
    /// A pawn of this device waits on the last rank for its promotion (the log ended between the pawn's move and
    /// its promotion): the question is asked again.
    /// </summary>
    private void AskPendingPromotion()
    {
        if (idPromotion >= 0 && GetPlayerType(true) == PLAYER_TYPE.LOCAL && result is null)
            host.CreateDialog(DLG_TYPE.DLG_PROMOTION, csText.Type.NONE, idPromotion);
    }

    /// <summary>
    /// One half-move forwards: the next entry, and with a pawn's move to the last rank its promotion too. Answers
    /// whether more entries remain. An entry that is not a legal continuation ends the log there.
    /// </summary>
    public bool ReplayForward()
    {
        if (nReplayMove >= nReplayTotalMove) return false;
        int t0 = nTurn;
        AdjustPosition();
        while (nReplayMove < nReplayTotalMove)
        {
            if (!ApplyEntry(ReplayMoves[nReplayMove]))
            {
                CutLog(nReplayMove);
                break;
            }
            nReplayMove++;
            if (nTurn != t0) return nReplayMove < nReplayTotalMove;
        }
        // The entries ran out with a pawn on the last rank and no promotion. A watched game ends the half-move there,
        // with the pawn a pawn; a match being played keeps its turn open for the promotion still to come.
        if (idPromotion >= 0 && IsReplay())
        {
            idPromotion = -1;
            TurnOver();
        }
        return false;
    }

    /// <summary>
    /// Applies one entry when it is a legal continuation: a move of the side to move's piece, a promotion of the
    /// pawn waiting on the last rank to a piece of its side, or a reserved formation entry (which changes nothing).
    /// </summary>
    private bool ApplyEntry(string entry)
    {
        BoardBackup.TryRead(entry, out int a, out int b, out int c);
        switch (a)
        {
            case BoardBackup.FORMATION:
                return true;
            case BoardBackup.PROMOTION:
                if (idPromotion < 0 || b != idPromotion || !IsPromotionOf(pcs[b].bSide, c)) return false;
                OnPromotion(b, c);
                return true;
            default:
                return (uint)a <= 31 && idPromotion < 0 && position.CanMove(a, b, c, bCheckAlarm: false) && completeMove(a, b, c, false);
        }
    }

    /// <summary>The log ends before entry <paramref name="index"/>, which cannot be played.</summary>
    private void CutLog(int index)
    {
        host.Log($"log entry {index} '{ReplayMoves[index]}' cannot be played at turn {nTurn}: the log ends before it");
        ReplayMoves.RemoveRange(index, ReplayMoves.Count - index);
        nReplayTotalMove = index;
        if (!bModified && ReplayBackup.Length > index) ReplayBackup = ReplayBackup[..index];
    }

    /// <summary>
    /// One half-move backwards: the entries back to the last move (a promotion goes back with its pawn's move), and
    /// the position saved before it. Back at the start of the variation, the stored game is followed again.
    /// Answers whether earlier entries remain.
    /// </summary>
    public bool ReplayBackward()
    {
        if (nReplayMove <= 0) return false;
        int t0 = nTurn;
        while (nReplayMove > 0 && nTurn == t0)
        {
            nReplayMove--;
            BoardBackup.TryRead(ReplayMoves[nReplayMove], out int a, out _, out _);
            if (a >= 0) position.rule.nTurn--;
        }
        if (nTurn != t0) StepBack();
        AdjustPosition();
        if (nReplayMove == nModifiedMoveStart) reloadReplay();
        return nReplayMove > 0;
    }

    /// <summary>
    /// The position before the last move comes back: piece table, board and idle counter, and the record of
    /// positions reached loses the ones after it, so that they no longer count for a repetition.
    /// </summary>
    private void StepBack()
    {
        position.popPair();
        if (captureTurns.TryPop(out int t)) nLastCaptureTurn = t;
        if (arrayHash.Count > nTurn) arrayHash.RemoveRange(nTurn, arrayHash.Count - nTurn);
        idPromotion = -1;
    }

    /// <summary>The stored game is followed again: no variation, its entries and its length.</summary>
    public void reloadReplay()
    {
        nModifiedMoveStart = -1;
        bModified = false;
        nReplayTotalTurn = nOrgReplayTotalTurn;
        ReplayMoves = [.. ReplayBackup];
        nReplayTotalMove = ReplayMoves.Count;
    }

    /// <summary>Back to the start position of the stored game.</summary>
    public void ReplayRewind()
    {
        resetBoard();
        nReplayMove = 0;
        reloadReplay();
    }

    /// <summary>
    /// A move or promotion the viewer played in a replay: the stored one advances the replay; any other begins a
    /// variation (or continues it), which cuts off the rest of the stored game until the viewer steps back to it.
    /// </summary>
    public void UpdateReplay(string strMove)
    {
        if (!IsReplay()) return;
        if (!bModified && nReplayMove < nReplayTotalMove && ReplayMoves[nReplayMove] == strMove)
        {
            nReplayMove++;
            UpdateMoveCount();
            return;
        }
        if (nModifiedMoveStart < 0) nModifiedMoveStart = nReplayMove;
        bModified = true;
        if (nReplayMove < ReplayMoves.Count) ReplayMoves.RemoveRange(nReplayMove, ReplayMoves.Count - nReplayMove);
        ReplayMoves.Add(strMove);
        nReplayMove++;
        nReplayTotalMove = nReplayMove;
        nReplayTotalTurn = nTurn;
        UpdateMoveCount();
    }

    /// <summary>The move counter: the turn counter and the length of the game followed, red in a variation.</summary>
    public void UpdateMoveCount() =>
        host.ShowMoveCount(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{nTurn:D}/{nReplayTotalTurn:D}"), bModified);

    /// <summary>
    /// After a jump in the position: every model to its piece's kind and place, the last-moved mark on the piece
    /// moved in the previous half-move (the highest id when several were), no selection and no second tap awaited.
    /// </summary>
    public void AdjustPosition()
    {
        int last = -1;
        if (nTurn > 0)
            for (int id = 0; id < 32; id++)
                if (pcs[id].nLastMovedTurn == nTurn - 1 && !pcs[id].bCaptured) last = id;
        host.AdjustPieces();
        if (last >= 0) host.ShowMark(BoardMark.LastMoved, pcs[last].x, pcs[last].y, 0);
        else host.RemoveMark(BoardMark.LastMoved);
        idLastMoved = last;
        host.RemoveMark(BoardMark.Selection);
        RemoveNextMove();
        input.Deselect();
        input.ClearDeadline();
    }

    /// <summary>The replay's buttons: rewind, one half-move back or on, ten back or on, the automatic replay and its speed.</summary>
    public void OnReplayButton(int id)
    {
        if (!IsReplay()) return;
        tLastReplay = host.Now;
        switch (id)
        {
            case 10: ReplayRewind(); break;
            case 11: ReplayBackward(); break;
            case 12: ReplayForward(); break;
            case 13: for (int i = 0; i < 10; i++) ReplayBackward(); break;
            case 14: for (int i = 0; i < 10; i++) ReplayForward(); break;
            case 15: bAutoReplay = !bAutoReplay; return;
            case 16: tReplayDelay = NextReplayDelay(tReplayDelay); return;
            default: return;
        }
        UpdateMoveCount();
    }

    /// <summary>
    /// The replay's part of the late update: the automatic replay's controls, and its next step once the pieces have
    /// come to rest and the delay has passed since.
    /// </summary>
    private void UpdateAutoReplay()
    {
        float now = host.Now;
        if (host.IsAnimating)
        {
            tLastReplay = now;
            host.ShowReplayState(bAutoReplay, tReplayDelay, tReplayDelay, false);
            return;
        }
        if (bAutoReplay && nReplayMove < nReplayTotalMove)
            host.ShowReplayState(true, tReplayDelay, Math.Clamp(tReplayDelay - (int)(now - tLastReplay), 0, tReplayDelay), true);
        else
        {
            tLastReplay = now;
            host.ShowReplayState(bAutoReplay, tReplayDelay, tReplayDelay, false);
        }
        if (bAutoReplay && now > tLastReplay + tReplayDelay)
        {
            tLastReplay = now;
            ReplayForward();
            UpdateMoveCount();
        }
    }

    /// <summary>
    /// Synchronizes a running network match with the server's log: the opponent's messages wait while it is fetched,
    /// and the match is rebuilt from it in the next late update; without a game in progress the match goes on as it is.
    /// </summary>
    public void ForceSyncGame()
    {
        if (bSynchronizing) return;
        host.Log($"synchronizing with the server's log of game {host.GameRID}");
        host.CreateDialog(DLG_TYPE.DLG_SIMPLEWAIT, csText.Type.NONE, 0);
        bSynchronizing = true;
        host.RequestCurrentGame(host.GameRID, (bk, _) =>
        {
            if (bk is not null)
            {
                syncBackup = bk;
                return;
            }
            host.Log("the server keeps no game in progress to synchronize with");
            bSynchronizing = false;
            host.CancelDialog(DLG_TYPE.DLG_SIMPLEWAIT);
        });
    }

    /// <summary>The server's log arrived: the running match is rebuilt from it and the messages that waited are handled.</summary>
    private void ApplySynchronization()
    {
        if (!bSynchronizing || syncBackup is not { } bk) return;
        syncBackup = null;
        OnRecoverGame(bk, false);
        bSynchronizing = false;
        nLastTurn = int.MaxValue;
    }
}
