/*
 * Kills the cube in a running race and checks what follows: the burst into pieces, their
 * recording, and the rewind or drop that brings the cube back. The tests take a race from Racing,
 * except the last, which needs its own build flag. They call killPlayer with true for an obstacle
 * death or false for a fall, then step the host by hand and read the game's fields. Setting
 * activeReward asks for the resurrection, which the game picks up in a later step. The host runs
 * 120 frames to a second and physics 60, so two frames make one physics step.
 */
using System.Numerics;
using NeonShift.Engine;
using NeonShift.Game;
using Xunit;

namespace NeonShift.Tests;

/// <summary>The cube's explosion, its recording, the rewind and the two ways the cube comes back.</summary>
public class ExplosionTests
{
    /// <summary>A race one second in, with a score that allows a resurrection.</summary>
    private static RaceFixture Racing()
    {
        var race = new RaceFixture().StartRace();
        race.Host.StepSeconds(1);
        race.UI.currentScore = 200;
        return race;
    }

    [Fact]
    public void TheCubeBreaksIntoAGridOfPiecesOnceWithItsVelocity()
    {
        // The velocity and place are read before the kill, because the body is kinematic
        // afterwards. No frame is stepped after the kill, so the pieces still carry just the
        // cube's own velocity, without the push of the burst.
        using var race = Racing();
        var p = race.Player;
        var ex = p.explosionScript!;
        var cube = p.Transform.Position;
        var v = p.rb.Velocity;
        p.killPlayer(true);

        int n = SampleScene.PiecesInARow;
        Assert.Equal(n * n * n, ex.pieces.Count);
        Assert.Equal(n * n * n, ex.piecesRBs.Count);
        Assert.True(ex.isExploded && ex.isRecording);
        Assert.True(p.rb.IsKinematic);
        Assert.False(ex.gameObjRenderer!.Enabled || ex.boxCollider!.Enabled || ex.triggerBoxCollider!.Enabled);
        float piece = SampleScene.CubeSize / n;
        // The farthest a piece's centre can lie from the cube's on one axis: half the cube less
        // half a piece. A cube of side 1 with 4 pieces in a row would have pieces 0.25 wide and
        // centres up to 0.375 out.
        float corner = (SampleScene.CubeSize - piece) / 2;
        foreach (var go in ex.pieces)
        {
            Assert.Equal(new Vector3(piece), go.Transform.LossyScale);
            var d = go.Transform.Position - cube;
            Assert.True(MathF.Abs(d.X) <= corner + 1e-4f && MathF.Abs(d.Y) <= corner + 1e-4f && MathF.Abs(d.Z) <= corner + 1e-4f);
        }
        Assert.All(ex.piecesRBs, b => Assert.True(Vector3.Distance(v, b.Velocity) < 1e-4f));
        // The last piece made (the far corner) comes first.
        Assert.True(Vector3.Distance(cube + new Vector3(corner), ex.pieces[0].Transform.Position) < 1e-5f);

        // A copy, since ex.pieces is the live list: comparing it with itself would pass even if
        // the second Explode had replaced the pieces.
        var before = ex.pieces.ToArray();
        ex.Explode();
        Assert.Equal(before, ex.pieces);
    }

    [Fact]
    public void WithOnePieceInARowThePieceIsTheWholeCube()
    {
        using var race = Racing();
        var p = race.Player;
        var ex = p.explosionScript!;
        // The scene is already running, so the two set-up calls are repeated by hand to make the
        // script work with the new count.
        ex.piecesInARow = 1;
        ex.OnCreate();
        ex.OnFirstFrame();
        p.killPlayer(true);
        var piece = Assert.Single(ex.pieces);
        Assert.Equal(p.Transform.Position, piece.Transform.Position);
        Assert.Equal(p.Transform.LossyScale, piece.Transform.LossyScale);
        Assert.Single(ex.piecesPositions);
    }

