using System.Collections.Concurrent;
using System.Numerics;
using Chess.Core.Rules;
using Chess.Core.Text;
using Chess.Core.Uci;
using Chess.Engine;
using Chess.Game.Shell;
using Chess.Game.UI;

namespace Chess.Game.Match;

/// <summary>
/// The computer's side of a match, beside the match controller on the board scene's object. Whenever that side is to
/// move, the position is read here on the main thread and handed to the engine, which thinks on a worker thread; its
/// answer comes back through a queue that this component empties in its update, on the main thread, where the move is
/// checked against the rules and played through the controller's move path (<see cref="csBoard.PlayComputerMove"/>)
/// with the marks and motion of any move, no sooner than <see cref="MovePause"/> after the turn began. An answer for a
/// position that is no longer on the board (the match was restarted) is dropped. An engine that cannot start, crashes,
/// hangs past its time-out or chooses a move the rules refuse ends the computer's part: the side is handed to a player
/// of this device and a message says why; the board never waits for an engine that is gone.
/// With a player of this device on the other side it shows its level, whether it is thinking, and a button to give up.
/// </summary>
public sealed class ComputerPlayer : csMobileHelper
{
    /// <summary>The shortest time from the start of the computer's turn to its move: the opponent's piece lands first.</summary>
    public const float MovePause = 0.6f;
    public const int ButtonGiveUp = 300;

    private abstract record Answer;
    private sealed record Started(IMoveChooser? Chooser, string? Error) : Answer;
    private sealed record Chosen(string Position, ComputerMove Move) : Answer;
    private sealed record Pending(string Position, int Id, int Row, int Col, int PromoteTo, ComputerMove Move);

    private readonly ConcurrentQueue<Answer> answers = new();
    private readonly CancellationTokenSource life = new();
    private csBoard board = null!;
    private UciEngineOptions? engine;
    private Task<IMoveChooser?>? starting;
    private IMoveChooser? chooser;
    private Pending? pending;
    private bool thinking, handedOver;
    private int turnSeen = int.MinValue;
    private float turnStarted;
    private Task closing = Task.CompletedTask;
    private csQfText? status;

    /// <summary>White (true) or Black: the side the computer plays.</summary>
    public bool White { get; private set; }
    public ComputerSide Side { get; private set; } = ComputerSide.RandomMoves;
    /// <summary>Why the computer could not play on; null while it plays.</summary>
    public string? Failure { get; private set; }
    /// <summary>The engine is searching on its worker.</summary>
    public bool IsThinking => thinking;
    /// <summary>An answer from the worker waits for the main thread's next update.</summary>
    public bool HasAnswer => !answers.IsEmpty;
    /// <summary>Its engine is started and may be asked.</summary>
    public bool IsReady => chooser is not null && !handedOver;
    /// <summary>The engine of this player, once started (a random mover has none).</summary>
    public UciEngine? Engine => (chooser as EnginePlayer)?.Engine;
    /// <summary>The controls shown to the player of this device, if any.</summary>
    public GameObject? Controls { get; private set; }
    /// <summary>Done once the engine has been told to quit and its process has ended (after the component went or the computer stopped).</summary>
    public Task Closed => closing;

    /// <summary>
    /// Adds the computer's player for a side to the object of the match controller. <paramref name="engineOptions"/>
    /// runs the engine (none: the computer cannot play and the side is handed over); with <paramref name="uiCam"/>
    /// the player's controls are shown at the top right.
    /// </summary>
    public static ComputerPlayer Add(GameObject matchObject, bool white, ComputerSide side, UciEngineOptions? engineOptions, Camera? uiCam = null)
    {
        var player = matchObject.AddComponent<ComputerPlayer>();
        player.White = white;
        player.Side = side;
        player.engine = engineOptions;
        player.board = matchObject.GetComponent<csBoard>() ?? throw new InvalidOperationException("a computer player sits beside a match controller");
        player.board.bAgainstComputer = true;
        if (uiCam is not null) player.AddControls(uiCam);
        return player;
    }

    protected override void Start()
    {
        base.Start();
        if (!csOption.bCheckAlarm && Controls is not null) board.host.ShortMessage(ComputerTexts.CheckAlarmOn, MessageSound.Incoming);
        var side = Side;
        var options = engine;
        var token = life.Token;
        starting = Task.Run(async () =>
        {
            IMoveChooser? made = null;
            string? error = null;
            try
            {
                if (side.Random) made = new RandomMover();
                else if (options is null) error = ComputerTexts.InstallHint;
                else
                {
                    var player = await EnginePlayer.StartAsync(side.Level, options, token);
                    if (player.Failure is { } why)
                    {
                        error = why;
                        await player.DisposeAsync();
                    }
                    else made = player;
                }
            }
            catch (Exception e) { error = e.Message; }
            answers.Enqueue(new Started(made, error));
            return made;
        });
    }

    protected override void Update()
    {
        while (answers.TryDequeue(out var answer))
        {
            switch (answer)
            {
                case Started s: OnStarted(s); break;
                case Chosen c: OnChosen(c); break;
            }
        }
        if (board.nTurn != turnSeen)
        {
            turnSeen = board.nTurn;
            turnStarted = Time.time;
        }
        if (pending is { } p && Time.time >= turnStarted + MovePause && !DialogShown) Play(p);
        else if (ShouldThink) Think();
        ShowStatus();
    }

    protected override void OnDestroy()
    {
        life.Cancel();
        var start = starting;
        var previous = closing;
        closing = Task.Run(async () =>
        {
            await previous;
            if (start is not null && await start is { } made) await made.DisposeAsync();
        });
    }

    // ---- the worker's answers, on the main thread ----

