/*
 * Runs the game's file writing and folder locking against the real disk. xUnit builds a new
 * instance for each test, so every test works under its own _root, which Dispose removes
 * afterwards. A test plants a link, a leftover or an unusable path, makes the call, then checks
 * both the returned refusal and what lies on disk. The link tests need a platform and account that
 * may create symbolic links.
 */
using NeonShift.Game;
using Xunit;

namespace NeonShift.Tests;

/// <summary>Where the game writes: its own folders only, one process per folder, never through a planted link.</summary>
public sealed class DataFolderTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("neonshift-tests-").FullName;

    public void Dispose()
    {
        // A failed clean-up raising IOException is swallowed so that it cannot turn a passed test
        // into a failed one.
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void AWriteReplacesALinkPlantedAtTheTargetInsteadOfWritingThroughIt()
    {
        string victim = Path.Combine(_root, "someone-elses-file");
        File.WriteAllText(victim, "theirs");
        string target = Path.Combine(_root, "data", "player.sun");
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        File.CreateSymbolicLink(target, victim);

        AtomicFile.Write(target, "ours"u8);

        Assert.Equal("theirs", File.ReadAllText(victim));
        // LinkTarget is null for an ordinary file, so the link itself was replaced, not followed.
        Assert.Null(new FileInfo(target).LinkTarget);
        Assert.Equal("ours", File.ReadAllText(target));
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(target)!)); // no temporary file left
    }

    [Fact]
    public void TheLockIsHeldByOneHandleAtATimeSweepsWhatAKilledWriterLeftAndMakesPrivateFolders()
    {
        string dir = Path.Combine(_root, "data");
        Directory.CreateDirectory(dir);
        // This dot-prefixed .tmp name must be swept on acquiring; the .bad- copy beside it must
        // survive the same sweep.
        string leftover = Path.Combine(dir, ".player.sun.0123456789ABCDEF.tmp");
        string kept = Path.Combine(dir, "player.sun.bad-20260101-120000");
        File.WriteAllText(leftover, "half a save");
        File.WriteAllText(kept, "kept");

        using (var first = DataFolderLock.TryAcquire(dir, out var none, out _))
        {
            Assert.NotNull(first);
            Assert.Equal(DataFolderLock.Refusal.None, none);
            Assert.False(File.Exists(leftover));
            Assert.True(File.Exists(kept));

            // The second attempt comes from this same process while the first handle is open, so
            // the lock must exclude by handle, not only by process.
            Assert.Null(DataFolderLock.TryAcquire(dir, out var refusal, out string problem));
            Assert.Equal(DataFolderLock.Refusal.InUse, refusal);
            Assert.Equal("another NeonShift process is using it", problem);
        }
        // Leaving the using block disposed the first handle, which must free the folder for a new
        // one.
        using var again = DataFolderLock.TryAcquire(dir, out _, out _);
        Assert.NotNull(again);

        // Neither "new" nor "data" exists yet, so TryAcquire has to create both levels itself.
        string fresh = Path.Combine(_root, "new", "data");
        using var made = DataFolderLock.TryAcquire(fresh, out _, out _);
        Assert.NotNull(made);
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(fresh));
    }

    public enum Bad { FolderIsAFile, LockFileIsALink, PathIsMalformed }

    [Theory]
    [InlineData(Bad.FolderIsAFile)]
    [InlineData(Bad.LockFileIsALink)]
    [InlineData(Bad.PathIsMalformed)]
    public void AFolderThatCannotBeUsedIsRefusedWithAReason(Bad bad)
    {
        string dir = Path.Combine(_root, "data");
        string victim = Path.Combine(_root, "victim");
        switch (bad)
        {
            case Bad.FolderIsAFile: File.WriteAllText(dir, ""); break;
            case Bad.LockFileIsALink:
                Directory.CreateDirectory(dir);
                File.WriteAllText(victim, "theirs");
                File.CreateSymbolicLink(Path.Combine(dir, DataFolderLock.FileName), victim);
                break;
            // A NUL character is not valid in a path; the test expects an Unusable refusal, not an
            // exception.
            case Bad.PathIsMalformed: dir = "bad\0name"; break;
        }

        Assert.Null(DataFolderLock.TryAcquire(dir, out var refusal, out string problem));
        Assert.Equal(DataFolderLock.Refusal.Unusable, refusal);
        Assert.NotEmpty(problem);
        if (bad == Bad.LockFileIsALink) Assert.Equal("theirs", File.ReadAllText(victim));
    }

    [Fact]
    public void AnUnusableDataFolderNeverFallsBackToASharedPlace()
    {
        string file = Path.Combine(_root, "not-a-folder");
        File.WriteAllText(file, "");
        // Taken before the device is built, so a fallback folder made by the constructor or by the
        // lock attempt would show as a difference.
        string[] tempBefore = Directory.GetFileSystemEntries(Path.GetTempPath(), "NeonShift*");

        var device = new DesktopDevice(file, deviceId: "x");

        Assert.Equal(file, device.PersistentDataPath);
        Assert.Null(DataFolderLock.TryAcquire(device.PersistentDataPath, out var refusal, out _));
        Assert.Equal(DataFolderLock.Refusal.Unusable, refusal);
        Assert.Equal(tempBefore, Directory.GetFileSystemEntries(Path.GetTempPath(), "NeonShift*"));
    }

    [Fact]
    public void TheFixedDevicesDefaultFolderIsFreshAndPrivate()
    {
        string a = new FixedDevice().PersistentDataPath, b = new FixedDevice().PersistentDataPath;
        try
        {
            Assert.NotEqual(a, b);
            Assert.True(Directory.Exists(a));
            if (!OperatingSystem.IsWindows())
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(a));
        }
        finally
        {
            // Delete without the recursive flag throws on a folder with content, so this also
            // requires both new folders to be empty.
            Directory.Delete(a);
            Directory.Delete(b);
        }
    }
}
