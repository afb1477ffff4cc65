/*
 * Runs the globe scene frame by frame and checks what csEarth and GlobeControl do to it.
 * SetDestination and LockEarth set the target rotation aDst, which the globe approaches over some
 * seconds or takes at once; fRPS is the idle spin, and the star field and the sun follow the
 * globe's state. Markers are children of the globe, switched on by StarUpdate through the static
 * csEarth.IsCityOpened. That delegate and csEarth.Calendar are shared between tests, so they are
 * saved, replaced and put back. Most tests begin with StartGlobe, which needs IsCityOpened set
 * beforehand if the markers matter.
 */
using Chess.Game.Assets;
using System.Numerics;
using Chess.Engine;
using Chess.Engine.Headless;
using Chess.Game.Globe;
using Chess.Game.Shell;
using Chess.Game.UI;
using Microsoft.Extensions.Time.Testing;

namespace Chess.Game.Tests.Globe;

/// <summary>The globe scene on the headless engine: its markers, its turns, how the menu holds it, its clips.</summary>
public sealed class GlobeSceneTests : HeadlessTest
{
    /// <summary>
    /// Fifty frames a second, so 0.1 s is five frames.
    /// </summary>
    const double Frame = 1.0 / 50;
    /// <summary>
    /// Field initialisers run before the constructor body, so this and the calendar below hold the
    /// values from before the test changed them.
    /// </summary>
    readonly Func<int, bool> _opened = csEarth.IsCityOpened;
    readonly TimeProvider _calendar = csEarth.Calendar;

    public GlobeSceneTests()
    {
        // 21 June 2025 is day 172 of the year, the day number the sun test passes to SunTarget. A
        // fixed clock keeps the sun's lean from depending on the day of the run.
        csEarth.Calendar = new FakeTimeProvider(new DateTimeOffset(2025, 6, 21, 12, 0, 0, TimeSpan.Zero));
    }

    public override void Dispose()
    {
        // Static, so a delegate left behind would decide the markers of whatever test runs next.
        csEarth.IsCityOpened = _opened;
        csEarth.Calendar = _calendar;
        base.Dispose();
    }

    /// <summary>
    /// Registers two scenes and starts the one asked for. Scene 93 holds a globe with a Rigidbody
    /// and csEarth but no renderer, for the test of a globe that cannot carry markers. The frame at
    /// the end lets the scene start before it is searched.
    /// </summary>
    void Start(int scene)
    {
        Start(new EngineOptions { Width = 800, Height = 480, FixedFrameTime = Frame, StartScene = scene }, () =>
        {
            GameScenes.RegisterAlone(Scenes.Globe);
            SceneManager.RegisterScene(93, "bare globe", () => new GameObject(GlobeScene.EarthName).AddComponent<Rigidbody>().gameObject.AddComponent<csEarth>());
        });
        Frames(1);
    }

    /// <summary>
    /// Looked up anew at each use by its path under the scene root, so it needs the full globe
    /// scene; the globe of scene 93 has no such root.
    /// </summary>
    static csEarth Earth => GameObject.Find($"{GlobeScene.RootName}/{GlobeScene.EarthName}")!.GetComponent<csEarth>()!;

    /// <summary>The globe scene without the developer's keys (which light every marker), started.</summary>
    csEarth StartGlobe()
    {
        Start(Scenes.Globe);
        EngineObject.DestroyImmediate(GameObject.Find("GlobeKeys"));
        // The keys may have lit the markers already, so they are set again by IsCityOpened once
        // the keys are gone.
        Earth.StarUpdate();
        return Earth;
    }

    static float Degrees(Quaternion a, Quaternion b) => Quaternion.Angle(a, b);

