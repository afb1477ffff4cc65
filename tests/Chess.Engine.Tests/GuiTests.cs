/*
 * Checks the immediate mode GUI: button clicks, depth order, the disabled state, the GUI matrix
 * and scroll views. The components draw in OnGUI and record what the controls return, while the
 * tests queue pointer events and step one frame per event. The results are read from the
 * component's fields and from the draw commands in Backend.LastFrame.
 */
using System.Numerics;

namespace Chess.Engine.Tests;

public sealed class GuiTests : EngineTest
{
    sealed class Panel : ScriptBehaviour
    {
        public readonly List<int> clicks = new();
        public bool scaled;
        public Vector2 scroll;
        protected internal override void OnGUI()
        {
            if (scaled) GUI.matrix = Matrix4x4.CreateScale(Screen.width / 800f, Screen.height / 480f, 1);
            GUI.Box(new Rect(0, 0, 800, 480), "back");
            // Recording the frame number lets the tests check when a click happened as well as how
            // often.
            if (GUI.Button(new Rect(100, 100, 200, 50), "A")) clicks.Add(Time.frameCount);
            // The new offset is returned, not kept by the GUI, so it has to be stored and passed
            // in again at the next call.
            scroll = GUI.BeginScrollView(new Rect(400, 300, 200, 100), scroll, new Rect(0, 0, 200, 400));
            GUI.Label(new Rect(0, 0, 200, 20), "in scroll");
            GUI.EndScrollView();
        }
    }

    Panel MakePanel(bool scaled = false)
    {
        var p = new GameObject("gui").AddComponent<Panel>();
        p.scaled = scaled;
        return p;
    }

    [Theory]
    [InlineData(150, 120, 150, 120, true)]   // press and release on the button
    [InlineData(150, 120, 350, 120, false)]  // released elsewhere
    [InlineData(350, 120, 150, 120, false)]  // pressed elsewhere
    [InlineData(299, 149, 299, 149, true)]   // last pixel inside
    [InlineData(300, 150, 300, 150, false)]  // just outside
    public void A_button_clicks_when_pressed_and_released_over_it(float x1, float y1, float x2, float y2, bool clicked)
    {
        var p = MakePanel();
        InputInjector.PointerDown(x1, y1);
        InputInjector.PointerUp(x2, y2);
        // Press and release take one frame each, so a click is reported in frame 2. The third
        // frame shows that it isn't repeated.
        Frames(3);
        Assert.Equal(clicked ? new[] { 2 } : Array.Empty<int>(), p.clicks);
    }

    sealed class Layers : ScriptBehaviour
    {
        public int depthValue;
        public bool disabled;
        public int clicks;
        protected internal override void OnGUI()
        {
            GUI.depth = depthValue;
            GUI.enabled = !disabled;
            if (GUI.Button(new Rect(0, 0, 100, 100), name)) clicks++;
        }
    }

    [Fact]
    public void Lower_depth_draws_on_top_and_a_disabled_button_never_clicks()
    {
        var front = new GameObject("front").AddComponent<Layers>();
        var back = new GameObject("back").AddComponent<Layers>();
        front.depthValue = -1; back.depthValue = 5; back.disabled = true;
        InputInjector.Click(50, 50);
        Frames(3);
        // Commands are listed in draw order. The front object was created first but comes last, so
        // depth decides, not creation.
        Assert.Equal(new[] { "back", "front" }, Backend.LastFrame!.Gui.Select(c => c.text));
        Assert.Equal(1, front.clicks);
        // Both buttons cover the clicked point, yet only the enabled one on top counts it.
        Assert.Equal(0, back.clicks);
        Assert.True(Backend.LastFrame.Gui[0].color.a < 1);
    }

    [Fact]
    public void The_gui_matrix_lets_design_coordinates_work_on_a_larger_window()
    {
        Backend.Resize(1600, 960);
        var p = MakePanel(scaled: true);
        // The injector takes coordinates on the 800 by 480 design size, so this lands on window
        // pixel (300, 240), inside the doubled button.
        InputInjector.Click(150, 120);
        Frames(3);
        Assert.Equal(new[] { 2 }, p.clicks);
        var cmds = Backend.LastFrame!.Gui;
        var button = cmds.Single(c => c.kind == GuiCommandKind.Button);
        Assert.Equal(new Rect(200, 200, 400, 100), button.rect);
        Assert.Equal(28f, button.fontSize);
        Assert.Equal(GuiCommandKind.Box, cmds[0].kind);
    }

    [Fact]
    public void A_scroll_view_offsets_and_clips_its_content_and_drags_scroll_it_within_range()
    {
        var p = MakePanel();
        Frames(1);
        var label = Backend.LastFrame!.Gui.Single(c => c.text == "in scroll");
        // The label's position (0, 0) is relative to the content, so it appears at the view's
        // corner and is clipped to the view.
        Assert.Equal(new Rect(400, 300, 200, 20), label.rect);
        Assert.Equal(new Rect(400, 300, 200, 100), label.clip);
        InputInjector.PointerDown(500, 380);
        InputInjector.PointerMove(500, 330);
        InputInjector.PointerMove(500, -1000);
        InputInjector.PointerUp(500, -1000);
        Frames(4);
        // The content is 400 high and the view 100, so the offset stops at 300 however far the
        // pointer goes.
        Assert.Equal(new Vector2(0, 300), p.scroll);
        Frames(1);
        label = Backend.LastFrame!.Gui.Single(c => c.text == "in scroll");
        // View top 300 minus offset 300 puts the label at 0, outside the clip.
        Assert.Equal(0f, label.rect.y);
        Assert.Empty(p.clicks);
    }
}
