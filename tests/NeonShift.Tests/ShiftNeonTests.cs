/*
 * Checks the neon effects of ObjectSpawner by calling its step methods directly and reading the
 * colour or "_neonCoeff" they leave in the materials. The pure functions UpdateColor and
 * UpdateColorCoefficient are pinned first with worked values; the later tests cover HueStep,
 * PlayerNeonStep, EnvironmentNeonStep and BoosterNeonStep, which write to materials. Those tests
 * build a RaceFixture, set the pulsating flags, coefficients or timer by hand, and then step. Time
 * matters throughout: the host runs 120 frames to one second of game time, so frame counts stand
 * for durations.
 */
using NeonShift.Engine;
using NeonShift.Game;
using Xunit;

namespace NeonShift.Tests;

/// <summary>The track's turning hue and the neon pulses of cube, environment and boosters.</summary>
public class ShiftNeonTests
{
    /// <summary>
    /// Goes through HSV because the tests state the turn in degrees; RGBToHSV gives the hue as a
    /// fraction of the circle, so 0.5 becomes 180.
    /// </summary>
    private static float HueDegrees(Color c)
    {
        Color.RGBToHSV(c, out float h, out _, out _);
        return h * 360f;
    }

    /// <summary>
    /// The last row shows the wrap: 359.5 + 1 passes 360 and comes out as 0.5, not 360.5. The input
    /// alpha of 0.3 must come back as 1, so the colour step does not carry transparency over.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(180f, 181f)]
    [InlineData(359.5f, 0.5f)] // round the circle
    public void UpdateColorTurnsTheHueByOneDegreeKeepingSaturationAndValue(float hue, float expected)
    {
        var c = Color.HSVToRGB(hue / 360f, 0.6f, 0.9f).WithAlpha(0.3f);
        var next = ObjectSpawner.UpdateColor(c);
        Color.RGBToHSV(next, out _, out float s, out float v);
        Assert.Equal(expected, HueDegrees(next), 2);
        Assert.Equal(0.6f, s, 4);
        Assert.Equal(0.9f, v, 4);
        Assert.Equal(1f, next.A);
    }

    /// <summary>
    /// The targets fit a wave that climbs from min by speed × time and folds back at max. With
    /// speed 1 and a span of 0.85, one second goes 0.15 past the top, so the wave stands at 0.85 -
    /// 0.15 = 0.7 above 0.8. With speed 5 and a span of 1.25 it has gone up and down twice and is
    /// back at 1.75.
    /// </summary>
    [Theory]
    // At game time 1: the wave's target, approached by at most 0.1 a call.
    [InlineData(1f, 0.8f, 1.65f, 1.5f, 1.5f)]    // on the wave (0.8 + 0.7)
    [InlineData(1f, 0.8f, 1.65f, 1.45f, 1.5f)]   // close: reaches it
    [InlineData(1f, 0.8f, 1.65f, 1.0f, 1.1f)]    // far below: +0.1
    [InlineData(1f, 0.8f, 1.65f, 2.0f, 1.9f)]    // far above: -0.1
    [InlineData(0.85f, 0.8f, 1.65f, 1.6f, 1.65f)] // top of the wave
    [InlineData(5f, 1.75f, 3f, 1.8f, 1.75f)]     // bottom of the wave (a whole period)
    [InlineData(4f, 1.5f, 6f, 5.45f, 5.5f)]
    public void UpdateColorCoefficientFollowsTheTriangleWaveAtMostOneTenthAStep(float speed, float min, float max, float current, float expected)
    {
        using var race = new RaceFixture();
        // The wave reads the game clock, so the expected values hold only at exactly one second;
        // the next assertion guards that before the result is compared.
        race.Host.Step(120);
        Assert.Equal(1f, race.Runtime.Time.GameTime, 4);
        Assert.Equal(expected, race.Spawner.UpdateColorCoefficient(current, speed, min, max), 3);
    }

    [Fact]
    public void TheHueTurnsOnceASecondOnGroundSideGroundAndObstacles()
    {
        using var race = new RaceFixture();
        var s = race.Spawner;
        var ground = s.materials[(int)ObjectSpawner.MaterialName.groundMaterial]!;
        ground.SetColor("_Color", SampleScene.TrackColor);
        race.Host.Step(60);
        // Restarts the one-second wait from here, so that the next 110 frames (about 0.92 s) fall
        // short of it and the 20 after them (130 in all, about 1.08 s) pass it.
        s.colorUpdateTimer = race.Runtime.Time.GameTime;
        race.Host.Step(110); // less than a second later
        s.HueStep();
        Assert.Equal(SampleScene.TrackColor, ground.GetColor("_Color"));

        race.Host.Step(20);
        float before = HueDegrees(SampleScene.TrackColor);
        s.HueStep();
        var turned = ground.GetColor("_Color");
        Assert.Equal(before + 1, HueDegrees(turned), 2);
        // One step must leave the same colour in the field and in all three materials, or the
        // parts of the track would drift apart in hue.
        Assert.Equal(turned, s.groundNeonColor);
        Assert.Equal(turned, s.materials[(int)ObjectSpawner.MaterialName.sideGroundMaterial]!.GetColor("_Color"));
        Assert.Equal(turned, s.materials[(int)ObjectSpawner.MaterialName.obstacleMaterial]!.GetColor("_Color"));
        // The timer takes the current game time at each turn, which starts the wait for the next
        // one.
        Assert.Equal(race.Runtime.Time.GameTime, s.colorUpdateTimer);
    }