    [Fact]
    public void MarkersStandOnTheirCitiesAndShowWhenTheirAchievementIsGained()
    {
        csEarth.IsCityOpened = n => n % 3 == 0;
        var earth = StartGlobe();
        var globe = earth.transform;
        float r = GlobeControl.StandByScale;
        for (int n = 0; n < csCity.Count; n++)
        {
            var marker = earth.City[n]!;
            Assert.Equal(csCity.cities[n], marker.name);
            Assert.Equal(n, marker.GetComponent<csCity>()!.nType);
            Assert.Same(globe, marker.transform.parent);
            Assert.Equal(n % 3 == 0, marker.activeSelf);
            // at the placement's point of the city, standing upright on the ground, whatever way the globe has turned
            var place = GlobePlacement.Direction(csCity.Latitude[n], csCity.Longitude[n]);
            // TransformPoint multiplies by the globe's scale, so dividing by it first leaves a
            // point exactly r from the centre in world units, in whatever direction the globe's
            // rotation gives.
            var world = globe.TransformPoint(place * (r / globe.lossyScale.X));
            Assert.True(Vector3.Distance(world, marker.transform.position) < 1e-3f, csCity.cities[n]);
            // A dot product above 0.999 allows a lean of about 2.5 degrees from the vertical of
            // the place.
            Assert.True(Vector3.Dot(marker.transform.up, Vector3.Normalize(world - globe.position)) > 0.999f, csCity.cities[n]);
            Assert.Equal(0.033f, marker.transform.localScale.X, 4);
        }
        // the levels choose the templates: a level-3 city has the largest star
        float Star(int n) => earth.City[n]!.transform.Find("Star")!.GetComponent<MeshFilter>()!.sharedMesh!.bounds.size.X;
        Assert.True(Star(7) > Star(6) && Star(6) > Star(0), "Beijing (3) > Sydney (2) > Seoul (1)");

        csEarth.IsCityOpened = n => n == 4;
        // The update also switches markers off: 0, 3, 6 and so on were lit before, and now 4 alone
        // may stay.
        earth.StarUpdate();
        Assert.Equal([4], Enumerable.Range(0, csCity.Count).Where(n => earth.City[n]!.activeSelf));
        // Lights a marker without asking IsCityOpened, which answers false for 12 here.
        earth.EnlightenCity(12);
        Assert.True(earth.City[12]!.activeSelf);
    }

    [Fact]
    public void AGlobeWithoutARendererHasNoMarkersAndNothingToLight()
    {
        Start(93);
        var earth = GameObject.Find(GlobeScene.EarthName)!.GetComponent<csEarth>()!;
        // The array keeps its places but they hold null, so the calls below must pass over them
        // without throwing.
        Assert.All(earth.City, Assert.Null);
        csEarth.IsCityOpened = _ => true;
        earth.StarUpdate();
        earth.EnlightenCity(3);
        GlobeControl.LockEarth(earth.gameObject, 3, true);
        Assert.Empty(GameObject.FindObjectsOfType<csCity>(true));
    }

    [Fact]
    public void IdleTheGlobeTurnsOnceIn50SecondsAndTheStarsOnceIn500TheOtherWay()
    {
        var earth = StartGlobe();
        // An instant turn to 30 degrees that names no city, giving a known start without tilt; the
        // star field is set to the same rotation, which is why the sky is measured from start
        // below.
        earth.SetDestination(new Vector2(30, 0), -1, true);
        var start = earth.transform.rotation;
        var sky = earth.SpaceView!.transform;
        // 12.5 of 50 seconds is a quarter turn, from 30 to -60 degrees. The stars need 500
        // seconds, so they move 360 * 12.5 / 500 = 9 degrees, and 36 after the full 50 seconds.
        Seconds(12.5);
        // a quarter turn westward about the up axis (the front moves to the viewer's left), the stars a fortieth the other way
        Assert.True(Degrees(Quaternion.AngleAxis(30 - 90, Vector3.UnitY), earth.transform.rotation) < 0.1f);
        Assert.True(Degrees(start * Quaternion.AngleAxis(9, Vector3.UnitY), sky.rotation) < 0.1f);
        Seconds(37.5);
        Assert.True(Degrees(start, earth.transform.rotation) < 0.1f, $"after 50 s: {Degrees(start, earth.transform.rotation)}°");
        Assert.True(Degrees(start * Quaternion.AngleAxis(36, Vector3.UnitY), sky.rotation) < 0.1f);

        // a tilt left from a turn to a city levels out while the globe idles
        GlobeControl.StandBy(earth.gameObject);
        Assert.True(Vector3.Dot(earth.transform.up, Vector3.UnitY) < 0.9f);
        Seconds(8);
        // 0.9999 leaves a tilt of less than one degree.
        Assert.True(Vector3.Dot(earth.transform.up, Vector3.UnitY) > 0.9999f);
    }

    /// <summary>The angle left to turn, as a share of the angle at the start of the turn, after <paramref name="seconds"/>.</summary>
    static float LeftAfter(csEarth earth, double seconds)
    {
        // Measured at the moment of the call, so call this right after the turn is set. A globe
        // already at its target would give 0 / 0, which fits no range.
        float before = Degrees(earth.transform.rotation, earth.aDst);
        Seconds(seconds);
        return Degrees(earth.transform.rotation, earth.aDst) / before;
    }

