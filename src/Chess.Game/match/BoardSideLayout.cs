using System.Numerics;
using System.Text;
using Chess.Core.Rules;
using Chess.Engine;

namespace Chess.Game.Match;

/// <summary>What each side has taken, by kind, and the material between them (queen 9, rook 5, bishop and knight 3, pawn 1).</summary>
public static class MaterialTally
{
    /// <summary>Kinds as the men's records number them.</summary>
    public const int Queen = 2, Rook = 3, Bishop = 4, Knight = 5, Pawn = 6;
    static readonly int[] Value = [0, 0, 9, 5, 3, 3, 1];

    /// <summary>The kinds (2 queen … 6 pawn) of the other side's men that White (or Black) has taken, the most valuable first.</summary>
    public static List<int> Taken(ChessPosition pos, bool white)
    {
        var kinds = new List<int>();
        foreach (var p in pos.pcs)
            if (p.bCaptured && p.bSide != white) kinds.Add((p.nType >> 8) & 7);
        kinds.Sort();
        return kinds;
    }

    /// <summary>White's material on the board less Black's.</summary>
    public static int Balance(ChessPosition pos)
    {
        int balance = 0;
        foreach (var p in pos.pcs)
            if (!p.bCaptured) balance += (p.bSide ? 1 : -1) * Value[(p.nType >> 8) & 7];
        return balance;
    }

    /// <summary>The moves as a score sheet, a line a move ("1. e4 e5"), the last <paramref name="lines"/> lines.</summary>
    public static string Sheet(IReadOnlyList<string> san, int count, int lines)
    {
        int moves = (count + 1) / 2, first = Math.Max(0, moves - lines);
        var sb = new StringBuilder();
        for (int m = first; m < moves; m++)
        {
            if (sb.Length > 0) sb.Append('\n');
            sb.Append(m + 1).Append(".  ").Append(san[2 * m]);
            if (2 * m + 1 < count) sb.Append("   ").Append(san[2 * m + 1]);
        }
        return sb.ToString();
    }
}

/// <summary>Where the column beside the board goes: the screen's left edge, its full height, a quarter of its width.</summary>
public static class BoardSideColumn
{
    /// <summary>The column's width in pixels on a screen of <paramref name="width"/> × <paramref name="height"/>.</summary>
    public static float Width(float width, float height) =>
        MathF.Round(Math.Clamp(width * 0.26f, MathF.Min(180, width * 0.4f), MathF.Min(400, width * 0.4f)));

    /// <summary>The column's rectangle in screen pixels from the bottom left.</summary>
    public static Rect Column(float width, float height) => new(0, 0, Width(width, height), height);
}
