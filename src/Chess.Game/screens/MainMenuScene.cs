using System.Numerics;
using Chess.Core.Text;
using Chess.Engine;
using Chess.Game.Assets;
using Chess.Game.Globe;
using Chess.Game.Match;
using Chess.Game.Nav;
using Chess.Game.Net;
using Chess.Game.Shell;
using Chess.Game.UI;

namespace Chess.Game.Screens;

/// <summary>
/// The main-menu scene, built in code: the globe scene ("_Scene" with "Earth"), and over it the interface "_UI" with
/// its camera and its clearing clip, carrying <see cref="csMainMenu"/> and its parts: the button column, the panel
/// column (the user's panel, the champions, the small buttons) and, above and below the globe in the space between, the
/// season, the sign-in choices and the status line.
/// </summary>
public static class MainMenuScene
{
    public const string InterfaceName = "_UI", CameraName = "Main Camera";
    /// <summary>How far the interface camera slides to clear the interface.</summary>
    public const float ClearDistance = 34;
    public const float ButtonScale = 1.45f, StartScale = 1.6f, SmallScale = 1.25f;
    /// <summary>The width of the sign-in choices' card: the widest part of the space below the globe.</summary>
    public const float SignInCardWidth = 9;

    static readonly Color Gold = new(0.88f, 0.69f, 0.31f, 1), Silver = new(0.76f, 0.79f, 0.84f, 1), Bronze = new(0.78f, 0.52f, 0.33f, 1);

    public static csMainMenu Build()
    {
        ShellScenes.EnsureShell();
        UiTemplates.Register();
        // the globe first: its sun is the scene's one light
        var globe = GlobeScene.Build();

        var ui = new GameObject(InterfaceName) { layer = UiCameras.LayerStaticUI };
        var camGo = new GameObject(CameraName) { tag = "MainCamera", layer = UiCameras.LayerStaticUI };
        camGo.transform.SetParent(ui.transform, false);
        camGo.transform.localPosition = new Vector3(0, 0, -20);
        var cam = camGo.AddComponent<Camera>();
        cam.orthographic = true;
        cam.orthographicSize = MenuLayout.ViewHalfHeight;
        cam.clearFlags = CameraClearFlags.Depth;
        // the globe's layer and the sky's are the scene cameras'; scroll items and banners have cameras of their own
        cam.cullingMask = ~((1 << UiCameras.LayerScene) | (1 << GlobeScene.SkyLayer) | (1 << UiCameras.LayerScrollItem) | (1 << UiCameras.LayerOverlay));
        cam.nearClipPlane = 0.1f;
        cam.farClipPlane = 100;
        ui.AddComponent<Animation>().AddClip(GlobeScene.MainClearClip(CameraName, ClearDistance), GlobeScene.MainClear);

        var menu = ui.AddComponent<csMainMenu>();
        menu.layout = new MenuLayout
        {
            ui = cam,
            scene = globe.View,
            leftTop = Group(ui.transform, "Buttons"),
            leftFoot = Group(ui.transform, "ButtonsFoot"),
            rightTop = Group(ui.transform, "Panels"),
            rightFoot = Group(ui.transform, "PanelsFoot"),
            middle = Group(ui.transform, "Middle"),
            clearDistance = ClearDistance,
        };
        // placed for this screen before the first frame draws, so that the labels are fitted where they stand
        menu.layout.Apply();

        BuildButtonColumn(menu, menu.layout.leftTop!, menu.layout.leftFoot!);
        BuildPanelColumn(menu, menu.layout.rightTop!, menu.layout.rightFoot!);
        BuildMiddle(menu, menu.layout.middle!);
        return menu;
    }

    static Transform Group(Transform parent, string name)
    {
        var go = new GameObject(name) { layer = parent.gameObject.layer };
        go.transform.SetParent(parent, false);
        return go.transform;
    }

    static string MenuText(int item) => csText.get(csText.Type.MENU_BUTTONS).Split('/') is var items && item < items.Length ? items[item] : "";

    // The columns' blocks are laid out from their edge: y runs down from a top block's origin and up from a foot block's.

