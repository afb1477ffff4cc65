using System.Numerics;
using Chess.Core.Text;
using Chess.Engine;
using Chess.Game.UI;

namespace Chess.Game.Tests.UI;

/// <summary>The terms of use in the paper view scroll as a document does: wheel, scroll bar, keys, and never past either end.</summary>
public sealed class TextViewScrollingTests : UiEngineTest
{
    private readonly csSimpleTextView2 tv;
    private readonly csScrollBar bar;

    public TextViewScrollingTests()
    {
        csLocale.curLoc = 1;
        var go = EngineObject.Instantiate(UiTemplates.Load("UI/pfTextView2"), Vector3.Zero, Quaternion.Identity);
        tv = go.GetComponent<csSimpleTextView2>()!;
        tv.strPath = "TOU";
        bar = go.GetComponentInChildren<csScrollBar>()!;
        Frames(3);
    }

    private Bounds Window => tv.Body!.bounds;
    private Bounds Text => tv.mPaper!.GetBounds();
    private float Margin => tv.Top_Margine;

    /// <summary>Turns the wheel with the pointer at a world point, one notch a frame (negative: towards the reader).</summary>
    private void Wheel(Vector3 at, int notches)
    {
        var p = Design(at);
        InputInjector.PointerMove(p.X, p.Y);
        for (int i = 0; i < Math.Abs(notches); i++)
        {
            InputInjector.ScrollWheel(Math.Sign(notches));
            Frames(1);
        }
        Frames(1);
    }

    private void AtStart()
    {
        Assert.Equal(Window.max.Y - Margin, Text.max.Y, 2);
        Assert.Equal(0, tv.mView!.dragger!.ScrolledFraction, 3);
    }

    private void AtEnd()
    {
        // the last line shows whole above the window's bottom edge, with the same margin the first line has at the top
        Assert.Equal(Window.min.Y + Margin, Text.min.Y, 2);
        Assert.Equal(1, tv.mView!.dragger!.ScrolledFraction, 3);
    }

    [Fact]
    public void The_wheel_over_the_paper_scrolls_it_to_its_end_and_back_and_no_further()
    {
        AtStart();
        Assert.True(Text.size.Y > 2 * Window.size.Y, "the terms are longer than two windows");
        float top = Text.max.Y;
        Wheel(Window.center, -1);
        Assert.True(Text.max.Y > top + 0.1f, "one notch towards the reader brings up what follows");
        Wheel(Window.center, -200);
        AtEnd();
        Wheel(Window.center, 200);
        AtStart();
        // beside the paper the wheel leaves it alone
        Wheel(Window.center + new Vector3(Window.size.X, 0, 0), -5);
        AtStart();
    }

    [Fact]
    public void The_keys_page_through_the_terms_and_jump_to_either_end()
    {
        float top = Text.max.Y;
        Key(KeyCode.PageDown);
        Assert.Equal(top + 0.9f * Window.size.Y, Text.max.Y, 2);
        Key(KeyCode.End);
        AtEnd();
        Key(KeyCode.PageDown);
        AtEnd();
        Key(KeyCode.Home);
        AtStart();
    }

    [Fact]
    public void The_scroll_bar_shows_the_share_in_view_and_its_thumb_and_track_scroll_the_terms()
    {
        var thumb = bar.thumb!.GetComponentInChildren<MeshRenderer>()!;
        float share = Window.size.Y / (Text.size.Y + 2 * Margin);
        Assert.Equal(share * bar.length, thumb.bounds.size.Y, 2);
        Assert.Equal(bar.transform.position.Y + bar.length / 2, thumb.bounds.max.Y, 2);   // at the top of its track

        // a press on the track below the thumb moves a window's height down
        float before = Text.max.Y;
        Click(bar.transform.position + new Vector3(0, -bar.length * 0.45f, 0));
        Assert.Equal(before + Window.size.Y, Text.max.Y, 1);

        // the thumb dragged to the foot of its track takes the terms to their end, and back to the top to their start
        var grab = Design(thumb.bounds.center);
        var foot = Design(bar.transform.position + new Vector3(0, -bar.length, 0));
        var head = Design(bar.transform.position + new Vector3(0, bar.length, 0));
        InputInjector.PointerDown(grab.X, grab.Y);
        Frames(1);
        InputInjector.PointerMove(foot.X, foot.Y);
        Frames(2);
        AtEnd();
        Assert.Equal(bar.transform.position.Y - bar.length / 2, thumb.bounds.min.Y, 2);
        InputInjector.PointerMove(head.X, head.Y);
        Frames(2);
        InputInjector.PointerUp(head.X, head.Y);
        Frames(2);
        AtStart();
    }

    [Fact]
    public void A_text_that_fits_the_paper_shows_no_scroll_bar_and_does_not_scroll()
    {
        tv.Show("Short", "Two lines\nof text.", ["OK"]);
        Frames(3);
        Assert.All(bar.GetComponentsInChildren<MeshRenderer>(), r => Assert.False(r.enabled));
        float top = Text.max.Y;
        Wheel(Window.center, -5);
        Assert.Equal(top, Text.max.Y, 3);
    }

    [Fact]
    public void A_resized_window_cuts_the_paper_s_view_to_its_new_place_on_the_screen_and_keeps_the_scroll()
    {
        Key(KeyCode.PageDown);
        float scrolled = tv.mView!.dragger!.transform.localPosition.Y;
        Backend.Resize(1024, 768);
        Frames(2);
        var r = ScrollWindow.Viewport(tv.Body!, Cam, out _);
        Assert.Equal(r, tv.mView.clip!.scissorRect);
        Assert.Equal(scrolled, tv.mView.dragger.transform.localPosition.Y, 4);
    }
}
