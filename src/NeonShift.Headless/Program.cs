using System.Diagnostics;
using System.Globalization;
using NeonShift.Engine;
using NeonShift.Game;

// Reproducible runs of the real race with no window:
//   --seed N --frames N [--input SCRIPT] [--trace N] [--data-dir DIR] [--frame-seconds S] [--ghost]
// --ghost keeps the cube in ghost form for the whole run, so it races on through every world shift.
// --autopilot [--reaction MS]: the driver plays the race; the run ends at the first death (or after
// --frames) and prints the survival time and the score. --until-death does the same with no input (or the
// script's). --after-shift races in ghost form to the first world shift; the time counts from there.
// The script's frame 0 starts the race (Enter), then holds the keys it lists.
int seed = 0, frames = 3600, trace = 0;
float frameSeconds = 1f / 120f;
bool ghost = false, autopilot = false, untilDeath = false, afterShift = false;
int reactionMs = 250;
string? script = null, dataDir = null;
for (int i = 0; i < args.Length; i++)
{
    string Next() => i + 1 < args.Length ? args[++i] : "";
    switch (args[i])
    {
        case "--seed": int.TryParse(Next(), out seed); break;
        case "--frames": int.TryParse(Next(), out frames); break;
        case "--trace": int.TryParse(Next(), out trace); break;
        case "--input": script = Next(); break;
        case "--data-dir": dataDir = Next(); break;
        case "--ghost": ghost = true; break;
        case "--autopilot": autopilot = true; break;
        case "--until-death": untilDeath = true; break;
        case "--after-shift": afterShift = true; break;
        case "--reaction":
            if (!int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out reactionMs) || reactionMs < 0 || reactionMs > 2000)
            {
                Console.Error.WriteLine("--reaction takes a whole number of milliseconds from 0 to 2000");
                return 2;
            }
            break;
        case "--frame-seconds": float.TryParse(Next(), NumberStyles.Float, CultureInfo.InvariantCulture, out frameSeconds); break;
        default: Console.Error.WriteLine($"unknown option {args[i]}"); return 2;
    }
}

Log.Enabled = false;
GamePlatform.Device = new FixedDevice
{
    PersistentDataPath = dataDir ?? Path.Combine(Path.GetTempPath(), $"neonshift-headless-{Environment.ProcessId}"),
};
Directory.CreateDirectory(GamePlatform.Device.PersistentDataPath);
var host = new HeadlessHost(seed) { FrameDelta = frameSeconds, Script = InputScript.Parse("0:return;" + (script ?? "")) };
GameScenes.Start(host.Runtime);
var sw = Stopwatch.StartNew();
var inv = CultureInfo.InvariantCulture;
AudioManager.isTutorialCompleted = true;
if (autopilot || untilDeath) return UntilDeath();
for (int f = 0; f < frames; f++)
{
    host.Step();
    if (ghost && f == 1 && host.Runtime.FindObjectOfType<PlayerMovement>() is { } p) p.ApplyBoosterEffect(PlayerMovement.States.ghost, 1e6f);
    if (trace > 0 && host.Frame % trace == 0) Console.WriteLine(RaceTrace.Line(host));
}
sw.Stop();
var fps = frames / Math.Max(sw.Elapsed.TotalSeconds, 1e-9);
Console.WriteLine($"{{\"done\":true,\"frames\":{frames},\"seed\":{seed},\"seconds\":{sw.Elapsed.TotalSeconds.ToString("F3", inv)},\"fps\":{fps.ToString("F0", inv)},{RaceTrace.Fields(host)}}}");
return 0;

// One race until the first death or the frame limit, with the driver or without; the time counts from
// the start of the race (or from the first world shift with --after-shift).
int UntilDeath()
{
    host.Step();
    var player = host.Runtime.FindObjectOfType<PlayerMovement>();
    var spawner = host.Runtime.FindObjectOfType<ObjectSpawner>();
    var pilot = autopilot ? Autopilot.Take(host.Runtime, reactionMs / 1000f) : null;
    if (player == null || spawner == null || (autopilot && pilot == null)) { Console.Error.WriteLine("no race to drive"); return 1; }
    if (afterShift) player.ApplyBoosterEffect(PlayerMovement.States.ghost, 1e6f);
    float from = host.Runtime.Time.GameTime;
    bool driving = !afterShift;
    for (int f = 1; f < frames && !player.isDead; f++)
    {
        if (!driving && spawner.worldShiftCounter >= 1)
        {
            player.DisapplyBoosterEffect(player.activeState);
            from = host.Runtime.Time.GameTime;
            driving = true;
        }
        host.ReleaseAll();
        if (driving && pilot != null) foreach (var k in pilot.Keys) host.Hold(k);
        host.Step();
        if (trace > 0 && host.Frame % trace == 0) Console.WriteLine(RaceTrace.Line(host));
    }
    if (Environment.GetEnvironmentVariable("DBG_DEATH") != null)
        foreach (var o in spawner.obstacles)
        {
            var t = o.Transform;
            if (MathF.Abs(t.Position.Z - player.rb.Position.Z) < 6)
                Console.WriteLine($"{o.Name} p={t.Position} s={t.LossyScale} r={t.Rotation} cube={player.rb.Position} v={player.rb.Velocity}");
        }
    sw.Stop();
    float survived = driving ? host.Runtime.Time.GameTime - from : 0;
    var ui = host.Runtime.FindObjectOfType<UIScript>();
    Console.WriteLine($"{{\"done\":true,\"seed\":{seed},\"reaction\":{(autopilot ? reactionMs.ToString(inv) : "null")},\"afterShift\":{(afterShift ? "true" : "false")}," +
        $"\"survival\":{survived.ToString("0.###", inv)},\"died\":{(player.isDead ? "true" : "false")}," +
        $"\"score\":{(ui?.currentScore ?? 0).ToString("0.#", inv)},\"worldShiftCounter\":{spawner.worldShiftCounter},\"seconds\":{sw.Elapsed.TotalSeconds.ToString("F3", inv)}}}");
    return 0;
}
