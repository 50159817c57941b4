using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using NeonShift.Engine;

namespace NeonShift.Game;

/// <summary>
/// The desktop machine the game runs on. Every fact can be overridden (command line or
/// environment, see <see cref="GameOptions"/>); otherwise it comes from the system.
/// </summary>
public sealed class DesktopDevice : IDevice
{
    private const string DeviceIdFile = "device-id";

    public string PersistentDataPath { get; }
    public GameFolders Folders { get; }
    public string DeviceUniqueIdentifier { get; }
    /// <summary>The machine's name, or the identifier given for this device (two devices on one machine stay apart).</summary>
    public string DeviceName { get; }
    public string SystemLanguage { get; }
    public bool IsDevelopmentBuild { get; }
#pragma warning disable RS0030 // the device's local date for the save's and scores' dates; no rule of a race reads it
    public DateTime Now => DateTime.Now;
    /// <summary>The daily race's date: the one given (--daily), else today's in UTC, read when a race asks.</summary>
    public DateOnly UtcToday => _daily ?? DateOnly.FromDateTime(DateTime.UtcNow);
#pragma warning restore RS0030
    private readonly DateOnly? _daily;

    /// <param name="dataDir">Folder for the save files; by default the user's data folder for the game.</param>
    /// <param name="deviceId">Identifier to use as is; by default a hash of this machine and user.</param>
    /// <param name="language">Culture name such as "ru-RU"; by default the system's UI language.</param>
    /// <param name="isDevelopmentBuild">Runs as a development build (its own save file, logging on).</param>
    public DesktopDevice(string? dataDir = null, string? deviceId = null, string? language = null, bool isDevelopmentBuild = false, DateOnly? daily = null)
    {
        _daily = daily;
        var folders = GameFolders.From(dataDir);
        PersistentDataPath = PrepareDataDir(folders.Data);
        Folders = string.IsNullOrWhiteSpace(dataDir) ? folders : GameFolders.Under(PersistentDataPath);
        DeviceUniqueIdentifier = string.IsNullOrWhiteSpace(deviceId) ? MachineIdentifier(PersistentDataPath) : deviceId;
        DeviceName = string.IsNullOrWhiteSpace(deviceId) ? Environment.MachineName : deviceId;
        SystemLanguage = string.IsNullOrWhiteSpace(language) ? CultureInfo.CurrentUICulture.Name : language;
        IsDevelopmentBuild = isDevelopmentBuild;
    }

    /// <summary>The device the options describe (--data-dir, --device-id, --language, --dev, --daily); the rest from the system.</summary>
    public static DesktopDevice From(GameOptions options) =>
        new(options.DataDir, options.DeviceId, options.Language, options.Dev, options.Daily);

    /// <summary>Opens an http or https address with the system opener; anything else is refused.</summary>
    public void OpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Warning("Refused to open an address that is not http or https: " + url);
            return;
        }
        try
        {
            ProcessStartInfo start;
            if (OperatingSystem.IsWindows()) start = new ProcessStartInfo(uri.AbsoluteUri) { UseShellExecute = true };
            else
            {
                start = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
                start.ArgumentList.Add(uri.AbsoluteUri);
            }
            using var process = Process.Start(start);
        }
        catch (Exception e)
        {
            Log.Warning("Couldn't open " + uri.AbsoluteUri + ": " + e.Message);
        }
    }

    /// <summary>
    /// Full path without a trailing separator, created if missing. A folder that can't be made is kept
    /// as asked: the host finds it unusable when it takes the folder and the game plays without saving,
    /// rather than saving to a shared place others could prepare.
    /// </summary>
    private static string PrepareDataDir(string dir)
    {
        string full;
        try { full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(dir)); }
        catch (Exception e)
        {
            Log.Error("Data folder " + dir + " can't be used: " + e.Message);
            return dir;
        }
        try { AtomicFile.CreatePrivateFolder(full); }
        catch (Exception) { /* reported once, when the host takes the folder */ }
        return full;
    }

    /// <summary>
    /// A stable id for this machine and user: a hash of the system's machine id and the user name,
    /// or, where the system gives none, of a random id made once and kept in the data folder.
    /// </summary>
    private static string MachineIdentifier(string dataDir)
    {
        string? machine = null;
        foreach (string file in new[] { "/etc/machine-id", "/var/lib/dbus/machine-id" })
        {
            try
            {
                if (File.Exists(file)) machine = File.ReadAllText(file).Trim();
            }
            catch (Exception) { /* try the next source */ }
            if (!string.IsNullOrEmpty(machine)) break;
        }
        if (string.IsNullOrEmpty(machine)) machine = KeptRandomId(dataDir);
        return Hash(machine + "\n" + Environment.UserName);
    }

    private static string KeptRandomId(string dataDir)
    {
        string path = Path.Combine(dataDir, DeviceIdFile);
        try
        {
            if (File.Exists(path))
            {
                string kept = Encoding.UTF8.GetString(GameFiles.ReadRegular(path, 1024)).Trim();
                if (kept.Length > 0) return kept;
            }
        }
        catch (Exception) { /* make a new one */ }
#pragma warning disable RS0030 // a new device's identifier must differ from every other device's
        string id = Convert.ToHexString(RandomNumberGenerator.GetBytes(16));
#pragma warning restore RS0030
        try
        {
            // Never over a file another process made meanwhile: both then use the same id.
            if (!AtomicFile.WriteText(path, id, replace: false) && Encoding.UTF8.GetString(GameFiles.ReadRegular(path, 1024)).Trim() is { Length: > 0 } other) return other;
        }
        catch (Exception e) { Log.Warning("Device id couldn't be kept in " + path + ": " + e.Message); }
        return id;
    }

    private static string Hash(string text) =>
        Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(text))).ToLowerInvariant();
}
