using System.Numerics;
using Chess.Core.Text;
using Chess.Engine;
using Chess.Game.UI;

namespace Chess.Game.Screens;

/// <summary>
/// The pickers' templates, built in code: "UI/pfScrollDocView_LanguageSelect" (the language picker),
/// "UI/pfDlgNationSelect" (the nation picker) and "UI/pfLineItem" (a list line with a title and a picture holder).
/// </summary>
public static class PickerTemplates
{
    public const string LanguagePicker = "UI/pfScrollDocView_LanguageSelect";
    public const string NationPicker = "UI/pfDlgNationSelect";
    public const string LineItem = "UI/pfLineItem";

    /// <summary>The picker's panel and its list window, in world units before the picker fits itself to its view.</summary>
    public const float PanelWidth = 10.6f, PanelHeight = 12.8f;
    public const float WindowWidth = 8.6f, WindowHeight = 8.9f;
    static readonly Vector3 WindowAt = new(-0.35f, 0.3f, 0);

    /// <summary>A line's size, its picture's and where its title starts (with and without a picture).</summary>
    public const float LineHeight = 0.86f, LineWidth = WindowWidth - 0.3f, PictureWidth = 0.84f, PictureHeight = 0.56f;
    public const float TextLeft = 1.45f, TextLeftNoPicture = 0.4f;
    /// <summary>A line's width in the list's units (its window's height): the lines keep the size they are made at.</summary>
    public const float LineRatio = LineWidth / WindowHeight;
    /// <summary>The holder of what a line shows.</summary>
    public const string FaceName = "Face";

    public static void Register()
    {
        Templates.Register(LineItem, BuildLine);
        Templates.Register(LanguagePicker, () => BuildPicker<csDlgLanguage>("pfScrollDocView_LanguageSelect", csDlgLanguage.Confirm, csDlgLanguage.Cancel));
        Templates.Register(NationPicker, () => BuildPicker<csDlgNation>("pfDlgNationSelect", csDlgNation.Confirm, csDlgNation.Cancel));
    }

    /// <summary>A line, its top-left corner at its origin: the background, the picture holder and the title.</summary>
    static GameObject BuildLine()
    {
        var root = new GameObject("pfLineItem") { layer = UiCameras.LayerScrollItem };
        var col = root.AddComponent<BoxCollider>();
        col.center = new Vector3(LineWidth / 2, -LineHeight / 2, 0);
        // a little shorter than the line, so that neighbours' areas never touch (the keyboard's focus steps line by line)
        col.size = new Vector3(LineWidth, LineHeight * 0.92f, 0.1f);
        // what the line shows, under one holder that a list switches off while the line is out of its window
        var face = new GameObject(FaceName) { layer = UiCameras.LayerScrollItem };
        face.transform.SetParent(root.transform, false);
        var bg = UiArt.Panel(face.transform, "Base", UiArt.Style.Line, LineWidth, LineHeight, shadow: false, layer: UiCameras.LayerScrollItem);
        bg.transform.localPosition = new Vector3(LineWidth / 2, -LineHeight / 2, 0.02f);
        var picture = UiArt.Quad(face.transform, "Picture", PictureWidth, PictureHeight,
            new Material(Shader.Unlit) { color = Color.white, renderQueue = UiArt.Queue }, UiCameras.LayerScrollItem);
        picture.transform.localPosition = new Vector3(0.3f + PictureWidth / 2, -LineHeight / 2, -0.01f);
        var title = UiArt.Text(face.transform, "Title", UiTheme.BodySize, TextAnchor.MiddleLeft);
        title.transform.localPosition = new Vector3(TextLeft, -LineHeight / 2, -0.02f);
        title.maxWidth = (LineWidth - TextLeft - 0.3f) / csQfText.fontScale;
        var line = root.AddComponent<csLineItem>();
        line.tBase = bg.GetComponent<MeshRenderer>();
        line.rImage = picture.GetComponent<MeshRenderer>();
        line.qfTitle = title;
        line.matUnFocus = line.tBase!.sharedMaterial;
        line.matFocus = new Material(Shader.Unlit)
        {
            name = "ui-line-focus",
            mainTexture = UiArt.PanelTexture(UiArt.Style.FaceHover, LineWidth, LineHeight),
            color = Color.white,
            renderQueue = UiArt.Queue,
        };
        var react = root.AddComponent<csSimpleColorLerp>();
        react.onColor = new Color(1.25f, 1.2f, 1.05f, 1);
        react.offColor = Color.white;
        line.react = react;
        return root;
    }

