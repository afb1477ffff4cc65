using System.Numerics;
using Chess.Engine;
using Chess.Game.Assets;

namespace Chess.Game.Globe;

/// <summary>
/// The globe's resources: the earth's surface, town-light and cloud pictures (painted once per process), the star
/// field, the globe's materials, and the three city marker templates under <see cref="csCity.MarkerTemplate"/> + 2,
/// 3 and 4 (the larger the city's level, the lower the number and the larger the star).
/// </summary>
public static class GlobeResources
{
    public const int SurfaceWidth = 2048, SurfaceHeight = 1024;
    public const string SurfacePath = "Globe/Surface", LightsPath = "Globe/Lights", CloudsPath = "Globe/Clouds";
    public const string StarsPath = "Globe/Stars", StarSpritePath = "Globe/StarSprite";

    /// <summary>The globe mesh's radius, the cloud shell's and the star field's.</summary>
    public const float GlobeRadius = 1, CloudRadius = 1.008f, SkyRadius = 200;

    /// <summary>Without a window nothing is drawn: the pictures are painted this small (a headless player's start-up and memory).</summary>
    public const int HeadlessWidth = 64, HeadlessHeight = 32;

    /// <summary>The three pictures of the earth at one size, each painted once per process.</summary>
    sealed class Pictures(int width, int height)
    {
        public readonly int Width = width, Height = height;
        public readonly Lazy<Color32[]> Surface = new(() => EarthTexture.Surface(width, height));
        public readonly Lazy<Color32[]> Lights = new(() => EarthTexture.Lights(width, height));
        public readonly Lazy<Color32[]> Clouds = new(() => EarthTexture.Clouds(width, height));
    }

    static readonly Pictures Full = new(SurfaceWidth, SurfaceHeight), Headless = new(HeadlessWidth, HeadlessHeight);

    /// <summary>The pictures this run shows: small without a window.</summary>
    static Pictures Shown => Application.isHeadless ? Headless : Full;

    /// <summary>The earth's surface picture (<see cref="SurfaceWidth"/> × <see cref="SurfaceHeight"/>, rows from the bottom), painted once.</summary>
    public static Color32[] SurfacePixels => Full.Surface.Value;

    /// <summary>
    /// Starts painting the earth's pictures on a worker (plain pixel data, no engine objects), so that a scene shown
    /// before the globe's (the intro) hides the time it takes; the resources wait for it when they are first loaded.
    /// </summary>
    public static void Prepare()
    {
        var p = Shown;
        Task.Run(() => p.Surface.Value);
        Task.Run(() => p.Lights.Value);
        Task.Run(() => p.Clouds.Value);
    }

    /// <summary>Registers every resource; their contents are made on first use.</summary>
    public static void Register()
    {
        Resources.Register(SurfacePath, () => Picture("Earth", p => p.Surface));
        Resources.Register(LightsPath, () => Picture("Town lights", p => p.Lights));
        Resources.Register(CloudsPath, () => Picture("Clouds", p => p.Clouds));
        Resources.Register(StarSpritePath, () => StarField.Sprite());
        Resources.Register(StarsPath, () => StarField.Build(SkyRadius));
        foreach (int level in new[] { 1, 2, 3 })
        {
            int l = level;
            Templates.Register(csCity.MarkerTemplate + (5 - l), () => Marker(l));
        }
    }

    static Texture2D Picture(string name, Func<Pictures, Lazy<Color32[]>> which)
    {
        var shown = Shown;
        var t = new Texture2D(shown.Width, shown.Height) { name = name, wrapMode = TextureWrapMode.Repeat, filterMode = FilterMode.Trilinear };
        t.SetPixels32(which(shown).Value);
        t.Apply();
        return t;
    }

    /// <summary>The earth's material: lit, with a soft highlight of the sun, and the towns' lights on the night side.</summary>
    public static Material SurfaceMaterial()
    {
        var m = new Material(Shader.Standard) { name = "Earth", color = Color.white, mainTexture = Resources.Load<Texture2D>(SurfacePath) };
        m.SetFloat("_Specular", 0.22f);
        m.SetFloat("_Shininess", 28);
        m.SetTexture("_EmissionMap", Resources.Load<Texture2D>(LightsPath));
        m.SetColor("_EmissionColor", new Color(2.2f, 1.9f, 1.5f));
        m.SetFloat("_EmissionInShade", 1);
        return m;
    }

