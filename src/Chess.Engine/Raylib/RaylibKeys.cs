using Raylib_cs;

namespace Chess.Engine.Raylib;

/// <summary>
/// Raylib's keys and game-pad buttons under the engine's key names, so that the names can be matched
/// to the engine's key codes by name once, whatever their numbers.
/// </summary>
public static class RaylibKeys
{
    public static readonly IReadOnlyList<(KeyboardKey Key, string Name)> Keyboard = Build();

    static List<(KeyboardKey, string)> Build()
    {
        var list = new List<(KeyboardKey, string)>
        {
            (KeyboardKey.Backspace, "Backspace"), (KeyboardKey.Tab, "Tab"), (KeyboardKey.Enter, "Return"),
            (KeyboardKey.Escape, "Escape"), (KeyboardKey.Space, "Space"), (KeyboardKey.Delete, "Delete"),
            (KeyboardKey.Up, "UpArrow"), (KeyboardKey.Down, "DownArrow"), (KeyboardKey.Left, "LeftArrow"), (KeyboardKey.Right, "RightArrow"),
            (KeyboardKey.Insert, "Insert"), (KeyboardKey.Home, "Home"), (KeyboardKey.End, "End"),
            (KeyboardKey.PageUp, "PageUp"), (KeyboardKey.PageDown, "PageDown"),
            (KeyboardKey.LeftShift, "LeftShift"), (KeyboardKey.RightShift, "RightShift"),
            (KeyboardKey.LeftControl, "LeftControl"), (KeyboardKey.RightControl, "RightControl"),
            (KeyboardKey.LeftAlt, "LeftAlt"), (KeyboardKey.RightAlt, "RightAlt"),
            (KeyboardKey.Comma, "Comma"), (KeyboardKey.Period, "Period"), (KeyboardKey.Slash, "Slash"),
            (KeyboardKey.Semicolon, "Semicolon"), (KeyboardKey.Apostrophe, "Quote"), (KeyboardKey.LeftBracket, "LeftBracket"),
            (KeyboardKey.RightBracket, "RightBracket"), (KeyboardKey.Backslash, "Backslash"), (KeyboardKey.Minus, "Minus"),
            (KeyboardKey.Equal, "Equals"), (KeyboardKey.Grave, "BackQuote"), (KeyboardKey.KeyboardMenu, "Menu"),
            (KeyboardKey.Pause, "Pause"), (KeyboardKey.PrintScreen, "Print"), (KeyboardKey.CapsLock, "CapsLock"),
            (KeyboardKey.ScrollLock, "ScrollLock"), (KeyboardKey.NumLock, "Numlock"),
            (KeyboardKey.KpEnter, "KeypadEnter"), (KeyboardKey.KpAdd, "KeypadPlus"), (KeyboardKey.KpSubtract, "KeypadMinus"),
            (KeyboardKey.KpMultiply, "KeypadMultiply"), (KeyboardKey.KpDivide, "KeypadDivide"), (KeyboardKey.KpDecimal, "KeypadPeriod"),
            (KeyboardKey.KpEqual, "KeypadEquals"),
        };
        for (int i = 0; i < 26; i++) list.Add((KeyboardKey.A + i, ((char)('A' + i)).ToString()));
        for (int i = 0; i < 10; i++) list.Add((KeyboardKey.Zero + i, "Alpha" + i));
        for (int i = 0; i < 10; i++) list.Add((KeyboardKey.Kp0 + i, "Keypad" + i));
        for (int i = 0; i < 12; i++) list.Add((KeyboardKey.F1 + i, "F" + (i + 1)));
        return list;
    }

    /// <summary>Game-pad buttons in the engine's numbering ("joystick button N", the usual pad layout).</summary>
    public static readonly IReadOnlyList<(GamepadButton Button, int Number)> PadButtons =
    [
        (GamepadButton.RightFaceDown, 0), (GamepadButton.RightFaceRight, 1), (GamepadButton.RightFaceLeft, 2),
        (GamepadButton.RightFaceUp, 3), (GamepadButton.LeftTrigger1, 4), (GamepadButton.RightTrigger1, 5),
        (GamepadButton.MiddleLeft, 6), (GamepadButton.MiddleRight, 7), (GamepadButton.LeftThumb, 8),
        (GamepadButton.RightThumb, 9), (GamepadButton.Middle, 10),
    ];
}
