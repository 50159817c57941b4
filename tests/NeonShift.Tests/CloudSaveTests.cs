/*
 * Runs the cloud save inside a whole game built by GamesFixture and checks the dialogue, the
 * player's record and the stored versions. A test plants a copy in the saved-games database or
 * injects a fault, then steps the host until the answers have come in. CloudVersions counts the
 * planted copy as well as uploads, so 1 after a plant means that nothing was uploaded.
 * AudioManager's isCloudAvailable is the slot for one cloud operation at a time: false means that
 * one is in flight. Pressing "c" takes the cloud copy and "l" keeps the local record.
 */
using NeonShift.Engine;
using NeonShift.Game;
using Xunit;

namespace NeonShift.Tests;

/// <summary>The cloud save's decision after sign-in, the conflict dialogue, and the faults around them.</summary>
public sealed class CloudSaveTests
{
    [Fact]
    public void AnEmptyCloudIsUploadedOnTheNextFrame_MarkedAsThisDevicesRecord()
    {
        using var g = new GamesFixture();
        g.Settle();
        Assert.True((AudioManager.instance?.isAlreadyLoggedIn ?? false));
        Assert.Equal(1, g.CloudVersions);
        var cloud = g.CloudRecord()!;
        // The upload carries this device's hash, and the new-file mark is cleared in the cloud and
        // in the running record alike; later starts depend on both to recognise the record as
        // their own.
        Assert.Equal(g.DeviceHash, cloud.localUserID);
        Assert.False(cloud.isThisNewSaveFile);
        Assert.False(g.Player.playerData.isThisNewSaveFile);
        Assert.False(g.IsAsking);
        Assert.True((AudioManager.instance?.isCloudAvailable ?? true));
        Assert.False(g.UI.isSynchPanelActive); // the upload's answer hides the panel
        var latest = g.Db.Latest(g.SaveName);
        // The dialogue shows this description as it stands for the cloud side, so its lines and
        // their order are pinned here.
        Assert.Equal(new[] { "Device: this-device", "Saved: 01/01/2026 12:00:00", "Coins: 0", "Upgrades: 0" }, latest.Description.Split(Environment.NewLine));
    }

    /// <summary>
    /// The versions go 1 after the first run, 2 and 3 after the two relaunches, and stay at 3 after
    /// the restart.
    /// </summary>
    [Fact]
    public void TheSameDeviceUploadsOnceAndAsksNothing()
    {
        using var g = new GamesFixture();
        g.Settle();
        g.Relaunch();
        g.Settle();
        Assert.False(g.IsAsking);
        Assert.Equal(2, g.CloudVersions);
        g.Relaunch(); // a restart in the same run does not upload again: a new run does
        g.Settle();
        Assert.Equal(3, g.CloudVersions);
        g.Player.restart();
        g.Settle();
        Assert.Equal(3, g.CloudVersions);
    }

    [Theory]
    [InlineData(true)]  // a new device: the local record is made empty in this run
    [InlineData(false)] // an uploaded local record, the cloud written by another device with the same values
    public void AnotherDevicesCopyIsOfferedAndTheCloudChoiceBecomesThisDevicesRecord(bool newDevice)
    {
        using var g = new GamesFixture();
        if (!newDevice)
        {
            // The first run uploads the local record and so marks it as this device's. Deleting
            // the saved game afterwards brings the count back to zero, so that the planted copy is
            // version 1 in both cases.
            g.Settle();
            g.Relaunch();
            g.Db.Delete(g.SaveName);
        }
        g.Relaunch();
        var local = g.Player.playerData;
        // The copy has the same coins as the local record, so the question cannot come from a
        // difference in money. Only the top score of 321 tells the two apart afterwards.
        g.Plant(g.BytesOf(g.Record(local.money, 0)), "Device: far away\nCoins: 0");
        g.Settle();
        Assert.True(g.IsAsking);
        Assert.Equal("Device: far away\nCoins: 0", g.UI.cloudSaveInfo!.Text);
        Assert.Equal("Coins: " + local.money + Environment.NewLine + "Upgrades: 0", g.UI.localSaveInfo!.Text);
        Assert.Equal(1, g.CloudVersions);           // nothing uploaded while asking
        g.Host.Press("c");
        g.Settle();
        Assert.False(g.IsAsking);
        Assert.Equal(321, g.Player.playerData.topScore);
        Assert.Equal(g.DeviceHash, g.Player.playerData.localUserID);
        // The choice must reach the save file too, not just the record in memory.
        Assert.Equal(321, SaveSystemScript.LoadPlayer(false, g.LocalPath).topScore);
        // The planted copy and one upload after the choice make 2. That upload puts this device's
        // hash on the cloud record, so the next start finds its own copy and stays silent.
        Assert.Equal(2, g.CloudVersions);
        Assert.Equal(g.DeviceHash, g.CloudRecord()!.localUserID);
        g.Relaunch();                                // the next start asks nothing
        g.Settle();
        Assert.False(g.IsAsking);
    }

