using System.Numerics;
using Chess.Core.Text;
using Chess.Engine;
using Chess.Game.Shell;
using Chess.Game.UI;

namespace Chess.Game.Match;

/// <summary>
/// "Play the computer": the level (1–8, with a few words on each) and the player's colour, then Play or Cancel. Play
/// starts the match at once (<see cref="ComputerMatch.Start"/>) and keeps the choice for next time; without an engine
/// the dialog says in one line what to install and Play stays locked. The dialog is the toolkit's, from the template
/// <see cref="TemplatePath"/>, with an interface camera of its own far from the scene it opens over; it is modal, and
/// the back key cancels it. Its owner hears the answer as for any dialog (<see cref="csDialog.nResult"/> 0 for Play,
/// 1 for Cancel).
/// </summary>
public sealed class ComputerMatchDialog : csDialog, IBackHandler
{
    public const string TemplatePath = "UI/pfComputerMatch";
    public const int DialogId = 300;
    public const int ButtonPlay = 0, ButtonCancel = 1, ButtonWhite = 10, ButtonBlack = 11, ButtonLevel = 20;
    /// <summary>The stored settings that keep the last choice: the level, and 1 when the player took Black.</summary>
    public const string LevelSetting = "ComputerLevel", ColourSetting = "ComputerMatchBlack";
    /// <summary>Where the dialog lies in the world, away from every scene's content.</summary>
    public static readonly Vector3 Place = new(0, -6000, 0);

    const float LevelScale = 0.75f, ColourScale = 0.9f, Spacing = 1.9f;

    /// <summary>The dialog open now, if any.</summary>
    public static ComputerMatchDialog? current;

    public int Level { get; private set; } = 3;
    public bool PlayerWhite { get; private set; } = true;
    /// <summary>Why the computer cannot play (the install line); null when it can.</summary>
    public string? Unavailable { get; private set; }

    readonly Dictionary<int, csButton> choices = [];
    csButton? play;
    GameObject? levelMark, colourMark;
    csQfText? about;
    bool answered;

    /// <summary>Opens the dialog over the scene shown; <paramref name="owner"/> (if any) is told the answer.</summary>
    public static ComputerMatchDialog Open(csMobileHelper? owner)
    {
        current?.Answer(ButtonCancel);
        Register();
        var dialog = (ComputerMatchDialog)Create(DialogId, TemplatePath, owner, Place)!;
        csSimpleButton.modal = dialog.transform;
        current = dialog;
        Debug.Log("computer match: choosing the level and colour");
        return dialog;
    }

    /// <summary>Registers the dialog's template (again after the registrations were cleared).</summary>
    public static void Register()
    {
        if (!Resources.Exists(TemplatePath)) Templates.Register(TemplatePath, BuildTemplate);
    }

    /// <summary>The developers' scene: the dialog alone over the menu's backdrop (<c>--scene computer</c>); Play goes into the match and back here.</summary>
    public static void BuildScene()
    {
        ShellScenes.EnsureShell();
        ShellStage.Stage();
        ShellStage.Brand(new GameObject("_Brand").transform, ShellStage.DesignToWorld(400, 62), 2.8f);
        new GameObject("_ComputerDialogScene").AddComponent<OpensComputerDialog>();
    }

    // ---- the template: panel, title and labels; the buttons are made live, with this dialog as their handler ----

