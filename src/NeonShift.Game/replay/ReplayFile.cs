using System.Buffers.Binary;
using System.Globalization;
using System.IO.Compression;
using System.Numerics;
using System.Reflection;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;
using NeonShift.Engine;

namespace NeonShift.Game;

/// <summary>A replay file that can't be used: damaged, cut short, of another format, build or platform. The message says which.</summary>
public sealed class ReplayException(string message, bool otherBuild = false) : Exception(message)
{
    /// <summary>The file is sound but was made by another build or on another platform, so only that one can replay it.</summary>
    public bool OtherBuild { get; } = otherBuild;
}

/// <summary>
/// What a race reads from outside its scene, so it can be run again exactly, and what it claimed at
/// its results. The progress levels shape the boosters and the coin chance; the coins and the best
/// score only change what the HUD shows.
/// </summary>
public sealed class ReplayHeader
{
    public string GameVersion = "", Build = "", Platform = "";
    public int Seed;
    /// <summary>The clocks as they stood when the race scene was loaded.</summary>
    public ClockState Clock;
    public string Language = "";
    public bool Development;
    /// <summary>Whether the race offered the tutorial (a new save file whose tutorial was not done).</summary>
    public bool Tutorial;
    public bool Paused;
    /// <summary>The daily race's UTC date, or null for a race of its own seed.</summary>
    public DateOnly? Daily;
    public int Money, TopScore;
    /// <summary>The upgrade levels, in the order of <see cref="LevelOrder"/>.</summary>
    public int[] Levels = new int[LevelOrder.Length];
    /// <summary>The key names of the held-key bits, in bit order; the bit after the last is the pointer button.</summary>
    public string[] Keys = Array.Empty<string>();
    /// <summary>The keys and pointer button held in the frame before the scene load.</summary>
    public ulong HeldBefore;
    /// <summary>The window and its safe area at the first frame (later changes are in the frames).</summary>
    public Screen FirstScreen;

    // The claim: what the race showed at its results, after Frames frames.
    public int Frames;
    public float Score;
    public int Coins;
    public float Distance;

    /// <summary>The record the replayed race starts from: the recorded levels, nothing else of the player's.</summary>
    public PlayerData Progress()
    {
        var d = new PlayerData(Money, TopScore, 0, 0, 0, 0, 0, 0, 0, 0, 0, Development, false, false);
        for (int i = 0; i < LevelOrder.Length; i++) ShopScript.LevelOf(d, (int)LevelOrder[i]) = Levels[i];
        return d;
    }

    public void SetProgress(PlayerData d)
    {
        Money = d.money; TopScore = d.topScore;
        for (int i = 0; i < LevelOrder.Length; i++) Levels[i] = ShopScript.LevelOf(d, (int)LevelOrder[i]);
    }

    /// <summary>
    /// The upgrades (by their place in the shop) whose levels a replay stores, in the order it stores them: the
    /// save file's. The order is part of the format; a new upgrade's level goes at the end, in a new format.
    /// </summary>
    public static readonly ShopScript.dialogueNames[] LevelOrder =
    {
        ShopScript.dialogueNames.timeBooster, ShopScript.dialogueNames.coinBooster, ShopScript.dialogueNames.gravityBooster,
        ShopScript.dialogueNames.levitationBooster, ShopScript.dialogueNames.hyperJumpBooster, ShopScript.dialogueNames.ghostBooster,
        ShopScript.dialogueNames.stabilizationBooster,
    };

    public string ClaimText => string.Create(CultureInfo.InvariantCulture, $"score {Score:0}, coins {Coins}, distance {Distance:0.0}");
}

/// <summary>The window size and safe area a frame ran with (the UI's hit tests read them).</summary>
public readonly record struct Screen(int Width, int Height, float SafeX, float SafeY, float SafeW, float SafeH)
{
    public static Screen Of(ScreenInfo s)
    {
        var a = s.SafeArea;
        return new Screen(s.Width, s.Height, a.X, a.Y, a.W, a.H);
    }

    public void ApplyTo(ScreenInfo s)
    {
        s.Width = Width;
        s.Height = Height;
        s.SafeAreaOverride = (SafeX, SafeY, SafeW, SafeH);
    }
}

/// <summary>
/// A change reported between frames (applied before the frame), or one that reached the race from outside
/// during or after a frame (applied after it): a reward, or a record replaced by the cloud copy. Kept, at
/// frame 0, says which replays could be watched when the scene loaded (its value a <see cref="KeptReplays"/>),
/// so the start menu shows the same Watch buttons again; a file without one showed both.
/// </summary>
public enum ReplayEventKind : byte { Pause = 1, Focus = 2, Reward = 3, Progress = 4, Kept = 5 }

