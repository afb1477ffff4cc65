/*
 * Turns the text of an input script into an ordered list of ScriptAction records, which
 * ScriptTimeline later plays frame by frame. Load reads a file and passes its text to Parse, which
 * checks one line at a time and stops at the first bad one. Both report failure as
 * InputScriptException, so a caller gets either the whole list or none of it. Key names are
 * checked through the caller's isKey, while pad and axis names go to Gamepad.
 */
using System.Globalization;
using Chess.Engine;

namespace Chess.Desktop;

/// <summary>A malformed or unreadable input script; the message names the file and the line.</summary>
public sealed class InputScriptException(string message) : Exception(message);

/// <summary>
/// Input scripts: one action a line, "SECONDS ACTION ARGS"; blank lines and lines starting with '#' are skipped.
/// Times are seconds from the first frame and never go back.
/// </summary>
public static class InputScript
{
    /// <summary>
    /// ScriptTimeline.ToDesign scales by these too. The error texts in Parse spell out 800 × 480
    /// and must change with them.
    /// </summary>
    public const float DesignWidth = 800, DesignHeight = 480;

    /// <summary>
    /// Only shown in error messages; the switch in Parse decides what is accepted. A new action
    /// needs an entry here, an arm there and a case in ScriptTimeline.Run, which yields no events
    /// for a type it does not list.
    /// </summary>
    public const string Grammar =
        "click X Y | drag X1 Y1 X2 Y2 | key NAME | pad BUTTON | axis NAME VALUE | type TEXT | square e2 | screenshot FILE | quit";

    /// <summary>Reads and parses a script file.</summary>
    public static IReadOnlyList<ScriptAction> Load(string path, Func<string, bool>? isKey = null)
    {
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new InputScriptException($"cannot read the input script {path}: {e.Message}");
        }
        return Parse(text, path, isKey);
    }

    /// <summary>Parses a script; <paramref name="isKey"/> tells the key names the input knows (any when null).</summary>
    public static IReadOnlyList<ScriptAction> Parse(string text, string name, Func<string, bool>? isKey = null)
    {
        var actions = new List<ScriptAction>();
        string[] lines = text.Split('\n');
        double last = 0;
        for (int i = 0; i < lines.Length; i++)
        {
            int number = i + 1;
            string line = lines[i].TrimEnd('\r').Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            // Returns the exception instead of throwing it, so that callers can write "throw
            // Fail(...)" inside conditional expressions and switch arms.
            Exception Fail(string why) => new InputScriptException($"input script {name}, line {number}: {why}");

            // At most three parts, so the third keeps its inner spacing: "1.5 type Hello  world"
            // gives "1.5", "type" and "Hello  world" with both spaces.
            string[] words = line.Split((char[]?)null, 3, StringSplitOptions.RemoveEmptyEntries);
            // The style admits no sign or exponent, so "-1" and "1e3" fail. NaN must be refused
            // here because it compares false with everything and would pass the order check below.
            if (!double.TryParse(words[0], NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out double time)
                || !double.IsFinite(time))
                throw Fail($"'{words[0]}' is not a time in seconds (a number, 0 or more)");
            // Equal times are allowed; such actions run in line order.
            if (time < last)
                throw Fail($"the time {words[0]} is earlier than the line before ({last.ToString(CultureInfo.InvariantCulture)})");
            last = time;
            if (words.Length < 2)
                throw Fail($"an action must follow the time: {Grammar}");
            string rest = words.Length > 2 ? words[2] : "";
            string[] args = rest.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);

            float[] Points(int count)
            {
                if (args.Length != count)
                    throw Fail($"{words[1]} needs {count} numbers (design-screen points, 800 × 480), not {args.Length}");
                var values = new float[count];
                for (int k = 0; k < count; k++)
                {
                    // The finite check stops NaN, which the range test below would let through.
                    if (!float.TryParse(args[k], NumberStyles.Float, CultureInfo.InvariantCulture, out values[k]) || !float.IsFinite(values[k]))
                        throw Fail($"'{args[k]}' is not a number");
                    // Even positions are X, odd ones Y; both limits are inclusive.
                    float limit = k % 2 == 0 ? DesignWidth : DesignHeight;
                    // Clearing or setting the lowest bit finds the pair: a bad value at k = 3 of a
                    // drag names args[2] and args[3].
                    if (values[k] < 0 || values[k] > limit)
                        throw Fail($"the point ({args[k & ~1]}, {args[k | 1]}) lies outside the 800 × 480 design screen");
                }
                return values;
            }
            // NaN fails both comparisons, so it needs no check of its own.
            float AxisValue(string text) =>
                float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) && v >= -1 && v <= 1
                    ? v : throw Fail($"'{text}' is not a value from -1 to 1");
            ScriptAction Click(float[] p) => new ClickAction(number, time, p[0], p[1]);
            ScriptAction Drag(float[] p) => new DragAction(number, time, p[0], p[1], p[2], p[3]);

            // Action names are case-sensitive. "type" and "screenshot" take rest, so their text
            // may contain spaces; the others use the split args. "square e2" becomes file 4, rank
            // 1, counted from zero.
            ScriptAction action = words[1] switch
            {
                "click" => Click(Points(2)),
                "drag" => Drag(Points(4)),
                "key" => args.Length == 1
                    ? (isKey is null || isKey(args[0]) ? new KeyAction(number, time, args[0]) : throw Fail($"unknown key '{args[0]}'"))
                    : throw Fail("key needs one key name, for example: key V"),
                "pad" => args.Length == 1 && Gamepad.TryParseButton(args[0], out var button)
                    ? new PadAction(number, time, button)
                    : throw Fail($"pad needs one button of the pad, for example: pad a (a b x y lb rb lt rt back start guide l3 r3 up down left right), not '{rest}'"),
                "axis" => args.Length == 2 && Gamepad.TryParseAxis(args[0], out var axis)
                    ? new AxisAction(number, time, axis, AxisValue(args[1]))
                    : throw Fail($"axis needs an axis of the pad and a value from -1 to 1, for example: axis leftx 1 (leftx lefty rightx righty lefttrigger righttrigger), not '{rest}'"),
                "type" => rest.Length > 0 ? new TypeAction(number, time, rest) : throw Fail("type needs the text to type"),
                "square" => args.Length == 1 && args[0].Length == 2 && args[0][0] is >= 'a' and <= 'h' && args[0][1] is >= '1' and <= '8'
                    ? new SquareAction(number, time, args[0][0] - 'a', args[0][1] - '1')
                    : throw Fail($"square needs a square from a1 to h8, not '{rest}'"),
                "screenshot" => rest.Length > 0 ? new ScreenshotAction(number, time, rest) : throw Fail("screenshot needs a file name"),
                "quit" => args.Length == 0 ? new QuitAction(number, time) : throw Fail("quit takes no arguments"),
                _ => throw Fail($"unknown action '{words[1]}'; the actions are: {Grammar}"),
            };
            actions.Add(action);
        }
        return actions;
    }
}
