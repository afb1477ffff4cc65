namespace Chess.Server.Ladder;

/// <summary>
/// The arithmetic of a rated game's clock in sixteenths of a second, as both clients keep it: 6240 at the start
/// (300 seconds of main time, then three periods of 30 seconds), running down while its side is to move; a
/// move made within the periods gives back a full period.
/// </summary>
public static class MatchClock
{
    public const int Start = 6240;
    public const int Period = 30 * 16;
    public const int Periods = 3;

    /// <summary>The lowest time a client may report (a clock that just expired shows one period less than nothing).</summary>
    public const int Lowest = -Period;

    /// <summary>What the clock shows once its side has moved: within the periods, the current one is full again.</summary>
    public static int AfterMove(int left)
    {
        if (left <= 0 || left >= Periods * Period) return left;
        return (left + Period - 1) / Period * Period;
    }

    /// <summary>The time left after the clock ran for <paramref name="elapsed"/>.</summary>
    public static int Run(int left, TimeSpan elapsed) => (int)Math.Max(int.MinValue / 2, left - Math.Floor(elapsed.TotalSeconds * 16));
}