/// <summary>The replays kept to be watched.</summary>
[Flags]
public enum KeptReplays : byte { None = 0, Last = 1, Best = 2 }

/// <summary>An event; <see cref="Progress"/> holds the new levels of a Progress event.</summary>
public readonly record struct ReplayEvent(int Frame, ReplayEventKind Kind, byte Value, ReplayHeader? Progress = null)
{
    public bool IsAfterFrame => Kind is ReplayEventKind.Reward or ReplayEventKind.Progress;
}

/// <summary>A decoded replay: its header and, per frame, what the frame read.</summary>
public sealed class ReplayData
{
    public ReplayHeader Header = new();
    public float[] Delta = Array.Empty<float>();
    public ulong[] Held = Array.Empty<ulong>();
    public Vector2[] Pointer = Array.Empty<Vector2>();
    public float[] TimeScale = Array.Empty<float>();
    public Screen[] Screens = Array.Empty<Screen>();
    public ReplayEvent[] Events = Array.Empty<ReplayEvent>();
}

/// <summary>
/// The replay file: "NSRP", the format version (2 bytes), the header's length (4 bytes) and the header,
/// the frames' length (4 bytes) and the frame columns compressed with zlib, then a SHA-256 of everything
/// before it. The header stands unpacked, so the claim of a kept replay is read without its frames.
/// Each column holds runs of equal values (a count, then the value), so held keys, a still pointer,
/// the time scale and the window cost a few bytes for a whole race; frame times are whole
/// microseconds stored as the change from the last one. A file of another format version is
/// refused before anything else is read.
/// </summary>
public static class ReplayFile
{
    /// <summary>1: header and frames compressed together. 2: the header unpacked before the frames.</summary>
    public const int FormatVersion = 2;
    private static ReadOnlySpan<byte> Magic => "NSRP"u8;
    private const int HashLength = 32;
    /// <summary>No replay is this large (hours of race); a larger file is not read.</summary>
    public const int MaxFileBytes = 64 << 20;
    /// <summary>
    /// The most frames a replay holds: over four hours of race at 120 frames a second. A longer race keeps
    /// no replay, and a file claiming more is refused before anything is made for its frames.
    /// </summary>
    public const int MaxFrames = 2_000_000;

    // What the frames of a replay can unpack to: the five columns at their worst (every frame a run of
    // its own: 6 bytes of frame time, 11 of keys, 9 of pointer, 5 of time scale, 23 of window), a few
    // bytes of events a frame, and room for the rare record replaced from the cloud.
    private const int MaxColumnBytesPerFrame = 54, EventBytesPerFrame = 8, MaxUnpackedSlack = 64 << 10;

    /// <summary>The largest unpacked frames a replay of <paramref name="frames"/> frames can have.</summary>
    public static long MaxUnpackedBytes(int frames) => (long)(MaxColumnBytesPerFrame + EventBytesPerFrame) * frames + MaxUnpackedSlack;

    /// <summary>The game version this build writes into its replays.</summary>
    public static string GameVersion => GameOptions.Version;

    /// <summary>
    /// Which compiled game this is: the game's, the engine's and the physics library's module ids (they
    /// change with any change of the code or the compiler's output; the JIT, precompiled and ahead-of-time
    /// builds of one compilation share them), shortened.
    /// </summary>
    public static string Build { get; } = MakeBuild();

    /// <summary>The configuration the game was compiled in ("Debug" or "Release"), which the build id depends on.</summary>
    public static string Configuration { get; } =
        typeof(ReplayFile).Assembly.GetCustomAttribute<AssemblyConfigurationAttribute>()?.Configuration ?? "unknown";

    /// <summary>
    /// Where the race was run, as far as its floating-point results can depend on it besides the code: the
    /// system and processor family, and the runtime. Not how the code was compiled (JIT, precompiled or ahead
    /// of time) nor which vector instructions the processor offers: every such build of the same code races bit
    /// for bit the same (the fingerprint tests run it each way), so a server with one can check the others' replays.
    /// </summary>
    public static string Platform { get; } = $"{RuntimeInformation.RuntimeIdentifier} {RuntimeInformation.FrameworkDescription}";

