using System.Globalization;
using System.Numerics;
using Chess.Core.Text;
using Chess.Engine;
using Chess.Game.Assets;
using Chess.Game.Host;
using Chess.Game.Shell;
using Chess.Game.UI;
using Id = Chess.Game.Shell.csOption.ButtonID;

namespace Chess.Game.Screens;

/// <summary>
/// The options screen (scene 3): every option in three columns (sound and play; the board and the display; the account)
/// with its value on a button that changes it, stores it and applies it at once; the player's panel with the nation's
/// flag, the name (changed in place) and the record; the language and nation pickers, sign-out, the record reset, the bug
/// report, the volunteer translation, and the way back. The back key leaves the way the Main Menu button does.
/// </summary>
public sealed class csOptionScreen : csMobileHelper, IBackHandler
{
    /// <summary>
    /// A row of a column: its button, the label on its left and the value it shows; a row without a label is a button of
    /// half the column's width, two to a line.
    /// </summary>
    sealed record Row(Id Id, Func<string>? Label, Func<string> Value);

    /// <summary>The value buttons and the action buttons, by id: their faces are the screen's text holders.</summary>
    public readonly Dictionary<Id, csButton> buttons = [];
    readonly Dictionary<Id, csQfText> labels = [];
    readonly List<(csQfText text, Func<string> value)> headers = [];

    public csQfText? qfName, txtInfo, txtRecord, txtTitle, txtRate;
    public Renderer? NationFlag, tileSwatch;
    public csQfInputBox? nameBox;
    /// <summary>The name when the screen started.</summary>
    public string strOldName = "";
    public bool bEditName;

    readonly Dictionary<int, Texture2D> tiles = [];
    float rateTime;
    int rateFrames;

    /// <summary>The shown frame rate, measured over the last half second.</summary>
    public int MeasuredRate { get; private set; }

    // ---- layout (the 800 × 480 design screen) ----

    public const float ColumnWidth = 244, RowStep = 38, TopY = 66, HeaderGap = 30;
    public static readonly float[] ColumnX = [138, 400, 662];
    const float ButtonScale = 1.25f, LabelScale = 1.1f, ValueWidth = 110, HalfWidth = 106, FullWidth = 218;

    static float W(float design) => design * ShellStage.WorldPerDesign;
    static Vector3 At(float x, float y, float z = 0) => ShellStage.DesignToWorld(x, y) + new Vector3(0, 0, z);

    static string T(csText.Type t) => csText.get(t);
    static string OnOff(bool on) => T(on ? csText.Type.OPT_ON : csText.Type.OPT_OFF);

