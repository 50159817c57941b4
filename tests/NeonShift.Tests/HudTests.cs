/*
 * Drives races through RaceFixture and compares what the HUD shows with values worked out by hand.
 * Most tests start a race, set fields of the UI or the player or hold keys, step the host, and
 * read texts and panels back. The HUD acts on certain frames only, so a change needs enough steps
 * before it can be checked. The language and scene text tests build a HeadlessHost of their own,
 * and DeathCauseTests makes its fixture inside each case to choose the system language.
 */
using System.Globalization;
using System.Numerics;
using NeonShift.Engine;
using NeonShift.Game;
using Xunit;

namespace NeonShift.Tests;

/// <summary>The race HUD's rules: score stretches, results, tint, countdown, tutorial, language and links.</summary>
public sealed class HudTests : IDisposable
{
    /// <summary>
    /// A new fixture for every test case, disposed with it, so scores, panels and the clock start
    /// afresh.
    /// </summary>
    private readonly RaceFixture _race = new();
    private HeadlessHost Host => _race.Host;
    private UIScript UI => _race.UI;
    /// <summary>
    /// Looks expected texts up in the race's own table, so the assertions hold in whatever language
    /// the race runs.
    /// </summary>
    private string T(string key) => _race.Runtime.Localization.Get(key);

    public void Dispose() => _race.Dispose();

    /// <summary>Moves the point the score is measured from, then lets the HUD count (every tenth frame).</summary>
    private void MoveTo(Transform marker, float z)
    {
        marker.Position = new Vector3(0, 0, z);
        // Stops on a frame number ending in 9, so the single step after it reaches a multiple of
        // ten, where the score is counted. The marker is already in place by then, so the stretch
        // counts whole.
        Host.StepUntil(() => _race.Runtime.Time.FrameCount % 10 == 9, 20);
        Host.Step();
    }

    [Fact]
    public void Score_CountsEachStretchAtItsOwnMultiplier_AcrossTimeSlowdownAndShifts()
    {
        _race.Start();
        var marker = _race.Runtime.ActiveScene!.Create("ScoreMarker");
        // The score follows an object of the test's own instead of the cube, whose movement would
        // add points while the host steps.
        UI.playerTransform = marker.Transform;
        MoveTo(marker.Transform, 0);
        // Makes the marker's present place, 0, the start of the next stretch.
        UI.UpdateScoreData();

        // A unit of distance is worth a tenth of a point times the multiplier: 100 * 0.1 * 1 = 10.
        MoveTo(marker.Transform, 100);                    // x1: +10
        Assert.Equal(10f, UI.currentScore, 3);

        // Time slowdown starts: the booster multiplies by 1.5 and banks the score.
        _race.Player.bar!.boosterDuration = _race.Player.bar.maxBoosterDuration = 1000f;
        _race.Player.activeState = PlayerMovement.States.timeSlowdown;
        UI.scoreMultiplierValue *= 1.5f;
        // Closes the stretch that ended at 100, so the new multiplier counts only what follows: 10
        // + 100 * 0.1 * 1.5 = 25.
        UI.UpdateScoreData();
        MoveTo(marker.Transform, 200);                    // x1.5: +15
        Assert.Equal(25f, UI.currentScore, 3);

        // A world shift moves the cube back first, then raises the multiplier by 1.5 under time slowdown.
        marker.Transform.Position = new Vector3(0, 0, 50);
        UI.UpdateShiftUI();
        // Under time slowdown a shift adds 1.5 to the multiplier, so 1.5 becomes 3.
        Assert.Equal(3f, UI.scoreMultiplierValue);
        Assert.Equal("x3", UI.scoreMultiplier!.Text);
        // The stretch runs from 50 to 150, so it adds 100 * 0.1 * 3 = 30. Had the jump back from
        // 200 to 50 been counted, the total would fall short of 55.
        MoveTo(marker.Transform, 150);                    // x3: +30, nothing lost to the shift
        Assert.Equal(55f, UI.currentScore, 3);

        // The booster ends: back to the base multiplier plus one.
        UI.scoreMultiplierValue /= 1.5f;
        _race.Player.activeState = PlayerMovement.States.common;
        UI.UpdateScoreData();
        // Dividing 3 by the booster's 1.5 leaves 2, the base of 1 plus the one shift made so far.
        Assert.Equal(2f, UI.scoreMultiplierValue);
        MoveTo(marker.Transform, 250);                    // x2: +20
        Assert.Equal(75f, UI.currentScore, 3);
        Assert.Equal("75", UI.score!.Text);

        _race.Player.activeState = PlayerMovement.States.timeSlowdown;
        UI.scoreMultiplierValue *= 1.5f;
        // 2 * 1.5 gives 3 and the shift adds 1.5, so the label has to show a fraction here, unlike
        // the "x3" above.
        UI.UpdateShiftUI();
        Assert.Equal("x4.5", UI.scoreMultiplier.Text);
    }

