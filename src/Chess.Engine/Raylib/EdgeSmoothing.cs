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
/// straight onto the screen, so text stays sharp. The filtered picture is kept, to be shown again as it is while
/// nothing in it changes (<see cref="ShowPicture"/>).
/// </summary>
public sealed unsafe class EdgeSmoothing : IDisposable
{
    const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec2 texel;
        out vec4 finalColor;
        const vec3 lumaWeights = vec3(0.299, 0.587, 0.114);
        vec3 texelAt(ivec2 p) { return texelFetch(texture0, clamp(p, ivec2(0), textureSize(texture0, 0) - 1), 0).rgb; }
        void main()
        {
            vec2 uv = fragTexCoord;
            // The pixel and its diagonal neighbours are whole texels of the picture: read without filtering, as a
            // software renderer does that much faster (the values are the same).
            ivec2 at = ivec2(uv / texel);
            vec3 nw = texelAt(at + ivec2(-1, -1));
            vec3 ne = texelAt(at + ivec2(1, -1));
            vec3 sw = texelAt(at + ivec2(-1, 1));
            vec3 se = texelAt(at + ivec2(1, 1));
            vec3 m = texelAt(at);
            float lNW = dot(nw, lumaWeights), lNE = dot(ne, lumaWeights), lSW = dot(sw, lumaWeights), lSE = dot(se, lumaWeights), lM = dot(m, lumaWeights);
            float lMin = min(lM, min(min(lNW, lNE), min(lSW, lSE)));
            float lMax = max(lM, max(max(lNW, lNE), max(lSW, lSE)));
            // Where brightness hardly changes there is no edge to smooth: the pixel stays, and the four further
            // reads below are saved (most of a picture is such).
            if (lMax - lMin < max(1.0 / 32.0, lMax / 8.0)) { finalColor = vec4(m, 1.0); return; }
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
    RenderTexture2D _target, _picture;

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

    [DllImport("libGL.so.1")] static extern unsafe byte* glGetString(uint name);
    const uint GL_RENDERER = 0x1F01;

    /// <summary>The OpenGL renderer's name (for example the software renderer's "llvmpipe (…)"), or "" when unknown.</summary>
    public static unsafe string RendererName()
    {
        try
        {
            byte* name = glGetString(GL_RENDERER);
            return name == null ? "" : new string((sbyte*)name);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "";
        }
    }

    /// <summary>The filter, when the driver takes its shader.</summary>
    public static EdgeSmoothing? Create()
    {
        Shader shader = RL.LoadShaderFromMemory(null, Fragment);
        return RL.IsShaderValid(shader) && shader.Id != Rlgl.GetShaderIdDefault() ? new EdgeSmoothing(shader) : null;
    }

    /// <summary>Makes the offscreen picture (of the framebuffer's size) the target and clears it.</summary>
    public void Begin(int width, int height)
    {
        Fit(ref _target, width, height);
        Fit(ref _picture, width, height);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(_target.Id);
        Rlgl.Viewport(0, 0, width, height);
        Rlgl.ClearColor(0, 0, 0, 255);
        Rlgl.ClearScreenBuffers();
    }

    static void Fit(ref RenderTexture2D target, int width, int height)
    {
        if (target.Id != 0 && target.Texture.Width == width && target.Texture.Height == height) return;
        if (target.Id != 0) RL.UnloadRenderTexture(target);
        target = RL.LoadRenderTexture(width, height);
        RL.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        RL.SetTextureWrap(target.Texture, TextureWrap.Clamp);
    }

    /// <summary>Back to the screen: the picture goes through the filter into the kept picture, which is shown.</summary>
    public void End()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(_picture.Id);
        RaylibWindow.RestoreScreenSpace();
        int w = _target.Texture.Width, h = _target.Texture.Height;
        RL.BeginShaderMode(_shader);
        RL.SetShaderValue(_shader, _texel, new Vector2(1f / w, 1f / h), ShaderUniformDataType.Vec2);
        Cover(_target.Texture);
        RL.EndShaderMode();
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableFramebuffer();
        ShowPicture();
    }

    /// <summary>True when a filtered picture of this size is kept.</summary>
    public bool HasPicture(int width, int height) => _picture.Id != 0 && _picture.Texture.Width == width && _picture.Texture.Height == height;

    /// <summary>Shows the kept filtered picture over the whole screen, as the last <see cref="End"/> made it.</summary>
    public void ShowPicture()
    {
        RaylibWindow.RestoreScreenSpace();
        Cover(_picture.Texture);
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>Draws a picture over the whole target, without blending.</summary>
    static void Cover(Texture2D texture)
    {
        int w = texture.Width, h = texture.Height;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        // The picture's rows run bottom up, as OpenGL keeps them: a negative height shows it upright.
        RL.DrawTexturePro(texture, new Rectangle(0, 0, w, -h), new Rectangle(0, 0, RL.GetScreenWidth(), RL.GetScreenHeight()), Vector2.Zero, 0, new Color(255, 255, 255, 255));
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    public void Dispose()
    {
        if (_target.Id != 0) RL.UnloadRenderTexture(_target);
        if (_picture.Id != 0) RL.UnloadRenderTexture(_picture);
        RL.UnloadShader(_shader);
    }
}
