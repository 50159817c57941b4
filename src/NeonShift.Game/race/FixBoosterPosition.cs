using NeonShift.Engine;

namespace NeonShift.Game;

/// <summary>
/// Frees a pickup that was placed inside an obstacle: one sideways move towards the centre line, then
/// up to two moves up by the obstacle's height; after that the pickup gives up and hides (it can still
/// be collected).
/// </summary>
public sealed class FixBoosterPosition : Component
{
    public int shiftCounter;
    public float obstableHeight;
    public bool isInsideObstacle;
    public bool isObjectStucked;
    public Collider? obstacle;
    public MeshRenderer? obstacleMesh;

    private static bool IsLive(Collider? c) => c != null && c.GameObject.Exists && c.GameObject.ActiveInHierarchy;

    // The first step of an overlap counts as well as the following ones.
    public override void OnTriggerEnter(Collider other) => Overlap(other);
    public override void OnTriggerStay(Collider other) => Overlap(other);

    private void Overlap(Collider other)
    {
        if (isObjectStucked || other.GameObject.Tag != "Obstacle") return;
        isInsideObstacle = true;
        if (!IsLive(obstacle)) obstacle = other;
    }

    public override void OnFrame()
    {
        if (isObjectStucked || !isInsideObstacle || !IsLive(obstacle)) return;
        var o = obstacle!.Transform;
        var p = Transform.Position;
        switch (shiftCounter)
        {
            case 0:
                float sx = o.LossyScale.X;
                Transform.Position = p with { X = o.Position.X >= 0 ? p.X - sx : p.X + sx };
                shiftCounter++;
                break;
            case 1:
            case 2:
                obstacleMesh = obstacle.GameObject.GetComponent<MeshRenderer>();
                obstableHeight = (obstacleMesh?.MeshBoundsSize.Y ?? 1f) * o.LossyScale.Y;
                Transform.Position = p with { Y = p.Y + obstableHeight };
                shiftCounter++;
                break;
            default:
                isObjectStucked = true;
                if (GetComponent<MeshRenderer>() is { } r) r.Enabled = false;
                break;
        }
        isInsideObstacle = false;
        obstacle = null;
        obstacleMesh = null;
    }
}
