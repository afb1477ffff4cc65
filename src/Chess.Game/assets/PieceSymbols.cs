using System.Numerics;
using System.Runtime.CompilerServices;
using Chess.Engine;

namespace Chess.Game.Assets;

/// <summary>
/// The flat symbols under the piece models that the top view shows: a silhouette per kind, light for
/// White and dark for Black, each with an outline of the other colour, transparent around the symbol.
/// </summary>
public static class PieceSymbols
{
    public const int Size = 128;

    /// <summary>Kinds as the piece records number them: 1 king … 6 pawn.</summary>
    public const int King = 1, Queen = 2, Rook = 3, Bishop = 4, Knight = 5, Pawn = 6;

    private delegate float Shape(Vector2 p);

    // A cache: the symbols are painted the same on every run, so once a process, whatever the engine or the game resets.
    private static readonly Lazy<TextureData>[] Pictures =
        [.. Enumerable.Range(0, 12).Select(i => new Lazy<TextureData>(() => Generate(King + i / 2, i % 2 == 0)))];

    /// <summary>The symbol of <paramref name="kind"/> (1–6) as a texture.</summary>
    public static Texture2D Texture(int kind, bool white)
    {
        if (kind is < King or > Pawn) throw new ArgumentOutOfRangeException(nameof(kind));
        return Pictures[(kind - King) * 2 + (white ? 0 : 1)].Value.ToTexture($"symbol {kind} {white}", TextureWrapMode.Repeat);
    }

    /// <summary>Starts painting every symbol on worker threads, for the first board to find them ready.</summary>
    public static void BuildAhead()
    {
        foreach (var picture in Pictures) ChessSetResources.Ahead(picture);
    }

    /// <summary>Paints the symbol of <paramref name="kind"/> (1–6).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static TextureData Generate(int kind, bool white, int size = Size)
    {
        if (kind is < King or > Pawn) throw new ArgumentOutOfRangeException(nameof(kind));
        Shape shape = kind switch
        {
            King => KingShape,
            Queen => QueenShape,
            Rook => RookShape,
            Bishop => BishopShape,
            Knight => KnightShape,
            _ => PawnShape,
        };
        var fill = white ? new Vector3(0.96f, 0.93f, 0.86f) : new Vector3(0.13f, 0.11f, 0.10f);
        var line = white ? new Vector3(0.15f, 0.12f, 0.10f) : new Vector3(0.92f, 0.88f, 0.80f);
        var disc = white ? new Vector3(0.35f, 0.30f, 0.26f) : new Vector3(0.80f, 0.74f, 0.64f);
        var picture = new TextureData(size, size);
        var px = picture.Rgba;
        const int ss = 3;
        float outline = 0.035f;
        Parallel.For(0, size, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (y) =>
        {
            for (int x = 0; x < size; x++)
            {
                Vector3 acc = Vector3.Zero;
                float alpha = 0;
                int covered = 0;
                for (int sy = 0; sy < ss; sy++)
                for (int sx = 0; sx < ss; sx++)
                {
                    // Symbol space: x and y from −1 to 1, y up.
                    var p = new Vector2((x + (sx + 0.5f) / ss) / size * 2 - 1, 1 - (y + (sy + 0.5f) / ss) / size * 2);
                    float d = shape(p);
                    float r = p.Length();
                    if (d < -outline) { acc += fill; alpha += 1; covered++; }
                    else if (d < 0) { acc += line; alpha += 1; covered++; }
                    else if (r < 0.97f)
                    {
                        // A soft round token behind the symbol keeps it readable on both square colours.
                        acc += r > 0.9f ? line : disc;
                        alpha += r > 0.9f ? 0.9f : 0.55f;
                        covered++;
                    }
                }
                int n = ss * ss;
                int o = (y * size + x) * 4;
                var c = covered > 0 ? acc / covered : Vector3.Zero;
                px[o] = ToByte(c.X);
                px[o + 1] = ToByte(c.Y);
                px[o + 2] = ToByte(c.Z);
                px[o + 3] = ToByte(alpha / n);
            }
        });
        return picture;
    }

    private static byte ToByte(float f) => (byte)Math.Clamp((int)(f * 255 + 0.5f), 0, 255);

