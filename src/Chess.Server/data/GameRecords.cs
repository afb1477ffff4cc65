using System.Data.Common;
using Chess.Server.Ladder;
using static Chess.Server.Data.Database;

namespace Chess.Server.Data;

/// <summary>One line of the season's ladder: the rank (equal points share one), the season's figures, last season's rank (−1 for none).</summary>
public sealed record RankLine(int Rank, int RP, int Victory, int RID, int Win, int Draw, int Lose, int LastRank, string LOC, string Name);

/// <summary>A page of the ladder and the asking player's own place in this season and the last one (−1 when unranked).</summary>
public sealed record LadderPage(int MyRank, int MyLastRank, IReadOnlyList<RankLine> Lines);

/// <summary>
/// One game of a record list seen by one of its players (or by White in the published list): when it started,
/// the side (0 White, 1 Black), the opponent, the result for that side (1, 0, −1), the full moves, the two
/// players' lifetime record against each other and how the game ended (the clients' code).
/// </summary>
public sealed record RecordLine(int Game, long Started, int Side, int OppRID, int Result, int Moves, int VsWin, int VsDraw, int VsLose, int How, string OppName, string OppLOC);

/// <summary>A page of a record list: the list, the page shown (1-based), the number of pages and the lines.</summary>
public sealed record RecordPage(int Type, int Page, int Pages, IReadOnlyList<RecordLine> Lines);

/// <summary>A player as the record list's head shows it: lifetime tallies, name, nation, picture.</summary>
public sealed record PlayerSummary(int RID, int Win, int Draw, int Lose, string Name, string LOC, string ImgUrl);

/// <summary>One player of a stored game: season points now, name, nation, picture.</summary>
public sealed record GamePlayer(int RID, int RP, string Name, string LOC, string ImgUrl);

/// <summary>A decided game as stored: its players, the move log, both clocks, the result ("1-0", "0-1", "1/2-1/2", "void") and the ending.</summary>
public sealed record DecidedGame(int Id, GamePlayer White, GamePlayer Black, long Started, long Ended, int RuleVersion, string MoveLog,
    int HalfMoves, int WhiteLeft, int BlackLeft, string Result, string Ending, int How);

/// <summary>
/// What the ladder and record pages read: the season's ranking, each player's decided games page by page, the
/// games most replayed (by distinct viewers) of a player and of everybody, and a decided game whole. Every query
/// walks an index from its start: the ladder (ratings by season and points), a player's rated games (by colour and
/// number), two players' games against each other, the replayed games; last season's ranks are worked out once
/// for the whole season when they are first asked for (a season never changes after it has ended).
/// </summary>
public sealed class GameRecords(Database db, TimeProvider time)
{
    public const int MyRecords = 0, Favorites = 1, Public = 2;
    public const int LinesPerPage = 15;
    public const int MaxLadderLines = 100;

    // The results of rated games; the partial indexes hold exactly these rows.
    const string Rated = "result IN ('1-0', '0-1', '1/2-1/2')";

    // ---- the ladder ----

