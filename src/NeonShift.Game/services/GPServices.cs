using System.Numerics;
using NeonShift.Engine;

namespace NeonShift.Game;

/// <summary>
/// The link to the games service: the sign-in, the 23 achievements with their conditions and status
/// counters, the leaderboard, the service's screens, and the cloud save (GPServices.Cloud.cs). One
/// lives in the race scene and one in the shop; each starts afresh with its scene.
/// </summary>
public sealed partial class GPServices : Component
{
    public enum achievementNames
    {
        inevitableConsequences = 0, startUpСapital = 1, goldenDreams = 2, itsNotTheTrainRoof = 3, radicalDecisions = 4,
        perspectiveInvestments = 5, favouriteOne = 6, falsePromise = 7, financialSupport = 8, aBitUnstableFarLands = 9,
        tooCloseToTheSun = 10, godOfTheSun = 11, forbiddenPlaces = 12, itsNotABugItsAFeature = 13, giveMeAnotherOne = 14,
        bountyHunter = 15, whenGhostsDontFly = 16, timeLord = 17, whatIsThatMelody = 18, bigFanOfIcarus = 19,
        voidJumper = 20, keepCalmAndBeStable = 21, boundlessCuriosity = 22,
    }

    /// <summary>The games service's identifier of the one leaderboard.</summary>
    public const string leaderBoardID = "neonshift.board.distance";

    public PlayerMovement? player;
    public AudioManager? audioManager;
    /// <summary>The race HUD (synchronisation panel, reconnect button, conflict dialogue); none in the shop.</summary>
    public UIScript? UIScript;
    /// <summary>Draws the service's screens; none in the shop.</summary>
    public IServiceScreens? screens;
    public Dictionary<achievementNames, string> achievementIDs = new();
    public Dictionary<string, int> achievementStatuses = new();
    public float itsNotABugItsAFeatureCounter;
    public float voidJumperCounter;
    public int giveMeAnotherOneCounter;
    public bool isBoundlessCuriosityUnclocked;

    /// <summary>The games service; none for a replayed race, which signs in to nothing and reports nothing.</summary>
    private IGamesService? Service => GameObject.Runtime is { } rt && RaceFacts.IsReplay(rt) ? null : GamePlatform.GamesService;
    private Runtime? _runtime;
    private bool IsSignedIn => Service?.IsSignedIn == true;
    private bool HasPlayer => player != null && player.GameObject.Exists && player.playerData != null;
    private static bool IsDevelopmentBuild => GamePlatform.Device.IsDevelopmentBuild;

    /// <summary>The service identifier of each achievement (the service's configuration).</summary>
    public static string AchievementID(achievementNames name) => "neonshift.achievement." + name switch
    {
        achievementNames.startUpСapital => "startUpCapital", // the name's Cyrillic letter stays out of the identifier
        _ => name.ToString(),
    };

    /// <summary>The achievements that count steps; every other one unlocks with one report.</summary>
    public static bool IsIncremental(achievementNames name) => name is achievementNames.radicalDecisions
        or (>= achievementNames.bountyHunter and <= achievementNames.keepCalmAndBeStable);

    /// <summary>
    /// Standard achievements start owing one report; incremental ones start at 0, except the three that
    /// a death re-arms (and a resurrection sets back to 1).
    /// </summary>
    public static int InitialStatus(achievementNames name) => name switch
    {
        achievementNames.bountyHunter or achievementNames.timeLord or achievementNames.whatIsThatMelody
            or achievementNames.voidJumper or achievementNames.keepCalmAndBeStable => 0,
        _ => 1,
    };

    /// <summary>Runs once when the scene is built: identifiers, statuses, the audio manager.</summary>
    public override void OnCreate()
    {
        _runtime = Runtime;
        FillAchievementIDs();
        FillAchievementStatuses();
        audioManager = Runtime.FindObjectOfType<AudioManager>();
        if (player != null && CloudSession.isReadRetryDue)
        {
            // The last download failed: this race scene reads the cloud again.
            CloudSession.isReadRetryDue = false;
            AudioManager.instance?.isAlreadyReadFromCloud = false;
        }
    }

    private void FillAchievementIDs()
    {
        achievementIDs.Clear();
        foreach (var name in Enum.GetValues<achievementNames>()) achievementIDs[name] = AchievementID(name);
    }

    private void FillAchievementStatuses()
    {
        achievementStatuses.Clear();
        foreach (var name in Enum.GetValues<achievementNames>()) achievementStatuses[achievementIDs[name]] = InitialStatus(name);
    }

