using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace NeonShift.Desktop;

/// <summary>
/// raylib's log, printed as raylib prints it, with one guard: when the window system fails to start (GLFW
/// can't reach the display, or no window or GL context can be made), raylib's InitWindow carries on into GL
/// calls through function pointers that were never loaded and crashes. The display can pass
/// <see cref="DisplayCheck"/> and still be gone a moment later (an X server that quits, or one of two
/// virtual servers that raced for one display number), so the guard sits where raylib reports the
/// failure: one line on the error output and <see cref="FailedStartExitCode"/>, before any GL call.
/// </summary>
internal static unsafe class RaylibLog
{
    /// <summary>Exit code of a start that couldn't open a window (also used when the display check fails).</summary>
    public const int FailedStartExitCode = 3;

    private static string? _lastError;

    public static void Install() => SetTraceLogCallback(&OnLog);

    /// <summary>raylib's messages (format strings) that mean the window system did not start.</summary>
    internal static bool IsFailedStart(string format) =>
        format.StartsWith("GLFW: Failed to initialize", StringComparison.Ordinal)
        || format.StartsWith("PLATFORM: Failed to initialize", StringComparison.Ordinal);

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnLog(int level, sbyte* format, sbyte* args)
    {
        try
        {
            string text = Logging.GetLogMessage((nint)format, (nint)args);
            Console.WriteLine(Prefix((TraceLogLevel)level) + text);
            if (text.StartsWith("GLFW: Error:", StringComparison.Ordinal)) _lastError = text;
            if (!IsFailedStart(Marshal.PtrToStringUTF8((nint)format) ?? "")) return;
        }
        catch (Exception)
        {
            return; // an unreadable message is not worth a crash
        }
        string why = _lastError is { } e && e.IndexOf("Description: ", StringComparison.Ordinal) is var at and >= 0
            ? e[(at + "Description: ".Length)..] : "the window system did not start";
        Console.Out.Flush();
        Console.Error.WriteLine($"NeonShift: cannot open a window: {why}");
        Environment.Exit(FailedStartExitCode);
    }

    private static string Prefix(TraceLogLevel level) => level switch
    {
        TraceLogLevel.Trace => "TRACE: ",
        TraceLogLevel.Debug => "DEBUG: ",
        TraceLogLevel.Info => "INFO: ",
        TraceLogLevel.Warning => "WARNING: ",
        TraceLogLevel.Error => "ERROR: ",
        TraceLogLevel.Fatal => "FATAL: ",
        _ => "",
    };
}
