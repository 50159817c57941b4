/*
 * Checks a race from the hovering start through death, resurrection and restart by driving the
 * whole game one step at a time. Each race test builds its own RaceFixture, moves time only
 * through race.Host, and reads or sets the controller's fields between steps, so the number of
 * steps is part of what is tested. Some tests put a score, position or booster state in place by
 * hand to reach a case quickly. The distance table and the spin are checked by calling static
 * methods of PlayerMovement without a race.
 */
using System.Numerics;
using NeonShift.Engine;
using NeonShift.Game;
using Xunit;

namespace NeonShift.Tests;

/// <summary>The race lifecycle of the player controller.</summary>
public class PlayerMovementTests
{
    [Fact]
    public void IdleCubeHoversAndSpinsSlowlyUntilTheRaceStarts()
    {
        using var race = new RaceFixture();
        race.Host.StepSeconds(1);
        var p = race.Player;
        Assert.False(p.isGameStarted);
        Assert.False(p.rb.UseGravity);
        // The idle spin adds up to 60 * 0.5 = 30 degrees over the one second stepped, compared to
        // one decimal place.
        Assert.Equal(60 * 0.5f, p.angle, 1);
        Assert.Equal(5000, p.worldShiftZCoord);
        Assert.Equal(43.67f, p.startVelocityZ);
        p.BeginRace();
        race.Host.StepSeconds(1);
        Assert.True(p.rb.UseGravity);
        Assert.True(p.rb.Velocity.Z > 10);
    }

    [Theory]
    [InlineData(150f, false, true)]   // exactly 150: the offer
    [InlineData(149.9f, true, false)] // below: results at once, no offer later
    public void TheOneAndAHalfSecondStepOffersResurrectionFrom150(float score, bool resurrectedAfter, bool offerPossible)
    {
        using var race = new RaceFixture().Start();
        race.Host.StepSeconds(1);
        var p = race.Player;
        // The score is written just before the death, leaving no steps in which running on could
        // lift 149.9 to the limit of 150.
        race.UI.currentScore = score;
        p.killPlayer(false);
        // 1.4 s stops just short of the 1.5 s step and the next 0.2 s crosses it, so the two
        // groups of checks pin down when the decision falls.
        race.Host.StepSeconds(1.4f);
        Assert.True(p.isReadyToUIUpdate);
        Assert.False(p.isAlreadyResurrected);
        race.Host.StepSeconds(0.2f);
        Assert.False(p.isReadyToUIUpdate);
        // The flag also closes the offer: a score under 150 sets it though nobody was resurrected,
        // while exactly 150 leaves it clear.
        Assert.Equal(resurrectedAfter, p.isAlreadyResurrected);
        Assert.Equal(offerPossible, !p.isAlreadyResurrected);
        Assert.Equal(PlayerMovement.States.common, p.activeState);
    }

    [Fact]
    public void DeathCountsNoBoosterAndFallingOffKillsWithoutExplosion()
    {
        using var race = new RaceFixture().Start();
        var p = race.Player;
        race.Host.Hold("d");
        Assert.True(race.Host.StepUntil(() => p.isDead, 120 * 10), "the cube should fall off the side of the track");
        Assert.False(p.isObstacleDeath);
        race.Host.StepSeconds(1f); // the fall's ghost as well
        // The ghost state that follows the fall must not be counted as a booster picked up in the
        // race.
        Assert.Equal(0, p.raceBoosters);
        Assert.True(p.rb.Position.Y < -1);
        // Final death (score below 150): the inner cube drops out as a free body.
        Assert.Null(p.innerCubeTransform.Parent);
        Assert.False(p.innerCuberb.IsKinematic);
    }

    [Fact]
    public void MidAirPressesDoNotRestartTheJumpWait()
    {
        using var race = new RaceFixture().Start();
        race.Host.StepSeconds(2);
        var p = race.Player;
        // The key stays down for two steps so that the game sees the press, and is let go so that
        // the next tap is a new press.
        void Tap() { race.Host.Hold("space"); race.Host.Step(2); race.Host.Release("space"); }
        Tap();
        float first = p.spaceWasPressedTime;
        Assert.True(first > 0);
        race.Host.Step(20); // in the air
        Tap();
        // Exact equality is meant: a press in the air that stored its own time would push back the
        // moment the next jump is allowed.
        Assert.Equal(first, p.spaceWasPressedTime);
        // Back on the ground, a press more than 0.45 s after the first jump is accepted.
        Assert.True(race.Host.StepUntil(() => p.onGround, 240));
        race.Host.Step(30);
        Tap();
        Assert.NotEqual(first, p.spaceWasPressedTime);
    }

