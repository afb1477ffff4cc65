using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using RL = Raylib_cs.Raylib;
using E = Chess.Engine;
using EMesh = Chess.Engine.Mesh;

namespace Chess.Engine.Raylib;

// Raylib types take precedence over the engine types of the same name in this file.
using Raylib_cs;

/// <summary>
/// Draws one engine frame: the shadow map of the sun, then every camera in depth order (its viewport,
/// clear, culling mask and projection; opaque meshes, then transparent ones back to front, particles
/// and 3D text), then the GUI commands over everything in window pixels.
/// Everything stays in engine space; the camera's view matrix carries the one mirror into OpenGL's
/// space and <see cref="GpuMesh"/> turns the triangles over to match.
/// </summary>
public sealed unsafe class RaylibRenderer : IDisposable
{
    const float DefaultSpecular = 0.25f, DefaultShininess = 32f, ShadowStrength = 0.8f;

    readonly GpuCache _cache = new();
    readonly LitShader _lit;
    readonly ShadowMap? _shadow;
    readonly RaylibFonts _fonts;
    Material _material;
    Material _depthMaterial;
    readonly List<(MeshRenderer r, E.Material m, EMesh mesh, float key)> _opaque = [], _transparent = [];

    public GpuCache Cache => _cache;
    public bool HasShadows => _shadow is not null;
    /// <summary>Meshes drawn in the last frame, over all cameras (for diagnostics and tests).</summary>
    public int MeshesDrawn { get; private set; }
    /// <summary>Mesh draw calls of the last frame, the shadow map's included.</summary>
    public int DrawCalls { get; private set; }
    /// <summary>Triangles those draw calls sent.</summary>
    public long Triangles { get; private set; }

    readonly EdgeSmoothing? _smoothing;
    /// <summary>True when the 3D picture goes through the edge-smoothing filter (the window has no multisampling).</summary>
    public bool SmoothsEdges => _smoothing is not null;

    public RaylibRenderer(LitShader lit, ShadowMap? shadow, RaylibFonts fonts, EdgeSmoothing? smoothing = null)
    {
        _smoothing = smoothing;
        _lit = lit;
        _shadow = shadow;
        _fonts = fonts;
        _material = RL.LoadMaterialDefault();
        _material.Shader = lit.Shader;
        _depthMaterial = RL.LoadMaterialDefault();
        if (shadow is not null) _depthMaterial.Shader = shadow.DepthShader;
    }

    [DllImport("libGL.so.1")] static extern void glClear(uint mask);
    const uint GL_DEPTH_BUFFER_BIT = 0x100;

    static bool s_depthClearMissing;
    static void ClearDepthOnly()
    {
        Rlgl.DrawRenderBatchActive();
        if (!s_depthClearMissing)
        {
            try { glClear(GL_DEPTH_BUFFER_BIT); return; }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { s_depthClearMissing = true; }
        }
        // Raylib alone cannot clear depth without colour; without libGL the earlier depth stays.
    }

    public static Color ToRaylib(E.Color c)
    {
        E.Color32 b = c;
        return new Color(b.r, b.g, b.b, b.a);
    }

    public static bool InMask(int mask, int layer) => layer is >= 0 and < 32 && (mask & (1 << layer)) != 0;

