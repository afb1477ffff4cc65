using Chess.Engine;
using Chess.Game.Shell;
using Chess.Game.UI;

namespace Chess.Game.Chat;

/// <summary>
/// A received voice message being played: the object carries the clip "netchat" on its audio source, starts it
/// (when sound effects are on) and removes itself when the clip is over.
/// </summary>
public class csVoice : csMobileHelper
{
    /// <summary>
    /// Plays a received message; none when its contents are not a message this game plays (a wrong header, a
    /// half sample, a rate or length out of range), which is then dropped.
    /// </summary>
    public static csVoice? Create(byte[] pcmdata)
    {
        if (VoiceCodec.Decode(pcmdata, out int rate) is not { } samples)
        {
            Debug.LogWarning($"A voice message of {pcmdata.Length} bytes was dropped: it is not a mono 16-bit recording of up to {VoiceCodec.MaxSeconds} s.");
            return null;
        }
        var go = Instantiate(ChatTemplates.Load(ChatTemplates.VoiceMessage));
        var clip = AudioClip.Create("netchat", samples.Length, 1, rate);
        clip.SetData(samples, 0);
        if (go.GetComponent<AudioSource>() is { } source) source.clip = clip;
        Destroy(go, clip.length);
        return go.GetComponent<csVoice>();
    }

    /// <summary>Plays every voice message waiting in the shell's queue; the match calls this every frame.</summary>
    public static void PlayWaiting()
    {
        while (csGame.netVoice.TryDequeue(out var m)) Create(m.pcm);
    }

    protected override void OnDestroy()
    {
        if (GetComponent<AudioSource>() is { clip: { } clip }) Destroy(clip);
    }
}
