namespace Chess.Bench;

/// <summary>
/// The benchmarks behind <c>./chess bench</c>: named entries run in turn, each printing its own figures.
/// <c>./chess bench NAME…</c> runs only the named ones.
/// </summary>
public static class Program
{
    static readonly (string Name, Action Run)[] Entries =
    [
        ("perft", PerftBench.Run),
        ("server", ServerBench.Run),
        ("honest", ServerBench.RunHonestPair),
        ("matchmaking", MatchmakingBench.Run),
        ("text", TextBench.Run),
        ("engine", EngineBench.Run),
        ("frames", FrameBench.Run),
        ("startup", StartupBench.Run),
        ("globe", GlobeBench.Run),
        ("flags", FlagsBench.Run),
        ("records", RecordsBench.Run),
    ];

    public static int Main(string[] args)
    {
        foreach (string name in args)
            if (!Entries.Any(e => e.Name == name))
            {
                Console.Error.WriteLine($"bench: no entry '{name}'; entries: {string.Join(", ", Entries.Select(e => e.Name))}");
                return 2;
            }
        foreach (var (name, run) in Entries)
        {
            if (args.Length > 0 && !args.Contains(name)) continue;
            Console.WriteLine($"== {name}");
            run();
        }
        return 0;
    }
}
