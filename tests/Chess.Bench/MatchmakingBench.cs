/*
 * Measures how fast the server answers match searches that cannot succeed. RunAsync starts a
 * server process on a fresh data directory, connects and logs in the players, writes their season
 * points into the server's database, logs them in again and moves them into the matchmaking room.
 * Pace then calls Player.Search from one thread while OnFrame records the replies. The order
 * matters: the first login yields the Rid that the rating rows need, and the second takes the new
 * points up. Server start, precise waiting and percentiles are borrowed from ServerBench.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Net.Sockets;
using Chess.Core.Net;
using Chess.Core.Text;
using Chess.Server.Ladder;
using Microsoft.Data.Sqlite;

namespace Chess.Bench;

/// <summary>
/// Matchmaking under a crowd that never pairs: 4,000 players wait in the matchmaking room, each with its own
/// points (500 … 4499) and a band that admits only the player one point above it, who in turn wants someone
/// else: every search finds a candidate and turns it down. Each player searches once a second, as clients
/// do; the bench prints the search reply's latency percentiles.
/// </summary>
public static class MatchmakingBench
{
    /// <summary>
    /// A player's points are 500 plus its index, so this count also sets the top of the range; the
    /// highest search value, 4500, must still fit the short used in Search.
    /// </summary>
    const int Players = 4000;
    static readonly TimeSpan LoadTime = TimeSpan.FromSeconds(10);

    public static void Run() => RunAsync().GetAwaiter().GetResult();

    static async Task RunAsync()
    {
        var dir = Path.Combine(Path.GetTempPath(), "ladder-bench-mm-" + Guid.NewGuid().ToString("N"));
        int port = ServerBench.FreePort();
        using var server = ServerBench.StartServer(port, dir);
        var cipher = new PayloadCipher(PayloadCipher.DefaultKey);
        var players = new Player[Players];
        try
        {
            await ServerBench.WaitForPortAsync(port);
            for (int i = 0; i < Players; i++) players[i] = await Player.ConnectAsync(port, cipher, i);
            await Task.WhenAll(players.Select(p => p.LoginAsync()));

            // Season points straight into the file (the server keeps it open in WAL mode), then log in again to take them up.
            using (var con = new SqliteConnection($"Data Source={Path.Combine(dir, "ladder.db")};Default Timeout=30"))
            {
                con.Open();
                using var tx = con.BeginTransaction();
                // The rows must carry the season the server is using at the second login. The
                // check after that login throws if the points did not come through.
                int season = Season.Of(DateTimeOffset.UtcNow).Key;
                foreach (var p in players)
                {
                    using var cmd = con.CreateCommand();
                    cmd.Transaction = tx;
                    cmd.CommandText = "INSERT INTO ratings (season, rid, rating, rd, vol, rp, updated) VALUES ($s, $rid, $r, 100, 0.06, $rp, 0)";
                    cmd.Parameters.AddWithValue("$s", season);
                    cmd.Parameters.AddWithValue("$rid", p.Rid);
                    // The rating stays 500 above the points: 500 points give 1000, and 4499 give
                    // 4999.
                    cmd.Parameters.AddWithValue("$r", 1500.0 + p.RP - 1000);
                    cmd.Parameters.AddWithValue("$rp", p.RP);
                    cmd.ExecuteNonQuery();
                }
                tx.Commit();
            }
            await Task.WhenAll(players.Select(p => p.LoginAsync()));
            if (players.Any(p => p.LoggedInRP != p.RP)) throw new InvalidOperationException("the season points were not taken up");
            await Task.WhenAll(players.Select(p => p.EnterMatchmakingAsync()));

            // A dedicated thread keeps the send times from depending on free pool threads, which
            // also run the async continuations.
            var pacer = new Thread(() => Pace(players)) { IsBackground = true, Priority = ThreadPriority.AboveNormal };
            pacer.Start();
            pacer.Join();
            // Leaves the last searches a second to be answered; a reply arriving later would be
            // missing from the figures.
            await Task.Delay(1000);

            // Percentile and the maximum below both rely on ascending order.
            var latencies = players.SelectMany(p => p.Latencies).Order().ToArray();
            Console.WriteLine($"players waiting        {Players} (disjoint bands, none can pair)");
            Console.WriteLine($"searches answered      {latencies.Length} of {players.Sum(p => p.Sent)} in {LoadTime.TotalSeconds:0} s; pairings {players.Count(p => p.Paired)}");
            Console.WriteLine($"search reply p50       {ServerBench.Percentile(latencies, 0.50):0.000} ms");
            Console.WriteLine($"search reply p90       {ServerBench.Percentile(latencies, 0.90):0.000} ms");
            Console.WriteLine($"search reply p99       {ServerBench.Percentile(latencies, 0.99):0.000} ms");
            Console.WriteLine($"search reply max       {(latencies.Length > 0 ? latencies[^1] : 0):0.000} ms");
        }
        finally
        {
            // Slots stay null when connecting failed part of the way, hence the null check.
            foreach (var p in players) p?.Dispose();
            try { server.Kill(); server.WaitForExit(5000); } catch (InvalidOperationException) { }
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    // One search per player per second, evenly spread over the second.
    static void Pace(Player[] players)
    {
        long total = (long)(players.Length * LoadTime.TotalSeconds);
        // With 4,000 players, sends are 250 µs apart, and a player's turn comes round again after
        // exactly 4,000 sends, one second later.
        double ticksPer = Stopwatch.Frequency / (double)players.Length;
        long start = Stopwatch.GetTimestamp();
        for (long k = 0; k < total; k++)
        {
            // Counted from the common start, not from the previous send, so one late send does not
            // push back the rest.
            long due = start + (long)(k * ticksPer);
            ServerBench.WaitUntil(due);
            players[k % players.Length].Search();
        }
    }

    sealed class Player : BareClient
    {
        readonly int _index;
        /// <summary>
        /// Guards _waiting and _waitingFor, which must change together because frames may arrive
        /// while a new wait is being set up.
        /// </summary>
        readonly object _gate = new();
        TaskCompletionSource<byte[]>? _waiting;
        int _waitingFor;
        /// <summary>
        /// Holds the latest search's time only, so a reply is measured from the search before it.
        /// Pace writes it and OnFrame reads it, hence the Interlocked access.
        /// </summary>
        long _searchSent;
        public readonly List<double> Latencies = new(16);
        public int Rid, LoggedInRP;
        public long Sent;
        public bool Paired;

        public int RP => 500 + _index;

        Player(Socket socket, PayloadCipher cipher, int index) : base(socket, cipher)
        {
            _index = index;
            Start();
        }

        public static async Task<Player> ConnectAsync(int port, PayloadCipher cipher, int index) => new(await OpenAsync(port), cipher, index);

        /// <summary>
        /// Callers register here before they send, so a fast reply cannot slip past. There is one
        /// slot: a new wait replaces the old one. The continuation runs asynchronously, which keeps
        /// the awaiting code off the thread that delivers frames, and no answer within 120 seconds
        /// ends in a TimeoutException.
        /// </summary>
        Task<byte[]> Expect(int cmd)
        {
            var tcs = new TaskCompletionSource<byte[]>(TaskCreationOptions.RunContinuationsAsynchronously);
            lock (_gate) { _waiting = tcs; _waitingFor = cmd; }
            return tcs.Task.WaitAsync(TimeSpan.FromSeconds(120));
        }

        /// <summary>
        /// Runs twice per player with the same UDID; the second run overwrites Rid and LoggedInRP
        /// with what the server then reports.
        /// </summary>
        public async Task LoginAsync()
        {
            var reply = Expect(GameProtocol.CMD_REQ_URL);
            SendPage($"ACC_LogIn.asp?UDID=mm-{_index}&GCM=&TM=4&VN=1&LOC=KR&Name={csTextFile.StringToBase64URLSafe("m" + _index)}&URL=");
            (Rid, LoggedInRP) = Profile(Document(await reply));
        }

        public async Task EnterMatchmakingAsync()
        {
            var reply = Expect(GameProtocol.CMD_ENTERROOM);
            SendEnterRoom(GameProtocol.ID_READY2PLAY);
            await reply;
        }

        /// <summary>A search for exactly the player one point above.</summary>
        public void Search()
        {
            // Both ends of the band take this value. The player with 4499 asks for 4500, which
            // nobody here has.
            short want = (short)(RP + 1);
            Interlocked.Exchange(ref _searchSent, Stopwatch.GetTimestamp());
            Send(GameProtocol.GP_FINDMATCH, new GameProtocol.typeFindMatch { MaxRP = want, MinRP = want, MaxLC = 0, MinLC = 0, MatchedRID = [0, 0, 0] }.ToBytes());
            Sent++;
        }

        protected override void OnFrame(int cmd, byte[] payload, long arrived)
        {
            if (cmd == GameProtocol.GP_FINDMATCH)
            {
                // An empty payload means no opponent was found and counts as an answered search; a
                // payload with content marks the player as paired and adds no latency.
                if (payload.Length > 0) Paired = true;
                else lock (Latencies) Latencies.Add(Stopwatch.GetElapsedTime(Interlocked.Read(ref _searchSent), arrived).TotalMilliseconds);
                return;
            }
            TaskCompletionSource<byte[]>? done = null;
            // The waiter is taken and cleared in one step under the lock, then completed outside
            // it. A further frame with the same command finds no waiter and is ignored.
            lock (_gate) if (_waiting is not null && _waitingFor == cmd) (done, _waiting) = (_waiting, null);
            done?.TrySetResult(payload);
        }
    }
}
