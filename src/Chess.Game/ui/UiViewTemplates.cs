using System.Numerics;
using Chess.Engine;

namespace Chess.Game.UI;

/// <summary>
/// Templates of the scroll and text views: "UI/pfScrollList" (a list window over a document camera),
/// "UI/pfTextView2" (a paper of 3D text with a scroll bar and action buttons), "UI/pfDocumentView" (a scrolled document
/// with a scroll bar) and "UI/pfInputBox" (a text field).
/// </summary>
public static class UiViewTemplates
{
    public static void Register()
    {
        Templates.Register("UI/pfScrollList", () => BuildScrollList(6f, 4.2f));
        Templates.Register("UI/pfTextView2", BuildTextView2);
        Templates.Register("UI/pfDocumentView", BuildDocumentView);
        Templates.Register("UI/pfInputBox", BuildInputBox);
    }

    /// <summary>
    /// A window of w × h world units on the static-UI layer, with a document root on the scroll-item layer whose unit
    /// is the window's height (the window is <c>w / h</c> × 1; lines as wide as the window are added with that ratio),
    /// and a document camera that draws that layer inside the window. The content stays at the window's left edge.
    /// </summary>
    static GameObject BuildScrollList(float w, float h) => BuildScrollWindow("pfScrollList", w, h, out _, out _);

    static GameObject BuildScrollWindow(string name, float w, float h, out csScrollView1 view, out Transform document)
    {
        var root = new GameObject(name) { layer = UiCameras.LayerStaticUI };
        var frame = UiArt.Panel(root.transform, "Frame", UiArt.Style.Panel, w + 0.3f, h + 0.3f);
        frame.transform.localPosition = new Vector3(0, 0, 0.2f);
        var window = new GameObject("Window") { layer = UiCameras.LayerStaticUI };
        window.transform.SetParent(root.transform, false);
        var col = window.AddComponent<BoxCollider>();
        col.size = new Vector3(w, h, 0.1f);
        view = window.AddComponent<csScrollView1>();

        var docFrame = new GameObject("DocFrame") { layer = UiCameras.LayerScrollItem };
        docFrame.transform.SetParent(root.transform, false);
        docFrame.transform.localScale = new Vector3(h, h, h);
        var doc = new GameObject("Document") { layer = UiCameras.LayerScrollItem };
        doc.transform.SetParent(docFrame.transform, false);
        var dragger = doc.AddComponent<csSimpleXYDragger>();
        dragger.col = col;
        // wider than one unit: the right end of the range keeps the content's left edge on the window's
        dragger.bScrollX = csSimpleXYDragger.hParam.Right;
        document = doc.transform;

        var camGo = new GameObject("Camera:Document") { layer = UiCameras.LayerScrollItem };
        camGo.transform.SetParent(root.transform, false);
        var cam = camGo.AddComponent<Camera>();
        cam.orthographic = true;
        cam.clearFlags = CameraClearFlags.Depth;
        cam.depth = 10;
        cam.cullingMask = 1 << UiCameras.LayerScrollItem;
        var clip = camGo.AddComponent<csClipRect>();
        camGo.AddComponent<FollowMainCamera>();

        view.cam = cam;
        view.objScroll = doc.transform;
        view.clip = clip;
        view.dragger = dragger;
        return root;
    }

    static GameObject BuildTextView2()
    {
        const float w = 9f, h = 6.4f;
        var root = BuildScrollWindow("pfTextView2", w, h, out var view, out var document);
        root.transform.Find("Frame")!.gameObject.SetActive(false);
        var paper = UiArt.Panel(root.transform, "Paper", UiArt.Style.Paper, w + 0.2f, h + 0.2f);
        paper.transform.localPosition = new Vector3(0, 0, 0.2f);
        var title = UiArt.Text(root.transform, "Title", UiTheme.TitleSize);
        title.transform.localPosition = new Vector3(0, h / 2 + 0.55f, -0.05f);
        // the body: unscaled text inside the window-sized document units
        var body = UiArt.Text(document, "Paper", UiTheme.TitleSize, TextAnchor.UpperLeft, new Color(0.16f, 0.15f, 0.13f, 1));
        body.gameObject.layer = UiCameras.LayerScrollItem;
        body.transform.localScale = new Vector3(1 / h, 1 / h, 1 / h);
        BuildScrollBar(root.transform, view.dragger!, new Vector3(w / 2 + 0.35f, 0, 0), h);
        var tv = root.AddComponent<csSimpleTextView2>();
        tv.mView = view;
        tv.Title = title.transform;
        tv.Body = view.GetComponent<Collider>();
        tv.mPaper = body;
        view.offsetView = new Vector2(tv.Left_Margin, -tv.Top_Margine);
        return root;
    }