    [Fact]
    public void TheExplosionThrowsThePiecesApartAndPushesBodiesInReach()
    {
        using var race = Racing();
        var p = race.Player;
        var ex = p.explosionScript!;
        var center = p.Transform.Position;
        // The neighbour stands off to the +X side, within reach of the burst. It has no gravity,
        // so whatever velocity it gains comes from the push.
        var neighbour = race.Runtime.ActiveScene!.CreatePrimitiveCube("Neighbour", center + new Vector3(1, 0.5f, 0), new Vector3(0.2f));
        var nb = neighbour.AddComponent<Rigidbody>();
        nb.UseGravity = false;
        var v = p.rb.Velocity;
        p.killPlayer(true);
        // The places are taken before the step, since the direction of each push depends on where
        // the piece was when the burst reached it.
        var starts = ex.pieces.Select(x => x.Transform.Position).ToArray();
        race.Host.Step(2); // one physics step

        // The burst starts explosionUpward below the cube's centre, which lifts the pieces as well
        // as spreading them. Outward is therefore measured from that lower point, and the cube's
        // own velocity is subtracted to leave the burst alone.
        var origin = center - new Vector3(0, ex.explosionUpward, 0);
        for (int i = 0; i < starts.Length; i++)
        {
            var burst = ex.piecesRBs[i].Velocity - v;
            Assert.True(Vector3.Dot(burst, starts[i] - origin) > 0, $"piece {i} should fly outward");
            Assert.InRange(burst.Length(), 1f, 4f);
        }
        Assert.True(nb.Velocity.X > 0, "a body in reach is pushed away");
        Assert.True(nb.Velocity.Length() < 0.5f, "a heavier body is only nudged");
    }

    [Fact]
    public void TheRewindReplaysEveryPieceBackThroughItsRecordAndRestoresTheCube()
    {
        using var race = Racing();
        var p = race.Player;
        var ex = p.explosionScript!;
        var diedAt = p.Transform.Position;
        p.killPlayer(true);
        race.Host.StepSeconds(3.2f); // the recording stops 3 s after the death
        Assert.False(ex.isRecording);
        int steps = ex.maxNumberOfPiecesPositions;
        // Three seconds at 60 physics steps a second give about 180 records; the range leaves five
        // either way.
        Assert.InRange(steps, 175, 185);
        Assert.All(ex.piecesPositions, list => Assert.Equal(steps, list.Count));
        // Copies are needed because the rewind takes entries out of these lists as it plays them,
        // and the pieces list is empty at the end.
        var records = ex.piecesPositions.Select(l => l.ToArray()).ToArray();
        var turns = ex.piecesQuaternions.Select(l => l.ToArray()).ToArray();
        var pieces = ex.pieces.ToArray();
        // Records are kept newest first, so the last entry is the oldest. If the pieces had not
        // moved, the replay below would pass without proving anything.
        Assert.False(pieces[0].Transform.Position == records[0][^1], "the pieces have moved since the first record");

        p.activeReward = PlayerMovement.AdRewards.resurrection;
        var seen = new HashSet<int>();
        Assert.True(race.Host.StepUntil(() =>
        {
            if (!p.isDead) return true;
            // The number of entries already used up. With 180 recorded and 177 left, 3 have been
            // played, and each piece must stand at index 2 of its copied record.
            int played = steps - ex.piecesPositions[0].Count;
            if (played > 0)
            {
                // A set, because a frame without a physics step shows the same count again.
                seen.Add(played);
                for (int i = 0; i < pieces.Length; i++)
                {
                    Assert.Equal(records[i][played - 1], pieces[i].Transform.Position);
                    // A quaternion and its negative are the same rotation, so the sign of the dot
                    // product is dropped.
                    Assert.True(MathF.Abs(Quaternion.Dot(turns[i][played - 1], pieces[i].Transform.Rotation)) > 0.99999f);
                }
            }
            return false;
        }, 120 * 5), "the cube should come back");

        // For the counts to match, the cube must still be dead in a frame where the record is
        // empty; coming back one step early would lose the last place.
        Assert.Equal(steps, seen.Count); // every recorded step was played, the first recorded place last
        Assert.True(p.isAlreadyResurrected);
        Assert.False(ex.isExploded || ex.isRewinding);
        Assert.Empty(ex.pieces);
        Assert.Empty(ex.piecesRBs);
        Assert.All(ex.piecesPositions, l => Assert.Empty(l));
        // The inner lists are emptied but the outer one keeps a list for each piece.
        Assert.Equal(pieces.Length, ex.piecesPositions.Count);
        Assert.True(Vector3.Distance(diedAt, p.Transform.Position) < 1e-3f, "the cube comes back where it died");
        Assert.True(ex.gameObjRenderer!.Enabled && ex.boxCollider!.Enabled && ex.triggerBoxCollider!.Enabled);
        Assert.False(p.rb.IsKinematic);
        Assert.True(p.rb.FreezeRotation);
        Assert.Equal(PlayerMovement.States.ghost, p.activeState);
        // Up to two physics steps of the ghost time may have run before the loop notices the cube
        // is alive, hence 2/60 s of slack.
        Assert.InRange(p.bar!.boosterDuration, 8 - 2f / 60, 8);
        Assert.Same(p.ghostInnerCubeMaterial, p.innerCube.GetComponent<MeshRenderer>()!.SharedMaterial);
        Assert.All(pieces, x => Assert.True(x.IsDestroyed));
    }

