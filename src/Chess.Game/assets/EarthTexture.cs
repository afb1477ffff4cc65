using System.Numerics;
using System.Runtime.CompilerServices;
using Chess.Engine;

namespace Chess.Game.Assets;

/// <summary>
/// The pictures of the earth for the globe, painted in code. Every texel shows the place that the globe's city
/// placement puts under it (<see cref="GlobeMeshes.Direction"/> then <see cref="GlobePlacement.LatLon"/>), so the
/// land lies where the markers of its cities stand. The land comes from <see cref="LandOutlines"/>; its colours
/// follow a rough climate (warmth by latitude and height, dryness from the great deserts, the rain forests, the
/// mountain ranges, the ice); the sea darkens away from the coasts and freezes near the poles. The towns' lights
/// (for the night side) and the clouds (for a shell just above the ground) are pictures of their own.
/// </summary>
public static class EarthTexture
{
    /// <summary>The grid the land is first drawn on; the pictures read it averaged.</summary>
    public const int MaskWidth = 4096, MaskHeight = 2048;
    /// <summary>The grid for small pictures (at most half its width wide, a headless player's): an eighth of the full one each way.</summary>
    public const int SmallMaskWidth = MaskWidth / 8, SmallMaskHeight = MaskHeight / 8;

    /// <summary>The world's land and climate on the grids the pictures read, made once.</summary>
    sealed class World
    {
        public readonly LatLonGrid Land, Shelf, NearCoast, Inland;
        public readonly Climate Climate = Climate.Build();

        public World(int maskWidth, int maskHeight)
        {
            var mask = LandMask.Build(maskWidth, maskHeight);
            Land = new LatLonGrid(maskWidth / 2, maskHeight / 2, mask.Coverage(2));
            var coarse = new LatLonGrid(maskWidth / 16, maskHeight / 16, mask.Coverage(16));
            Shelf = new LatLonGrid(maskWidth / 8, maskHeight / 8, mask.Coverage(8)).Blurred(1, 2);
            NearCoast = coarse.Blurred(1, 1);
            Inland = coarse.Blurred(5, 2);
        }
    }

    static readonly Lazy<World> Maps = new(() => new World(MaskWidth, MaskHeight));
    static readonly Lazy<World> SmallMaps = new(() => new World(SmallMaskWidth, SmallMaskHeight));

    /// <summary>The grids a picture <paramref name="width"/> wide reads: a small one (a headless player's) need not wait for the full grids.</summary>
    static World MapsFor(int width) => (width * 2 <= SmallMaskWidth ? SmallMaps : Maps).Value;

    /// <summary>Paints a picture for the globe: <paramref name="texel"/> gets the globe's direction and the place it shows.</summary>
    static Color32[] Paint(int width, int height, Func<Vector3, float, float, Color> texel)
    {
        var pixels = new Color32[width * height];
        Parallel.For(0, height, y =>
        {
            for (int x = 0; x < width; x++)
            {
                var dir = GlobeMeshes.Direction((x + 0.5f) / width, (y + 0.5f) / height);
                var (lat, lon) = GlobePlacement.LatLon(dir);
                pixels[y * width + x] = texel(dir, Math.Clamp(lat, -90, 90), lon);
            }
        });
        return pixels;
    }

    /// <summary>The surface: land and sea, opaque, rows from the bottom.</summary>
    public static Color32[] Surface(int width, int height)
    {
        var w = MapsFor(width);
        return Paint(width, height, (dir, lat, lon) =>
        {
            float share = w.Land.Sample(lat, lon);
            Vector3 c = Sea(lat, w.Shelf.Sample(lat, lon), dir);
            if (share > 0) c = Vector3.Lerp(c, Land(lat, lon, w.Climate, w.NearCoast.Sample(lat, lon), w.Inland.Sample(lat, lon), dir), share);
            return new Color(c.X, c.Y, c.Z, 1);
        });
    }

    static readonly Vector3 TownLight = new(1f, 0.76f, 0.42f);

