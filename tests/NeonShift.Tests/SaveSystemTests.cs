/*
 * Exercises saving and loading of the progress record: the scrambled file form, the log lines and
 * record each kind of damaged file gives, and the rules that keep a player's save from being lost.
 * Most tests open a SaveFixture, put a file at its local path through SavePlayer or as raw bytes,
 * call LoadPlayer, then compare field arrays, log texts and the files left on disk. The first
 * argument of LoadPlayer skips the device and build checks. SaveSystemScript, AtomicFile and
 * SaveNotice hold static state, so the order of calls within a test matters.
 */
using System.Collections;
using NeonShift.Game;
using Xunit;

namespace NeonShift.Tests;

public class SaveSystemTests
{
    /// <summary>
    /// Besides being an expected log line, its presence in a case tells
    /// EachKindOfFileGivesItsLogLinesAndRecord that a new record must have replaced the file.
    /// </summary>
    private const string Created = "Created new save file. Variable is set to true";

    [Theory]
    [InlineData("", 371857150)]
    [InlineData("abc", 1099313834)]
    public void TextHashMatchesKnownValues(string text, int expected) =>
        Assert.Equal(expected, SaveSystemScript.StringHashCode40(text));

    [Fact]
    public void OddLengthFeedsTheLastUnitToTheEvenLaneOnly()
    {
        unchecked
        {
            // Characters go by turns to two lanes that both start at 5381. For "abc", 'a' and 'c'
            // give even = 5860903 and 'b' gives odd = 177607. The weighted sum then wraps to
            // 1099313834, the value listed above, which is why the block is unchecked.
            int even = (((5381 * 33) ^ 'a') * 33) ^ 'c', odd = (5381 * 33) ^ 'b';
            Assert.Equal(even + odd * 1566083941, SaveSystemScript.StringHashCode40("abc"));
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(-1)]
    [InlineData(int.MinValue)]
    [InlineData(int.MaxValue)]
    [InlineData(123456789)]
    public void ScramblingTwiceGivesTheValueBack(int value)
    {
        // Scrambling is its own inverse, so Encrypt and Decrypt give the same result for the same
        // input.
        Assert.Equal(value, SaveSystemScript.Encrypt(SaveSystemScript.Encrypt(value)));
        Assert.Equal(SaveSystemScript.Encrypt(value), SaveSystemScript.Decrypt(value));
        Assert.NotEqual(value, SaveSystemScript.Encrypt(value)); // the mask is not zero
    }

    [Fact]
    public void FileHoldsNoFieldNameNoPlainNumberAndNoPlainFlag()
    {
        using var f = new SaveFixture();
        SaveSystemScript.SavePlayer(new PlayerData(777777, 0, 0, 0, 0, 0, 0, 0, 0, SaveFixture.DeviceHash, -1, false, false, true));
        byte[] bytes = File.ReadAllBytes(f.LocalPath);
        // Latin1 turns each byte into exactly one character, so any ASCII text in the binary file
        // stays searchable.
        string text = System.Text.Encoding.Latin1.GetString(bytes);
        Assert.DoesNotContain("money", text);
        Assert.DoesNotContain("True", text);
        // Looks for the four bytes of the unscrambled int. The other counters are 0, so 777777 is
        // the only one worth searching for.
        Assert.False(bytes.AsSpan().IndexOf(BitConverter.GetBytes(777777)) >= 0);
    }

    public static TheoryData<int, bool, bool, bool> Records => new()
    {
        { -5, false, false, false }, { int.MinValue, true, false, false }, { -1, false, true, false },
        { int.MaxValue, false, false, true }, { -100, true, true, true }, { -2, true, false, true },
    };

    [Theory]
    [MemberData(nameof(Records))]
    public void RecordRoundTripsUnchanged(int counter, bool dev, bool authFailed, bool isNew)
    {
        // The fixture's build kind must match the record's flag, or the checked load below would
        // reject the file with the development error.
        using var f = new SaveFixture(dev);
        // Spreads the counter over several fields. For int.MinValue, counter - 1 wraps to
        // int.MaxValue under C#'s default unchecked arithmetic, so one row covers both ends.
        var saved = new PlayerData(counter, counter - 1, -3, 4, counter, -6, 7, -8, counter, SaveFixture.DeviceHash, -1, dev, authFailed, isNew);
        SaveSystemScript.SavePlayer(saved);

        Assert.Equal(SaveFixture.Fields(saved), SaveFixture.Fields(SaveSystemScript.LoadPlayer(true, f.LocalPath)));
        Assert.Equal(SaveFixture.Fields(saved), SaveFixture.Fields(SaveSystemScript.LoadPlayer(false, f.LocalPath)));
        Assert.Empty(f.Log.Texts);
        Assert.False(SaveSystemScript.isSaveFileMissingOrCorrupted);
    }

    [Fact]
    public void RecordBoundToAnAccountSkipsTheDeviceCheck()
    {
        using var f = new SaveFixture();
        // Local id 424242 is not this device's, yet online id 55 lets the record pass. With an
        // online id of -1 a foreign local id is refused, as Case.ForeignDevice shows.
        var saved = new PlayerData(1, 2, 3, 4, 5, 6, 7, 8, 9, 424242, 55, false, false, false);
        SaveSystemScript.SavePlayer(saved);
        Assert.Equal(SaveFixture.Fields(saved), SaveFixture.Fields(SaveSystemScript.LoadPlayer(false, f.LocalPath)));
    }

    // ------------------------------------------------------------------ what each kind of file gives

    public enum Case { Missing, Empty, MissingKeys, NonInteger, Obsolete, Undecodable, ForeignDevice, OtherBuildKind }

    /// <summary>
    /// Puts the file for one case at the local path. The maps and record objects are serialized
    /// directly because SavePlayer could not produce such files; the last two cases are well-formed
    /// files that only the checks refuse.
    /// </summary>
    private static void Prepare(SaveFixture f, Case c)
    {
        string path = f.LocalPath;
        switch (c)
        {
            case Case.Missing: break;
            case Case.Empty: File.WriteAllBytes(path, Array.Empty<byte>()); break;
            case Case.MissingKeys:
                var map = SaveFixture.MapOf(f.Owned());
                // A missing key does not fail the load: money then reads as 0 and
                // isDevelopmentBuild as true, which the unchecked MissingKeys row expects.
                map.Remove(SaveFixture.Key("money"));
                map.Remove(SaveFixture.Key("isDevelopmentBuild"));
                File.WriteAllBytes(path, SaveFixture.Serialize(map));
                break;
            case Case.NonInteger:
                var bad = SaveFixture.MapOf(f.Owned());
                // A string where a scrambled int belongs. Unlike a missing key, this makes the
                // whole file unusable, even when the checks are skipped.
                bad[SaveFixture.Key("topScore")] = "340";
                File.WriteAllBytes(path, SaveFixture.Serialize(bad));
                break;
            // Writes the record object itself instead of a map, which sends the loader down its
            // obsolete path.
            case Case.Obsolete: File.WriteAllBytes(path, SaveFixture.Serialize(f.Owned())); break;
            case Case.Undecodable: File.WriteAllBytes(path, "not a save file at all"u8.ToArray()); break;
            case Case.ForeignDevice:
                // SavePlayer stores a foreign id as it is. The id is compared only when the file
                // is loaded.
                SaveSystemScript.SavePlayer(new PlayerData(99, 99, 0, 0, 0, 0, 0, 0, 0, SaveFixture.DeviceHash + 1, -1, false, false, false));
                break;
            case Case.OtherBuildKind:
                // The record says development while the fixture's build is not. The file still
                // lands at the ordinary local path, since the record's flag does not choose the
                // file.
                SaveSystemScript.SavePlayer(new PlayerData(99, 99, 0, 0, 0, 0, 0, 0, 0, SaveFixture.DeviceHash, -1, true, false, false));
                break;
        }
    }

    /// <summary>
    /// Field order here and in the arrays below: nine counters, local id, online id, then the
    /// development, authentication and new-file flags at indexes 11, 12 and 13. These are the
    /// values an empty file gives when the checks are skipped.
    /// </summary>
    private static readonly object[] Defaults = { 0, 0, 0, 0, 0, 0, 0, 0, 0, -1, -1, true, false, true };
    /// <summary>
    /// A freshly created record differs from the defaults in carrying this device's id and the
    /// running build's kind, so it passes the checks at the next load.
    /// </summary>
    private static readonly object[] NewEmpty = { 0, 0, 0, 0, 0, 0, 0, 0, 0, SaveFixture.DeviceHash, -1, false, false, true };

    private static readonly object[] Foreign = { 99, 99, 0, 0, 0, 0, 0, 0, 0, SaveFixture.DeviceHash + 1, -1, false, false, false };

    /// <summary>
    /// Each row holds the case, whether the checks are skipped, the exact log lines in order and
    /// the resulting fields. An empty file fails with the id error although its development flag is
    /// wrong too, so the id is checked first. With missing keys the id is intact, and the flag's
    /// fallback to true causes the development error.
    /// </summary>
    public static TheoryData<Case, bool, string[], object[]> LocalCases
    {
        get
        {
            const string warn = "Save file deserialization failed. File path: {path}. Trying obsolete method of deserialization...";
            object[] owned = SaveFixture.Fields(SaveFixture.OwnedRecord(false));
            // Cloned because the Obsolete row still needs the unchanged array.
            object[] ownedMissing = (object[])owned.Clone();
            ownedMissing[0] = 0;
            ownedMissing[11] = true;
            // After the quoted lines: where the replaced file went (the fixed device's clock is 2026-01-01 12:00:00).
            const string kept = "The old save file was kept as {path}.bad-20260101-120000";
            return new()
            {
                { Case.Missing, false, new[] { "Save file couldn't be found in {path}. Empty save file has been created instead", Created }, NewEmpty },
                { Case.Empty, true, new[] { "SaveSystemScript error: file stream is empty" }, Defaults },
                { Case.Empty, false, new[] { "SaveSystemScript error: file stream is empty", "Data check failed (id err). Creating new save file...", Created }, NewEmpty },
                { Case.MissingKeys, true, Array.Empty<string>(), ownedMissing },
                { Case.MissingKeys, false, new[] { "Data check failed (development err). Creating new save file...", Created, kept }, NewEmpty },
                { Case.NonInteger, true, new[] { "Info interpretation failed. Creating new save file...", Created, kept }, NewEmpty },
                { Case.Obsolete, false, new[] { warn, "Exception: *" }, owned },
                { Case.Undecodable, false, new[] { warn, "Exception: *", "Can`t deserialize save file!", Created, kept }, NewEmpty },
                { Case.ForeignDevice, false, new[] { "Data check failed (id err). Creating new save file...", Created, kept }, NewEmpty },
                { Case.ForeignDevice, true, Array.Empty<string>(), Foreign },
                { Case.OtherBuildKind, false, new[] { "Data check failed (development err). Creating new save file...", Created, kept }, NewEmpty },
            };
        }
    }

    [Theory]
    [MemberData(nameof(LocalCases))]
    public void EachKindOfFileGivesItsLogLinesAndRecord(Case c, bool skipCheck, string[] expectedLines, object[] expected)
    {
        using var f = new SaveFixture();
        Prepare(f, c);
        byte[]? before = File.Exists(f.LocalPath) ? File.ReadAllBytes(f.LocalPath) : null;
        // Preparing a case may log lines of its own, so only those added after this point are
        // compared.
        int skip = f.Log.Lines.Count;

        PlayerData loaded = SaveSystemScript.LoadPlayer(skipCheck, f.LocalPath);

        var lines = expectedLines.Select(l => l.Replace("{path}", f.LocalPath)).ToArray();
        var actual = f.Log.Texts.Skip(skip).ToArray();
        Assert.Equal(lines.Length, actual.Length);
        for (int i = 0; i < lines.Length; i++)
        {
            // A trailing star means only the start must match, as the exception's own text is not
            // fixed here.
            if (lines[i].EndsWith('*')) Assert.StartsWith(lines[i].TrimEnd('*'), actual[i]);
            else Assert.Equal(lines[i], actual[i]);
        }

        bool madeNew = expectedLines.Contains(Created);
        Assert.Equal(madeNew, SaveSystemScript.isSaveFileMissingOrCorrupted);
        Assert.Equal(expected, SaveFixture.Fields(loaded));
        if (madeNew)
        {
            // the new empty record replaced the file at once, and a file that held anything was kept aside whole
            Assert.Equal(NewEmpty, SaveFixture.Fields(SaveSystemScript.LoadPlayer(false, f.LocalPath)));
            string[] keptFiles = Directory.GetFiles(f.DataDir, "player.sun.bad-*");
            // Only a file with content is kept aside. A missing or zero-length one leaves no copy.
            if (before is { Length: > 0 }) Assert.Equal(before, File.ReadAllBytes(Assert.Single(keptFiles)));
            else Assert.Empty(keptFiles);
        }
        else if (before != null)
        {
            Assert.Equal(before, File.ReadAllBytes(f.LocalPath)); // reading never rewrites a file it accepts
        }
    }

    [Theory]
    [InlineData("isDevelopmentBuild", "Development build error in save file!", 11, true)]
    [InlineData("isAuthenticationFailed", "Authentication error in save file!", 12, false)]
    [InlineData("isThisNewSaveFile", "New save file detection error!", 13, true)]
    public void UnmatchedFlagMarkerLogsAndFallsBack(string field, string line, int index, bool fallback)
    {
        using var f = new SaveFixture();
        // Each flag is the opposite of its fallback, so the fallback is visible in the result:
        // development is false here and must come back true.
        var record = new PlayerData(1, 2, 3, 4, 5, 6, 7, 8, 9, SaveFixture.DeviceHash, -1, !true, !false, !true);
        var map = SaveFixture.MapOf(record);
        // A properly scrambled int that matches neither marker of the flag. It gets past the
        // integer check, so only this one flag falls back and the rest of the record is kept.
        map[SaveFixture.Key(field)] = SaveSystemScript.Encrypt(12345);
        File.WriteAllBytes(f.LocalPath, SaveFixture.Serialize(map));

        // The checks are skipped because a development flag that fell back to true would be
        // refused in this fixture's build.
        PlayerData loaded = SaveSystemScript.LoadPlayer(true, f.LocalPath);

        Assert.Equal(new[] { line }, f.Log.Texts);
        object[] expected = SaveFixture.Fields(record);
        expected[index] = fallback;
        Assert.Equal(expected, SaveFixture.Fields(loaded));
    }

    [Fact]
    public void ObsoleteFileTakesTheCurrentFormAtTheNextSave()
    {
        using var f = new SaveFixture();
        File.WriteAllBytes(f.LocalPath, SaveFixture.Serialize(f.Owned()));
        var loaded = SaveSystemScript.LoadPlayer(false, f.LocalPath);
        SaveSystemScript.SavePlayer(loaded);
        // Loading left the old form on disk; it is the save that turned the file into a map.
        Assert.IsType<Hashtable>(SaveFixture.Deserialize(File.ReadAllBytes(f.LocalPath)));
        Assert.Equal(SaveFixture.Fields(f.Owned()), SaveFixture.Fields(SaveSystemScript.LoadPlayer(false, f.LocalPath)));
    }

    [Fact]
    public void DevelopmentBuildUsesItsOwnFile()
    {
        using var f = new SaveFixture(dev: true);
        SaveSystemScript.SavePlayer(f.Owned());
        Assert.True(File.Exists(SaveSystemScript.developerSaveFilePath));
        Assert.False(File.Exists(SaveSystemScript.userSaveFilePath));
        Assert.EndsWith("/player.redgiant", SaveSystemScript.developerSaveFilePath);
        Assert.EndsWith("/player.sun", SaveSystemScript.userSaveFilePath);
        Assert.EndsWith("/player.cloud", SaveSystemScript.cloudSaveFilePath);
    }

    // ------------------------------------------------------------------ the player's save is never lost

    [Fact]
    public void SaveInterruptedBeforeTheReplaceLeavesTheOldFileLoadable()
    {
        using var f = new SaveFixture();
        var old = f.Owned();
        SaveSystemScript.SavePlayer(old);
        string? tempSeen = null;
        // The hook receives the temporary file's path just before it would replace the save, so
        // throwing here stands for a crash with the old file still in place.
        AtomicFile.beforeReplace = temp => { tempSeen = temp; throw new IOException("power cut"); };

        SaveSystemScript.SavePlayer(new PlayerData(999, 999, 0, 0, 0, 0, 0, 0, 0, SaveFixture.DeviceHash, -1, false, false, false));
        // The hook is static and would go on throwing in later saves.
        AtomicFile.beforeReplace = null;

        Assert.Contains(f.Log.Texts, l => l.Contains("power cut"));
        Assert.NotNull(tempSeen);
        // The temporary file must share the save's folder, since a rename can replace a file in
        // one step only within one file system.
        Assert.Equal(Path.GetDirectoryName(Path.GetFullPath(f.LocalPath)), Path.GetDirectoryName(tempSeen));
        Assert.False(File.Exists(tempSeen));
        Assert.Equal(SaveFixture.Fields(old), SaveFixture.Fields(SaveSystemScript.LoadPlayer(false, f.LocalPath)));
    }


    [Fact]
    public void TheFolderIsSyncedAfterTheRenameSoAPowerCutKeepsTheNewSave()
    {
        using var f = new SaveFixture();
        var steps = new List<string>();
        AtomicFile.beforeReplace = _ => steps.Add("content on disk");
        // No save existed before this one, so finding the file at its path proves that the rename
        // has already happened.
        AtomicFile.folderSynced = folder => steps.Add(File.Exists(f.LocalPath) ? "folder synced after the rename: " + folder : "synced before the rename");
        Assert.True(SaveSystemScript.SavePlayer(f.Owned()));

        Assert.Equal(new[] { "content on disk", "folder synced after the rename: " + f.DataDir }, steps);
    }
    [Fact]
    public void EveryReplacedFileIsKeptUnderANameOfItsOwn()
    {
        using var f = new SaveFixture();
        var kept = new List<byte[]>();
        // The fixture's clock stands still, so all three copies want the same name and need the
        // suffixes -2 and -3. Each load moves the bad file aside and writes a new empty save,
        // which the next pass overwrites.
        for (int i = 0; i < 3; i++) // three bad files within the same second
        {
            byte[] bad = System.Text.Encoding.ASCII.GetBytes("broken save " + i);
            File.WriteAllBytes(f.LocalPath, bad);
            kept.Add(bad);
            SaveSystemScript.LoadPlayer(false, f.LocalPath);
        }
        string stem = f.LocalPath + ".bad-20260101-120000";
        Assert.Equal(kept[0], File.ReadAllBytes(stem));
        Assert.Equal(kept[1], File.ReadAllBytes(stem + "-2"));
        Assert.Equal(kept[2], File.ReadAllBytes(stem + "-3"));
        // The notice names the copy made last, by file name without its folder.
        Assert.Equal(SaveSystemScript.NoticeKeptAside, SaveNotice.Key);
        Assert.Equal("player.sun.bad-20260101-120000-3", SaveNotice.Detail);
    }

    [Fact]
    public void SaveFileThatCannotBeOpenedIsNeverReplacedAndTheRunsGainsJoinItLater()
    {
        using var f = new SaveFixture();
        var owned = f.Owned(); // 12 coins, best -340, levels 1..7
        SaveSystemScript.SavePlayer(owned);
        byte[] stored = File.ReadAllBytes(f.LocalPath);

        PlayerData record;
        // FileShare.None makes both the load and the save inside this block fail to open the file.
        using (new FileStream(f.LocalPath, FileMode.Open, FileAccess.ReadWrite, FileShare.None)) // another program holds it
        {
            record = SaveSystemScript.LoadPlayer(false, f.LocalPath);
            // The player gets an empty record to go on with, held in memory and marked as unsaved
            // instead of being written over the file.
            Assert.Equal(NewEmpty, SaveFixture.Fields(record));
            Assert.False(SaveSystemScript.isSaveFileMissingOrCorrupted); // nothing is missing or corrupted
            Assert.True(SaveSystemScript.isLocalRecordUnsaved);
            Assert.Equal(SaveSystemScript.NoticeFileBusy, SaveNotice.Key);

            record.money += 5; // the race's coins
            record.topScore = 80;
            Assert.False(SaveSystemScript.SavePlayer(record));
            // A new object here would drop the 5 coins just earned.
            Assert.Same(record, SaveSystemScript.LoadPlayer(false, f.LocalPath)); // a reload keeps the same record
        }
        Assert.Equal(stored, File.ReadAllBytes(f.LocalPath));
        Assert.Empty(Directory.GetFiles(f.DataDir, "player.sun.bad-*"));

        // The first save that can open the file joins the two records: 12 stored coins and 5
        // earned make 17, the best score 80 takes the place of -340, and levels 1 to 7 come from
        // the file.
        Assert.True(SaveSystemScript.SavePlayer(record)); // the file opens again
        object[] joined = SaveFixture.Fields(owned);
        joined[0] = 12 + 5;
        joined[1] = 80;
        // The joined values go into the caller's own object as well as to disk, so the running
        // game sees them without a reload.
        Assert.Equal(joined, SaveFixture.Fields(record));
        Assert.Equal(joined, SaveFixture.Fields(SaveSystemScript.LoadPlayer(false, f.LocalPath)));
        Assert.False(SaveSystemScript.isLocalRecordUnsaved);
        Assert.Null(SaveNotice.Key);
    }

    public enum CloudCopy { Missing, Garbage, NonInteger }

    [Theory]
    [InlineData(CloudCopy.Missing)]
    [InlineData(CloudCopy.Garbage)]
    [InlineData(CloudCopy.NonInteger)]
    public void UnusableCloudCopyLeavesTheLocalSaveUntouched(CloudCopy copy)
    {
        using var f = new SaveFixture();
        SaveSystemScript.SavePlayer(f.Owned());
        byte[] local = File.ReadAllBytes(f.LocalPath);
        string cloud = SaveSystemScript.cloudSaveFilePath;
        if (copy == CloudCopy.Garbage) File.WriteAllBytes(cloud, new byte[] { 0, 1, 2, 3, 4, 5 });
        if (copy == CloudCopy.NonInteger)
        {
            var map = SaveFixture.MapOf(f.Owned());
            // A double where a scrambled int belongs. In the local file the same kind of damage
            // would lead to a new save.
            map[SaveFixture.Key("money")] = 1.5;
            File.WriteAllBytes(cloud, SaveFixture.Serialize(map));
        }

        PlayerData fromCloud = SaveSystemScript.LoadPlayer(true, cloud);

        // Real copies carry a device id and plain defaults carry -1, so 0 can serve as the mark
        // the caller tests for.
        Assert.Equal(0, fromCloud.localUserID); // "no usable copy" to the cloud flow
        Assert.Equal(local, File.ReadAllBytes(f.LocalPath));
        Assert.False(SaveSystemScript.isSaveFileMissingOrCorrupted);
        Assert.DoesNotContain(Created, f.Log.Texts);
    }

    [Fact]
    public void ADownloadedCopyIsReadThroughTheScratchFileWhichIsThenGone()
    {
        using var f = new SaveFixture();
        SaveSystemScript.SavePlayer(f.Owned());
        byte[] local = File.ReadAllBytes(f.LocalPath);
        var foreign = new PlayerData(50, 60, 1, 1, 1, 1, 1, 1, 1, 777, -1, false, false, false);

        Assert.Equal(SaveFixture.Fields(foreign), SaveFixture.Fields(SaveSystemScript.LoadCloudCopy(SaveFixture.Serialize(SaveFixture.MapOf(foreign)))));
        // Bytes that cannot be read give the same mark instead of an exception.
        Assert.Equal(0, SaveSystemScript.LoadCloudCopy("not a save"u8.ToArray()).localUserID); // no usable copy

        Assert.False(File.Exists(SaveSystemScript.cloudSaveFilePath));
        Assert.Equal(local, File.ReadAllBytes(f.LocalPath));
        // The local save must be the only file left, which also rules out a temporary file or a
        // kept-aside copy of the bad download.
        Assert.Equal(new[] { f.LocalPath }, Directory.GetFiles(f.DataDir));
    }

    [Fact]
    public void CloudCopyFromAnotherDeviceLoadsWithoutTheCheck()
    {
        using var f = new SaveFixture();
        var foreign = new PlayerData(50, 60, 1, 1, 1, 1, 1, 1, 1, 777, -1, false, false, false);
        File.WriteAllBytes(SaveSystemScript.cloudSaveFilePath, SaveFixture.Serialize(SaveFixture.MapOf(foreign)));
        Assert.Equal(SaveFixture.Fields(foreign), SaveFixture.Fields(SaveSystemScript.LoadPlayer(true, SaveSystemScript.cloudSaveFilePath)));
        // Reading the cloud path must not create a local save as a side effect.
        Assert.False(File.Exists(f.LocalPath));
    }
}
