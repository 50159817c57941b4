using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using NeonShift.FrameBench;

// Frame times of the real game's window against a bare raylib loop, side by side, under the current
// display (run it under xvfb-run for the software renderer). Every variant runs as its own process, in
// turn, several rounds; each prints a "stats:" line (the first 100 frames left out) and the table gives
// the median over the rounds of each variant's median and p99, and their ratios.
//
//   dotnet run -c Release --project bench/NeonShift.FrameBench -- [--frames N] [--runs N] [--threads N]
//       [--size WxH] [--before COMMIT] [--game NAME:KEY=VALUE,...]...
//
// --before builds COMMIT's game in a git worktree beside the repository and measures it too, with the
// same --game variants (its game must print the "stats:" line). --game adds a variant of the game with extra environment
// settings, e.g. --game full:NEONSHIFT_RENDER_SCALE=100. One bare loop: `bare [--msaa] --frames N --size WxH`.
var inv = CultureInfo.InvariantCulture;
int frames = 1500, runs = 3, threads = 4, width = 1280, height = 720;
string? before = null;
bool msaa = false, bare = false;
var games = new List<(string Name, string[] Env)>();
for (int i = 0; i < args.Length; i++)
{
    string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
    switch (args[i])
    {
        case "bare": bare = true; break;
        case "--msaa": msaa = true; break;
        case "--frames": frames = int.Parse(Next(), inv); break;
        case "--runs": runs = int.Parse(Next(), inv); break;
        case "--threads": threads = int.Parse(Next(), inv); break;
        case "--before": before = Next(); break;
        case "--size":
        {
            var parts = Next().Split('x');
            (width, height) = (int.Parse(parts[0], inv), int.Parse(parts[1], inv));
            break;
        }
        case "--game":
        {
            var text = Next();
            int colon = text.IndexOf(':');
            games.Add(colon < 0 ? (text, []) : (text[..colon], text[(colon + 1)..].Split(',', StringSplitOptions.RemoveEmptyEntries)));
            break;
        }
        default: Console.Error.WriteLine($"unknown argument {args[i]}"); return 2;
    }
}
if (bare) return BareLoop.Run(width, height, frames, msaa);

var root = FindRoot();
var variants = new List<Variant>();
var gameDll = Build(root);
variants.Add(new Variant("game", ["dotnet", gameDll], []));
foreach (var (name, env) in games) variants.Add(new Variant(name, ["dotnet", gameDll], env));
if (before != null)
{
    // The earlier build, with the same extra variants.
    var beforeDll = Build(Worktree(root, before));
    variants.Add(new Variant("before", ["dotnet", beforeDll], []));
    foreach (var (name, env) in games) variants.Add(new Variant(name + "-before", ["dotnet", beforeDll], env));
}
var self = Environment.ProcessPath!;
string[] selfArgs = self.EndsWith("dotnet", StringComparison.Ordinal) ? [self, typeof(BareLoop).Assembly.Location] : [self];
string[] sizeArgs = ["--frames", frames.ToString(inv), "--size", $"{width}x{height}"];
variants.Add(new Variant("bare+msaa", [.. selfArgs, "bare", "--msaa", .. sizeArgs], []));
variants.Add(new Variant("bare", [.. selfArgs, "bare", .. sizeArgs], []));

Console.WriteLine($"{width}x{height}, {frames} frames a run (first 100 left out), {runs} rounds, LP_NUM_THREADS={threads}");
for (int r = 0; r < runs; r++)
    foreach (var v in variants)
    {
        var line = RunOne(v);
        Console.WriteLine($"  round {r + 1} {v.Name,-10} {line}");
    }

Console.WriteLine();
Console.WriteLine($"{"variant",-12}{"median ms",10}{"p99 ms",10}{"alloc B/frame",15}");
foreach (var v in variants)
    Console.WriteLine($"{v.Name,-12}{Med(v.Medians).ToString("F2", inv),10}{Med(v.P99s).ToString("F2", inv),10}{Med(v.Allocs).ToString("F0", inv),15}");
Console.WriteLine();
Console.WriteLine("ratios (median, p99)");
var floor = variants.First(v => v.Name == "bare+msaa");
foreach (var v in variants.Where(v => !v.Name.StartsWith("bare", StringComparison.Ordinal)))
{
    Console.WriteLine($"  {v.Name + " / bare+msaa",-24}{Ratio(v.Medians, floor.Medians),8}{Ratio(v.P99s, floor.P99s),8}");
    Console.WriteLine($"  {v.Name + " / bare",-24}{Ratio(v.Medians, variants[^1].Medians),8}{Ratio(v.P99s, variants[^1].P99s),8}");
}
if (before != null)
{
    foreach (var v in variants.Where(v => !v.Name.StartsWith("bare", StringComparison.Ordinal) && !v.Name.EndsWith("before", StringComparison.Ordinal)))
    {
        var b = variants.First(x => x.Name == (v.Name == "game" ? "before" : v.Name + "-before"));
        Console.WriteLine($"  {v.Name + " / " + b.Name,-24}{Ratio(v.Medians, b.Medians),8}{Ratio(v.P99s, b.P99s),8}");
    }
}
return 0;

