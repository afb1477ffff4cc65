using System.Numerics;
using Chess.Engine;

namespace Chess.Game.UI;

/// <summary>
/// Pins a group of objects to a screen edge or the centre, with margins in design pixels, and rescales it for the
/// screen's aspect against the 800 × 480 design screen.
/// </summary>
public partial class csUIAlign : ScriptBehaviour
{
    public Camera? Cam;
    public bool ignoreLocalPosition;
    public Horizontal hAlign = Horizontal.Center;
    public float hMargin;
    public Vertical vAlign = Vertical.Center;
    public float vMargin;
    public bool combineChildren;
    public Rescale rescale = Rescale.Both;

    Vector3 restScale = Vector3.One;

    protected override void Awake()
    {
        if (Cam == null) Cam = Camera.main;
        restScale = transform.localScale;
    }

    protected override void Start() => Recalc(true);

    public void Recalc(bool bScale)
    {
        var cam = Cam ?? Camera.main;
        if (cam == null) return;
        float w = cam.pixelWidth, h = cam.pixelHeight;
        if (w <= 0 || h <= 0) return;
        var p0 = cam.ScreenToWorldPoint(new Vector3(0, 0, Depth(cam)));
        var p1 = cam.ScreenToWorldPoint(new Vector3(w, h, Depth(cam)));
        var (sx, sy) = DesignScreen.Factors(w, h);
        float marginSy = sy;
        // rescaling only when asked; otherwise the plain scale
        if (bScale) (transform.localScale, marginSy) = LayoutMath.AlignScale(restScale, w, h, rescale);
        else transform.localScale = Vector3.One;

        var b = GroupBounds(transform);
        var pos = transform.position;
        if (ignoreLocalPosition)
        {
            var shift = b.center - pos;
            foreach (Transform child in transform) child.position -= shift;
            b = GroupBounds(transform);
        }

        var (ax, xs) = LayoutMath.HorizontalAnchor(hAlign, w);
        var (ay, ys) = LayoutMath.VerticalAnchor(vAlign, h);
        var anchor = cam.ScreenToWorldPoint(new Vector3(ax, ay, Depth(cam)));
        float x = anchor.X + xs * b.extents.X + (p1.X - p0.X) / w * hMargin * sx;
        float y = anchor.Y + ys * b.extents.Y + (p0.Y - p1.Y) / h * vMargin * marginSy;
        if (ignoreLocalPosition)
        {
            x += b.center.X - transform.position.X;
            y += b.center.Y - transform.position.Y;
        }
        transform.position = new Vector3(x, y, transform.position.Z);
    }

    float Depth(Camera cam) => Vector3.Dot(transform.position - cam.transform.position, cam.transform.forward);

    /// <summary>
    /// An object's renderer bounds (or a zero box at its position, which is final when it carries a text mesh)
    /// merged with the non-empty bounds of its active children.
    /// </summary>
    public static Bounds GroupBounds(Transform t)
    {
        var r = t.GetComponent<Renderer>();
        var b = r != null ? r.bounds : new Bounds(t.position, Vector3.Zero);
        if (r == null && t.GetComponent<csQfText>() != null) return b;
        bool empty = b.size == Vector3.Zero;
        foreach (Transform child in t)
        {
            if (!child.gameObject.activeSelf) continue;
            var cb = GroupBounds(child);
            if (cb.size == Vector3.Zero) continue;
            if (empty) { b = cb; empty = false; }
            else b.Encapsulate(cb);
        }
        return b;
    }
}

/// <summary>Widens an object, or a camera's view, for the screen's aspect against the design screen.</summary>
public class csRescaler : ScriptBehaviour
{
    public enum MODE { NONE = 0, LOCAL_SCALE = 1, CAMERA_VIEWPORT = 2 }

    public MODE mode = MODE.LOCAL_SCALE;
    public bool bExtendWidth;
    public Camera? viewCam;
    public float rx, ry;

    protected override void Awake()
    {
        (rx, ry) = DesignScreen.Factors(Screen.width, Screen.height);
        if (ry == 0) return;
        float a = rx / ry;
        switch (mode)
        {
            case MODE.LOCAL_SCALE:
                transform.localScale = new Vector3(transform.localScale.X * a, transform.localScale.Y, transform.localScale.Z);
                break;
            case MODE.CAMERA_VIEWPORT:
                var cam = viewCam ?? GetComponent<Camera>();
                viewCam = cam;
                if (cam == null) break;
                if (a < 1)
                {
                    if (cam.orthographic) cam.orthographicSize /= a;
                    else cam.fieldOfView /= a;
                }
                else if (a > 1 && bExtendWidth)
                    transform.localScale = new Vector3(transform.localScale.X * a, transform.localScale.Y, transform.localScale.Z);
                break;
        }
    }
}
