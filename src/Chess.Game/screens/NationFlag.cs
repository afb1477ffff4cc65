using Chess.Engine;

namespace Chess.Game.Screens;

/// <summary>The nation flag of a panel or a list line, by the two-letter nation code.</summary>
public static class NationFlag
{
    /// <summary>
    /// Where a flag's picture comes from, by lower-case two-letter code; none when there is no flag for it. A
    /// stand-in that knows no flags, until the painted flags are linked here.
    /// </summary>
    public static Func<string, Texture2D?> FlagTexture = NoFlags;

    public static Texture2D? NoFlags(string code) => null;

    /// <summary>
    /// Shows the flag of <paramref name="strLoc"/> on the holder: false when the code is missing, is not two
    /// characters long or has no flag; true when the holder shows it.
    /// </summary>
    public static bool SetNationFlag(Renderer? t, string? strLoc)
    {
        if (strLoc is not { Length: 2 }) return false;
        var flag = FlagTexture(strLoc.ToLowerInvariant());
        if (flag == null) return false;
        if (t != null && EngineObject.IsAlive(t))
        {
            t.material.mainTexture = flag;
            t.gameObject.SetActive(true);
        }
        return true;
    }
}
