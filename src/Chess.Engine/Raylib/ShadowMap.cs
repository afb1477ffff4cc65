using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Chess.Engine.Raylib;

// Raylib types take precedence over the engine types of the same name (Mesh, Shader, Color, Texture2D ...) in this file.
using Raylib_cs;

/// <summary>
/// Shadows of the directional light: the scene's opaque shadow casters are drawn once a frame into
/// a depth texture seen from the light, over a sphere around what the camera looks at; the lit
/// shader then compares against it with a 3×3 filter for soft edges.
/// </summary>
public sealed unsafe class ShadowMap : IDisposable
{
    public const int Size = 2048;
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

    readonly uint _framebuffer;
    readonly uint _depthTexture;
    public Shader DepthShader { get; }
    /// <summary>World (engine space) → the light's clip space, for the frame being drawn.</summary>
    public Matrix4x4 LightViewProjection { get; private set; } = Matrix4x4.Identity;
    public uint DepthTexture => _depthTexture;

    ShadowMap(uint framebuffer, uint depthTexture, Shader depthShader)
    {
        _framebuffer = framebuffer;
        _depthTexture = depthTexture;
        DepthShader = depthShader;
    }

    /// <summary>Null when the driver offers no depth textures for framebuffers.</summary>
    public static ShadowMap? Create()
    {
        uint fb = Rlgl.LoadFramebuffer();
        if (fb == 0) return null;
        uint depth = Rlgl.LoadTextureDepth(Size, Size, false);
        Rlgl.EnableFramebuffer(fb);
        Rlgl.FramebufferAttach(fb, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        bool complete = Rlgl.FramebufferComplete(fb);
        Rlgl.DisableFramebuffer();
        Shader shader = RL.LoadShaderFromMemory(DepthVertex, DepthFragment);
        if (!complete || depth == 0 || !RL.IsShaderValid(shader))
        {
            Rlgl.UnloadFramebuffer(fb);
            if (depth != 0) Rlgl.UnloadTexture(depth);
            return null;
        }
        // Clamp so that nothing outside the map reads as shadowed.
        Rlgl.TextureParameters(depth, 0x2802, 0x812F); // GL_TEXTURE_WRAP_S, GL_CLAMP_TO_EDGE
        Rlgl.TextureParameters(depth, 0x2803, 0x812F); // GL_TEXTURE_WRAP_T
        return new ShadowMap(fb, depth, shader);
    }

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
