using System.Numerics;
using Chess.Core.Text;
using Chess.Engine;

namespace Chess.Game.UI;

/// <summary>
/// The widget gallery: every control of the toolkit on one screen, for developers and the window tests.
/// Opened with <c>--scene gallery</c>. In its first seconds it plays a short demonstration: a dialog counting down,
/// two banners, a drag through the list (still held at about one second) and Korean typed into the input box, entered
/// after a second and a half. The back key leaves the gallery.
/// </summary>
public static class GalleryScene
{
    /// <summary>Main-camera half height: the gallery is laid out on a 14-unit-tall view.</summary>
    public const float ViewSize = 7f;
    /// <summary>Half the width of the two columns with a margin: on narrower windows the view grows taller to keep them whole.</summary>
    public const float ColumnsHalfWidth = 12.7f;

    // the top band (above y = 4.6) is left to the banners
    public static readonly Vector3 DialogAt = new(-6.6f, 2.3f, 0);
    public static readonly Vector3 ListAt = new(6.4f, 1.9f, 0);
    public static readonly Vector3 TextViewAt = new(-6.6f, -4.0f, 0);
    public static readonly Vector3 InputAt = new(6.4f, -2.2f, 0);
    public static readonly Vector3 ButtonsAt = new(6.4f, -4.9f, 0);

    public static void Build()
    {
        UiTemplates.Register();
        // this page is in Korean whatever the user's language (a downloaded translation would otherwise win)
        csLocale.curLoc = 0;
        csLocale.orgLanguage = "Korean";
        Stage(ColumnsHalfWidth);

        var owner = new GameObject("Gallery").AddComponent<GalleryOwner>();
        Backdrop();

        var heading = csSimpleText.Create(new Vector3(0, -ViewSize + 0.4f, 0), "Ladder Chess · widget gallery");
        if (heading.txt != null) { heading.txt.fontSize = UiTheme.CaptionSize; heading.txt.SetColor(UiArt.Theme(UiTheme.TextDim)); heading.txt.Refresh(); }

        owner.dialog = csDialog.Create(1, ["상대가 무승부를 제안했습니다.\n받아들이시겠습니까?\n{0}", "확인", "취소", "Later"], owner, DialogAt, false, 30).GetComponent<csDialog>();

        owner.list = BuildList(owner);
        owner.textView = BuildTextView();
        owner.input = BuildInput(owner);
        BuildButtons(owner);
    }

    /// <summary>
    /// The gallery pages' main camera (orthographic, everything but scroll items and overlays) and light. The view is
    /// <see cref="ViewSize"/> units from its centre to the top and, when <paramref name="halfWidth"/> is given, at
    /// least that far to each side: a window narrower than that shows more above and below instead of cutting the sides.
    /// </summary>
    public static Camera Stage(float halfWidth = 0)
    {
        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        camGo.transform.position = new Vector3(0, 0, -20);
        var cam = camGo.AddComponent<Camera>();
        cam.orthographic = true;
        cam.orthographicSize = ViewSize;
        if (halfWidth > 0)
        {
            var fit = camGo.AddComponent<csFitView>();
            fit.halfWidth = halfWidth;
            fit.halfHeight = ViewSize;
            fit.Fit();
        }
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = UiArt.Theme(UiTheme.Backdrop);
        cam.cullingMask = ~((1 << UiCameras.LayerScrollItem) | (1 << UiCameras.LayerOverlay));
        cam.nearClipPlane = 0.1f;
        cam.farClipPlane = 100;
        new GameObject("Light").AddComponent<Light>().transform.rotation = Quaternion.Euler(40, -30, 0);
        return cam;
    }

    static void Backdrop()
    {
        // a quiet vignette of two large panels keeps the flat colour from looking empty
        var g = new GameObject("Backdrop") { layer = UiCameras.LayerStaticUI };
        g.transform.position = new Vector3(0, 0, 5);
        var left = UiArt.Panel(g.transform, "LeftColumn", UiArt.Style.Backdrop, 11.6f, 11.9f, shadow: false);
        left.transform.localPosition = new Vector3(-6.6f, -1.0f, 0);
        var right = UiArt.Panel(g.transform, "RightColumn", UiArt.Style.Backdrop, 11.6f, 11.9f, shadow: false);
        right.transform.localPosition = new Vector3(6.4f, -1.0f, 0);
    }

