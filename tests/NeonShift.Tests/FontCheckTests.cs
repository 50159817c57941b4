using NeonShift.Desktop;
using Xunit;

namespace NeonShift.Tests;

/// <summary>Font files are checked before the renderer's loader, which trusts them, ever reads them.</summary>
public sealed class FontCheckTests : IDisposable
{
    private static string DejaVu => TestFonts.DejaVuBold;
    private const string RussianAndUkrainian = "АБВГДЕЁЖЗИЙКЛМНОПРСТУФХЦЧШЩЪЫЬЭЮЯабвгдеёжзийклмнопрстуфхцчшщъыьэюяЄІЇҐєіїґ";
    private readonly DirectoryInfo _root = Directory.CreateTempSubdirectory("neonshift-fonts-");

    public void Dispose() => _root.Delete(recursive: true);

    private string Fixture(string kind)
    {
        byte[] font = File.ReadAllBytes(DejaVu);
        byte[] bytes = kind switch
        {
            "truncated" => font[..(font.Length / 3)],
            "header only" => font[..64],
            "random" => RandomBytes(200_000),
            "text" => System.Text.Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("not a font at all\n", 100))),
            "empty" => Array.Empty<byte>(),
            "glyph offsets past the end" => WithGlyphOffsetsPastTheEnd(font),
            _ => font,
        };
        string path = Path.Combine(_root.FullName, kind.Replace(' ', '-') + ".ttf");
        File.WriteAllBytes(path, bytes);
        return path;
    }

    private static byte[] RandomBytes(int n)
    {
        var bytes = new byte[n];
        new Random(7).NextBytes(bytes);
        return bytes;
    }

    /// <summary>A font whose structure is intact but whose glyph locations point a gigabyte past the file.</summary>
    private static byte[] WithGlyphOffsetsPastTheEnd(byte[] font)
    {
        var b = (byte[])font.Clone();
        static uint U32(byte[] b, int at) => (uint)(b[at] << 24 | b[at + 1] << 16 | b[at + 2] << 8 | b[at + 3]);
        int tables = b[4] << 8 | b[5];
        for (int i = 0; i < tables; i++)
        {
            int record = 12 + 16 * i;
            if (System.Text.Encoding.ASCII.GetString(b, record, 4) != "loca") continue;
            int offset = (int)U32(b, record + 8), length = (int)U32(b, record + 12);
            Assert.Equal(1, b[FindTable(b, "head") + 51]); // long offsets
            for (int at = offset + 4, k = 0; at + 4 <= offset + length; at += 4, k++)
            {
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
        Assert.Null(FontCheck.Inspect(File.ReadAllBytes(path), RussianAndUkrainian)); // the structure looks sound

        int probes = 0;
        bool Probe(string p) { probes++; return FontCheck.SurvivesLoading(p); }
        Assert.Equal("crashed the font loader", FontCheck.Problem(path, "Ж", _root.FullName, Probe));
        Assert.Equal("crashed the font loader", FontCheck.Problem(path, "Ж", _root.FullName, Probe));
        Assert.Equal(1, probes);

        Assert.Null(FontCheck.Problem(Fixture("good"), RussianAndUkrainian, _root.FullName, Probe)); // the real loader in a real child
        Assert.Equal(2, probes);
        Assert.Equal(2, Directory.GetFiles(Path.Combine(_root.FullName, "font-checks")).Length);
    }

    [Fact]
    public void ARequestedFontThatCantBeUsedFallsBackToTheSystemFont()
    {
        var (chosen, warning) = Fonts.FindFile(Fixture("random"), "Ж", _root.FullName, _ => true);
        Assert.Null(FontCheck.Inspect(File.ReadAllBytes(chosen!), "Ж"));
        Assert.Matches("^font \".*random.ttf\" is not a font \\(or is damaged\\); using /", warning);

        (chosen, warning) = Fonts.FindFile(Fixture("good"), "中", _root.FullName, _ => true); // no font has it
        Assert.Null(chosen);
        Assert.EndsWith("has no letter '中'; using the built-in font", warning);

        Assert.Equal((Fixture("good"), (string?)null), Fonts.FindFile(Fixture("good"), "Ж", _root.FullName, _ => true));
    }
}
