/*
 * Checks the pure functions that scale and anchor UI elements for a window size. The expected
 * factors compare the window with a design size of 800 × 480, at which every scale is 1.
 */
using System.Numerics;
using Chess.Game.UI;

namespace Chess.Game.Tests.UI;

public class LayoutMathTests
{
    /// <summary>
    /// 1024 × 768 has 0.8 of the design's aspect ratio, so both axes shrink. 1280 × 720 is wider,
    /// 1.067, but Both never enlarges.
    /// </summary>
    [Theory]
    [InlineData(800, 480, 1, 1)]
    [InlineData(1280, 720, 1, 1)]
    [InlineData(1024, 768, 0.8f, 0.8f)]
    public void BothKeepsOrShrinks(float w, float h, float fx, float fy)
    {
        var (s, _) = LayoutMath.AlignScale(Vector3.One, w, h, csUIAlign.Rescale.Both);
        Assert.Equal(fx, s.X, 4);
        Assert.Equal(fy, s.Y, 4);
        Assert.Equal(1, s.Z);
    }

    /// <summary>
    /// The margin factor is width / 800 or height / 480. For 1280 × 720 these are 1.6 and 1.5, and
    /// Fit2Width scales by their quotient.
    /// </summary>
    [Theory]
    [InlineData(800, 480, csUIAlign.Rescale.Fit2Width, 1, 1, 1)]
    [InlineData(1280, 720, csUIAlign.Rescale.Fit2Width, 1.6f / 1.5f, 1.6f / 1.5f, 1.6f)]
    [InlineData(1024, 768, csUIAlign.Rescale.Fit2Width, 0.8f, 0.8f, 1.28f)]
    [InlineData(1280, 720, csUIAlign.Rescale.Fit2Height, 1.5f, 1, 1.5f)]
    [InlineData(1024, 768, csUIAlign.Rescale.Fit2Height, 1.6f, 1, 1.6f)]
    public void FitModes(float w, float h, csUIAlign.Rescale mode, float fx, float fy, float marginSy)
    {
        var (s, my) = LayoutMath.AlignScale(new Vector3(1, 1, 2), w, h, mode);
        Assert.Equal(fx, s.X, 4);
        Assert.Equal(fy, s.Y, 4);
        Assert.Equal(2, s.Z);
        Assert.Equal(marginSy, my, 4);
    }

    /// <summary>
    /// The same ratio as in Both, but without the cap at 1.
    /// </summary>
    [Theory]
    [InlineData(800, 480, 1)]
    [InlineData(1280, 720, 1.6f / 1.5f)]
    [InlineData(1024, 768, 0.8f)]
    public void RescalerWidening(float w, float h, float f) => Assert.Equal(f, LayoutMath.RescalerWiden(w, h), 4);

    /// <summary>
    /// The sign points from the anchor into the screen; 0 means centred.
    /// </summary>
    [Theory]
    [InlineData(csUIAlign.Horizontal.Left, 0, 1)]
    [InlineData(csUIAlign.Horizontal.Center, 640, 0)]
    [InlineData(csUIAlign.Horizontal.Right, 1280, -1)]
    public void HorizontalAnchors(csUIAlign.Horizontal a, float x, float sign)
        => Assert.Equal((x, sign), LayoutMath.HorizontalAnchor(a, 1280));

    /// <summary>
    /// Screen y grows upwards, so the top is 720 and points down.
    /// </summary>
    [Theory]
    [InlineData(csUIAlign.Vertical.Top, 720, -1)]
    [InlineData(csUIAlign.Vertical.Center, 360, 0)]
    [InlineData(csUIAlign.Vertical.Bottom, 0, 1)]
    public void VerticalAnchors(csUIAlign.Vertical a, float y, float sign)
        => Assert.Equal((y, sign), LayoutMath.VerticalAnchor(a, 720));
}
