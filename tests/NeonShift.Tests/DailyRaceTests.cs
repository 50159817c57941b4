using System.Diagnostics;
using System.Text.RegularExpressions;
using NeonShift.Engine;
using NeonShift.Game;
using Xunit;

namespace NeonShift.Tests;

/// <summary>
/// The daily race is one race for one play, whatever came before it on the start menu and whether a ghost
/// runs beside it; the ghost is the recorded race, stepped with the race and standing still with it.
/// </summary>
public sealed class DailyRaceTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("neonshift-tests-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    private const int RaceFrames = 3600; // 30 s at the runner's 1/120 s

    /// <summary>A runner process on a data folder of its own; the input is given from the race's first frame on, after <paramref name="wait"/> frames of start menu.</summary>
    private static string Run(string dataDir, string date, int wait, string menu, string race, params string[] extra)
    {
        // The key pressed at frame `wait` reloads the scene; the daily race's first frame is the one after it.
        int first = wait + 1;
        string Shift(string entries) => string.Join(";", entries.Split(';', StringSplitOptions.RemoveEmptyEntries).Select(e =>
        {
            var (range, keys) = (e[..e.IndexOf(':')], e[(e.IndexOf(':') + 1)..]);
            var bounds = range.Split('-').Select(n => (int.Parse(n) + first).ToString());
            return string.Join("-", bounds) + ":" + keys;
        }));
        string input = (menu.Length > 0 ? menu + ";" : "") + $"{wait}:t;" + Shift(race);
        return Runner(new[] { "--daily", date, "--data-dir", dataDir, "--frames", (first + RaceFrames).ToString(), "--input", input }.Concat(extra));
    }

    /// <summary>The runner's last line.</summary>
    private static string Runner(IEnumerable<string> args)
    {
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "exec", typeof(RaceTrace).Assembly.Location }.Concat(args)) psi.ArgumentList.Add(a);
        foreach (var entry in GameOptions.Table) psi.Environment.Remove(entry.EnvironmentName);
        using var p = Process.Start(psi)!;
        var error = p.StandardError.ReadToEndAsync();
        var lines = p.StandardOutput.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, $"the runner failed ({p.ExitCode}): {error.Result}");
        return lines[^1];
    }

    private static string Field(string line, string name) => Regex.Match(line, $"\"{name}\":(\"[^\"]*\"|[^,}}]+)").Groups[1].Value;

    private string Folder(string name)
    {
        var dir = Path.Combine(_root, name);
        Directory.CreateDirectory(dir);
        return dir;
    }

    /// <summary>
    /// Two processes on two data folders, one straight into the race and one after a long wait on the start
    /// menu with keys pressed there, end the first 30 s of the same play in the same fingerprint; so does a
    /// third racing the first one's run as its ghost. Another date is another track.
    /// </summary>
    [Fact]
    public void OnePlayOfTheDaysRace_IsOneRace_WhateverTheMenuBeforeIt_AndWithItsGhost()
    {
        const string day = "2027-01-03";
        // Steering into the first rows, then a crash and the results within the 30 s.
        const string play = "120-150:a;400-420:space;700-760:d";
        string first = Folder("first"), second = Folder("second"), ghosted = Folder("ghosted");

        var straight = Run(first, day, 2, "", play);
        var waited = Run(second, day, 700, "100-160:a;300:m;320:m;500-520:space", play);
        Assert.Equal(Field(straight, "fingerprint"), Field(waited, "fingerprint"));
        Assert.Equal("true", Field(straight, "isDead"));
        Assert.Equal("null", Field(straight, "ghostGap"));

        // The first run reached its results and kept its replay as the day's best, which replays the day's track
        // (its date is in it), and is the ghost of the next run.
        var check = Runner(new[] { "--replay", Path.Combine(first, DailyRace.BestFileName), "--data-dir", Folder("check") });
        Assert.Equal("true", Field(check, "matches"));
        File.Copy(Path.Combine(first, DailyRace.BestFileName), Path.Combine(ghosted, DailyRace.BestFileName));
        var withGhost = Run(ghosted, day, 300, "", play);
        Assert.NotEqual("null", Field(withGhost, "ghostGap"));
        Assert.Equal(Field(straight, "fingerprint"), Field(withGhost, "fingerprint"));

        var otherDay = Run(Folder("other"), "2027-01-04", 2, "", play);
        Assert.NotEqual(Field(straight, "fingerprint"), Field(otherDay, "fingerprint"));
    }

    /// <summary>In ghost form the cube races the whole 30 s through the day's rows: the track itself is the same after any wait.</summary>
    [Fact]
    public void ThirtySecondsOfTheDaysTrack_AreTheSameAfterAnyWait()
    {
        const string play = "200-210:a;900-910:d;1500-1520:space;2400-2406:a";
        var a = Run(Folder("a"), "2027-01-03", 5, "", play, "--ghost");
        var b = Run(Folder("b"), "2027-01-03", 460, "40:s;42:escape;200-260:d", play, "--ghost");
        Assert.Equal("false", Field(a, "isDead"));
        Assert.Equal(Field(a, "fingerprint"), Field(b, "fingerprint"));
        Assert.Equal("\"2027-01-03\"", Field(a, "daily"));
    }

    /// <summary>A day's best, raced in process: the ghost steps with the race, stands still while it is paused, and is seen only on the HUD.</summary>
    [Fact]
    public void TheGhost_StepsWithTheRace_StandsStillWhilePaused_AndShowsTheGap()
    {
        using var race = new RaceFixture(seed: 3);
        AudioManager.instance?.isTutorialCompleted = true;
        race.Host.Step(3);
        DailyRace.Start(race.Player);
        race.Host.Step(900);
        Assert.True(race.UI.resultsPanel!.ActiveSelf, "the first daily race reaches its results");
        Assert.Equal(new DateOnly(2026, 1, 1), DailyRace.ReadHeader(DailyRace.BestPath)?.Daily);

        // Back on the start menu, the day's race again: the first run is its ghost.
        race.Player.restart();
        race.Host.Step(2);
        DailyRace.Start(race.Player);
        race.Host.Step(2);
        var ghost = race.Runtime.FindObjectOfType<RaceGhost>();
        Assert.NotNull(ghost);
        int before = ghost.Ghost.Frame;
        race.Host.Step(60);
        Assert.Equal(before + 60, ghost.Ghost.Frame);
        Assert.Equal("ghost +0 m", ghost.gapLabel.Text);
        Assert.True(ghost.cube.ActiveSelf);

        race.Host.Press("escape");
        race.Host.Step(1);
        Assert.True(PauseMenu.isGamePaused);
        int paused = ghost.Ghost.Frame;
        race.Host.Step(120);
        Assert.Equal(paused, ghost.Ghost.Frame);
        Assert.True(PauseMenu.isGamePaused, "the ghost's own race never takes the game's pause flag");
        race.Host.Press("escape"); // the resume countdown, then the race goes on
        race.Host.Step(300);
        Assert.False(PauseMenu.isGamePaused);
        Assert.True(ghost.Ghost.Frame > paused);
        Assert.Same(AudioManager.instance, race.Runtime.FindObjectOfType<AudioManager>());
    }

    /// <summary>"Race your best" from the results: the next race has the best race beside it, from its own start on.</summary>
    [Fact]
    public void RaceYourBest_PutsTheBestRaceBesideTheNextOne()
    {
        using var race = new RaceFixture(seed: 5);
        AudioManager.instance?.isTutorialCompleted = true;
        race.Host.Step(3);
        race.Host.Press("return");
        Assert.True(race.Host.StepUntil(() => race.UI.resultsPanel!.ActiveSelf, 3000), "the first race reaches its results");
        Assert.Null(race.Runtime.FindObjectOfType<RaceGhost>());
        RaceGhost.AskForBest(race.Player);
        race.Host.Step(30); // the start menu, which the ghost waits through
        var ghost = race.Runtime.FindObjectOfType<RaceGhost>();
        Assert.NotNull(ghost);
        Assert.Equal(0, ghost.Ghost.Frame);
        race.Player.BeginRace();
        race.Host.Step(120);
        Assert.True(ghost.Ghost.Player!.isGameStarted);
        Assert.InRange(ghost.Gap, -5f, 5f);
    }

    /// <summary>The embedded service with boards by date: the ranks it answers, and the dates of the scores reported to it.</summary>
    private sealed class DailyBoards(IGamesService inner) : IGamesService
    {
        public readonly List<(long Score, DateOnly? Day)> Reports = new();
        public bool IsSignedIn => inner.IsSignedIn;
        public void Activate() => inner.Activate();
        public void SignIn(Action<bool, string> answer) => inner.SignIn(answer);
        public void ReportProgress(string achievementId, double progress, Action<bool> answer) => inner.ReportProgress(achievementId, progress, answer);
        public void Increment(string achievementId, int steps, Action<bool> answer) => inner.Increment(achievementId, steps, answer);
        public void ReportScore(string leaderboardId, long score, byte[]? replay, Action<bool> answer)
        {
            Reports.Add((score, null));
            inner.ReportScore(leaderboardId, score, replay, answer);
        }
        public void ReportScore(string leaderboardId, long score, byte[]? replay, DateOnly dailyRace, Action<bool> answer)
        {
            Reports.Add((score, dailyRace));
            inner.ReportScore(leaderboardId, score, replay, answer);
        }
        public void LoadDailyRank(string leaderboardId, DateOnly dailyRace, Action<long?> answer) =>
            answer(dailyRace == new DateOnly(2026, 1, 1) ? 3 : 12);
        public void ShowAchievements(string language, IServiceScreens screens) => inner.ShowAchievements(language, screens);
        public void ShowLeaderboard(string leaderboardId, BoardPeriod period, DateOnly date, IServiceScreens screens) => inner.ShowLeaderboard(leaderboardId, period, date, screens);
        public void Open(string name, Action<ServiceStatus, SavedGame?> answer) => inner.Open(name, answer);
        public void Read(SavedGame game, Action<ServiceStatus, byte[]?> answer) => inner.Read(game, answer);
        public void Commit(SavedGame game, string description, byte[] data, Action<ServiceStatus, SavedGame?> answer) => inner.Commit(game, description, data, answer);
        public void ShowSavedGames(string title, int maxEntries, bool allowCreate, bool allowDelete, IServiceScreens screens,
            Action<SelectionStatus, SavedGame?> answer) => inner.ShowSavedGames(title, maxEntries, allowCreate, allowDelete, screens, answer);
    }

    /// <summary>A daily race's score names its date to the games service; the start menu shows the day's rank it answers.</summary>
    [Fact]
    public void TheDailyScore_NamesItsDate_AndTheMenuShowsTheDaysRank()
    {
        using var race = new RaceFixture(seed: 2);
        var options = new ServiceOptions { DatabasePath = Path.Combine(race.DataDir, "games.db"), LatencyFrames = 1 };
        using var embedded = new NeonShift.Services.EmbeddedGamesService(options, race.Runtime.Answers, () => new DateTime(2026, 1, 1, 23, 59, 0, DateTimeKind.Utc), "Tester");
        var games = new DailyBoards(embedded);
        GamePlatform.GamesService = games;
        AudioManager.instance?.isTutorialCompleted = true;
        race.Host.Step(3);
        race.Host.Press("return");
        Assert.True(race.Host.StepUntil(() => race.UI.resultsPanel!.ActiveSelf, 3000));
        race.Player.restart();
        race.Host.Step(5);
        DailyRace.Start(race.Player);
        Assert.True(race.Host.StepUntil(() => race.UI.resultsPanel!.ActiveSelf, 3000));
        Assert.Equal(new DateOnly?[] { null, new DateOnly(2026, 1, 1) }, games.Reports.Select(r => r.Day));

        race.Player.restart();
        race.Host.Step(5);
        Assert.Contains("#3 today", race.UI.dailyStanding!.Text);
        Assert.StartsWith("Today's best: ", race.UI.dailyStanding.Text);
    }

    /// <summary>What is kept as the day's best and as the day before's, by the date and score of each daily race that reaches its results.</summary>
    [Theory]
    [InlineData(null, 0f, "2027-01-03", 50f, "2027-01-03:50", null)]
    [InlineData("2027-01-03", 80f, "2027-01-03", 50f, "2027-01-03:80", null)]
    [InlineData("2027-01-03", 40f, "2027-01-03", 50f, "2027-01-03:50", null)]
    [InlineData("2027-01-02", 90f, "2027-01-03", 10f, "2027-01-03:10", "2027-01-02:90")]
    public void TheDaysBest_IsKept_AndTheDayBeforesStays(string? keptDay, float keptScore, string day, float score, string best, string? previous)
    {
        using var race = new RaceFixture();
        static byte[] File(string date, float score) => ReplayFile.Encode(new ReplayHeader
        {
            GameVersion = ReplayFile.GameVersion, Build = ReplayFile.Build, Platform = ReplayFile.Platform,
            Daily = DateOnly.Parse(date), Score = score,
        }, ReadOnlySpan<byte>.Empty);
        if (keptDay != null) System.IO.File.WriteAllBytes(DailyRace.BestPath, File(keptDay, keptScore));
        DailyRace.Keep(File(day, score), DateOnly.Parse(day), score);
        string Of(string path) => DailyRace.ReadHeader(path) is { } h ? $"{DailyRace.Text(h.Daily!.Value)}:{h.Score:0}" : "none";
        Assert.Equal(best, Of(DailyRace.BestPath));
        Assert.Equal(previous ?? "none", Of(DailyRace.PreviousPath));
    }
}
