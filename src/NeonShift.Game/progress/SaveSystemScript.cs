using System.Collections;
using System.Formats.Nrbf;
using System.Runtime.CompilerServices;
using System.Text;
using NeonShift.Engine;

[assembly: InternalsVisibleTo("NeonShift.Tests")]

namespace NeonShift.Game;

/// <summary>
/// The scrambled, device-bound save file. The file is a binary-serialized hash map of fourteen
/// Int32 pairs: each key is the scrambled hash of a field name, each value the scrambled number
/// (flags as the scrambled hash of "True" or "False"). Older files hold the record itself and are
/// still read. Whatever goes wrong on reading, the caller gets a usable record.
/// </summary>
public static class SaveSystemScript
{
    /// <summary>Save file of development builds.</summary>
    public static string developerSaveFilePath => GamePlatform.Device.PersistentDataPath + "/player.redgiant";
    /// <summary>Save file of release builds.</summary>
    public static string userSaveFilePath => GamePlatform.Device.PersistentDataPath + "/player.sun";
    /// <summary>Scratch file for a copy downloaded from the cloud.</summary>
    public static string cloudSaveFilePath => GamePlatform.Device.PersistentDataPath + "/player.cloud";

    /// <summary>Raised whenever an empty record had to be made for the local save file in this run.</summary>
    public static bool isSaveFileMissingOrCorrupted { get => Run.Missing; set => Run.Missing = value; }

    /// <summary>
    /// True while the record in play is not backed by the save file: saving is off for this run, or
    /// the file exists but couldn't be opened. Nothing may be uploaded to the cloud from such a record.
    /// </summary>
    public static bool isLocalRecordUnsaved => _savingOff || _unsaved != null;

    // Saving is off for the whole run (the data folder is another process's, or unusable): saves
    // only keep the record in memory, so scene changes carry it, and nothing is written.
    private static bool _savingOff { get => Run.SavingOff; set => Run.SavingOff = value; }
    private static PlayerData? _memoryRecord { get => Run.Memory; set => Run.Memory = value; }

    // The record handed out while the save file existed but couldn't be opened. It started empty, so
    // everything in it was gained in this run; the next save that can read the file adds it in.
    private static PlayerData? _unsaved { get => Run.Unsaved; set => Run.Unsaved = value; }

    // The save state of the current runtime's session.
    private sealed class RunValues { public bool Missing, SavingOff; public PlayerData? Memory, Unsaved; }
    private static RunValues Run => Session.Current.Get<RunValues>();

    /// <summary>The save file of the running build kind.</summary>
    private static string LocalSaveFilePath =>
        GamePlatform.Device.IsDevelopmentBuild ? developerSaveFilePath : userSaveFilePath;

    // Seeds the value scrambling. It is part of the file format, not a secret: changing it makes
    // every existing save (and every cloud copy) decode to defaults.
    private const string KeyPhrase = "neon cubes never stop dying";

    // The same generator on every call gives one XOR mask for every value of every file.
    private static readonly int Mask = MakeMask();

    /// <summary>The record's fields in file order; these names are hashed into the keys.</summary>
    internal static readonly string[] FieldNames =
    {
        "money", "topScore", "timeBooster", "coinBooster", "gravityBooster", "levitationBooster",
        "jumpBooster", "ghostBooster", "stabilizationBooster", "localUserID", "onlineUserID",
        "isDevelopmentBuild", "isAuthenticationFailed", "isThisNewSaveFile",
    };

    private const int CounterCount = 9; // money .. stabilizationBooster
    private const int FirstFlag = 11;   // isDevelopmentBuild; localUserID and onlineUserID sit between

    // A real save is about 600 bytes; anything far larger is not one of ours and is not read whole.
    private const int MaxSaveFileBytes = 64 * 1024;
    private const int MaxMapEntries = 1024;

    // ---------------------------------------------------------------- public operations

