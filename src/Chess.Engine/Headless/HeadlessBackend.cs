using System.Diagnostics;

namespace Chess.Engine.Headless;

/// <summary>
/// A backend without a window: the same loop, scenes, ray casts and input, nothing drawn, no sound.
/// With <see cref="EngineOptions.FixedFrameTime"/> frames follow each other at once; otherwise the loop waits
/// to keep the target frame rate, as a window would. Text is measured approximately.
/// </summary>
public sealed class HeadlessBackend : IBackend, IResizableScreen
{
    readonly Stopwatch _sw = new();
    int _width = 800, _height = 480;
    int _targetFps = 60;
    bool _fixed;
    double _nextFrame;

    public string Name => "headless";
    public bool IsHeadless => true;
    public int ScreenWidth => _width;
    public int ScreenHeight => _height;
    /// <summary>Set to end the loop as a closed window would.</summary>
    public bool ShouldClose { get; set; }
    /// <summary>Set to simulate the window losing or gaining focus.</summary>
    public bool IsFocused { get; set; } = true;
    /// <summary>Set to simulate minimizing (pausing) the application.</summary>
    public bool IsMinimized { get; set; }
    public double Now => _sw.Elapsed.TotalSeconds;
    public ITextRenderer Text { get; } = new ApproximateTextRenderer();
    public IAudioDevice? Audio => null;
    public string ClipboardText { get; set; } = "";
    /// <summary>Frames rendered so far.</summary>
    public int FramesRendered { get; private set; }
    /// <summary>The last frame handed over for drawing.</summary>
    public RenderFrame? LastFrame { get; private set; }

    public void Open(EngineOptions options)
    {
        bool chosen = options.Width <= 0 || options.Height <= 0;
        _width = chosen ? (int)Screen.DesignWidth : options.Width;
        _height = chosen ? (int)Screen.DesignHeight : options.Height;
        _fixed = options.FixedFrameTime.HasValue;
        _sw.Restart();
        _nextFrame = 0;
    }

    /// <summary>Changes the screen size, as resizing a window would.</summary>
    public void Resize(int width, int height) { _width = Math.Max(1, width); _height = Math.Max(1, height); }

    (int w, int h) _windowed;
    bool _fullScreen;

    /// <summary>The monitor a full screen covers.</summary>
    public (int Width, int Height) MonitorSize { get; set; } = (1920, 1080);

    public void SetWindowSize(int width, int height)
    {
        _windowed = (Math.Max(1, width), Math.Max(1, height));
        if (!_fullScreen) Resize(width, height);
    }

    public bool FullScreen
    {
        get => _fullScreen;
        set
        {
            if (value == _fullScreen) return;
            _fullScreen = value;
            if (value) { _windowed = (_width, _height); Resize(MonitorSize.Width, MonitorSize.Height); }
            else Resize(_windowed.w, _windowed.h);
        }
    }

    public void PollInput(InputFrame frame) { }

    public void Render(RenderFrame frame)
    {
        LastFrame = frame;
        FramesRendered++;
        if (_fixed) return;
        double period = 1.0 / (_targetFps > 0 ? _targetFps : 60);
        _nextFrame = Math.Max(_nextFrame + period, Now - period);
        double wait = _nextFrame - Now;
        if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
    }

    public void ApplyTiming(int targetFrameRate, int vSyncCount) => _targetFps = targetFrameRate > 0 ? targetFrameRate : 60;

    public bool SaveScreenshot(string path) => false;

    public void Dispose() { }
}