    static csScrollView1 BuildList(GalleryOwner owner)
    {
        var go = EngineObject.Instantiate(UiTemplates.Load("UI/pfScrollList"), ListAt, Quaternion.Identity);
        var view = go.GetComponentInChildren<csScrollView1>()!;
        string[] names = csText.get(csText.Type.LADDER_TAG).Split('/');
        for (int i = 0; i < 14; i++)
        {
            var line = ListLine(i, $"{i + 1}.  {(i % 3 == 0 ? "김민준" : i % 3 == 1 ? "Alice Martin" : "이서연")}", 1500 - 23 * i);
            view.AddLine(line.transform, view.WindowAspect);
        }
        view.SetDirty();
        var caption = UiArt.Text(go.transform, "Caption", UiTheme.CaptionSize, TextAnchor.MiddleLeft, UiArt.Theme(UiTheme.TextDim));
        caption.transform.localPosition = new Vector3(-3.0f, 2.5f, -0.05f);
        caption.strText = names.Length > 1 ? $"{names[0].Replace('\n', ' ')} · {names[1]}" : "Ranking";
        owner.listWindow = go.transform.Find("Window");
        return view;
    }

    static GameObject ListLine(int i, string name, int rp)
    {
        // one line, drawn at 6 × 0.6 world units and scaled by the list to its width
        var line = new GameObject("Line" + i) { layer = UiCameras.LayerScrollItem };
        var bg = UiArt.Panel(line.transform, "Bg", i % 2 == 0 ? UiArt.Style.Line : UiArt.Style.Panel, 5.9f, 0.56f, shadow: false, layer: UiCameras.LayerScrollItem);
        bg.transform.localPosition = new Vector3(2.95f, -0.3f, 0);
        var rank = UiArt.Text(line.transform, "Name", UiTheme.CaptionSize, TextAnchor.MiddleLeft);
        rank.gameObject.layer = UiCameras.LayerScrollItem;
        rank.transform.localPosition = new Vector3(0.25f, -0.3f, -0.02f);
        rank.strText = name;
        var points = UiArt.Text(line.transform, "RP", UiTheme.CaptionSize, TextAnchor.MiddleRight, UiArt.Theme(UiTheme.Accent));
        points.gameObject.layer = UiCameras.LayerScrollItem;
        points.transform.localPosition = new Vector3(5.65f, -0.3f, -0.02f);
        points.strText = rp.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return line;
    }

    static csSimpleTextView2 BuildTextView()
    {
        var go = EngineObject.Instantiate(UiTemplates.Load("UI/pfTextView2"), TextViewAt, Quaternion.Identity);
        go.transform.localScale = new Vector3(0.58f, 0.58f, 1);
        var tv = go.GetComponent<csSimpleTextView2>()!;
        string tips = csText.get(csText.Type.TIPS_OF_DAY).Replace("/", "\n\n");
        string body = csText.get(csText.Type.OPT_CHECKOFF_HELP) + "\n\n" + tips + "\n\n" + csText.get(csText.Type.DLG_ASKANSWER);
        tv.pendingTitle = csText.get(csText.Type.GAME_CREDIT);
        tv.pendingBody = body;
        tv.pendingActions = [csText.get(csText.Type.OK), csText.get(csText.Type.CANCEL)];
        return tv;
    }

    static csQfInputBox BuildInput(GalleryOwner owner)
    {
        var go = EngineObject.Instantiate(UiTemplates.Load("UI/pfInputBox"), InputAt, Quaternion.Identity);
        var box = go.GetComponent<csQfInputBox>()!;
        box.nMaxByte = 24;
        box.SetDefault("Guest");
        box.cbResult = s => owner.lastInput = s;
        var caption = UiArt.Text(go.transform, "Caption", UiTheme.CaptionSize, TextAnchor.MiddleLeft, UiArt.Theme(UiTheme.TextDim));
        caption.transform.localPosition = new Vector3(-2.3f, 0.7f, -0.05f);
        caption.strText = csText.get(csText.Type.OPT_USERNAME) + " (24 bytes)";
        return box;
    }

