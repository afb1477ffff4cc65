/*
 * Covers voice messages from microphone to loudspeaker: choosing a device and rate, encoding
 * samples, refusing malformed messages, playing received ones and the one-second recording itself.
 * Message builds the bytes that tests feed in or compare with. Tests that record from a fake
 * microphone add it first, then call Recorder for a fresh log, and connect to the server if the
 * result is to be sent; without a connection it is played locally.
 */
using System.Buffers.Binary;
using System.Numerics;
using Chess.Core.Net;
using Chess.Engine;
using Chess.Game.Chat;
using Chess.Game.Shell;
using Chess.Game.UI;

namespace Chess.Game.Tests.Chat;

/// <summary>The voice message's contents, the recorder on the chat log's record button, and the player of received messages.</summary>
public sealed class VoiceTests : ChatFixture
{
    const string RecordButton = "Voice(x)(n)";

    /// <summary>
    /// The base constructor runs before this body and has already opened a log by then, so a test
    /// that needs the switch or a fake device to count makes its log anew through Recorder.
    /// </summary>
    public VoiceTests() => Microphone.useSystemDevices = false;

    /// <summary>
    /// Lays out the little-endian header: channels at byte 0, bytes per sample at 2, rate at 4,
    /// samples from 8. The samples stay zero, so the result is silence, and extraBytes can leave
    /// half a sample at the end.
    /// </summary>
    static byte[] Message(short channels, short density, int rate, int samples, int extraBytes = 0)
    {
        var pcm = new byte[VoiceCodec.HeaderSize + 2 * samples + extraBytes];
        BinaryPrimitives.WriteInt16LittleEndian(pcm, channels);
        BinaryPrimitives.WriteInt16LittleEndian(pcm.AsSpan(2), density);
        BinaryPrimitives.WriteInt32LittleEndian(pcm.AsSpan(4), rate);
        return pcm;
    }

    static short Sample(byte[] pcm, int i) => BinaryPrimitives.ReadInt16LittleEndian(pcm.AsSpan(VoiceCodec.HeaderSize + 2 * i));

    /// <summary>A new chat log, made after the fake microphones were added (the record button looks when it starts).</summary>
    csVoiceRecord Recorder()
    {
        EngineObject.Destroy(Log.transform.parent!.gameObject);
        var log = csMsgLogDialog.Open(Ui.transform, _ => null);
        Frames(2);
        return log.transform.parent!.Find(RecordButton)!.GetComponent<csVoiceRecord>()!;
    }

    public static TheoryData<(string, int, int)[], string?, int> Microphones => new()
    {
        { [("wide", 8000, 48000)], "wide", 8000 },
        { [("any", 0, 0), ("exact", 4000, 4000)], "any", 4000 },
        { [("wide", 8000, 48000), ("low", 2000, 3000), ("near", 4400, 9000)], "near", 4400 },
        { [("exact", 4000, 4000), ("any", 0, 0)], "exact", 4000 },
        { [], null, 4000 },
    };

    /// <summary>
    /// Devices are name, lowest and highest rate, where 0 and 0 accept any rate. With 4000 wanted
    /// and no device taking it, wide is 4000 away, low 1000 and near 400, so near wins at 4400. An
    /// empty list gives null and the wanted rate.
    /// </summary>
    [Theory]
    [MemberData(nameof(Microphones))]
    public void The_microphone_is_the_first_that_takes_the_wanted_rate_else_the_nearest(
        (string, int, int)[] devices, string? name, int rate)
        => Assert.Equal((name, rate), csVoiceRecord.ChooseMicrophone(devices, 4000));

