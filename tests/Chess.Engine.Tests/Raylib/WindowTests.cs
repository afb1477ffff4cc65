using System.Numerics;
using Chess.Engine.Raylib;

namespace Chess.Engine.Tests.Raylib;

/// <summary>A test that needs a real window; skipped, with the reason, only when no display can be had.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    static readonly Lazy<string?> s_problem = new(RaylibWindow.DisplayProblem);

    public WindowFactAttribute()
    {
        if (s_problem.Value is { } problem) Skip = problem;
    }

    /// <summary>The test drives the window with the X server's test extension (libXtst).</summary>
    public bool NeedsXTest
    {
        get => false;
        init
        {
            if (value && Skip is null && !System.Runtime.InteropServices.NativeLibrary.TryLoad("libXtst.so.6", out _))
                Skip = "libXtst.so.6 (the X test extension client) is not installed";
        }
    }
}

/// <summary>
/// The engine over the Raylib backend in a small real window: each test builds a scene, runs a few
/// frames and reads the pixels of the last one. Set WINDOW_TEST_SHOTS to a folder to keep the pictures.
/// </summary>
public sealed class WindowTests : HeadlessTest
{
    const int W = 320, H = 240;

    /// <summary>
    /// One window for the whole test run: the engine opens and closes its backend per test, this keeps
    /// the real backend (and its window) open in between, as a process has one window in its life.
    /// The window goes with the process (closing it from the exit thread would be off the GL thread).
    /// </summary>
    internal sealed class SharedWindow : IBackend
    {
        public static readonly Lazy<RaylibBackend> Real = new(() =>
        {
            var b = new RaylibBackend();
            b.Open(new EngineOptions { Width = W, Height = H, Title = "window tests" });
            return b;
        });
        static RaylibBackend B => Real.Value;
        public string Name => B.Name;
        public bool IsHeadless => false;
        public void Open(EngineOptions options) => B.ScreenshotsFor(options);
        public int ScreenWidth => B.ScreenWidth;
        public int ScreenHeight => B.ScreenHeight;
        public bool ShouldClose => B.ShouldClose;
        public bool IsFocused => B.IsFocused;
        public bool IsMinimized => B.IsMinimized;
        public double Now => B.Now;
        public void PollInput(InputFrame frame) => B.PollInput(frame);
        public void Render(RenderFrame frame) => B.Render(frame);
        public void ApplyTiming(int targetFrameRate, int vSyncCount) => B.ApplyTiming(targetFrameRate, vSyncCount);
        public ITextRenderer Text => B.Text;
        public IAudioDevice? Audio => B.Audio;
        public bool SaveScreenshot(string path) => B.SaveScreenshot(path);
        public string ClipboardText { get => B.ClipboardText; set => B.ClipboardText = value; }
        public void Dispose() { }
    }

    readonly RaylibBackend _backend = null!;
    readonly string _shot = Path.Combine(Path.GetTempPath(), $"window-test-{Guid.NewGuid():N}.png");

    public WindowTests()
    {
        if (RaylibWindow.DisplayProblem() is not null) return;
        _backend = SharedWindow.Real.Value;
        Start(new EngineOptions { Width = W, Height = H, FixedFrameTime = 1 / 60.0, StartScene = null, ScreenshotPath = _shot }, backend: new SharedWindow());
    }

    public override void Dispose()
    {
        base.Dispose();
        File.Delete(_shot);
    }

    PixelCapture Frames(int n = 3, [System.Runtime.CompilerServices.CallerMemberName] string name = "")
    {
        HeadlessTest.Frames(n);
        if (Environment.GetEnvironmentVariable("WINDOW_TEST_SHOTS") is { } dir) _backend.SaveScreenshot(Path.Combine(dir, name + ".png"));
        return _backend.LastFrame ?? throw new InvalidOperationException("no frame was read back");
    }

    static Camera AddCamera(Vector3 position, Quaternion rotation, Color background)
    {
        var cam = new GameObject("Camera").AddComponent<Camera>();
        cam.transform.position = position;
        cam.transform.rotation = rotation;
        cam.backgroundColor = background;
        cam.tag = "MainCamera";
        return cam;
    }

    static GameObject AddCube(Vector3 position, Color color, float size = 1, bool lit = true)
    {
        var go = GameObject.CreatePrimitive(PrimitiveType.Cube);
        go.transform.position = position;
        go.transform.localScale = new Vector3(size);
        go.GetComponent<MeshRenderer>()!.material = new Material(lit ? Shader.Standard : Shader.Unlit) { color = color };
        return go;
    }