    static GameObject BuildTemplate()
    {
        var root = new GameObject("pfComputerMatch") { layer = UiCameras.LayerScene };
        var shade = UiArt.Quad(root.transform, "Shade", 60, 30, UiArt.Flat(new Color(0, 0, 0, 0.45f)), UiCameras.LayerScene);
        shade.transform.localPosition = new Vector3(0, 0, 0.4f);
        var panel = UiArt.Panel(root.transform, "Panel", UiArt.Style.Panel, 10, 7.6f, layer: UiCameras.LayerScene);
        panel.transform.localPosition = new Vector3(0, 0.1f, 0.2f);
        Label(root, "Title", UiTheme.BodySize, UiTheme.Accent, 3.3f);
        Label(root, "LevelLabel", UiTheme.CaptionSize, UiTheme.TextDim, 2.45f);
        Label(root, "About", UiTheme.CaptionSize, UiTheme.Text, 0.2f);
        Label(root, "ColourLabel", UiTheme.CaptionSize, UiTheme.TextDim, -0.5f);
        Label(root, "CheckAlarm", UiTheme.CaptionSize, UiTheme.TextDim, -2.05f);
        var hint = Label(root, "Install", UiTheme.CaptionSize, UiTheme.Text, 0.9f);
        hint.maxWidth = 8.6f / csQfText.fontScale;
        root.AddComponent<ComputerMatchDialog>();
        return root;
    }

    static csQfText Label(GameObject root, string name, float size, (float, float, float, float) colour, float y)
    {
        var text = UiArt.Text(root.transform, name, size, TextAnchor.MiddleCenter, UiArt.Theme(colour));
        text.transform.localPosition = new Vector3(0, y, -0.05f);
        return text;
    }

    // ---- live ----

    protected override void Awake()
    {
        base.Awake();
        // The toolkit's buttons on the scene layer take their clicks through a camera of this name.
        var camGo = new GameObject("Camera:Scene");
        camGo.transform.SetParent(transform, false);
        camGo.transform.localPosition = new Vector3(0, 0, -20);
        var cam = camGo.AddComponent<Camera>();
        cam.orthographic = true;
        cam.orthographicSize = 7;
        cam.clearFlags = CameraClearFlags.Depth;
        cam.cullingMask = 1 << UiCameras.LayerScene;
        cam.depth = 50;
        cam.nearClipPlane = 0.1f;
        cam.farClipPlane = 100;

        Unavailable = ComputerMatch.Unavailable();
        Level = Math.Clamp(PlayerPrefs.GetInt(LevelSetting, 3), 1, 8);
        PlayerWhite = PlayerPrefs.GetInt(ColourSetting, 0) == 0;

        SetText("Title", ComputerTexts.Title);
        SetText("CheckAlarm", Unavailable is null ? ComputerTexts.CheckAlarmOn : "");
        SetText("Install", Unavailable ?? "");
        if (Unavailable is null)
        {
            SetText("LevelLabel", ComputerTexts.Level);
            SetText("ColourLabel", ComputerTexts.Colour);
            about = Find<csQfText>("About");
            for (int level = 1; level <= 8; level++)
            {
                int i = (level - 1) % 4, row = (level - 1) / 4;
                Choice(ButtonLevel + level, level.ToString(System.Globalization.CultureInfo.InvariantCulture),
                    new Vector3((i - 1.5f) * Spacing, 1.7f - row * 0.72f, 0), LevelScale);
            }
            Choice(ButtonWhite, MatchDialogTexts.SideName(true), new Vector3(-1.3f, -1.2f, 0), ColourScale);
            Choice(ButtonBlack, MatchDialogTexts.SideName(false), new Vector3(1.3f, -1.2f, 0), ColourScale);
        }
        play = Choice(ButtonPlay, ComputerTexts.Play, new Vector3(-1.4f, -2.95f, 0), 1);
        play.bLocked = Unavailable is not null;
        if (Unavailable is null) play.name += "{N}";
        var cancel = Choice(ButtonCancel, csText.get(csText.Type.CANCEL), new Vector3(1.4f, -2.95f, 0), 1);
        if (Unavailable is not null) cancel.name += "{N}";
        buttons = [play.gameObject, cancel.gameObject];
        Show();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (ReferenceEquals(current, this)) current = null;
        if (ReferenceEquals(csSimpleButton.modal, transform)) csSimpleButton.modal = null;
    }

