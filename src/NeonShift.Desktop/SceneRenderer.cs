using System.Numerics;
using NeonShift.Engine;
using Raylib_cs;
using static Raylib_cs.Raylib;
using Camera = NeonShift.Engine.Camera;

namespace NeonShift.Desktop;

/// <summary>
/// Draws the 3D scene from the first enabled camera: the backdrop, every box and sphere with the neon
/// shader (opaque first, then glass and translucent bodies far to near), then trails and particles.
/// Bodies are drawn a fraction of a step ahead of their last physics state (see Rigidbody.InterpolatedPose).
/// With reduced motion objects are drawn in their calm poses (the camera without its shake) and the
/// neon pulses are softened; high contrast is a shader switch.
/// </summary>
internal sealed class SceneRenderer : IDisposable
{
    /// <summary>
    /// Fog begins and is complete at these distances from the camera (world units): the camera stands 7
    /// behind the cube, so the next 80 units of track are clear and the fog closes in beyond the spawner.
    /// </summary>
    internal const float FogStart = 88f, FogEnd = 230f;
    /// <summary>Surfaces longer than this get the faint cross lines.</summary>
    private const float GridMinLength = 30f;

    private readonly Shader _shader;
    private readonly Raylib_cs.Material _material;
    /// <summary>One mesh per shape kind, indexed by the kind.</summary>
    private readonly Mesh[] _meshes;
    private readonly int _locSurface, _locEmission, _locNeon, _locOpacity, _locScale, _locSphere, _locGrid, _locView, _locFog, _locFogRange, _locSolid;
    private readonly int _locPulse, _locContrast;
    /// <summary>The share of a neon pulse drawn with reduced motion.</summary>
    private const float CalmPulse = 0.3f;
    private readonly Backdrop _backdrop = new();
    private readonly GlowRenderer _glow = new();
    private readonly List<Translucent> _translucent = new(256);
    private Frustum _frustum;
    private BodyLook _last = BodyLook.Unset;
    private static readonly Comparison<Translucent> FarFirst = (a, b) => b.Distance.CompareTo(a.Distance);
    private static readonly NeonShift.Engine.Material Fallback = new("Fallback");

    private readonly record struct Translucent(MeshRenderer Renderer, Vector3 Position, Quaternion Rotation, Vector3 Scale, float Opacity, float Distance);

    public SceneRenderer()
    {
        _shader = ShaderFiles.Load("neon.vs", "neon.fs");
        _locSurface = GetShaderLocation(_shader, "surfaceColor");
        _locEmission = GetShaderLocation(_shader, "emissionColor");
        _locNeon = GetShaderLocation(_shader, "neon");
        _locOpacity = GetShaderLocation(_shader, "opacity");
        _locScale = GetShaderLocation(_shader, "objectScale");
        _locSphere = GetShaderLocation(_shader, "isSphere");
        _locGrid = GetShaderLocation(_shader, "floorGrid");
        _locView = GetShaderLocation(_shader, "viewPos");
        _locFog = GetShaderLocation(_shader, "fogColor");
        _locFogRange = GetShaderLocation(_shader, "fogRange");
        _locSolid = GetShaderLocation(_shader, "solid");
        _locPulse = GetShaderLocation(_shader, "pulse");
        _locContrast = GetShaderLocation(_shader, "contrast");
        _material = LoadMaterialDefault();
        _material.Shader = _shader;
        _meshes = Enum.GetValues<MeshKind>().Select(Shapes.Build).ToArray();
        Fallback.SetColor("_Color", new NeonShift.Engine.Color(0.2f, 0.2f, 0.2f));
        Fallback.SetColor("_EmissionColor", NeonShift.Engine.Color.Grey);
        Fallback.SetFloat("_neonCoeff", 1f);
    }

    /// <summary>This frame's sky, for the composite to lay behind the scene.</summary>
    public Backdrop.Sky Sky { get; private set; }

