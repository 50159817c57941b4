using NeonShift.Engine;
using NeonShift.Game;
using Xunit;

namespace NeonShift.Tests;

public class ShopSceneTests
{
    /// <summary>
    /// Each slot's name and level sit on a plate of their own, and read at 4.5:1 or more over it even
    /// where the brightest thing the shop draws (a pillar's white-hot glow) shows through it.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheSlotsNamesAndLevels_ReadAtFourAndAHalfToOne_OverTheBrightPillarsBehindThem(bool colourBlind)
    {
        var before = ComfortSettings.Current;
        ComfortSettings.Current = before with { ColourBlindPalette = colourBlind };
        try
        {
            using var f = new ShopFixture();
            var shelf = f.Runtime.FindObjectOfType<ShopShelf>()!;
            var elements = f.Runtime.Layout.Current;
            var p = ShopScene.LabelPlate;
            var behind = new Color(p.R * p.A + (1 - p.A), p.G * p.A + (1 - p.A), p.B * p.A + (1 - p.A));
            for (int i = 0; i < 7; i++)
            {
                var plate = elements.Single(e => e.Object == shelf.plates[i]).Rect;
                foreach (var label in new[] { shelf.nameLabels[i]!, shelf.levelLabels[i]! })
                {
                    var r = elements.Single(e => e.Object == label.GameObject).Rect;
                    Assert.True(r.X >= plate.X && r.Y >= plate.Y && r.X + r.W <= plate.X + plate.W && r.Y + r.H <= plate.Y + plate.H, $"{label.Text} on its plate");
                    Assert.True(Contrast(label.Color, behind) >= 4.5, $"{label.Text}: {Contrast(label.Color, behind):0.00}:1");
                }
            }
        }
        finally { ComfortSettings.Current = before; }

        static double Contrast(Color a, Color b)
        {
            double la = Luminance(a), lb = Luminance(b);
            return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
        }
        static double Luminance(Color c) => 0.2126 * Linear(c.R) + 0.7152 * Linear(c.G) + 0.0722 * Linear(c.B);
        static double Linear(float v) => v <= 0.04045 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
    }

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
    /// <summary>
    /// The interface's layout is kept from frame to frame across scene loads too: after a restart and after a
    /// visit to the shop it is what a fresh build gives, holds only the live scene's widgets, and the start
    /// button's key still starts the race.
    /// </summary>
    [Fact]
    public void TheKeptLayout_FollowsARestartAndAShopVisit()
    {
        using var race = new RaceFixture();
        race.Host.Step(4);
        void StartMenuAnswers(string where)
        {
            race.Host.Step(30);
            var rt = race.Runtime;
            var kept = rt.Layout.Current.ToArray();
            rt.Layout.Invalidate();
            Assert.Equal(rt.Layout.Current.ToArray(), kept);
            Assert.All(kept, e => Assert.True(!e.Object.IsDestroyed && e.Object.Scene == rt.ActiveScene, $"{e.Object.Name} is kept {where}"));
            var player = rt.FindObjectOfType<PlayerMovement>()!;
            Assert.False(player.isGameStarted);
            race.Host.Press("return");
            race.Host.Step(2);
            Assert.True(player.isGameStarted, $"Enter starts no race {where}");
        }
        StartMenuAnswers("at the first start");
        race.Runtime.FindObjectOfType<PlayerMovement>()!.restart();
        race.Host.Step(2);
        StartMenuAnswers("after a restart");
        race.Runtime.FindObjectOfType<UIScript>()!.LoadShopScene();
        race.Host.Step(2);
        Assert.Equal(ShopScene.Name, race.Runtime.ActiveScene!.Name);
        race.Host.Press("escape");
        race.Host.Step(2);
        StartMenuAnswers("back from the shop");
    }
}
