using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Npgsql;

namespace Chess.Server.Tests.Data;

/// <summary>
/// A throw-away PostgreSQL cluster for the tests: Debian's postgresql, initdb into a temporary folder, started
/// with pg_ctl on a free loopback port, stopped and deleted at the end. PostgreSQL refuses to run as root, so
/// under root it runs as the postgres account the package made. Where the programs are not installed,
/// <see cref="Missing"/> says so and the tests that need them are skipped with that reason.
/// </summary>
public sealed class PostgresServer : IDisposable
{
    private static readonly Lazy<string?> s_bin = new(FindBin);
    private static int s_databases;

    private readonly string _dir;
    private readonly string _data;

    public int Port { get; }

    /// <summary>Why the tests on PostgreSQL cannot run here, or none.</summary>
    public static string? Missing => s_bin.Value is null ? "PostgreSQL is not installed (Debian: apt-get install postgresql)" : null;

    private static string? FindBin()
    {
        var dirs = new List<string>();
        if (Directory.Exists("/usr/lib/postgresql"))
            dirs.AddRange(Directory.GetDirectories("/usr/lib/postgresql").OrderByDescending(d => d).Select(d => Path.Combine(d, "bin")));
        dirs.AddRange((Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries));
        return dirs.FirstOrDefault(d => File.Exists(Path.Combine(d, "initdb")) && File.Exists(Path.Combine(d, "pg_ctl")));
    }

    private static bool IsRoot => Environment.UserName == "root";

    public PostgresServer()
    {
        var bin = s_bin.Value ?? throw new InvalidOperationException(Missing);
        _dir = Directory.CreateTempSubdirectory("ladder-pg-").FullName;
        _data = Path.Combine(_dir, "data");
        if (IsRoot) Run("chown", "-R", "postgres:postgres", _dir);
        Run(Path.Combine(bin, "initdb"), "-D", _data, "-U", "ladder", "-A", "trust", "-E", "UTF8", "--no-instructions");
        for (int attempt = 0; ; attempt++)
        {
            int port = FreePort();
            try
            {
                Run(Path.Combine(bin, "pg_ctl"), "-D", _data, "-l", Path.Combine(_dir, "log"), "-w", "-t", "60",
                    "-o", $"-p {port} -k {_dir} -c listen_addresses=127.0.0.1 -c fsync=off -c full_page_writes=off -c synchronous_commit=off", "start");
                Port = port;
                break;
            }
            // Someone took the port between choosing it and starting: another one.
            catch (InvalidOperationException) when (attempt < 3) { }
        }
    }

    /// <summary>A new, empty database of its own, and its connection string.</summary>
    public string NewDatabase()
    {
        var name = $"t{Environment.ProcessId}_{Interlocked.Increment(ref s_databases)}";
        using (var con = new NpgsqlConnection(ConnectionString("postgres")))
        {
            con.Open();
            using var cmd = con.CreateCommand();
            cmd.CommandText = $"CREATE DATABASE {name}";
            cmd.ExecuteNonQuery();
        }
        return ConnectionString(name);
    }

    public string ConnectionString(string database) => $"Host=127.0.0.1;Port={Port};Username=ladder;Database={database};Pooling=true;Maximum Pool Size=20";

    private static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    /// <summary>Runs a program (as the postgres account under root) and fails with its output when it fails.</summary>
    private static void Run(string program, params string[] args)
    {
        var psi = new ProcessStartInfo(IsRoot && program != "chown" ? "runuser" : program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (IsRoot && program != "chown")
        {
            foreach (var a in new[] { "-u", "postgres", "--", program }) psi.ArgumentList.Add(a);
        }
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000)) { p.Kill(); throw new InvalidOperationException($"{program} did not finish"); }
        if (p.ExitCode != 0) throw new InvalidOperationException($"{program} failed ({p.ExitCode}): {output.Result} {error.Result}");
    }

    private int _disposed;

    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0) return;
        try { Run(Path.Combine(s_bin.Value!, "pg_ctl"), "-D", _data, "-m", "immediate", "-w", "stop"); } catch (InvalidOperationException) { }
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>
/// The cluster the tests of the PostgreSQL collection share: started when a test first asks for it, stopped
/// and deleted when the collection is done.
/// </summary>
public sealed class PostgresCluster : IDisposable
{
    private readonly Lazy<PostgresServer> _server = new(() => new PostgresServer());

    public PostgresServer Server => _server.Value;

    public void Dispose()
    {
        if (_server.IsValueCreated) _server.Value.Dispose();
    }
}

[CollectionDefinition(Name)]
public sealed class PostgresCollection : ICollectionFixture<PostgresCluster>
{
    public const string Name = "PostgreSQL";
}

/// <summary>A test that needs PostgreSQL; skipped, with the reason, only where it is not installed.</summary>
public sealed class PostgresFactAttribute : FactAttribute
{
    public PostgresFactAttribute()
    {
        if (PostgresServer.Missing is { } reason) Skip = reason;
    }
}
