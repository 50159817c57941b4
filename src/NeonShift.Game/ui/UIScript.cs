using System.Globalization;
using NeonShift.Engine;

namespace NeonShift.Game;

/// <summary>
/// The race HUD: the language, the score and frame rate, the race, death, resurrection-offer, results
/// and credits screens, the results title, the tutorial hints, the music button, the HUD tint, the
/// touch-style steering buttons, the way to the shop and the cloud-synchronisation panel's timeout.
/// </summary>
public sealed class UIScript : Component
{
    public Label? score;
    public Label? FPS;
    public Label? coin;
    public Label? maxScore;
    public Label? resultScore, resultBoosters, resultCoins, resultTitle, resultProgress;
    /// <summary>The results' line on what ended the race.</summary>
    public Label? resultCause;
    public Label? scoreMultiplier;
    public Label? destabilizationMessage;
    public Label? cloudErrorMessage;
    public Label? cloudSaveInfo, localSaveInfo;
    public Transform? playerTransform;
    public PlayerMovement? player;
    public float playerStartPosition;
    public float fpsTimer;
    public float currentScore;
    /// <summary>
    /// The score in whole points, cut towards zero: what the labels show, the best keeps and the board
    /// gets, so a score shown as 15 is never kept as 14.
    /// </summary>
    public int WholeScore => (int)currentScore;
    public float previousScore;
    public float scoreMultiplierValue = 1f;
    public float framesNumber;
    public float synchUITimer;
    public int tutorialUIPhase = -1;
    public GameObject? CanvasUI, CanvasPause, CanvasControl, CanvasCredits;
    public GameObject? startButton, shopButton, pauseButton, resumeButton, doubleCoinsButton, musicButton,
        creditsButton, achievementsButton, leaderboardButton, reconnectButton;
    public GameObject? synchCircle;
    public GameObject? deleteButton;
    public GameObject? ressurectPanel, resultsPanel, PauseMenuUI, flashPanel;
    public GameObject? cloudConflictPanel, cloudConflictBackground, synchPanel;
    public Animator? animator;
    public string musicButtonOffSprite = "", musicButtonOnSprite = "";
    public string musicButtonOffBWSprite = "", musicButtonOnBWSprite = "";
    public Image? doubleCircleImage, musicImage, rewindImage, playImage, pauseImage, healthBarTimerImage, healthBarFillImage;
    private Image?[]? _tinted;
    public GameObject? tutorialLeftImage, tutorialRightImage;
    /// <summary>The jump hint of the last tutorial step (shown with both steering hints).</summary>
    public GameObject? tutorialJumpImage;
    public bool isMusicButtonOn = true;
    public bool isSynchPanelActive;
    public GlitchEffect? glitchEffect;
    /// <summary>The settings screen; while it is open the music keys are left to it.</summary>
    public SettingsScreen? settings;
    /// <summary>The start menu's settings and quit buttons, hidden with the other menu buttons.</summary>
    public GameObject? settingsButton, quitButton;
    /// <summary>The best score under the start button (hidden while there is none).</summary>
    public Label? menuBest;
    /// <summary>The start menu's line on the daily race: today's best and rank, yesterday's best.</summary>
    public Label? dailyStanding;

    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;
    private AudioManager? Audio => player?.audioManager ?? Runtime.FindObjectOfType<AudioManager>();
    private HealthBarScript? Bar => player?.bar;
    private string T(string key) => Runtime.Localization.Get(key);
    private float PlayerZ => playerTransform?.Position.Z ?? player?.Transform.Position.Z ?? 0f;

