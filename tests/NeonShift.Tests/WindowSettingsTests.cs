/*
 * Round-trips a window placement through the settings JSON, and feeds in malformed placements to
 * show that one bad entry costs only itself, not the settings around it.
 */
using NeonShift.Game;
using Xunit;

namespace NeonShift.Tests;

/// <summary>The window's place and size kept in the settings file.</summary>
public sealed class WindowSettingsTests
{
    [Fact]
    public void AKeptPlacementReadsBackAndNoneIsWrittenUntilAWindowClosed()
    {
        // The search covers the whole JSON text, so a key containing lower-case "window" fails
        // this even if no placement is written.
        Assert.DoesNotContain("window", new GameSettings().ToJson());
        // A negative x is valid here: -1900 must survive the round trip without a problem being
        // reported.
        var s = new GameSettings { Window = new WindowPlacement(-1900, 40, 1600, 900, 1) };
        var back = GameSettings.FromJson(s.ToJson(), out var problem);
        Assert.Null(problem);
        Assert.Equal(s.Window, back.Window);
    }

    /// <summary>
    /// The last two cases fail on shape, not range: one lacks y, the other is an array instead of
    /// an object.
    /// </summary>
    [Theory]
    [InlineData("{ \"x\": 10, \"y\": 20, \"width\": 100, \"height\": 600, \"monitor\": 0 }")]   // narrower than any window
    [InlineData("{ \"x\": 10, \"y\": 20, \"width\": 1280, \"height\": 99999, \"monitor\": 0 }")]
    [InlineData("{ \"x\": 10, \"y\": 20, \"width\": 1280, \"height\": 720, \"monitor\": -1 }")]
    [InlineData("{ \"x\": 1e9, \"y\": 20, \"width\": 1280, \"height\": 720, \"monitor\": 0 }")]
    [InlineData("{ \"x\": 10, \"width\": 1280, \"height\": 720, \"monitor\": 0 }")]
    [InlineData("[10, 20, 1280, 720]")]
    public void APlacementTheGameCantUseIsDroppedWithOneWarningAndTheRestKept(string window)
    {
        var s = GameSettings.FromJson("{ \"musicVolume\": 0.4, \"window\": " + window + " }", out var problem);
        Assert.Null(s.Window);
        Assert.Equal(0.4f, s.MusicVolume);
        Assert.Contains("window", problem);
    }
}