    /// <summary>The columns: a heading and its rows each, then a second heading and its rows.</summary>
    static (Func<string> heading, Row[] rows)[][] Columns() =>
    [
        [
            (() => T(csText.Type.OPT_AUDIO), [
                new(Id.MUSIC, () => T(csText.Type.OPT_MUSIC), () => OnOff(csOption.bMusic)),
                new(Id.EFFECT, () => T(csText.Type.OPT_EFFECT), () => OnOff(csOption.bEffect)),
                new(Id.VOLUME, () => OptionTexts.Get(OptionTexts.Volume), () => csOption.nVolume.ToString(CultureInfo.InvariantCulture) + " %"),
                new(Id.VOICE, () => T(csText.Type.OPT_VOICE), () => OnOff(csOption.bChat)),
            ]),
            (() => T(csText.Type.OPT_GAMEPLAY), [
                new(Id.MOVE, () => T(csText.Type.OPT_MOVE), () => T(csOption.bDoubleClick ? csText.Type.OPT_DOUBLE : csText.Type.OPT_ONE)),
                new(Id.VIEW, () => T(csText.Type.OPT_DEFAULT_VIEW), () => T(csOption.bTopView ? csText.Type.OPT_TOP : csText.Type.OPT_SIDE)),
                new(Id.IAP_CHECK_NOTIFY, () => T(csText.Type.IAP_CHECK_NOTIFY), () => OnOff(csOption.bCheckAlarm)),
                new(Id.LEGAL_MOVES, () => OptionTexts.Get(OptionTexts.LegalMoves), () => OnOff(csOption.bShowTargets)),
            ]),
        ],
        [
            (() => OptionTexts.Get(OptionTexts.Board), [
                new(Id.COMM_LAG_WARN, () => T(csText.Type.OPT_GRAPHIC), () => T(csText.Type.GRP_STANDARD + csOption.nPieceSet)),
                new(Id.BACKGROUND, () => OptionTexts.Get(OptionTexts.Background), () => (csOption.iBackgroundTile + 1).ToString(CultureInfo.InvariantCulture)),
                new(Id.TABLE_LAYOUT, () => OptionTexts.Get(OptionTexts.TableLayout), () => OnOff(csOption.bTableLayout)),
            ]),
            (() => OptionTexts.Get(OptionTexts.Display), [
                new(Id.HEAT_REDUCE, () => T(csText.Type.OPT_HEATREDUCE), () => OnOff(csOption.bHeatReduce)),
                new(Id.WINDOW_SIZE, () => OptionTexts.Get(OptionTexts.Window), WindowText),
                new(Id.FULL_SCREEN, () => OptionTexts.Get(OptionTexts.FullScreen), () => OnOff(csOption.bFullScreen)),
                new(Id.VSYNC, () => OptionTexts.Get(OptionTexts.VSync), () => OnOff(csOption.bVSync)),
            ]),
        ],
        [
            (() => T(csText.Type.OPT_USERNAME), [
                new(Id.SET_MY_NATION, () => OptionTexts.Get(OptionTexts.Nation), () => NationName(csGameHelper.ISOCOUNTRY)),
                new(Id.LANGUAGE, () => OptionTexts.Get(OptionTexts.Language), () => csLocale.getLocalLanguage()),
                new(Id.CHANGE_NAME, null, () => OptionTexts.Get(OptionTexts.ChangeName)),
                new(Id.SIGN_OUT, null, () => T(csText.Type.GP_SIGNOUT)),
                new(Id.IAP_RESET_RECORD, null, () => T(csText.Type.IAP_RESET_RECORD)),
                new(Id.BABEL, null, VolunteerText),
            ]),
        ],
    ];

    /// <summary>The window's size: the one chosen (the window takes it from the next frame, or when it leaves full screen), else as it is.</summary>
    static (int Width, int Height) WindowSize() =>
        csOption.nWindowWidth > 0 ? (csOption.nWindowWidth, csOption.nWindowHeight)
        : csOption.bFullScreen ? Screen.monitorSize
        : (Screen.width, Screen.height);

    static string WindowText() => $"{WindowSize().Width} × {WindowSize().Height}";

    static string NationName(string code) => Flags.IsCode(code) ? csLocale.Convert2ISOToLong(code).Trim() : "–";

    /// <summary>The volunteer button: "Translate" and the language while its translation is incomplete or unknown, else the suggestion text.</summary>
    static string VolunteerText() => csText.nTranslated < 100
        ? "Translate " + csLocale.orgLanguage
        : T(csText.Type.BETTER_EXPRESSION).Replace('\n', ' ');

    /// <summary>The player's panel and its place: above the account column's rows.</summary>
    const float PanelHeight = 80;

    /// <summary>What the layout puts where on the design screen: a heading, the player's panel, a label or a button.</summary>
    public enum PlacedKind { Heading, PlayerPanel, Label, Button }

    /// <summary>One placed item: its kind, its row's id (buttons and labels), the heading's index, its centre (left edge for texts) and its width.</summary>
    public readonly record struct Placed(PlacedKind Kind, Id Id, int Heading, float X, float Y, float Width);

