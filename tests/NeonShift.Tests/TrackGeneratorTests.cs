/*
 * Checks how the track ahead of the cube is made: obstacles with their twins and crossbars, false
 * obstacles, the ground and the timing of spawns. The rules that ObjectSpawner exposes as static
 * functions are tested on plain numbers, with the draws passed in, so they need no race. The other
 * tests build a RaceFixture with a fixed seed, call the spawner or step the host, and inspect the
 * spawner's lists and the scene.
 */
using System.Numerics;
using NeonShift.Engine;
using NeonShift.Game;
using Xunit;
using States = NeonShift.Game.PlayerMovement.States;

namespace NeonShift.Tests;

public sealed class TrackGeneratorTests
{
    private const float W = SampleScene.TrackWidth;

    /// <summary>
    /// Feeds in the draws 1 to 100 once each, so the count is the exact chance in percent, with no
    /// randomness.
    /// </summary>
    private static int Percent(Func<int, bool> accepted) => Enumerable.Range(1, 100).Count(accepted);

    /// <summary>
    /// The chance starts at 12 percent and grows by 7.5 a shift, rounded down, up to the seventh:
    /// 12 + 3 × 7.5 = 34.5 gives 34. The limit starts at 45 degrees and grows by 30 a shift up to
    /// 180, so the fifth shift's 195 is cut off.
    /// </summary>
    [Theory]
    [InlineData(0, 12, 45f)]
    [InlineData(1, 19, 75f)]
    [InlineData(2, 27, 105f)]
    [InlineData(3, 34, 135f)]
    [InlineData(4, 42, 165f)]
    [InlineData(5, 49, 180f)]
    [InlineData(6, 57, 180f)]
    [InlineData(7, 64, 180f)]
    [InlineData(12, 64, 180f)]
    public void Tilts_harden_with_each_world_shift(int c, int percent, float limit)
    {
        Assert.Equal(percent, Percent(r => ObjectSpawner.IsTilted(r, c, States.common)));
        Assert.Equal(0, Percent(r => ObjectSpawner.IsTilted(r, c, States.stabilization)));
        Assert.Equal(limit, ObjectSpawner.TiltLimit(c));
    }

    /// <summary>
    /// The reduction is 0.04 a shift until it reaches a third of the base period, then base / 2.5.
    /// For a base of 3, 24 × 0.04 = 0.96 is still under 1, while 25 × 0.04 = 1 jumps to 3 / 2.5 =
    /// 1.2.
    /// </summary>
    [Theory]
    [InlineData(0, 0.45f, 0f)]
    [InlineData(1, 0.45f, 0.04f)]
    [InlineData(3, 0.45f, 0.12f)]
    [InlineData(4, 0.45f, 0.18f)]   // 0.16 reaches a third of the base: the cap is base / 2.5
    [InlineData(40, 0.45f, 0.18f)]
    [InlineData(7, 3f, 0.28f)]
    [InlineData(24, 3f, 0.96f)]
    [InlineData(25, 3f, 1.2f)]
    public void The_period_reduction_grows_then_jumps_to_its_cap(int c, float basePeriod, float reduction) =>
        Assert.Equal(reduction, ObjectSpawner.PeriodReduction(c, basePeriod), 5);

    /// <summary>
    /// Rows hold speed ratio, state, world shifts and the expected period for a base of 0.45. In
    /// the common state the period falls with the square root of the ratio: 0.45 / √4 = 0.225. The
    /// reduction comes off before stabilization doubles the period: (0.45 − 0.04) × 2 = 0.82.
    /// Without the floor, its row would give 0.45 / 100 = 0.0045.
    /// </summary>
    public static TheoryData<float, States, int, float> Periods => new()
    {
        { 1f, States.common, 0, 0.45f },                  // reference speed: the base period
        { 4f, States.common, 0, 0.225f },                 // four times as fast: half the period
        { 4f, States.timeSlowdown, 0, 0.1125f },          // linear in the speed ratio
        { 4f, States.legacyStabilization, 0, 0.1125f },
        { 1f, States.stabilization, 1, 0.82f },           // doubled, reduction included
        { 1f, States.common, 2, 0.37f },
        { 100f, States.timeSlowdown, 0, 0.01f },          // floor
        { 0f, States.common, 0, float.PositiveInfinity }, // a standing cube gets no timed obstacles
        { -0.5f, States.common, 0, float.PositiveInfinity },
        { -0.5f, States.timeSlowdown, 0, float.PositiveInfinity }, // nor does one running backwards
    };

