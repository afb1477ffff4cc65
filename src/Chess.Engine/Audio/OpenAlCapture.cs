using System.Runtime.InteropServices;
using System.Text;

namespace Chess.Engine;

/// <summary>A recording device as the platform reports it: name and the sample rates it opens at (0, 0: any).</summary>
internal readonly record struct CaptureDeviceInfo(string Name, int MinFrequency, int MaxFrequency);

/// <summary>An open recording: hands over, as floats in -1..1, what was recorded since the last read.</summary>
internal interface ICaptureStream : IDisposable
{
    /// <summary>The samples that arrived since the last call; <paramref name="seconds"/> of game time passed meanwhile.</summary>
    ReadOnlySpan<float> Read(double seconds);
}

/// <summary>The platform's recording devices.</summary>
internal interface ICaptureSystem
{
    /// <summary>The devices that can record, in the platform's order.</summary>
    IReadOnlyList<CaptureDeviceInfo> Devices { get; }
    /// <summary>The platform's default device, when it is one of <see cref="Devices"/>.</summary>
    string? DefaultDevice { get; }
    /// <summary>Starts recording mono at <paramref name="frequency"/>; null when the device cannot.</summary>
    ICaptureStream? Open(string device, int frequency);
}

/// <summary>
/// Recording through OpenAL Soft's capture calls (mono, 16-bit). The library is loaded on first use; without it
/// there are simply no devices. The devices it lists are each opened once to find the rates they accept, so a
/// listed device that cannot record (OpenAL lists "ALSA Default" even on a machine without a sound card) is
/// left out. That probe runs off the main thread with a time limit, so a sound system that does not answer
/// cannot hang the game; it then counts as having no devices. What was found is said once in the log.
/// OpenAL's own log is off unless ALSOFT_LOGLEVEL is set, and ALSA's complaints are kept off the terminal.
/// </summary>
internal sealed unsafe class OpenAlCapture : ICaptureSystem
{
    const int ALC_CAPTURE_DEVICE_SPECIFIER = 0x310;
    const int ALC_CAPTURE_DEFAULT_DEVICE_SPECIFIER = 0x311;
    const int ALC_CAPTURE_SAMPLES = 0x312;
    const int AL_FORMAT_MONO16 = 0x1101;

    /// <summary>Rates tried, lowest first, to find the range a device accepts.</summary>
    internal static readonly int[] ProbeRates = [4000, 8000, 11025, 16000, 22050, 32000, 44100, 48000];

    static OpenAlCapture? s_shared;
    /// <summary>The one instance the engine records through; its devices are found once per run.</summary>
    public static OpenAlCapture Shared => s_shared ??= new OpenAlCapture(DefaultLibraryNames, line => Debug.Log(line));

    static string[] DefaultLibraryNames =>
        OperatingSystem.IsWindows() ? ["soft_oal.dll", "OpenAL32.dll"]
        : OperatingSystem.IsMacOS() ? ["libopenal.1.dylib", "libopenal.dylib"]
        : ["libopenal.so.1"];

    readonly string[] _libraryNames;
    readonly Action<string> _report;
    readonly TimeSpan _probeLimit;
    Api? _api;
    bool _probed, _unresponsive;
    CaptureDeviceInfo[] _devices = [];
    string? _default;

    public OpenAlCapture(string[] libraryNames, Action<string> report, TimeSpan? probeLimit = null)
    {
        _libraryNames = libraryNames;
        _report = report;
        _probeLimit = probeLimit ?? TimeSpan.FromSeconds(3);
    }

    /// <summary>Whether the OpenAL library was found (after the first look at the devices).</summary>
    public bool Loaded => _api is not null;

    public IReadOnlyList<CaptureDeviceInfo> Devices { get { Probe(); return _devices; } }
    public string? DefaultDevice { get { Probe(); return _default; } }

    void Probe()
    {
        if (_probed) return;
        _probed = true;
        _api = Api.Load(_libraryNames);
        if (_api is not { } api)
        {
            _report($"No microphone: OpenAL ({_libraryNames[0]}) is not installed, so nothing can be recorded.");
            return;
        }
        var probe = Task.Run(() => FindDevices(api));
        bool answered;
        try { answered = probe.Wait(_probeLimit); }
        catch (AggregateException e)
        {
            _report("No microphone: listing the recording devices failed: " + e.InnerException?.Message);
            return;
        }
        if (!answered)
        {
            // The probe is still inside the sound system: never call into it again.
            _unresponsive = true;
            _report($"No microphone: the sound system did not answer within {_probeLimit.TotalSeconds:0.#} s.");
            return;
        }
        (_devices, _default) = probe.Result;
        if (_devices.Length == 0) _report("No microphone found: nothing can be recorded.");
        else
            _report("Microphones: " + string.Join(", ", _devices.Select(d => $"{d.Name} ({d.MinFrequency}-{d.MaxFrequency} Hz)")));
    }

    static (CaptureDeviceInfo[] devices, string? defaultName) FindDevices(Api api)
    {
        var found = new List<CaptureDeviceInfo>();
        foreach (var name in ReadList(api.GetString(0, ALC_CAPTURE_DEVICE_SPECIFIER)))
        {
            int low = 0;
            while (low < ProbeRates.Length && !CanOpen(api, name, ProbeRates[low])) low++;
            if (low == ProbeRates.Length) continue;
            int high = ProbeRates.Length - 1;
            while (high > low && !CanOpen(api, name, ProbeRates[high])) high--;
            found.Add(new CaptureDeviceInfo(name, ProbeRates[low], ProbeRates[high]));
        }
        string? def = ReadList(api.GetString(0, ALC_CAPTURE_DEFAULT_DEVICE_SPECIFIER)).FirstOrDefault();
        return (found.ToArray(), found.Any(d => d.Name == def) ? def : null);
    }

