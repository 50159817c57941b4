/*
 * Exercises the upgrade shop from the price formula to a finished visit, then its moving
 * decorations. ShopTests opens the shop mostly through ShopFixture, which writes the save file
 * first; a test then selects and buys by direct calls, keys or pointer and compares the file read
 * back with the texts on screen. Selecting with the box closed opens it at once, while selecting
 * with it open starts a change-over during which nothing can be bought. ShopDecorationTests needs
 * no shop: it builds small scenes by hand and steps them. AtomicFile.beforeReplace is a static
 * hook for counting or failing saves, which the fixture clears.
 */
using System.Numerics;
using NeonShift.Engine;
using NeonShift.Game;
using Xunit;

namespace NeonShift.Tests;

/// <summary>The upgrade shop on the headless host: prices, purchases and the save file, the dialogue box and its change-over, colours, keys.</summary>
public class ShopTests
{
    /// <summary>
    /// ShowDialogueBox looks boosters up by these names and matches them exactly: "ghost form"
    /// finds nothing.
    /// </summary>
    private const string Jump = "HyperJump", Coin = "Coin Spawn Rate", Gravity = "Gravity Impulse", Ghost = "Ghost Form",
        Stabilization = "Stabilization", Levitation = "Levitation";

    /// <summary>Selects a booster with the box closed: it opens at once.</summary>
    private static void Open(ShopFixture f, string name)
    {
        // With another box open this would start a change-over and the check would fail, so close
        // the box first.
        f.Shop.ShowDialogueBox(name);
        Assert.True(f.Shop.IsOpen);
        f.Host.Step();
    }

    [Theory]
    [InlineData(5, 10, new[] { 5, 10, 20, 40, 80, 160, 320, 640, 1280, 2560 }, 5115)]
    [InlineData(10, 5, new[] { 10, 20, 40, 80, 160 }, 310)]
    public void PricesDoubleWithEachLevelUpToTheCap(int basicCost, int cap, int[] prices, int total)
    {
        // The level is the one owned before the purchase, from 0 to cap - 1, and the price is
        // basicCost × 2^level: 5 × 2^9 = 2560, and all ten add up to 5 × 1023 = 5115. The power is
        // cut to a whole number before the multiplication, so level -1 costs 0 and not 2, as 5 ×
        // 0.5 cut afterwards would.
        var levels = Enumerable.Range(0, cap).ToArray();
        Assert.Equal(prices, levels.Select(l => ShopScript.CalculateFinalCost(basicCost, l)));
        Assert.Equal(total, levels.Sum(l => ShopScript.CalculateFinalCost(basicCost, l)));
        // 2 to a negative power truncates to 0.
        Assert.Equal(0, ShopScript.CalculateFinalCost(basicCost, -1));
    }

    /// <summary>
    /// The buying cases hold exactly the price and the others one coin less: 2560 against 2559 for
    /// HyperJump at level 9, or 39 where Coin Spawn Rate at level 2 costs 40.
    /// </summary>
    [Theory]
    [InlineData(Jump, 0, 5, true)]
    [InlineData(Jump, 9, 2560, true)]
    [InlineData(Coin, 4, 160, true)]
    [InlineData(Jump, 9, 2559, false)]
    [InlineData(Coin, 2, 39, false)]
    public void ABuyTakesExactlyThePriceOrNothingAndAlwaysSaves(string name, int level, int money, bool buys)
    {
        int i = ShopScript.IndexOf(name);
        // LevelOf returns a reference into the record, so the level can be assigned through it.
        using var f = new ShopFixture(d => { d.money = money; ShopScript.LevelOf(d, i) = level; });
        Open(f, name);
        int saves = 0;
        // Hooked in after the fixture has written its file, so only the save made by the purchase
        // is counted; a refused one saves once as well.
        AtomicFile.beforeReplace = _ => saves++;

        f.Shop.BuyUpgrade();

        // On disk before the next frame.
        var saved = ShopFixture.Saved();
        Assert.Equal(1, saves);
        Assert.Equal(buys ? 0 : money, saved.money);
        Assert.Equal(buys ? level + 1 : level, ShopScript.LevelOf(saved, i));
        Assert.Equal(saved.money.ToString(), f.Shop.moneyText!.Text);
        Assert.Equal("Level " + ShopScript.LevelOf(saved, i), f.Shop.boosterLevel!.Text);
        Assert.Equal(buys, f.Shop.boosters[i]!.GetComponent<ParticleSystem>()!.IsPlaying);
    }