    static void AddSun(Vector3 direction)
    {
        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.transform.rotation = Quaternion.LookRotation(direction);
    }

    static readonly Color Blue = new(0, 0, 1, 1);
    static bool IsReddish((byte R, byte G, byte B, byte A) c) => c.R > 90 && c.G < 60 && c.B < 60;
    static bool IsGreenish((byte R, byte G, byte B, byte A) c) => c.G > 90 && c.R < 60 && c.B < 60;
    static bool IsBlue((byte R, byte G, byte B, byte A) c) => c is { R: < 10, G: < 10, B: > 245 };

    [WindowFact]
    public void CubesSitWhereTheEngineSaysAndAreLit()
    {
        AddCamera(new Vector3(0, 0, -6), Quaternion.Identity, Blue);
        AddSun(new Vector3(0.3f, -0.6f, 1f));
        AddCube(Vector3.Zero, Color.red, 2).transform.rotation = Quaternion.Euler(25, 30, 0);
        AddCube(new Vector3(2.5f, 0, 0), Color.green, 0.6f);
        AddCube(new Vector3(0, 0, -12), Color.green, 1); // behind the camera: culled, never drawn
        var shot = Frames();
        Assert.Equal(2, _backend.Renderer!.MeshesDrawn);
        Assert.Equal((W, H), (shot.Width, shot.Height));
        int cx = W / 2, cy = H / 2;
        Assert.True(IsReddish(shot[cx, cy]), $"centre is {shot[cx, cy]}");
        Assert.True(IsGreenish(shot[cx + (int)(W * 0.3f), cy]), $"the +x cube shows on the right: {shot[cx + (int)(W * 0.3f), cy]}");
        Assert.True(IsBlue(shot[cx - (int)(W * 0.3f), cy]), "nothing on the left");
        Assert.True(IsBlue(shot[2, 2]));
    }

    [WindowFact]
    public void SlantedEdgesAreSmoothed()
    {
        // By the window's multisampling where it has some, else by the edge filter.
        Assert.True(EdgeSmoothing.MultisampleBlends() || _backend.Renderer!.SmoothsEdges);
        AddCamera(new Vector3(0, 0, -6), Quaternion.Identity, Blue);
        AddCube(Vector3.Zero, Color.red, 2, lit: false).transform.rotation = Quaternion.Euler(0, 0, 20);
        var shot = Frames();
        int blended = 0;
        for (int y = 20; y < H - 20; y++) for (int x = 20; x < W - 20; x++)
            if (shot[x, y] is var c && c.R is > 40 and < 200 && c.B is > 40 and < 200) blended++;
        Assert.True(blended > 40, $"only {blended} pixels blend red and blue along the edges");
    }

    [WindowFact]
    public void AStillPictureIsShownAgainAndEveryChangeShowsInTheNextFrame()
    {
        var camera = AddCamera(new Vector3(0, 0, -6), Quaternion.Identity, Blue);
        var cube = AddCube(Vector3.Zero, Color.red, 2, lit: false);
        var renderer = _backend.Renderer!;
        Assert.True(IsReddish(Frames()[W / 2, H / 2]));
        int kept = renderer.PicturesKept;
        var still = Frames(3);
        Assert.True(IsReddish(still[W / 2, H / 2]));
        // The edge filter's picture is kept while nothing changes (multisampled windows draw every frame).
        if (renderer.SmoothsEdges) Assert.Equal(kept + 3, renderer.PicturesKept);
        Assert.Equal(1, renderer.MeshesDrawn);

        cube.GetComponent<MeshRenderer>()!.material.color = Color.green;
        Assert.True(IsGreenish(Frames(1)[W / 2, H / 2]), "a new colour shows");
        cube.transform.position = new Vector3(1.5f, 0, 0);
        var moved = Frames(1);
        Assert.True(IsBlue(moved[W / 2 - (int)(W * 0.2f), H / 2]) && IsGreenish(moved[W / 2 + (int)(W * 0.2f), H / 2]), "a move shows");
        camera.backgroundColor = Color.red;
        Assert.True(IsReddish(Frames(1)[2, 2]), "a new background shows");
        cube.SetActive(false);
        Assert.True(IsReddish(Frames(1)[W / 2 + (int)(W * 0.2f), H / 2]), "a hidden cube goes");
    }

