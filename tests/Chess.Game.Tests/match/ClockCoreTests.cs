/*
 * Checks the arithmetic and signals of a chess clock without any scene. A clock holds main time
 * and then periods of 30 s; Set and Get carry the whole remaining time as one number in sixteenths
 * of a second. Enable starts and stops it, Update takes time off while it runs, and events report
 * ticks, warnings, restored periods and expiry. Run feeds it small equal frames, and Recorder,
 * which must be attached before the clock runs, counts the events.
 */
using Chess.Game.Match;
using Microsoft.Extensions.Time.Testing;

namespace Chess.Game.Tests.Match;

public class ClockCoreTests
{
    private const float Frame = 0.05f;

    /// <summary>
    /// Subscribes to the clock's events in its constructor. Expired keeps the RIDs it was given, so
    /// a test sees both who ran out and how often.
    /// </summary>
    private sealed class Recorder
    {
        public int Ticks, Warnings, Restores, Refreshes;
        public List<int> Expired { get; } = [];
        public Recorder(ClockCore c)
        {
            c.Tick += () => Ticks++;
            c.Warn += () => Warnings++;
            c.Restored += () => Restores++;
            c.Expired += Expired.Add;
            c.Refresh += () => Refreshes++;
        }
    }

    private static void Run(ClockCore c, float seconds)
    {
        // Rounds before the cast: a float quotient such as 0.6 / 0.05 may fall just below 12, and
        // plain truncation would then lose a frame.
        for (int i = 0; i < (int)Math.Round(seconds / Frame); i++) c.Update(Frame);
    }

    [Theory]
    [InlineData(6240, 3, 300f, "05:00", "3", ClockTint.Black)]
    [InlineData(960, 1, 30f, "00:30", "1", ClockTint.Orange)]    // 60 s: the current stage is a period
    [InlineData(480, 0, 30f, "00:30", "0", ClockTint.Red)]       // 30 s: the last period
    [InlineData(1500, 3, 3.75f, "00:04", "3", ClockTint.Black)]  // 93.75 s: still main time
    [InlineData(200, 0, 12.5f, "00:13", "0", ClockTint.Red)]
    public void Set_splits_sixteenths_into_stage_and_periods(int t, int cd, float left, string text, string periods, ClockTint tint)
    {
        var c = new ClockCore();
        c.Set(7, t);
        // A step of zero brings the texts and the tint up to date without using time.
        c.Update(0);
        Assert.Equal((7, cd, left), (c.RID, c.nCountDown, c.tmLeft));
        Assert.Equal((text, periods, tint), (c.TimeText, c.PeriodText, c.Tint));
        Assert.Equal(t, c.Get());
    }

    [Fact]
    public void Running_out_of_main_time_enters_a_period_with_two_warnings_and_keeps_running()
    {
        var c = new ClockCore { bAudible = true };
        var r = new Recorder(c);
        c.Set(1, 1600);                  // 100 s: 10 s of main time
        c.Enable(true);
        Run(c, 9.5f);
        Assert.Equal(0, r.Ticks);        // no tick in the main time
        Run(c, 0.6f);
        // 10.1 s have run, so 0.1 s of the first period is gone. The display rounds 29.9 up to
        // 00:30, and two further periods are left.
        Assert.Equal(("00:30", "2", ClockTint.Orange), (c.TimeText, c.PeriodText, c.Tint));
        Assert.Equal(1, r.Warnings);
        // This ends at 12.0 s, two seconds after main time ran out; the second warning falls in
        // the next 0.2 s.
        Run(c, 1.9f);
        Assert.Equal(1, r.Warnings);     // the second warning comes 2 s after the first
        Run(c, 0.2f);
        Assert.Equal(2, r.Warnings);
        Run(c, 5);
        Assert.Equal(2, r.Warnings);
        Assert.False(c.bPaused);
        Assert.True(c.Extendable());
        Assert.Empty(r.Expired);
    }

    [Fact]
    public void A_move_within_a_period_restores_it_with_the_effect_main_time_is_kept()
    {
        var c = new ClockCore { bAudible = true };
        var r = new Recorder(c);
        c.Set(1, 960);                   // a period of 30 s, one left after it
        c.Enable(true);
        // 30 - 18.05 = 11.95 s, shown rounded up as 00:12.
        Run(c, 18.05f);                  // 12 s left
        Assert.Equal("00:12", c.TimeText);
        c.Enable(false);
        // The period is full again and none was used up.
        Assert.Equal((1, 30f, true), (r.Restores, c.tmLeft, c.IsCountdowned()));

        // A new clock starts with 300 s of main time. After 10 s it keeps its 290 s when stopped;
        // the rounding absorbs the error of 200 float subtractions.
        var main = new ClockCore();
        var rm = new Recorder(main);
        main.Enable(true);
        Run(main, 10);
        main.Enable(false);
        Assert.Equal((0, 290f), (rm.Restores, MathF.Round(main.tmLeft)));
        Assert.False(main.IsCountdowned());
    }

