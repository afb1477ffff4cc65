namespace Chess.Core.Uci;

/// <summary>Finds the engine's program: a configured one, else stockfish on PATH, else Debian's /usr/games/stockfish.</summary>
public static class UciEngineLocator
{
    /// <summary>Where Debian's stockfish package puts the program (not on a user's PATH by default).</summary>
    public const string DebianPath = "/usr/games/stockfish";

    /// <summary>
    /// The full path of the engine to run, or null when none is found. A configured value with a directory in it
    /// is taken as a file; a bare name is looked up on PATH. Only when nothing is configured are stockfish on
    /// PATH and <see cref="DebianPath"/> tried (a configured engine that is missing is not swapped for another).
    /// </summary>
    public static string? Find(string? configured = null) =>
        Find(configured, Environment.GetEnvironmentVariable("PATH"), [DebianPath]);

    internal static string? Find(string? configured, string? pathVariable, IEnumerable<string> fallbacks)
    {
        if (!string.IsNullOrWhiteSpace(configured))
        {
            configured = configured.Trim();
            return configured.IndexOfAny(['/', Path.DirectorySeparatorChar]) >= 0
                ? IsProgram(configured) ? Path.GetFullPath(configured) : null
                : OnPath(configured, pathVariable);
        }
        return OnPath(OperatingSystem.IsWindows() ? "stockfish.exe" : "stockfish", pathVariable) ?? fallbacks.FirstOrDefault(IsProgram);
    }

    private static string? OnPath(string name, string? pathVariable) =>
        (pathVariable ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Where(Path.IsPathFullyQualified)
            .Select(dir => Path.Combine(dir, name))
            .FirstOrDefault(IsProgram);

    private static bool IsProgram(string file)
    {
        if (!File.Exists(file)) return false;
        if (OperatingSystem.IsWindows()) return true;
        const UnixFileMode anyExecute = UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute;
        return (File.GetUnixFileMode(file) & anyExecute) != 0;
    }
}
