/*
 * Tests when service answers are delivered within a frame, and how the embedded games service
 * signs in, stores, shows and fails. Calls on the service only queue their answers on the
 * runtime's AnswerQueue, so the tests make a call, step frames with Run and then look at what the
 * callbacks collected. The Service helper builds an activated service on a database in the test's
 * own folder, with a fixed clock and one frame of latency. Services given the same name share one
 * file, which the tests of several writers rely on.
 */
using System.Collections;
using NeonShift.Engine;
using NeonShift.Game;
using NeonShift.Services;
using Xunit;

namespace NeonShift.Tests;

/// <summary>The answer point of the frame, and the embedded service's store and faults.</summary>
public sealed class GamesServiceTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "neonshift-tests", Guid.NewGuid().ToString("N"));
    public GamesServiceTests() => Directory.CreateDirectory(_dir);
    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    /// <summary>
    /// Logs the order of events within a frame. On frame 1 it posts an answer, which posts another
    /// from inside itself, and starts a coroutine that logs each time it is resumed.
    /// </summary>
    private sealed class Probe : Component
    {
        public readonly List<string> Order = new();
        /// <summary>
        /// Set after AddComponent returns and read on frame 1, so it must be assigned before the
        /// first Frame call.
        /// </summary>
        public int Latency;
        public override void OnFrame()
        {
            Order.Add("frame " + Time.FrameCount);
            if (Time.FrameCount == 1)
            {
                Runtime.Answers.Post(() =>
                {
                    Order.Add("answer " + Time.FrameCount);
                    Runtime.Answers.Post(() => Order.Add("chained " + Time.FrameCount));
                }, Latency);
                StartCoroutine(Sequence());
            }
        }
        private IEnumerator Sequence()
        {
            while (true) { Order.Add("sequence " + Time.FrameCount); yield return null; }
        }
    }

    [Theory]
    [InlineData(0, "answer 1")]
    [InlineData(3, "answer 4")]
    public void AnswersComeAfterThePerFrameCallsAndBeforeTheSequences_NeverInsideTheCall(int latency, string expected)
    {
        var rt = new Runtime();
        rt.RegisterScene("probe", s => s.Create("p").AddComponent<Probe>().Latency = latency);
        rt.LoadScene("probe");
        var probe = rt.FindObjectOfType<Probe>()!;
        for (int i = 0; i < 6; i++) rt.Frame(1f / 120f);
        // IndexOf gives -1 when the answer never came, so this check also guards the indexing
        // below; its message shows the whole log.
        int at = probe.Order.IndexOf(expected);
        Assert.True(at > 0, string.Join(", ", probe.Order));
        long frame = 1 + latency;
        // With latency 0 the log runs "frame 1", "sequence 1", "answer 1", "sequence 1": starting
        // the coroutine logs once inside OnFrame, so the frame entry is two places back. With
        // latency 3 the coroutine is long started, and "frame 4" stands directly before "answer
        // 4".
        Assert.Equal("frame " + frame, probe.Order[at - 1 - (latency == 0 ? 1 : 0)]);
        Assert.Equal("sequence " + frame, probe.Order[at + 1]);
        Assert.Contains("chained " + (frame + 1), probe.Order); // posted at the point: the next frame's
    }

    /// <summary>
    /// The set callback changes the options before the service is built from them. Without a
    /// sign-in call the returned service is active but signed out.
    /// </summary>
    private EmbeddedGamesService Service(AnswerQueue answers, string name = "games.db", Action<ServiceOptions>? set = null)
    {
        var o = new ServiceOptions { DatabasePath = Path.Combine(_dir, name), LatencyFrames = 1 };
        set?.Invoke(o);
        var s = new EmbeddedGamesService(o, answers, () => new DateTime(2026, 5, 6, 7, 8, 9, DateTimeKind.Utc), "Tester");
        s.Activate();
        return s;
    }

    /// <summary>
    /// Three frames are more than the one frame of latency, so a call's answer is in by the time
    /// this returns.
    /// </summary>
    private static void Run(Runtime rt, int frames = 3) { for (int i = 0; i < frames; i++) rt.Frame(1f / 120f); }

    [Fact]
    public void EveryCallGetsOneAnswer_AFailureWhenSignedOutOfflineOrLostInFlight()
    {
        var rt = new Runtime();
        using var s = Service(rt.Answers);
        var answers = new List<string>();
        // Made before any sign-in, so the answer is a failure, but it still arrives through the
        // queue.
        s.ReportScore(GPServices.leaderBoardID, 5, null, ok => answers.Add("signed out " + ok));
        Run(rt);
        s.SignIn((ok, _) => answers.Add("sign-in " + ok));
        Run(rt);
        s.Open("x", (st, _) => answers.Add("open " + st));
        // The open is still waiting for its answer when the sign-in is lost, so it ends as
        // NotSignedIn although it was made while signed in.
        s.LoseSignIn();
        Run(rt);
        s.IsOnline = false;
        s.SignIn((ok, _) => answers.Add("offline sign-in " + ok));
        s.Increment(GPServices.AchievementID(GPServices.achievementNames.timeLord), 1, ok => answers.Add("offline increment " + ok));
        Run(rt);
        // Comparing the whole list catches a missing answer, a second one or a changed order; the
        // empty queue below shows that nothing is still to come.
        Assert.Equal(new[] { "signed out False", "sign-in True", "open NotSignedIn", "offline sign-in False", "offline increment False" }, answers);
        Assert.Equal(0, rt.Answers.Count);
    }

    /// <summary>
    /// Records which screen was asked for and its row count, and keeps the last leaderboard for
    /// closer checks.
    /// </summary>
    private sealed class Screens : IServiceScreens
    {
        public readonly List<string> Shown = new();
        public void ShowAchievements(IReadOnlyList<AchievementRow> rows) => Shown.Add("achievements " + rows.Count);
        public BoardView? Board;
        public void ShowLeaderboard(BoardView board) { Board = board; Shown.Add("leaderboard " + board.Rows.Count); }
        public void ShowSavedGames(SavedGamesScreen screen) => Shown.Add("saved " + screen.Entries.Count);
        public void ShowUnavailable(ServiceStatus status) => Shown.Add("unavailable " + status);
    }

    [Fact]
    public void EveryScreenCallIsAnsweredOnce_TheScreenOrWhyNot()
    {
        var rt = new Runtime();
        using var s = Service(rt.Answers);
        var screens = new Screens();
        var selections = new List<SelectionStatus>();
        s.ShowAchievements("English", screens);
        // Signed out, this call answers twice over: the screens hear that the service is
        // unavailable, and the selection callback gets Failed.
        s.ShowSavedGames("t", 5, false, true, screens, (st, _) => selections.Add(st));
        Run(rt);
        s.SignIn((_, _) => { });
        Run(rt);
        s.ShowAchievements("English", screens);
        // No score has been reported, so the board is shown with 0 rows rather than reported as
        // unavailable.
        s.ShowLeaderboard(GPServices.leaderBoardID, BoardPeriod.AllTime, new DateOnly(2026, 5, 4), screens);
        Run(rt);
        Assert.Equal(new[] { "unavailable NotSignedIn", "unavailable NotSignedIn", "achievements 23", "leaderboard 0" }, screens.Shown);
        Assert.Equal(new[] { SelectionStatus.Failed }, selections);
    }

    /// <summary>A daily score's replay, when there is one, must be that date's race on its seed to reach the date's board.</summary>
    [Theory]
    [InlineData("none", true)]
    [InlineData("the day's race", true)]
    [InlineData("the day before's race", false)]
    [InlineData("a race of the day's seed", false)]
    [InlineData("the day's race on another seed", false)]
    public void ADailyScore_ReachesItsDatesBoard_OnlyWhenItsReplayIsThatDaysRace(string replay, bool onDailyBoard)
    {
        var day = new DateOnly(2026, 5, 6);
        // Encodes a replay that is only a header with no recorded data. A null date marks a race
        // that wasn't a daily one. The score matches the 700 reported below, so just the date and
        // seed vary.
        byte[] File(DateOnly? daily, int seed) => ReplayFile.Encode(new ReplayHeader
        {
            GameVersion = ReplayFile.GameVersion, Build = ReplayFile.Build, Platform = ReplayFile.Platform, Daily = daily, Seed = seed, Score = 700,
        }, ReadOnlySpan<byte>.Empty);
        // "none" falls to the default and sends no replay, which is accepted for the daily board.
        // The refused cases get one thing wrong at a time: the day, the missing date or the seed.
        byte[]? bytes = replay switch
        {
            "the day's race" => File(day, DailyRace.Seed(day)),
            "the day before's race" => File(day.AddDays(-1), DailyRace.Seed(day.AddDays(-1))),
            "a race of the day's seed" => File(null, DailyRace.Seed(day)),
            "the day's race on another seed" => File(day, 5),
            _ => null,
        };
        var rt = new Runtime();
        using var s = Service(rt.Answers);
        s.SignIn((_, _) => { });
        Run(rt);
        s.ReportScore(GPServices.leaderBoardID, 700, bytes, day, _ => { });
        Run(rt);
        var screens = new Screens();
        // Opens a board, checks that the view carries the period and date asked for, and returns
        // its scores.
        long[] Board(BoardPeriod period)
        {
            s.ShowLeaderboard(GPServices.leaderBoardID, period, day, screens);
            Run(rt);
            Assert.Equal((period, day), (screens.Board!.Period, screens.Board.Date));
            return screens.Board.Rows.Select(r => r.Score).ToArray();
        }
        Assert.Equal(onDailyBoard ? new long[] { 700 } : Array.Empty<long>(), Board(BoardPeriod.Daily));
        // A replay that doesn't match costs the score only its daily place; the weekly and
        // all-time boards take it in all five cases.
        Assert.Equal(new long[] { 700 }, Board(BoardPeriod.Weekly));
        Assert.Equal(new long[] { 700 }, Board(BoardPeriod.AllTime));
    }

    [Fact]
    public void SavedGamesKeepTheLastFiveVersions_AndTwoProcessesOnOneFileLoseNoCommit()
    {
        // Two runtimes with a service each stand for two processes; both services use the default
        // file name and so the same database.
        var rtA = new Runtime();
        var rtB = new Runtime();
        using var a = Service(rtA.Answers);
        using var b = Service(rtB.Answers);
        a.SignIn((_, _) => { });
        b.SignIn((_, _) => { });
        Run(rtA); Run(rtB);
        var commits = new List<long>();
        for (int i = 0; i < 4; i++)
        {
            foreach (var (s, rt) in new[] { (a, rtA), (b, rtB) })
            {
                // Opens the slot afresh before each commit, so the commit starts from the version
                // the other service has just written.
                SavedGame? opened = null;
                s.Open("slot", (_, g) => opened = g);
                Run(rt);
                // The count is read when the call is made, before the callback adds to it, so
                // version 1 is "copy 0" with byte 0 and version 8 is "copy 7" with byte 7.
                s.Commit(opened!, "copy " + commits.Count, new byte[] { (byte)commits.Count }, (_, g) => commits.Add(g!.Version));
                Run(rt);
            }
        }
        Assert.Equal(Enumerable.Range(1, 8).Select(v => (long)v), commits);
        // Newest first: of the eight commits, versions 1 to 3 have been dropped.
        Assert.Equal(new long[] { 8, 7, 6, 5, 4 }, a.Database!.Versions("slot"));
        Assert.Equal("copy 7", b.Database!.Latest("slot").Description);
        byte[]? read = null;
        a.Read(a.Database.Latest("slot"), (_, d) => read = d);
        Run(rtA);
        Assert.Equal(new byte[] { 7 }, read);
    }

    [Fact]
    public async Task TwoWritersAtOnceOnOneFile_WaitForEachOther_AndEveryChangeLands()
    {
        string path = Path.Combine(_dir, "busy.db");
        // Creates the file and the profile and closes the database before the writers start, so
        // they compete only over their own changes.
        using (var setup = new GamesDatabase(path)) setup.EnsureProfile("Tester", DateTime.UtcNow);
        var versions = new System.Collections.Concurrent.ConcurrentBag<long>();
        var writers = Enumerable.Range(0, 2).Select(w => Task.Run(() =>
        {
            using var db = new GamesDatabase(path);
            for (int i = 0; i < 40; i++)
            {
                versions.Add(db.Commit("slot", "writer " + w, new byte[] { (byte)i }, DateTime.UtcNow).Version);
                db.AddScore(GPServices.leaderBoardID, "Tester", i, DateTime.UtcNow);
                db.Increment(GPServices.AchievementID(GPServices.achievementNames.bountyHunter), 1, DateTime.UtcNow);
            }
        })).ToArray();
        // The time limit turns writers that block each other for good into a failure instead of a
        // test run that hangs.
        await Task.WhenAll(writers).WaitAsync(TimeSpan.FromSeconds(60));
        using var check = new GamesDatabase(path);
        // Two writers of 40 commits must produce 1 to 80 with no gap and no duplicate. Their order
        // isn't fixed, hence the sorting.
        Assert.Equal(Enumerable.Range(1, 80).Select(v => (long)v), versions.OrderBy(v => v));
        Assert.Equal(80, check.ScoreCount(GPServices.leaderBoardID));
        // Increments stop at an achievement's total, so this one works as a counter only while its
        // total is at least 80.
        Assert.Equal(80, check.Achievements("English").Single(r => r.Id.EndsWith("bountyHunter", StringComparison.Ordinal)).CurrentSteps);
        Assert.Equal(GamesDatabase.KeptVersions, check.Versions("slot").Count);
    }

    [Fact]
    public void IncrementsStopAtTheirTotal_WithTheUnlockDate_AndUnknownIdsAreRefused()
    {
        var rt = new Runtime();
        using var s = Service(rt.Answers);
        s.SignIn((_, _) => { });
        Run(rt);
        string id = GPServices.AchievementID(GPServices.achievementNames.voidJumper);
        var results = new List<bool>();
        // Five steps on an achievement with a total of 3: the two surplus calls still succeed, but
        // the count stays at 3.
        for (int i = 0; i < 5; i++) s.Increment(id, 1, results.Add);
        s.Increment(GPServices.AchievementID(GPServices.achievementNames.godOfTheSun), 1, results.Add); // a standard one
        s.ReportProgress("no.such.achievement", 100, results.Add);
        Run(rt);
        Assert.Equal(new[] { true, true, true, true, true, false, false }, results);
        var row = s.Database!.Achievements("Russian").Single(r => r.Id == id);
        Assert.Equal((3, 3), (row.CurrentSteps, row.TotalSteps));
        // The date is the fixed clock that the Service helper passes in.
        Assert.Equal(new DateTime(2026, 5, 6, 7, 8, 9, DateTimeKind.Utc), row.UnlockedAt);
        Assert.Equal("Прыгун в пустоту", row.Title);
    }

    [Fact]
    public void TheCatalogDeclaresExactlyTheCountingAchievementsIncremental()
    {
        Assert.Equal(23, AchievementCatalog.All.Count);
        foreach (var name in Enum.GetValues<GPServices.achievementNames>())
        {
            // Single fails on a missing entry as well as on a duplicate.
            var a = AchievementCatalog.All.Single(x => x.Id == GPServices.AchievementID(name));
            Assert.Equal(GPServices.IsIncremental(name), a.TotalSteps > 0);
            Assert.All(new[] { AchievementCatalog.English, AchievementCatalog.Russian, AchievementCatalog.Ukrainian },
                l => Assert.False(string.IsNullOrWhiteSpace(a.Texts[l].Title)));
        }
        Assert.All(AchievementCatalog.All, a => Assert.Matches("^[a-zA-Z.]+$", a.Id));
    }

    [Theory]
    [InlineData("open,hang:commit,lose-sign-in:3", null)]
    [InlineData("report, SCORE", null)]
    [InlineData("open,explode", "explode")]
    [InlineData("hang:", "hang:")]
    [InlineData("lose-sign-in:0", "lose-sign-in:0")]
    public void FaultListsAreCheckedItemByItem(string list, string? bad)
    {
        // The result is the first item that can't be accepted, or null when the list is good. The
        // cases show that spaces and capitals are tolerated, that "hang:" needs an operation and
        // that a count of 0 is refused.
        Assert.Equal(bad, ServiceOptions.CheckFaults(list));
        if (bad != null) return;
        var o = new ServiceOptions();
        o.AddFaults(list);
        Assert.NotEmpty(o.Failing.Concat(o.Held));
    }

    [Theory]
    [InlineData(OptionHost.Desktop)]
    [InlineData(OptionHost.Headless)]
    public void TheServiceOptionsReachTheEmbeddedService(OptionHost host)
    {
        var read = GameOptions.Parse(host, new[] { "--service", "offline", "--service-latency", "7", "--service-fault", "open,hang:read,lose-sign-in:2", "--games-db", "shared.db" },
            _ => null);
        Assert.Null(read.ExitCode);
        // The folder given here is used only when no database path was set, as the check on an
        // empty command line below shows.
        var o = read.Options.Service(_dir);
        Assert.True(o.Offline);
        Assert.Equal(7, o.LatencyFrames);
        Assert.Equal(new[] { ServiceOp.Open }, o.Failing);
        Assert.Equal(new[] { ServiceOp.Read }, o.Held);
        Assert.Equal(2, o.LoseSignInAfterScores);
        Assert.Equal(Path.GetFullPath("shared.db"), o.DatabasePath); // read as absolute: the game works in its screenshot folder
        Assert.Equal(Path.Combine(_dir, "games.db"), GameOptions.Parse(host, Array.Empty<string>(), _ => null).Options.Service(_dir).DatabasePath);
        // A latency of 0 is refused on the command line, although the answer queue itself accepts
        // it.
        foreach (var bad in new[] { new[] { "--service", "maybe" }, new[] { "--service-fault", "open,nope" }, new[] { "--service-latency", "0" } })
            Assert.Equal(GameOptions.BadOptionExitCode, GameOptions.Parse(host, bad, _ => null).ExitCode);
    }

    [Fact]
    public void ADatabaseThatCantBeOpened_LeavesTheServiceOffline()
    {
        File.WriteAllText(Path.Combine(_dir, "not-a-db"), "this is not a database file, just text that is long enough");
        var rt = new Runtime();
        // Capturing has to begin before the service is built, so that an error logged while it
        // opens the file is seen.
        using var log = Log.Capture();
        using var s = Service(rt.Answers, "not-a-db");
        // Starts as null so that a sign-in that was never answered fails the check below instead
        // of passing for a refusal.
        bool? signedIn = null;
        s.SignIn((ok, _) => signedIn = ok);
        Run(rt);
        Assert.False(signedIn);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("can't be opened"));
    }
}
