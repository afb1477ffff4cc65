using System.Diagnostics;
using System.Globalization;
using Chess.Engine;
using Chess.Engine.Headless;
using Chess.Engine.Raylib;
using Chess.Game;
using Chess.Testing;
using Loop = Chess.Engine.GameLoop;

namespace Chess.Bench;

/// <summary>
/// The game's own scenes frame after frame: headless, then in a 1024 × 768 window where there is a display (under
/// Xvfb, Mesa's software renderer). For each: bytes allocated on the main thread a frame, the time of a frame
/// drawn as fast as it can be (the fastest of a few rounds, the machine may be busy) with the processor time the
/// process spent on it over all its threads (the software renderer draws on several), and in the window the mesh draw
/// calls and triangles of a frame.
/// </summary>
static class FrameBench
{
    const int WarmUp = 300, Measured = 200, Rounds = 3;
    /// <summary>Frames a scene runs in all.</summary>
    const int Frames = 5 + WarmUp + Rounds * Measured;
    const int WindowWidth = 1024, WindowHeight = 768;

    static string F(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);

    public static void Run()
    {
        var sink = Log.SetSink((_, _) => { });
        string data = Directory.CreateTempSubdirectory("chess-bench-").FullName;
        KeptWindow? window = null;
        try
        {
            foreach (var entry in SteadyScenes.All)
            {
                var (bytes, seconds, cpu) = Measure(entry, new HeadlessBackend(), new EngineOptions(), data);
                Console.WriteLine(F($"headless {entry.Name}: {bytes / 1024.0:F1} KiB allocated a frame, {seconds * 1e6:F0} µs a frame ({cpu * 1e6:F0} µs processor time)"));
            }
            if (RaylibWindow.DisplayProblem() is { } why)
            {
                Console.WriteLine($"window: skipped ({why})");
                return;
            }
            // A first start of the game stores what the window's multisampling does here (a process opens one window
            // in its life, with the settings of its first): the measured window opens as later starts do.
            StartupBench.Start(StartupBench.ThisBuild, ["--width", WindowWidth.ToString(CultureInfo.InvariantCulture)], data);
            window = new KeptWindow();
            PlayerPrefs.UseFolder(data);
            window.Open(new EngineOptions { Width = WindowWidth, Height = WindowHeight });
            foreach (var entry in SteadyScenes.All)
            {
                // Drawn anew every frame, as while something moves; then as it runs, where a still picture is kept.
                foreach (bool keep in (bool[])[false, true])
                {
                    window.Real.Renderer!.KeepStillPictures = keep;
                    int kept = window.Real.Renderer.PicturesKept;
                    var (bytes, seconds, cpu) = Measure(entry, window, new EngineOptions { Width = WindowWidth, Height = WindowHeight }, data);
                    var r = window.Real.Renderer!;
                    if (entry == SteadyScenes.All[0] && !keep)
                        Console.WriteLine($"window: {EdgeSmoothing.RendererName()}, edges smoothed by {(r.SmoothsEdges ? "the edge filter" : "multisampling")}");
                    string how = keep ? $"as it runs (the still 3D picture kept in {r.PicturesKept - kept} of {Frames} frames)" : "drawn anew every frame";
                    string drawn = r.PictureKept ? "the kept picture: " : "";
                    Console.WriteLine(F($"window {WindowWidth}×{WindowHeight} {entry.Name}, {how}: {bytes / 1024.0:F1} KiB allocated a frame, {seconds * 1e3:F1} ms a frame ({Math.Min(60, 1 / seconds):F0} fps at the 60 cap, {1 / seconds:F0} uncapped; {cpu * 1e3:F1} ms processor time), {drawn}{r.DrawCalls} draw calls, {r.Triangles / 1000.0:F1} k triangles"));
                }
            }
        }
        finally
        {
            Loop.Shutdown();
            window?.Close();
            Loop.Reset();
            GameStatics.Reset();
            Log.SetSink(sink);
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Bytes allocated a frame over all measured frames after the warm-up; seconds and processor seconds a frame in
    /// the fastest round.
    /// </summary>
    static (double Bytes, double Seconds, double Processor) Measure(SteadyScenes.Entry entry, IBackend backend, EngineOptions options, string data)
    {
        Loop.Shutdown();
        Loop.Reset();
        GameStatics.Reset();
        GameScenes.Register();
        entry.Prepare();
        options.FixedFrameTime = 1 / 60.0;
        options.StartScene = entry.Scene;
        options.DataPath = data;
        Loop.Initialize(backend, options);
        for (int i = 0; i < 5; i++) Loop.Step();
        entry.Then?.Invoke();
        for (int i = 0; i < WarmUp; i++) Loop.Step();
        long before = GC.GetAllocatedBytesForCurrentThread();
        double best = double.MaxValue, bestCpu = 0;
        using var process = Process.GetCurrentProcess();
        for (int round = 0; round < Rounds; round++)
        {
            process.Refresh();
            var cpu = process.TotalProcessorTime;
            var watch = Stopwatch.StartNew();
            for (int i = 0; i < Measured; i++) Loop.Step();
            watch.Stop();
            process.Refresh();
            if (watch.Elapsed.TotalSeconds < best) (best, bestCpu) = (watch.Elapsed.TotalSeconds, (process.TotalProcessorTime - cpu).TotalSeconds);
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        return ((double)bytes / (Measured * Rounds), best / Measured, bestCpu / Measured);
    }

    /// <summary>One window for every scene measured (a process opens one window in its life), drawing unthrottled.</summary>
    sealed class KeptWindow : IBackend
    {
        public readonly RaylibBackend Real = new() { Unthrottled = true };
        bool _open;
        public string Name => Real.Name;
        public bool IsHeadless => false;
        public void Open(EngineOptions options)
        {
            if (_open) return;
            Real.Open(options);
            _open = true;
        }
        public int ScreenWidth => Real.ScreenWidth;
        public int ScreenHeight => Real.ScreenHeight;
        public bool ShouldClose => Real.ShouldClose;
        public bool IsFocused => Real.IsFocused;
        public bool IsMinimized => Real.IsMinimized;
        public double Now => Real.Now;
        public void PollInput(InputFrame frame) => Real.PollInput(frame);
        public void Render(RenderFrame frame) => Real.Render(frame);
        public void ApplyTiming(int targetFrameRate, int vSyncCount) => Real.ApplyTiming(targetFrameRate, vSyncCount);
        public ITextRenderer Text => Real.Text;
        public IAudioDevice? Audio => Real.Audio;
        public bool SaveScreenshot(string path) => Real.SaveScreenshot(path);
        public string ClipboardText { get => Real.ClipboardText; set => Real.ClipboardText = value; }
        /// <summary>The engine closes its backend after each scene; the window stays until the bench ends.</summary>
        public void Dispose() { }
        public void Close() => Real.Dispose();
    }
}