    /// <summary>Runs once on the first frame: the automatic sign-in of the race scene.</summary>
    public override void OnFirstFrame()
    {
        if (!HasPlayer || Service == null) return;
        if ((AudioManager.instance?.isAlreadyLoggedIn ?? false)) return;
        if (player!.playerData.isAuthenticationFailed)
        {
            // After a failed or lost sign-in the game waits for the player to reconnect.
            UIScript?.reconnectButton?.SetActive(true);
            return;
        }
        UIScript?.ShowSynchUI();
        TryToAuthenticate();
    }

    private bool _isSignInPending;
    private float _signInStartedAt;

    /// <summary>Starts a sign-in; the answer comes later (<see cref="OnAuthenticated"/>).</summary>
    public void TryToAuthenticate()
    {
        var service = Service;
        if (service == null) return;
        service.Activate();
        int attempt = ++_signInAttempt;
        _isSignInPending = true;
        _signInStartedAt = Time.GameTime;
        service.SignIn((success, message) =>
        {
            if (attempt != _signInAttempt) return; // given up after the time-out
            _isSignInPending = false;
            OnAuthenticated(success, message);
        });
    }

    private int _signInAttempt;

    /// <summary>The sign-in answer: the three sign-in states, kept in the audio manager and the record.</summary>
    private void OnAuthenticated(bool success, string message)
    {
        if (!HasPlayer) return;
        var data = player!.playerData;
        if (success)
        {
            if (data.isAuthenticationFailed)
            {
                // Signed in again after a failure: read and upload as on a first sign-in.
                AudioManager.instance?.isAlreadyReadFromCloud = false;
                AudioManager.instance?.isAlreadySavedToCloud = false;
            }
            data.isAuthenticationFailed = false;
            UIScript?.reconnectButton?.SetActive(false);
            if (audioManager != null) AudioManager.instance?.isAlreadyLoggedIn = true;
        }
        else
        {
            Log.Info("Sign-in failed: " + message);
            data.isAuthenticationFailed = true;
            UIScript?.HideSynchUI();
            UIScript?.reconnectButton?.SetActive(true);
        }
        SaveSystemScript.SavePlayer(data);
    }

    /// <summary>Runs once per frame: conditions every fifth frame and the cloud while signed in; notices a lost sign-in.</summary>
    public override void OnFrame()
    {
        if (Service == null) return;
        CheckSlotTimeout();
        if (_isSignInPending && Time.GameTime - _signInStartedAt > CloudSession.SlotTimeout)
        {
            // A sign-in that never answers counts as failed when the synchronisation panel gives up.
            Log.Warning("The sign-in got no answer in time; counted as failed");
            _isSignInPending = false;
            _signInAttempt++;
            OnAuthenticated(false, "no answer");
        }
        if (IsSignedIn)
        {
            // The day's leader's replay comes while the start menu stands, to be raced in the daily race.
            if (HasPlayer && !player!.isGameStarted)
            {
                if (!_leaderAsked)
                {
                    _leaderAsked = true;
                    DailyRace.FetchLeader(Service, leaderBoardID, GamePlatform.Device.UtcToday);
                }
                AskDailyRank();
            }
            if (Time.FrameCount % 5 == 0 && HasPlayer) CheckAchievementConditions();
            UpdateCloud();
            return;
        }
        if (HasPlayer && !player!.isGameStarted && UIScript?.reconnectButton is { ActiveSelf: false } && (AudioManager.instance?.isAlreadyLoggedIn ?? false))
        {
            UIScript.reconnectButton.SetActive(true);
            AudioManager.instance?.isAlreadyLoggedIn = false;
            player.playerData.isAuthenticationFailed = true;
            SaveSystemScript.SavePlayer(player.playerData);
            cloudData = null;
            isCloudDataUsed = false;
            CloudSession.Drop();
            Log.Warning("Authentication status is now equal to failed");
        }
    }

