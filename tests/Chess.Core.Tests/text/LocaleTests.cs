/*
 * Checks how the game picks its language and names countries: device, market, host and forced
 * settings lead to a locale, an ISO code, a culture and a sheet address. csLocale keeps its inputs
 * and the current choice in static members, so a test that replaces them puts them back in a
 * finally block and calls OnChange.
 */
using System.Globalization;
using Chess.Core.Text;

namespace Chess.Core.Tests.Text;

[Collection(Collections.Language)]
public class LocaleTests
{
    [Theory]
    // device, forced, market, host locale -> locale, orgLanguage, ISO locale, culture, own name
    [InlineData("Korean", "", 4, "ko_KR", 0, "Korean", "ko", "ko-KR", "한국어")]
    [InlineData("Japanese", "", 4, "ja_JP", 1, "Japanese", "ja", "ja-JP", "日本語")]
    [InlineData("Chinese", "", 4, "zh_TW", 1, "ChineseTraditional", "zh-cz", "zh-TW", "中文(繁體)")]
    [InlineData("Chinese", "", 4, "zh_CN", 1, "ChineseSimplified", "zh-cn", "zh-CN", "中文(简体)")]
    [InlineData("English", "Korean", 4, "en_US", 0, "Korean", "ko", "ko-KR", "한국어")]
    [InlineData("Korean", "German", 4, "ko_KR", 1, "German", "de", "de-DE", "Deutsch")]
    [InlineData("Unknown", "", 4, "EN", 1, "English", "en", "en-US", "English")]
    [InlineData("", "", 4, "EN", 1, "English", "en", "en-US", "English")]
    [InlineData("Hugarian", "", 4, "hu_HU", 1, "Hungarian", "hu", "hu-HU", "Magyar")]
    [InlineData("Klingon", "", 4, "EN", 1, "Klingon", "en", "en-US", "")]
    [InlineData("English", "", 1, "en_US", 0, "(unchanged)", "en", "en-US", "")]
    public void DefaultLocale(string device, string forced, int market, string host,
        int loc, string org, string iso, string culture, string own)
    {
        // The three sources are static delegates, saved here so that later tests get the old ones
        // back.
        var (oldDevice, oldMarket, oldHost) = (csLocale.DeviceLanguage, csLocale.Market, csLocale.HostLocale);
        try
        {
            csLocale.DeviceLanguage = () => device;
            csLocale.Market = () => market;
            csLocale.HostLocale = () => host;
            csLocale.strForceLanguage = forced;
            // A marker shows whether getDefaultLocale sets the name: in the row with market 1 it
            // returns 0 and leaves the marker standing.
            csLocale.orgLanguage = "(unchanged)";
            // This call comes first because it also sets orgLanguage, checked right after. A
            // forced language wins over the device's, and plain Chinese is split by the host
            // locale: zh_TW gives Traditional, zh_CN Simplified.
            Assert.Equal(loc, csLocale.getDefaultLocale());
            Assert.Equal(org, csLocale.orgLanguage);
            Assert.Equal(iso, csLocale.getISOLocale());
            Assert.Equal(culture, csLocale.getCulture());
            Assert.Equal(own, csLocale.getLocalLanguage());
            // OnChange takes up the new settings. Only locale 0 gives ko; the others share en, so
            // a German player gets en here although the ISO locale is de.
            csLocale.OnChange();
            Assert.Equal(loc == 0 ? "ko" : "en", csLocale.getLanguage());
        }
        finally
        {
            (csLocale.DeviceLanguage, csLocale.Market, csLocale.HostLocale) = (oldDevice, oldMarket, oldHost);
            csLocale.strForceLanguage = "";
            csLocale.OnChange();
        }
    }