    [Theory]
    [InlineData(Jump, 9)]
    [InlineData(Coin, 4)]
    public void TheLastLevelShowsMaximumAndTintsTheButton(string name, int level)
    {
        int i = ShopScript.IndexOf(name);
        // One level below the cap with money to spare: the first purchase reaches the cap, and the
        // second must be refused because of the level.
        using var f = new ShopFixture(d => { d.money = 10_000; ShopScript.LevelOf(d, i) = level; });
        Open(f, name);
        Assert.Equal(Color.White, f.Shop.buyButtonImage!.Color);
        f.Shop.BuyUpgrade();
        int money = ShopFixture.Saved().money;

        f.Shop.BuyUpgrade();

        Assert.Equal(level + 1, ShopScript.LevelOf(ShopFixture.Saved(), i));
        Assert.Equal(money, ShopFixture.Saved().money);
        Assert.Equal(0, f.Shop.finalBoosterCost);
        Assert.Equal("Maximum level", f.Shop.boosterCost!.Text);
        Assert.Equal(ShopScript.RefusedTint, f.Shop.buyButtonImage.Color);
    }

    /// <summary>
    /// By the price formula a negative level would cost 0 and so be given away; here it counts as
    /// sold out, like a level past the cap.
    /// </summary>
    [Theory]
    [InlineData(Jump, 10)]
    [InlineData(Jump, 57)]
    [InlineData(Coin, 6)]
    [InlineData(Ghost, -1)]
    [InlineData(Ghost, int.MinValue)]
    public void ALevelAtOrAboveTheCapOrNegativeFromTheFileSellsNothing(string name, int level)
    {
        int i = ShopScript.IndexOf(name);
        using var f = new ShopFixture(d => { d.money = 10_000; ShopScript.LevelOf(d, i) = level; });
        Open(f, name);
        Assert.Equal("Maximum level", f.Shop.boosterCost!.Text);
        Assert.Equal(ShopScript.RefusedTint, f.Shop.buyButtonImage!.Color);

        f.Shop.BuyUpgrade();

        // The odd level stays in the file as it was and is not pulled back into range.
        Assert.Equal(level, ShopScript.LevelOf(ShopFixture.Saved(), i));
        Assert.Equal(10_000, ShopFixture.Saved().money);
    }

    [Fact]
    public void ASecondSelectionClosesTheBoxAndOpensItAtTheFirstPhysicsStepAfterTheChangeOver()
    {
        using var f = new ShopFixture(d => d.money = 100);
        Open(f, Gravity);
        f.Shop.ShowDialogueBox(Levitation);
        float closedAt = f.Runtime.Time.UnscaledTime;
        Assert.False(f.Shop.IsOpen);
        Assert.True(f.Shop.isOpening);
        // Waiting: the box stays shut until the physics step that comes 0.3 s after the close.
        while (!f.Shop.IsOpen)
        {
            // The upper limit is the change-over plus one physics step and a millisecond for
            // rounding, and it also ends the loop if the box stays shut.
            Assert.True(f.Runtime.Time.UnscaledTime - closedAt < ShopScript.ChangeOverSeconds + f.Runtime.Time.FixedDeltaTime + 0.001f);
            f.Host.Step();
        }
        Assert.True(f.Runtime.Time.UnscaledTime - closedAt >= ShopScript.ChangeOverSeconds);
        Assert.Equal("Levitation", f.Shop.boosterName!.Text);
        Assert.False(f.Shop.isOpening);
    }

