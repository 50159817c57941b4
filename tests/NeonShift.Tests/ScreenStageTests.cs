using NeonShift.Engine;
using NeonShift.Game;
using NeonShift.LocalAdverts;
using NeonShift.ScreenCheck;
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
        AudioManager.instance?.isTutorialCompleted = false;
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
        // Every picture of the scene, shown or not, is one the renderer draws.
        Assert.All(rt.FindObjectsOfType<Image>(), image => Assert.True(string.IsNullOrEmpty(image.Sprite) || UISprites.All.Contains(image.Sprite),
            $"{image.GameObject.Name} names the picture \"{image.Sprite}\""));
        // Held: the screen is still there a second later (the offer's countdown is the exception: it runs out).
        if (name is "resurrection-offer" or "advert-break" or "rewind-cue" or "replay-bar") return;
        host.StepSeconds(1);
        Assert.True(Shows(name, rt, watchAsked), $"{name} closed by itself");
    }
}

/// <summary>The visual check's comparison and the references it compares with.</summary>
public sealed class ScreenCheckTests
{
    private static Picture Grey(int width, int height, byte level)
    {
        var p = Picture.Blank(width, height);
        for (int i = 0; i < p.Rgba.Length; i += 4) { p.Rgba[i] = p.Rgba[i + 1] = p.Rgba[i + 2] = level; p.Rgba[i + 3] = 255; }
        return p;
    }

    [Theory]
    [InlineData(0, 100, 0, true)]      // the same picture
    [InlineData(1000, 16, 0, true)]    // every pixel off, by no more than the tolerance
    [InlineData(1000, 17, 1, false)]   // every pixel off by more, in one channel
    [InlineData(5, 200, 2, true)]      // 0.5 % of the pixels, far off
    [InlineData(6, 200, 2, false)]     // 0.6 %
    public void AScreenPassesWhileAtMostHalfAPercentOfItsPixelsDifferByMoreThan16(int pixels, int by, int channel, bool passes)
    {
        var reference = Grey(40, 25, 30);
        var drawn = Grey(40, 25, 30);
        for (int i = 0; i < pixels; i++) drawn.Rgba[i * 4 + channel] = (byte)(30 + by);
        var c = Comparison.Of(reference, drawn);
        Assert.Equal(passes, c.Passes);
        Assert.Equal(by > Comparison.Tolerance ? pixels : 0, c.Differing);
    }

    [Fact]
    public void APictureOfAnotherSizeFails_AndTheDifferenceReadsBackAsWritten()
    {
        Assert.False(Comparison.Of(Grey(40, 25, 30), Grey(40, 24, 30)).Passes);
        var drawn = Grey(40, 25, 30);
        drawn.Rgba[0] = 250;
        var c = Comparison.Of(Grey(40, 25, 30), drawn);
        string path = Path.Combine(Path.GetTempPath(), $"neonshift-diff-{Guid.NewGuid():N}.png");
        try
        {
            Png.Write(path, c.Difference!);
            var back = Png.Read(path);
            Assert.Equal(c.Difference!.Rgba, back.Rgba);
            Assert.Equal((255, 0, 255), (back.Rgba[0], back.Rgba[1], back.Rgba[2])); // the differing pixel, marked
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void EveryScreenHasAReferencePicture_AndEveryPictureAScreen()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !Directory.Exists(Path.Combine(dir.FullName, "tests", "screens"))) dir = dir.Parent;
        Assert.NotNull(dir);
        var pictures = Directory.GetFiles(Path.Combine(dir!.FullName, "tests", "screens"), "*.png").Select(Path.GetFileNameWithoutExtension).Order();
        Assert.Equal(ScreenStage.Names.Order(), pictures);
        // The refresh draws the screens it lists.
        var script = File.ReadAllText(Path.Combine(dir.FullName, "build", "screens.sh"));
        Assert.All(ScreenStage.Names, name => Assert.Matches($@"[\s(]{name}[\s)]", script));
    }
}