    [Theory]
    [MemberData(nameof(Periods))]
    public void The_spawn_period_follows_the_cube_speed(float speedRatio, States state, int c, float expected)
    {
        const float reference = 43.67f;
        float period = ObjectSpawner.SpawnPeriod(0.45f, reference, reference * speedRatio, state, c);
        if (float.IsPositiveInfinity(expected)) Assert.True(float.IsPositiveInfinity(period));
        else Assert.Equal(expected, period, 4);
    }

    [Theory]
    // x as a share of the track's width
    [InlineData(1, 0.4f, true)]
    [InlineData(4, -0.4f, true)]
    [InlineData(5, 0.4f, false)]
    [InlineData(1, 0.39f, false)]  // W / 2.55 = 0.392 W: too close to the middle
    [InlineData(1, -0.38f, false)]
    public void Only_outer_obstacles_get_a_twin(int draw, float share, bool twin) =>
        Assert.Equal(twin, ObjectSpawner.HasTwin(draw, share * W, W));

    /// <summary>
    /// A first draw of 3 gives an ARC even with a second of 0; after a 1 or 2, the TG needs a
    /// second draw of 3.
    /// </summary>
    [Theory]
    [InlineData(3, 0, "ARC")]
    [InlineData(1, 3, "TG")]
    [InlineData(2, 3, "TG")]
    [InlineData(2, 2, null)]
    [InlineData(1, 1, null)]
    public void Crossbars_come_from_two_draws(int first, int second, string? bar) =>
        Assert.Equal(bar, ObjectSpawner.Crossbar(first, second));

    /// <summary>
    /// Only the x and z angles count, so 300 about y is no tilt. The threshold lies between 9,
    /// still level, and 10.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, false)]
    [InlineData(5f, 300f, 9f, false)]
    [InlineData(350f, 0f, 0f, true)]  // a small negative tilt reads as 350 and counts
    [InlineData(0f, 0f, 10f, true)]
    public void Crossbars_tilt_only_over_tilted_pairs(float ex, float ey, float ez, bool tilted) =>
        Assert.Equal(tilted, ObjectSpawner.IsTiltedForBar(new Vector3(ex, ey, ez)));

    [Fact]
    public void The_first_stretch_starts_150_ahead_and_fills_up_to_the_spawner()
    {
        using var race = new RaceFixture(seed: 5);
        // The race is neither started nor stepped, so these obstacles are laid while the scene is
        // set up. Twins share their partner's z, and without Distinct they would show up as gaps
        // of 0 and fail the range check.
        var regular = race.Spawner.obstacles.Where(o => o.Name == "Obstacle" && o.Transform.Position.Z < SampleScene.SpawnerDistance).ToList();
        var zs = regular.Select(o => o.Transform.Position.Z).Distinct().OrderBy(z => z).ToList();
        Assert.Equal(150f, zs[0]);
        Assert.All(zs.Zip(zs.Skip(1)), p => Assert.InRange(p.Second - p.First, 20f, 29f));
        Assert.True(zs[^1] >= SampleScene.SpawnerDistance - 15);
    }

