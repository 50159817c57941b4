using System.Numerics;
using NeonShift.Engine;
using NeonShift.Game.Synth;

namespace NeonShift.Game;

/// <summary>
/// The race scene, built in code. Every template, material, size, colour and wire of the race is set
/// here and in the partial files beside it (SampleScene.Track, .Player, .Hud), and nowhere else, so the
/// game can be tuned by reading them. Build reads top-down: the order of creation is part of the race
/// (contacts are sorted by collider creation, and the random stream is consumed in order).
/// </summary>
public static partial class SampleScene
{
    public const string Name = "SampleScene";

    // Track and cube sizes (world units). W is the track width, G the ground height, L the ground length.
    // At 6 wide (5 before) the obstacles, which the track rules size by W, grow with it while the cube
    // keeps its size, so a dodge that is a little off or a stop a little late still fits beside them;
    // the middle obstacles' W/22 stays under what a ground jump clears.
    public const float TrackWidth = 6f;
    public const float GroundHeight = 1f;
    public const float GroundLength = 600f;
    /// <summary>Drawn size of the cube.</summary>
    public const float CubeSize = 0.36f;
    /// <summary>
    /// The cube rides on its sphere (radius 0.298 world units), which obstacles ignore; obstacles hit its
    /// box (0.21 world units, inside the drawn 0.36). The box is small enough that, spinning, it never
    /// scrapes the ground, low enough that every obstacle in the middle of the track (at least 0.75 × W/22
    /// high) catches it, and a ground jump (apex about 0.18) lifts it over an obstacle W/22 high in any
    /// orientation: on the 6-wide track half the box's diagonal has to stay under about 0.2.
    /// </summary>
    public const float CubeBoxSize = 0.21f / CubeSize;
    public const float CubeSphereRadius = 0.298f / CubeSize;
    /// <summary>Mass that makes the forward push cruise at the reference speed 43.67 units/s (see Drive).</summary>
    public const float CubeMass = 0.7633f;
    public const float InnerCubeMass = 0.5f;
    /// <summary>
    /// How much sooner the steering reaches its top sideways speed than the plain push (see Drive). The top
    /// speed stays at the push's 10.9 units/s; with the plain push the cube took a full second to get most
    /// of the way there, so a dodge of one obstacle's width took about as long as the gap between two rows.
    /// At 3.5 it is most of the way there in 0.3 s and a held key takes it from the middle off the 6-wide
    /// track in a little over half a second.
    /// </summary>
    public const float SteeringResponse = 3.5f;
    /// <summary>
    /// How hard a let-go steering key stops the slide, on top of the drag (see Drive). Without it the cube
    /// still had 90 % of its slide to come in the second after the key came up, so a short tap carried it
    /// off the track. At 30 the slide is below a tenth of its speed within about 0.1 s of letting go, a
    /// 0.15 s tap from rest moves the cube about 0.4 units, and it stops where the player lets go.
    /// </summary>
    public const float SteeringRelease = 30f;
    public const float SpawnerDistance = 180f;
    /// <summary>
    /// The obstacle period at cruise speed and difficulty 0 (0.45 before): a row every 0.5 s, about 22
    /// units apart, leaves a player who reacts in a quarter of a second time to see the next row, decide
    /// and steer; every world shift still shortens it (by 0.04 s a shift, until that passes a third of it).
    /// </summary>
    public const float BaseObstaclePeriod = 0.5f;
    /// <summary>
    /// World radius of a booster's pickup volume, centred at the booster's height of 2 (1.5 above the track).
    /// It reaches down to the top of the cube in a hop: a hop under a booster, within about half a unit to
    /// either side, takes it. The cube running on the ground does not reach it, except now and then with a
    /// corner of its spinning pickup box when it passes right beneath. So a cube left to itself does not
    /// collect the boosters that lie in the middle of the track and race on through its rows in ghost
    /// form or behind a gravity impulse: boosters are taken on purpose.
    /// </summary>
    public const float BoosterPickupRadius = 0.9f;
    /// <summary>World radius of a coin's pickup volume.</summary>
    public const float CoinPickupRadius = 0.9f;

    // The camera: 15 behind the cube, its base height 3.9 (3.3 above the track), pitched 11 degrees down,
    // with a narrow 32-degree view: a long lens from well back. It magnifies what lies ahead: at 57 units
    // (1.3 s at cruise) a quarter unit sideways is over 4 pixels on a 1280×720 window (2.5 with the old
    // close 60-degree view) and a middle obstacle about 30 pixels across, so where an obstacle stands reads
    // in time to steer. From that far back the track at the cube takes the same share of the width as
    // the close view gave it, the cube sits near the middle of the picture with room beside and under it
    // for the hints, and a band of sky stays over the far end of the track. The offset's y only moves the height test: the camera stops rising once the cube is above 25.
    public static readonly Vector3 CameraOffset = new(0, 0, -15f);
    public const float CameraHeight = 3.9f;
    public const float CameraPitch = 11f;
    public const float CameraFieldOfView = 32f;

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

