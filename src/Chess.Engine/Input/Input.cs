using System.Globalization;
using System.Numerics;
using System.Text;

namespace Chess.Engine;

/// <summary>
/// What a backend reports in one poll: pointer position (pixels, origin bottom left), the presses and releases
/// of buttons and keys and the typed characters since the last poll, in the order they came, wheel, named axes
/// and game pads (their names, and the first pad's buttons and axes in the standard layout). The engine turns
/// it into <see cref="Input"/>'s per-frame state.
/// </summary>
public sealed class InputFrame
{
    internal Vector2? pointer;
    internal readonly List<InputChange> changes = new();
    internal Vector2 scroll;
    internal readonly Dictionary<string, float> axes = new(StringComparer.Ordinal);
    internal string[] joysticks = Array.Empty<string>();
    internal readonly List<Touch> touches = new();
    internal readonly float[] padAxes = new float[Gamepad.AxisCount];

    public InputFrame() => Gamepad.Rest(padAxes);

    internal void Clear()
    {
        pointer = null; changes.Clear(); scroll = default; axes.Clear(); touches.Clear();
        Gamepad.Rest(padAxes);
    }

    /// <summary>The pointer position in pixels, origin at the bottom left.</summary>
    public void SetPointer(Vector2 bottomLeftPixels) => pointer = bottomLeftPixels;
    /// <summary>The pointer position in pixels with the origin at the top left (as windows report it).</summary>
    public void SetPointerTopLeft(float x, float y) => pointer = new Vector2(x, Screen.height - y);

    /// <summary>
    /// Mouse button 0 (primary), 1 (secondary) or 2 (middle) as polled: held now, and whether it went down or
    /// up since the last poll. A backend that sees every press and release reports them with
    /// <see cref="AddMouseButtonChange"/> instead.
    /// </summary>
    public void SetMouseButton(int button, bool held, bool pressed, bool released)
    {
        if ((uint)button < 3) AddPolled(KeyCode.Mouse0 + button, held, pressed, released);
    }
    /// <summary>A key as polled (see <see cref="SetMouseButton"/>); a press while held is a repeat.</summary>
    public void SetKey(KeyCode key, bool held, bool pressed, bool released) => AddPolled(key, held, pressed, released);

    /// <summary>
    /// A press or release of a mouse button, in the order it happened since the last poll, with the pointer
    /// where it happened (pixels, origin top left). A press and its release in one poll both count.
    /// </summary>
    public void AddMouseButtonChange(int button, bool down, float x, float y)
    {
        if ((uint)button < 3) changes.Add(new InputChange(KeyCode.Mouse0 + button, down, new Vector2(x, Screen.height - y)));
    }
    /// <summary>A press (or repeat) or release of a key, in the order it happened since the last poll.</summary>
    public void AddKeyChange(KeyCode key, bool down) => changes.Add(new InputChange(key, down, null));

    void AddPolled(KeyCode key, bool held, bool pressed, bool released)
    {
        // Both in one poll: a key held now was released first, one not held was pressed first.
        if (held && released) changes.Add(new InputChange(key, false, null));
        if (pressed) changes.Add(new InputChange(key, true, null));
        if (!held && released) changes.Add(new InputChange(key, false, null));
    }

    /// <summary>Characters typed since the last poll (committed input-method text included), after the changes added before them.</summary>
    public void AddText(string s) { if (s.Length > 0) changes.Add(InputChange.Typed(s)); }
    public void AddText(char c) => AddText(c.ToString());
    public void SetScroll(Vector2 wheel) => scroll = wheel;
    /// <summary>A named axis such as "joystick 5" (the fifth axis of the first pad), -1..1.</summary>
    public void SetAxis(string name, float value) => axes[name] = value;
    public void SetJoystickNames(string[] names) => joysticks = names;
    /// <summary>A button of the first pad, in the standard layout, as polled (see <see cref="SetMouseButton"/>).</summary>
    public void SetGamepadButton(GamepadButton button, bool held, bool pressed, bool released) => AddPolled(Gamepad.Key(button), held, pressed, released);
    /// <summary>An axis of the first pad in the standard layout: sticks −1..1 (down positive), triggers −1 (let go) to 1.</summary>
    public void SetGamepadAxis(GamepadAxis axis, float value) => padAxes[(int)axis] = Math.Clamp(value, -1, 1);
    public void AddTouch(Touch t) => touches.Add(t);
}