    [Theory]
    [InlineData(146f, 14, "14", false)] // 14.6 points against a best of 14: level with it, not a record
    [InlineData(152f, 14, "15", true)]
    public void Score_IsShownKeptAndComparedInWholePoints(float z, int best, string shown, bool record)
    {
        _race.Start();
        var marker = _race.Runtime.ActiveScene!.Create("ScoreMarker");
        UI.playerTransform = marker.Transform;
        MoveTo(marker.Transform, 0);
        UI.UpdateScoreData();
        // The best is set by hand after the start, so the comparison doesn't depend on a save.
        _race.Player.playerData.topScore = best;
        MoveTo(marker.Transform, z);
        // Thirty steps are sure to include a frame divisible by thirty, and the marker stands
        // still, so the score doesn't change meanwhile.
        Host.Step(30); // the best is looked at every thirtieth frame

        Assert.Equal(shown, UI.score!.Text);
        Assert.Equal(record, _race.Player.isNewTopScoreReached);
        _race.Player.killPlayer(false);
        Assert.True(Host.StepUntil(() => UI.resultsPanel!.ActiveInHierarchy, 600));
        Assert.Equal(shown, UI.resultScore!.Text);
        // The best is kept in whole points too: 15.2 is stored as 15, and 14.6 leaves the 14
        // alone.
        Assert.Equal(record ? 15 : 14, _race.Player.playerData.topScore);
        Assert.Equal(record, UI.resultTitle!.Text == T("RESULT_TITLE6"));
        // The progress text gives the share still missing to the best. Whole points make that 14
        // of 14, so 0 percent is left.
        Assert.Equal(record ? T("RESULT_PROGRESS_NEW") : "0" + T("RESULT_PROGRESS"), UI.resultProgress!.Text);
    }

    [Theory]
    [InlineData(100f, 0.1f, new string?[] { null })]                                        // exactly 100: no title
    [InlineData(101f, 0.2499f, new string?[] { null, "RESULT_TITLE1" })]
    [InlineData(101f, 0.25f, new string?[] { null, "RESULT_TITLE3", "RESULT_TITLE2" })]      // 0.25 is the second row
    [InlineData(101f, 0.5f, new string?[] { null, "RESULT_TITLE4" })]
    [InlineData(101f, 0.75f, new string?[] { "RESULT_TITLE5" })]                             // 0.75 is the fourth row
    [InlineData(101f, 1f, new string?[] { null })]                                           // the record title is set apart
    public void ResultTitle_RowsAtTheirBoundaries(float score, float ratio, string?[] possible)
    {
        // The title is drawn at random, so 200 seeds gather every outcome that turns up. The
        // comparison below then fails on a title missing from the row as well as on one that
        // doesn't belong there. Null stands for no title and is listed as an outcome of its own.
        var seen = new HashSet<string?>();
        for (int seed = 0; seed < 200; seed++)
            seen.Add(UIScript.PickResultTitle(score, ratio, new GameRandom(seed)));
        // A set has no order, so both sides are sorted before they are compared.
        Assert.Equal(possible.OrderBy(k => k).ToArray(), seen.OrderBy(k => k).ToArray());
    }

