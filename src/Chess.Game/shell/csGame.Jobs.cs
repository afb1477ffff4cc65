using Chess.Core.Net;
using Chess.Engine;
using Chess.Game.Net;

namespace Chess.Game.Shell;

public partial class csGame
{
    /// <summary>The shell's work items, executed one per frame on the main thread.</summary>
    public enum JOB
    {
        IDLE = 0,
        IDLE_1SEC = 1,
        STANDBY = 2,
        ZOOM_EARTH = 3,
        DISCONNECT_EARTH = 4,
        WAIT_ANIMATION = 5,
        SIGN_IN = 6,
        CONNECT = 7,
        CONNECTING = 8,
        SOCIAL_CONNECTING = 9,
        CONNECT_FAIL = 10,
        HANDSHAKE = 11,
        HANDSHAKING = 12,
        AFTER_HANDSHAKE = 13,
        FIND_MATCH = 14,
        FIND_MATCH_FAIL = 15,
        SHOW_OPPONENT = 16,
        START_GAME = 17,
        RECOVER_FAIL = 18,
        RESERVED_19 = 19,
        SERVER_MSG = 20,
        CLEAR = 21,
        SAVE_GAMERID = 22,
        UPDATE_AC = 23,
        RESERVED_24 = 24,
        SEND_INVITATION = 25,
        ACCEPT_INVITATION = 26,
        WAIT_RTMP_CALLBACK = 27,
        MULTIPLAYER_HANDSHAKE = 28,
        READY_INVITATION = 29,
        VIEW_REPLAY = 30,
        SIMPLE_MSG = 31,
        RETURN = 32,
    }
}

public partial class csGame
{
    /// <summary>Dots after a repeated status line: one to three, one more each round.</summary>
    private int nDots;

    private string Dotted(int info)
    {
        nDots = nDots % 3 + 1;
        return InfoText(info) + new string('.', nDots);
    }

    /// <summary>Executes one job in the main menu.</summary>
    private void Execute(JOB job)
    {
        switch (job)
        {
            case JOB.STANDBY:
                ShowWait(false);
                menu?.StandBy();
                menu?.showSignIn(true);
                break;
            case JOB.ZOOM_EARTH:
                ShowAnimation("_UI", "Main_Clear", true);
                mCurAnim = ShowAnimation("_Scene", "EarthZoom", true);
                break;
            case JOB.DISCONNECT_EARTH:
                ShowAnimation("_UI", "Main_Clear", true);
                mCurAnim = ShowAnimation("_Scene", "EarthConnect", false);
                break;
            case JOB.SIGN_IN:
                SignIn();
                break;
            case JOB.CONNECT:
                ConnectToServer();
                break;
            case JOB.CONNECTING:
            case JOB.SOCIAL_CONNECTING:
                menu?.setInfoText(Dotted(job == JOB.CONNECTING ? 0 : 8));
                menu?.LockEarth(Random.Shared.Next(20), false);
                MainJob.Continue(JOB.IDLE_1SEC, JOB.CONNECTING);
                break;
            case JOB.CONNECT_FAIL:
                OnConnectFail();
                break;
            case JOB.HANDSHAKE:
                Handshake();
                break;
            case JOB.HANDSHAKING:
                menu?.setInfoText(Dotted(2));
                MainJob.Continue(JOB.IDLE_1SEC, JOB.HANDSHAKING);
                break;
            case JOB.AFTER_HANDSHAKE:
                AfterHandshake();
                break;
            case JOB.FIND_MATCH:
                FindMatch();
                break;
            case JOB.FIND_MATCH_FAIL:
                DestroyPopup();
                CreateDialog(DLG_TYPE.DLG_MATCHFAIL, null);
                break;
            case JOB.START_GAME:
                StartGame();
                break;
            case JOB.RECOVER_FAIL:
                RecoverFail();
                break;
            case JOB.SERVER_MSG:
                if (aspMsg is not null) CreateServerDialog(aspMsg);
                break;
            case JOB.CLEAR:
                Clear();
                break;
            case JOB.SAVE_GAMERID:
                SaveUserData();
                break;
            case JOB.UPDATE_AC:
                if (typeLogIn == LOGIN_TYPE.GooglePlay) UpdateAC();
                break;
            case JOB.SIMPLE_MSG:
                CreateDialog(DLG_TYPE.DLG_SIMPLE_TEXT, simpleMsg);
                break;
            // IDLE_1SEC acts through the queue's block; the others are markers or do nothing.
            default:
                break;
        }
    }

    /// <summary>A connection failure in the main menu: one quiet reconnection after a connection that had logged in, else the sign-in choices or the network-failure dialog.</summary>
    private void OnConnectFail()
    {
        menu?.ClearStep();
        menu?.setInfoText(InfoText(1));
        ShowTips(false);
        ShowWait(false);
        if (typeLogIn == LOGIN_TYPE.NONE) MainJob.Enqueue(JOB.IDLE_1SEC, JOB.STANDBY);
        else if (bLastConnectionValid) MainJob.Enqueue(JOB.CONNECT);
        else CreateDialog(DLG_TYPE.DLG_NETWORKFAIL, null);
        bLastConnectionValid = false;
    }

    /// <summary>Back to the idle main menu: the lobby, no search, no wait, no status, the globe released.</summary>
    private void Clear()
    {
        DestroyPopup();
        net.EnterRoom(GameProtocol.ID_LOGIN, null);
        nFMTimes = 0;
        bFindMatchCanceling = false;
        ShowTips(false);
        ShowWait(false);
        menu?.setInfoText("");
        ShowAnimation("_UI", "Main_Clear", false);
        mCurAnim = ShowAnimation("_Scene", "EarthZoom", false);
        menu?.LockEarth(-1, false);
        MainJob.Enqueue(JOB.WAIT_ANIMATION, JOB.READY_INVITATION);
    }

    /// <summary>The match begins: the user data are kept and the board scene loads.</summary>
    private void StartGame()
    {
        SaveUserData();
        var (white, black) = match?.Players ?? (null, null);
        Debug.Log($"match: game {nGameRID}, White {Describe(white)} against Black {Describe(black)}");
        CallLevel(Scenes.Board, false);
        bDirty = false;
    }

    private static string Describe(player? p) => p is null ? "(none)" : $"{p.Name} (RID {p.RID}{(p.RID == my.RID ? ", me" : "")})";

    /// <summary>The broken match cannot be resumed: it is forgotten and the user is told.</summary>
    private void RecoverFail()
    {
        nGameRID = 0;
        nFMTimes = 0;
        net.EnterRoom(GameProtocol.ID_LOGIN, null);
        menu?.setInfoText("");
        SaveUserData();
        CreateDialog(DLG_TYPE.DLG_RECOVERFAIL, null);
    }
}
