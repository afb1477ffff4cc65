using System.Numerics;
using Chess.Core.Net;
using Chess.Core.Text;
using Chess.Engine;
using Chess.Game.Net;
using Chess.Game.Shell;
using Chess.Game.UI;

namespace Chess.Game.Match;

/// <summary>
/// A developer's way into the replay of one recorded game (<c>--scene replay --game ID</c>) until the record list
/// exists: the scene connects to the server, logs in (as the stored account, or as a guest), asks for the game and
/// opens the board scene to replay it. Leaving the replay goes to the main menu.
/// </summary>
public sealed class ReplayScene : csMobileHelper
{
    /// <summary>The game to replay; set from the command line.</summary>
    public static int GameId;

    private csQfText? status;
    private volatile csTextFile? reply;
    private volatile bool bFailed;
    private string failure = "";

    public static void Build()
    {
        ShellScenes.EnsureShell();
        ShellStage.Stage();
        new GameObject("_Replay") { layer = UiCameras.LayerStaticUI }.AddComponent<ReplayScene>();
    }

    protected override void Awake()
    {
        ShellStage.Brand(transform, new Vector3(0, 1.1f, 0), 3.4f);
        status = UiArt.Text(transform, "Status", UiTheme.LabelSize, TextAnchor.MiddleCenter, UiArt.Theme(UiTheme.TextDim));
        status.transform.localPosition = new Vector3(0, -1.3f, 0);
        status.transform.localScale = new Vector3(1.4f, 1.4f, 1);
    }

    protected override void Start()
    {
        base.Start();
        if (GameId <= 0)
        {
            Fail("no game to replay: give one with --game ID");
            return;
        }
        Show($"Replay of game #{GameId}: connecting");
        csGame.LoadUserData();
        if (csGame.strGuestUUID.Length == 0) csGame.resetUserData();
        if (csGame.typeLogIn == csGame.LOGIN_TYPE.NONE) csGame.typeLogIn = csGame.LOGIN_TYPE.Anonymous;
        if (csGame.typeLogIn == csGame.LOGIN_TYPE.Anonymous) csGame.myOrgName = "Guest";
        var (host, _) = ServerChoice.Pick(csGame.Servers.Remote, 0, 0);
        if (host.Length == 0)
        {
            Fail("no server to ask: the replay needs a game server");
            return;
        }
        csGame.net.Connect(host, csGame.Servers.Port, OnConnected, text => csGame.QueueShortMessage(text, null));
    }

    /// <summary>Connected (worker): the locale, the lobby and the login, whose reply asks for the game.</summary>
    private void OnConnected(bool bConnected, csNetwork net)
    {
        if (!bConnected)
        {
            Fail("the server cannot be reached");
            return;
        }
        net.SetLocale();
        net.EnterRoom(GameProtocol.ID_LOGIN, null);
        net.ReqURL(csGame.LoginPath(), OnLogin, true);
    }

    private void OnLogin(csTextFile src)
    {
        if (!src.readScene(1) || src.getIntArg(0) != (int)csGame.ASP.LogIn)
        {
            Fail("the server did not log in");
            return;
        }
        csGame.parseLogIn(src);
        csGame.RequestReplay(GameId, doc => reply = doc);
    }

    private void Fail(string why)
    {
        failure = why;
        bFailed = true;
    }

    private void Show(string text)
    {
        Debug.Log("replay: " + text);
        status?.UpdateText(text, 0, 0);
    }

    protected override void Update()
    {
        if (bFailed)
        {
            bFailed = false;
            Show(failure);
            return;
        }
        if (reply is not { } doc) return;
        reply = null;
        if (!BoardScene.SetUpReplay(doc, GameId))
        {
            Show($"the server keeps no finished game #{GameId}");
            return;
        }
        Show($"game #{GameId}: {csBoard.playerWhite?.Name} against {csBoard.playerBlack?.Name}");
        // The shell looks after the connection from here on, and the way back from the replay leads to the main menu.
        if (csGame.theGame is { } shell) csGame.net.SetCallBacks(shell.OnConnected, shell.OnSystemNotify);
        csGame.LevelHistory.Clear();
        SceneManager.LoadScene(Scenes.Board);
    }
}
