/*
 * Gives the save tests a fresh temp folder, a fixed device, a captured log and helpers that build
 * the expected contents of a save. The constructor and Dispose change static state in
 * GamePlatform, SaveSystemScript, SaveNotice and the log, so two live fixtures would disturb each
 * other. Create the fixture before touching the save system and dispose of it before the next one.
 * MapOf and Serialize together produce the bytes a save should hold, while Fields flattens a
 * record for comparison.
 */
#pragma warning disable SYSLIB0011 // the legacy serializer stands in for files written by older builds
using System.Collections;
using System.Runtime.Serialization.Formatters.Binary;
using NeonShift.Engine;
using NeonShift.Game;

namespace NeonShift.Tests;

/// <summary>A fresh data folder on a fixed device, the save flags reset and the log captured.</summary>
public sealed class SaveFixture : IDisposable
{
    public const string DeviceId = "test-device";
    public string DataDir { get; }
    public Log.LogCapture Log { get; }
    /// <summary>What the game wrote to the error output.</summary>
    public StringWriter Errors { get; } = new();
    public bool Dev { get; }

    public SaveFixture(bool dev = false)
    {
        Dev = dev;
        DataDir = Directory.CreateTempSubdirectory("neonshift-tests-").FullName;
        GamePlatform.Device = new FixedDevice { PersistentDataPath = DataDir, IsDevelopmentBuild = dev, DeviceUniqueIdentifier = DeviceId };
        SaveSystemScript.ResetState();
        SaveNotice.Output = Errors;
        // The Log property hides the class of that name here, hence the Engine prefix.
        Engine.Log.Enabled = false;
        Log = Engine.Log.Capture();
    }

    public string LocalPath => Dev ? SaveSystemScript.developerSaveFilePath : SaveSystemScript.userSaveFilePath;
    public static int DeviceHash => SaveSystemScript.StringHashCode40(DeviceId);

    /// <summary>A record this device and build kind accept, with every field set apart from the defaults.</summary>
    public PlayerData Owned() => OwnedRecord(Dev);
    /// <summary>
    /// The local user id is the hash of the fixture's device id and the development flag follows
    /// the argument; a record differing in these belongs to another device or build kind.
    /// </summary>
    public static PlayerData OwnedRecord(bool dev) => new(12, -340, 1, 2, 3, 4, 5, 6, 7, DeviceHash, -1, dev, true, false);

    /// <summary>
    /// Map keys are encrypted hashes of field names, so a renamed field gets another key.
    /// </summary>
    public static int Key(string field) => SaveSystemScript.Encrypt(SaveSystemScript.StringHashCode40(field));
    /// <summary>
    /// A bool is stored as an int as well: the encrypted hash of its text.
    /// </summary>
    public static int Marker(bool b) => SaveSystemScript.Encrypt(SaveSystemScript.StringHashCode40(b ? "True" : "False"));

    /// <summary>The map a save of <paramref name="d"/> holds, built in field order as a Hashtable.</summary>
    public static Hashtable MapOf(PlayerData d)
    {
        object[] plain = Fields(d);
        var map = new Hashtable();
        // Names and values are paired by index, so Fields must list its values in the order of
        // SaveSystemScript.FieldNames.
        for (int i = 0; i < plain.Length; i++)
            map.Add(Key(SaveSystemScript.FieldNames[i]), plain[i] is bool b ? Marker(b) : SaveSystemScript.Encrypt((int)plain[i]));
        return map;
    }

    public static object[] Fields(PlayerData d) => new object[]
    {
        d.money, d.topScore, d.timeBooster, d.coinBooster, d.gravityBooster, d.levitationBooster, d.jumpBooster,
        d.ghostBooster, d.stabilizationBooster, d.localUserID, d.onlineUserID,
        d.isDevelopmentBuild, d.isAuthenticationFailed, d.isThisNewSaveFile,
    };

    public static byte[] Serialize(object graph)
    {
        using var ms = new MemoryStream();
        new BinaryFormatter().Serialize(ms, graph);
        return ms.ToArray();
    }

    public static object Deserialize(byte[] bytes) => new BinaryFormatter().Deserialize(new MemoryStream(bytes));

    public void Dispose()
    {
        Log.Dispose();
        SaveSystemScript.ResetState();
        SaveNotice.Output = Console.Error;
        // Stops the static device from pointing at the folder deleted next.
        GamePlatform.Device = new FixedDevice();
        try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { }
    }
}
