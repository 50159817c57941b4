/*
 * Exercises the achievement and leaderboard reporting by playing the game frame by frame on a
 * fixture and reading back what its database recorded. A typical test brings the game to a known
 * state, sets a status or a condition, steps to the next periodic check, and then steps a few more
 * frames so that the service's delayed answer can arrive. A status is the number of steps still
 * waiting: it drops when a report is sent and comes back if the report fails. Assertions therefore
 * look at both sides, the status in the game and the row in the database. Each test builds and
 * disposes its own fixture.
 */
using System.Numerics;
using NeonShift.Engine;
using NeonShift.Game;
using Xunit;
using static NeonShift.Game.GPServices.achievementNames;
using States = NeonShift.Game.PlayerMovement.States;

namespace NeonShift.Tests;

/// <summary>The achievements: status counters, conditions, timers and development builds, on the embedded service.</summary>
public sealed class AchievementTests
{
    /// <summary>
    /// Standard achievements show up through their unlock time and counted ones through their
    /// steps, so either one proves a report. Single throws if the id has no row or more than one,
    /// so a wrong id fails the test instead of reading as "not reported".
    /// </summary>
    private static bool Reported(GamesFixture g, GPServices.achievementNames name)
    {
        var row = g.Db.Achievements("English").Single(r => r.Id == GPServices.AchievementID(name));
        return row.CurrentSteps > 0 || row.UnlockedAt != null;
    }

    private static int Steps(GamesFixture g, GPServices.achievementNames name) =>
        g.Db.Achievements("English").Single(r => r.Id == GPServices.AchievementID(name)).CurrentSteps;

    /// <summary>Signed in, the cloud settled, the race running (unless asked otherwise).</summary>
    private static GamesFixture Racing(bool start = true, int latency = 2, bool dev = false)
    {
        var g = new GamesFixture(latency: latency, dev: dev);
        // The wait grows with the latency so slow answers also arrive before the race: latency 2
        // gives 40 frames, latency 30 gives 240. The floor of 40 applies up to latency 5.
        g.Settle(Math.Max(40, 8 * latency));
        if (start) g.Start();
        return g;
    }

    /// <summary>Holds the cube at a place (no physics moving it) for a span of game time.</summary>
    private static void Hold(GamesFixture g, Vector3 at, float seconds)
    {
        var p = g.Player;
        p.rb.IsKinematic = true;
        // Rounded up, so a span that is not a whole number of frames is held slightly longer, and
        // any positive span lasts at least one frame.
        int frames = (int)MathF.Ceiling(seconds / g.Host.FrameDelta);
        for (int i = 0; i < frames; i++)
        {
            // Body and transform are both written again before each frame, so every step starts
            // from the same place. The body is still kinematic when the method returns, which
            // keeps physics from moving the cube in the frames that follow.
            p.rb.Position = at;
            p.Transform.Position = at;
            g.Host.Step();
        }
    }