    /// <summary>The screen's layout on the 800 × 480 design screen: every heading, label and button of the columns, then the footer's buttons.</summary>
    public static List<Placed> Layout()
    {
        var placed = new List<Placed>();
        var columns = Columns();
        int heading = 0;
        for (int c = 0; c < columns.Length; c++)
        {
            float x = ColumnX[c], left = x - ColumnWidth / 2 + 14;
            float y = TopY, step = ColumnRowStep(columns[c], c == 2);
            foreach (var (_, rows) in columns[c])
            {
                placed.Add(new(PlacedKind.Heading, default, heading++, left, y + 14, 0));
                y += HeaderGap;
                if (c == 2)
                {
                    placed.Add(new(PlacedKind.PlayerPanel, default, -1, x, y, ColumnWidth));
                    y += PanelHeight;
                }
                int halves = 0;
                foreach (var row in rows)
                {
                    if (row.Label is null)
                    {
                        // two half-width buttons to a line
                        if (halves++ % 2 == 1) { placed.Add(new(PlacedKind.Button, row.Id, -1, x + HalfWidth / 2 + 3, y - step / 2, HalfWidth)); continue; }
                        y += step / 2;
                        placed.Add(new(PlacedKind.Button, row.Id, -1, x - HalfWidth / 2 - 3, y, HalfWidth));
                    }
                    else
                    {
                        y += step / 2;
                        placed.Add(new(PlacedKind.Label, row.Id, -1, left, y, 0));
                        placed.Add(new(PlacedKind.Button, row.Id, -1, x + ColumnWidth / 2 - 12 - ValueWidth / 2, y, ValueWidth));
                    }
                    y += step / 2;
                }
                y += 6;
            }
        }
        placed.Add(new(PlacedKind.Button, Id.REPORT, -1, ColumnX[1], 446, FullWidth));
        placed.Add(new(PlacedKind.Button, Id.MAINMENU, -1, ColumnX[2], 446, FullWidth));
        return placed;
    }

    /// <summary>The foot of the columns' panels on the design screen.</summary>
    public const float ColumnFoot = 412;

    /// <summary>
    /// The row step of a column: <see cref="RowStep"/>, or less where its headings, the player's panel and its rows
    /// would run past the foot of its panel (a line of two half-width buttons counts as one row).
    /// </summary>
    static float ColumnRowStep((Func<string> heading, Row[] rows)[] groups, bool withPanel)
    {
        float fixedPart = groups.Length * (HeaderGap + 6) + (withPanel ? PanelHeight : 0);
        float rows = groups.Sum(g => g.rows.Count(r => r.Label is not null) + (g.rows.Count(r => r.Label is null) + 1) / 2);
        return rows == 0 ? RowStep : MathF.Min(RowStep, (ColumnFoot - TopY - fixedPart) / rows);
    }

    /// <summary>Where the button of <paramref name="id"/> lies on the design screen.</summary>
    public static (float X, float Y) ButtonAt(Id id) => Layout().Where(p => p.Kind == PlacedKind.Button && p.Id == id).Select(p => (p.X, p.Y)).First();

    protected override void Awake()
    {
        csOption.load();
        ShellStage.Brand(transform, At(112, 30), 1.5f);
        txtTitle = Text(transform, At(400, 30), UiTheme.TitleSize, TextAnchor.MiddleCenter, UiTheme.Text, 1.05f);
        var columns = Columns();
        var headings = columns.SelectMany(c => c).Select(g => g.heading).ToArray();
        for (int c = 0; c < columns.Length; c++)
        {
            var panel = UiArt.Panel(transform, "Column" + c, UiArt.Style.Panel, W(ColumnWidth), W(ColumnFoot - TopY + 12));
            panel.transform.localPosition = At(ColumnX[c], (TopY + ColumnFoot) / 2 - 4, 1);
        }
        foreach (var p in Layout())
        {
            switch (p.Kind)
            {
                case PlacedKind.Heading:
                    headers.Add((Text(transform, At(p.X, p.Y), UiTheme.CaptionSize, TextAnchor.MiddleLeft, UiTheme.Accent, 1.2f), headings[p.Heading]));
                    break;
                case PlacedKind.PlayerPanel:
                    BuildPlayerPanel(p.X, p.Y);
                    break;
                case PlacedKind.Label:
                    labels[p.Id] = Text(transform, At(p.X, p.Y), UiTheme.LabelSize, TextAnchor.MiddleLeft, UiTheme.Text, LabelScale);
                    break;
                case PlacedKind.Button:
                    AddButton(p.Id, p.X, p.Y, p.Width);
                    break;
            }
        }
        // the background's picture beside its number
        var tile = UiArt.Quad(transform, "Tile", W(28), W(28), new Material(Shader.Unlit) { color = Color.white, renderQueue = UiArt.Queue });
        var bg = buttons[Id.BACKGROUND].transform.position;
        tile.transform.position = bg + new Vector3(-W(ValueWidth / 2 + 18), 0, -0.1f);
        tileSwatch = tile.GetComponent<MeshRenderer>();

        txtInfo = Text(transform, At(22, 440), UiTheme.CaptionSize, TextAnchor.MiddleLeft, UiTheme.TextDim, 1.1f);
        txtRate = Text(transform, At(22, 460), UiTheme.CaptionSize, TextAnchor.MiddleLeft, UiTheme.TextDim, 1.1f);
        buttons[Id.MUSIC].name += "{N}";
        buttons[Id.MAINMENU].name += "(b)(n)";
    }

