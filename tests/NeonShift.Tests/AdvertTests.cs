/*
 * Tests adverts at three levels: the AdsScript component against a fake service answered by hand,
 * LocalAdService on an empty scene, and the two joined in a race played through its keys. A
 * request goes from a button or key through AdsScript to the service in GamePlatform.Ads, and the
 * answer comes back through IAdListener, where a finished advert becomes the player's
 * activeReward. The service has to be in GamePlatform.Ads before the race's first frame, because
 * AdsScript registers as listener and initialises it there. The host steps 120 frames a second, so
 * frame counts here are seconds times 120.
 */
using NeonShift.Engine;
using NeonShift.Game;
using NeonShift.LocalAdverts;
using Xunit;

namespace NeonShift.Tests;

/// <summary>An advert service that the test answers by hand.</summary>
internal sealed class HandAnsweredAds : IAdService
{
    /// <summary>
    /// One switch for every placement id. A test that wants no advert clears it before the button
    /// is used.
    /// </summary>
    public bool Ready = true;
    public readonly List<string> Shown = new();
    /// <summary>
    /// IsInitialized is derived from this list, so the first Initialize call makes it true for
    /// good, and a repeated call shows up as a second entry.
    /// </summary>
    public readonly List<(string GameId, bool TestMode)> Initialised = new();
    public IAdListener? Listener { get; private set; }
    public bool IsInitialized => Initialised.Count > 0;
    public void SetListener(IAdListener? listener) => Listener = listener;
    public void Initialize(string gameId, bool testMode) => Initialised.Add((gameId, testMode));
    public bool IsReady(string placementId) => Ready;
    public void Show(string placementId) => Shown.Add(placementId);
    /// <summary>
    /// Calls the listener directly, so its whole reaction is over when this returns. It needs a
    /// registered listener: before the race's first frame Listener is null and this throws.
    /// </summary>
    public void Finish(ShowResult result) => Listener!.OnAdFinished(AdsScript.RewardedPlacement, result);
}

/// <summary>Records every answer of the service with the frame it came in.</summary>
internal sealed class AnswerLog(HeadlessHost host) : IAdListener
{
    /// <summary>
    /// The frame is read when the answer arrives, which lets a test tell an answer given inside a
    /// call from one given by a later step.
    /// </summary>
    public readonly List<(long Frame, string Answer)> Answers = new();
    public void OnAdReady(string placementId) => Answers.Add((host.Frame, "ready"));
    public void OnAdStarted(string placementId) => Answers.Add((host.Frame, "started"));
    public void OnAdError(string message) => Answers.Add((host.Frame, "error"));
    /// <summary>
    /// Stores the enum's name, so results read "Finished", "Skipped" or "Failed" beside the fixed
    /// words of the other answers.
    /// </summary>
    public void OnAdFinished(string placementId, ShowResult result) => Answers.Add((host.Frame, result.ToString()));
    /// <summary>
    /// Evaluated anew at each enumeration, so it follows later answers and a Clear of the list.
    /// </summary>
    public IEnumerable<string> Names => Answers.Select(a => a.Answer);
}

/// <summary>The advert component of the race: showing adverts and handing their rewards to the player controller.</summary>
public sealed class AdsScriptTests : IDisposable
{
    private readonly RaceFixture _race;
    private readonly HandAnsweredAds _ads = new();

    public AdsScriptTests()
    {
        _race = new RaceFixture();
        // Set after the fixture exists but before any frame is stepped, so that AdsScript finds
        // this service in its first frame.
        GamePlatform.Ads = _ads;
    }

    public void Dispose()
    {
        GamePlatform.Ads = null;
        _race.Dispose();
    }

    /// <summary>
    /// Looked up on every use because a restart builds a new AdsScript; a stored one would belong
    /// to the unloaded scene.
    /// </summary>
    private AdsScript Ads => _race.Runtime.FindObjectOfType<AdsScript>()!;
    private PlayerMovement Player => _race.Player;

