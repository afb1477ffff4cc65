using System.Numerics;
using Chess.Core.Rules;
using Chess.Core.Net;
using Chess.Core.Text;
using Chess.Game.Assets;

namespace Chess.Game.Match;

/// <summary>The shell's sounds that go with a short message.</summary>
public enum MessageSound { Incoming, Accepted, Warning }

/// <summary>
/// What the match controller needs from the rest of the board scene: piece models and marks, sounds,
/// dialogs and results, the short-message banner, the opponent's client, the server's record and the replay log.
/// Every member has a default that does nothing, so a controller without a scene (perft, tests of the
/// rules) plays its match all the same.
/// </summary>
public interface IMatchHost
{
    /// <summary>The check-alarm option: moves that leave the own king attacked are refused.</summary>
    bool CheckAlarm => true;
    /// <summary>Seconds on the scene clock (double-tap windows).</summary>
    float Now => 0;
    /// <summary>A rated game is in progress (its id is not 0).</summary>
    bool RatedGameInProgress => false;
    /// <summary>The local player's ranking id; 0 when nobody is logged in.</summary>
    int MyRID => 0;

    void PieceCreated(int id) { }
    void PiecesDestroyed() { }
    /// <summary>The piece stands on (row, col) now; animated unless a saved match is being rebuilt.</summary>
    void PieceMoved(int id, int row, int col, bool bCaptureMove, bool bAnimated) { }
    /// <summary>The piece changed its kind (promotion): its model is rebuilt where it stands.</summary>
    void PieceRebuilt(int id) { }
    void ClearMotions() { }

    void ShowMark(BoardMark mark, int row, int col, float seconds) { }
    void RemoveMark(BoardMark mark) { }
    void PlayStartSound() { }
    void PlayNotYourTurn() { }
    void ShowCastlingHint() { }
    /// <summary>Runs the action after the given number of seconds.</summary>
    void After(float seconds, Action action) => action();
    /// <summary>Turns the board to be seen from Black's side, or back.</summary>
    void CheckView(bool bUpsideDown) { }

    void CreateDialog(DLG_TYPE type, csText.Type info, int nParam) { }
    /// <summary>Closes the top dialog when it is of the given kind.</summary>
    void CancelDialog(DLG_TYPE type) { }
    void ReportGameResult(bool bPlayer1Win, QUIT_TYPE type) { }
    void ShortMessage(string text, MessageSound sound) { }

    /// <summary>A message to the opponent's client: to everyone in the match (<paramref name="idTarget"/> 0) or one player.</summary>
    void Talk(MSG_TYPE type, int param1, int param2, int idTarget, bool bEcho) { }
    /// <summary>The next message from the opponent's client waiting to be handled, or null.</summary>
    GameProtocol.typeNotify? TakeMessage() => null;
    /// <summary>Records a half-move of the rated game on the server: the mover's side, its log entry and "|", its time left.</summary>
    void UpdateGameRecord(bool bSide, string strParam, int nLT) { }
    /// <summary>One entry of the replay log: "id,row,col" or "-2,id,newType".</summary>
    void UpdateReplay(string entry) { }

    // ---- recovery, replay and the requests of a network match ----

    /// <summary>Id of the rated game in progress; 0 when none.</summary>
    int GameRID => 0;
    /// <summary>A rematch's new game: its number becomes the game in progress, and the user data are stored.</summary>
    void OnNewGame(int nGameRID) { }
    /// <summary>
    /// Asks the server for the stored state of game <paramref name="nGameRID"/>; <paramref name="done"/> runs on the
    /// main thread with it (none when the server keeps no such game of this player in progress) and the game number
    /// the reply names.
    /// </summary>
    void RequestCurrentGame(int nGameRID, Action<BoardBackup?, int> done) { }
    /// <summary>Asks the server for a new game of the same White and Black; <paramref name="done"/> runs on the main thread with its number, 0 when refused.</summary>
    void RequestMatchRecord(int white, int black, Action<int> done) { }
    /// <summary>The connection's average echo delay, in seconds.</summary>
    float AvgPing => 0;
    /// <summary>The shell's wait indicator.</summary>
    void ShowWait(bool bShow) { }
    /// <summary>Pieces are still moving on the board.</summary>
    bool IsAnimating => false;
    /// <summary>After a jump in the position: every model of the kind of its piece, and on its way to its piece's place.</summary>
    void AdjustPieces() { }
    /// <summary>The replay's move counter, "n/N", red while a variation is shown.</summary>
    void ShowMoveCount(string text, bool bModified) { }
    /// <summary>The automatic replay's controls: on or off, the delay, and the seconds left to the next step while it counts.</summary>
    void ShowReplayState(bool bAuto, int tDelay, int tLeft, bool bCounting) { }
    /// <summary>Shows or hides the are-you-there button and the draw-offer button.</summary>
    void ShowMatchButtons(bool bAsk, bool bDraw) { }

    void Log(string line) { }

    // ---- the screen under the board input ----

    /// <summary>Asks the shell for full frame rate for the given seconds.</summary>
    void SetFullFrameRate(float seconds) { }
    /// <summary>A control of the interface lies under the screen point.</summary>
    bool HitsInterface(Vector2 screen) => false;
    /// <summary>The board point (board coordinates) under the screen point, or null.</summary>
    Vector3? HitBoard(Vector2 screen) => null;
    /// <summary>Anything at all lies under the screen point.</summary>
    bool HitsAnything(Vector2 screen) => false;
    /// <summary>The empty background was tapped.</summary>
    void NextBackground() { }
    /// <summary>A short message is on the screen (the castling hint waits for it).</summary>
    bool IsSpotMessageShown => false;
    /// <summary>The board's "not your turn" animation is playing.</summary>
    bool IsNotYourTurnPlaying => false;
    void FinishNotYourTurn() { }
}

/// <summary>A host that leaves every seam at its default.</summary>
public sealed class NullMatchHost : IMatchHost
{
    public static readonly NullMatchHost Instance = new();
}
