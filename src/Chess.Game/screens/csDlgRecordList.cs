using System.Globalization;
using System.Numerics;
using System.Text;
using Chess.Core.Text;
using Chess.Engine;
using Chess.Game.Match;
using Chess.Game.Net;
using Chess.Game.Shell;
using Chess.Game.UI;

namespace Chess.Game.Screens;

/// <summary>
/// The record list: a player's recorded games (the user's, a champion's or a ranking line's), the favourites and
/// the published games, fifteen lines a page; a line opens its game for replay. What is shown outlives the screen
/// (the list's player, page and type, the last reply for 30 minutes, the game last replayed), so that coming back
/// from a replay shows the same page. Replies are handed over by the worker, the list and a replay each in its own
/// slot, and built in the next frame.
/// </summary>
public class csDlgRecordList : csDialog
{
    public enum ListType { MyRecords = 0, Favorites = 1, Public = 2 }

    public const int ButtonMine = 1, ButtonFavorites = 2, ButtonPublic = 3, ButtonPrev = -1, ButtonNext = -2, ButtonSelect = -3,
        ButtonYourForum = 886, ButtonOpponentForum = 887, ButtonBack = 999;
    public static readonly TimeSpan CacheTime = TimeSpan.FromMinutes(30);

    // ---- shared by every record list ----
    public static int NID, RF;
    public static player NPlayer = new();
    public static DateTime tCacheExpire = DateTime.UtcNow;
    public static csTextFile cacheAsp = new();
    public static int nPage = 1, nTotalPage = 1;
    public static ListType Type = ListType.MyRecords;
    public static int idLastReplayed = -1;
    public static csDlgRecordList? theReplay;
    public static Func<DateTime> UtcNow = csDlgRanking.SystemUtcNow;
    /// <summary>Hands a stored game to the board's replay; the board scene follows.</summary>
    public static Action<ReplayGame> OpenReplay = ReplayGame.Open;

    // ---- per screen ----
    public GameObject? pfRecord;
    public Transform? content;
    public csQfText? sf3Title;
    public csQfText?[] tTabs = [];
    public csButton?[] tButtons = [];
    public csButton? btnYourForum, btnBack;
    public PlayerSidePanel? infoPlayer;
    /// <summary>A list reply and a replay reply waiting to be shown, each taken whole by the next frame.</summary>
    public csTextFile? aspRecordList, aspReplay;
    public int nCount;
    public Vector3 vNextLeftTop;
    public readonly List<csRecord> lines = [];

    /// <summary>Prepares the list for a player: its games, page 1 of 1, nothing cached, and what is known of it.</summary>
    public static void setNID(player he)
    {
        NID = he.RID;
        nPage = nTotalPage = 1;
        NPlayer = he;
        Type = ListType.MyRecords;
        cacheAsp = new csTextFile();
        tCacheExpire = UtcNow();
        RF = 0;
        if (!string.IsNullOrEmpty(he.LOC)) RF = 1;
        if (!string.IsNullOrEmpty(he.imgURL)) RF = 2;
    }

    public static bool IsCacheAvailable() => !cacheAsp.IsEmpty() && tCacheExpire > UtcNow();

    protected override void Start()
    {
        base.Start();
        theReplay = this;
        var tabs = csText.get(csText.Type.RL_TABS).Split('/');
        for (int i = 0; i < tTabs.Length; i++) tTabs[i]?.UpdateText(i < tabs.Length ? tabs[i] : "", 0, 0);
        ClearLines();
        UpdateTitle();
        if (btnBack != null)
        {
            int parent = csGame.GetParentLevel();
            btnBack.transform.Find("cube")?.gameObject.SetActive(parent == Scenes.Rankings);
            btnBack.transform.Find("sphere")?.gameObject.SetActive(parent == Scenes.MainMenu);
        }
        btnYourForum?.gameObject.SetActive(NID != csGame.my.RID);
        if (csGame.theGame is not { } game) return;
        infoPlayer?.Set(NPlayer);
        game.ShowWait(true);
        if (IsCacheAvailable()) OnAddRecord(cacheAsp);
        else csGame.RequestRecordList((int)Type, nPage, NID, RF, OnAddRecord);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (theReplay == this) theReplay = null;
    }

