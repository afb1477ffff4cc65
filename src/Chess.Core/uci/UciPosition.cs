using System.Text;
using System.Text.RegularExpressions;

namespace Chess.Core.Uci;

/// <summary>
/// The position an engine is asked about: the start position or a FEN, and the moves played from it.
/// The FEN is checked field by field, so text from a file or a peer can never add a command to the engine's input.
/// </summary>
public sealed partial class UciPosition
{
    /// <summary>The FEN the moves start from; null for the start position.</summary>
    public string? Fen { get; }
    public IReadOnlyList<UciMove> Moves { get; }

    private UciPosition(string? fen, IEnumerable<UciMove>? moves)
    {
        Fen = fen;
        Moves = moves?.ToArray() ?? [];
    }

    public static UciPosition Start(IEnumerable<UciMove>? moves = null) => new(null, moves);

    public static UciPosition Start(params string[] moves) => new(null, moves.Select(UciMove.Parse));

    /// <exception cref="ArgumentException">The text is not a FEN.</exception>
    public static UciPosition FromFen(string fen, IEnumerable<UciMove>? moves = null)
    {
        string normal = string.Join(' ', fen.Split(' ', StringSplitOptions.RemoveEmptyEntries));
        if (!IsFen(normal)) throw new ArgumentException($"not a FEN: '{fen}'", nameof(fen));
        return new UciPosition(normal, moves);
    }

    /// <summary>True when White is to move after the moves.</summary>
    public bool WhiteToMove => ((Fen is null || Fen.Split(' ')[1] == "w") ? 0 : 1) == Moves.Count % 2;

    /// <summary>The "position …" command.</summary>
    public string ToCommand()
    {
        var sb = new StringBuilder(Fen is null ? "position startpos" : "position fen " + Fen);
        if (Moves.Count > 0)
        {
            sb.Append(" moves");
            foreach (var m in Moves) sb.Append(' ').Append(m.ToString());
        }
        return sb.ToString();
    }

    private static bool IsFen(string fen)
    {
        if (!FenPattern().IsMatch(fen)) return false;
        foreach (string rank in fen[..fen.IndexOf(' ')].Split('/'))
        {
            int squares = 0;
            foreach (char c in rank) squares += char.IsAsciiDigit(c) ? c - '0' : 1;
            if (squares != 8) return false;
        }
        return true;
    }

    // Placement, side to move, castling (KQkq or the files of a shuffled start), en passant, and the two optional clocks.
    [GeneratedRegex(@"^([pnbrqkPNBRQK1-8]{1,8}/){7}[pnbrqkPNBRQK1-8]{1,8} [wb] (-|[KQA-H]{0,4}[kqa-h]{0,4}) (-|[a-h][36])( [0-9]{1,4} [0-9]{1,4})?\z")]
    private static partial Regex FenPattern();
}
