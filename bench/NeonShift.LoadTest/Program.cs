/*
 * Parses the options, builds the server, obtains a PostgreSQL, and then either hands over to the
 * board run or creates one database, starts the servers on it, registers the players and runs one
 * of the load, fault and aged runs. The local functions read the top-level variables (options,
 * connection string, database name, PostgreSQL directory), so these must be set before any of them
 * is called. ServerProcess owns one child process on a port that stays the same across restarts,
 * Player holds a token and the hashes of its acknowledged commits, and Recorder gathers timings
 * from many tasks at once. The finally blocks kill the servers first and stop the throwaway
 * PostgreSQL after them, also when a run throws.
 */
using System.Diagnostics;
using System.Net.Http.Json;
using System.Security.Cryptography;
using NeonShift.Server.Contracts;
using Npgsql;

// Load and fault runs of the games server, on this machine only (loopback), bounded in players and time.
//   dotnet run -c Release --project bench/NeonShift.LoadTest -- [--players 200] [--seconds 20] [--servers 2] [--faults | --aged]
// It starts a throwaway PostgreSQL (or uses --db CONNECTION), builds and starts the server processes on free
// loopback ports, and drives the simulated players round-robin over them, as a load balancer would.
// Load: each player reports scores and commits its saved game in a closed loop; prints throughput and p50/p99.
// Faults: while players commit, one server process is killed and restarted every few seconds and PostgreSQL is
// restarted once; then every acknowledged commit still kept must be there, byte for byte, and none torn.
// Aged: 15 rounds (or until --seconds run out) in which every device was last seen minutes ago and each player
// sends 3 scores at once; counts the answers, the time-outs and the transactions left open.
// Board: --board [--sizes 200,1000000,10000000] [--server-counts 1,2] [--rounds 2] [--reports 2000] [--queries 500]
// [--server-dll PATH]: each size seeded in its own database, then a fixed offered rate of reports and rank and
// around-me queries with each count of server processes (see BoardRun.cs); --server-dll runs another build's server.
var opts = Args.Parse(args);
var repo = FindRepo();
// Run throws when the build fails, so a run never goes on to measure an older server left in the
// output directory.
Run("dotnet", $"build -c Release -v:q -nologo {Path.Combine(repo, "src/NeonShift.Server/NeonShift.Server.csproj")}");
var serverDll = Path.Combine(repo, "src/NeonShift.Server/bin/Release/net10.0/NeonShift.Server.dll");
var pgScript = Path.Combine(repo, "build/pg-throwaway.sh");

// Null means that PostgreSQL came from --db: it is then neither stopped nor deleted at the end,
// and the fault run does not restart it.
string? pgDir = null;
string admin = opts.Db ?? "";
if (opts.Db == null)
{
    pgDir = Path.Combine(Path.GetTempPath(), "neonshift-load-pg-" + Guid.NewGuid().ToString("N")[..8]);
    // The script's last output line is taken as the connection string. Trim comes before Split
    // because a trailing newline would otherwise make the last element empty.
    admin = Run("bash", $"{pgScript} start {pgDir}").Trim().Split('\n')[^1];
}
// The board run creates its own databases and starts its own servers for each combination, so it
// branches off before the single database below is made.
if (opts.Board)
{
    try
    {
        await BoardRun.RunAsync(new BoardRun.Options(opts.Players, opts.Seconds, opts.Sizes, opts.ServerCounts, opts.Reports, opts.Queries, opts.Rounds),
            admin, db => ServerProcess.Start(opts.ServerDll ?? serverDll, db));
    }
    finally
    {
        // A directory that can't be deleted is left behind, so that a leftover file doesn't turn a
        // finished run into a failed one.
        if (pgDir != null) { Run("bash", $"{pgScript} stop {pgDir}"); try { Directory.Delete(pgDir, true); } catch (IOException) { } }
    }
    return;
}
// The random suffix keeps runs against the same --db server apart. The name is put into the SQL
// text because an identifier can't be a query parameter.
var dbName = "neonshift_load_" + Guid.NewGuid().ToString("N")[..8];
await using (var c = new NpgsqlConnection(admin)) { await c.OpenAsync(); await new NpgsqlCommand($"CREATE DATABASE {dbName}", c).ExecuteNonQueryAsync(); }
// Both the server processes and the direct checks in the fault and aged runs use this string, so
// the checks read the very rows that the servers wrote.
var cs = new NpgsqlConnectionStringBuilder(admin) { Database = dbName, MaxPoolSize = 100 }.ConnectionString;

