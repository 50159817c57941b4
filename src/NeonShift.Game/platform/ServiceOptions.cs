using System.Globalization;

namespace NeonShift.Game;

/// <summary>The calls of the games service whose answers can be made to fail or never come.</summary>
public enum ServiceOp { SignIn, Report, Increment, Score, Open, Read, Commit, Screens }

/// <summary>
/// How the embedded games service behaves: where its database is, how late it answers, and the faults
/// it plays, so every slow or failing path of the game can be run. Read from the options table.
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
    /// One fault: an operation name (signin, report, increment, score, open, read, commit, screens) fails it,
    /// "hang:" and a name holds its answer back for ever, "lose-sign-in" or "lose-sign-in:N" loses the
    /// sign-in when the first (or Nth) score is reported.
    /// </summary>
    public bool AddFault(string item) => AddFault(item, this);

    /// <summary>Checks a comma-separated fault list; the first bad item, or null when all are good.</summary>
    public static string? CheckFaults(string list)
    {
        var scratch = new ServiceOptions();
        foreach (var item in list.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            if (!scratch.AddFault(item)) return item;
        return null;
    }

    /// <summary>Adds every fault of a comma-separated list (checked before with <see cref="CheckFaults"/>).</summary>
    public void AddFaults(string list)
    {
        foreach (var item in list.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)) AddFault(item);
    }

    private static bool AddFault(string item, ServiceOptions target)
    {
        string text = item.Trim().ToLowerInvariant();
        if (text == "lose-sign-in") { target.LoseSignInAfterScores = 1; return true; }
        if (text.StartsWith("lose-sign-in:", StringComparison.Ordinal))
        {
            if (!int.TryParse(text["lose-sign-in:".Length..], NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) || n < 1) return false;
            target.LoseSignInAfterScores = n;
            return true;
        }
        bool hang = text.StartsWith("hang:", StringComparison.Ordinal);
        if (!TryOp(hang ? text[5..] : text, out var op)) return false;
        (hang ? target.Held : target.Failing).Add(op);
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