    /// <summary>
    /// Writes the record to the local save file through <see cref="AtomicFile"/>, so a crash, a full
    /// disk or a second process never leaves a half-written save. A failure shows one line to the
    /// player and the game goes on; the next save tries again. Returns whether the record is on disk
    /// (false too while the game plays without saving or on an unsaved record).
    /// </summary>
    public static bool SavePlayer(PlayerData data)
    {
        if (NeverSavedRecords.TryGetValue(data, out _)) return false;
        if (_savingOff)
        {
            _memoryRecord = Copy(data);
            return false;
        }
        if (_unsaved != null)
        {
            if (!ReferenceEquals(data, _unsaved)) _unsaved = null; // a whole record replaced the unsaved one
            else if (!Rejoin(data)) return false;
        }

        string path = LocalSaveFilePath;
        try
        {
            using var buffer = new MemoryStream();
            WriteMap(buffer, data);
            AtomicFile.Write(path, buffer.GetBuffer().AsSpan(0, (int)buffer.Length));
            SaveNotice.Clear(NoticeSaveFailed);
            return true;
        }
        catch (Exception e)
        {
            Log.Error("Progress couldn't be saved to " + path + ": " + e.Message);
            SaveNotice.Show(NoticeSaveFailed, "", "progress couldn't be saved to " + path + ": " + e.Message);
            return false;
        }
    }

    /// <summary>Whether this run writes nothing to the data folder (another game has it, or it can't be made).</summary>
    public static bool isSavingOff => _savingOff;

    private static readonly ConditionalWeakTable<PlayerData, object> NeverSavedRecords = new();

    /// <summary>Marks a record that no save may ever write (a replayed race's), and gives it back.</summary>
    public static PlayerData NeverSaved(PlayerData data)
    {
        NeverSavedRecords.AddOrUpdate(data, NeverSavedRecords);
        return data;
    }

    /// <summary>
    /// Plays the rest of the run without writing anything to the data folder: saves keep the record
    /// in memory only. The line is shown to the player for the whole run.
    /// </summary>
    public static void PlayWithoutSaving(string noticeKey, string detail, string englishLine)
    {
        _savingOff = true;
        SaveNotice.Show(noticeKey, detail, englishLine);
    }

    /// <summary>
    /// Reads a copy downloaded from the cloud: the bytes go to the scratch file, are read without the
    /// data check, and the scratch file is deleted. A copy that can't be read never touches the local save.
    /// </summary>
    public static PlayerData LoadCloudCopy(byte[] payload)
    {
        string path = cloudSaveFilePath;
        if (_savingOff) return NoUsableCopy(path); // the data folder is not ours to write in
        try { AtomicFile.Write(path, payload); }
        catch (Exception e)
        {
            Log.Error("The cloud copy couldn't be written to " + path + ": " + e.Message);
            return NoUsableCopy(path);
        }
        PlayerData data = LoadPlayer(true, path);
        try { File.Delete(path); } catch (Exception) { /* overwritten by the next download */ }
        return data;
    }

    /// <summary>Localization keys of the lines <see cref="SaveNotice"/> shows about saving.</summary>
    public const string NoticeSaveFailed = "SAVE_FAILED", NoticeFileBusy = "SAVE_FILE_BUSY", NoticeKeptAside = "SAVE_KEPT_ASIDE",
        NoticeFolderInUse = "SAVE_FOLDER_IN_USE", NoticeFolderUnusable = "SAVE_FOLDER_UNUSABLE";

    /// <summary>Back to the save state of a fresh process (tests).</summary>
    internal static void ResetState()
    {
        isSaveFileMissingOrCorrupted = false;
        _savingOff = false;
        _memoryRecord = null;
        _unsaved = null;
        AtomicFile.beforeReplace = null;
        SaveNotice.Reset();
    }

