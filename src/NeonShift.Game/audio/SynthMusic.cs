// Sound only: the samples are heard, never read by a rule, so the system's own exp, pow and sine may make them.
#pragma warning disable RS0030
using NeonShift.Engine;
using static NeonShift.Game.Synth.SynthKit;

namespace NeonShift.Game.Synth;

public enum ArpOrder { Up, UpDown, Shuffled }

/// <summary>
/// The character of one music track: key (root note and natural minor scale), tempo, the four-chord
/// progression as scale degrees, the arpeggio's order, the hats and the seed of its melody and bass.
/// </summary>
public sealed record TrackStyle(
    string Name, int Seed, int RootNote, float Bpm, int[] Progression,
    ArpOrder Arp, bool SixteenthHats, bool HalfTimeSnare);

/// <summary>
/// The game's synthwave music: drums, bass, pads, arpeggio and a lead melody. Each voice is rendered
/// once as a four-bar loop (tails wrap round so the loop tiles seamlessly) and the arrangement lays
/// the loops out section by section, so a track of a minute and a half takes a few tens of milliseconds.
/// </summary>
public static class SynthMusic
{
    public const int Rate = 22050;
    private const int StepsPerBar = 16, BarsPerLoop = 4, StepsPerLoop = StepsPerBar * BarsPerLoop;
    private static readonly int[] Minor = { 0, 2, 3, 5, 7, 8, 10 };

    /// <summary>The playlist's tracks, loaded as "Audio/Theme1" to "Audio/Theme3".</summary>
    public static readonly TrackStyle[] Tracks =
    {
        // A minor, Am F C G: the driving night-highway tune.
        new("Theme1", 101, 57, 100f, new[] { 0, 5, 2, 6 }, ArpOrder.Up, false, false),
        // E minor, Em Am C Bm: faster, busier hats.
        new("Theme2", 202, 52, 116f, new[] { 0, 3, 5, 4 }, ArpOrder.UpDown, true, false),
        // D minor, Dm C Bb C: slow and wide, half-time drums.
        new("Theme3", 303, 50, 88f, new[] { 0, 6, 5, 6 }, ArpOrder.Shuffled, true, true),
    };

    /// <summary>Which voices play in a section of one loop (four bars), with the lead's variant.</summary>
    private readonly record struct Section(bool Drums, bool Bass, float Pad, float Arp, int Lead, float Fade);

    // Intro, verse, two choruses, a breakdown, two choruses, outro: 36 bars.
    private static readonly Section[] Arrangement =
    {
        new(false, false, 1f, 0.6f, 0, 1),
        new(true, true, 1f, 1f, 0, 0),
        new(true, true, 1f, 1f, 0, 0),
        new(true, true, 1f, 0.8f, 1, 0),
        new(true, true, 1f, 0.8f, 2, 0),
        new(false, false, 1f, 0f, 1, 0),
        new(true, true, 1f, 0.8f, 1, 0),
        new(true, true, 1f, 0.8f, 2, 0),
        new(true, false, 1f, 1f, 0, -1),
    };

    public static int BarCount => Arrangement.Length * BarsPerLoop;

    /// <summary>Length in seconds of a track of this style.</summary>
    public static float LengthOf(TrackStyle style) => BarCount * 4 * 60f / style.Bpm;

    private static int LoopLength(TrackStyle style) => (int)Math.Round(StepsPerLoop * (60.0 / style.Bpm / 4.0) * Rate);

    /// <summary>
    /// The track as a clip whose samples are rendered when first read, or written straight into a
    /// player's buffer (<see cref="AudioClip.RenderInto"/>) without the clip keeping them.
    /// </summary>
    public static AudioClip Clip(TrackStyle style) =>
        new(style.Name, LoopLength(style) * Arrangement.Length, Rate, outp => RenderSamples(style, outp));

    /// <summary>The track rendered at once.</summary>
    public static AudioClip Render(TrackStyle style)
    {
        var samples = new float[LoopLength(style) * Arrangement.Length];
        RenderSamples(style, samples);
        return new(style.Name, samples, Rate);
    }

    /// <summary>Longest four-bar loop of the playlist: the size of the reused voice buffers.</summary>
    private static readonly int MaxLoopLength = Tracks.Max(LoopLength);
    private static readonly Stack<float[]> LoopBuffers = new();

