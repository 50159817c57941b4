/*
 * Drives the server's /v1 API over real HTTP, then checks with SQL what it stored. The tests share
 * one server and one database, so they register players of their own and count rows by player id
 * or name. ScalarAsync also sets up states that would take too long or can't come from a request,
 * such as an expired code or damaged save data. The leaderboard is the one thing players share: a
 * score another test leaves behind must stay below 50, or the ranks expected there shift. Ok
 * unwraps answers that should succeed, and OneLineError checks the body of those that should not.
 */
using System.Net;
using System.Net.Http.Json;
using System.Security.Cryptography;
using System.Text;
using NeonShift.Server.Contracts;
using Xunit;

namespace NeonShift.Server.Tests;

public sealed class ServerTests(ServerFixture fx) : IClassFixture<ServerFixture>
{
    /// <summary>
    /// Turns an answer that must succeed into its JSON body, and fails with the status and body
    /// text otherwise. Most steps go through it, so a broken setup step shows itself where it
    /// happens instead of in a later assertion.
    /// </summary>
    private static async Task<T> Ok<T>(HttpResponseMessage r)
    {
        // The message is built even on success, so the body is read twice; that works because
        // HttpClient has buffered it by the time the call returns.
        Assert.True(r.IsSuccessStatusCode, $"{(int)r.StatusCode}: {await r.Content.ReadAsStringAsync()}");
        return (await r.Content.ReadFromJsonAsync<T>())!;
    }

    /// <summary>
    /// By best score the order is e 700, a 500, b 300, c 300, d 50. The ranks are absolute, so they
    /// hold only while no other player in this database has 50 or more.
    /// </summary>
    [Fact]
    public async Task Leaderboard_ranks_players_by_their_best_score_and_keeps_every_score()
    {
        // Five players; "b" and "c" tie ("b" first), "e" reports a worse score after its best.
        var scores = new (string name, long[] reports)[] { ("a", new[] { 500L }), ("b", new[] { 300L }), ("c", new[] { 100L, 300L }), ("d", new[] { 50L }), ("e", new[] { 700L, 10L }) };
        var tokens = new Dictionary<string, string>();
        foreach (var (name, reports) in scores)
        {
            var s = await fx.RegisterAsync("lb-" + name);
            tokens[name] = s.Token;
            using var c = fx.Client(s.Token);
            // Reports are awaited one by one, which fixes who reached 300 first: b is done before
            // c is even registered. Sent in parallel, the tie would have no known order.
            foreach (var score in reports) await Ok<ScoreAnswer>(await c.PostAsJsonAsync("/v1/scores", new ScoreRequest(Guid.NewGuid(), score)));
        }
        using var client = fx.Client(tokens["c"]);
        // Scores without replays are never proven: the board of every player's best shows them, unverified.
        Assert.Empty((await Ok<LeaderboardAnswer>(await client.GetAsync("/v1/leaderboard?top=4"))).Top);
        // With top=4 the list ends at c, which leaves d out although d has a score.
        var board = await Ok<LeaderboardAnswer>(await client.GetAsync("/v1/leaderboard?top=4&unverified=true"));
        Assert.All(board.Top, e => Assert.False(e.Verified));
        Assert.Equal(new[] { "lb-e", "lb-a", "lb-b", "lb-c" }, board.Top.Select(e => e.Name));
        Assert.Equal(new long[] { 1, 2, 3, 4 }, board.Top.Select(e => e.Rank)); // the first to reach a score ranks ahead
        Assert.Equal(new long[] { 700, 500, 300, 300 }, board.Top.Select(e => e.Score));
        // The asking player's own place comes in Me, here c with its better score of 300, not its
        // first of 100.
        Assert.Equal(4, board.Me!.Rank);
        Assert.Equal(300, board.Me.Score);

        // Me doesn't depend on the size of the list: d asks for one row and still learns that it
        // is fifth.
        using var d = fx.Client(tokens["d"]);
        Assert.Equal(5, (await Ok<LeaderboardAnswer>(await d.GetAsync("/v1/leaderboard?top=1&unverified=true"))).Me!.Rank);
        // Reports add up to 1 + 1 + 2 + 1 + 2 = 7 rows, so c's earlier score and e's worse one are
        // stored too, though the board shows each player once.
        Assert.Equal(7L, await fx.ScalarAsync<long>("SELECT count(*) FROM scores s JOIN players p ON p.id = s.player_id WHERE p.name LIKE 'lb-%'"));
    }

