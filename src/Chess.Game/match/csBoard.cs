using Chess.Core.Rules;
using Chess.Core.Text;
using Chess.Engine;
using Chess.Game.Net;
using Chess.Game.Shell;
using Chess.Game.Assets;

namespace Chess.Game.Match;

/// <summary>How a side of the match is controlled.</summary>
public enum PLAYER_TYPE { LOCAL = 0, REMOTE = 1, REPLAY = 2, NONE = 3, COMPUTER = 4 }

/// <summary>
/// The match controller of the board scene: player kinds, set-up, the common move path of every move
/// source (local selections, the opponent's messages, a stored log), promotion, the end of each
/// half-move and its evaluation, the two clocks and the messages exchanged with the opponent's client.
/// The position itself — piece table, rule engine, hash history — is a <see cref="ChessPosition"/> the
/// controller owns; everything drawn, heard or sent goes through <see cref="host"/>. It runs without a
/// window: a host that leaves the seams at their defaults plays the same match.
/// </summary>
public partial class csBoard : ScriptBehaviour, IPositionView
{
    public const int UT_WHITECHO = 2048;
    public const float MOTION_TIME = 0.5f;
    public const int WAIT_FOR_DISCONNECTED_OPPONENT = 30;
    /// <summary>Time of each clock at the start of an offline match: 5 minutes and 3 periods of 30 seconds, in sixteenths.</summary>
    public const int LocalMatchTime = 6240;

    // ---- static match settings (set before the board scene loads; they outlive it) ----
    public static PLAYER_TYPE typeWhite = PLAYER_TYPE.LOCAL;
    public static PLAYER_TYPE typeBlack = PLAYER_TYPE.LOCAL;
    /// <summary>The board of the match being played: a pointer for the scene's other parts.</summary>
    public static csBoard? theBoard;
    public static bool bLastPlayedGameIsVictory;
    public static bool bAutoReplay;
    public static int tReplayDelay = 1;
    /// <summary>The picture behind the board: the stored option.</summary>
    public static int iBackgroundTile { get => csOption.iBackgroundTile; set => csOption.iBackgroundTile = value; }
    /// <summary>Profiles of White and Black; their ranking ids name the sides in messages and clocks.</summary>
    public static player? playerWhite, playerBlack;

    // ---- the position ----
    public readonly ChessPosition position = new();
    public csRuleBase rule => position.rule;
    public piece[] pcs => position.pcs;
    public Stack<piece[]> pcsStack => position.pcsStack;
    public List<int> arrayHash => position.arrayHash;
    public int nLastCaptureTurn { get => position.nLastCaptureTurn; set => position.nLastCaptureTurn = value; }
    public int nTurn => position.rule.nTurn;

    public int idLastMoved = -1;
    /// <summary>Turn counter for which the turn-end evaluation last ran.</summary>
    public int nLastTurn = int.MaxValue;
    public bool bUpsideDown;
    public bool bReverseHan;
    /// <summary>A saved match is being rebuilt: no marks, effects, dialogs or animation.</summary>
    public bool bRebuilding;
    /// <summary>Id of the pawn whose promotion is awaited (the turn stays open meanwhile); −1 when none.</summary>
    public int idPromotion = -1;
    /// <summary>The result reported last, if any.</summary>
    public MatchOutcome? result;
    /// <summary>The idle counter before each move carried out, restored with the move's position when a replay steps back.</summary>
    private readonly Stack<int> captureTurns = new();

    /// <summary>The rest of the board scene; in a scene, its engine-backed part by default.</summary>
    public IMatchHost host;
    public readonly BoardInput input;

    public csBoard()
    {
        host = new BoardSceneHost(this);
        position.view = this;
        position.log = line => host.Log(line);
        input = new BoardInput(new InputHost(this), new BoardGeometry(new(-3.5f, 0, -3.5f), new(3.5f, 0, 3.5f)));
        WhiteClock.Expired += TimeOut;
        BlackClock.Expired += TimeOut;
    }

    // ---- engine calls ----

    /// <summary>The screen never dims or sleeps while the board scene runs.</summary>
    protected override void Awake() => Screen.sleepTimeout = SleepTimeout.NeverSleep;

    protected override void Start() => StartMatch();

    protected override void Update() => Step(Time.deltaTime);

    protected override void LateUpdate() => DetectTurnEnd(Time.deltaTime);

    /// <summary>A running clock keeps running while the application is in the background.</summary>
    protected override void OnApplicationPause(bool paused)
    {
        WhiteClock.OnApplicationPause(paused);
        BlackClock.OnApplicationPause(paused);
    }

