/*
 * Checks engine callbacks, named buttons, camera viewport clipping and system font text on the
 * headless engine that EngineTest starts for each test. A test builds objects, changes the
 * backend, the scene or the injected input, and steps the loop with Frames so the engine can
 * react. The callback tests attach a Watcher, which appends a string per call, so one list
 * comparison checks both which calls came and in what order.
 */
using System.Numerics;

namespace Chess.Engine.Tests;

public sealed class CallbackTests : EngineTest
{
    sealed class Watcher : ScriptBehaviour
    {
        /// <summary>
        /// Never cleared, so each assertion compares the whole history since the component was
        /// added.
        /// </summary>
        public readonly List<string> got = new();
        protected internal override void OnBecameVisible() => got.Add("visible");
        protected internal override void OnBecameInvisible() => got.Add("invisible");
        protected internal override void OnApplicationFocus(bool f) => got.Add($"focus {f}");
        protected internal override void OnApplicationPause(bool p) => got.Add($"pause {p}");
        protected internal override void OnApplicationQuit() => got.Add("quit");
        protected internal override void OnPreRender() => got.Add("prerender");
    }

    [Fact]
    public void Visibility_calls_follow_the_cameras_view_and_culling_mask()
    {
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.transform.position = new Vector3(0, 0, -10);
        var cube = GameObject.CreatePrimitive(PrimitiveType.Cube);
        var w = cube.AddComponent<Watcher>();
        Frames(1);
        Assert.Equal(new[] { "visible" }, w.got);
        Assert.True(cube.GetComponent<MeshRenderer>()!.isVisible);
        cube.transform.position = new Vector3(0, 0, -20);     // behind the camera
        Frames(1);
        cube.transform.position = new Vector3(0, 0, 0);
        Frames(1);
        // Clears bit 0, the layer of a cube whose layer was never set. The cube is back in front
        // of the camera, so only the mask can hide it.
        cam.cullingMask = ~(1 << 0);
        Frames(1);
        Assert.Equal(new[] { "visible", "invisible", "visible", "invisible" }, w.got);
    }

    [Fact]
    public void Focus_pause_and_quit_reach_every_live_component_and_prerender_the_camera_objects()
    {
        var w = new GameObject("w").AddComponent<Watcher>();
        var camWatcher = new GameObject("cam");
        camWatcher.AddComponent<Camera>();
        var cw = camWatcher.AddComponent<Watcher>();
        Frames(1);
        Assert.Equal(new[] { "prerender" }, cw.got);
        Backend.IsFocused = false;
        // Both flags change before the same frame, and the expected list fixes the order: focus is
        // reported before pause.
        Backend.IsMinimized = true;
        Frames(1);
        // IsMinimized stays true, so this frame adds "focus True" but no "pause False".
        Backend.IsFocused = true;
        Frames(1);
        Assert.DoesNotContain("prerender", w.got);
        Assert.Equal(new[] { "focus False", "pause True", "focus True" }, w.got);
        GameLoop.Shutdown();
        Assert.Equal("quit", w.got[^1]);
    }

    [Fact]
    public void Named_buttons_read_their_keys()
    {
        InputInjector.KeyPress(KeyCode.Return);
        Frames(1);
        Assert.True(Input.GetButtonDown("Submit"));
        Assert.False(Input.GetButtonDown("Cancel"));
        InputInjector.Click(10, 10);
        Frames(1);
        Assert.True(Input.GetButtonDown("Fire1"));
        Assert.False(Input.GetButton("Nothing"));
    }

    [Fact]
    public void Viewport_rectangles_are_clipped_to_the_screen()
    {
        var cam = new GameObject("c").AddComponent<Camera>();
        // The left edge -0.1 moves to 0 while the right edge stays at 0.4, giving width 0.4. The
        // top edge 0.2 + 0.9 = 1.1 is cut to 1, giving height 0.8.
        cam.rect = new Rect(-0.1f, 0.2f, 0.5f, 0.9f);
        Assert.Equal(0f, cam.rect.x);
        Assert.Equal(0.2f, cam.rect.y, 5);
        Assert.Equal(0.4f, cam.rect.width, 5);
        Assert.Equal(0.8f, cam.rect.height, 5);
    }

    [Fact]
    public void System_font_text_sizes_its_quad_by_the_measured_text_and_shrinks_to_the_height_limit()
    {
        var go = new GameObject("label");
        var t = go.AddComponent<SystemFontText>();
        t.text = "Hello 안녕";
        t.fontSize = 20;
        t.pixelScale = 0.01f;
        t.anchor = TextAnchor.LowerLeft;
        Frames(1);
        var expected = Fonts.Measure("Hello 안녕", 20);
        Assert.Equal(expected.X, t.pixelWidth, 3);
        var b = t.renderer.bounds;
        // The quad covers whole pixels: the measured width is rounded up before pixelScale turns
        // it into world units.
        Assert.Equal(MathF.Ceiling(expected.X) * 0.01f, b.size.X, 3);
        Assert.Equal(0f, b.min.X, 4);
        Assert.Equal(0f, b.min.Y, 4);
        Assert.NotNull(t.renderer.material.mainTexture);

        t.maxWidth = 60;
        t.maxHeight = 30;
        // Applies the new limits at once, so the sizes below can be read without stepping a frame.
        t.Refresh();
        Assert.True(t.renderedFontSize < 20);
        Assert.True(t.pixelHeight <= 30 && t.pixelWidth <= 60);
        t.color = new Color(1, 0, 0, 0.5f);
        Assert.Equal(0.5f, t.renderer.material.color.a);
    }
}
