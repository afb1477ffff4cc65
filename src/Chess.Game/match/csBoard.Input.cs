using System.Numerics;
using Chess.Core.Rules;
using Chess.Game.Assets;

namespace Chess.Game.Match;

public partial class csBoard
{
    /// <summary>The square of the next-move mark, when it is shown.</summary>
    public (int row, int col)? nextMove;

    void RemoveNextMove()
    {
        nextMove = null;
        host.RemoveMark(BoardMark.NextMove);
    }

    /// <summary>
    /// A selection of the local player: the opponent sees it in a connected match. Only the selection of a
    /// piece to move is ever reported (<paramref name="bToMove"/> true).
    /// </summary>
    public void ReportFocus(bool bToMove, int row, int col)
    {
        if (IsConnected()) Talk(bToMove ? MSG_TYPE.MOVEFOCUS : MSG_TYPE.NEXTFOCUS, row, col);
        OnReportFocus(bToMove, row, col);
    }

    /// <summary>A selection, local or the opponent's: the selection mark on a piece to move, or the next-move mark for 3 seconds.</summary>
    public void OnReportFocus(bool bToMove, int row, int col)
    {
        if (bToMove)
        {
            host.ShowMark(BoardMark.Selection, row, col, 0);
            return;
        }
        RemoveNextMove();
        host.ShowMark(BoardMark.NextMove, row, col, 3);
    }

    /// <summary>The opponent cleared its selection: both marks go, nothing is selected, no second tap is awaited.</summary>
    public void ClearFocus()
    {
        host.RemoveMark(BoardMark.Selection);
        RemoveNextMove();
        input.Deselect();
    }

    /// <summary>Touches are ignored while a promotion is awaited, after a rated network match has ended and once a match against the computer has its result.</summary>
    public bool InputBlocked => idPromotion >= 0 || IsEndOfNetworkGame() || (IsComputerGame() && result is not null);

    /// <summary>A selection on a square, as a tap or a square button gives it: press and release.</summary>
    public void Tap(int row, int col)
    {
        input.OnBoard(row, col, TouchPhase.Began);
        input.OnBoard(row, col, TouchPhase.Ended);
    }

    /// <summary>The board input's view of the controller.</summary>
    private sealed class InputHost(csBoard b) : IBoardInputHost
    {
        public float Now => b.host.Now;
        public void SetFullFrameRate(float seconds) => b.host.SetFullFrameRate(seconds);
        public bool InputBlocked => b.InputBlocked;
        public bool IsMyTurn() => b.IsMyTurn();
        public int Occupant(int row, int col) => b.rule.get(row, col);
        public bool PieceSide(int id) => b.pcs[id].bSide;
        public bool SideToMove => b.GetPlayerSide();
        public bool IsValidMove(int id, int row, int col) => b.rule.isValidMove(id, row, col);
        public bool IsSuicideMove(int id, int row, int col) => b.rule.isSuicideMove(id, row, col);
        public bool IsUnmovedKing(int id) => (b.pcs[id].nType & 0x700) == piece.KING && b.pcs[id].nLastMovedTurn < 0;
        public bool CheckAlarm => b.host.CheckAlarm;
        public void StopAutoReplay() => bAutoReplay = false;
        public void ReportFocus(bool bToMove, int row, int col) => b.ReportFocus(bToMove, row, col);
        public void ReportMove(int id, int row, int col) => b.ReportMove(id, row, col);
        public bool IsNextMoveShown(int row, int col) => b.nextMove == (row, col);
        public bool IsNextMoveShown() => b.nextMove is not null;
        public void ShowNextMove(int row, int col, bool blink)
        {
            b.nextMove = (row, col);
            b.host.ShowMark(BoardMark.NextMove, row, col, blink ? 3 : 0);
        }
        public void RemoveNextMove() => b.RemoveNextMove();
        public void ShowBannedMove(int row, int col) => b.host.ShowMark(BoardMark.BannedMove, row, col, 1);
        public void PlayNotYourTurn() => b.host.PlayNotYourTurn();
        public bool IsNotYourTurnPlaying => b.host.IsNotYourTurnPlaying;
        public void FinishNotYourTurn() => b.host.FinishNotYourTurn();
        public bool IsSpotMessageShown => b.host.IsSpotMessageShown;
        public void ShowCastlingHint() => b.host.ShowCastlingHint();
        public void After(float seconds, Action action) => b.host.After(seconds, action);
        public bool HitsInterface(Vector2 screen) => b.host.HitsInterface(screen);
        public Vector3? HitBoard(Vector2 screen) => b.host.HitBoard(screen);
        public bool HitsAnything(Vector2 screen) => b.host.HitsAnything(screen);
        public void NextBackground() => b.host.NextBackground();
    }
}
