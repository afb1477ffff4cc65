using Chess.Engine;
using Chess.Game.Assets;
using Chess.Game.Shell;
using Chess.Game.UI;

namespace Chess.Game.Screens;

/// <summary>The options scene: the shell's stage, the options screen and the menus' music (which plays while music is on).</summary>
public static class OptionScene
{
    public const string MusicPath = "Sound/Music";
    /// <summary>Half the design screen's width in world units: at its shape (5:3) the stage is as it is, narrower windows see more above and below.</summary>
    public const float HalfWidth = 400 * ShellStage.WorldPerDesign;

    public static void Build()
    {
        ShellScenes.EnsureShell();
        // opened first (--scene options): the stored user data the intro would have read
        if (Time.frameCount <= 1) csGame.LoadUserData();
        // the shell's stage, kept as wide as the whole design screen on a narrower window (a full screen of 5:4)
        ShellStage.Stage().gameObject.AddComponent<KeepWidth>().halfWidth = HalfWidth;
        if (!Resources.Exists(MusicPath)) Resources.Register(MusicPath, () => Sounds.Music().ToClip("Music"));
        var root = new GameObject("_Options") { layer = UiCameras.LayerStaticUI };
        var music = root.AddComponent<AudioSource>();
        music.clip = Resources.Load<AudioClip>(MusicPath);
        music.loop = true;
        root.AddComponent<csOptionScreen>();
    }
}

/// <summary>Keeps an orthographic camera's view at least <see cref="halfWidth"/> to each side: a narrower window sees more above and below.</summary>
public sealed class KeepWidth : ScriptBehaviour
{
    public float halfWidth;
    float halfHeight;

    protected override void Awake() => Fit();
    protected override void Update() => Fit();

    void Fit()
    {
        var cam = GetComponent<Camera>();
        if (cam == null || Screen.height <= 0) return;
        if (halfHeight == 0) halfHeight = cam.orthographicSize;
        float size = MathF.Max(halfHeight, halfWidth * Screen.height / Screen.width);
        if (MathF.Abs(cam.orthographicSize - size) > 1e-4f) cam.orthographicSize = size;
    }
}
