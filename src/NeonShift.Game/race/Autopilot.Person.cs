using System.Numerics;
using NeonShift.Engine;

namespace NeonShift.Game;

/// <summary>
/// How a person differs from the plain driver: how long a chosen plan is held, how badly an obstacle's
/// sideways place is judged (a pixel error on a 1280×720 picture, so a nearer or larger obstacle is judged
/// better) and how many pixels tall an obstacle must be before it is noticed.
/// </summary>
public sealed record PersonModel(float DecisionSeconds, float MisjudgePixels, float MinPixels)
{
    /// <summary>The named profile of a typical player: 250 ms decisions, 3 px misjudgement, 2 px to notice.</summary>
    public static readonly PersonModel Typical = new(0.25f, 3f, 2f);
    /// <summary>The reaction time of the typical player, in seconds.</summary>
    public const float TypicalReactionSeconds = 0.25f;
}

// The person model. It knows nothing of how the keys move the cube: it learns the feel from watching the
// cube (how the sideways speed answers a held key and a let-go one, and the shape of a hop), judges its own
// speed from where it saw the cube over the last 100 ms (and misjudges it by about a tenth), sees each
// obstacle's sideways place with an error of its own, and holds each plan it picks for a while, as a person
// commits to a press. Its errors come from a random stream of its own, never the race's.
public sealed partial class Autopilot
{
    /// <summary>Null: the plain driver. Otherwise the person this driver plays as.</summary>
    public PersonModel? person;

    /// <summary>The picture the person judges sizes on.</summary>
    private const float PictureHeight = 720f;
    /// <summary>How far back the person looks to judge the cube's own speed.</summary>
    private const float SpeedWindow = 0.1f;
    /// <summary>How much of the last judgement of the feel a new step keeps (about three seconds of steps).</summary>
    private const float Forget = 0.995f;
    private const int MaxHop = 240;

    private GameRandom? _own;
    private readonly Dictionary<GameObject, float> _misjudged = new();
    private readonly List<GameObject> _gone = new();
    private float _speedError;

    // The feel of the keys, per physics step: held, v' = αh·v + βh·key; let go, v' = αr·v (least squares, fading).
    private float _hvv, _hvs, _hss, _hvy, _hsy, _rvv, _rvy;
    private float _alphaHeld, _betaHeld, _alphaFree;
    private float _lastVx = float.NaN;
    private float _lastVz = 40f;

    // The shape of the last hop seen: height above the track at each physics step after leaving it.
    private readonly float[] _hop = new float[MaxHop];
    private int _hopLength;
    private readonly float[] _hopSeeing = new float[MaxHop];
    private int _hopSeen = -1;

    // The plan being held.
    private int _heldPlan = -1, _heldJump = -1;
    private float _heldSince, _heldSample;
    private readonly float[] _sampleA = new float[3], _sampleB = new float[3], _sampleC = new float[3], _sampleD = new float[3];

    private void UsePerson(PersonModel? model, int raceSeed)
    {
        person = model;
        _heldPlan = -1;
        _misjudged.Clear();
        if (model == null) return;
        _own = new GameRandom(unchecked(raceSeed * 747796405 + 0x2F6B));
        // Before it has driven, a person guesses the keys reach about 8 units a second in a third of a
        // second and that the cube stops about as quickly when let go; a few seconds of driving replace the guess.
        float dt = 1f / 60f, top = 8f, alpha = 1f - dt / 0.3f, beta = top * (1f - alpha);
        const float weight = 0.5f;
        _hvv = weight * 2 * top * top; _hss = weight * 4; _hvs = weight * 2 * top;
        _hvy = weight * 2 * top * (alpha * top + beta); _hsy = weight * (2 * beta + 2 * (alpha * top + beta));
        _rvv = weight * top * top; _rvy = weight * alpha * top * top;
        SolveFeel();
        // And a hop of about half a unit for half a second.
        _hopLength = 30;
        for (int i = 0; i < _hopLength; i++) { float t = (i + 1) / 30f; _hop[i] = 2f * t * (1 - t); }
    }

    /// <summary>The top sideways speed the person has come to expect from a held key.</summary>
    internal float FeltTopSpeed => _alphaHeld < 1f ? _betaHeld / (1f - _alphaHeld) : float.PositiveInfinity;
    /// <summary>How much of its sideways speed the person expects the cube to keep each step with no key held.</summary>
    internal float FeltLetGo => _alphaFree;

