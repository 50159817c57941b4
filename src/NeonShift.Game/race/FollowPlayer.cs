using System.Numerics;
using NeonShift.Engine;

namespace NeonShift.Game;

/// <summary>The follow camera.</summary>
public sealed class FollowPlayer : Component
{
    public Transform? player;
    public Vector3 offset = new(0, 2.2f, -5.5f);
    public Vector3 newPos;

    public override void OnFrame()
    {
        if (player == null) return;
        newPos = player.Position + offset;
        Transform.Position = newPos;
    }
}
