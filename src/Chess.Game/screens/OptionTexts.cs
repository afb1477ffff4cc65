using Chess.Core.Text;

namespace Chess.Game.Screens;

/// <summary>The options screen's own labels: items of one list text, by position.</summary>
public static class OptionTexts
{
    public const int Board = 0, Display = 1, Volume = 2, Background = 3, TableLayout = 4, Window = 5, FullScreen = 6,
        VSync = 7, Nation = 8, Language = 9, ChangeName = 10, Record = 11, LegalMoves = 12;

    /// <summary>Item <paramref name="n"/> of the list, "" when it has fewer.</summary>
    public static string Get(int n) => ScreenArt.Item(csText.Type.OPT_DESKTOP, n);
}
