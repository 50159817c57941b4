using NeonShift.Engine;

namespace NeonShift.Game;

/// <summary>The single audio manager; it survives scene loads and carries the process-wide flags.</summary>
public sealed class AudioManager : Component
{
    public static bool isAlreadySavedToCloud;
    public static bool isAlreadyReadFromCloud;
    public static bool isAlreadyLoggedIn;
    public static bool isCloudAvailable;
    public static bool isTutorialCompleted;

    public GameObject? player;

    public void Play(string name) { }
    public void UpdateAudioManager(float volumeMultiplier, float pitchMultiplier) { }
}
