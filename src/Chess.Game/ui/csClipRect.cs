using System.Numerics;
using Chess.Engine;

namespace Chess.Game.UI;

/// <summary>Cuts a camera's picture to a rectangle of the screen while keeping its full-screen projection.</summary>
public class csClipRect : ScriptBehaviour
{
    /// <summary>The rectangle in viewport units.</summary>
    public Rect scissorRect = new(0, 0, 1, 1);
    public Rect oldRect = new(0, 0, 1, 1);

    /// <summary>Makes <paramref name="camera"/> draw exactly the part of its full-screen picture inside <paramref name="r"/>.</summary>
    public static void SetScissorRect(Camera camera, Rect r)
    {
        r = ScrollMath.ClampViewport(r);
        if (r.width <= 0 || r.height <= 0) { camera.rect = r; return; }
        camera.rect = new Rect(0, 0, 1, 1);
        camera.ResetProjectionMatrix();
        var full = camera.projectionMatrix;
        camera.rect = r;
        camera.projectionMatrix = ScrollMath.ScissorProjection(full, r);
    }

    // late in the frame, after every update, just before the cameras draw
    protected override void LateUpdate()
    {
        if (scissorRect == oldRect) return;
        var cam = GetComponent<Camera>();
        if (cam != null) SetScissorRect(cam, scissorRect);
        oldRect = scissorRect;
    }
}