var servers = new List<ServerProcess>();
try
{
    for (int i = 0; i < opts.Servers; i++) servers.Add(ServerProcess.Start(serverDll, cs));
    foreach (var s in servers) await s.WaitHealthyAsync();
    // A request over 10 s ends in TaskCanceledException, which the aged run counts as a time-out.
    // The connection limit is per server address, so each process gets its own 512.
    using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 512 }) { Timeout = TimeSpan.FromSeconds(10) };
    var players = new List<Player>();
    for (int i = 0; i < opts.Players; i++)
    {
        // The fault run later finds player i's rows by the name load{i}, so the name and the
        // position in the list must stay in step.
        var r = await http.PostAsJsonAsync(new Uri(servers[i % servers.Count].Url, "/v1/players"), new RegisterRequest($"load{i}", "bench"));
        players.Add(new Player((await r.Content.ReadFromJsonAsync<SessionAnswer>())!.Token));
    }
    Console.WriteLine($"load: {opts.Players} players, {opts.Servers} server processes, {opts.Seconds} s{(opts.Faults ? ", with faults" : opts.Aged ? ", devices last seen long ago" : "")}");
    // Args.Parse accepts at most one of the mode switches, so the order of these tests doesn't
    // matter.
    if (opts.Faults) await FaultRunAsync(http, players, servers);
    else if (opts.Aged) await AgedRunAsync(http, players, servers);
    else await LoadRunAsync(http, players, servers);
}
finally
{
    foreach (var s in servers) s.Kill();
    if (pgDir != null) { Run("bash", $"{pgScript} stop {pgDir}"); try { Directory.Delete(pgDir, true); } catch (IOException) { } }
}

// Each player sends its next request only after the last one has ended, so slower answers also
// lower the offered load. The rates printed are what this many players reach, not a fixed rate as
// in the board run.
async Task LoadRunAsync(HttpClient http, List<Player> players, List<ServerProcess> servers)
{
    var scores = new Recorder(); var commits = new Recorder();
    using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(opts.Seconds));
    var payload = new byte[2048];
    var loops = players.Select((p, i) => Task.Run(async () =>
    {
        // Seeding by the player's index gives each player the same sequence of choices in every
        // run; only how far it gets depends on speed.
        var rng = new Random(i);
        long basedOn = 0;
        int n = 0;
        while (!stop.IsCancellationRequested)
        {
            // The server changes with every request: with 2 servers, player 3 starts on server 1,
            // then goes to 0, then 1. One player's saved game is thus committed through different
            // processes in turn.
            var url = servers[(i + n++) % servers.Count].Url;
            var sw = Stopwatch.StartNew();
            try
            {
                // Seven requests in ten are score reports, the rest saved-game commits.
                if (rng.Next(10) < 7)
                {
                    using var req = p.Request(HttpMethod.Post, new Uri(url, "/v1/scores"), JsonContent.Create(new ScoreRequest(Guid.NewGuid(), rng.Next(1, 100_000)), GamesJson.Default.ScoreRequest));
                    using var r = await http.SendAsync(req, stop.Token);
                    scores.Add(sw.Elapsed.TotalMilliseconds, r.IsSuccessStatusCode);
                }
                else
                {
                    rng.NextBytes(payload);
                    using var req = p.Request(HttpMethod.Put, new Uri(url, "/v1/saves/TheSunInTheClouds"), JsonContent.Create(new CommitRequest(basedOn, "load", payload), GamesJson.Default.CommitRequest));
                    using var r = await http.SendAsync(req, stop.Token);
                    // The next commit names the version just answered as its base. It starts at 0,
                    // and after a refusal it stays at the last acknowledged version.
                    if (r.IsSuccessStatusCode) basedOn = (await r.Content.ReadFromJsonAsync(GamesJson.Default.CommitAnswer, stop.Token))!.Info.Version;
                    commits.Add(sw.Elapsed.TotalMilliseconds, r.IsSuccessStatusCode);
                }
            }
            catch (OperationCanceledException) { break; }
            catch (HttpRequestException) { (n % 10 < 7 ? scores : commits).Add(sw.Elapsed.TotalMilliseconds, false); }
        }
    })).ToArray();
    await Task.WhenAll(loops);
    scores.Print("score reports", opts.Seconds);
    commits.Print("saved-game commits", opts.Seconds);
}

