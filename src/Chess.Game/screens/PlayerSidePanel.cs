using System.Globalization;
using System.Numerics;
using Chess.Core.Text;
using Chess.Engine;
using Chess.Game.Host;
using Chess.Game.Match;
using Chess.Game.Net;
using Chess.Game.Shell;
using Chess.Game.UI;

namespace Chess.Game.Screens;

/// <summary>
/// A player's panel: picture, nation flag, name, grade with the share of the way to the next grade as a bar,
/// rank when known, record and nation. Beside the board it shows one side of the match (and its material), is
/// told when the player leaves or comes back, and rewrites itself when marked or when the side's score changes;
/// on the record list it shows the listed player. Pictures come only over http or https, within a time limit and
/// a size cap, and are shared through the player record.
/// </summary>
public class PlayerSidePanel : csMobileHelper, IPlayerSideInfo
{
    public const float Width = 5.6f, Height = 2.0f;

    /// <summary>Downloads a picture (http and https only, time-limited, size-capped); none on any failure.</summary>
    public static Func<string, Task<byte[]?>> Fetch = FetchPicture;
    public static Task<byte[]?> FetchPicture(string url) => PictureFetch.GetAsync(url);

    public csBoard? Board;
    public bool bWhiteCho = true;
    public MeshRenderer? tLoc, tProfile;
    public Transform? tBar;
    public csQfText? strInfo, strNation, strGameInfo, strScore, strRecord, ChessScore;
    public float score, lastScore = -1;
    public player? mPlayer;
    public bool bDirty = true;
    readonly List<GameObject> onlineParts = [];

    // ---- the board ----

    /// <summary>White's and Black's panels on the board scene, in the column beside the board, linked to the match.</summary>
    public static (PlayerSidePanel White, PlayerSidePanel Black)? AddToBoard(BoardSceneRoot? root) =>
        csBoardSide.AddTo(root) is { White: { } white, Black: { } black } ? (white, black) : null;

    protected override void Start()
    {
        base.Start();
        if (Board is null) return;
        // the column beside the board places it
        mPlayer = bWhiteCho ? csBoard.playerWhite : csBoard.playerBlack;
        if (mPlayer is not null) UpdateName(mPlayer);
    }

    /// <summary>Board use: the player whose side this is; the flag holder goes when there is no flag.</summary>
    public void UpdateName(player p)
    {
        mPlayer = p;
        bDirty = true;
        if (tLoc != null && !ScreenArt.SetNationFlag(tLoc, p.LOC))
        {
            Destroy(tLoc.gameObject);
            tLoc = null;
        }
        strNation?.UpdateText(ShortName(NationName(p), 15), 0, 0);
        _ = LoadPicture(p);
    }

    public void setOffline(bool bOffline)
    {
        foreach (var part in onlineParts) if (part != null) part.SetActive(!bOffline);
    }

    public void Refresh() => bDirty = true;

    public override void OnClick(csButton button) => bDirty = true;

    protected override void Update()
    {
        if (Board is null || mPlayer is null) return;
        score = Board.getScore(bWhiteCho);
        if (!bDirty && score == lastScore) return;
        bDirty = false;
        lastScore = score;
        WriteTexts(mPlayer);
        strScore?.UpdateText(ScoreText(score), 0, 0);
        ChessScore?.UpdateText(Board.rule.getPiecesString(bWhiteCho), 0, 0);
    }

    // ---- the record list (and menus) ----

    /// <summary>Menu use: the player, its full nation name, its flag (an unknown one leaves the holder), the picture.</summary>
    public void Set(player p)
    {
        mPlayer = p;
        WriteTexts(p);
        strNation?.UpdateText(NationName(p), 0, 0);
        if (tLoc != null) ScreenArt.SetNationFlag(tLoc, p.LOC);
        _ = LoadPicture(p);
    }

    void WriteTexts(player p)
    {
        strInfo?.UpdateText(ShortName(getName(p), 24), 0, 0);
        int rank = p.RID > 0 && p.RID == csGame.my.RID && csGame.nRank > 0 ? csGame.nRank : csDlgRanking.KnownRank(p.RID);
        string grade = p.RID < 0 ? "" : p.Grade + "(" + RpPercent(p.RP).ToString(CultureInfo.InvariantCulture) + "%)";
        strGameInfo?.UpdateText(rank > 0 ? grade + "  #" + rank.ToString(CultureInfo.InvariantCulture) : grade, 0, 0);
        strRecord?.UpdateText(p.RID < 0 ? "" : csText.get(csText.Type.RECORD) + " " + ScreenArt.Record(p) + "   RP " + p.RP.ToString(CultureInfo.InvariantCulture), 0, 0);
        if (tBar != null) tBar.localScale = new Vector3(MathF.Max(0.001f, RpPercent(p.RP) / 100f), 1, 1);
    }

    static string NationName(player p) => ScreenArt.IsNationCode(p.LOC) ? csLocale.Convert2ISOToLong(p.LOC!.ToUpperInvariant()) : "";

    /// <summary>The share of the way to the next hundred points, 0 to 99 (points below zero show 0).</summary>
    public static int RpPercent(int rp) => Math.Clamp(rp % 100, 0, 99);

    /// <summary>The side's material score in its shortest form, always with a "." for decimals.</summary>
    public static string ScoreText(float score) => score.ToString("G", CultureInfo.InvariantCulture);

