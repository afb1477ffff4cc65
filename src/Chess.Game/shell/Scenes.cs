namespace Chess.Game.Shell;

/// <summary>
/// Every scene of the game by number and name. The number is how the jobs and the scene history load a scene;
/// the name loads it too and opens it first (<c>--scene NAME</c>). The game's registration pairs each entry
/// with the code that builds it.
/// </summary>
public static class Scenes
{
    public const int Intro = 0;
    public const int MainMenu = 1;
    public const int Board = 2;
    public const int Options = 3;
    /// <summary>The terms of use are loaded by name; their number is only their place in the list.</summary>
    public const int Terms = 4;
    public const int Ceremony = 5;
    public const int Rankings = 6;
    public const int Records = 7;
    /// <summary>The board of every city and its state, the desktop's view of the achievements.</summary>
    public const int Achievements = 8;

    // Developers' scenes, opened with --scene: the chess set alone, the globe alone, the replay of one game of a
    // server (--game ID), the toolkit's two gallery pages, the sign-in, the flags, the chat log (without and with a
    // stand-in microphone), the rankings, the record list and the board's player panels filled with made-up players,
    // the dialog that starts a match against the computer.
    public const int ChessSet = 91;
    public const int Globe = 92;
    public const int Replay = 93;
    public const int Gallery = 190;
    public const int GalleryViews = 191;
    public const int SignIn = 192;
    public const int Flags = 193;
    public const int Chat = 194;
    public const int ChatWithMicrophone = 195;
    public const int RankingsSample = 196;
    public const int RecordsSample = 197;
    public const int PanelsSample = 198;
    public const int ComputerDialog = 199;

    public const string IntroName = "Intro";
    public const string MainMenuName = "MainMenu";
    public const string BoardName = "Board";
    public const string OptionsName = "options";
    public const string TermsName = "TOU2015";
    public const string CeremonyName = "ceremony";
    public const string AchievementsName = "achievements";
    public const string ChessSetName = "chess-set";
    public const string GlobeName = "globe";
    public const string ReplayName = "replay";
    public const string GalleryName = "gallery";
    public const string GalleryViewsName = "gallery-views";
    public const string SignInName = "signin";
    public const string FlagsName = "flags";
    public const string ChatName = "chat";
    public const string ChatWithMicrophoneName = "chat-mic";
    public const string RankingsName = "rankings";
    public const string RecordsName = "records";
    public const string RankingsSampleName = "rankings-sample";
    public const string RecordsSampleName = "records-sample";
    public const string PanelsSampleName = "panels-sample";
    public const string ComputerDialogName = "computer";
}
