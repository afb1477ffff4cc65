using System.Diagnostics;

namespace Chess.EndToEnd.Tests;

/// <summary>Runs the game executable as its own process, as a player would start it.</summary>
public static class GameProcess
{
    public sealed record Result(int ExitCode, string Output, string Error);

    static string Executable => Path.Combine(AppContext.BaseDirectory, "Chess.Desktop.dll");

    /// <summary>Runs the game with the arguments and waits for it to exit (killing it after <paramref name="timeoutSeconds"/>).</summary>
    public static Result Run(IEnumerable<string> args, int timeoutSeconds = 120, IDictionary<string, string?>? environment = null) =>
        Start("dotnet", [Executable, .. args], timeoutSeconds, environment);

    /// <summary>
    /// Runs the game in a window on an X display of its own (a fresh Xvfb), so that its window neither takes nor gives
    /// focus or input to other windows that tests open at the same time.
    /// </summary>
    public static Result RunInOwnWindow(IEnumerable<string> args, int timeoutSeconds = 180) =>
        Start("xvfb-run", ["-a", "-n", Random.Shared.Next(1000, 9000).ToString(System.Globalization.CultureInfo.InvariantCulture),
            "-s", "-screen 0 1280x1024x24", "dotnet", Executable, .. args], timeoutSeconds, null);

    static Result Start(string program, IEnumerable<string> args, int timeoutSeconds, IDictionary<string, string?>? environment)
    {
        var start = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in args) start.ArgumentList.Add(a);
        foreach (var (k, v) in environment ?? new Dictionary<string, string?>())
            start.Environment[k] = v;
        using var p = Process.Start(start)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(timeoutSeconds)))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"the game did not exit within {timeoutSeconds} s: {error.Result}");
        }
        p.WaitForExit();
        return new Result(p.ExitCode, output.Result, error.Result);
    }

    /// <summary>
    /// A fresh folder that is removed when disposed; the screenshots in it are first copied to the folder the
    /// environment variable E2E_SHOTS names, when it is set (to look at them after the run).
    /// </summary>
    public sealed class TempFolder : IDisposable
    {
        public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), $"chess-e2e-{Guid.NewGuid():N}");
        public TempFolder() => Directory.CreateDirectory(Path);
        public string File(string name) => System.IO.Path.Combine(Path, name);
        public void Dispose()
        {
            if (Environment.GetEnvironmentVariable("E2E_SHOTS") is { Length: > 0 } keep && Directory.Exists(Path))
            {
                Directory.CreateDirectory(keep);
                foreach (var f in Directory.GetFiles(Path, "*.png", SearchOption.AllDirectories))
                    System.IO.File.Copy(f, System.IO.Path.Combine(keep, System.IO.Path.GetFileName(f)), true);
            }
            try { Directory.Delete(Path, true); } catch (IOException) { }
        }
    }
}
