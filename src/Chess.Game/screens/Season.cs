using System.Globalization;
using Chess.Core.Text;

namespace Chess.Game.Screens;

/// <summary>The ladder's seasons: the quarters of the year in UTC, their names and their spans of days.</summary>
public static class Season
{
    /// <summary>The quarter (1 to 4) of a date.</summary>
    public static int Quarter(DateTime utc) => (utc.Month - 1) / 3 + 1;

    /// <summary>The first and the last day of the date's quarter.</summary>
    public static (DateTime first, DateTime last) Span(DateTime utc)
    {
        int q = Quarter(utc);
        var first = new DateTime(utc.Year, 3 * q - 2, 1);
        var lastMonth = new DateTime(utc.Year, 3 * q, 1);
        return (first, lastMonth.AddMonths(1).AddDays(-1));
    }

    /// <summary>The season's name: the year and the quarter in the ladder's season text.</summary>
    public static string Info(DateTime utc) => string.Format(csText.get(csText.Type.LADDER_SEASONINFO), utc.Year, Quarter(utc));

    /// <summary>"(" first day "~" last day ")", each written "yyyy MMM d" in the language's culture.</summary>
    public static string Days(DateTime utc)
    {
        var culture = Culture();
        var (first, last) = Span(utc);
        return "(" + first.ToString("yyyy MMM d", culture) + "~" + last.ToString("yyyy MMM d", culture) + ")";
    }

    /// <summary>The culture of the user's language, or the system's where that one cannot be made.</summary>
    public static CultureInfo Culture()
    {
        try { return CultureInfo.GetCultureInfo(csLocale.getCulture()); }
        catch (CultureNotFoundException) { return CultureInfo.CurrentCulture; }
    }
}
