/*
 * Covers where a clip comes from and how long it plays. Loading prefers a wav file under the
 * resource root, then a registered generator, and otherwise gives null with a warning. The wav
 * reader is fed files built byte by byte, both well formed and damaged, and has to return either a
 * mono clip or a reason. The last tests drive an AudioSource, through a host or by calling Advance
 * directly, to pin down when playback ends.
 */
using System.Buffers.Binary;
using System.Text;
using NeonShift.Engine;
using NeonShift.Game.Synth;
using Xunit;

namespace NeonShift.Tests;

public sealed class AudioClipTests
{
    [Fact]
    public void ARealWavFileIsPlayedInsteadOfTheSynthesizer()
    {
        // Registers the synthesizer's generators, so CoinSound has two possible sources and
        // CrushSound, which gets no file, has one.
        GameSynth.Register();
        var root = Path.Combine(Path.GetTempPath(), "neonshift-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "Audio"));
        try
        {
            // 4000 samples at 16000 a second make the length of 0.25 seconds checked below.
            var tone = new AudioClip("tone", Enumerable.Range(0, 4000).Select(i => MathF.Sin(i * 0.05f) * 0.5f).ToArray(), 16000);
            File.WriteAllBytes(Path.Combine(root, "Audio", "CoinSound.wav"), WavReader.Write(tone));
            var rt = new Runtime(resourceRoot: root);
            var clip = AudioClips.Load(rt, "Audio/CoinSound")!;
            Assert.Equal(16000, clip.SampleRate);
            Assert.Equal(0.25f, clip.Length);
            // The samples have been through the file's own number format, so they are compared
            // within a tolerance and not exactly.
            for (int i = 0; i < tone.Samples.Length; i++) Assert.Equal(tone.Samples[i], clip.Samples[i], 1e-4);
            // The other effects still come from the synthesizer.
            Assert.Equal(SoundEffects.Rate, AudioClips.Load(rt, "Audio/CrushSound")!.SampleRate);
        }
        finally { Directory.Delete(root, true); }
    }

    [Fact]
    public void AClipWithNeitherFileNorGeneratorIsNullWithOneWarning()
    {
        var rt = new Runtime();
        using var log = Log.Capture();
        Assert.Null(AudioClips.Load(rt, "Audio/NoSuchClip"));
        // The second request must give null again without a second line in the log, so a miss is
        // reported once per name.
        Assert.Null(AudioClips.Load(rt, "Audio/NoSuchClip"));
        Assert.Equal(new[] { "Audio clip Audio/NoSuchClip was not found" }, log.Texts);
    }

    /// <summary>
    /// Builds a file by hand so that single fields can be wrong. The size after RIFF is left at 0,
    /// so the reader must not rely on it, and the LIST chunk ahead of the format makes it skip a
    /// chunk it does not need, padding byte included.
    /// </summary>
    private static byte[] Wav(int format, int channels, int rate, int bits, byte[] data, bool withFormat = true)
    {
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        w.Write(Encoding.ASCII.GetBytes("RIFF")); w.Write(0); w.Write(Encoding.ASCII.GetBytes("WAVE"));
        w.Write(Encoding.ASCII.GetBytes("LIST")); w.Write(3); w.Write(new byte[] { 1, 2, 3, 0 }); // odd chunk, padded
        if (withFormat)
        {
            w.Write(Encoding.ASCII.GetBytes("fmt ")); w.Write(16);
            // The last value is the bytes per second and the next one the bytes per frame: 24-bit
            // stereo at 8000 gives 48000 and 6.
            w.Write((short)format); w.Write((short)channels); w.Write(rate); w.Write(rate * channels * bits / 8);
            w.Write((short)(channels * bits / 8)); w.Write((short)bits);
        }
        w.Write(Encoding.ASCII.GetBytes("data")); w.Write(data.Length); w.Write(data);
        return ms.ToArray();
    }

    [Fact]
    public void TheWavReaderMixesChannelsOfEveryIntegerAndFloatFormat()
    {
        // Two frames of a stereo file: (full, zero) and (half negative, half negative).
        var s24 = new byte[] { 0xFF, 0xFF, 0x7F, 0, 0, 0, 0, 0, 0xC0, 0, 0, 0xC0 };
        var f32 = new byte[16];
        BinaryPrimitives.WriteSingleLittleEndian(f32, 1f);
        // Each sample takes 4 bytes and each frame 8. Offset 4, the second channel of the first
        // frame, is left at zero.
        BinaryPrimitives.WriteSingleLittleEndian(f32.AsSpan(8), -0.5f);
        BinaryPrimitives.WriteSingleLittleEndian(f32.AsSpan(12), -0.5f);
        foreach (var (format, bits, data) in new[] { (1, 24, s24), (3, 32, f32) })
        {
            var clip = WavReader.Read("x", Wav(format, 2, 8000, bits, data), out var error);
            Assert.Null(error);
            Assert.Equal(2, clip!.Samples.Length);
            // The channels are averaged: (1 + 0) / 2 = 0.5 and (-0.5 - 0.5) / 2 = -0.5. Three
            // decimals are compared because the largest 24-bit value is slightly less than 1.
            Assert.Equal(0.5f, clip.Samples[0], 3);
            Assert.Equal(-0.5f, clip.Samples[1], 3);
        }
    }

    /// <summary>
    /// Ranges from no bytes at all to files with one bad field each: 12 bits, format 2, no
    /// channels, a rate of 0, no format chunk. The last is cut at 40 bytes, 8 bytes into the 16 of
    /// its format chunk. The random row has a fixed seed, so it is the same in every run.
    /// </summary>
    public static TheoryData<byte[]> Garbage => new()
    {
        Array.Empty<byte>(),
        Encoding.ASCII.GetBytes("RIFF"),
        Encoding.ASCII.GetBytes("RIFF\0\0\0\0WAVEfmt \xff\xff\xff\xff"),
        new Random(5).GetItems<byte>(Enumerable.Range(0, 256).Select(i => (byte)i).ToArray(), 300),
        Wav(1, 1, 8000, 12, new byte[8]),
        Wav(2, 1, 8000, 16, new byte[8]),
        Wav(1, 0, 8000, 16, new byte[8]),
        Wav(1, 1, 0, 16, new byte[8]),
        Wav(1, 1, 8000, 16, new byte[8], withFormat: false),
        Wav(1, 1, 8000, 16, new byte[8])[..40],
    };

    [Theory]
    [MemberData(nameof(Garbage))]
    public void TheWavReaderRejectsGarbageWithAReason(byte[] bytes)
    {
        // The reader has to report a failure through its result and the reason; an exception would
        // fail the test.
        var clip = WavReader.Read("bad", bytes, out var error);
        Assert.Null(clip);
        Assert.False(string.IsNullOrEmpty(error));
    }

    [Fact]
    public void AnUnreadableWavFallsBackToTheGeneratorWithAWarning()
    {
        var root = Path.Combine(Path.GetTempPath(), "neonshift-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "Audio"));
        try
        {
            File.WriteAllText(Path.Combine(root, "Audio", "Broken.wav"), "not audio at all");
            // The generator has the same resource name as the broken file, and its clip's name,
            // "made", tells which of the two was used.
            AudioClips.RegisterGenerator("Audio/Broken", () => new AudioClip("made", new float[10], 1000));
            using var log = Log.Capture();
            Assert.Equal("made", AudioClips.Load(new Runtime(resourceRoot: root), "Audio/Broken")!.Name);
            Assert.Single(log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("Broken.wav"));
        }
        finally { Directory.Delete(root, true); }
    }

    [Theory]
    [InlineData(1f, 0.5f)]
    [InlineData(2f, 0.25f)]
    [InlineData(0.5f, 1f)]
    public void APlayingSourceEndsAfterItsLengthOverItsPitchInRealTimeEvenWhenPaused(float pitch, float seconds)
    {
        var host = new HeadlessHost();
        AudioSource src = null!;
        host.Runtime.RegisterScene("S", s => src = s.Create("Speaker").AddComponent<AudioSource>());
        host.Runtime.LoadScene("S");
        // Game time stands still, so the source can only reach its end by real time.
        host.Runtime.Time.TimeScale = 0f;
        host.Step();
        src.clip = new AudioClip("c", new float[500], 1000);
        src.pitch = pitch;
        src.Play();
        // 500 samples at 1000 a second last 0.5 seconds. At pitch 2 that is 0.25 seconds or 30
        // frames: still playing after 28, over after 31.
        int frames = (int)MathF.Round(seconds * 120);
        host.Step(frames - 2);
        Assert.True(src.isPlaying);
        host.Step(3);
        Assert.False(src.isPlaying);
    }

    [Fact]
    public void ReleasingOrSwappingTheClipEndsThePlayback()
    {
        var src = new AudioSource { clip = new AudioClip("a", new float[1000], 1000) };
        src.Play();
        // A tenth of a one-second clip, so the stop that follows comes from the release and not
        // from reaching the end.
        src.Advance(0.1f);
        Assert.True(src.isPlaying);
        src.clip.Release();
        src.Advance(0.01f);
        Assert.False(src.isPlaying);

        src.clip = new AudioClip("b", new float[1000], 1000);
        src.Play();
        // Changing the clip does not carry the playback over; the new clip stays silent until Play
        // is called.
        src.clip = new AudioClip("c", new float[1000], 1000);
        src.Advance(0.01f);
        Assert.False(src.isPlaying);
        // This call starts clip c. The empty clip then takes its place, and its own Play must
        // leave the source not playing.
        src.Play(); // an empty clip plays nothing
        src.clip = new AudioClip("d", Array.Empty<float>(), 1000);
        src.Play();
        Assert.False(src.isPlaying);
    }
}
