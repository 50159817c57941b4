using NeonShift.Engine;

namespace NeonShift.Game;

/// <summary>Keeps its object on the track's centre line a fixed distance ahead of a target along +z.</summary>
public sealed class KeepAhead : Component
{
    public Transform? target;
    public float distance;

    public override void OnCreate() => Follow();
    public override void OnPhysicsStep() => Follow();
    public override void OnFrame() => Follow();

    private void Follow()
    {
        if (target == null || target.GameObject.IsDestroyed) return;
        var p = Transform.Position;
        float z = target.Position.Z + distance;
        if (p.Z != z) Transform.Position = p with { Z = z };
    }
}
