using System.Numerics;
using Chess.Game.Assets;

namespace Chess.Game.Tests.Assets;

public class BoardTests
{
    static readonly Lazy<TextureData> Texture = new(() => BoardTexture.Build(512));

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
}
