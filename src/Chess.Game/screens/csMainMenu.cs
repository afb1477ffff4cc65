using System.Numerics;
using Chess.Core.Text;
using Chess.Engine;
using Chess.Game.Globe;
using Chess.Game.Host;
using Chess.Game.Match;
using Chess.Game.Net;
using Chess.Game.Shell;
using Chess.Game.UI;

namespace Chess.Game.Screens;

/// <summary>
/// The main menu: around the turning globe, the user's panel, the three champions of the last season, the season
/// and the user's tournament stage, a status line, the sign-in choices and the buttons that lead everywhere else.
/// The shell drives it through <see cref="IMainMenu"/> while it connects, logs in and searches; Start waits for a
/// login on an open connection; what this computer has no way to do (sharing, a forum without a forum host) says so
/// in the shell's message dialog.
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
        /// <summary>The desktop's own: an offline match against the computer, through its dialog.</summary>
        Computer = 901,
    }

    public const string EarthPath = GlobeScene.RootName + "/" + GlobeScene.EarthName;

    /// <summary>The stored setting of the status line's resting text.</summary>
    public const string FooterKey = "MenuFooter";

    /// <summary>The live main menu; none while another scene is shown.</summary>
    public static csMainMenu? theMain;
    /// <summary>The globe, "_Scene/Earth".</summary>
    public static GameObject? goEarth;
    public GameObject? goSignIn, goGuestLogIn, goTri2Player, goVolunteer;
    public csPlayerBoard? myInfo;
    public csQfText? csInfo, SeasonInfo, SeasonDay, VolunteerText, TextMode, mtInvitation, mtRound;
    public csSideInfo?[] Champions = new csSideInfo?[3];
    public csSimpleMotion? smInvitation, smForum;
    /// <summary>The connection badge.</summary>
    public csPingIndicator? ping;

    /// <summary>The menu's buttons by id.</summary>
    public readonly Dictionary<ButtonIDs, csButton> buttons = [];
    /// <summary>The group of the sign-in choices and their pointer.</summary>
    public GameObject? signInGroup;
    /// <summary>Lays the menu out for the screen's shape.</summary>
    public MenuLayout? layout;
    string status = "";

    protected override void Awake() => theMain = this;

    protected override void Start()
    {
        base.Start();
        goEarth = GameObject.Find(EarthPath);
        showSignIn(false);
        csGame.menu = this;
        setInfoText("");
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

    /// <summary>A search can start once the user has logged in on an open connection.</summary>
    public static bool LoggedIn => csGame.net.isConnected() && csGame.bLastConnectionValid;

    static bool PopupShown => csGame.popup is { destroyed: false };

    protected override void Update()
    {
        // Start stays locked until there is a login to search with, and while a shell dialog is up
        bool locked = !LoggedIn || PopupShown;
        if (buttons.TryGetValue(ButtonIDs.Start, out var start) && start.bLocked != locked) start.bLocked = locked;
        // the language picker cancelled: the menu comes back
        if (languagePicker != null && !IsAlive(languagePicker))
        {
            languagePicker = null;
            ShowInterface(true);
        }
    }

    protected override void LateUpdate() => layout?.Apply();

    // ---- the operations the shell calls ----

    /// <summary>The status line shows <paramref name="strText"/>, or the resting line when it is none or "".</summary>
    public static void setInfoText(string? strText)
    {
        if (theMain is not { } menu) return;
        menu.status = strText ?? "";
        string line = menu.status.Length > 0 ? menu.status : Footer();
        if (menu.csInfo != null && menu.csInfo.strText != line) menu.csInfo.UpdateText(line, 0, 0);
    }

    /// <summary>What the status line shows now ("" for the resting line).</summary>
    public string InfoText => status;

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
    public void showSignIn(bool bShow)
    {
        if (signInGroup == null || signInGroup.activeSelf == bShow) return;
        signInGroup.SetActive(bShow);
        // the keys and the pad find the choices, or stop finding them
        csSimpleButton.nInstanceCount++;
    }

    /// <summary>The sign-in choices are offered.</summary>
    public bool SignInShown => signInGroup is { activeSelf: true };

    /// <summary>True when the globe exists and is not at its standing-by size.</summary>
    public static bool IsEarthEnlarged() => GlobeControl.IsEarthEnlarged(goEarth);

    /// <summary>Releases the globe (<paramref name="nCity"/> below 0) or holds it and turns it to a city.</summary>
    public static void LockEarth(int nCity, bool bDisplayCity) => GlobeControl.LockEarth(goEarth, nCity, bDisplayCity);

    /// <summary>Holds the globe facing city 0 at once, without a city shown, and lets it idle.</summary>
    public static void StandBy() => GlobeControl.StandBy(goEarth);

    void IMainMenu.StandBy() => StandBy();
    void IMainMenu.setInfoText(string? text) => setInfoText(text);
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
        myInfo?.UpdateMyInfo(csGame.my);
        var champions = csGame.champions;
        for (int i = 0; i < Champions.Length; i++)
        {
            if (Champions[i] is not { } panel) continue;
            var p = i < champions.Length ? champions[i] : null;
            panel.gameObject.SetActive(p != null);
            if (p != null) panel.Set(p);
        }
        var (info, days) = SeasonTexts(DateTime.UtcNow);
        SeasonInfo?.UpdateText(info, 0, 0);
        SeasonDay?.UpdateText(days, 0, 0);
        mtRound?.UpdateText(RoundText(csGame.my.LC), 0, 0);
        smForum?.DoIt(csGame.idReadForum < csGame.idMaxForum);
        SetLabel(ButtonIDs.Language, TextMode, LanguageText(csLocale.getLocalLanguage(), csText.nTranslated));
    }

    /// <summary>The season of a day as the ladder names it, and "(" its first day "~" its last ")" in the language's culture.</summary>
    public static (string Info, string Days) SeasonTexts(DateTime utc)
    {
        var (year, quarter) = csDlgRanking.Season(utc);
        return (string.Format(csText.get(csText.Type.LADDER_SEASONINFO), year, quarter), csDlgRanking.SeasonSpan(year, quarter, csLocale.getCulture()));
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

    /// <summary>
    /// A button of the menu; false when it was refused (a shell dialog is up, the function is not for guests, or Start
    /// without a login).
    /// </summary>
    public override bool OnClick(int idButton, object? param)
    {
        if (PopupShown) return false;
        var id = (ButtonIDs)idButton;
        if (csGame.typeLogIn == csGame.LOGIN_TYPE.Anonymous && id is ButtonIDs.Achieve or ButtonIDs.GooglePlusMultiplay or ButtonIDs.Forum)
        {
            csGame.theGame?.CreateDialog(csGame.DLG_TYPE.DLG_LIMITED_FUNCTION, null);
            return false;
        }
        if (id == ButtonIDs.Start && !LoggedIn) return false;
        Debug.Log("menu: " + id);
        switch (id)
        {
            case ButtonIDs.Start: csGame.theGame?.StartFindMatch(); break;
            case ButtonIDs.Achieve: csGameHelper.ShowAchievements(); break;
            case ButtonIDs.Option: Open(Scenes.Options); break;
            case ButtonIDs.Ranking:
                csDlgRanking.nDefaultFocus = -1;
                Open(Scenes.Rankings);
                break;
            case ButtonIDs.RecordList:
                csDlgRecordList.setNID(csGame.my);
                Open(Scenes.Records);
                break;
            case ButtonIDs.Share: ComingSoon(); break;       // nor a way to share
            case ButtonIDs.GooglePlusSignIn: csGame.OnSelectLogin(csGame.LOGIN_TYPE.GooglePlay); break;
            case ButtonIDs.GuestSignIn: csGame.OnSelectLogin(csGame.LOGIN_TYPE.Anonymous); break;
            case ButtonIDs.Forum: OpenForum(ForumPages.General(csGame.my.RID, csGame.myOrgName, csLocale.getLanguage()), general: true); break;
            case ButtonIDs.MyForum: OpenForum(ForumPages.Own(csGame.my.RID, csGame.myOrgName, csLocale.getLanguage()), general: false); break;
            case ButtonIDs.Champ1 or ButtonIDs.Champ2 or ButtonIDs.Champ3:
                if (csGame.champions[idButton - 11] is not { } champion) break;
                csDlgRecordList.setNID(champion);
                Open(Scenes.Records);
                break;
            case ButtonIDs.Offline_2Play: csGame.Offline2Player(); break;
            case ButtonIDs.Computer: ComputerMatchDialog.Open(this); break;
            case ButtonIDs.Babel: csGame.VolunteerTranslation(); break;
            case ButtonIDs.Language: OpenLanguagePicker(); break;
            case ButtonIDs.Quit: Application.Quit(); break;
        }
        return true;
    }

    static void Open(int scene) => csGame.CallLevel(scene, false);

    static void ComingSoon() => csGame.theGame?.CreateDialog(csGame.DLG_TYPE.DLG_SIMPLE_TEXT, csText.get(csText.Type.COMING_SOON));

    /// <summary>
    /// A forum page in the host's web window over 90 % of the screen. Opening the general forum first marks its posts
    /// read, the user's own forum its new posts. Without a forum (offline), the message that it is coming.
    /// </summary>
    void OpenForum(string parameter, bool general)
    {
        if (csGame.Servers.ForumBase.Length == 0) { ComingSoon(); return; }
        if (general && csGame.idReadForum != csGame.idMaxForum)
        {
            csGame.idReadForum = csGame.idMaxForum;
            csGame.SaveUserData();
            UpdateMyInfo();
        }
        if (!general && csGame.nNewBBS > 0)
        {
            csGame.UpdateBBS();
            UpdateMyInfo();
        }
        csGame.OpenForum(parameter);
    }

    /// <summary>The language picker while it is open over the menu.</summary>
    public csDlgLanguage? languagePicker;

    /// <summary>
    /// The language picker under the main camera. A camera draws its texts after its panels, so the menu's texts would
    /// show through the picker's: the menu's panels and buttons stand aside (the globe stays) until it closes.
    /// </summary>
    void OpenLanguagePicker()
    {
        languagePicker = csDlgLanguage.Open(this);
        if (languagePicker != null) ShowInterface(false);
    }

    /// <summary>Shows or hides the menu's blocks around the globe; the keys and the pad find their buttons, or stop finding them.</summary>
    void ShowInterface(bool show)
    {
        if (layout == null) return;
        foreach (var block in (ReadOnlySpan<Transform?>)[layout.leftTop, layout.leftFoot, layout.rightTop, layout.rightFoot, layout.middle])
            block?.gameObject.SetActive(show);
        csSimpleButton.nInstanceCount++;
    }

    /// <summary>The language picker's answer reloads the menu, so that every text is built in the new language.</summary>
    public override bool OnDlgReturn(csDialog dialog)
    {
        if (dialog is csDlgLanguage) SceneManager.LoadScene(Scenes.MainMenu);
        return true;
    }

    /// <summary>
    /// The back key: a shell dialog with a single button (a message, or a search with its Cancel) is answered with
    /// it, one with a choice stays; with none the game is left.
    /// </summary>
    public void OnBack()
    {
        if (csGame.popup is { destroyed: false } popup)
        {
            if (popup.GetComponent<csDialog>() is { buttons: [{ } only] }) only.GetComponent<csButton>()?.OnClick();
            return;
        }
        Application.Quit();
    }
}
