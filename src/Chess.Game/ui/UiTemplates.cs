/*
 * Builds the toolkit's templates as trees of game objects and hands their builder functions to the
 * registry under a path. Load and TryLoad first make sure the registration has happened, then ask
 * Resources for the object. Two behaviours are attached by the builders: ButtonLook picks a text
 * button's material and label colour from its csButton's state, and DialogLook lays a dialog out
 * again around its button grid. Builders and behaviours meet only through child names such as
 * "PANNEL", "Panel" and "FXFlow", so a renamed child must be renamed in its lookups as well.
 */
using System.Numerics;
using Chess.Core.Text;
using Chess.Engine;
using Chess.Game.Assets;

namespace Chess.Game.UI;

/// <summary>
/// The toolkit's object templates and sounds, built in code and registered by path on first use:
/// "UI/txtButton", "UI/imgButton", "UI/pfDialog", "UI/pfTips", "UI/pfSpotMessage", "UI/pfSimpleText",
/// "Sound/pfSpotSound", "Sound/Button", "Sound/ButtonFail" and "Sound/SpotMessage".
/// </summary>
public static class UiTemplates
{
    /// <summary>
    /// World units, shared by the collider, the face, ButtonLook's fallback size and the bottom
    /// margin in DialogLook.Fit, so a change here moves all four together.
    /// </summary>
    public const float ButtonWidth = 2.3f, ButtonHeight = 0.74f;

    /// <summary>
    /// The table holds functions, not objects, so filling it builds nothing.
    /// </summary>
    static readonly (string path, Func<GameObject> build)[] templates =
    [
        ("UI/txtButton", BuildTextButton),
        ("UI/imgButton", BuildImageButton),
        ("UI/pfTips", BuildTips),
        ("UI/pfDialog", BuildDialog),
        ("UI/pfSpotMessage", BuildSpotMessage),
        ("UI/pfSimpleText", BuildSimpleText),
        ("Sound/pfSpotSound", BuildSpotSound),
    ];

    /// <summary>Registers every template and sound of the toolkit (again after the registrations were cleared).</summary>
    public static void Register()
    {
        foreach (var (path, build) in templates) Templates.Register(path, build);
        // The sounds are registered as lambdas, which puts off their synthesis until the clip is
        // asked for.
        Resources.Register("Sound/Button", () => Sounds.Button().ToClip("Button"));
        Resources.Register("Sound/ButtonFail", () => Sounds.ButtonFail().ToClip("ButtonFail"));
        Resources.Register("Sound/SpotMessage", () => Sounds.SpotMessage().ToClip("SpotMessage"));
        UiViewTemplates.Register();
    }

    /// <summary>
    /// One path stands for the whole set: Register adds all paths together, so a missing
    /// "UI/pfDialog" is taken to mean that the registrations were cleared.
    /// </summary>
    static void EnsureRegistered()
    {
        if (!Resources.Exists("UI/pfDialog")) Register();
    }

    /// <summary>The template at a path; fails loudly when the path names nothing.</summary>
    public static GameObject Load(string path)
        => TryLoad(path) ?? throw new InvalidOperationException($"no template '{path}'");

    /// <summary>
    /// A null result means that nothing was found; Load turns it into an exception, so call this
    /// one when a missing template is acceptable.
    /// </summary>
    public static GameObject? TryLoad(string path)
    {
        EnsureRegistered();
        return Resources.Load<GameObject>(path);
    }

    /// <summary>
    /// The layer decides which cameras draw the object and which raycasts find it, since both use
    /// layer masks.
    /// </summary>
    static GameObject Root(string name, int layer = UiCameras.LayerStaticUI)
    {
        var go = new GameObject(name) { layer = layer };
        return go;
    }

    static GameObject BuildTextButton()
    {
        var root = Root("txtButton");
        var col = root.AddComponent<BoxCollider>();
        // The collider has the outline of the face, so the clickable area matches what is seen. It
        // sits on the root because csButton and ButtonLook compare raycast hits with their own
        // object's collider.
        col.size = new Vector3(ButtonWidth, ButtonHeight, 0.2f);
        var pan = UiArt.Panel(root.transform, "PANNEL", UiArt.Style.Face, ButtonWidth, ButtonHeight);
        var title = UiArt.Text(pan.transform, "strTitle", UiTheme.LabelSize);
        // Negative z is towards the viewer, which keeps the label in front of the face.
        title.transform.localPosition = new Vector3(0, 0, -0.03f);
        root.AddComponent<csButton>();
        root.AddComponent<ButtonLook>();
        return root;
    }

