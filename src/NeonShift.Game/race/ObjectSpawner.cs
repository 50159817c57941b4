using NeonShift.Engine;

namespace NeonShift.Game;

/// <summary>The track generator: obstacles, ground, pickups, the world shift and the neon colours.</summary>
public sealed partial class ObjectSpawner : Component
{
    public enum MaterialName { ghost = 0, antiGravity = 1, gravityImpulse = 2, stabilization = 3, hyperJump = 4, timeSlowdown = 5, coin = 6, groundMaterial = 7, sideGroundMaterial = 8, obstacleMaterial = 9 }

    public GameObject? obstacleTemplate, falseObstacleTemplate, dynObstacleTemplate, groundTemplate, boosterTemplate, coinTemplate, echoTemplate;
    public GameObject? lastObstacle, lastGround;
    public Rigidbody? playerBody;
    public PlayerMovement? player;
    public ObjectCollector? collector;
    public Material?[] materials = new Material?[10];
    public List<GameObject> boosters = new();
    public List<GameObject> coins = new();
    public List<GameObject> obstacles = new();
    public float spawnPeriodicity = 0.5f;
    public bool isActive = true;
    public int worldShiftCounter;
    public bool isEchoesSpawning;
    public bool isPlayerPulsating;
    public bool isEnvironmentPulsating;
    public Color groundNeonColor;

    /// <summary>Makes a fresh obstacle of the chosen kind at the source's position with its world scale.</summary>
    public GameObject CreateCopy(Transform source, System.Numerics.Vector3 colliderSize, System.Numerics.Quaternion rotation, bool isDynamic, bool isFalseObstacle)
    {
        var template = isDynamic && !isFalseObstacle ? dynObstacleTemplate : (isDynamic || isFalseObstacle ? falseObstacleTemplate : obstacleTemplate);
        var copy = Runtime.Instantiate(template!, source.Position, rotation);
        copy.Transform.LocalScale = source.LossyScale;
        obstacles.Add(copy);
        return copy;
    }
}
