using System.Text;
using System.Text.RegularExpressions;
using Chess.Core.Rules;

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

    /// <summary>
    /// The position a match holds, for an engine. A match played from the start is given as the start position and
    /// its half-moves (so that the engine sees repetitions), read from the position's saved piece tables, one a
    /// half-move; each must be a standard-legal move (no own king left attacked) and together they must reach the
    /// very position. Otherwise (a position set up from a record, a history the tables do not tell) it is given as its FEN.
    /// Not while a pawn waits for its promotion: the half-move is not over.
    /// </summary>
    public static UciPosition Of(ChessPosition position) =>
        HistoryOf(position) is { } moves ? Start(moves) : FromFen(FenNotation.Write(position));

    private static List<UciMove>? HistoryOf(ChessPosition position)
    {
        int turns = position.nTurn;
        if (position.pcsStack.Count != turns) return null;
        // The stack lists its tables newest first.
        var tables = position.pcsStack.Reverse().Append(position.pcs).ToArray();
        var replay = new MoveLog(position.rule.nRuleVersion);
        var moves = new List<UciMove>(turns);
        for (int k = 0; k < turns; k++)
        {
            if (MoveBetween(tables[k], tables[k + 1], white: k % 2 == 0) is not { } move
                || !MoveText.TryParse(replay.position, move.ToString(), true, out int id, out int row, out int col, out int promoteTo, out _)
                || !replay.Play($"{id},{row},{col}", out _)
                || (promoteTo != 0 && !replay.Play($"-2,{id},{promoteTo}", out _)))
                return null;
            moves.Add(move);
        }
        return FenNotation.Write(replay.position) == FenNotation.Write(position) ? moves : null;
    }

    /// <summary>The half-move of the side between two piece tables: the one piece of its side that moved (the king, when its rook moved with it in castling) and its new kind.</summary>
    private static UciMove? MoveBetween(piece[] before, piece[] after, bool white)
    {
        int first = white ? 16 : 0, king = first + 15, mover = -1, moved = 0;
        for (int id = first; id <= king; id++)
        {
            if (after[id].bCaptured || (after[id].x == before[id].x && after[id].y == before[id].y)) continue;
            moved++;
            if (mover != king) mover = id;
        }
        if (moved == 0 || moved > (mover == king ? 2 : 1)) return null;
        ref readonly piece from = ref before[mover], to = ref after[mover];
        if ((uint)from.x > 7 || (uint)from.y > 7 || (uint)to.x > 7 || (uint)to.y > 7) return null;
        return new UciMove(from.x, from.y, to.x, to.y, to.Kind == from.Kind ? 0 : to.Kind);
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
