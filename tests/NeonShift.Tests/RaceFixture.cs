using NeonShift.Engine;
using NeonShift.Game;

namespace NeonShift.Tests;

/// <summary>A race on the headless host with a fresh data folder, in a fresh session.</summary>
public sealed class RaceFixture : IDisposable
{
    public HeadlessHost Host { get; }
    public Runtime Runtime => Host.Runtime;
    public string DataDir { get; }
    public PlayerMovement Player => Runtime.FindObjectOfType<PlayerMovement>()!;
    public UIScript UI => Runtime.FindObjectOfType<UIScript>()!;
    public ObjectSpawner Spawner => Runtime.FindObjectOfType<ObjectSpawner>()!;

    public RaceFixture(int seed = 1, bool dev = false, ComfortSettings? comfort = null, string systemLanguage = "en-US")
    {
        DataDir = Directory.CreateTempSubdirectory("neonshift-tests-").FullName;
        GamePlatform.Device = new FixedDevice { PersistentDataPath = DataDir, IsDevelopmentBuild = dev, SystemLanguage = systemLanguage };
        FreshSession();
        ComfortSettings.Requested = comfort ?? new ComfortSettings();
        SaveNotice.Output = Errors;
        Host = new HeadlessHost(seed);
        GameScenes.Start(Host.Runtime);
    }

    /// <summary>What the game wrote to the error output during the race.</summary>
    public StringWriter Errors { get; } = new();

    /// <summary>
    /// Makes a new session this test's own, as a fresh process would start, keeping only the device
    /// just set and the log's captures: the game's state of one test is never another's, so tests run
    /// side by side.
    /// </summary>
    public static void FreshSession()
    {
        var device = GamePlatform.Device;
        Session.Begin(Session.Current == Session.Main ? new Session() : Session.Current.Beside());
        GamePlatform.Device = device;
        SaveNotice.Output = TextWriter.Null;
        Log.Enabled = false;
    }

    /// <summary>Starts the race after a few idle frames; the first-run tutorial counts as done unless asked for.</summary>
    public RaceFixture Start(int idleFrames = 4, bool tutorial = false)
    {
        if (!tutorial) AudioManager.instance?.isTutorialCompleted = true;
        Host.Step(idleFrames);
        Player.BeginRace();
        return this;
    }

    public void Dispose()
    {
        try { Directory.Delete(DataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
