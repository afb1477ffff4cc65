using System.Globalization;
using Chess.Core.Text;
using Chess.Engine;
using Chess.Game.Host;
using Chess.Game.Shell;

namespace Chess.Desktop.Host;

/// <summary>
/// Start-up of the text layer and the host: the data folder for small files, the desktop host
/// behind the host calls, the user's language (the system's, or --lang), the addresses of the
/// translation sheets, and the translation load that the intro waits for.
/// </summary>
public static class TextStartup
{
    /// <summary>Port of the game server's HTTP listener that serves the sheets.</summary>
    public const int SheetPort = 17471;
    /// <summary>Environment setting naming another base address for the sheets (ahead of the stored one).</summary>
    public const string SheetsVariable = "LADDER_CHESS_SHEETS";
    /// <summary>Stored setting naming the base address of the sheets.</summary>
    public const string SheetsKey = "SheetsURL";

    /// <summary>The games service's view of the achievements: the game's board of cities, over the scene shown (its way back returns there).</summary>
    public static void ShowBoardOfCities() =>
        csGameHelper.RunOnUIThread(() => Chess.Game.Shell.csGame.CallLevel(Chess.Game.Shell.Scenes.Achievements, false));

    /// <summary>Links the host and the locale and starts the translation load; returns the desktop host.</summary>
    public static DesktopHost Begin(GameOptions options)
    {
        FileIO.DataFolder = options.DataDir;
        PlayerPrefs.UseFolder(options.DataDir);
        var settings = new PlayerPrefsSettings();
        TextLog.Sink = (level, line) => Log.Write(level switch
        {
            TextLogLevel.Error => LogType.Error,
            TextLogLevel.Warning => LogType.Warning,
            _ => LogType.Log,
        }, line);

        var opener = new DesktopOpener();
        var host = new DesktopHost(settings, opener, new DialogPrompt(), culture: CultureInfo.CurrentUICulture);
        host.BackPressed = Chess.Game.Shell.ShellScenes.OnBack;
        host.Games.ShowView = ShowBoardOfCities;
        csGameHelper.Activity = host;
        csGameHelper.SystemBrowser = opener.Open;
        csGameHelper.GetAppParameter();
        csGameHelper.LinkLocale();

        csLocale.DeviceLanguage = () => host.SystemLanguage;
        // A language on the command line is shown in this run only; the one the player chose stays stored.
        csOption.strRunLanguage = options.Lang is { } lang ? csLocale.LanguageNameFor(lang) : "";
        csOption.loadLanguage();
        // The sheets are published by the game server the game plays on, unless the settings name another place.
        if (Environment.GetEnvironmentVariable(SheetsVariable) is { Length: > 0 } sheets)
            csLocale.SetSheetBase(sheets);
        else if (settings.GetString(SheetsKey) is { Length: > 0 } stored)
            csLocale.SetSheetBase(stored);
        else if (options.Server is { } server)
            csLocale.SetSheetBase(new UriBuilder("http", server.Host, SheetPort).Uri.AbsoluteUri);

        csText.Post = csGameHelper.RunOnUIThread;
        // The translation the intro waits for: from the cache, else downloaded. Offline there is no
        // server to publish the sheets, so only the cache is read.
        if (options.Offline) csText.LoadBabelFromCache();
        else csText.LoadBabel(false);
        return host;
    }
}
