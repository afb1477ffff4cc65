/*
 * Checks scrolling, clipping and screen layout on a headless engine. `ScrollTests` works on one
 * 800 × 480 screen: it sets up a dragger, camera or scroll list, lets frames run where the
 * component needs them, and compares positions with values worked out from window and line sizes.
 * `LayoutTests` needs a different screen size for each data row, so `Run` starts an engine through
 * the nested `Screen`, performs the checks and disposes it. Expected layout values follow from the
 * ratio between the tested screen and the 800 × 480 design.
 */
using System.Numerics;
using Chess.Engine;
using Chess.Game.UI;

namespace Chess.Game.Tests.UI;

public sealed class ScrollTests : UiEngineTest
{
    [Fact]
    public void ScrollRectPlacesTheContentAtItsTopLeft()
    {
        var d = new GameObject("doc").AddComponent<csSimpleXYDragger>();
        // The window counts as 1 × 1, so content of 3 × 5 can travel 3 − 1 = 2 and 5 − 1 = 4. The
        // limit therefore starts at (−2, −4), which is also where the content is first placed.
        d.UpdateScrollRect(0, 0, 3, 5);
        Assert.Equal(new Rect(-2, -4, 2, 4), d.scrollLimit);
        Assert.Equal(new Vector3(-2, -4, 0), d.transform.localPosition);
        // Right takes the upper end of the X range, −2 + 2 = 0, and Center the middle of the Y
        // range, −4 + 4 / 2 = −2.
        d.bScrollX = csSimpleXYDragger.hParam.Right;
        d.bScrollY = csSimpleXYDragger.vParam.Center;
        d.UpdateScrollRect(0, 0, 3, 5);
        Assert.Equal(new Vector3(0, -2, 0), d.transform.localPosition);
        // A scroll far beyond the range stops at its lower end, −4.
        d.ScrollPos(-10);
        Assert.Equal(-4, d.transform.localPosition.Y);
    }

    [Fact]
    public void FlickCoastsWithOnePercentLossPerFrame()
    {
        var d = new GameObject("doc").AddComponent<csSimpleXYDragger>();
        d.bScrollX = csSimpleXYDragger.hParam.Scroll;
        // The flick travels about 125 units in all, so these wide limits keep an edge from
        // stopping it.
        d.scrollLimit = new Rect(-1000, -1000, 2000, 2000);
        d.Scroll(2, 0);
        Assert.True(d.isDragging());
        for (int i = 0; i < 100; i++) d.Move(1f / 60, 0.02f);
        Assert.Equal(2 * MathF.Pow(0.99f, 100), d._dv.X, 4);
        // each frame decays first and then moves
        Assert.Equal(2 * 0.99f * (1 - MathF.Pow(0.99f, 100)) / 0.01f, d.transform.localPosition.X, 1);
        // The content still has speed here; coasting does not count as dragging.
        Assert.False(d.isDragging());
    }

    [Fact]
    public void ScissorRectangleIsCutToTheScreenAndKeepsThePicture()
    {
        // Both points are taken before the cut, because `SetScissorRect` changes what the camera
        // maps where. The rectangle is cut to x 0 to 0.4 and y 0.2 to 1, so these are its top
        // right corner and its centre.
        var corner = Cam.ViewportToWorldPoint(new Vector3(0.4f, 1f, 10));
        var inside = Cam.ViewportToWorldPoint(new Vector3(0.2f, 0.6f, 10));
        csClipRect.SetScissorRect(Cam, new Rect(-0.1f, 0.2f, 0.5f, 0.9f));
        Assert.Equal(0, Cam.rect.x);
        Assert.Equal(0.2f, Cam.rect.y, 5);
        Assert.Equal(0.4f, Cam.rect.width, 5);
        Assert.Equal(0.8f, Cam.rect.height, 5);
        // what the whole screen showed at the rectangle's corner is now the corner of the cut viewport
        var v = Cam.WorldToViewportPoint(corner);
        Assert.Equal(1, v.X, 3);
        Assert.Equal(1, v.Y, 3);
        var m = Cam.WorldToViewportPoint(inside);
        Assert.Equal(0.5f, m.X, 3);
        Assert.Equal(0.5f, m.Y, 3);
    }

