using System.Numerics;
using NeonShift.Game;
using Xunit;

namespace NeonShift.Tests;

/// <summary>What the rules place on the track can be picked up by the cube: coins running, boosters in a hop.</summary>
public class PickupReachTests
{
    /// <summary>
    /// A lone booster at height 2, <paramref name="dx"/> beside the cube's line and 20 ahead, after
    /// <paramref name="cruise"/> seconds of racing (which sets how the cube's spin stands); the cube hops so
    /// its apex comes under the booster, or runs on. Whether the cube took it.
    /// </summary>
    private static bool PassUnder(float dx, bool hop, float cruise = 2)
    {
        using var race = new RaceFixture(seed: 3).Start();
        var p = race.Player;
        var sp = race.Spawner;
        // Nothing else on the track, from the start (the first row stands in the cube's way).
        sp.isActive = false;
        foreach (var o in sp.obstacles.ToArray()) sp.collector!.DestroyObject(o);
        race.Host.StepSeconds(cruise);
        foreach (var o in sp.obstacles.ToArray()) sp.collector!.DestroyObject(o);
        foreach (var o in sp.boosters.ToArray()) sp.collector!.DestroyObject(o);
        foreach (var o in sp.coins.ToArray()) sp.collector!.DestroyObject(o);
        race.Host.Step(1);
        float z = p.rb.Position.Z + 20;
        var booster = race.Runtime.Instantiate(sp.boosterTemplate!, new Vector3(p.rb.Position.X + dx, 2, z));
        booster.Name = "hyperjump";
        sp.boosters.Add(booster);
        if (hop)
        {
            // The hop peaks about 0.2 s after the key.
            Assert.True(race.Host.StepUntil(() => z - p.rb.Position.Z <= p.rb.Velocity.Z * 0.2f, 120));
            race.Host.Hold("space");
            race.Host.Step(4);
            race.Host.Release("space");
        }
        race.Host.StepSeconds(1);
        return p.activeState == PlayerMovement.States.hyperjump;
    }

    [Theory]
    [InlineData(0f, true, true)]
    [InlineData(-0.5f, true, true)]   // the booster rule puts boosters up to one unit to the left of their obstacle
    [InlineData(0.5f, true, true)]
    [InlineData(1.5f, true, false)]
    [InlineData(0.5f, false, false)]  // running on beneath it, half a unit aside
    public void AHopUnderABoosterTakesIt(float dx, bool hop, bool taken) => Assert.Equal(taken, PassUnder(dx, hop));

    [Fact]
    public void ACubeLeftToItselfSeldomTakesABoosterRightAboveIt()
    {
        // However its spin stands as it passes (12 moments a third of a second apart), the cube takes a
        // booster right above its line in every hop, and on the ground only now and then, with a corner of
        // its spinning pickup box (half a unit aside, never: see the table above). A cube nobody steers
        // must not race on behind the boosters the rules put in the middle of the track.
        var phases = Enumerable.Range(0, 12).Select(i => 2 + i / 3f).ToArray();
        Assert.All(phases, c => Assert.True(PassUnder(0, hop: true, cruise: c), $"a hop after {c:0.00} s missed it"));
        int onTheGround = phases.Count(c => PassUnder(0, hop: false, cruise: c));
        Assert.InRange(onTheGround, 0, phases.Length / 2);
    }

    [Fact]
    public void ACubeRunningThroughACoinColumnTakesMostCoins()
    {
        using var race = new RaceFixture(seed: 4).Start();
        race.Host.StepSeconds(2);
        var p = race.Player;
        var sp = race.Spawner;
        foreach (var o in sp.obstacles.ToArray()) sp.collector!.DestroyObject(o);
        race.Host.Step(1);
        // Coins spaced along the track at every height of their bob, as the coin rule makes them.
        float z = p.rb.Position.Z + 15;
        float h = 0.42f;
        for (int i = 0; i < 10; i++)
        {
            float y = sp.coinGround + h + i * (3 * h / 9);
            var coin = race.Runtime.Instantiate(sp.coinTemplate!, new Vector3(p.rb.Position.X - 0.5f, y, z + i * 12));
            sp.coins.Add(coin);
        }
        race.Host.StepSeconds(4);
        Assert.True(p.raceMoney >= 6, $"only {p.raceMoney} of 10 coins taken");
    }
}
