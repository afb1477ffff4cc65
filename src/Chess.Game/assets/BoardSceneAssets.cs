using System.Numerics;
using Chess.Engine;


namespace Chess.Game.Assets;

/// <summary>
/// What the board scene is made of, built once in code and shared by every showing of the scene: the
/// piece models of both sets (turned meshes with their top-view symbols), the board, the marks and
/// effects, the 25 background pictures and the sounds.
/// </summary>
public sealed class BoardSceneAssets
{
    /// <summary>A cache: the same for every showing of the scene and every engine run, built again only when its templates are gone.</summary>
    private static BoardSceneAssets? shared;

    /// <summary>The second set's finishes: boxwood and rosewood (the first is the shared ivory and ebony).</summary>
    private static readonly Color Boxwood = new(0.86f, 0.68f, 0.40f), Rosewood = new(0.42f, 0.17f, 0.10f);

    /// <summary>Where each piece set's models lie: the path, then "white_" or "black_", then the kind − 1.</summary>
    public static readonly string[] strImagePath = [ChessSetResources.PiecePath, "Pieces/Boxwood/"];

    private readonly Dictionary<(int kind, bool white), Material> symbolMaterials = [];
    private readonly Texture2D?[] backgrounds = new Texture2D?[BackgroundPictures.Count];
    private readonly Dictionary<BoardMark, (Mesh mesh, Material material)> markLooks = [];
    private readonly Mesh flat = MeshBuilder.Plane(0.96f, 0.96f);
    private readonly Mesh ring;
    private readonly Material selectionFoot = Unlit(new Color(1f, 0.85f, 0.25f, 0.95f));


    public readonly AudioClip sndMoved, sndCapture, sndLight, sndStart, sndTick, sndWarn, sndIncoming, sndAccepted, sndDeclined, sndWarning;

    /// <summary>The scale of the board model against the board coordinates (one unit a square).</summary>
    public const float SquareSize = BoardLayout.SquareSize;

    /// <summary>The assets of this engine run; a reset engine (tests) gets new ones.</summary>
    public static BoardSceneAssets Get()
    {
        if (shared is null || Resources.Load<GameObject>(strImagePath[1] + "white_0") is null) shared = new BoardSceneAssets();
        return shared;
    }

    /// <summary>The shared set and the second one, whose models are the same meshes in other woods.</summary>
    private static void RegisterPieceSets()
    {
        ChessSetResources.Register();
        var box = Finish("Boxwood", Boxwood, 0.45f, 32);
        var rose = Finish("Rosewood", Rosewood, 0.6f, 48);
        foreach (var kind in ChessSet.Kinds)
            foreach (bool white in new[] { true, false })
            {
                var k = kind;
                bool w = white;
                Templates.Register($"{strImagePath[1]}{(w ? "white_" : "black_")}{(int)k - 1}", () =>
                {
                    var go = new GameObject($"{(w ? "boxwood" : "rosewood")} {k.ToString().ToLowerInvariant()}");
                    go.AddComponent<MeshFilter>().sharedMesh = ChessSetResources.PieceMesh(k);
                    go.AddComponent<MeshRenderer>().sharedMaterial = w ? box : rose;
                    return go;
                });
            }
    }

    private static Material Finish(string name, Color colour, float gloss, float shininess)
    {
        var m = new Material(Shader.Standard) { name = name, color = colour };
        m.SetFloat("_Glossiness", gloss);
        m.SetFloat("_Shininess", shininess);
        return m;
    }

    private BoardSceneAssets()
    {
        RegisterPieceSets();
        ring = MeshBuilder.Ring(0.32f, 0.46f, 40);

        markLooks[BoardMark.LastMoved] = (flat, Unlit(new Color(0.35f, 0.65f, 1f, 0.45f)));
        markLooks[BoardMark.BannedMove] = (flat, Unlit(new Color(1f, 0.15f, 0.1f, 0.6f)));
        markLooks[BoardMark.Check] = (ring, Unlit(new Color(1f, 0.1f, 0.1f, 0.85f)));
        markLooks[BoardMark.Castling] = (ring, Unlit(new Color(1f, 0.8f, 0.2f, 0.8f)));
        markLooks[BoardMark.EnPassant] = (ring, Unlit(new Color(0.3f, 1f, 0.9f, 0.8f)));
        markLooks[BoardMark.NextMove] = (MeshBuilder.Cone(0.28f, 0.6f, 24), Unlit(new Color(0.3f, 1f, 0.4f, 0.85f)));

        // The sounds are plain samples until they become clips: they are made side by side on every core.
        Func<Wave>[] makers = [Sounds.Moved, Sounds.Capture, Sounds.Light, Sounds.Start, Sounds.Tick, Sounds.Warn, Sounds.Incoming, Sounds.Accepted, Sounds.Declined, Sounds.Warning];
        var waves = new Wave[makers.Length];
        Parallel.For(0, makers.Length, i => waves[i] = makers[i]());
        sndMoved = waves[0].ToClip("sndMoved");
        sndCapture = waves[1].ToClip("sndCapture");
        sndLight = waves[2].ToClip("sndLight");
        sndStart = waves[3].ToClip("sndStart");
        sndTick = waves[4].ToClip("tickSound");
        sndWarn = waves[5].ToClip("WarnSound");
        sndIncoming = waves[6].ToClip("sndIncoming");
        sndAccepted = waves[7].ToClip("sndAccepted");
        sndDeclined = waves[8].ToClip("sndDeclined");
        sndWarning = waves[9].ToClip("sndWarnning");
    }

