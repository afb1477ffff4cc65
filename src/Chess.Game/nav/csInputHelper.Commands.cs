using System.Numerics;
using System.Text.RegularExpressions;
using Chess.Engine;
using EInput = Chess.Engine.Input;

namespace Chess.Game.Nav;

public sealed partial class csInputHelper
{
    /// <summary>The commands, each with the label that marks the controls it presses (<see cref="Labels"/>, in this order).</summary>
    public enum GamePad
    {
        BTN_A, BTN_B, BTN_X, BTN_Y, BTN_L1, BTN_R1, BTN_SELECT, BTN_START, BTN_L3, BTN_R3, BTN_L2, BTN_R2,
        BTN_LEFT, BTN_RIGHT, BTN_UP, BTN_DOWN, BTN_BACK, BTN_HOME, BTN_MENU, BTN_PLAY, BTN_FF, BTN_RW,
    }

    /// <summary>The axes the helper reads: the direction pad, both sticks (up positive) and the triggers (0 let go to 1).</summary>
    public enum Axis { DPadX, DPadY, LeftAnalogX, LeftAnalogY, RightAnalogX, RightAnalogY, LeftTrigger, RightTrigger }

    /// <summary>
    /// The family of the pad in use, told by its name (<see cref="FamilyOf"/>); it only decides how the button icons are
    /// lettered, since every pad the window library knows reports the same standard layout. <see cref="DPad"/>: no pad,
    /// the keyboard.
    /// </summary>
    public enum ControllerType { XBox = 0, PS = 1, DPad = 2, Nintendo = 3 }

    /// <summary>The label of each command, in the order of <see cref="GamePad"/>.</summary>
    public static readonly IReadOnlyList<string> Labels =
    [
        "(a)", "(b)", "(x)", "(y)", "(L1)", "(R1)", "(select)", "(start)", "(L3)", "(R3)", "(L2)", "(R2)",
        "(left)", "(right)", "(up)", "(down)", "(back)", "(home)", "(menu)", "(play)", "(ff)", "(rw)",
    ];

    /// <summary>
    /// What gives each command: a button of the standard pad layout and keys of the keyboard, in the order of
    /// <see cref="GamePad"/>. The triggers give "(L2)" and "(R2)" through their axes as well.
    /// </summary>
    public static readonly IReadOnlyList<(GamepadButton? Pad, KeyCode[] Keys)> Sources =
    [
        (GamepadButton.A, [KeyCode.Return, KeyCode.KeypadEnter]),
        (GamepadButton.B, []),
        (GamepadButton.X, []),
        (GamepadButton.Y, []),
        (GamepadButton.LeftShoulder, [KeyCode.PageUp]),
        (GamepadButton.RightShoulder, [KeyCode.PageDown]),
        (null, []),
        (GamepadButton.Start, []),
        (GamepadButton.LeftStick, []),
        (GamepadButton.RightStick, []),
        (GamepadButton.LeftTrigger, []),
        (GamepadButton.RightTrigger, []),
        (GamepadButton.DPadLeft, [KeyCode.LeftArrow]),
        (GamepadButton.DPadRight, [KeyCode.RightArrow]),
        (GamepadButton.DPadUp, [KeyCode.UpArrow]),
        (GamepadButton.DPadDown, [KeyCode.DownArrow]),
        (GamepadButton.Back, [KeyCode.Escape]),
        (GamepadButton.Guide, []),
        (null, [KeyCode.Menu]),
        (null, [KeyCode.F7]),
        (null, [KeyCode.F8]),
        (null, [KeyCode.F6]),
    ];

    /// <summary>True in the frame the pad button or a key of the command goes down (keys only while no text entry is open).</summary>
    public static bool GetKeyDown(GamePad btn)
    {
        var (pad, keys) = Sources[(int)btn];
        if (pad is { } p && EInput.GetGamepadButtonDown(p)) return true;
        if (TouchScreenKeyboard.visible) return false;
        foreach (var k in keys) if (EInput.GetKeyDown(k)) return true;
        return false;
    }

    /// <summary>The key that gives the command: the first keyboard key, else the pad button's; <see cref="KeyCode.None"/> when nothing does.</summary>
    public static KeyCode GetKeyCode(GamePad btn)
    {
        var (pad, keys) = Sources[(int)btn];
        return keys.Length > 0 ? keys[0] : pad is { } p ? Gamepad.Key(p) : KeyCode.None;
    }

    /// <summary>An axis as the helper reads it (negated when <paramref name="bInvert"/>).</summary>
    public static float GetAxis(Axis axis, bool bInvert = false)
    {
        static float Button(GamepadButton b) => EInput.GetGamepadButton(b) ? 1 : 0;
        float v = axis switch
        {
            Axis.DPadX => Button(GamepadButton.DPadRight) - Button(GamepadButton.DPadLeft),
            Axis.DPadY => Button(GamepadButton.DPadUp) - Button(GamepadButton.DPadDown),
            Axis.LeftAnalogX => EInput.GetGamepadAxis(GamepadAxis.LeftX),
            Axis.LeftAnalogY => -EInput.GetGamepadAxis(GamepadAxis.LeftY),
            Axis.RightAnalogX => EInput.GetGamepadAxis(GamepadAxis.RightX),
            Axis.RightAnalogY => -EInput.GetGamepadAxis(GamepadAxis.RightY),
            // a trigger reads −1 let go and 1 pulled: (v + 1) / 2 runs from 0 to 1
            Axis.LeftTrigger => (EInput.GetGamepadAxis(GamepadAxis.LeftTrigger) + 1) / 2,
            _ => (EInput.GetGamepadAxis(GamepadAxis.RightTrigger) + 1) / 2,
        };
        return bInvert ? -v : v;
    }

