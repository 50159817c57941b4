namespace NeonShift.Engine;

/// <summary>
/// Mono sound data: float samples from -1 to 1 at a sample rate. A clip may be made lazily: its length
/// is known at once and its samples are rendered the first time someone reads them (the headless host
/// never does). <see cref="Release"/> frees the samples.
/// </summary>
public sealed class AudioClip
{
    private float[]? _samples;
    private Func<float[]>? _render;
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

    public float[] Samples
    {
        get
        {
            if (_samples != null) return _samples;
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

    /// <summary>Length in seconds at pitch 1; 0 once released.</summary>
    public float Length => _frames / (float)SampleRate;

    /// <summary>Frees the sample data; a source playing the clip falls silent.</summary>
    public void Release()
    {
        _samples = Array.Empty<float>();
        _render = null;
        _frames = 0;
        IsReleased = true;
    }

    public override string ToString() => $"{Name} ({Length:0.00} s at {SampleRate} Hz)";
}