    public override void OnFirstFrame()
    {
        // A race scene starts at normal speed: a restart in the tutorial or under time slowdown would
        // otherwise carry their 0.6 into the next race.
        if (!PauseMenu.isGamePaused) Time.TimeScale = 1f;
        playerStartPosition = PlayerZ;
        var language = GameSettings.Current.EffectiveLanguage(GamePlatform.Device.SystemLanguage);
        if (Runtime.Localization.Language != language || Runtime.Localization.Languages.Count == 0)
            Runtime.Localization = Localization.Load(Runtime.Resources, language);
        bool dev = RaceFacts.IsDevelopment(Runtime);
        FPS?.GameObject.SetActive(dev);
        deleteButton?.SetActive(dev);
        if (menuBest != null && player != null && player.playerData.topScore > 0)
        {
            menuBest.Text = player.playerData.topScore.ToString(Inv);
            menuBest.GameObject.SetActive(true);
        }
        if (Audio?.isMuted("Theme") == true)
        {
            SetMusicFace(musicButtonOffSprite);
            isMusicButtonOn = false;
        }
    }

    public override void OnFrame()
    {
        if (player == null) return;
        if (cloudConflictPanel is { ActiveSelf: true }) UpdateLocalSaveInfo();
        if (settings is not { TakesInput: true })
        {
            if (Input.GetKeyDown("m")) SwitchMusic();
            if (Input.GetKeyDown("n")) SkipSong();
        }
        long frame = Time.FrameCount;
        bool tintDue = player.isGameStarted && frame % 10 == 0;
        if (player.isGameStarted && musicButtonOnSprite != musicButtonOnBWSprite)
        {
            // Once the race runs, the music button takes its black-and-white faces; switching twice
            // leaves the music as it was and shows the face of its state.
            musicButtonOffSprite = musicButtonOffBWSprite;
            musicButtonOnSprite = musicButtonOnBWSprite;
            SwitchMusic();
            SwitchMusic();
            tintDue = false;
        }
        if (tintDue && player.spawner != null)
        {
            var c = ClearColor(player.spawner.groundNeonColor);
            // The images are set when the scene is built, before the race starts: listed once, not every tenth frame.
            _tinted ??= [rewindImage, doubleCircleImage, pauseImage, musicImage, playImage, healthBarTimerImage, healthBarFillImage];
            foreach (var image in _tinted)
                if (image != null) image.Color = c;
        }
        if (!player.isDead && frame % 10 == 0)
        {
            currentScore = previousScore + (PlayerZ - playerStartPosition) * scoreMultiplierValue / 10f;
            if (score != null)
            {
                score.Text = WholeScore.ToString(Inv);
                if (player.isNewTopScoreReached)
                {
                    if (maxScore != null) maxScore.Text = score.Text;
                    if (player.spawner != null) score.Color = Readable(player.spawner.groundNeonColor);
                }
            }
        }
        if (!player.isDead && Time.UnscaledTime - fpsTimer > 0.25f && Time.UnscaledDeltaTime > 0)
        {
            fpsTimer = Time.UnscaledTime;
            framesNumber = MathF.Round(1f / Time.UnscaledDeltaTime, MidpointRounding.ToEven);
            if (FPS != null) FPS.Text = framesNumber.ToString(Inv) + " FPS";
        }
        if (isSynchPanelActive)
        {
            if (synchCircle?.GetComponent<Image>() is { } circle)
                circle.Color = UpdateColorPulsating(circle.Color, 0.75f, 0.5f, 1.0f);
            if (Time.GameTime - synchUITimer > 30f)
            {
                HideSynchUI();
                Restart(cloudErrorMessage?.GameObject);
            }
        }
    }

    /// <summary>The resurrection offer's countdown runs in game time, one step per physics step.</summary>
    public override void OnPhysicsStep()
    {
        var bar = Bar;
        if (bar == null || !bar.IsCircleShown) return;
        if (!bar.DecreaseCircleValue(Time.DeltaTime))
        {
            bar.SetActiveCircleBar(false);
            SetResultsUI();
        }
    }

    public void SetRaceUI()
    {
        DisableUI(false);
        EnableRaceUIElements();
    }