    private void SolveFeel()
    {
        float det = _hvv * _hss - _hvs * _hvs;
        if (MathF.Abs(det) > 1e-6f)
        {
            _alphaHeld = Math.Clamp((_hvy * _hss - _hsy * _hvs) / det, 0f, 1.05f);
            _betaHeld = (_hsy * _hvv - _hvy * _hvs) / det;
        }
        if (_rvv > 1e-6f) _alphaFree = Math.Clamp(_rvy / _rvv, 0f, 1.05f);
    }

    /// <summary>Learns the feel of the keys and the shape of a hop from the cube's motion, one physics step at a time.</summary>
    private void Feel(Snapshot s)
    {
        if (_count < 2 || s.Steps == 0) return;
        var before = _history[(_head - 1 + History) % History];
        float dt = Time.FixedDeltaTime;
        float vx = (s.Position.X - before.Position.X) / (s.Steps * dt);
        if (s.Steps == 1 && !float.IsNaN(_lastVx) && MathF.Abs(vx - _lastVx) < 1.5f)
        {
            float v = _lastVx;
            if (s.Steer != 0)
            {
                _hvv = _hvv * Forget + v * v; _hvs = _hvs * Forget + v * s.Steer; _hss = _hss * Forget + 1;
                _hvy = _hvy * Forget + v * vx; _hsy = _hsy * Forget + s.Steer * vx;
                SolveFeel();
            }
            else if (MathF.Abs(v) > 0.05f)
            {
                _rvv = _rvv * Forget + v * v; _rvy = _rvy * Forget + v * vx;
                SolveFeel();
            }
        }
        _lastVx = vx;

        // A hop: followed from the step the cube leaves the track until it is back on it.
        if (before.OnGround && !s.OnGround && s.SinceJump < 0.1f) _hopSeen = 0;
        if (_hopSeen >= 0 && !float.IsNaN(_restY))
        {
            for (int k = 0; k < s.Steps && _hopSeen < MaxHop; k++) _hopSeeing[_hopSeen++] = s.Position.Y - _restY;
            if (s.OnGround || _hopSeen >= MaxHop)
            {
                if (s.OnGround && _hopSeen > 3)
                {
                    Array.Copy(_hopSeeing, _hop, _hopSeen);
                    _hopLength = _hopSeen;
                }
                _hopSeen = -1;
            }
        }
    }

    /// <summary>
    /// Whether the person notices an obstacle at <paramref name="depth"/> from the camera, and the sideways
    /// error it sees it with there: drawn once per obstacle as a number of pixels, turned into units at its
    /// present distance.
    /// </summary>
    private bool PersonSees(GameObject o, float depth, float halfHeight, float tanV, out float shift)
    {
        shift = 0;
        var who = person!;
        float unitsPerPixel = 2f * MathF.Max(depth, 0.3f) * tanV / PictureHeight;
        if (who.MinPixels > 0 && 2f * halfHeight / unitsPerPixel < who.MinPixels) return false;
        if (who.MisjudgePixels <= 0) return true;
        if (!_misjudged.TryGetValue(o, out float z))
        {
            if (_misjudged.Count >= 512) ForgetGone();
            z = Normal();
            _misjudged[o] = z;
        }
        shift = z * who.MisjudgePixels * unitsPerPixel;
        return true;
    }

    private void ForgetGone()
    {
        _gone.Clear();
        foreach (var key in _misjudged.Keys) if (key.IsDestroyed) _gone.Add(key);
        foreach (var key in _gone) _misjudged.Remove(key);
        if (_misjudged.Count >= 512) _misjudged.Clear();
    }

    /// <summary>A standard normal draw from the person's own stream.</summary>
    private float Normal()
    {
        float u = MathF.Max(_own!.Value, 1e-7f), w = _own.Value;
        return (float)(Math.Sqrt(-2.0 * Ln(u)) * PortableMath.Cos(2.0 * Math.PI * w));
    }

    /// <summary>The natural logarithm of a positive number in plain arithmetic, the same on every machine.</summary>
    private static double Ln(double x)
    {
        // x = m · 2^e with m in [1, 2); ln m = 2 atanh((m − 1) / (m + 1)), a series that converges fast there.
        long bits = BitConverter.DoubleToInt64Bits(x);
        int e = (int)((bits >> 52) & 0x7FF) - 1023;
        double m = BitConverter.Int64BitsToDouble((bits & 0x000FFFFFFFFFFFFFL) | 0x3FF0000000000000L);
        double t = (m - 1) / (m + 1), t2 = t * t, term = t, sum = 0;
        for (int k = 1; k < 40; k += 2) { sum += term / k; term *= t2; }
        return 2 * sum + e * 0.69314718055994530942;
    }