    /// <summary>
    /// A picker: its panel and title, the list window with its arrows, and the confirm and cancel buttons. The texts are
    /// the language's of the moment the picker opens: the picker writes its title, the buttons read their labels.
    /// </summary>
    static GameObject BuildPicker<T>(string name, int confirmId, int cancelId) where T : csDlgLineList, new()
    {
        var root = new GameObject(name) { layer = UiCameras.LayerStaticUI };
        var panel = UiArt.Panel(root.transform, "Panel", UiArt.Style.Panel, PanelWidth, PanelHeight);
        panel.transform.localPosition = new Vector3(0, 0, 0.3f);
        // An opaque board just behind the see-through panel: what the scene shows behind the picker (its texts too, which
        // are drawn after every panel) stays hidden where the board stands before it.
        var board = UiArt.Quad(root.transform, "Board", PanelWidth - 0.5f, PanelHeight - 0.5f,
            new Material(Shader.Unlit) { name = "ui-board", color = new Color(0.125f, 0.15f, 0.195f, 1) });
        board.transform.localPosition = new Vector3(0, 0, 0.32f);
        // The panel takes no pointer (the picker is modal): a line just out of the list's window stays where the keyboard's
        // focus can step onto it, and the list scrolls it into view.

        var title = UiArt.Text(root.transform, "Title", UiTheme.TitleSize, TextAnchor.MiddleCenter, UiArt.Theme(UiTheme.Accent));
        title.transform.localPosition = new Vector3(0, PanelHeight / 2 - 0.75f, -0.05f);

        var list = EngineObject.Instantiate(UiTemplates.Load("UI/pfScrollList"));
        list.name = "List";
        list.transform.SetParent(root.transform, false);
        list.transform.localPosition = WindowAt;
        // the list template is 6 × 4.2: its window and frame take the picker's size
        var window = list.transform.Find("Window")!;
        window.GetComponent<BoxCollider>()!.size = new Vector3(WindowWidth, WindowHeight, 0.1f);
        UiArt.Resize(list.transform.Find("Frame")!.gameObject, UiArt.Style.Backdrop, WindowWidth + 0.3f, WindowHeight + 0.3f);
        list.transform.Find("DocFrame")!.localScale = new Vector3(WindowHeight, WindowHeight, WindowHeight);
        var view = window.GetComponent<csScrollView1>()!;

        float arrowX = WindowAt.X + WindowWidth / 2 + 0.62f;
        var dlg = root.AddComponent<T>();
        Arrow(root.transform, "Up(L1)", csDlgLineList.LineUp, dlg, new Vector3(arrowX, WindowAt.Y + WindowHeight / 2 - 0.45f, 0), "▲");
        Arrow(root.transform, "Down(R1)", csDlgLineList.LineDown, dlg, new Vector3(arrowX, WindowAt.Y - WindowHeight / 2 + 0.45f, 0), "▼");
        dlg.View = view;
        dlg.qfTitle = title;
        dlg.pfNationButton = Resources.Load<GameObject>(LineItem);
        float buttonY = -PanelHeight / 2 + 0.85f;
        var ok = csButton.Create(confirmId, "", dlg, new Vector3(-2.1f, buttonY, -0.1f), null);
        var cancel = csButton.Create(cancelId, "", dlg, new Vector3(2.1f, buttonY, -0.1f), null);
        foreach (var (b, label, text) in new[] { (ok, "OK", csText.Type.OK), (cancel, "Cancel(b)(n)", csText.Type.CANCEL) })
        {
            b.name = label;
            b.GetComponent<csButton>()!.idText = text;
            b.transform.SetParent(root.transform, false);
            b.transform.localScale = new Vector3(1.45f, 1.45f, 1.45f);
            b.transform.localRotation = Quaternion.Identity;
            b.GetComponent<csButton>()!.Rotate = false;
        }
        dlg.buttons = [ok, cancel];
        return root;
    }

    /// <summary>A small button that scrolls the picker's list a line up or down.</summary>
    static void Arrow(Transform parent, string name, int id, csDlgLineList picker, Vector3 at, string symbol)
    {
        var go = UiArt.Panel(parent, name, UiArt.Style.Face, 0.72f, 0.72f);
        go.transform.localPosition = at;
        go.AddComponent<BoxCollider>().size = new Vector3(0.72f, 0.72f, 0.1f);
        var mark = UiArt.Text(go.transform, "Mark", UiTheme.CaptionSize, TextAnchor.MiddleCenter, UiArt.Theme(UiTheme.Accent));
        mark.transform.localPosition = new Vector3(0, 0, -0.02f);
        mark.strText = symbol;
        var b = go.AddComponent<csSimpleButton>();
        b.id = id;
        b.handler = picker;
        var react = go.AddComponent<csSimpleColorLerp>();
        react.onColor = new Color(1.3f, 1.25f, 1.1f, 1);
        react.offColor = Color.white;
        b.react = react;
    }
}
