namespace Chess.Engine;

public enum LogType { Log, Warning, Error, Exception }

/// <summary>
/// The engine log: plain lines, some marked as errors, delivered to one sink that the executable chooses
/// (standard error by default). Thread-safe.
/// </summary>
public static class Log
{
    static readonly object _lock = new();
    static Action<LogType, string> _sink = DefaultSink;

    public static void DefaultSink(LogType type, string line)
    {
        Console.Error.WriteLine(type is LogType.Error or LogType.Exception ? "error: " + line : type == LogType.Warning ? "warning: " + line : line);
    }

    /// <summary>Replaces the sink; returns the previous one.</summary>
    public static Action<LogType, string> SetSink(Action<LogType, string> sink)
    {
        lock (_lock) { var old = _sink; _sink = sink; return old; }
    }

    /// <summary>Writes to this file (appending) as well as to the current sink.</summary>
    public static void AddFile(string path)
    {
        var w = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
        var prev = _sink;
        SetSink((t, l) =>
        {
            prev(t, l);
            w.WriteLine($"{DateTime.UtcNow:HH:mm:ss.fff} {(t is LogType.Error or LogType.Exception ? "ERROR " : t == LogType.Warning ? "WARN " : "")}{l}");
        });
    }

    public static void Write(LogType type, string line)
    {
        lock (_lock)
        {
            try { _sink(type, line); } catch { /* a failing sink must not take the caller down */ }
        }
    }
}

public static class Debug
{
    public static bool isDebugBuild =>
#if DEBUG
        true;
#else
        false;
#endif
    public static void Log(object? message) => Chess.Engine.Log.Write(LogType.Log, message?.ToString() ?? "Null");
    public static void LogFormat(string format, params object?[] args) => Log(string.Format(format, args));
    public static void LogWarning(object? message) => Chess.Engine.Log.Write(LogType.Warning, message?.ToString() ?? "Null");
    public static void LogError(object? message) => Chess.Engine.Log.Write(LogType.Error, message?.ToString() ?? "Null");
    public static void LogErrorFormat(string format, params object?[] args) => LogError(string.Format(format, args));
    public static void LogException(Exception e, string? context = null)
        => Chess.Engine.Log.Write(LogType.Exception, (context is null ? "" : context + ": ") + e);
    public static void Assert(bool condition, string? message = null) { if (!condition) LogError("Assertion failed" + (message is null ? "" : ": " + message)); }
}
