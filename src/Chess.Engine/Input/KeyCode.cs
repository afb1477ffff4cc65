/*
 * Gives keys, mouse buttons, game-pad buttons and touches fixed value types, and turns key names
 * written as text into key values. KeyNames.TryParse looks in its alias table first, then handles
 * single digits and letters by arithmetic, and last tries the enum's own member names, so a
 * spelling in the table wins over a member of the same name. Parsing only reads the table and
 * keeps no state between calls.
 */
namespace Chess.Engine;

/// <summary>Keys, mouse buttons and game-pad buttons.</summary>
public enum KeyCode
{
    None = 0,
    Backspace = 8, Tab = 9, Clear = 12, Return = 13, Pause = 19, Escape = 27, Space = 32,
    Exclaim = 33, DoubleQuote = 34, Hash = 35, Dollar = 36, Ampersand = 38, Quote = 39, LeftParen = 40, RightParen = 41,
    Asterisk = 42, Plus = 43, Comma = 44, Minus = 45, Period = 46, Slash = 47,
    /// <summary>
    /// Members without a number count up from the one before, so Alpha7 is 55. KeyNames.TryParse
    /// adds a digit to Alpha0 and needs these ten to stay consecutive.
    /// </summary>
    Alpha0 = 48, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Colon = 58, Semicolon = 59, Less = 60, Equals = 61, Greater = 62, Question = 63, At = 64,
    LeftBracket = 91, Backslash = 92, RightBracket = 93, Caret = 94, Underscore = 95, BackQuote = 96,
    A = 97, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Delete = 127,
    /// <summary>
    /// Keypad0 to Keypad9 fill 256 to 265, right up to KeypadPeriod at 266. A member inserted here
    /// would push the later ones onto values already taken, and C# accepts such duplicates
    /// silently.
    /// </summary>
    Keypad0 = 256, Keypad1, Keypad2, Keypad3, Keypad4, Keypad5, Keypad6, Keypad7, Keypad8, Keypad9,
    KeypadPeriod = 266, KeypadDivide, KeypadMultiply, KeypadMinus, KeypadPlus, KeypadEnter, KeypadEquals,
    UpArrow = 273, DownArrow, RightArrow, LeftArrow, Insert, Home, End, PageUp, PageDown,
    F1 = 282, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12, F13, F14, F15,
    Numlock = 300, CapsLock, ScrollLock, RightShift, LeftShift, RightControl, LeftControl, RightAlt, LeftAlt,
    RightCommand = 309, LeftCommand = 310, LeftWindows = 311, RightWindows = 312, AltGr = 313,
    Help = 315, Print = 316, SysReq = 317, Break = 318, Menu = 319,
    Mouse0 = 323, Mouse1, Mouse2, Mouse3, Mouse4, Mouse5, Mouse6,
    JoystickButton0 = 330, JoystickButton1, JoystickButton2, JoystickButton3, JoystickButton4, JoystickButton5,
    JoystickButton6, JoystickButton7, JoystickButton8, JoystickButton9, JoystickButton10, JoystickButton11,
    JoystickButton12, JoystickButton13, JoystickButton14, JoystickButton15, JoystickButton16, JoystickButton17,
    JoystickButton18, JoystickButton19,
}

public enum TouchPhase { Began = 0, Moved = 1, Stationary = 2, Ended = 3, Canceled = 4 }

/// <summary>One finger on the screen in this frame. Positions are pixels with the origin at the bottom left.</summary>
public struct Touch
{
    public int fingerId;
    public System.Numerics.Vector2 position, deltaPosition, rawPosition;
    public float deltaTime;
    public int tapCount;
    public TouchPhase phase;
}

public static class KeyNames
{
    /// <summary>
    /// Short spellings that differ from the member names, or that must pick one side: "shift",
    /// "ctrl" and "alt" mean the left key. "back" gives Escape, not Backspace.
    /// </summary>
    static readonly Dictionary<string, KeyCode> Aliases = new(StringComparer.OrdinalIgnoreCase)
    {
        ["enter"] = KeyCode.Return, ["return"] = KeyCode.Return, ["esc"] = KeyCode.Escape, ["escape"] = KeyCode.Escape,
        ["back"] = KeyCode.Escape, ["up"] = KeyCode.UpArrow, ["down"] = KeyCode.DownArrow, ["left"] = KeyCode.LeftArrow,
        ["right"] = KeyCode.RightArrow, ["space"] = KeyCode.Space, ["tab"] = KeyCode.Tab, ["backspace"] = KeyCode.Backspace,
        ["del"] = KeyCode.Delete, ["delete"] = KeyCode.Delete, ["menu"] = KeyCode.Menu, ["shift"] = KeyCode.LeftShift,
        ["ctrl"] = KeyCode.LeftControl, ["control"] = KeyCode.LeftControl, ["alt"] = KeyCode.LeftAlt,
        ["pageup"] = KeyCode.PageUp, ["pagedown"] = KeyCode.PageDown, ["home"] = KeyCode.Home, ["end"] = KeyCode.End,
    };

    /// <summary>A key by its name ("Return", "Enter", "Esc", "UpArrow", "Up", "F7", "A", "7", "JoystickButton0" ...), ignoring case.</summary>
    public static bool TryParse(string name, out KeyCode key)
    {
        key = KeyCode.None;
        if (string.IsNullOrWhiteSpace(name)) return false;
        name = name.Trim();
        if (Aliases.TryGetValue(name, out key)) return true;
        // The enum has no member called "7", so the digit is an offset: '7' - '0' is 7, and 48 + 7
        // gives Alpha7.
        if (name.Length == 1 && char.IsAsciiDigit(name[0])) { key = KeyCode.Alpha0 + (name[0] - '0'); return true; }
        if (name.Length == 1 && char.IsAsciiLetter(name[0])) { key = KeyCode.A + (char.ToLowerInvariant(name[0]) - 'a'); return true; }
        // Enum.TryParse also accepts numeric text, so "13" would come out as Return; the int check
        // rejects it. Callers must go by the returned bool, since key can hold a value even when
        // the result is false.
        return Enum.TryParse(name, true, out key) && Enum.IsDefined(key) && !int.TryParse(name, out _);
    }
}