    /// <summary>Draws the frame into the current back buffer; <paramref name="renderWidth"/> and height are the framebuffer's pixels.</summary>
    public void Draw(RenderFrame frame, int renderWidth, int renderHeight)
    {
        MeshesDrawn = 0;
        DrawCalls = 0;
        Triangles = 0;
        var sun = frame.Sun;
        Vector3 lightDir = sun is null ? -Vector3.UnitY : sun.transform.forward;
        E.Color lc = sun is null ? E.Color.black : sun.color * sun.intensity;
        var lightColor = new Vector3(lc.r, lc.g, lc.b);
        var ambient = new Vector3(frame.Ambient.r, frame.Ambient.g, frame.Ambient.b);
        _lit.SetLight(lightDir, lightColor, ambient);

        int shadowSize = ShadowMap.SizeFor(renderWidth, renderHeight);
        if (_shadow is not null && _shadow.Size != shadowSize && shadowSize != _refusedShadowSize)
        {
            if (_shadow.Resize(shadowSize)) _shadowValid = false;
            else _refusedShadowSize = shadowSize;
        }
        Matrix4x4? lightMatrix = sun is not null ? DrawShadowMap(frame, lightDir) : null;
        if (lightMatrix is not null) _lit.SetShadow(lightMatrix, ShadowStrength, _shadow!.TexelSize * 1.5f, _shadow.FilterSpread);

        // Perspective cameras up to the first orthographic one go through the edge filter; the
        // interface cameras (orthographic) and everything after them draw straight onto the screen,
        // so that their text is not softened. While nothing the filtered cameras show changes, the
        // filtered picture of the frame before is shown again instead of being drawn anew.
        var cameras = frame.CameraList;
        int straight = 0;
        PictureKept = false;
        if (_smoothing is not null)
        {
            while (straight < cameras.Count && !(EngineObject.IsAlive(cameras[straight]) && cameras[straight].orthographic)) straight++;
            if (straight > 0)
            {
                int signature = PictureSignature(frame, straight, renderWidth, renderHeight, lightDir, lightColor, ambient);
                PictureKept = KeepStillPictures && signature == _pictureSignature && _smoothing.HasPicture(renderWidth, renderHeight);
                if (PictureKept)
                {
                    _smoothing.ShowPicture();
                    PicturesKept++;
                    // The counts say what the frame shows: the kept picture's.
                    (MeshesDrawn, DrawCalls, Triangles) = _pictureCounts;
                }
                else
                {
                    _smoothing.Begin(renderWidth, renderHeight);
                    for (int i = 0; i < straight; i++)
                        if (EngineObject.IsAlive(cameras[i])) DrawCamera(frame, cameras[i], renderWidth, renderHeight, lightMatrix);
                    _smoothing.End();
                    _pictureSignature = signature;
                    _pictureCounts = (MeshesDrawn, DrawCalls, Triangles);
                }
            }
        }
        for (int i = straight; i < cameras.Count; i++)
            if (EngineObject.IsAlive(cameras[i])) DrawCamera(frame, cameras[i], renderWidth, renderHeight, lightMatrix);
        RaylibWindow.RestoreScreenSpace();
        DrawGui(frame.GuiList);
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
    }

    public void EndFrame() => _cache.EndFrame();

    /// <summary>Show the filtered picture of the frame before again while nothing in it changed (on by default; off to measure drawing).</summary>
    public bool KeepStillPictures { get; set; } = true;
    /// <summary>Frames that showed the kept filtered picture instead of drawing it.</summary>
    public int PicturesKept { get; private set; }
    /// <summary>True when the last frame showed the kept picture (its counts are the picture's, not drawn again).</summary>
    public bool PictureKept { get; private set; }
    int _pictureSignature;
    (int Meshes, int Calls, long Triangles) _pictureCounts;
    /// <summary>Counts frames with particles, which never keep their picture.</summary>
    int _restless;

    /// <summary>True when one of the first <paramref name="count"/> cameras has the renderer's layer and its bounds in view.</summary>
    static bool SeenByAny(RenderFrame frame, int count, MeshRenderer mr)
    {
        var bounds = mr.bounds;
        for (int i = 0; i < count; i++)
        {
            var c = frame.CameraList[i];
            if (EngineObject.IsAlive(c) && InMask(c.cullingMask, mr.gameObject.layer) && c.Sees(bounds)) return true;
        }
        return false;
    }

