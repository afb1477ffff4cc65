/*
 * Checks the game's texts: the built-in English and Korean tables, lookup by key, and a
 * translation sheet laid over them. ParseSheet turns a sheet into static columns; get then returns
 * the player's column where its cell passes IsUsable, and the built-in text otherwise. Because the
 * columns and the language are static, tests that look texts up first open a TextSandbox for their
 * language. LoadBabel brings in a cached or downloaded sheet and reports its end through a
 * callback.
 */
using Chess.Core.Text;
using T = Chess.Core.Text.csText.Type;

namespace Chess.Core.Tests.Text;

[Collection(Collections.Language)]
public class StringTableTests
{
    /// <summary>
    /// Keys without a name in the enum. They keep an empty slot in both tables, so the keys after
    /// them hold their numbers.
    /// </summary>
    static readonly int[] Reserved =
        [31, 32, 33, 34, 35, 63, 64, 70, 71, 72, 74, 99, 101, 102, 111, 119, 120, 121, 122, 124, 125, 126, 128, 129, 130, 131, 141, 155, 156, 157, 162, 169];

    [Fact]
    public void BuiltInTablesHoldEveryKey()
    {
        Assert.Equal(csText.Count, csText.txtRscEN.Length);
        Assert.Equal(csText.Count, csText.txtRscKO.Length);
        Assert.All(csText.txtRscEN.Concat(csText.txtRscKO), s => Assert.NotNull(s));
        // NONE is -1 and is filtered out. GetValues returns sorted values, so a missing key or a
        // second name for one number shows up against the ascending range.
        int[] named = Enum.GetValues<T>().Select(t => (int)t).Where(k => k >= 0).ToArray();
        Assert.Equal(Enumerable.Range(0, csText.Count).Except(Reserved), named);
        Assert.All(Reserved, k => Assert.Equal("", csText.txtRscEN[k] + csText.txtRscKO[k]));
        Assert.Equal(172, (int)T.DRAW_DECLINED);
        // the game's own texts (the menu's, the options') follow the keys every translation sheet has
        Assert.Equal((173, 175, 179, 180), ((int)T.COMING_SOON, (int)T.MENU_BUTTONS, (int)T.RECORD_PAGE, csText.Count));
        Assert.Equal(-1, (int)T.NONE);
    }

    [Theory]
    [InlineData(T.QUIT, "", "게임을 종료하시겠습니까?")]
    [InlineData(T.DLG_MATCHFAIL, "Matching failed.\nTry again later, please.", "상대를 찾을 수 없습니다.\n잠시후 다시 시도해주십시오.")]
    [InlineData(T.DLG_CHOWIN, "White wins.\nBlack ", "백의 승리입니다.\n흑이 ")]
    [InlineData(T.CITY_Ayutthaya, "", "아유타야\n10우승\n챔피언")]
    [InlineData(T.RESULT_HOW, "/Resign/Score/Checkmate/Timeout", "/경기포기/점수차/체크메이트/시간초과")]
    [InlineData(T.INFO_INCOMMING_MSG, "Chat Log({0:D}/{1:D})", "대화기록({0:D}/{1:D})")]
    [InlineData(T.HOUSEAD_TITLE, "", "")]
    public void ExactTexts(T key, string en, string ko)
    {
        Assert.Equal(en, csText.txtRscEN[(int)key]);
        Assert.Equal(ko, csText.txtRscKO[(int)key]);
    }

    [Fact]
    public void TipsAreNineItemsWithTheCastlingHintLast()
    {
        string[] en = csText.txtRscEN[(int)T.TIPS_OF_DAY].Split('/');
        string[] ko = csText.txtRscKO[(int)T.TIPS_OF_DAY].Split('/');
        Assert.Equal(9, en.Length);
        Assert.Equal(9, ko.Length);
        Assert.Equal("How to castling?\nJust move your king toward rook by 2 squares.", en[8]);
        // Empty items keep their place; if splitting dropped them, the castling hint would no
        // longer be at index 8.
        Assert.Equal(["", ""], new[] { en[5], en[7] });
        Assert.Equal("상대든 자신이든간에 둘 곳이 없으면\n무승부 처리됩니다.", ko[7]);
        Assert.Equal(10, csText.txtRscEN[(int)T.INFO_TEXT].Split('/').Length);
    }

