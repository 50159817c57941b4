using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using NeonShift.Engine;
using Raylib_cs;

namespace NeonShift.Desktop;

/// <summary>
/// Keeps the console for the game's own lines: raylib's trace lines (window, GL, font and audio
/// reports) go through the game's log, which is on only in development builds, and the sound
/// library's own error printing (dozens of lines on a machine without a sound card) is switched off.
/// raylib's message comes with a C argument list that may be read only once, so it is formatted here
/// in a single pass.
/// </summary>
internal static unsafe partial class QuietConsole
{
    /// <summary>Call before the sound device starts (raylib's own lines are routed by <see cref="RaylibLog"/>).</summary>
    public static void Install()
    {
        if (OperatingSystem.IsLinux()) SilenceAlsa();
    }

    /// <summary>A raylib line into the game's log at the matching level (trace and debug lines are dropped).</summary>
    public static void Write(TraceLogLevel kind, string text)
    {
        if (kind < TraceLogLevel.Info || kind == TraceLogLevel.None) return;
        Log.Write(kind switch
        {
            TraceLogLevel.Info => LogLevel.Info,
            TraceLogLevel.Warning => LogLevel.Warning,
            _ => LogLevel.Error,
        }, "raylib: " + text);
    }

    [LibraryImport("libc.so.6", EntryPoint = "vsnprintf")]
    private static partial int VsnPrintf(byte* buffer, nuint size, sbyte* format, sbyte* args);

    /// <summary>
    /// The line with its arguments filled in. The argument list may be read only once, so it is
    /// formatted in one call into a fixed buffer (a longer line is cut); off Linux the bare format is kept.
    /// </summary>
    public static string Format(sbyte* text, sbyte* args)
    {
        if (!OperatingSystem.IsLinux()) return new string(text);
        const int size = 1024;
        byte* buffer = stackalloc byte[size];
        int n = VsnPrintf(buffer, size, text, args);
        return n < 0 ? new string(text) : System.Text.Encoding.UTF8.GetString(buffer, Math.Min(n, size - 1));
    }

    [LibraryImport("libasound.so.2", EntryPoint = "snd_lib_error_set_handler")]
    private static partial int SetAlsaErrorHandler(delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void> handler);

    // ALSA's handler is variadic; the fixed arguments are all we take, and we print nothing.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void IgnoreAlsaError(sbyte* file, int line, sbyte* function, int error, sbyte* format) { }

    private static void SilenceAlsa()
    {
        try { SetAlsaErrorHandler(&IgnoreAlsaError); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No ALSA on this machine: nothing of it can print.
        }
    }
}
