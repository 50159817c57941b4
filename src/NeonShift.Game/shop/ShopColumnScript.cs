using NeonShift.Engine;

namespace NeonShift.Game;

/// <summary>
/// A column of stacked segments (its children, at most nine) that slide back and forth along their
/// local z axis, each turning at a random moment once it is near a bound of its stroke.
/// </summary>
public sealed class ShopColumnScript : Component
{
    public enum MoveDirection
    {
        /// <summary>Towards −0.5 × shiftCoeff.</summary>
        Up = 0,
        /// <summary>Towards +0.5 × shiftCoeff.</summary>
        Down = 1,
    }

    /// <summary>The stroke: segments move between −0.5 and +0.5 times this in local z.</summary>
    public float shiftCoeff;
    /// <summary>How fast a segment closes in on its target, per second.</summary>
    public float speedCoeff;
    /// <summary>The current direction of each segment, by child index.</summary>
    public MoveDirection[] directions = new MoveDirection[9];
    /// <summary>The child index during a pass; 0 between passes.</summary>
    public int segmentCounter;

    /// <summary>First frame: every segment starts at a random place inside its stroke, going a random way.</summary>
    public override void OnFirstFrame()
    {
        for (segmentCounter = 0; segmentCounter < Segments; segmentCounter++)
        {
            var segment = Transform.GetChild(segmentCounter);
            var p = segment.LocalPosition;
            p.Z = Random.Range(-0.45f * shiftCoeff, 0.45f * shiftCoeff);
            segment.LocalPosition = p;
            segment.CalmLocalPosition = p with { Z = p.Z * ComfortSettings.CalmMotion };
            directions[segmentCounter] = Random.Range(1, 3) % 2 == 1 ? MoveDirection.Down : MoveDirection.Up;
        }
        segmentCounter = 0;
    }

    /// <summary>Each frame: past 0.45 of the stroke a segment turns on a one-in-ten chance, then eases towards its bound (drawn at a share of the stroke with reduced motion).</summary>
    public override void OnFrame()
    {
        float dt = Time.DeltaTime;
        float bound = 0.45f * shiftCoeff;
        for (segmentCounter = 0; segmentCounter < Segments; segmentCounter++)
        {
            var segment = Transform.GetChild(segmentCounter);
            var p = segment.LocalPosition;
            if (Random.Range(1, 11) == 10)
            {
                if (p.Z > bound) directions[segmentCounter] = MoveDirection.Up;
                else if (p.Z < -bound) directions[segmentCounter] = MoveDirection.Down;
            }
            float target = directions[segmentCounter] == MoveDirection.Down ? 0.5f * shiftCoeff : -0.5f * shiftCoeff;
            p.Z = Rotations.Lerp(p.Z, target, dt * speedCoeff);
            segment.LocalPosition = p;
            segment.CalmLocalPosition = p with { Z = p.Z * ComfortSettings.CalmMotion };
        }
        segmentCounter = 0;
    }

    /// <summary>Children beyond the ninth stand still.</summary>
    private int Segments => Math.Min(Transform.ChildCount, directions.Length);
}