    /// <summary>A cleared voice buffer of at least this length; the loops of every track share a few, so a new track allocates none.</summary>
    private static float[] RentLoop(int length)
    {
        float[]? b = null;
        lock (LoopBuffers) if (length <= MaxLoopLength && LoopBuffers.Count > 0) b = LoopBuffers.Pop();
        b ??= new float[Math.Max(length, MaxLoopLength)];
        Array.Clear(b, 0, length);
        return b;
    }

    private static void ReturnLoop(float[] b)
    {
        if (b.Length < MaxLoopLength) return;
        lock (LoopBuffers) LoopBuffers.Push(b);
    }

    private static void RenderSamples(TrackStyle style, Span<float> outp)
    {
        double stepSeconds = 60.0 / style.Bpm / 4.0;
        int loopLen = LoopLength(style);
        int StepAt(int step) => (int)Math.Round(step * stepSeconds * Rate);
        var v = new Voices(style, loopLen, StepAt, (float)stepSeconds);
        try { Arrange(v, loopLen, outp); }
        finally { v.Return(); }
    }

    private static void Arrange(Voices v, int loopLen, Span<float> outp)
    {
        for (int k = 0; k < Arrangement.Length; k++)
        {
            var sec = Arrangement[k];
            int off = k * loopLen;
            for (int i = 0; i < loopLen; i++)
            {
                float x = sec.Pad * v.Pad[i] + sec.Arp * v.Arp[i];
                if (sec.Drums) x += v.Drums[i];
                if (sec.Bass) x += v.Bass[i];
                if (sec.Lead == 1) x += v.LeadA[i];
                else if (sec.Lead == 2) x += v.LeadB[i];
                float u = i / (float)loopLen;
                if (sec.Fade > 0) x *= u;
                else if (sec.Fade < 0) x *= 1f - u;
                outp[off + i] = x;
            }
        }
        // A soft clip glues the mix before it is brought to its level.
        for (int i = 0; i < outp.Length; i++) outp[i] = MathF.Tanh(outp[i] * 1.2f);
        Normalize(outp, 0.85f);
    }

    /// <summary>The voices of one track, each a loop of four bars (the first <c>len</c> samples of a reused buffer).</summary>
    private sealed class Voices
    {
        public readonly float[] Drums, Bass, Pad, Arp, LeadA, LeadB;
        private readonly float[] _dry, _leadDryA, _leadDryB;
        private readonly TrackStyle _s;
        private readonly int _len;
        private readonly Func<int, int> _at;
        private readonly float _step;
        private SynthRandom _rng;

        public Voices(TrackStyle s, int len, Func<int, int> stepAt, float stepSeconds)
        {
            _s = s; _len = len; _at = stepAt; _step = stepSeconds;
            _rng = new SynthRandom(s.Seed);
            Drums = RentLoop(len); Bass = RentLoop(len); Pad = RentLoop(len); Arp = RentLoop(len);
            LeadA = RentLoop(len); LeadB = RentLoop(len);
            _dry = RentLoop(len); _leadDryA = RentLoop(len); _leadDryB = RentLoop(len);
            RenderDrums();
            RenderBass();
            RenderPad();
            RenderArp();
            // The pumping of the genre: bass and pads duck under every kick.
            Duck(Bass, 0.55f);
            Duck(Pad, 0.45f);
            RenderLeads();
        }

        /// <summary>Gives the buffers back for the next track.</summary>
        public void Return()
        {
            foreach (var b in new[] { Drums, Bass, Pad, Arp, LeadA, LeadB, _dry, _leadDryA, _leadDryB }) ReturnLoop(b);
        }

        /// <summary>Adds a value at an index of a loop: a tail past the end wraps to the start.</summary>
        private void Add(float[] loop, long index, float value) => loop[(int)(index % _len)] += value;

        /// <summary>A loop and its echoes, each repeat a delay later and a factor quieter (wrapping, so it tiles).</summary>
        private void Echo(float[] loop, float[] outp, int delay, float feedback, int repeats)
        {
            Array.Copy(loop, outp, _len);
            float g = 1f;
            for (int r = 1; r <= repeats; r++)
            {
                g *= feedback;
                int d = (int)((long)delay * r % _len);
                for (int i = 0; i < _len; i++)
                {
                    int j = i - d;
                    if (j < 0) j += _len;
                    outp[i] += g * loop[j];
                }
            }
        }

        private int ScaleNote(int degree, int octaveBase)
        {
            int o = (int)Math.Floor(degree / 7.0);
            int d = degree - o * 7;
            return octaveBase + o * 12 + Minor[d];
        }

