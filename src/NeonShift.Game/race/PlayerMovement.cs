using System.Globalization;
using System.Numerics;
using NeonShift.Engine;

namespace NeonShift.Game;

/// <summary>
/// The spine of a race: drives the cube, runs the race lifecycle (idle, racing, dying, resurrection
/// offer, results, rewinding), triggers the world shift and owns the progress record of the race.
/// </summary>
public sealed partial class PlayerMovement : Component, IProgressOwner
{
    public Rigidbody rb = null!;
    public Rigidbody innerCuberb = null!;
    public BoxCollider triggerBoxCollider = null!;
    public BoxCollider boxCollider = null!;
    public TrailRenderer? trailRenderer;
    public SphereCollider sphereCollider = null!;
    public Animator? animator;
    public HealthBarScript? bar;
    public AudioManager? audioManager;
    public ObjectSpawner? spawner;
    public ExplosionScript? explosionScript;
    public FollowPlayer? cameraScript;
    public PlayerCollision? playerCollision;
    public GPServices? gpServices;
    public UIScript? UIScript;
    public PauseMenu? PauseMenu;
    public GameObject? playerParticleSystem;
    public GameObject? coinParticles;
    public GameObject? randomCubeParticles;
    public GameObject innerCube = null!;
    public Transform innerCubeTransform = null!;
    public Material? commonInnerCubeMaterial;
    public Material? ghostInnerCubeMaterial;
    public Material?[] stateMaterials = new Material?[6];
    public Color[] stateMaterialColors = new Color[6];
    public int[] worldShiftsZCoords = { 5000, 10000, 30000, 50000, 75000, 100000 };
    public int worldShiftZCoord;
    public PlayerData playerData = null!;
    public float forwardForce = 2000f;
    public float sideForce = 500f;
    /// <summary>How much sooner the steering reaches its top sideways speed (1: the plain push; see Drive).</summary>
    public float steeringResponse = 1f;
    /// <summary>How strongly the sideways slide is stopped while no steering key is held (0: it drifts on; see Drive).</summary>
    public float steeringRelease;
    public float startVelocityZ;
    public float deathTime;
    public float spaceWasPressedTime;
    public bool gravityState;
    public bool onGround;
    public bool isDead;
    /// <summary>Where the cube was along the track when it last died (a race's distance ends there).</summary>
    public float deathZ;
    public bool isObstacleDeath;
    /// <summary>What ended the race, while the cube is dead.</summary>
    public DeathCause deathCause => !isDead ? DeathCause.none : isObstacleDeath ? DeathCause.obstacle : DeathCause.fall;
    /// <summary>
    /// True once no further resurrection may be offered, which includes a death with a score below
    /// 150.
    /// </summary>
    public bool isAlreadyResurrected;
    public bool isAlreadyDoubled;
    public bool isGameStarted;
    /// <summary>
    /// Steering flags that act beside the keys; both together mean a jump.
    /// </summary>
    public bool leftPressed, rightPressed;
    public bool isNewTopScoreReached;
    /// <summary>
    /// True until the screen that follows a death has been shown; keeps it from opening again on
    /// each step.
    /// </summary>
    public bool isReadyToUIUpdate = true;
    /// <summary>
    /// Cleared once, more than three seconds after a death, when recording stops; set again when
    /// the cube is alive.
    /// </summary>
    public bool isRewindEnded = true;
    public Quaternion originRotation = Quaternion.Identity;
    public Quaternion innerOriginRotation = Quaternion.Identity;
    public float angle;
    public float innerAngle;
    public States activeState;
    public Material? activeStateMaterial;
    /// <summary>
    /// The state the cube was in when it died, kept because the death blast replaces activeState.
    /// </summary>
    public States deathState;
    public AdRewards activeReward;
    /// <summary>
    /// Hyperjump pushes since the last landing.
    /// </summary>
    public int jumpsNumber;
    /// <summary>
    /// Coins of this race only; they are already included in playerData.money.
    /// </summary>
    public int raceMoney;
    public int raceBoosters;