    [Fact]
    public void TurningToACityIsGradualEndsWithinFourSecondsAndBringsItToTheViewer()
    {
        var earth = StartGlobe();
        var view = GameObject.Find($"{GlobeScene.RootName}/{GlobeScene.CameraName}")!.transform;
        GlobeControl.LockEarth(earth.gameObject, 9, true);
        Assert.Equal(0, earth.fRPS);
        Assert.True(earth.City[9]!.activeSelf);
        // After five frames between 1 and 15 percent of the way is done: the globe neither jumps
        // nor stands still.
        Assert.InRange(LeftAfter(earth, 0.1), 0.85f, 0.99f);
        Seconds(3.9);
        Assert.True(Degrees(earth.transform.rotation, earth.aDst) < 0.01f);
        // New York faces the scene camera, and the star field has followed the globe
        var toCity = Vector3.Normalize(earth.City[9]!.transform.position - earth.transform.position);
        // The target is checked against the camera and not just against aDst, as a wrong aDst
        // would be reached just as well. 0.99 allows about 8 degrees.
        var toViewer = Vector3.Normalize(view.position - earth.transform.position);
        Assert.True(Vector3.Dot(toCity, toViewer) > 0.99f, $"{Vector3.Dot(toCity, toViewer)}");
        Assert.True(Degrees(earth.SpaceView!.transform.rotation, earth.transform.rotation) < 0.01f);
        // it holds there until let go
        Seconds(3);
        Assert.True(Degrees(earth.transform.rotation, earth.aDst) < 0.01f);
        Assert.Equal(0, earth.fRPS);
    }

    [Fact]
    public void ASecondTurnStartsItsApproachAgainFromWhereTheGlobeIs()
    {
        var earth = StartGlobe();
        GlobeControl.LockEarth(earth.gameObject, 0, false);
        Seconds(2);
        GlobeControl.LockEarth(earth.gameObject, 6, false);
        // The share is taken from the angle left at the second call, so this range shows the slow
        // start again and not the pace the first turn had reached.
        Assert.InRange(LeftAfter(earth, 0.1), 0.85f, 0.99f);
        Seconds(3.9);
        Assert.True(Degrees(earth.transform.rotation, earth.aDst) < 0.01f);
        Assert.False(earth.City[6]!.activeSelf, "a turn that names no city shows none");
    }

    [Fact]
    public void TheMenuHoldsTheGlobeWhileTurningItAndReleasesOnlyItsSpin()
    {
        var earth = StartGlobe();
        var body = earth.GetComponent<Rigidbody>()!;
        GlobeControl.LockEarth(earth.gameObject, 2, false);
        Assert.Equal(RigidbodyConstraints.FreezeAll, body.constraints);
        Assert.False(earth.City[2]!.activeSelf);

        // A negative city lets go: the idle spin returns, and of the constraints the rotation
        // about Y alone is freed, so the globe cannot drift or tip.
        GlobeControl.LockEarth(earth.gameObject, -1, false);
        Assert.Equal(csEarth.IdleSpin, earth.fRPS);
        Assert.Equal(RigidbodyConstraints.FreezePosition | RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationZ, body.constraints);
        Assert.Equal(0, (int)(body.constraints & RigidbodyConstraints.FreezeRotationY));

        // standing by: held, set at once facing Seoul without showing it, and idling from there
        Seconds(1);
        // Standing by freezes the body and sets the idle spin together. The constraints do not
        // hold back the script's own turning: the idle test sees the globe level out in this same
        // state.
        GlobeControl.StandBy(earth.gameObject);
        Assert.Equal(RigidbodyConstraints.FreezeAll, body.constraints);
        Assert.True(Degrees(earth.transform.rotation, earth.aDst) < 0.01f);
        Assert.Equal(csEarth.IdleSpin, earth.fRPS);
        Assert.False(earth.City[0]!.activeSelf);

        // an instant turn keeps the spin going from the new orientation
        earth.SetDestination(csCity.getCityAngle(5), -1, true);
        Assert.Equal(csEarth.IdleSpin, earth.fRPS);
        Assert.True(Degrees(earth.SpaceView!.transform.rotation, earth.aDst) < 0.01f);

        // The menu may call these with no globe present; the first two do nothing and the last
        // answers false.
        GlobeControl.LockEarth(null, 3, true);
        GlobeControl.StandBy(null);
        Assert.False(GlobeControl.IsEarthEnlarged(null));
    }

