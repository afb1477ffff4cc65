using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Chess.Engine.Raylib;

// Raylib types take precedence over the engine types of the same name (Mesh, Shader, Color, Texture2D ...) in this file.
using Raylib_cs;

/// <summary>
/// Shadows of the directional light: the scene's opaque shadow casters are drawn into a depth
/// texture seen from the light, over a sphere around what the camera looks at; the lit shader then
/// compares against it with a 3×3 filter for soft edges. The map is sized to the window
/// (<see cref="SizeFor"/>): a larger one than the window shows only costs memory and drawing time.
/// </summary>
public sealed unsafe class ShadowMap : IDisposable
{
    /// <summary>The smallest and largest sizes of the map, in texels a side.</summary>
    public const int MinSize = 1024, MaxSize = 4096;
    /// <summary>The size whose texels the filter's spread is measured in: on every size the soft edges are as wide in the world.</summary>
    public const int ReferenceSize = 2048;
    /// <summary>Texels a side.</summary>
    public int Size { get; private set; }
    /// <summary>The texture unit the shadow map is bound to while lit meshes draw.</summary>
    public const int TextureSlot = 10;

    const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;
    const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;

    uint _framebuffer;
    uint _depthTexture;
    public Shader DepthShader { get; }
    /// <summary>World (engine space) → the light's clip space, for the frame being drawn.</summary>
    public Matrix4x4 LightViewProjection { get; private set; } = Matrix4x4.Identity;
    public uint DepthTexture => _depthTexture;

    ShadowMap(uint framebuffer, uint depthTexture, int size, Shader depthShader)
    {
        _framebuffer = framebuffer;
        _depthTexture = depthTexture;
        Size = size;
        DepthShader = depthShader;
    }

    /// <summary>The map's size for a window of this many pixels: the power of two that covers its longer side, within <see cref="MinSize"/>..<see cref="MaxSize"/>.</summary>
    public static int SizeFor(int width, int height) =>
        (int)Math.Clamp(System.Numerics.BitOperations.RoundUpToPowerOf2((uint)Math.Max(1, Math.Max(width, height))), MinSize, MaxSize);

    /// <summary>A map of <paramref name="size"/> texels a side; null when the driver offers no depth textures for framebuffers.</summary>
    public static ShadowMap? Create(int size = ReferenceSize)
    {
        if (Target(size) is not var (fb, depth)) return null;
        Shader shader = RL.LoadShaderFromMemory(DepthVertex, DepthFragment);
        if (!RL.IsShaderValid(shader))
        {
            Rlgl.UnloadFramebuffer(fb);
            Rlgl.UnloadTexture(depth);
            return null;
        }
        return new ShadowMap(fb, depth, size, shader);
    }

    /// <summary>A framebuffer with a depth texture of the size, or null when the driver makes none.</summary>
    static (uint Framebuffer, uint Depth)? Target(int size)
    {
        uint fb = Rlgl.LoadFramebuffer();
        if (fb == 0) return null;
        uint depth = Rlgl.LoadTextureDepth(size, size, false);
        Rlgl.EnableFramebuffer(fb);
        Rlgl.FramebufferAttach(fb, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        bool complete = Rlgl.FramebufferComplete(fb);
        Rlgl.DisableFramebuffer();
        if (!complete || depth == 0)
        {
            Rlgl.UnloadFramebuffer(fb);
            if (depth != 0) Rlgl.UnloadTexture(depth);
            return null;
        }
        // Clamp so that nothing outside the map reads as shadowed.
        Rlgl.TextureParameters(depth, 0x2802, 0x812F); // GL_TEXTURE_WRAP_S, GL_CLAMP_TO_EDGE
        Rlgl.TextureParameters(depth, 0x2803, 0x812F); // GL_TEXTURE_WRAP_T
        return (fb, depth);
    }

    /// <summary>Makes the map <paramref name="size"/> texels a side (its contents are gone); false, keeping the old one, when the driver refuses.</summary>
    public bool Resize(int size)
    {
        if (size == Size) return true;
        if (Target(size) is not var (fb, depth)) return false;
        Rlgl.UnloadFramebuffer(_framebuffer);
        Rlgl.UnloadTexture(_depthTexture);
        (_framebuffer, _depthTexture, Size) = (fb, depth, size);
        return true;
    }

    /// <summary>How far apart, in texels of this map, the filter's samples lie: 1.5 texels of a map of <see cref="ReferenceSize"/>.</summary>
    public float FilterSpread => 1.5f * Size / ReferenceSize;

    /// <summary>
    /// The light's view and projection for a light travelling along <paramref name="direction"/> that
    /// must cover the sphere at <paramref name="centre"/> of radius <paramref name="radius"/>.
    /// </summary>
    public static Matrix4x4 LightMatrix(Vector3 direction, Vector3 centre, float radius)
    {
        direction = direction.LengthSquared() < 1e-12f ? -Vector3.UnitY : Vector3.Normalize(direction);
        Vector3 up = MathF.Abs(direction.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        // The light's own view space: right-handed like OpenGL's, looking along its direction.
        Matrix4x4 view = Matrix4x4.CreateLookAt(centre - direction * radius * 2, centre, up);
        Matrix4x4 projection = Camera.Ortho(radius, 1, radius * 0.5f, radius * 3.5f);
        return view * projection;
    }

    /// <summary>Starts drawing casters: the map is cleared and becomes the target. Set the matrices from <see cref="LightViewProjection"/>.</summary>
    public void Begin(Vector3 direction, Vector3 centre, float radius)
    {
        LightViewProjection = LightMatrix(direction, centre, radius);
        TexelSize = 2 * radius / Size;
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(_framebuffer);
        Rlgl.Viewport(0, 0, Size, Size);
        Rlgl.ClearScreenBuffers();
        Rlgl.SetMatrixProjection(GlSpace.ToRaylib(LightViewProjection));
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.EnableDepthTest();
        // Under the light's unmirrored view the turned-over triangles of the GPU meshes show their
        // back faces as OpenGL's front ones, so culling keeps the casters' far sides: lit surfaces
        // then lie well in front of what the map holds.
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>World size of one texel of the map for the sphere last begun.</summary>
    public float TexelSize { get; private set; }

    /// <summary>Back to the screen; the caller sets its viewport again.</summary>
    public void End()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableFramebuffer();
    }

    /// <summary>Binds the map for the lit shader.</summary>
    public void Bind()
    {
        Rlgl.ActiveTextureSlot(TextureSlot);
        Rlgl.EnableTexture(_depthTexture);
        Rlgl.ActiveTextureSlot(0);
    }

    public static void Unbind()
    {
        Rlgl.ActiveTextureSlot(TextureSlot);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);
    }

    public void Dispose()
    {
        Rlgl.UnloadFramebuffer(_framebuffer);
        Rlgl.UnloadTexture(_depthTexture);
        RL.UnloadShader(DepthShader);
    }
}