    /// <summary>Lines <paramref name="start"/> (0-based) on of this season's ladder, at most <see cref="MaxLadderLines"/>, and <paramref name="rid"/>'s places.</summary>
    public Task<LadderPage> LadderAsync(int rid, int start, int count, CancellationToken ct = default)
    {
        var season = Season.Of(time.GetUtcNow());
        start = Math.Max(0, start);
        count = Math.Clamp(count, 0, MaxLadderLines);
        return db.RunAsync(con =>
        {
            RankSeason(con, season.Previous.Key);
            var lines = new List<RankLine>(count);
            using (var cmd = Command(con, $"""
                SELECT r.rp, r.victory, r.rid, r.win, r.draw, r.lose, COALESCE(p.rank, -1), a.loc, a.name
                FROM ratings r JOIN accounts a ON a.rid = r.rid
                LEFT JOIN season_ranks p ON p.season = @last AND p.rid = r.rid
                WHERE r.season = @s ORDER BY r.rp DESC, r.rid LIMIT @n OFFSET @o
                """, ("@s", season.Key), ("@last", season.Previous.Key), ("@n", count), ("@o", start)))
            using (var r = cmd.ExecuteReader())
                while (r.Read())
                    lines.Add(new RankLine(0, Int(r, 0), Int(r, 1), Int(r, 2), Int(r, 3), Int(r, 4), Int(r, 5), Int(r, 6), r.GetString(7), r.GetString(8)));
            // Competition ranks: one more than the players with more points, so equal points share a rank.
            for (int i = 0; i < lines.Count; i++)
            {
                int rank = i > 0 && lines[i].RP == lines[i - 1].RP ? lines[i - 1].Rank
                    : i == 0 ? 1 + (int)Scalar(con, "SELECT COUNT(*) FROM ratings WHERE season = @s AND rp > @rp", ("@s", season.Key), ("@rp", lines[0].RP))
                    : start + i + 1;
                lines[i] = lines[i] with { Rank = rank };
            }
            int mine = (int)Scalar(con, """
                SELECT CASE WHEN me.rp IS NULL THEN -1
                            ELSE 1 + (SELECT COUNT(*) FROM ratings o WHERE o.season = @s AND o.rp > me.rp) END
                FROM (SELECT (SELECT rp FROM ratings WHERE season = @s AND rid = @rid) AS rp) me
                """, ("@s", season.Key), ("@rid", rid));
            int last = (int)Scalar(con, "SELECT COALESCE((SELECT rank FROM season_ranks WHERE season = @last AND rid = @rid), -1)",
                ("@last", season.Previous.Key), ("@rid", rid));
            return new LadderPage(mine, last, lines);
        }, ct);
    }

    /// <summary>Writes the final ranks of an ended season once (the first page of the next season asks for them).</summary>
    static void RankSeason(DbConnection con, int season)
    {
        if (Scalar(con, "SELECT COUNT(*) FROM ranked_seasons WHERE season = @s", ("@s", season)) > 0) return;
        using var tx = con.BeginTransaction();
        Exec(con, tx, """
            INSERT INTO season_ranks (season, rid, rank)
            SELECT season, rid, RANK() OVER (ORDER BY rp DESC) FROM ratings WHERE season = @s
            ON CONFLICT DO NOTHING
            """, ("@s", season));
        Exec(con, tx, "INSERT INTO ranked_seasons (season) VALUES (@s) ON CONFLICT DO NOTHING", ("@s", season));
        tx.Commit();
    }

    // ---- record lists ----

