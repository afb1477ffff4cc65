/*
 * Exercises the text input box, the scrolling document view and the two text views with injected
 * keys and pointer events. The tests build a control from its template or as a component, let
 * frames pass so that it sets itself up, inject input, and let more frames pass before reading the
 * result. Two things are static and shared between instances: the input box being edited with its
 * keyboard, and the callback of each text view type, which the tests clear when done.
 */
using System.Numerics;
using Chess.Core.Text;
using Chess.Engine;
using Chess.Game.UI;

namespace Chess.Game.Tests.UI;

public sealed class InputBoxTests : UiEngineTest
{
    /// <summary>
    /// Collects the commits of the boxes a test makes, so a double or unwanted commit shows up.
    /// </summary>
    readonly List<string> results = [];

    csQfInputBox Box(Vector3 at, int maxBytes, string initial = "")
    {
        var box = EngineObject.Instantiate(UiTemplates.Load("UI/pfInputBox"), at, Quaternion.Identity).GetComponent<csQfInputBox>()!;
        box.nMaxByte = maxBytes;
        box.SetDefault(initial);
        // Set after SetDefault, so the initial text can't end up in results.
        box.cbResult = s => results.Add(s);
        return box;
    }

    [Fact]
    public void ThirtyHangulSyllablesInFortyBytesCommitThirteen()
    {
        var box = Box(Vector3.Zero, 40);
        Frames(1);
        Click(Vector3.Zero);
        Assert.Same(box, csQfInputBox.editing);
        InputInjector.Type(string.Concat(Enumerable.Repeat("가나다", 10)));
        Frames(2);
        // A Hangul syllable takes 3 bytes in UTF-8: 13 make 39, and a fourteenth would make 42.
        // The limit already holds while typing, before the commit.
        Assert.Equal(13, box.strMaking.Length);
        InputInjector.KeyPress(KeyCode.Return);
        Frames(3);
        Assert.Null(csQfInputBox.editing);
        Assert.Equal(13, box.GetLength());
        Assert.Equal([box.strShown], results);
        Assert.Equal(box.strShown, box.qfText!.strText);
    }

    [Fact]
    public void CancellingLeavesTheTextUnchanged()
    {
        var box = Box(Vector3.Zero, 40, "Guest");
        Frames(1);
        box.SetFocus(true);
        InputInjector.Type("xyz");
        Frames(2);
        // Typing continues after the existing text in strMaking; strShown keeps the old text until
        // a commit.
        Assert.Equal("Guestxyz", box.strMaking);
        InputInjector.KeyPress(KeyCode.Escape);
        Frames(3);
        Assert.Equal("Guest", box.strShown);
        Assert.Equal("Guest", box.qfText!.strText);
        Assert.Empty(results);
    }

    [Fact]
    public void FocusingAnotherBoxCommitsTheFirstOnce()
    {
        var a = Box(new Vector3(0, 2, 0), 20);
        var b = Box(new Vector3(0, -2, 0), 20);
        Frames(1);
        a.SetFocus(true);
        InputInjector.Type("first");
        Frames(2);
        // Only one box can be edited at a time, so focusing b first commits a.
        b.SetFocus(true);
        Frames(2);
        Assert.Equal("first", a.strShown);
        Assert.Same(b, csQfInputBox.editing);
        // b closes with nothing typed and adds nothing to results.
        b.SetFocus(false);
        Assert.Null(csQfInputBox.keyboard);
        Assert.Equal(["first"], results);
    }

    [Fact]
    public void DestroyingTheEditedBoxDropsTheTyping()
    {
        var a = Box(Vector3.Zero, 20);
        Frames(1);
        a.SetFocus(true);
        // Kept in a local so that the keyboard can still be checked after the box is gone.
        var kb = csQfInputBox.keyboard!;
        EngineObject.Destroy(a.gameObject);
        Frames(1);
        Assert.False(kb.active);
        Assert.Null(csQfInputBox.editing);
        Assert.Empty(results);
    }
}