    /// <summary>A death with a score that earns the offer, run up to the offer's countdown.</summary>
    private void ToTheOffer()
    {
        _race.StartRace();
        _race.Host.StepSeconds(1);
        _race.UI.currentScore = 200;
        Player.killPlayer(true);
        // Allows 400 frames, about 3.3 seconds, for the death to play out before the offer's
        // circle appears.
        Assert.True(_race.Host.StepUntil(() => Player.bar!.IsCircleShown, 400));
        // Two seconds of countdown drain part of the circle, so a later refill to 1 can be seen.
        _race.Host.StepSeconds(2);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void FirstFrame_ListensAndInitialisesOncePerRun_InTestModeInDevelopmentBuilds(bool dev)
    {
        // Made here rather than taken from the constructor because the development flag is fixed
        // when the fixture is built. The service is then set again for this race.
        using var race = new RaceFixture(dev: dev);
        GamePlatform.Ads = _ads;
        race.Host.Step();
        var first = race.Runtime.FindObjectOfType<AdsScript>()!;
        Assert.Same(first, _ads.Listener);
        Assert.Equal(new[] { (SampleScene.AdvertGameId, dev) }, _ads.Initialised);
        Assert.Equal("rewardedVideo", first.placement);

        race.StartRace();
        // The restart loads the scene again with a new AdsScript. The fake already reports itself
        // initialised, so the new component must take over as listener without a second
        // Initialize.
        race.Player.restart();
        race.Host.Step();
        var second = race.Runtime.FindObjectOfType<AdsScript>()!;
        Assert.NotSame(first, second);
        Assert.Same(second, _ads.Listener);                  // the reloaded scene listens; the unloaded one no more
        Assert.Single(_ads.Initialised);
    }

    [Theory]
    [InlineData(ShowResult.Failed)]
    [InlineData(ShowResult.Skipped)]
    public void AFailedOrSkippedAdvert_GrantsNothing_AndRefillsTheCircleWithoutTouchingItsTimer(ShowResult result)
    {
        ToTheOffer();
        var bar = Player.bar!;
        Ads.ResurrectionForAd();
        Assert.Equal(new[] { "rewardedVideo" }, _ads.Shown);
        Assert.Equal(PlayerMovement.AdRewards.resurrection, Ads.potentialReward);
        // Taken before the answer, to show that the refill changes only the drawn circle and
        // leaves the remaining time alone.
        float timer = bar.circleTimerValue;
        Assert.True(bar.circleBar!.FillAmount < 1f);

        _ads.Finish(result);
        Assert.Equal(PlayerMovement.AdRewards.none, Ads.potentialReward);
        Assert.Equal(PlayerMovement.AdRewards.none, Player.activeReward);
        Assert.Equal(1f, bar.circleBar.FillAmount);
        Assert.Equal(timer, bar.circleTimerValue);
        // The countdown works out the fill again from the untouched timer, so the full circle
        // lasts only until it next runs.
        _race.Host.Step(2);
        Assert.True(bar.circleBar.FillAmount < 1f);         // the next countdown step shows the time left again
        Assert.True(Player.isDead && !Player.isAlreadyResurrected);
    }

    [Fact]
    public void AFinishedAdvert_HandsItsRewardOverOnce_AndASecondFinishedAnswerHandsOverNone()
    {
        _race.StartRace();
        // The total already contains the race's coins, so doubling means adding raceMoney once
        // more: 3 + 3 = 6.
        Player.raceMoney = 3;
        Player.playerData.money = 3;
        Player.killPlayer(false);
        Ads.DoubleCoinsForAd();
        // The answer moves potentialReward into the player's activeReward and clears it at once.
        // The money itself changes only in the frames stepped below.
        _ads.Finish(ShowResult.Finished);
        Assert.Equal(PlayerMovement.AdRewards.doubleCoins, Player.activeReward);
        Assert.Equal(PlayerMovement.AdRewards.none, Ads.potentialReward);
        _race.Host.Step(2);
        Assert.Equal(6, Player.playerData.money);

        // By now potentialReward is none, so this answer passes none on and the total stays 6
        // instead of reaching 9.
        _ads.Finish(ShowResult.Finished);
        Assert.Equal(PlayerMovement.AdRewards.none, Player.activeReward);
        _race.Host.Step(2);
        Assert.Equal(6, Player.playerData.money);
    }

    [Fact]
    public void AskingAgainBeforeTheAnswer_KeepsTheNewerReward()
    {
        ToTheOffer();
        Ads.ResurrectionForAd();
        // potentialReward holds one value, so this request overwrites the resurrection although
        // both adverts reach the service. The single answer then pays out double coins.
        Ads.DoubleCoinsForAd();
        Assert.Equal(2, _ads.Shown.Count);
        _ads.Finish(ShowResult.Finished);
        Assert.Equal(PlayerMovement.AdRewards.doubleCoins, Player.activeReward);
    }

    [Fact]
    public void NoAdvertReady_TheButtonsDoNothing()
    {
        _ads.Ready = false;
        ToTheOffer();
        // W is the key of the offer's advert button; the next line takes the direct call, so both
        // ways in are tried with no advert ready.
        _race.Host.Press("w");
        Ads.DoubleCoinsForAd();
        Assert.Empty(_ads.Shown);
        Assert.Equal(PlayerMovement.AdRewards.none, Ads.potentialReward);
    }

    [Fact]
    public void TheMusicIsLoweredWhileAnAdvertShows_AndGetsItsVolumeBackWhateverHappens()
    {
        ToTheOffer();
        var theme = AudioManager.instance!.sounds.First(s => s.name == AudioManager.Theme).source!;
        // The death has already halved the theme. With a racing volume v this is v/2, and the
        // advert lowers it further to v/4.
        float dead = theme.volume;
        // Called by the test because the hand-answered service records Show but never reports a
        // start.
        Ads.OnAdStarted(AdsScript.RewardedPlacement);
        Assert.Equal(dead / 2, theme.volume);
        _ads.Finish(ShowResult.Failed);
        Assert.Equal(dead, theme.volume);
        _ads.Finish(ShowResult.Finished);                    // a stray answer gives back nothing it did not take
        Assert.Equal(dead, theme.volume);

        Ads.OnAdStarted(AdsScript.RewardedPlacement);
        // No finishing answer comes this time, so the restart has to undo both halvings: from v/4
        // back to v, which is twice the volume noted while dead.
        Player.restart();                                    // the scene goes while the advert shows
        _race.Host.Step();
        Assert.Equal(dead * 2, theme.volume);                // as after any restart from the results
    }
}

/// <summary>The desktop's local advert service: readiness, the sponsor break, its results and its modes.</summary>
public sealed class LocalAdServiceTests
{
    private readonly HeadlessHost _host = new();
    private readonly AnswerLog _answers;

