/*
 * Builds two screens out of code: each public method makes a root object carrying the dialog,
 * creates its texts, buttons and line template, and stores them in the dialog's fields. The shell
 * and its stage are prepared first, and most places are given in 800 × 480 design points that
 * ScreenArt turns into world units. Headings and lines use the same local column positions under
 * the same scale, so a column moved in a heading array must also move in the matching template.
 * Templates stay inactive, and the dialogs get them to make their lines from.
 */
using System.Numerics;
using Chess.Core.Text;
using Chess.Engine;
using Chess.Game.Shell;
using Chess.Game.UI;

namespace Chess.Game.Screens;

/// <summary>
/// The rankings scene (6) and the record-list scene (7), built in code on the shell's stage: their dialogs, the
/// line templates, the column headings, the buttons and the player panel.
/// </summary>
public static class RecordScenes
{
    /// <summary>
    /// Local units, before the line is scaled to the window. The column positions in RankerTemplate
    /// are laid out for this width, from -6.5 to 6.5.
    /// </summary>
    public const float RankerWidth = 13f, RankerHeight = 0.8f;
    const float ListScale = 2.3f;

    public static csDlgRanking BuildRankings()
    {
        ShellScenes.EnsureShell();
        ShellStage.Stage();
        var root = new GameObject("_UI") { layer = UiCameras.LayerStaticUI };
        var dlg = root.AddComponent<csDlgRanking>();
        var t = root.transform;
        Back(t, dlg);
        dlg.sf3Title = ScreenArt.Text(t, "sf3Title", UiTheme.TitleSize, ScreenArt.Design(400, 40), TextAnchor.MiddleCenter, UiTheme.Accent);
        dlg.tSeason = ScreenArt.Text(t, "tSeason", UiTheme.LabelSize, ScreenArt.Design(780, 26), TextAnchor.MiddleRight);
        dlg.sfSeasonInfo = ScreenArt.Text(t, "sfSeasonInfo", UiTheme.CaptionSize, ScreenArt.Design(780, 50), TextAnchor.MiddleRight, UiTheme.TextDim);

        // The list is placed in world space and is not made a child of the root, so moving or
        // hiding the root leaves it alone. Design point (400, 258) becomes (0, -0.525).
        var list = EngineObject.Instantiate(UiTemplates.Load("UI/pfScrollList"), ScreenArt.Design(400, 258, 0), Quaternion.Identity);
        list.name = "View";
        list.transform.localScale = new Vector3(ListScale, ListScale, ListScale);
        dlg.View = list.GetComponentInChildren<csScrollView1>();
        // the document's left edge on the window's
        dlg.View!.offsetView = new Vector2(0.9f, 0);
        // lines as wide as the window
        float windowWidth = 6f * ListScale, lineScale = windowWidth / RankerWidth, lineX = 0;

        // The holder takes the lines' scale, 6 × 2.3 / 13, about 1.06, so the heading positions
        // below can be written in the line's own units.
        var heading = new GameObject("tTabs") { layer = UiCameras.LayerStaticUI };
        heading.transform.SetParent(t, false);
        heading.transform.localPosition = new Vector3(lineX, ScreenArt.Design(0, 84).Y, 0);
        heading.transform.localScale = new Vector3(lineScale, lineScale, 1);
        // The last five match the points, victory, record, name and flag positions in
        // RankerTemplate. The first, -6.0, lies between the rank at -6.25 and tLSR at -5.4,
        // serving both.
        float[] columns = [-6.0f, -3.9f, -2.4f, -0.8f, 0.9f, 5.6f];
        // Column 4 is the name, whose text starts at its position instead of being centred on it,
        // so its heading is left-aligned too.
        dlg.tTabs = columns.Select((x, i) => ScreenArt.Text(heading.transform, "tab" + i, UiTheme.CaptionSize, new Vector3(x, 0, 0),
            i == 4 ? TextAnchor.MiddleLeft : TextAnchor.MiddleCenter, UiTheme.TextDim)).ToArray<csQfText?>();

        // Lines in the scroll list need the scroll item layer, while the player's own line below
        // stands outside the list and is made on the static layer.
        dlg.pfRanker = RankerTemplate(UiCameras.LayerScrollItem);
        dlg.pfRanker.transform.SetParent(t, false);
        var mine = EngineObject.Instantiate(RankerTemplate(UiCameras.LayerStaticUI));
        mine.name = "my";
        // The copy is as inactive as its template, so it must be switched on here.
        mine.SetActive(true);
        mine.transform.SetParent(t, false);
        mine.transform.localPosition = new Vector3(lineX, ScreenArt.Design(0, 452).Y, -0.1f);
        mine.transform.localScale = new Vector3(lineScale, lineScale, 1);
        dlg.my = mine.GetComponent<csRanker>();
        dlg.my!.owner = dlg;
        return dlg;
    }

