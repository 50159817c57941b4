using static Raylib_cs.Raylib;

namespace NeonShift.Desktop;

/// <summary>The glowing-cube icon on the window (title bar, task bar, window switcher).</summary>
internal static class WindowIcon
{
    private static readonly string File = Path.Combine(AppContext.BaseDirectory, "assets", "icon", "neonshift-64.png");

    /// <summary>Sets the icon once the window is open; a missing icon file leaves the system's default.</summary>
    public static void Apply()
    {
        if (!System.IO.File.Exists(File)) return;
        var image = LoadImage(File);
        if (image.Width == 0) return;
        SetWindowIcon(image);
        UnloadImage(image);
    }
}
