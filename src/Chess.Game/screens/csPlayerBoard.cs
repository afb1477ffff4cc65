using System.Numerics;
using Chess.Core.Text;
using Chess.Engine;
using Chess.Game.Assets;
using Chess.Game.Host;
using Chess.Game.Net;
using Chess.Game.Shell;
using Chess.Game.UI;

namespace Chess.Game.Screens;

/// <summary>
/// The user's own panel on the main menu: picture, ranking id, name, grade with the progress to the next, ranking
/// points, rank, record, tournament victories, the flag of the nation the user chose and the badge of new posts in
/// the user's forum.
/// </summary>
public class csPlayerBoard : csMobileHelper
{
    public csQfText? tID, tName, tGrade, txtRecord, txtVictory, txtRank, txtRating, txtNewBBS;
    /// <summary>The badge of new forum posts.</summary>
    public GameObject? tNewBBS;
    /// <summary>The picture holder.</summary>
    public Renderer? tPhoto;
    /// <summary>The flag holder: the stored nation's flag, hidden while the user has chosen none.</summary>
    public Renderer? tLoc;
    public player? mPlayer;

    Coroutine? picture;
    /// <summary>The ranking id and the picture address the panel was last filled with.</summary>
    int shownRID;
    string? shownURL;

    /// <summary>Fills the panel with the user's profile, and the user's rank and count of new forum posts as the shell has them.</summary>
    public void UpdateMyInfo(player p)
    {
        int nRank = csGame.nRank, nNewBBS = csGame.nNewBBS;
        // the user's record is one object that a login fills in: what was shown is compared, not the record
        bool other = mPlayer != p || shownRID != p.RID || shownURL != p.imgURL;
        (mPlayer, shownRID, shownURL) = (p, p.RID, p.imgURL);
        tID?.UpdateText("ID." + p.RID, 0, 0);
        // signed in with the account but not (yet) logged in to a server: the account's name, not "Guest"
        bool accountOnly = p == csGame.my && p.RID <= 0 && csGame.bOnceSocialAuthenticated && csGame.myOrgName.Length > 0;
        tName?.UpdateText(accountOnly ? csGame.myOrgName : PlayerSidePanel.getName(p), 0, 0);
        tGrade?.UpdateText(Grade(p), 0, 0);
        txtRecord?.UpdateText(string.Format(csText.get(csText.Type.RECORD_FORMAT), p.Win, p.Draw, p.Lose), 0, 0);
        txtVictory?.UpdateText(p.Victory + csText.get(csText.Type.TIMES), 0, 0);
        txtRating?.UpdateText(p.RP.ToString(), 0, 0);
        txtRank?.UpdateText(nRank.ToString(), 0, 0);
        tNewBBS?.SetActive(nNewBBS > 0);
        if (nNewBBS > 0) txtNewBBS?.UpdateText(NewPosts(nNewBBS), 0, 0);
        // the nation chosen on this computer, else the one the server keeps for the player
        string nation = csGameHelper.ISOCOUNTRY.Length > 0 ? csGameHelper.ISOCOUNTRY : p.LOC ?? "";
        tLoc?.gameObject.SetActive(ScreenArt.SetNationFlag(tLoc, nation));
        if (other && tPhoto != null) tPhoto.material.mainTexture = PlayerPictures.Placeholder();
        // the same player again keeps the routine it has: a picture that could not be had is not asked for at every refresh
        if (!other && picture != null) return;
        StopCoroutine(picture);
        picture = StartCoroutine(PlayerPicture.Show(p, tPhoto, logFailure: false));
    }

    /// <summary>The grade followed by the progress within it: the ranking points modulo 100, in percent.</summary>
    public static string Grade(player p) => p.Grade + "(" + PlayerSidePanel.RpPercent(p.RP) + "%)";

    /// <summary>The badge's count: the number, or "99+" from 100 on.</summary>
    public static string NewPosts(int n) => n >= 100 ? "99+" : n.ToString();

    public const float Width = 6.6f, Height = 3.7f;