    // Signed distances (negative inside) of simple parts, combined by min (union) and max (cut).
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float Box(Vector2 p, Vector2 c, Vector2 half)
    {
        var d = Vector2.Abs(p - c) - half;
        return Vector2.Max(d, Vector2.Zero).Length() + MathF.Min(MathF.Max(d.X, d.Y), 0);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float Circle(Vector2 p, Vector2 c, float r) => (p - c).Length() - r;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float Ellipse(Vector2 p, Vector2 c, Vector2 r)
    {
        var q = (p - c) / r;
        return (q.Length() - 1) * MathF.Min(r.X, r.Y);
    }

    /// <summary>Distance to a convex or concave polygon (points in order), negative inside.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float Polygon(Vector2 p, ReadOnlySpan<Vector2> v)
    {
        float d = Vector2.DistanceSquared(p, v[0]);
        float s = 1;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            var e = v[j] - v[i];
            var w = p - v[i];
            var b = w - e * Math.Clamp(Vector2.Dot(w, e) / Vector2.Dot(e, e), 0, 1);
            d = MathF.Min(d, b.LengthSquared());
            bool c1 = p.Y >= v[i].Y, c2 = p.Y < v[j].Y, c3 = e.X * w.Y > e.Y * w.X;
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) s = -s;
        }
        return s * MathF.Sqrt(d);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float Union(params ReadOnlySpan<float> d)
    {
        float min = d[0];
        for (int i = 1; i < d.Length; i++) min = MathF.Min(min, d[i]);
        return min;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float Base(Vector2 p) => Union(
        Box(p, new(0, -0.62f), new(0.46f, 0.07f)),
        Box(p, new(0, -0.5f), new(0.36f, 0.06f)));

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float PawnShape(Vector2 p) => Union(
        Base(p),
        Polygon(p, [new(-0.26f, -0.45f), new(0.26f, -0.45f), new(0.12f, 0.05f), new(-0.12f, 0.05f)]),
        Ellipse(p, new(0, 0.05f), new(0.22f, 0.06f)),
        Circle(p, new(0, 0.28f), 0.2f));

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float RookShape(Vector2 p)
    {
        float body = Union(
            Base(p),
            Polygon(p, [new(-0.28f, -0.45f), new(0.28f, -0.45f), new(0.22f, 0.25f), new(-0.22f, 0.25f)]),
            Box(p, new(0, 0.37f), new(0.33f, 0.13f)));
        // Three notches in the battlement.
        float notch = Union(Box(p, new(-0.13f, 0.47f), new(0.05f, 0.08f)), Box(p, new(0.13f, 0.47f), new(0.05f, 0.08f)));
        return MathF.Max(body, -notch);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float BishopShape(Vector2 p)
    {
        float body = Union(
            Base(p),
            Polygon(p, [new(-0.2f, -0.45f), new(0.2f, -0.45f), new(0.1f, -0.12f), new(-0.1f, -0.12f)]),
            Box(p, new(0, -0.12f), new(0.24f, 0.04f)),
            Ellipse(p, new(0, 0.18f), new(0.22f, 0.32f)),
            Circle(p, new(0, 0.58f), 0.08f));
        float slit = Polygon(p, [new(0.02f, 0.12f), new(0.2f, 0.36f), new(0.14f, 0.42f), new(-0.04f, 0.18f)]);
        return MathF.Max(body, -slit);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float KnightShape(Vector2 p)
    {
        float head = Polygon(p,
        [
            new(-0.3f, -0.45f), new(0.32f, -0.45f), new(0.3f, -0.1f), new(0.18f, 0.18f), new(0.36f, 0.1f),
            new(0.46f, 0.2f), new(0.38f, 0.38f), new(0.12f, 0.58f), new(0.04f, 0.72f), new(-0.04f, 0.58f),
            new(-0.24f, 0.46f), new(-0.34f, 0.2f), new(-0.3f, -0.1f),
        ]);
        float eye = Circle(p, new(0.14f, 0.42f), 0.045f);
        return MathF.Max(Union(Base(p), head), -eye);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float QueenShape(Vector2 p)
    {
        float crown = Polygon(p,
        [
            new(-0.3f, -0.45f), new(0.3f, -0.45f), new(0.42f, 0.36f), new(0.2f, 0.08f), new(0.12f, 0.46f),
            new(0, 0.12f), new(-0.12f, 0.46f), new(-0.2f, 0.08f), new(-0.42f, 0.36f),
        ]);
        return Union(Base(p), crown,
            Circle(p, new(-0.42f, 0.42f), 0.07f), Circle(p, new(-0.13f, 0.53f), 0.07f),
            Circle(p, new(0.13f, 0.53f), 0.07f), Circle(p, new(0.42f, 0.42f), 0.07f), Circle(p, new(0, 0.42f), 0.07f));
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float KingShape(Vector2 p) => Union(
        Base(p),
        Polygon(p, [new(-0.3f, -0.45f), new(0.3f, -0.45f), new(0.36f, 0.22f), new(-0.36f, 0.22f)]),
        Box(p, new(0, 0.28f), new(0.2f, 0.06f)),
        Box(p, new(0, 0.55f), new(0.05f, 0.22f)),
        Box(p, new(0, 0.6f), new(0.16f, 0.05f)));
}
