using System.Globalization;
using System.Numerics;
using Chess.Core.Text;
using Chess.Engine;
using Chess.Game.Net;
using Chess.Game.Shell;
using Chess.Game.UI;

namespace Chess.Game.Screens;

/// <summary>
/// The rankings screen: the season's top 100 with rank, last season's rank, points, tournament victories, record,
/// name and flag, in a scroll view, the user's own line apart, and the season with its span. The reply is kept for
/// five minutes after it was last shown, forgotten when the account changes; a double click on a line opens that
/// player's recorded games. The worker only hands the reply over; the lines are built in the next frame.
/// </summary>
public class csDlgRanking : csDialog
{
    public const int ButtonBack = 999;
    public const int RefreshSeconds = 300;

    // ---- shared by every instance: it outlives the screen ----
    public static int nMyRank = -1, nMyLSR = -1, nDefaultFocus = -1;
    public static csTextFile? rankASP;
    public static bool rankUpdated;
    public static float tNextRefresh;
    /// <summary>A reply the worker handed over, taken whole by the next frame.</summary>
    static csTextFile? pendingRank;
    /// <summary>Seconds since the start, for the five minutes a reply is kept.</summary>
    public static Func<float> Now = SecondsSinceStart;
    public static float SecondsSinceStart() => Time.realtimeSinceStartup;
    /// <summary>The day the season is taken from.</summary>
    public static Func<DateTime> UtcToday = SystemUtcNow;
    public static DateTime SystemUtcNow() => DateTime.UtcNow;

    // ---- per screen ----
    public GameObject? pfRanker;
    public csQfText? sf3Title, sfSeasonInfo, tSeason;
    public csQfText?[] tTabs = [];
    public csScrollView1? View;
    public csRanker? my;
    public int nCount;

    protected override void Start()
    {
        base.Start();
        var tags = csText.get(csText.Type.LADDER_TAG).Split('/');
        for (int i = 0; i < tTabs.Length; i++) tTabs[i]?.UpdateText(i < tags.Length ? tags[i] : "", 0, 0);
        sf3Title?.UpdateText(csText.get(csText.Type.LADDER_RANKING), 0, 0);
        my?.UpdateRank(-1, -1, csGame.my);
        var (year, quarter) = Season(UtcToday());
        tSeason?.UpdateText(string.Format(CultureInfo.InvariantCulture, csText.get(csText.Type.LADDER_SEASONINFO), year, quarter), 0, 0);
        sfSeasonInfo?.UpdateText(SeasonSpan(year, quarter, csLocale.getCulture()), 0, 0);
        if (csGame.theGame is { } game)
        {
            game.ShowWait(true);
            if (rankASP is not null && Now() < tNextRefresh) Show(rankASP);
            else csGame.RequestRanking(0, 100, OnAddRank);
        }
    }

    /// <summary>The year and quarter of the season a day falls in (January to March is quarter 1).</summary>
    public static (int Year, int Quarter) Season(DateTime utc) => (utc.Year, (utc.Month - 1) / 3 + 1);

    /// <summary>"(first day~last day)" of the quarter, "yyyy MMM d" in the culture named, or the default culture when that one cannot be made.</summary>
    public static string SeasonSpan(int year, int quarter, string culture)
    {
        CultureInfo ci;
        try { ci = CultureInfo.GetCultureInfo(culture); }
        catch (CultureNotFoundException) { ci = CultureInfo.CurrentCulture; }
        var first = new DateTime(year, 3 * quarter - 2, 1);
        var last = new DateTime(year, 3 * quarter, DateTime.DaysInMonth(year, 3 * quarter));
        return "(" + first.ToString("yyyy MMM d", ci) + "~" + last.ToString("yyyy MMM d", ci) + ")";
    }

    /// <summary>The ranking reply (the worker): handed over whole; nothing the main loop reads changes here.</summary>
    public static void OnAddRank(csTextFile src) => Volatile.Write(ref pendingRank, src);

    /// <summary>The kept reply is forgotten: the account changed, and the next start asks again.</summary>
    public static void ForgetRanking()
    {
        Volatile.Write(ref pendingRank, null);
        rankASP = null;
        rankUpdated = false;
        nMyRank = nMyLSR = nDefaultFocus = -1;
    }

    /// <summary>The rank the kept reply gives the player with this RID, or 0 when it is not among the lines.</summary>
    public static int KnownRank(int rid)
    {
        var src = rankASP;
        if (src is null || rid == 0) return 0;
        var doc = new csTextFile();
        doc.Copy(src);
        if (!doc.readScene(11)) return 0;
        while (doc.readNextScene())
            if (doc.getIntArg(3) == rid) return doc.getIntArg(0);
        return 0;
    }

    void Show(csTextFile src)
    {
        rankASP = src;
        nCount = 0;
        rankUpdated = true;
    }

    protected override void Update()
    {
        base.Update();
        if (Interlocked.Exchange(ref pendingRank, null) is { } arrived) Show(arrived);
        if (!rankUpdated || rankASP is not { } asp) return;
        rankUpdated = false;
        tNextRefresh = Now() + RefreshSeconds;
        var doc = new csTextFile();
        doc.Copy(asp);
        while (AddRank(doc, nCount++)) { }
        // lines a longer earlier reply left are hidden
        for (int i = nCount - 1; View?.GetLineObject(i) is { } extra; i++) extra.gameObject.SetActive(false);
        my?.UpdateRank(nMyRank, nMyLSR, csGame.my);
        if (nDefaultFocus == -1) nDefaultFocus = nMyRank is >= 1 and <= 100 ? nMyRank - 1 : 0;
        if (nDefaultFocus >= 0) Scroll2(nDefaultFocus);
        Debug.Log(Describe());
        csGame.theGame?.ShowWait(false);
        View?.SetDirty();
        csSimpleButton.nInstanceCount++;
    }

