namespace NeonShift.Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>
/// The game's log. Output is switched on only in development builds (the game flips
/// <see cref="Enabled"/> at start-up); tests attach a <see cref="Capture"/> to read the lines.
/// </summary>
public static class Log
{
    /// <summary>Whether lines reach the console sink. Captures always see every line.</summary>
    public static bool Enabled { get => Session.Current.LogEnabled; set => Session.Current.LogEnabled = value; }

    /// <summary>Where enabled lines go; the console by default.</summary>
    public static Action<LogLevel, string> Sink { get => Session.Current.LogSink; set => Session.Current.LogSink = value; }

    // The lines are the current session's: a capture hears its own runtime, not another one beside it.
    private static List<List<(LogLevel, string)>> Captures => Session.Current.LogCaptures;

    public static void Info(string text) => Write(LogLevel.Info, text);
    public static void Warning(string text) => Write(LogLevel.Warning, text);
    public static void Error(string text) => Write(LogLevel.Error, text);

    public static void Write(LogLevel level, string text)
    {
        var session = Session.Current;
        lock (session.LogCaptures)
            foreach (var c in session.LogCaptures) c.Add((level, text));
        if (session.LogEnabled) session.LogSink(level, text);
    }

    /// <summary>Records every line written while it is open; dispose to stop.</summary>
    public static LogCapture Capture() => new();

    public sealed class LogCapture : IDisposable
    {
        private readonly List<(LogLevel Level, string Text)> _lines = new();
        private readonly List<List<(LogLevel, string)>> _captures = Captures;
        internal LogCapture() { lock (_captures) _captures.Add(_lines); }
        public IReadOnlyList<(LogLevel Level, string Text)> Lines { get { lock (_captures) return _lines.ToList(); } }
        public IEnumerable<string> Texts => Lines.Select(l => l.Text);
        public bool Contains(string text) => Texts.Contains(text);
        public void Dispose() { lock (_captures) _captures.Remove(_lines); }
    }
}
