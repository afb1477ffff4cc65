using System.Diagnostics;
using Chess.Core.Rules;

namespace Chess.Core.Uci;

/// <summary>
/// A computer player's choice: its move (null when it has none or the choice failed), how the search ended,
/// how long it took, why it failed, and the score it saw (from the side to move).
/// </summary>
public sealed record ComputerMove(UciMove? Move, SearchStatus Status, TimeSpan Took, string? Error = null, UciScore? Score = null)
{
    public static ComputerMove Failed(string error, TimeSpan took = default) => new(null, SearchStatus.Failed, took, error);
}

/// <summary>Something that chooses a move for the side to move of a position: an engine, or a random mover.</summary>
public interface IMoveChooser : IAsyncDisposable
{
    /// <summary>Chooses; never throws for what the chooser does (a failure is a failed <see cref="ComputerMove"/>).</summary>
    Task<ComputerMove> ChooseMoveAsync(UciPosition position, CancellationToken cancellationToken = default);
}

/// <summary>
/// The computer as a player: an engine started at one of the levels (<see cref="EngineLevel"/>) and asked for one
/// move at a time within the level's limits, and never much longer: past the level's move time and
/// <see cref="TimeCap"/> the search is stopped and its best move so far taken. Its methods may be called from any
/// thread, one search at a time. Starting an engine takes a moment: a caller that plays many moves keeps one
/// player (<see cref="StartAsync"/>); <see cref="ChooseMoveAsync(string, int, string?)"/> is the one-move form.
/// </summary>
public sealed class EnginePlayer : IMoveChooser
{
    /// <summary>What a search may take beyond the level's move time before it is stopped.</summary>
    public static readonly TimeSpan TimeCap = TimeSpan.FromSeconds(2);

    /// <summary>The longest wait for each answer of the engine outside a search, and for its move once stopped.</summary>
    public static readonly TimeSpan ResponseTimeout = TimeSpan.FromSeconds(5);

    /// <summary>What to install where no engine is found, in one line.</summary>
    public const string InstallHint = "Playing the computer needs a chess engine: install stockfish (Debian: sudo apt-get install stockfish).";

    private EnginePlayer(EngineLevel level, UciEngine engine)
    {
        Level = level;
        Engine = engine;
    }

    public EngineLevel Level { get; }
    public UciEngine Engine { get; }
    /// <summary>Why the engine is gone, or could not be started; null while it plays.</summary>
    public string? Failure => Engine.Failure;

    /// <summary>How to run the engine found by <see cref="UciEngineLocator"/> (a configured program first); null when none is found.</summary>
    public static UciEngineOptions? FindEngine(string? configured = null) =>
        UciEngineLocator.Find(configured) is { } path ? new UciEngineOptions { Path = path, ResponseTimeout = ResponseTimeout } : null;

    /// <summary>
    /// Starts the engine, sets its strength for the level and tells it a game begins. The player comes back
    /// either way: when that did not work, <see cref="Failure"/> says why and the engine is gone.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">The level is not 1–8.</exception>
    public static async Task<EnginePlayer> StartAsync(int level, UciEngineOptions engine, CancellationToken cancellationToken = default)
    {
        var player = new EnginePlayer(EngineLevel.For(level), new UciEngine(engine));
        if (await player.Engine.StartAsync(cancellationToken).ConfigureAwait(false))
        {
            // An engine without the strength options still plays, within the level's limits.
            await player.Level.ApplyAsync(player.Engine).ConfigureAwait(false);
            if (player.Engine.IsRunning) await player.Engine.NewGameAsync().ConfigureAwait(false);
        }
        return player;
    }

    /// <summary>The limits of every search: the level's, with the cap on the wait.</summary>
    public SearchLimits Limits => Level.Limits with { MaxTime = Level.MoveTime + TimeCap };