        private int ChordDegree(int bar) => _s.Progression[bar % _s.Progression.Length];

        private void RenderDrums()
        {
            var noise = new SynthRandom(_s.Seed + 7);
            for (int step = 0; step < StepsPerLoop; step++)
            {
                int inBar = step % StepsPerBar, bar = step / StepsPerBar;
                long at = _at(step);
                if (inBar % 4 == 0) Kick(at);
                bool snare = _s.HalfTimeSnare ? inBar == 8 : inBar is 4 or 12;
                // A short fill at the end of every fourth bar.
                if (bar == BarsPerLoop - 1 && inBar >= 13) snare = true;
                if (snare) Snare(at, ref noise, bar == BarsPerLoop - 1 && inBar >= 13 ? 0.55f : 1f);
                if (inBar % 4 == 2) Hat(at, ref noise, 0.2f, 13f);          // open hat on the off-beat
                else if (_s.SixteenthHats || inBar % 2 == 0) Hat(at, ref noise, 0.05f, inBar % 2 == 0 ? 55f : 80f);
            }
        }

        private void Kick(long at)
        {
            int n = (int)(0.35f * Rate);
            float phase = 0;
            for (int i = 0; i < n; i++)
            {
                float t = i / (float)Rate;
                float f = 45f + 115f * MathF.Exp(-t * 30f);
                phase += f / Rate;
                Add(Drums, at + i, MathF.Sin(TwoPi * phase) * MathF.Exp(-t * 8f) * Math.Min(1f, (n - i) / 200f) * 0.9f);
            }
        }

        private void Snare(long at, ref SynthRandom noise, float gain)
        {
            int n = (int)(0.3f * Rate);
            var lp = new OnePole();
            float c = LowpassCoeff(1500f, Rate);
            for (int i = 0; i < n; i++)
            {
                float t = i / (float)Rate, x = noise.Noise();
                float hp = x - lp.Process(x, c);
                float body = MathF.Sin(TwoPi * 185f * t) * MathF.Exp(-t * 28f);
                float tail = hp * (0.42f * MathF.Exp(-t * 18f) + 0.08f * MathF.Exp(-t * 6f));
                Add(Drums, at + i, (tail + body * 0.35f) * gain * Math.Min(1f, (n - i) / 200f));
            }
        }

        private void Hat(long at, ref SynthRandom noise, float length, float decay)
        {
            int n = (int)(length * Rate);
            OnePole a = new(), b = new();
            float c = LowpassCoeff(6000f, Rate);
            for (int i = 0; i < n; i++)
            {
                float t = i / (float)Rate, x = noise.Noise();
                float hp = x - a.Process(x, c);
                hp -= b.Process(hp, c);
                Add(Drums, at + i, hp * MathF.Exp(-t * decay) * 0.16f * Math.Min(1f, (n - i) / 100f));
            }
        }

        private void RenderBass()
        {
            int bassBase = _s.RootNote - 24;
            if (bassBase < 33) bassBase += 12;
            // An eighth-note line on the chord's root, with a seeded octave jump or fifth here and there.
            var pattern = new int[8];
            for (int i = 0; i < 8; i++)
            {
                float r = _rng.Next();
                pattern[i] = i == 0 ? 0 : r < 0.2f ? 12 : r < 0.3f ? 7 : 0;
            }
            for (int bar = 0; bar < BarsPerLoop; bar++)
            {
                int root = ScaleNote(ChordDegree(bar), bassBase);
                for (int e = 0; e < 8; e++)
                    BassNote(_at(bar * StepsPerBar + e * 2), root + pattern[e], 2 * _step * 0.85f);
            }
        }

        private void BassNote(long at, int note, float length)
        {
            float f = MidiToHz(note), dt = f / Rate, phase = 0;
            int n = (int)((length + 0.03f) * Rate);
            OnePole lp = new(), lp2 = new();
            for (int i = 0; i < n; i++)
            {
                float t = i / (float)Rate;
                phase += dt; phase -= MathF.Floor(phase);
                float c = LowpassCoeff(260f + 1400f * MathF.Exp(-t * 14f), Rate);
                float x = lp2.Process(lp.Process(Saw(phase, dt) + 0.5f * Pulse(phase, dt), c), c);
                float env = Math.Min(1f, t / 0.004f) * (t < length ? 1f - 0.3f * t / length : 0.7f * (1f - (t - length) / 0.03f));
                Add(Bass, at + i, x * env * 0.55f);
            }
        }

