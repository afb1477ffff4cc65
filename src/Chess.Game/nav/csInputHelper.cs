using System.Numerics;
using Chess.Engine;
using Chess.Game.UI;
using EInput = Chess.Engine.Input;

namespace Chess.Game.Nav;

/// <summary>
/// Makes every control reachable without the pointer: keeps a list of the interactive controls (the toolkit's
/// buttons, and objects tagged "Interactive", that have a collider), moves a focus between them with the arrow keys,
/// the direction pad or the left stick (Tab and Shift+Tab walk them in reading order), presses the focused control with
/// Enter or A, and presses the controls whose name carries a command's label when that command comes. It touches the
/// controls only through their messages "OnDown", "OnUp", "OnClick" and "OnDblClick", so they need no knowledge of it.
/// </summary>
/// <remarks>
/// Name markers, for every screen that builds controls:
/// <list type="bullet">
/// <item>"{N}" — the first focus of the screen: a rescan focuses the last available control so named, and the focus goes
/// there whenever it has none. Put it on the default answer (a dialog's last button gets it from the toolkit).</item>
/// <item>"{B}" — the control that B focuses.</item>
/// <item>A command's label — "(a)", "(b)", "(x)", "(y)", "(L1)", "(R1)", "(L2)", "(R2)", "(L3)", "(R3)", "(start)",
/// "(select)", "(back)", "(home)", "(menu)", "(play)", "(ff)", "(rw)": the command presses ("OnClick") every available
/// control whose name holds the label. Such a control is left out of focus moves unless its name also holds "(n)".
/// "(L2)" and "(R2)" come with the triggers; "(left)", "(right)", "(up)" and "(down)" are held down while that direction
/// is (their "OnDown" as it comes, "OnUp" and "OnClick" as it goes), and a step that presses or lets go of one takes the
/// focus away instead of moving it.</item>
/// <item>"(n)" — a labelled control that focus moves still reach: name a screen's back or close button "(b)(n)", so
/// that B presses it and the focus can land on it.</item>
/// <item>"(L1)" and "(R1)" — a scroll view's buttons one line up and one line down: Page Up and Page Down (LB and RB)
/// press them, and so does a focus move onto a line that lies above or below the view's window.</item>
/// <item>"[D]" — added and removed by the helper while it holds a control pressed; never put it in a name.</item>
/// </list>
/// The back key (Escape, and the pad's Back button) still goes to the scene's back handler; "(back)" marks a control
/// that the back key presses as well, so do not use both for one action.
/// Keyboard and pad: arrows / d-pad / left stick move (held: again after 0.5 s, then every 0.075 s), Enter / A press,
/// Escape / Back is the back key, Page Up / Page Down / LB / RB are "(L1)" / "(R1)", Tab / Shift+Tab take the next / the
/// previous control. The first move after the pointer was used shows the focus where it was (or on "{N}").
/// </remarks>
public sealed partial class csInputHelper : csMobileHelper
{
    public const int LayerScene = 0, LayerStaticUI = 8, LayerScrollItem = 10;
    public const string FirstFocus = "{N}", BFocus = "{B}", StillNavigable = "(n)";

    public string[] mapCmd = [.. Labels];
    public ControllerType mapping = ControllerType.DPad;
    public Color colorFocus = new(0.3f, 0.7f, 1, 1);
    public GUISkin? GamePadSkin;
    public GameObject? NavFocus;
    public readonly List<GameObject> Interactives = [];
    public int nOldButtonCount;

    readonly NavRepeat repeat = new();
    /// <summary>The direction of the previous navigation step.</summary>
    public Vector2 oNavAction => repeat.oNavAction;
    /// <summary>Time to the next repeated navigation step.</summary>
    public float tRepeat => repeat.tRepeat;

    /// <summary>The control Enter or A pressed in the last frame: it is released in this one.</summary>
    private GameObject? held;
    private string padName = "";
    private GUIStyle? captionStyle;

