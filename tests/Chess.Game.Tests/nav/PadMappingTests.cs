/*
 * Drives the input helper with injected pad buttons, keys, axes and pad names, and reads back the
 * commands, axis values, directions, pad families and captions it gives. The constructor starts
 * the engine without a scene, and xUnit builds a new instance for each test case, so the start is
 * repeated for each row of data. Injected input is read only after Frames has run the engine on,
 * because the helper reports state per frame. The family and caption tests pass their input
 * straight to a lookup and run no frames of their own.
 */
using Chess.Engine;
using Chess.Game.Nav;
using static Chess.Game.Nav.csInputHelper;

namespace Chess.Game.Tests.Nav;

/// <summary>Which pad button and which keys give each command, and how pads are told apart by their names.</summary>
public sealed class PadMappingTests : HeadlessTest
{
    /// <summary>
    /// A frame lasts a fixed 0.02 seconds, so frame counts, not the machine's speed, decide how far
    /// the engine's time moves.
    /// </summary>
    public PadMappingTests() => Start(new EngineOptions { FixedFrameTime = 0.02, StartScene = null });

    /// <summary>The commands that are down in this frame.</summary>
    static GamePad[] Down() => Enum.GetValues<GamePad>().Where(GetKeyDown).ToArray();

    /// <summary>
    /// Pairs each physical button with the command expected from it; every row becomes a test case
    /// of its own. The triggers stand here as buttons too, although they can also be read as axes.
    /// </summary>
    public static TheoryData<GamepadButton, GamePad> PadButtons => new()
    {
        { GamepadButton.A, GamePad.BTN_A }, { GamepadButton.B, GamePad.BTN_B }, { GamepadButton.X, GamePad.BTN_X },
        { GamepadButton.Y, GamePad.BTN_Y }, { GamepadButton.LeftShoulder, GamePad.BTN_L1 }, { GamepadButton.RightShoulder, GamePad.BTN_R1 },
        { GamepadButton.Start, GamePad.BTN_START }, { GamepadButton.LeftStick, GamePad.BTN_L3 }, { GamepadButton.RightStick, GamePad.BTN_R3 },
        { GamepadButton.LeftTrigger, GamePad.BTN_L2 }, { GamepadButton.RightTrigger, GamePad.BTN_R2 },
        { GamepadButton.DPadLeft, GamePad.BTN_LEFT }, { GamepadButton.DPadRight, GamePad.BTN_RIGHT },
        { GamepadButton.DPadUp, GamePad.BTN_UP }, { GamepadButton.DPadDown, GamePad.BTN_DOWN },
        { GamepadButton.Back, GamePad.BTN_BACK }, { GamepadButton.Guide, GamePad.BTN_HOME },
    };

    [Theory]
    [MemberData(nameof(PadButtons))]
    public void Each_button_of_the_standard_layout_gives_its_one_command(GamepadButton button, GamePad command)
    {
        // Held down rather than pressed and released, so that the second frame can tell a command
        // given once from one repeated while the button stays down.
        InputInjector.PadButtonDown(button);
        Frames(1);
        // Compares the whole list of commands, so a button that gave a second command as well
        // would fail here.
        Assert.Equal([command], Down());
        Frames(1);
        Assert.Empty(Down());                // held, it came once
        InputInjector.PadButtonUp(button);
    }

    [Theory]
    [InlineData(KeyCode.Return, GamePad.BTN_A)]
    [InlineData(KeyCode.KeypadEnter, GamePad.BTN_A)]
    [InlineData(KeyCode.PageUp, GamePad.BTN_L1)]
    [InlineData(KeyCode.PageDown, GamePad.BTN_R1)]
    [InlineData(KeyCode.Escape, GamePad.BTN_BACK)]
    [InlineData(KeyCode.Menu, GamePad.BTN_MENU)]
    [InlineData(KeyCode.F7, GamePad.BTN_PLAY)]
    [InlineData(KeyCode.F8, GamePad.BTN_FF)]
    [InlineData(KeyCode.F6, GamePad.BTN_RW)]
    [InlineData(KeyCode.LeftArrow, GamePad.BTN_LEFT)]
    [InlineData(KeyCode.DownArrow, GamePad.BTN_DOWN)]
    public void The_keyboard_gives_the_same_commands(KeyCode key, GamePad command)
    {
        InputInjector.KeyPress(key);
        Frames(1);
        Assert.Equal([command], Down());
        // The reverse lookup gives one key per command. Return and KeypadEnter both give BTN_A,
        // but GetKeyCode(BTN_A) answers Return for either; the other rows get back the key that
        // was pressed.
        Assert.Equal(command == GamePad.BTN_A ? KeyCode.Return : key, GetKeyCode(command));
    }

    [Fact]
    public void While_a_text_entry_is_open_its_keys_are_no_commands_but_the_pad_still_is()
    {
        TouchScreenKeyboard.Open("");
        // PageDown gives BTN_R1 when no text entry is open, so its absence below comes from the
        // open entry. The pad's B goes in at the same moment to show that the pad is not silenced
        // with the keys.
        InputInjector.KeyPress(KeyCode.PageDown);
        InputInjector.PadButtonPress(GamepadButton.B);
        var seen = new List<GamePad>();
        // Gathers over three frames, so a key command that came late, or a B that came twice,
        // would show up in the list.
        for (int i = 0; i < 3; i++)
        {
            Frames(1);
            seen.AddRange(Down());
        }
        Assert.Equal([GamePad.BTN_B], seen);
    }

