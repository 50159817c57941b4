using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;
using EColor = NeonShift.Engine.Color;

namespace NeonShift.Desktop;

/// <summary>
/// Behind the race: a dark sky that brightens a little towards the horizon, faint twinkling stars,
/// and a dim grid far below the track that streams past and fades into the distance.
/// </summary>
internal sealed class Backdrop
{
    private const float GridDepth = 9f, GridSpacing = 10f, GridHalfWidth = 160f, GridLength = 420f;
    private readonly (float X, float Y, float Brightness, float Phase)[] _stars;

    public Backdrop()
    {
        var random = new Random(7);
        _stars = new (float, float, float, float)[140];
        for (int i = 0; i < _stars.Length; i++)
            _stars[i] = ((float)random.NextDouble(), (float)Math.Pow(random.NextDouble(), 1.6), 0.25f + 0.75f * (float)random.NextDouble(), (float)random.NextDouble() * 6.28f);
    }

    /// <summary>The sky's colours at the top, at the horizon and at the bottom, and the horizon's height in pixels from the top of a picture <paramref name="h"/> high.</summary>
    public readonly record struct Sky(EColor Top, EColor Glow, EColor Bottom, float Horizon, int Height);

    /// <summary>The sky for this camera, in a target <paramref name="w"/> by <paramref name="h"/> pixels.</summary>
    public static Sky SkyFor(Camera3D camera, EColor background, int w, int h)
    {
        // The horizon: where a far point straight ahead at eye height lands on screen.
        var ahead = camera.Target - camera.Position;
        ahead.Y = 0;
        float horizon = ahead.LengthSquared() > 1e-6f
            ? Math.Clamp(GetWorldToScreenEx(camera.Position + Vector3.Normalize(ahead) * 5000f, camera, w, h).Y, 0, h)
            : h * 0.5f;
        var glow = new EColor(background.R + 0.045f, background.G + 0.01f, background.B + 0.08f);
        return new Sky(Scale(background, 0.6f), glow, Scale(background, 0.5f), horizon, h);
    }

    /// <summary>
    /// The faint twinkling stars above the horizon and, when <paramref name="gradient"/> is set, the sky's
    /// gradient under them (otherwise the composite lays the sky behind the scene).
    /// </summary>
    public void DrawSky(Sky sky, float time, bool gradient, int w)
    {
        int h = sky.Height, horizon = (int)sky.Horizon;
        if (gradient)
        {
            DrawRectangleGradientV(0, 0, w, horizon, SceneRenderer.ToRaylib(sky.Top), SceneRenderer.ToRaylib(sky.Glow));
            DrawRectangleGradientV(0, horizon, w, h - horizon, SceneRenderer.ToRaylib(sky.Glow), SceneRenderer.ToRaylib(sky.Bottom));
        }
        foreach (var (x, y, brightness, phase) in _stars)
        {
            float sy = y * sky.Horizon * 0.95f;
            float twinkle = 0.6f + 0.4f * MathF.Sin(time * 1.7f + phase);
            byte a = (byte)(brightness * twinkle * 150);
            DrawRectangle((int)(x * w), (int)sy, brightness > 0.85f ? 2 : 1, brightness > 0.85f ? 2 : 1, new Raylib_cs.Color((byte)190, (byte)200, (byte)255, a));
        }
    }

    /// <summary>
    /// Lines on a plane below the track, snapped to the grid so they appear fixed in the world. Each line
    /// fades towards its ends as a few long pieces (the fades are drawn exactly or within a thousandth).
    /// </summary>
    public void DrawFloorGrid(Vector3 eye, EColor background)
    {
        var line = new Vector3(0.32f, 0.1f, 0.62f);
        float y = -GridDepth;
        float z0 = MathF.Floor((eye.Z - 30f) / GridSpacing) * GridSpacing;
        float x0 = MathF.Floor((eye.X - GridHalfWidth) / GridSpacing) * GridSpacing;
        Rlgl.Begin(DrawMode.Lines);
        // Across the track: brightest straight below the eye, fading to nothing at the sides.
        float left = eye.X - GridHalfWidth, right = eye.X + GridHalfWidth;
        for (float z = z0; z <= eye.Z + GridLength; z += GridSpacing)
        {
            float fade = Fade(z - eye.Z);
            LineVertex(left, y, z, line, 0);
            LineVertex(eye.X, y, z, line, fade);
            LineVertex(eye.X, y, z, line, fade);
            LineVertex(right, y, z, line, 0);
        }
        // Along the track: even behind the eye, then fading away ahead.
        const int AheadPieces = 7;
        for (float x = x0; x <= eye.X + GridHalfWidth; x += GridSpacing)
        {
            float side = Side(x - eye.X);
            if (side <= 0) continue;
            LineVertex(x, y, z0, line, side * Fade(z0 - eye.Z));
            LineVertex(x, y, eye.Z, line, side * Fade(0));
            for (int i = 0; i < AheadPieces; i++)
            {
                float za = eye.Z + GridLength * i / AheadPieces, zb = eye.Z + GridLength * (i + 1) / AheadPieces;
                LineVertex(x, y, za, line, side * Fade(za - eye.Z));
                LineVertex(x, y, zb, line, side * Fade(zb - eye.Z));
            }
        }
        Rlgl.End();
    }

    private static float Fade(float ahead) => ahead < 0 ? 0.5f : 0.5f * MathF.Max(0, 1 - ahead / GridLength) * MathF.Max(0, 1 - ahead / GridLength);
    private static float Side(float dx) => MathF.Max(0, 1 - MathF.Abs(dx) / GridHalfWidth);

    private static void LineVertex(float x, float y, float z, Vector3 c, float a)
    {
        Rlgl.Color4f(c.X, c.Y, c.Z, a);
        var p = WorldSpace.Point(new Vector3(x, y, z));
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    private static EColor Scale(EColor c, float k) => new(c.R * k, c.G * k, c.B * k, 1);
}
