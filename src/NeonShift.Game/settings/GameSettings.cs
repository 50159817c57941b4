using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using NeonShift.Engine;

namespace NeonShift.Game;

/// <summary>
/// The player's settings: volumes, language, full screen, key bindings and the comfort options, kept in "settings.json"
/// in the data folder, a small readable file apart from the progress. A missing or broken file
/// gives the defaults with one warning; a file with some entries missing or out of range keeps the
/// good ones. Every change is written at once, whole or not at all (<see cref="AtomicFile"/>).
///
/// A new setting is one property here and one line in <see cref="Fields"/> (and a row on the settings screen).
/// </summary>
public sealed class GameSettings
{
    public const string FileName = "settings.json";
    /// <summary>The languages the player can choose; "" follows the system (or --language).</summary>
    public static readonly string[] Languages = { "", "English", "Russian", "Ukrainian" };

    /// <summary>Music volume, 0 to 1, on top of the game's own volume rules.</summary>
    public float MusicVolume { get; set; } = 1f;
    /// <summary>Sound effects volume, 0 to 1.</summary>
    public float EffectsVolume { get; set; } = 1f;
    public string Language { get; set; } = "";
    public bool FullScreen { get; set; }
    public KeyBindings Keys { get; set; } = KeyBindings.Defaults();
    /// <summary>Which pad buttons jump, go back, pause and take the advert offer.</summary>
    public PadLayout Pad { get; set; } = PadLayout.Standard();
    /// <summary>
    /// Render scale, anti-aliasing, frame cap and vsync, once the player chose them (on the settings
    /// screen, or in the file): until then the window's options decide and nothing is written.
    /// </summary>
    public GraphicsSettings Graphics { get; } = new();
    public bool HasGraphics { get; set; }
    /// <summary>Reduced motion, the colour-blind palette, high contrast and the interface scale.</summary>
    public ComfortSettings Comfort { get; set; } = new();

    /// <summary>Where the window last was when not in full screen (its monitor, place and size); null until a window closed.</summary>
    public WindowPlacement? Window { get; set; }
    /// <summary>
    /// Whether the player has ever taken a booster: until then each booster that comes into view in a race
    /// carries the hint that a hop under it takes it.
    /// </summary>
    public bool BoosterTaken { get; set; }

    /// <summary>Goes up at every change, so the parts that follow a setting notice it.</summary>
    public int Revision { get; private set; }

    /// <summary>The settings of this run: loaded with the scenes, replaced by tests.</summary>
    public static GameSettings Current { get => Session.Current.Get<Run>().Settings; set => Session.Current.Get<Run>().Settings = value; }

    private sealed class Run { public GameSettings Settings = new(); }

    /// <summary>Where the settings file is written; null keeps them in memory only.</summary>
    public string? FilePath { get; set; }

    public static string PathIn(string folder) => Path.Combine(folder, FileName);

    /// <summary>The language table to use: the chosen one, or the one of the system language.</summary>
    public string EffectiveLanguage(string systemLanguage) =>
        Language.Length > 0 ? Language : Localization.FromSystemLanguage(systemLanguage);

    /// <summary>Marks a change and writes the file (kept in memory only while the data folder is not the game's to write).</summary>
    public void Changed()
    {
        Revision++;
        if (FilePath != null && !SaveSystemScript.isSavingOff) Save(FilePath);
    }

    /// <summary>The graphics the player changes on the screen start from what the window uses now.</summary>
    public void ChooseGraphics(GraphicsSettings current)
    {
        if (HasGraphics) return;
        Graphics.CopyFrom(current);
        HasGraphics = true;
    }

    // ---------------------------------------------------------------- the file

    private sealed record Field(string Name, Func<GameSettings, JsonNode?> Write, Func<GameSettings, JsonNode, bool> Read, bool Graphics = false);