    [Fact]
    public void BoundsOfEmptyAndOfAParentOfOneRenderer()
    {
        var empty = new GameObject("empty");
        empty.SetActive(false);
        Assert.Equal(Vector3.Zero, csGraphics.GetBounds(empty.transform).size);
        var parent = new GameObject("parent");
        parent.transform.position = new Vector3(5, 5, 0);
        var child = UiArt.Quad(parent.transform, "child", 2, 1, UiArt.Flat(Color.white));
        // With the child moved off the parent's origin, a box that also took in the parent's own
        // position would have a different centre and width.
        child.transform.localPosition = new Vector3(1, 0, 0);
        var b = csGraphics.GetBounds(parent.transform);
        Assert.Equal(child.GetComponent<MeshRenderer>()!.bounds.center, b.center);
        Assert.Equal(2, b.size.X, 4);
    }

    [Fact]
    public void ListScrollsUnderADragAndCoastsAfterIt()
    {
        var go = EngineObject.Instantiate(UiTemplates.Load("UI/pfScrollList"), Vector3.Zero, Quaternion.Identity);
        var view = go.GetComponentInChildren<csScrollView1>()!;
        for (int i = 0; i < 12; i++)
        {
            var line = new GameObject("line" + i) { layer = UiCameras.LayerScrollItem };
            // The offset of half the quad's size puts its top left corner at the line's origin, so
            // the line's position is also its top edge.
            UiArt.Quad(line.transform, "bg", 6, 0.6f, UiArt.Flat(Color.white), UiCameras.LayerScrollItem).transform.localPosition = new Vector3(3, -0.3f, 0);
            Assert.True(view.AddLine(line.transform, view.WindowAspect) > 0);
        }
        // Lines are added first, then the view is marked dirty once and given two frames before
        // anything is measured.
        view.SetDirty();
        Frames(2);
        // a 0.6-tall line in a 4.2-tall window, each as wide as the window
        Assert.Equal(0.6f / 4.2f, view.hLine, 4);
        // drawn at their own proportions: 6 × 0.6 world units
        var bg = view.GetLineObject(0)!.Find("bg")!.GetComponent<MeshRenderer>()!.bounds.size;
        Assert.Equal(6, bg.X, 3);
        Assert.Equal(0.6f, bg.Y, 3);
        var doc = view.objScroll!;
        var dragger = view.dragger!;
        // the first line starts at the window's top
        Assert.Equal(2.1f, view.GetLineObject(0)!.position.Y, 3);
        // Twelve lines take 12 × 0.6 / 4.2 ≈ 1.71 window heights; less the one window in view,
        // about 0.71 is left to scroll.
        Assert.Equal(12 * 0.6f / 4.2f - 1, dragger.scrollLimit.height, 3);
        float start = doc.localPosition.Y;
        Assert.Equal(dragger.scrollLimit.yMin, start, 4);
        // The drag goes upwards by 3 world units. Injected input uses design coordinates measured
        // from the top left, so the points are converted first.
        var from = Design(new Vector3(0, -1.5f, 0));
        var to = Design(new Vector3(0, 1.5f, 0));
        InputInjector.PointerDown(from.X, from.Y);
        for (int i = 1; i <= 10; i++) InputInjector.PointerMove(from.X, from.Y + (to.Y - from.Y) * i / 10);
        Frames(12);
        Assert.True(dragger.bDragging);
        Assert.True(doc.localPosition.Y > start);
        InputInjector.PointerUp(to.X, to.Y);
        // Two seconds of coasting after the release must leave the list inside its limits.
        Frames(120);
        Assert.False(dragger.bDragging);
        Assert.InRange(doc.localPosition.Y, dragger.scrollLimit.yMin, dragger.scrollLimit.yMax);
        // the arrow buttons flick one line's worth
        view.OnClick(1, null);
        Assert.True(dragger._dv.Y > 0);
    }

    [Theory]
    [InlineData(4, 2, 0)]      // a list that fits the window (seven lines) stays with its first line at the top
    [InlineData(12, 3, 3)]     // a longer one brings the line to the top
    [InlineData(12, 11, 5)]    // as far as its last line at the window's foot
    public void ScrollingToALineMovesTheListNoFurtherThanItsEnd(int lines, int line, int movedBy)
    {
        var go = EngineObject.Instantiate(UiTemplates.Load("UI/pfScrollList"), Vector3.Zero, Quaternion.Identity);
        var view = go.GetComponentInChildren<csScrollView1>()!;
        for (int i = 0; i < lines; i++)
        {
            var l = new GameObject("line" + i) { layer = UiCameras.LayerScrollItem };
            UiArt.Quad(l.transform, "bg", 6, 0.6f, UiArt.Flat(Color.white), UiCameras.LayerScrollItem).transform.localPosition = new Vector3(3, -0.3f, 0);
            view.AddLine(l.transform, view.WindowAspect);
        }
        view.SetDirty();
        Frames(2);
        view.Scroll2(line);
        Frames(2);
        // the first line's top, 0.6 world units a line above the window's top (2.1)
        Assert.Equal(2.1f + 0.6f * movedBy, view.GetLineObject(0)!.position.Y, 3);
    }
}

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other, which matters because
/// these checks read the static `Camera.main`.
/// </summary>
[Collection(Collections.Engine)]
public sealed class LayoutTests
{
    static void Run(int w, int h, Action check)
    {
        var t = new Screen(w, h);
        // The engine is disposed even when a check throws, so a failed row does not leave its
        // screen behind for the next one.
        try { check(); } finally { t.Dispose(); }
    }

