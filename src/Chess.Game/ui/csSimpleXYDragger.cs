using System.Numerics;
using Chess.Engine;

namespace Chess.Game.UI;

/// <summary>
/// Moves a document's content in its local x-y plane by dragging inside a window collider, with smoothing while
/// dragging and inertia after release, and by the mouse wheel over the window, inside a scroll range.
/// </summary>
public class csSimpleXYDragger : ScriptBehaviour
{
    public enum hParam { Scroll = 0, Left = 1, Center = 2, Right = 3 }
    public enum vParam { Scroll = 0, Top = 1, Center = 2, Bottom = 3 }

    public Collider? col;
    public Camera? cam;
    public hParam bScrollX = hParam.Left;
    public vParam bScrollY = vParam.Scroll;
    public float dampTime = 0.5f;
    public Rect scrollLimit = new(0, 0, 1, 1);
    public Vector3 _anchor, _dst;
    public Vector3 _dv;
    public bool bDragging;
    public int layerMask;
    /// <summary>The content's size in its own units (the window is 1 × 1), as the scroll range was last set for.</summary>
    public Vector2 contentSize = Vector2.One;
    /// <summary>How far one notch of the mouse wheel moves the content, in window heights.</summary>
    public float wheelStep = 0.15f;

    protected override void Start()
    {
        if (cam == null) cam = Camera.main;
        if (col != null) layerMask = 1 << col.gameObject.layer;
    }

    /// <summary>Sets the range for a content of size (w, h) anchored at (x, y) and places it at its aligned start.</summary>
    public void UpdateScrollRect(float x, float y, float w, float h)
    {
        scrollLimit = ScrollMath.ScrollRange(x, y, w, h);
        contentSize = new Vector2(w, h);
        float ax = bScrollX switch
        {
            hParam.Right => scrollLimit.xMax,
            hParam.Center => scrollLimit.center.X,
            _ => scrollLimit.xMin,
        };
        float ay = bScrollY switch
        {
            vParam.Bottom => scrollLimit.yMax,
            vParam.Center => scrollLimit.center.Y,
            _ => scrollLimit.yMin,
        };
        transform.localPosition = new Vector3(ax, ay, 0);
    }

    public void ScrollLeftTop() => transform.localPosition = new Vector3(scrollLimit.xMin, scrollLimit.yMin, 0);
    public void ScrollTop() => transform.localPosition = new Vector3(scrollLimit.center.X, scrollLimit.yMin, 0);
    public void ScrollPos(float y) => transform.localPosition = new Vector3(scrollLimit.center.X, Mathf.Clamp(y, scrollLimit.yMin, scrollLimit.yMax), 0);

    /// <summary>The content to a place inside the range, at rest.</summary>
    public void MoveTo(Vector2 p)
    {
        _dv = Vector3.Zero;
        transform.localPosition = new Vector3(Mathf.Clamp(p.X, scrollLimit.xMin, scrollLimit.xMax), Mathf.Clamp(p.Y, scrollLimit.yMin, scrollLimit.yMax), 0);
    }

    /// <summary>How far down the content is scrolled: 0 at its start, 1 at its end (0 when it fits the window).</summary>
    public float ScrolledFraction => scrollLimit.height > 0 && contentSize.Y > 1
        ? Mathf.Clamp01((transform.localPosition.Y - scrollLimit.yMin) / scrollLimit.height) : 0;

    /// <summary>Scrolls to a fraction of the way from the content's start (0) to its end (1).</summary>
    public void ScrollToFraction(float f)
    {
        if (contentSize.Y > 1) MoveTo(new Vector2(transform.localPosition.X, scrollLimit.yMin + Mathf.Clamp01(f) * scrollLimit.height));
    }

    /// <summary>A flick: adds to the velocity.</summary>
    public void Scroll(float dx, float dy) => _dv += new Vector3(dx, dy, 0);

    public bool isDragging() => bDragging || _dv.LengthSquared() > 1;

    public static float abssum(float s, float d) => ScrollMath.abssum(s, d);

    bool HitWindow(Vector2 screen, out Vector3 point)
    {
        point = default;
        if (cam == null || col == null) return false;
        if (!Physics.Raycast(cam.ScreenPointToRay(screen), out var hit, float.PositiveInfinity, layerMask) || hit.collider != col) return false;
        point = transform.InverseTransformPoint(hit.point);
        return true;
    }

    void Begin(Vector3 p) { _anchor = _dst = p; bDragging = true; _dv = Vector3.Zero; }

    protected override void Update()
    {
        var pointer = UiInput.Pointer();
        if (pointer.pressed)
        {
            if (HitWindow(pointer.position, out var p)) Begin(p);
        }
        else if (pointer.held)
        {
            if (HitWindow(pointer.position, out var p)) _dst = p;
        }
        else if (!pointer.released)
        {
            foreach (var t in UiInput.Touches())
            {
                if (!HitWindow(t.position, out var p)) continue;
                switch (t.phase)
                {
                    case UiTouchPhase.Began: Begin(p); break;
                    case UiTouchPhase.Moved: _dst = p; break;
                    case UiTouchPhase.Ended: bDragging = false; break;
                }
            }
        }
        else bDragging = false;

        // the wheel turned towards the reader (down) brings up what follows
        float wheel = Chess.Engine.Input.mouseScrollDelta.Y;
        if (wheel != 0 && !bDragging && bScrollY == vParam.Scroll && contentSize.Y > 1 && HitWindow(pointer.position, out _))
            MoveTo(new Vector2(transform.localPosition.X, transform.localPosition.Y - wheel * wheelStep));

        Move(Time.deltaTime, Time.fixedDeltaTime);
    }

    /// <summary>One frame of movement: follow the finger while dragging, coast otherwise; then keep inside the range.</summary>
    public void Move(float dt, float fixedStep)
    {
        if (bDragging)
        {
            _dv = Vector3.Zero;
            _anchor = Vector3.SmoothDamp(_anchor, _dst, ref _dv, 0.5f, dt);
        }
        else _dv = ScrollMath.Decay(_dv, fixedStep, dampTime);
        var pos = transform.localPosition;
        if (bScrollX == hParam.Scroll) pos.X += _dv.X;
        if (bScrollY == vParam.Scroll) pos.Y += _dv.Y;
        pos.X = Mathf.Clamp(pos.X, scrollLimit.xMin, scrollLimit.xMax);
        pos.Y = Mathf.Clamp(pos.Y, scrollLimit.yMin, scrollLimit.yMax);
        transform.localPosition = pos;
    }
}
