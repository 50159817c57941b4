using NeonShift.Engine;
using NeonShift.Game;

// Records the replays the verification benchmark checks (bench/verify/run.sh), with the game of this
// checkout on the headless host: short.replay (a start menu of a second, twenty seconds of race, a crash)
// and long.replay (ten minutes of race at 1/120 s frames, in the development build's ghost form, then a
// crash), and menu.replay (two minutes on the start menu, then a short race: for watching).
//   dotnet run -c Release --project bench/NeonShift.ReplayRecord -- DIR
if (args.Length != 1) { Console.Error.WriteLine("usage: NeonShift.ReplayRecord DIR"); return 2; }
var dir = Directory.CreateDirectory(args[0]).FullName;
Record("short.replay", menu: 120, raceSeconds: 20);
Record("long.replay", menu: 120, raceSeconds: 600);
Record("menu.replay", menu: 120 * 120, raceSeconds: 5);
return 0;

void Record(string name, int menu, int raceSeconds)
{
    var data = Directory.CreateTempSubdirectory("neonshift-record-");
    try
    {
        GamePlatform.Device = new FixedDevice { PersistentDataPath = data.FullName, IsDevelopmentBuild = true };
        var host = new HeadlessHost(11) { FrameDelta = 1f / 120f };
        GameScenes.Start(host.Runtime);
        AudioManager.instance?.isTutorialCompleted = true;
        Log.Enabled = false;
        host.Step(menu);
        host.Press("return");
        host.Step();
        var player = host.Runtime.FindObjectOfType<PlayerMovement>()!;
        // The development key's minute of ghost form, again before it runs out.
        for (int f = 0; f < raceSeconds * 120; f++)
        {
            if (f % 6000 == 0) host.Runtime.Input.Tap("f8");
            host.Step();
        }
        host.Hold("d");
        var ui = host.Runtime.FindObjectOfType<UIScript>()!;
        for (int f = 0; f < 120 * 120 && !(ui.resultsPanel?.ActiveSelf ?? false); f++)
        {
            // Off the side, and no rewind: the results come at once.
            if (player.isDead && ui.ressurectPanel?.ActiveSelf == true) host.Runtime.Input.Tap("escape");
            host.Step();
        }
        host.Step();
        var bytes = ReplayRecorder.Of(host.Runtime)?.LastReplay ?? throw new InvalidOperationException("no replay was recorded");
        File.WriteAllBytes(Path.Combine(dir, name), bytes);
        var h = ReplayFile.Decode(bytes).Header;
        Console.WriteLine($"{name}: {h.Frames} frames, {h.ClaimText}");
    }
    finally { data.Delete(recursive: true); }
}