/// <summary>
/// A button (<see cref="KeyCode.Mouse0"/>..Mouse2) or key going down or up (for a mouse button, with where the
/// pointer was), or typed <see cref="text"/>.
/// </summary>
internal readonly record struct InputChange(KeyCode key, bool down, Vector2? pointer, string? text = null)
{
    public static InputChange Typed(string text) => new(KeyCode.None, false, null, text);
}

/// <summary>
/// Input as the game reads it, constant during a frame. Pointer positions are pixels with the origin at the
/// bottom left. Touches are emulated from the primary mouse button (finger 0) unless
/// <see cref="simulateTouchesFromMouse"/> is off.
/// A button or key changes at most once a frame: a press and its release that came in one poll (a quick click
/// between two frames) reach the game in two frames, the press first, so every press is seen by the frame
/// that reads it and nothing is lost at a low frame rate.
/// </summary>
public static class Input
{
    // Keys and mouse buttons (KeyCode.Mouse0..Mouse2) alike.
    static readonly HashSet<KeyCode> _held = new(), _down = new(), _up = new();
    /// <summary>Presses, releases and typed text in the order they came, waiting for a frame of their own.</summary>
    static readonly Queue<InputChange> _waiting = new();
    static readonly HashSet<KeyCode> _changedThisFrame = new();
    static readonly StringBuilder _typed = new();
    static Vector3 _mouse, _prevMouse;
    static Vector2 _scroll;
    static string _inputString = "";
    static Touch[] _touches = Array.Empty<Touch>();
    static readonly Dictionary<string, float> _axes = new(StringComparer.Ordinal);
    static readonly float[] _padAxes = new float[Gamepad.AxisCount];
    static string[] _joysticks = Array.Empty<string>();
    static Vector2 _touchStart;

    public static bool simulateTouchesFromMouse { get; set; } = true;
    public static bool multiTouchEnabled { get; set; }
    public static bool touchSupported => simulateTouchesFromMouse;
    public static bool mousePresent => true;
    public static bool backButtonLeavesApp { get; set; }
    public static string compositionString => "";

    public static Vector3 mousePosition => _mouse;
    public static Vector2 mouseScrollDelta => _scroll;
    public static bool GetMouseButton(int button) => (uint)button < 3 && _held.Contains(KeyCode.Mouse0 + button);
    public static bool GetMouseButtonDown(int button) => (uint)button < 3 && _down.Contains(KeyCode.Mouse0 + button);
    public static bool GetMouseButtonUp(int button) => (uint)button < 3 && _up.Contains(KeyCode.Mouse0 + button);

    public static int touchCount => _touches.Length;
    public static Touch[] touches => _touches.Length == 0 ? _touches : (Touch[])_touches.Clone();
    public static Touch GetTouch(int index) => _touches[index];

    public static bool GetKey(KeyCode key) => _held.Contains(key);
    public static bool GetKeyDown(KeyCode key) => _down.Contains(key);
    public static bool GetKeyUp(KeyCode key) => _up.Contains(key);
    public static bool GetKey(string name) => KeyNames.TryParse(name, out var k) && GetKey(k);
    public static bool GetKeyDown(string name) => KeyNames.TryParse(name, out var k) && GetKeyDown(k);
    public static bool GetKeyUp(string name) => KeyNames.TryParse(name, out var k) && GetKeyUp(k);
    public static bool anyKey => _held.Count > 0;
    public static bool anyKeyDown => _down.Count > 0;

