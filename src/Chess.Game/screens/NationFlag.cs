using Chess.Engine;
using Chess.Game.Assets;

namespace Chess.Game.Screens;

/// <summary>The nation flag of a panel or a list line, by the two-letter nation code.</summary>
public static class NationFlag
{
    /// <summary>Where a flag's picture comes from, by lower-case two-letter code; none when there is no flag for it.</summary>
    public static Func<string, Texture2D?> FlagTexture = PaintedFlag;

    /// <summary>The painted flag of a nation of the country table; none for any other code.</summary>
    public static Texture2D? PaintedFlag(string code) => Flags.Has(code) ? Flags.Texture(code) : null;

    /// <summary>
    /// Shows the flag of <paramref name="strLoc"/> on the holder: false when the code is missing, is not two ASCII
    /// letters (a letter outside them could lower-case into another nation's code) or has no flag; true when the holder shows it.
    /// </summary>
    public static bool SetNationFlag(Renderer? t, string? strLoc)
    {
        if (!Flags.IsCode(strLoc)) return false;
        var flag = FlagTexture(strLoc!.ToLowerInvariant());
        if (flag == null) return false;
        if (t != null && EngineObject.IsAlive(t))
        {
            t.material.mainTexture = flag;
            t.gameObject.SetActive(true);
        }
        return true;
    }
}
