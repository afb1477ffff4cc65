using System.Numerics;
using Chess.Core.Net;
using Chess.Core.Text;
using Chess.Engine;
using Chess.Game.Net;
using Chess.Game.UI;

namespace Chess.Game.Shell;

/// <summary>A voice message received in a match: who sent it and its audio contents.</summary>
public sealed class VoiceMessage(int idFrom, byte[] pcm)
{
    public int idFrom = idFrom;
    public byte[] pcm = pcm;
}

public partial class csGame
{
    /// <summary>The shell's dialogs.</summary>
    public enum DLG_TYPE
    {
        DLG_NETWORKFAIL = 0,
        DLG_MATCH = 1,
        DLG_MATCHFAIL = 2,
        DLG_RECOVERFAIL = 3,
        DLG_SIMPLE_TEXT = 4,
        DLG_ACHIVEMENT = 5,
        DLG_REQUEST_RESET = 8,
        DLG_WAIT4RESPONSE = 16,
        DLG_LIMITED_FUNCTION = 17,
        DLG_ASP = 1000,
    }

    /// <summary>Where the shell's dialogs sit in front of the overlay's camera.</summary>
    public static readonly Vector3 DialogAt = new(0, 0, 6);

    /// <summary>How long a cancelled search waits for the server's empty reply before it ends anyway.</summary>
    public const float CancelTimeLimit = 5;

    /// <summary>Receives chat text from the opponent; registered by the chat log.</summary>
    public delegate void OnTextMessage(int RID, byte[] raw);
    public static OnTextMessage? cbOnTextMessage;

    /// <summary>The one dialog the shell shows, if any.</summary>
    public static GameObject? popup;

    private int _nFMTimes;
    private int _bFindMatchCanceling;
    private float tmCancelled;

    /// <summary>Find-match requests sent in the current search.</summary>
    public int nFMTimes { get => Volatile.Read(ref _nFMTimes); set => Volatile.Write(ref _nFMTimes, value); }

    /// <summary>The user cancelled: the next empty reply ends the search.</summary>
    public bool bFindMatchCanceling
    {
        get => Volatile.Read(ref _bFindMatchCanceling) != 0;
        set
        {
            if (value) tmCancelled = Time.time;
            Volatile.Write(ref _bFindMatchCanceling, value ? 1 : 0);
        }
    }

    // ---- matchmaking ----

    /// <summary>The Start button: into the matchmaking room, whose answer starts the search.</summary>
    public void StartFindMatch()
    {
        Debug.Log("search: entering the matchmaking room");
        ShowWait(true);
        net.EnterRoom(GameProtocol.ID_READY2PLAY, OnEnterRoom);
    }

    /// <summary>The room the server put the user in (worker).</summary>
    public void OnEnterRoom(int nRoomID)
    {
        if (nRoomID == GameProtocol.ID_READY2PLAY)
        {
            ShowWait(false);
            nFMTimes = 0;
            MainJob.Enqueue(JOB.FIND_MATCH);
        }
        else if (nRoomID == GameProtocol.ID_LOGIN) MainJob.Enqueue(JOB.CLEAR);
    }

    /// <summary>One find-match request, with the band 15 points wider than the one before.</summary>
    public void FindMatch()
    {
        int n = ++nFMTimes;
        (fmcon.MaxRP, fmcon.MinRP) = Band(my.RP, n);
        if (n == 60)
        {
            fmcon.MaxRP = 3000;
            fmcon.MinRP = 0;
        }
        else if (n == 30)
        {
            fmcon.MaxLC = 100;
            fmcon.MinLC = 0;
        }
        else if (n == 1)
        {
            fmcon.MaxLC = fmcon.MinLC = (short)Math.Clamp(my.LC, short.MinValue, short.MaxValue);
            bFindMatchCanceling = false;
            DestroyPopup();
            CreateDialog(DLG_TYPE.DLG_MATCH, null);
            ShowAnimation("_UI", "Main_Clear", true);
            ShowAnimation("_Scene", "EarthZoom", true);
        }
        if (n % 3 == 1) menu?.LockEarth(Random.Shared.Next(20), false);
        if (fmcon.MatchedRID is not { Length: 3 }) fmcon.MatchedRID = new int[3];
        if (n == 1 || n % 10 == 0) Debug.Log($"search: request {n}, points {fmcon.MinRP}..{fmcon.MaxRP}, classes {fmcon.MinLC}..{fmcon.MaxLC}");
        net.FindMatch(fmcon, OnNetwork_FindMatch);
    }

