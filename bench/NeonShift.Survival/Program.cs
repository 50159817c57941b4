using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

// The survival table: how long a person (the driver's person profile), the plain driver at 250 ms of
// reaction and the cube with no input last, over many seeds, from the start of a race (difficulty 0), from
// the first and from the second world shift. Each run is a headless runner process with a data folder of its
// own, capped at five minutes of game time. The table gives the shortest run, the quartiles, how many runs
// ended within 10 s, how many lasted to the cap, and what ended the others (an obstacle or a fall).
//   dotnet run -c Release --project bench/NeonShift.Survival -- [--seeds N] [--jobs N] [--limit S]
// --picture instead prints how many pixels an obstacle and a quarter unit sideways take at a few distances.
var inv = CultureInfo.InvariantCulture;
if (args is ["--picture"]) { Picture.Print(Console.Out); return 0; }
int seeds = 40, jobs = Math.Max(1, Math.Min(4, Environment.ProcessorCount / 2)), limit = 300;
for (int i = 0; i + 1 < args.Length; i += 2)
{
    bool ok = int.TryParse(args[i + 1], NumberStyles.Integer, inv, out int v) && v > 0;
    switch (args[i])
    {
        case "--seeds" when ok: seeds = v; break;
        case "--jobs" when ok: jobs = v; break;
        case "--limit" when ok: limit = v; break;
        default: Console.Error.WriteLine($"usage: [--seeds N] [--jobs N] [--limit S]; \"{args[i]} {args[i + 1]}\" is not understood"); return 2;
    }
}

string runner = Path.Combine(AppContext.BaseDirectory, "NeonShift.Headless.dll");
var drivers = new (string Name, string[] Args)[]
{
    ("person", new[] { "--profile", "person" }),
    ("plain, 250 ms", new[] { "--autopilot", "--reaction", "250" }),
    ("no input", new[] { "--until-death" }),
};
var starts = new[] { "the start", "the first shift", "the second shift" };
var runs = new List<(int Driver, int AfterShifts, int Seed)>();
for (int d = 0; d < drivers.Length; d++)
    for (int after = 0; after < starts.Length; after++)
        for (int s = 1; s <= seeds; s++) runs.Add((d, after, s));

var results = new float[runs.Count];
var causes = new string?[runs.Count];
var failures = new List<string>();
var root = Directory.CreateTempSubdirectory("neonshift-survival-");
var clock = Stopwatch.StartNew();
try
{
    Parallel.For(0, runs.Count, new ParallelOptions { MaxDegreeOfParallelism = jobs }, i =>
    {
        var (d, after, seed) = runs[i];
        var dir = Path.Combine(root.FullName, $"run{i}");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { runner, "--seed", seed.ToString(inv), "--data-dir", dir, "--frames", "100000000", "--time-limit", limit.ToString(inv) })
            psi.ArgumentList.Add(a);
        foreach (var a in drivers[d].Args) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add("--after-shifts");
        psi.ArgumentList.Add(after.ToString(inv));
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEnd();
        var error = p.StandardError.ReadToEnd();
        p.WaitForExit();
        var last = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).LastOrDefault() ?? "";
        try
        {
            using var json = JsonDocument.Parse(last);
            results[i] = json.RootElement.GetProperty("survival").GetSingle();
            causes[i] = json.RootElement.TryGetProperty("cause", out var c) && c.ValueKind == JsonValueKind.String ? c.GetString() : null;
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException)
        {
            results[i] = float.NaN;
            lock (failures) failures.Add($"{drivers[d].Name}, seed {seed}{(after > 0 ? $", after {after} shift(s)" : "")}: exit {p.ExitCode} {error.Trim()}");
        }
    });
}
finally { root.Delete(recursive: true); }

Console.WriteLine($"Survival in seconds of game time, {seeds} seeds, capped at {limit} s ({clock.Elapsed.TotalSeconds:F0} s to run)");
Console.WriteLine();
Console.WriteLine("| driver | from | min | Q1 | median | Q3 | dead by 10 s | at the cap | hit an obstacle | fell off |");
Console.WriteLine("|---|---|---|---|---|---|---|---|---|---|");
for (int d = 0; d < drivers.Length; d++)
    for (int after = 0; after < starts.Length; after++)
    {
        var mine = runs.Select((r, i) => (r, i)).Where(x => x.r.Driver == d && x.r.AfterShifts == after && !float.IsNaN(results[x.i])).ToArray();
        var v = mine.Select(x => results[x.i]).OrderBy(x => x).ToArray();
        string cells = "– | – | – | – | – | – | – | –";
        if (v.Length > 0)
        {
            int early = v.Count(x => x < 10), capped = v.Count(x => x >= limit - 0.01f);
            int hits = mine.Count(x => causes[x.i] == "obstacle"), falls = mine.Count(x => causes[x.i] == "fall");
            cells = $"{v[0]:F1} | {Quantile(v, 0.25):F1} | {Quantile(v, 0.5):F1} | {Quantile(v, 0.75):F1} | {early}/{v.Length} | {capped}/{v.Length} | {hits} | {falls}";
        }
        Console.WriteLine($"| {drivers[d].Name} | {starts[after]} | {cells} |");
    }
foreach (var f in failures) Console.Error.WriteLine("failed: " + f);
return failures.Count == 0 ? 0 : 1;

// Linear interpolation between the closest ranks.
static float Quantile(float[] sorted, double q)
{
    double pos = (sorted.Length - 1) * q;
    int lo = (int)Math.Floor(pos), hi = (int)Math.Ceiling(pos);
    return (float)(sorted[lo] + (sorted[hi] - sorted[lo]) * (pos - lo));
}
