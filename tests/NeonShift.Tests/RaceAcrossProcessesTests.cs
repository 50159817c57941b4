using System.Diagnostics;
using System.Text.RegularExpressions;
using Xunit;

namespace NeonShift.Tests;

/// <summary>
/// A race under a seed is the same to the last bit in every process: each race runs twice in runner
/// processes of its own, and their last lines must give the same fingerprint of every object's and
/// body's state. (Anything the runtime seeds per process, such as string and pair hashes, differs
/// between the two.)
/// </summary>
public sealed class RaceAcrossProcessesTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("neonshift-tests-").FullName;
    private readonly List<Process> _started = new();

    public void Dispose()
    {
        foreach (var p in _started)
        {
            try { if (!p.HasExited) p.Kill(entireProcessTree: true); p.WaitForExit(); } catch (Exception) { }
            p.Dispose();
        }
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    private static readonly (string Race, string[] Args, string Expect)[] Races =
    [
        ("a crash straight ahead, its explosion flying on", ["--seed", "1", "--frames", "1200"], "\"isDead\":true"),
        ("jumps and steering into a crash", ["--seed", "5", "--frames", "1500", "--input", "0-59:space;200-400:d;600-700:a"], "\"isDead\":true"),
        ("ghost form through a world shift, then on to a crash", ["--seed", "2", "--until-death", "--after-shift", "--frames", "30000"],
            "\"died\":true,"),
    ];

    private Process Start(string[] args, int run)
    {
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add("exec");
        psi.ArgumentList.Add(typeof(RaceTrace).Assembly.Location);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(Path.Combine(_root, $"{Guid.NewGuid():N}-{run}"));
        foreach (var entry in NeonShift.Game.GameOptions.Table) psi.Environment.Remove(entry.EnvironmentName);
        var p = Process.Start(psi)!;
        _started.Add(p);
        return p;
    }

    [Fact]
    public void EachRaceEndsWithTheSameFingerprintInTwoProcesses()
    {
        // All at once: the races take a few seconds together.
        var started = Races.Select(r => (r, Pair: new[] { Start(r.Args, 0), Start(r.Args, 1) })).ToList();
        var fingerprints = new HashSet<string>();
        foreach (var (race, pair) in started)
        {
            var lines = pair.Select(p =>
            {
                var output = p.StandardOutput.ReadToEndAsync();
                string error = p.StandardError.ReadToEnd();
                p.WaitForExit();
                Assert.True(p.ExitCode == 0, $"{race.Race}: exit {p.ExitCode}: {error}");
                return output.Result.TrimEnd().Split('\n')[^1];
            }).ToArray();
            Assert.Contains(race.Expect, lines[0]);
            var prints = lines.Select(l => Regex.Match(l, "\"fingerprint\":\"([0-9a-f]{16})\"").Groups[1].Value).ToArray();
            Assert.All(prints, f => Assert.Matches("^[0-9a-f]{16}$", f));
            Assert.True(prints[0] == prints[1], $"{race.Race}: {prints[0]} in one process, {prints[1]} in the other\n{lines[0]}\n{lines[1]}");
            fingerprints.Add(prints[0]);
        }
        // The fingerprint tells races apart.
        Assert.Equal(Races.Length, fingerprints.Count);
    }

    [Fact]
    public void ThePhysicsRunsOnTheGameThreadAlone()
    {
        // Worker threads would solve groups of bodies in whatever order they finish: the physics library's
        // pool of them is never started, not even by a crash that throws the pieces of the cube about.
        using var race = new RaceFixture(seed: 1).Start();
        race.Host.Step(1200);
        Assert.True(race.Player.isDead);
        var pool = NeonShift.Engine.PhysicsWorld.LibraryAssembly.GetType("Jitter2.Parallelization.ThreadPool", throwOnError: true)!;
        Assert.False((bool)pool.GetProperty("InstanceInitialized")!.GetValue(null)!);
    }
}
