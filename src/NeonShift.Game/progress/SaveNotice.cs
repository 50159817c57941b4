using NeonShift.Engine;

namespace NeonShift.Game;

/// <summary>
/// The one line the player sees about their progress when saving is not going as it should: the
/// HUD and the shop show it (see <see cref="SaveNoticeView"/>), and each new line also goes to the
/// error output in every build, since the game's log is only on in development builds. A passing line
/// (a purchase that wasn't saved, a replay that can't be watched) shows over it for a few seconds.
/// </summary>
public static class SaveNotice
{
    /// <summary>How long a passing line shows, in real seconds.</summary>
    public const float PassingSeconds = 4f;

    private static string? _key { get => Line.Key; set => Line.Key = value; }
    private static string? _passingKey { get => Line.PassingKey; set => Line.PassingKey = value; }
    private static string _detail { get => Line.Detail; set => Line.Detail = value; }

    // The line of the current runtime's session.
    private sealed class Shown { public string? Key, PassingKey; public string Detail = ""; public int Version; public TextWriter Output = Console.Error; }
    private static Shown Line => Session.Current.Get<Shown>();

    /// <summary>Localization key of the line shown, or null when all is well.</summary>
    public static string? Key => _passingKey ?? _key;
    /// <summary>Appended to the localized text (a file name, the system's reason), or "".</summary>
    public static string Detail => _passingKey != null ? "" : _detail;
    /// <summary>Whether the line shown is a passing one, taken down after <see cref="PassingSeconds"/>.</summary>
    public static bool IsPassing => _passingKey != null;
    /// <summary>Changes whenever the line does, so a view redraws only then.</summary>
    public static int Version { get => Line.Version; private set => Line.Version = value; }

    /// <summary>Where the English line goes; the error output unless a test looks at it.</summary>
    public static TextWriter Output { get => Line.Output; set => Line.Output = value; }

    /// <summary>Shows the line and writes <paramref name="englishLine"/> to the error output, unless this line already shows.</summary>
    public static void Show(string key, string detail, string englishLine)
    {
        if (_key == key && _detail == detail) return;
        _key = key;
        _detail = detail;
        Version++;
        Write(englishLine);
    }

    /// <summary>A short line for a few seconds (the view takes it down), over the standing one; the English line goes to the error output.</summary>
    public static void ShowPassing(string key, string englishLine)
    {
        _passingKey = key;
        Version++;
        Write(englishLine);
    }

    /// <summary>Takes the passing line down; the standing one, if any, shows again.</summary>
    public static void EndPassing()
    {
        if (_passingKey == null) return;
        _passingKey = null;
        Version++;
    }

    /// <summary>Takes the line down (a save that works again).</summary>
    public static void Clear(string key)
    {
        if (_passingKey == key) EndPassing();
        if (_key != key) return;
        _key = null;
        _detail = "";
        Version++;
    }

    /// <summary>Back to no line (tests and a fresh start).</summary>
    public static void Reset()
    {
        _key = _passingKey = null;
        _detail = "";
        Version++;
    }

    private static void Write(string englishLine)
    {
        try { Output.WriteLine("NeonShift: " + englishLine); }
        catch (Exception) { /* no error output to write to */ }
    }
}