    /// <summary>
    /// The request id is what makes a retry harmless: the same id must change nothing and say
    /// AlreadyDone, while a new id with like content counts again.
    /// </summary>
    [Fact]
    public async Task A_request_sent_again_is_counted_once()
    {
        var s = await fx.RegisterAsync("again");
        using var c = fx.Client(s.Token);
        var id = Guid.NewGuid();
        var first = await Ok<AchievementAnswer>(await c.PostAsJsonAsync("/v1/achievements/neonshift.achievement.whenGhostsDontFly/increment", new IncrementRequest(id, 2, 5)));
        // Had the repeat been added, the steps would read 4; they stay at 2.
        var resent = await Ok<AchievementAnswer>(await c.PostAsJsonAsync("/v1/achievements/neonshift.achievement.whenGhostsDontFly/increment", new IncrementRequest(id, 2, 5)));
        Assert.Equal((2, false, false), (first.Steps, first.Unlocked, first.AlreadyDone));
        Assert.Equal((2, true), (resent.Steps, resent.AlreadyDone));
        // A new id counts: 2 + 4 = 6 steps, held at the total of 5, which unlocks the achievement.
        var done = await Ok<AchievementAnswer>(await c.PostAsJsonAsync("/v1/achievements/neonshift.achievement.whenGhostsDontFly/increment", new IncrementRequest(Guid.NewGuid(), 4, 5)));
        Assert.Equal((5, true), (done.Steps, done.Unlocked));
        Assert.NotNull(done.UnlockedAt);

        var scoreId = Guid.NewGuid();
        await Ok<ScoreAnswer>(await c.PostAsJsonAsync("/v1/scores", new ScoreRequest(scoreId, 42)));
        Assert.True((await Ok<ScoreAnswer>(await c.PostAsJsonAsync("/v1/scores", new ScoreRequest(scoreId, 42)))).AlreadyDone);
        // The repeat gave no second row. The 42 stays in the shared database and is below the
        // leaderboard test's lowest score.
        Assert.Equal(1L, await fx.ScalarAsync<long>($"SELECT count(*) FROM scores WHERE player_id = {s.PlayerId}"));

        var list = await Ok<AchievementList>(await c.GetAsync("/v1/achievements"));
        // Three increments, one of them a repeat, leave a single entry.
        Assert.Equal("neonshift.achievement.whenGhostsDontFly", Assert.Single(list.Achievements).Id);
    }

    /// <summary>
    /// Sends 6 rounds of 40 players with 3 requests each, 720 in all, and then looks for
    /// transactions left open and for reports lost or doubled.
    /// </summary>
    [Fact]
    public async Task Concurrent_reports_from_devices_last_seen_long_ago_all_finish_and_leave_no_transaction_open()
    {
        // Each request of a device not seen for a minute also notes that it was seen: under load, those
        // requests must neither close another request's reader nor leave a transaction hanging.
        var players = await Task.WhenAll(Enumerable.Range(0, 40).Select(i => fx.RegisterAsync($"aged{i}")));
        var ids = string.Join(",", players.Select(p => p.DeviceId));
        // One client serves all the players, so the token goes on each request and not in the
        // default headers. The timeout turns a request that hangs into a failure after 30 seconds.
        using var http = new HttpClient { BaseAddress = fx.BaseAddress, Timeout = TimeSpan.FromSeconds(30) };
        for (int round = 0; round < 6; round++)
        {
            // Has to be repeated every round, because the requests of the round before have moved
            // last_seen forward; without it only the first round would test the extra write.
            await fx.ScalarAsync<object>($"UPDATE device_tokens SET last_seen = now() - interval '2 minutes' WHERE id IN ({ids})");
            // All 120 requests of a round are started before any is awaited, so the three from one
            // device compete for the same device_tokens row. Scores are 1 to 3, well below those
            // the leaderboard test ranks.
            var codes = await Task.WhenAll(players.SelectMany(p => Enumerable.Range(0, 3).Select(async k =>
            {
                using var req = new HttpRequestMessage(HttpMethod.Post, "/v1/scores")
                {
                    Content = JsonContent.Create(new ScoreRequest(Guid.NewGuid(), 1 + k)),
                };
                req.Headers.Authorization = new("Bearer", p.Token);
                using var r = await http.SendAsync(req);
                return (int)r.StatusCode;
            })));
            Assert.All(codes, c => Assert.Equal(200, c));
        }
        // Pooled sessions that are merely idle are normal and don't count. The pattern's trailing
        // % also catches the state PostgreSQL reports for a failed transaction that is still open.
        Assert.Equal(0L, await fx.ScalarAsync<long>(
            $"SELECT count(*) FROM pg_stat_activity WHERE datname = '{fx.Database}' AND state LIKE 'idle in transaction%'"));
        // Each player made 6 rounds × 3 reports = 18, so 40 players must have 720 rows.
        Assert.Equal(18L * players.Length, await fx.ScalarAsync<long>($"SELECT count(*) FROM scores WHERE player_id IN (SELECT player_id FROM device_tokens WHERE id IN ({ids}))"));
    }

