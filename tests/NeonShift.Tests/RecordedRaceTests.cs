/*
 * Drives races on the headless host by keyboard, takes the bytes the recorder kept, and checks
 * that decoding and playing them back gives the race again. The usual path is RaceFixture, then
 * key presses and waits through Until, then Recorded, ReplayFile.Decode, ReplayPlayer.Open and
 * PlayToEnd, with Matches comparing the outcome to the header's claim. Tests of damaged, foreign
 * or merely needed files share one lazily recorded race, Short, and work on copies or decoded
 * data. Others cover the recorder's allocations and file size, the command-line check and the
 * watch screen. A fixture begins a new session, so it has to exist before a test sets or reads the
 * game's static state.
 */
using NeonShift.Engine;
using NeonShift.Game;
using NeonShift.LocalAdverts;
using Xunit;

namespace NeonShift.Tests;

/// <summary>Races recorded on the headless host, written as replay files and played back.</summary>
public class RecordedRaceTests(Xunit.Abstractions.ITestOutputHelper output)
{
    /// <summary>Runs frames until the condition holds; fails the test if it never does.</summary>
    private static void Until(RaceFixture race, Func<bool> condition, int maxFrames, string what) =>
        Assert.True(race.Host.StepUntil(condition, maxFrames), "never: " + what);

    /// <summary>The local advert service in play for one test.</summary>
    private sealed class AdsInPlay : IDisposable
    {
        /// <summary>
        /// Has to be made after the RaceFixture, whose runtime the advert service needs. Declared
        /// after it with `using`, it is also disposed first, so the service is out of play before
        /// the fixture goes.
        /// </summary>
        public AdsInPlay(IAdService ads) => GamePlatform.Ads = ads;
        public void Dispose() => GamePlatform.Ads = null;
    }

    /// <summary>
    /// A missing recorder and a recorder that has finished no replay both end here with a clear
    /// failure, instead of a null that would surface later inside the decoder.
    /// </summary>
    private static byte[] Recorded(RaceFixture race) => ReplayRecorder.Of(race.Runtime)?.LastReplay ?? throw new Xunit.Sdk.XunitException("no replay was recorded");

    /// <summary>A short race: started, steered off the track, over at its results.</summary>
    public static byte[] ShortRace(int seed = 4)
    {
        // Steering right from the first moment ends the race before the score can bring up the
        // resurrection offer, so the results panel appears with no offer to answer. The seed fixes
        // the track, which makes the race repeatable.
        using var race = new RaceFixture(seed);
        AudioManager.instance?.isTutorialCompleted = true;
        race.Host.Step(3);
        race.Host.Press("return");
        race.Host.Hold("d");
        Until(race, () => race.UI.resultsPanel!.ActiveSelf, 3000, "results");
        race.Host.Step();
        return Recorded(race);
    }

