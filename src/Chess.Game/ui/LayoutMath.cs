using System.Numerics;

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
