using NeonShift.Engine;

namespace NeonShift.Game;

/// <summary>What the game needs to know about the machine it runs on.</summary>
public interface IDevice
{
    /// <summary>Folder for the save files (no trailing separator).</summary>
    string PersistentDataPath { get; }
    /// <summary>A stable identifier of this machine and user (already hashed; never a raw machine id).</summary>
    string DeviceUniqueIdentifier { get; }
    string DeviceName { get; }
    /// <summary>Culture name of the system language, such as "en-US" or "ru-RU".</summary>
    string SystemLanguage { get; }
    bool IsDevelopmentBuild { get; }
    DateTime Now { get; }
    /// <summary>Today's date in UTC: the daily race's date (the only date a race reads, at its start).</summary>
    DateOnly UtcToday { get; }
    /// <summary>Opens an http or https address in the system browser.</summary>
    void OpenUrl(string url);
    /// <summary>Where the settings, caches and reports go; all in the data folder unless the device says otherwise.</summary>
    GameFolders Folders => GameFolders.Under(PersistentDataPath);
}

/// <summary>The device and outside services the game runs with; hosts set them at start-up, tests replace them.</summary>
public static class GamePlatform
{
    public static IDevice Device { get => Of.Device; set => Of.Device = value; }
    /// <summary>The games service; none (null) leaves the games-service component idle.</summary>
    public static IGamesService? GamesService { get => Of.GamesService; set => Of.GamesService = value; }
    /// <summary>The rewarded-advert service; none means no advert is ever ready.</summary>
    public static IAdService? Ads { get => Of.Ads; set => Of.Ads = value; }

    // The current runtime's session holds them, so a second runtime beside the game has its own.
    private sealed class Services { public IDevice Device = new FixedDevice(); public IGamesService? GamesService; public IAdService? Ads; }
    private static Services Of => Session.Current.Get<Services>();

    /// <summary>
    /// A session for a second runtime beside the current one (a replay, the attract mode): its own
    /// pause, save state, audio manager and ids, on <paramref name="device"/>, with the player's
    /// settings and the log, and no outside services.
    /// </summary>
    public static Session Beside(IDevice device)
    {
        var (settings, asked) = (GameSettings.Current, ComfortSettings.Requested);
        var session = Session.Current.Beside();
        using (session.Enter())
        {
            Device = device;
            GameSettings.Current = settings;
            ComfortSettings.Requested = asked;
        }
        return session;
    }
}

/// <summary>A device with fixed facts: the default for tests and headless runs.</summary>
public sealed class FixedDevice : IDevice
{
    /// <summary>By default a fresh private folder (random name, owner only), made when first asked for.</summary>
    public string PersistentDataPath
    {
        get => _dataPath ??= Directory.CreateTempSubdirectory("neonshift-").FullName;
        init => _dataPath = value;
    }
    private string? _dataPath;
    public string DeviceUniqueIdentifier { get; init; } = "headless-device";
    public string DeviceName { get; init; } = "headless";
    public string SystemLanguage { get; init; } = "en-US";
    public bool IsDevelopmentBuild { get; init; }
    public DateTime Now { get; init; } = new(2026, 1, 1, 12, 0, 0);
    public DateOnly UtcToday { get; init; } = new(2026, 1, 1);
    public List<string> OpenedUrls { get; } = new();
    public void OpenUrl(string url) => OpenedUrls.Add(url);
}