    private static string MakeBuild()
    {
        var text = new StringBuilder();
        foreach (var a in new[] { typeof(ReplayFile).Assembly, typeof(Runtime).Assembly, PhysicsWorld.LibraryAssembly })
        {
            try { text.Append(a.ManifestModule.ModuleVersionId.ToString("N")); }
            catch (Exception e) when (e is NotSupportedException or InvalidOperationException)
            {
                text.Append(a.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? a.FullName);
            }
        }
        return Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(text.ToString())), 0, 8).ToLowerInvariant();
    }

    /// <summary>The first difference that stops this build from replaying the header exactly, or null.</summary>
    public static string? Mismatch(ReplayHeader h)
    {
        if (h.GameVersion != GameVersion) return $"it was recorded by NeonShift {h.GameVersion}, this is {GameVersion}";
        if (h.Build != Build) return $"it was recorded by build {h.Build}, this is build {Build}";
        if (h.Platform != Platform) return $"it was recorded on {h.Platform}, this is {Platform}";
        return null;
    }

    // ------------------------------------------------------------------ writing

    /// <summary>The file's bytes for a header and its encoded frame columns.</summary>
    internal static byte[] Encode(ReplayHeader h, ReadOnlySpan<byte> columns)
    {
        var file = new ByteWriter(512 + columns.Length);
        file.Bytes(Magic);
        file.UInt16(FormatVersion);
        var header = new ByteWriter(256);
        WriteHeader(ref header, h);
        file.Int32(header.Length);
        file.Bytes(header.Span);
        using var packed = new MemoryStream();
        using (var z = new ZLibStream(packed, CompressionLevel.SmallestSize, leaveOpen: true)) z.Write(columns);
        file.Int32((int)packed.Length);
        file.Bytes(packed.GetBuffer().AsSpan(0, (int)packed.Length));
        Span<byte> hash = stackalloc byte[HashLength];
        SHA256.HashData(file.Span, hash);
        file.Bytes(hash);
        return file.Span.ToArray();
    }

    private static void WriteHeader(ref ByteWriter w, ReplayHeader h)
    {
        w.Text(h.GameVersion); w.Text(h.Build); w.Text(h.Platform);
        w.Signed(h.Seed);
        var c = h.Clock;
        w.Signed(c.FrameCount); w.Double(c.FrameTime); w.Double(c.FixedTime); w.Double(c.Unscaled); w.Double(c.FixedUnscaled);
        w.Double(c.Accumulator); w.Single(c.TimeScale); w.Single(c.FixedDeltaTime); w.Single(c.MaximumDeltaTime);
        w.Text(h.Language);
        // The flags, and above them the daily race's day number plus one (0: not a daily race).
        w.Unsigned((h.Development ? 1u : 0) | (h.Tutorial ? 2u : 0) | (h.Paused ? 4u : 0) | (h.Daily is { } day ? (ulong)(day.DayNumber + 1) << 3 : 0));
        WriteLevels(ref w, h);
        w.Unsigned((ulong)h.Keys.Length);
        foreach (var k in h.Keys) w.Text(k);
        w.Unsigned(h.HeldBefore);
        WriteScreen(ref w, h.FirstScreen);
        w.Unsigned((ulong)h.Frames); w.Single(h.Score); w.Signed(h.Coins); w.Single(h.Distance);
    }

    internal static void WriteLevels(ref ByteWriter w, ReplayHeader h)
    {
        w.Signed(h.Money); w.Signed(h.TopScore);
        foreach (int level in h.Levels) w.Signed(level);
    }

    internal static void ReadLevels(ref ByteReader r, ReplayHeader h)
    {
        h.Money = r.Int(); h.TopScore = r.Int();
        for (int i = 0; i < h.Levels.Length; i++) h.Levels[i] = r.Int();
    }

    internal static void WriteScreen(ref ByteWriter w, Screen s)
    {
        w.Unsigned((ulong)s.Width); w.Unsigned((ulong)s.Height);
        w.Single(s.SafeX); w.Single(s.SafeY); w.Single(s.SafeW); w.Single(s.SafeH);
    }

    // ------------------------------------------------------------------ reading

    /// <summary>Reads and checks a file (only its header when <paramref name="headerOnly"/>); anything wrong with it is a <see cref="ReplayException"/> saying what.</summary>
    public static ReplayData Read(string path, bool headerOnly = false)
    {
        byte[] bytes;
        try
        {
            if (GameFiles.KindOf(path) == FileKind.Missing) throw new ReplayException($"there is no replay {path} yet (a race is kept once it reaches its results)");
            bytes = GameFiles.ReadRegular(path, MaxFileBytes);
        }
        catch (NotRegularFileException e) { throw new ReplayException(e.Message); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new ReplayException($"{path} can't be read: {e.Message}");
        }
        return Decode(bytes, headerOnly);
    }

    /// <summary>
    /// Checks a file's bytes and reads them. The format version is checked first, so a replay of another
    /// version is refused as such; then its length and checksum, so a damaged or changed file is refused
    /// before any of it is believed.
    /// </summary>
    public static ReplayData Decode(ReadOnlySpan<byte> file, bool headerOnly = false)
    {
        if (file.Length < 6 || !file[..4].SequenceEqual(Magic)) throw new ReplayException("it is not a NeonShift replay");
        int version = BinaryPrimitives.ReadUInt16LittleEndian(file[4..]);
        if (version != FormatVersion)
            throw new ReplayException($"it is a replay of format version {version}, and this build reads only format version {FormatVersion}", otherBuild: true);
        int at = 6;
        var header = Section(file, ref at);
        var frames = Section(file, ref at);
        if (file.Length - at < HashLength) throw new ReplayException("it is cut short");
        if (file.Length - at > HashLength) throw new ReplayException("it has bytes after its end");
        Span<byte> hash = stackalloc byte[HashLength];
        SHA256.HashData(file[..at], hash);
        if (!hash.SequenceEqual(file[at..])) throw new ReplayException("it is damaged or was changed (its checksum does not match)");

        var hr = new ByteReader(header);
        var data = new ReplayData { Header = ReadHeader(ref hr) };
        if (!hr.AtEnd) throw new ReplayException("it is damaged (bytes left after its header)");
        if (headerOnly) return data;

        using var plain = Unpack(frames, MaxUnpackedBytes(data.Header.Frames), data.Header.Frames);
        var fr = new ByteReader(plain.GetBuffer().AsSpan(0, (int)plain.Length));
        ReplayColumns.Read(ref fr, data);
        if (!fr.AtEnd) throw new ReplayException("it is damaged (bytes left after its frames)");
        return data;
    }

    /// <summary>The frames unpacked, stopping as soon as they pass what <paramref name="frames"/> frames can fill.</summary>
    private static MemoryStream Unpack(ReadOnlySpan<byte> packed, long limit, int frames)
    {
        var plain = new MemoryStream();
        try
        {
            using var z = new ZLibStream(new MemoryStream(packed.ToArray()), CompressionMode.Decompress);
            var chunk = new byte[64 << 10];
            int n;
            while ((n = z.Read(chunk)) > 0)
            {
                if (plain.Length + n > limit)
                    throw new ReplayException($"it is damaged (its frames unpack to more than the {limit} bytes {frames} frames can hold)");
                plain.Write(chunk, 0, n);
            }
            return plain;
        }
        catch (InvalidDataException)
        {
            plain.Dispose();
            throw new ReplayException("it is damaged (its frames can't be unpacked)");
        }
        catch
        {
            plain.Dispose();
            throw;
        }
    }

    /// <summary>A section: its length (four bytes), then as many bytes.</summary>
    private static ReadOnlySpan<byte> Section(ReadOnlySpan<byte> file, ref int at)
    {
        if (file.Length - at < 4) throw new ReplayException("it is cut short");
        int n = BinaryPrimitives.ReadInt32LittleEndian(file[at..]);
        at += 4;
        if (n < 0 || n > file.Length - at) throw new ReplayException("it is cut short");
        var s = file.Slice(at, n);
        at += n;
        return s;
    }

    private static ReplayHeader ReadHeader(ref ByteReader r)
    {
        var h = new ReplayHeader
        {
            GameVersion = r.Text(), Build = r.Text(), Platform = r.Text(),
            Seed = (int)r.Signed(),
        };
        h.Clock = new ClockState(r.Signed(), r.Double(), r.Double(), r.Double(), r.Double(), r.Double(), r.Single(), r.Single(), r.Single());
        h.Language = r.Text();
        ulong flags = r.Unsigned();
        h.Development = (flags & 1) != 0; h.Tutorial = (flags & 2) != 0; h.Paused = (flags & 4) != 0;
        ulong dayPlusOne = flags >> 3;
        if (dayPlusOne > (ulong)DateOnly.MaxValue.DayNumber + 1) throw new ReplayException("it is damaged (its daily race's date)");
        h.Daily = dayPlusOne == 0 ? null : DateOnly.FromDayNumber((int)dayPlusOne - 1);
        ReadLevels(ref r, h);
        ulong keys = r.Unsigned();
        if (keys > 63) throw new ReplayException("it is damaged (too many keys)");
        h.Keys = new string[keys];
        for (int i = 0; i < h.Keys.Length; i++) h.Keys[i] = r.Text();
        h.HeldBefore = r.Unsigned();
        h.FirstScreen = ReadScreen(ref r);
        ulong frames = r.Unsigned();
        if (frames > MaxFrames) throw new ReplayException($"it claims {frames} frames, more than the {MaxFrames} a replay holds");
        h.Frames = (int)frames; h.Score = r.Single(); h.Coins = r.Int(); h.Distance = r.Single();
        return h;
    }

    internal static Screen ReadScreen(ref ByteReader r)
    {
        ulong w = r.Unsigned(), h = r.Unsigned();
        if (w > 100_000 || h > 100_000) throw new ReplayException("it is damaged (window size)");
        return new Screen((int)w, (int)h, r.Single(), r.Single(), r.Single(), r.Single());
    }
}