    /// <param name="skyInScene">Draw the sky's gradient into the scene (a target without its own coverage, such as the multisampled window).</param>
    public void Draw(FrameScene scene, Runtime runtime, bool skyInScene)
    {
        float alpha = runtime.Time.InterpolationAlpha;
        bool calm = runtime.Drawing.ReducedMotion;
        var (camera, eye, background, near, far) = View(scene.Camera, alpha, calm);
        // The target being drawn: the scene texture at the render scale.
        int w = Rlgl.GetFramebufferWidth(), h = Rlgl.GetFramebufferHeight();
        Sky = Backdrop.SkyFor(camera, background, w, h);
        // Everything is drawn over nothing with its coverage kept, so the composite can lay the sky behind it.
        ClearBackground(skyInScene ? ToRaylib(background) : new Raylib_cs.Color(0, 0, 0, 0));
        Blending.Cover();
        _backdrop.DrawSky(Sky, runtime.Time.UnscaledTime, skyInScene, w);

        Rlgl.SetClipPlanes(near, far);
        BeginMode3D(camera);
        _backdrop.DrawFloorGrid(eye, background);
        Rlgl.DrawRenderBatchActive();

        var eyeM = WorldSpace.Point(eye);
        SetShaderValue(_shader, _locView, eyeM, ShaderUniformDataType.Vec3);
        SetShaderValue(_shader, _locFog, new Vector3(background.R, background.G, background.B), ShaderUniformDataType.Vec3);
        SetShaderValue(_shader, _locFogRange, new Vector2(FogStart, FogEnd), ShaderUniformDataType.Vec2);
        SetShaderValue(_shader, _locPulse, calm ? CalmPulse : 1f, ShaderUniformDataType.Float);
        SetShaderValue(_shader, _locContrast, runtime.Drawing.HighContrast ? 1f : 0f, ShaderUniformDataType.Float);
        _frustum.Set(camera, (float)w / Math.Max(h, 1), far);
        _last = BodyLook.Unset;

        _translucent.Clear();
        foreach (var r in scene.Meshes)
        {
            var (p, q, s) = r.Transform.InterpolatedWorld(alpha, calm);
            var m = r.SharedMaterial ?? Fallback;
            if (!CanShow(_frustum, eye, p, s, m.GetFloat("_solid") > 0f)) continue;
            float opacity = Opacity(m);
            if (opacity < 0.97f) _translucent.Add(new Translucent(r, p, q, s, opacity, Vector3.DistanceSquared(p, eye)));
            else DrawMesh(r, p, q, s, 1f);
        }

        // Glass: far to near, without writing depth, back faces first so the far edges show through.
        _translucent.Sort(FarFirst);
        Rlgl.DisableDepthMask();
        foreach (var t in _translucent)
        {
            Rlgl.SetCullFace(0);
            DrawMesh(t.Renderer, t.Position, t.Rotation, t.Scale, t.Opacity);
            Rlgl.SetCullFace(1);
            DrawMesh(t.Renderer, t.Position, t.Rotation, t.Scale, t.Opacity);
        }
        Rlgl.EnableDepthMask();

        DrawEdgeWarning(scene.Edges, alpha, calm);
        _glow.Draw(scene, camera, eye, alpha);
        EndMode3D();
        EndBlendMode();
    }

    /// <summary>How far behind and ahead of the cube the edge's warning glow runs (world units).</summary>
    private const float EdgeGlowBehind = 5f, EdgeGlowAhead = 45f;