    /// <summary>The flag, the name (with the field it is typed in while it changes) and the record.</summary>
    void BuildPlayerPanel(float x, float y)
    {
        float left = x - ColumnWidth / 2 + 14;
        var flag = UiArt.Quad(transform, "NationFlag", W(54), W(36), new Material(Shader.Unlit) { color = Color.white, renderQueue = UiArt.Queue });
        flag.transform.localPosition = At(left + 27, y + 26, -0.05f);
        NationFlag = flag.GetComponent<MeshRenderer>();
        qfName = Text(transform, At(left + 66, y + 20), UiTheme.BodySize, TextAnchor.MiddleLeft, UiTheme.Text, 1.25f);
        qfName.maxWidth = W(ColumnWidth - 90) / (1.25f * csQfText.fontScale);
        txtRecord = Text(transform, At(left + 66, y + 46), UiTheme.CaptionSize, TextAnchor.MiddleLeft, UiTheme.TextDim, 1.2f);
        var box = Instantiate(UiTemplates.Load("UI/pfInputBox"), At(x + 8, y + 74), Quaternion.Identity);
        box.transform.SetParent(transform, true);
        box.transform.localScale = new Vector3(W(ColumnWidth - 36) / 4.6f, W(ColumnWidth - 36) / 4.6f, 1);
        nameBox = box.GetComponent<csQfInputBox>()!;
        nameBox.nMaxByte = NameBytes;
        nameBox.cbResult = OnNameTyped;
        box.SetActive(false);
    }

    /// <summary>A name is kept to this many UTF-8 bytes.</summary>
    public const int NameBytes = 16;

    csQfText Text(Transform parent, Vector3 at, float size, TextAnchor anchor, (float, float, float, float) colour, float scale)
    {
        var t = UiArt.Text(parent, "Text", size, anchor, UiArt.Theme(colour));
        t.transform.position = at + new Vector3(0, 0, -0.05f);
        t.transform.localScale = new Vector3(scale, scale, 1);
        return t;
    }

    /// <summary>Shows a label on a button, on one line as wide as its face allows (made smaller when it is wider).</summary>
    void SetLabel(Id id, string label)
    {
        if (!buttons.TryGetValue(id, out var b)) return;
        b.strText = label;
        var face = b.pan ?? b.transform.Find("PANNEL");
        var text = (b.text ?? face?.Find("strTitle"))?.GetComponent<csQfText>();
        if (text == null || face?.GetComponent<MeshFilter>()?.sharedMesh is not { } mesh) return;
        float w = mesh.bounds.size.X;
        // one line, measured at the label's size: a label wider than the face is made smaller to fit it
        text.fontSize = UiTheme.LabelSize;
        text.UpdateText(label, 0, 0);
        float px = text.GetPixelWidth(), limit = 0.9f * w / csQfText.fontScale;
        if (px <= limit) return;
        text.fontSize = UiTheme.LabelSize * limit / px;
        text.Refresh();
    }

