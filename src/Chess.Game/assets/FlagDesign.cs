using System.Numerics;

namespace Chess.Game.Assets;

/// <summary>A colour of a flag: written 0xRRGGBB (opaque), or <see cref="Clear"/>.</summary>
readonly record struct Paint(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Paint Clear = new(0, 0, 0, 0);
    public static implicit operator Paint(uint rgb) => new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);
}

/// <summary>
/// A region of a flag. Places are fractions of the flag, <c>u</c> from the hoist to the fly and <c>v</c> from the top
/// down, both 0..1; <c>a</c> is the flag's width over its height. Sizes of round things (radii, band widths) are in
/// flag heights, so a disc stays round and a band keeps its width whatever shape the flag is drawn at.
/// Shapes combine: <c>x | y</c> (either), <c>x &amp; y</c> (both), <c>x - y</c> (the first without the second).
/// </summary>
abstract class FlagShape
{
    public abstract bool Contains(float u, float v, float a);

    public static FlagShape operator |(FlagShape x, FlagShape y) => new Custom((u, v, a) => x.Contains(u, v, a) || y.Contains(u, v, a));
    public static FlagShape operator &(FlagShape x, FlagShape y) => new Custom((u, v, a) => x.Contains(u, v, a) && y.Contains(u, v, a));
    public static FlagShape operator -(FlagShape x, FlagShape y) => new Custom((u, v, a) => x.Contains(u, v, a) && !y.Contains(u, v, a));

    /// <summary>Any region given by a test.</summary>
    public sealed class Custom(Func<float, float, float, bool> test) : FlagShape
    {
        public override bool Contains(float u, float v, float a) => test(u, v, a);
    }

    /// <summary>A rectangle between two corners, in fractions of the flag.</summary>
    public sealed class Rect(float u0, float v0, float u1, float v1) : FlagShape
    {
        public override bool Contains(float u, float v, float a) => u >= u0 && u < u1 && v >= v0 && v < v1;
    }

    /// <summary>
    /// A polygon whose corners are fractions of the flag (it stretches with the flag); with a margin, only the part
    /// farther than that many heights from its edges.
    /// </summary>
    public sealed class Polygon : FlagShape
    {
        readonly Vector2[] pts;
        readonly Vector2 min, max;
        readonly float margin;

        public Polygon(params float[] uv) : this(0, uv) { }

        public Polygon(float margin, float[] uv)
        {
            pts = FlagOutlines.Path(uv);
            (min, max) = Bounds(pts);
            this.margin = margin;
        }

        public override bool Contains(float u, float v, float a)
        {
            if (u < min.X || u > max.X || v < min.Y || v > max.Y || !Inside(pts, u, v)) return false;
            if (margin <= 0) return true;
            var p = new Vector2(u * a, v);
            for (int i = 0, j = pts.Length - 1; i < pts.Length; j = i++)
                if (SegmentDistance(p, new Vector2(pts[j].X * a, pts[j].Y), new Vector2(pts[i].X * a, pts[i].Y)) < margin) return false;
            return true;
        }
    }

    /// <summary>
    /// Pen strokes <paramref name="width"/> heights wide along lines given in units of <paramref name="scale"/> heights
    /// about a centre (y down), with round ends.
    /// </summary>
    public sealed class Strokes(float cu, float cv, float scale, float width, params Vector2[][] lines) : FlagShape
    {
        public override bool Contains(float u, float v, float a)
        {
            var p = new Vector2((u - cu) * a / scale, (v - cv) / scale);
            float half = width / 2 / scale;
            foreach (var line in lines)
                for (int i = 0; i + 1 < line.Length; i++)
                    if (SegmentDistance(p, line[i], line[i + 1]) <= half) return true;
            return false;
        }
    }

    /// <summary>
    /// Wavy stripes between heights v0 and v1: <paramref name="count"/> waves, each half of its stripe, rising and
    /// falling <paramref name="cycles"/> times across the flag by <paramref name="amplitude"/> of a stripe.
    /// </summary>
    public sealed class Waves(float v0, float v1, int count, float cycles = 3, float amplitude = 0.3f) : FlagShape
    {
        public override bool Contains(float u, float v, float a)
        {
            if (v < v0 || v >= v1) return false;
            float t = (v - v0) / (v1 - v0) * count + amplitude * MathF.Sin(u * cycles * 2 * MathF.PI);
            return t - MathF.Floor(t) >= 0.5f;
        }
    }

