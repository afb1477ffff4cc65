using SkiaSharp;

namespace Chess.Engine;

/// <summary>Pictures the engine's own PNG codec does not read (JPEG above all), through SkiaSharp. Safe on any thread.</summary>
internal static class Jpeg
{
    /// <summary>The pixels bottom row first, or null when the bytes are no picture the library reads (or too large).</summary>
    public static (int w, int h, Color32[] px)? TryDecode(byte[] data)
    {
        if (data.Length == 0) return null;
        try
        {
            using var codec = SKCodec.Create(new SKMemoryStream(data));
            if (codec is null) return null;
            var size = codec.Info.Size;
            if (size.Width <= 0 || size.Height <= 0 || size.Width > ImageCodec.MaxSide || size.Height > ImageCodec.MaxSide) return null;
            var info = new SKImageInfo(size.Width, size.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
            using var bitmap = new SKBitmap(info);
            var result = codec.GetPixels(info, bitmap.GetPixels());
            if (result != SKCodecResult.Success) return null;  // a cut-short download is no picture
            var rgba = bitmap.GetPixelSpan();
            int w = size.Width, h = size.Height;
            var px = new Color32[w * h];
            for (int y = 0; y < h; y++)
            {
                var row = rgba.Slice((h - 1 - y) * w * 4, w * 4);
                for (int x = 0; x < w; x++)
                    px[y * w + x] = new Color32(row[x * 4], row[x * 4 + 1], row[x * 4 + 2], row[x * 4 + 3]);
            }
            return (w, h, px);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return null;
        }
    }
}
