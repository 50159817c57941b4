/*
 * Checks the leaderboards over HTTP against answers computed separately from the scores table.
 * Players register through the fixture and report scores, which stay pending until ProveAsync
 * marks them verified and counts them on the boards; only then do ranks, pages and neighbours have
 * something to show. ModelAsync rebuilds the expected order from the raw rows, so a mistake in the
 * boards' own bookkeeping shows up as a difference. The second class runs the upkeep service by
 * hand, with a chosen time, to see what it archives, deletes and keeps.
 */
using System.Net;
using System.Net.Http.Json;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using NeonShift.Server.Contracts;
using Npgsql;
using Xunit;

namespace NeonShift.Server.Tests;

public sealed class BoardTests(ServerFixture fx) : IClassFixture<ServerFixture>
{
    private static Task<T> Ok<T>(HttpResponseMessage r) => OkOf<T>(r);

    /// <summary>
    /// The body is read for the message even on success, as the argument is built before
    /// Assert.True runs. Reading it again as JSON works because HttpClient has buffered the
    /// content.
    /// </summary>
    internal static async Task<T> OkOf<T>(HttpResponseMessage r)
    {
        Assert.True(r.IsSuccessStatusCode, $"{(int)r.StatusCode}: {await r.Content.ReadAsStringAsync()}");
        return (await r.Content.ReadFromJsonAsync<T>())!;
    }

    /// <summary>
    /// Each call makes a new request id unless one is given; passing the same id twice is how a
    /// test resends a report. No replay goes along, so the score stays pending.
    /// </summary>
    private static Task<HttpResponseMessage> Report(HttpClient c, long score, DateOnly? day = null, Guid? id = null) =>
        c.PostAsJsonAsync("/v1/scores", new ScoreRequest(id ?? Guid.NewGuid(), score, DailyRace: day));

    /// <summary>
    /// Proves every pending score of these players as a passed replay check does (verified, and counted on its
    /// boards), the players at once and each player's scores in the order reported.
    /// </summary>
    internal static async Task ProveAsync(ServerFixture fx, IEnumerable<long> players)
    {
        // The server's own Boards service does the counting, so the tests go through the real
        // bookkeeping and not a copy of it.
        var boards = fx.App.Services.GetRequiredService<Boards>();
        await Task.WhenAll(players.Select(async player =>
        {
            // One connection per player, since the players run at the same time and a connection
            // carries one command at a time.
            await using var conn = new NpgsqlConnection(fx.ConnectionString);
            await conn.OpenAsync();
            // The rows are read into a list first: the updates below use the same connection,
            // which is busy while the reader is open.
            var pending = new List<(long Id, long Score, DateTimeOffset At, DateOnly? Day)>();
            await using (var cmd = new NpgsqlCommand($"SELECT id, score, reported_at, daily_race FROM scores WHERE player_id = {player} AND status = 'pending' ORDER BY id", conn))
            await using (var r = await cmd.ExecuteReaderAsync())
                while (await r.ReadAsync())
                    pending.Add((r.GetInt64(0), r.GetInt64(1), r.GetFieldValue<DateTimeOffset>(2), r.IsDBNull(3) ? null : r.GetFieldValue<DateOnly>(3)));
            foreach (var s in pending)
            {
                // The status and the board entry change in one transaction, so no reader sees a
                // verified score that isn't counted.
                await using var tx = await conn.BeginTransactionAsync();
                await using (var cmd = new NpgsqlCommand($"UPDATE scores SET status = 'verified' WHERE id = {s.Id}", conn, tx)) await cmd.ExecuteNonQueryAsync();
                await boards.CountAsync(conn, tx, player, s.Id, s.Score, s.At, s.Day, CancellationToken.None);
                await tx.CommitAsync();
            }
        }));
    }