    /// <summary>
    /// The edge the cube is nearing lights up beside it: a bright band along the track's top edge and a
    /// low curtain of light rising from it, strongest abreast of the cube and fading ahead and behind.
    /// Added light, drawn over the track; the track's own materials are left as the race set them.
    /// </summary>
    private static void DrawEdgeWarning(NeonShift.Game.EdgeWarning? edges, float alpha, bool calm)
    {
        if (edges?.player is not { } player || (edges.Left <= 0.01f && edges.Right <= 0.01f)) return;
        float z = player.Transform.InterpolatedWorld(alpha, calm).Position.Z;
        var c = NeonShift.Engine.Color.Lerp(edges.Color, NeonShift.Engine.Color.White, 0.35f);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Blending.Light();
        Rlgl.Begin(DrawMode.Quads);
        for (int side = -1; side <= 1; side += 2)
        {
            float k = side < 0 ? edges.Left : edges.Right;
            if (k <= 0.01f) continue;
            float x = side * edges.HalfWidth, y = edges.Top + 0.01f;
            // Two spans, behind the cube and ahead of it, each fading away from it.
            for (int span = 0; span < 2; span++)
            {
                float z0 = span == 0 ? z - EdgeGlowBehind : z, z1 = span == 0 ? z : z + EdgeGlowAhead;
                float a0 = span == 0 ? 0f : k, a1 = span == 0 ? k : 0f;
                // A wash across the track's last stretch towards the edge, a hot line on the edge, a curtain above it.
                EdgeQuad(new Vector3(x - side * 0.7f, y, z0), new Vector3(x, y, z0), new Vector3(x, y, z1), new Vector3(x - side * 0.7f, y, z1), c, 0f, a0 * 0.6f, a1 * 0.6f, 0f);
                EdgeQuad(new Vector3(x - side * 0.09f, y, z0), new Vector3(x, y, z0), new Vector3(x, y, z1), new Vector3(x - side * 0.09f, y, z1), NeonShift.Engine.Color.White, a0, a0, a1, a1);
                EdgeQuad(new Vector3(x, y, z0), new Vector3(x, y + 0.7f, z0), new Vector3(x, y + 0.7f, z1), new Vector3(x, y, z1), c, a0, 0f, 0f, a1);
            }
        }
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Blending.Cover();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    private static void EdgeQuad(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, NeonShift.Engine.Color c, float a0, float a1, float a2, float a3)
    {
        EdgeVertex(p0, c, a0);
        EdgeVertex(p1, c, a1);
        EdgeVertex(p2, c, a2);
        EdgeVertex(p3, c, a3);
    }

    private static void EdgeVertex(Vector3 p, NeonShift.Engine.Color c, float a)
    {
        var m = WorldSpace.Point(p);
        Rlgl.Color4f(c.R, c.G, c.B, a);
        Rlgl.Vertex3f(m.X, m.Y, m.Z);
    }

    /// <summary>
    /// Whether a body can show: some of it inside the view, and, unless it is solid (solid bodies keep
    /// some colour through the fog), some of it nearer than where the fog hides everything.
    /// </summary>
    internal static bool CanShow(in Frustum view, Vector3 eye, Vector3 position, Vector3 scale, bool solid)
    {
        // Every shape fits in a sphere of 0.6 of its scale's length (the unit box's corners are at 0.5 of it).
        float radius = 0.6f * scale.Length();
        if (!solid && Vector3.Distance(position, eye) - radius > FogEnd) return false;
        return view.Touches(WorldSpace.Point(position), radius);
    }

    /// <summary>Dark bodies are smoked glass: the neon edges and whatever is inside show through.</summary>
    private static float Opacity(NeonShift.Engine.Material m)
    {
        var c = m.GetColor("_Color");
        float peak = MathF.Max(c.R, MathF.Max(c.G, c.B));
        float solid = Math.Clamp((peak - 0.08f) / 0.27f, 0f, 1f);
        return c.A * (0.3f + 0.7f * solid * solid * (3 - 2 * solid));
    }

    private void DrawMesh(MeshRenderer r, Vector3 p, Quaternion q, Vector3 s, float opacity)
    {
        var m = r.SharedMaterial ?? Fallback;
        var scale = new Vector3(MathF.Abs(s.X), MathF.Abs(s.Y), MathF.Abs(s.Z));
        float longest = MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z));
        // Every shape but the box glows along its outline (the box has its edge lines).
        var u = new BodyLook(WorldSpace.Color(m.GetColor("_Color")), WorldSpace.Color(m.GetColor("_EmissionColor")), m.GetFloat("_neonCoeff"),
            opacity, scale, r.Mesh != MeshKind.Cube ? 1f : 0f, Math.Clamp(m.GetFloat("_solid"), 0f, 1f), longest >= GridMinLength ? 1f : 0f);
        // Only what differs from the body drawn before is sent (neighbours often share a material).
        if (u.Surface != _last.Surface) SetShaderValue(_shader, _locSurface, u.Surface, ShaderUniformDataType.Vec4);
        if (u.Emission != _last.Emission) SetShaderValue(_shader, _locEmission, u.Emission, ShaderUniformDataType.Vec4);
        if (u.Neon != _last.Neon) SetShaderValue(_shader, _locNeon, u.Neon, ShaderUniformDataType.Float);
        if (u.Opacity != _last.Opacity) SetShaderValue(_shader, _locOpacity, u.Opacity, ShaderUniformDataType.Float);
        if (u.Scale != _last.Scale) SetShaderValue(_shader, _locScale, u.Scale, ShaderUniformDataType.Vec3);
        if (u.Rounded != _last.Rounded) SetShaderValue(_shader, _locSphere, u.Rounded, ShaderUniformDataType.Float);
        if (u.Solid != _last.Solid) SetShaderValue(_shader, _locSolid, u.Solid, ShaderUniformDataType.Float);
        if (u.Grid != _last.Grid) SetShaderValue(_shader, _locGrid, u.Grid, ShaderUniformDataType.Float);
        _last = u;
        int kind = (int)r.Mesh;
        Raylib.DrawMesh(_meshes[kind >= 0 && kind < _meshes.Length ? kind : 0], _material, WorldSpace.Model(p, q, s));
    }

    /// <summary>The neon shader's per-body values; the first body of a frame sets them all (NaN differs from everything).</summary>
    private readonly record struct BodyLook(Vector4 Surface, Vector4 Emission, float Neon, float Opacity, Vector3 Scale, float Rounded, float Solid, float Grid)
    {
        public static readonly BodyLook Unset = new(new Vector4(float.NaN), new Vector4(float.NaN), float.NaN, float.NaN, new Vector3(float.NaN), float.NaN, float.NaN, float.NaN);
    }

    private static (Camera3D Camera, Vector3 Eye, NeonShift.Engine.Color Background, float Near, float Far) View(Camera? cam, float alpha, bool calm)
    {
        Vector3 eye = new(0, 3, -6);
        Quaternion rot = Rotations.Euler(15, 0, 0);
        float fov = 60, near = 0.1f, far = 1500;
        var background = new NeonShift.Engine.Color(0.01f, 0f, 0.04f);
        if (cam != null)
        {
            (eye, rot, _) = cam.Transform.InterpolatedWorld(alpha, calm);
            fov = cam.FieldOfView;
            near = cam.Near;
            far = cam.Far;
            background = cam.Background;
        }
        var forward = Vector3.Transform(Rotations.Forward, rot);
        var up = Vector3.Transform(Rotations.Up, rot);
        var camera = new Camera3D(WorldSpace.Point(eye), WorldSpace.Point(eye + forward), WorldSpace.Point(up), fov, CameraProjection.Perspective);
        return (camera, eye, background, near, far);
    }

    public static Raylib_cs.Color ToRaylib(NeonShift.Engine.Color c) =>
        new((byte)(Math.Clamp(c.R, 0, 1) * 255), (byte)(Math.Clamp(c.G, 0, 1) * 255), (byte)(Math.Clamp(c.B, 0, 1) * 255), (byte)(Math.Clamp(c.A, 0, 1) * 255));

    public void Dispose()
    {
        _glow.Dispose();
        foreach (var mesh in _meshes) UnloadMesh(mesh);
        UnloadMaterial(_material); // and its shader
    }
}

