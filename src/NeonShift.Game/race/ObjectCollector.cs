using NeonShift.Engine;

namespace NeonShift.Game;

/// <summary>
/// Owns the large trigger volume around the play area: every obstacle, booster or coin that leaves it
/// is destroyed. <see cref="DestroyObject"/> is the one way track objects die.
/// </summary>
public sealed class ObjectCollector : Component
{
    public ObjectSpawner? spawner;

    public override void OnTriggerExit(Collider other)
    {
        var go = other.GameObject;
        if (go.Tag is "Obstacle" or "Booster" or "Coin") DestroyObject(go);
    }

    /// <summary>
    /// Takes the object off its spawner list by tag and destroys it. It leaves play at once (no more
    /// contacts in the remaining physics steps of the frame) and is freed at the end of the frame.
    /// </summary>
    public void DestroyObject(GameObject obj)
    {
        if (spawner != null)
        {
            if (obj.Tag == "Booster") spawner.boosters.Remove(obj);
            else if (obj.Tag == "Coin") spawner.coins.Remove(obj);
            else if (obj.Tag == "Obstacle") spawner.obstacles.Remove(obj);
        }
        if (obj.IsDestroyed) return;
        obj.SetActive(false);
        Runtime.Destroy(obj);
    }
}
