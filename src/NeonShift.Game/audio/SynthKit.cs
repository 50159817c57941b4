// Sound only: the samples are heard, never read by a rule, so the system's own exp, pow and sine may make them.
#pragma warning disable RS0030
namespace NeonShift.Game.Synth;

/// <summary>Building blocks of the game's synthesizer: oscillators, a filter, noise and mixing helpers.</summary>
internal static class SynthKit
{
    public const float TwoPi = MathF.PI * 2f;

    public static float MidiToHz(float note) => 440f * MathF.Pow(2f, (note - 69f) / 12f);

    /// <summary>Band-limiting correction at a saw or square edge (phase t in [0,1), step dt).</summary>
    public static float PolyBlep(float t, float dt)
    {
        if (t < dt) { t /= dt; return t + t - t * t - 1f; }
        if (t > 1f - dt) { t = (t - 1f) / dt; return t * t + t + t + 1f; }
        return 0f;
    }

    public static float Saw(float phase, float dt) => 2f * phase - 1f - PolyBlep(phase, dt);

    public static float Pulse(float phase, float dt, float width = 0.5f)
    {
        float v = phase < width ? 1f : -1f;
        float p2 = phase - width;
        if (p2 < 0) p2 += 1f;
        return v + PolyBlep(phase, dt) - PolyBlep(p2, dt);
    }

    public static float Triangle(float phase) => 4f * MathF.Abs(phase - 0.5f) - 1f;

    /// <summary>Coefficient of a one-pole low-pass at a cutoff.</summary>
    public static float LowpassCoeff(float cutoffHz, int rate) => 1f - MathF.Exp(-TwoPi * Math.Min(cutoffHz, rate * 0.45f) / rate);

    /// <summary>Scales the samples so the loudest one reaches the peak level.</summary>
    public static float[] Normalize(float[] s, float peak = 0.9f)
    {
        Normalize(s.AsSpan(), peak);
        return s;
    }

    public static void Normalize(Span<float> s, float peak = 0.9f)
    {
        float max = 0;
        foreach (var v in s) max = Math.Max(max, MathF.Abs(v));
        if (max > 1e-6f) { float k = peak / max; for (int i = 0; i < s.Length; i++) s[i] *= k; }
    }

    /// <summary>Adds a value at an index of a looping buffer: a tail past the end wraps to the start.</summary>
    public static void WrapAdd(float[] loop, long index, float value) => loop[(int)(index % loop.Length)] += value;

    /// <summary>Echoes of a looping buffer: each repeat a delay later and a factor quieter (wrapping, so it tiles).</summary>
    public static float[] Echo(float[] loop, int delay, float feedback, int repeats)
    {
        var outp = (float[])loop.Clone();
        float g = 1f;
        for (int r = 1; r <= repeats; r++)
        {
            g *= feedback;
            int d = (int)((long)delay * r % loop.Length);
            for (int i = 0; i < loop.Length; i++)
            {
                int j = i - d;
                if (j < 0) j += loop.Length;
                outp[i] += g * loop[j];
            }
        }
        return outp;
    }
}

/// <summary>A small seeded generator (xorshift), so every sound comes out the same on every run.</summary>
internal struct SynthRandom
{
    private uint _state;
    public SynthRandom(int seed) { _state = (uint)seed * 2654435761u + 0x9E3779B9u; if (_state == 0) _state = 1; }

    public uint NextUInt()
    {
        uint x = _state;
        x ^= x << 13; x ^= x >> 17; x ^= x << 5;
        return _state = x;
    }

    /// <summary>Uniform in [-1, 1).</summary>
    public float Noise() => NextUInt() / 2147483648f - 1f;
    /// <summary>Uniform in [0, 1).</summary>
    public float Next() => NextUInt() / 4294967296f;
    /// <summary>Uniform integer in [0, n).</summary>
    public int Next(int n) => (int)(Next() * n);
}

/// <summary>One-pole low-pass filter state.</summary>
internal struct OnePole
{
    public float Y;
    public float Process(float x, float coeff) => Y += coeff * (x - Y);
}
