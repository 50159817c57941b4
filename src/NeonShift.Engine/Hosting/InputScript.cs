namespace NeonShift.Engine;

/// <summary>
/// Scripted input for headless and smoke runs: frame ranges with the keys held, such as
/// "0-59:space;60-400:d,space;500:return" (a single number is one frame). <see cref="Check"/> finds the first
/// bad entry; <see cref="Parse"/> logs bad entries and skips them.
/// </summary>
public sealed class InputScript
{
    /// <summary>The key names the hosts know.</summary>
    public static IReadOnlyList<string> KnownKeys { get; } = BuildKnownKeys();

    private static string[] BuildKnownKeys()
    {
        // At most 63 names: a recorded race keeps the held keys of a frame as one bit each.
        var keys = new List<string>
        {
            "space", "escape", "return", "tab", "backspace", "delete", "left", "right", "up", "down", "shift", "ctrl",
            "pad.a", "pad.b", "pad.x", "pad.y", "pad.start", "pad.select", "pad.left", "pad.right", "pad.up", "pad.down",
            "f7", "f8", "f9", "f10", "f11",
        };
        for (char c = 'a'; c <= 'z'; c++) keys.Add(c.ToString());
        for (int i = 0; i <= 9; i++) keys.Add(i.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return keys.ToArray();
    }

    /// <summary>The known key names as the help lists them: every one, the letters, digits and function keys as ranges.</summary>
    public static string KeyNames { get; } = DescribeKeys();

    private static string DescribeKeys()
    {
        var named = KnownKeys.Where(k => k.Length > 1 && !IsFunctionKey(k)).ToList();
        var f = KnownKeys.Where(IsFunctionKey).Select(k => int.Parse(k[1..], System.Globalization.CultureInfo.InvariantCulture)).Order().ToList();
        // The function keys the game uses form one run (the others mean nothing to a race and a recorded race has no room for them).
        string fKeys = f.Count == 0 ? "" : $", f{f[0]}-f{f[^1]}";
        return "a-z, 0-9, " + string.Join(", ", named) + fKeys;
    }

    private static bool IsFunctionKey(string k) => k.Length > 1 && k[0] == 'f' && char.IsAsciiDigit(k[1]);

    private readonly List<(long From, long To, string[] Keys)> _entries = new();

    public static InputScript Parse(string? text) => Read(text, problem => Log.Warning(problem + "; skipped"));

    /// <summary>The first problem of a script (an entry without keys, a bad frame range, an unknown key), or null.</summary>
    public static string? Check(string? text)
    {
        string? first = null;
        Read(text, problem => first ??= problem);
        return first;
    }

    private static InputScript Read(string? text, Action<string> problem)
    {
        var s = new InputScript();
        if (string.IsNullOrWhiteSpace(text)) return s;
        foreach (var raw in text.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var colon = raw.IndexOf(':');
            if (colon <= 0) { problem($"entry \"{raw}\" has no keys"); continue; }
            var range = raw[..colon];
            var keys = raw[(colon + 1)..].Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
                .Select(k => k.ToLowerInvariant()).ToArray();
            if (keys.Length == 0) { problem($"entry \"{raw}\" has no keys"); continue; }
            var unknown = keys.FirstOrDefault(k => !KnownKeys.Contains(k));
            if (unknown != null) { problem($"entry \"{raw}\" has an unknown key \"{unknown}\""); continue; }
            var dash = range.IndexOf('-');
            if (dash < 0 && long.TryParse(range, out var one) && one >= 0) s._entries.Add((one, one, keys));
            else if (dash > 0 && long.TryParse(range[..dash], out var a) && long.TryParse(range[(dash + 1)..], out var b) && a >= 0 && b >= a)
                s._entries.Add((a, b, keys));
            else problem($"entry \"{raw}\" has a bad frame range");
        }
        return s;
    }

    /// <summary>The keys held at a frame (frames count from 0).</summary>
    public IEnumerable<string> KeysAt(long frame)
    {
        var keys = new List<string>();
        AddKeysAt(frame, keys);
        return keys;
    }

    /// <summary>Adds the keys held at a frame to a list (nothing allocated).</summary>
    public void AddKeysAt(long frame, List<string> keys)
    {
        for (int i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            if (frame >= e.From && frame <= e.To) keys.AddRange(e.Keys);
        }
    }

    public bool IsEmpty => _entries.Count == 0;
}
