using Chess.Server.Ladder;
using System.Data.Common;

namespace Chess.Server.Data;

/// <summary>How a rated game came out.</summary>
public enum GameResult { WhiteWins, BlackWins, Draw, Void }

/// <summary>
/// The decided end of a game: its result, one word for how it came about (checkmate, resign, time, stalemate,
/// repetition, idle, material, agreed, disconnect, forfeit, aborted, dispute, abandoned), the value clients
/// know for it (0 none, 1 give-up, 2 score, 3 checkmate, 4 time-out) and, when the reports disagreed, why.
/// </summary>
public sealed record GameDecision(GameResult Result, string Ending, int How, string? Dispute = null)
{
    public string ResultText => Result switch
    {
        GameResult.WhiteWins => "1-0",
        GameResult.BlackWins => "0-1",
        GameResult.Draw => "1/2-1/2",
        _ => "void",
    };

    public bool IsRated => Result != GameResult.Void;
}

/// <summary>A player's standing after a game: season points and stage, lifetime tallies, and what the game changed.</summary>
public sealed record StandingAfter(int RID, int RP, int LC, int Win, int Draw, int Lose, int Victory, int RpChange, bool WonFinal);

/// <summary>A game in progress as stored: enough to take refereeing it up again after a restart.</summary>
public sealed record StoredGame(int Id, int White, int Black, long Started, int RuleVersion, string MoveLog, int WhiteLeft, int BlackLeft, string? WhiteReport, string? BlackReport);

/// <summary>
/// Rated games: the games table (players, start and end, result, move log, each side's time left, both reports),
/// the moves log of every recorded entry, and the season ladder (ratings) that each result updates.
/// </summary>
public sealed class GameStore(Database db, TimeProvider time)
{
    /// <summary>Stores a new game and returns its number: the number exists in the file before anyone is told it.</summary>
    public Task<int> CreateAsync(int white, int black, int ruleVersion, CancellationToken ct = default) => db.RunAsync(con =>
        (int)Database.Scalar(con, null, "INSERT INTO games (white, black, started, rule_version) VALUES (@w, @b, @t, @v) RETURNING id",
            ("@w", white), ("@b", black), ("@t", time.GetUtcNow().ToUnixTimeSeconds()), ("@v", ruleVersion)), ct);

    /// <summary>Appends one entry to a game's log (moves row, the game's log text and both clocks) in one transaction.</summary>
    public Task AppendMoveAsync(int game, int seq, int side, string entry, int timeLeft, int halfMoves, int whiteLeft, int blackLeft, CancellationToken ct = default) =>
        db.TransactAsync((con, tx) =>
        {
            Database.Exec(con, tx, "INSERT INTO moves (game, seq, side, entry, time_left, at) VALUES (@g, @seq, @side, @e, @lt, @at)",
                ("@g", game), ("@seq", seq), ("@side", side), ("@e", entry), ("@lt", timeLeft), ("@at", time.GetUtcNow().ToUnixTimeMilliseconds()));
            Database.Exec(con, tx, """
                UPDATE games SET move_log = move_log || @e, half_moves = @n, white_left = @wl, black_left = @bl WHERE id = @g
                """, ("@g", game), ("@e", entry), ("@n", halfMoves), ("@wl", whiteLeft), ("@bl", blackLeft));
            return 0;
        }, ct);

    /// <summary>Keeps one side's result report ("P1,P3" as sent).</summary>
    public Task StoreReportAsync(int game, bool white, string report, CancellationToken ct = default) => db.RunAsync(con =>
        Database.Exec(con, white ? "UPDATE games SET white_report = @r WHERE id = @g" : "UPDATE games SET black_report = @r WHERE id = @g",
            ("@g", game), ("@r", report)), ct);

    /// <summary>Notes a disagreement found after the game was decided.</summary>
    public Task NoteDisputeAsync(int game, string why, CancellationToken ct = default) => db.RunAsync(con =>
        Database.Exec(con, "UPDATE games SET dispute = COALESCE(dispute || '; ', '') || @d WHERE id = @g", ("@g", game), ("@d", why)), ct);

    /// <summary>
    /// Stores the decision and, for a rated result, both players' new season ratings (Glicko-2, one game per
    /// rating period), their tallies and tournament stages, all in one transaction. A winner in the finals
    /// (stage 2) gains a victory and starts again in the quarter-finals; a winner in an earlier stage moves up;
    /// a loser goes back to the quarter-finals; a draw leaves both stages as they are.
    /// </summary>
    public Task<(StandingAfter White, StandingAfter Black)> FinishAsync(int game, int white, int black, GameDecision d, CancellationToken ct = default)
    {
        var now = time.GetUtcNow();
        var season = Season.Of(now);
        return db.TransactAsync((con, tx) =>
        {
            var w = ReadRating(con, tx, season, white);
            var b = ReadRating(con, tx, season, black);
            StandingAfter wa, ba;
            if (d.IsRated)
            {
                double sw = d.Result switch { GameResult.WhiteWins => 1, GameResult.BlackWins => 0, _ => 0.5 };
                var wNew = Glicko2.Update(w.Rating, [new Glicko2.Game(b.Rating, sw)]);
                var bNew = Glicko2.Update(b.Rating, [new Glicko2.Game(w.Rating, 1 - sw)]);
                wa = Apply(con, tx, season, w, wNew, sw, now);
                ba = Apply(con, tx, season, b, bNew, 1 - sw, now);
            }
            else
            {
                wa = Standing(con, tx, season, white, 0, false);
                ba = Standing(con, tx, season, black, 0, false);
            }
            Database.Exec(con, tx, """
                UPDATE games SET ended = @t, result = @r, ending = @e, how = @how, dispute = COALESCE(@d, dispute),
                                 white_rp_change = @wc, black_rp_change = @bc
                WHERE id = @g
                """, ("@g", game), ("@t", now.ToUnixTimeSeconds()), ("@r", d.ResultText), ("@e", d.Ending), ("@how", d.How),
                ("@d", d.Dispute), ("@wc", wa.RpChange), ("@bc", ba.RpChange));
            return (wa, ba);
        }, ct);
    }