    private static Material Unlit(Color c) => new(Shader.Unlit) { color = c };

    /// <summary>The background picture <paramref name="index"/>, painted when first asked for.</summary>
    public Texture2D Background(int index)
    {
        index = ((index % BackgroundPictures.Count) + BackgroundPictures.Count) % BackgroundPictures.Count;
        return backgrounds[index] ??= BackgroundPictures.Texture(index);
    }

    /// <summary>
    /// A piece model: the turned body, and under its foot the flat symbol ("UnitRectangle") that the top view shows.
    /// </summary>
    public GameObject CreatePiece(int kind, bool white, int set, Transform parent)
    {
        kind = Math.Clamp(kind, 1, 6);
        set = Math.Clamp(set, 0, strImagePath.Length - 1);
        var go = new GameObject("piece");
        go.transform.SetParent(parent, false);
        var template = Resources.Load<GameObject>(strImagePath[set] + (white ? "white_" : "black_") + (kind - 1))!;
        var body = EngineObject.Instantiate(template);
        body.name = "body";
        body.transform.SetParent(go.transform, false);
        // The models are built for the board model's scale; the board coordinates count squares.
        body.transform.localScale = new Vector3(1 / SquareSize);
        if (body.GetComponent<MeshRenderer>() is { } r) r.castShadows = true;

        var symbol = new GameObject("UnitRectangle");
        symbol.transform.SetParent(go.transform, false);
        // Under the foot, facing down: the top view turns the model over so that it faces the camera, and the token
        // then lies just over the last move's mark (which shows round it) and under the selection's ring.
        symbol.transform.localPosition = new Vector3(0, -(BoardGeometry.LastMovedHeight + 0.01f - BoardGeometry.PieceHeight), 0);
        symbol.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        symbol.AddComponent<MeshFilter>().sharedMesh = flat;
        var sr = symbol.AddComponent<MeshRenderer>();
        sr.sharedMaterial = SymbolMaterial(kind, white);
        sr.enabled = false;
        return go;
    }

    private Material SymbolMaterial(int kind, bool white)
    {
        if (symbolMaterials.TryGetValue((kind, white), out var m)) return m;
        var tex = PieceSymbols.Texture(kind, white);
        // Drawn blended: the round token's edge is smoothed into the clear picture round it.
        return symbolMaterials[(kind, white)] = new Material(Shader.Unlit) { mainTexture = tex, renderQueue = 3000 };
    }

    /// <summary>A mark or effect object, a child of the board.</summary>
    public GameObject CreateMark(BoardMark mark, Transform parent)
    {
        var go = new GameObject("mark " + mark);
        go.transform.SetParent(parent, false);
        // The selection is a bright ring round the chosen man on its square, seen in both views: a beam above it
        // would stand over other squares as the camera sees it, in the side view and, from the top, towards the edge.
        if (mark != BoardMark.Selection)
        {
            var (mesh, material) = markLooks[mark];
            var shape = new GameObject("shape");
            shape.transform.SetParent(go.transform, false);
            if (mark is BoardMark.NextMove)
            {
                // The cone points down at the square: the tip is at the mark's height.
                shape.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
                shape.transform.localPosition = new Vector3(0, 0.6f, 0);
            }
            shape.AddComponent<MeshFilter>().sharedMesh = mesh;
            shape.AddComponent<MeshRenderer>().sharedMaterial = mark == BoardMark.NextMove ? new Material(material) : material;
        }
        else
        {
            var foot = new GameObject("foot");
            foot.transform.SetParent(go.transform, false);
            foot.transform.localPosition = new Vector3(0, BoardGeometry.LastMovedHeight + 0.02f - BoardGeometry.SelectionHeight, 0);
            foot.AddComponent<MeshFilter>().sharedMesh = ring;
            foot.AddComponent<MeshRenderer>().sharedMaterial = selectionFoot;
        }
        return go;
    }

    /// <summary>The flash of a capture: a ring that widens and fades.</summary>
    public GameObject CreateCaptureEffect(Transform parent, Vector3 localPosition)
    {
        var go = new GameObject("capture effect");
        go.transform.SetParent(parent, false);
        go.transform.localPosition = localPosition with { Y = BoardGeometry.EffectHeight };
        go.AddComponent<MeshFilter>().sharedMesh = ring;
        var r = go.AddComponent<MeshRenderer>();
        r.sharedMaterial = new Material(Shader.Unlit) { color = new Color(1f, 0.55f, 0.2f, 0.9f) };
        go.AddComponent<FadeAndGrow>();
        return go;
    }
}

/// <summary>A short effect: the object widens and fades out, then goes.</summary>
public sealed class FadeAndGrow : ScriptBehaviour
{
    public float tLife = 0.6f;
    private float t;
    private Material? material;

    protected override void Start() => material = GetComponent<MeshRenderer>()?.sharedMaterial;

    protected override void Update()
    {
        t += Time.deltaTime;
        float k = Math.Clamp(t / tLife, 0, 1);
        transform.localScale = new Vector3(1 + k * 1.5f);
        if (material is not null)
        {
            var c = material.color;
            material.color = new Color(c.r, c.g, c.b, 0.9f * (1 - k));
        }
        if (k >= 1) Destroy(gameObject);
    }
}