    /// <summary>Characters typed this frame.</summary>
    public static string inputString => _inputString;

    /// <summary>Game-pad names; empty strings stand for unplugged pads.</summary>
    public static string[] GetJoystickNames() => _joysticks.Length == 0 ? _joysticks : (string[])_joysticks.Clone();

    /// <summary>The name of the first pad plugged in, or "" without one (read every frame without copying the list).</summary>
    public static string firstJoystickName
    {
        get
        {
            foreach (var name in _joysticks) if (name.Length > 0) return name;
            return "";
        }
    }

    /// <summary>A button of the first pad, in the standard layout: held, pressed this frame, released this frame.</summary>
    public static bool GetGamepadButton(GamepadButton button) => GetKey(Gamepad.Key(button));
    public static bool GetGamepadButtonDown(GamepadButton button) => GetKeyDown(Gamepad.Key(button));
    public static bool GetGamepadButtonUp(GamepadButton button) => GetKeyUp(Gamepad.Key(button));

    /// <summary>
    /// An axis of the first pad in the standard layout: sticks −1..1 (right and down positive), triggers −1 (let go)
    /// to 1 (pulled all the way); at rest without a pad.
    /// </summary>
    public static float GetGamepadAxis(GamepadAxis axis) => _padAxes[(int)axis];

    /// <summary>
    /// A named axis, -1..1: "Horizontal" and "Vertical" (arrow keys, WASD and the first pad's stick), "Mouse X",
    /// "Mouse Y", "Mouse ScrollWheel", or any raw axis the backend reports ("joystick 5" ...). Unknown names read 0.
    /// </summary>
    public static float GetAxis(string name) => GetAxisRaw(name);

    public static float GetAxisRaw(string name)
    {
        float raw = _axes.TryGetValue(name, out var v) ? v : 0;
        switch (name)
        {
            case "Horizontal":
                {
                    float k = (Held(KeyCode.RightArrow, KeyCode.D) ? 1 : 0) - (Held(KeyCode.LeftArrow, KeyCode.A) ? 1 : 0);
                    float j = _axes.TryGetValue("joystick 1", out var x) ? x : 0;
                    return Math.Clamp(k != 0 ? k : j, -1, 1);
                }
            case "Vertical":
                {
                    float k = (Held(KeyCode.UpArrow, KeyCode.W) ? 1 : 0) - (Held(KeyCode.DownArrow, KeyCode.S) ? 1 : 0);
                    float j = _axes.TryGetValue("joystick 2", out var y) ? -y : 0;
                    return Math.Clamp(k != 0 ? k : j, -1, 1);
                }
            case "Mouse X": return (_mouse.X - _prevMouse.X) * 0.1f;
            case "Mouse Y": return (_mouse.Y - _prevMouse.Y) * 0.1f;
            case "Mouse ScrollWheel": return _scroll.Y * 0.1f;
            default: return raw;
        }
    }

    static readonly Dictionary<string, KeyCode[]> Buttons = new(StringComparer.Ordinal)
    {
        ["Fire1"] = new[] { KeyCode.Mouse0, KeyCode.LeftControl, KeyCode.JoystickButton0 },
        ["Fire2"] = new[] { KeyCode.Mouse1, KeyCode.LeftAlt, KeyCode.JoystickButton1 },
        ["Fire3"] = new[] { KeyCode.Mouse2, KeyCode.LeftShift, KeyCode.JoystickButton2 },
        ["Jump"] = new[] { KeyCode.Space, KeyCode.JoystickButton3 },
        ["Submit"] = new[] { KeyCode.Return, KeyCode.KeypadEnter, KeyCode.JoystickButton0 },
        ["Cancel"] = new[] { KeyCode.Escape, KeyCode.JoystickButton1 },
    };

