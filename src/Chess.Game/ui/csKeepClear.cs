using System.Numerics;
using Chess.Engine;

namespace Chess.Game.UI;

/// <summary>
/// Lays its children (controls seen through an orthographic interface camera) out in the widest margin of the
/// screen round an area they must never cover, stacked or side by side as <see cref="KeepClearLayout"/> decides, at
/// most at their own size; again whenever the window's size or the area changes.
/// </summary>
public sealed class csKeepClear : ScriptBehaviour
{
    /// <summary>The camera that shows the controls.</summary>
    public Camera? Cam;
    /// <summary>The area to leave clear, in screen pixels from the bottom left; null leaves the whole screen free.</summary>
    public Func<Rect?>? Keep;
    /// <summary>Room round the controls and between them, in design-screen pixels (the 800 × 480 screen).</summary>
    public float margin = 12, gap = 8;

    /// <summary>Where the controls stand now, in screen pixels from the bottom left, in the children's order.</summary>
    public KeepClearLayout.Placement Placement { get; private set; }

    Vector2[] sizes = [];
    Rect? laidOutFor;
    Vector2 screenLaidOut;

    protected override void Start() => LateUpdate();

    protected override void LateUpdate()
    {
        var cam = Cam ?? Camera.main;
        if (cam == null || transform.childCount == 0) return;
        var keep = Keep?.Invoke();
        var screen = new Vector2(Screen.width, Screen.height);
        if (sizes.Length == transform.childCount && keep == laidOutFor && screen == screenLaidOut) return;
        laidOutFor = keep;
        screenLaidOut = screen;
        if (sizes.Length != transform.childCount) sizes = Measure();

        float pixelsPerUnit = cam.pixelHeight / (2 * cam.orthographicSize);
        var inPixels = sizes.Select(s => s * pixelsPerUnit).ToArray();
        float design = screen.Y / Screen.DesignHeight;
        Placement = KeepClearLayout.Place(screen, keep ?? new Rect(screen.X / 2, screen.Y / 2, 0, 0), inPixels, margin * design, gap * design);

        transform.localScale = new Vector3(Placement.Scale, Placement.Scale, 1);
        float depth = Vector3.Dot(transform.position - cam.transform.position, cam.transform.forward);
        for (int i = 0; i < transform.childCount; i++)
        {
            var centre = Placement.Controls[i].center;
            var child = transform.GetChild(i);
            var at = cam.ScreenToWorldPoint(new Vector3(centre.X, centre.Y, depth));
            child.position = new Vector3(at.X, at.Y, child.position.Z);
        }
    }

    /// <summary>Each child's width and height in world units at the group's own scale of 1: its touch area, else what it shows.</summary>
    Vector2[] Measure()
    {
        float s = MathF.Abs(transform.lossyScale.X) > 0 ? MathF.Abs(transform.lossyScale.X) : 1;
        var result = new Vector2[transform.childCount];
        for (int i = 0; i < result.Length; i++)
        {
            var child = transform.GetChild(i);
            var b = child.GetComponent<Collider>() is { } touch ? touch.bounds : csUIAlign.GroupBounds(child);
            result[i] = new Vector2(b.size.X, b.size.Y) / s;
        }
        return result;
    }
}