    // The neon palette: the boosters' colours are in Boosters.
    public static readonly Color StandardCoinColor = new(1f, 0.78f, 0.15f);

    // The colour-blind-safe coin (see Boosters for the palette).
    public static readonly Color SafeCoinColor = new(1f, 0.82f, 0.08f); // gold

    /// <summary>
    /// How strongly a pickup's edges glow in its colour. The safe palette's pale and bright colours would run
    /// into white where the neon and the bloom push them past full strength, and under a colour-vision
    /// deficiency three of them would then look alike: their glow is held to where no channel saturates
    /// (the edge lines themselves stay at full brightness).
    /// </summary>
    public static Color GlowOf(Color color) => ComfortSettings.Current.ColourBlindPalette ? (color * SafeGlow).WithAlpha(color.A) : color;
    public const float SafeGlow = 0.4f;

    /// <summary>The boosters' colours in the palette the player chose (the order of their materials).</summary>
    public static Color[] BoosterColors => Boosters.Colours(ComfortSettings.Current.ColourBlindPalette);
    public static Color CoinColor => ComfortSettings.Current.ColourBlindPalette ? SafeCoinColor : StandardCoinColor;
    public static readonly Color TrackColor = new(0.945f, 0.36f, 0.498f);

    /// <summary>The runtime whose scene is being built (material assets live there).</summary>
    [ThreadStatic] private static Runtime? _rt;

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
        // Every race draws from its own seed from the load on (a daily race from its date's, on clocks from
        // zero), and records what it reads from there.
        rt.Random.Reseed(DailyRace.SceneSeed(rt));
        ReplayRecorder.BeginRace(rt);
        rt.Physics.Gravity = new Vector3(0, -9.8f, 0);
        // Created first, so every component finds it at its creation. From the second load on the
        // manager that survives is found first and this copy removes itself: components reach the
        // manager through AudioManager.instance or FindObjectOfType at creation, never through this local.
        var sceneAudioManager = scene.Create("AudioManager").AddComponent<AudioManager>();

