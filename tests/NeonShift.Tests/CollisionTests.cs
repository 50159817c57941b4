/*
 * Exercises what the cube meets on the track: picking up coins and boosters, crashing into
 * obstacles, clearing away what falls behind, and how pickups are spawned and moved. Each test
 * works on a running race from RaceFixture, mostly by placing an object just ahead of the cube
 * with Drop and stepping the host until contact. The host runs 120 steps a second, so step counts
 * stand for times: 40 steps are a third of a second. Rules without state, such as the debounce and
 * the spawn chances, are called directly with numbers.
 */
using System.Numerics;
using NeonShift.Engine;
using NeonShift.Game;
using Xunit;
using States = NeonShift.Game.PlayerMovement.States;

namespace NeonShift.Tests;

/// <summary>
/// The properties read through the fixture on each use, so after a restart they give the new
/// scene's objects and not the old ones.
/// </summary>
public sealed class CollisionTests : IDisposable
{
    private readonly RaceFixture _race;
    private PlayerMovement Player => _race.Player;
    private ObjectSpawner Spawner => _race.Spawner;
    private PlayerCollision Collision => Player.playerCollision!;
    private GPServices Gp => Player.gpServices!;

    public CollisionTests()
    {
        // The fixed seed makes the track the same in every run. Sixty steps are half a second,
        // well past the quarter second in which pickups are refused.
        _race = new RaceFixture(seed: 5).Start();
        _race.Host.Step(60); // past the first pickup debounce of the app
    }

    /// <summary>
    /// A test may end in the middle of a booster, with time slowed or gravity changed, so both are
    /// put back before the race is disposed of.
    /// </summary>
    public void Dispose()
    {
        _race.Runtime.Time.TimeScale = 1f;
        _race.Runtime.Physics.Gravity = PlayerMovement.NeutralGravity;
        _race.Dispose();
    }

    /// <summary>
    /// By default the object lands 0.3 units ahead of the cube, which runs into it within the next
    /// steps. It is also added to the spawner's own list, as a spawned object would be, so that
    /// tests can check its removal. The name matters for boosters, since their effect is chosen by
    /// it.
    /// </summary>
    private GameObject Drop(GameObject template, List<GameObject> list, string? name = null, Vector3? offset = null)
    {
        var go = _race.Runtime.Instantiate(template, Player.Transform.Position + (offset ?? new Vector3(0, 0, 0.3f)));
        if (name != null) go.Name = name;
        list.Add(go);
        return go;
    }

    private GameObject DropCoin() => Drop(Spawner.coinTemplate!, Spawner.coins);
    private GameObject DropBooster(string name) => Drop(Spawner.boosterTemplate!, Spawner.boosters, name);

    /// <summary>
    /// The gap must be more than 0.25 s: 1.00 - 0.75 is exactly 0.25 and is refused, while 1.00 -
    /// 0.749 = 0.251 is accepted.
    /// </summary>
    [Theory]
    [InlineData(1.00f, 0.75f, false)]
    [InlineData(1.00f, 0.749f, true)]
    [InlineData(1.00f, 0.90f, false)]
    [InlineData(0.10f, 0.00f, false)] // nothing within the first quarter second of the clock
    public void Pickups_within_a_quarter_second_are_ignored(float now, float last, bool accepted) =>
        Assert.Equal(accepted, PlayerCollision.IsPickupAccepted(now, last));

    [Fact]
    public void Coins_count_one_each_and_a_second_one_within_the_debounce_stays()
    {
        int money = Player.playerData.money;
        int hunter = Gp.GetStatusByName(GPServices.achievementNames.bountyHunter);
        // Both coins lie on the same spot, so they are touched together; the first one taken
        // starts the debounce that refuses the other.
        var a = DropCoin();
        var b = DropCoin();
        _race.Host.Step(2);
        Assert.Equal(1, Player.raceMoney);
        Assert.Equal(money + 1, Player.playerData.money);
        Assert.Equal(hunter + 1, Gp.GetStatusByName(GPServices.achievementNames.bountyHunter));
        // Which of the two goes first is left open; exactly one must be gone.
        Assert.True(a.IsDestroyed ^ b.IsDestroyed);
        Assert.Single(Spawner.coins);
        if (_race.UI.coin != null) Assert.Equal("1", _race.UI.coin.Text);

        // Forty steps are 0.33 s, past the debounce, so the next coin counts.
        _race.Host.Step(40);
        DropCoin();
        _race.Host.Step(2);
        Assert.Equal(2, Player.raceMoney);
    }

