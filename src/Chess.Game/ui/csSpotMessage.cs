using System.Numerics;
using Chess.Engine;

namespace Chess.Game.UI;

/// <summary>A banner request for the shell's banner queue: the text and an optional sound.</summary>
public class csAlarmMessage
{
    public string strMessage;
    public AudioClip? clip;

    public csAlarmMessage(string strMessage, AudioClip? clip = null)
    {
        this.strMessage = strMessage;
        this.clip = clip;
    }
}

/// <summary>
/// A transient banner. Banners stack downward in the order they were made, outlive scene changes, fold flat in
/// their last second and then vanish. Each carries a camera; only the newest one's is on. The text wraps at the
/// banner's width, and a banner of several lines is as much taller as its extra lines, the ones below it moving down.
/// </summary>
public class csSpotMessage : csMobileHelper
{
    /// <summary>A one-line banner's height and the gap below each banner (world units).</summary>
    public const float LineBannerHeight = 0.15f, Gap = 0.05f;
    /// <summary>The banner's width, and the width its text may take.</summary>
    public const float Width = 2.4f, TextWidth = 2.2f;
    /// <summary>Top edge of the first banner.</summary>
    public const float Top = 0.2f + LineBannerHeight / 2;

    public csQfText? mMsg;
    public float tAlive = 5;
    public Vector3 v;
    /// <summary>The banner's height, and the part of the stack it takes (height and gap).</summary>
    public float height = LineBannerHeight, slot = LineBannerHeight + Gap;

    /// <summary>Spot messages alive.</summary>
    public static int n;
    /// <summary>The newest spot message (a pointer to it).</summary>
    public static GameObject? prev;
    /// <summary>How far down the living banners reach from <see cref="Top"/>.</summary>
    public static float stacked;

    bool counted;

    /// <summary>The height of a banner showing <paramref name="text"/>: one line's, plus each further line of the wrapped text.</summary>
    public static float HeightFor(string text)
    {
        float size = UiTemplates.BannerTextSize, width = TextWidth / csQfText.fontScale;
        float lines = Fonts.Measure(text ?? "", size, width).Y, one = Fonts.Measure("Ag", size).Y;
        return LineBannerHeight + MathF.Max(0, lines - one) * csQfText.fontScale;
    }

    public static GameObject Create(csAlarmMessage msg, float tAlive)
    {
        if (n <= 0) stacked = 0;
        float h = HeightFor(msg.strMessage);
        var go = Instantiate(UiTemplates.Load("UI/pfSpotMessage"), new Vector3(100, Top - stacked - h / 2, 0), Quaternion.Identity);
        n++;
        var spot = go.GetComponent<csSpotMessage>()!;
        spot.counted = true;
        spot.height = h;
        spot.slot = h + Gap;
        stacked += spot.slot;
        if (h > LineBannerHeight) spot.Grow();
        var source = go.GetComponent<AudioSource>();
        if (source != null)
        {
            if (msg.clip != null) source.clip = msg.clip;
            if (bEffect && source.clip != null) source.Play();
        }
        if (prev != null && IsAlive(prev))
        {
            var oldCam = prev.GetComponentInChildren<Camera>(true);
            if (oldCam != null) oldCam.enabled = false;
        }
        prev = go;
        var cam = go.GetComponentInChildren<Camera>(true);
        if (cam != null) cam.transform.position = UiTemplates.SpotCameraPosition;
        if (spot.mMsg != null)
        {
            spot.mMsg.wrapWidth = TextWidth / csQfText.fontScale;
            spot.mMsg.UpdateText(msg.strMessage, 0, 0);
        }
        spot.tAlive = tAlive;
        DontDestroyOnLoad(go);
        return go;
    }

    /// <summary>Makes the panel and its stripe as tall as the banner.</summary>
    void Grow()
    {
        if (transform.Find("Panel") is { } panel) UiArt.Resize(panel.gameObject, UiArt.Style.Banner, Width, height);
        if (transform.Find("Stripe") is { } stripe)
            stripe.localScale = new Vector3(1, (height - (LineBannerHeight - UiTemplates.BannerStripeHeight)) / UiTemplates.BannerStripeHeight, 1);
    }

    protected override void Update()
    {
        tAlive -= Time.deltaTime;
        if (tAlive < 1)
            transform.localScale = Vector3.SmoothDamp(transform.localScale, new Vector3(1, 0, 1), ref v, 0.5f, Time.deltaTime);
        if (tAlive <= 0) Destroy(gameObject);
    }

    protected override void OnDestroy()
    {
        if (counted)
        {
            n--;
            stacked = n <= 0 ? 0 : stacked - slot;
        }
        counted = false;
        if (ReferenceEquals(prev, gameObject)) prev = null;
    }
}

/// <summary>A fire-and-forget sound: plays once, outlives scene changes and removes itself when it has finished.</summary>
public class csSimpleSpotSound : csMobileHelper
{
    /// <summary>The spot-sound template, loaded once (a cache).</summary>
    public static GameObject? pf;

    public static GameObject GetPrefab() => pf ??= UiTemplates.Load("Sound/pfSpotSound");

    /// <summary>Plays "Sound/" + <paramref name="strSound"/> once; safe from any thread.</summary>
    public static void Create(string strSound)
    {
        if (!bEffect) return;
        Host.csGameHelper.RunOnUIThread(() =>
        {
            var go = Instantiate(GetPrefab());
            var source = go.GetComponent<AudioSource>();
            if (source != null) source.clip = Resources.Load<AudioClip>("Sound/" + strSound);
        });
    }

    /// <summary>Plays a clip once at a position; below <paramref name="minRange"/> the volume does not fall off.</summary>
    public static void Create(Vector3 position, AudioClip clip, float minRange)
    {
        if (!bEffect) return;
        Host.csGameHelper.RunOnUIThread(() =>
        {
            var go = Instantiate(GetPrefab(), position, Quaternion.Identity);
            var source = go.GetComponent<AudioSource>();
            if (source == null) return;
            source.minDistance = minRange;
            source.clip = clip;
        });
    }

    protected override void Start()
    {
        base.Start();
        DontDestroyOnLoad(gameObject);
    }

    protected override void Update()
    {
        var source = GetComponent<AudioSource>();
        if (source == null || !source.isPlaying) Destroy(gameObject);
    }
}
