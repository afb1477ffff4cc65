/*
 * Runs one server node as a child process, so that a test can end it as abruptly as a crash would.
 * Start picks a port and a temporary folder, hands over the settings and returns without waiting,
 * so callers await WaitUntilListeningAsync before they connect to Port. Dispose kills the process
 * before it deletes the folder the node was using.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Chess.Server.Tests.Data;

/// <summary>
/// A server node as a process of its own (the server program beside the tests), on a free loopback port with a
/// throw-away data folder, linked to the given PostgreSQL and Redis; killed (SIGKILL) or stopped at the end.
/// </summary>
public sealed class NodeProcess : IDisposable
{
    private readonly Process _process;
    private readonly string _dir;

    public int Port { get; }

    private NodeProcess(Process process, int port, string dir)
    {
        _process = process;
        Port = port;
        _dir = dir;
    }

    public static NodeProcess Start(string database, string redis, IReadOnlyDictionary<string, string?> settings)
    {
        var dir = Directory.CreateTempSubdirectory("ladder-node-").FullName;
        int port;
        // Port 0 makes the system pick a free one. The listener must be closed again before the
        // node starts, or the node would find its port taken.
        using (var l = new TcpListener(IPAddress.Loopback, 0))
        {
            l.Start();
            port = ((IPEndPoint)l.LocalEndpoint).Port;
        }
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Chess.Server.dll"), "--port", port.ToString(), "--http-port", "0", "--data-dir", dir })
            psi.ArgumentList.Add(a);
        psi.Environment["Server__Database"] = database;
        psi.Environment["Server__Redis"] = redis;
        psi.Environment["Server__Key"] = TestServer.Key;
        psi.Environment["Logging__LogLevel__Default"] = "Warning";
        // Turns "Server:FrameBurst" into Server__FrameBurst, the form configuration keys take in
        // the environment. Written last, so a caller's value replaces one set above.
        foreach (var (key, value) in settings) psi.Environment[key.Replace(":", "__")] = value;
        var p = Process.Start(psi) ?? throw new InvalidOperationException("the server did not start");
        // The output is discarded but must still be read: once a redirected pipe is full, the
        // child would block on its next write.
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return new NodeProcess(p, port, dir);
    }

    public async Task WaitUntilListeningAsync()
    {
        // Tries for about 30 seconds, 600 times with 50 ms between. The connection that succeeds
        // is closed at once, so the node sees one brief visitor.
        for (int i = 0; i < 600; i++)
        {
            // Reports a node that died at start-up with its exit code, instead of knocking until
            // the time is up.
            if (_process.HasExited) throw new InvalidOperationException($"the server stopped at start-up ({_process.ExitCode})");
            try
            {
                using var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                await s.ConnectAsync(IPAddress.Loopback, Port);
                return;
            }
            catch (SocketException) { await Task.Delay(50); }
        }
        throw new TimeoutException("the server did not open its port");
    }

    /// <summary>SIGKILL: the process ends at once, with nothing said or cleaned up.</summary>
    public void Kill()
    {
        if (!_process.HasExited) _process.Kill();
        // Kill only requests the end, so this waits up to 10 seconds for the process to be gone
        // before its folder is deleted.
        _process.WaitForExit(10000);
    }

    public void Dispose()
    {
        try { Kill(); } catch (InvalidOperationException) { }
        _process.Dispose();
        // Leftover files are tolerated, so a failed clean-up does not fail the test.
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