    static GameObject BuildImageButton()
    {
        var root = Root("imgButton");
        var col = root.AddComponent<BoxCollider>();
        col.size = new Vector3(1, 1, 0.3f);
        // There is no "PANNEL" child here, so csButton.Start takes its other branch and looks for
        // "strText".
        var cube = new GameObject("cube") { layer = root.layer };
        cube.transform.SetParent(root.transform, false);
        cube.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.Cube(0.9f, 0.9f, 0.18f);
        cube.AddComponent<MeshRenderer>().sharedMaterial = new Material(Shader.Standard) { color = UiArt.Theme(UiTheme.Face) };
        var label = UiArt.Text(root.transform, "strText", UiTheme.CaptionSize);
        label.transform.localPosition = new Vector3(0, -0.68f, -0.05f);
        var b = root.AddComponent<csButton>();
        // Only the cube is scaled by a press, so the caption keeps its size. With ZShift off the
        // press enlarges the cube by 1.165, from 0.9 to about 1.05 units, and with Rotate off it
        // stays still.
        b.iconResizable = cube.transform;
        b.ZShift = false;
        b.Rotate = false;
        return root;
    }

    static GameObject BuildTips()
    {
        var root = Root("pfTips");
        UiArt.Panel(root.transform, "Panel", UiArt.Style.Tips, 6.6f, 0.9f);
        var dot = UiArt.Quad(root.transform, "Mark", 0.14f, 0.14f, UiArt.Flat(UiArt.Theme(UiTheme.Accent)));
        dot.transform.localPosition = new Vector3(-3.0f, 0, -0.02f);
        dot.transform.localRotation = Quaternion.Euler(0, 0, 45);
        var text = UiArt.Text(root.transform, "Text", UiTheme.CaptionSize, TextAnchor.MiddleLeft, UiArt.Theme(UiTheme.TextDim));
        text.transform.localPosition = new Vector3(-2.75f, 0, -0.03f);
        // The limits are in the text's own units, hence the division by fontScale. Starting at x
        // -2.75, a width of 5.8 ends at 3.05, inside the panel's right edge at 3.3.
        text.maxWidth = 5.8f / csQfText.fontScale;
        text.maxHeight = 0.8f / csQfText.fontScale;
        var roll = root.AddComponent<csSimpleRollingText>();
        roll.idRoll = csText.Type.TIPS_OF_DAY;
        roll.qfText = text;
        return root;
    }

    static GameObject BuildDialog()
    {
        var root = Root("pfDialog");
        var panel = UiArt.Panel(root.transform, "Panel", UiArt.Style.Panel, 6.8f, 4.4f);
        panel.transform.localPosition = new Vector3(0.05f, 0, 0.1f);
        // An invisible quad that bounds the message text. DialogLook.Fit divides by its 6 by 1.2
        // size to get a scale, so those numbers must change together.
        var box = UiArt.Quad(root.transform, "MessageBox", 6f, 1.2f, UiArt.Flat(Color.clear));
        box.transform.localPosition = new Vector3(0, 1, 0);
        var msg = UiArt.Text(root.transform, "Message", UiTheme.BodySize);
        msg.tLimitBox = box.transform;
        msg.fLimitRatio = 0.95f;
        msg.fLimitRatioY = 1;
        var dlg = root.AddComponent<csDialog>();
        dlg.dlgMessage = msg.gameObject;
        // Loads another template while this one is being built, so "UI/pfTips" must be registered
        // by then or Load throws.
        dlg.pfTips = Load("UI/pfTips");
        dlg.tFXFlow = Spinner(root.transform, "FXFlow", UiArt.Theme(UiTheme.Accent), -120).transform;
        dlg.tFXStandBy = Spinner(root.transform, "FXStandBy", UiArt.Theme(UiTheme.TextDim), 45).transform;
        dlg.countText = UiArt.Text(root.transform, "Count", UiTheme.LabelSize, TextAnchor.MiddleRight, UiArt.Theme(UiTheme.Accent));
        root.AddComponent<DialogLook>();
        return root;
    }

    /// <summary>A ring of dots that turns: the sign that a count is running.</summary>
    static GameObject Spinner(Transform parent, string name, Color color, float speed)
    {
        var go = new GameObject(name) { layer = parent.gameObject.layer };
        go.transform.SetParent(parent, false);
        for (int i = 0; i < 8; i++)
        {
            // Eight dots, 45 degrees apart, on a circle of radius 0.17.
            float a = i * MathF.PI / 4;
            // Opacity climbs from 0.25 at dot 0 to 1 at dot 7, and the size from 0.07 to 0.112,
            // which gives the ring a tail. The alpha of the given colour is not used.
            var c = new Color(color.r, color.g, color.b, 0.25f + 0.75f * i / 7f);
            var dot = UiArt.Quad(go.transform, "dot" + i, 0.07f + 0.006f * i, 0.07f + 0.006f * i, UiArt.Flat(c));
            dot.transform.localPosition = new Vector3(0.17f * MathF.Cos(a), 0.17f * MathF.Sin(a), 0);
        }
        var rot = go.AddComponent<csSimpleRotate>();
        rot.rotationSpeedX = 0;
        rot.rotationSpeedZ = speed;
        // Starts hidden; whoever holds the reference has to activate it.
        go.SetActive(false);
        return go;
    }