    /// <summary>
    /// The lights of the towns, seen on the night side: scattered where people live (not in deserts, ice or the far
    /// north, more along the coasts and in the crowded regions), brightest in the great cities. Rows from the bottom.
    /// </summary>
    public static Color32[] Lights(int width, int height)
    {
        var w = MapsFor(width);
        return Paint(width, height, (dir, lat, lon) =>
        {
            float share = w.Land.Sample(lat, lon);
            if (share <= 0.05f) return Color.black;
            var (dry, wet, height, ice, _) = w.Climate.At(lat, lon);
            float absLat = MathF.Abs(lat);
            float livable = Smooth(0.3f, 0.55f, Warmth(absLat) - 0.6f * height) * Smooth(0.2f, 0.5f, Moisture(absLat) - dry + wet) * (1 - Math.Clamp(ice, 0, 1));
            float crowd = Math.Clamp(w.Climate.Crowd(lat, lon) + 0.25f * Smooth(0.9f, 0.5f, w.Inland.Sample(lat, lon)), 0, 1.2f);
            float towns = Smooth(0.52f, 0.8f, SpaceNoise.Fractal(dir * 70, 41, 3)) * (0.25f + 0.75f * Smooth(0.35f, 0.7f, SpaceNoise.Fractal(dir * 9, 42, 2)));
            float glow = share * (livable * crowd * towns + Cities(lat, lon));
            var c = TownLight * Math.Clamp(glow, 0, 1);
            return new Color(c.X, c.Y, c.Z, 1);
        });
    }

    /// <summary>The great cities as (latitude, longitude, brightness).</summary>
    static readonly (float lat, float lon, float k)[] GreatCities =
    [
        (35.7f, 139.7f, 1f), (34.7f, 135.5f, 0.8f), (37.6f, 127f, 0.9f), (31.2f, 121.5f, 0.9f), (39.9f, 116.4f, 0.8f), (23f, 113.5f, 0.9f),
        (30.6f, 104f, 0.6f), (29.6f, 106.5f, 0.6f), (30.6f, 114.3f, 0.6f), (34.3f, 108.9f, 0.5f), (25f, 121.5f, 0.6f), (14.6f, 121f, 0.6f),
        (13.75f, 100.5f, 0.6f), (10.8f, 106.7f, 0.5f), (21f, 105.8f, 0.5f), (-6.2f, 106.8f, 0.7f), (1.3f, 103.8f, 0.5f),
        (28.6f, 77.2f, 0.8f), (19f, 72.8f, 0.8f), (22.6f, 88.4f, 0.7f), (23.8f, 90.4f, 0.6f), (13f, 80.3f, 0.5f), (12.97f, 77.6f, 0.5f),
        (24.9f, 67f, 0.6f), (31.5f, 74.3f, 0.5f), (35.7f, 51.4f, 0.6f), (33.3f, 44.4f, 0.4f), (24.7f, 46.7f, 0.5f), (25.2f, 55.3f, 0.5f),
        (41f, 29f, 0.6f), (30f, 31.2f, 0.7f), (55.75f, 37.6f, 0.8f), (59.9f, 30.3f, 0.5f), (51.5f, -0.1f, 0.8f), (48.85f, 2.35f, 0.8f),
        (51.4f, 7f, 0.7f), (52.5f, 13.4f, 0.5f), (45.5f, 9.2f, 0.6f), (40.4f, -3.7f, 0.5f), (41.4f, 2.2f, 0.4f), (41.9f, 12.5f, 0.4f),
        (38f, 23.7f, 0.4f), (52.2f, 21f, 0.4f), (50.1f, 8.7f, 0.4f), (53.4f, -2.2f, 0.5f), (6.5f, 3.4f, 0.5f), (-4.3f, 15.3f, 0.4f),
        (-26.2f, 28f, 0.6f), (-1.3f, 36.8f, 0.4f), (9f, 38.7f, 0.3f), (33.6f, -7.6f, 0.4f), (36.75f, 3.05f, 0.4f), (15.5f, 32.5f, 0.3f),
        (40.7f, -74f, 1f), (42.36f, -71.06f, 0.6f), (38.9f, -77f, 0.6f), (39.95f, -75.2f, 0.5f), (41.9f, -87.6f, 0.8f), (43.7f, -79.4f, 0.6f),
        (45.5f, -73.6f, 0.4f), (33.75f, -84.4f, 0.5f), (25.8f, -80.2f, 0.5f), (29.8f, -95.4f, 0.6f), (32.8f, -96.8f, 0.6f), (34f, -118.2f, 0.9f),
        (37.8f, -122.4f, 0.6f), (47.6f, -122.3f, 0.4f), (33.45f, -112f, 0.4f), (39.7f, -105f, 0.4f), (36.2f, -115.1f, 0.4f), (49.3f, -123.1f, 0.3f),
        (19.4f, -99.1f, 0.8f), (4.7f, -74.1f, 0.5f), (-12f, -77f, 0.5f), (-33.45f, -70.65f, 0.5f), (-34.6f, -58.4f, 0.7f), (-23.5f, -46.6f, 0.9f),
        (-22.9f, -43.2f, 0.7f), (-19.9f, -43.9f, 0.4f), (-15.8f, -47.9f, 0.3f), (10.5f, -66.9f, 0.4f), (-33.9f, 151.2f, 0.6f), (-37.8f, 145f, 0.5f),
        (-27.5f, 153f, 0.3f), (-31.95f, 115.9f, 0.3f), (-36.85f, 174.8f, 0.3f),
    ];