    /// <summary>Tests the race's conditions and reports what holds.</summary>
    private void CheckAchievementConditions()
    {
        var p = player!;
        var pos = p.Transform.Position;
        float now = Time.GameTime;
        if (p.isDead)
        {
            itsNotABugItsAFeatureCounter = 0;
            if ((p.UIScript?.currentScore ?? 0) >= 150) Standard(achievementNames.inevitableConsequences);
            if (p.playerCollision != null && p.deathTime - p.playerCollision.coinPickupTime <= 0.5f) Incremental(achievementNames.radicalDecisions);
            if (p.playerCollision is { } c && c.bumpedObstacleScale.Z >= 3 && pos.Y > 1.95f * c.bumpedObstaclePosition.Y)
                Standard(achievementNames.itsNotTheTrainRoof);
            if (p.isAlreadyDoubled) Standard(achievementNames.financialSupport);
            if (p.deathState == PlayerMovement.States.ghost && GetStatusByName(achievementNames.whenGhostsDontFly) >= 1)
                Incremental(achievementNames.whenGhostsDontFly);
            if (p.deathState == PlayerMovement.States.antiGravity && !p.onGround && GetStatusByName(achievementNames.bigFanOfIcarus) >= 1)
                Incremental(achievementNames.bigFanOfIcarus);
            // A coin, a stabilization or a touch in the last frames before the crash is still owed: it goes now.
            ReportCountedSteps();
        }
        else
        {
            if (p.raceMoney >= 1) Standard(achievementNames.startUpСapital);
            if (p.isAlreadyResurrected && pos.Z >= 150) Standard(achievementNames.falsePromise);
            int shifts = p.spawner?.worldShiftCounter ?? 0;
            if (shifts == 1) Standard(achievementNames.aBitUnstableFarLands);
            if (shifts == 3) Standard(achievementNames.tooCloseToTheSun);
            if (shifts == 5) Standard(achievementNames.godOfTheSun);
            if (p.cameraScript != null && MathF.Abs(p.cameraScript.newPos.X) >= 16) Standard(achievementNames.forbiddenPlaces);
            if (p.isGameStarted) LowCubeTimer(p, pos, now);
            else if (isBoundlessCuriosityUnclocked && GetStatusByName(achievementNames.boundlessCuriosity) >= 1)
            {
                isBoundlessCuriosityUnclocked = false;
                Standard(achievementNames.boundlessCuriosity);
            }
            if (giveMeAnotherOneCounter >= 3) Standard(achievementNames.giveMeAnotherOne);
            VoidJumpTimer(p, pos, now);
            ReportCountedSteps();
        }
        if (p.playerData.money > 50) Standard(achievementNames.goldenDreams);
    }

    /// <summary>The achievements whose steps the race counts as they happen (coins, touches, void jumps, stabilizations).</summary>
    private static readonly achievementNames[] CountedInRace =
    {
        achievementNames.bountyHunter, achievementNames.timeLord, achievementNames.whatIsThatMelody,
        achievementNames.voidJumper, achievementNames.keepCalmAndBeStable,
    };

    private void ReportCountedSteps()
    {
        foreach (var name in CountedInRace)
            if (GetStatusByName(name) >= 1) Incremental(name);
    }

    /// <summary>Below 0.5 with no booster for more than a second; the timer starts below 0.9.</summary>
    private void LowCubeTimer(PlayerMovement p, Vector3 pos, float now)
    {
        bool common = p.activeState == PlayerMovement.States.common;
        if (pos.Y < 0.9f && itsNotABugItsAFeatureCounter == 0 && common) itsNotABugItsAFeatureCounter = now;
        else if (pos.Y >= 0.5f || !common)
        {
            itsNotABugItsAFeatureCounter = 0;
            return;
        }
        if (itsNotABugItsAFeatureCounter != 0 && now - itsNotABugItsAFeatureCounter > 1f) Standard(achievementNames.itsNotABugItsAFeature);
    }

    /// <summary>Each stretch of more than 4 s beyond the track's side edge in one hyperjump adds one step.</summary>
    private void VoidJumpTimer(PlayerMovement p, Vector3 pos, float now)
    {
        float halfWidth = (p.spawner?.groundTemplate?.Transform.LossyScale.X ?? 0f) / 2f;
        bool hyper = p.activeState == PlayerMovement.States.hyperjump;
        float x = MathF.Abs(pos.X);
        if (hyper && x > halfWidth && voidJumperCounter == 0) voidJumperCounter = now;
        else if (!hyper || x < halfWidth)
        {
            voidJumperCounter = 0;
            return;
        }
        if (voidJumperCounter != 0 && now - voidJumperCounter > 4f)
        {
            SetStatusByName(achievementNames.voidJumper, GetStatusByName(achievementNames.voidJumper) + 1);
            voidJumperCounter = 0;
        }
    }

    /// <summary>The shop's two conditions; sent without a sign-in check (a failed answer restores the status).</summary>
    public void CheckShopAchievementConditions(PlayerData data)
    {
        int[] levels = { data.coinBooster, data.ghostBooster, data.gravityBooster, data.jumpBooster, data.levitationBooster, data.stabilizationBooster, data.timeBooster };
        if (levels.Any(l => l >= 1)) Standard(achievementNames.perspectiveInvestments);
        if (levels.Any(l => l >= 5)) Standard(achievementNames.favouriteOne);
    }