    public LocalAdServiceTests()
    {
        // The service needs only a runtime with a loaded scene, so an empty one keeps the race's
        // own objects, keys and time changes out of these tests.
        _host.Runtime.RegisterScene("Empty", _ => { });
        _host.Runtime.LoadScene("Empty");
        _answers = new AnswerLog(_host);
    }

    private LocalAdService Started(LocalAdsMode mode = LocalAdsMode.On, bool testMode = false)
    {
        // The listener is set before Initialize so that the "ready" answer has somewhere to go.
        // Tests that start two services share this one log.
        var ads = new LocalAdService(_host.Runtime, mode);
        ads.SetListener(_answers);
        ads.Initialize("game", testMode);
        return ads;
    }

    [Fact]
    public void ItIsReadyWithinASecond_AndEveryAnswerComesInALaterFrameThanItsCall()
    {
        var ads = Started();
        Assert.Empty(_answers.Answers);
        Assert.False(ads.IsReady(LocalAdService.Placement));
        Assert.True(_host.StepUntil(() => ads.IsReady(LocalAdService.Placement), 120));
        Assert.False(ads.IsReady("somewhereElse"));
        Assert.Equal(new[] { "ready" }, _answers.Names);

        // Between steps, host.Frame is already the number the next step runs under. An answer
        // given in that step therefore carries shownAt itself, though it comes after the call.
        long shownAt = _host.Frame;
        ads.Show(LocalAdService.Placement);
        Assert.Single(_answers.Answers);                     // nothing inside the call
        _host.Step();
        Assert.Equal((shownAt, "started"), _answers.Answers[1]);
        Assert.False(ads.IsReady(LocalAdService.Placement)); // not while it shows

        // Asks for the opposite test mode, so TestMode would turn true if a second start were
        // honoured.
        ads.Initialize("game", true);                        // a second start changes nothing
        Assert.False(ads.TestMode);
    }

