using System.Numerics;
using Chess.Engine.Raylib;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Chess.Engine.Tests.Raylib;

// Raylib types take precedence over the engine types of the same name in this file.
using Raylib_cs;

/// <summary>A test that needs a real window; skipped, with the reason, only when no display can be had.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    static readonly Lazy<string?> s_problem = new(RaylibWindow.DisplayProblem);

    public WindowFactAttribute()
    {
        if (s_problem.Value is { } problem) Skip = problem;
    }
}

/// <summary>One small window shared by the window tests (a process has one window).</summary>
public sealed class WindowFixture : IDisposable
{
    public RaylibWindow? Window { get; }
    public LitShader? Shader { get; }

    public WindowFixture()
    {
        if (RaylibWindow.DisplayProblem() is not null) return;
        Window = RaylibWindow.TryOpen(new WindowOptions(320, 240, "window tests", VSync: false, TargetFps: 0), out string? error)
            ?? throw new InvalidOperationException(error);
        Shader = LitShader.Load() ?? throw new InvalidOperationException("lit shader did not compile: " + RaylibLog.LastWarning);
    }

    public void Dispose()
    {
        Shader?.Dispose();
        Window?.Dispose();
    }
}

[CollectionDefinition("Window", DisableParallelization = true)]
public sealed class WindowCollection : ICollectionFixture<WindowFixture>;

