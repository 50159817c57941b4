using System.Runtime.InteropServices;

namespace NeonShift.Desktop;

/// <summary>
/// The Windows build is a windowed program, which has no console of its own. Started from a console, it attaches
/// to it so that --help, --version, a bad option and the one-line warnings show there; started from the desktop
/// (no console to attach to), what would have been printed before stopping is shown in a message box instead.
/// </summary>
internal static partial class WindowsConsole
{
    private const int AttachParentProcess = -1;
    private static bool _attached;

    /// <summary>Call first; does nothing off Windows.</summary>
    public static void Attach()
    {
        if (!OperatingSystem.IsWindows()) return;
        _attached = AttachConsole(AttachParentProcess);
        if (!_attached) return;
        // The streams were set up before there was a console: open them again on it.
        var output = new StreamWriter(Console.OpenStandardOutput()) { AutoFlush = true };
        var error = new StreamWriter(Console.OpenStandardError()) { AutoFlush = true };
        Console.SetOut(output);
        Console.SetError(error);
    }

    /// <summary>Prints a text that ends the program (help, version, a bad option): on the console, or in a message box without one.</summary>
    public static void Show(string text, bool error)
    {
        if (!OperatingSystem.IsWindows() || _attached || text.Length == 0) return;
        MessageBox(IntPtr.Zero, text, "NeonShift", error ? 0x10u : 0x40u);
    }

    [LibraryImport("kernel32.dll", SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool AttachConsole(int processId);

    [LibraryImport("user32.dll", EntryPoint = "MessageBoxW", StringMarshalling = StringMarshalling.Utf16)]
    private static partial int MessageBox(IntPtr owner, string text, string caption, uint type);
}