    private void EnableRaceUIElements()
    {
        CanvasUI?.SetActive(true);
        if (RaceFacts.IsDevelopment(Runtime)) FPS?.GameObject.SetActive(true);
        foreach (var l in new[] { score, maxScore, coin, scoreMultiplier }) l?.GameObject.SetActive(true);
        if (maxScore != null && player != null) maxScore.Text = player.playerData.topScore.ToString(Inv);
        if (coin != null && player != null) coin.Text = player.raceMoney.ToString(Inv);
        if (scoreMultiplier != null) scoreMultiplier.Text = "x" + scoreMultiplierValue.ToString(Inv);
        CanvasPause?.SetActive(true);
        pauseButton?.SetActive(true);
    }

    /// <summary>Hides the HUD's texts, buttons and panels (and the pause layer when asked); the coin label stays.</summary>
    public void DisableUI(bool disablePauseMenu)
    {
        foreach (var l in new[] { score, FPS, maxScore, scoreMultiplier, resultScore, resultBoosters, resultCoins, resultTitle, resultProgress, resultCause })
            l?.GameObject.SetActive(false);
        foreach (var go in new[] { startButton, shopButton, pauseButton, resumeButton, musicButton, creditsButton, achievementsButton,
                     leaderboardButton, reconnectButton, ressurectPanel, resultsPanel, flashPanel, CanvasUI, CanvasCredits, settingsButton, quitButton })
            go?.SetActive(false);
        destabilizationMessage?.GameObject.SetActive(false);
        cloudErrorMessage?.GameObject.SetActive(false);
        deleteButton?.SetActive(false);
        if (disablePauseMenu)
        {
            CanvasPause?.SetActive(false);
            PauseMenuUI?.SetActive(false);
        }
    }

    /// <summary>Death hides the HUD, the pause layer and the tutorial's hints (they come back if a rewind resumes the race).</summary>
    public void SetDeathUI()
    {
        DisableUI(true);
        ShowTutorialHints(-1);
    }

    public void SetRessurectUI()
    {
        CanvasPause?.SetActive(true);
        PauseMenuUI?.SetActive(true);
        ressurectPanel?.SetActive(true);
        Bar?.SetActiveCircleBar(true);
        Bar?.SetMaxCircleValue(10f);
        animator?.SetBool("isDead", true);
    }

    /// <summary>Ends an offered resurrection at once: the countdown's next step shows the results.</summary>
    public void SkipRessurectOffer()
    {
        if (Bar is { IsCircleShown: true, circleBar: { } circle } bar)
        {
            bar.circleTimerValue = 0f;
            circle.FillAmount = 0f;
        }
    }

    public void SetResultsUI()
    {
        ReplayRecorder.RaceEnded(Runtime);
        Bar?.SetActiveCircleBar(false);
        if (player == null) return;
        if (player.isAlreadyResurrected)
        {
            CanvasUI?.SetActive(false);
            pauseButton?.SetActive(false);
            CanvasPause?.SetActive(true);
            PauseMenuUI?.SetActive(true);
            animator?.SetBool("isAlreadyResurrected", true);
        }
        else animator?.SetBool("isResurrectionSkipped", true);
        resultsPanel?.SetActive(true);
        foreach (var l in new[] { resultScore, resultBoosters, resultCoins, resultTitle, resultProgress, resultCause }) l?.GameObject.SetActive(true);
        if (resultCause != null) resultCause.Text = CauseText(player.deathCause);

        // Measured in whole points, as the best is kept: a race that ends level with the best beats nothing.
        float ratio = (float)WholeScore / player.playerData.topScore;
        if (resultProgress != null)
        {
            float left = MathF.Round((1f - ratio) * 100f, MidpointRounding.ToEven);
            // A first race that ends at 0 against a best of 0 has no progress to show.
            resultProgress.Text = float.IsNaN(left) ? "" : left.ToString(Inv) + T("RESULT_PROGRESS");
        }
        var key = PickResultTitle(currentScore, ratio, PresentationRandom);
        if (player.isNewTopScoreReached || ratio > 1f)
        {
            key = "RESULT_TITLE6";
            if (resultProgress != null) resultProgress.Text = T("RESULT_PROGRESS_NEW");
        }
        if (key != null && resultTitle != null) resultTitle.Text = T(key);
        if (player.raceMoney == 0) doubleCoinsButton?.SetActive(false);
        if (resultScore != null) resultScore.Text = score?.Text ?? WholeScore.ToString(Inv);
        if (resultBoosters != null) resultBoosters.Text = player.raceBoosters.ToString(Inv);
        if (resultCoins != null) resultCoins.Text = player.raceMoney.ToString(Inv);
    }

