using System.Numerics;
using Chess.Engine;
using Chess.Game.UI;

namespace Chess.Game.Globe;

/// <summary>
/// The globe of the main menu. Idle, it turns slowly about its axis (<see cref="fRPS"/> turns a second), levelling
/// any tilt left from a turn to a city, while the star-field camera <see cref="SpaceView"/> turns a tenth as fast
/// the other way; asked to show a place (<see cref="SetDestination"/>) it stops and turns smoothly, over four seconds,
/// until that place faces the viewer, and the star field follows it. The sun's light leans with the season of today
/// and swings aside while the globe idles. At start it stands the twenty city markers on itself, each shown once its
/// achievement is gained.
/// </summary>
public class csEarth : csMobileHelper
{
    public const float IdleSpin = 0.02f;

    /// <summary>The background camera that turns with the globe; may be absent.</summary>
    public Camera? SpaceView;
    /// <summary>The light that lights the globe; may be absent.</summary>
    public Transform? Sun;
    /// <summary>Idle spin in turns a second; 0 while turning to a destination.</summary>
    public float fRPS = IdleSpin;
    /// <summary>The orientation being turned to.</summary>
    public Quaternion aDst = Quaternion.Identity;
    /// <summary>Game time at which the turn to <see cref="aDst"/> began.</summary>
    public float fStartRotate;
    /// <summary>The city markers by city number (none when the globe has no renderer).</summary>
    public GameObject?[] City = new GameObject?[csCity.Count];

    /// <summary>Whether city n shows as open: decides which markers show.</summary>
    public static Func<int, bool> IsCityOpened { get; set; } = csAchievement.IsCityOpened;

    /// <summary>The calendar the sun's season is read from.</summary>
    public static TimeProvider Calendar { get; set; } = TimeProvider.System;

    protected override void Start()
    {
        base.Start();
        var renderer = GetComponent<Renderer>();
        if (renderer == null) return;
        // the width of the unturned globe: a turned one's box is wider than the globe
        var turned = transform.rotation;
        transform.rotation = Quaternion.Identity;
        float r = renderer.bounds.size.X / 2;
        transform.rotation = turned;
        for (int n = 0; n < csCity.Count; n++)
        {
            City[n] = csCity.CreateOnEarth(n, gameObject, r);
            City[n]!.SetActive(IsCityOpened(n));
        }
    }

    /// <summary>Resumes the idle spin.</summary>
    public void SetIdle() => fRPS = IdleSpin;

    /// <summary>
    /// Turns to the angles <paramref name="ab"/> (degrees: x about the up axis first, then y about the left axis).
    /// <paramref name="bInstantly"/>: the globe and the star field take that orientation at once and nothing else
    /// changes; otherwise the spin stops, the four-second turn starts now, and city <paramref name="nTargetCity"/>'s
    /// marker (if one is named) shows.
    /// </summary>
    public void SetDestination(Vector2 ab, int nTargetCity, bool bInstantly)
    {
        aDst = Quaternion.AngleAxis(ab.Y, -Vector3.UnitX) * Quaternion.AngleAxis(ab.X, Vector3.UnitY);
        if (bInstantly)
        {
            transform.rotation = aDst;
            if (SpaceView != null) SpaceView.transform.rotation = aDst;
            return;
        }
        fRPS = 0;
        fStartRotate = Time.time;
        if (nTargetCity >= 0) EnlightenCity(nTargetCity);
    }

    /// <summary>Shows the marker of city <paramref name="nType"/>.</summary>
    public void EnlightenCity(int nType)
    {
        if (nType >= 0 && nType < City.Length) City[nType]?.SetActive(true);
    }

    /// <summary>Shows exactly the markers whose achievement is gained.</summary>
    public void StarUpdate()
    {
        for (int n = 0; n < City.Length; n++) City[n]?.SetActive(IsCityOpened(n));
    }

    protected override void Update()
    {
        float dt = Time.deltaTime;
        var t = transform;
        if (fRPS > 0)
        {
            t.Rotate(Vector3.UnitY, -360 * fRPS * dt, Space.Self);
            var heading = Quaternion.AngleAxis(t.eulerAngles.Y, Vector3.UnitY);
            t.rotation = Quaternion.Slerp(t.rotation, heading, 0.02f);
        }
        else
        {
            float c = Math.Clamp((Time.time - fStartRotate) * 0.25f, 0, 1);
            t.rotation = Quaternion.Slerp(t.rotation, aDst, c);
        }
        if (SpaceView != null)
        {
            var view = SpaceView.transform;
            if (fRPS != 0) view.Rotate(Vector3.UnitY, 360 * fRPS / 10 * dt, Space.Self);
            else view.rotation = Quaternion.Slerp(view.rotation, t.rotation, 0.5f);
        }
        if (Sun != null) Sun.rotation = Quaternion.Slerp(Sun.rotation, SunTarget(fRPS > 0, Calendar.GetLocalNow().DayOfYear), 0.014f);
    }

    /// <summary>
    /// Where the sun's light heads: leaning up to 23.5° about the forward axis with the day of the year, and swung 60°
    /// about the up axis while the globe idles.
    /// </summary>
    public static Quaternion SunTarget(bool idle, int dayOfYear)
    {
        float season = 23.5f * MathF.Cos((dayOfYear / 365f * 360 + 180) * 3.141592f / 180);
        return Quaternion.AngleAxis(season, Vector3.UnitZ) * Quaternion.AngleAxis(idle ? -60 : 0, Vector3.UnitY);
    }
}
