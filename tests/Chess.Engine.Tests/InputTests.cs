/*
 * Checks how pointer, key, text and gamepad changes become the state that a game reads in each
 * frame. Tests feed input in one of two ways: through InputInjector followed by GameLoop steps, or
 * as an InputFrame passed straight to Input.Update, as one poll of a backend. Either way, a press
 * and its release that arrive together must be read in successive frames, so no transition is
 * lost. Pointer coordinates go in with the origin at the top left and are read back with it at the
 * bottom left. The keyboard tests check that an open TouchScreenKeyboard takes typed text and its
 * control keys before the game sees them.
 */
using System.Numerics;

namespace Chess.Engine.Tests;

public sealed class InputTests : EngineTest
{
    /// <summary>
    /// What a game can read about the left button in one frame. As a record struct it compares by
    /// value, so a whole frame is checked with one assertion; phase is null when there is no touch.
    /// </summary>
    readonly record struct Snap(bool down, bool held, bool up, int touches, TouchPhase? phase, Vector3 pos);

    static Snap Take() => new(Input.GetMouseButtonDown(0), Input.GetMouseButton(0), Input.GetMouseButtonUp(0),
        Input.touchCount, Input.touchCount > 0 ? Input.GetTouch(0).phase : null, Input.mousePosition);

