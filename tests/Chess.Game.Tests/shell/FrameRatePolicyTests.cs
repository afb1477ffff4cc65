/*
 * Steps the frame rate policy by hand and records what it passes to the apply callback. No engine
 * or clock is involved: time passes only through the step length given to each call, so the limits
 * are tested just before and just after they are reached.
 */
using Chess.Game.Shell;

namespace Chess.Game.Tests.Shell;

public class FrameRatePolicyTests
{
    private const float Step = 0.02f;

    [Fact]
    public void Battery_save_drops_to_8_when_idle_and_a_touch_gives_45_for_3_seconds()
    {
        var p = new FrameRatePolicy();
        var applied = new List<int>();
        void Run(float seconds, bool key = false, bool banner = false)
        {
            // Rounding gives the exact step count, 1495 for 29.9 s, where truncating a float
            // quotient could lose one. The key is down in the first step alone, like a single
            // touch.
            for (int i = 0; i < (int)Math.Round(seconds / Step); i++) p.FixedStep(Step, banner, key && i == 0, true, (t, vsync) => { Assert.False(vsync); applied.Add(t); });
        }

        // The idle limit is bracketed: 29.9 s still has 45, and 0.2 s more brings 8. The touch is
        // tested the same way at 2.9 s and 3.1 s.
        Run(29.9f);
        Assert.Equal([45], applied);             // applied once, not at every step
        Run(0.2f);
        Assert.Equal([45, 8], applied);
        Run(2.9f, key: true);
        Assert.Equal([45, 8, 45], applied);
        Run(0.2f);
        Assert.Equal([45, 8, 45, 8], applied);
        Run(1f, banner: true);                   // a waiting banner keeps the full rate
        Assert.Equal(FrameRatePolicy.AcceleratedRate, p.CurrentTarget);
    }

    /// <summary>
    /// Unlike the battery save case, an unchanged rate is passed on again each time.
    /// </summary>
    [Fact]
    public void Without_battery_save_60_is_applied_at_every_call()
    {
        var p = new FrameRatePolicy();
        int calls = 0;
        for (int i = 0; i < 3; i++) p.FixedStep(Step, false, false, false, (t, _) => { Assert.Equal(60, t); calls++; });
        Assert.Equal(3, calls);
    }

    [Fact]
    public void The_chosen_vertical_sync_is_applied_with_the_rate_and_a_change_of_it_alone_is_applied_too()
    {
        var p = new FrameRatePolicy { VSync = true };
        var applied = new List<(int, bool)>();
        p.Update(false, (t, v) => applied.Add((t, v)));
        p.Update(true, (t, v) => applied.Add((t, v)));
        // Repeats the previous call with nothing changed, so four updates give three applied
        // pairs.
        p.Update(true, (t, v) => applied.Add((t, v)));
        p.VSync = false;
        p.Update(true, (t, v) => applied.Add((t, v)));
        Assert.Equal([(60, true), (45, true), (45, false)], applied);
    }

    [Fact]
    public void Full_rate_requests_only_lengthen()
    {
        var p = new FrameRatePolicy();
        p.SetAccelerated(1);
        p.SetFullFrameRate(3);
        p.SetFullFrameRate(2);
        Assert.Equal(3, p.tAccelated);
        // A request this large does not run down: taking 0.02 from float.MaxValue rounds back to
        // the same value.
        p.SetAccelerated(float.MaxValue);
        p.FixedStep(Step, false, false, true, (_, _) => { });
        Assert.Equal(float.MaxValue, p.tAccelated);
    }
}
