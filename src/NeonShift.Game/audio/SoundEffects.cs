// Sound only: the samples are heard, never read by a rule, so the system's own exp, pow and sine may make them.
#pragma warning disable RS0030
using NeonShift.Engine;
using static NeonShift.Game.Synth.SynthKit;

namespace NeonShift.Game.Synth;

/// <summary>The game's four sound effects, made by the synthesizer at 44.1 kHz.</summary>
public static class SoundEffects
{
    public const int Rate = 44100;

    /// <summary>Length in seconds of each effect.</summary>
    public static readonly IReadOnlyDictionary<string, float> Lengths = new Dictionary<string, float>
    {
        ["CrushSound"] = 0.9f,
        ["CoinSound"] = 0.5f,
        ["BoosterSound"] = 0.9f,
        // As long as a full rewind (the 3 s of recorded explosion played back), so it swells to the moment the cube is whole.
        ["TimeRewindSound"] = 3f,
    };

    /// <summary>The effect as a clip whose samples are made when first read.</summary>
    public static AudioClip Clip(string name) =>
        new(name, (int)(Lengths[name] * Rate), Rate, () => Make(name).Samples);

    public static AudioClip Make(string name) => name switch
    {
        "CrushSound" => Crush(),
        "CoinSound" => Coin(),
        "BoosterSound" => Booster(),
        "TimeRewindSound" => TimeRewind(),
        _ => throw new ArgumentException($"No sound effect named {name}", nameof(name)),
    };

    private static float[] Buffer(string name) => new float[(int)(Lengths[name] * Rate)];

    /// <summary>The cube breaks: crunchy held noise and a square tone, both falling, crushed to few levels.</summary>
    public static AudioClip Crush()
    {
        var s = Buffer("CrushSound");
        var rng = new SynthRandom(11);
        float T = s.Length / (float)Rate, phase = 0, held = 0, holdPhase = 0;
        var lp = new OnePole();
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate, u = t / T;
            float f = 520f * MathF.Pow(55f / 520f, u);
            phase += f / Rate; phase -= MathF.Floor(phase);
            // Noise held for a while: the hold rate falls with the pitch, so the grit gets coarser.
            holdPhase += (9000f * MathF.Pow(400f / 9000f, u)) / Rate;
            if (holdPhase >= 1f) { holdPhase -= MathF.Floor(holdPhase); held = rng.Noise(); }
            float tone = Pulse(phase, f / Rate, 0.3f) * 0.55f;
            float thump = MathF.Sin(TwoPi * 58f * t) * MathF.Exp(-t * 14f);
            float env = Math.Min(1f, t / 0.002f) * MathF.Exp(-t * 4.2f) * Math.Min(1f, (T - t) / 0.03f);
            float x = (held * 0.8f + tone) * env + thump * 0.9f;
            x = lp.Process(x, LowpassCoeff(7000f * MathF.Pow(0.15f, u), Rate));
            s[i] = MathF.Round(x * 7f) / 7f; // crushed to a few levels
        }
        return new AudioClip("CrushSound", Normalize(s), Rate);
    }

    /// <summary>A coin: two bright bell notes a fourth apart, B5 then E6.</summary>
    public static AudioClip Coin()
    {
        var s = Buffer("CoinSound");
        Bell(s, 987.77f, 0f, 0.18f, 11f);
        Bell(s, 1318.51f, 0.07f, 0.43f, 6f);
        return new AudioClip("CoinSound", Normalize(s, 0.8f), Rate);
    }

    private static void Bell(float[] s, float f, float start, float length, float decay)
    {
        int from = (int)(start * Rate), to = Math.Min(s.Length, from + (int)(length * Rate));
        for (int i = from; i < to; i++)
        {
            float t = (i - from) / (float)Rate;
            float env = Math.Min(1f, t / 0.002f) * MathF.Exp(-t * decay) * Math.Min(1f, (to - i) / (0.01f * Rate));
            float x = MathF.Sin(TwoPi * f * t) + 0.35f * MathF.Sin(TwoPi * 2f * f * t) * MathF.Exp(-t * 12f)
                    + 0.18f * MathF.Sin(TwoPi * 3.01f * f * t) * MathF.Exp(-t * 20f);
            s[i] += x * env;
        }
    }

    /// <summary>A booster: a saw sweeping up two and a half octaves with a sparkle of high blips on top.</summary>
    public static AudioClip Booster()
    {
        var s = Buffer("BoosterSound");
        float T = s.Length / (float)Rate, phase = 0;
        var lp = new OnePole();
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate, u = t / T;
            float f = 220f * MathF.Pow(2f, u * 2.5f) * (1f + 0.01f * MathF.Sin(TwoPi * 7f * t));
            phase += f / Rate; phase -= MathF.Floor(phase);
            float env = Math.Min(1f, t / 0.02f) * Math.Min(1f, (T - t) / 0.25f);
            s[i] = lp.Process(Saw(phase, f / Rate), LowpassCoeff(600f + 5000f * u, Rate)) * env * 0.6f;
        }
        var rng = new SynthRandom(23);
        for (int k = 0; k < 16; k++)
        {
            float start = 0.25f + rng.Next() * 0.55f, f = 2200f + rng.Next() * 3300f;
            int from = (int)(start * Rate), to = Math.Min(s.Length, from + (int)(0.06f * Rate));
            for (int i = from; i < to; i++)
            {
                float t = (i - from) / (float)Rate;
                s[i] += MathF.Sin(TwoPi * f * t) * MathF.Exp(-t * 60f) * 0.25f;
            }
        }
        return new AudioClip("BoosterSound", Normalize(s), Rate);
    }

    /// <summary>Time runs back: a whoosh that swells instead of fading, under a wobbling tone that falls and rises again.</summary>
    public static AudioClip TimeRewind()
    {
        var s = Buffer("TimeRewindSound");
        var rng = new SynthRandom(37);
        float T = s.Length / (float)Rate, phase = 0;
        OnePole lo = new(), lo2 = new();
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate, u = t / T;
            // A whoosh played backwards: the swell grows towards the end, then a quick cut.
            float swell = MathF.Exp(-(T - t) * 1.4f) * Math.Min(1f, (T - t) / 0.04f) * Math.Min(1f, t / 0.05f);
            float n = rng.Noise();
            float cut = LowpassCoeff(300f + 3700f * u * u, Rate);
            float band = lo.Process(n, cut) - lo2.Process(n, cut * 0.25f);
            // The tone falls for the first 55 %, then climbs back past its start.
            float f = u < 0.55f ? 900f * MathF.Pow(220f / 900f, u / 0.55f) : 220f * MathF.Pow(1100f / 220f, (u - 0.55f) / 0.45f);
            phase += f / Rate; phase -= MathF.Floor(phase);
            float wobble = 0.65f + 0.35f * MathF.Sin(TwoPi * 11f * t);
            float tone = (MathF.Sin(TwoPi * phase) * 0.7f + Triangle(phase) * 0.3f) * wobble
                         * Math.Min(1f, t / 0.03f) * Math.Min(1f, (T - t) / 0.04f);
            s[i] = band * swell * 1.4f + tone * 0.45f;
        }
        return new AudioClip("TimeRewindSound", Normalize(s), Rate);
    }
}
