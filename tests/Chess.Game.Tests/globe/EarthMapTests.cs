/*
 * Checks the chain from a city's coordinates to a coloured point on the globe. GlobePlacement
 * turns latitude and longitude into a direction and back, GlobeMeshes lays out the sphere by the
 * same picture coordinates, LandMask tells land from sea, and GlobeResources holds the painted
 * surface. The tests take these links one by one and finally read the picture under known places,
 * so a shift in any link shows as a city in the water or an ocean on land. No engine is started.
 */
using System.Numerics;
using Chess.Engine;
using Chess.Game.Assets;
using Chess.Game.Globe;

namespace Chess.Game.Tests.Globe;

/// <summary>The cities' numbers, where places lie on the globe, and the land and sea painted through that placement.</summary>
public sealed class EarthMapTests
{
    /// <summary>
    /// cvt2Euler reads the decimals as minutes: 55.7558 is 55 degrees and 75.58 minutes, so 55 +
    /// 75.58 / 60 = 56.2597. The sign covers both parts, also when the whole degrees are 0, as in
    /// -0.1278.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(-22.9068f, -23.5113f)]
    [InlineData(55.7558f, 56.2597f)]
    [InlineData(37.5665f, 37.9442f)]
    [InlineData(-0.1278f, -0.2130f)]
    [InlineData(151.2093f, 151.3488f)]
    public void DegreesAndMinutesBecomeDegrees(float value, float degrees) => Assert.Equal(degrees, csCity.cvt2Euler(value), 3);

    [Fact]
    public void SeoulIsBroughtToTheFrontByItsAnglesInDegrees()
    {
        // The angles use the coordinates as plain decimal degrees, not through cvt2Euler: the
        // latitude stays 37.5665 instead of becoming 37.9442. The longitude is turned on by 108.
        var a = csCity.getCityAngle(0);
        Assert.Equal(126.978f + 108, a.X, 3);
        Assert.Equal(37.5665f, a.Y, 3);
        Assert.Equal(csCity.Count, csCity.cities.Length);
        // These arrays are read in parallel by city number, so a new city needs an entry in each
        // of them.
        Assert.All(new[] { csCity.Latitude.Length, csCity.Longitude.Length, csCity.Level.Length }, n => Assert.Equal(csCity.Count, n));
    }

    [Fact]
    public void APlaceSurvivesTheWayOntoTheGlobeAndBack()
    {
        // Placement raises a latitude by LatitudeLift, so the loop ends that much below 90; beyond
        // it the raised latitude would pass the pole and could not come back as the same place.
        for (float lat = -90; lat <= 90 - GlobePlacement.LatitudeLift; lat += 3.5f)
            for (float lon = -180; lon < 180; lon += 7.25f)
            {
                var d = GlobePlacement.Direction(lat, lon);
                Assert.Equal(1, d.Length(), 4);
                var (la, lo) = GlobePlacement.LatLon(d);
                Assert.Equal(lat, la, 2);
                // at the globe's poles every longitude is the same point
                if (MathF.Abs(lat + GlobePlacement.LatitudeLift) < 89.9f) Assert.True(MathF.Abs(LandMask.WrapLongitude(lo - lon)) < 0.01f, $"{lat}, {lon} came back at {lo}");
            }
    }

