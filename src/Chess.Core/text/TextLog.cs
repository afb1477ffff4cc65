namespace Chess.Core.Text;

/// <summary>Severity of a diagnostic line.</summary>
public enum TextLogLevel { Info, Warning, Error }

/// <summary>
/// Where the text layer writes its diagnostic lines. The game points it at the engine's log;
/// by default lines go to standard error.
/// </summary>
public static class TextLog
{
    public static Action<TextLogLevel, string> Sink { get; set; } =
        (level, line) => Console.Error.WriteLine(level == TextLogLevel.Info ? line : $"[{level}] {line}");

    public static void Info(string line) => Sink(TextLogLevel.Info, line);
    public static void Warning(string line) => Sink(TextLogLevel.Warning, line);
    public static void Error(string line) => Sink(TextLogLevel.Error, line);
}