public sealed class DocumentViewTests : UiEngineTest
{
    /// <summary>
    /// Records what the view sends. The methods are private and have no caller here: they are
    /// reached by name, so renaming one would silently break the tests.
    /// </summary>
    sealed class Item : ScriptBehaviour
    {
        public readonly List<string> Log = [];
        void OnFocus() => Log.Add("focus");
        void OnClicked() => Log.Add("clicked");
        void OnDblClicked() => Log.Add("double");
    }

    csDocumentView view = null!;
    Item first = null!;

    /// <summary>
    /// Stacks items one unit apart and 0.9 high, from the top down. Recalc comes last, as it
    /// measures the items, and it starts the view at the top.
    /// </summary>
    void Build(int items)
    {
        var go = EngineObject.Instantiate(UiTemplates.Load("UI/pfDocumentView"), Vector3.Zero, Quaternion.Identity);
        view = go.GetComponentInChildren<csDocumentView>()!;
        for (int i = 0; i < items; i++)
        {
            var line = UiArt.Quad(view.document, "item" + i, 6.6f, 0.9f, UiArt.Flat(Color.white), UiCameras.LayerScrollItem);
            line.transform.localPosition = new Vector3(0, -1 * i, 0);
            line.AddComponent<BoxCollider>().size = new Vector3(6.6f, 0.9f, 0.1f);
            var it = line.AddComponent<Item>();
            if (i == 0) first = it;
        }
        Frames(3);
        view.Recalc(Vector2.Zero);
    }

    // the first item sits at the top of the view (4.6 tall, centred on the origin)
    Vector3 FirstItem => new(0, 2.3f - 0.5f, 0);

    [Fact]
    public void TapSendsFocusThenClicked()
    {
        Build(14);
        Click(FirstItem);
        Assert.Equal(["focus", "clicked"], first.Log);
    }

    [Fact]
    public void SecondPressSoonAfterIsADoubleTap()
    {
        Build(14);
        Click(FirstItem);
        var p = Design(FirstItem);
        // A raw press instead of Click, so the message can be read before the release.
        InputInjector.PointerDown(p.X, p.Y);
        Frames(1);
        Assert.Equal("double", first.Log[^1]);
        InputInjector.PointerUp(p.X, p.Y);
        Frames(2);
    }

    [Fact]
    public void PressAndDragSendsFocusOnlyAndScrolls()
    {
        Build(14);
        // 14 units in a view of 4.6 is about 3.04 view heights.
        Assert.Equal(14 * 1f / 4.6f, view.xySize.Y, 1);
        // from the fourth item up two units, staying inside the view
        var from = Design(FirstItem - new Vector3(0, 3, 0));
        // The finger goes from y -1.2 to 0.8, both inside the view's ±2.3. Two units are 2 / 4.6 =
        // 0.43 of the view.
        var to = Design(FirstItem - new Vector3(0, 1, 0));
        InputInjector.PointerDown(from.X, from.Y);
        for (int i = 1; i <= 8; i++) InputInjector.PointerMove(from.X, from.Y + (to.Y - from.Y) * i / 8);
        // Ten frames leave room for the press and the eight moves at one event per frame.
        Frames(10);
        InputInjector.PointerUp(to.X, to.Y);
        Frames(3);
        Assert.Empty(first.Log);
        var fourth = view.document!.GetChild(3).GetComponent<Item>()!;
        Assert.Equal(["focus"], fourth.Log);
        // two units of a 4.6-unit view, and then the first frames of the flick
        Assert.InRange(view.xyScroll.Y, -0.75f, -0.42f);
        // The bottom limit, about 1 - 3.04 = -2.04, must hold during the flick and after it.
        Assert.True(view.xyScroll.Y >= 1 - view.xySize.Y);
        Seconds(3);
        Assert.True(view.xyScroll.Y >= 1 - view.xySize.Y);
    }

    [Fact]
    public void ShortDocumentDoesNotScroll()
    {
        Build(2);
        Assert.True(view.xySize.Y < 1);
        Assert.False(view.state.Scrollable);
        // Two items fill less than half the view, so a position set from code is also pulled back
        // to 0.
        view.SetVerticalScrollPos(-3);
        Assert.Equal(0, view.xyScroll.Y);
    }
}

