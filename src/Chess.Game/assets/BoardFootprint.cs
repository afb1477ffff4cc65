using System.Numerics;
using Chess.Engine;
using Chess.Game.Input;

namespace Chess.Game.Assets;

/// <summary>
/// The part of the screen the board takes, with its coordinates and its men: the board from the table to the top of
/// its frame out to the frame's outer edges, and above the squares the room up to a king's height, seen through the
/// board camera in the top view, in the side view and at every stage of a change between the two, so that what keeps
/// clear of it need not move while the view changes.
/// </summary>
public static class BoardFootprint
{
    /// <summary>The tallest man (the king with his cross) in board units, from the squares' surface.</summary>
    public const float MenHeight = 2f;
    /// <summary>Stages of a change of view looked at between the two views.</summary>
    const int Stages = 10;

    /// <summary>The corners of the board's box and of the men's box above the squares, in the board model's own space.</summary>
    public static void Corners(Span<Vector3> corners)
    {
        Box(corners[..8], BoardLayout.FrameOuter, BoardLayout.BottomY, BoardLayout.FrameTopY);
        Box(corners.Slice(8, 8), BoardLayout.HalfPlay, BoardLayout.SurfaceY, BoardLayout.SurfaceY + MenHeight);
    }

    static void Box(Span<Vector3> into, float half, float low, float high)
    {
        for (int i = 0; i < 8; i++)
            into[i] = new Vector3((i & 1) != 0 ? half : -half, (i & 2) != 0 ? high : low, (i & 4) != 0 ? half : -half);
    }

    /// <summary>
    /// The screen rectangle (pixels from the bottom left) of the board on a <paramref name="width"/> × <paramref name="height"/>
    /// screen, through a camera whose poses <paramref name="rig"/> gives under a parent at <paramref name="rigToWorld"/>.
    /// </summary>
    public static Rect OnScreen(BoardCameraRig rig, Matrix4x4 rigToWorld, Matrix4x4 boardToWorld, float width, float height, float near, float far) =>
        OnScreen(rig, rigToWorld, boardToWorld, new Rect(0, 0, width, height), near, far);

    /// <summary>The same for a camera that draws into <paramref name="viewport"/> (screen pixels from the bottom left).</summary>
    public static Rect OnScreen(BoardCameraRig rig, Matrix4x4 rigToWorld, Matrix4x4 boardToWorld, Rect viewport, float near, float far)
    {
        float width = viewport.width, height = viewport.height;
        // asked every frame: nothing is allocated
        Span<Vector3> corners = stackalloc Vector3[16];
        Corners(corners);
        for (int i = 0; i < corners.Length; i++) corners[i] = Vector3.Transform(corners[i], boardToWorld);
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int stage = 0; stage <= Stages; stage++)
        {
            var pose = rig.Pose(stage / (float)Stages, (int)(width * BoardCameraRig.FitShare), (int)height);
            var world = Matrix4x4.CreateFromQuaternion(pose.Rotation) * Matrix4x4.CreateTranslation(pose.Position) * rigToWorld;
            Matrix4x4.Invert(world, out var toCamera);
            // the camera's view space looks along −z, as the engine's cameras do
            var clip = toCamera * Matrix4x4.CreateScale(1, 1, -1) * Camera.Perspective(pose.FieldOfView, width / height, near, far);
            foreach (var c in corners)
            {
                var p = Vector4.Transform(new Vector4(c, 1), clip);
                if (p.W <= 0) continue;
                float sx = (p.X / p.W + 1) / 2 * width, sy = (p.Y / p.W + 1) / 2 * height;
                x0 = MathF.Min(x0, sx); y0 = MathF.Min(y0, sy);
                x1 = MathF.Max(x1, sx); y1 = MathF.Max(y1, sy);
            }
        }
        return x0 > x1 ? default : Rect.MinMaxRect(viewport.x + x0, viewport.y + y0, viewport.x + x1, viewport.y + y1);
    }
}
