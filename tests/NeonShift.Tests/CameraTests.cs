using System.Numerics;
using NeonShift.Engine;
using NeonShift.Game;
using Xunit;

namespace NeonShift.Tests;

/// <summary>The follow camera: its regions, its shake after world shifts, and the glitch after a death.</summary>
public class CameraTests
{
    /// <summary>Where the camera stands for the cube at rest, before any shake.</summary>
    private static Vector3 Base(FollowPlayer cam, Vector3 cube) =>
        new(cube.X + cam.offset.X, cam.startCameraPos.Y + 0.5f * (cube.Y - 1), cube.Z + cam.offset.Z);

    [Theory]
    [InlineData(0f, 3f, true, true)]
    [InlineData(15.9f, 3f, true, true)]
    [InlineData(16f, 3f, false, true)]    // far to a side: x stays
    [InlineData(-17f, 3f, false, true)]
    [InlineData(0f, 25f, true, true)]
    [InlineData(0f, 25.5f, true, false)]  // high: y stays
    [InlineData(-20f, 30f, false, false)] // far and high: only z follows
    public void TheCameraFollowsByRegion(float x, float y, bool followsX, bool followsY)
    {
        using var race = new RaceFixture(); // idle: the cube hovers where it is put
        race.Host.Step(2);
        var cam = race.Player.cameraScript!;
        var cube = race.Player.Transform;
        cam.Transform.Position = new Vector3(100, 50, 0);
        cube.Position = new Vector3(x, y, 10);
        race.Host.Step(1);
        var b = Base(cam, cube.Position);
        var c = cam.Transform.Position;
        Assert.Equal(followsX ? b.X : 100, c.X, 4);
        Assert.Equal(followsY ? b.Y : 50, c.Y, 4);
        Assert.Equal(b.Z, c.Z, 4);
        Assert.Equal(cube.Position + cam.offset, cam.newPos);
    }

    /// <summary>Largest shake seen on any axis over many frames, and the number of frames that shook.</summary>
    private static (float Max, int Shakes) WatchShake(RaceFixture race, int shifts, PlayerMovement.States state, int frames)
    {
        race.Host.Step(2);
        race.Spawner.worldShiftCounter = shifts;
        race.Player.activeState = state;
        var cam = race.Player.cameraScript!;
        float max = 0;
        int shakes = 0;
        for (int i = 0; i < frames; i++)
        {
            race.Host.Step(1);
            var d = cam.Transform.Position - Base(cam, race.Player.Transform.Position);
            float m = MathF.Max(MathF.Abs(d.X), MathF.Max(MathF.Abs(d.Y), MathF.Abs(d.Z)));
            if (m > 0) shakes++;
            max = MathF.Max(max, m);
        }
        return (max, shakes);
    }

    [Theory]
    [InlineData(1, 0.04f)]
    [InlineData(2, 0.02f)]
    [InlineData(3, 0.08f)]
    [InlineData(4, 0.14f)]
    [InlineData(10, 0.5f)]
    [InlineData(14, 0.5f)]
    public void AfterWorldShiftsTheCameraShakesHarderWithEachShift(int shifts, float size)
    {
        using var race = new RaceFixture();
        var (max, shakes) = WatchShake(race, shifts, PlayerMovement.States.common, 120 * 30);
        Assert.True(shakes >= 5, $"only {shakes} shakes");
        Assert.InRange(max, size * 0.5f, size + 1e-4f);
    }

    [Theory]
    [InlineData(0, PlayerMovement.States.common)]        // before the first shift
    [InlineData(3, PlayerMovement.States.stabilization)] // stabilization holds it still
    public void TheCameraDoesNotShakeBeforeTheFirstShiftOrUnderStabilization(int shifts, PlayerMovement.States state)
    {
        using var race = new RaceFixture();
        var (max, _) = WatchShake(race, shifts, state, 120 * 20);
        Assert.Equal(0, max, 5);
    }

    [Fact]
    public void WhileTheCubeIsDeadTheCameraStandsStillAndTheGlitchFades()
    {
        using var race = new RaceFixture().StartRace();
        race.Host.StepSeconds(1);
        var p = race.Player;
        var cam = p.cameraScript!;
        var glitch = cam.glitchEffect!;
        p.killPlayer(false);
        var frozenAt = cam.Transform.Position;
        var cubeAt = p.Transform.Position;

        Assert.True(race.Host.StepUntil(() => glitch.ScanLineJitter > 0, 4));
        // The first update comes within three frames of the death.
        Assert.InRange(glitch.ScanLineJitter, 0.647f, 0.65f);
        Assert.Equal(0.05f, glitch.VerticalJump, 4);
        Assert.InRange(glitch.HorizontalShake, 0.34f, 0.35f);
        Assert.InRange(glitch.ColorDrift, 0.635f, 0.65f);

        race.Host.StepSeconds(2);
        Assert.InRange(glitch.HorizontalShake, 0f, 0.01f); // reached 0 at 1.5 s and keeps it
        Assert.Equal(0.15f, glitch.ColorDrift, 2);
        Assert.Equal(0.65f - cam.timeSinceDeath / 15f, glitch.ScanLineJitter, 4);

        race.Host.StepSeconds(5);
        Assert.Equal(0.25f, glitch.ScanLineJitter, 2); // last value from 6 s on
        Assert.Equal(0.05f, glitch.VerticalJump, 4);
        Assert.Equal(frozenAt, cam.Transform.Position);
        Assert.True(Vector3.Distance(cubeAt, p.Transform.Position) > 1, "the cube slides on while the camera waits");
    }
}
