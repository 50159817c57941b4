namespace NeonShift.Engine;

/// <summary>
/// Plays a clip on its object. The source keeps its own play position in real (unscaled) seconds,
/// advanced by the pitch, so <see cref="isPlaying"/> turns false when the clip ends on every host;
/// the desktop host mirrors live sources to the sound device.
/// </summary>
public sealed class AudioSource : Component
{
    public AudioClip? clip;
    public float volume = 1f;
    public float pitch = 1f;
    public bool loop;
    /// <summary>
    /// The player's volume setting for this source (0 to 1), applied by the host on top of
    /// <see cref="volume"/>, which stays the game's own; so the two never disturb each other.
    /// </summary>
    public float mix = 1f;
    /// <summary>The loudness the host plays: the game's volume times the player's setting.</summary>
    public float EffectiveVolume => Math.Clamp(volume * mix, 0f, 1f);

    /// <summary>Position in the clip, in clip seconds.</summary>
    public float time { get; private set; }
    public bool isPlaying { get; private set; }
    /// <summary>Counts calls of <see cref="Play"/>, so a host notices a restart.</summary>
    public int PlayCount { get; private set; }
    /// <summary>The clip of the last <see cref="Play"/>.</summary>
    public AudioClip? PlayingClip { get; private set; }

    /// <summary>Starts the clip from its beginning; nothing plays without a clip or with an empty one.</summary>
    public void Play()
    {
        time = 0;
        PlayCount++;
        PlayingClip = clip;
        isPlaying = clip != null && clip.Length > 0;
    }

    public void Stop() => isPlaying = false;

    public override void OnFrame() => Advance(Time.UnscaledDeltaTime);

    /// <summary>Moves the play position on by real seconds.</summary>
    public void Advance(float seconds)
    {
        if (!isPlaying) return;
        var c = PlayingClip;
        // A new clip given to the source, or a released one, ends the playback.
        if (c == null || c != clip || c.Length <= 0) { isPlaying = false; return; }
        time += seconds * Math.Max(pitch, 0.01f);
        if (time < c.Length) return;
        if (loop) time %= c.Length;
        else { time = c.Length; isPlaying = false; }
    }

    public override void OnDestroyed() => isPlaying = false;
}