        private void RenderPad()
        {
            int padBase = _s.RootNote < 55 ? _s.RootNote + 12 : _s.RootNote;
            float barLen = StepsPerBar * _step;
            for (int bar = 0; bar < BarsPerLoop; bar++)
            {
                int d = ChordDegree(bar);
                // Root, third, fifth and seventh of the chord, the root an octave lower.
                int[] notes = { ScaleNote(d, padBase - 12), ScaleNote(d + 2, padBase), ScaleNote(d + 4, padBase), ScaleNote(d + 6, padBase) };
                long at = _at(bar * StepsPerBar);
                foreach (var note in notes) PadNote(at, note, barLen);
            }
        }

        private void PadNote(long at, int note, float length)
        {
            const float release = 0.6f;
            int n = (int)((length + release) * Rate);
            float[] detune = { -0.08f, 0f, 0.07f };
            var ph = new float[3];
            var dts = new float[3];
            for (int k = 0; k < 3; k++) { dts[k] = MidiToHz(note + detune[k]) / Rate; ph[k] = k * 0.31f; }
            OnePole lp = new(), lp2 = new();
            float c = LowpassCoeff(1400f, Rate);
            for (int i = 0; i < n; i++)
            {
                float t = i / (float)Rate, x = 0;
                for (int k = 0; k < 3; k++)
                {
                    ph[k] += dts[k]; ph[k] -= MathF.Floor(ph[k]);
                    x += Saw(ph[k], dts[k]);
                }
                float env = Math.Min(1f, t / 0.35f) * (t < length ? 1f : 1f - (t - length) / release);
                float sway = 1f + 0.15f * MathF.Sin(TwoPi * 0.25f * t);
                Add(Pad, at + i, lp2.Process(lp.Process(x, c * sway), c) * env * 0.07f);
            }
        }

        private void RenderArp()
        {
            int arpBase = _s.RootNote < 55 ? _s.RootNote + 12 : _s.RootNote;
            var dry = _dry;
            for (int bar = 0; bar < BarsPerLoop; bar++)
            {
                int d = ChordDegree(bar);
                // Chord tones over two octaves.
                var tones = new List<int>();
                for (int o = 0; o < 2; o++) foreach (var k in new[] { 0, 2, 4 }) tones.Add(ScaleNote(d + k + o * 7, arpBase));
                int[] order = _s.Arp switch
                {
                    ArpOrder.Up => new[] { 0, 1, 2, 3, 4, 5, 0, 1, 2, 3, 4, 5, 3, 4, 5, 4 },
                    ArpOrder.UpDown => new[] { 0, 1, 2, 3, 4, 5, 4, 3, 2, 1, 0, 1, 2, 3, 4, 5 },
                    _ => new[] { 0, 2, 1, 4, 3, 5, 2, 4, 0, 3, 1, 5, 2, 5, 3, 4 },
                };
                for (int s = 0; s < StepsPerBar; s++)
                    Pluck(dry, _at(bar * StepsPerBar + s), tones[order[s]], _step * 0.9f);
            }
            Echo(dry, Arp, _at(3), 0.38f, 3);
        }

        private void Pluck(float[] buf, long at, int note, float length)
        {
            float f = MidiToHz(note), dt = f / Rate, phase = 0;
            int n = (int)(length * Rate);
            var lp = new OnePole();
            for (int i = 0; i < n; i++)
            {
                float t = i / (float)Rate;
                phase += dt; phase -= MathF.Floor(phase);
                float x = lp.Process(Pulse(phase, dt, 0.25f), LowpassCoeff(900f + 3500f * MathF.Exp(-t * 20f), Rate));
                Add(buf, at + i, x * MathF.Exp(-t * 12f) * Math.Min(1f, (n - i) / 60f) * 0.11f);
            }
        }

