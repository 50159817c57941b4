using System.Numerics;
using NeonShift.Engine;

namespace NeonShift.Game;

/// <summary>
/// The track generator. It stands a fixed distance ahead of the cube and keeps an endless track in
/// front of it: regular obstacles at a period tied to the cube's speed (with mirrored twins and
/// crossbars), decorative false obstacles rushing past, and the single recycled ground piece. It also
/// holds the live lists of obstacles, boosters and coins the rest of the race works on.
/// </summary>
public sealed partial class ObjectSpawner : Component
{
    public enum MaterialName { ghost = 0, antiGravity = 1, gravityImpulse = 2, stabilization = 3, hyperJump = 4, timeSlowdown = 5, coin = 6, groundMaterial = 7, sideGroundMaterial = 8, obstacleMaterial = 9 }

    public GameObject? obstacleTemplate, falseObstacleTemplate, dynObstacleTemplate;
    public GameObject? lastObstacle;
    public GameObject? groundTemplate;
    public GameObject? lastGround;
    public GameObject? boosterTemplate, coinTemplate, echoTemplate;
    public Vector3 lastGroundPosition;
    public Vector3 lastGroundScale;
    public Vector3 coinPosition, coinScale;
    public Rigidbody? playerBody;
    public PlayerMovement? player;
    public ObjectCollector? collector;
    public Material?[] materials = new Material?[10];
    public List<GameObject> boosters = new();
    public List<GameObject> coins = new();
    public List<GameObject> obstacles = new();
    public CoinMovementDirection direction = CoinMovementDirection.Up;
    public float coinGround;
    public Quaternion originQuatertion = Quaternion.Identity;
    public float angle;
    public float spawnTime;
    public float spawnFalseObstTime;
    /// <summary>Current obstacle period; the scene sets the base period here.</summary>
    public float spawnPeriodicity = 0.5f;
    public float startSpawnPeriodicity;
    public bool isEchoesSpawning;
    public float echoesTimer;
    public bool isActive = true;
    public int worldShiftCounter;
    public Color groundNeonColor;
    public bool isPlayerPulsating;
    public bool isEnvironmentPulsating;
    /// <summary>Resting neon coefficient of the cube.</summary>
    public const float playerStartNeonCoeff = 1.7f;
    /// <summary>Neon coefficient of the booster materials at creation.</summary>
    public const float boosterStartNeonCoeff = 1.7f;
    /// <summary>Resting neon coefficient of ground, side ground and obstacles.</summary>
    public const float environmentStartNeonCoeff = 1.6f;
    public float playerNeonCoeff = playerStartNeonCoeff, boosterNeonCoeff = boosterStartNeonCoeff, environmentNeonCoeff = environmentStartNeonCoeff;

    /// <summary>The colour ground, side ground and obstacles start every race with.</summary>
    public static readonly Color StartEnvironmentColor = new(0.945f, 0.36f, 0.498f, 1f);

    private PlayerMovement.States State => player?.activeState ?? PlayerMovement.States.common;
    private float TrackWidth => lastGround != null ? lastGround.Transform.LossyScale.X : SampleScene.TrackWidth;
    private float GroundHeight => lastGround != null ? lastGround.Transform.LossyScale.Y : SampleScene.GroundHeight;

