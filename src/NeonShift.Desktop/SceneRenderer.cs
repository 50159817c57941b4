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
    /// <summary>Fog begins and is complete at these distances from the camera (world units).</summary>
    private const float FogStart = 25f, FogEnd = 190f;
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

    public void Draw(FrameScene scene, Runtime runtime)
    {
        float alpha = runtime.Time.InterpolationAlpha;
        bool calm = runtime.Drawing.ReducedMotion;
        var (camera, eye, background, near, far) = View(scene.Camera, alpha, calm);
        ClearBackground(ToRaylib(background));
        _backdrop.DrawSky(camera, eye, background, runtime.Time.UnscaledTime);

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

        _translucent.Clear();
        foreach (var r in scene.Meshes)
        {
            var (p, q, s) = r.Transform.InterpolatedWorld(alpha, calm);
            float opacity = Opacity(r.SharedMaterial ?? Fallback);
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

        _glow.Draw(scene, camera, eye, alpha);
        EndMode3D();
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
        SetShaderValue(_shader, _locSurface, WorldSpace.Color(m.GetColor("_Color")), ShaderUniformDataType.Vec4);
        SetShaderValue(_shader, _locEmission, WorldSpace.Color(m.GetColor("_EmissionColor")), ShaderUniformDataType.Vec4);
        SetShaderValue(_shader, _locNeon, m.GetFloat("_neonCoeff"), ShaderUniformDataType.Float);
        SetShaderValue(_shader, _locOpacity, opacity, ShaderUniformDataType.Float);
        var scale = new Vector3(MathF.Abs(s.X), MathF.Abs(s.Y), MathF.Abs(s.Z));
        SetShaderValue(_shader, _locScale, scale, ShaderUniformDataType.Vec3);
        // Every shape but the box glows along its outline (the box has its edge lines).
        bool rounded = r.Mesh != MeshKind.Cube;
        SetShaderValue(_shader, _locSphere, rounded ? 1f : 0f, ShaderUniformDataType.Float);
        SetShaderValue(_shader, _locSolid, Math.Clamp(m.GetFloat("_solid"), 0f, 1f), ShaderUniformDataType.Float);
        float longest = MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z));
        SetShaderValue(_shader, _locGrid, longest >= GridMinLength ? 1f : 0f, ShaderUniformDataType.Float);
        int kind = (int)r.Mesh;
        Raylib.DrawMesh(_meshes[kind >= 0 && kind < _meshes.Length ? kind : 0], _material, WorldSpace.Model(p, q, s));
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