    [Fact]
    public void ABuyDuringTheChangeOverBuysNothingAndTheNextBuysTheBoxShown()
    {
        // Stabilization's box shows its price (5); the coin rate at its cap is selected and bought within the 0.3 s.
        using var f = new ShopFixture(d => { d.money = 1000; d.coinBooster = 5; d.levitationBooster = 2; });
        Open(f, Stabilization);
        f.Shop.ShowDialogueBox(Coin);
        // Buying here could mix two boosters: the price 5 of the box just closed with the coin
        // rate, already at its cap of 5.
        f.Shop.BuyUpgrade();
        f.Host.Step();
        f.Shop.ShowDialogueBox(Levitation);
        f.Shop.BuyUpgrade();
        var saved = ShopFixture.Saved();
        Assert.Equal((1000, 5, 2, 0), (saved.money, saved.coinBooster, saved.levitationBooster, saved.stabilizationBooster));

        // Once the change-over is over, the box shows Levitation and its own price (20) buys it.
        f.Host.StepSeconds(0.4f);
        Assert.True(f.Shop.IsReadyToBuy);
        // Levitation costs 5 × 2^2 = 20 at level 2, and 1000 - 20 leaves 980.
        Assert.Equal(20, f.Shop.finalBoosterCost);
        f.Shop.BuyUpgrade();
        saved = ShopFixture.Saved();
        Assert.Equal((980, 5, 3), (saved.money, saved.coinBooster, saved.levitationBooster));
    }

    [Fact]
    public void ClosingDuringTheChangeOverKeepsTheBoxClosed()
    {
        using var f = new ShopFixture();
        Open(f, Gravity);
        f.Shop.ShowDialogueBox(Ghost);
        f.Host.Step(3);
        // Three frames are well inside the 0.3 s, so this cancels an opening that is still
        // pending; the second that follows is long enough for it to show had it survived.
        f.Shop.CloseDialogueBox();
        f.Host.StepSeconds(1f);
        Assert.False(f.Shop.IsOpen);
        Assert.False(f.Shop.isOpening);
    }

    [Fact]
    public void AChangeOverBegunAtRealTimeZeroStillWaitsAndEnds()
    {
        using var f = new ShopFixture(step: false);
        Assert.Equal(0f, f.Runtime.Time.UnscaledTime);
        // No frame has run yet, so the test fills the dialogues and sets the open flag by hand to
        // make the selection below meet an open box.
        f.Shop.AddDialoguesContent(ShopFixture.Saved());
        f.Shop.animator!.SetBool(ShopScript.OpenFlag, true);
        f.Shop.ShowDialogueBox(Ghost);
        // counter holds the time the change-over began, and 0 is a valid one, so the waiting has
        // to be told by isOpening and not by a counter above 0.
        Assert.Equal((0f, true), (f.Shop.counter, f.Shop.isOpening));

        f.Host.StepSeconds(0.25f);
        Assert.False(f.Shop.IsOpen);
        f.Host.StepSeconds(0.1f);
        Assert.True(f.Shop.IsOpen);
        Assert.False(f.Shop.isOpening);
        Assert.Equal("Ghost Form", f.Shop.boosterName!.Text);
    }

