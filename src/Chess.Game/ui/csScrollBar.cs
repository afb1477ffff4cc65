using System.Numerics;
using Chess.Engine;

namespace Chess.Game.UI;

/// <summary>
/// A vertical scroll bar beside a scroll view: a track as long as the window and a thumb whose length is the share of
/// the document the window shows and whose place is how far the document is scrolled. Dragging the thumb scrolls the
/// document with it; a press on the track beside the thumb moves a window's height towards the press. The bar hides
/// while the whole document fits the window.
/// </summary>
public sealed class csScrollBar : ScriptBehaviour
{
    public csSimpleXYDragger? dragger;
    /// <summary>The thumb, a child of this object; its local scale's y is its length over the track's.</summary>
    public Transform? thumb;
    /// <summary>The track's collider, on this object: it takes the presses.</summary>
    public Collider? track;
    /// <summary>The track's length in this object's units.</summary>
    public float length = 1;
    /// <summary>The shortest thumb, as a share of the track.</summary>
    public float minThumb = 0.08f;

    bool grabbed;
    float grabOffset;
    Renderer[] shown = [];

    protected override void Start() => shown = GetComponentsInChildren<Renderer>(true);

    protected override void Update()
    {
        if (dragger == null || thumb == null) return;
        float share = dragger.contentSize.Y > 1 ? 1 / dragger.contentSize.Y : 1;
        bool needed = share < 1;
        foreach (var r in shown) r.enabled = needed;
        if (!needed) { grabbed = false; return; }
        float thumbLength = MathF.Max(minThumb, share) * length;
        float travel = length - thumbLength;

        var pointer = UiInput.Pointer();
        if (pointer.pressed && Along(pointer.position) is float at)
        {
            float centre = Centre(dragger.ScrolledFraction, travel);
            if (MathF.Abs(at - centre) <= thumbLength / 2)
            {
                grabbed = true;
                grabOffset = at - centre;
            }
            else dragger.ScrollToFraction(dragger.ScrolledFraction + (at < centre ? 1 : -1) * PageShare());
        }
        else if (pointer.held && grabbed && Along(pointer.position, anywhere: true) is float to && travel > 0)
            dragger.ScrollToFraction((length / 2 - thumbLength / 2 - (to - grabOffset)) / travel);
        else if (!pointer.held) grabbed = false;

        thumb.localScale = new Vector3(1, thumbLength / length, 1);
        thumb.localPosition = new Vector3(0, Centre(dragger.ScrolledFraction, travel), thumb.localPosition.Z);
    }

    /// <summary>The thumb's centre along the track (0 the track's middle, up positive) at a scrolled fraction.</summary>
    float Centre(float fraction, float travel) => travel / 2 - fraction * travel;

    /// <summary>A window's height as a share of the scroll range.</summary>
    float PageShare() => dragger is { } d && d.contentSize.Y > 1 ? 1 / (d.contentSize.Y - 1) : 1;

    /// <summary>
    /// Where a screen point lies along the track (this object's local y), when it is over the track, or anywhere while
    /// a drag goes on.
    /// </summary>
    float? Along(Vector2 screen, bool anywhere = false)
    {
        var cam = Camera.main;
        if (cam == null || track == null) return null;
        var ray = cam.ScreenPointToRay(screen);
        if (!anywhere)
        {
            if (!Physics.Raycast(ray, out var hit, float.PositiveInfinity, 1 << track.gameObject.layer) || hit.collider != track) return null;
            return transform.InverseTransformPoint(hit.point).Y;
        }
        // the point on the bar's plane under the pointer
        var plane = new Chess.Engine.Plane(transform.forward, transform.position);
        if (!plane.Raycast(ray, out float enter)) return null;
        return transform.InverseTransformPoint(ray.GetPoint(enter)).Y;
    }
}
