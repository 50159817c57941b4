/*
 * Checks what reaches the save file when a race ends, a window closes, coins are doubled or the
 * game pauses, and what happens when saving fails or is switched off. Tests change the live record
 * in playerData, trigger a save through the game's own path and read the file back with Stored, so
 * the record in memory and the one on disk are compared separately. Failures are watched in two
 * places: the notice view in the scene and the fixture's Errors writer. The save path and the
 * notice are process-wide state, which the fixture resets before a race is built.
 */
using NeonShift.Engine;
using NeonShift.Game;
using Xunit;

namespace NeonShift.Tests;

/// <summary>The race's progress reaches the save file at the moments a player can leave, and a save that can't be written is shown.</summary>
public class ProgressKeepingTests
{
    /// <summary>
    /// Loads the record from its path at each call, so an assertion sees what was written and not
    /// the player's live copy.
    /// </summary>
    private static PlayerData Stored() => SaveSystemScript.LoadPlayer(true, SaveSystemScript.userSaveFilePath);

    private static void DieAndShowResults(RaceFixture race)
    {
        race.Player.killPlayer(false);
        Assert.True(race.Host.StepUntil(() => race.UI.resultsPanel!.ActiveInHierarchy, 600));
    }

    [Fact]
    public void ClosingTheWindowOnTheResultsKeepsTheBestAndTheCoins()
    {
        using var race = new RaceFixture().Start();
        race.Host.Step(600);
        var p = race.Player;
        p.playerData.money += 3; // three coins picked up, as a pickup adds them
        p.raceMoney += 3;
        DieAndShowResults(race);
        // The cast drops the fraction, as the stored top score is a whole number.
        int best = (int)race.UI.currentScore;
        Assert.True(best > 0 && p.isNewTopScoreReached);
        Assert.Equal((best, 3), (Stored().topScore, Stored().money)); // the race's end saved them

        // The player closes the window here: the host saves the scene's record on the way out.
        GameScenes.SaveProgress(race.Runtime);

        var stored = Stored();
        Assert.Equal(best, stored.topScore);
        Assert.Equal(3, stored.money);
    }

    [Fact]
    public void ClosingTheWindowMidRaceKeepsTheCoinsPickedUpSoFar()
    {
        using var race = new RaceFixture().Start();
        race.Host.Step(120);
        race.Player.playerData.money += 2;
        // Picking coins up changes only the record in memory; the file still holds 0 until
        // SaveProgress runs.
        Assert.Equal(0, Stored().money);
        GameScenes.SaveProgress(race.Runtime);
        Assert.Equal(2, Stored().money);
    }

    /// <summary>
    /// In the first case 20 + 5 = 25 and the race's 5 become 10. Near the limit the two counts are
    /// held separately: int.MaxValue - 2 plus 5 stops at int.MaxValue, while the race count still
    /// doubles to 10.
    /// </summary>
    [Theory]
    [InlineData(20, 5, 25, 10)]
    [InlineData(int.MaxValue - 2, 5, int.MaxValue, 10)]
    [InlineData(int.MaxValue, int.MaxValue, int.MaxValue, int.MaxValue)]
    [InlineData(-30, 4, -26, 8)] // a negative count read from a file moves by the gain, never wraps
    public void DoubledCoinsStopAtTheLimitAndAreSavedAtOnce(int money, int raceMoney, int expectedMoney, int expectedRaceMoney)
    {
        using var race = new RaceFixture().Start();
        race.Host.Step(30);
        var p = race.Player;
        p.playerData.money = money;
        p.raceMoney = raceMoney;
        // The results are already open when the reward arrives, so the coin text checked below has
        // to be refreshed by the reward itself.
        DieAndShowResults(race);

        p.activeReward = PlayerMovement.AdRewards.doubleCoins;
        race.Host.Step(2);

        Assert.Equal(expectedMoney, p.playerData.money);
        Assert.Equal(expectedRaceMoney, p.raceMoney);
        Assert.Equal(expectedRaceMoney.ToString(System.Globalization.CultureInfo.InvariantCulture), race.UI.resultCoins!.Text);
        Assert.Equal(expectedMoney, Stored().money);
    }

    /// <summary>
    /// The sum is held at both ends of int: int.MaxValue - 1 plus 1 just reaches the top, and
    /// int.MinValue plus -1 stays at the bottom instead of wrapping to a large positive count.
    /// </summary>
    [Theory]
    [InlineData(int.MaxValue, 1, int.MaxValue)]
    [InlineData(int.MaxValue - 1, 1, int.MaxValue)]
    [InlineData(-5, 1, -4)]
    [InlineData(int.MinValue, 1, int.MinValue + 1)]
    [InlineData(int.MinValue, -1, int.MinValue)]
    public void CoinsAddUpWithinTheCountersRange(int have, int gained, int expected) =>
        Assert.Equal(expected, Coins.Add(have, gained));

