using System.Net;
using System.Net.Http.Json;
using System.Security.Cryptography;
using System.Text;
using NeonShift.Server.Contracts;
using Xunit;

namespace NeonShift.Server.Tests;

public sealed class ServerTests(ServerFixture fx) : IClassFixture<ServerFixture>
{
    private static async Task<T> Ok<T>(HttpResponseMessage r)
    {
        Assert.True(r.IsSuccessStatusCode, $"{(int)r.StatusCode}: {await r.Content.ReadAsStringAsync()}");
        return (await r.Content.ReadFromJsonAsync<T>())!;
    }

    [Fact]
    public async Task Leaderboard_ranks_players_by_their_best_score_and_keeps_every_score()
    {
        // Five players; "b" and "c" tie, "e" reports a worse score after its best.
        var scores = new (string name, long[] reports)[] { ("a", new[] { 500L }), ("b", new[] { 300L }), ("c", new[] { 100L, 300L }), ("d", new[] { 50L }), ("e", new[] { 700L, 10L }) };
        var tokens = new Dictionary<string, string>();
        foreach (var (name, reports) in scores)
        {
            var s = await fx.RegisterAsync("lb-" + name);
            tokens[name] = s.Token;
            using var c = fx.Client(s.Token);
            foreach (var score in reports) await Ok<ScoreAnswer>(await c.PostAsJsonAsync("/v1/scores", new ScoreRequest(Guid.NewGuid(), score)));
        }
        using var client = fx.Client(tokens["c"]);
        // Scores without replays are never proven: the board of every player's best shows them, unverified.
        Assert.Empty((await Ok<LeaderboardAnswer>(await client.GetAsync("/v1/leaderboard?top=4"))).Top);
        var board = await Ok<LeaderboardAnswer>(await client.GetAsync("/v1/leaderboard?top=4&unverified=true"));
        Assert.All(board.Top, e => Assert.False(e.Verified));
        Assert.Equal(new[] { "lb-e", "lb-a", "lb-b", "lb-c" }, board.Top.Select(e => e.Name));
        Assert.Equal(new long[] { 1, 2, 3, 3 }, board.Top.Select(e => e.Rank));
        Assert.Equal(new long[] { 700, 500, 300, 300 }, board.Top.Select(e => e.Score));
        Assert.Equal(3, board.Me!.Rank);
        Assert.Equal(300, board.Me.Score);

        using var d = fx.Client(tokens["d"]);
        Assert.Equal(5, (await Ok<LeaderboardAnswer>(await d.GetAsync("/v1/leaderboard?top=1&unverified=true"))).Me!.Rank);
        Assert.Equal(7L, await fx.ScalarAsync<long>("SELECT count(*) FROM scores s JOIN players p ON p.id = s.player_id WHERE p.name LIKE 'lb-%'"));
    }

    [Fact]
    public async Task A_request_sent_again_is_counted_once()
    {
        var s = await fx.RegisterAsync("again");
        using var c = fx.Client(s.Token);
        var id = Guid.NewGuid();
        var first = await Ok<AchievementAnswer>(await c.PostAsJsonAsync("/v1/achievements/Runner/increment", new IncrementRequest(id, 2, 5)));
        var resent = await Ok<AchievementAnswer>(await c.PostAsJsonAsync("/v1/achievements/Runner/increment", new IncrementRequest(id, 2, 5)));
        Assert.Equal((2, false, false), (first.Steps, first.Unlocked, first.AlreadyDone));
        Assert.Equal((2, true), (resent.Steps, resent.AlreadyDone));
        var done = await Ok<AchievementAnswer>(await c.PostAsJsonAsync("/v1/achievements/Runner/increment", new IncrementRequest(Guid.NewGuid(), 9, 5)));
        Assert.Equal((5, true), (done.Steps, done.Unlocked));
        Assert.NotNull(done.UnlockedAt);

        var scoreId = Guid.NewGuid();
        await Ok<ScoreAnswer>(await c.PostAsJsonAsync("/v1/scores", new ScoreRequest(scoreId, 42)));
        Assert.True((await Ok<ScoreAnswer>(await c.PostAsJsonAsync("/v1/scores", new ScoreRequest(scoreId, 42)))).AlreadyDone);
        Assert.Equal(1L, await fx.ScalarAsync<long>($"SELECT count(*) FROM scores WHERE player_id = {s.PlayerId}"));

        var list = await Ok<AchievementList>(await c.GetAsync("/v1/achievements"));
        Assert.Equal("Runner", Assert.Single(list.Achievements).Id);
    }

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
        Assert.Equal((3L, false, 2L), (stale.Info.Version, stale.BasedOnLatest, stale.PreviousVersion));
        var read = await Ok<SaveData>(await c.GetAsync("/v1/saves/Slot"));
        Assert.Equal("other device", read.Info.Description);
        Assert.Equal(new byte[] { 3 }, read.Data);
        Assert.Equal(3L, await fx.ScalarAsync<long>($"SELECT count(*) FROM saved_games WHERE player_id = {s.PlayerId}"));
        Assert.Equal(new byte[] { 2 }, (await Ok<SaveData>(await c.GetAsync("/v1/saves/Slot?version=2"))).Data);