    [Fact]
    public void Coins_debounce_on_game_time_and_boosters_on_real_time()
    {
        Player.ApplyBoosterEffect(States.timeSlowdown, 30); // game time runs at 0.6
        var coin = DropCoin();
        var booster = DropBooster("timeSlowdown");
        // One coin and one booster are taken together here, as the two kinds have separate
        // debounces; both clocks start from about the same moment.
        Assert.True(_race.Host.StepUntil(() => coin.IsDestroyed && booster.IsDestroyed, 10));

        _race.Host.Step(20); // about 0.17 s of real time: boosters are still refused
        // At most 24 steps, or 0.2 s of real time, have passed when this one is checked, so it is
        // still refused. It is then removed, or the cube could take it later and spoil the next
        // check.
        var early = DropBooster("hyperjump");
        _race.Host.Step(4);
        Assert.False(early.IsDestroyed);
        Player.spawner!.collector!.DestroyObject(early);

        _race.Host.Step(16); // 0.33 s of real time, 0.2 s of game time
        var coin2 = DropCoin();
        // Another timeSlowdown, so that the pace of game time stays the same. Even after the last
        // 4 steps, 44 in all, game time has moved only 0.37 * 0.6 = 0.22 s, so the coin is refused
        // while the booster is taken.
        var booster2 = DropBooster("timeSlowdown");
        _race.Host.Step(4);
        Assert.True(booster2.IsDestroyed);
        Assert.False(coin2.IsDestroyed);
        Assert.Equal(1, Player.raceMoney);
    }

    [Fact]
    public void A_booster_picked_up_during_another_replaces_it_and_counts_as_greedy()
    {
        Player.ApplyBoosterEffect(States.antiGravity, 30);
        DropBooster("timeSlowdown");
        _race.Host.Step(4);
        Assert.Equal(States.timeSlowdown, Player.activeState);
        // Replacing antiGravity must also undo it: gravity has to be neutral again although its 30
        // seconds were not over.
        Assert.Equal(PlayerMovement.NeutralGravity, _race.Runtime.Physics.Gravity);
        Assert.Equal(1, Gp.giveMeAnotherOneCounter);
        Assert.Empty(Spawner.boosters);
        Assert.Equal(1, Player.raceBoosters); // the one taken; the effect given before it is none
    }

    /// <summary>
    /// The ranges are for level 0. With the levels at 2 each gains two seconds, so stabilization's
    /// 8 to 15 becomes 10 to 17.
    /// </summary>
    [Theory]
    [InlineData("ghost", States.ghost, 3.5f, 6f)]
    [InlineData("gravityImpulse", States.gravityImpulse, 3.5f, 6f)]
    [InlineData("antiGravity", States.antiGravity, 5f, 9f)]
    [InlineData("stabilization", States.stabilization, 8f, 15f)]
    [InlineData("hyperjump", States.hyperjump, 6f, 11f)]
    [InlineData("timeSlowdown", States.timeSlowdown, 6f, 11f)]
    public void Booster_durations_follow_their_kind_plus_one_second_a_level(string name, States state, float min, float max)
    {
        var data = new PlayerData(0, 0, 2, 0, 2, 2, 2, 2, 2, 0, 0, false, false, false);
        var random = new GameRandom(1);
        for (int i = 0; i < 200; i++)
        {
            var e = PlayerCollision.BoosterEffect(name, data, random)!.Value;
            Assert.Equal(state, e.State);
            Assert.InRange(e.Duration, min + 2, max + 2);
            // The two kinds whose range starts at 3.5 may last a fraction of a second; the others
            // come in whole seconds.
            if (min != 3.5f) Assert.Equal(MathF.Round(e.Duration), e.Duration);
        }
        // A state of this name exists, but no pickup grants it, so the answer is null.
        Assert.Null(PlayerCollision.BoosterEffect("legacyStabilization", data, random));
    }

