using System.Text;

namespace NeonShift.Engine;

/// <summary>
/// The localization table: the resource "Localization", a tab-separated file whose first row is
/// "key" followed by the language names ("English", "Russian", "Ukrainian"), one key per row.
/// A key missing in the current language falls back to English, then to the key itself.
/// </summary>
public sealed class Localization
{
    private readonly Dictionary<string, Dictionary<string, string>> _table = new(StringComparer.Ordinal);
    private readonly HashSet<string> _warned = new();
    public string Language { get; set; } = "English";
    public IReadOnlyCollection<string> Languages => _languages;
    private readonly List<string> _languages = new();

    public static Localization Load(Resources resources, string language)
    {
        var loc = new Localization { Language = language };
        var text = resources.LoadText("Localization", ".tsv", ".txt", "");
        if (text == null) Log.Warning("Localization table \"Localization\" is missing; keys are shown as they are");
        else loc.Parse(text);
        return loc;
    }

    public void Parse(string text)
    {
        var lines = text.Replace("\r\n", "\n").Split('\n');
        if (lines.Length == 0) return;
        var header = lines[0].Split('\t');
        _languages.Clear();
        for (int i = 1; i < header.Length; i++) _languages.Add(header[i].Trim());
        foreach (var lang in _languages) _table.TryAdd(lang, new Dictionary<string, string>(StringComparer.Ordinal));
        foreach (var line in lines.Skip(1))
        {
            if (line.Length == 0 || line.StartsWith('#')) continue;
            var cells = line.Split('\t');
            var key = cells[0].Trim();
            if (key.Length == 0) continue;
            for (int i = 1; i < cells.Length && i <= _languages.Count; i++)
                if (cells[i].Length > 0) _table[_languages[i - 1]][key] = cells[i].Replace("\\n", "\n");
        }
    }

    /// <summary>The text of a key in the current language.</summary>
    public string Get(string key)
    {
        if (_table.TryGetValue(Language, out var t) && t.TryGetValue(key, out var v)) return v;
        if (_table.TryGetValue("English", out var en) && en.TryGetValue(key, out var e)) return e;
        if (_warned.Add(key)) Log.Warning($"Localization key {key} is missing");
        return key;
    }

    /// <summary>Every letter the texts of a language use (its own and the English ones it falls back to), each once.</summary>
    public string Letters(string language)
    {
        var letters = new SortedSet<int>();
        foreach (var lang in new[] { language, "English" })
            if (_table.TryGetValue(lang, out var t))
                foreach (var text in t.Values)
                    foreach (var rune in text.EnumerateRunes())
                        if (Rune.IsLetter(rune)) letters.Add(rune.Value);
        var result = new System.Text.StringBuilder();
        foreach (var cp in letters) result.Append(char.ConvertFromUtf32(cp));
        return result.ToString();
    }

    public bool Has(string key) => _table.TryGetValue("English", out var en) && en.ContainsKey(key);

    /// <summary>Russian and Ukrainian system languages pick their tables; everything else is English.</summary>
    public static string FromSystemLanguage(string? cultureName)
    {
        var c = (cultureName ?? "").ToLowerInvariant();
        if (c.StartsWith("ru")) return "Russian";
        if (c.StartsWith("uk")) return "Ukrainian";
        return "English";
    }
}