    /// <summary>
    /// The number is the percentage missing to the best: 400 of 1000 leaves 60. Rounding halves
    /// upwards would turn 62.5 into 63, so the second row tells the two ways apart.
    /// </summary>
    [Theory]
    [InlineData(400f, 1000, "60")]
    [InlineData(375f, 1000, "62")]   // 62.5 goes to the even neighbour
    [InlineData(625f, 1000, "38")]   // 37.5 as well
    public void ResultProgress_RoundsHalvesToEven(float score, int top, string expected)
    {
        _race.Start();
        _race.Player.playerData.topScore = top;
        UI.currentScore = score;
        // Called directly, without a death, so that the score set above is the one the panel uses.
        UI.SetResultsUI();
        Assert.Equal(expected + T("RESULT_PROGRESS"), UI.resultProgress!.Text);
        Assert.True(UI.resultsPanel!.ActiveSelf);
    }

    [Fact]
    public void Results_WithATopScoreOfZero()
    {
        _race.Start();
        _race.Player.playerData.topScore = 0;
        UI.currentScore = 0;
        // Read before the call, because a score of 0 against 0 sets no title and the text must
        // stay as it was.
        var defaultTitle = UI.resultTitle!.Text;
        UI.SetResultsUI();
        Assert.Equal("", UI.resultProgress!.Text);          // 0 of 0: nothing to show
        Assert.Equal(defaultTitle, UI.resultTitle.Text);
        Assert.False(UI.doubleCoinsButton!.ActiveSelf);      // no coins, nothing to double

        UI.currentScore = 40;                                // any score against 0 is a record
        UI.SetResultsUI();
        Assert.Equal(T("RESULT_TITLE6"), UI.resultTitle.Text);
        Assert.Equal(T("RESULT_PROGRESS_NEW"), UI.resultProgress.Text);
    }

    /// <summary>
    /// Hue is an angle, so ten degrees below 0 wraps round to 350 instead of going negative.
    /// </summary>
    [Theory]
    [InlineData(0f, 350f)]
    [InlineData(40f, 30f)]
    public void HudTint_MovesTheTrackHueDownTenDegrees(float hueDegrees, float expectedDegrees)
    {
        _race.Start();
        Host.Step(3);
        _race.Spawner.groundNeonColor = Color.HSVToRGB(hueDegrees / 360f, 1f, 1f);
        // The HUD takes the colour over while the host steps, so it gets ten frames before it is
        // read.
        Host.Step(10);
        Color.RGBToHSV(UI.pauseImage!.Color, out float h, out float s, out float v);
        // One decimal is enough here, since the hue has gone from HSV to RGB and back. The
        // saturation below drops from 1 to 0.55 while the brightness stays full.
        Assert.Equal(expectedDegrees, h * 360f, 1);
        Assert.Equal(0.55f, s, 3);
        Assert.Equal(1f, v, 3);
        Assert.Equal(UI.pauseImage.Color, UI.healthBarFillImage!.Color);
    }

    /// <summary>
    /// Counts fixed steps, not frames, until the condition holds, and fails if it doesn't within
    /// maxFrames. Rounding removes the floating-point error: with steps of 1/60 s, a clock that
    /// moved 0.05 s gives 3.
    /// </summary>
    private int StepsTo(Func<bool> condition, int maxFrames = 3000)
    {
        var clock = _race.Runtime.Time;
        double start = clock.FixedTime;
        Assert.True(Host.StepUntil(condition, maxFrames));
        return (int)Math.Round((clock.FixedTime - start) / clock.FixedDeltaTime);
    }