    /// <summary>A list reply (the worker, or the start with the cache): the cache is renewed, the screen gets it whole.</summary>
    public static void OnAddRecord(csTextFile src)
    {
        if (src != cacheAsp)
        {
            var copy = new csTextFile();
            copy.Copy(src);
            cacheAsp = copy;
            tCacheExpire = UtcNow() + CacheTime;
        }
        if (theReplay is { } screen) Volatile.Write(ref screen.aspRecordList, src);
    }

    /// <summary>A replay reply (the worker): for the screen that asked; a screen gone drops it.</summary>
    public static void OnReplay(csTextFile src)
    {
        if (theReplay is { } screen) Volatile.Write(ref screen.aspReplay, src);
    }

    protected override void Update()
    {
        base.Update();
        if (Interlocked.Exchange(ref aspRecordList, null) is { } list)
        {
            var doc = new csTextFile();
            doc.Copy(list);
            nCount = 0;
            vNextLeftTop = Vector3.Zero;
            while (BuildRecord(doc, nCount++)) { }
            Debug.Log(string.Create(CultureInfo.InvariantCulture, $"record list: {Type} of {NID}, page {nPage} of {nTotalPage}, {lines.Count} games"));
            csGame.theGame?.ShowWait(false);
            if (lines.Count == 0 && btnBack != null && !btnBack.name.EndsWith("{N}", StringComparison.Ordinal)) btnBack.name += "{N}";
            csSimpleButton.nInstanceCount++;
        }
        if (Interlocked.Exchange(ref aspReplay, null) is { } replay) StartReplay(replay);
    }

    /// <summary>Entry <paramref name="nIndex"/> of the reply: 0 the head (the player, the page), then one line each; whether a next record follows.</summary>
    public bool BuildRecord(csTextFile src, int nIndex)
    {
        if (nIndex == 0)
        {
            if (src.readScene(2))
            {
                // the points and victories the list does not carry stay as they were known
                var known = NPlayer.RID == NID ? NPlayer : null;
                NPlayer = new player { RID = NID, Win = src.getIntArg(0), Draw = src.getIntArg(1), Lose = src.getIntArg(2), RP = known?.RP ?? 0, Victory = known?.Victory ?? 0 };
                if (known?.image is { } picture) NPlayer.image = picture;
                NPlayer.Name = PlayerNames.Clean(src.readNextLine());
                NPlayer.LOC = src.readNextLine();
                NPlayer.imgURL = src.readNextLine();
                infoPlayer?.Set(NPlayer);
            }
            if (src.readScene(3))
            {
                NPlayer.imgURL = src.readNextLine();
                infoPlayer?.Set(NPlayer);
            }
            if (!src.readScene(1)) return false;
            ClearLines();
            // values from the server become indices and pages: kept in range
            Type = (ListType)Math.Clamp(src.getIntArg(1), 0, 2);
            nTotalPage = Math.Max(1, src.getIntArg(3));
            nPage = Math.Clamp(src.getIntArg(2), 1, nTotalPage);
            UpdateTitle();
            return src.readNextScene();
        }
        long id = src.getLongArg(0), seconds = src.getLongArg(1);
        int side = src.getIntArg(2), rid = src.getIntArg(3), result = src.getIntArg(4), moves = src.getIntArg(5);
        string vs = string.Format(CultureInfo.InvariantCulture, "{0:D}-{1:D}-{2:D}", src.getIntArg(6), src.getIntArg(7), src.getIntArg(8));
        int how = src.getIntArg(9);
        string name = PlayerNames.Clean(src.readNextLine()), loc = src.readNextLine() ?? "";
        if (pfRecord == null || content == null || !csRecord.IsShowable(side, result)) return src.readNextScene();
        var go = Instantiate(pfRecord);
        go.SetActive(true);
        var line = go.GetComponent<csRecord>()!;
        line.UpdateRecord((int)id, seconds, side, rid, result, moves, vs, name, loc, how);
        line.OnClickNotify = l => Replay(l.idRecord);
        line.owner = this;
        go.transform.SetParent(content, false);
        go.transform.localScale = Vector3.One;
        go.transform.localPosition = vNextLeftTop;
        vNextLeftTop.Y -= csRecord.Height;
        lines.Add(line);
        if (idLastReplayed == -1) idLastReplayed = line.idRecord;
        if (line.idRecord == idLastReplayed)
        {
            line.Focus();
            go.name += "{N}";
        }
        return src.readNextScene();
    }

