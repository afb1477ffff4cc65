using Chess.Engine;
using Chess.Game.Assets;
using Chess.Game.Shell;
using Chess.Game.UI;

namespace Chess.Game.Screens;

/// <summary>The options scene: the shell's stage, the options screen and the menus' music (which plays while music is on).</summary>
public static class OptionScene
{
    public const string MusicPath = "Sound/Music";

    public static void Build()
    {
        ShellScenes.EnsureShell();
        // opened first (--scene options): the stored user data the intro would have read
        if (Time.frameCount <= 1) csGame.LoadUserData();
        ShellStage.Stage();
        if (!Resources.Exists(MusicPath)) Resources.Register(MusicPath, () => Sounds.Music().ToClip("Music"));
        var root = new GameObject("_Options") { layer = UiCameras.LayerStaticUI };
        var music = root.AddComponent<AudioSource>();
        music.clip = Resources.Load<AudioClip>(MusicPath);
        music.loop = true;
        root.AddComponent<csOptionScreen>();
    }
}
