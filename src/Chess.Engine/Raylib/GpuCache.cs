using RL = Raylib_cs.Raylib;
using EMesh = Chess.Engine.Mesh;
using ETexture = Chess.Engine.Texture;
using ETexture2D = Chess.Engine.Texture2D;

namespace Chess.Engine.Raylib;

// Raylib types take precedence over the engine types of the same name in this file.
using Raylib_cs;

/// <summary>
/// GPU copies of the engine's meshes and textures: uploaded on first use, uploaded again when their
/// version changes, freed when the engine object is destroyed or has not been drawn for a while.
/// </summary>
public sealed unsafe class GpuCache : IDisposable
{
    /// <summary>Frames without use after which a GPU copy is freed.</summary>
    public const int IdleFrames = 600;

    sealed class MeshEntry { public int Version; public GpuMesh? Gpu; public long LastUse; }
    sealed class TextureEntry { public int Version; public Texture2D Gpu; public long LastUse; public FilterMode Filter; public TextureWrapMode Wrap; }

    readonly Dictionary<EMesh, MeshEntry> _meshes = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<ETexture, TextureEntry> _textures = new(ReferenceEqualityComparer.Instance);
    readonly List<Texture2D> _retiredTextures = [];
    readonly List<GpuMesh> _retiredMeshes = [];
    long _frame;
    Texture2D _white;

    public int MeshUploads { get; private set; }
    public int TextureUploads { get; private set; }

    /// <summary>A 1×1 white texture for materials without one.</summary>
    public Texture2D White
    {
        get
        {
            if (_white.Id == 0) _white = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            return _white;
        }
    }

    /// <summary>The GPU mesh for an engine mesh, or null when it has nothing to draw.</summary>
    public GpuMesh? MeshFor(EMesh mesh)
    {
        if (!_meshes.TryGetValue(mesh, out var e)) _meshes[mesh] = e = new MeshEntry { Version = -1 };
        e.LastUse = _frame;
        if (e.Version != mesh.version)
        {
            if (e.Gpu is not null) _retiredMeshes.Add(e.Gpu);
            var colors = mesh.Colors;
            System.Numerics.Vector4[] c = new System.Numerics.Vector4[colors.Length];
            for (int i = 0; i < c.Length; i++) c[i] = new System.Numerics.Vector4(colors[i].r, colors[i].g, colors[i].b, colors[i].a) / 255f;
            e.Gpu = GpuMesh.Upload(mesh.Vertices, mesh.Triangles, mesh.Normals, mesh.UVs, c);
            e.Version = mesh.version;
            MeshUploads++;
        }
        return e.Gpu;
    }

    /// <summary>The GPU texture for an engine texture (white for null or empty ones).</summary>
    public Texture2D TextureFor(ETexture? texture)
    {
        if (texture is not ETexture2D t || t.width == 0 || t.height == 0) return White;
        if (!_textures.TryGetValue(t, out var e)) _textures[t] = e = new TextureEntry { Version = -1 };
        e.LastUse = _frame;
        if (e.Version != t.version)
        {
            bool sameSize = e.Gpu.Id != 0 && e.Gpu.Width == t.width && e.Gpu.Height == t.height && e.Gpu.Mipmaps == 1
                && t.filterMode != FilterMode.Trilinear;
            if (sameSize)
            {
                fixed (Chess.Engine.Color32* p = t.RawPixels) RL.UpdateTexture(e.Gpu, p);
            }
            else
            {
                if (e.Gpu.Id != 0) _retiredTextures.Add(e.Gpu);
                e.Gpu = Upload(t);
            }
            e.Version = t.version;
            e.Filter = (FilterMode)(-1);
            TextureUploads++;
        }
        if (e.Filter != t.filterMode || e.Wrap != t.wrapMode)
        {
            e.Filter = t.filterMode;
            e.Wrap = t.wrapMode;
            RL.SetTextureFilter(e.Gpu, t.filterMode switch
            {
                FilterMode.Point => TextureFilter.Point,
                FilterMode.Trilinear when e.Gpu.Mipmaps > 1 => TextureFilter.Trilinear,
                _ => TextureFilter.Bilinear,
            });
            RL.SetTextureWrap(e.Gpu, t.wrapMode == TextureWrapMode.Clamp ? TextureWrap.Clamp : TextureWrap.Repeat);
        }
        return e.Gpu;
    }

    /// <summary>
    /// Pixels go up as they are stored, bottom row first, so that texture coordinate (0, 0) is the
    /// picture's bottom-left corner as the engine has it. A trilinear texture goes up with its smaller
    /// pictures, made here on every core (a software driver makes them on one, and slowly).
    /// </summary>
    static Texture2D Upload(ETexture2D t)
    {
        if (t.filterMode != FilterMode.Trilinear)
            fixed (Chess.Engine.Color32* p = t.RawPixels)
                return RL.LoadTextureFromImage(new Image { Data = p, Width = t.width, Height = t.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
        var chain = MipChain.Build(t.RawPixels, t.width, t.height, out int levels);
        fixed (Chess.Engine.Color32* p = chain)
            return RL.LoadTextureFromImage(new Image { Data = p, Width = t.width, Height = t.height, Mipmaps = levels, Format = PixelFormat.UncompressedR8G8B8A8 });
    }

    /// <summary>Ends a frame: frees replaced copies and those of destroyed or long unused objects.</summary>
    public void EndFrame()
    {
        foreach (var m in _retiredMeshes) m.Dispose();
        _retiredMeshes.Clear();
        foreach (var t in _retiredTextures) RL.UnloadTexture(t);
        _retiredTextures.Clear();
        _frame++;
        if (_frame % 60 != 0) return;
        // Entries may be removed while the dictionaries are walked (.NET allows removal during enumeration).
        foreach (var (mesh, e) in _meshes)
            if (mesh.destroyed || _frame - e.LastUse > IdleFrames) { e.Gpu?.Dispose(); _meshes.Remove(mesh); }
        foreach (var (tex, e) in _textures)
            if (tex.destroyed || _frame - e.LastUse > IdleFrames) { RL.UnloadTexture(e.Gpu); _textures.Remove(tex); }
    }

    public void Dispose()
    {
        EndFrame();
        foreach (var e in _meshes.Values) e.Gpu?.Dispose();
        _meshes.Clear();
        foreach (var e in _textures.Values) if (e.Gpu.Id != 0) RL.UnloadTexture(e.Gpu);
        _textures.Clear();
    }
}
