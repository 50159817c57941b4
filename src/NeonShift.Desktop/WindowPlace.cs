using System.Numerics;
using NeonShift.Game;
using static Raylib_cs.Raylib;

namespace NeonShift.Desktop;

/// <summary>
/// The window opens where it last was (its monitor, place and size, kept in the settings), unless --width or
/// --height asks for a size or that place is on no monitor connected now; it is kept again when the game closes and
/// before it goes full screen, which it does on the monitor the window is on.
/// </summary>
internal static class WindowPlace
{
    /// <summary>Call once the window is open; whether a kept placement was used.</summary>
    public static bool Restore(GameSettings settings, GameOptions options)
    {
        if (options.SizeGiven || settings.Window is not { } w) return false;
        // A place on no monitor now, or larger than the one it is on (the game last ran on a bigger screen), is
        // forgotten quietly: the window opens at its usual size instead of being shrunk with a warning.
        int m = MonitorHolding(new Vector2(w.X + w.Width / 2f, w.Y + w.Height / 2f));
        if (m < 0 || w.Width > GetMonitorWidth(m) || w.Height > GetMonitorHeight(m)) return false;
        SetWindowSize(w.Width, w.Height);
        SetWindowPosition(w.X, w.Y);
        return true;
    }

    /// <summary>Puts the window in the middle of its monitor.</summary>
    public static void Centre()
    {
        int m = GetCurrentMonitor();
        var p = GetMonitorPosition(m);
        SetWindowPosition((int)p.X + Math.Max(0, (GetMonitorWidth(m) - GetScreenWidth()) / 2), (int)p.Y + Math.Max(0, (GetMonitorHeight(m) - GetScreenHeight()) / 2));
    }

    /// <summary>Keeps where the window is now; nothing while it is in full screen (the place before it is kept).</summary>
    public static void Remember(GameSettings settings)
    {
        if (IsWindowFullscreen() || IsWindowState(Raylib_cs.ConfigFlags.BorderlessWindowMode) || IsWindowMinimized()) return;
        var at = GetWindowPosition();
        var now = new WindowPlacement((int)at.X, (int)at.Y, GetScreenWidth(), GetScreenHeight(), GetCurrentMonitor());
        if (now.Width < GameOptions.MinWidth || now.Height < GameOptions.MinHeight || settings.Window == now) return;
        settings.Window = now;
        settings.Changed();
    }

    /// <summary>The monitor whose area holds a point of the desktop, or -1.</summary>
    private static int MonitorHolding(Vector2 point)
    {
        for (int i = 0; i < GetMonitorCount(); i++)
        {
            var p = GetMonitorPosition(i);
            if (point.X >= p.X && point.Y >= p.Y && point.X < p.X + GetMonitorWidth(i) && point.Y < p.Y + GetMonitorHeight(i)) return i;
        }
        return -1;
    }
}
