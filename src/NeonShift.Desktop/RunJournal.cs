using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.RegularExpressions;
using NeonShift.Engine;
using NeonShift.Game;

namespace NeonShift.Desktop;

/// <summary>
/// What a run leaves for a bug report, in the state folder. Every line the game writes to the error output
/// (its one-line warnings; in development builds the log too) also goes to "warnings-&lt;start&gt;.log", the
/// last few runs kept. While the game runs, "run-&lt;start&gt;.running" marks it, and an exception the runtime
/// catches is added to the marker before the process ends. A clean exit removes the marker, so one found at
/// the next start belongs to a run that died (a native crash in the ahead-of-time build reaches no handler,
/// which is why the marker is there): that start writes "crash-&lt;start&gt;.txt" from the marker and that run's
/// warnings, and says where in one line. Nothing written here holds a token, the device id or another
/// user's path (see <see cref="Redactor"/>).
/// </summary>
internal sealed class RunJournal : IDisposable
{
    public const int KeptRuns = 5;
    private const int ReportedWarningLines = 60;
    private const string MarkerEnding = ".running";

    private readonly string _marker;
    private readonly Redactor _redact;
    private readonly TextWriter? _previousError;
    private StreamWriter? _log;
    private readonly object _gate = new();
    /// <summary>Set by an unhandled exception: whatever runs on the way out, the marker stays for the next start.</summary>
    private volatile bool _crashed;

    /// <summary>The crash report written at this start, if the last run died.</summary>
    public string? CrashReport { get; }
    public string LogPath { get; }

    private RunJournal(string marker, string logPath, StreamWriter? log, Redactor redact, TextWriter? previousError, string? report)
    {
        _marker = marker; LogPath = logPath; _log = log; _redact = redact; _previousError = previousError; CrashReport = report;
    }