    public override void OnCreate()
    {
        startSpawnPeriodicity = spawnPeriodicity;
        if (lastGround != null)
        {
            lastGroundPosition = lastGround.Transform.Position;
            lastGroundScale = lastGround.Transform.LossyScale;
        }
        if (obstacleTemplate != null && player != null)
        {
            // A first obstacle the scene placed joins the live ones like any other.
            if (lastObstacle != null && !obstacles.Contains(lastObstacle)) Finish(lastObstacle, ignoreBox: false);
            // The first stretch: one obstacle 150 ahead of the cube (or after the scene's own), then gaps of
            // 20 to 29 up to the spawner.
            SpawnNewObstacle(true);
            while (lastObstacle != null && lastObstacle.Transform.Position.Z < Transform.Position.Z - 15)
                SpawnNewObstacle(true);
        }
        else Log.Warning("ObjectSpawner has no obstacle template or player: the track stays empty");

        coinGround = 0.5f * (groundTemplate?.Transform.LossyScale.Y ?? SampleScene.GroundHeight) + 0.5f * coinScale.Y + 0.05f;
        originQuatertion = Transform.Rotation;
        Mat(MaterialName.groundMaterial)?.SetColor("_Color", StartEnvironmentColor);
        Mat(MaterialName.sideGroundMaterial)?.SetColor("_Color", StartEnvironmentColor);
        Mat(MaterialName.obstacleMaterial)?.SetColor("_Color", StartEnvironmentColor);
        playerNeonCoeff = playerStartNeonCoeff;
        boosterNeonCoeff = boosterStartNeonCoeff;
        environmentNeonCoeff = environmentStartNeonCoeff;
        player?.commonInnerCubeMaterial?.SetFloat("_neonCoeff", playerStartNeonCoeff);
        Mat(MaterialName.groundMaterial)?.SetFloat("_neonCoeff", environmentStartNeonCoeff);
        Mat(MaterialName.obstacleMaterial)?.SetFloat("_neonCoeff", environmentStartNeonCoeff);
        foreach (var m in new[] { MaterialName.hyperJump, MaterialName.gravityImpulse, MaterialName.antiGravity, MaterialName.timeSlowdown, MaterialName.ghost, MaterialName.stabilization })
            Mat(m)?.SetFloat("_neonCoeff", boosterStartNeonCoeff);
    }

    private Material? Mat(MaterialName slot) => (int)slot < materials.Length ? materials[(int)slot] : null;

    public override void OnFrame()
    {
        if (player == null) return;
        float now = Time.GameTime;
        if (now - spawnFalseObstTime > startSpawnPeriodicity / 15 && isActive)
        {
            spawnFalseObstTime = now;
            SpawnNewFalseObstacle();
        }
        AdjustSpawnRate(player.startVelocityZ, playerBody?.Velocity.Z ?? 0f);
        if (player.isGameStarted)
        {
            HueStep();
            PlayerNeonStep();
            EnvironmentNeonStep();
            BoosterNeonStep();
            RecycleGround();
            if (now - spawnTime > spawnPeriodicity && isActive)
            {
                spawnTime = now;
                SpawnNewObstacle(false);
                BoosterRoll();
                CoinRoll();
            }
        }
        EchoTimer();
    }

    // ---- difficulty ----------------------------------------------------------------------------

    /// <summary>Percent threshold of a tilted regular obstacle at world-shift count c (tilted when it beats the 1..100 draw).</summary>
    public static float TiltChance(int c) => MathF.Min(12.5f + 7.5f * c, 65f);

    /// <summary>Largest tilt per axis, in degrees, at world-shift count c.</summary>
    public static float TiltLimit(int c) => MathF.Min(45f + 30f * c, 180f);

    /// <summary>Whether a regular obstacle is tilted, given the 1..100 draw r.</summary>
    public static bool IsTilted(int r, int c, PlayerMovement.States state) =>
        TiltChance(c) > r && state != PlayerMovement.States.stabilization;

    /// <summary>How much the obstacle period shrinks at world-shift count c; capped once for good at base ÷ 2.5.</summary>
    public static float PeriodReduction(int c, float basePeriod) =>
        0.04f * c < basePeriod / 3 ? 0.04f * c : basePeriod / 2.5f;

