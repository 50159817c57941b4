using NeonShift.Engine;

namespace NeonShift.Game;

/// <summary>
/// Where the game keeps each kind of file. The progress (save, device id, server token, outbox, games
/// database, replays) lives in the data folder; the settings in the config folder, the font checks in the
/// cache folder and the warnings and crash reports in the state folder, each in the system's own place:
///   Linux:   $XDG_DATA_HOME, $XDG_CONFIG_HOME, $XDG_CACHE_HOME, $XDG_STATE_HOME (each .../NeonShift;
///            by default ~/.local/share, ~/.config, ~/.cache, ~/.local/state)
///   Windows: %APPDATA%\NeonShift for data and settings, %LOCALAPPDATA%\NeonShift\Cache and \Logs
///   macOS:   ~/Library/Application Support/NeonShift for data and settings, ~/Library/Caches/NeonShift, ~/Library/Logs/NeonShift
/// A data folder given on the command line holds everything: the settings and font checks beside the
/// save, the warnings and crash reports in its "logs" folder.
/// </summary>
public sealed record GameFolders(string Data, string Config, string Cache, string State)
{
    public const string AppFolder = "NeonShift";
    /// <summary>The state folder's name inside a data folder given on the command line.</summary>
    public const string LogsFolder = "logs";
    public const string FontChecksFolder = "font-checks";

    /// <summary>Everything under one folder (a --data-dir, or a test's).</summary>
    public static GameFolders Under(string dataDir) => new(dataDir, dataDir, dataDir, Path.Combine(dataDir, LogsFolder));

    /// <summary>The system's places for this user; <paramref name="environment"/> reads the XDG variables (tests pass their own).</summary>
    public static GameFolders ForSystem(Func<string, string?> environment, string home)
    {
        if (OperatingSystem.IsWindows())
        {
            string roaming = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), AppFolder);
            string local = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), AppFolder);
            return new(roaming, roaming, Path.Combine(local, "Cache"), Path.Combine(local, "Logs"));
        }
        if (OperatingSystem.IsMacOS())
        {
            string library = Path.Combine(home, "Library");
            string support = Path.Combine(library, "Application Support", AppFolder);
            return new(support, support, Path.Combine(library, "Caches", AppFolder), Path.Combine(library, "Logs", AppFolder));
        }
        return new(Xdg("XDG_DATA_HOME", ".local/share"), Xdg("XDG_CONFIG_HOME", ".config"), Xdg("XDG_CACHE_HOME", ".cache"),
            Xdg("XDG_STATE_HOME", ".local/state"));

        // A relative value is ignored, as XDG asks.
        string Xdg(string name, string fallback)
        {
            string? value = environment(name);
            string root = !string.IsNullOrEmpty(value) && Path.IsPathRooted(value) ? value : Path.Combine(home, fallback);
            return Path.Combine(root, AppFolder);
        }
    }

    /// <summary>The folders the options ask for: all under --data-dir when given, else the system's.</summary>
    public static GameFolders From(string? dataDir) => string.IsNullOrWhiteSpace(dataDir)
        ? ForSystem(Environment.GetEnvironmentVariable, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile))
        : Under(dataDir);

    /// <summary>
    /// Moves, once, the settings and the font checks that earlier versions kept in the data folder to their
    /// own folders. A file already at the new place wins and the old one is left where it was; nothing is
    /// deleted that wasn't copied first. Returns a line for each file that couldn't be moved.
    /// </summary>
    public List<string> MoveOldFiles()
    {
        var problems = new List<string>();
        if (Config != Data) MoveFile(Path.Combine(Data, GameSettings.FileName), Path.Combine(Config, GameSettings.FileName), problems);
        if (Cache != Data)
        {
            string old = Path.Combine(Data, FontChecksFolder);
            if (Directory.Exists(old))
            {
                foreach (string file in Directory.GetFiles(old))
                    MoveFile(file, Path.Combine(Cache, FontChecksFolder, Path.GetFileName(file)), problems);
                try { if (Directory.GetFileSystemEntries(old).Length == 0) Directory.Delete(old); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* left for the next start */ }
            }
        }
        return problems;
    }

    /// <summary>The settings file to read: the one in the config folder, or the old one while it couldn't be moved.</summary>
    public string SettingsFile
    {
        get
        {
            string file = Path.Combine(Config, GameSettings.FileName), old = Path.Combine(Data, GameSettings.FileName);
            return !File.Exists(file) && File.Exists(old) ? old : file;
        }
    }

    private static void MoveFile(string from, string to, List<string> problems)
    {
        try
        {
            if (!File.Exists(from) || File.Exists(to)) return;
            AtomicFile.CreatePrivateFolder(Path.GetDirectoryName(to)!);
            // A copy made whole first, then the old one removed: a failure half way leaves the old file.
            AtomicFile.Write(to, File.ReadAllBytes(from), replace: false);
            File.Delete(from);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problems.Add($"{from} couldn't be moved to {to} ({e.Message}); it stays where it is");
        }
    }
}
