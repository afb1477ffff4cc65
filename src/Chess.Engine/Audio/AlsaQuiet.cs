using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Chess.Engine;

/// <summary>
/// Silences ALSA's error printing (it writes straight to standard error otherwise, for instance when a sound
/// device is probed on a machine without a sound card). The handler is process-wide; installing it is idempotent.
/// </summary>
internal static unsafe class AlsaQuiet
{
    static bool s_done;

    [DllImport("libasound.so.2")]
    static extern int snd_lib_error_set_handler(delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void> handler);

    // The real handler is variadic; the extra arguments are simply not read.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void Ignore(sbyte* file, int line, sbyte* function, int err, sbyte* fmt) { }

    public static void Install()
    {
        if (s_done || !OperatingSystem.IsLinux()) return;
        s_done = true;
        try { snd_lib_error_set_handler(&Ignore); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }
}
