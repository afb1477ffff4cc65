using System.Diagnostics;
using System.Globalization;
using Chess.Engine.Raylib;

namespace Chess.Bench;

/// <summary>
/// The first frame of an offline match from the built program: the wall time from starting the process to its exit
/// after one frame (<c>--offline --match --frames 1</c>), headless and with a window where there is a display, each
/// the median of several starts: the first start (an empty data folder) and, with a window, a later one (the data
/// folder of a start before). With CHESS_BENCH_AGAINST set to another build's Chess.Desktop.dll, that build starts in
/// turn with this one, for figures taken side by side.
/// </summary>
static class StartupBench
{
    const int Starts = 5;

    static string F(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);

    /// <summary>The game program built with this bench.</summary>
    public static string ThisBuild => Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "..", "..", "Chess.Desktop", "release", "Chess.Desktop.dll"));

    public static void Run()
    {
        var programs = new List<(string Name, string Dll)> { ("this build", ThisBuild) };
        if (Environment.GetEnvironmentVariable("CHESS_BENCH_AGAINST") is { Length: > 0 } other) programs.Add(("CHESS_BENCH_AGAINST", Path.GetFullPath(other)));
        string[] window = ["--width", "1024", "--height", "768"];
        var modes = new List<(string Name, string[] Args, bool Later)> { ("headless", ["--headless"], false) };
        if (RaylibWindow.DisplayProblem() is null)
        {
            modes.Add(("window 1024×768, first start", window, false));
            modes.Add(("window 1024×768, later start", window, true));
        }
        else Console.WriteLine("window: skipped (no display)");
        foreach (var (mode, args, later) in modes)
        {
            var times = programs.Select(_ => new List<double>()).ToArray();
            for (int i = 0; i < Starts; i++)
                for (int p = 0; p < programs.Count; p++)
                {
                    string data = Directory.CreateTempSubdirectory("chess-start-").FullName;
                    try
                    {
                        if (later) Start(programs[p].Dll, args, data);
                        times[p].Add(Start(programs[p].Dll, args, data));
                    }
                    finally
                    {
                        try { Directory.Delete(data, true); } catch (IOException) { }
                    }
                }
            for (int p = 0; p < programs.Count; p++)
            {
                var t = times[p].Order().ToArray();
                Console.WriteLine(F($"first frame of an offline match, {mode}, {programs[p].Name}: {t[t.Length / 2]:F2} s (median of {Starts}, {t[0]:F2}–{t[^1]:F2})"));
            }
        }
    }

    /// <summary>Seconds from starting the program, on the data folder <paramref name="data"/>, to its exit after the first frame.</summary>
    public static double Start(string dll, string[] args, string data)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in (string[])[dll, "--offline", "--match", "--frames", "1", "--data-dir", data, .. args]) info.ArgumentList.Add(a);
        var watch = Stopwatch.StartNew();
        using var process = Process.Start(info)!;
        process.StandardOutput.ReadToEndAsync();
        string err = process.StandardError.ReadToEnd();
        process.WaitForExit();
        watch.Stop();
        if (process.ExitCode != 0) throw new InvalidOperationException($"{dll} {string.Join(' ', args)} exited with {process.ExitCode}: {err}");
        return watch.Elapsed.TotalSeconds;
    }
}
