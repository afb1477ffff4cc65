using System.Diagnostics;
using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Chess.Bench;

/// <summary>
/// The game server under real players: 1,000 headless players (the game itself, <c>Chess.Desktop bot</c>, a hundred
/// to a process in load contexts of their own, see <see cref="BotHost"/>, at 2 frames a second) sign in, search, are
/// paired into 500 rated games on one server process and play, each moving in the first frame of its turn (about a
/// move a second each), for <see cref="PlayTime"/> after the last has started; then they are stopped. Prints whether
/// every move was accepted and stored, the time from a move sent to the move read by the peer (measured in the
/// players' own network clients: written to the socket, and queued by the game), the server's resident memory per
/// connection and the players' per player. <c>LADDER_BENCH_PLAYERS</c> sets another even number of players.
/// </summary>
public static class BotsBench
{
    const int PlayersPerProcess = 100;
    /// <summary>
    /// Players start in a process at this pace (ten a second over ten processes): a player's start-up to its first
    /// moves takes about 1.3 s of a core, most of it compiling the game's code in its own load context.
    /// </summary>
    const int StaggerMs = 1000;
    static readonly TimeSpan PlayTime = TimeSpan.FromSeconds(150);

    public static void Run()
    {
        int players = int.TryParse(Environment.GetEnvironmentVariable("LADDER_BENCH_PLAYERS"), out int n) && n >= 2 ? n & ~1 : 1000;
        var dir = Path.Combine(Path.GetTempPath(), "ladder-bots-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        int port = ServerBench.FreePort();
        Console.WriteLine($"machine load             {File.ReadAllText("/proc/loadavg").Trim()} ({Environment.ProcessorCount} cores; other work shares them)");
        using var server = StartServer(port, dir);
        var hosts = new List<Process>();
        bool done = false;
        try
        {
            ServerBench.WaitForPortAsync(port).GetAwaiter().GetResult();
            long rssIdle = ServerBench.Rss(server);
            var sw = Stopwatch.StartNew();
            for (int first = 0; first < players; first += PlayersPerProcess)
                hosts.Add(StartHost(first, Math.Min(PlayersPerProcess, players - first), port, dir));
            var limit = TimeSpan.FromMilliseconds(StaggerMs * Math.Min(PlayersPerProcess, players)) + PlayTime;
            long rssPeak = 0, hostPeak = 0;
            int connectedPeak = 0;
            while (hosts.Any(h => !h.HasExited) && sw.Elapsed < limit)
            {
                Thread.Sleep(2000);
                int connected = Connections(port);
                if (connected >= connectedPeak)
                {
                    connectedPeak = connected;
                    rssPeak = Math.Max(rssPeak, ServerBench.Rss(server));
                }
                hostPeak = Math.Max(hostPeak, hosts.Where(h => !h.HasExited).Sum(h => { try { return ServerBench.Rss(h); } catch (Exception) { return 0L; } }));
            }
            string loadAtEnd = File.ReadAllText("/proc/loadavg").Trim();
            bool finished = hosts.All(h => h.HasExited);
            foreach (var h in hosts.Where(h => !h.HasExited)) h.Kill(true);
            foreach (var h in hosts) h.WaitForExit();
            double seconds = sw.Elapsed.TotalSeconds;

            var lines = Enumerable.Range(0, players).SelectMany(i => ReadLines(Path.Combine(dir, $"{i}.out"))).ToArray();
            int signedIn = lines.Count(l => l.StartsWith("signed in as ", StringComparison.Ordinal));
            var games = lines.Where(l => l.StartsWith("game ", StringComparison.Ordinal)).Distinct().ToArray();
            int failed = finished ? hosts.Sum(h => h.ExitCode) : 0;
            var (sent, wrote, read) = Traces(dir, players);
            var written = Latencies(wrote, read);
            var queued = Latencies(sent, read);
            var (stored, moveRecords, refused) = Stored(dir);

            Console.WriteLine($"players                  {players} ({players / 2} games), {PlayersPerProcess} a process; {signedIn} signed in, {connectedPeak} connected at most");
            var how = games.Select(g => g.Split(' ')).GroupBy(f => f[^4]).Select(g => $"{g.Count()} {g.Key}");
            Console.WriteLine($"games ended              {games.Length} ({string.Join(", ", how)}) in {seconds:0} s{(finished ? $"; players that failed: {failed}" : ", the others stopped while playing")}");
            Console.WriteLine($"games under way          {wrote.Keys.Select(k => k.Item1).Distinct().Count()}; moves a second {wrote.Count / PlayTime.TotalSeconds:0} over the last {PlayTime.TotalSeconds:0} s");
            Console.WriteLine($"moves                    {wrote.Count} sent, {read.Count} read by the peer; {moveRecords} move records stored, {refused} refused ({(refused == 0 && moveRecords >= wrote.Count ? "every move accepted" : "NOT every move accepted")})");
            Console.WriteLine($"games stored             {stored} with a result");
            Console.WriteLine($"move latency p50         {Percentile(written, 0.50):0.000} ms (written to the socket, to read whole at the peer)");
            Console.WriteLine($"move latency p99         {Percentile(written, 0.99):0.000} ms (target under 10 ms on a quiet machine)");
            Console.WriteLine($"move latency max         {Percentile(written, 1):0.000} ms");
            Console.WriteLine($"  from the game's send   p50 {Percentile(queued, 0.50):0.000} ms, p99 {Percentile(queued, 0.99):0.000} ms (adds the client's own send queue, polled every 5 ms)");
            Console.WriteLine($"server memory idle       {rssIdle / 1048576.0:0.0} MiB resident");
            Console.WriteLine($"memory per connection    {(rssPeak - rssIdle) / (double)Math.Max(1, connectedPeak) / 1024:0.0} KiB (peak while {connectedPeak} played)");
            Console.WriteLine($"players' memory          {hostPeak / 1048576.0:0} MiB resident in {hosts.Count} processes at most: {hostPeak / (double)players / 1048576:0.0} MiB a player");
            Console.WriteLine($"machine load at the end  {loadAtEnd}");
            done = true;
        }
        finally
        {
            foreach (var h in hosts) { try { if (!h.HasExited) h.Kill(true); } catch (InvalidOperationException) { } h.Dispose(); }
            try { server.Kill(); server.WaitForExit(5000); } catch (InvalidOperationException) { }
            // Left for a look when the bench itself failed.
            if (done) try { Directory.Delete(dir, true); } catch (IOException) { }
            else Console.WriteLine($"the players' files are kept in {dir}");
        }
    }

    static Process StartServer(int port, string dir)
    {
        var p = ServerBench.StartServer(port, Path.Combine(dir, "server"), redirect: true);
        var log = new StreamWriter(Path.Combine(dir, "server.log")) { AutoFlush = true };
        p.OutputDataReceived += (_, e) => { if (e.Data is { } l) lock (log) log.WriteLine(l); };
        p.ErrorDataReceived += (_, e) => { if (e.Data is { } l) lock (log) log.WriteLine(l); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    static Process StartHost(int first, int count, int port, string dir)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[]
                 {
                     Path.Combine(AppContext.BaseDirectory, "Chess.Bench.dll"), BotHost.Switch,
                     first.ToString(CultureInfo.InvariantCulture), count.ToString(CultureInfo.InvariantCulture), dir, StaggerMs.ToString(CultureInfo.InvariantCulture),
                     "bot", "--server", $"127.0.0.1:{port}", "--games", "1", "--fps", "2", "--speed", "10",
                     "--seed", "{i}", "--data-dir", Path.Combine(dir, "p{i}"), "--trace", Path.Combine(dir, "{i}.trace"),
                 })
            psi.ArgumentList.Add(a);
        // One heap for a hundred players: collected in the background, the server's way off.
        psi.Environment["DOTNET_gcServer"] = "0";
        psi.Environment["DOTNET_GCgen0size"] = "0x1000000";
        psi.Environment["DOTNET_TieredPGO"] = "0";
        var p = Process.Start(psi)!;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    static IEnumerable<string> ReadLines(string path) => File.Exists(path) ? File.ReadLines(path) : [];

    /// <summary>The established connections to the server's port (from the kernel's table).</summary>
    static int Connections(int port)
    {
        string hex = ":" + port.ToString("X4", CultureInfo.InvariantCulture);
        return File.ReadLines("/proc/net/tcp").Skip(1).Count(l =>
        {
            var f = l.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            return f.Length > 3 && f[1].EndsWith(hex, StringComparison.Ordinal) && f[3] == "01";
        });
    }

    /// <summary>Every player's move lines: queued and written by the mover, read by its opponent; keyed by game, the player and the move's number.</summary>
    static (Dictionary<(int, int, int), long> Sent, Dictionary<(int, int, int), long> Wrote, Dictionary<(int, int, int), long> Read) Traces(string dir, int players)
    {
        var sent = new Dictionary<(int, int, int), long>();
        var wrote = new Dictionary<(int, int, int), long>();
        var read = new Dictionary<(int, int, int), long>();
        // The two players of a game are told apart by the order their traces are read in: the mover's number is the
        // one of the other file.
        var playersOfGame = new Dictionary<int, List<int>>();
        var perPlayer = new List<(int Player, string Kind, int Game, int N, long Ticks)>();
        for (int i = 0; i < players; i++)
            foreach (var l in ReadLines(Path.Combine(dir, $"{i}.trace")))
            {
                // A player stopped while it wrote leaves a line cut short.
                var f = l.Split(' ');
                if (f.Length != 4 || !int.TryParse(f[1], CultureInfo.InvariantCulture, out int game) || !int.TryParse(f[2], CultureInfo.InvariantCulture, out int num)
                    || !long.TryParse(f[3], CultureInfo.InvariantCulture, out long ticks)) continue;
                perPlayer.Add((i, f[0], game, num, ticks));
                if (!playersOfGame.TryGetValue(game, out var list)) playersOfGame[game] = list = [];
                if (!list.Contains(i)) list.Add(i);
            }
        foreach (var (player, kind, game, num, ticks) in perPlayer)
        {
            if (kind == "R")
            {
                // read by this player: sent by the other one of the game
                if (playersOfGame[game].FirstOrDefault(p => p != player, -1) is int mover and >= 0) read[(game, mover, num)] = ticks;
            }
            else (kind == "Q" ? sent : wrote)[(game, player, num)] = ticks;
        }
        return (sent, wrote, read);
    }

    static double[] Latencies(Dictionary<(int, int, int), long> from, Dictionary<(int, int, int), long> to) =>
        from.Where(kv => to.ContainsKey(kv.Key)).Select(kv => Stopwatch.GetElapsedTime(kv.Value, to[kv.Key]).TotalMilliseconds).Order().ToArray();

    static double Percentile(double[] sorted, double q) => q >= 1 ? (sorted.Length > 0 ? sorted[^1] : 0) : ServerBench.Percentile(sorted, q);

    /// <summary>What the server stored: games with a result, move records (promotions apart), and the records it refused.</summary>
    static (long Games, long Moves, int Refused) Stored(string dir)
    {
        using var con = new SqliteConnection($"Data Source={Path.Combine(dir, "server", "ladder.db")};Mode=ReadOnly;Pooling=False");
        con.Open();
        long Scalar(string sql)
        {
            using var cmd = con.CreateCommand();
            cmd.CommandText = sql;
            return Convert.ToInt64(cmd.ExecuteScalar(), CultureInfo.InvariantCulture);
        }
        int refused = ReadLines(Path.Combine(dir, "server.log")).Count(l => l.Contains("refused the move record"));
        return (Scalar("SELECT COUNT(*) FROM games WHERE result IS NOT NULL"), Scalar("SELECT COUNT(*) FROM moves WHERE entry NOT LIKE '-2,%'"), refused);
    }
}