    /// <summary>
    /// The obstacle period for the cube's forward speed. A cube that stands or runs backwards gets no
    /// timed obstacles at all (an endless period), in every booster state.
    /// </summary>
    public static float SpawnPeriod(float basePeriod, float startVelocity, float currentVelocity, PlayerMovement.States state, int c)
    {
        if (!(currentVelocity > 0) || !(startVelocity > 0)) return float.PositiveInfinity;
        float ratio = startVelocity / currentVelocity;
        bool linear = state is PlayerMovement.States.timeSlowdown or PlayerMovement.States.legacyStabilization;
        float factor = linear ? ratio : MathF.Sqrt(ratio);
        float period = basePeriod * factor - PeriodReduction(c, basePeriod);
        if (state == PlayerMovement.States.stabilization) period *= 2;
        return period < 0.01f ? 0.01f : period;
    }

    public void AdjustSpawnRate(float startVelocity, float currentVelocity) =>
        spawnPeriodicity = SpawnPeriod(startSpawnPeriodicity, startVelocity, currentVelocity, State, worldShiftCounter);

    // ---- regular obstacles -----------------------------------------------------------------------

    public void SpawnNewObstacle(bool startSpawn)
    {
        if (obstacleTemplate == null || player == null) return;
        float W = TrackWidth, G = GroundHeight;
        var o = Runtime.Instantiate(obstacleTemplate);
        float x = Random.Range(-W / 2.1f, W / 2.1f);
        float z;
        if (startSpawn)
            z = lastObstacle == null ? player.Transform.Position.Z + 150 : lastObstacle.Transform.Position.Z + Random.Range(20, 30);
        else
            z = Transform.Position.Z + Random.Range(-3, 3);
        float a = MathF.Abs(x);
        float sx = Random.Range(W / (a + 3.5f), W / (a + 2.5f));
        float sy = Random.Range(0.75f * (W / 22 + a), W / 22 + a);
        float sz = Random.Range(0.8f * (W / 20 + a), 1.3f * (W / 20 + a));
        var scale = new Vector3(sx, sy, sz);
        o.Transform.LocalScale = scale;
        float y = 0.5f * G + 0.5f * sy;
        lastObstacle = o;
        var pos = new Vector3(x, y, z);
        o.Transform.Position = pos;
        var colliderSize = InsetColliderSize(scale);
        var box = o.GetComponent<BoxCollider>();
        if (box != null) box.Size = colliderSize;
        int r = Random.Range(1, 101);
        if (IsTilted(r, worldShiftCounter, State))
        {
            float lim = TiltLimit(worldShiftCounter);
            float ex = Random.Range(-lim, lim), ey = Random.Range(-lim, lim), ez = Random.Range(-lim, lim);
            o.Transform.Rotation = Rotations.Euler(ex, ey, ez);
        }
        if (HasTwin(Random.Range(1, 6), x, W)) CopyObstacle(pos, scale, colliderSize, o.Transform.Rotation);
        Finish(o, ignoreBox: false);
    }

    /// <summary>A collision box a tenth of the smallest side smaller than the visible obstacle on every axis.</summary>
    public static Vector3 InsetColliderSize(Vector3 s)
    {
        float m = 0.1f * MathF.Min(s.X, MathF.Min(s.Y, s.Z));
        return new Vector3((s.X - m) / s.X, (s.Y - m) / s.Y, (s.Z - m) / s.Z);
    }

    /// <summary>Four in five obstacles far enough out (|x| &gt; W/2.55) get a mirrored twin; draw is 1..5.</summary>
    public static bool HasTwin(int draw, float x, float trackWidth) => draw != 5 && MathF.Abs(x) > trackWidth / 2.55f;

    /// <summary>The crossbar over a twin pair from its two 1..3 draws: "ARC" on a first 3, "TG" on a second 3, else none.</summary>
    public static string? Crossbar(int first, int second) => first == 3 ? "ARC" : second == 3 ? "TG" : null;

    /// <summary>Whether Euler angles (each 0..360) count as tilted for the crossbar: a small negative tilt does.</summary>
    public static bool IsTiltedForBar(Vector3 euler) => !(euler.X < 10 && euler.Z < 10);