    [Fact]
    public void TheSunLeansWithTheSeasonAndSwingsAsideWhileTheGlobeIdles()
    {
        var earth = StartGlobe();
        var sun = earth.Sun!;
        // midsummer: the light comes from above the equator's plane, from the right while idle
        Assert.True(Degrees(sun.rotation, csEarth.SunTarget(true, 172)) < 0.5f);
        // The light shines along forward, so the way to the sun is its opposite.
        var towardSun = -sun.forward;
        Assert.True(towardSun.Y > 0.3f && towardSun.X > 0.7f, $"{towardSun}");
        // Computed from SunTarget alone, as the calendar stays at midsummer; turning UnitZ by the
        // target gives the light's forward.
        Assert.True(-Vector3.Transform(Vector3.UnitZ, csEarth.SunTarget(true, 355)).Y < -0.3f, "midwinter light from below");
        GlobeControl.LockEarth(earth.gameObject, 1, false);
        // The sun swings over gradually, so it gets ten seconds to reach the target for a globe
        // that is not idling.
        Seconds(10);
        Assert.True(Degrees(sun.rotation, csEarth.SunTarget(false, 172)) < 1f, "facing the viewer while turning to a city");
    }

    [Fact]
    public void TheClipsGrowTheGlobeAndClearTheInterface()
    {
        var earth = StartGlobe();
        var go = earth.gameObject;
        var player = GameObject.Find(GlobeScene.RootName)!.GetComponent<Animation>()!;
        Assert.False(GlobeControl.IsEarthEnlarged(go));

        // The last argument is the direction: true plays a clip forwards and false backwards. The
        // clips below run as connect, zoom, zoom back and connect back, each starting from the
        // scale the one before left.
        earth.ShowAnimation(GlobeScene.RootName, GlobeScene.EarthConnect, true);
        Seconds(GlobeScene.ConnectSeconds / 2);
        Assert.InRange(go.transform.localScale.X, GlobeControl.StandByScale + 0.01f, GlobeScene.ConnectedScale - 0.01f);
        // Half a clip more than needed, to show that the scale stays at its end value.
        Seconds(GlobeScene.ConnectSeconds);
        Assert.Equal(GlobeScene.ConnectedScale, go.transform.localScale.X, 4);
        Assert.True(GlobeControl.IsEarthEnlarged(go));

        earth.ShowAnimation(GlobeScene.RootName, GlobeScene.EarthZoom, true);
        // The extra 0.1 s is five frames, enough to be past the clip's last moment in spite of
        // rounding.
        Seconds(GlobeScene.ZoomSeconds + 0.1);
        Assert.Equal(GlobeScene.ZoomScale, go.transform.localScale.X, 4);
        earth.ShowAnimation(GlobeScene.RootName, GlobeScene.EarthZoom, false);
        Seconds(GlobeScene.ZoomSeconds + 0.1);
        Assert.Equal(GlobeScene.ConnectedScale, go.transform.localScale.X, 4);
        earth.ShowAnimation(GlobeScene.RootName, GlobeScene.EarthConnect, false);
        Seconds(GlobeScene.ConnectSeconds + 0.1);
        Assert.False(GlobeControl.IsEarthEnlarged(go));
        Assert.False(player.isPlaying);
        // the markers grow with the globe: they are its children
        Assert.Same(go.transform, earth.City[0]!.transform.parent);

        var cam = GameObject.Find($"{GlobeDevScene.InterfaceName}/{GlobeDevScene.InterfaceCameraName}")!.transform;
        Assert.Equal(0, cam.localPosition.X);
        earth.ShowAnimation(GlobeDevScene.InterfaceName, GlobeScene.MainClear, true);
        Seconds(GlobeScene.ClearSeconds + 0.1);
        // The interface is cleared by sliding its camera sideways, not by hiding its objects, so
        // playing the clip backwards brings it back at 0.
        Assert.Equal(GlobeDevScene.ClearDistance, cam.localPosition.X, 3);
        earth.ShowAnimation(GlobeDevScene.InterfaceName, GlobeScene.MainClear, false);
        Seconds(GlobeScene.ClearSeconds + 0.1);
        Assert.Equal(0, cam.localPosition.X, 3);
    }
}
