using System.Globalization;

namespace Chess.Core.Uci;

/// <summary>
/// The computer's playing levels, 1 (a beginner can beat it) to 8 (strong, still quick to move):
/// <code>
/// level  Skill Level  UCI_Elo  move time  nodes at most  depth at most
///   1         0          800     50 ms        2 000           1
///   2         3         1000    100 ms       10 000           3
///   3         6         1200    150 ms       40 000           5
///   4         9         1400    200 ms      100 000           7
///   5        12         1650    300 ms      300 000           9
///   6        15         1900    450 ms    1 000 000          12
///   7        18         2200    700 ms        —               —
///   8        20      (full)    1000 ms        —               —
/// </code>
/// Skill Level is on a 0–20 scale, spread over the engine's own range; an engine without it but with
/// UCI_LimitStrength plays at the Elo (held to the engine's bounds); every engine gets the search limits.
/// </summary>
public sealed record EngineLevel(int Level, int SkillLevel, int? Elo, TimeSpan MoveTime, long? Nodes, int? Depth)
{
    public const int Lowest = 1, Highest = 8;
    private const int SkillScale = 20;

    private static readonly EngineLevel[] Table =
    [
        new(1, 0, 800, TimeSpan.FromMilliseconds(50), 2_000, 1),
        new(2, 3, 1000, TimeSpan.FromMilliseconds(100), 10_000, 3),
        new(3, 6, 1200, TimeSpan.FromMilliseconds(150), 40_000, 5),
        new(4, 9, 1400, TimeSpan.FromMilliseconds(200), 100_000, 7),
        new(5, 12, 1650, TimeSpan.FromMilliseconds(300), 300_000, 9),
        new(6, 15, 1900, TimeSpan.FromMilliseconds(450), 1_000_000, 12),
        new(7, 18, 2200, TimeSpan.FromMilliseconds(700), null, null),
        new(8, 20, null, TimeSpan.FromMilliseconds(1000), null, null),
    ];

    /// <exception cref="ArgumentOutOfRangeException">The level is not 1–8.</exception>
    public static EngineLevel For(int level) =>
        level is >= Lowest and <= Highest ? Table[level - 1] : throw new ArgumentOutOfRangeException(nameof(level), level, "levels are 1–8");

    /// <summary>The limits of one move's search at this level.</summary>
    public SearchLimits Limits => new() { MoveTime = MoveTime, Nodes = Nodes, Depth = Depth };

    /// <summary>Sets the engine's strength options for this level; false when the engine refused or is gone.</summary>
    public async Task<bool> ApplyAsync(UciEngine engine)
    {
        if (engine.Options.TryGetValue("Skill Level", out var skill))
        {
            long min = skill.Min ?? 0, max = skill.Max ?? SkillScale;
            long value = min + (long)Math.Round((max - min) * (double)SkillLevel / SkillScale);
            return (!engine.Offers("UCI_LimitStrength") || await engine.SetOptionAsync("UCI_LimitStrength", "false").ConfigureAwait(false))
                && await engine.SetOptionAsync(skill.Name, value.ToString(CultureInfo.InvariantCulture)).ConfigureAwait(false);
        }
        if (engine.Offers("UCI_LimitStrength") && engine.Options.TryGetValue("UCI_Elo", out var elo))
        {
            if (Elo is not { } target) return await engine.SetOptionAsync("UCI_LimitStrength", "false").ConfigureAwait(false);
            long value = Math.Max(elo.Min ?? target, Math.Min(target, elo.Max ?? target));
            return await engine.SetOptionAsync("UCI_LimitStrength", "true").ConfigureAwait(false)
                && await engine.SetOptionAsync(elo.Name, value.ToString(CultureInfo.InvariantCulture)).ConfigureAwait(false);
        }
        return engine.IsRunning;
    }
}
