/*
 * Plays the race from the start button through pause, death and results back to the start, by
 * feeding pointer and key input to the headless host. Click() finds a control by its object name
 * and presses it where the layout puts it, so a hidden or missing control fails the test. Pointer
 * changes are followed by stepped frames, in which the game reacts to them. Each test has its own
 * RaceFixture, disposed at the end.
 */
using System.Numerics;
using NeonShift.Engine;
using NeonShift.Game;
using Xunit;

namespace NeonShift.Tests;

/// <summary>A whole race played through the HUD's own buttons and keys on the headless host.</summary>
public sealed class HudFlowTests : IDisposable
{
    private readonly RaceFixture _race = new();
    private HeadlessHost Host => _race.Host;

    public void Dispose() => _race.Dispose();

    private void Click(string objectName)
    {
        // The active scene is searched on each click, so the method still works after a restart
        // has loaded the scene anew.
        var go = _race.Runtime.ActiveScene!.AllObjects.First(o => o.Name == objectName);
        var rect = UILayout.RectOf(_race.Runtime, go) ?? throw new Xunit.Sdk.XunitException($"{objectName} is not shown");
        // Press and release fall in separate frames, so the game sees the button held for one
        // frame before it is let go.
        _race.Runtime.Input.SetPointer(rect.Center, true);
        Host.Step();
        _race.Runtime.Input.SetPointer(rect.Center, false);
        Host.Step();
    }

    private bool Shown(GameObject? go) => go != null && go.ActiveInHierarchy;

    [Fact]
    public void StartPauseResumeDeathResultsRestart_WithMouseAndKeys()
    {
        using var log = Log.Capture();
        SaveSystemScript.isSaveFileMissingOrCorrupted = true; // a fresh save: the tutorial runs
        Host.Step(3);
        var ui = _race.UI;
        Assert.True(Shown(ui.startButton));
        Click("StartButton");
        Assert.True(_race.Player.isGameStarted);
        Assert.False(Shown(ui.startButton));
        Assert.True(Shown(ui.score?.GameObject));
        Assert.Equal(0, ui.tutorialUIPhase);
        Assert.Equal(0.6f, _race.Runtime.Time.TimeScale);

        // The left touch button steers while held and moves the tutorial on.
        var leftRect = UILayout.RectOf(_race.Runtime, _race.Runtime.ActiveScene!.AllObjects.First(o => o.Name == "LeftButton"))!.Value;
        _race.Runtime.Input.SetPointer(leftRect.Center, true);
        Host.Step(6);
        Assert.True(_race.Player.leftPressed);
        Assert.Equal(1, ui.tutorialUIPhase);
        _race.Runtime.Input.SetPointer(leftRect.Center, false);
        Host.Step();
        Assert.False(_race.Player.leftPressed);

        Host.Press("escape");
        Assert.True(PauseMenu.isGamePaused);
        Assert.True(Shown(ui.PauseMenuUI));
        Click("ResumeButton");
        // Resuming is not immediate after the click, so enough time is stepped for the race to run
        // again.
        Host.StepSeconds(2.4f);
        Assert.False(PauseMenu.isGamePaused);
        // The speed returns to the tutorial's 0.6, not to 1: a pause in the middle of the tutorial
        // must not end its slow motion.
        Assert.Equal(0.6f, _race.Runtime.Time.TimeScale);

        _race.Player.killPlayer(false);
        Assert.True(Host.StepUntil(() => Shown(ui.resultsPanel), 600));
        Assert.True(Shown(ui.resultTitle?.GameObject));
        Host.Press("return");
        Host.Step(2);
        Assert.False(_race.Player.isGameStarted);
        // The UI is read through the fixture again instead of from the ui local, which was taken
        // before the restart.
        Assert.True(Shown(_race.UI.startButton));
        Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void AHeldSteeringButton_IsReleasedWhenItsLayerHides()
    {
        _race.Start();
        Host.Step(2);
        var left = _race.Runtime.ActiveScene!.AllObjects.First(o => o.Name == "LeftButton");
        _race.Runtime.Input.SetPointer(UILayout.RectOf(_race.Runtime, left)!.Value.Center, true);
        Host.Step(2);
        Assert.True(_race.Player.leftPressed);
        // Nothing tells the input that the pointer was lifted, so the release has to come from the
        // layer being hidden; otherwise the cube would go on steering left.
        _race.UI.CanvasControl!.SetActive(false);           // the pointer stays down
        Host.Step();
        Assert.False(_race.Player.leftPressed);
    }

    [Fact]
    public void MusicKey_TogglesTheMusicAndTheButtonFace_AndTheRaceTakesTheBlackAndWhiteFace()
    {
        Host.Step(3);
        var ui = _race.UI;
        var audio = _race.Runtime.FindObjectOfType<AudioManager>()!;
        Host.Press("m");
        Assert.False(ui.isMusicButtonOn);
        Assert.True(audio.isMuted("Theme"));
        Assert.Equal("icon.music.off", ui.musicImage!.Sprite);
        _race.Start();
        Host.Step(2);
        // Starting the race changes only the face, from "icon.music.off" to its ".bw" form; the
        // muted state carries over.
        Assert.Equal("icon.music.off.bw", ui.musicImage.Sprite);  // muted before the start: stays muted
        Assert.True(audio.isMuted("Theme"));
        Host.Press("m");
        Assert.Equal("icon.music.on.bw", ui.musicImage.Sprite);
        Assert.False(audio.isMuted("Theme"));
    }
}
