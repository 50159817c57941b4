using NeonShift.Engine;

namespace NeonShift.Game;

/// <summary>
/// The one line the player sees about their progress when saving is not going as it should: the
/// HUD and the shop show it (see <see cref="SaveNoticeView"/>), and each new line also goes to the
/// error output in every build, since the game's log is only on in development builds.
/// </summary>
public static class SaveNotice
{
    /// <summary>Localization key of the line shown, or null when all is well.</summary>
    public static string? Key { get => Line.Key; private set => Line.Key = value; }
    /// <summary>Appended to the localized text (a file name, the system's reason), or "".</summary>
    public static string Detail { get => Line.Detail; private set => Line.Detail = value; }
    /// <summary>Changes whenever the line does, so a view redraws only then.</summary>
    public static int Version { get => Line.Version; private set => Line.Version = value; }

    /// <summary>Where the English line goes; the error output unless a test looks at it.</summary>
    public static TextWriter Output { get => Line.Output; set => Line.Output = value; }

    // The line of the current runtime's session.
    private sealed class Shown { public string? Key; public string Detail = ""; public int Version; public TextWriter Output = Console.Error; }
    private static Shown Line => Session.Current.Get<Shown>();

    /// <summary>Shows the line and writes <paramref name="englishLine"/> to the error output, unless this line already shows.</summary>
    public static void Show(string key, string detail, string englishLine)
    {
        if (Key == key && Detail == detail) return;
        Key = key;
        Detail = detail;
        Version++;
        try { Output.WriteLine("NeonShift: " + englishLine); }
        catch (Exception) { /* no error output to write to */ }
    }

    /// <summary>Takes the line down (a save that works again).</summary>
    public static void Clear(string key)
    {
        if (Key != key) return;
        Key = null;
        Detail = "";
        Version++;
    }

    /// <summary>Back to no line (tests and a fresh start).</summary>
    public static void Reset()
    {
        Key = null;
        Detail = "";
        Version++;
    }
}
