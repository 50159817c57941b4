using System.Numerics;
using NeonShift.Engine;

namespace NeonShift.Game;

/// <summary>
/// Where the race camera shows the cube and the track ahead of it, in a HUD room's reference pixels (origin
/// at the room's bottom-left corner, y up). The track ahead is the trapezoid from the cube's row to far down
/// the track; it narrows upwards. Hints laid out with it keep clear of both wherever the camera stands.
/// </summary>
public readonly record struct TrackView(float CubeLeft, float CubeRight, float CubeBottom, float CubeTop,
    float NearY, float NearLeft, float NearRight, float FarY, float FarLeft, float FarRight)
{
    /// <summary>How far down the track the trapezoid reaches (world units): about where the fog closes it.</summary>
    public const float Reach = 200f;

    /// <summary>
    /// The view of a cube at <paramref name="cube"/> (its centre) with a spinning size of <paramref name="cubeRadius"/>
    /// on a track <paramref name="trackWidth"/> wide whose top is at <paramref name="groundTop"/>, through
    /// <paramref name="camera"/>, for a room drawn <paramref name="scale"/> window pixels per reference pixel
    /// inside the screen's safe area. Null when the cube is behind the camera.
    /// </summary>
    public static TrackView? Of(Camera camera, Vector3 cube, float cubeRadius, float trackWidth, float groundTop, ScreenInfo screen, float scale)
    {
        if (screen.Width <= 0 || screen.Height <= 0 || scale <= 0) return null;
        float aspect = (float)screen.Width / screen.Height;
        var safe = screen.SafeArea;
        Vector2? Room(Vector3 p) => camera.WorldToViewport(p, aspect) is { } v
            ? new Vector2((v.X * screen.Width - safe.X) / scale, (v.Y * screen.Height - safe.Y) / scale)
            : null;
        float x0 = float.MaxValue, x1 = float.MinValue, y0 = float.MaxValue, y1 = float.MinValue;
        foreach (var d in Corners)
        {
            if (Room(cube + d * cubeRadius) is not { } p) return null;
            (x0, x1, y0, y1) = (MathF.Min(x0, p.X), MathF.Max(x1, p.X), MathF.Min(y0, p.Y), MathF.Max(y1, p.Y));
        }
        float half = trackWidth / 2, back = cube.Z - cubeRadius;
        if (Room(new Vector3(cube.X - half, groundTop, back)) is not { } nl || Room(new Vector3(cube.X + half, groundTop, back)) is not { } nr
            || Room(new Vector3(cube.X - half, groundTop, back + Reach)) is not { } fl || Room(new Vector3(cube.X + half, groundTop, back + Reach)) is not { } fr)
            return null;
        // The track stays where it is while the cube steers: its edges are those of the track, not of the cube's lane.
        return new TrackView(x0, x1, y0, y1, MathF.Min(nl.Y, nr.Y), nl.X, nr.X, MathF.Max(fl.Y, fr.Y), fl.X, fr.X);
    }

    private static readonly Vector3[] Corners =
    {
        new(-1, -1, -1), new(1, -1, -1), new(-1, 1, -1), new(1, 1, -1), new(-1, -1, 1), new(1, -1, 1), new(-1, 1, 1), new(1, 1, 1),
    };

    /// <summary>The lowest height a hint's top may reach and still leave the cube and the track ahead uncovered.</summary>
    public float Below => MathF.Min(CubeBottom, NearY);

    private float At(float y, float near, float far) => FarY - NearY <= 1e-3f ? near : near + (far - near) * Math.Clamp((y - NearY) / (FarY - NearY), 0f, 1f);
    public float LeftAt(float y) => At(y, NearLeft, FarLeft);
    public float RightAt(float y) => At(y, NearRight, FarRight);

    /// <summary>Whether a rectangle of the room (left, bottom, right, top) covers part of the cube or of the track ahead.</summary>
    public bool Covers(float left, float bottom, float right, float top)
    {
        if (left < CubeRight && right > CubeLeft && bottom < CubeTop && top > CubeBottom) return true;
        if (top <= NearY || bottom >= FarY) return false;
        // The trapezoid is widest at its lowest row inside the rectangle.
        float y = MathF.Max(bottom, NearY);
        return left < RightAt(y) && right > LeftAt(y);
    }

    /// <summary>
    /// A hint's rectangle (left, bottom, width, height) moved clear of the cube and the track ahead: down to
    /// below them (not under <paramref name="floor"/>), then shorter (down to <paramref name="minHeight"/>),
    /// then, at its full height, narrowed towards its own side of the screen (<paramref name="side"/> −1 left,
    /// 1 right). Where even that leaves it too narrow to read (a very large interface in a small window), it
    /// keeps its usual place, which only the track's nearest edges run under.
    /// </summary>
    public (float X, float Y, float W, float H) Clear((float X, float Y, float W, float H) r, float floor, float minHeight, int side, float gap = 10f)
    {
        var usual = r;
        float top = Below - gap;
        if (r.Y + r.H > top) r.Y = MathF.Max(floor, top - r.H);
        if (r.Y + r.H > top) r.H = MathF.Max(minHeight, top - r.Y);
        if (!Covers(r.X - gap, r.Y, r.X + r.W + gap, r.Y + r.H) || side == 0) return r;
        r.H = usual.H;
        float y = MathF.Max(r.Y, NearY);
        if (side < 0) r.W = MathF.Max(0, MathF.Min(r.W, MathF.Min(LeftAt(y), CubeLeft) - gap - r.X));
        else
        {
            float edge = MathF.Max(RightAt(y), CubeRight) + gap, right = r.X + r.W;
            r.X = MathF.Min(MathF.Max(r.X, edge), right);
            r.W = right - r.X;
        }
        return r.W >= 0.8f * usual.W ? r : usual;
    }
}
