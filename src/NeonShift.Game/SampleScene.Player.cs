/*
 * Creates the cube, the camera and the explosion as scene objects and fills their components from
 * the constants in SampleScene. BuildPlayer has to come first: it returns its components in
 * PlayerParts, and BuildCamera and BuildExplosion take their references from that record. Nothing
 * here links the player to the track or the HUD; Wire does that once Build has made them, so the
 * player's components are not complete when these methods return.
 */
using System.Numerics;
using NeonShift.Engine;

namespace NeonShift.Game;

// The race scene: the player's cube with its inner cube and particles, the camera that follows it,
// and the explosion that breaks it.
public static partial class SampleScene
{
    /// <summary>The cube's parts the rest of the race is wired to.</summary>
    private sealed record PlayerParts(GameObject Cube, Rigidbody Body, BoxCollider Box, SphereCollider Sphere, BoxCollider Trigger,
        TrailRenderer Trail, Animator Animator, PlayerMovement Movement, PlayerCollision Collision,
        GameObject Inner, Rigidbody InnerBody, GameObject CoinBurst, ParticleSystem Sparkle);

    private static PlayerParts BuildPlayer(Scene scene, RaceMaterials mats)
    {
        var cube = scene.Create("Player");
        // The ground's top is at 0.5 and the sphere's world radius is 0.298, so the centre starts
        // at 0.5 + 0.298 + 0.35 = 1.148, and the cube drops the last 0.35 onto the track.
        cube.Transform.Position = new Vector3(0, GroundHeight / 2 + CubeSize * CubeSphereRadius + 0.35f, 0);
        cube.Transform.LocalScale = new Vector3(CubeSize);
        cube.AddComponent<MeshRenderer>().SharedMaterial = mats.Cube;
        var rb = cube.AddComponent<Rigidbody>();
        rb.Mass = CubeMass;
        rb.Drag = 1f;
        rb.Friction = 0f;
        // The physics world's own sweep (not the built-in one, which makes landings bounce) keeps the fast
        // cube from passing through thin obstacles.
        rb.ContinuousCollision = true;
        // Contacts are sorted by collider creation, so swapping the box, sphere and trigger can
        // change how a race plays out.
        var box = cube.AddComponent<BoxCollider>();
        box.Size = new Vector3(CubeBoxSize);
        var sphere = cube.AddComponent<SphereCollider>();
        sphere.Radius = CubeSphereRadius;
        var trigger = cube.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        // Collider sizes are scaled by the cube: 1.25 × 0.36 = 0.45 world units, a little beyond
        // the drawn 0.36.
        trigger.Size = new Vector3(1.25f);
        var trail = cube.AddComponent<TrailRenderer>();
        trail.Lifetime = 0.35f;
        trail.StartWidth = CubeSize * 0.9f;
        // Both colour keys hold the same colour, so only the opacity changes along the trail, from
        // 0.9 to 0.
        trail.ColorGradient.SetKeys(new[] { (BoosterColors[3], 0f), (BoosterColors[3], 0.2f) }, new[] { (0.9f, 0f), (0f, 1f) });
        var animator = cube.AddComponent<Animator>();
        var player = cube.AddComponent<PlayerMovement>();
        player.steeringResponse = SteeringResponse;
        player.steeringRelease = SteeringRelease;
        var collision = cube.AddComponent<PlayerCollision>();

        var inner = scene.Create("InnerCube", cube.Transform);
        inner.Transform.LocalScale = new Vector3(0.45f);
        inner.AddComponent<MeshRenderer>().SharedMaterial = mats.InnerCommon;
        var innerRb = inner.AddComponent<Rigidbody>();
        innerRb.IsKinematic = true;
        innerRb.UseGravity = false;
        innerRb.Mass = InnerCubeMass;
        var innerBox = inner.AddComponent<BoxCollider>();
        // With its collider off and its body kinematic, the inner cube neither falls nor pushes
        // against the cube around it.
        innerBox.Enabled = false;

        // Stands at the scene's root, unlike the sparkle below, so the cube does not carry it
        // along as a child.
        var coinBurst = scene.Create("PlayerParticles");
        var coinPs = scene.Create("CoinParticles", coinBurst.Transform).AddComponent<ParticleSystem>();
        coinPs.StartColor = CoinColor;
        coinPs.Burst = 18;
        var sparkle = scene.Create("RandomCubeParticles", cube.Transform).AddComponent<ParticleSystem>();
        sparkle.StartColor = BoosterColors[3];
        sparkle.Looping = true;
        sparkle.Rate = 12;
        sparkle.Burst = 0;
        sparkle.StartSpeed = 0.6f;
        sparkle.StartSize = 0.05f;
        sparkle.PlayOnCreate = true;
        // Several neighbours share a type (Box and Trigger, Inner and CoinBurst), so a swapped
        // argument would compile and wire the wrong part.
        return new PlayerParts(cube, rb, box, sphere, trigger, trail, animator, player, collision, inner, innerRb, coinBurst, sparkle);
    }

    /// <summary>
    /// Needs the finished cube, whose position sets the camera's: a cube at z 0 puts it at z -15.
    /// Wire passes the follower to the player, and BuildHud receives the glitch effect, which
    /// starts disabled.
    /// </summary>
    private static (FollowPlayer Follow, GlitchEffect Glitch) BuildCamera(Scene scene, PlayerParts p)
    {
        var cube = p.Cube;
        var camGo = scene.Create("Main Camera");
        camGo.AddComponent<Camera>().FieldOfView = CameraFieldOfView;
        var glitch = camGo.AddComponent<GlitchEffect>();
        glitch.Enabled = false;
        var follow = camGo.AddComponent<FollowPlayer>();
        follow.playerTransform = cube.Transform;
        follow.player = p.Movement;
        follow.glitchEffect = glitch;
        follow.offset = CameraOffset;
        // Start behind the cube; the start height is the camera's base height, and it looks a little down the track.
        camGo.Transform.Position = new Vector3(cube.Transform.Position.X + CameraOffset.X, CameraHeight, cube.Transform.Position.Z + CameraOffset.Z);
        camGo.Transform.Rotation = Rotations.Euler(CameraPitch, 0, 0);
        return (follow, glitch);
    }

    private static ExplosionScript BuildExplosion(Scene scene, PlayerParts p)
    {
        var explosion = scene.Create("Explosion").AddComponent<ExplosionScript>();
        explosion.player = p.Movement;
        explosion.rb = p.Body;
        explosion.triggerBoxCollider = p.Trigger;
        explosion.boxCollider = p.Box;
        // PlayerParts does not carry the renderer, so it is looked up on the cube, where
        // BuildPlayer added it.
        explosion.gameObjRenderer = p.Cube.GetComponent<MeshRenderer>();
        explosion.piecesInARow = PiecesInARow;
        explosion.pieceMass = PieceMass;
        explosion.pieceFriction = PieceFriction;
        explosion.pieceDrag = PieceDrag;
        explosion.explosionRadius = ExplosionRadius;
        explosion.explosionForce = ExplosionForce;
        explosion.explosionUpward = ExplosionUpward;
        explosion.explosionForceMode = ForceMode.Impulse;
        // Mat keeps materials by name, so from the second load on this returns the first one and
        // ignores the colours given here.
        explosion.rewindMaterial = Mat("RewindPiece", new Color(0.85f, 0.97f, 1f), new Color(0.75f, 0.95f, 1f), 3f);
        return explosion;
    }
}
