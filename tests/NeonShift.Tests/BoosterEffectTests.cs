/*
 * Runs a real race without a display and checks what each booster does to the cube, the world, the
 * spawner, the score and the achievements. The tests call ApplyBoosterEffect directly instead of
 * driving into a pickup, step the host, then read the state back through the shortcuts at the top
 * of the class. AssertNeutral defines what must hold once a booster is over, and RunOut steps
 * until that moment. Applying a second booster first undoes the one before it, which several tests
 * use to check the undo without waiting.
 */
using System.Numerics;
using NeonShift.Engine;
using NeonShift.Game;
using Xunit;
using States = NeonShift.Game.PlayerMovement.States;

namespace NeonShift.Tests;

public sealed class BoosterEffectTests : IDisposable
{
    private readonly RaceFixture _race;
    private PlayerMovement Player => _race.Player;
    private ObjectSpawner Spawner => _race.Spawner;
    private HealthBarScript Bar => Player.bar!;
    private GPServices Gp => Player.gpServices!;

    public BoosterEffectTests()
    {
        // The fixed seed makes the track repeatable. The host runs 120 steps to the second, so the
        // 30 steps below give the race a quarter of a second to get going before a booster is
        // applied.
        _race = new RaceFixture(seed: 7).Start();
        _race.Host.Step(30);
    }

    public void Dispose()
    {
        // A test may end in the middle of a booster, so time and gravity are put back while the
        // runtime still exists.
        _race.Runtime.Time.TimeScale = 1f;
        _race.Runtime.Physics.Gravity = PlayerMovement.NeutralGravity;
        _race.Dispose();
    }

    private Material? Inner => Player.innerCube.GetComponent<MeshRenderer>()!.SharedMaterial;
    private Color Emission => Player.CubeMaterial!.GetColor("_EmissionColor");
    /// <summary>
    /// Only the first key of the gradient is read; that is where a booster's colour is expected.
    /// </summary>
    private Color TrailColour => Player.trailRenderer!.ColorGradient.ColorKeys[0].Color;

    /// <summary>
    /// Waits at most 600 steps, five seconds of real time. The result is not checked here, so a
    /// booster that never ends shows up in the asserts that follow.
    /// </summary>
    private void RunOut() => _race.Host.StepUntil(() => Player.activeState == States.common, 600);

    /// <summary>
    /// Everything a booster can change is compared with its resting value, so an undo that forgets
    /// one part fails here. The resting colour of both cube and trail is entry 3 of the state
    /// colours.
    /// </summary>
    private void AssertNeutral()
    {
        Assert.Equal(States.common, Player.activeState);
        Assert.Equal(Player.stateMaterialColors[3], Emission);
        Assert.Equal(Player.stateMaterialColors[3], TrailColour);
        Assert.Same(Player.commonInnerCubeMaterial, Inner);
        Assert.Same(Player.commonInnerCubeMaterial, Player.activeStateMaterial);
        Assert.False(Bar.barUI!.ActiveSelf);
        Assert.False(Spawner.isPlayerPulsating);
        Assert.Equal(PlayerMovement.NeutralGravity, _race.Runtime.Physics.Gravity);
        Assert.Equal(PlayerMovement.NeutralTriggerSize, Player.triggerBoxCollider.Size);
        Assert.Equal(1f, Player.rb.Drag);
        Assert.Equal(1f, _race.Runtime.Time.TimeScale);
        Assert.Equal(1f, _race.UI.scoreMultiplierValue, 5);
        Assert.False(Spawner.isEchoesSpawning);
        Assert.False(Spawner.isEnvironmentPulsating);
    }