    /// <summary>
    /// The panel of <see cref="Width"/> × <see cref="Height"/> under <paramref name="parent"/>, its centre at the
    /// parent's origin; <paramref name="round"/> gets the holder of the tournament stage line.
    /// </summary>
    public static csPlayerBoard Build(Transform parent, out csQfText round)
    {
        var panel = UiArt.Panel(parent, "MyInfo", UiArt.Style.Panel, Width, Height);
        var board = panel.AddComponent<csPlayerBoard>();
        float left = -Width / 2, top = Height / 2;
        board.tPhoto = csSideInfo.Picture(panel.transform, "Photo", 1.75f, new Vector3(left + 0.3f + 0.875f, top - 0.3f - 0.875f, -0.02f));

        float x = left + 2.35f;
        board.tName = Text(panel.transform, "Name", UiTheme.BodySize * 1.25f, TextAnchor.MiddleLeft, UiTheme.Text, new Vector3(x, top - 0.52f, 0));
        const float flagHeight = 0.4f, flagWidth = flagHeight * Flags.Width / Flags.Height;
        board.tLoc = ScreenArt.FlagHolder(panel.transform, new Vector3(Width / 2 - 0.3f - flagWidth / 2, top - 0.52f, -0.02f), flagHeight);
        board.tLoc.gameObject.SetActive(false);
        board.tName.maxWidth = (Width - 2.35f - 0.3f - flagWidth - 0.15f) / csQfText.fontScale;
        board.tID = Text(panel.transform, "ID", UiTheme.CaptionSize, TextAnchor.MiddleLeft, UiTheme.TextDim, new Vector3(x, top - 0.98f, 0));
        board.tGrade = Text(panel.transform, "Grade", UiTheme.LabelSize, TextAnchor.MiddleLeft, UiTheme.Accent, new Vector3(x, top - 1.38f, 0));
        round = Text(panel.transform, "Round", UiTheme.LabelSize * 0.9f, TextAnchor.MiddleLeft, UiTheme.Text, new Vector3(x, top - 1.8f, 0));

        var rule = UiArt.Quad(panel.transform, "Rule", Width - 0.6f, 0.025f, UiArt.Flat(UiArt.Theme(UiTheme.PanelEdge)));
        rule.transform.localPosition = new Vector3(0, top - 2.32f, -0.01f);

        // four figures in a row: a caption above each value
        (csText.Type caption, string name)[] cells = [(csText.Type.RATING, "Rating"), (csText.Type.RANK, "Rank"), (csText.Type.RECORD, "Record"), (csText.Type.VICTORY, "Victory")];
        float cell = (Width - 0.4f) / cells.Length;
        var values = new csQfText[cells.Length];
        for (int i = 0; i < cells.Length; i++)
        {
            float cx = left + 0.2f + cell * (i + 0.5f);
            var label = Text(panel.transform, cells[i].name + "Label", UiTheme.CaptionSize, TextAnchor.MiddleCenter, UiTheme.TextDim, new Vector3(cx, -Height / 2 + 0.95f, 0));
            // the points' caption without the words in brackets that spell it out
            string caption = csText.get(cells[i].caption);
            label.strText = cells[i].caption == csText.Type.RATING ? caption.Split('(')[0].Trim() : caption;
            label.maxWidth = (cell - 0.12f) / csQfText.fontScale;
            label.maxHeight = 0.3f / csQfText.fontScale;
            values[i] = Text(panel.transform, cells[i].name, UiTheme.BodySize, TextAnchor.MiddleCenter, UiTheme.Text, new Vector3(cx, -Height / 2 + 0.5f, 0));
        }
        (board.txtRating, board.txtRank, board.txtRecord, board.txtVictory) = (values[0], values[1], values[2], values[3]);
        return board;
    }

    /// <summary>The badge of new posts on <paramref name="at"/> (a button of the panel), hidden until there are some.</summary>
    public void AddBadge(Transform at, Vector3 offset)
    {
        var badge = UiArt.Quad(at, "NewBBS", 0.46f, 0.46f,
            new Material(Shader.Unlit) { name = "badge", mainTexture = MenuPictures.Badge(), color = Color.white, renderQueue = UiArt.Queue });
        badge.transform.localPosition = offset;
        txtNewBBS = Text(badge.transform, "Count", UiTheme.CaptionSize * 0.85f, TextAnchor.MiddleCenter, UiTheme.Text, new Vector3(0, 0.01f, -0.01f));
        badge.SetActive(false);
        tNewBBS = badge;
    }

    static csQfText Text(Transform parent, string name, float size, TextAnchor anchor, (float r, float g, float b, float a) colour, Vector3 at)
    {
        var t = UiArt.Text(parent, name, size, anchor, UiArt.Theme(colour));
        t.transform.localPosition = at + new Vector3(0, 0, -0.03f);
        return t;
    }
}