    /// <summary>The clouds' material: lit, see-through where the picture is, without a highlight.</summary>
    public static Material CloudMaterial()
    {
        var m = new Material(Shader.Standard) { name = "Clouds", color = Color.white, mainTexture = Resources.Load<Texture2D>(CloudsPath), renderQueue = 3000 };
        m.SetFloat("_Specular", 0);
        return m;
    }

    /// <summary>The stars' material: their sprite added to the black of space.</summary>
    public static Material StarMaterial() => new(Shader.ParticlesAdditive) { name = "Stars", mainTexture = Resources.Load<Texture2D>(StarSpritePath) };

    /// <summary>Star radius of a marker by level (1 to 3), in the marker's own units.</summary>
    public static float MarkerSize(int level) => level switch { 1 => 1.0f, 2 => 1.3f, _ => 1.7f };

    /// <summary>Height of a marker's star above the ground, in its own units: above the cloud shell.</summary>
    public const float MarkerLift = 0.45f;

    static readonly Color[] MarkerColours = [new(1f, 0.80f, 0.34f), new(1f, 0.72f, 0.30f), new(1f, 0.88f, 0.52f)];

    /// <summary>
    /// A city marker: a golden five-pointed star lying on the ground (facing the marker's +y, which placement turns
    /// outwards) over a soft glow, both unlit so that they shine on the night side too.
    /// </summary>
    static GameObject Marker(int level)
    {
        float size = MarkerSize(level);
        var root = new GameObject("black_" + (5 - level));
        root.AddComponent<csCity>();
        var colour = MarkerColours[level - 1];

        var star = new GameObject("Star");
        star.transform.SetParent(root.transform, false);
        star.transform.localPosition = new Vector3(0, MarkerLift, 0);
        star.AddComponent<MeshFilter>().sharedMesh = FlatStar(size, size * 0.42f);
        star.AddComponent<MeshRenderer>().sharedMaterial = new Material(Shader.Unlit) { name = "City star", color = colour };

        var glow = new GameObject("Glow");
        glow.transform.SetParent(root.transform, false);
        glow.transform.localPosition = new Vector3(0, MarkerLift * 0.9f, 0);
        glow.AddComponent<MeshFilter>().sharedMesh = FlatSquare(size * 4.5f);
        glow.AddComponent<MeshRenderer>().sharedMaterial = new Material(Shader.ParticlesAdditive)
        {
            name = "City glow",
            mainTexture = Resources.Load<Texture2D>(StarSpritePath),
            color = new Color(colour.r, colour.g * 0.85f, colour.b * 0.6f, 0.75f),
        };
        return root;
    }

    /// <summary>A five-pointed star in the x-z plane facing +y, points at <paramref name="outer"/>, notches at <paramref name="inner"/>.</summary>
    public static Mesh FlatStar(float outer, float inner)
    {
        var positions = new List<Vector3> { Vector3.Zero };
        for (int i = 0; i < 10; i++)
        {
            float a = MathF.PI / 2 + i * MathF.PI / 5, r = i % 2 == 0 ? outer : inner;
            positions.Add(new Vector3(MathF.Cos(a) * r, 0, MathF.Sin(a) * r));
        }
        var tris = new List<int>();
        for (int i = 0; i < 10; i++) UpFacing(tris, positions, 0, 1 + i, 1 + (i + 1) % 10);
        var mesh = new Mesh("City star");
        var p = positions.ToArray();
        mesh.SetData(p, p.Select(_ => Vector3.UnitY).ToArray(), p.Select(v => new Vector2(v.X / outer / 2 + 0.5f, v.Z / outer / 2 + 0.5f)).ToArray(), tris.ToArray());
        return mesh;
    }

    /// <summary>A square of side <paramref name="size"/> in the x-z plane facing +y, its texture filling it.</summary>
    public static Mesh FlatSquare(float size)
    {
        float h = size / 2;
        Vector3[] p = [new(-h, 0, -h), new(h, 0, -h), new(h, 0, h), new(-h, 0, h)];
        var tris = new List<int>();
        UpFacing(tris, p, 0, 1, 2);
        UpFacing(tris, p, 0, 2, 3);
        var mesh = new Mesh("City glow");
        mesh.SetData(p, [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY], [new(0, 0), new(1, 0), new(1, 1), new(0, 1)], tris.ToArray());
        return mesh;
    }

    static void UpFacing(List<int> tris, IReadOnlyList<Vector3> p, int a, int b, int c)
    {
        bool up = Vector3.Cross(p[b] - p[a], p[c] - p[a]).Y >= 0;
        tris.AddRange(up ? [a, b, c] : [a, c, b]);
    }
}