    [Fact]
    public void Enabling_a_stopped_period_clock_restores_it_before_it_runs()
    {
        var c = new ClockCore();
        c.Set(1, 200);                   // last period, 12.5 s: as after a report of the opponent
        // The 12.5 s left are filled up to 30 s before the clock runs, so the player to move gets
        // a whole period.
        c.Enable(true);
        Assert.Equal((30f, false), (c.tmLeft, c.bPaused));
    }

    [Fact]
    public void The_last_period_ticks_every_second_and_expiry_stops_the_clock_and_tells_the_controller()
    {
        var c = new ClockCore { bAudible = true };
        var r = new Recorder(c);
        c.Set(-2, 480);
        c.Enable(true);
        Run(c, 29.9f);
        // A range, because summed float frames may put the last tick on either side of 29.9 s.
        Assert.InRange(r.Ticks, 29, 30);
        Assert.Empty(r.Expired);
        Run(c, 0.2f);
        Assert.Equal([-2], r.Expired);
        Assert.Equal(("**:**", "*", -1, true), (c.TimeText, c.PeriodText, c.nCountDown, c.bPaused));
        Run(c, 5);
        // The extra five seconds show that an expired clock does not report again.
        Assert.Single(r.Expired);
    }

    [Fact]
    public void Expiry_after_an_overlong_frame_still_shows_the_expired_look()
    {
        var c = new ClockCore();
        c.Set(1, 480);
        c.Enable(true);
        // The two steps add up to 32 s, so the second jumps 2 s past the end of the last period
        // instead of landing near zero.
        c.Update(29.5f);
        c.Update(2.5f);
        Assert.Equal("**:**", c.TimeText);
    }

    [Fact]
    public void Only_a_local_players_clock_is_heard()
    {
        var c = new ClockCore { bAudible = false };
        var r = new Recorder(c);
        // 500 / 16 = 31.25 s: 1.25 s of one period and then the last one. The 40 s thus pass a
        // change of period and a whole last period, and both stay silent.
        c.Set(1, 500);
        c.Enable(true);
        Run(c, 40);
        Assert.Equal((0, 0), (r.Ticks, r.Warnings));
    }

    [Theory]
    [InlineData(4030, 4000, true, 4000)]   // a report below the local value wins
    [InlineData(4030, 4070, false, 4030)]  // up to 47 sixteenths ahead: network delay, ignored
    [InlineData(4030, 4077, false, 4030)]
    [InlineData(4030, 4078, true, 4078)]
    [InlineData(4030, 4080, true, 4080)]
    [InlineData(4030, 4030, false, 4030)]
    public void A_time_report_corrects_the_clock_outside_the_slack(int local, int report, bool set, int after)
    {
        var c = new ClockCore();
        c.Set(5, local);
        Assert.Equal(set, c.Correct(5, report));
        Assert.Equal(after, c.Get());
    }

    [Fact]
    public void A_running_clock_keeps_running_while_the_application_is_paused()
    {
        var time = new FakeTimeProvider();
        var c = new ClockCore(time);
        c.Set(1, 6240);
        c.Enable(true);
        // These 5 s pass without an Update and are not charged. Only the 20 s between pause and
        // resume are, so 300 s become 04:40.
        time.Advance(TimeSpan.FromSeconds(5));
        c.OnApplicationPause(true);
        time.Advance(TimeSpan.FromSeconds(20));
        c.OnApplicationPause(false);
        c.Update(0);
        Assert.Equal("04:40", c.TimeText);
        Assert.Equal(0, c.tAppPaused);

        var stopped = new ClockCore(time);
        stopped.Set(1, 6240);
        time.Advance(TimeSpan.FromSeconds(1));
        stopped.OnApplicationPause(true);
        time.Advance(TimeSpan.FromSeconds(20));
        stopped.OnApplicationPause(false);
        Assert.Equal(6240, stopped.Get());
    }

    [Fact]
    public void The_light_flashes_only_while_running_within_the_periods()
    {
        var c = new ClockCore();
        c.Set(1, 960);
        Assert.False(c.LightLit);
        c.Enable(true);
        var seen = new HashSet<bool>();
        // 40 frames are two seconds, long enough for a flashing light to be seen both on and off,
        // which gives the set its two values.
        for (int i = 0; i < 40; i++) { c.Update(Frame); seen.Add(c.LightLit); }
        Assert.Equal(2, seen.Count);

        var main = new ClockCore();
        main.Enable(true);
        for (int i = 0; i < 40; i++) { main.Update(Frame); Assert.False(main.LightLit); }
    }
}
