using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Text;
using Chess.Core.Net;
using Chess.Core.Text;
using Chess.Engine;
using Chess.Game.Chat;
using Chess.Game.Net;
using Chess.Game.Shell;
using Chess.Game.UI;
using Chess.Server;
using Chess.Server.Net;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Chess.EndToEnd.Tests.Chat;

/// <summary>
/// The chat log and the record button of one game, on the shell's own client, against a real server on a free
/// loopback port: the opponent is a second real client in the same game room, and two more clients play in
/// another room. The game runs headless with a stand-in microphone.
/// </summary>
public sealed class ChatAndVoiceTests : HeadlessTest, IAsyncLifetime
{
    IHost host = null!;
    string dir = "";
    int port;

    public async Task InitializeAsync()
    {
        dir = Path.Combine(Path.GetTempPath(), "ladder-e2e", Guid.NewGuid().ToString("N"));
        var builder = ServerHost.CreateBuilder([], new Dictionary<string, string?>
        {
            ["Server:Port"] = "0",
            ["Server:DataDir"] = dir,
            ["Server:Key"] = PayloadCipher.Shared.Key,
        });
        builder.Logging.ClearProviders();
        host = builder.Build();
        await host.StartAsync();
        port = host.Services.GetRequiredService<GameListener>().Port;
    }

