using NeonShift.Engine;

namespace NeonShift.Game;

/// <summary>Destroys every track object that leaves the play area; the one way such objects die.</summary>
public sealed class ObjectCollector : Component
{
    public ObjectSpawner? spawner;

    public void DestroyObject(GameObject obj)
    {
        if (spawner != null)
        {
            if (obj.Tag == "Booster") spawner.boosters.Remove(obj);
            else if (obj.Tag == "Coin") spawner.coins.Remove(obj);
            else if (obj.Tag == "Obstacle") spawner.obstacles.Remove(obj);
        }
        Runtime.Destroy(obj);
    }
}
