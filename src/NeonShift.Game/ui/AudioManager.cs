using NeonShift.Engine;

namespace NeonShift.Game;

/// <summary>One entry of the audio manager's table. The scene sets everything but the source and the indices.</summary>
[Serializable]
public sealed class Sound
{
    public string name = "";
    public float volume = 1f;
    public float pitch = 1f;
    /// <summary>The clip to play; for a playlist, the track loaded now.</summary>
    public AudioClip? audioClip;
    public AudioSource? source;
    /// <summary>Index in <see cref="audioClipsNames"/> of the track started last.</summary>
    public int lastClipIndex;
    /// <summary>Index of the track to start next.</summary>
    public int nextClipIndex;
    /// <summary>The playlist: clip names under "Audio/"; empty (or one name) for a fixed clip.</summary>
    public string[] audioClipsNames = Array.Empty<string>();
}

/// <summary>
/// Every sound of the game: a table of named sounds with a source each, the "Theme" playlist whose
/// tracks are loaded one at a time, the music's mute switch, and the volume and pitch factors of
/// death, pause and the time slowdown. One instance lives for the whole run; a copy brought by a
/// later scene load removes itself. It also carries the run-wide flags of sign-in, cloud and tutorial.
/// </summary>
public sealed class AudioManager : Component
{
    public const string Theme = "Theme";

    public Sound[] sounds = Array.Empty<Sound>();
    /// <summary>The surviving instance.</summary>
    public static AudioManager? instance
    {
        get => Session.Current.Get<Surviving>().Instance;
        set => Session.Current.Get<Surviving>().Instance = value;
    }
    /// <summary>The race's player object; the player controller sets it at its creation.</summary>
    public GameObject? player;

    public bool isAlreadySavedToCloud;
    public bool isAlreadyReadFromCloud;
    public bool isAlreadyLoggedIn;
    public bool isCloudAvailable = true;
    public bool isTutorialCompleted;

    /// <summary>The music's volume before it was muted.</summary>
    public float oldVolumeValue;

    /// <summary>The surviving instance of a runtime's session.</summary>
    private sealed class Surviving { public AudioManager? Instance; }

    public override void OnCreate()
    {
        // The instance of an earlier run (another runtime) or a destroyed one does not count.
        if (instance != null && instance != this && instance.GameObject.Exists && instance.GameObject.Runtime == Runtime)
        {
            Runtime.DestroyNow(GameObject);
            return;
        }
        instance = this;
        Runtime.DontDestroyOnLoad(GameObject);
        foreach (var s in sounds)
        {
            var src = GameObject.AddComponent<AudioSource>();
            s.source = src;
            int index = s.audioClipsNames.Length == 0 ? 0 : PresentationRandom.Range(0, s.audioClipsNames.Length);
            s.lastClipIndex = index;
            s.nextClipIndex = index;
            if (s.audioClip != null) src.clip = s.audioClip;
            src.volume = s.volume;
            src.pitch = s.pitch;
        }
        ApplyMix(GameSettings.Current.MusicVolume, GameSettings.Current.EffectsVolume);
    }

    public override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }

    /// <summary>When a track ends the next one starts; a muted playlist does not advance.</summary>
    public override void OnFrame()
    {
        if (Find(Theme)?.source == null) return;
        if (!isPlaying(Theme) && !isMuted(Theme)) Play(Theme);
    }

    private Sound? Find(string name)
    {
        foreach (var s in sounds) if (s.name == name) return s;
        return null;
    }

    /// <summary>Starts the named sound; for "Theme" the next track of the playlist.</summary>
    public void Play(string name)
    {
        var s = Find(name);
        if (s == null) { Log.Warning("Audio type named " + name + " hasn`t found!"); return; }
        if (s.source == null) { Log.Warning("Audio source of " + name + " hasn`t found!"); return; }

        int count = s.audioClipsNames.Length;
        // A playlist never starts the track it started last: the next one is drawn among the others.
        if (s.nextClipIndex == s.lastClipIndex && count > 1)
            while (s.nextClipIndex == s.lastClipIndex) s.nextClipIndex = PresentationRandom.Range(0, count);
        s.lastClipIndex = s.nextClipIndex;

        if (count >= 2)
        {
            // Only one track is held in memory.
            s.audioClip?.Release();
            s.audioClip = null;
            s.audioClip = AudioClips.Load(Runtime, "Audio/" + s.audioClipsNames[s.nextClipIndex]);
        }
        if (s.audioClip != null) s.source.clip = s.audioClip;

        if (name is Theme or "TimeRewindSound" or "CrushSound" || !IsPlayerDead()) s.source.Play();
    }

    private bool IsPlayerDead() =>
        player != null && player.Exists && player.GetComponent<PlayerMovement>() is { isDead: true };

    /// <summary>Whether the named sound's source is playing.</summary>
    public bool isPlaying(string name) => Find(name)?.source?.isPlaying ?? false;

    /// <summary>Whether the named sound's source is silent (volume exactly 0).</summary>
    public bool isMuted(string name) => Find(name)?.source is { } src && src.volume == 0f;

    /// <summary>Mutes the music, or gives it back its volume.</summary>
    public void SwitchMusic()
    {
        var src = Find(Theme)?.source;
        if (src == null) { Log.Warning("Audio type named " + Theme + " hasn`t found!"); return; }
        if (src.volume == 0f) src.volume = oldVolumeValue;
        else
        {
            oldVolumeValue = src.volume;
            src.volume = 0f;
        }
    }

    /// <summary>
    /// Multiplies every source's volume and pitch. The factors come in pairs that cancel (0.5 and 2,
    /// 0.9 and 1.1111112). Muted music stays silent, and the volume it gets back at unmuting follows
    /// the same factors, so a pair still cancels across a mute.
    /// </summary>
    public void UpdateAudioManager(float volumeMultiplier, float pitchMultiplier)
    {
        foreach (var s in sounds)
        {
            if (s.source == null) continue;
            if (s.name == Theme && s.source.volume == 0f) oldVolumeValue *= volumeMultiplier;
            s.source.volume *= volumeMultiplier;
            s.source.pitch = Snap(s.source.pitch * pitchMultiplier, s.pitch);
        }
    }

    /// <summary>
    /// The player's music and effects volumes, as each source's mix: the host plays volume × mix, so
    /// the game's own factors above and the settings never disturb each other.
    /// </summary>
    public void ApplyMix(float music, float effects)
    {
        foreach (var s in sounds)
            if (s.source != null) s.source.mix = s.name == Theme ? music : effects;
    }

    /// <summary>0.9 × 1.1111112 is not exactly 1 in floats: a pitch that lands next to its own level is put back on it.</summary>
    private static float Snap(float value, float level) => MathF.Abs(value - level) <= 1e-5f * MathF.Abs(level) ? level : value;
}
