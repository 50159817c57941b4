using System.Numerics;

namespace NeonShift.Engine;

/// <summary>
/// A loaded scene: its objects and templates. Scenes are built in code by a builder registered
/// with <see cref="Runtime.RegisterScene"/>; loading a scene replaces every object except the survivors.
/// </summary>
public sealed class Scene
{
    public string Name { get; }
    public Runtime Runtime { get; }
    internal readonly List<GameObject> Objects = new();

    internal Scene(string name, Runtime runtime) { Name = name; Runtime = runtime; }

    /// <summary>Creates an object in the scene (root unless a parent is given).</summary>
    public GameObject Create(string name, Transform? parent = null)
    {
        using var _ = Runtime.Session.Enter(); // numbered by its own runtime's session, from wherever it is made
        var go = new GameObject(name) { Scene = this };
        if (parent != null) go.Transform.SetParent(parent, false);
        Objects.Add(go);
        return go;
    }

    /// <summary>
    /// Creates a primitive unit cube (a box renderer and a box collider, no body), placed before its
    /// components join the scene.
    /// </summary>
    public GameObject CreatePrimitiveCube(string name, Vector3 position, Vector3 scale)
    {
        var go = Create(name);
        go.Transform.Position = position;
        go.Transform.LocalScale = scale;
        go.AddComponent<MeshRenderer>();
        go.AddComponent<BoxCollider>();
        return go;
    }

    /// <summary>Creates a template: outside the running scene, only ever cloned.</summary>
    public GameObject CreateTemplate(string name)
    {
        using var _ = Runtime.Session.Enter();
        var go = new GameObject(name) { IsTemplate = true };
        return go;
    }

    /// <summary>Every live object of the scene (roots and children), in creation order.</summary>
    public IEnumerable<GameObject> AllObjects => Objects.Where(o => !o.IsDestroyed);

    /// <summary>
    /// A hash of the whole state the race moves, as raw bits: every live object's place, turn, size and
    /// whether it is active, and every body's pose and velocities, in creation order (what is only drawn
    /// is left out). Two runs of one race agree on it only when they agree on every bit.
    /// </summary>
    public ulong Fingerprint()
    {
        ulong h = 14695981039346656037UL;
        void Mix(uint bits)
        {
            for (int i = 0; i < 4; i++, bits >>= 8) h = (h ^ (bits & 0xff)) * 1099511628211UL;
        }
        void Floats(params ReadOnlySpan<float> values)
        {
            foreach (float v in values) Mix(BitConverter.SingleToUInt32Bits(v));
        }
        foreach (var go in Objects)
        {
            if (go.IsDestroyed || go.DrawnOnly) continue;
            var t = go.Transform;
            Mix(go.ActiveSelf ? 1u : 0u);
            Floats(t.LocalPosition.X, t.LocalPosition.Y, t.LocalPosition.Z);
            Floats(t.LocalRotation.X, t.LocalRotation.Y, t.LocalRotation.Z, t.LocalRotation.W);
            Floats(t.LocalScale.X, t.LocalScale.Y, t.LocalScale.Z);
            if (go.Rigidbody is not { } rb) continue;
            var (p, q, v, w) = (rb.Position, rb.Rotation, rb.Velocity, rb.AngularVelocity);
            Floats(p.X, p.Y, p.Z, q.X, q.Y, q.Z, q.W, v.X, v.Y, v.Z, w.X, w.Y, w.Z);
        }
        return h;
    }
}

/// <summary>Timed-sequence waits. Yield one of these from a coroutine, or null for the next frame.</summary>
public abstract class Wait
{
    public static Wait Seconds(float s) => new WaitSeconds(s, false);
    public static Wait RealSeconds(float s) => new WaitSeconds(s, true);
    public static Wait Until(Func<bool> condition) => new WaitUntil(condition);

    internal sealed class WaitSeconds(float seconds, bool real) : Wait
    {
        public readonly float Duration = seconds;
        public readonly bool Real = real;
    }

    internal sealed class WaitUntil(Func<bool> condition) : Wait
    {
        public readonly Func<bool> Condition = condition;
    }
}

public sealed class Coroutine
{
    internal Component Owner = null!;
    internal System.Collections.IEnumerator Routine = null!;
    internal double ResumeAt;
    internal bool ResumeReal;
    internal Func<bool>? Until;
    public bool Finished { get; internal set; }
}

/// <summary>Steps every timed sequence once per frame, after the per-frame calls.</summary>
public sealed class CoroutineRunner
{
    private readonly Runtime _rt;
    private readonly List<Coroutine> _running = new();
    private readonly List<Coroutine> _stepping = new();
    internal CoroutineRunner(Runtime rt) { _rt = rt; }

    public int Count => _running.Count;

    internal Coroutine Start(Component owner, System.Collections.IEnumerator routine)
    {
        var co = new Coroutine { Owner = owner, Routine = routine };
        _running.Add(co);
        Advance(co); // runs up to the first yield at once
        return co;
    }

    internal void StopAll(Component owner)
    {
        foreach (var c in _running) if (c.Owner == owner) c.Finished = true;
    }

    internal void StopAll() { foreach (var c in _running) c.Finished = true; _running.Clear(); }

    internal void Step()
    {
        // A copy, since a step may start more sequences (they run from the next frame).
        _stepping.Clear();
        _stepping.AddRange(_running);
        foreach (var co in _stepping)
        {
            if (co.Finished) continue;
            if (co.Owner.GameObject.IsDestroyed || !co.Owner.GameObject.ActiveInHierarchy) { co.Finished = true; continue; }
            if (co.Until != null) { if (!co.Until()) continue; co.Until = null; }
            else
            {
                double now = co.ResumeReal ? _rt.Time.RealtimeSinceStartup : _rt.Time.GameTimeD;
                if (now < co.ResumeAt) continue;
            }
            Advance(co);
        }
        _stepping.Clear();
        _running.RemoveAll(IsFinished);
    }

    private static readonly Predicate<Coroutine> IsFinished = c => c.Finished;

    private void Advance(Coroutine co)
    {
        bool more;
        try { more = co.Routine.MoveNext(); }
        catch (Exception e)
        {
            Log.Error($"A timed sequence of {co.Owner.GameObject.Name} failed: {e.Message}");
            more = false;
        }
        if (!more) { co.Finished = true; return; }
        switch (co.Routine.Current)
        {
            case Wait.WaitSeconds w:
                co.ResumeReal = w.Real;
                co.ResumeAt = (w.Real ? _rt.Time.RealtimeSinceStartup : _rt.Time.GameTimeD) + w.Duration;
                break;
            case Wait.WaitUntil u:
                co.Until = u.Condition;
                break;
            default:
                co.ResumeReal = false;
                co.ResumeAt = double.NegativeInfinity; // next frame
                break;
        }
    }
}