    [Fact]
    public void Obstacles_twins_and_crossbars_follow_the_placement_rules()
    {
        using var race = new RaceFixture(seed: 11);
        var sp = race.Spawner;
        var sphere = race.Player.sphereCollider;
        int twins = 0, bars = 0;
        for (int c = 0; c < 6; c++)
        {
            sp.worldShiftCounter = c;
            for (int i = 0; i < 150; i++)
            {
                int before = sp.obstacles.Count;
                sp.SpawnNewObstacle(false);
                // New objects are appended in a fixed order: crossbar, twin, then the obstacle
                // itself. That is why the obstacle is read from the end and the bar from index 0
                // of three.
                var made = sp.obstacles.Skip(before).ToList();
                var o = made[^1];
                Assert.Same(sp.lastObstacle, o);
                var p = o.Transform.Position;
                var s = o.Transform.LossyScale;
                float a = MathF.Abs(p.X);
                Assert.InRange(a, 0, W / 2.1f + 1e-4f);
                // Obstacles get narrower towards the edges: between W / 3.5 and W / 2.5 wide in
                // the middle, less as a grows. The height check below puts the underside of an
                // upright one at y = 0.5.
                Assert.InRange(s.X, W / (a + 3.5f) - 1e-4f, W / (a + 2.5f) + 1e-4f);
                Assert.Equal(0.5f + 0.5f * s.Y, p.Y, 4);
                Assert.InRange(p.Z - sp.Transform.Position.Z, -3f, 2f);
                var e = Rotations.ToEuler(o.Transform.Rotation);
                Assert.All(made, m => Assert.True(race.Runtime.Physics.IsIgnored(m.GetComponent<Collider>()!, sphere)));
                if (made.Count == 1) continue;

                Assert.True(a > W / 2.55f);
                var twin = made[^2];
                twins++;
                Assert.Equal(new Vector3(-p.X, p.Y, p.Z), twin.Transform.Position);
                // A quaternion and its negative stand for the same rotation, so a dot product near
                // 1 or near −1 both mean that the twin has the negated angles.
                Assert.True(Quaternion.Dot(twin.Transform.Rotation, Rotations.Euler(-e.X, -e.Y, -e.Z)) is > 0.9999f or < -0.9999f);
                if (made.Count == 3)
                {
                    var bar = made[0];
                    bars++;
                    Assert.Contains(bar.Name, new[] { "ARC", "TG" });
                    Assert.Equal(s.X, bar.Transform.LossyScale.Y, 4);
                    Assert.Equal(2 * p.Y + 0.125f * s.X, bar.Transform.Position.Y, 4);
                    if (!ObjectSpawner.IsTiltedForBar(e)) Assert.Equal(Quaternion.Identity, bar.Transform.Rotation);
                    // The pair stands at +a and −a, each s.X wide, so s.X + 2a reaches from one
                    // outer edge to the other.
                    if (bar.Name == "ARC") Assert.Equal(s.X + 2 * a, bar.Transform.LossyScale.X, 4);
                }
            }
        }
        // Guards against an empty pass: with hardly any twins or bars, the checks after the
        // continue would prove little.
        Assert.True(twins > 20 && bars > 5, $"twins {twins}, bars {bars}");
    }

    [Fact]
    public void Under_stabilization_nothing_is_tilted_or_spun()
    {
        using var race = new RaceFixture(seed: 2).Start();
        race.Host.Step(30);
        race.Player.ApplyBoosterEffect(States.stabilization, 100);
        var sp = race.Spawner;
        sp.worldShiftCounter = 7;
        for (int i = 0; i < 100; i++) { sp.SpawnNewObstacle(false); sp.SpawnNewFalseObstacle(); }
        // Each pass adds at least one obstacle and one false one, so the last 200 entries all come
        // from this loop and not from the start of the race.
        Assert.All(sp.obstacles.TakeLast(200), o => Assert.Equal(Quaternion.Identity, o.Transform.Rotation));
    }

    [Fact]
    public void Low_false_obstacles_leave_the_track_and_never_touch_the_cube()
    {
        using var race = new RaceFixture(seed: 4);
        var sp = race.Spawner;
        var physics = race.Runtime.Physics;
        for (int i = 0; i < 300; i++)
        {
            sp.SpawnNewFalseObstacle();
            var f = sp.obstacles[^1];
            var p = f.Transform.Position;
            Assert.Equal("falseObstacle", f.Name);
            Assert.InRange(p.Y, -5f, 59f);
            if (p.Y < 35) Assert.Equal(W / 2 + 5, MathF.Abs(p.X));
            var col = f.GetComponent<Collider>()!;
            // CreateCopy alone leaves the box collider able to hit a false copy, as the last test
            // shows, so SpawnNewFalseObstacle must end with that pair ignored too.
            Assert.True(physics.IsIgnored(col, race.Player.boxCollider) && physics.IsIgnored(col, race.Player.sphereCollider));
        }
    }

    /// <summary>
    /// Below a height of 35 the start moves 5 units outside an edge, the right one when x is under
    /// W / 2 and the left one otherwise; from 35 up, x is kept. The z range is the same in all rows
    /// and negative, which sends the obstacle back along the track.
    /// </summary>
    [Theory]
    [InlineData(10f, 0f, 40, 79, -40, 39)]   // off the right side
    [InlineData(-10f, 20f, -80, -41, -40, 39)]
    [InlineData(1f, 40f, -40, 39, 0, 19)]    // high above the track
    public void False_obstacles_launch_towards_the_cube(float x, float y, int xMin, int xMax, int yMin, int yMax)
    {
        var (rx, ry, rz) = ObjectSpawner.FalseObstacleLaunchRanges(x, y, W);
        Assert.Equal((xMin, xMax), rx);
        Assert.Equal((yMin, yMax), ry);
        Assert.Equal((-525, -51), rz);
        Assert.Equal(y < 35 ? (x < W / 2 ? W / 2 + 5 : -W / 2 - 5) : x, ObjectSpawner.FalseObstacleX(x, y, W));
    }