string RunOne(Variant v)
{
    var data = Directory.CreateTempSubdirectory("neonshift-bench-");
    try
    {
        var psi = new ProcessStartInfo(v.Command[0]) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in v.Command.Skip(1)) psi.ArgumentList.Add(a);
        psi.Environment["LP_NUM_THREADS"] = threads.ToString(inv);
        psi.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        // The game: a seeded race, started, in ghost form (the development key F8, a minute of it) so it
        // runs through the obstacles, jumping now and then, uncapped. Each frame advances the game by a
        // fixed 1/60 s, so every variant draws the same frames of the same race however fast it runs (with
        // the real time, a slow build raced further per frame, and held steering keys lasted longer and
        // took the cube off the track: the runs measured the results screen).
        psi.Environment["NEONSHIFT_DEV"] = "1";
        psi.Environment["NEONSHIFT_SEED"] = "7";
        psi.Environment["NEONSHIFT_FRAMES"] = frames.ToString(inv);
        psi.Environment["NEONSHIFT_FRAME_SECONDS"] = "0.0166667";
        psi.Environment["NEONSHIFT_INPUT"] = "30:return;40:f8;700:space;1200:space;2400:f8;2500:space";
        psi.Environment["NEONSHIFT_STATS"] = "1";
        psi.Environment["NEONSHIFT_FRAME_CAP"] = "0";
        psi.Environment["NEONSHIFT_WIDTH"] = width.ToString(inv);
        psi.Environment["NEONSHIFT_HEIGHT"] = height.ToString(inv);
        psi.Environment["NEONSHIFT_DATA_DIR"] = data.FullName;
        foreach (var kv in v.Env)
        {
            int eq = kv.IndexOf('=');
            psi.Environment[kv[..eq]] = kv[(eq + 1)..];
        }
        using var p = Process.Start(psi)!;
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        var m = Regex.Match(output, @"stats:.*median=([\d.]+)ms p99=([\d.]+)ms alloc=(\d+)B/frame.*");
        if (!m.Success) return $"no stats line (exit {p.ExitCode})";
        v.Medians.Add(double.Parse(m.Groups[1].Value, inv));
        v.P99s.Add(double.Parse(m.Groups[2].Value, inv));
        v.Allocs.Add(double.Parse(m.Groups[3].Value, inv));
        return m.Value.Trim();
    }
    finally { data.Delete(true); }
}

static double Med(List<double> xs)
{
    if (xs.Count == 0) return double.NaN;
    var s = xs.Order().ToList();
    return s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
}

static string Ratio(List<double> a, List<double> b) => (Med(a) / Med(b)).ToString("F2", CultureInfo.InvariantCulture) + "×";

static string FindRoot()
{
    for (var d = new DirectoryInfo(Directory.GetCurrentDirectory()); d != null; d = d.Parent)
        if (File.Exists(Path.Combine(d.FullName, "NeonShift.slnx"))) return d.FullName;
    throw new InvalidOperationException("run from inside the repository");
}

static string Worktree(string root, string commit)
{
    var sha = Git(root, "rev-parse", "--short", commit).Trim();
    var dir = Path.Combine(Path.GetTempPath(), $"neonshift-before-{sha}");
    if (!Directory.Exists(dir)) Git(root, "worktree", "add", "--detach", dir, sha);
    return dir;
}

static string Git(string root, params string[] args)
{
    var psi = new ProcessStartInfo("git") { RedirectStandardOutput = true, UseShellExecute = false, WorkingDirectory = root };
    foreach (var a in args) psi.ArgumentList.Add(a);
    using var p = Process.Start(psi)!;
    var output = p.StandardOutput.ReadToEnd();
    p.WaitForExit();
    if (p.ExitCode != 0) throw new InvalidOperationException($"git {string.Join(' ', args)} failed");
    return output;
}

static string Build(string root)
{
    var project = Path.Combine(root, "src", "NeonShift.Desktop");
    var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true };
    foreach (var a in new[] { "build", "-c", "Release", "--nologo", "-v", "q", project }) psi.ArgumentList.Add(a);
    using var p = Process.Start(psi)!;
    var log = p.StandardOutput.ReadToEnd();
    p.WaitForExit();
    if (p.ExitCode != 0) throw new InvalidOperationException($"building {project} failed:\n{log}");
    // The game's assembly is NeonShift; earlier commits named it after the project.
    var output = Path.Combine(project, "bin", "Release", "net10.0");
    var game = Path.Combine(output, "NeonShift.dll");
    return File.Exists(game) ? game : Path.Combine(output, "NeonShift.Desktop.dll");
}

internal sealed record Variant(string Name, string[] Command, string[] Env)
{
    public List<double> Medians { get; } = new();
    public List<double> P99s { get; } = new();
    public List<double> Allocs { get; } = new();
}
