using System.Globalization;

namespace Chess.Core.Uci;

/// <summary>
/// An option an engine offers ("option name Skill Level type spin default 20 min 0 max 20"): its type is
/// check, spin, combo, button or string; spins have bounds, combos their choices.
/// </summary>
public sealed record UciOption(string Name, string Type, string? Default, long? Min, long? Max, IReadOnlyList<string> Choices)
{
    private static readonly string[] Keywords = ["name", "type", "default", "min", "max", "var"];

    /// <summary>Reads an "option" line; false when it has no name or type.</summary>
    public static bool TryParse(string line, out UciOption? option)
    {
        option = null;
        var t = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        if (t.Length == 0 || t[0] != "option") return false;
        string? name = null, type = null, @default = null;
        long? min = null, max = null;
        List<string> choices = [];
        int i = 1;
        while (i < t.Length)
        {
            string key = t[i++];
            int start = i;
            // A value runs to the next keyword (a name to "type"); names, defaults and choices may have spaces.
            while (i < t.Length && !(key == "name" ? t[i] == "type" : Keywords.Contains(t[i]))) i++;
            string value = string.Join(' ', t[start..i]);
            switch (key)
            {
                case "name": name = value; break;
                case "type": type = value; break;
                case "default": @default = value is "<empty>" ? "" : value; break;
                case "min": min = long.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long a) ? a : null; break;
                case "max": max = long.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long b) ? b : null; break;
                case "var": choices.Add(value); break;
                default: return false;
            }
        }
        if (string.IsNullOrEmpty(name) || string.IsNullOrEmpty(type)) return false;
        option = new UciOption(name, type, @default, min, max, choices);
        return true;
    }
}
