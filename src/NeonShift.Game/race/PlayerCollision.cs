using System.Numerics;
using NeonShift.Engine;

namespace NeonShift.Game;

/// <summary>Turns the cube's contacts into game events: deaths, landings and pickups.</summary>
public sealed class PlayerCollision : Component
{
    public PlayerMovement? playerMovement;
    public ObjectCollector? collector;
    public ObjectSpawner? spawner;
    public AudioManager? audioManager;
    public UIScript? UIScript;
    public float coinPickupTime;
    public float boosterPickupTime;
    public Vector3 bumpedObstacleScale;
    public Vector3 bumpedObstaclePosition;

    public override void OnContactStay(Collision collision)
    {
        if (playerMovement == null) return;
        if (collision.GameObject.Tag == "Ground" && !playerMovement.onGround)
        {
            playerMovement.onGround = true;
            playerMovement.jumpsNumber = 0;
        }
    }

    public override void OnContactEnd(Collision collision)
    {
        if (playerMovement == null) return;
        if (collision.GameObject.Tag == "Ground") playerMovement.onGround = false;
    }
}