    [Fact]
    public void Encoding_lifts_and_clips_the_level_and_lowers_quiet_passages()
    {
        var silence = VoiceCodec.Encode(new float[4000], 1, 4000);
        Assert.Equal(8008, silence.Length);
        Assert.Equal(Message(1, 2, 4000, 4000), silence);

        // amplitude 0.2 clips at full scale; the gate opens after the second loud sample
        var sine = Enumerable.Range(0, 400).Select(i => 0.2f * MathF.Sin(2 * MathF.PI * 500 * i / 4000f)).ToArray();
        var loud = VoiceCodec.Encode(sine, 1, 4000);
        // The sine has 8 samples a cycle. Sample 1 is 0.141, lifted 5.892 times to 0.833, then
        // lowered to 16.97 % as the gate is still closed; sample 2 would reach 1.178 and clips to
        // 1.
        Assert.Equal((short)(Math.Clamp(sine[1] * 5.892f, -1, 1) * 0.1697f * 32767), Sample(loud, 1));
        Assert.Equal(32767, Sample(loud, 2));
        Assert.Equal(-32767, Sample(loud, 6));

        // a quiet steady level is lowered to 16.97 % until the running level reaches the gate, after some 137 samples
        var quiet = Enumerable.Repeat(0.0017f, 400).ToArray();
        var low = VoiceCodec.Encode(quiet, 1, 4000);
        // Lifted to about 0.01, the level gives 55 while lowered and 328 once the gate is open.
        // Samples 130 to 144 are left unchecked because the change falls among them.
        float lifted = 0.0017f * 5.892f;
        Assert.All(Enumerable.Range(0, 130), i => Assert.Equal((short)(lifted * 0.1697f * 32767), Sample(low, i)));
        Assert.All(Enumerable.Range(145, 255), i => Assert.Equal((short)(lifted * 32767), Sample(low, i)));
    }

