using System.Diagnostics;
using System.Globalization;
using NeonShift.Engine;
using NeonShift.Game;
using NeonShift.LocalAdverts;
using NeonShift.Services;

// Reproducible runs of the real race (or, with --scene ShopScene, the shop) with no window; the options are
// in GameOptions (see --help). In the race the script's frame 0 starts the race (Enter), then holds the keys
// it lists; the shop gets the script as it stands (an Enter there would be a buy press). --ghost keeps the
// cube in ghost form for the whole run, so it races on through every world shift.
// --autopilot (with --reaction MS) lets the driver play; the run then ends at the first death (or after
// --frames, or --time-limit) and prints the survival time and the score. --until-death does the same with no
// input but the script's. --after-shift races in ghost form to the first world shift; the time counts from there.
// Exit codes: 0 done, 2 a bad option, 1 the run itself failed or its data folder is in use by another
// process (one line on the error output, never a trace), 130 or 143 stopped by Ctrl+C or SIGTERM (saved first).
var read = GameOptions.Parse(OptionHost.Headless, args);
if (read.Report(Console.Out, Console.Error) is int stop) return stop;
var o = read.Options;
if (o.BuildInfo)
{
    Console.WriteLine(ReplayCheck.BuildInfo());
    return 0;
}

Log.Enabled = false;
DirectoryInfo? scratch = null;
DataFolderLock? folderLock = null;
using var stopRequest = new StopRequest();
try
{
    string dataDir;
    if (o.DataDir != null)
    {
        try
        {
            // Only its owner may enter it, whatever the umask (the game's folder is made the same way).
            dataDir = Path.GetFullPath(o.DataDir);
            AtomicFile.CreatePrivateFolder(dataDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine(GameOptions.Echo($"NeonShift: --data-dir: \"{o.DataDir}\" can't be used: {e.Message}"));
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
        UtcToday = o.Daily ?? new FixedDevice().UtcToday,
    };
    folderLock = DataFolderLock.TryAcquire(dataDir, out _, out string problem);
    if (folderLock == null)
    {
        Console.Error.WriteLine(GameOptions.Echo($"NeonShift: the data folder {dataDir} can't be used: {problem}"));
        return 1;
    }

    if (o.Replay != null) return ReplayCheck.Run(o.Replay, Console.Out, Console.Error);

    // A daily race is started by the script (its key t), after as long on the start menu as it likes.
    var startKeys = o.Scene == SampleScene.Name && o.Daily == null ? "0:return;" : "";
    var host = new HeadlessHost(o.Seed) { FrameDelta = o.FrameSeconds, Script = InputScript.Parse(startKeys + (o.Input ?? "")) };
    // The games service signs in and reports a scripted race's score too: the embedded one, or our server.
    var games = GamesServices.Create(o, GamePlatform.Device.PersistentDataPath, host.Runtime.Answers);
    using var stopGames = games as IDisposable;
    GamePlatform.GamesService = games;
    ComfortSettings.Requested = o.Comfort;
    GamePlatform.Ads = new LocalAdService(host.Runtime, LocalAdService.ParseMode(o.Ads));
    GameScenes.Start(host.Runtime, o.Scene);
    // A race forced into ghost form from outside its input can't be replayed: none is kept.
    if (o.Ghost) ReplayRecorder.Exclude(host.Runtime);
    var sw = Stopwatch.StartNew();
    long allocStart = GC.GetTotalAllocatedBytes(false);
    int gc0 = GC.CollectionCount(0), gc1 = GC.CollectionCount(1), gc2 = GC.CollectionCount(2);
    var inv = CultureInfo.InvariantCulture;
    AudioManager.instance?.isTutorialCompleted = true;
    int frames = 0;
    bool cloudAsked = false;
    PlayerMovement? ghosted = null;
    var server = games as ServerGamesService;
    if (o.Scene == SampleScene.Name && (o.Autopilot || o.Person != null || o.UntilDeath)) return UntilDeath(host, o, sw, server);
    for (; frames < o.Frames && !stopRequest.Requested; frames++)
    {
        // Against our server, each frame waits for the answers in flight: the race meets them at the same frames
        // however fast the network is.
        server?.AwaitCalls();
        host.Step();
        cloudAsked |= host.Runtime.FindObjectOfType<UIScript>()?.cloudConflictPanel?.ActiveSelf == true;
        // Each race of the run in ghost form from its first frame on (a daily race begins in a scene of its own).
        if (o.Ghost && frames >= 1 && host.Runtime.FindObjectOfType<PlayerMovement>() is { isGameStarted: true } p && p != ghosted)
        {
            p.ApplyBoosterEffect(PlayerMovement.States.ghost, 1e6f);
            ghosted = p;
        }
        if (o.Trace > 0 && host.Frame % o.Trace == 0) Console.WriteLine(RaceTrace.Line(host));
    }
    sw.Stop();
    // Ctrl+C and SIGTERM end the run here, after the last whole frame, the same way as its last frame.
    GameScenes.SaveProgress(host.Runtime);
    long allocPerFrame = (GC.GetTotalAllocatedBytes(false) - allocStart) / Math.Max(frames, 1);
    var gcs = $"\"allocPerFrame\":{allocPerFrame},\"gc0\":{GC.CollectionCount(0) - gc0},\"gc1\":{GC.CollectionCount(1) - gc1},\"gc2\":{GC.CollectionCount(2) - gc2}";
    var fps = frames / Math.Max(sw.Elapsed.TotalSeconds, 1e-9);
    Console.WriteLine($"{{\"done\":{(stopRequest.Requested ? "false" : "true")},\"frames\":{frames},\"seed\":{o.Seed},\"seconds\":{sw.Elapsed.TotalSeconds.ToString("F3", inv)},\"fps\":{fps.ToString("F0", inv)},\"cloudAsked\":{(cloudAsked ? "true" : "false")},{gcs},{RaceTrace.Fields(host)},\"fingerprint\":\"{host.Runtime.ActiveScene?.Fingerprint() ?? 0:x16}\"}}");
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

// One race until the first death or the frame limit, with the driver or without; the time counts from the
// start of the race (or from just after the first world shift with --after-shift, the Nth with --after-shifts).
static int UntilDeath(HeadlessHost host, GameOptions o, Stopwatch sw, ServerGamesService? server)
{
    var inv = CultureInfo.InvariantCulture;
    host.Step();
    // A daily race begins in a scene of its own, once the script has pressed its key.
    while (o.Daily != null && DailyRace.Of(host.Runtime) == null && host.Frame < o.Frames) host.Step();
    var player = host.Runtime.FindObjectOfType<PlayerMovement>();
    var spawner = host.Runtime.FindObjectOfType<ObjectSpawner>();
    bool drives = o.Autopilot || o.Person != null;
    var pilot = drives ? Autopilot.Take(host.Runtime, o.ReactionMs / 1000f, o.Person) : null;
    if (player == null || spawner == null || (drives && pilot == null))
    {
        Console.Error.WriteLine("NeonShift: the run failed: no race to drive");
        return 1;
    }
    int shiftsFirst = o.ShiftsFirst;
    if (shiftsFirst > 0) player.ApplyBoosterEffect(PlayerMovement.States.ghost, 1e6f);
    float from = host.Runtime.Time.GameTime;
    bool driving = shiftsFirst == 0;
    // The ghost run goes straight down the middle to the shift (a person steering through it could fall off
    // the track before the count began); there the driver takes the keys, still in ghost form for a lead-in
    // of two seconds so it meets the new stretch on a line of its own, and the count starts as the ghost ends.
    const float LeadIn = 2f;
    float handOver = float.NaN;
    for (int f = 1; f < o.Frames && !player.isDead; f++)
    {
        float now = host.Runtime.Time.GameTime;
        if (driving && o.TimeLimit > 0 && now - from >= o.TimeLimit) break;
        if (!driving && float.IsNaN(handOver) && spawner.worldShiftCounter >= shiftsFirst) handOver = now + LeadIn;
        if (!driving && now >= handOver)
        {
            player.DisapplyBoosterEffect(player.activeState);
            from = now;
            driving = true;
        }
        host.ReleaseAll();
        if (pilot != null && (driving || !float.IsNaN(handOver))) foreach (var k in pilot.Keys) host.Hold(k);
        server?.AwaitCalls();
        host.Step();
        if (o.Trace > 0 && host.Frame % o.Trace == 0) Console.WriteLine(RaceTrace.Line(host));
    }
    sw.Stop();
    GameScenes.SaveProgress(host.Runtime);
    float survived = driving ? host.Runtime.Time.GameTime - from : 0;
    var ui = host.Runtime.FindObjectOfType<UIScript>();
    string reaction = drives ? o.ReactionMs.ToString(inv) : "null";
    string cause = !player.isDead ? "null" : player.isObstacleDeath ? "\"obstacle\"" : "\"fall\"";
    Console.WriteLine($"{{\"done\":true,\"seed\":{o.Seed},\"reaction\":{reaction},\"person\":{(o.Person != null ? "true" : "false")},\"afterShift\":{(shiftsFirst > 0 ? "true" : "false")},\"afterShifts\":{shiftsFirst}," +
        $"\"survival\":{survived.ToString("0.###", inv)},\"died\":{(player.isDead ? "true" : "false")},\"cause\":{cause},\"score\":{(ui?.currentScore ?? 0).ToString("0.#", inv)}," +
        $"\"worldShiftCounter\":{spawner.worldShiftCounter},\"seconds\":{sw.Elapsed.TotalSeconds.ToString("F3", inv)}," +
        $"\"fingerprint\":\"{host.Runtime.ActiveScene?.Fingerprint() ?? 0:x16}\"}}");
    return 0;
}
