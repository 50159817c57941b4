using System.Numerics;
using NeonShift.Engine;

namespace NeonShift.Game;

/// <summary>
/// A driver that plays the race with the player's keys, as a person would: it sees only what the
/// camera shows (objects in front of it, within the drawn distance), and it acts on what it saw a
/// reaction time ago. Across that delay it predicts its own motion from the keys it has pressed since
/// (a player knows what their hands did), then picks, among simple steer-and-jump plans for the next
/// second and a half, the one that stays clear of the obstacles it saw. Like a player it keeps its eyes
/// on the near track: it heeds what was within <see cref="attentionSeconds"/> of travel when it saw it,
/// so a late reaction leaves it less time for what comes into view. It never reads the random generator
/// or anything off screen, and learns how much the ground takes off its steering by watching the cube.
///
/// It runs after the camera in every frame, so it looks at the frame as it is drawn; a host feeds
/// <see cref="Keys"/> to the next frame's input, the way a player's keys arrive.
/// </summary>
public sealed partial class Autopilot : Component
{
    public PlayerMovement? player;
    public Transform? cameraTransform;
    public Camera? camera;
    public ObjectSpawner? spawner;
    /// <summary>How late the driver acts on what it sees, in seconds.</summary>
    public float reactionSeconds = 0.25f;
    /// <summary>How far ahead, in seconds of travel, the driver pays attention to what it sees.</summary>
    public float attentionSeconds = 1.5f;
    /// <summary>Beyond this distance from the camera nothing is seen (the fog has swallowed it).</summary>
    public float visibleDistance = 150f;

    /// <summary>The keys this driver holds in the coming frame ("a", "d", "space").</summary>
    public IReadOnlyList<string> Keys => _keys;

    private const int Samples = 45;            // planning horizon: 45 × 1/30 s = 1.5 s
    private const float SampleSeconds = 1f / 30f;
    private const int MaxSeen = 96;
    private const int History = 512;
    /// <summary>Half the size the spinning cube takes up, with a little room to spare.</summary>
    private const float CubeHalf = 0.2f;
    private const float CubeHalfY = 0.2f;
    /// <summary>Past this sideways distance from the middle the cube slides off the track.</summary>
    private const float EdgeMargin = 0.3f;
    /// <summary>Moments (in samples) where a plan may change keys: often soon, rarely later.</summary>
    private static readonly int[] SwitchAt = { 0, 1, 2, 4, 6, 9, 12, 16, 21, 27, 34, Samples };
    /// <summary>Every plan: the steering key (−1, 0, 1) of each sample, up to two changes of key.</summary>
    private static readonly sbyte[][] Plans = BuildPlans();
    private static readonly int[] JumpAt = { -1, 0, 3, 6, 9, 12 };

    private readonly List<string> _keys = new(4);
    private readonly Snapshot[] _history = new Snapshot[History];
    private int _head = -1, _count;
    private float _lastFixed = float.NaN;
    private float _restY = float.NaN;
    /// <summary>
    /// How much of each step's steering push the ground takes back, learnt from watching the cube (the
    /// feel a player picks up): the difference between the push and the change of speed it made.
    /// </summary>
    private float _grip;

    // Plans, rebuilt each frame into reused arrays.
    private readonly float[,] _xs;
    private readonly float[,] _ys = new float[JumpAt.Length, Samples + 1];
    private readonly bool[] _jumpPossible = new bool[JumpAt.Length];
    private const int MaxHazards = Samples * 24;
    private readonly Hazard[] _hazards = new Hazard[MaxHazards];
    /// <summary>Per hazard and height plan: the sideways span the obstacle blocks (empty when Min > Max).</summary>
    private readonly float[,] _blockMin = new float[MaxHazards, JumpAt.Length], _blockMax = new float[MaxHazards, JumpAt.Length];
    private int _hazardCount;
    private readonly (float From, float To)[] _hazardZ = new (float, float)[MaxHazards];