// Two things run side by side: one task kills and restarts servers while the players commit and
// note the hash of each acknowledged commit. Only when both have ended is the database compared
// with those notes.
async Task FaultRunAsync(HttpClient http, List<Player> players, List<ServerProcess> servers)
{
    using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(opts.Seconds));
    var faults = Task.Run(async () =>
    {
        int k = 0;
        bool pgRestarted = false;
        while (!stop.IsCancellationRequested)
        {
            try { await Task.Delay(1500, stop.Token); } catch (OperationCanceledException) { break; }
            var victim = servers[k++ % servers.Count];
            victim.Kill();
            Console.WriteLine($"fault: killed the server on {victim.Url.Port}");
            // The restart isn't followed by a health wait, so players go on sending to a process
            // that is still starting. Those requests count as failed, which is expected here and
            // doesn't affect the exit code.
            victim.Restart();
            // k was already raised above, so this follows the third kill, at least 4.5 s into the
            // run (three waits of 1.5 s). A shorter run has no PostgreSQL restart.
            if (!pgRestarted && pgDir != null && k == 3)
            {
                Console.WriteLine("fault: restarting PostgreSQL");
                Run("bash", $"{pgScript} restart {pgDir}");
                pgRestarted = true;
            }
        }
    });
    int acknowledged = 0, failed = 0;
    var loops = players.Select((p, i) => Task.Run(async () =>
    {
        long basedOn = 0;
        int n = 0;
        while (!stop.IsCancellationRequested)
        {
            // Sizes run from 1024 to 5119 bytes and shift by one with each attempt: player 2 at n
            // = 5 sends 1024 + 79 = 1103 bytes. Fresh random bytes give each commit its own hash,
            // so a mixed-up version shows.
            var data = RandomNumberGenerator.GetBytes(1024 + (i * 37 + n) % 4096);
            var url = servers[(i + n++) % servers.Count].Url;
            try
            {
                using var req = p.Request(HttpMethod.Put, new Uri(url, "/v1/saves/TheSunInTheClouds"), JsonContent.Create(new CommitRequest(basedOn, $"commit {n}", data), GamesJson.Default.CommitRequest));
                using var r = await http.SendAsync(req, stop.Token);
                if (!r.IsSuccessStatusCode) { Interlocked.Increment(ref failed); continue; }
                var answer = (await r.Content.ReadFromJsonAsync(GamesJson.Default.CommitAnswer, stop.Token))!;
                basedOn = answer.Info.Version;
                // Noted only once the whole answer has been read. A commit whose answer was cut
                // off may be stored all the same, but the server never promised it, so it isn't
                // checked for.
                lock (p.Acknowledged) p.Acknowledged[answer.Info.Version] = SHA256.HashData(data);
                Interlocked.Increment(ref acknowledged);
            }
            catch (OperationCanceledException) { break; }
            catch (Exception e) when (e is HttpRequestException or IOException) { Interlocked.Increment(ref failed); await Task.Delay(50); }
        }
    })).ToArray();
    await Task.WhenAll(loops);
    // Waits for a restart still under way, so that the check doesn't meet a PostgreSQL going down,
    // and brings out any exception of the fault task.
    await faults;

    // Every acknowledged commit among the kept versions must be there, byte for byte, and no row torn.
    await using var db = new NpgsqlConnection(cs);
    await db.OpenAsync();
    int missing = 0, torn = 0, checkedCommits = 0;
    // The database hashes the stored bytes again and compares them with the hash stored beside
    // them. This covers all rows, including commits never acknowledged.
    await using (var cmd = new NpgsqlCommand("SELECT count(*) FROM saved_games WHERE sha256 <> sha256(data)", db))
        torn = Convert.ToInt32(await cmd.ExecuteScalarAsync());
    for (int i = 0; i < players.Count; i++)
    {
        var acked = players[i].Acknowledged;
        if (acked.Count == 0) continue;
        // A commit cut off after it was stored still counts as a version, so the kept window ends at the
        // database's newest version, which may be newer than the newest acknowledged one.
        long newest;
        // With no rows left the result is 0. The filter below then lets every acknowledged version
        // through, and each is reported missing rather than skipped.
        await using (var max = new NpgsqlCommand("SELECT coalesce(max(s.version), 0) FROM saved_games s JOIN players p ON p.id = s.player_id WHERE p.name = @n", db))
        {
            max.Parameters.AddWithValue("n", $"load{i}");
            newest = Convert.ToInt64(await max.ExecuteScalarAsync());
        }
        // Only the newest five versions are looked for: with newest = 12 these are 8 to 12. Older
        // acknowledged commits may be gone without counting as missing.
        foreach (var (version, hash) in acked.Where(a => a.Key > newest - 5))
        {
            checkedCommits++;
            await using var cmd = new NpgsqlCommand("SELECT sha256(data) FROM saved_games s JOIN players p ON p.id = s.player_id WHERE p.name = @n AND s.name = 'TheSunInTheClouds' AND s.version = @v", db);
            cmd.Parameters.AddWithValue("n", $"load{i}");
            cmd.Parameters.AddWithValue("v", version);
            // No row gives a result that isn't a byte array, so an absent version and one with
            // different contents both count as missing.
            if (await cmd.ExecuteScalarAsync() is not byte[] stored || !stored.SequenceEqual(hash)) missing++;
        }
    }
    Console.WriteLine($"faults: {acknowledged} commits acknowledged, {failed} failed or cut off; checked {checkedCommits} kept acknowledged commits: {missing} missing, {torn} torn");
    if (missing > 0 || torn > 0) Environment.ExitCode = 1;
}