    static List<Snap> Run(int frames)
    {
        var list = new List<Snap>();
        // The state is read straight after each step because down and up hold for one frame only.
        for (int i = 0; i < frames; i++) { GameLoop.Step(); list.Add(Take()); }
        return list;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // as a quick click reaches a window between two frames
    public void A_click_is_down_and_held_in_one_frame_and_up_in_the_next(bool pressAndReleaseInOneFrame)
    {
        if (pressAndReleaseInOneFrame) InputInjector.ClickInOneFrame(400, 240);
        else InputInjector.Click(400, 240);
        var s = Run(3);
        var centre = new Vector3(400, 240, 0);
        // The mouse button also shows up as a single touch. The y value stays 240 because the
        // flip, 480 - 240, gives the same number.
        Assert.Equal(new Snap(true, true, false, 1, TouchPhase.Began, centre), s[0]);
        Assert.Equal(new Snap(false, false, true, 1, TouchPhase.Ended, centre), s[1]);
        Assert.Equal(new Snap(false, false, false, 0, null, centre), s[2]);
    }

    [Fact]
    public void A_drag_holds_the_button_while_the_pointer_moves_and_touches_follow_the_phases()
    {
        InputInjector.PointerDown(100, 100);
        // A move to the same place uses up a frame without motion, which is what produces the
        // Stationary phase.
        InputInjector.PointerMove(100, 100);
        InputInjector.PointerMove(200, 100);
        InputInjector.PointerUp(200, 100);
        var s = Run(5);
        // The fifth frame has no touch and a null phase, so it is left out before Value is read.
        Assert.Equal(new[] { TouchPhase.Began, TouchPhase.Stationary, TouchPhase.Moved, TouchPhase.Ended }, s.Take(4).Select(x => x.phase!.Value));
        Assert.Equal(new[] { true, true, true, false, false }, s.Select(x => x.held));
        Assert.Equal(new[] { false, false, false, true, false }, s.Select(x => x.up));
        // The y value is flipped: 480 - 100 = 380.
        Assert.Equal(new Vector3(200, 380, 0), s[3].pos);
        Assert.Equal(new Vector2(100, 0), s[2].pos.xy - s[1].pos.xy);
    }

    [Fact]
    public void Design_coordinates_scale_to_the_window_with_the_origin_flipped()
    {
        Backend.Resize(1600, 960);
        Frames(1);
        InputInjector.PointerMove(800, 0);
        Frames(1);
        // The top right corner of the 800 by 480 design area becomes the top right of the window,
        // where y is at its largest.
        Assert.Equal(new Vector3(1600, 960, 0), Input.mousePosition);
        InputInjector.PointerMove(0, 480);
        Frames(1);
        Assert.Equal(Vector3.Zero, Input.mousePosition);
    }

    [Fact]
    public void Key_press_edges_and_named_axes()
    {
        // KeyDown keeps the arrow held until KeyUp, while KeyPress queues a press and a release,
        // which are read one frame apart.
        InputInjector.KeyDown(KeyCode.RightArrow);
        InputInjector.KeyPress(KeyCode.Escape);
        Frames(1);
        Assert.True(Input.GetKeyDown(KeyCode.Escape));
        Assert.True(Input.GetKey(KeyCode.Escape));
        Assert.Equal(1f, Input.GetAxis("Horizontal"));
        Frames(1);
        Assert.False(Input.GetKeyDown(KeyCode.Escape));
        Assert.True(Input.GetKeyUp(KeyCode.Escape));
        Assert.False(Input.GetKey(KeyCode.Escape));
        Assert.True(Input.GetKey(KeyCode.RightArrow));
        Assert.False(Input.GetKeyDown(KeyCode.RightArrow));
        InputInjector.KeyUp(KeyCode.RightArrow);
        InputInjector.SetAxis("joystick 5", -0.75f);
        Frames(1);
        Assert.True(Input.GetKeyUp(KeyCode.RightArrow));
        Assert.Equal(0f, Input.GetAxis("Horizontal"));
        Assert.Equal(-0.75f, Input.GetAxis("joystick 5"));
        // An axis that was never set reads 0 and does not throw.
        Assert.Equal(0f, Input.GetAxis("joystick 9"));
    }

    [Fact]
    public void Events_queued_at_once_spread_over_frames_so_each_transition_is_seen()
    {
        InputInjector.Click(10, 10);
        InputInjector.Click(20, 20);
        var s = Run(5);
        // Four queued changes take four frames. If they were merged into one, the game would see
        // one click or none.
        Assert.Equal(new[] { true, false, true, false, false }, s.Select(x => x.down));
        Assert.Equal(new[] { false, true, false, true, false }, s.Select(x => x.up));
        // The position belongs to the second click, (20, 480 - 20), so moves stay tied to their
        // own press.
        Assert.Equal(new Vector3(20, 460, 0), s[2].pos);
        Assert.Equal(0, InputInjector.pending);
    }

    [Fact]
    public void The_one_frame_forms_hand_a_press_and_its_release_over_together()
    {
        InputInjector.ClickInOneFrame(400, 240);
        InputInjector.KeyPressInOneFrame(KeyCode.Escape);
        // Unlike the one-frame forms, this keeps its release for the next TakeFrame.
        InputInjector.KeyPress(KeyCode.V);
        // Takes the frame from the injector directly, before Input spreads the changes over
        // frames. The Select is lazy and is read by the assertion below, ahead of the second
        // TakeFrame.
        var first = InputInjector.TakeFrame().changes.Select(c => (c.key, c.down));
        Assert.Equal([(KeyCode.Mouse0, true), (KeyCode.Mouse0, false), (KeyCode.Escape, true), (KeyCode.Escape, false), (KeyCode.V, true)], first);
        Assert.Equal([(KeyCode.V, false)], InputInjector.TakeFrame().changes.Select(c => (c.key, c.down)));
    }

    /// <summary>
    /// Writes the state of a key as words in a fixed order, such as "down held" or "up", and as an
    /// empty string when nothing is happening. The left mouse button is read through the mouse
    /// calls, other keys through the key calls.
    /// </summary>
    static string State(KeyCode key)
    {
        bool mouse = key == KeyCode.Mouse0;
        var (down, held, up) = mouse
            ? (Input.GetMouseButtonDown(0), Input.GetMouseButton(0), Input.GetMouseButtonUp(0))
            : (Input.GetKeyDown(key), Input.GetKey(key), Input.GetKeyUp(key));
        // OfType drops the nulls of the flags that are not set, so Join adds no extra spaces.
        return string.Join(" ", new[] { down ? "down" : null, held ? "held" : null, up ? "up" : null }.OfType<string>());
    }

    /// <summary>Feeds one poll of a backend into the engine, then empty polls, and notes what the game reads each frame.</summary>
    static string Play(KeyCode key, InputFrame poll, int frames)
    {
        var seen = new List<string>();
        for (int i = 0; i < frames; i++)
        {
            Input.Update(poll, 0.1f);
            seen.Add(State(key));
            // Cleared after the first frame, so later frames can only show changes that Input has
            // held back. The caller gets the poll back empty and can fill it again.
            poll.Clear();
        }
        return string.Join(",", seen);
    }

    /// <summary>
    /// In changes, + is a press and - a release. In frames, commas separate what is read per frame,
    /// and an empty part is a frame with nothing: "down held,up," is three frames. A release
    /// without a press gives ",", two empty frames.
    /// </summary>
    [Theory]
    [InlineData(KeyCode.Mouse0, "+-", "down held,up,")]
    [InlineData(KeyCode.Mouse0, "+-+-", "down held,up,down held,up,")]
    [InlineData(KeyCode.Mouse0, "+", "down held,held")]
    [InlineData(KeyCode.Mouse0, "-", ",")]
    [InlineData(KeyCode.Escape, "+-+-+-+-+-", "down held,up,down held,up,down held,up,down held,up,down held,up,")] // five quick presses
    [InlineData(KeyCode.Escape, "+++", "down held,held")] // a held key's repeats: at most one a frame
    [InlineData(KeyCode.Escape, "+++-", "down held,up,")]
    public void Presses_and_releases_within_one_poll_reach_the_game_one_a_frame(KeyCode key, string changes, string frames)
    {
        var poll = new InputFrame();
        foreach (char c in changes)
        {
            // The mouse and the keys enter an InputFrame by different calls but are expected to
            // follow the same rule.
            if (key == KeyCode.Mouse0) poll.AddMouseButtonChange(0, c == '+', 10, 10);
            else poll.AddKeyChange(key, c == '+');
        }
        // The number of comma-separated parts is also the number of frames to run.
        Assert.Equal(frames, Play(key, poll, frames.Split(',').Length));
    }

    [Fact]
    public void A_held_key_repeating_faster_than_the_frames_repeats_once_a_frame_and_stops_when_let_go()
    {
        var poll = new InputFrame();
        var seen = new List<string>();
        for (int frame = 0; frame < 5; frame++)
        {
            // Three frames bring three presses each, nine in all, but each frame may show just
            // one.
            if (frame < 3) for (int i = 0; i < 3; i++) poll.AddKeyChange(KeyCode.Backspace, true); // the first poll's first is the press
            // The release must show in this very frame. Had the surplus repeats been queued, it
            // would come several frames late.
            if (frame == 3) poll.AddKeyChange(KeyCode.Backspace, false);
            Input.Update(poll, 0.1f);
            poll.Clear();
            seen.Add(State(KeyCode.Backspace));
        }
        Assert.Equal(["down held", "down held", "down held", "up", ""], seen);
    }

    [Fact]
    public void Polled_flags_of_a_press_and_its_release_in_one_poll_count_as_both()
    {
        var poll = new InputFrame();
        // The flags carry no order, so pressed with released and not held has to be taken as a
        // press followed by a release.
        poll.SetMouseButton(0, held: false, pressed: true, released: true);
        Assert.Equal("down held,up,", Play(KeyCode.Mouse0, poll, 3));
        // The same poll can be used again because Play cleared it.
        poll.SetKey(KeyCode.Return, held: false, pressed: true, released: true);
        Assert.Equal("down held,up,", Play(KeyCode.Return, poll, 3));
    }

    [Fact]
    public void Changes_of_different_keys_keep_their_order()
    {
        // V let go before Control went down: never Ctrl+V.
        var poll = new InputFrame();
        foreach (var (k, down) in new[] { (KeyCode.V, true), (KeyCode.V, false), (KeyCode.LeftControl, true), (KeyCode.LeftControl, false) }) poll.AddKeyChange(k, down);
        var frames = new List<(bool v, bool ctrl)>();
        for (int i = 0; i < 3; i++) { Input.Update(poll, 0.1f); poll.Clear(); frames.Add((Input.GetKeyDown(KeyCode.V), Input.GetKey(KeyCode.LeftControl))); }
        // V's press is read alone in frame 1. Its release and Control's press share frame 2, and
        // Control's release follows in frame 3. Had the changes been sorted by key, or the presses
        // been put first, Control could seem to be held with V.
        Assert.Equal([(true, false), (false, true), (false, false)], frames);
        // Control held around V: Ctrl+V in the first frame.
        foreach (var (k, down) in new[] { (KeyCode.LeftControl, true), (KeyCode.V, true), (KeyCode.V, false), (KeyCode.LeftControl, false) }) poll.AddKeyChange(k, down);
        // Both presses fit into one frame because they belong to different keys; the releases wait
        // for the next one.
        Input.Update(poll, 0.1f);
        Assert.True(Input.GetKeyDown(KeyCode.V) && Input.GetKey(KeyCode.LeftControl));
    }

    [Fact]
    public void A_quick_click_is_read_where_it_happened_though_the_pointer_moved_on_in_the_same_poll()
    {
        var poll = new InputFrame();
        poll.AddMouseButtonChange(0, true, 100, 80);
        poll.AddMouseButtonChange(0, false, 100, 80);
        var seen = new List<(string, Vector3)>();
        for (int i = 0; i < 3; i++)
        {
            // The pointer is now away from the click. If this position were applied at once, the
            // press would be read at (300, 280) and could hit another control.
            poll.SetPointerTopLeft(300, 200); // a window reports the pointer in every poll
            Input.Update(poll, 0.1f);
            poll.Clear();
            seen.Add((State(KeyCode.Mouse0), Input.mousePosition));
        }
        // Press and release both keep the place of the click, (100, 480 - 80). The pointer's
        // current position shows only once they have been handed over.
        Assert.Equal([("down held", new Vector3(100, 400, 0)), ("up", new Vector3(100, 400, 0)), ("", new Vector3(300, 280, 0))], seen);
    }

    [Fact]
    public void A_pad_reads_in_the_standard_layout_from_the_backend_and_from_scripts()
    {
        // At rest without a pad: sticks at 0, triggers let go at -1.
        Frames(1);
        // GetValues returns the axes in order of value, so the expected list depends on the enum's
        // order, with the two triggers last.
        Assert.Equal([0f, 0f, 0f, 0f, -1f, -1f], Enum.GetValues<GamepadAxis>().Select(Input.GetGamepadAxis).ToArray());
        Assert.Empty(Input.GetJoystickNames());

        var poll = new InputFrame();
        poll.SetJoystickNames(["PS4 Controller"]);
        poll.SetGamepadButton(GamepadButton.A, held: true, pressed: true, released: false);
        poll.SetGamepadAxis(GamepadAxis.LeftY, -2);                      // beyond the range: clamped
        poll.SetGamepadAxis(GamepadAxis.RightTrigger, 0.5f);
        Input.Update(poll, 0.1f);
        Assert.True(Input.GetGamepadButtonDown(GamepadButton.A) && Input.GetGamepadButton(GamepadButton.A));
        // Pad buttons can also be read as joystick keys, and A is the first of them.
        Assert.Equal(KeyCode.JoystickButton0, Gamepad.Key(GamepadButton.A));
        Assert.Equal((-1f, 0.5f, -1f), (Input.GetGamepadAxis(GamepadAxis.LeftY), Input.GetGamepadAxis(GamepadAxis.RightTrigger), Input.GetGamepadAxis(GamepadAxis.LeftTrigger)));
        Assert.Equal(["PS4 Controller"], Input.GetJoystickNames());

        // A script's pad goes the same way and is named in place of the backend's.
        poll.Clear();
        poll.SetJoystickNames(["PS4 Controller"]);
        // The release comes from the backend while a script's pad is active, to show that both
        // sources are read in the same frame.
        poll.SetGamepadButton(GamepadButton.A, held: false, pressed: false, released: true);
        InputInjector.SetPadNames(["Scripted"]);
        InputInjector.PadButtonPress(GamepadButton.DPadLeft);
        InputInjector.SetPadAxis(GamepadAxis.LeftTrigger, 1);
        Input.Update(poll, 0.1f);
        // The scripted press was queued in the injector, and Input.Update picks it up along with
        // the poll, so no GameLoop step is needed.
        Assert.True(Input.GetGamepadButtonDown(GamepadButton.DPadLeft));
        Assert.True(Input.GetGamepadButtonUp(GamepadButton.A));
        Assert.Equal(1f, Input.GetGamepadAxis(GamepadAxis.LeftTrigger));
        Assert.Equal(["Scripted"], Input.GetJoystickNames());
        Input.Update(poll, 0.1f);
        // PadButtonPress queued the release too, and it arrives one update after the press.
        Assert.True(Input.GetGamepadButtonUp(GamepadButton.DPadLeft));
        // Null ends the override, so the names in the poll are reported again.
        InputInjector.SetPadNames(null);
        Input.Update(poll, 0.1f);
        Assert.Equal(["PS4 Controller"], Input.GetJoystickNames());
    }

    /// <summary>
    /// Names are matched without regard to case, and several may stand for one button: "dpup" and
    /// "Up" both give DPadUp.
    /// </summary>
    [Theory]
    [InlineData("a", GamepadButton.A)]
    [InlineData("dpup", GamepadButton.DPadUp)]
    [InlineData("Up", GamepadButton.DPadUp)]
    [InlineData("leftshoulder", GamepadButton.LeftShoulder)]
    [InlineData("LB", GamepadButton.LeftShoulder)]
    [InlineData("select", GamepadButton.Back)]
    [InlineData("RightTrigger", GamepadButton.RightTrigger)]
    public void Pad_button_names_parse(string name, GamepadButton button)
    {
        Assert.True(Gamepad.TryParseButton(name, out var b));
        Assert.Equal(button, b);
    }

    /// <summary>
    /// The names of general axes must be refused here, and so must a bare number, which
    /// Enum.TryParse alone would accept as a value.
    /// </summary>
    [Theory]
    [InlineData("leftx", true)]
    [InlineData("RightTrigger", true)]
    [InlineData("lt", true)]
    [InlineData("joystick 5", false)]
    [InlineData("3", false)]
    public void Pad_axis_names_parse(string name, bool known) => Assert.Equal(known, Gamepad.TryParseAxis(name, out _));

    /// <summary>
    /// Common short names work beside the enum's own. A single digit means the key on the top row,
    /// so "7" is Alpha7 and not the key with the value 7.
    /// </summary>
    [Theory]
    [InlineData("Enter", KeyCode.Return)]
    [InlineData("esc", KeyCode.Escape)]
    [InlineData("UpArrow", KeyCode.UpArrow)]
    [InlineData("up", KeyCode.UpArrow)]
    [InlineData("F7", KeyCode.F7)]
    [InlineData("a", KeyCode.A)]
    [InlineData("7", KeyCode.Alpha7)]
    [InlineData("joystickbutton3", KeyCode.JoystickButton3)]
    public void Key_names_parse(string name, KeyCode key)
    {
        Assert.True(KeyNames.TryParse(name, out var k));
        Assert.Equal(key, k);
    }

    /// <summary>
    /// "13" must fail although Enum.TryParse accepts numbers, so a numeric string can't pick a key
    /// by its raw value.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("Bogus")]
    [InlineData("13")]
    public void Unknown_key_names_do_not_parse(string name) => Assert.False(KeyNames.TryParse(name, out _));
}

/// <summary>
/// Checks the text keyboard, which edits its own text from typed characters and keys while it is
/// open and keeps those keys from the game.
/// </summary>
public sealed class KeyboardTests : EngineTest
{
    [Fact]
    public void Typed_text_including_Hangul_is_collected_and_backspace_removes_a_whole_character()
    {
        var kb = TouchScreenKeyboard.Open("ab");
        InputInjector.Type("안녕");
        Frames(1);
        Assert.Equal("ab안녕", kb.text);
        // The open keyboard has used up the typed text, so a game reading inputString does not
        // receive it as well.
        Assert.Equal("", Input.inputString);
        InputInjector.KeyPress(KeyCode.Backspace);
        Frames(2);
        Assert.Equal("ab안", kb.text);
        // A thumb and a skin tone are two code points in four UTF-16 units but one visible
        // character, so a single Backspace must remove them all.
        InputInjector.Type("👍🏽");
        InputInjector.KeyPress(KeyCode.Backspace);
        Frames(3);
        Assert.Equal("ab안", kb.text);
        InputInjector.KeyPress(KeyCode.Return);
        Frames(1);
        Assert.True(kb.done);
        // Return closed the keyboard in this frame, and the game must not take the same press as
        // its own.
        Assert.False(Input.GetKeyDown(KeyCode.Return));
        Assert.False(TouchScreenKeyboard.visible);
    }