    [Fact]
    public void Axes_read_up_positive_and_triggers_from_nought_to_one_at_rest_without_a_pad()
    {
        Frames(1);
        // Eight zeros, one per Axis value. The length is compared too, so a new axis makes this
        // line fail until the count is changed.
        Assert.Equal(new float[8], Enum.GetValues<Axis>().Select(a => GetAxis(a)).ToArray());
        // The injected LeftY is negative for up while GetAxis gives up as positive: -0.6 reads as
        // 0.6, and bInvert turns it back to -0.6.
        InputInjector.SetPadAxis(GamepadAxis.LeftY, -0.6f);      // stick pushed up
        InputInjector.SetPadAxis(GamepadAxis.LeftTrigger, 1);
        // Stays down for the rest of the test. It gives DPadX its -1 and, further down, the left
        // direction that the arrow key has to override.
        InputInjector.PadButtonDown(GamepadButton.DPadLeft);
        Frames(1);
        Assert.Equal(0.6f, GetAxis(Axis.LeftAnalogY), 4);
        Assert.Equal(-0.6f, GetAxis(Axis.LeftAnalogY, bInvert: true), 4);
        Assert.Equal(1f, GetAxis(Axis.LeftTrigger));
        Assert.Equal(-1f, GetAxis(Axis.DPadX));
        // the direction: the pad's, else the stick past its dead zone; the arrow keys over both
        Assert.Equal(new System.Numerics.Vector2(-1, 1), ReadNavAction());
        // The d-pad still holds left, so x going from -1 to 1 shows the key winning. No vertical
        // key is down, so y stays 1 from the stick: the sources are chosen for each direction
        // separately.
        InputInjector.KeyDown(KeyCode.RightArrow);
        Frames(1);
        Assert.Equal(new System.Numerics.Vector2(1, 1), ReadNavAction());
    }

    /// <summary>
    /// A mark counts when it stands as a word: "(PS4)" in brackets makes a PS pad, while the "PS"
    /// inside "CYPRESS" and the word "PS360+" do not. A name without a known mark falls back to
    /// XBox; an empty or null name means no pad, which is DPad.
    /// </summary>
    [Theory]
    [InlineData("Xbox 360 Controller", ControllerType.XBox)]
    [InlineData("Microsoft X-Box One pad", ControllerType.XBox)]
    [InlineData("PS4 Controller", ControllerType.PS)]
    [InlineData("Sony Interactive Entertainment Wireless Controller", ControllerType.PS)]
    [InlineData("DualSense Wireless Controller", ControllerType.PS)]
    [InlineData("HORIPAD 4 (PS4)", ControllerType.PS)]
    [InlineData("Nintendo Switch Pro Controller", ControllerType.Nintendo)]
    [InlineData("Joy-Con (L)", ControllerType.Nintendo)]
    // names that hold "PS" without being one: the standard layout's letters
    [InlineData("CYPRESS USB Gamepad", ControllerType.XBox)]
    [InlineData("GPD Win 2 Controller", ControllerType.XBox)]
    [InlineData("Akishop Customs PS360+ v1.66", ControllerType.XBox)]
    [InlineData("Logitech Dual Action", ControllerType.XBox)]
    [InlineData("", ControllerType.DPad)]
    [InlineData(null, ControllerType.DPad)]
    public void A_pad_s_family_comes_from_whole_words_of_its_name(string? name, ControllerType family)
        => Assert.Equal(family, FamilyOf(name));

    /// <summary>
    /// The DPad family stands for play without a pad, so its captions are key names that agree with
    /// the keyboard rows above: Enter for BTN_A, PgDn for BTN_R1. Null means that the family has no
    /// caption for the command.
    /// </summary>
    [Theory]
    [InlineData(ControllerType.XBox, GamePad.BTN_A, "A")]
    [InlineData(ControllerType.PS, GamePad.BTN_B, "○")]
    [InlineData(ControllerType.Nintendo, GamePad.BTN_A, "B")]   // the south button carries a B there
    [InlineData(ControllerType.PS, GamePad.BTN_L1, "L1")]
    [InlineData(ControllerType.XBox, GamePad.BTN_R2, "RT")]
    [InlineData(ControllerType.DPad, GamePad.BTN_A, "Enter")]
    [InlineData(ControllerType.DPad, GamePad.BTN_R1, "PgDn")]
    [InlineData(ControllerType.DPad, GamePad.BTN_B, null)]      // no key gives B
    [InlineData(ControllerType.XBox, GamePad.BTN_SELECT, null)]
    public void Icons_letter_each_command_as_the_family_does(ControllerType family, GamePad command, string? caption)
        => Assert.Equal(caption, Caption(family, command));

    [Fact]
    public void The_family_follows_the_pad_plugged_in_and_a_pad_there_at_the_start_turns_navigation_on()
    {
        // The pad is named a frame before Ensure is called, so it counts as there from the start.
        // Setting it afterwards would test plugging in instead, which the next step does.
        InputInjector.SetPadNames(["PS5 Controller"]);
        Frames(1);
        var helper = csInputHelper.Ensure();
        Frames(1);
        Assert.Equal(ControllerType.PS, helper.mapping);
        // No key or button has been injected in this test, so the pad's presence alone has turned
        // the navigation on.
        Assert.True(bShowNav);
        InputInjector.SetPadNames(["Xbox Series Controller"]);
        Frames(1);
        Assert.Equal(ControllerType.XBox, helper.mapping);
        // An empty list is a pad unplugged; the mapping goes back to the keyboard's family.
        InputInjector.SetPadNames([]);
        Frames(1);
        Assert.Equal(ControllerType.DPad, helper.mapping);
    }
}
