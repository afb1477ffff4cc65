using Chess.Engine;

namespace Chess.Game.Globe;

/// <summary>
/// How the main menu holds and lets go of its globe (the scene object carrying <see cref="csEarth"/> and a
/// <see cref="Rigidbody"/>). Each does nothing when there is no globe.
/// </summary>
public static class GlobeControl
{
    /// <summary>The globe's scale while it stands by; any other scale is an enlarged globe.</summary>
    public const float StandByScale = 0.75f;

    /// <summary>A released globe may turn about its vertical axis only.</summary>
    public const RigidbodyConstraints Released =
        RigidbodyConstraints.FreezePosition | RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationZ;

    /// <summary>
    /// With <paramref name="nCity"/> below 0 releases the globe and lets it idle; otherwise holds it entirely and
    /// turns it gradually to city <paramref name="nCity"/>, showing that city's marker when <paramref name="bDisplayCity"/>.
    /// </summary>
    public static void LockEarth(GameObject? goEarth, int nCity, bool bDisplayCity)
    {
        if (!Find(goEarth, out var earth, out var body)) return;
        if (nCity < 0)
        {
            if (body != null) body.constraints = Released;
            earth.SetIdle();
            return;
        }
        if (body != null) body.constraints = RigidbodyConstraints.FreezeAll;
        earth.SetDestination(csCity.getCityAngle(nCity), bDisplayCity ? nCity : -1, false);
    }

    /// <summary>Holds the globe entirely, sets it at once facing city 0 without showing a city, and lets it idle.</summary>
    public static void StandBy(GameObject? goEarth)
    {
        if (!Find(goEarth, out var earth, out var body)) return;
        if (body != null) body.constraints = RigidbodyConstraints.FreezeAll;
        earth.SetDestination(csCity.getCityAngle(0), -1, true);
        earth.SetIdle();
    }

    /// <summary>True when the globe exists and is not at its standing-by scale.</summary>
    public static bool IsEarthEnlarged(GameObject? goEarth)
        => goEarth != null && EngineObject.IsAlive(goEarth) && goEarth.transform.localScale.X != StandByScale;

    static bool Find(GameObject? goEarth, out csEarth earth, out Rigidbody? body)
    {
        earth = null!;
        body = null;
        if (goEarth == null || !EngineObject.IsAlive(goEarth) || goEarth.GetComponent<csEarth>() is not { } e) return false;
        earth = e;
        body = goEarth.GetComponent<Rigidbody>();
        return true;
    }
}
