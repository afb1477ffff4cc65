using System.Numerics;
using Chess.Engine;

namespace Chess.Game.UI;

/// <summary>
/// A window on the screen through which a document camera looks at a document of scene objects; the window is cut
/// out by a scissor rectangle and the document moved by a drag handler.
/// </summary>
public class csScrollView : ScriptBehaviour
{
    public Camera? cam;
    public Transform? objScroll;
    public csClipRect? clip;
    public csSimpleXYDragger? dragger;
    public Vector2 offsetView;
    public Vector3 orgViewport;
    public bool bDirty;

    public Transform? document => objScroll;
    private readonly ScrollWindow.ViewWatch watch = new();

    protected override void Start()
    {
        RecalcViewPort();
        dragger?.ScrollLeftTop();
    }

    public void SetDirty() => bDirty = true;

    /// <summary>Destroys every child of the dragged content.</summary>
    public virtual void Clear()
    {
        if (dragger == null) return;
        foreach (Transform child in dragger.transform) Destroy(child.gameObject);
    }

    protected override void Update()
    {
        // a resized window moves the window's rectangle on the screen, not the document in it
        if (watch.Changed()) RecalcViewPort();
        if (!bDirty) return;
        Refresh();
        bDirty = false;
    }

    protected virtual void Refresh()
    {
        RecalcViewPort();
        RecalcScrollInfo();
    }

    /// <summary>The window's rectangle in the main camera's viewport, applied to the document camera.</summary>
    public void RecalcViewPort()
    {
        var window = GetComponent<Collider>();
        var main = Camera.main;
        if (window == null || main == null || cam == null) return;
        var r = ScrollWindow.Viewport(window, main, out orgViewport);
        if (clip == null || r == clip.scissorRect) return;
        cam.transform.position = new Vector3(0, 0, cam.transform.position.Z);
        clip.scissorRect = r;
        csClipRect.SetScissorRect(cam, r);
    }

    /// <summary>Places the document's minimum corner at the window's and gives the drag handler its range.</summary>
    public void RecalcScrollInfo()
    {
        if (objScroll != null && dragger != null) ScrollWindow.PlaceDocument(objScroll, dragger, offsetView, transform.lossyScale, orgViewport);
    }
}

/// <summary>A scroll view over a list of equally tall lines, with arrow buttons that flick one line.</summary>
public class csScrollView1 : csMobileHelper
{
    public Camera? cam;
    public Transform? objScroll;
    public csClipRect? clip;
    public csSimpleXYDragger? dragger;
    public Vector2 offsetView;
    public Vector3 orgViewport;
    public bool bDirty;
    public Vector3 posEntry;
    public float rLine;
    public float hLine;
    public int nSelected = -1;
    private readonly ScrollWindow.ViewWatch watch = new();

    public Transform? document => objScroll;

    /// <summary>The window's width over its height: the line ratio that makes lines as wide as the window.</summary>
    public float WindowAspect
    {
        get
        {
            var b = GetComponent<Collider>()?.bounds;
            return b is { } w && w.size.Y > 0 ? w.size.X / w.size.Y : 1;
        }
    }

    protected override void Start()
    {
        base.Start();
        RecalcViewPort();
        dragger?.ScrollLeftTop();
    }

    public void SetDirty() => bDirty = true;

    /// <summary>Starts a new list (the owner removes the old lines).</summary>
    public void Clear()
    {
        posEntry = Vector3.Zero;
        rLine = 0;
        hLine = 0;
        bDirty = true;
    }

    /// <summary>Adds a line below the last, scaled like the first (whose width becomes <paramref name="fRatio"/>); returns the line height.</summary>
    public float AddLine(Transform line, float fRatio)
    {
        if (objScroll == null) return 0;
        if (line.parent == objScroll) return fRatio;
        line.localScale = Vector3.One;
        line.SetParent(objScroll, false);
        line.localPosition = posEntry;
        if (rLine == 0)
        {
            var s = ScrollWindow.LocalSize(objScroll, csGraphics.GetBounds(line));
            if (s.X <= 0) return 0;
            rLine = fRatio / s.X;
            hLine = s.Y * rLine;
        }
        line.localScale = new Vector3(rLine, rLine, rLine);
        posEntry.Y -= hLine;
        bDirty = true;
        return hLine;
    }

    public Transform? GetLineObject(int nIndex)
        => objScroll != null && nIndex >= 0 && nIndex < objScroll.childCount ? objScroll.GetChild(nIndex) : null;

