namespace Chess.Game.Assets;

/// <summary>
/// Land and sea of the world from <see cref="LandOutlines"/>: an exact answer for one place, and a grid of the whole
/// world in latitude and longitude (cell centres, west to east from 180° W and south to north), filled by scan lines
/// with the same rule, so the two agree. A place is land inside an outline or an islet and outside every water.
/// </summary>
public sealed class LandMask
{
    readonly byte[] _cells;

    public int Width { get; }
    public int Height { get; }

    LandMask(int width, int height)
    {
        Width = width;
        Height = height;
        _cells = new byte[width * height];
    }

    static readonly float[][] LandOutlinesAll = [LandOutlines.NorthAmerica, LandOutlines.SouthAmerica, LandOutlines.Eurasia,
        LandOutlines.Africa, LandOutlines.Australia, LandOutlines.Antarctica, .. LandOutlines.Islands];

    /// <summary>Whether the place at <paramref name="lat"/>, <paramref name="lon"/> (degrees) is land.</summary>
    public static bool IsLand(float lat, float lon)
    {
        lon = WrapLongitude(lon);
        foreach (var water in LandOutlines.Waters)
            if (Inside(water, lat, lon)) return false;
        foreach (var land in LandOutlinesAll)
            if (Inside(land, lat, lon)) return true;
        foreach (var (ilat, ilon, r) in LandOutlines.Islets)
            if (InIslet(ilat, ilon, r, lat, lon)) return true;
        return false;
    }

    /// <summary>Longitude brought into −180 ≤ lon &lt; 180.</summary>
    public static float WrapLongitude(float lon)
    {
        lon = (lon + 180) % 360;
        if (lon < 0) lon += 360;
        return lon - 180;
    }

    static bool Inside(float[] outline, float lat, float lon)
    {
        // the far-east outline runs past 180°: try the place one turn east as well
        return Crossings(outline, lat, lon) || Crossings(outline, lat, lon + 360);
    }

    /// <summary>Even-odd rule: the number of edges crossing the line of latitude west of the place is odd.</summary>
    static bool Crossings(float[] o, float lat, float lon)
    {
        bool inside = false;
        int n = o.Length / 2;
        for (int i = 0, j = n - 1; i < n; j = i++)
        {
            float ai = o[2 * i], bi = o[2 * i + 1], aj = o[2 * j], bj = o[2 * j + 1];
            if ((ai <= lat) != (aj <= lat) && lon > bi + (lat - ai) / (aj - ai) * (bj - bi)) inside = !inside;
        }
        return inside;
    }

    static bool InIslet(float ilat, float ilon, float r, float lat, float lon)
    {
        float dlat = lat - ilat, dlon = WrapLongitude(lon - ilon) * MathF.Cos(ilat * MathF.PI / 180);
        return dlat * dlat + dlon * dlon <= r * r;
    }

    /// <summary>The world on a grid of <paramref name="width"/> × <paramref name="height"/> cells.</summary>
    public static LandMask Build(int width, int height)
    {
        var mask = new LandMask(width, height);
        foreach (var land in LandOutlinesAll) mask.Fill(land, 1);
        foreach (var (lat, lon, r) in LandOutlines.Islets) mask.FillIslet(lat, lon, r);
        foreach (var water in LandOutlines.Waters) mask.Fill(water, 0);
        return mask;
    }

    public float CellLatitude(int row) => -90 + (row + 0.5f) * 180f / Height;
    public float CellLongitude(int column) => -180 + (column + 0.5f) * 360f / Width;

    public bool this[int column, int row] => _cells[row * Width + column] != 0;

    void Fill(float[] o, byte value)
    {
        int n = o.Length / 2;
        float minLat = float.MaxValue, maxLat = float.MinValue;
        for (int i = 0; i < n; i++) { minLat = MathF.Min(minLat, o[2 * i]); maxLat = MathF.Max(maxLat, o[2 * i]); }
        var xs = new List<float>();
        for (int row = 0; row < Height; row++)
        {
            float lat = CellLatitude(row);
            if (lat < minLat || lat > maxLat) continue;
            xs.Clear();
            for (int i = 0, j = n - 1; i < n; j = i++)
            {
                float ai = o[2 * i], bi = o[2 * i + 1], aj = o[2 * j], bj = o[2 * j + 1];
                if ((ai <= lat) != (aj <= lat)) xs.Add(bi + (lat - ai) / (aj - ai) * (bj - bi));
            }
            xs.Sort();
            for (int k = 0; k + 1 < xs.Count; k += 2) Span(row, xs[k], xs[k + 1], value);
        }
    }

    /// <summary>Sets the cells of a row whose centres lie east of <paramref name="west"/> and not east of <paramref name="east"/>, across the date line.</summary>
    void Span(int row, float west, float east, byte value)
    {
        float perDegree = Width / 360f;
        // the centre of column c lies at −180 + (c + ½) / perDegree: the first centre east of `west` and the last not east of `east`
        int first = (int)MathF.Floor((west + 180) * perDegree - 0.5f) + 1;
        int last = (int)MathF.Floor((east + 180) * perDegree - 0.5f);
        for (int c = first; c <= last; c++)
        {
            int col = ((c % Width) + Width) % Width;
            _cells[row * Width + col] = value;
        }
    }

    void FillIslet(float lat, float lon, float r)
    {
        for (int row = 0; row < Height; row++)
        {
            float dlat = CellLatitude(row) - lat;
            if (MathF.Abs(dlat) > r) continue;
            float half = MathF.Sqrt(r * r - dlat * dlat) / MathF.Cos(lat * MathF.PI / 180);
            Span(row, lon - half, lon + half, 1);
        }
    }

    /// <summary>The share of land in a square of <paramref name="factor"/> × <paramref name="factor"/> cells around each cell of a coarser grid.</summary>
    public float[] Coverage(int factor)
    {
        int w = Width / factor, h = Height / factor;
        var result = new float[w * h];
        float inv = 1f / (factor * factor);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int sum = 0;
                for (int dy = 0; dy < factor; dy++)
                {
                    int rowStart = (y * factor + dy) * Width + x * factor;
                    for (int dx = 0; dx < factor; dx++) sum += _cells[rowStart + dx];
                }
                result[y * w + x] = sum * inv;
            }
        return result;
    }
}
