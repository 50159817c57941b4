using System.Numerics;
using NeonShift.Engine;

namespace NeonShift.Game;

/// <summary>
/// A floating decoration of the shop: it may spin about all three axes at once, and may bob up and
/// down along its local y axis, turning at a random moment once it is past 0.95 of a bound.
/// </summary>
public sealed class ShopDynamicObjectScript : Component
{
    public enum MoveDirection
    {
        /// <summary>y increases.</summary>
        Up = 0,
        /// <summary>y decreases.</summary>
        Down = 1,
    }

    public bool isObjectRotating;
    public bool isObjectMoving;
    /// <summary>The bobbing bounds, in local y.</summary>
    public float minY, maxY;
    /// <summary>Bobbing speed in units per second; the spin turns ten times this in degrees per second.</summary>
    public float speedCoeff;
    /// <summary>The world orientation at the first frame, the base of the spin.</summary>
    public Quaternion originRotation = Quaternion.Identity;
    /// <summary>The accumulated spin angle in degrees (never wrapped).</summary>
    public float angle;
    public MoveDirection currentDirection = MoveDirection.Up;

    /// <summary>First frame: the spin starts from the orientation the scene gave.</summary>
    public override void OnFirstFrame() => originRotation = Transform.Rotation;

    /// <summary>Each frame: spin, then bob; the calm pose drawn with reduced motion follows at a share of both.</summary>
    public override void OnFrame()
    {
        if (isObjectRotating)
        {
            Transform.Rotation = rotateObj(Transform.Rotation, originRotation, ref angle);
            float calmAngle = angle * ComfortSettings.CalmMotion;
            var calm = PlayerMovement.rotateObj(Transform.Rotation, originRotation, ref calmAngle, 0f);
            Transform.CalmLocalRotation = Transform.Parent == null ? calm : Quaternion.Normalize(Quaternion.Inverse(Transform.Parent.Rotation) * calm);
        }
        if (!isObjectMoving) return;
        var p = Transform.LocalPosition;
        if (Random.Range(1, 11) == 10)
        {
            if (p.Y > maxY * 0.95f) currentDirection = MoveDirection.Down;
            else if (p.Y < minY * 0.95f) currentDirection = MoveDirection.Up;
        }
        float step = speedCoeff * Time.DeltaTime;
        p.Y += currentDirection == MoveDirection.Up ? step : -step;
        Transform.LocalPosition = p;
        float middle = (minY + maxY) / 2f;
        Transform.CalmLocalPosition = p with { Y = middle + (p.Y - middle) * ComfortSettings.CalmMotion };
    }

    /// <summary>The cube's spin formula, turning 10 × speedCoeff degrees per second; <paramref name="rotation"/> is not used.</summary>
    public Quaternion rotateObj(Quaternion rotation, Quaternion originRotation, ref float angle) =>
        PlayerMovement.rotateObj(rotation, originRotation, ref angle, Time.DeltaTime * 10f * speedCoeff);
}
