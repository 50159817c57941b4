namespace NeonShift.Game;

/// <summary>
/// What the cloud save keeps for the whole run besides the audio manager's flags: a downloaded copy
/// not yet decided (it outlives a restart or a visit to the shop and is decided in the next race
/// scene), whether the cloud has been read since the sign-in (an upload before that could replace a
/// copy nobody has seen), and the operation that holds the cloud slot (so one whose answer never
/// comes can be given up).
/// </summary>
public static class CloudSession
{
    /// <summary>How long an operation may hold the slot: the synchronisation panel's time-out.</summary>
    public const float SlotTimeout = 30f;

    /// <summary>A downloaded copy waiting for a race scene to decide it.</summary>
    public static PlayerData? pendingData;
    public static string? pendingDescription;
    /// <summary>A download found the cloud empty and no race scene has uploaded yet.</summary>
    public static bool pendingEmpty;
    /// <summary>A downloaded copy is undecided or the player is being asked: uploads wait.</summary>
    public static bool isDecisionPending;
    /// <summary>The cloud has been read since the sign-in, so an upload replaces a copy that was seen.</summary>
    public static bool isCloudRead;
    /// <summary>The last download failed: the next race scene reads again.</summary>
    public static bool isReadRetryDue;

    /// <summary>Identifies the operation holding the slot; a late answer to one given up carries an old number.</summary>
    public static int slotOperation;
    public static bool slotIsDownload;
    public static float slotTakenAt;

    /// <summary>An upload may take the slot only once the cloud has been read and nothing is left to decide.</summary>
    public static bool MayUpload => isCloudRead && !isDecisionPending;

    public static int TakeSlot(bool isDownload, float now)
    {
        AudioManager.isCloudAvailable = false;
        slotIsDownload = isDownload;
        slotTakenAt = now;
        return ++slotOperation;
    }

    public static bool IsCurrent(int operation) => operation == slotOperation && !AudioManager.isCloudAvailable;

    public static void FreeSlot(int operation)
    {
        if (operation != slotOperation) return;
        slotOperation++;
        AudioManager.isCloudAvailable = true;
    }

    /// <summary>Forgets everything read from the cloud (a lost sign-in).</summary>
    public static void Drop()
    {
        pendingData = null;
        pendingDescription = null;
        pendingEmpty = false;
        isDecisionPending = false;
        isCloudRead = false;
    }

    /// <summary>Back to the state of a new run (tests).</summary>
    public static void Reset()
    {
        Drop();
        isReadRetryDue = false;
        slotOperation = 0;
        slotIsDownload = false;
        slotTakenAt = 0;
    }
}
