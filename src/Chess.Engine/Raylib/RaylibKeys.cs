/*
 * Holds three fixed tables that pair Raylib's input identifiers with the engine's: keyboard keys
 * with name strings, game-pad buttons and axes with the engine's own enum members. The keyboard
 * table is computed by a builder method, while the two pad tables are written out as literals. All
 * three are filled during static initialization and exposed as read-only lists, so a reader only
 * walks the pairs. Pad entries are checked by the compiler on both sides, but a keyboard name is
 * plain text, and a misspelt one still compiles.
 */
using Raylib_cs;
using RlAxis = Raylib_cs.GamepadAxis;
using RlButton = Raylib_cs.GamepadButton;

namespace Chess.Engine.Raylib;

/// <summary>
/// Raylib's keys and game-pad buttons under the engine's key names, so that the names can be matched
/// to the engine's key codes by name once, whatever their numbers.
/// </summary>
public static class RaylibKeys
{
    /// <summary>
    /// Build reads no other static field, so this initializer does not depend on its place in the
    /// class. Static fields initialize in textual order, and one declared further down would still
    /// be null here.
    /// </summary>
    public static readonly IReadOnlyList<(KeyboardKey Key, string Name)> Keyboard = Build();

    /// <summary>
    /// Keys whose names follow no pattern are listed by hand, then four loops append the regular
    /// runs: 45 + 26 + 10 + 10 + 12 = 103 pairs, with no key or name repeated.
    /// </summary>
    static List<(KeyboardKey, string)> Build()
    {
        // Several names differ from Raylib's, such as Return for Enter, Quote for Apostrophe,
        // BackQuote for Grave and Numlock with a small l, so they cannot be derived from the enum.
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
        // Relies on Raylib numbering A to Z consecutively. The cast back to char matters: 'A' + 2
        // is the int 67, which would give "67" instead of "C".
        for (int i = 0; i < 26; i++) list.Add((KeyboardKey.A + i, ((char)('A' + i)).ToString()));
        // Digits start at zero on both sides, so i = 0 pairs Zero with "Alpha0".
        for (int i = 0; i < 10; i++) list.Add((KeyboardKey.Zero + i, "Alpha" + i));
        for (int i = 0; i < 10; i++) list.Add((KeyboardKey.Kp0 + i, "Keypad" + i));
        // Function keys count from 1, so i = 11 gives F12. Without the inner parentheses, i = 0
        // would give "F01".
        for (int i = 0; i < 12; i++) list.Add((KeyboardKey.F1 + i, "F" + (i + 1)));
        return list;
    }

    /// <summary>Raylib's game-pad buttons as the engine's standard layout names them.</summary>
    public static readonly IReadOnlyList<(RlButton Button, GamepadButton Pad)> PadButtons =
    [
        (RlButton.RightFaceDown, GamepadButton.A), (RlButton.RightFaceRight, GamepadButton.B),
        (RlButton.RightFaceLeft, GamepadButton.X), (RlButton.RightFaceUp, GamepadButton.Y),
        (RlButton.LeftTrigger1, GamepadButton.LeftShoulder), (RlButton.RightTrigger1, GamepadButton.RightShoulder),
        (RlButton.MiddleLeft, GamepadButton.Back), (RlButton.MiddleRight, GamepadButton.Start),
        (RlButton.LeftThumb, GamepadButton.LeftStick), (RlButton.RightThumb, GamepadButton.RightStick),
        (RlButton.Middle, GamepadButton.Guide),
        (RlButton.LeftFaceUp, GamepadButton.DPadUp), (RlButton.LeftFaceDown, GamepadButton.DPadDown),
        (RlButton.LeftFaceLeft, GamepadButton.DPadLeft), (RlButton.LeftFaceRight, GamepadButton.DPadRight),
        (RlButton.LeftTrigger2, GamepadButton.LeftTrigger), (RlButton.RightTrigger2, GamepadButton.RightTrigger),
    ];

    /// <summary>Raylib's game-pad axes as the engine's standard layout names them (the same ranges).</summary>
    public static readonly IReadOnlyList<(RlAxis Axis, GamepadAxis Pad)> PadAxes =
    [
        (RlAxis.LeftX, GamepadAxis.LeftX), (RlAxis.LeftY, GamepadAxis.LeftY),
        (RlAxis.RightX, GamepadAxis.RightX), (RlAxis.RightY, GamepadAxis.RightY),
        (RlAxis.LeftTrigger, GamepadAxis.LeftTrigger), (RlAxis.RightTrigger, GamepadAxis.RightTrigger),
    ];
}
