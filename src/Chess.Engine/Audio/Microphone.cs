namespace Chess.Engine;

/// <summary>
/// Recording from microphones into clips. <see cref="Start"/> gives a mono clip of the asked length and rate that
/// fills as sound arrives: each frame, before the fixed steps and Update, the engine moves what every device recorded
/// into its clip on the main thread. A looping recording wraps round to the clip's start; one that does not loop
/// stops by itself when the clip is full. A device name of null or "" means the default device.
/// The devices are the platform's (through OpenAL; none when it is missing or finds nothing, which the log says
/// once) and the fake ones that tests and scripted runs add with <see cref="AddFakeDevice"/>.
/// </summary>
public static class Microphone
{
    /// <summary>Longest recording, in seconds.</summary>
    public const int MaxLengthSec = 3600;
    /// <summary>Highest sample rate a recording may ask for.</summary>
    public const int MaxFrequency = 192000;

    sealed class FakeDevice(CaptureDeviceInfo info, Func<long, int, float> signal)
    {
        public readonly CaptureDeviceInfo Info = info;
        public ICaptureStream Open(int frequency) => new FakeRecording(signal, frequency);
    }

    /// <summary>Makes the signal's samples at the pace of the game's clock.</summary>
    sealed class FakeRecording(Func<long, int, float> signal, int frequency) : ICaptureStream
    {
        float[] _buffer = new float[1024];
        long _next;
        double _carry;

        public ReadOnlySpan<float> Read(double seconds)
        {
            double due = seconds * frequency + _carry;
            int n = (int)due;
            _carry = due - n;
            if (_buffer.Length < n) _buffer = new float[n];
            for (int i = 0; i < n; i++) _buffer[i] = signal(_next++, frequency);
            return _buffer.AsSpan(0, n);
        }

        public void Dispose() { }
    }

    sealed class Recording(ICaptureStream stream, AudioClip clip, bool loop)
    {
        public readonly AudioClip Clip = clip;
        public int Position;

        /// <summary>Moves what arrived into the clip; false once the recording is over.</summary>
        public bool Pull(double seconds)
        {
            if (Clip.destroyed) return false;
            var data = Clip.Data;
            var arrived = stream.Read(seconds);
            while (arrived.Length > 0)
            {
                int n = Math.Min(arrived.Length, data.Length - Position);
                arrived[..n].CopyTo(data.AsSpan(Position));
                arrived = arrived[n..];
                Position += n;
                if (Position < data.Length) break;
                if (!loop) return false;
                Position = 0;
            }
            return true;
        }

        public void Stop() => stream.Dispose();
    }

    static readonly List<FakeDevice> s_fakes = new();
    static readonly Dictionary<string, Recording> s_recordings = new();
    static ICaptureSystem? s_system;

    /// <summary>Whether the platform's devices are offered; tests that must not meet a real microphone turn this off.</summary>
    public static bool useSystemDevices { get; set; } = true;

    /// <summary>The platform's recording devices; replaceable so tests can stand in for the platform.</summary>
    internal static ICaptureSystem Platform { get => s_system ??= OpenAlCapture.Shared; set => s_system = value; }

    static IEnumerable<CaptureDeviceInfo> AllDevices =>
        (useSystemDevices ? Platform.Devices : []).Concat(s_fakes.Select(f => f.Info)).DistinctBy(d => d.Name);

    /// <summary>Names of the devices that can record.</summary>
    public static string[] devices => AllDevices.Select(d => d.Name).ToArray();

    /// <summary>The rates the device records at; 0 and 0 when it takes any rate (or is not known).</summary>
    public static void GetDeviceCaps(string? deviceName, out int minFreq, out int maxFreq)
    {
        var info = Find(deviceName);
        minFreq = info?.MinFrequency ?? 0;
        maxFreq = info?.MaxFrequency ?? 0;
    }

