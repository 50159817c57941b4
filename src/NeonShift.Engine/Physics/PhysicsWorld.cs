using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JWorld = Jitter2.World;

namespace NeonShift.Engine;

/// <summary>
/// The physics of the active scene, on Jitter2. Every Jitter2 call of the game lives in this folder.
/// Solid contacts come from Jitter2's narrow phase; trigger overlaps are tested here after each step.
/// Contact and trigger calls go out after the step, ordered by the colliders' creation.
/// </summary>
public sealed class PhysicsWorld : INarrowPhaseFilter, IBroadPhaseFilter
{
    private readonly Runtime _rt;
    private JWorld _world = null!;
    private readonly List<Rigidbody> _bodies = new();
    private readonly List<Collider> _colliders = new();
    private readonly Dictionary<GameObject, RigidBody> _staticHolders = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<GameObject, int> _staticVersions = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<Collider> _dirty = new(ReferenceEqualityComparer.Instance);
    private readonly List<Collider> _rebuilding = new();

    private PairSet _contacts = new(), _contactsNext = new();
    private PairSet _triggers = new(), _triggersNext = new();

    /// <summary>
    /// This step's or the last step's pairs, each held once, walked in the order they came in: an open table
    /// keyed by the colliders' ids, as the collecting volume alone adds some fifty pairs a step and looks
    /// each of them up again when the step's calls are sorted out.
    /// </summary>
    private sealed class PairSet
    {
        private (Collider A, Collider B)[] _pairs = new (Collider, Collider)[32];
        private int[] _slots = new int[64]; // a pair's place in _pairs + 1; 0 is a free slot
        public int Count { get; private set; }

        public (Collider A, Collider B) this[int i] => _pairs[i];

        private static int Hash(Collider a, Collider b) => unchecked((int)a.ColliderId * -1640531535 + (int)b.ColliderId * 97);

        public bool Contains((Collider A, Collider B) p)
        {
            int mask = _slots.Length - 1;
            for (int i = Hash(p.A, p.B) & mask; ; i = (i + 1) & mask)
            {
                int at = _slots[i] - 1;
                if (at < 0) return false;
                var q = _pairs[at];
                if (ReferenceEquals(q.A, p.A) && ReferenceEquals(q.B, p.B)) return true;
            }
        }

        public void Add((Collider A, Collider B) p)
        {
            if (Count * 2 >= _slots.Length) Grow();
            int mask = _slots.Length - 1;
            for (int i = Hash(p.A, p.B) & mask; ; i = (i + 1) & mask)
            {
                int at = _slots[i] - 1;
                if (at < 0)
                {
                    if (Count == _pairs.Length) Array.Resize(ref _pairs, Count * 2);
                    _pairs[Count] = p;
                    _slots[i] = ++Count;
                    return;
                }
                var q = _pairs[at];
                if (ReferenceEquals(q.A, p.A) && ReferenceEquals(q.B, p.B)) return;
            }
        }

        private void Grow()
        {
            _slots = new int[_slots.Length * 2];
            int mask = _slots.Length - 1;
            for (int n = 0; n < Count; n++)
            {
                int i = Hash(_pairs[n].A, _pairs[n].B) & mask;
                while (_slots[i] != 0) i = (i + 1) & mask;
                _slots[i] = n + 1;
            }
        }

        public void Clear()
        {
            if (Count == 0) return;
            Array.Clear(_slots);
            Array.Clear(_pairs, 0, Count); // no destroyed collider kept alive here
            Count = 0;
        }
    }
    private readonly List<IDynamicTreeProxy> _query = new();

    /// <summary>Contacts separated by less than this count as touching.</summary>
    public const float ContactTolerance = 0.01f;

    public PhysicsWorld(Runtime rt)
    {
        _rt = rt;
        ResetForScene();
    }

    private Vector3 _gravity = new(0, -9.8f, 0);
    public Vector3 Gravity
    {
        get => _gravity;
        set { _gravity = value; _world.Gravity = ToJ(value); }
    }

    internal void ResetForScene()
    {
        _world?.Dispose();
        _world = new JWorld();
        _world.AllowDeactivation = false;
        _world.Gravity = ToJ(_gravity);
        _world.NarrowPhaseFilter = this;
        _world.BroadPhaseFilter = this;
        _world.SolverIterations = (8, 4);
        // Jitter2 keeps its contacts in a set hashed with the process's random seed: solved in that order,
        // one race would come out differently from one process to the next. (Our own sets and maps are
        // walked in the order their entries came in, whatever the hashes, and pairs are sorted by
        // collider id before they are used; the step runs on this thread alone, see Step.)
        _world.SolveMode = SolveMode.Deterministic;
        // Pass-through pairs belong to the scene: survivors meet the next scene's colliders afresh.
        for (int i = 0; i < _colliders.Count; i++) ForgetIgnored(_colliders[i]);
        _bodies.Clear();
        _colliders.Clear();
        _staticHolders.Clear();
        _staticVersions.Clear();
        _dirty.Clear();
        _contacts.Clear();
        _triggers.Clear();
        // Survivors keep their components: re-create their bodies in the new world.
    }

    // ---- registration -------------------------------------------------------------------------