    /// <summary>An obstacle the cube passes during one time sample, as a box where it will be then.</summary>
    private struct Hazard { public int K; public Vector3 Center, Half; public Quaternion ToLocal; }

    private sealed class Snapshot
    {
        public float Time;
        public int Steps;
        public Vector3 Position, Velocity, Gravity;
        public bool OnGround, JumpHeld;
        public sbyte Steer;
        public float SinceJump, Drag;
        public int Seen;
        public readonly Vector3[] Min = new Vector3[MaxSeen], Max = new Vector3[MaxSeen], Motion = new Vector3[MaxSeen];
        public readonly Vector3[] Center = new Vector3[MaxSeen], Half = new Vector3[MaxSeen];
        public readonly Quaternion[] Rotation = new Quaternion[MaxSeen];
    }

    public Autopilot()
    {
        for (int i = 0; i < History; i++) _history[i] = new Snapshot();
        _xs = new float[Plans.Length, Samples + 1];
    }

    private static sbyte[][] BuildPlans()
    {
        var plans = new List<sbyte[]>();
        var known = new HashSet<string>();
        for (sbyte a = -1; a <= 1; a++)
            for (sbyte b = -1; b <= 1; b++)
                for (sbyte c = -1; c <= 1; c++)
                    foreach (int s1 in SwitchAt)
                        foreach (int s2 in SwitchAt)
                        {
                            if (s2 < s1) continue;
                            var seq = new sbyte[Samples];
                            for (int k = 0; k < Samples; k++) seq[k] = k < s1 ? a : k < s2 ? b : c;
                            if (known.Add(string.Join(",", seq))) plans.Add(seq);
                        }
        return plans.ToArray();
    }

    /// <summary>Puts a driver on the race of the active scene; null when no race is loaded.</summary>
    public static Autopilot? Take(Runtime rt, float reactionSeconds, PersonModel? person = null)
    {
        var player = rt.FindObjectOfType<PlayerMovement>();
        if (player == null) return null;
        var pilot = player.GetComponent<Autopilot>() ?? player.GameObject.AddComponent<Autopilot>();
        pilot.player = player;
        pilot.spawner = player.spawner;
        pilot.cameraTransform = player.cameraScript?.Transform;
        pilot.camera = player.cameraScript?.GetComponent<Camera>();
        pilot.reactionSeconds = reactionSeconds;
        pilot.UsePerson(person, rt.Random.Seed);
        return pilot;
    }

    /// <summary>Each frame, after the camera: look, recall what was seen a reaction time ago, choose the keys.</summary>
    public override void OnFrame()
    {
        if (player == null || !player.isGameStarted || player.isDead)
        {
            _keys.Clear();
            _count = 0; _head = -1; _lastFixed = float.NaN;
            _heldPlan = -1;
            return;
        }
        Record();
        if (person != null && HoldCommitment()) return;
        // Keys only count in physics steps: a frame without one keeps the last choice.
        if (_history[_head].Steps == 0 && _count > 1) return;
        _keys.Clear();
        var seen = Delayed();
        var now = Predict(seen, out float vz);
        Plan(seen, now, vz);
    }

