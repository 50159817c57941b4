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