    [Theory]
    [InlineData(150, 8)] // 7.5 goes to the even 8
    [InlineData(170, 8)] // 8.5 goes to the even 8
    [InlineData(10, 0)]  // 0.5 goes to 0: the HUD comes back on the last played step
    public void TheHudReturnsWhenATwentiethOfTheRecordIsLeft(int recorded, int left)
    {
        using var race = Racing();
        var p = race.Player;
        var ex = p.explosionScript!;
        var glitch = race.UI.glitchEffect!;
        p.killPlayer(true);
        // 150 records take 2.5 s and 170 about 2.8 s, both short of the 3 s at which recording
        // stops by itself, so the test can end it at the exact count.
        Assert.True(race.Host.StepUntil(() => ex.piecesPositions[0].Count == recorded, 120 * 4));
        ex.isRecording = false;
        Assert.Equal(recorded, ex.maxNumberOfPiecesPositions);
        Assert.True(glitch.Enabled);

        p.activeReward = PlayerMovement.AdRewards.resurrection;
        // The glitch effect stands for the hidden HUD here. It is checked after every frame, so
        // the count read next is the one at which it went off.
        Assert.True(race.Host.StepUntil(() => !glitch.Enabled, 120 * 4));
        Assert.Equal(left, ex.piecesPositions[0].Count);
        Assert.True(p.isDead, "the HUD comes back while the rewind still plays");
    }