    private static readonly Field[] Fields =
    {
        Number("musicVolume", s => s.MusicVolume, (s, v) => s.MusicVolume = v),
        Number("effectsVolume", s => s.EffectsVolume, (s, v) => s.EffectsVolume = v),
        new("language", s => s.Language, (s, n) => TryText(n, out var v) && Array.IndexOf(Languages, v) >= 0 && Set(() => s.Language = v)),
        new("fullScreen", s => s.FullScreen, (s, n) => TryFlag(n, out var v) && Set(() => s.FullScreen = v)),
        new("keys", s => WriteKeys(s.Keys), (s, n) => ReadKeys(n, s)),
        new("renderScale", s => s.Graphics.RenderScale, (s, n) => TryInt(n, GraphicsSettings.MinRenderScale, GraphicsSettings.MaxRenderScale, out var v) && Set(() => { s.Graphics.RenderScale = v; s.HasGraphics = true; }), Graphics: true),
        new("antiAliasing", s => s.Graphics.AntiAliasing.ToString(), (s, n) => TryText(n, out var t) && Enum.TryParse<AntiAliasing>(t, true, out var v) && Enum.IsDefined(v) && Set(() => { s.Graphics.AntiAliasing = v; s.HasGraphics = true; }), Graphics: true),
        new("frameCap", s => s.Graphics.FrameCap, (s, n) => TryInt(n, -1, GraphicsSettings.MaxFrameCap, out var v) && Set(() => { s.Graphics.FrameCap = v; s.HasGraphics = true; }), Graphics: true),
        new("vsync", s => s.Graphics.VSync.ToString(), (s, n) => TryText(n, out var t) && Enum.TryParse<VSyncMode>(t, true, out var v) && Enum.IsDefined(v) && Set(() => { s.Graphics.VSync = v; s.HasGraphics = true; }), Graphics: true),
        new("reducedMotion", s => s.Comfort.ReducedMotion, (s, n) => TryFlag(n, out var v) && Set(() => s.Comfort = s.Comfort with { ReducedMotion = v })),
        new("colourBlindPalette", s => s.Comfort.ColourBlindPalette, (s, n) => TryFlag(n, out var v) && Set(() => s.Comfort = s.Comfort with { ColourBlindPalette = v })),
        new("highContrast", s => s.Comfort.HighContrast, (s, n) => TryFlag(n, out var v) && Set(() => s.Comfort = s.Comfort with { HighContrast = v })),
        new("padButtons", s => WritePad(s.Pad), (s, n) => ReadPad(n, s)),
        new("window", s => s.Window?.ToJson(), (s, n) => WindowPlacement.FromJson(n) is { } w && Set(() => s.Window = w)),
        new("interfaceScale", s => (int)MathF.Round(s.Comfort.InterfaceScale * 100f), (s, n) =>
            n is JsonValue v && v.TryGetValue(out int percent) && percent is >= 100 and <= 200 && Set(() => s.Comfort = s.Comfort with { InterfaceScale = percent / 100f })),
        new("boosterTaken", s => s.BoosterTaken, (s, n) => TryFlag(n, out var v) && Set(() => s.BoosterTaken = v)),
    };

    private static bool Set(Action set) { set(); return true; }

    private static Field Number(string name, Func<GameSettings, float> get, Action<GameSettings, float> set) =>
        new(name, s => JsonValue.Create(Math.Round((double)get(s), 2)), (s, n) =>
        {
            if (n is not JsonValue v || !v.TryGetValue(out double d) || !double.IsFinite(d) || d < 0 || d > 1) return false;
            set(s, (float)d);
            return true;
        });

    private static bool TryText(JsonNode n, out string text)
    {
        text = "";
        return n is JsonValue v && v.TryGetValue(out text!);
    }

    private static bool TryInt(JsonNode n, int min, int max, out int value)
    {
        value = 0;
        return n is JsonValue v && v.TryGetValue(out value) && value >= min && value <= max;
    }

    private static bool TryFlag(JsonNode n, out bool flag)
    {
        flag = false;
        return n is JsonValue v && v.TryGetValue(out flag);
    }

    private static string ActionName(GameAction a) => a switch
    {
        GameAction.SteerLeft => "steerLeft",
        GameAction.SteerRight => "steerRight",
        GameAction.Jump => "jump",
        _ => "pause",
    };

