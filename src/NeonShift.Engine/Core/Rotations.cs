using System.Numerics;

namespace NeonShift.Engine;

/// <summary>
/// Rotation helpers. The world is left-handed like the track: +x right, +y up, +z forward.
/// Euler angles are degrees applied z first, then x, then y (rotation = Ry · Rx · Rz).
/// </summary>
public static class Rotations
{
    public static readonly Vector3 Right = new(1, 0, 0);
    public static readonly Vector3 Left = new(-1, 0, 0);
    public static readonly Vector3 Up = new(0, 1, 0);
    public static readonly Vector3 Forward = new(0, 0, 1);

    /// <summary>The rotation by <paramref name="degrees"/> about a unit axis (the same bits on every system: see PortableMath).</summary>
    public static Quaternion AngleAxis(float degrees, Vector3 axis)
    {
        PortableMath.SinCosDegrees(degrees * 0.5, out double sin, out double cos);
        return new Quaternion(Vector3.Normalize(axis) * (float)sin, (float)cos);
    }

    public static Quaternion Euler(float x, float y, float z) =>
        AngleAxis(y, Up) * AngleAxis(x, Right) * AngleAxis(z, Forward);

    public static Quaternion Euler(Vector3 e) => Euler(e.X, e.Y, e.Z);

    /// <summary>The Euler angles of a rotation, each in 0..360.</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        Vector3 c0 = Vector3.Transform(Right, q), c1 = Vector3.Transform(Up, q), c2 = Vector3.Transform(Forward, q);
        // m[row, col] = column col's row component.
        float m12 = c2.Y, m02 = c2.X, m22 = c2.Z, m10 = c0.Y, m11 = c1.Y, m20 = c0.Z, m00 = c0.X;
        float x, y, z;
        float sx = Math.Clamp(-m12, -1f, 1f);
        x = Degrees(PortableMath.Asin(sx));
        if (MathF.Abs(sx) < 0.99999f)
        {
            y = Degrees(PortableMath.Atan2(m02, m22));
            z = Degrees(PortableMath.Atan2(m10, m11));
        }
        else
        {
            z = 0;
            y = Degrees(PortableMath.Atan2(-m20, m00));
        }
        return new Vector3(Wrap360(x), Wrap360(y), Wrap360(z));
    }

    private static float Degrees(double radians) => (float)PortableMath.ToDegrees(radians);

    public static float Wrap360(float a)
    {
        a %= 360f;
        if (a < 0) a += 360f;
        if (a >= 360f) a -= 360f;
        return a;
    }

    /// <summary>a + (b − a) × t with t clamped to 0..1.</summary>
    public static float Lerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);

    /// <summary>
    /// a + (b − a) × t with t clamped to 0..1, for vectors: as written, never fused into one multiply-add (the
    /// runtime's Vector3.Lerp fuses where the processor can, so its last bit differs between processors).
    /// </summary>
    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);

    /// <summary>Triangle wave: rises from 0 with slope 1 to L at t = L, falls back to 0 at 2L, repeats.</summary>
    public static float PingPong(float t, float length)
    {
        if (length <= 0) return 0;
        float period = 2 * length;
        float m = t % period;
        if (m < 0) m += period;
        return m <= length ? m : period - m;
    }
}
