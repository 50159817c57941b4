using System.Security.Cryptography;
using NeonShift.Engine;

namespace NeonShift.Game;

/// <summary>
/// The one way the game writes a file. The new content goes to a temporary file of its own beside
/// the target (a random name, created exclusively, so it never opens a file or a link that was
/// already there), is flushed to disk, then renamed over the target in one step. A reader or a
/// crash sees the old file or the new one, never a mix; two writers at once each replace the file
/// whole. The rename replaces a link planted at the target's name instead of writing through it.
/// </summary>
public static class AtomicFile
{
    /// <summary>Ending of every temporary name; a folder's owner may sweep such files left by a killed process.</summary>
    public const string TempSuffix = ".tmp";

    /// <summary>Test hook: runs with the temporary file's path once its content is on disk, before the rename.</summary>
    internal static Action<string>? beforeReplace { get => Hooks.BeforeReplace; set => Hooks.BeforeReplace = value; }

    private sealed class TestHooks { public Action<string>? BeforeReplace, FolderSynced; }
    private static TestHooks Hooks => Session.Current.Get<TestHooks>();

    /// <summary>
    /// Writes <paramref name="bytes"/> as the whole content of <paramref name="path"/>; throws on failure,
    /// leaving the old file as it was. With <paramref name="replace"/> false an existing file is kept
    /// and the answer is false (two processes making the same file agree on the first one).
    /// </summary>
    public static bool Write(string path, ReadOnlySpan<byte> bytes, bool replace = true)
    {
        string full = Path.GetFullPath(path);
        string folder = Path.GetDirectoryName(full) ?? throw new IOException("No folder for " + full);
        CreatePrivateFolder(folder);
        // Hidden, unique per write: ".player.sun.<random>.tmp".
#pragma warning disable RS0030 // a temporary file's name, unique against other processes writing beside it
        string temp = Path.Combine(folder, "." + Path.GetFileName(full) + "." + Convert.ToHexString(RandomNumberGenerator.GetBytes(8)) + TempSuffix);
#pragma warning restore RS0030
        try
        {
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None, BufferSize = 0 };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            // A file size limit (EFBIG) comes back as an argument error: for the callers it is a write the
            // disk refused, like a full one.
            try
            {
                using var stream = new FileStream(temp, options);
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            catch (ArgumentOutOfRangeException e) { throw new IOException(e.Message, e); }
            beforeReplace?.Invoke(temp);
            if (replace) File.Move(temp, full, overwrite: true);
            else
            {
                try { File.Move(temp, full, overwrite: false); }
                catch (IOException) when (File.Exists(full))
                {
                    File.Delete(temp);
                    return false;
                }
            }
            SyncFolder(folder);
            return true;
        }
        catch
        {
            try { File.Delete(temp); } catch (Exception) { /* the sweep of the folder's owner takes it */ }
            throw;
        }
    }

    /// <summary>Test hook: runs with the folder's path once the folder is synced after a rename.</summary>
    internal static Action<string>? folderSynced { get => Hooks.FolderSynced; set => Hooks.FolderSynced = value; }

    /// <summary>
    /// The rename is an entry of the folder, which the system may still hold in memory: the folder is
    /// synced too, so a power cut after a save keeps the new file. Windows can't flush a folder (its file
    /// system journals the rename itself); a failed sync leaves the file written, as it was before.
    /// </summary>
    private static void SyncFolder(string folder)
    {
        if (GameFiles.SyncFolder(folder)) folderSynced?.Invoke(folder);
    }

    /// <summary>Writes a text in UTF-8 without a byte-order mark.</summary>
    public static bool WriteText(string path, string text, bool replace = true) =>
        Write(path, System.Text.Encoding.UTF8.GetBytes(text), replace);

    /// <summary>Creates a folder (and its missing parents) that only its owner can enter; an existing one is left as it is.</summary>
    public static void CreatePrivateFolder(string folder)
    {
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(folder);
        else Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    /// <summary>True for a name this helper gives its temporary files.</summary>
    public static bool IsTempName(string fileName) =>
        fileName.StartsWith('.') && fileName.EndsWith(TempSuffix, StringComparison.Ordinal);
}
