/*
 * Measures a document and its view once, then turns pointer input into scrolling and touch
 * messages on every frame. Recalc lines the camera up with the document's top left corner, stores
 * that position as the scroll origin and hands the document's size to the shared scroll state.
 * Update feeds the pointer to that state, which asks back through a callback for the object under
 * it, and UpdateScroll then places the camera and thumb. Until Recalc has found a document with
 * some size, Update does nothing.
 */
using System.Numerics;
using Chess.Engine;

namespace Chess.Game.UI;

/// <summary>
/// A document of scene objects seen through a scrolling camera, with a scroll bar, flick inertia and touch picking:
/// a press sends "OnFocus" to the touched object, a tap "OnClicked", a second press soon after "OnDblClicked".
/// </summary>
public class csDocumentView : csMobileHelper
{
    public Camera? camScroll;
    public Transform? document;
    public Transform? tVScroll, tHScroll;
    public Renderer? rVScroll, rHScroll;
    public bool bXScroll { get => state.bXScroll; set => state.bXScroll = value; }
    public bool bYScroll { get => state.bYScroll; set => state.bYScroll = value; }
    public float damperScroll { get => state.damperScroll; set => state.damperScroll = value; }
    public Bounds bd;
    public Vector3 dmin, dmax, wmin, wmax;
    /// <summary>
    /// camOrg is the camera position at scroll zero; camScale is the world size of one full view,
    /// which turns view units into world units.
    /// </summary>
    public Vector3 camOrg, camScale;
    public Rect region;

    /// <summary>Scroll position, size, inertia and the touched object.</summary>
    public readonly DocumentScroll state = new();

    public Vector2 xyScroll => state.xyScroll;
    public Vector2 xySize => state.xySize;
    public GameObject? goTouched => state.goTouched as GameObject;

    protected override void Start()
    {
        base.Start();
        // The state holds the touched object untyped, so sending goes through this delegate; an
        // object with no receiver for the message is passed over silently.
        state.send = (o, m) => (o as GameObject)?.SendMessage(m, null, SendMessageOptions.DontRequireReceiver);
        Recalc(Vector2.Zero);
    }

    /// <summary>Measures document and view and sets the scroll position.</summary>
    public void Recalc(Vector2 defaultScrollPosition)
    {
        if (document == null || camScroll == null) return;
        var db = csGraphics.GetBounds(document);
        // An empty document leaves all earlier measurements as they were.
        if (db.size.X == 0 && db.size.Y == 0) return;
        dmin = db.min;
        dmax = db.max;
        bd = csGraphics.GetBounds(transform);
        wmin = document.TransformPoint(bd.min);
        wmax = document.TransformPoint(bd.max);

        var c = camScroll.ViewportToWorldPoint(new Vector3(0, 1, camScroll.nearClipPlane));
        // The shift is relative to where the camera stands now, so a repeated call works from any
        // scroll position.
        camScroll.transform.position += new Vector3(bXScroll ? dmin.X - c.X : 0, bYScroll ? dmax.Y - c.Y : 0, 0);
        camOrg = camScroll.transform.position;

        var vmin = camScroll.WorldToViewportPoint(dmin);
        var vmax = camScroll.WorldToViewportPoint(dmax);
        // Sizes are in views: a document twice as tall as the camera's picture gives a height of
        // 2. The camera itself moves to the new position only at the next UpdateScroll.
        state.Reset(new Vector2(vmax.X - vmin.X, vmax.Y - vmin.Y), defaultScrollPosition);
        camScale = camScroll.ViewportToWorldPoint(new Vector3(1, 1, camScroll.nearClipPlane))
                 - camScroll.ViewportToWorldPoint(new Vector3(0, 0, camScroll.nearClipPlane));
        if (tVScroll != null) tVScroll.localScale = new Vector3(1, state.ThumbScale, 1);

        var main = Camera.main;
        if (main != null)
        {
            // Kept in screen pixels as of this call, so a moved view or resized window needs
            // another Recalc before touches match.
            var s0 = main.WorldToScreenPoint(bd.min);
            var s1 = main.WorldToScreenPoint(bd.max);
            region = Rect.MinMaxRect(MathF.Min(s0.X, s1.X), MathF.Min(s0.Y, s1.Y), MathF.Max(s0.X, s1.X), MathF.Max(s0.Y, s1.Y));
        }
    }

