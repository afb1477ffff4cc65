using System.Text;
using Chess.Core.Net;
using Chess.Core.Text;
using Chess.Engine;
using Chess.Game.Net;
using Chess.Game.Shell;
using Chess.Game.Tests.Net;
using Chess.Game.UI;

namespace Chess.Game.Tests.Shell;

/// <summary>
/// The real shell in the main menu on the headless engine (a stored identity, English), with a scripted server end
/// the shell's client is connected to: what the client sends is read there, what the server answers is written there.
/// </summary>
public abstract class OnlineShellFixture : HeadlessTest
{
    protected readonly FakeServer server = new();
    readonly string oldFiles = FileIO.DataFolder;

    protected csGame Game => csGame.theGame!;

    protected void StartInTheMenu()
    {
        csLocale.curLoc = 1;
        FileIO.DataFolder = DataDir;
        Start(new EngineOptions { FixedFrameTime = 0.1, StartScene = Scenes.MainMenu }, () =>
        {
            GameScenes.Register();
            PlayerPrefs.UseFolder(DataDir);
            PlayerPrefs.SetString("UUID", "0f8fad5b-d9cb-469f-a165-70867728950e");
            PlayerPrefs.SetString("GuestUUID", "1c2d3e4f-0000-4000-8000-000000000001");
            PlayerPrefs.Save();
        });
        Frames(2);
        Assert.Equal(Scenes.MainMenu, SceneManager.GetActiveScene().buildIndex);
        csGame.LoadUserData();
    }

    /// <summary>Connects the shell's client to the scripted server with the shell's own connection callbacks (no job runs until frames do).</summary>
    protected void Connect()
    {
        var connected = new ManualResetEventSlim();
        csGame.net.Connect("127.0.0.1", server.Port, (ok, n) => { Game.OnConnected(ok, n); if (ok) connected.Set(); }, Game.OnDisconnected);
        Assert.True(connected.Wait(5000), "no connection");
        _ = server.Peer;
        csGame.MainJob.Clear();
        // what the connect job registers
        csGame.net.cbSystemNotify = Game.OnSystemNotify;
        csGame.net.cbTalk = Game.OnNetwork_Talk;
        csGame.net.cbURL = csGame.OnNetwork_AckURL;
    }

    /// <summary>A page reply as the server sends it: ";" separates the lines.</summary>
    protected void SendPage(string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        PayloadCipher.Shared.Encrypt(bytes, 0, bytes.Length);
        server.Send(FakeServer.Frame(GameProtocol.CMD_REQ_URL, bytes));
    }

    /// <summary>Waits until the client's worker has handled everything the server sent so far.</summary>
    protected void Handled()
    {
        var done = new ManualResetEventSlim();
        csGame.net.cbEnterRoom = _ => done.Set();
        server.Send(FakeServer.Frame(GameProtocol.CMD_ENTERROOM, [2, 0, 0, 0, 0, 0, 0, 0]));
        Assert.True(done.Wait(5000), "the client handled nothing");
    }

    /// <summary>The next page path the client requested.</summary>
    protected string NextPage()
    {
        while (true)
        {
            var (cmd, payload) = server.Read();
            if (cmd != GameProtocol.CMD_REQ_URL) continue;
            PayloadCipher.Shared.Decrypt(payload, 0, payload.Length);
            return Encoding.UTF8.GetString(payload)["WM/ko/".Length..];
        }
    }

    /// <summary>The next frame of a command, skipping the others.</summary>
    protected byte[] Next(int command)
    {
        while (true)
        {
            var (cmd, payload) = server.Read();
            if (cmd == command) return payload;
        }
    }

    protected static string Jobs => string.Join(",", csGame.MainJob.ToArray());

    protected static csDialog? Popup => csGame.popup is { destroyed: false } p ? p.GetComponent<csDialog>() : null;

    /// <summary>Presses button <paramref name="n"/> of the shell's dialog, as a click on it does.</summary>
    protected static void Answer(int n)
    {
        var d = Popup ?? throw new InvalidOperationException("no dialog");
        d.OnClick(d.buttons[n]!.GetComponent<csButton>()!);
    }

    public override void Dispose()
    {
        base.Dispose();
        server.Dispose();
        FileIO.DataFolder = oldFiles;
    }
}