    [WindowFact]
    public void BackFacesAreCulledAndFrontFacesDrawn()
    {
        AddCamera(new Vector3(0, 0, -6), Quaternion.Identity, Blue);
        GameObject Quad(float x, float yaw)
        {
            var q = GameObject.CreatePrimitive(PrimitiveType.Quad);
            q.transform.position = new Vector3(x, 0, 0);
            q.transform.rotation = Quaternion.Euler(0, yaw, 0);
            q.transform.localScale = new Vector3(2);
            q.GetComponent<MeshRenderer>()!.material = new Material(Shader.Unlit) { color = Color.red };
            return q;
        }
        Quad(-1.5f, 0);   // faces the camera
        Quad(1.5f, 180);  // turned away
        var shot = Frames();
        Assert.True(IsReddish(shot[W / 2 - (int)(W * 0.18f), H / 2]), "the quad facing the camera shows");
        Assert.True(IsBlue(shot[W / 2 + (int)(W * 0.18f), H / 2]), "the quad facing away is culled");
    }

    [WindowFact]
    public void CamerasDrawInDepthOrderIntoTheirViewportsWithTheirMasks()
    {
        var back = AddCamera(new Vector3(0, 0, -6), Quaternion.Identity, Blue);
        back.cullingMask = 1 << 0;
        var front = AddCamera(new Vector3(0, 0, -6), Quaternion.Identity, Color.green);
        front.depth = 1;
        front.rect = new Rect(0.5f, 0, 0.5f, 1);
        front.cullingMask = 1 << 5;
        // Drawn first although created last: a camera of lower depth under the other.
        back.depth = -1;
        var hidden = AddCube(new Vector3(-2, 0, 0), Color.red, 1, lit: false);
        hidden.layer = 5; // only the right camera draws layer 5, and this cube is left of its view
        var shot = Frames();
        Assert.True(IsBlue(shot[W / 4, H / 2]), $"left half: the back camera's clear {shot[W / 4, H / 2]}");
        Assert.True(IsGreenish(shot[3 * W / 4, H / 2]), $"right half: the front camera's clear {shot[3 * W / 4, H / 2]}");
        Assert.False(IsReddish(shot[W / 4, H / 2]), "layer 5 is not in the back camera's mask");
    }

    [WindowFact]
    public void ADepthOnlyClearKeepsThePictureAndDrawsOverIt()
    {
        var scene = AddCamera(new Vector3(0, 0, -6), Quaternion.Identity, Blue);
        scene.cullingMask = 1 << 0;
        var overlay = AddCamera(new Vector3(0, 0, -6), Quaternion.Identity, Color.black);
        overlay.depth = 1;
        overlay.clearFlags = CameraClearFlags.Depth;
        overlay.cullingMask = 1 << 5;
        AddCube(new Vector3(0, 0, -3), Color.red, 2, lit: false);         // near the camera, drawn first
        AddCube(new Vector3(0, 0, 5), Color.green, 1, lit: false).layer = 5; // far behind it, drawn by the overlay
        var shot = Frames();
        Assert.True(IsGreenish(shot[W / 2, H / 2]), $"the overlay draws over the nearer cube once depth is cleared: {shot[W / 2, H / 2]}");
        Assert.True(IsReddish(shot[W / 2 + 50, H / 2]), $"the first camera's picture stays: {shot[W / 2 + 50, H / 2]}");
        Assert.True(IsBlue(shot[5, 5]));
    }

    [WindowFact]
    public void MeshesAndTexturesGoUpOnceAndAgainWhenChanged()
    {
        var cache = _backend.Renderer!.Cache;
        AddCamera(new Vector3(0, 0, -6), Quaternion.Identity, Blue);
        var cube = AddCube(Vector3.Zero, Color.white, 2, lit: false);
        var texture = RedOverGreen();
        cube.GetComponent<MeshRenderer>()!.material.mainTexture = texture;
        int meshes = cache.MeshUploads, textures = cache.TextureUploads;
        Frames(3);
        Assert.Equal((meshes + 1, textures + 1), (cache.MeshUploads, cache.TextureUploads));
        // A changed mesh and a texture applied again go up once more, and show.
        var mesh = cube.GetComponent<MeshFilter>()!.sharedMesh!;
        mesh.vertices = mesh.vertices.Select(v => v * 0.25f).ToArray();
        texture.Fill(Color.red);
        texture.Apply();
        var shot = Frames(2);
        Assert.Equal((meshes + 2, textures + 2), (cache.MeshUploads, cache.TextureUploads));
        Assert.True(IsReddish(shot[W / 2, H / 2]) && IsBlue(shot[W / 2 + 40, H / 2]), "the smaller, red cube");
    }

