using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Chess.EndToEnd.Tests.Net;

/// <summary>
/// A headless player (<c>Chess.Desktop bot</c>) as its own process on a server of the test, with its own folder
/// and log; what it printed is kept line by line.
/// </summary>
public sealed class BotProcess : IDisposable
{
    /// <summary>"game G: WHITE vs BLACK: RESULT HOW after N half-moves".</summary>
    public static readonly Regex GameLine = new(@"^game (\d+): (\d+) vs (\d+): (1-0|0-1|1/2-1/2|void) ([a-z]+) after (\d+) half-moves$");

    public sealed record Game(int Number, int White, int Black, string Result, string How, int HalfMoves);

    private readonly Process _process;
    private readonly List<string> _output = [];
    private readonly Task<string> _stderr;
    public string LogFile { get; }
    public string Name { get; }

    private BotProcess(Process process, string logFile, string name)
    {
        _process = process;
        LogFile = logFile;
        Name = name;
        _process.OutputDataReceived += (_, e) => { if (e.Data is { } l) lock (_output) _output.Add(l); };
        _process.BeginOutputReadLine();
        _stderr = _process.StandardError.ReadToEndAsync();
    }

    /// <summary>Starts a player on the server's port: <paramref name="games"/> games, at once unless the arguments say more.</summary>
    public static BotProcess Start(GameProcess.TempFolder dir, string name, int port, int games, int seed, params string[] more)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        string log = dir.File(name + ".log");
        foreach (var a in new[]
                 {
                     Path.Combine(AppContext.BaseDirectory, "Chess.Desktop.dll"), "bot", "--server", $"127.0.0.1:{port}",
                     "--games", games.ToString(CultureInfo.InvariantCulture), "--seed", seed.ToString(CultureInfo.InvariantCulture),
                     "--data-dir", dir.File(name), "--log", log,
                 }.Concat(more))
            start.ArgumentList.Add(a);
        return new BotProcess(Process.Start(start)!, log, name);
    }

    public string[] Output { get { lock (_output) return [.. _output]; } }

    public string[] Log => File.Exists(LogFile) ? File.ReadAllLines(LogFile).Select(l => l[(l.IndexOf(' ') + 1)..]).ToArray() : [];

    /// <summary>The ranking id it signed in with (its first line).</summary>
    public int Rid => int.Parse(Output.First().Replace("signed in as ", ""), CultureInfo.InvariantCulture);

    /// <summary>Its game lines, parsed; a line of another shape fails the test.</summary>
    public Game[] Games => Output.Skip(1).Select(l =>
    {
        var m = GameLine.Match(l);
        Assert.True(m.Success, $"{Name} printed '{l}'");
        int N(int g) => int.Parse(m.Groups[g].Value, CultureInfo.InvariantCulture);
        return new Game(N(1), N(2), N(3), m.Groups[4].Value, m.Groups[5].Value, N(6));
    }).ToArray();

    /// <summary>Waits for the exit; a player still running after the time is stopped and the test fails with its log's end.</summary>
    public async Task<int> ExitAsync(int seconds)
    {
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
        try { await _process.WaitForExitAsync(cts.Token); }
        catch (OperationCanceledException)
        {
            Kill();
            Assert.Fail($"{Name} did not finish within {seconds} s:\n{string.Join("\n", Output)}\n{string.Join("\n", Log.TakeLast(30))}");
        }
        _process.WaitForExit();
        return _process.ExitCode;
    }

    /// <summary>Waits until a line of the log of any of the players matches, within the time.</summary>
    public static async Task<bool> EitherLogShowsAsync(BotProcess[] bots, Func<string, bool> line, int seconds)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < until)
        {
            if (bots.Any(b => b.Log.Any(line))) return true;
            if (bots.All(b => b._process.HasExited)) break;
            await Task.Delay(200);
        }
        return bots.Any(b => b.Log.Any(line));
    }

    public string Error => _stderr.IsCompleted ? _stderr.Result : "";

    /// <summary>Why it failed, for an assertion's message.</summary>
    public string Story => $"{Name}: exit {(_process.HasExited ? _process.ExitCode : -1)}\n{string.Join("\n", Output)}\n{Error}\n{string.Join("\n", Log.TakeLast(40))}";

    public void Kill()
    {
        try { if (!_process.HasExited) _process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
    }

    public void Dispose()
    {
        Kill();
        _process.Dispose();
    }
}
