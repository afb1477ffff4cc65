using System.Numerics;
using Chess.Engine;
using Chess.Game.Assets;

namespace Chess.Game.Globe;

/// <summary>
/// The air round the globe: rings of light hugging the globe's outline as a camera sees it, a haze just inside the
/// edge and a glow just outside, bright where the sun lights that edge and fading on the night side. The rings stand
/// just in front of the globe, facing the camera, and follow the globe's place and size every frame.
/// </summary>
public sealed class AtmosphereRim : ScriptBehaviour
{
    /// <summary>Ring radii as shares of the outline's radius, and the strength of the light at each.</summary>
    public static readonly float[] Radii = [0.70f, 0.86f, 0.95f, 0.99f, 1.0f, 1.015f, 1.04f, 1.08f, 1.14f];
    public static readonly float[] Strength = [0, 0.05f, 0.16f, 0.32f, 0.55f, 0.45f, 0.22f, 0.08f, 0];
    public const int Segments = 96;

    static readonly Vector3 DayAir = new(0.32f, 0.58f, 1f), DuskAir = new(1f, 0.55f, 0.3f);

    public Transform? Earth;
    public Camera? View;
    public Transform? Sun;
    /// <summary>The globe's radius at scale 1.</summary>
    public float Radius = GlobeResources.GlobeRadius;

    Mesh? _mesh;
    Color32[]? _colours;

    public static Mesh BuildMesh() => GlobeMeshes.Rings(Radii, Segments, "Atmosphere");

    protected override void Start() => _mesh = GetComponent<MeshFilter>()?.sharedMesh;

    protected override void LateUpdate()
    {
        if (Earth == null || View == null) return;
        var renderer = GetComponent<Renderer>();
        float r = Radius * Earth.lossyScale.X;
        Vector3 eye = View.transform.position, centre = Earth.position;
        float d = Vector3.Distance(eye, centre);
        bool outside = d > r * 1.05f;
        if (renderer != null) renderer.enabled = outside && Earth.gameObject.activeInHierarchy;
        if (!outside) return;
        var toEye = (eye - centre) / d;
        // the rings stand just in front of the globe; at that distance the outline has this radius
        float plane = d - r * 1.02f;
        float sinA = r / d, tanA = sinA / MathF.Sqrt(1 - sinA * sinA);
        transform.position = centre + toEye * (r * 1.02f);
        transform.rotation = Quaternion.LookRotation(-toEye, View.transform.up);
        transform.localScale = new Vector3(plane * tanA);
        Light(toEye, sinA);
    }

    void Light(Vector3 toEye, float sinA)
    {
        if (_mesh == null) return;
        _colours ??= new Color32[Radii.Length * Segments];
        bool changed = false;
        Vector3 towardSun = Sun != null ? -Sun.forward : toEye;
        float cosA = MathF.Sqrt(1 - sinA * sinA);
        Vector3 right = transform.right, up = transform.up;
        for (int k = 0; k < Segments; k++)
        {
            float a = 2 * MathF.PI * k / Segments;
            // the globe's surface normal where the sight line grazes it at this angle
            var normal = (right * MathF.Cos(a) + up * MathF.Sin(a)) * cosA + toEye * sinA;
            float lit = SpaceNoise.Smoothstep(-0.45f, 0.35f, Vector3.Dot(normal, towardSun));
            var air = Vector3.Lerp(DuskAir, DayAir, SpaceNoise.Smoothstep(0.1f, 0.7f, lit));
            for (int ring = 0; ring < Radii.Length; ring++)
            {
                Color32 c = new Color(air.X, air.Y, air.Z, Strength[ring] * lit);
                changed |= c != _colours[ring * Segments + k];
                _colours[ring * Segments + k] = c;
            }
        }
        // a still globe under a still sun keeps its colours: the mesh goes to the screen again only when they change
        if (changed) _mesh.SetColors(_colours);
    }
}

/// <summary>Turns the cloud shell slowly about the globe's axis, so the weather drifts over the ground.</summary>
public sealed class CloudDrift : ScriptBehaviour
{
    /// <summary>Turns a second, relative to the ground.</summary>
    public float Speed = 1f / 900;

    protected override void Update() => transform.Rotate(Vector3.UnitY, -360 * Speed * Time.deltaTime, Space.Self);
}
