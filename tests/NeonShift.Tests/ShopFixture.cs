using NeonShift.Engine;
using NeonShift.Game;

namespace NeonShift.Tests;

/// <summary>The shop scene on the headless host, opened on a save file written beforehand, with the log captured.</summary>
public sealed class ShopFixture : IDisposable
{
    public HeadlessHost Host { get; }
    public Runtime Runtime => Host.Runtime;
    public string DataDir { get; }
    public Log.LogCapture Log { get; }
    public ShopScript Shop => Runtime.FindObjectOfType<ShopScript>()!;

    /// <summary>Writes <paramref name="record"/> (or nothing) as the save file, then opens the shop and, unless told, runs its first frames.</summary>
    public ShopFixture(Action<PlayerData>? record = null, bool step = true, int seed = 1)
    {
        DataDir = Path.Combine(Path.GetTempPath(), "neonshift-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        GamePlatform.Device = new FixedDevice { PersistentDataPath = DataDir };
        RaceFixture.FreshSession();
        AtomicFile.beforeReplace = null;
        Log = Engine.Log.Capture();
        if (record != null)
        {
            var data = SaveSystemScript.LoadPlayer(false, SaveSystemScript.userSaveFilePath);
            record(data);
            SaveSystemScript.SavePlayer(data);
        }
        Host = new HeadlessHost(seed);
        GameScenes.Start(Host.Runtime, ShopScene.Name);
        if (step) Host.Step(2);
    }

    /// <summary>The record as the save file holds it now.</summary>
    public static PlayerData Saved() => SaveSystemScript.LoadPlayer(false, SaveSystemScript.userSaveFilePath);

    public void Dispose()
    {
        Log.Dispose();
        AtomicFile.beforeReplace = null;
        try { Directory.Delete(DataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
