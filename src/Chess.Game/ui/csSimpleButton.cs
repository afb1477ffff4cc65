using System.Numerics;
using Chess.Engine;

namespace Chess.Game.UI;

/// <summary>
/// A plain touch area. Reports a press and release over it as a click to its handler, a second press within half
/// a second as a double press, and gives colour feedback and a click sound when it has a <see cref="react"/> fade.
/// Only polls while some camera sees it.
/// </summary>
public class csSimpleButton : csMobileHelper, IPressTarget
{
    /// <summary>While set, no button of either kind reacts to touches or the pointer.</summary>
    public static bool block;
    /// <summary>While set, only the buttons of either kind inside this object react (a modal window's).</summary>
    public static Transform? modal;

    /// <summary>Whether a button may react now: nothing blocks it and no modal window is open elsewhere.</summary>
    public static bool Reacts(Component button) =>
        !block && (modal == null || modal.gameObject.destroyed || button.transform.IsChildOf(modal));
    /// <summary>Live buttons of both kinds; the game-pad navigation rescans when it changes.</summary>
    public static int nInstanceCount;

    public int id;
    public csMobileHelper? handler;
    public csSimpleColorLerp? react;
    public bool strictTouch;
    public Camera? myCam;
    public int fingerID = -1;
    public bool _bPushed;
    public float tDoubleClick;

    readonly SimplePress press = new();
    bool counted;

    protected override void Start()
    {
        base.Start();
        nInstanceCount++;
        counted = true;
        ChooseCamera();
    }

    protected override void OnDestroy()
    {
        if (counted) nInstanceCount--;
        counted = false;
    }

    protected override void OnBecameVisible() => enabled = true;
    protected override void OnBecameInvisible() => enabled = false;

    void ChooseCamera() => myCam = UiCameras.ForButton(this, "Camera:UnitFollow", out strictTouch);

    protected override void Update()
    {
        if (!Reacts(this)) return;
        press.pushed = _bPushed;
        press.fingerID = fingerID;
        // Without a press, a release or a touch the step changes nothing (and no delegate is made).
        var pointer = UiInput.Pointer();
        var touches = UiInput.Touches();
        if (pointer.pressed || pointer.released || touches.Count > 0) press.Step(pointer, touches, IsOver, this);
        _bPushed = press.pushed;
        fingerID = press.fingerID;
    }

    /// <summary>True when the screen point's ray hits this button's own collider.</summary>
    protected virtual bool IsOver(Vector2 screen)
    {
        if (myCam == null) ChooseCamera();
        var col = GetComponent<Collider>();
        if (myCam == null || col == null) return false;
        var ray = myCam.ScreenPointToRay(new Vector3(screen, 0));
        RaycastHit hit;
        if (strictTouch)
        {
            if (!Physics.Raycast(ray, out hit, float.PositiveInfinity, 1 << gameObject.layer)
                && !Physics.Raycast(ray, out hit, float.PositiveInfinity, Physics.AllLayers))
                return false;
        }
        else if (!Physics.Raycast(ray, out hit, float.PositiveInfinity, Physics.AllLayers)) return false;
        return hit.collider == col;
    }

    void IPressTarget.PressDown() => OnDown();
    void IPressTarget.PressUp() => OnUp();
    void IPressTarget.PressClick() => OnClick();

    protected virtual void OnDown()
    {
        if (react != null) react.on = true;
        if (Time.time < tDoubleClick)
        {
            tDoubleClick = 0;
            OnDblClick();
        }
        else tDoubleClick = Time.time + DoubleClickWindow.Window;
    }

    protected virtual void OnUp()
    {
        if (react != null) react.on = false;
    }

    protected virtual void OnClick()
    {
        if (react != null)
        {
            bool ok = handler != null && handler.OnClick(id, this);
            csSimpleSpotSound.Create(ok ? "Button" : "ButtonFail");
        }
        else handler?.OnClick(id, this);
    }

    protected virtual void OnDblClick() { }
}