    /// <summary>A named button: "Fire1" (primary mouse button, left Ctrl, pad button 0), "Fire2", "Fire3", "Jump", "Submit", "Cancel".</summary>
    public static bool GetButton(string name) => Buttons.TryGetValue(name, out var keys) && keys.Any(GetKey);
    public static bool GetButtonDown(string name) => Buttons.TryGetValue(name, out var keys) && keys.Any(GetKeyDown);
    public static bool GetButtonUp(string name) => Buttons.TryGetValue(name, out var keys) && keys.Any(GetKeyUp);

    static bool Held(KeyCode a, KeyCode b) => _held.Contains(a) || _held.Contains(b);

    /// <summary>Removes a key press from this frame (used by the text-entry service for the keys it takes).</summary>
    internal static void Consume(KeyCode key) { _down.Remove(key); _up.Remove(key); }
    internal static void ConsumeText() => _inputString = "";

    internal static void Reset()
    {
        _held.Clear(); _down.Clear(); _up.Clear(); _waiting.Clear();
        _lastBackendPointer = new(float.NaN, float.NaN);
        _mouse = _prevMouse = default; _scroll = default; _inputString = ""; _touches = Array.Empty<Touch>();
        _axes.Clear(); _joysticks = Array.Empty<string>();
        Gamepad.Rest(_padAxes);
        simulateTouchesFromMouse = true;
        InputInjector.Reset();
    }

    /// <summary>Builds this frame's state from the backend's report and the injected events.</summary>
    internal static void Update(InputFrame frame, float dt)
    {
        _prevMouse = _mouse;
        var inj = InputInjector.TakeFrame();
        foreach (var c in frame.changes) Wait(c);
        foreach (var c in inj.changes) Wait(c);
        Vector2? at = ApplyWaitingChanges(out _inputString);

        // The pointer is where this frame's last button change happened; else where it was moved to.
        if (at.HasValue) _mouse = new Vector3(at.Value, 0);
        else if (inj.pointer.HasValue) _mouse = new Vector3(inj.pointer.Value, 0);
        else if (frame.pointer.HasValue && frame.pointer.Value != _lastBackendPointer) _mouse = new Vector3(frame.pointer.Value, 0);
        // While changes of earlier polls are still being played, the backend's pointer is taken up after them.
        if (frame.pointer.HasValue && at is null) _lastBackendPointer = frame.pointer.Value;

        _scroll = frame.scroll + inj.scroll;
        _axes.Clear();
        foreach (var kv in frame.axes) _axes[kv.Key] = kv.Value;
        Array.Copy(frame.padAxes, _padAxes, _padAxes.Length);
        _joysticks = InputInjector.TakeAxes(_axes, _padAxes) ?? frame.joysticks;

        var touches = _touchList;
        touches.Clear();
        touches.AddRange(frame.touches);
        if (simulateTouchesFromMouse)
        {
            var pos = new Vector2(_mouse.X, _mouse.Y);
            var delta = pos - new Vector2(_prevMouse.X, _prevMouse.Y);
            TouchPhase? phase = null;
            if (_down.Contains(KeyCode.Mouse0)) { phase = TouchPhase.Began; _touchStart = pos; delta = Vector2.Zero; }
            else if (_up.Contains(KeyCode.Mouse0)) phase = TouchPhase.Ended;
            else if (_held.Contains(KeyCode.Mouse0)) phase = delta.LengthSquared() > 0 ? TouchPhase.Moved : TouchPhase.Stationary;
            if (phase.HasValue)
                touches.Add(new Touch { fingerId = 0, position = pos, rawPosition = _touchStart, deltaPosition = delta, deltaTime = dt, tapCount = 1, phase = phase.Value });
        }
        _touches = touches.Count == 0 ? [] : touches.ToArray();
    }

    static readonly List<Touch> _touchList = new();

