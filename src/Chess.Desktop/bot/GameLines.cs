using System.Globalization;
using Chess.Core.Rules;

namespace Chess.Desktop.Bot;

/// <summary>The headless player's line about each game: "game G: WHITE vs BLACK: RESULT HOW after N half-moves".</summary>
public static class GameLines
{
    public static string Line(int game, int white, int black, string result, string how, int halfMoves) =>
        string.Create(CultureInfo.InvariantCulture, $"game {game}: {white} vs {black}: {result} {how} after {halfMoves} half-moves");

    /// <summary>"1-0", "0-1", "1/2-1/2" or "void".</summary>
    public static string Result(ResultKind kind, bool whiteWins) => kind switch
    {
        ResultKind.Void => "void",
        ResultKind.Draw => "1/2-1/2",
        _ => whiteWins ? "1-0" : "0-1",
    };

    /// <summary>How the game ended, in one word; a give-up the opponent's departure brought about is a disconnect.</summary>
    public static string How(QUIT_TYPE type, bool opponentGone) => type switch
    {
        QUIT_TYPE.CHECKMATE => "checkmate",
        QUIT_TYPE.GIVEUP => opponentGone ? "disconnect" : "resign",
        QUIT_TYPE.DISCONNECT => "disconnect",
        QUIT_TYPE.TIMEOUT => "time",
        QUIT_TYPE.STALEMATE_NOMOVE => "stalemate",
        QUIT_TYPE.STALEMATE_REPEAT => "repetition",
        QUIT_TYPE.STALEMATE_IDLE => "idle",
        QUIT_TYPE.STALEMATE_IMPOSSIBLE => "material",
        QUIT_TYPE.AGREED_DRAW => "agreed",
        QUIT_TYPE.NO_GAME => "abandoned",
        _ => "left",
    };
}
