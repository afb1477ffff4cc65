namespace Chess.Engine;

/// <summary>
/// The buttons of the standard game-pad layout. The window library knows pads through the SDL game-controller
/// database and reports every pad it knows under this one layout, whatever its make; the face buttons are named
/// by their place as on an Xbox pad: A south, B east, X west, Y north. The triggers also read as buttons, pressed
/// once they are pulled a little.
/// </summary>
public enum GamepadButton
{
    A, B, X, Y, LeftShoulder, RightShoulder, Back, Start, LeftStick, RightStick, Guide,
    DPadUp, DPadDown, DPadLeft, DPadRight, LeftTrigger, RightTrigger,
}

/// <summary>
/// The axes of the standard game-pad layout: the sticks from −1 to 1 (right and down positive), the triggers from
/// −1 (let go) to 1 (pulled all the way). Without a pad the sticks rest at 0 and the triggers at −1.
/// </summary>
public enum GamepadAxis { LeftX, LeftY, RightX, RightY, LeftTrigger, RightTrigger }

/// <summary>The standard layout's buttons as keys of the engine, its resting axes, and its names.</summary>
public static class Gamepad
{
    public const int AxisCount = 6;

    /// <summary>The key code a pad button reads as (<see cref="KeyCode.JoystickButton0"/> onwards, in the layout's order).</summary>
    public static KeyCode Key(GamepadButton button) => KeyCode.JoystickButton0 + (int)button;

    /// <summary>Where an axis rests when nobody touches it.</summary>
    public static float Resting(GamepadAxis axis) => axis is GamepadAxis.LeftTrigger or GamepadAxis.RightTrigger ? -1 : 0;

    internal static void Rest(float[] axes)
    {
        for (int i = 0; i < axes.Length; i++) axes[i] = Resting((GamepadAxis)i);
    }

    // The SDL game-controller database's names first, then the everyday ones.
    static readonly Dictionary<string, GamepadButton> ButtonNames = new(StringComparer.OrdinalIgnoreCase)
    {
        ["a"] = GamepadButton.A, ["b"] = GamepadButton.B, ["x"] = GamepadButton.X, ["y"] = GamepadButton.Y,
        ["leftshoulder"] = GamepadButton.LeftShoulder, ["rightshoulder"] = GamepadButton.RightShoulder,
        ["back"] = GamepadButton.Back, ["start"] = GamepadButton.Start, ["guide"] = GamepadButton.Guide,
        ["leftstick"] = GamepadButton.LeftStick, ["rightstick"] = GamepadButton.RightStick,
        ["dpup"] = GamepadButton.DPadUp, ["dpdown"] = GamepadButton.DPadDown, ["dpleft"] = GamepadButton.DPadLeft, ["dpright"] = GamepadButton.DPadRight,
        ["lefttrigger"] = GamepadButton.LeftTrigger, ["righttrigger"] = GamepadButton.RightTrigger,
        ["lb"] = GamepadButton.LeftShoulder, ["rb"] = GamepadButton.RightShoulder, ["lt"] = GamepadButton.LeftTrigger, ["rt"] = GamepadButton.RightTrigger,
        ["l3"] = GamepadButton.LeftStick, ["r3"] = GamepadButton.RightStick, ["select"] = GamepadButton.Back, ["home"] = GamepadButton.Guide,
        ["up"] = GamepadButton.DPadUp, ["down"] = GamepadButton.DPadDown, ["left"] = GamepadButton.DPadLeft, ["right"] = GamepadButton.DPadRight,
    };

    static readonly Dictionary<string, GamepadAxis> AxisNames = new(StringComparer.OrdinalIgnoreCase)
    {
        ["leftx"] = GamepadAxis.LeftX, ["lefty"] = GamepadAxis.LeftY, ["rightx"] = GamepadAxis.RightX, ["righty"] = GamepadAxis.RightY,
        ["lefttrigger"] = GamepadAxis.LeftTrigger, ["righttrigger"] = GamepadAxis.RightTrigger,
        ["lt"] = GamepadAxis.LeftTrigger, ["rt"] = GamepadAxis.RightTrigger,
    };

    /// <summary>A button by its name in the controller database ("a", "dpup", "leftshoulder" ...), its name here ("DPadUp") or a short one ("lb", "up", "select"), ignoring case.</summary>
    public static bool TryParseButton(string name, out GamepadButton button)
    {
        name = name.Trim();
        if (ButtonNames.TryGetValue(name, out button)) return true;
        return Enum.TryParse(name, true, out button) && Enum.IsDefined(button) && !int.TryParse(name, out _);
    }

    /// <summary>An axis by its name in the controller database ("leftx", "righttrigger" ...) or here ("LeftX"), ignoring case.</summary>
    public static bool TryParseAxis(string name, out GamepadAxis axis)
    {
        name = name.Trim();
        if (AxisNames.TryGetValue(name, out axis)) return true;
        return Enum.TryParse(name, true, out axis) && Enum.IsDefined(axis) && !int.TryParse(name, out _);
    }
}