    /// <summary>A text button without the toolkit's sway, its face <paramref name="width"/> design pixels wide.</summary>
    void AddButton(Id id, float x, float y, float width)
    {
        var go = csButton.Create((int)id, "", this, At(x, y, -0.1f), null);
        go.name = "Option " + id;
        go.transform.SetParent(transform, true);
        go.transform.localRotation = Quaternion.Identity;
        go.transform.localScale = new Vector3(ButtonScale, ButtonScale, ButtonScale);
        var b = go.GetComponent<csButton>()!;
        b.Rotate = false;
        float w = W(width) / ButtonScale;
        if (go.transform.Find("PANNEL") is { } face) UiArt.Resize(face.gameObject, UiArt.Style.Face, w, UiTemplates.ButtonHeight);
        if (go.GetComponent<BoxCollider>() is { } col) col.size = new Vector3(w, UiTemplates.ButtonHeight, 0.2f);
        buttons[id] = b;
    }

    protected override void Start()
    {
        base.Start();
        csGame.my.Name ??= "";
        strOldName = csGame.my.Name;
        if (txtInfo != null) txtInfo.strText = "V " + csGameHelper.VERSION_NAME + ",Build " + csGameHelper.VERSION_CODE;
        buttons[Id.BABEL].gameObject.SetActive(csLocale.getBabelURL(true).Length > 0);
        updateDisplay();
        csGame.bDirty = true;
        Debug.Log("options shown: " + Describe());
    }

    /// <summary>Every option as the screen shows it, for the log.</summary>
    public static string Describe() => string.Join(", ", Columns().SelectMany(c => c).SelectMany(g => g.rows)
        .Where(r => r.Label is not null && r.Id is not (Id.WINDOW_SIZE or Id.SET_MY_NATION or Id.LANGUAGE))
        .Select(r => $"{r.Id} {r.Value()}"))
        + $", window {(csOption.nWindowWidth > 0 ? $"{csOption.nWindowWidth}x{csOption.nWindowHeight}" : "unchosen")}, nation {csGameHelper.ISOCOUNTRY}, language {csOption.strForceLanguage}";

    protected override void Update()
    {
        if (csGame.bDirty)
        {
            csGame.bDirty = false;
            updateDisplay();
            csGame.theGame?.ShowWait(false);
        }
        if (bEditName && csQfInputBox.editing != nameBox) EndNameEditing();
        bool loggedIn = csGame.net.isConnected() && csGame.bLastConnectionValid;
        SetLocked(Id.IAP_RESET_RECORD, !loggedIn);
        SetLocked(Id.SIGN_OUT, csGame.typeLogIn == csGame.LOGIN_TYPE.NONE);
        MeasureRate();
    }

    void SetLocked(Id id, bool locked)
    {
        if (buttons.TryGetValue(id, out var b) && b.bLocked != locked) b.bLocked = locked;
    }

    void MeasureRate()
    {
        rateFrames++;
        rateTime += Time.unscaledDeltaTime;
        if (rateTime < 0.5f) return;
        MeasuredRate = (int)MathF.Round(rateFrames / rateTime);
        rateFrames = 0;
        rateTime = 0;
        string line = MeasuredRate + " fps";
        if (txtRate != null && txtRate.strText != line) txtRate.UpdateText(line, 0, 0);
    }

