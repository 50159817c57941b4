/*
 * Checks PadLayout, which maps roles to pad buttons, by itself, through the settings JSON and
 * through the settings screen of a running race. A role is named after its standard button, so
 * "pad.a" is jump wherever jump now sits; ButtonOf goes from role to button and RoleOf back. The
 * last test changes the shared GameSettings.Current and ends by resetting it to the standard
 * layout.
 */
using NeonShift.Engine;
using NeonShift.Game;
using Xunit;

namespace NeonShift.Tests;

/// <summary>The pad's buttons put on other roles, and kept in the settings file.</summary>
public sealed class PadLayoutTests
{
    [Fact]
    public void GivingARoleAButtonSwapsItWithThatButtonsRoleSoEveryButtonKeepsOneRole()
    {
        var pad = PadLayout.Standard();
        Assert.True(pad.Assign("pad.a", "pad.x"));   // jump on X: the advert offer goes to A
        Assert.Equal(("pad.x", "pad.a"), (pad.ButtonOf("pad.a"), pad.ButtonOf("pad.x")));
        Assert.Equal(("pad.a", "pad.x"), (pad.RoleOf("pad.x"), pad.RoleOf("pad.a")));
        // Taking the role of every button must give the same names as the buttons themselves, so
        // no role is lost or doubled by the swap.
        Assert.Equal(PadLayout.Buttons.Order(), PadLayout.Buttons.Select(pad.RoleOf).Order());
        Assert.False(pad.Assign("pad.a", "pad.guide"));
        Assert.False(pad.IsStandard);
    }

    [Theory]
    [InlineData("{ \"jump\": \"x\", \"pause\": \"select\" }", "pad.x", "pad.b", "pad.select", "pad.a", null)]
    [InlineData("{ \"back\": \"rb\" }", "pad.a", "pad.rb", "pad.start", "pad.x", null)]
    [InlineData("{ \"jump\": \"guide\", \"back\": \"y\" }", "pad.a", "pad.y", "pad.start", "pad.x", "padButtons")]
    [InlineData("{ \"jump\": \"b\", \"back\": \"b\" }", "pad.a", "pad.b", "pad.start", "pad.x", "padButtons")]
    [InlineData("\"a\"", "pad.a", "pad.b", "pad.start", "pad.x", "padButtons")]
    public void TheFileNamesTheButtonOfEachRoleAndAButtonTheGameCantUseIsDropped(string entry,
        string jump, string back, string pause, string advert, string? problemNames)
    {
        // Entries swap as Assign does: jump on x moves the advert to a. An unusable or doubly
        // claimed button leaves its role as it was and is reported, while good entries beside it
        // still count.
        var s = GameSettings.FromJson("{ \"padButtons\": " + entry + " }", out var problem);
        Assert.Equal((jump, back, pause, advert),
            (s.Pad.ButtonOf("pad.a"), s.Pad.ButtonOf("pad.b"), s.Pad.ButtonOf("pad.start"), s.Pad.ButtonOf("pad.x")));
        if (problemNames == null) Assert.Null(problem);
        else Assert.Contains(problemNames, problem);
        // Writing and reading again must raise no problem, even when the first text had one.
        var back2 = GameSettings.FromJson(s.ToJson(), out var again);
        Assert.Null(again);
        Assert.Equal(s.Pad.ButtonOf("pad.a"), back2.Pad.ButtonOf("pad.a"));
        Assert.Equal(s.Pad.ButtonOf("pad.b"), back2.Pad.ButtonOf("pad.b"));
    }

    [Fact]
    public void TheSettingsScreenPutsARoleOnThePressedButtonSavesItAndEveryCapShowsIt()
    {
        using var race = new RaceFixture();
        race.Host.Step(3);
        var screen = race.Runtime.FindObjectOfType<SettingsScreen>()!;
        race.UI.settingsButton!.GetComponent<Button>()!.OnClick!();
        screen.BeginPadRebind(0); // jump and press
        race.Host.Step();
        race.Host.Press("pad.x");
        Assert.Equal(("pad.x", "pad.a"), (GameSettings.Current.Pad.ButtonOf("pad.a"), GameSettings.Current.Pad.ButtonOf("pad.x")));
        // Label 0 belongs to jump and label 3 to the advert offer, so both sides of the swap are
        // redrawn.
        Assert.Equal(("X", "A"), (screen.padLabels[0]!.Text, screen.padLabels[3]!.Text));
        Assert.Equal("X", KeyNames.Display("pad.a"));
        Assert.Contains("\"jump\": \"x\"", File.ReadAllText(GameSettings.PathIn(race.DataDir)));

        // Escape cancels; "Default keys" puts the pad back too.
        screen.BeginPadRebind(1);
        // Index 1 is the back role, which must still be on its own button after the cancel.
        race.Host.Step();
        race.Host.Press("escape");
        Assert.Equal("pad.b", GameSettings.Current.Pad.ButtonOf("pad.b"));
        screen.ResetKeys();
        Assert.True(GameSettings.Current.Pad.IsStandard);
    }
}
