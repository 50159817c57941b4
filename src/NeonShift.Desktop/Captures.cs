using System.Globalization;
using NeonShift.Engine;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace NeonShift.Desktop;

/// <summary>
/// raylib's own capture keys, made the game's feature: F12 saves a screenshot, Ctrl+F12 starts and stops a GIF
/// recording. raylib writes them (as "screenshot000.png", "screenrec000.gif") into the working folder it noted
/// when the window opened, with no switch to turn that off; so the game works in "screenshots/" of its data folder
/// (every path of the command line was made absolute before), and renames each capture to a dated name there.
/// </summary>
internal sealed class Captures
{
    public const string FolderName = "screenshots";
    private bool _pressed;

    public string Folder { get; }

    private Captures(string folder) => Folder = folder;

    /// <summary>
    /// Makes the folder and works in it: call before the window opens. A folder that can't be made gives one
    /// line, and the captures go to a private temporary folder instead of the folder the game was started from.
    /// </summary>
    public static Captures Prepare(string dataDir)
    {
        string folder = Path.Combine(dataDir, FolderName);
        try
        {
            NeonShift.Game.AtomicFile.CreatePrivateFolder(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"NeonShift: screenshots can't be kept in {folder} ({e.Message}); they go to a temporary folder");
            folder = Directory.CreateTempSubdirectory("neonshift-screenshots-").FullName;
        }
        Environment.CurrentDirectory = folder;
        return new Captures(folder);
    }

    /// <summary>Notes the capture key; call before EndDrawing, which is where raylib takes the capture.</summary>
    public void BeforeEndDrawing() => _pressed |= IsKeyPressed(KeyboardKey.F12);

    /// <summary>After a capture key, renames what raylib wrote; the toast's text (translated), or null.</summary>
    public string? AfterEndDrawing(Localization text, DateTime now)
    {
        if (!_pressed) return null;
        _pressed = false;
        string? toast = null;
        foreach (var (pattern, key) in new[] { ("screenshot*.png", "TOAST_SCREENSHOT"), ("screenrec*.gif", "TOAST_RECORDING") })
        {
            string[] files;
            try { files = Directory.GetFiles(Folder, pattern); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
            foreach (string file in files)
            {
                try
                {
                    string named = DatedName(Folder, now, Path.GetExtension(file));
                    File.Move(file, named);
                    toast = string.Format(CultureInfo.InvariantCulture, text.Get(key), Shown(named));
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Console.Error.WriteLine($"NeonShift: the capture {file} couldn't be renamed ({e.Message})");
                    toast = string.Format(CultureInfo.InvariantCulture, text.Get("TOAST_CAPTURE_FAILED"), e.Message);
                }
            }
        }
        return toast;
    }

    /// <summary>A path as the toast shows it: the home folder as "~".</summary>
    private static string Shown(string path)
    {
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return home.Length > 1 && path.StartsWith(home + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? "~" + path[home.Length..] : path;
    }

    /// <summary>"NeonShift-2027-01-03_11-20-05.png" in the folder, with "-2", "-3"... for more in the same second.</summary>
    internal static string DatedName(string folder, DateTime now, string extension)
    {
        string stem = "NeonShift-" + now.ToString("yyyy-MM-dd_HH-mm-ss", CultureInfo.InvariantCulture);
        string path = Path.Combine(folder, stem + extension);
        for (int n = 2; File.Exists(path); n++) path = Path.Combine(folder, $"{stem}-{n}{extension}");
        return path;
    }
}

/// <summary>A short line at the top of the window (a capture saved, a pad connected), gone after a few seconds.</summary>
internal sealed class Toast
{
    public const double Seconds = 4;
    public string? Text { get; private set; }
    private double _shownAt;

    public void Show(string text, double now) { Text = text; _shownAt = now; }

    /// <summary>How visible the toast is now, 0 to 1 (it fades out in its last half second).</summary>
    public float Alpha(double now)
    {
        if (Text == null) return 0;
        double left = Seconds - (now - _shownAt);
        if (left <= 0) { Text = null; return 0; }
        return (float)Math.Min(1, left / 0.5);
    }
}
