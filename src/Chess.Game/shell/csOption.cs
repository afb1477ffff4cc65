using System.Text;
using Chess.Engine;
using Chess.Core.Text;
using Chess.Game.Assets;
using Chess.Game.UI;

namespace Chess.Game.Shell;

/// <summary>
/// Every user option, held in static fields that all readers use, loaded from and stored in the
/// engine's stored settings. Flags are stored as 1 (on) and 0 (off). The values sit with the shell, below the
/// match and the screens that read and change them; <see cref="ApplyAll"/> makes the sound, the window and the frame
/// rate follow them.
/// </summary>
public partial class csOption
{
    public const int MAX_PIECE_SET = 2;

    /// <summary>The options screen's buttons: the stored options, the account actions, the desktop's own options.</summary>
    public enum ButtonID
    {
        MUSIC = 0, EFFECT = 1, VIEW = 2, MOVE = 3, VOICE = 4, IAP_CHECK_NOTIFY = 5, IAP_RESET_RECORD = 6,
        SIGN_OUT = 9, CHANGE_NAME = 10, HEAT_REDUCE = 11, REPORT = 12, COMM_LAG_WARN = 13, BABEL = 14, SET_MY_NATION = 15,
        BACKGROUND = 20, TABLE_LAYOUT = 21, WINDOW_SIZE = 22, FULL_SCREEN = 23, VSYNC = 24, VOLUME = 25, LANGUAGE = 26,
        LEGAL_MOVES = 27,
        MAINMENU = 999,
        LOC_KOREA = 1000, LOC_USA = 1001, LOC_JPN = 1002, LOC_GER = 1003, LOC_CHN = 1004,
    }

    /// <summary>Background music on: the toolkit's switch, which starts and stops the music.</summary>
    public static bool bMusic { get => csMobileHelper.bMusic; set => csMobileHelper.bMusic = value; }
    /// <summary>Sound effects on: the toolkit's switch, which every effect asks.</summary>
    public static bool bEffect { get => csMobileHelper.bEffect; set => csMobileHelper.bEffect = value; }
    public static bool bChat = true;
    public static bool bDoubleClick;
    public static bool bTopView;
    /// <summary>
    /// The device lies flat between two players of one match: Black's clock and the far side's coordinates face the far
    /// player, Black's men and symbols are turned to him, and a match on one device opens from above. Off, the screen
    /// stands upright before both players and every text reads from the near side.
    /// </summary>
    public static bool bTableLayout;
    /// <summary>The selected man's legal targets are marked on the board (off: the board shows only what the player proposes).</summary>
    public static bool bShowTargets;
    public static bool bCheckAlarm = true;
    public static bool bHeatReduce;
    public static int nPieceSet;
    /// <summary>The picture behind the board; the board's <c>iBackgroundTile</c>.</summary>
    public static int iBackgroundTile = BackgroundPictures.DefaultTile;
    /// <summary>The language the player chose (a language name of the table), "" for the system's; stored under "Lang".</summary>
    public static string strForceLanguage = "";
    /// <summary>A language given for this run only (the command line's): it is shown, never stored.</summary>
    public static string strRunLanguage = "";

    // The desktop's window and sound, stored beside the others.
    /// <summary>The window covers its monitor.</summary>
    public static bool bFullScreen;
    /// <summary>
    /// The window's size the player chose, in pixels; 0 while none was chosen. It is kept where the window keeps its place
    /// (<see cref="WindowPlacement"/>): a window opens at it, and leaves it as it was last sized.
    /// </summary>
    public static int nWindowWidth, nWindowHeight;
    /// <summary>The window's size was given for this run (the command line's): the stored size is not applied at start.</summary>
    public static bool bWindowSizeGiven;
    /// <summary>Frames wait for the screen's refresh.</summary>
    public static bool bVSync;
    /// <summary>The sound's volume in percent, 0 to 100.</summary>
    public static int nVolume = 100;

    /// <summary>The volume's steps: a press takes the next one, after the loudest the quietest.</summary>
    public static readonly int[] VolumeSteps = [0, 25, 50, 75, 100];

    /// <summary>The window sizes offered, of the design screen's shape; those that fit the monitor are offered.</summary>
    public static readonly (int Width, int Height)[] WindowSizes = [(800, 480), (1000, 600), (1200, 720), (1440, 864), (1600, 960), (1920, 1152)];

    /// <summary>Reads every option with its default, then the language the player chose unless this run names one.</summary>
    public static void load()
    {
        bMusic = Flag("Music", 1);
        bEffect = Flag("Effect", 1);
        bChat = Flag("Voice", 1);
        bDoubleClick = Flag("bDoubleClick", 0);
        bTopView = Flag("bTopView", 0);
        bTableLayout = Flag("bTableLayout", 0);
        bShowTargets = Flag("bShowTargets", 0);
        bCheckAlarm = Flag("bCheckAlarm2", 1);
        bHeatReduce = Flag("bHeatReduce", 0);
        int tile = PlayerPrefs.GetInt("iBgTile", BackgroundPictures.DefaultTile);
        iBackgroundTile = tile is >= 0 and < BackgroundPictures.Count ? tile : BackgroundPictures.DefaultTile;
        int set = PlayerPrefs.GetInt("PieceSet", 0);
        nPieceSet = set is >= 0 and < MAX_PIECE_SET ? set : 0;
        bFullScreen = Flag("FullScreen", 0);
        int w = PlayerPrefs.GetInt(WindowPlacement.KeyWidth, 0), h = PlayerPrefs.GetInt(WindowPlacement.KeyHeight, 0);
        (nWindowWidth, nWindowHeight) = w >= 320 && h >= 192 ? (w, h) : (0, 0);
        bVSync = Flag("VSync", 0);
        nVolume = Math.Clamp(PlayerPrefs.GetInt("Volume", 100), 0, 100);
        loadLanguage();
    }

