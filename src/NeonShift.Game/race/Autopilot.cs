using System.Numerics;
using NeonShift.Engine;

namespace NeonShift.Game;

/// <summary>
/// A driver that plays the race with the player's keys, as a person would: it sees only what the
/// camera shows (objects in front of it, within the drawn distance), and it acts on what it saw a
/// reaction time ago. Across that delay it predicts its own motion from the keys it has pressed since
/// (a player knows what their hands did), then picks, among a few simple steer-and-jump plans for the
/// next second, the one that stays clear of the obstacles it saw. It never reads the random generator
/// or anything off screen.
///
/// It runs after the camera in every frame, so it looks at the frame as it is drawn; a host feeds
/// <see cref="Keys"/> to the next frame's input, the way a player's keys arrive.
/// </summary>
public sealed class Autopilot : Component
{
    public PlayerMovement? player;
    public Transform? cameraTransform;
    public Camera? camera;
    public ObjectSpawner? spawner;
    /// <summary>How late the driver acts on what it sees, in seconds.</summary>
    public float reactionSeconds = 0.25f;
    /// <summary>How far ahead, in seconds of travel, the driver pays attention to what it sees.</summary>
    public float attentionSeconds = 1f;
    /// <summary>Beyond this distance from the camera nothing is seen (the fog has swallowed it).</summary>
    public float visibleDistance = 150f;

    /// <summary>The keys this driver holds in the coming frame ("a", "d", "space", "return").</summary>
    public IReadOnlyList<string> Keys => _keys;

    private const int Samples = 36;            // planning horizon: 36 × 1/30 s = 1.2 s
    private const float SampleSeconds = 1f / 30f;
    private const int MaxSeen = 96;
    private const int History = 512;
    /// <summary>Half the size the spinning cube takes up, with a little room to spare.</summary>
    private const float CubeHalf = 0.2f;
    /// <summary>Past this sideways distance from the middle the cube slides off the track.</summary>
    private const float EdgeMargin = 0.3f;
    private static readonly int[] SwitchAt = { 0, 1, 2, 3, 4, 6, 8, 11, 15, 20, 27, Samples };
    private static readonly int[] JumpAt = { -1, 0, 3, 6, 9, 12 };

    private static readonly bool Dbg = Environment.GetEnvironmentVariable("DBG_PILOT") != null;
    private readonly List<string> _keys = new(4);
    private readonly Snapshot[] _history = new Snapshot[History];
    private int _head = -1, _count;
    private float _lastFixed = float.NaN;
    private float _restY = float.NaN;

    // Plans, rebuilt each frame into reused arrays.
    private readonly (sbyte First, int Switch, sbyte Then)[] _lateral = BuildLateralPlans();
    private readonly float[,] _xs;
    private readonly float[,] _ys = new float[JumpAt.Length, Samples + 1];
    private readonly bool[] _jumpPossible = new bool[JumpAt.Length];
    private readonly Hazard[] _hazards = new Hazard[Samples * MaxSeen];
    private int _hazardCount;

