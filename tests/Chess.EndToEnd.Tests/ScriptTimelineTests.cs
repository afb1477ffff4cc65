/*
 * Steps ScriptTimeline through parsed scripts on a simulated clock, so no window or real waiting
 * is involved, and compares the events with the frames they fall in. Play does the stepping for
 * the script tests; the last test checks the conversion from window pixels to design points by
 * itself.
 */
using System.Numerics;
using Chess.Desktop;

namespace Chess.EndToEnd.Tests;

public class ScriptTimelineTests
{
    /// <summary>
    /// At this length 0.5 s falls on frame 30 and 1 s on frame 60, the numbers expected below.
    /// </summary>
    const double Frame = 1.0 / 60;

    /// <summary>Runs a script at 60 frames a second and lists each frame's events with its frame number.</summary>
    static List<(int frame, ScriptEvent e)> Play(string script, int frames = 200, Func<SquareAction, Vector2?>? squares = null)
    {
        // Without a lookup every square answers null, which stands for no board on the screen.
        var timeline = new ScriptTimeline(InputScript.Parse(script, "t"), squares ?? (_ => null));
        var seen = new List<(int, ScriptEvent)>();
        // The time is worked out from the frame number, not summed, so rounding errors don't build
        // up.
        for (int f = 0; f < frames; f++)
            foreach (var e in timeline.Step(f * Frame))
                seen.Add((f, e));
        // The default 200 frames reach about 3.3 s; a longer script fails here unless it asks for
        // more frames.
        Assert.True(timeline.Finished);
        return seen;
    }

    [Fact]
    public void AClickPressesInItsFrameAndReleasesInTheNext()
    {
        var p = new Vector2(100, 50);
        Assert.Equal([(30, new PointerDown(p)), (31, new PointerUp(p))], Play("0.5 click 100 50"));
    }

    [Fact]
    public void KeysTextScreenshotsAndQuitComeInOrderEachAfterTheLastHasFinished()
    {
        // Three commands share time 0, but the key fills frames 0 and 1 and pushes the others
        // back; quit still waits for its own time.
        var events = Play("0 key V\n0 type 안녕\n0 screenshot a.png\n1 quit");
        Assert.Equal(
        [
            (0, new KeyDown("V")), (1, new KeyUp("V")), (2, new TextTyped("안녕")), (3, new TakeScreenshot("a.png", 3)),
            (60, new QuitGame()),
        ], events);
    }

    [Fact]
    public void APadButtonIsPressedAndReleasedAsAKeyIsAndAnAxisStaysWhereItIsSet()
    {
        // The button's release takes frame 1, so the axis is set in frame 2. It gets no release
        // event of its own.
        var events = Play("0 pad a\n0 axis leftx 1\n0.5 axis leftx 0");
        Assert.Equal(
        [
            (0, new PadDown(Chess.Engine.GamepadButton.A)), (1, new PadUp(Chess.Engine.GamepadButton.A)),
            (2, new AxisSet(Chess.Engine.GamepadAxis.LeftX, 1)), (30, new AxisSet(Chess.Engine.GamepadAxis.LeftX, 0)),
        ], events);
    }

    [Fact]
    public void ADragMovesSmoothlyAndReleasesWhereItEnds()
    {
        var events = Play("0 drag 0 0 300 0");
        Assert.Equal((0, new PointerDown(Vector2.Zero)), events[0]);
        // One pointer position a frame, as a hand moves it.
        Assert.Equal(events.Count, events.Select(x => x.frame).Distinct().Count());
        var moves = events.Where(x => x.e is PointerMove).Select(x => ((PointerMove)x.e).Point.X).ToList();
        // 0.3 s at 60 frames a second gives 18 moves.
        Assert.True(moves.Count >= 18, $"{moves.Count} moves");
        Assert.Equal(moves.OrderBy(x => x), moves);
        Assert.Equal(300, moves[^1]);
        var (frame, up) = events[^1];
        Assert.Equal(new PointerUp(new Vector2(300, 0)), up);
        // The move over 0.3 s ends around frame 18; the release follows in the next frame.
        Assert.InRange(frame, 18, 21);
    }

    [Fact]
    public void ASquareClicksWhereTheBoardShowsIt()
    {
        var events = Play("0 square e2", squares: s => new Vector2(s.File * 100, s.Rank * 10));
        Assert.Equal(new PointerDown(new Vector2(400, 10)), events[0].e);
        var e = Assert.Throws<InputScriptException>(() => Play("0 square e2"));
        Assert.Contains("line 1: square e2: no board is on the screen", e.Message);
    }

    /// <summary>
    /// The expected point comes first. In the last row x is 600 × 800 / 1200 = 400, and y, flipped
    /// to run down from the top, is (720 - 540) × 480 / 720 = 120.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 800, 480, 0, 480)]
    [InlineData(800, 480, 800, 480, 800, 0)]
    [InlineData(400, 120, 1200, 720, 600, 540)]
    public void BottomLeftWindowPixelsBecomeDesignPoints(float x, float y, float w, float h, float px, float py) =>
        Assert.Equal(new Vector2(x, y), ScriptTimeline.ToDesign(new Vector2(px, py), w, h));
}
