/*
 * Drives DocumentScroll without an engine, one simulated frame of 1/60 s at a time. Fixture feeds
 * it touches and records the messages it sends as "item:message", so a test can check both the
 * taps and the scroll position. Lengths are in view heights: the view is 1 high, and xyScroll.Y
 * runs from 0 at the top down to 1 - height at the bottom.
 */
using System.Numerics;
using Chess.Game.UI;

namespace Chess.Game.Tests.UI;

public class DocumentScrollTests
{
    const float F = 1f / 60;

    sealed class Fixture
    {
        public readonly DocumentScroll S = new();
        public readonly List<string> Sent = [];
        /// <summary>
        /// What the lookup finds under the finger, wherever the finger is.
        /// </summary>
        public object? Under = "item";
        public Fixture(float height = 3)
        {
            S.Reset(new Vector2(1, height), Vector2.Zero);
            S.send = (o, m) => Sent.Add($"{o}:{m}");
        }
        /// <summary>
        /// Touch moves the document, Clamp brings it back into range, and Coast then applies the
        /// flick speed. By default this is a frame without a finger.
        /// </summary>
        public void Frame(bool pressed = false, bool held = false, bool released = false, float y = 0.5f, bool inRegion = true)
        {
            S.Touch(F, inRegion, pressed, held, released, new Vector2(0.5f, y), () => Under);
            S.Clamp();
            S.Coast(F);
        }
        public void Idle(int frames) { for (int i = 0; i < frames; i++) Frame(); }
    }

    [Fact]
    public void TapSendsFocusThenClicked()
    {
        var f = new Fixture();
        f.Frame(pressed: true);
        f.Frame(held: true);
        f.Frame(released: true);
        Assert.Equal(["item:OnFocus", "item:OnClicked"], f.Sent);
    }

    [Fact]
    public void SecondPressSoonAfterATapIsADoubleTap()
    {
        var f = new Fixture();
        f.Frame(pressed: true);
        f.Frame(released: true);
        // Five frames are about 0.08 s, short enough for a double tap; the 20 frames of the next
        // test are too long.
        f.Idle(5);
        f.Frame(pressed: true);
        Assert.Equal("item:OnDblClicked", f.Sent[^1]);
    }

    [Fact]
    public void SecondPressLaterIsANewFocus()
    {
        var f = new Fixture();
        f.Frame(pressed: true);
        f.Frame(released: true);
        f.Idle(20); // a third of a second
        f.Frame(pressed: true);
        Assert.Equal(["item:OnFocus", "item:OnClicked", "item:OnFocus"], f.Sent);
    }

    [Fact]
    public void DragSendsFocusOnlyAndScrolls()
    {
        var f = new Fixture();
        f.Frame(pressed: true, y: 0.2f);
        // Ten steps of 0.05 bring the finger from 0.2 to 0.7.
        for (int i = 1; i <= 10; i++) f.Frame(held: true, y: 0.2f + 0.05f * i);
        // the finger went up half a view: the document follows it, so the view moves down into it
        Assert.Equal(-0.5f, f.S.xyScroll.Y, 3);
        f.Frame(released: true, y: 0.7f);
        Assert.Equal(["item:OnFocus"], f.Sent);
        // 0.05 per frame is 3 view heights a second; the range leaves room for slowing in the
        // release frame.
        Assert.InRange(f.S.xyFollow.Y, -3f, -2.5f);
    }

    [Fact]
    public void FlickCoastsAndStopsAtTheBottom()
    {
        var f = new Fixture(3);
        f.Frame(pressed: true, y: 0);
        for (int i = 1; i <= 5; i++) f.Frame(held: true, y: 0.1f * i);
        f.Frame(released: true, y: 0.5f);
        float afterRelease = f.S.xyScroll.Y;
        // Ten seconds, ample for the flick to die out; a document 3 high ends at 1 - 3 = -2.
        f.Idle(600);
        Assert.True(f.S.xyScroll.Y < afterRelease);
        Assert.True(f.S.xyScroll.Y >= -2f);
        Assert.Equal(Vector2.Zero, f.S.xyFollow);
    }

    [Fact]
    public void HoldingStillForgetsTheItem()
    {
        var f = new Fixture();
        f.Frame(pressed: true);
        // Twelve still frames, 0.2 s, are enough to drop the item, so the release sends no click.
        for (int i = 0; i < 12; i++) f.Frame(held: true);
        f.Frame(released: true);
        Assert.Equal(["item:OnFocus"], f.Sent);
    }

    [Theory]
    [InlineData(3, 1f / 3, true)]
    [InlineData(0.5f, 1, false)]
    public void ThumbAndRange(float height, float thumb, bool scrollable)
    {
        var f = new Fixture(height);
        Assert.Equal(thumb, f.S.ThumbScale, 4);
        Assert.Equal(scrollable, f.S.Scrollable);
        f.S.xyScroll = new Vector2(0, -10);
        f.S.Clamp();
        // A document of 0.5 fits the view, so its only position is 0.
        Assert.Equal(MathF.Min(0, 1 - height), f.S.xyScroll.Y, 4);
        f.S.xyScroll = new Vector2(0, 4);
        f.S.Clamp();
        Assert.Equal(0, f.S.xyScroll.Y);
    }
}
