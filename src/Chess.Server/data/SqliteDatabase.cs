using System.Data.Common;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;

namespace Chess.Server.Data;

/// <summary>
/// The server's SQLite file: one connection, WAL journal, access serialised through one gate so concurrent
/// pages never meet a busy database. The file and its journal are the owner's alone.
/// </summary>
public sealed class SqliteDatabase(string path, ILogger log) : Database(log)
{
    private readonly SemaphoreSlim _gate = new(1, 1);
    private SqliteConnection? _con;

    public string Path { get; } = System.IO.Path.GetFullPath(path);

    public override SqlDialect Dialect => SqlDialect.Sqlite;

    public override string Where => Path;

    protected override int OpenAndMigrate()
    {
        if (_con is not null) return Schema.Version;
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
        int from;
        try { from = Schema.Migrate(con, Dialect); }
        catch
        {
            con.Dispose();
            throw;
        }
        // The journal files hold the same data: the owner alone reads them too.
        foreach (var f in new[] { Path, Path + "-wal", Path + "-shm" }) OwnerOnly.Restrict(f);
        _con = con;
        return from;
    }

    private SqliteConnection Connection => _con ?? throw new InvalidOperationException("The database is not open yet.");

    public override async Task<T> RunAsync<T>(Func<DbConnection, T> work, CancellationToken ct = default)
    {
        await _gate.WaitAsync(ct);
        try { return work(Connection); }
        finally { _gate.Release(); }
    }

    public override Task<T> TransactAsync<T>(Func<DbConnection, DbTransaction, T> work, CancellationToken ct = default) => RunAsync(con =>
    {
        using var tx = con.BeginTransaction();
        var result = work(con, tx);
        tx.Commit();
        return result;
    }, ct);

    public override void Dispose()
    {
        _con?.Dispose();
        _con = null;
        _gate.Dispose();
    }
}