    static float Cities(float lat, float lon)
    {
        float sum = 0;
        foreach (var (clat, clon, k) in GreatCities)
        {
            float dy = lat - clat;
            if (dy * dy > 4) continue;
            float dx = LandMask.WrapLongitude(lon - clon) * MathF.Cos(clat * MathF.PI / 180);
            sum += k * 1.3f * MathF.Exp(-(dx * dx + dy * dy) / 0.09f);
        }
        return sum;
    }

    static readonly Vector3 DeepSea = new(0.01f, 0.035f, 0.12f), OpenSea = new(0.015f, 0.07f, 0.2f), ShelfSea = new(0.04f, 0.17f, 0.3f);
    static readonly Vector3 SeaIce = new(0.82f, 0.87f, 0.92f);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static Vector3 Sea(float lat, float shelf, Vector3 dir)
    {
        float n = SpaceNoise.Fractal(dir * 7, 11, 3);
        var c = Vector3.Lerp(DeepSea, OpenSea, Smooth(0.1f, 0.9f, 0.35f + (n - 0.5f) * 0.5f + shelf * 0.6f));
        c = Vector3.Lerp(c, ShelfSea, Smooth(0.15f, 0.6f, shelf) * 0.8f);
        if (MathF.Abs(lat) < 60) return c;
        // pack ice round the north pole and a rim of it round Antarctica
        float jag = (SpaceNoise.Fractal(dir * 16, 12, 4) - 0.5f) * 9;
        float ice = lat > 0 ? Smooth(74, 79, lat + jag) : Smooth(-66, -70, lat + jag * 0.6f) * 0.85f;
        return Vector3.Lerp(c, SeaIce * (0.88f + 0.2f * n), ice);
    }