    [Theory]
    [InlineData("disk full", SaveSystemScript.NoticeSaveFailed)]
    [InlineData("saving off", "SAVE_FOLDER_IN_USE")]
    public void AFailedSaveShowsNoPurchase_UndoesItInMemoryToo_AndSaysSoForAFewSeconds(string why, string standingLine)
    {
        using var f = new ShopFixture(d => { d.money = 50; d.ghostBooster = 1; });
        Open(f, Ghost);
        // Two ways to fail: saving switched off, or an exception just before the new file replaces
        // the old one.
        if (why == "saving off") SaveSystemScript.PlayWithoutSaving(standingLine, "", "another game holds the data folder");
        else AtomicFile.beforeReplace = _ => throw new IOException("disk full");

        f.Shop.BuyUpgrade();
        Assert.Equal(ShopScript.NoticeNotSaved, SaveNotice.Key);
        f.Host.Step();
        Assert.Equal("Not bought: progress can't be saved now", f.Runtime.FindObjectOfType<SaveNoticeView>()!.label!.Text);
        // The notice about the purchase passes after PassingSeconds, and the standing line for the
        // cause shows again.
        f.Host.StepSeconds(SaveNotice.PassingSeconds + 0.1f);
        Assert.Equal(standingLine, SaveNotice.Key);

        var saved = ShopFixture.Saved();
        Assert.Equal((50, 1), (saved.money, saved.ghostBooster));
        // The record in memory is rolled back too; otherwise the next successful save would write
        // a purchase the player was told had failed.
        Assert.Equal((50, 1), (f.Shop.data!.money, f.Shop.data.ghostBooster));
        Assert.Equal("50", f.Shop.moneyText!.Text);
        Assert.Equal("Level 1", f.Shop.boosterLevel!.Text);
        Assert.False(f.Shop.boosters[ShopScript.IndexOf(Ghost)]!.GetComponent<ParticleSystem>()!.IsPlaying);
        Assert.Contains(f.Log.Lines, l => l.Level == LogLevel.Error && l.Text.StartsWith("Shop error: the purchase of Ghost Form was not saved"));
    }

    [Fact]
    public void AnUnknownNameFirstLeavesNothingToBuyAndAfterASelectionKeepsIt()
    {
        using var f = new ShopFixture(d => d.money = 100);
        f.Shop.ShowDialogueBox("ghost form");
        Assert.Contains("Shop error: booster with name \"ghost form\" does not exist!", f.Log.Texts);
        Assert.Contains("One more shop error", f.Log.Texts);
        // The -1 stands for nothing selected. Taken as a price it would raise 100 to 101, so
        // BuyUpgrade has to refuse it.
        Assert.Equal(-1, f.Shop.finalBoosterCost);
        Assert.False(f.Shop.IsOpen);
        f.Shop.BuyUpgrade();
        Assert.Equal(100, ShopFixture.Saved().money);

        Open(f, Jump);
        f.Shop.ShowDialogueBox("Turbo");
        f.Host.StepSeconds(0.4f);
        Assert.True(f.Shop.IsOpen);
        Assert.Equal("HyperJump", f.Shop.boosterName!.Text);
    }

    [Fact]
    public void EntriesBeyondTheSeventhAreLoggedAndLeftEmpty()
    {
        using var f = new ShopFixture(step: false);
        // Swapped in before the first frame, so the start meets nine entries: seven have a
        // booster, and entries 7 and 8 log an error each.
        f.Shop.dialogues = new ShopDialogue?[9];
        f.Host.Step();
        Assert.Equal(2, f.Log.Texts.Count(t => t == "Shop error: can`t fill shop dialogue with start information"));
        Assert.Equal("Coin Spawn Rate", f.Shop.dialogues[1]!.engName);
        Assert.Null(f.Shop.dialogues[8]);
    }

    [Theory]
    [InlineData(Ghost, 0.05f)]
    [InlineData(Levitation, 0.62f)]
    [InlineData(Coin, 0.62f)]
    public void TheOpenBoxTintsTheMaterialsInTheBoostersHue(string name, float saturation)
    {
        using var f = new ShopFixture();
        Open(f, name);
        f.Host.StepSeconds(1.2f);
        // The hue comes from the booster's own material, while saturation is 0.62 or Ghost Form's
        // 0.05 and the value is 0.95 in all three cases. The 1.2 s before this let the fade
        // settle.
        Color.RGBToHSV(f.Shop.boosters[ShopScript.IndexOf(name)]!.GetComponent<MeshRenderer>()!.SharedMaterial!.Color, out float hue, out _, out _);
        foreach (var m in new[] { f.Shop.obstacleMaterial!, f.Shop.decMaterial1!, f.Shop.decMaterial2! })
        {
            Color.RGBToHSV(m.Color, out float h, out float s, out float v);
            Assert.Equal(hue, h, 2);
            Assert.Equal(saturation, s, 2);
            Assert.Equal(0.95f, v, 2);
        }
    }