    /// <summary>The one working helper.</summary>
    public static csInputHelper? theInstance;
    /// <summary>The direction of this frame (right and up positive) and the right stick, each −1, 0 or 1.</summary>
    public static float horizontal, vertical, xlook, ylook;
    /// <summary>Draw the button icons over the labelled controls.</summary>
    public static bool bShowInfo;
    /// <summary>Navigation is on: the focus box shows and Enter or A presses the focus.</summary>
    public static bool bShowNav;

    public static Vector2 NavAction => new(horizontal, vertical);
    public static Vector2 LookAction => new(xlook, ylook);

    /// <summary>Makes the helper of the game once, on an object of its own that outlives scene loads.</summary>
    public static csInputHelper Ensure()
    {
        if (theInstance is { } h && IsAlive(h)) return h;
        var go = new GameObject("_InputHelper");
        DontDestroyOnLoad(go);
        return go.AddComponent<csInputHelper>();
    }

    // ---- life cycle ----

    protected override void Awake()
    {
        if (theInstance is { } other && other != this && IsAlive(other))
        {
            enabled = false;
            return;
        }
        theInstance = this;
        GamePadSkin ??= UiSkin.Default;
    }

    protected override void Start()
    {
        base.Start();
        if (theInstance != this) return;
        ReadPads(atStart: true);
        RemapAllTouchButtons();
    }

    protected override void OnDestroy()
    {
        if (theInstance == this) theInstance = null;
    }

    protected override void OnApplicationFocus(bool hasFocus)
    {
        if (hasFocus && theInstance == this) RemapAllTouchButtons();
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (!paused && theInstance == this) RemapAllTouchButtons();
    }

    /// <summary>The host reports a TV or a remote: navigation goes on.</summary>
    public void OnTvConnected()
    {
        enabled = true;
        bShowNav = true;
    }

    /// <summary>The family of the first pad plugged in; a pad there at the start turns navigation on.</summary>
    private void ReadPads(bool atStart)
    {
        string name = EInput.firstJoystickName;
        if (name == padName && !atStart) return;
        padName = name;
        mapping = FamilyOf(name);
        if (atStart && name.Length > 0) bShowNav = true;
    }

    protected override void Update()
    {
        if (theInstance != this) return;
        ReadPads(atStart: false);
        if (csSimpleButton.nInstanceCount != nOldButtonCount)
        {
            nOldButtonCount = csSimpleButton.nInstanceCount;
            RemapAllTouchButtons();
            return;
        }
        GamePadStep();
    }

    // ---- the controls ----

    /// <summary>Rescans: every scene object, active or not, that is a control and has a collider; the focus goes to "{N}" while navigating.</summary>
    public void RemapAllTouchButtons()
    {
        Interactives.Clear();
        NavFocus = null;
        foreach (var t in FindObjectsOfType<Transform>(includeInactive: true))
        {
            var go = t.gameObject;
            bool control = go.CompareTag("Interactive") || go.GetComponent<csSimpleButton>() != null || go.GetComponent<csButton>() != null;
            if (control && GetCollider(go) != null) Interactives.Add(go);
        }
        if (bShowNav) NavFocus = Interactives.LastOrDefault(c => c.name.Contains(FirstFocus, StringComparison.Ordinal) && IsAvailable(c));
    }

    public static Collider? GetCollider(GameObject control) => control.GetComponent<Collider>() ?? control.GetComponentInChildren<Collider>(true);

    /// <summary>Its collider's bounds, else those of what it shows.</summary>
    public static Bounds GetBound(GameObject control) =>
        GetCollider(control) is { } c ? c.bounds : csGraphics.GetBounds(control.transform);

    /// <summary>The camera the control is seen through: its own button's, else the main camera.</summary>
    public static Camera? GetCameraFromButton(GameObject control) =>
        (control.GetComponent<csSimpleButton>()?.myCam is { } s && IsAlive(s) ? s : null)
        ?? (control.GetComponent<csButton>()?.myCam is { } b && IsAlive(b) ? b : null)
        ?? Camera.main;