    [Theory]
    [InlineData(false, false, ShowResult.Finished, null)]
    [InlineData(true, false, ShowResult.Finished, null)]
    [InlineData(false, true, ShowResult.Skipped, null)]
    [InlineData(false, false, ShowResult.Finished, 1f)]         // a scene loaded under the break starts at 1
    [InlineData(true, true, ShowResult.Skipped, 0f)]            // a pause that began under it
    public void TheBreak_StopsTheGame_EndsByItsCountdownOrItsSkipControl_AndGivesBackTheLastTimeScaleSet(bool testMode, bool skip, ShowResult expected, float? setUnder)
    {
        var rt = _host.Runtime;
        var ads = Started(testMode: testMode);
        // Initialize only begins getting an advert ready; the break must not be asked for before
        // IsReady turns true.
        _host.StepUntil(() => ads.IsReady(LocalAdService.Placement), 120);
        rt.Time.TimeScale = 0.6f;                            // the tutorial's first phase
        // Noted before Show, so that even one frame of game time leaking through at the opening or
        // closing of the break would be noticed.
        float gameTime = rt.Time.GameTime;
        ads.Show(LocalAdService.Placement);
        var screen = ads.Screen!;
        Assert.True(screen.IsOpen);
        Assert.Equal(testMode, screen.IsTestTagShown);
        Assert.Equal(testMode ? "3" : "6", screen.CountdownText);
        // While the break is open its layer is the modal one, which keeps keys from the screens
        // below; it must be null again afterwards.
        Assert.Same(screen.Layer, rt.Input.ModalLayer);

        int frames = 0;
        // Half a second into the break something else sets the time scale. The game must still
        // stand still, and this value, not the 0.6 from before, must be in force when the break
        // closes.
        if (setUnder is { } scale)
        {
            _host.Step(30);
            rt.Time.TimeScale = scale;
            frames = 30;
        }
        if (skip)
        {
            // Brings the count to 60 whether or not 30 frames have already gone by; the Escape
            // press takes one more, hence 61.
            _host.Step(60 - frames);
            _host.Press("escape");
            frames = 61;
        }
        // The bound of 2000 frames ends the test with a failed range check instead of a hang if
        // the break never closes.
        while (ads.IsShowing && frames < 2000) { _host.Step(); frames++; }
        Assert.Equal(gameTime, rt.Time.GameTime);            // game time stood still under the break
        float length = testMode ? LocalAdService.TestBreakSeconds : LocalAdService.BreakSeconds;
        // A break left alone may overrun its length by two frames at most: a length of 3 seconds
        // allows 360 to 362 frames. A skipped one must close within two frames of the key.
        Assert.InRange(frames, skip ? 61 : length * 120, skip ? 63 : length * 120 + 2);
        Assert.Equal(expected.ToString(), _answers.Answers[^1].Answer);
        Assert.False(screen.IsOpen);
        Assert.Null(rt.Input.ModalLayer);
        Assert.Equal(setUnder ?? 0.6f, rt.Time.TimeScale);
        Assert.True(_host.StepUntil(() => ads.IsReady(LocalAdService.Placement), 120), "ready again for the next advert");
    }

    [Fact]
    public void Off_IsNeverReady_AndFail_EndsEveryShowFailedWithoutABreak()
    {
        var off = Started(LocalAdsMode.Off);
        // Three seconds is well past the one second in which a working service gets ready, so a
        // false here means never rather than not yet.
        _host.StepSeconds(3);
        Assert.False(off.IsReady(LocalAdService.Placement));
        off.Show(LocalAdService.Placement);
        _host.Step();
        Assert.Equal(new[] { "error", "Failed" }, _answers.Names);

        // Emptied so that the next list holds only the second service's answers, including its
        // "ready", which the switched-off one never gave.
        _answers.Answers.Clear();
        var fail = Started(LocalAdsMode.Fail);
        Assert.True(_host.StepUntil(() => fail.IsReady(LocalAdService.Placement), 120));
        fail.Show(LocalAdService.Placement);
        // Checked before any step: Show itself must open nothing and leave the time scale alone,
        // and the failure is reported only in the next frame.
        Assert.False(fail.IsShowing);
        Assert.Equal(1f, _host.Runtime.Time.TimeScale);
        _host.Step();
        Assert.Equal(new[] { "ready", "error", "Failed" }, _answers.Names);
        Assert.True(_host.StepUntil(() => fail.IsReady(LocalAdService.Placement), 120));
    }