    /// <summary>
    /// One frame of the controller: the clocks advance and every peer message waiting is handled, in order (unless
    /// the match is being synchronized with the server's log: they wait for the rebuilt position).
    /// </summary>
    public void Step(float dt)
    {
        WhiteClock.Update(dt);
        BlackClock.Update(dt);
        while (!bSynchronizing && host.TakeMessage() is { } msg) OnNetMessage(msg);
    }

    // ---- scene start ----

    /// <summary>
    /// Scene start: the controller becomes the running one, sets up the pieces (or rebuilds the saved match it was
    /// handed) and greets the opponent.
    /// </summary>
    public void StartMatch()
    {
        theBoard = this;
        bUpsideDown = (playerBlack is not null && host.MyRID != 0 && host.MyRID == playerBlack.RID) || PlayerTakesBlack();
        bReverseHan = IsLocalGame() && !IsComputerGame() && csOption.bTableLayout;
        resetBoard();
        WhiteClock.RID = playerWhite?.RID ?? 0;
        BlackClock.RID = playerBlack?.RID ?? 0;
        if (host.MyRID != 0 && GetPlayer(host.MyRID) is { } me) me.bCheckAlert = host.CheckAlarm;
        if (recovery is { } bk)
        {
            recovery = null;
            OnRecoverGame(bk, true);
            if (IsConnected() && host.RatedGameInProgress) AwaitOpponent();
        }
        else if (typeWhite == PLAYER_TYPE.NONE && typeBlack == PLAYER_TYPE.NONE)
            host.CreateDialog(DLG_TYPE.DLG_WAIT_ENTER, csText.Type.NONE, 0);
        if (!IsReplay() && !IsLocalGame()) SendReady();
        CheckView();
    }

    /// <summary>
    /// The game's half-moves in SAN ("e4", "Nbd7", "exd8=Q+", "Qh4#") as they were made; after a step back in a
    /// replay the first <see cref="nTurn"/> are the game shown. A pawn's move that awaits its promotion is not in yet.
    /// </summary>
    public readonly List<string> SanMoves = [];
    string? pendingSan;
    /// <summary>The result of the match once it ended ("1-0 · Checkmate"), shown beside the board until the player leaves.</summary>
    public string? ResultText;

    /// <summary>Back to the start position.</summary>
    public void resetBoard()
    {
        SanMoves.Clear();
        pendingSan = null;
        ResultText = null;
        host.ClearMotions();
        host.RemoveMark(BoardMark.Selection);
        host.RemoveMark(BoardMark.LastMoved);
        host.RemoveMark(BoardMark.NextMove);
        input.Deselect();
        nextMove = null;
        idPromotion = -1;
        result = null;
        nLastTurn = -3;
        tMyTurnWait = 0;
        captureTurns.Clear();
        host.PiecesDestroyed();
        position.resetBoard();
        if (IsLocalGame())
        {
            WhiteClock.Set(playerWhite?.RID ?? -1, LocalMatchTime);
            BlackClock.Set(playerBlack?.RID ?? -2, LocalMatchTime);
            rule.nRuleVersion = 8;
            host.PlayStartSound();
        }
    }

    public void CheckView() => host.CheckView(bUpsideDown);

    // ---- derived questions ----

    /// <summary>Both sides are played on this device: by its players, or one of them by the computer.</summary>
    public static bool IsLocalGame() => (typeWhite is PLAYER_TYPE.LOCAL or PLAYER_TYPE.COMPUTER) && (typeBlack is PLAYER_TYPE.LOCAL or PLAYER_TYPE.COMPUTER);
    public static bool IsReplay() => typeWhite == PLAYER_TYPE.REPLAY || typeBlack == PLAYER_TYPE.REPLAY;
    public static bool IsNetworkGame() => typeWhite == PLAYER_TYPE.REMOTE || typeBlack == PLAYER_TYPE.REMOTE;
    public static bool IsConnected() =>
        (typeWhite == PLAYER_TYPE.LOCAL && typeBlack == PLAYER_TYPE.REMOTE) || (typeWhite == PLAYER_TYPE.REMOTE && typeBlack == PLAYER_TYPE.LOCAL);

    public bool IsMiddleOfNetworkGame() => IsNetworkGame() && host.RatedGameInProgress;
    public bool IsEndOfNetworkGame() => IsNetworkGame() && !host.RatedGameInProgress;

    /// <summary>The main player's profile (bMy true) or the other one; the main player plays Black when the board is upside down.</summary>
    public player? GetPlayer(bool bMy) => bMy == bUpsideDown ? playerBlack : playerWhite;
    /// <summary>The kind of the side that is not the main player's.</summary>
    public PLAYER_TYPE GetOpponentType() => bUpsideDown ? typeWhite : typeBlack;