    internal void AddBody(Rigidbody rb)
    {
        if (rb.Body != null) return;
        var body = _world.CreateRigidBody();
        body.Tag = rb;
        rb.Body = body;
        rb.World = this;
        body.Damping = (0f, 0f);
        body.Friction = rb.Friction;
        body.Restitution = rb.Restitution;
        body.AffectedByGravity = rb.UseGravity;
        // Continuous collision is our own sweep (see Sweep): the built-in one makes resting contacts bounce.
        body.EnableCcd = false;
        body.Position = ToJ(rb.Transform.Position);
        body.Orientation = ToJQ(rb.Transform.Rotation);
        _bodies.Add(rb);
        // Colliders of the object that were registered before the body move onto it.
        if (_staticHolders.Remove(rb.GameObject, out var holder))
        {
            foreach (var s in holder.Shapes.ToArray()) holder.RemoveShape(s, MassInertiaUpdateMode.Preserve);
            _world.Remove(holder);
        }
        var list = rb.GameObject.ComponentList;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is Collider { } c && c.World == this) { c.Shape = null; c.ShapeVersion = -1; MarkDirty(c); }
        RebuildShapes(rb.GameObject);
        ApplyMotionType(rb);
        ApplyMass(rb);
        body.Velocity = ToJ(rb.Velocity);
        rb.CurrPosition = rb.PrevPosition = rb.Transform.Position;
        rb.CurrRotation = rb.PrevRotation = rb.Transform.Rotation;
        rb.HasPose = true;
    }

    internal void RemoveBody(Rigidbody rb)
    {
        if (rb.Body == null) return;
        var list = rb.GameObject.ComponentList;
        for (int i = 0; i < list.Count; i++) if (list[i] is Collider c) DetachShape(c);
        _world.Remove(rb.Body);
        rb.Body = null;
        rb.World = null;
        _bodies.Remove(rb);
    }

    internal void AddCollider(Collider c)
    {
        if (c.World == this) return;
        c.World = this;
        _colliders.Add(c);
        MarkDirty(c);
        EnsureShape(c);
    }

    internal void RemoveCollider(Collider c)
    {
        // A collider that leaves the world takes its pass-through pairs with it, so the pairs of
        // every obstacle a long race has ever met do not pile up.
        ForgetIgnored(c);
        DetachShape(c);
        _colliders.Remove(c);
        _dirty.Remove(c);
        c.World = null;
    }

    internal void MarkDirty(Collider c) => _dirty.Add(c);

    private static void ForgetIgnored(Collider c)
    {
        if (c.Ignored is not { Count: > 0 } partners) return;
        foreach (var other in partners) other.Ignored?.Remove(c);
        partners.Clear();
    }

    private RigidBody? HostBody(Collider c)
    {
        var rb = c.GameObject.Rigidbody;
        if (rb != null) return rb.Body; // null while the body is not registered yet
        if (!_staticHolders.TryGetValue(c.GameObject, out var holder))
        {
            holder = _world.CreateRigidBody();
            holder.MotionType = MotionType.Static;
            holder.Tag = c.GameObject;
            holder.Position = ToJ(c.Transform.Position);
            holder.Orientation = ToJQ(c.Transform.Rotation);
            _staticHolders[c.GameObject] = holder;
            _staticVersions[c.GameObject] = c.Transform.Version;
        }
        return holder;
    }

    private void RebuildShapes(GameObject go)
    {
        var list = go.ComponentList;
        for (int i = 0; i < list.Count; i++) if (list[i] is Collider c && c.World == this) EnsureShape(c);
    }

    private void EnsureShape(Collider c)
    {
        if (c.IsTrigger && OnlyTriggers(c.GameObject)) { EnsureTriggerShape(c); return; }
        // A switched-off collider on a kinematic body (the inner cube riding in the player's cube) meets
        // nothing: it joins the world when switched on or when its body is set free.
        if (!c.Enabled && c.GameObject.Rigidbody is { IsKinematic: true })
        {
            DetachShape(c);
            c.ShapeVersion = c.Transform.Version;
            return;
        }
        var body = HostBody(c);
        if (body == null) return;
        var dims = c.WorldDims();
        if (c.Shape != null && c.Shape.RigidBody == body && dims == c.ShapeDims) { c.ShapeVersion = c.Transform.Version; return; }
        DetachShape(c, removeEmptyHolder: false);
        var shape = c.MakeShape(dims);
        c.Shape = shape;
        c.ShapeDims = dims;
        c.ShapeVersion = c.Transform.Version;
        body.AddShape(shape, MassInertiaUpdateMode.Preserve);
        if (c.GameObject.Rigidbody is { } rb && rb.Body == body) ApplyMass(rb);
    }

    /// <summary>Whether every collider of the object is a trigger (a pickup, a collecting volume).</summary>
    private static bool OnlyTriggers(GameObject go)
    {
        var list = go.ComponentList;
        for (int i = 0; i < list.Count; i++) if (list[i] is Collider { IsTrigger: false }) return false;
        return true;
    }

    /// <summary>
    /// The shape of a trigger on an object with no solid collider stays out of Jitter2's world: nothing
    /// collides with it, and a pickup or the collecting volume moved every step would only be carried
    /// through the broad phase. Its pose is its body's, or its object's when it has no body.
    /// </summary>
    private void EnsureTriggerShape(Collider c)
    {
        if (c.GameObject.Rigidbody is { Body: null }) { DetachShape(c); return; } // the body is not registered yet
        var dims = c.WorldDims();
        if (c.Shape != null && c.Shape.RigidBody == null && dims == c.ShapeDims) { c.ShapeVersion = c.Transform.Version; return; }
        DetachShape(c);
        c.Shape = c.MakeShape(dims);
        c.ShapeDims = dims;
        c.ShapeVersion = c.Transform.Version;
    }

    /// <summary>Where a trigger's shape is: its body's pose, or its object's placement (and whether it stands still).</summary>
    private static void TriggerPose(Collider c, out JVector position, out JQuaternion orientation, out bool still)
    {
        if (c.Shape?.RigidBody is { } attached)
        {
            position = attached.Position;
            orientation = attached.Orientation;
            still = attached.MotionType == MotionType.Static;
            return;
        }
        if (c.GameObject.Rigidbody is { Body: { } body })
        {
            position = body.Position;
            orientation = body.Orientation;
            still = body.MotionType == MotionType.Static;
            return;
        }
        position = ToJ(c.Transform.Position);
        orientation = ToJQ(c.Transform.Rotation);
        still = true;
    }

    /// <summary>The body or object a trigger moves with: two triggers of one host never meet.</summary>
    private static object TriggerHost(Collider c) => (object?)c.Shape?.RigidBody ?? (object?)c.GameObject.Rigidbody?.Body ?? c.GameObject;

    private void DetachShape(Collider c, bool removeEmptyHolder = true)
    {
        if (c.Shape == null) return;
        var shape = c.Shape;
        c.Shape = null;
        var body = shape.RigidBody;
        if (body != null && body.Shapes.Contains(shape))
        {
            body.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
            if (removeEmptyHolder && body.MotionType == MotionType.Static && body.Shapes.Count == 0 && body.Tag is not Rigidbody)
            {
                if (body.Tag is GameObject holderOf && _staticHolders.TryGetValue(holderOf, out var held) && held == body)
                {
                    _staticHolders.Remove(holderOf);
                    _staticVersions.Remove(holderOf);
                }
                _world.Remove(body);
            }
        }
    }

    internal void ApplyMotionType(Rigidbody rb)
    {
        if (rb.Body == null) return;
        rb.Body.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        var list = rb.GameObject.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not Collider { } c || c.World != this) continue;
            // A body set free takes its switched-off colliders along before its mass is worked out.
            if (!rb.IsKinematic && c.Shape == null) EnsureShape(c);
            else if (rb.IsKinematic && !c.Enabled) MarkDirty(c);
        }
        if (!rb.IsKinematic) ApplyMass(rb);
    }

    internal void ApplyMass(Rigidbody rb)
    {
        var body = rb.Body;
        if (body == null || body.MotionType != MotionType.Dynamic) return;
        if (rb.FreezeRotation)
            body.SetMassInertia(JSymmetricMatrix.Zero, 1f / rb.Mass, true);
        else
            body.SetMassInertia(rb.Mass);
    }

    internal void Teleport(Rigidbody rb)
    {
        if (rb.Body == null) return;
        var p = rb.Transform.Position;
        var q = rb.Transform.Rotation;
        Place(rb.Body, p, q);
        // Written now: the step need not write a kinematic body again until it moves once more.
        rb.WrittenVersion = rb.Transform.Version;
        rb.WrittenTo = rb.Body;
        rb.PrevPosition = rb.CurrPosition = p;
        rb.PrevRotation = rb.CurrRotation = q;
        var list = rb.GameObject.ComponentList;
        for (int i = 0; i < list.Count; i++) if (list[i] is Collider c && c.ShapeVersion != rb.Transform.Version) _dirty.Add(c);
    }

    /// <summary>
    /// Puts a body at a pose. Jitter2 re-files a body's shapes in its broad phase on every write of its
    /// position and again on every write of its orientation: the position goes in unannounced, so the
    /// orientation's write files the shapes once, at the whole new pose.
    /// </summary>
    private static void Place(RigidBody body, Vector3 position, Quaternion rotation)
    {
        body.Data.Position = ToJ(position);
        body.Orientation = ToJQ(rotation);
    }

    /// <summary>
    /// Turns a body in place, as the race turns the spinning cube every step. Written through Jitter2's
    /// orientation, each turn takes the body's shapes out of its broad phase and files them again; a
    /// dynamic body whose turned shapes stay inside the room the broad phase keeps around each of them
    /// needs none of that: its turned inertia and bounds are worked out here as Jitter2 works them out,
    /// and the pairs the broad phase holds still cover every shape it can meet.
    /// </summary>
    internal void Turn(Rigidbody rb, Quaternion rotation)
    {
        var body = rb.Body!;
        var q = ToJQ(rotation);
        ref var data = ref body.Data;
        if (data.MotionType != MotionType.Dynamic || data.AllowedMotion != MotionAxes.All || !ShapesRoomyFor(body, q))
        {
            body.Orientation = q; // which also clears the body's cached contact points
            return;
        }
        data.Orientation = q;
        var turn = JMatrix.CreateFromQuaternion(q);
        JSymmetricMatrix.Transform(body.InverseInertia, turn, out data.InverseInertiaWorld);
        foreach (var shape in body.Shapes) shape.UpdateWorldBoundingBox();
        // Cached contact points are kept in the body's frame: a body turned by hand must not drag them
        // along, or a resting contact starts to bounce.
        body.ClearContactCache();
    }

    /// <summary>Whether every shape of the body, turned to the orientation, stays inside its room in the broad phase.</summary>
    private bool ShapesRoomyFor(RigidBody body, JQuaternion q)
    {
        var nodes = _world.DynamicTree.Nodes;
        var position = body.Data.Position;
        foreach (var shape in body.Shapes)
        {
            int node = ((IDynamicTreeProxy)shape).NodePtr;
            if ((uint)node >= (uint)nodes.Length || !ReferenceEquals(nodes[node].Proxy, shape)) return false;
            shape.CalculateBoundingBox(q, position, out var box);
            if (!nodes[node].ExpandedBox.Contains(box)) return false;
        }
        return true;
    }

    // ---- per-pair switches and queries --------------------------------------------------------

    /// <summary>Makes two colliders pass through each other (or collide again).</summary>
    public void IgnoreCollision(Collider? a, Collider? b, bool ignore = true)
    {
        if (a == null || b == null) return;
        if (ignore)
        {
            (a.Ignored ??= new(ReferenceEqualityComparer.Instance)).Add(b);
            (b.Ignored ??= new(ReferenceEqualityComparer.Instance)).Add(a);
        }
        else
        {
            a.Ignored?.Remove(b);
            b.Ignored?.Remove(a);
        }
    }

    /// <summary>Whether the two pass through each other. Both sides hold the pair, so the smaller set is asked,
    /// and a collider that passes through nothing (the collecting volume) answers at once.</summary>
    public bool IsIgnored(Collider a, Collider b) =>
        a.Ignored is { Count: > 0 } sa && b.Ignored is { Count: > 0 } sb && (sa.Count <= sb.Count ? sa.Contains(b) : sb.Contains(a));

    /// <summary>Every live collider whose volume overlaps the sphere, in creation order.</summary>
    public List<Collider> OverlapSphere(Vector3 center, float radius)
    {
        SyncShapes();
        var result = new List<Collider>();
        var box = new JBoundingBox(ToJ(center - new Vector3(radius)), ToJ(center + new Vector3(radius)));
        _query.Clear();
        _world.DynamicTree.Query(_query, box);
        var sphere = new SphereShape(radius);
        var id = JQuaternion.Identity;
        var cpos = ToJ(center);
        foreach (var proxy in _query)
        {
            if (proxy is not RigidBodyShape s || OwnerOf(s) is not { Live: true } col) continue;
            var body = s.RigidBody!;
            var bo = body.Orientation;
            var bp = body.Position;
            if (NarrowPhase.Overlap(sphere, s, id, bo, cpos, bp)) result.Add(col);
        }
        foreach (var col in _colliders)
        {
            if (!col.IsTrigger || col.Shape is not { RigidBody: null } s || !col.Live) continue;
            TriggerPose(col, out var tp, out var to, out _);
            s.CalculateBoundingBox(to, tp, out var tbox);
            if (!JBoundingBox.Disjoint(tbox, box) && NarrowPhase.Overlap(sphere, s, id, to, cpos, tp)) result.Add(col);
        }
        result.Sort((x, y) => x.ColliderId.CompareTo(y.ColliderId));
        return result;
    }

    internal (Vector3, Vector3) BoundsOf(Collider c)
    {
        if (c.Shape == null) return (c.Transform.Position, c.Transform.Position);
        var bb = c.Shape.WorldBoundingBox;
        if (c.Shape.RigidBody == null)
        {
            TriggerPose(c, out var p, out var q, out _);
            c.Shape.CalculateBoundingBox(q, p, out bb);
        }
        return (ToV(bb.Min), ToV(bb.Max));
    }

    // ---- the step ------------------------------------------------------------------------------

    private void SyncShapes()
    {
        // Static holders follow their object's placement.
        foreach (var kv in _staticHolders)
        {
            var go = kv.Key;
            if (_staticVersions.TryGetValue(go, out var v) && v == go.Transform.Version) continue;
            Place(kv.Value, go.Transform.Position, go.Transform.Rotation);
            _staticVersions[go] = go.Transform.Version;
            var list = go.ComponentList;
            for (int i = 0; i < list.Count; i++) if (list[i] is Collider c) _dirty.Add(c);
        }
        for (int i = 0; i < _colliders.Count; i++)
            if (_colliders[i].ShapeVersion != _colliders[i].Transform.Version) _dirty.Add(_colliders[i]);
        if (_dirty.Count == 0) return;
        // Changed shapes go back into the world by collider id, never in the set's order: the order in
        // which shapes join Jitter2's tree decides the order of its contacts, and a replay needs the
        // same order on every host and run.
        _rebuilding.Clear();
        _rebuilding.AddRange(_dirty);
        _rebuilding.Sort(ById);
        _dirty.Clear();
        foreach (var c in _rebuilding)
            if (c.World == this && !c.GameObject.IsDestroyed) EnsureShape(c);
        _rebuilding.Clear();
    }

    /// <summary>Exactly (+0, +0, +0), bit for bit: a −0 left in place of a written +0 could still reach a race.</summary>
    private static bool IsNought(JVector v) =>
        (BitConverter.SingleToInt32Bits(v.X) | BitConverter.SingleToInt32Bits(v.Y) | BitConverter.SingleToInt32Bits(v.Z)) == 0;

    private static readonly Comparison<Collider> ById = (a, b) => a.ColliderId.CompareTo(b.ColliderId);

    internal void Step(float dt)
    {
        SyncShapes();
        foreach (var rb in _bodies)
        {
            var body = rb.Body!;
            rb.PrevPosition = rb.CurrPosition;
            rb.PrevRotation = rb.CurrRotation;
            if (rb.IsKinematic || !rb.GameObject.ActiveInHierarchy)
            {
                // Kinematic bodies follow their object (a child follows its parent); one that has not
                // moved since it was last written is left alone.
                if (rb.WrittenVersion != rb.Transform.Version || rb.WrittenTo != body)
                {
                    Place(body, rb.Transform.Position, rb.Transform.Rotation);
                    rb.WrittenVersion = rb.Transform.Version;
                    rb.WrittenTo = body;
                }
                if (body.Velocity != JVector.Zero) body.Velocity = JVector.Zero;
                if (body.AngularVelocity != JVector.Zero) body.AngularVelocity = JVector.Zero;
                rb.PendingDv = Vector3.Zero;
                continue;
            }
            var v = ToV(body.Velocity) + rb.PendingDv;
            rb.PendingDv = Vector3.Zero;
            v /= 1f + rb.Drag * dt;
            body.Velocity = ToJ(v);
            var w = ToV(body.AngularVelocity) / (1f + rb.AngularDrag * dt);
            // Writing a body's spin to nought when it has none does nothing in Jitter2 but its checks.
            var spin = rb.FreezeRotation ? JVector.Zero : ToJ(w);
            if (!IsNought(spin) || !IsNought(body.AngularVelocity)) body.AngularVelocity = spin;
            if (body.Friction != rb.Friction) body.Friction = rb.Friction;
        }

        foreach (var rb in _bodies)
            if (rb.ContinuousCollision && !rb.IsKinematic && rb.GameObject.ActiveInHierarchy) Sweep(rb, dt);

        _contactsNext.Clear();
        KeepPairTableSmall();
        _world.Step(dt, multiThread: false); // worker threads would finish in any order

        foreach (var rb in _bodies)
        {
            var body = rb.Body!;
            if (!rb.IsKinematic && rb.GameObject.ActiveInHierarchy)
            {
                if (rb.FreezeRotation && !IsNought(body.AngularVelocity)) body.AngularVelocity = JVector.Zero;
                rb.Transform.SetWorldSilently(ToV(body.Position), ToQ(body.Orientation));
                rb.Transform.BumpVersion();
            }
            rb.CurrPosition = rb.Transform.Position;
            rb.CurrRotation = rb.Transform.Rotation;
            var list = rb.GameObject.ComponentList;
            for (int i = 0; i < list.Count; i++) if (list[i] is Collider c) c.ShapeVersion = rb.Transform.Version;
        }

        DetectTriggers();
        Dispatch();
    }

    // ---- the broad phase's pair table ---------------------------------------------------------

    // Jitter2 walks every slot of its broad phase's table of candidate pairs each step, and that table
    // never holds fewer than 16,384 slots, while a race keeps a few dozen pairs in it: walking it was
    // about a seventh of a replay check. The table is kept at a few times the pairs it holds (Jitter2
    // grows it again by itself when it fills). Which slot a pair sits in never reaches the race: the
    // slots follow a hash seeded at random in each process, and the contacts are solved in a fixed order.
    private const int FewestPairSlots = 256;
    private const string PairTableType = "Jitter2.Collision.PairHashSet, Jitter2";
    private bool _pairTableOutOfReach;

    private static readonly System.Reflection.FieldInfo? PairTableField =
        typeof(DynamicTree).GetField("potentialPairs", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "Resize")]
    private static extern void ResizePairTable([UnsafeAccessorType(PairTableType)] object table, int slots);

    private void KeepPairTableSmall()
    {
        if (_pairTableOutOfReach) return;
        var (slots, count) = _world.DynamicTree.HashSetInfo;
        int wanted = (int)BitOperations.RoundUpToPowerOf2((uint)Math.Max(FewestPairSlots, count * 4));
        if (slots < 4 * wanted) return;
        try { ResizePairTable(PairTableField?.GetValue(_world.DynamicTree) ?? throw new MissingFieldException("potentialPairs"), wanted); }
        catch (MemberAccessException e)
        {
            // Another build of the physics library: the step stays correct, only slower.
            _pairTableOutOfReach = true;
            Log.Warning($"physics: the broad phase's pair table can't be resized ({e.GetType().Name}); steps take longer");
        }
    }

    /// <summary>Slots in the broad phase's table of candidate pairs (for tests and traces).</summary>
    public int PairTableSlots => _world.DynamicTree.HashSetInfo.TotalSize;

    /// <summary>
    /// Continuous collision for fast bodies: sweeps the body's solid shapes along this step's motion, and
    /// when they would pass into a collider they are heading at, moves the body just into the touching point so
    /// the step sees the contact. Sliding along a surface (motion across its normal) is left alone, so the
    /// cube runs on the ground and lands on it softly.
    /// </summary>
    private void Sweep(Rigidbody rb, float dt)
    {
        var body = rb.Body!;
        var motion = body.Velocity * dt;
        if (motion.LengthSquared() < 1e-8f) return;
        float best = 1f;
        var list = rb.GameObject.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not Collider c || c.IsTrigger || !c.Live || c.Shape == null) continue;
            var ori = body.Orientation;
            var pos = body.Position;
            var hits = new SweepHits(this, c, body, ori, pos, motion, best);
            c.Shape.CalculateBoundingBox(ori, pos, out var box);
            // The shape's room over the part of the motion still open, with some slack for rounding: every
            // shape it can meet before the nearest hit so far lies in there.
            var far = motion * best;
            var min = JVector.Min(box.Min, box.Min + far);
            var max = JVector.Max(box.Max, box.Max + far);
            var slack = new JVector(0.05f + 1e-5f * MathF.Max(MathF.Max(MathF.Abs(pos.X), MathF.Abs(pos.Y)), MathF.Abs(pos.Z)));
            _world.DynamicTree.Query(ref hits, new JBoundingBox(min - slack, max + slack));
            if (hits.Nearest < best) best = hits.Nearest;
        }
        if (best >= 1f) return;
        // Just into the touching point, so this step's contact pushes the body back out.
        float len = motion.Length();
        var p = body.Position + motion * Math.Min(1f, best + 0.01f / len);
        body.Position = p;
        rb.Transform.SetWorldSilently(ToV(p), rb.Transform.Rotation);
    }

    /// <summary>
    /// Sweeps one collider of a body against each shape found in its path, keeping the nearest hit that
    /// counts: the same sweep of the two shapes, and so the same nearest point, as a cast down the tree
    /// that prunes by the nodes' boxes, without the calls through interfaces and delegates for every leaf.
    /// </summary>
    private struct SweepHits(PhysicsWorld world, Collider self, RigidBody body, JQuaternion orientation, JVector position, JVector motion, float limit)
        : ISink<IDynamicTreeProxy>
    {
        public float Nearest = limit;

        public void Add(in IDynamicTreeProxy proxy)
        {
            // Solid colliders of other bodies that the swept collider may meet.
            if (proxy is not RigidBodyShape s || s.RigidBody is not { } other || other == body) return;
            if (world.OwnerOf(s) is not { IsTrigger: false, Live: true } o || world.IsIgnored(self, o)) return;
            RigidBodyShape mine = self.Shape!;
            ref var data = ref other.Data;
            if (!NarrowPhase.Sweep(in mine, in s, in orientation, in data.Orientation, in position, in data.Position, in motion, JVector.Zero,
                    out _, out _, out var normal, out float lambda)) return;
            if (lambda > Nearest || !CountsAsHit(lambda, normal, motion)) return;
            Nearest = lambda;
        }
    }

    /// <summary>A hit counts when the body heads into the surface, not when it slides along it.</summary>
    private static bool CountsAsHit(float lambda, JVector normal, JVector motion) =>
        lambda > 1e-4f && MathF.Abs(JVector.Dot(normal, motion)) > 0.3f * motion.Length() * normal.Length();

    private void DetectTriggers()
    {
        _triggersNext.Clear();
        // The live triggers with their poses and bounds, in creation order.
        _liveTriggers.Clear();
        foreach (var c in _colliders)
        {
            if (!c.IsTrigger || !c.Live || c.Shape == null) continue;
            TriggerPose(c, out var p, out var q, out bool still);
            JBoundingBox box;
            if (c.Shape.RigidBody != null) box = c.Shape.WorldBoundingBox;
            else c.Shape.CalculateBoundingBox(q, p, out box);
            _liveTriggers.Add(new TriggerAt(c, p, q, box, still, TriggerHost(c)));
        }
        for (int t = 0; t < _liveTriggers.Count; t++)
        {
            var at = _liveTriggers[t];
            var trig = at.Collider;
            var ts = trig.Shape!;
            var to = at.Orientation; var tp = at.Position;
            // An unturned box holds whatever lies well inside it without asking the narrow phase: the
            // large volume that collects the track overlaps nearly every shape in the world each step.
            bool holds = ts is ColliderBox && to.X == 0 && to.Y == 0 && to.Z == 0 && to.W == 1;
            JVector innerMin = default, innerMax = default;
            if (holds)
            {
                var half = ToJ(trig.ShapeDims * 0.5f);
                var margin = new JVector(1e-3f * (1f + MathF.Max(MathF.Abs(tp.X), MathF.Max(MathF.Abs(tp.Y), MathF.Abs(tp.Z)))));
                innerMin = tp - half + margin;
                innerMax = tp + half - margin;
                holds = innerMin.X < innerMax.X && innerMin.Y < innerMax.Y && innerMin.Z < innerMax.Z;
            }
            // Solid shapes (triggers meet below): from the tree, or for a box that holds much of the world
            // (the volume that collects the track) straight from the list of colliders, which costs less
            // than walking the tree down to nearly every leaf.
            var solids = new SolidsMeeting(this, at, holds, innerMin, innerMax);
            if (holds)
            {
                // A collider of this world's list owns its shape: no need to look the owner up.
                foreach (var c in _colliders)
                    if (!c.IsTrigger && c.Shape is { RigidBody: not null } s && !JBoundingBox.Disjoint(s.WorldBoundingBox, at.Box) && c.Live)
                        solids.Meet(c, s);
            }
            else _world.DynamicTree.Query(ref solids, at.Box);
            // Later triggers: each pair of triggers is looked at once, from its earlier one.
            for (int u = t + 1; u < _liveTriggers.Count; u++)
            {
                var ot = _liveTriggers[u];
                var other = ot.Collider;
                if (JBoundingBox.Disjoint(ot.Box, at.Box)) continue;
                if (ReferenceEquals(ot.Host, at.Host) || (at.Still && ot.Still)) continue;
                if (IsIgnored(trig, other)) continue;
                if (!(holds && Within(ot.Box, innerMin, innerMax))
                    && !NarrowPhase.Overlap(ts, other.Shape!, to, ot.Orientation, tp, ot.Position)) continue;
                _triggersNext.Add(Order(trig, other));
            }
        }
    }

    /// <summary>
    /// Takes the shapes found in a trigger's bounds one by one, and keeps the solid ones the trigger
    /// meets as this step's pairs (no list of hits in between, no calls through an interface).
    /// </summary>
    private readonly struct SolidsMeeting(PhysicsWorld world, TriggerAt at, bool holds, JVector innerMin, JVector innerMax) : ISink<IDynamicTreeProxy>
    {
        public void Add(in IDynamicTreeProxy proxy)
        {
            if (proxy is RigidBodyShape s && world.OwnerOf(s) is { Live: true, IsTrigger: false } other) Meet(other, s);
        }

        /// <summary>A live solid collider and its shape, found in the trigger's bounds.</summary>
        public void Meet(Collider other, RigidBodyShape s)
        {
            var ob = s.RigidBody!;
            if (ob == at.Host) return;
            if (at.Still && ob.MotionType == MotionType.Static) return;
            var trig = at.Collider;
            if (world.IsIgnored(trig, other)) return;
            if (!(holds && Within(s.WorldBoundingBox, innerMin, innerMax)))
            {
                var oo = ob.Orientation; var op = ob.Position;
                var to = at.Orientation; var tp = at.Position;
                if (!NarrowPhase.Overlap(trig.Shape!, s, to, oo, tp, op)) return;
            }
            world._triggersNext.Add(Order(trig, other));
        }
    }

    private readonly record struct TriggerAt(Collider Collider, JVector Position, JQuaternion Orientation, JBoundingBox Box, bool Still, object Host);
    private readonly List<TriggerAt> _liveTriggers = new();

    private static bool Within(in JBoundingBox box, JVector min, JVector max) =>
        box.Min.X >= min.X && box.Min.Y >= min.Y && box.Min.Z >= min.Z &&
        box.Max.X <= max.X && box.Max.Y <= max.Y && box.Max.Z <= max.Z;

    private static (Collider, Collider) Order(Collider a, Collider b) => a.ColliderId < b.ColliderId ? (a, b) : (b, a);

    private static readonly Comparison<(Collider A, Collider B)> PairOrder = (x, y) =>
    {
        int c = x.A.ColliderId.CompareTo(y.A.ColliderId);
        return c != 0 ? c : x.B.ColliderId.CompareTo(y.B.ColliderId);
    };

    private readonly List<(Collider A, Collider B)> _begun = new(), _stayed = new(), _ended = new();
    private readonly List<(Collider A, Collider B)> _entered = new(), _inside = new(), _exited = new();

    private enum Call { Begin, Stay, End, Enter, Inside, Exit }

    private static readonly Calls[] Heard =
        [Calls.ContactBegin, Calls.ContactStay, Calls.ContactEnd, Calls.TriggerEnter, Calls.TriggerStay, Calls.TriggerExit];

    private void Dispatch()
    {
        Split(_contactsNext, _contacts, _stayed, _begun, _ended, Calls.ContactStay, Calls.ContactBegin, Calls.ContactEnd);
        (_contacts, _contactsNext) = (_contactsNext, _contacts);
        Split(_triggersNext, _triggers, _inside, _entered, _exited, Calls.TriggerStay, Calls.TriggerEnter, Calls.TriggerExit);
        (_triggers, _triggersNext) = (_triggersNext, _triggers);

        foreach (var (a, b) in _begun) SendContact(a, b, Call.Begin);
        foreach (var (a, b) in _stayed) SendContact(a, b, Call.Stay);
        foreach (var (a, b) in _ended) SendContact(a, b, Call.End);
        foreach (var (a, b) in _entered) SendTrigger(a, b, Call.Enter);
        foreach (var (a, b) in _inside) SendTrigger(a, b, Call.Inside);
        foreach (var (a, b) in _exited) SendTrigger(a, b, Call.Exit);
    }

    /// <summary>
    /// Sorts this step's pairs into those that go on, those that began and those that ended; a pair whose
    /// objects have no component that answers the call is left out, as its call would do nothing.
    /// </summary>
    private static void Split(PairSet now, PairSet before,
        List<(Collider A, Collider B)> stay, List<(Collider A, Collider B)> begin, List<(Collider A, Collider B)> end,
        Calls stayCall, Calls beginCall, Calls endCall)
    {
        stay.Clear(); begin.Clear(); end.Clear();
        for (int i = 0; i < now.Count; i++)
        {
            var p = now[i];
            var heard = p.A.GameObject.Answers | p.B.GameObject.Answers;
            if ((heard & (stayCall | beginCall)) == 0) continue;
            if (before.Contains(p)) { if ((heard & stayCall) != 0) stay.Add(p); }
            else if ((heard & beginCall) != 0) begin.Add(p);
        }
        for (int i = 0; i < before.Count; i++)
        {
            var p = before[i];
            if (((p.A.GameObject.Answers | p.B.GameObject.Answers) & endCall) != 0
                && !now.Contains(p) && p.A.Live && p.B.Live) end.Add(p);
        }
        stay.Sort(PairOrder); begin.Sort(PairOrder); end.Sort(PairOrder);
    }

    /// <summary>Handed to every contact call in turn, refilled for each.</summary>
    private readonly Collision _collision = new();

    private void SendContact(Collider a, Collider b, Call call)
    {
        var rel = (a.AttachedRigidbody?.Velocity ?? Vector3.Zero) - (b.AttachedRigidbody?.Velocity ?? Vector3.Zero);
        if (a.Live) Deliver(a.GameObject, call, _collision.Set(b, a, rel), null);
        if (b.Live) Deliver(b.GameObject, call, _collision.Set(a, b, -rel), null);
    }

    private void SendTrigger(Collider a, Collider b, Call call)
    {
        if (a.Live && b.Live) Deliver(a.GameObject, call, null, b);
        if (a.Live && b.Live) Deliver(b.GameObject, call, null, a);
    }

    /// <summary>One contact or trigger call to every live component of an object; a failing one is logged.</summary>
    private static void Deliver(GameObject go, Call call, Collision? collision, Collider? other)
    {
        var heard = Heard[(int)call];
        if ((go.Answers & heard) == 0) return;
        var list = go.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            if (go.IsDestroyed || !go.ActiveInHierarchy) return;
            var c = list[i];
            if ((c.Answers & heard) == 0 || !c.Started || !c.Enabled) continue;
            try
            {
                switch (call)
                {
                    case Call.Begin: c.OnContactBegin(collision!); break;
                    case Call.Stay: c.OnContactStay(collision!); break;
                    case Call.End: c.OnContactEnd(collision!); break;
                    case Call.Enter: c.OnTriggerEnter(other!); break;
                    case Call.Inside: c.OnTriggerStay(other!); break;
                    case Call.Exit: c.OnTriggerExit(other!); break;
                }
            }
            catch (Exception e)
            {
                Log.Error($"{c.GetType().Name} on {go.Name} failed: {e}");
            }
        }
    }

    // ---- Jitter2 filters -------------------------------------------------------------------------

    bool IBroadPhaseFilter.Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        // Pairs without a dynamic body never collide in Jitter2 (an obstacle standing on the ground):
        // turned away before the lookups.
        if (proxyA is RigidBodyShape { RigidBody: { } ba } && proxyB is RigidBodyShape { RigidBody: { } bb }
            && ba.MotionType != MotionType.Dynamic && bb.MotionType != MotionType.Dynamic) return false;
        if (OwnerOf(proxyA) is not { } a || OwnerOf(proxyB) is not { } b) return false;
        if (a.IsTrigger || b.IsTrigger || !a.Live || !b.Live) return false;
        return !IsIgnored(a, b);
    }

    bool INarrowPhaseFilter.Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
    {
        if (OwnerOf(shapeA) is not { } a || OwnerOf(shapeB) is not { } b) return false;
        if (a.IsTrigger || b.IsTrigger || !a.Live || !b.Live || IsIgnored(a, b)) return false;
        if (penetration > -ContactTolerance) _contactsNext.Add(Order(a, b));
        return true;
    }

    /// <summary>The live registration of a shape's collider: null for shapes this world no longer holds.</summary>
    private Collider? OwnerOf(IDynamicTreeProxy proxy)
    {
        // The two shape classes are sealed: testing for them is cheaper than asking for the interface.
        var c = proxy is ColliderBox box ? box.Owner : proxy is ColliderSphere sphere ? sphere.Owner : (proxy as IColliderShape)?.Owner;
        return c != null && c.World == this && ReferenceEquals(c.Shape, proxy) ? c : null;
    }

    // ---- conversions -----------------------------------------------------------------------------

    internal static JVector ToJ(Vector3 v) => new(v.X, v.Y, v.Z);
    internal static Vector3 ToV(JVector v) => new(v.X, v.Y, v.Z);
    internal static JQuaternion ToJQ(Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    internal static Quaternion ToQ(JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    /// <summary>The physics library's assembly: a replay names the exact build it ran on.</summary>
    public static System.Reflection.Assembly LibraryAssembly => typeof(JWorld).Assembly;

    /// <summary>Number of bodies in the world (for tests and traces).</summary>
    public int BodyCount => _bodies.Count;
}