    [Fact]
    public void AtRestTheHueCyclesWhileSaturationAndValueSettle()
    {
        using var f = new ShopFixture();
        f.Host.StepSeconds(2f);
        Color.RGBToHSV(f.Shop.decMaterial2!.Color, out float h0, out _, out _);
        f.Host.StepSeconds(4f);
        Color.RGBToHSV(f.Shop.decMaterial2.Color, out float h1, out float s, out float v);
        // The hue grows by speedCoeff a second and starts again at 0 after 1. Adding 1 and taking
        // the remainder bridges that jump: from 0.9 to 0.1 gives 0.2, not -0.8.
        Assert.Equal(4f * f.Shop.speedCoeff, (h1 - h0 + 1f) % 1f, 2);
        Assert.Equal((0.62f, 0.95f), (MathF.Round(s, 2), MathF.Round(v, 2)));
    }

    [Fact]
    public void AValueOfExactlyOneWrapsToZeroOnTheFirstStep()
    {
        using var f = new ShopFixture();
        var m = new Material("test");
        m.Color = new Color(1f, 0.5f, 0.5f);
        // The colour (1, 0.5, 0.5) has a value of exactly 1 in HSV; wrapped to 0 it is black
        // whatever the hue. The coroutine takes its first step inside StartCoroutine, so no frame
        // is needed.
        f.Shop.StartCoroutine(f.Shop.LerpToColor(f.Shop.standardColor, 1f, m, false));
        Assert.Equal(Color.Black, m.Color);
    }

    [Fact]
    public void TheKeysSelectBuyCloseAndLeave()
    {
        using var f = new ShopFixture(d => d.money = 100);
        f.Host.Press("return");                       // no box: Enter opens the first booster, buys nothing
        Assert.True(f.Shop.IsOpen);
        Assert.Equal(100, ShopFixture.Saved().money);
        f.Host.Press("escape");
        f.Host.Press("2");
        Assert.Equal("Coin Spawn Rate", f.Shop.boosterName!.Text);
        f.Host.Press("return");
        Assert.Equal((90, 1), (ShopFixture.Saved().money, ShopFixture.Saved().coinBooster));
        f.Host.Press("right");                        // change-over to Gravity Impulse; Escape cancels it
        f.Host.Press("escape");
        f.Host.StepSeconds(0.5f);
        Assert.False(f.Shop.IsOpen);
        // That Escape was used up on the pending box, so the shop is still open; with nothing left
        // to close, the next one returns to the race.
        Assert.Equal(ShopScene.Name, f.Runtime.ActiveScene!.Name);
        f.Host.Press("escape");
        Assert.Equal(SampleScene.Name, f.Runtime.ActiveScene!.Name);
    }

    [Fact]
    public void ClickingABoosterOpensItsBox()
    {
        using var f = new ShopFixture();
        int i = ShopScript.IndexOf(Gravity);
        var slot = f.Runtime.FindObjectOfType<ShopShelf>()!.slots[i]!.GameObject;
        var rect = UILayout.RectOf(f.Runtime, slot)!.Value;
        f.Runtime.Input.TapPointer(rect.Center);
        f.Host.Step(2);
        Assert.True(f.Shop.IsOpen);
        Assert.Equal("Gravity Impulse", f.Shop.boosterName!.Text);
    }

