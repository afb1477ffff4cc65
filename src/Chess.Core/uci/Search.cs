using System.Globalization;
using System.Text;

namespace Chess.Core.Uci;

/// <summary>
/// How long an engine may search: any of a move time, a depth and a node count (the first reached ends
/// the search). <see cref="MaxTime"/> bounds the wait however the engine treats the others: past it the
/// search is stopped and the best move so far taken.
/// </summary>
public sealed record SearchLimits
{
    public TimeSpan? MoveTime { get; init; }
    public int? Depth { get; init; }
    public long? Nodes { get; init; }
    public TimeSpan? MaxTime { get; init; }

    public static SearchLimits ForMoveTime(TimeSpan time) => new() { MoveTime = time };
    public static SearchLimits ForDepth(int depth) => new() { Depth = depth };
    public static SearchLimits ForNodes(long nodes) => new() { Nodes = nodes };

    /// <summary>The "go …" command.</summary>
    /// <exception cref="ArgumentException">No limit is set, or one is not positive.</exception>
    public string ToCommand()
    {
        if (MoveTime is null && Depth is null && Nodes is null)
            throw new ArgumentException("a search needs a move time, a depth or a node count");
        if (MoveTime <= TimeSpan.Zero || Depth <= 0 || Nodes <= 0 || MaxTime <= TimeSpan.Zero)
            throw new ArgumentException("search limits must be positive");
        var sb = new StringBuilder("go");
        if (MoveTime is { } t) sb.Append(CultureInfo.InvariantCulture, $" movetime {Math.Max(1, (long)t.TotalMilliseconds)}");
        if (Depth is { } d) sb.Append(CultureInfo.InvariantCulture, $" depth {d}");
        if (Nodes is { } n) sb.Append(CultureInfo.InvariantCulture, $" nodes {n}");
        return sb.ToString();
    }
}

public enum ScoreBound { Exact, Lower, Upper }

/// <summary>
/// An engine's score: centipawns or moves to mate (negative: the side is mated), from the side to move
/// unless turned with <see cref="ForWhite"/>; <see cref="Bound"/> says whether it is only a bound.
/// </summary>
public readonly record struct UciScore(bool IsMate, int Value, ScoreBound Bound = ScoreBound.Exact)
{
    public static UciScore Centipawns(int cp, ScoreBound bound = ScoreBound.Exact) => new(false, cp, bound);
    public static UciScore Mate(int moves, ScoreBound bound = ScoreBound.Exact) => new(true, moves, bound);

    /// <summary>The same score from White's side, for a search of a position where <paramref name="whiteToMove"/>.</summary>
    public UciScore ForWhite(bool whiteToMove) => whiteToMove ? this : new(IsMate, -Value, Bound switch
    {
        ScoreBound.Lower => ScoreBound.Upper,
        ScoreBound.Upper => ScoreBound.Lower,
        _ => ScoreBound.Exact,
    });

    public override string ToString() =>
        (IsMate ? "mate " : "cp ") + Value.ToString(CultureInfo.InvariantCulture)
        + Bound switch { ScoreBound.Lower => " lowerbound", ScoreBound.Upper => " upperbound", _ => "" };
}

/// <summary>One "info" line of a search; what the line did not carry is null (an empty line for the pv).</summary>
public sealed record SearchInfo
{
    public int? Depth { get; init; }
    public int? SelDepth { get; init; }
    /// <summary>Which of several lines this is (1 the best); null when the engine shows one.</summary>
    public int? MultiPv { get; init; }
    public UciScore? Score { get; init; }
    public long? Nodes { get; init; }
    public long? Nps { get; init; }
    public TimeSpan? Time { get; init; }
    public IReadOnlyList<UciMove> Pv { get; init; } = [];

