using System.Numerics;
using Chess.Core.Text;
using Chess.Engine;
using Chess.Game.Assets;
using Chess.Game.UI;

namespace Chess.Game.Globe;

/// <summary>
/// The victory ceremony: "{0:D}th Victory" with the player's count of tournament victories, the player's name, and
/// fireworks whose sounds follow the particles: a rocket's whistle when the rockets gain a particle, a bang when the
/// bursts do, a crackle when the sparkles gain more than ten at once (and their crackle is not already under way).
/// Button 999 goes back.
/// </summary>
public sealed class csCeremony : csMobileHelper
{
    public const int ButtonBack = 999;
    /// <summary>The sparkles' crackle starts again only when this many more appear in a frame.</summary>
    public const int CrackerJump = 10;
    /// <summary>A crackle under way for less than this long is not started again.</summary>
    public const float CrackerRestart = 0.1f;

    /// <summary>The rockets, the bursts and the sparkles, each on an object with an audio source.</summary>
    public ParticleSystem? Tail, Bomb, Cracker;
    /// <summary>The holders of the title and of the line under it.</summary>
    public Transform? title, info;
    /// <summary>Live particles of each system in the frame before.</summary>
    public int nTail, nBomb, nCracker;

    /// <summary>The victories the title counts and the line under it.</summary>
    public int nVictory;
    public string strInfo = "";
    /// <summary>What the way back does: the scene history's return (handed in by whoever builds the screen).</summary>
    public Action? OnReturn;

    protected override void Start()
    {
        base.Start();
        setText(title, string.Format(csText.get(csText.Type.VICTORY_CEREMONY), nVictory));
        setText(info, strInfo);
    }

    protected override void Update()
    {
        if (!bEffect) return;
        nTail = Sound(Tail, nTail, (now, before, _) => now > before);
        nBomb = Sound(Bomb, nBomb, (now, before, _) => now > before);
        nCracker = Sound(Cracker, nCracker, (now, before, source) => now > before + CrackerJump && (!source.isPlaying || source.time > CrackerRestart));
    }

    /// <summary>Plays the system's source when the rule says so; answers the count to remember.</summary>
    static int Sound(ParticleSystem? system, int before, Func<int, int, AudioSource, bool> rule)
    {
        if (system == null) return before;
        int now = system.particleCount;
        if (system.GetComponent<AudioSource>() is { } source && rule(now, before, source)) source.Play();
        return now;
    }

    public override void OnClick(csButton button) => OnClick(button.buttonID, button);

    public override bool OnClick(int idButton, object? param)
    {
        if (idButton != ButtonBack) return base.OnClick(idButton, param);
        OnReturn?.Invoke();
        return true;
    }
}

/// <summary>
/// The fireworks of the ceremony: from a row of launch sites along the ground a rocket rises every
/// <see cref="Interval"/> seconds with a trail of sparks, bursts where it stops into a sphere of its colour, and the
/// burst crackles into white sparkles in three flashes. The launches go round a list of sites, heights and colours,
/// so the show is the same every time.
/// </summary>
public sealed class FireworksShow : ScriptBehaviour
{
    public const float Interval = 1.35f, FirstLaunch = 0.2f, Speed = 10, Gravity = 0.45f;
    public const float GroundY = -6.6f;
    public const int RocketParticles = 1, BurstParticles = 170, SparklesPerFlash = 28;
    static readonly float[] FlashDelays = [0.5f, 0.66f, 0.82f];

    public ParticleSystem? Tail, Trail, Bomb, Cracker;
    readonly List<Shell> shells = [];
    float clock, nextLaunch = FirstLaunch;
    int launched;

    /// <summary>Where the rockets go up (x), how long they rise (s) and their colours, in turn.</summary>
    static readonly float[] Sites = [0.6f, -4.8f, 4.4f, -1.9f, 6.3f, -6.6f, 2.2f];
    static readonly float[] Flights = [1.1f, 1.0f, 1.25f, 0.95f, 1.15f, 1.05f];

