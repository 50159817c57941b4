using System.Numerics;
using NeonShift.Engine;

namespace NeonShift.Game;

// The race scene: the ground, the track's templates, and the generator and collector that keep the
// track running ahead of the cube.
public static partial class SampleScene
{
    /// <summary>The track's generator and collector.</summary>
    private sealed record TrackParts(ObjectSpawner Spawner, ObjectCollector Collector);

    /// <summary>The first ground piece and the template the generator lays the next ones from.</summary>
    private static (GameObject Template, GameObject Ground) BuildGround(Scene scene, RaceMaterials mats)
    {
        var groundTemplate = scene.CreateTemplate("Ground");
        groundTemplate.Tag = "Ground";
        groundTemplate.Transform.LocalScale = new Vector3(TrackWidth, GroundHeight, GroundLength);
        groundTemplate.AddComponent<MeshRenderer>().SharedMaterial = mats.Ground;
        groundTemplate.AddComponent<BoxCollider>();
        var ground = scene.Runtime.Instantiate(groundTemplate, new Vector3(0, 0, GroundLength / 2 - 30));
        return (groundTemplate, ground);
    }

    /// <summary>How far ahead of the cube the first row stands when the race scene loads.</summary>
    public const float FirstRowLead = 150f;

    /// <summary>
    /// The first row: one obstacle in the middle of the track, where the generator would have put its own
    /// first one, sized as the rules size a middle obstacle. It stands in the cube's way, so a cube left
    /// alone meets it about 4.5 s into every race, and a first race that follows the tutorial's hints at
    /// once has the tutorial over about 3.5 s before it: the first thing to dodge after the lesson. The
    /// generator lays the rest of the first stretch behind it.
    /// </summary>
    private static GameObject FirstRow(Scene scene, GameObject obstacleTemplate, float cubeZ)
    {
        const float W = TrackWidth;
        var size = new Vector3(W / 3f, 0.9f * W / 22f, W / 20f);
        var first = scene.Runtime.Instantiate(obstacleTemplate, new Vector3(0, GroundHeight / 2 + size.Y / 2, cubeZ + FirstRowLead));
        first.Transform.LocalScale = size;
        first.GetComponent<BoxCollider>()!.Size = ObjectSpawner.InsetColliderSize(size);
        return first;
    }

