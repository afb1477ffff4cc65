using System.Numerics;
using Chess.Core.Text;
using Chess.Engine;
using Chess.Game.Assets;
using Chess.Game.Shell;

namespace Chess.Game.Match;

/// <summary>
/// One side's clock on the table beside the board, showing a clock of the match controller: a body, the time
/// and the periods left as 3D text, and an indicator light. The light and a white body show the side to move;
/// the light flashes while the clock runs in its periods; a period restored by a move in time flashes a ring.
/// </summary>
public sealed class csClock : ScriptBehaviour
{
    /// <summary>Seconds the ring of a restored period is seen.</summary>
    public const float RestoredEffectTime = 0.5f;

    /// <summary>The clock shown; a stopped one of its own until the scene hands it the controller's.</summary>
    public ClockCore core { get; private set; } = new();
    public int RID { get => core.RID; set => core.RID = value; }
    public TextMesh? tTime, tExtend;
    public MeshRenderer? decoLight, ClockBody;
    public Material? LightOn, LightOff, Expired;
    public AudioClip? tickSound, WarnSound;
    /// <summary>The template of the ring shown when a period is restored.</summary>
    public GameObject? pfChoilgi;

    /// <summary>The clock's player plays on this device: its ticks and warnings are heard.</summary>
    public bool IsLocalPlayer => csBoard.GetPlayerType(RID) == PLAYER_TYPE.LOCAL;

    private AudioSource? audio;
    private bool enabledLook;

    protected override void Awake() => audio = gameObject.AddComponent<AudioSource>();

    /// <summary>Shows the given clock from now on: the controller's, which runs it.</summary>
    public void Show(ClockCore clock)
    {
        core = clock;
        enabledLook = !clock.bPaused;
        clock.Tick += PlayTick;
        clock.Warn += PlayWarn;
        clock.Restored += ShowRestored;
        clock.Enabled += OnEnabled;
        clock.Refresh += Refresh;
        Refresh();
    }

    private void PlayTick() => Play(tickSound);
    private void PlayWarn() => Play(WarnSound);
    private void OnEnabled(bool on) => enabledLook = on;

    /// <summary>The player moved in time: a ring flashes round the clock.</summary>
    private void ShowRestored()
    {
        if (pfChoilgi is null) return;
        var ring = Instantiate(pfChoilgi, transform);
        ring.SetActive(true);
        ring.transform.localPosition = new Vector3(0, 0.75f, 0);
    }

    protected override void Update()
    {
        core.bAudible = csOption.bEffect && IsLocalPlayer;
        var tint = core.Tint switch
        {
            ClockTint.Black => new Color(0.08f, 0.08f, 0.08f),
            ClockTint.Red => new Color(1, 0, 0),
            _ => new Color(1, 0.25f, 0),
        };
        // on the dark face the plain time reads light
        if (tTime is not null) tTime.color = core.Tint == ClockTint.Black ? new Color(0.96f, 0.94f, 0.88f) : tint;
        if (tExtend is not null) tExtend.color = tint;
        if (decoLight is not null) decoLight.sharedMaterial = core.IsExpired ? Expired : LightShown ? LightOn : LightOff;
        if (ClockBody is not null) ClockBody.material.color = enabledLook || core.bToMove ? Color.white : new Color(0.42f, 0.42f, 0.42f);
    }

    /// <summary>The light is on: flashing while the clock runs in its periods, steady while it runs in the main time or its side is to move.</summary>
    public bool LightShown => core.InPeriods && !core.bPaused ? core.LightLit : !core.bPaused || core.bToMove;

    private void Refresh()
    {
        if (tTime is not null) tTime.text = core.TimeText;
        if (tExtend is not null) tExtend.text = core.PeriodText;
    }

    private void Play(AudioClip? clip)
    {
        if (clip is not null) audio?.PlayOneShot(clip);
    }

