using System.Diagnostics;
using System.Globalization;
using NeonShift.Engine;
using NeonShift.Game;
using NeonShift.Services;
using NeonShift.LocalAdverts;

// Reproducible runs of the real race (or, with --scene ShopScene, the shop) with no window; the options are
// in GameOptions (see --help). In the race the script's frame 0 starts the race (Enter), then holds the keys
// it lists; the shop gets the script as it stands (an Enter there would be a buy press). --ghost keeps the
// cube in ghost form for the whole run, so it races on through every world shift.
// Exit codes: 0 done, 2 a bad option, 1 the run itself failed or its data folder is in use by another
// process (one line on the error output, never a trace), 130 or 143 stopped by Ctrl+C or SIGTERM (saved first).
var read = GameOptions.Parse(OptionHost.Headless, args);
if (read.Report(Console.Out, Console.Error) is int stop) return stop;
var o = read.Options;

Log.Enabled = false;
DirectoryInfo? scratch = null;
DataFolderLock? folderLock = null;
using var stopRequest = new StopRequest();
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
    GamePlatform.Device = new FixedDevice
    {
        PersistentDataPath = Path.TrimEndingDirectorySeparator(dataDir),
        DeviceUniqueIdentifier = o.DeviceId ?? "headless-device",
        DeviceName = o.DeviceId ?? "headless",
    };
    folderLock = DataFolderLock.TryAcquire(dataDir, out _, out string problem);
    if (folderLock == null)
    {
        Console.Error.WriteLine($"NeonShift: the data folder {dataDir} can't be used: {problem}");
        return 1;
    }

    if (o.Replay != null) return ReplayCheck.Run(o.Replay, Console.Out, Console.Error);

    var startKeys = o.Scene == SampleScene.Name ? "0:return;" : "";
    var host = new HeadlessHost(o.Seed) { FrameDelta = o.FrameSeconds, Script = InputScript.Parse(startKeys + (o.Input ?? "")) };
    // The games service signs in and reports a scripted race's score too: the embedded one, or our server.
    var games = GamesServices.Create(o, GamePlatform.Device.PersistentDataPath, host.Runtime.Answers);
    using var stopGames = games as IDisposable;
    GamePlatform.GamesService = games;
    GamePlatform.Ads = new LocalAdService(host.Runtime, LocalAdService.ParseMode(o.Ads));
    GameScenes.Start(host.Runtime, o.Scene);
    // A race forced into ghost form from outside its input can't be replayed: none is kept.
    if (o.Ghost) ReplayRecorder.Exclude(host.Runtime);
    var sw = Stopwatch.StartNew();
    long allocStart = GC.GetTotalAllocatedBytes(false);
    int gc0 = GC.CollectionCount(0), gc1 = GC.CollectionCount(1), gc2 = GC.CollectionCount(2);
    var inv = CultureInfo.InvariantCulture;
    AudioManager.isTutorialCompleted = true;
    int frames = 0;
    bool cloudAsked = false;
    var server = games as ServerGamesService;
    for (; frames < o.Frames && !stopRequest.Requested; frames++)
    {
        // Against our server, each frame waits for the answers in flight: the race meets them at the same frames
        // however fast the network is.
        server?.AwaitCalls(ServerGamesService.CallTimeout * 2);
        host.Step();
        cloudAsked |= host.Runtime.FindObjectOfType<UIScript>()?.cloudConflictPanel?.ActiveSelf == true;
        if (o.Ghost && frames == 1 && host.Runtime.FindObjectOfType<PlayerMovement>() is { } p) p.ApplyBoosterEffect(PlayerMovement.States.ghost, 1e6f);
        if (o.Trace > 0 && host.Frame % o.Trace == 0) Console.WriteLine(RaceTrace.Line(host));
    }
    sw.Stop();
    // Ctrl+C and SIGTERM end the run here, after the last whole frame, the same way as its last frame.
    GameScenes.SaveProgress(host.Runtime);
    long allocPerFrame = (GC.GetTotalAllocatedBytes(false) - allocStart) / Math.Max(frames, 1);
    var gcs = $"\"allocPerFrame\":{allocPerFrame},\"gc0\":{GC.CollectionCount(0) - gc0},\"gc1\":{GC.CollectionCount(1) - gc1},\"gc2\":{GC.CollectionCount(2) - gc2}";
    var fps = frames / Math.Max(sw.Elapsed.TotalSeconds, 1e-9);
    Console.WriteLine($"{{\"done\":{(stopRequest.Requested ? "false" : "true")},\"frames\":{frames},\"seed\":{o.Seed},\"seconds\":{sw.Elapsed.TotalSeconds.ToString("F3", inv)},\"fps\":{fps.ToString("F0", inv)},\"cloudAsked\":{(cloudAsked ? "true" : "false")},{gcs},{RaceTrace.Fields(host)}}}");
    return stopRequest.ExitCode;
}
catch (Exception e)
{
    Console.Error.WriteLine($"NeonShift: the run failed: {e.GetType().Name}: {e.Message}");
    return 1;
}
finally
{
    folderLock?.Dispose();
    if (scratch != null)
    {
        try { scratch.Delete(recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Console.Error.WriteLine($"NeonShift: couldn't delete {scratch.FullName}: {e.Message}"); }
    }
}
