using NeonShift.Engine;

namespace NeonShift.Game;

/// <summary>The link to the games service: sign-in, achievements, leaderboard and the cloud save.</summary>
public sealed class GPServices : Component
{
    public enum achievementNames
    {
        inevitableConsequences = 0, startUpСapital = 1, goldenDreams = 2, itsNotTheTrainRoof = 3, radicalDecisions = 4,
        perspectiveInvestments = 5, favouriteOne = 6, falsePromise = 7, financialSupport = 8, aBitUnstableFarLands = 9,
        tooCloseToTheSun = 10, godOfTheSun = 11, forbiddenPlaces = 12, itsNotABugItsAFeature = 13, giveMeAnotherOne = 14,
        bountyHunter = 15, whenGhostsDontFly = 16, timeLord = 17, whatIsThatMelody = 18, bigFanOfIcarus = 19,
        voidJumper = 20, keepCalmAndBeStable = 21, boundlessCuriosity = 22,
    }

    public PlayerMovement? player;
    public int giveMeAnotherOneCounter;
    public bool isBoundlessCuriosityUnclocked;

    /// <summary>Reports still owed per achievement; rebuilt with the initial values whenever the component is made.</summary>
    private readonly Dictionary<achievementNames, int> _statuses = Enum.GetValues<achievementNames>().ToDictionary(n => n, InitialStatus);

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

    public int GetStatusByName(achievementNames name) => _statuses.TryGetValue(name, out var s) ? s : 0;
    public void SetStatusByName(achievementNames name, int status) => _statuses[name] = status;
    public void SetLeaderboardScore(int score) { }
    /// <summary>The shop's two achievements, checked at the shop's start and after every buy press.</summary>
    public void CheckShopAchievementConditions(PlayerData data) { }
    public void OpenCloudSave(bool isSaving)
    {
        // A record not backed by the save file (playing without saving, or a save file that couldn't
        // be opened) must never replace the cloud copy.
        if (isSaving && SaveSystemScript.isLocalRecordUnsaved) return;
    }
}
