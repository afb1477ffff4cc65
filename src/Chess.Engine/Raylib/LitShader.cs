using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Chess.Engine.Raylib;

// Raylib types take precedence over the engine types of the same name (Mesh, Shader, Color, Texture2D ...) in this file.
using Raylib_cs;

/// <summary>
/// The one lit shader: a directional light plus ambient, with a tint colour (alpha included), a main
/// texture with scale and offset, and optional vertex colours. Diffuse light is half-Lambert (squared)
/// so that the dark side keeps its form; a hemisphere term lifts surfaces facing the sky, a soft
/// Blinn-Phong highlight gives lacquer and polish, and a faint rim separates shapes from the board.
/// Lighting is computed in the engine's world space: every vector the shader sees is in that space.
/// A material may also glow: an emission texture times an emission colour is added to the light, everywhere or
/// only where the directional light does not reach (lights that show on a night side).
/// </summary>
public sealed class LitShader : IDisposable
{
    public const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 texST;
        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragNormal = vec3(matNormal * vec4(vertexNormal, 0.0));
            fragTexCoord = vertexTexCoord * texST.xy + texST.zw;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string FragmentSource = """
        #version 330
        in vec3 fragPosition;
        in vec3 fragNormal;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        #ifndef UNLIT
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        uniform vec3 viewPosition;
        uniform float specularStrength;
        uniform float shininess;
        #endif
        #ifdef SHADOWS
        uniform sampler2D shadowMap;
        uniform mat4 lightViewProjection;
        uniform float shadowStrength;
        uniform float shadowNormalOffset;
        uniform float shadowSpread;

        // 1 in full light, down to 1 - shadowStrength in the light's shadow; 3×3 filtered. The map holds
        // the far sides of the casters, and the point looked up moves a little along its normal, so that
        // lit surfaces do not shadow themselves.
        float lightVisibility(vec3 n, vec3 l)
        {
            if (shadowStrength <= 0.0) return 1.0;
            vec4 p = lightViewProjection * vec4(fragPosition + n * shadowNormalOffset, 1.0);
            vec3 c = p.xyz / p.w * 0.5 + 0.5;
            if (c.x <= 0.0 || c.x >= 1.0 || c.y <= 0.0 || c.y >= 1.0 || c.z >= 1.0) return 1.0;
            float bias = 0.0004;
            vec2 texel = 1.0 / vec2(textureSize(shadowMap, 0));
            float lit = 0.0;
            for (int x = -1; x <= 1; x++)
                for (int y = -1; y <= 1; y++)
                    lit += c.z - bias > texture(shadowMap, c.xy + vec2(x, y) * texel * shadowSpread).r ? 0.0 : 1.0;
            return 1.0 - shadowStrength * (1.0 - lit / 9.0);
        }
        #endif
        #ifdef EMISSION
        uniform sampler2D emissionMap;
        uniform vec3 emissionColor;
        uniform float emissionInShade;
        #endif

        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
        #ifdef UNLIT
            finalColor = base;
        #else
            vec3 n = normalize(fragNormal);
            vec3 v = normalize(viewPosition - fragPosition);
            if (dot(n, v) < -0.2) n = -n;
            vec3 l = normalize(-lightDirection);
            float ndl = dot(n, l);
            float wrapped = ndl * 0.5 + 0.5;
            // Shadow takes away the direct part of the light (what lies above the wrapped light at the
            // terminator); surfaces turned from the light keep their soft wrap-around light.
        #ifdef SHADOWS
            float visibility = ndl > 0.0 ? lightVisibility(n, l) : 1.0;
        #else
            float visibility = 1.0;
        #endif
            float diffuse = wrapped * wrapped;
            diffuse = min(diffuse, 0.25) + max(diffuse - 0.25, 0.0) * visibility;
            float sky = n.y * 0.5 + 0.5;
            vec3 ambient = ambientColor * mix(0.55, 1.15, sky);
            vec3 h = normalize(l + v);
            float specular = pow(max(dot(n, h), 0.0), shininess) * specularStrength * smoothstep(-0.05, 0.25, ndl) * visibility;
            float rim = pow(1.0 - max(dot(n, v), 0.0), 3.0) * 0.12;
            vec3 lit = base.rgb * (ambient + lightColor * diffuse) + lightColor * specular + rim * (ambient + lightColor) * 0.5;
        #ifdef EMISSION
            vec3 glow = texture(emissionMap, fragTexCoord).rgb * emissionColor;
            lit += glow * mix(1.0, 1.0 - smoothstep(-0.3, 0.1, ndl), emissionInShade);
        #endif
            // A soft shoulder instead of a hard clip keeps the form of pale surfaces in full light.
            vec3 over = max(lit - 0.8, 0.0);
            lit = min(lit, vec3(0.8)) + 0.2 * (1.0 - exp(-over / 0.2));
            finalColor = vec4(lit, base.a);
        #endif
        }
        """;

