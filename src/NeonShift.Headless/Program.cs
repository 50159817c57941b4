using System.Diagnostics;
using System.Globalization;
using NeonShift.Engine;
using NeonShift.Game;

// Reproducible runs of the real race (or the shop) with no window:
//   --seed N --frames N [--input SCRIPT] [--trace N] [--data-dir DIR] [--frame-seconds S] [--ghost] [--scene NAME]
// --ghost keeps the cube in ghost form for the whole run, so it races on through every world shift.
// --scene ShopScene starts in the shop instead of the race.
// In the race the script's frame 0 starts the race (Enter), then holds the keys it lists; the shop gets the script as it is.
int seed = 0, frames = 3600, trace = 0;
float frameSeconds = 1f / 120f;
bool ghost = false;
string? script = null, dataDir = null;
string scene = SampleScene.Name;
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
        case "--scene": scene = Next(); break;
        case "--frame-seconds": float.TryParse(Next(), NumberStyles.Float, CultureInfo.InvariantCulture, out frameSeconds); break;
        default: Console.Error.WriteLine($"unknown option {args[i]}"); return 2;
    }
}

if (scene != SampleScene.Name && scene != ShopScene.Name)
{
    Console.Error.WriteLine($"unknown scene \"{scene}\" (SampleScene or ShopScene)");
    return 2;
}

Log.Enabled = false;
GamePlatform.Device = new FixedDevice
{
    PersistentDataPath = dataDir ?? Path.Combine(Path.GetTempPath(), $"neonshift-headless-{Environment.ProcessId}"),
};
Directory.CreateDirectory(GamePlatform.Device.PersistentDataPath);
var startKeys = scene == SampleScene.Name ? "0:return;" : "";
var host = new HeadlessHost(seed) { FrameDelta = frameSeconds, Script = InputScript.Parse(startKeys + (script ?? "")) };
GameScenes.Start(host.Runtime, scene);
var sw = Stopwatch.StartNew();
var inv = CultureInfo.InvariantCulture;
AudioManager.isTutorialCompleted = true;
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
