/*
 * Runs a clickable 3D button from its own Update. Start finds the face, label and camera by child
 * name and records the resting scale and rotation. Each frame Update hands the pointer and touches
 * to a ButtonPress, which calls back through IPressTarget; those callbacks only choose a new
 * scale, and Update then writes it to the face. A click flips the toggle before the handler is
 * told. The Create methods fill in the fields of a fresh instance, and Start reads them later.
 */
using System.Numerics;
using Chess.Core.Text;
using Chess.Engine;

namespace Chess.Game.UI;

/// <summary>
/// A 3D button with a text or picture face. It polls the pointer and the touches itself every frame, presses its
/// face in (or enlarges it), toggles on every click and reports the click to its handler.
/// </summary>
public class csButton : csMobileHelper, IPressTarget
{
    /// <summary>
    /// Anything but NONE replaces strText in Start.
    /// </summary>
    public csText.Type idText = csText.Type.NONE;
    public int buttonID;
    public bool Rotate = true;
    public bool ZShift = true;
    public csMobileHelper? handler;
    public bool bPushed;
    public bool bToggle;
    public bool bLocked;
    public Renderer? drawToggle;
    /// <summary>
    /// Index 0 is the material for off and 1 for on; used only when drawToggle is set.
    /// </summary>
    public Material?[] matToggle = new Material?[2];
    public Transform? pan;
    public Transform? text;
    public Transform? iconResizable;
    public string? strText;
    public float tmAction;
    /// <summary>
    /// Update writes newScale to the face whenever it differs from oldScale, so changing newScale
    /// is enough to request a resize.
    /// </summary>
    public Vector3 defaultScale, oldScale, newScale;
    public Vector3 dafaultRotation;
    public Camera? myCam;
    public int fingerID = -1;

    readonly ButtonPress press = new();

    /// <summary>
    /// The counter is shared with csSimpleButton. Awake and OnDestroy must stay paired, so an
    /// override of either has to call the base.
    /// </summary>
    protected override void Awake() => csSimpleButton.nInstanceCount++;

    protected override void OnDestroy() => csSimpleButton.nInstanceCount--;

    protected override void Start()
    {
        base.Start();
        if (idText != csText.Type.NONE) strText = csText.get(idText);
        pan = transform.Find("PANNEL");
        if (pan != null)
        {
            text = pan.Find("strTitle");
            defaultScale = pan.localScale;
            if (!string.IsNullOrEmpty(strText)) setScaledText(pan, text, strText);
        }
        // Reached when no label was found under "PANNEL", as with picture buttons.
        if (text == null && iconResizable != null)
        {
            text = transform.Find("strText");
            if (!string.IsNullOrEmpty(strText)) setScaledText(iconResizable, text, strText);
        }
        // Comes after the panel's branch, so the icon's scale wins if a button has both.
        if (iconResizable != null) defaultScale = iconResizable.localScale;
        // Equal values mean that the first Update leaves the scale alone.
        oldScale = newScale = defaultScale;
        dafaultRotation = transform.localEulerAngles;
        myCam = UiCameras.ForButton(this, "Camera:Scene", out _);
    }

    protected override void Update()
    {
        if (csSimpleButton.Reacts(this))
        {
            // The public fields are copied in before the step and back after it, so outside
            // changes to them are respected. The copy back has the last word over what the
            // callbacks set in bPushed.
            press.bPushed = bPushed;
            press.fingerID = fingerID;
            // Without a press, a release or a touch the step changes nothing (and no delegate is made).
            var pointer = UiInput.Pointer();
            var touches = UiInput.Touches();
            if (pointer.pressed || pointer.released || touches.Count > 0) press.Step(pointer, touches, IsOver, this);
            bPushed = press.bPushed;
            fingerID = press.fingerID;
        }
        if (oldScale != newScale)
        {
            if (pan != null) pan.localScale = newScale;
            if (iconResizable != null) iconResizable.localScale = newScale;
            oldScale = newScale;
        }
        if (Rotate)
        {
            // With ZShift the button nods 10 degrees either way about its resting tilt, once in
            // about 3.14 seconds; without it the button spins a full turn in 8 seconds.
            if (ZShift)
                transform.localEulerAngles = new Vector3(dafaultRotation.X + 10f * MathF.Cos(2f * Time.time), dafaultRotation.Y, dafaultRotation.Z);
            else
                transform.Rotate(0, -45f * Time.deltaTime, 0, Space.Self);
        }
    }

    bool IsOver(Vector2 screen)
    {
        if (myCam == null) return false;
        var ray = myCam.ScreenPointToRay(new Vector3(screen, 0));
        if (!Physics.Raycast(ray, out var hit, float.PositiveInfinity, 1 << gameObject.layer)) return false;
        var body = GetComponent<Rigidbody>();
        // With a rigidbody, a hit on any collider belonging to it counts; otherwise only the
        // button's own collider does.
        if (body != null) return hit.rigidbody == body;
        var col = GetComponent<Collider>();
        return col != null && hit.collider == col;
    }

