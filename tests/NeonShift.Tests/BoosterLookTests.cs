using NeonShift.Engine;
using NeonShift.Game;
using Xunit;

namespace NeonShift.Tests;

/// <summary>Boosters tell which is which by their shape as well as their colour.</summary>
public class BoosterLookTests
{
    [Fact]
    public void EachKindOfBoosterHasAShapeOfItsOwn()
    {
        using var race = new RaceFixture(seed: 5).Start();
        var seen = new Dictionary<string, MeshKind>();
        for (int i = 0; i < 200 && seen.Count < 6; i++)
        {
            race.Spawner.SpawnNewBooster();
            var b = race.Spawner.boosters[^1];
            var mesh = b.GetComponent<MeshRenderer>()!.Mesh;
            if (seen.TryGetValue(b.Name, out var before)) Assert.Equal(before, mesh);
            seen[b.Name] = mesh;
        }
        Assert.Equal(ObjectSpawner.BoosterNames.OrderBy(n => n), seen.Keys.OrderBy(n => n));
        Assert.Equal(6, seen.Values.Distinct().Count());
        // Obstacles are the solid, bright bodies of the track; ground and edges stay lines on the dark.
        Assert.Equal(1f, race.Spawner.materials[(int)ObjectSpawner.MaterialName.obstacleMaterial]!.GetFloat("_solid"));
        Assert.Equal(0f, race.Spawner.materials[(int)ObjectSpawner.MaterialName.groundMaterial]!.GetFloat("_solid"));
    }

    [Fact]
    public void TheDocsNameEachBoosterAsTheGameShowsIt()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "README.md"))) dir = dir.Parent;
        var readme = (File.ReadAllText(Path.Combine(dir!.FullName, "README.md")) + File.ReadAllText(Path.Combine(dir.FullName, "docs", "manual.md"))).ReplaceLineEndings(" ");
        var texts = Localization.Load(new Resources(Path.Combine(AppContext.BaseDirectory, "assets")), "English");
        var names = PlayerMovement.BoosterBarKeys.Select(texts.Get).ToArray();
        // The README's list and the manual's shapes' list, in the order of the booster states.
        Assert.Contains("(" + string.Join(", ", names) + ")", readme);
        Assert.Contains(string.Join(", ", names.Zip(new[] { "a sphere", "a cone", "a ring", "a cube", "a diamond", "a hexagonal prism" }, (n, s) => n + " " + s)), readme);
    }

    public static TheoryData<string> PickupNames() => new(ObjectSpawner.BoosterNames);

    /// <summary>
    /// Each pickup of the track finds its whole look in the catalogue: the entry in its draw's slot is the
    /// booster its name grants, its upgrade on the shelf is the one that lengthens it, and the legend has
    /// words for it.
    /// </summary>
    [Theory]
    [MemberData(nameof(PickupNames))]
    public void EveryPickupHasItsWholeLookInTheCatalogue(string name)
    {
        int draw = Array.IndexOf(ObjectSpawner.BoosterNames, name);
        var plain = PlayerCollision.BoosterEffect(name, new PlayerData(0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, false, false, false), new GameRandom(3))!.Value;
        var entry = Boosters.Of(plain.State);
        Assert.NotNull(entry);
        Assert.Same(entry, Boosters.All[draw]);
        Assert.Equal(draw, entry.Slot);

        var upgraded = new PlayerData(0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, false, false, false);
        ShopScript.LevelOf(upgraded, (int)entry.ShopSlot) = 100;
        Assert.Equal(plain.Duration + 100, PlayerCollision.BoosterEffect(name, upgraded, new GameRandom(3))!.Value.Duration);

        var texts = Localization.Load(new Resources(Path.Combine(AppContext.BaseDirectory, "assets")), "English");
        Assert.True(texts.Has(entry.NameKey), entry.NameKey);
        Assert.True(texts.Has(entry.EffectKey), entry.EffectKey);
    }

    [Fact]
    public void NoTwoBoostersShareAnyPartOfTheirLook()
    {
        var all = Boosters.All;
        void Apart<T>(Func<Boosters.Entry, T> part) => Assert.Equal(all.Length, all.Select(part).Distinct().Count());
        Apart(b => b.State);
        Apart(b => b.Shape);
        Apart(b => b.Icon);
        Apart(b => b.Colour);
        Apart(b => b.SafeColour);
        Apart(b => b.EffectKey);
        Apart(b => b.ShopSlot);
        Apart(b => b.Material);
        Apart(b => b.InnerMaterial);
        Assert.Null(Boosters.OnShelf((int)ShopScript.dialogueNames.coinBooster));
        Assert.Null(Boosters.Of(PlayerMovement.States.common));
        Assert.Null(Boosters.Of(PlayerMovement.States.legacyStabilization));

        // The race is dressed in exactly these materials.
        using var race = new RaceFixture().Start();
        foreach (var b in all)
        {
            Assert.Same(race.Runtime.Materials[b.Material], race.Spawner.materials[b.Slot]);
            var inner = b.State == PlayerMovement.States.ghost ? race.Player.ghostInnerCubeMaterial : race.Player.stateMaterials[b.Slot];
            Assert.Same(race.Runtime.Materials[b.InnerMaterial], inner);
        }
    }
}
