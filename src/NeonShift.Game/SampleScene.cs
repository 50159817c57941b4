using System.Numerics;
using NeonShift.Engine;
using NeonShift.Game.Synth;

namespace NeonShift.Game;

/// <summary>
/// The race scene, built in code. Every template, material, size, colour and wire of the race is set
/// here and nowhere else, so the game can be tuned by reading this one file.
/// </summary>
public static class SampleScene
{
    public const string Name = "SampleScene";

    // Track and cube sizes (world units). W is the track width, G the ground height, L the ground length.
    public const float TrackWidth = 5f;
    public const float GroundHeight = 1f;
    public const float GroundLength = 600f;
    /// <summary>Drawn size of the cube.</summary>
    public const float CubeSize = 0.36f;
    /// <summary>
    /// The cube rides on its sphere (radius 0.298 world units), which obstacles ignore; obstacles hit its
    /// box (0.28 world units). The box is small enough that, spinning, it never scrapes the ground, low
    /// enough that every obstacle in the middle of the track (at least 0.75 × W/22 high) catches it, and a
    /// ground jump (apex about 0.18) lifts it over an obstacle W/22 high in any orientation.
    /// </summary>
    public const float CubeBoxSize = 0.28f / CubeSize;
    public const float CubeSphereRadius = 0.298f / CubeSize;
    /// <summary>Mass that makes the forward push cruise at the reference speed 43.67 units/s (see Drive).</summary>
    public const float CubeMass = 0.7633f;
    public const float InnerCubeMass = 0.5f;
    public const float SpawnerDistance = 180f;
    public const float BaseObstaclePeriod = 0.45f;

    // The camera: 5.5 behind the cube, its base height 2.3 (1.8 above the track), pitched 8 degrees down.
    // The offset's y only moves the height test: the camera stops rising once the cube is above 25.
    public static readonly Vector3 CameraOffset = new(0, 0, -5.5f);
    public const float CameraHeight = 2.3f;
    public const float CameraPitch = 8f;

    // The explosion: 4 × 4 × 4 pieces of 0.09. The force is an impulse on each body's mass (Δv = force ×
    // falloff ÷ mass), so a piece of 0.05 bursts out of its cube's motion at up to 3 units/s, a little
    // upward, while heavier bodies in the 2-unit radius are only nudged. A crash leaves the cube with
    // a sideways kick of several units/s; the pieces' drag and grip keep them tumbling to rest within a
    // few units of the crash, most of them still on the track, where the frozen camera sees them.
    public const int PiecesInARow = 4;
    public const float PieceMass = 0.05f;
    public const float PieceFriction = 0.6f;
    public const float PieceDrag = 3f;
    public const float ExplosionRadius = 2f;
    public const float ExplosionForce = 0.15f;
    public const float ExplosionUpward = 0.05f;

    // The neon palette.
    public static readonly Color[] BoosterColors =
    {
        new(0.55f, 0.95f, 1.0f),   // ghost: pale cyan
        new(0.35f, 1.0f, 0.35f),   // anti-gravity: green
        new(1.0f, 0.25f, 0.25f),   // gravity impulse: red
        new(0.2f, 0.55f, 1.0f),    // stabilization: blue (also the neutral colour)
        new(1.0f, 0.9f, 0.2f),     // hyperjump: yellow
        new(0.8f, 0.3f, 1.0f),     // time slowdown: violet
    };
    public static readonly Color CoinColor = new(1f, 0.78f, 0.15f);
    public static readonly Color TrackColor = new(0.945f, 0.36f, 0.498f);

    /// <summary>The runtime whose scene is being built (material assets live there).</summary>
    private static Runtime? _rt;

    /// <summary>A material asset: made once per run, then the same object at every scene load.</summary>
    public static Material Mat(string name, Color color, Color emission, float neon)
    {
        var assets = _rt!.Materials;
        if (assets.TryGetValue(name, out var m)) return m;
        m = new Material(name);
        m.SetColor("_Color", color);
        m.SetColor("_EmissionColor", emission);
        m.SetFloat("_neonCoeff", neon);
        assets[name] = m;
        return m;
    }

