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
    public void TheReadmeNamesEachBoosterAsTheGameShowsIt()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "README.md"))) dir = dir.Parent;
        var readme = File.ReadAllText(Path.Combine(dir!.FullName, "README.md")).ReplaceLineEndings(" ");
        var texts = Localization.Load(new Resources(Path.Combine(AppContext.BaseDirectory, "assets")), "English");
        var names = PlayerMovement.BoosterBarKeys.Select(texts.Get).ToArray();
        // The intro's list and the shapes' list, in the order of the booster states.
        Assert.Contains("(" + string.Join(", ", names) + ")", readme);
        Assert.Contains(string.Join(", ", names.Zip(new[] { "a sphere", "a cone", "a ring", "a cube", "a diamond", "a hexagonal prism" }, (n, s) => n + " " + s)), readme);
    }
}