    [Theory]
    [InlineData(States.ghost, "BOOSTER_GHOST")]
    [InlineData(States.antiGravity, "BOOSTER_LEVITATION")]
    [InlineData(States.gravityImpulse, "BOOSTER_GRAVITY")]
    [InlineData(States.stabilization, "BOOSTER_STABILIZATION")]
    [InlineData(States.hyperjump, "BOOSTER_JUMP")]
    [InlineData(States.timeSlowdown, "BOOSTER_TIME")]
    public void Each_booster_shows_its_look_for_its_time_and_ends_cleanly(States state, string key)
    {
        int boosters = Player.raceBoosters;
        Player.ApplyBoosterEffect(state, 0.5f);
        // The colour and material arrays start at the state whose value is 1, so the index is one
        // less than the state.
        int entry = (int)state - 1;
        var colour = Player.stateMaterialColors[entry];
        Assert.Equal(state, Player.activeState);
        Assert.Equal(colour, Emission);
        Assert.Equal(colour, TrailColour);
        // Ghost has an inner material of its own; the other boosters tested here take theirs from
        // the array.
        var expectedInner = state == States.ghost ? Player.ghostInnerCubeMaterial : Player.stateMaterials[entry];
        Assert.Same(expectedInner, Inner);
        Assert.Same(expectedInner, Player.activeStateMaterial);
        Assert.True(Bar.barUI!.ActiveSelf);
        Assert.Equal(0.5f, Bar.maxBoosterDuration);
        if (Bar.barText != null) Assert.Equal(_race.Runtime.Localization.Get(key), Bar.barText.Text);
        Assert.True(Spawner.isPlayerPulsating);
        Assert.Equal(boosters, Player.raceBoosters); // an effect alone is no booster taken

        _race.Host.Step(30);
        // A quarter of a second into a half-second effect the slider must have left its ends; the
        // wide range allows for time slowdown, where game time runs at 0.6 of real time.
        Assert.InRange(Bar.slider!.Value, 0.2f, 0.8f);
        RunOut();
        AssertNeutral();
    }

    [Fact]
    public void Each_state_changes_the_world_and_its_undo_restores_it()
    {
        var physics = _race.Runtime.Physics;
        // No step is taken between most of these calls, so both the undo of the old state and the
        // start of the new one must happen inside ApplyBoosterEffect itself.
        Player.ApplyBoosterEffect(States.antiGravity, 1);
        Assert.Equal(new Vector3(0, -2, 0), physics.Gravity);

        Player.ApplyBoosterEffect(States.gravityImpulse, 1);
        Assert.Equal(PlayerMovement.NeutralGravity, physics.Gravity);
        Assert.Equal(new Vector3(4.5f), Player.triggerBoxCollider.Size);

        // Read beforehand because the achievement must grow by exactly one, whatever it held at
        // the start.
        int calm = Gp.GetStatusByName(GPServices.achievementNames.keepCalmAndBeStable);
        Player.ApplyBoosterEffect(States.stabilization, 1);
        Assert.Equal(PlayerMovement.NeutralTriggerSize, Player.triggerBoxCollider.Size);
        Assert.True(Spawner.isEnvironmentPulsating);
        Assert.Equal(calm + 1, Gp.GetStatusByName(GPServices.achievementNames.keepCalmAndBeStable));

        Player.ApplyBoosterEffect(States.timeSlowdown, 1);
        Assert.False(Spawner.isEnvironmentPulsating);
        Assert.Equal(new Vector3(1.5f), Player.triggerBoxCollider.Size);
        Assert.Equal(1.5f, _race.UI.scoreMultiplierValue, 5);
        Assert.True(Spawner.isEchoesSpawning);
        Assert.All(Spawner.obstacles.Where(o => o.Exists), o => Assert.Equal(0.6f, o.Rigidbody!.Drag));
        Assert.Equal(1.25f, Player.rb.Drag);
        Assert.Equal(0.6f, _race.Runtime.Time.TimeScale);
        _race.Host.Step(3);
        Assert.All(Spawner.obstacles.Where(o => o.Exists), o => Assert.Equal(0.6f, o.Rigidbody!.Drag)); // new ones too

        // A different booster ends time slowdown completely before it starts.
        Player.ApplyBoosterEffect(States.hyperjump, 1);
        Assert.Equal(1f, _race.Runtime.Time.TimeScale);
        Assert.Equal(1f, Player.rb.Drag);
        Assert.Equal(1f, _race.UI.scoreMultiplierValue, 5);
        Assert.All(Spawner.obstacles.Where(o => o.Exists), o => Assert.Equal(0f, o.Rigidbody!.Drag));
        Assert.False(Spawner.isEchoesSpawning);

        var inner = Inner;
        // This state keeps the common inner material and a grey trail, and is known by its
        // stronger gravity.
        Player.ApplyBoosterEffect(States.legacyStabilization, 1);
        Assert.Equal(new Vector3(0, -70, 0), physics.Gravity);
        Assert.Equal(PlayerMovement.NeutralTrailGrey, TrailColour);
        Assert.Same(Player.commonInnerCubeMaterial, Inner);
        RunOut();
        AssertNeutral();
        Assert.NotNull(inner);
    }