    /// <summary>
    /// A commit names the version it was based on, with 0 for none. An outdated base doesn't stop
    /// the commit: it becomes the newest version, and the answer tells the device which version it
    /// passed over.
    /// </summary>
    [Fact]
    public async Task A_commit_based_on_an_old_version_wins_but_keeps_the_other_copy()
    {
        var s = await fx.RegisterAsync("saver");
        using var c = fx.Client(s.Token);
        var v1 = await Ok<CommitAnswer>(await c.PutAsJsonAsync("/v1/saves/Slot", new CommitRequest(0, "first", new byte[] { 1 })));
        var v2 = await Ok<CommitAnswer>(await c.PutAsJsonAsync("/v1/saves/Slot", new CommitRequest(1, "second", new byte[] { 2 })));
        // A device that read nothing (or version 1) commits after version 2: it wins, and is told it was behind.
        var stale = await Ok<CommitAnswer>(await c.PutAsJsonAsync("/v1/saves/Slot", new CommitRequest(1, "other device", new byte[] { 3 })));
        Assert.Equal((1L, true), (v1.Info.Version, v1.BasedOnLatest));
        Assert.Equal((2L, true), (v2.Info.Version, v2.BasedOnLatest));
        // The commit was based on 1 while 2 was the latest, so it becomes 3, is marked as not
        // based on the latest, and names 2 as the copy it overtook.
        Assert.Equal((3L, false, 2L), (stale.Info.Version, stale.BasedOnLatest, stale.PreviousVersion));
        var read = await Ok<SaveData>(await c.GetAsync("/v1/saves/Slot"));
        Assert.Equal("other device", read.Info.Description);
        Assert.Equal(new byte[] { 3 }, read.Data);
        Assert.Equal(3L, await fx.ScalarAsync<long>($"SELECT count(*) FROM saved_games WHERE player_id = {s.PlayerId}"));
        // The overtaken copy can still be fetched by its number, which is how a device could offer
        // it back to the player.
        Assert.Equal(new byte[] { 2 }, (await Ok<SaveData>(await c.GetAsync("/v1/saves/Slot?version=2"))).Data);

        // Each of these is based on the latest version: the first names 3 and becomes 4, the last
        // names 8 and becomes 9.
        for (int i = 0; i < 6; i++) await Ok<CommitAnswer>(await c.PutAsJsonAsync("/v1/saves/Slot", new CommitRequest(3 + i, $"v{4 + i}", new byte[] { 9 })));
        // Of nine commits five rows remain. With 5 as the lowest version they are 5 to 9, so it is
        // the oldest that are dropped.
        Assert.Equal(5L, await fx.ScalarAsync<long>($"SELECT count(*) FROM saved_games WHERE player_id = {s.PlayerId}"));
        Assert.Equal(5L, await fx.ScalarAsync<long>($"SELECT min(version) FROM saved_games WHERE player_id = {s.PlayerId}"));

        // The list has one entry per slot, however many versions are stored for it.
        Assert.Equal("Slot", Assert.Single((await Ok<SaveList>(await c.GetAsync("/v1/saves"))).Saves).Name);
        Assert.Equal(HttpStatusCode.NoContent, (await c.DeleteAsync("/v1/saves/Slot")).StatusCode);
        // Deleting removes the slot with its history; if an older version came forward instead,
        // this would answer 200.
        Assert.Equal(HttpStatusCode.NotFound, (await c.GetAsync("/v1/saves/Slot")).StatusCode);
    }

    /// <summary>
    /// Two players on one server: what ann stores must be out of bob's reach for reading, listing
    /// and deleting, and a token must stop working as soon as its device is removed.
    /// </summary>
    [Fact]
    public async Task A_player_reaches_only_their_own_data_and_a_revoked_or_unknown_token_nothing()
    {
        var ann = await fx.RegisterAsync("ann");
        var bob = await fx.RegisterAsync("bob");
        using var a = fx.Client(ann.Token);
        using var b = fx.Client(bob.Token);
        await Ok<CommitAnswer>(await a.PutAsJsonAsync("/v1/saves/Private", new CommitRequest(0, "ann's", new byte[] { 7 })));
        await Ok<AchievementAnswer>(await a.PostAsJsonAsync("/v1/achievements/neonshift.achievement.boundlessCuriosity/unlock", new UnlockRequest(Guid.NewGuid())));
        // Someone else's slot answers 404, just like a slot that doesn't exist, so the answer
        // doesn't reveal that ann has one.
        Assert.Equal(HttpStatusCode.NotFound, (await b.GetAsync("/v1/saves/Private")).StatusCode);
        Assert.Empty((await Ok<AchievementList>(await b.GetAsync("/v1/achievements"))).Achievements);
        Assert.Equal(HttpStatusCode.NotFound, (await b.DeleteAsync("/v1/saves/Private")).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await b.DeleteAsync($"/v1/devices/{ann.DeviceId}")).StatusCode);
        // Bob's delete was answered with 404; this makes sure it also removed nothing.
        Assert.Single((await Ok<SaveList>(await a.GetAsync("/v1/saves"))).Saves);

        using var nobody = fx.Client("not-a-token");
        using var anonymous = fx.Client();
        // An unknown token and a missing one get the same 401.
        Assert.Equal(HttpStatusCode.Unauthorized, (await nobody.GetAsync("/v1/saves")).StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, (await anonymous.GetAsync("/v1/me")).StatusCode);

