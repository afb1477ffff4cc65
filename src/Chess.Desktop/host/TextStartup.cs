using System.Globalization;
using Chess.Core.Text;
using Chess.Game.Host;

namespace Chess.Desktop.Host;

/// <summary>
/// Start-up of the text layer and the host: the data folder for small files, the desktop host
/// behind the host calls, the user's language (the system's, or --lang), and the translation load
/// that the intro scene starts (from the cache "Babel", else downloaded).
/// </summary>
public sealed class TextStartup
{
    /// <summary>Port of the game server's HTTP listener that serves the sheets.</summary>
    public const int SheetPort = 17471;
    /// <summary>Environment setting naming another base address for the sheets.</summary>
    public const string SheetsVariable = "LADDER_CHESS_SHEETS";

    public DesktopHost Host { get; }
    /// <summary>Completes after the translation load's callback has run on the main thread.</summary>
    public Task Loading { get; }
    public bool Loaded { get; private set; }

    TextStartup(DesktopHost host, Task loading) { Host = host; Loading = loading; }

    public static TextStartup Begin(GameOptions options, IHostSettings settings, TextWriter log)
    {
        FileIO.DataFolder = options.DataDir;
        TextLog.Sink = (level, line) => Write(log, level == TextLogLevel.Info ? line : $"[{level}] {line}");

        var opener = new DesktopOpener();
        var host = new DesktopHost(settings, opener, new SuggestionPrompt(), culture: CultureInfo.CurrentUICulture);
        csGameHelper.Activity = host;
        csGameHelper.SystemBrowser = opener.Open;
        csGameHelper.GetAppParameter();
        csGameHelper.LinkLocale();

        csLocale.DeviceLanguage = () => host.SystemLanguage;
        csLocale.strForceLanguage = options.Lang is { } lang ? csLocale.LanguageNameFor(lang) : "";
        csLocale.OnChange();
        // The sheets are published by the game server the game plays on, unless the settings name another place.
        if (Environment.GetEnvironmentVariable(SheetsVariable) is { Length: > 0 } sheets)
            csLocale.SetSheetBase(sheets);
        else if (options.Server is { } server)
            csLocale.SetSheetBase(new UriBuilder("http", server.Host, SheetPort).Uri.AbsoluteUri);

        csText.Post = csGameHelper.RunOnUIThread;
        TextStartup? started = null;
        bool fromCache = FileIO.exists(csText.CacheFile);
        void Done()
        {
            if (started != null) started.Loaded = true;
            string rate = csText.nTranslated < 0 ? "none" : csText.nTranslated + "%";
            Write(log, $"Translation {csLocale.orgLanguage}: {rate} ({(fromCache ? "cache" : options.Offline ? "offline" : "download")})");
        }
        // Offline there is no server to publish the sheets: only the cache is read.
        var loading = options.Offline ? FromCacheOnly(Done) : csText.LoadBabel(false, Done);
        started = new TextStartup(host, loading);
        if (loading.IsCompleted) started.Loaded = true;
        return started;
    }

    static Task FromCacheOnly(Action done)
    {
        csText.LoadBabelFromCache();
        done();
        return Task.CompletedTask;
    }

    static void Write(TextWriter log, string line)
    {
        try { log.WriteLine(line); }
        catch (ObjectDisposedException) { }
    }

    /// <summary>Runs frames without a window at 60 a second, each starting with the main-thread actions.</summary>
    public static void RunHeadlessFrames(int frames)
    {
        for (int f = 0; f < frames; f++)
        {
            csGameHelper.RunQueuedActions();
            Thread.Sleep(1000 / 60);
        }
    }
}

/// <summary>Stored settings held for one run only, until the engine's stored settings are linked in.</summary>
public sealed class SessionSettings : IHostSettings
{
    readonly Dictionary<string, object> values = new();
    public string GetString(string key, string defaultValue = "") => values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    public void SetString(string key, string value) => values[key] = value;
    public int GetInt(string key, int defaultValue = 0) => values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    public void SetInt(string key, int value) => values[key] = value;
    public bool Save() => true;
}
