/*
 * Feeds hand-made pointer and touch frames to `SimplePress`, `ButtonPress` and `DoubleClickWindow`
 * and compares the resulting calls with an expected list. One press object takes a whole sequence
 * of `Step` calls, because it has to remember between frames where a press began. `Log` stands in
 * for the button and records calls in order, so a missing, extra or reordered call fails the test.
 * The order differs by device: a mouse gives down, click, up, while a touch gives down, up, click.
 */
using System.Numerics;
using Chess.Game.UI;

namespace Chess.Game.Tests.UI;

public class PressInputTests
{
    sealed class Log : IPressTarget
    {
        public readonly List<string> Calls = [];
        public void PressDown() => Calls.Add("down");
        public void PressUp() => Calls.Add("up");
        public void PressClick() => Calls.Add("click");
    }

    static readonly Vector2 On = new(10, 10), Off = new(500, 500);
    /// <summary>
    /// Only X is tested: `On` at 10 is over the button, `Off` at 500 is not.
    /// </summary>
    static bool Over(Vector2 p) => p.X < 100;
    static UiPointer Press(Vector2 at) => new(true, false, true, at);
    static UiPointer Release(Vector2 at) => new(false, true, false, at);
    static UiPointer Hold(Vector2 at) => new(false, false, true, at);
    static readonly UiTouch[] None = [];

    public static TheoryData<string, UiPointer[], string[]> PointerCases => new()
    {
        { "click", [Press(On), Hold(On), Release(On)], ["down", "click", "up"] },
        { "release elsewhere", [Press(On), Hold(Off), Release(Off)], ["down", "up"] },
        { "release elsewhere, later release over", [Press(On), Release(Off), Hold(Off), Release(On)], ["down", "up"] },
        { "press elsewhere, release over", [Press(Off), Hold(On), Release(On)], [] },
    };

    [Theory]
    [MemberData(nameof(PointerCases))]
    public void SimpleButtonPointer(string name, UiPointer[] frames, string[] expected)
    {
        // The name only labels the case in the test runner.
        _ = name;
        var p = new SimplePress(); var log = new Log();
        foreach (var f in frames) p.Step(f, None, Over, log);
        Assert.Equal(expected, log.Calls);
    }

    [Theory]
    [MemberData(nameof(PointerCases))]
    public void ButtonPointer(string name, UiPointer[] frames, string[] expected)
    {
        _ = name;
        var p = new ButtonPress(); var log = new Log();
        foreach (var f in frames) p.Step(f, None, Over, log);
        Assert.Equal(expected, log.Calls);
    }

    [Fact]
    public void TouchTapAndSlideOff()
    {
        var idle = new UiPointer(false, false, false, Off);
        var s = new SimplePress(); var log = new Log();
        s.Step(idle, [new(3, UiTouchPhase.Began, On)], Over, log);
        s.Step(idle, [new(3, UiTouchPhase.Stationary, On)], Over, log);
        s.Step(idle, [new(3, UiTouchPhase.Ended, On)], Over, log);
        Assert.Equal(["down", "up", "click"], log.Calls);

        log.Calls.Clear();
        s.Step(idle, [new(4, UiTouchPhase.Began, On)], Over, log);
        s.Step(idle, [new(4, UiTouchPhase.Moved, Off)], Over, log);
        // The finger ends over the button again, but sliding off has already released the press,
        // so no click follows.
        s.Step(idle, [new(4, UiTouchPhase.Ended, On)], Over, log);
        Assert.Equal(["down", "up"], log.Calls);

        var b = new ButtonPress(); var blog = new Log();
        b.Step(idle, [new(1, UiTouchPhase.Began, On)], Over, blog);
        // Two fingers end over the button, yet a single up and click are expected for the one
        // press that began.
        b.Step(idle, [new(2, UiTouchPhase.Ended, On)], Over, blog);
        b.Step(idle, [new(1, UiTouchPhase.Ended, On)], Over, blog);
        Assert.Equal(["down", "up", "click"], blog.Calls);
    }

    [Fact]
    public void DoublePressWithinHalfASecond()
    {
        // Presses 0.4 s apart pair up, but a pair is used up once reported; gaps of 0.8 s and 0.6
        // s are too long.
        var w = new DoubleClickWindow();
        Assert.False(w.Press(1.0f));
        Assert.True(w.Press(1.4f));
        Assert.False(w.Press(1.8f));   // opens a new window, no second double press
        Assert.True(w.Press(2.2f));
        Assert.False(w.Press(3.0f));
        Assert.False(w.Press(3.6f));
    }
}