    /// <summary>
    /// Reads an "info" line. Unknown words are passed over, as engines add their own; "info string" lines
    /// carry no search data and give null. False, with the reason, when a known field is garbled.
    /// </summary>
    public static bool TryParse(string line, out SearchInfo? info, out string error)
    {
        info = null;
        error = "";
        var t = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        if (t.Length == 0 || t[0] != "info") { error = "not an info line"; return false; }
        int? depth = null, selDepth = null, multiPv = null;
        long? nodes = null, nps = null, time = null;
        UciScore? score = null;
        List<UciMove> pv = [];
        for (int i = 1; i < t.Length; i++)
        {
            string word = t[i];
            if (word == "string") return true;
            bool ok = word switch
            {
                "depth" => Int(t, ++i, out depth),
                "seldepth" => Int(t, ++i, out selDepth),
                "multipv" => Int(t, ++i, out multiPv),
                "nodes" => Long(t, ++i, out nodes),
                "nps" => Long(t, ++i, out nps),
                "time" => Long(t, ++i, out time),
                "score" => ReadScore(t, ref i, out score),
                "pv" => ReadMoves(t, ref i, pv),
                // Fields with a value this client has no use for: the value is passed over with the word.
                "currmove" or "currmovenumber" or "hashfull" or "tbhits" or "cpuload" or "refutation" or "currline" => ++i < t.Length,
                _ => true,
            };
            if (!ok) { error = $"garbled '{word}' in an info line"; return false; }
        }
        info = new SearchInfo
        {
            Depth = depth, SelDepth = selDepth, MultiPv = multiPv, Score = score, Nodes = nodes, Nps = nps,
            Time = time is { } ms ? TimeSpan.FromMilliseconds(ms) : null, Pv = pv,
        };
        return true;
    }

    private static bool Int(string[] t, int i, out int? value)
    {
        value = i < t.Length && int.TryParse(t[i], NumberStyles.None, CultureInfo.InvariantCulture, out int v) ? v : null;
        return value is not null;
    }

    private static bool Long(string[] t, int i, out long? value)
    {
        value = i < t.Length && long.TryParse(t[i], NumberStyles.None, CultureInfo.InvariantCulture, out long v) ? v : null;
        return value is not null;
    }

    private static bool ReadScore(string[] t, ref int i, out UciScore? score)
    {
        score = null;
        if (i + 2 >= t.Length || t[i + 1] is not ("cp" or "mate")
            || !int.TryParse(t[i + 2], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int value)) return false;
        bool mate = t[i + 1] == "mate";
        i += 2;
        var bound = ScoreBound.Exact;
        if (i + 1 < t.Length && t[i + 1] is "lowerbound" or "upperbound")
            bound = t[++i] == "lowerbound" ? ScoreBound.Lower : ScoreBound.Upper;
        score = new UciScore(mate, value, bound);
        return true;
    }

    /// <summary>The moves up to the next word that is not a move; at least one.</summary>
    private static bool ReadMoves(string[] t, ref int i, List<UciMove> moves)
    {
        while (i + 1 < t.Length && UciMove.TryParse(t[i + 1], out var m)) { moves.Add(m); i++; }
        return moves.Count > 0;
    }
}

public enum SearchStatus
{
    /// <summary>The engine ended the search within its limits.</summary>
    Completed,
    /// <summary>The search was stopped (cancelled, or past its longest wait) and the engine gave its best move so far.</summary>
    Stopped,
    /// <summary>No usable answer: see <see cref="SearchResult.Error"/>.</summary>
    Failed,
}

/// <summary>
/// The end of a search. <see cref="BestMove"/> is null when the side to move has no move (mate or stalemate),
/// when the search failed, or when it was cancelled before it began; <see cref="Info"/> is the last info line
/// with a score for the best line.
/// </summary>
public sealed record SearchResult(SearchStatus Status, UciMove? BestMove, UciMove? Ponder, SearchInfo? Info, string? Error)
{
    internal static SearchResult Fail(string error, SearchInfo? info = null) => new(SearchStatus.Failed, null, null, info, error);
}