    /// <summary>
    /// A drawn figure: outlines in units of <paramref name="scale"/> flag heights about a centre (y down), turned by
    /// <paramref name="degrees"/> clockwise; the centre may be moved (dx, dy) heights from (cu, cv). Several outlines
    /// count even-odd, so one inside another is a hole.
    /// </summary>
    public sealed class Figure : FlagShape
    {
        readonly float cu, cv, scale, cos, sin, dx, dy;
        readonly Vector2[][] outlines;
        readonly Vector2 min, max;

        public Figure(float cu, float cv, float scale, float degrees, Vector2[][] outlines, float dx = 0, float dy = 0)
        {
            (this.cu, this.cv, this.scale, this.outlines, this.dx, this.dy) = (cu, cv, scale, outlines, dx, dy);
            float r = degrees * MathF.PI / 180;
            (cos, sin) = (MathF.Cos(r), MathF.Sin(r));
            (min, max) = Bounds(outlines.SelectMany(o => o).ToArray());
        }

        public override bool Contains(float u, float v, float a)
        {
            float px = ((u - cu) * a - dx) / scale, py = (v - cv - dy) / scale;
            // undo the turn
            float x = px * cos + py * sin, y = -px * sin + py * cos;
            if (x < min.X || x > max.X || y < min.Y || y > max.Y) return false;
            bool inside = false;
            foreach (var o in outlines) inside ^= Inside(o, x, y);
            return inside;
        }
    }

    /// <summary>A disc of radius <paramref name="r"/> heights, its centre moved by (dx, dy) heights from (cu, cv).</summary>
    public sealed class Disc(float cu, float cv, float r, float dx = 0, float dy = 0) : FlagShape
    {
        public override bool Contains(float u, float v, float a)
        {
            float x = u * a - (cu * a + dx), y = v - (cv + dy);
            return x * x + y * y <= r * r;
        }
    }

    /// <summary>
    /// An ellipse with half-axes rx, ry (heights), turned clockwise by <paramref name="degrees"/>, its centre moved by
    /// (dx, dy) heights from (cu, cv).
    /// </summary>
    public sealed class Ellipse(float cu, float cv, float rx, float ry, float degrees = 0, float dx = 0, float dy = 0) : FlagShape
    {
        readonly float cos = MathF.Cos(degrees * MathF.PI / 180), sin = MathF.Sin(degrees * MathF.PI / 180);

        public override bool Contains(float u, float v, float a)
        {
            float px = (u - cu) * a - dx, py = v - cv - dy;
            float x = (px * cos + py * sin) / rx, y = (-px * sin + py * cos) / ry;
            return x * x + y * y <= 1;
        }
    }

    /// <summary>
    /// A ring between radii r0 and r1 (heights), or the part of it from angle a0 to a1: degrees clockwise from the
    /// direction of the fly.
    /// </summary>
    public sealed class Ring(float cu, float cv, float r0, float r1, float a0 = 0, float a1 = 360) : FlagShape
    {
        public override bool Contains(float u, float v, float a)
        {
            float x = (u - cu) * a, y = v - cv, d2 = x * x + y * y;
            if (d2 < r0 * r0 || d2 > r1 * r1) return false;
            if (a1 - a0 >= 360) return true;
            float deg = MathF.Atan2(y, x) * 180 / MathF.PI;
            deg = ((deg - a0) % 360 + 360) % 360;
            return deg <= a1 - a0;
        }
    }

    /// <summary>
    /// A straight band <paramref name="width"/> heights wide along the line between two points of the flag, with
    /// square ends (or round ones), its middle moved <paramref name="offset"/> heights to the side: to the right of
    /// the direction from the first point to the second as the flag is seen.
    /// </summary>
    public sealed class Band(float u0, float v0, float u1, float v1, float width, bool round = false, float offset = 0) : FlagShape
    {
        public override bool Contains(float u, float v, float a)
        {
            var p0 = new Vector2(u0 * a, v0);
            var d = new Vector2(u1 * a, v1) - p0;
            float len = d.Length();
            var dir = d / len;
            var side = new Vector2(-dir.Y, dir.X);
            var q = new Vector2(u * a, v) - p0;
            float along = Vector2.Dot(q, dir), across = Vector2.Dot(q, side) - offset;
            if (!round) return along >= 0 && along <= len && MathF.Abs(across) <= width / 2;
            along = Math.Clamp(along, 0, len);
            var near = p0 + dir * along + side * offset;
            return Vector2.DistanceSquared(near, new Vector2(u * a, v)) <= width * width / 4;
        }
    }