    /// <summary>
    /// Queues a change. A press of a key whose last waiting change is a press too is a repeat of a held key and
    /// adds nothing: repeats come at most one a frame, and none are left over once the key is let go.
    /// </summary>
    static void Wait(InputChange c)
    {
        if (c.down && LastWaiting(c.key) is { down: true }) return;
        _waiting.Enqueue(c);
    }

    static InputChange? LastWaiting(KeyCode key)
    {
        InputChange? last = null;
        foreach (var w in _waiting) if (w.text is null && w.key == key) last = w;
        return last;
    }

    /// <summary>
    /// Takes the waiting changes in order until one would change a button or key a second time this frame
    /// (text typed after it waits too). A release of something not held changes nothing and is passed over.
    /// Returns where the pointer was at the last change that carried a position.
    /// </summary>
    static Vector2? ApplyWaitingChanges(out string typed)
    {
        _down.Clear(); _up.Clear(); _changedThisFrame.Clear();
        Vector2? at = null;
        var text = _typed.Clear();
        while (_waiting.TryPeek(out var c) && !_changedThisFrame.Contains(c.key))
        {
            _waiting.Dequeue();
            if (c.text is not null) { text.Append(c.text); continue; }
            if (c.down) { _held.Add(c.key); _down.Add(c.key); } // down while held: a key's repeat
            else if (_held.Remove(c.key)) _up.Add(c.key);
            else continue;
            _changedThisFrame.Add(c.key);
            if (c.pointer.HasValue) at = c.pointer;
        }
        typed = text.ToString();
        return at;
    }

    static Vector2 _lastBackendPointer = new(float.NaN, float.NaN);
}

/// <summary>
/// Scripted input that goes through the same path as the backend's: pointer presses, moves and releases at
/// design-screen coordinates (800 × 480, origin top left, scaled to the window), keys, typed text, and game-pad
/// buttons and axes.
/// Events queue up and are applied in order, each frame taking events until one would change a button or key
/// that already changed this frame, so a press and its release land in different frames; the
/// <c>InOneFrame</c> forms hand a press and its release over in one frame, as a quick click or key press
/// reaches a real window between two frames.
/// Safe to call from any thread.
/// </summary>
public static class InputInjector
{
    abstract record Ev;
    sealed record Move(Vector2 p, bool design) : Ev;
    /// <param name="withPrevious">Goes into the same frame as the event before it.</param>
    sealed record Button(int b, bool down, bool withPrevious = false) : Ev;
    sealed record Key(KeyCode k, bool down, bool withPrevious = false) : Ev;
    sealed record Text(string s) : Ev;
    sealed record Scroll(Vector2 d) : Ev;

    internal sealed class Frame
    {
        public Vector2? pointer;
        public readonly List<InputChange> changes = new();
        public Vector2 scroll;
    }

    static readonly object _lock = new();
    static readonly Queue<Ev> _queue = new();
    static readonly bool[] _held = new bool[3];
    static readonly HashSet<KeyCode> _heldKeys = new();
    /// <summary>Where the last move put the pointer (screen pixels), for the presses that follow it.</summary>
    static Vector2? _pointer;
    static readonly Dictionary<string, float> _axes = new(StringComparer.Ordinal);
    static readonly Dictionary<GamepadAxis, float> _padAxes = new();
    static string[]? _padNames;

    /// <summary>Events waiting for later frames.</summary>
    public static int pending { get { lock (_lock) return _queue.Count; } }

    /// <summary>A design-screen point (800 × 480, origin top left) in screen pixels (origin bottom left).</summary>
    public static Vector2 DesignToScreen(float x, float y)
        => new(x * Screen.width / Screen.DesignWidth, Screen.height - y * Screen.height / Screen.DesignHeight);

