using System.Numerics;
using Chess.Core.Text;
using Chess.Engine;
using Chess.Game.Host;
using Chess.Game.Net;
using Chess.Game.UI;

namespace Chess.Game.Shell;

/// <summary>The shell's scenes: the intro and the terms of use, and the shell object they share with every scene.</summary>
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
/// The stage of the shell's screens in the toolkit's look: an orthographic camera over the backdrop colour whose
/// view is 14 world units tall (the 800 × 480 design screen at <see cref="WorldPerDesign"/> units a point), the
/// game's name in the accent colour.
/// </summary>
public static class ShellStage
{
    public const float ViewHalfHeight = GalleryScene.ViewSize;
    public const float WorldPerDesign = 2 * ViewHalfHeight / 480;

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