// Each round sets last_seen back directly in the database, then sends all players' requests at
// once and waits for every answer before the next round. With several servers, one token's three
// requests reach different processes at the same moment.
async Task AgedRunAsync(HttpClient http, List<Player> players, List<ServerProcess> servers)
{
    await using var db = new NpgsqlConnection(cs);
    await db.OpenAsync();
    var clock = Stopwatch.StartNew();
    int rounds = 0, sent = 0, ok = 0, errors = 0, timedOut = 0;
    // The time is checked only between rounds, so a round that has begun is finished even past the
    // limit.
    for (; rounds < 15 && clock.Elapsed.TotalSeconds < opts.Seconds; rounds++)
    {
        await using (var age = new NpgsqlCommand("UPDATE device_tokens SET last_seen = now() - interval '5 minutes'", db)) await age.ExecuteNonQueryAsync();
        // Each request yields its HTTP status, 0 for a time-out or -1 for a failed connection, so
        // the three counts below always add up to the number sent.
        var answers = await Task.WhenAll(players.SelectMany((p, i) => Enumerable.Range(0, 3).Select(async k =>
        {
            var url = servers[(i + k) % servers.Count].Url;
            try
            {
                using var req = p.Request(HttpMethod.Post, new Uri(url, "/v1/scores"), JsonContent.Create(new ScoreRequest(Guid.NewGuid(), 1 + k), GamesJson.Default.ScoreRequest));
                using var r = await http.SendAsync(req);
                return (int)r.StatusCode;
            }
            catch (TaskCanceledException) { return 0; }
            catch (HttpRequestException) { return -1; }
        })));
        sent += answers.Length;
        ok += answers.Count(a => a == 200);
        timedOut += answers.Count(a => a == 0);
        errors += answers.Count(a => a != 200 && a != 0);
    }
    long idle;
    // The pattern also matches "idle in transaction (aborted)". This connection is active while it
    // runs the query, so it doesn't count itself.
    await using (var cmd = new NpgsqlCommand($"SELECT count(*) FROM pg_stat_activity WHERE datname = '{dbName}' AND state LIKE 'idle in transaction%'", db))
        idle = (long)(await cmd.ExecuteScalarAsync())!;
    Console.WriteLine($"aged: {rounds} rounds in {clock.Elapsed.TotalSeconds:F1} s, {ok} of {sent} answered 200, {errors} failed, {timedOut} timed out; {idle} transactions idle in transaction");
    if (ok != sent) Environment.ExitCode = 1;
}

