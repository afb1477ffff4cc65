using Microsoft.Data.Sqlite;

namespace Chess.Server.Data;

/// <summary>
/// The database schema as a list of steps. A file records in its user_version how many steps it has had; each
/// missing step runs in its own transaction. Later features add a step at the end and never change one that
/// has shipped.
/// </summary>
public static class Schema
{
    private static readonly string[] Steps =
    [
        // 1: accounts and the game numbers handed out.
        """
        CREATE TABLE IF NOT EXISTS accounts (
            rid INTEGER PRIMARY KEY AUTOINCREMENT,
            udid_hash TEXT NOT NULL UNIQUE,
            name TEXT NOT NULL,
            loc TEXT NOT NULL DEFAULT '',
            img_url TEXT NOT NULL DEFAULT '',
            rp INTEGER NOT NULL DEFAULT 1000,
            lc INTEGER NOT NULL DEFAULT 0,
            victory INTEGER NOT NULL DEFAULT 0,
            win INTEGER NOT NULL DEFAULT 0,
            draw INTEGER NOT NULL DEFAULT 0,
            lose INTEGER NOT NULL DEFAULT 0,
            city_mask INTEGER NOT NULL DEFAULT 0,
            created INTEGER NOT NULL,
            last_login INTEGER NOT NULL
        );
        CREATE INDEX IF NOT EXISTS accounts_by_rp ON accounts (rp DESC);
        CREATE TABLE IF NOT EXISTS games (
            id INTEGER PRIMARY KEY,
            white INTEGER NOT NULL,
            black INTEGER NOT NULL,
            started INTEGER NOT NULL
        );
        """,
        // 2: rated games with their move log, clocks and results; the season ladder; the forum's posts.
        // accounts.rp and accounts.lc give way to the season rows of ratings; win/draw/lose/victory stay the
        // lifetime tallies.
        """
        ALTER TABLE accounts ADD COLUMN records_cleared INTEGER NOT NULL DEFAULT 0;
        ALTER TABLE games ADD COLUMN ended INTEGER;
        ALTER TABLE games ADD COLUMN result TEXT;
        ALTER TABLE games ADD COLUMN ending TEXT;
        ALTER TABLE games ADD COLUMN how INTEGER NOT NULL DEFAULT 0;
        ALTER TABLE games ADD COLUMN rule_version INTEGER NOT NULL DEFAULT 9;
        ALTER TABLE games ADD COLUMN move_log TEXT NOT NULL DEFAULT '';
        ALTER TABLE games ADD COLUMN half_moves INTEGER NOT NULL DEFAULT 0;
        ALTER TABLE games ADD COLUMN white_left INTEGER NOT NULL DEFAULT 6240;
        ALTER TABLE games ADD COLUMN black_left INTEGER NOT NULL DEFAULT 6240;
        ALTER TABLE games ADD COLUMN white_report TEXT;
        ALTER TABLE games ADD COLUMN black_report TEXT;
        ALTER TABLE games ADD COLUMN dispute TEXT;
        ALTER TABLE games ADD COLUMN white_rp_change INTEGER NOT NULL DEFAULT 0;
        ALTER TABLE games ADD COLUMN black_rp_change INTEGER NOT NULL DEFAULT 0;
        UPDATE games SET ended = started, result = 'void', ending = 'abandoned' WHERE result IS NULL;
        CREATE INDEX games_in_progress ON games (id) WHERE result IS NULL;
        CREATE INDEX games_by_white ON games (white, id);
        CREATE INDEX games_by_black ON games (black, id);
        CREATE TABLE moves (
            game INTEGER NOT NULL REFERENCES games (id),
            seq INTEGER NOT NULL,
            side INTEGER NOT NULL,
            entry TEXT NOT NULL,
            time_left INTEGER NOT NULL,
            at INTEGER NOT NULL,
            PRIMARY KEY (game, seq)
        );
        CREATE TABLE ratings (
            season INTEGER NOT NULL,
            rid INTEGER NOT NULL REFERENCES accounts (rid),
            rating REAL NOT NULL,
            rd REAL NOT NULL,
            vol REAL NOT NULL,
            rp INTEGER NOT NULL,
            lc INTEGER NOT NULL DEFAULT 0,
            win INTEGER NOT NULL DEFAULT 0,
            draw INTEGER NOT NULL DEFAULT 0,
            lose INTEGER NOT NULL DEFAULT 0,
            victory INTEGER NOT NULL DEFAULT 0,
            updated INTEGER NOT NULL,
            PRIMARY KEY (season, rid)
        );
        CREATE INDEX ratings_by_rp ON ratings (season, rp DESC, rid);
        CREATE TABLE forum_posts (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            about INTEGER NOT NULL DEFAULT 0,
            author INTEGER NOT NULL,
            created INTEGER NOT NULL,
            body TEXT NOT NULL
        );
        CREATE INDEX forum_by_about ON forum_posts (about, id);
        """,
        // 3: record lists and the ladder's last-season ranks: each player's rated games by colour, the games
        // between two players, the replayed games by their number of viewers, the final ranks of ended seasons.
        """
        CREATE INDEX games_rated_by_white ON games (white, id) WHERE result IN ('1-0', '0-1', '1/2-1/2');
        CREATE INDEX games_rated_by_black ON games (black, id) WHERE result IN ('1-0', '0-1', '1/2-1/2');
        CREATE INDEX games_rated_between ON games (white, black, result) WHERE result IN ('1-0', '0-1', '1/2-1/2');
        CREATE TABLE replay_views (
            game INTEGER NOT NULL REFERENCES games (id),
            viewer INTEGER NOT NULL,
            PRIMARY KEY (game, viewer)
        );
        CREATE TABLE watched_games (
            game INTEGER PRIMARY KEY REFERENCES games (id),
            white INTEGER NOT NULL,
            black INTEGER NOT NULL,
            viewers INTEGER NOT NULL
        );
        CREATE INDEX watched_by_white ON watched_games (white, viewers DESC, game DESC);
        CREATE INDEX watched_by_black ON watched_games (black, viewers DESC, game DESC);
        CREATE INDEX watched_by_viewers ON watched_games (viewers DESC, game DESC);
        CREATE TABLE season_ranks (
            season INTEGER NOT NULL,
            rid INTEGER NOT NULL,
            rank INTEGER NOT NULL,
            PRIMARY KEY (season, rid)
        );
        CREATE TABLE ranked_seasons (season INTEGER PRIMARY KEY);
        """,
    ];

    /// <summary>The number of steps; a file at this version is current.</summary>
    public static int Version => Steps.Length;

    /// <summary>Runs the steps the file lacks; returns the version it had. A file from a newer server is refused.</summary>
    public static int Migrate(SqliteConnection con)
    {
        int from = (int)Database.Scalar(con, null, "PRAGMA user_version");
        if (from > Version)
            throw new ServerStartupException($"The database was written by a newer server (schema {from}, this one knows {Version}).");
        for (int v = from; v < Version; v++)
        {
            using var tx = con.BeginTransaction();
            Database.Exec(con, tx, Steps[v]);
            Database.Exec(con, tx, $"PRAGMA user_version = {v + 1}");
            tx.Commit();
        }
        return from;
    }
}
