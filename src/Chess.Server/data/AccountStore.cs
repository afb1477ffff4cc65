using System.Security.Cryptography;
using System.Text;
using Microsoft.Data.Sqlite;

namespace Chess.Server.Data;

/// <summary>A player's account as the server holds it while the player is connected.</summary>
public sealed class Account
{
    public int RID { get; init; }
    public string Name { get; set; } = "";
    public string LOC { get; set; } = "";
    public string ImgUrl { get; set; } = "";
    public int RP { get; set; } = 1000;
    public int LC { get; set; }
    public int Victory { get; set; }
    public int Win { get; set; }
    public int Draw { get; set; }
    public int Lose { get; set; }
    public long CityMask { get; set; }
}

/// <summary>
/// Accounts keyed by device identity. The identity works as the player's credential, so only its SHA-256 is
/// stored, never the identity itself.
/// </summary>
public sealed class AccountStore(Database db, TimeProvider time)
{
    public const int StartRP = 1000;

    private const string Columns = "rid, name, loc, img_url, rp, lc, victory, win, draw, lose, city_mask";

    public static string HashIdentity(string udid) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(udid)));

    /// <summary>
    /// The account of <paramref name="udid"/>, made when the identity is new. A known account keeps its name
    /// (renames go through their own page) and takes the nation and picture the client sends now.
    /// </summary>
    public Task<Account> LoginAsync(string udid, string name, string loc, string imgUrl, CancellationToken ct = default)
    {
        var hash = HashIdentity(udid);
        long now = time.GetUtcNow().ToUnixTimeSeconds();
        return db.RunAsync(con =>
        {
            using var tx = con.BeginTransaction();
            using (var upsert = Database.Command(con, """
                INSERT INTO accounts (udid_hash, name, loc, img_url, rp, created, last_login)
                VALUES ($h, $name, $loc, $url, $rp, $now, $now)
                ON CONFLICT (udid_hash) DO UPDATE SET loc = excluded.loc, img_url = excluded.img_url, last_login = excluded.last_login
                """, ("$h", hash), ("$name", name), ("$loc", loc), ("$url", imgUrl), ("$rp", StartRP), ("$now", now)))
            {
                upsert.Transaction = tx;
                upsert.ExecuteNonQuery();
            }
            Account account;
            using (var select = Database.Command(con, $"SELECT {Columns} FROM accounts WHERE udid_hash = $h", ("$h", hash)))
            {
                select.Transaction = tx;
                using var r = select.ExecuteReader();
                r.Read();
                account = Read(r);
            }
            tx.Commit();
            return account;
        }, ct);
    }

    /// <summary>The <paramref name="n"/> accounts with the most ranking points.</summary>
    public Task<List<Account>> TopAsync(int n, CancellationToken ct = default) => db.RunAsync(con =>
    {
        using var cmd = Database.Command(con, $"SELECT {Columns} FROM accounts ORDER BY rp DESC, rid ASC LIMIT $n", ("$n", n));
        using var r = cmd.ExecuteReader();
        var list = new List<Account>();
        while (r.Read()) list.Add(Read(r));
        return list;
    }, ct);

    private static Account Read(SqliteDataReader r) => new()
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

/// <summary>The games the server has started; later stores add the move log and results.</summary>
public sealed class GameStore(Database db, TimeProvider time)
{
    /// <summary>The highest game id so far, so ids stay unique across restarts.</summary>
    public int MaxId() => db.RunAsync(con =>
    {
        using var cmd = Database.Command(con, "SELECT COALESCE(MAX(id), 0) FROM games");
        return Convert.ToInt32(cmd.ExecuteScalar());
    }).GetAwaiter().GetResult();

    public Task AddAsync(int id, int white, int black, CancellationToken ct = default) => db.RunAsync(con =>
    {
        using var cmd = Database.Command(con, "INSERT INTO games (id, white, black, started) VALUES ($id, $w, $b, $t)",
            ("$id", id), ("$w", white), ("$b", black), ("$t", time.GetUtcNow().ToUnixTimeSeconds()));
        return cmd.ExecuteNonQuery();
    }, ct);
}