    void IPressTarget.PressDown() { bPushed = true; OnDown(); }
    void IPressTarget.PressUp() => OnUp();
    void IPressTarget.PressClick() => OnButtonClick();

    public virtual void OnDown()
    {
        tmAction = Time.time;
        oldScale = defaultScale;
        // A face of scale (1, 1, 1) becomes (1, 1, 0.3) with ZShift, as if pushed in, or 1.165 on
        // all axes without it.
        newScale = ZShift ? new Vector3(defaultScale.X, defaultScale.Y, 0.3f * defaultScale.Z) : 1.165f * defaultScale;
    }

    public virtual void OnUp()
    {
        tmAction = Time.time;
        // Takes the scale actually shown, so Update writes the resting scale only if the face has
        // left it. The panel's value wins over the icon's.
        if (iconResizable != null) oldScale = iconResizable.localScale;
        if (pan != null) oldScale = pan.localScale;
        newScale = defaultScale;
        bPushed = false;
    }

    public virtual void OnButtonClick()
    {
        if (bLocked) return;
        // The toggle flips first, so the handler already sees the new bToggle.
        setToggle(!bToggle);
        handler?.OnClick(this);
    }

    /// <summary>Acts as if the button had been clicked (the game-pad navigation sends "OnClick").</summary>
    public void OnClick() => OnButtonClick();

    /// <summary>
    /// Sets the state without telling the handler, so code can call it without causing a click.
    /// </summary>
    public void setToggle(bool on)
    {
        bToggle = on;
        if (drawToggle != null) drawToggle.sharedMaterial = matToggle[bToggle ? 1 : 0];
    }

    /// <summary>Relabels a button that has a face.</summary>
    public void setText(string label)
    {
        // Kept even when pan is still null: Start then draws this label, unless idText replaces
        // it.
        strText = label;
        if (pan != null) setScaledText(pan, text, label);
    }

    /// <summary>A text button from "UI/txtButton" at <paramref name="pos"/> (relative to the anchor when given).</summary>
    public static GameObject Create(int buttonID, string strText, csMobileHelper? handler, Vector3 pos, GameObject? anchor)
    {
        var (go, b) = Make("UI/txtButton", 23, buttonID, handler, pos, anchor);
        // Only stored here; Start puts it on the face, so the label is not there yet when this
        // returns.
        b.strText = strText;
        return go;
    }

    /// <summary>A picture button from "UI/imgButton"; the material goes on its child "cube".</summary>
    public static GameObject Create(int buttonID, Material mat, csMobileHelper? handler, Vector3 pos, GameObject? anchor)
    {
        var (go, _) = Make("UI/imgButton", 10, buttonID, handler, pos, anchor);
        var cube = go.transform.Find("cube")?.GetComponent<Renderer>();
        if (cube != null) cube.sharedMaterial = mat;
        return go;
    }

    static (GameObject, csButton) Make(string template, float tilt, int buttonID, csMobileHelper? handler, Vector3 pos, GameObject? anchor)
    {
        // The anchor lends only its world position: the button is not made its child and does not
        // follow it or take its rotation.
        var go = Instantiate(UiTemplates.Load(template), pos + (anchor != null ? anchor.transform.position : Vector3.Zero), Quaternion.Euler(tilt, 0, 0));
        var b = go.GetComponent<csButton>()!;
        b.buttonID = buttonID;
        b.handler = handler;
        return (go, b);
    }

    /// <summary>Fits a label to the face's width (through the main camera) when the holder is a text mesh.</summary>
    public static void setScaledText(Transform face, Transform? text, string label)
    {
        var qf = text?.GetComponent<csQfText>();
        if (qf == null) { csMobileHelper.setText(face, label); return; }
        var cam = Camera.main;
        var r = face.GetComponent<Renderer>();
        if (cam == null || r == null) { qf.UpdateText(label, 0, 0); return; }
        // Projects the world origin and a point one face width along x; their distance in x is the
        // width in pixels as seen at the origin, not at the face. A face that spans 300 pixels
        // gives a limit of 600.
        var a = cam.WorldToScreenPoint(Vector3.Zero);
        var b = cam.WorldToScreenPoint(new Vector3(r.bounds.size.X, 0, 0));
        qf.UpdateText(label, 2 * MathF.Abs(b.X - a.X), 0);
    }

    /// <summary>
    /// For callers that know the width themselves; a null text is ignored.
    /// </summary>
    public static void setScaledText(Transform? text, string label, float width)
    {
        var qf = text?.GetComponent<csQfText>();
        if (qf != null) qf.UpdateText(label, width, 0);
        else if (text != null) csMobileHelper.setText(text, label);
    }
}
