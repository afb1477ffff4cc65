using System.Data;
using System.Data.Common;
using Microsoft.Extensions.Logging;

namespace Chess.Server.Data;

/// <summary>The SQL a database speaks, where the two differ (the schema's types, how the version is kept).</summary>
public enum SqlDialect { Sqlite, Postgres }

/// <summary>
/// The server's storage: one interface over SQLite (a file, the default) and PostgreSQL (shared by several
/// nodes). The stores write their SQL once, with named parameters (@name) and nothing from outside in the text;
/// <see cref="TransactAsync{T}"/> makes what belongs together land together. Nothing is opened when the object
/// is made: <see cref="Open"/> runs once the ports are bound and the data folder is locked, and brings the
/// schema up to <see cref="Schema.Version"/> step by step.
/// </summary>
public abstract class Database : IDisposable
{
    protected readonly ILogger Log;

    protected Database(ILogger log) => Log = log;

    public abstract SqlDialect Dialect { get; }

    /// <summary>Where the data lives, for the log (never a password).</summary>
    public abstract string Where { get; }

    /// <summary>Opens the storage (made when missing) and migrates it.</summary>
    public void Open()
    {
        int from = OpenAndMigrate();
        Log.LogInformation("Database {Where} (schema {Version}{Migrated})", Where, Schema.Version,
            from == Schema.Version ? "" : from == 0 ? ", new" : $", migrated from {from}");
    }

    /// <summary>Opens, migrates, and returns the version found.</summary>
    protected abstract int OpenAndMigrate();

    /// <summary>Runs <paramref name="work"/> on a connection.</summary>
    public abstract Task<T> RunAsync<T>(Func<DbConnection, T> work, CancellationToken ct = default);

    /// <summary>
    /// Runs <paramref name="work"/> in one transaction: all of it is stored, or none. It may run more than once (a
    /// conflict is tried again), so it does nothing but database work. Serializable unless the work says it needs
    /// less: <see cref="IsolationLevel.ReadCommitted"/> for work whose every change is one atomic statement or is
    /// made on rows it has locked (<see cref="ForUpdate"/>), which many transactions at once then do not turn into
    /// conflicts.
    /// </summary>
    public abstract Task<T> TransactAsync<T>(Func<DbConnection, DbTransaction, T> work, CancellationToken ct = default, IsolationLevel isolation = IsolationLevel.Serializable);

    /// <summary>What a SELECT ends with to lock the rows it reads until the transaction ends (SQLite has one writer at a time and needs nothing).</summary>
    public string ForUpdate => Dialect == SqlDialect.Postgres ? " FOR UPDATE" : "";

    public static DbCommand Command(DbConnection con, DbTransaction? tx, string sql, params (string Name, object? Value)[] args)
    {
        var cmd = con.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = tx;
        foreach (var (name, value) in args)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            p.Value = value ?? DBNull.Value;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    public static DbCommand Command(DbConnection con, string sql, params (string Name, object? Value)[] args) => Command(con, null, sql, args);

    public static int Exec(DbConnection con, string sql, params (string Name, object? Value)[] args) => Exec(con, null, sql, args);

    public static int Exec(DbConnection con, DbTransaction? tx, string sql, params (string Name, object? Value)[] args)
    {
        using var cmd = Command(con, tx, sql, args);
        return cmd.ExecuteNonQuery();
    }

    public static long Scalar(DbConnection con, string sql, params (string Name, object? Value)[] args) => Scalar(con, null, sql, args);

    public static long Scalar(DbConnection con, DbTransaction? tx, string sql, params (string Name, object? Value)[] args)
    {
        using var cmd = Command(con, tx, sql, args);
        var v = cmd.ExecuteScalar();
        return v is null or DBNull ? 0 : Convert.ToInt64(v);
    }

    /// <summary>Reads an integer column whatever width the database gave it.</summary>
    public static int Int(DbDataReader r, int i) => Convert.ToInt32(r.GetValue(i));

    public static long Long(DbDataReader r, int i) => Convert.ToInt64(r.GetValue(i));

    public abstract void Dispose();
}
