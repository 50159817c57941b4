/*
 * Runs the desktop font check against damaged, odd and good files and pins its verdicts. Fixture
 * writes variants of one real font into a temporary folder, which also serves as the data folder
 * where verdicts are kept. The tests call Inspect, which judges bytes alone, Problem, which adds a
 * probe callback that loads the font, and Fonts.FindFile, which picks a replacement for a refused
 * font. Where the real loader has to run, the probe calls SurvivesLoading with the name of a
 * VirtualDisplay, which must stay alive until the last probe is done.
 */
using NeonShift.Desktop;
using Xunit;

namespace NeonShift.Tests;

/// <summary>Font files are checked before the renderer's loader, which trusts them, ever reads them.</summary>
public sealed class FontCheckTests : IDisposable
{
    private static string DejaVu => TestFonts.DejaVuBold;
    private const string RussianAndUkrainian = "АБВГДЕЁЖЗИЙКЛМНОПРСТУФХЦЧШЩЪЫЬЭЮЯабвгдеёжзийклмнопрстуфхцчшщъыьэюяЄІЇҐєіїґ";
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so a case starts with an empty
    /// folder and no verdict left by another.
    /// </summary>
    private readonly DirectoryInfo _root = Directory.CreateTempSubdirectory("neonshift-fonts-");

    public void Dispose() => _root.Delete(recursive: true);

