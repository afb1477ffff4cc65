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
/// their last second and then vanish. Each carries a camera; only the newest one's is on.
/// </summary>
public class csSpotMessage : csMobileHelper
{
    public csQfText? mMsg;
    public float tAlive = 5;
    public Vector3 v;

    /// <summary>Spot messages alive.</summary>
    public static int n;
    /// <summary>The newest spot message.</summary>
    public static GameObject? prev;

    bool counted;

    public static GameObject Create(csAlarmMessage msg, float tAlive)
    {
        var go = Instantiate(UiTemplates.Load("UI/pfSpotMessage"), new Vector3(100, 0.2f - 0.2f * n, 0), Quaternion.Identity);
        n++;
        var spot = go.GetComponent<csSpotMessage>()!;
        spot.counted = true;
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
        spot.mMsg?.UpdateText(msg.strMessage, 0, 0);
        spot.tAlive = tAlive;
        DontDestroyOnLoad(go);
        return go;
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
        if (counted) n--;
        counted = false;
        if (ReferenceEquals(prev, gameObject)) prev = null;
    }
}

/// <summary>A fire-and-forget sound: plays once, outlives scene changes and removes itself when it has finished.</summary>
public class csSimpleSpotSound : csMobileHelper
{
    /// <summary>The spot-sound template, loaded once.</summary>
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