    [WindowFact]
    public void TransparentMaterialsBlendOverWhatIsBehind()
    {
        AddCamera(new Vector3(0, 0, -6), Quaternion.Identity, Blue);
        AddCube(new Vector3(0, 0, 2), Color.red, 3, lit: false);
        AddCube(new Vector3(0, 0, 0), new Color(0, 1, 0, 0.5f), 1, lit: false);
        var c = Frames()[W / 2, H / 2];
        Assert.InRange(c.R, 100, 150);
        Assert.InRange(c.G, 100, 150);
    }

    [WindowFact]
    public void ShadowsFallOnTheFloorUnderACaster()
    {
        Assert.True(_backend.Renderer!.HasShadows);
        AddCamera(new Vector3(0, 10, 0), Quaternion.Euler(90, 0, 0), Blue);
        // The light slants towards +x, so the shadow of a cube left of centre lands in the middle.
        AddSun(new Vector3(1, -1, 0));
        var floor = AddCube(new Vector3(0, -0.05f, 0), new Color(0.8f, 0.8f, 0.8f, 1));
        floor.transform.localScale = new Vector3(8, 0.1f, 8);
        floor.GetComponent<MeshRenderer>()!.receiveShadows = true;
        var caster = AddCube(new Vector3(-1.5f, 1.5f, 0), Color.red, 0.6f);
        caster.GetComponent<MeshRenderer>()!.castShadows = true;
        int passes = _backend.Renderer!.ShadowPasses;
        var shot = Frames();
        var inShadow = shot[W / 2, H / 2];
        var inLight = shot[W / 2 + W / 4, H / 2];
        Assert.True(inShadow.R + 40 < inLight.R, $"shadow {inShadow} should be darker than light {inLight}");
        // Nothing moved over three frames: the map was drawn once. Moving the caster draws it again.
        Assert.Equal(passes + 1, _backend.Renderer.ShadowPasses);
        caster.transform.position = new Vector3(-3.5f, 1.5f, 0);
        var moved = Frames(1);
        Assert.Equal(passes + 2, _backend.Renderer.ShadowPasses);
        Assert.True(moved[W / 2, H / 2].R > inShadow.R + 40, "the shadow went with its caster");
    }

    sealed class GuiScript : ScriptBehaviour
    {
        public string text = "";
        protected internal override void OnGUI()
        {
            GUI.matrix = Matrix4x4.CreateScale(Screen.width / Screen.DesignWidth, Screen.height / Screen.DesignHeight, 1);
            GUI.Box(new Rect(0, 0, 100, 60), "", new GUIStyle { boxColor = Color.red });
            GUI.Label(new Rect(100, 200, 600, 80), text, new GUIStyle { fontSize = 60, alignment = TextAnchor.MiddleCenter });
        }
    }

    [WindowFact]
    public void GuiDrawsOverTheSceneScaledFromTheDesignScreenWithHangul()
    {
        AddCamera(new Vector3(0, 0, -6), Quaternion.Identity, Blue);
        new GameObject("gui").AddComponent<GuiScript>().text = "한글 체스";
        var shot = Frames();
        // 100 × 60 design pixels are 40 × 30 window pixels in a 320 × 240 window.
        Assert.True(IsReddish(shot[38, 28]), $"{shot[38, 28]}");
        Assert.True(IsBlue(shot[42, 32]), $"{shot[42, 32]}");
        Assert.False(_backend.Fonts!.IsFallback, string.Join("; ", Logs.Select(l => l.line)));
        int lit = 0;
        // The label's box is 40..280 × 100..140 in the window.
        for (int y = 100; y < 140; y++) for (int x = 40; x < 280; x++) if (shot[x, y] is { R: > 160, G: > 160, B: > 160 }) lit++;
        Assert.True(lit > 150, $"only {lit} text pixels");
    }

    /// <summary>Red over green: the engine's rows run upwards, so rows at high y are the top.</summary>
    static Texture2D RedOverGreen()
    {
        var t = new Texture2D(8, 8) { filterMode = FilterMode.Point };
        for (int y = 0; y < 8; y++) for (int x = 0; x < 8; x++) t.SetPixel(x, y, y >= 4 ? Color.red : Color.green);
        t.Apply();
        return t;
    }

    sealed class TextureGui : ScriptBehaviour
    {
        public Texture2D? texture;
        protected internal override void OnGUI() => GUI.DrawTexture(new Rect(10, 40, 80, 160), texture!);
    }

