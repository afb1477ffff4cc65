using System.Numerics;
using Chess.Core.Text;
using Chess.Engine;
using Chess.Game.Assets;
using Chess.Game.Match;
using Chess.Game.Net;
using Chess.Game.UI;

namespace Chess.Game.Screens;

/// <summary>
/// The panel that shows one player: on the menus (the champions of the main menu) the name, the nation with its
/// flag and the picture; on the board scene (a plate on the table beside the side's clock) the grade, the name, the
/// material score, the flag and the picture, rewritten when the score changes. Each holder may be absent.
/// </summary>
public class csSideInfo : csMobileHelper
{
    /// <summary>The match on the board scene; none on the menus.</summary>
    public csBoard? Board;
    /// <summary>The side shown on the board: White when set.</summary>
    public bool bWhiteCho;
    /// <summary>The material summary; may be absent.</summary>
    public TextMesh? ChessScore;
    public float score, lastScore = -1;
    /// <summary>Board use: the side's clock, which the plate lies beside.</summary>
    public Transform? tClock;

    /// <summary>The flag holder.</summary>
    public Renderer? tLoc;
    /// <summary>The picture holder.</summary>
    public Renderer? tProfile;
    public csQfText? strInfo, strNation, strGameInfo, strScore;
    /// <summary>The player shown.</summary>
    public player? mPlayer;
    public bool bDirty = true;

    Coroutine? picture;

    /// <summary>Shows a player: the short name, the nation's long name, the flag when there is one, then the picture.</summary>
    public void Set(player p)
    {
        bool other = mPlayer == null || mPlayer.RID != p.RID || mPlayer.imgURL != p.imgURL;
        mPlayer = p;
        strInfo?.UpdateText(ShortName(getName(p), 16), 0, 0);
        strNation?.UpdateText(csLocale.Convert2ISOToLong(p.LOC), 0, 0);
        NationFlag.SetNationFlag(tLoc, p.LOC);
        // another player's face must not stand for this one while this one's picture is on its way
        if (other && tProfile != null) tProfile.material.mainTexture = PlayerPictures.Placeholder();
        StopCoroutine(picture);
        picture = StartCoroutine(PlayerPicture.Show(p, tProfile, logFailure: true));
    }

    /// <summary>
    /// Board use: shows <paramref name="p"/> at the next update; the flag of the player's nation, the holder going
    /// when there is none, and the nation's name, shortened.
    /// </summary>
    public void UpdateName(player p)
    {
        mPlayer = p;
        bDirty = true;
        if (!NationFlag.SetNationFlag(tLoc, p.LOC) && tLoc != null)
        {
            Destroy(tLoc.gameObject);
            tLoc = null;
        }
        strNation?.UpdateText(ShortName(csLocale.Convert2ISOToLong(p.LOC), 15), 0, 0);
    }

    protected override void Start()
    {
        base.Start();
        if (Board == null) return;
        // on the board: the side's player, its names and its picture
        mPlayer = bWhiteCho ? csBoard.playerWhite : csBoard.playerBlack;
        if (mPlayer == null) return;
        UpdateName(mPlayer);
        picture = StartCoroutine(PlayerPicture.Show(mPlayer, tProfile, logFailure: true));
    }

    protected override void Update()
    {
        if (Board == null || mPlayer == null) return;
        score = Board.getScore(bWhiteCho);
        if (!bDirty && score == lastScore) return;
        bDirty = false;
        lastScore = score;
        if (strGameInfo != null)
        {
            strGameInfo.UpdateText(mPlayer.Grade, 0, 0);
            strInfo?.UpdateText(ShortName(getName(mPlayer), 24), 0, 0);
            strScore?.UpdateText(score.ToString(System.Globalization.CultureInfo.InvariantCulture), 0, 0);
        }
        else strInfo?.UpdateText(mPlayer.Grade + " " + getName(mPlayer), 0, 0);
        if (ChessScore != null) ChessScore.text = Board.rule.getPiecesString(bWhiteCho);
    }