    /// <summary>What the player sees this frame: the cube's motion, its keys, and the obstacles in view.</summary>
    private void Record()
    {
        _head = (_head + 1) % History;
        if (_count < History) _count++;
        var s = _history[_head];
        var rb = player!.rb;
        float fixedTime = Time.FixedTime;
        s.Time = Time.GameTime;
        s.Steps = float.IsNaN(_lastFixed) ? 0 : (int)MathF.Round((fixedTime - _lastFixed) / Time.FixedDeltaTime);
        _lastFixed = fixedTime;
        s.Position = rb.Position;
        s.Velocity = rb.Velocity;
        s.Gravity = Physics.Gravity;
        s.Drag = rb.Drag;
        s.OnGround = player.onGround;
        if (player.onGround) _restY = s.Position.Y;
        s.SinceJump = Time.FixedTime - player.spaceWasPressedTime;
        bool right = Input.GetKey("d") || Input.GetKey("right"), left = Input.GetKey("a") || Input.GetKey("left");
        s.Steer = (sbyte)((right ? 1 : 0) - (left ? 1 : 0));
        s.JumpHeld = Input.GetKey("space");
        if (person != null) Feel(s); else Learn(s);
        s.Seen = 0;
        if (spawner == null || cameraTransform == null) return;

        var eye = cameraTransform.Position;
        var toCamera = Quaternion.Inverse(cameraTransform.Rotation);
        float tanV = (float)PortableMath.TanDegrees((camera?.FieldOfView ?? 60f) * 0.5);
        float aspect = Runtime.Screen.Height > 0 ? (float)Runtime.Screen.Width / Runtime.Screen.Height : 16f / 9f;
        float tanH = tanV * aspect;
        var list = spawner.obstacles;
        for (int i = 0; i < list.Count && s.Seen < MaxSeen; i++)
        {
            var o = list[i];
            if (o.IsDestroyed || !o.ActiveInHierarchy) continue;
            var t = o.Transform;
            var p = t.Position;
            var half = HalfExtent(t.LossyScale * 0.5f, t.Rotation);
            float r = half.Length();
            var local = Vector3.Transform(p - eye, toCamera);
            if (local.Z < 0.3f - r || local.Z > visibleDistance) continue;
            float depth = MathF.Max(local.Z, 0.3f);
            if (MathF.Abs(local.X) > depth * tanH + r || MathF.Abs(local.Y) > depth * tanV + r) continue;
            float shift = 0;
            if (person != null && !PersonSees(o, local.Z, half.Y, tanV, out shift)) continue;
            p.X += shift;
            var body = o.Rigidbody;
            s.Center[s.Seen] = p;
            s.Half[s.Seen] = t.LossyScale * 0.5f;
            s.Rotation[s.Seen] = t.Rotation;
            s.Min[s.Seen] = p - half;
            s.Max[s.Seen] = p + half;
            s.Motion[s.Seen] = body != null && !body.IsKinematic ? body.Velocity : Vector3.Zero;
            s.Seen++;
        }
    }

    /// <summary>Compares the last frame's change of sideways speed with what the push alone would have made.</summary>
    private void Learn(Snapshot s)
    {
        if (_count < 2 || s.Steps == 0 || s.Steer == 0) return;
        var before = _history[(_head - 1 + History) % History];
        if (!before.OnGround || !s.OnGround || before.Drag != s.Drag) return;
        var p = player!;
        float dt = Time.FixedDeltaTime, vx = before.Velocity.X;
        for (int k = 0; k < s.Steps; k++) vx = Drive.SidewaysStep(vx, s.Steer, p.sideForce * dt, p.rb.Mass, s.Drag, p.steeringResponse, dt);
        float sample = (vx - s.Velocity.X) * s.Steer / s.Steps;
        if (MathF.Abs(sample) > 0.5f) return; // a knock, not the feel of the ground
        _grip += (Math.Clamp(sample, -0.1f, 0.2f) - _grip) * 0.1f;
    }

    /// <summary>Half the size of the box around a turned box.</summary>
    private static Vector3 HalfExtent(Vector3 half, Quaternion q)
    {
        var m = Matrix4x4.CreateFromQuaternion(q);
        return new Vector3(
            MathF.Abs(m.M11) * half.X + MathF.Abs(m.M21) * half.Y + MathF.Abs(m.M31) * half.Z,
            MathF.Abs(m.M12) * half.X + MathF.Abs(m.M22) * half.Y + MathF.Abs(m.M32) * half.Z,
            MathF.Abs(m.M13) * half.X + MathF.Abs(m.M23) * half.Y + MathF.Abs(m.M33) * half.Z);
    }

    /// <summary>The latest snapshot at least a reaction time old (the oldest one early in the race).</summary>
    private int Delayed()
    {
        float want = _history[_head].Time - reactionSeconds;
        int idx = _head;
        for (int n = 0; n < _count; n++)
        {
            int i = (_head - n + History) % History;
            idx = i;
            if (_history[i].Time <= want + 1e-4f) break;
        }
        return idx;
    }

