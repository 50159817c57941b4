using NeonShift.Engine;
using Raylib_cs;

namespace NeonShift.Desktop;

/// <summary>
/// The sound device: every live <see cref="AudioSource"/> is mirrored by a raylib sound made from its
/// clip's samples. The source stays in charge (it decides when a clip has ended); this only follows it.
/// Without a sound device the game runs silent.
/// </summary>
internal static class AudioDevice
{
    private sealed class Voice
    {
        public AudioClip? Clip;
        public Sound Sound;
        public int PlayCount = -1;
        /// <summary>The clip being rendered into <see cref="Buffer"/> on a worker thread, to be loaded when ready.</summary>
        public AudioClip? Pending;
        /// <summary>The last rendering started on <see cref="Buffer"/>; an abandoned one runs on and the next waits for it.</summary>
        public Task<AudioClip?>? Rendering;
        /// <summary>
        /// Reused for every clip this voice plays: the float samples, then the same memory as 16-bit
        /// samples for the device. It grows only for a clip longer than any before, with room to spare.
        /// </summary>
        public float[] Buffer = [];
    }

    private static bool _ready;
    private static readonly Dictionary<AudioSource, Voice> Voices = new(ReferenceEqualityComparer.Instance);
    private static readonly HashSet<AudioSource> Live = new(ReferenceEqualityComparer.Instance);
    private static readonly List<AudioSource> Gone = new();

#pragma warning disable CA2255 // the decoder must be in place before the first scene loads its clips
    /// <summary>.ogg and .mp3 files decode from the moment the program starts, before any scene is built.</summary>
    [System.Runtime.CompilerServices.ModuleInitializer]
    internal static void RegisterDecoder() => AudioClips.FileDecoder = Decode;
#pragma warning restore CA2255

    public static void Init(Runtime runtime)
    {
        Raylib.InitAudioDevice();
        _ready = Raylib.IsAudioDeviceReady();
        // The one line a player without sound sees, in every build.
        if (!_ready) Console.Error.WriteLine("NeonShift: no sound device; the game runs silent");
    }

    public static void Update(Runtime runtime)
    {
        if (!_ready) return;
        Live.Clear();
        var all = runtime.Components;
        for (int i = 0; i < all.Count; i++)
        {
            if (all[i] is not AudioSource src || src.GameObject.IsDestroyed) continue;
            Live.Add(src);
            if (!Voices.TryGetValue(src, out var v)) Voices[src] = v = new Voice();
            Follow(src, v);
        }
        if (Voices.Count == Live.Count) return;
        Gone.Clear();
        foreach (var src in Voices.Keys) if (!Live.Contains(src)) Gone.Add(src);
        foreach (var src in Gone)
        {
            Unload(Voices[src]);
            Voices.Remove(src);
        }
    }

    private static void Follow(AudioSource src, Voice v)
    {
        var clip = src.PlayingClip;
        // A released clip (the playlist moved on), or one the source no longer has, gives its sound back.
        if (v.Clip != null && (v.Clip.IsReleased || (v.Clip != clip && v.Clip != src.clip))) Unload(v);
        // A clip the source no longer wants is not loaded when its rendering ends.
        if (v.Pending != null && (v.Pending.IsReleased || (v.Pending != clip && v.Pending != src.clip))) v.Pending = null;
        // A clip given to a source is made ready before its first play, so a first coin does not wait for its sound.
        if (v.Clip == null && v.Pending == null && src.clip is { IsReleased: false, FrameCount: > 0 } next && !src.isPlaying)
            Prepare(v, next);
        if (src.PlayCount != v.PlayCount)
        {
            v.PlayCount = src.PlayCount;
            if (src.isPlaying && clip != null)
            {
                if (v.Clip == clip) Raylib.PlaySound(v.Sound);
                // A clip still rendering starts when ready.
                else if (v.Pending != clip) Prepare(v, clip);
            }
        }
        if (v.Rendering is { IsCompleted: true } done)
        {
            v.Rendering = null;
            var ready = done.IsCompletedSuccessfully ? done.Result : null;
            if (ready != null && ready == v.Pending && !ready.IsReleased)
            {
                v.Pending = null;
                if (v.Clip != null) Unload(v);
                LoadPcm(v, ready, ready.FrameCount);
                if (v.Clip != null && src.isPlaying && clip == ready) Raylib.PlaySound(v.Sound);
            }
            else v.Pending = null;
        }
        if (v.Clip == null || v.Clip != clip) return;
        if (!src.isPlaying)
        {
            if (Raylib.IsSoundPlaying(v.Sound)) Raylib.StopSound(v.Sound);
            return;
        }
        Raylib.SetSoundVolume(v.Sound, src.EffectiveVolume);
        Raylib.SetSoundPitch(v.Sound, Math.Max(src.pitch, 0.01f));
        // A looping source plays its clip again when the device has finished it.
        if (src.loop && !Raylib.IsSoundPlaying(v.Sound)) Raylib.PlaySound(v.Sound);
    }