    /// <summary>
    /// Board use: the plate lies on the table beside its side's clock, toward the middle of the board's length, and
    /// takes the clock's turn (so it is read from where the clock is read: a match on one screen turns Black's to the
    /// far side). The clocks change places with the view of the board, so this follows them.
    /// </summary>
    protected override void LateUpdate()
    {
        if (tClock == null) return;
        var c = tClock.position;
        float middle = (BoardSceneRoot.NearClock.Z + BoardSceneRoot.FarClock.Z) / 2;
        transform.position = c + new Vector3(0, 0.03f, c.Z < middle ? PlateOffset : -PlateOffset);
        transform.rotation = tClock.rotation * FaceUp;
    }

    /// <summary>How far the plate's middle lies from its clock's, along the board.</summary>
    public const float PlateOffset = 1.9f;
    /// <summary>The plate's turn on the table: its face up, its top away from the one who reads it.</summary>
    static readonly Quaternion FaceUp = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);

    /// <summary>
    /// The name to show: for the two players of a match on one device (ranking ids -1 and -2) the side's name, for a
    /// player without a name or named "Guest" the guest's text, otherwise the name.
    /// </summary>
    public static string getName(player p)
    {
        if (p.RID < 0)
        {
            string[] sides = csText.get(csText.Type.RL_SIDE).Split('/');
            int i = -1 - p.RID;
            return i < sides.Length ? sides[i] : p.Name;
        }
        return p.Name.Length == 0 || p.Name == "Guest" ? csText.get(csText.Type.GUEST) : p.Name;
    }

    /// <summary>
    /// <paramref name="org"/> itself when it is missing or shorter than <paramref name="nMax"/> characters; otherwise
    /// its first word (trimmed, up to the first blank), cut to at most <paramref name="nMax"/> characters.
    /// </summary>
    public static string ShortName(string? org, int nMax)
    {
        if (org == null || org.Length < nMax) return org ?? "";
        string word = org.Trim();
        int blank = word.IndexOf(' ');
        if (blank >= 0) word = word[..blank];
        return word.Length > nMax ? word[..nMax] : word;
    }

    /// <summary>Hides (or shows again) the game line, the name, the flag and the picture.</summary>
    public void setOffline(bool bOffline)
    {
        foreach (var c in new Component?[] { strGameInfo, strInfo, tLoc, tProfile })
            if (c != null) c.gameObject.SetActive(!bOffline);
    }

    public override void OnClick(csButton button) => bDirty = true;

    public const float Width = 6.6f, Height = 1.3f;

    /// <summary>
    /// A champion's card of <see cref="Width"/> × <see cref="Height"/> under <paramref name="parent"/>: a stripe in the
    /// medal's colour, the title, the picture, the name, the nation and its flag; the whole card is a touch area
    /// with id <paramref name="id"/> reporting to <paramref name="owner"/>.
    /// </summary>
    public static csSideInfo BuildCard(Transform parent, string name, int id, csMobileHelper owner, string title, Color medal)
    {
        var card = UiArt.Panel(parent, name, UiArt.Style.Panel, Width, Height);
        var touch = card.AddComponent<BoxCollider>();
        touch.size = new Vector3(Width, Height, 0.1f);
        var area = card.AddComponent<csSimpleButton>();
        area.id = id;
        area.handler = owner;
        var glow = card.AddComponent<csSimpleColorLerp>();
        glow.onColor = new Color(1, 0.93f, 0.8f, 1);
        glow.offColor = Color.white;
        area.react = glow;

        var stripe = UiArt.Quad(card.transform, "Medal", 0.09f, Height - 0.36f, UiArt.Flat(medal));
        stripe.transform.localPosition = new Vector3(-Width / 2 + 0.16f, 0, -0.01f);
        var info = card.AddComponent<csSideInfo>();
        info.tProfile = Picture(card.transform, "Picture", 0.98f, new Vector3(-Width / 2 + 0.85f, 0, -0.02f));

        var t = UiArt.Text(card.transform, "Title", UiTheme.CaptionSize, TextAnchor.MiddleLeft, medal);
        t.transform.localPosition = new Vector3(-Width / 2 + 1.55f, 0.36f, -0.03f);
        t.strText = title;
        info.strInfo = UiArt.Text(card.transform, "Name", UiTheme.BodySize, TextAnchor.MiddleLeft);
        info.strInfo.transform.localPosition = new Vector3(-Width / 2 + 1.55f, 0.0f, -0.03f);
        info.strNation = UiArt.Text(card.transform, "Nation", UiTheme.CaptionSize, TextAnchor.MiddleLeft, UiArt.Theme(UiTheme.TextDim));
        info.strNation.transform.localPosition = new Vector3(-Width / 2 + 1.55f, -0.36f, -0.03f);
        info.strNation.maxWidth = (Width - 2.7f) / csQfText.fontScale;

        var flag = UiArt.Quad(card.transform, "Flag", 0.66f, 0.44f, new Material(Shader.Unlit) { color = Color.white, renderQueue = UiArt.Queue });
        flag.transform.localPosition = new Vector3(Width / 2 - 0.6f, 0, -0.02f);
        flag.SetActive(false);
        info.tLoc = flag.GetComponent<Renderer>();
        return info;
    }

    public const float PlateWidth = 2.7f, PlateDepth = 1.3f;

    /// <summary>
    /// A side's plate on the board scene under <paramref name="parent"/>, lying beside the side's clock: the picture,
    /// the grade with the flag beside it, the name and the material score.
    /// </summary>
    public static csSideInfo BuildPlate(Transform parent, Transform clock, csBoard? board, bool white)
    {
        var plate = new GameObject(white ? "WhiteInfo" : "BlackInfo");
        plate.transform.SetParent(parent, false);
        UiArt.Panel(plate.transform, "Card", UiArt.Style.Panel, PlateWidth, PlateDepth, shadow: false);
        var info = plate.AddComponent<csSideInfo>();
        (info.Board, info.bWhiteCho, info.tClock) = (board, white, clock);
        info.LateUpdate();
        float left = -PlateWidth / 2;
        info.tProfile = Picture(plate.transform, "Picture", 0.95f, new Vector3(left + 0.65f, 0, -0.02f));
        info.strGameInfo = PlateText(plate.transform, "Grade", UiTheme.CaptionSize, UiTheme.Accent, new Vector3(left + 1.3f, 0.34f, -0.03f));
        info.strInfo = PlateText(plate.transform, "Name", UiTheme.BodySize, UiTheme.Text, new Vector3(left + 1.3f, 0.0f, -0.03f));
        info.strInfo.maxWidth = (PlateWidth - 1.45f) / csQfText.fontScale;
        info.strScore = PlateText(plate.transform, "Score", UiTheme.CaptionSize, UiTheme.TextDim, new Vector3(left + 1.3f, -0.36f, -0.03f));
        var flag = UiArt.Quad(plate.transform, "Flag", 0.42f, 0.28f, new Material(Shader.Unlit) { color = Color.white, renderQueue = UiArt.Queue });
        flag.transform.localPosition = new Vector3(PlateWidth / 2 - 0.35f, 0.34f, -0.03f);
        flag.SetActive(false);
        info.tLoc = flag.GetComponent<Renderer>();
        return info;
    }

    static csQfText PlateText(Transform parent, string name, float size, (float r, float g, float b, float a) colour, Vector3 at)
    {
        var t = UiArt.Text(parent, name, size, TextAnchor.MiddleLeft, UiArt.Theme(colour));
        t.transform.localPosition = at;
        return t;
    }

    /// <summary>A picture holder of side <paramref name="size"/> in a thin frame, showing the stand-in picture.</summary>
    public static Renderer Picture(Transform parent, string name, float size, Vector3 at)
    {
        var frame = UiArt.Panel(parent, name + "Frame", UiArt.Style.Line, size + 0.1f, size + 0.1f, shadow: false);
        frame.transform.localPosition = at;
        var holder = UiArt.Quad(frame.transform, name, size, size,
            new Material(Shader.Unlit) { name = "picture", mainTexture = PlayerPictures.Placeholder(), color = Color.white, renderQueue = UiArt.Queue });
        holder.transform.localPosition = new Vector3(0, 0, -0.01f);
        return holder.GetComponent<Renderer>()!;
    }
}