    /// <summary>The control's bounds on the screen (pixels, y from the top): the box round its eight corners.</summary>
    public static Rect GetScreenRect(GameObject control)
    {
        var cam = GetCameraFromButton(control);
        if (cam == null) return default;
        var b = GetBound(control);
        float x0 = float.PositiveInfinity, y0 = float.PositiveInfinity, x1 = float.NegativeInfinity, y1 = float.NegativeInfinity;
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) != 0 ? b.max.X : b.min.X, (i & 2) != 0 ? b.max.Y : b.min.Y, (i & 4) != 0 ? b.max.Z : b.min.Z);
            var s = csGraphics.WorldToScreenPoint(cam, corner);
            x0 = MathF.Min(x0, s.X); x1 = MathF.Max(x1, s.X);
            y0 = MathF.Min(y0, s.Y); y1 = MathF.Max(y1, s.Y);
        }
        return Rect.MinMaxRect(x0, y0, x1, y1);
    }

    /// <summary>True when the name holds a command's label and not "(n)": commands press it, focus moves pass it by.</summary>
    public bool IsCmdMapped(GameObject control)
    {
        string name = control.name;
        if (name.Contains(StillNavigable, StringComparison.Ordinal)) return false;
        foreach (var label in mapCmd) if (name.Contains(label, StringComparison.Ordinal)) return true;
        return false;
    }

    /// <summary>The command whose label the name holds (the first in the table), or -1.</summary>
    int CommandOf(string name)
    {
        for (int k = 0; k < mapCmd.Length; k++) if (name.Contains(mapCmd[k], StringComparison.Ordinal)) return k;
        return -1;
    }

    /// <summary>Alive, active, seen by a camera, not covered, and inside the open modal window if there is one.</summary>
    public static bool IsAvailable(GameObject? control)
    {
        if (control == null || !IsAlive(control) || !control.activeSelf || !control.activeInHierarchy) return false;
        if (csSimpleButton.modal is { } modal && !modal.gameObject.destroyed && !control.transform.IsChildOf(modal)) return false;
        var cam = GetCameraFromButton(control);
        return cam != null && !IsCulled(control, cam);
    }

    /// <summary>
    /// Outside its camera's view, or covered: the first thing its camera sees at its centre is not its own (a control seen
    /// through a camera of its own, as the shell's dialogs over any scene are, is looked at through that camera).
    /// </summary>
    public static bool IsCulled(GameObject control, Camera cam)
    {
        var b = GetBound(control);
        if (control.layer != LayerScrollItem)
        {
            var min = cam.WorldToViewportPoint(b.min);
            var max = cam.WorldToViewportPoint(b.max);
            float h = MathF.Abs(max.Y - min.Y) / 2;
            var unit = new Rect(0, 0, 1, 1);
            if (!unit.Contains(new Vector2(max.X, 1 - max.Y + h)) && !unit.Contains(new Vector2(min.X, 1 - min.Y + h))) return true;
        }
        var viewer = control.layer == LayerScene && cam != Camera.main ? cam : Camera.main;
        if (viewer == null) return false;
        var centre = cam.WorldToScreenPoint(b.center);
        if (centre.Z < 0) return true;
        if (!Physics.Raycast(viewer.ScreenPointToRay(new Vector2(centre.X, centre.Y)), out var hit, float.PositiveInfinity, Physics.DefaultRaycastLayers)) return false;
        if (control.layer == LayerScrollItem && IsScrollWindow(hit.collider.gameObject)) return false;
        return hit.collider != GetCollider(control);
    }

    private static bool IsScrollWindow(GameObject go) =>
        go.CompareTag("ScrollView") || go.GetComponent<csScrollView>() != null || go.GetComponent<csScrollView1>() != null;

    // ---- one frame ----

    private static readonly GamePad[] Pressing =
    [
        GamePad.BTN_X, GamePad.BTN_Y, GamePad.BTN_L1, GamePad.BTN_R1, GamePad.BTN_SELECT, GamePad.BTN_START, GamePad.BTN_L3,
        GamePad.BTN_R3, GamePad.BTN_BACK, GamePad.BTN_HOME, GamePad.BTN_MENU, GamePad.BTN_PLAY, GamePad.BTN_FF, GamePad.BTN_RW,
    ];

    private void GamePadStep()
    {
        // The pointer takes over: the focus box goes until the next move.
        if (EInput.GetMouseButtonDown(0)) bShowNav = bShowInfo = false;

        // 1. commands press their labelled controls
        if (GetKeyDown(GamePad.BTN_A)) ActionOn(GamePad.BTN_A);
        if (GetKeyDown(GamePad.BTN_B))
        {
            ActionOn(GamePad.BTN_B);
            FindNavButton(BFocus);
        }
        foreach (var c in Pressing) if (GetKeyDown(c)) ActionOn(c);

        // 2. a focus to start from
        if (bShowNav && NavFocus == null) FindNavButton(FirstFocus);

        // 3. Enter or A presses the focus, which lets go in the next frame (a focus labelled "(a)" was clicked above already)
        if (held != null)
        {
            if (IsAlive(held)) _interact(held, false);
            held = null;
        }
        else if (bShowNav && GetKeyDown(GamePad.BTN_A) && IsAvailable(NavFocus) && !csSimpleButton.block
                 && !NavFocus!.name.Contains(mapCmd[(int)GamePad.BTN_A], StringComparison.Ordinal) && _interact(NavFocus, true))
            held = NavFocus;

        // 4. the direction, and the right stick
        var nav = ReadNavAction();
        (horizontal, vertical) = (nav.X, nav.Y);
        (xlook, ylook) = (FocusMath.MakeGrid(GetAxis(Axis.RightAnalogX), FocusMath.DeadZone), FocusMath.MakeGrid(GetAxis(Axis.RightAnalogY), FocusMath.DeadZone));

        // 5. the triggers and the directions hold their labelled controls
        Interaction(GamePad.BTN_L2, FocusMath.MakeGrid(GetAxis(Axis.LeftTrigger), FocusMath.DeadZone) == 1);
        Interaction(GamePad.BTN_R2, FocusMath.MakeGrid(GetAxis(Axis.RightTrigger), FocusMath.DeadZone) == 1);
        bool consumed = Interaction(GamePad.BTN_LEFT, nav.X < 0) | Interaction(GamePad.BTN_RIGHT, nav.X > 0)
            | Interaction(GamePad.BTN_UP, nav.Y > 0) | Interaction(GamePad.BTN_DOWN, nav.Y < 0);

        // 6. a step of the focus, repeated while the direction is held
        if (repeat.Step(new Vector2(MathF.Truncate(nav.X), MathF.Truncate(nav.Y)), Time.deltaTime))
        {
            if (!bShowNav) Reveal(nav);
            else if (consumed) NavFocus = null;
            else NavigateMenu(nav);
        }

        // Tab and Shift+Tab: the next or the previous control in reading order
        if (!TouchScreenKeyboard.visible && EInput.GetKeyDown(KeyCode.Tab))
        {
            bool back = EInput.GetKey(KeyCode.LeftShift) || EInput.GetKey(KeyCode.RightShift);
            if (!bShowNav) Reveal(Vector2.Zero);
            else TabTo(back ? -1 : 1);
        }
    }

    /// <summary>Navigation goes on where nobody saw the focus: the first step shows it where it was, or on "{N}", without moving it.</summary>
    private void Reveal(Vector2 direction)
    {
        bShowNav = bShowInfo = true;
        if (!IsAvailable(NavFocus)) NavFocus = null;
        if (NavFocus == null) FindNavButton(FirstFocus);
        if (NavFocus == null) NavigateMenu(direction == Vector2.Zero ? new Vector2(1, 0) : direction);
    }

    /// <summary>
    /// The held mark: a press sends "OnDown" and marks the control "[D]"; the release of a marked control sends "OnUp",
    /// "OnClick" and "OnDblClick" and takes the mark away. True when something was sent.
    /// </summary>
    public static bool _interact(GameObject control, bool bPushed)
    {
        if (PressMarker.Interact(control.name, bPushed) is not { } change) return false;
        control.name = change.Name;
        foreach (var m in change.Messages) control.SendMessage(m, SendMessageOptions.DontRequireReceiver);
        return true;
    }

    /// <summary>Every available control whose name holds the command's label is clicked.</summary>
    public void ActionOn(GamePad code)
    {
        if (csSimpleButton.block) return;
        string label = mapCmd[(int)code];
        foreach (var c in Interactives.ToArray())
            if (IsAlive(c) && c.name.Contains(label, StringComparison.Ordinal) && IsAvailable(c))
                c.SendMessage("OnClick", SendMessageOptions.DontRequireReceiver);
    }

    /// <summary>The first available control with the command's label whose held mark reacts to <paramref name="bPushed"/>; true when there was one.</summary>
    public bool Interaction(GamePad code, bool bPushed)
    {
        string label = mapCmd[(int)code];
        foreach (var c in Interactives)
            if (IsAlive(c) && c.name.Contains(label, StringComparison.Ordinal) && IsAvailable(c)
                && (!bPushed || !csSimpleButton.block) && _interact(c, bPushed))
                return true;
        return false;
    }

    /// <summary>
    /// The first control in list order whose name holds <paramref name="key"/> (any when null), available and not
    /// command-mapped, becomes the focus. A control gone from the scene ends the search and asks for a rescan.
    /// </summary>
    public void FindNavButton(string? key)
    {
        foreach (var c in Interactives)
        {
            if (!IsAlive(c))
            {
                csSimpleButton.nInstanceCount++;
                return;
            }
            if ((key == null || c.name.Contains(key, StringComparison.Ordinal)) && IsAvailable(c) && !IsCmdMapped(c))
            {
                NavFocus = c;
                return;
            }
        }
    }

    /// <summary>True when some available control is held by a direction.</summary>
    public bool IsNavigationButtonAvailable() =>
        Interactives.Any(c => IsAlive(c) && IsAvailable(c)
            && mapCmd[(int)GamePad.BTN_LEFT..((int)GamePad.BTN_DOWN + 1)].Any(l => c.name.Contains(l, StringComparison.Ordinal)));

    /// <summary>The focus steps to the nearest control in the direction (up positive); without a focus, from "{N}" or from the top left.</summary>
    public void NavigateMenu(Vector2 direction)
    {
        if (direction == Vector2.Zero) return;
        var dir = new Vector2(direction.X, -direction.Y);
        if (!IsAvailable(NavFocus)) NavFocus = null;
        if (NavFocus == null) FindNavButton(FirstFocus);
        Rect from = NavFocus == null ? new Rect(0, 0, 0, 0) : GetScreenRect(NavFocus);
        var (controls, targets) = Targets();
        int i = FocusMath.Nearest(targets, from, NavFocus == null ? null : dir, NavFocus?.layer == LayerScene);
        if (i < 0) return;
        NavFocus = controls[i];
        ScrollIntoView(NavFocus);
    }

    /// <summary>The focus goes to the next (<paramref name="step"/> 1) or previous (−1) control in reading order.</summary>
    private void TabTo(int step)
    {
        var (controls, targets) = Targets(includeFocus: true);
        if (controls.Count == 0) return;
        var order = FocusMath.ReadingOrder(targets.Select(t => t.Rect).ToList());
        int at = NavFocus == null ? -1 : Array.IndexOf(order, controls.IndexOf(NavFocus));
        int next = at < 0 ? (step > 0 ? 0 : order.Length - 1) : (at + step + order.Length) % order.Length;
        NavFocus = controls[order[next]];
        ScrollIntoView(NavFocus);
    }

    /// <summary>The controls the focus may go to, with their places on the screen.</summary>
    private (List<GameObject> controls, List<FocusTarget> targets) Targets(bool includeFocus = false)
    {
        var controls = new List<GameObject>();
        var targets = new List<FocusTarget>();
        foreach (var c in Interactives)
        {
            if ((c == NavFocus && !includeFocus) || !IsAlive(c) || !IsAvailable(c) || IsCmdMapped(c)) continue;
            controls.Add(c);
            targets.Add(new FocusTarget(GetScreenRect(c), c.layer == LayerScene));
        }
        return (controls, targets);
    }

    /// <summary>A line of a scroll view above its window scrolls the view up ("(L1)"), one below it down ("(R1)").</summary>
    private void ScrollIntoView(GameObject control)
    {
        if (control.layer != LayerScrollItem || GetCameraFromButton(control) is not { } cam) return;
        var b = GetBound(control);
        float top = cam.WorldToViewportPoint(b.max).Y, bottom = cam.WorldToViewportPoint(b.min).Y;
        if (MathF.Max(top, bottom) > 1) ActionOn(GamePad.BTN_L1);
        else if (MathF.Min(top, bottom) < 0) ActionOn(GamePad.BTN_R1);
    }

    // ---- drawing ----

    protected override void OnGUI()
    {
        if (theInstance != this || (!bShowInfo && !bShowNav)) return;
        SetGUIMatrix();
        GUI.depth = -100;
        Matrix4x4.Invert(GUI.matrix, out var toGui);
        if (bShowInfo) DrawIcons(toGui);
        if (bShowNav && IsAvailable(NavFocus)) DrawFocus(NavFocus!);
    }

    /// <summary>The focus box round the control, grown by 10 × (1 + 0.2 cos 6t) GUI pixels on every side: it pulses.</summary>
    private void DrawFocus(GameObject focus)
    {
        var r = GetScreenRect(focus);
        float scale = Screen.height / DefaultScreenHeight;
        float grow = 10 * (1 + 0.2f * MathF.Cos(6 * Time.time)) * scale;
        var box = new Rect(r.x - grow, r.y - grow, r.width + 2 * grow, r.height + 2 * grow);
        NavArt.DrawRing(box, colorFocus, MathF.Min(14 * scale, MathF.Min(box.width, box.height) * UiTheme.Roundness));
    }

    /// <summary>Over each available labelled control, the icon of what presses it, 24 GUI pixels high, on the top of its bounds.</summary>
    private void DrawIcons(Matrix4x4 toGui)
    {
        captionStyle ??= NavArt.CaptionStyle(GamePadSkin ?? UiSkin.Default);
        foreach (var c in Interactives)
        {
            if (!IsAlive(c) || !c.activeInHierarchy) continue;
            int k = CommandOf(c.name);
            if (k < 0 || Caption(mapping, (GamePad)k) is not { } caption || !IsAvailable(c)) continue;
            var cam = GetCameraFromButton(c)!;
            var b = GetBound(c);
            var top = csGraphics.WorldToScreenPoint(cam, new Vector3(b.center.X, b.max.Y, b.center.Z));
            if (top.Z < 0) continue;
            var tex = NavArt.Pill(caption);
            int h = 24, w = 24 * tex.width / tex.height;
            var p = Vector2.Transform(new Vector2(top.X, top.Y), toGui);
            var at = new Rect(p.X - w / 2f, p.Y - h / 2f, w, h);
            GUI.DrawTexture(at, tex);
            GUI.Label(at, caption, captionStyle);
        }
    }
}