    static bool CanOpen(Api api, string name, int rate)
    {
        nint dev = OpenDevice(api, name, rate);
        if (dev == 0) return false;
        api.CaptureCloseDevice(dev);
        return true;
    }

    static nint OpenDevice(Api api, string name, int rate)
    {
        byte[] utf8 = Encoding.UTF8.GetBytes(name + "\0");
        fixed (byte* p = utf8) return api.CaptureOpenDevice(p, (uint)rate, AL_FORMAT_MONO16, Math.Max(rate, 1024));
    }

    /// <summary>OpenAL's list form: UTF-8 names one after another, each ending in a zero byte, the list in an empty name.</summary>
    internal static List<string> ReadList(byte* p)
    {
        var names = new List<string>();
        if (p == null) return names;
        while (*p != 0)
        {
            var name = MemoryMarshal.CreateReadOnlySpanFromNullTerminated(p);
            names.Add(Encoding.UTF8.GetString(name));
            p += name.Length + 1;
        }
        return names;
    }

    public ICaptureStream? Open(string device, int frequency)
    {
        Probe();
        if (_api is not { } api || _unresponsive || frequency <= 0) return null;
        nint dev = OpenDevice(api, device, frequency);
        if (dev == 0) return null;
        api.CaptureStart(dev);
        return new Recording(api, dev);
    }

    sealed class Recording(Api api, nint device) : ICaptureStream
    {
        short[] _pcm = new short[4096];
        float[] _samples = new float[4096];
        nint _device = device;

        public ReadOnlySpan<float> Read(double seconds)
        {
            if (_device == 0) return default;
            int n = 0;
            api.GetIntegerv(_device, ALC_CAPTURE_SAMPLES, 1, &n);
            if (n <= 0) return default;
            if (_pcm.Length < n) { _pcm = new short[n]; _samples = new float[n]; }
            fixed (short* p = _pcm) api.CaptureSamples(_device, p, n);
            for (int i = 0; i < n; i++) _samples[i] = _pcm[i] / 32768f;
            return _samples.AsSpan(0, n);
        }

        public void Dispose()
        {
            if (_device == 0) return;
            api.CaptureStop(_device);
            api.CaptureCloseDevice(_device);
            _device = 0;
        }
    }

    /// <summary>The capture entry points of the OpenAL library.</summary>
    sealed class Api
    {
        public delegate* unmanaged[Cdecl]<nint, int, byte*> GetString;
        public delegate* unmanaged[Cdecl]<byte*, uint, int, int, nint> CaptureOpenDevice;
        public delegate* unmanaged[Cdecl]<nint, byte> CaptureCloseDevice;
        public delegate* unmanaged[Cdecl]<nint, void> CaptureStart;
        public delegate* unmanaged[Cdecl]<nint, void> CaptureStop;
        public delegate* unmanaged[Cdecl]<nint, void*, int, void> CaptureSamples;
        public delegate* unmanaged[Cdecl]<nint, int, int, int*, void> GetIntegerv;

        /// <summary>The first of <paramref name="names"/> that loads and has every capture call, or null.</summary>
        public static Api? Load(string[] names)
        {
            QuietLogs();
            foreach (var name in names)
            {
                if (!NativeLibrary.TryLoad(name, out nint lib)) continue;
                if (Bind(lib) is { } api) return api;
                NativeLibrary.Free(lib);
            }
            return null;
        }

        static Api? Bind(nint lib)
        {
            nint Export(string f) => NativeLibrary.TryGetExport(lib, f, out nint p) ? p : 0;
            nint getString = Export("alcGetString"), open = Export("alcCaptureOpenDevice"), close = Export("alcCaptureCloseDevice"),
                start = Export("alcCaptureStart"), stop = Export("alcCaptureStop"), samples = Export("alcCaptureSamples"),
                getIntegerv = Export("alcGetIntegerv");
            if (getString == 0 || open == 0 || close == 0 || start == 0 || stop == 0 || samples == 0 || getIntegerv == 0) return null;
            return new Api
            {
                GetString = (delegate* unmanaged[Cdecl]<nint, int, byte*>)getString,
                CaptureOpenDevice = (delegate* unmanaged[Cdecl]<byte*, uint, int, int, nint>)open,
                CaptureCloseDevice = (delegate* unmanaged[Cdecl]<nint, byte>)close,
                CaptureStart = (delegate* unmanaged[Cdecl]<nint, void>)start,
                CaptureStop = (delegate* unmanaged[Cdecl]<nint, void>)stop,
                CaptureSamples = (delegate* unmanaged[Cdecl]<nint, void*, int, void>)samples,
                GetIntegerv = (delegate* unmanaged[Cdecl]<nint, int, int, int*, void>)getIntegerv,
            };
        }

        [DllImport("libc.so.6", EntryPoint = "setenv")]
        static extern int SetEnv(string name, string value, int overwrite);

        /// <summary>
        /// OpenAL Soft reads its log level from the environment when first used; .NET's own environment is not the
        /// process's, so it is set natively, and only when the user has not chosen a level.
        /// </summary>
        static void QuietLogs()
        {
            AlsaQuiet.Install();
            if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable("ALSOFT_LOGLEVEL") is not null) return;
            try { SetEnv("ALSOFT_LOGLEVEL", "0", 0); }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
        }
    }
}
