namespace Chess.Bench;

/// <summary>
/// The benchmarks behind <c>./chess bench</c>: named entries run in turn, each printing its own figures.
/// <c>./chess bench NAME…</c> runs only the named ones; the soaks run only when named (options as --name=value).
/// </summary>
public static class Program
{
    static readonly (string Name, Action Run, bool Named)[] Entries =
    [
        ("perft", PerftBench.Run, false),
        ("server", ServerBench.Run, false),
        ("honest", ServerBench.RunHonestPair, false),
        ("matchmaking", MatchmakingBench.Run, false),
        ("text", TextBench.Run, false),
        ("engine", EngineBench.Run, false),
        ("frames", FrameBench.Run, false),
        ("startup", StartupBench.Run, false),
        ("globe", GlobeBench.Run, false),
        ("flags", FlagsBench.Run, false),
        ("records", RecordsBench.Run, false),
        // Minutes long: run only when named.
        ("bots", BotsBench.Run, true),
        ("soak", SoakBench.RunNodes, true),
        ("fuzz-soak", SoakBench.RunFuzz, true),
    ];

    /// <summary>Options given as --name=value (for the entries that read them).</summary>
    public static readonly Dictionary<string, string> Options = new();

    /// <summary>A whole-number option, or <paramref name="fallback"/> when it is not given (or not a number).</summary>
    public static int Option(string name, int fallback) => Options.TryGetValue(name, out var v) && int.TryParse(v, out int n) ? n : fallback;

    public static int Main(string[] args)
    {
        if (args is [BotHost.Switch, .. var hosted]) return BotHost.Run(hosted);
        var names = new List<string>();
        foreach (string arg in args)
        {
            if (arg.StartsWith("--"))
            {
                var kv = arg[2..].Split('=', 2);
                Options[kv[0]] = kv.Length > 1 ? kv[1] : "true";
                continue;
            }
            if (!Entries.Any(e => e.Name == arg))
            {
                Console.Error.WriteLine($"bench: no entry '{arg}'; entries: {string.Join(", ", Entries.Select(e => e.Name))}");
                return 2;
            }
            names.Add(arg);
        }
        foreach (var (name, run, named) in Entries)
        {
            if (names.Count > 0 ? !names.Contains(name) : named) continue;
            Console.WriteLine($"== {name}");
            run();
        }
        return 0;
    }
}
