/*
 * Plants unusable entries where the game expects its settings, save, replays and games.db, then
 * checks how the loaders turn them down. Plant puts the entry in place, Returns runs a read under
 * a time limit, and InRelease gathers what reaches the error output meanwhile. ErrorLine.Output
 * and Log.Enabled are static, so a test that swaps them has to put them back, and Dispose resets
 * both once more. The last tests look at file permissions, one of them by starting the headless
 * runner as a separate process.
 */
using System.Diagnostics;
using System.IO.Compression;
using NeonShift.Engine;
using NeonShift.Game;
using NeonShift.Services;
using Xunit;

namespace NeonShift.Tests;

/// <summary>
/// The game's own files planted by someone else: named pipes, devices, links, repeated names, sizes a
/// checksum vouches for. Each kind of file has one table: nothing hangs, nothing runs out of memory,
/// nothing is made outside the data folder, and each case ends in its defaults with one line.
/// </summary>
public sealed class HostileFileTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for every test case, so a planted entry stays in a
    /// temporary folder that no other case uses.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("neonshift-hostile-").FullName;

    /// <summary>
    /// Resets the static outputs before the cleanup, so a folder that can't be deleted doesn't
    /// leave them changed. An IOException from the delete is dropped, because a leftover temporary
    /// folder should not decide the result of a test.
    /// </summary>
    public void Dispose()
    {
        ErrorLine.Output = Console.Error;
        Log.Enabled = true;
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>Puts something at <paramref name="path"/>: a named pipe, a link to a device or a missing path, or text.</summary>
    internal static void Plant(string path, string what)
    {
        // Neither mkfifo nor CreateSymbolicLink replaces an existing entry, so the old one goes
        // first. File.Delete does nothing when the file isn't there.
        File.Delete(path);
        // For "dangling link" the two GetDirectoryName calls climb from the file past its own
        // folder: a link planted at root/data/games.db points to root/elsewhere-games.db. Anything
        // that writes through the link therefore leaves a visible file in root.
        switch (what)
        {
            case "pipe":
                // Waits for mkfifo to exit, so that the pipe is there before its kind is checked
                // on the next line.
                using (var p = Process.Start("mkfifo", new[] { path })) p.WaitForExit();
                Assert.Equal(FileKind.Other, GameFiles.KindOf(path));
                break;
            // Reading /dev/zero never comes to an end, so code that reads this entry to its end
            // would not finish.
            case "device": File.CreateSymbolicLink(path, "/dev/zero"); break;
            // A path outside the folder, in a folder that exists, where nothing is yet.
            case "dangling link": File.CreateSymbolicLink(path, Path.Combine(Path.GetDirectoryName(Path.GetDirectoryName(path)!)!, "elsewhere-" + Path.GetFileName(path))); break;
            // Any word that isn't one of the cases above becomes the content of a regular file, so
            // a misspelt kind plants text instead of failing.
            default: File.WriteAllText(path, what); break;
        }
    }

    /// <summary>
    /// Runs <paramref name="read"/> and fails if it never returns (a reader blocked on a pipe is let go
    /// afterwards by opening the pipe's other end).
    /// </summary>
    internal static T Returns<T>(string path, Func<T> read)
    {
        // The read gets a pool thread because opening a pipe for reading blocks until a writer
        // appears; the test's own thread stays free to give up.
        var task = Task.Run(read);
        // Wait throws an AggregateException when the read itself throws. A caller that expects an
        // exception must therefore assert it inside the delegate, as the database test does.
        if (!task.Wait(TimeSpan.FromSeconds(30)))
        {
            if (GameFiles.KindOf(path) == FileKind.Other) using (File.OpenWrite(path)) { }
            Assert.Fail("reading " + path + " never returned");
        }
        return task.Result;
    }

    /// <summary>The lines shown on the error output of a release build while <paramref name="work"/> runs.</summary>
    private static (T Result, string[] Lines) InRelease<T>(Func<T> work)
    {
        var errors = new StringWriter();
        ErrorLine.Output = errors;
        Log.Enabled = false;
        // Tuple items are evaluated from left to right, so the text is taken only after work has
        // finished. Swapping the two would return no lines.
        try { return (work(), errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries)); }
        finally
        {
            Log.Enabled = true;
            ErrorLine.Output = Console.Error;
        }
    }

    // ------------------------------------------------------------------ settings.json

    [Theory]
    [InlineData("a repeated entry", """{ "musicVolume": 0.2, "musicVolume": 0.9, "effectsVolume": 0.5, "fullScreen": true }""", "\"musicVolume\" is given more than once")]
    [InlineData("a repeated action in keys", """{ "keys": { "jump": ["k"], "jump": ["j"], "steerLeft": ["q"] }, "effectsVolume": 0.5, "fullScreen": true }""", "\"keys.jump\" is given more than once")]
    [InlineData("a named pipe", "pipe", "is not a regular file")]
    [InlineData("a link to a device", "device", "is not a regular file")]
    public void SettingsThatCantBeUsedGiveTheirDefaultsWithOneLine(string _, string planted, string line)
    {
        string path = GameSettings.PathIn(_dir);
        Plant(path, planted);
        var (s, lines) = InRelease(() => Returns(path, () => GameSettings.Load(path)));

        // Assert.Single fails on no line as well as on two, and hands the only one to Contains.
        Assert.Contains(line, Assert.Single(lines));
        // A repeated musicVolume gives neither 0.2 nor 0.9 but the default of 1. The other rows
        // don't set it, so they expect 1 too.
        Assert.Equal(1f, s.MusicVolume);
        Assert.Equal(KeyBindings.Defaults().ToLists()[GameAction.Jump], s.Keys.KeysOf(GameAction.Jump));
        // Only the JSON rows start with a brace. They must keep effectsVolume 0.5 and fullScreen
        // true, while the pipe and the device fall back to 1 and false.
        bool readable = planted.StartsWith('{');
        Assert.Equal(readable ? 0.5f : 1f, s.EffectsVolume); // the rest of a readable file is kept
        Assert.Equal(readable, s.FullScreen);
        // The fallback is for the single action: steerLeft keeps its "q" although "jump" in the
        // same object went back to its default keys.
        if (planted.Contains("steerLeft")) Assert.Equal(new[] { "q" }, s.Keys.KeysOf(GameAction.SteerLeft));
    }

    // ------------------------------------------------------------------ player.sun

    [Theory]
    [InlineData("pipe")]
    [InlineData("device")]
    public void ASaveFileThatIsNotARegularFileIsUndecodableAndIsReplacedByAFreshOne(string planted)
    {
        using var save = new SaveFixture();
        Plant(save.LocalPath, planted);
        var data = Returns(save.LocalPath, () => SaveSystemScript.LoadPlayer(false, save.LocalPath));

        // The whole list is compared, so an extra line, a missing one or another order fails.
        Assert.Equal(new[]
        {
            "Save file deserialization failed. File path: " + save.LocalPath + ". Trying obsolete method of deserialization...",
            "Exception: " + save.LocalPath + " is not a regular file (a named pipe, a socket or a device)",
            "Can`t deserialize save file!",
            "Created new save file. Variable is set to true",
        }, save.Log.Texts);
        Assert.True(SaveSystemScript.isSaveFileMissingOrCorrupted);
        Assert.Equal((0, SaveFixture.DeviceHash, true), (data.money, data.localUserID, data.isThisNewSaveFile));
        // The fresh record took the entry's place by the rename; nothing was kept aside.
        Assert.Equal(FileKind.Regular, GameFiles.KindOf(save.LocalPath, followLinks: false));
        // A second load gives the same user id, which shows that the fresh record can be read back
        // from the disk.
        Assert.Equal(data.localUserID, SaveSystemScript.LoadPlayer(false, save.LocalPath).localUserID);
        Assert.DoesNotContain(Directory.GetFiles(save.DataDir), f => f.Contains(".bad-"));
    }

    // ------------------------------------------------------------------ replays

    /// <summary>A replay with a sound checksum around whatever header and frames it is given.</summary>
    private static byte[] Vouched(int frames, byte[] columns)
    {
        // The frame count and the columns needn't agree: Encode takes both as given, so a header
        // can claim int.MaxValue frames over 16 bytes.
        return ReplayFile.Encode(new ReplayHeader { Frames = frames }, columns);
    }

    /// <summary>
    /// The expected reasons are built from ReplayFile's own limits, so they follow when a limit
    /// changes. The first string of a row also selects what the test plants.
    /// </summary>
    public static TheoryData<string, string> HostileReplays => new()
    {
        { "claims 2^31-1 frames", $"it claims {int.MaxValue} frames, more than the {ReplayFile.MaxFrames} a replay holds" },
        { "frames that unpack to 200 MB", $"its frames unpack to more than the {ReplayFile.MaxUnpackedBytes(1000)} bytes 1000 frames can hold" },
        { "a named pipe", "is not a regular file" },
        { "a link to a device", "is not a regular file" },
    };

    [Theory, MemberData(nameof(HostileReplays))]
    public void AReplayThatWouldExhaustMemoryOrHangIsRefusedBeforeItsFramesOnEveryHost(string kind, string reason)
    {
        string path = Path.Combine(_dir, ReplayRecorder.LastFileName);
        switch (kind)
        {
            case "a named pipe": Plant(path, "pipe"); break;
            case "a link to a device": Plant(path, "device"); break;
            // 200 << 20 is 209,715,200 zero bytes under a header that claims 1000 frames.
            default: File.WriteAllBytes(path, kind.StartsWith("claims") ? Vouched(int.MaxValue, new byte[16]) : Vouched(1000, new byte[200 << 20])); break;
        }

        // This counter covers the current thread only, so Read is called directly below; inside
        // Returns it would run on another thread and its allocations would be missed.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var e = Assert.Throws<ReplayException>(() => ReplayFile.Read(path));
        Assert.Contains(reason, e.Message);
        // The bound is 32 << 20, or 33,554,432 bytes, well under the 200 MB that the frames would
        // unpack to.
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 32 << 20, "the refusal allocated the frames");

        // The runner's --replay and the window's watching give the same reason in one line.
        var (output, error) = (new StringWriter(), new StringWriter());
        Assert.Equal(1, Returns(path, () => ReplayCheck.Run(path, output, error)));
        Assert.Contains(reason, Assert.Single(error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries)));
        using var save = new SaveFixture();
        Assert.Null(Returns(path, () => ReplayWatch.Open(path, new Localization())));
        Assert.Contains(reason, save.Errors.ToString());
    }

    [Fact]
    public void TheRunnerNamesAReplayWithALineBreakInItsNameInOneLine()
    {
        // Printed raw, this name would start a second line claiming that the replay is fine. The
        // runner has to show the break as a backslash and an n.
        string path = Path.Combine(_dir, "last\nNeonShift: the replay is fine.replay");
        File.WriteAllBytes(path, Vouched(int.MaxValue, new byte[16]));
        var (output, error) = (new StringWriter(), new StringWriter());
        Assert.Equal(1, ReplayCheck.Run(path, output, error));
        Assert.Contains("last\\nNeonShift: the replay is fine.replay is refused", Assert.Single(error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries)));
    }

    [Fact]
    public void ARaceLongerThanAReplayHoldsKeepsNoReplayAndSaysSo()
    {
        using var race = new RaceFixture(4);
        // Lowers the limit to 40 frames, so that an ordinary short race runs past it.
        ReplayRecorder.frameLimit = 40;
        AudioManager.instance?.isTutorialCompleted = true;
        var (_, lines) = InRelease(() =>
        {
            race.Host.Step(3);
            race.Host.Press("return");
            // Holding "d" steers the cube off the track, which ends the race and brings up the
            // results.
            race.Host.Hold("d");
            Assert.True(race.Host.StepUntil(() => race.UI.resultsPanel!.ActiveSelf, 3000));
            race.Host.Step();
            return 0;
        });
        Assert.Equal("NeonShift: The race has run past 40 frames; no replay of it is kept", Assert.Single(lines));
        Assert.Null(ReplayRecorder.Of(race.Runtime)?.LastReplay);
        Assert.False(File.Exists(ReplayRecorder.LastPath));
    }

    // ------------------------------------------------------------------ games.db

    [Theory]
    [InlineData("games.db", "dangling link")]
    [InlineData("games.db", "pipe")]
    [InlineData("games.db-wal", "dangling link")]
    public void TheGamesDatabaseIsNeverOpenedThroughALinkOrAPipe(string name, string planted)
    {
        // The data folder sits one level below _dir, so that the target of a dangling link would
        // land in _dir, where the listing below sees it.
        string folder = Directory.CreateDirectory(Path.Combine(_dir, "data")).FullName;
        string db = Path.Combine(folder, ServiceOptions.DatabaseFileName), entry = Path.Combine(folder, name);
        Plant(entry, planted);

        // The exception is asserted inside the delegate, since Returns would wrap it. ThrowsAny
        // also accepts types derived from IOException.
        var e = Returns(entry, () => Assert.ThrowsAny<IOException>(() => new GamesDatabase(db)));
        Assert.Contains(entry, e.Message);
        Assert.Equal(new[] { folder }, Directory.GetFileSystemEntries(_dir)); // nothing made outside the data folder
        // With only the -wal entry planted, the refusal has to come before games.db is created.
        if (name != "games.db") Assert.False(File.Exists(db));
    }

    [Fact, System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public void TheDataFolderAndEveryFileInItAreTheOwnersOnlyWhateverTheUmask()
    {
        // A folder and files an older build or a loose umask left open to everyone.
        string folder = Path.Combine(_dir, "data");
        Directory.CreateDirectory(folder);
        // 0x1FF is octal 777, open to everyone; the 0x1B6 given to the old file below is octal
        // 666.
        File.SetUnixFileMode(folder, (UnixFileMode)0x1FF);
        string old = Path.Combine(folder, "settings.json");
        File.WriteAllText(old, "{}");
        File.SetUnixFileMode(old, (UnixFileMode)0x1B6);

        // The modes are read after this block, once the database and then the lock are disposed,
        // so they are those of the files that stay behind.
        using (var taken = DataFolderLock.TryAcquire(folder, out _, out _))
        {
            Assert.NotNull(taken);
            using var db = new GamesDatabase(Path.Combine(folder, ServiceOptions.DatabaseFileName));
            db.EnsureProfile("Tester", new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc));
        }
        foreach (string entry in Directory.EnumerateFileSystemEntries(folder).Prepend(folder))
        {
            var mode = File.GetUnixFileMode(entry) & (UnixFileMode)0x1FF;
            // 0x3F is octal 077, the bits of group and others. Mode 600 leaves 0 and passes; 644
            // leaves 44 and fails. The message prints the mode in octal.
            Assert.True((mode & (UnixFileMode)0x3F) == 0, $"{entry} is {Convert.ToString((int)mode, 8)}");
        }
    }

    [Fact, System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public void TheRunnerMakesItsDataFolderPrivateAndLeavesNoEmptyDatabaseWhenNoFileCanGrow()
    {
        // No file may grow past 0 bytes in this runner (as on a full disk), and the umask takes nothing away.
        string folder = Path.Combine(_dir, "full", "data");
        string runner = Path.Combine(AppContext.BaseDirectory, "NeonShift.Headless.dll");
        var psi = new ProcessStartInfo("/bin/sh") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add("-c");
        // Ignoring XFSZ makes a write past the limit fail with an error instead of killing the
        // process, and exec keeps both that and the limit. The arguments added below become $0
        // (the dotnet host), $1 (the runner) and $2 (the folder).
        psi.ArgumentList.Add("umask 000; trap '' XFSZ; ulimit -f 0; exec \"$0\" exec \"$1\" --data-dir \"$2\" --frames 20");
        psi.ArgumentList.Add(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet");
        psi.ArgumentList.Add(runner);
        psi.ArgumentList.Add(folder);
        // Drops the game's own variables, so that settings of the machine running the tests don't
        // reach the runner.
        foreach (var entry in GameOptions.Table) psi.Environment.Remove(entry.EnvironmentName);
        psi.Environment["DOTNET_EnableWriteXorExecute"] = "0"; // its double-mapped code memory is a file that may not grow either
        var (output, error) = Run(psi);

        Assert.Contains("can't be opened", error);
        Assert.False(File.Exists(Path.Combine(folder, ServiceOptions.DatabaseFileName)), "an empty games.db was left: " + error + output);
        // 0x1C0 is octal 700: with the umask at 000, the runner itself has to make the folder
        // private.
        Assert.Equal((UnixFileMode)0x1C0, File.GetUnixFileMode(folder) & (UnixFileMode)0x1FF);
    }

    private static (string Output, string Error) Run(ProcessStartInfo psi)
    {
        using var p = Process.Start(psi)!;
        // Standard output is drained in the background while the error output is read. Reading one
        // after the other could hang, with the child blocked on a full pipe that nobody empties.
        var output = p.StandardOutput.ReadToEndAsync();
        string error = p.StandardError.ReadToEnd();
        p.WaitForExit();
        return (output.Result, error);
    }
}