    [Fact]
    public void TheBreaksUpgradeCard_PricesTheCheapestUpgradeBelowItsCap()
    {
        // A record with no upgrades. The tuples below read index, current level and price, so the
        // first one is upgrade 0 at level 0 for 5.
        var data = new PlayerData(0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, false, false, false);
        Assert.Equal((0, 0, 5), Next(data));                 // the first of the equal cheapest
        data.jumpBooster = 1;                                // now 10: the gravity impulse's 5 comes first
        // Index 1, the coin booster, is passed over although it is also at level 0: it costs more
        // than 5, so price decides before order does.
        Assert.Equal((2, 0, 5), Next(data));
        // Level 10 takes these six out of the choice, which leaves only the coin booster; its cap
        // is 5, so at level 4 it has one step left, for 160.
        data.jumpBooster = data.gravityBooster = data.ghostBooster = data.stabilizationBooster = data.levitationBooster = data.timeBooster = 10;
        data.coinBooster = 4;
        Assert.Equal((1, 4, 160), Next(data));
        data.coinBooster = 5;
        Assert.Null(SponsorBreak.NextUpgrade(data));         // everything at its cap: no upgrade card
        Assert.Null(SponsorBreak.NextUpgrade(null));

        // Flattens the result into a tuple that Assert.Equal can compare by value, and keeps null
        // for no upgrade.
        static (int, int, int)? Next(PlayerData d) => SponsorBreak.NextUpgrade(d) is { } u ? (u.Index, u.Level, u.Price) : null;
    }

    /// <summary>
    /// The text is trimmed and matched without regard to case. Missing or unknown text falls back
    /// to On, so a mistyped option does not turn adverts off.
    /// </summary>
    [Theory]
    [InlineData("off", LocalAdsMode.Off)]
    [InlineData(" FAIL ", LocalAdsMode.Fail)]
    [InlineData(null, LocalAdsMode.On)]
    [InlineData("sometimes", LocalAdsMode.On)]
    public void TheModeOption(string? text, LocalAdsMode mode) => Assert.Equal(mode, LocalAdService.ParseMode(text));
}

/// <summary>Both rewards end to end: the race's buttons, the local service's break and the player controller.</summary>
public sealed class AdvertRaceTests : IDisposable
{
    /// <summary>
    /// Null until a test calls Race, because each test picks its own development flag; Dispose has
    /// to cope with a test that stopped before that.
    /// </summary>
    private RaceFixture? _race;
    private LocalAdService _ads = null!;

    /// <summary>A race with the local service, started.</summary>
    private RaceFixture Race(bool dev)
    {
        _race = new RaceFixture(dev: dev);
        // The order matters: the service needs the fixture's runtime, and it must be in
        // GamePlatform.Ads before StartRace. The second of racing afterwards gives it time to get
        // ready.
        _ads = new LocalAdService(_race.Runtime);
        GamePlatform.Ads = _ads;
        _race.StartRace();
        _race.Host.StepSeconds(1);
        return _race;
    }

    public void Dispose()
    {
        GamePlatform.Ads = null;
        _race?.Dispose();
    }

