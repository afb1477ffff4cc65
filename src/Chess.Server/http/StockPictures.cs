using System.Collections.Concurrent;
using System.Numerics;
using SkiaSharp;

namespace Chess.Server.Http;

/// <summary>
/// The stock player pictures: <see cref="Count"/> generated avatars, 128 × 128 JPEG, made on first request and
/// kept. Picture n is a mirrored five-by-five pattern of rounded tiles in a colour of its own on a soft
/// background; the pattern is a one-to-one scramble of n, so no two pictures are alike, and every run draws the
/// same picture for the same n.
/// </summary>
public sealed class StockPictures
{
    public const int Count = 1033;
    public const int Size = 128;
    private const int Grid = 5;
    private const int Quality = 88;

    private readonly ConcurrentDictionary<int, Lazy<byte[]>> _cache = new();

    /// <summary>The JPEG of picture <paramref name="n"/> (0 to <see cref="Count"/> − 1).</summary>
    public byte[] Get(int n)
    {
        if ((uint)n >= Count) throw new ArgumentOutOfRangeException(nameof(n));
        return _cache.GetOrAdd(n, k => new Lazy<byte[]>(() => Render(k))).Value;
    }

    /// <summary>
    /// The tile pattern of picture n: 15 bits, one per tile of the left three columns (the right two mirror
    /// them). Multiplying by an odd number and adding a constant, both modulo 2^15, is one-to-one.
    /// </summary>
    public static int Pattern(int n) => (n * 0x0C1F + 0x371E) & 0x7FFF;

    private static byte[] Render(int n)
    {
        int pattern = Pattern(n);
        // The golden angle spreads neighbouring numbers far apart on the colour wheel.
        float hue = (float)(n * 137.50776 % 360.0);
        var ink = SKColor.FromHsl(hue, 62 + n % 3 * 10, 42 + n % 4 * 4);
        var light = SKColor.FromHsl((hue + 25) % 360, 45, 93);
        var shade = SKColor.FromHsl((hue + 25) % 360, 35, 82);

        using var surface = SKSurface.Create(new SKImageInfo(Size, Size, SKColorType.Rgba8888, SKAlphaType.Premul));
        var canvas = surface.Canvas;
        using (var background = new SKPaint())
        {
            background.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(Size, Size), [light, shade], SKShaderTileMode.Clamp);
            canvas.DrawRect(0, 0, Size, Size, background);
        }

        const float margin = 16, gap = 3;
        float cell = (Size - 2 * margin) / Grid;
        using var tile = new SKPaint { Color = ink, IsAntialias = true };
        using var edge = new SKPaint { Color = ink.WithAlpha(60), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 2 };
        for (int row = 0; row < Grid; row++)
            for (int col = 0; col < 3; col++)
            {
                if ((pattern >> (row * 3 + col) & 1) == 0) continue;
                foreach (int c in col == 2 ? [2] : new[] { col, Grid - 1 - col })
                {
                    var r = SKRect.Create(margin + c * cell + gap / 2, margin + row * cell + gap / 2, cell - gap, cell - gap);
                    canvas.DrawRoundRect(r, 4, 4, tile);
                }
            }
        canvas.DrawRoundRect(SKRect.Create(4, 4, Size - 8, Size - 8), 14, 14, edge);

        using var image = surface.Snapshot();
        using var data = image.Encode(SKEncodedImageFormat.Jpeg, Quality);
        return data.ToArray();
    }

    /// <summary>How many tiles of the left three columns picture n sets (a picture never stands nearly empty).</summary>
    public static int TileCount(int n) => BitOperations.PopCount((uint)Pattern(n));
}
