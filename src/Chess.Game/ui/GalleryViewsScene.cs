/*
 * Build assembles the page once, and components carry it from then on. It prepares the stage, then
 * adds the terms text, a document view with twelve player rows, a strip of five animated tiles
 * with a pop-up, and two corner labels. Two small behaviours below do per-frame work: GalleryLine
 * tints the row it sits on, and GalleryFader toggles the text that BuildEffects hands it. Build
 * and its helpers keep no state of their own; objects are placed by the two positions here and by
 * offsets from their parents.
 */
using System.Numerics;
using Chess.Core.Text;
using Chess.Engine;

namespace Chess.Game.UI;

/// <summary>
/// The gallery's second page (<c>--scene gallery-views</c>): the immediate-mode text view with the terms of use,
/// the document view over a list of players with its scroll bar, the small effects and the screen-edge layout. The back
/// key leaves the page.
/// </summary>
public static class GalleryViewsScene
{
    // the text view takes the design rectangle (10, 100)–(790, 380) and its buttons the bottom right:
    // the effects go above it, the document view and the pop-up below it
    public static readonly Vector3 DocumentAt = new(-8.2f, -5.5f, 0);
    /// <summary>
    /// Tiles and their frame are children of a root placed here and move with it. The pop-up has no
    /// parent and keeps its own world position.
    /// </summary>
    public static readonly Vector3 EffectsAt = new(0, 5.75f, 0);

    public static void Build()
    {
        // Registration comes before BuildDocument loads its template, and the language is set
        // before BuildEffects fetches a string through csText.
        UiTemplates.Register();
        csLocale.curLoc = 1;
        csLocale.orgLanguage = "English";
        GalleryScene.Stage();
        new GameObject("GalleryViews").AddComponent<LeaveOnBack>();

        // the terms of use through the immediate-mode GUI (it covers the upper middle of the design screen)
        var tou = new GameObject("TermsOfUse").AddComponent<csSimpleTextView>();
        // This skin is one cached instance for the whole process, so changing a style on it would
        // show wherever else it is used.
        tou.Skin = UiSkin.Default;
        tou.strPath = "TOU";

        BuildDocument();
        BuildEffects();
        Corner(csUIAlign.Horizontal.Left, csUIAlign.Vertical.Top, "top left · 12 px margin", TextAnchor.UpperLeft);
        Corner(csUIAlign.Horizontal.Right, csUIAlign.Vertical.Top, "top right", TextAnchor.UpperRight);
    }

    static void BuildDocument()
    {
        var go = EngineObject.Instantiate(UiTemplates.Load("UI/pfDocumentView"), DocumentAt, Quaternion.Identity);
        var view = go.GetComponentInChildren<csDocumentView>()!;
        go.transform.localScale = new Vector3(0.56f, 0.56f, 1);
        string[] names = ["김민준", "Alice Martin", "이서연", "Paulo Souza", "박지훈", "Hana Kobayashi", "최유진", "Omar Haddad", "정하은", "Lena Vogel", "강도윤", "Sara Lind"];
        for (int i = 0; i < names.Length; i++)
        {
            // Rows are 0.8 high and start 0.9 apart, which leaves a gap of 0.1; the twelfth sits
            // at y = -9.9. The scroll-item layer is the one UiCameras.ForButton matches with the
            // document camera.
            var line = UiArt.Panel(view.document!, "Player" + i, i % 2 == 0 ? UiArt.Style.Line : UiArt.Style.Panel, 6.6f, 0.8f, shadow: false, layer: UiCameras.LayerScrollItem);
            line.transform.localPosition = new Vector3(0, -0.9f * i, 0);
            // The collider repeats the panel's width and height, so change both together.
            line.AddComponent<BoxCollider>().size = new Vector3(6.6f, 0.8f, 0.1f);
            line.AddComponent<GalleryLine>();
            var text = UiArt.Text(line.transform, "Name", UiTheme.LabelSize, TextAnchor.MiddleLeft);
            text.gameObject.layer = UiCameras.LayerScrollItem;
            // The panel's left edge is at -3.3, so the text starts 0.3 inside it; the negative z
            // puts it in front.
            text.transform.localPosition = new Vector3(-3.0f, 0, -0.02f);
            text.strText = $"{i + 1}.  {names[i]}";
        }
    }