    void ClearLines()
    {
        foreach (var l in lines) if (l != null) Destroy(l.gameObject);
        lines.Clear();
        csRecord.Focused = null;
        if (content != null) foreach (Transform child in content) Destroy(child.gameObject);
    }

    public void UpdateTitle()
    {
        string title = ScreenArt.Item(csText.Type.RL_TITLE, (int)Type);
        sf3Title?.UpdateText(string.Format(CultureInfo.InvariantCulture, csText.get(csText.Type.RECORD_PAGE), title, nPage), 0, 0);
    }

    public static string getRecordString(player p) => ScreenArt.Record(p);

    /// <summary>The longest start of <paramref name="raw"/> whose UTF-8 form has at most <paramref name="nBytes"/> bytes; <paramref name="raw"/> itself when not one character fits.</summary>
    public static string makeShort(string raw, int nBytes)
    {
        if (Encoding.UTF8.GetByteCount(raw) <= nBytes) return raw;
        var sb = new StringBuilder();
        int bytes = 0;
        foreach (var rune in raw.EnumerateRunes())
        {
            if (bytes + rune.Utf8SequenceLength > nBytes) break;
            bytes += rune.Utf8SequenceLength;
            sb.Append(rune.ToString());
        }
        return sb.Length == 0 ? raw : sb.ToString();
    }

    public override void OnClick(csButton button) => OnClick(button.buttonID, button);

    public override bool OnClick(int idButton, object? param)
    {
        if (csRecord.Focused is { } focused) idLastReplayed = focused.idRecord;
        bool ok = true;
        switch (idButton)
        {
            case ButtonMine: RequestList(ListType.MyRecords, 1); break;
            case ButtonFavorites: RequestList(ListType.Favorites, 1); break;
            case ButtonPublic: RequestList(ListType.Public, 1); break;
            case ButtonPrev:
                ok = csGame.theGame is not null && nPage >= 2;
                if (ok) { idLastReplayed = -1; RequestList(Type, nPage - 1); }
                break;
            case ButtonNext:
                ok = csGame.theGame is not null && nPage < nTotalPage;
                if (ok) { idLastReplayed = -1; RequestList(Type, nPage + 1); }
                break;
            case ButtonSelect:
                ok = csGame.theGame is not null && csRecord.Focused is not null;
                if (ok) Replay(idLastReplayed);
                break;
            case ButtonYourForum:
                if (NPlayer.RID != 0) csGame.OpenPrivateForum(NPlayer.RID, NPlayer.Name);
                else csGame.OpenPrivateForum(csGame.my.RID, csGame.myOrgName);
                break;
            case ButtonOpponentForum:
                ok = csRecord.Focused is not null;
                if (ok) csGame.OpenPrivateForum(csRecord.Focused!.RID, csRecord.Focused.strName);
                break;
            case ButtonBack: csGame.ReturnLevel(); break;
            default: ok = false; break;
        }
        if (!ok) csSimpleSpotSound.Create("ButtonFail");
        return ok;
    }

    void RequestList(ListType type, int page)
    {
        csGame.theGame?.ShowWait(true);
        csGame.RequestRecordList((int)type, page, NID, 2, OnAddRecord);
    }

    /// <summary>Asks for a game to replay.</summary>
    public void Replay(int idRecord)
    {
        idLastReplayed = idRecord;
        Debug.Log(string.Create(CultureInfo.InvariantCulture, $"record list: replay of game {idRecord}"));
        csGame.theGame?.ShowWait(true);
        csGame.RequestReplay(idRecord, OnReplay);
    }