    [WindowFact]
    public void TexturesShowUprightInTheSceneAndInTheGui()
    {
        AddCamera(new Vector3(0, 0, -6), Quaternion.Identity, Blue);
        var texture = RedOverGreen();
        var quad = GameObject.CreatePrimitive(PrimitiveType.Quad);
        quad.transform.position = new Vector3(1.5f, 0, 0);
        quad.transform.localScale = new Vector3(2, 3, 1);
        quad.GetComponent<MeshRenderer>()!.material = new Material(Shader.Unlit) { mainTexture = texture };
        new GameObject("gui").AddComponent<TextureGui>().texture = texture;
        var shot = Frames();
        // The GUI picture covers 10..90 × 40..200 of the window, the quad the middle right.
        Assert.True(IsReddish(shot[50, 60]), $"GUI top {shot[50, 60]}");
        Assert.True(IsGreenish(shot[50, 180]), $"GUI bottom {shot[50, 180]}");
        int qx = W / 2 + (int)(W * 0.18f);
        Assert.True(IsReddish(shot[qx, H / 2 - 30]), $"quad top {shot[qx, H / 2 - 30]}");
        Assert.True(IsGreenish(shot[qx, H / 2 + 30]), $"quad bottom {shot[qx, H / 2 + 30]}");
    }

    [WindowFact]
    public void TextRendersIntoATextureRightWayUp()
    {
        // Carets sit high in the line: the texture's upper rows (high y) take the ink.
        var t = _backend.Text.RenderText("^^^", 40, Color.white, 0, TextAlignment.Left);
        Assert.True(t.width > 30 && t.height >= 40, $"{t.width} × {t.height}");
        float Ink(int y0, int y1) { float a = 0; for (int y = y0; y < y1; y++) for (int x = 0; x < t.width; x++) a += t.GetPixel(x, y).a; return a; }
        Assert.True(Ink(t.height / 2, t.height) > 3 * Ink(0, t.height / 2), "ink sits in the upper half");
    }

    [WindowFact]
    public void ScreenshotIsThePngOfTheLastFrame()
    {
        AddCamera(new Vector3(0, 0, -6), Quaternion.Identity, Blue);
        AddCube(Vector3.Zero, Color.red, 2, lit: false);
        Frames(2);
        Assert.True(_backend.SaveScreenshot(_shot));
        var bytes = File.ReadAllBytes(_shot);
        var picture = new Texture2D(1, 1);
        Assert.True(picture.LoadImage(bytes));
        Assert.Equal((W, H), (picture.width, picture.height));
        // The picture's rows run upwards: its centre is the red cube, its corner the background.
        Assert.Equal(Color.red, (Color)picture.GetPixel(W / 2, H / 2) with { a = 1 });
        Assert.Equal(Blue, (Color)picture.GetPixel(1, 1));
        Assert.False(_backend.SaveScreenshot("/proc/no-such-dir/x.png"));
    }

    [WindowFact]
    public void GlyphAtlasesGrowOnDemand()
    {
        var fonts = _backend.Fonts!;
        float w = fonts.MeasureWidth("한글", 40);
        Assert.InRange(w, 60, 90); // two syllables of about one em each
        int additions = fonts.Additions, glyphs = fonts.GlyphCount(40);
        // Syllables no other test shows (the window and its glyph sets are shared by the tests).
        fonts.MeasureWidth("뷁똠", 40); fonts.MeasureWidth("뷁똠", 40); fonts.MeasureWidth("한글 뷁똠", 40);
        Assert.Equal(additions + 1, fonts.Additions);
        Assert.Equal(glyphs + 2, fonts.GlyphCount(40));
        // Far fewer glyphs than the 11,172 syllables.
        Assert.True(fonts.GlyphCount(40) < 400);
        // Each size has its own glyphs.
        Assert.Equal(0, fonts.GlyphCount(77));
    }

    [WindowFact]
    public void LettersTheHangulFontLacksAreDrawnFromTheFallbackFonts()
    {
        var fonts = _backend.Fonts!;
        Assert.True(fonts.FaceFiles.Count > 1, string.Join(", ", fonts.FaceFiles));
        // Thai, Czech and Japanese letters are not drawn as the stand-in of a missing glyph
        foreach (var text in new[] { "ภาษาไทย", "Čeština", "戦績" })
            Assert.NotEqual(fonts.MeasureWidth(new string('?', text.Length), 40), fonts.MeasureWidth(text, 40));
    }

