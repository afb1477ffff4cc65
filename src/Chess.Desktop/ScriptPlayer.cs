using System.Numerics;
using Chess.Engine;
using Chess.Game.Assets;

namespace Chess.Desktop;

/// <summary>
/// Plays an input script into the running game: at the start of every frame it takes that frame's events from the
/// timeline and hands them to the engine's input injection, so they travel the same path as a player's input.
/// A script that cannot go on (a square with no board on the screen) ends the game with exit code 1.
/// </summary>
public sealed class ScriptPlayer
{
    readonly ScriptTimeline _timeline;
    double _start = -1;

    public ScriptPlayer(IReadOnlyList<ScriptAction> actions) => _timeline = new ScriptTimeline(actions, SquareToDesign);

    /// <summary>Why the script stopped the game, or null.</summary>
    public string? Failure { get; private set; }

    public void Attach() => Engine.GameLoop.FrameStarting += OnFrame;
    public void Detach() => Engine.GameLoop.FrameStarting -= OnFrame;

    void OnFrame()
    {
        if (_start < 0) _start = Time.time;
        IReadOnlyList<ScriptEvent> events;
        try { events = _timeline.Step(Time.time - _start); }
        catch (InputScriptException e)
        {
            Failure = e.Message;
            Debug.LogError(e.Message);
            Application.Quit(GameCommand.RunError);
            Detach();
            return;
        }
        foreach (var e in events)
        {
            switch (e)
            {
                case PointerMove m: InputInjector.PointerMove(m.Point.X, m.Point.Y); break;
                case PointerDown d: InputInjector.PointerDown(d.Point.X, d.Point.Y); break;
                case PointerUp u: InputInjector.PointerUp(u.Point.X, u.Point.Y); break;
                case KeyDown k: InputInjector.KeyDown(Key(k.Key)); break;
                case KeyUp k: InputInjector.KeyUp(Key(k.Key)); break;
                case PadDown p: PlugPad(); InputInjector.PadButtonDown(p.Button); break;
                case PadUp p: InputInjector.PadButtonUp(p.Button); break;
                case AxisSet a: PlugPad(); InputInjector.SetPadAxis(a.Axis, a.Value); break;
                case TextTyped t: InputInjector.Type(t.Text); break;
                case TakeScreenshot s:
                    Debug.Log($"Input script line {s.Line}: screenshot {s.File}");
                    ScreenCapture.CaptureScreenshot(s.File);
                    break;
                case QuitGame:
                    Debug.Log("Input script: quit");
                    Application.Quit();
                    break;
            }
        }
        if (_timeline.Finished) Detach();
    }

    /// <summary>The name a script's pad is known by: a pad of no family of its own, with the standard layout's letters.</summary>
    public const string PadName = "Input script pad";

    /// <summary>A script that uses the pad plugs one in, as a player would, unless the window has one.</summary>
    static void PlugPad()
    {
        if (!Engine.Input.GetJoystickNames().Any(n => n.Length > 0)) InputInjector.SetPadNames([PadName]);
    }

    public static bool IsKey(string name) => KeyNames.TryParse(name, out _);

    static KeyCode Key(string name) => KeyNames.TryParse(name, out var k) ? k : KeyCode.None;

    static Vector2? SquareToDesign(SquareAction s) =>
        BoardSceneLook.SquareOnScreen(s.File, s.Rank) is { } p ? ScriptTimeline.ToDesign(p, Screen.width, Screen.height) : null;
}