    /// <summary>The orange that marks a new best in the results.</summary>
    public static readonly Color ResultOrange = new(0.9921569f, 0.5215687f, 0.2235294f, 1f);

    PlayerData? IProgressOwner.Progress => playerData;

    /// <summary>The cube's own material (its emission shows the booster colour).</summary>
    public Material? CubeMaterial => GetComponent<MeshRenderer>()?.SharedMaterial;

    public override void OnCreate()
    {
        audioManager = Runtime.FindObjectOfType<AudioManager>();
        // The audio manager outlives the scene, so it has to be pointed at the cube of the newly
        // loaded one.
        if (audioManager != null) audioManager.player = GameObject;
        bool dev = GamePlatform.Device.IsDevelopmentBuild;
        Log.Enabled = dev;
        // A replayed race starts from the recorded levels and never touches the save file.
        playerData = ReplayPlayer.Of(Runtime) is { } replay
            ? SaveSystemScript.NeverSaved(replay.Header.Progress())
            : SaveSystemScript.LoadPlayer(false, dev ? SaveSystemScript.developerSaveFilePath : SaveSystemScript.userSaveFilePath);
        activeStateMaterial = commonInnerCubeMaterial;
        CubeMaterial?.SetColor("_EmissionColor", stateMaterialColors[3]);
    }

    public override void OnFirstFrame()
    {
        // The spins are always built from these start orientations, so they must be captured
        // before the first rotateObj call.
        originRotation = rb.Rotation;
        innerOriginRotation = innerCuberb.Rotation;
        gravityState = false;
        onGround = false;
        startVelocityZ = 43.67f;
        worldShiftZCoord = worldShiftsZCoords[0];
    }

    public override void OnFrame()
    {
        // A daily race begins with its scene's first frame: no start menu stands before it.
        if (!isGameStarted && !_dailyBegun && DailyRace.Of(Runtime) != null) { _dailyBegun = true; BeginRace(); }
        if (playerParticleSystem != null) playerParticleSystem.Transform.Position = Transform.Position;
        if (!isDead && !isReadyToUIUpdate && !isRewindEnded)
        {
            isReadyToUIUpdate = true;
            isRewindEnded = true;
        }
        bool tick30 = Time.FrameCount % 30 == 0;
        if (tick30 && !isDead && spawner != null && Transform.Position.Z > worldShiftZCoord * 0.9f)
            spawner.isEnvironmentPulsating = true;
        if (tick30 && !isDead && spawner != null && Transform.Position.Z > worldShiftZCoord)
        {
            if (UIScript?.flashPanel is { } flash)
            {
                flash.SetActive(false);
                flash.SetActive(true);
            }
            spawner.isEnvironmentPulsating = false;
            spawner.ShiftTheWorldByZ(worldShiftZCoord);
            worldShiftZCoord = UpdateWorldShiftZCoord(spawner.worldShiftCounter, worldShiftsZCoords);
        }
        if (!isNewTopScoreReached && tick30 && UIScript != null && UIScript.WholeScore > playerData.topScore)
            isNewTopScoreReached = true;
    }

    /// <summary>The next shift distance: the entry at the shift count, or the last one beyond the array.</summary>
    public static int UpdateWorldShiftZCoord(int shiftCounter, int[] worldShiftZCoords) =>
        shiftCounter >= 0 && shiftCounter < worldShiftZCoords.Length ? worldShiftZCoords[shiftCounter] : worldShiftZCoords[^1];

    private bool _dailyBegun;