// Climbs from the program's own output directory, not the current one, to the first directory that
// holds the solution file.
static string FindRepo()
{
    for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        if (File.Exists(Path.Combine(d.FullName, "NeonShift.slnx"))) return d.FullName;
    throw new InvalidOperationException("run from inside the repository");
}

static string Run(string file, string arguments)
{
    var psi = new ProcessStartInfo(file, arguments) { RedirectStandardOutput = true, RedirectStandardError = true };
    using var p = Process.Start(psi)!;
    // Output is read in the background while the next line drains the errors. Reading one pipe to
    // its end before the other could hang, as the child blocks once the unread pipe is full.
    var output = p.StandardOutput.ReadToEndAsync();
    var err = p.StandardError.ReadToEnd();
    p.WaitForExit();
    if (p.ExitCode != 0) throw new InvalidOperationException($"{file} {arguments}: {err}{output.Result}");
    return output.Result;
}

sealed class Player(string token)
{
    /// <summary>
    /// Version to SHA-256 of the data sent. Only the fault run fills it, and it is read after the
    /// player loops have ended.
    /// </summary>
    public readonly Dictionary<long, byte[]> Acknowledged = new();
    /// <summary>
    /// Builds a new message for each call, since an HttpRequestMessage can be sent only once. The
    /// caller disposes it, and the body with it.
    /// </summary>
    public HttpRequestMessage Request(HttpMethod method, Uri url, HttpContent? body)
    {
        var r = new HttpRequestMessage(method, url) { Content = body };
        r.Headers.Authorization = new("Bearer", token);
        return r;
    }
}

/// <summary>
/// Keeps the times of successful requests only and merely counts the failures, so quick refusals
/// don't make the percentiles look better.
/// </summary>
sealed class Recorder
{
    private readonly List<double> _ms = new();
    private int _failed;
    /// <summary>
    /// A new value goes to the end of the list, so the sorted mark is cleared and the next
    /// percentile sorts again.
    /// </summary>
    public void Add(double ms, bool ok) { lock (_ms) { _sorted = false; if (ok) _ms.Add(ms); else _failed++; } }
    private bool _sorted;
    public double P(double q)
    {
        lock (_ms)
        {
            if (!_sorted) { _ms.Sort(); _sorted = true; }
            // The index is cut down to a whole number: 50 times at q = 0.99 give 49.5, so index
            // 49, the largest. The cap keeps q = 1 inside the list, and an empty list gives 0.
            return _ms.Count == 0 ? 0 : _ms[Math.Min(_ms.Count - 1, (int)(q * _ms.Count))];
        }
    }
    /// <summary>
    /// Call it once the requests have ended. The rate is successes divided by the seconds asked
    /// for, not by the time measured.
    /// </summary>
    public void Print(string what, int seconds)
    {
        Console.WriteLine($"{what}: {_ms.Count / (double)seconds:F0}/s, p50 {P(0.5):F1} ms, p99 {P(0.99):F1} ms, {_failed} failed");
    }
}

sealed class ServerProcess
{
    private readonly string _dll, _db;
    private Process _p;
    public Uri Url { get; }

    private ServerProcess(string dll, string db, int port)
    {
        _dll = dll; _db = db;
        Url = new Uri($"http://127.0.0.1:{port}");
        // Launch reads the address and both fields, so it comes last.
        _p = Launch();
    }

    public static ServerProcess Start(string dll, string db)
    {
        // Port 0 lets the system pick a free port. The listener is closed before the server
        // starts, because the server has to bind that port itself.
        var l = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        l.Start();
        int port = ((System.Net.IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return new ServerProcess(dll, db, port);
    }

    private Process Launch()
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        // Uri.ToString ends the address with a slash, which is trimmed off for --urls.
        foreach (var a in new[] { _dll, "--urls", Url.ToString().TrimEnd('/'), "--rate-limit", "100000" }) psi.ArgumentList.Add(a);
        psi.Environment["NEONSHIFT_SERVER_DB"] = _db;
        // The double underscores stand for the colons of Logging:LogLevel:Default, and this level
        // keeps lines below warnings out of the timed runs.
        psi.Environment["Logging__LogLevel__Default"] = "Warning";
        var p = Process.Start(psi)!;
        // The output is thrown away but must still be read, or the server would block once a pipe
        // is full.
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    public async Task WaitHealthyAsync()
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        // 100 tries with 200 ms between them: about 20 s when connections are refused at once, and
        // up to about 220 s when each try uses its full 2 s.
        for (int i = 0; i < 100; i++)
        {
            try { if ((await http.GetAsync(new Uri(Url, "/health"))).IsSuccessStatusCode) return; }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException) { }
            await Task.Delay(200);
        }
        throw new InvalidOperationException($"the server on {Url} did not start");
    }