    [Fact]
    public void ResurrectionCountdown_EndsOneStepAfterTheCircleEmpties_AndARefillShowsTheTimeLeft()
    {
        _race.Start();
        Host.Step(2);
        var bar = _race.Player.bar!;
        UI.currentScore = 200;                            // enough for the offer
        _race.Player.killPlayer(false);
        Assert.True(Host.StepUntil(() => bar.IsCircleShown, 400));
        Assert.True(UI.ressurectPanel!.ActiveSelf);
        Assert.InRange(bar.circleBar!.FillAmount, 0.99f, 1f);

        // Runs the ten second countdown down to its half, so that a full circle afterwards clearly
        // disagrees with the timer.
        StepsTo(() => bar.circleTimerValue <= 5f);
        bar.circleBar.FillAmount = 1f;                    // a skipped advert refills the picture only
        float left = bar.circleTimerValue;
        int one = StepsTo(() => bar.circleBar.FillAmount < 1f);
        Assert.Equal(1, one);
        // The next step draws the circle from the timer again. With 5 seconds left that is (5 -
        // 1/60) / 10, about 0.4983, so the refill buys no time.
        Assert.Equal((left - 1f / 60f) / 10f, bar.circleBar.FillAmount, 4);

        int toEmpty = StepsTo(() => bar.circleBar.FillAmount <= 0f);
        // The results must not show in the step that empties the circle; they come exactly one
        // step later.
        Assert.False(UI.resultsPanel!.ActiveSelf);
        int toResults = StepsTo(() => UI.resultsPanel.ActiveSelf);
        Assert.Equal(1, toResults);
        // Takes the steps counted since the refill from the time that was left. From 5 seconds,
        // 300 steps give 0 and 301 give -1/60; both lie within the range.
        Assert.InRange(left - (one + toEmpty) / 60f, -1.5f / 60f, 0.5f / 60f); // ten seconds in all, to a step
        Assert.False(bar.IsCircleShown);
    }

    /// <summary>
    /// Phase 0 shows the left hint, 1 the right one, and 2 both with the jump hint. Numbers outside
    /// 0 to 2, here -1 and 7, hide them and bring the time scale to 1.
    /// </summary>
    [Theory]
    [InlineData(0, true, false, 0.6f)]
    [InlineData(1, false, true, 0.8f)]
    [InlineData(2, true, true, 0.8f)]
    [InlineData(-1, false, false, 1f)]
    [InlineData(7, false, false, 1f)]
    public void TutorialPhase_ShowsItsHints_AndSetsTheTimeScale(int phase, bool leftShown, bool rightShown, float timeScale)
    {
        _race.Start();
        // Set to 0.8 first, so the 0.6 of phase 0 and the 1 of phases -1 and 7 can only come from
        // SetTutorialUI.
        _race.Runtime.Time.TimeScale = 0.8f;
        UI.SetTutorialUI(phase);
        Assert.Equal(leftShown, UI.tutorialLeftImage!.ActiveSelf);
        Assert.Equal(rightShown, UI.tutorialRightImage!.ActiveSelf);
        Assert.Equal(phase == 2, UI.tutorialJumpImage!.ActiveSelf);
        Assert.Equal(timeScale, _race.Runtime.Time.TimeScale);
        Assert.Equal(phase, UI.tutorialUIPhase);
    }

    [Fact]
    public void Tutorial_OnAFreshSave_LeftThenRightThenJump()
    {
        // Set before the start, so that the race begins as one on a fresh save.
        SaveSystemScript.isSaveFileMissingOrCorrupted = true;
        _race.Start(tutorial: true);
        Assert.Equal(0, UI.tutorialUIPhase);
        Host.Hold("a");
        Assert.True(Host.StepUntil(() => UI.tutorialUIPhase == 1, 60));
        // Each key is let go before the next is held, so left and right never act together.
        Host.Release("a");
        Host.Hold("d");
        Assert.True(Host.StepUntil(() => UI.tutorialUIPhase == 2, 60));
        Host.Release("d");
        Host.Hold("space");
        Assert.True(Host.StepUntil(() => UI.tutorialUIPhase == -1, 600));
        // Without an AudioManager this gives false and the test fails, instead of passing
        // unchecked.
        Assert.True((AudioManager.instance?.isTutorialCompleted ?? false));
        Assert.Equal(1f, _race.Runtime.Time.TimeScale);
        Assert.False(UI.tutorialLeftImage!.ActiveSelf || UI.tutorialRightImage!.ActiveSelf);
    }