    private struct Motion { public float X, Vx, Y, Vy, SinceJump; public bool OnGround; public int Air; }

    /// <summary>Where the cube is now, from what was seen then and the keys pressed since.</summary>
    private Motion Predict(int from, out float vz)
    {
        if (person != null) return PersonPredict(from, out vz);
        var s = _history[from];
        var m = new Motion { X = s.Position.X, Vx = s.Velocity.X, Y = s.Position.Y, Vy = s.Velocity.Y, SinceJump = s.SinceJump, OnGround = s.OnGround };
        vz = s.Velocity.Z;
        float dt = Time.FixedDeltaTime;
        for (int i = from; i != _head;)
        {
            i = (i + 1) % History;
            var f = _history[i];
            for (int k = 0; k < f.Steps; k++) StepMotion(ref m, f.Steer, f.JumpHeld, s, dt);
        }
        return m;
    }

    private void StepMotion(ref Motion m, sbyte steer, bool jump, Snapshot look, float dt)
    {
        var p = player!;
        m.Vx = Drive.SidewaysStep(m.Vx, steer, p.sideForce * dt, p.rb.Mass, look.Drag, p.steeringResponse, dt, p.steeringRelease);
        if (m.OnGround) m.Vx -= steer * _grip;
        m.X += m.Vx * dt;
        m.SinceJump += dt;
        if (jump && m.OnGround && m.SinceJump > 0.45f)
        {
            m.Vy += p.sideForce * dt * 11.5f * dt / p.rb.Mass;
            m.SinceJump = 0;
            m.OnGround = false;
        }
        float rest = float.IsNaN(_restY) ? look.Position.Y : _restY;
        if (m.OnGround) { m.Vy = 0; m.Y = rest; return; }
        m.Vy = m.Vy / (1f + look.Drag * dt) + look.Gravity.Y * dt;
        m.Y += m.Vy * dt;
        if (m.Y <= rest && m.Vy <= 0 && MathF.Abs(m.X) < SampleScene.TrackWidth / 2) { m.Y = rest; m.Vy = 0; m.OnGround = true; }
    }

    /// <summary>
    /// The sideways span where the cube's centre would be inside the hazard's box (grown by the cube's
    /// half size) while it runs from <paramref name="za"/> to <paramref name="zb"/> at the heights of
    /// plan <paramref name="v"/>: lines along x through a few points of that stretch, cut by the box.
    /// </summary>
    private void Blocked(int h, int v, float za, float zb)
    {
        ref var c = ref _hazards[h];
        int k = c.K;
        float y0 = MathF.Min(_ys[v, k], _ys[v, k + 1]), y1 = MathF.Max(_ys[v, k], _ys[v, k + 1]);
        float lo = float.PositiveInfinity, hi = float.NegativeInfinity;
        var dir = Vector3.Transform(Vector3.UnitX, c.ToLocal);
        const int Cuts = 8;
        for (int iz = 0; iz <= Cuts; iz++)
            for (int iy = 0; iy <= 2; iy++)
            {
                var origin = Vector3.Transform(new Vector3(0, y0 + (y1 - y0) * iy * 0.5f, za + (zb - za) * iz / Cuts) - c.Center, c.ToLocal);
                // Slabs: the x values (origin + x·dir) where the line is inside the box on every axis.
                float tMin = float.NegativeInfinity, tMax = float.PositiveInfinity;
                if (!Slab(origin.X, dir.X, c.Half.X, ref tMin, ref tMax) || !Slab(origin.Y, dir.Y, c.Half.Y, ref tMin, ref tMax)
                    || !Slab(origin.Z, dir.Z, c.Half.Z, ref tMin, ref tMax)) continue;
                lo = MathF.Min(lo, tMin);
                hi = MathF.Max(hi, tMax);
            }
        _blockMin[h, v] = lo;
        _blockMax[h, v] = hi;
    }

