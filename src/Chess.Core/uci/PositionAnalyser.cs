using System.Globalization;

namespace Chess.Core.Uci;

/// <summary>
/// An engine's score turned to White's side: centipawns (positive: White is better), or moves to mate (positive:
/// White mates; 0: the mate is on the board, <see cref="WhiteWins"/> saying whose it is).
/// </summary>
public readonly record struct WhiteScore(bool IsMate, int Value, bool WhiteWins)
{
    /// <summary>The engine's score of a search (from the side to move) for a position where <paramref name="whiteToMove"/>.</summary>
    public static WhiteScore Of(UciScore score, bool whiteToMove)
    {
        int value = whiteToMove ? score.Value : -score.Value;
        // "mate 0": the side to move is mated.
        bool whiteWins = score.IsMate && score.Value == 0 ? !whiteToMove : value > 0;
        return new WhiteScore(score.IsMate, value, whiteWins);
    }

    /// <summary>How much of an evaluation bar is White's, 0–1: the expected score of the centipawns, all or nothing for a mate.</summary>
    public float WhiteShare => IsMate ? (WhiteWins ? 1 : 0) : 1 / (1 + MathF.Pow(10, -Math.Clamp(Value, -2000, 2000) / 400f));

    /// <summary>"+0.35", "-1.20", "0.00"; "M3" (White mates in 3), "-M3" (Black does); "1-0" or "0-1" for a mate on the board.</summary>
    public override string ToString() =>
        !IsMate ? (Value > 0 ? "+" : "") + (Value / 100.0).ToString("0.00", CultureInfo.InvariantCulture)
        : Value == 0 ? (WhiteWins ? "1-0" : "0-1")
        : (Value > 0 ? "M" : "-M") + Math.Abs(Value).ToString(CultureInfo.InvariantCulture);
}

/// <summary>What the engine found in a position: its score from White's side, its best move (none when the side to move has none) and the depth.</summary>
public sealed record PositionEval(WhiteScore Score, UciMove? BestMove, int Depth);

/// <summary>
/// An engine at full strength that analyses positions to a fixed depth, one at a time, from any thread. A
/// cancelled analysis stops the engine's search at once and gives nothing; an engine that fails is gone
/// (<see cref="Failure"/> says why) and every later analysis gives nothing too. It never throws for what the engine does.
/// </summary>
public sealed class PositionAnalyser : IAsyncDisposable
{
    /// <summary>The depth of every analysis: deep enough for a sound opinion, quick enough (well under a second) to follow a replay step by step.</summary>
    public const int Depth = 16;

    /// <summary>The longest an analysis may take before it is stopped and its best so far taken.</summary>
    public static readonly TimeSpan MaxTime = TimeSpan.FromSeconds(10);

    private PositionAnalyser(UciEngine engine) => Engine = engine;

    public UciEngine Engine { get; }
    /// <summary>Why the engine is gone, or could not be started; null while it analyses.</summary>
    public string? Failure => Engine.Failure;

    /// <summary>Starts the engine; the analyser comes back either way (see <see cref="Failure"/>).</summary>
    public static async Task<PositionAnalyser> StartAsync(UciEngineOptions engine, CancellationToken cancellationToken = default)
    {
        var analyser = new PositionAnalyser(new UciEngine(engine));
        if (await analyser.Engine.StartAsync(cancellationToken).ConfigureAwait(false)) await analyser.Engine.NewGameAsync().ConfigureAwait(false);
        return analyser;
    }

    /// <summary>The engine's view of <paramref name="position"/>; null when cancelled, when the engine failed or gave no score.</summary>
    public async Task<PositionEval?> AnalyseAsync(UciPosition position, CancellationToken cancellationToken = default)
    {
        if (cancellationToken.IsCancellationRequested || Failure is not null) return null;
        var result = await Engine.SearchAsync(position, SearchLimits.ForDepth(Depth) with { MaxTime = MaxTime }, cancellationToken).ConfigureAwait(false);
        if (cancellationToken.IsCancellationRequested || result.Status == SearchStatus.Failed || result.Info?.Score is not { } score) return null;
        return new PositionEval(WhiteScore.Of(score, position.WhiteToMove), result.BestMove, result.Info.Depth ?? 0);
    }

    public ValueTask DisposeAsync() => Engine.DisposeAsync();
}
