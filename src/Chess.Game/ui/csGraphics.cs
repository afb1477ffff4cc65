using System.Numerics;
using Chess.Engine;

namespace Chess.Game.UI;

/// <summary>Bounds and screen helpers.</summary>
public static class csGraphics
{
    /// <summary>
    /// The combined world bounds of what a transform shows: empty for an inactive object; a renderer's (or a text's) bounds when it
    /// has one (children not looked at); otherwise its children's non-empty bounds merged, starting from a zero-size
    /// box at its position.
    /// </summary>
    public static Bounds GetBounds(Transform t)
    {
        if (!t.gameObject.activeInHierarchy) return new Bounds(Vector3.Zero, Vector3.Zero);
        var r = t.GetComponent<Renderer>();
        if (r != null) return r.bounds;
        // a text draws like a renderer of its own
        var text = t.GetComponent<csQfText>();
        if (text != null) return text.GetBounds();
        var b = new Bounds(t.position, Vector3.Zero);
        bool first = true;
        foreach (Transform child in t)
        {
            var cb = GetBounds(child);
            if (cb.size == Vector3.Zero) continue;
            if (first) { b = cb; first = false; }
            else b.Encapsulate(cb);
        }
        return b;
    }

    /// <summary>The screen point of a world point with y measured from the top.</summary>
    public static Vector3 WorldToScreenPoint(Camera camera, Vector3 point)
    {
        var s = camera.WorldToScreenPoint(point);
        return new Vector3(s.X, camera.pixelHeight - s.Y, s.Z);
    }
}
