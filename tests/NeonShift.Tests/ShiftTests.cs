/*
 * Verifies ShiftTheWorldByZ, which moves the race back along z once the cube has passed a
 * threshold. Most tests take a race that has not started from IdleAt, place obstacles and pickups
 * around the cube with AddObstacle and AddPickup, call the shift themselves and compare positions.
 * Pickups are moved as the same objects, while obstacles are replaced by new ones, so the tests
 * look those up by position with CopyAt. The last test lets a running race reach its thresholds on
 * its own and checks the cube, the counter and the camera.
 */
using System.Numerics;
using NeonShift.Engine;
using NeonShift.Game;
using Xunit;

namespace NeonShift.Tests;

/// <summary>The world shift: what moves, what is rebuilt, and the distances between shifts.</summary>
public class ShiftTests
{
    /// <summary>
    /// The distance within which CopyAt takes an obstacle to be at the expected place; float
    /// rounding near z = 5000 rules out an exact match.
    /// </summary>
    private const float Tol = 1e-3f;

    /// <summary>An idle race whose cube hovers at z (gravity is off before the start).</summary>
    private static RaceFixture IdleAt(float z)
    {
        var race = new RaceFixture();
        race.Host.Step(2);
        // Runs after the first two frames, because it fills only the templates that are still null
        // and must not get ahead of those a scene sets itself.
        EnsureObstacleTemplates(race);
        var cube = race.Player.Transform;
        cube.Position = cube.Position with { Z = z };
        return race;
    }

    /// <summary>Plain obstacle templates for a scene that does not bring its own.</summary>
    private static void EnsureObstacleTemplates(RaceFixture race)
    {
        var s = race.Spawner;
        var scene = race.Runtime.ActiveScene!;
        GameObject Make(string name)
        {
            var t = scene.CreateTemplate(name);
            t.Tag = "Obstacle";
            t.AddComponent<MeshRenderer>();
            t.AddComponent<BoxCollider>();
            t.AddComponent<Rigidbody>().UseGravity = false;
            return t;
        }
        // The three names matter: the shift test expects a dynObstacle copy to lose its name and
        // its motion, and a falseObstacle copy to keep both.
        s.obstacleTemplate ??= Make("Obstacle");
        s.falseObstacleTemplate ??= Make("falseObstacle");
        s.dynObstacleTemplate ??= Make("dynObstacle");
    }

    /// <summary>
    /// A null name keeps the one the instantiated object already has. The obstacle must be added to
    /// the spawner's list, since the tests expect the shift to rebuild what that list holds.
    /// </summary>
    private static GameObject AddObstacle(RaceFixture race, GameObject template, string? name, Vector3 pos, Vector3 scale, Quaternion rot)
    {
        var o = race.Runtime.Instantiate(template, pos, rot);
        if (name != null) o.Name = name;
        o.Transform.LocalScale = scale;
        if (o.GetComponent<BoxCollider>() is { } box) box.Size = new Vector3(0.9f, 0.8f, 0.95f);
        race.Spawner.obstacles.Add(o);
        return o;
    }

    private static GameObject AddPickup(RaceFixture race, List<GameObject> list, string tag, Vector3 pos)
    {
        var o = race.Runtime.ActiveScene!.Create(tag);
        o.Tag = tag;
        o.Transform.Position = pos;
        list.Add(o);
        return o;
    }

    /// <summary>
    /// Fails unless exactly one living obstacle stands at pos, so a missing copy and a doubled one
    /// are both caught. Obstacles in one test therefore need places further apart than Tol.
    /// </summary>
    private static GameObject CopyAt(RaceFixture race, Vector3 pos) =>
        Assert.Single(race.Spawner.obstacles, o => !o.IsDestroyed && Vector3.Distance(o.Transform.Position, pos) < Tol);