[Collection("Window")]
public sealed class WindowTests(WindowFixture fx)
{
    /// <summary>A box with engine front faces: each triangle clockwise when seen from outside.</summary>
    static (Vector3[] v, Vector3[] n, int[] t) Box(Vector3 half)
    {
        var v = new List<Vector3>(); var n = new List<Vector3>(); var t = new List<int>();
        foreach (var axis in new[] { Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitX, -Vector3.UnitY, -Vector3.UnitZ })
        {
            Vector3 u = MathF.Abs(axis.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            Vector3 w = Vector3.Cross(axis, u);
            int b = v.Count;
            foreach (var (su, sw) in new[] { (-1f, -1f), (1f, -1f), (1f, 1f), (-1f, 1f) })
            {
                v.Add((axis + u * su + w * sw) * half);
                n.Add(axis);
            }
            AddQuad(v, t, b, axis);
        }
        return ([.. v], [.. n], [.. t]);
    }

    static void AddQuad(List<Vector3> v, List<int> t, int b, Vector3 outward)
    {
        foreach (var (i, j, k) in new[] { (b, b + 1, b + 2), (b, b + 2, b + 3) })
        {
            // Engine front faces: cross(b - a, c - a) points outward.
            bool front = Vector3.Dot(Vector3.Cross(v[j] - v[i], v[k] - v[i]), outward) > 0;
            t.AddRange(front ? [i, j, k] : [i, k, j]);
        }
    }

    /// <summary>A unit quad in the xy plane, facing −z (toward a camera behind it) when <paramref name="towardMinusZ"/>.</summary>
    static (Vector3[] v, int[] t) Quad(bool towardMinusZ)
    {
        Vector3[] v = [new(-1, -1, 0), new(1, -1, 0), new(1, 1, 0), new(-1, 1, 0)];
        var t = new List<int>();
        AddQuad([.. v], t, 0, towardMinusZ ? -Vector3.UnitZ : Vector3.UnitZ);
        return (v, [.. t]);
    }

    unsafe PixelCapture Draw(Action<Material> draw, Vector3 cameraPosition, Quaternion cameraRotation, Action? shadowPass = null)
    {
        var window = fx.Window!;
        window.BeginFrame();
        if (shadowPass is not null)
        {
            shadowPass();
            Rlgl.Viewport(0, 0, window.RenderWidth, window.RenderHeight);
        }
        RL.ClearBackground(new Raylib_cs.Color(0, 0, 255, 255));
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(GlSpace.ToRaylib(GlSpace.Perspective(60, window.Width / (float)window.Height, 0.3f, 100)));
        Rlgl.SetMatrixModelView(GlSpace.ToRaylib(GlSpace.View(cameraPosition, cameraRotation)));
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        Material material = RL.LoadMaterialDefault();
        material.Shader = fx.Shader!.Shader;
        fx.Shader.SetLight(Vector3.Normalize(new Vector3(0.3f, -0.6f, 1f)), Vector3.One, new Vector3(0.3f));
        fx.Shader.SetViewPosition(cameraPosition);
        fx.Shader.SetSurface(new Vector4(1, 1, 0, 0), 0.2f, 24, false);
        draw(material);
        RaylibWindow.RestoreScreenSpace();
        if (Environment.GetEnvironmentVariable("WINDOW_TEST_SHOTS") is { } dir)
            RaylibWindow.SaveBackBuffer(Path.Combine(dir, $"{System.Diagnostics.Stopwatch.GetTimestamp()}.png"));
        var capture = RaylibWindow.CaptureBackBuffer();
        window.EndFrame();
        return capture;
    }

    static unsafe void SetColor(Material m, byte r, byte g, byte b) =>
        m.Maps[(int)MaterialMapIndex.Albedo].Color = new Raylib_cs.Color(r, g, b, (byte)255);

    static bool IsReddish((byte R, byte G, byte B, byte A) c) => c.R > 90 && c.G < 60 && c.B < 60;
    static bool IsGreenish((byte R, byte G, byte B, byte A) c) => c.G > 90 && c.R < 60 && c.B < 60;
    static bool IsClear((byte R, byte G, byte B, byte A) c) => c is { R: 0, G: 0, B: 255 };

    [WindowFact]
    public void ACubeSitsWhereTheEngineSaysAndIsLit()
    {
        var (v, n, t) = Box(new Vector3(1));
        using var cube = GpuMesh.Upload(v, t, n)!;
        // Camera 6 units behind the origin looking along +z; a red cube in the middle, a green one to its right.
        var shot = Draw(m =>
        {
            SetColor(m, 255, 0, 0);
            cube.Draw(m, Matrix4x4.CreateFromYawPitchRoll(0.5f, 0.4f, 0));
            SetColor(m, 0, 255, 0);
            cube.Draw(m, Matrix4x4.CreateScale(0.3f) * Matrix4x4.CreateTranslation(2.5f, 0, 0));
        }, new Vector3(0, 0, -6), Quaternion.Identity);
        int cx = shot.Width / 2, cy = shot.Height / 2;
        Assert.True(IsReddish(shot[cx, cy]), $"centre is {shot[cx, cy]}");
        Assert.True(IsGreenish(shot[cx + (int)(shot.Width * 0.3f), cy]), "the +x cube shows on the right");
        Assert.True(IsClear(shot[cx - (int)(shot.Width * 0.3f), cy]), "nothing on the left");
        Assert.True(IsClear(shot[2, 2]));
    }

    [WindowFact]
    public void BackFacesAreCulledAndFrontFacesDrawn()
    {
        var (fv, ft) = Quad(towardMinusZ: true);
        var (bv, bt) = Quad(towardMinusZ: false);
        using var front = GpuMesh.Upload(fv, ft)!;
        using var back = GpuMesh.Upload(bv, bt)!;
        var shot = Draw(m =>
        {
            SetColor(m, 255, 0, 0);
            front.Draw(m, Matrix4x4.CreateTranslation(-1.5f, 0, 0));
            back.Draw(m, Matrix4x4.CreateTranslation(1.5f, 0, 0));
        }, new Vector3(0, 0, -6), Quaternion.Identity);
        int cy = shot.Height / 2;
        Assert.True(IsReddish(shot[shot.Width / 2 - (int)(shot.Width * 0.18f), cy]), "the quad facing the camera shows");
        Assert.True(IsClear(shot[shot.Width / 2 + (int)(shot.Width * 0.18f), cy]), "the quad facing away is culled");
    }

    [WindowFact]
    public void ShadowsFallOnTheFloorUnderACaster()
    {
        using var shadow = ShadowMap.Create();
        Assert.NotNull(shadow);
        var (v, n, t) = Box(new Vector3(1));
        using var cube = GpuMesh.Upload(v, t, n)!;
        var floorModel = Matrix4x4.CreateScale(8, 0.05f, 8) * Matrix4x4.CreateTranslation(0, -0.05f, 0);
        var cubeModel = Matrix4x4.CreateScale(0.6f) * Matrix4x4.CreateTranslation(0, 1.5f, 0);
        // Looking straight down from above: the cube hides its own shadow, so it sits off to the left
        // and the light falls slanted (towards +x) so that the shadow lands right of it.
        cubeModel *= Matrix4x4.CreateTranslation(-1.5f, 0, 0);
        Vector3 light = Vector3.Normalize(new Vector3(1, -1, 0));
        var camRot = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        void ShadowPass()
        {
            Material depth = RL.LoadMaterialDefault();
            depth.Shader = shadow!.DepthShader;
            shadow.Begin(light, Vector3.Zero, 6);
            cube.Draw(depth, cubeModel);
            cube.Draw(depth, floorModel);
            shadow.End();
        }
        var shot = Draw(m =>
        {
            shadow!.Bind();
            fx.Shader!.SetLight(light, Vector3.One, new Vector3(0.3f));
            fx.Shader.SetShadow(shadow.LightViewProjection, 0.6f);
            SetColor(m, 200, 200, 200);
            cube.Draw(m, floorModel);
            SetColor(m, 255, 0, 0);
            cube.Draw(m, cubeModel);
            fx.Shader.SetShadow(null, 0);
            ShadowMap.Unbind();
        }, new Vector3(0, 10, 0), camRot, ShadowPass);
        // Cube at x = −1.5, 1.5 up; light slanting 45° to +x puts its shadow near x = 0 on the floor.
        int cy = shot.Height / 2;
        var inShadow = shot[shot.Width / 2, cy];
        var inLight = shot[shot.Width / 2 + (int)(shot.Width * 0.25f), cy];
        Assert.True(inShadow.R + 40 < inLight.R, $"shadow {inShadow} should be darker than light {inLight}");
    }

    [WindowFact]
    public void ScreenshotsAreThePngOfTheDrawnFrame()
    {
        string path = Path.Combine(Path.GetTempPath(), $"shot-{Guid.NewGuid():N}.png");
        try
        {
            fx.Window!.BeginFrame();
            RL.ClearBackground(new Raylib_cs.Color(0, 0, 255, 255));
            RL.DrawRectangle(0, 0, 40, 30, new Raylib_cs.Color(255, 0, 0, 255));
            Assert.Null(fx.Window.EndFrame(path));
            Image img = RL.LoadImage(path);
            try
            {
                Assert.Equal((fx.Window.RenderWidth, fx.Window.RenderHeight), (img.Width, img.Height));
                var topLeft = RL.GetImageColor(img, 5, 5);
                var bottomRight = RL.GetImageColor(img, img.Width - 5, img.Height - 5);
                Assert.Equal((255, 0, 0), (topLeft.R, topLeft.G, topLeft.B));
                Assert.Equal((0, 0, 255), (bottomRight.R, bottomRight.G, bottomRight.B));
            }
            finally { RL.UnloadImage(img); }
            fx.Window.BeginFrame();
            string? error = RaylibWindow.SaveBackBuffer("/proc/no-such-dir/x.png");
            fx.Window.EndFrame();
            Assert.Contains("/proc/no-such-dir/x.png", error);
        }
        finally { File.Delete(path); }
    }

    [WindowFact]
    public void HangulIsDrawnWithTheSystemFont()
    {
        var warnings = new List<string>();
        using var fonts = new RaylibFonts(FontDiscovery.Find(""), warnings.Add);
        Assert.False(fonts.IsFallback, string.Join("; ", warnings));
        fx.Window!.BeginFrame();
        RL.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
        float w = fonts.Width("한글", 40);
        fonts.DrawLine("한글", new Vector2(10, 10), 40, new Raylib_cs.Color(255, 255, 255, 255));
        var shot = RaylibWindow.CaptureBackBuffer();
        fx.Window.EndFrame();
        fonts.EndFrame();
        Assert.InRange(w, 60, 90); // two syllables of about one em each
        int lit = 0;
        for (int y = 10; y < 50; y++) for (int x = 10; x < 10 + (int)w; x++) if (shot[x, y].R > 128) lit++;
        Assert.InRange(lit, 200, 40 * (int)w / 2);
        // A new syllable joins the glyph set: one rebuild, not one per call.
        int before = fonts.Rebuilds;
        fonts.Width("체스", 40); fonts.Width("체스", 40); fonts.Width("한글 체스", 40);
        Assert.Equal(before + 1, fonts.Rebuilds);
    }
}
