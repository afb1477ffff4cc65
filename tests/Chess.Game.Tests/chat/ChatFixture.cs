using System.Numerics;
using Chess.Core.Text;
using Chess.Engine;
using Chess.Game.Chat;
using Chess.Game.Host;
using Chess.Game.Net;
using Chess.Game.Shell;
using Chess.Game.Tests.Net;
using Chess.Game.Tests.UI;
using Chess.Game.UI;

namespace Chess.Game.Tests.Chat;

/// <summary>
/// The chat log of a match between <see cref="Black"/> (the opponent) and <see cref="White"/> (the user), seen by
/// the kit's orthographic camera, in English, with the shell's main-thread actions run every frame (as the game
/// does) and every spot sound that starts written down. <see cref="ConnectToFakeServer"/> gives the shell's
/// client a scripted server end that reads what the chat sends.
/// </summary>
public abstract class ChatFixture : UiEngineTest
{
    public const int OpponentRID = 11, MyRID = 22;
    protected readonly player Black = new() { RID = OpponentRID, Name = "김민준" };
    protected readonly player White = new() { RID = MyRID, Name = "Alice" };
    protected readonly csMsgLogDialog Log;
    protected readonly GameObject Ui;
    /// <summary>Names of the spot sounds played, in order.</summary>
    protected readonly List<string> SoundsPlayed = [];
    protected FakeServer? Server;

    readonly int language = csLocale.curLoc;
    readonly HashSet<csSimpleSpotSound> heard = [];

    protected ChatFixture()
    {
        csLocale.curLoc = 1;
        csGame.my = White;
        GameLoop.FrameStarting += () => csGameHelper.RunQueuedActions();
        GameLoop.FrameEnded += () =>
        {
            foreach (var s in EngineObject.FindObjectsOfType<csSimpleSpotSound>())
                if (heard.Add(s) && s.GetComponent<AudioSource>()?.clip is { } clip) SoundsPlayed.Add(clip.name);
        };
        Ui = new GameObject("_UI") { layer = UiCameras.LayerStaticUI };
        Ui.transform.position = new Vector3(8, 4.8f, 0);
        Log = csMsgLogDialog.Open(Ui.transform, rid => rid == Black.RID ? Black : rid == White.RID ? White : null);
        Frames(2);
    }

    public override void Dispose()
    {
        Server?.Dispose();
        csLocale.curLoc = language;
        base.Dispose();
    }

    protected void ConnectToFakeServer()
    {
        Server = new FakeServer();
        var connected = new ManualResetEventSlim();
        csGame.net.Connect("127.0.0.1", Server.Port, (ok, _) => { if (ok) connected.Set(); }, _ => { });
        Assert.True(connected.Wait(5000));
        _ = Server.Peer;
    }

    protected Transform Control(string path) => Ui.transform.Find("pfMCDialog_MsgLog/" + path)!;

    /// <summary>A click on a control where the camera sees it.</summary>
    protected void Press(string path) => Click(Control(path).position);

    /// <summary>The chat button, then long enough for the log to slide all the way.</summary>
    protected void ToggleAndSettle()
    {
        Press("ChatLog(y)(n)");
        Seconds(2);
    }

    protected void Receive(int rid, string text) => Log.OnTextIncomming(rid, System.Text.Encoding.UTF8.GetBytes(text));

    protected string Title => Log.qfTitle!.strText;
    protected string Shown => Log.qfMsg!.strText;
}
