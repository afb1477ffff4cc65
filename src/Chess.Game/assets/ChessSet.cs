using System.Numerics;
using Chess.Engine;

namespace Chess.Game.Assets;

/// <summary>The kinds of chess piece, numbered as the piece records number them.</summary>
public enum PieceKind { King = 1, Queen = 2, Rook = 3, Bishop = 4, Knight = 5, Pawn = 6 }

/// <summary>
/// The turned (Staunton-style) chess men. Units: the board's square is <see cref="BoardLayout.SquareSize"/> wide; every
/// piece stands on y = 0 with its axis on y, the knight looking along −x.
/// </summary>
public static class ChessSet
{
    public const int Segments = 32;
    /// <summary>The bishop's mitre is turned finer, so its slit keeps a clean edge.</summary>
    public const int MitreSegments = 2 * Segments;
    /// <summary>The coarser models, drawn where the men look small, are turned in half as many steps.</summary>
    public const int CoarseSegments = Segments / 2;

    public static readonly PieceKind[] Kinds = [PieceKind.King, PieceKind.Queen, PieceKind.Rook, PieceKind.Bishop, PieceKind.Knight, PieceKind.Pawn];

    /// <summary>
    /// The model of one kind, built anew, turned in <paramref name="segments"/> steps (<see cref="Segments"/> for the
    /// full model, <see cref="CoarseSegments"/> for the coarser one); the other parts follow in proportion.
    /// </summary>
    public static MeshData Build(PieceKind kind, int segments = Segments) => kind switch
    {
        PieceKind.Pawn => MeshData.Lathe(PawnProfile().Points, segments),
        PieceKind.Rook => Rook(segments),
        PieceKind.Knight => Knight(segments),
        PieceKind.Bishop => Bishop(segments),
        PieceKind.Queen => Queen(segments),
        PieceKind.King => King(segments),
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    /// <summary>
    /// The foot shared by every piece: a flat disc of radius <paramref name="r"/> with a rounded edge, a cove and a
    /// smaller bead, ending at the start of the stem (about r × 0.68 wide, r × 0.5 high).
    /// </summary>
    public static Profile Foot(float r)
    {
        float k = r / 0.40f;
        return new Profile(0, 0)
            .To(0.40f * k, 0)
            .To(0.40f * k, 0.04f * k)
            .Arc(0.36f * k, 0.04f * k, 0.04f * k, 0, 90, 6)
            .To(0.33f * k, 0.085f * k)
            .Arc(0.33f * k, 0.12f * k, 0.035f * k, -90, -180, 5)
            .Bead(0.31f * k, 0.175f * k, 0.02f * k, 6)
            .To(0.27f * k, 0.195f * k);
    }

    public static Profile PawnProfile() =>
        Foot(0.36f)
            .Curve((0.21f, 0.25f), (0.165f, 0.35f), (0.135f, 0.46f), (0.12f, 0.54f))
            .To(0.2f, 0.555f).Bead(0.2f, 0.575f, 0.02f).To(0.11f, 0.6f)
            .To(0.095f, 0.625f)
            .Arc(0, 0.76f, 0.16f, -55, 90, 10);

    public static Profile RookProfile() =>
        Foot(0.41f)
            .Curve((0.265f, 0.3f), (0.245f, 0.5f), (0.235f, 0.7f), (0.235f, 0.75f))
            .To(0.29f, 0.76f).Bead(0.29f, 0.785f, 0.025f).To(0.255f, 0.815f)
            .Curve((0.265f, 0.86f), (0.3f, 0.92f), (0.315f, 0.97f))
            .To(0.315f, 1.04f)
            .To(0.215f, 1.04f)
            .To(0.215f, 0.99f)
            .To(0, 0.99f);

    static MeshData Rook(int segments)
    {
        var m = MeshData.Lathe(RookProfile().Points, segments);
        // Six merlons round the top, the gaps between them a third as wide.
        const int merlons = 6;
        for (int i = 0; i < merlons; i++)
        {
            float a0 = 360f / merlons * i + 9, a1 = a0 + 360f / merlons * 0.7f;
            m.Append(Shapes.RingSector(0.215f, 0.315f, 1.04f, 1.2f, a0, a1, 6));
        }
        return m;
    }

    /// <summary>The bishop up to the neck under its mitre.</summary>
    public static Profile BishopBodyProfile() =>
        Foot(0.39f)
            .Curve((0.21f, 0.3f), (0.165f, 0.5f), (0.135f, 0.72f), (0.13f, 0.8f))
            .To(0.235f, 0.815f).Bead(0.235f, 0.835f, 0.02f).To(0.19f, 0.86f)
            .Bead(0.19f, 0.872f, 0.012f, 5).To(0.12f, 0.89f)
            .To(0.105f, 0.905f)
            .To(0, 0.905f);

    /// <summary>The mitre and its finial, turned finely enough to carry the slit.</summary>
    public static Profile MitreProfile() =>
        new Profile(0, 0.905f)
            .To(0.105f, 0.905f)
            .Curve(8, (0.135f, 0.95f), (0.165f, 1.02f), (0.177f, 1.09f), (0.167f, 1.17f), (0.136f, 1.24f), (0.09f, 1.3f), (0.045f, 1.345f))
            .To(0.028f, 1.36f)
            .Arc(0, 1.395f, 0.042f, -48, 90, 8);

    static MeshData Bishop(int segments)
    {
        var m = MeshData.Lathe(BishopBodyProfile().Points, segments);
        var mitre = MeshData.Lathe(MitreProfile().Points, 2 * segments);
        Shapes.CutMitreSlit(mitre, yLow: 0.95f, yHigh: 1.3f);
        return m.Append(mitre);
    }

    /// <summary>The stem and collars of queen and king, from the foot to the crown's start at y ≈ 1.23.</summary>
    static Profile TallStem(float foot) =>
        Foot(foot)
            .Curve((0.235f, 0.3f), (0.18f, 0.5f), (0.14f, 0.78f), (0.125f, 1.02f), (0.125f, 1.1f))
            .To(0.245f, 1.115f).Bead(0.245f, 1.137f, 0.022f).To(0.195f, 1.165f)
            .Bead(0.195f, 1.178f, 0.013f, 5).To(0.125f, 1.195f);

    public static Profile QueenProfile() =>
        TallStem(0.42f)
            .To(0.115f, 1.225f)
            .Curve((0.15f, 1.32f), (0.21f, 1.43f), (0.262f, 1.51f))
            .Arc(0.262f, 1.525f, 0.015f, -60, 90, 5)
            .To(0.225f, 1.53f)
            .Curve((0.19f, 1.565f), (0.13f, 1.6f), (0.06f, 1.625f))
            .To(0.035f, 1.635f)
            .Arc(0, 1.682f, 0.055f, -55, 90, 10);

    static MeshData Queen(int segments)
    {
        var m = MeshData.Lathe(QueenProfile().Points, segments);
        // The coronet: a ring of balls standing on the crown's rim.
        const int points = 12;
        for (int i = 0; i < points; i++)
        {
            float a = 2 * MathF.PI * i / points;
            m.Append(MeshData.Sphere(new Vector3(0.255f * MathF.Cos(a), 1.565f, 0.255f * MathF.Sin(a)), 0.032f, Math.Max(6, segments / 4), Math.Max(4, segments * 3 / 16)));
        }
        return m;
    }

    public static Profile KingProfile() =>
        TallStem(0.43f)
            .To(0.12f, 1.225f)
            .Curve((0.15f, 1.31f), (0.19f, 1.4f), (0.235f, 1.49f))
            .To(0.245f, 1.5f)
            .To(0.245f, 1.535f)
            .To(0.21f, 1.545f)
            .Curve((0.17f, 1.59f), (0.1f, 1.635f), (0.055f, 1.65f))
            .To(0.055f, 1.71f)
            .To(0, 1.71f);

    static MeshData King(int segments)
    {
        var m = MeshData.Lathe(KingProfile().Points, segments);
        // The cross, its arms across the board's files.
        m.Append(Shapes.BevelBox(new Vector3(0, 1.825f, 0), new Vector3(0.075f, 0.25f, 0.075f), 0.012f));
        m.Append(Shapes.BevelBox(new Vector3(0, 1.85f, 0), new Vector3(0.22f, 0.07f, 0.075f), 0.012f));
        return m;
    }

    public static Profile KnightFootProfile() =>
        Foot(0.41f)
            .Curve((0.27f, 0.25f), (0.28f, 0.3f))
            .To(0.3f, 0.305f).Bead(0.3f, 0.325f, 0.02f).To(0.27f, 0.35f)
            .To(0, 0.35f);

    static MeshData Knight(int segments)
    {
        var m = MeshData.Lathe(KnightFootProfile().Points, segments);
        // The head stands on the foot, turned a little towards the player so both the face and the mane show.
        var head = KnightHead.Build(KnightHead.Cell * MathF.Sqrt((float)Segments / segments));
        m.Append(head, Matrix4x4.CreateRotationY(-(MathF.PI / 2 + 0.35f)) * Matrix4x4.CreateTranslation(0, 0.3f, 0));
        return m;
    }
}