    /// <summary>The ladder as shown, for the log: each line's rank, name, RID and points, the user's rank and the focused line's.</summary>
    string Describe()
    {
        var shown = new List<string>();
        for (int i = 0; View?.GetLineObject(i) is { } t && t.gameObject.activeSelf; i++)
            if (t.GetComponent<csRanker>() is { one: { } p } r) shown.Add(string.Create(CultureInfo.InvariantCulture, $"{r.nRank} {p.Name} (RID {p.RID}) {p.RP}"));
        return string.Create(CultureInfo.InvariantCulture, $"rankings: {shown.Count} lines: {string.Join(", ", shown)}; the user's rank {nMyRank}, line {csRanker.Focused?.nRank ?? 0} focused");
    }

    /// <summary>Entry <paramref name="nIndex"/>: 0 the head (the user's places), then one line each; whether a next record follows.</summary>
    public bool AddRank(csTextFile src, int nIndex)
    {
        if (nIndex == 0)
        {
            if (!src.readScene(11)) return false;
            (nMyRank, nMyLSR) = (src.getIntArg(0), src.getIntArg(1));
        }
        else Add(src, nIndex);
        return src.readNextScene();
    }

    /// <summary>Line <paramref name="nIndex"/> from the current list record: an earlier line is reused.</summary>
    public void Add(csTextFile src, int nIndex)
    {
        var one = new player
        {
            RP = src.getIntArg(1), Victory = src.getIntArg(2), RID = src.getIntArg(3),
            Win = src.getIntArg(4), Draw = src.getIntArg(5), Lose = src.getIntArg(6),
        };
        int rank = src.getIntArg(0), last = src.getIntArg(7);
        one.LOC = src.readNextLine()?.ToLowerInvariant();
        one.Name = PlayerNames.Clean(src.readNextLine());
        var line = View?.GetLineObject(nIndex - 1)?.GetComponent<csRanker>();
        if (line == null)
        {
            if (pfRanker == null || View == null) return;
            var go = Instantiate(pfRanker);
            go.SetActive(true);
            line = go.GetComponent<csRanker>()!;
            line.owner = this;
            View.AddLine(go.transform, View.WindowAspect);
        }
        line.gameObject.SetActive(true);
        line.UpdateRank(rank, last, one);
    }

    /// <summary>Focuses line <paramref name="nIndex"/> and scrolls it into view.</summary>
    public void Scroll2(int nIndex)
    {
        if (View?.GetLineObject(nIndex)?.GetComponent<csRanker>() is not { } line) return;
        line.Focus();
        if (!line.name.EndsWith("{N}", StringComparison.Ordinal)) line.name += "{N}";
        View.Scroll2(nIndex);
    }

    public static string getRecordString(player p) => ScreenArt.Record(p);

    public override void OnClick(csButton button) => OnClick(button.buttonID, button);

    public override bool OnClick(int idButton, object? param)
    {
        if (idButton != ButtonBack) return false;
        csGame.ReturnLevel();
        return true;
    }

    /// <summary>A double click on a line: that player's recorded games, and this line focused on the way back.</summary>
    public void OpenRecords(csRanker line)
    {
        if (line.one is not { } p) return;
        nDefaultFocus = line.nRank - 1;
        csDlgRecordList.idLastReplayed = -1;
        csDlgRecordList.setNID(p);
        csGame.CallLevel(Scenes.Records, false);
    }
}

/// <summary>One line of the ladder: rank, last season's rank, points, victories, record, name and flag; focused by a press, opened by a double click.</summary>
public class csRanker : csSimpleButton
{
    public static csRanker? Focused;

    public csQfText? tRank, tRP, tVictory, tRecord, tName, tLSR;
    public MeshRenderer? tLoc, tBase;
    public Material? matFocus, matUnFocus;
    public csSimplePopup? popup;
    public bool bDirty;
    public player? one;
    public int nRank, nLSR;
    public csDlgRanking? owner;

    public void UpdateRank(int nRank, int nLSR, player one)
    {
        (this.nRank, this.nLSR, this.one) = (nRank, nLSR, one);
        bDirty = true;
    }

    /// <summary>Makes this the focused line; both it and the one before are drawn again.</summary>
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

    protected override void OnClick() { }

    protected override void OnDblClick() => owner?.OpenRecords(this);

    protected override void Update()
    {
        base.Update();
        if (!bDirty || one is null) return;
        bDirty = false;
        var inv = CultureInfo.InvariantCulture;
        tRank?.UpdateText(nRank <= 0 ? "----" : nRank.ToString(inv), 0, 0);
        tLSR?.UpdateText("(" + (nLSR <= 0 ? "---" : nLSR.ToString(inv)) + ")", 0, 0);
        tRP?.UpdateText(one.RP.ToString(inv), 0, 0);
        tVictory?.UpdateText(one.Victory.ToString(inv), 0, 0);
        tRecord?.UpdateText(ScreenArt.Record(one), 0, 0);
        string name = ScreenArt.ShownName(one.Name, one.LOC);
        if (name.Length > 0) tName?.UpdateText(name, 0, 0);
        if (tLoc != null && !ScreenArt.SetNationFlag(tLoc, one.LOC))
        {
            Destroy(tLoc.gameObject);
            tLoc = null;
        }
        bool focused = Focused == this;
        if (tBase != null) tBase.sharedMaterial = focused ? matFocus : matUnFocus;
        popup?.Popup(focused);
    }
}