    [Fact]
    public void AWholeVisitWorksWithTheMouse()
    {
        using var race = new RaceFixture().Start();
        // 30 coins pay for Levitation's first two levels, 5 and 10, and leave 15, which is short
        // of the 20 for the third.
        race.Player.playerData.money = 30;
        race.Player.killPlayer(true);
        race.Host.StepSeconds(2.5f);
        void Click(string name)
        {
            var go = race.Runtime.ActiveScene!.AllObjects.First(o => o.Name == name);
            race.Runtime.Input.TapPointer(UILayout.RectOf(race.Runtime, go)!.Value.Center);
            race.Host.Step(2);
        }
        Click("ResultsShopButton");
        race.Host.Step(2);
        var shop = race.Runtime.FindObjectOfType<ShopScript>()!;
        Click("Slot" + ShopScript.IndexOf(Levitation));
        race.Host.StepSeconds(0.5f); // the box slides in
        Click("BuyButton");
        Click("BuyButton");
        Assert.Equal((15, 2), (ShopFixture.Saved().money, ShopFixture.Saved().levitationBooster));
        Assert.Equal("15", shop.moneyText!.Text);
        Assert.Equal("+1 s for 20", shop.boosterCost!.Text);
        Click("CloseButton");
        Assert.False(shop.IsOpen);
        Click("BackButton");
        race.Host.Step(2);
        Assert.Equal(SampleScene.Name, race.Runtime.ActiveScene!.Name);
        Assert.Equal(2, race.Player.playerData.levitationBooster);
    }

    [Fact]
    public void AShopOpenedFirstLeavesTheRaceItsSounds()
    {
        using var f = new ShopFixture();
        f.Shop.LoadMainScene();
        f.Host.Step(2);
        // The audio manager must hold this list, in this order and with a source apiece, even when
        // the shop was opened before the race.
        Assert.Equal(new[] { AudioManager.Theme, "CrushSound", "CoinSound", "BoosterSound", "TimeRewindSound" },
            AudioManager.instance!.sounds.Select(s => s.name));
        Assert.All(AudioManager.instance.sounds, s => Assert.NotNull(s.source));
    }

    [Fact]
    public void TheNextRaceReadsTheBoughtLevels()
    {
        using var f = new ShopFixture(d => d.money = 100);
        Open(f, Ghost);
        f.Shop.BuyUpgrade();
        f.Shop.BuyUpgrade();
        // Open expects a closed box, so the first one is closed before the coin rate is selected.
        f.Shop.CloseDialogueBox();
        Open(f, Coin);
        f.Shop.BuyUpgrade();
        f.Shop.LoadMainScene();
        f.Host.Step(2);

        var data = f.Runtime.FindObjectOfType<PlayerMovement>()!.playerData!;
        Assert.Equal((2, 1), (data.ghostBooster, data.coinBooster));
        var before = new PlayerData(0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, false, false, false);
        // The same seed for both calls gives them the same random numbers, so the difference of 2
        // s comes from the two levels bought.
        var bought = PlayerCollision.BoosterEffect("ghost", data, new GameRandom(5))!.Value;
        var plain = PlayerCollision.BoosterEffect("ghost", before, new GameRandom(5))!.Value;
        Assert.Equal(plain.Duration + 2f, bought.Duration, 3);
        Assert.Equal(ObjectSpawner.CoinChance(0, 0) + 5f, ObjectSpawner.CoinChance(data.coinBooster, 0));
    }
}

/// <summary>The shop's moving decorations in a scene of their own.</summary>
public class ShopDecorationTests
{
    /// <summary>
    /// Registers build as a scene and loads it. The fixed seed makes random choices repeat from run
    /// to run, and the tests step a frame before they read what build created.
    /// </summary>
    private static HeadlessHost Scene(Action<Scene> build)
    {
        var host = new HeadlessHost(3);
        host.Runtime.RegisterScene("Decorations", build);
        host.Runtime.LoadScene("Decorations");
        return host;
    }