    public async Task DisposeAsync()
    {
        await host.StopAsync();
        host.Dispose();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>A signed-in client: what it hears of talk, and the players of its game once paired.</summary>
    sealed class Client : IDisposable
    {
        public readonly csNetwork Net;
        public readonly BlockingCollection<(int id, GameProtocol.ContentsType type, byte[] contents)> Talk = new();
        readonly BlockingCollection<string> events = new();
        readonly BlockingCollection<csTextFile> pages = new();
        public player? P1, P2;
        public int RID;
        public string Name;

        public Client(int port, string name, csNetwork? net = null)
        {
            Name = name;
            Net = net ?? new csNetwork();
            Net.cbTalk = (id, type, src) => Talk.Add((id, type, src));
            Net.Connect("127.0.0.1", port, (ok, _) => events.Add("connected " + ok), m => events.Add("notify " + m));
            Assert.Equal("connected True", Next());
            Net.SetLocale();
            Net.EnterRoom(0, null);
            Net.ReqURL($"ACC_LogIn.asp?UDID=chat-{Guid.NewGuid()}&GCM=&TM=4&VN=1&LOC=KR&Name={csTextFile.StringToBase64URLSafe(name)}&URL=&CHAMP=3&BBS=0", pages.Add, true);
            var login = Page();
            Assert.True(login.readScene(2));
            RID = login.getIntArg(0);
        }

        string Next() => events.TryTake(out var e, 5000) ? e : "(nothing)";

        csTextFile Page() => pages.TryTake(out var p, 5000) ? p : throw new TimeoutException("no page reply");

        public void Find()
        {
            Net.EnterRoom(GameProtocol.ID_READY2PLAY, room => events.Add("room " + room));
            Assert.Equal("room 1", Next());
            Net.FindMatch(new GameProtocol.typeFindMatch { MaxRP = 1015, MinRP = 985, MaxLC = 0, MinLC = 0, MatchedRID = [0, 0, 0] },
                (p1, p2) => { if (p1 is null) events.Add("no match"); else { P1 = p1; P2 = p2; events.Add("matched"); } });
        }

        public void AwaitMatch(bool first)
        {
            if (first) Assert.Equal("no match", Next());
            else
            {
                Assert.Equal("matched", Next());
                Page(); // the match-start report
            }
        }

        public player? Player(int rid) => rid == P2?.RID ? P2 : rid == P1?.RID ? P1 : null;

        public (int id, GameProtocol.ContentsType type, byte[] contents) Heard(int ms = 5000)
            => Talk.TryTake(out var t, ms) ? t : throw new TimeoutException(Name + " heard nothing");

        public void Dispose()
        {
            Net.UnlinkAllDelegates();
            Net.Disconnect();
        }
    }

    static void Pair(Client a, Client b)
    {
        a.Find();
        a.AwaitMatch(first: true);
        b.Find();
        a.AwaitMatch(first: false);
        b.AwaitMatch(first: false);
        Assert.True(a.Net.nRoomID >= GameProtocol.ID_ROOM_GAME);
        Assert.Equal(a.Net.nRoomID, b.Net.nRoomID);
    }

    /// <summary>Runs frames (the network worker meanwhile delivers) until <paramref name="done"/>, for at most five seconds.</summary>
    static void FramesUntil(Func<bool> done)
    {
        var until = DateTime.UtcNow.AddSeconds(5);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < until, "the game did not get there in time");
            Frames(1);
            Thread.Sleep(5);
        }
    }

    /// <summary>Sign changes of a recording's samples per second: twice its frequency for a pure tone.</summary>
    static double Crossings(float[] s, int rate)
    {
        int n = 0;
        for (int i = 1; i < s.Length; i++) if ((s[i - 1] < 0) != (s[i] < 0)) n++;
        return n * (double)rate / s.Length;
    }

    [Fact]
    public void Two_players_of_a_game_exchange_korean_and_english_text_and_voice_and_another_room_hears_none_of_it()
    {
        Start(new EngineOptions { FixedFrameTime = 1.0 / 60 });
        Microphone.useSystemDevices = false;
        Microphone.AddFakeDevice("Stand-in microphone", Microphone.Sine(440, 0.2f));

        using var me = new Client(port, "김민준", csGame.net);
        using var opponent = new Client(port, "Alice");
        using var third = new Client(port, "Carol");
        using var fourth = new Client(port, "Dave");
        csGame.my = new player { RID = me.RID, Name = me.Name };
        // The shell's part: chat text to the log, voice to the queue that the match plays from.
        csGame.net.cbTalk = (id, type, src) =>
        {
            if (type == GameProtocol.ContentsType.Text && id != csGame.my.RID) csGame.cbOnTextMessage?.Invoke(id, src);
            else if (type == GameProtocol.ContentsType.Audio && csOption.bChat) csGame.netVoice.Enqueue(new VoiceMessage(id, src));
        };
        Pair(me, opponent);
        Pair(third, fourth);
        Assert.NotEqual(me.Net.nRoomID, third.Net.nRoomID);

        var ui = new GameObject("_UI") { layer = UiCameras.LayerStaticUI };
        var log = csMsgLogDialog.Open(ui.transform, me.Player);
        Frames(2);

        // Written here in Korean: the opponent hears it from this player.
        log.DoAction();
        Type("  안녕하세요, 반가워요!  ");
        Key(KeyCode.Return);
        var text = opponent.Heard();
        Assert.Equal((me.RID, GameProtocol.ContentsType.Text), (text.id, text.type));
        Assert.Equal("안녕하세요, 반가워요!", csMsgLogDialog.DecodeMessage(text.contents));

        // Written there in English: it reaches the log through the worker, with the lights.
        opponent.Net.Talk(0, opponent.RID, GameProtocol.ContentsType.Text, Encoding.UTF8.GetBytes("Hello! Good luck."), false);
        FramesUntil(() => log.msgs.Count == 2);
        Frames(1);
        Assert.Equal("Hello! Good luck.", log.qfMsg!.strText);
        Assert.Equal("Alice", log.qfFrom!.strText);
        Assert.All(log.incomming, light => Assert.Equal(1, light.tAutoFlash));

        // One press of the record button: a second from the microphone goes to the opponent.
        var recorder = EngineObject.FindObjectOfType<csVoiceRecord>()!;
        recorder.OnClick(recorder.GetComponent<csButton>()!);
        Seconds(1.1);
        var voice = opponent.Heard();
        Assert.Equal((me.RID, GameProtocol.ContentsType.Audio, 8008), (voice.id, voice.type, voice.contents.Length));
        var heard = VoiceCodec.Decode(voice.contents, out int rate)!;
        Assert.Equal(4000, rate);
        Assert.InRange(Crossings(heard[400..3600], rate), 870, 890);
        Assert.Equal(32767, Enumerable.Range(0, 4000).Max(i => BinaryPrimitives.ReadInt16LittleEndian(voice.contents.AsSpan(8 + 2 * i))));

        // The opponent's voice message comes back to be played here as the match plays them.
        var reply = VoiceCodec.Encode(Enumerable.Range(0, 8000).Select(i => 0.1f * MathF.Sin(2 * MathF.PI * 220 * i / 8000f)).ToArray(), 1, 8000);
        opponent.Net.Talk(0, opponent.RID, GameProtocol.ContentsType.Audio, reply, false);
        FramesUntil(() => !csGame.netVoice.IsEmpty);
        Assert.True(csGame.netVoice.TryPeek(out var queued));
        Assert.Equal(opponent.RID, queued.idFrom);
        csVoice.PlayWaiting();
        Frames(2);
        var player = EngineObject.FindObjectOfType<csVoice>()!.GetComponent<AudioSource>()!;
        Assert.Equal(("netchat", 8000, 8000), (player.clip!.name, player.clip.samples, player.clip.frequency));
        Assert.True(player.isPlaying);

        // Nothing of it reached the other game.
        Assert.False(third.Talk.TryTake(out _, 300));
        Assert.False(fourth.Talk.TryTake(out _, 100));
        Assert.Empty(Errors);
    }
}
