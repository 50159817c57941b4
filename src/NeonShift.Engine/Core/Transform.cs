using System.Numerics;

namespace NeonShift.Engine;

/// <summary>
/// Placement of an object: local position, rotation and scale relative to the parent, and the
/// derived world placement. Writing the world placement of an object with a body teleports the body.
/// </summary>
public sealed class Transform
{
    public GameObject GameObject { get; }
    private Transform? _parent;
    private readonly List<Transform> _children = new();

    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    internal Transform(GameObject go) { GameObject = go; }

    public Transform? Parent => _parent;
    public IReadOnlyList<Transform> Children => _children;
    public int ChildCount => _children.Count;
    public Transform GetChild(int i) => _children[i];

    public void SetParent(Transform? parent, bool worldPositionStays = true) => SetParent(parent, worldPositionStays, holdsComponents: true);

    /// <summary>
    /// Moves an object under another parent. A clone being made (<paramref name="holdsComponents"/> false) has
    /// no components yet anywhere below it, so nothing waiting for its first frame can come to life by it.
    /// </summary>
    internal void SetParent(Transform? parent, bool worldPositionStays, bool holdsComponents)
    {
        if (parent == _parent) return;
        if (holdsComponents) LiveChanges.Note();
        var layout = GameObject.Runtime?.Layout;
        layout?.Touched(GameObject);
        Vector3 wp = Position; Quaternion wr = Rotation; Vector3 ws = LossyScale;
        _parent?._children.Remove(this);
        _parent = parent;
        parent?._children.Add(this);
        if (worldPositionStays)
        {
            SetWorldSilently(wp, wr);
            Vector3 ps = parent?.LossyScale ?? Vector3.One;
            _localScale = new Vector3(Div(ws.X, ps.X), Div(ws.Y, ps.Y), Div(ws.Z, ps.Z));
        }
        layout?.Touched(GameObject);
        Changed();
    }

    private static float Div(float a, float b) => b == 0 ? 0 : a / b;

    public IEnumerable<Transform> SelfAndDescendants()
    {
        yield return this;
        foreach (var c in _children.ToArray())
            foreach (var d in c.SelfAndDescendants())
                yield return d;
    }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; Changed(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { _localRotation = Quaternion.Normalize(value); Changed(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; Changed(); }
    }

    public Vector3 Position
    {
        get => _parent == null ? _localPosition : _parent.TransformPoint(_localPosition);
        set { SetWorldPosition(value); Changed(); }
    }

    public Quaternion Rotation
    {
        get => _parent == null ? _localRotation : Quaternion.Normalize(_parent.Rotation * _localRotation);
        set { SetWorldRotation(value); Changed(); }
    }

    /// <summary>World scale (the product of the scales up the hierarchy).</summary>
    public Vector3 LossyScale => _parent == null ? _localScale : _parent.LossyScale * _localScale;

    /// <summary>Euler angles of the world rotation, each in 0..360.</summary>
    public Vector3 EulerAngles
    {
        get => Rotations.ToEuler(Rotation);
        set => Rotation = Rotations.Euler(value);
    }

    /// <summary>Moves the object by a vector in world axes.</summary>
    public void Translate(Vector3 worldDelta) => Position += worldDelta;

    public Vector3 TransformPoint(Vector3 local) => Position + Vector3.Transform(LossyScale * local, Rotation);

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var s = LossyScale;
        var v = Vector3.Transform(world - Position, Quaternion.Inverse(Rotation));
        return new Vector3(Div(v.X, s.X), Div(v.Y, s.Y), Div(v.Z, s.Z));
    }

    private void SetWorldPosition(Vector3 p) =>
        _localPosition = _parent == null ? p : _parent.InverseTransformPoint(p);

    private void SetWorldRotation(Quaternion q) =>
        _localRotation = Quaternion.Normalize(_parent == null ? q : Quaternion.Inverse(_parent.Rotation) * q);

    /// <summary>Sets the world pose without telling the body (used when the body moved the object).</summary>
    internal void SetWorldSilently(Vector3 p, Quaternion q)
    {
        SetWorldPosition(p);
        SetWorldRotation(q);
    }

    /// <summary>Turns the object without teleporting its body (the body is turned by the caller).</summary>
    internal void SetWorldRotationSilently(Quaternion q)
    {
        SetWorldRotation(q);
        BumpVersion();
    }

    /// <summary>Marks this object and its children as moved, for the colliders that follow them.</summary>
    internal void BumpVersion()
    {
        Version++;
        for (int i = 0; i < _children.Count; i++) _children[i].BumpVersion();
    }

    /// <summary>
    /// A calmer local position for players who asked for reduced motion (the camera without its shake, a
    /// decoration swaying less), set by the component that moves the object; null: the object's own.
    /// Only drawing reads it: it moves no body and no collider, and nothing the game computes.
    /// </summary>
    public Vector3? CalmLocalPosition { get; set; }
    /// <summary>A calmer local rotation for drawing with reduced motion; null: the object's own.</summary>
    public Quaternion? CalmLocalRotation { get; set; }

    /// <summary>
    /// World pose for drawing: a dynamic body's pose a fraction of a step past its last physics state, and children
    /// placed from their parent's drawn pose, so motion is smooth at any frame rate.
    /// </summary>
    public (Vector3 Position, Quaternion Rotation, Vector3 Scale) InterpolatedWorld(float alpha) => InterpolatedWorld(alpha, calm: false);

    /// <summary>The drawn world pose; with <paramref name="calm"/>, objects that have a calm pose are drawn in it.</summary>
    public (Vector3 Position, Quaternion Rotation, Vector3 Scale) InterpolatedWorld(float alpha, bool calm)
    {
        if (GameObject.Rigidbody is { IsKinematic: false, HasPose: true } rb)
        {
            var (p, q) = rb.InterpolatedPose(alpha);
            return (p, q, LossyScale);
        }
        var lp = calm && CalmLocalPosition is { } cp ? cp : _localPosition;
        var lq = calm && CalmLocalRotation is { } cq ? cq : _localRotation;
        if (_parent == null) return (lp, lq, _localScale);
        var (pp, pq, ps) = _parent.InterpolatedWorld(alpha, calm);
        return (pp + Vector3.Transform(ps * lp, pq), Quaternion.Normalize(pq * lq), ps * _localScale);
    }

    /// <summary>Bumped on every write; colliders compare it to rebuild their shapes.</summary>
    internal int Version;

    private void Changed()
    {
        Version++;
        GameObject.Rigidbody?.OnTransformWritten();
        for (int i = 0; i < _children.Count; i++) _children[i].Changed();
    }
}
