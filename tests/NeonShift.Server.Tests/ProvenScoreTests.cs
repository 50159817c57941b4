/*
 * Tests the path of a score from a race to the public boards, with the replay as its proof. The
 * Races fixture starts the server, runs the headless runner as a separate process three times and
 * keeps the checked scores and replay bytes, which the tests then share. Tests post claims built
 * from those bytes, wait in SettledAsync until the server's checks have ended, and look at status,
 * reason and boards. The helpers for forging edit the replay's bytes and renew its closing hash,
 * so that a forgery is judged by its content and not by a broken hash.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.IO.Compression;
using System.Net;
using System.Net.Http.Json;
using System.Security.Cryptography;
using System.Text.Json;
using NeonShift.Engine;
using NeonShift.Game;
using NeonShift.Server.Contracts;
using NeonShift.Services;
using Xunit;

namespace NeonShift.Server.Tests;

/// <summary>
/// Scores proven by their races' replays: real races of the headless runner against the server, whose replays
/// the server's worker checks with the runner built beside it, and claims forged by hand.
/// </summary>
public sealed class ProvenScoreTests(ProvenScoreTests.Races races) : IClassFixture<ProvenScoreTests.Races>
{
    /// <summary>One server and three honest races of one player (seeds 5 and 6, and yesterday's daily race), raced once for every test here.</summary>
    public sealed class Races : IAsyncLifetime
    {
        public ServerFixture Server { get; } = new();
        /// <summary>
        /// Parent of the data folders of all devices. Each device has its own subfolder, because
        /// the runner leaves its server token there and a shared folder means a shared player.
        /// </summary>
        private readonly DirectoryInfo _root = Directory.CreateTempSubdirectory("neonshift-proven-");
        public string Folder(string name) => Directory.CreateDirectory(Path.Combine(_root.FullName, name)).FullName;
        public SessionAnswer Racer { get; private set; } = null!;
        public ScoreInfo First { get; private set; } = null!;
        public ScoreInfo Second { get; private set; } = null!;
        public byte[] FirstReplay { get; private set; } = null!;
        public byte[] SecondReplay { get; private set; } = null!;
        public ScoreInfo Daily { get; private set; } = null!;
        public byte[] DailyReplay { get; private set; } = null!;
        /// <summary>
        /// Computed once for the whole run, so the race, the claims and the expected refusal texts
        /// name the same day even if midnight passes meanwhile.
        /// </summary>
        public static DateOnly Yesterday { get; } = DateOnly.FromDateTime(DateTime.UtcNow).AddDays(-1);

        /// <summary>
        /// The order matters: the server must listen before a runner reports to it, the token file
        /// exists only after a race, and the replays are fetched once the checks have settled.
        /// </summary>
        public async Task InitializeAsync()
        {
            await Server.InitializeAsync();
            var dir = Path.Combine(_root.FullName, "racer");
            // These three runs share one folder and one device id, so their scores belong to one
            // player and can be read back with one token.
            RunRace(dir, "racer", 5);
            RunRace(dir, "racer", 6);
            RunRace(dir, "racer", 7, "--daily", DailyRace.Text(Yesterday), "--input", "5:t");
            var token = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "server-token.json"))).RootElement;
            Racer = new SessionAnswer(token.GetProperty("playerId").GetInt64(), "", 0, token.GetProperty("token").GetString()!);
            using var c = Server.Client(Racer.Token);
            // The list has the newest score first, so index 0 is the daily race, run last, and
            // index 2 is the race of seed 5.
            var scores = await SettledAsync(c, 3);
            (Daily, Second, First) = (scores[0], scores[1], scores[2]);
            FirstReplay = await c.GetByteArrayAsync($"/v1/replays/{First.ReplayId}");
            SecondReplay = await c.GetByteArrayAsync($"/v1/replays/{Second.ReplayId}");
            DailyReplay = await c.GetByteArrayAsync($"/v1/replays/{Daily.ReplayId}");
        }

        public async Task DisposeAsync()
        {
            await Server.DisposeAsync();
            // A file still in use must not turn a finished test run into a failure, so the folder
            // is then left behind.
            try { _root.Delete(true); } catch (IOException) { }
        }

        /// <summary>A race of the runner as a player's device: it dies on its own and reports the death's score with its replay.</summary>
        public string RunRace(string dataDir, string device, int seed, params string[] more)
        {
            // Starts the assembly that holds RaceTrace through the dotnet command. ArgumentList
            // passes each argument separately, so a path with spaces needs no quoting.
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add(typeof(RaceTrace).Assembly.Location);
            foreach (var a in new[] { "--data-dir", dataDir, "--device-id", device, "--seed", seed.ToString(), "--frames", "1500", "--server", Server.BaseAddress.ToString() }.Concat(more))
                psi.ArgumentList.Add(a);
            // The child inherits this process's environment. Removing the game's own variables
            // keeps a setting on the developer's machine from changing the race.
            foreach (var entry in GameOptions.Table) psi.Environment.Remove(entry.EnvironmentName);
            using var p = Process.Start(psi)!;
            // One stream is read in the background while the other is read here. Reading them in
            // turn could hang: the runner would block on a full pipe that nobody empties.
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEnd();
            p.WaitForExit();
            // A failed run shows the runner's own error output as the assertion message.
            Assert.True(p.ExitCode == 0, stderr);
            return stdout.Result;
        }
    }

    private ServerFixture Fx => races.Server;

    /// <summary>The caller's newest <paramref name="count"/> scores once none is waiting for its check any more.</summary>
    private static async Task<List<ScoreInfo>> SettledAsync(HttpClient c, int count)
    {
        var sw = Stopwatch.StartNew();
        while (true)
        {
            var list = (await c.GetFromJsonAsync<ScoreList>($"/v1/scores?limit={count}"))!.Scores;
            // A score that stays Pending for another reason counts as settled. The test of unknown
            // builds and platforms depends on this, since its scores never leave Pending.
            if (list.Count == count && list.All(s => s.Status != ScoreStatus.Pending || s.Reason != "waiting for its check")) return list;
            // Gives up after 90 seconds and prints the list, so the failure shows which score was
            // stuck and why.
            Assert.True(sw.Elapsed < TimeSpan.FromSeconds(90), "the checks never ended: " + JsonSerializer.Serialize(list));
            await Task.Delay(200);
        }
    }

    /// <summary>
    /// Follows honest scores to the end: all three verified, one place on the board for the player,
    /// and the replay open to another signed-in player but not to a caller without a token.
    /// </summary>
    [Fact]
    public async Task An_honest_race_is_verified_and_its_replay_can_be_watched_by_any_signed_in_player()
    {
        Assert.Equal((ScoreStatus.Verified, ScoreStatus.Verified, ScoreStatus.Verified), (races.First.Status, races.Second.Status, races.Daily.Status));
        var other = await Fx.RegisterAsync("watcher");
        using var c = Fx.Client(other.Token);
        var board = (await c.GetFromJsonAsync<LeaderboardAnswer>("/v1/leaderboard?top=10"))!;
        // Three scores of the racer exist, but Single demands that the board lists the player
        // once.
        var entry = Assert.Single(board.Top, e => e.PlayerId == races.Racer.PlayerId);
        Assert.True(entry.Verified);
        var best = new[] { races.First, races.Second, races.Daily }.MaxBy(s => s.Score)!;
        Assert.Equal(best.Score, entry.Score); // the best verified score
        var replay = await c.GetByteArrayAsync($"/v1/replays/{entry.ReplayId}");
        // Both ids are resolved to bytes, which ties the board's entry to the race that earned the
        // best score.
        Assert.Equal(await c.GetByteArrayAsync($"/v1/replays/{best.ReplayId}"), replay);
        using var anonymous = Fx.Client();
        Assert.Equal(HttpStatusCode.Unauthorized, (await anonymous.GetAsync($"/v1/replays/{entry.ReplayId}")).StatusCode);
    }

    /// <summary>
    /// Plays two devices in turn: the chaser asks for today's leader before there is one, the
    /// leader then races, and the chaser asks again. It relies on no other verified race of today
    /// on this server, and the forgeries dated today don't break that because they are refused.
    /// </summary>
    [Fact]
    public async Task The_days_leaders_verified_replay_reaches_another_device_and_plays_as_its_ghost()
    {
        var today = DateOnly.FromDateTime(DateTime.UtcNow);
        var rt = new Runtime();
        using var service = new ServerGamesService(Fx.BaseAddress, races.Folder("chaser"), rt.Answers);
        // Null means no answer yet, which lets the wait below tell "still waiting" from a sign-in
        // that failed.
        bool? signedIn = null;
        service.SignIn((ok, _) => signedIn = ok);
        Until(rt, () => signedIn != null);
        Assert.True(signedIn);
        // The start menu before anyone raced today: there is no leader yet.
        DailyRace.FetchLeader(service, "board", today);
        // The condition is never true, so this just runs frames for 1.5 seconds. It gives a
        // wrongly sent leader time to arrive before the next line asserts that there is none.
        Until(rt, () => false, 1.5);
        Assert.Null(DailyRace.LeaderReplay(service, today));

        var dir = races.Folder("leader");
        races.RunRace(dir, "leader", 8, "--daily", DailyRace.Text(today), "--input", "5:t");
        var token = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "server-token.json"))).RootElement.GetProperty("token").GetString()!;
        using var c = Fx.Client(token);
        // The leader's device is new and has raced once, so its single score is today's race. It
        // must be settled before the chaser asks again.
        var raced = (await SettledAsync(c, 1))[0];
        Assert.Equal(ScoreStatus.Verified, raced.Status);

        // The next visit to the start menu fetches the new leader's race.
        DailyRace.FetchLeader(service, "board", today);
        Until(rt, () => DailyRace.LeaderReplay(service, today) != null);
        var bytes = DailyRace.LeaderReplay(service, today);
        // The bytes must be the same as the server's copy, so nothing was changed on the way
        // through the game's service.
        Assert.Equal(await c.GetByteArrayAsync($"/v1/replays/{raced.ReplayId}"), bytes);
        var data = ReplayFile.Decode(bytes!);
        Assert.Equal(today, data.Header.Daily);
        var ghost = ReplayPlayer.Open(data);
        // The ghost is first brought to the start of the race and checked there, and only then run
        // to its end, where Matches compares the outcome with the recording.
        ghost.PlayToRaceStart();
        Assert.True(ghost.Player is { isGameStarted: true });
        ghost.PlayToEnd();
        Assert.True(ghost.Matches); // the ghost runs the leader's race as it was raced
    }

    /// <summary>
    /// Runs frames until the condition holds, because the service's answers go through the Runtime.
    /// Running out of time is not reported: the method simply returns, so callers have to assert
    /// the result themselves.
    /// </summary>
    private static void Until(Runtime rt, Func<bool> done, double seconds = 20)
    {
        var sw = Stopwatch.StartNew();
        while (!done() && sw.Elapsed.TotalSeconds < seconds) { rt.Frame(1f / 60f); Thread.Sleep(2); }
    }

    /// <summary>The first race's replay with one held-keys run changed (a key held for it that wasn't), sealed again as a forger would.</summary>
    private byte[] ChangedInput()
    {
        var file = races.FirstReplay;
        // The file begins with 6 bytes of magic and version, then a 4-byte header length and the
        // header. With a header of 100 bytes, the next line moves to 6 + 4 + 100 = 110, where the
        // packed length stands, and the packed frames begin at 114.
        int at = 6;
        at += 4 + BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(at));
        int packedLength = BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(at));
        byte[] frames;
        using (var z = new ZLibStream(new MemoryStream(file, at + 4, packedLength), CompressionMode.Decompress))
        using (var plain = new MemoryStream()) { z.CopyTo(plain); frames = plain.ToArray(); }
        int p = 0;
        // Reads a number stored seven bits to a byte, lowest first, where a set top bit means more
        // follows. The bytes AC 02 give 44 + (2 << 7) = 300. Each call moves p on, so the calls
        // below must keep the order of the data.
        ulong Varint() { ulong v = 0; for (int s = 0; ; s += 7) { byte b = frames[p++]; v |= (ulong)(b & 0x7f) << s; if (b < 0x80) return v; } }
        int times = (int)Varint();
        p += times;              // past the frame times
        Varint();                // the keys' length
        Varint(); Varint();      // the first run: the start key
        Varint();                // the second run's length; its keys come next
        // Flipping the lowest bit leaves the top bit alone, so the number keeps its count of bytes
        // and the column length read earlier still holds.
        frames[p] ^= 1;          // ... and one more key is held through it
        using var packed = new MemoryStream();
        // The compressor has to be disposed before packed is read, since it writes its last bytes
        // then. leaveOpen keeps the memory stream usable afterwards.
        using (var z = new ZLibStream(packed, CompressionLevel.SmallestSize, leaveOpen: true)) z.Write(frames);
        var forged = new MemoryStream();
        forged.Write(file, 0, at);
        var length = new byte[4];
        // The changed frames may pack to another size, so the length is written anew while the
        // header before it is copied as it was.
        BinaryPrimitives.WriteInt32LittleEndian(length, (int)packed.Length);
        forged.Write(length);
        forged.Write(packed.ToArray());
        // The hash covers all the bytes written so far and is appended after them, so it must be
        // the last write.
        forged.Write(SHA256.HashData(forged.ToArray()));
        return forged.ToArray();
    }

    /// <summary>A replay with the seed in its header changed, sealed again as a forger would.</summary>
    private static byte[] WithSeed(byte[] file, int seed)
    {
        int length = BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(6));
        var header = file.AsSpan(10, length).ToArray();
        int p = 0;
        ulong Next() { ulong v = 0; for (int s = 0; ; s += 7) { byte b = header[p++]; v |= (ulong)(b & 0x7f) << s; if (b < 0x80) return v; } }
        // Each text is stored as its length followed by its bytes, so reading the length and
        // adding it to p lands on the next field.
        for (int i = 0; i < 3; i++) { int text = (int)Next(); p += text; } // past the version, build and platform
        int seedAt = p;
        // Called only to move p past the old seed. Its value is dropped, and p then marks where
        // the rest of the header begins.
        Next();
        var newHeader = new MemoryStream();
        newHeader.Write(header, 0, seedAt);
        // Maps signed numbers to unsigned ones so that small negatives stay short: 5 becomes 10
        // and -3 becomes 5. The new seed may take more or fewer bytes than the old, which is why
        // the header is rebuilt and not patched in place.
        Varint(newHeader, (ulong)(((long)seed << 1) ^ ((long)seed >> 63)));
        newHeader.Write(header, p, header.Length - p);
        // The body is what lies between the header and the 32-byte hash. It still begins with its
        // own packed length.
        return Sealed(file, newHeader.ToArray(), file.AsSpan(10 + length, file.Length - 10 - length - 32));
    }

    /// <summary>A replay file of another's magic and version with this header and body, its hash made anew.</summary>
    private static byte[] Sealed(byte[] like, byte[] header, ReadOnlySpan<byte> body)
    {
        var forged = new MemoryStream();
        forged.Write(like, 0, 6);
        var n = new byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(n, header.Length);
        forged.Write(n);
        forged.Write(header);
        // Written as it comes, so the caller must have put the 4-byte packed length in front of
        // the compressed data.
        forged.Write(body);
        forged.Write(SHA256.HashData(forged.ToArray()));
        return forged.ToArray();
    }

    /// <summary>
    /// The writing side of the readers above: 300 is written as AC 02, and zero still takes one
    /// byte.
    /// </summary>
    private static void Varint(Stream s, ulong v)
    {
        for (; v >= 0x80; v >>= 7) s.WriteByte((byte)(v | 0x80));
        s.WriteByte((byte)v);
    }

    /// <summary>
    /// Counts the bytes Varint would write: 1 up to 127, 2 from 128 to 16383. The two must stay in
    /// step, because EndlessReplay finds a field's place with this count.
    /// </summary>
    private static int VarintLength(ulong v) { int n = 1; for (; v >= 0x80; v >>= 7) n++; return n; }

    /// <summary>
    /// The first race's header claiming the most frames a replay may hold, over frames that stand still on the
    /// start menu (one run per column): small on the wire, hours of race to replay.
    /// </summary>
    private byte[] EndlessReplay()
    {
        const int frames = ReplayFile.MaxFrames;
        var file = races.FirstReplay;
        var h = ReplayFile.Decode(file, headerOnly: true).Header;
        int length = BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(6));
        var header = file.AsSpan(10, length);
        // Finds the frame count by stepping back from the header's end over 4 bytes, the coins, 4
        // more bytes and the count itself. With 10 coins (stored as 20, one byte) and 1500 frames
        // (two bytes) it starts 11 bytes before the end. The fields in front need not be read.
        int claim = length - 4 - VarintLength((ulong)((long)h.Coins << 1 ^ (long)h.Coins >> 63)) - 4 - VarintLength((ulong)h.Frames);
        var newHeader = new MemoryStream();
        newHeader.Write(header[..claim]);
        Varint(newHeader, frames);
        newHeader.Write(header[(claim + VarintLength((ulong)h.Frames))..]);

        var columns = new MemoryStream();
        // Writes one column as a single run that spans all the frames, with the column's length in
        // front. A run takes the same few bytes for any value it repeats, so the size doesn't grow
        // with the time the replay lasts.
        void Column(Action<Stream> runs)
        {
            var c = new MemoryStream();
            Varint(c, frames);
            runs(c);
            Varint(columns, (ulong)c.Length);
            columns.Write(c.ToArray());
        }
        void Single(Stream st, float v) { var b = new byte[4]; BinaryPrimitives.WriteSingleLittleEndian(b, v); st.Write(b); }
        Column(c => { Varint(c, 1); Single(c, 1f / 120f); });                 // frame times
        Column(c => Varint(c, 0));                                          // no key held
        Column(c => { Single(c, 0); Single(c, 0); });                       // the pointer
        Column(c => Single(c, 1));                                          // the time scale
        Column(c => { Varint(c, 1280); Varint(c, 720); Single(c, 0); Single(c, 0); Single(c, 1280); Single(c, 720); });
        Varint(columns, 0);                                                 // no events
        using var packed = new MemoryStream();
        using (var z = new ZLibStream(packed, CompressionLevel.SmallestSize, leaveOpen: true)) z.Write(columns.ToArray());

        // The array starts with the packed length because Sealed adds none of its own for the
        // body.
        var body = new byte[4 + packed.Length];
        BinaryPrimitives.WriteInt32LittleEndian(body, (int)packed.Length);
        packed.ToArray().CopyTo(body, 4);
        return Sealed(file, newHeader.ToArray(), body);
    }

    /// <summary>
    /// A tiny upload that would take very long to replay has to end as a refusal that names the CPU
    /// limit, with the server still answering afterwards.
    /// </summary>
    [Fact]
    public async Task A_replay_too_long_to_check_in_its_cpu_time_is_refused_and_the_server_goes_on()
    {
        using var c = Fx.Client(races.Racer.Token);
        var h = ReplayFile.Decode(races.FirstReplay, headerOnly: true).Header;
        var endless = EndlessReplay();
        // Confirms that the upload is small, so the refusal below can't be blamed on its size.
        Assert.InRange(endless.Length, 1, 4096);
        Assert.Equal(ReplayFile.MaxFrames, ReplayFile.Decode(endless).Header.Frames); // well formed, so the runner plays it
        // Seed, version, build and platform are taken from the replay's own header, so the claim
        // agrees with its replay there and isn't turned down before it is run.
        var claim = new ScoreRequest(Guid.NewGuid(), 777, endless, h.Seed, h.GameVersion, h.Build, h.Platform);
        (await c.PostAsJsonAsync("/v1/scores", claim)).EnsureSuccessStatusCode();
        var settled = (await SettledAsync(c, 1))[0];
        // The reason is checked along with the status, because the invented score of 777 would be
        // a ground for refusal too.
        Assert.True(settled.Status == ScoreStatus.Refused && settled.Reason!.Contains("CPU"), $"{settled.Status} ({settled.Reason})");
        Assert.Equal("ok", await Fx.Client().GetStringAsync("/health"));
    }

    /// <summary>Each forgery, and what the refusal says.</summary>
    public static TheoryData<string, string> Forgeries => new()
    {
        { "score raised by one", "the report claims" },
        { "changed input byte", "does not prove its claim" },
        { "replay of another race", "another race" },
        { "replay of another player's race", "another player" },
        { "seeded race sent as today's daily race", "is not the daily race of" },
        { "yesterday's daily race sent as today's", "is not the daily race of" },
        { "yesterday's daily race with today's seed", $"the replay is the daily race of {DailyRace.Text(Races.Yesterday)}, the report names the daily race of" },
        { "daily race sent as a race of its seed", "the report names no daily race" },
    };

    /// <summary>
    /// Each case spoils one honest claim in one way and expects its own reason, so a check that
    /// refuses for the wrong cause fails as well. xUnit runs the tests of one class one after
    /// another, which keeps the newest score and the refusal count tied to the claim just sent.
    /// </summary>
    [Theory]
    [MemberData(nameof(Forgeries))]
    public async Task A_forged_claim_is_refused_counted_and_never_reaches_a_board(string forgery, string why)
    {
        // The racer forges claims of its own races; another player sends the racer's race as its own.
        var player = forgery == "replay of another player's race" ? await Fx.RegisterAsync("thief") : races.Racer;
        using var c = Fx.Client(player.Token);
        var first = ReplayFile.Decode(races.FirstReplay, headerOnly: true).Header;
        var honest = new ScoreRequest(Guid.NewGuid(), races.First.Score, races.FirstReplay, first.Seed, first.GameVersion, first.Build, first.Platform);
        var today = DateOnly.FromDateTime(DateTime.UtcNow);
        // The honest claim for yesterday's daily race: score, replay, seed and day all agree. Each
        // daily forgery built on it changes just the parts that its name mentions.
        var daily = honest with { Score = races.Daily.Score, Replay = races.DailyReplay, Seed = DailyRace.Seed(Races.Yesterday), DailyRace = Races.Yesterday };
        // The case of another player's race falls to the last arm: the claim itself is unchanged,
        // and what makes it false is the account that sends it.
        var claim = forgery switch
        {
            "score raised by one" => honest with { Score = honest.Score + 1 },
            "changed input byte" => honest with { Replay = ChangedInput() },
            "replay of another race" => honest with { Replay = races.SecondReplay },
            "seeded race sent as today's daily race" => honest with { DailyRace = today },
            "yesterday's daily race sent as today's" => daily with { DailyRace = today },
            "yesterday's daily race with today's seed" => daily with { Replay = WithSeed(races.DailyReplay, DailyRace.Seed(today)), Seed = DailyRace.Seed(today), DailyRace = today },
            "daily race sent as a race of its seed" => daily with { DailyRace = null },
            _ => honest,
        };
        // The racer gathers refusals over several cases, so the count is compared with its value
        // before this claim and not with a fixed number.
        int refusedBefore = await Fx.ScalarAsync<int>($"SELECT refused_claims FROM players WHERE id = {player.PlayerId}");
        var answer = (await (await c.PostAsJsonAsync("/v1/scores", claim)).Content.ReadFromJsonAsync<ScoreAnswer>())!;
        // The first answer may come before the check has run, so the test only rules out Verified
        // here and waits for the final status below.
        Assert.NotEqual(ScoreStatus.Verified, answer.Status);
        var settled = (await SettledAsync(c, 1))[0];
        Assert.True(settled.Status == ScoreStatus.Refused, $"{forgery}: {settled.Status} ({settled.Reason})");
        Assert.Contains(why, settled.Reason);
        // Shows that the newest score is the one just posted, so the status and reason above
        // belong to this forgery.
        Assert.Equal(answer.ReplayId, settled.ReplayId);
        Assert.Equal(refusedBefore + 1, await Fx.ScalarAsync<int>($"SELECT refused_claims FROM players WHERE id = {player.PlayerId}"));
        // Covers the all-time board with and without unverified scores, today's board and
        // yesterday's, since a forged daily claim could surface on either day.
        foreach (var url in new[] { "/v1/leaderboard?top=100", "/v1/leaderboard?top=100&unverified=true", "/v1/leaderboard?top=100&period=daily",
                     $"/v1/leaderboard?top=100&period=daily&date={DailyRace.Text(Races.Yesterday)}" })
        {
            var board = (await c.GetFromJsonAsync<LeaderboardAnswer>(url))!;
            Assert.DoesNotContain(board.Top, e => e.ReplayId == answer.ReplayId);
            // With no entry of the caller's own, the left-out value is null and differs from the
            // id, so an absent Me or Pending passes.
            Assert.NotEqual(answer.ReplayId, board.Me?.ReplayId);
            Assert.NotEqual(answer.ReplayId, board.Pending?.ReplayId);
            // The thief is a new player whose one claim was refused, so no place may be shown. The
            // racer keeps the places its honest races earned.
            if (player != races.Racer) Assert.Null(board.Me);
        }
        using var watcher = Fx.Client((await Fx.RegisterAsync("watcher")).Token);
        // A newly registered player gets 404 for the refused replay, though the same request works
        // for a verified one.
        Assert.Equal(HttpStatusCode.NotFound, (await watcher.GetAsync($"/v1/replays/{answer.ReplayId}")).StatusCode);
    }

    /// <summary>
    /// Each row gives either a build or a platform, and the test takes the other from the replay's
    /// header. The scores differ, so the two rows can't be mistaken for each other.
    /// </summary>
    public static TheoryData<string, string, string, long> UnknownRecorders => new()
    {
        { "another build", "0123456789abcdef", "", 1 },
        { "another platform", "", "win-x64 .NET 10.0.0 jit fma+avx2", 2 },
    };

    /// <summary>
    /// A claim that can't be checked is neither proved nor refused. It stays Pending, is visible to
    /// its player and on the board that asks for unverified scores, and does not count against the
    /// player.
    /// </summary>
    [Theory]
    [MemberData(nameof(UnknownRecorders))]
    public async Task A_replay_no_runner_here_can_check_stays_pending_and_off_the_public_board(string what, string build, string platform, long score)
    {
        var player = await Fx.RegisterAsync("far-" + what.Replace(' ', '-'));
        using var c = Fx.Client(player.Token);
        var h = ReplayFile.Decode(races.FirstReplay, headerOnly: true).Header;
        // The replay's bytes are left as they are, and just the build or platform named in the
        // report differs from the header.
        var claim = new ScoreRequest(Guid.NewGuid(), score, races.FirstReplay, h.Seed, h.GameVersion, build.Length > 0 ? build : h.Build, platform.Length > 0 ? platform : h.Platform);
        (await c.PostAsJsonAsync("/v1/scores", claim)).EnsureSuccessStatusCode();
        var settled = Assert.Single(await SettledAsync(c, 1));
        Assert.True(settled.Status == ScoreStatus.Pending, $"{settled.Status} ({settled.Reason})");
        // The reason has to name the unknown build or platform, which also tells this state from a
        // score still waiting for its check.
        Assert.Contains(build.Length > 0 ? build : platform, settled.Reason);
        var board = (await c.GetFromJsonAsync<LeaderboardAnswer>("/v1/leaderboard?top=100"))!;
        Assert.DoesNotContain(board.Top, e => e.PlayerId == player.PlayerId);
        Assert.Equal((score, false), (board.Pending!.Score, board.Pending.Verified)); // shown to its player alone
        using var other = Fx.Client(races.Racer.Token);
        // The racer sees no pending entry of its own, so another player's waiting score isn't
        // leaked through that field.
        Assert.Null((await other.GetFromJsonAsync<LeaderboardAnswer>("/v1/leaderboard?top=100"))!.Pending);
        Assert.Contains((await other.GetFromJsonAsync<LeaderboardAnswer>("/v1/leaderboard?top=100&unverified=true"))!.Top,
            e => e.PlayerId == player.PlayerId && !e.Verified);
        Assert.Equal(0, await Fx.ScalarAsync<int>($"SELECT refused_claims FROM players WHERE id = {player.PlayerId}"));
    }
}
