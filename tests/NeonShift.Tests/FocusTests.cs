using System.Numerics;
using NeonShift.Engine;
using NeonShift.Game;
using Xunit;

namespace NeonShift.Tests;

/// <summary>Keyboard and pad focus over the UI: default focus, moving it, clicking it, and dialogues that cover buttons.</summary>
public sealed class FocusTests
{
    private readonly HeadlessHost _host = new();
    private Runtime Rt => _host.Runtime;
    private readonly List<string> _clicks = new();

    /// <summary>A 3-button row (Left, Middle as the default, Right) with a slider above, and a dialogue that can cover them.</summary>
    private (Button Left, Button Middle, Button Right, Button Slider, GameObject Dialogue) Build()
    {
        (Button, Button, Button, Button, GameObject) made = default;
        Rt.RegisterScene("UI", s =>
        {
            var layer = s.Create("Layer");
            layer.AddComponent<Canvas>();
            Button Make(string name, Vector2 pos, Transform parent)
            {
                var go = s.Create(name, parent);
                go.AddComponent<UIRect>().Fixed(new Vector2(0.5f), new Vector2(0.5f), pos, new Vector2(100, 50));
                var b = go.AddComponent<Button>();
                b.OnClick = () => _clicks.Add(name);
                return b;
            }
            var left = Make("Left", new Vector2(-200, 0), layer.Transform);
            var middle = Make("Middle", Vector2.Zero, layer.Transform);
            middle.DefaultFocus = true;
            middle.Shortcut = "x";
            var right = Make("Right", new Vector2(200, 0), layer.Transform);
            var slider = Make("Slider", new Vector2(0, 150), layer.Transform);
            slider.OnStep = d => _clicks.Add("step" + d);
            var dialogue = s.Create("Dialogue", layer.Transform);
            dialogue.AddComponent<UIRect>();
            dialogue.AddComponent<Image>().BlocksPointer = true;
            Make("Ok", new Vector2(0, -150), dialogue.Transform);
            dialogue.SetActive(false);
            made = (left, middle, right, slider, dialogue);
        });
        Rt.LoadScene("UI");
        _host.Step();
        return made;
    }

    private void Press(string key) { _host.Press(key); _host.Step(); }

    [Fact]
    public void DefaultFocus_ArrowsTabAndConfirm()
    {
        var (left, middle, right, slider, _) = Build();
        Assert.Same(middle, UIFocus.Focused(Rt));
        Press("return");
        Assert.Equal(new[] { "Middle" }, _clicks);
        Press("left");
        Assert.Same(left, UIFocus.Focused(Rt));
        Press("left");                                   // nothing further left: the focus stays
        Assert.Same(left, UIFocus.Focused(Rt));
        Press("pad.right");
        Press("pad.right");
        Assert.Same(right, UIFocus.Focused(Rt));
        Press("tab");                                    // Tab goes round in drawing order
        Assert.Same(slider, UIFocus.Focused(Rt));
        Press("right");                                  // a slider takes left and right itself
        Press("pad.left");
        Assert.Same(slider, UIFocus.Focused(Rt));
        Press("pad.a");
        Assert.Equal(new[] { "Middle", "step1", "step-1", "Slider" }, _clicks);
        Rt.Input.LastDevice = InputDevice.Pointer;
        Assert.False(UIFocus.RingShown(Rt));
    }

    [Fact]
    public void ADialogue_TakesTheFocus_AndTheButtonsItCovers_TakeNoShortcut()
    {
        var (_, middle, _, _, dialogue) = Build();
        dialogue.SetActive(true);
        _host.Step();
        Press("x");                                      // Middle's shortcut, but Middle is covered
        Press("return");                                 // nothing is focused yet, so Enter clicks nothing
        Assert.Empty(_clicks);
        Press("down");
        Assert.Equal("Ok", UIFocus.Focused(Rt)!.GameObject.Name);
        Press("up");                                     // the covered buttons can't be reached
        Assert.Equal("Ok", UIFocus.Focused(Rt)!.GameObject.Name);
        Press("return");
        dialogue.SetActive(false);
        _host.Step();
        Assert.Same(middle, UIFocus.Focused(Rt));        // back to the screen's default
        Press("x");
        Assert.Equal(new[] { "Ok", "Middle" }, _clicks);
    }

    [Fact]
    public void RaceScene_StartHasTheFocus_AndThePadAloneRacesAndPauses()
    {
        using var race = new RaceFixture();
        AudioManager.isTutorialCompleted = true;
        race.Host.Step(3);
        Assert.Same(race.UI.startButton!.GetComponent<Button>(), UIFocus.Focused(race.Runtime));
        race.Host.Press("pad.a");
        Assert.True(race.Player.isGameStarted);
        race.Host.Step();
        Assert.Null(UIFocus.Focused(race.Runtime));      // nothing to focus while racing: the keys steer
        race.Host.Step(3);
        race.Host.Press("pad.start");
        Assert.True(PauseMenu.isGamePaused);
        race.Host.Step(40);                              // the menu fades in
        Assert.Equal("ResumeButton", UIFocus.Focused(race.Runtime)!.GameObject.Name);

        race.Runtime.Input.LastDevice = InputDevice.Gamepad;
        race.Host.Step();
        Assert.Equal("Start", race.UI.pauseButton!.GetComponent<Button>()!.KeyHint);   // key caps show the pad's buttons
        Assert.Null(race.Runtime.FindObjectsOfType<Button>().Single(b => b.GameObject.Name == "PauseRestartButton").KeyHint);
    }

    [Fact]
    public void ThePadAlone_OpensTheSettings_MovesASlider_AndGoesBack()
    {
        using var race = new RaceFixture();
        race.Host.Step(3);
        UIFocus.Focus(race.Runtime, race.UI.settingsButton!.GetComponent<Button>());
        race.Host.Press("pad.a");
        var screen = race.Runtime.FindObjectOfType<SettingsScreen>()!;
        Assert.True(screen.IsOpen);
        race.Host.Step(30);                                 // the panel scales in
        Assert.Same(screen.firstControl, UIFocus.Focused(race.Runtime));
        race.Host.Press("pad.left");
        race.Host.Step();
        race.Host.Press("pad.left");
        Assert.Equal(0.8f, GameSettings.Current.MusicVolume, 4);
        race.Host.Press("pad.down");
        Assert.Equal("EffectsRow", UIFocus.Focused(race.Runtime)!.GameObject.Name);
        race.Host.Press("pad.b");
        Assert.False(screen.IsOpen);
        Assert.False(race.Player.isGameStarted);
        GameSettings.Current = new GameSettings();
    }
}