    /// <summary>
    /// A replay reply: the two players with their points, names, nations and pictures; the clocks (the loser's 0
    /// when the game ended on time); the move log; then the replay opens. Without the game there is nothing to
    /// replay: the wait ends with the warning sound.
    /// </summary>
    public void StartReplay(csTextFile src)
    {
        if (ReplayGame.Read(src, idLastReplayed, lines.FirstOrDefault(l => l.idRecord == idLastReplayed)?.UTCSecond ?? 0) is { } game)
            OpenReplay(game);
        else
        {
            csGame.theGame?.ShowWait(false);
            csSimpleSpotSound.Create("ButtonFail");
        }
    }
}

/// <summary>One game of the record list: date, side, result, the record against that opponent, name and flag.</summary>
public class csRecord : csSimpleButton
{
    public const float Width = 15.4f, Height = 0.62f;
    public static csRecord? Focused;

    public MeshRenderer? tBase, tLoc;
    public Material? matFocus, matUnFocus;
    public csQfText? tDate, tSide, tResult, tVSResult, tName;
    public string strLocation = "", strName = "";
    public int RID, idRecord;
    public long UTCSecond;
    public bool bDirty;
    public csDlgRecordList? owner;

    public delegate void NotifyHandler(csRecord line);
    public NotifyHandler? OnClickNotify, OnDblClickNotify;

    /// <summary>Whether a line can be shown for these values from the server: a side and a result it knows.</summary>
    public static bool IsShowable(int nSide, int nResult) => nSide is 0 or 1 && nResult is >= -1 and <= 1;

    /// <summary>The date of a game time (seconds since 1970 in UTC) in local time: year, month and day unpadded, hour and minute of two digits.</summary>
    public static string DateText(long utcSecond)
    {
        var t = DateTimeOffset.FromUnixTimeSeconds(Math.Clamp(utcSecond, -62135596800L, 253402300799L)).ToLocalTime();
        return string.Format(CultureInfo.InvariantCulture, "{0:D}-{1:D}-{2:D} {3:00}:{4:00}", t.Year, t.Month, t.Day, t.Hour, t.Minute);
    }

    /// <summary>"Win(34 Moves)", and a second line "&lt;Checkmate&gt;" when the ending is known.</summary>
    public static string ResultText(int nResult, int nMove, int resultHow)
    {
        string text = string.Format(CultureInfo.InvariantCulture, "{0:S}({1:D} {2:S})", ScreenArt.Item(csText.Type.RL_RESULT, nResult + 1), nMove, ScreenArt.Item(csText.Type.RL_RESULT, 3));
        string how = resultHow > 0 ? ScreenArt.Item(csText.Type.RESULT_HOW, resultHow) : "";
        return how.Length > 0 ? text + "\n<" + how + ">" : text;
    }

    public void UpdateRecord(int idRecord, long UTCSecond, int nSide, int RID, int nResult, int nMove, string strVSRecord, string strName, string strLocation, int ResultHow)
    {
        (this.idRecord, this.UTCSecond, this.RID, this.strLocation) = (idRecord, UTCSecond, RID, strLocation);
        tDate?.UpdateText(DateText(UTCSecond), 0, 0);
        tSide?.UpdateText(ScreenArt.Item(csText.Type.RL_SIDE, nSide), 0, 0);
        tResult?.UpdateText(ResultText(nResult, nMove, ResultHow), 0, 0);
        tVSResult?.UpdateText(strVSRecord, 0, 0);
        this.strName = ScreenArt.ShownName(strName, strLocation);
        tName?.UpdateText(this.strName, 0, 0);
        bDirty = true;
    }

    public void Focus()
    {
        if (Focused != null && Focused != this) Focused.bDirty = true;
        Focused = this;
        bDirty = true;
    }

    protected override void OnDown()
    {
        base.OnDown();
        Focus();
    }

    protected override void OnClick() => OnClickNotify?.Invoke(this);

    protected override void OnDblClick() => OnDblClickNotify?.Invoke(this);

    protected override void Update()
    {
        base.Update();
        if (!bDirty) return;
        bDirty = false;
        if (tLoc != null && !ScreenArt.SetNationFlag(tLoc, strLocation))
        {
            Destroy(tLoc.gameObject);
            tLoc = null;
        }
        if (tBase != null) tBase.sharedMaterial = Focused == this ? matFocus : matUnFocus;
    }
}
