using System.Globalization;
using Chess.Core.Rules;
using Chess.Server.Data;
using Microsoft.Extensions.Logging;

namespace Chess.Server.Http;

/// <summary>
/// A decided game as a standard PGN record: the seven-tag roster (the event, this server, the day it started in
/// UTC, the players' names, the result), how it ended, and the moves in SAN with their check and mate marks,
/// replayed from the stored move log through the shared rules, the ending as a comment after the last move.
/// A void game has the result "*". Games still being played have no record.
/// </summary>
public sealed class GamePgn(GameRecords records, ILogger<GamePgn> log)
{
    public const string Event = "Ladder Chess rated game", Site = "Ladder Chess server";

    public async Task<string?> WriteAsync(int id, CancellationToken ct)
    {
        if (await records.GameAsync(id, ct) is not { } game) return null;
        if (Write(game, out var error) is { } text) return text;
        log.LogError("Game {Game}: its stored log does not play: {Error}", id, error);
        return null;
    }

    /// <summary>The record of a stored game, or none (with the reason) when its log does not play.</summary>
    public static string? Write(DecidedGame g, out string error)
    {
        if (!PgnGame.TryFromMoveLog(g.MoveLog, g.RuleVersion, ResultOf(g), out var pgn, out error)) return null;
        pgn["Event"] = Event;
        pgn["Site"] = Site;
        pgn["Date"] = DateTimeOffset.FromUnixTimeSeconds(g.Started).UtcDateTime.ToString("yyyy.MM.dd", CultureInfo.InvariantCulture);
        pgn["Round"] = "-";
        pgn["White"] = Name(g.White.Name);
        pgn["Black"] = Name(g.Black.Name);
        pgn["Termination"] = g.Ending switch
        {
            "time" => "time forfeit",
            "forfeit" or "dispute" => "rules infraction",
            "aborted" or "abandoned" or "disconnect" => "abandoned",
            _ => "normal",
        };
        pgn["GameId"] = g.Id.ToString(CultureInfo.InvariantCulture);
        return pgn.Write();
    }

    static string Name(string name) => string.IsNullOrWhiteSpace(name) ? "?" : name;

    /// <summary>The stored result and ending as the rules name them.</summary>
    public static MatchResult ResultOf(DecidedGame g)
    {
        var type = g.Ending switch
        {
            "checkmate" => QUIT_TYPE.CHECKMATE,
            "time" => QUIT_TYPE.TIMEOUT,
            "repetition" => QUIT_TYPE.STALEMATE_REPEAT,
            "stalemate" => QUIT_TYPE.STALEMATE_NOMOVE,
            "idle" => QUIT_TYPE.STALEMATE_IDLE,
            "material" => QUIT_TYPE.STALEMATE_IMPOSSIBLE,
            "agreed" => QUIT_TYPE.AGREED_DRAW,
            "resign" or "disconnect" or "forfeit" => QUIT_TYPE.GIVEUP,
            _ => QUIT_TYPE.NO_GAME,
        };
        return g.Result switch
        {
            "1-0" => new MatchResult(type, ResultKind.Decided, true, (ResultHow)Math.Clamp(g.How, 0, 4)),
            "0-1" => new MatchResult(type, ResultKind.Decided, false, (ResultHow)Math.Clamp(g.How, 0, 4)),
            "1/2-1/2" => new MatchResult(type, ResultKind.Draw, true, ResultHow.NoResult),
            _ => new MatchResult(QUIT_TYPE.NO_GAME, ResultKind.Void, true, ResultHow.NoResult),
        };
    }
}