    [Fact]
    public void AShiftMovesEverythingBackByTheThresholdAndRebuildsEveryObstacle()
    {
        // The cube is 3 past the threshold, so it lands at z = 3 and anything that would end below
        // z = -2 counts as too far behind.
        using var race = IdleAt(5003);
        var s = race.Spawner;
        var p = race.Player;
        p.rb.Velocity = new Vector3(1, 2, 40);
        var groundBefore = s.lastGround!.Transform.Position;
        var tilt = Rotations.Euler(20, 30, 40);

        var booster = AddPickup(race, s.boosters, "Booster", new Vector3(1, 2, 5010));
        // 4990 - 5000 = -10 lies below the limit of -2, so this coin goes to 3 - 10 = -7, with x
        // halved from 2 to 1 and height from 1.5 to 0.75. The next coin lands on -2 exactly and is
        // only shifted, which shows that the limit itself still counts as near.
        var coinBehind = AddPickup(race, s.coins, "Coin", new Vector3(2, 1.5f, 4990));   // would end 8 behind
        var coinAtLimit = AddPickup(race, s.coins, "Coin", new Vector3(2, 1.5f, 4998));  // would end exactly 5 behind
        var regular = AddObstacle(race, s.obstacleTemplate!, null, new Vector3(1, 0.9f, 5020), new Vector3(0.8f, 0.6f, 1.1f), tilt);
        var tumbling = AddObstacle(race, s.dynObstacleTemplate!, "dynObstacle", new Vector3(-1, 1, 5030), Vector3.One, tilt);
        tumbling.Rigidbody!.Velocity = new Vector3(3, 5, 20);
        tumbling.Rigidbody.AngularVelocity = new Vector3(4, 0, 2);
        var flying = AddObstacle(race, s.falseObstacleTemplate!, "falseObstacle", new Vector3(7.5f, 3, 5040), new Vector3(2, 3, 4), Quaternion.Identity);
        flying.Rigidbody!.Velocity = new Vector3(-50, 0, -300);
        // Would land at -5, which is 8 behind the cube, so it is also moved to -7. Unlike a
        // pickup, it keeps its x and height.
        var behind = AddObstacle(race, s.obstacleTemplate!, null, new Vector3(1.5f, 0.7f, 4995), Vector3.One, Quaternion.Identity);
        int obstacleCount = s.obstacles.Count;

        s.ShiftTheWorldByZ(5000);

        Assert.Equal(1, s.worldShiftCounter);
        Assert.True(s.isActive);
        Assert.True(s.collector!.GameObject.ActiveSelf);
        Assert.Equal(3, p.Transform.Position.Z, 3);
        // Only the position changes; a lost velocity would make the cube stall at each shift.
        Assert.Equal(new Vector3(1, 2, 40), p.rb.Velocity);
        Assert.Equal(groundBefore.Z - 5000, s.lastGround.Transform.Position.Z, 2);

        // Pickups: shifted, or (more than 5 behind the cube) 10 behind it at half their x and height.
        Assert.Equal(new Vector3(1, 2, 10), booster.Transform.Position);
        Assert.Equal(new Vector3(1, 0.75f, -7), coinBehind.Transform.Position);
        Assert.Equal(new Vector3(2, 1.5f, -2), coinAtLimit.Transform.Position);

        // Obstacles: fresh objects at their shifted places.
        Assert.Equal(obstacleCount, s.obstacles.Count);
        // Compares object identity: none of the four obstacles placed above may remain in the
        // list, although its count is unchanged.
        Assert.DoesNotContain(s.obstacles, o => o == regular || o == tumbling || o == flying || o == behind);
        var regularCopy = CopyAt(race, new Vector3(1, 0.9f, 20));
        Assert.Equal(new Vector3(0.8f, 0.6f, 1.1f), regularCopy.Transform.LossyScale);
        Assert.True(Quaternion.Dot(tilt, regularCopy.Transform.Rotation) > 0.9999f);

        var calmed = CopyAt(race, new Vector3(-1, 1, 30));
        Assert.NotEqual("dynObstacle", calmed.Name);
        Assert.NotEqual("falseObstacle", calmed.Name);
        // A copy without a Rigidbody passes as well, because the fallback is zero; what counts is
        // that the tumbling does not carry over.
        Assert.Equal(Vector3.Zero, calmed.Rigidbody?.Velocity ?? Vector3.Zero);
        Assert.Equal(Vector3.Zero, calmed.Rigidbody?.AngularVelocity ?? Vector3.Zero);

        var stillFlying = CopyAt(race, new Vector3(7.5f, 3, 40));
        Assert.Equal("falseObstacle", stillFlying.Name);
        Assert.Equal(new Vector3(-50, 0, -300), stillFlying.Rigidbody!.Velocity);

        CopyAt(race, new Vector3(1.5f, 0.7f, -7)); // too far behind: 10 behind the cube, x and height kept

        // The old obstacles are out of the list at once, but their destruction is checked only
        // after a frame has run. The booster must survive it, as it was moved and not rebuilt.
        race.Host.Step(1);
        Assert.True(regular.IsDestroyed && tumbling.IsDestroyed && flying.IsDestroyed && behind.IsDestroyed);
        Assert.False(booster.IsDestroyed);
    }

