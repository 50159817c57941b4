using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.Json;

namespace NeonShift.Server;

/// <summary>The settings of the replay checks: where the runners are (null: beside the server) and how many checks this process runs at once.</summary>
internal sealed record VerificationOptions(string? VerifiersDir, int Workers);

/// <summary>A runner build this server can check replays with: how to start it, and what a replay must have been recorded with.</summary>
internal sealed record Runner(string Path, string Version, string Build, string Platform);

/// <summary>How one check ended.</summary>
internal enum CheckOutcome
{
    /// <summary>The race replayed to exactly what the report claims.</summary>
    Verified,
    /// <summary>The replay doesn't prove the claim (the reason says how): a forged or broken claim.</summary>
    Refused,
    /// <summary>No runner here can check it (another build or platform): the score stays pending.</summary>
    Unverifiable,
    /// <summary>The check itself failed (the runner crashed or took too long in real time): try again later.</summary>
    Failed,
}

internal readonly record struct CheckResult(CheckOutcome Outcome, string Reason);

/// <summary>What a report claims of its race: the score, the race's seed, the daily race's date (null for none), and the build that recorded it.</summary>
internal sealed record Claim(long Score, int Seed, string GameVersion, string Build, string Platform, byte[] Replay, DateOnly? Daily = null);

/// <summary>
/// The runner builds this server knows, by build id: each folder of --verifiers holds one published build of
/// the headless runner (its folder named by the build id); without --verifiers, the runner built beside the
/// server from the same source. Each is asked once what it checks (<c>--build-info</c>). A check runs the
/// runner's <c>--replay FILE</c> as a process of its own, with at most <see cref="CpuSeconds"/> of CPU and
/// <see cref="MemoryBytes"/> of data (set by the shell's ulimit before it becomes the runner), killed after
/// <see cref="WallClock"/> of real time, with an empty environment (the server's secrets stay here): a crash,
/// a hang or a huge replay ends that process only.
/// </summary>
internal sealed class Verifiers(VerificationOptions options, ILogger<Verifiers> log)
{
    public const int CpuSeconds = 10;
    public const long MemoryBytes = 512L * 1024 * 1024;
    public static readonly TimeSpan WallClock = TimeSpan.FromSeconds(60);
    public const string RunnerName = "NeonShift.Headless";

    private readonly object _gate = new();
    private Dictionary<string, Runner> _byBuild = new();
    private readonly HashSet<string> _probed = new();
    private bool _warnedNone;

    /// <summary>The runner that checks replays of <paramref name="build"/>, or null.</summary>
    public Runner? For(string build)
    {
        lock (_gate) return _byBuild.GetValueOrDefault(build);
    }

    /// <summary>Looks for runners not seen yet; answers the builds found this time (their waiting checks can go again).</summary>
    public async Task<List<string>> ScanAsync(CancellationToken ct)
    {
        var found = new List<string>();
        foreach (var path in Candidates())
        {
            lock (_gate) if (!_probed.Add(path)) continue;
            var runner = await ProbeAsync(path, ct);
            if (runner == null) continue;
            var folder = System.IO.Path.GetFileName(System.IO.Path.GetDirectoryName(path));
            if (options.VerifiersDir != null && folder != runner.Build)
                log.LogWarning("The runner in {Folder} is build {Build}: it checks that build's replays", folder, runner.Build);
            lock (_gate) _byBuild = new Dictionary<string, Runner>(_byBuild) { [runner.Build] = runner };
            log.LogInformation("Replays of build {Build} ({Platform}, version {Version}) are checked by {Path}", runner.Build, runner.Platform, runner.Version, path);
            found.Add(runner.Build);
        }
        if (!_warnedNone && _byBuild.Count == 0)
        {
            _warnedNone = true;
            log.LogWarning("No replay runner found ({Where}): every score stays pending", options.VerifiersDir ?? "none beside the server");
        }
        return found;
    }