    /// <summary>A scroll bar of <paramref name="length"/> world units for a view's drag handler, centred at <paramref name="at"/>.</summary>
    static csScrollBar BuildScrollBar(Transform parent, csSimpleXYDragger dragger, Vector3 at, float length)
    {
        var go = new GameObject("ScrollBar") { layer = UiCameras.LayerStaticUI };
        go.transform.SetParent(parent, false);
        go.transform.localPosition = at;
        var col = go.AddComponent<BoxCollider>();
        col.size = new Vector3(0.4f, length, 0.1f);
        UiArt.Quad(go.transform, "Track", 0.12f, length, UiArt.Flat(new Color(1, 1, 1, 0.1f)));
        var thumb = new GameObject("Thumb") { layer = UiCameras.LayerStaticUI };
        thumb.transform.SetParent(go.transform, false);
        thumb.transform.localPosition = new Vector3(0, 0, -0.01f);
        UiArt.Quad(thumb.transform, "Face", 0.16f, length, UiArt.Flat(UiArt.Theme(UiTheme.AccentDim)));
        var bar = go.AddComponent<csScrollBar>();
        bar.dragger = dragger;
        bar.thumb = thumb.transform;
        bar.track = col;
        bar.length = length;
        return bar;
    }

    static GameObject BuildDocumentView()
    {
        const float w = 7f, h = 4.6f;
        var root = new GameObject("pfDocumentView") { layer = UiCameras.LayerStaticUI };
        UiArt.Panel(root.transform, "Frame", UiArt.Style.Panel, w + 0.3f, h + 0.3f).transform.localPosition = new Vector3(0, 0, 0.2f);
        var viewGo = new GameObject("View") { layer = UiCameras.LayerStaticUI };
        viewGo.transform.SetParent(root.transform, false);
        var area = UiArt.Quad(viewGo.transform, "Area", w, h, UiArt.Flat(Color.clear));
        area.transform.localPosition = new Vector3(0, 0, 0.1f);
        var dv = viewGo.AddComponent<csDocumentView>();

        // the document lives far from the scene on the scroll-item layer, seen by its own camera through the view
        var doc = new GameObject("Document") { layer = UiCameras.LayerScrollItem };
        doc.transform.SetParent(root.transform, false);
        doc.transform.localPosition = new Vector3(300, 0, 0);
        var camGo = new GameObject("Camera:Document") { layer = UiCameras.LayerScrollItem };
        camGo.transform.SetParent(root.transform, false);
        camGo.transform.localPosition = new Vector3(300, 0, -10);
        var cam = camGo.AddComponent<Camera>();
        cam.orthographic = true;
        cam.orthographicSize = h / 2;
        cam.clearFlags = CameraClearFlags.Depth;
        cam.depth = 11;
        cam.cullingMask = 1 << UiCameras.LayerScrollItem;
        camGo.AddComponent<DocumentViewport>().area = area.GetComponent<MeshRenderer>();

        var track = UiArt.Quad(viewGo.transform, "Track", 0.08f, h - 0.2f, UiArt.Flat(new Color(1, 1, 1, 0.08f)));
        track.transform.localPosition = new Vector3(w / 2 - 0.12f, 0, 0);
        var thumbHolder = new GameObject("VScroll") { layer = UiCameras.LayerStaticUI };
        thumbHolder.transform.SetParent(viewGo.transform, false);
        thumbHolder.transform.localPosition = new Vector3(w / 2 - 0.12f, 0, -0.01f);
        var thumb = UiArt.Quad(thumbHolder.transform, "Thumb", 0.08f, h - 0.2f, UiArt.Flat(new Color(1, 0.5f, 0, 0)));
        dv.camScroll = cam;
        dv.document = doc.transform;
        dv.tVScroll = thumbHolder.transform;
        dv.rVScroll = thumb.GetComponent<MeshRenderer>();
        thumbHolder.AddComponent<ThumbPlacement>().height = h - 0.2f;
        return root;
    }