    /// <summary>
    /// A name with no effect must not leave the booster lying on the track or change the cube's
    /// state.
    /// </summary>
    [Fact]
    public void An_unknown_booster_is_taken_with_its_sound_but_no_effect()
    {
        var odd = DropBooster("mystery");
        _race.Host.Step(4);
        Assert.True(odd.IsDestroyed);
        Assert.Equal(States.common, Player.activeState);
    }

    /// <summary>
    /// The refusal depends on the kind of pickup: the booster stays and ghost runs on, while the
    /// coin in the same place is taken.
    /// </summary>
    [Fact]
    public void During_ghost_boosters_stay_but_coins_are_still_taken()
    {
        Player.ApplyBoosterEffect(States.ghost, 30);
        var booster = DropBooster("hyperjump");
        var coin = DropCoin();
        _race.Host.Step(4);
        Assert.False(booster.IsDestroyed);
        Assert.True(coin.IsDestroyed);
        Assert.Equal(States.ghost, Player.activeState);
    }

    [Fact]
    public void A_dead_cube_picks_nothing_up()
    {
        Player.killPlayer(false);
        // A third of a second after the death, so that the debounce cannot be the reason for the
        // refusal.
        _race.Host.Step(40);
        var booster = DropBooster("hyperjump");
        var coin = DropCoin();
        _race.Host.Step(4);
        Assert.False(booster.IsDestroyed || coin.IsDestroyed);
        Assert.Equal(0, Player.raceMoney);
    }

    [Fact]
    public void Hitting_an_obstacle_kills_the_cube_and_knocks_a_dynamic_copy_away()
    {
        var cube = Player.Transform.Position;
        var scale = new Vector3(1.2f, 1.4f, 0.5f);
        // 0.7 is half the height of 1.4, so the wall stands with its foot at 0.5, four units ahead
        // of the cube.
        var at = new Vector3(cube.X, 0.5f + 0.7f, cube.Z + 4);
        var wall = Spawner.CreateCopy(at, scale, ObjectSpawner.InsetColliderSize(scale), Quaternion.Identity, false, false);
        Assert.True(_race.Host.StepUntil(() => Player.isDead, 60));
        Assert.True(wall.IsDestroyed);
        Assert.DoesNotContain(wall, Spawner.obstacles);
        // The wall is gone after the hit, so its scale and position are kept by the collision, and
        // a copy of the same size called dynObstacle takes its place among the obstacles.
        Assert.Equal(scale, Collision.bumpedObstacleScale);
        Assert.Equal(at, Collision.bumpedObstaclePosition);
        Assert.True(Player.isObstacleDeath);
        Assert.Equal(0, Player.raceBoosters); // the crash's blast counts as no booster on the results
        var copy = Spawner.obstacles.Single(o => o.Name == "dynObstacle");
        Assert.Equal(scale, copy.Transform.LossyScale);
        _race.Host.Step(4);
        var v = copy.Rigidbody!.Velocity;
        Assert.InRange(v.Z, 5f, 80f); // thrown on, away from the cube, at tens of units a second
    }

    [Fact]
    public void The_collector_destroys_what_falls_behind_and_only_track_objects()
    {
        var sp = Spawner;
        // Both objects start 30 units behind the cube and must be gone from the track and from
        // their lists; the player, also in the collector's world, must be left alone.
        var behind = sp.CreateCopy(Player.Transform.Position + new Vector3(0, 1, -30), Vector3.One, Vector3.One, Quaternion.Identity, false, false);
        var pickup = Drop(sp.coinTemplate!, sp.coins, offset: new Vector3(3, 1, -30));
        _race.Host.Step(240); // the cube runs about 100 units on
        Assert.True(behind.IsDestroyed && pickup.IsDestroyed);
        Assert.DoesNotContain(behind, sp.obstacles);
        Assert.DoesNotContain(pickup, sp.coins);
        Assert.False(Player.GameObject.IsDestroyed);
        Assert.All(sp.obstacles, o => Assert.True(o.Transform.Position.Z > Player.Transform.Position.Z - 80));
    }