    [Fact]
    public void SegmentsStartInsideTheirStrokeAndJumpToABoundWhenTheSpeedIsThatHigh()
    {
        ShopColumnScript? column = null;
        var host = Scene(s =>
        {
            var go = s.Create("Column");
            column = go.AddComponent<ShopColumnScript>();
            column.shiftCoeff = 2f;
            column.speedCoeff = 1f;
            for (int i = 0; i < 9; i++) s.Create("Segment", go.Transform).Transform.LocalPosition = new Vector3(0.3f, i, 0);
        });
        host.Step();
        var segments = column!.Transform.Children;
        // With a shift of 2 the stroke runs from -1 to 1, and segments start within nine tenths of
        // it; the extra 0.02 allows for the movement of the first frame.
        Assert.All(segments, t => Assert.InRange(t.LocalPosition.Z, -0.9f - 0.02f, 0.9f + 0.02f));
        Assert.All(segments, t => Assert.Equal(0.3f, t.LocalPosition.X));

        // Over time every segment turns at its bounds and never leaves the stroke.
        var seen = segments.Select(_ => (Min: 0f, Max: 0f)).ToArray();
        // 30 seconds at 120 frames a second, long enough for the nine segments to come within 0.1
        // of both ends.
        for (int f = 0; f < 120 * 30; f++)
        {
            host.Step();
            for (int i = 0; i < 9; i++)
            {
                float z = segments[i].LocalPosition.Z;
                Assert.InRange(z, -1f, 1f);
                seen[i] = (Math.Min(seen[i].Min, z), Math.Max(seen[i].Max, z));
            }
        }
        Assert.All(seen, s => Assert.True(s.Min < -0.9f && s.Max > 0.9f));

        column.speedCoeff = 1000f; // speed × dt ≥ 1: one frame reaches the target
        host.Step();
        // Speed × dt is about 8.3 here and must count as 1: a segment lands on its bound instead
        // of flying past it.
        Assert.All(segments, t => Assert.Equal(1f, MathF.Abs(t.LocalPosition.Z)));
        Assert.Equal(0, column.segmentCounter);
    }

    [Fact]
    public void AFloatingObjectOvershootsItsBoundsBeforeTurningAndSpinsByTheSharedFormula()
    {
        ShopDynamicObjectScript? bob = null, spin = null;
        var origin = Rotations.Euler(10, 20, 30);
        var host = Scene(s =>
        {
            var a = s.Create("Bob");
            a.Transform.LocalPosition = new Vector3(0, 1.5f, 0);
            bob = a.AddComponent<ShopDynamicObjectScript>();
            bob.isObjectMoving = true;
            bob.minY = 1f;
            bob.maxY = 2f;
            bob.speedCoeff = 1f;
            bob.currentDirection = ShopDynamicObjectScript.MoveDirection.Down;
            var b = s.Create("Spin");
            b.Transform.Rotation = origin;
            spin = b.AddComponent<ShopDynamicObjectScript>();
            spin.isObjectRotating = true;
            spin.speedCoeff = 3f;
        });
        float low = float.MaxValue, high = float.MinValue;
        for (int f = 0; f < 120 * 10; f++)
        {
            host.Step();
            float y = bob!.Transform.LocalPosition.Y;
            low = Math.Min(low, y);
            high = Math.Max(high, y);
        }
        // The outer limits, 0.7 here and 2.3 below, leave room for how far the object runs on
        // before it turns.
        Assert.InRange(low, 0.7f, 0.95f);  // turns up only after passing 0.95 × minY
        Assert.InRange(high, 1.9f, 2.3f);  // and down only after passing 0.95 × maxY
        Assert.Equal(new Vector3(0, 0, 0), bob!.Transform.LocalPosition with { Y = 0 });

        // 1200 frames of 1/120 s are 10 s, which at 10 × 3 degrees a second makes 300 degrees.
        float angle = 120 * 10 * (1f / 120f) * 10f * 3f;
        Assert.Equal(angle, spin!.angle, 1);
        float expected = 0;
        // Takes the component's own angle, so rounding gathered over the frames doesn't count
        // against the formula.
        var q = PlayerMovement.rotateObj(Quaternion.Identity, origin, ref expected, spin.angle);
        // A quaternion and its negative are the same rotation, hence the absolute value; 0.9999
        // allows a difference of about 1.6 degrees.
        Assert.True(MathF.Abs(Quaternion.Dot(q, spin.Transform.Rotation)) > 0.9999f);
    }
}
