using System.Diagnostics;
using System.Globalization;
using NeonShift.Engine;
using NeonShift.Game;

// Reproducible runs of the real race with no window:
//   --seed N --frames N [--input SCRIPT] [--trace N] [--data-dir DIR] [--frame-seconds S] [--ghost]
// --ghost keeps the cube in ghost form for the whole run, so it races on through every world shift.
// The script's frame 0 starts the race (Enter), then holds the keys it lists.
int seed = 0, frames = 3600, trace = 0;
float frameSeconds = 1f / 120f;
bool ghost = false;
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
long allocStart = GC.GetTotalAllocatedBytes(false);
int gc0 = GC.CollectionCount(0), gc1 = GC.CollectionCount(1), gc2 = GC.CollectionCount(2);
var inv = CultureInfo.InvariantCulture;
AudioManager.isTutorialCompleted = true;
for (int f = 0; f < frames; f++)
{
    host.Step();
    if (ghost && f == 1 && host.Runtime.FindObjectOfType<PlayerMovement>() is { } p) p.ApplyBoosterEffect(PlayerMovement.States.ghost, 1e6f);
    if (trace > 0 && host.Frame % trace == 0) Console.WriteLine(RaceTrace.Line(host));
}
sw.Stop();
long allocPerFrame = (GC.GetTotalAllocatedBytes(false) - allocStart) / Math.Max(frames, 1);
var gcs = $"\"allocPerFrame\":{allocPerFrame},\"gc0\":{GC.CollectionCount(0) - gc0},\"gc1\":{GC.CollectionCount(1) - gc1},\"gc2\":{GC.CollectionCount(2) - gc2}";
var fps = frames / Math.Max(sw.Elapsed.TotalSeconds, 1e-9);
Console.WriteLine($"{{\"done\":true,\"frames\":{frames},\"seed\":{seed},\"seconds\":{sw.Elapsed.TotalSeconds.ToString("F3", inv)},\"fps\":{fps.ToString("F0", inv)},{gcs},{RaceTrace.Fields(host)}}}");
return 0;