    /// <summary>
    /// Reads the file at <paramref name="path"/> and returns a record, never null. Without
    /// <paramref name="isIgnoringDataCheck"/> the record must also belong to this device and build kind.
    /// When the path is not the local save file (the cloud scratch copy), a failure never touches
    /// the local save: the fallback is a record with <c>localUserID</c> 0, meaning "no usable copy".
    /// </summary>
    public static PlayerData LoadPlayer(bool isIgnoringDataCheck, string path)
    {
        bool local = IsLocalSaveFile(path);
        if (local && _savingOff && _memoryRecord != null) return Copy(_memoryRecord);
        if (local && _unsaved != null)
        {
            // The file may open again now: the save adds the run's gains into it, or keeps them here.
            SavePlayer(_unsaved);
            if (_unsaved != null) return _unsaved;
        }

        if (!File.Exists(path))
        {
            Log.Info("Save file couldn't be found in " + path + ". Empty save file has been created instead");
            return createEmptySaveFile(path);
        }
        if (GameFiles.KindOf(path) == FileKind.Other)
        {
            // A named pipe or a device would block or never end: it is never opened, and it decodes as
            // nothing. The fresh record then replaces the entry by the writer's rename.
            Log.Warning("Save file deserialization failed. File path: " + path + ". Trying obsolete method of deserialization...");
            Log.Warning("Exception: " + new NotRegularFileException(path, FileKind.Other).Message);
            Log.Error("Can`t deserialize save file!");
            return createEmptySaveFile(path);
        }

        byte[] bytes;
        try { bytes = ReadHead(path); }
        catch (Exception e)
        {
            Log.Error("Save file couldn't be opened: " + path + ". " + e.Message);
            if (!local) return createEmptySaveFile(path);
            // There is a save, just not now: play on an unsaved record rather than replace it.
            _unsaved = NewEmptyRecord();
            SaveNotice.Show(NoticeFileBusy, "", "the save file " + path + " can't be opened (" + e.Message + "); playing on, the progress of this run is saved once it opens again");
            return _unsaved;
        }

        PlayerData data;
        if (bytes.Length < 1)
        {
            Log.Error("SaveSystemScript error: file stream is empty");
            data = ToPlayerData(new Hashtable())!;
        }
        else
        {
            Hashtable? map = null;
            Exception? failure = null;
            try { map = DecodeMap(bytes); }
            catch (Exception e) { failure = e; }

            if (failure == null)
            {
                PlayerData? fromMap = ToPlayerData(map);
                if (fromMap == null)
                {
                    Log.Error("Info interpretation failed. Creating new save file...");
                    return createEmptySaveFile(path);
                }
                data = fromMap;
            }
            else
            {
                Log.Warning("Save file deserialization failed. File path: " + path + ". Trying obsolete method of deserialization...");
                Log.Warning("Exception: " + failure.Message);
                try { data = DecodeObsoleteRecord(bytes); }
                catch (Exception)
                {
                    Log.Error("Can`t deserialize save file!");
                    return createEmptySaveFile(path);
                }
            }
        }

        if (!isIgnoringDataCheck) CheckPlayerData(ref data, path);
        return data;
    }

    /// <summary>A 32-bit text hash over the UTF-16 code units: two lanes of ×33 XOR, both starting at 5381.</summary>
    public static int StringHashCode40(string value)
    {
        unchecked
        {
            int even = 5381, odd = 5381;
            for (int i = 0; i < value.Length; i += 2)
            {
                even = (even * 33) ^ value[i];
                if (i + 1 < value.Length) odd = (odd * 33) ^ value[i + 1];
            }
            return even + odd * 1566083941;
        }
    }

    // ---------------------------------------------------------------- record rules

    /// <summary>
    /// Makes a record from elsewhere (the cloud copy the player chose) this device's and this build's,
    /// so it passes the check below: the device it was written on, and its build marker, which a
    /// damaged or missing marker reads as a development build.
    /// </summary>
    public static void MakeLocal(PlayerData data)
    {
        data.localUserID = DeviceHash;
        data.isDevelopmentBuild = GamePlatform.Device.IsDevelopmentBuild;
    }

    /// <summary>The device and build check; a record that fails is replaced by a new empty one.</summary>
    private static void CheckPlayerData(ref PlayerData data, string path)
    {
        if (data.onlineUserID == -1 && data.localUserID != DeviceHash)
        {
            Log.Error("Data check failed (id err). Creating new save file...");
            data = createEmptySaveFile(path);
        }
        if (data.isDevelopmentBuild != GamePlatform.Device.IsDevelopmentBuild)
        {
            Log.Error("Data check failed (development err). Creating new save file...");
            data = createEmptySaveFile(path);
        }
    }

