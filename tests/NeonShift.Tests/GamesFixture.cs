using NeonShift.Engine;
using NeonShift.Game;
using NeonShift.Services;

namespace NeonShift.Tests;

/// <summary>
/// The race scene on the headless host with the embedded games service on a database of its own.
/// <see cref="Relaunch"/> starts a new run of the game (flags reset) on the same data folder and
/// database; a second fixture may share the database as another device.
/// </summary>
public sealed class GamesFixture : IDisposable
{
    public const string OtherDevice = "other-device";

    public string DataDir { get; }
    public string DbPath { get; }
    public string DeviceId { get; }
    public bool Dev { get; }
    public ServiceOptions Options { get; private set; } = null!;
    public EmbeddedGamesService Service { get; private set; } = null!;
    public HeadlessHost Host { get; private set; } = null!;
    public Runtime Runtime => Host.Runtime;
    public Log.LogCapture Log { get; }
    public PlayerMovement Player => Runtime.FindObjectOfType<PlayerMovement>()!;
    public GPServices GP => Runtime.FindObjectOfType<GPServices>()!;
    public UIScript UI => Runtime.FindObjectOfType<UIScript>()!;
    public GamesDatabase Db => Service.Database!;
    public string SaveName => Dev ? GPServices.developerSaveFileName : GPServices.userSaveFileName;
    public string LocalPath => Dev ? SaveSystemScript.developerSaveFilePath : SaveSystemScript.userSaveFilePath;
    public int DeviceHash => SaveSystemScript.StringHashCode40(DeviceId);

    public GamesFixture(string deviceId = "this-device", bool dev = false, int latency = 2, string? db = null, Action<ServiceOptions>? faults = null)
    {
        DeviceId = deviceId;
        Dev = dev;
        DataDir = Path.Combine(Path.GetTempPath(), "neonshift-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        DbPath = db ?? Path.Combine(DataDir, ServiceOptions.DatabaseFileName);
        RaceFixture.FreshSession();
        Log = Engine.Log.Capture();
        Launch(latency, faults);
    }

    /// <summary>A new run of the game: a fresh session, the same files.</summary>
    public void Relaunch(int latency = 2, Action<ServiceOptions>? faults = null)
    {
        Service.Dispose();
        Launch(latency, faults);
    }

    private void Launch(int latency, Action<ServiceOptions>? faults)
    {
        GamePlatform.Device = new FixedDevice { PersistentDataPath = DataDir, IsDevelopmentBuild = Dev, DeviceUniqueIdentifier = DeviceId, DeviceName = DeviceId };
        RaceFixture.FreshSession();
        Options = new ServiceOptions { DatabasePath = DbPath, LatencyFrames = latency };
        faults?.Invoke(Options);
        Host = new HeadlessHost(1);
        Service = new EmbeddedGamesService(Options, Host.Runtime.Answers, () => new DateTime(2026, 3, 4, 5, 6, 7, DateTimeKind.Utc), "Tester");
        Service.Activate();
        GamePlatform.GamesService = Service;
        GameScenes.Start(Host.Runtime);
        AudioManager.instance?.isTutorialCompleted = true;
    }

    /// <summary>Steps until the first download and whatever follows it are answered and the cloud slot is free.</summary>
    public void Settle(int frames = 40) => Host.Step(frames);

    public void Start()
    {
        Player.BeginRace();
        Host.Step();
    }

    /// <summary>Steps to the next frame whose number is a multiple of five (a condition check).</summary>
    public void StepToCheck()
    {
        do Host.Step(); while (Runtime.Time.FrameCount % 5 != 0);
    }

    /// <summary>The save file's bytes of a record written on another device.</summary>
    public byte[] BytesOf(PlayerData record, string deviceId = OtherDevice)
    {
        var mine = GamePlatform.Device;
        string dir = Path.Combine(DataDir, "elsewhere-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        GamePlatform.Device = new FixedDevice { PersistentDataPath = dir, IsDevelopmentBuild = Dev, DeviceUniqueIdentifier = deviceId };
        try
        {
            SaveSystemScript.SavePlayer(record);
            return File.ReadAllBytes(Dev ? SaveSystemScript.developerSaveFilePath : SaveSystemScript.userSaveFilePath);
        }
        finally { GamePlatform.Device = mine; }
    }

    /// <summary>A record as another device leaves it after an upload.</summary>
    public PlayerData Record(int money, int upgrades = 0, string deviceId = OtherDevice) =>
        new(money, 321, upgrades, 0, 0, 0, 0, 0, 0, SaveSystemScript.StringHashCode40(deviceId), -1, Dev, false, false);

    /// <summary>Puts a saved game in the service as another device would have.</summary>
    public void Plant(byte[] data, string description = "Device: far away\nCoins: 1")
    {
        Db.EnsureProfile("Tester", DateTime.UtcNow);
        Db.Commit(SaveName, description, data, new DateTime(2026, 1, 2, 3, 4, 5, DateTimeKind.Utc));
    }

    /// <summary>The newest cloud copy, decoded as this game reads a download.</summary>
    public PlayerData? CloudRecord()
    {
        var latest = Db.Latest(SaveName);
        var bytes = Db.Data(SaveName, latest.Version);
        if (bytes == null || bytes.Length == 0) return null;
        string path = Path.Combine(DataDir, "check.cloud");
        File.WriteAllBytes(path, bytes);
        return SaveSystemScript.LoadPlayer(true, path);
    }

    public int CloudVersions => Db.Versions(SaveName).Count;
    public bool IsAsking => UI.cloudConflictPanel!.ActiveSelf;

    public void Dispose()
    {
        Service.Dispose();
        Log.Dispose();
        try { Directory.Delete(DataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
