using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;

namespace Chess.Server.Data;

/// <summary>
/// The server's SQLite file. Every statement is parameterised; access is serialised through one gate so that
/// concurrent logins never meet a busy database. Later stores (games, records) add their tables in
/// <see cref="Migrate"/>.
/// </summary>
public sealed class Database : IDisposable
{
    private readonly string _connectionString;
    private readonly SemaphoreSlim _gate = new(1, 1);

    public string Path { get; }

    public Database(IOptions<ServerOptions> options, ILogger<Database> log)
    {
        Path = System.IO.Path.GetFullPath(options.Value.DatabasePath);
        var dir = System.IO.Path.GetDirectoryName(Path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = Path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
        Migrate();
        log.LogInformation("Database {Path}", Path);
    }

    private void Migrate()
    {
        using var con = Open();
        using var cmd = con.CreateCommand();
        cmd.CommandText = """
            PRAGMA journal_mode = WAL;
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
            """;
        cmd.ExecuteNonQuery();
    }

    private SqliteConnection Open()
    {
        var con = new SqliteConnection(_connectionString);
        con.Open();
        return con;
    }

    /// <summary>Runs <paramref name="work"/> on an open connection, one caller at a time.</summary>
    public async Task<T> RunAsync<T>(Func<SqliteConnection, T> work, CancellationToken ct = default)
    {
        await _gate.WaitAsync(ct);
        try
        {
            using var con = Open();
            return work(con);
        }
        finally
        {
            _gate.Release();
        }
    }

    public static SqliteCommand Command(SqliteConnection con, string sql, params (string Name, object? Value)[] args)
    {
        var cmd = con.CreateCommand();
        cmd.CommandText = sql;
        foreach (var (name, value) in args) cmd.Parameters.AddWithValue(name, value ?? DBNull.Value);
        return cmd;
    }

    public void Dispose()
    {
        _gate.Dispose();
        SqliteConnection.ClearAllPools();
    }
}