    /// <summary>
    /// What the first <paramref name="count"/> cameras show: the size, the light and the shadow map; each camera's
    /// pose, projection, viewport, clearing and mask; every mesh renderer one of them sees and every 3D text on a layer
    /// they show, with what decides its look. A frame with particles is always new.
    /// </summary>
    int PictureSignature(RenderFrame frame, int count, int width, int height, Vector3 lightDir, Vector3 lightColor, Vector3 ambient)
    {
        var h = new HashCode();
        h.Add(width); h.Add(height); h.Add(lightDir); h.Add(lightColor); h.Add(ambient);
        h.Add(_shadowValid); h.Add(_shadowSignature); h.Add(ShadowPasses);
        if (frame.ParticleList.Count > 0) h.Add(++_restless);
        int layers = 0;
        for (int i = 0; i < count; i++)
        {
            var c = frame.CameraList[i];
            h.Add(RuntimeHelpers.GetHashCode(c));
            if (!EngineObject.IsAlive(c)) continue;
            h.Add(c.transform.localToWorldMatrix); h.Add(c.projectionMatrix); h.Add(c.rect); h.Add(c.clearFlags);
            h.Add(c.backgroundColor); h.Add(c.cullingMask);
            layers |= c.cullingMask;
        }
        foreach (var r in frame.RendererList)
        {
            if (r is not MeshRenderer mr || mr.mesh is not { } mesh || !InMask(layers, mr.gameObject.layer) || !SeenByAny(frame, count, mr)) continue;
            h.Add(RuntimeHelpers.GetHashCode(mr));
            for (var m = mesh; m is not null; m = m.coarser) { h.Add(RuntimeHelpers.GetHashCode(m)); h.Add(m.version); }
            h.Add(mr.transform.localToWorldMatrix); h.Add(mr.gameObject.layer); h.Add(mr.receiveShadows); h.Add(mr.sortingOrder);
            var material = mr.sharedMaterial ?? E.Material.Default;
            h.Add(RuntimeHelpers.GetHashCode(material)); h.Add(material.version); h.Add(material.shader); h.Add(material.renderQueue);
            if (material.mainTexture is { } t) { h.Add(RuntimeHelpers.GetHashCode(t)); h.Add(t.version); }
            if (EmissionOf(material) is { } glow) { h.Add(RuntimeHelpers.GetHashCode(glow)); h.Add(glow.version); }
        }
        foreach (var t in frame.TextList)
        {
            if (!InMask(layers, t.gameObject.layer)) continue;
            h.Add(RuntimeHelpers.GetHashCode(t)); h.Add(t.text); h.Add(t.color); h.Add(t.fontSize); h.Add(t.characterSize);
            h.Add(t.lineSpacing); h.Add(t.anchor); h.Add(t.alignment); h.Add(t.transform.localToWorldMatrix); h.Add(t.gameObject.layer);
        }
        return h.ToHashCode();
    }

    /// <summary>A size the driver would not make the shadow map (it keeps the size it has).</summary>
    int _refusedShadowSize;

    /// <summary>What the shadow map was last drawn from; while nothing of it changes the map is kept.</summary>
    int _shadowSignature;
    bool _shadowValid;

    Matrix4x4? DrawShadowMap(RenderFrame frame, Vector3 lightDir)
    {
        if (_shadow is null) return null;
        // The map covers every caster and every surface that takes shadows.
        bool any = false, casters = false;
        E.Bounds box = default;
        var signature = new HashCode();
        signature.Add(lightDir);
        foreach (var r in frame.RendererList)
        {
            if (r is not MeshRenderer mr || !(r.castShadows || r.receiveShadows) || mr.mesh is not { } mesh) continue;
            if ((mr.sharedMaterial ?? E.Material.Default).isTransparent) continue;
            casters |= r.castShadows;
            var b = r.bounds;
            if (!any) { box = b; any = true; } else box.Encapsulate(b);
            if (!r.castShadows) continue;
            var caster = Coarsest(mesh);
            signature.Add(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(caster));
            signature.Add(caster.version);
            signature.Add(mr.transform.localToWorldMatrix);
        }
        if (!casters) return null;
        signature.Add(box.center);
        signature.Add(box.extents);
        int hash = signature.ToHashCode();
        if (_shadowValid && hash == _shadowSignature) return _shadow.LightViewProjection;
        float radius = Math.Clamp(box.extents.Length(), 0.5f, 50f);
        _shadow.Begin(lightDir, box.center, radius);
        foreach (var r in frame.RendererList)
        {
            if (r is not MeshRenderer mr || !r.castShadows || mr.mesh is not { } mesh) continue;
            if ((mr.sharedMaterial ?? E.Material.Default).isTransparent) continue;
            if (_cache.MeshFor(Coarsest(mesh)) is not { } caster) continue;
            caster.Draw(_depthMaterial, mr.transform.localToWorldMatrix);
            DrawCalls++;
            Triangles += caster.TriangleCount;
        }
        _shadow.End();
        _shadowSignature = hash;
        _shadowValid = true;
        ShadowPasses++;
        return _shadow.LightViewProjection;
    }