    static void BuildButtonColumn(csMainMenu menu, Transform left, Transform foot)
    {
        ShellStage.Brand(left, new Vector3(0, -0.6f, 0), 1.3f);

        var start = Button(menu, left, csMainMenu.ButtonIDs.Start, csText.get(csText.Type.GAME_START), new Vector3(0, -3.1f, 0), StartScale, accent: true);
        var badge = UiArt.Quad(start.transform, "Invitation", 0.42f, 0.42f,
            new Material(Shader.Unlit) { name = "badge", mainTexture = MenuPictures.Badge(), color = Color.white, renderQueue = UiArt.Queue });
        badge.transform.localPosition = new Vector3(UiTemplates.ButtonWidth / 2 - 0.06f, UiTemplates.ButtonHeight / 2 - 0.04f, -0.08f);
        menu.mtInvitation = Text(badge.transform, "Count", UiTheme.CaptionSize * 0.8f, TextAnchor.MiddleCenter, UiTheme.Text, new Vector3(0, 0.01f, -0.01f));
        menu.smInvitation = badge.AddComponent<csSimpleMotion>();
        menu.smInvitation.motion = csSimpleMotion.Motion.Pump;
        badge.SetActive(false);

        (csMainMenu.ButtonIDs id, string label)[] entries =
        [
            (csMainMenu.ButtonIDs.Offline_2Play, csText.get(csText.Type.OFFLINE_2PLAYER)),
            (csMainMenu.ButtonIDs.Computer, ComputerTexts.Title),
            (csMainMenu.ButtonIDs.Ranking, MenuText(4)),
            (csMainMenu.ButtonIDs.RecordList, MenuText(5)),
            (csMainMenu.ButtonIDs.Achieve, MenuText(0)),
            (csMainMenu.ButtonIDs.Option, csText.get(csText.Type.GAME_CONFIG)),
        ];
        float y = -4.6f;
        foreach (var (id, label) in entries)
        {
            Button(menu, left, id, label, new Vector3(0, y, 0), ButtonScale, accent: false);
            y -= 1.32f;
        }
        // the first focus of the keys and the pad: the search when there is a server to search on, else the match on this screen
        bool offline = csGame.Servers.Local.Length == 0 && csGame.Servers.Remote.Length == 0;
        menu.buttons[offline ? csMainMenu.ButtonIDs.Offline_2Play : csMainMenu.ButtonIDs.Start].name += csInputHelper.FirstFocus;
        // B leaves the game as the back key does, and the focus still reaches it
        Button(menu, foot, csMainMenu.ButtonIDs.Quit, MenuText(6), new Vector3(0, 0.5f, 0), SmallScale, accent: false).name += "(b)(n)";
    }

    static void BuildPanelColumn(csMainMenu menu, Transform right, Transform foot)
    {
        var mine = new GameObject("Mine") { layer = right.gameObject.layer };
        mine.transform.SetParent(right, false);
        mine.transform.localPosition = new Vector3(0, -csPlayerBoard.Height / 2, 0);
        menu.myInfo = csPlayerBoard.Build(mine.transform, out menu.mtRound!);

        string[] titles = [csText.get(csText.Type.CHAMP_1), csText.get(csText.Type.CHAMP_2), csText.get(csText.Type.CHAMP_3)];
        Color[] medals = [Gold, Silver, Bronze];
        float y = -csPlayerBoard.Height - 0.3f - csSideInfo.Height / 2;
        for (int i = 0; i < 3; i++)
        {
            var card = csSideInfo.BuildCard(right, "Champion" + (i + 1), (int)csMainMenu.ButtonIDs.Champ1 + i, menu, titles[i], medals[i]);
            card.transform.localPosition = new Vector3(0, y, 0);
            card.gameObject.SetActive(false);
            menu.Champions[i] = card;
            y -= csSideInfo.Height + 0.16f;
        }

        // the small buttons: two to a row, at the column's foot
        float half = csSideInfo.Width / 4 + 0.04f, rowY = 0.5f + 2 * 1.12f;
        var forum = Button(menu, foot, csMainMenu.ButtonIDs.Forum, MenuText(2), new Vector3(-half, rowY, 0), SmallScale, accent: false);
        menu.smForum = forum.AddComponent<csSimpleMotion>();
        menu.smForum.motion = csSimpleMotion.Motion.SwingZ;
        var myForum = Button(menu, foot, csMainMenu.ButtonIDs.MyForum, MenuText(3), new Vector3(half, rowY, 0), SmallScale, accent: false);
        menu.myInfo.AddBadge(myForum.transform, new Vector3(UiTemplates.ButtonWidth / 2 - 0.06f, UiTemplates.ButtonHeight / 2 - 0.04f, -0.08f));
        Button(menu, foot, csMainMenu.ButtonIDs.Share, MenuText(1), new Vector3(-half, rowY - 1.12f, 0), SmallScale, accent: false);
        var language = Button(menu, foot, csMainMenu.ButtonIDs.Language, "", new Vector3(half, rowY - 1.12f, 0), SmallScale, accent: false);
        menu.TextMode = language.GetComponentInChildren<csQfText>();
        var babel = Button(menu, foot, csMainMenu.ButtonIDs.Babel, "", new Vector3(0, rowY - 2.24f, 0), SmallScale, accent: false, width: csSideInfo.Width / SmallScale);
        menu.goVolunteer = babel;
        menu.VolunteerText = babel.GetComponentInChildren<csQfText>();
    }

