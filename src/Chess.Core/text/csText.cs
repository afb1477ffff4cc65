using System.Reflection;
using System.Text;
using System.Text.RegularExpressions;

namespace Chess.Core.Text;

/// <summary>
/// The string table: every text the user sees, by key, in Korean and English (built in), with the
/// downloadable volunteer translation ("Babel") consulted first. The translation is a comma-separated
/// sheet whose third line names the columns (language names) and whose later lines are the keys'
/// rows in key order; the last sheet that parsed is kept in the cache file "Babel".
/// </summary>
public static partial class csText
{
    /// <summary>Keys of the user-visible texts. Keys without a name are reserved and hold empty texts.</summary>
    public enum Type
    {
        NONE = -1,
        QUIT = 0,
        OK = 1,
        CANCEL = 2,
        GUEST = 3,
        VICTORY = 4,
        TIMES = 5,
        RECORD = 6,
        RECORD_FORMAT = 7,
        GUP = 8,
        DAN = 9,
        RATING = 10,
        NOVICE = 11,
        RANK = 12,
        GAME_START = 13,
        GAME_CONFIG = 14,
        GAME_CREDIT = 15,
        DLG_CONFIRM = 16,
        DLG_EXIT = 17,
        DLG_RESTART = 18,
        DLG_RESUME = 19,
        DLG_REPOSITION_CHO = 20,
        DLG_REPOSITION_HAN = 21,
        DLG_REPOSITION_MSMS = 22,
        DLG_REPOSITION_MSSM = 23,
        DLG_REPOSITION_SMSM = 24,
        DLG_REPOSITION_SMMS = 25,
        DLG_WAIT_REPOSITION = 26,
        DLG_GIVE_UP_CONFIRM = 27,
        DLG_GIVE_UP = 28,
        DLG_MATCH = 29,
        DLG_MATCHFAIL = 30,
        OPT_MAINMENU = 36,
        OPT_AUDIO = 37,
        OPT_OFF = 38,
        OPT_ON = 39,
        OPT_MUSIC = 40,
        OPT_EFFECT = 41,
        OPT_VOICE = 42,
        OPT_GAMEPLAY = 43,
        OPT_DEFAULT_VIEW = 44,
        OPT_TOP = 45,
        OPT_SIDE = 46,
        OPT_MOVE = 47,
        OPT_ONE = 48,
        OPT_DOUBLE = 49,
        OPT_USERNAME = 50,
        OPT_CREDIT_RATING = 51,
        OPT_GRAPHIC = 52,
        GRP_STANDARD = 53,
        GRP_WATER_VS_DAM = 54,
        CITY_ATHENS = 55,
        CITY_ROMA = 56,
        CITY_ISTANBUL = 57,
        CITY_RIO = 58,
        CITY_SYDNEY = 59,
        CITY_BEIJING = 60,
        CITY_Ayutthaya = 61,
        CITY_NEWYORK = 62,
        HOUSEAD_ICONURL = 65,
        HOUSEAD_PACKAGENAME = 66,
        HOUSEAD_TITLE = 67,
        HOUSEAD_INFO = 68,
        HOUSEAD_DOWNLOAD = 69,
        VICTORY_CEREMONY = 73,
        DLG_NETWORKFAIL = 75,
        QUIT_GAME = 76,
        RECONNECT = 77,
        DLG_WAIT_ENTER = 78,
        DLG_CHOWIN = 79,
        DLG_HANWIN = 80,
        DLG_CHOWIN_BYSCORE = 81,
        DLG_HANWIN_BYSCORE = 82,
        DLG_DRAW = 83,
        DLG_EXIT_GAME = 84,
        INFO_GIVEUP = 85,
        INFO_DISCONNECT = 86,
        INFO_CHECKMATE = 87,
        INFO_TIMEOUT = 88,
        INFO_STALEMATE_REPEAT = 89,
        INFO_STALEMATE_IDLE = 90,
        INFO_STALEMATE_NOMOVE = 91,
        DLG_LC = 92,
        DLG_LC1 = 93,
        DLG_LC2 = 94,
        DLG_RECOVERY_FAIL = 95,
        DLG_OPPONENT_DISCONNECT = 96,
        DLG_NOGAME = 97,
        DLG_BAN_OPPONENT = 98,
        SERVER_DOWN = 100,
        DLG_CHESS_PROMOTION = 103,
        DLG_CHESS_QUEEN = 104,
        DLG_CHESS_ROOK = 105,
        DLG_CHESS_BISHOP = 106,
        DLG_CHESS_KNIGHT = 107,
        LADDER_RANKING = 108,
        LADDER_TAG = 109,
        LADDER_SEASONINFO = 110,
        RL_TITLE = 112,
        RL_TABS = 113,
        RL_SIDE = 114,
        RL_RESULT = 115,
        RL_BUTTONS = 116,
        IAP_CHECK_NOTIFY = 117,
        IAP_RESET_RECORD = 118,
        TIPS_OF_DAY = 123,
        ACHIEVE_BLOCK_INFO = 127,
        GP_SIGNIN = 132,
        GP_SIGNOUT = 133,
        GP_MATCH_CANCELED = 134,
        GP_MATCH_WAIT = 135,
        GP_MATCH_INCOMING = 136,
        GP_MATCH_ACCEPTED = 137,
        GP_MATCH_DECLINED = 138,
        OPT_CHECKOFF_HELP = 139,
        GP_MATCH_STARTING = 140,
        INFO_TEXT = 142,
        OPT_KAMCORD = 143,
        KAMCORD_INFO = 144,
        OPT_HEATREDUCE = 145,
        INFO_STALEMATE_IMPOSSIBLE = 146,
        INFO_INCOMMING_MSG = 147,
        GUEST_LOGIN = 148,
        GUEST_DONTDOTHAT = 149,
        OPT_REPORT = 150,
        OPT_COMM_LAG = 151,
        CHAMP_1 = 152,
        CHAMP_2 = 153,
        CHAMP_3 = 154,
        DLG_ASKANSWER = 158,
        DLG_WAITANSWER = 159,
        REGAME_REQUESTED = 160,
        REGAME_DECLINED = 161,
        REGAME_WAIT4RESPONSE = 163,
        REGAME_OPPONENT_QUIT = 164,
        OFFLINE_2PLAYER = 165,
        RESULT_HOW = 166,
        INFO_CHECKALARM_OFF = 167,
        BETTER_EXPRESSION = 168,
        DRAW_SUGGEST = 170,
        DRAW_SUGGESTED = 171,
        DRAW_DECLINED = 172,
        COMING_SOON = 173,
        LOCAL_SIGNIN = 174,
        MENU_BUTTONS = 175,
        OPT_DESKTOP = 176,
        OPT_RESET_CONFIRM = 177,
        OPT_REPORT_SAVED = 178,
        RECORD_PAGE = 179
    }

