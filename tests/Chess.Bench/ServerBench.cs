/*
 * Loads a real server process from many clients in this process and reports its latency, processor
 * time and memory. RunAsync takes the clients through login, matchmaking and pairing stage by
 * stage, has Pace send the relay messages, then has PlayGames play one legal script in every game.
 * RunHonestPair measures two realistic clients against the connection limits instead. Latency
 * works by putting a Stopwatch time into each message, which the receiving BenchClient compares
 * with its arrival on the same clock. The process, port, waiting and percentile helpers are shared
 * with other benches.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Chess.Core.Net;

namespace Chess.Bench;

/// <summary>
/// The game server under relay load: the real server runs as its own process (on <c>--port=P</c>, or a free
/// port; <c>--server=PATH</c> runs another build of it); 1,000 client pairs (<c>--pairs=N</c>) log in, are
/// paired through matchmaking and then each client sends 20 peer messages a second to its opponent over
/// loopback. Prints messages per second, relay latency percentiles, the server's processor time per message
/// relayed and its resident memory per connection. Then the games are played: each player moves about once a
/// second, as a client does, recording the move on the server (which replays it through the rules and stores
/// it) before sending it to the opponent; prints how many records were stored and the latency from the move
/// sent to the move received.
/// </summary>
public static class ServerBench
{
    const int DefaultPairs = 1000;
    const int MessagesPerSecondPerClient = 20;
    static readonly TimeSpan LoadTime = TimeSpan.FromSeconds(10);
    /// <summary>
    /// Each player makes half of these, so at one move a second a game lasts about 10 seconds.
    /// </summary>
    const int HalfMovesPerGame = 20;

    public static void Run() => RunAsync().GetAwaiter().GetResult();

    static async Task RunAsync()
    {
        // At least one pair is kept, so a zero or negative option cannot lead to an empty client
        // list and a division by zero later.
        int pairs = Math.Max(1, Program.Option("pairs", DefaultPairs));
        var dir = Path.Combine(Path.GetTempPath(), "ladder-bench-" + Guid.NewGuid().ToString("N"));
        // Without a port option, or with zero or a negative number, a free port is chosen.
        int port = Program.Option("port", 0) is > 0 and var p ? p : FreePort();
        using var server = StartServer(port, dir);
        try
        {
            await WaitForPortAsync(port);
            // Read before any client connects; the per-connection memory figures below subtract
            // it.
            long rssIdle = Rss(server);
            var cipher = new PayloadCipher(PayloadCipher.DefaultKey);

            // Two clients per pair. Who plays whom is decided by the server's matchmaking, not by
            // the index.
            var clients = new BenchClient[2 * pairs];
            for (int i = 0; i < clients.Length; i++)
                clients[i] = await BenchClient.ConnectAsync(port, cipher, i);
            foreach (var c in clients) c.Login();
            // Each stage is awaited for all clients before the next begins, so the whole crowd is
            // in matchmaking before the first search is sent.
            await Task.WhenAll(clients.Select(c => c.WaitForAsync(BenchClient.Stage.LoggedIn)));
            foreach (var c in clients) c.EnterMatchmaking();
            await Task.WhenAll(clients.Select(c => c.WaitForAsync(BenchClient.Stage.InMatchmaking)));
            foreach (var c in clients) c.FindMatch();
            await Task.WhenAll(clients.Select(c => c.WaitForAsync(BenchClient.Stage.Paired)));
            // Lets the server settle before its memory is read, and leaves time for the page that
            // carries the game number, which no stage waits for.
            await Task.Delay(500);
            long rssConnected = Rss(server);

            var cpuBefore = server.TotalProcessorTime;
            var sw = Stopwatch.StartNew();
            var pacer = new Thread(() => Pace(clients)) { IsBackground = true, Priority = ThreadPriority.AboveNormal };
            pacer.Start();
            pacer.Join();
            // Messages still in flight get half a second to arrive. It is taken off the elapsed
            // time below, so it does not lower the message rate.
            await Task.Delay(500);
            double seconds = sw.Elapsed.TotalSeconds - 0.5;
            long rssLoaded = Rss(server);
            // Drops what the Process object has cached, so the processor time read next is
            // current.
            server.Refresh();
            var cpu = server.TotalProcessorTime - cpuBefore;

            var latencies = clients.SelectMany(c => c.Latencies).Order().ToArray();
            long sent = clients.Sum(c => c.Sent);
            // A received relay message adds exactly one latency, so the list's length is the
            // number that came through.
            long received = latencies.Length;
            Console.WriteLine($"connections            {clients.Length} ({pairs} pairs)");
            Console.WriteLine($"messages relayed       {received} of {sent} sent in {LoadTime.TotalSeconds:0} s");
            Console.WriteLine($"messages per second    {received / seconds:0}");
            Console.WriteLine($"relay latency p50      {Percentile(latencies, 0.50):0.000} ms");
            Console.WriteLine($"relay latency p90      {Percentile(latencies, 0.90):0.000} ms");
            Console.WriteLine($"relay latency p99      {Percentile(latencies, 0.99):0.000} ms (target under 5 ms)");
            Console.WriteLine($"relay latency p99.9    {Percentile(latencies, 0.999):0.000} ms");
            Console.WriteLine($"relay latency max      {(latencies.Length > 0 ? latencies[^1] : 0):0.000} ms");
            // Max(1, received) avoids dividing by zero when nothing was relayed. The second figure
            // is processor seconds per elapsed second: 15 over 10 seconds prints as 1.50 cores.
            Console.WriteLine($"server CPU per message {cpu.TotalMicroseconds / Math.Max(1, received):0.0} µs ({cpu.TotalSeconds / seconds:0.00} cores)");
            Console.WriteLine($"server memory idle     {rssIdle / 1024.0 / 1024:0.0} MiB resident");
            Console.WriteLine($"memory per connection  {(rssConnected - rssIdle) / (double)clients.Length / 1024:0.0} KiB (logged in, paired, idle)");
            Console.WriteLine($"                       {(rssLoaded - rssIdle) / (double)clients.Length / 1024:0.0} KiB (after the relay load)");

            var script = LegalScript(HalfMovesPerGame);
            // ToDictionary throws on a repeated key, so this also checks that no two black players
            // share a game number, as two clients still at 0 would.
            var byGame = clients.Where(c => !c.IsWhite).ToDictionary(c => c.Game);
            // Joins each white client to the black one with the same game number; a missing
            // partner throws here, before the games start.
            var games = clients.Where(c => c.IsWhite).Select(w => (White: w, Black: byGame[w.Game])).ToArray();
            var mover = new Thread(() => PlayGames(games, script)) { IsBackground = true, Priority = ThreadPriority.AboveNormal };
            mover.Start();
            mover.Join();
            // The last moves and their records get a second to arrive and be stored before they
            // are counted.
            await Task.Delay(1000);
            long stored;
            // Opened read-only, because the server is still running on the same database.
            using (var con = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(dir, "ladder.db")};Mode=ReadOnly"))
            {
                con.Open();
                using var cmd = con.CreateCommand();
                cmd.CommandText = "SELECT COUNT(*) FROM moves";
                stored = Convert.ToInt64(cmd.ExecuteScalar());
            }
            var moveLatencies = clients.SelectMany(c => c.MoveLatencies).Order().ToArray();
            Console.WriteLine($"rated games            {games.Length}, {HalfMovesPerGame} half-moves each, about one move a second per player");
            Console.WriteLine($"move records stored    {stored} of {games.Length * HalfMovesPerGame}; moves received {moveLatencies.Length}");
            Console.WriteLine($"move latency p50       {Percentile(moveLatencies, 0.50):0.000} ms (record, then the move, to the move at the peer)");
            Console.WriteLine($"move latency p99       {Percentile(moveLatencies, 0.99):0.000} ms (target under 10 ms)");
            Console.WriteLine($"move latency max       {(moveLatencies.Length > 0 ? moveLatencies[^1] : 0):0.000} ms");
            foreach (var c in clients) c.Dispose();
        }
        finally { StopServer(server, dir); }
    }

    /// <summary>
    /// Two clients that answer every move at once, as fast as a client at 60 frames a second can, play 10 games
    /// of random legal moves: the frames and pages each sent per half-move and per second, against the
    /// server's per-connection limits, and whether either was ever disconnected.
    /// </summary>
    public static void RunHonestPair() => HonestPairAsync().GetAwaiter().GetResult();

    static async Task HonestPairAsync()
    {
        var dir = Path.Combine(Path.GetTempPath(), "ladder-bench-" + Guid.NewGuid().ToString("N"));
        int port = FreePort();
        using var server = StartServer(port, dir);
        try
        {
            await WaitForPortAsync(port);
            await HonestPairAsync(port, new PayloadCipher(PayloadCipher.DefaultKey));
        }
        finally { StopServer(server, dir); }
    }

    /// <summary>
    /// Kills the server first, since it works in the directory deleted next. If the directory
    /// cannot be removed, it stays in the temp folder and the bench still ends normally.
    /// </summary>
    static void StopServer(Process server, string dir)
    {
        try { server.Kill(); server.WaitForExit(5000); } catch (InvalidOperationException) { }
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    static async Task HonestPairAsync(int port, PayloadCipher cipher)
    {
        // Totals over the ten games for both clients together; peak is the highest rate of any
        // single game.
        long frames = 0, pages = 0, halfMoves = 0, lost = 0;
        double seconds = 0, peak = 0;
        for (int g = 0; g < 10; g++)
        {
            // Each game uses a new pair with its own indices and names: game 3 has clients 6 and
            // 7.
            using var a = await Chess.Server.Tests.HonestClient.ConnectAsync(port, cipher, 2 * g);
            using var b = await Chess.Server.Tests.HonestClient.ConnectAsync(port, cipher, 2 * g + 1);
            await a.LoginAsync($"honest-{g}-a");
            await b.LoginAsync($"honest-{g}-b");
            await Chess.Server.Tests.HonestClient.PairAsync(a, b);
            var log = Chess.Server.Tests.HonestClient.RandomGame(100 + g, 300);
            // The colours are known only after pairing, so the clients are put in order here.
            var (w, bl) = a.IsWhite ? (a, b) : (b, a);
            // Counters are read before play starts, so the frames of login and pairing stay out of
            // the totals.
            long before = w.FramesSent + bl.FramesSent, pagesBefore = w.PagesSent + bl.PagesSent;
            await Chess.Server.Tests.HonestClient.PlayAsync(w, bl, log, TimeSpan.FromSeconds(120));
            frames += w.FramesSent + bl.FramesSent - before;
            pages += w.PagesSent + bl.PagesSent - pagesBefore;
            // Entries starting with "-2," are left out of the half-move count.
            halfMoves += log.Count(e => !e.StartsWith("-2,"));
            // Averages the two playing times, so seconds is time per client; this is why the rates
            // below halve the frames of both.
            seconds += (w.Playing.TotalSeconds + bl.Playing.TotalSeconds) / 2;
            // Sets the busier client's frame count for the whole connection against the shorter
            // playing time, so the peak leans high: 600 and 580 frames over 10 and 9.8 seconds
            // give about 61. The floor of 0.001 prevents a division by zero.
            peak = Math.Max(peak, Math.Max(w.FramesSent, bl.FramesSent) / Math.Max(0.001, Math.Min(w.Playing.TotalSeconds, bl.Playing.TotalSeconds)));
            lost += (w.Lost is null ? 0 : 1) + (bl.Lost is null ? 0 : 1);
        }
        // The limits printed are the defaults of a new ServerOptions, not values asked of the
        // running server.
        var o = new Chess.Server.ServerOptions();
        Console.WriteLine($"honest pair at once     10 games, {halfMoves} half-moves at 60 frames a second, {lost} disconnects");
        Console.WriteLine($"frames per half-move    {frames / (double)halfMoves:0.00} (pages {pages / (double)halfMoves:0.00})");
        Console.WriteLine($"frames per second       {frames / 2.0 / seconds:0} per client (peak game {peak:0}); limit {o.FramesPerSecond}, burst {o.FrameBurst}");
        Console.WriteLine($"pages per second        {pages / 2.0 / seconds:0} per client; limit {o.PagesPerSecond}, burst {o.PageBurst}");
    }

    /// <summary>
    /// Sends the load evenly spaced in time, the clients in turn, so every client sends its share per second
    /// without the bursts that many timers firing together would make.
    /// </summary>
    static void Pace(BenchClient[] clients)
    {
        // With 1,000 pairs this is 2,000 × 20 × 10 = 400,000 messages, one every 25 µs, and a
        // client's turn comes every 50 ms.
        long total = (long)(clients.Length * MessagesPerSecondPerClient * LoadTime.TotalSeconds);
        double ticksPerMessage = Stopwatch.Frequency / (double)(clients.Length * MessagesPerSecondPerClient);
        long start = Stopwatch.GetTimestamp();
        for (long k = 0; k < total; k++)
        {
            // Each due time is counted from the start, so a delay is caught up by the following
            // sends instead of adding to the length of the run.
            long due = start + (long)(k * ticksPerMessage);
            WaitUntil(due);
            clients[k % clients.Length].SendStamped();
        }
    }

    /// <summary>A line of legal moves that ends nothing (no promotion, no draw rule), found with the shared rules.</summary>
    static string[] LegalScript(int halfMoves)
    {
        // A seed that runs into a dead end is dropped and the next is tried, until a line has the
        // full length. Seeds start at 1, so runs with the same rules and runtime yield the same
        // script.
        for (int seed = 1; ; seed++)
        {
            var rnd = new Random(seed);
            var entries = new List<string>();
            while (entries.Count < halfMoves)
            {
                var log = new Chess.Core.Rules.MoveLog();
                // The position is rebuilt by replaying the line so far. Each entry ends in "|", so
                // joining them gives the log text.
                log.PlayAll(string.Concat(entries), out _);
                var pos = log.position;
                // The sides own ids 0 to 15 and 16 to 31, and GetPlayerSide picks the one whose
                // turn it is.
                int from = pos.GetPlayerSide() ? 16 : 0;
                var candidates = new List<string>();
                for (int id = from; id < from + 16; id++)
                {
                    if (pos.pcs[id].bCaptured) continue;
                    // Pawn moves that end on c 0 or 7 are rejected below, because they would
                    // promote; other pieces may go there.
                    bool pawn = pos.pcs[id].Kind == Chess.Core.Rules.piece.PAWN;
                    foreach (var (r, c) in pos.rule.findMove(id))
                        if (pos.CanMove(id, r, c, bCheckAlarm: true) && !(pawn && (c == 0 || c == 7))) candidates.Add($"{id},{r},{c}|");
                }
                // Ordering by random keys shuffles the candidates. The first that the rules accept
                // in a trial replay without ending the game is taken, so replays stop as soon as
                // one fits.
                string? next = candidates.OrderBy(_ => rnd.Next()).FirstOrDefault(m =>
                {
                    var trial = new Chess.Core.Rules.MoveLog();
                    return trial.PlayAll(string.Concat(entries) + m, out _) && trial.end is null;
                });
                // No candidate fits; the short line fails the length check below and the next seed
                // begins.
                if (next is null) break;
                entries.Add(next);
            }
            if (entries.Count == halfMoves) return [.. entries];
        }
    }

    /// <summary>Every game moves in turn, two half-moves a second per game, evenly spread.</summary>
    static void PlayGames((BenchClient White, BenchClient Black)[] games, string[] script)
    {
        // The cast makes the product a long. 1,000 games of 20 half-moves give 20,000 moves, 500
        // µs apart, so a game moves every half second.
        long total = (long)games.Length * script.Length;
        double ticksPerMove = Stopwatch.Frequency / (2.0 * games.Length);
        long start = Stopwatch.GetTimestamp();
        for (long k = 0; k < total; k++)
        {
            long due = start + (long)(k * ticksPerMove);
            WaitUntil(due);
            var (white, black) = games[k % games.Length];
            // All games play the same half-move before any goes on to the next: with 1,000 games,
            // k = 2500 is half-move 2, white's, in game 500.
            int half = (int)(k / games.Length);
            (half % 2 == 0 ? white : black).SendMove(script[half], 6240 - 16 * half);
        }
    }

    /// <summary>Waits for a Stopwatch time: sleeping while it is more than a millisecond away, spinning after.</summary>
    internal static void WaitUntil(long due)
    {
        // A time already past returns at once. Spinning through the last millisecond avoids the
        // coarse wake-up of Sleep, which would blur the pacing.
        while (Stopwatch.GetTimestamp() < due)
        {
            if (due - Stopwatch.GetTimestamp() > Stopwatch.Frequency / 1000) Thread.Sleep(1);
            else Thread.SpinWait(20);
        }
    }

    /// <summary>
    /// Needs ascending input. The index is cut down to a whole number: 200 values at 0.50 give
    /// index 100. The Min keeps q = 1 inside the array, and an empty array gives 0.
    /// </summary>
    internal static double Percentile(double[] sorted, double q) => sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))];

    /// <summary>
    /// Binding to port 0 makes the system choose a port. The listener is closed on return, which
    /// frees the port for the server.
    /// </summary>
    internal static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    /// <summary>
    /// The caller owns the returned process and must stop it. When redirect is true the caller also
    /// has to read both streams, since a full pipe would block the server.
    /// </summary>
    internal static Process StartServer(int port, string dir, IReadOnlyDictionary<string, string>? environment = null, bool redirect = false)
    {
        var dll = FindServer();
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = redirect, RedirectStandardError = redirect };
        foreach (var a in new[] { dll, "--port", port.ToString(), "--http-port", "0", "--data-dir", dir }) psi.ArgumentList.Add(a);
        psi.Environment["Logging__LogLevel__Default"] = "Warning";
        // Applied last, so a caller's setting replaces the log level set above.
        foreach (var (k, v) in environment ?? new Dictionary<string, string>()) psi.Environment[k] = v;
        return Process.Start(psi) ?? throw new InvalidOperationException("could not start the server");
    }

    /// <summary>The server beside the bench, or the one named by <c>--server=PATH</c> (another build, to compare in the same conditions).</summary>
    static string FindServer()
    {
        // A named path that does not exist throws instead of falling back to the server beside the
        // bench, so a comparison cannot silently run the wrong build.
        if (Program.Options.TryGetValue("server", out var named)) return File.Exists(named) ? Path.GetFullPath(named) : throw new FileNotFoundException("no server at " + named);
        // The output folder's own name serves as the configuration. From out/Chess.Bench/release
        // the search climbs to out and finds out/Chess.Server/release/Chess.Server.dll.
        var cfg = new DirectoryInfo(AppContext.BaseDirectory).Name;
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            var candidate = Path.Combine(d.FullName, "Chess.Server", cfg, "Chess.Server.dll");
            if (File.Exists(candidate)) return candidate;
        }
        throw new FileNotFoundException("Chess.Server.dll not found beside the bench");
    }

    /// <summary>
    /// Tries up to 200 times with 50 ms between attempts, about 10 seconds when connections are
    /// refused at once. Each attempt uses a new socket, and the successful one is closed straight
    /// away.
    /// </summary>
    internal static async Task WaitForPortAsync(int port)
    {
        for (int i = 0; i < 200; i++)
        {
            try
            {
                using var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                await s.ConnectAsync(IPAddress.Loopback, port);
                return;
            }
            catch (SocketException) { await Task.Delay(50); }
        }
        throw new TimeoutException("server did not open its port");
    }

    /// <summary>
    /// Reads the kernel's status file, so it needs Linux. A line such as "VmRSS: 2048 kB" yields
    /// 2048 × 1024 bytes; if the file has no such line, the working set is used.
    /// </summary>
    internal static long Rss(Process p)
    {
        foreach (var line in File.ReadLines($"/proc/{p.Id}/status"))
            if (line.StartsWith("VmRSS:")) return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]) * 1024;
        p.Refresh();
        return p.WorkingSet64;
    }

    /// <summary>One player of the relay load and the games.</summary>
    sealed class BenchClient : BareClient
    {
        /// <summary>
        /// The order counts: stages are compared by value, and a later one implies the earlier
        /// ones.
        /// </summary>
        public enum Stage { Connected, LoggedIn, InMatchmaking, Paired }

        /// <summary>
        /// Marks a peer message as a move, so that OnFrame files its latency apart from the relay
        /// load, which sends type 1.
        /// </summary>
        const int MoveType = 6;

        readonly int _index;
        /// <summary>
        /// Guards _waiters and the changes of _stage, which the frame handler and the bench's own
        /// code both touch.
        /// </summary>
        readonly object _stageLock = new();
        readonly List<(Stage Stage, TaskCompletionSource Done)> _waiters = [];
        Stage _stage = Stage.Connected;
        public readonly List<double> Latencies = new(256);
        public readonly List<double> MoveLatencies = new(32);
        /// <summary>
        /// Counts peer messages of both kinds and also numbers them in the payload. RunAsync adds
        /// it up before the games start, so moves do not enter the relay total.
        /// </summary>
        public long Sent;
        /// <summary>
        /// Rid comes from the login reply and Game from a later page; Game stays 0 until that page
        /// arrives.
        /// </summary>
        public int Rid, Game;
        public bool IsWhite;

        BenchClient(Socket socket, PayloadCipher cipher, int index) : base(socket, cipher)
        {
            _index = index;
            Start();
        }

        public static async Task<BenchClient> ConnectAsync(int port, PayloadCipher cipher, int index) => new(await OpenAsync(port), cipher, index);

        public void Login() => SendPage($"ACC_LogIn.asp?UDID=bench-{_index}&GCM=&TM=4&VN=1&LOC=KR&Name={Chess.Core.Text.csTextFile.StringToBase64URLSafe("b" + _index)}&URL=");

        public void EnterMatchmaking() => SendEnterRoom(GameProtocol.ID_READY2PLAY);

        public void FindMatch() => Send(GameProtocol.GP_FINDMATCH,
            new GameProtocol.typeFindMatch { MaxRP = -1, MinRP = 0, MaxLC = 100, MinLC = 0, MatchedRID = [0, 0, 0] }.ToBytes());

        /// <summary>
        /// The check and the registration share one lock, so a stage reached between them cannot be
        /// missed. A stage already passed returns at once; otherwise the wait fails after 60
        /// seconds.
        /// </summary>
        public Task WaitForAsync(Stage stage)
        {
            lock (_stageLock)
            {
                if (_stage >= stage) return Task.CompletedTask;
                var tcs = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                _waiters.Add((stage, tcs));
                return tcs.Task.WaitAsync(TimeSpan.FromSeconds(60));
            }
        }

        /// <summary>
        /// Moves the stage forward only; a repeated or lower stage is ignored. Waiters for any
        /// stage up to the new one are released.
        /// </summary>
        void Reach(Stage stage)
        {
            lock (_stageLock)
            {
                if (stage <= _stage) return;
                _stage = stage;
                // ToList takes a copy, because the loop removes from _waiters. Completing under
                // the lock does not run the waiting code here, since the sources continue
                // asynchronously.
                foreach (var w in _waiters.Where(w => w.Stage <= stage).ToList())
                {
                    w.Done.TrySetResult();
                    _waiters.Remove(w);
                }
            }
        }

        /// <summary>Sends one peer message to the room; it carries its send time.</summary>
        public void SendStamped() => SendPeer(1, 0, 0);

        /// <summary>One move: its record on the server (N=0), then the MOVE peer message carrying its send time.</summary>
        public void SendMove(string entry, int left)
        {
            // The send time is taken afterwards, in SendPeer, so the latency starts once this call
            // has returned.
            SendPage($"GAME_Report.asp?N=0&R={Game}&P1={(IsWhite ? 0 : 1)}&P2={left}&P={Chess.Core.Text.csTextFile.StringToBase64URLSafe(entry)}");
            // Packs the target into one integer: "12,3,4|" gives param1 = 12 and param2 = 3 ×
            // 65536 + 4 = 196612.
            var f = entry.TrimEnd('|').Split(',').Select(int.Parse).ToArray();
            SendPeer(MoveType, f[0], (f[1] << 16) | f[2]);
        }

        void SendPeer(int type, int param1, int param2)
        {
            // Forty bytes, all integers little-endian: the header fields come first, then from
            // offset 20 the type, two parameters and the 8-byte send time. The first four bytes
            // stay zero.
            var payload = new byte[20 + 20];
            BinaryPrimitives.WriteInt32LittleEndian(payload.AsSpan(4), GameProtocol.CMD_TALK);
            BinaryPrimitives.WriteInt32LittleEndian(payload.AsSpan(8), 28);
            BinaryPrimitives.WriteInt32LittleEndian(payload.AsSpan(12), (int)++Sent);
            BinaryPrimitives.WriteInt32LittleEndian(payload.AsSpan(16), (int)GameProtocol.ContentsType.Binary);
            BinaryPrimitives.WriteInt32LittleEndian(payload.AsSpan(20), type);
            BinaryPrimitives.WriteInt32LittleEndian(payload.AsSpan(24), param1);
            BinaryPrimitives.WriteInt32LittleEndian(payload.AsSpan(28), param2);
            // Written last, right before sending. The raw timestamp means something to the
            // receiver because both clients live in this process.
            BinaryPrimitives.WriteInt64LittleEndian(payload.AsSpan(32), Stopwatch.GetTimestamp());
            Send(GameProtocol.CMD_TALKTO, payload);
        }

        protected override void OnFrame(int cmd, byte[] payload, long arrived)
        {
            switch (cmd)
            {
                case GameProtocol.CMD_REQ_URL:
                    var doc = Document(payload);
                    // Before login completes, a page reply is taken as the login's. Later pages
                    // matter only with the prefix below: "<1+2+1+57;…" gives game 57, the fourth
                    // part between plus signs before the first semicolon.
                    if (_stage == Stage.Connected)
                    {
                        // Set before Reach, so code released by LoggedIn, and the colour test at
                        // pairing, find the Rid in place.
                        Rid = Profile(doc).Rid;
                        Reach(Stage.LoggedIn);
                    }
                    else if (doc.StartsWith("<1+2+1+")) Game = int.Parse(doc.Split(';')[0].Split('+')[3]);
                    break;
                case GameProtocol.CMD_ENTERROOM:
                    if (BinaryPrimitives.ReadInt32LittleEndian(payload.AsSpan(4)) == GameProtocol.ID_READY2PLAY) Reach(Stage.InMatchmaking);
                    break;
                case GameProtocol.GP_FINDMATCH:
                    // An empty payload means no opponent yet. The client does not search again; it
                    // stays in its stage until a frame with content arrives.
                    if (payload.Length > 0)
                    {
                        // The payload starts with the white player's Rid. The colour is set before
                        // Paired releases the waiters that use it.
                        IsWhite = BinaryPrimitives.ReadInt32LittleEndian(payload) == Rid;
                        Reach(Stage.Paired);
                    }
                    break;
                case GameProtocol.CMD_TALK:
                case GameProtocol.CMD_TALKTO:
                    // Received messages lack the first 12 bytes of the sent layout, so the type
                    // moves from offset 20 to 8 and the send time from 32 to 20.
                    long sentAt = BinaryPrimitives.ReadInt64LittleEndian(payload.AsSpan(8 + 12));
                    (BinaryPrimitives.ReadInt32LittleEndian(payload.AsSpan(8)) == MoveType ? MoveLatencies : Latencies)
                        .Add(Stopwatch.GetElapsedTime(sentAt, arrived).TotalMilliseconds);
                    break;
            }
        }
    }
}