    /// <summary>
    /// The stray booster is never added to Spawner.boosters. Removal from the list and destruction
    /// must not depend on each other, or such an object would stay for good.
    /// </summary>
    [Fact]
    public void Destroying_an_object_missing_from_its_list_still_destroys_it()
    {
        var stray = _race.Runtime.Instantiate(Spawner.boosterTemplate!, new Vector3(40, 40, 40));
        Player.spawner!.collector!.DestroyObject(stray);
        _race.Host.Step(1);
        Assert.True(stray.IsDestroyed);
    }

    /// <summary>
    /// Each obstacle is built around the pickup's current place and moves it by the obstacle's own
    /// size: X goes 1.5 - 2 = -0.5, then Y goes 2 + 0.8 = 2.8 and 2.8 + 0.6 = 3.4. After three
    /// shifts a fourth obstacle no longer moves it but hides it.
    /// </summary>
    [Fact]
    public void A_pickup_inside_obstacles_moves_aside_then_up_twice_then_hides()
    {
        var rt = _race.Runtime;
        var start = new Vector3(1.5f, 2f, Player.Transform.Position.Z + 60);
        var booster = rt.Instantiate(Spawner.boosterTemplate!, start);
        var fix = booster.GetComponent<FixBoosterPosition>()!;
        GameObject Around(Vector3 p, Vector3 s) =>
            Spawner.CreateCopy(p, s, Vector3.One, Quaternion.Identity, false, false);

        Around(start, new Vector3(2f, 1f, 1f));
        _race.Host.Step(2);
        Assert.Equal(start with { X = start.X - 2f }, booster.Transform.Position); // towards the middle

        var p1 = booster.Transform.Position;
        // Centred at -1 and 1.5 wide, it spans -1.75 to -0.25 and so covers the pickup at -0.5.
        Around(p1 with { X = -1f }, new Vector3(1.5f, 0.8f, 1f)); // an obstacle left of the middle
        _race.Host.Step(2);
        Assert.Equal(p1 with { Y = p1.Y + 0.8f }, booster.Transform.Position);

        var p2 = booster.Transform.Position;
        Around(p2, new Vector3(1f, 0.6f, 1f));
        _race.Host.Step(2);
        Assert.Equal(p2.Y + 0.6f, booster.Transform.Position.Y, 4);
        Assert.Equal(3, fix.shiftCounter);

        var p3 = booster.Transform.Position;
        Around(p3, new Vector3(1f, 1f, 1f));
        _race.Host.Step(2);
        Assert.True(fix.isObjectStucked);
        Assert.False(booster.GetComponent<MeshRenderer>()!.Enabled);
        Assert.Equal(p3, booster.Transform.Position);
    }

    [Theory]
    [InlineData(GPServices.achievementNames.bountyHunter, 0)]
    [InlineData(GPServices.achievementNames.timeLord, 0)]
    [InlineData(GPServices.achievementNames.whatIsThatMelody, 0)]
    [InlineData(GPServices.achievementNames.keepCalmAndBeStable, 0)]
    [InlineData(GPServices.achievementNames.voidJumper, 0)]
    [InlineData(GPServices.achievementNames.radicalDecisions, 1)]
    [InlineData(GPServices.achievementNames.bigFanOfIcarus, 1)]
    [InlineData(GPServices.achievementNames.giveMeAnotherOne, 1)]
    [InlineData(GPServices.achievementNames.startUpСapital, 1)]
    public void Achievement_counters_start_afresh_with_every_race(GPServices.achievementNames name, int initial)
    {
        // Seven differs from both starting values, so a counter that survived the restart would
        // show.
        Gp.SetStatusByName(name, 7);
        Player.restart();
        _race.Host.Step(2);
        Assert.Equal(initial, _race.Player.gpServices!.GetStatusByName(name));
    }

