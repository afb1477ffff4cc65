using System.Numerics;
using Chess.Engine;
using Chess.Game.Assets;
using Chess.Game.Shell;

namespace Chess.Game.Match;

/// <summary>
/// One side's clock on the table beside the board: a body, the time and the periods left as 3D text,
/// and an indicator light that shows whether it runs and flashes in the periods.
/// </summary>
public sealed class csClock : ScriptBehaviour
{
    public readonly ClockCore core = new();
    public int RID { get => core.RID; set => core.RID = value; }
    public TextMesh? tTime, tExtend;
    public MeshRenderer? decoLight, ClockBody;
    public Material? LightOn, LightOff, Expired;
    public AudioClip? tickSound, WarnSound;
    /// <summary>Told when the clock expires, with its RID.</summary>
    public Action<int>? OnTimeoutHandler;
    /// <summary>The clock's player plays on this device: its ticks and warnings are heard.</summary>
    public Func<bool> IsLocalPlayer = () => true;

    private AudioSource? audio;
    private bool enabledLook;

    protected override void Awake()
    {
        audio = gameObject.AddComponent<AudioSource>();
        core.Tick += () => Play(tickSound);
        core.Warn += () => Play(WarnSound);
        core.Expired += rid => OnTimeoutHandler?.Invoke(rid);
        core.Enabled += on => enabledLook = on;
        core.Refresh += Refresh;
    }

    protected override void Update()
    {
        core.bAudible = csOption.bEffect && IsLocalPlayer();
        core.Update(Time.deltaTime);
        var tint = core.Tint switch
        {
            ClockTint.Black => new Color(0.08f, 0.08f, 0.08f),
            ClockTint.Red => new Color(1, 0, 0),
            _ => new Color(1, 0.25f, 0),
        };
        if (tTime is not null) tTime.color = tint;
        if (tExtend is not null) tExtend.color = tint;
        if (decoLight is not null)
        {
            bool lit = core.InPeriods ? core.LightLit : !core.bPaused;
            decoLight.sharedMaterial = core.IsExpired ? Expired : lit ? LightOn : LightOff;
        }
        if (ClockBody is not null) ClockBody.material.color = enabledLook ? Color.white : new Color(0.55f, 0.55f, 0.55f);
    }

    protected override void OnApplicationPause(bool paused) => core.OnApplicationPause(paused);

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
    public static csClock Create(Transform parent, Vector3 localPosition, bool turned, BoardSceneAssets assets)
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
        light.transform.localPosition = new Vector3(0.85f, 0.75f, 0);
        light.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.Sphere(0.14f, 16, 8);
        var lightRenderer = light.AddComponent<MeshRenderer>();

        var c = go.AddComponent<csClock>();
        c.ClockBody = bodyRenderer;
        c.decoLight = lightRenderer;
        c.LightOn = new Material(Shader.Unlit) { color = new Color(0.3f, 1f, 0.3f) };
        c.LightOff = new Material(Shader.Standard) { color = new Color(0.2f, 0.25f, 0.2f) };
        c.Expired = new Material(Shader.Unlit) { color = new Color(1f, 0.1f, 0.1f) };
        c.tickSound = assets.sndTick;
        c.WarnSound = assets.sndWarn;
        // The texts lie on the top face, read from the clock's own side of the table.
        c.tTime = Text(go.transform, "tTime", new Vector3(-0.2f, 0.72f, 0), 0.75f);
        c.tExtend = Text(go.transform, "tExtend", new Vector3(0.62f, 0.72f, 0), 0.55f);
        lightRenderer.sharedMaterial = c.LightOff;
        c.Turn(turned);
        return c;
    }

    /// <summary>Turns the clock half round about its own upright axis, to be read from the far side of the table, or back.</summary>
    public void Turn(bool turned) => transform.localRotation = turned ? Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI) : Quaternion.Identity;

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
