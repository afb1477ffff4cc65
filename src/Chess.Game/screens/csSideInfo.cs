using System.Numerics;
using Chess.Core.Text;
using Chess.Engine;
using Chess.Game.Assets;
using Chess.Game.Net;
using Chess.Game.UI;

namespace Chess.Game.Screens;

/// <summary>
/// A champion's card on the main menu: the name, the nation with its flag, the picture; each holder may be absent.
/// Named and shortened as the players' panels of the board and the record list name them (<see cref="PlayerSidePanel"/>).
/// </summary>
public class csSideInfo : csMobileHelper
{
    /// <summary>The flag holder.</summary>
    public Renderer? tLoc;
    /// <summary>The picture holder.</summary>
    public Renderer? tProfile;
    public csQfText? strInfo, strNation;
    /// <summary>The player shown.</summary>
    public player? mPlayer;

    Coroutine? picture;

    /// <summary>Shows a player: the short name, the nation's long name, the flag when there is one, then the picture.</summary>
    public void Set(player p)
    {
        bool other = mPlayer == null || mPlayer.RID != p.RID || mPlayer.imgURL != p.imgURL;
        mPlayer = p;
        strInfo?.UpdateText(PlayerSidePanel.ShortName(PlayerSidePanel.getName(p), 16), 0, 0);
        strNation?.UpdateText(csLocale.Convert2ISOToLong(p.LOC), 0, 0);
        ScreenArt.SetNationFlag(tLoc, p.LOC);
        // another player's face must not stand for this one while this one's picture is on its way
        if (other && tProfile != null) tProfile.material.mainTexture = PlayerPictures.Placeholder();
        // the same player again keeps the routine it has: a picture that could not be had is not asked for at every refresh
        if (!other && picture != null) return;
        StopCoroutine(picture);
        picture = StartCoroutine(PlayerPicture.Show(p, tProfile, logFailure: true));
    }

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

        // clear until a flag is put on it
        info.tLoc = ScreenArt.FlagHolder(card.transform, new Vector3(Width / 2 - 0.6f, 0, -0.02f), 0.44f);
        return info;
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
