using System.Numerics;
using NeonShift.Engine;
using NeonShift.Game;
using Xunit;

namespace NeonShift.Tests;

/// <summary>The driver: it plays with the player's keys, sees only what the camera shows, and reacts late.</summary>
public class AutopilotTests
{
    /// <summary>A started race with an empty track ahead: no timed obstacles, the first stretch cleared.</summary>
    private static (RaceFixture Race, Autopilot Pilot) EmptyTrack(float reaction)
    {
        var race = new RaceFixture(seed: 3).Start();
        var collector = race.Runtime.FindObjectOfType<ObjectCollector>()!;
        race.Spawner.isActive = false;
        foreach (var o in race.Spawner.obstacles.ToArray()) collector.DestroyObject(o);
        var pilot = Autopilot.Take(race.Runtime, reaction)!;
        race.Host.StepSeconds(1.5f);
        return (race, pilot);
    }

    /// <summary>A wall over the middle of the track, <paramref name="ahead"/> units in front of the cube.</summary>
    private static void Wall(RaceFixture race, float ahead)
    {
        var wall = race.Runtime.Instantiate(race.Spawner.obstacleTemplate!);
        var cube = race.Player.rb.Position;
        wall.Transform.LocalScale = new Vector3(2.4f, 1.2f, 0.4f);
        wall.Transform.Position = new Vector3(cube.X, SampleScene.GroundHeight / 2 + 0.6f, cube.Z + ahead);
        race.Spawner.obstacles.Add(wall);
    }

    /// <summary>Drives like a player: the driver's keys are the next frame's keys.</summary>
    private static void Drive(RaceFixture race, Autopilot pilot, int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            race.Host.ReleaseAll();
            foreach (var k in pilot.Keys) race.Host.Hold(k);
            race.Host.Step();
        }
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.15f)]
    [InlineData(0.25f)]
    public void AWallThatComesIntoViewIsAnsweredNoSoonerThanAReactionTimeLaterAndDodged(float reaction)
    {
        var (race, pilot) = EmptyTrack(reaction);
        using var _ = race;
        Assert.Empty(pilot.Keys);
        Wall(race, 35);
        float seen = race.Runtime.Time.GameTime;
        int frames = 0;
        while (pilot.Keys.Count == 0 && frames++ < 240) Drive(race, pilot);
        float answered = race.Runtime.Time.GameTime - seen;
        Assert.Contains(pilot.Keys, k => k is "a" or "d");
        Assert.InRange(answered, reaction, reaction + 0.2f);
        Drive(race, pilot, 120);
        Assert.False(race.Player.isDead, "the driver ran into the wall it saw");
    }

    [Fact]
    public void WhatTheCameraDoesNotShowIsNotSeen()
    {
        var (race, pilot) = EmptyTrack(0);
        using var _ = race;
        // Beyond the drawn distance, then behind the camera: neither moves the driver.
        Wall(race, 300);
        var behind = race.Runtime.Instantiate(race.Spawner.obstacleTemplate!);
        behind.Transform.Position = race.Player.rb.Position - new Vector3(0, 0, 12);
        race.Spawner.obstacles.Add(behind);
        for (int i = 0; i < 30; i++)
        {
            Drive(race, pilot);
            Assert.Empty(pilot.Keys);
        }
    }

    [Fact]
    public void ADriverWhoseKeysGoNowhereLeavesTheRaceAsItWas()
    {
        // It never draws from the race's random generator: the same seed gives the same track with it or without.
        string Track(bool withPilot)
        {
            using var race = new RaceFixture(seed: 8).Start();
            if (withPilot) Autopilot.Take(race.Runtime, 0.2f);
            race.Host.StepSeconds(6);
            return string.Join(";", race.Spawner.obstacles.Select(o => o.Transform.Position.ToString()));
        }
        Assert.Equal(Track(false), Track(true));
    }

    [Fact]
    public void TheDriverOutlastsTheCubeLeftAlone()
    {
        // The survival table in bench/ gives the numbers over many seeds; here one race shows the driver works.
        const int seed = 2;
        using var race = new RaceFixture(seed).Start();
        var pilot = Autopilot.Take(race.Runtime, 0.25f)!;
        for (int i = 0; i < 120 * 15 && !race.Player.isDead; i++) Drive(race, pilot);
        Assert.False(race.Player.isDead, $"the driver crashed after {race.Runtime.Time.GameTime:F1} s");

        using var alone = new RaceFixture(seed).Start();
        Assert.True(alone.Host.StepUntil(() => alone.Player.isDead, 120 * 10), "the cube left alone lived 10 s");
    }
}