    sealed class Shell
    {
        public Vector3 site;
        public float flight, age;
        public Color color;
        public bool burst;
        public int flashes;
    }

    static readonly Color[] Colours =
    [
        new(1f, 0.78f, 0.3f), new(1f, 0.36f, 0.3f), new(0.4f, 0.85f, 1f), new(0.55f, 1f, 0.45f), new(0.85f, 0.5f, 1f), new(1f, 0.95f, 0.85f),
    ];

    /// <summary>Where a rocket launched at <paramref name="site"/> is after <paramref name="t"/> seconds.</summary>
    public static Vector3 Path(Vector3 site, float t) => site + new Vector3(0, Speed * t - 0.5f * 9.81f * Gravity * t * t, 0);

    protected override void Update()
    {
        float dt = Time.deltaTime;
        clock += dt;
        if (clock >= nextLaunch)
        {
            nextLaunch += Interval;
            Launch();
        }
        foreach (var s in shells) Advance(s, dt);
        shells.RemoveAll(s => s.flashes == FlashDelays.Length);
    }

    void Launch()
    {
        var s = new Shell
        {
            site = new Vector3(Sites[launched % Sites.Length], GroundY, 0),
            flight = Flights[launched % Flights.Length],
            color = Colours[launched % Colours.Length],
        };
        launched++;
        shells.Add(s);
        if (Tail == null) return;
        Tail.transform.position = s.site;
        Tail.startLifetime = s.flight;
        Tail.startColor = new Color(1, 0.93f, 0.8f);
        Tail.Emit(RocketParticles);
    }

    void Advance(Shell s, float dt)
    {
        s.age += dt;
        if (!s.burst)
        {
            if (Trail != null && s.age < s.flight)
            {
                Trail.transform.position = Path(s.site, s.age);
                Trail.Emit(2);
            }
            if (s.age < s.flight) return;
            s.burst = true;
            if (Bomb == null) return;
            Bomb.transform.position = Path(s.site, s.flight);
            Bomb.startColor = s.color;
            Bomb.Emit(BurstParticles);
            return;
        }
        while (s.flashes < FlashDelays.Length && s.age >= s.flight + FlashDelays[s.flashes])
        {
            s.flashes++;
            if (Cracker == null) continue;
            Cracker.transform.position = Path(s.site, s.flight);
            Cracker.Emit(SparklesPerFlash);
        }
    }
}

/// <summary>The ceremony screen, built in code: the globe's starry sky over a city's skyline, the fireworks, the title and the way back.</summary>
public static class CeremonyScene
{
    public const string TailName = "Tail", TrailName = "Trail", BombName = "Bomb", CrackerName = "Cracker";
    static readonly Vector3 BackAt = new(8.6f, -5.9f, -1);

