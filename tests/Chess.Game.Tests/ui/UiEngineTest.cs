using System.Numerics;
using Chess.Engine;
using Chess.Game.UI;

namespace Chess.Game.Tests.UI;

/// <summary>The kit's headless engine with an orthographic main camera (half height 5) looking along +z.</summary>
public abstract class UiEngineTest : HeadlessTest
{
    protected const double Frame = 1.0 / 60;
    protected Camera Cam = null!;

    protected UiEngineTest(int width = 800, int height = 480, int? scene = null, Action? register = null)
    {
        Start(new EngineOptions { Width = width, Height = height, FixedFrameTime = Frame, StartScene = scene }, register);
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

    /// <summary>The design-space point (800 × 480, top left) where a world point is seen.</summary>
    protected Vector2 Design(Vector3 world) => DesignPoint(Cam, world);

    protected void Click(Vector3 world) => ClickAt(Cam, world);
}