    private sealed record SeasonRow(int Rid, Glicko2.Rating Rating, int RP, int LC, bool Exists);

    private static SeasonRow ReadRating(DbConnection con, DbTransaction tx, Season season, int rid)
    {
        using var cmd = Database.Command(con, tx, "SELECT rating, rd, vol, rp, lc FROM ratings WHERE season = @s AND rid = @rid", ("@s", season.Key), ("@rid", rid));
        using var r = cmd.ExecuteReader();
        if (!r.Read()) return new SeasonRow(rid, Glicko2.Rating.Start, AccountStore.StartRP, 0, false);
        return new SeasonRow(rid, new Glicko2.Rating(r.GetDouble(0), r.GetDouble(1), r.GetDouble(2)), r.GetInt32(3), r.GetInt32(4), true);
    }

    private static StandingAfter Apply(DbConnection con, DbTransaction tx, Season season, SeasonRow before, Glicko2.Rating after, double score, DateTimeOffset now)
    {
        int rp = Glicko2.ToRP(after.Value);
        bool won = score == 1, lost = score == 0;
        bool final = won && before.LC >= 2;
        int lc = won ? (final ? 0 : before.LC + 1) : lost ? 0 : before.LC;
        (int win, int draw, int lose, int victory) = (won ? 1 : 0, score == 0.5 ? 1 : 0, lost ? 1 : 0, final ? 1 : 0);
        Database.Exec(con, tx, """
            INSERT INTO ratings (season, rid, rating, rd, vol, rp, lc, win, draw, lose, victory, updated)
            VALUES (@s, @rid, @r, @rd, @vol, @rp, @lc, @w, @d, @l, @v, @t)
            ON CONFLICT (season, rid) DO UPDATE SET rating = @r, rd = @rd, vol = @vol, rp = @rp, lc = @lc,
                win = ratings.win + @w, draw = ratings.draw + @d, lose = ratings.lose + @l, victory = ratings.victory + @v, updated = @t
            """, ("@s", season.Key), ("@rid", before.Rid), ("@r", after.Value), ("@rd", after.Deviation), ("@vol", after.Volatility),
            ("@rp", rp), ("@lc", lc), ("@w", win), ("@d", draw), ("@l", lose), ("@v", victory), ("@t", now.ToUnixTimeSeconds()));
        Database.Exec(con, tx, "UPDATE accounts SET win = win + @w, draw = draw + @d, lose = lose + @l, victory = victory + @v WHERE rid = @rid",
            ("@rid", before.Rid), ("@w", win), ("@d", draw), ("@l", lose), ("@v", victory));
        return Standing(con, tx, season, before.Rid, rp - before.RP, final);
    }

    private static StandingAfter Standing(DbConnection con, DbTransaction tx, Season season, int rid, int change, bool final)
    {
        var a = AccountStore.Read(con, tx, rid, season) ?? new Account { RID = rid };
        return new StandingAfter(rid, a.RP, a.LC, a.Win, a.Draw, a.Lose, a.Victory, change, final);
    }

    /// <summary>The games not yet decided, oldest first.</summary>
    public Task<List<StoredGame>> InProgressAsync(CancellationToken ct = default) => db.RunAsync(con =>
    {
        using var cmd = Database.Command(con, """
            SELECT id, white, black, started, rule_version, move_log, white_left, black_left, white_report, black_report
            FROM games WHERE result IS NULL ORDER BY id
            """);
        using var r = cmd.ExecuteReader();
        var list = new List<StoredGame>();
        while (r.Read())
            list.Add(new StoredGame(r.GetInt32(0), r.GetInt32(1), r.GetInt32(2), r.GetInt64(3), r.GetInt32(4), r.GetString(5), r.GetInt32(6), r.GetInt32(7),
                r.IsDBNull(8) ? null : r.GetString(8), r.IsDBNull(9) ? null : r.GetString(9)));
        return list;
    }, ct);

    /// <summary>One stored game's row by column name (for inspection and tests).</summary>
    public Task<Dictionary<string, object?>?> GetAsync(int id, CancellationToken ct = default) => db.RunAsync(con =>
    {
        using var cmd = Database.Command(con, "SELECT * FROM games WHERE id = @id", ("@id", id));
        using var r = cmd.ExecuteReader();
        if (!r.Read()) return null;
        var row = new Dictionary<string, object?>();
        // Integers come back as long and reals as double, whatever width the database keeps them in.
        for (int i = 0; i < r.FieldCount; i++)
            row[r.GetName(i)] = r.IsDBNull(i) ? null : r.GetValue(i) switch { int n => (long)n, short n => (long)n, float f => (double)f, var v => v };
        return row;
    }, ct);

    /// <summary>The recorded entries of a game, in order (for inspection and tests).</summary>
    public Task<List<(int Side, string Entry, int TimeLeft)>> MovesAsync(int id, CancellationToken ct = default) => db.RunAsync(con =>
    {
        using var cmd = Database.Command(con, "SELECT side, entry, time_left FROM moves WHERE game = @id ORDER BY seq", ("@id", id));
        using var r = cmd.ExecuteReader();
        var list = new List<(int, string, int)>();
        while (r.Read()) list.Add((r.GetInt32(0), r.GetString(1), r.GetInt32(2)));
        return list;
    }, ct);
}
