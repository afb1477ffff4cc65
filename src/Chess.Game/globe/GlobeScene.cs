using System.Numerics;
using Chess.Engine;
using Chess.Game.Assets;

namespace Chess.Game.Globe;

/// <summary>
/// The globe part of the main menu, built in code: under <see cref="RootName"/> the globe "Earth" (with its clouds,
/// its markers, <see cref="csEarth"/> and a rigid body), the air round it, the sun, the scene camera that looks at it
/// and, behind everything, the star-field camera <see cref="SpaceViewName"/> over its sky. The root plays the clips
/// <see cref="EarthConnect"/> (the globe grows from standing by to connected) and <see cref="EarthZoom"/> (from
/// connected to close up); <see cref="MainClear"/> is the interface's clip that slides its camera aside.
/// </summary>
public static class GlobeScene
{
    public const string RootName = "_Scene", EarthName = "Earth", CloudsName = "Clouds", AtmosphereName = "Atmosphere";
    public const string CameraName = "Camera:Scene", SunName = "Sun", SpaceViewName = "SpaceView", SkyName = "Sky";
    public const string EarthConnect = "EarthConnect", EarthZoom = "EarthZoom", MainClear = "Main_Clear";

    /// <summary>The layer of the sky, seen by the star-field camera alone.</summary>
    public const int SkyLayer = 12;

    /// <summary>The globe's scale when connected and when close up (standing by it is <see cref="GlobeControl.StandByScale"/>).</summary>
    public const float ConnectedScale = 0.86f, ZoomScale = 1.25f;
    public const float ConnectSeconds = 1.2f, ZoomSeconds = 1.6f, ClearSeconds = 0.6f;

    /// <summary>The scene camera's distance from the globe's centre and its field of view (degrees, vertical).</summary>
    public const float ViewDistance = 5.1f, ViewField = 30;

    public sealed record Objects(GameObject Root, csEarth Earth, Rigidbody Body, Camera View, Camera SpaceView, Light Sun, Animation Clips);

    /// <summary>
    /// Builds the globe scene. The scene camera draws after the star field (depth −1, keeping the sky's colour) and
    /// sees layer 0 only; an interface camera drawn over it must keep its colour too and leave layer 0 out.
    /// </summary>
    public static Objects Build()
    {
        GlobeResources.Register();
        RenderSettings.ambientLight = new Color(0.045f, 0.05f, 0.075f);
        var root = new GameObject(RootName);

        var earthGo = new GameObject(EarthName);
        earthGo.transform.SetParent(root.transform, false);
        earthGo.transform.localScale = new Vector3(GlobeControl.StandByScale);
        earthGo.AddComponent<MeshFilter>().sharedMesh = GlobeMeshes.Sphere(GlobeResources.GlobeRadius);
        earthGo.AddComponent<MeshRenderer>().sharedMaterial = GlobeResources.SurfaceMaterial();
        var body = earthGo.AddComponent<Rigidbody>();
        body.constraints = GlobeControl.Released;

        var clouds = new GameObject(CloudsName);
        clouds.transform.SetParent(earthGo.transform, false);
        clouds.AddComponent<MeshFilter>().sharedMesh = GlobeMeshes.Sphere(GlobeResources.CloudRadius, 96, 48, "Clouds");
        clouds.AddComponent<MeshRenderer>().sharedMaterial = GlobeResources.CloudMaterial();
        clouds.AddComponent<CloudDrift>();

        var sunGo = new GameObject(SunName);
        sunGo.transform.SetParent(root.transform, false);
        var sun = sunGo.AddComponent<Light>();
        sun.type = LightType.Directional;
        sun.color = new Color(1f, 0.97f, 0.92f);
        sun.intensity = 1.45f;
        sunGo.transform.rotation = csEarth.SunTarget(true, csEarth.Calendar.GetLocalNow().DayOfYear);

        var camGo = new GameObject(CameraName);
        camGo.transform.SetParent(root.transform, false);
        camGo.transform.position = earthGo.transform.position + FacingDirection() * ViewDistance;
        camGo.transform.LookAt(earthGo.transform.position);
        var view = camGo.AddComponent<Camera>();
        view.fieldOfView = ViewField;
        view.nearClipPlane = 0.5f;
        view.farClipPlane = 20;
        view.depth = -1;
        view.clearFlags = CameraClearFlags.Depth;
        view.cullingMask = 1 << 0;

        var air = new GameObject(AtmosphereName);
        air.transform.SetParent(root.transform, false);
        air.AddComponent<MeshFilter>().sharedMesh = AtmosphereRim.BuildMesh();
        air.AddComponent<MeshRenderer>().sharedMaterial = new Material(Shader.ParticlesAdditive) { name = "Air" };
        var rim = air.AddComponent<AtmosphereRim>();
        rim.Earth = earthGo.transform;
        rim.View = view;
        rim.Sun = sunGo.transform;

        var space = Space(root.transform);

        var earth = earthGo.AddComponent<csEarth>();
        earth.SpaceView = space;
        earth.Sun = sunGo.transform;

        var clips = root.AddComponent<Animation>();
        clips.AddClip(ScaleClip(EarthConnect, GlobeControl.StandByScale, ConnectedScale, ConnectSeconds), EarthConnect);
        clips.AddClip(ScaleClip(EarthZoom, ConnectedScale, ZoomScale, ZoomSeconds), EarthZoom);
        return new Objects(root, earth, body, view, space, sun, clips);
    }

