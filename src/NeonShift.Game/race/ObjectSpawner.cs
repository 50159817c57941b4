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

    public void ShiftTheWorldByZ(float shift) { worldShiftCounter++; }
}