    private struct Hazard { public int K; public float MinX, MaxX, MinY, MaxY; }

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
    }

    public Autopilot()
    {
        for (int i = 0; i < History; i++) _history[i] = new Snapshot();
        _xs = new float[_lateral.Length, Samples + 1];
    }

    private static (sbyte, int, sbyte)[] BuildLateralPlans()
    {
        var plans = new List<(sbyte, int, sbyte)>();
        for (sbyte a = -1; a <= 1; a++)
            for (sbyte b = -1; b <= 1; b++)
                foreach (int s in SwitchAt)
                {
                    if (a == b && s != Samples) continue; // the same key throughout: one plan
                    if (s == 0 && a != 0) continue;       // switching at once is the other key's plan
                    plans.Add((a, s, b));
                }
        return plans.ToArray();
    }

    /// <summary>Puts a driver on the race of the active scene; null when no race is loaded.</summary>
    public static Autopilot? Take(Runtime rt, float reactionSeconds)
    {
        var player = rt.FindObjectOfType<PlayerMovement>();
        if (player == null) return null;
        var pilot = player.GetComponent<Autopilot>() ?? player.GameObject.AddComponent<Autopilot>();
        pilot.player = player;
        pilot.spawner = player.spawner;
        pilot.cameraTransform = player.cameraScript?.Transform;
        pilot.camera = player.cameraScript?.GetComponent<Camera>();
        pilot.reactionSeconds = reactionSeconds;
        return pilot;
    }

    public override void OnFrame()
    {
        _keys.Clear();
        if (player == null) return;
        if (!player.isGameStarted || player.isDead) { _count = 0; _head = -1; _lastFixed = float.NaN; return; }
        Record();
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
        s.Seen = 0;
        if (spawner == null || cameraTransform == null) return;

        var eye = cameraTransform.Position;
        var toCamera = Quaternion.Inverse(cameraTransform.Rotation);
        float tanV = MathF.Tan((camera?.FieldOfView ?? 60f) * MathF.PI / 360f);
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
            var body = o.Rigidbody;
            s.Min[s.Seen] = p - half;
            s.Max[s.Seen] = p + half;
            s.Motion[s.Seen] = body != null && !body.IsKinematic ? body.Velocity : Vector3.Zero;
            s.Seen++;
        }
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

    private struct Motion { public float X, Vx, Y, Vy, SinceJump; public bool OnGround; }

    /// <summary>Where the cube is now, from what was seen then and the keys pressed since.</summary>
    private Motion Predict(int from, out float vz)
    {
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
        m.Vx = Drive.SidewaysStep(m.Vx, steer, p.sideForce * dt, p.rb.Mass, look.Drag, p.steeringResponse, dt);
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

    private void Plan(int seenAt, Motion now, float vz)
    {
        var seen = _history[seenAt];
        var current = _history[_head];
        float dt = Time.FixedDeltaTime;
        int stepsPerSample = Math.Max(1, (int)MathF.Round(SampleSeconds / dt));
        float sample = stepsPerSample * dt;
        float edge = SampleScene.TrackWidth / 2 - EdgeMargin;

        // Sideways paths of every plan.
        for (int p = 0; p < _lateral.Length; p++)
        {
            var (first, at, then) = _lateral[p];
            var m = now;
            _xs[p, 0] = m.X;
            for (int k = 0; k < Samples; k++)
            {
                sbyte steer = k < at ? first : then;
                for (int j = 0; j < stepsPerSample; j++) StepMotion(ref m, steer, false, current, dt);
                _xs[p, k + 1] = m.X;
            }
        }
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
                for (int j = 0; j < stepsPerSample; j++) StepMotion(ref m, 0, jump, current, dt);
                _ys[v, k + 1] = m.Y;
            }
        }

        // The obstacles it paid attention to, as cells of the plan's time samples.
        _hazardCount = 0;
        float z0 = current.Position.Z;
        float since = current.Time - seen.Time;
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
                if (oHi < za || oLo > zb || _hazardCount >= _hazards.Length) continue;
                float dx = mv.X * t, dy = mv.Y * t;
                _hazards[_hazardCount++] = new Hazard { K = k, MinX = lo.X + dx, MaxX = hi.X + dx, MinY = lo.Y + dy, MaxY = hi.Y + dy };
            }
        }

        int bestP = 0, bestV = 0;
        float bestScore = float.NegativeInfinity;
        for (int v = 0; v < JumpAt.Length; v++)
        {
            if (!_jumpPossible[v]) continue;
            for (int p = 0; p < _lateral.Length; p++)
            {
                int hit = Samples + 1;
                float clearance = 0.5f;
                for (int k = 0; k < Samples && hit > Samples; k++)
                    if (MathF.Abs(_xs[p, k + 1]) > edge) hit = k;
                for (int h = 0; h < _hazardCount; h++)
                {
                    ref var c = ref _hazards[h];
                    if (c.K >= hit) continue;
                    float xa = MathF.Min(_xs[p, c.K], _xs[p, c.K + 1]) - CubeHalf, xb = MathF.Max(_xs[p, c.K], _xs[p, c.K + 1]) + CubeHalf;
                    float ya = MathF.Min(_ys[v, c.K], _ys[v, c.K + 1]) - CubeHalf, yb = MathF.Max(_ys[v, c.K], _ys[v, c.K + 1]) + CubeHalf;
                    if (yb < c.MinY || ya > c.MaxY) continue;
                    float gap = MathF.Max(c.MinX - xb, xa - c.MaxX);
                    if (gap < 0) hit = c.K;
                    else clearance = MathF.Min(clearance, gap);
                }
                var (first, at, then) = _lateral[p];
                sbyte now0 = at > 0 ? first : then;
                float cost = MathF.Abs(_xs[p, Samples]) * 0.3f + (JumpAt[v] >= 0 ? 3f : 0f) + (now0 != current.Steer ? 0.2f : 0f);
                float score = hit * 1000f + clearance * 40f - cost;
                if (score > bestScore) { bestScore = score; bestP = p; bestV = v; }
            }
        }

        var best = _lateral[bestP];
        if (Dbg && Time.GameTime > 43.5f)
        {
            Console.WriteLine($"t={Time.GameTime:F3} x={now.X:F2} vx={now.Vx:F2} seen={seen.Seen} hz={_hazardCount} best={best} jump={JumpAt[bestV]} score={bestScore:F1}");
            for (int h = 0; h < _hazardCount; h++) if (_hazards[h].K < 40) Console.WriteLine($"   k={_hazards[h].K} x=[{_hazards[h].MinX:F2},{_hazards[h].MaxX:F2}] y=[{_hazards[h].MinY:F2},{_hazards[h].MaxY:F2}]");
        }
        sbyte steerNow = best.Switch > 0 ? best.First : best.Then;
        if (steerNow > 0) _keys.Add("d");
        else if (steerNow < 0) _keys.Add("a");
        if (JumpAt[bestV] == 0) _keys.Add("space");
    }
}