    private static List<GameObject> Grounds(RaceFixture race) =>
        race.Runtime.FindObjectsOfType<BoxCollider>().Select(c => c.GameObject).Where(g => g.Tag == "Ground" && g.ActiveInHierarchy).Distinct().ToList();

    [Fact]
    public void The_ground_is_recycled_while_alive_and_only_added_after_death()
    {
        using var race = new RaceFixture(seed: 1).Start();
        race.Host.Step(2);
        var sp = race.Spawner;
        var first = sp.lastGround!;
        float length = first.Transform.LossyScale.Z;
        var rb = race.Player.rb;

        // Passing the ground's centre is what brings the next ground. The with expression keeps x
        // and y, so the cube only moves along the track.
        rb.Position = rb.Position with { Z = first.Transform.Position.Z + 1 };
        race.Host.Step(1);
        Assert.True(first.IsDestroyed);
        var second = sp.lastGround!;
        // The centre moves on by half a length less 15: by 485 for a length of 1000. A new ground
        // of the same length then begins 15 behind the old centre, so the cube, 1 past it, is
        // already over the new one.
        Assert.Equal(first.Transform.Position.Z + 0.5f * length - 15, second.Transform.Position.Z);
        Assert.Single(Grounds(race));

        race.Player.killPlayer(false);
        rb.Position = rb.Position with { Z = second.Transform.Position.Z + 1 };
        race.Host.Step(1);
        Assert.False(second.IsDestroyed);
        Assert.Equal(2, Grounds(race).Count);
        Assert.Equal(second.Transform.Position.Z + 0.5f * length - 15, sp.lastGround!.Transform.Position.Z);
    }

    [Fact]
    public void While_inactive_nothing_is_spawned_on_time()
    {
        using var race = new RaceFixture(seed: 1).Start();
        race.Host.Step(60);
        var sp = race.Spawner;
        sp.isActive = false;
        // Obstacles may still be removed while the spawner is inactive, so the test asks that none
        // is new instead of comparing counts.
        var before = sp.obstacles.ToHashSet();
        var last = sp.lastObstacle;
        race.Host.Step(120);
        Assert.Same(last, sp.lastObstacle);
        Assert.All(sp.obstacles, o => Assert.Contains(o, before));
        sp.isActive = true;
        race.Host.Step(60);
        Assert.Contains(sp.obstacles, o => o.Name == "falseObstacle" && !before.Contains(o));
        Assert.NotSame(last, sp.lastObstacle);
    }

    [Fact]
    public void The_cube_at_cruise_speed_never_passes_through_the_thinnest_obstacle()
    {
        using var race = new RaceFixture(seed: 1).Start();
        race.Host.Step(480);
        var player = race.Player;
        Assert.True(player.rb.Velocity.Z > 40 && !player.isDead);
        Assert.True(player.rb.ContinuousCollision);
        // The thinnest depth the rules make is 0.8 × W / 20; a wall that deep, high enough to be in the way.
        var scale = new Vector3(W / 2.5f, 1.2f, 0.8f * W / 20);
        // With a height of 1.2 and its centre at 0.5 + 0.6, the wall has its underside at 0.5, as
        // spawned obstacles do.
        var pos = player.Transform.Position with { X = 0, Y = 0.5f + 0.6f } + new Vector3(0, 0, 12);
        var wall = race.Spawner.CreateCopy(pos, scale, ObjectSpawner.InsetColliderSize(scale), Quaternion.Identity, false, false);
        race.Host.StepUntil(() => player.isDead || player.Transform.Position.Z > pos.Z + 3, 240);
        Assert.True(player.isDead);
        // Dying short of the wall's centre shows that the wall stopped the cube; a death beyond it
        // could come after passing through.
        Assert.True(player.Transform.Position.Z < pos.Z);
        Assert.True(wall.IsDestroyed);
    }