    /// <summary>The template of a ladder line (inactive), on the layer it is drawn in.</summary>
    static GameObject RankerTemplate(int layer)
    {
        var go = new GameObject("pfRanker") { layer = layer };
        go.AddComponent<BoxCollider>().size = new Vector3(RankerWidth, RankerHeight, 0.1f);
        var line = go.AddComponent<csRanker>();
        // The panel is 0.736 high in a line of 0.8, leaving a thin gap between neighbouring lines,
        // while the collider covers the full height.
        var b = UiArt.Panel(go.transform, "tBase", UiArt.Style.Line, RankerWidth, RankerHeight * 0.92f, shadow: false, layer: layer);
        b.transform.localPosition = new Vector3(0, 0, 0.05f);
        line.tBase = b.GetComponent<MeshRenderer>();
        // The panel's ordinary material is kept so that the line can return to it after matFocus,
        // which has the hover look at the same size.
        line.matUnFocus = line.tBase!.sharedMaterial;
        line.matFocus = new Material(Shader.Unlit) { mainTexture = UiArt.PanelTexture(UiArt.Style.FaceHover, RankerWidth, RankerHeight * 0.92f), color = Color.white, renderQueue = UiArt.Queue };
        line.tRank = ScreenArt.Text(go.transform, "tRank", UiTheme.LabelSize, new Vector3(-6.25f, 0, 0), TextAnchor.MiddleCenter, UiTheme.Accent);
        line.tLSR = ScreenArt.Text(go.transform, "tLSR", UiTheme.CaptionSize, new Vector3(-5.4f, 0, 0), TextAnchor.MiddleCenter, UiTheme.TextDim);
        line.tRP = ScreenArt.Text(go.transform, "tRP", UiTheme.LabelSize, new Vector3(-3.9f, 0, 0), TextAnchor.MiddleCenter);
        line.tVictory = ScreenArt.Text(go.transform, "tVictory", UiTheme.LabelSize, new Vector3(-2.4f, 0, 0), TextAnchor.MiddleCenter);
        line.tRecord = ScreenArt.Text(go.transform, "tRecord", UiTheme.LabelSize, new Vector3(-0.8f, 0, 0), TextAnchor.MiddleCenter);
        line.tName = ScreenArt.Text(go.transform, "tName", UiTheme.LabelSize, new Vector3(0.9f, 0, 0));
        // The limit is divided by fontScale because maxWidth is in the text's unscaled units. A
        // name starting at 0.9 ends by 4.8, short of the flag centred at 5.6.
        line.tName.maxWidth = 3.9f / csQfText.fontScale;
        line.tLoc = ScreenArt.FlagHolder(go.transform, new Vector3(5.6f, 0, -0.01f), 0.5f);
        // ScreenArt's texts and flag take no layer argument, so the children are moved to the
        // line's layer here, after the last one has been added.
        foreach (Transform child in go.transform) SetLayer(child, layer);
        go.SetActive(false);
        return go;
    }

    public static csDlgRecordList BuildRecords()
    {
        ShellScenes.EnsureShell();
        ShellStage.Stage();
        var root = new GameObject("_UI") { layer = UiCameras.LayerStaticUI };
        var dlg = root.AddComponent<csDlgRecordList>();
        var t = root.transform;
        dlg.btnBack = Back(t, dlg);
        dlg.sf3Title = ScreenArt.Text(t, "sf3Title", UiTheme.LabelSize, ScreenArt.Design(400, 36), TextAnchor.MiddleCenter, UiTheme.Accent);
        var titles = csText.get(csText.Type.RL_TITLE).Split('/');
        // The three buttons take consecutive ids from ButtonMine, at x 555, 655 and 755. A title
        // text with fewer than three items leaves a button blank instead of failing.
        for (int i = 0; i < 3; i++)
            ScreenArt.Button(t, csDlgRecordList.ButtonMine + i, i < titles.Length ? titles[i] : "", dlg, 555 + i * 100, 30, 1.05f);

        // No Board is set, so the panel's Start and Update write nothing; its contents change only
        // through calls such as Set.
        var panel = PlayerSidePanel.Create("infoPlayer", t);
        panel.transform.localPosition = ScreenArt.Design(135, 150, 0);
        panel.transform.localScale = new Vector3(1.2f, 1.2f, 1);
        dlg.infoPlayer = panel;
        dlg.btnYourForum = ScreenArt.Button(t, csDlgRecordList.ButtonYourForum, csLocale.curLoc == 0 ? "게시판" : "Forum", dlg, 135, 230);

        // A line is 15.2 world units wide around x = 3.94, so it begins near -3.66, clear of the
        // player panel, whose right edge is near -4.37.
        float lineScale = 15.2f / csRecord.Width, lineX = ScreenArt.Design(535, 0).X;
        var heading = new GameObject("tTabs") { layer = UiCameras.LayerStaticUI };
        heading.transform.SetParent(t, false);
        heading.transform.localPosition = new Vector3(lineX, ScreenArt.Design(0, 82).Y, 0);
        heading.transform.localScale = new Vector3(lineScale, lineScale, 1);
        // The same six positions as the texts and the flag in RecordTemplate.
        float[] columns = [-6.3f, -4.1f, -1.9f, 0.9f, 2.4f, 6.9f];
        dlg.tTabs = columns.Select((x, i) => ScreenArt.Text(heading.transform, "tab" + i, UiTheme.CaptionSize, new Vector3(x, 0, 0),
            i == 4 ? TextAnchor.MiddleLeft : TextAnchor.MiddleCenter, UiTheme.TextDim)).ToArray<csQfText?>();

        // Record lines under this holder share the heading's x and scale, which keeps the columns
        // aligned. The template hangs under the root instead, so the holder starts empty.
        var content = new GameObject("Content") { layer = UiCameras.LayerStaticUI };
        content.transform.SetParent(t, false);
        content.transform.localPosition = new Vector3(lineX, ScreenArt.Design(0, 106).Y, 0);
        content.transform.localScale = new Vector3(lineScale, lineScale, 1);
        dlg.content = content.transform;
        dlg.pfRecord = RecordTemplate();
        dlg.pfRecord.transform.SetParent(t, false);

        var labels = csText.get(csText.Type.RL_BUTTONS).Split('/');
        // The order must follow the items of RL_BUTTONS, since labels are matched by index. At x
        // 395, 535 and 675 the buttons are centred under the lines.
        int[] ids = [csDlgRecordList.ButtonPrev, csDlgRecordList.ButtonNext, csDlgRecordList.ButtonSelect];
        dlg.tButtons = ids.Select((id, i) => (csButton?)ScreenArt.Button(t, id, i < labels.Length ? labels[i] : "", dlg, 395 + i * 140, 452)).ToArray();
        return dlg;
    }