    static readonly Vector3 Rainforest = new(0.05f, 0.17f, 0.05f), Broadleaf = new(0.14f, 0.27f, 0.08f), Boreal = new(0.07f, 0.16f, 0.08f);
    static readonly Vector3 Grass = new(0.3f, 0.35f, 0.15f), Savanna = new(0.5f, 0.45f, 0.24f), Sand = new(0.78f, 0.66f, 0.46f);
    static readonly Vector3 RedSand = new(0.72f, 0.46f, 0.28f), Steppe = new(0.54f, 0.5f, 0.37f), Tundra = new(0.4f, 0.38f, 0.31f);
    static readonly Vector3 Rock = new(0.4f, 0.35f, 0.3f), Snow = new(0.95f, 0.96f, 0.99f);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static Vector3 Land(float lat, float lon, Climate climate, float coast, float inland, Vector3 dir)
    {
        // the climate is read a little off the place, by a wandering amount, so that no zone ends in a smooth line
        var warp = new Vector3(SpaceNoise.Fractal(dir * 3, 24, 3), SpaceNoise.Fractal(dir * 3 + new Vector3(4.1f, 0.7f, 2.3f), 25, 3), 0);
        var jitter = new Vector2(SpaceNoise.Fractal(dir * 11, 26, 2), SpaceNoise.Fractal(dir * 11 + new Vector3(2.2f, 6.1f, 0.4f), 27, 2));
        float readLat = lat + (warp.X - 0.5f) * 14 + (jitter.X - 0.5f) * 6, readLon = lon + (warp.Y - 0.5f) * 22 + (jitter.Y - 0.5f) * 9;
        var (dry, wet, height, ice, red) = climate.At(Math.Clamp(readLat, -90, 90), readLon);
        float broad = SpaceNoise.Fractal(dir * 5 + warp * 1.5f, 22, 4);
        float fine = SpaceNoise.Fractal(dir * 48, 21, 4);
        // mountains: sharp crests in the ranges
        float crest = 1 - MathF.Abs(2 * SpaceNoise.Fractal(dir * 30 + warp, 23, 4) - 1);
        float rugged = height * (0.35f + 1.1f * crest * crest);
        float absLat = MathF.Abs(lat);
        float warmth = Warmth(absLat) - 0.6f * rugged + (broad - 0.5f) * 0.12f;
        float moisture = Moisture(absLat) - dry * (0.55f + 0.9f * broad) + wet + (broad - 0.5f) * 0.45f - 0.15f * Smooth(0.7f, 1f, inland) + 0.2f * Smooth(0.9f, 0.55f, inland);
        float hot = Smooth(0.3f, 0.85f, warmth);

        var forest = hot < 0.5f ? Vector3.Lerp(Boreal, Broadleaf, hot * 2) : Vector3.Lerp(Broadleaf, Rainforest, (hot - 0.5f) * 2);
        var open = Vector3.Lerp(Grass, Savanna, hot);
        var arid = Vector3.Lerp(Steppe, Vector3.Lerp(Sand, RedSand, Math.Clamp(red + (fine - 0.5f) * 0.4f, 0, 1)), hot);
        var c = Vector3.Lerp(open, forest, Smooth(0.55f, 0.85f, moisture));
        c = Vector3.Lerp(c, arid, Smooth(0.42f, 0.12f, moisture));
        c = Vector3.Lerp(c, Tundra, Smooth(0.27f, 0.15f, warmth));
        c = Vector3.Lerp(c, Rock, Math.Clamp(rugged * 0.8f, 0, 0.7f));
        c *= 0.82f + 0.36f * fine;
        // snow on the cold heights and the far north; the ice sheets cover all but a rim of coast
        float snow = Smooth(0.14f, 0.06f, warmth + (fine - 0.5f) * 0.06f);
        float sheet = Smooth(0.35f, 0.6f, ice);
        if (lat > 0) sheet *= Smooth(0.55f, 0.85f, coast + (fine - 0.5f) * 0.2f);
        snow = MathF.Max(snow, sheet);
        return Vector3.Lerp(c, Snow * (0.9f + 0.1f * fine), Math.Clamp(snow, 0, 1));
    }

    static readonly float[] WarmthByLatitude = [0, 1f, 20, 0.92f, 35, 0.72f, 50, 0.5f, 60, 0.32f, 68, 0.2f, 75, 0.1f, 90, 0];
    static readonly float[] MoistureByLatitude = [0, 0.95f, 10, 0.85f, 20, 0.6f, 28, 0.5f, 40, 0.7f, 50, 0.88f, 62, 0.92f, 72, 0.7f, 90, 0.5f];

    /// <summary>0 at the poles to 1 at the equator, by latitude alone.</summary>
    static float Warmth(float absLat) => Table(absLat, WarmthByLatitude);