    /// <summary>Each player's best and the moment it was first reached, ordered as the board orders them, straight from every score kept.</summary>
    internal static async Task<List<(long Player, long Score)>> ModelAsync(ServerFixture fx, string prefix, DateOnly? day = null)
    {
        await using var conn = new NpgsqlConnection(fx.ConnectionString);
        await conn.OpenAsync();
        await using var cmd = new NpgsqlCommand("""
            SELECT s.player_id, s.score FROM scores s JOIN players p ON p.id = s.player_id
            WHERE p.name LIKE @n AND (@d::date IS NULL OR s.daily_race = @d)
            ORDER BY s.player_id, s.score DESC, s.reported_at
            """, conn);
        cmd.Parameters.AddWithValue("n", prefix + "%");
        cmd.Parameters.Add(new NpgsqlParameter("d", NpgsqlTypes.NpgsqlDbType.Date) { Value = day is { } d ? d : DBNull.Value });
        var best = new List<(long Player, long Score, DateTime At)>();
        await using (var r = await cmd.ExecuteReaderAsync())
            while (await r.ReadAsync())
                if (best.Count == 0 || best[^1].Player != r.GetInt64(0)) best.Add((r.GetInt64(0), r.GetInt64(1), default));
        // Finds when the best score was first reached, since a player may have reported the same
        // score more than once and the earliest report decides ties.
        await using var at = new NpgsqlCommand("""
            SELECT min(reported_at) FROM scores WHERE player_id = @p AND score = @s AND (@d::date IS NULL OR daily_race = @d)
            """, conn);
        for (int i = 0; i < best.Count; i++)
        {
            // The command is reused for each player, so the previous parameters have to go before
            // the same names are added again.
            at.Parameters.Clear();
            at.Parameters.AddWithValue("p", best[i].Player);
            at.Parameters.AddWithValue("s", best[i].Score);
            at.Parameters.Add(new NpgsqlParameter("d", NpgsqlTypes.NpgsqlDbType.Date) { Value = day is { } dd ? dd : DBNull.Value });
            best[i] = best[i] with { At = (DateTime)(await at.ExecuteScalarAsync())! };
        }
        // Higher score first, then the earlier moment, then the lower player id, which makes the
        // order total and lets the tests compare whole lists.
        return best.OrderByDescending(b => b.Score).ThenBy(b => b.At).ThenBy(b => b.Player).Select(b => (b.Player, b.Score)).ToList();
    }