    /// <summary>
    /// Both ways of being resurrected have to replay: through an advert that stops the game for a
    /// while, and through a reward set directly from outside the frame loop. The rest of the race
    /// is driven the same way for both.
    /// </summary>
    [Theory]
    [InlineData("advert")]
    [InlineData("between frames")]
    public void ARaceWithBoostersAShiftAndAResurrectionReplaysToItsScoreAndCoins(string resurrection)
    {
        // The development build flag is needed for the f8 key used below.
        using var race = new RaceFixture(seed: 3, dev: true);
        using var ads = new AdsInPlay(new LocalAdService(race.Runtime));
        // At 30 frames a second the 1500 frames between two f8 taps last 50 seconds, so the ghost
        // form is renewed about ten seconds before its minute is over.
        race.Host.FrameDelta = 1f / 30f;
        AudioManager.instance?.isTutorialCompleted = true;
        race.Host.Step(3);
        race.Host.Press("return");
        // The development key's minute of ghost form, again before it runs out, carries the cube to the first shift.
        int frame = 0;
        // The condition also does the driving: it taps f8 on checks 0, 1500, 3000 and 4500, then
        // looks for the shift. Moving the tap out of it would leave the cube unprotected after the
        // first minute.
        Until(race, () =>
        {
            if (frame++ % 1500 == 0) race.Runtime.Input.Tap("f8");
            return race.Spawner.worldShiftCounter == 1;
        }, 5000, "the first world shift");
        // Off the side of the track: a death above 150 points offers the resurrection.
        race.Host.Hold("d");
        Until(race, () => race.Player.isDead, 3000, "the death after the shift");
        // Let go before the offer, so that the steering key isn't still held when the cube comes
        // back.
        race.Host.Release("d");
        Until(race, () => race.UI.ressurectPanel!.ActiveSelf, 300, "the resurrection offer");
        if (resurrection == "advert")
        {
            // The offer's key shows the advert over a still game; keys held meanwhile reach nothing.
            race.Host.Press("w");
            // These keys stay down through the whole break. If the recording passed them on to the
            // race, the replay would steer or act differently and miss its claim.
            race.Host.Hold("a", "space");
        }
        // What an advert's answer does when it comes between two frames.
        else race.Player.activeReward = PlayerMovement.AdRewards.resurrection;
        Until(race, () => !race.Player.isDead, 600, "the resurrection");
        // Clears what the advert case left held, so that from here both cases go on with the same
        // single key.
        race.Host.ReleaseAll();
        race.Host.Hold("a");
        Until(race, () => race.UI.resultsPanel!.ActiveSelf, 3000, "the results");
        race.Host.Step();

        var file = Recorded(race);
        // Taken from the live game's own objects and not from the file, so the comparison below
        // doesn't lean on the header's claim. Only Score and Coins are compared; the last argument
        // plays no part.
        var real = new RaceResult(race.UI.currentScore, race.Player.raceMoney, 0);
        // These two checks keep the test from passing on a dull race: without a pickup and a score
        // above 500, equal numbers would prove little about boosters, the shift or the
        // resurrection.
        Assert.True(race.Player.raceBoosters + race.Player.raceMoney > 0, "the race picked nothing up");
        Assert.True(real.Score > 500, $"score {real.Score}");

        var replay = ReplayPlayer.Open(ReplayFile.Decode(file));
        // The break held the game still: the recorded time scale says so, and the replay has no advert to wait for.
        if (resurrection == "advert") Assert.Contains(0f, replay.Data.TimeScale);
        // Plays on a runtime of its own, so the live race keeps its final state for the checks
        // that follow.
        var got = replay.PlayToEnd();
        Assert.Equal(real.Score, got.Score);
        Assert.Equal(real.Coins, got.Coins);
        Assert.True(replay.Matches);
        Assert.Equal(1, race.Spawner.worldShiftCounter);
        // Shows that the replay itself went through the resurrection and did not just arrive at
        // the same score.
        Assert.True(replay.Player!.isAlreadyResurrected);
        // Kept in the data folder as the last and the best race.
        Assert.Equal(file, File.ReadAllBytes(Path.Combine(race.DataDir, ReplayRecorder.LastFileName)));
        // The data folder started empty, so the only race in it is the best one as well, and both
        // files must hold the same bytes.
        Assert.Equal(file, File.ReadAllBytes(Path.Combine(race.DataDir, ReplayRecorder.BestFileName)));
    }

    /// <summary>The embedded service, keeping what each score report carried.</summary>
    private sealed class ScoreCapture(IGamesService inner) : IGamesService
    {
        /// <summary>
        /// In the order the reports came in, which the test relies on to tell the first death from
        /// the second. The replay is null when a report carried none.
        /// </summary>
        public readonly List<(long Score, byte[]? Replay)> Reports = new();
        public bool IsSignedIn => inner.IsSignedIn;
        public void Activate() => inner.Activate();
        public void SignIn(Action<bool, string> answer) => inner.SignIn(answer);
        public void ReportProgress(string achievementId, double progress, Action<bool> answer) => inner.ReportProgress(achievementId, progress, answer);
        public void Increment(string achievementId, int steps, Action<bool> answer) => inner.Increment(achievementId, steps, answer);
        public void ReportScore(string leaderboardId, long score, byte[]? replay, Action<bool> answer)
        {
            // Noted before the call is passed on, so a report counts even if the service later
            // answers that it failed.
            Reports.Add((score, replay));
            inner.ReportScore(leaderboardId, score, replay, answer);
        }
        public void ShowAchievements(string language, IServiceScreens screens) => inner.ShowAchievements(language, screens);
        public void ShowLeaderboard(string leaderboardId, BoardPeriod period, DateOnly date, IServiceScreens screens) => inner.ShowLeaderboard(leaderboardId, period, date, screens);
        public void Open(string name, Action<ServiceStatus, SavedGame?> answer) => inner.Open(name, answer);
        public void Read(SavedGame game, Action<ServiceStatus, byte[]?> answer) => inner.Read(game, answer);
        public void Commit(SavedGame game, string description, byte[] data, Action<ServiceStatus, SavedGame?> answer) => inner.Commit(game, description, data, answer);
        public void ShowSavedGames(string title, int maxEntries, bool allowCreate, bool allowDelete, IServiceScreens screens,
            Action<SelectionStatus, SavedGame?> answer) => inner.ShowSavedGames(title, maxEntries, allowCreate, allowDelete, screens, answer);
    }