    [Fact]
    public void KeepingThisDevicesRecordUploadsItOverTheCloudCopy()
    {
        using var g = new GamesFixture();
        // The copy holds 99 coins and the local record none, so the money alone shows which side
        // won.
        g.Plant(g.BytesOf(g.Record(99)));
        g.Settle();
        Assert.True(g.IsAsking);
        g.Host.Press("l");
        g.Settle();
        Assert.Equal(0, g.Player.playerData.money);
        Assert.Equal(0, g.CloudRecord()!.money);
        Assert.Equal(2, g.CloudVersions);  // the other device's copy is still kept
    }

    /// <summary>
    /// The description is what the player would judge the copy by. Without one the copy is passed
    /// over: no question, no change to the local record, and no upload until the next death.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData(null)]
    public void ACopyWithoutDescriptionIsNeverOffered(string? description)
    {
        using var g = new GamesFixture();
        g.Plant(g.BytesOf(g.Record(99)), description ?? "");
        g.Settle();
        Assert.False(g.IsAsking);
        Assert.Equal(0, g.Player.playerData.money);
        Assert.Equal(1, g.CloudVersions);
        g.Start();
        g.Player.killPlayer(false);           // the death's upload replaces it
        g.Settle();
        Assert.Equal(2, g.CloudVersions);
    }

    /// <summary>
    /// The answer takes 12 frames, so the cube dies while the download still holds the slot. The
    /// 120 frames that follow are ample for the download and for an upload, had one been let
    /// through.
    /// </summary>
    [Fact]
    public void ADeathDuringTheDownloadWaitsForTheSlot_AndForTheDecision()
    {
        using var g = new GamesFixture(latency: 12);
        g.Plant(g.BytesOf(g.Record(99)));
        g.Host.StepUntil(() => !(AudioManager.instance?.isCloudAvailable ?? true), 60); // the download is in flight
        g.Start();
        g.Player.killPlayer(false);
        g.Host.Step(120);
        Assert.True(g.IsAsking);
        Assert.Equal(1, g.CloudVersions);   // the death's upload waits for the player's answer
        g.Host.Press("c");
        g.Host.Step(120);
        Assert.Equal(99, g.Player.playerData.money);
        // The waiting upload must carry the record as it is after the choice: the 99 coins taken
        // over, under this device's hash.
        Assert.Equal(99, g.CloudRecord()!.money);
        Assert.Equal(g.DeviceHash, g.CloudRecord()!.localUserID);
    }

    /// <summary>
    /// Taking a failed read for an empty cloud would upload the local record over the other
    /// device's 99 coins. The first two faults fail the call; the "hang:" one leaves it unanswered.
    /// </summary>
    [Theory]
    [InlineData("open")]
    [InlineData("read")]
    [InlineData("hang:read")]
    public void AFailedDownloadIsNoEmptyCloud_NothingIsUploadedOverIt_AndTheNextRaceReadsAgain(string fault)
    {
        using var g = new GamesFixture(faults: o => o.AddFault(fault));
        g.Plant(g.BytesOf(g.Record(99)));
        g.Settle();
        g.Start();
        g.Player.killPlayer(false);
        g.Host.StepSeconds(32);            // a held answer is given up with the panel's time-out
        Assert.True((AudioManager.instance?.isCloudAvailable ?? true));
        // Still only the planted copy: the upload asked for by the death has not been written over
        // it.
        Assert.Equal(1, g.CloudVersions);
        Assert.Equal(99, g.CloudRecord()!.money);
        // Failing and held operations are kept apart, so both are cleared to cover each row; the
        // restart then starts a new read.
        g.Options.Failing.Clear();
        g.Options.Held.Clear();
        g.Player.restart();
        g.Settle();
        Assert.True(g.IsAsking);
    }

    /// <summary>
    /// The restart reloads the scene with the answer still 30 frames away, so the copy must outlive
    /// the scene that asked for it. An open question must outlive a reload in the same way.
    /// </summary>
    [Fact]
    public void ARestartDuringTheDownloadKeepsTheCopy_ForTheNextRaceSceneToDecide()
    {
        using var g = new GamesFixture(latency: 30);
        g.Plant(g.BytesOf(g.Record(99)));
        g.Host.StepUntil(() => !(AudioManager.instance?.isCloudAvailable ?? true), 60);
        g.Player.restart();
        g.Host.Step(100);
        Assert.True((AudioManager.instance?.isCloudAvailable ?? true));
        Assert.True(g.IsAsking);
        g.Player.restart();                // asked, then reloaded: asked again in the next scene
        g.Host.Step(5);
        Assert.True(g.IsAsking);
        Assert.Equal(1, g.CloudVersions);
        g.Host.Press("c");
        g.Host.Step(100);
        Assert.Equal(99, g.Player.playerData.money);
    }

