/*
 * Runs two network clients through login, pairing, messages and a departure against the server
 * that the class fixture supplies. Client callbacks only put events and page replies into two
 * blocking queues, and the test takes them out and asserts on them. Each Next call therefore
 * checks order as well as content: an extra event makes the following assertion fail. Logging in
 * happens in the Client constructor, so a constructed client already holds its RID.
 */
using System.Collections.Concurrent;
using System.Text;
using Chess.Core.Net;
using Chess.Core.Text;
using Chess.Game.Net;
using Chess.Game.Shell;

namespace Chess.EndToEnd.Tests.Net;

/// <summary>Real clients against a real server on a free loopback port.</summary>
public sealed class ClientServerTests(LocalServer server) : IClassFixture<LocalServer>
{
    /// <summary>One game client with its callbacks turned into a queue of events.</summary>
    private sealed class Client : IDisposable
    {
        public readonly csNetwork Net = new();
        public readonly BlockingCollection<string> Events = new();
        public readonly BlockingCollection<csTextFile> Pages = new();
        public player? White, Black;
        public int RID;

        public Client(int port, string udid, string name)
        {
            // The callbacks are set before Connect, so nothing that arrives early is missed.
            // Binary payloads are cut down to their notify type, the rest read as UTF-8.
            Net.cbTalk = (id, type, src) => Events.Add(type == GameProtocol.ContentsType.Binary
                ? $"binary {id} {new GameProtocol.typeNotify(src).nNotifyType}"
                : $"{type} {id} {Encoding.UTF8.GetString(src)}");
            Net.cbDisconnect = rid => Events.Add("gone " + rid);
            Net.Connect("127.0.0.1", port, (ok, _) => Events.Add("connected " + ok), m => Events.Add("notify " + m));
            Assert.Equal("connected True", Next());
            Net.SetLocale();
            Net.EnterRoom(0, null);
            Net.ReqURL($"ACC_LogIn.asp?UDID={udid}&GCM=&TM=4&VN=1&LOC=KR&Name={csTextFile.StringToBase64URLSafe(name)}&URL=&CHAMP=3&BBS=0", Pages.Add, true);
            var login = Page();
            Assert.True(login.readScene(1));
            Assert.Equal(1, login.getIntArg(0));
            Assert.True(login.readScene(2));
            RID = login.getIntArg(0);
            Assert.Equal(1000, login.getIntArg(1));
            Assert.Equal(name, login.readNextLine());
        }

        /// <summary>
        /// A timeout gives a text instead of an exception, so the failed assertion shows which
        /// event was expected.
        /// </summary>
        public string Next(int ms = 5000) => Events.TryTake(out var e, ms) ? e : "(nothing)";

        public csTextFile Page(int ms = 5000) => Pages.TryTake(out var p, ms) ? p : throw new TimeoutException("no page reply");

        public void EnterMatchmaking()
        {
            Net.EnterRoom(GameProtocol.ID_READY2PLAY, room => Events.Add("room " + room));
            Assert.Equal("room 1", Next());
        }

        public void Find(short band)
        {
            // The range is centred on the 1000 asserted at login: a band of 15 searches 985 to
            // 1015. Both players are stored before "matched" is queued, so they can be read once
            // Next has returned it.
            Net.FindMatch(new GameProtocol.typeFindMatch { MaxRP = (short)(1000 + band), MinRP = (short)(1000 - band), MaxLC = 0, MinLC = 0, MatchedRID = [0, 0, 0] },
                (p1, p2) => { if (p1 is null) Events.Add("no match"); else { White = p1; Black = p2; Events.Add("matched"); } });
        }

        public void Dispose()
        {
            Net.UnlinkAllDelegates();
            Net.Disconnect();
        }
    }

    [Fact]
    public void TwoClientsArePairedTalkAndSeeTheOtherLeave()
    {
        using var a = new Client(server.Port, "e2e-a-" + Guid.NewGuid(), "Alice");
        using var b = new Client(server.Port, "e2e-b-" + Guid.NewGuid(), "Bob");
        Assert.NotEqual(a.RID, b.RID);
        a.EnterMatchmaking();
        b.EnterMatchmaking();

        // The first search finds nobody, yet its callback runs again with the pair once the second
        // client searches.
        a.Find(15);
        Assert.Equal("no match", a.Next());
        b.Find(15);
        foreach (var c in new[] { a, b })
        {
            Assert.Equal("matched", c.Next());
            Assert.True(c.Net.nRoomID >= GameProtocol.ID_ROOM_GAME);
            var report = c.Page();
            Assert.True(report.readScene(1));
            Assert.Equal((2, 1), (report.getIntArg(0), report.getIntArg(1)));
            Assert.True(report.getIntArg(2) > 0);
        }
        Assert.Equal(a.Net.nRoomID, b.Net.nRoomID);
        Assert.Equal((a.White!.RID, a.Black!.RID), (b.White!.RID, b.Black!.RID));
        // Either client may get White, so the ids are compared sorted.
        Assert.Equal(new[] { a.RID, b.RID }.Order(), new[] { a.White.RID, a.Black.RID }.Order());
        Assert.Equal(a.RID == a.White.RID ? "Alice" : "Bob", a.White.Name);

        a.Net.Talk(4, 1, 2, 0, null, false);
        Assert.Equal("binary 1 4", b.Next());
        b.Net.Talk(5, 0, 0, 0, null, false);
        Assert.Equal("binary 1 5", a.Next());
        // The 424242 does not reach the receiver, who sees the sender's RID instead.
        a.Net.Talk(0, 424242, GameProtocol.ContentsType.Text, Encoding.UTF8.GetBytes("안녕 gg"), false);
        Assert.Equal($"Text {a.RID} 안녕 gg", b.Next());

        // The using declaration disposes this client again at the end, so Dispose must bear a
        // second call.
        a.Dispose();
        Assert.Equal("gone " + a.RID, b.Next());
    }
}
