/*
 * Drives the game's server client against a live test server, in two ways. Some tests create a
 * ServerGamesService in this process, step a Runtime frame by frame until an answer arrives, and
 * put handlers in the HTTP path that lose or refuse requests. The others start the whole game as a
 * separate process through Run and read the JSON on its last output line. Each device has a folder
 * under one temporary root, where the token, the outbox and the replays stay between runs, so
 * using a folder again means the same device starting again.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Http.Json;
using System.Net.Sockets;
using System.Text.Json;
using NeonShift.Engine;
using NeonShift.Game;
using NeonShift.Server.Contracts;
using NeonShift.Services;
using Xunit;

namespace NeonShift.Server.Tests;

/// <summary>The game's client of the games server: answers on the engine's thread, time-outs, the outbox, two devices.</summary>
public sealed class ClientTests(ServerFixture fx) : IClassFixture<ServerFixture>, IDisposable
{
    /// <summary>
    /// One folder per test instance, removed in Dispose. A file still in use there must not fail a
    /// test that has passed, so an IOException is ignored.
    /// </summary>
    private readonly DirectoryInfo _root = Directory.CreateTempSubdirectory("neonshift-client-");
    public void Dispose() { try { _root.Delete(true); } catch (IOException) { } }

    private string Folder(string name) => Directory.CreateDirectory(Path.Combine(_root.FullName, name)).FullName;

    /// <summary>Runs frames until <paramref name="done"/> (or a generous bound of real time) and counts them.</summary>
    private static int FramesUntil(Runtime rt, Func<bool> done, double seconds = 20)
    {
        var sw = Stopwatch.StartNew();
        int frames = 0;
        // Answers are handed over during frames, so waiting without calling Frame would never end.
        // Running out of time throws nothing: callers have to assert the result, and a condition
        // that stays false simply lets time pass.
        while (!done() && sw.Elapsed.TotalSeconds < seconds) { rt.Frame(1f / 60f); frames++; Thread.Sleep(2); }
        return frames;
    }

    /// <summary>Lets a test cut the client off the server mid-session, as a server going away would.</summary>
    private sealed class Cable : DelegatingHandler
    {
        /// <summary>
        /// Set by the test while requests may be on their way on other threads, hence volatile.
        /// </summary>
        public volatile bool Cut;
        /// <summary>Requests still to be lost before the cable carries them again.</summary>
        public int LoseNext;
        public Cable() : base(new SocketsHttpHandler()) { }
        /// <summary>
        /// With LoseNext at 2 the counter drops to 1, then 0, losing both requests, then to -1,
        /// which lets the third through. It goes on falling below zero, so a test sets it anew
        /// before each use. While Cut is true the counter isn't touched.
        /// </summary>
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct) =>
            Cut || Interlocked.Decrement(ref LoseNext) >= 0 ? throw new HttpRequestException("cable cut") : base.SendAsync(request, ct);
    }

    /// <summary>An address where nothing listens: every connection is refused at once.</summary>
    private static Uri DeadPort()
    {
        // Port 0 asks the system for a free port; stopping the listener leaves that port with
        // nobody on it.
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return new Uri($"http://127.0.0.1:{port}/");
    }

    /// <summary>
    /// A connection that is accepted but never answered must end through the client's own time-out,
    /// with one failed answer and no second one.
    /// </summary>
    [Fact]
    public void A_server_that_never_answers_ends_in_one_failed_answer_long_before_the_games_guard()
    {
        using var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start(); // accepts connections and never says a word
        var url = new Uri($"http://127.0.0.1:{((IPEndPoint)silent.LocalEndpoint).Port}/");
        var rt = new Runtime();
        using var service = new ServerGamesService(url, Folder("silent"), rt.Answers);
        var answers = new List<bool>();
        var sw = Stopwatch.StartNew();
        service.SignIn((ok, _) => answers.Add(ok));
        FramesUntil(rt, () => answers.Count > 0);
        FramesUntil(rt, () => false, 0.3); // a second answer would come here
        Assert.Equal(new[] { false }, answers);
        Assert.InRange(sw.Elapsed.TotalSeconds, 0, 29);
        Assert.False(service.IsSignedIn);
    }

    /// <summary>
    /// Follows a score from a server that is away to a restart with a hand-edited outbox, and then
    /// counts the rows in the database to see that each item arrived once or, when too old, not at
    /// all.
    /// </summary>
    [Fact]
    public async Task Steps_and_scores_wait_in_the_outbox_while_the_server_is_away_and_count_once()
    {
        var cable = new Cable();
        var dir = Folder("outbox");
        var rt = new Runtime();
        // Two frames of latency is what makes the bound of 1 to 4 frames below meaningful.
        var service = new ServerGamesService(fx.BaseAddress, dir, rt.Answers, handler: cable) { LatencyFrames = 2 };
        bool? signedIn = null;
        service.SignIn((ok, _) => signedIn = ok);
        FramesUntil(rt, () => signedIn != null);
        Assert.True(signedIn);
        // The service writes the token file on its first sign-in; the player id in it is what the
        // database checks below use.
        var credentials = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "server-token.json"))).RootElement;
        long player = credentials.GetProperty("playerId").GetInt64();
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(dir, "server-token.json")));

        // Plays a real race to get a real replay. The address where nothing listens keeps that
        // race's score out of the database.
        Run("replay-maker", "--frames", "1500", "--server", DeadPort().ToString());
        var replay = File.ReadAllBytes(Path.Combine(Folder("replay-maker"), "last-race.replay"));
        cable.Cut = true;
        var answers = new List<bool>();
        // The callback's true means that the score was taken, not that the server has it, which is
        // why Pending is still 1 two seconds later.
        service.ReportScore(GPServices.leaderBoardID, 321, replay, answers.Add);
        int frames = FramesUntil(rt, () => answers.Count == 1);
        Assert.Equal(new[] { true }, answers);   // taken by the outbox: the game never resends it
        Assert.InRange(frames, 1, 4);             // within the service's latency, the server away or not
        FramesUntil(rt, () => false, 2);          // a while with the server away
        Assert.True(service.IsSignedIn);          // ends no sign-in: the device stays signed in and queues
        Assert.Equal(1, service.Pending);
        service.Dispose();

        // Next start: the score twice (as after a crash between sending it and forgetting it) and a step.
        var outbox = Path.Combine(dir, "server-outbox.json");
        // The file is read and changed only after Dispose, when the first service is done with it.
        var items = JsonSerializer.Deserialize<List<JsonElement>>(File.ReadAllText(outbox))!;
        string incremental = AchievementCatalog.All.First(a => a.TotalSteps > 0).Id;
        // Built by hand with the property names the outbox file uses, since the service is started
        // only after the file is written.
        var step = JsonSerializer.SerializeToElement(new { id = Guid.NewGuid(), kind = "increment", target = incremental, value = 1, totalSteps = 5 });
        // And a score that waited longer than the outbox keeps anything, and a daily race's.
        var stale = JsonSerializer.SerializeToElement(new { id = Guid.CreateVersion7(DateTimeOffset.UtcNow.AddDays(-31)), kind = "score", target = "board", value = 654, totalSteps = 0 });
        var today = DateOnly.FromDateTime(DateTime.UtcNow);
        var daily = JsonSerializer.SerializeToElement(new { id = Guid.CreateVersion7(), kind = "score", target = "board", value = 777, totalSteps = 0, dailyRace = today });
        // Assert.Single checks that there is one item and returns it; writing it twice with one id
        // makes the server see a repeated request.
        File.WriteAllText(outbox, JsonSerializer.Serialize(new[] { Assert.Single(items), items[0], step, stale, daily }));
        rt = new Runtime();
        using var again = new ServerGamesService(fx.BaseAddress, dir, rt.Answers);
        signedIn = null;
        again.SignIn((ok, _) => signedIn = ok);
        // Both conditions are needed: the sign-in comes first, and the outbox empties some frames
        // after it.
        FramesUntil(rt, () => signedIn != null && again.Pending == 0);
        Assert.True(signedIn);
        Assert.Equal(0, again.Pending);
        // 321 was sent twice under one id and is stored once. 654, whose id is 31 days old, was
        // dropped before it reached the server.
        Assert.Equal(1L, await fx.ScalarAsync<long>($"SELECT count(*) FROM scores WHERE player_id = {player} AND score = 321"));
        Assert.Equal(0L, await fx.ScalarAsync<long>($"SELECT count(*) FROM scores WHERE player_id = {player} AND score = 654"));
        Assert.Equal(today.ToString("yyyy-MM-dd"), await fx.ScalarAsync<string>($"SELECT daily_race::text FROM scores WHERE player_id = {player} AND score = 777"));
        Assert.Equal(replay, await fx.ScalarAsync<byte[]>($"SELECT r.data FROM replays r JOIN scores s ON s.id = r.score_id WHERE s.player_id = {player}"));
        Assert.Empty(Directory.GetFiles(Path.Combine(dir, "server-replays"))); // kept until the server had the score
        Assert.Equal(1, await fx.ScalarAsync<int>($"SELECT steps FROM achievements WHERE player_id = {player} AND achievement = '{incremental}'"));
    }

    /// <summary>What the leaderboard screen was last given.</summary>
    private sealed class BoardScreen : IServiceScreens
    {
        /// <summary>
        /// Null until the service shows a board, so the test can wait for it to be set.
        /// </summary>
        public BoardView? Board;
        public void ShowAchievements(IReadOnlyList<AchievementRow> rows) { }
        public void ShowLeaderboard(BoardView board) => Board = board;
        public void ShowSavedGames(SavedGamesScreen screen) { }
        /// <summary>
        /// Throwing ends the test with the status in its message instead of letting the wait run
        /// out.
        /// </summary>
        public void ShowUnavailable(ServiceStatus status) => throw new Xunit.Sdk.XunitException("the screen couldn't be shown: " + status);
    }

    /// <summary>
    /// Builds a day's board of seventeen players through the API and then compares every row the
    /// screen is given, as one line of text.
    /// </summary>
    [Fact]
    public async Task The_leaderboard_screen_shows_a_days_top_then_the_entries_around_the_player_and_their_score_being_checked()
    {
        // Yesterday's daily board: the other tests here race today.
        var day = DateOnly.FromDateTime(DateTime.UtcNow).AddDays(-1);
        var dir = Folder("board-screen");
        var rt = new Runtime();
        using var service = new ServerGamesService(fx.BaseAddress, dir, rt.Answers);
        bool? signedIn = null;
        service.SignIn((ok, _) => signedIn = ok);
        FramesUntil(rt, () => signedIn != null);
        Assert.True(signedIn);
        var me = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "server-token.json"))).RootElement;
        long myId = me.GetProperty("playerId").GetInt64();

        // Sixteen others from 1600 down by 100; the player's proven 1250 is 13th, their 1450 still being checked would be 3rd.
        var players = new List<long> { myId };
        for (int i = 0; i < 16; i++)
        {
            var other = await fx.RegisterAsync("day-" + i);
            // Collected so that one ProveAsync call proves everybody's scores together, the
            // player's included.
            players.Add(other.PlayerId);
            using var c = fx.Client(other.Token);
            (await c.PostAsJsonAsync("/v1/scores", new ScoreRequest(Guid.NewGuid(), 1600 - i * 100, DailyRace: day))).EnsureSuccessStatusCode();
        }
        // The order matters: 450 is reported before ProveAsync and becomes proven, 1450 after it
        // and stays pending.
        using (var c = fx.Client(me.GetProperty("token").GetString()))
        {
            (await c.PostAsJsonAsync("/v1/scores", new ScoreRequest(Guid.NewGuid(), 450, DailyRace: day))).EnsureSuccessStatusCode();
            await BoardTests.ProveAsync(fx, players);
            (await c.PostAsJsonAsync("/v1/scores", new ScoreRequest(Guid.NewGuid(), 1450, DailyRace: day))).EnsureSuccessStatusCode();
        }

        var screen = new BoardScreen();
        service.ShowLeaderboard(GPServices.leaderBoardID, BoardPeriod.Daily, day, screen);
        FramesUntil(rt, () => screen.Board != null);
        var board = screen.Board!;
        Assert.Equal((BoardPeriod.Daily, day), (board.Period, board.Date));
        // Writes rank:score, with * for the signed-in player's rows and ? for a score being
        // checked.
        string Row(ScoreRow r) => $"{r.Rank}:{r.Score}{(r.IsSignedInPlayer ? "*" : "")}{(r.IsBeingChecked ? "?" : "")}";
        // The top ten come first, with the 1450 being checked slipped in at 3, the place it would
        // take, without moving the others down. Then come ranks 11 to 15, two on each side of the
        // player: twelve others, 1600 down to 500, are above 450, so it is 13th. Ranks 16 and 17
        // aren't shown.
        Assert.Equal("1:1600 2:1500 3:1450*? 3:1400 4:1300 5:1200 6:1100 7:1000 8:900 9:800 10:700 11:600 12:500 13:450* 14:400 15:300",
            string.Join(" ", board.Rows.Select(Row)));
    }

    /// <summary>A server that won't take any replay: it refuses every score that carries one.</summary>
    private sealed class RefuseReplays : DelegatingHandler
    {
        /// <summary>
        /// Counts the refusals, so the test can tell one try with the replay from several.
        /// </summary>
        public int Refused;
        public RefuseReplays() : base(new SocketsHttpHandler()) { }
        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct)
        {
            // Looks for a replay field holding a string, even an empty one. The second try gets
            // through only if the field is missing or null.
            if (request.RequestUri!.AbsolutePath == "/v1/scores" && request.Content != null
                && (await request.Content.ReadAsStringAsync(ct)).Contains("\"replay\":\"", StringComparison.Ordinal))
            {
                Refused++;
                return new HttpResponseMessage(HttpStatusCode.BadRequest) { Content = new StringContent("{\"error\":\"no replays here\"}") };
            }
            return await base.SendAsync(request, ct);
        }
    }

    /// <summary>
    /// A refused replay must not cost the player the score: the client is expected to send it again
    /// alone and then delete the replay file.
    /// </summary>
    [Fact]
    public async Task A_score_whose_replay_the_server_refuses_goes_again_without_it()
    {
        // A real replay from a race played with no server to report to, as the service is given
        // the bytes of a finished race.
        Run("replay-source", "--frames", "1500", "--server", DeadPort().ToString());
        var replay = File.ReadAllBytes(Path.Combine(Folder("replay-source"), "last-race.replay"));
        var dir = Folder("no-replays");
        var rt = new Runtime();
        var refuse = new RefuseReplays();
        using var service = new ServerGamesService(fx.BaseAddress, dir, rt.Answers, handler: refuse) { LatencyFrames = 2 };
        bool? signedIn = null;
        service.SignIn((ok, _) => signedIn = ok);
        FramesUntil(rt, () => signedIn != null);
        service.ReportScore(GPServices.leaderBoardID, 123, replay, _ => { });
        FramesUntil(rt, () => service.Pending == 0);
        long player = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "server-token.json"))).RootElement.GetProperty("playerId").GetInt64();
        // One refusal means that the replay was sent once and left out on the next try.
        Assert.Equal(1, refuse.Refused);
        Assert.Equal(1L, await fx.ScalarAsync<long>($"SELECT count(*) FROM scores WHERE player_id = {player} AND score = 123")); // not lost
        Assert.Empty(Directory.GetFiles(Path.Combine(dir, "server-replays")));
    }

    /// <summary>
    /// Separates two kinds of failure: lost requests are tried again and leave the sign-in alone,
    /// while a token that the server refuses ends it.
    /// </summary>
    [Fact]
    public async Task Tries_the_network_spoiled_are_made_again_before_a_call_fails_and_only_a_refused_token_ends_the_sign_in()
    {
        var cable = new Cable { LoseNext = 2 };
        var dir = Folder("retries");
        var rt = new Runtime();
        // The tab in the name is there to show that the name arrives with a space in its place.
        using var service = new ServerGamesService(fx.BaseAddress, dir, rt.Answers, handler: cable, deviceName: "Kitchen\tlaptop");
        bool? signedIn = null;
        service.SignIn((ok, _) => signedIn = ok);
        FramesUntil(rt, () => signedIn != null);
        Assert.True(signedIn);                    // two lost tries, the third signs in

        var opened = new List<ServiceStatus>();
        cable.LoseNext = 2;
        service.Open("slot", (st, _) => opened.Add(st));
        FramesUntil(rt, () => opened.Count == 1);
        // As many losses as the client makes tries, so no try reaches the server and the call ends
        // as Offline.
        cable.LoseNext = ServerGamesService.Tries;
        service.Open("slot", (st, _) => opened.Add(st));
        FramesUntil(rt, () => opened.Count == 2);
        Assert.Equal(new[] { ServiceStatus.Success, ServiceStatus.Offline }, opened);
        Assert.True(service.IsSignedIn);          // an unreachable server ends no sign-in

        var token = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "server-token.json"))).RootElement;
        // Uses the service's own token to list the devices and then to remove this one, after
        // which the server no longer accepts that token.
        using var http = fx.Client(token.GetProperty("token").GetString());
        var devices = JsonDocument.Parse(await http.GetStringAsync("/v1/devices")).RootElement.GetProperty("devices");
        Assert.Equal("Kitchen laptop", Assert.Single(devices.EnumerateArray()).GetProperty("name").GetString()); // named after the device
        (await http.DeleteAsync($"/v1/devices/{token.GetProperty("deviceId").GetInt64()}")).EnsureSuccessStatusCode();

        var answers = new List<bool>();
        // This call is the first to use the removed token. The outbox still takes the score, so
        // the answer is true although the sign-in ends.
        service.ReportScore(GPServices.leaderBoardID, 77, null, answers.Add);
        FramesUntil(rt, () => !service.IsSignedIn && answers.Count == 1);
        Assert.False(service.IsSignedIn);         // the server refused the token: the sign-in ends
        Assert.Equal(new[] { true }, answers);
        Assert.Equal(1, service.Pending);         // and the score waits for a sign-in that works
        signedIn = null;
        service.SignIn((ok, _) => signedIn = ok);
        FramesUntil(rt, () => signedIn != null);
        // The device still holds the refused token, so asking again fails too.
        Assert.False(signedIn);
    }

    /// <summary>
    /// Uses whole game runs to compare a device that has never signed in with one that has, both
    /// meeting a server that is away.
    /// </summary>
    [Fact]
    public async Task A_known_device_plays_on_signed_in_while_the_server_is_away_but_a_failed_sign_in_shows_the_reconnect_button_next_start()
    {
        var dead = DeadPort();
        // The first run fails to sign in. The second has the live server, as Run adds it when none
        // is given, and still doesn't sign in.
        Assert.False(Run("newcomer", "--frames", "30", "--server", dead.ToString()).GetProperty("signedIn").GetBoolean());
        Assert.False(Run("newcomer", "--frames", "30").GetProperty("signedIn").GetBoolean()); // waits for the reconnect button

        Assert.True(Run("known", "--frames", "30").GetProperty("signedIn").GetBoolean());
        string tokenFile = Path.Combine(Folder("known"), "server-token.json");
        long player = JsonDocument.Parse(File.ReadAllText(tokenFile)).RootElement.GetProperty("playerId").GetInt64();
        string live = File.ReadAllText(tokenFile);
        // The token file names the server it belongs to. Changing that address along with --server
        // makes the game take the dead address for the server it knows.
        File.WriteAllText(tokenFile, live.Replace(fx.BaseAddress.ToString(), dead.ToString())); // the same server, gone away
        // Long enough for the race to end, as the isDead check confirms, so there is a score to
        // queue.
        var away = Run("known", "--frames", "900", "--server", dead.ToString());
        Assert.True(away.GetProperty("signedIn").GetBoolean());
        Assert.True(away.GetProperty("isDead").GetBoolean());
        Assert.Contains("score", File.ReadAllText(Path.Combine(Folder("known"), "server-outbox.json")));
        // With the address put back, the next run sends what was queued, and the empty list below
        // shows that nothing is left.
        File.WriteAllText(tokenFile, live);
        Assert.True(Run("known", "--frames", "120").GetProperty("signedIn").GetBoolean());
        Assert.Equal("[]", File.ReadAllText(Path.Combine(Folder("known"), "server-outbox.json")).Trim());
        Assert.Equal(1L, await fx.ScalarAsync<long>($"SELECT count(*) FROM scores WHERE player_id = {player}"));
    }

    /// <summary>
    /// Runs the game to its end as one start of the given device and returns the JSON object on its
    /// last output line. Any exit code but 0 fails the test with the error output. The seed is
    /// fixed, so races differ only by the arguments given.
    /// </summary>
    private JsonElement Run(string device, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(typeof(RaceTrace).Assembly.Location);
        foreach (var a in new[] { "--data-dir", Folder(device), "--device-id", device, "--seed", "5" })
            psi.ArgumentList.Add(a);
        // The live server is the default; a test that wants another passes --server itself.
        if (!args.Contains("--server")) { psi.ArgumentList.Add("--server"); psi.ArgumentList.Add(fx.BaseAddress.ToString()); }
        foreach (var a in args) psi.ArgumentList.Add(a);
        // Removes the game's option variables from the child's environment, so settings on the
        // machine running the tests can't change a run.
        foreach (var entry in GameOptions.Table) psi.Environment.Remove(entry.EnvironmentName);
        using var p = Process.Start(psi)!;
        // Output is read in the background while the errors are read here. Reading one after the
        // other could block for good once the child fills the pipe that nobody reads.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, stderr);
        var lines = stdout.Result.Trim().Split('\n');
        // The sixth word of the line that starts with "Link code", or null when this run printed
        // none.
        _lastCode = lines.FirstOrDefault(l => l.StartsWith("Link code", StringComparison.Ordinal))?.Split(' ')[5];
        return JsonDocument.Parse(lines[^1]).RootElement;
    }

    /// <summary>
    /// Overwritten by every Run, so it holds the code of the latest one only. In the linking test
    /// it is read as an argument before the next Run replaces it.
    /// </summary>
    private string? _lastCode;

    /// <summary>
    /// Plays on one device, links another with the printed code, and checks that the second takes
    /// the first one's top score and player id.
    /// </summary>
    [Fact]
    public async Task A_second_device_linked_with_a_code_shares_the_leaderboard_and_takes_the_first_ones_progress()
    {
        var first = Run("device-a", "--frames", "900");
        Assert.True(first.GetProperty("signedIn").GetBoolean());
        int best = first.GetProperty("topScore").GetInt32();
        Assert.True(best > 5);
        Run("device-a", "--frames", "30", "--new-link-code");
        Assert.Matches("^[A-Z0-9]{8}$", _lastCode);

        var second = Run("device-b", "--frames", "600", "--link-code", _lastCode!, "--input", "60:c;1-120:a"); // takes the cloud copy, then crashes early
        Assert.True(second.GetProperty("cloudAsked").GetBoolean());
        // The second device's own race ends early, so a top score equal to the first device's
        // comes from the copied progress.
        Assert.Equal(best, second.GetProperty("topScore").GetInt32());
        var again = Run("device-b", "--frames", "200");
        // The cloud copy is offered at the linking start only, not at the next one.
        Assert.False(again.GetProperty("cloudAsked").GetBoolean());

        // Each folder has its own token file, but both must name the same player.
        long player = JsonDocument.Parse(File.ReadAllText(Path.Combine(Folder("device-a"), "server-token.json"))).RootElement.GetProperty("playerId").GetInt64();
        Assert.Equal(player, JsonDocument.Parse(File.ReadAllText(Path.Combine(Folder("device-b"), "server-token.json"))).RootElement.GetProperty("playerId").GetInt64());
        Assert.True(await fx.ScalarAsync<long>($"SELECT count(*) FROM scores WHERE player_id = {player}") >= 2); // both devices' races
    }
}
