using NeonShift.Engine;
using NeonShift.Game;
using NeonShift.LocalAdverts;
using Xunit;

namespace NeonShift.Tests;

/// <summary>Each screen that --screen names is reached from the start menu and stands open once its stage is done.</summary>
public sealed class ScreenStageTests
{
    public static TheoryData<string> Names() => new(ScreenStage.Names);

    /// <summary>What shows when each screen is open.</summary>
    private static bool Shows(string name, Runtime rt, string? watchAsked)
    {
        var ui = rt.FindObjectOfType<UIScript>();
        var player = rt.FindObjectOfType<PlayerMovement>();
        return name switch
        {
            "start-menu" => ui!.startButton!.ActiveInHierarchy && player!.isGameStarted == false,
            "race-hud" => player!.isGameStarted && !player.isDead && ui!.score!.GameObject.ActiveInHierarchy && ui.tutorialUIPhase < 0,
            "tutorial" => ui!.tutorialLeftImage!.ActiveInHierarchy,
            "results" => ui!.resultsPanel!.ActiveInHierarchy,
            "resurrection-offer" => ui!.ressurectPanel!.ActiveInHierarchy && player!.bar!.IsCircleShown,
            "pause" => PauseMenu.isGamePaused && ui!.PauseMenuUI!.ActiveInHierarchy,
            "settings" => rt.FindObjectOfType<SettingsScreen>() is { IsOpen: true, ComfortOpen: false },
            "comfort" => rt.FindObjectOfType<SettingsScreen>() is { IsOpen: true, ComfortOpen: true },
            "achievements" or "leaderboard" => rt.FindObjectOfType<ServiceScreens>()!.IsShowing,
            "cloud-dialogue" => ui!.cloudConflictPanel!.ActiveInHierarchy,
            "credits" => ui!.CanvasCredits!.ActiveInHierarchy,
            "rewind-cue" => rt.FindObjectOfType<RewindCue>()!.IsShown,
            "advert-break" => GamePlatform.Ads is LocalAdService { IsShowing: true },
            "replay-bar" => watchAsked == ReplayRecorder.LastPath,
            "shop" => rt.ActiveScene!.Name == ShopScene.Name,
            _ => false,
        };
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void EveryScreenOpensAndStaysOpen(string name)
    {
        // A first start with the embedded games service and the local adverts, as the game starts.
        using var game = new GamesFixture();
        AudioManager.isTutorialCompleted = false;
        var rt = game.Runtime;
        GamePlatform.Ads = new LocalAdService(rt);
        var host = game.Host;
        var stage = ScreenStage.Open(rt, name);
        string? watchAsked = null;
        for (int i = 0; i < 4000 && !stage.IsOpen; i++)
        {
            host.Step();
            stage.Frame();
            watchAsked ??= ReplayWatch.TakeRequest(rt);
        }
        Assert.True(stage.IsOpen, $"{name} never opened");
        Assert.True(Shows(name, rt, watchAsked), $"{name} is not what shows");
        // Held: the screen is still there a second later (the offer's countdown is the exception: it runs out).
        if (name is "resurrection-offer" or "advert-break" or "rewind-cue" or "replay-bar") return;
        host.StepSeconds(1);
        Assert.True(Shows(name, rt, watchAsked), $"{name} closed by itself");
    }
}