    private void Standard(achievementNames name) => UnlockAchievement(achievementIDs[name], 100.0, false);
    private void Incremental(achievementNames name) => UnlockAchievement(achievementIDs[name], 100.0, true);

    /// <summary>
    /// Reports one achievement if its status owes a report. Both kinds are lowered when sent and raised
    /// again only if the service answers with failure: a standard one by its one report, an incremental
    /// one by every step it owes, sent together. So a check that runs before the answer finds nothing
    /// owed and sends nothing twice, however late the answer comes, and a status never goes below zero.
    /// </summary>
    private void UnlockAchievement(string id, double progress, bool isIncremental)
    {
        if (IsDevelopmentBuild) return;
        var service = Service;
        if (service == null) return;
        if (!achievementStatuses.TryGetValue(id, out int status) || status < 1) return;
        if (isIncremental)
        {
            achievementStatuses[id] = 0;
            service.Increment(id, status, success =>
            {
                if (success) Log.Info("Achievement unclocked " + id);
                else achievementStatuses[id] += status;
            });
            return;
        }
        achievementStatuses[id] = status - 1;
        service.ReportProgress(id, progress, success =>
        {
            if (success) Log.Info("Achievement unclocked " + id);
            else achievementStatuses[id] += 1;
        });
    }

    public string GetIDByName(achievementNames name) => achievementIDs.TryGetValue(name, out var id) ? id : AchievementID(name);
    public int GetStatusByName(achievementNames name) => achievementStatuses.TryGetValue(GetIDByName(name), out int s) ? s : 0;
    public void SetStatusByName(achievementNames name, int status) => achievementStatuses[GetIDByName(name)] = status;

    /// <summary>
    /// Every death reports its score, with the race's replay up to the death; development builds and a
    /// signed-out player report nothing.
    /// </summary>
    private bool _dailyRankAsked, _leaderAsked;

    /// <summary>Once per start menu: the player's rank on today's daily board and yesterday's final one, beside the bests.</summary>
    private void AskDailyRank()
    {
        if (_dailyRankAsked || player?.UIScript?.dailyStanding is not { } label) return;
        _dailyRankAsked = true;
        var rt = Runtime;
        var today = GamePlatform.Device.UtcToday;
        long? todays = null, yesterdays = null;
        void Show() { if (!label.GameObject.IsDestroyed && (todays ?? yesterdays) != null) label.Text = DailyStanding.MenuText(rt, todays, yesterdays); }
        Service!.LoadDailyRank(leaderBoardID, today, rank => { todays = rank; Show(); });
        Service.LoadDailyRank(leaderBoardID, today.AddDays(-1), rank => { yesterdays = rank; Show(); });
    }

    public void SetLeaderboardScore(int score)
    {
        if (IsDevelopmentBuild || !IsSignedIn) return;
        // A daily race's score also goes to its date's board: the date it began on, also past midnight.
        if (player != null && DailyRace.Of(Runtime) is { } day) Service!.ReportScore(leaderBoardID, score, ReplayRecorder.SoFar(Runtime), day, static _ => { });
        else Service!.ReportScore(leaderBoardID, score, ReplayRecorder.SoFar(Runtime), static _ => { });
    }

    /// <summary>The service's achievements screen; when signed out, a sign-in instead (the player taps again).</summary>
    public void OpenAchievementsList()
    {
        if (IsSignedIn)
        {
            if (screens != null) Service!.ShowAchievements(Runtime.Localization.Language, screens);
            return;
        }
        UIScript?.ShowSynchUI();
        TryToAuthenticate();
    }

    /// <summary>
    /// The service's leaderboard screen; when signed out, a sign-in instead. After a daily race it opens on that
    /// race's daily board (its date, also past midnight), otherwise on the all-time board; the screen switches period.
    /// </summary>
    public void OpenLeaderboard()
    {
        if (IsSignedIn)
        {
            if (DailyRace.LastRaced(Runtime) is { } day) ShowBoard(BoardPeriod.Daily, day);
            else ShowBoard(BoardPeriod.AllTime, GamePlatform.Device.UtcToday);
            return;
        }
        UIScript?.ShowSynchUI();
        TryToAuthenticate();
    }

    /// <summary>One period's board on the leaderboard screen (the screen's period keys and tabs ask for it); signed out since, the screen says so.</summary>
    public void ShowBoard(BoardPeriod period, DateOnly date)
    {
        if (screens == null) return;
        if (IsSignedIn) Service!.ShowLeaderboard(leaderBoardID, period, date, screens);
        else screens.ShowUnavailable(ServiceStatus.NotSignedIn);
    }
}