    public static void PointerMove(float x, float y) => Enqueue(new Move(new Vector2(x, y), true));
    public static void PointerDown(float x, float y, int button = 0) { PointerMove(x, y); Enqueue(new Button(button, true)); }
    public static void PointerUp(float x, float y, int button = 0) { PointerMove(x, y); Enqueue(new Button(button, false)); }
    /// <summary>A press and, one frame later, a release at the same point.</summary>
    public static void Click(float x, float y, int button = 0) { PointerDown(x, y, button); Enqueue(new Button(button, false)); }
    /// <summary>A press and its release at the same point, both in one frame.</summary>
    public static void ClickInOneFrame(float x, float y, int button = 0) { PointerDown(x, y, button); Enqueue(new Button(button, false, withPrevious: true)); }
    /// <summary>A press at the first point, moves in <paramref name="steps"/> frames to the second, and a release there.</summary>
    public static void Drag(float x1, float y1, float x2, float y2, int steps = 8)
    {
        PointerDown(x1, y1);
        steps = Math.Max(1, steps);
        for (int i = 1; i <= steps; i++) PointerMove(x1 + (x2 - x1) * i / steps, y1 + (y2 - y1) * i / steps);
        Enqueue(new Button(0, false));
    }
    /// <summary>Pointer moves and presses at screen pixels (origin bottom left).</summary>
    public static void PointerMoveScreen(Vector2 p) => Enqueue(new Move(p, false));
    public static void PointerDownScreen(Vector2 p, int button = 0) { PointerMoveScreen(p); Enqueue(new Button(button, true)); }
    public static void PointerUpScreen(Vector2 p, int button = 0) { PointerMoveScreen(p); Enqueue(new Button(button, false)); }

    public static void KeyDown(KeyCode k) => Enqueue(new Key(k, true));
    public static void KeyUp(KeyCode k) => Enqueue(new Key(k, false));
    /// <summary>A key press and, one frame later, its release.</summary>
    public static void KeyPress(KeyCode k) { KeyDown(k); KeyUp(k); }
    /// <summary>A key press and its release, both in one frame.</summary>
    public static void KeyPressInOneFrame(KeyCode k) { KeyDown(k); Enqueue(new Key(k, false, withPrevious: true)); }
    /// <summary>Characters as if typed (each arrives in <see cref="Input.inputString"/>; all in one frame).</summary>
    public static void Type(string text) => Enqueue(new Text(text));
    public static void ScrollWheel(float dy) => Enqueue(new Scroll(new Vector2(0, dy)));
    /// <summary>Holds a named axis at a value until changed.</summary>
    public static void SetAxis(string name, float value) { lock (_lock) _axes[name] = value; }

    /// <summary>A press of a pad button (the standard layout's) and, one frame later, its release.</summary>
    public static void PadButtonPress(GamepadButton button) { PadButtonDown(button); PadButtonUp(button); }
    public static void PadButtonDown(GamepadButton button) => KeyDown(Gamepad.Key(button));
    public static void PadButtonUp(GamepadButton button) => KeyUp(Gamepad.Key(button));
    /// <summary>Holds a pad axis (the standard layout's) at a value until changed.</summary>
    public static void SetPadAxis(GamepadAxis axis, float value) { lock (_lock) _padAxes[axis] = Math.Clamp(value, -1, 1); }
    /// <summary>Reports pads by these names in place of the backend's, as if they were plugged in; null gives the backend's back.</summary>
    public static void SetPadNames(string[]? names) { lock (_lock) _padNames = names is null ? null : (string[])names.Clone(); }

    /// <summary>Lays the held axes over the frame's; answers the pad names to report instead of the backend's, if any.</summary>
    internal static string[]? TakeAxes(Dictionary<string, float> axes, float[] padAxes)
    {
        lock (_lock)
        {
            foreach (var kv in _axes) axes[kv.Key] = kv.Value;
            foreach (var kv in _padAxes) padAxes[(int)kv.Key] = kv.Value;
            return _padNames;
        }
    }

    static void Enqueue(Ev e) { lock (_lock) _queue.Enqueue(e); }