    private void CopyObstacle(Vector3 pos, Vector3 scale, Vector3 colliderSize, Quaternion rotation)
    {
        var twin = Runtime.Instantiate(obstacleTemplate!);
        float kx = Random.Range(0.9f, 1.1f), kz = Random.Range(0.9f, 1.1f);
        twin.Transform.LocalScale = new Vector3(scale.X * kx, scale.Y, scale.Z * kz);
        twin.Transform.Position = new Vector3(-pos.X, pos.Y, pos.Z);
        if (twin.GetComponent<BoxCollider>() is { } box) box.Size = colliderSize;
        var e = Rotations.ToEuler(rotation);
        twin.Transform.Rotation = Rotations.Euler(-e.X, -e.Y, -e.Z);
        bool tilted = IsTiltedForBar(e);

        int first = Random.Range(1, 4);
        int second = first == 3 ? 0 : Random.Range(1, 4);
        var kind = Crossbar(first, second);
        if (kind != null)
        {
            var bar = Runtime.Instantiate(obstacleTemplate!);
            bar.Name = kind;
            float barY = 2 * pos.Y + 0.125f * scale.X;
            int lim = kind == "ARC" ? 45 : 90;
            if (kind == "ARC")
            {
                bar.Transform.LocalScale = new Vector3(scale.X + 2 * MathF.Abs(pos.X), scale.X, scale.Z);
                bar.Transform.Position = new Vector3(0, barY, pos.Z);
            }
            else
            {
                bar.Transform.LocalScale = new Vector3(MathF.Abs(pos.X) * Random.Range(1f, 1.65f), scale.X, scale.Z);
                bar.Transform.Position = new Vector3(pos.X * Random.Range(0.65f, 1.35f), barY, pos.Z);
            }
            if (tilted)
            {
                int bx = Random.Range(-lim, lim), by = Random.Range(-lim, lim), bz = Random.Range(-lim, lim);
                bar.Transform.Rotation = Rotations.Euler(bx, by, bz);
            }
            Finish(bar, ignoreBox: false);
        }
        Finish(twin, ignoreBox: false);
    }

    /// <summary>The common end of every obstacle made here: booster treatment, the cube's sphere ignored, listed.</summary>
    private void Finish(GameObject o, bool ignoreBox)
    {
        ApplyCurrentBoosterEffectToObstacle(o);
        var col = o.GetComponent<Collider>();
        if (player != null)
        {
            Physics.IgnoreCollision(col, player.sphereCollider);
            if (ignoreBox) Physics.IgnoreCollision(col, player.boxCollider);
        }
        obstacles.Add(o);
    }

    private void ApplyCurrentBoosterEffectToObstacle(GameObject obstacle)
    {
        switch (State)
        {
            case PlayerMovement.States.timeSlowdown:
                if (obstacle.Rigidbody != null) obstacle.Rigidbody.Drag = 0.6f;
                break;
            case PlayerMovement.States.ghost:
                Physics.IgnoreCollision(player?.boxCollider, obstacle.GetComponent<Collider>());
                break;
        }
    }

    // ---- false obstacles -------------------------------------------------------------------------

    /// <summary>False obstacles below height 35 are moved off the track's sides: to W/2 + 5 when drawn left of W/2, else to −W/2 − 5.</summary>
    public static float FalseObstacleX(float x, float y, float trackWidth)
    {
        if (y >= 35) return x;
        return x < trackWidth / 2 ? trackWidth / 2 + 5 : -trackWidth / 2 - 5;
    }

    /// <summary>Integer ranges (both ends included) of a false obstacle's launch velocity, per axis x, y, z.</summary>
    public static ((int Min, int Max) X, (int Min, int Max) Y, (int Min, int Max) Z) FalseObstacleLaunchRanges(float x, float y, float trackWidth)
    {
        if (y < 35 && x > trackWidth / 2) return ((40, 79), (-40, 39), (-525, -51));
        if (y < 35) return ((-80, -41), (-40, 39), (-525, -51));
        return ((-40, 39), (0, 19), (-525, -51));
    }

