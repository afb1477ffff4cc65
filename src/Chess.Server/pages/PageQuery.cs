using System.Globalization;
using System.Text;

namespace Chess.Server.Pages;

/// <summary>
/// A page request "Name.asp?k=v&amp;k=v", parsed strictly: one page name, at most 32 parameters, no key twice,
/// values capped in length. Numbers are decimal; texts are URL-safe Base64 of UTF-8.
/// </summary>
public sealed class PageQuery
{
    public const int MaxParameters = 32;
    public const int MaxValueLength = 1024;

    private readonly Dictionary<string, string> _values;

    public string Page { get; }

    private PageQuery(string page, Dictionary<string, string> values)
    {
        Page = page;
        _values = values;
    }

    public static PageQuery? Parse(string path)
    {
        int q = path.IndexOf('?');
        string page = q < 0 ? path : path[..q];
        if (page.Length == 0 || page.Length > 64) return null;
        foreach (char c in page)
            if (!(char.IsAsciiLetterOrDigit(c) || c == '_' || c == '.')) return null;
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        if (q >= 0 && q + 1 < path.Length)
        {
            var parts = path[(q + 1)..].Split('&');
            if (parts.Length > MaxParameters) return null;
            foreach (var part in parts)
            {
                int eq = part.IndexOf('=');
                if (eq <= 0) return null;
                var key = part[..eq];
                var value = part[(eq + 1)..];
                if (value.Length > MaxValueLength || !values.TryAdd(key, value)) return null;
            }
        }
        return new PageQuery(page, values);
    }

    public bool Has(string key) => _values.ContainsKey(key);

    /// <summary>A plain value of letters, digits, "-", "_" and "." up to <paramref name="maxLength"/>; otherwise none.</summary>
    public string? Token(string key, int maxLength)
    {
        if (!_values.TryGetValue(key, out var v) || v.Length > maxLength) return null;
        foreach (char c in v)
            if (!(char.IsAsciiLetterOrDigit(c) || c == '-' || c == '_' || c == '.')) return null;
        return v;
    }

    public long? Number(string key)
    {
        if (!_values.TryGetValue(key, out var v)) return null;
        return long.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) ? n : null;
    }

    /// <summary>A URL-safe Base64 text, decoded as UTF-8 and cut to at most <paramref name="maxBytes"/> bytes on a character boundary; none when malformed.</summary>
    public string? Text(string key, int maxBytes)
    {
        if (!_values.TryGetValue(key, out var v)) return null;
        var text = Decode(v);
        return text is null ? null : Truncate(text, maxBytes);
    }

    /// <summary>
    /// The value of <paramref name="key"/> when it is at most <paramref name="maxLength"/> characters long; false
    /// when it is longer (absent is fine: none).
    /// </summary>
    public bool TryRaw(string key, int maxLength, out string? value)
    {
        value = _values.TryGetValue(key, out var v) ? v : null;
        return value is null || value.Length <= maxLength;
    }

    /// <summary>
    /// A URL-safe Base64 text of at most <paramref name="maxEncoded"/> characters, decoded strictly; false when it
    /// is longer, not Base64 or not UTF-8 (absent is fine: none).
    /// </summary>
    public bool TryText(string key, int maxEncoded, out string? text)
    {
        text = null;
        if (!_values.TryGetValue(key, out var v)) return true;
        if (v.Length > maxEncoded) return false;
        text = Decode(v);
        return text is not null;
    }

    private static string? Decode(string v)
    {
        try
        {
            var b64 = v.Replace('-', '+').Replace('_', '/');
            switch (b64.Length % 4)
            {
                case 2: b64 += "=="; break;
                case 3: b64 += "="; break;
                case 1: return null;
            }
            return new UTF8Encoding(false, true).GetString(Convert.FromBase64String(b64));
        }
        catch (FormatException) { return null; }
        catch (ArgumentException) { return null; }
    }

    public static string Truncate(string text, int maxBytes)
    {
        if (Encoding.UTF8.GetByteCount(text) <= maxBytes) return text;
        var sb = new StringBuilder();
        int bytes = 0;
        foreach (var rune in text.EnumerateRunes())
        {
            if (bytes + rune.Utf8SequenceLength > maxBytes) break;
            bytes += rune.Utf8SequenceLength;
            sb.Append(rune.ToString());
        }
        return sb.ToString();
    }
}