    /// <summary>Times the shadow map was drawn (it is kept while casters and light stay still).</summary>
    public int ShadowPasses { get; private set; }

    void DrawCamera(RenderFrame frame, Camera camera, int rw, int rh, Matrix4x4? lightMatrix)
    {
        var r = camera.rect;
        var (vx, vy, vw, vh) = GlSpace.ViewportPixels(r.x, r.y, r.width, r.height, rw, rh);
        if (vw <= 0 || vh <= 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(vx, vy, vw, vh);
        Rlgl.Scissor(vx, vy, vw, vh);
        Rlgl.EnableScissorTest();
        switch (camera.clearFlags)
        {
            case CameraClearFlags.SolidColor:
            case CameraClearFlags.Skybox:
                var bg = ToRaylib(camera.backgroundColor);
                Rlgl.ClearColor(bg.R, bg.G, bg.B, bg.A);
                Rlgl.ClearScreenBuffers();
                break;
            case CameraClearFlags.Depth:
                ClearDepthOnly();
                break;
        }
        Rlgl.SetMatrixProjection(GlSpace.ToRaylib(camera.projectionMatrix));
        Rlgl.SetMatrixModelView(GlSpace.ToRaylib(camera.worldToCameraMatrix));
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();

        Vector3 eye = camera.transform.position, forward = camera.transform.forward;
        _lit.SetViewPosition(eye);
        if (lightMatrix is not null) _shadow!.Bind();

        _opaque.Clear();
        _transparent.Clear();
        foreach (var renderer in frame.RendererList)
        {
            if (renderer is not MeshRenderer mr || !EngineObject.IsAlive(mr) || mr.mesh is null) continue;
            if (!InMask(camera.cullingMask, mr.gameObject.layer)) continue;
            var bounds = mr.bounds;
            if (!camera.Sees(bounds)) continue;
            var m = mr.sharedMaterial ?? E.Material.Default;
            float depth = Vector3.Dot(bounds.center - eye, forward);
            var level = LevelFor(mr.mesh, bounds, camera, vh);
            if (m.isTransparent) _transparent.Add((mr, m, level, depth)); else _opaque.Add((mr, m, level, depth));
        }
        // Opaque: by queue, then front to back (fewer pixels shaded twice). Transparent: by queue, then back to front.
        _opaque.Sort((a, b) => Queue(a.m) != Queue(b.m) ? Queue(a.m).CompareTo(Queue(b.m)) : a.key.CompareTo(b.key));
        _transparent.Sort((a, b) => Queue(a.m) != Queue(b.m) ? Queue(a.m).CompareTo(Queue(b.m))
            : a.r.sortingOrder != b.r.sortingOrder ? a.r.sortingOrder.CompareTo(b.r.sortingOrder) : b.key.CompareTo(a.key));

        foreach (var (mr, m, mesh, _) in _opaque) DrawMesh(mr, m, mesh, lightMatrix);
        Rlgl.DisableDepthMask();
        foreach (var (mr, m, mesh, _) in _transparent) DrawMesh(mr, m, mesh, lightMatrix);
        if (lightMatrix is not null) ShadowMap.Unbind();

        Rlgl.DisableBackfaceCulling();
        DrawParticles(frame, camera);
        DrawTexts(frame, camera);
        Rlgl.DrawRenderBatchActive();
        RL.EndBlendMode();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableScissorTest();
    }

    static int Queue(E.Material m) => m.renderQueue >= 0 ? m.renderQueue : m.isTransparent ? 3000 : 2000;

    /// <summary>
    /// The level of detail to draw of <paramref name="mesh"/>, whose drawn bounds are <paramref name="bounds"/>,
    /// through <paramref name="camera"/> on a viewport <paramref name="viewportHeight"/> pixels high: the coarser
    /// versions for as long as the sphere round the bounds looks smaller across than each one's threshold.
    /// </summary>
    public static EMesh LevelFor(EMesh mesh, E.Bounds bounds, Camera camera, int viewportHeight)
    {
        if (mesh.coarser is null) return mesh;
        var projection = camera.projectionMatrix;
        float distance = camera.orthographic ? 1 : MathF.Max(-Vector3.Transform(bounds.center, camera.worldToCameraMatrix).Z, 1e-3f);
        float across = 2 * bounds.extents.Length() * MathF.Abs(projection.M22) * viewportHeight / 2 / distance;
        while (mesh.coarser is { } c && across < mesh.coarserBelowPixels) mesh = c;
        return mesh;
    }

    /// <summary>The coarsest version of a mesh: what goes into the shadow map.</summary>
    static EMesh Coarsest(EMesh mesh)
    {
        while (mesh.coarser is { } c) mesh = c;
        return mesh;
    }

    /// <summary>The texture a lit material glows through, or null when it does not glow (no emission texture or colour).</summary>
    static E.Texture? EmissionOf(E.Material m) =>
        m.shader.lit && m.GetTexture("_EmissionMap") is { } t && m.HasProperty("_EmissionColor") ? t : null;

    void DrawMesh(MeshRenderer mr, E.Material m, EMesh mesh, Matrix4x4? lightMatrix)
    {
        var gpu = _cache.MeshFor(mesh);
        if (gpu is null) return;
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRaylib(m.color);
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = _cache.TextureFor(m.mainTexture);
        var scale = m.mainTextureScale;
        var offset = m.mainTextureOffset;
        // "_Specular" sets the highlight's strength directly; "_Glossiness" (0..1, smoothness) scales it.
        float specular = m.HasProperty("_Specular") ? m.GetFloat("_Specular")
            : m.HasProperty("_Glossiness") ? 0.05f + 0.6f * Math.Clamp(m.GetFloat("_Glossiness"), 0, 1) : DefaultSpecular;
        float shininess = m.HasProperty("_Shininess") ? m.GetFloat("_Shininess") : DefaultShininess;
        // "_EmissionMap" times "_EmissionColor" glows; "_EmissionInShade" 1 keeps the glow to the unlit side
        var emission = EmissionOf(m);
        var variant = _lit.For(!m.shader.lit, lightMatrix is not null && mr.receiveShadows, emission is not null);
        _material.Shader = variant.Shader;
        LitShader.SetSurface(variant, new Vector4(scale.X, scale.Y, offset.X, offset.Y), specular, shininess);
        switch (m.shader.blend)
        {
            case E.BlendMode.Additive when m.isTransparent: Rlgl.SetBlendMode(Raylib_cs.BlendMode.Additive); break;
            default: Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha); break;
        }
        if (emission is not null)
        {
            var ec = m.GetColor("_EmissionColor");
            Rlgl.ActiveTextureSlot(LitShader.EmissionSlot);
            Rlgl.EnableTexture(_cache.TextureFor(emission).Id);
            Rlgl.ActiveTextureSlot(0);
            LitShader.SetEmission(variant, new Vector3(ec.r, ec.g, ec.b), m.GetFloat("_EmissionInShade") > 0.5f);
        }
        gpu.Draw(_material, mr.transform.localToWorldMatrix);
        if (emission is not null)
        {
            Rlgl.ActiveTextureSlot(LitShader.EmissionSlot);
            Rlgl.DisableTexture();
            Rlgl.ActiveTextureSlot(0);
        }
        MeshesDrawn++;
        DrawCalls++;
        Triangles += gpu.TriangleCount;
    }

