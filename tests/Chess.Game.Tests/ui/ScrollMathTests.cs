/*
 * Checks the pure arithmetic behind scrolling and clipping in `ScrollMath`, with no engine
 * running. Each test passes plain numbers, rectangles or matrices and compares the result with one
 * worked out by hand. Sizes and viewport rectangles are fractions of a window that counts as 1 ×
 * 1.
 */
using System.Numerics;
using Chess.Engine;
using Chess.Game.UI;

namespace Chess.Game.Tests.UI;

public class ScrollMathTests
{
    [Theory]
    [InlineData(0, 0, 3, 5, -2, -4, 2, 4)]
    [InlineData(0, 0, 0.5f, 0.5f, 0, 0.5f, 0.5f, 0.5f)]
    [InlineData(1, 2, 1, 1, 1, 2, 0, 0)]
    public void ScrollRange(float x, float y, float w, float h, float rx, float ry, float rw, float rh)
        => Assert.Equal(new Rect(rx, ry, rw, rh), ScrollMath.ScrollRange(x, y, w, h));

    /// <summary>
    /// The second number changes the size of the first and keeps its sign: −2 with 1 gives −3. The
    /// size stops at zero, and zero itself stays zero.
    /// </summary>
    [Theory]
    [InlineData(0, 5, 0)]
    [InlineData(2, 1, 3)]
    [InlineData(-2, 1, -3)]
    [InlineData(2, -3, 0)]
    [InlineData(-2, -1, -1)]
    public void Abssum(float s, float d, float expected) => Assert.Equal(expected, ScrollMath.abssum(s, d));

    [Fact]
    public void ScissorRectangleIsCutToTheScreen()
    {
        var r = ScrollMath.ClampViewport(new Rect(-0.1f, 0.2f, 0.5f, 0.9f));
        Assert.Equal(0, r.x);
        Assert.Equal(0.2f, r.y, 5);
        Assert.Equal(0.4f, r.width, 5);
        Assert.Equal(0.8f, r.height, 5);
    }

    [Fact]
    public void ScissorProjectionMapsTheRectangleToTheWholeViewport()
    {
        var r = new Rect(0.25f, 0.5f, 0.5f, 0.25f);
        var p = ScrollMath.ScissorProjection(Matrix4x4.Identity, r);
        // full-screen clip x of the rectangle's edges: 2 × 0.25 − 1 and 2 × 0.75 − 1; y: 0 and 0.5
        Vector3 Map(float x, float y) => Vector3.Transform(new Vector3(x, y, 0), p);
        Assert.Equal(-1, Map(-0.5f, 0).X, 4);
        Assert.Equal(1, Map(0.5f, 0).X, 4);
        Assert.Equal(-1, Map(0, 0).Y, 4);
        Assert.Equal(1, Map(0, 0.5f).Y, 4);
    }

    [Fact]
    public void FlickDecaysByOnePercentPerFrame()
    {
        var v = new Vector3(1, 0, 0);
        // Each step multiplies by 1 − 0.02 × 0.5 = 0.99.
        for (int i = 0; i < 100; i++) v = ScrollMath.Decay(v, 0.02f, 0.5f);
        Assert.Equal(MathF.Pow(0.99f, 100), v.X, 4);
        Assert.Equal(0.366f, v.X, 2);
    }
}