    /// <summary>The side to move: White (true) when the turn counter is even.</summary>
    public bool GetPlayerSide() => position.GetPlayerSide();
    public PLAYER_TYPE GetPlayerType(bool bCurrent) => GetPlayerSide() == bCurrent ? typeWhite : typeBlack;
    public static PLAYER_TYPE GetPlayerType(int rid) =>
        rid == playerWhite?.RID ? typeWhite : rid == playerBlack?.RID ? typeBlack : PLAYER_TYPE.NONE;
    public static player? GetPlayer(int rid) => rid == playerWhite?.RID ? playerWhite : rid == playerBlack?.RID ? playerBlack : null;
    public bool IsMyTurn() => GetPlayerType(true) is PLAYER_TYPE.LOCAL or PLAYER_TYPE.REPLAY;

    public static void SetPlayerType(int rid, PLAYER_TYPE t)
    {
        if (rid == playerWhite?.RID) typeWhite = t;
        if (rid == playerBlack?.RID) typeBlack = t;
    }

    /// <summary>The name of the side to move ("White" or "Black").</summary>
    public string GetPlayerSideName()
    {
        var names = csText.get(csText.Type.RL_SIDE).Split('/');
        int i = GetPlayerSide() ? 0 : 1;
        return i < names.Length ? names[i] : "";
    }

    public float getScore(bool bSide) => rule.getNormalScore(bSide);
    public bool GetDominentSide() => position.GetDominentSide();
    public bool IsMyKingAlive(bool bWhiteCho) => position.IsMyKingAlive(bWhiteCho);

    // ---- piece table access (the rule engine reaches it through the position) ----

    public piece get(int id) => position.get(id);
    public void push() => position.push();
    public void pop() => position.pop();

    // ---- the common move path ----

    /// <summary>
    /// Carries out an accepted move. A move the position refuses (an own piece on the target, a castling
    /// without its rook, an en passant without its pawn) changes nothing and the turn stays: false.
    /// A pawn reaching the last rank keeps the turn open until its promotion arrives.
    /// </summary>
    public bool completeMove(int id, int row, int col, bool bForceEvent)
    {
        captureTurns.Push(nLastCaptureTurn);
        // written against the position before the move; its check or mate mark once the half-move is over
        string san = SanNotation.Body(position, id, row, col);
        position.pushPair();
        input.ClearDeadline();
        if (!updateMove(id, row, col))
        {
            position.popPair();
            captureTurns.Pop();
            host.Log($"refused move {id},{row},{col} at turn {nTurn}");
            return false;
        }
        pendingSan = san;
        if (!bRebuilding)
        {
            host.ShowMark(BoardMark.LastMoved, row, col, 0);
            idLastMoved = id;
            host.RemoveMark(BoardMark.Selection);
            RemoveNextMove();
            input.Deselect();
        }
        if ((pcs[id].nType & 0x700) != piece.PAWN || (col != 0 && col != rule.MAXCOL))
        {
            TurnOver();
            return true;
        }
        idPromotion = id;
        var side = GetPlayerType(true);
        if (!bRebuilding && (side == PLAYER_TYPE.LOCAL || (side == PLAYER_TYPE.REPLAY && bForceEvent)))
            host.CreateDialog(DLG_TYPE.DLG_PROMOTION, csText.Type.NONE, id);
        return true;
    }

    /// <summary>Carries out the move on the position: capture, castling's rook shift, en passant, the new hash.</summary>
    public bool updateMove(int id, int row, int col) => position.updateMove(id, row, col);

    /// <summary>
    /// A local move. In a connected match the mover's clock runs (a stopped period comes back), its time goes to
    /// the opponent, the move is recorded on the server with that time and sent; then it is carried out here and
    /// written to the replay log.
    /// </summary>
    public void ReportMove(int id, int row, int col)
    {
        if (!IsMyTurn()) return;
        if (IsConnected()) SendMove(id, row, col);
        completeMove(id, row, col, true);
        string entry = BoardBackup.Entry(id, row, col);
        host.UpdateReplay(entry);
        UpdateReplay(entry);
    }

    /// <summary>The answer k (0 queen, 1 rook, 2 bishop, 3 knight) of the promotion dialog for pawn id.</summary>
    public void OnPromotionChosen(int id, int k)
    {
        int newType = (id < 16 ? 0x200 : 0xA00) + k * 0x100;
        ReportPromotion(id, newType);
    }

    public void ReportPromotion(int id, int newType)
    {
        if (IsConnected()) SendPromotion(id, newType);
        OnPromotion(id, newType);
        string entry = BoardBackup.Entry(BoardBackup.PROMOTION, id, newType);
        host.UpdateReplay(entry);
        UpdateReplay(entry);
    }

    /// <summary>A promotion, chosen here, received or read from a log: the new kind, its model, the end of the half-move.</summary>
    public void OnPromotion(int id, int newType)
    {
        position.setPromotion(id, newType);
        if (pendingSan is not null) pendingSan += "=" + " KQRBNP"[(newType >> 8) & 7];
        host.PieceRebuilt(id);
        idPromotion = -1;
        TurnOver();
    }