    public const int Count = 180;
    public const string CacheFile = "Babel";

    /// <summary>Callback type: a translation load has finished, whatever its outcome.</summary>
    public delegate void OnBabelLoaded();

    public static readonly string[] txtRscKO = new string[Count];
    public static readonly string[] txtRscEN = new string[Count];
    /// <summary>Item separator of the keys whose text is a list ("/", or LF for the city rows), else none.</summary>
    static readonly string?[] listSeparator = new string?[Count];

    static readonly IReadOnlyDictionary<string, string[]> Empty = new Dictionary<string, string[]>();
    // Built whole aside and swapped in one step: readers on any thread take one consistent snapshot.
    static volatile IReadOnlyDictionary<string, string[]> table = Empty;
    static volatile int translated = -1;

    /// <summary>The loaded translation: column name (a language name) to its texts, one per key in key order.</summary>
    public static IReadOnlyDictionary<string, string[]> babel => table;

    /// <summary>Completion of the translation for the user's language in percent; -1 while unknown.</summary>
    public static int nTranslated => translated;

    /// <summary>Called on the main thread after every successful parse (the shell re-reads its list texts).</summary>
    public static Action? BabelParsed { get; set; }

    /// <summary>Runs an action on the main thread; the game points it at its main-thread action queue.</summary>
    public static Action<Action> Post { get; set; } = a => a();

    /// <summary>The client that downloads the sheets.</summary>
    public static HttpClient Http { get; set; } = new() { Timeout = TimeSpan.FromSeconds(20), MaxResponseContentBufferSize = 4 << 20 };

    static csText()
    {
        foreach (var r in csLocale.ReadTable("strings.tsv", 5))
        {
            int k = int.Parse(r[0]);
            listSeparator[k] = r[2] switch { "" => null, "\\n" => "\n", var s => s };
            txtRscEN[k] = Unescape(r[3]);
            txtRscKO[k] = Unescape(r[4]);
        }
    }

