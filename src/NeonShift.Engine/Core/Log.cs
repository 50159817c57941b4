namespace NeonShift.Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>
/// The game's log. Output is switched on only in development builds (the game flips
/// <see cref="Enabled"/> at start-up); tests attach a <see cref="Capture"/> to read the lines.
/// </summary>
public static class Log
{
    /// <summary>Whether lines reach the console sink. Captures always see every line.</summary>
    public static bool Enabled { get; set; } = true;

    /// <summary>Where enabled lines go; the console by default.</summary>
    public static Action<LogLevel, string> Sink { get; set; } = (level, text) =>
        Console.Error.WriteLine($"[{level}] {text}");

    private static readonly List<List<(LogLevel, string)>> Captures = new();

    public static void Info(string text) => Write(LogLevel.Info, text);
    public static void Warning(string text) => Write(LogLevel.Warning, text);
    public static void Error(string text) => Write(LogLevel.Error, text);

    public static void Write(LogLevel level, string text)
    {
        lock (Captures)
            foreach (var c in Captures) c.Add((level, text));
        if (Enabled) Sink(level, text);
    }

    /// <summary>Records every line written while it is open; dispose to stop.</summary>
    public static LogCapture Capture() => new();

    public sealed class LogCapture : IDisposable
    {
        private readonly List<(LogLevel Level, string Text)> _lines = new();
        internal LogCapture() { lock (Captures) Captures.Add(_lines); }
        public IReadOnlyList<(LogLevel Level, string Text)> Lines { get { lock (Captures) return _lines.ToList(); } }
        public IEnumerable<string> Texts => Lines.Select(l => l.Text);
        public bool Contains(string text) => Texts.Contains(text);
        public void Dispose() { lock (Captures) Captures.Remove(_lines); }
    }
}
