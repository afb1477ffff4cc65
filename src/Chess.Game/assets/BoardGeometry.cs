using System.Numerics;

namespace Chess.Game.Assets;

/// <summary>
/// Squares and board points in the board's own coordinates. The board's collision box spans from the
/// centre of square (0, 0) to the centre of square (7, 7): rows (files a–h) run along x, cols (ranks 1–8) along z.
/// </summary>
public sealed class BoardGeometry
{
    public const int MAXROW = 7, MAXCOL = 7;

    /// <summary>Heights above the board of what stands on a square.</summary>
    public const float PieceHeight = 0.3f, ButtonHeight = 0.3f, LastMovedHeight = 0.35f, EffectHeight = 0.5f,
        NextMoveHeight = 2.6f, SelectionHeight = 3.3f;

    public Vector3 LT { get; }
    public Vector3 RT { get; }
    public Vector3 LB { get; }
    public Vector3 RB { get; }

    /// <summary>The corners from the collision box's least and greatest corners.</summary>
    public BoardGeometry(Vector3 min, Vector3 max)
    {
        LT = new(min.X, max.Y, max.Z);
        RT = max;
        LB = min;
        RB = new(max.X, min.Y, min.Z);
    }

    public float SquareWidth => (RT.X - LT.X) / MAXROW;
    public float SquareDepth => (LT.Z - LB.Z) / MAXCOL;

    public float RowX(float row) => LT.X + (RT.X - LT.X) * row / MAXROW;
    public float ColZ(float col) => LB.Z + (RT.Z - RB.Z) * col / MAXCOL;

    /// <summary>A point on square (row, col) at the given height.</summary>
    public Vector3 Square(int row, int col, float height) => new(RowX(row), height, ColZ(col));

    /// <summary>
    /// The place of a piece: its square at piece height; a captured piece set aside beside the board stands
    /// on the table (height 0), a further half square outwards.
    /// </summary>
    public Vector3 RecalcPosition(int row, int col)
    {
        var p = Square(row, col, PieceHeight);
        if (row < 0 || row > MAXROW)
            p = new Vector3(p.X + (RT.X - LT.X) * 0.5f * Math.Sign(row) / MAXROW, 0, p.Z);
        return p;
    }

    /// <summary>
    /// The square under a board point, or null when the point lies more than half a square before the
    /// first row or col. Squares beyond the last row or col come back as such; the caller drops them.
    /// </summary>
    public (int row, int col)? ToSquare(Vector3 p)
    {
        float fx = (p.X - LT.X) / SquareWidth;
        float fz = (p.Z - LB.Z) / SquareDepth;
        if (!(fx > -0.5f && fz > -0.5f)) return null;
        return ((int)MathF.Round(MathF.Abs(fx), MidpointRounding.AwayFromZero),
                (int)MathF.Round(MathF.Abs(fz), MidpointRounding.AwayFromZero));
    }

    public static bool OnBoard(int row, int col) => row >= 0 && row <= MAXROW && col >= 0 && col <= MAXCOL;
}

/// <summary>How the piece models are turned for the view and the side they face.</summary>
public static class PieceOrientation
{
    /// <summary>
    /// Turn about the vertical axis in degrees: White faces away when the board is seen from Black's side;
    /// Black faces the far side of the device unless that is where its player sits.
    /// </summary>
    public static float Yaw(bool bWhite, bool bUpsideDown, bool bReverseHan)
        => bWhite ? (bUpsideDown ? 180 : 0) : 360 - (bUpsideDown ? 0 : 180) - (bReverseHan ? 0 : 180);

    /// <summary>Turn about the x axis: upside down in the top view, so the symbol under each model faces the camera.</summary>
    public static float Pitch(bool bTopView) => bTopView ? 180 : 0;
}