        // Bob removes the device he is calling from. That request still succeeds, since its token
        // was valid when it came in, and the next one with the same token is refused.
        Assert.Equal(HttpStatusCode.NoContent, (await b.DeleteAsync($"/v1/devices/{bob.DeviceId}")).StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, (await b.GetAsync("/v1/me")).StatusCode);
    }

    /// <summary>
    /// A code made by a signed-in device lets another join the same player with a token of its own.
    /// It works once and only until it expires.
    /// </summary>
    [Fact]
    public async Task A_link_code_gives_another_device_its_own_token_once()
    {
        var first = await fx.RegisterAsync("linker");
        using var a = fx.Client(first.Token);
        await Ok<CommitAnswer>(await a.PutAsJsonAsync("/v1/saves/Cloud", new CommitRequest(0, "from the first", new byte[] { 5 })));
        var code = await Ok<LinkCodeAnswer>(await a.PostAsync("/v1/link-codes", null));
        Assert.Equal(8, code.Code.Length);

        using var anonymous = fx.Client();
        // Players type codes by hand, so case and a hyphen must not matter: ABCDEFGH would be sent
        // as abcd-efgh.
        var typed = code.Code.ToLowerInvariant().Insert(4, "-");
        var second = await Ok<SessionAnswer>(await anonymous.PostAsJsonAsync("/v1/link", new LinkRequest(typed, "laptop")));
        Assert.Equal(first.PlayerId, second.PlayerId);
        // Separate tokens are what allow one device to be removed without signing out the other.
        Assert.NotEqual(first.Token, second.Token);
        using var b = fx.Client(second.Token);
        Assert.Equal("from the first", (await Ok<SaveData>(await b.GetAsync("/v1/saves/Cloud"))).Info.Description);
        // The code is tried again in its exact form, so the refusal comes from its being used and
        // not from how it is written.
        Assert.Equal(HttpStatusCode.NotFound, (await anonymous.PostAsJsonAsync("/v1/link", new LinkRequest(code.Code, "again"))).StatusCode);

        var devices = await Ok<DeviceList>(await a.GetAsync("/v1/devices"));
        // The fixture registers its device as "test", and it is listed ahead of the one linked
        // later. Current marks the device whose token made the request.
        Assert.Equal(new[] { "test", "laptop" }, devices.Devices.Select(d => d.Name));
        Assert.True(devices.Devices[0].Current);

        var late = await Ok<LinkCodeAnswer>(await a.PostAsync("/v1/link-codes", null));
        // Moves the expiry into the past instead of waiting for it. The used_at condition limits
        // this to the new code, since the first one is already spent.
        await fx.ScalarAsync<object>($"UPDATE link_codes SET expires_at = now() - interval '1 second' WHERE used_at IS NULL AND player_id = {first.PlayerId}");
        // An expired code gets the same 404 as a used one.
        Assert.Equal(HttpStatusCode.NotFound, (await anonymous.PostAsJsonAsync("/v1/link", new LinkRequest(late.Code, "late"))).StatusCode);
    }

    /// <summary>
    /// A sign-up or a link whose answer was lost is sent again with its request id, twice at once among them: one
    /// player and one device come of it, the last answer's token is the one that works, and once that device has
    /// used its token the id gives nothing more.
    /// </summary>
    [Theory]
    [InlineData("register")]
    [InlineData("link")]
    public async Task A_sign_up_or_link_sent_again_after_a_lost_answer_makes_one_player_and_one_device(string what)
    {
        string name = "again-" + what;
        var owner = what == "link" ? await fx.RegisterAsync(name) : null;
        // Linking needs a player and a code first. For "register" both stay null, and the null
        // code is also what makes Send choose the sign-up route.
        string? code = owner == null ? null : (await Ok<LinkCodeAnswer>(await fx.Client(owner.Token).PostAsync("/v1/link-codes", null))).Code;
        var id = Guid.NewGuid();
        using var anonymous = fx.Client();
        // Builds a new request on every call but keeps the same id, as a client does when it
        // retries.
        Task<HttpResponseMessage> Send() => code == null
            ? anonymous.PostAsJsonAsync("/v1/players", new RegisterRequest(name, "phone", id))
            : anonymous.PostAsJsonAsync("/v1/link", new LinkRequest(code, "phone", id));

        // Plays the answer that never arrived: its token isn't tried until the end, so for the
        // server this device has not signed in yet.
        var lost = await Ok<SessionAnswer>(await Send());
        // Two retries at once can both find the first request done and both want to replace its
        // token; neither may fail or create a second device.
        var both = await Task.WhenAll(Send(), Send());
        var answers = new List<SessionAnswer> { lost };
        foreach (var r in both) answers.Add(await Ok<SessionAnswer>(r));
        // All three answers name one player and one device, yet each carries a different token.
        // The server keeps only a hash, so it can't repeat an earlier token and has to issue a new
        // one.
        Assert.Single(answers.Select(a => (a.PlayerId, a.DeviceId)).Distinct());
        Assert.Equal(3, answers.Select(a => a.Token).Distinct().Count());
        Assert.Equal(1L, await fx.ScalarAsync<long>($"SELECT count(*) FROM players WHERE name = '{name}'"));
        // Linking leaves two devices, the owner's and the new one; a sign-up leaves one.
        Assert.Equal(what == "link" ? 2L : 1L, await fx.ScalarAsync<long>($"SELECT count(*) FROM device_tokens WHERE player_id = {lost.PlayerId}"));

        // Only the token of the answer that came last reaches the player; the others were never received.
        var statuses = new List<HttpStatusCode>();
        // Which of the two parallel retries finished last isn't known, so every token is tried and
        // exactly one must work. That successful call also marks the device as signed in, which
        // the final Send depends on.
        foreach (var a in answers) statuses.Add((await fx.Client(a.Token).GetAsync("/v1/me")).StatusCode);
        Assert.Single(statuses, HttpStatusCode.OK);
        Assert.Equal(HttpStatusCode.Conflict, (await Send()).StatusCode); // that device has signed in: the first answer arrived
    }

    /// <summary>
    /// A token is shown to its device once and stored only as a SHA-256 hash, so the tokens can't
    /// be read out of the table.
    /// </summary>
    [Fact]
    public async Task Tokens_and_codes_are_stored_only_as_hashes()
    {
        var s = await fx.RegisterAsync("hashed");
        // The token is URL-safe Base64 without padding: the two replaced characters and one "="
        // make it readable again, which fits lengths such as 43 characters for 32 bytes. Sixteen
        // bytes is the least accepted here.
        Assert.True(Convert.FromBase64String(s.Token.Replace('-', '+').Replace('_', '/') + "=").Length >= 16);
        var stored = await fx.ScalarAsync<byte[]>($"SELECT token_hash FROM device_tokens WHERE id = {s.DeviceId}");
        // The hash covers the token's text as sent, not the bytes it decodes to; hashing the
        // decoded bytes would fail to match.
        Assert.Equal(SHA256.HashData(Encoding.UTF8.GetBytes(s.Token)), stored);
        // Searches the hash column as text, along with the device name, for the token in the
        // clear.
        Assert.Equal(0L, await fx.ScalarAsync<long>(
            $"SELECT count(*) FROM device_tokens WHERE position('{s.Token}' in encode(token_hash, 'escape') || device_name) > 0"));
    }

    /// <summary>
    /// A well-formed request id to splice into bodies, so that such a case is refused for its other
    /// fields and not for a missing id. One fixed value will do because no case using it is meant
    /// to be carried out.
    /// </summary>
    private const string Rid = "\"requestId\":\"7f1f6f0e-5d2a-4bde-9a38-0a4c8b3b2f11\"";
    /// <summary>
    /// Ends in a dot; callers add a short name and an operation, as in Ach + "goldenDreams/unlock".
    /// </summary>
    private const string Ach = "/v1/achievements/neonshift.achievement.";

    /// <summary>
    /// Each row is a method, a path, a body and the status expected, and the test runs once per
    /// row. A doubled backslash puts a JSON escape in the body, so the server's parser produces the
    /// character; a lone surrogate couldn't be sent in UTF-8 any other way. BIG, HUGE and the TEXT:
    /// prefix are markers that the test replaces. A new row must expect a refusal that stores
    /// neither scores nor achievements, because the test checks for both.
    /// </summary>
    public static TheoryData<string, string, string, HttpStatusCode> Refused => new()
    {
        // Names and device names others read: empty, too long, control, format and separator characters.
        { "POST", "/v1/players", """{"name":""}""", HttpStatusCode.BadRequest },
        { "POST", "/v1/players", """{"name":"a name that is far too long for the board"}""", HttpStatusCode.BadRequest },
        { "POST", "/v1/players", "{\"name\":\"bell\\u0007\"}", HttpStatusCode.BadRequest },
        { "POST", "/v1/players", "{\"name\":\"\\u202Eevil\"}", HttpStatusCode.BadRequest },          // right-to-left override
        { "POST", "/v1/players", "{\"name\":\"a\\u2066b\\u2069\"}", HttpStatusCode.BadRequest },     // isolates
        { "POST", "/v1/players", "{\"name\":\"zero\\u200Bwidth\"}", HttpStatusCode.BadRequest },
        { "POST", "/v1/players", "{\"name\":\"join\\u200Dme\"}", HttpStatusCode.BadRequest },
        { "POST", "/v1/players", "{\"name\":\"two\\u2028lines\"}", HttpStatusCode.BadRequest },      // line separator
        { "POST", "/v1/players", "{\"name\":\"para\\u2029graph\"}", HttpStatusCode.BadRequest },
        { "POST", "/v1/players", "{\"name\":\"\\uFEFFbom\"}", HttpStatusCode.BadRequest },
        { "POST", "/v1/players", "{\"name\":\"non\\uFDD0char\"}", HttpStatusCode.BadRequest },
        { "POST", "/v1/players", "{\"name\":\"end\\uFFFF\"}", HttpStatusCode.BadRequest },
        { "POST", "/v1/players", "{\"name\":\"plane\\uD83F\\uDFFE\"}", HttpStatusCode.BadRequest },  // U+1FFFE
        { "POST", "/v1/players", "{\"name\":\"wide\\u3000space\"}", HttpStatusCode.BadRequest },
        { "POST", "/v1/players", "{\"name\":\"half\\uD800\"}", HttpStatusCode.BadRequest },          // a lone surrogate
        { "POST", "/v1/players", "{\"name\":\"ok\",\"deviceName\":\"pc\\u202E\"}", HttpStatusCode.BadRequest },
        { "POST", "/v1/link", "{\"code\":\"ABCDEFGH\",\"deviceName\":\"\\uFEFFpc\"}", HttpStatusCode.BadRequest },
        // Bodies the server can't read, types that don't fit, bad query integers, unknown routes and methods.
        { "POST", "/v1/players", """{"name":""", HttpStatusCode.BadRequest },
        { "POST", "/v1/players", """{"name":5}""", HttpStatusCode.BadRequest },
        { "POST", "/v1/players", "", HttpStatusCode.BadRequest },
        { "POST", "/v1/players", "TEXT:name=ann", HttpStatusCode.UnsupportedMediaType },
        { "POST", "/v1/scores", "{" + Rid + ",\"score\":\"lots\"}", HttpStatusCode.BadRequest },
        { "POST", "/v1/scores", """{"requestId":"not a guid","score":1}""", HttpStatusCode.BadRequest },
        { "GET", "/v1/leaderboard?top=abc", "", HttpStatusCode.BadRequest },
        { "GET", "/v1/leaderboard?top=1000", "", HttpStatusCode.BadRequest },
        { "GET", "/v1/leaderboard?period=monthly", "", HttpStatusCode.BadRequest },
        { "GET", "/v1/leaderboard?period=daily&date=2026-13-01", "", HttpStatusCode.BadRequest },
        { "GET", "/v1/leaderboard?cursor=1_2", "", HttpStatusCode.BadRequest },
        { "GET", "/v1/leaderboard?cursor=-5_0_1", "", HttpStatusCode.BadRequest },
        { "GET", "/v1/leaderboard/around-me?n=0", "", HttpStatusCode.BadRequest },
        { "GET", "/v1/leaderboard/around-me?n=51", "", HttpStatusCode.BadRequest },
        { "POST", "/v1/scores", "{" + Rid + ",\"score\":5,\"dailyRace\":\"2999-01-01\"}", HttpStatusCode.BadRequest },
        { "POST", "/v1/scores", "{" + Rid + ",\"score\":5,\"dailyRace\":\"yesterday\"}", HttpStatusCode.BadRequest },
        { "GET", "/v1/saves/Slot?version=x", "", HttpStatusCode.BadRequest },
        { "GET", "/v1/nothing-here", "", HttpStatusCode.NotFound },
        { "DELETE", "/v1/scores", "", HttpStatusCode.MethodNotAllowed },
        { "PUT", "/v1/saves/Slot", """{"basedOn":0,"description":"x","data":"BIG"}""", HttpStatusCode.BadRequest },
        { "PUT", "/v1/saves/Slot", """{"basedOn":0,"description":"x","data":"HUGE"}""", HttpStatusCode.RequestEntityTooLarge },
        { "POST", "/v1/link", """{"code":"short"}""", HttpStatusCode.BadRequest },
        // Changes the game can't make: no request id, unknown achievements, the wrong kind, too many steps, scores out of reach.
        { "POST", "/v1/scores", """{"score":5}""", HttpStatusCode.BadRequest },
        { "POST", "/v1/scores", """{"requestId":"00000000-0000-0000-0000-000000000000","score":5}""", HttpStatusCode.BadRequest },
        { "POST", Ach + "goldenDreams/unlock", "{}", HttpStatusCode.BadRequest },
        { "POST", Ach + "timeLord/increment", """{"steps":1}""", HttpStatusCode.BadRequest },
        { "POST", "/v1/achievements/totally_made_up/unlock", "{" + Rid + "}", HttpStatusCode.NotFound },
        { "POST", "/v1/achievements/bad%20id/unlock", "{" + Rid + "}", HttpStatusCode.NotFound },
        { "POST", Ach + "goldenDreamz/increment", "{" + Rid + ",\"steps\":1}", HttpStatusCode.NotFound },
        { "POST", Ach + "bountyHunter/unlock", "{" + Rid + "}", HttpStatusCode.BadRequest },
        { "POST", Ach + "goldenDreams/increment", "{" + Rid + ",\"steps\":1,\"totalSteps\":1}", HttpStatusCode.BadRequest },
        { "POST", Ach + "radicalDecisions/increment", "{" + Rid + ",\"steps\":0}", HttpStatusCode.BadRequest },
        { "POST", Ach + "radicalDecisions/increment", "{" + Rid + ",\"steps\":4,\"totalSteps\":100}", HttpStatusCode.BadRequest },
        { "POST", Ach + "bountyHunter/increment", "{" + Rid + ",\"steps\":2147483647}", HttpStatusCode.BadRequest },
        { "POST", "/v1/scores", "{" + Rid + ",\"score\":-1}", HttpStatusCode.BadRequest },
        { "POST", "/v1/scores", "{" + Rid + ",\"score\":100000001}", HttpStatusCode.BadRequest },
        { "POST", "/v1/scores", "{" + Rid + ",\"score\":1000000000000}", HttpStatusCode.BadRequest },
    };

    /// <summary>A refusal's body: one line of JSON with nothing but a non-empty `error`.</summary>
    private static async Task<string> OneLineError(HttpResponseMessage r)
    {
        var text = await r.Content.ReadAsStringAsync();
        Assert.DoesNotContain('\n', text);
        // A missing content type gives null here and fails like a wrong one.
        Assert.Equal("application/json", r.Content.Headers.ContentType?.MediaType);
        using var doc = System.Text.Json.JsonDocument.Parse(text);
        // Exactly one property may be present, so a trace or detail field added beside the error
        // would fail every refusal test.
        var error = Assert.Single(doc.RootElement.EnumerateObject());
        Assert.Equal("error", error.Name);
        Assert.False(string.IsNullOrWhiteSpace(error.Value.GetString()));
        return error.Value.GetString()!;
    }

    [Theory]
    [MemberData(nameof(Refused))]
    public async Task Malformed_oversized_and_impossible_requests_are_refused_with_one_line_of_json(string method, string path, string body, HttpStatusCode expected)
    {
        // Every row gets a new player, so the zero counts at the end can't be upset by another
        // row.
        var s = await fx.RegisterAsync("refused");
        using var c = fx.Client(s.Token);
        // "BIG" stands for a payload just over the 64 KiB cap; "HUGE" for a body over the request limit.
        if (body.Contains("\"BIG\"")) body = body.Replace("\"BIG\"", $"\"{Convert.ToBase64String(new byte[64 * 1024 + 1])}\"");
        // 200 KiB of zeros becomes about 273,000 characters of Base64 and must be stopped by the
        // request limit with 413. BIG is a single byte over the data cap, fits within that limit
        // and gets 400 from the check on the data itself.
        if (body.Contains("\"HUGE\"")) body = body.Replace("\"HUGE\"", $"\"{Convert.ToBase64String(new byte[200 * 1024])}\"");
        var request = new HttpRequestMessage(new HttpMethod(method), path);
        // The marker is cut off and the rest sent as plain text, to provoke 415. A POST with an
        // empty body still gets a JSON content type, so it is refused for the missing body with
        // 400 and not for its type.
        if (body.StartsWith("TEXT:", StringComparison.Ordinal)) request.Content = new StringContent(body[5..], Encoding.UTF8, "text/plain");
        else if (body.Length > 0 || method == "POST") request.Content = new StringContent(body, Encoding.UTF8, "application/json");
        var r = await c.SendAsync(request);
        Assert.Equal(expected, r.StatusCode);
        await OneLineError(r);
        // A refusal must also leave nothing behind: either count above zero makes the sum fail.
        Assert.Equal(0L, await fx.ScalarAsync<long>($"SELECT count(*) FROM achievements WHERE player_id = {s.PlayerId}")
            + await fx.ScalarAsync<long>($"SELECT count(*) FROM scores WHERE player_id = {s.PlayerId}"));
    }

    /// <summary>
    /// What an achievement is and how many steps it needs come from the server's catalogue, both
    /// when a report is stored and when old rows are listed.
    /// </summary>
    [Fact]
    public async Task The_catalogue_decides_each_achievements_kind_and_total_and_the_score_ceiling_is_taken()
    {
        var s = await fx.RegisterAsync("catalogue");
        using var c = fx.Client(s.Token);
        // The client's total is not the server's business: bountyHunter counts to 500 whatever it says.
        var hunter = await Ok<AchievementAnswer>(await c.PostAsJsonAsync(Ach + "bountyHunter/increment", new IncrementRequest(Guid.NewGuid(), 1, 1)));
        // The client claims a total of 1 and reports 1 step, which would unlock the achievement if
        // it were believed; the answer is 1 of 500 and locked.
        Assert.Equal((1, 500, false), (hunter.Steps, hunter.TotalSteps, hunter.Unlocked));
        // Steps stop at the total, in any number of reports.
        foreach (var steps in new[] { 2, 3 }) await Ok<AchievementAnswer>(await c.PostAsJsonAsync(Ach + "voidJumper/increment", new IncrementRequest(Guid.NewGuid(), steps, 0)));
        // Reports of 2 and 3 steps would make 5, but the count stops at voidJumper's total of 3
        // and unlocks it. The total of 0 sent along makes no difference.
        var jumper = (await Ok<AchievementList>(await c.GetAsync("/v1/achievements"))).Achievements.Single(a => a.Id.EndsWith("voidJumper"));
        Assert.Equal((3, 3, true), (jumper.Steps, jumper.TotalSteps, jumper.Unlocked));
        // Rows from before the catalogue: a made-up id and a client's own total are not shown.
        await fx.ScalarAsync<object>($"""
            INSERT INTO achievements(player_id, achievement, steps, total_steps) VALUES
              ({s.PlayerId}, 'totally_made_up', 1, 1), ({s.PlayerId}, 'neonshift.achievement.timeLord', 40, 40)
            """);
        // The stored 40 of 40 for timeLord is shown as 10 of 10, and the made-up id is left out.
        // Sorting in the test keeps it independent of the order the server lists in.
        var listed = (await Ok<AchievementList>(await c.GetAsync("/v1/achievements"))).Achievements;
        Assert.Equal(new[] { ("neonshift.achievement.bountyHunter", 1, 500), ("neonshift.achievement.timeLord", 10, 10), ("neonshift.achievement.voidJumper", 3, 3) },
            listed.Select(a => (a.Id, a.Steps, a.TotalSteps)).OrderBy(a => a.Id));
        // The highest allowed score is accepted; the Refused table covers one beyond it. Best
        // stays 0 because the score is still pending.
        var top = await Ok<ScoreAnswer>(await c.PostAsJsonAsync("/v1/scores", new ScoreRequest(Guid.NewGuid(), GamesCatalogue.MaxScore)));
        Assert.Equal((ScoreStatus.Pending, 0L), (top.Status, top.Best)); // taken, and unproven without its race's replay
        Assert.Equal(GamesCatalogue.MaxScore, await fx.ScalarAsync<long>($"SELECT score FROM scores WHERE player_id = {s.PlayerId}"));
        // MaxScore would otherwise stand above everyone in the leaderboard test, which reads the
        // same database.
        await fx.ScalarAsync<object>($"DELETE FROM players WHERE id = {s.PlayerId}"); // off the board the other tests read
    }

    /// <summary>
    /// Needs no server: it compares the game's enum with the server's catalogue, so an achievement
    /// added to or changed in only one of them fails here.
    /// </summary>
    [Fact]
    public void The_game_and_the_server_share_one_list_of_achievements()
    {
        var names = Enum.GetValues<NeonShift.Game.GPServices.achievementNames>();
        // The loop finds an entry for every game achievement; the equal count adds the other
        // direction, that the server has none the game lacks.
        Assert.Equal(names.Length, GamesCatalogue.Achievements.Count);
        foreach (var name in names)
        {
            var entry = GamesCatalogue.Find(NeonShift.Game.GPServices.AchievementID(name));
            Assert.NotNull(entry);
            Assert.Equal(NeonShift.Game.GPServices.IsIncremental(name), entry.Kind == AchievementKind.Incremental);
            // A total above zero goes with the incremental kind only, so an unlockable entry with
            // a total, or an incremental one without, is an error.
            Assert.Equal(entry.Kind == AchievementKind.Incremental, entry.TotalSteps > 0);
        }
    }

    /// <summary>
    /// A request id is remembered together with what it was used for. If it were looked up alone,
    /// the unlocks and the increment below would be taken for repeats of the score and silently
    /// dropped.
    /// </summary>
    [Fact]
    public async Task A_request_id_counts_once_for_its_own_operation_only()
    {
        var s = await fx.RegisterAsync("scoped");
        using var c = fx.Client(s.Token);
        var id = Guid.NewGuid();
        Assert.False((await Ok<ScoreAnswer>(await c.PostAsJsonAsync("/v1/scores", new ScoreRequest(id, 40)))).AlreadyDone);
        Assert.True((await Ok<ScoreAnswer>(await c.PostAsJsonAsync("/v1/scores", new ScoreRequest(id, 40)))).AlreadyDone);
        // The same id on other operations is another request: each is carried out.
        var unlock = await Ok<AchievementAnswer>(await c.PostAsJsonAsync(Ach + "goldenDreams/unlock", new UnlockRequest(id)));
        // Same kind of operation and same id but another achievement, so the achievement has to be
        // part of what the id is remembered with.
        var other = await Ok<AchievementAnswer>(await c.PostAsJsonAsync(Ach + "godOfTheSun/unlock", new UnlockRequest(id)));
        var step = await Ok<AchievementAnswer>(await c.PostAsJsonAsync(Ach + "timeLord/increment", new IncrementRequest(id, 1, 10)));
        Assert.Equal((true, false, true, false, 1, false), (unlock.Unlocked, unlock.AlreadyDone, other.Unlocked, other.AlreadyDone, step.Steps, step.AlreadyDone));
        // Within one operation the id still works as usual: the second increment is recognised as
        // a repeat.
        Assert.True((await Ok<AchievementAnswer>(await c.PostAsJsonAsync(Ach + "timeLord/increment", new IncrementRequest(id, 1, 10)))).AlreadyDone);
        Assert.Equal(1L, await fx.ScalarAsync<long>($"SELECT count(*) FROM scores WHERE player_id = {s.PlayerId}"));
    }

    /// <summary>
    /// Provokes two failures, unreadable stored data and an unreachable database, and checks that
    /// the client gets a fitting status and a line without details.
    /// </summary>
    [Fact]
    public async Task Failures_inside_the_server_answer_one_line_that_says_nothing_internal()
    {
        var s = await fx.RegisterAsync("broken");
        using var c = fx.Client(s.Token);
        await Ok<CommitAnswer>(await c.PutAsJsonAsync("/v1/saves/Rotten", new CommitRequest(0, "x", new byte[] { 1, 2, 3 })));
        // Overwrites the stored bytes directly, because a commit through the API would always
        // store something readable.
        await fx.ScalarAsync<object>($"UPDATE saved_games SET data = '\\x0909'::bytea WHERE player_id = {s.PlayerId}");
        var rotten = await c.GetAsync("/v1/saves/Rotten");
        Assert.Equal(HttpStatusCode.InternalServerError, rotten.StatusCode);
        // The text is compared whole, so any detail added to it fails the test.
        Assert.Equal("internal server error", await OneLineError(rotten));

        // A server whose database is away (nothing listens on its port).
        var closed = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        // Binding to port 0 yields a free port, and stopping the listener leaves it with nobody
        // behind it, so connections are refused.
        closed.Start();
        int port = ((IPEndPoint)closed.LocalEndpoint).Port;
        closed.Stop();
        // The server must start although its database can't be reached; StartOtherAsync runs no
        // migration, so nothing needs the database before the first request. Timeout=2 limits each
        // attempt to connect to two seconds.
        await using var away = await fx.StartOtherAsync(new[] { "--rate-limit", "1000" }, $"Host=127.0.0.1;Port={port};Username=nobody;Database=none;Timeout=2");
        // The token is valid in the other database, but here it can't be looked up. The answer has
        // to be 503, since a 401 would tell the device that its token is bad.
        using var a = away.Client(s.Token);
        // Covers a call that needs a player, the health check and a sign-up, so that no route
        // answers in a way of its own.
        foreach (var r in new[] { await a.GetAsync("/v1/me"), await a.GetAsync("/health"), await a.PostAsJsonAsync("/v1/players", new RegisterRequest("x", null)) })
        {
            Assert.Equal(HttpStatusCode.ServiceUnavailable, r.StatusCode);
            var line = await OneLineError(r);
            // The port and the database library's name are what a connection error's own message
            // would most likely let through.
            Assert.DoesNotContain(port.ToString(), line);
            Assert.DoesNotContain("Npgsql", line);
        }
    }

    /// <summary>
    /// The counterpart of the 503 above: with the database in reach, the same route answers 200,
    /// and it needs no token.
    /// </summary>
    [Fact]
    public async Task Health_answers_while_the_database_is_reachable()
    {
        using var c = fx.Client();
        Assert.Equal(HttpStatusCode.OK, (await c.GetAsync("/health")).StatusCode);
    }
}
