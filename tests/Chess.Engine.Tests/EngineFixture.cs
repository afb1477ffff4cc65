/*
 * Gives each test its own engine: the constructor resets and starts the loop, and Dispose shuts it
 * down. The loop and the log sink are static, so tests must not run in parallel.
 */
using Chess.Engine;
using Chess.Engine.Headless;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Chess.Engine.Tests;

/// <summary>A fresh headless engine per test, with a fixed frame time so timing is exact.</summary>
public abstract class EngineTest : IDisposable
{
    protected readonly HeadlessBackend Backend = new();
    protected readonly List<(LogType type, string line)> Logs = new();
    readonly Action<LogType, string> _oldSink;
    protected readonly string DataDir = Path.Combine(Path.GetTempPath(), "engine-tests-" + Guid.NewGuid().ToString("N"));

    protected EngineTest(double frameTime = 0.125, int? startScene = null, Action? registerScenes = null)
    {
        GameLoop.Reset();
        // Installed before Initialize so that startup messages are captured too.
        _oldSink = Log.SetSink((t, l) => { lock (Logs) Logs.Add((t, l)); });
        registerScenes?.Invoke();
        GameLoop.Initialize(Backend, new EngineOptions { FixedFrameTime = frameTime, DataPath = DataDir, StartScene = startScene });
    }

    protected static void Frames(int n) { for (int i = 0; i < n; i++) GameLoop.Step(); }

    protected IEnumerable<string> Errors => Logs.Where(l => l.type is LogType.Error or LogType.Exception).Select(l => l.line);

    public virtual void Dispose()
    {
        GameLoop.Shutdown();
        GameLoop.Reset();
        // Restored last, so messages logged during shutdown still reach Logs.
        Log.SetSink(_oldSink);
        // A test that wrote no data has no folder; the resulting DirectoryNotFoundException is an
        // IOException and is ignored.
        try { Directory.Delete(DataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        GC.SuppressFinalize(this);
    }
}
