using System.Numerics;
using Chess.Engine;
using Chess.Engine.Headless;
using Chess.Game;
using Xunit;
using Loop = Chess.Engine.GameLoop;

namespace Chess.Testing;

/// <summary>
/// A test on the engine and the game's statics: both are reset before the test and after it, what the engine
/// logs is captured, and a data folder of its own is made on first use and removed at the end.
/// <see cref="Start"/> opens the engine (on the headless backend unless another is given); the static helpers
/// run frames and drive the engine's input, from the test or from a fixture it builds.
/// </summary>
[Collection(Collections.Engine)]
public abstract class HeadlessTest : IDisposable
{
    readonly List<(LogType type, string line)> logs = [];
    readonly Action<LogType, string> oldSink;
    string? dataDir;

    protected HeadlessTest()
    {
        ResetStatics();
        oldSink = Log.SetSink((type, line) => { lock (logs) logs.Add((type, line)); });
    }

    public HeadlessBackend Backend { get; } = new();

    /// <summary>The test's own folder, made on first use: the engine's stored settings go here unless the options say otherwise.</summary>
    public string DataDir => dataDir ??= Directory.CreateTempSubdirectory("chess-test-").FullName;

    /// <summary>Every line logged since the test began.</summary>
    public IReadOnlyList<(LogType type, string line)> Logs { get { lock (logs) return logs.ToArray(); } }

    /// <summary>The errors and exceptions among <see cref="Logs"/>.</summary>
    public IReadOnlyList<string> Errors => Logs.Where(l => l.type is LogType.Error or LogType.Exception).Select(l => l.line).ToArray();

    /// <summary>Opens the engine on <paramref name="backend"/> (the headless <see cref="Backend"/> when none) with the data folder <see cref="DataDir"/> when the options name none.</summary>
    protected void Start(EngineOptions options, Action? register = null, IBackend? backend = null)
    {
        options.DataPath ??= DataDir;
        Open(backend ?? Backend, options, register);
    }

    /// <summary>Resets the engine, runs <paramref name="register"/> (scenes, templates) and opens the engine on the backend.</summary>
    public static void Open(IBackend backend, EngineOptions options, Action? register = null)
    {
        Loop.Shutdown();
        Loop.Reset();
        register?.Invoke();
        Loop.Initialize(backend, options);
    }

    /// <summary>The engine's statics, then the game's, as at the start of a process.</summary>
    public static void ResetStatics()
    {
        Loop.Reset();
        GameStatics.Reset();
    }

    public static void Frames(int n)
    {
        for (int i = 0; i < n; i++) Loop.Step();
    }

    /// <summary>Runs the frames that make <paramref name="seconds"/> at the fixed frame time.</summary>
    public static void Seconds(double seconds) =>
        Frames((int)Math.Round(seconds / (Loop.Options.FixedFrameTime ?? throw new InvalidOperationException("Seconds needs a fixed frame time"))));

    /// <summary>The design-screen point (800 × 480, origin top left) where <paramref name="camera"/> sees a world point.</summary>
    public static Vector2 DesignPoint(Camera camera, Vector3 world)
    {
        var s = camera.WorldToScreenPoint(world);
        return new Vector2(s.X / Screen.width * Screen.DesignWidth, (1 - s.Y / Screen.height) * Screen.DesignHeight);
    }

    /// <summary>
    /// A click at a design-screen point, then <paramref name="frames"/> frames; <paramref name="inOneFrame"/>: a quick
    /// click whose press and release reach the engine in the same frame.
    /// </summary>
    public static void Click(float x, float y, int frames = 3, bool inOneFrame = false)
    {
        if (inOneFrame) InputInjector.ClickInOneFrame(x, y);
        else InputInjector.Click(x, y);
        Frames(frames);
    }

    /// <summary>A click where <paramref name="camera"/> sees a world point, then <paramref name="frames"/> frames.</summary>
    public static void ClickAt(Camera camera, Vector3 world, int frames = 3, bool inOneFrame = false)
    {
        var p = DesignPoint(camera, world);
        Click(p.X, p.Y, frames, inOneFrame);
    }

    /// <summary>A key pressed and released, then <paramref name="frames"/> frames.</summary>
    public static void Key(KeyCode key, int frames = 2)
    {
        InputInjector.KeyPress(key);
        Frames(frames);
    }

    /// <summary>Text typed, then <paramref name="frames"/> frames.</summary>
    public static void Type(string text, int frames = 2)
    {
        InputInjector.Type(text);
        Frames(frames);
    }

    public virtual void Dispose()
    {
        Loop.Shutdown();
        ResetStatics();
        Log.SetSink(oldSink);
        if (dataDir is not null)
            try { Directory.Delete(dataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        GC.SuppressFinalize(this);
    }
}