    /// <summary>Scrolls to line <paramref name="nIndex"/> at the next refresh.</summary>
    public void Scroll2(int nIndex)
    {
        nSelected = nIndex;
        bDirty = true;
    }

    /// <summary>Arrow buttons: -1 one line up, 1 one line down.</summary>
    public override bool OnClick(int idButton, object? param)
    {
        if (dragger == null || hLine == 0) return true;
        if (idButton == -1) dragger.Scroll(-1, -hLine / dragger.dampTime);
        else if (idButton == 1) dragger.Scroll(1, hLine / dragger.dampTime);
        return true;
    }

    protected override void Update()
    {
        if (watch.Changed()) RecalcViewPort();
        if (!bDirty) return;
        RecalcViewPort();
        RecalcScrollInfo();
        // the range's lower end shows the first line at the window's top; a list that fits is not moved off it
        if (nSelected >= 0 && dragger != null) dragger.ScrollPos(dragger.scrollLimit.yMin + MathF.Min(hLine * nSelected, MathF.Max(0, dragger.contentSize.Y - 1)));
        nSelected = -1;
        bDirty = false;
    }

    public void RecalcViewPort()
    {
        var window = GetComponent<Collider>();
        var main = Camera.main;
        if (window == null || main == null || cam == null) return;
        var r = ScrollWindow.Viewport(window, main, out orgViewport);
        cam.orthographicSize = main.orthographicSize;
        if (clip == null || r == clip.scissorRect) return;
        clip.scissorRect = r;
        csClipRect.SetScissorRect(cam, r);
    }

    public void RecalcScrollInfo()
    {
        if (objScroll != null && dragger != null) ScrollWindow.PlaceDocument(objScroll, dragger, offsetView, transform.lossyScale, orgViewport);
    }
}

/// <summary>The window and document arithmetic both scroll views share.</summary>
public static class ScrollWindow
{
    /// <summary>Notices that the screen's size or the main camera's view changed since it last looked (not on its first look).</summary>
    public sealed class ViewWatch
    {
        (int w, int h, float view)? seen;

        public bool Changed()
        {
            var now = (Screen.width, Screen.height, Camera.main?.orthographicSize ?? 0);
            bool changed = seen is { } before && before != now;
            seen = now;
            return changed;
        }
    }

    /// <summary>The window collider's rectangle in the main camera's viewport; <paramref name="origin"/> its world minimum.</summary>
    public static Rect Viewport(Collider window, Camera main, out Vector3 origin)
    {
        var b = window.bounds;
        origin = b.min;
        var v0 = main.WorldToViewportPoint(b.min);
        var v1 = main.WorldToViewportPoint(b.max);
        return Rect.MinMaxRect(MathF.Min(v0.X, v1.X), MathF.Min(v0.Y, v1.Y), MathF.Max(v0.X, v1.X), MathF.Max(v0.Y, v1.Y));
    }

    /// <summary>
    /// Moves the document so its minimum corner meets the window's, and gives the drag handler its range. A document
    /// set down into the window (a top margin) keeps as wide a margin below its end when scrolled to it.
    /// </summary>
    public static void PlaceDocument(Transform objScroll, csSimpleXYDragger dragger, Vector2 offsetView, Vector3 windowScale, Vector3 orgViewport)
    {
        var b = csGraphics.GetBounds(objScroll);
        var p = objScroll.position;
        objScroll.position = new Vector3(offsetView.X * windowScale.X + p.X + orgViewport.X - b.min.X,
                                         offsetView.Y * windowScale.Y + p.Y + orgViewport.Y - b.min.Y, 0);
        var size = LocalSize(objScroll, b);
        var lp = objScroll.localPosition;
        float parentScale = objScroll.parent is { } parent && parent.lossyScale.Y != 0 ? MathF.Abs(parent.lossyScale.Y) : 1;
        float margins = offsetView.Y < 0 ? -2 * offsetView.Y * windowScale.Y / parentScale : 0;
        dragger.UpdateScrollRect(lp.X, lp.Y + margins, size.X, size.Y + margins);
    }

    /// <summary>The size of a transform's bounds in another transform's local space.</summary>
    public static Vector3 LocalSize(Transform space, Bounds b)
        => Vector3.Abs(space.InverseTransformPoint(b.max) - space.InverseTransformPoint(b.min));
}
