using System.Globalization;
using NeonShift.Engine;

namespace NeonShift.Services;

/// <summary>The calls of the embedded service whose answers can be made to fail or never come.</summary>
public enum ServiceOp { SignIn, Report, Increment, Score, Open, Read, Commit, Screens }

/// <summary>
/// How the embedded service behaves: where its database is, how late it answers, and the faults it
/// plays, so every slow or failing path of the game can be run.
/// </summary>
public sealed class ServiceOptions
{
    public const string DatabaseFileName = "games.db";
    public const int DefaultLatencyFrames = 2;

    /// <summary>The database file; by default games.db in the data folder.</summary>
    public string DatabasePath { get; set; } = "";
    /// <summary>Frames between a call and its answer (at least 1).</summary>
    public int LatencyFrames { get; set; } = DefaultLatencyFrames;
    /// <summary>Starts off line: every sign-in and every call fails.</summary>
    public bool Offline { get; set; }
    /// <summary>Calls answered with a failure.</summary>
    public HashSet<ServiceOp> Failing { get; } = new();
    /// <summary>Calls whose answer never comes.</summary>
    public HashSet<ServiceOp> Held { get; } = new();
    /// <summary>The sign-in is lost when this many scores have been reported (0: never).</summary>
    public int LoseSignInAfterScores { get; set; }

    /// <summary>
    /// Reads --games-db PATH, --service online|offline, --service-latency N and --service-fault LIST
    /// (also as --option=value), after their environment twins NEONSHIFT_GAMES_DB, NEONSHIFT_SERVICE,
    /// NEONSHIFT_SERVICE_LATENCY and NEONSHIFT_SERVICE_FAULT. A bad value gets one line on the error
    /// output and keeps the default. Options it doesn't know are left to the host.
    /// </summary>
    public static ServiceOptions FromArgs(string[] args, string dataDir, Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        var o = new ServiceOptions { DatabasePath = Path.Combine(dataDir, DatabaseFileName) };
        foreach (var name in Names)
        {
            var env = environment("NEONSHIFT_" + name.Replace('-', '_').ToUpperInvariant());
            if (!string.IsNullOrEmpty(env)) o.Set(name, env);
        }
        for (int i = 0; i < args.Length; i++)
        {
            string arg = args[i];
            if (!arg.StartsWith("--", StringComparison.Ordinal)) continue;
            string name = arg[2..];
            string? value = null;
            int eq = name.IndexOf('=');
            if (eq >= 0) { value = name[(eq + 1)..]; name = name[..eq]; }
            if (Array.IndexOf(Names, name) < 0) continue;
            if (value == null)
            {
                if (i + 1 >= args.Length) { Console.Error.WriteLine($"Option --{name} needs a value; ignored"); continue; }
                value = args[++i];
            }
            o.Set(name, value);
        }
        return o;
    }

    /// <summary>The options this class reads, each followed by a value.</summary>
    public static readonly string[] Names = { "games-db", "service", "service-latency", "service-fault" };

    private void Set(string name, string value)
    {
        switch (name)
        {
            case "games-db":
                if (string.IsNullOrWhiteSpace(value)) Console.Error.WriteLine("Option --games-db: empty path; keeping " + DatabasePath);
                else DatabasePath = value;
                break;
            case "service":
                if (value.Equals("offline", StringComparison.OrdinalIgnoreCase)) Offline = true;
                else if (value.Equals("online", StringComparison.OrdinalIgnoreCase)) Offline = false;
                else Console.Error.WriteLine($"Option --service: \"{value}\" is neither online nor offline; keeping {(Offline ? "offline" : "online")}");
                break;
            case "service-latency":
                if (int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int frames) && frames >= 1) LatencyFrames = frames;
                else Console.Error.WriteLine($"Option --service-latency: \"{value}\" is not a whole number of frames of at least 1; keeping {LatencyFrames}");
                break;
            case "service-fault":
                foreach (var item in value.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                    if (!AddFault(item)) Console.Error.WriteLine($"Option --service-fault: \"{item}\" is not a fault (see the README); ignored");
                break;
        }
    }

    /// <summary>
    /// One fault: an operation name (signin, report, increment, score, open, read, commit, screens) fails it,
    /// "hang:" and a name holds its answer back for ever, "lose-sign-in" or "lose-sign-in:N" loses the
    /// sign-in when the first (or Nth) score is reported.
    /// </summary>
    public bool AddFault(string item)
    {
        string text = item.Trim().ToLowerInvariant();
        if (text == "lose-sign-in") { LoseSignInAfterScores = 1; return true; }
        if (text.StartsWith("lose-sign-in:", StringComparison.Ordinal))
        {
            if (!int.TryParse(text["lose-sign-in:".Length..], NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) || n < 1) return false;
            LoseSignInAfterScores = n;
            return true;
        }
        bool hang = text.StartsWith("hang:", StringComparison.Ordinal);
        if (!TryOp(hang ? text[5..] : text, out var op)) return false;
        (hang ? Held : Failing).Add(op);
        return true;
    }

    private static bool TryOp(string name, out ServiceOp op)
    {
        foreach (var candidate in Enum.GetValues<ServiceOp>())
            if (candidate.ToString().Equals(name, StringComparison.OrdinalIgnoreCase)) { op = candidate; return true; }
        op = default;
        return false;
    }
}
