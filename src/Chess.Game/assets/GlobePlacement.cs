using System.Numerics;
using Chess.Engine;

namespace Chess.Game.Assets;

/// <summary>
/// Where a place of the earth lies on the globe, in the globe's own frame. A place starts at the front of the globe
/// (towards the viewer of an unrotated globe), is turned about the right axis by its latitude plus
/// <see cref="LatitudeLift"/> and then about the down axis by its longitude plus <see cref="LongitudeTurn"/>. The
/// city markers are placed by exactly these turns and the earth's picture is painted through their inverse, so a
/// marker stands on the land of its city.
/// </summary>
public static class GlobePlacement
{
    /// <summary>Degrees added to every latitude on the globe.</summary>
    public const float LatitudeLift = 4;
    /// <summary>Degrees added to every longitude on the globe.</summary>
    public const float LongitudeTurn = 90;

    public static readonly Vector3 Front = -Vector3.UnitZ;
    public static readonly Vector3 LatitudeAxis = Vector3.UnitX;
    public static readonly Vector3 LongitudeAxis = -Vector3.UnitY;

    /// <summary>The turn that carries <see cref="Front"/> to the place (degrees, north and east positive).</summary>
    public static Quaternion Rotation(float latitude, float longitude)
        => Quaternion.AngleAxis(longitude + LongitudeTurn, LongitudeAxis) * Quaternion.AngleAxis(latitude + LatitudeLift, LatitudeAxis);

    /// <summary>The unit direction from the globe's centre to the place.</summary>
    public static Vector3 Direction(float latitude, float longitude) => Vector3.Transform(Front, Rotation(latitude, longitude));

    /// <summary>
    /// The place a direction from the centre points at: longitude in −180..180, latitude from −90 − <see cref="LatitudeLift"/>
    /// at the globe's south pole to 90 − <see cref="LatitudeLift"/> at its north pole.
    /// </summary>
    public static (float latitude, float longitude) LatLon(Vector3 direction)
    {
        var d = Vector3.Normalize(direction);
        float sphereLatitude = MathF.Asin(Math.Clamp(d.Y, -1f, 1f)) * Mathf.Rad2Deg;
        float turn = MathF.Atan2(d.X, -d.Z) * Mathf.Rad2Deg;
        float lon = (turn - LongitudeTurn + 540) % 360 - 180;
        return (sphereLatitude - LatitudeLift, lon);
    }
}
