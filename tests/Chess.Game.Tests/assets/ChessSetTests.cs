using System.Numerics;
using Chess.Engine;
using Chess.Game.Assets;

namespace Chess.Game.Tests.Assets;

public class ChessSetTests
{
    public static TheoryData<PieceKind> Kinds => new(ChessSet.Kinds);

    [Theory]
    [MemberData(nameof(Kinds))]
    public void EveryPieceIsASolidFacingOutwardsThatStandsOnItsSquare(PieceKind kind)
    {
        var m = ChessSet.Build(kind);
        Assert.True(m.SignedVolume() > 0.05, $"{kind}: volume {m.SignedVolume()}");
        var (min, max) = m.Bounds();
        Assert.Equal(0, min.Y, 4);
        // Feet stay clear of the neighbouring squares' pieces.
        float reach = MathF.Max(MathF.Max(-min.X, max.X), MathF.Max(-min.Z, max.Z));
        Assert.InRange(reach, 0.28f * BoardLayout.SquareSize, 0.38f * BoardLayout.SquareSize);
        Assert.All(m.Normals, n => Assert.Equal(1, n.Length(), 3));
        Assert.All(m.Indices, i => Assert.InRange(i, 0, m.VertexCount - 1));
        Assert.Equal(m.VertexCount, m.Uvs.Count);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void TheCoarseModelIsTheSameSolidInAboutHalfTheTriangles(PieceKind kind)
    {
        var full = ChessSet.Build(kind);
        var coarse = ChessSet.Build(kind, ChessSet.CoarseSegments);
        Assert.InRange(coarse.SignedVolume(), full.SignedVolume() * 0.97, full.SignedVolume() * 1.01);
        var (fullMin, fullMax) = full.Bounds();
        var (min, max) = coarse.Bounds();
        Assert.True(Vector3.Distance(fullMin, min) < 0.03f && Vector3.Distance(fullMax, max) < 0.03f, $"{kind}: {min} .. {max} against {fullMin} .. {fullMax}");
        Assert.Equal(0, min.Y, 4);
        Assert.InRange(coarse.TriangleCount, full.TriangleCount * 0.4, full.TriangleCount * 0.6);
        Assert.All(coarse.Normals, n => Assert.Equal(1, n.Length(), 3));
        Assert.All(coarse.Indices, i => Assert.InRange(i, 0, coarse.VertexCount - 1));
        // The full model is drawn only where the man is large on the screen: over some hundred to two hundred pixels across.
        Assert.InRange(ChessSetResources.CoarseBelowPixels(full), 100, 220);
    }

    /// <summary>Vertices, triangles and extent of every model: a change to the mesh toolkit or to a model's shape shows here.</summary>
    public static TheoryData<string, int, int, Vector3, Vector3> Footprints => new()
    {
        { "King", 5868, 5528, new(-0.43f, 0, -0.43f), new(0.43f, 1.95f, 0.43f) },
        { "Queen", 7896, 7296, new(-0.42f, 0, -0.42f), new(0.42f, 1.737f, 0.42f) },
        { "Rook", 4716, 4216, new(-0.41f, 0, -0.41f), new(0.41f, 1.2f, 0.41f) },
        { "Bishop", 12274, 11840, new(-0.39f, 0, -0.39f), new(0.39f, 1.437f, 0.39f) },
        { "Knight", 10430, 11132, new(-0.42283f, 0, -0.41f), new(0.41f, 1.3f, 0.41f) },
        { "Pawn", 3828, 3648, new(-0.36f, 0, -0.36f), new(0.36f, 0.92f, 0.36f) },
        { "Board", 192, 96, new(-5.1f, -0.1f, -5.1f), new(5.1f, 0.34f, 5.1f) },
    };

    [Theory]
    [MemberData(nameof(Footprints))]
    public void EveryModelKeepsItsVerticesTrianglesAndExtent(string model, int vertices, int triangles, Vector3 min, Vector3 max)
    {
        var m = model == "Board" ? BoardMesh.Build() : ChessSet.Build(Enum.Parse<PieceKind>(model));
        Assert.Equal((vertices, triangles), (m.VertexCount, m.TriangleCount));
        var bounds = m.Bounds();
        Assert.True(Vector3.Distance(min, bounds.Min) < 1e-4f && Vector3.Distance(max, bounds.Max) < 1e-4f, $"{model}: {bounds.Min} .. {bounds.Max}");
    }

    [Fact]
    public void TheKindsRankByHeightAsInAClassicSet()
    {
        float Height(PieceKind k) => ChessSet.Build(k).Bounds().Max.Y;
        PieceKind[] tallestFirst = [PieceKind.King, PieceKind.Queen, PieceKind.Bishop, PieceKind.Knight, PieceKind.Rook, PieceKind.Pawn];
        var heights = tallestFirst.Select(Height).ToArray();
        for (int i = 0; i + 1 < heights.Length; i++)
            Assert.True(heights[i] > heights[i + 1], $"{tallestFirst[i]} {heights[i]} should stand above {tallestFirst[i + 1]} {heights[i + 1]}");
        // The king is about one and two thirds squares tall and stays under the marks placed 2.6 above the board.
        Assert.InRange(heights[0], 1.5f * BoardLayout.SquareSize, 2.3f);
    }

    [Fact]
    public void ATurnedPieceEnclosesTheVolumeItsProfileSweeps()
    {
        // Winding or normal faults in the lathe show up as a wrong or negative volume.
        var profile = ChessSet.PawnProfile().Points;
        double exact = MeshData.LatheVolume(profile);
        double meshed = MeshData.Lathe(profile, ChessSet.Segments).SignedVolume();
        // An n-sided turning holds n sin(2π/n) / 2π of the round one (99.4 % for 32 sides).
        int n = ChessSet.Segments;
        Assert.Equal(exact * n / (2 * Math.PI) * Math.Sin(2 * Math.PI / n), meshed, exact * 1e-3);
        Assert.Equal(Math.PI * 2 * 2 * 3, MeshData.LatheVolume([new(0, 0), new(2, 0), new(2, 3), new(0, 3)]), 1e-9);
    }

    [Fact]
    public void TheLatheKeepsCornersSharpAndCurvesSmooth()
    {
        // A cylinder: the rim between the flat top and the side must not blend the two normals.
        var m = MeshData.Lathe([new(0, 0), new(1, 0), new(1, 1), new(0, 1)], 16);
        var atRim = Enumerable.Range(0, m.VertexCount)
            .Where(i => MathF.Abs(m.Positions[i].Y - 1) < 1e-5f && MathF.Abs(new Vector2(m.Positions[i].X, m.Positions[i].Z).Length() - 1) < 1e-5f)
            .Select(i => m.Normals[i]).ToList();
        Assert.Contains(atRim, n => Vector3.Distance(n, Vector3.UnitY) < 1e-4f);
        Assert.Contains(atRim, n => MathF.Abs(n.Y) < 1e-4f);
        // A sphere's normals point away from its centre everywhere.
        var s = MeshData.Sphere(new Vector3(1, 2, 3), 0.5f, 24, 16);
        for (int i = 0; i < s.VertexCount; i++)
            Assert.True(Vector3.Dot(s.Normals[i], Vector3.Normalize(s.Positions[i] - new Vector3(1, 2, 3))) > 0.95f);
    }

    [Fact]
    public void TheBishopsSlitIsCutIntoOneSideOfTheMitreOnly()
    {
        var mitre = MeshData.Lathe(ChessSet.MitreProfile().Points, ChessSet.MitreSegments);
        var cut = MeshData.Lathe(ChessSet.MitreProfile().Points, ChessSet.MitreSegments);
        Shapes.CutMitreSlit(cut, 0.95f, 1.3f);
        int moved = 0, movedAtBack = 0;
        for (int i = 0; i < cut.VertexCount; i++)
        {
            var before = mitre.Positions[i];
            var after = cut.Positions[i];
            if (Vector3.Distance(before, after) < 1e-5f) continue;
            moved++;
            // Only inwards, never up or down.
            Assert.Equal(before.Y, after.Y, 5);
            Assert.True(new Vector2(after.X, after.Z).Length() < new Vector2(before.X, before.Z).Length());
            // The slit faces the player and the left; the back right is never touched.
            if (Vector3.Dot(Vector3.Normalize(new Vector3(before.X, 0, before.Z)), Vector3.Normalize(new Vector3(0.45f, 0, 1))) > 0.3f)
                movedAtBack++;
        }
        Assert.True(moved > 100, $"only {moved} vertices carved");
        Assert.Equal(0, movedAtBack);
        Assert.True(cut.SignedVolume() < mitre.SignedVolume());
    }

    [Fact]
    public void BoxesAndRingPiecesAreClosedOutwardSolids()
    {
        var box = Shapes.BevelBox(Vector3.Zero, new Vector3(1, 2, 3), 0.1f);
        // The full box less twelve edge prisms (0.1²/2 across, as long as the edge less two bevels) and eight
        // corners, of which the cut keeps a sixth of the bevel's cube.
        double edges = 4 * (1 + 2 + 3 - 3 * 0.2) * 0.005, corners = 8 * 5.0 / 6 * 0.001;
        Assert.Equal(6 - edges - corners, box.SignedVolume(), 6);
        var sector = Shapes.RingSector(1, 2, 0, 1, 0, 90, 32);
        Assert.Equal(Math.PI * (4 - 1) / 4, sector.SignedVolume(), 2);
        var cube = new MeshData().Append(MeshData.From(MeshBuilder.Cube(2, 3, 4)), Matrix4x4.CreateTranslation(Vector3.One));
        Assert.True(cube.SignedVolume() is > 23.999 and < 24.001);
    }

    [Fact]
    public void TheKnightLooksAlongItsFileWithItsMuzzleForward()
    {
        var m = ChessSet.Build(PieceKind.Knight);
        // Above the foot the head reaches much further forward (−x) than back: a horse's head, not a block.
        var head = m.Positions.Where(p => p.Y > 0.8f).ToList();
        float forward = head.Max(p => -p.X), back = head.Max(p => p.X);
        Assert.True(forward > 0.3f, $"muzzle reaches {forward}");
        Assert.True(back < forward * 0.7f, $"back {back} vs muzzle {forward}");
        // Its ears are the highest point, well behind the muzzle.
        var top = m.Positions.MaxBy(p => p.Y);
        Assert.True(top.Y > 1.25f);
        Assert.True(-top.X < forward - 0.2f);
    }
}