    [Fact]
    public void KoreanAndEnglishAgreeOnPlaceholdersAndItems()
    {
        for (int k = 0; k < csText.Count; k++)
        {
            Assert.NotNull(csText.Placeholders(csText.txtRscEN[k]));
            Assert.NotNull(csText.Placeholders(csText.txtRscKO[k]));
            // A key with text in only one language has nothing to be compared with.
            if (csText.txtRscEN[k] != "" && csText.txtRscKO[k] != "")
                Assert.True(csText.IsUsable(k, csText.txtRscKO[k]), $"key {k}");
        }
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    public void LookupWithoutTranslationUsesTheLocaleTable(int loc, bool english)
    {
        using var box = new TextSandbox(english ? "English" : "Korean");
        Assert.Equal(loc, csLocale.curLoc);
        Assert.Equal(english ? "" : "게임을 종료하시겠습니까?", csText.get(T.QUIT));
        Assert.Equal(english ? "OK" : "확인", csText.get(T.OK));
        // The keys -1 and Count lie just outside the table at either end; the lookup gives an
        // empty text instead of throwing.
        Assert.Equal("", csText.get(T.NONE));
        Assert.Equal("", csText.get((T)csText.Count));
    }

    /// <summary>
    /// A cell must use the same placeholders as the built-in text, in any order, and give as many
    /// items when split at the slashes. A stray single brace spoils it, while doubled braces are
    /// literal, as in string.Format. For example, RL_SIDE is White/Black, so two items pass and one
    /// or three fail.
    /// </summary>
    [Theory]
    [InlineData(T.GUP, "{0:D}級", true)]
    [InlineData(T.GUP, "クラス", false)]
    [InlineData(T.GUP, "{1:D}級", false)]
    [InlineData(T.GUP, "{0:D}級 {", false)]
    [InlineData(T.GUP, "{0:D}級 }", false)]
    [InlineData(T.GUP, "{0:D}級 {{x}}", true)]
    [InlineData(T.OK, "{0}", false)]
    [InlineData(T.RECORD_FORMAT, "{2:D}-{1:D}-{0:D}", true)]
    [InlineData(T.RECORD_FORMAT, "{0:D}-{1:D}", false)]
    [InlineData(T.RL_SIDE, "白/黒", true)]
    [InlineData(T.RL_SIDE, "白", false)]
    [InlineData(T.RL_SIDE, "白/黒/灰", false)]
    [InlineData(T.INFO_INCOMMING_MSG, "ログ({0:D}/{1:D})", true)]
    [InlineData(T.DLG_WAITANSWER, "相手を確認します。{0:D}秒以内に応答がなければ棄権になります。", true)]
    [InlineData(T.CITY_ATHENS, "アテネ\n*完勝\n*簡単", true)]
    [InlineData(T.CITY_ATHENS, "アテネ", false)]
    [InlineData(T.TIPS_OF_DAY, "a/b/c/d/e/f/g/h/i", true)]
    [InlineData(T.TIPS_OF_DAY, "a/b/c", false)]
    public void TranslatedCellGuard(T key, string text, bool usable)
    {
        Assert.Equal(usable, csText.IsUsable((int)key, text));
    }

    // Two title lines, then the header, then one row per key from key 0.
    static string Sheet(Func<int, string, string, string> japanese)
    {
        var lines = new List<string> { "Ladder Chess translation", "keep {0:D} and / as they are", "Key,Korean,English,Japanese" };
        for (int k = 0; k < csText.Count; k++)
            lines.Add(string.Join(",", new[] { k.ToString(), csText.txtRscKO[k], csText.txtRscEN[k], japanese(k, csText.txtRscEN[k], csText.txtRscKO[k]) }.Select(Quote)));
        // Rows end in CRLF while breaks inside cells are bare line feeds, so the parser meets both
        // in one sheet.
        return string.Join("\r\n", lines) + "\r\n";
    }

    /// <summary>
    /// Standard CSV quoting: a comma, quote or line feed puts the cell in quotes, and quotes inside
    /// it are doubled.
    /// </summary>
    static string Quote(string s) => s.IndexOfAny([',', '"', '\n']) >= 0 ? "\"" + s.Replace("\"", "\"\"") + "\"" : s;

    [Fact]
    public void JapaneseSheetFillsWhatItTranslates()
    {
        using var box = new TextSandbox("Japanese");
        int parsed = 0;
        // The callback is static, hence the reset in the finally block.
        csText.BabelParsed = () => parsed++;
        try
        {
            string sheet = Sheet((k, en, _) => k switch
            {
                (int)T.OK => "了解",
                (int)T.GUP => "{0:D}級",
                (int)T.DAN => "段 {1:D}",            // wrong placeholder: falls back
                (int)T.RL_SIDE => "白",               // one item short: falls back
                (int)T.DLG_MATCHFAIL => "対戦相手が見つかりません。\n\"後で\"、もう一度。",
                (int)T.CANCEL => en,                  // same as English: not counted as translated
                _ => "",
            });
            Assert.True(csText.ParseSheet(sheet));
            Assert.Equal(1, parsed);
            Assert.Equal(1, csLocale.curLoc);
            Assert.Equal("了解", csText.get(T.OK));
            Assert.Equal("Dan {0:D}", csText.get(T.DAN));
            Assert.Equal("{0:D}級", csText.get(T.GUP));
            Assert.Equal("White/Black", csText.get(T.RL_SIDE));
            Assert.Equal("対戦相手が見つかりません。\n\"後で\"、もう一度。", csText.get(T.DLG_MATCHFAIL));
            // An empty cell falls back to English. For QUIT the built-in English is empty too, and
            // the Korean text does not step in.
            Assert.Equal("Guest", csText.get(T.GUEST));
            Assert.Equal("", csText.get(T.QUIT));
            Assert.Equal(new[] { "Key", "Korean", "English", "Japanese" }.Order(), csText.babel.Keys.Order());

            // The rate covers keys 0 to 172 whose English text is filled and differs from the
            // Korean. Three cells count as translated: OK, GUP and DLG_MATCHFAIL. The two unusable
            // cells and the copy of the English do not, and the division drops the fraction.
            int examined = Enumerable.Range(0, 173).Count(k => csText.txtRscEN[k] != "" && csText.txtRscEN[k] != csText.txtRscKO[k]);
            Assert.Equal(3 * 100 / examined, csText.nTranslated);
        }
        finally { csText.BabelParsed = null; }
    }

    [Fact]
    public void RowShiftDoesNotHappenAfterQuotedAndMultiLineCells()
    {
        using var box = new TextSandbox("Japanese");
        // Rows are matched to keys by position, so the break inside the first cell must not count
        // as a new row, or later texts would slip by one. Row 2 ends before the Japanese column
        // and falls back to English.
        string sheet = "a\nb\nKey,English,Japanese\n"
            + "0,,\"終了しますか?\n本当に\"\n"
            + "1,OK,\"\"\"了解\"\", です\"\n"
            + "2,Cancel\n"
            + "3,Guest,ゲスト\n";
        Assert.True(csText.ParseSheet(sheet));
        Assert.Equal("終了しますか?\n本当に", csText.get(T.QUIT));
        Assert.Equal("\"了解\", です", csText.get(T.OK));
        Assert.Equal("Cancel", csText.get(T.CANCEL));
        Assert.Equal("ゲスト", csText.get(T.GUEST));
        Assert.Equal(4, csText.babel["Japanese"].Length);
    }

    /// <summary>
    /// Korean and English count as complete here. Another language needs both its own column and
    /// the English one to measure a rate; if either is missing the rate is -1, though the sheet
    /// still parses.
    /// </summary>
    [Theory]
    [InlineData("Korean", "Key,Korean,English\n", 100)]
    [InlineData("English", "Korean,English\n", 100)]
    [InlineData("Japanese", "Korean,Japanese\n", -1)]
    [InlineData("German", "English,Japanese\n", -1)]
    public void CompletionNeedsTheUserAndEnglishColumns(string language, string header, int rate)
    {
        using var box = new TextSandbox(language);
        Assert.True(csText.ParseSheet("t\nt\n" + header + "0,x,y\n"));
        Assert.Equal(rate, csText.nTranslated);
    }

    [Fact]
    public void TooShortSheetLeavesTheTranslation()
    {
        using var box = new TextSandbox("Japanese");
        // There is no Key column, so the first data row is key 0, QUIT, whatever its English cell
        // says.
        Assert.True(csText.ParseSheet("t\nt\nEnglish,Japanese\nOK,了解\n"));
        // One line break is too few to get past the two title lines; parsing fails and the earlier
        // translation stays.
        Assert.False(csText.ParseSheet("only one line break\nhere"));
        Assert.Equal("了解", csText.get(T.QUIT));
    }

    [Fact]
    public void CacheIsReadWithoutDownloadAndATornWriteIsNeverSeen()
    {
        using var box = new TextSandbox("Japanese");
        csLocale.SetSheetBase("http://127.0.0.1:9/");   // nothing listens there
        try
        {
            Assert.False(csText.LoadBabelFromCache());
            csText.SaveBabelCache("t\nt\nEnglish,Japanese\n,終了\n");
            // A write that never completed leaves its temporary file behind, never the cache itself.
            var torn = new FileIO();
            Assert.True(torn.open(csText.CacheFile, true));
            torn.write("t\nt\nEnglish,Japan");
            int calls = 0;
            // With false the cached sheet is enough: the task is already complete on return and
            // the callback has run.
            Assert.True(csText.LoadBabel(false, () => calls++).IsCompleted);
            Assert.Equal(1, calls);
            Assert.Equal("終了", csText.get(T.QUIT));
            // Key 0 has no English text, so its translation does not count and the rate is 0.
            Assert.Equal(["Translation Japanese: 0% (cache)"], box.Log);
        }
        finally { csLocale.SetSheetBase(csLocale.DefaultSheetBase); }
    }

    [Fact]
    public async Task LanguageWithoutSheetEndsAtOnce()
    {
        using var box = new TextSandbox("Klingon");
        Assert.Equal("", csLocale.getBabelURL(false));
        int calls = 0;
        // Even when asked to download, a language without an address still ends through the
        // callback, exactly once.
        await csText.LoadBabel(true, () => calls++);
        Assert.Equal(1, calls);
        Assert.Contains("No URL found.", box.Log);
        Assert.Equal(-1, csText.nTranslated);
    }
}
