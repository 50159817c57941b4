/*
 * Opens the game service's screens on a headless game, through start-menu clicks or a direct UI
 * call, and reads back what ServiceScreens shows. Click turns a game object into pointer input,
 * the fixture's Db is given scores or saved games beforehand, and the assertions read the cells,
 * title and tabs. A cell can be switched off, so a row counts only while its root is active.
 */
using NeonShift.Engine;
using NeonShift.Game;
using Xunit;

namespace NeonShift.Tests;

/// <summary>The service's screens as the start menu opens them, with their contents and the delete tool.</summary>
public sealed class ServiceScreensTests
{
    /// <summary>
    /// The press lasts one frame and the release comes in another, so the input sees both edges;
    /// four frames from the release let the click take effect before the caller asserts. An object
    /// without a rectangle in the layout fails the test by name.
    /// </summary>
    private static void Click(GamesFixture g, GameObject go)
    {
        var rect = UILayout.RectOf(g.Runtime, go) ?? throw new Xunit.Sdk.XunitException(go.Name + " is not shown");
        g.Runtime.Input.SetPointer(rect.Center, true);
        g.Host.Step();
        g.Runtime.Input.SetPointer(rect.Center, false);
        g.Host.Step(4);
    }

    private static GameObject Named(GamesFixture g, string name) => g.Runtime.ActiveScene!.AllObjects.First(o => o.Name == name);

    [Fact]
    public void TheAchievementsScreenShowsLockedUnlockedAndProgress_InTheGamesLanguage()
    {
        using var g = new GamesFixture();
        g.Settle();
        g.Start();
        g.Player.raceMoney = 1;
        // This 2 is what comes back below as "2 / 500" in the sixteenth cell.
        g.GP.SetStatusByName(GPServices.achievementNames.bountyHunter, 2);
        for (int i = 0; i < 3; i++) g.StepToCheck();
        g.Player.killPlayer(false);
        g.Settle();
        g.Player.restart();
        g.Settle();
        Click(g, g.UI.achievementsButton!);
        var screens = g.Runtime.FindObjectOfType<ServiceScreens>()!;
        Assert.True(screens.IsShowing);
        var shown = screens.cells.Where(c => c.root.ActiveSelf).ToList();
        Assert.Equal(23, shown.Count);
        Assert.Equal("Start-up Capital", shown[1].title.Text);
        // Only the first two digits of the year are fixed, so the day of the run doesn't matter.
        Assert.StartsWith("Unlocked 20", shown[1].state.Text);
        Assert.Equal("Locked", shown[0].state.Text);
        Assert.StartsWith("2 / 500", shown[15].state.Text);
        // 2 / 500 is 0.004, so the comparison needs its decimals to tell the bar from an empty
        // one.
        Assert.Equal(2f / 500f, shown[15].progress.Fraction, 4);
        Assert.False(shown[0].progress.GameObject.ActiveSelf);
        Click(g, Named(g, "ServiceScreenPanel"));   // a click anywhere closes it
        Assert.False(screens.IsShowing);
    }

