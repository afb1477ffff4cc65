using System.Security.Cryptography;
using System.Text;
using Chess.Server.Ladder;
using System.Data.Common;

namespace Chess.Server.Data;

/// <summary>A player's account as the server holds it while the player is connected.</summary>
public sealed class Account
{
    public int RID { get; init; }
    public string Name { get; set; } = "";
    public string LOC { get; set; } = "";
    public string ImgUrl { get; set; } = "";
    /// <summary>Ranking points of the current season.</summary>
    public int RP { get; set; } = AccountStore.StartRP;
    /// <summary>Tournament stage of the current season: 0 quarter-finals, 1 semi-finals, 2 finals.</summary>
    public int LC { get; set; }
    public int Victory { get; set; }
    public int Win { get; set; }
    public int Draw { get; set; }
    public int Lose { get; set; }
    public long CityMask { get; set; }
}

/// <summary>A champion of a season, as the login reply lists them.</summary>
public sealed record Champion(int RID, int RP, string Name, string LOC, string ImgUrl);

/// <summary>Everything a login reply tells: the account, last season's champions, the rank and the forum counters.</summary>
public sealed record LoginInfo(Account Account, IReadOnlyList<Champion> Champions, int Rank, int NewPosts, int ReadPosts, int MaxForumPost);

/// <summary>
/// Accounts keyed by device identity. The identity works as the player's credential, so only its SHA-256 is
/// stored, never the identity itself. Win, draw, loss and victory counts are the account's lifetime tallies;
/// ranking points and the tournament stage belong to the season (ratings).
/// </summary>
public sealed class AccountStore(Database db, TimeProvider time)
{
    public const int StartRP = 1000;

