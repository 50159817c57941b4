using NeonShift.Engine;

namespace NeonShift.Game.Synth;

/// <summary>
/// Makes the game's sounds available by resource name: "Audio/CrushSound", "Audio/CoinSound",
/// "Audio/BoosterSound", "Audio/TimeRewindSound" and the music "Audio/Theme1" to "Audio/Theme3".
/// A real file of the same name under assets/Audio/ is played instead. Every clip is rendered when
/// its samples are first read, so a host without sound never spends time on it.
/// </summary>
public static class GameSynth
{
    public const string Folder = "Audio/";

    /// <summary>The playlist's track names (without the folder).</summary>
    public static string[] ThemeNames => SynthMusic.Tracks.Select(t => t.Name).ToArray();

    public static void Register()
    {
        foreach (var name in SoundEffects.Lengths.Keys)
            AudioClips.RegisterGenerator(Folder + name, () => SoundEffects.Clip(name));
        foreach (var track in SynthMusic.Tracks)
            AudioClips.RegisterGenerator(Folder + track.Name, () => SynthMusic.Clip(track));
    }
}
