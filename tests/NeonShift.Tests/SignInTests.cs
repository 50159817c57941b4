/*
 * Takes the game through signing in, failing, losing the sign-in and signing in again, and checks
 * the reconnect button, the waiting panel, the logged-in flag and the saved failure flag along the
 * way. Each test builds its own GamesFixture with a latency or a fault, steps the host or lets
 * Settle run the pending work out, then reads the state. The failure flag is read back from the
 * save file, because that is what carries a failed sign-in into the next run.
 */
using NeonShift.Engine;
using NeonShift.Game;
using Xunit;

namespace NeonShift.Tests;

/// <summary>The three sign-in states and the moves between them, across scene loads and runs.</summary>
public sealed class SignInTests
{
    private static bool Shown(GameObject? go) => go != null && go.ActiveInHierarchy;
    /// <summary>
    /// Reads the save file rather than the running game, so it shows what the next launch will
    /// find.
    /// </summary>
    private static bool SavedAsFailed(GamesFixture g) => SaveSystemScript.LoadPlayer(false, g.LocalPath).isAuthenticationFailed;

    [Fact]
    public void NotYetTried_SignsInOnTheFirstFrame_WithThePanelUntilTheFirstUploadIsAnswered()
    {
        // With a latency of 4, the first step leaves the sign-in unanswered and five more are
        // enough for its answer. The cloud work that follows is still under way then, so the
        // logged-in flag is already true while the panel stays up.
        using var g = new GamesFixture(latency: 4);
        g.Host.Step(1);
        Assert.True(g.UI.isSynchPanelActive);
        Assert.False((AudioManager.instance?.isAlreadyLoggedIn ?? false));
        g.Host.Step(5);
        Assert.True((AudioManager.instance?.isAlreadyLoggedIn ?? false));
        Assert.True(g.UI.isSynchPanelActive);
        g.Settle();
        Assert.False(g.UI.isSynchPanelActive);
        Assert.False(Shown(g.UI.reconnectButton));
        Assert.False(SavedAsFailed(g));
        g.Player.restart();                       // signed in: a reload does not sign in again
        g.Host.Step(2);
        Assert.False(g.UI.isSynchPanelActive);
    }

    [Fact]
    public void AFailedSignIn_ShowsReconnect_IsKeptAcrossRuns_AndAManualSignInReadsTheCloudAgain()
    {
        using var g = new GamesFixture(faults: o => o.Offline = true);
        g.Settle();
        Assert.True(Shown(g.UI.reconnectButton));
        Assert.False(g.UI.isSynchPanelActive);
        Assert.True(SavedAsFailed(g));

        g.Relaunch();                             // the service is back, but the game does not retry by itself
        g.Settle();
        Assert.False(g.Service.IsSignedIn);
        Assert.True(Shown(g.UI.reconnectButton));
        Assert.Equal(0, g.CloudVersions);

        AudioManager.instance?.isAlreadyReadFromCloud = true;  // as if an earlier sign-in of this run had read
        AudioManager.instance?.isAlreadySavedToCloud = true;
        // The rectangle is taken before the tap, as the button is hidden once the sign-in
        // succeeds. A tap is a press held for one step and a release handled in the steps after
        // it.
        var reconnect = UILayout.RectOf(g.Runtime, g.UI.reconnectButton!)!.Value;
        g.Runtime.Input.SetPointer(reconnect.Center, true);
        g.Host.Step();
        g.Runtime.Input.SetPointer(reconnect.Center, false);
        g.Settle();
        Assert.True((AudioManager.instance?.isAlreadyLoggedIn ?? false));
        Assert.False(Shown(g.UI.reconnectButton));
        Assert.False(SavedAsFailed(g));
        Assert.Equal(1, g.CloudVersions);         // read again and, the cloud being empty, uploaded
    }

    [Fact]
    public void ASignInLostDuringARace_IsNoticedAtTheNextStartMenu()
    {
        using var g = new GamesFixture(faults: o => o.AddFault("lose-sign-in"));
        g.Settle();
        g.Start();
        g.Player.killPlayer(false);               // the first score loses the sign-in
        g.Settle();
        Assert.False(g.Service.IsSignedIn);
        // The service has dropped the sign-in but the game has not noted it yet: the warning comes
        // only after the restart brings the start menu back.
        Assert.DoesNotContain("Authentication status is now equal to failed", g.Log.Texts);
        g.Player.restart();
        g.Host.Step(2);
        Assert.Contains(g.Log.Lines, l => l.Level == LogLevel.Warning && l.Text == "Authentication status is now equal to failed");
        Assert.True(Shown(g.UI.reconnectButton));
        Assert.False((AudioManager.instance?.isAlreadyLoggedIn ?? false));
        Assert.True(SavedAsFailed(g));
    }

    [Fact]
    public void CallsInFlightWhenTheSignInIsLost_AreAnsweredWithAFailure()
    {
        using var g = new GamesFixture(latency: 10);
        g.Settle(60);
        g.Start();
        g.Player.raceMoney = 1;
        g.StepToCheck();
        // Status 0 here means the call has no answer yet. The 12 steps below outlast the latency
        // of 10, so the 1 after them is the failure.
        Assert.Equal(0, g.GP.GetStatusByName(GPServices.achievementNames.startUpСapital));
        g.Service.LoseSignIn();
        g.Host.Step(12);
        Assert.Equal(1, g.GP.GetStatusByName(GPServices.achievementNames.startUpСapital));
    }

    [Fact]
    public void ASignInThatNeverAnswers_CountsAsFailedWhenThePanelGivesUp()
    {
        using var g = new GamesFixture(faults: o => o.AddFault("hang:signin"));
        // The checks at 29 and 31 seconds bracket the panel's time limit without fixing its exact
        // frame.
        g.Host.StepSeconds(29);
        Assert.True(g.UI.isSynchPanelActive);
        Assert.False(Shown(g.UI.reconnectButton));
        g.Host.StepSeconds(2);
        Assert.False(g.UI.isSynchPanelActive);
        Assert.True(Shown(g.UI.reconnectButton));
        Assert.True(SavedAsFailed(g));
    }

    [Theory]
    [InlineData("AchievementsButton")]
    [InlineData("LeaderboardButton")]
    public void TheServiceScreensSignInWhenSignedOut_AndOpenOnTheNextTap(string button)
    {
        using var g = new GamesFixture(faults: o => o.Offline = true);
        g.Settle();
        // The failed first sign-in leaves the game signed out; with the service reachable again,
        // the first tap only signs in.
        g.Service.IsOnline = true;
        var screens = g.Runtime.FindObjectOfType<ServiceScreens>()!;
        void Tap()
        {
            var go = g.Runtime.ActiveScene!.AllObjects.First(o => o.Name == button);
            var rect = UILayout.RectOf(g.Runtime, go)!.Value;
            g.Runtime.Input.SetPointer(rect.Center, true);
            g.Host.Step();
            g.Runtime.Input.SetPointer(rect.Center, false);
            g.Settle();
        }
        Tap();
        Assert.True(g.Service.IsSignedIn);
        Assert.False(screens.IsShowing);
        Tap();
        Assert.True(screens.IsShowing);
        g.Host.Press("escape");
        Assert.False(screens.IsShowing);
    }
}