    private static JsonObject WriteKeys(KeyBindings keys)
    {
        var o = new JsonObject();
        foreach (var a in KeyBindings.Actions)
            o[ActionName(a)] = new JsonArray(keys.KeysOf(a).Select(k => (JsonNode)JsonValue.Create(k)!).ToArray());
        return o;
    }

    private static bool ReadKeys(JsonNode n, GameSettings s)
    {
        if (n is not JsonObject o) return false;
        bool clean = true;
        var lists = new Dictionary<GameAction, string[]>();
        foreach (var a in KeyBindings.Actions)
        {
            if (!o.TryGetPropertyValue(ActionName(a), out var list) || list == null) continue;
            if (list is not JsonArray arr) { clean = false; continue; }
            var keys = new List<string>();
            foreach (var item in arr)
                if (item != null && TryText(item, out var k) && k.Length > 0) keys.Add(k);
                else clean = false;
            lists[a] = keys.ToArray();
        }
        s.Keys = KeyBindings.FromLists(lists, out bool dropped);
        return clean && !dropped;
    }

    private static JsonObject WritePad(PadLayout pad)
    {
        var o = new JsonObject();
        foreach (var (role, name) in PadLayout.Roles) o[name] = pad.ButtonOf(role)["pad.".Length..];
        return o;
    }

    /// <summary>The roles in the file's order; a button that isn't one, or a role named twice, is dropped.</summary>
    private static bool ReadPad(JsonNode n, GameSettings s)
    {
        if (n is not JsonObject o) return false;
        var pad = PadLayout.Standard();
        bool clean = true;
        var asked = new List<(string Role, string Button)>();
        foreach (var (role, name) in PadLayout.Roles)
        {
            if (!o.TryGetPropertyValue(name, out var v) || v == null) continue;
            string button = TryText(v, out var t) ? "pad." + t.Trim().ToLowerInvariant() : "";
            if (pad.Assign(role, button)) asked.Add((role, button));
            else clean = false;
        }
        // Two roles on one button: the later one keeps it, the earlier one has been swapped away.
        foreach (var (role, button) in asked) clean &= pad.ButtonOf(role) == button;
        s.Pad = pad;
        return clean;
    }

    public string ToJson()
    {
        var o = new JsonObject();
        foreach (var f in Fields)
            if ((!f.Graphics || HasGraphics) && f.Write(this) is { } value) o[f.Name] = value;
        return o.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n";
    }