    [Fact]
    public void The_fastest_false_obstacle_still_leaves_the_collector_and_dies()
    {
        using var race = new RaceFixture(seed: 1);
        race.Host.Step(2);
        var sp = race.Spawner;
        // The copy starts 40 above the spawner and 25 beyond it, and is launched with −525, the
        // far end of the z range that FalseObstacleLaunchRanges gives.
        var f = sp.CreateCopy(sp.Transform.Position + new Vector3(0, 40, 25), new Vector3(0.25f), Vector3.One, Quaternion.Identity, false, true);
        Drive.Launch(f.Rigidbody!, new Vector3(0, 0, -525));
        Assert.True(race.Host.StepUntil(() => f.IsDestroyed, 240));
        Assert.DoesNotContain(f, sp.obstacles);
    }

    [Fact]
    public void Twenty_minutes_of_racing_keep_the_object_count_bounded()
    {
        using var log = Log.Capture();
        using var race = new RaceFixture(seed: 9).Start();
        var player = race.Player;
        var sp = race.Spawner;
        int maxLive = 0;
        for (int second = 0; second < 20 * 60; second += 10)
        {
            // Each pass is 1200 steps for ten seconds, so 120 steps make one second. The ghost
            // effect is renewed at the start of each pass, and the unsteered cube must still be
            // alive at its end.
            player.ApplyBoosterEffect(States.ghost, 30);
            race.Host.Step(1200);
            maxLive = Math.Max(maxLive, race.Runtime.LiveObjectCount);
            Assert.False(player.isDead);
            Assert.Single(Grounds(race));
            Assert.Contains(sp.obstacles, o => o.Transform.Position.Z > player.Transform.Position.Z + 100);
        }
        // About 49000 units run: the world shifted at 5000, 15000 and 45000.
        Assert.True(sp.worldShiftCounter >= 3, $"{sp.worldShiftCounter} shifts");
        Assert.True(maxLive < 250, $"live objects peaked at {maxLive}");
        // A destroyed object left in one of these lists would not show in the live count, so the
        // lists are checked on their own.
        Assert.All(sp.obstacles.Concat(sp.boosters).Concat(sp.coins), o => Assert.True(o.Exists));
        Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void A_steered_race_runs_into_its_end_without_errors()
    {
        using var log = Log.Capture();
        using var race = new RaceFixture(seed: 21).Start();
        var player = race.Player;
        // Runs at most 120 passes of 30 steps, cut short by death. The a key is held on each third
        // pass and d on the other two, so the steering does not balance out.
        for (int i = 0; i < 120 && !player.isDead; i++)
        {
            race.Host.Hold(i % 3 == 0 ? "a" : "d");
            if (i % 4 == 0) race.Host.Hold("space"); else race.Host.Release("space");
            race.Host.Step(30);
            race.Host.ReleaseAll();
        }
        race.Host.Step(480); // the death's impulse, the results
        Assert.True(player.isDead);
        Assert.Equal(PlayerMovement.States.common, player.activeState);
        Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Error);
    }

    /// <summary>
    /// The false flag wins over the dynamic one when both are set.
    /// </summary>
    [Theory]
    [InlineData(true, false, "dynObstacle")]
    [InlineData(false, true, "falseObstacle")]
    [InlineData(true, true, "falseObstacle")]
    [InlineData(false, false, "Obstacle")]
    public void Copies_take_their_kind_from_the_two_flags(bool isDynamic, bool isFalse, string name)
    {
        using var race = new RaceFixture(seed: 2).Start();
        var sp = race.Spawner;
        var p = race.Player;
        var scale = new Vector3(1.5f, 0.7f, 2f);
        var size = ObjectSpawner.InsetColliderSize(scale);
        var rotation = Rotations.Euler(0, 30, 0);
        var copy = sp.CreateCopy(new Vector3(1, 2, 90), scale, size, rotation, isDynamic, isFalse);
        Assert.Equal(name, copy.Name);
        Assert.Equal(new Vector3(1, 2, 90), copy.Transform.Position);
        Assert.Equal(scale, copy.Transform.LossyScale);
        Assert.Equal(size, copy.GetComponent<BoxCollider>()!.Size);
        Assert.Same(copy, sp.obstacles[^1]);
        var col = copy.GetComponent<Collider>()!;
        Assert.True(race.Runtime.Physics.IsIgnored(col, p.sphereCollider!));
        Assert.False(race.Runtime.Physics.IsIgnored(col, p.boxCollider!)); // even a false copy can be hit
    }
}
