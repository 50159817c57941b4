using System.Diagnostics;
using System.Security.Cryptography;
using HarfBuzzSharp;
using NeonShift.Engine;
using NeonShift.Game;
using static Raylib_cs.Raylib;
using HbFont = HarfBuzzSharp.Font;

namespace NeonShift.Desktop;

/// <summary>
/// Decides whether a font file is safe to hand to raylib, whose font reader trusts the file (a truncated or
/// foreign file can crash the process). Only a regular file of a plausible size is read at all. Then two
/// steps: HarfBuzz, which is robust against bad files, must see glyphs and every letter the language needs;
/// then a short child process loads the file exactly as the game does (a hidden window, the font loaded from
/// its path with its texture at each of the game's sizes, one line drawn with each), and the file is used
/// only if that process survives. The child's verdict is kept by the file's SHA-256 in the data folder
/// ("font-checks/"), so each font file is tried once; and a verdict the game contradicts is not kept: a
/// font whose use at a start never reached the first drawn frame is bad from the next start on.
/// </summary>
internal static class FontCheck
{
    /// <summary>First argument that turns the game into the font-loading child.</summary>
    public const string ProbeArgument = "--font-probe";
    /// <summary>Bump when the loading the child copies changes, so older verdicts are not trusted.</summary>
    private const string ProbeVersion = "2";
    private const int ProbeTimeoutMs = 20_000;
    private const long MaxFontBytes = 64L << 20;
    private const string Folder = "font-checks";

