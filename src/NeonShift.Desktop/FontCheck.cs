using System.Diagnostics;
using System.Security.Cryptography;
using HarfBuzzSharp;
using NeonShift.Engine;
using static Raylib_cs.Raylib;
using HbFont = HarfBuzzSharp.Font;

namespace NeonShift.Desktop;

/// <summary>
/// Decides whether a font file is safe to hand to raylib, whose font reader trusts the file (a truncated or
/// foreign file can crash the process). Two steps: HarfBuzz, which is robust against bad files, must see
/// glyphs and every letter the language needs; then the file is rasterised once, exactly as the game will,
/// in a short child process, and is used only if that process survives. The child's verdict is kept by the
/// file's SHA-256 in the data folder ("font-checks/"), so each font file is tried once.
/// </summary>
internal static class FontCheck
{
    /// <summary>First argument that turns the game into the font-loading child.</summary>
    public const string ProbeArgument = "--font-probe";
    /// <summary>Bump when the loading the child copies changes, so older verdicts are not trusted.</summary>
    private const string ProbeVersion = "1";
    private const int ProbeTimeoutMs = 20_000;
    private const long MaxFontBytes = 64L << 20;

    /// <summary>Why the font can't be used (one phrase), or null when it can.</summary>
    public static string? Problem(string path, string letters, string? cacheDir, Func<string, bool>? survivesLoading = null)
    {
        byte[] data;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) return "does not exist";
            if (info.Length > MaxFontBytes) return "is too large to be a font";
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return "can't be read (" + e.Message + ")";
        }
        if (Inspect(data, letters) is { } problem) return problem;
        return Verdict(path, data, cacheDir, survivesLoading ?? SurvivesLoading) ? null : "crashed the font loader";
    }

    /// <summary>HarfBuzz's view: no glyphs at all means not a font; else the first letter it lacks.</summary>
    internal static unsafe string? Inspect(byte[] data, string letters)
    {
        if (data.Length == 0) return "is empty";
        fixed (byte* p = data)
        {
            using var blob = new Blob((IntPtr)p, data.Length, MemoryMode.ReadOnly);
            using var face = new Face(blob, 0);
            if (face.GlyphCount == 0) return "is not a font (or is damaged)";
            using var font = new HbFont(face);
            foreach (var rune in letters.EnumerateRunes())
                if (!font.TryGetGlyph((uint)rune.Value, out _)) return $"has no letter '{rune}'";
        }
        return null;
    }

    private static bool Verdict(string path, byte[] data, string? cacheDir, Func<string, bool> survivesLoading)
    {
        string key = ProbeVersion + "-" + Convert.ToHexString(SHA256.HashData(data)).ToLowerInvariant();
        string? dir = cacheDir == null ? null : Path.Combine(cacheDir, "font-checks");
        if (dir != null)
        {
            if (File.Exists(Path.Combine(dir, key + ".ok"))) return true;
            if (File.Exists(Path.Combine(dir, key + ".bad"))) return false;
        }
        bool ok = survivesLoading(path);
        if (dir != null)
        {
            // An empty marker made exclusively: nothing to tear, and an existing name (or a link) is left alone.
            try
            {
                Directory.CreateDirectory(dir);
                using var _ = new FileStream(Path.Combine(dir, key + (ok ? ".ok" : ".bad")), FileMode.CreateNew, FileAccess.Write);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning("Font verdict couldn't be kept in " + dir + ": " + e.Message);
            }
        }
        return ok;
    }

    /// <summary>Runs this program as the font-loading child on the file; true when it exits cleanly.</summary>
    internal static bool SurvivesLoading(string path)
    {
        try
        {
            // The game's own executable when it runs as one (always so when compiled ahead of time, with no
            // assembly file beside it), else the .NET host with the game's assembly.
            string assembly = typeof(FontCheck).Assembly.GetName().Name ?? "NeonShift", self = Environment.ProcessPath ?? "";
            string game = Path.Combine(AppContext.BaseDirectory, assembly + ".dll");
            string name = Path.GetFileNameWithoutExtension(self);
            bool own = !File.Exists(game) || name.Equals(assembly, StringComparison.OrdinalIgnoreCase);
            var psi = new ProcessStartInfo(own ? self : name.Equals("dotnet", StringComparison.OrdinalIgnoreCase) ? self : "dotnet")
            {
                UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true,
            };
            if (!own) psi.ArgumentList.Add(game);
            psi.ArgumentList.Add(ProbeArgument);
            psi.ArgumentList.Add(Path.GetFullPath(path));
            using var child = Process.Start(psi);
            if (child == null) return false;
            child.OutputDataReceived += (_, _) => { };
            child.ErrorDataReceived += (_, _) => { };
            child.BeginOutputReadLine();
            child.BeginErrorReadLine();
            if (!child.WaitForExit(ProbeTimeoutMs))
            {
                try { child.Kill(); } catch (InvalidOperationException) { }
                return false;
            }
            return child.ExitCode == 0;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            Log.Warning("Font check couldn't start: " + e.Message);
            return false;
        }
    }

    /// <summary>The child: rasterises the file at the game's sizes with the game's letters, with no window.</summary>
    public static unsafe int Probe(string path)
    {
        SetTraceLogLevel(Raylib_cs.TraceLogLevel.None);
        byte[] data = File.ReadAllBytes(path);
        int[] cps = Fonts.Codepoints();
        foreach (int size in Fonts.Sizes)
        {
            fixed (byte* d = data)
            fixed (int* c = cps)
            {
                var glyphs = LoadFontData(d, data.Length, size, c, cps.Length, Raylib_cs.FontType.Default);
                if (glyphs == null) return 1;
                Raylib_cs.Rectangle* recs = null;
                var atlas = GenImageFontAtlas(glyphs, &recs, cps.Length, size, 4, 0);
                UnloadImage(atlas);
                MemFree(recs);
                UnloadFontData(glyphs, cps.Length);
            }
        }
        return 0;
    }
}
