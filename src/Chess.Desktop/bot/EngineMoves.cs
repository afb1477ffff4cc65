using Chess.Core.Rules;
using Chess.Core.Uci;
using Chess.Engine;

namespace Chess.Desktop.Bot;

/// <summary>
/// The headless player's moves from the computer opponent's engine player (<c>--engine [--level N]</c>). The engine
/// starts and thinks on worker threads; the main thread hands it the position as the engine's text and takes the
/// answer back on a later frame, checked against the position it was asked for and against the rules. An engine that
/// cannot start or fails a search (a busy machine can make it miss a time-out) is said in the log and started again,
/// once; after a second failure the player goes on with its random moves.
/// </summary>
public sealed class EngineMoves : IAsyncDisposable
{
    /// <summary>Fresh starts of the engine after a failure before the player gives it up.</summary>
    public const int Restarts = 1;

    private readonly Func<Task<EnginePlayer>> _start;
    private Task<EnginePlayer> _starting;
    private Task<ComputerMove>? _search;
    private string? _asked;
    private bool _failed;
    private int _restarts;

    private EngineMoves(Func<Task<EnginePlayer>> start)
    {
        _start = start;
        _starting = Task.Run(start);
    }

    /// <summary>Starts the engine at the level on a worker; its first answer comes once it is ready.</summary>
    public static EngineMoves Start(UciEngineOptions engine, int level) => new(() => EnginePlayer.StartAsync(level, engine));

    /// <summary>The engine is gone: the player moves at random from here on.</summary>
    public bool Failed => _failed;

    /// <summary>
    /// The engine's move for the position, once it has chosen: the piece, its square and the kind a pawn becomes
    /// (0: none; else as the promotion dialog's answer k, 0 queen to 3 knight). Null while it thinks; the first call
    /// for a position asks. Main thread only.
    /// </summary>
    public (int id, int row, int col, int promotion)? Choose(ChessPosition position)
    {
        if (_failed) return null;
        string key = FenNotation.Write(position);
        if (_asked != key)
        {
            // The engine gets only its text; a search for another position is awaited first (one at a time).
            var uci = UciPosition.Of(position);
            var previous = _search;
            _asked = key;
            _search = Task.Run(async () =>
            {
                if (previous is not null) await previous;
                var player = await _starting;
                return player.Failure is { } why ? ComputerMove.Failed(why) : await player.ChooseMoveAsync(uci);
            });
            return null;
        }
        if (_search is not { IsCompleted: true } done) return null;
        var move = done.IsCompletedSuccessfully ? done.Result : ComputerMove.Failed(done.Exception?.GetBaseException().Message ?? "the search was cancelled");
        if (move.Move is not { } m) return Fail(move.Error ?? "it has no move");
        if (!MoveText.TryParse(position, m.ToString(), true, out int id, out int row, out int col, out int promoteTo, out string error))
            return Fail($"its move {m} is refused: {error}");
        Debug.Log(FormattableString.Invariant($"bot: the engine plays {m} after {move.Took.TotalSeconds:0.000} s"));
        return (id, row, col, promoteTo == 0 ? 0 : ((promoteTo >> 8) & 7) - 2);
    }

    private (int, int, int, int)? Fail(string why)
    {
        if (_restarts++ < Restarts)
        {
            Debug.LogError($"bot: the engine failed ({why}); starting it again");
            var old = _starting;
            _ = Task.Run(async () =>
            {
                try { await (await old).DisposeAsync(); } catch (Exception) { }
            });
            _starting = Task.Run(_start);
            _search = null;
            _asked = null;
            return null;
        }
        _failed = true;
        Debug.LogError($"bot: the engine cannot play on ({why}); moving at random");
        return null;
    }

    /// <summary>Says "quit" to the engine once its search is over and ends its process.</summary>
    public async ValueTask DisposeAsync()
    {
        try
        {
            if (_search is { } s) await s;
            await (await _starting).DisposeAsync();
        }
        catch (Exception) { }
    }
}
