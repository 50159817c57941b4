using System.Numerics;

namespace NeonShift.Desktop;

/// <summary>
/// The game's world is left-handed (+x right, +y up, +z forward); raylib's is right-handed. Mirroring x
/// maps one onto the other: positions get x negated, rotations are conjugated by the mirror (x kept,
/// y and z negated), so boxes keep their winding and +x shows on the right of the screen.
/// </summary>
internal static class WorldSpace
{
    public static Vector3 Point(Vector3 p) => new(-p.X, p.Y, p.Z);

    public static Quaternion Rotation(Quaternion q) => new(q.X, -q.Y, -q.Z, q.W);

    /// <summary>The model matrix in raylib's (column-major) layout.</summary>
    public static Matrix4x4 Model(Vector3 position, Quaternion rotation, Vector3 scale) =>
        Matrix4x4.Transpose(Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(Rotation(rotation)) * Matrix4x4.CreateTranslation(Point(position)));

    public static Vector4 Color(NeonShift.Engine.Color c) => new(c.R, c.G, c.B, c.A);
}
