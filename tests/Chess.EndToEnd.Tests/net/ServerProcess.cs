using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Chess.Core.Net;
using Microsoft.Data.Sqlite;

namespace Chess.EndToEnd.Tests.Net;

/// <summary>
/// The game server as its own process on free loopback ports, with a data folder that outlives it: it can be killed
/// as a crash kills it (SIGKILL) and started again on the same folder and ports.
/// </summary>
public sealed class ServerProcess : IDisposable
{
    private Process? process;
    private readonly System.Text.StringBuilder output = new();

    public string DataDir { get; } = Directory.CreateTempSubdirectory("ladder-server-").FullName;
    public int Port { get; } = FreePort();
    public int HttpPort { get; } = FreePort();
    public string Output { get { lock (output) return output.ToString(); } }

    private static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    /// <summary>Starts the server and waits until it takes connections.</summary>
    public void Start()
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Chess.Server.dll"), "--port", Port.ToString(), "--http-port", HttpPort.ToString(),
                     "--data-dir", DataDir, "--key", PayloadCipher.Shared.Key })
            start.ArgumentList.Add(a);
        process = Process.Start(start)!;
        process.OutputDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var until = DateTime.UtcNow.AddSeconds(30);
        while (!Output.Contains("Game server listening"))
        {
            if (process.HasExited) throw new InvalidOperationException("the server stopped: " + Output);
            if (DateTime.UtcNow > until) throw new TimeoutException("the server did not start: " + Output);
            Thread.Sleep(50);
        }
    }

    /// <summary>Kills the server as a crash would: SIGKILL, nothing flushed or closed by it.</summary>
    public void Kill()
    {
        process?.Kill();
        process?.WaitForExit();
        process = null;
    }

    /// <summary>A query on the server's database, read beside the running server.</summary>
    public List<object?[]> Query(string sql)
    {
        using var con = new SqliteConnection($"Data Source={Path.Combine(DataDir, "ladder.db")};Mode=ReadOnly;Pooling=False");
        con.Open();
        using var cmd = con.CreateCommand();
        cmd.CommandText = sql;
        using var r = cmd.ExecuteReader();
        var rows = new List<object?[]>();
        while (r.Read())
        {
            var row = new object?[r.FieldCount];
            for (int i = 0; i < r.FieldCount; i++) row[i] = r.IsDBNull(i) ? null : r.GetValue(i);
            rows.Add(row);
        }
        return rows;
    }

    public void Dispose()
    {
        try { process?.Kill(); } catch (InvalidOperationException) { }
        process?.Dispose();
        try { Directory.Delete(DataDir, true); } catch (IOException) { }
    }
}