    /// <summary>
    /// Compares three views of one board with the model: the pages joined together, each player's
    /// own rank, and the window around each player. It then removes one player and checks the ranks
    /// again.
    /// </summary>
    [Fact]
    public async Task Ranks_pages_and_the_entries_around_a_player_match_a_count_of_every_score()
    {
        // Scores on both sides of every bucket edge (16, 256, 4096, ... 2^24), ties, zero and the ceiling, sent
        // by many players at once, each improving, worsening and tying its own best.
        long[] edges = { 0, 1, 15, 16, 17, 255, 256, 257, 4095, 4096, 65535, 65536, 1 << 20, (1 << 24) - 1, 1 << 24, 50_000_000, 100_000_000 };
        var players = await Task.WhenAll(Enumerable.Range(0, 30).Select(i => fx.RegisterAsync($"rk{i:D2}")));
        await Task.WhenAll(players.Select(async (p, i) =>
        {
            using var c = fx.Client(p.Token);
            // Seeding with the player's index makes the scores repeatable, though the order in
            // which the players' reports arrive still varies.
            var rng = new Random(i);
            for (int k = 0; k < 6; k++)
            {
                // About one report in three is a random score from 0 to 299, where ties and small
                // buckets are likely; the others are taken from the edges.
                long s = rng.Next(3) == 0 ? rng.Next(0, 300) : edges[rng.Next(edges.Length)];
                await Ok<ScoreAnswer>(await Report(c, s));
            }
        }));
        // Has to come before the model is compared, because a pending score is in the scores table
        // but on no board.
        await ProveAsync(fx, players.Select(p => p.PlayerId));
        var model = await ModelAsync(fx, "rk");

        using var first = fx.Client(players[0].Token);
        var paged = new List<LeaderboardEntry>();
        string? cursor = null;
        // Thirty players at seven a page make four full pages and one of two. The small page size
        // makes the cursor pass through ties and bucket edges.
        do
        {
            var page = await Ok<LeaderboardAnswer>(await first.GetAsync("/v1/leaderboard?top=7" + (cursor == null ? "" : "&cursor=" + cursor)));
            paged.AddRange(page.Top);
            cursor = page.Next;
        } while (cursor != null);
        Assert.Equal(model, paged.Select(e => (e.PlayerId, e.Score)).ToList());
        Assert.Equal(Enumerable.Range(1, model.Count).Select(i => (long)i), paged.Select(e => e.Rank));

        foreach (var p in players)
        {
            using var c = fx.Client(p.Token);
            // The model's index counts from 0 and ranks from 1, hence the at + 1 below.
            int at = model.FindIndex(m => m.Player == p.PlayerId);
            var me = (await Ok<LeaderboardAnswer>(await c.GetAsync("/v1/leaderboard/me"))).Me!;
            Assert.Equal((at + 1L, model[at].Score), (me.Rank, me.Score));
            var around = await Ok<LeaderboardAnswer>(await c.GetAsync("/v1/leaderboard/around-me?n=3"));
            // Three entries on either side, cut off at the ends of the board. At index 1 of 30 the
            // window runs from 0 to 5, which is five entries with ranks 1 to 5.
            int from = Math.Max(0, at - 3), to = Math.Min(model.Count, at + 4);
            Assert.Equal(model.GetRange(from, to - from), around.Top.Select(e => (e.PlayerId, e.Score)).ToList());
            Assert.Equal(Enumerable.Range(from + 1, to - from).Select(i => (long)i), around.Top.Select(e => e.Rank));
        }

        // A player taken off the board leaves every rank below theirs one higher.
        await fx.ScalarAsync<object>($"SELECT board_forget({model[3].Player})");
        // Index 3 held rank 4. With it gone from the model too, the player who was fifth is
        // expected at rank 4.
        model.RemoveAt(3);
        foreach (var (player, at) in model.Select((m, i) => (m.Player, i)))
        {
            using var c = fx.Client(players.Single(p => p.PlayerId == player).Token);
            Assert.Equal(at + 1L, (await Ok<LeaderboardAnswer>(await c.GetAsync("/v1/leaderboard/me"))).Me!.Rank);
        }
    }

