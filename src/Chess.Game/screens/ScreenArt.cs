using System.Globalization;
using System.Numerics;
using Chess.Core.Text;
using Chess.Engine;
using Chess.Game.Assets;
using Chess.Game.Net;
using Chess.Game.UI;

namespace Chess.Game.Screens;

/// <summary>
/// What the ladder, the record list and the player panels share: the nation flag on a holder, the items of a list
/// text read safely, a player's shown name, and texts placed on the 800 × 480 design screen of the shell's stage.
/// </summary>
public static class ScreenArt
{
    /// <summary>World units per design-screen point on the shell's stage (14 units for 480 points).</summary>
    public const float WorldPerDesign = 14f / 480;

    /// <summary>The world point of a design-screen point (x right, y down from the top left).</summary>
    public static Vector3 Design(float x, float y, float z = 0) => new((x - 400) * WorldPerDesign, (240 - y) * WorldPerDesign, z);

    /// <summary>Item <paramref name="i"/> of a list text ("/" between items); "" when the list has no such item.</summary>
    public static string Item(csText.Type list, int i)
    {
        var items = csText.get(list).Split('/');
        return i >= 0 && i < items.Length ? items[i] : "";
    }

    /// <summary>Exactly two letters a to z once lower-cased: a nation code a flag may be shown for.</summary>
    public static bool IsNationCode(string? code) =>
        code is { Length: 2 } && code.ToLowerInvariant() is var c && c[0] is >= 'a' and <= 'z' && c[1] is >= 'a' and <= 'z';

    /// <summary>
    /// Puts the flag of <paramref name="strLoc"/> on the holder's material; false (the holder untouched) when the
    /// code is not two letters. Every two letters have a flag: a nation of the country table its own, others a plain one.
    /// </summary>
    public static bool SetNationFlag(Renderer? t, string? strLoc)
    {
        if (t == null || !IsNationCode(strLoc)) return false;
        var tex = Flags.Texture(strLoc!.ToLowerInvariant());
        if (tex == null) return false;
        t.material.mainTexture = tex;
        t.material.color = Color.white;
        return true;
    }

    /// <summary>"From " and the nation's long name in place of an empty name or "Guest" when the nation is known; otherwise the name.</summary>
    public static string ShownName(string? name, string? loc)
    {
        if ((string.IsNullOrEmpty(name) || name == "Guest") && !string.IsNullOrEmpty(loc))
            return "From " + csLocale.Convert2ISOToLong(loc.ToUpperInvariant());
        return name ?? "";
    }

    /// <summary>Wins, draws and losses as "W-D-L".</summary>
    public static string Record(player p) => string.Format(CultureInfo.InvariantCulture, "{0:D}-{1:D}-{2:D}", p.Win, p.Draw, p.Lose);

    /// <summary>A text under a parent at a local position.</summary>
    public static csQfText Text(Transform parent, string name, float size, Vector3 at, TextAnchor anchor = TextAnchor.MiddleLeft, (float, float, float, float)? colour = null)
    {
        var t = UiArt.Text(parent, name, size, anchor, UiArt.Theme(colour ?? UiTheme.Text));
        t.transform.localPosition = at;
        return t;
    }

    /// <summary>A flag holder: a quad of the flag's proportions under a parent.</summary>
    public static MeshRenderer FlagHolder(Transform parent, Vector3 at, float height)
    {
        var q = UiArt.Quad(parent, "tLoc", height * Flags.Width / Flags.Height, height, new Material(Shader.Unlit) { color = Color.clear, renderQueue = UiArt.Queue });
        q.transform.localPosition = at;
        return q.GetComponent<MeshRenderer>()!;
    }

    /// <summary>A text button of the toolkit placed on the design screen under a parent.</summary>
    public static csButton Button(Transform parent, int id, string label, csMobileHelper handler, float x, float y, float scale = 1.25f)
    {
        var go = csButton.Create(id, label, handler, Design(x, y), null);
        go.transform.SetParent(parent, true);
        go.transform.localScale = new Vector3(scale, scale, scale);
        return go.GetComponent<csButton>()!;
    }
}
