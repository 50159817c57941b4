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
}
