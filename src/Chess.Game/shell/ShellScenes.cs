using System.Numerics;
using Chess.Core.Text;
using Chess.Engine;
using Chess.Game.Host;
using Chess.Game.Net;
using Chess.Game.UI;

namespace Chess.Game.Shell;

/// <summary>The shell's scenes: the intro, the main menu and the terms of use, and the shell object they share.</summary>
public static class ShellScenes
{
    /// <summary>Sets up an offline match for two players, for a start straight into the board scene.</summary>
    public static void PrepareOfflineMatch()
    {
        csGame.MainJob.Clear();
        csGame.match?.SetUpOffline(new player { RID = -1, RP = 1000 }, new player { RID = -2, RP = 1000 });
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
    /// The back key (Escape): an open modal window or the scene shown says what it means (the sign-in prompt is
    /// cancelled, a match asks first). Where neither says, a scene called from another goes back to it and the
    /// intro, the main menu and the terms of use leave the application.
    /// </summary>
    public static void OnBack()
    {
        if (BackKey.Handler() is { } handler) handler.OnBack();
        else if (csGame.LevelHistory.Count > 0) csGame.ReturnLevel();
        else Application.Quit();
    }

    /// <summary>Leaves a scene: back to the one that called it, or to the main menu when it was the first.</summary>
    public static void LeaveScene()
    {
        if (csGame.LevelHistory.Count > 0) csGame.ReturnLevel();
        else SceneManager.LoadScene(Scenes.MainMenu);
    }

    public static void BuildIntro()
    {
        EnsureShell();
        ShellStage.Stage();
        new GameObject("_Intro").AddComponent<csIntro>();
    }

    public static void BuildMenu()
    {
        EnsureShell();
        ShellStage.Stage();
        new GameObject("_UI") { layer = UiCameras.LayerStaticUI }.AddComponent<PlainMenu>();
    }

    /// <summary>The terms of use: the toolkit's text view over the "TOU" resource; its actions answer the shell.</summary>
    public static void BuildTerms()
    {
        EnsureShell();
        ShellStage.Stage();
        var go = EngineObject.Instantiate(UiTemplates.Load("UI/pfTextView2"), ShellStage.TermsAt, Quaternion.Identity);
        go.transform.localScale = new Vector3(ShellStage.TermsScale, ShellStage.TermsScale, 1);
        go.GetComponent<csSimpleTextView2>()!.strPath = "TOU";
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
        if (csGame.nGameRID != 0) Go(Scenes.MainMenuName);
    }

    protected override void Update()
    {
        tmWait -= Time.deltaTime;
        bMoveNextScene |= csText.nTranslated >= 0;
        if (tmWait >= 0 && !(csGame.IsKeyDowned() && bMoveNextScene)) return;
        if (csGame.my.UUID.Length > 0) Go(Scenes.MainMenuName);
        else
        {
            csSimpleTextView2.setCallBack((n, src) =>
            {
                Debug.Log($"terms of use: {n}");
                return csGame.theGame?.OnEventResult(n, src) ?? false;
            });
            Go(Scenes.TermsName);
        }
    }

    private void Go(string scene)
    {
        if (gone) return;
        gone = true;
        Debug.Log("intro: " + scene);
        SceneManager.LoadScene(scene);
    }

    private csQfText? subtitle;

    protected override void Awake()
    {
        ShellStage.Brand(transform, new Vector3(0, 1.1f, 0), 3.4f);
        subtitle = UiArt.Text(transform, "Subtitle", UiTheme.LabelSize, TextAnchor.MiddleCenter, UiArt.Theme(UiTheme.TextDim));
        subtitle.transform.localPosition = new Vector3(0, -1.3f, 0);
        subtitle.transform.localScale = new Vector3(1.4f, 1.4f, 1);
    }

    protected override void LateUpdate()
    {
        // the line under the name follows the translation the start-up is loading
        string line = csText.get(csText.Type.INFO_TEXT).Split('/')[2];
        if (subtitle != null && subtitle.strText != line) subtitle.UpdateText(line, 0, 0);
    }
}

/// <summary>
/// The main menu until the full one exists: the sign-in choices (as a guest, or with the account), the Start of a
/// rated match, an offline match for two players, the options and quitting; the user's line, a status
/// line and the connection badge.
/// </summary>
public sealed class PlainMenu : csMobileHelper, IMainMenu
{
    public const int ButtonOffline = 0, ButtonOptions = 1, ButtonQuit = 2, ButtonStart = 3, ButtonGuest = 4, ButtonAccount = 5;

    /// <summary>The entries' buttons, by id.</summary>
    public readonly csButton[] buttons = new csButton[6];

