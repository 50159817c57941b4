using System.Diagnostics;
using System.Net.Http.Json;
using NeonShift.Server.Contracts;
using Npgsql;

/// <summary>
/// The board run: for each board size, a database seeded with that many players' scores on the all-time board
/// (generate_series, in the database), then, with 1 and with 2 server processes, a fixed offered rate of score
/// reports and rank and around-me queries from the simulated players for the seconds given (after a 3 s
/// warm-up), each request sent on time whether or not the earlier ones have been answered. Prints the rates
/// reached and p50/p99 of each kind, then each size's p99 against the smallest's.
/// </summary>
static class BoardRun
{
    public sealed record Options(int Players, int Seconds, int[] Sizes, int[] ServerCounts, int Reports, int Queries, int Rounds);

    private sealed record Result(int Size, int Servers, int Round, Recorder Reports, Recorder Ranks, Recorder Around);

    public static async Task RunAsync(Options o, string admin, Func<string, ServerProcess> start)
    {
        // Every size is seeded first, then the runs take turns (each size with each count of processes, for
        // each round), so a busy moment of the machine falls on all of them alike.
        var dbs = new List<(int Size, string Name, string Cs, bool Boards)>();
        foreach (int size in o.Sizes)
        {
            var dbName = "neonshift_board_" + Guid.NewGuid().ToString("N")[..8];
            await using (var c = new NpgsqlConnection(admin)) { await c.OpenAsync(); await new NpgsqlCommand($"CREATE DATABASE {dbName}", c).ExecuteNonQueryAsync(); }
            var cs = new NpgsqlConnectionStringBuilder(admin) { Database = dbName, MaxPoolSize = 100, CommandTimeout = 3600 }.ConnectionString;
            // One process makes the tables, then the seed goes in before the players come.
            var first = start(cs);
            try { await first.WaitHealthyAsync(); }
            finally { first.Kill(); }
            var seedClock = Stopwatch.StartNew();
            bool boards = await SeedAsync(cs, Math.Max(0, size - o.Players));
            Console.WriteLine($"board: seeded {size - o.Players:N0} scores in {seedClock.Elapsed.TotalSeconds:F0} s ({(boards ? "boards by period" : "one board, rank by count")})");
            dbs.Add((size, dbName, cs, boards));
        }
        var results = new List<Result>();
        try
        {
            for (int round = 0; round < o.Rounds; round++)
                foreach (int n in o.ServerCounts)
                    foreach (var db in dbs)
                    {
                        var servers = Enumerable.Range(0, n).Select(_ => start(db.Cs)).ToList();
                        try
                        {
                            foreach (var s in servers) await s.WaitHealthyAsync();
                            results.Add(await DriveAsync(o, db.Size, servers, db.Boards, round));
                        }
                        finally { foreach (var s in servers) s.Kill(); }
                    }
        }
        finally
        {
            NpgsqlConnection.ClearAllPools();
            await using var c = new NpgsqlConnection(admin);
            await c.OpenAsync();
            foreach (var db in dbs) await new NpgsqlCommand($"DROP DATABASE {db.Name} WITH (FORCE)", c).ExecuteNonQueryAsync();
        }
        Console.WriteLine();
        foreach (var r in results)
        {
            var small = results.First(x => x.Servers == r.Servers && x.Round == r.Round);
            Console.WriteLine($"round {r.Round + 1}, board {r.Size,10:N0}, {r.Servers} server(s): report p99 {r.Reports.P(0.99):F1} ms = {r.Reports.P(0.99) / small.Reports.P(0.99):F2}x the {small.Size}-entry board's; " +
                $"rank p99 {r.Ranks.P(0.99):F1} ms, around-me p99 {r.Around.P(0.99):F1} ms");
        }
    }

    /// <summary>Players "seed1".."seedN", one score each in 1..1,000,000 reached over the last 30 days, on the all-time board; true for the boards' tables.</summary>
    private static async Task<bool> SeedAsync(string cs, int count)
    {
        await using var db = new NpgsqlConnection(cs);
        await db.OpenAsync();
        async Task Exec(string sql) { await using var cmd = new NpgsqlCommand(sql, db); await cmd.ExecuteNonQueryAsync(); }
        bool boards = await new NpgsqlCommand("SELECT to_regclass('board_best') IS NOT NULL", db).ExecuteScalarAsync() is true;
        if (count == 0) return boards;
        await Exec("SET session_replication_role = replica"); // no foreign-key triggers for the bulk load
        await Exec($"INSERT INTO players(name) SELECT 'seed' || g FROM generate_series(1, {count}) g");
        await Exec("""
            INSERT INTO scores(player_id, score, reported_at)
            SELECT id, 1 + (hashint8(id) & 1048575) % 1000000, now() - (hashint8(id + 7) & 2147483647) * interval '1 millisecond'
            FROM players WHERE name LIKE 'seed%'
            """);
        if (boards)
        {
            await Exec("INSERT INTO board_best(board_id, player_id, score, achieved_at, score_id) SELECT 1, player_id, score, reported_at, id FROM scores");
            await Exec("""
                INSERT INTO board_counts(board_id, level, bucket, stripe, players)
                SELECT 1, k, score >> (4 * k), (player_id & 7)::smallint, count(*)
                FROM board_best, generate_series(1, 6) k WHERE (score >> (4 * k)) & 15 <> 0 GROUP BY 1, 2, 3, 4
                """);
        }
        else await Exec("INSERT INTO best_scores(player_id, score, achieved_at) SELECT player_id, score, reported_at FROM scores");
        await Exec("SET session_replication_role = origin");
        await Exec("VACUUM ANALYZE");
        await Exec("CHECKPOINT"); // the seed's writes reach the disk now, not during a timed run
        return boards;
    }

