using System.Numerics;
using Chess.Engine;
using Chess.Game.UI;

namespace Chess.Game.Shell;

/// <summary>
/// The shell's own template, in the toolkit's look: the wait indicator "Shell/pfWait", a veil over the screen with a
/// turning ring of dots (every button is blocked while it is up). The tips panel is the toolkit's "UI/pfTips".
/// </summary>
public static class ShellTemplates
{
    public const string WaitPath = "Shell/pfWait";

    public static GameObject Wait()
    {
        if (!Resources.Exists(WaitPath)) Templates.Register(WaitPath, BuildWait);
        return Resources.Load<GameObject>(WaitPath)!;
    }

    static GameObject BuildWait()
    {
        var root = new GameObject("pfWait") { layer = UiCameras.LayerStaticUI };
        UiArt.Quad(root.transform, "Veil", 60, 36, UiArt.Flat(new Color(0.04f, 0.05f, 0.07f, 0.45f)));
        var ring = new GameObject("Ring") { layer = root.layer };
        ring.transform.SetParent(root.transform, false);
        ring.transform.localPosition = new Vector3(0, 0, -0.05f);
        var accent = UiArt.Theme(UiTheme.Accent);
        for (int i = 0; i < 10; i++)
        {
            float a = i * MathF.Tau / 10;
            float size = 0.13f + 0.016f * i;
            var dot = UiArt.Quad(ring.transform, "dot" + i, size, size, UiArt.Flat(new Color(accent.r, accent.g, accent.b, 0.2f + 0.8f * i / 9f)));
            dot.transform.localPosition = new Vector3(0.6f * MathF.Cos(a), 0.6f * MathF.Sin(a), 0);
        }
        var turn = ring.AddComponent<csSimpleRotate>();
        turn.rotationSpeedX = 0;
        turn.rotationSpeedZ = -220;
        return root;
    }
}

/// <summary>
/// Where the shell shows its dialogs, its tips and its wait indicator: a camera of its own far from every scene,
/// drawn over whatever scene is open (the scene's texts cannot show through), laid out like the toolkit's
/// 14-unit-tall screen. Its buttons take their clicks through it. What it shows belongs to the scene shown: a
/// scene load clears it.
/// </summary>
public sealed class ShellOverlay : ScriptBehaviour
{
    /// <summary>Where the overlay lies in the world, away from every scene's content and from the sign-in prompt.</summary>
    public static readonly Vector3 Place = new(0, -6000, 0);

    /// <summary>The overlay, made on first use and kept across scene loads.</summary>
    public static ShellOverlay? current;

    public Camera? cam;

    public static ShellOverlay Get()
    {
        if (current is { destroyed: false } o) return o;
        var root = new GameObject("_ShellOverlay") { layer = UiCameras.LayerScene };
        DontDestroyOnLoad(root);
        root.transform.position = Place;
        var overlay = root.AddComponent<ShellOverlay>();
        // The toolkit's buttons on the scene layer take their clicks through the camera of this name.
        var camGo = new GameObject("Camera:Scene") { layer = UiCameras.LayerScene };
        camGo.transform.SetParent(root.transform, false);
        var cam = camGo.AddComponent<Camera>();
        cam.orthographic = true;
        cam.orthographicSize = 7;
        cam.clearFlags = CameraClearFlags.Depth;
        cam.cullingMask = 1 << UiCameras.LayerScene;
        cam.depth = 40;
        cam.nearClipPlane = 0.1f;
        cam.farClipPlane = 40;
        overlay.cam = cam;
        return current = overlay;
    }

    /// <summary>Shows an object made for the toolkit's screen on the overlay, at a point in front of its camera.</summary>
    public static GameObject Show(GameObject go, Vector3 local)
    {
        var o = Get();
        go.transform.SetParent(o.cam!.transform, false);
        go.transform.localPosition = local;
        go.transform.localRotation = Quaternion.Identity;
        SetLayer(go.transform, UiCameras.LayerScene);
        return go;
    }

    static void SetLayer(Transform t, int layer)
    {
        t.gameObject.layer = layer;
        foreach (var c in t) SetLayer(c, layer);
    }

    /// <summary>Removes everything the overlay shows.</summary>
    public void Clear()
    {
        if (cam == null) return;
        foreach (var c in cam.transform) Destroy(c.gameObject);
    }
}