    public static void Build(Scene scene)
    {
        var rt = _rt = scene.Runtime;
        rt.Time.TimeScale = rt.Time.TimeScale; // engine-wide settings persist across loads
        rt.Physics.Gravity = new Vector3(0, -9.8f, 0);
        // Created first, so every component finds it at its creation. From the second load on the
        // manager that survives is found first and this copy removes itself: components reach the
        // manager through AudioManager.instance or FindObjectOfType at creation, never through this local.
        var sceneAudioManager = scene.Create("AudioManager").AddComponent<AudioManager>();

        // ---- materials ----
        var groundMat = Mat("Ground", TrackColor, TrackColor, 1.6f);
        var sideGroundMat = Mat("SideGround", TrackColor, TrackColor, 1.6f);
        var obstacleMat = Mat("Obstacle", TrackColor, TrackColor, 1.6f);
        var cubeMat = Mat("Cube", new Color(0.05f, 0.05f, 0.08f), BoosterColors[3], 1.7f);
        var innerCommon = Mat("InnerCube", new Color(0.9f, 0.95f, 1f), new Color(0.9f, 0.95f, 1f), 1.7f);
        var innerGhost = Mat("InnerCubeGhost", BoosterColors[0].WithAlpha(0.35f), BoosterColors[0], 1.7f);
        var boosterMats = new Material[6];
        string[] boosterMatNames = { "BoosterGhost", "BoosterAntiGravity", "BoosterGravityImpulse", "BoosterStabilization", "BoosterHyperJump", "BoosterTimeSlowdown" };
        for (int i = 0; i < 6; i++) boosterMats[i] = Mat(boosterMatNames[i], (BoosterColors[i] * 0.3f).WithAlpha(1), BoosterColors[i], 1.7f);
        var coinMat = Mat("Coin", CoinColor, CoinColor, 1.7f);
        var stateMats = new Material?[6];
        string[] innerNames = { "InnerGhost", "InnerAntiGravity", "InnerGravityImpulse", "InnerStabilization", "InnerHyperJump", "InnerTimeSlowdown" };
        for (int i = 1; i < 6; i++) stateMats[i] = Mat(innerNames[i], BoosterColors[i], BoosterColors[i], 1.7f);

        // ---- ground ----
        var groundTemplate = scene.CreateTemplate("Ground");
        groundTemplate.Tag = "Ground";
        groundTemplate.Transform.LocalScale = new Vector3(TrackWidth, GroundHeight, GroundLength);
        groundTemplate.AddComponent<MeshRenderer>().SharedMaterial = groundMat;
        groundTemplate.AddComponent<BoxCollider>();
        var ground = rt.Instantiate(groundTemplate, new Vector3(0, 0, GroundLength / 2 - 30));

        // ---- player cube ----
        var cube = scene.Create("Player");
        cube.Transform.Position = new Vector3(0, GroundHeight / 2 + CubeSize * CubeSphereRadius + 0.35f, 0);
        cube.Transform.LocalScale = new Vector3(CubeSize);
        cube.AddComponent<MeshRenderer>().SharedMaterial = cubeMat;
        var rb = cube.AddComponent<Rigidbody>();
        rb.Mass = CubeMass;
        rb.Drag = 1f;
        rb.Friction = 0f;
        // Speculative contacts stop the cube at thin obstacles; the sweep makes landings bounce, so it stays off.
        rb.ContinuousCollision = true;
        var box = cube.AddComponent<BoxCollider>();
        box.Size = new Vector3(CubeBoxSize);
        var sphere = cube.AddComponent<SphereCollider>();
        sphere.Radius = CubeSphereRadius;
        var trigger = cube.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Size = new Vector3(1.25f);
        var trail = cube.AddComponent<TrailRenderer>();
        trail.Lifetime = 0.35f;
        trail.StartWidth = CubeSize * 0.9f;
        trail.ColorGradient.SetKeys(new[] { (BoosterColors[3], 0f), (BoosterColors[3], 0.2f) }, new[] { (0.9f, 0f), (0f, 1f) });
        var animator = cube.AddComponent<Animator>();
        var player = cube.AddComponent<PlayerMovement>();
        var collision = cube.AddComponent<PlayerCollision>();

        var inner = scene.Create("InnerCube", cube.Transform);
        inner.Transform.LocalScale = new Vector3(0.45f);
        inner.AddComponent<MeshRenderer>().SharedMaterial = innerCommon;
        var innerRb = inner.AddComponent<Rigidbody>();
        innerRb.IsKinematic = true;
        innerRb.UseGravity = false;
        innerRb.Mass = InnerCubeMass;
        var innerBox = inner.AddComponent<BoxCollider>();
        innerBox.Enabled = false;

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

        // ---- camera ----
        var camGo = scene.Create("Main Camera");
        camGo.AddComponent<Camera>();
        var glitch = camGo.AddComponent<GlitchEffect>();
        glitch.Enabled = false;
        var follow = camGo.AddComponent<FollowPlayer>();
        follow.playerTransform = cube.Transform;
        follow.player = player;
        follow.glitchEffect = glitch;
        follow.offset = CameraOffset;
        // Start behind the cube; the start height is the camera's base height, and it looks a little down the track.
        camGo.Transform.Position = new Vector3(cube.Transform.Position.X + CameraOffset.X, CameraHeight, cube.Transform.Position.Z + CameraOffset.Z);
        camGo.Transform.Rotation = Rotations.Euler(CameraPitch, 0, 0);

        // ---- track templates: obstacles, false and dynamic obstacles, boosters, coins, echoes ----
        // Masses of the thrown track objects. Throws scale with the forward force (2000) and act on the
        // mass: a hit obstacle (d × 500) leaves at a few tens of units a second, a gravity-impulse throw
        // of up to 10 × 2000 sends a pickup or false obstacle off at up to 100 units a second.
        const float knockedMass = 10f, flyingMass = 200f;

        // Regular obstacles stand where they are placed, tilted or not: kinematic unit boxes.
        var obstacleTemplate = scene.CreateTemplate("Obstacle");
        obstacleTemplate.Tag = "Obstacle";
        obstacleTemplate.AddComponent<MeshRenderer>().SharedMaterial = obstacleMat;
        var obstacleRb = obstacleTemplate.AddComponent<Rigidbody>();
        obstacleRb.IsKinematic = true;
        obstacleRb.UseGravity = false;
        obstacleTemplate.AddComponent<BoxCollider>();

        // A knocked-loose obstacle tumbles away under gravity; its mass sets how far a throw sends it.
        var dynObstacleTemplate = scene.CreateTemplate("DynObstacle");
        dynObstacleTemplate.Tag = "Obstacle";
        dynObstacleTemplate.AddComponent<MeshRenderer>().SharedMaterial = obstacleMat;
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
        var boosterTemplate = scene.CreateTemplate("Booster");
        boosterTemplate.Tag = "Booster";
        boosterTemplate.Transform.LocalScale = new Vector3(0.55f);
        boosterTemplate.Transform.LocalRotation = Rotations.Euler(35f, 45f, 0f);
        boosterTemplate.AddComponent<MeshRenderer>().SharedMaterial = boosterMats[0];
        var boosterRb = boosterTemplate.AddComponent<Rigidbody>();
        boosterRb.IsKinematic = true;
        boosterRb.UseGravity = false;
        boosterRb.Mass = flyingMass;
        boosterTemplate.AddComponent<BoxCollider>().IsTrigger = true;
        boosterTemplate.AddComponent<FixBoosterPosition>();

        var coinTemplate = scene.CreateTemplate("Coin");
        coinTemplate.Tag = "Coin";
        coinTemplate.Transform.LocalScale = new Vector3(0.42f, 0.42f, 0.1f);
        coinTemplate.AddComponent<MeshRenderer>().SharedMaterial = coinMat;
        var coinRb = coinTemplate.AddComponent<Rigidbody>();
        coinRb.IsKinematic = true;
        coinRb.UseGravity = false;
        coinRb.Mass = flyingMass;
        coinTemplate.AddComponent<BoxCollider>().IsTrigger = true;
        coinTemplate.AddComponent<FixBoosterPosition>();

        // The after-image the cube leaves under time slowdown: no body, no collider.
        var echoTemplate = scene.CreateTemplate("Echo");
        echoTemplate.Transform.LocalScale = new Vector3(CubeSize);
        echoTemplate.AddComponent<MeshRenderer>().SharedMaterial =
            Mat("Echo", BoosterColors[5].WithAlpha(0.3f), BoosterColors[5], 1.2f);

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
        spawner.playerBody = rb;
        spawner.player = player;
        spawner.collector = collector;
        spawner.spawnPeriodicity = BaseObstaclePeriod;
        for (int i = 0; i < 6; i++) spawner.materials[i] = boosterMats[i];
        spawner.materials[(int)ObjectSpawner.MaterialName.coin] = coinMat;
        spawner.materials[(int)ObjectSpawner.MaterialName.groundMaterial] = groundMat;
        spawner.materials[(int)ObjectSpawner.MaterialName.sideGroundMaterial] = sideGroundMat;
        spawner.materials[(int)ObjectSpawner.MaterialName.obstacleMaterial] = obstacleMat;

        // ---- world shift and neon ----
        // The shift itself needs no scene data beyond the spawner's wires; a development build gets the
        // advert rewards on F9 (resurrection) and F10 (double coins).
        scene.Create("DevKeys").AddComponent<DevKeys>().player = player;

        // ---- explosion, services, HUD ----
        var explosion = scene.Create("Explosion").AddComponent<ExplosionScript>();
        explosion.player = player;
        explosion.rb = rb;
        explosion.triggerBoxCollider = trigger;
        explosion.boxCollider = box;
        explosion.gameObjRenderer = cube.GetComponent<MeshRenderer>();
        explosion.piecesInARow = PiecesInARow;
        explosion.pieceMass = PieceMass;
        explosion.pieceFriction = PieceFriction;
        explosion.pieceDrag = PieceDrag;
        explosion.explosionRadius = ExplosionRadius;
        explosion.explosionForce = ExplosionForce;
        explosion.explosionUpward = ExplosionUpward;
        explosion.explosionForceMode = ForceMode.Impulse;
        var gp = scene.Create("GPServices").AddComponent<GPServices>();
        gp.player = player;
        var hud = scene.Create("HUD");
        var ui = hud.AddComponent<UIScript>();
        ui.player = player;
        ui.glitchEffect = glitch;
        var barGo = scene.Create("BoosterBar", hud.Transform);
        var bar = barGo.AddComponent<HealthBarScript>();
        bar.barUI = barGo;
        barGo.SetActive(false);
        var pause = hud.AddComponent<PauseMenu>();

        // ---- HUD layout: canvases, labels, buttons, panels ----

        // ---- audio ----
        // Clips come from assets/Audio/ when a file of that name is there, else from the game's synthesizer.
        GameSynth.Register();
        Sound Effect(string name, float volume) =>
            new() { name = name, volume = volume, pitch = 1f, audioClip = AudioClips.Load(rt, GameSynth.Folder + name) };
        sceneAudioManager.sounds = new[]
        {
            new Sound { name = AudioManager.Theme, volume = 0.45f, pitch = 1f, audioClipsNames = GameSynth.ThemeNames },
            Effect("CrushSound", 0.8f),
            Effect("CoinSound", 0.5f),
            Effect("BoosterSound", 0.6f),
            Effect("TimeRewindSound", 0.8f),
        };

        // ---- wires of the player ----
        player.rb = rb;
        player.innerCuberb = innerRb;
        player.triggerBoxCollider = trigger;
        player.boxCollider = box;
        player.trailRenderer = trail;
        player.sphereCollider = sphere;
        player.animator = animator;
        player.bar = bar;
        player.spawner = spawner;
        player.explosionScript = explosion;
        player.cameraScript = follow;
        player.playerCollision = collision;
        player.gpServices = gp;
        player.UIScript = ui;
        player.PauseMenu = pause;
        player.playerParticleSystem = coinBurst;
        player.coinParticles = coinBurst;
        player.randomCubeParticles = sparkle.GameObject;
        player.innerCube = inner;
        player.innerCubeTransform = inner.Transform;
        player.commonInnerCubeMaterial = innerCommon;
        player.ghostInnerCubeMaterial = innerGhost;
        player.stateMaterials = stateMats;
        player.stateMaterialColors = (Color[])BoosterColors.Clone();

        collision.playerMovement = player;
        collision.collector = collector;
        collision.spawner = spawner;
        collision.UIScript = ui;

        // Start control until the HUD brings its buttons: Enter starts, R restarts after death.
        hud.AddComponent<RaceKeys>().player = player;
    }
}

/// <summary>Keyboard controls of the race for desktop players.</summary>
public sealed class RaceKeys : Component
{
    public PlayerMovement? player;

    public override void OnFrame()
    {
        if (player == null) return;
        if (Input.GetKeyDown("return") || Input.GetKeyDown("enter"))
        {
            if (!player.isGameStarted) player.BeginRace();
            else if (player.isDead) player.restart();
        }
        else if (Input.GetKeyDown("r") && player.isDead) player.restart();
    }
}
