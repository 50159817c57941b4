using System.Numerics;
using NeonShift.Game;
using Xunit;

namespace NeonShift.Tests;

/// <summary>What the rules place on the track can be picked up by the cube running on the ground.</summary>
public class PickupReachTests
{
    [Theory]
    [InlineData(0f, true)]
    [InlineData(-0.5f, true)]   // the booster rule puts boosters up to one unit to the left of their obstacle
    [InlineData(1.5f, false)]
    public void ACubeRunningUnderABoosterTakesIt(float dx, bool taken)
    {
        using var race = new RaceFixture(seed: 3).Start();
        race.Host.StepSeconds(2);
        var p = race.Player;
        var sp = race.Spawner;
        // Nothing else on the track.
        foreach (var o in sp.obstacles.ToArray()) sp.collector!.DestroyObject(o);
        foreach (var o in sp.coins.ToArray()) sp.collector!.DestroyObject(o);
        race.Host.Step(1);
        var booster = race.Runtime.Instantiate(sp.boosterTemplate!, new Vector3(p.rb.Position.X + dx, 2, p.rb.Position.Z + 20));
        booster.Name = "hyperjump";
        sp.boosters.Add(booster);
        race.Host.StepSeconds(1);
        Assert.Equal(taken, p.activeState == PlayerMovement.States.hyperjump);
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
