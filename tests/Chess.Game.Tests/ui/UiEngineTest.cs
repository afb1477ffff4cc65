using System.Numerics;
using Chess.Engine;
using Chess.Engine.Headless;
using Chess.Game.UI;

namespace Chess.Game.Tests.UI;

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class UiEngineCollection
{
    public const string Name = "UI toolkit on the headless engine";
}

/// <summary>A fresh headless engine with an orthographic main camera (half height 5) looking along +z.</summary>
[Collection(UiEngineCollection.Name)]
public abstract class UiEngineTest : IDisposable
{
    protected readonly HeadlessBackend Backend = new();
    protected readonly List<string> Errors = [];
    readonly Action<LogType, string> oldSink;
    protected const double Frame = 1.0 / 60;
    protected Camera Cam = null!;

    protected UiEngineTest(int width = 800, int height = 480, int? scene = null, Action? register = null)
    {
        Engine.GameLoop.Reset();
        oldSink = Log.SetSink((t, l) => { if (t is LogType.Error or LogType.Exception) lock (Errors) Errors.Add(l); });
        register?.Invoke();
        csMobileHelper.bEffect = true;
        csSimpleButton.block = false;
        csSimpleButton.modal = null;
        csSpotMessage.n = 0;
        csSpotMessage.prev = null;
        Engine.GameLoop.Initialize(Backend, new EngineOptions { Width = width, Height = height, FixedFrameTime = Frame, StartScene = scene });
        if (scene == null)
        {
            var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
            camGo.transform.position = new Vector3(0, 0, -10);
            Cam = camGo.AddComponent<Camera>();
            Cam.orthographic = true;
            Cam.orthographicSize = 5;
            Cam.cullingMask = ~((1 << UiCameras.LayerScrollItem) | (1 << UiCameras.LayerOverlay));
        }
        else Cam = Camera.main!;
    }

    protected static void Frames(int n) { for (int i = 0; i < n; i++) Engine.GameLoop.Step(); }
    protected static void Seconds(double s) => Frames((int)Math.Round(s / Frame));

    /// <summary>The design-space point (800 × 480, top left) where a world point is seen.</summary>
    protected Vector2 Design(Vector3 world)
    {
        var s = Cam.WorldToScreenPoint(world);
        return new Vector2(s.X / Screen.width * 800, (1 - s.Y / Screen.height) * 480);
    }

    protected void Click(Vector3 world)
    {
        var p = Design(world);
        InputInjector.Click(p.X, p.Y);
        Frames(3);
    }

    public virtual void Dispose()
    {
        Engine.GameLoop.Shutdown();
        Engine.GameLoop.Reset();
        Log.SetSink(oldSink);
        GC.SuppressFinalize(this);
    }
}