    [Fact]
    public void Picking_up_the_same_booster_restarts_its_time()
    {
        Player.ApplyBoosterEffect(States.timeSlowdown, 5);
        _race.Host.Step(60);
        Player.ApplyBoosterEffect(States.timeSlowdown, 2);
        // The new time replaces what was left of the five seconds instead of adding to it. The
        // effect must not stack either: applied twice without an undo, the multiplier would be
        // 2.25 and the time scale 0.36.
        Assert.Equal(2f, Bar.boosterDuration);
        Assert.Equal(1.5f, _race.UI.scoreMultiplierValue, 5);
        Assert.Equal(0.6f, _race.Runtime.Time.TimeScale);
    }

    [Fact]
    public void Time_slowdown_echoes_the_cube_at_most_ten_times_a_second_of_real_time()
    {
        Player.ApplyBoosterEffect(States.timeSlowdown, 10);
        // Echoes vanish within the second, so their ids are collected at each step to count all
        // that were made, not just those alive at the end.
        var seen = new HashSet<long>();
        for (int i = 0; i < 120; i++) // one second of real time
        {
            _race.Host.Step(1);
            foreach (var r in _race.Runtime.FindObjectsOfType<MeshRenderer>().Where(r => r.GameObject.Name == "Echo")) seen.Add(r.GameObject.Id);
        }
        int live = _race.Runtime.FindObjectsOfType<MeshRenderer>().Count(r => r.GameObject.Name == "Echo");
        // At a time scale of 0.6, 0.25 s of game time lasts about 0.42 s of real time; with one
        // echo every 0.1 s, about four are alive together.
        Assert.InRange(live, 1, 4);       // each lives 0.25 s of game time
        Assert.InRange(seen.Count, 8, 11);
        Player.killPlayer(false);
        // Half a second of real time is at least 0.3 s of game time even if still slowed, longer
        // than an echo lives.
        _race.Host.Step(60);
        Assert.Equal(0, _race.Runtime.FindObjectsOfType<MeshRenderer>().Count(r => r.GameObject.Name == "Echo"));
    }