    private static TrackParts BuildTrack(Scene scene, RaceMaterials mats, GameObject groundTemplate, GameObject ground, PlayerParts p)
    {
        var cube = p.Cube;
        var player = p.Movement;

        // ---- track templates: obstacles, false and dynamic obstacles, boosters, coins, echoes ----
        // Masses of the thrown track objects. Throws scale with the forward force (2000) and act on the
        // mass: a hit obstacle (d × 500) leaves at a few tens of units a second, a gravity-impulse throw
        // of up to 10 × 2000 sends a pickup or false obstacle off at up to 100 units a second.
        const float knockedMass = 10f, flyingMass = 200f;

        // Regular obstacles stand where they are placed, tilted or not: kinematic unit boxes.
        var obstacleTemplate = scene.CreateTemplate("Obstacle");
        obstacleTemplate.Tag = "Obstacle";
        obstacleTemplate.AddComponent<MeshRenderer>().SharedMaterial = mats.Obstacle;
        var obstacleRb = obstacleTemplate.AddComponent<Rigidbody>();
        obstacleRb.IsKinematic = true;
        obstacleRb.UseGravity = false;
        obstacleTemplate.AddComponent<BoxCollider>();

        // A knocked-loose obstacle tumbles away under gravity; its mass sets how far a throw sends it.
        var dynObstacleTemplate = scene.CreateTemplate("DynObstacle");
        dynObstacleTemplate.Tag = "Obstacle";
        dynObstacleTemplate.AddComponent<MeshRenderer>().SharedMaterial = mats.Obstacle;
        var dynRb = dynObstacleTemplate.AddComponent<Rigidbody>();
        dynRb.Mass = knockedMass;
        dynRb.Friction = 0.4f;
        dynRb.Restitution = 0.2f;
        dynObstacleTemplate.AddComponent<BoxCollider>();

        // False obstacles are scenery: dim, translucent, flying free of gravity past the track.
        var falseObstacleMat = Mat("FalseObstacle", new Color(0.35f, 0.2f, 0.55f, 0.35f), new Color(0.45f, 0.25f, 0.7f), 0.8f);
        var falseObstacleTemplate = scene.CreateTemplate("FalseObstacle");
        falseObstacleTemplate.Tag = "Obstacle";
        falseObstacleTemplate.AddComponent<MeshRenderer>().SharedMaterial = falseObstacleMat;
        var falseRb = falseObstacleTemplate.AddComponent<Rigidbody>();
        falseRb.Mass = flyingMass;
        falseRb.UseGravity = false;
        falseRb.AngularDrag = 0f;
        falseObstacleTemplate.AddComponent<BoxCollider>();

        // Pickups hover on kinematic bodies with trigger volumes; the gravity impulse sets them free.
        // Boosters float at height 2 and coins bob between about 1 and 2.2 units, well above the small
        // cube: their round pickup volumes reach down towards the track, a coin's to a cube running under
        // it, a booster's to a cube hopping under it (see BoosterPickupRadius).
        GameObject Pickup(string name, Vector3 scale, Material material, float pickupRadius)
        {
            var t = scene.CreateTemplate(name);
            t.Tag = name;
            t.Transform.LocalScale = scale;
            t.AddComponent<MeshRenderer>().SharedMaterial = material;
            var body = t.AddComponent<Rigidbody>();
            body.IsKinematic = true;
            body.UseGravity = false;
            body.Mass = flyingMass;
            var volume = t.AddComponent<SphereCollider>();
            volume.IsTrigger = true;
            volume.Radius = pickupRadius / MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z));
            t.AddComponent<FixBoosterPosition>();
            return t;
        }
        var boosterTemplate = Pickup("Booster", new Vector3(0.55f), mats.Boosters[0], BoosterPickupRadius);
        boosterTemplate.Transform.LocalRotation = Rotations.Euler(35f, 45f, 0f);
        var coinTemplate = Pickup("Coin", new Vector3(0.42f, 0.42f, 0.1f), mats.Coin, CoinPickupRadius);

        // The after-image the cube leaves under time slowdown: no body, no collider.
        var echoTemplate = scene.CreateTemplate("Echo");
        echoTemplate.Transform.LocalScale = new Vector3(CubeSize);
        echoTemplate.AddComponent<MeshRenderer>().SharedMaterial =
            Mat("Echo", EchoColor.WithAlpha(0.3f), EchoColor, 1.2f);

        // ---- track generator and collector ----
        var spawnerGo = scene.Create("ObjectSpawner");
        var ahead = spawnerGo.AddComponent<KeepAhead>();
        ahead.target = cube.Transform;
        ahead.distance = SpawnerDistance;
        var spawner = spawnerGo.AddComponent<ObjectSpawner>();
        var collectorGo = scene.Create("ObjectCollector");
        var collectorAhead = collectorGo.AddComponent<KeepAhead>();
        collectorAhead.target = cube.Transform;
        collectorAhead.distance = SpawnerDistance / 2;
        collectorGo.Transform.LocalScale = new Vector3(260, 260, SpawnerDistance + 120);
        var collectorRb = collectorGo.AddComponent<Rigidbody>();
        collectorRb.IsKinematic = true;
        collectorGo.AddComponent<BoxCollider>().IsTrigger = true;
        var collector = collectorGo.AddComponent<ObjectCollector>();
        collector.spawner = spawner;

        spawner.groundTemplate = groundTemplate;
        spawner.obstacleTemplate = obstacleTemplate;
        spawner.dynObstacleTemplate = dynObstacleTemplate;
        spawner.falseObstacleTemplate = falseObstacleTemplate;
        spawner.boosterTemplate = boosterTemplate;
        spawner.coinTemplate = coinTemplate;
        spawner.echoTemplate = echoTemplate;
        spawner.lastGround = ground;
        spawner.lastObstacle = FirstRow(scene, obstacleTemplate, cube.Transform.Position.Z);
        spawner.playerBody = p.Body;
        spawner.player = player;
        spawner.collector = collector;
        spawner.spawnPeriodicity = BaseObstaclePeriod;
        for (int i = 0; i < 6; i++) spawner.materials[i] = mats.Boosters[i];
        spawner.materials[(int)ObjectSpawner.MaterialName.coin] = mats.Coin;
        spawner.materials[(int)ObjectSpawner.MaterialName.groundMaterial] = mats.Ground;
        spawner.materials[(int)ObjectSpawner.MaterialName.sideGroundMaterial] = mats.SideGround;
        spawner.materials[(int)ObjectSpawner.MaterialName.obstacleMaterial] = mats.Obstacle;

        // ---- world shift and neon ----
        // The shift itself needs no scene data beyond the spawner's wires; a development build gets the
        // advert rewards on F9 (resurrection) and F10 (double coins), and a minute of ghost form on F8.
        scene.Create("DevKeys").AddComponent<DevKeys>().player = player;
        // The edges' warning glow as the cube nears them (drawn only).
        scene.Create("EdgeWarning").AddComponent<EdgeWarning>().player = player;
        return new TrackParts(spawner, collector);
    }
}
