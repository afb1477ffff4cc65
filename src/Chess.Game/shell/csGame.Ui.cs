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

    /// <summary>The wait indicator and the tips panel: their templates and their live objects.</summary>
    public GameObject? pfWait, pfTips;
    public GameObject? goWait, goTips;
    /// <summary>The animation a WAIT_ANIMATION job waits for.</summary>
    public Animation? mCurAnim;
    /// <summary>Banner sounds: the shell's warnings use the first; the match uses the others.</summary>
    public AudioClip? sndWarnning, sndIncoming, sndAccepted, sndDeclined;

    /// <summary>Where the wait indicator and the tips sit on the shell's overlay: the indicator before the dialogs.</summary>
    public static readonly System.Numerics.Vector3 WaitAt = new(0, 0, 5), TipsAt = new(0, -3.5f, 6);

    private static bool HasBanners => !ShortMsgQue.IsEmpty;

    private bool IsAnimationPlaying() => mCurAnim is { destroyed: false } a && a.isPlaying;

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

    /// <summary>A scene was loaded or the shell's controls changed: the input helper looks for the new controls.</summary>
    private static void OnControlsChanged() => csSimpleButton.nInstanceCount++;

    /// <summary>Shows or hides the wait indicator at the start of the next frame; callable from any thread. Always false.</summary>
    public bool ShowWait(bool bShow)
    {
        csGameHelper.RunOnUIThread(() =>
        {
            if (bShow && goWait is not { destroyed: false } && pfWait is not null)
            {
                goWait = ShellOverlay.Show(Instantiate(pfWait), WaitAt);
            }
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
        if (bShow && goTips is not { destroyed: false } && pfTips is not null)
            goTips = ShellOverlay.Show(Instantiate(pfTips), TipsAt);
        else if (!bShow && goTips is not null)
        {
            Destroy(goTips);
            goTips = null;
        }
    }
}