    [WindowFact]
    public void AFullAtlasGrowsAndThenStartsAgainWithoutLosingText()
    {
        var fonts = _backend.Fonts!;
        // Thousands of distinct syllables at a large size outgrow the atlas picture more than once.
        var text = string.Concat(Enumerable.Range(0, 3000).Select(i => (char)(0xAC00 + i * 3)));
        float one = fonts.MeasureWidth("가", 120);
        for (int i = 0; i < text.Length; i += 150) Assert.True(fonts.MeasureWidth(text.Substring(i, 150), 120) > 100 * one, "every syllable measured");
        // At 120 pixels some 500 glyphs fill the picture: the size started again, keeping the last text's glyphs.
        Assert.InRange(fonts.GlyphCount(120), 150, 1000);
        Assert.True(fonts.MeasureWidth(text[^150..], 120) > 100 * one);
        AddCamera(new Vector3(0, 0, -6), Quaternion.Identity, Blue);
        new GameObject("gui").AddComponent<GuiScript>().text = text[..3];
        var shot = Frames(2);
        int lit = 0;
        for (int y = 100; y < 140; y++) for (int x = 40; x < 280; x++) if (shot[x, y] is { R: > 160, G: > 160, B: > 160 }) lit++;
        Assert.True(lit > 150, $"only {lit} text pixels");
    }

    [WindowFact]
    public void TextInTheSceneReadsFromTheFrontTheRightWayUp()
    {
        AddCamera(new Vector3(0, 0, -6), Quaternion.Identity, Blue);
        var text = new GameObject("text").AddComponent<TextMesh>();
        text.text = "L";
        text.fontSize = 60;
        text.characterSize = 5;
        text.color = Color.white;
        var shot = Frames();
        // The ink of an "L": its box, then more ink in the left half than the right, the bottom than the top.
        int x0 = W, x1 = 0, y0 = H, y1 = 0;
        for (int y = 0; y < H; y++) for (int x = 0; x < W; x++)
            if (shot[x, y] is { R: > 200, G: > 200 }) { x0 = Math.Min(x0, x); x1 = Math.Max(x1, x); y0 = Math.Min(y0, y); y1 = Math.Max(y1, y); }
        Assert.True(x1 - x0 > 20 && y1 - y0 > 40, $"ink box {x0}..{x1} × {y0}..{y1}");
        Assert.InRange((x0 + x1) / 2, W / 2 - 20, W / 2 + 20); // centred on its object
        int Ink(int xa, int xb, int ya, int yb) { int n = 0; for (int y = ya; y <= yb; y++) for (int x = xa; x <= xb; x++) if (shot[x, y] is { R: > 200, G: > 200 }) n++; return n; }
        int mx = (x0 + x1) / 2, my = (y0 + y1) / 2;
        Assert.True(Ink(x0, mx, y0, y1) > 2 * Ink(mx + 1, x1, y0, y1), "the upright stroke is on the left: not mirrored");
        Assert.True(Ink(x0, x1, my + 1, y1) > Ink(x0, x1, y0, my), "the foot is at the bottom: not upside down");
    }

    [WindowFact]
    public void ParticlesShowAsBillboards()
    {
        AddCamera(new Vector3(0, 0, -6), Quaternion.Identity, Blue);
        var ps = new GameObject("sparks").AddComponent<ParticleSystem>();
        ps.startSpeed = 0;
        ps.startSize = 1.5f;
        ps.startLifetime = 60;
        ps.emissionRate = 0;
        ps.startColor = Color.red;
        ps.material = new Material(Shader.Particles);
        ps.Emit(1);
        var shot = Frames();
        Assert.True(IsReddish(shot[W / 2, H / 2]), $"centre {shot[W / 2, H / 2]}");
        Assert.True(IsBlue(shot[W / 2 + 60, H / 2]), "a particle of 1.5 units seen from 6 away is about 52 pixels wide");
        // Without a texture of its own a particle is a soft round spot: its corners show the background.
        Assert.True(IsBlue(shot[W / 2 + 24, H / 2 + 24]), $"corner {shot[W / 2 + 24, H / 2 + 24]}");
    }
}