        var mats = BuildMaterials();
        ComfortSettings.Current.Apply(rt);
        var (groundTemplate, ground) = BuildGround(scene, mats);
        var cube = BuildPlayer(scene, mats);
        var (follow, glitch) = BuildCamera(scene, cube);
        var track = BuildTrack(scene, mats, groundTemplate, ground, cube);
        var explosion = BuildExplosion(scene, cube);
        var gp = scene.Create("GPServices").AddComponent<GPServices>();
        gp.player = cube.Movement;
        var ads = BuildAdverts(scene, cube.Movement);
        // A replayed race signs in to nothing, reports nothing and shows no advert.
        if (RaceFacts.IsReplay(rt)) gp.Enabled = ads.Enabled = false;
        var hud = BuildHud(scene, cube, glitch, gp, ads);
        BuildAudio(rt, sceneAudioManager);
        Wire(cube, mats, track, explosion, follow, gp, hud);
        hud.Rewind.explosion = explosion;
        RaceGhost.Build(scene, cube.Movement, hud.UI, mats.Cube);
    }

    /// <summary>The game's identifier at the advert service.</summary>
    public const string AdvertGameId = "neonshift-desktop";

    /// <summary>The advert component: the offer's rewind button and the results' double-coins button call it.</summary>
    private static AdsScript BuildAdverts(Scene scene, PlayerMovement player)
    {
        var ads = scene.Create("AdsScript").AddComponent<AdsScript>();
        ads.player = player;
        ads.gameId = AdvertGameId;
        return ads;
    }

    /// <summary>The race's materials, made once per run (see Mat).</summary>
    private sealed record RaceMaterials(Material Ground, Material SideGround, Material Obstacle, Material Cube,
        Material InnerCommon, Material InnerGhost, Material[] Boosters, Material Coin, Material?[] States);

    private static RaceMaterials BuildMaterials()
    {
        var groundMat = Mat("Ground", TrackColor, TrackColor, 1.6f);
        var sideGroundMat = Mat("SideGround", TrackColor, TrackColor, 1.6f);
        // Ground, edges and obstacles share one hue-cycled colour; "_solid" (ours, never animated) makes the
        // obstacles read as filled, bright blocks against the dark track with its thin lines.
        var obstacleMat = Mat("Obstacle", TrackColor, TrackColor, 1.6f);
        obstacleMat.SetFloat("_solid", 1f);
        var cubeMat = Mat("Cube", new Color(0.05f, 0.05f, 0.08f), BoosterColors[3], 1.7f);
        var innerCommon = Mat("InnerCube", new Color(0.9f, 0.95f, 1f), new Color(0.9f, 0.95f, 1f), 1.7f);
        var colors = BoosterColors;
        // Ghost form's inner cube is see-through, and the player keeps it apart from the other states' materials.
        var ghost = Boosters.Of(PlayerMovement.States.ghost)!;
        var innerGhost = Mat(ghost.InnerMaterial, colors[ghost.Slot].WithAlpha(InnerGhostAlpha), colors[ghost.Slot], 1.7f);
        var boosterMats = new Material[Boosters.All.Length];
        foreach (var b in Boosters.All) boosterMats[b.Slot] = Mat(b.Material, (colors[b.Slot] * 0.3f).WithAlpha(1), colors[b.Slot], 1.7f);
        var coinMat = Mat("Coin", CoinColor, CoinColor, 1.7f);
        var stateMats = new Material?[Boosters.All.Length];
        foreach (var b in Boosters.All)
            if (b != ghost) stateMats[b.Slot] = Mat(b.InnerMaterial, colors[b.Slot], colors[b.Slot], 1.7f);
        return new RaceMaterials(groundMat, sideGroundMat, obstacleMat, cubeMat, innerCommon, innerGhost, boosterMats, coinMat, stateMats);
    }

    /// <summary>
    /// Gives the pickups' materials the colours of the chosen palette. Materials outlive scene loads, so
    /// this runs at every build and whenever the palette changes; the rules never write these colours.
    /// </summary>
    internal static void PaintPickups(Runtime rt)
    {
        var colors = BoosterColors;
        foreach (var b in Boosters.All)
        {
            var c = colors[b.Slot];
            Paint(rt, b.Material, (c * 0.3f).WithAlpha(1), GlowOf(c));
            Paint(rt, b.InnerMaterial, b.State == PlayerMovement.States.ghost ? c.WithAlpha(InnerGhostAlpha) : c, GlowOf(c));
        }
        Paint(rt, "Coin", CoinColor, GlowOf(CoinColor));
        Paint(rt, "Echo", EchoColor.WithAlpha(0.3f), GlowOf(EchoColor));
    }

    private static void Paint(Runtime rt, string material, Color color, Color emission)
    {
        if (!rt.Materials.TryGetValue(material, out var m)) return;
        m.SetColor("_Color", color);
        m.SetColor("_EmissionColor", emission);
    }

    private const float InnerGhostAlpha = 0.35f;
    /// <summary>The after-images under time slowdown take its colour.</summary>
    private static Color EchoColor => BoosterColors[Boosters.Of(PlayerMovement.States.timeSlowdown)!.Slot];

    /// <summary>The sound table of the one audio manager; the shop fills it too, in case it is the first scene of the run.</summary>
    internal static void BuildAudio(Runtime rt, AudioManager sceneAudioManager)
    {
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
    }

    /// <summary>The wires of the player and its collision handler to the rest of the race.</summary>
    private static void Wire(PlayerParts cube, RaceMaterials mats, TrackParts track, ExplosionScript explosion, FollowPlayer follow,
        GPServices gp, HudParts hud)
    {
        var player = cube.Movement;
        player.rb = cube.Body;
        player.innerCuberb = cube.InnerBody;
        player.triggerBoxCollider = cube.Trigger;
        player.boxCollider = cube.Box;
        player.trailRenderer = cube.Trail;
        player.sphereCollider = cube.Sphere;
        player.animator = cube.Animator;
        player.bar = hud.Bar;
        player.spawner = track.Spawner;
        player.explosionScript = explosion;
        player.cameraScript = follow;
        player.playerCollision = cube.Collision;
        player.gpServices = gp.Enabled ? gp : null;
        gp.UIScript = hud.UI;
        player.UIScript = hud.UI;
        player.PauseMenu = hud.Pause;
        player.playerParticleSystem = cube.CoinBurst;
        player.coinParticles = cube.CoinBurst;
        player.randomCubeParticles = cube.Sparkle.GameObject;
        player.innerCube = cube.Inner;
        player.innerCubeTransform = cube.Inner.Transform;
        player.commonInnerCubeMaterial = mats.InnerCommon;
        player.ghostInnerCubeMaterial = mats.InnerGhost;
        player.stateMaterials = mats.States;
        player.stateMaterialColors = (Color[])BoosterColors.Clone();

        var collision = cube.Collision;
        collision.playerMovement = player;
        collision.collector = track.Collector;
        collision.spawner = track.Spawner;
        collision.UIScript = hud.UI;
    }
}