    /// <summary>Two letters (or more) of the small block alphabet, <paramref name="height"/> heights tall, centred.</summary>
    public sealed class Letters(string text, float cu, float cv, float height) : FlagShape
    {
        public override bool Contains(float u, float v, float a)
        {
            float cell = height / BlockFont.Rows;
            float width = (text.Length * (BlockFont.Columns + 1) - 1) * cell;
            float x = (u * a - (cu * a - width / 2)) / cell, y = (v - (cv - height / 2)) / cell;
            if (x < 0 || y < 0 || y >= BlockFont.Rows) return false;
            int col = (int)x, letter = col / (BlockFont.Columns + 1), inCol = col % (BlockFont.Columns + 1);
            return letter < text.Length && inCol < BlockFont.Columns && BlockFont.Lit(text[letter], inCol, (int)y);
        }
    }

    static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float len = ab.LengthSquared();
        float t = len > 0 ? Math.Clamp(Vector2.Dot(p - a, ab) / len, 0, 1) : 0;
        return Vector2.Distance(p, a + ab * t);
    }

    static (Vector2 min, Vector2 max) Bounds(Vector2[] p) =>
        (new Vector2(p.Min(q => q.X), p.Min(q => q.Y)), new Vector2(p.Max(q => q.X), p.Max(q => q.Y)));

    /// <summary>Even-odd test of a point against a closed outline.</summary>
    static bool Inside(Vector2[] poly, float x, float y)
    {
        bool inside = false;
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
        {
            var (pi, pj) = (poly[i], poly[j]);
            if ((pi.Y > y) != (pj.Y > y) && x < (pj.X - pi.X) * (y - pi.Y) / (pj.Y - pi.Y) + pi.X) inside = !inside;
        }
        return inside;
    }
}

/// <summary>
/// One flag as a stack of painted shapes, the last on top; a canton is a whole design painted into a rectangle.
/// Built with the methods below, each returning the design, and painted at any size by <see cref="Render"/>.
/// </summary>
sealed class FlagDesign
{
    interface ILayer { bool TryPaint(float u, float v, float a, out Paint colour); }

    sealed record ShapeLayer(FlagShape Shape, Paint Colour) : ILayer
    {
        public bool TryPaint(float u, float v, float a, out Paint colour)
        {
            colour = Colour;
            return Shape.Contains(u, v, a);
        }
    }

    sealed record InsetLayer(float U0, float V0, float U1, float V1, FlagDesign Design) : ILayer
    {
        public bool TryPaint(float u, float v, float a, out Paint colour)
        {
            colour = default;
            if (u < U0 || u >= U1 || v < V0 || v >= V1) return false;
            colour = Design.At((u - U0) / (U1 - U0), (v - V0) / (V1 - V0), a * (U1 - U0) / (V1 - V0));
            return true;
        }
    }

    readonly List<ILayer> layers = [];

    /// <summary>The colour at a place of the flag: that of the topmost layer there, clear where there is none.</summary>
    public Paint At(float u, float v, float a)
    {
        for (int i = layers.Count - 1; i >= 0; i--)
            if (layers[i].TryPaint(u, v, a, out var c)) return c;
        return Paint.Clear;
    }

    /// <summary>
    /// The flag at <paramref name="width"/> × <paramref name="height"/> pixels: every pixel the mean of
    /// <paramref name="samples"/>² points spread over it, so edges and small shapes come out smooth. The rows are
    /// painted side by side on the thread pool (a design only reads itself).
    /// </summary>
    public TextureData Render(int width, int height, int samples = 4)
    {
        var t = new TextureData(width, height);
        float a = (float)width / height, n = samples * samples;
        Parallel.For(0, height, y =>
        {
            for (int x = 0; x < width; x++)
            {
                float r = 0, g = 0, b = 0, alpha = 0;
                for (int sy = 0; sy < samples; sy++)
                    for (int sx = 0; sx < samples; sx++)
                    {
                        var c = At((x + (sx + 0.5f) / samples) / width, (y + (sy + 0.5f) / samples) / height, a);
                        float w = c.A / 255f;
                        r += c.R * w; g += c.G * w; b += c.B * w; alpha += w;
                    }
                if (alpha > 0) t.Set(x, y, r / alpha / 255, g / alpha / 255, b / alpha / 255, alpha / n);
                else t.Set(x, y, 0, 0, 0, 0);
            }
        });
        return t;
    }

    // --- building ---

    public static FlagDesign Field(Paint c) => new FlagDesign().Add(new FlagShape.Rect(0, 0, 1, 1), c);

