/*
 * Checks the synthesized audio by loading clips through AudioClips and measuring their samples.
 * The effects test takes its names from SoundEffects.Lengths, so an added effect is covered
 * without a change here. The theme test pairs loaded clips with SynthMusic.Tracks by position,
 * which makes the order of GameSynth.ThemeNames matter. Both finish by comparing loaded samples
 * with a direct synthesis.
 */
using NeonShift.Engine;
using NeonShift.Game.Synth;
using Xunit;

namespace NeonShift.Tests;

public sealed class AudioSynthTests
{
    /// <summary>
    /// Registration must come before the first "Audio/" load; a static constructor runs once, ahead
    /// of the tests.
    /// </summary>
    static AudioSynthTests() => GameSynth.Register();

    private static double Rms(float[] s) => Math.Sqrt(s.Select(x => (double)x * x).Average());

    public static TheoryData<string> Effects => new(SoundEffects.Lengths.Keys);

    [Theory]
    [MemberData(nameof(Effects))]
    public void EveryEffectIsMadeAudibleAtItsLengthAndTheSameEachTime(string name)
    {
        var clip = AudioClips.Load(new Runtime(), "Audio/" + name)!;
        Assert.Equal(SoundEffects.Lengths[name], clip.Length, 2);
        Assert.InRange(Rms(clip.Samples), 0.05, 0.7);
        Assert.All(clip.Samples, v => Assert.InRange(v, -1f, 1f));
        Assert.Equal(clip.Samples, SoundEffects.Make(name).Samples);
    }

    [Fact]
    public void TheThreeThemesAreLongDistinctAndDeterministic()
    {
        var rt = new Runtime();
        var clips = GameSynth.ThemeNames.Select(n => AudioClips.Load(rt, "Audio/" + n)!).ToArray();
        Assert.Equal(3, clips.Length);
        foreach (var (clip, style) in clips.Zip(SynthMusic.Tracks))
        {
            // Keep this check first, since reading Samples below needs the rendered sound.
            Assert.False(clip.IsRendered); // the length is known before any sample is made
            Assert.Equal(SynthMusic.LengthOf(style), clip.Length, 1);
            Assert.True(clip.Length >= 60f);
            Assert.Equal(22050, clip.SampleRate);
            Assert.InRange(Rms(clip.Samples), 0.05, 0.6);
            // No silent stretch of two seconds anywhere past the first bar.
            for (int at = clip.SampleRate * 3; at + clip.SampleRate * 2 < clip.Samples.Length; at += clip.SampleRate)
                Assert.True(Rms(clip.Samples[at..(at + clip.SampleRate * 2)]) > 0.01, $"{clip.Name} is silent at {at / clip.SampleRate} s");
        }
        Assert.Equal(3, SynthMusic.Tracks.Select(t => t.Bpm).Distinct().Count());
        // Modulo 12 drops the octave, so roots 12 semitones apart would count as the same.
        Assert.Equal(3, SynthMusic.Tracks.Select(t => t.RootNote % 12).Distinct().Count());
        for (int a = 0; a < 3; a++)
            for (int b = a + 1; b < 3; b++)
                Assert.InRange(Correlation(clips[a].Samples, clips[b].Samples), -0.3, 0.3);
        Assert.Equal(clips[1].Samples, SynthMusic.Render(SynthMusic.Tracks[1]).Samples);
    }

    /// <summary>
    /// Dividing by both energies removes loudness: identical clips give 1, unrelated ones come near
    /// 0. The longer clip's tail is ignored.
    /// </summary>
    private static double Correlation(float[] x, float[] y)
    {
        int n = Math.Min(x.Length, y.Length);
        double sxy = 0, sxx = 0, syy = 0;
        for (int i = 0; i < n; i++) { sxy += x[i] * y[i]; sxx += x[i] * x[i]; syy += y[i] * y[i]; }
        return sxy / Math.Sqrt(sxx * syy);
    }
}
