using System.Numerics;
using Chess.Core.Text;
using Chess.Engine;
using Chess.Game.Globe;
using Chess.Game.Host;
using Chess.Game.Net;
using Chess.Game.Shell;
using Chess.Game.UI;

namespace Chess.Game.Screens;

/// <summary>
/// The main menu: around the turning globe, the user's panel, the three champions of the last season, the season
/// and the user's tournament stage, a status line, the sign-in choices and the buttons that lead everywhere else.
/// The shell drives it through <see cref="IMainMenu"/> while it connects and logs in; buttons whose screens do not
/// exist yet say so in the shell's message dialog.
/// </summary>
public class csMainMenu : csMobileHelper, IMainMenu, IBackHandler
{
    public enum ButtonIDs
    {
        Start = 0,
        Achieve = 1,
        Option = 2,
        Ranking = 3,
        RecordList = 4,
        Share = 5,
        GooglePlusSignIn = 6,
        GooglePlusMultiplay = 7,
        Forum = 8,
        GuestSignIn = 9,
        OpenMarket = 10,
        Champ1 = 11,
        Champ2 = 12,
        Champ3 = 13,
        Offline_2Play = 14,
        Babel = 15,
        Language = 16,
        HouseAdAction = 17,
        MyForum = 887,
        /// <summary>The desktop's own: leave the game.</summary>
        Quit = 900,
    }

    /// <summary>The dialog id of the language picker.</summary>
    public const int LanguageDialog = 16;
    public const string LanguagePickerTemplate = "UI/pfScrollDocView_LanguageSelect";
    public const string EarthPath = GlobeScene.RootName + "/" + GlobeScene.EarthName;

    /// <summary>Stored settings: the forum's web host (no forum while empty) and the status line's resting text.</summary>
    public const string ForumHostKey = "ForumHost", FooterKey = "MenuFooter";

    /// <summary>The live main menu; none while another scene is shown.</summary>
    public static csMainMenu? theMain;
    /// <summary>The globe, "_Scene/Earth".</summary>
    public static GameObject? goEarth;
    /// <summary>What the menu asks of the shell.</summary>
    public static IMenuShell shell = new ShellStandIn();

    public GameObject? goSignIn, goGuestLogIn, goTri2Player, goVolunteer;
    public csPlayerBoard? myInfo;
    public csQfText? csInfo, SeasonInfo, SeasonDay, VolunteerText, TextMode, mtInvitation, mtRound;
    public csSideInfo?[] Champions = new csSideInfo?[3];
    public csSimpleMotion? smInvitation, smForum;

    /// <summary>The menu's buttons by id.</summary>
    public readonly Dictionary<ButtonIDs, csButton> buttons = [];
    /// <summary>The group of the sign-in choices and their pointer.</summary>
    public GameObject? signInGroup;
    /// <summary>Lays the menu out for the screen's shape.</summary>
    public MenuLayout? layout;

    protected override void Awake() => theMain = this;

    protected override void Start()
    {
        base.Start();
        goEarth = GameObject.Find(EarthPath);
        showSignIn(false);
        csGame.menu = this;
        setInfoText(null);
        csGame.theGame?.OnStart();
        UpdateVolunteerText();
        UpdateMyInfo();
    }

    protected override void OnDestroy()
    {
        if (theMain == this)
        {
            theMain = null;
            goEarth = null;
        }
        if (csGame.menu == this) csGame.menu = null;
    }

    protected override void LateUpdate() => layout?.Apply();

    // ---- the operations the shell calls ----

    /// <summary>The status line shows <paramref name="strText"/>, or the resting line when none.</summary>
    public static void setInfoText(string? strText) => theMain?.csInfo?.UpdateText(strText ?? Footer(), 0, 0);

    /// <summary>The status line's resting text (a setting).</summary>
    public static string Footer() => PlayerPrefs.GetString(FooterKey, "Ladder Chess " + csGameHelper.VERSION_NAME);

    /// <summary>The count of invitations; its badge moves while there are any.</summary>
    public void setInvitation(int n)
    {
        mtInvitation?.UpdateText(n > 0 ? n.ToString() : "", 0, 0);
        mtInvitation?.transform.parent?.gameObject.SetActive(n > 0);
        smInvitation?.DoIt(n > 0);
    }

    /// <summary>Shows or hides the two sign-in choices and their pointer together.</summary>
    public void showSignIn(bool bShow) => signInGroup?.SetActive(bShow);

