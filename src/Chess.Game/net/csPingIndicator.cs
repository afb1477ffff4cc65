namespace Chess.Game.Net;

/// <summary>
/// The connection-state badge: how many delay thresholds the measured echo has reached (0 to 4), how opaque
/// its background is, and the server channel label. This class holds the per-frame state and the arithmetic;
/// the scene component that owns the badge's materials, motion effect and label applies <see cref="Update"/>'s
/// result each frame.
/// </summary>
public class csPingIndicator
{
    /// <summary>The last rate shown; -1 until a rate has been shown since the last connection.</summary>
    public static float nLastRate = -1;

    /// <summary>The server channel index chosen at connection time.</summary>
    public static int nCh;

    public bool bConnected;

    /// <summary>What the badge shows this frame.</summary>
    public readonly record struct Display(float Ratio, float Alpha, string Channel, bool RestartMotion);

    /// <summary>Thresholds reached among 1, 2, 4 and 8 seconds of half the round trip.</summary>
    public static int Rate(float halfPingSeconds)
    {
        int r = 0;
        foreach (var t in new[] { 1f, 2f, 4f, 8f })
            if (halfPingSeconds >= t) r++;
        return r;
    }

    /// <summary>The background's opacity: full without delay, fading as the delay grows past a second.</summary>
    public static float Alpha(float halfPingSeconds) => halfPingSeconds == 0 ? 1 : Math.Clamp(1 / halfPingSeconds, 0, 1);

    /// <summary>The frame's display, or none when nothing changes (no connection, and already shown as such).</summary>
    public Display? Update(csNetwork net)
    {
        if (net.isConnected())
        {
            float p = net.getCurPingTime() / 2;
            int r = Rate(p);
            bool restart = r != nLastRate;
            if (restart) nLastRate = r;
            bConnected = true;
            return new Display(r, Alpha(p), "ch." + (nCh + 1), restart);
        }
        if (!bConnected) return null;
        bConnected = false;
        nLastRate = -1;
        return new Display(0, 0.5f, "", false);
    }
}