    /// <summary>The band of request <paramref name="n"/>: 15 points wider on each side per request, held within 16 bits.</summary>
    public static (short Max, short Min) Band(int rp, int n)
    {
        long widen = 15L * n;
        return (Saturate(rp + widen), Saturate(rp - widen));
    }

    private static short Saturate(long v) => (short)Math.Clamp(v, short.MinValue, short.MaxValue);

    /// <summary>The find-match reply (worker): the pair of the match, or a request more a second later, or the end of a cancelled search.</summary>
    public void OnNetwork_FindMatch(player? p1, player? p2)
    {
        if (p1 is not null && p2 is not null)
        {
            MainJob.Replace(JOB.IDLE_1SEC);
            netMsgs.Clear();
            nFMTimes = 0;
            match?.SetUpNetwork(p1, p2);
            net.cbDisconnect = match?.OnPlayerDisconnect;
            Debug.Log($"search: paired, White {p1.Name} (RID {p1.RID}) against Black {p2.Name} (RID {p2.RID})");
            return;
        }
        if (nFMTimes == 0) return;
        if (net.nRoomID >= GameProtocol.ID_ROOM_GAME) return;
        if (bFindMatchCanceling || nFMTimes < 1) EndSearch(bFindMatchCanceling, false);
        else MainJob.Enqueue(JOB.IDLE_1SEC, JOB.FIND_MATCH);
    }

    /// <summary>
    /// The search ends without a match: back to the lobby, then the idle menu (cancelled) or the failure dialog.
    /// <paramref name="dropQueued"/>: the rounds still queued go too (the server's reply never came).
    /// </summary>
    private void EndSearch(bool cancelled, bool dropQueued)
    {
        ShowWait(false);
        net.EnterRoom(GameProtocol.ID_LOGIN, null);
        var next = cancelled ? JOB.CLEAR : JOB.FIND_MATCH_FAIL;
        if (dropQueued) MainJob.Replace(next);
        else MainJob.Enqueue(next);
        bFindMatchCanceling = false;
        Debug.Log(cancelled ? "search: cancelled" : "search: failed");
    }

    /// <summary>A cancelled search whose empty reply does not come ends after <see cref="CancelTimeLimit"/> seconds.</summary>
    private void CheckCancelLimit()
    {
        if (bFindMatchCanceling && nFMTimes > 0 && Time.time - tmCancelled > CancelTimeLimit)
        {
            Debug.Log($"search: no reply {CancelTimeLimit} s after cancelling");
            EndSearch(true, true);
        }
    }

    /// <summary>Resumes the broken match the server keeps.</summary>
    public void ResumeMatch()
    {
        if (nGameRID == 0) return;
        net.ResumeMatch((int)Math.Min(R, int.MaxValue), OnNetwork_ResumeMatch);
    }

    /// <summary>The resume reply (worker): the two players of the broken match, the user's side local; nothing to resume otherwise.</summary>
    public void OnNetwork_ResumeMatch(player? p1, player? p2)
    {
        if (p1 is not null && p2 is not null)
        {
            MainJob.Clear();
            netMsgs.Clear();
            match?.SetUpResumed(p1, p2);
            net.cbDisconnect = match?.OnPlayerDisconnect;
        }
        else MainJob.Replace(JOB.RECOVER_FAIL);
    }

    // ---- connection events (worker, or the thread that disconnects) ----

    /// <summary>The connection's result: the login follows, or the failure.</summary>
    public void OnConnected(bool bConnected, csNetwork instance)
    {
        tmJobBlock = 0;
        MainJob.Replace(bConnected ? JOB.HANDSHAKE : JOB.CONNECT_FAIL);
    }

