/*
 * Drives the desktop host through the string-named calls the game makes on it, without launching a
 * browser or opening a dialog. Run builds a host whose ways out are captured: the processes it
 * starts, the messages it sends to the shell and the prompt for a name. The settings object plays
 * the part of what is stored between runs, so a second Run on the same object acts as the next
 * start of the program. The tests make their calls in order and then read the captured lists, the
 * prompt's count or the settings' save count.
 */
using System.Diagnostics;
using System.Globalization;
using Chess.Desktop.Host;
using Chess.Game.Host;

namespace Chess.EndToEnd.Tests.Host;

/// <summary>
/// Answers inside the call itself, so the sign-in result is already in the shell list when Call
/// returns. A null answer is a cancelled prompt.
/// </summary>
sealed class CountingPrompt(string? answer) : ISignInPrompt
{
    public int Asked;
    public void AskDisplayName(string suggestion, Action<string?> done) { Asked++; done(answer); }
}

public class DesktopHostTests
{
    static (DesktopHost host, List<(string, string)> shell, List<ProcessStartInfo> started) Run(
        MemorySettings settings, ISignInPrompt? prompt = null, string culture = "ko-KR")
    {
        var shell = new List<(string, string)>();
        var started = new List<ProcessStartInfo>();
        // The delegate takes the place of the real process start: it records the start info and
        // reports success, so nothing is launched.
        var opener = new DesktopOpener(psi => { started.Add(psi); return true; });
        // The culture is passed in by name, so the locale tests do not depend on the machine they
        // run on.
        var host = new DesktopHost(settings, opener, prompt ?? new CountingPrompt("Kim"), (m, a) => shell.Add((m, a)), CultureInfo.GetCultureInfo(culture));
        return (host, shell, started);
    }

