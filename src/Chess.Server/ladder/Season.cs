namespace Chess.Server.Ladder;

/// <summary>
/// A ladder season: one quarter of the year in UTC (January–March is quarter 1), stored as year × 10 + quarter,
/// so 20253 is July–September 2025.
/// </summary>
public readonly record struct Season(int Year, int Quarter)
{
    public static Season Of(DateTimeOffset t)
    {
        var u = t.UtcDateTime;
        return new(u.Year, (u.Month - 1) / 3 + 1);
    }

    public static Season FromKey(int key) => new(key / 10, key % 10);

    public int Key => Year * 10 + Quarter;

    public Season Previous => Quarter == 1 ? new(Year - 1, 4) : new(Year, Quarter - 1);

    public override string ToString() => $"{Year} Q{Quarter}";
}