    /// <summary>The results' line on what ended the race ("" while nothing has).</summary>
    public string CauseText(PlayerMovement.DeathCause cause) => cause switch
    {
        PlayerMovement.DeathCause.obstacle => T("RESULT_CAUSE_OBSTACLE"),
        PlayerMovement.DeathCause.fall => T("RESULT_CAUSE_FALL"),
        _ => "",
    };

    /// <summary>
    /// The results title for a score above 100, by how far it got towards the best (ratio = score / best);
    /// null when the title stays as it is. Each row draws its own chance.
    /// </summary>
    public static string? PickResultTitle(float currentScore, float ratio, GameRandom random)
    {
        if (!(currentScore > 100f)) return null;
        if (ratio < 0.25f) return random.Range(1, 4) == 3 ? "RESULT_TITLE1" : null;
        if (ratio < 0.5f)
            return random.Range(1, 5) switch { 1 => "RESULT_TITLE3", 4 => "RESULT_TITLE2", _ => null };
        if (ratio < 0.75f) return random.Range(1, 3) == 2 ? "RESULT_TITLE4" : null;
        if (ratio < 1f) return "RESULT_TITLE5";
        return null;
    }

    /// <summary>Back to the race HUD after a rewind.</summary>
    public void FinishRaceUI()
    {
        CanvasPause?.SetActive(true);
        PauseMenuUI?.SetActive(true);
        Restart(flashPanel);
        PauseMenuUI?.SetActive(false);
        if (glitchEffect != null) glitchEffect.Enabled = false;
        EnableRaceUIElements();
        ShowTutorialHints(tutorialUIPhase);
        UpdateFramerateSettings();
    }

    /// <summary>A world shift: the multiplier goes up (by 1.5 under time slowdown, keeping its ratio) and a new score stretch starts.</summary>
    public void UpdateShiftUI()
    {
        scoreMultiplierValue += player?.activeState == PlayerMovement.States.timeSlowdown ? 1.5f : 1f;
        if (scoreMultiplier != null) scoreMultiplier.Text = "x" + scoreMultiplierValue.ToString(Inv);
        UpdateScoreData();
        Restart(destabilizationMessage?.GameObject);
    }

    /// <summary>Banks the score so far and starts a new stretch from the cube's position, so a new multiplier counts only from now on.</summary>
    public void UpdateScoreData()
    {
        previousScore = currentScore;
        playerStartPosition = PlayerZ;
    }

    public void UpdateFramerateSettings()
    {
        Time.VSyncCount = 0;
        Time.TargetFrameRate = 120;
    }

    /// <summary>Shows a tutorial phase's hints: 0 the left one (at time scale 0.6), 1 the right one, 2 both; any other value ends the tutorial.</summary>
    public void SetTutorialUI(int phase)
    {
        ShowTutorialHints(phase);
        if (phase == 0) Time.TimeScale = 0.6f;
        else if (phase is not (1 or 2)) Time.TimeScale = 1f;
        tutorialUIPhase = phase;
    }

    /// <summary>The pause menu covers the tutorial: its hints hide while paused and come back with the race.</summary>
    public void CoverTutorialHints(bool covered) => ShowTutorialHints(covered ? -1 : tutorialUIPhase);