    /// <summary>
    /// The comparison is strict: at exactly 5000 nothing moves. The coin lies 30 behind the cube,
    /// so it would be pulled up if the pickup rule ran before the threshold check.
    /// </summary>
    [Theory]
    [InlineData(4999f)]
    [InlineData(5000f)] // not past the threshold yet
    public void AShiftBeforeTheCubeHasPassedTheThresholdChangesNothing(float z)
    {
        using var race = IdleAt(z);
        var s = race.Spawner;
        var obstacle = AddObstacle(race, s.obstacleTemplate!, null, new Vector3(1, 0.9f, z + 20), Vector3.One, Quaternion.Identity);
        var coin = AddPickup(race, s.coins, "Coin", new Vector3(2, 1.5f, z - 30));
        // A snapshot, since the list itself could be changed by the call and would then be
        // compared with itself.
        var before = s.obstacles.ToArray();

        s.ShiftTheWorldByZ(5000);

        Assert.Equal(0, s.worldShiftCounter);
        Assert.Equal(z, race.Player.Transform.Position.Z);
        Assert.Equal(before, s.obstacles);
        Assert.Equal(z + 20, obstacle.Transform.Position.Z);
        Assert.Equal(z - 30, coin.Transform.Position.Z);
    }

    [Fact]
    public void EachShiftRaisesTheCounterAndLaterShiftsReuseTheLastDistance()
    {
        using var race = IdleAt(0);
        var s = race.Spawner;
        var p = race.Player;
        // From the sixth shift on the distance stays at 100000, so a counter beyond the last
        // distance must not run off the list.
        int[] expected = { 5000, 10000, 30000, 50000, 75000, 100000, 100000, 100000 };
        int coord = p.worldShiftZCoord;
        for (int k = 0; k < expected.Length; k++)
        {
            Assert.Equal(expected[k], coord);
            // Two past the threshold is enough to trigger the shift and leaves the cube at 2 each
            // time, whatever the distance.
            p.Transform.Position = p.Transform.Position with { Z = coord + 2 };
            s.ShiftTheWorldByZ(coord);
            Assert.Equal(k + 1, s.worldShiftCounter);
            Assert.Equal(2, p.Transform.Position.Z, 3);
            coord = PlayerMovement.UpdateWorldShiftZCoord(s.worldShiftCounter, p.worldShiftsZCoords);
        }
    }

    [Fact]
    public void ARaceCrossesTwoShiftsAndFallsBackBy5000ThenBy10000()
    {
        using var race = new RaceFixture().StartRace();
        var p = race.Player;
        var s = race.Spawner;
        var cam = p.cameraScript!;
        race.Host.StepSeconds(1);
        p.ApplyBoosterEffect(PlayerMovement.States.ghost, 1000); // nothing on the way stops the cube

        // The second pass relies on the first: the counter must already be 1 and the coordinate
        // must have advanced to 10000.
        foreach (var (threshold, count) in new[] { (5000, 1), (10000, 2) })
        {
            Assert.Equal(threshold, p.worldShiftZCoord);
            // Jump ahead to just before the threshold, with the ground under the cube.
            var pos = p.Transform.Position;
            p.Transform.Position = pos with { Z = threshold - 60 };
            s.lastGround!.Transform.Position = s.lastGround.Transform.Position with { Z = threshold + 200 };
            float zBefore = 0;
            // The condition notes the cube's z on each check until the counter changes, so zBefore
            // ends as the last position before the shift. The fall back can then be measured to
            // within 1, which allows for the cube's travel in between. The limit is 600 frames, or
            // 5 seconds.
            Assert.True(race.Host.StepUntil(() =>
            {
                if (s.worldShiftCounter == count) return true;
                zBefore = p.Transform.Position.Z;
                return false;
            }, 120 * 5), $"shift {count} should happen");
            float zAfter = p.Transform.Position.Z;
            Assert.InRange(zBefore - zAfter, threshold - 1, threshold + 1);
            Assert.InRange(zAfter, 0, 15); // the overshoot of up to 29 frames stays
            Assert.False(s.isEnvironmentPulsating);
            Assert.False(p.isDead);
            race.Host.Step(1);
            // The camera has to fall back together with the cube: one frame later it must again
            // stand at its usual offset, or the view would jump.
            Assert.InRange(cam.Transform.Position.Z - (p.Transform.Position.Z + cam.offset.Z), -0.1f, 0.1f);
        }
        Assert.Equal(30000, p.worldShiftZCoord);
    }
}
