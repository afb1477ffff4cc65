using System.Globalization;
using System.Reflection;

namespace Chess.Core.Text;

/// <summary>One row of the country table: long name and two-letter nation code.</summary>
public readonly record struct IsoCountry(string Name, string Code);

/// <summary>
/// The locale, language and country tables and the rules that pick, for the whole application, the
/// built-in string table (Korean for locale 0, English otherwise), the user's language name (which
/// selects the downloadable translation), the resource language, the date culture, the ISO locale
/// sent to the game server and the long names of nation codes.
/// </summary>
public static class csLocale
{
    public static readonly string[] txtLocale = ["ko", "en", "@ja", "@de", "@zh", "@zh", "@es", "@pt", "@ru", "@in", "@he", "@hu"];
    public static readonly string[] txtMap =
        ["Korean", "English", "Japanese", "German", "ChineseTraditional", "ChineseSimplified", "Spanish", "Portuguese", "Russian", "Indonesian", "Hebrew", "Hungarian"];

    public static readonly string[] strLanguage, strLocalLanguage, strCulture, strISOLocale;
    public static readonly IsoCountry[] isomap;

    /// <summary>Download address of each language row's translation sheet (settings).</summary>
    public static readonly string[] GoogleDocsSheetURLs;
    /// <summary>Editing address of each language row's translation sheet (settings); "" where there is none.</summary>
    public static readonly string[] GoogleDocsSheetEditURLs;

    /// <summary>Where the sheets are published unless the settings name another place.</summary>
    public const string DefaultSheetBase = "http://127.0.0.1:17471/";

    public static int curLoc;
    public static string orgLanguage = "";
    public static string resultLanguage = "";

    /// <summary>The device's system language as a language name of the table ("Unknown" if it has none).</summary>
    public static Func<string> DeviceLanguage { get; set; } = () => "Unknown";
    /// <summary>The option that overrides the device language; "" for none.</summary>
    public static string strForceLanguage = "";
    /// <summary>The host's market number.</summary>
    public static Func<int> Market { get; set; } = () => 4;
    /// <summary>The host's locale text, for example "zh_CN".</summary>
    public static Func<string> HostLocale { get; set; } = () => "EN";

    const int RowEnglish = 11, RowChineseTraditional = 7, RowUnknown = 41, RowChinese = 42;

    static csLocale()
    {
        var langs = ReadTable("languages.tsv", 5);
        strLanguage = langs.Select(r => r[1]).ToArray();
        strLocalLanguage = langs.Select(r => r[2]).ToArray();
        strCulture = langs.Select(r => r[3]).ToArray();
        strISOLocale = langs.Select(r => r[4]).ToArray();
        isomap = ReadTable("countries.tsv", 2).Select(r => new IsoCountry(r[1], r[0])).ToArray();
        GoogleDocsSheetURLs = new string[strLanguage.Length];
        GoogleDocsSheetEditURLs = new string[strLanguage.Length];
        SetSheetBase(DefaultSheetBase);
    }

    internal static List<string[]> ReadTable(string name, int columns)
    {
        using var s = Assembly.GetExecutingAssembly().GetManifestResourceStream("Chess.Core.Text." + name)
            ?? throw new InvalidOperationException("missing table " + name);
        using var r = new StreamReader(s);
        var rows = new List<string[]>();
        for (string? line; (line = r.ReadLine()) != null;)
        {
            if (line.Length == 0 || line[0] == '#') continue;
            string[] cells = line.Split('\t');
            if (cells.Length != columns) throw new InvalidDataException($"{name}: bad row '{line}'");
            rows.Add(cells);
        }
        return rows;
    }

    /// <summary>
    /// Points every language row at the sheets published under one base address:
    /// "{base}babel/{Language}.csv" to download and "{base}babel/edit/{Language}" to edit.
    /// "Unknown" downloads the English sheet and has no editing address; "Chinese" uses the
    /// addresses of "ChineseTraditional".
    /// </summary>
    public static void SetSheetBase(string baseUrl)
    {
        if (!baseUrl.EndsWith('/')) baseUrl += "/";
        for (int i = 0; i < strLanguage.Length; i++)
        {
            GoogleDocsSheetURLs[i] = baseUrl + "babel/" + strLanguage[i] + ".csv";
            GoogleDocsSheetEditURLs[i] = baseUrl + "babel/edit/" + strLanguage[i];
        }
        GoogleDocsSheetURLs[RowUnknown] = GoogleDocsSheetURLs[RowEnglish];
        GoogleDocsSheetEditURLs[RowUnknown] = "";
        GoogleDocsSheetURLs[RowChinese] = GoogleDocsSheetURLs[RowChineseTraditional];
        GoogleDocsSheetEditURLs[RowChinese] = GoogleDocsSheetEditURLs[RowChineseTraditional];
    }

