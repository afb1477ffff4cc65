namespace Chess.Engine;

/// <summary>
/// The game clock. <see cref="time"/> is the start time of the current frame (0 in the first frame),
/// <see cref="deltaTime"/> the length of the previous frame (the fixed step inside FixedUpdate).
/// </summary>
public static class Time
{
    static double _time, _fixedTime, _levelLoadTime;
    static float _deltaTime, _unscaledDeltaTime;
    internal static bool InFixedStep;

    public static float time => (float)_time;
    public static double timeAsDouble => _time;
    public static float deltaTime => InFixedStep ? fixedDeltaTime : _deltaTime;
    public static float unscaledDeltaTime => _unscaledDeltaTime;
    public static float smoothDeltaTime => _deltaTime;
    /// <summary>Length of the fixed step; 0.02 s.</summary>
    public static float fixedDeltaTime { get; set; } = 0.02f;
    public static float fixedTime => (float)_fixedTime;
    /// <summary>The longest frame the clock accepts; longer frames are counted as this long.</summary>
    public static float maximumDeltaTime { get; set; } = 1f / 3f;
    public static float timeScale { get; set; } = 1f;
    /// <summary>Frames begun so far; 1 in the first frame.</summary>
    public static int frameCount { get; private set; }
    /// <summary>Fixed steps run so far.</summary>
    public static int fixedStepCount { get; private set; }
    public static float realtimeSinceStartup => (float)realtimeSinceStartupAsDouble;
    public static double realtimeSinceStartupAsDouble => Clock?.Invoke() ?? 0;
    public static float timeSinceLevelLoad => (float)(_time - _levelLoadTime);
    public static float unscaledTime => (float)_time;

    internal static Func<double>? Clock;

    internal static void Reset()
    {
        _time = _fixedTime = _levelLoadTime = 0; _deltaTime = _unscaledDeltaTime = 0;
        frameCount = 0; fixedStepCount = 0; InFixedStep = false;
        fixedDeltaTime = 0.02f; maximumDeltaTime = 1f / 3f; timeScale = 1f;
    }

    /// <summary>Begins a frame that follows one of <paramref name="frameSeconds"/> real seconds.</summary>
    internal static void BeginFrame(double frameSeconds)
    {
        frameCount++;
        if (frameCount == 1) { _deltaTime = _unscaledDeltaTime = 0; return; }
        double dt = Math.Clamp(frameSeconds, 0, maximumDeltaTime);
        _unscaledDeltaTime = (float)dt;
        _deltaTime = (float)(dt * timeScale);
        _time += dt * timeScale;
    }

    /// <summary>Number of fixed steps due before this frame's updates.</summary>
    internal static int FixedStepsDue()
    {
        int n = 0;
        while (_fixedTime + fixedDeltaTime <= _time + 1e-9 && n < 50) { _fixedTime += fixedDeltaTime; n++; }
        if (n == 50) _fixedTime = _time;
        return n;
    }

    internal static void CountFixedStep() => fixedStepCount++;
    internal static void OnSceneLoaded() => _levelLoadTime = _time;
}

public enum RuntimePlatform { LinuxPlayer, WindowsPlayer, OSXPlayer, Headless }

/// <summary>Process-wide facts and requests: frame rate, data folder, focus, quitting.</summary>
public static class Application
{
    static int _targetFrameRate = -1;

    /// <summary>Frames per second the loop aims at; -1 means the backend's default (60).</summary>
    public static int targetFrameRate
    {
        get => _targetFrameRate;
        set { if (_targetFrameRate == value) return; _targetFrameRate = value; GameLoop.OnTimingChanged(); }
    }

    /// <summary>The folder for settings and small files: <see cref="EngineOptions.DataPath"/>, else a temporary folder of this process.</summary>
    public static string persistentDataPath { get; internal set; } = DefaultDataPath;
    static string DefaultDataPath => Path.Combine(Path.GetTempPath(), $"chess-engine-{Environment.ProcessId}");
    public static bool isPlaying { get; internal set; }
    public static bool isFocused { get; internal set; } = true;
    public static bool isMobilePlatform => false;
    /// <summary>Never true: there is no editor; the desktop build is the product.</summary>
    public static bool isEditor => false;
    public static bool runInBackground { get; set; } = true;
    public static RuntimePlatform platform { get; internal set; } = OperatingSystem.IsWindows() ? RuntimePlatform.WindowsPlayer : OperatingSystem.IsMacOS() ? RuntimePlatform.OSXPlayer : RuntimePlatform.LinuxPlayer;
    public static string version { get; set; } = "1.0";
    public static string productName { get; set; } = "Game";
    public static bool isHeadless { get; internal set; }

    /// <summary>Set by <see cref="Quit"/>; the loop ends after the current frame.</summary>
    public static bool quitRequested { get; private set; }
    public static int exitCode { get; private set; }

    public static void Quit(int code = 0) { quitRequested = true; exitCode = code; }

    internal static void Reset() { quitRequested = false; exitCode = 0; _targetFrameRate = -1; isFocused = true; isPlaying = false; persistentDataPath = DefaultDataPath; }
}

public static class QualitySettings
{
    static int _vSync;
    /// <summary>0: no vertical sync; 1: wait for every vertical blank.</summary>
    public static int vSyncCount
    {
        get => _vSync;
        set { var v = Math.Clamp(value, 0, 4); if (v == _vSync) return; _vSync = v; GameLoop.OnTimingChanged(); }
    }
    public static int antiAliasing { get; set; } = 4;
    internal static void Reset() => _vSync = 0;
}

/// <summary>Sleep time-out values for <see cref="Screen.sleepTimeout"/>.</summary>
public static class SleepTimeout
{
    public const int NeverSleep = -1;
    public const int SystemSetting = -2;
}

/// <summary>The window's drawable size in pixels (the backend's, updated every frame).</summary>
public static class Screen
{
    public static int width { get; internal set; } = 800;
    public static int height { get; internal set; } = 480;
    public static float dpi { get; internal set; } = 96;
    public static int sleepTimeout { get; set; } = SleepTimeout.SystemSetting;

    /// <summary>The window covers its monitor; setting it switches the window at once (nothing without a resizable screen).</summary>
    public static bool fullScreen
    {
        get => GameLoop.Backend is IResizableScreen r && r.FullScreen;
        set { if (GameLoop.Backend is IResizableScreen r && r.FullScreen != value) r.FullScreen = value; }
    }

    /// <summary>
    /// Sizes the window's drawing area to <paramref name="width"/> × <paramref name="height"/> pixels (the size it returns
    /// to from full screen) and switches full screen on or off, at once; the new size shows from the next frame.
    /// </summary>
    public static void SetResolution(int width, int height, bool fullscreen)
    {
        if (GameLoop.Backend is not IResizableScreen r) return;
        if (width > 0 && height > 0) r.SetWindowSize(width, height);
        if (r.FullScreen != fullscreen) r.FullScreen = fullscreen;
    }

    /// <summary>The size of the monitor the window is on (the screen's size without a window).</summary>
    public static (int width, int height) monitorSize =>
        GameLoop.Backend is IResizableScreen r ? r.MonitorSize : (width, height);
    /// <summary>Width and height of the design screen the interface is laid out for.</summary>
    public const float DesignWidth = 800, DesignHeight = 480;
}
