using NeonShift.Engine;
using NeonShift.Game;

namespace NeonShift.Tests;

/// <summary>A race on the headless host with a fresh data folder and the process-wide flags reset.</summary>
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
        ResetStatics();
        ComfortSettings.Requested = comfort ?? new ComfortSettings();
        SaveNotice.Output = Errors;
        Host = new HeadlessHost(seed);
        GameScenes.Start(Host.Runtime);
    }

    /// <summary>What the game wrote to the error output during the race.</summary>
    public StringWriter Errors { get; } = new();

    public static void ResetStatics()
    {
        PauseMenu.isGamePaused = false;
        GamePlatform.Ads = null;
        AudioManager.isTutorialCompleted = false;
        AudioManager.isAlreadySavedToCloud = false;
        AudioManager.isAlreadyReadFromCloud = false;
        AudioManager.isAlreadyLoggedIn = false;
        AudioManager.isCloudAvailable = true;
        CloudSession.Reset();
        GamePlatform.GamesService = null;
        SaveSystemScript.ResetState();
        SaveNotice.Output = TextWriter.Null;
        ComfortSettings.Requested = new ComfortSettings();
        Log.Enabled = false;
    }

    /// <summary>Starts the race after a few idle frames; the first-run tutorial counts as done unless asked for.</summary>
    public RaceFixture Start(int idleFrames = 4, bool tutorial = false)
    {
        if (!tutorial) AudioManager.isTutorialCompleted = true;
        Host.Step(idleFrames);
        Player.BeginRace();
        return this;
    }

    public void Dispose()
    {
        try { Directory.Delete(DataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