    static void BuildMiddle(csMainMenu menu, Transform middle)
    {
        float top = MenuLayout.ViewHalfHeight - MenuLayout.Margin, foot = -top;
        menu.SeasonInfo = Text(middle, "SeasonInfo", UiTheme.BodySize * 1.15f, TextAnchor.MiddleCenter, UiTheme.Text, new Vector3(0, top - 0.35f, 0));
        menu.SeasonDay = Text(middle, "SeasonDay", UiTheme.CaptionSize, TextAnchor.MiddleCenter, UiTheme.TextDim, new Vector3(0, top - 0.8f, 0));
        menu.csInfo = Text(middle, "Status", UiTheme.LabelSize, TextAnchor.MiddleCenter, UiTheme.TextDim, new Vector3(0, foot + 0.3f, 0));
        menu.ping = csPingIndicator.Create(middle, new Vector3(0, top - 1.5f, 0), () => csGame.net);

        var group = Group(middle, "SignIn");
        menu.signInGroup = group.gameObject;
        var card = UiArt.Panel(group, "Card", UiArt.Style.Tips, SignInCardWidth, 1.6f);
        card.transform.localPosition = new Vector3(0, foot + 1.65f, 0.5f);
        float w = (SignInCardWidth - 0.9f) / 2 / SmallScale, x = (SignInCardWidth - 0.3f) / 4 + 0.08f;
        menu.goSignIn = Button(menu, group, csMainMenu.ButtonIDs.GooglePlusSignIn, csText.get(csText.Type.LOCAL_SIGNIN), new Vector3(-x, foot + 1.65f, 0), SmallScale, accent: false, width: w);
        menu.goGuestLogIn = Button(menu, group, csMainMenu.ButtonIDs.GuestSignIn, csText.get(csText.Type.GUEST_LOGIN), new Vector3(x, foot + 1.65f, 0), SmallScale, accent: false, width: w);
        var pointer = UiArt.Quad(group, "Pointer", 0.6f, 0.45f,
            new Material(Shader.Unlit) { name = "pointer", mainTexture = MenuPictures.Pointer(), color = Gold, renderQueue = UiArt.Queue });
        pointer.transform.localPosition = new Vector3(0, foot + 2.85f, 0);
        // bouncing from the start (its rest is where it stands when it starts)
        var bounce = pointer.AddComponent<csSimpleMotion>();
        (bounce.motion, bounce.bRepeat, bounce.tInterval, bounce.bOn, bounce.v, bounce.tN) = (csSimpleMotion.Motion.Jump, true, 1.6f, true, 3, 1.6f);
        menu.goTri2Player = pointer;
    }

    /// <summary>
    /// A text button of the menu at <paramref name="at"/> under <paramref name="parent"/>: upright and still, the
    /// template's size times <paramref name="scale"/>, or as wide as <paramref name="width"/> (in template units).
    /// </summary>
    static GameObject Button(csMainMenu menu, Transform parent, csMainMenu.ButtonIDs id, string label, Vector3 at, float scale, bool accent, float width = 0)
    {
        var go = csButton.Create((int)id, label, menu, Vector3.Zero, null);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = at;
        go.transform.localRotation = Quaternion.Identity;
        go.transform.localScale = new Vector3(scale, scale, scale);
        go.name = id.ToString();
        var b = go.GetComponent<csButton>()!;
        b.Rotate = false;
        if (go.GetComponent<ButtonLook>() is { } look) look.accent = accent;
        if (go.transform.Find("PANNEL") is { } face)
        {
            if (width > 0)
            {
                UiArt.Resize(face.gameObject, UiArt.Style.Face, width, UiTemplates.ButtonHeight);
                if (go.GetComponent<BoxCollider>() is { } box) box.size = new Vector3(width, box.size.Y, box.size.Z);
            }
            // the label keeps inside its face, on two lines or smaller where it must
            if (face.Find("strTitle")?.GetComponent<csQfText>() is { } title)
            {
                title.tLimitBox = face;
                title.fLimitRatio = 0.86f;
                title.fLimitRatioY = 0.8f;
                // laid out now: a button hidden before its first frame (the sign-in choices) shows its label as it appears
                title.UpdateText(label, 0, 0);
            }
        }
        menu.buttons[id] = b;
        return go;
    }

    static csQfText Text(Transform parent, string name, float size, TextAnchor anchor, (float r, float g, float b, float a) colour, Vector3 at)
    {
        var t = UiArt.Text(parent, name, size, anchor, UiArt.Theme(colour));
        t.transform.localPosition = at;
        return t;
    }
}