    /// <summary>The screen for <paramref name="victories"/> victories, the line <paramref name="info"/> under the title, and the way back.</summary>
    public static csCeremony Build(int victories, string info, Action onReturn)
    {
        UiTemplates.Register();
        GlobeResources.Register();
        var cam = GalleryScene.Stage();
        cam.cullingMask &= ~(1 << GlobeScene.SkyLayer);
        cam.clearFlags = CameraClearFlags.Depth;
        GlobeScene.Space(new GameObject("Night").transform);
        Skyline();

        var go = new GameObject("_Ceremony") { layer = UiCameras.LayerStaticUI };
        var c = go.AddComponent<csCeremony>();
        c.nVictory = victories;
        c.strInfo = info;
        c.OnReturn = onReturn;
        var title = UiArt.Text(go.transform, "Title", UiTheme.TitleSize * 1.7f, TextAnchor.MiddleCenter, UiArt.Theme(UiTheme.Accent));
        title.transform.localPosition = new Vector3(0, 4.9f, -1);
        c.title = title.transform;
        var line = UiArt.Text(go.transform, "Info", UiTheme.BodySize, TextAnchor.MiddleCenter, UiArt.Theme(UiTheme.Text));
        line.transform.localPosition = new Vector3(0, 3.7f, -1);
        c.info = line.transform;

        var show = new GameObject("Fireworks").AddComponent<FireworksShow>();
        c.Tail = show.Tail = Fireworks(TailName, size: 0.16f, speed: FireworksShow.Speed, lifetime: 1, gravity: FireworksShow.Gravity, endSize: 0.8f, cone: 0.01f,
            Sounds.FireworkLaunch().ToClip("FireworkLaunch"));
        show.Trail = Fireworks(TrailName, size: 0.12f, speed: 0.3f, lifetime: 0.55f, gravity: 0.25f, endSize: 0.3f, cone: 0, null);
        show.Trail.startColor = new Color(1, 0.8f, 0.5f);
        c.Bomb = show.Bomb = Fireworks(BombName, size: 0.42f, speed: 2.7f, lifetime: 1.6f, gravity: 0.15f, endSize: 0.35f, cone: 0,
            Sounds.FireworkBang().ToClip("FireworkBang"), radius: 0.35f);
        c.Cracker = show.Cracker = Fireworks(CrackerName, size: 0.22f, speed: 0.4f, lifetime: 0.3f, gravity: 0, endSize: 0.5f, cone: 0,
            Sounds.FireworkCrackle().ToClip("FireworkCrackle"), radius: 2.2f);
        show.Cracker.startColor = new Color(1, 0.97f, 0.88f);

        var back = csButton.Create(csCeremony.ButtonBack, csText.get(csText.Type.OK), c, BackAt, null);
        back.transform.SetParent(go.transform, true);
        back.transform.localScale = new Vector3(1.6f, 1.6f, 1.6f);
        return c;
    }

    /// <summary>A particle system that only emits when told to, glowing additively, with its sound on an audio source.</summary>
    static ParticleSystem Fireworks(string name, float size, float speed, float lifetime, float gravity, float endSize, float cone, AudioClip? sound, float radius = 0.05f)
    {
        var go = new GameObject(name);
        var p = go.AddComponent<ParticleSystem>();
        p.playOnAwake = false;
        p.loop = false;
        p.emissionRate = 0;
        p.maxParticles = 2000;
        p.startSize = size;
        p.startSpeed = speed;
        p.startLifetime = lifetime;
        p.gravityModifier = gravity;
        p.endSize = endSize;
        p.endColor = new Color(1, 1, 1, 0);
        p.shapeRadius = radius;
        p.coneAngle = cone;
        p.randomSeed = name.Length * 7919;
        p.material = new Material(Shader.ParticlesAdditive) { name = "firework " + name };
        if (sound != null) go.AddComponent<AudioSource>().clip = sound;
        return p;
    }

    /// <summary>A dark row of towers and roofs along the bottom of the screen, a few windows lit.</summary>
    static void Skyline()
    {
        var root = new GameObject("Skyline");
        var random = new Random(7);
        var body = UiArt.Flat(new Color(0.03f, 0.035f, 0.06f), "skyline");
        var window = UiArt.Flat(new Color(0.95f, 0.78f, 0.42f, 0.85f), "window");
        for (float x = -12; x < 12;)
        {
            float w = 0.8f + 1.6f * (float)random.NextDouble(), h = 0.6f + 2.4f * (float)random.NextDouble();
            var tower = UiArt.Quad(root.transform, "Tower", w, h, body, 0);
            tower.transform.localPosition = new Vector3(x + w / 2, -7 + h / 2, 2);
            for (int n = random.Next(0, 4); n > 0; n--)
            {
                var lit = UiArt.Quad(tower.transform, "Window", 0.12f, 0.16f, window, 0);
                lit.transform.localPosition = new Vector3((float)(random.NextDouble() - 0.5) * (w - 0.3f), (float)(random.NextDouble() - 0.5) * (h - 0.3f), -0.01f);
            }
            x += w + 0.05f;
        }
    }
}