    /// <summary>The connection's notices (closed, network error) as banners.</summary>
    public void OnDisconnected(string strMessage) => QueueShortMessage(strMessage, null);

    /// <summary>The server's announcements: a planned restart as a banner with the minutes left, or the connection closed when no time is left.</summary>
    public void OnSystemNotify(csNetwork.typeNotify msg)
    {
        if (msg.nNotifyType == GameProtocol.NTF_CLOSING)
        {
            OnClosedForLimit(msg.nParam1);
            return;
        }
        if (msg.nNotifyType != GameProtocol.NTF_SERVERDOWN) return;
        if (msg.nParam1 <= 0) net.Disconnect();
        else QueueShortMessage(string.Format(csText.get(csText.Type.SERVER_DOWN), msg.nParam1 / 60), sndWarnning);
    }

    /// <summary>
    /// The server is closing the connection for one of its limits: said in the log, and the loss that follows is not
    /// mended by the quiet reconnection (which would only meet the limit again): the player sees the network failure,
    /// in the main menu at once or as soon as it is back there from the match.
    /// </summary>
    public static void OnClosedForLimit(int reason)
    {
        string why = reason switch
        {
            GameProtocol.CLOSE_FRAMES => "too many frames",
            GameProtocol.CLOSE_PAGES => "too many page requests",
            _ => "reason " + reason,
        };
        Debug.LogWarning($"connection: the server closes it for a limit ({why})");
        bLastConnectionValid = false;
        bClosedForLimit = true;
    }

    /// <summary>The last connection was closed for a limit: the main menu starts with the network failure, not a reconnection.</summary>
    public static bool bClosedForLimit;

    /// <summary>Talk from the game room: chat text to the chat log, peer messages to the match, voice to the chat when chat is on.</summary>
    public void OnNetwork_Talk(int idFrom, csNetwork.ContentsType type, byte[] src)
    {
        switch (type)
        {
            case csNetwork.ContentsType.Text:
                if (idFrom != my.RID) cbOnTextMessage?.Invoke(idFrom, src);
                break;
            case csNetwork.ContentsType.Binary:
                netMsgs.Enqueue(new csNetwork.typeNotify(src));
                break;
            case csNetwork.ContentsType.Audio:
                if (csOption.bChat) netVoice.Enqueue(new VoiceMessage(idFrom, src));
                break;
        }
    }

    /// <summary>A full reconnection: the connection dropped quietly, the globe's connect animation, a new connection.</summary>
    public void Reconnect()
    {
        SilientDisconnection();
        MainJob.Replace(JOB.DISCONNECT_EARTH, JOB.WAIT_ANIMATION, JOB.CONNECT);
    }

    /// <summary>Drops the connection without any callback reporting it.</summary>
    public static void SilientDisconnection()
    {
        net.UnlinkAllDelegates();
        net.Disconnect();
    }

    // ---- the shell's dialogs ----

    /// <summary>Builds one of the shell's dialogs (the current one goes); none for a reserved type.</summary>
    public csDialog? CreateDialog(DLG_TYPE type, string? strMsg)
    {
        if (DialogText(type, strMsg) is not var (message, labels, counting)) return null;
        return ShowDialog((int)type, message, labels, counting ? -1 : 0);
    }

