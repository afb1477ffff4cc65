/*
 * Checks the arithmetic behind the UI effects and the scrolling of the text view by calling it
 * with fixed times and sizes. Nothing here needs a scene: where motion matters, the test itself
 * loops over time steps and carries the state from one step to the next.
 */
using System.Numerics;
using Chess.Game.UI;

namespace Chess.Game.Tests.UI;

public class EffectMathTests
{
    [Fact]
    public void LimitBoxOfTwoHundredByFifty()
    {
        // 360 is 200 × 2 × 0.9 and 90 is 50 × 2 × 0.9. With 1 as the last argument the height is
        // 100, without the 0.9, and a negative Y still gives a positive height.
        var (w, h) = EffectMath.LimitBox(new Vector2(200, 50), new Vector2(0.5f, 0.5f), 0.9f, 0);
        Assert.Equal(360, w, 3);
        Assert.Equal(90, h, 3);
        (_, h) = EffectMath.LimitBox(new Vector2(200, 50), new Vector2(0.5f, -0.5f), 0.9f, 1);
        Assert.Equal(100, h, 3);
    }

    [Fact]
    public void TipsRollFromTheRandomStartAtOnce()
    {
        // The sequence advances before it shows, so starting at 2 it gives 3 first and then wraps
        // to 0.
        var r = new RollingSequence { count = 4, i = 2 };
        var shown = new List<int>();
        for (int frame = 0; frame < 60 * 16; frame++)
            if (r.Step(1f / 60) is int e) shown.Add(e);
        Assert.Equal([3, 0, 1, 2], shown);
    }

    [Fact]
    public void AlphaHoldsThenFades()
    {
        Assert.Equal(1, EffectMath.Alpha(0.5f, 1, 1));
        Assert.Equal(1, EffectMath.Alpha(1f, 1, 1));
        // One second of hold and one of fade: age 1.5 is halfway through the fade.
        Assert.Equal(0.5f, EffectMath.Alpha(1.5f, 1, 1), 4);
        Assert.Equal(0, EffectMath.Alpha(2.5f, 1, 1));
    }

    [Fact]
    public void JumpRisesLandsBouncesAndRests()
    {
        float y = 0, v = 3, t = 0, peakAt = 0, peak = 0, firstLanding = 0;
        const float dt = 0.02f;
        int bounces = 0;
        while (t < 5)
        {
            float before = v;
            (y, v) = EffectMath.Bounce(y, v, 0, dt);
            t += dt;
            if (y > peak && bounces == 0) { peak = y; peakAt = t; }
            // A landing shows as the speed turning from down to up within one step.
            if (before < 0 && v > 0) { bounces++; if (bounces == 1) firstLanding = t; }
        }
        // Launched at 3 under a gravity near 9.8, the peak comes at about 0.31 s and the landing
        // at twice that.
        Assert.InRange(peakAt, 0.28f, 0.34f);
        Assert.InRange(firstLanding, 0.58f, 0.66f);
        Assert.Equal(0, v);
        Assert.Equal(0, y, 2);
        Assert.InRange(bounces, 1, 2); // each rebound halves the speed; one at most 1 stops it
    }

    /// <summary>
    /// Half the time gives only a third of the size, so a linear curve would fail here.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(0.5f, 1f / 3)]
    public void PopupCurve(float age, float scale) => Assert.Equal(scale, EffectMath.PopupScale(age), 4);

    [Fact]
    public void FadeInAndOut()
    {
        Assert.Equal((0.25f, false), EffectMath.Fade(0.25f, 1, true));
        // Past the duration the value stays at 0 and the flag reports the end.
        Assert.Equal((0f, true), EffectMath.Fade(2, 1, false));
    }

    [Fact]
    public void ColorFadesQuickerOnThanOff()
    {
        var on = EffectMath.ColorStep(Vector4.Zero, Vector4.One, true, 0.05f);
        var off = EffectMath.ColorStep(Vector4.One, Vector4.Zero, false, 0.05f);
        Assert.Equal(0.4f, on.X, 4);
        Assert.Equal(0.85f, off.X, 4);
    }

    [Fact]
    public void TextViewActionButtons()
    {
        var r = TextViewScroll.ActionRects(new Chess.Engine.Rect(10, 100, 780, 280), 3);
        // The buttons are right-aligned, 160 apart: the region ends at 790, and 790 - 3 × 160 + 12
        // = 322.
        Assert.Equal([322f, 482f, 642f], r.Select(x => x.x));
        Assert.All(r, x => Assert.Equal((422f, 136f, 32f), (x.y, x.width, x.height)));
    }

    [Fact]
    public void TextViewDragThenCoastToTheEnd()
    {
        var s = new TextViewScroll();
        s.Touch(UiTouchPhase.Began, new Vector2(100, 200), 0);
        for (int i = 1; i <= 6; i++) s.Touch(UiTouchPhase.Moved, new Vector2(100, 200 + 10 * i), 1f / 60);
        Assert.Equal(60, s.scrollPosition.Y, 3);
        s.Touch(UiTouchPhase.Ended, new Vector2(100, 260), 0);
        // Ten pixels per frame is 600 a second; the test asks only for more than half of it.
        Assert.True(s.dScrollV.Y > 300);
        for (int i = 0; i < 120; i++) { s.Coast(1f / 60); s.Clamp(1000, 280); }
        Assert.True(s.scrollPosition.Y > 60);
        Assert.Equal(Vector2.Zero, s.dScrollV);
        s.scrollPosition = new Vector2(0, 5000);
        s.Clamp(1000, 280);
        // The furthest scroll is content minus view: 1000 - 280 = 720.
        Assert.Equal(720, s.scrollPosition.Y);
    }
}
