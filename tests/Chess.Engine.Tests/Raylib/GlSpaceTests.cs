using System.Numerics;
using Chess.Engine.Raylib;

namespace Chess.Engine.Tests.Raylib;

public class GlSpaceTests
{
    static readonly Matrix4x4 Proj = GlSpace.Perspective(60, 800f / 480f, 0.3f, 100f);

    static Vector3 Ndc(Vector3 world, Vector3 camPos, Quaternion camRot) =>
        GlSpace.ToNdc(world, GlSpace.View(camPos, camRot), Proj);

    static Quaternion Euler(float x, float y, float z) =>
        // The engine's order: z first, then x, then y (all in degrees).
        Quaternion.CreateFromAxisAngle(Vector3.UnitZ, z * MathF.PI / 180) *
        Quaternion.CreateFromAxisAngle(Vector3.UnitX, x * MathF.PI / 180) *
        Quaternion.CreateFromAxisAngle(Vector3.UnitY, y * MathF.PI / 180);

    [Theory]
    // Camera at the origin looking along +z: right is +x, up is +y, in front is +z.
    [InlineData(0, 0, 5, 0, 0)]
    [InlineData(2, 0, 5, 1, 0)]
    [InlineData(-2, 0, 5, -1, 0)]
    [InlineData(0, 2, 5, 0, 1)]
    [InlineData(0, -2, 5, 0, -1)]
    public void ALeftHandedWorldLooksTheSameThroughOpenGl(float x, float y, float z, int signX, int signY)
    {
        var ndc = Ndc(new Vector3(x, y, z), Vector3.Zero, Quaternion.Identity);
        Assert.Equal(signX, Math.Sign(MathF.Round(ndc.X, 4)));
        Assert.Equal(signY, Math.Sign(MathF.Round(ndc.Y, 4)));
        Assert.InRange(ndc.Z, -1, 1);
    }

    [Fact]
    public void PointsBehindTheCameraAreClipped()
    {
        Vector4 clip = Vector4.Transform(new Vector4(0, 0, -5, 1), GlSpace.View(Vector3.Zero, Quaternion.Identity) * Proj);
        Assert.True(clip.W < 0);
    }

    [Fact]
    public void DepthGrowsWithDistanceFromNearToFar()
    {
        Assert.Equal(-1, Ndc(new Vector3(0, 0, 0.3f), Vector3.Zero, Quaternion.Identity).Z, 3);
        Assert.Equal(1, Ndc(new Vector3(0, 0, 100f), Vector3.Zero, Quaternion.Identity).Z, 3);
        Assert.True(Ndc(new Vector3(0, 0, 5), default, Quaternion.Identity).Z < Ndc(new Vector3(0, 0, 6), default, Quaternion.Identity).Z);
    }

    [Fact]
    public void ATurnedCameraSeesAlongItsOwnForward()
    {
        // Turned 90° about y (left-handed: +z swings to +x), the camera looks along +x; +z is now on its left.
        var rot = Euler(0, 90, 0);
        var pos = new Vector3(1, 2, 3);
        Assert.Equal(Vector2.Zero, Round(Ndc(pos + new Vector3(5, 0, 0), pos, rot)));
        Assert.True(Ndc(pos + new Vector3(5, 0, 2), pos, rot).X < 0);
        // Pitched down 90° about x, it looks along -y with +z at the top of the screen.
        var down = Euler(90, 0, 0);
        Assert.Equal(Vector2.Zero, Round(Ndc(pos + new Vector3(0, -5, 0), pos, down)));
        Assert.True(Ndc(pos + new Vector3(0, -5, 2), pos, down).Y > 0);
        Assert.True(Ndc(pos + new Vector3(2, -5, 0), pos, down).X > 0);
    }

    static Vector2 Round(Vector3 v) => new(MathF.Round(v.X, 4) + 0f, MathF.Round(v.Y, 4) + 0f);

    [Fact]
    public void FlippedTrianglesAreCounterClockwiseOnScreen()
    {
        // Seen from a camera looking along +z, (0,0)→(0,1)→(1,0) runs clockwise: a front face in the engine.
        Vector3[] v = [new(0, 0, 5), new(0, 1, 5), new(1, 0, 5)];
        ushort[] idx = [0, 1, 2];
        GlSpace.FlipWinding(idx);
        var p = idx.Select(i => Ndc(v[i], Vector3.Zero, Quaternion.Identity)).ToArray();
        float signedArea = (p[1].X - p[0].X) * (p[2].Y - p[0].Y) - (p[2].X - p[0].X) * (p[1].Y - p[0].Y);
        Assert.True(signedArea > 0, "OpenGL takes counter-clockwise triangles as front faces");
    }

    [Fact]
    public void OrthographicMapsHalfHeightToTheScreenEdge()
    {
        var ortho = GlSpace.Orthographic(5, 2, 0.1f, 50);
        var view = GlSpace.View(Vector3.Zero, Quaternion.Identity);
        Assert.Equal(1, GlSpace.ToNdc(new Vector3(0, 5, 10), view, ortho).Y, 4);
        Assert.Equal(1, GlSpace.ToNdc(new Vector3(10, 0, 10), view, ortho).X, 4);
        Assert.Equal(-1, GlSpace.ToNdc(new Vector3(0, 0, 0.1f), view, ortho).Z, 4);
    }

    [Fact]
    public void Screen2DPutsTheOriginTopLeft()
    {
        var m = GlSpace.Screen2D(800, 480);
        Assert.Equal(new Vector2(-1, 1), Xy(Vector4.Transform(new Vector4(0, 0, 0, 1), m)));
        Assert.Equal(new Vector2(1, -1), Xy(Vector4.Transform(new Vector4(800, 480, 0, 1), m)));
    }

    static Vector2 Xy(Vector4 v) => new(v.X, v.Y);

    [Fact]
    public void RaylibLayoutIsTheTranspose()
    {
        var t = GlSpace.ToRaylib(Matrix4x4.CreateTranslation(1, 2, 3));
        // Raylib keeps the translation in m12, m13, m14, which Raylib-cs maps to M14, M24, M34.
        Assert.Equal((1f, 2f, 3f), (t.M14, t.M24, t.M34));
    }

    [Theory]
    [InlineData(0, 0, 1, 1, 0, 0, 800, 480)]
    [InlineData(0.5f, 0, 0.5f, 1, 400, 0, 400, 480)]
    [InlineData(0, 0.75f, 0.25f, 0.25f, 0, 360, 200, 120)]
    // Parts outside the screen are cut off.
    [InlineData(-0.5f, 0, 1, 1, 0, 0, 400, 480)]
    [InlineData(0.9f, 0.9f, 0.5f, 0.5f, 720, 432, 80, 48)]
    public void ViewportsInPixels(float x, float y, float w, float h, int px, int py, int pw, int ph)
    {
        Assert.Equal((px, py, pw, ph), GlSpace.ViewportPixels(x, y, w, h, 800, 480));
    }
}