    /// <summary>Every label, value and the player's panel, in the language of the moment.</summary>
    public void updateDisplay()
    {
        txtTitle?.UpdateText(T(csText.Type.GAME_CONFIG), 0, 0);
        foreach (var (text, value) in headers) text.UpdateText(value(), 0, 0);
        foreach (var row in Columns().SelectMany(c => c).SelectMany(g => g.rows))
        {
            if (row.Label is { } label && labels.TryGetValue(row.Id, out var holder)) holder.UpdateText(label(), 0, 0);
            SetLabel(row.Id, row.Value());
        }
        SetLabel(Id.REPORT, T(csText.Type.OPT_REPORT));
        SetLabel(Id.MAINMENU, T(csText.Type.OPT_MAINMENU));
        if (!bEditName) qfName?.UpdateText(ShownName, qfName.maxWidth, 0);
        var my = csGame.my;
        txtRecord?.UpdateText($"{T(csText.Type.RECORD)} {string.Format(CultureInfo.InvariantCulture, T(csText.Type.RECORD_FORMAT), my.Win, my.Draw, my.Lose)}   RP {my.RP}", 0, 0);
        if (NationFlag != null) NationFlag.gameObject.SetActive(ScreenArt.SetNationFlag(NationFlag, csGameHelper.ISOCOUNTRY));
        if (tileSwatch != null)
        {
            int i = csOption.iBackgroundTile;
            if (!tiles.TryGetValue(i, out var tex)) tiles[i] = tex = BackgroundPictures.Texture(i);
            tileSwatch.material.mainTexture = tex;
        }
    }

    /// <summary>The name on the panel: the player's, or the guest's text before any sign-in.</summary>
    static string ShownName => csGame.my.Name is { Length: > 0 } n ? n : T(csText.Type.GUEST);

    /// <summary>After a change of locale: the labels, and every table text of the scene read again.</summary>
    public void OnLocaleChanged()
    {
        updateDisplay();
        foreach (var t in FindObjectsOfType<csQfText>()) t.OnLocaleChanged();
    }

    // ---- buttons ----

    public override void OnClick(csButton button) => OnClick(button.buttonID, button);

    public override bool OnClick(int idButton, object? param)
    {
        var id = (Id)idButton;
        switch (id)
        {
            case Id.MUSIC:
                csOption.bMusic = !csOption.bMusic;
                csOption.ApplyAudio();
                break;
            case Id.EFFECT: csOption.bEffect = !csOption.bEffect; break;
            case Id.VOICE: csOption.bChat = !csOption.bChat; break;
            case Id.VOLUME:
                csOption.nVolume = csOption.NextVolume(csOption.nVolume);
                csOption.ApplyAudio();
                break;
            case Id.VIEW: csOption.bTopView = !csOption.bTopView; break;
            case Id.MOVE: csOption.bDoubleClick = !csOption.bDoubleClick; break;
            case Id.IAP_CHECK_NOTIFY:
                csOption.bCheckAlarm = !csOption.bCheckAlarm;
                csGame.my.bCheckAlert = csOption.bCheckAlarm;
                if (!csOption.bCheckAlarm) csGame.theGame?.CreateDialog(csGame.DLG_TYPE.DLG_SIMPLE_TEXT, T(csText.Type.OPT_CHECKOFF_HELP));
                break;
            case Id.HEAT_REDUCE:
                csOption.bHeatReduce = !csOption.bHeatReduce;
                csGame.UpdateFrameRate();
                break;
            case Id.COMM_LAG_WARN: csOption.nPieceSet = (csOption.nPieceSet + 1) % csOption.MAX_PIECE_SET; break;
            case Id.BACKGROUND: csOption.iBackgroundTile = BackgroundPictures.Next(csOption.iBackgroundTile); break;
            case Id.TABLE_LAYOUT: csOption.bTableLayout = !csOption.bTableLayout; break;
            case Id.LEGAL_MOVES: csOption.bShowTargets = !csOption.bShowTargets; break;
            case Id.WINDOW_SIZE:
                (csOption.nWindowWidth, csOption.nWindowHeight) = csOption.NextWindowSize(WindowSize(), Screen.monitorSize);
                csOption.ApplyWindow();
                break;
            case Id.FULL_SCREEN:
                csOption.bFullScreen = !csOption.bFullScreen;
                if (csOption.nWindowWidth == 0 && !Screen.fullScreen) (csOption.nWindowWidth, csOption.nWindowHeight) = (Screen.width, Screen.height);
                csOption.ApplyWindow();
                break;
            case Id.VSYNC:
                csOption.bVSync = !csOption.bVSync;
                csGame.UpdateFrameRate();
                break;
            case Id.IAP_RESET_RECORD:
                csGame.theGame?.OfferAccountReset(T(csText.Type.OPT_RESET_CONFIRM));
                return true;
            case Id.SIGN_OUT:
                Debug.Log("options: sign-out");
                csGame.theGame?.OnSignOut();
                return true;
            case Id.CHANGE_NAME:
                ChangeName();
                return true;
            case Id.REPORT:
                BugReport.Send();
                return true;
            case Id.BABEL:
                csGame.VolunteerTranslation();
                return true;
            case Id.SET_MY_NATION:
                csDialog.Create(csDlgNation.DialogId, PickerTemplates.NationPicker, this, new Vector3(0, 0, -2));
                return true;
            case Id.LANGUAGE:
                csDlgLanguage.Open(this, 18);
                return true;
            case Id.MAINMENU:
                Leave();
                return true;
            case >= Id.LOC_KOREA and <= Id.LOC_CHN:
                csLocale.curLoc = idButton - (int)Id.LOC_KOREA;
                OnLocaleChanged();
                return true;
            default:
                return true;
        }
        if (!csOption.save()) Debug.LogWarning("options: the settings could not be stored");
        Debug.Log($"options: {id} {buttons[id].strText} -> {ValueOf(id)}");
        updateDisplay();
        return true;
    }

