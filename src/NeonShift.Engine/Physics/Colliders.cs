using System.Numerics;
using Jitter2.Collision.Shapes;

namespace NeonShift.Engine;

/// <summary>
/// A collision volume on an object, solid or trigger. Sizes are in the object's own units and follow
/// its world scale. An object without a <see cref="Rigidbody"/> gets a static body for its colliders.
/// </summary>
public abstract class Collider : Component
{
    internal long ColliderId = Session.Current.NextColliderId();
    internal RigidBodyShape? Shape;
    internal Vector3 ShapeDims;
    internal int ShapeVersion = -1;
    internal PhysicsWorld? World;
    /// <summary>The colliders this one passes through (both sides hold the pair); null until the first.</summary>
    internal HashSet<Collider>? Ignored;

    private bool _isTrigger;
    public bool IsTrigger
    {
        get => _isTrigger;
        set { _isTrigger = value; World?.MarkDirty(this); }
    }

    /// <summary>The body this collider moves with (null for static colliders).</summary>
    public Rigidbody? AttachedRigidbody => GameObject.Rigidbody;

    internal bool Live => Enabled && !GameObject.IsDestroyed && GameObject.ActiveInHierarchy;

    /// <summary>World dimensions of the shape: box side lengths, or the sphere radius in X.</summary>
    internal abstract Vector3 WorldDims();
    internal abstract RigidBodyShape MakeShape(Vector3 dims);

    /// <summary>World-space axis-aligned bounds of the collider.</summary>
    public (Vector3 Min, Vector3 Max) Bounds => World?.BoundsOf(this) ?? (Transform.Position, Transform.Position);

    protected internal override Component CloneInto(GameObject target)
    {
        var copy = (Collider)base.CloneInto(target);
        copy.ColliderId = Session.Current.NextColliderId();
        copy.Shape = null;
        copy.ShapeVersion = -1;
        copy.World = null;
        copy.Ignored = null;
        return copy;
    }

    internal void Touch() => World?.MarkDirty(this);

    protected internal override void OnEnabledChanged() => World?.MarkDirty(this);
}

/// <summary>A box; <see cref="Size"/> is in the object's own units (1 = the whole unit box).</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;
    public Vector3 Size { get => _size; set { _size = value; Touch(); } }

    internal override Vector3 WorldDims()
    {
        var s = Transform.LossyScale;
        return Vector3.Max(new Vector3(MathF.Abs(s.X) * _size.X, MathF.Abs(s.Y) * _size.Y, MathF.Abs(s.Z) * _size.Z), new Vector3(1e-3f));
    }

    internal override RigidBodyShape MakeShape(Vector3 dims) => new ColliderBox(this, dims);
}

/// <summary>A sphere; <see cref="Radius"/> is in the object's own units, scaled by its largest world scale.</summary>
public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;
    public float Radius { get => _radius; set { _radius = value; Touch(); } }

    internal override Vector3 WorldDims()
    {
        var s = Transform.LossyScale;
        float k = MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
        return new Vector3(MathF.Max(_radius * k, 1e-3f), 0, 0);
    }

    internal override RigidBodyShape MakeShape(Vector3 dims) => new ColliderSphere(this, dims.X);
}

/// <summary>A physics shape that knows its collider, so the world finds it without a lookup.</summary>
internal interface IColliderShape
{
    Collider Owner { get; }
}

internal sealed class ColliderBox(Collider owner, Vector3 dims) : BoxShape(dims.X, dims.Y, dims.Z), IColliderShape
{
    public Collider Owner { get; } = owner;
}

internal sealed class ColliderSphere(Collider owner, float radius) : SphereShape(radius), IColliderShape
{
    public Collider Owner { get; } = owner;
}

/// <summary>
/// What a contact call receives: the other collider and its object. The physics world reuses it for
/// the next call, so read it during the call and keep what you need, not the object itself.
/// </summary>
public sealed class Collision
{
    public Collider Collider { get; private set; } = null!;
    /// <summary>This object's own collider in the contact.</summary>
    public Collider ThisCollider { get; private set; } = null!;
    public GameObject GameObject => Collider.GameObject;
    public Transform Transform => Collider.Transform;
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
    public Vector3 RelativeVelocity { get; private set; }

    internal Collision Set(Collider other, Collider self, Vector3 relativeVelocity)
    {
        Collider = other;
        ThisCollider = self;
        RelativeVelocity = relativeVelocity;
        return this;
    }
}