    static GameObject BuildSpotMessage()
    {
        // The overlay layer is the one this banner's own camera draws, and its children must be on
        // it to be seen.
        var root = Root("pfSpotMessage", UiCameras.LayerOverlay);
        var panel = UiArt.Panel(root.transform, "Panel", UiArt.Style.Banner, csSpotMessage.Width, csSpotMessage.LineBannerHeight, shadow: false);
        panel.transform.localPosition = new Vector3(0, 0, 0.02f);
        var stripe = UiArt.Quad(root.transform, "Stripe", 0.03f, BannerStripeHeight, UiArt.Flat(UiArt.Theme(UiTheme.Accent)));
        stripe.transform.localPosition = new Vector3(-1.12f, 0, 0);
        var text = UiArt.Text(root.transform, "Text", BannerTextSize);
        text.transform.localPosition = new Vector3(0.02f, 0, -0.02f);
        var source = root.AddComponent<AudioSource>();
        // Goes straight to Resources without EnsureRegistered, so it counts on Register having
        // added the sounds.
        source.clip = Resources.Load<AudioClip>("Sound/SpotMessage");
        var spot = root.AddComponent<csSpotMessage>();
        spot.mMsg = text;
        var camGo = new GameObject("Camera:Spot") { layer = root.layer };
        camGo.transform.SetParent(root.transform, false);
        var cam = camGo.AddComponent<Camera>();
        cam.orthographic = true;
        cam.orthographicSize = SpotCameraSize;
        // Clearing only depth keeps the picture of the cameras drawn earlier, and the high depth
        // value puts the banner on top of them.
        cam.clearFlags = CameraClearFlags.Depth;
        cam.depth = 50;
        cam.cullingMask = 1 << UiCameras.LayerOverlay;
        cam.nearClipPlane = 0.1f;
        cam.farClipPlane = 40;
        return root;
    }

    /// <summary>Height of the accent stripe at a one-line banner's left end.</summary>
    public const float BannerStripeHeight = 0.09f;

    /// <summary>Banner text size: banners are seen by their own close camera.</summary>
    public const float BannerTextSize = 36;

    /// <summary>Half the height the banner camera sees, and where it looks from: the first banner sits near the top.</summary>
    public const float SpotCameraSize = 1.2f;
    /// <summary>
    /// y is 0.2 - 1.2 + 0.15 = -0.85, so the camera sees y from -2.05 to 0.35 and a banner at y 0
    /// lies 0.35 below the top edge.
    /// </summary>
    public static readonly Vector3 SpotCameraPosition = new(100, 0.2f - SpotCameraSize + 0.15f, -10);

    static GameObject BuildSimpleText()
    {
        var root = Root("pfSimpleText");
        var mesh = root.AddComponent<TextMesh>();
        mesh.characterSize = csQfText.fontScale * 100;
        mesh.color = UiArt.Theme(UiTheme.Text);
        var qf = root.AddComponent<csQfText>();
        // The text component draws through this mesh, and csSimpleText in turn through the text
        // component.
        qf.sft = mesh;
        qf.fontSize = UiTheme.BodySize;
        root.AddComponent<csSimpleText>().txt = qf;
        return root;
    }

    static GameObject BuildSpotSound()
    {
        var root = Root("pfSpotSound");
        // The source is left without a clip, so one must be assigned before it can be heard.
        root.AddComponent<AudioSource>();
        root.AddComponent<csSimpleSpotSound>();
        return root;
    }
}

/// <summary>
/// The look of a text button: the face lightens under the pointer, turns to the accent while pressed and dims while
/// locked. An <see cref="accent"/> button (the one main action of a screen) wears the accent with dark text and
/// turns to the plain face while pressed.
/// </summary>
public class ButtonLook : ScriptBehaviour
{
    /// <summary>
    /// Set this before Start, which builds the materials from it; a later change would affect only
    /// the label colour.
    /// </summary>
    public bool accent;
    csButton? button;
    MeshRenderer? face;
    Material? normal, pressed, locked, hover;
    /// <summary>
    /// No real state is -1, so the first LateUpdate applies a look. The states are 0 normal, 1
    /// pressed, 2 locked and 3 hovered.
    /// </summary>
    int state = -1;

    // the face's own size: a button whose face was resized keeps its corners in every state
    Vector2 size = new(UiTemplates.ButtonWidth, UiTemplates.ButtonHeight);

    /// <summary>
    /// Draws the texture for the current size, so size must be settled before the first call.
    /// </summary>
    Material Face(UiArt.Style style, Color tint)
        => new(Shader.Unlit) { mainTexture = UiArt.PanelTexture(style, size.X, size.Y), color = tint, renderQueue = UiArt.Queue };

