/*
 * Checks microphone recording against signals whose samples can be computed beforehand.
 * MicrophoneTests registers fake devices, starts a recording into a clip, advances game time with
 * Frames and compares the clip with the samples that time should have brought; StandInPlatform
 * supplies devices through Microphone.Platform instead. The device settings are static on
 * Microphone, so the constructor hides system devices before each test. OpenAlCaptureTests uses
 * OpenAlCapture directly, without Frames, and one of its tests needs the native library and
 * records in real time.
 */
using Chess.Engine;

namespace Chess.Engine.Tests;

/// <summary>Recording from fake devices: 0.125 s frames at 8000 Hz bring 1000 samples a frame.</summary>
public sealed class MicrophoneTests : EngineTest
{
    /// <summary>Sample n is n / 65536, so every sample tells where in the signal it came from.</summary>
    static float Index(long n, int rate) => n / 65536f;

    /// <summary>
    /// Returns a fresh array, so a result kept from earlier can be compared with the clip's later
    /// state. One float per sample is enough because the clips are mono.
    /// </summary>
    static float[] Data(AudioClip clip)
    {
        var data = new float[clip.samples];
        clip.GetData(data, 0);
        return data;
    }

    public MicrophoneTests()
    {
        // Keeps this machine's own microphones out of the device lists and defaults.
        Microphone.useSystemDevices = false;
        Frames(1); // the first frame lasts no time
    }