        for (int i = 0; i < 6; i++) await Ok<CommitAnswer>(await c.PutAsJsonAsync("/v1/saves/Slot", new CommitRequest(3 + i, $"v{4 + i}", new byte[] { 9 })));
        Assert.Equal(5L, await fx.ScalarAsync<long>($"SELECT count(*) FROM saved_games WHERE player_id = {s.PlayerId}"));
        Assert.Equal(5L, await fx.ScalarAsync<long>($"SELECT min(version) FROM saved_games WHERE player_id = {s.PlayerId}"));

        Assert.Equal("Slot", Assert.Single((await Ok<SaveList>(await c.GetAsync("/v1/saves"))).Saves).Name);
        Assert.Equal(HttpStatusCode.NoContent, (await c.DeleteAsync("/v1/saves/Slot")).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await c.GetAsync("/v1/saves/Slot")).StatusCode);
    }

    [Fact]
    public async Task A_player_reaches_only_their_own_data_and_a_revoked_or_unknown_token_nothing()
    {
        var ann = await fx.RegisterAsync("ann");
        var bob = await fx.RegisterAsync("bob");
        using var a = fx.Client(ann.Token);
        using var b = fx.Client(bob.Token);
        await Ok<CommitAnswer>(await a.PutAsJsonAsync("/v1/saves/Private", new CommitRequest(0, "ann's", new byte[] { 7 })));
        await Ok<AchievementAnswer>(await a.PostAsJsonAsync("/v1/achievements/Secret/unlock", new UnlockRequest(Guid.NewGuid())));
        Assert.Equal(HttpStatusCode.NotFound, (await b.GetAsync("/v1/saves/Private")).StatusCode);
        Assert.Empty((await Ok<AchievementList>(await b.GetAsync("/v1/achievements"))).Achievements);
        Assert.Equal(HttpStatusCode.NotFound, (await b.DeleteAsync("/v1/saves/Private")).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await b.DeleteAsync($"/v1/devices/{ann.DeviceId}")).StatusCode);
        Assert.Single((await Ok<SaveList>(await a.GetAsync("/v1/saves"))).Saves);

        using var nobody = fx.Client("not-a-token");
        using var anonymous = fx.Client();
        Assert.Equal(HttpStatusCode.Unauthorized, (await nobody.GetAsync("/v1/saves")).StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, (await anonymous.GetAsync("/v1/me")).StatusCode);

        Assert.Equal(HttpStatusCode.NoContent, (await b.DeleteAsync($"/v1/devices/{bob.DeviceId}")).StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, (await b.GetAsync("/v1/me")).StatusCode);
    }

    [Fact]
    public async Task A_link_code_gives_another_device_its_own_token_once()
    {
        var first = await fx.RegisterAsync("linker");
        using var a = fx.Client(first.Token);
        await Ok<CommitAnswer>(await a.PutAsJsonAsync("/v1/saves/Cloud", new CommitRequest(0, "from the first", new byte[] { 5 })));
        var code = await Ok<LinkCodeAnswer>(await a.PostAsync("/v1/link-codes", null));
        Assert.Equal(8, code.Code.Length);

        using var anonymous = fx.Client();
        var typed = code.Code.ToLowerInvariant().Insert(4, "-");
        var second = await Ok<SessionAnswer>(await anonymous.PostAsJsonAsync("/v1/link", new LinkRequest(typed, "laptop")));
        Assert.Equal(first.PlayerId, second.PlayerId);
        Assert.NotEqual(first.Token, second.Token);
        using var b = fx.Client(second.Token);
        Assert.Equal("from the first", (await Ok<SaveData>(await b.GetAsync("/v1/saves/Cloud"))).Info.Description);
        Assert.Equal(HttpStatusCode.NotFound, (await anonymous.PostAsJsonAsync("/v1/link", new LinkRequest(code.Code, "again"))).StatusCode);

        var devices = await Ok<DeviceList>(await a.GetAsync("/v1/devices"));
        Assert.Equal(new[] { "test", "laptop" }, devices.Devices.Select(d => d.Name));
        Assert.True(devices.Devices[0].Current);

        var late = await Ok<LinkCodeAnswer>(await a.PostAsync("/v1/link-codes", null));
        await fx.ScalarAsync<object>($"UPDATE link_codes SET expires_at = now() - interval '1 second' WHERE used_at IS NULL AND player_id = {first.PlayerId}");
        Assert.Equal(HttpStatusCode.NotFound, (await anonymous.PostAsJsonAsync("/v1/link", new LinkRequest(late.Code, "late"))).StatusCode);
    }

    [Fact]
    public async Task Tokens_and_codes_are_stored_only_as_hashes()
    {
        var s = await fx.RegisterAsync("hashed");
        Assert.True(Convert.FromBase64String(s.Token.Replace('-', '+').Replace('_', '/') + "=").Length >= 16);
        var stored = await fx.ScalarAsync<byte[]>($"SELECT token_hash FROM device_tokens WHERE id = {s.DeviceId}");
        Assert.Equal(SHA256.HashData(Encoding.UTF8.GetBytes(s.Token)), stored);
        Assert.Equal(0L, await fx.ScalarAsync<long>(
            $"SELECT count(*) FROM device_tokens WHERE position('{s.Token}' in encode(token_hash, 'escape') || device_name) > 0"));
    }

    public static TheoryData<string, string, string, HttpStatusCode> Refused => new()
    {
        { "POST", "/v1/players", """{"name":""}""", HttpStatusCode.BadRequest },
        { "POST", "/v1/players", """{"name":"a name that is far too long for the board"}""", HttpStatusCode.BadRequest },
        { "POST", "/v1/players", "{\"name\":\"bell\\u0007\"}", HttpStatusCode.BadRequest },
        { "POST", "/v1/players", """{"name":""", HttpStatusCode.BadRequest },
        { "POST", "/v1/scores", """{"requestId":"7f1f6f0e-5d2a-4bde-9a38-0a4c8b3b2f11","score":-1}""", HttpStatusCode.BadRequest },
        { "POST", "/v1/scores", """{"requestId":"not a guid","score":1}""", HttpStatusCode.BadRequest },
        { "POST", "/v1/achievements/bad%20id/unlock", """{"requestId":"7f1f6f0e-5d2a-4bde-9a38-0a4c8b3b2f11"}""", HttpStatusCode.BadRequest },
        { "POST", "/v1/achievements/Ok/increment", """{"requestId":"7f1f6f0e-5d2a-4bde-9a38-0a4c8b3b2f11","steps":0,"totalSteps":5}""", HttpStatusCode.BadRequest },
        { "GET", "/v1/leaderboard?top=1000", "", HttpStatusCode.BadRequest },
        { "PUT", "/v1/saves/Slot", """{"basedOn":0,"description":"x","data":"BIG"}""", HttpStatusCode.BadRequest },
        { "PUT", "/v1/saves/Slot", """{"basedOn":0,"description":"x","data":"HUGE"}""", HttpStatusCode.RequestEntityTooLarge },
        { "POST", "/v1/link", """{"code":"short"}""", HttpStatusCode.BadRequest },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public async Task Malformed_and_oversized_requests_are_refused(string method, string path, string body, HttpStatusCode expected)
    {
        var s = await fx.RegisterAsync("refused");
        using var c = fx.Client(s.Token);
        // "BIG" stands for a payload just over the 64 KiB cap; "HUGE" for a body over the request limit.
        if (body.Contains("\"BIG\"")) body = body.Replace("\"BIG\"", $"\"{Convert.ToBase64String(new byte[64 * 1024 + 1])}\"");
        if (body.Contains("\"HUGE\"")) body = body.Replace("\"HUGE\"", $"\"{Convert.ToBase64String(new byte[200 * 1024])}\"");
        var request = new HttpRequestMessage(new HttpMethod(method), path);
        if (body.Length > 0) request.Content = new StringContent(body, Encoding.UTF8, "application/json");
        var r = await c.SendAsync(request);
        Assert.Equal(expected, r.StatusCode);
    }

    [Fact]
    public async Task Health_answers_while_the_database_is_reachable()
    {
        using var c = fx.Client();
        Assert.Equal(HttpStatusCode.OK, (await c.GetAsync("/health")).StatusCode);
    }
}