    protected override void Start()
    {
        button = GetComponent<csButton>();
        face = transform.Find("PANNEL")?.GetComponent<MeshRenderer>();
        // Without a face, normal stays null and LateUpdate does nothing.
        if (face?.sharedMaterial == null) return;
        if (face.GetComponent<MeshFilter>()?.sharedMesh is { } mesh) size = new Vector2(mesh.bounds.size.X, mesh.bounds.size.Y);
        normal = accent ? Face(UiArt.Style.Accent, Color.white) : face.sharedMaterial;
        pressed = accent ? Face(UiArt.Style.Face, Color.white) : Face(UiArt.Style.Accent, Color.white);
        // A copy of normal with a grey, slightly transparent tint, so it must come after normal is
        // chosen.
        locked = new Material(normal) { color = new Color(0.6f, 0.6f, 0.6f, 0.8f) };
        hover = accent ? Face(UiArt.Style.Thumb, Color.white) : Face(UiArt.Style.FaceHover, Color.white);
    }

    bool Hovered()
    {
        if (button?.myCam is not { } cam || csSimpleButton.block) return false;
        var p = UiInput.Pointer().position;
        // The ray sees only the button's own layer and returns the nearest hit, so a button
        // covered by another collider on that layer does not count as hovered.
        if (!Physics.Raycast(cam.ScreenPointToRay(p), out var hit, float.PositiveInfinity, 1 << gameObject.layer)) return false;
        return hit.collider == GetComponent<Collider>();
    }

    protected override void LateUpdate()
    {
        if (button == null || face == null || normal == null) return;
        // Locked wins over pressed, and pressed over hovered; the raycast runs only when the first
        // two are false.
        int s = button.bLocked ? 2 : button.bPushed ? 1 : Hovered() ? 3 : 0;
        if (s == state) return;
        state = s;
        face.sharedMaterial = s switch { 1 => pressed, 2 => locked, 3 => hover, _ => normal };
        var label = button.text?.GetComponent<csQfText>();
        // Dark text goes with the accent face: an accent button shows it when normal or hovered, a
        // plain one only when pressed. A locked button of either kind gets the dim colour.
        bool onAccent = accent ? s is 0 or 3 : s == 1;
        label?.SetColor(UiArt.Theme(onAccent ? UiTheme.TextOnAccent : s == 2 ? UiTheme.TextDim : UiTheme.Text));
    }
}

/// <summary>Sizes a message dialog's panel and message box to its button grid.</summary>
public class DialogLook : ScriptBehaviour
{
    /// <summary>
    /// Everything is computed from the grid and not from present sizes, so repeated calls do not
    /// add up. Children that are not found are skipped.
    /// </summary>
    public void Fit(DialogGrid grid, int nButtons)
    {
        int columns = Math.Max(1, grid.Columns);
        float width = MathF.Max(6.4f, columns * DialogGrid.CellWidth + 0.7f);
        float msgY = grid.MessagePosition.Y;
        // With buttons, the edge lies 0.37 (half a button) plus 0.35 below the centre of the last
        // row. Without them it is 1.1 below the message, which makes the panel 0.95 + 1.1 = 2.05
        // high.
        float bottom = nButtons > 0 ? grid.Y0 - (grid.Rows - 1) * DialogGrid.CellHeight - UiTemplates.ButtonHeight / 2 - 0.35f : msgY - 1.1f;
        float top = msgY + 0.95f;
        var panel = transform.Find("Panel");
        if (panel != null)
        {
            UiArt.Resize(panel.gameObject, UiArt.Style.Panel, width, top - bottom);
            panel.localPosition = new Vector3(0.05f, (top + bottom) / 2, 0.1f);
        }
        var box = transform.Find("MessageBox");
        if (box != null)
        {
            box.localPosition = new Vector3(0, msgY, 0);
            // Turns the wanted size into a scale of the 6 by 1.2 quad: at the least width, 6.4,
            // the box becomes 5.6 wide and 1.5 high.
            box.localScale = new Vector3((width - 0.8f) / 6f, 1.5f / 1.2f, 1);
        }
        var flow = transform.Find("FXFlow");
        var standBy = transform.Find("FXStandBy");
        // The top right corner, 0.42 in from both edges; 0.05 is the panel's own x offset. At
        // width 6.4, x is 2.83.
        var corner = new Vector3(0.05f + width / 2 - 0.42f, top - 0.42f, -0.05f);
        if (flow != null) flow.localPosition = corner;
        if (standBy != null) standBy.localPosition = corner;
        // the seconds left stand just left of the spinner
        if (transform.Find("Count") is { } count) count.localPosition = corner - new Vector3(0.32f, 0, 0);
    }
}