    static GameObject BuildInputBox()
    {
        var root = new GameObject("pfInputBox") { layer = UiCameras.LayerStaticUI };
        var field = UiArt.Panel(root.transform, "Field", UiArt.Style.Field, 4.6f, 0.62f);
        var col = field.AddComponent<BoxCollider>();
        col.size = new Vector3(4.6f, 0.62f, 0.1f);
        var text = UiArt.Text(root.transform, "Text", UiTheme.LabelSize, TextAnchor.MiddleLeft);
        text.transform.localPosition = new Vector3(-2.1f, 0, -0.03f);
        text.maxWidth = 4.2f / csQfText.fontScale;
        var box = root.AddComponent<csQfInputBox>();
        box.qfText = text;
        var touch = field.AddComponent<csSimpleButton>();
        touch.handler = box;
        var react = field.AddComponent<csSimpleColorLerp>();
        react.onColor = new Color(1.2f, 1.2f, 1.2f, 1);
        react.offColor = Color.white;
        touch.react = react;
        return root;
    }
}

/// <summary>Keeps a document camera where the main camera is, so the two draw the same world.</summary>
public class FollowMainCamera : ScriptBehaviour
{
    protected override void LateUpdate()
    {
        var main = Camera.main;
        var cam = GetComponent<Camera>();
        if (main == null || cam == null || ReferenceEquals(main, cam)) return;
        transform.position = main.transform.position;
        transform.rotation = main.transform.rotation;
        cam.orthographic = main.orthographic;
        cam.orthographicSize = main.orthographicSize;
        cam.fieldOfView = main.fieldOfView;
    }
}

/// <summary>
/// Gives a document view's camera the viewport of the view's area on the screen and a view as tall as the area,
/// and has the view measure itself again whenever either changes (the view may be moved or scaled after it is made).
/// </summary>
public class DocumentViewport : ScriptBehaviour
{
    public Renderer? area;

    protected override void Start() => Fit();
    protected override void LateUpdate() => Fit();

    void Fit()
    {
        var main = Camera.main;
        var cam = GetComponent<Camera>();
        if (main == null || cam == null || area == null) return;
        var b = area.bounds;
        var v0 = main.WorldToViewportPoint(b.min);
        var v1 = main.WorldToViewportPoint(b.max);
        var r = ScrollMath.ClampViewport(Rect.MinMaxRect(MathF.Min(v0.X, v1.X), MathF.Min(v0.Y, v1.Y), MathF.Max(v0.X, v1.X), MathF.Max(v0.Y, v1.Y)));
        float size = b.size.Y / 2;
        if (cam.rect == r && MathF.Abs(cam.orthographicSize - size) < 1e-5f) return;
        cam.rect = r;
        cam.orthographicSize = size;
        var view = area.transform.parent?.GetComponent<csDocumentView>();
        view?.Recalc(view.getScrollPos());
    }
}

/// <summary>Places a document view's scroll-bar thumb along its track from the view's scroll position.</summary>
public class ThumbPlacement : ScriptBehaviour
{
    public float height;

    protected override void LateUpdate()
    {
        var view = transform.parent?.GetComponent<csDocumentView>();
        var thumb = transform.childCount > 0 ? transform.GetChild(0) : null;
        if (view == null || thumb == null) return;
        var size = view.xySize;
        float f = size.Y > 1 ? 1 / size.Y : 1;
        float travel = height * (1 - f);
        float p = size.Y > 1 ? -view.xyScroll.Y / (size.Y - 1) : 0;
        // the holder is already scaled to the visible fraction by the view
        thumb.localPosition = new Vector3(0, (travel / 2 - p * travel) / f, 0);
    }
}