    /// <summary>
    /// The fragment shader as compiled for one use: <c>UNLIT</c> (texture and tint only), or lit, with or without
    /// <c>SHADOWS</c> and with or without <c>EMISSION</c>. Each variant keeps only its own work: a software renderer runs
    /// every line of a shader for every pixel, whichever way a branch on a setting goes.
    /// </summary>
    public static string FragmentVariant(bool unlit, bool shadows, bool emission = false)
    {
        string defines = (unlit ? "#define UNLIT\n" : "") + (shadows ? "#define SHADOWS\n" : "") + (emission ? "#define EMISSION\n" : "");
        int line = FragmentSource.IndexOf('\n') + 1;
        return FragmentSource[..line] + defines + FragmentSource[line..];
    }

    /// <summary>One compiled variant and where its settings are.</summary>
    public sealed class Variant
    {
        public Shader Shader { get; }
        internal readonly int TexST, LightDirection, LightColor, AmbientColor, ViewPosition, Specular, Shininess;
        internal readonly int ShadowMap, LightViewProjection, ShadowStrength, ShadowNormalOffset, ShadowSpread;
        internal readonly int EmissionMap, EmissionColor, EmissionInShade;

        internal Variant(Shader shader)
        {
            Shader = shader;
            TexST = RL.GetShaderLocation(shader, "texST");
            LightDirection = RL.GetShaderLocation(shader, "lightDirection");
            LightColor = RL.GetShaderLocation(shader, "lightColor");
            AmbientColor = RL.GetShaderLocation(shader, "ambientColor");
            ViewPosition = RL.GetShaderLocation(shader, "viewPosition");
            Specular = RL.GetShaderLocation(shader, "specularStrength");
            Shininess = RL.GetShaderLocation(shader, "shininess");
            ShadowMap = RL.GetShaderLocation(shader, "shadowMap");
            LightViewProjection = RL.GetShaderLocation(shader, "lightViewProjection");
            ShadowStrength = RL.GetShaderLocation(shader, "shadowStrength");
            ShadowNormalOffset = RL.GetShaderLocation(shader, "shadowNormalOffset");
            ShadowSpread = RL.GetShaderLocation(shader, "shadowSpread");
            EmissionMap = RL.GetShaderLocation(shader, "emissionMap");
            EmissionColor = RL.GetShaderLocation(shader, "emissionColor");
            EmissionInShade = RL.GetShaderLocation(shader, "emissionInShade");
        }

        /// <summary>Sets a value where this variant has it (a location of -1 is one the compiler left out).</summary>
        internal void Set<T>(int location, T value, ShaderUniformDataType type) where T : unmanaged
        {
            if (location >= 0) RL.SetShaderValue(Shader, location, value, type);
        }
    }

    /// <summary>The texture unit the emission texture is bound to while a glowing material draws.</summary>
    public const int EmissionSlot = 11;

    /// <summary>Texture and tint only.</summary>
    public Variant Unlit { get; }
    /// <summary>Lit, taking no shadows.</summary>
    public Variant Lit { get; }
    /// <summary>Lit, taking the shadows of the map bound at <see cref="ShadowMap.TextureSlot"/>.</summary>
    public Variant Shadowed { get; }
    /// <summary>Lit and glowing through the texture bound at <see cref="EmissionSlot"/>, taking no shadows.</summary>
    public Variant Glowing { get; }
    /// <summary>Lit, shadowed and glowing.</summary>
    public Variant GlowingShadowed { get; }
    /// <summary>The shadowed variant's program (what most of the scene draws with).</summary>
    public Shader Shader => Shadowed.Shader;

    /// <summary>The variants that light (every one but <see cref="Unlit"/>) and those that take shadows.</summary>
    readonly Variant[] _lit, _shadowed;