public sealed class TextViewTests : UiEngineTest
{
    [Fact]
    public void TermsOfUseReadTitleBodyAndActionCodes()
    {
        csLocale.curLoc = 1;
        var go = EngineObject.Instantiate(UiTemplates.Load("UI/pfTextView2"), Vector3.Zero, Quaternion.Identity);
        var tv = go.GetComponent<csSimpleTextView2>()!;
        // Set before the first frame runs, since the text is loaded by path during the frames that
        // follow.
        tv.strPath = "TOU";
        var answers = new List<int>();
        // The callback is static, so the finally block clears it even when an assertion fails;
        // otherwise later tests would call it.
        csSimpleTextView2.setCallBack((code, src) => { answers.Add(code); return true; });
        try
        {
            Frames(3);
            Assert.Equal("Terms of Use", tv.Title!.GetComponent<csQfText>()!.strText);
            Assert.StartsWith("Welcome to Ladder Chess.", tv.strScene);
            Assert.Equal(["Agree", "Disagree"], tv.strActions);
            Assert.Equal(2, tv.buttons.Length);
            Assert.EndsWith("{N}", tv.buttons[1]!.name);
            Click(tv.buttons[0]!.transform.position);
            Click(tv.buttons[1]!.transform.position);
            Assert.Equal([998, -999], answers);
            // The callback returned true and the view still stands; csSimpleTextView, by contrast,
            // is destroyed on true.
            Assert.False(go.destroyed);
            // the body wraps inside the paper
            var body = tv.mPaper!;
            Assert.True(body.sft!.text.Split('\n').Length > tv.strScene.Split('\n').Length);
        }
        finally { csSimpleTextView2.setCallBack(null); }
    }

    [Fact]
    public void MissingResourceLeavesTheViewEmpty()
    {
        var tv = EngineObject.Instantiate(UiTemplates.Load("UI/pfTextView2"), Vector3.Zero, Quaternion.Identity).GetComponent<csSimpleTextView2>()!;
        tv.strPath = "NoSuchText";
        Frames(2);
        // An unknown path gives empty arrays, not null, and no exception.
        Assert.Empty(tv.strActions);
        Assert.Empty(tv.buttons);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void GuiViewAnswersThroughItsCallback(bool close)
    {
        csLocale.curLoc = 1;
        var go = new GameObject("tou");
        var tv = go.AddComponent<csSimpleTextView>();
        tv.strPath = "TOU";
        // Stays null unless the callback runs, so a click that misses can't pass as a code.
        int? code = null;
        csSimpleTextView.setCallBack((c, _) => { code = c; return close; });
        try
        {
            Frames(2);
            Assert.Equal(new Rect(10, 100, 780, 280), tv.region);
            Assert.True(tv.Height > tv.region.height);
            // the first of two actions: x = 790 - 320 + 12, y = 422, 136 × 32 design pixels
            InputInjector.Click(482 + 68, 422 + 16);
            Frames(3);
            Assert.Equal(998, code);
            Assert.Equal(close, go.destroyed);
        }
        finally { csSimpleTextView.setCallBack(null); }
    }

    [Fact]
    public void GuiViewScrollsWithADragAndStopsAtTheEnd()
    {
        csLocale.curLoc = 1;
        var tv = new GameObject("tou").AddComponent<csSimpleTextView>();
        tv.strPath = "TOU";
        Frames(2);
        InputInjector.PointerDown(400, 300);
        // Pointer y grows downwards here, so this drags 150 pixels up and moves the text forward.
        for (int i = 1; i <= 10; i++) InputInjector.PointerMove(400, 300 - 15 * i);
        Frames(12);
        InputInjector.PointerUp(400, 150);
        Frames(2);
        Assert.True(tv.scrollPosition.Y > 50);
        Seconds(3);
        // Coasting must end within the text: the last position is the text height minus the region
        // height.
        Assert.InRange(tv.scrollPosition.Y, 0, tv.Height - tv.region.height);
        Assert.Equal(Vector2.Zero, tv.scroll.dScrollV);
    }
}
