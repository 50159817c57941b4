using System.Runtime.InteropServices;

namespace NeonShift.Desktop;

/// <summary>rlgl calls that the bindings expose with a wrong signature.</summary>
internal static partial class NativeGl
{
    /// <summary>Copies a rectangle from the bound read framebuffer to the bound draw framebuffer (resolving multisampling).</summary>
    [LibraryImport("raylib", EntryPoint = "rlBlitFramebuffer")]
    public static partial void BlitFramebuffer(int srcX, int srcY, int srcWidth, int srcHeight, int dstX, int dstY, int dstWidth, int dstHeight, int bufferMask);

    /// <summary>The size rlgl takes the bound framebuffer to have (leaving a render texture leaves it at the texture's).</summary>
    [LibraryImport("raylib", EntryPoint = "rlSetFramebufferWidth")]
    public static partial void SetFramebufferWidth(int width);

    [LibraryImport("raylib", EntryPoint = "rlSetFramebufferHeight")]
    public static partial void SetFramebufferHeight(int height);
}

/// <summary>
/// raylib carries on into GL calls when its window system cannot start, and crashes; so on Linux the
/// X display is tried first and a missing one is reported in words.
/// </summary>
internal static partial class DisplayCheck
{
    [LibraryImport("libX11.so.6")]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);

    /// <summary>Null when a window can be opened, else why not.</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux()) return null;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            return "no X display (DISPLAY is not set; run under a desktop session or xvfb-run)";
        try
        {
            var display = XOpenDisplay(0);
            if (display == 0) return $"cannot connect to the X display \"{Environment.GetEnvironmentVariable("DISPLAY")}\"";
            XCloseDisplay(display);
            return null;
        }
        catch (DllNotFoundException)
        {
            return "the X11 client library (libX11.so.6) is not installed";
        }
    }
}