    internal static void Reset()
    {
        lock (_lock) { _queue.Clear(); Array.Clear(_held); _heldKeys.Clear(); _axes.Clear(); _padAxes.Clear(); _padNames = null; _pointer = null; }
    }

    // What a frame takes from the queue, kept for the next frame.
    static readonly Frame _frame = new();
    static readonly bool[] _touchedButtons = new bool[3];
    static readonly HashSet<KeyCode> _touchedKeys = new();

    /// <summary>This frame's share of the queue; good until the next frame takes its own.</summary>
    internal static Frame TakeFrame()
    {
        var f = _frame;
        f.pointer = null; f.changes.Clear(); f.scroll = default;
        lock (_lock)
        {
            bool changedButtons = false, moved = false;
            var touchedButtons = _touchedButtons;
            var touchedKeys = _touchedKeys;
            Array.Clear(touchedButtons);
            touchedKeys.Clear();
            while (_queue.Count > 0)
            {
                var e = _queue.Peek();
                bool stop = e switch
                {
                    Move => changedButtons || moved,
                    Button b => (touchedButtons[b.b] && !b.withPrevious) || _held[b.b] == b.down,
                    Key k => touchedKeys.Contains(k.k) && !k.withPrevious,
                    _ => false,
                };
                if (stop)
                {
                    // a button event that changes nothing is dropped rather than blocking the queue
                    if (e is Button nb && !touchedButtons[nb.b] && _held[nb.b] == nb.down) { _queue.Dequeue(); continue; }
                    break;
                }
                _queue.Dequeue();
                switch (e)
                {
                    case Move m:
                        f.pointer = _pointer = m.design ? DesignToScreen(m.p.X, m.p.Y) : m.p;
                        moved = true;
                        break;
                    case Button b:
                        touchedButtons[b.b] = true; changedButtons = true;
                        _held[b.b] = b.down;
                        f.changes.Add(new InputChange(KeyCode.Mouse0 + b.b, b.down, _pointer));
                        break;
                    case Key k:
                        touchedKeys.Add(k.k);
                        if (k.down ? _heldKeys.Add(k.k) : _heldKeys.Remove(k.k)) f.changes.Add(new InputChange(k.k, k.down, null));
                        break;
                    case Text t: if (t.s.Length > 0) f.changes.Add(InputChange.Typed(t.s)); break;
                    case Scroll s: f.scroll += s.d; break;
                }
            }
        }
        return f;
    }
}

/// <summary>The system clipboard (through the backend; headless keeps it in memory).</summary>
public static class Clipboard
{
    static string _local = "";
    internal static Func<string>? Get;
    internal static Action<string>? Set;
    public static string text
    {
        get { try { return Get?.Invoke() ?? _local; } catch (Exception) { return _local; } }
        set { _local = value ?? ""; try { Set?.Invoke(_local); } catch (Exception) { } }
    }
    internal static void Reset() { _local = ""; Get = null; Set = null; }
}

public enum TouchScreenKeyboardType { Default, ASCIICapable, NumbersAndPunctuation, URL, NumberPad, PhonePad, NamePhonePad, EmailAddress }

/// <summary>
/// Text entry in place of a phone's on-screen keyboard. While open, typed characters (Hangul and other input-method
/// text included) are appended to <see cref="text"/>, Backspace removes the last character, Ctrl+V or Shift+Insert
/// pastes, Enter finishes (<see cref="status"/> Done) and Escape cancels (Canceled). Those keys are taken from the
/// frame's input so the game does not also act on them. One keyboard is open at a time.
/// </summary>
public sealed class TouchScreenKeyboard
{
    public enum Status { Visible, Done, Canceled, LostFocus }

    static TouchScreenKeyboard? _current;
    string _text;

    TouchScreenKeyboard(string text, TouchScreenKeyboardType type, bool multiline, bool secure, string placeholder, int limit)
    {
        _text = text ?? ""; this.type = type; this.multiline = multiline; this.secure = secure; textPlaceholder = placeholder; characterLimit = limit;
    }