    /// <summary>Horizontal stripes of equal height, from the top.</summary>
    public static FlagDesign H(params Paint[] colours) => HW(Enumerable.Repeat(1f, colours.Length).ToArray(), colours);

    /// <summary>Vertical stripes of equal width, from the hoist.</summary>
    public static FlagDesign V(params Paint[] colours) => VW(Enumerable.Repeat(1f, colours.Length).ToArray(), colours);

    /// <summary>Horizontal stripes in the proportions of <paramref name="weights"/>.</summary>
    public static FlagDesign HW(float[] weights, params Paint[] colours) => Stripes(weights, colours, (s, e) => new FlagShape.Rect(0, s, 1, e));

    /// <summary>Vertical stripes in the proportions of <paramref name="weights"/>.</summary>
    public static FlagDesign VW(float[] weights, params Paint[] colours) => Stripes(weights, colours, (s, e) => new FlagShape.Rect(s, 0, e, 1));

    /// <summary><paramref name="count"/> horizontal stripes of two colours by turns, the first at the top.</summary>
    public static FlagDesign Alternating(int count, Paint first, Paint second) =>
        H(Enumerable.Range(0, count).Select(i => i % 2 == 0 ? first : second).ToArray());

    static FlagDesign Stripes(float[] weights, Paint[] colours, Func<float, float, FlagShape> stripe)
    {
        var d = new FlagDesign();
        float total = weights.Sum(), at = 0;
        for (int i = 0; i < colours.Length; i++)
        {
            float end = i == colours.Length - 1 ? 1 : at + weights[i] / total;
            d.Add(stripe(at, end), colours[i]);
            at = end;
        }
        return d;
    }

    public FlagDesign Add(FlagShape shape, Paint c)
    {
        layers.Add(new ShapeLayer(shape, c));
        return this;
    }

    public FlagDesign Rect(float u0, float v0, float u1, float v1, Paint c) => Add(new FlagShape.Rect(u0, v0, u1, v1), c);

    /// <summary>A polygon with corners (u, v, u, v …) in fractions of the flag.</summary>
    public FlagDesign Poly(Paint c, params float[] uv) => Add(new FlagShape.Polygon(uv), c);

    /// <summary>A triangle on the whole hoist, its point <paramref name="depth"/> of the width into the flag.</summary>
    public FlagDesign Hoist(float depth, Paint c) => Poly(c, 0, 0, depth, 0.5f, 0, 1);

    public FlagDesign Disc(float cu, float cv, float r, Paint c) => Add(new FlagShape.Disc(cu, cv, r), c);

    public FlagDesign Ring(float cu, float cv, float r0, float r1, Paint c, float a0 = 0, float a1 = 360) =>
        Add(new FlagShape.Ring(cu, cv, r0, r1, a0, a1), c);

    public FlagDesign Ellipse(float cu, float cv, float rx, float ry, Paint c, float degrees = 0) =>
        Add(new FlagShape.Ellipse(cu, cv, rx, ry, degrees), c);

    /// <summary>Pen strokes along lines about a centre; see <see cref="FlagShape.Strokes"/>.</summary>
    public FlagDesign Strokes(float cu, float cv, float scale, float width, Paint c, params Vector2[][] lines) =>
        Add(new FlagShape.Strokes(cu, cv, scale, width, lines), c);

    /// <summary>
    /// A crescent: the disc of radius <paramref name="r"/> without the disc of radius <paramref name="r2"/> whose
    /// centre is (dx, dy) heights away; the horns point the way of (dx, dy).
    /// </summary>
    public FlagDesign Crescent(float cu, float cv, float r, float dx, float dy, float r2, Paint c) =>
        Add(new FlagShape.Disc(cu, cv, r) - new FlagShape.Disc(cu, cv, r2, dx, dy), c);

    /// <summary>A star of <paramref name="points"/> points and radius r (heights), one point turned <paramref name="degrees"/> clockwise from straight up.</summary>
    public FlagDesign Star(float cu, float cv, float r, Paint c, int points = 5, float inner = 0.382f, float degrees = 0) =>
        Add(StarShape(cu, cv, r, points, inner, degrees), c);

    public static FlagShape StarShape(float cu, float cv, float r, int points = 5, float inner = 0.382f, float degrees = 0, float dx = 0, float dy = 0) =>
        new FlagShape.Figure(cu, cv, r, degrees, [FlagOutlines.Star(points, inner)], dx, dy);