    static string Unescape(string s) => s.Replace("\\n", "\n");

    // ---- lookup ------------------------------------------------------------------------------

    /// <summary>The key's text: the translation's if it has one, else the built-in text of the current locale.</summary>
    public static string get(Type type)
    {
        int k = (int)type;
        if (k < 0 || k >= Count) return "";
        return getBabel(type) ?? (csLocale.curLoc == 0 ? txtRscKO[k] : txtRscEN[k]);
    }

    /// <summary>The key's text in the translation column of the user's language; none if it has no text there.</summary>
    public static string? getBabel(Type type)
    {
        int k = (int)type;
        if (k < 0 || !table.TryGetValue(csLocale.orgLanguage, out var col) || k >= col.Length) return null;
        return col[k].Length > 0 ? col[k] : null;
    }

    // ---- the sheet ---------------------------------------------------------------------------

    /// <summary>Fills the translation from a sheet; false (translation unchanged) if the text holds fewer than two line breaks.</summary>
    public static bool ParseSheet(string txt)
    {
        var next = Build(txt);
        if (next == null) return false;
        Install(next);
        return true;
    }

    static Dictionary<string, string[]>? Build(string txt)
    {
        var csv = new CSV(txt ?? "");
        if (!csv.GetNextLine(2)) return null;
        List<string> header = csv.ReadRow();
        var cols = header.Select(_ => new List<string>()).ToList();
        while (csv.GetNextLine() && !csv.AtEnd)
        {
            List<string> row = csv.ReadRow();
            for (int i = 0; i < cols.Count; i++) cols[i].Add(i < row.Count ? row[i] : "");
        }
        var next = new Dictionary<string, string[]>(StringComparer.Ordinal);
        for (int i = 0; i < header.Count; i++)
        {
            string name = header[i].Trim();
            if (name.Length == 0 || next.ContainsKey(name)) continue;
            string[] texts = cols[i].ToArray();
            for (int k = 0; k < texts.Length && k < Count; k++)
                if (texts[k].Length > 0 && !IsUsable(k, texts[k])) texts[k] = "";
            next[name] = texts;
        }
        return next;
    }

    static void Install(IReadOnlyDictionary<string, string[]> next)
    {
        translated = Rate(next, csLocale.orgLanguage);
        table = next;
        BabelParsed?.Invoke();
    }

    /// <summary>Recomputes the completion percentage of the translation for the user's language.</summary>
    public static void calcRate() => translated = Rate(table, csLocale.orgLanguage);

    static int Rate(IReadOnlyDictionary<string, string[]> t, string language)
    {
        string english = csLocale.txtMap[1];
        if (!t.TryGetValue(language, out var mine) || !t.TryGetValue(english, out var en)) return -1;
        if (language == csLocale.txtMap[0] || language == english) return 100;
        int examined = 0, done = 0;
        for (int k = 0; k < mine.Length && k < Count; k++)
        {
            if (txtRscEN[k].Length == 0 || txtRscEN[k] == txtRscKO[k]) continue;
            examined++;
            // A missing cell is not a translation, even though it differs from the English one.
            if (mine[k].Length > 0 && mine[k] != (k < en.Length ? en[k] : "")) done++;
        }
        return examined == 0 ? 0 : Math.Min(100, done * 100 / examined);
    }

    // ---- translated cells that would break a screen ----------------------------------------

    [GeneratedRegex(@"\{(\d+)(?:,-?\d+)?(?::[^{}]*)?\}")]
    private static partial Regex PlaceholderRx();

    /// <summary>
    /// Whether a translated text can stand in for the key's built-in text: it must be a valid format
    /// text with the same placeholders, and a list must keep its number of items.
    /// </summary>
    public static bool IsUsable(int key, string text)
    {
        if (key < 0 || key >= Count) return true;
        string reference = txtRscEN[key].Length > 0 ? txtRscEN[key] : txtRscKO[key];
        var want = Placeholders(reference);
        var have = Placeholders(text);
        if (have == null || want == null || !have.SetEquals(want)) return false;
        string? sep = listSeparator[key];
        if (sep != null && reference.Length > 0 && Items(text, sep) != Items(reference, sep)) return false;
        return true;
    }

    static int Items(string s, string sep) => s.Split(sep).Length;

