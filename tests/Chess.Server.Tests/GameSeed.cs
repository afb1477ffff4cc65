using System.Globalization;
using Chess.Core.Rules;
using Chess.Server.Data;
using Microsoft.Extensions.DependencyInjection;

namespace Chess.Server.Tests;

/// <summary>
/// Fills a server's database through its own storage code: accounts made by logging in, games created, every
/// half-move of a random legal game appended with its clocks, and each game finished with a decision (the
/// rules' own ending when the moves reach one, otherwise a resignation or an agreed draw), rated as the server rates.
/// </summary>
public sealed class GameSeed(IServiceProvider services, int seed = 1)
{
    readonly Random rnd = new(seed);
    readonly AccountStore accounts = services.GetRequiredService<AccountStore>();
    readonly GameStore games = services.GetRequiredService<GameStore>();

    /// <summary>An account for the device identity, as a login makes it; its RID.</summary>
    public async Task<int> AccountAsync(string udid, string name, string loc, string url = "") =>
        (await accounts.LoginAsync(udid, name, loc, url, clearRecords: false, readPosts: 0)).Account.RID;

    /// <summary>A random legal game of up to <paramref name="maxHalfMoves"/> half-moves (at least 8 unless the rules end it), as a move log.</summary>
    public MoveLog RandomGame(int maxHalfMoves)
    {
        var log = new MoveLog();
        int length = rnd.Next(8, Math.Max(9, maxHalfMoves + 1));
        while (log.san.Count < length && log.end is null)
        {
            var pos = log.position;
            var moves = new List<(int id, int row, int col)>();
            for (int id = 0; id < 32; id++)
                foreach (var (row, col) in pos.rule.findMove(id))
                    if (pos.CanMove(id, row, col, bCheckAlarm: true)) moves.Add((id, row, col));
            if (moves.Count == 0) break;
            var (i, r, c) = moves[rnd.Next(moves.Count)];
            if (!log.Play($"{i},{r},{c}", out var error)) throw new InvalidOperationException(error);
            if (log.idPromotion >= 0 && !log.Play($"-2,{i},{(i < 16 ? 0x200 : 0xA00)}", out error)) throw new InvalidOperationException(error);
        }
        return log;
    }

    /// <summary>Stores one played game between the two accounts; returns its number.</summary>
    public async Task<int> PlayAsync(int white, int black, int maxHalfMoves = 60)
    {
        var log = RandomGame(maxHalfMoves);
        int id = await games.CreateAsync(white, black, 9);
        int whiteLeft = 6240, blackLeft = 6240, half = 0;
        for (int seq = 0; seq < log.entries.Count; seq++)
        {
            string entry = log.entries[seq];
            bool promotion = entry.StartsWith("-2,", StringComparison.Ordinal);
            bool whiteMoved = promotion ? int.Parse(entry.Split(',')[1], CultureInfo.InvariantCulture) >= 16 : half % 2 == 0;
            if (!promotion) half++;
            if (whiteMoved) whiteLeft -= 32; else blackLeft -= 32;
            await games.AppendMoveAsync(id, seq, whiteMoved ? 0 : 1, entry + "|", whiteMoved ? whiteLeft : blackLeft, half, whiteLeft, blackLeft);
        }
        await games.FinishAsync(id, white, black, Decide(log));
        return id;
    }

    /// <summary>The rules' ending of the log, else a resignation of either side or now and then an agreed draw.</summary>
    GameDecision Decide(MoveLog log)
    {
        if (log.result is { } r)
            return r.kind switch
            {
                ResultKind.Decided => new GameDecision(r.bWhiteWins ? GameResult.WhiteWins : GameResult.BlackWins,
                    r.type == QUIT_TYPE.CHECKMATE ? "checkmate" : r.type == QUIT_TYPE.STALEMATE_IDLE ? "idle" : "material", (int)r.how),
                ResultKind.Draw => new GameDecision(GameResult.Draw, r.type == QUIT_TYPE.STALEMATE_REPEAT ? "repetition" : r.type == QUIT_TYPE.STALEMATE_NOMOVE ? "stalemate" : "material", 0),
                _ => new GameDecision(GameResult.Void, "aborted", 0),
            };
        return rnd.Next(6) switch
        {
            0 => new GameDecision(GameResult.Draw, "agreed", 0),
            1 => new GameDecision(rnd.Next(2) == 0 ? GameResult.WhiteWins : GameResult.BlackWins, "time", (int)ResultHow.Timeout),
            _ => new GameDecision(rnd.Next(2) == 0 ? GameResult.WhiteWins : GameResult.BlackWins, "resign", (int)ResultHow.GiveUp),
        };
    }
}
