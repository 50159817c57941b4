using System.Runtime.InteropServices;
using System.Text;

namespace NeonShift.Game;

/// <summary>What stands at a path: the game reads only regular files.</summary>
public enum FileKind { Missing, Regular, Directory, Link, Other }

/// <summary>
/// The type of a file, asked of the system before it is opened: opening a named pipe blocks until a
/// writer comes, and a device such as /dev/zero never ends, so the game's files are read only when
/// they are regular files, and never past a size the file kind can have.
/// </summary>
public static class GameFiles
{
    /// <summary>
    /// The kind of entry at <paramref name="path"/>; with <paramref name="followLinks"/> false a link
    /// answers <see cref="FileKind.Link"/> instead of what it points at.
    /// </summary>
    public static FileKind KindOf(string path, bool followLinks = true)
    {
        if (OperatingSystem.IsWindows()) return WindowsKind(path, followLinks);
        if (UnixMode(path, followLinks) is not int mode) return FallbackKind(path, followLinks);
        if (mode < 0) return FileKind.Missing;
        return (mode & TypeMask) switch
        {
            TypeRegular => FileKind.Regular,
            TypeDirectory => FileKind.Directory,
            TypeLink => FileKind.Link,
            _ => FileKind.Other,
        };
    }

    /// <summary>The phrase for a kind that is not a regular file ("is a named pipe or a device", ...).</summary>
    public static string Describe(FileKind kind) => kind switch
    {
        FileKind.Missing => "does not exist",
        FileKind.Directory => "is a folder",
        FileKind.Link => "is a link",
        FileKind.Other => "is not a regular file (a named pipe, a socket or a device)",
        _ => "is a regular file",
    };

    /// <summary>
    /// The whole content of a regular file of at most <paramref name="maxBytes"/>; an
    /// <see cref="IOException"/> saying why for anything else (missing, not a regular file, too large).
    /// Writers replace the game's files by renaming over them, so the file is opened letting that happen.
    /// </summary>
    public static byte[] ReadRegular(string path, long maxBytes)
    {
        FileKind kind = KindOf(path);
        if (kind != FileKind.Regular) throw new NotRegularFileException(path, kind);
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        long length = stream.Length;
        if (length > maxBytes) throw new IOException($"{path} is {length} bytes, more than the {maxBytes} such a file can have");
        var bytes = new byte[length];
        stream.ReadExactly(bytes);
        return bytes;
    }

    // ---------------------------------------------------------------- the system's answer

    // The runtime's own system layer reports the file mode with the type bits in POSIX's values on every
    // Unix; its status record starts with a flags word, then the mode.
    private const int TypeMask = 0xF000, TypeRegular = 0x8000, TypeDirectory = 0x4000, TypeLink = 0xA000;
    private const string SystemLayer = "libSystem.Native";
    private const int StatusBytes = 256; // larger than the record on any platform

    [DllImport(SystemLayer, EntryPoint = "SystemNative_Stat")]
    private static extern int Stat(byte[] path, byte[] status);

    [DllImport(SystemLayer, EntryPoint = "SystemNative_LStat")]
    private static extern int LStat(byte[] path, byte[] status);

    [DllImport(SystemLayer, EntryPoint = "SystemNative_Open")]
    private static extern nint Open(byte[] path, int flags, int mode);

    [DllImport(SystemLayer, EntryPoint = "SystemNative_FSync")]
    private static extern int FSync(nint fd);

    [DllImport(SystemLayer, EntryPoint = "SystemNative_Close")]
    private static extern int Close(nint fd);

    private const int OpenReadOnlyCloseOnExec = 0x0010; // the system layer's own flag values

    /// <summary>
    /// Flushes a folder's entries (a rename just made in it) to disk; false where the system can't (Windows
    /// journals its renames and can't flush a folder) or the flush failed.
    /// </summary>
    public static bool SyncFolder(string folder)
    {
        if (OperatingSystem.IsWindows() || _layerMissing) return false;
        try
        {
            nint fd = Open(Encoding.UTF8.GetBytes(Path.GetFullPath(folder) + "\0"), OpenReadOnlyCloseOnExec, 0);
            if (fd < 0) return false;
            try { return FSync(fd) == 0; }
            finally { Close(fd); }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _layerMissing = true;
            return false;
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return false;
        }
    }

    private static bool _layerMissing;

    /// <summary>The entry's mode, -1 when it doesn't exist; null when the system can't be asked.</summary>
    private static int? UnixMode(string path, bool followLinks)
    {
        if (_layerMissing) return null;
        try
        {
            byte[] name = Encoding.UTF8.GetBytes(Path.GetFullPath(path) + "\0");
            var status = new byte[StatusBytes];
            int result = followLinks ? Stat(name, status) : LStat(name, status);
            return result == 0 ? BitConverter.ToInt32(status, 4) : -1;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _layerMissing = true;
            return null;
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return -1;
        }
    }

    private static FileKind WindowsKind(string path, bool followLinks)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) return Directory.Exists(path) ? FileKind.Directory : FileKind.Missing;
            if (!followLinks && info.LinkTarget != null) return FileKind.Link;
            return (info.Attributes & FileAttributes.Device) != 0 ? FileKind.Other : FileKind.Regular;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return FileKind.Missing;
        }
    }

    /// <summary>Without the system's answer: what the runtime's own file facts tell.</summary>
    private static FileKind FallbackKind(string path, bool followLinks)
    {
        try
        {
            var info = new FileInfo(path);
            if (!followLinks && info.LinkTarget != null) return FileKind.Link;
            if (info.Exists) return FileKind.Regular;
            return Directory.Exists(path) ? FileKind.Directory : FileKind.Missing;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return FileKind.Missing;
        }
    }
}

/// <summary>A game file that is missing or not a regular file: the message names the path and what stands there.</summary>
public sealed class NotRegularFileException(string path, FileKind kind) : IOException(path + " " + GameFiles.Describe(kind))
{
    public FileKind Kind { get; } = kind;
}
