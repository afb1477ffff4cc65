/*
 * Checks the input script's grammar by calling InputScript.Parse on text, and its effect on
 * start-up by calling Program.Run in-process with a script file. A good script becomes a list of
 * typed actions, each with its line number and time; a bad one throws an InputScriptException that
 * names the file and line. At start-up the same failures, or an unreadable file, must come back as
 * RunError with the reason in the error writer.
 */
using Chess.Desktop;

namespace Chess.EndToEnd.Tests;

public class InputScriptTests
{
    [Fact]
    public void EveryActionParses()
    {
        // The script mixes in what the parser must tolerate: a comment, a blank line, extra spaces
        // before and after the time, and two actions at the same time.
        var actions = InputScript.Parse("""
            # a comment, then a blank line

            0 click 400 240
            0.5 drag 10 20 790.5 470
              1   key V
            1.25 type 안녕 world  two spaces
            2 square e2
            2 screenshot shots/a b.png
            2.5 pad dpup
            2.5 axis lefttrigger -0.5
            3 quit
            """, "s.txt");
        Assert.Equal<ScriptAction>(
        [
            new ClickAction(3, 0, 400, 240),
            new DragAction(4, 0.5, 10, 20, 790.5f, 470),
            new KeyAction(5, 1, "V"),
            new TypeAction(6, 1.25, "안녕 world  two spaces"),
            new SquareAction(7, 2, 4, 1),
            new ScreenshotAction(8, 2, "shots/a b.png"),
            new PadAction(9, 2.5, Chess.Engine.GamepadButton.DPadUp),
            new AxisAction(10, 2.5, Chess.Engine.GamepadAxis.LeftTrigger, -0.5f),
            new QuitAction(11, 3),
        ], actions);
        Assert.Equal("e2", ((SquareAction)actions[4]).Name);
    }

    /// <summary>
    /// The points (801, 2) and (3, 481) lie one past the edge of the 800 × 480 screen, and the
    /// second shows that a drag's end point is checked as well as its start. In the last row the
    /// time goes backwards; equal times are allowed.
    /// </summary>
    [Theory]
    [InlineData("x click 1 1", 1, "'x' is not a time")]
    [InlineData("-1 click 1 1", 1, "'-1' is not a time")]
    [InlineData("NaN quit", 1, "'NaN' is not a time")]
    [InlineData("1", 1, "an action must follow the time")]
    [InlineData("\n\n# c\n1 jump", 4, "unknown action 'jump'")]
    [InlineData("1 click 1", 1, "click needs 2 numbers")]
    [InlineData("1 click 1 2 3", 1, "click needs 2 numbers")]
    [InlineData("1 click a 2", 1, "'a' is not a number")]
    [InlineData("1 click 801 2", 1, "the point (801, 2) lies outside")]
    [InlineData("1 drag 1 2 3 481", 1, "the point (3, 481) lies outside")]
    [InlineData("1 drag 1 2 3", 1, "drag needs 4 numbers")]
    [InlineData("1 key", 1, "key needs one key name")]
    [InlineData("1 key A B", 1, "key needs one key name")]
    [InlineData("1 key Nope", 1, "unknown key 'Nope'")]
    [InlineData("1 type", 1, "type needs the text")]
    [InlineData("1 square i1", 1, "square needs a square from a1 to h8, not 'i1'")]
    [InlineData("1 square e9", 1, "not 'e9'")]
    [InlineData("1 square e22", 1, "not 'e22'")]
    [InlineData("1 screenshot", 1, "screenshot needs a file name")]
    [InlineData("1 quit now", 1, "quit takes no arguments")]
    [InlineData("1 pad", 1, "pad needs one button of the pad")]
    [InlineData("1 pad z", 1, "pad needs one button of the pad, for example: pad a (a b x y lb rb lt rt back start guide l3 r3 up down left right), not 'z'")]
    [InlineData("1 axis leftx", 1, "axis needs an axis of the pad and a value from -1 to 1")]
    [InlineData("1 axis joystick 1", 1, "not 'joystick 1'")]
    [InlineData("1 axis leftx 2", 1, "'2' is not a value from -1 to 1")]
    [InlineData("1 axis leftx up", 1, "'up' is not a value from -1 to 1")]
    [InlineData("2 quit\n1 quit", 2, "the time 1 is earlier than the line before (2)")]
    public void MalformedLinesNameTheLine(string text, int line, string fragment)
    {
        // The third argument tells the parser which key names exist. With V, A and B known, 'key A
        // B' can fail just for having two names, and 'key Nope' just for being unknown.
        var e = Assert.Throws<InputScriptException>(() => InputScript.Parse(text, "bad.txt", k => k is "V" or "A" or "B"));
        Assert.Contains($"input script bad.txt, line {line}: ", e.Message);
        Assert.Contains(fragment, e.Message);
    }

    [Fact]
    public void AMissingScriptStopsTheGameBeforeItStarts()
    {
        string missing = Path.Combine(Path.GetTempPath(), $"no-such-script-{Guid.NewGuid():N}.txt");
        var error = new StringWriter();
        // The limit of one frame ends the run quickly if the missing file were overlooked, and the
        // exit code would then differ from RunError.
        int code = Program.Run(["--headless", "--frames", "1", "--data-dir", Path.GetTempPath(), "--input-script", missing],
            new StringWriter(), error);
        Assert.Equal(GameCommand.RunError, code);
        Assert.Contains($"cannot read the input script {missing}", error.ToString());
    }

    [Fact]
    public void AMalformedScriptStopsTheGameWithItsLineNumber()
    {
        string path = Path.Combine(Path.GetTempPath(), $"bad-script-{Guid.NewGuid():N}.txt");
        File.WriteAllText(path, "0 key V\n1 fly away\n");
        try
        {
            var error = new StringWriter();
            int code = Program.Run(["--headless", "--frames", "1", "--data-dir", Path.GetTempPath(), "--input-script", path],
                new StringWriter(), error);
            Assert.Equal(GameCommand.RunError, code);
            Assert.Contains("line 2: unknown action 'fly'", error.ToString());
        }
        finally { File.Delete(path); }
    }
}
