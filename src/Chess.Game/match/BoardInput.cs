using System.Numerics;
using Chess.Game.Assets;

namespace Chess.Game.Match;

/// <summary>Phases of a touch, as the platform numbers them.</summary>
public enum TouchPhase { Began = 0, Moved = 1, Stationary = 2, Ended = 3, Cancelled = 4 }

/// <summary>One touch of a frame.</summary>
public readonly record struct TouchPoint(int FingerId, Vector2 Position, TouchPhase Phase);

/// <summary>What the board input asks of the match and of the scene.</summary>
public interface IBoardInputHost
{
    float Now { get; }
    void SetFullFrameRate(float seconds);
    /// <summary>Touches are ignored: a rated network match has ended.</summary>
    bool InputBlocked { get; }
    bool IsMyTurn();
    /// <summary>Id of the piece on the square, −1 when empty.</summary>
    int Occupant(int row, int col);
    /// <summary>True for a White piece.</summary>
    bool PieceSide(int id);
    /// <summary>The side to move, true for White.</summary>
    bool SideToMove { get; }
    bool IsValidMove(int id, int row, int col);
    bool IsSuicideMove(int id, int row, int col);
    /// <summary>A king that has never moved (the castling hint).</summary>
    bool IsUnmovedKing(int id);
    bool CheckAlarm { get; }
    void StopAutoReplay();
    void ReportFocus(bool bToMove, int row, int col);
    void ReportMove(int id, int row, int col);

    /// <summary>The next-move mark is on the given square.</summary>
    bool IsNextMoveShown(int row, int col);
    bool IsNextMoveShown();
    /// <summary>Shows the next-move mark; blinking ones vanish after 3 seconds.</summary>
    void ShowNextMove(int row, int col, bool blink);
    void RemoveNextMove();
    /// <summary>Shows the refused-move mark for a second.</summary>
    void ShowBannedMove(int row, int col);
    void PlayNotYourTurn();
    bool IsNotYourTurnPlaying { get; }
    void FinishNotYourTurn();
    bool IsSpotMessageShown { get; }
    void ShowCastlingHint();
    /// <summary>Runs the action after the given number of seconds (a routine of the scene).</summary>
    void After(float seconds, Action action);

    /// <summary>A control of the interface lies under the screen point.</summary>
    bool HitsInterface(Vector2 screen);
    /// <summary>The board point (board coordinates) under the screen point, or null.</summary>
    Vector3? HitBoard(Vector2 screen);
    /// <summary>Anything at all lies under the screen point (board camera or interface camera).</summary>
    bool HitsAnything(Vector2 screen);
    /// <summary>The empty background was tapped: the next background picture.</summary>
    void NextBackground();
}

/// <summary>
/// The local player's selection of a piece and a target square with the pointer, touches or square
/// buttons, in single-tap mode (press on the target, release to move) or double-tap mode (a second tap
/// on the same target within 1.5 seconds moves).
/// </summary>
public sealed class BoardInput(IBoardInputHost host, BoardGeometry geometry)
{
    public const float DoubleTapWindow = 1.5f;
    public const float ButtonRelease = 0.25f;
    public const int SquareButtonBase = 1000;

    public int idSelected { get; private set; } = -1;
    public (int row, int col) posNextMove { get; private set; }
    /// <summary>Deadline of the confirming second tap; 0 when none.</summary>
    public float tmNextMoveAvail { get; private set; }
    public bool bDoubleClick { get; set; } = true;
    public bool bPressed { get; private set; }
    public int nLastFingerID { get; private set; } = -1;
    public TouchPhase oldPhase { get; private set; } = TouchPhase.Cancelled;

    public BoardGeometry Geometry => geometry;

    /// <summary>Forgets the selection and the second-tap deadline (after a move, a reset, a cleared focus).</summary>
    public void Deselect()
    {
        idSelected = -1;
        tmNextMoveAvail = 0;
    }

    public void ClearDeadline() => tmNextMoveAvail = 0;

    /// <summary>Id of the square button of (row, col).</summary>
    public static int SquareButtonId(int row, int col) => SquareButtonBase + col * 10 + row;

    /// <summary>
    /// Reads the pointer, or else the touches, of this frame: at most one event is handled per frame.
    /// </summary>
    public void ProcessTouch(bool pointerWentDown, bool pointerWentUp, Vector2 pointer, IReadOnlyList<TouchPoint> touches)
    {
        if (pointerWentDown)
        {
            bPressed = true;
            OnTouchBoard(pointer, TouchPhase.Began);
            return;
        }
        if (bPressed)
        {
            var phase = TouchPhase.Moved;
            if (pointerWentUp)
            {
                bPressed = false;
                phase = TouchPhase.Ended;
            }
            OnTouchBoard(pointer, phase);
            return;
        }
        foreach (var t in touches)
        {
            if (nLastFingerID != -1 && t.FingerId != nLastFingerID) continue;
            nLastFingerID = t.Phase is TouchPhase.Ended or TouchPhase.Cancelled ? -1 : t.FingerId;
            OnTouchBoard(t.Position, t.Phase);
            return;
        }
    }

