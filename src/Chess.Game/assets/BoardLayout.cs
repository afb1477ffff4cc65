using System.Numerics;

namespace Chess.Game.Assets;

/// <summary>
/// Where things are on the board, in the board's own coordinates: files a–h run along +x, ranks 1–8 along +z
/// (White sits at −z), the board's centre is over the origin and the squares' surface is at <see cref="SurfaceY"/>,
/// the height at which the pieces stand.
/// </summary>
public static class BoardLayout
{
    public const float SquareSize = 1.15f;
    public const float SurfaceY = 0.3f;
    /// <summary>Half the side of the playing area (the 64 squares).</summary>
    public const float HalfPlay = SquareSize * 4;
    /// <summary>The frame round the squares: a small step up, a flat band with the coordinates, a rounded outer edge.</summary>
    public const float FrameInner = HalfPlay + 0.06f, FrameOuter = HalfPlay + 0.5f, FrameTopY = SurfaceY + 0.04f;
    public const float BottomY = -0.1f;

    /// <summary>The centre of a square (file 0–7 for a–h, rank 0–7 for 1–8) on the surface.</summary>
    public static Vector3 SquareCentre(int file, int rank) =>
        new((file - 3.5f) * SquareSize, SurfaceY, (rank - 3.5f) * SquareSize);

    /// <summary>The square under a point of the surface, or null off the 64 squares.</summary>
    public static (int file, int rank)? SquareAt(Vector3 p)
    {
        int file = (int)MathF.Floor(p.X / SquareSize + 4), rank = (int)MathF.Floor(p.Z / SquareSize + 4);
        return file is >= 0 and < 8 && rank is >= 0 and < 8 ? (file, rank) : null;
    }

    /// <summary>True for the dark squares; a1 is dark.</summary>
    public static bool IsDark(int file, int rank) => (file + rank) % 2 == 0;
}