    public void BeginRace()
    {
        if (isGameStarted) return;
        isGameStarted = true;
        // The daily race runs on its date's stream from its first step, whatever was drawn before it.
        if (DailyRace.Of(Runtime) is { } day) Runtime.Random.Reseed(DailyRace.Seed(day));
        DailyRace.Began(Runtime);
        gravityState = true;
        UIScript?.SetRaceUI();
        UIScript?.UpdateFramerateSettings();
        if (activeState == States.common) Drive.Push(rb, new Vector3(0, 0, forwardForce * Time.DeltaTime * 10));
        if (RaceFacts.TutorialDue(Runtime) && UIScript != null && UIScript.tutorialUIPhase == -1)
            UIScript.SetTutorialUI(0);
    }

    private bool Held(GameAction action) => GameSettings.Current.Keys.Held(Input, action);
    private bool RightHeld => Held(GameAction.SteerRight) || rightPressed;
    private bool LeftHeld => Held(GameAction.SteerLeft) || leftPressed;

    public override void OnPhysicsStep()
    {
        float dt = Time.DeltaTime;
        float gameTime = Time.GameTime;
        if (bar != null) UpdateBoosterEffect(ref bar.boosterDuration);
        else { float none = -1; UpdateBoosterEffect(ref none); }
        animator?.SetBool("jump", false);
        rb.UseGravity = gravityState;

        if (!isGameStarted)
        {
            rb.Rotation = rotateObj(rb.Rotation, originRotation, ref angle, 0.5f);
            SpinInnerCube();
            return;
        }

        if (!isDead)
        {
            Drive.Push(rb, new Vector3(0, 0, forwardForce * dt));
            MoveInner(-InnerOffset * dt);
            Drive.SettleSideways(rb, steeringResponse, RightHeld || LeftHeld, steeringRelease);

            if (RightHeld)
            {
                if (UIScript != null && UIScript.tutorialUIPhase == 1) UIScript.SetTutorialUI(2);
                Drive.Steer(rb, sideForce * dt, steeringResponse);
                var p = InnerOffset;
                if (p.X < 0.125f) MoveInner(Rotations.Right * dt * ((0.125f - p.X) * 8));
            }
            if (LeftHeld)
            {
                if (UIScript != null && UIScript.tutorialUIPhase == 0) UIScript.SetTutorialUI(1);
                Drive.Steer(rb, -sideForce * dt, steeringResponse);
                var p = InnerOffset;
                if (p.X > -0.125f) MoveInner(Rotations.Left * dt * ((p.X + 0.125f) * 8));
            }
            if (Held(GameAction.Jump) || (rightPressed && leftPressed))
            {
                if (activeState == States.antiGravity)
                {
                    Drive.Lift(rb, new Vector3(0, forwardForce / 6, 0));
                    var p = InnerOffset;
                    if (p.Y < 0.2f) MoveInner(Rotations.Up * dt * ((0.2f - p.Y) / 0.2f) * 2);
                }
                if (gameTime - spaceWasPressedTime > 0.45f && (onGround || activeState == States.hyperjump))
                {
                    spaceWasPressedTime = gameTime;
                    if (activeState == States.hyperjump && jumpsNumber <= 1)
                    {
                        Drive.Push(rb, new Vector3(0, sideForce * dt * 20, 0));
                        jumpsNumber++;
                        animator?.SetBool("jump", true);
                    }
                    else if (onGround)
                    {
                        Drive.Push(rb, new Vector3(0, sideForce * dt * 11.5f, 0));
                        if (UIScript != null && UIScript.tutorialUIPhase == 2)
                        {
                            UIScript.SetTutorialUI(-1);
                            if (!RaceFacts.IsReplay(Runtime)) AudioManager.instance?.isTutorialCompleted = true;
                        }
                    }
                }
            }
        }

        float y = rb.Position.Y;
        if ((y < -1 || y > 1000) && !isDead) killPlayer(false);

        if (isDead)
        {
            float score = UIScript?.currentScore ?? 0;
            if (gameTime - deathTime > 1.5f && isReadyToUIUpdate)
            {
                isReadyToUIUpdate = false;
                DisapplyBoosterEffect(activeState);
                if (score < 150)
                {
                    isAlreadyResurrected = true;
                    UIScript?.SetResultsUI();
                }
                else if (isAlreadyResurrected) UIScript?.SetResultsUI();
                else UIScript?.SetRessurectUI();
            }
            else if (gameTime - deathTime > 3 && isRewindEnded)
            {
                isRewindEnded = false;
                if (isObstacleDeath && explosionScript != null) explosionScript.isRecording = false;
            }

            switch (activeReward)
            {
                case AdRewards.doubleCoins:
                    ApplyDoubleCoinsReward();
                    break;
                case AdRewards.resurrection:
                    explosionScript?.StartRewinding();
                    gpServices?.SetStatusByName(GPServices.achievementNames.radicalDecisions, 1);
                    gpServices?.SetStatusByName(GPServices.achievementNames.whenGhostsDontFly, 1);
                    gpServices?.SetStatusByName(GPServices.achievementNames.bigFanOfIcarus, 1);
                    activeReward = AdRewards.none;
                    break;
            }
        }

        rb.Rotation = rotateObj(rb.Rotation, originRotation, ref angle, 2f);
        if (!(isDead && (isAlreadyResurrected || (UIScript?.currentScore ?? 0) < 150))) SpinInnerCube();
    }