    /// <summary>Why the font can't be used (one phrase), or null when it can.</summary>
    public static string? Problem(string path, string letters, string? cacheDir, Func<string, bool?>? survivesLoading = null)
    {
        byte[] data;
        try { data = GameFiles.ReadRegular(path, MaxFontBytes); }
        catch (NotRegularFileException e) { return GameFiles.Describe(e.Kind); }
        catch (IOException) when (GameFiles.KindOf(path) == FileKind.Regular && new FileInfo(path).Length > MaxFontBytes)
        {
            return "is too large to be a font";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return "can't be read (" + e.Message + ")";
        }
        if (Inspect(data, letters) is { } problem) return problem;
        return Verdict(data, path, cacheDir, survivesLoading ?? (p => SurvivesLoading(p)));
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

    private static string Key(byte[] data) => ProbeVersion + "-" + Convert.ToHexString(SHA256.HashData(data)).ToLowerInvariant();

    /// <summary>The kept verdict, or the child's (kept when it is one); null when the font may be used.</summary>
    private static string? Verdict(byte[] data, string path, string? cacheDir, Func<string, bool?> survivesLoading)
    {
        string key = Key(data);
        string? dir = cacheDir == null ? null : Path.Combine(cacheDir, Folder);
        if (dir != null)
        {
            string ok = Path.Combine(dir, key + ".ok"), bad = Path.Combine(dir, key + ".bad"), started = Path.Combine(dir, key + FontUse.Ending);
            if (File.Exists(bad)) return Crashed;
            if (File.Exists(ok))
            {
                if (!File.Exists(started)) return null;
                // The game loaded this font at a start that never drew its first frame: the child's "ok" was wrong.
                Keep(dir, key, false);
                TryDelete(ok);
                TryDelete(started);
                return CrashedAtStart;
            }
        }
        bool? survived = survivesLoading(path);
        if (survived == null) return "couldn't be tried (the font check couldn't open its window)";
        if (dir != null) Keep(dir, key, survived.Value);
        return survived.Value ? null : Crashed;
    }

    private const string Crashed = "crashed the font loader";
    /// <summary>The problem of a font the game crashed with at its last start.</summary>
    public const string CrashedAtStart = "crashed the game at its last start";

    /// <summary>An empty marker, made exclusively: nothing to tear, and an existing name (or a link) is left alone.</summary>
    private static void Keep(string dir, string key, bool ok)
    {
        try
        {
            AtomicFile.CreatePrivateFolder(dir);
            CreateMarker(Path.Combine(dir, key + (ok ? ".ok" : ".bad")));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Font verdict couldn't be kept in " + dir + ": " + e.Message);
        }
    }

    private static void CreateMarker(string path)
    {
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using var _ = new FileStream(path, options);
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>
    /// The game starts using a font that passed: a marker stands while it loads the font and draws its first
    /// frame, and <see cref="FontUse.Survived"/> takes it away. A marker found at the next start means the
    /// game crashed with this font, whatever the child said. Null when there is nowhere to keep it.
    /// </summary>
    public static FontUse? BeginUse(string path, string? cacheDir)
    {
        if (cacheDir == null) return null;
        try
        {
            string dir = Path.Combine(cacheDir, Folder);
            string marker = Path.Combine(dir, Key(GameFiles.ReadRegular(path, MaxFontBytes)) + FontUse.Ending);
            AtomicFile.CreatePrivateFolder(dir);
            if (!File.Exists(marker)) CreateMarker(marker);
            return new FontUse(marker);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>The marker of a font in use until the game's first frame is drawn with it.</summary>
    internal sealed class FontUse(string marker)
    {
        public const string Ending = ".started";
        public string Marker { get; } = marker;
        public void Survived() => TryDelete(Marker);
    }

    /// <summary>
    /// Runs this program as the font-loading child on the file: true when it exits cleanly, false when it
    /// crashes, fails or hangs, null when it couldn't open its window (no verdict then).
    /// </summary>
    internal static bool? SurvivesLoading(string path, string? display = null)
    {
        // A window system that hiccups at the child's start gets one more try before there is no verdict.
        return RunProbe(path, display) ?? RunProbe(path, display);
    }

    private static bool? RunProbe(string path, string? display)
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
            if (display != null) psi.Environment["DISPLAY"] = display;
            using var child = Process.Start(psi);
            if (child == null) return false;
            string? said = null;
            child.OutputDataReceived += (_, _) => { };
            child.ErrorDataReceived += (_, e) => { if (!string.IsNullOrEmpty(e.Data)) said = e.Data; };
            child.BeginOutputReadLine();
            child.BeginErrorReadLine();
            if (!child.WaitForExit(ProbeTimeoutMs))
            {
                try { child.Kill(); } catch (InvalidOperationException) { }
                return false;
            }
            child.WaitForExit(); // its last lines read
            if (child.ExitCode == RaylibLog.FailedStartExitCode)
            {
                Log.Warning("Font check couldn't open its window: " + said);
                return null;
            }
            return child.ExitCode == 0;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            Log.Warning("Font check couldn't start: " + e.Message);
            return null;
        }
    }

    /// <summary>
    /// The child: opens a hidden window, loads the file as the game does at each of its sizes (from the path,
    /// with the texture) and draws one line of every letter the game loads with each. 0 when all went well,
    /// <see cref="RaylibLog.FailedStartExitCode"/> when no window could be opened.
    /// </summary>
    public static int Probe(string path)
    {
        if (DisplayCheck.Problem() != null) return RaylibLog.FailedStartExitCode;
        SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        SetConfigFlags(Raylib_cs.ConfigFlags.HiddenWindow);
        RaylibLog.InitWindowGuarded(320, 240, "NeonShift font check");
        if (!IsWindowReady()) return RaylibLog.FailedStartExitCode;
        var fonts = new List<Raylib_cs.Font>();
        bool warned = true; // the child says nothing: its exit code is the answer
        foreach (int size in Fonts.Sizes)
        {
            var (font, own) = Fonts.Load(path, size, ref warned);
            if (!own) return 1;
            fonts.Add(font);
        }
        string line = string.Concat(Fonts.Codepoints().Select(char.ConvertFromUtf32));
        BeginDrawing();
        ClearBackground(Raylib_cs.Color.Black);
        float y = 0;
        for (int i = 0; i < fonts.Count; i++)
        {
            DrawTextEx(fonts[i], line, new System.Numerics.Vector2(0, y), Fonts.Sizes[i], 0, Raylib_cs.Color.White);
            y += Fonts.Sizes[i];
        }
        EndDrawing();
        foreach (var font in fonts) UnloadFont(font);
        CloseWindow();
        return 0;
    }
}