    /// <summary>The rain a latitude gets on the whole: wet tropics, dry horse latitudes, wet westerlies.</summary>
    static float Moisture(float absLat) => Table(absLat, MoistureByLatitude);

    static float Table(float x, float[] t)
    {
        for (int i = 2; i < t.Length; i += 2)
            if (x <= t[i]) return t[i - 1] + (t[i + 1] - t[i - 1]) * (x - t[i - 2]) / (t[i] - t[i - 2]);
        return t[^1];
    }

    static float Smooth(float edge0, float edge1, float x) => SpaceNoise.Smoothstep(edge0, edge1, x);

    /// <summary>The clouds: white, their density in the alpha, rows from the bottom.</summary>
    public static Color32[] Clouds(int width, int height) => Paint(width, height, (dir, _, _) =>
    {
        float a = MathF.Abs(MathF.Asin(dir.Y) * Mathf.Rad2Deg);
        // swirls: the pattern is read through a coarser one
        var warp = new Vector3(SpaceNoise.Fractal(dir * 1.7f, 31, 3), SpaceNoise.Fractal(dir * 1.7f + new Vector3(5.2f, 1.3f, 2.8f), 32, 3),
            SpaceNoise.Fractal(dir * 1.7f + new Vector3(1.7f, 9.2f, 4.1f), 33, 3)) - new Vector3(0.5f);
        var p = dir + warp * 0.9f;
        // away from the tropics the weather runs in long bands from west to east
        float along = 4.5f + 3 * Smooth(12, 40, a);
        float n = SpaceNoise.Fractal(new Vector3(p.X * 4.5f, p.Y * along, p.Z * 4.5f), 34, 7);
        float fine = SpaceNoise.Fractal(dir * 16, 36, 3);
        // the rain belt at the equator, clear skies over the horse latitudes, the storms of the westerlies
        float belt = 0.45f + 0.3f * MathF.Exp(-a * a / 50) - 0.35f * MathF.Exp(-(a - 24) * (a - 24) / 60) + 0.3f * MathF.Exp(-(a - 55) * (a - 55) / 150);
        float threshold = 0.6f - 0.2f * belt;
        float density = Smooth(threshold, threshold + 0.22f, n) * (0.7f + 0.3f * fine);
        return new Color(1, 1, 1, Math.Clamp(MathF.Pow(density, 1.2f) * 1.05f, 0, 0.92f));
    });

    /// <summary>
    /// The climate on a coarse grid: dryness of the deserts, extra rain, the height of the mountain ranges, the ice
    /// sheets, the red of the sand and how crowded the land is, each read smoothly at any place.
    /// </summary>
    sealed class Climate
    {
        LatLonGrid _dry = null!, _wet = null!, _height = null!, _ice = null!, _red = null!, _crowd = null!;

        public (float dry, float wet, float height, float ice, float red) At(float lat, float lon)
            => (_dry.Sample(lat, lon), _wet.Sample(lat, lon), _height.Sample(lat, lon), _ice.Sample(lat, lon), _red.Sample(lat, lon));

        const int W = 256, H = 128;

        public static Climate Build() => new()
        {
            _dry = LatLonGrid.Of(W, H, (lat, lon) => Blobs(Deserts, lat, lon)),
            _wet = LatLonGrid.Of(W, H, (lat, lon) => Blobs(RainyLands, lat, lon)),
            _height = LatLonGrid.Of(W, H, Height),
            _ice = LatLonGrid.Of(W, H, (lat, lon) => lat < -60 ? 1 : Blobs(IceSheets, lat, lon)),
            _red = LatLonGrid.Of(W, H, (lat, lon) => Math.Clamp(Blobs(RedDeserts, lat, lon), 0, 1)),
            _crowd = LatLonGrid.Of(W, H, (lat, lon) => 0.06f + Blobs(Crowded, lat, lon)),
        };

        /// <summary>How crowded the land is: a little everywhere, much in the crowded regions.</summary>
        public float Crowd(float lat, float lon) => _crowd.Sample(lat, lon);

