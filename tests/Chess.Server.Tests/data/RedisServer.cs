using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Chess.Server.Tests.Data;

/// <summary>
/// A throw-away redis-server for the tests (Debian redis-server): a free loopback port, its folder in a
/// temporary directory, nothing saved, stopped at the end. Where it is not installed, <see cref="Missing"/>
/// says so and the tests that need it are skipped with that reason.
/// </summary>
public sealed class RedisServer : IDisposable
{
    private static readonly Lazy<string?> s_program = new(() =>
        new[] { "/usr/bin/redis-server", "/usr/local/bin/redis-server" }.FirstOrDefault(File.Exists));

    private readonly Process _process;
    private readonly string _dir;

    public int Port { get; }

    public string Configuration => $"127.0.0.1:{Port}";

    public static string? Missing => s_program.Value is null ? "redis-server is not installed (Debian: apt-get install redis-server)" : null;

    public RedisServer()
    {
        var program = s_program.Value ?? throw new InvalidOperationException(Missing);
        _dir = Directory.CreateTempSubdirectory("ladder-redis-").FullName;
        using (var l = new TcpListener(IPAddress.Loopback, 0))
        {
            l.Start();
            Port = ((IPEndPoint)l.LocalEndpoint).Port;
        }
        var psi = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "--port", Port.ToString(), "--bind", "127.0.0.1", "--dir", _dir, "--save", "", "--appendonly", "no", "--protected-mode", "yes" })
            psi.ArgumentList.Add(a);
        _process = Process.Start(psi)!;
        _process.OutputDataReceived += (_, _) => { };
        _process.ErrorDataReceived += (_, _) => { };
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
        for (int i = 0; i < 100; i++)
        {
            try
            {
                using var c = new TcpClient();
                c.Connect(IPAddress.Loopback, Port);
                return;
            }
            catch (SocketException) { Thread.Sleep(50); }
        }
        Dispose();
        throw new InvalidOperationException("redis-server did not open its port");
    }

    public void Dispose()
    {
        try { if (!_process.HasExited) { _process.Kill(); _process.WaitForExit(5000); } } catch (InvalidOperationException) { }
        _process.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}

/// <summary>A test that needs PostgreSQL and Redis; skipped, with the reason, only where either is not installed.</summary>
public sealed class NodesFactAttribute : FactAttribute
{
    public NodesFactAttribute()
    {
        if ((PostgresServer.Missing ?? RedisServer.Missing) is { } reason) Skip = reason;
    }
}