    /// <summary>A figure drawn in <see cref="FlagOutlines"/>, <paramref name="scale"/> heights to one of its units.</summary>
    public FlagDesign Figure(float cu, float cv, float scale, Paint c, Vector2[] outline, float degrees = 0) =>
        Add(new FlagShape.Figure(cu, cv, scale, degrees, [outline]), c);

    /// <summary>A straight band between two points of the flag (fractions), <paramref name="width"/> heights wide.</summary>
    public FlagDesign Band(float u0, float v0, float u1, float v1, float width, Paint c, bool round = false) =>
        Add(new FlagShape.Band(u0, v0, u1, v1, width, round), c);

    /// <summary>A cross over the whole flag, its bars <paramref name="width"/> heights wide, crossing at (cu, cv).</summary>
    public FlagDesign Cross(float cu, float cv, float width, Paint c) =>
        Band(cu, -1, cu, 2, width, c).Band(-1, cv, 2, cv, width, c);

    /// <summary>A diagonal cross from corner to corner, <paramref name="width"/> heights wide.</summary>
    public FlagDesign Saltire(float width, Paint c) => Band(-1, -1, 2, 2, width, c).Band(-1, 2, 2, -1, width, c);

    /// <summary>Another design painted into the rectangle between two corners (fractions).</summary>
    public FlagDesign Canton(float u0, float v0, float u1, float v1, FlagDesign inner)
    {
        layers.Add(new InsetLayer(u0, v0, u1, v1, inner));
        return this;
    }

    /// <summary>
    /// <paramref name="count"/> stars on a circle of <paramref name="radius"/> heights, from angle <paramref name="from"/>
    /// to <paramref name="to"/> (degrees clockwise from the direction of the fly; a whole turn when they are equal).
    /// </summary>
    public FlagDesign StarRing(float cu, float cv, float radius, int count, float r, Paint c, float from = -90, float? to = null)
    {
        float span = to is { } end ? (end - from) / Math.Max(1, count - 1) : 360f / count;
        for (int i = 0; i < count; i++)
        {
            float t = (from + span * i) * MathF.PI / 180;
            Add(StarShape(cu, cv, r, dx: radius * MathF.Cos(t), dy: radius * MathF.Sin(t)), c);
        }
        return this;
    }
}

/// <summary>The 5 × 7 block letters the plain flags are lettered with.</summary>
static class BlockFont
{
    public const int Columns = 5, Rows = 7;

    // one glyph a letter, its rows from the top parted by '|'
    static readonly string[] Glyphs =
    [
        " ### |#   #|#   #|#####|#   #|#   #|#   #", "#### |#   #|#   #|#### |#   #|#   #|#### ",
        " ####|#    |#    |#    |#    |#    | ####", "#### |#   #|#   #|#   #|#   #|#   #|#### ",
        "#####|#    |#    |#### |#    |#    |#####", "#####|#    |#    |#### |#    |#    |#    ",
        " ####|#    |#    |#  ##|#   #|#   #| ### ", "#   #|#   #|#   #|#####|#   #|#   #|#   #",
        "#####|  #  |  #  |  #  |  #  |  #  |#####", "  ###|   # |   # |   # |   # |#  # | ##  ",
        "#   #|#  # |# #  |##   |# #  |#  # |#   #", "#    |#    |#    |#    |#    |#    |#####",
        "#   #|## ##|# # #|# # #|#   #|#   #|#   #", "#   #|##  #|# # #|#  ##|#   #|#   #|#   #",
        " ### |#   #|#   #|#   #|#   #|#   #| ### ", "#### |#   #|#   #|#### |#    |#    |#    ",
        " ### |#   #|#   #|#   #|# # #|#  # | ## #", "#### |#   #|#   #|#### |# #  |#  # |#   #",
        " ####|#    |#    | ### |    #|    #|#### ", "#####|  #  |  #  |  #  |  #  |  #  |  #  ",
        "#   #|#   #|#   #|#   #|#   #|#   #| ### ", "#   #|#   #|#   #|#   #|#   #| # # |  #  ",
        "#   #|#   #|#   #|# # #|# # #|## ##|#   #", "#   #|#   #| # # |  #  | # # |#   #|#   #",
        "#   #|#   #| # # |  #  |  #  |  #  |  #  ", "#####|    #|   # |  #  | #   |#    |#####",
    ];

    public static bool Lit(char c, int col, int row)
    {
        c = char.ToUpperInvariant(c);
        return c is >= 'A' and <= 'Z' && Glyphs[c - 'A'][row * (Columns + 1) + col] == '#';
    }
}