    [Fact]
    public void AStandardAchievementIsReportedOnce_AFailedReportIsRetriedAtTheNextCheck()
    {
        using var g = Racing();
        g.Options.Failing.Add(Game.ServiceOp.Report);
        g.Player.raceMoney = 1;
        g.StepToCheck();
        Assert.Equal(0, g.GP.GetStatusByName(startUpСapital)); // lowered at once
        // Two frames match the fixture's default latency, enough for the failed answer to come
        // back.
        g.Host.Step(2);
        Assert.Equal(1, g.GP.GetStatusByName(startUpСapital)); // the failure gives it back
        g.Options.Failing.Clear();
        g.StepToCheck();
        g.Host.Step(2);
        Assert.Equal(0, g.GP.GetStatusByName(startUpСapital));
        Assert.True(Reported(g, startUpСapital));
        Assert.Contains("Achievement unclocked neonshift.achievement.startUpCapital", g.Log.Texts);
        // Taken as a baseline, because other achievements may log the same prefix. Fifty further
        // frames cover several checks, and the count must not move.
        int lines = g.Log.Texts.Count(t => t.StartsWith("Achievement unclocked", StringComparison.Ordinal));
        g.Host.Step(50);
        Assert.Equal(lines, g.Log.Texts.Count(t => t.StartsWith("Achievement unclocked", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(5)]   // answered at the next check
    [InlineData(6)]
    [InlineData(12)]
    [InlineData(30)]  // several checks before any answer
    public void EachCountedEventIsOneStep_WhateverTheLatency_AndNoStatusGoesBelowZero(int latency)
    {
        using var g = Racing(latency: latency);
        // Starting at zero means only a negative status can change it. It is sampled after every
        // frame, since a dip that a later answer repairs would be invisible at the end.
        int lowest = 0;
        void Step(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                g.Host.Step();
                lowest = Math.Min(lowest, Math.Min(g.GP.GetStatusByName(bountyHunter), g.GP.GetStatusByName(whenGhostsDontFly)));
            }
        }
        for (int coin = 0; coin < 7; coin++)
        {
            // Adds to the current status instead of setting 1, because earlier coins may still be
            // waiting or may have been given back.
            g.GP.SetStatusByName(bountyHunter, g.GP.GetStatusByName(bountyHunter) + 1);
            // Seven is not a multiple of the five-frame check interval, so the coins land at
            // different points between checks.
            Step(7);
        }
        g.Player.killPlayer(false);
        // Set after the kill so that ghost is the state the following checks see, whatever the
        // kill itself stored.
        g.Player.deathState = States.ghost;
        Step(4 * latency + 20);
        Assert.Equal(7, Steps(g, bountyHunter));
        Assert.Equal(1, Steps(g, whenGhostsDontFly)); // one ghost death, however many checks ran before its answer
        Assert.Equal(0, lowest);
        Assert.Equal(0, g.GP.GetStatusByName(bountyHunter));
    }

    [Theory]
    [InlineData(bountyHunter)]        // a coin
    [InlineData(keepCalmAndBeStable)] // a stabilization
    [InlineData(timeLord)]            // an obstacle touched under time slowdown
    [InlineData(whatIsThatMelody)]    // an obstacle touched under the gravity impulse
    public void AStepCountedJustBeforeACrashIsReportedAtTheCrash(GPServices.achievementNames name)
    {
        using var g = Racing();
        g.StepToCheck();
        g.Host.Step();                    // the next check would find the cube dead
        g.GP.SetStatusByName(name, 1);
        // No frame passes between raising the status and the kill, so the step can only be counted
        // if the death itself leads to the report.
        g.Player.killPlayer(false);
        g.Host.Step(20);
        Assert.Equal(1, Steps(g, name));
        Assert.Equal(0, g.GP.GetStatusByName(name));
    }

    [Fact]
    public void AFailedIncrementKeepsItsStatus()
    {
        using var g = Racing();
        g.Options.Failing.Add(Game.ServiceOp.Increment);
        g.GP.SetStatusByName(timeLord, 2);
        // Four checks give the failing increment repeated chances. The status must still be
        // exactly 2: neither lost nor added to by each failure.
        for (int i = 0; i < 4; i++) g.StepToCheck();
        g.Host.Step(2);                   // the last check's steps answered
        Assert.Equal(2, g.GP.GetStatusByName(timeLord));
        Assert.Equal(0, Steps(g, timeLord));
    }

    [Fact]
    public void ADevelopmentBuildReportsNothing_AndLowersNoStatus()
    {
        using var g = Racing(dev: true);
        // Shows the sign-in succeeded, so the missing reports below cannot be put down to a player
        // who is not signed in. A null instance counts as not signed in.
        Assert.True((AudioManager.instance?.isAlreadyLoggedIn ?? false));
        g.Player.raceMoney = 1;
        g.GP.SetStatusByName(bountyHunter, 2);
        g.GP.CheckShopAchievementConditions(new PlayerData(0, 0, 5, 0, 0, 0, 0, 0, 0, 0, -1, true, false, false));
        for (int i = 0; i < 4; i++) g.StepToCheck();
        g.UI.currentScore = 300;
        g.Player.killPlayer(false);
        g.Settle();
        Assert.Equal(1, g.GP.GetStatusByName(startUpСapital));
        Assert.Equal(2, g.GP.GetStatusByName(bountyHunter));
        Assert.DoesNotContain(g.Db.Achievements("English"), r => r.CurrentSteps > 0 || r.UnlockedAt != null);
        Assert.Equal(0, g.Db.ScoreCount(GPServices.leaderBoardID));
    }

    public static TheoryData<string, bool> Conditions()
    {
        var data = new TheoryData<string, bool>();
        // Every key yields a holding and a missing row, so the 18 cases give 36 runs. A case added
        // to the table is picked up here without further changes.
        foreach (var name in ConditionCases.Keys) { data.Add(name, true); data.Add(name, false); }
        return data;
    }

    /// <summary>Each condition made to hold, or to miss by the smallest step; dead ones after a death.</summary>
    private static readonly Dictionary<string, (GPServices.achievementNames Name, bool Dead, Action<GamesFixture, bool> Set)> ConditionCases = new()
    {
        ["score150"] = (inevitableConsequences, true, (g, on) => g.UI.currentScore = on ? 150f : 149.9f),
        ["coinThenDeath"] = (radicalDecisions, true, (g, on) => g.Player.playerCollision!.coinPickupTime = g.Player.deathTime - (on ? 0.45f : 0.55f)),
        ["trainRoofLong"] = (itsNotTheTrainRoof, true, (g, on) => Bumped(g, on ? 3f : 2.99f, 0.5f)),
        ["trainRoofHigh"] = (itsNotTheTrainRoof, true, (g, on) => Bumped(g, 3f, on ? 0.51f : 0.52f)), // the cube is held at y 1
        ["doubled"] = (financialSupport, true, (g, on) => g.Player.isAlreadyDoubled = on),
        ["ghostDeath"] = (whenGhostsDontFly, true, (g, on) => g.Player.deathState = on ? States.ghost : States.hyperjump),
        ["icarus"] = (bigFanOfIcarus, true, (g, on) => g.Player.deathState = on ? States.antiGravity : States.gravityImpulse),
        ["firstCoin"] = (startUpСapital, false, (g, on) => g.Player.raceMoney = on ? 1 : 0),
        ["rich"] = (goldenDreams, false, (g, on) => g.Player.playerData.money = on ? 51 : 50),
        ["falsePromise"] = (falsePromise, false, (g, on) => g.Player.isAlreadyResurrected = on),
        ["shift1"] = (aBitUnstableFarLands, false, (g, on) => g.Player.spawner!.worldShiftCounter = on ? 1 : 2),
        ["shift3"] = (tooCloseToTheSun, false, (g, on) => g.Player.spawner!.worldShiftCounter = on ? 3 : 2),
        ["shift5"] = (godOfTheSun, false, (g, on) => g.Player.spawner!.worldShiftCounter = on ? 5 : 4),
        ["anotherOne"] = (giveMeAnotherOne, false, (g, on) => BoostersInARow(g, on ? 3 : 2)),
        ["coins"] = (bountyHunter, false, (g, on) => g.GP.SetStatusByName(bountyHunter, on ? 1 : 0)),
        ["slowTouch"] = (timeLord, false, (g, on) => g.GP.SetStatusByName(timeLord, on ? 1 : 0)),
        ["impulseTouch"] = (whatIsThatMelody, false, (g, on) => g.GP.SetStatusByName(whatIsThatMelody, on ? 1 : 0)),
        ["stable"] = (keepCalmAndBeStable, false, (g, on) => g.GP.SetStatusByName(keepCalmAndBeStable, on ? 1 : 0)),
    };

    /// <summary>The cube bumped into an obstacle this long along the track, its centre at this height.</summary>
    private static void Bumped(GamesFixture g, float length, float y)
    {
        // Only the length along z and the centre height vary. With the cube at y 1, length 3 and
        // centre 0.51 qualify, while length 2.99 or centre 0.52 just miss.
        g.Player.playerCollision!.bumpedObstacleScale = new Vector3(1, 1, length);
        g.Player.playerCollision.bumpedObstaclePosition = new Vector3(0, y, 0);
    }

    /// <summary>Boosters taken in a row, one of them running: the count lasts while a booster runs.</summary>
    private static void BoostersInARow(GamesFixture g, int count)
    {
        g.Player.ApplyBoosterEffect(States.ghost, 30f);
        // Written after the booster is applied, so the count is exactly the one asked for even if
        // applying a booster changes it.
        g.GP.giveMeAnotherOneCounter = count;
    }

    [Theory]
    [MemberData(nameof(Conditions))]
    public void EachConditionReportsWhenItHolds_AndNotWhenItJustMisses(string condition, bool holds)
    {
        var (name, dead, set) = ConditionCases[condition];
        using var g = Racing();
        g.Host.Step(30);
        if (dead)
        {
            // Keeps the score well under 150 at the moment of death, so the score case is decided
            // by the value its setter writes afterwards.
            g.UI.currentScore = 10;
            g.Player.killPlayer(false);
        }
        var at = new Vector3(0, 1, condition == "falsePromise" ? 150 : 20);
        Hold(g, at, 0.05f);
        set(g, holds);
        // Runs at least one frame and stops on a multiple of five, where the check falls: from
        // frame 52 it steps to 55, and from 55 it goes on to 60. The cube is put back in the air
        // before each frame so that ground contact does not interfere.
        do
        {
            g.Player.onGround = false;
            Hold(g, at, g.Host.FrameDelta);
        } while (g.Runtime.Time.FrameCount % 5 != 0);
        // At least three frames, longer than the latency of 2, so the answer is in before the row
        // is read.
        Hold(g, at, 3 * g.Host.FrameDelta);
        Assert.Equal(holds, Reported(g, name));
    }

    [Theory]
    [InlineData(16f, true)]
    [InlineData(15.9f, false)]
    public void FarBesideTheTrack_TheCameraTargetUnlocksForbiddenPlaces(float x, bool holds)
    {
        using var g = Racing();
        Hold(g, new Vector3(x, 1, 20), 0.1f);
        g.Host.Step(3);
        Assert.Equal(holds, Reported(g, forbiddenPlaces));
    }

    [Theory]
    [InlineData(0.7f, 2f, false)]  // starts timing below 0.9 but is reset at the next check
    [InlineData(0.4f, 1.2f, true)]
    [InlineData(0.4f, 0.9f, false)]
    public void ItsNotABug_NeedsMoreThanASecondBelowHalfAUnitWithNoBooster(float y, float seconds, bool holds)
    {
        using var g = Racing();
        Hold(g, new Vector3(0, y, 20), seconds);
        g.Host.Step(3);
        Assert.Equal(holds, Reported(g, itsNotABugItsAFeature));
    }

    [Fact]
    public void NineSecondsBeyondTheEdgeInOneHyperjump_AddTwoVoidJumperSteps()
    {
        using var g = Racing();
        // The booster's 30 seconds outlast the 9-second hold, so the whole time counts within a
        // single hyperjump.
        g.Player.ApplyBoosterEffect(States.hyperjump, 30f);
        // Half the width is the track's edge, and the extra 0.5 puts the cube just outside it.
        Hold(g, new Vector3(SampleScene.TrackWidth / 2 + 0.5f, 1, 20), 9f);
        g.Host.Step(3);
        Assert.Equal(2, Steps(g, voidJumper));
    }

    [Fact]
    public void BoundlessCuriosity_OnlyBeforeTheRace_AndTheFlagIsCleared()
    {
        using var g = Racing(start: false);
        g.UI.UnlockCreditsAchievement();
        g.StepToCheck();
        g.Host.Step(3);
        Assert.True(Reported(g, boundlessCuriosity));
        Assert.False(g.GP.isBoundlessCuriosityUnclocked);

        // A second game with the race running. The flag is raised directly, and the check must
        // leave it raised as well as report nothing.
        using var racing = Racing();
        racing.GP.isBoundlessCuriosityUnclocked = true;
        racing.StepToCheck();
        racing.Host.Step(3);
        Assert.False(Reported(racing, boundlessCuriosity));
        Assert.True(racing.GP.isBoundlessCuriosityUnclocked);
    }

    [Theory]
    [InlineData(1, true, false)]
    [InlineData(4, true, false)]
    [InlineData(5, true, true)]
    [InlineData(0, false, false)]
    public void TheShopConditions_AnyUpgradeLevel(int level, bool investment, bool favourite)
    {
        using var g = Racing(start: false);
        g.GP.CheckShopAchievementConditions(new PlayerData(0, 0, 0, 0, 0, 0, 0, level, 0, 0, -1, false, false, false));
        // No step to a check is needed: the shop call sends its reports itself, and these frames
        // only wait for the answers.
        g.Host.Step(3);
        Assert.Equal(investment, Reported(g, perspectiveInvestments));
        Assert.Equal(favourite, Reported(g, favouriteOne));
    }

    [Fact]
    public void TheShopsReportsGoOutWithoutASignIn_AndAFailureRestoresTheStatus()
    {
        using var g = new GamesFixture(faults: o => o.Offline = true);
        g.Settle();
        g.GP.CheckShopAchievementConditions(new PlayerData(0, 0, 1, 0, 0, 0, 0, 0, 0, 0, -1, false, false, false));
        // Read before any frame runs, so it shows the status dropping on sending, even though
        // offline the report is bound to fail.
        Assert.Equal(0, g.GP.GetStatusByName(perspectiveInvestments));
        g.Host.Step(3);
        Assert.Equal(1, g.GP.GetStatusByName(perspectiveInvestments));
    }

    [Fact]
    public void EveryDeathReportsItsScoreTruncated_AndTheLeaderboardMarksThePlayersBest()
    {
        using var g = Racing();
        // The best score comes second, so marking the first or the latest entry would fail. The
        // fractions tell truncation from rounding: 149.9 must give 149 and 80.6 must give 80, not
        // 150 and 81.
        foreach (float score in new[] { 149.9f, 150f, 80.6f })
        {
            g.UI.currentScore = score;
            g.Player.killPlayer(false);
            // Lets the score reach the leaderboard before the restart begins the next round.
            g.Settle();
            g.Player.restart();
            g.Settle();
            g.Start();
        }
        var rows = g.Db.TopScores(GPServices.leaderBoardID, 10);
        Assert.Equal(new long[] { 150, 149, 80 }, rows.Select(r => r.Score));
        // All three rows belong to the same player, yet only the best one carries the mark.
        Assert.Equal(new[] { true, false, false }, rows.Select(r => r.IsSignedInPlayer));
        Assert.Equal(new[] { 1, 2, 3 }, rows.Select(r => r.Rank));
        Assert.All(rows, r => Assert.Equal("Tester", r.PlayerName));
    }
}
