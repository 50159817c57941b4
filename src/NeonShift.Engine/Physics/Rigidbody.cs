using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace NeonShift.Engine;

/// <summary>How a push on a body turns into a change of its velocity in one physics step.</summary>
public enum ForceMode
{
    /// <summary>Δv = value × step length ÷ mass.</summary>
    Force,
    /// <summary>Δv = value × step length, whatever the mass.</summary>
    Acceleration,
    /// <summary>Δv = value ÷ mass.</summary>
    Impulse,
    /// <summary>Δv = value, whatever the mass.</summary>
    VelocityChange,
}

/// <summary>
/// A rigid body on an object. The physics world moves the object; writing the object's world
/// placement teleports the body. Drag is linear damping applied per step as v ← v / (1 + drag × dt).
/// </summary>
public sealed class Rigidbody : Component
{
    internal RigidBody? Body;
    internal PhysicsWorld? World;
    internal Vector3 PendingDv;
    internal Vector3 PrevPosition, CurrPosition;
    internal Quaternion PrevRotation = Quaternion.Identity, CurrRotation = Quaternion.Identity;
    internal bool HasPose;
    /// <summary>The transform version last written to <see cref="WrittenTo"/> while kinematic or hidden.</summary>
    internal int WrittenVersion = -1;
    internal RigidBody? WrittenTo;

    private float _mass = 1f;
    private bool _kinematic, _gravity = true, _freeze, _ccd;
    private Vector3 _velocity, _angularVelocity;

    public float Mass
    {
        get => _mass;
        set { _mass = value > 0 ? value : 1e-4f; World?.ApplyMass(this); }
    }

    /// <summary>Linear drag; 0 by default.</summary>
    public float Drag { get; set; }
    /// <summary>Angular drag, applied like <see cref="Drag"/>.</summary>
    public float AngularDrag { get; set; } = 0.05f;
    public float Friction { get; set; } = 0.2f;
    public float Restitution { get; set; }

    public bool UseGravity
    {
        get => _gravity;
        set { _gravity = value; if (Body != null) Body.AffectedByGravity = value; }
    }

    /// <summary>A kinematic body follows its object's placement and pushes dynamic bodies without being pushed.</summary>
    public bool IsKinematic
    {
        get => _kinematic;
        set { if (_kinematic == value) return; _kinematic = value; World?.ApplyMotionType(this); }
    }

    /// <summary>A frozen rotation ignores every torque and contact spin (its orientation may still be set).</summary>
    public bool FreezeRotation
    {
        get => _freeze;
        set { if (_freeze == value) return; _freeze = value; World?.ApplyMass(this); if (value) AngularVelocity = Vector3.Zero; }
    }

    /// <summary>Sweep fast motion so thin colliders are not tunnelled through.</summary>
    public bool ContinuousCollision
    {
        get => _ccd;
        set => _ccd = value;
    }

    public Vector3 Velocity
    {
        get => Body != null ? PhysicsWorld.ToV(Body.Velocity) : _velocity;
        set { _velocity = value; if (Body != null) Body.Velocity = PhysicsWorld.ToJ(value); }
    }

    public Vector3 AngularVelocity
    {
        get => Body != null ? PhysicsWorld.ToV(Body.AngularVelocity) : _angularVelocity;
        set { _angularVelocity = value; if (Body != null) Body.AngularVelocity = PhysicsWorld.ToJ(value); }
    }

    public Vector3 Position
    {
        get => Body != null ? PhysicsWorld.ToV(Body.Position) : Transform.Position;
        set => Transform.Position = value;
    }

    /// <summary>The body's orientation. Setting it turns the body in place and keeps its motion smooth to draw.</summary>
    public Quaternion Rotation
    {
        get => Body != null ? PhysicsWorld.ToQ(Body.Orientation) : Transform.Rotation;
        set
        {
            value = Quaternion.Normalize(value);
            Transform.SetWorldRotationSilently(value);
            if (Body == null) return;
            World?.Turn(this, value);
        }
    }

    /// <summary>Queues a push for the coming physics step.</summary>
    public void AddForce(Vector3 value, ForceMode mode = ForceMode.Force)
    {
        float dt = GameObject.Runtime?.Time.FixedDeltaTime ?? 1f / 60f;
        PendingDv += mode switch
        {
            ForceMode.Force => value * (dt / _mass),
            ForceMode.Acceleration => value * dt,
            ForceMode.Impulse => value / _mass,
            _ => value,
        };
    }

    /// <summary>
    /// A radial push from <paramref name="center"/>: strength × (1 − distance ÷ radius), nothing at or
    /// beyond the radius, directed away from the centre moved down by <paramref name="upwardsModifier"/>
    /// so that bodies are also thrown upward.
    /// </summary>
    public void AddExplosionForce(float strength, Vector3 center, float radius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        var pos = Position;
        float dist = Vector3.Distance(pos, center);
        if (radius > 0 && dist >= radius) return;
        float falloff = radius > 0 ? 1f - dist / radius : 1f;
        var origin = center - new Vector3(0, upwardsModifier, 0);
        var dir = pos - origin;
        dir = dir.LengthSquared() < 1e-12f ? Rotations.Up : Vector3.Normalize(dir);
        AddForce(dir * (strength * falloff), mode);
    }

    /// <summary>
    /// The body's pose to draw, <paramref name="alpha"/> of a step after its last physics state: the last
    /// step's motion carried on. Drawing ahead of the last state rather than between the last two keeps
    /// motion as smooth, and shows a step's push in the very frame that ran it, so a key held for the
    /// coming frame moves what is drawn in the frame after at the latest.
    /// </summary>
    public (Vector3 Position, Quaternion Rotation) InterpolatedPose(float alpha)
    {
        if (!HasPose) return (Transform.Position, Transform.Rotation);
#pragma warning disable RS0030 // only drawn: no rule reads the drawn turn, so the system's arc cosine can't move a race
        var rotation = Quaternion.Normalize(Quaternion.Slerp(PrevRotation, CurrRotation, 1f + alpha));
#pragma warning restore RS0030
        return (CurrPosition + (CurrPosition - PrevPosition) * alpha, rotation);
    }

    internal void OnTransformWritten() => World?.Teleport(this);

    protected internal override Component CloneInto(GameObject target)
    {
        var copy = (Rigidbody)base.CloneInto(target);
        copy.Body = null;
        copy.World = null;
        copy.PendingDv = Vector3.Zero;
        copy.HasPose = false;
        copy.WrittenVersion = -1;
        copy.WrittenTo = null;
        return copy;
    }
}