    [Fact]
    public void Death_HidesTheTutorialHints_AndTheNextRaceStartsAtNormalSpeed()
    {
        SaveSystemScript.isSaveFileMissingOrCorrupted = true;
        _race.Start(tutorial: true);
        // The first tutorial phase slows time to 0.6, which gives the restart below something to
        // undo.
        Assert.Equal(0.6f, _race.Runtime.Time.TimeScale);
        _race.Player.killPlayer(false);
        Assert.False(UI.tutorialLeftImage!.ActiveSelf);
        _race.Player.restart();
        Host.Step(2);
        Assert.Equal(1f, _race.Runtime.Time.TimeScale);
    }

    [Fact]
    public void SynchPanel_TimesOutAfterThirtySecondsOfGameTime_WithTheCloudErrorMessage()
    {
        Host.Step(3);
        UI.ShowSynchUI();
        float shownAt = UI.synchUITimer;
        UI.ShowSynchUI();                                 // already shown: the timer stands
        Assert.Equal(shownAt, UI.synchUITimer);
        Assert.True(UI.synchPanel!.ActiveSelf);
        // The 4800 frames are only a cap. The length of the wait is checked in game time on the
        // next line, with a tenth of a second to spare.
        Assert.True(Host.StepUntil(() => !UI.isSynchPanelActive, 120 * 40));
        Assert.InRange(_race.Runtime.Time.GameTime - shownAt, 30f, 30.1f);
        Assert.False(UI.synchPanel.ActiveSelf);
        Assert.True(UI.cloudErrorMessage!.GameObject.ActiveSelf);
    }

    [Theory]
    [InlineData("uk-UA", "Ukrainian", "Новий рекорд!")]
    [InlineData("ru-RU", "Russian", "Новый рекорд!")]
    [InlineData("de-DE", "English", "New record!")]
    public void Language_FollowsTheSystemLanguage(string system, string language, string recordTitle)
    {
        // The device is replaced before the scenes start, so that the new host meets this system
        // language. German has no column in the table and falls back to English.
        GamePlatform.Device = new FixedDevice { PersistentDataPath = _race.DataDir, SystemLanguage = system };
        var host = new HeadlessHost(2);
        GameScenes.Start(host.Runtime);
        host.Step(2);
        Assert.Equal(language, host.Runtime.Localization.Language);
        Assert.Equal(recordTitle, host.Runtime.Localization.Get("RESULT_TITLE6"));
    }