    [Fact]
    public void Ghost_lets_the_cube_through_obstacles_old_and_new_and_death_makes_them_solid_again()
    {
        var physics = _race.Runtime.Physics;
        var box = Player.boxCollider;
        // Set by hand so that the check after the death can see it being cleared.
        Player.rb.FreezeRotation = true;
        Player.ApplyBoosterEffect(States.ghost, 30);
        var during = Spawner.obstacles.Where(o => o.Exists).ToList();
        Assert.All(during, o => Assert.True(physics.IsIgnored(box, o.GetComponent<Collider>()!)));
        _race.Host.Step(240);
        Assert.False(Player.isDead);
        // Obstacles made after the effect began need their own ignore entry, so they are checked
        // apart from those already there.
        var made = Spawner.obstacles.Where(o => o.Exists && !during.Contains(o)).ToList();
        Assert.NotEmpty(made);
        Assert.All(made, o => Assert.True(physics.IsIgnored(box, o.GetComponent<Collider>()!)));
        var at = Player.Transform.Position with { X = 0, Y = 1.1f } + new Vector3(0, 0, 10);
        var wall = PlaceObstacle(at);
        wall.Transform.LocalScale = new Vector3(2f, 1.2f, 0.5f);
        // Getting two units past the centre of a wall half a unit thick proves the cube went
        // through it, not just up to it.
        Assert.True(_race.Host.StepUntil(() => Player.Transform.Position.Z > at.Z + 2, 120));
        Assert.False(Player.isDead);
        Assert.True(wall.Exists);

        Player.killPlayer(false); // the death's gravity impulse ends ghost
        Assert.False(Player.rb.FreezeRotation);
        // False obstacles stay passable after ghost ends; all others must collide again.
        Assert.All(Spawner.obstacles.Where(o => o.Exists), o =>
            Assert.Equal(o.Name == "falseObstacle", physics.IsIgnored(box, o.GetComponent<Collider>()!)));
    }

    /// <summary>
    /// Goes through the spawner's own CreateCopy, with its inset collider size, so the obstacle
    /// behaves like one of the track. The name can be replaced because these tests tell kinds of
    /// obstacle apart by name.
    /// </summary>
    private GameObject PlaceObstacle(Vector3 at, string? name = null)
    {
        var s = new Vector3(0.6f, 0.4f, 0.6f);
        var o = Spawner.CreateCopy(at, s, ObjectSpawner.InsetColliderSize(s), Quaternion.Identity, false, false);
        if (name != null) o.Name = name;
        return o;
    }

    [Fact]
    public void The_gravity_impulse_replaces_every_obstacle_it_reaches_by_a_flying_one()
    {
        Player.ApplyBoosterEffect(States.gravityImpulse, 5);
        // Counted before the two are placed, so both replacements, even that of the obstacle
        // already named dynObstacle, come on top of it.
        int before = Spawner.obstacles.Count(o => o.Name == "dynObstacle" && o.Exists);
        var cube = Player.Transform.Position;
        var regular = PlaceObstacle(cube + new Vector3(0.6f, -0.2f, 0.5f));
        var knocked = PlaceObstacle(cube + new Vector3(-0.6f, 0.3f, 0.5f), "dynObstacle");
        int melody = Gp.GetStatusByName(GPServices.achievementNames.whatIsThatMelody);
        _race.Host.Step(2);

        Assert.True(regular.IsDestroyed && knocked.IsDestroyed);
        // Two obstacles are replaced, yet the achievement grows by one.
        Assert.Equal(melody + 1, Gp.GetStatusByName(GPServices.achievementNames.whatIsThatMelody));
        var flying = Spawner.obstacles.Where(o => o.Name == "dynObstacle" && o.Exists).ToList();
        Assert.True(flying.Count >= before + 2);
        _race.Host.Step(6);
        Assert.All(flying.Where(f => f.Exists), f =>
        {
            var v = f.Rigidbody!.Velocity;
            Assert.True(v.Length() > 10f, $"{v}");
        });
        Assert.False(Player.isDead);
    }

    [Fact]
    public void Under_time_slowdown_touched_obstacles_count_for_the_time_lord()
    {
        Player.ApplyBoosterEffect(States.timeSlowdown, 5);
        Player.ApplyBoosterEffect(States.ghost, 5);
        Player.ApplyBoosterEffect(States.timeSlowdown, 5);
        int lord = Gp.GetStatusByName(GPServices.achievementNames.timeLord);
        // With the solid boxes ignoring each other the touch cannot kill the cube, and the
        // separate trigger box is left to report it.
        Physics.IgnoreCollision(Player.boxCollider, PlaceObstacle(Player.Transform.Position + new Vector3(0, 0, 0.2f)).GetComponent<Collider>());
        _race.Host.Step(4);
        Assert.Equal(lord + 1, Gp.GetStatusByName(GPServices.achievementNames.timeLord));
        Assert.False(Player.isDead);
    }

