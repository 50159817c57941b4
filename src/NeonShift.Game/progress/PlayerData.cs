/*
 * Holds progress as plain mutable fields, which SaveSystemScript scrambles one by one into the
 * save file and, when held-back gains are merged, updates in place so holders of the instance see
 * the totals.
 */
namespace NeonShift.Game;

/// <summary>The player's lasting progress: coins, best score, upgrade levels and four bookkeeping values.</summary>
[Serializable]
public sealed class PlayerData
{
    public int money;
    public int topScore;
    public int timeBooster;
    public int coinBooster;
    public int gravityBooster;
    public int levitationBooster;
    public int jumpBooster;
    public int ghostBooster;
    public int stabilizationBooster;
    /// <summary>
    /// Hash of the device identifier in a new record; 0 marks a fallback with no usable copy.
    /// </summary>
    public int localUserID;
    /// <summary>
    /// While this is -1, the data check on loading rejects a localUserID from another device.
    /// </summary>
    public int onlineUserID;
    public bool isDevelopmentBuild;
    public bool isAuthenticationFailed;
    public bool isThisNewSaveFile;

    /// <summary>
    /// Callers pass eleven ints by position, so swapped arguments still compile and silently
    /// exchange two values.
    /// </summary>
    public PlayerData(int money, int topScore, int timeBooster, int coinBooster, int gravityBooster,
        int levitationBooster, int jumpBooster, int ghostBooster, int stabilizationBooster,
        int localUserID, int onlineUserID, bool isDevelopmentBuild, bool isAuthenticationFailed, bool isThisNewSaveFile)
    {
        this.money = money;
        this.topScore = topScore;
        this.timeBooster = timeBooster;
        this.coinBooster = coinBooster;
        this.gravityBooster = gravityBooster;
        this.levitationBooster = levitationBooster;
        this.jumpBooster = jumpBooster;
        this.ghostBooster = ghostBooster;
        this.stabilizationBooster = stabilizationBooster;
        this.localUserID = localUserID;
        this.onlineUserID = onlineUserID;
        this.isDevelopmentBuild = isDevelopmentBuild;
        this.isAuthenticationFailed = isAuthenticationFailed;
        this.isThisNewSaveFile = isThisNewSaveFile;
    }
}