    /// <summary>
    /// The double-coins reward of a finished race: the race's coins, already in the record one by one,
    /// are added once more (stopping at the counter's limit), shown in orange, and saved at once.
    /// </summary>
    private void ApplyDoubleCoinsReward()
    {
        isAlreadyDoubled = true;
        // Must come before raceMoney is doubled. With 40 coins, the record already holds 40 and
        // gets 40 more, and the label then shows 80; the other order would add 80.
        playerData.money = Coins.Add(playerData.money, raceMoney);
        activeReward = AdRewards.none;
        raceMoney = Coins.Add(raceMoney, raceMoney);
        if (UIScript?.resultCoins is { } coinsLabel)
        {
            coinsLabel.Text = raceMoney.ToString(CultureInfo.InvariantCulture);
            coinsLabel.Color = ResultOrange;
        }
        UIScript?.doubleCoinsButton?.SetActive(false);
        SaveSystemScript.SavePlayer(playerData);
    }

    /// <summary>
    /// The inner cube's offset from the cube's centre along the world's axes, in the cube's own units (its
    /// local position turned with the cube). The steering reads and moves this offset, so it leans the way
    /// the cube is steered and settles back to the centre whatever the cube's spin. (Moving the local
    /// position by world vectors, through the turning and scaled cube, made a rounding error grow without
    /// bound: after a minute and a half the inner cube was gone and its place no number at all.)
    /// </summary>
    private Vector3 InnerOffset => Vector3.Transform(innerCubeTransform.LocalPosition, CubeTurn);

    private void MoveInner(Vector3 offsetDelta) =>
        innerCubeTransform.LocalPosition += Vector3.Transform(offsetDelta, Quaternion.Conjugate(CubeTurn));

    private Quaternion CubeTurn => innerCubeTransform.Parent?.Rotation ?? Quaternion.Identity;

    private void SpinInnerCube() =>
        innerCuberb.Rotation = rotateObj(innerCuberb.Rotation, innerOriginRotation, ref innerAngle, 2f);

    /// <summary>The shared spin: the base orientation turned by the accumulated angle about x, y and z.</summary>
    public static Quaternion rotateObj(Quaternion rotation, Quaternion originRotation, ref float angle, float value)
    {
        // The angle is kept by the caller and grows by value on each call. Building from the start
        // orientation each time, and normalising, keeps rounding errors from piling up in the
        // rotation.
        angle += value;
        return Quaternion.Normalize(originRotation * Rotations.AngleAxis(angle, Rotations.Right)
            * Rotations.AngleAxis(angle, Rotations.Up) * Rotations.AngleAxis(angle, Rotations.Forward));
    }