    /// <summary>
    /// Inside this class the name Physics means this race's world, so collisions ignored through it
    /// apply to this race alone.
    /// </summary>
    private PhysicsWorld Physics => _race.Runtime.Physics;

    [Fact]
    public void The_gravity_impulse_bursts_pickups_and_false_obstacles_away()
    {
        var cube = Player.Transform.Position;
        var booster = _race.Runtime.Instantiate(Spawner.boosterTemplate!, cube + new Vector3(1, 1.5f, 8));
        var coin = _race.Runtime.Instantiate(Spawner.coinTemplate!, cube + new Vector3(-1, 0.2f, 8));
        Spawner.boosters.Add(booster);
        Spawner.coins.Add(coin);
        var fake = Spawner.CreateCopy(cube + new Vector3(6, 3, 10), new Vector3(1), Vector3.One, Quaternion.Identity, false, true);
        var start = new[] { booster, coin, fake }.Select(o => o.Transform.Position).ToArray();
        // Reseeding just before the burst makes its random part the same in each run, whatever was
        // drawn earlier.
        _race.Runtime.Random.Reseed(3);
        Player.ApplyBoosterEffect(States.gravityImpulse, 0.2f);
        // A kinematic body ignores forces, so the pickup has to be released before the burst can
        // move it.
        Assert.False(booster.Rigidbody!.IsKinematic);
        _race.Host.Step(24); // 0.2 s
        var moved = new[] { booster, coin, fake }.Select((o, i) => Vector3.Distance(o.Transform.Position, start[i])).ToArray();
        // The lower bound shows that each object really moved, the upper one that none was flung
        // out of reach.
        Assert.All(moved, d => Assert.InRange(d, 0.5f, 60f));
    }

    [Fact]
    public void Throws_act_on_the_mass_and_launches_do_not()
    {
        var sp = Spawner;
        var a = sp.CreateCopy(new Vector3(50, 20, 30), new Vector3(1), Vector3.One, Quaternion.Identity, false, true);
        var b = sp.CreateCopy(new Vector3(-50, 20, 30), new Vector3(1), Vector3.One, Quaternion.Identity, false, true);
        var ra = a.Rigidbody!; var rb = b.Rigidbody!;
        // With a mass of 1 a throw and a launch would give the same speed for the same number, and
        // the test could not tell them apart.
        Assert.True(ra.Mass > 1);
        Drive.Throw(ra, new Vector3(0, 0, 10 * Player.forwardForce));
        Drive.Launch(rb, new Vector3(0, 0, -525));
        _race.Host.Step(2);
        // The throw's speed is its vector divided by the mass, while the launch's vector becomes
        // the speed itself: with a mass of 2, -525 would otherwise come out as -262.5.
        Assert.Equal(10 * Player.forwardForce / ra.Mass, ra.Velocity.Z, 1);
        Assert.Equal(-525f, rb.Velocity.Z, 1);
    }

    [Fact]
    public void A_booster_left_to_run_out_resets_the_greedy_counter()
    {
        // Starts above zero so that the zero at the end can only come from a reset.
        Gp.giveMeAnotherOneCounter = 2;
        Player.ApplyBoosterEffect(States.hyperjump, 0.1f);
        RunOut();
        Assert.Equal(0, Gp.giveMeAnotherOneCounter);
    }

    [Fact]
    public void The_count_down_stands_still_while_paused()
    {
        Player.ApplyBoosterEffect(States.hyperjump, 1f);
        PauseMenu.isGamePaused = true;
        // Two seconds of steps, twice the booster's time, yet the remaining time must still be
        // exactly the full second.
        _race.Host.Step(240);
        Assert.Equal(States.hyperjump, Player.activeState);
        Assert.Equal(1f, Bar.boosterDuration);
    }
}