    [Fact]
    public void TablesAndSpellings()
    {
        Assert.Equal(12, csLocale.txtLocale.Length);
        Assert.Equal(12, csLocale.txtMap.Length);
        Assert.Equal(43, csLocale.strLanguage.Length);
        // Parallel arrays: one index means the same language in each, so their lengths have to
        // stay equal.
        Assert.All(new[] { csLocale.strLocalLanguage, csLocale.strCulture, csLocale.strISOLocale }, a => Assert.Equal(43, a.Length));
        Assert.Equal(250, csLocale.isomap.Length);
        Assert.Equal(250, csLocale.isomap.Select(c => c.Code).Distinct().Count());
        // The name ends in a left-to-right mark, invisible but part of the string.
        Assert.Equal("עברית\u200E", csLocale.strLocalLanguage[18]);
        Assert.Equal(("SerboCroatian", "Lt-sr-SP", "sh"), (csLocale.strLanguage[32], csLocale.strCulture[32], csLocale.strISOLocale[32]));
        Assert.Equal(("Chinese", "zh-cn"), (csLocale.strLanguage[42], csLocale.strISOLocale[42]));
        Assert.Equal(new IsoCountry("Afghanistan", "AF"), csLocale.isomap[0]);
        Assert.Equal(new IsoCountry("Netherlands Antilles", "AN"), csLocale.isomap[249]);
        // The double and trailing blanks belong to the table and come back untouched.
        Assert.Equal("Cocos  Islands ", csLocale.Convert2ISOToLong("CC"));
        Assert.Equal("Bahamas ", csLocale.Convert2ISOToLong("bs"));
        Assert.Equal("England", csLocale.Convert2ISOToLong("GB"));
        Assert.Equal("Türkiye", csLocale.Convert2ISOToLong("TR"));
        Assert.Equal("Cote d'Ivoire", csLocale.Convert2ISOToLong("CI"));
    }

    [Fact]
    public void LongCountryNames()
    {
        using var box = new TextSandbox();
        Assert.Equal("Korea", csLocale.Convert2ISOToLong("kr"));
        // Null gives Unknown without a log entry, while a code that is not found comes back in
        // upper case and is logged.
        Assert.Equal("Unknown", csLocale.Convert2ISOToLong(null));
        Assert.Empty(box.Log);
        Assert.Equal("ZZ", csLocale.Convert2ISOToLong("zz"));
        Assert.Equal(["Convert2ISOToLong:ZZ: not found"], box.Log);
    }

    [Fact]
    public void SheetAddressesOfTheSpecialRows()
    {
        // The address depends on orgLanguage, so the helper sets it before each call.
        string Url(string lang, bool edit) { csLocale.orgLanguage = lang; return csLocale.getBabelURL(edit); }
        try
        {
            csLocale.SetSheetBase("http://127.0.0.1:5555");
            Assert.Equal("http://127.0.0.1:5555/babel/Japanese.csv", Url("Japanese", false));
            Assert.Equal("http://127.0.0.1:5555/babel/edit/Japanese", Url("Japanese", true));
            // Unknown reads the English sheet but has no edit address; plain Chinese shares both
            // addresses with Traditional.
            Assert.Equal(Url("English", false), Url("Unknown", false));
            Assert.Equal("", Url("Unknown", true));
            Assert.Equal(Url("ChineseTraditional", false), Url("Chinese", false));
            Assert.Equal(Url("ChineseTraditional", true), Url("Chinese", true));
            Assert.Equal("", Url("Klingon", false));
        }
        finally
        {
            csLocale.SetSheetBase(csLocale.DefaultSheetBase);
            csLocale.OnChange();
        }
    }

    /// <summary>
    /// A language name in other letter case or an ISO code is accepted; a text matching neither
    /// comes back as given.
    /// </summary>
    [Theory]
    [InlineData("Japanese", "Japanese")]
    [InlineData("japanese", "Japanese")]
    [InlineData("ko", "Korean")]
    [InlineData("EN", "English")]
    [InlineData("zh-cn", "ChineseSimplified")]
    [InlineData("Klingon", "Klingon")]
    public void LanguageAsThePlayerNamesIt(string given, string name)
    {
        Assert.Equal(name, csLocale.LanguageNameFor(given));
    }

    /// <summary>
    /// Chinese is told apart by script or region: zh-Hant-HK and zh-TW are Traditional, zh-CN
    /// Simplified. The empty name is the invariant culture and gives Unknown.
    /// </summary>
    [Theory]
    [InlineData("ko-KR", "Korean")]
    [InlineData("ja-JP", "Japanese")]
    [InlineData("en-GB", "English")]
    [InlineData("zh-CN", "ChineseSimplified")]
    [InlineData("zh-TW", "ChineseTraditional")]
    [InlineData("zh-Hant-HK", "ChineseTraditional")]
    [InlineData("nb-NO", "Norwegian")]
    [InlineData("pt-BR", "Portuguese")]
    [InlineData("hu-HU", "Hungarian")]
    [InlineData("sw-KE", "Unknown")]
    [InlineData("", "Unknown")]
    public void LanguageNameOfACulture(string culture, string name)
    {
        Assert.Equal(name, csLocale.LanguageNameOf(CultureInfo.GetCultureInfo(culture)));
    }
}