    /// <summary>Ends the half-move; with the check alarm on, a king left in check is marked.</summary>
    public void TurnOver()
    {
        position.TurnOver();
        if (pendingSan is not null)
        {
            // a replay's step back left later moves behind: the game goes on from here
            int before = nTurn - 1;
            if (before >= 0 && SanMoves.Count > before) SanMoves.RemoveRange(before, SanMoves.Count - before);
            SanMoves.Add(pendingSan + SanNotation.Mark(position));
            pendingSan = null;
        }
        if (bRebuilding || !host.CheckAlarm) return;
        bool side = GetPlayerSide();
        if (rule.isKingAttacked(side))
        {
            rule.getKingPosition(side, out int r, out int c);
            host.ShowMark(BoardMark.Check, r, c, 5);
        }
    }

    // ---- the end of a half-move ----

    /// <summary>
    /// After every update of the frame: the server's log arrived for a synchronization is rebuilt, a changed turn
    /// counter runs the turn-end evaluation (while the turn of a network match stands, the local time goes to the
    /// opponent every 10 seconds and the opponent's is followed), then the automatic replay of a replay, or the
    /// are-you-there and draw-offer buttons of a network match.
    /// </summary>
    public void DetectTurnEnd(float dt = 0)
    {
        ApplySynchronization();
        DetectTurnChange(dt);
        if (IsReplay()) UpdateAutoReplay();
        else if (!IsLocalGame()) UpdateRequests(dt);
    }

    private void DetectTurnChange(float dt)
    {
        if (IsNetworkGame())
        {
            if (nLastTurn == nTurn)
            {
                tmInformTimer -= dt;
                if (tmInformTimer < 0 && IsConnected()) ReportLeftTime();
                UpdateOpponentLeftTime();
                return;
            }
            nLastTurn = nTurn;
            nDrawSuggestDelay--;
            OnNextTurn();
            return;
        }
        if (nLastTurn == nTurn) return;
        nLastTurn = nTurn;
        OnNextTurn();
    }

    /// <summary>The turn-end evaluation of the position now on the board.</summary>
    public void OnNextTurn()
    {
        host.CancelDialog(DLG_TYPE.DLG_WAIT_TIMEOUTCONFIRM);
        bool toMove = GetPlayerSide(), mover = !toMove;
        if (!IsReplay() && host.CheckAlarm && rule.isKingAttacked(mover))
            host.ShortMessage(csText.get(csText.Type.INFO_CHECKALARM_OFF), MessageSound.Incoming);

        // Nobody plays the side to move, or the game is only watched: the ending is told, no result follows.
        if (GetPlayerType(true) == PLAYER_TYPE.NONE || IsReplay())
        {
            if (position.EvaluateTurnEnd(bWatching: true) is not { } seen) return;
            string text = csText.get(MatchOutcome.Reason(seen.type));
            if (seen.type == QUIT_TYPE.CHECKMATE)
                text = csText.get(seen.bWhiteWins ? csText.Type.DLG_CHOWIN : csText.Type.DLG_HANWIN) + text;
            host.ShortMessage(string.Format(text, GetPlayerSideName()), MessageSound.Accepted);
            return;
        }

        if (IsConnected() || IsLocalGame()) TurnClocks();

        if (position.EvaluateTurnEnd() is { } end) ReportGameResult(end.bWhiteWins, end.type);
    }

    /// <summary>
    /// An ending: its result dialog and report. A network match ends once: an ending that comes after its
    /// result (a late message, a clock that ran out meanwhile) is only logged.
    /// </summary>
    public void ReportGameResult(bool bPlayer1Win, QUIT_TYPE type)
    {
        if (result is not null && !IsLocalGame() && !IsReplay() && !host.RatedGameInProgress)
        {
            host.Log($"the match has ended already: {type} ignored");
            return;
        }
        result = new MatchOutcome(type, bPlayer1Win);
        host.ReportGameResult(bPlayer1Win, type);
    }

    // ---- the position's notifications ----

    void IPositionView.OnPieceCreated(int id) => host.PieceCreated(id);
    void IPositionView.OnPiecePlaced(int id, int row, int col, bool bCaptureMove) => host.PieceMoved(id, row, col, bCaptureMove, !bRebuilding);
    void IPositionView.OnCastling(int row, int col)
    {
        if (!bRebuilding) host.ShowMark(BoardMark.Castling, row, col, 5);
    }
    void IPositionView.OnEnPassant(int row, int col)
    {
        if (!bRebuilding) host.ShowMark(BoardMark.EnPassant, row, col, 5);
    }
}
