/*
 * Drives csInputHelper with injected keys, pad buttons, axes and clicks, and checks which control
 * has the focus and which messages the controls receive. Each test lays out recording buttons,
 * runs frames so that the helper finds them, and then compares focus names and logs. The control's
 * name is part of the contract: {N} marks where the focus starts, labels such as (a) or (R1) bind
 * a control to a command, and [D] marks one held down. As long as no focus is shown, the first
 * navigation key merely shows it, so many tests begin with one extra key.
 */
using System.Numerics;
using Chess.Engine;
using Chess.Game.Nav;
using Chess.Game.Tests.UI;
using Chess.Game.UI;

namespace Chess.Game.Tests.Nav;

/// <summary>The helper on the headless engine, over controls laid out for the purpose and driven by keys and pad input.</summary>
public sealed class InputHelperTests : UiEngineTest
{
    /// <summary>A plain button that notes what it is sent, with the frame.</summary>
    sealed class Recorder : csSimpleButton
    {
        /// <summary>
        /// Log and Frames grow together, so entry i of one belongs to entry i of the other.
        /// </summary>
        public readonly List<string> Log = [];
        public readonly List<int> Frames = [];
        void Note(string what) { Log.Add(what); Frames.Add(Time.frameCount); }
        /// <summary>
        /// Noted before the base call, so the entry is there whatever the button's own handling
        /// does next.
        /// </summary>
        protected override void OnDown() { Note("down"); base.OnDown(); }
        protected override void OnUp() { Note("up"); base.OnUp(); }
        protected override void OnClick() { Note("click"); base.OnClick(); }
        protected override void OnDblClick() => Note("double");
    }

    sealed class Owner : csMobileHelper
    {
        public readonly List<int> Answers = [];
        /// <summary>
        /// Keeps the index of the chosen button, which counts from 0 and leaves out the message
        /// text.
        /// </summary>
        public override bool OnDlgReturn(csDialog dialog) { Answers.Add(dialog.nResult); return true; }
    }

    readonly csInputHelper helper;

    public InputHelperTests()
    {
        // xUnit builds a new instance for each test, so every test passes through here; the frame
        // lets the helper start before any controls exist.
        helper = csInputHelper.Ensure();
        Frames(1);
    }