    [Fact]
    public void LocalizationTable_HasEveryKeyInAllThreeLanguages()
    {
        var path = Path.Combine(AppContext.BaseDirectory, "assets", "Localization.tsv");
        var lines = File.ReadAllLines(path);
        Assert.Equal("key\tEnglish\tRussian\tUkrainian", lines[0]);
        var keys = new HashSet<string>();
        foreach (var line in lines.Skip(1).Where(l => l.Length > 0))
        {
            var cells = line.Split('\t');
            // Four filled cells are the key and its three languages; a cell of spaces counts as
            // empty.
            Assert.True(cells.Length == 4 && cells.All(c => c.Trim().Length > 0), $"incomplete row: {line}");
            // Add returns false for a key that is already in the set, which is how a repeated row
            // is found.
            Assert.True(keys.Add(cells[0]), $"duplicate key {cells[0]}");
            // One Cyrillic letter is enough to count as translated; the title is exempt. The
            // Ukrainian range runs on to 'ї' because letters such as 'і', 'ї' and 'є' come after
            // 'я' in Unicode.
            if (cells[0] != "GAME_TITLE")
                Assert.True(cells[2].Any(ch => ch is >= 'А' and <= 'я') && cells[3].Any(ch => ch is >= 'А' and <= 'ї'), $"{cells[0]} is not translated");
        }
        // A list kept by hand: a key added to the game is checked here only once it is entered.
        string[] used =
        {
            "BOOSTER_GHOST", "BOOSTER_LEVITATION", "BOOSTER_GRAVITY", "BOOSTER_STABILIZATION", "BOOSTER_JUMP", "BOOSTER_TIME", "BOOSTER_COINS",
            "BOOSTER_DESC_GHOST", "BOOSTER_DESC_LEVITATION", "BOOSTER_DESC_GRAVITY", "BOOSTER_DESC_STABILIZATION", "BOOSTER_DESC_JUMP",
            "BOOSTER_DESC_TIME", "BOOSTER_DESC_COINS", "RESULT_TITLE1", "RESULT_TITLE2", "RESULT_TITLE3", "RESULT_TITLE4", "RESULT_TITLE5",
            "RESULT_TITLE6", "RESULT_PROGRESS", "RESULT_PROGRESS_NEW", "SHOP_LEVEL", "SHOP_MAX", "SHOP_UPGRADE", "SHOP_UPGRADE_DURATION",
            "CLOUD_DEVICE", "CLOUD_DATE", "CLOUD_COINS", "CLOUD_BOOSTERS",
        };
        Assert.All(used, k => Assert.Contains(k, keys));
    }

    [Fact]
    public void SceneTexts_AreAllInTheTable()
    {
        using var log = Log.Capture();
        // The switch is static and a disabled log could hide the very lines the test looks for, so
        // it is turned on explicitly.
        Log.Enabled = true;
        var host = new HeadlessHost(5);
        GameScenes.Start(host.Runtime);
        host.Step(2);
        Assert.DoesNotContain(log.Texts, t => t.StartsWith("Localization key", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("https://www.raylib.com/", true)]
    [InlineData("http://example.org/page?x=1", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("www.example.org", false)]
    [InlineData("", false)]
    public void OpenURL_OpensOnlyWebAddresses(string url, bool opened)
    {
        // The device has to be a FixedDevice, which records addresses in a list; with any other
        // the cast throws.
        var device = (FixedDevice)GamePlatform.Device;
        UI.OpenURL(url);
        Assert.Equal(opened, device.OpenedUrls.Count == 1);
    }
}

/// <summary>The results tell what ended the race, in the player's language.</summary>
public class DeathCauseTests
{
    [Theory]
    [InlineData("", "en-US", PlayerMovement.DeathCause.obstacle, "Crashed into an obstacle")]
    [InlineData("d", "en-US", PlayerMovement.DeathCause.fall, "Fell off the track")]
    [InlineData("", "ru-RU", PlayerMovement.DeathCause.obstacle, "Столкновение с препятствием")]
    [InlineData("a", "uk-UA", PlayerMovement.DeathCause.fall, "Падіння з траси")]
    public void TheResultsSayWhatEndedTheRace(string key, string language, PlayerMovement.DeathCause cause, string line)
    {
        // The race is created inside the case because the system language has to be given to the
        // fixture's constructor.
        using var race = new RaceFixture(systemLanguage: language).Start();
        Assert.Equal(PlayerMovement.DeathCause.none, race.Player.deathCause);
        // With no key held the cube runs straight on until it hits an obstacle; holding "a" or "d"
        // steers it over the edge, so the key decides the cause.
        if (key != "") race.Host.Hold(key);
        Assert.True(race.Host.StepUntil(() => race.Player.isDead, 120 * 20), "the cube never died");
        Assert.Equal(cause, race.Player.deathCause);
        // The results come some time after the death, so the text is read only once their panel is
        // active.
        Assert.True(race.Host.StepUntil(() => race.UI.resultsPanel!.ActiveSelf, 120 * 15), "no results");
        Assert.Equal(line, race.UI.resultCause!.Text);
        Assert.True(race.UI.resultCause.GameObject.ActiveInHierarchy);
    }
}
