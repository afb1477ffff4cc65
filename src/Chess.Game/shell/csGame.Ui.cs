using System.Collections.Concurrent;
using Chess.Core.Text;
using Chess.Engine;
using Chess.Game.Host;

namespace Chess.Game.Shell;

/// <summary>One banner request: a text and an optional sound.</summary>
public sealed record ShortMessageItem(string strMessage, AudioClip? clip);

public partial class csGame
{
    /// <summary>Banners waiting to be shown; any thread may queue.</summary>
    public static readonly ConcurrentQueue<ShortMessageItem> ShortMsgQue = new();

    /// <summary>Banners shown now, newest last, with the time each goes.</summary>
    public static readonly List<(string text, float until)> Banners = [];

    public GameObject? pfWait, pfTips;
    public GameObject? goWait, goTips;

    private static bool HasBanners => !ShortMsgQue.IsEmpty;

    /// <summary>The animation a WAIT_ANIMATION job waits for is playing.</summary>
    public static Func<bool> AnimationPlaying = () => false;
    private static bool IsAnimationPlaying => AnimationPlaying();

    public static void QueueShortMessage(string text, AudioClip? clip) => ShortMsgQue.Enqueue(new ShortMessageItem(text, clip));

    public static bool IsSpotMessageShown => Banners.Count > 0;

    private AudioSource? bannerAudio;

    private void ShowBanners()
    {
        float now = Time.time;
        Banners.RemoveAll(b => b.until <= now);
        while (ShortMsgQue.TryDequeue(out var msg))
        {
            Banners.Add((msg.strMessage, now + 5));
            Debug.Log("banner: " + msg.strMessage.Replace('\n', ' '));
            if (msg.clip is not null && Screens.csOption.bEffect)
                (bannerAudio ??= gameObject.AddComponent<AudioSource>()).PlayOneShot(msg.clip);
        }
    }

    protected override void OnGUI()
    {
        if (Banners.Count == 0) return;
        GUI.matrix = System.Numerics.Matrix4x4.CreateScale(Screen.width / Screen.DesignWidth, Screen.height / Screen.DesignHeight, 1);
        float y = 12;
        foreach (var (text, _) in Banners)
        {
            GUI.Box(new Rect(200, y, 400, 52), text);
            y += 58;
        }
    }

    private static void BlockButtons(bool block) { }

    private static void OnControlsChanged() { }

    /// <summary>Shows or hides the wait indicator at the start of the next frame; callable from any thread. Always false.</summary>
    public bool ShowWait(bool bShow)
    {
        csGameHelper.RunOnUIThread(() =>
        {
            if (bShow && goWait is null && pfWait is not null) goWait = Instantiate(pfWait);
            else if (!bShow && goWait is not null)
            {
                Destroy(goWait);
                goWait = null;
            }
        });
        return false;
    }

    public bool IsWaiting() => goWait is { destroyed: false };

    public void ShowTips(bool bShow)
    {
        if (bShow && goTips is null && pfTips is not null)
            goTips = Instantiate(pfTips, new System.Numerics.Vector3(0, -3.5f, 0), System.Numerics.Quaternion.Identity);
        else if (!bShow && goTips is not null)
        {
            Destroy(goTips);
            goTips = null;
        }
    }

    private static void ShowSimpleMessage(string text) => QueueShortMessage(text, null);

    private static void ShowServerMessage(csTextFile? doc)
    {
        if (doc is not null) QueueShortMessage(string.Join("\n", doc.ToString()), null);
    }
}
