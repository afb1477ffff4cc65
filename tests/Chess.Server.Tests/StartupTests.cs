/*
 * Checks how the server starts, refuses to start and restarts as planned, partly in the test
 * process through TestServer and partly as a child process. ServerProcess launches the built
 * server with dotnet and gathers both output streams in the background. After Start, a test either
 * awaits PortAsync and connects, or calls WaitForExit and then looks at ExitCode, Out and Err. The
 * child process shows what an in-process host cannot: exit codes, console lines and the answer to
 * a signal. Tests that create a data folder delete it in a finally block, after the using
 * declarations inside the try have ended the servers.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;
using Chess.Core.Net;
using Chess.Server.Net;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Time.Testing;

namespace Chess.Server.Tests;

/// <summary>The server as its own process, as the operator runs it.</summary>
public sealed partial class ServerProcess : IDisposable
{
    private readonly Process _process;
    /// <summary>
    /// Filled by the output callbacks on other threads while tests read them; each list serves as
    /// its own lock.
    /// </summary>
    private readonly List<string> _out = new(), _err = new();

    public string DataDir { get; }

    private ServerProcess(Process process, string dataDir)
    {
        _process = process;
        DataDir = dataDir;
        // A null Data marks the end of the stream and is not a line. The handlers are attached
        // before reading begins so that no early line is lost.
        process.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (_out) _out.Add(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (_err) _err.Add(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    /// <summary>
    /// Finds the server's build beside the tests' own: from bin/Chess.Server.Tests/debug/ it takes
    /// "bin" and "debug" and returns bin/Chess.Server/debug/Chess.Server.dll. The trailing
    /// separator has to be trimmed, or GetFileName would return an empty string.
    /// </summary>
    public static string ServerDll()
    {
        var bin = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "..", ".."));
        var cfg = Path.GetFileName(Path.TrimEndingDirectorySeparator(AppContext.BaseDirectory));
        return Path.Combine(bin, "Chess.Server", cfg, "Chess.Server.dll");
    }

    public static ServerProcess Start(string dataDir, params string[] args) => Start(dataDir, 0, args);

    /// <summary>Starts the server; with <paramref name="handles"/> above 0 the process may hold only that many file handles.</summary>
    public static ServerProcess Start(string dataDir, int handles, params string[] args)
    {
        var psi = new ProcessStartInfo(handles > 0 ? "prlimit" : "dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (handles > 0)
        {
            // Sets the soft and the hard limit alike, so the process cannot raise its own limit.
            // prlimit then runs the rest of the arguments as its command, hence "dotnet" comes
            // next.
            psi.ArgumentList.Add($"--nofile={handles}:{handles}");
            psi.ArgumentList.Add("dotnet");
        }
        psi.ArgumentList.Add(ServerDll());
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(dataDir);
        psi.ArgumentList.Add("--http-port");
        psi.ArgumentList.Add("0");
        psi.ArgumentList.Add("--key");
        psi.ArgumentList.Add(TestServer.Key);
        foreach (var a in args) psi.ArgumentList.Add(a);
        // A double underscore stands for ":" in configuration keys. PortAsync and the tests search
        // the console text, so its format is fixed here.
        psi.Environment["Logging__Console__FormatterName"] = "simple";
        return new ServerProcess(Process.Start(psi)!, dataDir);
    }

    /// <summary>
    /// Returns a copy made under the lock, so a caller can loop over it while new lines still
    /// arrive.
    /// </summary>
    public string[] Out { get { lock (_out) return [.. _out]; } }

    public string[] Err { get { lock (_err) return [.. _err]; } }

    public int Pid => _process.Id;

    /// <summary>
    /// Group 1 is the port the server really listens on, which is the only way to learn it when the
    /// server was started with port 0.
    /// </summary>
    [GeneratedRegex(@"Game server listening on [0-9.]+:(\d+)")]
    private static partial Regex Listening();

    /// <summary>The game port, once the server says it listens.</summary>
    public async Task<int> PortAsync()
    {
        // Up to 300 looks with 50 ms between them, so about 15 seconds. A process that has exited
        // ends the loop early, and the exception carries its output.
        for (int i = 0; i < 300; i++)
        {
            foreach (var line in Out)
                if (Listening().Match(line) is { Success: true } m) return int.Parse(m.Groups[1].Value);
            if (_process.HasExited) break;
            await Task.Delay(50);
        }
        throw new TimeoutException("the server did not start: " + string.Join(" | ", Out.Concat(Err)));
    }

    /// <summary>Waits for the process to end and, when it has, for the last of its output to be read.</summary>
    public bool WaitForExit(int ms)
    {
        // The timed overload can return while redirected lines are still on their way. The
        // overload without a limit also waits for both streams to end, so Out and Err are complete
        // afterwards.
        if (!_process.WaitForExit(ms)) return false;
        _process.WaitForExit();
        return true;
    }

    public int ExitCode => _process.ExitCode;

    public void Dispose()
    {
        // The process may end between the check and Kill, which then throws
        // InvalidOperationException; it is gone either way.
        try { if (!_process.HasExited) { _process.Kill(); _process.WaitForExit(5000); } } catch (InvalidOperationException) { }
        _process.Dispose();
    }
}

public class StartupTests
{
    private static string NewDir() => Directory.CreateTempSubdirectory("ladder-startup-").FullName;

    [Fact]
    public async Task ATakenPortIsOneClearLineAndNothingIsOpenedOrMigrated()
    {
        // Holds a port chosen by the system for the whole test, so the server is sure to find it
        // taken.
        using var taken = new TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        int port = ((IPEndPoint)taken.LocalEndpoint).Port;
        var dir = NewDir();
        try
        {
            using var server = ServerProcess.Start(dir, "--port", port.ToString());
            Assert.True(server.WaitForExit(30000));
            await Task.Delay(100);
            Assert.NotEqual(0, server.ExitCode);
            var err = server.Err.Where(l => l.Length > 0).ToArray();
            Assert.Single(err);
            Assert.Contains($"port 127.0.0.1:{port} is already taken", err[0]);
            // Stack trace lines start with "at ", so this rules out an exception dump on either
            // stream.
            Assert.DoesNotContain(server.Out.Concat(server.Err), l => l.TrimStart().StartsWith("at ", StringComparison.Ordinal));
            // An empty folder shows that the port was refused before a database or any other file
            // was created.
            Assert.Empty(Directory.GetFiles(dir));
        }
        finally { try { Directory.Delete(dir, true); } catch (DirectoryNotFoundException) { } }
    }

    [Fact]
    public async Task ASecondServerOnTheSameDataFolderStopsBeforeTouchingIt()
    {
        var dir = NewDir();
        try
        {
            // A folder passed in is not deleted by TestServer, so the finally block below has to
            // do it.
            await using var first = await TestServer.StartAsync(dataDir: dir);
            // The folder is tried twice, first by a second host in this same process and then by a
            // separate process, since the refusal must work in both cases.
            var e = await Assert.ThrowsAsync<ServerStartupException>(() => TestServer.StartAsync(dataDir: dir));
            Assert.Contains("Another game server is using the data folder", e.Message);

            using var second = ServerProcess.Start(dir, "--port", "0");
            Assert.True(second.WaitForExit(30000));
            Assert.NotEqual(0, second.ExitCode);
            Assert.Contains(second.Err, l => l.Contains("Another game server is using the data folder"));
            Assert.DoesNotContain(second.Out, l => l.Contains("Database"));

            // The first one goes on serving.
            using var c = await first.ConnectAsync();
            Assert.True(RawClient.RidOf(await c.LoginAsync("still-here")) > 0);
        }
        finally { try { Directory.Delete(dir, true); } catch (DirectoryNotFoundException) { } }
    }

    [Fact]
    public async Task APlannedRestartIsAnnouncedWithTheSecondsLeftAndThenStopsTheServer()
    {
        var time = new FakeTimeProvider(DateTimeOffset.UtcNow);
        // The client sends nothing while the clock moves 59 seconds, so the limit for silent
        // clients is raised far beyond that.
        await using var server = await TestServer.StartAsync(time, new() { ["Server:SilentDropSeconds"] = "1000" });
        using var c = await server.ConnectAsync();
        await c.LoginAsync("restart-watcher");
        var notices = server.Services.GetRequiredService<ServerNotices>();
        Assert.True(notices.AnnounceRestart(59));
        // A second announcement is refused while one is pending. The notices below still count
        // down from 59, so it did not shorten the first.
        Assert.False(notices.AnnounceRestart(10));
        foreach (int left in new[] { 59, 30, 10 })
        {
            var r = await c.ReadNoticeAsync();
            Assert.Equal((GameProtocol.NTF_SERVERDOWN, left, 0), (r.Int(0), r.Int(4), r.Int(8)));
            // Advances 29 seconds from 59 to 30, then 20 from 30 to 10. After the last notice the
            // clock stays put, so the restart is still pending for the checks below.
            if (left > 10) time.Advance(TimeSpan.FromSeconds(left == 59 ? 29 : 20));
        }
        // No new games while the restart is pending.
        using var a = await server.ConnectAsync();
        using var b = await server.ConnectAsync();
        foreach (var p in new[] { a, b })
        {
            // Login has to come first, because a match request before it would close the
            // connection instead of being answered.
            await p.LoginAsync("late-" + Guid.NewGuid());
            p.EnterRoom(1);
            await p.ReadCommandAsync(GameProtocol.CMD_ENTERROOM);
            p.Send(GameProtocol.GP_FINDMATCH, RawClient.FindMatchPayload(1015, 985));
            Assert.Empty((await p.ReadCommandAsync(GameProtocol.GP_FINDMATCH)).Payload);
        }
        var lifetime = server.Services.GetRequiredService<IHostApplicationLifetime>();
        // 49 of the 59 seconds have passed, so the stop must not have begun; the last 10 bring it
        // about.
        Assert.False(lifetime.ApplicationStopping.IsCancellationRequested);
        time.Advance(TimeSpan.FromSeconds(10));
        Assert.True(await TestServer.EventuallyAsync(() => lifetime.ApplicationStopping.IsCancellationRequested));
    }

    [Fact]
    public async Task SigUsr1AnnouncesTheRestartToConnectedClients()
    {
        // On other systems the test ends here and counts as passed.
        if (!OperatingSystem.IsLinux()) return;
        var dir = NewDir();
        try
        {
            using var server = ServerProcess.Start(dir, "--port", "0", "--Server:RestartNoticeSeconds=2");
            // Waits until the server is up before signalling, since USR1 ends a process that has
            // not yet set a handler for it.
            int port = await server.PortAsync();
            using var c = await RawClient.ConnectAsync(port, new PayloadCipher(TestServer.Key));
            await c.LoginAsync("signalled");
            using (var kill = Process.Start("kill", ["-USR1", server.Pid.ToString()])) kill.WaitForExit();
            var r = await c.ReadNoticeAsync(10000);
            Assert.Equal((GameProtocol.NTF_SERVERDOWN, 2), (r.Int(0), r.Int(4)));
            // Real time runs here: the first notice gives 2 seconds, and this one gives 0 just
            // before the close.
            var last = await c.ReadNoticeAsync(10000);
            Assert.Equal((GameProtocol.NTF_SERVERDOWN, 0), (last.Int(0), last.Int(4)));
            Assert.True(await c.ClosedByServerAsync(10000));
            Assert.True(server.WaitForExit(15000));
            // Exit code 0 tells an orderly stop from a death by the signal.
            Assert.Equal(0, server.ExitCode);
        }
        finally { try { Directory.Delete(dir, true); } catch (DirectoryNotFoundException) { } }
    }
}
