using Chess.Core.Net;
using Chess.Core.Text;
using Chess.Engine;
using Chess.Game.Globe;
using Chess.Game.Host;
using Chess.Game.Net;
using Chess.Game.UI;

namespace Chess.Game.Shell;

public partial class csGame
{
    /// <summary>The servers the connection chooses from; the desktop start-up sets them (none until then: no connection is made).</summary>
    public static ServerChoice Servers = ServerChoice.None;

    /// <summary>The host's account sign-in was confirmed in this run.</summary>
    public static bool bOnceSocialAuthenticated;
    /// <summary>The name sent at login: the account's name, or "Guest".</summary>
    public static string myOrgName = "Guest";

    public static int nRank;
    public static int nNewBBS, nReadBBS, idMaxForum;
    /// <summary>The last season's champions, as the login reply lists them; none where it lists fewer.</summary>
    public static readonly player?[] champions = new player?[3];
    /// <summary>The match conditions of the search; the ranking ids come from the login reply.</summary>
    public static GameProtocol.typeFindMatch fmcon = new() { MatchedRID = new int[3] };
    /// <summary>Where the ranking screen forgets its cached reply when the account changes; set by that screen.</summary>
    public static Action? OnAccountChanged;

    /// <summary>The server hosts of the host's local and remote server modes.</summary>
    public string[] ipServerLocal => Servers.Local;
    public string[] ipServerRemote => Servers.Remote;
    /// <summary>The first login since the start or since the account changed has been handled.</summary>
    public bool bLoginDataLoaded;

    /// <summary>The last sign-in result the host reported.</summary>
    public SignInResult? LastSignIn { get; private set; }

    // ---- sign-in choices and the host's answers ----

    /// <summary>The player's choice of sign-in; none also forgets the account's identity.</summary>
    public static void OnSelectLogin(LOGIN_TYPE login)
    {
        typeLogIn = login;
        if (login == LOGIN_TYPE.NONE)
        {
            bOnceSocialAuthenticated = false;
            my.UUID = "";
            myOrgName = "";
            my.imgURL = null;
        }
        SaveUserData();
        MainJob.Enqueue(login == LOGIN_TYPE.NONE ? JOB.STANDBY : JOB.SIGN_IN);
    }

    /// <summary>
    /// The host's sign-in result: on success the account's id, name and picture become the user's and the
    /// connection follows; on failure the login choice goes back to none and the connection failure leads
    /// back to the sign-in choices.
    /// </summary>
    public void GoogleSignInResult(string jsonText)
    {
        var r = SignInResult.Parse(jsonText);
        LastSignIn = r;
        bOnceSocialAuthenticated = r.Result;
        Debug.Log(r.Result ? $"sign-in result: signed in as {r.Name}" : "sign-in result: failed");
        FindEarth()?.StarUpdate();
        if (r.Result)
        {
            my.UUID = r.Id;
            myOrgName = PlayerNames.Clean(r.Name);
            my.imgURL = r.ImgURL.Length > 0 ? r.ImgURL : null;
            MainJob.Replace(JOB.CONNECT);
        }
        else
        {
            OnSelectLogin(LOGIN_TYPE.NONE);
            MainJob.Replace(JOB.CONNECT_FAIL);
        }
    }

    /// <summary>Asks the host to sign in to the account.</summary>
    public void DoGooglePlusLogin() => csGameHelper.GoogleSignIn();

    /// <summary>Sign-out from the options: the host signs out of the account first, a guest at once.</summary>
    public void OnSignOut()
    {
        if (typeLogIn == LOGIN_TYPE.GooglePlay) csGameHelper.GoogleSignOut();
        else OnSignOutResult();
    }

    public void GoogleSignOutResult(string result)
    {
        LastSignIn = null;
        Debug.Log("sign-out result received");
        OnSignOutResult();
    }

    /// <summary>Signed out: a fresh local profile, no history, the connection closed quietly, the main menu again.</summary>
    public void OnSignOutResult()
    {
        OnSelectLogin(LOGIN_TYPE.NONE);
        resetUserData();
        LevelHistory.Clear();
        net.cbNotification = null;
        net.Disconnect();
        SceneManager.LoadScene(Scenes.MainMenu);
    }

