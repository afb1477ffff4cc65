using System.Numerics;
using Chess.Engine;
using Chess.Game.UI;

namespace Chess.Game.Globe;

/// <summary>
/// The globe on its own, framed as the main menu frames it, for looking at (<c>--scene globe</c>): the globe scene,
/// an interface camera with stand-in cards where the menu's panels go and the interface's clip that clears them,
/// and keys that drive everything the menu and the shell drive. Every city marker is lit to begin with.
/// </summary>
public static class GlobeDevScene
{
    public const string InterfaceName = "_UI", InterfaceCameraName = "Main Camera";

    /// <summary>The interface camera's half height in world units: the 800 × 480 design screen is 14 units tall.</summary>
    public const float ViewHalfHeight = 7;
    /// <summary>How far the interface camera slides to clear the interface.</summary>
    public const float ClearDistance = 34;

    public static GlobeScene.Objects Build()
    {
        var globe = GlobeScene.Build();

        var ui = new GameObject(InterfaceName) { layer = UiCameras.LayerStaticUI };
        var camGo = new GameObject(InterfaceCameraName) { tag = "MainCamera", layer = UiCameras.LayerStaticUI };
        camGo.transform.SetParent(ui.transform, false);
        camGo.transform.localPosition = new Vector3(0, 0, -20);
        var cam = camGo.AddComponent<Camera>();
        cam.orthographic = true;
        cam.orthographicSize = ViewHalfHeight;
        cam.clearFlags = CameraClearFlags.Depth;
        cam.cullingMask = 1 << UiCameras.LayerStaticUI;
        cam.nearClipPlane = 0.1f;
        cam.farClipPlane = 100;
        // where the menu's player panel, champions and button row stand
        Card(ui.transform, "Player", 130, 62, 236, 100);
        Card(ui.transform, "Champions", 682, 100, 220, 176);
        Card(ui.transform, "Buttons", 400, 440, 776, 62);
        ui.AddComponent<Animation>().AddClip(GlobeScene.MainClearClip(InterfaceCameraName, ClearDistance), GlobeScene.MainClear);

        var keys = new GameObject("GlobeKeys").AddComponent<GlobeDevKeys>();
        keys.earth = globe.Earth;
        return globe;
    }

    static void Card(Transform parent, string name, float x, float y, float w, float h)
    {
        float unit = 2 * ViewHalfHeight / 480;
        var card = UiArt.Panel(parent, name, UiArt.Style.Panel, w * unit, h * unit);
        card.transform.localPosition = new Vector3((x - 400) * unit, (240 - y) * unit, 0);
    }
}

/// <summary>
/// Keys of the globe scene: N turns to the next city and shows it, Space lets the globe go, S stands it by, C and Z
/// play the connection and close-up clips (forward, then back on the next press), M clears the interface and brings
/// it back, A switches between every marker lit and only the gained ones. A line at the top tells the state.
/// </summary>
public sealed class GlobeDevKeys : csMobileHelper
{
    public csEarth? earth;
    int city = -1;
    bool lit = true, litApplied, connected, zoomed, cleared;

    static readonly GUIStyle Caption = new() { fontSize = 13, alignment = TextAnchor.UpperLeft, normal = { textColor = new Color(0.8f, 0.85f, 0.95f, 0.9f) } };

    protected override void Start()
    {
        base.Start();
        GlobeControl.StandBy(earth?.gameObject);
    }

    protected override void Update()
    {
        if (earth == null) return;
        var go = earth.gameObject;
        if (!litApplied)
        {
            // the markers are made at the globe's start; light them once they exist
            litApplied = true;
            ApplyLit();
        }
        if (Engine.Input.GetKeyDown(KeyCode.N))
        {
            city = (city + 1) % csCity.Count;
            GlobeControl.LockEarth(go, city, true);
        }
        if (Engine.Input.GetKeyDown(KeyCode.Space)) GlobeControl.LockEarth(go, -1, false);
        if (Engine.Input.GetKeyDown(KeyCode.S)) GlobeControl.StandBy(go);
        if (Engine.Input.GetKeyDown(KeyCode.C)) ShowAnimation(GlobeScene.RootName, GlobeScene.EarthConnect, connected = !connected);
        if (Engine.Input.GetKeyDown(KeyCode.Z)) ShowAnimation(GlobeScene.RootName, GlobeScene.EarthZoom, zoomed = !zoomed);
        if (Engine.Input.GetKeyDown(KeyCode.M)) ShowAnimation(GlobeDevScene.InterfaceName, GlobeScene.MainClear, cleared = !cleared);
        if (Engine.Input.GetKeyDown(KeyCode.A))
        {
            lit = !lit;
            ApplyLit();
        }
    }

    void ApplyLit()
    {
        if (earth == null) return;
        if (!lit) { earth.StarUpdate(); return; }
        for (int n = 0; n < csCity.Count; n++) earth.EnlightenCity(n);
    }

    protected override void OnGUI()
    {
        if (earth == null) return;
        SetGUIMatrix();
        GUI.Label(new Rect(8, 6, 784, 20), CaptionText(), Caption);
    }

    // The caption is written anew only when what it tells changes, so an idle globe makes no garbage a frame.
    string caption = "";
    (int City, bool Idle, float Scale, RigidbodyConstraints? Constraints, bool Lit) captionOf;

    string CaptionText()
    {
        var body = earth!.GetComponent<Rigidbody>();
        var now = (city, earth.fRPS > 0, MathF.Round(earth.transform.localScale.X, 2), body?.constraints, lit);
        if (caption.Length > 0 && now == captionOf) return caption;
        captionOf = now;
        string state = earth.fRPS > 0 ? "idle" : city >= 0 ? $"turning to {csCity.cities[city]}" : "turning";
        return caption = $"Globe: {state} · scale {earth.transform.localScale.X:0.00} · body {body?.constraints} · markers {(lit ? "all lit" : "gained only")}   " +
            "[N] next city  [Space] release  [S] stand by  [C] connect  [Z] zoom  [M] clear  [A] markers";
    }
}