    /// <summary>
    /// One race gives two reports: the death before the rewind and the death after it. Each file
    /// has to stand alone, ending at its own death, so the second also contains the rewind.
    /// </summary>
    [Fact]
    public void EachDeathOfARaceWithARewindReportsItsScoreWithAReplayOfTheRaceUpToThatDeath()
    {
        using var race = new RaceFixture(seed: 3);
        using var ads = new AdsInPlay(new LocalAdService(race.Runtime));
        var options = new ServiceOptions { DatabasePath = Path.Combine(race.DataDir, "games.db"), LatencyFrames = 1 };
        // The clock is a constant, so nothing the service stores depends on the day the test runs.
        // `using` disposes in reverse order, so the service is done with games.db before the
        // fixture deletes the folder around it.
        using var embedded = new NeonShift.Services.EmbeddedGamesService(options, race.Runtime.Answers, () => new DateTime(2026, 3, 4, 5, 6, 7, DateTimeKind.Utc), "Tester");
        var games = new ScoreCapture(embedded);
        // Set before the first frame is stepped, so the whole race, menu included, sees the
        // capturing service.
        GamePlatform.GamesService = games;
        AudioManager.instance?.isTutorialCompleted = true;
        race.Host.Step(3);
        race.Host.Press("return");
        // The driver races past 150 points, then the cube leaves the track: the death offers the rewind.
        var pilot = Autopilot.Take(race.Runtime, 0.25f)!;
        // The pilot's keys are renewed at each check: all released, then the wanted ones held, or
        // a key the pilot has dropped would stay down. 160 leaves a margin over the 150 points the
        // offer needs. An early crash ends the wait too, and if its score was too low, the wait
        // for the offer fails.
        Until(race, () =>
        {
            race.Host.ReleaseAll();
            foreach (var k in pilot.Keys) race.Host.Hold(k);
            return race.UI.currentScore >= 160 || race.Player.isDead;
        }, 40000, "160 points");
        race.Host.ReleaseAll();
        race.Host.Hold("d");
        Until(race, () => race.Player.isDead, 3000, "the first death");
        race.Host.Release("d");
        Until(race, () => race.UI.ressurectPanel!.ActiveSelf, 300, "the rewind offer");
        race.Host.Press("w");
        Until(race, () => !race.Player.isDead, 2000, "the rewind");
        // Steers off the other side this time. The offer was already used, and this death gives
        // the second report.
        race.Host.Hold("a");
        Until(race, () => race.Player.isDead, 3000, "the second death");
        race.Host.Step();

        Assert.Equal(2, games.Reports.Count);
        int frames = 0;
        // Walks the reports in order while `frames` holds the length of the previous replay. It
        // starts at 0, so the first file must have at least one frame and the second must be
        // longer than the first.
        foreach (var (score, file) in games.Reports)
        {
            var replay = ReplayPlayer.Open(ReplayFile.Decode(file!));
            Assert.Equal(score, (long)replay.Header.Score);
            Assert.True(replay.Header.Frames > frames);  // each up to its own death
            frames = replay.Header.Frames;
            replay.PlayToEnd();
            Assert.True(replay.Matches, $"claimed {replay.Header.ClaimText}, got {replay.Result}");
            // The player is dead at the last frame, so the file stops at the death and not at the
            // rewind that followed the first one.
            Assert.True(replay.Player!.isDead);
        }
        Assert.True(games.Reports[1].Score > games.Reports[0].Score);
    }