    /// <summary>
    /// Over one sample with one key (index key + 1), from the game's steering: v ← A·v + B, x ← x + C·v + D
    /// (each step is linear in v). On the ground the grip learnt takes its share of each push.
    /// </summary>
    private void KnownSamples(bool onGround, Snapshot look, int stepsPerSample, float dt)
    {
        var p = player!;
        for (int key = -1; key <= 1; key++)
        {
            float v1 = 1, x1 = 0, v0 = 0, x0 = 0;
            for (int j = 0; j < stepsPerSample; j++)
            {
                float free = Drive.SidewaysStep(0, key, p.sideForce * dt, p.rb.Mass, look.Drag, p.steeringResponse, dt, p.steeringRelease);
                v1 = Drive.SidewaysStep(v1, key, p.sideForce * dt, p.rb.Mass, look.Drag, p.steeringResponse, dt, p.steeringRelease) - free;
                v0 = Drive.SidewaysStep(v0, key, p.sideForce * dt, p.rb.Mass, look.Drag, p.steeringResponse, dt, p.steeringRelease) - (onGround ? key * _grip : 0f);
                x1 += v1 * dt; x0 += v0 * dt;
            }
            _sampleA[key + 1] = v1; _sampleC[key + 1] = x1; _sampleB[key + 1] = v0; _sampleD[key + 1] = x0;
        }
    }

    /// <summary>The sideways place of every plan at every sample, from the per-sample steps of each key.</summary>
    private void Paths(Motion now)
    {
        for (int p = 0; p < Plans.Length; p++)
        {
            var plan = Plans[p];
            float x = now.X, v = now.Vx;
            _xs[p, 0] = x;
            for (int k = 0; k < Samples; k++)
            {
                int i = plan[k] + 1;
                x += _sampleC[i] * v + _sampleD[i];
                v = _sampleA[i] * v + _sampleB[i];
                _xs[p, k + 1] = x;
            }
        }
    }

    private static bool Slab(float origin, float dir, float half, ref float tMin, ref float tMax)
    {
        if (MathF.Abs(dir) < 1e-6f) return MathF.Abs(origin) <= half;
        float a = (-half - origin) / dir, b = (half - origin) / dir;
        if (a > b) (a, b) = (b, a);
        tMin = MathF.Max(tMin, a);
        tMax = MathF.Min(tMax, b);
        return tMin <= tMax;
    }

