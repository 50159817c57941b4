namespace NeonShift.Engine;

/// <summary>
/// The game's data files under one folder ("assets" beside the program). Names are paths without
/// extension, such as "Localization" or "Audio/Theme1"; a name may not leave the folder.
/// </summary>
public sealed class Resources
{
    public string Root { get; }
    public Resources(string root) { Root = Path.GetFullPath(root); }

    /// <summary>The file for a name with one of the extensions, or null.</summary>
    public string? Find(string name, params string[] extensions)
    {
        if (string.IsNullOrWhiteSpace(name) || name.Contains("..") || Path.IsPathRooted(name)) return null;
        foreach (var ext in extensions)
        {
            var path = Path.GetFullPath(Path.Combine(Root, name + ext));
            if (!path.StartsWith(Root, StringComparison.Ordinal)) return null;
            if (File.Exists(path)) return path;
        }
        return null;
    }

    /// <summary>The text of a resource, or null when it is missing or unreadable.</summary>
    public string? LoadText(string name, params string[] extensions)
    {
        var path = Find(name, extensions.Length == 0 ? new[] { "", ".txt", ".tsv", ".csv" } : extensions);
        if (path == null) return null;
        try { return File.ReadAllText(path); }
        catch (IOException e) { Log.Warning($"Resource {name} could not be read: {e.Message}"); return null; }
        catch (UnauthorizedAccessException e) { Log.Warning($"Resource {name} could not be read: {e.Message}"); return null; }
    }
}
