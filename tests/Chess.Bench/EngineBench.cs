/*
 * Times two things on the calling thread and prints each average: building one lathe mesh, then
 * stepping the frame loop over an 8 by 8 board on a headless backend. Both are run unmeasured
 * first, so start-up and first-call compiling stay out of the figures. The loop, scene table and
 * log sink are process-wide, so the run resets them before its scene is registered and puts them
 * back at the end.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Chess.Engine;
using Chess.Engine.Headless;
using Loop = Chess.Engine.GameLoop;

namespace Chess.Bench;

/// <summary>The engine's headless frame loop with a board-sized scene whose buttons each cast a ray every frame, plus mesh building.</summary>
static class EngineBench
{
    static string F(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);

    sealed class RayButton : ScriptBehaviour
    {
        public Camera? cam;
        public int hits;
        protected override void Update()
        {
            var ray = cam!.ScreenPointToRay(Input.mousePosition);
            // The mask holds only this object's layer: layer 8 gives 1 << 8 = 256, so colliders on
            // other layers are ignored. All 64 squares cast the same ray, but a hit counts only
            // for the square it struck.
            if (Physics.Raycast(ray, out var h, float.PositiveInfinity, 1 << gameObject.layer) && h.collider.gameObject == gameObject) hits++;
        }
    }

    public static void Run()
    {
        var profile = new[] { new Vector2(0.38f, 0), new Vector2(0.38f, 0.08f), new Vector2(0.28f, 0.16f), new Vector2(0.16f, 0.5f), new Vector2(0.13f, 0.9f), new Vector2(0.25f, 0.95f), new Vector2(0.2f, 1.05f), new Vector2(0, 1.3f) };
        for (int i = 0; i < 20; i++) MeshBuilder.Lathe(profile, 48);
        var watch = Stopwatch.StartNew();
        const int Meshes = 500;
        for (int i = 0; i < Meshes; i++) MeshBuilder.Lathe(profile, 48);
        watch.Stop();
        // Total milliseconds times 1000, over 500 builds: 50 ms in all prints as 100.0 µs each.
        Console.WriteLine(F($"lathe mesh (8-point profile, 48 segments): {watch.Elapsed.TotalMilliseconds * 1000 / Meshes:F1} µs each"));

        Loop.Reset();
        Log.SetSink((_, _) => { });
        SceneManager.RegisterScene(0, "bench", () =>
        {
            var camGo = new GameObject("Camera") { tag = "MainCamera" };
            var cam = camGo.AddComponent<Camera>();
            camGo.transform.SetPositionAndRotation(new Vector3(0, 8, -10), Quaternion.Euler(40, 0, 0));
            var board = new GameObject("Board");
            for (int r = 0; r < 8; r++)
                for (int c = 0; c < 8; c++)
                {
                    var sq = GameObject.CreatePrimitive(PrimitiveType.Cube);
                    sq.layer = 8;
                    sq.transform.SetParent(board.transform);
                    sq.transform.localPosition = new Vector3(r - 3.5f, 0, c - 3.5f);
                    sq.transform.localScale = new Vector3(1, 0.1f, 1);
                    // The camera is set after the component is added, so RayButton may use it in
                    // Update but not in anything that runs during AddComponent.
                    sq.AddComponent<RayButton>().cam = cam;
                }
            var mesh = MeshBuilder.Lathe(profile, 32);
            for (int i = 0; i < 32; i++)
            {
                var p = new GameObject("piece" + i);
                p.AddComponent<MeshFilter>().sharedMesh = mesh;
                p.AddComponent<MeshRenderer>();
                p.transform.SetParent(board.transform);
                p.transform.localPosition = new Vector3(i % 8 - 3.5f, 0.3f, i / 8 < 2 ? i / 8 - 3.5f : i / 8 + 1.5f);
            }
        });
        var backend = new HeadlessBackend();
        Loop.Initialize(backend, new EngineOptions { FixedFrameTime = 1 / 60.0, StartScene = 0 });
        for (int i = 0; i < 60; i++) { InputInjector.PointerMove(400 + i % 20, 240); Loop.Step(); }
        const int Frames = 2000;
        // Counts this thread's allocations only; work the engine did on another thread would not
        // show.
        long gc0 = GC.GetAllocatedBytesForCurrentThread();
        watch.Restart();
        // The pointer moves every frame, x over 300 to 499 and y over 200 to 279, repeating after
        // 400 frames, so the rays differ from one frame to the next.
        for (int i = 0; i < Frames; i++) { InputInjector.PointerMove(300 + i % 200, 200 + i % 80); Loop.Step(); }
        watch.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - gc0;
        // bytes / Frames is a whole-number division, so a fraction of a byte is dropped before the
        // change to KiB.
        Console.WriteLine(F($"headless frame, 64 ray-casting buttons + 32 pieces: {watch.Elapsed.TotalMilliseconds * 1000 / Frames:F0} µs each ({Frames / watch.Elapsed.TotalSeconds:F0} frames/s), {bytes / Frames / 1024.0:F1} KiB allocated per frame"));
        Loop.Shutdown();
        Loop.Reset();
        Log.SetSink(Log.DefaultSink);
    }
}