    /// <summary>
    /// Recorded by whichever test asks first and then shared; Lazy runs the race once even when
    /// tests ask at the same time. The array is common to all of them, so a test that changes bytes
    /// must work on a copy.
    /// </summary>
    private static readonly Lazy<byte[]> Short = new(() => ShortRace());

    [Fact]
    public void AShortRaceReplaysToItsClaim()
    {
        var replay = ReplayPlayer.Open(ReplayFile.Decode(Short.Value));
        // Rules out an empty recording, which could match its claim without playing anything.
        Assert.True(replay.Header.Frames > 0);
        replay.PlayToEnd();
        Assert.True(replay.Matches, $"claimed {replay.Header.ClaimText}, got {replay.Result}");
    }

    /// <summary>
    /// Flips one bit in one byte at a time, through header and body alike. Assert.Throws wants
    /// exactly ReplayException, so a decoder that trips over a damaged length with another
    /// exception fails here too.
    /// </summary>
    [Fact]
    public void EveryChangedByteIsRefused()
    {
        var file = Short.Value;
        for (int i = 0; i < file.Length; i++)
        {
            // A new copy for each position, so that exactly one byte differs from the good file.
            var changed = (byte[])file.Clone();
            // XOR with a nonzero value changes the byte whatever it held, so no position is tested
            // with an unchanged file.
            changed[i] ^= 0x10;
            Assert.Throws<ReplayException>(() => ReplayFile.Decode(changed));
        }
    }

    /// <summary>
    /// Pairs a kind of damage with a part of the message it must give. The pairs also fix the order
    /// of the decoder's checks: a changed first byte or version leaves the checksum wrong as well,
    /// yet the message must name the more telling reason.
    /// </summary>
    public static TheoryData<string, string> Damage => new()
    {
        { "cut", "cut short" },
        { "longer", "bytes after its end" },
        { "body", "checksum does not match" },
        { "magic", "not a NeonShift replay" },
        { "newer", $"format version {ReplayFile.FormatVersion + 1}, and this build reads only format version {ReplayFile.FormatVersion}" },
        { "empty", "not a NeonShift replay" },
    };

    [Theory, MemberData(nameof(Damage))]
    public void ADamagedFileIsRefusedSayingWhy(string damage, string message)
    {
        // Flip and Version write into the array they are given, so they need this copy and not the
        // shared one.
        var file = (byte[])Short.Value.Clone();
        file = damage switch
        {
            "cut" => file[..^40],
            "longer" => [.. file, 0],
            "body" => Flip(file, file.Length / 2),
            "magic" => Flip(file, 0),
            "newer" => Version(file, ReplayFile.FormatVersion + 1),
            _ => [],
        };
        var e = Assert.Throws<ReplayException>(() => ReplayFile.Decode(file));
        Assert.Contains(message, e.Message);

        static byte[] Flip(byte[] f, int i) { f[i] ^= 1; return f; }
        // The version is stored in bytes 4 and 5, low byte first: version 258 would be written as
        // 2 and then 1.
        static byte[] Version(byte[] f, int v) { f[4] = (byte)v; f[5] = (byte)(v >> 8); return f; }
    }

    [Fact]
    public void AReplayOfTheOlderFormatIsRefused()
    {
        // Read from beside the test binaries, so the file has to be copied to the output folder
        // with the build.
        var path = Path.Combine(AppContext.BaseDirectory, "Replays", "format1.replay");
        var e = Assert.Throws<ReplayException>(() => ReplayFile.Read(path));
        Assert.Equal($"it is a replay of format version 1, and this build reads only format version {ReplayFile.FormatVersion}", e.Message);
    }

    /// <summary>
    /// The left half of each message is the value the test puts into the header; the right half
    /// comes from the running build, so the table needs no edit when the version, build or platform
    /// changes.
    /// </summary>
    public static TheoryData<string, string> Foreign => new()
    {
        { "version", "it was recorded by NeonShift 0.0.1-old, this is " + ReplayFile.GameVersion },
        { "build", "it was recorded by build 0123456789abcdef, this is build " + ReplayFile.Build },
        { "platform", "it was recorded on win-x64 .NET 9.0.0 aot, this is " + ReplayFile.Platform },
    };