    /// <summary>
    /// Page <paramref name="page"/> (below 1 means 1, past the end the last) of a list: <see cref="MyRecords"/>
    /// the rated games of <paramref name="rid"/>, newest first; <see cref="Favorites"/> those of its games that were
    /// replayed, the most viewers first; <see cref="Public"/> everybody's replayed games the same way, seen by White.
    /// </summary>
    public Task<RecordPage> RecordsAsync(int type, int rid, int page, CancellationToken ct = default)
    {
        if (type is not (MyRecords or Favorites or Public)) type = MyRecords;
        return db.RunAsync(con =>
        {
            long total = type switch
            {
                MyRecords => Scalar(con, $"""
                    SELECT (SELECT COUNT(*) FROM games WHERE white = @p AND {Rated}) + (SELECT COUNT(*) FROM games WHERE black = @p AND {Rated})
                    """, ("@p", rid)),
                Favorites => Scalar(con, "SELECT (SELECT COUNT(*) FROM watched_games WHERE white = @p) + (SELECT COUNT(*) FROM watched_games WHERE black = @p)", ("@p", rid)),
                _ => Scalar(con, "SELECT COUNT(*) FROM watched_games"),
            };
            int pages = (int)Math.Max(1, (total + LinesPerPage - 1) / LinesPerPage);
            int shown = Math.Clamp(page, 1, pages);
            int offset = (shown - 1) * LinesPerPage;
            // Each colour's index gives its first offset + 15 games in order; the page is cut from the two merged.
            var ids = new List<int>(LinesPerPage);
            using (var cmd = type switch
            {
                MyRecords => Command(con, $"""
                    SELECT id FROM (
                        SELECT id FROM (SELECT id FROM games WHERE white = @p AND {Rated} ORDER BY id DESC LIMIT @n) w
                        UNION ALL
                        SELECT id FROM (SELECT id FROM games WHERE black = @p AND {Rated} ORDER BY id DESC LIMIT @n) b
                    ) g ORDER BY id DESC LIMIT @k OFFSET @o
                    """, ("@p", rid), ("@n", offset + LinesPerPage), ("@k", LinesPerPage), ("@o", offset)),
                Favorites => Command(con, """
                    SELECT game FROM (
                        SELECT game, viewers FROM (SELECT game, viewers FROM watched_games WHERE white = @p ORDER BY viewers DESC, game DESC LIMIT @n) w
                        UNION ALL
                        SELECT game, viewers FROM (SELECT game, viewers FROM watched_games WHERE black = @p ORDER BY viewers DESC, game DESC LIMIT @n) b
                    ) g ORDER BY viewers DESC, game DESC LIMIT @k OFFSET @o
                    """, ("@p", rid), ("@n", offset + LinesPerPage), ("@k", LinesPerPage), ("@o", offset)),
                _ => Command(con, "SELECT game FROM watched_games ORDER BY viewers DESC, game DESC LIMIT @k OFFSET @o",
                    ("@k", LinesPerPage), ("@o", offset)),
            })
            using (var r = cmd.ExecuteReader())
                while (r.Read()) ids.Add(Int(r, 0));

            var lines = new List<RecordLine>(ids.Count);
            var between = new Dictionary<(int, int), (int W, int D, int L)>();
            foreach (int id in ids)
            {
                using var cmd = Command(con, """
                    SELECT g.started, g.white, g.black, g.result, g.half_moves, g.how, w.name, w.loc, b.name, b.loc
                    FROM games g JOIN accounts w ON w.rid = g.white JOIN accounts b ON b.rid = g.black WHERE g.id = @g
                    """, ("@g", id));
                using var r = cmd.ExecuteReader();
                if (!r.Read()) continue;
                int white = Int(r, 1), black = Int(r, 2);
                bool asWhite = type == Public ? true : white == rid;
                int me = asWhite ? white : black, opp = asWhite ? black : white;
                int score = r.GetString(3) switch { "1-0" => 1, "0-1" => -1, _ => 0 };
                if (!between.TryGetValue((me, opp), out var vs)) between[(me, opp)] = vs = Between(con, me, opp);
                lines.Add(new RecordLine(id, Long(r, 0), asWhite ? 0 : 1, opp, asWhite ? score : -score, (Int(r, 4) + 1) / 2,
                    vs.W, vs.D, vs.L, Int(r, 5), asWhite ? r.GetString(8) : r.GetString(6), asWhite ? r.GetString(9) : r.GetString(7)));
            }
            return new RecordPage(type, shown, pages, lines);
        }, ct);
    }

    /// <summary>Wins, draws and losses of <paramref name="me"/> against <paramref name="opp"/> in rated games.</summary>
    static (int W, int D, int L) Between(DbConnection con, int me, int opp)
    {
        int w = 0, d = 0, l = 0;
        foreach (var (white, black, sign) in new[] { (me, opp, 1), (opp, me, -1) })
        {
            using var cmd = Command(con, $"SELECT result, COUNT(*) FROM games WHERE white = @w AND black = @b AND {Rated} GROUP BY result", ("@w", white), ("@b", black));
            using var r = cmd.ExecuteReader();
            while (r.Read())
            {
                int n = Int(r, 1);
                switch ((r.GetString(0), sign))
                {
                    case ("1/2-1/2", _): d += n; break;
                    case ("1-0", 1) or ("0-1", -1): w += n; break;
                    default: l += n; break;
                }
            }
        }
        return (w, d, l);
    }