    private void OnStarted(Started s)
    {
        if (s.Chooser is null)
        {
            HandOver(s.Error ?? "it could not be started");
            return;
        }
        chooser = s.Chooser;
        if (chooser is EnginePlayer p)
            board.host.Log($"computer ({SideName}): {p.Engine.Name} at level {Side.Level}, {p.Level.MoveTime.TotalMilliseconds:0} ms a move");
    }

    /// <summary>The computer's turn, once the controller has evaluated how the last half-move ended (it may have ended the match).</summary>
    private bool ShouldThink => IsReady && !thinking && pending is null && board.nLastTurn == board.nTurn && board.result is null
        && board.idPromotion < 0 && board.GetPlayerSide() == White && board.GetPlayerType(true) == PLAYER_TYPE.COMPUTER;

    private void Think()
    {
        // The position is read here, on the main thread; the worker gets only the text the engine is told.
        var position = UciPosition.Of(board.position);
        string key = FenNotation.Write(board.position);
        var c = chooser!;
        var token = life.Token;
        thinking = true;
        _ = Task.Run(async () =>
        {
            ComputerMove move;
            try { move = await c.ChooseMoveAsync(position, token); }
            catch (Exception e) { move = ComputerMove.Failed(e.Message); }
            answers.Enqueue(new Chosen(key, move));
        });
    }

    private void OnChosen(Chosen c)
    {
        thinking = false;
        if (handedOver) return;
        if (c.Position != FenNotation.Write(board.position))
        {
            board.host.Log($"computer ({SideName}): {c.Move.Move?.ToString() ?? "no move"} dropped, the position changed meanwhile");
            return;
        }
        var m = c.Move;
        if (m.Status == SearchStatus.Failed)
        {
            HandOver(m.Error ?? "its search failed");
            return;
        }
        if (m.Move is not { } move)
        {
            HandOver(ComputerTexts.NoMove);
            return;
        }
        if (!MoveText.TryParse(board.position, move.ToString(), true, out int id, out int row, out int col, out int promoteTo, out string error))
        {
            HandOver($"{ComputerTexts.RefusedMove} ({error})");
            return;
        }
        pending = new Pending(c.Position, id, row, col, promoteTo, m);
    }

    private void Play(Pending p)
    {
        pending = null;
        if (p.Position != FenNotation.Write(board.position)) return;
        if (!board.PlayComputerMove(p.Id, p.Row, p.Col, p.PromoteTo))
        {
            HandOver(ComputerTexts.RefusedMove);
            return;
        }
        board.host.Log(FormattableString.Invariant(
            $"computer ({SideName}): {p.Move.Move} after {p.Move.Took.TotalSeconds:0.000} s{(p.Move.Status == SearchStatus.Stopped ? ", stopped at its time limit" : "")}"));
    }

    /// <summary>The computer cannot play on: its engine goes and the side becomes a player's of this device.</summary>
    private void HandOver(string why)
    {
        if (handedOver) return;
        handedOver = true;
        Failure = why;
        pending = null;
        var c = chooser;
        chooser = null;
        var previous = closing;
        closing = Task.Run(async () =>
        {
            await previous;
            if (c is not null) await c.DisposeAsync();
        });
        if (White) csBoard.typeWhite = PLAYER_TYPE.LOCAL;
        else csBoard.typeBlack = PLAYER_TYPE.LOCAL;
        board.host.Log($"computer ({SideName}) stopped: {why}; the side is played on this device");
        board.host.ShortMessage(ComputerTexts.HandedOver(why, White), MessageSound.Warning);
        Controls?.SetActive(false);
    }

    // ---- giving up, and what the player sees ----

    private string SideName => White ? "White" : "Black";

    private bool DialogShown => board.host is BoardSceneRoot scene && scene.Dialogs.Count > 0;

    /// <summary>The give-up button: the match asks first, and a yes gives the match to the computer.</summary>
    public void GiveUp()
    {
        if (handedOver || board.result is not null || DialogShown) return;
        board.host.CreateDialog(DLG_TYPE.DLG_CONFIRM_GIVEUP, csText.Type.NONE, 0);
    }

    public override void OnClick(csButton button)
    {
        if (button.buttonID == ButtonGiveUp) GiveUp();
    }

    private void AddControls(Camera uiCam)
    {
        Controls = BoardScene.ButtonColumn("ComputerControls", uiCam, this, [(ButtonGiveUp, csText.get(csText.Type.DLG_GIVE_UP))]);
        // Under the button, a card with the computer's name and, while it thinks, a word saying so.
        var card = UiArt.Panel(Controls.transform, "ComputerCard", UiArt.Style.Tips, UiTemplates.ButtonWidth, 0.86f);
        card.transform.position = Controls.transform.position + new Vector3(0, -UiTemplates.ButtonHeight / 2 - 0.2f - 0.43f, 0.01f);
        var name = UiArt.Text(card.transform, "ComputerName", UiTheme.LabelSize, TextAnchor.MiddleCenter, UiArt.Theme(UiTheme.Text));
        name.transform.localPosition = new Vector3(0, 0.17f, -0.02f);
        name.strText = Side.Name;
        status = UiArt.Text(card.transform, "ComputerThinking", UiTheme.CaptionSize, TextAnchor.MiddleCenter, UiArt.Theme(UiTheme.Accent));
        status.transform.localPosition = new Vector3(0, -0.2f, -0.02f);
        // The column is aligned by its whole box (its button's top level with the board's buttons), not by the button's middle.
        Controls.GetComponent<csUIAlign>()!.ignoreLocalPosition = true;
    }

    private void ShowStatus()
    {
        if (status is null) return;
        string line = thinking || pending is not null ? ComputerTexts.Thinking : "";
        if (status.strText != line) status.UpdateText(line, 0, 0);
    }
}