/// <summary>
/// Real X input into the shared window through the X server's test extension: the pointer in
/// bottom-left pixels, a click, typed text, Escape as a key that leaves the window open.
/// </summary>
public sealed class WindowInputTests : HeadlessTest
{
    static class X
    {
        [System.Runtime.InteropServices.DllImport("libX11.so.6")] public static extern nint XOpenDisplay(nint name);
        [System.Runtime.InteropServices.DllImport("libX11.so.6")] public static extern int XCloseDisplay(nint d);
        [System.Runtime.InteropServices.DllImport("libX11.so.6")] public static extern int XSync(nint d, int discard);
        [System.Runtime.InteropServices.DllImport("libX11.so.6")] public static extern byte XKeysymToKeycode(nint d, nuint keysym);
        [System.Runtime.InteropServices.DllImport("libX11.so.6")] public static extern int XSetInputFocus(nint d, nuint window, int revertTo, nuint time);
        [System.Runtime.InteropServices.DllImport("libX11.so.6")] public static extern nuint XDefaultRootWindow(nint d);
        [System.Runtime.InteropServices.DllImport("libX11.so.6")]
        public static extern int XQueryPointer(nint d, nuint w, out nuint root, out nuint child, out int rootX, out int rootY, out int winX, out int winY, out uint mask);
        [System.Runtime.InteropServices.DllImport("libXtst.so.6")] public static extern int XTestFakeKeyEvent(nint d, uint keycode, int press, nuint delay);
        [System.Runtime.InteropServices.DllImport("libXtst.so.6")] public static extern int XTestFakeButtonEvent(nint d, uint button, int press, nuint delay);
        [System.Runtime.InteropServices.DllImport("libXtst.so.6")] public static extern int XTestFakeMotionEvent(nint d, int screen, int x, int y, nuint delay);
    }

    sealed class Recorder : ScriptBehaviour
    {
        public readonly List<string> seen = [];
        /// <summary>The frame of each entry of <see cref="seen"/>.</summary>
        public readonly List<int> frames = [];

        void Add(string entry) { seen.Add(entry); frames.Add(Time.frameCount); }

        public int FrameOf(string entry) => frames[seen.IndexOf(entry)];

        public void Clear() { seen.Clear(); frames.Clear(); }

        protected internal override void Update()
        {
            if (Input.GetKeyDown(KeyCode.Escape)) Add("Escape");
            if (Input.GetKeyDown(KeyCode.Return)) Add("Return");
            if (Input.GetMouseButtonDown(0)) Add($"down {Input.mousePosition.X},{Input.mousePosition.Y}");
            if (Input.GetMouseButtonUp(0)) Add($"up {Input.mousePosition.X},{Input.mousePosition.Y}");
            if (Input.GetKeyUp(KeyCode.Escape)) Add("Escape up");
            if (Input.inputString.Length > 0) Add("text " + Input.inputString);
        }
    }

    readonly nint _display;

    public WindowInputTests()
    {
        if (RaylibWindow.DisplayProblem() is not null) return;
        Start(new EngineOptions { Width = 320, Height = 240, FixedFrameTime = 1 / 60.0, StartScene = null }, backend: new WindowTests.SharedWindow());
        _display = X.XOpenDisplay(0);
    }

    public override void Dispose()
    {
        if (_display != 0) X.XCloseDisplay(_display);
        base.Dispose();
    }

    /// <summary>Runs frames until <paramref name="done"/> holds, for up to ten seconds (the X server and the window may lag under load).</summary>
    bool WaitUntil(Func<bool> done)
    {
        X.XSync(_display, 0);
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (!done() && waited.Elapsed < TimeSpan.FromSeconds(10))
        {
            Thread.Sleep(5);
            Frames(1);
        }
        return done();
    }

    bool WaitFor(Recorder recorder, string entry) => WaitUntil(() => recorder.seen.Contains(entry));

    void Settle()
    {
        X.XSync(_display, 0);
        Thread.Sleep(20);
        Frames(3);
    }

    void Key(Recorder recorder, nuint keysym, string entry)
    {
        uint code = X.XKeysymToKeycode(_display, keysym);
        for (int attempt = 0; attempt < 3 && !recorder.seen.Contains(entry); attempt++)
        {
            X.XTestFakeKeyEvent(_display, code, 1, 0);
            WaitFor(recorder, entry);
            X.XTestFakeKeyEvent(_display, code, 0, 0);
            Settle();
        }
        Assert.True(recorder.seen.Contains(entry), $"{entry} did not arrive: {string.Join(" | ", recorder.seen)}");
    }

    [WindowFact]
    public void TheClipboardKeepsHangul()
    {
        var window = WindowTests.SharedWindow.Real.Value;
        window.ClipboardText = "래더 체스 ♞";
        Assert.Equal("래더 체스 ♞", window.ClipboardText);
        Assert.Equal("래더 체스 ♞", Clipboard.text);
    }

