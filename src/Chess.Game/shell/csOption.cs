using Chess.Engine;
using Chess.Core.Text;
using Chess.Game.Assets;
using Chess.Game.Match;

namespace Chess.Game.Shell;

/// <summary>
/// Every user option, held in static fields that all readers use, loaded from and stored in the
/// engine's stored settings. Flags are stored as 1 (on) and 0 (off). The values sit with the shell, below the
/// match and the screens that read and change them.
/// </summary>
public partial class csOption
{
    public const int MAX_PIECE_SET = 2;

    public static bool bMusic = true;
    public static bool bEffect = true;
    public static bool bChat = true;
    public static bool bDoubleClick;
    public static bool bTopView;
    /// <summary>
    /// The device lies flat between two players of one match: Black's clock and the far side's coordinates face the far
    /// player, Black's men and symbols are turned to him, and a match on one device opens from above. Off, the screen
    /// stands upright before both players and every text reads from the near side.
    /// </summary>
    public static bool bTableLayout;
    public static bool bCheckAlarm = true;
    public static bool bHeatReduce;
    public static int nPieceSet;
    /// <summary>The picture behind the board; the board's <c>iBackgroundTile</c>.</summary>
    public static int iBackgroundTile = BackgroundPictures.DefaultTile;

    /// <summary>Reads every option with its default.</summary>
    public static void load()
    {
        bMusic = Flag("Music", 1);
        bEffect = Flag("Effect", 1);
        bChat = Flag("Voice", 1);
        bDoubleClick = Flag("bDoubleClick", 0);
        bTopView = Flag("bTopView", 0);
        bTableLayout = Flag("bTableLayout", 0);
        bCheckAlarm = Flag("bCheckAlarm2", 1);
        bHeatReduce = Flag("bHeatReduce", 0);
        int tile = PlayerPrefs.GetInt("iBgTile", BackgroundPictures.DefaultTile);
        iBackgroundTile = tile is >= 0 and < BackgroundPictures.Count ? tile : BackgroundPictures.DefaultTile;
        int set = PlayerPrefs.GetInt("PieceSet", 0);
        nPieceSet = set is >= 0 and < MAX_PIECE_SET ? set : 0;
        // A language the user chose overrides the device's; without one the start-up's choice stands.
        string lang = PlayerPrefs.GetString("Lang", "");
        if (lang.Length > 0)
        {
            csLocale.strForceLanguage = lang;
            csLocale.curLoc = csLocale.getDefaultLocale();
        }
    }

    /// <summary>Writes every option and commits the stored settings.</summary>
    public static void save()
    {
        PlayerPrefs.SetInt("Music", bMusic ? 1 : 0);
        PlayerPrefs.SetInt("Effect", bEffect ? 1 : 0);
        PlayerPrefs.SetInt("Voice", bChat ? 1 : 0);
        PlayerPrefs.SetInt("bDoubleClick", bDoubleClick ? 1 : 0);
        PlayerPrefs.SetInt("bTopView", bTopView ? 1 : 0);
        PlayerPrefs.SetInt("bTableLayout", bTableLayout ? 1 : 0);
        PlayerPrefs.SetInt("bCheckAlarm2", bCheckAlarm ? 1 : 0);
        PlayerPrefs.SetInt("bHeatReduce", bHeatReduce ? 1 : 0);
        PlayerPrefs.SetInt("iBgTile", iBackgroundTile);
        PlayerPrefs.SetString("Lang", csLocale.strForceLanguage);
        PlayerPrefs.SetInt("PieceSet", nPieceSet);
        PlayerPrefs.Save();
    }

    private static bool Flag(string key, int def) => PlayerPrefs.GetInt(key, def) == 1;
}
