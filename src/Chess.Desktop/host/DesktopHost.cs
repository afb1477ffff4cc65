using System.Globalization;
using Chess.Core.Text;
using Chess.Game.Host;

namespace Chess.Desktop.Host;

/// <summary>
/// The desktop host behind the host's named calls: locale and country from the operating
/// system, the browser through the desktop opener, a local sign-in that signs in to the desktop's
/// games service (achievements kept in the stored settings), no other applications, and the back
/// key (Escape) handed to a desktop handler.
/// </summary>
public sealed class DesktopHost : IHostActivity
{
    readonly DesktopOpener opener;
    readonly DesktopSignIn signIn;
    readonly Action<string, string> toShell;
    readonly CultureInfo culture;

    /// <param name="toShell">Delivers the host's calls back to the shell (method name, argument).</param>
    public DesktopHost(IHostSettings settings, DesktopOpener opener, ISignInPrompt prompt,
        Action<string, string>? toShell = null, CultureInfo? culture = null)
    {
        this.opener = opener;
        signIn = new DesktopSignIn(settings, prompt);
        Games = new DesktopGamesService(settings);
        this.toShell = toShell ?? csGameHelper.SendMessage;
        this.culture = culture ?? CultureInfo.CurrentUICulture;
    }

    /// <summary>The games service the achievement calls reach.</summary>
    public DesktopGamesService Games { get; }

    /// <summary>What the back key does on the desktop; without a handler the call fails and the game quits.</summary>
    public Action? BackPressed { get; set; }

    /// <summary>The system language as the language table names it ("Unknown" when it has no row).</summary>
    public string SystemLanguage => csLocale.LanguageNameOf(culture);

    /// <summary>The two-letter country of the system's culture, "" when it names none.</summary>
    public string Country
    {
        get
        {
            if (culture.IsNeutralCulture || culture.Name.Length == 0) return "";
            try { return new RegionInfo(culture.Name).TwoLetterISORegionName.ToUpperInvariant(); }
            catch (ArgumentException) { return ""; }
        }
    }

    /// <summary>The locale text in the host's form, language and country joined by "_" (for example "zh_CN").</summary>
    public string Locale
    {
        get
        {
            if (culture.Name.Length == 0) return "EN";
            string lang = culture.TwoLetterISOLanguageName;
            string country = Country;
            return country.Length == 0 ? lang : lang + "_" + country;
        }
    }

    public object? Call(string method, params object?[] args)
    {
        switch (method)
        {
            case "getMarket": return 4;
            case "getVersionName": return "2.09.05";
            case "getVersionCode": return "202405071";
            case "getCountry": return Country;
            case "getLocale": return Locale;
            case "loginGooglePlus":
                signIn.SignIn(r =>
                {
                    if (r.Result) Games.SignIn();
                    toShell(nameof(csGameHelper.GoogleSignInResult), r.ToJson());
                });
                return null;
            case "logoutGooglePlus":
                Games.SignOut();
                toShell(nameof(csGameHelper.GoogleSignOutResult), "true");
                return null;
            case "isInstalledPackage": return false;
            case "OpenWebWindow":
                opener.Open(Arg(args, 0));
                return null;
            case "unlockAchievement":
                Games.Unlock(Arg(args, 0) ?? "");
                return null;
            case "isOpenedAchievement": return Games.IsUnlocked(Arg(args, 0) ?? "");
            case "showAchievements":
                Games.Show();
                return null;
            case "onBackPressed":
                (BackPressed ?? throw new NotSupportedException("no back-key handler"))();
                return null;
            case "ShowPlusButton": return null;   // asked at every scene load; the desktop has no such button
            case "Share" or "OpenApp" or "UpdateGame":
                TextLog.Info($"{method}: not available on the desktop");
                return null;
            default: throw new MissingMethodException("DesktopHost", method);
        }
    }

    public object? CallStatic(string method, params object?[] args) => method switch
    {
        "getFMS_ID" => "",
        "subscribeFMSTopic" => null,
        _ => throw new MissingMethodException("DesktopHost", method),
    };

    public object? GetStatic(string field) => field switch
    {
        "retailMode" => (int)csGameHelper.RetailMode.Regular,
        "serverMode" => (int)csGameHelper.ServerMode.Remote,
        _ => throw new MissingFieldException("DesktopHost", field),
    };

    static string? Arg(object?[] args, int i) => i < args.Length ? args[i] as string : null;
}