    public void SpawnNewFalseObstacle()
    {
        if (falseObstacleTemplate == null || player == null) return;
        float W = TrackWidth;
        var o = Runtime.Instantiate(falseObstacleTemplate);
        var body = o.Rigidbody;
        float x = Random.Range(-2 * W, 2 * W);
        float y = Random.Range(-5, 60);
        float z = Transform.Position.Z + Random.Range(15, 26);
        o.Name = "falseObstacle";
        x = FalseObstacleX(x, y, W);
        o.Transform.LocalScale = new Vector3(Random.Range(0.25f, 10f), Random.Range(0.25f, 10f), Random.Range(0.25f, 10f));
        var (rx, ry, rz) = FalseObstacleLaunchRanges(x, y, W);
        var launch = new Vector3(Random.Range(rx.Min, rx.Max + 1), Random.Range(ry.Min, ry.Max + 1), Random.Range(rz.Min, rz.Max + 1));
        if (body != null) Drive.Launch(body, launch);
        o.Transform.Position = new Vector3(x, y, z);
        if (Random.Range(1, 3) == 2 && State != PlayerMovement.States.stabilization)
        {
            int ax = Random.Range(-120, 120), ay = Random.Range(-120, 120), az = Random.Range(-120, 120);
            o.Transform.Rotation = Rotations.Euler(ax, ay, az);
        }
        Finish(o, ignoreBox: true);
    }

    // ---- ground ----------------------------------------------------------------------------------

    private void RecycleGround()
    {
        if (lastGround == null || player == null) return;
        if (player.Transform.Position.Z <= lastGround.Transform.Position.Z) return;
        lastGroundPosition = lastGround.Transform.Position;
        if (!player.isDead) collector?.DestroyObject(lastGround);
        SpawnNewGround(lastGroundPosition, lastGroundScale);
    }

    /// <summary>Places the next ground piece: from 15 units behind the old centre to L − 15 ahead of it.</summary>
    public void SpawnNewGround(Vector3 position, Vector3 scale)
    {
        if (groundTemplate == null) return;
        lastGround = Runtime.Instantiate(groundTemplate, new Vector3(0.5f * position.X, position.Y, position.Z + 0.5f * scale.Z - 15));
    }

    // ---- copies ----------------------------------------------------------------------------------

    /// <summary>Makes a fresh obstacle of the chosen kind at the source's position with its world scale.</summary>
    public GameObject CreateCopy(Transform source, Vector3 colliderSize, Quaternion rotation, bool isDynamic, bool isFalseObstacle) =>
        CreateCopy(source.Position, source.LossyScale, colliderSize, rotation, isDynamic, isFalseObstacle);

    /// <summary>
    /// Makes a fresh obstacle at a place: a knocked-loose "dynObstacle" (dynamic, not false), a
    /// "falseObstacle" (either flag otherwise), or a regular one. Listed and given the booster treatment.
    /// </summary>
    public GameObject CreateCopy(Vector3 position, Vector3 scale, Vector3 colliderSize, Quaternion rotation, bool isDynamic, bool isFalseObstacle)
    {
        GameObject? template; string? name = null;
        if (isDynamic && !isFalseObstacle) { template = dynObstacleTemplate; name = "dynObstacle"; }
        else if (isDynamic || isFalseObstacle) { template = falseObstacleTemplate; name = "falseObstacle"; }
        else template = obstacleTemplate;
        GameObject copy;
        if (template != null) copy = Runtime.Instantiate(template, position, rotation);
        else
        {
            Log.Warning("ObjectSpawner has no template for an obstacle copy");
            copy = Runtime.ActiveScene!.Create("Obstacle");
            copy.Tag = "Obstacle";
            copy.Transform.Position = position;
            copy.Transform.Rotation = rotation;
        }
        if (name != null) copy.Name = name;
        copy.Transform.LocalScale = scale;
        if (copy.GetComponent<BoxCollider>() is { } box) box.Size = colliderSize;
        Finish(copy, ignoreBox: false);
        return copy;
    }
}