    public static bool isSupported => true;
    public static bool visible => _current is { status: Status.Visible };
    public static bool hideInput { get; set; }
    /// <summary>The open keyboard, or null.</summary>
    public static TouchScreenKeyboard? current => _current is { status: Status.Visible } ? _current : null;

    public static TouchScreenKeyboard Open(string text, TouchScreenKeyboardType keyboardType = TouchScreenKeyboardType.Default, bool autocorrection = true,
        bool multiline = false, bool secure = false, bool alert = false, string textPlaceholder = "", int characterLimit = 0)
    {
        if (_current is { status: Status.Visible }) _current.status = Status.LostFocus;
        _current = new TouchScreenKeyboard(text, keyboardType, multiline, secure, textPlaceholder, characterLimit);
        return _current;
    }

    public string text
    {
        get => _text;
        set => _text = Limit(value ?? "");
    }
    public TouchScreenKeyboardType type { get; }
    public bool multiline { get; }
    public bool secure { get; }
    public string textPlaceholder { get; }
    /// <summary>Most characters (text elements) accepted; 0 for no limit.</summary>
    public int characterLimit { get; set; }
    public Status status { get; private set; } = Status.Visible;
    public bool active
    {
        get => status == Status.Visible;
        set { if (!value && status == Status.Visible) status = Status.LostFocus; }
    }
    public bool done => status == Status.Done;
    public bool wasCanceled => status == Status.Canceled;

    string Limit(string s)
    {
        if (characterLimit <= 0) return s;
        var si = new StringInfo(s);
        return si.LengthInTextElements <= characterLimit ? s : si.SubstringByTextElements(0, characterLimit);
    }

    internal static void Reset() => _current = null;

    /// <summary>Feeds this frame's keys and characters to the open keyboard.</summary>
    internal static void Process()
    {
        var k = _current;
        if (k is null || k.status != Status.Visible) return;
        bool ctrl = Input.GetKey(KeyCode.LeftControl) || Input.GetKey(KeyCode.RightControl) || Input.GetKey(KeyCode.LeftCommand) || Input.GetKey(KeyCode.RightCommand);
        bool shift = Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift);
        var sb = new StringBuilder(k._text);
        foreach (var ch in Input.inputString)
        {
            if (ch == '\b') { RemoveLast(sb); continue; }
            if (ch == '\n' || ch == '\r') { if (k.multiline) sb.Append('\n'); continue; }
            if (char.IsControl(ch)) continue;
            sb.Append(ch);
        }
        Input.ConsumeText();
        if (Input.GetKeyDown(KeyCode.Backspace)) { RemoveLast(sb); Input.Consume(KeyCode.Backspace); }
        if ((ctrl && Input.GetKeyDown(KeyCode.V)) || (shift && Input.GetKeyDown(KeyCode.Insert)))
        {
            var paste = Clipboard.text;
            if (!k.multiline) paste = paste.Replace("\r", "").Replace("\n", " ");
            foreach (char c in paste) if (!char.IsControl(c) || (k.multiline && c == '\n')) sb.Append(c);
            Input.Consume(KeyCode.V); Input.Consume(KeyCode.Insert);
        }
        k._text = k.Limit(sb.ToString());
        bool enter = Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter);
        if (enter)
        {
            if (k.multiline && shift) k._text = k.Limit(k._text + "\n");
            else k.status = Status.Done;
            Input.Consume(KeyCode.Return); Input.Consume(KeyCode.KeypadEnter);
        }
        else if (Input.GetKeyDown(KeyCode.Escape))
        {
            k.status = Status.Canceled;
            Input.Consume(KeyCode.Escape);
        }
    }

    static void RemoveLast(StringBuilder sb)
    {
        if (sb.Length == 0) return;
        var s = sb.ToString();
        var idx = StringInfo.ParseCombiningCharacters(s);
        sb.Length = idx[^1];
    }
}
