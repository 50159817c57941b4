/*
 * Takes a race into the shop and back with Escape; the money is set only in memory, so finding it
 * again proves that the way in saved it.
 */
using NeonShift.Game;
using Xunit;

namespace NeonShift.Tests;

public class ShopSceneTests
{
    [Fact]
    public void TheShopSavesOnTheWayInAndEscapeReturnsToTheRace()
    {
        using var race = new RaceFixture();
        race.Host.Step(4);
        race.Player.playerData.money = 42;
        race.UI.LoadShopScene();
        race.Host.Step(2);
        Assert.Equal(ShopScene.Name, race.Runtime.ActiveScene!.Name);
        race.Host.Press("escape");
        race.Host.Step(2);
        Assert.Equal(SampleScene.Name, race.Runtime.ActiveScene!.Name);
        Assert.Equal(42, race.Player.playerData.money);
    }
}
