using System.Text;

namespace Chess.Server;

/// <summary>Text from clients, made fit for the log.</summary>
public static class LogText
{
    /// <summary>
    /// Text from outside made safe for one log line: control characters (C0, DEL, C1, line and paragraph
    /// separators, bidirectional controls, and the backslash itself) written as \xNN or \uNNNN, so no terminal
    /// escape or forged line gets through and an escape the client wrote stays apart from one written here.
    /// </summary>
    public static string Escape(string? text)
    {
        if (string.IsNullOrEmpty(text)) return text ?? "";
        int i = 0;
        while (i < text.Length && !NeedsEscape(text[i])) i++;
        if (i == text.Length) return text;
        var sb = new StringBuilder(text.Length + 16).Append(text, 0, i);
        for (; i < text.Length; i++)
        {
            char c = text[i];
            if (!NeedsEscape(c)) sb.Append(c);
            else if (c <= 0xFF) sb.Append("\\x").Append(((int)c).ToString("X2"));
            else sb.Append("\\u").Append(((int)c).ToString("X4"));
        }
        return sb.ToString();
    }

    private static bool NeedsEscape(char c) =>
        c < 0x20 || c is >= '\u007F' and <= '\u009F' || c == '\\' || c is '\u2028' or '\u2029' || c is >= '\u200E' and <= '\u200F' || c is >= '\u202A' and <= '\u202E' || c is >= '\u2066' and <= '\u2069';
}