    /// <summary>True when the globe exists and is not at its standing-by size.</summary>
    public static bool IsEarthEnlarged() => GlobeControl.IsEarthEnlarged(goEarth);

    /// <summary>Releases the globe (<paramref name="nCity"/> below 0) or holds it and turns it to a city.</summary>
    public static void LockEarth(int nCity, bool bDisplayCity) => GlobeControl.LockEarth(goEarth, nCity, bDisplayCity);

    /// <summary>Holds the globe facing city 0 at once, without a city shown, and lets it idle.</summary>
    public static void StandBy() => GlobeControl.StandBy(goEarth);

    void IMainMenu.StandBy() => StandBy();
    void IMainMenu.setInfoText(string text) => setInfoText(text);
    void IMainMenu.LockEarth(int nCity, bool bDisplayCity) => LockEarth(nCity, bDisplayCity);
    bool IMainMenu.IsEarthEnlarged() => IsEarthEnlarged();

    /// <summary>
    /// The menu's part of a connection failure: the interface comes back when it was slid aside, an enlarged globe
    /// shrinks back to standing by, and the globe is released.
    /// </summary>
    public void ClearStep()
    {
        if (Camera.main is { } cam && cam.transform.localPosition.X != 0) ShowAnimation(MainMenuScene.InterfaceName, GlobeScene.MainClear, false);
        if (IsEarthEnlarged()) ShowAnimation(GlobeScene.RootName, GlobeScene.EarthConnect, false);
        LockEarth(-1, false);
    }

    /// <summary>Refreshes every panel: the user's, the champions', the season, the stage, the forum's call and the language.</summary>
    public void UpdateMyInfo()
    {
        csGame.my.bCheckAlert = csOption.bCheckAlarm;
        myInfo?.UpdateMyInfo(csGame.my, shell.nRank, shell.nNewBBS);
        var champions = shell.champions;
        for (int i = 0; i < Champions.Length; i++)
        {
            if (Champions[i] is not { } panel) continue;
            var p = i < champions.Length ? champions[i] : null;
            panel.gameObject.SetActive(p != null);
            if (p != null) panel.Set(p);
        }
        var now = DateTime.UtcNow;
        SeasonInfo?.UpdateText(Season.Info(now), 0, 0);
        SeasonDay?.UpdateText(Season.Days(now), 0, 0);
        mtRound?.UpdateText(RoundText(csGame.my.LC), 0, 0);
        smForum?.DoIt(csGame.idReadForum < shell.idMaxForum);
        SetLabel(ButtonIDs.Language, TextMode, LanguageText(csLocale.getLocalLanguage(), csText.nTranslated));
    }

    /// <summary>The tournament stage's name: quarter-finals (0), semi-finals (1) or finals (2).</summary>
    public static string RoundText(int lc) => lc is >= 0 and <= 2 ? csText.get(csText.Type.DLG_LC + lc) : "";

    /// <summary>The volunteer button's text: an invitation to translate until the translation is complete.</summary>
    public static string VolunteerLabel(string language, int completion)
        => completion < 100 ? "Translate " + language : csText.get(csText.Type.BETTER_EXPRESSION).Replace('\n', ' ');

    /// <summary>The language's own name, with the completion of its translation while it is partial.</summary>
    public static string LanguageText(string localLanguage, int completion)
        => completion is >= 0 and <= 99 ? localLanguage + "(" + completion + " %)" : localLanguage;

    void UpdateVolunteerText() => SetLabel(ButtonIDs.Babel, VolunteerText, VolunteerLabel(csLocale.orgLanguage, csText.nTranslated));

    void SetLabel(ButtonIDs id, csQfText? holder, string text)
    {
        if (buttons.TryGetValue(id, out var b)) b.setText(text);
        else holder?.UpdateText(text, 0, 0);
    }

    // ---- buttons ----

    public override void OnClick(csButton button) => OnClick(button.buttonID, button);

