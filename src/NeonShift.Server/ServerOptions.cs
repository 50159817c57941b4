using System.Text;
using Npgsql;

namespace NeonShift.Server;

/// <summary>
/// The server's settings. Each comes from its command-line option or, when that is absent, from its
/// environment twin, and is checked the same way from either: a missing or wrong setting is one line and
/// the server does not start. The framework's own configuration (a name with ':', or --environment) passes through.
/// </summary>
internal sealed record ServerOptions(string Database, int RateLimit, int StartWaitSeconds, bool LogRequests, string? Urls,
    string? Verifiers = null, int VerifyWorkers = ServerOptions.DefaultVerifyWorkers)
{
    /// <summary>Requests a second per device token (per address until the token is found), with a burst of twice that.</summary>
    public const int DefaultRateLimit = 20;
    public const int DefaultStartWaitSeconds = 60;
    /// <summary>Replay checks this process runs at once (0: it checks none and leaves them to other processes).</summary>
    public const int DefaultVerifyWorkers = 1, MaxVerifyWorkers = 64;

    private enum Kind { Text, Flag }
    private sealed record Option(string Name, Kind Kind)
    {
        public string Environment => "NEONSHIFT_SERVER_" + Name.ToUpperInvariant().Replace('-', '_');
    }

    private static readonly Option[] Table =
    {
        new("db", Kind.Text), new("rate-limit", Kind.Text), new("start-wait", Kind.Text), new("log-requests", Kind.Flag), new("urls", Kind.Text),
        new("verifiers", Kind.Text), new("verify-workers", Kind.Text),
    };

    /// <summary>
    /// The settings, and in <paramref name="framework"/> the arguments left for the framework; null when a
    /// setting is missing or wrong (the reason is one line on <paramref name="error"/>).
    /// </summary>
    public static ServerOptions? Parse(string[] args, Func<string, string?> environment, TextWriter error, out string[] framework)
    {
        var given = new Dictionary<string, (string Value, string Source)>();
        var rest = new List<string>();
        framework = Array.Empty<string>();
        for (int i = 0; i < args.Length; i++)
        {
            string arg = args[i];
            if (!arg.StartsWith("--", StringComparison.Ordinal) || arg.Length == 2)
                return Fail(error, $"unexpected argument \"{Shown(arg)}\"");
            string name = arg[2..], inline = "";
            bool hasInline = false;
            if (name.IndexOf('=') is int eq and >= 0) { inline = name[(eq + 1)..]; name = name[..eq]; hasInline = true; }
            var option = Array.Find(Table, o => o.Name == name);
            if (option == null)
            {
                if (!name.Contains(':') && name != "environment") return Fail(error, $"unknown option --{Shown(name)}");
                rest.Add(arg);
                if (!hasInline && i + 1 < args.Length) rest.Add(args[++i]);
                continue;
            }
            if (option.Kind == Kind.Flag) given[name] = (hasInline ? inline : "true", "--" + name);
            else if (hasInline) given[name] = (inline, "--" + name);
            else if (i + 1 < args.Length) given[name] = (args[++i], "--" + name);
            else return Fail(error, $"--{name} needs a value");
        }
        foreach (var o in Table)
            if (!given.ContainsKey(o.Name) && environment(o.Environment) is { Length: > 0 } value) given[o.Name] = (value, o.Environment);

        if (!given.TryGetValue("db", out var db) || string.IsNullOrWhiteSpace(db.Value))
            return Fail(error, "no database: give --db \"Host=...;Username=...;Database=...\" or NEONSHIFT_SERVER_DB");
        try { _ = new NpgsqlConnectionStringBuilder(db.Value); }
        catch (ArgumentException e) { return Fail(error, $"{db.Source} is not a connection string: {Shown(e.Message)}"); }

        int rate = DefaultRateLimit, wait = DefaultStartWaitSeconds;
        if (given.TryGetValue("rate-limit", out var r) && !Whole(r.Value, 1, 1_000_000, out rate))
            return Fail(error, $"{r.Source} \"{Shown(r.Value)}\" is not a whole number from 1 to 1000000");
        if (given.TryGetValue("start-wait", out var w) && !Whole(w.Value, 0, 3600, out wait))
            return Fail(error, $"{w.Source} \"{Shown(w.Value)}\" is not a whole number of seconds from 0 to 3600");
        bool log = false;
        if (given.TryGetValue("log-requests", out var l) && !Flag(l.Value, out log))
            return Fail(error, $"{l.Source} \"{Shown(l.Value)}\" is not 1, true, 0 or false");
        string? urls = null;
        if (given.TryGetValue("urls", out var u))
        {
            if (BadUrl(u.Value) is { } bad) return Fail(error, $"{u.Source}: \"{Shown(bad)}\" is not an http:// or https:// address with a port");
            urls = u.Value;
        }
        string? verifiers = null;
        if (given.TryGetValue("verifiers", out var v))
        {
            if (v.Value.Trim().Length == 0 || !Directory.Exists(v.Value))
                return Fail(error, $"{v.Source} \"{Shown(v.Value)}\" is not a folder (it holds one folder of a runner build per build id)");
            verifiers = Path.GetFullPath(v.Value);
        }
        int workers = DefaultVerifyWorkers;
        if (given.TryGetValue("verify-workers", out var vw) && !Whole(vw.Value, 0, MaxVerifyWorkers, out workers))
            return Fail(error, $"{vw.Source} \"{Shown(vw.Value)}\" is not a whole number from 0 to {MaxVerifyWorkers}");
        framework = rest.ToArray();
        return new ServerOptions(db.Value, rate, wait, log, urls, verifiers, workers);
    }

    private static ServerOptions? Fail(TextWriter error, string line)
    {
        error.WriteLine("neonshift-server: " + line);
        return null;
    }

    private static bool Whole(string text, int min, int max, out int value) =>
        int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out value) && value >= min && value <= max;

    private static bool Flag(string text, out bool value)
    {
        value = text is "1" || text.Equals("true", StringComparison.OrdinalIgnoreCase);
        return value || text is "0" || text.Equals("false", StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>The first address of a ';'-separated list that the server could not listen on, or null.</summary>
    private static string? BadUrl(string list)
    {
        foreach (var part in list.Split(';'))
        {
            // "*" and "+" stand for every address.
            var probe = part.Replace("://*", "://localhost", StringComparison.Ordinal).Replace("://+", "://localhost", StringComparison.Ordinal);
            if (!Uri.TryCreate(probe, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https")
                || uri.IsDefaultPort && !probe.Contains(":" + uri.Port, StringComparison.Ordinal) || uri.PathAndQuery != "/")
                return part;
        }
        return null;
    }

    /// <summary>A value as it may be echoed on one line: control characters escaped, cut at 80 characters.</summary>
    public static string Shown(string value)
    {
        var sb = new StringBuilder();
        foreach (var c in value.Length > 80 ? value[..80] : value)
            sb.Append(c switch { '\n' => "\\n", '\r' => "\\r", '\t' => "\\t", _ when char.IsControl(c) || char.GetUnicodeCategory(c) is System.Globalization.UnicodeCategory.Format or System.Globalization.UnicodeCategory.LineSeparator or System.Globalization.UnicodeCategory.ParagraphSeparator => $"\\u{(int)c:X4}", _ => c.ToString() });
        if (value.Length > 80) sb.Append('…');
        return sb.ToString();
    }
}