    public static string HashIdentity(string udid) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(udid)));

    /// <summary>
    /// Logs <paramref name="udid"/> in, making its account when the identity is new (named <paramref name="name"/>).
    /// A known account keeps its name: names change only through a rename. A nation or picture of none keeps the
    /// stored one. With <paramref name="clearRecords"/> the account's tallies and season rows are wiped first.
    /// </summary>
    public Task<LoginInfo> LoginAsync(string udid, string name, string? loc, string? imgUrl, bool clearRecords, int readPosts, CancellationToken ct = default)
    {
        var hash = HashIdentity(udid);
        var now = time.GetUtcNow();
        var season = Season.Of(now);
        return db.TransactAsync((con, tx) =>
        {
            Database.Exec(con, tx, """
                INSERT INTO accounts (udid_hash, name, loc, img_url, rp, created, last_login)
                VALUES (@h, @name, COALESCE(@loc, ''), COALESCE(@url, ''), @rp, @now, @now)
                ON CONFLICT (udid_hash) DO UPDATE SET
                    loc = COALESCE(@loc, accounts.loc), img_url = COALESCE(@url, accounts.img_url), last_login = excluded.last_login
                """, ("@h", hash), ("@name", name), ("@loc", loc), ("@url", imgUrl), ("@rp", StartRP), ("@now", now.ToUnixTimeSeconds()));
            int rid = (int)Database.Scalar(con, tx, "SELECT rid FROM accounts WHERE udid_hash = @h", ("@h", hash));
            if (clearRecords)
            {
                Database.Exec(con, tx, "UPDATE accounts SET win = 0, draw = 0, lose = 0, victory = 0, records_cleared = @now WHERE rid = @rid",
                    ("@rid", rid), ("@now", now.ToUnixTimeSeconds()));
                Database.Exec(con, tx, "DELETE FROM ratings WHERE rid = @rid", ("@rid", rid));
            }
            var account = Read(con, tx, rid, season)!;
            var champions = new List<Champion>();
            using (var cmd = Database.Command(con, tx, """
                SELECT a.rid, r.rp, a.name, a.loc, a.img_url FROM ratings r JOIN accounts a ON a.rid = r.rid
                WHERE r.season = @s ORDER BY r.rp DESC, r.victory DESC, r.win DESC, r.rid LIMIT 3
                """, ("@s", season.Previous.Key)))
            using (var r = cmd.ExecuteReader())
                while (r.Read()) champions.Add(new Champion(r.GetInt32(0), r.GetInt32(1), r.GetString(2), r.GetString(3), r.GetString(4)));
            int rank = RankOf(con, tx, rid, season);
            int newPosts = (int)Database.Scalar(con, tx, "SELECT COUNT(*) FROM forum_posts WHERE about = @rid AND id > @read", ("@rid", rid), ("@read", readPosts));
            int lastAbout = (int)Database.Scalar(con, tx, "SELECT COALESCE(MAX(id), 0) FROM forum_posts WHERE about = @rid", ("@rid", rid));
            int maxForum = (int)Database.Scalar(con, tx, "SELECT COALESCE(MAX(id), 0) FROM forum_posts WHERE about = 0");
            return new LoginInfo(account, champions, rank, newPosts, Math.Max(lastAbout, readPosts), maxForum);
        }, ct);
    }

    /// <summary>The account's rank in the season: 1 for the most points (equal points share a rank), 0 before its first game of the season.</summary>
    private static int RankOf(DbConnection con, DbTransaction? tx, int rid, Season season) => (int)Database.Scalar(con, tx, """
        SELECT CASE WHEN me.rp IS NULL THEN 0
                    ELSE 1 + (SELECT COUNT(*) FROM ratings o WHERE o.season = @s AND o.rp > me.rp) END
        FROM (SELECT (SELECT rp FROM ratings WHERE season = @s AND rid = @rid) AS rp) me
        """, ("@s", season.Key), ("@rid", rid));

    /// <summary>Gives the account a new name.</summary>
    public Task RenameAsync(int rid, string name, CancellationToken ct = default) =>
        db.RunAsync(con => Database.Exec(con, "UPDATE accounts SET name = @n WHERE rid = @rid", ("@n", name), ("@rid", rid)), ct);

    /// <summary>The account as it stands in the current season; none for an unknown RID.</summary>
    public Task<Account?> GetAsync(int rid, CancellationToken ct = default) =>
        db.RunAsync(con => Read(con, null, rid, Season.Of(time.GetUtcNow())), ct);

    /// <summary>Adds a post to the forum table (about 0: the general forum; otherwise the thread about that player).</summary>
    public Task<long> AddForumPostAsync(int author, int about, string body, CancellationToken ct = default) => db.RunAsync(con =>
    {
        return Database.Scalar(con, null, "INSERT INTO forum_posts (about, author, created, body) VALUES (@about, @author, @t, @body) RETURNING id",
            ("@about", about), ("@author", author), ("@t", time.GetUtcNow().ToUnixTimeSeconds()), ("@body", body));
    }, ct);

    internal static Account? Read(DbConnection con, DbTransaction? tx, int rid, Season season)
    {
        using var cmd = Database.Command(con, tx, """
            SELECT a.rid, a.name, a.loc, a.img_url, COALESCE(r.rp, @rp), COALESCE(r.lc, 0), a.victory, a.win, a.draw, a.lose, a.city_mask
            FROM accounts a LEFT JOIN ratings r ON r.rid = a.rid AND r.season = @s
            WHERE a.rid = @rid
            """, ("@rid", rid), ("@s", season.Key), ("@rp", StartRP));
        using var r = cmd.ExecuteReader();
        if (!r.Read()) return null;
        return new Account
        {
            RID = r.GetInt32(0),
            Name = r.GetString(1),
            LOC = r.GetString(2),
            ImgUrl = r.GetString(3),
            RP = r.GetInt32(4),
            LC = Math.Clamp(r.GetInt32(5), 0, 2),
            Victory = r.GetInt32(6),
            Win = r.GetInt32(7),
            Draw = r.GetInt32(8),
            Lose = r.GetInt32(9),
            CityMask = r.GetInt64(10),
        };
    }
}
