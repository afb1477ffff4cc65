/*
 * Puts real server processes under load and then judges them by what their database holds. Both
 * runs take the same path: start the nodes in temporary directories, wait for their ports, read
 * idle memory, start SoakPlayer tasks that share one SoakFigures, sample memory while they play,
 * and hand the figures to ReportAsync. The fuzz run adds FuzzOneAsync tasks, which send what Frame
 * builds and Mutate damages beside the players. The nodes have to be running while ReportAsync
 * works, because it waits for them to decide games still open. Cleanup comes last, in the finally
 * blocks, and ends the processes before deleting their directories.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Chess.Core.Net;
using Chess.Server.Game;
using Chess.Server.Tests.Data;
using Npgsql;

namespace Chess.Bench;

/// <summary>
/// The soaks, run only when named. "soak": three linked nodes on one PostgreSQL and one Redis (all real, throw-away),
/// 2,000 players (<c>--clients=N</c>) playing 1,000 games at about one move a second; a tenth of the connections are
/// cut abruptly at random (a fifth of those players never come back), and the third node is killed (SIGKILL) halfway.
/// "fuzz-soak": one node, 200 connections sending random and mutated frames for <c>--minutes=M</c> (10) while 100
/// games are played on, game after game. Both print what they checked in the database (every game with exactly one
/// result, the ladder counting each result once), what the players saw, relay latency and each node's memory.
/// </summary>
public static class SoakBench
{
    /// <summary>
    /// Length limit handed to every SoakPlayer for its script. Both players of a game draw the
    /// script from the game's number and this limit, so they need the same value to play the same
    /// moves.
    /// </summary>
    const int HalfMoves = 60;

    /// <summary>
    /// Blocks the caller until the run ends. GetAwaiter().GetResult() rethrows the exception
    /// itself, where Wait() would wrap it in an AggregateException.
    /// </summary>
    public static void RunNodes() => NodesAsync().GetAwaiter().GetResult();

    public static void RunFuzz() => FuzzAsync().GetAwaiter().GetResult();

    static async Task NodesAsync()
    {
        // Rounded down to an even number so that everybody can be paired: 2001 becomes 2000.
        int clients = Program.Option("clients", 2000) / 2 * 2;
        // The first missing service ends the run with a message instead of an error; Redis is
        // asked about only when PostgreSQL is there.
        if ((PostgresServer.Missing ?? RedisServer.Missing) is { } missing)
        {
            Console.WriteLine($"skipped: {missing}");
            return;
        }
        using var pg = new PostgresServer();
        using var redis = new RedisServer();
        var database = pg.NewDatabase();
        var dirs = new List<string>();
        var nodes = new List<(Process Process, int Port)>();
        // All three nodes get the same database and the same Redis, which is what links them.
        // ReportAsync later opens the same connection string to check the results.
        var env = new Dictionary<string, string> { ["Server__Database"] = database, ["Server__Redis"] = redis.Configuration };
        try
        {
            for (int i = 0; i < 3; i++)
            {
                var dir = Path.Combine(Path.GetTempPath(), "ladder-soak-" + Guid.NewGuid().ToString("N"));
                dirs.Add(dir);
                int port = ServerBench.FreePort();
                nodes.Add((ServerBench.StartServer(port, dir, env), port));
            }
            foreach (var n in nodes) await ServerBench.WaitForPortAsync(n.Port);
            // Read once all ports answer and before any player connects, so it is the baseline
            // that the peak is compared with.
            var idle = nodes.Select(n => ServerBench.Rss(n.Process)).ToArray();
            var ports = nodes.Select(n => n.Port).ToArray();
            var cipher = new PayloadCipher(PayloadCipher.DefaultKey);
            var figures = new SoakFigures();
            // The fixed seed picks the same player indexes, cut times and vanishing players on
            // each run with the same client count. How the games interleave still varies.
            var rnd = new Random(17);
            var players = Enumerable.Range(0, clients).Select(i => new SoakPlayer(i, ports, cipher, figures, HalfMoves)).ToArray();
            // A tenth of the connections cut at random while the games are played; a fifth of those players gone for good.
            foreach (var p in players.OrderBy(_ => rnd.Next()).Take(clients / 10))
            {
                // Between 15 and 75 seconds on the player's own clock, which starts when the
                // player is constructed. The range lies around the kill of the third node, so cuts
                // fall both before and after it.
                p.CutAt = TimeSpan.FromSeconds(15 + rnd.NextDouble() * 60);
                p.Vanishes = rnd.Next(5) == 0;
            }

            Console.WriteLine($"nodes                  3 linked through Redis on one PostgreSQL; {clients} players, {HalfMoves} half-moves a game at most, about one a second");
            Console.WriteLine("machine                heavily loaded by other work: figures are upper bounds");
            var sw = Stopwatch.StartNew();
            // Upper limit for the playing phase; the players get its token and the sampler checks
            // it too.
            using var stop = new CancellationTokenSource(TimeSpan.FromMinutes(12));
            var running = new List<Task>();
            foreach (var p in players)
            {
                // TimeSpan.Zero means one game each: after its first finished game a player finds
                // the time already passed and stops. 2,000 players therefore make about 1,000
                // games.
                running.Add(Task.Run(() => p.RunAsync(TimeSpan.Zero, stop.Token)));
                // A pause of 100 ms after every hundredth player spreads the logins. 2,000 players
                // take 20 pauses, about two seconds.
                if (running.Count % 100 == 0) await Task.Delay(100);
            }
            var rss = new List<string>();
            var peak = new long[3];
            // Started only after the list of running tasks is complete, because it enumerates that
            // list from another thread and a later Add would break the enumeration.
            var sampler = Task.Run(async () =>
            {
                while (!stop.IsCancellationRequested && running.Any(t => !t.IsCompleted))
                {
                    var line = new StringBuilder($"{sw.Elapsed.TotalSeconds,5:0} s ");
                    for (int i = 0; i < 3; i++)
                    {
                        // The killed node reads as 0 instead of being asked for its memory; its
                        // peak stays, since only a larger value replaces it.
                        long r = nodes[i].Process.HasExited ? 0 : ServerBench.Rss(nodes[i].Process);
                        peak[i] = Math.Max(peak[i], r);
                        line.Append($" {r / 1048576.0,7:0.0}");
                    }
                    rss.Add(line.ToString());
                    await Task.Delay(5000);
                }
            });
            // Halfway through the games: the third node is killed.
            await Task.Delay(TimeSpan.FromSeconds(45));
            long beforeKill = ServerBench.Rss(nodes[2].Process);
            nodes[2].Process.Kill();
            Console.WriteLine($"killed                 node 3 (SIGKILL) at {sw.Elapsed.TotalSeconds:0} s, holding {beforeKill / 1048576.0:0} MiB");
            // RunAsync turns its failures into the player's Failure text, so one broken player
            // does not end the soak here; ReportAsync prints those texts.
            await Task.WhenAll(running);
            // Taken before the five-second pause and before the sampler's last delay, so neither
            // counts as playing time.
            double played = sw.Elapsed.TotalSeconds;
            await Task.Delay(TimeSpan.FromSeconds(5));
            await sampler;

            // Runs while the two surviving nodes are up, as ReportAsync may have to wait for them
            // to settle open games.
            await ReportAsync(database, figures, players, played);
            using (var con = new NpgsqlConnection(database))
            {
                await con.OpenAsync();
                using var cmd = con.CreateCommand();
                cmd.CommandText = "SELECT ending, COUNT(*) FROM games WHERE result IS NOT NULL GROUP BY ending ORDER BY 2 DESC";
                using var r = await cmd.ExecuteReaderAsync();
                var endings = new List<string>();
                while (await r.ReadAsync()) endings.Add($"{r.GetString(0)} {r.GetInt64(1)}");
                Console.WriteLine($"stored endings         {string.Join(", ", endings)}");
            }
            Console.WriteLine($"memory (MiB resident)  idle {string.Join(" / ", idle.Select(r => $"{r / 1048576.0:0}"))}; peak {string.Join(" / ", peak.Select(r => $"{r / 1048576.0:0}"))}");
            Console.WriteLine($"memory per connection  {(peak[0] + peak[1] - idle[0] - idle[1]) / (clients * 2.0 / 3) / 1024:0.0} KiB (surviving nodes, peak over the players they held)");
            Console.WriteLine("memory over time       seconds, then each node's MiB (0: killed)");
            foreach (var l in rss) Console.WriteLine("                       " + l);
        }
        finally
        {
            // Each process is waited for after the kill so that it lets go of its files before the
            // directories are deleted. The catches stand inside the loops, so a failure with one
            // node or directory does not keep the rest from being cleaned up.
            foreach (var (p, _) in nodes) { try { p.Kill(); p.WaitForExit(5000); } catch (InvalidOperationException) { } }
            foreach (var d in dirs) { try { Directory.Delete(d, true); } catch (IOException) { } }
        }
    }

    static async Task FuzzAsync()
    {
        // Games is the number of pairs playing at the same time, so twice as many players are
        // created: 100 games need 200 players.
        int minutes = Program.Option("minutes", 10), fuzzers = Program.Option("fuzzers", 200), games = Program.Option("games", 100);
        var dir = Path.Combine(Path.GetTempPath(), "ladder-fuzzsoak-" + Guid.NewGuid().ToString("N"));
        int port = ServerBench.FreePort();
        // Started without extra settings, unlike the linked nodes. This node keeps its games in
        // ladder.db in its own directory, where ReportAsync reads them.
        using var server = ServerBench.StartServer(port, dir);
        try
        {
            await ServerBench.WaitForPortAsync(port);
            long idle = ServerBench.Rss(server);
            var cipher = new PayloadCipher(PayloadCipher.DefaultKey);
            var figures = new SoakFigures();
            var duration = TimeSpan.FromMinutes(minutes);
            Console.WriteLine($"one node               {fuzzers} connections sending random and mutated frames for {minutes} min; {games} games played on meanwhile, one after another");
            Console.WriteLine("machine                heavily loaded by other work: figures are upper bounds");
            // Five minutes more than the fuzzing lasts, because a player whose time is up still
            // finishes the game it is in.
            using var stop = new CancellationTokenSource(duration + TimeSpan.FromMinutes(5));
            var sw = Stopwatch.StartNew();
            // The indexes start at 100000, and the login name and the random seed of a player come
            // from its index. With a single port in the list, moving to the next node leads back
            // to the same one.
            var players = Enumerable.Range(0, 2 * games).Select(i => new SoakPlayer(100000 + i, [port], cipher, figures, HalfMoves)).ToArray();
            var playing = players.Select(p => Task.Run(() => p.RunAsync(duration, stop.Token))).ToArray();
            var counts = new FuzzCounts();
            // The countdown starts with this construction, so the fuzzers stop by themselves after
            // the duration while the last games are still being finished.
            using var fuzzStop = new CancellationTokenSource(duration);
            var fuzzing = Enumerable.Range(0, fuzzers).Select(i => Task.Run(() => FuzzOneAsync(port, cipher, i, counts, fuzzStop.Token))).ToArray();
            var rss = new List<string>();
            long peak = 0;
            while (playing.Any(t => !t.IsCompleted) && !stop.IsCancellationRequested)
            {
                // A stopped node ends the run at once with its exit code; without this the players
                // would go on trying to reconnect to it. The finally block still cleans up.
                if (server.HasExited) throw new InvalidOperationException($"the node stopped ({server.ExitCode})");
                long r = ServerBench.Rss(server);
                peak = Math.Max(peak, r);
                // Memory is read every second for the peak, but a line is kept only every 30
                // seconds: the first at once, the second from 30 s on, the third from 60 s on.
                if (rss.Count == 0 || sw.Elapsed.TotalSeconds >= rss.Count * 30) rss.Add($"{sw.Elapsed.TotalSeconds,5:0} s  {r / 1048576.0,7:0.0}");
                await Task.Delay(1000);
            }
            await Task.WhenAll(fuzzing);
            double played = sw.Elapsed.TotalSeconds;
            Console.WriteLine($"fuzz frames sent       {counts.Frames} ({counts.Frames / duration.TotalSeconds:0} a second); connections closed by the node {counts.Closes}");
            Console.WriteLine($"node                   {(server.HasExited ? "STOPPED" : "up")} after {played:0} s");
            // Both players of a game count it as finished, hence the division by two: 400 counted
            // endings are 200 games.
            Console.WriteLine($"games finished         {players.Sum(p => p.GamesFinished) / 2.0:0} player pairs' games (as the players count them)");
            // Must come before the node is killed in the finally block, since the node itself
            // decides the games that are still open.
            await ReportAsync(null, figures, players, played, Path.Combine(dir, "ladder.db"));
            Console.WriteLine($"memory (MiB resident)  idle {idle / 1048576.0:0}; peak {peak / 1048576.0:0}");
            Console.WriteLine("memory over time       seconds, MiB");
            foreach (var l in rss) Console.WriteLine("                       " + l);
        }
        finally
        {
            try { server.Kill(); server.WaitForExit(5000); } catch (InvalidOperationException) { }
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>One fuzzing connection: random frames, mutated good ones and noise, reconnecting whenever the node closes it.</summary>
    sealed class FuzzCounts
    {
        /// <summary>
        /// Fields, not properties, because Interlocked.Increment needs a reference to them; all
        /// fuzzing tasks add to the same instance.
        /// </summary>
        public long Frames, Closes;
    }

    static async Task FuzzOneAsync(int port, PayloadCipher cipher, int n, FuzzCounts counts, CancellationToken stop)
    {
        // Seeded with the connection's number, so each fuzzer draws its own repeatable series, and
        // the series goes on across its reconnects.
        var rnd = new Random(n);
        while (!stop.IsCancellationRequested)
        {
            using var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            try
            {
                await s.ConnectAsync(IPAddress.Loopback, port, stop);
                // Runs beside the sending and is not awaited. Replies have to be read, or the
                // receive buffer would fill up and TCP would hold back the node's sends. It ends
                // when the node closes the connection or the socket is disposed.
                _ = DrainAsync(s);
                // After at most 400 frames the socket is disposed and a new connection begins, so
                // the node sees fresh connections even when it closes none.
                for (int k = 0; k < 400 && !stop.IsCancellationRequested; k++)
                {
                    var f = Frame(rnd, cipher, n);
                    // About one frame in three is damaged; the others arrive as Frame built them.
                    // After a shortened frame the node may take the start of the next one for its
                    // missing rest, as TCP keeps no message borders.
                    if (rnd.Next(3) == 0) f = Mutate(rnd, f);
                    await s.SendAsync(f, SocketFlags.None, stop);
                    Interlocked.Increment(ref counts.Frames);
                    await Task.Delay(rnd.Next(5, 40), stop);
                }
            }
            catch (SocketException) { Interlocked.Increment(ref counts.Closes); }
            catch (OperationCanceledException) { }
        }
    }

    /// <summary>
    /// Throws the received bytes away. The exceptions are swallowed because the task is not awaited
    /// and a closed socket is its normal end.
    /// </summary>
    static async Task DrainAsync(Socket s)
    {
        var buf = new byte[4096];
        try { while (await s.ReceiveAsync(buf, SocketFlags.None) > 0) { } }
        catch (SocketException) { }
        catch (ObjectDisposedException) { }
    }

    static byte[] Build(int cmd, byte[] payload) => new GameProtocol.QFMSG(cmd, payload).ToBytes();

    /// <summary>
    /// Builds one frame of ten equally likely kinds. Most are real commands with arguments that run
    /// past or mix up the sensible values; the last kind is a random command number with random
    /// bytes.
    /// </summary>
    static byte[] Frame(Random rnd, PayloadCipher cipher, int n)
    {
        byte[] Page(string path)
        {
            var bytes = Encoding.UTF8.GetBytes("WM/ko/" + path);
            // Encrypts the array in place, so the same array is then sent as the payload, the way
            // SoakPlayer.SendPage does it.
            cipher.Encrypt(bytes, 0, bytes.Length);
            return Build(GameProtocol.CMD_REQ_URL, bytes);
        }
        byte[] Room(int room) => Build(GameProtocol.CMD_ENTERROOM, GameHub.RoomPayload(room));
        switch (rnd.Next(10))
        {
            case 0: return Build(GameProtocol.CMD_ECHO, []);
            // A third of the time one of 50 numbers from ID_ROOM_GAME upwards, otherwise room 0 or
            // 1.
            case 1: return Room(rnd.Next(3) == 0 ? GameProtocol.ID_ROOM_GAME + rnd.Next(50) : rnd.Next(2));
            // Both limits are drawn independently, so the band can be upside down, for example
            // MaxRP 200 with MinRP 2500.
            case 2: return Build(GameProtocol.GP_FINDMATCH, new GameProtocol.typeFindMatch { MaxRP = (short)rnd.Next(-1, 3000), MinRP = (short)rnd.Next(0, 3000), MaxLC = 100, MinLC = 0, MatchedRID = [0, 0, 0] }.ToBytes());
            case 3:
            {
                var contents = new byte[rnd.Next(0, 300)];
                rnd.NextBytes(contents);
                var p = new byte[20 + contents.Length];
                BinaryPrimitives.WriteInt32LittleEndian(p, rnd.Next(3) == 0 ? rnd.Next() : 0);
                // In three of four frames this number fits the contents: 100 random bytes give a
                // payload of 120 and the value 108. In the fourth it is any non-negative number,
                // so it disagrees with what follows.
                BinaryPrimitives.WriteInt32LittleEndian(p.AsSpan(8), rnd.Next(4) == 0 ? rnd.Next() : contents.Length + 8);
                BinaryPrimitives.WriteInt32LittleEndian(p.AsSpan(12), rnd.Next());
                BinaryPrimitives.WriteInt32LittleEndian(p.AsSpan(16), rnd.Next(4));
                contents.CopyTo(p, 20);
                return Build(rnd.Next(2) == 0 ? GameProtocol.CMD_TALK : GameProtocol.CMD_TALKTO, p);
            }
            case 4: return Page($"ACC_LogIn.asp?UDID=fuzz{n}&GCM=&TM=4&VN=1&LOC=KR&Name={Chess.Core.Text.csTextFile.StringToBase64URLSafe("f" + n)}&URL=&CHAMP=3");
            // Each argument is drawn on its own, including negative ones, and the game number may
            // belong to a game being played, to a finished one or to none.
            case 5: return Page($"GAME_Report.asp?N={rnd.Next(-1, 5)}&R={rnd.Next(0, 2000)}&P1={rnd.Next(-2, 103)}&P2={rnd.Next()}&P3={rnd.Next(0, 5)}&P={Chess.Core.Text.csTextFile.StringToBase64URLSafe($"{rnd.Next(32)},{rnd.Next(8)},{rnd.Next(8)}|")}");
            case 6: return Build(GameProtocol.GP_RESUMEMATCH, BitConverter.GetBytes(rnd.Next(0, 2000)));
            case 7: return Build(GameProtocol.CMD_SETLOCALE, new byte[12]);
            case 8: return Page(rnd.Next(2) == 0 ? "Rank_Result.asp?S=0&L=100" : "INFO_Update.asp?Type=1&Param=" + Chess.Core.Text.csTextFile.StringToBase64URLSafe("x" + rnd.Next()));
            default:
            {
                var junk = new byte[rnd.Next(1, 64)];
                rnd.NextBytes(junk);
                // Command numbers from -5 to 299, with 1 to 63 bytes of junk.
                return Build(rnd.Next(-5, 300), junk);
            }
        }
    }

    /// <summary>
    /// Returns a damaged frame and leaves the one passed in untouched, since it works on a clone.
    /// The result has at least one byte in every case.
    /// </summary>
    static byte[] Mutate(Random rnd, byte[] frame)
    {
        var f = (byte[])frame.Clone();
        switch (rnd.Next(5))
        {
            // Flips a single bit anywhere in the frame, header included.
            case 0: f[rnd.Next(f.Length)] ^= (byte)(1 << rnd.Next(8)); break;
            // Overwrites bytes 12 to 15, which exist only from a length of 16 on; a shorter frame
            // goes out unchanged.
            case 1: if (f.Length >= 16) BitConverter.GetBytes(rnd.Next(int.MinValue, int.MaxValue)).CopyTo(f, 12); break;
            case 2: BitConverter.GetBytes(rnd.Next(-3, 20000)).CopyTo(f, 8); break;
            // Cuts the frame short. The upper bound of Next is exclusive, so the length runs from
            // one byte to the whole frame.
            case 3: return f[..rnd.Next(1, f.Length + 1)];
            default: var noise = new byte[rnd.Next(1, 100)]; rnd.NextBytes(noise); return noise;
        }
        return f;
    }

    /// <summary>
    /// What the database holds after the soak, and what the players saw. Games still undecided when the players are
    /// done (their reports lost with a node, say) are waited for, up to <c>--settle=S</c> seconds (600), as the
    /// nodes decide them by their own rules (the clock).
    /// </summary>
    static async Task ReportAsync(string? postgres, SoakFigures figures, SoakPlayer[] players, double seconds, string? sqlite = null)
    {
        // Every game number a player was given. Both players add the same number, and the
        // dictionary keeps it once.
        var ids = figures.Games.Keys.ToArray();
        long total, undecided, voids, rated, tallies, ratedTwice;
        // The same SQL runs on both databases through the common base class. SQLite is opened
        // read-only because the node is still writing to the file.
        System.Data.Common.DbConnection con = postgres is not null ? new NpgsqlConnection(postgres) : new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={sqlite};Mode=ReadOnly");
        await using (con)
        {
            await con.OpenAsync();
            long Scalar(string sql)
            {
                using var cmd = con.CreateCommand();
                cmd.CommandText = sql;
                // Counts and sums can come back as different number types depending on the
                // database; Convert turns them into a long.
                return Convert.ToInt64(cmd.ExecuteScalar());
            }
            // An empty IN list is a syntax error in PostgreSQL, so without games the list holds
            // the single number 0.
            string played = ids.Length == 0 ? "0" : string.Join(",", ids);
            var settle = Stopwatch.StartNew();
            long left = Scalar($"SELECT COUNT(*) FROM games WHERE id IN ({played}) AND result IS NULL");
            if (left > 0)
            {
                // The block closes the reader before the polling below, because a PostgreSQL
                // connection runs no second command while a reader is open on it.
                using (var cmd = con.CreateCommand())
                {
                    cmd.CommandText = $"SELECT id, node, half_moves, COALESCE(white_report, '-'), COALESCE(black_report, '-') FROM games WHERE id IN ({played}) AND result IS NULL ORDER BY id LIMIT 5";
                    using var r = await cmd.ExecuteReaderAsync();
                    while (await r.ReadAsync())
                        Console.WriteLine($"undecided at the end   game {r.GetInt32(0)} on node '{r.GetString(1)}', {r.GetInt32(2)} half-moves, reports {r.GetString(3)} / {r.GetString(4)}");
                }
                // Asks again every five seconds, at most about 120 times with the default of 600.
                // With --settle=0 it does not wait at all.
                while (left > 0 && settle.Elapsed.TotalSeconds < Program.Option("settle", 600))
                {
                    await Task.Delay(5000);
                    left = Scalar($"SELECT COUNT(*) FROM games WHERE id IN ({played}) AND result IS NULL");
                }
                Console.WriteLine($"settled                {(left == 0 ? "all" : $"not all ({left} left)")} after {settle.Elapsed.TotalSeconds:0} s more, decided by the nodes on their own");
            }
            total = Scalar($"SELECT COUNT(*) FROM games WHERE id IN ({played})");
            undecided = Scalar($"SELECT COUNT(*) FROM games WHERE id IN ({played}) AND result IS NULL");
            voids = Scalar($"SELECT COUNT(*) FROM games WHERE id IN ({played}) AND result = 'void'");
            // Covers the whole table and not only the listed games, because the tallies in the
            // accounts cannot be limited to certain games either; the two sums are compared below.
            rated = Scalar("SELECT COUNT(*) FROM games WHERE result IS NOT NULL AND result <> 'void'");
            tallies = Scalar("SELECT COALESCE(SUM(win + draw + lose), 0) FROM accounts");
            // A player whose tallies exceed the rated games it played had a result counted twice.
            ratedTwice = Scalar("""
                SELECT COUNT(*) FROM accounts a
                WHERE a.win + a.draw + a.lose > (SELECT COUNT(*) FROM games g WHERE (g.white = a.rid OR g.black = a.rid) AND g.result IS NOT NULL AND g.result <> 'void')
                """);
        }
        var same = figures.SameNode.Order().ToArray();
        var other = figures.OtherNode.Order().ToArray();
        Console.WriteLine($"played for             {seconds:0} s");
        // With 1,000 stored games, 3 undecided and 40 void, this prints 997 decided and 957 rated.
        // Fewer stored than paired means that a game the players were given is not in the table.
        Console.WriteLine($"games                  {ids.Length} paired, {total} stored; decided {total - undecided} ({total - undecided - voids} rated, {voids} void); undecided (lost) {undecided}");
        // A rated game adds one win, draw or loss to each of its two players, so 957 rated results
        // must give 1,914 tallies.
        Console.WriteLine($"results counted twice  {ratedTwice} players; tallies {tallies} for {rated} rated results ({(tallies == 2 * rated ? "each counted once" : "MISMATCH")})");
        Console.WriteLine($"cuts                   {figures.Cuts} ({figures.Vanished} players never came back); reconnects after a lost connection {figures.Reconnects}");
        Console.WriteLine($"resumes                {figures.Resumed} resumed from the server's log, {figures.ResumedEmpty} found their game over; {figures.Synced} fetched the log on a differing turn count");
        Console.WriteLine($"endings seen           {figures.Resigned} gave up at the script's end, {figures.RuleEnds} ended by the rules, {figures.GaveUpWins} claimed after the opponent's 30 s, {figures.VoidReports} void (under four half-moves or no opponent)");
        // Counts all failed players but prints only the first three texts, to keep the line
        // readable.
        Console.WriteLine($"players failed         {players.Count(p => p.Failure is not null)}{string.Concat(players.Where(p => p.Failure is not null).Take(3).Select(p => "; " + p.Failure))}");
        Console.WriteLine($"relay p50 / p99        same node {ServerBench.Percentile(same, 0.5):0.0} / {ServerBench.Percentile(same, 0.99):0.0} ms ({same.Length} moves); across nodes {ServerBench.Percentile(other, 0.5):0.0} / {ServerBench.Percentile(other, 0.99):0.0} ms ({other.Length} moves)");
    }
}