    [Fact]
    public void Escape_cancels_paste_inserts_the_clipboard_and_the_limit_holds()
    {
        Backend.ClipboardText = "line one\nline two";
        var kb = TouchScreenKeyboard.Open("", characterLimit: 12);
        // Held with KeyDown so that Control is still down when V is read, which makes it a paste.
        InputInjector.KeyDown(KeyCode.LeftControl);
        InputInjector.KeyPress(KeyCode.V);
        Frames(2);
        // The line break becomes a space, and the text is cut at the limit: "line one lin" has 12
        // characters.
        Assert.Equal("line one lin", kb.text);
        InputInjector.KeyUp(KeyCode.LeftControl);
        InputInjector.KeyPress(KeyCode.Escape);
        Frames(2);
        Assert.True(kb.wasCanceled);
        Assert.False(Input.GetKeyDown(KeyCode.Escape));
        // with no keyboard open, Escape reaches the game
        InputInjector.KeyPress(KeyCode.Escape);
        Frames(1);
        Assert.True(Input.GetKeyDown(KeyCode.Escape));
    }

    [Fact]
    public void Text_typed_faster_than_the_frames_keeps_its_place_among_the_keys()
    {
        var kb = TouchScreenKeyboard.Open("");
        // One poll: "Hello", Backspace twice, "p", as a fast typist or a script sends them between two frames.
        var poll = new InputFrame();
        poll.AddText("Hello");
        // Two full presses, each with its release, so Backspace has to act twice: "Hello" becomes
        // "Hel", and the later "p" makes "Help". Handling the text before the keys would give
        // "Hel".
        for (int i = 0; i < 2; i++) { poll.AddKeyChange(KeyCode.Backspace, true); poll.AddKeyChange(KeyCode.Backspace, false); }
        poll.AddText("p");
        poll.AddKeyChange(KeyCode.Return, true);
        for (int i = 0; i < 5; i++)
        {
            Input.Update(poll, 0.1f);
            // Called by hand after each update, because this test does not step the GameLoop.
            TouchScreenKeyboard.Process();
            poll.Clear();
        }
        // The "p" typed after the Backspaces survives, and Return ends the input only after it.
        Assert.Equal("Help", kb.text);
        Assert.True(kb.done);
    }

    [Fact]
    public void Opening_a_second_keyboard_takes_the_focus_from_the_first()
    {
        var a = TouchScreenKeyboard.Open("a");
        var b = TouchScreenKeyboard.Open("b");
        Assert.Equal(TouchScreenKeyboard.Status.LostFocus, a.status);
        Assert.Same(b, TouchScreenKeyboard.current);
        InputInjector.Type("x");
        Frames(1);
        // Only the keyboard opened last receives text, while the first keeps what it had.
        Assert.Equal("a", a.text);
        Assert.Equal("bx", b.text);
    }
}
