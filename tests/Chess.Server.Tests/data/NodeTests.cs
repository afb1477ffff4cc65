using System.Text;
using Chess.Core.Net;
using Chess.Server.Data;
using Microsoft.Extensions.DependencyInjection;

namespace Chess.Server.Tests.Data;

/// <summary>Several server nodes on one PostgreSQL and one Redis, all real and throw-away.</summary>
[Collection(PostgresCollection.Name)]
public sealed class NodeTests(PostgresCluster cluster) : IDisposable
{
    private readonly Lazy<RedisServer> _redis = new(() => new RedisServer());

    private Task<TestServer> NodeAsync(string database) =>
        TestServer.StartAsync(settings: new() { ["Server:Database"] = database, ["Server:Redis"] = _redis.Value.Configuration });

    public void Dispose()
    {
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
        await HonestClient.PairAsync(a, b);
        Assert.Equal(a.Game, b.Game);
        var (w, bl) = a.IsWhite ? (a, b) : (b, a);
        var log = HonestClient.RandomGame(11, 120);
        await HonestClient.PlayAsync(w, bl, log, TimeSpan.FromSeconds(60));
        Assert.Null(w.Lost);
        Assert.Null(bl.Lost);
        // The game was played on the node where it was paired, and stored where both nodes keep their games.
        Assert.Equal(1, two.Services.GetRequiredService<Net.NodeHub>().RemotePlayers);
        Assert.Equal(log, (await one.Services.GetRequiredService<GameStore>().MovesAsync(a.Game)).Select(m => m.Entry));
    }

    [NodesFact]
    public async Task ANodeStartedWhileAnotherPlaysRefereesNoneOfItsGames()
    {
        var db = cluster.Server.NewDatabase();
        await using var one = await NodeAsync(db);
        using var p = await TwoPlayers.StartAsync(one);
        await p.MoveAsync(true, "20,4,3|", 6200);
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
        var (a, b, ridA, ridB) = aWhite ? (p.White, p.Black, p.WhiteRid, p.BlackRid) : (p.Black, p.White, p.BlackRid, p.WhiteRid);

        // Text from the player on the other node carries its own RID, whatever it wrote.
        a.Send(GameProtocol.CMD_TALKTO, RawClient.TalkPayload(0, 4242, GameProtocol.ContentsType.Text, "안녕"u8.ToArray()));
        var text = await b.ReadCommandAsync(GameProtocol.CMD_TALKTO);
        Assert.Equal((ridA, "안녕"), (text.Int(0), Encoding.UTF8.GetString(text.Payload, 8, text.Payload.Length - 8)));
        b.Send(GameProtocol.CMD_TALKTO, RawClient.TalkPayload(0, 1, GameProtocol.ContentsType.Text, "hi"u8.ToArray()));
        Assert.Equal(ridB, (await a.ReadCommandAsync(GameProtocol.CMD_TALKTO)).Int(0));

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
            var c = await (i % 2 == 0 ? one : two).ConnectAsync();
            await c.LoginAsync("crowd-" + i);
            c.EnterRoom(1);
            await c.ReadCommandAsync(GameProtocol.CMD_ENTERROOM);
            clients.Add(c);
        }
        // Everyone searches at once, again every 100 ms while the answer is "not yet", as clients do.
        var games = await Task.WhenAll(clients.Select(async c =>
        {
            using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(30));
            c.Send(GameProtocol.GP_FINDMATCH, RawClient.FindMatchPayload(-1, 0, 100, 0));
            while (true)
            {
                var r = await c.ReadAsync(30000);
                if (r.Command == GameProtocol.GP_FINDMATCH && r.Payload.Length == 0)
                {
                    await Task.Delay(100, cts.Token);
                    c.Send(GameProtocol.GP_FINDMATCH, RawClient.FindMatchPayload(-1, 0, 100, 0));
                }
                else if (r.Command == GameProtocol.CMD_REQ_URL && c.PageLines(r)[0] is var first && first.StartsWith("<1+2+1+"))
                    return int.Parse(first.Split('+')[3]);
            }
        }));
        Assert.All(games.GroupBy(g => g), g => Assert.Equal(2, g.Count()));
        Assert.Equal(8, games.Distinct().Count());
        // Nobody was told of a second game.
        foreach (var c in clients)
        {
            c.Send(GameProtocol.CMD_ECHO);
            Reply r;
            while ((r = await c.ReadAsync()).Command != GameProtocol.CMD_ECHO)
                Assert.False(r.Command == GameProtocol.CMD_ENTERROOM && r.Int(4) >= GameProtocol.ID_ROOM_GAME, "paired twice");
            c.Dispose();
        }
    }
}
