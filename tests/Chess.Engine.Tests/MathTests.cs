/*
 * Pins edge cases of the engine's math and colour helpers with values worked out by hand; the
 * tests share no state, and an integer last argument to Assert.Equal is the number of decimal
 * places compared.
 */
using System.Numerics;

namespace Chess.Engine.Tests;

public sealed class MathTests
{
    /// <summary>
    /// The remainder operator would leave -10 negative, while Repeat must give 350.
    /// </summary>
    [Theory]
    [InlineData(370, 360, 10)]
    [InlineData(-10, 360, 350)]
    [InlineData(5, 2, 1)]
    public void Repeat_wraps_into_the_range(float t, float len, float expected) => Assert.Equal(expected, Mathf.Repeat(t, len), 4);

    /// <summary>
    /// From 10 to 350 the plain difference is 340, so the short way is -20; an exact half turn from
    /// 0 comes out positive.
    /// </summary>
    [Theory]
    [InlineData(10, 350, -20)]
    [InlineData(350, 10, 20)]
    [InlineData(0, 180, 180)]
    public void DeltaAngle_takes_the_short_way(float a, float b, float expected) => Assert.Equal(expected, Mathf.DeltaAngle(a, b), 4);

    [Fact]
    public void SmoothDamp_settles_on_the_target_without_overshoot()
    {
        var v = Vector3.Zero;
        var p = new Vector3(1, 1, 1);
        var target = new Vector3(1, 0, 1);
        float lastY = 1;
        for (int i = 0; i < 200; i++)
        {
            // The velocity in v must carry over between calls; 200 steps of 0.02 s make 4 s, eight
            // smoothing times.
            p = Vector3.SmoothDamp(p, target, ref v, 0.5f, 0.02f);
            Assert.True(p.Y <= lastY + 1e-6f && p.Y >= -1e-6f);
            lastY = p.Y;
        }
        Assert.Equal(0f, p.Y, 2);
    }

    [Fact]
    public void Rect_contains_its_minimum_edges_but_not_its_maximum_ones_and_intersects()
    {
        var r = new Rect(10, 20, 30, 40);
        Assert.True(r.Contains(new Vector2(10, 20)));
        Assert.False(r.Contains(new Vector2(40, 20)));
        Assert.False(r.Contains(new Vector2(10, 60)));
        // The edges run from 10 to 40 and 20 to 60, so the shared part is 20 to 40 by 30 to 60.
        Assert.Equal(new Rect(20, 30, 20, 30), r.Intersect(new Rect(20, 30, 100, 100)));
        Assert.Equal(0f, r.Intersect(new Rect(100, 100, 5, 5)).width);
        Assert.True(r.Overlaps(new Rect(39, 59, 5, 5)));
        Assert.False(r.Overlaps(new Rect(40, 60, 5, 5)));
    }

    [Fact]
    public void LookRotation_points_forward_and_keeps_up_as_close_as_possible()
    {
        var q = Quaternion.LookRotation(new Vector3(1, 0, 1), Vector3.up);
        var f = q.Rotate(Vector3.forward);
        Assert.Equal(Vector3.Normalize(new Vector3(1, 0, 1)).X, f.X, 4);
        Assert.Equal(1f, q.Rotate(Vector3.up).Y, 4);
        Assert.Equal(45f, q.eulerAngles.Y, 3);
        // Forward and up are parallel here, so their cross product is zero and gives no sideways
        // axis.
        var down = Quaternion.LookRotation(Vector3.down, Vector3.up);
        Assert.Equal(-1f, down.Rotate(Vector3.forward).Y, 4);
        var fromTo = Quaternion.FromToRotation(Vector3.up, Vector3.down);
        Assert.Equal(-1f, fromTo.Rotate(Vector3.up).Y, 4);
    }

    [Fact]
    public void Colours_convert_to_bytes_and_parse_from_html()
    {
        Color32 c = new Color(1, 0.5f, 0, 0.25f);
        // 0.5 × 255 = 127.5 and 0.25 × 255 = 63.75, so the channels round rather than truncate.
        Assert.Equal(new Color32(255, 128, 0, 64), c);
        Assert.True(Color.TryParseHtml("#FF000080", out var red));
        Assert.Equal(1f, red.r);
        Assert.Equal(128 / 255f, red.a, 4);
        Assert.False(Color.TryParseHtml("#12", out _));
    }
}