    /// <summary>The message, button labels and count of each of the shell's dialogs; none for a reserved type.</summary>
    public static (string Message, string[] Labels, bool CountsUp)? DialogText(DLG_TYPE type, string? strMsg)
    {
        static string T(csText.Type t) => csText.get(t);
        const string Clock = "\n{1:00}:{0:00}";
        return type switch
        {
            DLG_TYPE.DLG_NETWORKFAIL => (T(csText.Type.DLG_NETWORKFAIL), [T(csText.Type.OK), T(csText.Type.RECONNECT)], false),
            DLG_TYPE.DLG_MATCH => (string.Format(T(csText.Type.DLG_MATCH), T(csText.Type.DLG_LC + Math.Clamp(my.LC, 0, 2))) + Clock, [T(csText.Type.CANCEL)], true),
            DLG_TYPE.DLG_MATCHFAIL => (T(csText.Type.DLG_MATCHFAIL), [T(csText.Type.OK)], false),
            DLG_TYPE.DLG_RECOVERFAIL => (T(csText.Type.DLG_RECOVERY_FAIL), [T(csText.Type.OK)], false),
            DLG_TYPE.DLG_SIMPLE_TEXT or DLG_TYPE.DLG_ACHIVEMENT => (strMsg ?? "", [T(csText.Type.OK)], false),
            DLG_TYPE.DLG_REQUEST_RESET => (strMsg ?? "", [T(csText.Type.OK), T(csText.Type.CANCEL)], false),
            DLG_TYPE.DLG_WAIT4RESPONSE => (T(csText.Type.GP_MATCH_WAIT) + Clock, [T(csText.Type.CANCEL)], true),
            DLG_TYPE.DLG_LIMITED_FUNCTION => (T(csText.Type.GUEST_DONTDOTHAT), [T(csText.Type.GP_SIGNOUT), T(csText.Type.CANCEL)], false),
            _ => null,
        };
    }

    /// <summary>A message dialog owned by the shell on its overlay; it becomes the shell's popup.</summary>
    private csDialog ShowDialog(int id, string message, string[] labels, int nCountDown)
    {
        DestroyPopup();
        var go = csDialog.Create(id, [message, .. labels], this, Vector3.Zero, false, nCountDown);
        ShellOverlay.Show(go, DialogAt);
        popup = go;
        // the buttons of the scene below keep still while the dialog is up
        if (csSimpleButton.modal is not { destroyed: false }) csSimpleButton.modal = go.transform;
        OnControlsChanged();
        Debug.Log($"dialog {(Enum.IsDefined((DLG_TYPE)id) ? ((DLG_TYPE)id).ToString() : id.ToString())}: {message.Replace('\n', ' ')} [{string.Join(" | ", labels)}]");
        return go.GetComponent<csDialog>()!;
    }

    private static void DestroyPopup()
    {
        if (popup is { destroyed: false } p) Destroy(p);
        popup = null;
    }

    /// <summary>The answers to the shell's dialogs; true closes the dialog.</summary>
    public override bool OnDlgReturn(csDialog dialog)
    {
        Debug.Log($"dialog answer: {dialog.nDlgID} button {dialog.nResult}");
        switch ((DLG_TYPE)dialog.nDlgID)
        {
            case DLG_TYPE.DLG_NETWORKFAIL:
                if (dialog.nResult == 1) MainJob.Replace(typeLogIn == LOGIN_TYPE.NONE ? JOB.STANDBY : JOB.SIGN_IN);
                else MainJob.Enqueue(JOB.STANDBY);
                return true;
            case DLG_TYPE.DLG_MATCH:
                ShowWait(true);
                bFindMatchCanceling = true;
                return true;
            case DLG_TYPE.DLG_MATCHFAIL:
            case DLG_TYPE.DLG_RECOVERFAIL:
                if (dialog.nResult != 0) return true;
                MainJob.Replace(JOB.CLEAR);
                return false;
            case DLG_TYPE.DLG_SIMPLE_TEXT:
                bDirty = true;
                menu?.LockEarth(-1, false);
                return true;
            case DLG_TYPE.DLG_ACHIVEMENT:
                MainJob.Enqueue(JOB.UPDATE_AC);
                return true;
            case DLG_TYPE.DLG_REQUEST_RESET:
                if (dialog.nResult == 0 && dialog.nParam == 2)
                {
                    ShowWait(true);
                    RequestAccountReset();
                }
                return true;
            case DLG_TYPE.DLG_WAIT4RESPONSE:
                if (dialog.nResult == 0) MainJob.Replace(JOB.CLEAR);
                return true;
            case DLG_TYPE.DLG_LIMITED_FUNCTION:
                if (dialog.nResult == 0)
                {
                    OnSelectLogin(LOGIN_TYPE.NONE);
                    net.cbNotification = null;
                    net.Disconnect();
                }
                return true;
            case DLG_TYPE.DLG_ASP:
                doCommand(dialog.asp, dialog.nResult);
                return true;
            default:
                return true;
        }
    }
}