    /// <summary>The runner files to try: one per folder of --verifiers, else the one beside the server.</summary>
    private IEnumerable<string> Candidates()
    {
        if (options.VerifiersDir == null)
        {
            if (RunnerIn(AppContext.BaseDirectory) is { } beside) yield return beside;
            yield break;
        }
        string[] folders;
        try { folders = Directory.GetDirectories(options.VerifiersDir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.LogWarning("The runner folder {Dir} can't be read: {Message}", options.VerifiersDir, e.Message);
            yield break;
        }
        Array.Sort(folders, StringComparer.Ordinal);
        foreach (var f in folders)
            if (RunnerIn(f) is { } path) yield return path;
    }

    /// <summary>A published runner (its own executable) or a framework-dependent one (its dll, run by dotnet).</summary>
    private static string? RunnerIn(string folder)
    {
        var exe = System.IO.Path.Combine(folder, OperatingSystem.IsWindows() ? RunnerName + ".exe" : RunnerName);
        var dll = System.IO.Path.Combine(folder, RunnerName + ".dll");
        return File.Exists(dll) ? dll : File.Exists(exe) ? exe : null;
    }

    private async Task<Runner?> ProbeAsync(string path, CancellationToken ct)
    {
        var run = await RunAsync(path, new[] { "--build-info" }, null, ct);
        try
        {
            if (run.ExitCode != 0) throw new InvalidDataException($"exit code {run.ExitCode}: {FirstLine(run.Error)}");
            using var doc = JsonDocument.Parse(LastLine(run.Output));
            var r = doc.RootElement;
            return new Runner(path, r.GetProperty("version").GetString()!, r.GetProperty("build").GetString()!, r.GetProperty("platform").GetString()!);
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or KeyNotFoundException or InvalidOperationException)
        {
            log.LogWarning("The runner {Path} can't say what it checks ({Message}); it is not used", path, e.Message);
            return null;
        }
    }

    /// <summary>Checks a claim's replay with the runner of its build.</summary>
    public async Task<CheckResult> CheckAsync(Claim claim, CancellationToken ct)
    {
        if (For(claim.Build) is not { } runner)
            return new(CheckOutcome.Unverifiable, $"no runner here checks build {claim.Build}");
        if (runner.Platform != claim.Platform)
            return new(CheckOutcome.Unverifiable, $"recorded on {claim.Platform}; the runner of build {claim.Build} here runs on {runner.Platform}");
        if (runner.Version != claim.GameVersion)
            return new(CheckOutcome.Unverifiable, $"recorded by version {claim.GameVersion}; the runner of build {claim.Build} here is version {runner.Version}");

        var dir = Directory.CreateTempSubdirectory("neonshift-check-");
        try
        {
            var file = System.IO.Path.Combine(dir.FullName, "claim.replay");
            await File.WriteAllBytesAsync(file, claim.Replay, ct);
            var run = await RunAsync(runner.Path, new[] { "--replay", file }, dir.FullName, ct);
            var result = Judge(claim, run, file);
            // A refusal by a runner that is no longer the build it was (rebuilt in place) says nothing of the replay.
            if (run.ExitCode == 1 && await ProbeAsync(runner.Path, ct) is var now && now != runner)
            {
                lock (_gate)
                {
                    var map = new Dictionary<string, Runner>(_byBuild);
                    map.Remove(runner.Build);
                    if (now != null) map[now.Build] = now;
                    _byBuild = map;
                }
                log.LogWarning("The runner {Path} is now build {Build}, not {Was}", runner.Path, now?.Build ?? "(none)", runner.Build);
                return new(CheckOutcome.Failed, $"the runner of build {runner.Build} changed under the check");
            }
            return result;
        }
        finally
        {
            try { dir.Delete(recursive: true); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    /// <summary>What the runner's exit code and its line say about the claim.</summary>
    private static CheckResult Judge(Claim claim, RunResult run, string file)
    {
        string why = FirstLine(run.Error).Replace("the replay " + file, "the replay").Replace(file, "the replay").Replace("NeonShift: ", "");
        if (run.TimedOut) return new(CheckOutcome.Failed, $"the check took more than {WallClock.TotalSeconds:0} s");
        switch (run.ExitCode)
        {
            case 0:
                try
                {
                    using var doc = JsonDocument.Parse(LastLine(run.Output));
                    var r = doc.RootElement;
                    if (!r.GetProperty("matches").GetBoolean()) return new(CheckOutcome.Refused, "the replay does not reach its own claim");
                    int seed = r.GetProperty("seed").GetInt32();
                    if (seed != claim.Seed) return new(CheckOutcome.Refused, $"the replay is of another race (seed {seed}, the report names seed {claim.Seed})");
                    if (DailyProblem(claim, r) is { } other) return other;
                    double score = r.GetProperty("claimedScore").GetDouble();
                    if ((long)Math.Truncate(score) != claim.Score)
                        return new(CheckOutcome.Refused, $"the replay ends with score {(long)Math.Truncate(score)}, the report claims {claim.Score}");
                    return new(CheckOutcome.Verified, "");
                }
                catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
                {
                    return new(CheckOutcome.Failed, "the runner's answer can't be read: " + e.Message);
                }
            case 4: return new(CheckOutcome.Refused, why.Length > 0 ? why : "the replay does not reach its claim");
            case 1: return new(CheckOutcome.Refused, why.Length > 0 ? why : "the runner refused the replay");
            // The kernel ends a runner past its CPU time (SIGXCPU, then SIGKILL) or out of memory (SIGKILL).
            case 128 + 24: return new(CheckOutcome.Refused, $"the replay takes more than {CpuSeconds} s of CPU to check");
            case 128 + 9: return new(CheckOutcome.Refused, $"the check went past its {CpuSeconds} s of CPU or {MemoryBytes >> 20} MB");
            default: return new(CheckOutcome.Failed, $"the runner ended with exit code {run.ExitCode}: {why}");
        }
    }

    /// <summary>
    /// A replay is the daily race of the date it recorded: refused when that isn't the report's date (or the report
    /// names a daily race and the replay is none, or the other way round). A runner that doesn't say the date can't
    /// prove a daily score, which stays pending.
    /// </summary>
    private static CheckResult? DailyProblem(Claim claim, JsonElement answer)
    {
        if (!answer.TryGetProperty("daily", out var daily))
            return claim.Daily is { } wanted ? new(CheckOutcome.Unverifiable, $"the runner of build {claim.Build} doesn't say which daily race a replay is (the report names {Boards.DateText(wanted)})") : null;
        DateOnly? recorded = daily.ValueKind == JsonValueKind.Null ? null
            : DateOnly.ParseExact(daily.GetString() ?? "", "yyyy-MM-dd", CultureInfo.InvariantCulture);
        if (recorded == claim.Daily) return null;
        string was = recorded is { } r ? "the daily race of " + Boards.DateText(r) : "not a daily race";
        string named = claim.Daily is { } c ? "the daily race of " + Boards.DateText(c) : "no daily race";
        return new(CheckOutcome.Refused, $"the replay is {was}, the report names {named}");
    }

    private readonly record struct RunResult(int ExitCode, string Output, string Error, bool TimedOut);

    /// <summary>
    /// Runs a runner under the limits. The shell sets them and then becomes the runner (exec), so the limits
    /// hold for the runner alone; the arguments reach it as they are, never through the shell's parsing.
    /// </summary>
    private static async Task<RunResult> RunAsync(string runner, string[] args, string? home, CancellationToken ct)
    {
        var psi = new ProcessStartInfo("/bin/sh") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add("-c");
        psi.ArgumentList.Add($"ulimit -t {CpuSeconds} && ulimit -d {MemoryBytes / 1024} && exec \"$@\"");
        psi.ArgumentList.Add("neonshift-check");
        if (runner.EndsWith(".dll", StringComparison.Ordinal)) psi.ArgumentList.Add(DotnetHost());
        psi.ArgumentList.Add(runner);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment.Clear();
        psi.Environment["PATH"] = "/usr/local/bin:/usr/bin:/bin";
        var scratch = home ?? System.IO.Path.GetTempPath();
        psi.Environment["HOME"] = scratch;
        psi.Environment["TMPDIR"] = scratch;
        psi.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        // The managed heap stops below the data limit, so a replay that wants more ends in the runner's own
        // one-line failure rather than in the kernel's kill.
        psi.Environment["DOTNET_GCHeapHardLimit"] = (MemoryBytes * 3 / 4).ToString("x", CultureInfo.InvariantCulture);
        if (Environment.GetEnvironmentVariable("DOTNET_ROOT") is { Length: > 0 } root) psi.Environment["DOTNET_ROOT"] = root;

        using var p = new Process { StartInfo = psi };
        try { p.Start(); }
        catch (System.ComponentModel.Win32Exception e) { return new RunResult(-1, "", "the runner can't be started: " + e.Message, false); }
        var output = p.StandardOutput.ReadToEndAsync(ct);
        var error = p.StandardError.ReadToEndAsync(ct);
        bool timedOut = false;
        using (var limit = CancellationTokenSource.CreateLinkedTokenSource(ct))
        {
            limit.CancelAfter(WallClock);
            try { await p.WaitForExitAsync(limit.Token); }
            catch (OperationCanceledException)
            {
                timedOut = !ct.IsCancellationRequested;
                try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
                await p.WaitForExitAsync(CancellationToken.None);
            }
        }
        string Read(Task<string> t) => t.IsCompletedSuccessfully ? t.Result : "";
        try { await Task.WhenAll(output, error).WaitAsync(TimeSpan.FromSeconds(5), CancellationToken.None); }
        catch (Exception e) when (e is TimeoutException or OperationCanceledException) { }
        ct.ThrowIfCancellationRequested();
        return new RunResult(p.ExitCode, Read(output), Read(error), timedOut);
    }

    /// <summary>The dotnet host that runs this server (a framework-dependent runner needs one).</summary>
    private static string DotnetHost()
    {
        if (Environment.ProcessPath is { } self && System.IO.Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
        var root = System.IO.Path.GetFullPath(System.IO.Path.Combine(RuntimeEnvironment.GetRuntimeDirectory(), "..", "..", ".."));
        var host = System.IO.Path.Combine(root, OperatingSystem.IsWindows() ? "dotnet.exe" : "dotnet");
        return File.Exists(host) ? host : "dotnet";
    }

    private static string FirstLine(string s) => s.Trim().Split('\n', 2)[0].Trim();
    private static string LastLine(string s) => s.Trim().Split('\n')[^1].Trim();
}
