/*
 * Drives a race frame by frame through RaceFixture's headless host and checks what stops it, what
 * lets it go on and what a restart resets. Pausing sets the static flag PauseMenu.isGamePaused and
 * a time scale of 0; a second escape starts the countdown, and only its end clears the flag and
 * restores the scale. Because the flag is static while the menu belongs to a scene, the tests look
 * at both after a restart.
 */
using NeonShift.Engine;
using NeonShift.Game;
using Xunit;

namespace NeonShift.Tests;

/// <summary>Pausing a race, the 3-2-1 countdown on real time, and what may not pause.</summary>
public sealed class PauseTests : IDisposable
{
    private readonly RaceFixture _race = new();
    private HeadlessHost Host => _race.Host;
    /// <summary>
    /// Looked up at each use, since a restart loads a new scene with its own menu; a stored
    /// reference would still point to the old one.
    /// </summary>
    private PauseMenu Pause => _race.Runtime.FindObjectOfType<PauseMenu>()!;

    public void Dispose() => _race.Dispose();

    [Theory]
    [InlineData(1f)]
    [InlineData(0.6f)]   // under time slowdown the race comes back slowed
    public void Countdown_ShowsThreeTwoOne_OnRealTime_ThenRestoresTheTimeScale(float raceTimeScale)
    {
        _race.Start();
        Host.Step(2);
        _race.Runtime.Time.TimeScale = raceTimeScale;
        var save = GamePlatform.Device.IsDevelopmentBuild ? SaveSystemScript.developerSaveFilePath : SaveSystemScript.userSaveFilePath;
        // Removes any earlier save, so that finding the file after the pause proves the pause
        // wrote it.
        File.Delete(save);

        Host.Press("escape");
        Assert.True(PauseMenu.isGamePaused);
        Assert.Equal(0f, _race.Runtime.Time.TimeScale);
        Assert.True(File.Exists(save));                      // every pause saves
        Assert.True(_race.UI.musicButton!.ActiveInHierarchy);
        Assert.False(_race.UI.pauseButton!.ActiveSelf);

        Host.Step();
        Host.Press("escape");                                // starts the countdown
        Assert.True(Pause.isGameStarting);
        var timer = Pause.timerText!;
        var shown = new List<string>();
        int frames = 0;
        // The limit of 600 frames ends the test with a failed assertion, not an endless loop, if
        // the countdown never finishes.
        while (PauseMenu.isGamePaused && frames < 600)
        {
            // Notes the text only when it changes, so the list holds the order of the numbers and
            // not one entry per frame.
            if (shown.Count == 0 || shown[^1] != timer.Text) shown.Add(timer.Text);
            if (frames == 100) Host.Press("escape");         // ignored during the countdown
            else Host.Step();
            frames++;
        }
        Assert.Equal(new[] { "3", "2", "1" }, shown);
        // Three numbers in 2.25 s average 0.75 s each, with up to two frames of rounding. The time
        // scale is 0 meanwhile, so a countdown on scaled time would never get here.
        Assert.InRange(frames * Host.FrameDelta, 2.25f, 2.25f + 2 * Host.FrameDelta);
        Assert.Equal(raceTimeScale, _race.Runtime.Time.TimeScale);
        Assert.False(timer.Enabled);
        Assert.False(_race.UI.PauseMenuUI!.ActiveSelf);
        Assert.True(_race.UI.pauseButton.ActiveSelf);
        Assert.False(_race.UI.musicButton.ActiveSelf);
        // The counter is back at 3, ready for the next pause.
        Assert.Equal(3, Pause.timerNumber);
    }

    [Fact]
    public void Escape_IsIgnoredBeforeTheStart_AndAfterDeath()
    {
        // The fixture's Start has not been called, so the scene runs but the race has not begun.
        Host.Step(3);
        Host.Press("escape");
        Assert.False(PauseMenu.isGamePaused);
        _race.Player.BeginRace();
        Host.Step(2);
        _race.Player.killPlayer(false);
        Host.Press("escape");
        Assert.False(PauseMenu.isGamePaused);
        Assert.NotEqual(0f, _race.Runtime.Time.TimeScale);
    }

    [Fact]
    public void LosingFocusOrGoingToTheBackground_Pauses_AndComingBackStaysPaused()
    {
        _race.Start();
        Host.Step(2);
        _race.Runtime.AppFocus(false);
        Assert.True(PauseMenu.isGamePaused);
        _race.Runtime.AppFocus(true);
        _race.Runtime.AppPause(false);
        Host.Step(5);
        Assert.True(PauseMenu.isGamePaused);
        Assert.True(_race.UI.PauseMenuUI!.ActiveInHierarchy);

        // Undoes the pause by hand, without the countdown, so that going to the background is
        // tested from a running race.
        PauseMenu.isGamePaused = false;
        _race.Runtime.Time.TimeScale = 1f;
        _race.Runtime.AppPause(true);
        Assert.True(PauseMenu.isGamePaused);
    }

    [Fact]
    public void RestartWhilePaused_StartsTheNextRaceUnpausedAtNormalSpeed()
    {
        _race.Start();
        Host.Step(2);
        Host.Press("escape");
        Host.Step();
        Host.Press("escape");                                // even mid-countdown
        Assert.True(Pause.isGameStarting);
        Host.Press("r");                                     // the pause menu's restart
        Host.Step(2);
        Assert.False(PauseMenu.isGamePaused);
        Assert.Equal(1f, _race.Runtime.Time.TimeScale);
        Assert.False(_race.Player.isGameStarted);
        Assert.False(Pause.isGameStarting);
        Host.Press("escape");                                // the new scene's menu: nothing to pause
        Assert.False(PauseMenu.isGamePaused);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]   // a time slowdown cut short by the restart gives the pitch back too
    public void RestartWhilePaused_LeavesEveryVolumeAndPitchAsBeforeThePause(bool slowed)
    {
        _race.Start();
        Host.Step(2);
        var audio = _race.Runtime.FindObjectOfType<AudioManager>()!;
        var before = audio.sounds.Select(s => (s.source!.volume, s.source.pitch)).ToArray();
        if (slowed) _race.Player.ApplyBoosterEffect(PlayerMovement.States.timeSlowdown, 5f);
        Host.Step();
        Host.Press("escape");
        Host.Press("r");
        Host.Step(2);
        // The same manager outlives the scene change, so a volume or pitch left altered would
        // carry over into the next race.
        Assert.Same(audio, _race.Runtime.FindObjectOfType<AudioManager>());
        Assert.Equal(before, audio.sounds.Select(s => (s.source!.volume, s.source.pitch)).ToArray());
    }

    [Fact]
    public void Resume_WithoutAPause_DoesNothing()
    {
        _race.Start();
        Host.Step(2);
        float timeScale = _race.Runtime.Time.TimeScale;
        Pause.Resume();
        // Three seconds outlast the 2.25 s countdown, so a time scale changed at its end would
        // show.
        Host.StepSeconds(3);
        Assert.Equal(timeScale, _race.Runtime.Time.TimeScale);
        Assert.False(Pause.isGameStarting);
    }
}
