using System.Numerics;
using Chess.Engine;

namespace Chess.Game.UI;

/// <summary>
/// Moves a document's content in its local x-y plane by dragging inside a window collider, with smoothing while
/// dragging and inertia after release, inside a scroll range.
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
    /// <summary>How far the content reaches past the window's foot (in window heights), 0 when it fits.</summary>
    public float overflowY;
    public Vector3 _anchor, _dst;
    public Vector3 _dv;
    public bool bDragging;
    public int layerMask;

    protected override void Start()
    {
        if (cam == null) cam = Camera.main;
        if (col != null) layerMask = 1 << col.gameObject.layer;
    }

    /// <summary>Sets the range for a content of size (w, h) anchored at (x, y) and places it at its aligned start.</summary>
    public void UpdateScrollRect(float x, float y, float w, float h)
    {
        scrollLimit = ScrollMath.ScrollRange(x, y, w, h);
        overflowY = MathF.Max(0, h - 1);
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
