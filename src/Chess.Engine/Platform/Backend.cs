namespace Chess.Engine;

/// <summary>Settings for a run of the engine loop.</summary>
public sealed class EngineOptions
{
    /// <summary>
    /// Window size asked for (the headless screen size). 0 lets a window backend choose: where the window was left last
    /// time, else to fit the screen (the headless screen is then the design screen, 800 × 480).
    /// </summary>
    public int Width { get; set; } = 800;
    public int Height { get; set; } = 480;
    public string Title { get; set; } = "Game";
    /// <summary>Stop after this many frames; 0 runs until quit or the window closes.</summary>
    public int MaxFrames { get; set; }
    /// <summary>When set, every frame lasts exactly this many seconds of game time and the loop does not wait (deterministic runs).</summary>
    public double? FixedFrameTime { get; set; }
    /// <summary>Folder for stored settings and small files; created when missing.</summary>
    public string? DataPath { get; set; }
    /// <summary>The scene loaded at start; null loads none.</summary>
    public int? StartScene { get; set; } = 0;
    /// <summary>Write the last drawn frame here as PNG when the loop ends (window backends only).</summary>
    public string? ScreenshotPath { get; set; }
}

/// <summary>
/// Everything the backend draws in one frame, in engine conventions. The loop fills the same frame anew every frame:
/// what it holds is good until the next frame begins.
/// </summary>
public sealed class RenderFrame
{
    public int Width { get; internal set; }
    public int Height { get; internal set; }
    /// <summary>Enabled cameras, lowest depth first (drawn first).</summary>
    public IReadOnlyList<Camera> Cameras => CameraList;
    /// <summary>Enabled renderers on active objects (culling by camera mask and visibility is the backend's).</summary>
    public IReadOnlyList<Renderer> Renderers => RendererList;
    public IReadOnlyList<Light> Lights => LightList;
    public IReadOnlyList<ParticleSystem> Particles => ParticleList;
    public IReadOnlyList<TextMesh> Texts => TextList;
    /// <summary>GUI drawing commands, back to front, drawn over all cameras.</summary>
    public IReadOnlyList<GuiCommand> Gui => GuiList;
    public Color Ambient { get; internal set; }

    internal readonly List<Camera> CameraList = [];
    internal readonly List<Renderer> RendererList = [];
    internal readonly List<Light> LightList = [];
    internal readonly List<ParticleSystem> ParticleList = [];
    internal readonly List<TextMesh> TextList = [];
    internal readonly List<GuiCommand> GuiList = [];

    /// <summary>The first enabled directional light, or null.</summary>
    public Light? Sun
    {
        get
        {
            foreach (var l in LightList) if (l.type == LightType.Directional) return l;
            return null;
        }
    }
}

/// <summary>
/// What the engine needs from a platform: a screen (window or none), input polling, drawing a frame, text,
/// sound, screenshots and the clipboard. The engine runs the same loop over every backend.
/// </summary>
public interface IBackend : IDisposable
{
    string Name { get; }
    bool IsHeadless { get; }
    /// <summary>Opens the window (or nothing); throws with a one-line message when that is impossible.</summary>
    void Open(EngineOptions options);
    /// <summary>Drawable size in pixels.</summary>
    int ScreenWidth { get; }
    int ScreenHeight { get; }
    /// <summary>The user asked to close the window.</summary>
    bool ShouldClose { get; }
    bool IsFocused { get; }
    /// <summary>The window is minimized (the application is paused).</summary>
    bool IsMinimized { get; }
    /// <summary>Monotonic seconds since the backend opened.</summary>
    double Now { get; }
    void PollInput(InputFrame frame);
    /// <summary>Draws and presents the frame, waiting as the timing asks.</summary>
    void Render(RenderFrame frame);
    /// <summary>Frame rate to aim at (-1: 60) and vertical sync (0 off, 1 on).</summary>
    void ApplyTiming(int targetFrameRate, int vSyncCount);
    ITextRenderer Text { get; }
    /// <summary>The sound output, or null when there is none (everything stays silent).</summary>
    IAudioDevice? Audio { get; }
    /// <summary>Writes the last drawn frame as PNG; false when there is no picture.</summary>
    bool SaveScreenshot(string path);
    string ClipboardText { get; set; }
}

/// <summary>
/// A backend whose screen the game may size while it runs: a window that changes its size and goes to full screen
/// and back (the headless screen takes the size it is given).
/// </summary>
public interface IResizableScreen
{
    /// <summary>Gives the window's drawing area this size in pixels; in full screen it is the size to return to.</summary>
    void SetWindowSize(int width, int height);
    /// <summary>The window covers its monitor without a border; setting it switches at once.</summary>
    bool FullScreen { get; set; }
    /// <summary>The size of the monitor the window is on, in pixels (the largest window that fits).</summary>
    (int Width, int Height) MonitorSize { get; }
}

/// <summary>Screenshot requests from game code, carried out after the frame is drawn.</summary>
public static class ScreenCapture
{
    internal static readonly List<string> Pending = new();
    public static void CaptureScreenshot(string path) => Pending.Add(path);
}