    /// <summary>
    /// Absolute http and https addresses open, with the scheme in either case; a bare host name, a
    /// path, an option or another scheme does not. The line break is refused although that text
    /// begins with https, while the space in the first case is accepted and escaped.
    /// </summary>
    [Theory]
    [InlineData("https://example.org/forum?id=3&x=a b", true)]
    [InlineData("http://127.0.0.1:17471/babel/edit/Japanese", true)]
    [InlineData("HTTPS://EXAMPLE.ORG/", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("ftp://example.org/x", false)]
    [InlineData("--help", false)]
    [InlineData("/home/user/a.html", false)]
    [InlineData("example.org", false)]
    [InlineData("https://example.org/\nrm -rf", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void BrowserOpensOnlyWebAddressesWithoutAShell(string? url, bool opens)
    {
        var (host, _, started) = Run(new MemorySettings());
        host.Call("OpenWebWindow", url, 0, 0, 800, 480);
        Assert.Equal(opens, started.Count == 1);
        if (!opens) return;
        var psi = started[0];
        Assert.Equal("xdg-open", psi.FileName);
        Assert.False(psi.UseShellExecute);
        // The whole address is one entry of the argument list, so its & reaches the program as it
        // is. The comparison uses the normalised form: "x=a b" arrives as "x=a%20b".
        Assert.Equal([new Uri(url!).AbsoluteUri], psi.ArgumentList);
        Assert.StartsWith("http", psi.ArgumentList[0]);
    }

    /// <summary>
    /// Two runs share one store and one prompt. Of the three sign-ins the first asks, and the other
    /// two are answered from the stored account, even after a sign-out.
    /// </summary>
    [Fact]
    public void SignInAsksOnceAndKeepsOneAccountAcrossRuns()
    {
        var settings = new MemorySettings();
        var prompt = new CountingPrompt("  Kim\u0007 Minsu  ");
        var first = Run(settings, prompt);
        first.host.Call("loginGooglePlus");
        var second = Run(settings, prompt);
        second.host.Call("loginGooglePlus");
        second.host.Call("logoutGooglePlus");
        second.host.Call("loginGooglePlus");

        Assert.Equal(1, prompt.Asked);
        var a = SignInResult.Parse(Assert.Single(first.shell).Item2);
        Assert.Equal("GoogleSignInResult", first.shell[0].Item1);
        Assert.True(a.Result);
        // The control character is dropped and the outer spaces are trimmed, but the space inside
        // the name stays.
        Assert.Equal("Kim Minsu", a.Name);
        Assert.Matches("^local-[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", a.Id);
        Assert.Equal(["GoogleSignInResult", "GoogleSignOutResult", "GoogleSignInResult"], second.shell.Select(s => s.Item1));
        // The whole result is compared, so the generated id must survive both the restart and the
        // sign-out, not just the name.
        Assert.All(new[] { second.shell[0].Item2, second.shell[2].Item2 }, j => Assert.Equal(a, SignInResult.Parse(j)));
    }

    /// <summary>
    /// A cancelled prompt reports a failed result and stores no account, which is why the second
    /// run on the same settings has to ask.
    /// </summary>
    [Fact]
    public void CancelledPromptFailsAndAsksAgainNextTime()
    {
        var settings = new MemorySettings();
        var (host, shell, _) = Run(settings, new CountingPrompt(null));
        host.Call("loginGooglePlus");
        Assert.False(SignInResult.Parse(shell[0].Item2).Result);
        var prompt = new CountingPrompt("Lee");
        var again = Run(settings, prompt);
        again.host.Call("loginGooglePlus");
        Assert.Equal(1, prompt.Asked);
        Assert.Equal("Lee", SignInResult.Parse(again.shell[0].Item2).Name);
    }

    /// <summary>
    /// The cases fit a limit of 16 UTF-8 bytes cut between whole characters: 21 Latin letters keep
    /// 16, while nine Korean syllables of three bytes keep five, since a sixth would make 18.
    /// Control characters vanish without leaving a space, and null or blank input gives an empty
    /// name.
    /// </summary>
    [Theory]
    [InlineData("Kim", "Kim")]
    [InlineData("  a\tb  ", "ab")]
    [InlineData("abcdefghijklmnopqrstu", "abcdefghijklmnop")]
    [InlineData("김민수김민수김민수", "김민수김민")]
    [InlineData("   ", "")]
    [InlineData(null, "")]
    public void DisplayNamesFitTheServer(string? typed, string kept)
    {
        Assert.Equal(kept, DesktopSignIn.CleanName(typed));
    }

    [Fact]
    public void AchievementsAreKeptInTheStoredSettings()
    {
        var settings = new MemorySettings();
        var (host, _, _) = Run(settings);
        host.Call("loginGooglePlus");
        // Counted after the sign-in, which may save on its own, so that the difference below
        // belongs to the unlocks alone.
        int saves = settings.Saves;
        Assert.Equal(false, host.Call("isOpenedAchievement", "CgkIcity_rome"));
        host.Call("unlockAchievement", "CgkIcity_rome");
        host.Call("unlockAchievement", "CgkIcity_rome");
        // Unlocking twice saves once: an achievement that is already open writes nothing.
        Assert.Equal(saves + 1, settings.Saves);
        var (later, _, _) = Run(settings);
        later.Call("loginGooglePlus");
        Assert.Equal(true, later.Call("isOpenedAchievement", "CgkIcity_rome"));
        Assert.Equal(false, later.Call("isOpenedAchievement", "CgkIcity_athens"));
        Assert.Throws<ArgumentException>(() => later.Call("unlockAchievement", ""));
    }

    /// <summary>
    /// An unlock made while signed out is dropped, not held back: Rome is still closed after the
    /// first sign-in and has to be unlocked again.
    /// </summary>
    [Fact]
    public void TheGamesServiceCountsOnlyWhileTheLocalAccountIsSignedIn()
    {
        var settings = new MemorySettings();
        var (host, _, _) = Run(settings);
        host.Call("unlockAchievement", "CgkIcity_rome");
        host.Call("loginGooglePlus");
        Assert.Equal(false, host.Call("isOpenedAchievement", "CgkIcity_rome"));
        host.Call("unlockAchievement", "CgkIcity_rome");
        Assert.Equal(true, host.Call("isOpenedAchievement", "CgkIcity_rome"));
        host.Call("logoutGooglePlus");
        Assert.Equal(false, host.Call("isOpenedAchievement", "CgkIcity_rome"));
        host.Call("unlockAchievement", "CgkIcity_athens");

        // a cancelled sign-in does not sign in to it either
        var (cancelled, _, _) = Run(new MemorySettings(), new CountingPrompt(null));
        cancelled.Call("loginGooglePlus");
        Assert.False(cancelled.Games.SignedIn);
        host.Call("loginGooglePlus");
        // Signing out only hides what was opened. Rome returns with the account, while Athens,
        // unlocked in between, was never recorded.
        Assert.Equal((true, false), ((bool)host.Call("isOpenedAchievement", "CgkIcity_rome")!, (bool)host.Call("isOpenedAchievement", "CgkIcity_athens")!));

        // its view is whatever the game gives it
        int shown = 0;
        // With no view set the call does nothing and does not throw, so the count of one comes
        // from the second call.
        host.Call("showAchievements");
        host.Games.ShowView = () => shown++;
        host.Call("showAchievements");
        Assert.Equal(1, shown);
    }

    /// <summary>
    /// The hyphen of the culture name becomes an underscore. A culture without a region has an
    /// empty country, the invariant culture gives "EN", and a language without a mapping is
    /// "Unknown".
    /// </summary>
    [Theory]
    [InlineData("ko-KR", "ko_KR", "KR", "Korean")]
    [InlineData("zh-CN", "zh_CN", "CN", "ChineseSimplified")]
    [InlineData("ja-JP", "ja_JP", "JP", "Japanese")]
    [InlineData("en", "en", "", "English")]
    [InlineData("sw-KE", "sw_KE", "KE", "Unknown")]
    [InlineData("", "EN", "", "Unknown")]
    public void LocaleCountryAndLanguageFromTheSystemCulture(string culture, string locale, string country, string language)
    {
        var (host, _, _) = Run(new MemorySettings(), culture: culture);
        Assert.Equal(locale, host.Call("getLocale"));
        Assert.Equal(country, host.Call("getCountry"));
        Assert.Equal(language, host.SystemLanguage);
    }

    [Fact]
    public void FixedAnswersAndUnknownCalls()
    {
        var (host, _, _) = Run(new MemorySettings());
        Assert.Equal(false, host.Call("isInstalledPackage", "com.example"));
        Assert.Equal(4, host.Call("getMarket"));
        Assert.Equal("", host.CallStatic("getFMS_ID"));
        Assert.Equal(0, host.GetStatic("serverMode"));
        // An unknown name throws instead of returning null, so a misspelt call cannot pass for an
        // empty answer.
        Assert.Throws<MissingMethodException>(() => host.Call("noSuchCall"));
    }

    [Fact]
    public void BackKeyGoesToTheDesktopHandlerOrQuits()
    {
        var (host, _, _) = Run(new MemorySettings());
        // With no handler set the call ends in this exception; once BackPressed is set, the
        // handler runs instead, once for each call.
        Assert.Throws<NotSupportedException>(() => host.Call("onBackPressed"));
        int back = 0;
        host.BackPressed = () => back++;
        host.Call("onBackPressed");
        Assert.Equal(1, back);
    }
}
