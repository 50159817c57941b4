/*
 * Drives the whole game headless through a RaceFixture and reads back what the interface objects
 * show. Each test puts the game in a state, by key press, direct call or field, then steps the
 * host, because the interface is expected to follow only after some frames. Settings live in the
 * static GameSettings.Current, which outlasts a fixture, so Dispose resets it.
 */
using NeonShift.Engine;
using NeonShift.Game;
using Xunit;

namespace NeonShift.Tests;

/// <summary>What a desktop player sees: the language switched at once, the pause over the tutorial, the results closing up.</summary>
public sealed class DesktopHudTests : IDisposable
{
    private readonly RaceFixture _race = new();
    private HeadlessHost Host => _race.Host;

    public void Dispose()
    {
        // Without this reset a language chosen in one test would still be current in the next.
        GameSettings.Current = new GameSettings();
        _race.Dispose();
    }

    /// <summary>
    /// Single throws when no label or more than one has the name, so a renamed or doubled object
    /// fails here and not in a later comparison.
    /// </summary>
    private Label LabelOf(string name) => _race.Runtime.FindObjectsOfType<Label>().Single(l => l.GameObject.Name == name);

    [Fact]
    public void AFirstStart_WritesTheDefaultSettings()
    {
        // The test itself saves nothing, so a readable file here must have been written while the
        // fixture started up.
        var back = GameSettings.FromJson(File.ReadAllText(GameSettings.PathIn(_race.DataDir)), out var problem);
        Assert.Null(problem);
        Assert.Equal(KeyBindings.Defaults().ToLists(), back.Keys.ToLists());
    }

    [Fact]
    public void ChoosingALanguage_RelabelsTheSceneAtOnce_AndIsKept()
    {
        Host.Step(3);
        var screen = _race.Runtime.FindObjectOfType<SettingsScreen>()!;
        screen.Open();
        screen.StepLanguage(2);                                      // "" → English → Russian
        Host.Step();
        Assert.Equal("Russian", GameSettings.Current.Language);
        Assert.Equal("СТАРТ", LabelOf("StartButton").Text);
        Assert.Equal("Громкость музыки", LabelOf("MusicCaption").Text);
        Assert.Equal("Русский", screen.languageValue!.Text);
        Assert.StartsWith("A / ← влево", LabelOf("Controls").Text); // the keys filled into the new language's text
        // Loads from disk, which shows the choice was saved and not just held in
        // GameSettings.Current.
        Assert.Equal("Russian", GameSettings.Load(GameSettings.PathIn(_race.DataDir)).Language);
    }

    [Fact]
    public void TheStartMenu_ShowsTheBest_AndQuitEndsTheRunWhileEscapeDoesNothing()
    {
        _race.Player.playerData.topScore = 1234;
        SaveSystemScript.SavePlayer(_race.Player.playerData);
        // The best score is saved before the scene loads again, so the menu is built with 1234
        // already stored.
        _race.Runtime.LoadScene(SampleScene.Name);
        Host.Step(3);
        Assert.True(_race.UI.menuBest!.GameObject.ActiveInHierarchy);
        Assert.Equal("1234", _race.UI.menuBest.Text);
        Host.Press("escape");
        Assert.False(_race.Runtime.QuitRequested);
        Assert.True(_race.UI.startButton!.ActiveInHierarchy);
        // Calls the click handler directly, without pointer input; a button with no handler would
        // throw here.
        _race.UI.quitButton!.GetComponent<Button>()!.OnClick!();
        Assert.True(_race.Runtime.QuitRequested);
    }

    [Fact]
    public void ThePause_CoversTheTutorialHints_AndTheRaceBringsThemBack()
    {
        SaveSystemScript.isSaveFileMissingOrCorrupted = true;
        _race.Start(tutorial: true);
        Host.Step(2);
        var hint = _race.UI.tutorialLeftImage!;
        Assert.True(hint.ActiveSelf);
        Host.Press("escape");
        Assert.False(hint.ActiveSelf);
        Host.Step();
        Host.Press("escape");
        // The second escape does not have to end the pause at once: the test allows 2.4 seconds
        // before it expects the race and the hint back.
        Host.StepSeconds(2.4f);
        Assert.False(PauseMenu.isGamePaused);
        Assert.True(hint.ActiveSelf);
    }

    [Fact]
    public void TheRewind_ShowsItsCue_LightensTheDimAndBrightensThePieces_ThenPutsAllBack()
    {
        _race.Start();
        Host.StepSeconds(1);
        _race.UI.currentScore = 200;
        var p = _race.Player;
        var ex = p.explosionScript!;
        var cue = _race.Runtime.FindObjectOfType<RewindCue>()!;
        var dim = _race.UI.PauseMenuUI!.GetComponent<Image>()!;
        // Read before the kill, so the final check can demand exactly the same dim as before the
        // rewind.
        float dimAlpha = dim.Color.A;
        p.killPlayer(true);
        Host.StepSeconds(2f);
        // Two seconds after death no reward has been picked, so the cue must still be hidden;
        // setting activeReward below is what brings it up.
        Assert.False(cue.IsShown);
        p.activeReward = PlayerMovement.AdRewards.resurrection;
        Host.Step(2);
        Assert.True(cue.IsShown && cue.cue!.ActiveSelf);
        Assert.Equal(cue.rewindDimAlpha, dim.Color.A);
        // Compared by reference: each piece must use the one shared rewindMaterial, not an equal
        // copy.
        Assert.All(ex.pieces, piece => Assert.Same(ex.rewindMaterial, piece.GetComponent<MeshRenderer>()!.SharedMaterial));
        // StepUntil gives up at its limit of 600 and returns false, so a rewind that never ends
        // fails instead of hanging.
        Assert.True(Host.StepUntil(() => !p.isDead, 600));
        Host.Step();
        Assert.False(cue.IsShown || cue.cue!.ActiveSelf);
        Assert.Equal(dimAlpha, dim.Color.A);
    }

    [Theory]
    [InlineData(0, 62f)]   // no coins: no double-coins row, the panel closes up
    [InlineData(3, 0f)]
    public void TheResults_CloseTheGapOfAHiddenDoubleCoinsRow(int coins, float raised)
    {
        _race.Start();
        Host.Step(2);
        var panel = _race.UI.resultsPanel!.GetComponent<UIRect>()!;
        // The lower edge before the results is the baseline. With 0 coins it must end 62 higher,
        // as the row is hidden; with 3 coins the row shows and the edge stays put.
        float bottom = panel.OffsetMin.Y;
        _race.Player.raceMoney = coins;
        _race.Player.killPlayer(false);
        Assert.True(Host.StepUntil(() => _race.UI.resultsPanel.ActiveInHierarchy, 600));
        Host.Step(2);
        Assert.Equal(coins > 0, _race.UI.doubleCoinsButton!.ActiveSelf);
        Assert.Equal(bottom + raised, panel.OffsetMin.Y);
    }
}
