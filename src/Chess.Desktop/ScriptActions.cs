namespace Chess.Desktop;

/// <summary>One timed action of an input script; <see cref="Time"/> is in seconds of game time from the first frame.</summary>
public abstract record ScriptAction(int Line, double Time);

/// <summary>A primary-button click at a point of the 800 × 480 design screen (origin top-left).</summary>
public sealed record ClickAction(int Line, double Time, float X, float Y) : ScriptAction(Line, Time);

/// <summary>Press at the first design-screen point, move to the second, release there.</summary>
public sealed record DragAction(int Line, double Time, float X1, float Y1, float X2, float Y2) : ScriptAction(Line, Time);

/// <summary>A key press and release; <see cref="Key"/> is the engine's key name.</summary>
public sealed record KeyAction(int Line, double Time, string Key) : ScriptAction(Line, Time);

/// <summary>A press and release of a button of the pad (the standard layout's).</summary>
public sealed record PadAction(int Line, double Time, Chess.Engine.GamepadButton Button) : ScriptAction(Line, Time);

/// <summary>An axis of the pad held at a value (−1 to 1; a trigger reads −1 let go, 1 pulled) until another line moves it.</summary>
public sealed record AxisAction(int Line, double Time, Chess.Engine.GamepadAxis Axis, float Value) : ScriptAction(Line, Time);

/// <summary>Text typed into the text-entry service.</summary>
public sealed record TypeAction(int Line, double Time, string Text) : ScriptAction(Line, Time);

/// <summary>A click on the centre of a board square; file and rank are 0–7 (a–h, 1–8).</summary>
public sealed record SquareAction(int Line, double Time, int File, int Rank) : ScriptAction(Line, Time)
{
    public string Name => $"{(char)('a' + File)}{Rank + 1}";
}

public sealed record ScreenshotAction(int Line, double Time, string File) : ScriptAction(Line, Time);
public sealed record QuitAction(int Line, double Time) : ScriptAction(Line, Time);
