namespace NeonShift.Engine;

/// <summary>
/// Scripted input for headless and smoke runs: frame ranges with the keys held, such as
/// "0-59:space;60-400:d,space;500:return" (a single number is one frame). Bad entries are logged and skipped.
/// </summary>
public sealed class InputScript
{
    private readonly List<(long From, long To, string[] Keys)> _entries = new();

    public static InputScript Parse(string? text)
    {
        var s = new InputScript();
        if (string.IsNullOrWhiteSpace(text)) return s;
        foreach (var raw in text.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var colon = raw.IndexOf(':');
            if (colon <= 0) { Log.Warning($"Input script entry \"{raw}\" has no keys; skipped"); continue; }
            var range = raw[..colon];
            var keys = raw[(colon + 1)..].Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
                .Select(k => k.ToLowerInvariant()).ToArray();
            var dash = range.IndexOf('-');
            if (dash < 0 && long.TryParse(range, out var one)) s._entries.Add((one, one, keys));
            else if (dash > 0 && long.TryParse(range[..dash], out var a) && long.TryParse(range[(dash + 1)..], out var b) && b >= a)
                s._entries.Add((a, b, keys));
            else Log.Warning($"Input script entry \"{raw}\" has a bad frame range; skipped");
        }
        return s;
    }

    /// <summary>The keys held at a frame (frames count from 0).</summary>
    public IEnumerable<string> KeysAt(long frame)
    {
        foreach (var e in _entries)
            if (frame >= e.From && frame <= e.To)
                foreach (var k in e.Keys) yield return k;
    }

    public bool IsEmpty => _entries.Count == 0;
}
