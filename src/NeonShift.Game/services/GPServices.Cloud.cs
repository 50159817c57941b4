using System.Collections;
using System.Globalization;
using NeonShift.Engine;

namespace NeonShift.Game;

/// <summary>
/// The cloud save: the progress file mirrored in one saved game. After sign-in the cloud is read once
/// per run and compared with the local record: the local record is uploaded, or the player is asked
/// which copy to keep. Every death uploads again. One saved-game operation at a time (the slot).
/// </summary>
public sealed partial class GPServices
{
    public const string userSaveFileName = "TheSunInTheClouds";
    public const string developerSaveFileName = "TheRedGiantInTheClouds";

    /// <summary>The record read from the cloud; present only with a <c>localUserID</c> other than 0.</summary>
    public PlayerData? cloudData;
    public string? cloudDescription = "";
    public bool isCloudSaveUsing;
    public bool isLocalSaveUsing;
    public bool isCloudDataUsed;
    public bool isCloudEmpty;
    /// <summary>The conflict dialogue is open and its answer not yet taken.</summary>
    private bool _isAsking;

    private static string SaveGameName => IsDevelopmentBuild ? developerSaveFileName : userSaveFileName;
    private static string LocalSaveFilePath => IsDevelopmentBuild ? SaveSystemScript.developerSaveFilePath : SaveSystemScript.userSaveFilePath;
    private static int DeviceHash => SaveSystemScript.StringHashCode40(GamePlatform.Device.DeviceUniqueIdentifier);
    private bool IsCloudDataPresent => cloudData != null && cloudData.localUserID != 0;

    /// <summary>Queues a saved-game operation: an upload (<paramref name="saving"/>) or a download. Nothing when signed out.</summary>
    public void OpenCloudSave(bool saving)
    {
        if (!IsSignedIn) return;
        // A record not backed by the save file (playing without saving, or a save file that couldn't
        // be opened) must never replace the cloud copy.
        if (saving && SaveSystemScript.isLocalRecordUnsaved) return;
        StartCoroutine(WaitForCloud(saving));
    }

    /// <summary>
    /// Waits for the free slot, then opens the saved game. An upload also waits until the cloud has
    /// been read and no downloaded copy is left undecided, so it never replaces a copy nobody has seen.
    /// </summary>
    private IEnumerator WaitForCloud(bool saving)
    {
        if (audioManager == null)
        {
            Log.Error("Function: WaitForCloud(). Error: AudioManager is null");
            yield break;
        }
        yield return Wait.Until(() => (AudioManager.instance?.isCloudAvailable ?? true) && (!saving || CloudSession.MayUpload));
        var service = Service;
        if (service == null) yield break;
        int operation = CloudSession.TakeSlot(!saving, Time.GameTime);
        service.Open(SaveGameName, (status, game) => SaveGameOpened(operation, saving, status, game));
    }

    private void SaveGameOpened(int operation, bool saving, ServiceStatus status, SavedGame? game)
    {
        if (!CloudSession.IsCurrent(operation)) return; // given up after the time-out
        var service = Service;
        if (status != ServiceStatus.Success || game == null || service == null)
        {
            if (!saving) DownloadFailed("the saved game couldn't be opened (" + status + ")");
            CloudSession.FreeSlot(operation);
            return;
        }
        if (!saving)
        {
            string description = game.Description;
            service.Read(game, (s, data) => SaveRead(operation, s, data, description));
            cloudDescription = description;
            return;
        }
        if (HasPlayer)
        {
            player!.playerData.isThisNewSaveFile = false;
            player.playerData.localUserID = DeviceHash;
            SaveSystemScript.SavePlayer(player.playerData);
        }
        byte[] payload;
        try { payload = File.ReadAllBytes(LocalSaveFilePath); }
        catch (Exception e)
        {
            Log.Error("The save file couldn't be read for the cloud: " + e.Message);
            SaveUpdate(operation, ServiceStatus.Failed);
            return;
        }
        var record = SaveSystemScript.LoadPlayer(false, LocalSaveFilePath);
        service.Commit(game, Description(record), payload, (s, _) => SaveUpdate(operation, s));
    }