    /// <summary>
    /// The fallback for a record that couldn't be read from <paramref name="readPath"/>. For the local
    /// save file: a new empty record, saved at once, after the old file (when it holds anything) was
    /// kept aside under a new name. For any other file: an unsaved record marked as no usable copy
    /// (<c>localUserID</c> 0), so the player's real save is left untouched.
    /// </summary>
    private static PlayerData createEmptySaveFile(string readPath)
    {
        if (!IsLocalSaveFile(readPath)) return NoUsableCopy(readPath);
        isSaveFileMissingOrCorrupted = true;
        Log.Info("Created new save file. Variable is set to true");
        var data = NewEmptyRecord();
        if (!KeepAside(readPath))
        {
            // The old file can't be moved out of the way: never write over it.
            _unsaved = data;
            return data;
        }
        SavePlayer(data);
        return data;
    }

    private static PlayerData NewEmptyRecord() =>
        new(0, 0, 0, 0, 0, 0, 0, 0, 0, DeviceHash, -1, GamePlatform.Device.IsDevelopmentBuild, false, true);

    private static PlayerData NoUsableCopy(string readPath)
    {
        Log.Info("No usable record in " + readPath + ". The local save file is left as it is");
        return new PlayerData(0, 0, 0, 0, 0, 0, 0, 0, 0, 0, -1, GamePlatform.Device.IsDevelopmentBuild, false, true);
    }