/// <summary>A growing byte buffer with varints; it grows by doubling, so appending rarely allocates.</summary>
internal struct ByteWriter(int capacity)
{
    private byte[] _buf = new byte[Math.Max(16, capacity)];
    private int _len;

    public readonly ReadOnlySpan<byte> Span => _buf.AsSpan(0, _len);
    public readonly int Length => _len;
    public void Clear() => _len = 0;

    private Span<byte> Take(int n)
    {
        if (_len + n > _buf.Length) Array.Resize(ref _buf, Math.Max(_buf.Length * 2, _len + n));
        var s = _buf.AsSpan(_len, n);
        _len += n;
        return s;
    }

    public void Byte(byte b) => Take(1)[0] = b;
    public void UInt16(int v) => BinaryPrimitives.WriteUInt16LittleEndian(Take(2), (ushort)v);
    public void Int32(int v) => BinaryPrimitives.WriteInt32LittleEndian(Take(4), v);
    public void Bytes(ReadOnlySpan<byte> b) => b.CopyTo(Take(b.Length));
    public void Unsigned(ulong v)
    {
        while (v >= 0x80) { Byte((byte)(v | 0x80)); v >>= 7; }
        Byte((byte)v);
    }
    public void Signed(long v) => Unsigned((ulong)((v << 1) ^ (v >> 63)));
    public void Single(float v) => BinaryPrimitives.WriteSingleLittleEndian(Take(4), v);
    public void Double(double v) => BinaryPrimitives.WriteDoubleLittleEndian(Take(8), v);
    public void Text(string s)
    {
        int n = Encoding.UTF8.GetByteCount(s);
        Unsigned((ulong)n);
        Encoding.UTF8.GetBytes(s, Take(n));
    }
}

