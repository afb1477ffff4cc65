using Chess.Engine;
using Chess.Game.Shell;

namespace Chess.Testing;

/// <summary>
/// The scenes that must run frame after frame without making garbage, each with what sets it up before it loads:
/// the allocation test and the frame bench run every entry. A new screen joins the list here.
/// </summary>
public static class SteadyScenes
{
    /// <summary>
    /// A scene to run: <see cref="Prepare"/> runs before it loads, <see cref="Then"/> after its first frames (a view
    /// changed, a dialog opened), both on the engine's thread with the game's scenes registered.
    /// </summary>
    public sealed record Entry(string Name, int Scene, Action Prepare, Action? Then = null)
    {
        public override string ToString() => Name;
    }

    public static readonly Entry[] All =
    [
        new("offline match, top view", Scenes.Board, ShellScenes.PrepareOfflineMatch),
        new("offline match, side view", Scenes.Board, ShellScenes.PrepareOfflineMatch, () => InputInjector.KeyPress(KeyCode.V)),
        new("plain menu", Scenes.MainMenu, () => { }),
        // Tab shows the keyboard's focus ring and the buttons' key icons, drawn every frame from then on.
        new("plain menu, keyboard focus", Scenes.MainMenu, () => { }, () => InputInjector.KeyPress(KeyCode.Tab)),
        new("offline match, side view, keyboard focus", Scenes.Board, ShellScenes.PrepareOfflineMatch,
            () => { InputInjector.KeyPress(KeyCode.V); InputInjector.KeyPress(KeyCode.Tab); }),
        new("globe", Scenes.Globe, () => { }),
    ];
}
