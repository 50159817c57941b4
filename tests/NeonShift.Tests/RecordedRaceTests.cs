using NeonShift.Engine;
using NeonShift.Game;
using Xunit;

namespace NeonShift.Tests;

/// <summary>Races recorded on the headless host, written as replay files and played back.</summary>
public class RecordedRaceTests
{
    /// <summary>Runs frames until the condition holds; fails the test if it never does.</summary>
    private static void Until(RaceFixture race, Func<bool> condition, int maxFrames, string what) =>
        Assert.True(race.Host.StepUntil(condition, maxFrames), "never: " + what);

    private static byte[] Recorded(RaceFixture race) => ReplayRecorder.Of(race.Runtime)?.LastReplay ?? throw new Xunit.Sdk.XunitException("no replay was recorded");

    /// <summary>A short race: started, steered off the track, over at its results.</summary>
    public static byte[] ShortRace(int seed = 4)
    {
        using var race = new RaceFixture(seed);
        AudioManager.isTutorialCompleted = true;
        race.Host.Step(3);
        race.Host.Press("return");
        race.Host.Hold("d");
        Until(race, () => race.UI.resultsPanel!.ActiveSelf, 3000, "results");
        race.Host.Step();
        return Recorded(race);
    }

    [Fact]
    public void ARaceWithBoostersAShiftAndAResurrectionReplaysToItsScoreAndCoins()
    {
        using var race = new RaceFixture(seed: 3, dev: true);
        race.Host.FrameDelta = 1f / 60f;
        AudioManager.isTutorialCompleted = true;
        race.Host.Step(3);
        race.Host.Press("return");
        // The development key's minute of ghost form, again before it runs out, carries the cube to the first shift.
        int frame = 0;
        Until(race, () =>
        {
            if (frame++ % 3000 == 0) race.Runtime.Input.Tap("f8");
            return race.Spawner.worldShiftCounter == 1;
        }, 9000, "the first world shift");
        // Off the side of the track: a death above 150 points offers the resurrection.
        race.Host.Hold("d");
        Until(race, () => race.Player.isDead, 6000, "the death after the shift");
        race.Host.Release("d");
        Until(race, () => race.UI.ressurectPanel!.ActiveSelf, 600, "the resurrection offer");
        // What a finished advert does: the reward reaches the race from outside its input.
        race.Player.activeReward = PlayerMovement.AdRewards.resurrection;
        Until(race, () => !race.Player.isDead, 1200, "the resurrection");
        race.Host.Hold("a");
        Until(race, () => race.UI.resultsPanel!.ActiveSelf, 6000, "the results");
        race.Host.Step();

        var file = Recorded(race);
        var real = new RaceResult(race.UI.currentScore, race.Player.raceMoney, 0);
        Assert.True(race.Player.raceBoosters + race.Player.raceMoney > 0, "the race picked nothing up");
        Assert.True(real.Score > 500, $"score {real.Score}");

        var replay = ReplayPlayer.Open(ReplayFile.Decode(file));
        var got = replay.PlayToEnd();
        Assert.Equal(real.Score, got.Score);
        Assert.Equal(real.Coins, got.Coins);
        Assert.True(replay.Matches);
        Assert.Equal(1, race.Spawner.worldShiftCounter);
        Assert.True(replay.Player!.isAlreadyResurrected);
        // Kept in the data folder as the last and the best race.
        Assert.Equal(file, File.ReadAllBytes(Path.Combine(race.DataDir, ReplayRecorder.LastFileName)));
        Assert.Equal(file, File.ReadAllBytes(Path.Combine(race.DataDir, ReplayRecorder.BestFileName)));
    }
}