    [Fact]
    public void HyperjumpGivesTwoJumpsBetweenLandings()
    {
        using var race = new RaceFixture().Start();
        race.Host.StepSeconds(2);
        var p = race.Player;
        p.activeState = PlayerMovement.States.hyperjump;
        // A long duration keeps the booster from running out before both jumps and the landing
        // have been seen.
        p.bar!.boosterDuration = 100;
        race.Host.Hold("space");
        race.Host.Step(2);
        Assert.Equal(1, p.jumpsNumber);
        // The key is still held from before, so the second jump comes without a new press, and the
        // count stands at 2 while the cube is in the air.
        race.Host.StepSeconds(0.5f);
        Assert.Equal(2, p.jumpsNumber);
        Assert.False(p.onGround);
        race.Host.Release("space");
        float top = 0;
        // The height is sampled after every step because the peak lies somewhere within the second
        // and the final position would miss it.
        for (int i = 0; i < 120; i++) { race.Host.Step(); top = MathF.Max(top, p.rb.Position.Y); }
        Assert.True(top > 1.3f, $"two strong jumps lift the cube well above the track (top {top})");
        // Landing resets the count.
        Assert.True(race.Host.StepUntil(() => p.onGround, 600));
        Assert.Equal(0, p.jumpsNumber);
    }

    [Fact]
    public void WorldShiftTriggersOnThirtiethFramesPastTheDistance()
    {
        using var race = new RaceFixture().Start();
        race.Host.Step(2);
        var p = race.Player;
        // Without gravity the cube keeps the height it is given when it is moved far along by
        // hand.
        race.Runtime.Physics.Gravity = Vector3.Zero;
        p.gravityState = false;
        p.rb.Position = new Vector3(0, 0.8f, 4600);
        // The distance is looked at only on every thirtieth frame, so 31 steps are sure to include
        // one wherever the count stands. At 4600 the pulsating has begun but the shift at 5000 has
        // not.
        race.Host.Step(31);
        Assert.True(race.Spawner.isEnvironmentPulsating);
        Assert.Equal(0, race.Spawner.worldShiftCounter);
        p.rb.Position = new Vector3(0, 0.8f, 5001);
        race.Host.Step(31);
        Assert.Equal(1, race.Spawner.worldShiftCounter);
        Assert.False(race.Spawner.isEnvironmentPulsating);
        // The counter is now 1, which picks the second distance, 10000, as the next threshold.
        Assert.Equal(10000, p.worldShiftZCoord);
    }

    /// <summary>
    /// The counter is an index into the distances, held at the last one: 5 gives 100000, and so do
    /// 6 and 40 instead of running off the array.
    /// </summary>
    [Theory]
    [InlineData(0, 5000)]
    [InlineData(1, 10000)]
    [InlineData(5, 100000)]
    [InlineData(6, 100000)]
    [InlineData(40, 100000)]
    public void ShiftDistancesReuseTheLastEntry(int counter, int expected) =>
        Assert.Equal(expected, PlayerMovement.UpdateWorldShiftZCoord(counter, new[] { 5000, 10000, 30000, 50000, 75000, 100000 }));

    [Fact]
    public void RewardMailboxWaitsWhileAliveAndDoublesCoinsOnceDead()
    {
        using var race = new RaceFixture().Start();
        race.Host.StepSeconds(0.5f);
        var p = race.Player;
        p.raceMoney = 7;
        p.playerData.money = 20;
        p.activeReward = PlayerMovement.AdRewards.doubleCoins;
        // The reward stays pending for as long as the cube lives; the death below is what lets it
        // be taken.
        race.Host.StepSeconds(0.5f);
        Assert.Equal(PlayerMovement.AdRewards.doubleCoins, p.activeReward);
        p.killPlayer(false);
        race.Host.Step(2);
        Assert.Equal(PlayerMovement.AdRewards.none, p.activeReward);
        Assert.True(p.isAlreadyDoubled);
        // The bank gains the race's 7 coins once, 20 + 7 = 27, while the race's own count doubles
        // to 14.
        Assert.Equal(27, p.playerData.money);
        Assert.Equal(14, p.raceMoney);
    }

    [Fact]
    public void RewardResurrectionReArmsTheThreeDeathAchievements()
    {
        using var race = new RaceFixture().Start();
        race.Host.Step(10);
        var p = race.Player;
        var gp = race.Runtime.FindObjectOfType<GPServices>()!;
        // Starting from 0 makes the 1 read at the end proof that the resurrection changed the
        // status.
        gp.SetStatusByName(GPServices.achievementNames.radicalDecisions, 0);
        race.UI.currentScore = 200;
        p.killPlayer(false);
        p.activeReward = PlayerMovement.AdRewards.resurrection;
        // Two steps end long before the 1.5 s step after death, so the resurrected flag set here
        // comes from the reward.
        race.Host.Step(2);
        Assert.Equal(PlayerMovement.AdRewards.none, p.activeReward);
        Assert.True(p.isAlreadyResurrected);
        Assert.Equal(1, gp.GetStatusByName(GPServices.achievementNames.radicalDecisions));
        Assert.Equal(1, gp.GetStatusByName(GPServices.achievementNames.bigFanOfIcarus));
    }

