using NeonShift.Engine;

namespace NeonShift.Game;

/// <summary>
/// A line the player must see whatever the build: it goes to the game's log, and to the error output
/// when the log is off (release builds), so it shows once either way.
/// </summary>
public static class ErrorLine
{
    /// <summary>Where the line goes while the log is off; the error output unless a test looks at it.</summary>
    public static TextWriter Output { get => Session.Current.Get<Target>().Value; set => Session.Current.Get<Target>().Value = value; }

    private sealed class Target { public TextWriter Value = Console.Error; }

    public static void Warn(string line)
    {
        Log.Warning(line);
        if (Log.Enabled) return;
        try { Output.WriteLine("NeonShift: " + line); }
        catch (Exception) { /* no error output to write to */ }
    }
}