/// <summary>Reads what <see cref="ByteWriter"/> wrote; running out of bytes is a damaged file.</summary>
internal ref struct ByteReader(ReadOnlySpan<byte> data)
{
    private readonly ReadOnlySpan<byte> _data = data;
    private int _pos;

    public readonly bool AtEnd => _pos == _data.Length;

    private ReadOnlySpan<byte> Take(int n)
    {
        if (n < 0 || _pos + n > _data.Length) throw new ReplayException("it is damaged (it ends inside its frames)");
        var s = _data.Slice(_pos, n);
        _pos += n;
        return s;
    }

    public byte Byte() => Take(1)[0];
    public ReadOnlySpan<byte> Slice(int n) => Take(n);
    public ulong Unsigned()
    {
        ulong v = 0;
        for (int shift = 0; shift < 64; shift += 7)
        {
            byte b = Byte();
            v |= (ulong)(b & 0x7f) << shift;
            if (b < 0x80) return v;
        }
        throw new ReplayException("it is damaged (a number runs on)");
    }
    public long Signed() { ulong u = Unsigned(); return (long)(u >> 1) ^ -(long)(u & 1); }
    public int Int()
    {
        long v = Signed();
        if (v < int.MinValue || v > int.MaxValue) throw new ReplayException("it is damaged (a number out of range)");
        return (int)v;
    }
    public float Single() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));
    public double Double() => BinaryPrimitives.ReadDoubleLittleEndian(Take(8));
    public string Text()
    {
        ulong n = Unsigned();
        if (n > 4096) throw new ReplayException("it is damaged (a text too long)");
        return Encoding.UTF8.GetString(Take((int)n));
    }
}
