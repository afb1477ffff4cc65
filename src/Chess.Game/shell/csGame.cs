using System.Collections.Concurrent;
using Chess.Core.Net;
using Chess.Core.Text;
using Chess.Engine;
using Chess.Game.Host;
using Chess.Game.Net;
using Chess.Game.UI;
using EInput = Chess.Engine.Input;

namespace Chess.Game.Shell;

/// <summary>
/// The application shell: one long-lived component, created in the intro scene and kept across every scene
/// load, that runs the main-thread actions, one job of its queue per frame (in the main menu), the banners,
/// the scene history, the frame-rate policy and the reactions to focus, pause and quit.
/// </summary>
public partial class csGame : csMobileHelper, ISceneLoader, IHostReceiver
{
    /// <summary>The shell object, kept through every scene load: a pointer for the scenes to reach it.</summary>
    public static csGame? theGame;
    public static csNetwork net = new();
    public static player my = new();
    public static readonly JobQueue MainJob = new();
    public static readonly SceneHistory LevelHistory = new();
    public static readonly ConcurrentQueue<csProtocol.typeNotify> netMsgs = new();
    public static FrameRatePolicy FrameRate { get; internal set; } = new();

    // The profiles' caches live with the profile record, which the network client reads too.
    public static ConcurrentDictionary<int, string> LOCs => player.LOCs;
    public static ConcurrentDictionary<int, string> imgURLs => player.imgURLs;
    public static ConcurrentDictionary<string, object> imgCache => player.imgCache;

    public static float tmJobBlock { get => MainJob.tmJobBlock; set => MainJob.tmJobBlock = value; }
    public static float tAccelated => FrameRate.tAccelated;

    public static string simpleMsg = "";
    public static csTextFile? aspMsg;
    public static bool bDirty = true;
    public static bool bCreated;
    public static bool bBlockReturnOnDisconnect;
    public static bool bLastConnectionValid;
    public static string[] infoTexts = [];

    /// <summary>The main menu's operations that jobs call; null while no menu is shown (a pointer to the menu scene).</summary>
    public static IMainMenu? menu;

    /// <summary>Gives up a running match when the application quits; set by the board scene (a pointer into it).</summary>
    public static Action? OnQuitMatch;

    // ---- scenes ----

    public int CurrentScene => SceneManager.GetActiveScene().buildIndex;

    public void LoadScene(int nLevel, bool bAsync) => SceneManager.LoadScene(nLevel);

    private static ISceneLoader Loader => (ISceneLoader?)theGame ?? ActiveSceneLoader.Instance;

    /// <summary>Goes to a scene and remembers the current one for the way back.</summary>
    public static void CallLevel(int nLevel, bool bAsync) => LevelHistory.CallLevel(Loader, nLevel, bAsync);

    public static void InsertNextLevel(int nLevel) => LevelHistory.InsertNextLevel(nLevel);

    public static int GetParentLevel() => LevelHistory.GetParentLevel();

    public static void ReturnLevel() => LevelHistory.ReturnLevel(Loader);

    /// <summary>The way back at the end of a match: the queue is dropped and the return happens at the start of the next frame.</summary>
    public static void ReturnLevelWithADs()
    {
        MainJob.Clear();
        csGameHelper.RunOnUIThread(ReturnLevel);
    }

    // ---- frame rate ----

    public static void SetFullFrameRate(float tMinimum) => FrameRate.SetFullFrameRate(tMinimum);

    public static void UpdateFrameRate() => FrameRate.Update(csOption.bHeatReduce, ApplyFrameRate);

    /// <summary>Hands the policy's choice to the engine; the window is told only of changes.</summary>
    private static void ApplyFrameRate(int target, bool vsync)
    {
        int v = vsync ? 1 : 0;
        if (QualitySettings.vSyncCount != v) QualitySettings.vSyncCount = v;
        if (Application.targetFrameRate != target) Application.targetFrameRate = target;
    }

    /// <summary>A frame in which the pointer, the fire button or a touch went down.</summary>
    public static bool IsKeyDowned()
    {
        if (EInput.GetMouseButtonDown(0) || EInput.GetKeyDown(KeyCode.Return)) return true;
        foreach (var t in EInput.touches)
            if (t.phase == Chess.Engine.TouchPhase.Began) return true;
        return false;
    }

    // ---- life cycle ----