    private void ShowTutorialHints(int phase)
    {
        Show(tutorialLeftImage, phase is 0 or 2);
        Show(tutorialRightImage, phase is 1 or 2);
        Show(tutorialJumpImage, phase == 2);
    }

    /// <summary>A hint shown is placed afresh for where the camera shows the cube now.</summary>
    private static void Show(GameObject? hint, bool shown)
    {
        if (hint == null || hint.ActiveSelf == shown) return;
        hint.SetActive(shown);
        if (shown) hint.GetComponent<Reflow>()?.Again();
    }

    public void ShowSynchUI()
    {
        if (isSynchPanelActive) return;
        synchUITimer = Time.GameTime;
        synchPanel?.SetActive(true);
        isSynchPanelActive = true;
    }

    public void HideSynchUI()
    {
        if (!isSynchPanelActive) return;
        synchPanel?.SetActive(false);
        isSynchPanelActive = false;
    }

    /// <summary>The conflict dialogue: the cloud copy's description beside this device's coins and upgrades.</summary>
    public void ShowCloudConflictUI(string cloudSaveMetadata)
    {
        HideSynchUI();
        if (cloudSaveInfo != null) cloudSaveInfo.Text = cloudSaveMetadata;
        _localSummary = (-1, -1);
        UpdateLocalSaveInfo();
        cloudConflictPanel?.SetActive(true);
        cloudConflictBackground?.SetActive(true);
    }

    private (int Money, int Upgrades) _localSummary;

    /// <summary>
    /// This device's coins and upgrades beside the cloud copy, kept current while the dialogue is open
    /// (a race under way goes on taking coins), so the player chooses on what is true now.
    /// </summary>
    private void UpdateLocalSaveInfo()
    {
        if (localSaveInfo == null || player == null) return;
        var d = player.playerData;
        int upgrades = d.coinBooster + d.ghostBooster + d.gravityBooster + d.jumpBooster + d.levitationBooster + d.stabilizationBooster + d.timeBooster;
        if (_localSummary == (d.money, upgrades)) return;
        _localSummary = (d.money, upgrades);
        localSaveInfo.Text = T("CLOUD_COINS") + " " + d.money.ToString(Inv) + Environment.NewLine + T("CLOUD_BOOSTERS") + " " + upgrades.ToString(Inv);
    }

    /// <summary>The conflict dialogue's button for the cloud copy.</summary>
    public void AcceptCloudSave()
    {
        if (player?.gpServices is { } gp)
        {
            gp.isCloudSaveUsing = true;
            gp.isLocalSaveUsing = false;
        }
        cloudConflictPanel?.SetActive(false);
        cloudConflictBackground?.SetActive(false);
    }

    /// <summary>The conflict dialogue's button for this device's record.</summary>
    public void DeclineCloudSave()
    {
        if (player?.gpServices is { } gp)
        {
            gp.isLocalSaveUsing = true;
            gp.isCloudSaveUsing = false;
        }
        cloudConflictPanel?.SetActive(false);
        cloudConflictBackground?.SetActive(false);
    }

    /// <summary>The development tool: the service's saved-game screen with its delete option; when signed out, a sign-in.</summary>
    public void ShowSelectSaveToDeleteUI()
    {
        var gp = player?.gpServices;
        var service = GamePlatform.GamesService;
        if (gp == null || service == null) return;
        if (service.IsSignedIn)
        {
            if (gp.screens != null) service.ShowSavedGames("Select saved game to delete it", 5, false, true, gp.screens, OnSavedGameSelected);
            return;
        }
        ShowSynchUI();
        gp.TryToAuthenticate();
    }

    /// <summary>The selection screen's answer: nothing to do, the screen deleted what the player asked.</summary>
    public void OnSavedGameSelected(SelectionStatus status, SavedGame? game) { }