    LitShader(Variant[] v)
    {
        (Unlit, Lit, Shadowed, Glowing, GlowingShadowed) = (v[0], v[1], v[2], v[3], v[4]);
        _lit = [Lit, Shadowed, Glowing, GlowingShadowed];
        _shadowed = [Shadowed, GlowingShadowed];
        foreach (var s in _shadowed) s.Set(s.ShadowMap, ShadowMap.TextureSlot, ShaderUniformDataType.Int);
        foreach (var g in (Variant[])[Glowing, GlowingShadowed]) g.Set(g.EmissionMap, EmissionSlot, ShaderUniformDataType.Int);
        SetShadow(null, 0);
        foreach (var s in v) SetSurface(s, Vector4.One with { Z = 0, W = 0 }, 0.25f, 32f);
        SetLight(Vector3.Normalize(new Vector3(-0.3f, -1, 0.5f)), Vector3.One, new Vector3(0.35f));
    }

    /// <summary>The variant for a surface: unlit, or lit, in the light's shadows or not, glowing or not.</summary>
    public Variant For(bool unlit, bool shadowed, bool glows = false) =>
        unlit ? Unlit : glows ? (shadowed ? GlowingShadowed : Glowing) : shadowed ? Shadowed : Lit;

    /// <summary>Compiles the shader's variants; null (with Raylib's warning logged) when the driver refuses one.</summary>
    public static LitShader? Load()
    {
        var shaders = new List<Shader>();
        foreach (var (unlit, shadows, emission) in ((bool, bool, bool)[])[(true, false, false), (false, false, false), (false, true, false), (false, false, true), (false, true, true)])
        {
            Shader s = RL.LoadShaderFromMemory(VertexSource, FragmentVariant(unlit, shadows, emission));
            if (!RL.IsShaderValid(s) || s.Id == Rlgl.GetShaderIdDefault())
            {
                foreach (var loaded in shaders) RL.UnloadShader(loaded);
                return null;
            }
            shaders.Add(s);
        }
        return new LitShader([.. shaders.Select(s => new Variant(s))]);
    }

    /// <summary>Per-frame light: the direction the light travels, its colour and the ambient colour.</summary>
    public void SetLight(Vector3 direction, Vector3 color, Vector3 ambient)
    {
        foreach (var v in _lit)
        {
            v.Set(v.LightDirection, direction, ShaderUniformDataType.Vec3);
            v.Set(v.LightColor, color, ShaderUniformDataType.Vec3);
            v.Set(v.AmbientColor, ambient, ShaderUniformDataType.Vec3);
        }
    }

    /// <summary>
    /// The shadows that the shadowed variants take from the map (strength 0: none);
    /// <paramref name="normalOffset"/> is about one and a half of the map's texels in world units, <paramref name="spread"/>
    /// how many texels apart the filter's samples lie.
    /// </summary>
    public void SetShadow(Matrix4x4? lightViewProjection, float strength, float normalOffset = 0, float spread = 1.5f)
    {
        foreach (var v in _shadowed)
        {
            v.Set(v.ShadowSpread, spread, ShaderUniformDataType.Float);
            v.Set(v.ShadowStrength, lightViewProjection is null ? 0f : Math.Clamp(strength, 0f, 1f), ShaderUniformDataType.Float);
            v.Set(v.ShadowNormalOffset, normalOffset, ShaderUniformDataType.Float);
            if (lightViewProjection is { } m && v.LightViewProjection >= 0) RL.SetShaderValueMatrix(v.Shader, v.LightViewProjection, GlSpace.ToRaylib(m));
        }
    }

    public void SetViewPosition(Vector3 position)
    {
        foreach (var v in _lit) v.Set(v.ViewPosition, position, ShaderUniformDataType.Vec3);
    }

    /// <summary>Per-material values of one variant: texture scale (xy) and offset (zw), highlight strength and size.</summary>
    public static void SetSurface(Variant v, Vector4 textureScaleOffset, float specular, float shininess)
    {
        v.Set(v.TexST, textureScaleOffset, ShaderUniformDataType.Vec4);
        v.Set(v.Specular, specular, ShaderUniformDataType.Float);
        v.Set(v.Shininess, Math.Max(1f, shininess), ShaderUniformDataType.Float);
    }

    /// <summary>
    /// A glowing variant's glow for the next material: the texture bound at <see cref="EmissionSlot"/> times
    /// <paramref name="color"/>, only in the light's shade when <paramref name="inShade"/>.
    /// </summary>
    public static void SetEmission(Variant v, Vector3 color, bool inShade)
    {
        v.Set(v.EmissionColor, color, ShaderUniformDataType.Vec3);
        v.Set(v.EmissionInShade, inShade ? 1f : 0f, ShaderUniformDataType.Float);
    }

    public void Dispose()
    {
        foreach (var v in (Variant[])[Unlit, .. _lit]) RL.UnloadShader(v.Shader);
    }
}