    /// <summary>A screen point: a square of the board, the background, or a control above the board.</summary>
    public void OnTouchBoard(Vector2 screen, TouchPhase phase)
    {
        host.SetFullFrameRate(3);
        if (host.HitsInterface(screen))
        {
            oldPhase = phase;
            return;
        }
        var hit = host.HitBoard(screen);
        if (hit is { } p)
        {
            if (geometry.ToSquare(p) is var (row, col)) OnBoard(row, col, phase);
        }
        else if (phase == TouchPhase.Began && !host.HitsAnything(screen))
            host.NextBackground();
        oldPhase = phase;
    }

    /// <summary>
    /// A square button was clicked: a press now and a release a quarter second later, or sooner when another square is
    /// pressed first (each press is released before the next). False when the id is no square.
    /// </summary>
    public bool OnClick(int idButton)
    {
        int k = idButton - SquareButtonBase;
        if (k < 0 || k > 88) return false;
        ReleaseButton();
        int row = k % 10, col = k / 10, press = ++buttonPresses;
        OnBoard(row, col, TouchPhase.Began);
        buttonHeld = (row, col);
        host.After(ButtonRelease, () => { if (press == buttonPresses) ReleaseButton(); });
        return true;
    }

    private int buttonPresses;
    private (int row, int col)? buttonHeld;

    private void ReleaseButton()
    {
        if (buttonHeld is not { } held) return;
        buttonHeld = null;
        OnBoard(held.row, held.col, TouchPhase.Ended);
    }

    public void OnBoard(int row, int col, TouchPhase phase)
    {
        host.SetFullFrameRate(3);
        if (!BoardGeometry.OnBoard(row, col) || host.InputBlocked) return;
        int p = host.Occupant(row, col);
        if (!host.IsMyTurn())
        {
            if (p != -1 && phase == TouchPhase.Began && oldPhase != TouchPhase.Began) host.PlayNotYourTurn();
            return;
        }
        host.StopAutoReplay();
        switch (phase)
        {
            case TouchPhase.Moved:
                if (idSelected == -1) return;
                if (host.IsValidMove(idSelected, row, col)) showNextMoveFocus(row, col);
                else host.RemoveNextMove();
                return;
            case TouchPhase.Ended:
                if (bDoubleClick || idSelected == -1 || !host.IsNextMoveShown()) return;
                host.RemoveNextMove();
                if (host.IsValidMove(idSelected, row, col)) Final(row, col);
                return;
            case TouchPhase.Began:
                Began(p, row, col);
                return;
        }
    }

    private void Began(int p, int row, int col)
    {
        if (p != -1 && idSelected != -1 && host.PieceSide(p) == host.PieceSide(idSelected))
        {
            if (p == idSelected) return;
            Deselect();
            Select(p, row, col);
            return;
        }
        if (idSelected == -1)
        {
            if (p == -1)
            {
                host.RemoveNextMove();
                tmNextMoveAvail = 0;
            }
            else Select(p, row, col);
            return;
        }
        if (!host.IsValidMove(idSelected, row, col))
        {
            host.RemoveNextMove();
            tmNextMoveAvail = 0;
            if (host.IsUnmovedKing(idSelected) && !host.IsSpotMessageShown) host.ShowCastlingHint();
            return;
        }
        if (!bDoubleClick)
        {
            showNextMoveFocus(row, col);
            return;
        }
        bool confirming = host.IsNextMoveShown(row, col) && tmNextMoveAvail > 0 && host.Now <= tmNextMoveAvail;
        host.RemoveNextMove();
        if (confirming) Final(row, col);
        else showNextMoveFocus(row, col);
    }

    private void Select(int p, int row, int col)
    {
        if (host.PieceSide(p) == host.SideToMove)
        {
            idSelected = p;
            host.ReportFocus(true, row, col);
            if (host.IsNotYourTurnPlaying) host.FinishNotYourTurn();
        }
        else host.PlayNotYourTurn();
        host.RemoveNextMove();
        tmNextMoveAvail = 0;
    }

    private void Final(int row, int col)
    {
        if (IsMyKingSafeMove(row, col)) host.ReportMove(idSelected, row, col);
    }

    /// <summary>Shows the proposed target; in double-tap mode it blinks and opens the window for the second tap.</summary>
    public void showNextMoveFocus(int row, int col)
    {
        if (bDoubleClick) tmNextMoveAvail = host.Now + DoubleTapWindow;
        if (host.IsNextMoveShown(row, col)) return;
        posNextMove = (row, col);
        host.ShowNextMove(row, col, bDoubleClick);
    }

    /// <summary>With the check alarm on, refuses a move that leaves the own king attacked and shows why.</summary>
    public bool IsMyKingSafeMove(int row, int col)
    {
        if (!host.CheckAlarm || !host.IsSuicideMove(idSelected, row, col)) return true;
        host.RemoveNextMove();
        host.ShowBannedMove(row, col);
        posNextMove = (row, col);
        return false;
    }
}