    [Fact]
    public void TheOffersButton_ShowsTheBreakOverAStillGame_ThenTheCubeRewindsAndRacesOn()
    {
        var race = Race(dev: true);
        var (host, player) = (race.Host, race.Player);
        race.UI.currentScore = 200;
        player.killPlayer(true);
        Assert.True(host.StepUntil(() => player.bar!.IsCircleShown, 400));
        host.StepSeconds(1);
        var bar = player.bar!;

        host.Press("w");
        Assert.True(_ads.IsShowing);
        Assert.True(_ads.TestMode);
        // Read with the break already open, so neither value may move at all while the next keys
        // and the following second go by.
        float timer = bar.circleTimerValue, gameTime = race.Runtime.Time.GameTime;
        // Each of these three keys has an effect of its own when no break is open. The checks
        // below look for those effects: the offer closed, the music switched off, a reward made
        // active.
        host.Press("return");                                // the offer's skip, under the break
        host.Press("m");                                     // the music key
        host.Press("f9");                                    // the development key of the same reward
        host.StepSeconds(1);
        Assert.Equal(timer, bar.circleTimerValue);
        Assert.Equal(gameTime, race.Runtime.Time.GameTime);
        Assert.True(race.UI.isMusicButtonOn);
        Assert.Equal(PlayerMovement.AdRewards.none, player.activeReward);
        Assert.True(race.UI.ressurectPanel!.ActiveSelf && player.isDead);

        // Four seconds are enough for the shorter break that a development build gets through test
        // mode.
        Assert.True(host.StepUntil(() => !_ads.IsShowing, 120 * 4));
        Assert.True(host.StepUntil(() => !player.isDead, 120 * 5), "the cube comes back");
        Assert.True(player.isAlreadyResurrected);
        float z = player.Transform.Position.Z;
        host.StepSeconds(1);
        // More than 5 units forward in a second shows that the cube is really racing again and not
        // merely standing there alive.
        Assert.True(player.Transform.Position.Z > z + 5, $"the race goes on: {z} -> {player.Transform.Position.Z}, dead {player.isDead}");
        Assert.Equal(1f, race.Runtime.Time.TimeScale);
    }

    [Fact]
    public void EveryBreakOfASession_AfterARestartAndAShopVisit_Shows_SkipsWithEscape_AndRewardsOnlyWhenFinished()
    {
        var race = Race(dev: true);
        var host = race.Host;
        // Round 0 ends with a restart and the later rounds with a shop visit, so the service has
        // to show its break again after both kinds of scene change.
        for (int round = 0; round < 3; round++)
        {
            var (player, ui) = (race.Player, race.UI);
            player.raceMoney = 2;
            // The race's two coins go into the total as well, as they would when picked up, so a
            // finished advert must bring exactly two more.
            player.playerData.money += 2;
            int money = player.playerData.money;
            player.killPlayer(false);
            Assert.True(host.StepUntil(() => ui.resultsPanel!.ActiveSelf && _ads.IsReady(LocalAdService.Placement), 400), $"round {round}: the results");

            host.Press("w");
            var screen = _ads.Screen!;
            // IsOpen alone would not reveal a screen whose objects went with an unloaded scene, so
            // the objects themselves are checked too.
            Assert.True(screen.IsOpen && screen.Layer.GameObject.ActiveInHierarchy, $"round {round}: the break shows");
            Assert.True(screen.SkipButton.GameObject.Exists && screen.SkipButton.GameObject.ActiveInHierarchy, $"round {round}: with its skip control");
            host.StepSeconds(1);
            host.Press("escape");
            host.Step();
            Assert.False(_ads.IsShowing, $"round {round}: Escape skips it");
            // Waits two more seconds so that a reward paid late would still be caught.
            host.StepSeconds(2);
            Assert.Equal(money, player.playerData.money);     // a skipped break earns nothing

            Assert.True(host.StepUntil(() => _ads.IsReady(LocalAdService.Placement), 120));
            host.Press("w");
            // The same screen object as for the first break: within a round the service opens it
            // again instead of making another.
            Assert.True(screen.IsOpen, $"round {round}: the second break shows");
            Assert.True(host.StepUntil(() => !_ads.IsShowing, 120 * 4));
            host.Step(2);
            Assert.Equal(money + 2, player.playerData.money);  // a finished one doubles the race's coins

            if (round == 0) player.restart();
            else
            {
                ui.LoadShopScene();
                host.Step(3);
                Assert.NotNull(race.Runtime.FindObjectOfType<ShopScript>());
                race.Runtime.FindObjectOfType<ShopScript>()!.LoadMainScene();
            }
            host.Step(2);
            race.StartRace();
            host.StepSeconds(1);
        }
    }