    /// <summary>
    /// Moves a save file that is about to be replaced to "&lt;name&gt;.bad-&lt;date&gt;" beside it, never over
    /// another file; an empty or missing one, or one that is not a regular file, needs no keeping. False when it holds something and couldn't be moved.
    /// </summary>
    private static bool KeepAside(string path)
    {
        if (_savingOff) return true; // nothing is written, so nothing is replaced
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists || info.Length == 0 || GameFiles.KindOf(path) != FileKind.Regular) return true;
            string stem = path + ".bad-" + GamePlatform.Device.Now.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
            for (int n = 1; ; n++)
            {
                string kept = n == 1 ? stem : stem + "-" + n;
                if (File.Exists(kept) || Directory.Exists(kept)) continue;
                try { File.Move(path, kept, overwrite: false); }
                catch (IOException) when (File.Exists(kept)) { continue; } // taken in the meantime
                Log.Info("The old save file was kept as " + kept);
                SaveNotice.Show(NoticeKeptAside, Path.GetFileName(kept),
                    "the save file couldn't be used and was kept as " + kept + "; a new one was started");
                return true;
            }
        }
        catch (Exception e)
        {
            Log.Error("The old save file " + path + " couldn't be kept aside: " + e.Message);
            SaveNotice.Show(NoticeFileBusy, "", "the save file " + path + " couldn't be used nor kept aside (" + e.Message + "); playing on without replacing it");
            return false;
        }
    }

    /// <summary>
    /// Adds the run's gains, held in the unsaved <paramref name="data"/>, into the save file's record,
    /// in place, once the file can be read again. False while it still can't be.
    /// </summary>
    private static bool Rejoin(PlayerData data)
    {
        PlayerData held = _unsaved!;
        _unsaved = null;
        PlayerData stored = LoadPlayer(false, LocalSaveFilePath);
        if (_unsaved != null)
        {
            _unsaved = held;
            return false;
        }
        SaveNotice.Clear(NoticeFileBusy);
        data.money = Coins.Add(stored.money, data.money);
        data.topScore = Math.Max(stored.topScore, data.topScore);
        for (int i = 0; i < ShopScript.Boosters.Length; i++)
            ShopScript.LevelOf(data, i) = Coins.Add(ShopScript.LevelOf(stored, i), ShopScript.LevelOf(data, i));
        data.localUserID = stored.localUserID;
        data.onlineUserID = stored.onlineUserID;
        data.isDevelopmentBuild = stored.isDevelopmentBuild;
        data.isAuthenticationFailed = stored.isAuthenticationFailed;
        data.isThisNewSaveFile = stored.isThisNewSaveFile;
        return true;
    }

    private static PlayerData Copy(PlayerData d) => new(d.money, d.topScore, d.timeBooster, d.coinBooster, d.gravityBooster,
        d.levitationBooster, d.jumpBooster, d.ghostBooster, d.stabilizationBooster, d.localUserID, d.onlineUserID,
        d.isDevelopmentBuild, d.isAuthenticationFailed, d.isThisNewSaveFile);

    /// <summary>Builds the record from a decoded map; null when a stored value is not an Int32 (or there is no map).</summary>
    private static PlayerData? ToPlayerData(Hashtable? map)
    {
        if (map == null) return null;
        var ints = new int[FirstFlag];
        for (int i = 0; i < FirstFlag; i++)
        {
            if (!TryRead(map, FieldNames[i], out int? stored)) return null;
            ints[i] = stored is int v ? Decrypt(v) : (i < CounterCount ? 0 : -1);
        }

        // A missing flag and a marker that matches neither text take the same fallback.
        var flags = new bool[3];
        (bool fallback, string error)[] rules =
        {
            (true, "Development build error in save file!"),
            (false, "Authentication error in save file!"),
            (true, "New save file detection error!"),
        };
        for (int f = 0; f < 3; f++)
        {
            if (!TryRead(map, FieldNames[FirstFlag + f], out int? stored)) return null;
            if (stored is not int v) { flags[f] = rules[f].fallback; continue; }
            int marker = Decrypt(v);
            if (marker == TrueHash) flags[f] = true;
            else if (marker == FalseHash) flags[f] = false;
            else { Log.Error(rules[f].error); flags[f] = rules[f].fallback; }
        }

        return new PlayerData(ints[0], ints[1], ints[2], ints[3], ints[4], ints[5], ints[6], ints[7], ints[8],
            ints[9], ints[10], flags[0], flags[1], flags[2]);
    }

    /// <summary>Looks up a field's key: false if the stored value is not an Int32; null when the key is absent.</summary>
    private static bool TryRead(Hashtable map, string field, out int? stored)
    {
        stored = null;
        object key = Encrypt(StringHashCode40(field));
        if (!map.ContainsKey(key)) return true;
        if (map[key] is not int v) return false;
        stored = v;
        return true;
    }

    /// <summary>XOR with the fixed mask; applying it twice gives the value back.</summary>
    internal static int Encrypt(int objectToModify) => objectToModify ^ Mask;

    /// <summary>The same operation as <see cref="Encrypt"/>.</summary>
    internal static int Decrypt(int objectToModify) => objectToModify ^ Mask;

    private static int MakeMask()
    {
        // The seeded generator is the platform's legacy subtractive one, stable across versions.
        var random = new Random(StringHashCode40(KeyPhrase));
        int mask = 0;
        for (int i = 0; i < 4; i++) mask |= (random.Next() & 0xFF) << (8 * i);
        return mask;
    }

    private static int TrueHash => StringHashCode40("True");
    private static int FalseHash => StringHashCode40("False");
    private static int DeviceHash => StringHashCode40(GamePlatform.Device.DeviceUniqueIdentifier);

    private static bool IsLocalSaveFile(string path)
    {
        try
        {
            var comparison = OperatingSystem.IsLinux() ? StringComparison.Ordinal : StringComparison.OrdinalIgnoreCase;
            return string.Equals(Path.GetFullPath(path), Path.GetFullPath(LocalSaveFilePath), comparison);
        }
        catch (Exception) { return false; }
    }

    /// <summary>The file's bytes, or its first bytes past the size limit when it is far too large to be a save.</summary>
    private static byte[] ReadHead(string path)
    {
        // Writers replace the file by renaming over it, which a reader must not stand in the way of.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        var buffer = new byte[(int)Math.Min(stream.Length, MaxSaveFileBytes + 1L)];
        stream.ReadExactly(buffer);
        return buffer;
    }

    // ---------------------------------------------------------------- the file format

    // Member layout of a serialized Hashtable, as the platform's serializer writes it.
    private static readonly string[] HashtableMembers =
        { "LoadFactor", "Version", "Comparer", "HashCodeProvider", "HashSize", "Keys", "Values" };

    // A table grown from empty by fourteen inserts rehashes three times (3 → 7 → 17 → 37 buckets);
    // each insert and each rehash bumps its version. The default load factor is stored scaled by 0.72.
    private const float StoredLoadFactor = 0.72f;
    private const int TableVersion = 14 + 3;
    private const int TableBuckets = 37;

    // Member type tags ([MS-NRBF] BinaryTypeEnumeration and PrimitiveTypeEnumeration).
    private const byte TypePrimitive = 0, TypeSystemClass = 3, TypeObjectArray = 5;
    private const byte PrimitiveInt32 = 8, PrimitiveSingle = 11;

    /// <summary>
    /// Writes the record as the platform's serializer writes a Hashtable of fourteen Int32 pairs:
    /// stream header, the Hashtable class record with its seven members, the key and value arrays of
    /// boxed Int32, end of message. The entries follow the table's own bucket order.
    /// </summary>
    private static void WriteMap(Stream stream, PlayerData d)
    {
        int flag(bool b) => Encrypt(b ? TrueHash : FalseHash);
        int[] values =
        {
            Encrypt(d.money), Encrypt(d.topScore), Encrypt(d.timeBooster), Encrypt(d.coinBooster),
            Encrypt(d.gravityBooster), Encrypt(d.levitationBooster), Encrypt(d.jumpBooster), Encrypt(d.ghostBooster),
            Encrypt(d.stabilizationBooster), Encrypt(d.localUserID), Encrypt(d.onlineUserID),
            flag(d.isDevelopmentBuild), flag(d.isAuthenticationFailed), flag(d.isThisNewSaveFile),
        };
        var map = new Hashtable();
        for (int i = 0; i < FieldNames.Length; i++) map.Add(Encrypt(StringHashCode40(FieldNames[i])), values[i]);
        var keys = new List<int>();
        var vals = new List<int>();
        foreach (DictionaryEntry e in map) { keys.Add((int)e.Key); vals.Add((int)e.Value!); }

        using var w = new BinaryWriter(stream, Encoding.UTF8, leaveOpen: true);
        // SerializedStreamHeader: root object 1, header -1, format 1.0
        w.Write((byte)SerializationRecordType.SerializedStreamHeader);
        w.Write(1); w.Write(-1); w.Write(1); w.Write(0);
        // SystemClassWithMembersAndTypes, object 1
        w.Write((byte)SerializationRecordType.SystemClassWithMembersAndTypes);
        w.Write(1);
        w.Write("System.Collections.Hashtable");
        w.Write(HashtableMembers.Length);
        foreach (string name in HashtableMembers) w.Write(name);
        w.Write(TypePrimitive); w.Write(TypePrimitive);
        w.Write(TypeSystemClass); w.Write(TypeSystemClass);
        w.Write(TypePrimitive);
        w.Write(TypeObjectArray); w.Write(TypeObjectArray);
        w.Write(PrimitiveSingle);
        w.Write(PrimitiveInt32);
        w.Write("System.Collections.IComparer");
        w.Write("System.Collections.IHashCodeProvider");
        w.Write(PrimitiveInt32);
        // member values: no comparer, no hash code provider; keys and values by reference
        w.Write(StoredLoadFactor);
        w.Write(TableVersion);
        w.Write((byte)SerializationRecordType.ObjectNull);
        w.Write((byte)SerializationRecordType.ObjectNull);
        w.Write(TableBuckets);
        w.Write((byte)SerializationRecordType.MemberReference); w.Write(2);
        w.Write((byte)SerializationRecordType.MemberReference); w.Write(3);
        WriteBoxedInts(w, 2, keys);
        WriteBoxedInts(w, 3, vals);
        w.Write((byte)SerializationRecordType.MessageEnd);
    }

    /// <summary>An object[] of boxed Int32: ArraySingleObject, each entry a MemberPrimitiveTyped.</summary>
    private static void WriteBoxedInts(BinaryWriter w, int id, List<int> items)
    {
        w.Write((byte)SerializationRecordType.ArraySingleObject);
        w.Write(id);
        w.Write(items.Count);
        foreach (int v in items)
        {
            w.Write((byte)SerializationRecordType.MemberPrimitiveTyped);
            w.Write(PrimitiveInt32);
            w.Write(v);
        }
    }

    /// <summary>
    /// Reads the current form: the root must be a Hashtable with no custom comparer whose keys and
    /// values are plain primitives (null values allowed). Nothing else is accepted; no object is built
    /// but the table itself. Throws with a message on any other shape.
    /// </summary>
    private static Hashtable DecodeMap(byte[] bytes)
    {
        ClassRecord root = DecodeRoot(bytes);
        if (!root.TypeNameMatches(typeof(Hashtable)))
            throw new InvalidDataException("The root object is " + root.TypeName.FullName + ", not a map");
        foreach (string member in root.MemberNames)
            if (Array.IndexOf(HashtableMembers, member) < 0)
                throw new InvalidDataException("The map carries an unknown member " + member);
        if (root.GetRawValue("Comparer") != null || root.GetRawValue("HashCodeProvider") != null)
            throw new InvalidDataException("The map names a comparer");

        SerializationRecord?[] keys = ObjectArray(root, "Keys");
        SerializationRecord?[] values = ObjectArray(root, "Values");
        if (keys.Length != values.Length) throw new InvalidDataException("The map's keys and values differ in number");

        var map = new Hashtable();
        for (int i = 0; i < keys.Length; i++)
        {
            object key = Primitive(keys[i]) ?? throw new InvalidDataException("The map has a null key");
            if (map.ContainsKey(key)) throw new InvalidDataException("The map repeats a key");
            map.Add(key, Primitive(values[i]));
        }
        return map;
    }

    private static SerializationRecord?[] ObjectArray(ClassRecord root, string member)
    {
        if (root.GetRawValue(member) is not SZArrayRecord<SerializationRecord> array)
            throw new InvalidDataException("The map's " + member + " are not an object array");
        if (array.Length > MaxMapEntries) throw new InvalidDataException("The map is too large");
        return array.GetArray();
    }

    /// <summary>The value of a primitive entry (number, flag, text), null for a null entry; throws for anything else.</summary>
    private static object? Primitive(SerializationRecord? entry) => entry switch
    {
        null => null,
        PrimitiveTypeRecord p => p.Value,
        _ => throw new InvalidDataException("The map holds a nested object"),
    };

    /// <summary>
    /// Reads the obsolete form: the root is a record named PlayerData (whatever its namespace or
    /// library) with exactly the fourteen fields, eleven Int32 and three booleans, unscrambled.
    /// </summary>
    private static PlayerData DecodeObsoleteRecord(byte[] bytes)
    {
        ClassRecord root = DecodeRoot(bytes);
        if (root.TypeName.Name != nameof(PlayerData) || root.TypeName.IsArray)
            throw new InvalidDataException("The root object is " + root.TypeName.FullName + ", not a progress record");
        if (root.MemberNames.Count() != FieldNames.Length || !FieldNames.All(root.HasMember))
            throw new InvalidDataException("The progress record has other fields");

        int i32(string name) => root.GetRawValue(name) is int v ? v : throw new InvalidDataException(name + " is not an Int32");
        bool flag(string name) => root.GetRawValue(name) is bool b ? b : throw new InvalidDataException(name + " is not a boolean");
        return new PlayerData(i32("money"), i32("topScore"), i32("timeBooster"), i32("coinBooster"),
            i32("gravityBooster"), i32("levitationBooster"), i32("jumpBooster"), i32("ghostBooster"),
            i32("stabilizationBooster"), i32("localUserID"), i32("onlineUserID"),
            flag("isDevelopmentBuild"), flag("isAuthenticationFailed"), flag("isThisNewSaveFile"));
    }

    private static ClassRecord DecodeRoot(byte[] bytes)
    {
        if (bytes.Length > MaxSaveFileBytes) throw new InvalidDataException("The file is too large for a save file");
        using var stream = new MemoryStream(bytes, writable: false);
        SerializationRecord root = NrbfDecoder.Decode(stream);
        return root as ClassRecord ?? throw new InvalidDataException("The root object is " + root.RecordType + ", not a class");
    }
}