    /// <summary>
    /// The chance is 9 + 4 * c percent, capped at 30: five shifts give 29, and six would give 33
    /// but stop at 30.
    /// </summary>
    [Theory]
    [InlineData(0, 9)]
    [InlineData(1, 13)]
    [InlineData(2, 17)]
    [InlineData(3, 21)]
    [InlineData(4, 25)]
    [InlineData(5, 29)]
    [InlineData(6, 30)]
    [InlineData(20, 30)]
    public void Booster_chance_rises_with_world_shifts(int c, int percent)
    {
        // Trying each roll from 1 to 100 once makes the number of hits the percentage itself.
        // During gravityImpulse no roll succeeds.
        Assert.Equal(percent, Enumerable.Range(1, 100).Count(r => ObjectSpawner.RollsBooster(r, c, States.common)));
        Assert.Equal(0, Enumerable.Range(1, 100).Count(r => ObjectSpawner.RollsBooster(r, c, States.gravityImpulse)));
    }

    /// <summary>
    /// The chance is 7 + 5 * level + 3 * shifts percent, capped at 40: level 2 after eight shifts
    /// would be 41 and stops at 40.
    /// </summary>
    [Theory]
    [InlineData(0, new[] { 7, 10, 13, 16, 19, 22, 25, 28, 31 })]
    [InlineData(1, new[] { 12, 15, 18, 21, 24, 27, 30, 33, 36 })]
    [InlineData(2, new[] { 17, 20, 23, 26, 29, 32, 35, 38, 40 })]
    [InlineData(9, new[] { 40, 40, 40, 40, 40, 40, 40, 40, 40 })]
    public void Coin_chance_rises_with_the_coin_level_and_world_shifts(int level, int[] percentByShift)
    {
        for (int c = 0; c < percentByShift.Length; c++)
        {
            Assert.Equal(percentByShift[c], Enumerable.Range(1, 100).Count(r => ObjectSpawner.RollsCoin(r, level, c, States.common)));
            Assert.Equal(0, Enumerable.Range(1, 100).Count(r => ObjectSpawner.RollsCoin(r, level, c, States.gravityImpulse)));
        }
    }

    [Fact]
    public void Boosters_and_coins_come_just_before_timed_obstacles_and_spin()
    {
        var sp = Spawner;
        // Ghost lasts beyond the ten seconds watched here and leaves boosters on the track, so
        // none of them is taken before it is checked.
        Player.ApplyBoosterEffect(States.ghost, 100);
        sp.worldShiftCounter = 8; // 30 % boosters, 31 % coins
        var boosters = new HashSet<GameObject>();
        var coins = new HashSet<GameObject>();
        var fresh = new List<GameObject>();
        for (int i = 0; i < 1200; i++)
        {
            _race.Host.Step(1);
            foreach (var b in sp.boosters) if (boosters.Add(b))
            {
                // A booster is checked only in the first frame it is seen, because lastObstacle
                // moves on to later obstacles.
                var p = b.Transform.Position;
                var o = sp.lastObstacle!.Transform.Position;
                Assert.Equal(2f, p.Y);
                Assert.InRange(o.Z - p.Z, 11f, 25f);
                Assert.InRange(p.X - o.X, -1f - 1e-5f, 1e-5f); // a whole-unit offset, give or take the floats' rounding
                Assert.Contains(b.Name, ObjectSpawner.BoosterNames);
                Assert.Same(sp.materials[Array.IndexOf(ObjectSpawner.BoosterNames, b.Name)], b.GetComponent<MeshRenderer>()!.SharedMaterial);
            }
            // Each coin a frame after it came (a gravity impulse picked up later may throw coins about);
            // the coins' size is known from the first coin's first frame, so that one starts low and climbs.
            float h = sp.coinScale.Y;
            // The range runs from one to four coin heights above the ground, and the 0.03 leaves
            // room for a step of 0.02 past a turn.
            foreach (var c in fresh) Assert.InRange(c.Transform.Position.Y, sp.coinGround + h - 0.03f, sp.coinGround + 4 * h + 0.03f);
            fresh.Clear();
            // Add runs before the height is tested, so a coin seen while the height is still zero
            // is remembered and never checked.
            foreach (var c in sp.coins) if (coins.Add(c) && h > 0) fresh.Add(c);
        }
        // Without enough of both kinds the checks in the loop would pass without having tested
        // anything.
        Assert.True(boosters.Count > 3 && coins.Count > 3, $"{boosters.Count} boosters, {coins.Count} coins");
        Assert.True(sp.coinScale.Y > 0);
        var live = sp.boosters.FirstOrDefault();
        if (live != null)
        {
            var q = live.Transform.Rotation;
            _race.Host.Step(2);
            Assert.NotEqual(q, live.Transform.Rotation);
        }
    }

