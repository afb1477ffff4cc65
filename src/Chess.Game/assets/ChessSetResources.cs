using System.Numerics;
using Chess.Engine;

namespace Chess.Game.Assets;

/// <summary>
/// The chess set as engine resources: one shared mesh per kind, the ivory and ebony finishes, the board's mesh and
/// wood, and the piece templates under <see cref="PiecePath"/> + "white_" or "black_" + (kind − 1), so
/// "Pieces/Staunton/white_0" is the white king. The board's wood comes in one material per way its coordinates read,
/// under <see cref="BoardMaterialPath"/> + "/" + the <see cref="LabelFacing"/>.
/// </summary>
public static class ChessSetResources
{
    public const string PiecePath = "Pieces/Staunton/";
    public const string BoardMeshPath = "Board/Mesh", BoardMaterialPath = "Board/Wood";

    /// <summary>Physics layer of the board, which rays from the view camera test.</summary>
    public const int BoardLayer = 4;

    public static readonly Color IvoryColour = new(0.93f, 0.87f, 0.74f);
    public static readonly Color EbonyColour = new(0.16f, 0.11f, 0.09f);

    // Caches: the generated geometry and wood are the same on every run: made once per process, whatever the engine or the game resets.
    static readonly Dictionary<PieceKind, Lazy<MeshData>> Models =
        ChessSet.Kinds.ToDictionary(k => k, k => new Lazy<MeshData>(() => ChessSet.Build(k)));
    static readonly Dictionary<PieceKind, Lazy<MeshData>> CoarseModels =
        ChessSet.Kinds.ToDictionary(k => k, k => new Lazy<MeshData>(() => ChessSet.Build(k, ChessSet.CoarseSegments)));

    /// <summary>
    /// The on-screen size of a man (pixels across the sphere round its box) under which its coarser model is drawn:
    /// there the coarser turning strays from the full one by under half a pixel. A circle of radius r turned in
    /// <see cref="ChessSet.CoarseSegments"/> steps lies within r (cos π/32 − cos π/16) of the one turned in
    /// <see cref="ChessSet.Segments"/>; r is the model's widest radius.
    /// </summary>
    public static float CoarseBelowPixels(MeshData model)
    {
        var (min, max) = model.Bounds();
        float radius = 0;
        foreach (var p in model.Positions) radius = MathF.Max(radius, new Vector2(p.X, p.Z).Length());
        float stray = MathF.Cos(MathF.PI / ChessSet.Segments) - MathF.Cos(MathF.PI / ChessSet.CoarseSegments);
        return 0.5f / stray * (max - min).Length() / radius;
    }
    static readonly Lazy<MeshData> BoardModel = new(BoardMesh.Build);
    static readonly Dictionary<LabelFacing, Lazy<TextureData>> BoardWood =
        Enum.GetValues<LabelFacing>().ToDictionary(f => f, f => new Lazy<TextureData>(() => BoardTexture.Build(facing: f)));

    /// <summary>The men's (full and coarse) and the board's generated meshes, each made once per process.</summary>
    public static IEnumerable<Lazy<MeshData>> ModelData => Models.Values.Concat(CoarseModels.Values).Append(BoardModel);

    /// <summary>The board's generated wood for one way of its coordinates, made once per process.</summary>
    public static Lazy<TextureData> WoodData(LabelFacing facing) => BoardWood[facing];

    /// <summary>The resource path of a piece model.</summary>
    public static string PieceTemplate(PieceKind kind, bool white) => $"{PiecePath}{(white ? "white_" : "black_")}{(int)kind - 1}";

    /// <summary>Registers every resource; their contents are built on first use.</summary>
    public static void Register()
    {
        foreach (var kind in ChessSet.Kinds)
        {
            var k = kind;
            Resources.Register($"{PiecePath}mesh_{(int)k - 1}", () =>
            {
                var mesh = Models[k].Value.ToMesh(k.ToString());
                mesh.coarser = CoarseModels[k].Value.ToMesh(k + " (coarse)");
                mesh.coarserBelowPixels = CoarseBelowPixels(Models[k].Value);
                return mesh;
            });
            foreach (bool white in new[] { true, false })
            {
                bool w = white;
                Templates.Register(PieceTemplate(k, w), () => BuildPiece(k, w));
            }
        }
        Resources.Register($"{PiecePath}ivory", () => Finish("Ivory", IvoryColour, 0.35f, 40));
        Resources.Register($"{PiecePath}ebony", () => Finish("Ebony", EbonyColour, 0.5f, 60));
        Resources.Register(BoardMeshPath, () => BoardModel.Value.ToMesh("Board"));
        foreach (var facing in Enum.GetValues<LabelFacing>())
        {
            var f = facing;
            Resources.Register(BoardMaterialOf(f), () =>
            {
                var m = new Material(Shader.Standard) { name = "Board wood", color = Color.white, mainTexture = BoardWood[f].Value.ToTexture("Board " + f) };
                m.SetFloat("_Specular", 0.18f);
                m.SetFloat("_Shininess", 24);
                return m;
            });
        }
    }

    static string BoardMaterialOf(LabelFacing facing) => $"{BoardMaterialPath}/{facing}";

    /// <summary>The board's wood with its coordinates reading as <paramref name="facing"/> says.</summary>
    public static Material BoardMaterial(LabelFacing facing) => Resources.Load<Material>(BoardMaterialOf(facing))!;

    /// <summary>
    /// The board model on <paramref name="layer"/>, taking shadows, its coordinates reading from the near side, with a
    /// collider over the whole playing area to the outer edges of the outer squares, so every square can be touched.
    /// </summary>
    public static GameObject CreateBoard(string name, int layer)
    {
        var board = new GameObject(name) { layer = layer };
        board.AddComponent<MeshFilter>().sharedMesh = Resources.Load<Mesh>(BoardMeshPath);
        var renderer = board.AddComponent<MeshRenderer>();
        renderer.sharedMaterial = BoardMaterial(LabelFacing.Near);
        renderer.receiveShadows = true;
        var box = board.AddComponent<BoxCollider>();
        box.center = new Vector3(0, BoardLayout.SurfaceY - 0.05f, 0);
        box.size = new Vector3(2 * BoardLayout.HalfPlay, 0.1f, 2 * BoardLayout.HalfPlay);
        return board;
    }

    public static Mesh PieceMesh(PieceKind kind) => Resources.Load<Mesh>($"{PiecePath}mesh_{(int)kind - 1}")!;

    public static Material Finish(bool white) => Resources.Load<Material>($"{PiecePath}{(white ? "ivory" : "ebony")}")!;

    static Material Finish(string name, Color colour, float specular, float shininess)
    {
        var m = new Material(Shader.Standard) { name = name, color = colour };
        m.SetFloat("_Specular", specular);
        m.SetFloat("_Shininess", shininess);
        return m;
    }

    static GameObject BuildPiece(PieceKind kind, bool white)
    {
        var go = new GameObject($"{(white ? "white" : "black")} {kind.ToString().ToLowerInvariant()}");
        go.AddComponent<MeshFilter>().sharedMesh = PieceMesh(kind);
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.sharedMaterial = Finish(white);
        // The men cast shadows on the board and on each other.
        renderer.castShadows = renderer.receiveShadows = true;
        return go;
    }
}
