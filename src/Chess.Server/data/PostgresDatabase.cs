using System.Data;
using System.Data.Common;
using Microsoft.Extensions.Logging;
using Npgsql;

namespace Chess.Server.Data;

/// <summary>
/// PostgreSQL, which several server nodes can share: pooled connections, and every transaction serializable,
/// so that two nodes changing the same player's ladder row never lose an update (a transaction that meets a
/// conflict is run again after a short random wait, up to 30 times). Migration runs under an advisory lock, so nodes starting together
/// migrate once.
/// </summary>
public sealed class PostgresDatabase : Database
{
    private const int Attempts = 30;
    private const long MigrationLock = 0x4C61646465724368; // "LadderCh"

    private readonly NpgsqlDataSource _source;

    public PostgresDatabase(string connectionString, ILogger log) : base(log)
    {
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        Where = $"PostgreSQL {builder.Host}:{builder.Port}/{builder.Database}";
        _source = NpgsqlDataSource.Create(builder);
    }

    public override SqlDialect Dialect => SqlDialect.Postgres;

    public override string Where { get; }

    /// <summary>
    /// A connection string from what the operator gave: "postgres://user:password@host:port/database?sslmode=…"
    /// or Npgsql's own "Host=…;Database=…" form; none when <paramref name="text"/> is neither.
    /// </summary>
    public static string? ConnectionString(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        if (text.StartsWith("postgres://", StringComparison.OrdinalIgnoreCase) || text.StartsWith("postgresql://", StringComparison.OrdinalIgnoreCase))
        {
            var uri = new Uri(text);
            var b = new NpgsqlConnectionStringBuilder { Host = uri.Host, Port = uri.IsDefaultPort || uri.Port < 0 ? 5432 : uri.Port };
            var user = uri.UserInfo.Split(':', 2);
            if (user[0].Length > 0) b.Username = Uri.UnescapeDataString(user[0]);
            if (user.Length > 1) b.Password = Uri.UnescapeDataString(user[1]);
            var db = Uri.UnescapeDataString(uri.AbsolutePath.TrimStart('/'));
            if (db.Length > 0) b.Database = db;
            foreach (var pair in uri.Query.TrimStart('?').Split('&', StringSplitOptions.RemoveEmptyEntries))
            {
                var kv = pair.Split('=', 2);
                b[Uri.UnescapeDataString(kv[0])] = kv.Length > 1 ? Uri.UnescapeDataString(kv[1]) : "";
            }
            return b.ConnectionString;
        }
        return text.Contains('=') && text.Contains("host", StringComparison.OrdinalIgnoreCase) ? text : null;
    }

    protected override int OpenAndMigrate()
    {
        try
        {
            using var con = _source.OpenConnection();
            using var tx = con.BeginTransaction();
            Exec(con, tx, "SELECT pg_advisory_xact_lock(@k)", ("@k", MigrationLock));
            int from = Schema.Migrate(con, Dialect, tx);
            tx.Commit();
            return from;
        }
        catch (NpgsqlException e)
        {
            throw new ServerStartupException($"Cannot open the database {Where}: {e.Message}");
        }
    }

    public override async Task<T> RunAsync<T>(Func<DbConnection, T> work, CancellationToken ct = default)
    {
        await using var con = await _source.OpenConnectionAsync(ct);
        return work(con);
    }

    public override async Task<T> TransactAsync<T>(Func<DbConnection, DbTransaction, T> work, CancellationToken ct = default)
    {
        await using var con = await _source.OpenConnectionAsync(ct);
        for (int attempt = 1; ; attempt++)
        {
            await using var tx = await con.BeginTransactionAsync(IsolationLevel.Serializable, ct);
            try
            {
                var result = work(con, tx);
                await tx.CommitAsync(ct);
                return result;
            }
            catch (PostgresException e) when (e.SqlState is PostgresErrorCodes.SerializationFailure or PostgresErrorCodes.DeadlockDetected && attempt < Attempts)
            {
                await tx.RollbackAsync(ct);
                await Task.Delay(Random.Shared.Next(1, 10 * attempt), ct);
            }
        }
    }

    public override void Dispose() => _source.Dispose();
}
