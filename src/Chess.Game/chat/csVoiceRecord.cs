using System.Numerics;
using Chess.Engine;
using Chess.Game.Net;
using Chess.Game.Shell;
using Chess.Game.UI;

namespace Chess.Game.Chat;

/// <summary>
/// The record button: one press records <see cref="RecordTime"/> seconds from the microphone at the rate nearest
/// the wanted one, then sends the message to the opponent, or plays it back here without a connection. While it
/// records the button turns red and shrinks to nothing; a press meanwhile changes nothing. Without a microphone the
/// button is not shown.
/// </summary>
public class csVoiceRecord : csMobileHelper
{
    public int RecordTime = 1;
    public int SampleFreq = 4000;
    public GameObject? mDisplay;
    public string? m_micSelected;
    public AudioClip? m_clip;
    public float tmRecord;
    public Color oldColor;
    public Transform? cube;
    /// <summary>A message the host is delivering block by block, and where the next block goes.</summary>
    public byte[]? androidPCM;
    public int posPCM = -1;

    bool micChosen;

    /// <summary>
    /// The microphone for <paramref name="wanted"/> Hz: the first whose range holds the rate, else the one whose nearest
    /// rate is closest (the first of equals). A range of 0 to 0 takes any rate. None when no device is listed.
    /// </summary>
    public static (string? name, int rate) ChooseMicrophone(IEnumerable<(string name, int min, int max)> devices, int wanted)
    {
        long best = Math.Abs((long)wanted - int.MaxValue);
        (string? name, int rate) chosen = (null, wanted);
        foreach (var (name, min, max) in devices)
        {
            int lo = min, hi = max;
            if (lo == 0 && hi == 0) lo = hi = wanted;
            int c = hi < wanted ? hi : wanted < lo ? lo : wanted;
            long d = Math.Abs((long)wanted - c);
            if (d >= best) continue;
            chosen = (name, c);
            if (c == wanted) break;
            best = d;
        }
        return chosen;
    }

    protected override void Start()
    {
        base.Start();
        cube = mDisplay?.transform.Find("cube");
        if (cube?.GetComponent<Renderer>() is { } r) oldColor = r.material.color;
        if (Microphone.devices.Length == 0) gameObject.SetActive(false);
    }

    public override void OnClick(csButton button)
    {
        if (tmRecord != 0) return;
        if (!micChosen)
        {
            ChooseMicrophone();
            micChosen = true;
        }
        if (!Microphone.IsRecording(m_micSelected)) StartRecording();
    }

    void ChooseMicrophone()
    {
        var list = Microphone.devices.Select(name =>
        {
            Microphone.GetDeviceCaps(name, out int min, out int max);
            return (name, min, max);
        });
        (m_micSelected, SampleFreq) = ChooseMicrophone(list, SampleFreq);
    }

    void StartRecording()
    {
        if (m_clip != null) Destroy(m_clip);
        m_clip = Microphone.Start(m_micSelected, false, RecordTime, SampleFreq);
        tmRecord = m_clip != null ? Time.time : 0;
    }

    protected override void Update()
    {
        if (tmRecord <= 0 || mDisplay == null) return;
        float now = Time.time;
        if (now >= tmRecord + RecordTime)
        {
            if (m_clip != null) Finish();
            return;
        }
        float scale = 1 - (now - tmRecord) / RecordTime;
        mDisplay.transform.localScale = new Vector3(scale);
        if (mDisplay.GetComponent<csButton>() is { } b) b.Rotate = scale >= 1;
        if (cube?.GetComponent<Renderer>() is { } r) r.material.color = Color.red;
    }

    /// <summary>The end of a recording: the button as it was, and the message sent, or played here when offline.</summary>
    void Finish()
    {
        if (mDisplay != null)
        {
            if (mDisplay.GetComponent<csButton>() is { } b) b.Rotate = true;
            mDisplay.transform.localScale = Vector3.One;
        }
        if (cube?.GetComponent<Renderer>() is { } r) r.material.color = oldColor;
        if (m_clip != null) Microphone.End(m_micSelected);
        if (csGame.net.isConnected())
        {
            var pcm = androidPCM ?? (m_clip != null ? Encode(m_clip) : null);
            if (pcm != null) Send(pcm);
        }
        else if (m_clip != null && m_clip.loadState == AudioDataLoadState.Loaded && GetComponent<AudioSource>() is { } source)
        {
            source.clip = m_clip;
            source.Play();
        }
        tmRecord = 0;
    }

    /// <summary>The message for a recorded clip.</summary>
    public static byte[] Encode(AudioClip clip)
    {
        var samples = new float[clip.samples * clip.channels];
        clip.GetData(samples, 0);
        return VoiceCodec.Encode(samples, clip.channels, clip.frequency);
    }

    static void Send(byte[] pcm) => csGame.net.Talk(0, csGame.my.RID, csNetwork.ContentsType.Audio, pcm, false);

    // ---- a recording the host makes and delivers ----

    /// <summary>One block of 16-bit little-endian samples in Base64; what does not fit the message's length is left out.</summary>
    public void OnAndroidRecording(string base64Data)
    {
        if (androidPCM == null)
        {
            androidPCM = new byte[RecordTime * SampleFreq * 2 + VoiceCodec.HeaderSize];
            VoiceCodec.WriteHeader(androidPCM, 1, SampleFreq);
            posPCM = VoiceCodec.HeaderSize;
        }
        byte[] block;
        try { block = Convert.FromBase64String(base64Data); }
        catch (FormatException) { return; }
        int n = Math.Min(block.Length, androidPCM.Length - posPCM);
        block.AsSpan(0, n).CopyTo(androidPCM.AsSpan(posPCM));
        posPCM += n;
    }

    /// <summary>The host's recording is complete: it is sent, and the buffer dropped.</summary>
    public void OnAndroidRecordEnd()
    {
        if (androidPCM != null && csGame.net.isConnected()) Send(androidPCM);
        androidPCM = null;
        posPCM = -1;
    }
}