    [Fact]
    public void AnUploadAnsweredAfterARestartStillLands_AndFreesTheSlot()
    {
        using var g = new GamesFixture(latency: 30);
        g.Settle(200);
        Assert.Equal(1, g.CloudVersions);
        g.Start();
        g.Player.killPlayer(false);
        // Wait until the death's upload has taken the slot, so that the restart falls between the
        // request and its answer.
        g.Host.StepUntil(() => !(AudioManager.instance?.isCloudAvailable ?? true), 60);
        g.Player.restart();
        g.Host.Step(100);
        Assert.True((AudioManager.instance?.isCloudAvailable ?? true));
        Assert.Equal(2, g.CloudVersions);
        // An answer that arrives after its scene is gone must be handled without an error in the
        // log.
        Assert.DoesNotContain(g.Log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void ADownloadAnsweredInTheShopIsDecidedBackInTheRace()
    {
        using var g = new GamesFixture(latency: 30);
        g.Plant(g.BytesOf(g.Record(99)));
        g.Host.StepUntil(() => !(AudioManager.instance?.isCloudAvailable ?? true), 60);
        g.UI.LoadShopScene();
        g.Host.Step(100);
        // The shop has no PlayerMovement, hence no record to decide about: the copy is kept,
        // nothing is uploaded, and the question comes once the race scene is loaded again.
        Assert.Null(g.Runtime.FindObjectOfType<PlayerMovement>());
        Assert.Equal(1, g.CloudVersions);
        g.Runtime.LoadScene(SampleScene.Name);
        g.Host.Step(5);
        Assert.True(g.IsAsking);
    }

    [Fact]
    public void AnUndecodableCopyIsNeverOffered_TheLocalRecordStays_TheNextUploadReplacesIt()
    {
        using var g = new GamesFixture();
        g.Settle();
        g.Relaunch();
        var before = File.ReadAllBytes(g.LocalPath);
        // The broken bytes go in as the newest version with a proper description, so it is the
        // failed decoding, not a missing text, that keeps the copy from being offered.
        g.Db.Commit(g.SaveName, "Device: broken\nCoins: 5", new byte[] { 1, 2, 3, 4, 5, 6, 7, 8 }, DateTime.UtcNow);
        g.Relaunch();
        g.Settle();
        Assert.False(g.IsAsking);
        Assert.Equal(before, File.ReadAllBytes(g.LocalPath));
        Assert.False(File.Exists(SaveSystemScript.cloudSaveFilePath));
        // The count is taken here because two good uploads and the broken copy may already be
        // stored; only the one step up matters.
        int versions = g.CloudVersions;
        g.Start();
        g.Player.killPlayer(false);
        g.Settle();
        Assert.Equal(versions + 1, g.CloudVersions);
        Assert.Equal(g.DeviceHash, g.CloudRecord()!.localUserID);
    }

    [Fact]
    public void AnUploadThatNeverAnswersFreesTheSlotAfterThirtySeconds()
    {
        using var g = new GamesFixture(faults: o => o.AddFault("hang:commit"));
        g.Settle();                        // the first upload to the empty cloud hangs
        Assert.False((AudioManager.instance?.isCloudAvailable ?? true));
        // One second past the thirty-second limit. Until then the slot stays taken and no other
        // cloud operation can start.
        g.Host.StepSeconds(31);
        Assert.True((AudioManager.instance?.isCloudAvailable ?? true));
        Assert.Contains(g.Log.Lines, l => l.Text == "A cloud operation got no answer in time; counted as failed");
        g.Options.Held.Clear();
        g.Start();
        g.Player.killPlayer(false);
        g.Settle();
        // The held upload never landed, so the death's upload is the first version stored.
        Assert.Equal(1, g.CloudVersions);
    }

    /// <summary>
    /// Unlike a held upload, a failed one is answered, so the slot is free and the panel hidden
    /// within the normal settling time, with no time-out needed.
    /// </summary>
    [Fact]
    public void AFailedUploadFreesTheSlotAndHidesThePanel_TheNextDeathUploadsAgain()
    {
        using var g = new GamesFixture(faults: o => o.AddFault("commit"));
        g.Settle();
        Assert.Equal(0, g.CloudVersions);
        Assert.True((AudioManager.instance?.isCloudAvailable ?? true));
        Assert.False(g.UI.isSynchPanelActive);
        g.Options.Failing.Clear();
        g.Start();
        g.Player.killPlayer(false);
        g.Settle();
        Assert.Equal(1, g.CloudVersions);
    }

    /// <summary>
    /// The two build kinds save under different names, so a development run leaves the release
    /// build's saved game untouched.
    /// </summary>
    [Fact]
    public void ADevelopmentBuildUsesItsOwnSavedGame()
    {
        using var g = new GamesFixture(dev: true);
        g.Settle();
        Assert.Single(g.Db.Versions(GPServices.developerSaveFileName));
        Assert.Empty(g.Db.Versions(GPServices.userSaveFileName));
    }

    [Fact]
    public void ALostSignInDropsTheCloudCopy_TheCloudChoiceThenFindsNone()
    {
        using var g = new GamesFixture();
        g.Plant(g.BytesOf(g.Record(99)));
        g.Settle();
        Assert.True(g.IsAsking);
        // The sign-in is lost while the question is open. Two frames are enough for the game to
        // notice and drop the copy, so "c" logs an error and leaves the record at 0 coins instead
        // of 99.
        g.Service.IsOnline = false;
        g.Host.Step(2);
        Assert.Contains(g.Log.Lines, l => l.Text == "Authentication status is now equal to failed");
        g.Host.Press("c");
        g.Host.Step(2);
        Assert.Contains(g.Log.Lines, l => l.Level == LogLevel.Error && l.Text == "Cloud data is empty!");
        Assert.Equal(0, g.Player.playerData.money);
    }
    /// <summary>
    /// The copy's build mark is the opposite of the running build's. The 99 coins must survive the
    /// choice, the check when the file is read back and a relaunch, without a .bad- file appearing;
    /// the upload then carries this build's own mark.
    /// </summary>
    [Theory]
    [InlineData(false)] // a release build: a damaged or missing marker reads as a development one
    [InlineData(true)]
    public void ACloudCopyMarkedForTheOtherBuildKindIsTakenAsThisBuilds_AndTheLocalSaveIsNeverWiped(bool dev)
    {
        using var g = new GamesFixture(dev: dev);
        var copy = g.Record(99);
        copy.isDevelopmentBuild = !dev;
        g.Plant(g.BytesOf(copy));
        g.Settle();
        Assert.True(g.IsAsking);
        g.Host.Press("c");
        g.Settle();
        g.Start();
        g.Player.killPlayer(false);      // the death's upload reads the save file back with its check
        g.Settle();
        g.Relaunch();
        g.Settle();
        Assert.Equal(99, g.Player.playerData.money);
        Assert.Empty(Directory.GetFiles(g.DataDir, "*.bad-*"));
        Assert.Equal(dev, g.CloudRecord()!.isDevelopmentBuild);
        Assert.Equal(99, g.CloudRecord()!.money);
    }

    /// <summary>
    /// The copy has 10 coins and the race earns 2, one before the question and one while it is
    /// open, so the choice gives 12. Doubling then adds the race's 2 once more: 14 in the record
    /// and 4 for the race. Carrying the race's coins over a second time would give 16.
    /// </summary>
    [Fact]
    public void ChoosingTheCloudCopyMidRace_KeepsTheRacesCoins_OnceEvenWhenDoubled_AndTheSummaryIsCurrent()
    {
        using var g = new GamesFixture(latency: 30);
        g.Plant(g.BytesOf(g.Record(10)));
        g.Start();
        g.Player.ApplyBoosterEffect(PlayerMovement.States.ghost, 60f); // races on untouched while asked
        // Both counters must rise together: raceMoney is the part that is added to the cloud copy
        // when it is chosen.
        void Coin()
        {
            g.Player.playerData.money += 1;  // as a pickup counts it
            g.Player.raceMoney += 1;
        }
        Coin();
        g.Host.StepUntil(() => g.IsAsking, 400);
        Assert.True(g.IsAsking);
        Coin();
        g.Host.Step();
        Assert.Equal("Coins: 2" + Environment.NewLine + "Upgrades: 0", g.UI.localSaveInfo!.Text);
        g.Host.Press("c");
        g.Host.Step(2);
        Assert.Equal(12, g.Player.playerData.money);   // the copy's 10 and the race's 2
        g.Player.killPlayer(false);
        g.Player.activeReward = PlayerMovement.AdRewards.doubleCoins;
        g.Host.Step(2);
        Assert.Equal(14, g.Player.playerData.money);
        Assert.Equal(4, g.Player.raceMoney);
        // The doubled sum has to be in the save file as well, or the reward would be lost at the
        // next start.
        Assert.Equal(14, SaveSystemScript.LoadPlayer(false, g.LocalPath).money);
    }
}
