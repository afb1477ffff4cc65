using Chess.Game.Assets;
using System.Numerics;
using Chess.Engine;
using Chess.Game.UI;

namespace Chess.Game.Globe;

/// <summary>
/// The twenty cities of the globe, one for each city achievement (the city's number is its achievement's), and the
/// component every city marker carries. A city's level (1 to 3) chooses its marker.
/// The latitudes and longitudes are decimal degrees, the cities' real places (126.978 is 126° 58.7′, not 126° 97.8′),
/// so markers and angles take them as they stand; read as degrees.minutes (<see cref="cvt2Euler"/>) they would move
/// every marker by up to two thirds of a degree, Rio de Janeiro's and Sydney's out to sea.
/// </summary>
public class csCity : csMobileHelper
{
    /// <summary>The city this marker stands for.</summary>
    public int nType;

    public const int Count = 20;

    /// <summary>The marker templates are this path followed by 5 − level.</summary>
    public const string MarkerTemplate = "imgC0/black_";

    public static readonly string[] cities =
    [
        "Seoul", "Tokyo", "Athens", "Rome", "Istanbul", "Rio de Janeiro", "Sydney", "Beijing", "Ayutthaya", "New York",
        "Cairo", "Las Vegas", "Easter Island", "London", "Barcelona", "Phnom Penh", "Taj Mahal", "Paris", "Moscow", "Los Angeles",
    ];

    public static readonly float[] Latitude =
    [
        37.5665f, 35.6895f, 37.9838f, 41.9028f, 41.0082f, -22.9068f, -33.8688f, 39.9042f, 14.3532f, 40.7128f,
        30.0444f, 36.1699f, -27.1127f, 51.5074f, 41.3851f, 11.5564f, 27.1751f, 48.8566f, 55.7558f, 34.0522f,
    ];

    public static readonly float[] Longitude =
    [
        126.978f, 139.6917f, 23.7275f, 12.4964f, 28.9784f, -43.1729f, 151.2093f, 116.4074f, 100.5684f, -74.006f,
        31.2357f, -115.1398f, -109.3497f, -0.1278f, 2.1734f, 104.9282f, 78.0421f, 2.3522f, 37.6176f, -118.2437f,
    ];

    public static readonly int[] Level = [1, 1, 1, 1, 1, 1, 2, 3, 2, 3, 1, 2, 2, 2, 2, 2, 3, 2, 1, 1];

    /// <summary>The board's tile templates: an open city's and a city not yet open.</summary>
    public const string OpenTile = "Achieve/city", EmptyTile = "Achieve/city_empty";

    /// <summary>
    /// The cities known to be open on this device, one bit each: it only grows, is stored with the user data and is
    /// reset only with it. Changed and read on the main thread.
    /// </summary>
    public static long status;

    /// <summary>
    /// The cities the server counts as earned, one bit each: set by the login reply and grown by the server's
    /// information updates on the connection's worker, read on the main thread; one value, written and read whole.
    /// </summary>
    public static long newAC;

    /// <summary>Whether city <paramref name="nType"/> is open on this device.</summary>
    public static bool isOpened(int nType) => nType is >= 0 and < 64 && (status & (1L << nType)) != 0;

    /// <summary>Opens the city's achievement at the games service (again, if it is open already) and marks the city open here.</summary>
    public static void setOpen(int nType)
    {
        if (nType is < 0 or >= 64) return;
        csAchievement.Open((csAchievement.Type)nType);
        status |= 1L << nType;
    }

    /// <summary>
    /// The board's tile of city <paramref name="nType"/> at <paramref name="pos"/>: the open tile when the city shows as
    /// open (<see cref="csAchievement.IsCityOpened"/>), else the empty one, with the city's number and texts (from
    /// <paramref name="texts"/> when the caller has read them already).
    /// </summary>
    public static GameObject Create(int nType, Vector3 pos, AchievementTexts? texts = null)
    {
        bool open = csAchievement.IsCityOpened(nType);
        string path = open ? OpenTile : EmptyTile;
        var template = Resources.Load<GameObject>(path) ?? throw new InvalidOperationException($"no city tile template at {path}");
        var tile = EngineObject.Instantiate(template, pos, Quaternion.Identity);
        tile.name = cities[nType];
        if (tile.GetComponent<csCity>() is { } city) city.nType = nType;
        (texts ?? AchievementTexts.Load()).Fill(tile, (csAchievement.Type)nType, open);
        return tile;
    }

    /// <summary>A degrees.minutes value in degrees: 37.5665 (37° 56.65′) is 37.9442, −0.1278 is −0.2130.</summary>
    public static float cvt2Euler(float a60)
    {
        if (a60 <= 0) return a60 == 0 ? 0 : -cvt2Euler(-a60);
        float whole = MathF.Floor(a60);
        return whole + (a60 - whole) * 100 / 60;
    }

    /// <summary>The globe's angles that bring city <paramref name="idCity"/> to the front: x about the up axis, y about the left axis.</summary>
    public static Vector2 getCityAngle(int idCity) => new(Longitude[idCity] + 108, Latitude[idCity]);

    /// <summary>
    /// Makes marker <paramref name="nType"/> and stands it on the globe <paramref name="earth"/> of radius
    /// <paramref name="r"/> at its city, as a child of the globe, whatever way the globe is turned.
    /// </summary>
    public static GameObject CreateOnEarth(int nType, GameObject earth, float r)
    {
        var globe = earth.transform;
        var turned = globe.rotation;
        string path = MarkerTemplate + (5 - Level[nType]);
        var template = Resources.Load<GameObject>(path) ?? throw new InvalidOperationException($"no city marker template at {path}");
        var marker = EngineObject.Instantiate(template, globe.position, Quaternion.Identity);
        marker.layer = 0;
        marker.name = cities[nType];
        var city = marker.GetComponent<csCity>();
        if (city != null) city.nType = nType;
        globe.rotation = Quaternion.Identity;
        var t = marker.transform;
        t.localScale = 0.033f * globe.localScale;
        t.Translate(GlobePlacement.Front * r, Space.Self);
        t.SetParent(globe, true);
        t.RotateAround(globe.position, GlobePlacement.LatitudeAxis, Latitude[nType] + GlobePlacement.LatitudeLift);
        t.RotateAround(globe.position, GlobePlacement.LongitudeAxis, Longitude[nType] + GlobePlacement.LongitudeTurn);
        t.Rotate(Vector3.UnitX, -90, Space.Self);
        globe.rotation = turned;
        return marker;
    }
}