    /// <summary>
    /// Where the cube is now, as the person judges it: where it was seen a reaction time ago, its speed from
    /// the 100 ms before that (off by the person's error), carried forward with the keys pressed since and the
    /// feel learnt so far.
    /// </summary>
    private Motion PersonPredict(int from, out float vz)
    {
        var s = _history[from];
        int back = from;
        for (int n = 1; n < _count; n++)
        {
            int i = (from - n + History) % History;
            back = i;
            if (_history[i].Time <= s.Time - SpeedWindow + 1e-4f) break;
        }
        var b = _history[back];
        float span = s.Time - b.Time;
        float vx = 0;
        if (span > 1e-4f)
        {
            vx = (s.Position.X - b.Position.X) / span;
            float forward = (s.Position.Z - b.Position.Z) / span;
            if (forward > 0 && forward < 300f) _lastVz = forward; // a world shift in between moves the cube back
        }
        vz = _lastVz;
        var m = new Motion { X = s.Position.X, Vx = vx * (1f + _speedError), Y = s.Position.Y, SinceJump = s.SinceJump, OnGround = s.OnGround, Air = -1 };
        if (!s.OnGround && s.SinceJump < _hopLength * Time.FixedDeltaTime) m.Air = (int)MathF.Round(s.SinceJump / Time.FixedDeltaTime);
        float dt = Time.FixedDeltaTime;
        for (int i = from; i != _head;)
        {
            i = (i + 1) % History;
            var f = _history[i];
            for (int k = 0; k < f.Steps; k++) PersonStep(ref m, f.Steer, f.JumpHeld, dt);
        }
        return m;
    }

    /// <summary>One physics step as the person imagines it: the learnt feel sideways, the last hop seen upwards.</summary>
    private void PersonStep(ref Motion m, sbyte steer, bool jump, float dt)
    {
        m.Vx = steer != 0 ? _alphaHeld * m.Vx + _betaHeld * steer : _alphaFree * m.Vx;
        m.X += m.Vx * dt;
        m.SinceJump += dt;
        float rest = float.IsNaN(_restY) ? m.Y : _restY;
        if (jump && m.OnGround && m.SinceJump > 0.45f) { m.SinceJump = 0; m.OnGround = false; m.Air = 0; }
        if (m.OnGround) { m.Y = rest; return; }
        if (m.Air >= 0 && m.Air < _hopLength) { m.Y = rest + _hop[m.Air++]; return; }
        if (m.Air >= _hopLength && MathF.Abs(m.X) < SampleScene.TrackWidth / 2) { m.Y = rest; m.OnGround = true; m.Air = -1; }
    }

    /// <summary>Over one sample with one key, from the learnt feel: v ← A·v + B, x ← x + C·v + D.</summary>
    private void FeltSamples(int stepsPerSample, float dt)
    {
        for (int key = -1; key <= 1; key++)
        {
            float alpha = key != 0 ? _alphaHeld : _alphaFree, push = key != 0 ? _betaHeld * key : 0f;
            float v1 = 1, x1 = 0, v0 = 0, x0 = 0;
            for (int j = 0; j < stepsPerSample; j++)
            {
                v1 = alpha * v1; x1 += v1 * dt;
                v0 = alpha * v0 + push; x0 += v0 * dt;
            }
            _sampleA[key + 1] = v1; _sampleC[key + 1] = x1; _sampleB[key + 1] = v0; _sampleD[key + 1] = x0;
        }
    }

    /// <summary>Holds the chosen plan, open loop, for the person's decision time.</summary>
    private void Commit(int plan, int jumpAt, float sample)
    {
        _heldPlan = plan;
        _heldJump = jumpAt;
        _heldSince = Time.GameTime;
        _heldSample = sample;
        _speedError = 0.1f * Normal();
        Press(0);
    }

    /// <summary>While a plan is held, its keys for this moment; false once it is time to decide again.</summary>
    private bool HoldCommitment()
    {
        if (_heldPlan < 0) return false;
        float since = Time.GameTime - _heldSince;
        if (since >= person!.DecisionSeconds - 1e-4f) return false;
        Press(Math.Min((int)(since / _heldSample), Samples - 1));
        return true;
    }

    private void Press(int k)
    {
        _keys.Clear();
        sbyte steer = Plans[_heldPlan][k];
        if (steer > 0) _keys.Add("d");
        else if (steer < 0) _keys.Add("a");
        if (k == _heldJump) _keys.Add("space");
    }
}
