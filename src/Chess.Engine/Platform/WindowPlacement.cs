namespace Chess.Engine;

/// <summary>A rectangle of the desktop in pixels: the top-left corner and the size.</summary>
public readonly record struct DesktopRect(int X, int Y, int Width, int Height)
{
    public int Right => X + Width;
    public int Bottom => Y + Height;

    /// <summary>The area two rectangles share, in square pixels.</summary>
    public long Overlap(DesktopRect o)
    {
        long w = Math.Min(Right, o.Right) - Math.Max(X, o.X), h = Math.Min(Bottom, o.Bottom) - Math.Max(Y, o.Y);
        return w > 0 && h > 0 ? w * h : 0;
    }
}

/// <summary>
/// Where the window opens: where the player left it last time (the stored settings <see cref="KeyX"/>,
/// <see cref="KeyY"/>, <see cref="KeyWidth"/>, <see cref="KeyHeight"/>) when that still lies on a screen, else the
/// largest window of the design screen's shape (5:3) that fits <see cref="Share"/> of the screen's work area, in its middle.
/// </summary>
public static class WindowPlacement
{
    public const string KeyX = "WindowX", KeyY = "WindowY", KeyWidth = "WindowWidth", KeyHeight = "WindowHeight";
    /// <summary>The share of the work area's width and height a new window may take at most.</summary>
    public const float Share = 0.9f;
    /// <summary>The smallest window the game opens or remembers.</summary>
    public const int MinWidth = 320, MinHeight = 192;

    /// <summary>The largest window of <paramref name="aspect"/> (width over height) in the middle of <see cref="Share"/> of an area.</summary>
    public static DesktopRect Fit(DesktopRect area, float aspect)
    {
        float w = area.Width * Share, h = area.Height * Share;
        if (w / h > aspect) w = h * aspect; else h = w / aspect;
        int iw = Math.Max(MinWidth, (int)w), ih = Math.Max(MinHeight, (int)h);
        return new DesktopRect(area.X + (area.Width - iw) / 2, area.Y + (area.Height - ih) / 2, iw, ih);
    }

    /// <summary>
    /// The stored window when at least half of it lies on one of <paramref name="areas"/> and it is no larger than that
    /// area; otherwise the fitted window on <paramref name="current"/>.
    /// </summary>
    public static DesktopRect Choose(DesktopRect? stored, IReadOnlyList<DesktopRect> areas, DesktopRect current, float aspect)
    {
        if (stored is { } s && s.Width >= MinWidth && s.Height >= MinHeight)
            foreach (var a in areas)
                if (s.Width <= a.Width && s.Height <= a.Height && 2 * s.Overlap(a) >= (long)s.Width * s.Height) return s;
        return Fit(current, aspect);
    }

    /// <summary>The window stored in the settings, if all four values are there.</summary>
    public static DesktopRect? Stored()
    {
        if (!PlayerPrefs.HasKey(KeyX) || !PlayerPrefs.HasKey(KeyY) || !PlayerPrefs.HasKey(KeyWidth) || !PlayerPrefs.HasKey(KeyHeight)) return null;
        return new DesktopRect(PlayerPrefs.GetInt(KeyX), PlayerPrefs.GetInt(KeyY), PlayerPrefs.GetInt(KeyWidth), PlayerPrefs.GetInt(KeyHeight));
    }

    /// <summary>Stores the window for the next start and writes the settings.</summary>
    public static void Store(DesktopRect r)
    {
        if (r.Width < MinWidth || r.Height < MinHeight) return;
        PlayerPrefs.SetInt(KeyX, r.X);
        PlayerPrefs.SetInt(KeyY, r.Y);
        PlayerPrefs.SetInt(KeyWidth, r.Width);
        PlayerPrefs.SetInt(KeyHeight, r.Height);
        PlayerPrefs.Save();
    }
}
