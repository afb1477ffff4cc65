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
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        uniform vec3 viewPosition;
        uniform float specularStrength;
        uniform float shininess;
        uniform float unlit;
        uniform sampler2D shadowMap;
        uniform mat4 lightViewProjection;
        uniform float shadowStrength;
        out vec4 finalColor;

        uniform float shadowNormalOffset;
        uniform sampler2D emissionMap;
        uniform vec3 emissionColor;
        uniform float emissionInShade;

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
                    lit += c.z - bias > texture(shadowMap, c.xy + vec2(x, y) * texel * 1.5).r ? 0.0 : 1.0;
            return 1.0 - shadowStrength * (1.0 - lit / 9.0);
        }

        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            if (unlit > 0.5) { finalColor = base; return; }
            vec3 n = normalize(fragNormal);
            vec3 v = normalize(viewPosition - fragPosition);
            if (dot(n, v) < -0.2) n = -n;
            vec3 l = normalize(-lightDirection);
            float ndl = dot(n, l);
            float wrapped = ndl * 0.5 + 0.5;
            // Shadow takes away the direct part of the light (what lies above the wrapped light at the
            // terminator); surfaces turned from the light keep their soft wrap-around light.
            float visibility = ndl > 0.0 ? lightVisibility(n, l) : 1.0;
            float diffuse = wrapped * wrapped;
            diffuse = min(diffuse, 0.25) + max(diffuse - 0.25, 0.0) * visibility;
            float sky = n.y * 0.5 + 0.5;
            vec3 ambient = ambientColor * mix(0.55, 1.15, sky);
            vec3 h = normalize(l + v);
            float specular = pow(max(dot(n, h), 0.0), shininess) * specularStrength * smoothstep(-0.05, 0.25, ndl) * visibility;
            float rim = pow(1.0 - max(dot(n, v), 0.0), 3.0) * 0.12;
            vec3 lit = base.rgb * (ambient + lightColor * diffuse) + lightColor * specular + rim * (ambient + lightColor) * 0.5;
            if (emissionColor.r + emissionColor.g + emissionColor.b > 0.0)
            {
                vec3 glow = texture(emissionMap, fragTexCoord).rgb * emissionColor;
                if (emissionInShade > 0.5) glow *= 1.0 - smoothstep(-0.3, 0.1, ndl);
                lit += glow;
            }
            // A soft shoulder instead of a hard clip keeps the form of pale surfaces in full light.
            vec3 over = max(lit - 0.8, 0.0);
            lit = min(lit, vec3(0.8)) + 0.2 * (1.0 - exp(-over / 0.2));
            finalColor = vec4(lit, base.a);
        }
        """;

    public Shader Shader { get; }
    readonly int _texST, _lightDirection, _lightColor, _ambientColor, _viewPosition, _specular, _shininess, _unlit;
    readonly int _shadowMap, _lightViewProjection, _shadowStrength, _shadowNormalOffset;
    readonly int _emissionMap, _emissionColor, _emissionInShade;

    /// <summary>The texture unit the emission texture is bound to while a glowing material draws.</summary>
    public const int EmissionSlot = 11;

    LitShader(Shader shader)
    {
        Shader = shader;
        _texST = RL.GetShaderLocation(shader, "texST");
        _lightDirection = RL.GetShaderLocation(shader, "lightDirection");
        _lightColor = RL.GetShaderLocation(shader, "lightColor");
        _ambientColor = RL.GetShaderLocation(shader, "ambientColor");
        _viewPosition = RL.GetShaderLocation(shader, "viewPosition");
        _specular = RL.GetShaderLocation(shader, "specularStrength");
        _shininess = RL.GetShaderLocation(shader, "shininess");
        _unlit = RL.GetShaderLocation(shader, "unlit");
        _shadowMap = RL.GetShaderLocation(shader, "shadowMap");
        _lightViewProjection = RL.GetShaderLocation(shader, "lightViewProjection");
        _shadowStrength = RL.GetShaderLocation(shader, "shadowStrength");
        _shadowNormalOffset = RL.GetShaderLocation(shader, "shadowNormalOffset");
        _emissionMap = RL.GetShaderLocation(shader, "emissionMap");
        _emissionColor = RL.GetShaderLocation(shader, "emissionColor");
        _emissionInShade = RL.GetShaderLocation(shader, "emissionInShade");
        SetShadow(null, 0);
        SetEmission(Vector3.Zero, false);
        SetSurface(Vector4.One with { Z = 0, W = 0 }, 0.25f, 32f, false);
        SetLight(Vector3.Normalize(new Vector3(-0.3f, -1, 0.5f)), Vector3.One, new Vector3(0.35f));
    }

    /// <summary>Compiles the shader; null (with Raylib's warning logged) when the driver refuses it.</summary>
    public static LitShader? Load()
    {
        Shader s = RL.LoadShaderFromMemory(VertexSource, FragmentSource);
        if (!RL.IsShaderValid(s) || s.Id == Rlgl.GetShaderIdDefault()) return null;
        return new LitShader(s);
    }

    /// <summary>Per-frame light: the direction the light travels, its colour and the ambient colour.</summary>
    public void SetLight(Vector3 direction, Vector3 color, Vector3 ambient)
    {
        RL.SetShaderValue(Shader, _lightDirection, direction, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(Shader, _lightColor, color, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(Shader, _ambientColor, ambient, ShaderUniformDataType.Vec3);
    }

    /// <summary>
    /// Shadows from a shadow map bound at <see cref="ShadowMap.TextureSlot"/>, or none (strength 0);
    /// <paramref name="normalOffset"/> is about one and a half of the map's texels in world units.
    /// </summary>
    public void SetShadow(Matrix4x4? lightViewProjection, float strength, float normalOffset = 0)
    {
        RL.SetShaderValue(Shader, _shadowMap, ShadowMap.TextureSlot, ShaderUniformDataType.Int);
        RL.SetShaderValue(Shader, _shadowStrength, lightViewProjection is null ? 0f : Math.Clamp(strength, 0f, 1f), ShaderUniformDataType.Float);
        RL.SetShaderValue(Shader, _shadowNormalOffset, normalOffset, ShaderUniformDataType.Float);
        if (lightViewProjection is { } m) RL.SetShaderValueMatrix(Shader, _lightViewProjection, GlSpace.ToRaylib(m));
    }

    public void SetViewPosition(Vector3 position) =>
        RL.SetShaderValue(Shader, _viewPosition, position, ShaderUniformDataType.Vec3);

    /// <summary>Per-material values: texture scale (xy) and offset (zw), highlight strength and size, unlit.</summary>
    public void SetSurface(Vector4 textureScaleOffset, float specular, float shininess, bool unlit)
    {
        RL.SetShaderValue(Shader, _texST, textureScaleOffset, ShaderUniformDataType.Vec4);
        RL.SetShaderValue(Shader, _specular, specular, ShaderUniformDataType.Float);
        RL.SetShaderValue(Shader, _shininess, Math.Max(1f, shininess), ShaderUniformDataType.Float);
        RL.SetShaderValue(Shader, _unlit, unlit ? 1f : 0f, ShaderUniformDataType.Float);
    }

    /// <summary>
    /// Glow of the next material: the texture bound at <see cref="EmissionSlot"/> times <paramref name="color"/>
    /// (black: none), only in the light's shade when <paramref name="inShade"/>.
    /// </summary>
    public void SetEmission(Vector3 color, bool inShade)
    {
        RL.SetShaderValue(Shader, _emissionMap, EmissionSlot, ShaderUniformDataType.Int);
        RL.SetShaderValue(Shader, _emissionColor, color, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(Shader, _emissionInShade, inShade ? 1f : 0f, ShaderUniformDataType.Float);
    }

    public void Dispose() => RL.UnloadShader(Shader);
}
