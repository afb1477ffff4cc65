using System.Numerics;
using Chess.Game.Assets;

namespace Chess.Game.Tests.Assets;

public class BoardTests
{
    static readonly Lazy<TextureData> Texture = new(() => BoardTexture.Build(512));
    static readonly Dictionary<LabelFacing, Lazy<TextureData>> Facing =
        Enum.GetValues<LabelFacing>().ToDictionary(f => f, f => new Lazy<TextureData>(() => BoardTexture.Build(512, f)));

    [Fact]
    public void SquaresAndPointsMapBothWays()
    {
        for (int f = 0; f < 8; f++)
            for (int r = 0; r < 8; r++)
            {
                var c = BoardLayout.SquareCentre(f, r);
                Assert.Equal((f, r), BoardLayout.SquareAt(c));
                Assert.Equal((f, r), BoardLayout.SquareAt(c + new Vector3(0.49f, 0, -0.49f) * BoardLayout.SquareSize));
            }
        Assert.Null(BoardLayout.SquareAt(new Vector3(BoardLayout.HalfPlay + 0.01f, 0, 0)));
        Assert.Null(BoardLayout.SquareAt(new Vector3(0, 0, -BoardLayout.HalfPlay - 0.01f)));
        // White's queen's rook stands on the near left corner.
        var a1 = BoardLayout.SquareCentre(0, 0);
        Assert.True(a1.X < 0 && a1.Z < 0);
    }

    [Fact]
    public void TheBoardIsOneClosedSolidWithTheSquaresOnTop()
    {
        var m = BoardMesh.Build();
        double slab = Math.Pow(2 * BoardLayout.FrameOuter, 2) * (BoardLayout.SurfaceY - BoardLayout.BottomY);
        Assert.InRange(m.SignedVolume(), slab, slab * 1.1);
        var (min, max) = m.Bounds();
        Assert.Equal(-BoardLayout.FrameOuter, min.X, 4);
        Assert.Equal(BoardLayout.FrameOuter, max.Z, 4);
        Assert.Equal(BoardLayout.FrameTopY, max.Y, 4);
    }

    [Theory]
    [InlineData(0, 0, true)]
    [InlineData(1, 0, false)]
    [InlineData(7, 0, false)]
    [InlineData(0, 7, false)]
    [InlineData(7, 7, true)]
    [InlineData(4, 3, false)]
    public void TheTexturePaintsEachSquareWhereTheMeshMapsIt(int file, int rank, bool dark)
    {
        // The top face's texture coordinates at a square's centre land on wood of the square's colour.
        var centre = BoardLayout.SquareCentre(file, rank);
        float u = (centre.X + BoardMesh.TextureHalf) / (2 * BoardMesh.TextureHalf);
        float v = (centre.Z + BoardMesh.TextureHalf) / (2 * BoardMesh.TextureHalf);
        var tex = Texture.Value;
        // Texture coordinate v runs up from the picture's bottom row.
        var (r, g, b) = tex.Get((int)(u * tex.Width), (int)((1 - v) * tex.Height));
        float luminance = 0.3f * r + 0.59f * g + 0.11f * b;
        if (dark) Assert.True(luminance < 0.45f, $"{luminance}");
        else Assert.True(luminance > 0.6f, $"{luminance}");
    }

    [Fact]
    public void TheFrameCarriesEveryFileAndRank()
    {
        foreach (char c in "ABCDEFGH12345678")
        {
            Assert.True(StrokeFont.Has(c));
            // Every glyph touches its box's top and bottom bands and stays inside it.
            var points = StrokeFont.Strokes(c).SelectMany(s => s).ToList();
            Assert.InRange(points.Min(p => p.Y), -0.05f, 0.1f);
            Assert.InRange(points.Max(p => p.Y), 0.9f, 1.05f);
            Assert.All(points, p => Assert.InRange(p.X, -0.05f, StrokeFont.Width + 0.05f));
        }
        // The letter under the a-file is painted in the frame below a1: light ink on the dark frame.
        var tex = Texture.Value;
        var a1 = BoardLayout.SquareCentre(0, 0);
        float band = (BoardLayout.FrameInner + BoardLayout.FrameOuter) / 2;
        int bright = 0;
        for (float dx = -0.1f; dx <= 0.1f; dx += 0.01f)
            for (float dz = -0.12f; dz <= 0.12f; dz += 0.01f)
            {
                float u = (a1.X + dx + BoardMesh.TextureHalf) / (2 * BoardMesh.TextureHalf);
                float v = (-band + dz + BoardMesh.TextureHalf) / (2 * BoardMesh.TextureHalf);
                var (r, _, _) = tex.Get((int)(u * tex.Width), (int)((1 - v) * tex.Height));
                if (r > 0.8f) bright++;
            }
        Assert.InRange(bright, 20, 300);
    }

    /// <summary>
    /// Where the ink of the label centred at (x, z) on the frame lies against its centre, in board units, as seen from
    /// White's seat (right and away from White positive).
    /// </summary>
    static Vector2 InkOffset(TextureData tex, float x, float z)
    {
        const int n = 48;
        float reach = BoardTexture.GlyphHeight * 0.75f;
        Vector2 sum = Vector2.Zero;
        int count = 0;
        for (int row = 0; row < n; row++)
            for (int col = 0; col < n; col++)
            {
                var d = new Vector2(-reach + 2 * reach * (col + 0.5f) / n, reach - 2 * reach * (row + 0.5f) / n);
                float u = (x + d.X + BoardMesh.TextureHalf) / (2 * BoardMesh.TextureHalf), v = (z + d.Y + BoardMesh.TextureHalf) / (2 * BoardMesh.TextureHalf);
                if (tex.Get((int)(u * tex.Width), (int)((1 - v) * tex.Height)).r <= 0.8f) continue;
                sum += d;
                count++;
            }
        Assert.True(count > 20, $"no label at ({x}, {z})");
        return sum / count;
    }

    [Theory]
    [InlineData(LabelFacing.Near, true, true)]
    [InlineData(LabelFacing.Far, false, false)]
    [InlineData(LabelFacing.Table, true, false)]
    public void TheCoordinatesReadFromTheSeatTheirFacingNames(LabelFacing facing, bool nearUpright, bool farUpright)
    {
        // An F has its ink left of its middle and towards its top, a 7 towards its top: read upright from White's seat
        // that is left and away from White, read from Black's seat right and towards White.
        var tex = Facing[facing].Value;
        float band = (BoardLayout.FrameInner + BoardLayout.FrameOuter) / 2 - 0.02f;
        float f = BoardLayout.SquareCentre(5, 0).X, seven = BoardLayout.SquareCentre(0, 6).Z;
        foreach (var (x, z, upright, what) in new[] { (f, -band, nearUpright, "the F below the board"), (f, band, farUpright, "the F above it") })
        {
            var ink = InkOffset(tex, x, z);
            Assert.True(upright ? ink.X < -0.01f && ink.Y > 0.015f : ink.X > 0.01f && ink.Y < -0.015f, $"{facing}: {what} ({ink})");
        }
        foreach (var (x, upright, what) in new[] { (-band, nearUpright, "the 7 on the left"), (band, farUpright, "the 7 on the right") })
        {
            var ink = InkOffset(tex, x, seven);
            Assert.True(upright ? ink.Y > 0.015f : ink.Y < -0.015f, $"{facing}: {what} ({ink})");
        }
    }
}