    /// <summary>
    /// Starts recording <paramref name="lengthSec"/> seconds at <paramref name="frequency"/> Hz into a new clip, ending
    /// a recording the device was making. Null (with a warning) when the device is unknown, the rate is outside the
    /// device's range or the device cannot record.
    /// </summary>
    public static AudioClip? Start(string? deviceName, bool loop, int lengthSec, int frequency)
    {
        if (lengthSec is <= 0 or > MaxLengthSec || frequency is <= 0 or > MaxFrequency)
        {
            Debug.LogError($"Microphone.Start: cannot record {lengthSec} s at {frequency} Hz.");
            return null;
        }
        if (Find(deviceName) is not { } info)
        {
            Debug.LogWarning(string.IsNullOrEmpty(deviceName) ? "No microphone to record from." : $"No microphone named '{deviceName}'.");
            return null;
        }
        if (info.MaxFrequency > 0 && (frequency < info.MinFrequency || frequency > info.MaxFrequency))
        {
            Debug.LogWarning($"The microphone '{info.Name}' records at {info.MinFrequency}-{info.MaxFrequency} Hz, not {frequency} Hz.");
            return null;
        }
        End(info.Name);
        var fake = s_fakes.FirstOrDefault(f => f.Info.Name == info.Name);
        var stream = fake is not null ? fake.Open(frequency) : Platform.Open(info.Name, frequency);
        if (stream is null)
        {
            Debug.LogWarning($"The microphone '{info.Name}' could not start recording at {frequency} Hz.");
            return null;
        }
        var clip = AudioClip.Create("Microphone", lengthSec * frequency, 1, frequency);
        s_recordings[info.Name] = new Recording(stream, clip, loop);
        return clip;
    }

    /// <summary>Stops the device's recording, keeping in the clip what it had recorded until now.</summary>
    public static void End(string? deviceName)
    {
        if (Resolve(deviceName) is not { } name || !s_recordings.Remove(name, out var r)) return;
        r.Pull(0);
        r.Stop();
    }

    public static bool IsRecording(string? deviceName) => Resolve(deviceName) is { } name && s_recordings.ContainsKey(name);

    /// <summary>Where in its clip the device's recording writes next, in samples; 0 when it is not recording.</summary>
    public static int GetPosition(string? deviceName) =>
        Resolve(deviceName) is { } name && s_recordings.TryGetValue(name, out var r) ? r.Position : 0;

    /// <summary>
    /// Adds a device that records <paramref name="signal"/>(n, rate) as its n-th sample since its recording started,
    /// as fast as the game's clock runs. A range of 0 and 0 accepts any rate. Replaces a fake device of that name.
    /// </summary>
    public static void AddFakeDevice(string name, Func<long, int, float> signal, int minFrequency = 0, int maxFrequency = 0)
    {
        RemoveFakeDevice(name);
        s_fakes.Add(new FakeDevice(new CaptureDeviceInfo(name, minFrequency, maxFrequency), signal));
    }

    public static void RemoveFakeDevice(string name)
    {
        if (s_fakes.RemoveAll(f => f.Info.Name == name) > 0) End(name);
    }

    /// <summary>A sine of <paramref name="hz"/> at <paramref name="amplitude"/>, for a fake device.</summary>
    public static Func<long, int, float> Sine(float hz, float amplitude) =>
        (n, rate) => amplitude * (float)Math.Sin(2 * Math.PI * ((double)hz * n / rate % 1)); // whole periods dropped: exact however long

    /// <summary>The given samples, then silence, for a fake device.</summary>
    public static Func<long, int, float> Samples(float[] samples) => (n, _) => n < samples.Length ? samples[n] : 0f;

    static CaptureDeviceInfo? Find(string? deviceName)
    {
        var name = Resolve(deviceName);
        foreach (var d in AllDevices) if (d.Name == name) return d;
        return null;
    }

    static string? Resolve(string? deviceName)
    {
        if (!string.IsNullOrEmpty(deviceName)) return deviceName;
        if (useSystemDevices && Platform.DefaultDevice is { } def) return def;
        return AllDevices.Select(d => d.Name).FirstOrDefault();
    }

    /// <summary>Each frame: moves what the devices recorded during the frame's <paramref name="seconds"/> into their clips.</summary>
    internal static void Update(double seconds)
    {
        if (s_recordings.Count == 0) return;
        foreach (var (name, r) in s_recordings.ToArray())
        {
            bool going;
            try { going = r.Pull(seconds); }
            catch (Exception e) { Debug.LogException(e, $"recording from '{name}'"); going = false; }
            if (going) continue;
            s_recordings.Remove(name);
            r.Stop();
        }
    }

    /// <summary>Ends every recording.</summary>
    internal static void EndAll()
    {
        foreach (var r in s_recordings.Values) r.Stop();
        s_recordings.Clear();
    }

    /// <summary>Ends every recording and forgets the fake devices and a stand-in platform (the platform's devices stay found).</summary>
    internal static void Reset()
    {
        EndAll();
        s_fakes.Clear();
        useSystemDevices = true;
        s_system = null;
    }
}
