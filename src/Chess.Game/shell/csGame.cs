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
    public static readonly ConcurrentQueue<GameProtocol.typeNotify> netMsgs = new();
    /// <summary>Voice messages received in a match, for the chat to play.</summary>
    public static readonly ConcurrentQueue<VoiceMessage> netVoice = new();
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

    /// <summary>The match's side of the shell: how a match is set up before the board scene loads; filled where the scenes are registered.</summary>
    public static IMatchLink? match;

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

    public static void UpdateFrameRate()
    {
        FrameRate.VSync = csOption.bVSync;
        FrameRate.Update(csOption.bHeatReduce, ApplyFrameRate);
    }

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

    /// <summary>The tips' first entry tells of achievements, which a guest cannot open.</summary>
    const int AchievementsTip = 0;

    /// <summary>Whether a tip is shown now: none that points to a screen the user cannot open.</summary>
    public static bool TipShown(csText.Type table, int place) =>
        !(table == csText.Type.TIPS_OF_DAY && place == AchievementsTip && typeLogIn == LOGIN_TYPE.Anonymous);

    // ---- life cycle ----

    protected override void Awake()
    {
        theGame = this;
        csGameHelper.Receiver = this;
        csText.BabelParsed = OnBabelLoaded;
        csSimpleRollingText.Shows = TipShown;
        UiTemplates.Register();
        pfTips ??= UiTemplates.Load("UI/pfTips");
        pfWait ??= ShellTemplates.Wait();
        Application.runInBackground = true;
        Screen.sleepTimeout = SleepTimeout.NeverSleep;
        DontDestroyOnLoad(gameObject);
        if (!bCreated)
        {
            bCreated = true;
            csGameHelper.GetAppParameter();
            csOption.load();
            csOption.ApplyAll(atStart: true);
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

    protected override void Update()
    {
        csGameHelper.RunQueuedActions();
        if (CurrentScene == Scenes.MainMenu) MenuStep();
        else OtherSceneStep();
        ShowBanners();
        BlockButtons(IsWaiting());
    }

    /// <summary><see cref="Execute"/> and <see cref="IsAnimationPlaying"/> as delegates, made once.</summary>
    private Action<JOB>? execute;
    private Func<bool>? isAnimationPlaying;

    private void MenuStep()
    {
        CheckCancelLimit();
        MainJob.MenuStep(Time.deltaTime, isAnimationPlaying ??= IsAnimationPlaying, execute ??= Execute);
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
                Debug.Log("connection lost: back to the main menu");
                SceneManager.LoadScene(Scenes.MainMenu);
                break;
            case OtherSceneAction.SimpleMessage:
                CreateDialog(DLG_TYPE.DLG_SIMPLE_TEXT, simpleMsg);
                break;
            case OtherSceneAction.ServerMessage:
                ShowTips(false);
                ShowWait(false);
                if (aspMsg is not null) CreateServerDialog(aspMsg);
                break;
        }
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
        // What the shell showed belonged to the scene before.
        ShellOverlay.current?.Clear();
        popup = goWait = goTips = null;
        csGameHelper.ShowPlusButton(n == Scenes.Options, (int)(Screen.width * 0.05f), (int)(Screen.height * 0.04f));
        OnControlsChanged();
        if (n == Scenes.MainMenu) bBlockReturnOnDisconnect = false;
        else FrameRate.SetAccelerated(n == Scenes.Board ? 30 : float.MaxValue);
    }

    protected override void FixedUpdate()
    {
        FrameRate.VSync = csOption.bVSync;
        FrameRate.FixedStep(Time.fixedDeltaTime, HasBanners, IsKeyDowned(), csOption.bHeatReduce, ApplyFrameRate);
    }

    protected override void OnApplicationFocus(bool hasFocus)
    {
        csOption.ApplyAudio();
        // on the desktop, coming back from the browser is getting the focus back
        if (hasFocus) OnComeBack();
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (!paused) OnComeBack();
    }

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

    /// <summary>An unofficial match of two players on this device.</summary>
    public static void Offline2Player()
    {
        MainJob.Clear();
        netMsgs.Clear();
        var white = new player { RID = -1, RP = 1000 };
        var black = new player { RID = -2, RP = 1000 };
        match?.SetUpOffline(white, black);
        SilientDisconnection();
        CallLevel(Scenes.Board, false);
    }
}

/// <summary>
/// The main menu's operations the shell calls while it connects, logs in and searches. The menu puts itself in
/// <see cref="csGame.menu"/> when it starts and takes itself out when it goes.
/// </summary>
public interface IMainMenu
{
    /// <summary>The status line shows the text; "" (or none) shows the menu's footer line.</summary>
    void setInfoText(string? strText);
    /// <summary>The globe stands still at city 0, shown at once, then goes idle.</summary>
    void StandBy();
    /// <summary>Shows or hides the sign-in choices.</summary>
    void showSignIn(bool bShow);
    /// <summary>Turns the globe to a city (shown when <paramref name="bDisplayCity"/>); a city below 0 releases it to its idle spin.</summary>
    void LockEarth(int nCity, bool bDisplayCity);
    /// <summary>Refreshes every panel from the user's profile, the champions and the counters.</summary>
    void UpdateMyInfo();
    /// <summary>Whether the globe is shown enlarged (zoomed in for a search or a connection).</summary>
    bool IsEarthEnlarged();
    /// <summary>Shows the number of pending invitations (none for 0).</summary>
    void setInvitation(int n);
    /// <summary>The menu's part of a connection failure: its clear animations and the globe released.</summary>
    void ClearStep();
}

/// <summary>
/// What the shell needs of the match, which lies above it: setting up the sides before the board scene loads,
/// the players of the match being set up or played, and the running match's reactions to the server.
/// Filled where the scenes are registered.
/// </summary>
public interface IMatchLink
{
    /// <summary>Both sides play on this device.</summary>
    void SetUpOffline(player white, player black);
    /// <summary>A pairing from the search: the match decides who plays which side when it starts.</summary>
    void SetUpNetwork(player white, player black);
    /// <summary>A resumed match: the user's side is local, the other remote.</summary>
    void SetUpResumed(player white, player black);
    /// <summary>White and Black of the match set up last.</summary>
    (player? White, player? Black) Players { get; }
    /// <summary>The match player with this ranking id, if any.</summary>
    player? GetPlayer(int rid);
    /// <summary>The stored state of a broken match to rebuild: the move log and both sides' time left (sixteenths).</summary>
    void SetRecovery(string log, int tWhiteLeft, int tBlackLeft);
    /// <summary>A match controller is running.</summary>
    bool IsRunning { get; }
    /// <summary>The server imposes a dialog: every match dialog closes and the running match is void.</summary>
    void VoidMatch();
    /// <summary>The opponent left the game room (the client's disconnect callback).</summary>
    csNetwork.OnNetwork_PlayerDisconnect? OnPlayerDisconnect { get; }
}

/// <summary>Loads scenes when no shell exists yet (tests and start-up).</summary>
internal sealed class ActiveSceneLoader : ISceneLoader
{
    public static readonly ActiveSceneLoader Instance = new();
    public int CurrentScene => SceneManager.GetActiveScene().buildIndex;
    public void LoadScene(int nLevel, bool bAsync) => SceneManager.LoadScene(nLevel);
}
