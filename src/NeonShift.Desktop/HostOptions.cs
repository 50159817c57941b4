using System.Globalization;
using NeonShift.Engine;

namespace NeonShift.Desktop;

/// <summary>
/// The desktop window's options. Each option has an environment twin NEONSHIFT_&lt;NAME&gt;
/// (--screenshot-at is NEONSHIFT_SCREENSHOT_AT); the command line wins over the environment.
/// </summary>
internal sealed class HostOptions
{
    /// <summary>Quit after this many frames (0: run until the window closes).</summary>
    public int Frames { get; private set; }
    /// <summary>Scripted keys ("30:return;120-200:d"), added to the real keyboard; frame 0 is the first frame.</summary>
    public InputScript Script { get; private set; } = InputScript.Parse(null);
    /// <summary>PNG written from the last frame before the window closes.</summary>
    public string? Screenshot { get; private set; }
    /// <summary>Also write the screenshot at this frame (-1: only at exit).</summary>
    public int ScreenshotAt { get; private set; } = -1;
    public int Width { get; private set; } = 1280;
    public int Height { get; private set; } = 720;
    public int Seed { get; private set; } = Environment.TickCount & 0x7fffffff;
    /// <summary>Each frame advances the game by exactly this many seconds (0: the real time), for same-frame captures.</summary>
    public float FrameSeconds { get; private set; }
    /// <summary>Print one line at exit: frames, median and p99 frame time, allocations per frame.</summary>
    public bool Stats { get; private set; }

    private static readonly string[] Names = { "frames", "input", "screenshot", "screenshot-at", "width", "height", "seed", "frame-seconds" };
    /// <summary>Options of the device and the HUD, read by them: skipped here with their values.</summary>
    private static readonly string[] ReadElsewhere = { "data-dir", "device-id", "language", "safe-area", "font" };

    public static HostOptions Parse(string[] args)
    {
        var o = new HostOptions();
        o.Stats = Environment.GetEnvironmentVariable("NEONSHIFT_STATS") is "1" or "true";
        foreach (var name in Names)
        {
            var env = Environment.GetEnvironmentVariable("NEONSHIFT_" + name.Replace('-', '_').ToUpperInvariant());
            if (!string.IsNullOrEmpty(env)) o.Set(name, env);
        }
        for (int i = 0; i < args.Length; i++)
        {
            var arg = args[i];
            if (!arg.StartsWith("--", StringComparison.Ordinal)) { Log.Warning($"Ignored argument \"{arg}\""); continue; }
            var name = arg[2..];
            string? value = null;
            int eq = name.IndexOf('=');
            if (eq >= 0) { value = name[(eq + 1)..]; name = name[..eq]; }
            if (name == "dev") continue;
            if (name == "stats") { o.Stats = true; continue; }
            if (Array.IndexOf(ReadElsewhere, name) >= 0)
            {
                if (eq < 0 && i + 1 < args.Length) i++;
                continue;
            }
            if (Array.IndexOf(Names, name) < 0)
            {
                // A value that follows goes with it, so a typo costs one warning, not two.
                if (eq < 0 && i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) i++;
                Log.Warning($"Unknown option \"{arg}\" ignored");
                continue;
            }
            if (value == null)
            {
                if (i + 1 >= args.Length) { Log.Warning($"Option \"{arg}\" needs a value; ignored"); continue; }
                value = args[++i];
            }
            o.Set(name, value);
        }
        return o;
    }

    private void Set(string name, string value)
    {
        switch (name)
        {
            case "frames": Frames = Int(name, value, Frames, 0); break;
            case "input": Script = InputScript.Parse(value); break;
            case "screenshot": Screenshot = value; break;
            case "screenshot-at": ScreenshotAt = Int(name, value, ScreenshotAt, 0); break;
            case "width": Width = Int(name, value, Width, 160); break;
            case "height": Height = Int(name, value, Height, 120); break;
            case "seed": Seed = Int(name, value, Seed, int.MinValue); break;
            case "frame-seconds":
                if (float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s >= 0 && s <= 0.1f) FrameSeconds = s;
                else Log.Warning($"Option --frame-seconds: \"{value}\" is not a number of seconds from 0 to 0.1; keeping {FrameSeconds}");
                break;
        }
    }

    private static int Int(string name, string value, int fallback, int min)
    {
        if (int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) && v >= min) return v;
        Log.Warning($"Option --{name}: \"{value}\" is not a whole number of at least {min}; keeping {fallback}");
        return fallback;
    }
}
