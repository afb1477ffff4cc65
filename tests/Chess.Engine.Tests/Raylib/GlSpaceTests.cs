using System.Numerics;
using Chess.Engine.Raylib;

namespace Chess.Engine.Tests.Raylib;

/// <summary>The engine's left-handed world seen through OpenGL: the camera's matrices plus the winding flip.</summary>
public sealed class GlSpaceTests : EngineTest
{
    static Camera MakeCamera(Vector3 position, Quaternion rotation, bool orthographic = false)
    {
        var cam = new GameObject("Camera").AddComponent<Camera>();
        cam.transform.position = position;
        cam.transform.rotation = rotation;
        cam.orthographic = orthographic;
        return cam;
    }

    static Vector3 Ndc(Camera cam, Vector3 world) => GlSpace.ToNdc(world, cam.worldToCameraMatrix, cam.projectionMatrix);

    [Theory]
    // Camera at the origin looking along +z: right is +x, up is +y, in front is +z.
    [InlineData(0, 0, 5, 0, 0)]
    [InlineData(2, 0, 5, 1, 0)]
    [InlineData(-2, 0, 5, -1, 0)]
    [InlineData(0, 2, 5, 0, 1)]
    [InlineData(0, -2, 5, 0, -1)]
    public void ALeftHandedWorldLooksTheSameThroughOpenGl(float x, float y, float z, int signX, int signY)
    {
        var ndc = Ndc(MakeCamera(Vector3.Zero, Quaternion.Identity), new Vector3(x, y, z));
        Assert.Equal(signX, Math.Sign(MathF.Round(ndc.X, 4)));
        Assert.Equal(signY, Math.Sign(MathF.Round(ndc.Y, 4)));
        Assert.InRange(ndc.Z, -1, 1);
    }

    [Fact]
    public void PointsBehindTheCameraAreClippedAndDepthGrowsAway()
    {
        var cam = MakeCamera(Vector3.Zero, Quaternion.Identity);
        Vector4 clip = Vector4.Transform(new Vector4(0, 0, -5, 1), cam.worldToCameraMatrix * cam.projectionMatrix);
        Assert.True(clip.W < 0);
        Assert.Equal(-1, Ndc(cam, new Vector3(0, 0, cam.nearClipPlane)).Z, 3);
        Assert.True(Ndc(cam, new Vector3(0, 0, 5)).Z < Ndc(cam, new Vector3(0, 0, 6)).Z);
    }

    [Fact]
    public void ATurnedCameraSeesAlongItsOwnForward()
    {
        var pos = new Vector3(1, 2, 3);
        // Turned 90° about y (left-handed: +z swings to +x), the camera looks along +x; +z is now on its left.
        var side = MakeCamera(pos, Quaternion.Euler(0, 90, 0));
        Assert.Equal(Vector2.Zero, Round(Ndc(side, pos + new Vector3(5, 0, 0))));
        Assert.True(Ndc(side, pos + new Vector3(5, 0, 2)).X < 0);
        // Pitched down 90° about x, it looks along -y with +z at the top of the screen.
        var down = MakeCamera(pos, Quaternion.Euler(90, 0, 0));
        Assert.Equal(Vector2.Zero, Round(Ndc(down, pos + new Vector3(0, -5, 0))));
        Assert.True(Ndc(down, pos + new Vector3(0, -5, 2)).Y > 0);
        Assert.True(Ndc(down, pos + new Vector3(2, -5, 0)).X > 0);
    }

    static Vector2 Round(Vector3 v) => new(MathF.Round(v.X, 4) + 0f, MathF.Round(v.Y, 4) + 0f);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void EngineFrontFacesAreCounterClockwiseOnScreenOnceFlipped(bool orthographic)
    {
        var cam = MakeCamera(Vector3.Zero, Quaternion.Identity, orthographic);
        // The engine's quad faces the camera behind it; every triangle of it must come out counter-clockwise.
        var quad = MeshBuilder.Quad();
        var v = quad.Vertices.ToArray();
        var idx = quad.Triangles.ToArray().Select(i => (ushort)i).ToArray();
        GlSpace.FlipWinding(idx);
        for (int t = 0; t < idx.Length; t += 3)
        {
            var p = idx.Skip(t).Take(3).Select(i => Ndc(cam, v[i] + new Vector3(0, 0, 5))).ToArray();
            float signedArea = (p[1].X - p[0].X) * (p[2].Y - p[0].Y) - (p[2].X - p[0].X) * (p[1].Y - p[0].Y);
            Assert.True(signedArea > 0, "OpenGL takes counter-clockwise triangles as front faces");
        }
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

    [Theory]
    // One world unit, 10 in front of a 60° camera on a 480-pixel-high screen, is 41.6 pixels high: size 48.
    [InlineData(10, 1, 48)]
    [InlineData(20, 1, 22)]
    // Tiny and huge text keep to the ends of the sizes.
    [InlineData(10, 0.01f, 8)]
    [InlineData(1, 10, 128)]
    // Behind the camera: not drawn.
    [InlineData(-10, 1, 0)]
    public void SceneTextUsesGlyphsOfItsSizeOnTheScreen(float distance, float em, float expected)
    {
        var cam = MakeCamera(Vector3.Zero, Quaternion.Identity);
        var text = new GameObject("text").transform;
        text.position = new Vector3(0, 0, distance);
        Assert.Equal(expected, RaylibRenderer.AtlasSizeFor(cam, text, em));
    }

    [Fact]
    public void PadAxesUseTheEngineNames()
    {
        var axes = RaylibBackend.PadAxes(0.5f, -0.25f, 1, -1, -1, 1, dLeft: true, dRight: false, dUp: true, dDown: false).ToDictionary();
        Assert.Equal(0.5f, axes["joystick 1"]);
        Assert.Equal(-0.25f, axes["joystick 2"]);
        Assert.Equal((1f, -1f), (axes["joystick 4"], axes["joystick 5"]));
        Assert.Equal((-1f, 1f), (axes["joystick 6"], axes["joystick 7"]));
        Assert.Equal((0f, 1f), (axes["joystick 9"], axes["joystick 10"]));
    }
}