    /// <summary>Settings from the file's text: entries that are missing take their defaults; <paramref name="problem"/> names the first bad one.</summary>
    public static GameSettings FromJson(string text, out string? problem)
    {
        var s = new GameSettings();
        problem = null;
        JsonObject? root;
        var repeated = new List<string>();
        try
        {
            using var document = JsonDocument.Parse(text, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            root = WithoutRepeats(document.RootElement, "", repeated) as JsonObject;
        }
        catch (JsonException e) { problem = "it is not readable JSON (" + e.Message + ")"; return s; }
        if (root == null) { problem = "it holds no settings object"; return s; }
        if (repeated.Count > 0) problem = "\"" + repeated[0] + "\" is given more than once";
        foreach (var f in Fields)
        {
            if (!root.TryGetPropertyValue(f.Name, out var node) || node == null) continue;
            bool ok;
            try { ok = f.Read(s, node); }
            catch (Exception e) when (e is InvalidOperationException or FormatException or ArgumentException) { ok = false; }
            if (!ok) problem ??= "\"" + f.Name + "\" has a value the game can't use";
        }
        return s;
    }

    /// <summary>
    /// The document as nodes, leaving out every entry whose name an object repeats: which of the values was
    /// meant can't be told, so that entry takes its default. <paramref name="repeated"/> gets their paths.
    /// </summary>
    private static JsonNode? WithoutRepeats(JsonElement e, string path, List<string> repeated)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                var seen = new Dictionary<string, int>(StringComparer.Ordinal);
                foreach (var p in e.EnumerateObject()) seen[p.Name] = seen.GetValueOrDefault(p.Name) + 1;
                var o = new JsonObject();
                foreach (var p in e.EnumerateObject())
                {
                    string at = path.Length == 0 ? p.Name : path + "." + p.Name;
                    if (seen[p.Name] > 1) { if (!repeated.Contains(at)) repeated.Add(at); continue; }
                    o[p.Name] = WithoutRepeats(p.Value, at, repeated);
                }
                return o;
            case JsonValueKind.Array:
                var a = new JsonArray();
                foreach (var item in e.EnumerateArray()) a.Add(WithoutRepeats(item, path, repeated));
                return a;
            case JsonValueKind.Null:
                return null;
            default:
                return JsonNode.Parse(e.GetRawText());
        }
    }

    /// <summary>A settings file is a few hundred bytes; anything past this is not one.</summary>
    private const int MaxFileBytes = 64 * 1024;

    /// <summary>
    /// Reads the file; a missing one gives the defaults (a first start), and a broken one, or one that is not a
    /// regular file, the defaults for what couldn't be used, with one line on the error output.
    /// </summary>
    public static GameSettings Load(string path)
    {
        GameSettings s;
        try
        {
            if (GameFiles.KindOf(path) == FileKind.Missing)
            {
                Log.Warning("Settings file " + path + " couldn't be found; using the default settings");
                s = new GameSettings();
            }
            else
            {
                s = FromJson(Encoding.UTF8.GetString(GameFiles.ReadRegular(path, MaxFileBytes)), out var problem);
                if (problem != null) ErrorLine.Warn("Settings file " + path + ": " + problem + "; using the defaults for what couldn't be read");
            }
        }
        catch (NotRegularFileException e)
        {
            ErrorLine.Warn("Settings file " + e.Message + "; using the default settings");
            s = new GameSettings();
        }
        catch (Exception e)
        {
            ErrorLine.Warn("Settings file " + path + " couldn't be read (" + e.Message + "); using the default settings");
            s = new GameSettings();
        }
        s.FilePath = path;
        return s;
    }

    /// <summary>Writes the file; a failure is logged and the previous file stays as it was.</summary>
    public bool Save(string path)
    {
        try
        {
            AtomicFile.WriteText(path, ToJson());
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Settings couldn't be saved to " + path + ": " + e.Message);
            return false;
        }
    }

    /// <summary>A volume as the settings screen shows it.</summary>
    public static string Percent(float volume) => MathF.Round(volume * 100f).ToString(CultureInfo.InvariantCulture) + " %";
}

/// <summary>A window's place on the desktop (its top-left corner, in the desktop's coordinates), its size and its monitor.</summary>
public sealed record WindowPlacement(int X, int Y, int Width, int Height, int Monitor)
{
    /// <summary>Farther than this from the origin is no desktop a window can be on.</summary>
    private const int MaxCoordinate = 100_000;

    public JsonObject ToJson() => new() { ["x"] = X, ["y"] = Y, ["width"] = Width, ["height"] = Height, ["monitor"] = Monitor };

    /// <summary>The placement a settings entry describes, or null when it isn't one the game can use.</summary>
    public static WindowPlacement? FromJson(JsonNode n)
    {
        if (n is not JsonObject o) return null;
        int Get(string name, int min, int max) =>
            o[name] is JsonValue v && v.TryGetValue(out int i) && i >= min && i <= max ? i : int.MinValue;
        var w = new WindowPlacement(Get("x", -MaxCoordinate, MaxCoordinate), Get("y", -MaxCoordinate, MaxCoordinate),
            Get("width", GameOptions.MinWidth, GameOptions.MaxWidth), Get("height", GameOptions.MinHeight, GameOptions.MaxHeight), Get("monitor", 0, 63));
        return w.X == int.MinValue || w.Y == int.MinValue || w.Width == int.MinValue || w.Height == int.MinValue || w.Monitor == int.MinValue ? null : w;
    }
}
