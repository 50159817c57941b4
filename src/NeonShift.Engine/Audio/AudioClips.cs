using System.Runtime.CompilerServices;

namespace NeonShift.Engine;

/// <summary>
/// Loads clips by resource name ("Audio/Theme1"). A real file under the resource folder wins:
/// ".wav" is read here, ".ogg" and ".mp3" by the host's <see cref="FileDecoder"/> when it has one.
/// Otherwise a generator registered under the name makes the clip. Missing both: null and one
/// warning per name and run.
/// </summary>
public static class AudioClips
{
    private static readonly Dictionary<string, Func<AudioClip>> Generators = new(StringComparer.Ordinal);
    private static readonly ConditionalWeakTable<Runtime, HashSet<string>> Warned = new();

    /// <summary>Decodes a compressed audio file into a clip; set by a host that can (null: none).</summary>
    public static Func<string, AudioClip?>? FileDecoder { get; set; }

    /// <summary>Registers (or replaces) the generator of a name.</summary>
    public static void RegisterGenerator(string name, Func<AudioClip> generator)
    {
        lock (Generators) Generators[name] = generator;
    }

    public static bool HasGenerator(string name)
    {
        lock (Generators) return Generators.ContainsKey(name);
    }

    public static AudioClip? Load(Runtime runtime, string name)
    {
        var path = runtime.Resources.Find(name, ".wav", ".ogg", ".mp3");
        if (path != null && LoadFile(name, path) is { } fromFile) return fromFile;

        Func<AudioClip>? gen;
        lock (Generators) Generators.TryGetValue(name, out gen);
        if (gen != null)
        {
            try { return gen(); }
            catch (Exception e) { WarnOnce(runtime, name, $"Audio clip {name} could not be generated: {e.Message}"); return null; }
        }
        WarnOnce(runtime, name, $"Audio clip {name} was not found");
        return null;
    }

    private static AudioClip? LoadFile(string name, string path)
    {
        try
        {
            if (path.EndsWith(".wav", StringComparison.OrdinalIgnoreCase))
            {
                var clip = WavReader.Read(name, File.ReadAllBytes(path), out var error);
                if (clip == null) Log.Warning($"Audio file {path} could not be read: {error}");
                return clip;
            }
            if (FileDecoder == null)
            {
                Log.Warning($"Audio file {path} needs the desktop host to be played");
                return null;
            }
            var decoded = FileDecoder(path);
            if (decoded == null) Log.Warning($"Audio file {path} could not be decoded");
            return decoded;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Audio file {path} could not be read: {e.Message}");
            return null;
        }
    }

    private static void WarnOnce(Runtime runtime, string name, string text)
    {
        var set = Warned.GetOrCreateValue(runtime);
        if (set.Add(name)) Log.Warning(text);
    }
}