    /// <summary>The value a row shows now.</summary>
    static string ValueOf(Id id) => Columns().SelectMany(c => c).SelectMany(g => g.rows).FirstOrDefault(r => r.Id == id)?.Value() ?? "";

    /// <summary>A picker answered: its choice shows from the next frame (the language's in every text at once).</summary>
    public override bool OnDlgReturn(csDialog dialog)
    {
        csGame.bDirty = true;
        if (dialog is csDlgLanguage) OnLocaleChanged();
        return true;
    }

    // ---- the name ----

    void ChangeName()
    {
        if (csQfInputBox.keyboard != null && bEditName)
        {
            // pressed again while typing: the typing is dropped
            csQfInputBox.CloseKeyboard();
            EndNameEditing();
            return;
        }
        if (csGame.typeLogIn == csGame.LOGIN_TYPE.Anonymous)
        {
            csGame.theGame?.CreateDialog(csGame.DLG_TYPE.DLG_SIMPLE_TEXT, T(csText.Type.GUEST_DONTDOTHAT));
            return;
        }
        if (nameBox == null) return;
        bEditName = true;
        nameBox.gameObject.SetActive(true);
        nameBox.SetDefault(csGame.my.Name ?? "");
        nameBox.SetFocus(true);
    }

    /// <summary>The typed name, trimmed and kept to <see cref="NameBytes"/> bytes, becomes the player's (an empty one changes nothing).</summary>
    void OnNameTyped(string typed)
    {
        string name = csOption.makeShort(typed.Trim(), NameBytes);
        if (name.Length == 0) return;
        csGame.my.Name = name;
        Debug.Log("options: name typed " + name);
    }

    /// <summary>The keyboard closed: the field goes and the panel shows the name as it is.</summary>
    public void CloseKeyboard()
    {
        csQfInputBox.CloseKeyboard();
        EndNameEditing();
    }

    void EndNameEditing()
    {
        bEditName = false;
        nameBox?.gameObject.SetActive(false);
        updateDisplay();
    }

    // ---- leaving ----

    public void OnBack()
    {
        if (bEditName) CloseKeyboard();
        else Leave();
    }

    /// <summary>Back where the screen was called from: a guest is "Guest" again, a new name goes to the server, the options are stored.</summary>
    void Leave()
    {
        if (bEditName) CloseKeyboard();
        if (csGame.typeLogIn == csGame.LOGIN_TYPE.Anonymous) csGame.my.Name = "Guest";
        if (csGame.my.Name != strOldName)
        {
            Debug.Log($"options: name changed to {csGame.my.Name}");
            csGame.UpdateName();
        }
        csOption.save();
        if (csGame.LevelHistory.Count > 0) csGame.ReturnLevel();
        else SceneManager.LoadScene(Scenes.MainMenu);
    }

    protected override void OnDestroy()
    {
        if (bEditName) csQfInputBox.CloseKeyboard();
    }
}
