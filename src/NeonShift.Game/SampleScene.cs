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
    /// <summary>World radius of a booster's pickup volume, centred at the booster's height of 2.</summary>
    public const float BoosterPickupRadius = 1.15f;
    /// <summary>World radius of a coin's pickup volume.</summary>
    public const float CoinPickupRadius = 0.9f;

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
        // The physics world's own sweep (not the built-in one, which makes landings bounce) keeps the fast
        // cube from passing through thin obstacles.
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
        // Boosters float at height 2 and coins bob between about 1 and 2.2 units, well above the small
        // cube: their round pickup volumes reach down to the track, so a cube running under one takes it
        // (and spinning does not change the reach). Both sit on kinematic bodies the gravity impulse frees.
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
        var boosterTemplate = Pickup("Booster", new Vector3(0.55f), boosterMats[0], BoosterPickupRadius);
        boosterTemplate.Transform.LocalRotation = Rotations.Euler(35f, 45f, 0f);
        var coinTemplate = Pickup("Coin", new Vector3(0.42f, 0.42f, 0.1f), coinMat, CoinPickupRadius);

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
        // advert rewards on F9 (resurrection) and F10 (double coins), and a minute of ghost form on F8.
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
        // Layers, back to front: touch controls, pause layer (offer, results, pause menu), race HUD and
        // start menu, credits, cloud dialogues. Sizes are pixels of a 1280 x 720 window, y up; the
        // layers scale with the window. Sprite names are drawn by the desktop UI renderer.
        var neonCyan = new Color(0.30f, 0.95f, 1.00f);
        var neonPink = new Color(1.00f, 0.32f, 0.78f);
        var textWhite = new Color(0.95f, 0.97f, 1.00f);
        var textDim = new Color(0.66f, 0.72f, 0.86f);
        var dimScreen = new Color(0.01f, 0.01f, 0.04f, 0.62f);
        string T(string key) => rt.Localization.Get(key);
        GameObject Node(string name, Transform parent) { var go = scene.Create(name, parent); go.AddComponent<UIRect>(); return go; }
        UIRect Rect(GameObject go) => go.GetComponent<UIRect>()!;
        GameObject Layer(string name, int order, bool safe)
        {
            var go = scene.Create(name, hud.Transform);
            go.AddComponent<Canvas>().SortOrder = order;
            if (!safe) return go;
            var area = Node(name + "SafeArea", go.Transform);
            area.AddComponent<SafeAreaScript>();
            return area;
        }
        Image Picture(GameObject go, string? sprite, Color color, bool blocks = false)
        {
            var img = go.AddComponent<Image>();
            img.Sprite = sprite; img.Color = color; img.BlocksPointer = blocks;
            return img;
        }
        Label Text(GameObject go, string text, float size, Color color, TextAlign align = TextAlign.Center, bool glow = false, bool wrap = false)
        {
            var l = go.AddComponent<Label>();
            l.Text = text; l.FontSize = size; l.Color = color; l.Align = align; l.Glow = glow; l.Wrap = wrap;
            return l;
        }
        Label TextNode(string name, Transform parent, Vector2 anchor, Vector2 pivot, Vector2 pos, Vector2 size, string text, float fontSize, Color color,
            TextAlign align = TextAlign.Center, bool glow = false, bool wrap = false)
        {
            var go = Node(name, parent);
            Rect(go).Fixed(anchor, pivot, pos, size);
            return Text(go, text, fontSize, color, align, glow, wrap);
        }
        Button Btn(GameObject go, Action? click, string? shortcut = null, string? keyHint = null, string? tooltip = null)
        {
            var b = go.AddComponent<Button>();
            b.OnClick = click; b.Shortcut = shortcut; b.KeyHint = keyHint; b.Tooltip = tooltip;
            return b;
        }
        // A wide text button: a neon frame with a caption.
        GameObject TextButton(string name, Transform parent, Vector2 anchor, Vector2 pivot, Vector2 pos, Vector2 size, string caption, Color color,
            Action? click, string? shortcut = null, string? keyHint = null, float fontSize = 26f, bool primary = false)
        {
            var go = Node(name, parent);
            Rect(go).Fixed(anchor, pivot, pos, size);
            Picture(go, primary ? "button.primary" : "button", color);
            Text(go, caption, fontSize, textWhite);
            Btn(go, click, shortcut, keyHint);
            return go;
        }
        // A round icon button; the picture is the icon itself.
        GameObject IconButton(string name, Transform parent, Vector2 anchor, Vector2 pivot, Vector2 pos, float size, string icon, Color color,
            Action? click, string? shortcut = null, string? keyHint = null, string? tooltip = null)
        {
            var go = Node(name, parent);
            Rect(go).Fixed(anchor, pivot, pos, new Vector2(size));
            Picture(go, icon, color);
            Btn(go, click, shortcut, keyHint, tooltip);
            return go;
        }
        var center = new Vector2(0.5f, 0.5f);
        var topLeft = new Vector2(0, 1);
        var topRight = new Vector2(1, 1);
        var topCenter = new Vector2(0.5f, 1);
        var bottomLeft = Vector2.Zero;
        var bottomRight = new Vector2(1, 0);
        var bottomCenter = new Vector2(0.5f, 0);

        var hudAnimator = hud.AddComponent<Animator>();
        ui.animator = hudAnimator;
        ui.playerTransform = cube.Transform;

        // Touch-style steering, also held with the mouse.
        var controlArea = Layer("CanvasControl", 0, safe: true);
        ui.CanvasControl = controlArea.Transform.Parent!.GameObject;
        var left = IconButton("LeftButton", controlArea.Transform, bottomLeft, bottomLeft, new Vector2(24, 24), 150, "touch.left", neonCyan, null, keyHint: "A / ←");
        left.GetComponent<UIRect>()!.Fixed(bottomLeft, bottomLeft, new Vector2(24, 24), new Vector2(200, 140));
        left.GetComponent<Button>()!.OnPress = ui.PointerDownLeft;
        left.GetComponent<Button>()!.OnRelease = ui.PointerUpLeft;
        var right = IconButton("RightButton", controlArea.Transform, bottomRight, bottomRight, new Vector2(-24, 24), 150, "touch.right", neonCyan, null, keyHint: "D / →");
        right.GetComponent<UIRect>()!.Fixed(bottomRight, bottomRight, new Vector2(-24, 24), new Vector2(200, 140));
        right.GetComponent<Button>()!.OnPress = ui.PointerDownRight;
        right.GetComponent<Button>()!.OnRelease = ui.PointerUpRight;
        GameObject Hint(string name, Vector2 anchor, Vector2 pivot, Vector2 pos, Vector2 size, string icon, string key)
        {
            var go = Node(name, controlArea.Transform);
            Rect(go).Fixed(anchor, pivot, pos, size);
            Picture(go, "panel", neonPink);
            go.AddComponent<UIEffect>().Kind = UIEffectKind.Pulse;
            var iconGo = Node(name + "Icon", go.Transform);
            Rect(iconGo).Fixed(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(14, 0), new Vector2(56, 56));
            Picture(iconGo, icon, neonPink);
            TextNode(name + "Text", go.Transform, center, center, new Vector2(30, 0), new Vector2(size.X - 100, size.Y - 16), T(key), 21, textWhite, TextAlign.Left, wrap: true);
            go.SetActive(false);
            return go;
        }
        ui.tutorialLeftImage = Hint("TutorialLeft", bottomLeft, bottomLeft, new Vector2(24, 184), new Vector2(360, 104), "icon.left", "TUTORIAL_LEFT");
        ui.tutorialRightImage = Hint("TutorialRight", bottomRight, bottomRight, new Vector2(-24, 184), new Vector2(360, 104), "icon.right", "TUTORIAL_RIGHT");
        ui.tutorialJumpImage = Hint("TutorialJump", bottomCenter, bottomCenter, new Vector2(0, 300), new Vector2(440, 104), "icon.jump", "TUTORIAL_JUMP");

        // Pause layer: the dimmed screen with the resurrection offer, the results and the pause menu.
        var pauseLayer = Layer("CanvasPause", 1, safe: false);
        ui.CanvasPause = pauseLayer;
        var pauseMenuUI = Node("PauseMenuUI", pauseLayer.Transform);
        Picture(pauseMenuUI, null, dimScreen, blocks: true);
        pauseMenuUI.AddComponent<UIEffect>().Duration = 0.25f;
        ui.PauseMenuUI = pauseMenuUI;
        var pauseArea = Node("PauseSafeArea", pauseMenuUI.Transform);
        pauseArea.AddComponent<SafeAreaScript>();

        var resume = IconButton("ResumeButton", pauseArea.Transform, center, center, new Vector2(0, 30), 150, "icon.play.round", neonCyan, pause.Resume, keyHint: "Esc");
        ui.resumeButton = resume;
        ui.playImage = resume.GetComponent<Image>();
        var timer = TextNode("TimerText", resume.Transform, center, center, Vector2.Zero, new Vector2(150, 150), "3", 110, textWhite, glow: true);
        timer.Enabled = false;
        pause.timerText = timer;
        TextNode("PausedTitle", resume.Transform, center, center, new Vector2(0, 112), new Vector2(700, 64), T("HUD_PAUSED"), 52, neonCyan, glow: true);
        TextNode("ResumeHint", resume.Transform, center, center, new Vector2(0, -110), new Vector2(700, 34), T("HUD_RESUME_HINT"), 22, textDim);
        TextButton("PauseRestartButton", resume.Transform, center, center, new Vector2(0, -172), new Vector2(240, 56), T("HUD_RESTART"), neonPink,
            player.restart, shortcut: "r", keyHint: "R", fontSize: 24);
        resume.SetActive(false);

        var offer = Node("RessurectPanel", pauseArea.Transform);
        Rect(offer).Fixed(center, center, new Vector2(0, 10), new Vector2(560, 460));
        Picture(offer, "panel", neonCyan, blocks: true);
        var offerFx = offer.AddComponent<UIEffect>();
        offerFx.Kind = UIEffectKind.SlideUp; offerFx.Duration = 0.45f; offerFx.Animator = hudAnimator; offerFx.Flag = "isDead"; offerFx.ExitFlag = "isResurrectionSkipped";
        ui.ressurectPanel = offer;
        TextNode("OfferTitle", offer.Transform, topCenter, topCenter, new Vector2(0, -26), new Vector2(500, 56), T("REVIVE_TITLE"), 42, neonCyan, glow: true);
        var circleGo = Node("ResurrectionCircle", offer.Transform);
        Rect(circleGo).Fixed(center, center, new Vector2(0, 44), new Vector2(190, 190));
        var circle = Picture(circleGo, "ring", neonPink);
        circle.Fill = FillMethod.Radial;
        bar.circleBar = circle;
        ui.healthBarTimerImage = circle;
        var rewind = IconButton("RewindButton", circleGo.Transform, center, center, Vector2.Zero, 120, "icon.rewind", neonPink,
            null, tooltip: T("REVIVE_TEXT")); // ads: bound to the advert component's ResurrectionForAd when it joins the scene
        ui.rewindImage = rewind.GetComponent<Image>();
        circleGo.SetActive(false);
        TextNode("OfferText", offer.Transform, center, center, new Vector2(0, -98), new Vector2(480, 64), T("REVIVE_TEXT"), 22, textWhite, wrap: true);
        TextButton("SkipOfferButton", offer.Transform, bottomCenter, bottomCenter, new Vector2(0, 26), new Vector2(240, 52), T("REVIVE_SKIP"), neonCyan,
            ui.SkipRessurectOffer, shortcut: "return,enter", keyHint: "Enter", fontSize: 22);
        offer.SetActive(false);

        var results = Node("ResultsPanel", pauseArea.Transform);
        Rect(results).Fixed(center, center, new Vector2(0, 0), new Vector2(680, 520));
        Picture(results, "panel", neonCyan, blocks: true);
        var resultsFx = results.AddComponent<UIEffect>();
        resultsFx.Kind = UIEffectKind.ScaleIn; resultsFx.Duration = 0.4f;
        ui.resultsPanel = results;
        ui.resultTitle = TextNode("ResultTitle", results.Transform, topCenter, topCenter, new Vector2(0, -28), new Vector2(620, 64), T("RESULT_DEFAULT"), 46, neonCyan, glow: true);
        Label Stat(string name, float x, string caption, Color color)
        {
            TextNode(name + "Caption", results.Transform, topCenter, topCenter, new Vector2(x, -118), new Vector2(200, 30), T(caption), 20, textDim);
            return TextNode(name, results.Transform, topCenter, topCenter, new Vector2(x, -152), new Vector2(200, 60), "0", 48, color, glow: true);
        }
        ui.resultScore = Stat("ResultScore", -210, "RESULT_SCORE", textWhite);
        ui.resultBoosters = Stat("ResultBoosters", 0, "RESULT_BOOSTERS", neonPink);
        ui.resultCoins = Stat("ResultCoins", 210, "RESULT_COINS", CoinColor);
        // Doubling the coins is offered right under the coin count; the race buttons stay centred below.
        var doubleCoins = Node("DoubleCoinsButton", results.Transform);
        Rect(doubleCoins).Fixed(topCenter, topCenter, new Vector2(210, -222), new Vector2(200, 44));
        Picture(doubleCoins, "button", CoinColor);
        Btn(doubleCoins, null); // ads: bound to the advert component's DoubleCoinsForAd when it joins the scene
        var doubleCaption = Node("DoubleCoinsCaption", doubleCoins.Transform);
        Rect(doubleCaption).Stretch(Vector2.Zero, Vector2.One, new Vector2(46, 0), new Vector2(10, 0));
        Text(doubleCaption, T("RESULT_DOUBLE"), 19, textWhite);
        var doubleIcon = Node("DoubleCoinsIcon", doubleCoins.Transform);
        Rect(doubleIcon).Fixed(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(7, 0), new Vector2(32, 32));
        ui.doubleCircleImage = Picture(doubleIcon, "icon.double", CoinColor);
        ui.resultProgress = TextNode("ResultProgress", results.Transform, topCenter, topCenter, new Vector2(0, -280), new Vector2(620, 40), "", 26, textWhite);
        TextButton("RestartButton", results.Transform, bottomCenter, bottomCenter, new Vector2(0, 100), new Vector2(320, 70), T("RESULT_RESTART"), neonCyan,
            player.restart, shortcut: "return,enter,r", keyHint: "Enter", fontSize: 30, primary: true);
        TextButton("ResultsShopButton", results.Transform, bottomCenter, bottomCenter, new Vector2(0, 26), new Vector2(240, 54), T("RESULT_SHOP"), neonPink,
            ui.LoadShopScene, fontSize: 24);
        ui.doubleCoinsButton = doubleCoins;
        foreach (var l in new[] { ui.resultScore, ui.resultBoosters, ui.resultCoins, ui.resultTitle, ui.resultProgress }) l.GameObject.SetActive(false);
        results.SetActive(false);
        pauseMenuUI.SetActive(false);
        pause.pauseMenuUI = pauseMenuUI;
        pause.resumeButton = resume;
        pause.player = player;

        // Race HUD and start menu.
        var hudArea = Layer("CanvasUI", 2, safe: true);
        ui.CanvasUI = hudArea.Transform.Parent!.GameObject;
        ui.score = TextNode("Score", hudArea.Transform, topLeft, topLeft, new Vector2(28, -20), new Vector2(320, 70), "0", 60, textWhite, TextAlign.Left, glow: true);
        ui.maxScore = TextNode("MaxScore", hudArea.Transform, topLeft, topLeft, new Vector2(118, -92), new Vector2(230, 34), "0", 28, textDim, TextAlign.Left);
        TextNode("MaxScoreCaption", ui.maxScore.Transform, new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(-10, 0), new Vector2(90, 30), T("HUD_BEST"), 20, neonCyan, TextAlign.Right);
        ui.FPS = TextNode("FPS", hudArea.Transform, topLeft, topLeft, new Vector2(28, -130), new Vector2(200, 26), "", 18, textDim, TextAlign.Left);
        var pauseBtn = IconButton("PauseButton", hudArea.Transform, topRight, topRight, new Vector2(-24, -24), 76, "icon.pause", neonCyan, pause.Pause, keyHint: "Esc");
        ui.pauseButton = pauseBtn;
        ui.pauseImage = pauseBtn.GetComponent<Image>();
        pause.pauseButton = pauseBtn;
        ui.coin = TextNode("Coins", hudArea.Transform, topRight, topRight, new Vector2(-168, -24), new Vector2(200, 50), "0", 40, CoinColor, TextAlign.Right, glow: true);
        var coinIcon = Node("CoinIcon", ui.coin.Transform);
        Rect(coinIcon).Fixed(new Vector2(1, 0.5f), new Vector2(0, 0.5f), new Vector2(10, 0), new Vector2(34, 34));
        Picture(coinIcon, "icon.coin", CoinColor);
        ui.coin.GameObject.SetActive(false);
        ui.scoreMultiplier = TextNode("ScoreMultiplier", hudArea.Transform, topRight, topRight, new Vector2(-124, -80), new Vector2(220, 40), "x1", 32, neonPink, TextAlign.Right, glow: true);

        barGo.Transform.SetParent(hudArea.Transform, false);
        barGo.AddComponent<UIRect>().Fixed(topCenter, topCenter, new Vector2(0, -22), new Vector2(440, 74));
        Picture(barGo, "panel", neonCyan);
        bar.barText = TextNode("BarText", barGo.Transform, topCenter, topCenter, new Vector2(0, -6), new Vector2(400, 32), "", 24, textWhite, glow: true);
        var track = Node("BarTrack", barGo.Transform);
        Rect(track).Fixed(bottomCenter, bottomCenter, new Vector2(0, 12), new Vector2(400, 16));
        var slider = track.AddComponent<Bar>();
        var fill = Node("BarFill", track.Transform);
        ui.healthBarFillImage = Picture(fill, "bar.fill", neonCyan);
        slider.FillImage = ui.healthBarFillImage;
        bar.slider = slider;

        var shiftMessage = TextNode("DestabilizationMessage", hudArea.Transform, new Vector2(0.5f, 0.8f), center, Vector2.Zero, new Vector2(900, 72),
            T("HUD_DESTABILIZATION"), 46, neonPink, glow: true);
        var shiftFx = shiftMessage.GameObject.AddComponent<UIEffect>();
        shiftFx.Kind = UIEffectKind.Message; shiftFx.Duration = 0.35f; shiftFx.Hold = 2.2f;
        shiftMessage.GameObject.SetActive(false);
        ui.destabilizationMessage = shiftMessage;
        foreach (var l in new[] { ui.score, ui.maxScore, ui.FPS, ui.scoreMultiplier }) l.GameObject.SetActive(false);
        pauseBtn.SetActive(false);

        // The title and the start button stand above the idle cube, the menu row below it.
        var start = TextButton("StartButton", hudArea.Transform, center, center, new Vector2(0, 110), new Vector2(360, 100), T("MENU_START"), neonCyan,
            player.BeginRace, shortcut: "return,enter", keyHint: "Enter", fontSize: 44, primary: true);
        ui.startButton = start;
        TextNode("GameTitle", start.Transform, center, center, new Vector2(0, 140), new Vector2(1000, 120), T("GAME_TITLE"), 104, neonCyan, glow: true);
        TextNode("Controls", start.Transform, center, center, new Vector2(0, -78), new Vector2(1100, 30), T("MENU_CONTROLS"), 20, textDim);
        // The round menu buttons in one row, split to leave the cube in view; the skip button sits
        // beside the music button and shows with it.
        float slot(int i) => i < 3 ? -230 + i * 70 : 90 + (i - 3) * 70;
        var rowPos = new Vector2(0, 120);
        ui.shopButton = IconButton("ShopButton", hudArea.Transform, bottomCenter, center, rowPos + new Vector2(slot(0), 0), 56, "icon.shop", neonCyan, ui.LoadShopScene, tooltip: T("MENU_SHOP"));
        var music = IconButton("MusicButton", hudArea.Transform, bottomCenter, center, rowPos + new Vector2(slot(1), 0), 56, "icon.music.on", neonCyan, ui.SwitchMusic, keyHint: "M", tooltip: T("MENU_MUSIC"));
        ui.musicButton = music;
        ui.musicImage = music.GetComponent<Image>();
        ui.musicButtonOnSprite = "icon.music.on";
        ui.musicButtonOffSprite = "icon.music.off";
        ui.musicButtonOnBWSprite = "icon.music.on.bw";
        ui.musicButtonOffBWSprite = "icon.music.off.bw";
        IconButton("SkipSongButton", music.Transform, center, center, new Vector2(70, 0), 56, "icon.skip", neonCyan, ui.SkipSong, keyHint: "N", tooltip: T("MENU_SKIP"));
        ui.creditsButton = IconButton("CreditsButton", hudArea.Transform, bottomCenter, center, rowPos + new Vector2(slot(3), 0), 56, "icon.credits", neonCyan,
            () => { ui.SetCreditsUI(); ui.UnlockCreditsAchievement(); }, tooltip: T("MENU_CREDITS"));
        // services: the three games-service buttons are bound to the games-service component when its screens arrive.
        ui.achievementsButton = IconButton("AchievementsButton", hudArea.Transform, bottomCenter, center, rowPos + new Vector2(slot(4), 0), 56, "icon.trophy", neonCyan, null, tooltip: T("MENU_ACHIEVEMENTS"));
        ui.leaderboardButton = IconButton("LeaderboardButton", hudArea.Transform, bottomCenter, center, rowPos + new Vector2(slot(5), 0), 56, "icon.leaderboard", neonCyan, null, tooltip: T("MENU_LEADERBOARD"));
        ui.reconnectButton = IconButton("ReconnectButton", hudArea.Transform, bottomCenter, center, rowPos + new Vector2(slot(6), 0), 56, "icon.reconnect", neonCyan, null, tooltip: T("MENU_RECONNECT"));
        ui.deleteButton = TextButton("DeleteButton", hudArea.Transform, topLeft, topLeft, new Vector2(24, -24), new Vector2(300, 46), T("DELETE_SAVE"), neonPink,
            null, fontSize: 18); // cloud: bound to ShowSelectSaveToDeleteUI with the cloud dialogues
        ui.deleteButton.SetActive(false);

        var flash = Node("FlashPanel", hudArea.Transform.Parent!);
        Picture(flash, null, new Color(0.85f, 0.95f, 1f, 0.8f));
        var flashFx = flash.AddComponent<UIEffect>();
        flashFx.Kind = UIEffectKind.Flash; flashFx.Duration = 0.6f;
        flash.SetActive(false);
        ui.flashPanel = flash;

        // Credits.
        var creditsLayer = Layer("CanvasCredits", 3, safe: false);
        ui.CanvasCredits = creditsLayer;
        Picture(Node("CreditsDim", creditsLayer.Transform), null, dimScreen, blocks: true);
        var creditsPanel = Node("CreditsPanel", creditsLayer.Transform);
        Rect(creditsPanel).Fixed(center, center, Vector2.Zero, new Vector2(800, 500));
        Picture(creditsPanel, "panel", neonCyan, blocks: true);
        creditsPanel.AddComponent<UIEffect>().Kind = UIEffectKind.ScaleIn;
        TextNode("CreditsTitle", creditsPanel.Transform, topCenter, topCenter, new Vector2(0, -28), new Vector2(700, 60), T("CREDITS_TITLE"), 46, neonCyan, glow: true);
        TextNode("CreditsText", creditsPanel.Transform, center, center, new Vector2(0, 20), new Vector2(720, 220), T("CREDITS_TEXT"), 24, textWhite, wrap: true);
        TextButton("RaylibLink", creditsPanel.Transform, bottomCenter, bottomCenter, new Vector2(-135, 100), new Vector2(250, 48), "raylib.com", neonPink,
            () => ui.OpenURL("https://www.raylib.com/"), fontSize: 20);
        TextButton("JitterLink", creditsPanel.Transform, bottomCenter, bottomCenter, new Vector2(135, 100), new Vector2(250, 48), "Jitter2", neonPink,
            () => ui.OpenURL("https://jitterphysics.com/"), fontSize: 20);
        TextButton("CreditsBack", creditsPanel.Transform, bottomCenter, bottomCenter, new Vector2(0, 28), new Vector2(240, 54), T("CREDITS_BACK"), neonCyan,
            ui.DisableCreditsUI, shortcut: "escape,backspace", keyHint: "Esc", fontSize: 24);
        creditsLayer.SetActive(false);

        // Cloud: the synchronisation panel, its error message and the conflict dialogue, above everything.
        var cloudArea = Layer("CanvasCloud", 4, safe: true);
        var synch = Node("SynchPanel", cloudArea.Transform);
        Rect(synch).Fixed(topRight, topRight, new Vector2(-24, -128), new Vector2(440, 52));
        Picture(synch, "panel", neonCyan);
        synch.AddComponent<UIEffect>().Kind = UIEffectKind.FadeIn;
        var synchCircle = Node("SynchCircle", synch.Transform);
        Rect(synchCircle).Fixed(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(14, 0), new Vector2(32, 32));
        Picture(synchCircle, "icon.cloud", neonCyan);
        TextNode("SynchText", synch.Transform, center, center, new Vector2(22, 0), new Vector2(370, 36), T("SYNCH_TEXT"), 20, textWhite);
        synch.SetActive(false);
        ui.synchPanel = synch;
        ui.synchCircle = synchCircle;
        var cloudError = TextNode("CloudErrorMessage", cloudArea.Transform, topRight, topRight, new Vector2(-24, -134), new Vector2(520, 40), T("CLOUD_ERROR"), 22, neonPink, TextAlign.Right, glow: true);
        var errorFx = cloudError.GameObject.AddComponent<UIEffect>();
        errorFx.Kind = UIEffectKind.Message; errorFx.Hold = 3f;
        cloudError.GameObject.SetActive(false);
        ui.cloudErrorMessage = cloudError;
        var cloudLayer = cloudArea.Transform.Parent!;
        var conflictDim = Node("CloudConflictBackground", cloudLayer);
        Picture(conflictDim, null, dimScreen, blocks: true);
        conflictDim.SetActive(false);
        var conflict = Node("CloudConflictPanel", cloudLayer);
        Rect(conflict).Fixed(center, center, Vector2.Zero, new Vector2(800, 440));
        Picture(conflict, "panel", neonCyan, blocks: true);
        conflict.AddComponent<UIEffect>().Kind = UIEffectKind.ScaleIn;
        TextNode("ConflictTitle", conflict.Transform, topCenter, topCenter, new Vector2(0, -26), new Vector2(740, 56), T("CLOUD_CONFLICT_TITLE"), 38, neonCyan, glow: true);
        TextNode("ConflictText", conflict.Transform, topCenter, topCenter, new Vector2(0, -86), new Vector2(740, 34), T("CLOUD_CONFLICT_TEXT"), 22, textDim);
        TextNode("CloudCaption", conflict.Transform, topCenter, topCenter, new Vector2(-190, -140), new Vector2(340, 34), T("CLOUD_CLOUD"), 24, neonCyan);
        TextNode("LocalCaption", conflict.Transform, topCenter, topCenter, new Vector2(190, -140), new Vector2(340, 34), T("CLOUD_LOCAL"), 24, neonPink);
        ui.cloudSaveInfo = TextNode("CloudSaveInfo", conflict.Transform, topCenter, topCenter, new Vector2(-190, -180), new Vector2(340, 140), "", 20, textWhite, TextAlign.Left, wrap: true);
        ui.cloudSaveInfo.AlignTop = true;
        ui.localSaveInfo = TextNode("LocalSaveInfo", conflict.Transform, topCenter, topCenter, new Vector2(190, -180), new Vector2(340, 140), "", 20, textWhite, TextAlign.Left, wrap: true);
        ui.localSaveInfo.AlignTop = true;
        // cloud: the two buttons are bound to AcceptCloudSave and DeclineCloudSave with the cloud dialogues.
        TextButton("AcceptCloudButton", conflict.Transform, bottomCenter, bottomCenter, new Vector2(-190, 28), new Vector2(300, 58), T("CLOUD_ACCEPT"), neonCyan, null, fontSize: 24);
        TextButton("DeclineCloudButton", conflict.Transform, bottomCenter, bottomCenter, new Vector2(190, 28), new Vector2(300, 58), T("CLOUD_DECLINE"), neonPink, null, fontSize: 24);
        conflict.SetActive(false);
        ui.cloudConflictPanel = conflict;
        ui.cloudConflictBackground = conflictDim;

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
    }
}
