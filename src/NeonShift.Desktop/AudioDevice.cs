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
        /// <summary>A clip whose samples are still being rendered on a worker thread.</summary>
        public AudioClip? Pending;
        public Task<bool>? Rendering;
        /// <summary>Reused for every clip this voice plays (they only grow), so a new track allocates nothing large.</summary>
        public float[] Scratch = [];
        public short[] Pcm = [];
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
        // A released clip (the playlist moved on) gives its sound back.
        if (v.Clip != null && (v.Clip != clip || v.Clip.IsReleased)) Unload(v);
        if (v.Pending != null && v.Pending != clip)
        {
            // The worker may still be writing the abandoned clip into the voice's buffers: let it keep them.
            v.Pending = null;
            v.Rendering = null;
            v.Scratch = [];
            v.Pcm = [];
        }
        if (src.PlayCount != v.PlayCount)
        {
            v.PlayCount = src.PlayCount;
            if (src.isPlaying && clip != null)
            {
                if (v.Clip == null && clip.IsDeferred)
                {
                    // A long synthesized track is rendered off the game loop, straight into the voice's buffers, and starts when ready.
                    v.Pending = clip;
                    Grow(v, clip.FrameCount);
                    var (scratch, pcm) = (v.Scratch, v.Pcm);
                    v.Rendering = Task.Run(() => ToPcm(clip, scratch, pcm));
                }
                else
                {
                    if (v.Clip == null) Load(v, clip);
                    if (v.Clip != null) Raylib.PlaySound(v.Sound);
                }
            }
        }
        if (v.Pending != null && v.Rendering is { IsCompleted: true } done)
        {
            var ready = v.Pending;
            v.Pending = null;
            v.Rendering = null;
            if (done.IsCompletedSuccessfully && done.Result && src.isPlaying && !ready.IsReleased)
            {
                LoadPcm(v, ready, ready.FrameCount);
                if (v.Clip != null) Raylib.PlaySound(v.Sound);
            }
        }
        if (v.Clip == null) return;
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

    private static void Grow(Voice v, int frames)
    {
        if (v.Scratch.Length < frames) v.Scratch = new float[frames];
        if (v.Pcm.Length < frames) v.Pcm = new short[frames];
    }

    /// <summary>On a worker: the clip's samples into the voice's buffers, as 16-bit samples.</summary>
    private static bool ToPcm(AudioClip clip, float[] scratch, short[] pcm)
    {
        int frames = clip.FrameCount;
        if (!clip.RenderInto(scratch)) return false;
        for (int i = 0; i < frames; i++) pcm[i] = WavReader.ToPcm16(scratch[i]);
        return true;
    }

    private static void Load(Voice v, AudioClip clip)
    {
        var samples = clip.Samples;
        if (samples.Length == 0) return;
        if (v.Pcm.Length < samples.Length) v.Pcm = new short[samples.Length];
        for (int i = 0; i < samples.Length; i++) v.Pcm[i] = WavReader.ToPcm16(samples[i]);
        LoadPcm(v, clip, samples.Length);
    }

    private static unsafe void LoadPcm(Voice v, AudioClip clip, int frames)
    {
        if (frames <= 0) return;
        fixed (short* p = v.Pcm)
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