    /// <summary>
    /// `UiEngineTest` starts the engine in its constructor; deriving a small class lets each data
    /// row choose the size, which a test class's own base call could not.
    /// </summary>
    sealed class Screen : UiEngineTest
    {
        public Screen(int w, int h) : base(w, h) { }
        public Camera Camera => Cam;
    }

    /// <summary>
    /// Alignment and margins are set after the component is added, so callers run a frame before
    /// they measure the group.
    /// </summary>
    static csUIAlign Group(csUIAlign.Horizontal ha, csUIAlign.Vertical va, float hm = 0, float vm = 0)
    {
        var go = new GameObject("group");
        UiArt.Quad(go.transform, "q", 2, 1, UiArt.Flat(Color.white));
        var a = go.AddComponent<csUIAlign>();
        a.hAlign = ha;
        a.vAlign = va;
        a.hMargin = hm;
        a.vMargin = vm;
        return a;
    }

    [Theory]
    [InlineData(800, 480, 1f)]
    [InlineData(1280, 720, 1f)]
    [InlineData(1024, 768, 0.8f)]
    public void GroupPinnedTopLeftWithBothRescale(int w, int h, float scale)
    {
        Run(w, h, () =>
        {
            var a = Group(csUIAlign.Horizontal.Left, csUIAlign.Vertical.Top);
            HeadlessTest.Frames(1);
            Assert.Equal(scale, a.transform.localScale.X, 3);
            var b = csUIAlign.GroupBounds(a.transform);
            var cam = Camera.main!;
            // The camera stands at z = −10, so a depth of 10 gives a point on the plane z = 0
            // where the group lies.
            var topLeft = cam.ViewportToWorldPoint(new Vector3(0, 1, 10));
            Assert.Equal(topLeft.X, b.min.X, 3);
            Assert.Equal(topLeft.Y, b.max.Y, 3);
        });
    }

    [Theory]
    [InlineData(800, 480)]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    public void MarginsAreDesignPixels(int w, int h)
    {
        Run(w, h, () =>
        {
            var a = Group(csUIAlign.Horizontal.Right, csUIAlign.Vertical.Bottom, -80, -48);
            HeadlessTest.Frames(1);
            var b = csUIAlign.GroupBounds(a.transform);
            var cam = Camera.main!;
            var s = cam.WorldToScreenPoint(new Vector3(b.max.X, b.min.Y, 0));
            // At 1280 × 720 the factors are 1.6 and 1.5, so margins of −80 and −48 become 128
            // pixels from the right edge and 72 from the bottom.
            float sx = w / 800f, sy = h / 480f;
            Assert.Equal(w - 80 * sx, s.X, 1);
            // a negative vertical margin moves up from the bottom edge
            Assert.Equal(48 * sy, s.Y, 1);
        });
    }

    [Theory]
    [InlineData(1280, 720, 1.6f / 1.5f, 5f)]
    [InlineData(1024, 768, 0.8f, 6.25f)]
    [InlineData(800, 480, 1f, 5f)]
    public void Rescaler(int w, int h, float widen, float ortho)
    {
        Run(w, h, () =>
        {
            var go = new GameObject("widen");
            go.AddComponent<csRescaler>();
            Assert.Equal(widen, go.transform.localScale.X, 3);
            // No frame runs before either assertion, so the rescaler has to act as soon as it is
            // added or instantiated. Building a template lets `mode` be set before the live copy
            // appears.
            var pf = Templates.Build("test/rescaledCamera", () =>
            {
                var camGo = new GameObject("cam");
                var cam = camGo.AddComponent<Camera>();
                cam.orthographic = true;
                cam.orthographicSize = 5;
                camGo.AddComponent<csRescaler>().mode = csRescaler.MODE.CAMERA_VIEWPORT;
                return camGo;
            });
            var copy = EngineObject.Instantiate(pf);
            Assert.Equal(ortho, copy.GetComponent<Camera>()!.orthographicSize, 3);
        });
    }
}
