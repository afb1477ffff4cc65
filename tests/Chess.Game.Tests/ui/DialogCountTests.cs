/*
 * Steps a DialogCount by hand in sixtieths of a second, without an engine. The sign given to Start
 * picks the mode: positive counts down, negative counts up, zero means no count.
 */
using Chess.Game.UI;

namespace Chess.Game.Tests.UI;

public class DialogCountTests
{
    const float Frame = 1f / 60;

    /// <summary>Runs the count frame by frame; returns the shown texts with their times and the answer time.</summary>
    static (List<(float t, string text)> shown, float? answeredAt) Run(DialogCount c, string fmt, float seconds, Action<float>? at = null)
    {
        // The text before the first step is entered at time 0, so a lookup early in the count
        // finds the starting number.
        var shown = new List<(float, string)> { (0, c.Format(fmt)) };
        float t = 0;
        for (int i = 0; t < seconds; i++)
        {
            at?.Invoke(t);
            t += Frame;
            var step = c.Step(Frame);
            if (step != CountStep.None) shown.Add((t, c.Format(fmt)));
            if (step == CountStep.Answer) return (shown, t);
        }
        return (shown, null);
    }

    [Fact]
    public void CountDownFromThreeShowsThreeTwoOneAndAnswersAfterFourSeconds()
    {
        var c = new DialogCount();
        c.Start(3);
        Assert.True(c.CountingDown);
        var (shown, answered) = Run(c, "{0}", 10);
        string At(float when) => shown.Last(s => s.t <= when).text;
        Assert.Equal("3", At(0.5f));
        Assert.Equal("2", At(1.5f));
        Assert.Equal("1", At(2.5f));
        Assert.NotNull(answered);
        // Starting from 3, the answer comes after four seconds, not three, because zero gets its
        // time too. The range allows for frame rounding.
        Assert.InRange(answered!.Value, 3.95f, 4.1f);
        Assert.Equal("0", shown[^1].text);
        Assert.DoesNotContain(shown, s => s.text.StartsWith('-'));
        Assert.False(c.Counting);
    }

    [Fact]
    public void ExpireShowsZeroAndAnswersAtTheNextFrame()
    {
        var c = new DialogCount();
        c.Start(30);
        c.Step(Frame);
        // Expire does not answer by itself; the next step does, and the one after it returns None.
        c.Expire();
        Assert.Equal(0, c.ShownSeconds);
        Assert.Equal(CountStep.Answer, c.Step(Frame));
        Assert.Equal("0", c.Format("{0}"));
        Assert.Equal(CountStep.None, c.Step(Frame));
    }

    [Fact]
    public void CountUpNeverAnswers()
    {
        var c = new DialogCount();
        c.Start(-1);
        Assert.True(c.CountingUp);
        var (shown, answered) = Run(c, "{1}:{0}", 125);
        Assert.Null(answered);
        // 125 seconds are 2 minutes and 5 seconds, shown without padding.
        Assert.Contains(shown, s => s.text == "2:5");
    }

    [Fact]
    public void NoCountNeverSteps()
    {
        var c = new DialogCount();
        c.Start(0);
        // Without a count, Expire has nothing to end and must not produce an answer.
        c.Expire();
        Assert.False(c.HasCount);
        Assert.Equal(CountStep.None, c.Step(5));
    }

    [Theory]
    [InlineData(59.5f, "1:0")]
    [InlineData(61f, "1:1")]
    [InlineData(3600f, "0:0")]
    public void MinutesAndSecondsFields(float value, string expected)
    {
        var c = new DialogCount();
        c.Start(1);
        // Seconds are rounded up before they are split: 59.5 becomes 60, shown as "1:0". Minutes
        // wrap at 60, so 3600 gives "0:0".
        c.tmCountDown = value;
        Assert.Equal(expected, c.Format("{1}:{0}"));
    }

    [Fact]
    public void BrokenFormatIsShownAsItStands()
    {
        var c = new DialogCount();
        c.Start(5);
        // "{x}" is no valid placeholder for .NET formatting, so the text comes back unchanged and
        // no exception escapes.
        Assert.Equal("wait {x}", c.Format("wait {x}"));
    }
}