    /// <summary>
    /// Renders a clip into the voice's buffer: clips already in memory at once, clips made on demand (a long
    /// synthesized track) on a worker thread, after any rendering still writing into the same buffer.
    /// </summary>
    private static void Prepare(Voice v, AudioClip clip)
    {
        int frames = clip.FrameCount;
        if (frames <= 0) return;
        var previous = v.Rendering;
        if (v.Buffer.Length < frames)
        {
            // A rendering still writing into the old buffer keeps it.
            v.Buffer = new float[BufferFor(frames)];
            previous = null;
        }
        var buffer = v.Buffer;
        if (!clip.IsDeferred && previous is not { IsCompleted: false })
        {
            v.Pending = null;
            v.Rendering = null;
            if (ToPcm(clip, buffer) == null) return;
            if (v.Clip != null) Unload(v);
            LoadPcm(v, clip, frames);
            return;
        }
        v.Pending = clip;
        v.Rendering = previous is { IsCompleted: false }
            ? previous.ContinueWith(_ => ToPcm(clip, buffer), TaskScheduler.Default)
            : Task.Run(() => ToPcm(clip, buffer));
    }

    /// <summary>
    /// A voice's buffer for a clip, with a third to spare: the playlist's tracks differ by a few beats a
    /// minute, so the buffer made for the first one holds them all.
    /// </summary>
    internal static int BufferFor(int frames) => frames + frames / 3;

    /// <summary>
    /// The clip's samples into the buffer, then turned in place into 16-bit samples at its start (each short
    /// is written over float bytes already read). The clip, or null once it is released.
    /// </summary>
    internal static AudioClip? ToPcm(AudioClip clip, float[] buffer)
    {
        int frames = clip.FrameCount;
        if (frames > buffer.Length || !clip.RenderInto(buffer)) return null;
        var pcm = System.Runtime.InteropServices.MemoryMarshal.Cast<float, short>(buffer.AsSpan());
        for (int i = 0; i < frames; i++) pcm[i] = WavReader.ToPcm16(buffer[i]);
        return clip.IsReleased ? null : clip;
    }

    private static unsafe void LoadPcm(Voice v, AudioClip clip, int frames)
    {
        if (frames <= 0) return;
        fixed (float* p = v.Buffer)
        {
            var wave = new Wave
            {
                SampleCount = (uint)frames,
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 16,
                Channels = 1,
                Data = p,
            };
            // raylib copies the samples into the sound's own buffer.
            v.Sound = Raylib.LoadSoundFromWave(wave);
        }
        if (Raylib.IsSoundValid(v.Sound)) v.Clip = clip;
        else Log.Warning($"Audio clip {clip.Name} could not be given to the sound device");
    }

    private static void Unload(Voice v)
    {
        if (v.Clip == null) return;
        Raylib.StopSound(v.Sound);
        Raylib.UnloadSound(v.Sound);
        v.Clip = null;
    }

    /// <summary>Reads .ogg and .mp3 files from the audio folder into mono clips.</summary>
    private static unsafe AudioClip? Decode(string path)
    {
        var wave = Raylib.LoadWave(path);
        if (!Raylib.IsWaveValid(wave)) return null;
        try
        {
            int frames = (int)wave.SampleCount, channels = Math.Max(1, (int)wave.Channels);
            float* data = Raylib.LoadWaveSamples(wave);
            var mono = new float[frames];
            for (int f = 0; f < frames; f++)
            {
                float sum = 0;
                for (int c = 0; c < channels; c++) sum += data[(long)f * channels + c];
                mono[f] = sum / channels;
            }
            Raylib.UnloadWaveSamples(data);
            return new AudioClip(Path.GetFileNameWithoutExtension(path), mono, (int)wave.SampleRate);
        }
        finally { Raylib.UnloadWave(wave); }
    }

    public static void Close()
    {
        foreach (var v in Voices.Values) Unload(v);
        Voices.Clear();
        if (_ready) Raylib.CloseAudioDevice();
        _ready = false;
    }
}