    [Fact]
    public void RestartReloadsAFreshRaceAndAPausedRestartStartsUnpaused()
    {
        using var race = new RaceFixture().Start();
        race.Host.StepSeconds(1);
        var first = race.Player;
        first.killPlayer(false);
        // The pause flag is static and outlives the player object, so a restart that left it or
        // the zero time scale alone would start the next race frozen.
        PauseMenu.isGamePaused = true;
        race.Runtime.Time.TimeScale = 0;
        first.restart();
        race.Host.Step(2);
        // The player is fetched again because the restart replaces it; the old reference still
        // points to the dead one.
        var second = race.Player;
        Assert.NotSame(first, second);
        Assert.False(second.isGameStarted);
        Assert.False(PauseMenu.isGamePaused);
        Assert.Equal(1f, race.Runtime.Time.TimeScale);
    }

    [Theory]
    [InlineData(PlayerMovement.States.antiGravity)]
    [InlineData(PlayerMovement.States.timeSlowdown)]
    public void RestartDuringABoosterLeavesNoWorldGravityOrPitchToTheNextRace(PlayerMovement.States state)
    {
        using var race = new RaceFixture().Start();
        race.Host.StepSeconds(0.5f);
        var audio = race.Runtime.FindObjectOfType<AudioManager>()!;
        // The pitches are noted before the booster starts, as the values the restart has to bring
        // back.
        var pitches = audio.sounds.Where(s => s.source != null).Select(s => s.source!.pitch).ToArray();
        // At a duration of 30 the effect is still running when the restart comes, so the restart
        // itself has to undo it.
        race.Player.ApplyBoosterEffect(state, 30);
        race.Runtime.FindObjectOfType<PauseMenu>()!.Pause();
        race.Player.restart();
        race.Host.Step(2);
        Assert.Equal(new Vector3(0, -9.8f, 0), race.Runtime.Physics.Gravity);
        Assert.Equal(1f, race.Runtime.Time.TimeScale);
        Assert.Equal(pitches, audio.sounds.Where(s => s.source != null).Select(s => s.source!.pitch).ToArray());
    }

    [Fact]
    public void SpinDependsOnlyOnTheBaseAndTheAngle()
    {
        float a = 0, b = 0;
        var origin = Rotations.Euler(10, 20, 30);
        var q1 = PlayerMovement.rotateObj(Quaternion.Identity, origin, ref a, 2);
        // A different current rotation goes in with the same base and step, and must make no
        // difference to the result.
        var q2 = PlayerMovement.rotateObj(Rotations.Euler(90, 0, 0), origin, ref b, 2);
        Assert.Equal(2f, a);
        // The absolute value is taken because a quaternion and its negative are the same rotation.
        Assert.True(MathF.Abs(Quaternion.Dot(q1, q2)) > 0.99999f);
        PlayerMovement.rotateObj(q1, origin, ref a, 2);
        Assert.Equal(4f, a);
    }

    [Theory]
    [InlineData("", 0f)]  // let go: the offset settles back to the centre
    [InlineData("d", 1f)] // steered right: it leans to the world's right, less than an eighth of the cube
    [InlineData("a", -1f)]
    public void InnerCubeLeansWithTheSteeringAndSettlesWhateverTheSpin(string key, float side)
    {
        using var race = new RaceFixture().Start();
        var p = race.Player;
        // Ghost form for a practically endless time lets the cube run on for the whole test
        // without a crash ending it.
        p.ApplyBoosterEffect(PlayerMovement.States.ghost, 1e6f);
        // Ten seconds of spin, starting from an offset as a jump or a swerve leaves it.
        p.innerCubeTransform.LocalPosition = new Vector3(0.1f, 0.1f, -0.1f);
        race.Host.StepSeconds(10);
        Assert.True(p.innerCubeTransform.LocalPosition.Length() < 1e-3f, $"the offset grew to {p.innerCubeTransform.LocalPosition}");
        if (key != "") race.Host.Hold(key);
        race.Host.StepSeconds(0.5f);
        // The local offset turns with the spinning cube, so it is rotated into world axes before
        // left and right can be judged.
        var offset = Vector3.Transform(p.innerCubeTransform.LocalPosition, p.rb.Rotation);
        // Multiplying by the side lets one range serve both directions: steering left, an offset
        // of -0.08 times -1 gives 0.08, within 0.06 to 0.125.
        Assert.InRange(offset.X * side, side == 0 ? -1e-3f : 0.06f, side == 0 ? 1e-3f : 0.125f);
        // The spin carries some of the lean round, but the inner cube stays well inside the cube.
        Assert.InRange(offset.Length(), 0f, 0.15f);
    }
}