    /// <summary>
    /// Above the rest value of 1.7 a call takes off 0.02, and below it the coefficient is set to
    /// 1.7 outright. A falling pulse can therefore dip under rest for one call: 1.71 becomes 1.69,
    /// and 1.69 then becomes 1.7.
    /// </summary>
    [Theory]
    [InlineData(2.0f, 1.98f)]  // a pulse falls back slowly
    [InlineData(1.71f, 1.69f)]
    [InlineData(1.69f, 1.7f)]  // from below it jumps to rest
    [InlineData(1.5f, 1.7f)]
    public void TheCubeSettlesBackToRestAfterAPulse(float value, float expected)
    {
        using var race = new RaceFixture();
        var s = race.Spawner;
        var mat = race.Player.activeStateMaterial!;
        s.isPlayerPulsating = false;
        s.playerNeonCoeff = value;
        s.PlayerNeonStep();
        Assert.Equal(expected, s.playerNeonCoeff, 4);
        Assert.Equal(expected, mat.GetFloat("_neonCoeff"), 4);
    }

    /// <summary>
    /// The same rule as for the cube, with a rest value of 1.6 and a smaller step of 0.01; the
    /// result goes to three materials instead of one.
    /// </summary>
    [Theory]
    [InlineData(1.7f, 1.69f)]
    [InlineData(1.55f, 1.6f)]
    public void TheEnvironmentSettlesBackToRestAfterAPulse(float value, float expected)
    {
        using var race = new RaceFixture();
        var s = race.Spawner;
        s.isEnvironmentPulsating = false;
        s.environmentNeonCoeff = value;
        s.EnvironmentNeonStep();
        Assert.Equal(expected, s.environmentNeonCoeff, 4);
        foreach (var m in new[] { ObjectSpawner.MaterialName.groundMaterial, ObjectSpawner.MaterialName.sideGroundMaterial, ObjectSpawner.MaterialName.obstacleMaterial })
            Assert.Equal(expected, s.materials[(int)m]!.GetFloat("_neonCoeff"), 4);
    }

    /// <summary>
    /// Plants a 9 in the materials while the spawner's own coefficients are at rest. If a step
    /// wrote anyway, the 9 would be replaced by the rest value.
    /// </summary>
    [Fact]
    public void AtRestTheCubeAndEnvironmentMaterialsAreNotRewritten()
    {
        using var race = new RaceFixture();
        var s = race.Spawner;
        var ground = s.materials[(int)ObjectSpawner.MaterialName.groundMaterial]!;
        var cube = race.Player.activeStateMaterial!;
        float groundWas = ground.GetFloat("_neonCoeff"), cubeWas = cube.GetFloat("_neonCoeff");
        try
        {
            ground.SetFloat("_neonCoeff", 9);
            cube.SetFloat("_neonCoeff", 9);
            s.isEnvironmentPulsating = s.isPlayerPulsating = false;
            s.environmentNeonCoeff = ObjectSpawner.environmentStartNeonCoeff;
            s.playerNeonCoeff = ObjectSpawner.playerStartNeonCoeff;
            s.EnvironmentNeonStep();
            s.PlayerNeonStep();
            Assert.Equal(9, ground.GetFloat("_neonCoeff"));
            Assert.Equal(9, cube.GetFloat("_neonCoeff"));
        }
        finally
        {
            // Put back in the finally block, so that a failed assertion does not leave the 9 in
            // materials other code may use.
            ground.SetFloat("_neonCoeff", groundWas);
            cube.SetFloat("_neonCoeff", cubeWas);
        }
    }

    [Theory]
    [InlineData("cube", 1.5f, 6f)]
    [InlineData("environment", 0.8f, 1.65f)]           // darker: the warning before a shift
    [InlineData("stabilized environment", 1.6f, 2.5f)] // brighter under stabilization
    [InlineData("boosters", 1.75f, 3f)]
    public void PulsesSwingBetweenTheirBounds(string group, float min, float max)
    {
        using var race = new RaceFixture();
        var s = race.Spawner;
        var p = race.Player;
        s.isPlayerPulsating = group == "cube";
        // Matches both "environment" and "stabilized environment"; the second differs only in the
        // cube's active state, which is what selects the brighter bounds.
        s.isEnvironmentPulsating = group.EndsWith("environment");
        if (group.StartsWith("stabilized")) p.activeState = PlayerMovement.States.stabilization;
        Material mat = group switch
        {
            "cube" => p.activeStateMaterial!,
            "boosters" => s.materials[(int)ObjectSpawner.MaterialName.ghost]!,
            _ => s.materials[(int)ObjectSpawner.MaterialName.obstacleMaterial]!,
        };
        // Starting at the opposite extremes lets the first measured frame set both values.
        float lo = float.MaxValue, hi = float.MinValue;
        for (int frame = 0; frame < 120 * 8; frame++)
        {
            race.Host.Step(1);
            if (group == "cube") s.PlayerNeonStep();
            else if (group == "boosters") s.BoosterNeonStep();
            else s.EnvironmentNeonStep();
            // Of the 8 seconds run, only the last 5 are measured, because the coefficient moves by
            // at most 0.1 a call and may start outside the bounds.
            if (frame < 120 * 3) continue; // time to catch the wave
            float v = mat.GetFloat("_neonCoeff");
            lo = Math.Min(lo, v);
            hi = Math.Max(hi, v);
        }
        // The wave is sampled once a frame and may miss its exact turning point, so each extreme
        // may fall 0.05 short but may overrun its bound only by rounding.
        Assert.InRange(lo, min - 1e-3f, min + 0.05f);
        Assert.InRange(hi, max - 0.05f, max + 1e-3f);
    }
}
