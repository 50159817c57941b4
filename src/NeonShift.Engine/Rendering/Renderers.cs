using System.Numerics;

namespace NeonShift.Engine;

/// <summary>The shape a host draws for a renderer: the unit box, or a shape of about the same size.</summary>
public enum MeshKind { Cube, Sphere, Cone, Ring, Diamond, HexPrism }

/// <summary>Draws the object as a unit box (or sphere) scaled by its world scale, with one material.</summary>
public sealed class MeshRenderer : Component
{
    public MeshKind Mesh { get; set; } = MeshKind.Cube;
    /// <summary>The material asset; changes show on every renderer that shares it.</summary>
    public Material? SharedMaterial { get; set; }
    private bool _ownCopy;

    /// <summary>This renderer's own material: the first read makes a private copy of the shared one.</summary>
    public Material Material
    {
        get
        {
            if (!_ownCopy || SharedMaterial == null)
            {
                SharedMaterial = (SharedMaterial ?? new Material("Default")).Clone(SharedMaterial?.Name + " (Instance)");
                _ownCopy = true;
            }
            return SharedMaterial;
        }
        set { SharedMaterial = value; _ownCopy = true; }
    }

    public bool CastShadows { get; set; }
    public bool ReceiveShadows { get; set; }

    /// <summary>Bounds of the unmodified mesh in the object's own units.</summary>
    public Vector3 MeshBoundsSize => Vector3.One;

    protected internal override Component CloneInto(GameObject target)
    {
        var copy = (MeshRenderer)base.CloneInto(target);
        if (_ownCopy && SharedMaterial != null) copy.SharedMaterial = SharedMaterial.Clone(SharedMaterial.Name);
        return copy;
    }
}

/// <summary>A colour gradient of colour keys and alpha keys (times 0..1).</summary>
public sealed class Gradient
{
    public (Color Color, float Time)[] ColorKeys { get; private set; } = { (Color.White, 0), (Color.White, 1) };
    public (float Alpha, float Time)[] AlphaKeys { get; private set; } = { (1, 0), (1, 1) };

    public void SetKeys((Color Color, float Time)[] colors, (float Alpha, float Time)[] alphas)
    {
        ColorKeys = colors.Length > 0 ? colors.OrderBy(k => k.Time).ToArray() : ColorKeys;
        AlphaKeys = alphas.Length > 0 ? alphas.OrderBy(k => k.Time).ToArray() : AlphaKeys;
    }

    /// <summary>The colour at t (0..1); allocation-free, as hosts call it for every trail point each frame.</summary>
    public Color Evaluate(float t)
    {
        var ck = ColorKeys;
        Color c = ck[^1].Color;
        if (t <= ck[0].Time) c = ck[0].Color;
        else
            for (int i = 1; i < ck.Length; i++)
                if (t <= ck[i].Time) { c = Color.Lerp(ck[i - 1].Color, ck[i].Color, Fraction(ck[i - 1].Time, ck[i].Time, t)); break; }
        var ak = AlphaKeys;
        float a = ak[^1].Alpha;
        if (t <= ak[0].Time) a = ak[0].Alpha;
        else
            for (int i = 1; i < ak.Length; i++)
                if (t <= ak[i].Time) { a = ak[i - 1].Alpha + (ak[i].Alpha - ak[i - 1].Alpha) * Fraction(ak[i - 1].Time, ak[i].Time, t); break; }
        return c with { A = a };
    }

    private static float Fraction(float from, float to, float t) => to - from <= 0 ? 1 : (t - from) / (to - from);
}

/// <summary>A ribbon behind a moving object: the points it passed in the last <see cref="Lifetime"/> seconds.</summary>
public sealed class TrailRenderer : Component
{
    public Gradient ColorGradient { get; set; } = new();
    public float Lifetime { get; set; } = 0.4f;
    public float StartWidth { get; set; } = 0.5f;
    public float EndWidth { get; set; } = 0f;
    public bool Emitting { get; set; } = true;
    public Material? SharedMaterial { get; set; }

    private List<(Vector3 Position, double Time)> _points = new();
    /// <summary>Points before this index have expired; they are dropped in batches, not one by one from the front.</summary>
    private int _first;

    /// <summary>Number of recorded points.</summary>
    public int PointCount => _points.Count - _first;

    /// <summary>A recorded point, oldest first, with its age in seconds.</summary>
    public (Vector3 Position, float Age) Point(int index)
    {
        var (position, time) = _points[_first + index];
        return (position, (float)(Time.GameTimeD - time));
    }

    public void Clear()
    {
        _points.Clear();
        _first = 0;
    }

    public override void OnFrame()
    {
        double now = Time.GameTimeD;
        // Oldest first: the expired points are at the front.
        while (_first < _points.Count && now - _points[_first].Time > Lifetime) _first++;
        if (_first > 0 && _first * 2 >= _points.Count)
        {
            _points.RemoveRange(0, _first);
            _first = 0;
        }
        if (!Emitting) return;
        var pos = Transform.Position;
        bool any = PointCount > 0;
        if (any && Vector3.DistanceSquared(_points[^1].Position, pos) < 1e-6f) return;
        // A jump of the object (a teleport) starts a fresh ribbon.
        if (any && Vector3.Distance(_points[^1].Position, pos) > 50f) Clear();
        _points.Add((pos, now));
    }

    protected internal override Component CloneInto(GameObject target)
    {
        var copy = (TrailRenderer)base.CloneInto(target);
        copy._points = new List<(Vector3, double)>();
        copy._first = 0;
        return copy;
    }
}

/// <summary>The camera the host draws from.</summary>
public sealed class Camera : Component
{
    public float FieldOfView { get; set; } = 60f;
    public float Near { get; set; } = 0.1f;
    public float Far { get; set; } = 1500f;
    public Color Background { get; set; } = new(0.01f, 0.0f, 0.04f, 1f);

    /// <summary>
    /// Where a world point shows in this camera's view, as fractions of the window ((0, 0) bottom-left,
    /// (1, 1) top-right) for a window of the given width-to-height ratio; null when it is behind the near plane.
    /// </summary>
    public Vector2? WorldToViewport(Vector3 point, float aspect)
    {
        var rotation = Transform.Rotation;
        var d = point - Transform.Position;
        float depth = Vector3.Dot(d, Vector3.Transform(Rotations.Forward, rotation));
        if (depth <= Near || aspect <= 0) return null;
        float x = Vector3.Dot(d, Vector3.Transform(Rotations.Right, rotation));
        float y = Vector3.Dot(d, Vector3.Transform(Rotations.Up, rotation));
        float t = (float)PortableMath.TanDegrees(FieldOfView * 0.5) * depth;
        return new Vector2(0.5f + 0.5f * x / (t * aspect), 0.5f + 0.5f * y / t);
    }
}

/// <summary>
/// The full-screen analog glitch: scan-line jitter, vertical jump, horizontal shake and colour drift,
/// each 0..1. The host draws it while <see cref="Component.Enabled"/> is on.
/// </summary>
public sealed class GlitchEffect : Component
{
    public float ScanLineJitter { get; set; }
    public float VerticalJump { get; set; }
    public float HorizontalShake { get; set; }
    public float ColorDrift { get; set; }
}
