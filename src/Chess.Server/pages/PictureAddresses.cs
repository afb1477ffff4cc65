using System.Globalization;
using Chess.Server.Http;

namespace Chess.Server.Pages;

/// <summary>
/// The addresses of the server's own stock pictures. Every opponent's client fetches the picture address a
/// player logs in with, so only these (or none) are taken.
/// </summary>
public sealed class PictureAddresses(string baseUrl)
{
    public string Base { get; } = baseUrl;

    public string Of(int n) => Base + "qf4/128/" + n.ToString(CultureInfo.InvariantCulture) + ".jpg";

    /// <summary>The address itself when it names one of the stock pictures under <see cref="Base"/>, "" for none, otherwise null.</summary>
    public string? Accept(string url)
    {
        if (url.Length == 0) return "";
        if (!url.StartsWith(Base, StringComparison.OrdinalIgnoreCase)) return null;
        var rest = url.AsSpan(Base.Length);
        const string Prefix = "qf4/128/", Suffix = ".jpg";
        if (!rest.StartsWith(Prefix, StringComparison.Ordinal) || !rest.EndsWith(Suffix, StringComparison.Ordinal)) return null;
        var digits = rest[Prefix.Length..^Suffix.Length];
        if (digits.Length is < 1 or > 4 || (digits.Length > 1 && digits[0] == '0')) return null;
        foreach (char c in digits) if (!char.IsAsciiDigit(c)) return null;
        int n = int.Parse(digits, CultureInfo.InvariantCulture);
        return n < StockPictures.Count ? Of(n) : null;
    }
}