    /// <summary>The distinct placeholders of a format text; none if the text is not a valid format text.</summary>
    internal static HashSet<string>? Placeholders(string s)
    {
        var set = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            if (c == '}')
            {
                if (i + 1 < s.Length && s[i + 1] == '}') { i++; continue; }
                return null;
            }
            if (c != '{') continue;
            if (i + 1 < s.Length && s[i + 1] == '{') { i++; continue; }
            Match m = PlaceholderRx().Match(s, i);
            if (!m.Success || m.Index != i) return null;
            set.Add(m.Value);
            i += m.Length - 1;
        }
        return set;
    }

    // ---- loading and the cache ---------------------------------------------------------------

    /// <summary>
    /// Makes the translation available: from the cache unless <paramref name="bForceReload"/> is set
    /// (the callback then runs at once), else by downloading the sheet of the user's language without
    /// blocking the frame; the sheet is parsed and the callback runs on the main thread (<see cref="Post"/>).
    /// A load that finds the same sheet already on its way waits for that download instead of asking
    /// again. The returned task completes after the callback has run.
    /// </summary>
    public static Task LoadBabel(bool bForceReload, OnBabelLoaded? cb = null)
    {
        if (!bForceReload && LoadBabelFromCache())
        {
            cb?.Invoke();
            return Task.CompletedTask;
        }
        translated = -1;
        string url = csLocale.getBabelURL(false);
        if (url.Length == 0)
        {
            TextLog.Info("No URL found.");
            cb?.Invoke();
            return Task.CompletedTask;
        }
        PendingDownload d;
        lock (downloads)
        {
            if (inFlight is { } same && same.Url == url)
            {
                same.Callbacks.Add(cb);
                return same.Done.Task;
            }
            d = new PendingDownload(url, ++generation);
            d.Callbacks.Add(cb);
            inFlight = d;
        }
        _ = Download(d);
        return d.Done.Task;
    }

    sealed record PendingDownload(string Url, int Generation)
    {
        public readonly List<OnBabelLoaded?> Callbacks = new();
        public readonly TaskCompletionSource Done = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    static void LogLoaded(string from) =>
        TextLog.Info($"Translation {csLocale.orgLanguage}: {(nTranslated < 0 ? "none" : nTranslated + "%")} ({from})");

    static readonly object downloads = new();
    static PendingDownload? inFlight;
    static int generation;

    static async Task Download(PendingDownload d)
    {
        string? body = null, error = null;
        try
        {
            if (!Uri.TryCreate(d.Url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
                throw new HttpRequestException("not an http address: " + d.Url);
            using var resp = await Http.GetAsync(uri).ConfigureAwait(false);
            if (resp.IsSuccessStatusCode)
                body = Encoding.UTF8.GetString(await resp.Content.ReadAsByteArrayAsync().ConfigureAwait(false));
            else
                error = $"{(int)resp.StatusCode} {resp.ReasonPhrase}";
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or InvalidOperationException)
        {
            error = e.Message;
        }
        Post(() =>
        {
            OnBabelLoaded?[] callbacks;
            bool latest;
            lock (downloads)
            {
                if (ReferenceEquals(inFlight, d)) inFlight = null;
                callbacks = d.Callbacks.ToArray();
                latest = d.Generation == generation;
            }
            try
            {
                // A sheet that a later load (another language) has overtaken is not installed.
                if (body != null && latest)
                {
                    var next = Build(body);
                    if (next != null)
                    {
                        Install(next);
                        SaveBabelCache(body);
                        LogLoaded("download");
                    }
                    else table = Empty;
                }
                else if (body == null) TextLog.Error("Error downloading Babel: " + error);
                foreach (var cb in callbacks) cb?.Invoke();
            }
            finally { d.Done.TrySetResult(); }
        });
    }

    /// <summary>Reads and parses the cache file; true if the file could be opened.</summary>
    public static bool LoadBabelFromCache()
    {
        if (!FileIO.exists(CacheFile)) return false;
        var f = new FileIO();
        if (!f.open(CacheFile, false)) return false;
        try { if (ParseSheet(f.readAll())) LogLoaded("cache"); }
        catch (IOException e) { TextLog.Error("[ERROR] open file failed. : " + e.Message); }
        finally { f.close(); }
        return true;
    }

    /// <summary>Replaces the cache file with a sheet text in one step.</summary>
    public static void SaveBabelCache(string strBabel) => FileIO.WriteAll(CacheFile, strBabel);

    /// <summary>Forgets the loaded translation (the built-in tables apply again).</summary>
    public static void ClearBabel()
    {
        table = Empty;
        translated = -1;
    }
}