    /// <summary>
    /// Positions and sizes are in world units with y growing upwards: a button is 1.6 wide and 0.8
    /// high around its centre.
    /// </summary>
    static Recorder Make(string name, float x, float y, int layer = UiCameras.LayerStaticUI)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = new Vector3(x, y, 0);
        go.AddComponent<BoxCollider>().size = new Vector3(1.6f, 0.8f, 0.2f);
        return go.AddComponent<Recorder>();
    }

    /// <summary>
    /// Null when there is no helper or no focus. The name comes with its marks, so tests compare
    /// "start{N}" and not "start".
    /// </summary>
    static string? Focus => csInputHelper.theInstance?.NavFocus?.name;

    /// <summary>
    /// Two frames by default, because a press may send its last messages one frame after the first.
    /// </summary>
    static void Pad(GamepadButton b, int frames = 2)
    {
        InputInjector.PadButtonPress(b);
        Frames(frames);
    }

    [Fact]
    public void The_first_arrow_shows_the_focus_on_the_first_control_and_the_next_moves_it_to_the_nearest_that_way()
    {
        Make("left", -3, 0);
        Make("start{N}", 0, 0);
        Make("right", 3, 0);
        Make("far right", 6, 0);
        Frames(2);
        Assert.False(csInputHelper.bShowNav);
        Key(KeyCode.RightArrow);
        Assert.True(csInputHelper.bShowNav);
        Assert.Equal("start{N}", Focus);
        Key(KeyCode.RightArrow);
        Assert.Equal("right", Focus);
        Key(KeyCode.UpArrow);                // nothing above: the focus stays
        Assert.Equal("right", Focus);
        Pad(GamepadButton.DPadLeft);
        Assert.Equal("start{N}", Focus);
        // -0.9 lies beyond the dead zone of 0.3 and counts as a full step left; 0.2 lies within it
        // and counts as nothing.
        InputInjector.SetPadAxis(GamepadAxis.LeftX, -0.9f);   // the stick past its dead zone
        Frames(1);
        InputInjector.SetPadAxis(GamepadAxis.LeftX, 0.2f);    // inside it: let go
        Frames(2);
        Assert.Equal("left", Focus);
    }

    [Fact]
    public void A_held_arrow_repeats_after_half_a_second_then_every_seventy_five_milliseconds()
    {
        // Scaled to 0.45 the buttons are 0.72 wide and stand 0.8 apart, so neighbours do not
        // overlap and each step moves the focus by exactly one.
        for (int i = 0; i < 20; i++) Make($"b{i}{(i == 0 ? "{N}" : "")}", -7.5f + 0.8f * i, 0).transform.localScale = new Vector3(0.45f, 1, 1);
        Frames(2);
        Key(KeyCode.RightArrow);            // shows the focus on b0
        // Turns a name such as "b0{N}" or "b12" into its number.
        int Index() => int.Parse(Focus!.TrimStart('b').Replace("{N}", ""));
        InputInjector.KeyDown(KeyCode.RightArrow);
        Frames(1);
        Assert.Equal(1, Index());
        Seconds(0.45);
        Assert.Equal(1, Index());
        Seconds(0.1);                        // 0.55 s held
        Assert.Equal(2, Index());
        Seconds(0.3);                        // 0.85 s: three or four more, one every 0.075 s
        // Steps fall at 0, 0.5, 0.575, 0.65, 0.725 and 0.8 s, which leads to index 6; 5 is
        // accepted because a step can slip to a later frame.
        Assert.InRange(Index(), 5, 6);
        InputInjector.KeyUp(KeyCode.RightArrow);
        Frames(1);
        int at = Index();
        Seconds(0.5);
        Assert.Equal(at, Index());
    }

    [Fact]
    public void Enter_sends_OnDown_at_once_and_OnUp_OnClick_OnDblClick_in_the_next_frame()
    {
        var ok = Make("ok{N}", 0, 0);
        Frames(2);
        Key(KeyCode.DownArrow);
        // The key is never released here: the click must follow in the next frame without waiting
        // for the key to come up.
        InputInjector.KeyDown(KeyCode.Return);
        Frames(1);
        int pressed = Time.frameCount;
        Assert.Equal(["down"], ok.Log);
        // While a control is held the helper appends [D] to its name, and takes it off again on
        // release.
        Assert.EndsWith("[D]", Focus);
        Frames(1);
        Assert.Equal(["down", "up", "click", "double"], ok.Log);
        Assert.Equal([pressed, pressed + 1, pressed + 1, pressed + 1], ok.Frames);
        Assert.Equal("ok{N}", Focus);
        // Enter held longer presses once.
        Frames(5);
        Assert.Equal(4, ok.Log.Count);
    }

    [Fact]
    public void Labelled_controls_are_pressed_by_their_command_and_passed_by_the_focus_unless_marked_n()
    {
        var first = Make("first{N}", -3, 0);
        var accept = Make("accept(a)", 0, 0);
        var acceptNav = Make("accept(a)(n)", 3, 0);
        var cancel = Make("cancel(b)", 0, -3);
        var target = Make("target{B}", 3, -3);
        Frames(2);
        Key(KeyCode.RightArrow);
        Key(KeyCode.RightArrow);
        Assert.Equal("accept(a)(n)", Focus);   // accept(a) lies nearer but is no focus
        Key(KeyCode.Return);
        // A clicks every "(a)"; the focused one once, not again as the focus.
        Assert.Equal(["click"], accept.Log);
        Assert.Equal(["click"], acceptNav.Log);
        Assert.Empty(first.Log);

        // B does two things: it clicks the control labelled (b) and moves the focus to the one
        // marked {B}, which is not pressed itself.
        Pad(GamepadButton.B);
        Assert.Equal(["click"], cancel.Log);
        Assert.Equal("target{B}", Focus);
        Assert.Empty(target.Log);
    }

    [Fact]
    public void A_dialog_s_last_button_takes_the_focus_when_it_opens_and_A_answers_with_it_a_frame_later()
    {
        var owner = new GameObject("owner").AddComponent<Owner>();
        Make("behind{N}", 0, 4);
        Frames(2);
        Key(KeyCode.DownArrow);              // navigating
        // The first string is the message and the others are buttons, so "No", the last one,
        // answers 1.
        csDialog.Create(7, ["Leave the match?", "Yes", "No"], owner, Vector3.Zero, false, 0);
        Frames(3);
        Assert.Equal("txtButton{N}", Focus);
        // Held down instead of using Pad, so that the frame between the press and the answer can
        // be looked at.
        InputInjector.PadButtonDown(GamepadButton.A);
        Frames(1);
        Assert.Empty(owner.Answers);
        Frames(1);
        Assert.Equal([1], owner.Answers);
        InputInjector.PadButtonUp(GamepadButton.A);
        Frames(3);
        // The dialog went: the focus returns to the screen's first control.
        Assert.Equal("behind{N}", Focus);
    }

    [Theory]
    [InlineData(-1f, false)]     // let go
    [InlineData(-0.5f, false)]   // a quarter pulled: inside the dead zone
    [InlineData(0f, true)]       // half pulled
    [InlineData(1f, true)]
    public void A_pulled_trigger_holds_its_labelled_control_and_letting_go_clicks_it(float value, bool pressed)
    {
        // The axis runs from -1 at rest to 1 fully pulled and is read as (value + 1) / 2: -0.5
        // becomes 0.25, below the dead zone of 0.3, while 0 becomes 0.5 and presses.
        var r2 = Make("fast(R2)", 0, 0);
        var l2 = Make("slow(L2)", 0, 3);
        Frames(2);
        InputInjector.SetPadAxis(GamepadAxis.RightTrigger, value);
        Frames(2);
        // the helper reads a trigger from 0 (let go) to 1
        Assert.Equal((value + 1) / 2, csInputHelper.GetAxis(csInputHelper.Axis.RightTrigger), 3);
        Assert.Equal(pressed ? ["down"] : [], r2.Log);
        InputInjector.SetPadAxis(GamepadAxis.RightTrigger, -1);
        Frames(2);
        // A trigger works as a real hold, so down comes with the pull and the rest on letting go.
        // A pull that never left the dead zone sends nothing on release either.
        Assert.Equal(pressed ? ["down", "up", "click", "double"] : [], r2.Log);
        Assert.Empty(l2.Log);
    }

    [Fact]
    public void Page_keys_shoulders_and_the_back_key_press_their_controls_and_Tab_walks_in_reading_order()
    {
        var up = Make("line up(L1)", 6, 3);
        var down = Make("line down(R1)", 6, -3);
        var back = Make("close(back)", -6, 3);
        Make("one{N}", -3, 0);
        Make("two", 0, 0);
        Make("three", -3, -2);
        Frames(2);
        // Page Down and the right shoulder both serve R1, Page Up serves L1, and Escape and the
        // pad's Back both serve (back), hence two clicks, one and two.
        Key(KeyCode.PageDown);
        Pad(GamepadButton.RightShoulder);
        Key(KeyCode.PageUp);
        Key(KeyCode.Escape);
        Pad(GamepadButton.Back);
        Assert.Equal(["click", "click"], down.Log);
        Assert.Equal(["click"], up.Log);
        Assert.Equal(["click", "click"], back.Log);

        Key(KeyCode.Tab);                    // shows the focus
        Assert.Equal("one{N}", Focus);
        Key(KeyCode.Tab);
        // Tab goes along the upper row from the left, then down to the next row, and passes over
        // the labelled buttons.
        Assert.Equal("two", Focus);
        Key(KeyCode.Tab);
        Assert.Equal("three", Focus);
        Key(KeyCode.Tab);
        Assert.Equal("one{N}", Focus);       // round again
        // Shift stays down around the Tab press and reverses the walk: from the first control it
        // wraps to the last.
        InputInjector.KeyDown(KeyCode.LeftShift);
        Key(KeyCode.Tab);
        InputInjector.KeyUp(KeyCode.LeftShift);
        Frames(1);
        Assert.Equal("three", Focus);
    }

    [Fact]
    public void The_pointer_hides_the_focus_and_the_next_move_shows_it_where_it_was()
    {
        Make("a{N}", -3, 0);
        Make("b", 0, 0);
        Make("c", 3, 0);
        Frames(2);
        Key(KeyCode.RightArrow);
        Key(KeyCode.RightArrow);
        Assert.Equal("b", Focus);
        Click(400, 470);
        Assert.False(csInputHelper.bShowNav);
        Key(KeyCode.RightArrow);
        Assert.True(csInputHelper.bShowNav);
        // The focus was hidden, not lost: the first arrow shows b again without moving on to c.
        Assert.Equal("b", Focus);
        Key(KeyCode.RightArrow);
        Assert.Equal("c", Focus);
    }

    [Fact]
    public void Only_the_controls_of_an_open_modal_window_are_reached()
    {
        Make("outside{N}", -3, 0);
        var window = new GameObject("window");
        var inside = Make("inside", 3, 0);
        // Passing true keeps the world position, so the button stays at x = 3 under its new
        // parent.
        inside.transform.SetParent(window.transform, true);
        Frames(2);
        // From here on, controls that are not children of the window are out of reach, even the
        // one marked {N} that would otherwise come first.
        csSimpleButton.modal = window.transform;
        Key(KeyCode.RightArrow);
        Assert.Equal("inside", Focus);
        Key(KeyCode.LeftArrow);
        Assert.Equal("inside", Focus);
    }

    [Fact]
    public void A_focus_move_onto_a_line_below_a_scroll_view_s_window_presses_its_line_down_button()
    {
        // A document far off to the right, seen through the middle third of the screen by its own camera.
        var view = new GameObject("view");
        view.transform.position = new Vector3(100, 0, 0);
        var camGo = new GameObject("Camera:Document") { layer = UiCameras.LayerScrollItem };
        camGo.transform.SetParent(view.transform, false);
        camGo.transform.localPosition = new Vector3(0, 0, -10);
        var cam = camGo.AddComponent<Camera>();
        cam.orthographic = true;
        // The view is 2 * 5/3 = 3.33 units high, so it shows y from -1.67 to 1.67 around the
        // document's origin.
        cam.orthographicSize = 5f / 3;
        cam.rect = new Rect(0, 1f / 3, 1, 1f / 3);
        cam.cullingMask = 1 << UiCameras.LayerScrollItem;
        var lines = new Recorder[4];
        for (int i = 0; i < lines.Length; i++)
        {
            lines[i] = Make(i == 0 ? "line0{N}" : $"line{i}", 100, 1 - 1.6f * i, UiCameras.LayerScrollItem);
            lines[i].transform.SetParent(view.transform, true);
        }
        var lineUp = Make("up(L1)", -6, 4);
        var lineDown = Make("down(R1)", -6, -4);
        Frames(2);
        Key(KeyCode.DownArrow);
        Assert.Equal("line0{N}", Focus);
        Key(KeyCode.DownArrow);              // line 1 lies inside the window
        Assert.Equal("line1", Focus);
        Assert.Empty(lineDown.Log);
        Key(KeyCode.DownArrow);              // line 2 lies wholly below it
        Assert.Equal("line2", Focus);
        Assert.Equal(["click"], lineDown.Log);
        // Scrolling must go the way the focus went, so the line-up button stays silent.
        Assert.Empty(lineUp.Log);
    }

    [Fact]
    public void A_second_helper_stays_off()
    {
        // The frame gives the second helper its start-up, in which it finds theInstance taken and
        // disables itself; two active helpers would handle each key twice.
        var second = new GameObject("second").AddComponent<csInputHelper>();
        Frames(1);
        Assert.Same(helper, csInputHelper.theInstance);
        Assert.False(second.enabled);
    }
}