    [Fact]
    public void TheGlobeMeshIsLaidOutAsItsPicturesArePainted()
    {
        // The radius is 2, so a vertex must lie at twice the unit direction that its own picture
        // coordinates give.
        var mesh = GlobeMeshes.Sphere(2, 64, 32);
        var uv = mesh.UVs;
        for (int i = 0; i < mesh.vertexCount; i++)
            Assert.True(Vector3.Distance(GlobeMeshes.Direction(uv[i].X, uv[i].Y) * 2, mesh.Vertices[i]) < 1e-4f, $"vertex {i}");
        // every triangle faces outwards
        var v = mesh.Vertices;
        var t = mesh.Triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            // The cross product of two edges gives the side a triangle faces, and the sum of its
            // corners points away from the centre. Their dot product is positive for an outward
            // face; a triangle without area gives 0 and fails too.
            var front = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            Assert.True(Vector3.Dot(front, v[t[i]] + v[t[i + 1]] + v[t[i + 2]]) > 0, $"triangle {i / 3}");
        }
    }

    [Fact]
    public void EveryCityStandsOnLand()
    {
        var wet = Enumerable.Range(0, csCity.Count).Where(n => !LandMask.IsLand(csCity.Latitude[n], csCity.Longitude[n])).Select(n => csCity.cities[n]);
        Assert.Empty(wet);
    }

    public static TheoryData<string, float, float, bool> Places => new()
    {
        { "mid Pacific", 0, -150, false }, { "North Atlantic", 30, -40, false }, { "Indian Ocean", -30, 80, false },
        { "Mediterranean", 35, 18, false }, { "Southern Ocean", -55, 0, false }, { "Gulf of Mexico", 25, -90, false },
        { "Hudson Bay", 60, -85, false }, { "Black Sea", 43, 34, false }, { "Caspian Sea", 42, 51, false },
        { "Tasman Sea", -38, 160, false }, { "Bay of Bengal", 15, 88, false }, { "Baltic", 57, 19.5f, false },
        { "Sahara", 23, 10, true }, { "Siberia", 62, 100, true }, { "Amazon", -5, -60, true }, { "central Australia", -25, 134, true },
        { "Antarctica", -80, 0, true }, { "Greenland", 72, -40, true }, { "Great Plains", 40, -100, true }, { "Chukotka", 66, -172, true },
        { "Madagascar", -20, 46.5f, true }, { "Borneo", 1, 114, true }, { "Ireland", 53, -8, true }, { "Iceland", 65, -18, true },
    };

    [Theory]
    [MemberData(nameof(Places))]
    public void LandAndSeaAreWhereTheyAreOnEarth(string place, float lat, float lon, bool land)
        => Assert.True(LandMask.IsLand(lat, lon) == land, $"{place} should be {(land ? "land" : "sea")}");

    [Fact]
    public void TheGridAgreesWithTheAnswerForOnePlace()
    {
        // 720 by 360 cells are half a degree each. Steps of 7 rows and 5 columns visit 52 * 144 =
        // 7488 of them.
        var mask = LandMask.Build(720, 360);
        int checkedCells = 0;
        for (int row = 0; row < mask.Height; row += 7)
            for (int col = 0; col < mask.Width; col += 5)
            {
                float lat = mask.CellLatitude(row), lon = mask.CellLongitude(col);
                Assert.True(mask[col, row] == LandMask.IsLand(lat, lon), $"cell at {lat}, {lon}");
                checkedCells++;
            }
        // Guards the loops themselves: a mask with too small a width or height would otherwise
        // pass with hardly a cell compared.
        Assert.True(checkedCells > 5000);
    }

    /// <summary>
    /// Finds the surface pixel by going from direction to picture coordinates, the reverse of the
    /// mesh layout. Row 0 is the south pole.
    /// </summary>
    static Color32 TexelUnder(Vector3 direction)
    {
        var d = Vector3.Normalize(direction);
        float u = MathF.Atan2(d.Z, d.X) / (2 * MathF.PI), v = MathF.Asin(d.Y) / MathF.PI + 0.5f;
        // Atan2 gives -0.5 to 0.5 of a turn, while the picture runs from 0 to 1: the direction (0,
        // 0, -1) gives -0.25 and so 0.75.
        if (u < 0) u += 1;
        // The clamp matters at the far edge, where a coordinate of exactly 1 would index one past
        // the last pixel.
        int x = Math.Clamp((int)(u * GlobeResources.SurfaceWidth), 0, GlobeResources.SurfaceWidth - 1);
        int y = Math.Clamp((int)(v * GlobeResources.SurfaceHeight), 0, GlobeResources.SurfaceHeight - 1);
        return GlobeResources.SurfacePixels[y * GlobeResources.SurfaceWidth + x];
    }

    [Fact]
    public void ThePictureShowsLandUnderEveryMarkerAndSeaOverTheOceans()
    {
        var wet = new List<string>();
        for (int n = 0; n < csCity.Count; n++)
        {
            var c = TexelUnder(GlobePlacement.Direction(csCity.Latitude[n], csCity.Longitude[n]));
            // Blue that only equals the stronger of red and green already counts as wet, while the
            // sea below must be strictly bluer than both. Names are collected so that one failure
            // lists the cities concerned.
            if (c.b >= Math.Max(c.r, c.g)) wet.Add($"{csCity.cities[n]}: {c.r} {c.g} {c.b}");
        }
        Assert.Empty(wet);
        foreach (var (lat, lon) in new[] { (0f, -150f), (30f, -40f), (-30f, 80f), (35f, 18f), (-45f, -100f), (42f, 51f) })
        {
            var c = TexelUnder(GlobePlacement.Direction(lat, lon));
            Assert.True(c.b > c.r && c.b > c.g, $"sea at {lat}, {lon}: {c.r} {c.g} {c.b}");
        }
    }
}