    /// <summary>
    /// Starts the journal in <paramref name="folder"/>: reports a run that died, then marks this one and copies the
    /// error output into its warnings file (<paramref name="captureErrorOutput"/>: tests keep the console as it is).
    /// A folder that can't be used gives one line, and the game goes on without a journal.
    /// </summary>
    public static RunJournal Start(string folder, Redactor redact, string version, bool captureErrorOutput = true,
        Func<int, bool>? isRunning = null)
    {
        isRunning ??= IsGameProcess;
        var now = DateTime.UtcNow;
        int pid = Environment.ProcessId;
        string marker, logPath;
        // Names sort by the start; two starts within a millisecond take the next one.
        while (true)
        {
            string stamp = now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
            marker = Path.Combine(folder, $"run-{stamp}{MarkerEnding}");
            logPath = Path.Combine(folder, $"warnings-{stamp}.log");
            if (!File.Exists(marker) && !File.Exists(logPath)) break;
            now = now.AddMilliseconds(1);
        }
        string? report = null;
        StreamWriter? log = null;
        try
        {
            AtomicFile.CreatePrivateFolder(folder);
            foreach (string old in Directory.GetFiles(folder, "run-*" + MarkerEnding).Order(StringComparer.Ordinal))
                if (WriteReport(old, redact, isRunning) is { } written) report = written;
            Prune(folder, "warnings-*.log", KeptRuns - 1);
            Prune(folder, "crash-*.txt", KeptRuns);
            AtomicFile.WriteText(marker, string.Join('\n',
                "pid=" + pid.ToString(CultureInfo.InvariantCulture), "version=" + version,
                "started=" + now.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture) + " UTC",
                "log=" + Path.GetFileName(logPath), ""));
            var stream = new FileStream(logPath, FileMode.Create, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
            log = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
            log.WriteLine($"NeonShift {version} started {now:yyyy-MM-dd HH:mm:ss} UTC on {SystemLine()}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"NeonShift: warnings and crash reports can't be kept in {redact.Clean(folder)} ({e.Message})");
        }
        TextWriter? previous = captureErrorOutput && log != null ? Console.Error : null;
        var journal = new RunJournal(marker, logPath, log, redact, previous, report);
        if (previous != null)
        {
            Console.SetError(TextWriter.Synchronized(new Tee(previous, journal)));
            AppDomain.CurrentDomain.UnhandledException += journal.OnUnhandled;
            // An exit on purpose from deep inside (a window that can't open) is no crash; a crash never raises this.
            AppDomain.CurrentDomain.ProcessExit += journal.OnExit;
        }
        if (report != null) Console.Error.WriteLine($"NeonShift: the last run ended unexpectedly; its crash report is {redact.Clean(report)}");
        return journal;
    }

    /// <summary>A line for the warnings file (each line of a longer text), cleaned of anything private.</summary>
    public void Keep(string text)
    {
        lock (_gate)
        {
            if (_log == null) return;
            try { _log.WriteLine(_redact.Clean(text.TrimEnd('\r', '\n'))); }
            catch (Exception e) when (e is IOException or ObjectDisposedException) { _log = null; }
        }
    }

    /// <summary>Adds an exception the runtime caught to the marker; the next start puts it in the crash report.</summary>
    public void RecordException(Exception e)
    {
        try { File.AppendAllText(_marker, "exception:\n" + _redact.Clean(e.ToString()) + "\n"); }
        catch (Exception) { /* the marker alone still tells the next start this run died */ }
    }

    private void OnUnhandled(object sender, UnhandledExceptionEventArgs args)
    {
        _crashed = true;
        if (args.ExceptionObject is Exception e) RecordException(e);
        Keep("the game stopped: " + (args.ExceptionObject as Exception)?.GetType().Name);
    }

    private void OnExit(object? sender, EventArgs args) => Dispose();

    /// <summary>A clean exit: the marker goes, the warnings stay.</summary>
    public void Dispose()
    {
        AppDomain.CurrentDomain.UnhandledException -= OnUnhandled;
        AppDomain.CurrentDomain.ProcessExit -= OnExit;
        if (_previousError != null) Console.SetError(_previousError);
        lock (_gate) { _log?.Dispose(); _log = null; }
        if (_crashed) return;
        try { File.Delete(_marker); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>The report of the run a marker belongs to, unless that run is still going; the path written, or null.</summary>
    private static string? WriteReport(string marker, Redactor redact, Func<int, bool> isRunning)
    {
        var fields = new Dictionary<string, string>();
        string exception = "";
        string[] lines = File.ReadAllLines(marker);
        for (int i = 0; i < lines.Length; i++)
        {
            if (lines[i] == "exception:") { exception = string.Join('\n', lines[(i + 1)..]).Trim(); break; }
            int eq = lines[i].IndexOf('=');
            if (eq > 0) fields[lines[i][..eq]] = lines[i][(eq + 1)..];
        }
        if (fields.TryGetValue("pid", out var p) && int.TryParse(p, CultureInfo.InvariantCulture, out int pid) && isRunning(pid)) return null;

        string name = Path.GetFileName(marker);
        string stamp = name["run-".Length..^MarkerEnding.Length];
        string folder = Path.GetDirectoryName(marker)!;
        var text = new StringBuilder();
        text.Append("NeonShift crash report\n");
        text.Append("version: ").Append(fields.GetValueOrDefault("version", "unknown")).Append('\n');
        text.Append("started: ").Append(fields.GetValueOrDefault("started", "unknown")).Append('\n');
        text.Append("system: ").Append(SystemLine()).Append('\n');
        text.Append("exception:\n").Append(exception.Length > 0 ? exception
            : "none was caught: the process ended without a managed exception (a native crash, a kill, or the machine stopping)").Append('\n');
        text.Append("last warnings:\n");
        string log = Path.Combine(folder, fields.GetValueOrDefault("log", $"warnings-{stamp}.log"));
        try
        {
            var kept = File.Exists(log) ? File.ReadAllLines(log) : Array.Empty<string>();
            if (kept.Length == 0) text.Append("(none)\n");
            foreach (string l in kept[Math.Max(0, kept.Length - ReportedWarningLines)..]) text.Append(l).Append('\n');
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { text.Append("(unreadable: ").Append(e.Message).Append(")\n"); }
        string report = Path.Combine(folder, $"crash-{stamp}.txt");
        AtomicFile.WriteText(report, redact.Clean(text.ToString()));
        File.Delete(marker);
        return report;
    }

    /// <summary>The game's version, system, processor and runtime, as one line.</summary>
    internal static string SystemLine() =>
        $"{RuntimeInformation.OSDescription} {RuntimeInformation.OSArchitecture}, {RuntimeInformation.FrameworkDescription}"
        + (System.Runtime.CompilerServices.RuntimeFeature.IsDynamicCodeSupported ? "" : ", ahead-of-time") + $", {Environment.ProcessorCount} cores";

    /// <summary>Keeps the newest <paramref name="keep"/> files of a pattern (their names sort by time).</summary>
    private static void Prune(string folder, string pattern, int keep)
    {
        var files = Directory.GetFiles(folder, pattern).Order(StringComparer.Ordinal).ToArray();
        for (int i = 0; i < files.Length - keep; i++)
        {
            try { File.Delete(files[i]); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    /// <summary>Whether a process of that id is a game still running (a marker of a run on another folder's lock is left alone).</summary>
    private static bool IsGameProcess(int pid)
    {
        if (pid == Environment.ProcessId) return true;
        try
        {
            using var p = Process.GetProcessById(pid);
            using var self = Process.GetCurrentProcess();
            return !p.HasExited && p.ProcessName == self.ProcessName;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or System.ComponentModel.Win32Exception) { return false; }
    }

    /// <summary>The error output, copied line by line into the warnings file.</summary>
    private sealed class Tee(TextWriter console, RunJournal journal) : TextWriter
    {
        private readonly StringBuilder _line = new();
        public override Encoding Encoding => console.Encoding;

        public override void Write(char value)
        {
            console.Write(value);
            if (value == '\n') { journal.Keep(_line.ToString()); _line.Clear(); }
            else _line.Append(value);
        }

        public override void Write(string? value)
        {
            if (value == null) return;
            console.Write(value);
            foreach (char c in value)
            {
                if (c == '\n') { journal.Keep(_line.ToString()); _line.Clear(); }
                else _line.Append(c);
            }
        }

        public override void WriteLine(string? value) => Write((value ?? "") + "\n");
        public override void Flush() => console.Flush();
    }
}

/// <summary>
/// Takes out of a text what a bug report must never show: the device id and the server token (and any
/// other secret it is given), long runs of hex or base64 that look like keys, "Bearer" credentials, and
/// user names in paths (this user's home becomes "~", anyone else's home folder "[user]").
/// </summary>
internal sealed class Redactor
{
    private readonly string[] _secrets;
    private readonly string _home;
    private static readonly Regex Homes = new(@"(?<=(^|[\s""'=(:])(/home/|/Users/|[A-Za-z]:\\Users\\|/var/home/))[^/\\\s""']+", RegexOptions.Compiled);
    private static readonly Regex Bearer = new(@"(?i)\bbearer\s+\S+", RegexOptions.Compiled);
    private static readonly Regex KeyLike = new(@"\b[A-Za-z0-9_\-]{32,}", RegexOptions.Compiled);

    public Redactor(IEnumerable<string?> secrets, string home)
    {
        _secrets = secrets.Where(s => !string.IsNullOrWhiteSpace(s) && s!.Trim().Length >= 6).Select(s => s!.Trim())
            .OrderByDescending(s => s.Length).ToArray();
        _home = Path.TrimEndingDirectorySeparator(home);
    }

    /// <summary>The secrets of this game: its device id and the server token file's content.</summary>
    public static Redactor For(IDevice device)
    {
        var secrets = new List<string?> { device.DeviceUniqueIdentifier };
        try
        {
            string file = Path.Combine(device.PersistentDataPath, "server-token.json");
            if (File.Exists(file) && new FileInfo(file).Length < 64 * 1024)
            {
                using var json = System.Text.Json.JsonDocument.Parse(File.ReadAllText(file));
                foreach (var p in json.RootElement.EnumerateObject())
                    if (p.Name.Equals("token", StringComparison.OrdinalIgnoreCase) && p.Value.ValueKind == System.Text.Json.JsonValueKind.String)
                        secrets.Add(p.Value.GetString());
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.Json.JsonException or InvalidOperationException) { }
        return new Redactor(secrets, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));
    }

    public string Clean(string text)
    {
        foreach (string s in _secrets) text = text.Replace(s, "[redacted]", StringComparison.Ordinal);
        if (_home.Length > 1) text = text.Replace(_home, "~", StringComparison.Ordinal);
        text = Homes.Replace(text, "[user]");
        text = Bearer.Replace(text, "Bearer [redacted]");
        return KeyLike.Replace(text, m => m.Value.Any(char.IsDigit) && m.Value.Any(char.IsLetter) ? "[redacted]" : m.Value);
    }
}