    [Theory, MemberData(nameof(Foreign))]
    public void AReplayOfAnotherBuildOrPlatformIsRefusedNamingTheDifference(string field, string message)
    {
        var data = ReplayFile.Decode(Short.Value);
        var h = data.Header;
        // The untouched header has no mismatch, so the refusal below can come only from the one
        // field changed.
        Assert.Null(ReplayFile.Mismatch(h));
        // `h` is the header inside `data`, so these assignments reach ReplayPlayer.Open. The file
        // was decoded before the change, which keeps the checksum out of it.
        switch (field)
        {
            case "version": h.GameVersion = "0.0.1-old"; break;
            case "build": h.Build = "0123456789abcdef"; break;
            default: h.Platform = "win-x64 .NET 9.0.0 aot"; break;
        }
        var e = Assert.Throws<ReplayException>(() => ReplayPlayer.Open(data));
        Assert.Equal("it can't be replayed exactly here: " + message, e.Message);
    }

    [Fact]
    public void AReplayedRaceSavesNothingAndRecordsNothing()
    {
        // Fetched before this test's fixture is made: if the shared race has yet to be run,
        // recording it begins a session of its own.
        var file = Short.Value;
        using var race = new RaceFixture(seed: 4);
        // A picture of the folder as sorted names with their contents in hex. A file added,
        // removed or changed by a single byte makes the strings differ, and sorting takes out the
        // order in which the system lists files.
        string Folder() => string.Join("\n", Directory.GetFiles(race.DataDir).Order().Select(f => f + " " + Convert.ToHexString(File.ReadAllBytes(f))));
        // Not even the settings a first start writes.
        File.Delete(GamePlatform.Device.Folders.SettingsFile);
        var before = Folder();
        var replay = ReplayPlayer.Open(ReplayFile.Decode(file));
        replay.PlayToEnd();
        // The replay did reach the death and the results screen, where a live race would save, so
        // an unchanged folder means something.
        Assert.True(replay.Player!.isDead);
        Assert.True(replay.UI!.resultsPanel!.ActiveSelf);
        Assert.Null(ReplayRecorder.Of(replay.Runtime));
        Assert.Null(replay.Player.gpServices);
        // A save asked for directly must be turned down as well. The folder is compared after this
        // call, so a write made here would show.
        Assert.False(SaveSystemScript.SavePlayer(replay.Player.playerData));
        Assert.Equal(before, Folder());
    }