    public void killPlayer(bool obstacleDeath)
    {
        gpServices?.OpenCloudSave(true);
        if (UIScript?.glitchEffect != null) UIScript.glitchEffect.Enabled = true;
        isObstacleDeath = obstacleDeath;
        if (obstacleDeath) explosionScript?.Explode();
        // Has to be saved before the next line, which ends the running booster and sets
        // gravityImpulse.
        deathState = activeState;
        // The blast of the death itself: it scatters false obstacles and pickups and ends after
        // 0.2 seconds through the usual countdown.
        ApplyBoosterEffect(States.gravityImpulse, 0.2f);
        audioManager?.UpdateAudioManager(0.5f, 1f);
        audioManager?.Play("CrushSound");
        isDead = true;
        deathZ = Transform.Position.Z;
        deathTime = Time.GameTime;
        float score = UIScript?.currentScore ?? 0;
        if (isNewTopScoreReached)
        {
            // The cast drops the fraction, so 1234.9 is stored as 1234.
            playerData.topScore = (int)score;
            if (UIScript?.resultScore != null) UIScript.resultScore.Color = ResultOrange;
        }
        gpServices?.SetLeaderboardScore((int)score);
        UIScript?.SetDeathUI();
        coinParticles?.GetComponentInChildren<ParticleSystem>()?.Stop();
        // No resurrection can follow here, so the inner cube may leave its parent for good.
        if (isAlreadyResurrected || score < 150) ReleaseInnerCube();
        // The race's coins and a new best last even if the game is closed on the results.
        SaveSystemScript.SavePlayer(playerData);
    }

    /// <summary>The final death: the inner cube drops out of the cube as a free body.</summary>
    private void ReleaseInnerCube()
    {
        innerCubeTransform.SetParent(null, true);
        // The body has to stop being kinematic before the push below can move it.
        innerCuberb.IsKinematic = false;
        innerCuberb.UseGravity = true;
        var col = innerCube.GetComponent<BoxCollider>();
        if (col != null) col.Enabled = true;
        Drive.Push(innerCuberb, new Vector3(0, 0, forwardForce * Time.FixedDeltaTime * 10));
        var particles = randomCubeParticles?.GetComponentInChildren<ParticleSystem>();
        particles?.Clear();
        particles?.Stop();
    }

    public void restart()
    {
        if (UIScript?.glitchEffect != null) UIScript.glitchEffect.Enabled = false;
        // A restart from the pause menu can come in the middle of a booster: end it, so the audio
        // manager (which outlives the scene) gets its pitch back and the next race starts neutral.
        DisapplyBoosterEffect(activeState);
        // A pause has its own way of ending. Otherwise the factor 2 cancels the 0.5 that
        // killPlayer passed to the audio manager.
        if (PauseMenu.isGamePaused) PauseMenu?.EndPauseForRestart();
        else audioManager?.UpdateAudioManager(2f, 1f);
        // Saved before the scene is loaded, because the new cube reads its record from the file in
        // OnCreate.
        SaveSystemScript.SavePlayer(playerData);
        Runtime.LoadScene(Runtime.ActiveScene!.Name);
    }

    /// <summary>Recolours the trail: two colour keys of the colour, the current alpha keys.</summary>
    public void UpdatePlayerTrailGradient(Color colour)
    {
        if (trailRenderer == null) return;
        // The neutral look is re-applied every physics step while no booster runs: skip a rebuild that
        // would give the same gradient.
        var keys = trailRenderer.ColorGradient.ColorKeys;
        // Only an exact match of both keys, colour and position, skips the rebuild.
        if (keys.Length == 2 && keys[0] == (colour, 0f) && keys[1] == (colour, 0.2f)) return;
        var g = new Gradient();
        g.SetKeys(new[] { (colour, 0f), (colour, 0.2f) }, trailRenderer.ColorGradient.AlphaKeys);
        trailRenderer.ColorGradient = g;
    }
}