    [Fact]
    public void A_recording_fills_its_clip_at_the_clocks_pace_and_stops_when_full()
    {
        Microphone.AddFakeDevice("Test mic", Index);
        Assert.Equal(["Test mic"], Microphone.devices);

        var clip = Microphone.Start("Test mic", false, 1, 8000)!;
        Assert.Equal((8000, 1, 8000, AudioDataLoadState.Loaded), (clip.samples, clip.channels, clip.frequency, clip.loadState));
        Assert.True(Microphone.IsRecording("Test mic"));
        Assert.Equal(0, Microphone.GetPosition("Test mic"));

        Frames(3);
        Assert.Equal(3000, Microphone.GetPosition("Test mic"));
        var data = Data(clip);
        Assert.All(Enumerable.Range(0, 8000), i => Assert.Equal(i < 3000 ? Index(i, 8000) : 0f, data[i]));

        Frames(5);
        Assert.False(Microphone.IsRecording("Test mic"));
        // The eighth frame filled the clip, so the recording ended by itself and its position went
        // back to 0; two more frames must leave the samples alone.
        Assert.Equal(0, Microphone.GetPosition("Test mic"));
        Frames(2);
        data = Data(clip);
        Assert.All(Enumerable.Range(0, 8000), i => Assert.Equal(Index(i, 8000), data[i]));
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_looping_recording_wraps_round_until_ended_and_keeps_what_it_recorded()
    {
        Microphone.AddFakeDevice("Test mic", Index);
        var clip = Microphone.Start(null, true, 1, 8000)!; // the only device is the default
        Frames(10);
        Assert.True(Microphone.IsRecording(null));
        // Ten frames bring 10000 samples to a clip of 8000, so samples 8000 to 9999 replace the
        // first 2000 and the rest stays from the first round.
        Assert.Equal(2000, Microphone.GetPosition("Test mic"));
        var data = Data(clip);
        Assert.All(Enumerable.Range(0, 8000), i => Assert.Equal(Index(i < 2000 ? 8000 + i : i, 8000), data[i]));

        Microphone.End("Test mic");
        Assert.False(Microphone.IsRecording("Test mic"));
        Assert.Equal(0, Microphone.GetPosition("Test mic"));
        Frames(3);
        Assert.Equal(data, Data(clip));
    }

    [Fact]
    public void A_sine_device_records_its_sine_at_the_asked_rate()
    {
        Microphone.AddFakeDevice("Sine", Microphone.Sine(500, 0.2f));
        var clip = Microphone.Start("Sine", false, 1, 4000)!;
        Frames(8);
        var data = Data(clip);
        // 500 Hz at 4000 Hz: eight samples a period, peaking at the third.
        Assert.Equal(0.2f, data[2], 5);
        Assert.Equal(-0.2f, data[6], 5);
        // 3993 is 499 periods of 8 plus 1, an eighth of a period in, where the sine is √0.5; it
        // shows that the phase has not drifted.
        Assert.Equal(0.2f * MathF.Sqrt(0.5f), data[3993], 5);
        Assert.Equal(0.2f, data.Max(), 5);
    }

    /// <summary>
    /// Both ends of the range are allowed, so 8000 and 48000 record while 4000 and 48001 do not.
    /// The pair 0, 0 sets no limit and is reported unchanged.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 4000, true)]
    [InlineData(8000, 48000, 4000, false)]
    [InlineData(8000, 48000, 8000, true)]
    [InlineData(8000, 48000, 48000, true)]
    [InlineData(8000, 48000, 48001, false)]
    [InlineData(16000, 16000, 16000, true)]
    public void A_device_reports_its_rates_and_records_only_within_them(int min, int max, int frequency, bool records)
    {
        Microphone.AddFakeDevice("Ranged", Index, min, max);
        Microphone.GetDeviceCaps("Ranged", out int reportedMin, out int reportedMax);
        Assert.Equal((min, max), (reportedMin, reportedMax));

        var clip = Microphone.Start("Ranged", false, 1, frequency);
        Assert.Equal(records, clip is not null);
        Assert.Equal(records, Microphone.IsRecording("Ranged"));
        // A refusal is a warning that names the rate, and a start that works logs no such warning.
        Assert.Equal(!records, Logs.Any(l => l.type == LogType.Warning && l.line.Contains($"not {frequency} Hz")));
    }

    [Fact]
    public void Without_a_device_nothing_records_and_nothing_breaks()
    {
        Assert.Empty(Microphone.devices);
        Microphone.GetDeviceCaps(null, out int min, out int max);
        Assert.Equal((0, 0), (min, max));
        Assert.Null(Microphone.Start(null, false, 1, 4000));
        Assert.Null(Microphone.Start("Gone", false, 1, 4000));
        Assert.False(Microphone.IsRecording(null));
        Assert.Equal(0, Microphone.GetPosition(null));
        Microphone.End(null);
        Frames(2);
        // Exactly two warnings, from the two Start calls: the queries and End add none.
        Assert.Equal(["No microphone to record from.", "No microphone named 'Gone'."],
            Logs.Where(l => l.type == LogType.Warning).Select(l => l.line));
    }

    /// <summary>
    /// Unlike a missing device, a bad argument is logged as an error, once.
    /// </summary>
    [Theory]
    [InlineData(0, 8000)]
    [InlineData(-1, 8000)]
    [InlineData(Microphone.MaxLengthSec + 1, 8000)]
    [InlineData(1, 0)]
    [InlineData(1, Microphone.MaxFrequency + 1)]
    public void A_length_or_rate_out_of_range_starts_nothing(int lengthSec, int frequency)
    {
        Microphone.AddFakeDevice("Test mic", Index);
        Assert.Null(Microphone.Start("Test mic", false, lengthSec, frequency));
        Assert.False(Microphone.IsRecording("Test mic"));
        Assert.Single(Errors);
    }

    [Fact]
    public void A_recording_ends_when_restarted_its_clip_destroyed_its_device_removed_or_the_engine_reset()
    {
        Microphone.AddFakeDevice("Test mic", Index);
        var first = Microphone.Start("Test mic", true, 1, 8000)!;
        Frames(2);
        var second = Microphone.Start("Test mic", true, 1, 8000)!;
        // Read after the restart, so a later change would mean that the first recording was still
        // writing.
        var firstData = Data(first);
        Frames(1);
        Assert.Equal(firstData, Data(first));
        Assert.Equal(Index(999, 8000), Data(second)[999]); // the new recording starts the signal over
        Assert.Equal(1000, Microphone.GetPosition("Test mic"));

        EngineObject.Destroy(second);
        Frames(2); // destroyed during the first frame, seen in the second
        Assert.False(Microphone.IsRecording("Test mic"));

        Microphone.Start("Test mic", true, 1, 8000);
        Microphone.RemoveFakeDevice("Test mic");
        Assert.False(Microphone.IsRecording("Test mic"));
        Assert.Empty(Microphone.devices);

        Microphone.AddFakeDevice("Test mic", Index);
        Microphone.Start("Test mic", true, 1, 8000);
        GameLoop.Reset();
        Assert.False(Microphone.IsRecording("Test mic"));
        // Set again so that the list holds no system devices; its being empty then shows that the
        // reset dropped the fake one.
        Microphone.useSystemDevices = false;
        Assert.Empty(Microphone.devices);
    }

    /// <summary>Stands in for the platform: each device records a constant, "Broken" cannot start.</summary>
    sealed class StandInPlatform : ICaptureSystem
    {
        /// <summary>
        /// Filled before the outcome is known, so failed attempts are listed too.
        /// </summary>
        public readonly List<string> Opened = new();
        /// <summary>
        /// Broken has no rate limits, so a start gets past the rate check and fails only in Open.
        /// </summary>
        public IReadOnlyList<CaptureDeviceInfo> Devices { get; } =
            [new("Built-in", 8000, 48000), new("Headset", 4000, 16000), new("Broken", 0, 0)];
        /// <summary>
        /// Not the first device, so choosing the default can be told from choosing the first.
        /// </summary>
        public string? DefaultDevice => "Headset";

        public ICaptureStream? Open(string device, int frequency)
        {
            Opened.Add($"{device} {frequency}");
            return device == "Broken" ? null : new Constant(device == "Headset" ? 0.5f : 0.25f, frequency);
        }

        sealed class Constant(float value, int frequency) : ICaptureStream
        {
            /// <summary>
            /// Makes as many samples as the time span holds, rounded down: 0.125 s at 4000 Hz gives
            /// 500.
            /// </summary>
            public ReadOnlySpan<float> Read(double seconds) => Enumerable.Repeat(value, (int)(seconds * frequency)).ToArray();
            public void Dispose() { }
        }
    }

    [Fact]
    public void The_platforms_devices_come_first_with_its_default_and_can_be_hidden()
    {
        var platform = new StandInPlatform();
        Microphone.Platform = platform;
        Microphone.useSystemDevices = true;
        Microphone.AddFakeDevice("Test mic", Index);
        Assert.Equal(["Built-in", "Headset", "Broken", "Test mic"], Microphone.devices);
        Microphone.GetDeviceCaps("Headset", out int min, out int max);
        Assert.Equal((4000, 16000), (min, max));

        var clip = Microphone.Start("", false, 1, 4000)!;
        Frames(1);
        Assert.True(Microphone.IsRecording("Headset"));
        // Index 499 is the last of the 500 samples one frame brings, and 0.5 is the Headset's
        // value, where Built-in would give 0.25.
        Assert.Equal(0.5f, Data(clip)[499]);

        Assert.Null(Microphone.Start("Broken", false, 1, 4000));
        Assert.Contains(Logs, l => l.type == LogType.Warning && l.line.Contains("'Broken' could not start"));
        // Only the two starts reached Open; listing the devices and asking for their caps opens
        // nothing.
        Assert.Equal(["Headset 4000", "Broken 4000"], platform.Opened);

        Microphone.useSystemDevices = false;
        Assert.Equal(["Test mic"], Microphone.devices);
        Assert.NotNull(Microphone.Start(null, false, 1, 4000)); // now the fake one is the default
        Assert.True(Microphone.IsRecording("Test mic"));
    }
}

/// <summary>The OpenAL capture binding on this machine, and without the library.</summary>
public sealed class OpenAlCaptureTests
{
    [Fact]
    public void Without_the_library_there_are_no_devices_and_the_log_says_so_once()
    {
        var lines = new List<string>();
        var capture = new OpenAlCapture(["libopenal-not-here.so.0"], lines.Add);
        Assert.Empty(capture.Devices);
        Assert.Null(capture.DefaultDevice);
        Assert.Null(capture.Open("ALSA Default", 8000));
        Assert.False(capture.Loaded);
        // Three queries ran, yet the missing library is logged once.
        Assert.Equal(["No microphone: OpenAL (libopenal-not-here.so.0) is not installed, so nothing can be recorded."], lines);
    }

