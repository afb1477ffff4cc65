/*
 * Computes each background picture pixel by pixel from its index, with no drawing or image data
 * involved. Generate wraps the index, splits it into a family and a variant, and calls Wood,
 * Marble, Felt, Sky or Floor for each pixel, with u and v running from 0 up to just below 1. The
 * painters mix float colours with TileNoise, and ToByte turns the result into RGBA bytes, which
 * Texture hands on as a repeating texture. Seamless edges depend on each pattern completing whole
 * periods across u and v, so a noise call must pass periods equal to its coordinate multipliers.
 */
using System.Runtime.CompilerServices;
using Chess.Engine;

namespace Chess.Game.Assets;

/// <summary>
/// The 25 background pictures behind the board, painted in code: woods, marbles, cloths, skies and tiled
/// floors, each seamless so it can repeat.
/// </summary>
public static class BackgroundPictures
{
    /// <summary>
    /// Five families of five variants. It must equal the length of names, because Wrap keeps an
    /// index only below Count, and Generate sends any family above 3 to Floor.
    /// </summary>
    public const int Count = 25;
    public const int DefaultTile = 18;
    public const int Size = 256;

    private readonly record struct Rgb(float R, float G, float B)
    {
        public static Rgb Lerp(Rgb a, Rgb b, float t) => new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t);
        public Rgb Scale(float k) => new(R * k, G * k, B * k);
    }

    private static Rgb Hex(int rgb) => new(((rgb >> 16) & 255) / 255f, ((rgb >> 8) & 255) / 255f, (rgb & 255) / 255f);

    /// <summary>
    /// Order matters: position / 5 picks the painter and position % 5 its variant, so 18, "Sand",
    /// is Sky's variant 3.
    /// </summary>
    private static readonly string[] names =
    [
        "Oak", "Walnut", "Cherry", "Maple", "Ebony",
        "White marble", "Green marble", "Black marble", "Rose marble", "Blue marble",
        "Green felt", "Burgundy felt", "Navy felt", "Gray felt", "Teal felt",
        "Dusk", "Dawn", "Night", "Sand", "Slate",
        "Tiles", "Herringbone", "Hexagons", "Diamonds", "Stripes",
    ];

    public static string Name(int index) => names[Wrap(index)];

    /// <summary>The resource path of picture <paramref name="index"/>.</summary>
    public static string Path(int index) => "imgBG/" + Wrap(index);

    /// <summary>The next picture after a tap on the empty background.</summary>
    public static int Next(int index) => (Wrap(index) + 1) % Count;

    /// <summary>
    /// The remainder of a negative number is negative in C#, hence the added Count: -1 gives -1 +
    /// 25 = 24, and 25 gives 0.
    /// </summary>
    private static int Wrap(int index) => ((index % Count) + Count) % Count;

    /// <summary>Picture <paramref name="index"/> as a repeating texture named by its <see cref="Path"/>.</summary>
    public static Texture2D Texture(int index) => Generate(index).ToTexture(Path(index), TextureWrapMode.Repeat);

    /// <summary>Paints picture <paramref name="index"/> (0–24) at <paramref name="size"/> × <paramref name="size"/> pixels.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static TextureData Generate(int index, int size = Size)
    {
        if (size < 8) throw new ArgumentOutOfRangeException(nameof(size));
        index = Wrap(index);
        var picture = new TextureData(size, size);
        var px = picture.Rgba;
        int family = index / 5, variant = index % 5;
        // A seed per index gives pictures of the same family different grain, while repainting one
        // index repeats its pattern.
        var noise = new TileNoise(1000 + index * 7919);
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            float u = (float)x / size, v = (float)y / size;
            Rgb c = family switch
            {
                0 => Wood(variant, noise, u, v),
                1 => Marble(variant, noise, u, v),
                2 => Felt(variant, noise, u, v),
                3 => Sky(variant, noise, u, v),
                _ => Floor(variant, noise, u, v),
            };
            int o = (y * size + x) * 4;
            px[o] = ToByte(c.R);
            px[o + 1] = ToByte(c.G);
            px[o + 2] = ToByte(c.B);
            px[o + 3] = 255;
        }
        return picture;
    }

    /// <summary>
    /// Adding 0.5 before the cast rounds to nearest (0.5 becomes 128); the clamp keeps an overshoot
    /// from wrapping round to a dark byte.
    /// </summary>
    private static byte ToByte(float f) => (byte)Math.Clamp((int)(f * 255 + 0.5f), 0, 255);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static Rgb Wood(int variant, TileNoise n, float u, float v)
    {
        (int light, int dark) = variant switch
        {
            0 => (0xC8A06A, 0x8A6236),
            1 => (0x7A5234, 0x3E2616),
            2 => (0xB86A44, 0x6E321C),
            3 => (0xE6CFA2, 0xB8996A),
            _ => (0x3A3030, 0x141010),
        };
        // Rings along v, wobbling with low noise; fine fibres along u.
        float warp = n.Fbm(u * 2, v * 6, 3, 2, 6) * 1.6f;
        // Nine whole rings fit into v, so the fraction meets itself at the seam; a multiplier that
        // isn't whole would leave a visible step there.
        float rings = (v * 9 + warp) % 1f;
        // The sine is 0 where one ring meets the next, and the square root makes it rise steeply,
        // leaving a narrow dark line between broad light bands.
        float ring = MathF.Pow(MathF.Abs(MathF.Sin(rings * MathF.PI)), 0.5f);
        float fibre = n.Fbm(u * 64, v * 4, 2, 64, 4) * 0.25f;
        float t = Math.Clamp(ring * 0.75f + fibre, 0, 1);
        return Rgb.Lerp(Hex(dark), Hex(light), t);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static Rgb Marble(int variant, TileNoise n, float u, float v)
    {
        (int baseCol, int vein) = variant switch
        {
            0 => (0xEDEBE6, 0x8C8C94),
            1 => (0x2E5A46, 0xC8E0D0),
            2 => (0x1E1E22, 0xB4B0A8),
            3 => (0xE6C4C0, 0x8A5A5E),
            _ => (0x3C5A86, 0xDCE6F2),
        };
        float turb = n.Fbm(u * 4, v * 4, 5, 4, 4);
        // The phase grows by 4π across the picture in either direction, a multiple of the π period
        // of |sin|, so the veins join at the edges; turb bends them.
        float s = MathF.Abs(MathF.Sin((u + v) * MathF.PI * 4 + turb * 7));
        // The sixth power keeps veins thin: s = 0 gives 1, but s = 0.5 gives only about 0.016.
        float veinT = MathF.Pow(1 - s, 6);
        float cloud = n.Fbm(u * 8, v * 8, 3, 8, 8) * 0.12f;
        return Rgb.Lerp(Hex(baseCol).Scale(0.94f + cloud), Hex(vein), veinT * 0.85f);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static Rgb Felt(int variant, TileNoise n, float u, float v)
    {
        int baseCol = variant switch { 0 => 0x1F5E3A, 1 => 0x6A1E2A, 2 => 0x1C2A52, 3 => 0x55585E, _ => 0x1E5C5E };
        float fuzz = n.Fbm(u * 96, v * 96, 2, 96, 96);
        float patch = n.Fbm(u * 6, v * 6, 3, 6, 6);
        // Brightness runs from 0.8 to 1.25 of the base colour, as both noises lie in 0–1.
        return Hex(baseCol).Scale(0.8f + fuzz * 0.3f + patch * 0.15f);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static Rgb Sky(int variant, TileNoise n, float u, float v)
    {
        (int top, int bottom) = variant switch
        {
            0 => (0x2C2450, 0xD2785A),
            1 => (0x8CB4E0, 0xF4D2B0),
            2 => (0x060A1E, 0x1E2E58),
            3 => (0xE8D4AA, 0xB89464),
            _ => (0x4A5662, 0x262C34),
        };
        // A vertical band that repeats: light in the middle of the picture, soft clouds on top.
        float band = 0.5f - 0.5f * MathF.Cos(v * 2 * MathF.PI);
        float cloud = n.Fbm(u * 3, v * 3, 4, 3, 3);
        // band is 0 at both horizontal edges and 1 at mid-height, so the "bottom" colour fills the
        // middle; for variants 3 and 4 that is the darker one.
        var c = Rgb.Lerp(Hex(top), Hex(bottom), band);
        // Only noise above 0.55 whitens the sky, by at most 0.225.
        c = Rgb.Lerp(c, Hex(0xFFFFFF), Math.Clamp(cloud - 0.55f, 0, 1) * 0.5f);
        // Stars sit on a fixed 256 × 256 grid, about 0.4% of its cells, so in a larger picture one
        // star covers several pixels.
        if (variant == 2 && n.Hash((int)(u * 256), (int)(v * 256), 256, 256) > 0.996f) c = Hex(0xF0F0FF);
        return c;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static Rgb Floor(int variant, TileNoise n, float u, float v)
    {
        float grain = n.Fbm(u * 32, v * 32, 2, 32, 32) * 0.12f;
        switch (variant)
        {
            case 0:
            {
                // Square tiles with grout.
                float fu = u * 4 % 1, fv = v * 4 % 1;
                // Grout is drawn on the two low edges only; the next tile's grout closes the other
                // two.
                bool grout = fu < 0.04f || fv < 0.04f;
                bool alt = ((int)(u * 4) + (int)(v * 4)) % 2 == 0;
                var c = alt ? Hex(0xD8D0C0) : Hex(0xB0A690);
                return grout ? Hex(0x6A645A) : c.Scale(0.92f + grain);
            }
            case 1:
            {
                // Herringbone planks, two planks a cell.
                int cu = (int)(u * 8), cv = (int)(v * 8);
                float fu = u * 8 % 1, fv = v * 8 % 1;
                bool vertical = (cu + cv) % 2 == 0;
                float along = vertical ? fv : fu, across = vertical ? fu : fv;
                bool seam = across < 0.05f || across is > 0.48f and < 0.52f || along < 0.03f;
                // Each cell holds two planks, so 8 cells need 16 hash columns: cell 7's second
                // plank is column 15. Each plank thus gets one even shade.
                float shade = n.Hash(cu * 2 + (across > 0.5f ? 1 : 0), cv, 16, 8) * 0.25f;
                var c = Hex(0xA8784A).Scale(0.85f + shade + grain);
                return seam ? Hex(0x4A3420) : c;
            }
            case 2:
            {
                // Hexagons: distance to the nearest centre of a hexagonal lattice that repeats 4 × 4 in the picture.
                float x = u * 4, y = v * 4 * 0.8660254f * 2 / 1.7320508f;
                // The constants in y cancel to 1, so y spans 0 to 4 like x. Squared distances
                // suffice for finding the two nearest centres; roots are taken once afterwards.
                float best = float.MaxValue, second = float.MaxValue;
                int bi = 0;
                // Centres from -1 to 5 reach past the picture, so pixels at its edges also find
                // neighbours across the seam.
                for (int j = -1; j <= 5; j++)
                for (int i = -1; i <= 5; i++)
                {
                    float cx = i + (j % 2 == 0 ? 0 : 0.5f), cy = j;
                    float d = (x - cx) * (x - cx) + (y - cy) * (y - cy);
                    // Wrapping i and j gives a cell cut by the seam the same number on both sides:
                    // centres -1 and 3 both count as 3, so the shades match.
                    if (d < best) { second = best; best = d; bi = ((i % 4) + 4) % 4 + 4 * (((j % 4) + 4) % 4); }
                    else if (d < second) second = d;
                }
                // Zero where two centres are equally near, which is the border between cells, and
                // growing inwards.
                float edge = MathF.Sqrt(second) - MathF.Sqrt(best);
                var c = Rgb.Lerp(Hex(0x3E5C6E), Hex(0x6E90A0), n.Hash(bi, 0, 16, 1));
                return edge < 0.06f ? Hex(0x1E2A32) : c.Scale(0.95f + grain);
            }
            case 3:
            {
                // Diamonds (a checker turned by 45°).
                float a = (u + v) * 4, b = (u - v + 1) * 4;
                // The + 1 in b keeps it above 0, so its fraction below is never negative. Crossing
                // a seam shifts a and b by 4 each, which leaves the parity unchanged.
                bool alt = ((int)MathF.Floor(a) + (int)MathF.Floor(b)) % 2 == 0;
                float fa = a % 1, fb = b % 1;
                bool line = fa < 0.03f || fb < 0.03f;
                var c = alt ? Hex(0x5E2A3A) : Hex(0x8A4A5A);
                return line ? Hex(0xC8A060) : c.Scale(0.95f + grain);
            }
            default:
            {
                // Soft stripes of a regency paper.
                float s = u * 8 % 1;
                var c = s < 0.5f ? Hex(0xDCD4BC) : Hex(0xC6BC9E);
                if (s is > 0.47f and < 0.53f) c = Hex(0xA89868);
                return c.Scale(0.95f + grain);
            }
        }
    }

    /// <summary>Value noise that repeats with the given periods, so pictures tile without seams.</summary>
    private sealed class TileNoise(int seed)
    {
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public float Hash(int x, int y, int px, int py)
        {
            // Wrapping before hashing makes lattice point px equal point 0, which is what lets the
            // noise repeat.
            x = ((x % px) + px) % px;
            y = ((y % py) + py) % py;
            // These products overflow and rely on unchecked int wraparound; checked arithmetic
            // would throw here.
            uint h = (uint)(x * 374761393 + y * 668265263 + seed * 982451653);
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            // The low 24 bits give a value from 0 to 1, both included.
            return (h & 0xFFFFFF) / (float)0xFFFFFF;
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public float Value(float x, float y, int px, int py)
        {
            int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
            float fx = x - x0, fy = y - y0;
            // Smoothstep flattens the slope at lattice points, so cell borders don't show as
            // creases.
            fx = fx * fx * (3 - 2 * fx);
            fy = fy * fy * (3 - 2 * fy);
            float a = Hash(x0, y0, px, py), b = Hash(x0 + 1, y0, px, py);
            float c = Hash(x0, y0 + 1, px, py), d = Hash(x0 + 1, y0 + 1, px, py);
            return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
        }

        /// <summary>Octaves of noise; the periods double with each octave, keeping the repeat.</summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public float Fbm(float x, float y, int octaves, int px, int py)
        {
            float sum = 0, amp = 0.5f, norm = 0;
            for (int o = 0; o < octaves; o++)
            {
                sum += Value(x, y, px, py) * amp;
                norm += amp;
                amp *= 0.5f;
                // Coordinates and periods must double together, or the finer octaves would break
                // at the seam.
                x *= 2; y *= 2; px *= 2; py *= 2;
            }
            // Dividing by the summed weights (0.875 for three octaves) keeps the result in 0–1;
            // octaves must be at least 1, since 0 / 0 gives NaN.
            return sum / norm;
        }
    }
}
