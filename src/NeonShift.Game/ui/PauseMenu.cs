using NeonShift.Engine;

namespace NeonShift.Game;

/// <summary>
/// The pause menu: the pause button, Escape and the app losing focus or going to the background
/// pause a running race (and save the progress); resuming shows a 3-2-1 countdown on real time.
/// </summary>
public sealed class PauseMenu : Component
{
    public static bool isGamePaused
    {
        get => Session.Current.Get<Paused>().Value;
        set => Session.Current.Get<Paused>().Value = value;
    }

    private sealed class Paused { public bool Value; }

    public GameObject? pauseMenuUI;
    public GameObject? pauseButton;
    public GameObject? resumeButton;
    public Label? timerText;
    public AudioManager? audioManager;
    public PlayerMovement? player;
    public float buttonPressedTime;
    public float oldTimeScale;
    public int timerNumber = 3;
    public bool isGameStarting;
    /// <summary>The settings screen; while it is open its keys are its own.</summary>
    public SettingsScreen? settings;

    public override void OnCreate()
    {
        timerText ??= resumeButton?.GetComponentInChildren<Label>();
        audioManager = Runtime.FindObjectOfType<AudioManager>();
    }

    private Image? ResumePicture => resumeButton?.GetComponent<Image>();
    private GameObject? MusicButton => player?.UIScript?.musicButton;

    /// <summary>Pauses a running race; refused before the start, after death and while already paused.</summary>
    public void Pause()
    {
        if (player == null || player.isDead || !player.isGameStarted || isGamePaused) return;
        SaveSystemScript.SavePlayer(player.playerData);
        oldTimeScale = Time.TimeScale;
        Time.TimeScale = 0f;
        pauseMenuUI?.SetActive(true);
        resumeButton?.SetActive(true);
        pauseButton?.SetActive(false);
        if (ResumePicture is { } picture) picture.Enabled = true;
        MusicButton?.SetActive(true);
        player.UIScript?.CoverTutorialHints(true);
        isGamePaused = true;
        audioManager?.UpdateAudioManager(0.5f, 1f);
    }

    /// <summary>Starts the resume countdown; the race stays paused until it ends.</summary>
    public void Resume()
    {
        // Only a paused race counts down: a countdown without a pause would restore a time scale never saved.
        if (isGameStarting || !isGamePaused) return;
        if (timerText != null)
        {
            timerText.Text = timerNumber.ToString(System.Globalization.CultureInfo.InvariantCulture);
            timerText.Enabled = true;
        }
        buttonPressedTime = Time.UnscaledTime;
        if (ResumePicture is { } picture) picture.Enabled = false;
        isGameStarting = true;
    }

    public override void OnFrame()
    {
        // The pause keys (Escape unless rebound, the pad's Start) pause and resume; the pad's B also resumes.
        if (settings is { TakesInput: true }) { }
        else if (GameSettings.Current.Keys.Down(Input, GameAction.Pause))
        {
            if (isGamePaused) Resume();
            else Pause();
        }
        else if (isGamePaused && Input.GetKeyDown("pad.b")) Resume();
        if (!isGameStarting) return;
        if (Time.UnscaledTime - buttonPressedTime > 0.75f)
        {
            buttonPressedTime = Time.UnscaledTime;
            timerNumber--;
            if (timerText != null) timerText.Text = timerNumber.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        if (timerNumber == 0) StartGame();
    }

    private void StartGame()
    {
        Time.TimeScale = oldTimeScale;
        pauseMenuUI?.SetActive(false);
        pauseButton?.SetActive(true);
        MusicButton?.SetActive(false);
        player?.UIScript?.CoverTutorialHints(false);
        isGamePaused = false;
        audioManager?.UpdateAudioManager(2f, 1f);
        if (timerText != null) timerText.Enabled = false;
        isGameStarting = false;
        timerNumber = 3;
    }

    public override void OnAppPause(bool paused)
    {
        if (paused) Pause();
    }

    public override void OnAppFocus(bool focused)
    {
        if (!focused) Pause();
    }

    /// <summary>
    /// A restart while paused reloads the scene at once, so the resume countdown never ends: the pause
    /// is ended here instead, so the next race starts unpaused, at time scale 1 and full volume (the
    /// restart itself ends a running booster first, which gives a time slowdown's pitch back).
    /// </summary>
    public void EndPauseForRestart()
    {
        if (isGamePaused) audioManager?.UpdateAudioManager(2f, 1f);
        isGamePaused = false;
        isGameStarting = false;
        timerNumber = 3;
        Time.TimeScale = 1f;
    }
}