    /// <summary>
    /// Ends the child processes too, and waits until the process is gone so that Restart can bind
    /// the same port.
    /// </summary>
    public void Kill() { try { _p.Kill(true); _p.WaitForExit(); } catch (InvalidOperationException) { } }
    /// <summary>
    /// Call Kill first, as the old process is no longer reachable from here afterwards. It returns
    /// before the server answers; use WaitHealthyAsync where that matters.
    /// </summary>
    public void Restart() => _p = Launch();
}

sealed record Args(int Players, int Seconds, int Servers, bool Faults, bool Aged, string? Db, bool Board, int[] Sizes, int[] ServerCounts,
    int Reports, int Queries, string? ServerDll, int Rounds)
{
    public static Args Parse(string[] a)
    {
        int players = 200, seconds = 20, servers = 2, reports = 2000, queries = 500, rounds = 2; bool faults = false, aged = false, board = false;
        string? db = null, serverDll = null;
        int[] sizes = { 200, 1_000_000, 10_000_000 }, serverCounts = { 1, 2 };
        for (int i = 0; i < a.Length; i++)
        {
            // Moves i on to the value, so the loop carries on with the next option.
            int Int(int min, int max) => i + 1 < a.Length && int.TryParse(a[++i], out var v) && v >= min && v <= max ? v
                : throw new ArgumentException($"{a[i - 1]} takes a whole number from {min} to {max}");
            int[] List(int min, int max)
            {
                var name = a[i];
                var parts = i + 1 < a.Length ? a[++i].Split(',') : Array.Empty<string>();
                // -1 marks a bad entry, which works because no list here allows negative numbers:
                // "1,x,2" becomes 1, -1, 2 and is refused. A missing value gives an empty list,
                // which All alone would accept, hence the length test.
                var list = parts.Select(x => int.TryParse(x, out var v) && v >= min && v <= max ? v : -1).ToArray();
                return list.Length > 0 && list.All(v => v >= 0) ? list : throw new ArgumentException($"{name} takes whole numbers from {min} to {max}, separated by commas");
            }
            switch (a[i])
            {
                case "--players": players = Int(1, 2000); break;
                case "--seconds": seconds = Int(1, 600); break;
                case "--servers": servers = Int(1, 8); break;
                case "--faults": faults = true; break;
                case "--aged": aged = true; break;
                case "--board": board = true; break;
                case "--sizes": sizes = List(1, 50_000_000); break;
                case "--server-counts": serverCounts = List(1, 8); break;
                case "--rounds": rounds = Int(1, 20); break;
                case "--reports": reports = Int(1, 100_000); break;
                // Unlike the other counts this may be 0, which makes a board run of score reports
                // only.
                case "--queries": queries = Int(0, 100_000); break;
                case "--server-dll": serverDll = i + 1 < a.Length ? Path.GetFullPath(a[++i]) : throw new ArgumentException("--server-dll takes a file"); break;
                case "--db": db = i + 1 < a.Length ? a[++i] : throw new ArgumentException("--db takes a connection string"); break;
                default: throw new ArgumentException($"unknown option {a[i]}");
            }
        }
        if ((faults ? 1 : 0) + (aged ? 1 : 0) + (board ? 1 : 0) > 1) throw new ArgumentException("--faults, --aged and --board are different runs: choose one");
        // The simulated players are part of the board, and only size minus players is seeded. With
        // the default sizes, --players 300 is therefore refused because of the 200 board, unless
        // --sizes is given too.
        if (board && sizes.Any(s => s < players)) throw new ArgumentException("every board size holds at least the simulated players");
        return new Args(players, seconds, servers, faults, aged, db, board, sizes, serverCounts, reports, queries, serverDll, rounds);
    }
}
