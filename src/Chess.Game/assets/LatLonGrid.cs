namespace Chess.Game.Assets;

/// <summary>
/// Values over the whole world on a grid of cells in latitude and longitude (cell centres, west to east from 180° W
/// and south to north), read smoothly at any place: bilinear, round the date line, held at the poles.
/// </summary>
public sealed class LatLonGrid
{
    public int Width { get; }
    public int Height { get; }
    public float[] Values { get; }

    public LatLonGrid(int width, int height, float[]? values = null)
    {
        Width = width;
        Height = height;
        Values = values ?? new float[width * height];
        if (Values.Length != width * height) throw new ArgumentException("the values do not fill the grid", nameof(values));
    }

    /// <summary>A grid whose cell at each place is <paramref name="f"/>(latitude, longitude), filled in parallel.</summary>
    public static LatLonGrid Of(int width, int height, Func<float, float, float> f)
    {
        var g = new LatLonGrid(width, height);
        Parallel.For(0, height, row =>
        {
            float lat = -90 + (row + 0.5f) * 180f / height;
            for (int col = 0; col < width; col++) g.Values[row * width + col] = f(lat, -180 + (col + 0.5f) * 360f / width);
        });
        return g;
    }

    public float Sample(float lat, float lon)
    {
        float x = (lon + 180) * Width / 360f - 0.5f, y = (lat + 90) * Height / 180f - 0.5f;
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        int xa = ((x0 % Width) + Width) % Width, xb = (xa + 1) % Width;
        int ya = Math.Clamp(y0, 0, Height - 1), yb = Math.Clamp(y0 + 1, 0, Height - 1);
        float a = Values[ya * Width + xa] + (Values[ya * Width + xb] - Values[ya * Width + xa]) * fx;
        float b = Values[yb * Width + xa] + (Values[yb * Width + xb] - Values[yb * Width + xa]) * fx;
        return a + (b - a) * fy;
    }

    /// <summary>The grid softened by <paramref name="passes"/> box blurs of <paramref name="radius"/> cells each way (round the date line).</summary>
    public LatLonGrid Blurred(int radius, int passes)
    {
        var src = (float[])Values.Clone();
        var tmp = new float[src.Length];
        for (int p = 0; p < passes; p++)
        {
            BoxRows(src, tmp, radius);
            BoxColumns(tmp, src, radius);
        }
        return new LatLonGrid(Width, Height, src);
    }

    void BoxRows(float[] src, float[] dst, int r)
    {
        float inv = 1f / (2 * r + 1);
        for (int y = 0; y < Height; y++)
        {
            int row = y * Width;
            float sum = 0;
            for (int k = -r; k <= r; k++) sum += src[row + ((k % Width) + Width) % Width];
            for (int x = 0; x < Width; x++)
            {
                dst[row + x] = sum * inv;
                sum += src[row + (x + r + 1) % Width] - src[row + ((x - r) % Width + Width) % Width];
            }
        }
    }

    void BoxColumns(float[] src, float[] dst, int r)
    {
        float inv = 1f / (2 * r + 1);
        for (int x = 0; x < Width; x++)
            for (int y = 0; y < Height; y++)
            {
                float sum = 0;
                for (int k = -r; k <= r; k++) sum += src[Math.Clamp(y + k, 0, Height - 1) * Width + x];
                dst[y * Width + x] = sum * inv;
            }
    }
}
