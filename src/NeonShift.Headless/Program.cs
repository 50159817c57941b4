using System.Diagnostics;
using System.Globalization;
using NeonShift.Engine;
using NeonShift.Game;

// Reproducible runs of the real race with no window; the options are in GameOptions (see --help).
// The script's frame 0 starts the race (Enter), then holds the keys it lists. --ghost keeps the cube in
// ghost form for the whole run, so it races on through every world shift.
// Exit codes: 0 done, 2 a bad option, 1 the run itself failed (one line on the error output, never a trace).
var read = GameOptions.Parse(OptionHost.Headless, args);
if (read.Report(Console.Out, Console.Error) is int stop) return stop;
var o = read.Options;

Log.Enabled = false;
DirectoryInfo? scratch = null;
try
{
    string dataDir;
    if (o.DataDir != null)
    {
        try { dataDir = Directory.CreateDirectory(o.DataDir).FullName; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"NeonShift: --data-dir: \"{o.DataDir}\" can't be used: {e.Message}");
            return GameOptions.BadOptionExitCode;
        }
    }
    else
    {
        scratch = Directory.CreateTempSubdirectory("neonshift-");
        dataDir = scratch.FullName;
    }
    GamePlatform.Device = new FixedDevice { PersistentDataPath = Path.TrimEndingDirectorySeparator(dataDir) };

    var host = new HeadlessHost(o.Seed) { FrameDelta = o.FrameSeconds, Script = InputScript.Parse("0:return;" + (o.Input ?? "")) };
    GameScenes.Start(host.Runtime);
    var sw = Stopwatch.StartNew();
    var inv = CultureInfo.InvariantCulture;
    AudioManager.isTutorialCompleted = true;
    for (int f = 0; f < o.Frames; f++)
    {
        host.Step();
        if (o.Ghost && f == 1 && host.Runtime.FindObjectOfType<PlayerMovement>() is { } p) p.ApplyBoosterEffect(PlayerMovement.States.ghost, 1e6f);
        if (o.Trace > 0 && host.Frame % o.Trace == 0) Console.WriteLine(RaceTrace.Line(host));
    }
    sw.Stop();
    var fps = o.Frames / Math.Max(sw.Elapsed.TotalSeconds, 1e-9);
    Console.WriteLine($"{{\"done\":true,\"frames\":{o.Frames},\"seed\":{o.Seed},\"seconds\":{sw.Elapsed.TotalSeconds.ToString("F3", inv)},\"fps\":{fps.ToString("F0", inv)},{RaceTrace.Fields(host)}}}");
    return 0;
}
catch (Exception e)
{
    Console.Error.WriteLine($"NeonShift: the run failed: {e.GetType().Name}: {e.Message}");
    return 1;
}
finally
{
    if (scratch != null)
    {
        try { scratch.Delete(recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Console.Error.WriteLine($"NeonShift: couldn't delete {scratch.FullName}: {e.Message}"); }
    }
}