    void DrawParticles(RenderFrame frame, Camera camera)
    {
        Vector3 right = camera.transform.right, up = camera.transform.up;
        foreach (var ps in frame.ParticleList)
        {
            if (!EngineObject.IsAlive(ps) || !InMask(camera.cullingMask, ps.gameObject.layer)) continue;
            var m = ps.material ?? E.Material.Default;
            Texture2D tex = m.mainTexture is null ? SoftDot() : _cache.TextureFor(m.mainTexture);
            E.Color tint = m.HasProperty("_TintColor") ? m.GetColor("_TintColor") : m.color;
            bool additive = m.shader.blend == E.BlendMode.Additive;
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetBlendMode(additive ? Raylib_cs.BlendMode.Additive : Raylib_cs.BlendMode.Alpha);
            bool local = ps.simulationSpace == ParticleSystemSimulationSpace.Local;
            Matrix4x4 toWorld = ps.transform.localToWorldMatrix;
            Rlgl.SetTexture(tex.Id);
            Rlgl.Begin(DrawMode.Quads);
            foreach (var p in ps.Particles)
            {
                Vector3 c = local ? Vector3.Transform(p.position, toWorld) : p.position;
                float h = p.size * 0.5f;
                float cos = MathF.Cos(p.rotation * MathF.PI / 180), sin = MathF.Sin(p.rotation * MathF.PI / 180);
                Vector3 ax = (right * cos + up * sin) * h, ay = (up * cos - right * sin) * h;
                var col = ToRaylib(p.color * tint);
                Rlgl.Color4ub(col.R, col.G, col.B, col.A);
                Quad(c - ax + ay, c - ax - ay, c + ax - ay, c + ax + ay, 0, 1, 0, 0, 1, 0, 1, 1);
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
            Rlgl.DrawRenderBatchActive();
        }
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
    }

    Texture2D _softDot;

    /// <summary>A round spot, bright in the middle and fading out: particles without a texture of their own.</summary>
    Texture2D SoftDot()
    {
        if (_softDot.Id != 0) return _softDot;
        Image image = RL.GenImageGradientRadial(64, 64, 0f, new Color(255, 255, 255, 255), new Color(255, 255, 255, 0));
        _softDot = RL.LoadTextureFromImage(image);
        RL.UnloadImage(image);
        RL.SetTextureFilter(_softDot, TextureFilter.Bilinear);
        return _softDot;
    }

    /// <summary>One textured quad: top-left, bottom-left, bottom-right, top-right, each with its texture coordinates.</summary>
    static void Quad(Vector3 tl, Vector3 bl, Vector3 br, Vector3 tr, float u0, float v0, float u1, float v1, float u2, float v2, float u3, float v3)
    {
        Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex3f(tl.X, tl.Y, tl.Z);
        Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex3f(bl.X, bl.Y, bl.Z);
        Rlgl.TexCoord2f(u2, v2); Rlgl.Vertex3f(br.X, br.Y, br.Z);
        Rlgl.TexCoord2f(u3, v3); Rlgl.Vertex3f(tr.X, tr.Y, tr.Z);
    }

    /// <summary>
    /// 3D text: glyph quads from the font atlas in the object's x-y plane (x right, y up), seen from −z,
    /// one font pixel being characterSize / 100 world units; the anchor says where the local origin sits
    /// on the text block and the alignment how the lines line up in it.
    /// </summary>
    void DrawTexts(RenderFrame frame, Camera camera)
    {
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
        foreach (var t in frame.TextList)
        {
            if (!EngineObject.IsAlive(t) || !InMask(camera.cullingMask, t.gameObject.layer) || t.text.Length == 0) continue;
            float fontSize = t.fontSize > 0 ? t.fontSize : 13;
            float em = t.characterSize * 0.01f * fontSize; // world height of one em
            float size = AtlasSizeFor(camera, t.transform, em);
            if (size <= 0) continue;
            float unit = em / size;
            float step = size * t.lineSpacing;
            var lines = _fonts.Lines(t.text, size, 0);
            float blockW = 0;
            var widths = _widths;
            widths.Clear();
            for (int i = 0; i < lines.Length; i++) { widths.Add(_fonts.MeasureWidth(lines[i], size)); blockW = MathF.Max(blockW, widths[i]); }
            float blockH = lines.Length * step;
            int col = (int)t.anchor % 3, row = (int)t.anchor / 3;
            float left = -blockW * col / 2f, top = blockH * row / 2f; // in font pixels, y up
            Matrix4x4 toWorld = t.transform.localToWorldMatrix;
            var color = ToRaylib(t.color);
            for (int i = 0; i < lines.Length; i++)
            {
                if (lines[i].Length == 0) continue;
                float x0 = left + t.alignment switch
                {
                    TextAlignment.Center => (blockW - widths[i]) / 2,
                    TextAlignment.Right => blockW - widths[i],
                    _ => 0,
                };
                float y0 = top - i * step;
                var quads = _quads;
                _fonts.LayoutLine(lines[i], size, quads, out Font font);
                float tw = font.Texture.Width, th = font.Texture.Height;
                Rlgl.SetTexture(font.Texture.Id);
                Rlgl.Begin(DrawMode.Quads);
                Rlgl.Color4ub(color.R, color.G, color.B, color.A);
                foreach (var (src, dst) in quads)
                {
                    Vector3 P(float px, float py) => Vector3.Transform(new Vector3((x0 + px) * unit, (y0 - py) * unit, 0), toWorld);
                    float u0 = src.X / tw, u1 = (src.X + src.Width) / tw, v0 = src.Y / th, v1 = (src.Y + src.Height) / th;
                    Quad(P(dst.X, dst.Y), P(dst.X, dst.Y + dst.Height), P(dst.X + dst.Width, dst.Y + dst.Height), P(dst.X + dst.Width, dst.Y),
                        u0, v0, u0, v1, u1, v1, u1, v0);
                }
                Rlgl.End();
                Rlgl.SetTexture(0);
            }
        }
        Rlgl.DrawRenderBatchActive();
    }

    readonly List<float> _widths = [];
    readonly List<(Rectangle Source, Rectangle Place)> _quads = [];

    /// <summary>Atlas sizes for text in the scene: few enough that scaling text does not make many atlases.</summary>
    static readonly int[] SceneTextSizes = [8, 10, 12, 14, 16, 18, 20, 22, 24, 28, 32, 36, 40, 48, 56, 64, 80, 96, 112, 128];

    /// <summary>
    /// The glyph size for text whose em is <paramref name="em"/> world units: its height on the screen
    /// through this camera, rounded up to a size of <see cref="SceneTextSizes"/>, so glyphs are drawn
    /// about one to one and stay sharp; 0 when the text is behind the camera.
    /// </summary>
    public static float AtlasSizeFor(Camera camera, E.Transform t, float em)
    {
        Vector3 a = camera.WorldToScreenPoint(t.position), b = camera.WorldToScreenPoint(t.position + t.TransformVector(new Vector3(0, em, 0)));
        if (a.Z <= 0 && b.Z <= 0) return 0;
        float pixels = new Vector2(b.X - a.X, b.Y - a.Y).Length();
        if (!float.IsFinite(pixels)) return 32;
        foreach (int s in SceneTextSizes) if (s >= pixels) return s;
        return SceneTextSizes[^1];
    }

    // ---- GUI ----

    void DrawGui(List<GuiCommand> commands)
    {
        foreach (var c in commands)
        {
            var clip = c.clip;
            bool clipped = c.style.clipping || c.kind == GuiCommandKind.Texture;
            Rect area = clipped ? c.rect.Intersect(clip) : clip;
            if (area.width <= 0 || area.height <= 0) continue;
            RL.BeginScissorMode((int)MathF.Floor(area.x), (int)MathF.Floor(area.y), (int)MathF.Ceiling(area.width), (int)MathF.Ceiling(area.height));
            switch (c.kind)
            {
                case GuiCommandKind.Texture:
                    DrawGuiTexture(c.texture, c.rect, c.texCoords, c.scaleMode, c.color);
                    break;
                default:
                    DrawGuiBackground(c);
                    if (c.texture is not null) DrawGuiTexture(c.texture, c.style.padding.Remove(c.rect), new Rect(0, 0, 1, 1), ScaleMode.ScaleToFit, c.color);
                    if (!string.IsNullOrEmpty(c.text)) DrawGuiText(c);
                    if (c.kind == GuiCommandKind.TextField && c.pressed) DrawCaret(c);
                    break;
            }
            RL.EndScissorMode();
        }
    }

    static GUIStyleState State(in GuiCommand c) =>
        c.pressed && c.kind == GuiCommandKind.Button ? c.style.active : c.hover ? c.style.hover : c.style.normal;

    void DrawGuiBackground(in GuiCommand c)
    {
        var state = State(c);
        var background = state.background ?? c.style.normal.background;
        if (background is not null)
        {
            DrawGuiTexture(background, c.rect, new Rect(0, 0, 1, 1), ScaleMode.StretchToFill, c.backgroundColor);
            return;
        }
        var box = c.style.boxColor;
        if (box.a <= 0) return;
        if (c.kind == GuiCommandKind.Button && c.pressed) box = new E.Color(box.r * 0.7f, box.g * 0.7f, box.b * 0.7f, box.a);
        else if (c.kind == GuiCommandKind.Button && c.hover) box = new E.Color(MathF.Min(1, box.r * 1.25f + 0.05f), MathF.Min(1, box.g * 1.25f + 0.05f), MathF.Min(1, box.b * 1.25f + 0.05f), box.a);
        RL.DrawRectangleRec(new Rectangle(c.rect.x, c.rect.y, c.rect.width, c.rect.height), ToRaylib(box * c.backgroundColor));
    }

    void DrawGuiTexture(E.Texture? texture, Rect rect, Rect uv, ScaleMode mode, E.Color tint)
    {
        if (texture is null || texture.width == 0 || texture.height == 0) return;
        Texture2D tex = _cache.TextureFor(texture);
        float tw = texture.width * uv.width, th = texture.height * uv.height;
        Rect dst = rect;
        Rect src = uv;
        if (tw > 0 && th > 0 && rect.width > 0 && rect.height > 0)
        {
            float texAspect = tw / th, rectAspect = rect.width / rect.height;
            if (mode == ScaleMode.ScaleToFit)
            {
                if (texAspect > rectAspect) { float h = rect.width / texAspect; dst = new Rect(rect.x, rect.y + (rect.height - h) / 2, rect.width, h); }
                else { float w = rect.height * texAspect; dst = new Rect(rect.x + (rect.width - w) / 2, rect.y, w, rect.height); }
            }
            else if (mode == ScaleMode.ScaleAndCrop)
            {
                if (texAspect > rectAspect) { float k = rectAspect / texAspect; src = new Rect(uv.x + uv.width * (1 - k) / 2, uv.y, uv.width * k, uv.height); }
                else { float k = texAspect / rectAspect; src = new Rect(uv.x, uv.y + uv.height * (1 - k) / 2, uv.width, uv.height * k); }
            }
        }
        // Rows are stored bottom first: a negative height shows the picture upright.
        var source = new Rectangle(src.x * texture.width, src.y * texture.height, src.width * texture.width, -src.height * texture.height);
        RL.DrawTexturePro(tex, source, new Rectangle(dst.x, dst.y, dst.width, dst.height), Vector2.Zero, 0, ToRaylib(tint));
    }

    void DrawGuiText(in GuiCommand c)
    {
        var state = State(c);
        var color = ToRaylib(state.textColor * c.color);
        Rect inner = c.style.padding.Remove(c.rect);
        float size = Math.Max(1, c.fontSize);
        string[] lines = _fonts.Lines(c.text!, size, c.style.wordWrap ? inner.width : 0);
        float lineH = _fonts.LineHeight(size);
        float blockH = lines.Length * lineH;
        int col = (int)c.style.alignment % 3, row = (int)c.style.alignment / 3;
        float y = inner.y + (inner.height - blockH) * row / 2f;
        foreach (var line in lines)
        {
            float w = _fonts.MeasureWidth(line, size);
            float x = inner.x + (inner.width - w) * col / 2f;
            _fonts.DrawLine(line, new Vector2(MathF.Round(x), MathF.Round(y)), size, color);
            y += lineH;
        }
    }

    void DrawCaret(in GuiCommand c)
    {
        if ((int)(RL.GetTime() * 2) % 2 == 1) return;
        Rect inner = c.style.padding.Remove(c.rect);
        float size = Math.Max(1, c.fontSize);
        float w = string.IsNullOrEmpty(c.text) ? 0 : _fonts.MeasureWidth(c.text.Contains('\n') ? c.text[(c.text.LastIndexOf('\n') + 1)..] : c.text, size);
        int col = (int)c.style.alignment % 3;
        float x = inner.x + (inner.width - w) * col / 2f + w + 1;
        float h = _fonts.LineHeight(size);
        float y = inner.y + (inner.height - h) * ((int)c.style.alignment / 3) / 2f;
        RL.DrawRectangleRec(new Rectangle(x, y + h * 0.1f, MathF.Max(1, size / 14f), h * 0.8f), ToRaylib(c.style.normal.textColor * c.color));
    }

    public void Dispose()
    {
        _cache.Dispose();
        _smoothing?.Dispose();
        if (_softDot.Id != 0) RL.UnloadTexture(_softDot);
        // The materials share the shaders and textures they point at; only their map arrays are theirs.
        RL.MemFree(_material.Maps);
        RL.MemFree(_depthMaterial.Maps);
        _material = default;
        _depthMaterial = default;
    }
}
