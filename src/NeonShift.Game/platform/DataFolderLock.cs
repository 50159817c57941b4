namespace NeonShift.Game;

/// <summary>
/// One game process per data folder. The lock is an open handle on the folder's lock file, opened
/// without sharing: the runtime takes an exclusive advisory lock on it (flock on Unix; on Windows the
/// open itself excludes others). The system frees it when the process ends, however it ends, so a
/// crash never leaves the folder locked. Whether the lock file exists means nothing; only the held
/// lock counts. (Setting DOTNET_SYSTEM_IO_DISABLEFILELOCKING switches the runtime's locks off, and
/// with them this one.)
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    /// <summary>Name of the lock file inside the data folder.</summary>
    public const string FileName = ".lock";

    private readonly FileStream _handle;

    public string Folder { get; }

    private DataFolderLock(string folder, FileStream handle)
    {
        Folder = folder;
        _handle = handle;
    }

    /// <summary>Why a folder could not be taken.</summary>
    public enum Refusal { None, InUse, Unusable }

    /// <summary>
    /// Takes the folder (creating it when missing), or says why not: <see cref="Refusal.InUse"/> when
    /// another process holds it, <see cref="Refusal.Unusable"/> when it can't be made, is not a
    /// folder, or its lock file is a link. On success, temporary files that a killed writer left
    /// behind are swept.
    /// </summary>
    public static DataFolderLock? TryAcquire(string folder, out Refusal refusal, out string problem)
    {
        refusal = Refusal.Unusable;
        string lockPath;
        try
        {
            folder = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));
            AtomicFile.CreatePrivateFolder(folder);
            lockPath = Path.Combine(folder, FileName);
            if (GameFiles.KindOf(lockPath, followLinks: false) is not (FileKind.Missing or FileKind.Regular) and var kind)
            {
                problem = "its lock file " + lockPath + " " + GameFiles.Describe(kind);
                return null;
            }
        }
        catch (Exception e)
        {
            problem = e.Message;
            return null;
        }

        FileStream handle;
        try
        {
            var options = new FileStreamOptions { Mode = FileMode.OpenOrCreate, Access = FileAccess.ReadWrite, Share = FileShare.None };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            handle = new FileStream(lockPath, options);
        }
        catch (IOException) when (File.Exists(lockPath))
        {
            // The runtime's own lock on a no-sharing open refused: another process holds the file.
            refusal = Refusal.InUse;
            problem = InUse;
            return null;
        }
        catch (Exception e)
        {
            problem = e.Message;
            return null;
        }

        refusal = Refusal.None;
        problem = "";
        SweepTemporaryFiles(folder);
        MakePrivate(folder);
        return new DataFolderLock(folder, handle);
    }

    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    /// <summary>
    /// The folder and what the game keeps in it are its owner's only, also when an older build or a loose
    /// umask left them open to others: group and other rights are taken off the folder, its files and its
    /// own folders' files. Links are left alone (changing one would change what it points at).
    /// </summary>
    private static void MakePrivate(string folder)
    {
        if (OperatingSystem.IsWindows()) return;
        Restrict(folder);
        try
        {
            foreach (string entry in Directory.EnumerateFileSystemEntries(folder))
            {
                FileKind kind = GameFiles.KindOf(entry, followLinks: false);
                if (kind == FileKind.Regular) Restrict(entry);
                else if (kind == FileKind.Directory)
                {
                    Restrict(entry);
                    foreach (string inner in Directory.EnumerateFiles(entry))
                        if (GameFiles.KindOf(inner, followLinks: false) == FileKind.Regular) Restrict(inner);
                }
            }
        }
        catch (Exception) { /* what can't be listed is left as it is */ }

        static void Restrict(string path)
        {
            try
            {
                UnixFileMode mode = File.GetUnixFileMode(path);
                if ((mode & ~OwnerOnly & ~(UnixFileMode.SetUser | UnixFileMode.SetGroup | UnixFileMode.StickyBit)) != 0)
                    File.SetUnixFileMode(path, mode & OwnerOnly);
            }
            catch (Exception) { /* not ours to change */ }
        }
    }

    /// <summary>Frees the folder; the process ending does the same.</summary>
    public void Dispose() => _handle.Dispose();

    /// <summary>The holder is the only writer, so any temporary file in the folder is a leftover.</summary>
    private static void SweepTemporaryFiles(string folder)
    {
        try
        {
            foreach (string file in Directory.EnumerateFiles(folder, ".*" + AtomicFile.TempSuffix))
                if (AtomicFile.IsTempName(Path.GetFileName(file)))
                    try { File.Delete(file); } catch (Exception) { /* next time */ }
        }
        catch (Exception) { /* nothing to sweep */ }
    }

    private const string InUse = "another NeonShift process is using it";

}
