using Chess.Core.Text;
using Chess.Engine;
using Chess.Game.Host;
using Chess.Game.Match;
using Chess.Game.Net;

namespace Chess.Game.Shell;

/// <summary>The shell's scenes: the intro (0), the main menu (1) and the terms of use ("TOU2015"), and the board's registration.</summary>
public static class ShellScenes
{
    /// <summary>The terms of use are loaded by name; their number is only their place in the list.</summary>
    public const int SCENE_TERMS = 4;

    public static void Register()
    {
        SceneManager.RegisterScene(csGame.SCENE_INTRO, "Intro", BuildIntro);
        SceneManager.RegisterScene(csGame.SCENE_MENU, csGame.SCENE_MENU_NAME, BuildMenu);
        SceneManager.RegisterScene(SCENE_TERMS, csGame.SCENE_TERMS_NAME, BuildTerms);
        BoardScene.Register();
        // Every scene can be the first one (a developer's start straight into a match): each makes sure the shell exists.
        SceneManager.sceneLoaded += (_, _) => EnsureShell();
    }

    /// <summary>Sets up an offline match for two players, for a start straight into the board scene.</summary>
    public static void PrepareOfflineMatch()
    {
        csGame.MainJob.Clear();
        csGame.OnOfflineMatch?.Invoke(new player { RID = -1, RP = 1000 }, new player { RID = -2, RP = 1000 });
    }

    /// <summary>The shell's object, kept across scenes, with the back key; created once.</summary>
    public static csGame EnsureShell()
    {
        if (csGame.theGame is { destroyed: false } g) return g;
        var go = new GameObject("_Shell");
        var game = go.AddComponent<csGame>();
        var back = go.AddComponent<Helper_Touch>();
        back.Quit = OnBack;
        return game;
    }

    /// <summary>
    /// The back key (Escape) in every scene: an open sign-in prompt is cancelled; in a match the player is
    /// asked first; a scene called from another goes back to it; the intro, the main menu and the terms of
    /// use leave the application.
    /// </summary>
    public static void OnBack()
    {
        if (csSignInPrompt.current is { } prompt) prompt.Answer(null);
        else if (csBoardScene.current is { } board) board.OnBack();
        else if (csGame.LevelHistory.Count > 0) csGame.ReturnLevel();
        else Application.Quit();
    }

    private static void Camera2D(string name, Color background)
    {
        var go = new GameObject(name) { tag = "MainCamera" };
        var cam = go.AddComponent<Camera>();
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = background;
    }

    private static void BuildIntro()
    {
        EnsureShell();
        Camera2D("IntroCamera", new Color(0.07f, 0.09f, 0.13f));
        new GameObject("_Intro").AddComponent<csIntro>();
    }

    private static void BuildMenu()
    {
        EnsureShell();
        Camera2D("MenuCamera", new Color(0.08f, 0.11f, 0.16f));
        new GameObject("_UI").AddComponent<csPlainMenu>();
    }

    private static void BuildTerms()
    {
        EnsureShell();
        Camera2D("TermsCamera", new Color(0.1f, 0.1f, 0.12f));
        new GameObject("_UI").AddComponent<csTermsView>();
    }
}

/// <summary>
/// The intro: loads the stored user data and waits for the translation the start-up is loading, then after
/// three seconds (or a touch once the translation is in) goes on to the main menu, or to the terms of use when no identity is stored.
/// </summary>
public sealed class csIntro : ScriptBehaviour
{
    public float tmWait = 3;
    public bool bMoveNextScene;
    private bool gone;

    protected override void Start()
    {
        csGame.LoadUserData();
        // The start-up has begun loading the translation (from its cache, or downloaded when online).
        if (csGame.nGameRID != 0) Go(csGame.SCENE_MENU_NAME);
    }

    protected override void Update()
    {
        tmWait -= Time.deltaTime;
        bMoveNextScene |= csText.nTranslated >= 0;
        if (tmWait >= 0 && !(csGame.IsKeyDowned() && bMoveNextScene)) return;
        if (csGame.my.UUID.Length > 0) Go(csGame.SCENE_MENU_NAME);
        else
        {
            csTermsView.callback = (n, src) => csGame.theGame?.OnEventResult(n, src) ?? false;
            Go(csGame.SCENE_TERMS_NAME);
        }
    }

    private void Go(string scene)
    {
        if (gone) return;
        gone = true;
        Debug.Log("intro: " + scene);
        SceneManager.LoadScene(scene);
    }

    protected override void OnGUI()
    {
        csMenuGui.Scale();
        GUI.Label(new Rect(250, 190, 300, 60), "Ladder Chess", csMenuGui.Title);
        GUI.Label(new Rect(250, 250, 300, 30), csText.get(csText.Type.INFO_TEXT).Split('/')[2], csMenuGui.Small);
    }
}