    private static async Task<Result> DriveAsync(Options o, int size, List<ServerProcess> servers, bool boards, int round)
    {
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 256, PooledConnectionLifetime = TimeSpan.FromMinutes(10) })
        { Timeout = TimeSpan.FromSeconds(30) };
        var players = new List<Player>();
        for (int i = 0; i < o.Players; i++)
        {
            var r = await http.PostAsJsonAsync(new Uri(servers[i % servers.Count].Url, "/v1/players"), new RegisterRequest($"load{i}", "bench"));
            var p = new Player((await r.Content.ReadFromJsonAsync<SessionAnswer>())!.Token);
            players.Add(p);
            using var req = p.Request(HttpMethod.Post, new Uri(servers[0].Url, "/v1/scores"), JsonContent.Create(new ScoreRequest(Guid.NewGuid(), Ceiling(i, o.Players) / 2), GamesJson.Default.ScoreRequest));
            (await http.SendAsync(req)).Dispose();
        }
        // A dozen requests a player first, so the connections and the server's code are warm.
        await Task.WhenAll(players.Select(async (p, i) =>
        {
            for (int k = 0; k < 12; k++)
            {
                using var req = p.Request(HttpMethod.Get, new Uri(servers[(i + k) % servers.Count].Url, boards ? "/v1/leaderboard/me" : "/v1/leaderboard?top=1"), null);
                try { (await http.SendAsync(req)).Dispose(); }
                catch (TaskCanceledException) { Console.WriteLine("board: a warm-up query took longer than 30 s"); return; }
            }
        }));
        var reports = new Recorder(); var ranks = new Recorder(); var around = new Recorder();
        int warm = 3;
        var clock = Stopwatch.StartNew();
        var inFlight = new List<Task>();
        long sentReports = 0, sentQueries = 0;
        var rng = new Random(size);
        double total = warm + o.Seconds;
        while (clock.Elapsed.TotalSeconds < total)
        {
            double t = clock.Elapsed.TotalSeconds;
            bool counted = t >= warm;
            while (sentReports < t * o.Reports)
            {
                long k = sentReports++;
                var p = players[(int)(k % players.Count)];
                var url = new Uri(servers[(int)(k % servers.Count)].Url, "/v1/scores");
                // Player i's races score up to its own ceiling, so the players' bests stand spread over the whole board.
                long score = rng.Next(1, Ceiling((int)(k % players.Count), players.Count) + 1);
                inFlight.Add(Send(http, p, HttpMethod.Post, url, JsonContent.Create(new ScoreRequest(Guid.NewGuid(), score), GamesJson.Default.ScoreRequest), counted ? reports : null));
            }
            while (sentQueries < t * o.Queries)
            {
                long k = sentQueries++;
                var p = players[(int)((k * 7) % players.Count)];
                var server = servers[(int)(k % servers.Count)].Url;
                bool isRank = k % 2 == 0 || !boards;
                var url = new Uri(server, !boards ? "/v1/leaderboard?top=1" : isRank ? "/v1/leaderboard/me" : "/v1/leaderboard/around-me?n=5");
                inFlight.Add(Send(http, p, HttpMethod.Get, url, null, !counted ? null : isRank ? ranks : around));
            }
            if (inFlight.Count > 4096) inFlight.RemoveAll(x => x.IsCompleted);
            await Task.Delay(1);
        }
        await Task.WhenAll(inFlight);
        Console.WriteLine($"round {round + 1}: board {size:N0} entries, {servers.Count} server process(es), offered {o.Reports} reports/s and {o.Queries} queries/s:");
        reports.Print("  score reports", o.Seconds);
        ranks.Print("  rank queries", o.Seconds);
        if (boards) around.Print("  around-me queries", o.Seconds);
        return new Result(size, servers.Count, round, reports, ranks, around);
    }

    private static int _saidRefusal;

    private static int Ceiling(int player, int players) => 1 + (int)((player + 0.5) * 1_000_000 / players);

    private static async Task Send(HttpClient http, Player p, HttpMethod method, Uri url, HttpContent? body, Recorder? into)
    {
        var sw = Stopwatch.StartNew();
        try
        {
            using var req = p.Request(method, url, body);
            using var r = await http.SendAsync(req);
            await r.Content.LoadIntoBufferAsync();
            into?.Add(sw.Elapsed.TotalMilliseconds, r.IsSuccessStatusCode);
            if (!r.IsSuccessStatusCode && Interlocked.Exchange(ref _saidRefusal, 1) == 0)
                Console.WriteLine($"board: {method} {url.AbsolutePath} answered {(int)r.StatusCode}: {await r.Content.ReadAsStringAsync()}");
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException) { into?.Add(sw.Elapsed.TotalMilliseconds, false); }
    }
}