        static readonly (float lat, float lon, float sLat, float sLon, float k)[] Crowded =
        [
            (50, 10, 8, 14, 1.0f), (35, 115, 8, 12, 1.0f), (36, 136, 4, 6, 1.2f), (37, 127.5f, 2, 2, 1.2f), (24, 80, 8, 10, 0.9f),
            (38, -85, 8, 12, 1.0f), (35, -118, 4, 6, 0.7f), (-23, -46, 5, 6, 0.7f), (55, 40, 5, 12, 0.6f), (30, 31, 2.5f, 1.5f, 0.9f),
            (19, -99, 3, 3, 0.7f), (-34, -60, 4, 5, 0.5f), (-30, 150, 5, 5, 0.45f), (-27, 28, 3, 3, 0.5f), (7, 5, 3, 5, 0.4f),
            (0, 110, 6, 10, 0.5f), (14, 100, 5, 5, 0.6f), (33, 50, 4, 6, 0.5f), (25, 50, 4, 6, 0.5f), (-8, 112, 2, 5, 0.8f),
        ];

        /// <summary>Areas as (latitude, longitude, reach in latitude, reach in longitude, strength).</summary>
        static readonly (float lat, float lon, float sLat, float sLon, float k)[] Deserts =
        [
            (23, 2, 6, 14, 1.0f), (22, 20, 6, 10, 1.0f), (25, 30, 5, 6, 0.9f), (17, 8, 3, 16, 0.45f),  // Sahara and Sahel
            (23, 47, 5, 7, 1.0f), (30, 60, 4, 8, 0.75f), (27, 71, 2.5f, 3.5f, 0.7f),                   // Arabia, Iran, Thar
            (43, 62, 4, 8, 0.6f), (39, 83, 2, 5, 0.9f), (43, 103, 3, 9, 0.7f), (33, 86, 3, 8, 0.45f), // Turan, Taklamakan, Gobi, Tibet
            (-25, 130, 8, 15, 1.1f),                                                                 // Australia
            (-23, 18, 4, 5, 0.75f), (-22, 14.5f, 5, 1.5f, 0.7f), (8, 46, 3.5f, 4, 0.6f),              // Kalahari, Namib, Horn
            (-23, -70, 5, 1.4f, 1.0f), (-45, -68, 5, 2.5f, 0.55f),                                   // Atacama, Patagonia
            (31, -112, 4, 5, 0.7f), (40, -117, 3, 3.5f, 0.45f), (28, -105, 3, 3, 0.5f),                // the south-west of North America
        ];

        static readonly (float lat, float lon, float sLat, float sLon, float k)[] RainyLands =
        [
            (-4, -62, 7, 10, 0.5f), (0, 20, 5, 8, 0.5f), (0, 112, 6, 15, 0.45f), (-5, 140, 4, 8, 0.4f), (12, -85, 5, 5, 0.3f),
            (50, 10, 8, 15, 0.2f), (38, -82, 7, 8, 0.25f), (27, 112, 5, 8, 0.3f), (22, 85, 5, 7, 0.3f), (-22, -50, 7, 8, 0.25f),
        ];

        static readonly (float lat, float lon, float sLat, float sLon, float k)[] IceSheets = [(73, -41, 9, 18, 2.5f)];

        static readonly (float lat, float lon, float sLat, float sLon, float k)[] RedDeserts =
            [(-24, 130, 8, 14, 1.0f), (24, 12, 5, 8, 0.6f), (22, 50, 4, 5, 0.5f), (-25, 18, 4, 4, 0.5f)];

        static float Blobs((float lat, float lon, float sLat, float sLon, float k)[] blobs, float lat, float lon)
        {
            float sum = 0;
            foreach (var b in blobs)
            {
                float dy = (lat - b.lat) / b.sLat, dx = LandMask.WrapLongitude(lon - b.lon) / b.sLon;
                sum += b.k * MathF.Exp(-(dx * dx + dy * dy));
            }
            return sum;
        }