    /// <summary>A player's lifetime tallies, name, nation and picture; none for an unknown RID.</summary>
    public Task<PlayerSummary?> PlayerAsync(int rid, CancellationToken ct = default) => db.RunAsync(con =>
    {
        using var cmd = Command(con, "SELECT win, draw, lose, name, loc, img_url FROM accounts WHERE rid = @rid", ("@rid", rid));
        using var r = cmd.ExecuteReader();
        return r.Read() ? new PlayerSummary(rid, Int(r, 0), Int(r, 1), Int(r, 2), r.GetString(3), r.GetString(4), r.GetString(5)) : null;
    }, ct);

    // ---- whole games ----

    /// <summary>A game that has been decided (rated or void); none for an unknown number or a game still being played.</summary>
    public Task<DecidedGame?> GameAsync(int id, CancellationToken ct = default)
    {
        var season = Season.Of(time.GetUtcNow());
        return db.RunAsync(con =>
        {
            using var cmd = Command(con, """
                SELECT g.white, g.black, g.started, COALESCE(g.ended, g.started), g.rule_version, g.move_log, g.half_moves,
                       g.white_left, g.black_left, g.result, COALESCE(g.ending, ''), g.how
                FROM games g WHERE g.id = @g AND g.result IS NOT NULL
                """, ("@g", id));
            using var r = cmd.ExecuteReader();
            if (!r.Read()) return null;
            int white = Int(r, 0), black = Int(r, 1);
            var game = new DecidedGame(id, new GamePlayer(white, 0, "", "", ""), new GamePlayer(black, 0, "", "", ""), Long(r, 2), Long(r, 3),
                Int(r, 4), r.GetString(5), Int(r, 6), Int(r, 7), Int(r, 8), r.GetString(9), r.GetString(10), Int(r, 11));
            r.Close();
            return game with { White = Player(con, white, season), Black = Player(con, black, season) };
        }, ct);
    }

    static GamePlayer Player(DbConnection con, int rid, Season season)
    {
        using var cmd = Command(con, """
            SELECT COALESCE(r.rp, @start), a.name, a.loc, a.img_url FROM accounts a
            LEFT JOIN ratings r ON r.season = @s AND r.rid = a.rid WHERE a.rid = @rid
            """, ("@rid", rid), ("@s", season.Key), ("@start", AccountStore.StartRP));
        using var r = cmd.ExecuteReader();
        return r.Read() ? new GamePlayer(rid, Int(r, 0), r.GetString(1), r.GetString(2), r.GetString(3)) : new GamePlayer(rid, AccountStore.StartRP, "", "", "");
    }

    /// <summary>
    /// Counts <paramref name="viewer"/> among the viewers of a rated game (once however often it is replayed),
    /// which places the game in its players' favourites and the published list.
    /// </summary>
    public Task NoteReplayAsync(int game, int viewer, CancellationToken ct = default) => db.RunAsync(con =>
    {
        using var tx = con.BeginTransaction();
        if (Exec(con, tx, $"""
                INSERT INTO replay_views (game, viewer) SELECT id, @v FROM games WHERE id = @g AND {Rated}
                ON CONFLICT DO NOTHING
                """, ("@g", game), ("@v", viewer)) > 0)
            Exec(con, tx, """
                INSERT INTO watched_games (game, white, black, viewers) SELECT id, white, black, 1 FROM games WHERE id = @g
                ON CONFLICT (game) DO UPDATE SET viewers = watched_games.viewers + 1
                """, ("@g", game));
        tx.Commit();
        return 0;
    }, ct);
}
