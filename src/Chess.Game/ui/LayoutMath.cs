using System.Numerics;
using Chess.Engine;

namespace Chess.Game.UI;

/// <summary>The 800 × 480 design screen and how a real screen scales it.</summary>
public static class DesignScreen
{
    public const float Width = 800f;
    public const float Height = 480f;

    /// <summary>Scale factors of a screen of w × h pixels against the design screen.</summary>
    public static (float sx, float sy) Factors(float w, float h) => (w / Width, h / Height);
}

public static class LayoutMath
{
    /// <summary>
    /// The scale a <see cref="csUIAlign"/> group takes on a screen of w × h pixels, and the vertical factor
    /// its margins use afterwards.
    /// </summary>
    public static (Vector3 scale, float marginSy) AlignScale(Vector3 scale, float w, float h, csUIAlign.Rescale mode)
    {
        var (sx, sy) = DesignScreen.Factors(w, h);
        switch (mode)
        {
            case csUIAlign.Rescale.Fit2Width:
                return (new Vector3(scale.X * sx / sy, scale.Y * sx / sy, scale.Z), sx);
            case csUIAlign.Rescale.Fit2Height:
                return (new Vector3(scale.X * sy, scale.Y, scale.Z), sy);
            default:
                float f = sx > sy ? 1f : sx / sy;
                return (new Vector3(scale.X * f, scale.Y * f, scale.Z), sy);
        }
    }

    /// <summary>Screen anchor (pixels, y up) of an alignment and the sign of the half-extent offset.</summary>
    public static (float anchor, float offsetSign) HorizontalAnchor(csUIAlign.Horizontal a, float w) => a switch
    {
        csUIAlign.Horizontal.Left => (0, 1),
        csUIAlign.Horizontal.Right => (w, -1),
        _ => (w / 2, 0),
    };

    public static (float anchor, float offsetSign) VerticalAnchor(csUIAlign.Vertical a, float h) => a switch
    {
        csUIAlign.Vertical.Top => (h, -1),
        csUIAlign.Vertical.Bottom => (0, 1),
        _ => (h / 2, 0),
    };

    /// <summary>The x-scale factor of a <see cref="csRescaler"/> in local-scale mode.</summary>
    public static float RescalerWiden(float w, float h)
    {
        var (rx, ry) = DesignScreen.Factors(w, h);
        return rx / ry;
    }
}

/// <summary>
/// Where a few controls go so that they never cover an area of the screen they must leave clear: stacked in a column
/// in the margin left or right of the area, or side by side in a row in the margin above or below it, in whichever
/// margin takes them largest (never larger than their own size), with a margin round them and a gap between them.
/// Screen pixels with the origin at the bottom left.
/// </summary>
public static class KeepClearLayout
{
    public enum Side { Left, Top, Right, Bottom }

    /// <summary>The side, the scale of the controls and each control's rectangle, in the order given.</summary>
    public readonly record struct Placement(Side Side, float Scale, Rect[] Controls);

    /// <summary>
    /// Places controls of the given sizes on a screen of <paramref name="screen"/> pixels outside <paramref name="keep"/>.
    /// A column sits at the bottom of its margin and a row at its left end, away from the corners the clocks take.
    /// Near ties (within a hundredth) go to the earlier side of <see cref="Side"/>.
    /// </summary>
    public static Placement Place(Vector2 screen, Rect keep, IReadOnlyList<Vector2> sizes, float margin, float gap)
    {
        float widest = 0, tallest = 0, columnHeight = gap * (sizes.Count - 1), rowWidth = gap * (sizes.Count - 1);
        foreach (var s in sizes)
        {
            widest = MathF.Max(widest, s.X);
            tallest = MathF.Max(tallest, s.Y);
            columnHeight += s.Y;
            rowWidth += s.X;
        }
        float left = Math.Clamp(keep.xMin, 0, screen.X), right = Math.Clamp(screen.X - keep.xMax, 0, screen.X);
        float below = Math.Clamp(keep.yMin, 0, screen.Y), above = Math.Clamp(screen.Y - keep.yMax, 0, screen.Y);
        float Fit(float room, float need) => need > 0 ? MathF.Max(0, room - 2 * margin) / need : 1;
        float Column(float room) => MathF.Min(1, MathF.Min(Fit(room, widest), Fit(screen.Y, columnHeight)));
        float Row(float room) => MathF.Min(1, MathF.Min(Fit(room, tallest), Fit(screen.X, rowWidth)));
        (Side side, float scale)[] choices =
            [(Side.Left, Column(left)), (Side.Top, Row(above)), (Side.Right, Column(right)), (Side.Bottom, Row(below))];
        // a side wins only when it takes the controls clearly larger, so that sides that mirror each other do not flicker
        var best = choices[0];
        foreach (var c in choices) if (c.scale > best.scale * 1.01f) best = c;

        float k = best.scale, m = margin, g = gap * k;
        var rects = new Rect[sizes.Count];
        bool column = best.side is Side.Left or Side.Right;
        // a column is filled from the bottom up, so the first control is the lowest; a row from the left
        float x = best.side switch { Side.Right => screen.X - m, _ => m };
        float y = best.side switch { Side.Top => screen.Y - m, _ => m };
        for (int i = 0; i < sizes.Count; i++)
        {
            float w = sizes[i].X * k, h = sizes[i].Y * k;
            if (column)
            {
                rects[i] = new Rect(best.side == Side.Right ? x - w : x, y, w, h);
                y += h + g;
            }
            else
            {
                rects[i] = new Rect(x, best.side == Side.Top ? y - h : y, w, h);
                x += w + g;
            }
        }
        return new Placement(best.side, k, rects);
    }
}