    /// <summary>Decides the user's language name and returns the locale whose built-in table applies.</summary>
    public static int getDefaultLocale()
    {
        string name = DeviceLanguage();
        if (string.IsNullOrWhiteSpace(name)) name = "Unknown";
        if (!string.IsNullOrEmpty(strForceLanguage)) name = strForceLanguage;
        if (name == "Hugarian") name = "Hungarian";
        if (Market() == 1) return 0;
        if (name == "Unknown") name = "English";
        if (name == "Chinese") name = HostLocale() == "zh_CN" ? "ChineseSimplified" : "ChineseTraditional";
        orgLanguage = name;
        for (int i = 0; i < txtLocale.Length; i++)
        {
            if (txtLocale[i].StartsWith('@') || !txtMap[i].Contains(name, StringComparison.Ordinal)) continue;
            resultLanguage = txtMap[i];
            return i;
        }
        resultLanguage = "English";
        return 1;
    }

    public static void OnChange() => curLoc = getDefaultLocale();
    public static void setLocale(int loc) => curLoc = loc;
    public static int getLocale() => curLoc;

    /// <summary>"ko" or "en": the folder of text resources and the language of forum pages.</summary>
    public static string getLanguage() => curLoc >= 0 && curLoc < txtLocale.Length ? txtLocale[curLoc] : "en";

    static int Row() => Array.IndexOf(strLanguage, orgLanguage);

    public static string getISOLocale() { int r = Row(); return r < 0 ? "en" : strISOLocale[r]; }
    public static string getCulture() { int r = Row(); return r < 0 ? "en-US" : strCulture[r]; }
    public static string getLocalLanguage() { int r = Row(); return r < 0 ? "" : strLocalLanguage[r]; }

    /// <summary>The editing address of the user's language sheet if <paramref name="bEdit"/>, else its download address; "" if none.</summary>
    public static string getBabelURL(bool bEdit)
    {
        int r = Row();
        if (r < 0) return "";
        return (bEdit ? GoogleDocsSheetEditURLs[r] : GoogleDocsSheetURLs[r]) ?? "";
    }

    /// <summary>The long country name of a two-letter nation code; the upper-case code itself if no row has it.</summary>
    public static string Convert2ISOToLong(string? iso2code)
    {
        if (iso2code == null) return "Unknown";
        string code = iso2code.ToUpperInvariant();
        foreach (var row in isomap)
            if (row.Code == code) return row.Name;
        TextLog.Warning("Convert2ISOToLong:" + code + ": not found");
        return code;
    }

    /// <summary>
    /// A language as the player names it: a language name of the table in any letter case, or
    /// its ISO locale ("ja", "ko", "zh-cn"); anything else is kept as given.
    /// </summary>
    public static string LanguageNameFor(string nameOrCode)
    {
        for (int i = 0; i < strLanguage.Length; i++)
            if (string.Equals(strLanguage[i], nameOrCode, StringComparison.OrdinalIgnoreCase)) return strLanguage[i];
        for (int i = 0; i < strISOLocale.Length; i++)
            if (string.Equals(strISOLocale[i], nameOrCode, StringComparison.OrdinalIgnoreCase)) return strLanguage[i];
        return nameOrCode;
    }

    /// <summary>
    /// The language name of a culture, as the language table spells it; "Unknown" for a culture
    /// that has no row (the invariant culture among them). Chinese is told apart by script or region.
    /// </summary>
    public static string LanguageNameOf(CultureInfo culture)
    {
        string iso = culture.TwoLetterISOLanguageName;
        switch (iso)
        {
            case "zh":
                string n = culture.Name;
                bool traditional = n.Contains("Hant", StringComparison.OrdinalIgnoreCase) || n.EndsWith("-TW", StringComparison.OrdinalIgnoreCase)
                    || n.EndsWith("-HK", StringComparison.OrdinalIgnoreCase) || n.EndsWith("-MO", StringComparison.OrdinalIgnoreCase);
                return traditional ? "ChineseTraditional" : "ChineseSimplified";
            case "nb" or "nn" or "no": return "Norwegian";
            case "sr" or "hr" or "bs" or "sh": return "SerboCroatian";
        }
        for (int i = 0; i < strISOLocale.Length; i++)
            if (strISOLocale[i] == iso && strLanguage[i] is not ("Unknown" or "Chinese")) return strLanguage[i];
        return "Unknown";
    }
}