    /// <summary>Moves a colour's brightness towards a triangle wave of game time, by at most 0.1 per call.</summary>
    public Color UpdateColorPulsating(Color color, float speedCoeff, float minValue, float maxValue)
    {
        Color.RGBToHSV(color, out float h, out float s, out float v);
        float length = maxValue - minValue;
        float p = PingPong(Time.GameTime * speedCoeff, length);
        float step = Math.Clamp(p - (v - minValue), -0.1f, 0.1f);
        return Color.HSVToRGB(h, s, v + step).WithAlpha(color.A);
    }

    private static float PingPong(float t, float length)
    {
        if (length <= 0) return 0;
        float m = t % (2 * length);
        if (m < 0) m += 2 * length;
        return length - MathF.Abs(m - length);
    }

    /// <summary>The HUD tint: the track colour's hue moved 10 degrees down, pastel and bright.</summary>
    /// <summary>
    /// The track's neon colour as the score shows it: its hue, but never darker than a bright value, since the
    /// neon starts the race dark and a black score on the night sky cannot be read.
    /// </summary>
    public static Color Readable(Color color)
    {
        Color.RGBToHSV(color, out float h, out float sat, out float v);
        return Color.HSVToRGB(h, sat, MathF.Max(v, 0.8f));
    }

    private static Color ClearColor(Color color)
    {
        Color.RGBToHSV(color, out float h, out _, out _);
        h -= 1f / 36f;
        if (h < 0) h += 1f;
        return Color.HSVToRGB(h, 0.55f, 1f);
    }

    public void SwitchMusic()
    {
        SetMusicFace(isMusicButtonOn ? musicButtonOffSprite : musicButtonOnSprite);
        isMusicButtonOn = !isMusicButtonOn;
        Audio?.SwitchMusic();
    }

    private void SetMusicFace(string sprite)
    {
        var image = musicImage ?? musicButton?.GetComponent<Image>();
        if (image != null) image.Sprite = sprite;
    }

    /// <summary>The next track of the playlist.</summary>
    public void SkipSong() => Audio?.Play("Theme");

    public void PointerDownLeft() { if (player != null) player.leftPressed = true; }
    public void PointerUpLeft() { if (player != null) player.leftPressed = false; }
    public void PointerDownRight() { if (player != null) player.rightPressed = true; }
    public void PointerUpRight() { if (player != null) player.rightPressed = false; }

    /// <summary>Saves and leaves for the shop; from the results the death's halving of the volume is undone first, as a restart does.</summary>
    public void LoadShopScene()
    {
        if (player != null) SaveSystemScript.SavePlayer(player.playerData);
        if (player is { isDead: true }) Audio?.UpdateAudioManager(2f, 1f);
        Runtime.LoadScene(ShopScene.Name);
    }

    /// <summary>Opens a web address in the browser; anything but an absolute http or https address is refused.</summary>
    public void OpenURL(string URL)
    {
        if (!Uri.TryCreate(URL, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Warning($"Refused to open \"{URL}\": only http and https addresses are opened");
            return;
        }
        GamePlatform.Device.OpenUrl(uri.AbsoluteUri);
    }

    public void SetCreditsUI()
    {
        CanvasUI?.SetActive(false);
        CanvasControl?.SetActive(false);
        CanvasPause?.SetActive(false);
        CanvasCredits?.SetActive(true);
    }

    public void DisableCreditsUI()
    {
        CanvasUI?.SetActive(true);
        CanvasControl?.SetActive(true);
        CanvasPause?.SetActive(true);
        CanvasCredits?.SetActive(false);
    }

    public void UnlockCreditsAchievement()
    {
        if (player?.gpServices != null) player.gpServices.isBoundlessCuriosityUnclocked = true;
    }

    public void IncrementWordShiftsCounter()
    {
        if (player?.spawner != null) player.spawner.worldShiftCounter += 1;
    }

    /// <summary>Hides and shows an object, which replays its appearance.</summary>
    private static void Restart(GameObject? go)
    {
        if (go == null) return;
        go.SetActive(false);
        go.SetActive(true);
    }
}
