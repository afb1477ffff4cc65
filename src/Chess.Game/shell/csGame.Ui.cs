using System.Collections.Concurrent;
using Chess.Core.Text;
using Chess.Engine;
using Chess.Game.Host;
using Chess.Game.UI;

namespace Chess.Game.Shell;

public partial class csGame
{
    /// <summary>Banners waiting to be shown; any thread may queue.</summary>
    public static readonly ConcurrentQueue<csAlarmMessage> ShortMsgQue = new();

    public GameObject? pfWait, pfTips;
    public GameObject? goWait, goTips;

    private static bool HasBanners => !ShortMsgQue.IsEmpty;

    /// <summary>The animation a WAIT_ANIMATION job waits for is playing.</summary>
    public static Func<bool> AnimationPlaying = NoAnimation;
    internal static bool NoAnimation() => false;
    private static bool IsAnimationPlaying => AnimationPlaying();

    public static void QueueShortMessage(string text, AudioClip? clip) => ShortMsgQue.Enqueue(new csAlarmMessage(text, clip));

    /// <summary>A banner is on the screen.</summary>
    public static bool IsSpotMessageShown => csSpotMessage.n > 0;

    /// <summary>Every queued banner becomes a spot message of five seconds.</summary>
    private static void ShowBanners()
    {
        while (ShortMsgQue.TryDequeue(out var msg))
        {
            Debug.Log("banner: " + msg.strMessage.Replace('\n', ' '));
            csSpotMessage.Create(msg, 5);
        }
    }

    private static void BlockButtons(bool block) => csSimpleButton.block = block;

    /// <summary>A scene was loaded: the input helper looks for the new controls.</summary>
    private static void OnControlsChanged() => csSimpleButton.nInstanceCount++;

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
