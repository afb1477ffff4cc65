using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Chess.Engine.Raylib;

// Raylib types take precedence over the engine types of the same name (Mesh, Shader, Color, Texture2D ...) in this file.
using Raylib_cs;

/// <summary>
/// Routes Raylib's own diagnostics (warnings and errors only) to one sink, so that they end up in the
/// engine's log instead of on standard output. The last warning is kept for one-line error reports.
/// </summary>
public static unsafe class RaylibLog
{
    static bool s_installed;

    /// <summary>Where Raylib's warnings go; standard error until the engine sets its log.</summary>
    public static Action<string> Sink { get; set; } = line => Console.Error.WriteLine(line);

    public static string? LastWarning { get; private set; }

    /// <summary>While set, Raylib's warnings are kept (in <see cref="LastWarning"/>) but not passed on.</summary>
    public static bool Muted { get; set; }

    public static void Install()
    {
        if (s_installed) return;
        s_installed = true;
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.SetTraceLogCallback(&OnLog);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void OnLog(int level, sbyte* text, sbyte* args)
    {
        try
        {
            if (level < (int)TraceLogLevel.Warning) return;
            string message = Logging.GetLogMessage((nint)text, (nint)args);
            LastWarning = message;
            if (!Muted) Sink("raylib: " + message);
        }
        catch
        {
            // A native callback must never let an exception escape.
        }
    }
}