    /// <summary>
    /// Writes one variant and returns its path. A kind that isn't listed, such as "good", gives the
    /// font unchanged. Asking again for the same kind rewrites the same path with the same bytes,
    /// so a verdict kept for it still applies.
    /// </summary>
    private string Fixture(string kind)
    {
        byte[] font = File.ReadAllBytes(DejaVu);
        // The 64 bytes of "header only" hold the 12-byte header, three whole 16-byte table records
        // and 4 bytes of a fourth, so the table directory itself is cut short.
        byte[] bytes = kind switch
        {
            "truncated" => font[..(font.Length / 3)],
            "header only" => font[..64],
            "random" => RandomBytes(200_000),
            "text" => System.Text.Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("not a font at all\n", 100))),
            "empty" => Array.Empty<byte>(),
            "glyph offsets past the end" => WithGlyphOffsetsPastTheEnd(font),
            "damaged hhea" => WithLowestAscender(font),
            _ => font,
        };
        string path = Path.Combine(_root.FullName, kind.Replace(' ', '-') + ".ttf");
        File.WriteAllBytes(path, bytes);
        return path;
    }

    private static byte[] RandomBytes(int n)
    {
        var bytes = new byte[n];
        // The fixed seed gives the same bytes on every run, so a failure can be repeated.
        new Random(7).NextBytes(bytes);
        return bytes;
    }

    /// <summary>
    /// A font whose horizontal header claims the lowest ascender there is: HarfBuzz and loading its glyphs from
    /// the bytes see nothing wrong, but drawing a line with it as the game does crashes.
    /// </summary>
    private static byte[] WithLowestAscender(byte[] font)
    {
        var b = (byte[])font.Clone();
        int tables = b[4] << 8 | b[5];
        for (int i = 0; i < tables; i++)
        {
            // Table records follow the 12-byte header at 16 bytes apiece, so record 2 starts at
            // byte 44. The tag comes first, the table's offset at +8 and its length at +12, all
            // big-endian.
            int record = 12 + 16 * i;
            if (System.Text.Encoding.ASCII.GetString(b, record, 4) != "hhea") continue;
            // The ascender is the signed 16-bit number 4 bytes into the table. Bytes 80 00 make it
            // -32768, the lowest value it can hold.
            int at = b[record + 8] << 24 | b[record + 9] << 16 | b[record + 10] << 8 | b[record + 11];
            (b[at + 4], b[at + 5]) = (0x80, 0x00);
            return b;
        }
        throw new InvalidOperationException("no hhea table");
    }

    /// <summary>A font whose structure is intact but whose glyph locations point a gigabyte past the file.</summary>
    private static byte[] WithGlyphOffsetsPastTheEnd(byte[] font)
    {
        var b = (byte[])font.Clone();
        // A first byte of 0x80 or more makes the int negative; the cast to uint restores the
        // unsigned value.
        static uint U32(byte[] b, int at) => (uint)(b[at] << 24 | b[at + 1] << 16 | b[at + 2] << 8 | b[at + 3]);
        int tables = b[4] << 8 | b[5];
        for (int i = 0; i < tables; i++)
        {
            int record = 12 + 16 * i;
            if (System.Text.Encoding.ASCII.GetString(b, record, 4) != "loca") continue;
            int offset = (int)U32(b, record + 8), length = (int)U32(b, record + 12);
            // The loop below writes 4-byte entries, which is right only for the long format. With
            // short offsets it would overwrite two entries at a time.
            Assert.Equal(1, b[FindTable(b, "head") + 51]); // long offsets
            // Starts at the second entry, so glyph 0 keeps its original start, and stops before an
            // entry that would run beyond the table.
            for (int at = offset + 4, k = 0; at + 4 <= offset + length; at += 4, k++)
            {
                // Entries rise by 64 (0x40000000, 0x40000040, ...), so the table stays in order
                // and the glyphs are not empty; only the positions are impossible.
                uint v = 0x40000000u + (uint)k * 64;
                b[at] = (byte)(v >> 24); b[at + 1] = (byte)(v >> 16); b[at + 2] = (byte)(v >> 8); b[at + 3] = (byte)v;
            }
            return b;
        }
        throw new InvalidOperationException("no loca table");

        static int FindTable(byte[] b, string tag)
        {
            int n = b[4] << 8 | b[5];
            for (int i = 0; i < n; i++)
                if (System.Text.Encoding.ASCII.GetString(b, 12 + 16 * i, 4) == tag) return (int)U32(b, 12 + 16 * i + 8);
            throw new InvalidOperationException("no " + tag);
        }
    }

    [Theory]
    [InlineData("truncated", "is not a font")]
    [InlineData("header only", "is not a font")]
    [InlineData("random", "is not a font")]
    [InlineData("text", "is not a font")]
    [InlineData("empty", "is empty")]
    public void FilesThatAreNotFontsAreRefusedBeforeAnyLoading(string kind, string problem)
    {
        bool loaded = false;
        // The probe only records that it was called, so a false flag shows that the refusal came
        // from the bytes alone.
        var found = FontCheck.Problem(Fixture(kind), "Ж", _root.FullName, _ => loaded = true);
        Assert.Contains(problem, found);
        Assert.False(loaded);
    }

    [Fact]
    public void ARealFontHasTheCyrillicLettersAndNotEveryScript()
    {
        byte[] font = File.ReadAllBytes(DejaVu);
        Assert.Null(FontCheck.Inspect(font, RussianAndUkrainian + "AZaz"));
        Assert.Equal("has no letter '中'", FontCheck.Inspect(font, "Ж中"));
    }

    [Fact]
    public void AFontThatCrashesTheLoaderIsRefusedAndTheVerdictIsKept()
    {
        string path = Fixture("glyph offsets past the end");
        // Since Inspect finds nothing wrong here, the refusal below can only come from the probe.
        Assert.Null(FontCheck.Inspect(File.ReadAllBytes(path), RussianAndUkrainian)); // the structure looks sound

        using var display = new VirtualDisplay();
        int probes = 0;
        // Counts the real loads. The second Problem call on the same file must answer from the
        // kept verdict, leaving the count at 1.
        bool? Probe(string p) { probes++; return FontCheck.SurvivesLoading(p, display.Name); }
        Assert.Equal("crashed the font loader", FontCheck.Problem(path, "Ж", _root.FullName, Probe));
        Assert.Equal("crashed the font loader", FontCheck.Problem(path, "Ж", _root.FullName, Probe));
        Assert.Equal(1, probes);

        Assert.Null(FontCheck.Problem(Fixture("good"), RussianAndUkrainian, _root.FullName, Probe)); // the real loader in a real child
        Assert.Equal(2, probes);
        // One file for the refused font and one for the good font: both outcomes are kept.
        Assert.Equal(2, Directory.GetFiles(Path.Combine(_root.FullName, "font-checks")).Length);
    }

    [Fact]
    public void ARequestedFontThatCantBeUsedFallsBackToTheSystemFont()
    {
        // The probe passes everything, so what is refused in this test is refused by Inspect.
        var (chosen, warning) = Fonts.FindFile(Fixture("random"), "Ж", _root.FullName, _ => true);
        Assert.Null(FontCheck.Inspect(File.ReadAllBytes(chosen!), "Ж"));
        Assert.Matches("^font \".*random.ttf\" is not a font \\(or is damaged\\); using /", warning);

        (chosen, warning) = Fonts.FindFile(Fixture("good"), "中", _root.FullName, _ => true); // no font has it
        // A null path with a warning means that no file was suitable and the built-in font is
        // used.
        Assert.Null(chosen);
        Assert.EndsWith("has no letter '中'; using the built-in font", warning);

        Assert.Equal((Fixture("good"), (string?)null), Fonts.FindFile(Fixture("good"), "Ж", _root.FullName, _ => true));
    }

    [Theory]
    [InlineData("/dev/zero", "is not a regular file")]
    [InlineData("/dev/urandom", "is not a regular file")]
    [InlineData("pipe", "is not a regular file")]
    [InlineData("folder", "is a folder")]
    [InlineData("65 MB", "is too large to be a font")]
    public void OnlyARegularFileOfAPlausibleSizeIsRead(string what, string problem)
    {
        // For the /dev cases the test's argument is the path itself; the other cases replace it.
        string path = what;
        if (what == "pipe") HostileFileTests.Plant(path = Path.Combine(_root.FullName, "pipe.ttf"), "pipe");
        if (what == "folder") path = Directory.CreateDirectory(Path.Combine(_root.FullName, "folder.ttf")).FullName;
        if (what == "65 MB")
        {
            path = Path.Combine(_root.FullName, "huge.ttf");
            // The stream's scope is this block, so the file is closed at its full 68,157,440 bytes
            // before the check runs.
            using var f = File.Create(path);
            f.SetLength(65L << 20); // sparse: nothing is written
        }
        bool loaded = false;
        string? found = HostileFileTests.Returns(path, () => FontCheck.Problem(path, "Ж", _root.FullName, _ => loaded = true));
        // Compares only as many characters as the expected text has, so details may follow it. A
        // null result fails the comparison.
        Assert.Equal(problem, found?[..Math.Min(found.Length, problem.Length)]);
        Assert.False(loaded);
    }

    [Fact]
    public void TheChildLoadsTheFontAsTheGameDoesAndAVerdictOfTheOlderCheckIsNotTrusted()
    {
        string path = Fixture("damaged hhea");
        byte[] bytes = File.ReadAllBytes(path);
        Assert.Null(FontCheck.Inspect(bytes, RussianAndUkrainian)); // HarfBuzz sees a sound font
        // The older check, which loaded from the bytes without a window, had passed it.
        string folder = Directory.CreateDirectory(Path.Combine(_root.FullName, "font-checks")).FullName;
        // Plants an empty pass verdict named after the SHA-256 of the same bytes. If it were
        // honoured, Problem would return null below instead of running the probe.
        File.WriteAllBytes(Path.Combine(folder, "1-" + Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(bytes)).ToLowerInvariant() + ".ok"), []);

        using var display = new VirtualDisplay();
        Assert.Equal("crashed the font loader", FontCheck.Problem(path, "Ж", _root.FullName, p => FontCheck.SurvivesLoading(p, display.Name)));
        Assert.True(FontCheck.SurvivesLoading(Fixture("good"), display.Name));
        // VirtualDisplay picks numbers from 200 to 29999, so 59999 can't be one of its servers.
        // Null is distinct from false: the font was not judged.
        Assert.Null(FontCheck.SurvivesLoading(Fixture("good"), ":" + 59999)); // no window: no verdict
    }

    [Fact]
    public void AFontTheGameCrashedWithAtItsStartIsBadFromTheNextStartOn()
    {
        string path = Fixture("good"); // the system font's bytes
        int probes = 0;
        // Counts only the fixture's path, because FindFile may probe system fonts through the same
        // callback.
        bool? Passes(string p) { if (p == path) probes++; return true; }
        Assert.Null(FontCheck.Problem(path, "Ж", _root.FullName, Passes));

        // A start that drew its first frame with the font keeps the verdict.
        FontCheck.BeginUse(path, _root.FullName)!.Survived();
        Assert.Null(FontCheck.Problem(path, "Ж", _root.FullName, Passes));

        // A start that never got there (the game crashed loading or drawing it) turns it bad, for good.
        Assert.NotNull(FontCheck.BeginUse(path, _root.FullName));
        // The mark was made on a copy in the test's folder, yet it applies to the system font too,
        // since the bytes are equal.
        var (chosen, warning) = Fonts.FindFile(null, "Ж", _root.FullName, Passes); // the system font is passed over, saying why
        Assert.NotEqual(DejaVu, chosen);
        Assert.Matches("^font \".*DejaVuSans-Bold.ttf\" crashed the game at its last start; using ", warning);
        Assert.Equal("crashed the font loader", FontCheck.Problem(path, "Ж", _root.FullName, Passes));
        // Three Problem calls on this path cost one probe: the later two answered from what was
        // kept, first good, then bad.
        Assert.Equal(1, probes);
        Assert.Single(Directory.GetFiles(Path.Combine(_root.FullName, "font-checks")), f => f.EndsWith(".bad"));
    }
}