    [Fact]
    public void RecordingAllocatesNothingPerFrameOnceItsBuffersHaveGrown()
    {
        // The recorder's own calls on a running race, with the keys and frame times changing every frame.
        using var race = new RaceFixture(seed: 6);
        race.Host.Step(2);
        var recorder = ReplayRecorder.Of(race.Runtime)!;
        var rt = race.Runtime;
        var rng = new Random(5);
        // One round is 5000 frames with a and d tapped in turn and frame times between 7933 and
        // 8732 microseconds. The first round grows the buffers, the second is measured.
        void Frames()
        {
            for (int f = 0; f < 5000; f++)
            {
                rt.Input.Tap(f % 2 == 0 ? "a" : "d");
                recorder.FrameBegun(rt, (8333 + rng.Next(-400, 400)) / 1e6f);
                recorder.FrameEnded(rt);
            }
        }
        Frames();
        // The next race records into the same buffers.
        ReplayRecorder.BeginRace(rt);
        // One frame before counting starts, which leaves the cost of a recording's first frame out
        // of the measure.
        recorder.FrameBegun(rt, 1 / 120f);
        // The counter belongs to this thread, so tests running beside this one don't add to it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Frames();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void AMinuteOfRaceInTheWindowTakesAtMost30KB()
    {
        // Frame times as a window gives them (whole microseconds around 1/120 s, never twice the same
        // in a row), steering that changes every half second and a pointer that sometimes moves.
        var columns = new ReplayColumns();
        var rng = new Random(11);
        ulong keys = 0;
        // 7200 frames at 120 a second make the minute.
        for (int f = 0; f < 7200; f++)
        {
            // A new value from 0 to 7, so any mix of the lowest three key bits, every 60 frames.
            if (f % 60 == 0) keys = (ulong)rng.Next(0, 8);
            // The pointer moves for the first 60 of each 240 frames: frame 250 gives x = 250,
            // frame 300 gives x = 0.
            var pointer = new System.Numerics.Vector2(f % 240 < 60 ? f : 0, 400);
            columns.Add((8333 + rng.Next(-600, 600)) / 1e6f, keys, pointer, 1f, new Screen(1280, 720, 0, 0, 1280, 720));
        }
        // Only the header is borrowed from the short race; the columns are the ones built above,
        // so the size is that of a real header with a minute of frames.
        var file = ReplayFile.Encode(ReplayFile.Decode(Short.Value, headerOnly: true).Header, columns.Finish());
        output.WriteLine($"a minute of replay: {file.Length} bytes");
        // 30 KB is 30720 bytes, a little over four bytes for each of the 7200 frames.
        Assert.InRange(file.Length, 1, 30 * 1024);
    }

    [Fact]
    public void TheRunnerChecksAFileAndRefusesAnOlderOne()
    {
        var path = Path.Combine(Directory.CreateTempSubdirectory("neonshift-replay-").FullName, ReplayRecorder.LastFileName);
        File.WriteAllBytes(path, Short.Value);
        var (output, error) = (new StringWriter(), new StringWriter());
        // A replay that matches gives exit code 0, its result as JSON on the output and nothing on
        // the error writer. A refusal turns this round: code 1, an empty output and the reason on
        // the error writer.
        Assert.Equal(0, ReplayCheck.Run(path, output, error));
        Assert.Contains("\"matches\":true", output.ToString());
        Assert.Equal("", error.ToString());

        var older = Path.Combine(AppContext.BaseDirectory, "Replays", "format1.replay");
        (output, error) = (new StringWriter(), new StringWriter());
        Assert.Equal(1, ReplayCheck.Run(older, output, error));
        Assert.Equal("", output.ToString());
        // One line, saying what to check it with: the runner of the build that recorded it.
        Assert.Equal($"NeonShift: the replay {older} is refused: it is a replay of format version 1, and this build reads only format version {ReplayFile.FormatVersion}; " +
            $"check it with the runner built from the same code and configuration as the game that recorded it, on that platform (this runner is a {ReplayFile.Configuration} build; " +
            "for a game run with `-c Release`, run `dotnet run -c Release --project src/NeonShift.Headless -- --replay FILE`)",
            error.ToString().TrimEnd());
        Directory.Delete(Path.GetDirectoryName(path)!, true);
    }

    [Fact]
    public void AnExplosionReplaysExactlyInAWorldWhoseBodiesHaveOtherIds()
    {
        byte[] file;
        string bodies;
        // Positions as text in the round-trip format and the invariant culture, so equal strings
        // mean equal floats with no tolerance. The order of the bodies counts too.
        static string Bodies(Runtime rt) => string.Join(" ", rt.FindObjectsOfType<Rigidbody>().Select(b => b.Position.ToString("R", System.Globalization.CultureInfo.InvariantCulture)));
        using (var race = new RaceFixture(seed: 12))
        {
            AudioManager.instance?.isTutorialCompleted = true;
            race.Host.Step(3);
            race.Host.Press("return");
            // Straight ahead into the first obstacle: its pieces tumble into each other and the track.
            Until(race, () => race.UI.resultsPanel!.ActiveSelf, 6000, "the results");
            // Makes sure the cube hit an obstacle and didn't fall, since only a crash sets its
            // pieces tumbling.
            Assert.True(race.Player.isObstacleDeath);
            file = Recorded(race);
            // Read without another step, because a further frame could move the pieces beyond the
            // point where the replay stops.
            bodies = Bodies(race.Runtime);
        }
        // Other races before the replay take other body ids in the physics library.
        for (int i = 0; i < 3; i++)
        {
            using var other = new RaceFixture(seed: 40 + i);
            other.Host.Step(30);
        }
        var replay = ReplayPlayer.Open(ReplayFile.Decode(file));
        replay.PlayToEnd();
        Assert.True(replay.Matches, $"claimed {replay.Header.ClaimText}, got {replay.Result}");
        // Every body, the pieces of the cube among them, ends where it did.
        Assert.Equal(bodies, Bodies(replay.Runtime));
    }

    [Fact]
    public void TheWatchButtonsShowOnlyTheReplaysThereAre_AndAReplayShowsItsMenuAsItWas()
    {
        using var race = new RaceFixture(seed: 9);
        AudioManager.instance?.isTutorialCompleted = true;
        // Searches all objects of the scene, hidden ones included. A misspelt name throws instead
        // of passing as hidden.
        static bool Shown(Runtime rt, string name) => rt.ActiveScene!.AllObjects.First(o => o.Name == name).ActiveSelf;
        // Expects the start menu to be open and leaves the race at its results, so a restart has
        // to come between two calls.
        byte[] RaceToResults()
        {
            race.Host.Step(3);
            Assert.True(Shown(race.Runtime, "WatchReplayButton"));
            race.Host.Press("return");
            race.Host.Hold("d");
            Until(race, () => race.UI.resultsPanel!.ActiveSelf, 3000, "the results");
            race.Host.ReleaseAll();
            race.Host.Step(2);
            return Recorded(race);
        }

        race.Host.Step(3);
        Assert.False(Shown(race.Runtime, "WatchLastButton") || Shown(race.Runtime, "WatchBestButton")); // a first start: none yet
        var first = RaceToResults();
        race.Player.restart();
        race.Host.Step(3);
        Assert.True(Shown(race.Runtime, "WatchLastButton") && Shown(race.Runtime, "WatchBestButton"));
        var second = RaceToResults();

        // By now the folder holds a last and a best replay. The first race was started without
        // them, so its replay must still hide the buttons: the menu comes from the recording and
        // not from what is on disk.
        foreach (var (file, kept) in new[] { (first, false), (second, true) })
        {
            var replay = ReplayPlayer.Open(ReplayFile.Decode(file));
            Assert.Equal(kept, Shown(replay.Runtime, "WatchLastButton"));
            Assert.Equal(kept, Shown(replay.Runtime, "WatchBestButton"));
            replay.PlayToEnd();
            Assert.True(replay.Matches, $"claimed {replay.Header.ClaimText}, got {replay.Result}");
        }
    }

    [Theory]
    [InlineData("en-US", "This replay can't be watched")]
    [InlineData("ru-RU", "Этот повтор нельзя посмотреть")]
    [InlineData("uk-UA", "Цей повтор не можна переглянути")]
    public void AReplayThatCantBeWatched_SaysSoShortlyInThePlayersLanguage_ForAFewSeconds(string language, string line)
    {
        using var race = new RaceFixture(seed: 4, systemLanguage: language);
        race.Host.Step(2);
        var damaged = Path.Combine(race.DataDir, "damaged.replay");
        File.WriteAllBytes(damaged, Short.Value[..^40]);
        Assert.Null(ReplayWatch.Open(damaged, race.Runtime.Localization, race.Runtime));
        race.Host.Step();
        var view = race.Runtime.FindObjectOfType<SaveNoticeView>()!;
        Assert.Equal(line, view.label!.Text);
        Assert.Contains("damaged.replay can't be watched: it is cut short", race.Errors.ToString()); // the whole reason on the error output
        // A tenth of a second past the time a passing notice stays, so the panel must be hidden by
        // then.
        race.Host.StepSeconds(SaveNotice.PassingSeconds + 0.1f);
        Assert.False(view.panel!.ActiveSelf);
    }

    [Fact]
    public void ASecondRaceOfARunReplaysFromItsOwnSeedAndClocks()
    {
        using var race = new RaceFixture(seed: 8);
        AudioManager.instance?.isTutorialCompleted = true;
        race.Host.Step(3);
        race.Host.Press("return");
        race.Host.Hold("d");
        Until(race, () => race.UI.resultsPanel!.ActiveSelf, 3000, "the first results");
        // Taken before the restart, because LastReplay will hold the second race once that one
        // ends.
        var first = Recorded(race);
        race.Host.ReleaseAll();
        race.Host.Step(7);
        // Restart from the results (the key held into the new scene), then a race steered the other way.
        race.Host.Hold("r");
        race.Host.Step(2);
        race.Host.Hold("return");
        race.Host.Step(2);
        race.Host.ReleaseAll();
        race.Host.Hold("a");
        Until(race, () => race.UI.resultsPanel!.ActiveSelf, 3000, "the second results");
        var second = Recorded(race);

        var (h1, h2) = (ReplayFile.Decode(first).Header, ReplayFile.Decode(second).Header);
        Assert.NotEqual(h1.Seed, h2.Seed);
        // The run's frame counter goes on across the restart, so the second recording starts from
        // a count already beyond the first one's length. A replay that began its clocks at zero
        // would differ here.
        Assert.True(h2.Clock.FrameCount > h1.Frames);
        // The second file is played alone, without the first race having run before it.
        var replay = ReplayPlayer.Open(ReplayFile.Decode(second));
        replay.PlayToEnd();
        Assert.True(replay.Matches, $"claimed {h2.ClaimText}, got {replay.Result}");
    }

    [Theory]
    [InlineData(3)]
    [InlineData(1500)] // long on the start menu: the watch still opens on the race
    public void AWatchOpensOnTheRacesFirstFrameAndTheRaceStillEndsAsClaimed(int menuFrames)
    {
        byte[] file;
        int started;
        using (var race = new RaceFixture(seed: 6))
        {
            AudioManager.instance?.isTutorialCompleted = true;
            race.Host.Step(menuFrames);
            race.Host.Press("return");
            Until(race, () => race.Player.isGameStarted, 5, "the start");
            // The frame count at which the recorded race began, kept to work out where the watch
            // should open.
            started = (int)race.Runtime.Time.FrameCount;
            race.Host.Hold("d");
            Until(race, () => race.UI.resultsPanel!.ActiveSelf, 3000, "results");
            race.Host.Step();
            file = Recorded(race);
        }
        // The game that watches has another seed than the recorded race, so the track and the
        // outcome have to come from the file.
        using var game = new RaceFixture(seed: 4);
        var path = Path.Combine(game.DataDir, "race.replay");
        File.WriteAllBytes(path, file);
        using var watch = ReplayWatch.Open(path, game.Runtime.Localization)!;
        var replay = watch.Replay;
        Assert.True(replay.Player!.isGameStarted);
        // The recording began at the scene's load, one frame before the recorded run counted its first.
        Assert.Equal(started - (int)replay.Header.Clock.FrameCount, replay.Frame);
        replay.PlayToEnd();
        Assert.True(replay.Matches, $"claimed {replay.Header.ClaimText}, got {replay.Result}");
    }

    [Fact]
    public void WatchingStepsByItsSpeedPausesLeavesAndGivesTheRunItsFlagsBack()
    {
        var file = Short.Value;
        using var race = new RaceFixture(seed: 4);
        // Kept to check, after the watch is disposed, that the run has its own audio manager back
        // and not the replay's.
        var audio = AudioManager.instance;
        Assert.Null(ReplayWatch.Open(Path.Combine(race.DataDir, "none.replay"), race.Runtime.Localization));
        Assert.Equal(ReplayWatch.NoticeRefused, SaveNotice.Key);

        var path = Path.Combine(race.DataDir, "race.replay");
        File.WriteAllBytes(path, file);
        var watch = ReplayWatch.Open(path, race.Runtime.Localization)!;
        Assert.Null(SaveNotice.Key);
        // Counting starts where the watch opened, since Open has already played the menu frames up
        // to the start of the race.
        int played = watch.Replay.Frame;
        // Taps the key, runs one window frame and checks the running total of replay frames. A key
        // acts in the same frame it is tapped: the first "right" already gives two steps.
        void Frame(string? key, int expectedSteps)
        {
            if (key != null) watch.Controls.Input.Tap(key);
            watch.Frame(1 / 120f);
            played += expectedSteps;
            Assert.Equal(played, watch.Replay.Frame);
        }
        Frame(null, 1);
        Frame("right", 2);
        Frame(null, 2);
        Frame("right", 4);
        Frame("right", 4); // held on: no faster than 4×
        Frame(null, 4);
        Frame("left", 2);
        Frame("space", 0);
        Frame(null, 0);
        // Resumes at the 2× it was paused at. The ten calls so far come to 21 replay frames: 1, 2,
        // 2, 4, 4, 4, 2, 0, 0, 2.
        Frame("space", 2);
        Assert.False(watch.HasLeft);
        Frame("escape", 0);
        Assert.True(watch.HasLeft);
        // Leaving only marks the watch as done; the run's static state is checked after Dispose.
        watch.Dispose();
        Assert.Same(audio, AudioManager.instance);
        Assert.False(PauseMenu.isGamePaused);
    }
}