    /// <summary>The user's line under the title and the status line at the foot.</summary>
    public csQfText? myInfo, csInfo;
    public csPingIndicator? ping;
    bool signInShown;
    string status = "";

    /// <summary>The status line when the shell has nothing to say.</summary>
    public static string Footer => "Ladder Chess " + csGameHelper.VERSION_NAME;

    protected override void Awake()
    {
        ShellStage.Brand(transform, ShellStage.DesignToWorld(400, 62), 2.8f);
        var card = UiArt.Panel(transform, "Card", UiArt.Style.Panel, ShellStage.ButtonWidth + 1.2f, 4 * 62 * ShellStage.WorldPerDesign + 0.4f);
        card.transform.localPosition = ShellStage.DesignToWorld(400, (ButtonRect(ButtonStart).center.Y + ButtonRect(ButtonQuit).center.Y) / 2) + new Vector3(0, 0, 1);
        (int id, csText.Type label)[] entries =
        [
            (ButtonOffline, csText.Type.OFFLINE_2PLAYER), (ButtonOptions, csText.Type.GAME_CONFIG), (ButtonQuit, csText.Type.DLG_EXIT),
            (ButtonStart, csText.Type.GAME_START), (ButtonGuest, csText.Type.GUEST_LOGIN), (ButtonAccount, csText.Type.GP_SIGNIN),
        ];
        foreach (var (id, label) in entries)
        {
            var r = ButtonRect(id);
            var go = csButton.Create(id, csText.get(label), this, ShellStage.DesignToWorld(r.center.X, r.center.Y), null);
            go.transform.SetParent(transform, true);
            float scale = id is ButtonGuest or ButtonAccount ? SignInScale : ShellStage.ButtonScale;
            go.transform.localScale = new Vector3(scale, scale, scale);
            buttons[id] = go.GetComponent<csButton>()!;
        }
        // The first focus: the search when there is a server to search on, else the match on this screen.
        bool offline = csGame.Servers.Local.Length == 0 && csGame.Servers.Remote.Length == 0;
        buttons[offline ? ButtonOffline : ButtonStart].name += "{N}";
        myInfo = UiArt.Text(transform, "MyInfo", UiTheme.BodySize, TextAnchor.MiddleCenter, UiArt.Theme(UiTheme.Text));
        myInfo.transform.localPosition = ShellStage.DesignToWorld(400, 112);
        csInfo = UiArt.Text(transform, "Status", UiTheme.CaptionSize, TextAnchor.MiddleCenter, UiArt.Theme(UiTheme.TextDim));
        csInfo.transform.localPosition = ShellStage.DesignToWorld(400, 462);
        ping = csPingIndicator.Create(transform, ShellStage.DesignToWorld(748, 22), () => csGame.net);
        showSignIn(false);
        UpdateMyInfo();
        setInfoText("");
    }

    protected override void Start()
    {
        base.Start();
        csGame.menu = this;
        UpdateMyInfo();
        csGame.theGame?.OnStart();
    }

    protected override void OnDestroy()
    {
        if (csGame.menu == this) csGame.menu = null;
    }

    /// <summary>The size of the two sign-in entries, side by side.</summary>
    const float SignInScale = 1.6f;

    /// <summary>Where each entry's button lies on the 800 × 480 design screen.</summary>
    public static Rect ButtonRect(int id)
    {
        float w = ShellStage.ButtonWidth / ShellStage.WorldPerDesign, h = ShellStage.ButtonHeight / ShellStage.WorldPerDesign;
        if (id is ButtonGuest or ButtonAccount)
        {
            float sw = w * SignInScale / ShellStage.ButtonScale, sh = h * SignInScale / ShellStage.ButtonScale;
            return new((id == ButtonGuest ? 272 : 528) - sw / 2, 160 - sh / 2, sw, sh);
        }
        int row = id switch { ButtonStart => 0, ButtonOffline => 1, ButtonOptions => 2, _ => 3 };
        return new(400 - w / 2, 222 + row * 62 - h / 2, w, h);
    }

    /// <summary>A search can start once the user has logged in on an open connection.</summary>
    static bool LoggedIn => csGame.net.isConnected() && csGame.bLastConnectionValid;

    protected override void Update()
    {
        bool locked = !LoggedIn || csGame.popup is { destroyed: false };
        if (buttons[ButtonStart].bLocked != locked) buttons[ButtonStart].bLocked = locked;
    }

    public override void OnClick(csButton button) => OnClick(button.buttonID, button);

