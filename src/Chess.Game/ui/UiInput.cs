using Chess.Engine;

namespace Chess.Game.UI;

/// <summary>The pointer and the touches of this frame, as the controls read them.</summary>
public static class UiInput
{
    public static UiPointer Pointer()
    {
        var p = Chess.Engine.Input.mousePosition;
        return new UiPointer(Chess.Engine.Input.GetMouseButtonDown(0), Chess.Engine.Input.GetMouseButtonUp(0), Chess.Engine.Input.GetMouseButton(0), new(p.X, p.Y));
    }

    public static IReadOnlyList<UiTouch> Touches()
    {
        int n = Chess.Engine.Input.touchCount;
        if (n == 0) return [];
        var list = new UiTouch[n];
        for (int i = 0; i < n; i++)
        {
            var t = Chess.Engine.Input.GetTouch(i);
            list[i] = new UiTouch(t.fingerId, (UiTouchPhase)(int)t.phase, t.position);
        }
        return list;
    }
}

/// <summary>Which camera a control uses for its touch tests, by the layer of its object.</summary>
public static class UiCameras
{
    public const int LayerScene = 0, LayerStaticUI = 8, LayerScrollItem = 10, LayerOverlay = 31;

    /// <summary>
    /// The main camera, or for the scene, scroll-item and overlay layers the last camera of the matching name
    /// (for scroll items and overlays only one whose hierarchy's root is the control's parent); of several, one in the
    /// control's own hierarchy comes first (the shell's dialogs beside the main menu's globe, whose cameras share a name).
    /// <paramref name="strict"/>: a camera of the scroll-item or overlay name exists at all.
    /// </summary>
    public static Camera? ForButton(Component control, string sceneCameraName, out bool strict)
    {
        strict = false;
        var cam = Camera.main;
        int layer = control.gameObject.layer;
        string? name = layer switch
        {
            LayerScene => sceneCameraName,
            LayerScrollItem => "Camera:Document",
            LayerOverlay => "Camera:Overlay",
            _ => null,
        };
        if (name == null) return cam;
        bool byRoot = layer is LayerScrollItem or LayerOverlay;
        var parent = control.transform.parent;
        Camera? own = null;
        foreach (var c in Camera.allCameras)
        {
            if (c.name != name) continue;
            if (byRoot) strict = true;
            if (byRoot && (parent == null || c.transform.root != parent)) continue;
            cam = c;
            if (c.transform.root == control.transform.root) own = c;
        }
        return own ?? cam;
    }
}