    /// <summary>A clock object: body, light and texts, facing the camera's side of the table.</summary>
    public static csClock Create(Transform parent, Vector3 localPosition, BoardSceneAssets assets)
    {
        var go = new GameObject("clock");
        go.transform.SetParent(parent, false);
        go.transform.localPosition = localPosition;
        var body = new GameObject("ClockBody");
        body.transform.SetParent(go.transform, false);
        body.transform.localPosition = new Vector3(0, 0.35f, 0);
        body.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.Cube(2.2f, 0.7f, 0.9f);
        var bodyRenderer = body.AddComponent<MeshRenderer>();
        bodyRenderer.sharedMaterial = new Material(Shader.Standard) { color = Color.white };
        var light = new GameObject("decoLight");
        light.transform.SetParent(go.transform, false);
        light.transform.localPosition = new Vector3(0.95f, 0.75f, 0);
        light.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.Sphere(0.17f, 16, 8);
        var lightRenderer = light.AddComponent<MeshRenderer>();

        var c = go.AddComponent<csClock>();
        c.ClockBody = bodyRenderer;
        c.decoLight = lightRenderer;
        c.LightOn = new Material(Shader.Unlit) { color = new Color(0.3f, 1f, 0.3f) };
        c.LightOff = new Material(Shader.Standard) { color = new Color(0.2f, 0.25f, 0.2f) };
        c.Expired = new Material(Shader.Unlit) { color = new Color(1f, 0.1f, 0.1f) };
        c.tickSound = assets.sndTick;
        c.WarnSound = assets.sndWarn;
        c.pfChoilgi = RestoredRing(go.transform);
        // The texts lie on the top face, read from the clock's own side of the table: the time light on a dark face,
        // the periods left beside it over the word that names them.
        var face = new GameObject("Face");
        face.transform.SetParent(go.transform, false);
        face.transform.localPosition = new Vector3(-0.27f, 0.706f, 0);
        face.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.Plane(1.35f, 0.66f);
        face.AddComponent<MeshRenderer>().sharedMaterial = new Material(Shader.Unlit) { name = "clock face", color = new Color(0.09f, 0.10f, 0.12f) };
        c.tTime = Text(go.transform, "tTime", new Vector3(-0.27f, 0.72f, 0), 0.72f);
        c.tExtend = Text(go.transform, "tExtend", new Vector3(0.6f, 0.72f, 0.08f), 0.5f);
        var legend = Text(go.transform, "tLegend", new Vector3(0.58f, 0.72f, -0.26f), 0.23f);
        legend.text = PeriodsWord();
        legend.color = new Color(0.3f, 0.3f, 0.3f);
        lightRenderer.sharedMaterial = c.LightOff;
        return c;
    }

    /// <summary>A ring round the clock's top that widens and fades in half a second; kept hidden as the template.</summary>
    private static GameObject RestoredRing(Transform parent)
    {
        var go = new GameObject("pfChoilgi");
        go.transform.SetParent(parent, false);
        go.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.Ring(1.15f, 1.4f, 48);
        go.AddComponent<MeshRenderer>().sharedMaterial = new Material(Shader.Unlit) { color = new Color(0.35f, 1f, 0.45f, 0.9f), renderQueue = 3000 };
        go.AddComponent<FadeAndGrow>().tLife = RestoredEffectTime;
        go.SetActive(false);
        return go;
    }

    /// <summary>Turns the clock half round about its own upright axis, to be read from the far side of the table, or back.</summary>
    public void Turn(bool turned) => transform.localRotation = turned ? Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI) : Quaternion.Identity;

    /// <summary>The word under the periods left ("periods"), from the desktop's list text.</summary>
    static string PeriodsWord()
    {
        var items = csText.get(csText.Type.OPT_DESKTOP).Split('/');
        return items.Length > PeriodsItem ? items[PeriodsItem] : "";
    }

    /// <summary>The item of the desktop's list text that names the periods.</summary>
    public const int PeriodsItem = 13;

    private static TextMesh Text(Transform parent, string name, Vector3 pos, float size)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = pos;
        go.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        var t = go.AddComponent<TextMesh>();
        t.characterSize = size;
        t.fontSize = 48;
        t.anchor = TextAnchor.MiddleCenter;
        return t;
    }
}
