using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;

namespace Chess.Server.Data;

/// <summary>
/// The server's SQLite file: one connection, WAL journal, every statement parameterised, access serialised
/// through one gate so concurrent pages never meet a busy database. Nothing is opened when the object is made:
/// <see cref="Open"/> runs once the ports are bound and the data folder is locked, and brings the schema up to
/// <see cref="Schema.Version"/> step by step (the file's user_version says how far it is).
/// </summary>
public sealed class Database : IDisposable
{
    private readonly SemaphoreSlim _gate = new(1, 1);
    private readonly ILogger<Database> _log;
    private SqliteConnection? _con;

    public string Path { get; }

    public Database(IOptions<ServerOptions> options, ILogger<Database> log)
    {
        Path = System.IO.Path.GetFullPath(options.Value.DatabasePath);
        _log = log;
    }

    /// <summary>Opens the file (made when missing) and migrates it.</summary>
    public void Open()
    {
        if (_con is not null) return;
        var dir = System.IO.Path.GetDirectoryName(Path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        OwnerOnly.Create(Path);
        var con = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = Path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
            DefaultTimeout = 30,
            ForeignKeys = true,
        }.ToString());
        con.Open();
        // WAL: readers never wait for the writer; NORMAL sync: a commit survives the process crashing.
        Exec(con, "PRAGMA journal_mode = WAL; PRAGMA synchronous = NORMAL;");
        int from = Schema.Migrate(con);
        // The journal files hold the same data: the owner alone reads them too.
        foreach (var f in new[] { Path, Path + "-wal", Path + "-shm" }) OwnerOnly.Restrict(f);
        _con = con;
        _log.LogInformation("Database {Path} (schema {Version}{Migrated})", Path, Schema.Version,
            from == Schema.Version ? "" : from == 0 ? ", new" : $", migrated from {from}");
    }

    private SqliteConnection Connection => _con ?? throw new InvalidOperationException("The database is not open yet.");

    /// <summary>Runs <paramref name="work"/> on the connection, one caller at a time.</summary>
    public async Task<T> RunAsync<T>(Func<SqliteConnection, T> work, CancellationToken ct = default)
    {
        await _gate.WaitAsync(ct);
        try { return work(Connection); }
        finally { _gate.Release(); }
    }

    /// <summary>Runs <paramref name="work"/> in one transaction: all of it is stored, or none.</summary>
    public Task<T> TransactAsync<T>(Func<SqliteConnection, SqliteTransaction, T> work, CancellationToken ct = default) => RunAsync(con =>
    {
        using var tx = con.BeginTransaction();
        var result = work(con, tx);
        tx.Commit();
        return result;
    }, ct);

    public static SqliteCommand Command(SqliteConnection con, string sql, params (string Name, object? Value)[] args)
    {
        var cmd = con.CreateCommand();
        cmd.CommandText = sql;
        foreach (var (name, value) in args) cmd.Parameters.AddWithValue(name, value ?? DBNull.Value);
        return cmd;
    }

    public static SqliteCommand Command(SqliteConnection con, SqliteTransaction tx, string sql, params (string Name, object? Value)[] args)
    {
        var cmd = Command(con, sql, args);
        cmd.Transaction = tx;
        return cmd;
    }

    public static int Exec(SqliteConnection con, string sql, params (string Name, object? Value)[] args)
    {
        using var cmd = Command(con, sql, args);
        return cmd.ExecuteNonQuery();
    }

    public static int Exec(SqliteConnection con, SqliteTransaction tx, string sql, params (string Name, object? Value)[] args)
    {
        using var cmd = Command(con, tx, sql, args);
        return cmd.ExecuteNonQuery();
    }

    public static long Scalar(SqliteConnection con, SqliteTransaction? tx, string sql, params (string Name, object? Value)[] args)
    {
        using var cmd = Command(con, sql, args);
        cmd.Transaction = tx;
        return Convert.ToInt64(cmd.ExecuteScalar() ?? 0L);
    }

    public void Dispose()
    {
        _con?.Dispose();
        _con = null;
        _gate.Dispose();
    }
}