    protected override void Awake()
    {
        theGame = this;
        csGameHelper.Receiver = this;
        csText.BabelParsed = OnBabelLoaded;
        UiTemplates.Register();
        Application.runInBackground = true;
        Screen.sleepTimeout = SleepTimeout.NeverSleep;
        DontDestroyOnLoad(gameObject);
        if (!bCreated)
        {
            bCreated = true;
            csGameHelper.GetAppParameter();
            csOption.load();
            BuildInfoTexts();
        }
        Time.timeScale = 1;
    }

    protected override void OnEnable() => SceneManager.sceneLoaded += OnSceneLoaded;

    protected override void OnDisable() => SceneManager.sceneLoaded -= OnSceneLoaded;

    protected override void OnDestroy()
    {
        if (theGame == this) theGame = null;
        if (csGameHelper.Receiver == this) csGameHelper.Receiver = null;
        if (csText.BabelParsed == OnBabelLoaded) csText.BabelParsed = null;
    }

    // ---- the host's calls back ----

    /// <summary>The host confirmed the account sign-in in this run.</summary>
    public static bool bOnceSocialAuthenticated;
    /// <summary>The account's own display name, as the host gave it.</summary>
    public static string myOrgName = "";

    /// <summary>The last sign-in result the host reported.</summary>
    public SignInResult? LastSignIn { get; private set; }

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
        MainJob.Clear();
        if (r.Result)
        {
            my.UUID = r.Id;
            myOrgName = r.Name;
            my.imgURL = r.ImgURL.Length > 0 ? r.ImgURL : null;
            MainJob.Enqueue(JOB.CONNECT);
        }
        else
        {
            OnSelectLogin(LOGIN_TYPE.NONE);
            MainJob.Clear();
            MainJob.Enqueue(JOB.CONNECT_FAIL);
        }
    }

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

    public void GoogleSignOutResult(string result)
    {
        LastSignIn = null;
        Debug.Log("sign-out result received");
    }

    protected override void Update()
    {
        csGameHelper.RunQueuedActions();
        if (CurrentScene == Scenes.MainMenu) MenuStep();
        else OtherSceneStep();
        ShowBanners();
        BlockButtons(IsWaiting());
    }

    private void MenuStep()
    {
        MainJob.MenuStep(Time.deltaTime, () => IsAnimationPlaying, Execute);
        if (bDirty)
        {
            menu?.UpdateMyInfo();
            bDirty = false;
        }
    }

    private void OtherSceneStep()
    {
        switch (MainJob.OtherSceneStep(bBlockReturnOnDisconnect, LevelHistory))
        {
            case OtherSceneAction.ReturnToMenu:
                SceneManager.LoadScene(Scenes.MainMenu);
                break;
            case OtherSceneAction.SimpleMessage:
                ShowSimpleMessage(simpleMsg);
                break;
            case OtherSceneAction.ServerMessage:
                ShowTips(false);
                ShowWait(false);
                ShowServerMessage(aspMsg);
                break;
        }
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
            case JOB.START_GAME:
                SaveUserData();
                CallLevel(Scenes.Board, false);
                bDirty = false;
                break;
            case JOB.SIMPLE_MSG:
                ShowSimpleMessage(simpleMsg);
                break;
            case JOB.SERVER_MSG:
                ShowServerMessage(aspMsg);
                break;
            case JOB.SAVE_GAMERID:
                SaveUserData();
                break;
            case JOB.CONNECT_FAIL:
                OnConnectFail();
                break;
            case JOB.CLEAR:
                ShowTips(false);
                ShowWait(false);
                menu?.setInfoText("");
                MainJob.Enqueue(JOB.WAIT_ANIMATION, JOB.READY_INVITATION);
                break;
            // Sign-in, connection, login and matchmaking need the game server; they come with the online match.
            default:
                break;
        }
    }

    private void OnConnectFail()
    {
        menu?.ClearStep();
        menu?.setInfoText(InfoText(1));
        ShowTips(false);
        ShowWait(false);
        if (typeLogIn == LOGIN_TYPE.NONE) MainJob.Enqueue(JOB.IDLE_1SEC, JOB.STANDBY);
        else if (bLastConnectionValid) MainJob.Enqueue(JOB.CONNECT);
        else ShowSimpleMessage(csText.get(csText.Type.DLG_NETWORKFAIL));
        bLastConnectionValid = false;
    }

    /// <summary>Called by the main menu when it starts: queues the first job of the start-up.</summary>
    public void OnStart()
    {
        tmJobBlock = 0;
        if (MainJob.Contains(JOB.CONNECT_FAIL)) return;
        MainJob.Enqueue(StartJob(net.isConnected(), typeLogIn, nGameRID));
    }

    /// <summary>The job the main menu starts with.</summary>
    public static JOB StartJob(bool connected, LOGIN_TYPE login, int gameRid)
    {
        if (connected) return JOB.HANDSHAKE;
        if (login == LOGIN_TYPE.NONE || (login == LOGIN_TYPE.Anonymous && gameRid == 0)) return JOB.STANDBY;
        return JOB.SIGN_IN;
    }

    /// <summary>Entry <paramref name="n"/> of the status texts, "" when the list is shorter.</summary>
    public static string InfoText(int n) => n >= 0 && n < infoTexts.Length ? infoTexts[n] : "";

    private static void BuildInfoTexts() => infoTexts = csText.get(csText.Type.INFO_TEXT).Split('/');

    /// <summary>The translation was loaded: the status texts and the menu's player panel follow the new texts.</summary>
    public static void OnBabelLoaded()
    {
        BuildInfoTexts();
        menu?.UpdateMyInfo();
    }

    private void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        int n = scene.buildIndex;
        csGameHelper.ShowPlusButton(n == Scenes.Options, (int)(Screen.width * 0.05f), (int)(Screen.height * 0.04f));
        OnControlsChanged();
        if (n == Scenes.MainMenu)
        {
            ShowWait(false);
            bBlockReturnOnDisconnect = false;
        }
        else FrameRate.SetAccelerated(n == Scenes.Board ? 30 : float.MaxValue);
    }

    protected override void FixedUpdate()
        => FrameRate.FixedStep(Time.fixedDeltaTime, HasBanners, IsKeyDowned(), csOption.bHeatReduce, ApplyFrameRate);

    protected override void OnApplicationFocus(bool hasFocus) => AudioListener.volume = hasFocus ? 1 : 0;

    protected override void OnApplicationQuit()
    {
        OnQuitMatch?.Invoke();
        net.Disconnect();
    }

    /// <summary>Answer of the terms of use and of text views.</summary>
    public bool OnEventResult(int nResult, csTextFile? src)
    {
        switch (nResult)
        {
            case 999: ReturnLevel(); break;
            case 998: resetUserData(); ReturnLevel(); break;
            case -999: Application.Quit(); break;
        }
        return false;
    }

    /// <summary>Sets the match controller up for two local players; provided by the match when its scene is registered.</summary>
    public static Action<player, player>? OnOfflineMatch;

    /// <summary>An unofficial match of two players on this device.</summary>
    public static void Offline2Player()
    {
        MainJob.Clear();
        netMsgs.Clear();
        var white = new player { RID = -1, RP = 1000 };
        var black = new player { RID = -2, RP = 1000 };
        OnOfflineMatch?.Invoke(white, black);
        net.UnlinkAllDelegates();
        net.Disconnect();
        CallLevel(Scenes.Board, false);
    }
}

