/*
 * Times one frame of a headless race and counts its allocations. Setup gives the platform a
 * temporary data folder and steps a begun race 600 times, and RaceFrame then continues that same
 * host, so every call starts from the state the last one left.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Running;
using NeonShift.Engine;
using NeonShift.Game;

namespace NeonShift.Benchmarks;

/// <summary>Cost of one frame of a running race on the headless host (two frames per physics step).</summary>
[MemoryDiagnoser]
public class RaceBenchmarks
{
    private HeadlessHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.Enabled = false;
        GamePlatform.Device = new FixedDevice { PersistentDataPath = Path.Combine(Path.GetTempPath(), "neonshift-bench") };
        Directory.CreateDirectory(GamePlatform.Device.PersistentDataPath);
        _host = new HeadlessHost(seed: 11);
        GameScenes.Start(_host.Runtime);
        _host.Step(4);
        _host.Runtime.FindObjectOfType<PlayerMovement>()!.BeginRace();
        _host.Step(600);
    }

    [Benchmark]
    public void RaceFrame()
    {
        var p = _host.Runtime.FindObjectOfType<PlayerMovement>();
        // An ended race is restarted inside the measured call, which then costs five steps, not
        // one.
        if (p == null || p.isDead)
        {
            p?.restart();
            _host.Step(4);
            _host.Runtime.FindObjectOfType<PlayerMovement>()?.BeginRace();
        }
        _host.Step();
    }

    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(RaceBenchmarks).Assembly).Run(args);
}