    /// <summary>The two players of a match here are named by their side; an empty name or "Guest" by the guest word.</summary>
    public static string getName(player p)
    {
        if (p.RID < 0 && ScreenArt.Item(csText.Type.RL_SIDE, -1 - p.RID) is { Length: > 0 } side) return side;
        if (string.IsNullOrEmpty(p.Name) || p.Name == "Guest") return csText.get(csText.Type.GUEST);
        return p.Name;
    }

    /// <summary><paramref name="org"/> when shorter than <paramref name="nMax"/>; otherwise its first word, cut to <paramref name="nMax"/> characters.</summary>
    public static string ShortName(string? org, int nMax)
    {
        if (org is null || org.Length < nMax) return org ?? "";
        string word = org.Trim().Split(' ')[0];
        return word.Length > nMax ? word[..nMax] : word;
    }

    /// <summary>The player's picture: the one its record shares, or downloaded once from its address.</summary>
    async Task LoadPicture(player p)
    {
        if (p.image is Texture2D known) { ShowPicture(known); return; }
        if (PictureFetch.Checked(p.imgURL) is null) return;
        string url = p.imgURL!;
        byte[]? bytes = await Fetch(url).ConfigureAwait(false);
        csGameHelper.RunOnUIThread(() =>
        {
            var tex = bytes is null ? null : new Texture2D(2, 2) { name = "picture " + p.RID };
            if (tex is null || !tex.LoadImage(bytes!))
            {
                Debug.Log("Loading Failed: " + url);
                return;
            }
            p.image = tex;
            if (!destroyed && mPlayer == p) ShowPicture(tex);
        });
    }

    void ShowPicture(Texture2D tex)
    {
        if (tProfile == null) return;
        tProfile.material.mainTexture = tex;
        tProfile.material.color = Color.white;
    }

    // ---- the panel's objects ----

    /// <summary>A panel with its holders, on the interface layer.</summary>
    public static PlayerSidePanel Create(string name, Transform? parent)
    {
        var go = new GameObject(name) { layer = UiCameras.LayerStaticUI };
        if (parent != null) go.transform.SetParent(parent, false);
        var panel = go.AddComponent<PlayerSidePanel>();
        var t = go.transform;
        UiArt.Panel(t, "Back", UiArt.Style.Panel, Width, Height).transform.localPosition = new Vector3(0, 0, 0.1f);
        var photoFrame = UiArt.Panel(t, "PhotoFrame", UiArt.Style.Line, 1.5f, 1.5f, shadow: false);
        photoFrame.transform.localPosition = new Vector3(-Width / 2 + 0.95f, 0.1f, 0.05f);
        var photo = UiArt.Quad(t, "tProfile", 1.36f, 1.36f, new Material(Shader.Unlit) { color = new Color(0.3f, 0.34f, 0.42f, 1), renderQueue = UiArt.Queue });
        photo.transform.localPosition = new Vector3(-Width / 2 + 0.95f, 0.1f, 0);
        panel.tProfile = photo.GetComponent<MeshRenderer>();
        panel.tLoc = ScreenArt.FlagHolder(t, new Vector3(-Width / 2 + 0.55f, -0.72f, -0.02f), 0.38f);
        float x = -Width / 2 + 1.85f;
        panel.strInfo = ScreenArt.Text(t, "strInfo", UiTheme.BodySize, new Vector3(x, 0.62f, -0.02f));
        panel.strGameInfo = ScreenArt.Text(t, "strGameInfo", UiTheme.CaptionSize, new Vector3(x, 0.2f, -0.02f), colour: UiTheme.Accent);
        var barBack = UiArt.Quad(t, "BarBack", 3.4f, 0.09f, UiArt.Flat(new Color(1, 1, 1, 0.12f)));
        barBack.transform.localPosition = new Vector3(x + 1.7f, -0.06f, -0.01f);
        var barHolder = new GameObject("RPBar") { layer = go.layer };
        barHolder.transform.SetParent(t, false);
        barHolder.transform.localPosition = new Vector3(x, -0.06f, -0.02f);
        var fill = UiArt.Quad(barHolder.transform, "Fill", 3.4f, 0.09f, UiArt.Flat(UiArt.Theme(UiTheme.Accent)));
        fill.transform.localPosition = new Vector3(1.7f, 0, 0);
        panel.tBar = barHolder.transform;
        panel.strRecord = ScreenArt.Text(t, "strRecord", UiTheme.CaptionSize, new Vector3(x, -0.36f, -0.02f), colour: UiTheme.TextDim);
        panel.strNation = ScreenArt.Text(t, "strNation", UiTheme.CaptionSize, new Vector3(x, -0.7f, -0.02f), colour: UiTheme.TextDim);
        panel.strScore = ScreenArt.Text(t, "strScore", UiTheme.CaptionSize, new Vector3(Width / 2 - 0.2f, 0.62f, -0.02f), TextAnchor.MiddleRight, UiTheme.Accent);
        panel.ChessScore = ScreenArt.Text(t, "ChessScore", UiTheme.CaptionSize * 0.8f, new Vector3(Width / 2 - 0.2f, -0.7f, -0.02f), TextAnchor.MiddleRight, UiTheme.TextDim);
        panel.onlineParts.AddRange([panel.strGameInfo.gameObject, panel.strInfo.gameObject, panel.tLoc.gameObject, photo]);
        return panel;
    }
}
