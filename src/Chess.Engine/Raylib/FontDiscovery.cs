using System.Diagnostics;

namespace Chess.Engine.Raylib;

/// <summary>One font file that fontconfig knows, with its family names and style.</summary>
public sealed record FontEntry(string File, string Family, string Style);

/// <summary>Where the Hangul-capable system font came from, or why there is none.</summary>
public sealed record FontChoice(string? File, string Source, string? Warning)
{
    public bool Found => File is not null;
}

/// <summary>
/// Finds a system font that covers Korean as well as Latin. An explicit path (a setting or the
/// LADDER_CHESS_FONT environment variable) wins when the file exists; otherwise fontconfig is asked
/// for every font that covers the Korean language and the best one is chosen: NanumGothic Regular
/// first, then any other sans Regular face, then bold sans, then serif or coding faces.
/// </summary>
public static class FontDiscovery
{
    public const string EnvironmentVariable = "LADDER_CHESS_FONT";

    /// <summary>Where Debian's fonts-nanum puts its main face, used when fontconfig cannot be run.</summary>
    public const string DebianNanumGothic = "/usr/share/fonts/truetype/nanum/NanumGothic.ttf";

    public static FontChoice Find(string? overridePath = null) =>
        Find(overridePath ?? Environment.GetEnvironmentVariable(EnvironmentVariable), ListKoreanFonts, File.Exists);

    /// <summary>The choice itself, with fontconfig and the file system passed in.</summary>
    public static FontChoice Find(string? overridePath, Func<IReadOnlyList<FontEntry>?> listKorean, Func<string, bool> exists)
    {
        string? warning = null;
        if (!string.IsNullOrWhiteSpace(overridePath))
        {
            if (exists(overridePath)) return new FontChoice(overridePath, "setting", null);
            warning = $"Font file '{overridePath}' does not exist; looking for a Korean system font instead.";
        }
        var entries = listKorean();
        if (entries is null)
        {
            if (exists(DebianNanumGothic)) return new FontChoice(DebianNanumGothic, "default path", warning);
        }
        else
        {
            var best = Choose(entries.Where(e => exists(e.File)));
            if (best is not null) return new FontChoice(best.File, "fontconfig", warning);
        }
        string none = "No system font with Hangul found (install fonts-nanum); Korean text will not show, using the built-in Latin font.";
        return new FontChoice(null, "none", warning is null ? none : warning + " " + none);
    }

    /// <summary>The preferred entry: lowest rank, then the shortest path for a stable answer.</summary>
    public static FontEntry? Choose(IEnumerable<FontEntry> entries) =>
        entries.OrderBy(Rank).ThenBy(e => e.File.Length).ThenBy(e => e.File, StringComparer.Ordinal).FirstOrDefault();

    static int Rank(FontEntry e)
    {
        var families = e.Family.Split(',', StringSplitOptions.TrimEntries);
        bool regular = e.Style.Split(',', StringSplitOptions.TrimEntries)
            .Any(s => s is "Regular" or "Book" or "Normal" or "Medium");
        bool nanumGothic = families.Any(f => f.Equals("NanumGothic", StringComparison.OrdinalIgnoreCase));
        bool serifOrMono = families.Any(f => f.Contains("Myeongjo", StringComparison.OrdinalIgnoreCase)
            || f.Contains("Serif", StringComparison.OrdinalIgnoreCase) && !f.Contains("Sans", StringComparison.OrdinalIgnoreCase)
            || f.Contains("Coding", StringComparison.OrdinalIgnoreCase) || f.Contains("Mono", StringComparison.OrdinalIgnoreCase));
        // Regular sans faces first (NanumGothic ahead), then bold sans, then serif and coding faces.
        if (serifOrMono) return regular ? 3 : 4;
        if (!regular) return 2;
        return nanumGothic ? 0 : 1;
    }

    /// <summary>Languages whose scripts or letters the Hangul font may lack: a fallback font is asked for each.</summary>
    public static readonly string[] FallbackLanguages = ["ja", "zh-tw", "zh-cn", "th", "ar", "he", "vi", "el", "ru", "cs"];

    /// <summary>
    /// The sans fonts fontconfig matches for <see cref="FallbackLanguages"/>, each file once, in that order; none
    /// when fc-match cannot be run. Which codepoints each serves is read from the font itself.
    /// </summary>
    public static IReadOnlyList<string> Fallbacks() => Fallbacks(lang => Run("fc-match", "-f", "%{file}", "sans-serif:lang=" + lang), File.Exists);

    public static IReadOnlyList<string> Fallbacks(Func<string, string?> match, Func<string, bool> exists)
    {
        var files = new List<string>();
        foreach (var lang in FallbackLanguages)
            if (match(lang)?.Trim() is { Length: > 0 } file && exists(file) && !files.Contains(file)) files.Add(file);
        return files;
    }

    /// <summary>Parses lines of "file\tfamily\tstyle" as printed by <see cref="ListKoreanFonts"/>.</summary>
    public static List<FontEntry> Parse(string fcListOutput)
    {
        var list = new List<FontEntry>();
        foreach (var line in fcListOutput.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var parts = line.Split('\t');
            if (parts.Length == 0 || parts[0].Length == 0) continue;
            list.Add(new FontEntry(parts[0], parts.Length > 1 ? parts[1] : "", parts.Length > 2 ? parts[2] : ""));
        }
        return list;
    }

    /// <summary>Every font fontconfig says covers Korean, or null when fc-list cannot be run.</summary>
    public static IReadOnlyList<FontEntry>? ListKoreanFonts() =>
        Run("fc-list", "-f", "%{file}\t%{family}\t%{style}\n", ":lang=ko") is { } output ? Parse(output) : null;

    /// <summary>What a fontconfig tool prints, or null when it cannot be run or fails.</summary>
    static string? Run(string tool, params string[] args)
    {
        try
        {
            var psi = new ProcessStartInfo(tool)
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (var a in args) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi);
            if (p is null) return null;
            var output = p.StandardOutput.ReadToEndAsync();
            _ = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(10_000))
            {
                try { p.Kill(); } catch (InvalidOperationException) { }
                return null;
            }
            return p.ExitCode == 0 ? output.Result : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null;
        }
    }
}
