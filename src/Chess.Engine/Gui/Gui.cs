/*
 * Controls that read the pointer and keyboard as they are called and record what to draw as
 * commands. A frame runs BeginFrame, then the control calls, then EndFrame, which sorts the
 * commands by depth. Each call uses the current matrix, colours, enabled flag and innermost group,
 * so these must be set before the control. Presses and focus outlive a frame as control ids in
 * GUIUtility. Ids are handed out in call order, so interactive controls must be called in the same
 * sequence each frame to keep them.
 */
using System.Numerics;

namespace Chess.Engine;

/// <summary>
/// The immediate-mode GUI, called from <see cref="ScriptBehaviour.OnGUI"/> once per frame after every update.
/// Coordinates run from the top left of the screen, through <see cref="matrix"/> (which ported code sets to a
/// scale so it is written for the 800 × 480 design screen). A button reports true in the frame the primary
/// pointer is released over it after being pressed over it.
/// </summary>
public static class GUI
{
    static readonly List<GuiCommand> _commands = new();
    /// <summary>
    /// Offsets are in GUI units and already include the outer groups; clips are in screen pixels
    /// and already cut to them. The top entry is therefore enough.
    /// </summary>
    static readonly Stack<(Vector2 offset, Rect clip)> _groups = new();
    static int _nextId;
    static Matrix4x4 _matrix = Matrix4x4.Identity;

    public static GUISkin skin { get; set; } = new();
    public static Color color { get; set; } = Color.white;
    public static Color backgroundColor { get; set; } = Color.white;
    public static Color contentColor { get; set; } = Color.white;
    public static bool enabled { get; set; } = true;
    /// <summary>Drawing order between components: lower depth draws on top.</summary>
    public static int depth { get; set; }
    /// <summary>
    /// Button clicks and text edits set this to true. No method here clears it, so a caller sets it
    /// to false before the controls it wants to watch.
    /// </summary>
    public static bool changed { get; set; }

    /// <summary>GUI to screen transform (row-vector; only scale and translation are honoured).</summary>
    public static Matrix4x4 matrix { get => _matrix; set => _matrix = value; }

    internal static List<GuiCommand> Commands => _commands;

    internal static void BeginFrame()
    {
        // Restarting the ids gives each control the same number as in the last frame. The hot
        // control, keyboard focus and scroll drag are kept, because they span frames.
        _commands.Clear(); _groups.Clear(); _nextId = 0;
        ResetState();
    }

    internal static void ResetState()
    {
        _matrix = Matrix4x4.Identity; color = Color.white; backgroundColor = Color.white; contentColor = Color.white; enabled = true; depth = 0;
    }

    /// <summary>Ends the pass: a press whose control vanished is forgotten at release; commands are ordered by depth.</summary>
    internal static void EndFrame()
    {
        // Must run after the controls, since Button still needs the hot id in the frame of the
        // release. A frame that contains a new press keeps it.
        if (Input.GetMouseButtonUp(0) || !Input.GetMouseButton(0)) { if (!Input.GetMouseButtonDown(0)) GUIUtility.hotControl = 0; }
        // Highest depth first (drawn first); commands of one depth keep the order they were made in.
        Lists.StableSort(_commands, static (a, b) => b.depth.CompareTo(a.depth));
    }

    internal static Vector2 PointerInGui()
    {
        var m = Input.mousePosition;
        // Input measures y from the bottom of the screen and the GUI from the top.
        var screenTopLeft = new Vector2(m.X, Screen.height - m.Y);
        Matrix4x4.Invert(_matrix, out var inv);
        // Undoes ToScreen in reverse order: matrix first, then group offset. With scale 2 and
        // offset (100,50), the screen point (300,200) becomes (150,100) and then (50,50).
        var p = Vector2.Transform(screenTopLeft, inv);
        var off = _groups.Count > 0 ? _groups.Peek().offset : Vector2.Zero;
        return p - off;
    }

    static Rect CurrentClip => _groups.Count > 0 ? _groups.Peek().clip : new Rect(0, 0, Screen.width, Screen.height);