    [Fact]
    public void AfterAFallTheCubeDropsBackFromHeight20WithTenSecondsOfGhost()
    {
        using var race = Racing();
        var p = race.Player;
        var ex = p.explosionScript!;
        p.killPlayer(false);
        Assert.Empty(ex.pieces);
        Assert.False(ex.isRecording);
        // Past the 1.5 s step that would lead to the results if no resurrection could be offered.
        race.Host.StepSeconds(1.6f);
        Assert.False(p.isAlreadyResurrected); // the offer stands

        p.activeReward = PlayerMovement.AdRewards.resurrection;
        Assert.True(race.Host.StepUntil(() => p.isAlreadyResurrected, 4));
        float started = race.Runtime.Time.GameTime;
        Assert.True(race.Host.StepUntil(() => !p.isDead, 120 * 2));
        // The cube stays dead for a little over half a second after the reward is taken, then
        // drops in.
        Assert.InRange(race.Runtime.Time.GameTime - started, 0.55f, 0.7f);
        Assert.False(race.UI.glitchEffect!.Enabled);
        var pos = p.Transform.Position;
        Assert.Equal(0, pos.X);
        Assert.Equal(ExplosionScript.FallRestoreHeight, pos.Y, 3);
        Assert.Equal(PlayerMovement.States.ghost, p.activeState);
        Assert.InRange(p.bar!.boosterDuration, 10 - 2f / 60, 10);
        // Unlike the return after a rewind, which freezes the rotation, the falling cube is free
        // to turn.
        Assert.False(p.rb.FreezeRotation);
        Assert.False(p.rb.IsKinematic);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ASecondDeathAfterAQuickRevivalGoesToTheResultsOnTime(bool obstacleDeath)
    {
        using var race = Racing();
        var p = race.Player;
        p.killPlayer(obstacleDeath);
        race.Host.StepSeconds(0.5f);
        if (obstacleDeath) p.explosionScript!.isRecording = false; // a short record: the cube is back before 3 s
        // Brings the time since death to 1.55 s, just past the 1.5 s step, before the reward is
        // given.
        race.Host.StepSeconds(1.05f);
        p.activeReward = PlayerMovement.AdRewards.resurrection;
        Assert.True(race.Host.StepUntil(() => !p.isDead, 120 * 3));
        // The precondition of this test: the cube is alive again before 3 s have passed since the
        // first death, so a timer left from that death could still disturb the second.
        Assert.True(race.Runtime.Time.GameTime - p.deathTime < 3);
        race.Host.StepSeconds(1);

        p.killPlayer(false);
        // 1.45 s is just before the 1.5 s step and the next 0.1 s crosses it, so the step is
        // pinned to the second death's clock.
        race.Host.StepSeconds(1.45f);
        Assert.True(p.isReadyToUIUpdate);
        race.Host.StepSeconds(0.1f);
        Assert.False(p.isReadyToUIUpdate); // the 1.5 s step ran: results, as the resurrection is used
        int changes = 0;
        bool last = p.isReadyToUIUpdate;
        // Four more seconds, frame by frame, so that a flag flipped and flipped back is counted
        // too.
        for (int i = 0; i < 120 * 4; i++)
        {
            race.Host.Step(1);
            if (p.isReadyToUIUpdate != last) { changes++; last = p.isReadyToUIUpdate; }
        }
        Assert.Equal(0, changes); // and it does not run again while the cube stays dead
    }

    [Theory]
    // where it died, as a share of the track's width; where it comes back, as a share of where it died
    [InlineData(0.44f, 1f, false)]    // 1.1 × 0.44 W is within half the track: where it died
    [InlineData(0.46f, 0.8f, true)]   // at the edge: further in, not below 1.05
    [InlineData(-0.48f, 0.8f, true)]
    public void ACubeThatDiedAtTheEdgeComesBackFurtherIn(float share, float back, bool lifted)
    {
        using var race = Racing();
        var p = race.Player;
        var ex = p.explosionScript!;
        // A death at 0.46 of the width gives 1.1 × 0.46 = 0.506, beyond half the track, so the
        // cube returns at 0.8 × 0.46 = 0.368 of the width.
        float x = share * SampleScene.TrackWidth, expectedX = back * x;
        p.Transform.Position = p.Transform.Position with { X = x };
        var diedAt = p.Transform.Position;
        // The cube must start below 1.05, or the lifted cases could not tell a raised cube from an
        // untouched one.
        Assert.True(diedAt.Y < 1.05f);
        p.killPlayer(true);
        // Six frames make three physics steps: a very short record, so the rewind ends well within
        // the 120 frames allowed.
        race.Host.Step(6);
        ex.isRecording = false;
        p.activeReward = PlayerMovement.AdRewards.resurrection;
        Assert.True(race.Host.StepUntil(() => !p.isDead, 120));
        var pos = p.Transform.Position;
        Assert.Equal(expectedX, pos.X, 4);
        Assert.Equal(lifted ? 1.05f : diedAt.Y, pos.Y, 4);
        Assert.Equal(diedAt.Z, pos.Z, 4);
    }

    [Theory]
    [InlineData(true, "f9", true, false)]
    [InlineData(true, "f10", false, true)]
    [InlineData(false, "f9", false, false)] // release builds have no such keys
    [InlineData(false, "f10", false, false)]
    public void DevelopmentBuildsGrantTheAdvertRewardsOnKeys(bool dev, string key, bool resurrected, bool doubled)
    {
        // Built directly because Racing has no way to pass the build flag; the score is set for
        // the same reason as there.
        using var race = new RaceFixture(dev: dev).StartRace();
        race.Host.StepSeconds(1);
        race.UI.currentScore = 200;
        var p = race.Player;
        race.Host.Press(key); // alive: nothing
        race.Host.Step(2);
        Assert.False(p.isAlreadyResurrected || p.isAlreadyDoubled);

        p.killPlayer(false);
        race.Host.Press(key);
        race.Host.Step(2);
        Assert.Equal(resurrected, p.isAlreadyResurrected);
        Assert.Equal(doubled, p.isAlreadyDoubled);
        // A granted reward must be used up within the two frames, so it can't be applied twice.
        Assert.Equal(PlayerMovement.AdRewards.none, p.activeReward);
    }
}

internal static class RaceStarts
{
    /// <summary>Starts a race without the first-run tutorial, whose slow motion would stretch these timings.</summary>
    public static RaceFixture StartRace(this RaceFixture race)
    {
        // Must come before Start. Without an AudioManager instance the assignment is skipped.
        AudioManager.instance?.isTutorialCompleted = true;
        return race.Start();
    }
}
