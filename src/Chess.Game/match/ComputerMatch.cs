using Chess.Core.Text;
using Chess.Core.Uci;
using Chess.Engine;
using Chess.Game.Net;
using Chess.Game.Shell;

namespace Chess.Game.Match;

/// <summary>A side the computer plays: the engine at a level (1–8), or random legal moves (for tests and demonstrations).</summary>
public sealed record ComputerSide(int Level, bool Random = false)
{
    public static ComputerSide RandomMoves => new(0, Random: true);

    /// <summary>The side's player name: "Computer (level N)".</summary>
    public string Name => Random ? ComputerTexts.RandomName : ComputerTexts.Name(Level);
}

/// <summary>
/// Offline matches against the computer: the set-up of the next match (which side the computer plays, at which
/// level, and the players' profiles), how the engine is found, and the players the board scene gets for it.
/// The match is an offline match of this device in every other way; the check alarm stays on in it, as the
/// engine is given standard-legal positions only.
/// </summary>
public static class ComputerMatch
{
    /// <summary>The ranking ids of the two sides: the player of this device, the computer.</summary>
    public const int PlayerRid = -1, ComputerRid = -3;
    /// <summary>The stored setting, and the environment variable before it, that name the engine's program.</summary>
    public const string EngineSetting = "EnginePath", EngineVariable = "LADDER_CHESS_ENGINE";

    /// <summary>What plays White and Black in the next match when the computer does; null for a player of this device.</summary>
    public static ComputerSide? White, Black;
    /// <summary>How to run the engine; null finds it (see <see cref="FindEngine"/>).</summary>
    public static UciEngineOptions? Engine;
    /// <summary>The program ends once the match has its result, or once a computer could not play on (a match watched by tests).</summary>
    public static bool QuitWhenOver;

    /// <summary>
    /// How to run the engine: <see cref="Engine"/> when set, else the program that <see cref="EngineVariable"/> or the
    /// stored setting <see cref="EngineSetting"/> names, else stockfish on PATH or in /usr/games. Null when there is none.
    /// </summary>
    public static UciEngineOptions? FindEngine()
    {
        if (Engine is not null) return Engine;
        string? configured = Environment.GetEnvironmentVariable(EngineVariable);
        if (string.IsNullOrWhiteSpace(configured)) configured = PlayerPrefs.GetString(EngineSetting, "");
        return EnginePlayer.FindEngine(string.IsNullOrWhiteSpace(configured) ? null : configured);
    }

    /// <summary>Null when the computer can play; otherwise the one line that says what to install.</summary>
    public static string? Unavailable() => FindEngine() is null ? ComputerTexts.InstallHint : null;

    /// <summary>
    /// Sets up the next match: the player of this device plays White (<paramref name="playerWhite"/>) or Black and the
    /// computer the other side at <paramref name="level"/>. With <paramref name="randomPlayer"/> the player's side moves
    /// at random, by the same path as the computer's.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">The level is not 1–8.</exception>
    public static void SetUp(int level, bool playerWhite, bool randomPlayer = false)
    {
        var computer = new ComputerSide(EngineLevel.For(level).Level);
        var player = randomPlayer ? ComputerSide.RandomMoves : null;
        (White, Black) = playerWhite ? (player, computer) : (computer, player);
        csBoard.typeWhite = White is null ? PLAYER_TYPE.LOCAL : PLAYER_TYPE.COMPUTER;
        csBoard.typeBlack = Black is null ? PLAYER_TYPE.LOCAL : PLAYER_TYPE.COMPUTER;
        var me = new player { RID = PlayerRid, RP = 1000, Name = player?.Name ?? csGame.my.Name };
        var them = new player { RID = ComputerRid, RP = 1000, Name = computer.Name };
        (csBoard.playerWhite, csBoard.playerBlack) = playerWhite ? (me, them) : (them, me);
    }

    /// <summary>Into a match against the computer now, from whatever scene is showing (it is where the match returns to).</summary>
    public static void Start(int level, bool playerWhite)
    {
        csGame.MainJob.Clear();
        csGame.netMsgs.Clear();
        SetUp(level, playerWhite);
        csGame.SilientDisconnection();
        Debug.Log($"computer match: level {level}, the player plays {(playerWhite ? "White" : "Black")}");
        csGame.CallLevel(Scenes.Board, false);
    }