    /// <summary>The language shown: this run's, else the one the player chose, else the system's; the locale follows.</summary>
    public static void loadLanguage()
    {
        strForceLanguage = csLocale.LanguageNameFor(PlayerPrefs.GetString("Lang", ""));
        csLocale.strForceLanguage = strRunLanguage.Length > 0 ? strRunLanguage : strForceLanguage;
        csLocale.curLoc = csLocale.getDefaultLocale();
    }

    /// <summary>The player chose a language: it is shown from now on, over this run's too, and kept (the caller stores the options).</summary>
    public static void ChooseLanguage(string language)
    {
        strForceLanguage = language;
        strRunLanguage = "";
        csLocale.strForceLanguage = language;
        csLocale.OnChange();
    }

    /// <summary>Writes every option and commits the stored settings; false when they could not be written.</summary>
    public static bool save()
    {
        PlayerPrefs.SetInt("Music", bMusic ? 1 : 0);
        PlayerPrefs.SetInt("Effect", bEffect ? 1 : 0);
        PlayerPrefs.SetInt("Voice", bChat ? 1 : 0);
        PlayerPrefs.SetInt("bDoubleClick", bDoubleClick ? 1 : 0);
        PlayerPrefs.SetInt("bTopView", bTopView ? 1 : 0);
        PlayerPrefs.SetInt("bTableLayout", bTableLayout ? 1 : 0);
        PlayerPrefs.SetInt("bShowTargets", bShowTargets ? 1 : 0);
        PlayerPrefs.SetInt("bCheckAlarm2", bCheckAlarm ? 1 : 0);
        PlayerPrefs.SetInt("bHeatReduce", bHeatReduce ? 1 : 0);
        PlayerPrefs.SetInt("iBgTile", iBackgroundTile);
        PlayerPrefs.SetString("Lang", strForceLanguage);
        PlayerPrefs.SetInt("PieceSet", nPieceSet);
        PlayerPrefs.SetInt("FullScreen", bFullScreen ? 1 : 0);
        if (nWindowWidth > 0 && nWindowHeight > 0)
        {
            PlayerPrefs.SetInt(WindowPlacement.KeyWidth, nWindowWidth);
            PlayerPrefs.SetInt(WindowPlacement.KeyHeight, nWindowHeight);
        }
        PlayerPrefs.SetInt("VSync", bVSync ? 1 : 0);
        PlayerPrefs.SetInt("Volume", nVolume);
        return PlayerPrefs.Save();
    }

    private static bool Flag(string key, int def) => PlayerPrefs.GetInt(key, def) == 1;

    // ---- applying the options ----

    /// <summary>Sound, window and frame rate as the options say; at start the window keeps a size the command line gave.</summary>
    public static void ApplyAll(bool atStart = false)
    {
        ApplyAudio();
        ApplyWindow(keepSize: atStart && bWindowSizeGiven);
        csGame.UpdateFrameRate();
    }

    /// <summary>The volume while the window has the focus (none without it), and the music playing exactly while it is on.</summary>
    public static void ApplyAudio()
    {
        AudioListener.volume = Application.isFocused ? nVolume / 100f : 0;
        if (csMobileHelper.AudioSourceLooping is not { } music || !EngineObject.IsAlive(music)) return;
        if (!bMusic && music.isPlaying) music.Stop();
        else if (bMusic && !music.isPlaying) music.Play();
    }

    /// <summary>Full screen, or the chosen window size (when one was chosen and <paramref name="keepSize"/> is not set).</summary>
    public static void ApplyWindow(bool keepSize = false)
    {
        bool size = !keepSize && nWindowWidth > 0 && nWindowHeight > 0;
        Screen.SetResolution(size ? nWindowWidth : 0, size ? nWindowHeight : 0, bFullScreen);
    }

    /// <summary>The next volume step after <paramref name="volume"/>.</summary>
    public static int NextVolume(int volume) =>
        VolumeSteps.FirstOrDefault(v => v > volume, VolumeSteps[0]);

    /// <summary>
    /// The next window size after <paramref name="current"/> among those that fit a monitor of <paramref name="monitor"/>
    /// (with room for the desktop's panels); after the largest, the smallest.
    /// </summary>
    public static (int Width, int Height) NextWindowSize((int Width, int Height) current, (int Width, int Height) monitor)
    {
        var fitting = WindowSizes.Where(s => monitor.Width <= 0 || (s.Width <= monitor.Width * 0.95f && s.Height <= monitor.Height * 0.9f)).ToArray();
        if (fitting.Length == 0) fitting = [WindowSizes[0]];
        return fitting.FirstOrDefault(s => s.Width > current.Width, fitting[0]);
    }

    // ---- texts ----

    /// <summary>
    /// The longest prefix of <paramref name="raw"/> whose UTF-8 form has at most <paramref name="nBytes"/> bytes, cut
    /// between whole characters as a reader sees them.
    /// </summary>
    public static string makeShort(string raw, int nBytes) => Utf8Limit.MakeShort(raw, nBytes);

    /// <summary>The form encoding of the UTF-8 bytes, with a blank written "%20" (never "+").</summary>
    public static string URLEscape(string url)
    {
        var sb = new StringBuilder();
        foreach (byte b in Encoding.UTF8.GetBytes(url ?? ""))
        {
            char c = (char)b;
            if (char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.' or '*') sb.Append(c);
            else sb.Append('%').Append(b.ToString("X2", System.Globalization.CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }
}