    [Fact]
    public void The_installed_library_loads_and_every_device_it_keeps_records()
    {
        var lines = new List<string>();
        var capture = new OpenAlCapture(["libopenal.so.1"], lines.Add);
        var devices = capture.Devices;
        Assert.True(capture.Loaded, "libopenal1 is one of the packages ./chess installs");
        // The list is kept after the first query, so the same object comes back.
        Assert.Same(devices, capture.Devices);
        var line = Assert.Single(lines);
        // A machine with no microphone passes too: the library still loads, and the loop below has
        // nothing to run.
        if (devices.Count == 0) Assert.StartsWith("No microphone", line);
        else Assert.StartsWith("Microphones: ", line);
        foreach (var d in devices)
        {
            Assert.Contains(d.MinFrequency, OpenAlCapture.ProbeRates);
            // ProbeRates must be in ascending order, as its last entry serves as the upper limit.
            Assert.InRange(d.MaxFrequency, d.MinFrequency, OpenAlCapture.ProbeRates[^1]);
            using var recording = capture.Open(d.Name, d.MinFrequency);
            Assert.NotNull(recording);
            // The device captures in real time, so the test waits as long as the 0.05 s it then
            // reads.
            Thread.Sleep(50);
            Assert.All(recording.Read(0.05).ToArray(), s => Assert.InRange(s, -1f, 1f));
        }
        Assert.Null(capture.Open("No such microphone", 8000));
    }

    [Fact]
    public unsafe void Device_lists_are_read_as_zero_separated_utf8_names()
    {
        // A zero ends each name and one more zero ends the list. The Korean letters take several
        // bytes each, so decoding byte by byte would fail.
        byte[] list = [.. "ALSA Default"u8, 0, .. "마이크 USB"u8, 0, 0];
        fixed (byte* p = list) Assert.Equal(["ALSA Default", "마이크 USB"], OpenAlCapture.ReadList(p));
        byte[] empty = [0];
        fixed (byte* p = empty) Assert.Empty(OpenAlCapture.ReadList(p));
        // A null pointer counts as an empty list, like a lone zero.
        Assert.Empty(OpenAlCapture.ReadList(null));
    }
}