    public async Task<ComputerMove> ChooseMoveAsync(UciPosition position, CancellationToken cancellationToken = default)
    {
        var clock = Stopwatch.StartNew();
        var result = await Engine.SearchAsync(position, Limits, cancellationToken).ConfigureAwait(false);
        return new ComputerMove(result.BestMove, result.Status, clock.Elapsed, result.Error, result.Info?.Score);
    }

    /// <summary>The move for the side to move after a match's move log (see <see cref="UciMove.TryFromMoveLog"/>).</summary>
    public Task<ComputerMove> ChooseMoveAsync(string moveLog, CancellationToken cancellationToken = default) =>
        UciMove.TryFromMoveLog(moveLog, out var moves, out string error)
            ? ChooseMoveAsync(UciPosition.Start(moves), cancellationToken)
            : Task.FromResult(ComputerMove.Failed($"the move log cannot be played: {error}"));

    /// <summary>
    /// One move at a level for the side to move after a match's move log, from an engine started for it and
    /// closed after it (the engine is found as <see cref="FindEngine"/> finds it).
    /// </summary>
    public static async Task<ComputerMove> ChooseMoveAsync(string moveLog, int level, string? configuredEngine = null)
    {
        if (FindEngine(configuredEngine) is not { } options) return ComputerMove.Failed(InstallHint);
        await using var player = await StartAsync(level, options).ConfigureAwait(false);
        if (player.Failure is { } why) return ComputerMove.Failed(why);
        return await player.ChooseMoveAsync(moveLog).ConfigureAwait(false);
    }

    /// <summary>Says "quit" to the engine and ends its process.</summary>
    public ValueTask DisposeAsync() => Engine.DisposeAsync();
}

/// <summary>A player that picks one of the standard-legal moves of the position at random (a promotion makes a queen).</summary>
public sealed class RandomMover(Random? random = null) : IMoveChooser
{
    private readonly Random _random = random ?? Random.Shared;
    private readonly Lock _lock = new();

    public Task<ComputerMove> ChooseMoveAsync(UciPosition position, CancellationToken cancellationToken = default)
    {
        if (!TryPlay(position, out var pos, out string error)) return Task.FromResult(ComputerMove.Failed(error));
        var moves = new List<UciMove>();
        bool white = pos.GetPlayerSide();
        for (int id = white ? 16 : 0; id < (white ? 32 : 16); id++)
        {
            if (pos.pcs[id].bCaptured) continue;
            foreach (var (row, col) in pos.rule.findMove(id) ?? [])
            {
                if (!pos.CanMove(id, row, col, bCheckAlarm: true)) continue;
                bool promotes = pos.pcs[id].Kind == piece.PAWN && col == (white ? 7 : 0);
                moves.Add(UciMove.Of(pos, id, row, col, promotes ? piece.QUEEN : 0));
            }
        }
        UciMove? pick;
        lock (_lock) pick = moves.Count == 0 ? null : moves[_random.Next(moves.Count)];
        return Task.FromResult(new ComputerMove(pick, SearchStatus.Completed, TimeSpan.Zero));
    }

    /// <summary>The engine's position set up on the rules: its FEN, then its moves.</summary>
    private static bool TryPlay(UciPosition position, out ChessPosition pos, out string error)
    {
        if (position.Fen is { } fen)
        {
            if (!FenNotation.TryRead(fen, out pos, out error)) return false;
        }
        else
        {
            pos = new ChessPosition();
            pos.resetBoard();
        }
        var log = new MoveLog(pos);
        foreach (var m in position.Moves)
        {
            if (!MoveText.TryParse(log.position, m.ToString(), true, out int id, out int row, out int col, out int promoteTo, out error)
                || !log.Play($"{id},{row},{col}", out error) || (promoteTo != 0 && !log.Play($"-2,{id},{promoteTo}", out error)))
                return false;
        }
        error = "";
        return true;
    }

    public ValueTask DisposeAsync() => ValueTask.CompletedTask;
}