    /// <summary>
    /// W and a second key in one frame: one of the two acts, never both. The break that opens owns the
    /// frame (the scene stays, nothing under it moves); a second key that wins leaves no break behind.
    /// </summary>
    [Theory]
    [InlineData("results", "r", "restart")]
    [InlineData("results", "return", "restart")]
    [InlineData("results", "s", "shop")]
    [InlineData("results", "p", "watch")]
    [InlineData("offer", "return", "break")]
    [InlineData("offer", "space", "break")]
    public void ASecondKeyInTheFrameThatOpensTheBreak_NeverActsUnderIt(string screen, string second, string outcome)
    {
        var race = Race(dev: true);
        var (host, rt, player, ui) = (race.Host, race.Runtime, race.Player, race.UI);
        // The score decides which screen follows the death: 200 brings the offer first, and
        // without it the race goes to the results.
        if (screen == "offer") race.UI.currentScore = 200;
        player.raceMoney = 2;
        player.killPlayer(false);
        Func<bool> shown = screen == "offer" ? () => player.bar!.IsCircleShown : () => ui.resultsPanel!.ActiveSelf;
        Assert.True(host.StepUntil(() => shown() && _ads.IsReady(LocalAdService.Placement), 400));
        host.StepSeconds(0.5f);
        var scene = rt.ActiveScene;

        // Tap only queues the key, while Press also steps the frame, so both keys arrive together
        // in one frame.
        rt.Input.Tap(second);
        host.Press("w");
        bool breakShown = _ads.IsShowing;
        // Names what the frame did, starting with a scene change. "results" and "nothing" are
        // expected by no row; they are there to make a failed comparison readable.
        string happened = rt.ActiveScene != scene ? (rt.FindObjectOfType<ShopScript>() != null ? "shop" : "restart")
            : ReplayWatch.TakeRequest(rt) != null ? "watch"
            : breakShown ? "break"
            : screen == "offer" && ui.resultsPanel!.ActiveSelf ? "results" : "nothing";
        Assert.Equal(outcome, happened);
        if (breakShown)
        {
            Assert.Same(scene, rt.ActiveScene);
            // Reads as: the player is still dead, and the results panel is hidden exactly when the
            // break was opened from the offer.
            Assert.True(player.isDead && !ui.resultsPanel!.ActiveSelf == (screen == "offer"), "the screen under the break stays as it was");
        }
        else Assert.False(_ads.IsShowing);

        // Already true when no break opened. In both cases the checks that follow prove that
        // nothing keeps holding the game's time.
        Assert.True(host.StepUntil(() => !_ads.IsShowing, 120 * 4));
        Assert.False(rt.Time.HeldStill);
        Assert.Equal(1f, rt.Time.TimeScale);
        float time = rt.Time.GameTime;
        host.Step(10);
        Assert.True(rt.Time.GameTime > time, "game time runs again");
    }

    [Fact]
    public void TheDoubleCoinsButton_DoublesTheRacesCoins_InTheSaveFileAtOnce()
    {
        var race = Race(dev: false);
        var (host, player, ui) = (race.Host, race.Player, race.UI);
        player.raceMoney = 7;
        player.playerData.money = 12;                        // 5 from before, 7 picked up in this race
        player.killPlayer(false);
        Assert.True(host.StepUntil(() => ui.resultsPanel!.ActiveSelf, 400));
        Assert.True(ui.doubleCoinsButton!.ActiveInHierarchy);

        host.Press("w");
        Assert.True(_ads.IsShowing);
        var titles = new HashSet<string>();
        // The break changes its cards as it runs, so the title is collected in every frame. Seven
        // seconds cover the longer break of a normal build.
        Assert.True(host.StepUntil(() => { titles.Add(_ads.Screen!.TitleText); return !_ads.IsShowing; }, 120 * 7));
        Assert.Contains(race.Runtime.Localization.Get("BOOSTER_JUMP"), titles); // the cheapest next upgrade of a fresh record
        host.Step(2);
        // The results show the race's own coins doubled, 7 to 14, while the saved total grows by
        // the 7 extra ones, 12 to 19.
        Assert.Equal("14", ui.resultCoins!.Text);
        Assert.False(ui.doubleCoinsButton.ActiveInHierarchy);
        // Read back from the file, because the player's record in memory would show 19 even if
        // nothing had been saved.
        var saved = SaveSystemScript.LoadPlayer(false, SaveSystemScript.userSaveFilePath);
        Assert.Equal(19, saved.money);
    }
}