    /// <summary>
    /// The board scene's part: a computer player for every side the computer plays, with the player's controls (giving
    /// up, what the computer does) when a player of this device plays the other side.
    /// </summary>
    public static void AddPlayers(GameObject scene, Camera uiCam)
    {
        foreach (bool white in new[] { true, false })
        {
            if ((white ? csBoard.typeWhite : csBoard.typeBlack) != PLAYER_TYPE.COMPUTER) continue;
            if ((white ? White : Black) is not { } side)
            {
                // Nothing would ever move this side: a player of this device takes it.
                Debug.LogWarning($"computer match: no computer was set up for {(white ? "White" : "Black")}; it is played here");
                if (white) csBoard.typeWhite = PLAYER_TYPE.LOCAL;
                else csBoard.typeBlack = PLAYER_TYPE.LOCAL;
                continue;
            }
            bool playerOpposite = (white ? csBoard.typeBlack : csBoard.typeWhite) == PLAYER_TYPE.LOCAL;
            ComputerPlayer.Add(scene, white, side, FindEngine(), playerOpposite ? uiCam : null);
        }
        if (QuitWhenOver && csBoard.IsComputerGame()) scene.AddComponent<QuitWhenOver>();
    }
}

/// <summary>Ends the program a second after the match has its result, or at once (exit code 1) when a computer could not play on.</summary>
public sealed class QuitWhenOver : ScriptBehaviour
{
    private float? quitAt;

    protected override void Update()
    {
        if (GetComponents<ComputerPlayer>().FirstOrDefault(p => p.Failure is not null) is { } failed)
        {
            Debug.LogError($"computer match: ended, the computer could not play on: {failed.Failure}");
            Application.Quit(1);
            return;
        }
        if (GetComponent<csBoard>()?.result is null) return;
        quitAt ??= Time.time + 1;
        if (Time.time >= quitAt) Application.Quit();
    }
}

/// <summary>The computer's words, in Korean or in English as the interface speaks.</summary>
public static class ComputerTexts
{
    private static bool Ko => csLocale.curLoc == 0;

    public static string Title => Ko ? "컴퓨터와 대국" : "Play the computer";
    public static string Name(int level) => Ko ? $"컴퓨터 ({level}단계)" : $"Computer (level {level})";
    public static string RandomName => Ko ? "무작위 수" : "Random moves";
    public static string Level => Ko ? "단계" : "Level";
    public static string Colour => Ko ? "내 색" : "Your colour";
    public static string Play => Ko ? "시작" : "Play";
    public static string Thinking => Ko ? "생각 중…" : "thinking…";

    /// <summary>What a level is like, in a few words.</summary>
    public static string About(int level) => level switch
    {
        1 => Ko ? "처음 두는 사람도 이길 수 있습니다" : "a beginner can win",
        2 or 3 => Ko ? "가볍게 두는 상대" : "a casual opponent",
        4 or 5 => Ko ? "클럽 수준의 상대" : "a club player",
        6 or 7 => Ko ? "강한 상대" : "a strong opponent",
        _ => Ko ? "최고 수준, 한 수에 1초" : "full strength, a second a move",
    };

    public static string NoMove => Ko ? "둘 수가 없다고 합니다" : "it found no move";
    public static string RefusedMove => Ko ? "규칙에 맞지 않는 수를 골랐습니다" : "it chose a move the rules refuse";

    public static string CheckAlarmOn => Ko ? "컴퓨터와 둘 때는 체크 알림이 항상 켜져 있습니다." : "Against the computer the check alarm is always on.";

    public static string InstallHint => Ko
        ? "컴퓨터와 두려면 체스 엔진이 필요합니다: stockfish를 설치하세요 (Debian: sudo apt-get install stockfish)."
        : EnginePlayer.InstallHint;

    /// <summary>The computer could not play on: why, and that the side is played on this device from now on.</summary>
    public static string HandedOver(string why, bool white)
    {
        string side = MatchDialogTexts.SideName(white);
        return Ko ? $"컴퓨터가 멈췄습니다: {why}\n이제 {side}도 직접 둡니다." : $"The computer has stopped: {why}\nYou play {side} from here on.";
    }
}