    /// <summary>The upload's answer, whatever it says: the cloud copy is dropped, the panel hidden, the slot freed.</summary>
    private void SaveUpdate(int operation, ServiceStatus status)
    {
        if (!CloudSession.IsCurrent(operation)) return;
        if (status != ServiceStatus.Success) Log.Warning("Cloud upload failed: " + status);
        cloudData = null;
        cloudDescription = null;
        UIScript?.HideSynchUI();
        CloudSession.FreeSlot(operation);
    }

    /// <summary>
    /// The download's answer. The copy goes to the run-wide store, so a race scene decides it even
    /// if this scene has gone meanwhile. A copy that can't be decoded is never offered.
    /// </summary>
    private void SaveRead(int operation, ServiceStatus status, byte[]? data, string description)
    {
        if (!CloudSession.IsCurrent(operation)) return;
        if (status == ServiceStatus.Success && data is { Length: >= 1 })
        {
            var record = SaveSystemScript.LoadCloudCopy(data);
            CloudSession.isCloudRead = true;
            if (record.localUserID != 0)
            {
                CloudSession.pendingData = record;
                CloudSession.pendingDescription = description;
                CloudSession.isDecisionPending = true;
            }
            else Log.Warning("The cloud copy can't be read; it is not offered, and the next upload replaces it");
        }
        else if (status == ServiceStatus.Success)
        {
            CloudSession.isCloudRead = true;
            CloudSession.pendingEmpty = true;
        }
        else DownloadFailed("the saved game couldn't be read (" + status + ")");
        CloudSession.FreeSlot(operation);
    }

    /// <summary>A failed download is not an empty cloud: nothing is uploaded over it, and the next race scene reads again.</summary>
    private static void DownloadFailed(string why)
    {
        Log.Warning("Cloud download failed: " + why + "; the cloud is left as it is");
        CloudSession.isReadRetryDue = true;
    }

    /// <summary>An operation whose answer never comes frees the slot when the synchronisation panel gives up, counted as failed.</summary>
    private void CheckSlotTimeout()
    {
        if ((AudioManager.instance?.isCloudAvailable ?? true) || Time.GameTime - CloudSession.slotTakenAt <= CloudSession.SlotTimeout) return;
        Log.Warning("A cloud operation got no answer in time; counted as failed");
        if (CloudSession.slotIsDownload) DownloadFailed("no answer");
        CloudSession.FreeSlot(CloudSession.slotOperation);
    }

    /// <summary>The per-frame cloud decision, while signed in.</summary>
    private void UpdateCloud()
    {
        if (!(AudioManager.instance?.isAlreadyReadFromCloud ?? false))
        {
            AudioManager.instance?.isAlreadyReadFromCloud = true;
            OpenCloudSave(false);
        }
        // Only a race scene decides: the shop leaves a downloaded copy for the next race.
        if (!HasPlayer) return;
        if (CloudSession.pendingData != null && !IsCloudDataPresent)
        {
            cloudData = CloudSession.pendingData;
            cloudDescription = CloudSession.pendingDescription;
            isCloudDataUsed = false;
            CloudSession.pendingData = null;
            CloudSession.pendingDescription = null;
        }
        if (CloudSession.pendingEmpty)
        {
            CloudSession.pendingEmpty = false;
            isCloudEmpty = true;
        }

        if (IsCloudDataPresent && !isCloudDataUsed)
        {
            isCloudDataUsed = true;
            bool offered = !string.IsNullOrEmpty(cloudDescription);
            if (SaveSystemScript.isSaveFileMissingOrCorrupted)
            {
                if (offered) ResolveLocalConflict(cloudDescription!);
                else CloudSession.isDecisionPending = false;
                SaveSystemScript.isSaveFileMissingOrCorrupted = false;
                return;
            }
            var local = player!.playerData;
            bool sameDevice = cloudData!.localUserID == DeviceHash;
            if (sameDevice && !local.isThisNewSaveFile && !(AudioManager.instance?.isAlreadySavedToCloud ?? false))
            {
                CloudSession.isDecisionPending = false;
                AudioManager.instance?.isAlreadySavedToCloud = true;
                OpenCloudSave(true);
                return;
            }
            if ((!sameDevice || local.isThisNewSaveFile) && offered) ResolveLocalConflict(cloudDescription!);
            else CloudSession.isDecisionPending = false;
        }
        else if (isCloudEmpty)
        {
            isCloudEmpty = false;
            OpenCloudSave(true);
        }
    }