    private void Plan(int seenAt, Motion now, float vz)
    {
        var seen = _history[seenAt];
        var current = _history[_head];
        float dt = Time.FixedDeltaTime;
        int stepsPerSample = Math.Max(1, (int)MathF.Round(SampleSeconds / dt));
        float sample = stepsPerSample * dt;
        float edge = SampleScene.TrackWidth / 2 - EdgeMargin;
        // A person who has strayed past the margin steps back in rather than giving up: only the edge itself
        // is a fall, and each moment spent past the margin counts against a plan.
        float fall = person != null ? SampleScene.TrackWidth / 2 - CubeHalf : edge;

        // Sideways paths of every plan, sample by sample.
        if (person != null) FeltSamples(stepsPerSample, dt);
        else KnownSamples(now.OnGround, current, stepsPerSample, dt);
        Paths(now);
        // Heights with no jump, or a jump at one of a few moments.
        for (int v = 0; v < JumpAt.Length; v++)
        {
            var m = now;
            m.X = 0;
            _ys[v, 0] = m.Y;
            _jumpPossible[v] = JumpAt[v] < 0;
            for (int k = 0; k < Samples; k++)
            {
                bool jump = k == JumpAt[v];
                if (jump && m.OnGround && m.SinceJump + stepsPerSample * dt > 0.45f) _jumpPossible[v] = true;
                for (int j = 0; j < stepsPerSample; j++)
                {
                    if (person != null) PersonStep(ref m, 0, jump, dt);
                    else StepMotion(ref m, 0, jump, current, dt);
                }
                _ys[v, k + 1] = m.Y;
            }
        }

        // The obstacles it paid attention to, as cells of the plan's time samples.
        _hazardCount = 0;
        // Where the cube is now, along the track as it was seen (a world shift in between moves both back).
        float since = current.Time - seen.Time;
        float z0 = seen.Position.Z + vz * since;
        float attention = seen.Position.Z + MathF.Max(seen.Velocity.Z, 1f) * attentionSeconds;
        for (int i = 0; i < seen.Seen; i++)
        {
            var lo = seen.Min[i];
            var hi = seen.Max[i];
            var mv = seen.Motion[i];
            if (lo.Z > attention) continue;
            for (int k = 0; k < Samples; k++)
            {
                float t = since + k * sample;
                float za = z0 + vz * k * sample - CubeHalf, zb = z0 + vz * (k + 1) * sample + CubeHalf;
                float oLo = lo.Z + mv.Z * t, oHi = hi.Z + mv.Z * (t + sample);
                if (mv.Z < 0) (oLo, oHi) = (lo.Z + mv.Z * (t + sample), hi.Z + mv.Z * t);
                if (oHi < za || oLo > zb || _hazardCount >= MaxHazards) continue;
                int h = _hazardCount++;
                _hazards[h] = new Hazard
                {
                    K = k,
                    Center = seen.Center[i] + mv * (t + sample * 0.5f),
                    Half = Vector3.Abs(seen.Half[i]) + new Vector3(CubeHalf, CubeHalfY, CubeHalf),
                    ToLocal = Quaternion.Inverse(seen.Rotation[i]),
                };
                _hazardZ[h] = (z0 + vz * k * sample, z0 + vz * (k + 1) * sample);
                Blocked(h, 0, _hazardZ[h].From, _hazardZ[h].To);
            }
        }

        int bestP = 0, bestV = 0;
        float bestScore = float.NegativeInfinity;
        for (int v = 0; v < JumpAt.Length; v++)
        {
            if (!_jumpPossible[v]) continue;
            // A jump is weighed only when staying on the ground leaves no comfortable way through.
            if (v > 0 && bestScore >= (Samples + 1) * 1000f + 0.3f * 40f - 3f) break;
            if (v > 0) for (int h = 0; h < _hazardCount; h++) Blocked(h, v, _hazardZ[h].From, _hazardZ[h].To);
            for (int p = 0; p < Plans.Length; p++)
            {
                int hit = Samples + 1;
                float clearance = 0.5f, outside = 0;
                for (int k = 0; k < Samples && hit > Samples; k++)
                {
                    float ax = MathF.Abs(_xs[p, k + 1]);
                    if (ax > fall) hit = k;
                    else if (ax > edge) outside += 100f;
                }
                for (int h = 0; h < _hazardCount; h++)
                {
                    ref var c = ref _hazards[h];
                    if (c.K >= hit) continue;
                    float lo = _blockMin[h, v], hi = _blockMax[h, v];
                    if (lo > hi) continue;
                    float xa = MathF.Min(_xs[p, c.K], _xs[p, c.K + 1]), xb = MathF.Max(_xs[p, c.K], _xs[p, c.K + 1]);
                    float gap = MathF.Max(lo - xb, xa - hi);
                    if (gap < 0) hit = c.K;
                    else clearance = MathF.Min(clearance, gap);
                }
                sbyte now0 = Plans[p][0];
                // A player commits: turning back against the key held costs more than holding on or letting go.
                float change = now0 == current.Steer ? 0f : now0 == -current.Steer && now0 != 0 ? 8f : 0.2f;
                float cost = MathF.Abs(_xs[p, Samples]) * 0.3f + (JumpAt[v] >= 0 ? 3f : 0f) + change + outside;
                float score = hit * 1000f + clearance * 40f - cost;
                if (score > bestScore) { bestScore = score; bestP = p; bestV = v; }
            }
        }

        if (person != null) { Commit(bestP, JumpAt[bestV], sample); return; }
        sbyte steerNow = Plans[bestP][0];
        if (steerNow > 0) _keys.Add("d");
        else if (steerNow < 0) _keys.Add("a");
        if (JumpAt[bestV] == 0) _keys.Add("space");
    }
}
