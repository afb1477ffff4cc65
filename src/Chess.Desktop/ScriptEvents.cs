using System.Numerics;

namespace Chess.Desktop;

/// <summary>
/// One input event an input script makes happen in a frame; points are on the 800 × 480 design screen. A press or a
/// release happens where it says: the pointer moves there first.
/// </summary>
public abstract record ScriptEvent;

public sealed record PointerMove(Vector2 Point) : ScriptEvent;
public sealed record PointerDown(Vector2 Point) : ScriptEvent;
public sealed record PointerUp(Vector2 Point) : ScriptEvent;
public sealed record KeyDown(string Key) : ScriptEvent;
public sealed record KeyUp(string Key) : ScriptEvent;
public sealed record PadDown(Chess.Engine.GamepadButton Button) : ScriptEvent;
public sealed record PadUp(Chess.Engine.GamepadButton Button) : ScriptEvent;
public sealed record AxisSet(Chess.Engine.GamepadAxis Axis, float Value) : ScriptEvent;
public sealed record TextTyped(string Text) : ScriptEvent;
public sealed record TakeScreenshot(string File, int Line) : ScriptEvent;
public sealed record QuitGame : ScriptEvent;
