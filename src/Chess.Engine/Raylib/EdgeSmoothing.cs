using System.Numerics;
using System.Runtime.InteropServices;
using RL = Raylib_cs.Raylib;

namespace Chess.Engine.Raylib;

// Raylib types take precedence over the engine types of the same name in this file.
using Raylib_cs;

/// <summary>
/// Smooth edges where the window's multisampling does not work (software OpenGL, virtual displays): the 3D
/// cameras draw into an offscreen picture, which then goes to the screen through a fast approximate
/// anti-aliasing filter that blends across steep changes of brightness. The GUI is drawn afterwards,
/// straight onto the screen, so text stays sharp.
/// </summary>
public sealed class EdgeSmoothing : IDisposable
{
    const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec2 texel;
        out vec4 finalColor;
        const vec3 lumaWeights = vec3(0.299, 0.587, 0.114);
        void main()
        {
            vec2 uv = fragTexCoord;
            vec3 nw = texture(texture0, uv + vec2(-1.0, -1.0) * texel).rgb;
            vec3 ne = texture(texture0, uv + vec2(1.0, -1.0) * texel).rgb;
            vec3 sw = texture(texture0, uv + vec2(-1.0, 1.0) * texel).rgb;
            vec3 se = texture(texture0, uv + vec2(1.0, 1.0) * texel).rgb;
            vec3 m = texture(texture0, uv).rgb;
            float lNW = dot(nw, lumaWeights), lNE = dot(ne, lumaWeights), lSW = dot(sw, lumaWeights), lSE = dot(se, lumaWeights), lM = dot(m, lumaWeights);
            float lMin = min(lM, min(min(lNW, lNE), min(lSW, lSE)));
            float lMax = max(lM, max(max(lNW, lNE), max(lSW, lSE)));
            vec2 dir = vec2(-((lNW + lNE) - (lSW + lSE)), (lNW + lSW) - (lNE + lSE));
            float reduce = max((lNW + lNE + lSW + lSE) * (0.25 / 8.0), 1.0 / 128.0);
            float scale = 1.0 / (min(abs(dir.x), abs(dir.y)) + reduce);
            dir = clamp(dir * scale, vec2(-8.0), vec2(8.0)) * texel;
            vec3 a = 0.5 * (texture(texture0, uv + dir * (1.0 / 3.0 - 0.5)).rgb + texture(texture0, uv + dir * (2.0 / 3.0 - 0.5)).rgb);
            vec3 b = a * 0.5 + 0.25 * (texture(texture0, uv - dir * 0.5).rgb + texture(texture0, uv + dir * 0.5).rgb);
            float lB = dot(b, lumaWeights);
            finalColor = vec4((lB < lMin || lB > lMax) ? a : b, 1.0);
        }
        """;

    readonly Shader _shader;
    readonly int _texel;
    RenderTexture2D _target;

    EdgeSmoothing(Shader shader)
    {
        _shader = shader;
        _texel = RL.GetShaderLocation(shader, "texel");
    }

    [DllImport("libGL.so.1")] static extern void glGetIntegerv(uint name, out int value);
    const uint GL_SAMPLES = 0x80A9;

    /// <summary>Samples per pixel of the window's framebuffer (1 when unknown).</summary>
    public static int WindowSamples()
    {
        try
        {
            glGetIntegerv(GL_SAMPLES, out int samples);
            return Math.Max(1, samples);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return 1;
        }
    }

    /// <summary>
    /// True when a slanted edge drawn into the window's back buffer comes out blended: some virtual
    /// displays report samples that never blend anything. The back buffer is cleared again afterwards.
    /// </summary>
    public static bool MultisampleBlends()
    {
        if (WindowSamples() <= 1) return false;
        RaylibWindow.RestoreScreenSpace();
        Rlgl.ClearColor(0, 0, 0, 255);
        Rlgl.ClearScreenBuffers();
        RL.DrawTriangle(new Vector2(2, 2), new Vector2(9, 60), new Vector2(60, 40), new Color(255, 255, 255, 255));
        var shot = RaylibWindow.CaptureBackBuffer();
        Rlgl.ClearScreenBuffers();
        int blended = 0;
        for (int y = 0; y < Math.Min(64, shot.Height); y++)
            for (int x = 0; x < Math.Min(64, shot.Width); x++)
                if (shot[x, y].R is > 20 and < 235) blended++;
        return blended > 10;
    }

    /// <summary>The filter, when the window's multisampling does not blend edges and the driver takes the shader.</summary>
    public static EdgeSmoothing? CreateIfNeeded()
    {
        if (MultisampleBlends()) return null;
        Shader shader = RL.LoadShaderFromMemory(null, Fragment);
        return RL.IsShaderValid(shader) && shader.Id != Rlgl.GetShaderIdDefault() ? new EdgeSmoothing(shader) : null;
    }

    /// <summary>Makes the offscreen picture (of the framebuffer's size) the target and clears it.</summary>
    public void Begin(int width, int height)
    {
        if (_target.Id == 0 || _target.Texture.Width != width || _target.Texture.Height != height)
        {
            if (_target.Id != 0) RL.UnloadRenderTexture(_target);
            _target = RL.LoadRenderTexture(width, height);
            RL.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
            RL.SetTextureWrap(_target.Texture, TextureWrap.Clamp);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(_target.Id);
        Rlgl.Viewport(0, 0, width, height);
        Rlgl.ClearColor(0, 0, 0, 255);
        Rlgl.ClearScreenBuffers();
    }

    /// <summary>Back to the screen, with the picture drawn over it through the filter.</summary>
    public void End()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableFramebuffer();
        RaylibWindow.RestoreScreenSpace();
        int w = _target.Texture.Width, h = _target.Texture.Height;
        RL.BeginShaderMode(_shader);
        RL.SetShaderValue(_shader, _texel, new Vector2(1f / w, 1f / h), ShaderUniformDataType.Vec2);
        RL.BeginBlendMode(BlendMode.Alpha);
        // The picture's rows run bottom up, as OpenGL keeps them: a negative height shows it upright.
        RL.DrawTexturePro(_target.Texture, new Rectangle(0, 0, w, -h), new Rectangle(0, 0, RL.GetScreenWidth(), RL.GetScreenHeight()), Vector2.Zero, 0, new Color(255, 255, 255, 255));
        RL.EndBlendMode();
        RL.EndShaderMode();
    }

    public void Dispose()
    {
        if (_target.Id != 0) RL.UnloadRenderTexture(_target);
        RL.UnloadShader(_shader);
    }
}