    /// <summary>The account changed: what was shown of the old one is forgotten and the next login counts as a first one.</summary>
    public void OnAccountChange()
    {
        OnAccountChanged?.Invoke();
        bLoginDataLoaded = false;
    }

    // ---- the jobs ----

    private void SignIn()
    {
        if (MainJob.Contains(JOB.CONNECTING)) return;
        menu?.LockEarth(0, false);
        menu?.showSignIn(false);
        OnAccountChange();
        switch (typeLogIn)
        {
            case LOGIN_TYPE.GooglePlay when bOnceSocialAuthenticated:
                MainJob.Enqueue(JOB.CONNECT);
                break;
            case LOGIN_TYPE.GooglePlay:
                MainJob.Enqueue(JOB.SOCIAL_CONNECTING);
                ShowTips(true);
                csGameHelper.GoogleSignIn();
                break;
            case LOGIN_TYPE.Anonymous:
                myOrgName = my.Name = "Guest";
                my.imgURL = strGuestImageURL;
                MainJob.Enqueue(JOB.CONNECT);
                bOnceSocialAuthenticated = false;
                break;
        }
    }

    /// <summary>Chooses the server and opens the connection; its result comes back as a job.</summary>
    private void ConnectToServer()
    {
        DestroyPopup();
        menu?.setInfoText(InfoText(0) + "...");
        ShowTips(true);
        MainJob.Enqueue(JOB.IDLE_1SEC, JOB.CONNECTING);
        ShortMsgQue.Clear();

        net.SetCallBacks(OnConnected, OnSystemNotify);
        net.cbTalk = OnNetwork_Talk;
        var hosts = csGameHelper.SERVER_MODE == csGameHelper.ServerMode.Local ? ipServerLocal : ipServerRemote;
        if (nGameRID == 0 && nServerRevision > 0)
        {
            nServerID++;
            SaveUserData();
        }
        var (host, channel) = ServerChoice.Pick(hosts, nServerID, nServerRevision);
        csPingIndicator.nCh = channel;
        Debug.Log($"connect: {(host.Length > 0 ? host : "(no server)")}:{Servers.Port}, channel {channel + 1}");
        net.Connect(host, Servers.Port, OnConnected, OnDisconnected);
    }

    /// <summary>Connected: the locale, the lobby and the login page.</summary>
    private void Handshake()
    {
        MainJob.Enqueue(JOB.HANDSHAKING);
        ShowAnimation("_Scene", "EarthConnect", true);
        menu?.LockEarth(-1, false);
        menu?.setInfoText(InfoText(2));
        net.SetLocale();
        net.EnterRoom(GameProtocol.ID_LOGIN, null);
        net.cbDisconnect = null;
        ShowTips(true);
        net.ReqURL(LoginPath(), OnNetwork_AckURL, true);
    }

    /// <summary>The login page's path for the current login type, identities and pending match.</summary>
    public static string LoginPath()
    {
        string id = typeLogIn == LOGIN_TYPE.Anonymous ? strGuestUUID : my.UUID;
        string path = "ACC_LogIn.asp?UDID=" + id + "&GCM=" + csGameHelper.FMS_ID + "&TM=" + csGameHelper.MARKET
            + "&VN=" + csGameHelper.VERSION_NAME + "&LOC=" + csGameHelper.ISOCOUNTRY
            + "&Name=" + csTextFile.StringToBase64URLSafe(PlayerNames.Clean(myOrgName)) + "&URL=" + csTextFile.StringToBase64URLSafe(my.imgURL ?? "");
        if (typeLogIn == LOGIN_TYPE.GooglePlay && bOnceSocialAuthenticated) path += "&FID=" + my.UUID;
        if (nGameRID == 0) path += "&CHAMP=3&BBS=" + (typeLogIn == LOGIN_TYPE.NONE ? 0 : BBS[(int)typeLogIn - 1]);
        return path;
    }