    [Fact]
    public void TheLeaderboardSwitchesPeriodByKeysAndTabs_AndOpensOnTheDailyBoardAfterADailyRace()
    {
        using var g = new GamesFixture();
        g.Settle();
        var today = GamePlatform.Device.UtcToday;
        var noon = today.ToDateTime(new TimeOnly(12, 0), DateTimeKind.Utc);
        // The three scores fall on different boards: 500 on daily, weekly and all-time, 400 on
        // weekly and all-time, 300 on all-time alone. The rows shown therefore tell which period
        // is open.
        g.Db.AddScore(GPServices.leaderBoardID, "Tester", 500, noon, today);    // today's daily race
        g.Db.AddScore(GPServices.leaderBoardID, "Tester", 400, noon);           // a race of its own seed today
        g.Db.AddScore(GPServices.leaderBoardID, "Tester", 300, noon.AddDays(-8)); // a week before
        var screens = g.Runtime.FindObjectOfType<ServiceScreens>()!;
        // Both helpers read the variable screens when they are called, so once it is assigned anew
        // below they report on the new object.
        string Shown() => string.Join(" ", screens.cells.Where(c => c.root.ActiveSelf).Select(c => c.state.Text));
        string Lit() => screens.boardTabLabels.Single(l => l.Glow).Text;

        Click(g, g.UI.leaderboardButton!);
        Assert.Equal(("All time", "Leaderboard"), (Lit(), screens.title!.Text));
        Assert.Equal("500 400 300", Shown());
        var steps = new (string Key, string Tab, string Rows)[]
        {
            ("tab", "Daily race", "500"),       // round from the last period to the first
            ("right", "This week", "500 400"),
            ("left", "Daily race", "500"),
            ("pad.left", "All time", "500 400 300"),
        };
        // The steps build on one another: each begins on the tab the last one left, and the final
        // one goes round backwards, from the daily board to all time.
        foreach (var (key, tab, rows) in steps)
        {
            g.Host.Press(key);
            g.Host.Step(4);
            Assert.Equal((tab, rows), (Lit(), Shown()));
        }
        Click(g, Named(g, "BoardTabWeekly"));
        Assert.Equal(("This week", "500 400"), (Lit(), Shown()));
        Assert.StartsWith("Leaderboard  ·  ", screens.title!.Text);
        Assert.True(screens.IsShowing); // a tab's click switches the board and leaves the screen open
        g.Host.Press("escape");
        Assert.False(screens.IsShowing);

        // After a daily race, back on the start menu, the screen opens on that race's board.
        g.Host.Press("t");
        g.Settle();
        g.Player.killPlayer(false);
        g.Settle();
        g.Player.restart();
        g.Settle();
        Click(g, g.UI.leaderboardButton!);
        // The restart loads the scene again, so the earlier reference would point at the old
        // scene's screens.
        screens = g.Runtime.FindObjectOfType<ServiceScreens>()!;
        Assert.Equal("Daily race", Lit());
        Assert.Equal("Leaderboard  ·  " + DailyRace.Text(today), screens.title!.Text);

        // Signed out while it stands: another period's tab says so rather than standing lit over the old rows.
        g.Service.LoseSignIn();
        g.Host.Press("tab");
        g.Host.Step(4);
        Assert.Equal(("Games service", false), (screens.title!.Text, screens.boardTabs!.ActiveSelf));
    }

    [Fact]
    public void TheDeleteToolListsTheSavedGames_DeletesOne_AndAsksForASignInWhenSignedOut()
    {
        using var g = new GamesFixture(dev: true, faults: o => o.Offline = true);
        g.Settle();
        // The fixture began offline, which left the player signed out; with the service back, the
        // click below can lead to a sign-in.
        g.Service.IsOnline = true;
        Click(g, g.UI.deleteButton!);               // signed out: the panel and a sign-in
        g.Settle();
        Assert.True(g.Service.IsSignedIn);
        var screens = g.Runtime.FindObjectOfType<ServiceScreens>();
        // The first click only signs in, so a screens object that doesn't exist yet is as good as
        // a closed one.
        Assert.True(screens == null || !screens.IsShowing);

        g.Db.Commit("AnotherGame", "Device: x", new byte[] { 1 }, DateTime.UtcNow);
        Click(g, g.UI.deleteButton!);
        screens = g.Runtime.FindObjectOfType<ServiceScreens>()!;
        Assert.True(screens.IsShowing);
        Assert.Equal("Select saved game to delete it", screens.title!.Text);
        var shown = screens.cells.Where(c => c.root.ActiveSelf).ToList();
        Assert.Equal(2, shown.Count);
        Assert.All(shown, c => Assert.True(c.deleteButton.ActiveSelf));
        // Found by title, since the order of the rows isn't part of this test.
        int index = shown.FindIndex(c => c.title.Text == GPServices.developerSaveFileName);
        Click(g, shown[index].deleteButton);
        Assert.Empty(g.Db.Versions(GPServices.developerSaveFileName));
        Assert.Single(screens.cells, c => c.root.ActiveSelf);
        g.Host.Press("escape");
        Assert.False(screens.IsShowing);
    }

    [Fact]
    public void AtMostFiveSavedGamesAreListed()
    {
        using var g = new GamesFixture(dev: true);
        g.Settle();
        // Seven saves a minute apart, two more than the list takes.
        for (int i = 0; i < 7; i++) g.Db.Commit("Game" + i, "", new byte[] { 1 }, DateTime.UtcNow.AddMinutes(i));
        g.UI.ShowSelectSaveToDeleteUI();
        g.Host.Step(4);
        var screens = g.Runtime.FindObjectOfType<ServiceScreens>()!;
        Assert.Equal(5, screens.cells.Count(c => c.root.ActiveSelf));
        g.Player.BeginRace();                     // a race started over the screen closes it
        g.Host.Step(2);
        Assert.False(screens.IsShowing);
    }
}