/// <summary>The driver as a person: late, committed, misjudging, and learning the feel of the keys by watching.</summary>
public class PersonDriverTests
{
    [Theory]
    // release damping of the race, and the share of its sideways speed the cube then keeps each step
    // with no key held: the person learns whatever the cube does, it is never told
    [InlineData(0f, 0.93f, 0.99f)]
    [InlineData(SampleScene.SteeringRelease, 0.3f, 0.9f)]
    public void APersonLearnsTheFeelOfTheKeysFromWatchingTheCube(float release, float keepsLow, float keepsHigh)
    {
        using var race = new RaceFixture(seed: 3).Start();
        var collector = race.Runtime.FindObjectOfType<ObjectCollector>()!;
        race.Spawner.isActive = false;
        foreach (var o in race.Spawner.obstacles.ToArray()) collector.DestroyObject(o);
        var player = race.Player;
        player.steeringRelease = release;
        var pilot = Autopilot.Take(race.Runtime, 0.25f, PersonModel.Typical)!;
        race.Host.StepSeconds(1);
        // The player's own hands: presses either way, let go in between.
        foreach (var key in new[] { "d", "a", "a", "d" })
        {
            race.Host.Hold(key);
            race.Host.StepSeconds(0.8f);
            race.Host.Release(key);
            race.Host.StepSeconds(0.5f);
        }
        float dt = race.Runtime.Time.FixedDeltaTime, push = player.sideForce * dt;
        float top = push / player.rb.Mass / player.rb.Drag;
        Assert.InRange(pilot.FeltTopSpeed, top * 0.85f, top * 1.15f);
        Assert.InRange(pilot.FeltLetGo, keepsLow, keepsHigh);
    }

    [Theory]
    // noticing size in pixels; whether the wall is answered at all
    [InlineData(2f, true)]
    [InlineData(1000f, false)]
    public void APersonAnswersAWallAReactionTimeLateAndOnlyOnceItIsBigEnoughToSee(float minPixels, bool answered)
    {
        using var race = new RaceFixture(seed: 3).Start();
        var collector = race.Runtime.FindObjectOfType<ObjectCollector>()!;
        race.Spawner.isActive = false;
        foreach (var o in race.Spawner.obstacles.ToArray()) collector.DestroyObject(o);
        var pilot = Autopilot.Take(race.Runtime, 0.25f, PersonModel.Typical with { MinPixels = minPixels })!;
        race.Host.StepSeconds(1.5f);
        var wall = race.Runtime.Instantiate(race.Spawner.obstacleTemplate!);
        var cube = race.Player.rb.Position;
        wall.Transform.LocalScale = new Vector3(2.4f, 1.2f, 0.4f);
        wall.Transform.Position = new Vector3(cube.X, SampleScene.GroundHeight / 2 + 0.6f, cube.Z + 40);
        race.Spawner.obstacles.Add(wall);
        float seen = race.Runtime.Time.GameTime, firstKey = float.NaN;
        for (int i = 0; i < 240 && !race.Player.isDead; i++)
        {
            race.Host.ReleaseAll();
            foreach (var k in pilot.Keys) race.Host.Hold(k);
            race.Host.Step();
            if (float.IsNaN(firstKey) && pilot.Keys.Count > 0) firstKey = race.Runtime.Time.GameTime - seen;
        }
        Assert.Equal(answered, !float.IsNaN(firstKey));
        if (answered) Assert.True(firstKey >= 0.25f, $"answered after {firstKey} s");
        else Assert.True(race.Player.isDead, "a wall it never saw should have stopped it");
    }
}
