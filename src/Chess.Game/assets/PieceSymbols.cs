using System.Numerics;
using System.Runtime.CompilerServices;
using Chess.Engine;

namespace Chess.Game.Assets;

/// <summary>
/// The flat symbols under the piece models that the top view shows: a silhouette per kind on a round token of the
/// side's own colour, light for White and dark for Black, the silhouette drawn in the side's colour with an outline of
/// the other, the token ringed by a rim. The token is opaque; only round it is the picture transparent. Edges are
/// smoothed from the shapes' distances, so the symbols stay crisp at every size the mipmaps are drawn at.
/// </summary>
public static class PieceSymbols
{
    public const int Size = 256;

    /// <summary>Kinds as the piece records number them: 1 king … 6 pawn.</summary>
    public const int King = 1, Queen = 2, Rook = 3, Bishop = 4, Knight = 5, Pawn = 6;

    /// <summary>The token's radius and its rim's width, in symbol space (the picture spans −1 to 1).</summary>
    public const float TokenRadius = 0.95f, RimWidth = 0.07f;
    /// <summary>Width of the silhouette's outline, half inside and half outside its edge.</summary>
    private const float Outline = 0.055f;

    /// <summary>Fill, outline, token and rim of each side.</summary>
    private static readonly (Vector3 fill, Vector3 line, Vector3 token, Vector3 rim) WhiteLook =
        (new(0.99f, 0.97f, 0.92f), new(0.13f, 0.10f, 0.08f), new(0.84f, 0.77f, 0.64f), new(0.36f, 0.27f, 0.19f));
    private static readonly (Vector3 fill, Vector3 line, Vector3 token, Vector3 rim) BlackLook =
        (new(0.09f, 0.08f, 0.07f), new(0.93f, 0.89f, 0.80f), new(0.33f, 0.26f, 0.21f), new(0.80f, 0.72f, 0.58f));

    private delegate float Shape(Vector2 p);

    // A cache: the symbols are painted the same on every run, so once a process, whatever the engine or the game resets.
    private static readonly Lazy<TextureData>[] Pictures = Painted(Size);
    /// <summary>Without a window nothing is drawn: the symbols are painted small (a headless player's start-up and memory).</summary>
    private static readonly Lazy<TextureData>[] HeadlessPictures = Painted(HeadlessSize);
    public const int HeadlessSize = 16;

    private static Lazy<TextureData>[] Painted(int size) =>
        [.. Enumerable.Range(0, 12).Select(i => new Lazy<TextureData>(() => Generate(King + i / 2, i % 2 == 0, size)))];

    /// <summary>Every side's and kind's picture, each painted once per process.</summary>
    public static IReadOnlyList<Lazy<TextureData>> PictureData => Pictures;

    /// <summary>The symbol of <paramref name="kind"/> (1–6) at <see cref="Size"/> (<see cref="HeadlessSize"/> without a window), painted once per process.</summary>
    public static TextureData Picture(int kind, bool white)
    {
        if (kind is < King or > Pawn) throw new ArgumentOutOfRangeException(nameof(kind));
        return (Application.isHeadless ? HeadlessPictures : Pictures)[(kind - King) * 2 + (white ? 0 : 1)].Value;
    }

    /// <summary>The symbol of <paramref name="kind"/> (1–6) as a texture.</summary>
    public static Texture2D Texture(int kind, bool white) => Picture(kind, white).ToTexture($"symbol {kind} {white}");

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
        var (fill, line, token, rim) = white ? WhiteLook : BlackLook;
        var picture = new TextureData(size, size);
        var px = picture.Rgba;
        // One pixel in symbol space: the width over which an edge goes from covered to clear.
        float pixel = 2f / size;
        Parallel.For(0, size, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (y) =>
        {
            for (int x = 0; x < size; x++)
            {
                // Symbol space: x and y from −1 to 1, y up; the pixel's centre.
                var p = new Vector2((x + 0.5f) / size * 2 - 1, 1 - (y + 0.5f) / size * 2);
                float r = p.Length();
                float d = shape(p);
                float inToken = Cover(r - TokenRadius, pixel);
                // The token, a touch lighter towards its middle, and its rim.
                var c = Vector3.Lerp(token * (1.06f - 0.1f * r), rim, Cover(TokenRadius - RimWidth - r, pixel));
                c = Vector3.Lerp(c, line, Cover(d - Outline / 2, pixel));
                c = Vector3.Lerp(c, fill, Cover(d + Outline / 2, pixel));
                // Outside the token the picture is clear but keeps the rim's colour, so that filtering and mipmaps
                // blend its edge towards the rim and not towards black.
                if (inToken <= 0) c = rim;
                int o = (y * size + x) * 4;
                px[o] = ToByte(c.X);
                px[o + 1] = ToByte(c.Y);
                px[o + 2] = ToByte(c.Z);
                px[o + 3] = ToByte(inToken);
            }
        });
        return picture;
    }

    /// <summary>How much of a pixel lies inside a shape whose signed distance (negative inside) at its centre is <paramref name="d"/>.</summary>
    private static float Cover(float d, float pixel) => Math.Clamp(0.5f - d / pixel, 0, 1);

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