    static void BuildEffects()
    {
        var root = new GameObject("Effects") { layer = UiCameras.LayerStaticUI };
        root.transform.position = EffectsAt;
        UiArt.Panel(root.transform, "Frame", UiArt.Style.Backdrop, 9.4f, 2.3f, shadow: false).transform.localPosition = new Vector3(0, -0.3f, 0.3f);

        // Tile returns the inner square, so each effect moves or tints that alone while its
        // caption stays still.
        var jump = Tile(root.transform, "Jump", new Vector3(-3.4f, 0, 0), UiArt.Style.Accent);
        var m = jump.AddComponent<csSimpleMotion>();
        m.motion = csSimpleMotion.Motion.Jump;
        m.bOn = true;
        m.tInterval = 1.6f;
        var swing = Tile(root.transform, "Swing", new Vector3(-1.7f, 0, 0), UiArt.Style.Face);
        var s = swing.AddComponent<csSimpleMotion>();
        s.motion = csSimpleMotion.Motion.SwingZ;
        s.bOn = true;
        var spin = Tile(root.transform, "Rotate", new Vector3(0, 0, 0), UiArt.Style.Face);
        var r = spin.AddComponent<csSimpleRotate>();
        r.rotationSpeedX = 0;
        r.rotationSpeedZ = 60;
        var flash = Tile(root.transform, "Flash", new Vector3(1.7f, 0, 0), UiArt.Style.Face);
        var lerp = flash.AddComponent<csSimpleColorLerp>();
        lerp.onColor = new Color(1.15f, 1.1f, 0.8f, 1);
        lerp.offColor = new Color(0.55f, 0.55f, 0.6f, 1);
        lerp.tAutoFlash = 1.2f;
        var zoom = Tile(root.transform, "Magnify", new Vector3(3.4f, 0, 0), UiArt.Style.Accent);
        zoom.AddComponent<BoxCollider>().size = new Vector3(1, 1, 0.1f);
        zoom.AddComponent<csSimpleMagnify>().tAutoShrink = 2;
        var pop = UiArt.Panel(null, "Popup", UiArt.Style.Tips, 4.4f, 0.8f);
        pop.transform.position = new Vector3(-0.6f, -5.0f, -0.1f);
        var popText = UiArt.Text(pop.transform, "Text", UiTheme.CaptionSize);
        popText.transform.localPosition = new Vector3(0, 0, -0.02f);
        popText.strText = "pop-up";
        pop.AddComponent<csSimplePopup>();
        // The text hangs under the pop-up, 0.9 below its centre and so clear of the 0.8 high
        // panel, but the fader that drives it sits on the effects root.
        var fade = UiArt.Text(pop.transform, "Fade", UiTheme.CaptionSize, TextAnchor.MiddleCenter, UiArt.Theme(UiTheme.Accent));
        fade.transform.localPosition = new Vector3(0, -0.9f, -0.05f);
        fade.strText = csText.get(csText.Type.GP_MATCH_STARTING);
        root.AddComponent<GalleryFader>().qf = fade;
    }

    /// <summary>
    /// Builds a holder with a 1 × 1 panel and a caption below it, and returns the panel, not the
    /// holder. The holder must be given the parent's layer before the children are made, because
    /// UiArt copies the layer from the holder.
    /// </summary>
    static GameObject Tile(Transform parent, string name, Vector3 at, UiArt.Style style)
    {
        var holder = new GameObject(name) { layer = parent.gameObject.layer };
        holder.transform.SetParent(parent, false);
        holder.transform.localPosition = at;
        var t = UiArt.Panel(holder.transform, "Tile", style, 1f, 1f);
        t.transform.localPosition = Vector3.Zero;
        var label = UiArt.Text(holder.transform, "Label", UiTheme.CaptionSize * 0.8f, TextAnchor.MiddleCenter, UiArt.Theme(UiTheme.TextDim));
        label.transform.localPosition = new Vector3(0, -0.75f, -0.02f);
        label.strText = name;
        return t;
    }

    static void Corner(csUIAlign.Horizontal h, csUIAlign.Vertical v, string text, TextAnchor anchor)
    {
        var go = new GameObject("Corner " + text) { layer = UiCameras.LayerStaticUI };
        var panel = UiArt.Panel(go.transform, "Panel", UiArt.Style.Tips, 3.6f, 0.6f, shadow: false);
        _ = anchor;
        var label = UiArt.Text(go.transform, "Text", UiTheme.CaptionSize, TextAnchor.MiddleCenter, UiArt.Theme(UiTheme.TextDim));
        label.transform.localPosition = new Vector3(0, 0, -0.02f);
        label.strText = text;
        _ = panel;
        var a = go.AddComponent<csUIAlign>();
        a.hAlign = h;
        a.vAlign = v;
        // The sign follows the side: Left gives 12, and any other alignment gives -12, a centred
        // one included.
        a.hMargin = h == csUIAlign.Horizontal.Left ? 12 : -12;
        a.vMargin = 12;
    }
}

/// <summary>A document-view line of the gallery: lights up while focused and flashes when clicked.</summary>
public class GalleryLine : ScriptBehaviour
{
    /// <summary>
    /// Highlight strength from 0 to 1. It drains by 1 per second, so a click fades in one second
    /// and a focus in 0.4.
    /// </summary>
    float glow;

    void OnFocus() => glow = 0.4f;
    void OnClicked() => glow = 1;
    void OnDblClicked() => glow = 1;

    protected override void Update()
    {
        var r = GetComponent<MeshRenderer>();
        if (r == null) return;
        glow = Mathf.MoveTowards(glow, 0, Time.deltaTime);
        // Green and blue drop as glow rises: 1 gives (1, 0.88, 0.55) and 0 gives white.
        // UiArt.Panel makes a new material for each panel, so other rows keep their colour.
        r.material.color = new Color(1, 1 - 0.12f * glow, 1 - 0.45f * glow, 1);
    }
}

/// <summary>Fades a text out and in again, over and over.</summary>
public class GalleryFader : ScriptBehaviour
{
    public csQfText? qf;
    float t;
    bool shown = true;

    protected override void Update()
    {
        t += Time.deltaTime;
        // While qf is null the timer keeps growing, so a text assigned late is toggled on the next
        // update once 1.5 seconds have passed.
        if (t < 1.5f || qf == null) return;
        t = 0;
        // Since shown starts true, the first toggle fades the text out and the second brings it
        // back.
        shown = !shown;
        qf.DoFadeEffect(shown, 1);
    }
}
