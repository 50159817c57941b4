namespace NeonShift.Engine;

/// <summary>Writes a clip's samples into a buffer of exactly its length.</summary>
public delegate void SampleWriter(Span<float> destination);

/// <summary>
/// Mono sound data: float samples from -1 to 1 at a sample rate. A clip may be made lazily: its length
/// is known at once and its samples are rendered the first time someone reads them (the headless host
/// never does). <see cref="Release"/> frees the samples.
/// </summary>
public sealed class AudioClip
{
    private float[]? _samples;
    private Func<float[]>? _render;
    private SampleWriter? _writer;
    private int _frames;

    public string Name { get; }
    public int SampleRate { get; }
    public bool IsReleased { get; private set; }

    public AudioClip(string name, float[] samples, int sampleRate)
    {
        Name = name;
        _samples = samples;
        _frames = samples.Length;
        SampleRate = sampleRate > 0 ? sampleRate : 44100;
    }

    /// <summary>A clip of a known number of frames whose samples are rendered on first use.</summary>
    public AudioClip(string name, int frames, int sampleRate, Func<float[]> render)
    {
        Name = name;
        _frames = Math.Max(0, frames);
        _render = render;
        SampleRate = sampleRate > 0 ? sampleRate : 44100;
    }

    /// <summary>
    /// A clip of a known number of frames that writes its samples on demand: into a player's own buffer
    /// (<see cref="RenderInto"/>, nothing kept) or, read through <see cref="Samples"/>, into an array it keeps.
    /// </summary>
    public AudioClip(string name, int frames, int sampleRate, SampleWriter writer)
    {
        Name = name;
        _frames = Math.Max(0, frames);
        _writer = writer;
        SampleRate = sampleRate > 0 ? sampleRate : 44100;
    }

    /// <summary>
    /// Writes the samples into <paramref name="destination"/> (at least <see cref="FrameCount"/> long) without
    /// keeping them, so a long track can go to the sound device through a buffer the device reuses.
    /// False once released.
    /// </summary>
    public bool RenderInto(Span<float> destination)
    {
        int frames = _frames;
        if (IsReleased || destination.Length < frames) return false;
        var target = destination[..frames];
        if (_samples != null) _samples.AsSpan(0, Math.Min(frames, _samples.Length)).CopyTo(target);
        else if (_writer is { } writer) writer(target);
        else Samples.AsSpan(0, Math.Min(frames, Samples.Length)).CopyTo(target);
        return !IsReleased;
    }

    public float[] Samples
    {
        get
        {
            if (_samples != null) return _samples;
            if (_writer is { } writer)
            {
                var buffer = new float[_frames];
                writer(buffer);
                if (IsReleased) return Array.Empty<float>();
                _samples = buffer;
                _writer = null;
                return buffer;
            }
            // A host may render on a worker thread while the game releases the clip: keep what it says.
            var render = _render;
            if (render == null) return _samples ?? Array.Empty<float>();
            var s = render();
            // The length was promised up front: hold the rendering to it.
            if (s.Length != _frames) Array.Resize(ref s, _frames);
            if (IsReleased) return Array.Empty<float>();
            _samples = s;
            _render = null;
            return s;
        }
    }

    public int FrameCount => _frames;
    public bool IsRendered => _samples != null;
    /// <summary>Whether the samples are made on demand (and can be written straight into a player's buffer).</summary>
    public bool IsDeferred => _samples == null && (_writer != null || _render != null);

    /// <summary>Length in seconds at pitch 1; 0 once released.</summary>
    public float Length => _frames / (float)SampleRate;

    /// <summary>Frees the sample data; a source playing the clip falls silent.</summary>
    public void Release()
    {
        _samples = Array.Empty<float>();
        _render = null;
        _writer = null;
        _frames = 0;
        IsReleased = true;
    }

    public override string ToString() => $"{Name} ({Length:0.00} s at {SampleRate} Hz)";
}