        /// <summary>Mountain ranges as lines of (latitude, longitude) points, a half width in degrees and a height 0..1.</summary>
        static readonly (float[] line, float width, float height)[] Ranges =
        [
            ([35.5f, 72, 29.5f, 81, 27.8f, 88, 28, 96], 1.8f, 1.0f),                                          // Himalaya
            ([33, 78, 33, 86, 33.5f, 94], 3.5f, 0.55f),                                                       // Tibet
            ([36, 80, 35.5f, 95], 1.2f, 0.6f),                                                                // Kunlun
            ([35, 69, 38, 73, 42, 80, 43.5f, 88], 1.4f, 0.75f),                                               // Hindu Kush to Tian Shan
            ([50, 86, 47, 92], 1.2f, 0.5f),                                                                   // Altai
            ([10, -73, 5, -76, 0, -78, -8, -77.5f, -15, -72.5f, -20, -68, -28, -69, -35, -70, -42, -71.8f, -50, -73.2f, -54, -71], 1.4f, 0.75f), // Andes
            ([60, -138, 56, -127, 52, -118, 46, -113, 41, -107, 36, -106, 32, -108], 2.0f, 0.45f),            // Rockies
            ([48, -121.5f, 40, -121.5f, 36, -118.5f], 1.0f, 0.45f),                                           // Cascades, Sierra Nevada
            ([30, -108, 23, -105, 18, -99], 1.3f, 0.4f),                                                      // Sierra Madre
            ([34.5f, -84.5f, 38, -80, 42, -75, 45, -70], 1.2f, 0.25f),                                        // Appalachians
            ([44.2f, 6.8f, 46, 7.5f, 46.5f, 10.5f, 47.2f, 13.5f], 0.8f, 0.8f),                                 // Alps
            ([42.8f, -1.5f, 42.6f, 2.5f], 0.5f, 0.5f),                                                        // Pyrenees
            ([43.5f, 40, 42, 46], 0.8f, 0.8f),                                                                // Caucasus
            ([37, 45, 33, 48, 29, 53, 27.5f, 57], 1.2f, 0.45f),                                               // Zagros
            ([67, 65, 60, 59.5f, 53, 58.5f], 1.0f, 0.3f),                                                     // Urals
            ([59, 7, 63, 10, 67, 16, 69.5f, 20], 1.2f, 0.25f),                                                // Scandinavia
            ([31, -8, 33.5f, -3, 35.5f, 3, 36.3f, 8], 1.0f, 0.4f),                                            // Atlas
            ([12, 38, 8, 39], 2.5f, 0.45f),                                                                   // Ethiopia
            ([2, 36, -4, 35.5f, -9, 34], 1.2f, 0.3f),                                                         // the Rift
            ([-16, 145.5f, -25, 150, -33, 150, -37.5f, 147], 1.2f, 0.2f),                                     // Great Dividing Range
            ([-41, 172.7f, -44, 170, -45.5f, 167.8f], 0.6f, 0.6f),                                            // Southern Alps
        ];

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        static float Height(float lat, float lon)
        {
            float best = 0;
            float cos = MathF.Cos(lat * MathF.PI / 180);
            foreach (var (line, width, h) in Ranges)
            {
                float d = float.MaxValue;
                for (int i = 0; i + 3 < line.Length; i += 2)
                    d = MathF.Min(d, SegmentDistance(lat, lon, line[i], line[i + 1], line[i + 2], line[i + 3], cos));
                float v = h * MathF.Exp(-(d / width) * (d / width));
                best = MathF.Max(best, v);
            }
            return best;
        }

        static float SegmentDistance(float lat, float lon, float lat0, float lon0, float lat1, float lon1, float cos)
        {
            var p = new Vector2(LandMask.WrapLongitude(lon - lon0) * cos, lat - lat0);
            var s = new Vector2(LandMask.WrapLongitude(lon1 - lon0) * cos, lat1 - lat0);
            float t = Math.Clamp(Vector2.Dot(p, s) / MathF.Max(s.LengthSquared(), 1e-6f), 0, 1);
            return Vector2.Distance(p, s * t);
        }
    }
}
