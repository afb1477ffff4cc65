using System.Numerics;
using Chess.Engine;
using Chess.Game.UI;

namespace Chess.Game.Net;

/// <summary>
/// The connection badge in the screens that show the connection state: four bars that go out as the echo's delay
/// reaches 1, 2, 4 and 8 seconds (half the round trip), a background that fades as the delay grows, and the
/// server channel ("ch.1"). The material floats "_Ratio" (thresholds reached) and "_Alpha" (background) carry
/// the same values. A change of rate plays the motion effect once; after the connection closes the badge
/// greys out once.
/// </summary>
public class csPingIndicator : ScriptBehaviour
{
    /// <summary>The last rate shown; -1 until a rate has been shown since the last connection.</summary>
    public static float nLastRate = -1;

    /// <summary>The server channel index chosen at connection time.</summary>
    public static int nCh;

    /// <summary>The client whose delay is shown.</summary>
    public Func<csNetwork>? source;
    public csSimpleMotion? motion;
    public csQfText? csChannel;
    public GameObject? lerpBG;
    public bool bConnected;
    /// <summary>The bars, weakest first.</summary>
    public MeshRenderer?[] bars = [];

    public const int Bars = 4;

    /// <summary>What the badge shows this frame.</summary>
    public readonly record struct Display(float Ratio, float Alpha, string Channel, bool RestartMotion);

    /// <summary>Thresholds reached among 1, 2, 4 and 8 seconds of half the round trip.</summary>
    public static int Rate(float halfPingSeconds)
    {
        int r = 0;
        foreach (var t in Thresholds)
            if (halfPingSeconds >= t) r++;
        return r;
    }

    static readonly float[] Thresholds = [1, 2, 4, 8];

    /// <summary>The channel's line, written anew only when the channel changes.</summary>
    string channelLine = "";
    int channelShown = -1;

    string ChannelLine()
    {
        if (channelShown != nCh) (channelShown, channelLine) = (nCh, "ch." + (nCh + 1));
        return channelLine;
    }

    /// <summary>The background's opacity: full without delay, fading as the delay grows past a second.</summary>
    public static float Alpha(float halfPingSeconds) => halfPingSeconds == 0 ? 1 : Math.Clamp(1 / halfPingSeconds, 0, 1);

    /// <summary>The frame's display, or none when nothing changes (no connection, and already shown as such).</summary>
    public Display? Frame(csNetwork net)
    {
        if (net.isConnected())
        {
            float p = net.getCurPingTime() / 2;
            int r = Rate(p);
            bool restart = r != nLastRate;
            if (restart) nLastRate = r;
            bConnected = true;
            return new Display(r, Alpha(p), ChannelLine(), restart);
        }
        if (!bConnected) return null;
        bConnected = false;
        nLastRate = -1;
        return new Display(0, 0.5f, "", false);
    }

    /// <summary>A badge under <paramref name="parent"/> at a local point, showing <paramref name="client"/>'s connection.</summary>
    public static csPingIndicator Create(Transform parent, Vector3 at, Func<csNetwork> client)
    {
        var root = new GameObject("PingIndicator") { layer = parent.gameObject.layer };
        root.transform.SetParent(parent, false);
        root.transform.localPosition = at;
        var bg = UiArt.Panel(root.transform, "Background", UiArt.Style.Tips, 1.9f, 0.62f, shadow: false);
        bg.transform.localPosition = new Vector3(0, 0, 0.02f);
        var badge = root.AddComponent<csPingIndicator>();
        badge.source = client;
        badge.lerpBG = bg;
        var icon = new GameObject("Bars") { layer = root.layer };
        icon.transform.SetParent(root.transform, false);
        icon.transform.localPosition = new Vector3(-0.55f, 0, -0.01f);
        badge.bars = new MeshRenderer?[Bars];
        for (int i = 0; i < Bars; i++)
        {
            float h = 0.12f + 0.09f * i;
            var bar = UiArt.Quad(icon.transform, "Bar" + i, 0.09f, h, UiArt.Flat(UiArt.Theme(UiTheme.TextDim)));
            bar.transform.localPosition = new Vector3(-0.2f + 0.13f * i, -0.2f + h / 2, 0);
            badge.bars[i] = bar.GetComponent<MeshRenderer>();
        }
        badge.motion = icon.AddComponent<csSimpleMotion>();
        badge.motion.motion = csSimpleMotion.Motion.Pump;
        badge.motion.bRepeat = false;
        badge.motion.tInterval = 0.4f;
        badge.csChannel = UiArt.Text(root.transform, "Channel", UiTheme.CaptionSize, TextAnchor.MiddleLeft, UiArt.Theme(UiTheme.TextDim));
        badge.csChannel.transform.localPosition = new Vector3(-0.1f, 0, -0.02f);
        badge.Apply(new Display(0, 0.5f, "", false));
        return badge;
    }

    protected override void Update()
    {
        if (source?.Invoke() is not { } net || Frame(net) is not { } d) return;
        Apply(d);
    }

    /// <summary>Shows a frame's display: bars lit for a good line, amber and red as it worsens, grey when closed.</summary>
    public void Apply(Display d)
    {
        int lit = bConnected ? Bars - (int)d.Ratio : 0;
        var colour = !bConnected ? UiArt.Theme(UiTheme.TextDim)
            : d.Ratio == 0 ? new Color(0.45f, 0.85f, 0.5f, 1) : d.Ratio < 3 ? UiArt.Theme(UiTheme.Accent) : new Color(0.92f, 0.36f, 0.32f, 1);
        for (int i = 0; i < bars.Length; i++)
        {
            if (bars[i]?.sharedMaterial is not { } m) continue;
            m.SetFloat("_Ratio", d.Ratio);
            var c = i < lit ? colour : new Color(colour.r, colour.g, colour.b, 0.22f);
            m.color = c;
        }
        if (lerpBG?.GetComponent<MeshRenderer>()?.sharedMaterial is { } bgm)
        {
            bgm.SetFloat("_Alpha", d.Alpha);
            var c = bgm.color;
            bgm.color = new Color(c.r, c.g, c.b, d.Alpha);
        }
        if (d.RestartMotion && motion != null)
        {
            motion.bOn = true;
            motion.v = 3;
            motion.tN = motion.tInterval;
        }
        if (csChannel != null && csChannel.strText != d.Channel) csChannel.UpdateText(d.Channel, 0, 0);
    }
}