    /// <summary>Puts the pointer 80 right and 60 down from the window's top-left corner, (80, 180) from its bottom left, and gives the window the keys.</summary>
    void PointAtTheWindow()
    {
        // Without its own connection every X call below would take a null display and bring the test host down.
        Assert.True(_display != 0, "could not open a second connection to the X server");
        var origin = Raylib_cs.Raylib.GetWindowPosition();
        X.XTestFakeMotionEvent(_display, -1, (int)origin.X + 80, (int)origin.Y + 60, 0);
        Assert.True(WaitUntil(() => Input.mousePosition == new Vector3(80, 180, 0)), $"pointer at {Input.mousePosition}");
        // Keys go to the window with the input focus: the one under the pointer, this one.
        X.XQueryPointer(_display, X.XDefaultRootWindow(_display), out _, out nuint under, out _, out _, out _, out _, out _);
        Assert.NotEqual(0u, under);
        X.XSetInputFocus(_display, under, 2 /* RevertToParent */, 0 /* CurrentTime */);
    }

    [WindowFact(NeedsXTest = true)]
    public void PointerClicksKeysAndTextArriveAndEscapeKeepsTheWindowOpen()
    {
        var recorder = new GameObject("recorder").AddComponent<Recorder>();
        var window = WindowTests.SharedWindow.Real.Value;
        PointAtTheWindow();
        // A virtual display on a loaded machine now and then drops a synthetic press: up to three tries.
        for (int attempt = 0; attempt < 3 && !recorder.seen.Contains("down 80,180"); attempt++)
        {
            X.XTestFakeButtonEvent(_display, 1, 1, 0);
            WaitFor(recorder, "down 80,180");
            X.XTestFakeButtonEvent(_display, 1, 0, 0);
            Settle();
        }
        Assert.Contains("down 80,180", recorder.seen);
        Key(recorder, 0x61, "text a");
        Key(recorder, 0xff0d, "Return");
        Key(recorder, 0xff1b, "Escape");
        Assert.False(window.ShouldClose, "Escape is the back key, not a way to close the window");
        Assert.False(GameLoop.ShouldStop);
    }

    [WindowFact(NeedsXTest = true)]
    public void AClickAndAKeyPressThatComeAndGoBetweenTwoFramesBothCount()
    {
        var recorder = new GameObject("recorder").AddComponent<Recorder>();
        PointAtTheWindow();
        uint escape = X.XKeysymToKeycode(_display, 0xff1b);
        // No frame runs while the press and the release are sent, so the window's next poll takes both at once.
        // A virtual display on a loaded machine now and then drops a synthetic event: up to three tries.
        for (int attempt = 0; attempt < 3 && !(recorder.seen.Contains("up 80,180") && recorder.seen.Contains("Escape up")); attempt++)
        {
            recorder.Clear();
            X.XTestFakeButtonEvent(_display, 1, 1, 0);
            X.XTestFakeButtonEvent(_display, 1, 0, 0);
            X.XTestFakeKeyEvent(_display, escape, 1, 0);
            X.XTestFakeKeyEvent(_display, escape, 0, 0);
            WaitUntil(() => recorder.seen.Contains("up 80,180") && recorder.seen.Contains("Escape up"));
        }
        Assert.Equal(["down 80,180", "Escape", "up 80,180", "Escape up"], recorder.seen);
        // Each press is read in a frame before its release's.
        Assert.True(recorder.FrameOf("down 80,180") < recorder.FrameOf("up 80,180"), "the click's press and release in one frame");
        Assert.True(recorder.FrameOf("Escape") < recorder.FrameOf("Escape up"), "the key's press and release in one frame");
    }

    [WindowFact(NeedsXTest = true)]
    public void TextTypedFasterThanTheFramesKeepsItsPlaceAmongTheKeys()
    {
        PointAtTheWindow();
        var keyboard = TouchScreenKeyboard.Open("");
        // "a", "b", Backspace, "c", all sent while no frame runs: the window's next poll takes them at once.
        nuint[] keys = [0x61, 0x62, 0xff08, 0x63];
        for (int attempt = 0; attempt < 3 && keyboard.text != "ac"; attempt++)
        {
            keyboard.text = "";
            foreach (var keysym in keys)
            {
                uint code = X.XKeysymToKeycode(_display, keysym);
                X.XTestFakeKeyEvent(_display, code, 1, 0);
                X.XTestFakeKeyEvent(_display, code, 0, 0);
            }
            WaitUntil(() => keyboard.text == "ac");
        }
        Assert.Equal("ac", keyboard.text);
    }
}