    /// <summary>
    /// Reports races of today, yesterday and eight days ago, plus one score without a race, and
    /// then looks for each on the daily and weekly boards and in the resent answers.
    /// </summary>
    [Fact]
    public async Task A_daily_race_counts_on_its_dates_board_and_every_score_on_the_week_and_all_time()
    {
        var today = DateOnly.FromDateTime(DateTime.UtcNow);
        var ann = await fx.RegisterAsync("dy-ann");
        var bob = await fx.RegisterAsync("dy-bob");
        using var a = fx.Client(ann.Token);
        using var b = fx.Client(bob.Token);
        // Kept so that the same report can be sent again once the score is proven.
        var first = Guid.NewGuid();
        Assert.Null((await Ok<ScoreAnswer>(await Report(a, 900, today, first))).Daily); // pending: on no board until proven
        await Ok<ScoreAnswer>(await Report(b, 950));
        await Ok<ScoreAnswer>(await Report(b, 100, today));
        // Yesterday's race, reported after midnight, still counts for yesterday; one older than a week only on the week and all time.
        var yesterday = Guid.NewGuid();
        await Ok<ScoreAnswer>(await Report(b, 40, today.AddDays(-1), yesterday));
        await Ok<ScoreAnswer>(await Report(a, 5000, today.AddDays(-8)));
        await ProveAsync(fx, new[] { ann.PlayerId, bob.PlayerId });

        // The answer to a resent report gives the standings as they are now.
        var again = await Ok<ScoreAnswer>(await Report(a, 900, today, first));
        Assert.True(again.AlreadyDone);
        // The first answer had no daily standing because the score was pending; the resent one has
        // it, as the score has been proven since.
        Assert.Equal(("daily", today, 900L, 1L), (again.Daily!.Period, again.Daily.Date, again.Daily.Best, again.Daily.Rank));
        Assert.Equal(("weekly", 5000L), (again.Weekly!.Period, again.Weekly.Best));
        Assert.Equal(5000, again.Best);
        Assert.Equal(today.AddDays(-1), (await Ok<ScoreAnswer>(await Report(b, 40, today.AddDays(-1), yesterday))).Daily!.Date);

        var day = await Ok<LeaderboardAnswer>(await a.GetAsync($"/v1/leaderboard?period=daily&date={today:yyyy-MM-dd}"));
        // Bob's 950 is missing here because it named no race, and Ann's 5000 because its race was
        // eight days ago.
        Assert.Equal(new[] { ("dy-ann", 900L), ("dy-bob", 100L) }, day.Top.Select(e => (e.Name, e.Score)));
        Assert.All(day.Top, e => Assert.True(e.Verified));
        Assert.Equal(("daily", today), (day.Period, day.Date!.Value));
        var week = await Ok<LeaderboardAnswer>(await a.GetAsync("/v1/leaderboard?period=weekly&top=100"));
        // The name filter leaves out players of the other test in this class, which shares the
        // database, and top=100 leaves room for them. Ann's old race counts by when it was
        // reported, so her 5000 leads the week.
        Assert.Equal(new[] { ("dy-ann", 5000L), ("dy-bob", 950L) }, week.Top.Where(e => e.Name.StartsWith("dy-")).Select(e => (e.Name, e.Score)));
        Assert.Equal(DayOfWeek.Monday, week.Date!.Value.DayOfWeek);
        var gone = await Ok<LeaderboardAnswer>(await a.GetAsync($"/v1/leaderboard?period=daily&date={today.AddDays(-8):yyyy-MM-dd}"));
        Assert.Empty(gone.Top);

        // What this build's serializer writes for a score without a replay ("replay":"") is a score without one.
        var plain = await Ok<ScoreAnswer>(await b.PostAsJsonAsync("/v1/scores", new ScoreRequest(Guid.NewGuid(), 10)));
        Assert.Equal((ScoreStatus.Pending, "reported without a replay"), (plain.Status, plain.Reason));

        // A score still being checked shows to its player alone, with the place it would take.
        await Ok<ScoreAnswer>(await Report(b, 2000, today));
        var mine = await Ok<LeaderboardAnswer>(await b.GetAsync($"/v1/leaderboard?period=daily&date={today:yyyy-MM-dd}"));
        // 2000 beats Ann's proven 900, so it would take rank 1, but it is marked unverified.
        Assert.Equal((2000L, 1L, false), (mine.Pending!.Score, mine.Pending.Rank, mine.Pending.Verified));
        Assert.Null((await Ok<LeaderboardAnswer>(await a.GetAsync($"/v1/leaderboard?period=daily&date={today:yyyy-MM-dd}"))).Pending);
    }
}

/// <summary>Closing periods moves this fixture's boards out, so it has a database of its own.</summary>
public sealed class BoardArchiveTests(ServerFixture fx) : IClassFixture<ServerFixture>
{
    private static Task<T> Ok<T>(HttpResponseMessage r) => BoardTests.OkOf<T>(r);
    private static Task<HttpResponseMessage> Report(HttpClient c, long score, DateOnly? day = null, Guid? id = null) =>
        c.PostAsJsonAsync("/v1/scores", new ScoreRequest(id ?? Guid.NewGuid(), score, DailyRace: day));