    /// <summary>Asks the player which copy to keep.</summary>
    private void ResolveLocalConflict(string cloudSaveDescription)
    {
        _isAsking = true;
        UIScript?.ShowCloudConflictUI(cloudSaveDescription);
        StartCoroutine(WaitForLocalUserChoice());
    }

    private IEnumerator WaitForLocalUserChoice()
    {
        yield return Wait.Until(() => isCloudSaveUsing || isLocalSaveUsing);
        _isAsking = false;
        CloudSession.isDecisionPending = false;
        if (isCloudSaveUsing) ReplaceLocalSaveWithCloud();
        else OpenCloudSave(true);
        isCloudSaveUsing = false;
        isLocalSaveUsing = false;
    }

    /// <summary>
    /// The cloud copy becomes this device's record (with this build's marker, so the save file's check
    /// keeps it) and goes back up with this device's hash. The coins this race has already put in the
    /// replaced record (taken, and doubled by an advert) go with the race into the copy taken.
    /// </summary>
    private void ReplaceLocalSaveWithCloud()
    {
        if (IsCloudDataPresent && HasPlayer)
        {
            SaveSystemScript.MakeLocal(cloudData!);
            cloudData!.money = Coins.Add(cloudData.money, player!.raceMoney);
            player.playerData = cloudData;
            // A new best seen against the replaced record is measured again against this one, so a
            // race under way cannot write its lower score over the cloud copy's best.
            player.isNewTopScoreReached = false;
            SaveSystemScript.SavePlayer(cloudData);
            OpenCloudSave(true);
        }
        else Log.Error("Cloud data is empty!");
        cloudData = null;
        cloudDescription = null;
        UIScript?.HideSynchUI();
    }

    /// <summary>The saved game's description: device, date, coins and the upgrades' sum, one per line.</summary>
    public string Description(PlayerData d)
    {
        // An answer can reach this component after its scene has gone: the runtime is the one it was made in.
        var loc = _runtime?.Localization ?? Runtime.Localization;
        var inv = CultureInfo.InvariantCulture;
        int upgrades = d.coinBooster + d.ghostBooster + d.gravityBooster + d.jumpBooster + d.levitationBooster + d.stabilizationBooster + d.timeBooster;
        return string.Join(Environment.NewLine,
            loc.Get("CLOUD_DEVICE") + " " + GamePlatform.Device.DeviceName,
            loc.Get("CLOUD_DATE") + " " + GamePlatform.Device.Now.ToString(inv),
            loc.Get("CLOUD_COINS") + " " + d.money.ToString(inv),
            loc.Get("CLOUD_BOOSTERS") + " " + upgrades.ToString(inv));
    }

    /// <summary>
    /// The scene is going: a downloaded copy not yet decided, or one the player was being asked about,
    /// goes back to the run-wide store for the next race scene.
    /// </summary>
    public override void OnDestroyed()
    {
        if (IsCloudDataPresent && (!isCloudDataUsed || _isAsking))
        {
            CloudSession.pendingData = cloudData;
            CloudSession.pendingDescription = cloudDescription;
            CloudSession.isDecisionPending = true;
        }
        if (isCloudEmpty) CloudSession.pendingEmpty = true;
    }
}
