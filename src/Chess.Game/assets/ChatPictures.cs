using System.Numerics;
using Chess.Engine;

namespace Chess.Game.Assets;

/// <summary>
/// The pictures of the chat log and the voice button, painted in code from signed distances: white symbols on
/// clear ground (their materials tint them) and the stand-in portrait of a player without a picture. Each is
/// painted once per process.
/// </summary>
public static class ChatPictures
{
    public enum Symbol { Dot, Bubble, Previous, Next, Write, Send, Speaker, SpeakerMuted, Microphone }

    /// <summary>Pixels on each side of a symbol.</summary>
    public const int SymbolSize = 128;

    // A cache: the same pictures whatever the engine or the game resets.
    static readonly Dictionary<Symbol, Texture2D> symbols = new();
    static readonly Lazy<Texture2D> portrait = new(PaintPortrait);

    /// <summary>The symbol's picture: white where it is drawn, clear elsewhere, with smooth edges.</summary>
    public static Texture2D Get(Symbol s)
    {
        if (symbols.TryGetValue(s, out var t)) return t;
        var shape = Shape(s);
        return symbols[s] = Paint("chat-" + s, SymbolSize, p => (1, 1, 1, Cover(shape(p), SymbolSize)));
    }

    /// <summary>A head and shoulders in a light slate on a darker ground: the picture of a player who has none.</summary>
    public static Texture2D Portrait() => portrait.Value;

    static Texture2D PaintPortrait()
    {
        var figure = Union(Circle(new(0, 0.28f), 0.34f), Circle(new(0, -0.95f), 0.78f));
        return Paint("chat-portrait", SymbolSize, p =>
        {
            float a = Cover(figure(p), SymbolSize);
            float v = 0.5f + 0.5f * p.Y;
            (float r, float g, float b) ground = (0.16f + 0.05f * v, 0.19f + 0.06f * v, 0.25f + 0.07f * v);
            return (ground.r + (0.62f - ground.r) * a, ground.g + (0.67f - ground.g) * a, ground.b + (0.75f - ground.b) * a, 1);
        });
    }

    /// <summary>The outline of each symbol as a distance (negative inside) over −1…1 on both axes, y up.</summary>
    static Func<Vector2, float> Shape(Symbol s) => s switch
    {
        Symbol.Dot => Circle(Vector2.Zero, 0.8f),
        Symbol.Bubble => Subtract(
            Union(RoundBox(new(0, 0.14f), new(0.8f, 0.54f), 0.32f), Polygon(new(-0.5f, -0.25f), new(-0.08f, -0.25f), new(-0.62f, -0.78f))),
            Union(Circle(new(-0.36f, 0.14f), 0.1f), Circle(new(0, 0.14f), 0.1f), Circle(new(0.36f, 0.14f), 0.1f))),
        Symbol.Previous => Union(Segment(new(0.25f, 0.62f), new(-0.32f, 0), 0.13f), Segment(new(-0.32f, 0), new(0.25f, -0.62f), 0.13f)),
        Symbol.Next => Union(Segment(new(-0.25f, 0.62f), new(0.32f, 0), 0.13f), Segment(new(0.32f, 0), new(-0.25f, -0.62f), 0.13f)),
        Symbol.Write => Union(
            Polygon(new(-0.62f, -0.5f), new(-0.5f, -0.22f), new(0.34f, 0.62f), new(0.62f, 0.34f), new(-0.22f, -0.5f)),
            Segment(new(-0.1f, -0.72f), new(0.7f, -0.72f), 0.07f)),
        Symbol.Send => Subtract(Polygon(new(-0.7f, 0.66f), new(0.78f, 0), new(-0.7f, -0.66f)), Polygon(new(-0.71f, 0.4f), new(-0.26f, 0), new(-0.71f, -0.4f))),
        Symbol.Speaker => Union(SpeakerBody(), Arc(new(-0.05f, 0), 0.42f, 0.075f), Arc(new(-0.05f, 0), 0.7f, 0.075f)),
        Symbol.SpeakerMuted => Union(SpeakerBody(), Segment(new(0.28f, 0.3f), new(0.82f, -0.3f), 0.085f), Segment(new(0.28f, -0.3f), new(0.82f, 0.3f), 0.085f)),
        Symbol.Microphone => Union(
            Segment(new(0, 0.12f), new(0, 0.5f), 0.27f),
            Intersect(Ring(new(0, 0.2f), 0.46f, 0.07f), p => p.Y - 0.2f),
            Segment(new(0, -0.26f), new(0, -0.6f), 0.07f),
            Segment(new(-0.3f, -0.64f), new(0.3f, -0.64f), 0.07f)),
        _ => _ => 1,
    };