    /// <summary>
    /// Old replays that nothing needs go, and every other one stays: by what became of each score, and one newer
    /// than the retention.
    /// </summary>
    [Fact]
    public async Task Old_replays_of_refused_and_superseded_scores_go_and_those_a_board_or_a_check_needs_stay()
    {
        // A race of yesterday gives one score a place on a daily board that a higher score without
        // a race can't take from it.
        var yesterday = DateOnly.FromDateTime(DateTime.UtcNow).AddDays(-1);
        var p = await fx.RegisterAsync("keeper");
        var q = await fx.RegisterAsync("daily-keeper");
        using var cp = fx.Client(p.Token);
        using var cq = fx.Client(q.Token);
        // Finds the new row by its score, so every score sent in this test has to be a different
        // number.
        async Task<long> Send(HttpClient c, long score, DateOnly? day = null)
        {
            await Ok<ScoreAnswer>(await Report(c, score, day));
            return await fx.ScalarAsync<long>($"SELECT max(id) FROM scores WHERE score = {score}");
        }
        // These four are sent before ProveAsync. 201 replaces 101 as the first player's best; 502
        // beats 102 on all time, while 102 remains best on yesterday's board.
        var scores = new Dictionary<string, long>
        {
            ["superseded"] = await Send(cp, 101),
            ["best"] = await Send(cp, 201),
            ["daily best, beaten on all time"] = await Send(cq, 102, yesterday),
            ["all-time best"] = await Send(cq, 502),
        };
        await BoardTests.ProveAsync(fx, new[] { p.PlayerId, q.PlayerId });
        // Sent after the proving, so these three start out pending; two are then set to refused
        // directly in the table.
        scores["refused"] = await Send(cp, 51);
        scores["refused lately"] = await Send(cp, 61);
        scores["pending"] = await Send(cp, 71);
        await fx.ScalarAsync<object>($"UPDATE scores SET status = 'refused' WHERE id IN ({scores["refused"]}, {scores["refused lately"]})");
        // Replay rows are inserted directly so that their age can be chosen: 1 day for "refused
        // lately" and 31 days for the others, which therefore can't stay merely for being new.
        foreach (var (what, id) in scores)
            await fx.ScalarAsync<object>($"""
                INSERT INTO replays(id, score_id, player_id, game_version, build, platform, data, created_at)
                SELECT gen_random_uuid(), id, player_id, 'v', 'b', 'p', decode('00', 'hex'), now() - interval '{(what == "refused lately" ? 1 : 31)} days'
                FROM scores WHERE id = {id}
                """);

        // The running host's own upkeep service is taken and called directly, so the test needn't
        // wait for its schedule.
        var upkeep = fx.App.Services.GetServices<IHostedService>().OfType<BoardsMaintenance>().Single();
        Assert.True(await upkeep.RunOnceAsync(DateTimeOffset.UtcNow, CancellationToken.None));
        var kept = new List<string>();
        foreach (var (what, id) in scores)
            if (await fx.ScalarAsync<long>($"SELECT count(*) FROM replays WHERE score_id = {id}") > 0) kept.Add(what);
        // Only "superseded" and "refused" are missing. The names come in the order they were added
        // above.
        Assert.Equal(new[] { "best", "daily best, beaten on all time", "all-time best", "refused lately", "pending" }, kept);
        Assert.Equal(scores.Count, await fx.ScalarAsync<long>($"SELECT count(*) FROM scores WHERE id IN ({string.Join(",", scores.Values)})")); // every score stays
    }