    public override bool OnClick(int id, object? param)
    {
        if (csGame.popup is { destroyed: false }) return false;
        switch (id)
        {
            case ButtonOffline:
                Debug.Log("menu: offline two-player match");
                csGame.Offline2Player();
                break;
            case ButtonOptions:
                Debug.Log("menu: options");
                csGame.CallLevel(Scenes.Options, false);
                break;
            case ButtonStart:
                if (!LoggedIn) return false;
                Debug.Log("menu: start");
                csGame.theGame?.StartFindMatch();
                break;
            case ButtonGuest:
                Debug.Log("menu: guest sign-in");
                csGame.OnSelectLogin(csGame.LOGIN_TYPE.Anonymous);
                break;
            case ButtonAccount:
                Debug.Log("menu: account sign-in");
                csGame.OnSelectLogin(csGame.LOGIN_TYPE.GooglePlay);
                break;
            case ButtonQuit:
                Application.Quit();
                break;
        }
        return true;
    }

    public void setInfoText(string? strText)
    {
        status = string.IsNullOrEmpty(strText) ? "" : strText;
        string line = status.Length > 0 ? status : Footer;
        if (csInfo != null && csInfo.strText != line) csInfo.UpdateText(line, 0, 0);
    }

    /// <summary>What the status line shows now ("" for the footer).</summary>
    public string InfoText => status;

    public void StandBy() { }

    public void showSignIn(bool bShow)
    {
        signInShown = bShow;
        foreach (int id in new[] { ButtonGuest, ButtonAccount })
            buttons[id]?.gameObject.SetActive(bShow);
        OnControlsChanged();
    }

    public bool SignInShown => signInShown;

    public void LockEarth(int nCity, bool bDisplayCity) { }

    public bool IsEarthEnlarged() => false;

    public void setInvitation(int n) { }

    /// <summary>The user's line: name, points, grade and record once a login has told them; before, the name alone.</summary>
    public void UpdateMyInfo()
    {
        var my = csGame.my;
        string line = my.RID > 0
            ? $"{my.Name}  ·  RP {my.RP}  ·  {my.Grade}  ·  {csText.get(csText.Type.RECORD)} {my.Win}-{my.Draw}-{my.Lose}"
            : csGame.bOnceSocialAuthenticated ? csGame.myOrgName
            : csGame.typeLogIn == csGame.LOGIN_TYPE.NONE ? csText.get(csText.Type.GUEST) : my.Name;
        if (myInfo != null && myInfo.strText != line) myInfo.UpdateText(line, 0, 0);
    }

    public void ClearStep() { }

    static void OnControlsChanged() => csSimpleButton.nInstanceCount++;
}

/// <summary>
/// The stage of the shell's screens in the toolkit's look: an orthographic camera over the backdrop colour whose
/// view is 14 world units tall (the 800 × 480 design screen at <see cref="WorldPerDesign"/> units a point), the
/// game's name in the accent colour, and the sizes of the entries.
/// </summary>
public static class ShellStage
{
    public const float ViewHalfHeight = GalleryScene.ViewSize;
    public const float WorldPerDesign = 2 * ViewHalfHeight / 480;
    public const float ButtonScale = 2;
    public const float ButtonWidth = UiTemplates.ButtonWidth * ButtonScale, ButtonHeight = UiTemplates.ButtonHeight * ButtonScale;

    /// <summary>The terms-of-use view: where it stands and how much larger than its template it is drawn.</summary>
    public static readonly Vector3 TermsAt = new(0, 0.3f, 0);
    public const float TermsScale = 1.45f;

    /// <summary>The stage's camera; a window narrower than the design screen's shape still shows the terms' paper and bar whole.</summary>
    public static Camera Stage() => GalleryScene.Stage(TermsHalfWidth);

    /// <summary>Half the width the terms of use take with their scroll bar, and a margin.</summary>
    public const float TermsHalfWidth = 7.6f;

    /// <summary>The world point of a design-screen point (x right, y down from the top left).</summary>
    public static Vector3 DesignToWorld(float x, float y)
        => new((x - 400) * WorldPerDesign, (240 - y) * WorldPerDesign, 0);

    /// <summary>"Ladder Chess" in the accent colour with a short rule beneath, at a point under a parent.</summary>
    public static csQfText Brand(Transform parent, Vector3 at, float scale)
    {
        var title = UiArt.Text(parent, "Brand", UiTheme.TitleSize, TextAnchor.MiddleCenter, UiArt.Theme(UiTheme.Accent));
        title.transform.localPosition = at;
        title.transform.localScale = new Vector3(scale, scale, 1);
        title.strText = "Ladder Chess";
        var rule = UiArt.Quad(parent, "Rule", 0.9f * scale, 0.05f, UiArt.Flat(UiArt.Theme(UiTheme.AccentDim)));
        rule.transform.localPosition = at + new Vector3(0, -0.42f * scale, 0);
        return title;
    }
}