    public Vector2 getScrollPos() => state.xyScroll;

    /// <summary>Scrolls vertically to <paramref name="y"/> (view units, 0 top, negative further down).</summary>
    public void SetVerticalScrollPos(float y)
    {
        state.xyScroll = new Vector2(state.xyScroll.X, y);
        UpdateScroll();
    }

    /// <summary>A world point in view units of the document.</summary>
    public Vector2 WorldToViewport(Vector3 w)
    {
        var s = document?.localScale ?? Vector3.One;
        float dx = wmax.X - wmin.X, dy = wmax.Y - wmin.Y;
        // Y is measured from the top edge: with wmin.Y 0, wmax.Y 4 and scale 1, a point at 3 gives
        // -0.25.
        return new Vector2(dx == 0 ? 0 : (w.X - wmin.X) / dx * s.X, dy == 0 ? 0 : (w.Y - wmax.Y) / dy * s.Y);
    }

    public Vector2 ScreenToViewPort(Vector3 v)
    {
        var main = Camera.main;
        return main == null ? Vector2.Zero : WorldToViewport(main.ScreenToWorldPoint(v));
    }

    /// <summary>A screen point relative to the view's own bounds (0 to 1 across).</summary>
    public Vector3 ScreenToWindowPort(Vector3 v)
    {
        var main = Camera.main;
        if (main == null) return Vector3.Zero;
        var w = main.ScreenToWorldPoint(v);
        var size = bd.size;
        // Here 0 is the bottom edge, as the viewport ray in Pick expects.
        return new Vector3(size.X == 0 ? 0 : (w.X - bd.min.X) / size.X, size.Y == 0 ? 0 : (w.Y - bd.min.Y) / size.Y, 0);
    }

    public void setScrollAlpha(float a) => state.sc_falpha = a;

    protected override void Update()
    {
        if (state.xySize == Vector2.Zero) return;
        var pointer = UiInput.Pointer();
        var screen = new Vector3(pointer.position, 0);
        bool inRegion = region.Contains(pointer.position);
        // The pick is passed as a function, so the ray is cast only if the state asks for it.
        state.Touch(Time.deltaTime, inRegion, pointer.pressed, pointer.held, pointer.released,
            inRegion ? ScreenToViewPort(screen) : Vector2.Zero, () => Pick(screen));
        UpdateScroll();
        state.Coast(Time.deltaTime);
        if (rVScroll != null && state.Scrollable)
            rVScroll.material.color = new Color(1, 0.5f, 0, state.sc_alpha);
    }

    GameObject? Pick(Vector3 screen)
    {
        if (camScroll == null) return null;
        var ray = camScroll.ViewportPointToRay(ScreenToWindowPort(screen));
        return Physics.Raycast(ray, out var hit, float.PositiveInfinity, Physics.AllLayers) ? hit.collider.gameObject : null;
    }

    /// <summary>Keeps the scroll inside the document and moves the camera and the thumb to it.</summary>
    public void UpdateScroll()
    {
        state.Clamp();
        if (camScroll == null) return;
        var s = state.xyScroll;
        // Computed from the origin rather than added to the last position, so errors don't build
        // up; an axis with scrolling off stays at its origin.
        camScroll.transform.position = camOrg + new Vector3(bXScroll ? camScale.X * s.X : 0, bYScroll ? camScale.Y * s.Y : 0, 0);
        if (tVScroll != null && state.xySize.Y != 0)
        {
            var lp = tVScroll.localPosition;
            // The thumb travels along its local z: scroll 0 gives 0.5, and scroll -1 in a document
            // of height 2 gives 0.
            tVScroll.localPosition = new Vector3(lp.X, lp.Y, s.Y / state.xySize.Y + 0.5f);
        }
    }
}