    /// <summary>
    /// Reads a daily board while it is live, runs the upkeep as if fifteen days had passed, and
    /// expects the same board afterwards, this time from the archive.
    /// </summary>
    [Fact]
    public async Task Closed_periods_keep_their_final_ranks_and_old_request_ids_are_let_go()
    {
        var day = DateOnly.FromDateTime(DateTime.UtcNow);
        var players = await Task.WhenAll(Enumerable.Range(0, 5).Select(i => fx.RegisterAsync($"ar{i}")));
        foreach (var (p, i) in players.Select((p, i) => (p, i)))
        {
            using var c = fx.Client(p.Token);
            // The scores are 1000, 990, 980, 1000 and 990, so two pairs tie. Reporting one after
            // another fixes who was first, which puts players[1] third.
            await Ok<ScoreAnswer>(await Report(c, 1000 - 10 * (i % 3), day));
        }
        await BoardTests.ProveAsync(fx, players.Select(p => p.PlayerId));
        var model = await BoardTests.ModelAsync(fx, "ar", day);
        using var c0 = fx.Client(players[1].Token); // third of five
        var before = await Ok<LeaderboardAnswer>(await c0.GetAsync($"/v1/leaderboard?period=daily&date={day:yyyy-MM-dd}&top=20"));

        // Counted ids from long ago, and one from yesterday.
        await fx.ScalarAsync<object>($"""
            INSERT INTO done_requests(player_id, request_id, operation, answer, done_at)
            VALUES ({players[0].PlayerId}, gen_random_uuid(), 'score', '', now() - interval '41 days'),
                   ({players[0].PlayerId}, gen_random_uuid(), 'score', '', now() - interval '1 day')
            """);
        var upkeep = fx.App.Services.GetServices<IHostedService>().OfType<BoardsMaintenance>().Single();
        // Fifteen days ahead, both today's daily board and this week's board are over, while
        // yesterday's request id is still only about sixteen days old.
        Assert.True(await upkeep.RunOnceAsync(DateTimeOffset.UtcNow.AddDays(15), CancellationToken.None));

        // Kind 0 is the all-time board; the boards of closed periods must have no live rows left.
        Assert.Equal(0L, await fx.ScalarAsync<long>("SELECT count(*) FROM board_best b JOIN boards g ON g.id = b.board_id WHERE g.kind <> 0"));
        var after = await Ok<LeaderboardAnswer>(await c0.GetAsync($"/v1/leaderboard?period=daily&date={day:yyyy-MM-dd}&top=20"));
        Assert.Equal(before.Top, after.Top);
        Assert.Equal(model, after.Top.Select(e => (e.PlayerId, e.Score)).ToList());
        var around = await Ok<LeaderboardAnswer>(await c0.GetAsync($"/v1/leaderboard/around-me?period=daily&date={day:yyyy-MM-dd}&n=1"));
        Assert.Equal(before.Me, around.Me);
        // One entry on each side of the third player, and the player's own.
        Assert.Equal(3, around.Top.Count);
        // The all-time board stays live.
        Assert.Equal(5L, await fx.ScalarAsync<long>($"SELECT count(*) FROM board_best WHERE board_id = 1 AND player_id IN ({string.Join(",", players.Select(p => p.PlayerId))})"));

        // The 12-hour condition leaves out the ids of the scores just reported, so the one row
        // found is yesterday's; the one from 41 days ago is gone.
        Assert.Equal(1L, await fx.ScalarAsync<long>($"SELECT count(*) FROM done_requests WHERE player_id = {players[0].PlayerId} AND done_at < now() - interval '12 hours'"));
        // An id made before the server's memory of counted ids is refused for good; a fresh one counts.
        var old = await Report(c0, 5, id: Guid.CreateVersion7(DateTimeOffset.UtcNow.AddDays(-41)));
        Assert.Equal(HttpStatusCode.Gone, old.StatusCode);
        Assert.Contains("40 days", await old.Content.ReadAsStringAsync());
        // A version 7 id carries the time it was made. 41 days is past the 40 the server
        // remembers, 29 is within them.
        await Ok<ScoreAnswer>(await Report(c0, 5, id: Guid.CreateVersion7(DateTimeOffset.UtcNow.AddDays(-29))));
    }
}