/// <summary>The main menu until the full one exists: an offline match for two players, the options (not yet), and quitting.</summary>
public sealed class csPlainMenu : ScriptBehaviour, IMainMenu
{
    public const int BUTTON_OFFLINE = 0, BUTTON_OPTIONS = 1, BUTTON_QUIT = 2;

    protected override void Start()
    {
        csGame.menu = this;
        csGame.theGame?.OnStart();
    }

    protected override void OnDestroy()
    {
        if (csGame.menu == this) csGame.menu = null;
    }

    /// <summary>Where each entry lies on the design screen.</summary>
    public static Rect ButtonRect(int id) => new(300, 170 + id * 70, 200, 52);

    public void OnClick(int id)
    {
        switch (id)
        {
            case BUTTON_OFFLINE:
                Debug.Log("menu: offline two-player match");
                csGame.Offline2Player();
                break;
            case BUTTON_QUIT:
                Application.Quit();
                break;
        }
    }

    protected override void OnGUI()
    {
        csMenuGui.Scale();
        GUI.Label(new Rect(200, 70, 400, 70), "Ladder Chess", csMenuGui.Title);
        if (GUI.Button(ButtonRect(BUTTON_OFFLINE), "Offline 2P")) OnClick(BUTTON_OFFLINE);
        GUI.enabled = false;
        GUI.Button(ButtonRect(BUTTON_OPTIONS), "Options");
        GUI.enabled = true;
        if (GUI.Button(ButtonRect(BUTTON_QUIT), csText.get(csText.Type.DLG_EXIT))) OnClick(BUTTON_QUIT);
    }

    public void StandBy() { }
    public void showSignIn(bool bShow) { }
    public void setInfoText(string text) { }
    public void UpdateMyInfo() { }
    public void ClearStep() { }
}

/// <summary>
/// The terms of use on first start: the title and body of the text resource and its action buttons, whose
/// result codes go to the shell (accept with a fresh identity, or leave).
/// </summary>
public sealed class csTermsView : ScriptBehaviour
{
    public static Func<int, csTextFile?, bool>? callback;

    public string title = "";
    public string body = "";
    public string[] actions = [];
    public int[] results = [];
    private readonly csTextFile txt = new();
    private System.Numerics.Vector2 scroll;

    protected override void Start()
    {
        txt.open("TOU");
        if (txt.readScene(1)) title = txt.readWholeSceneText()?.Trim() ?? "";
        if (txt.readScene(10)) body = txt.readWholeSceneText() ?? "";
        if (txt.readScene(11))
        {
            results = Enumerable.Range(0, txt.nParamCount).Select(txt.getIntArg).ToArray();
            actions = (txt.readWholeSceneText() ?? "").Trim().Split(['/', '\n'], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        }
        if (actions.Length == 0)
        {
            actions = [csText.get(csText.Type.OK), csText.get(csText.Type.DLG_EXIT)];
            results = [998, -999];
        }
    }

    public static Rect ActionRect(int i, int n) => new(400 - n * 80 + i * 160 + 10, 410, 140, 50);

    public void Answer(int i)
    {
        int code = i < results.Length ? results[i] : 0;
        Debug.Log($"terms of use: {code}");
        callback?.Invoke(code, txt);
    }

    protected override void OnGUI()
    {
        csMenuGui.Scale();
        GUI.Label(new Rect(40, 16, 720, 40), title, csMenuGui.Heading);
        scroll = GUI.BeginScrollView(new Rect(40, 60, 720, 335), scroll, new Rect(0, 0, 700, Fonts.Measure(body, 16, 690).Y + 20));
        GUI.Label(new Rect(0, 0, 690, 4000), body);
        GUI.EndScrollView();
        for (int i = 0; i < actions.Length; i++)
            if (GUI.Button(ActionRect(i, actions.Length), actions[i])) Answer(i);
    }
}

/// <summary>Shared looks of the shell's plain screens.</summary>
internal static class csMenuGui
{
    public static readonly GUIStyle Title = new() { fontSize = 48, alignment = TextAnchor.MiddleCenter, normal = { textColor = new Color(0.95f, 0.9f, 0.78f) } };
    public static readonly GUIStyle Heading = new() { fontSize = 26, alignment = TextAnchor.MiddleLeft, normal = { textColor = Color.white } };
    public static readonly GUIStyle Small = new() { fontSize = 16, alignment = TextAnchor.MiddleCenter, normal = { textColor = new Color(0.7f, 0.75f, 0.8f) } };

    public static void Scale() => GUI.matrix = System.Numerics.Matrix4x4.CreateScale(Screen.width / Screen.DesignWidth, Screen.height / Screen.DesignHeight, 1);
}