    [Fact]
    public void Coins_bob_between_their_turning_heights_with_one_shared_direction()
    {
        var sp = Spawner;
        // Only the coins placed below may take part, since each coin can turn the shared direction
        // and advances the angle. ToArray is needed because DestroyObject takes objects out of the
        // list being walked.
        foreach (var o in sp.coins.ToArray()) sp.collector!.DestroyObject(o);
        foreach (var o in sp.boosters.ToArray()) sp.collector!.DestroyObject(o);

        // The first coin of a race starts on the coin ground, later ones two coin heights above it.
        sp.coinScale = Vector3.Zero;
        var first = sp.lastObstacle!;
        sp.SpawnNewCoin();
        Assert.Equal(sp.coinGround, sp.coins[^1].Transform.Position.Y);
        float h = sp.coins[^1].Transform.LossyScale.Y;
        // This step measures the coin. Until then coinScale is zero and two coin heights add
        // nothing, which is why the first coin starts on the ground.
        sp.OnPhysicsStep();
        sp.SpawnNewCoin();
        Assert.Equal(sp.coinGround + 2 * h, sp.coins[^1].Transform.Position.Y, 4);
        foreach (var o in sp.coins.ToArray()) sp.collector!.DestroyObject(o);

        GameObject At(float heights)
        {
            var c = _race.Runtime.Instantiate(sp.coinTemplate!, first.Transform.Position with { Y = sp.coinGround + heights * h });
            sp.coins.Add(c);
            return c;
        }
        // The order in the list matters: top comes first and turns the direction before it moves,
        // so both it and middle already go down 0.02 in this same step.
        var top = At(4.1f);     // past the upper turn: turns every coin down
        var middle = At(2f);    // follows the shared direction
        var frozen = At(4.5f);  // above 4.25 heights: stays, but still turns
        var rotation = frozen.Transform.Rotation;
        sp.direction = ObjectSpawner.CoinMovementDirection.Up;
        float angle = sp.angle;
        sp.OnPhysicsStep();
        Assert.Equal(ObjectSpawner.CoinMovementDirection.Down, sp.direction);
        Assert.Equal(sp.coinGround + 4.1f * h - 0.02f, top.Transform.Position.Y, 4);
        Assert.Equal(sp.coinGround + 2f * h - 0.02f, middle.Transform.Position.Y, 4);
        Assert.Equal(sp.coinGround + 4.5f * h, frozen.Transform.Position.Y, 4);
        Assert.NotEqual(rotation, frozen.Transform.Rotation);
        // Three coins at 0.5 each: the frozen one counts too.
        Assert.Equal(angle + 3 * 0.5f, sp.angle, 4); // every coin advances the shared angle

        // Last in the list, so the coins before it still go down in this step and only low moves
        // up with the new direction.
        var low = At(0.5f);     // below the lower turn: turns every coin up again
        sp.OnPhysicsStep();
        Assert.Equal(ObjectSpawner.CoinMovementDirection.Up, sp.direction);
        Assert.Equal(sp.coinGround + 0.5f * h + 0.02f, low.Transform.Position.Y, 4);
        Assert.Equal(sp.coinGround + 4.1f * h - 0.04f, top.Transform.Position.Y, 4); // moved before the turn
    }
}