    /// <summary>The rectangle in screen pixels (origin top left).</summary>
    internal static Rect ToScreen(Rect r)
    {
        var off = _groups.Count > 0 ? _groups.Peek().offset : Vector2.Zero;
        var a = Vector2.Transform(new Vector2(r.xMin, r.yMin) + off, _matrix);
        var b = Vector2.Transform(new Vector2(r.xMax, r.yMax) + off, _matrix);
        // Sorting the corners keeps the size positive when the matrix mirrors an axis.
        return Rect.MinMaxRect(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
    }

    /// <summary>
    /// Font sizes follow the vertical scale; a scale near zero falls back to 1.
    /// </summary>
    static float Scale => MathF.Abs(_matrix.M22) > 1e-6f ? MathF.Abs(_matrix.M22) : 1f;

    static bool Over(Rect r)
    {
        var p = PointerInGui();
        if (!r.Contains(p)) return false;
        var m = Input.mousePosition;
        // The rectangle is tested in GUI units, but the clip is in pixels and needs the raw
        // pointer. Without this test, controls scrolled out of view would still react.
        return CurrentClip.Contains(new Vector2(m.X, Screen.height - m.Y));
    }

    static void Add(GuiCommandKind kind, Rect r, string? text, Texture? tex, GUIStyle style, bool hover = false, bool pressed = false, ScaleMode sm = ScaleMode.StretchToFill, Rect? uv = null)
    {
        // State is resolved into the command now, so later changes to colour, matrix or groups do
        // not affect what is already recorded.
        var c = color * contentColor;
        // Disabled controls fade their content to half alpha; the background colour is passed on
        // unfaded.
        if (!enabled) c.a *= 0.5f;
        _commands.Add(new GuiCommand(kind, ToScreen(r), CurrentClip, text, tex, uv ?? new Rect(0, 0, 1, 1), c, color * backgroundColor, style,
            style.EffectiveFontSize * Scale, hover, pressed, sm, depth));
    }

    public static void Box(Rect position, string text) => Box(position, text, skin.box);
    public static void Box(Rect position, string text, GUIStyle style) => Add(GuiCommandKind.Box, position, text, null, style);
    public static void Box(Rect position, GUIContent content, GUIStyle? style = null) => Add(GuiCommandKind.Box, position, content.text, content.image, style ?? skin.box);

    public static void Label(Rect position, string text) => Label(position, text, skin.label);
    public static void Label(Rect position, string text, GUIStyle style) => Add(GuiCommandKind.Label, position, text, null, style);
    public static void Label(Rect position, GUIContent content, GUIStyle? style = null) => Add(GuiCommandKind.Label, position, content.text, content.image, style ?? skin.label);
    public static void Label(Rect position, Texture image) => Add(GuiCommandKind.Texture, position, null, image, skin.label, sm: ScaleMode.ScaleToFit);

    public static bool Button(Rect position, string text) => Button(position, new GUIContent(text), skin.button);
    public static bool Button(Rect position, string text, GUIStyle style) => Button(position, new GUIContent(text), style);
    public static bool Button(Rect position, Texture image) => Button(position, new GUIContent(image), skin.button);
    public static bool Button(Rect position, Texture image, GUIStyle style) => Button(position, new GUIContent(image), style);

    public static bool Button(Rect position, GUIContent content, GUIStyle? style = null)
    {
        style ??= skin.button;
        // The id is taken even when the button is disabled, so that toggling enabled does not
        // renumber the controls after it.
        int id = GUIUtility.GetControlID();
        bool over = Over(position);
        bool clicked = false;
        if (enabled)
        {
            // If buttons overlap, the one called later overwrites the id and so takes a press that
            // is held into the next frame.
            if (Input.GetMouseButtonDown(0) && over) GUIUtility.hotControl = id;
            if (Input.GetMouseButtonUp(0) && GUIUtility.hotControl == id)
            {
                // Releasing elsewhere cancels the click but still frees the hot control. For
                // example, pressing on id 5 and letting go outside returns false.
                clicked = over;
                GUIUtility.hotControl = 0;
            }
        }
        Add(GuiCommandKind.Button, position, content.text, content.image, style, over, GUIUtility.hotControl == id);
        if (clicked) changed = true;
        return clicked;
    }

    /// <summary>Like <see cref="Button(Rect, string)"/> but true in every frame the pointer is held after a press on it.</summary>
    public static bool RepeatButton(Rect position, string text, GUIStyle? style = null)
    {
        style ??= skin.button;
        int id = GUIUtility.GetControlID();
        bool over = Over(position);
        if (enabled && Input.GetMouseButtonDown(0) && over) GUIUtility.hotControl = id;
        // Sliding off the button pauses it, and sliding back resumes it, because the hot control
        // stays set until EndFrame clears it on release.
        bool held = GUIUtility.hotControl == id && Input.GetMouseButton(0) && over;
        Add(GuiCommandKind.Button, position, text, null, style, over, held);
        return held;
    }

    public static void DrawTexture(Rect position, Texture? image, ScaleMode scaleMode = ScaleMode.StretchToFill, bool alphaBlend = true, float imageAspect = 0)
    {
        if (image is null) return;
        Add(GuiCommandKind.Texture, position, null, image, skin.label, sm: scaleMode);
    }

    public static void DrawTextureWithTexCoords(Rect position, Texture? image, Rect texCoords, bool alphaBlend = true)
    {
        if (image is null) return;
        Add(GuiCommandKind.Texture, position, null, image, skin.label, uv: texCoords);
    }

    /// <summary>A one-line text box showing the text; typing edits it while the pointer was last pressed on it.</summary>
    public static string TextField(Rect position, string text, int maxLength = 0, GUIStyle? style = null)
    {
        style ??= skin.textField;
        int id = GUIUtility.GetControlID();
        // A press outside drops the focus only if this field holds it. Otherwise it would wipe the
        // focus that another field took in the same frame.
        if (enabled && Input.GetMouseButtonDown(0)) GUIUtility.keyboardControl = Over(position) ? id : GUIUtility.keyboardControl == id ? 0 : GUIUtility.keyboardControl;
        if (enabled && GUIUtility.keyboardControl == id)
        {
            // The field stores no text of its own: the caller must keep the returned string and
            // pass it in next time, or the edits are lost.
            var s = text ?? "";
            foreach (var ch in Input.inputString)
            {
                if (ch == '\b') { if (s.Length > 0) s = s[..^1]; }
                else if (!char.IsControl(ch)) s += ch;
            }
            if (Input.GetKeyDown(KeyCode.Backspace) && s.Length > 0) s = s[..^1];
            // The limit also shortens text that was already too long when passed in, but only
            // while the field has focus; 0 means no limit.
            if (maxLength > 0 && s.Length > maxLength) s = s[..maxLength];
            if (s != text) changed = true;
            text = s;
        }
        // The pressed flag of the command carries the focus here.
        Add(GuiCommandKind.TextField, position, text, null, style, Over(position), GUIUtility.keyboardControl == id);
        return text ?? "";
    }

    public static void BeginGroup(Rect position)
    {
        var off = (_groups.Count > 0 ? _groups.Peek().offset : Vector2.Zero) + position.position;
        // Computed before the push, because position is given in the coordinates of the enclosing
        // group.
        var clip = ToScreen(position).Intersect(CurrentClip);
        _groups.Push((off, clip));
    }

    /// <summary>
    /// An extra call with no open group is ignored, and BeginFrame drops groups left open.
    /// </summary>
    public static void EndGroup() { if (_groups.Count > 0) _groups.Pop(); }

    /// <summary>
    /// Begins a scrolled area: content laid out in <paramref name="viewRect"/> is shown through <paramref name="position"/>,
    /// moved by the returned scroll position, which the wheel and pointer drags inside the area change.
    /// </summary>
    public static Vector2 BeginScrollView(Rect position, Vector2 scrollPosition, Rect viewRect, bool alwaysShowHorizontal = false, bool alwaysShowVertical = false)
    {
        int id = GUIUtility.GetControlID();
        bool over = Over(position);
        // The furthest scroll on each axis; content smaller than the area gives 0 and cannot
        // scroll.
        var max = new Vector2(MathF.Max(0, viewRect.width - position.width), MathF.Max(0, viewRect.height - position.height));
        if (enabled)
        {
            if (over && Input.mouseScrollDelta.Y != 0) scrollPosition.Y -= Input.mouseScrollDelta.Y * 20;
            // In nested views the inner one is called later and takes over the drag.
            if (over && Input.GetMouseButtonDown(0)) { _dragId = id; _dragLast = PointerInGui(); }
            if (_dragId == id)
            {
                if (Input.GetMouseButton(0))
                {
                    var p = PointerInGui();
                    // The content follows the pointer: moving it from y 100 to 90 adds 10 to the
                    // scroll. The pointer is read before this view's own offset is pushed, so
                    // scrolling does not feed back into the measurement.
                    scrollPosition -= p - _dragLast;
                    _dragLast = p;
                }
                else _dragId = -1;
            }
        }
        // Clamped after all input and also when disabled, so a position kept from longer content
        // returns to the valid range.
        scrollPosition = Vector2.Clamp(scrollPosition, Vector2.Zero, max);
        var baseOff = _groups.Count > 0 ? _groups.Peek().offset : Vector2.Zero;
        var clip = ToScreen(position).Intersect(CurrentClip);
        // With the area at y 10 and a scroll of 30, the offset is -20, and content laid out at y
        // 30 appears at the top edge of the area.
        _groups.Push((baseOff + position.position - viewRect.position - scrollPosition, clip));
        return scrollPosition;
    }

    /// <summary>
    /// Kept apart from hotControl, so one press can both arm a button inside the area and start a
    /// scroll. -1 means no drag, and ids start at 1.
    /// </summary>
    static int _dragId = -1;
    static Vector2 _dragLast;

    public static void EndScrollView(bool handleScrollWheel = true) { if (_groups.Count > 0) _groups.Pop(); }

    /// <summary>
    /// Unlike BeginFrame, this also drops the press, focus, drag and skin that normally carry over
    /// between frames.
    /// </summary>
    internal static void Reset()
    {
        _commands.Clear(); _groups.Clear(); skin = new GUISkin(); ResetState(); _dragId = -1;
        GUIUtility.hotControl = 0; GUIUtility.keyboardControl = 0;
    }

    /// <summary>
    /// Incrementing first makes 1 the lowest id and leaves 0 to mean no control in hotControl and
    /// keyboardControl.
    /// </summary>
    internal static int NextId() => ++_nextId;
}

public static class GUIUtility
{
    public static int hotControl { get; set; }
    public static int keyboardControl { get; set; }
    public static string systemCopyBuffer { get => Clipboard.text; set => Clipboard.text = value; }
    /// <summary>
    /// Each call uses up an id, so calling it in some frames and not in others shifts the ids of
    /// the controls that follow.
    /// </summary>
    public static int GetControlID() => GUI.NextId();
    /// <summary>A screen point (pixels, origin top left) in GUI coordinates.</summary>
    public static Vector2 ScreenToGUIPoint(Vector2 p) { Matrix4x4.Invert(GUI.matrix, out var inv); return Vector2.Transform(p, inv); }
    /// <summary>
    /// Applies the matrix alone; offsets of open groups are not included, unlike in GUI.ToScreen.
    /// </summary>
    public static Vector2 GUIToScreenPoint(Vector2 p) => Vector2.Transform(p, GUI.matrix);
    /// <summary>
    /// Row-vector products apply from left to right: the pivot moves to the origin, the scale acts,
    /// the pivot moves back, and then the existing matrix follows. Scaling by 2 around (100,50)
    /// sends (110,50) to (120,50) and leaves the pivot in place.
    /// </summary>
    public static void ScaleAroundPivot(Vector2 scale, Vector2 pivot)
        => GUI.matrix = Matrix4x4.CreateTranslation(-pivot.X, -pivot.Y, 0) * Matrix4x4.CreateScale(scale.X, scale.Y, 1) * Matrix4x4.CreateTranslation(pivot.X, pivot.Y, 0) * GUI.matrix;
}