    /// <summary>
    /// The last row sits just past its limit: ten seconds at 1000 Hz are 10000 samples, so 10001 is
    /// one too many.
    /// </summary>
    public static TheoryData<string, byte[]> Refused => new()
    {
        { "shorter than the header", [1, 0, 2, 0, 0x40, 0x1F] },
        { "half a sample", Message(1, 2, 4000, 10, extraBytes: 1) },
        { "no channel", Message(0, 2, 4000, 10) },
        { "two channels", Message(2, 2, 4000, 10) },
        { "one byte a sample", Message(1, 1, 4000, 10) },
        { "rate 0", Message(1, 2, 0, 10) },
        { "rate below 1000 Hz", Message(1, 2, 999, 10) },
        { "rate above 48000 Hz", Message(1, 2, 48001, 10) },
        { "longer than ten seconds", Message(1, 2, 1000, 10001) },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_received_message_that_is_not_a_short_mono_recording_is_dropped(string why, byte[] pcm)
    {
        Assert.True(csVoice.Create(pcm) is null, why);
        Frames(1);
        Assert.Empty(EngineObject.FindObjectsOfType<csVoice>());
        Assert.Empty(Errors);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_received_message_plays_as_netchat_when_effects_are_on_and_goes_when_it_ends(bool effects)
    {
        csMobileHelper.bEffect = effects;
        // Ten seconds exactly, the longest accepted, at the lowest accepted rate.
        var pcm = Message(1, 2, 1000, 10000);
        for (int i = 0; i < 10000; i++) BinaryPrimitives.WriteInt16LittleEndian(pcm.AsSpan(8 + 2 * i), (short)(i % 2 == 0 ? 20000 : -20000));
        csGame.netVoice.Enqueue(new VoiceMessage(OpponentRID, pcm));
        csVoice.PlayWaiting();
        Assert.True(csGame.netVoice.IsEmpty);
        Frames(2);
        var voice = Assert.Single(EngineObject.FindObjectsOfType<csVoice>());
        var source = voice.GetComponent<AudioSource>()!;
        var clip = source.clip!;
        Assert.Equal(("netchat", 10000, 1, 1000), (clip.name, clip.samples, clip.channels, clip.frequency));
        Assert.Equal(effects, source.isPlaying);
        var played = new float[clip.samples];
        clip.GetData(played, 0);
        Assert.Equal(1f, played[^2]);   // 20000 / 32767 × 2.4273 clips, and the gate is open by then
        Assert.InRange(played[0], 0.2f, 0.21f);
        // A little longer than the clip. With effects off the source isn't playing, yet the object
        // still exists at first and must go as well.
        Seconds(10.2);
        Assert.Empty(EngineObject.FindObjectsOfType<csVoice>());
    }

    [Fact]
    public void Without_a_microphone_the_record_button_is_hidden()
    {
        var recorder = Recorder();
        Assert.False(recorder.gameObject.activeSelf);
    }

    [Theory]
    [InlineData(0, 0, 4000, 8008)]
    [InlineData(8000, 48000, 8000, 16008)]
    public void One_press_records_a_second_and_sends_it_as_audio_talk(int min, int max, int rate, int bytes)
    {
        // The first case accepts any rate and gets 4000; the second starts at 8000, so the rate
        // and the sample count double: 8 + 2 × 8000 = 16008 bytes.
        Microphone.AddFakeDevice("mic", (_, _) => 0f, min, max);
        var recorder = Recorder();
        Assert.True(recorder.gameObject.activeSelf);
        ConnectToFakeServer();

        Press(RecordButton);
        Assert.Equal(("mic", rate), (recorder.m_micSelected, recorder.SampleFreq));
        float started = recorder.tmRecord;
        Assert.True(started > 0);
        Seconds(0.5);
        Press(RecordButton);                                      // a press while recording changes nothing
        Assert.Equal(started, recorder.tmRecord);
        float scale = recorder.transform.localScale.X;
        Assert.InRange(scale, 0.2f, 0.6f);
        Assert.Equal(new Vector3(scale), recorder.transform.localScale);
        Assert.Equal(Color.red, recorder.cube!.GetComponent<Renderer>()!.material.color);
        Assert.False(recorder.GetComponent<csButton>()!.Rotate);

        Seconds(0.6);
        var (command, payload) = Server!.Read();
        Assert.Equal(GameProtocol.CMD_TALKTO, command);
        Assert.Equal(MyRID, BinaryPrimitives.ReadInt32LittleEndian(payload.AsSpan(12)));
        Assert.Equal((int)GameProtocol.ContentsType.Audio, BinaryPrimitives.ReadInt32LittleEndian(payload.AsSpan(16)));
        // The fake microphone delivers silence, so the contents are the header and one second of
        // zeros, behind the same 20 bytes that precede a text.
        Assert.Equal(Message(1, 2, rate, rate), payload[20..]);
        Assert.Equal(bytes, payload.Length - 20);

        Frames(1);
        Assert.Equal(0, recorder.tmRecord);
        Assert.Equal(Vector3.One, recorder.transform.localScale);
        Assert.Equal(recorder.oldColor, recorder.cube!.GetComponent<Renderer>()!.material.color);
        Assert.True(recorder.GetComponent<csButton>()!.Rotate);
    }

    [Fact]
    public void Offline_the_recording_plays_back_here()
    {
        Microphone.AddFakeDevice("mic", Microphone.Sine(300, 0.3f));
        var recorder = Recorder();
        Press(RecordButton);
        // No server is connected here, so the finished clip goes to the recorder's own audio
        // source instead.
        Seconds(1.1);
        var source = recorder.GetComponent<AudioSource>()!;
        Assert.Same(recorder.m_clip, source.clip);
        Assert.True(source.isPlaying);
        Assert.Equal(0, recorder.tmRecord);
    }

    [Fact]
    public void A_recording_the_host_delivers_keeps_to_its_length()
    {
        ConnectToFakeServer();
        var recorder = new GameObject("host recording").AddComponent<csVoiceRecord>();
        recorder.OnAndroidRecording(Convert.ToBase64String(Enumerable.Repeat((byte)1, 6000).ToArray()));
        recorder.OnAndroidRecording("not base64!");
        recorder.OnAndroidRecording(Convert.ToBase64String(Enumerable.Repeat((byte)2, 6000).ToArray()));
        // The chunks hold 12000 bytes but the message has room for 8000 after its header, so the
        // second is cut to 2000. The text that isn't base64 adds nothing and doesn't stop the
        // recording.
        Assert.Equal(8008, recorder.posPCM);
        recorder.OnAndroidRecordEnd();
        var contents = Server!.Read().Payload[20..];
        var expected = Message(1, 2, 4000, 4000);
        Array.Fill(expected, (byte)1, 8, 6000);
        Array.Fill(expected, (byte)2, 6008, 2000);
        Assert.Equal(expected, contents);
        Assert.Null(recorder.androidPCM);
    }
}
