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
        AudioManager.instance?.isTutorialCompleted = true;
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
    /// <summary>
    /// A list of ten 100-pixel rows in a 300-pixel view (1280 x 720, scale 1): the wheel over it scrolls it within
    /// its content, rows out of view are hidden with their captions, and the focus moving to one scrolls it in.
    /// </summary>
    [Fact]
    public void AScrollingListHidesWhatLiesOutsideItsView_AndScrollsToTheWheelAndTheFocus()
    {
        ScrollView list = null!;
        var rows = new Button[10];
        Rt.RegisterScene("List", s =>
        {
            var layer = s.Create("Layer");
            layer.AddComponent<Canvas>();
            var view = s.Create("View", layer.Transform);
            view.AddComponent<UIRect>().Fixed(new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(400, 300));
            list = view.AddComponent<ScrollView>();
            for (int i = 0; i < rows.Length; i++)
            {
                var row = s.Create("Row" + i, view.Transform);
                row.AddComponent<UIRect>().Fixed(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -i * 100), new Vector2(400, 100));
                rows[i] = row.AddComponent<Button>();
                rows[i].OnClick = () => { };
                var caption = s.Create("Caption" + i, row.Transform);
                caption.AddComponent<UIRect>();
                caption.AddComponent<Label>().Text = "row " + i;
            }
            rows[0].DefaultFocus = true;
        });
        Rt.LoadScene("List");
        _host.Step();
        bool Shown(string name) => Rt.Layout.Current.First(e => e.Object.Name == name) is { Clipped: false, Alpha: > 0 };
        Rt.Layout.Invalidate();
        Assert.Equal(700f, list.MaxOffset);
        Assert.True(Shown("Row2") && Shown("Caption2"));
        Assert.False(Shown("Row3") || Shown("Caption3"));

        Rt.Input.SetPointer(new Vector2(640, 360), false);
        Press("wheel.down");
        Assert.Equal(list.Step, list.Offset);
        Rt.Input.SetPointer(new Vector2(20, 20), false);  // the wheel elsewhere leaves the list alone
        Press("wheel.down");
        Assert.Equal(list.Step, list.Offset);
        Rt.Input.SetPointer(new Vector2(640, 360), false);
        for (int i = 0; i < 20; i++) Press("wheel.down");
        Assert.Equal(700f, list.Offset);                   // no further than the last row
        Assert.True(Shown("Row9") && !Shown("Row6"));

        Press("tab");                                      // from the first row (scrolled away by the wheel) to the second
        Assert.Same(rows[1], UIFocus.Focused(Rt));
        Assert.Equal(100f, list.Offset);                   // back just far enough to show it whole, at the top
        Press("tab");
        Press("tab");
        Assert.Same(rows[3], UIFocus.Focused(Rt));
        Assert.Equal(100f, list.Offset);                   // rows in view need no scrolling
        for (int i = 0; i < 2; i++) Press("tab");
        Rt.Layout.Invalidate();
        Assert.True(Shown("Row5") && Shown("Caption5"));
        Assert.Equal(300f, list.Offset);                   // one below the view: it comes in at the bottom
    }
}