    /// <summary>
    /// The direction of this frame, each component −1, 0 or 1 (up positive): the arrow keys held, else the direction
    /// pad, else the left stick past the dead zone.
    /// </summary>
    public static Vector2 ReadNavAction()
    {
        bool keys = !TouchScreenKeyboard.visible;
        float Key(KeyCode plus, KeyCode minus) => keys ? (EInput.GetKey(plus) ? 1 : 0) - (EInput.GetKey(minus) ? 1 : 0) : 0;
        float Pick(float key, float pad, float stick) => key != 0 ? key : pad != 0 ? pad : FocusMath.MakeGrid(stick, FocusMath.DeadZone);
        return new Vector2(
            Pick(Key(KeyCode.RightArrow, KeyCode.LeftArrow), GetAxis(Axis.DPadX), GetAxis(Axis.LeftAnalogX)),
            Pick(Key(KeyCode.UpArrow, KeyCode.DownArrow), GetAxis(Axis.DPadY), GetAxis(Axis.LeftAnalogY)));
    }

    /// <summary>Words in a pad's name that tell its family; the first row with a word of the name decides.</summary>
    public static readonly IReadOnlyList<(string[] Words, ControllerType Type)> Families =
    [
        (["xbox", "x-box", "xinput", "microsoft"], ControllerType.XBox),
        (["playstation", "dualshock", "dualsense", "ps3", "ps4", "ps5", "sony"], ControllerType.PS),
        (["nintendo", "switch", "joy-con", "wii", "gamecube"], ControllerType.Nintendo),
    ];

    /// <summary>
    /// The family of a pad by its name: by whole words of the name (case aside) from <see cref="Families"/>, so a name
    /// that only happens to hold "ps" ("CYPRESS USB Gamepad") is none of them. A named pad of no known family takes the
    /// standard layout's own letters (<see cref="ControllerType.XBox"/>); no name at all is the keyboard.
    /// </summary>
    public static ControllerType FamilyOf(string? name)
    {
        if (string.IsNullOrWhiteSpace(name)) return ControllerType.DPad;
        var words = Regex.Split(name.ToLowerInvariant(), @"[^\p{L}\p{Nd}-]+");
        foreach (var (family, type) in Families)
            if (family.Any(words.Contains)) return type;
        return ControllerType.XBox;
    }

    /// <summary>What an icon says for a command in a family; null where nothing in that family gives the command.</summary>
    public static string? Caption(ControllerType type, GamePad btn)
    {
        if (type == ControllerType.DPad)
            return btn switch
            {
                GamePad.BTN_A => "Enter", GamePad.BTN_L1 => "PgUp", GamePad.BTN_R1 => "PgDn", GamePad.BTN_BACK => "Esc",
                GamePad.BTN_LEFT => "←", GamePad.BTN_RIGHT => "→", GamePad.BTN_UP => "↑", GamePad.BTN_DOWN => "↓",
                GamePad.BTN_MENU => "Menu", GamePad.BTN_PLAY => "F7", GamePad.BTN_FF => "F8", GamePad.BTN_RW => "F6",
                _ => null,
            };
        string[] face = type switch
        {
            ControllerType.PS => ["×", "○", "□", "△"],
            ControllerType.Nintendo => ["B", "A", "Y", "X"],
            _ => ["A", "B", "X", "Y"],
        };
        return btn switch
        {
            GamePad.BTN_A => face[0], GamePad.BTN_B => face[1], GamePad.BTN_X => face[2], GamePad.BTN_Y => face[3],
            GamePad.BTN_L1 => type switch { ControllerType.PS => "L1", ControllerType.Nintendo => "L", _ => "LB" },
            GamePad.BTN_R1 => type switch { ControllerType.PS => "R1", ControllerType.Nintendo => "R", _ => "RB" },
            GamePad.BTN_L2 => type switch { ControllerType.PS => "L2", ControllerType.Nintendo => "ZL", _ => "LT" },
            GamePad.BTN_R2 => type switch { ControllerType.PS => "R2", ControllerType.Nintendo => "ZR", _ => "RT" },
            GamePad.BTN_L3 => type == ControllerType.PS ? "L3" : "LS",
            GamePad.BTN_R3 => type == ControllerType.PS ? "R3" : "RS",
            GamePad.BTN_START => type switch { ControllerType.PS => "Options", ControllerType.Nintendo => "+", _ => "Start" },
            GamePad.BTN_BACK => type switch { ControllerType.PS => "Share", ControllerType.Nintendo => "−", _ => "Back" },
            GamePad.BTN_HOME => "Home",
            GamePad.BTN_LEFT => "◀", GamePad.BTN_RIGHT => "▶", GamePad.BTN_UP => "▲", GamePad.BTN_DOWN => "▼",
            GamePad.BTN_MENU => "Menu", GamePad.BTN_PLAY => "F7", GamePad.BTN_FF => "F8", GamePad.BTN_RW => "F6",
            _ => null,
        };
    }
}