    /// <summary>
    /// Two ways to make a write fail on disk: a folder standing at the save file's path, or a plain
    /// file standing where the data folder should be.
    /// </summary>
    public enum Fault { SaveFileIsAFolder, DataFolderIsAFile }

    [Theory]
    [InlineData(Fault.SaveFileIsAFolder)]
    [InlineData(Fault.DataFolderIsAFile)]
    public void AFailedSaveIsShownOnScreenAndOnTheErrorOutputAndPlayGoesOn(Fault fault)
    {
        using var race = new RaceFixture().Start();
        race.Host.Step(60);
        race.Player.playerData.money = 9;
        string path = SaveSystemScript.userSaveFilePath;
        if (fault == Fault.SaveFileIsAFolder)
        {
            // The file has to go first, because a folder can't be created under a name that a file
            // holds.
            File.Delete(path);
            Directory.CreateDirectory(path);
        }
        else
        {
            Directory.Delete(race.DataDir, recursive: true);
            File.WriteAllText(race.DataDir, "");
        }

        race.Runtime.FindObjectOfType<PauseMenu>()!.Pause(); // pausing saves
        race.Host.Step();

        var view = race.Runtime.FindObjectOfType<SaveNoticeView>()!;
        Assert.True(view.panel!.ActiveInHierarchy);
        Assert.Equal(race.Runtime.Localization.Get(SaveSystemScript.NoticeSaveFailed), view.label!.Text);
        // Exactly one line is allowed, so a failed save must not be reported repeatedly.
        string error = Assert.Single(race.Errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("NeonShift: progress couldn't be saved to " + path, error);
        // The failed save must not cost the player the coins in memory, since the later save
        // writes those same 9.
        Assert.Equal(9, race.Player.playerData.money);

        // Play goes on; once the fault is gone the next save (a restart) works and the line goes away.
        if (fault == Fault.SaveFileIsAFolder) Directory.Delete(path);
        else
        {
            File.Delete(race.DataDir);
            Directory.CreateDirectory(race.DataDir);
        }
        race.Player.restart();
        race.Host.Step(2);
        Assert.Equal(9, Stored().money);
        // The view is looked up again because the restart has built a new scene.
        Assert.False(race.Runtime.FindObjectOfType<SaveNoticeView>()!.panel!.ActiveInHierarchy);
    }

    [Fact]
    public void PlayingWithoutSavingCarriesTheRecordAcrossScenesAndWritesNothing()
    {
        using var race = new RaceFixture();
        var others = SaveFixture.OwnedRecord(false);
        // Gives the record this device's own hashed id, so that it loads as the local player's
        // progress.
        others.localUserID = SaveSystemScript.StringHashCode40(GamePlatform.Device.DeviceUniqueIdentifier);
        others.money = 50;
        SaveSystemScript.SavePlayer(others); // the progress of the game that holds the folder
        // Taken after the record is planted and before the mode is switched on, so any later write
        // shows up as a difference.
        string[] files = Directory.GetFiles(race.DataDir);
        byte[] bytes = File.ReadAllBytes(SaveSystemScript.userSaveFilePath);

        SaveSystemScript.PlayWithoutSaving(SaveSystemScript.NoticeFolderInUse, "", "the data folder is in use; playing without saving");
        // The fixture's first scene was built before the record was planted, so the scene is
        // loaded again to read the 50 coins.
        race.Runtime.LoadScene(SampleScene.Name);
        race.Start();
        Assert.Equal(50, race.Player.playerData.money); // read, as it stands on disk
        Assert.True(SaveSystemScript.isLocalRecordUnsaved);
        race.Player.playerData.money += 7;
        race.Player.restart();
        race.Host.Step(2);

        // 50 + 7 = 57 comes through the restart in memory only, as the file must still hold its
        // earlier bytes.
        Assert.Equal(57, race.Player.playerData.money);
        Assert.Equal(bytes, File.ReadAllBytes(SaveSystemScript.userSaveFilePath));
        Assert.Equal(files, Directory.GetFiles(race.DataDir));
        var view = race.Runtime.FindObjectOfType<SaveNoticeView>()!;
        Assert.True(view.panel!.ActiveInHierarchy);
        Assert.Equal(race.Runtime.Localization.Get(SaveSystemScript.NoticeFolderInUse), view.label!.Text);
        // Two scenes load after the message is given, yet it must be printed once.
        Assert.Single(race.Errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }
}