        /// <summary>Two four-bar phrases of the lead: the second answers the first with a new ending.</summary>
        private void RenderLeads()
        {
            // Rhythms of one bar in sixteenths; negative lengths are rests.
            int[][] rhythms =
            {
                new[] { 4, 2, 2, 4, 4 }, new[] { 2, 2, 4, 8 }, new[] { 6, 2, 4, 4 }, new[] { 3, 3, 2, 8 },
                new[] { 4, 4, 8 }, new[] { -2, 2, 2, 2, 8 }, new[] { 2, 2, 2, 2, 4, -4 }, new[] { 8, 4, 4 },
            };
            var bars = new int[BarsPerLoop][];
            for (int b = 0; b < BarsPerLoop; b++) bars[b] = rhythms[_rng.Next(rhythms.Length)];
            var answer = rhythms[_rng.Next(rhythms.Length)];
            int leadBase = (_s.RootNote < 55 ? _s.RootNote + 12 : _s.RootNote) + 12;

            var a = _leadDryA;
            var b2 = _leadDryB;
            int degree = 4;
            var phraseA = Phrase(bars, ref degree, leadBase);
            var barsB = (int[][])bars.Clone();
            barsB[BarsPerLoop - 1] = answer;
            int degreeB = 2;
            var phraseB = Phrase(barsB, ref degreeB, leadBase, keepBars: 2, reuse: phraseA);
            foreach (var (step, note, len) in phraseA) LeadNote(a, _at(step), note, len * _step);
            foreach (var (step, note, len) in phraseB) LeadNote(b2, _at(step), note, len * _step);
            Echo(a, LeadA, _at(6), 0.3f, 2);
            Echo(b2, LeadB, _at(6), 0.3f, 2);
        }

        /// <summary>
        /// A phrase: a seeded walk on the scale whose notes on the strong beats land on the chord, ending
        /// on the root. With <paramref name="reuse"/> the first bars repeat that phrase.
        /// </summary>
        private List<(int Step, int Note, int Len)> Phrase(int[][] bars, ref int degree, int leadBase,
            int keepBars = 0, List<(int Step, int Note, int Len)>? reuse = null)
        {
            var notes = new List<(int, int, int)>();
            if (reuse != null) notes.AddRange(reuse.Where(n => n.Step < keepBars * StepsPerBar));
            for (int b = keepBars; b < BarsPerLoop; b++)
            {
                int step = b * StepsPerBar;
                int chord = ChordDegree(b);
                var rhythm = bars[b];
                for (int k = 0; k < rhythm.Length; k++)
                {
                    int len = Math.Abs(rhythm[k]);
                    if (rhythm[k] > 0)
                    {
                        int move = _rng.Next(5) - 2;
                        degree = Math.Clamp(degree + (move == 0 ? 1 : move), -2, 9);
                        if (step % 8 == 0)
                        {
                            // Strong beat: the nearest tone of the chord.
                            int best = degree, bestDist = int.MaxValue;
                            for (int c = -7; c <= 14; c++)
                            {
                                int rel = ((c - chord) % 7 + 7) % 7;
                                if (rel is 0 or 2 or 4 && Math.Abs(c - degree) < bestDist) { best = c; bestDist = Math.Abs(c - degree); }
                            }
                            degree = best;
                        }
                        bool last = b == BarsPerLoop - 1 && k == rhythm.Length - 1;
                        if (last) degree = degree > 3 ? 7 : 0;
                        notes.Add((step, ScaleNote(degree, leadBase), len));
                    }
                    step += len;
                }
            }
            return notes;
        }

        private void LeadNote(float[] buf, long at, int note, float length)
        {
            const float release = 0.08f;
            float baseHz = MidiToHz(note), phase = 0;
            int n = (int)((length + release) * Rate);
            OnePole lp = new();
            float c = LowpassCoeff(2600f, Rate);
            for (int i = 0; i < n; i++)
            {
                float t = i / (float)Rate;
                // Vibrato fades in once the note has sounded a moment.
                float vib = t > 0.15f ? 0.004f * Math.Min(1f, (t - 0.15f) / 0.2f) * MathF.Sin(TwoPi * 5.5f * t) : 0f;
                float dt = baseHz * (1f + vib) / Rate;
                phase += dt; phase -= MathF.Floor(phase);
                float x = lp.Process(0.6f * Saw(phase, dt) + 0.4f * Pulse(phase, dt), c);
                float env = Math.Min(1f, t / 0.01f) * (t < length ? 1f - 0.2f * Math.Min(1f, t / 0.3f) : 0.8f * (1f - (t - length) / release));
                Add(buf, at + i, x * env * 0.26f);
            }
        }

        /// <summary>Ducks a voice under each kick (every quarter note).</summary>
        private void Duck(float[] buf, float depth)
        {
            for (int beat = 0; beat < StepsPerLoop / 4; beat++)
            {
                int from = _at(beat * 4), to = _at(beat * 4 + 4);
                for (int i = from; i < to && i < _len; i++)
                {
                    float t = (i - from) / (float)Rate;
                    buf[i] *= 1f - depth * Math.Min(1f, t / 0.005f) * MathF.Exp(-t * 9f);
                }
            }
        }
    }
}
