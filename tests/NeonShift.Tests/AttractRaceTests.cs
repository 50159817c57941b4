/*
 * Checks that AttractRace, a race that drives itself behind the start menu, can run beside the
 * player's game without leaving a trace in it. The first test notes the game's files, services,
 * settings and frame count, steps the demo for four seconds and compares everything again.
 * AttractRace.Frame does its work in a session of its own and must put the game's session back
 * before it returns, which is why the comparison is repeated after each frame. The second test
 * covers when the demo may start at all.
 */
using NeonShift.Engine;
using NeonShift.Game;
using Xunit;

namespace NeonShift.Tests;

/// <summary>The start menu's race that drives itself, in a runtime of its own.</summary>
public class AttractRaceTests
{
    /// <summary>
    /// Turns each file into its name and its bytes in hex, so one Assert.Equal catches files that
    /// were added, removed or changed. Sorted because the file system promises no order.
    /// </summary>
    private static string[] Files(string dir) =>
        Directory.EnumerateFiles(dir).OrderBy(f => f).Select(f => Path.GetFileName(f) + ":" + Convert.ToHexString(File.ReadAllBytes(f))).ToArray();

    [Fact]
    public void ItRacesByItselfAndLeavesTheGameAsItWas()
    {
        using var game = new RaceFixture(seed: 4);
        game.Host.Step(10);
        game.Player.playerData.topScore = 5000;
        // Saved before the files are noted, so that this write does not count as a change made by
        // the demo.
        SaveSystemScript.SavePlayer(game.Player.playerData);
        AudioManager.instance?.isTutorialCompleted = false;
        var games = new CountingGames();
        // Set before the demo is created, so a demo that used the game's service instead of its
        // own would raise the count.
        GamePlatform.GamesService = games;
        var device = GamePlatform.Device;
        var audio = AudioManager.instance;
        var settings = GameSettings.Current;
        var files = Files(game.DataDir);
        long frames = game.Runtime.Time.FrameCount;
        int calls = games.Calls;
        Assert.True(AttractRace.IsOnStartMenu(game.Runtime));

        var attract = new AttractRace(device, () => 11, 1280, 720, game.Player.playerData.topScore);
        try
        {
            var demo = attract.Runtime.FindObjectOfType<UIScript>()!;
            attract.Frame(1f / 120f, 1280, 720);
            // The best score is handed to the constructor as a number, so the demo can show 5000
            // without reading the player's save.
            Assert.Equal("5000", demo.menuBest!.Text);        // the player's best, not the demo's own
            // 480 frames, four seconds: long enough for the pilot to start the race and get beyond
            // 100 units.
            for (int i = 0; i < 120 * 4; i++)
            {
                attract.Frame(1f / 120f, 1280, 720);
                // Between its frames the current session is the game's.
                Assert.Same(device, GamePlatform.Device);
                Assert.Same(games, GamePlatform.GamesService);
                Assert.Same(audio, AudioManager.instance);
                Assert.Same(settings, GameSettings.Current); // the player's settings, still written to the player's file
                Assert.False((AudioManager.instance?.isTutorialCompleted ?? false));
            }
            var player = attract.Runtime.FindObjectOfType<PlayerMovement>()!;
            Assert.True(player.isGameStarted);
            Assert.NotNull(attract.Pilot);
            Assert.True(player.rb.Position.Z > 100, "the demo race did not get going");
            Assert.Equal("5000", demo.maxScore!.Text);
            Assert.True(Directory.Exists(attract.Folder));
        }
        finally { attract.Dispose(); }
        Assert.False(Directory.Exists(attract.Folder));

        // The game's runtime was not stepped since the count was noted, so a difference could come
        // only from the demo's frames driving the wrong runtime.
        Assert.Equal(frames, game.Runtime.Time.FrameCount);
        Assert.Equal(calls, games.Calls); // the demo signed in to nothing and reported nothing
        Assert.Equal(files, Files(game.DataDir));
        Assert.False(game.Player.isGameStarted);
        Assert.True(AttractRace.IsOnStartMenu(game.Runtime));
    }

    [Fact]
    public void OnlyTheIdleStartMenuInvitesIt()
    {
        using var game = new RaceFixture();
        game.Host.Step(4);
        Assert.True(AttractRace.IsOnStartMenu(game.Runtime));
        // The credits lie over the start menu without a change of scene, so the loaded scene alone
        // cannot decide whether the menu is idle.
        game.UI.SetCreditsUI();
        game.Host.Step();
        Assert.False(AttractRace.IsOnStartMenu(game.Runtime));
        game.UI.DisableCreditsUI();
        game.Host.Step();
        Assert.True(AttractRace.IsOnStartMenu(game.Runtime));
        game.Start(0);
        game.Host.Step();
        Assert.False(AttractRace.IsOnStartMenu(game.Runtime));
    }

    /// <summary>A games service that only counts what is asked of it.</summary>
    private sealed class CountingGames : IGamesService
    {
        /// <summary>
        /// Every request adds one and its answer callback is never called, so a caller that waits
        /// for an answer goes on waiting. Only the difference between two readings matters here.
        /// </summary>
        public int Calls;
        public bool IsSignedIn => false;
        public void Activate() => Calls++;
        public void SignIn(Action<bool, string> answer) => Calls++;
        public void ReportProgress(string achievementId, double progress, Action<bool> answer) => Calls++;
        public void Increment(string achievementId, int steps, Action<bool> answer) => Calls++;
        public void ReportScore(string leaderboardId, long score, byte[]? replay, Action<bool> answer) => Calls++;
        public void ShowAchievements(string language, IServiceScreens screens) => Calls++;
        public void ShowLeaderboard(string leaderboardId, BoardPeriod period, DateOnly date, IServiceScreens screens) => Calls++;
        public void Open(string name, Action<ServiceStatus, SavedGame?> answer) => Calls++;
        public void Read(SavedGame game, Action<ServiceStatus, byte[]?> answer) => Calls++;
        public void Commit(SavedGame game, string description, byte[] data, Action<ServiceStatus, SavedGame?> answer) => Calls++;
        public void ShowSavedGames(string title, int maxEntries, bool allowCreate, bool allowDelete, IServiceScreens screens,
            Action<SelectionStatus, SavedGame?> answer) => Calls++;
    }
}