/// <summary>The view's four sides and its near plane, in raylib's space, for throwing out bodies that cannot show.</summary>
internal struct Frustum
{
    private Plane _left, _right, _top, _bottom, _near;

    public void Set(Camera3D camera, float aspect, float far)
    {
        var view = Matrix4x4.CreateLookAt(camera.Position, camera.Target, camera.Up);
        var projection = Matrix4x4.CreatePerspectiveFieldOfView(camera.FovY * MathF.PI / 180f, Math.Max(aspect, 1e-3f), 0.01f, Math.Max(far, 0.02f));
        var m = view * projection;
        // Row vectors: clip = v * m; a point is inside where -w <= x, y <= w and z >= 0.
        var x = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var y = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var z = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var w = new Vector4(m.M14, m.M24, m.M34, m.M44);
        _left = Normalised(w + x);
        _right = Normalised(w - x);
        _bottom = Normalised(w + y);
        _top = Normalised(w - y);
        _near = Normalised(z);
    }

    private static Plane Normalised(Vector4 v) => Plane.Normalize(new Plane(v.X, v.Y, v.Z, v.W));

    /// <summary>Whether a sphere reaches into the view.</summary>
    public readonly bool Touches(Vector3 centre, float radius) =>
        Plane.DotCoordinate(_left, centre) >= -radius && Plane.DotCoordinate(_right, centre) >= -radius &&
        Plane.DotCoordinate(_bottom, centre) >= -radius && Plane.DotCoordinate(_top, centre) >= -radius &&
        Plane.DotCoordinate(_near, centre) >= -radius;
}

/// <summary>
/// How the 3D pass blends. Bodies cover what is behind them by their alpha, and the target keeps how much
/// of each pixel is covered, so the sky can be laid behind in the composite; light adds colour and covers nothing.
/// </summary>
internal static class Blending
{
    private const int Zero = 0, One = 1, SrcAlpha = 0x0302, OneMinusSrcAlpha = 0x0303, Add = 0x8006;

    public static void Cover()
    {
        Rlgl.SetBlendFactorsSeparate(SrcAlpha, OneMinusSrcAlpha, One, OneMinusSrcAlpha, Add, Add);
        BeginBlendMode(BlendMode.CustomSeparate);
    }

    public static void Light()
    {
        Rlgl.SetBlendFactorsSeparate(SrcAlpha, One, Zero, One, Add, Add);
        BeginBlendMode(BlendMode.CustomSeparate);
    }
}