    /// <summary>
    /// The star-field camera <see cref="SpaceViewName"/> behind everything (depth −2, over the black of space) and the
    /// sky it alone sees, under <paramref name="parent"/>.
    /// </summary>
    public static Camera Space(Transform parent)
    {
        var spaceGo = new GameObject(SpaceViewName);
        spaceGo.transform.SetParent(parent, false);
        var space = spaceGo.AddComponent<Camera>();
        space.fieldOfView = 60;
        space.nearClipPlane = 1;
        space.farClipPlane = GlobeResources.SkyRadius * 2;
        space.depth = -2;
        space.clearFlags = CameraClearFlags.SolidColor;
        space.backgroundColor = new Color(0.004f, 0.006f, 0.014f);
        space.cullingMask = 1 << SkyLayer;
        var sky = new GameObject(SkyName) { layer = SkyLayer };
        sky.transform.SetParent(parent, false);
        sky.AddComponent<MeshFilter>().sharedMesh = Resources.Load<Mesh>(GlobeResources.StarsPath);
        sky.AddComponent<MeshRenderer>().sharedMaterial = GlobeResources.StarMaterial();
        return space;
    }

    /// <summary>
    /// The direction, from the globe's centre, in which a city arrives when the globe has turned to it (the cities'
    /// average): the scene camera looks from there, so the city turned to faces the viewer.
    /// </summary>
    public static Vector3 FacingDirection()
    {
        var sum = Vector3.Zero;
        for (int n = 0; n < csCity.Count; n++) sum += ArrivalDirection(n);
        return Vector3.Normalize(sum);
    }

    /// <summary>Where city <paramref name="n"/> lies, seen from the globe's centre, once the globe has turned to it.</summary>
    public static Vector3 ArrivalDirection(int n)
    {
        var ab = csCity.getCityAngle(n);
        var turned = Quaternion.AngleAxis(ab.Y, -Vector3.UnitX) * Quaternion.AngleAxis(ab.X, Vector3.UnitY);
        var place = GlobePlacement.Direction(csCity.Latitude[n], csCity.Longitude[n]);
        return Vector3.Transform(place, turned);
    }

    static AnimationClip ScaleClip(string name, float from, float to, float seconds)
    {
        var clip = new AnimationClip(name);
        foreach (var axis in new[] { "x", "y", "z" })
            clip.SetCurve(EarthName, "localScale." + axis, AnimationCurve.EaseInOut(0, from, seconds, to));
        return clip;
    }

    /// <summary>
    /// The interface's clip "Main_Clear": the camera at <paramref name="cameraPath"/> (under the object that plays it)
    /// slides <paramref name="distance"/> along its x axis, taking the interface off the screen and leaving the globe.
    /// </summary>
    public static AnimationClip MainClearClip(string cameraPath, float distance)
    {
        var clip = new AnimationClip(MainClear);
        clip.SetCurve(cameraPath, "localPosition.x", AnimationCurve.EaseInOut(0, 0, ClearSeconds, distance));
        return clip;
    }
}