    /// <summary>The template of a record line (inactive).</summary>
    static GameObject RecordTemplate()
    {
        var go = new GameObject("pfRecord") { layer = UiCameras.LayerStaticUI };
        go.AddComponent<BoxCollider>().size = new Vector3(csRecord.Width, csRecord.Height, 0.1f);
        var line = go.AddComponent<csRecord>();
        var b = UiArt.Panel(go.transform, "tBase", UiArt.Style.Line, csRecord.Width, csRecord.Height * 0.92f, shadow: false);
        b.transform.localPosition = new Vector3(0, 0, 0.05f);
        line.tBase = b.GetComponent<MeshRenderer>();
        line.matUnFocus = line.tBase!.sharedMaterial;
        line.matFocus = new Material(Shader.Unlit) { mainTexture = UiArt.PanelTexture(UiArt.Style.FaceHover, csRecord.Width, csRecord.Height * 0.92f), color = Color.white, renderQueue = UiArt.Queue };
        line.tDate = ScreenArt.Text(go.transform, "tDate", UiTheme.CaptionSize, new Vector3(-6.3f, 0, 0), TextAnchor.MiddleCenter, UiTheme.TextDim);
        line.tSide = ScreenArt.Text(go.transform, "tSide", UiTheme.CaptionSize, new Vector3(-4.1f, 0, 0), TextAnchor.MiddleCenter);
        line.tResult = ScreenArt.Text(go.transform, "tResult", UiTheme.CaptionSize * 0.85f, new Vector3(-1.9f, 0, 0), TextAnchor.MiddleCenter, UiTheme.Accent);
        line.tVSResult = ScreenArt.Text(go.transform, "tVSResult", UiTheme.CaptionSize, new Vector3(0.9f, 0, 0), TextAnchor.MiddleCenter);
        line.tName = ScreenArt.Text(go.transform, "tName", UiTheme.CaptionSize, new Vector3(2.4f, 0, 0));
        // A name starting at 2.4 may reach 6.0, short of the flag centred at 6.9.
        line.tName.maxWidth = 3.6f / csQfText.fontScale;
        line.tLoc = ScreenArt.FlagHolder(go.transform, new Vector3(6.9f, 0, -0.01f), 0.4f);
        go.SetActive(false);
        return go;
    }

    /// <summary>The way back (999), marked with a cube when it leads to the rankings and a sphere when to the main menu.</summary>
    static csButton Back(Transform parent, csMobileHelper handler)
    {
        var back = ScreenArt.Button(parent, 999, csText.get(csText.Type.DLG_EXIT), handler, 75, 30, 1.05f);
        back.name = "toMainMenu(menu)(b)";
        // Both marks are flat squares of one size at the same spot: the cube in the accent colour,
        // the sphere dimmed and turned 45 degrees into a diamond.
        var cube = UiArt.Quad(back.transform, "cube", 0.16f, 0.16f, UiArt.Flat(UiArt.Theme(UiTheme.Accent)));
        cube.transform.localPosition = new Vector3(-0.95f, 0, -0.05f);
        var sphere = UiArt.Quad(back.transform, "sphere", 0.16f, 0.16f, UiArt.Flat(UiArt.Theme(UiTheme.TextDim)));
        sphere.transform.localPosition = new Vector3(-0.95f, 0, -0.05f);
        sphere.transform.localRotation = Quaternion.Euler(0, 0, 45);
        return back;
    }

    /// <summary>
    /// Sets the object and its whole subtree, calling itself for each child.
    /// </summary>
    static void SetLayer(Transform t, int layer)
    {
        t.gameObject.layer = layer;
        foreach (Transform c in t) SetLayer(c, layer);
    }
}