    static void BuildButtons(GalleryOwner owner)
    {
        var toggle = csButton.Create(10, csText.get(csText.Type.OPT_MUSIC), owner, ButtonsAt + new Vector3(-2.9f, 0.5f, 0), null);
        var locked = csButton.Create(11, csText.get(csText.Type.GAME_START), owner, ButtonsAt + new Vector3(0, 0.5f, 0), null);
        locked.GetComponent<csButton>()!.bLocked = true;
        var tile = new Material(Shader.Unlit) { mainTexture = UiArt.PanelTexture(UiArt.Style.Accent, 0.9f, 0.9f), renderQueue = UiArt.Queue };
        var img = csButton.Create(12, tile, owner, ButtonsAt + new Vector3(2.9f, 0.55f, 0), null);
        img.GetComponent<csButton>()!.strText = csText.get(csText.Type.RANK);
        var note = UiArt.Text(toggle.transform.parent ?? new GameObject("Notes").transform, "Notes", UiTheme.CaptionSize, TextAnchor.MiddleCenter, UiArt.Theme(UiTheme.TextDim));
        note.transform.position = ButtonsAt + new Vector3(0, -0.75f, 0);
        note.strText = "toggle · locked · picture";
    }
}

/// <summary>The gallery's owner of every control, and the short demonstration it plays; the back key leaves the gallery.</summary>
public class GalleryOwner : csMobileHelper, IBackHandler
{
    public csDialog? dialog;
    public csScrollView1? list;
    public Transform? listWindow;
    public csSimpleTextView2? textView;
    public csQfInputBox? input;
    public string? lastInput;
    public readonly List<string> events = [];

    /// <summary>Plays the demonstration (banners, a held drag, typing) in the first seconds.</summary>
    public static bool Demo = true;

    float t;
    int step;

    public void OnBack() => BackKey.Leave();

    public override void OnClick(csButton button) => events.Add($"click {button.buttonID} toggle={button.bToggle}");

    public override bool OnClick(int idButton, object? param)
    {
        events.Add($"click {idButton}");
        return true;
    }

    public override bool OnDlgReturn(csDialog d)
    {
        events.Add($"dialog {d.nDlgID} answered {d.nResult}");
        if (d.nResult == -1) csSpotMessage.Create(new csAlarmMessage("Time is up: the dialog answered -1"), 5);
        return true;
    }

    protected override void Update()
    {
        if (!Demo) return;
        t += Time.deltaTime;
        if (step == 0 && t > 0.1f)
        {
            step = 1;
            csSpotMessage.Create(new csAlarmMessage(csText.get(csText.Type.GP_MATCH_WAIT)), 8);
            csSpotMessage.Create(new csAlarmMessage(csText.get(csText.Type.INFO_CHECKALARM_OFF).Split('\n')[0]), 8);
        }
        if (step == 1 && t > 0.3f && listWindow != null)
        {
            step = 2;
            var from = DesignPoint(listWindow.position + new Vector3(0, -1.2f, 0));
            var to = DesignPoint(listWindow.position + new Vector3(0, 0.9f, 0));
            InputInjector.PointerDown(from.X, from.Y);
            for (int i = 1; i <= 12; i++)
                InputInjector.PointerMove(from.X + (to.X - from.X) * i / 12, from.Y + (to.Y - from.Y) * i / 12);
        }
        if (step == 2 && t > 0.5f && input != null)
        {
            step = 3;
            input.SetDefault("");
            input.SetFocus(true);
            InputInjector.Type("나의 이름은 김민준");
        }
        // the typing ends as Enter ends it, so that the next Escape is the back key again
        if (step == 3 && t > 1.5f)
        {
            step = 4;
            if (ReferenceEquals(csQfInputBox.editing, input)) InputInjector.KeyPress(KeyCode.Return);
        }
    }

    /// <summary>A world point in the 800 × 480 design space (origin top left) through the main camera.</summary>
    public static Vector2 DesignPoint(Vector3 world)
    {
        var cam = Camera.main;
        if (cam == null) return Vector2.Zero;
        var s = cam.WorldToScreenPoint(world);
        return new Vector2(s.X / Screen.width * Screen.DesignWidth, (1 - s.Y / Screen.height) * Screen.DesignHeight);
    }
}
