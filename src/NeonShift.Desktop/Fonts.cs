using System.Diagnostics;
using NeonShift.Engine;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace NeonShift.Desktop;

/// <summary>
/// The UI font: a system font with Cyrillic glyphs (fontconfig on Linux, the usual font folders on
/// Windows and macOS, or --font PATH), loaded with the characters the game's texts use. Without one
/// the built-in font is used, with one warning (it has no Cyrillic letters). Every file passes
/// <see cref="FontCheck"/> before raylib reads it.
/// </summary>
internal static class Fonts
{
    /// <summary>ASCII, Latin-1, Cyrillic, dashes, quotes, bullets, the ellipsis and arrows.</summary>
    public static int[] Codepoints()
    {
        var list = new List<int>();
        void Range(int from, int to) { for (int c = from; c <= to; c++) list.Add(c); }
        Range(0x20, 0x7E);
        Range(0xA0, 0xFF);
        Range(0x400, 0x4FF);
        Range(0x2010, 0x2027);
        Range(0x2190, 0x2195);
        Range(0x25B2, 0x25C0); // the pad's triangles
        list.Add(0x2116); // numero sign
        return list.ToArray();
    }

    /// <summary>The pixel sizes the UI loads the font at.</summary>
    public static readonly int[] Sizes = { 36, 112 };

    /// <summary>
    /// The font file to use, or null when none passes <see cref="FontCheck"/>: the requested file first, then
    /// the system's; with a warning (one line) when the requested file can't be used, or when a system font
    /// is passed over because the game crashed with it at its last start.
    /// </summary>
    public static (string? Path, string? Warning) FindFile(string? requested, string letters, string? cacheDir, Func<string, bool?>? survivesLoading = null)
    {
        string? problem = null;
        if (!string.IsNullOrWhiteSpace(requested))
        {
            problem = FontCheck.Problem(requested, letters, cacheDir, survivesLoading);
            if (problem == null) return (requested, null);
        }
        string? chosen = null, crashed = null;
        foreach (string path in Candidates())
        {
            string? why = FontCheck.Problem(path, letters, cacheDir, survivesLoading);
            if (why == null) { chosen = path; break; }
            if (why == FontCheck.CrashedAtStart) crashed ??= path;
        }
        string instead = chosen != null ? $"using {chosen}" : "using the built-in font";
        if (problem != null) return (chosen, $"font \"{requested}\" {problem}; {instead}");
        return (chosen, crashed != null ? $"font \"{crashed}\" {FontCheck.CrashedAtStart}; {instead}" : null);
    }

    /// <summary>The system's fonts with Cyrillic letters, best first (each file once).</summary>
    private static IEnumerable<string> Candidates()
    {
        var seen = new HashSet<string>();
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            var matched = FontConfig("DejaVu Sans:style=Bold");
            if (matched != null && File.Exists(matched) && seen.Add(matched)) yield return matched;
        }
        var windows = Environment.GetFolderPath(Environment.SpecialFolder.Fonts);
        string[] known =
        {
            "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
            "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
            "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
            "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf",
            Path.Combine(windows, "segoeuib.ttf"),
            Path.Combine(windows, "arialbd.ttf"),
            Path.Combine(windows, "arial.ttf"),
            "/System/Library/Fonts/Supplemental/Arial Bold.ttf",
            "/Library/Fonts/Arial Bold.ttf",
            "/System/Library/Fonts/Supplemental/Arial.ttf",
        };
        foreach (var p in known)
            if (p.Length > 0 && File.Exists(p) && seen.Add(p)) yield return p;
    }

    private static string? FontConfig(string pattern)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{file}");
            psi.ArgumentList.Add(pattern);
            using var p = Process.Start(psi);
            if (p == null) return null;
            var output = p.StandardOutput.ReadToEnd().Trim();
            if (!p.WaitForExit(3000)) { try { p.Kill(); } catch (InvalidOperationException) { } return null; }
            return output.Length > 0 ? output : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }

    /// <summary>Loads the font at a pixel size; the built-in font (and a warning, once) when that fails.</summary>
    public static (Font Font, bool Own) Load(string? path, int size, ref bool warned)
    {
        if (path != null)
        {
            var cps = Codepoints();
            var font = LoadFontEx(path, size, cps, cps.Length);
            if (IsFontValid(font) && font.GlyphCount > 0)
            {
                SetTextureFilter(font.Texture, TextureFilter.Bilinear);
                return (font, true);
            }
            UnloadFont(font);
        }
        if (!warned)
        {
            warned = true;
            string why = path == null ? "no font with Cyrillic letters was found (install fonts-dejavu-core or pass --font PATH)" : $"\"{path}\" could not be loaded";
            Log.Warning($"UI font: {why}; using the built-in font, which shows no Cyrillic");
            Console.Error.WriteLine($"NeonShift: UI font: {why}; using the built-in font");
        }
        return (GetFontDefault(), false);
    }
}