    /// <summary>Clears the user's records on the server; the answer is a login reply.</summary>
    public void RequestAccountReset()
    {
        string id = typeLogIn == LOGIN_TYPE.Anonymous ? strGuestUUID : my.UUID;
        string path = "ACC_LogIn.asp?RE=2&UDID=" + id;
        if (typeLogIn == LOGIN_TYPE.GooglePlay && bOnceSocialAuthenticated)
            path += "&Name=" + csTextFile.StringToBase64URLSafe(PlayerNames.Clean(myOrgName)) + "&FID=" + my.UUID
                + "&URL=" + csTextFile.StringToBase64URLSafe(my.imgURL ?? "");
        path += "&TM=" + csGameHelper.MARKET + "&VN=" + csGameHelper.VERSION_NAME;
        Debug.Log("account reset requested");
        net.ReqURL(path, OnNetwork_AckURL, true);
    }

    /// <summary>Offers the record reset: the confirmation dialog, whose OK sends the reset.</summary>
    public csDialog? OfferAccountReset(string strMsg)
    {
        var d = CreateDialog(DLG_TYPE.DLG_REQUEST_RESET, strMsg);
        if (d is not null) d.nParam = 2;
        return d;
    }

    /// <summary>Logged in: the user data are kept, the translation renewed when due, then a resume or the idle menu.</summary>
    private void AfterHandshake()
    {
        bLastConnectionValid = true;
        bClosedForLimit = false;
        SaveUserData();
        csGameHelper.SubscribeFMSTopic("news", true);
        if (!bLoginDataLoaded || FileIO.isExpired(csText.CacheFile))
        {
            Debug.Log("translation: reloading after login");
            csText.LoadBabel(true);
            bLoginDataLoaded = true;
        }
        ShowTips(false);
        ShowWait(false);
        Debug.Log($"logged in: {my.Name} (RID {my.RID}, RP {my.RP}){(nGameRID != 0 ? $", resuming game {nGameRID}" : "")}");
        if (nGameRID != 0)
        {
            ShowAnimation("_Scene", "EarthZoom", true);
            menu?.setInfoText(InfoText(3));
            ResumeMatch();
        }
        else
        {
            ShowAnimation("_UI", "Main_Clear", false);
            menu?.setInfoText("");
            MainJob.Enqueue(JOB.UPDATE_AC, JOB.READY_INVITATION);
        }
    }

    // ---- the login reply (worker) ----

    /// <summary>Reads a login reply into the profile, the match ranking ids, the champions, the rank and the forum counters.</summary>
    public static void parseLogIn(csTextFile src)
    {
        src.readScene(1);
        nServerRevision = src.getIntArg(2);
        if (src.readScene(2))
        {
            int rid = src.getIntArg(0), rp = src.getIntArg(1), lc = src.getIntArg(2), victory = src.getIntArg(3), win = src.getIntArg(4), lose = src.getIntArg(5);
            long earned = src.getLongArg(8);
            int draw = src.getIntArg(10);
            my.Name = PlayerNames.Clean(src.readNextLine());
            my.LOC = src.readNextLine();
            (my.RID, my.RP, my.LC, my.Victory, my.Win, my.Lose, my.Draw) = (rid, rp, lc, victory, win, lose, draw);
            Interlocked.Exchange(ref csCity.newAC, earned);
            csAchievement.Open(AchievementRules.ForLogin(win, victory));

            var matched = new int[3];
            if (src.readScene(20))
                for (int i = 0; i < 3; i++) matched[i] = src.getIntArg(i);
            fmcon.MatchedRID = matched;

            if (src.readScene(31))
            {
                for (int i = 0; i < champions.Length; i++)
                {
                    if (!src.readNextScene()) { champions[i] = null; continue; }
                    var c = new player { RID = src.getIntArg(0), RP = src.getIntArg(1) };
                    c.Name = PlayerNames.Clean(src.readNextLine());
                    c.LOC = src.readNextLine();
                    c.imgURL = src.readNextLine();
                    champions[i] = c;
                }
            }
            if (src.readScene(32)) nRank = src.getIntArg(0);
            if (src.readScene(33)) (nNewBBS, nReadBBS, idMaxForum) = (src.getIntArg(0), src.getIntArg(1), src.getIntArg(2));
        }
        bDirty = true;
    }
}
