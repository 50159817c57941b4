using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace NeonShift.Desktop;

/// <summary>
/// raylib's log, through the game's log (so silent in release builds, see <see cref="QuietConsole"/>), with one guard: when the window system fails to start (GLFW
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

    /// <summary>
    /// GLFW errors that leave no window while one is being made: the GL interface (GLX, EGL) or the GL version
    /// missing, no usable pixel format, no window system, out of memory. raylib crashes on some of them
    /// without logging anything more.
    /// </summary>
    private static readonly int[] FatalWhileStarting = { 65541, 65542, 65543, 65545, 65550 };

    private static string? _lastError;
    /// <summary>True while InitWindow runs.</summary>
    private static bool _starting;

    /// <summary>Opens the window through raylib, with the guard watching raylib's log meanwhile.</summary>
    public static void InitWindowGuarded(int width, int height, string title)
    {
        SetTraceLogCallback(&OnLog);
        _starting = true;
        try { InitWindow(width, height, title); }
        finally { _starting = false; }
    }

    /// <summary>
    /// Whether a raylib message (its format string and its text) means the window system did not start:
    /// raylib's own failure reports, or a fatal GLFW error while the window is being made.
    /// </summary>
    internal static bool IsFailedStart(string format, string text, bool starting)
    {
        if (format.StartsWith("GLFW: Failed to initialize", StringComparison.Ordinal)
            || format.StartsWith("PLATFORM: Failed to initialize", StringComparison.Ordinal))
            return true;
        const string error = "GLFW: Error: ";
        if (!starting || !text.StartsWith(error, StringComparison.Ordinal)) return false;
        int end = text.IndexOf(' ', error.Length);
        return int.TryParse(end < 0 ? text[error.Length..] : text[error.Length..end], out int code) && FatalWhileStarting.Contains(code);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnLog(int level, sbyte* format, sbyte* args)
    {
        try
        {
            string text = QuietConsole.Format(format, args);
            QuietConsole.Write((TraceLogLevel)level, text);
            if (text.StartsWith("GLFW: Error:", StringComparison.Ordinal)) _lastError = text;
            if (!IsFailedStart(Marshal.PtrToStringUTF8((nint)format) ?? "", text, _starting)) return;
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
}