    /// <summary>A button of the menu; false when it was refused (a shell dialog is up, or the function is not for guests).</summary>
    public override bool OnClick(int idButton, object? param)
    {
        if (shell.popup != null) return false;
        var id = (ButtonIDs)idButton;
        if (csGame.typeLogIn == csGame.LOGIN_TYPE.Anonymous && id is ButtonIDs.Achieve or ButtonIDs.GooglePlusMultiplay or ButtonIDs.Forum)
        {
            shell.CreateDialog(ShellDialogs.DLG_LIMITED_FUNCTION, csText.get(csText.Type.GUEST_DONTDOTHAT));
            return false;
        }
        Debug.Log("menu: " + id);
        switch (id)
        {
            case ButtonIDs.Start: shell.StartFindMatch(); break;
            case ButtonIDs.Achieve: ComingSoon(); break;     // the desktop has no achievements view yet
            case ButtonIDs.Option: Open(Scenes.Options); break;
            case ButtonIDs.Ranking: Open(Scenes.Rankings); break;
            case ButtonIDs.RecordList: Open(Scenes.Records); break;
            case ButtonIDs.Share: ComingSoon(); break;       // nor a way to share
            case ButtonIDs.GooglePlusSignIn: csGame.OnSelectLogin(csGame.LOGIN_TYPE.GooglePlay); break;
            case ButtonIDs.GuestSignIn: csGame.OnSelectLogin(csGame.LOGIN_TYPE.Anonymous); break;
            case ButtonIDs.Forum: OpenForum(ForumAddress.General(csGame.my.RID, csGame.myOrgName, csLocale.getLanguage()), general: true); break;
            case ButtonIDs.MyForum: OpenForum(ForumAddress.Own(csGame.my.RID, csGame.myOrgName, csLocale.getLanguage()), general: false); break;
            case ButtonIDs.Champ1 or ButtonIDs.Champ2 or ButtonIDs.Champ3:
                if (idButton - 11 < shell.champions.Length && shell.champions[idButton - 11] != null) Open(Scenes.Records);
                break;
            case ButtonIDs.Offline_2Play: csGame.Offline2Player(); break;
            case ButtonIDs.Babel: shell.VolunteerTranslation(); break;
            case ButtonIDs.Language: OpenLanguagePicker(); break;
            case ButtonIDs.Quit: Application.Quit(); break;
        }
        return true;
    }

    /// <summary>A scene of the menu's, once it exists; until then the message that it is coming.</summary>
    void Open(int scene)
    {
        if (SceneManager.GetSceneByBuildIndex(scene).IsValid()) csGame.CallLevel(scene, false);
        else ComingSoon();
    }

    static void ComingSoon() => shell.CreateDialog(ShellDialogs.DLG_SIMPLE_TEXT, csText.get(csText.Type.COMING_SOON));

    /// <summary>
    /// A forum page in the host's web window over 90 % of the screen. Opening the general forum first marks its posts
    /// read, the user's own forum its new posts. Without a forum host set, the message that it is coming.
    /// </summary>
    void OpenForum(string parameter, bool general)
    {
        string host = PlayerPrefs.GetString(ForumHostKey, "");
        if (host.Length == 0) { ComingSoon(); return; }
        if (general && csGame.idReadForum != shell.idMaxForum)
        {
            csGame.idReadForum = shell.idMaxForum;
            csGame.SaveUserData();
            UpdateMyInfo();
        }
        if (!general && shell.nNewBBS > 0)
        {
            shell.UpdateBBS();
            UpdateMyInfo();
        }
        csGameHelper.OpenBrowser(ForumAddress.Url(host, parameter), (0, 0, (int)(Screen.width * 0.9f), (int)(Screen.height * 0.9f)));
    }

    void OpenLanguagePicker()
    {
        if (UiTemplates.TryLoad(LanguagePickerTemplate) == null) { ComingSoon(); return; }
        var dlg = csDialog.Create(LanguageDialog, LanguagePickerTemplate, this, Vector3.Zero);
        if (dlg == null || Camera.main is not { } cam) return;
        dlg.transform.SetParent(cam.transform, false);
        dlg.transform.localPosition = new Vector3(0, 0, 6);
    }

    /// <summary>The language picker's answer reloads the menu, so that every text is built in the new language.</summary>
    public override bool OnDlgReturn(csDialog dialog)
    {
        if (dialog.nDlgID == LanguageDialog) SceneManager.LoadScene(Scenes.MainMenu);
        return true;
    }

    /// <summary>
    /// The back key: a shell dialog with a single button (a message, or a search with its Cancel) is answered with
    /// it, one with a choice stays; with none the game is left.
    /// </summary>
    public void OnBack()
    {
        if (shell.popup is { } popup)
        {
            if (popup.GetComponent<csDialog>() is { buttons: [{ } only] }) only.GetComponent<csButton>()?.OnClick();
            return;
        }
        Application.Quit();
    }
}