/// <summary>An X server of the tests' own (the font check's child opens a hidden window).</summary>
public sealed class VirtualDisplay : IDisposable
{
    private readonly System.Diagnostics.Process _server;
    public string Name { get; }

    public VirtualDisplay()
    {
        // Tries up to five display numbers, because a randomly chosen one may already be taken by
        // another server.
        for (int attempt = 0; ; attempt++)
        {
            int number = Random.Shared.Next(200, 30000);
            var psi = new System.Diagnostics.ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            // No reset when the last client leaves: the child's display check closes its connection just
            // before the window opens, and a server busy resetting refuses that second connection.
            foreach (var a in new[] { ":" + number, "-nolisten", "tcp", "-noreset", "-screen", "0", "640x480x24" }) psi.ArgumentList.Add(a);
            var server = System.Diagnostics.Process.Start(psi)!;
            // The redirected output has to be read even though it is thrown away: a full pipe
            // would block the server.
            server.OutputDataReceived += (_, _) => { };
            server.ErrorDataReceived += (_, _) => { };
            server.BeginOutputReadLine();
            server.BeginErrorReadLine();
            // Waits up to 200 times 50 ms, about ten seconds, and gives up early if the server
            // exits. The test after the loop sorts out which of the three ways it ended.
            string socket = "/tmp/.X11-unix/X" + number;
            // The socket's file shows before the server listens on it: wait until it takes a connection.
            for (int i = 0; i < 200 && !server.HasExited && !Accepts(socket); i++) Thread.Sleep(50);
            if (!server.HasExited && Accepts(socket))
            {
                _server = server;
                Name = ":" + number;
                return;
            }
            if (!server.HasExited) server.Kill();
            server.Dispose();
            if (attempt == 4) throw new InvalidOperationException("no virtual X server could be started (is Xvfb installed?)");
        }
    }

    private static bool Accepts(string socket)
    {
        if (!File.Exists(socket)) return false;
        using var probe = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.Unix, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Unspecified);
        try { probe.Connect(new System.Net.Sockets.UnixDomainSocketEndPoint(socket)); return true; }
        catch (System.Net.Sockets.SocketException) { return false; }
    }

    public void Dispose()
    {
        try { _server.Kill(); _server.WaitForExit(); } catch (InvalidOperationException) { }
        _server.Dispose();
    }
}
