/*
 * Runs two server nodes on one PostgreSQL database and one Redis, and checks what passes between
 * them: pairing, talk, logins that move, and games whose node dies. A test asks the shared cluster
 * for a new database, starts its nodes on it through NodeAsync, and drives them with clients over
 * real connections. Two of the tests on a dying node share one script,
 * SurviveTheGameNodesDeathAsync, and hand it the way to end the node; ResumeAsync brings the
 * players back inside it. Redis starts with a test's first NodeAsync and must outlive the nodes,
 * so it is stopped only in Dispose.
 */
using System.Text;
using Chess.Core.Net;
using Chess.Server.Data;
using Chess.Server.Game;
using Microsoft.Extensions.DependencyInjection;

namespace Chess.Server.Tests.Data;

/// <summary>Several server nodes on one PostgreSQL and one Redis, all real and throw-away.</summary>
[Collection(PostgresCollection.Name)]
public sealed class NodeTests(PostgresCluster cluster) : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of this class for each test, so each test has a Redis of its own.
    /// Lazy, so that making the instance starts no process.
    /// </summary>
    private readonly Lazy<RedisServer> _redis = new(() => new RedisServer());

    /// <summary>
    /// Starts a node inside the test process. The nodes of a test meet only if they are given the
    /// same database string; the Redis address is common to them because it comes from the one lazy
    /// field.
    /// </summary>
    private Task<TestServer> NodeAsync(string database, Dictionary<string, string?>? more = null)
    {
        var settings = new Dictionary<string, string?> { ["Server:Database"] = database, ["Server:Redis"] = _redis.Value.Configuration };
        // Laid over the two settings above, so an entry with the same key replaces them; null adds
        // nothing.
        foreach (var kv in more ?? []) settings[kv.Key] = kv.Value;
        return TestServer.StartAsync(settings: settings);
    }

    /// <summary>
    /// Leases that lapse within three seconds, watched five times a second (a one-second lease lapsed now and then on
    /// a busy machine, and the other node then let go of a live node's players); nothing taken up unasked within the test.
    /// </summary>
    private static readonly Dictionary<string, string?> QuickLeases = new()
    {
        ["Server:NodeLeaseSeconds"] = "3", ["Server:NodeScanSeconds"] = "0.2", ["Server:TakeUpGraceSeconds"] = "600",
    };

    /// <summary>A peer message (12 bytes: type, two parameters) as talk to the room.</summary>
    private static byte[] Peer(int type, int param1, int param2)
    {
        // Three ints at offsets 0, 4 and 8, in the byte order of the machine.
        var m = new byte[12];
        BitConverter.GetBytes(type).CopyTo(m, 0);
        BitConverter.GetBytes(param1).CopyTo(m, 4);
        BitConverter.GetBytes(param2).CopyTo(m, 8);
        return RawClient.TalkPayload(0, 1, GameProtocol.ContentsType.Binary, m);
    }

    /// <summary>A player back on <paramref name="node"/>: logs in as when a match is pending and resumes it; the stored log it is given.</summary>
    private static async Task<(RawClient Client, string Log)> ResumeAsync(int port, PayloadCipher cipher, string udid, int game, int expectedWhite)
    {
        var c = await RawClient.ConnectAsync(port, cipher);
        await c.LoginAsync(udid, extra: "");
        c.Send(GameProtocol.GP_RESUMEMATCH, BitConverter.GetBytes(game));
        // Both colours are answered with White's RID, so Black's resume is checked against White's
        // number too, not against his own.
        Assert.Equal(expectedWhite, (await c.ReadCommandAsync(GameProtocol.GP_RESUMEMATCH, 15000)).Int(0));
        var report = c.PageLines(await c.ReadCommandAsync(GameProtocol.CMD_REQ_URL));
        // The first line of the page names the game, and the third holds the moves stored so far,
        // which the caller compares. The client is handed over open; the caller disposes it.
        Assert.Equal($"<1+2+3+{game}", report[0]);
        Assert.True((await c.ReadCommandAsync(GameProtocol.CMD_ENTERROOM)).Int(4) >= GameProtocol.ID_ROOM_GAME);
        return (c, report[2]);
    }

    /// <summary>
    /// A game between players on two nodes, played on <paramref name="gameNode"/> (its second player's node)
    /// until <paramref name="kill"/> ends that node; both players come back on <paramref name="survivor"/>,
    /// resume and finish: Black gives up, and the game has one result, counted once in the ladder.
    /// </summary>
    private static async Task SurviveTheGameNodesDeathAsync(TestServer survivor, int gameNodePort, Func<Task> kill)
    {
        string udidA = "survive-a-" + Guid.NewGuid(), udidB = "survive-b-" + Guid.NewGuid();
        using var a = await survivor.ConnectAsync();
        // The game node may be another process, known here only by its port, so the survivor's
        // cipher has to serve for both nodes.
        using var b = await RawClient.ConnectAsync(gameNodePort, survivor.Cipher);
        int ridA = RawClient.RidOf(await a.LoginAsync(udidA)), ridB = RawClient.RidOf(await b.LoginAsync(udidB));
        foreach (var c in new[] { a, b })
        {
            c.EnterRoom(1);
            await c.ReadCommandAsync(GameProtocol.CMD_ENTERROOM);
        }
        // A searches first and must get the empty answer, "nobody yet". Only then does B search,
        // which makes B the second player and so puts the game on B's node, the one to be killed.
        a.Send(GameProtocol.GP_FINDMATCH, RawClient.FindMatchPayload(-1, 300, 100, 0));
        Assert.Empty((await a.ReadCommandAsync(GameProtocol.GP_FINDMATCH)).Payload);
        b.Send(GameProtocol.GP_FINDMATCH, RawClient.FindMatchPayload(-1, 300, 100, 0));
        int white = 0, game = 0;
        foreach (var c in new[] { a, b })
        {
            await c.ReadCommandAsync(GameProtocol.CMD_ENTERROOM);
            white = (await c.ReadCommandAsync(GameProtocol.GP_FINDMATCH)).Int(0);
            // The first line reads like "<1+2+1+57"; split at '+' it gives "<1", "2", "1" and
            // "57", so index 3 is the game. Both players are told the same White and game, so it
            // does no harm that the second pass overwrites the first.
            game = int.Parse(c.PageLines(await c.ReadCommandAsync(GameProtocol.CMD_REQ_URL))[0].Split('+')[3]);
        }
        // White may be on either node, so the players are sorted by the RID announced. From here
        // on the script goes by colour, while a and b still stand for the surviving and the dying
        // node.
        var (w, bl, whiteUdid, blackUdid, blackRid) = white == ridA ? (a, b, udidA, udidB, ridB) : (b, a, udidB, udidA, ridA);
        await TwoPlayers.MoveAsync(w, game, 0, 6200, "20,4,3|");
        await TwoPlayers.MoveAsync(bl, game, 1, 6150, "4,4,4|");
        await TwoPlayers.MoveAsync(w, game, 0, 6100, "30,5,2|");

        await kill();
        // Both connections end: the one to the dead node with it, the one forwarded there as soon as its lease lapses.
        Assert.True(await a.ClosedByServerAsync(10000));
        Assert.True(await b.ClosedByServerAsync(10000));

        // Somebody else's resume takes nothing up.
        using (var stranger = await survivor.ConnectAsync())
        {
            await stranger.LoginAsync("stranger-" + Guid.NewGuid(), extra: "");
            stranger.Send(GameProtocol.GP_RESUMEMATCH, BitConverter.GetBytes(game));
            Assert.Empty((await stranger.ReadCommandAsync(GameProtocol.GP_RESUMEMATCH)).Payload);
            // The empty answer alone would not show that the game was left where it was, so the
            // stored row must still name another node. The 600 seconds of grace in QuickLeases
            // keep the survivor from taking it up unasked in the meantime.
            Assert.NotEqual(survivor.Services.GetRequiredService<NodeIdentity>().Name, (string?)(await survivor.Services.GetRequiredService<GameStore>().GetAsync(game))!["node"]);
        }
        var (whiteBack, log) = await ResumeAsync(survivor.Port, survivor.Cipher, whiteUdid, game, white);
        Assert.Equal("20,4,3|4,4,4|30,5,2|", log);
        // White returns first on purpose: Black is still away then, and White has to be told so,
        // by Black's RID.
        Assert.Equal(blackRid, (await whiteBack.ReadCommandAsync(GameProtocol.GP_DISCONNECT)).Int(0));
        var (blackBack, _) = await ResumeAsync(survivor.Port, survivor.Cipher, blackUdid, game, white);
        using (whiteBack)
        using (blackBack)
        {
            // White made the first and third of the moves stored before the node died, so it is
            // Black's turn. A move accepted here shows that the position was rebuilt from the log,
            // not begun anew.
            await TwoPlayers.MoveAsync(blackBack, game, 1, 6050, "10,2,5|");
            await TwoPlayers.MoveAsync(whiteBack, game, 0, 6000, "19,3,3|");
            // Black gives up; White's client reports on hearing it, whoever's report the server gets first.
            blackBack.Send(GameProtocol.CMD_TALKTO, Peer(GameHub.PeerQuit, blackRid, GameHub.QuitGiveUp));
            // Reading Black's message first makes sure that White reports only after the server
            // has passed the quit on.
            await whiteBack.ReadCommandAsync(GameProtocol.CMD_TALKTO);
            whiteBack.Page($"GAME_Report.asp?N=2&R={game}&P1=1&P3=1");
            Assert.StartsWith("<1+2+2+0+0", (await whiteBack.PageReplyAsync())[0]);
            // Black's report repeats a result already given. Its reply is awaited so that the
            // report has been dealt with before the row and the tallies are read.
            blackBack.Page($"GAME_Report.asp?N=2&R={game}&P1=1&P3=1");
            await blackBack.PageReplyAsync();
        }
        var row = (await survivor.Services.GetRequiredService<GameStore>().GetAsync(game))!;
        // The log must hold the three moves played on the dead node followed by the two played
        // here, and the row must now name the survivor.
        Assert.Equal(("1-0", "20,4,3|4,4,4|30,5,2|10,2,5|19,3,3|", survivor.Services.GetRequiredService<NodeIdentity>().Name),
            ((string?)row["result"], (string?)row["move_log"], (string?)row["node"]));
        // Counted once: one win and one loss between the two, whatever reached which node.
        Assert.Equal(2, await survivor.ScalarAsync("SELECT SUM(win + lose + draw) FROM accounts WHERE rid IN (@a, @b)", ("@a", ridA), ("@b", ridB)));
    }

    /// <summary>
    /// Ends the second node with CrashAsync inside the test process. The script looks only at
    /// replies and stored rows, so the survivor's log is checked as well: it must say that the
    /// game's node was gone.
    /// </summary>
    [NodesFact]
    public async Task AGameWhoseNodeDiesIsTakenUpWherePlayersResumeAndEndsOnce()
    {
        var db = cluster.Server.NewDatabase();
        await using var one = await NodeAsync(db, QuickLeases);
        await using var two = await NodeAsync(db, QuickLeases);
        await SurviveTheGameNodesDeathAsync(one, two.Port, two.CrashAsync);
        Assert.Contains(one.Log.Lines, l => l.Contains("which is gone, for RID"));
    }

    /// <summary>
    /// The same script with the second node in a process of its own, which is killed outright. It
    /// cannot share the lazy field, so it is given the Redis address, and it must be listening
    /// before the script connects to it.
    /// </summary>
    [NodesFact]
    public async Task AGameWhoseNodeIsKilledIsTakenUpWherePlayersResumeAndEndsOnce()
    {
        var db = cluster.Server.NewDatabase();
        await using var one = await NodeAsync(db, QuickLeases);
        using var two = NodeProcess.Start(db, _redis.Value.Configuration, QuickLeases);
        await two.WaitUntilListeningAsync();
        await SurviveTheGameNodesDeathAsync(one, two.Port, () => { two.Kill(); return Task.CompletedTask; });
    }

    [NodesFact]
    public async Task GamesOfANodeGoneThatNobodyResumesAreTakenUpAndDecided()
    {
        var db = cluster.Server.NewDatabase();
        // A copy, so the static QuickLeases stays as it is for the other tests. The indexer form
        // replaces the 600 seconds of grace already copied in; an Add of the same key would throw.
        var quick = new Dictionary<string, string?>(QuickLeases) { ["Server:TakeUpGraceSeconds"] = "1", ["Server:ResultWaitSeconds"] = "1" };
        await using var one = await NodeAsync(db, quick);
        await using var two = await NodeAsync(db, quick);
        // Both players are on the node that will die and neither comes back, so only the
        // survivor's own scan can take the game up.
        using var p = await TwoPlayers.StartAsync(two);
        await p.OpenAsync();
        // White claims a win and then the node dies with everybody on it.
        await p.ReportAsync(true, 1, 1);
        await two.CrashAsync();
        var store = one.Services.GetRequiredService<GameStore>();
        // The lease (3 s), the grace (1 s) and the wait for a result (1 s) come to about 5
        // seconds, so 15 leaves room for a busy machine.
        Assert.True(await TestServer.EventuallyAsync(() => store.GetAsync(p.Game).Result!["result"] is not null, 15000));
        Assert.Equal(one.Services.GetRequiredService<NodeIdentity>().Name, (string?)(await store.GetAsync(p.Game))!["node"]);
        Assert.Contains(one.Log.Lines, l => l.Contains("took up 1 games of node"));
    }

    public void Dispose()
    {
        // Asking for Value unchecked would start a Redis only to stop it. The tests hold their
        // nodes in using declarations, so those have ended by now.
        if (_redis.IsValueCreated) _redis.Value.Dispose();
    }

    [NodesFact]
    public async Task PlayersOnTwoNodesArePairedAndPlayTheirGameToTheEnd()
    {
        var db = cluster.Server.NewDatabase();
        await using var one = await NodeAsync(db);
        await using var two = await NodeAsync(db);
        using var a = await HonestClient.ConnectAsync(one.Port, one.Cipher, 1);
        using var b = await HonestClient.ConnectAsync(two.Port, two.Cipher, 2);
        await a.LoginAsync("node-a");
        await b.LoginAsync("node-b");
        // The players are connected to different nodes. Node two must count one remote player at
        // the end: a, who is connected to node one.
        await HonestClient.PairAsync(a, b);
        Assert.Equal(a.Game, b.Game);
        var (w, bl) = a.IsWhite ? (a, b) : (b, a);
        var log = HonestClient.RandomGame(11, 120);
        await HonestClient.PlayAsync(w, bl, log, TimeSpan.FromSeconds(60));
        Assert.Null(w.Lost);
        Assert.Null(bl.Lost);
        // The game was played on the node where it was paired, and stored where both nodes keep their games.
        Assert.Equal(1, two.Services.GetRequiredService<Net.NodeHub>().RemotePlayers);
        // Read through node one, which did not run the game, so the moves can only have come from
        // the shared database.
        Assert.Equal(log, (await one.Services.GetRequiredService<GameStore>().MovesAsync(a.Game)).Select(m => m.Entry));
    }

    [NodesFact]
    public async Task ANodeStartedWhileAnotherPlaysRefereesNoneOfItsGames()
    {
        var db = cluster.Server.NewDatabase();
        await using var one = await NodeAsync(db);
        using var p = await TwoPlayers.StartAsync(one);
        await p.MoveAsync(true, "20,4,3|", 6200);
        // Started only now, when the database holds an unfinished game of a live node; started
        // earlier, it would have had nothing to leave alone.
        await using var two = await NodeAsync(db);
        Assert.NotNull(one.Services.GetRequiredService<Ladder.GameReferee>().Get(p.Game));
        Assert.Null(two.Services.GetRequiredService<Ladder.GameReferee>().Get(p.Game));
        Assert.Contains(two.Log.Lines, l => l.Contains("none is taken up here"));
    }

    [NodesFact]
    public async Task TalkCrossesNodesStampedWithTheSendersOwnIdAndALeaveIsHeardThere()
    {
        var db = cluster.Server.NewDatabase();
        await using var one = await NodeAsync(db);
        await using var two = await NodeAsync(db);
        using var p = await TwoPlayers.StartAsync(one, "talk-a", "talk-b", otherNode: two);
        bool aWhite = p.WhiteUdid == "talk-a";
        // TwoPlayers names its players by colour, this test by login. If "talk-a" was given Black,
        // a is p.Black and ridA is p.BlackRid.
        var (a, b, ridA, ridB) = aWhite ? (p.White, p.Black, p.WhiteRid, p.BlackRid) : (p.Black, p.White, p.BlackRid, p.WhiteRid);

        // Text from the player on the other node carries its own RID, whatever it wrote.
        a.Send(GameProtocol.CMD_TALKTO, RawClient.TalkPayload(0, 4242, GameProtocol.ContentsType.Text, "안녕"u8.ToArray()));
        var text = await b.ReadCommandAsync(GameProtocol.CMD_TALKTO);
        // The sender put 4242 in its message, yet the first int must be its real RID. The text
        // begins at byte 8; "안녕" takes 6 bytes in UTF-8, so the payload is 14 bytes long.
        Assert.Equal((ridA, "안녕"), (text.Int(0), Encoding.UTF8.GetString(text.Payload, 8, text.Payload.Length - 8)));
        b.Send(GameProtocol.CMD_TALKTO, RawClient.TalkPayload(0, 1, GameProtocol.ContentsType.Text, "hi"u8.ToArray()));
        Assert.Equal(ridB, (await a.ReadCommandAsync(GameProtocol.CMD_TALKTO)).Int(0));

        // Closing the connection is the leave itself, and the player on the other node must hear
        // of it by RID.
        a.Dispose();
        Assert.Equal(ridA, (await b.ReadCommandAsync(GameProtocol.GP_DISCONNECT)).Int(0));
    }

    [NodesFact]
    public async Task ASecondLoginOnAnotherNodeTakesOverTheAccount()
    {
        var db = cluster.Server.NewDatabase();
        await using var one = await NodeAsync(db);
        await using var two = await NodeAsync(db);
        using var first = await one.ConnectAsync();
        using var second = await two.ConnectAsync();
        int rid = RawClient.RidOf(await first.LoginAsync("roaming"));
        Assert.Equal(rid, RawClient.RidOf(await second.LoginAsync("roaming")));
        Assert.True(await first.ClosedByServerAsync());
        // The echo shows that the takeover closed the older connection and left the new one
        // working.
        second.Send(GameProtocol.CMD_ECHO);
        Assert.Equal(GameProtocol.CMD_ECHO, (await second.ReadCommandAsync(GameProtocol.CMD_ECHO)).Command);
    }

    [NodesFact]
    public async Task ManySearchersOnTwoNodesAreEachPairedExactlyOnce()
    {
        var db = cluster.Server.NewDatabase();
        await using var one = await NodeAsync(db);
        await using var two = await NodeAsync(db);
        var clients = new List<RawClient>();
        for (int i = 0; i < 16; i++)
        {
            // Even numbers go to node one and odd ones to node two, eight clients on each.
            var c = await (i % 2 == 0 ? one : two).ConnectAsync();
            await c.LoginAsync("crowd-" + i);
            c.EnterRoom(1);
            await c.ReadCommandAsync(GameProtocol.CMD_ENTERROOM);
            clients.Add(c);
        }
        // Everyone searches at once, again every 100 ms while the answer is "not yet", as clients do.
        var games = await Task.WhenAll(clients.Select(async c =>
        {
            // This limit is looked at only in the pause between two searches; a read that gets
            // nothing has its own limit of 30000.
            using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(30));
            c.Send(GameProtocol.GP_FINDMATCH, RawClient.FindMatchPayload(-1, 0, 100, 0));
            while (true)
            {
                var r = await c.ReadAsync(30000);
                // An empty answer means "not yet" and leads to another search. The page that
                // starts with "<1+2+1+" ends the loop with the game's number; anything else that
                // arrives is read and passed over.
                if (r.Command == GameProtocol.GP_FINDMATCH && r.Payload.Length == 0)
                {
                    await Task.Delay(100, cts.Token);
                    c.Send(GameProtocol.GP_FINDMATCH, RawClient.FindMatchPayload(-1, 0, 100, 0));
                }
                else if (r.Command == GameProtocol.CMD_REQ_URL && c.PageLines(r)[0] is var first && first.StartsWith("<1+2+1+"))
                    return int.Parse(first.Split('+')[3]);
            }
        }));
        // A number seen once would be a player paired with nobody, one seen three times a game
        // with too many. Sixteen players in twos make the 8 games below.
        Assert.All(games.GroupBy(g => g), g => Assert.Equal(2, g.Count()));
        Assert.Equal(8, games.Distinct().Count());
        // Nobody was told of a second game.
        foreach (var c in clients)
        {
            // The echo marks the end of what was sent before it. The first game's room was
            // announced ahead of the page that ended the loop above, so a game room met before the
            // echo would be a second game.
            c.Send(GameProtocol.CMD_ECHO);
            Reply r;
            while ((r = await c.ReadAsync()).Command != GameProtocol.CMD_ECHO)
                Assert.False(r.Command == GameProtocol.CMD_ENTERROOM && r.Int(4) >= GameProtocol.ID_ROOM_GAME, "paired twice");
            c.Dispose();
        }
    }
}