    csButton Choice(int id, string label, Vector3 at, float scale)
    {
        var go = csButton.Create(id, label, this, Vector3.Zero, null);
        go.transform.SetParent(transform, false);
        go.transform.localPosition = at;
        go.transform.localScale = new Vector3(scale, scale, scale);
        SetLayer(go.transform, UiCameras.LayerScene);
        var b = go.GetComponent<csButton>()!;
        choices[id] = b;
        return b;
    }

    T? Find<T>(string child) where T : Component => transform.Find(child)?.GetComponent<T>();

    void SetText(string child, string text)
    {
        if (Find<csQfText>(child) is { } t) t.strText = text;
    }

    static void SetLayer(Transform t, int layer)
    {
        t.gameObject.layer = layer;
        foreach (var c in t) SetLayer(c, layer);
    }

    /// <summary>The chosen level and colour marked by an accent frame behind their buttons, and the level's words.</summary>
    void Show()
    {
        if (Unavailable is not null) return;
        levelMark = Mark(levelMark, choices[ButtonLevel + Level], LevelScale);
        colourMark = Mark(colourMark, choices[PlayerWhite ? ButtonWhite : ButtonBlack], ColourScale);
        about?.UpdateText($"{ComputerTexts.Level} {Level}: {ComputerTexts.About(Level)}", 0, 0);
    }

    GameObject Mark(GameObject? mark, csButton on, float scale)
    {
        mark ??= UiArt.Panel(null, "Chosen", UiArt.Style.Accent, UiTemplates.ButtonWidth + 0.16f, UiTemplates.ButtonHeight + 0.16f,
            shadow: false, layer: UiCameras.LayerScene);
        // Under the button's face, so that it turns with the button and shows as a frame round it.
        var face = on.transform.Find("PANNEL") ?? on.transform;
        mark.transform.SetParent(face, false);
        mark.transform.localPosition = new Vector3(0, 0, 0.04f);
        return mark;
    }

    /// <summary>Chooses a level (1–8) or a colour, as its button does.</summary>
    public void Choose(int level, bool playerWhite)
    {
        Level = Math.Clamp(level, 1, 8);
        PlayerWhite = playerWhite;
        Show();
    }

    public override void OnClick(csButton button)
    {
        int id = button.buttonID;
        if (id is > ButtonLevel and <= ButtonLevel + 8) Choose(id - ButtonLevel, PlayerWhite);
        else if (id is ButtonWhite or ButtonBlack) Choose(Level, id == ButtonWhite);
        else if (id is ButtonPlay or ButtonCancel) Answer(id);
    }

    public void OnBack() => Answer(ButtonCancel);

    /// <summary>Answers once: the owner is told, the dialog closes, and Play goes into the match.</summary>
    public void Answer(int button)
    {
        if (answered || (button == ButtonPlay && Unavailable is not null)) return;
        answered = true;
        nResult = button;
        if (handler is { } owner && IsAlive(owner)) owner.OnDlgReturn(this);
        if (ReferenceEquals(csSimpleButton.modal, transform)) csSimpleButton.modal = null;
        if (ReferenceEquals(current, this)) current = null;
        Destroy(gameObject);
        if (button != ButtonPlay)
        {
            Debug.Log("computer match: cancelled");
            return;
        }
        PlayerPrefs.SetInt(LevelSetting, Level);
        PlayerPrefs.SetInt(ColourSetting, PlayerWhite ? 0 : 1);
        PlayerPrefs.Save();
        ComputerMatch.Start(Level, PlayerWhite);
    }
}

/// <summary>The developers' scene's part: opens the dialog when the scene starts, and again whenever it is answered.</summary>
public sealed class OpensComputerDialog : csMobileHelper
{
    protected override void Start()
    {
        base.Start();
        ComputerMatchDialog.Open(this);
    }

    private bool reopen;

    public override bool OnDlgReturn(csDialog dialog)
    {
        reopen = dialog.nResult != ComputerMatchDialog.ButtonPlay;
        return true;
    }

    protected override void Update()
    {
        if (!reopen) return;
        reopen = false;
        ComputerMatchDialog.Open(this);
    }
}
