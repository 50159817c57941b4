/*
 * Draws the additive part of a frame from the trail and particle lists that FrameScene gathered.
 * Draw changes the render state once, sends each trail through DrawTrail and each particle system
 * through DrawParticles, then puts the state back. Trails become strips of quads whose
 * cross-sections come from Section, and particles become billboards; both sample the texture
 * uploaded by the constructor, which therefore needs an open window.
 */
using System.Numerics;
using NeonShift.Engine;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace NeonShift.Desktop;

/// <summary>
/// Additive light: trails as ribbons turned towards the camera, particles as soft glowing dots.
/// Both use one gaussian spot texture made at start.
/// </summary>
internal sealed class GlowRenderer : IDisposable
{
    private readonly Texture2D _spot;
    /// <summary>
    /// Scratch list refilled for each trail, so its contents mean nothing between DrawTrail calls.
    /// </summary>
    private readonly List<(Vector3 Position, float Age)> _points = new(256);

    public GlowRenderer()
    {
        const int size = 64;
        var image = GenImageColor(size, size, new Raylib_cs.Color(0, 0, 0, 0));
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = (x + 0.5f) / size * 2 - 1, dy = (y + 0.5f) / size * 2 - 1;
                float r2 = dx * dx + dy * dy;
                // The second factor brings alpha to exactly 0 at radius 1, which the gaussian
                // alone would not (exp(-5) is about 0.007), so no square outline shows.
                float a = MathF.Exp(-r2 * 5f) * (1 - Math.Clamp(r2, 0, 1));
                ImageDrawPixel(ref image, x, y, new Raylib_cs.Color((byte)255, (byte)255, (byte)255, (byte)(a * 255)));
            }
        _spot = LoadTextureFromImage(image);
        UnloadImage(image);
        SetTextureFilter(_spot, TextureFilter.Bilinear);
    }

    public void Draw(FrameScene scene, Camera3D camera, Vector3 eye, float alpha)
    {
        // Vertices already batched must go out first, or they would be drawn under the depth and
        // culling state set next.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Blending.Light();
        var eyeM = WorldSpace.Point(eye);
        foreach (var trail in scene.Trails) DrawTrail(trail, eyeM, alpha);
        foreach (var ps in scene.Particles) DrawParticles(ps, camera);
        Blending.Cover();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    private void DrawTrail(TrailRenderer trail, Vector3 eyeM, float alpha)
    {
        _points.Clear();
        for (int i = 0; i < trail.PointCount; i++) _points.Add(trail.Point(i));
        // The newest point is the object's latest physics position, a little ahead of where it is drawn.
        if (trail.Emitting)
        {
            var head = (trail.Transform.InterpolatedWorld(alpha).Position, 0f);
            if (_points.Count > 0) _points[^1] = head; else _points.Add(head);
        }
        // One point gives no direction to build a ribbon along, and Section divides by the
        // lifetime.
        if (_points.Count < 2 || trail.Lifetime <= 0) return;

        Rlgl.SetTexture(_spot.Id);
        Rlgl.Begin(DrawMode.Quads);
        Vector3 prev = WorldSpace.Point(_points[0].Position);
        // The first point has no predecessor, so it takes its direction from the segment ahead;
        // later points use the segment behind them.
        var (prevSide, prevColor) = Section(trail, _points[0].Age, prev, WorldSpace.Point(_points[1].Position) - prev, eyeM);
        for (int i = 1; i < _points.Count; i++)
        {
            var cur = WorldSpace.Point(_points[i].Position);
            var (side, color) = Section(trail, _points[i].Age, cur, cur - prev, eyeM);
            // Each quad starts on the previous cross-section, so neighbours share an edge and the
            // ribbon has no gaps.
            Vertex(prev - prevSide, prevColor, 0);
            Vertex(prev + prevSide, prevColor, 1);
            Vertex(cur + side, color, 1);
            Vertex(cur - side, color, 0);
            (prev, prevSide, prevColor) = (cur, side, color);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>Half the ribbon's width across the direction of travel, facing the eye, and its colour at that age.</summary>
    private static (Vector3 Side, Vector4 Color) Section(TrailRenderer trail, float age, Vector3 at, Vector3 along, Vector3 eye)
    {
        float t = Math.Clamp(age / trail.Lifetime, 0, 1);
        // With lifetime 2, age 0.5 and widths 0.4 to 0, t is 0.25 and the width 0.3, so 0.15 to
        // each side.
        float width = trail.StartWidth + (trail.EndWidth - trail.StartWidth) * t;
        var side = Vector3.Cross(along, eye - at);
        float len = side.Length();
        // The cross product vanishes when two points coincide or the segment points at the eye; a
        // zero side avoids dividing by zero and pinches the ribbon there.
        side = len > 1e-6f ? side / len * (width * 0.5f) : Vector3.Zero;
        var c = trail.ColorGradient.Evaluate(t);
        return (side, new Vector4(c.R, c.G, c.B, c.A));
    }

    private static void Vertex(Vector3 p, Vector4 c, float u)
    {
        Rlgl.Color4f(c.X, c.Y, c.Z, c.W);
        // Fixing v at 0.5 samples the spot's middle row: bright along the centre line, fading
        // towards both edges.
        Rlgl.TexCoord2f(u, 0.5f);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    private void DrawParticles(ParticleSystem ps, Camera3D camera)
    {
        var particles = ps.Particles;
        for (int i = 0; i < particles.Count; i++)
        {
            var p = particles[i];
            // Falls linearly from 1 to 0 and scales alpha: age 0.5 of 2 leaves 0.75. A lifetime of
            // zero or less counts as expired.
            float life = p.Lifetime > 0 ? 1 - p.Age / p.Lifetime : 0;
            if (life <= 0) continue;
            var c = p.Color;
            var tint = SceneRenderer.ToRaylib(c with { A = c.A * life });
            DrawBillboard(camera, _spot, WorldSpace.Point(p.Position), p.Size * 7f, tint);
        }
    }

    public void Dispose() => UnloadTexture(_spot);
}