    static Func<Vector2, float> SpeakerBody()
        => Union(RoundBox(new(-0.52f, 0), new(0.18f, 0.24f), 0.05f), Polygon(new(-0.42f, 0.24f), new(0.02f, 0.62f), new(0.02f, -0.62f), new(-0.42f, -0.24f)));

    /// <summary>A ring cut to the 90° facing +x: one sound wave.</summary>
    static Func<Vector2, float> Arc(Vector2 c, float r, float w)
        => Intersect(Ring(c, r, w), p => MathF.Abs(p.Y - c.Y) - (p.X - c.X));

    // ---- distances ----

    static Func<Vector2, float> Circle(Vector2 c, float r) => p => Vector2.Distance(p, c) - r;

    static Func<Vector2, float> Ring(Vector2 c, float r, float w) => p => MathF.Abs(Vector2.Distance(p, c) - r) - w;

    static Func<Vector2, float> RoundBox(Vector2 c, Vector2 half, float r) => p =>
    {
        var q = Vector2.Abs(p - c) - half + new Vector2(r);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - r;
    };

    /// <summary>A stroke of half-width <paramref name="w"/> from a to b with round ends.</summary>
    static Func<Vector2, float> Segment(Vector2 a, Vector2 b, float w) => p =>
    {
        var ab = b - a;
        float h = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
        return Vector2.Distance(p, a + ab * h) - w;
    };

    /// <summary>A closed polygon (any winding), exact distance to its edges with the even-odd rule for inside.</summary>
    static Func<Vector2, float> Polygon(params Vector2[] v) => p =>
    {
        float d = float.MaxValue;
        bool inside = false;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i++)
        {
            var e = v[j] - v[i];
            var w = p - v[i];
            var b = w - e * Math.Clamp(Vector2.Dot(w, e) / e.LengthSquared(), 0, 1);
            d = MathF.Min(d, b.Length());
            if ((v[i].Y > p.Y) != (v[j].Y > p.Y) && p.X < v[i].X + (p.Y - v[i].Y) * e.X / e.Y) inside = !inside;
        }
        return inside ? -d : d;
    };

    static Func<Vector2, float> Union(params Func<Vector2, float>[] parts) => p =>
    {
        float d = float.MaxValue;
        foreach (var f in parts) d = MathF.Min(d, f(p));
        return d;
    };

    static Func<Vector2, float> Intersect(Func<Vector2, float> a, Func<Vector2, float> b) => p => MathF.Max(a(p), b(p));

    static Func<Vector2, float> Subtract(Func<Vector2, float> a, Func<Vector2, float> b) => p => MathF.Max(a(p), -b(p));

    // ---- painting ----

    /// <summary>How much of a pixel a shape covers, from its distance in symbol units at <paramref name="size"/> pixels.</summary>
    static float Cover(float d, int size) => Math.Clamp(0.5f - d * size / 2, 0, 1);

    static Texture2D Paint(string name, int size, Func<Vector2, (float r, float g, float b, float a)> colour)
    {
        var data = new TextureData(size, size);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // row 0 is the top: y up in symbol units
                var p = new Vector2((x + 0.5f) / size * 2 - 1, 1 - (y + 0.5f) / size * 2);
                var (r, g, b, a) = colour(p);
                data.Set(x, y, r, g, b, a);
            }
        return data.ToTexture(name);
    }
}