/// <summary>The main menu's operations the shell's jobs call.</summary>
public interface IMainMenu
{
    /// <summary>Holds the globe facing city 0 at once, without a city shown, and lets it idle.</summary>
    void StandBy();
    /// <summary>Shows or hides the sign-in choices and their pointer.</summary>
    void showSignIn(bool bShow);
    /// <summary>The status line's text.</summary>
    void setInfoText(string text);
    /// <summary>Refreshes every panel from the user's profile and the login's figures.</summary>
    void UpdateMyInfo();
    /// <summary>Releases the globe (<paramref name="nCity"/> below 0), or holds it and turns it to a city, shown or not.</summary>
    void LockEarth(int nCity, bool bDisplayCity);
    /// <summary>The globe exists and is larger than while standing by.</summary>
    bool IsEarthEnlarged();
    /// <summary>The count of invitations waiting.</summary>
    void setInvitation(int n);
    /// <summary>The menu's part of a connection failure: its clear animations and the globe.</summary>
    void ClearStep();
}

/// <summary>Loads scenes when no shell exists yet (tests and start-up).</summary>
internal sealed class ActiveSceneLoader : ISceneLoader
{
    public static readonly ActiveSceneLoader Instance = new();
    public int CurrentScene => SceneManager.GetActiveScene().buildIndex;
    public void LoadScene(int nLevel, bool bAsync) => SceneManager.LoadScene(nLevel);
}
