using NeonShift.Engine;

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
    public static PlayerData? pendingData { get => S.pendingData; set => S.pendingData = value; }
    public static string? pendingDescription { get => S.pendingDescription; set => S.pendingDescription = value; }
    /// <summary>A download found the cloud empty and no race scene has uploaded yet.</summary>
    public static bool pendingEmpty { get => S.pendingEmpty; set => S.pendingEmpty = value; }
    /// <summary>A downloaded copy is undecided or the player is being asked: uploads wait.</summary>
    public static bool isDecisionPending { get => S.isDecisionPending; set => S.isDecisionPending = value; }
    /// <summary>The cloud has been read since the sign-in, so an upload replaces a copy that was seen.</summary>
    public static bool isCloudRead { get => S.isCloudRead; set => S.isCloudRead = value; }
    /// <summary>The last download failed: the next race scene reads again.</summary>
    public static bool isReadRetryDue { get => S.isReadRetryDue; set => S.isReadRetryDue = value; }

    /// <summary>Identifies the operation holding the slot; a late answer to one given up carries an old number.</summary>
    public static int slotOperation { get => S.slotOperation; set => S.slotOperation = value; }
    public static bool slotIsDownload { get => S.slotIsDownload; set => S.slotIsDownload = value; }
    public static float slotTakenAt { get => S.slotTakenAt; set => S.slotTakenAt = value; }

    // The values of the current runtime's session.
    private sealed class Values
    {
        public PlayerData? pendingData;
        public string? pendingDescription;
        public bool pendingEmpty, isDecisionPending, isCloudRead, isReadRetryDue, slotIsDownload;
        public int slotOperation;
        public float slotTakenAt;
    }
    private static Values S => Session.Current.Get<Values>();

    /// <summary>An upload may take the slot only once the cloud has been read and nothing is left to decide.</summary>
    public static bool MayUpload => isCloudRead && !isDecisionPending;

    public static int TakeSlot(bool isDownload, float now)
    {
        AudioManager.instance?.isCloudAvailable = false;
        slotIsDownload = isDownload;
        slotTakenAt = now;
        return ++slotOperation;
    }

    public static bool IsCurrent(int operation) => operation == slotOperation && !(AudioManager.instance?.isCloudAvailable ?? true);

    public static void FreeSlot(int operation)
    {
        if (operation != slotOperation) return;
        slotOperation++;
        AudioManager.instance?.isCloudAvailable = true;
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
}
