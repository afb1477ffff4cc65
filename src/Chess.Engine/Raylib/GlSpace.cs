using System.Numerics;

namespace Chess.Engine.Raylib;

/// <summary>
/// Where the engine's space meets OpenGL's. The engine is left-handed with y up and a camera that
/// looks along its +z; OpenGL's eye space is right-handed and looks along -z. Meshes, model matrices,
/// lights and the camera position all stay in engine space (the lit shader lights in that space); only
/// the camera's view matrix (<see cref="Camera.worldToCameraMatrix"/>) mirrors z. The mirror turns
/// every triangle over, so triangle winding (clockwise in front in the engine) is reversed when meshes
/// are uploaded (<see cref="FlipWinding"/>), where OpenGL takes counter-clockwise triangles as front faces.
/// Matrices here are System.Numerics ones (row vectors, translation in M41..M43); Raylib wants the
/// transpose (<see cref="ToRaylib"/>), with the same order of composition.
/// </summary>
public static class GlSpace
{
    /// <summary>Top-left-origin pixel rectangle → OpenGL's bottom-left-origin 2D projection.</summary>
    public static Matrix4x4 Screen2D(float width, float height) => new(
        2 / width, 0, 0, 0,
        0, -2 / height, 0, 0,
        0, 0, -1, 0,
        -1, 1, 0, 1);

    /// <summary>A System.Numerics matrix in the layout Raylib's matrix functions and uniforms expect.</summary>
    public static Matrix4x4 ToRaylib(Matrix4x4 m) => Matrix4x4.Transpose(m);

    /// <summary>Engine world point → normalized device coordinates through a view and a projection.</summary>
    public static Vector3 ToNdc(Vector3 world, Matrix4x4 view, Matrix4x4 projection)
    {
        Vector4 clip = Vector4.Transform(new Vector4(world, 1), view * projection);
        return new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
    }

    /// <summary>Reverses every triangle of an index list in place (a, b, c → a, c, b).</summary>
    public static void FlipWinding(Span<ushort> indices)
    {
        for (int i = 0; i + 2 < indices.Length; i += 3) (indices[i + 1], indices[i + 2]) = (indices[i + 2], indices[i + 1]);
    }

    /// <summary>A normalized viewport (origin bottom-left, as the engine keeps it) in framebuffer pixels, clamped to the screen.</summary>
    public static (int X, int Y, int Width, int Height) ViewportPixels(float x, float y, float w, float h, int screenWidth, int screenHeight)
    {
        float x0 = Math.Clamp(x, 0, 1), y0 = Math.Clamp(y, 0, 1);
        float x1 = Math.Clamp(x + w, 0, 1), y1 = Math.Clamp(y + h, 0, 1);
        int px = (int)MathF.Round(x0 * screenWidth), py = (int)MathF.Round(y0 * screenHeight);
        int pw = (int)MathF.Round(x1 * screenWidth) - px, ph = (int)MathF.Round(y1 * screenHeight) - py;
        return (px, py, Math.Max(0, pw), Math.Max(0, ph));
    }
}
