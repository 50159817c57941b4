using System.Diagnostics;
using System.Text.RegularExpressions;
using Xunit;

namespace NeonShift.Tests;

/// <summary>
/// A race under a seed is the same to the last bit in every process: each race runs twice in runner
/// processes of its own under each condition, and their last lines must give the same fingerprint of every
/// object's and body's state. (Anything the runtime seeds per process, such as string and pair hashes,
/// differs between them.)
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
            "\"died\":true,\"cause\":\"obstacle\""),
        // The person's errors come from a stream of its own, seeded with the race.
        ("a person driving for half a minute", ["--seed", "3", "--profile", "person", "--time-limit", "30", "--frames", "100000"], "\"person\":true"),
        // Long enough for a method that runs rarely to run both before and after the JIT recompiles it.
        ("a hundred seconds in ghost form", ["--seed", "1", "--ghost", "--frames", "12000"], "\"isDead\":false"),
    ];

    /// <summary>
    /// The ways one build of the runner may be run: the race must not depend on which cores it gets, when
    /// the JIT recompiles a method hot, what the processor offers beyond the basics, or whether the code was
    /// compiled before it started.
    /// </summary>
    private static readonly (string Name, string[] Environment, bool Pinned, bool Precompiled)[] Conditions =
    [
        ("as started (compiled fully at once)", [], false, false),
        ("tiered compilation", ["DOTNET_TieredCompilation=1"], false, false),
        ("tiered compilation, pinned to one core", ["DOTNET_TieredCompilation=1"], true, false),
        ("tiered, quick JIT for loops off, pinned", ["DOTNET_TieredCompilation=1", "DOTNET_TC_QuickJitForLoops=0"], true, false),
        ("no vector instructions (so no fused multiply-add)", ["DOTNET_EnableHWIntrinsic=0"], false, false),
        ("precompiled (ReadyToRun), tiered", ["DOTNET_TieredCompilation=1"], false, true),
    ];

    private Process Start(string[] args, (string Name, string[] Environment, bool Pinned, bool Precompiled) how, string precompiled, int run)
    {
        string runner = how.Precompiled ? Path.Combine(precompiled, "NeonShift.Headless.dll") : typeof(RaceTrace).Assembly.Location;
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
        var psi = new ProcessStartInfo(how.Pinned ? "taskset" : dotnet)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (how.Pinned)
        {
            psi.ArgumentList.Add("-c");
            psi.ArgumentList.Add((run % Environment.ProcessorCount).ToString(System.Globalization.CultureInfo.InvariantCulture));
            psi.ArgumentList.Add(dotnet);
        }
        psi.ArgumentList.Add("exec");
        psi.ArgumentList.Add(runner);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(Path.Combine(_root, $"{Guid.NewGuid():N}-{run}"));
        foreach (var entry in NeonShift.Game.GameOptions.Table) psi.Environment.Remove(entry.EnvironmentName);
        foreach (var name in psi.Environment.Keys.Where(k => k.StartsWith("DOTNET_", StringComparison.Ordinal) && k != "DOTNET_ROOT").ToList())
            psi.Environment.Remove(name);
        foreach (var pair in how.Environment) psi.Environment[pair[..pair.IndexOf('=')]] = pair[(pair.IndexOf('=') + 1)..];
        var p = Process.Start(psi)!;
        lock (_started) _started.Add(p);
        return p;
    }

    /// <summary>The runner compiled ahead of its start (ReadyToRun), from the same source, into a folder of its own.</summary>
    private string Precompile()
    {
        var dir = AppContext.BaseDirectory;
        while (dir != null && !File.Exists(Path.Combine(dir, "NeonShift.slnx"))) dir = Path.GetDirectoryName(dir);
        Assert.True(dir != null, "the source tree is not above " + AppContext.BaseDirectory);
        string output = Path.Combine(_root, "precompiled");
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "publish", Path.Combine(dir!, "src", "NeonShift.Headless", "NeonShift.Headless.csproj"), "-c", "Release",
                     "-r", System.Runtime.InteropServices.RuntimeInformation.RuntimeIdentifier, "--no-self-contained", "-p:PublishReadyToRun=true",
                     "--artifacts-path", Path.Combine(_root, "artifacts"), "-o", output, "-v:q", "-nologo" })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var log = p.StandardOutput.ReadToEndAsync();
        string error = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, $"the precompiled build failed: {log.Result}{error}");
        return output;
    }

    [Fact]
    public void EachRaceEndsWithTheSameFingerprintHoweverItsProcessRuns()
    {
        string precompiled = Precompile();
        // Two processes per race and condition, a few at a time.
        var runs = (from race in Races from how in Conditions from n in new[] { 0, 1 } select (race, how, n)).ToList();
        var lines = new string[runs.Count];
        Parallel.For(0, runs.Count, new ParallelOptions { MaxDegreeOfParallelism = Math.Clamp(Environment.ProcessorCount / 2, 1, 6) }, i =>
        {
            var (race, how, _) = runs[i];
            var p = Start(race.Args, how, precompiled, i);
            var output = p.StandardOutput.ReadToEndAsync();
            string error = p.StandardError.ReadToEnd();
            p.WaitForExit();
            lines[i] = p.ExitCode == 0 ? output.Result.TrimEnd().Split('\n')[^1] : $"exit {p.ExitCode}: {error}";
        });
        var fingerprints = new HashSet<string>();
        foreach (var race in Races)
        {
            var ofRace = runs.Select((r, i) => (r.race, r.how, r.n, Line: lines[i])).Where(r => r.race == race).ToList();
            Assert.All(ofRace, r => Assert.Contains(race.Expect, r.Line));
            var prints = ofRace.Select(r => (r.how.Name, r.n, Print: Regex.Match(r.Line, "\"fingerprint\":\"([0-9a-f]{16})\"").Groups[1].Value)).ToList();
            Assert.All(prints, f => Assert.Matches("^[0-9a-f]{16}$", f.Print));
            var first = prints[0].Print;
            var differing = prints.Where(f => f.Print != first).Select(f => $"{f.Name} (run {f.n + 1}): {f.Print}").ToList();
            Assert.True(differing.Count == 0, $"{race.Race}: {first} as started, but\n{string.Join("\n", differing)}");
            fingerprints.Add(first);
        }
        // The fingerprint tells races apart.
        Assert.Equal(Races.Length, fingerprints.Count);
    }

    [Fact]
    public async Task AReplayRecordedHereIsCheckedByARunnerThatUsesNoVectorInstructions()
    {
        // What the processor offers, like how the code was compiled, is no part of where a replay can be checked:
        // an ahead-of-time build targets fewer of the processor's instructions than the JIT here uses.
        string file = Path.Combine(_root, "short.replay");
        File.WriteAllBytes(file, RecordedRaceTests.ShortRace());
        var p = Start(["--replay", file], ("no vector instructions", ["DOTNET_EnableHWIntrinsic=0"], false, false), "", 0);
        var error = p.StandardError.ReadToEndAsync();
        string output = await p.StandardOutput.ReadToEndAsync();
        await p.WaitForExitAsync();
        Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}: {await error}");
        Assert.Contains("\"matches\":true", output);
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
