/*
 * Draws small pictures out of raylib circles, rings, lines, rectangles and triangles, so their
 * form comes from code. DrawIcon takes a name and a screen rectangle, paints an optional round
 * frame, then branches on the name; the booster names go on to BoosterShape and the arrow names to
 * Chevron. Measures are mostly fractions of one radius, so a picture scales with its rectangle.
 * Later calls paint over earlier ones, so the order of the draw calls matters. The methods here
 * write no fields, and y grows downwards throughout.
 */
using System.Numerics;
using NeonShift.Engine;
using NeonShift.Game;
using Raylib_cs;
using static Raylib_cs.Raylib;
using EColor = NeonShift.Engine.Color;

namespace NeonShift.Desktop;

// The icons: each UISprites icon and booster shape, drawn in a picture's colour.
internal sealed partial class UiRenderer
{
    /// <summary>
    /// The picture's size comes from r alone; s scales only the pixel widths of the frame, and
    /// hover and pressed change only the frame, so they do nothing for an unframed icon.
    /// </summary>
    private void DrawIcon(string name, ScreenRect r, EColor c, float a, float s, Button? button, bool hover, bool pressed)
    {
        var center = r.Center;
        // Half the shorter side keeps the picture round and inside a rectangle that isn't square:
        // 100 by 80 gives 40.
        float rad = Math.Min(r.W, r.H) / 2;
        // PlayRound has its frame even when no button is passed.
        bool framed = button != null || name == UISprites.PlayRound;
        if (framed)
        {
            DrawCircleV(center, rad + 6 * s, C(c, a * (hover ? 0.22f : 0.12f)));
            // Hover is tested first, so the stronger pressed tint shows only while the pointer
            // isn't counted as hovering.
            DrawCircleV(center, rad, C(Mix(Panel, c, hover ? 0.25f : pressed ? 0.35f : 0.1f), a * 0.9f));
            // Hover thickens the rim inwards, from 2.5 to 3.5 times s, so the outer edge stays
            // put.
            DrawRing(center, rad - 2.5f * s * (hover ? 1.4f : 1f), rad, 0, 360, 64, C(c, a));
            // From here rad means the picture inside the frame: 40 becomes 22.4. The frame must be
            // drawn before this.
            rad *= 0.56f;
        }
        // Stroke width follows the possibly reduced radius but never drops below 2: a rad of 22.4
        // gives 4.48, and anything under 10 gives 2.
        float t = Math.Max(2f, rad * 0.2f);
        var col = C(c, a);
        switch (name)
        {
            case UISprites.Play:
            case UISprites.PlayRound:
                Tri(center + new Vector2(-rad * 0.45f, -rad * 0.7f), center + new Vector2(-rad * 0.45f, rad * 0.7f), center + new Vector2(rad * 0.75f, 0), col);
                break;
            case UISprites.Pause:
                DrawRectangleRounded(new Rectangle(center.X - rad * 0.55f, center.Y - rad * 0.65f, rad * 0.38f, rad * 1.3f), 0.4f, 4, col);
                DrawRectangleRounded(new Rectangle(center.X + rad * 0.17f, center.Y - rad * 0.65f, rad * 0.38f, rad * 1.3f), 0.4f, 4, col);
                break;
            case UISprites.MusicOn:
            case UISprites.MusicOff:
            case UISprites.MusicOnBW:
            case UISprites.MusicOffBW:
            {
                // The ending of the name decides the colouring: ".bw" names take the caller's
                // colour, the others use fixed pink and cyan and take only the alpha from the
                // caller.
                bool bw = name.EndsWith(".bw", StringComparison.Ordinal);
                var head = bw ? col : C(Pink, a);
                var stem = bw ? col : C(Cyan, a);
                var h1 = center + new Vector2(-rad * 0.45f, rad * 0.5f);
                var h2 = center + new Vector2(rad * 0.45f, rad * 0.35f);
                DrawCircleV(h1, rad * 0.26f, head);
                DrawCircleV(h2, rad * 0.26f, head);
                // The stems stand 0.22 rad right of the head centres, just inside the heads' 0.26
                // radius, so they join without a gap.
                DrawLineEx(h1 + new Vector2(rad * 0.22f, 0), h1 + new Vector2(rad * 0.22f, -rad * 1.1f), t * 0.8f, stem);
                DrawLineEx(h2 + new Vector2(rad * 0.22f, 0), h2 + new Vector2(rad * 0.22f, -rad * 1.1f), t * 0.8f, stem);
                DrawLineEx(h1 + new Vector2(rad * 0.22f, -rad * 1.1f), h2 + new Vector2(rad * 0.22f, -rad * 1.1f), t * 1.3f, stem);
                // A prefix test, so one branch serves both muted names; it relies on MusicOffBW
                // starting with the text of MusicOff, and on the MusicOn names not doing so.
                if (name.StartsWith(UISprites.MusicOff, StringComparison.Ordinal))
                {
                    // The wider panel-coloured line goes first and leaves a margin of 0.3 t on
                    // each side of the slash, which sets it apart from the note.
                    DrawLineEx(center + new Vector2(-rad, -rad), center + new Vector2(rad, rad), t * 1.6f, C(Panel, a));
                    DrawLineEx(center + new Vector2(-rad, -rad), center + new Vector2(rad, rad), t, bw ? col : C(new EColor(1f, 0.35f, 0.35f), a));
                }
                break;
            }
            case UISprites.Skip:
                Tri(center + new Vector2(-rad * 0.8f, -rad * 0.6f), center + new Vector2(-rad * 0.8f, rad * 0.6f), center + new Vector2(0, 0), col);
                Tri(center + new Vector2(-rad * 0.1f, -rad * 0.6f), center + new Vector2(-rad * 0.1f, rad * 0.6f), center + new Vector2(rad * 0.7f, 0), col);
                DrawRectangleRec(new Rectangle(center.X + rad * 0.65f, center.Y - rad * 0.6f, t, rad * 1.2f), col);
                break;
            case UISprites.Rewind:
                Tri(center + new Vector2(rad * 0.8f, -rad * 0.6f), center + new Vector2(rad * 0.8f, rad * 0.6f), center + new Vector2(0, 0), col);
                Tri(center + new Vector2(rad * 0.1f, -rad * 0.6f), center + new Vector2(rad * 0.1f, rad * 0.6f), center + new Vector2(-rad * 0.7f, 0), col);
                break;
            case UISprites.Shop:
                DrawRectangleRounded(new Rectangle(center.X - rad * 0.7f, center.Y - rad * 0.25f, rad * 1.4f, rad * 0.95f), 0.25f, 4, col);
                // Angles run clockwise from the right because y points down, so 180 to 360 is the
                // upper half: a handle standing on the bag's top edge.
                DrawRing(center + new Vector2(0, -rad * 0.25f), rad * 0.3f, rad * 0.3f + t * 0.8f, 180, 360, 24, col);
                break;
            case UISprites.Settings:
                DrawRing(center, rad * 0.32f, rad * 0.62f, 0, 360, 32, col);
                for (int i = 0; i < 8; i++)
                {
                    float ang = i * MathF.PI / 4;
                    var dir = new Vector2(MathF.Cos(ang), MathF.Sin(ang));
                    // The spokes start at 0.5 rad, inside the ring's outer edge of 0.62, so the
                    // teeth grow out of it.
                    DrawLineEx(center + dir * rad * 0.5f, center + dir * rad * 0.88f, t * 1.5f, col);
                }
                break;
            case UISprites.Credits:
                DrawCircleV(center + new Vector2(0, -rad * 0.6f), t * 0.8f, col);
                DrawRectangleRounded(new Rectangle(center.X - t * 0.6f, center.Y - rad * 0.25f, t * 1.2f, rad * 0.95f), 0.5f, 4, col);
                break;
            case UISprites.Trophy:
                // An inner radius of 0 fills the sector, and 0 to 180 is the lower half, which
                // makes the bowl.
                DrawRing(center + new Vector2(0, -rad * 0.35f), 0, rad * 0.6f, 0, 180, 24, col);
                DrawRectangleRec(new Rectangle(center.X - rad * 0.6f, center.Y - rad * 0.7f, rad * 1.2f, rad * 0.36f), col);
                DrawRectangleRec(new Rectangle(center.X - t * 0.5f, center.Y + rad * 0.2f, t, rad * 0.4f), col);
                DrawRectangleRec(new Rectangle(center.X - rad * 0.45f, center.Y + rad * 0.55f, rad * 0.9f, t), col);
                break;
            case UISprites.Leaderboard:
                for (int i = 0; i < 3; i++)
                {
                    float h = rad * (i == 1 ? 1.4f : i == 0 ? 0.9f : 0.6f);
                    // Subtracting h from a fixed bottom puts the three bars on one baseline; a
                    // step of 0.52 rad with a width of 0.42 leaves gaps of 0.1.
                    DrawRectangleRec(new Rectangle(center.X - rad * 0.75f + i * rad * 0.52f, center.Y + rad * 0.7f - h, rad * 0.42f, h), col);
                }
                break;
            case UISprites.Reconnect:
                // The arc leaves an 80 degree gap centred on the right.
                DrawRing(center, rad * 0.6f, rad * 0.6f + t, 40, 320, 36, col);
                {
                    // Must match the arc's start angle, so that the arrowhead sits on that end,
                    // halfway across the stroke.
                    float ang = 40 * MathF.PI / 180;
                    var tip = center + new Vector2(MathF.Cos(ang), MathF.Sin(ang)) * (rad * 0.6f + t / 2);
                    Tri(tip + new Vector2(-rad * 0.4f, 0), tip + new Vector2(rad * 0.3f, -rad * 0.05f), tip + new Vector2(0, rad * 0.45f), col);
                }
                break;
            case UISprites.Double:
                DrawCircleV(center, rad, C(c, a * 0.9f));
                // Laid out once at a fixed size and drawn at the icon's (which grows and shrinks with its button).
                TextCentered("x2", center, 16f, C(Panel, a), rad * 1.05f / 16f);
                break;
            case UISprites.Coin:
                DrawCircleV(center, rad, col);
                DrawRing(center, rad * 0.62f, rad * 0.74f, 0, 360, 32, C(Panel, a * 0.55f));
                DrawCircleV(center + new Vector2(-rad * 0.3f, -rad * 0.3f), rad * 0.18f, C(EColor.White, a * 0.6f));
                break;
            case UISprites.Cloud:
                DrawCircleV(center + new Vector2(-rad * 0.35f, rad * 0.1f), rad * 0.42f, col);
                DrawCircleV(center + new Vector2(rad * 0.1f, -rad * 0.15f), rad * 0.55f, col);
                DrawCircleV(center + new Vector2(rad * 0.5f, rad * 0.15f), rad * 0.38f, col);
                // Fills the space under the puffs down to 0.53 rad, level with the lowest circle,
                // for a flat base.
                DrawRectangleRec(new Rectangle(center.X - rad * 0.35f, center.Y + rad * 0.1f, rad * 0.85f, rad * 0.43f), col);
                break;
            case UISprites.Left:
                Chevron(center, rad * 0.7f, -1, 0, c, a, t * 1.4f);
                break;
            case UISprites.Right:
                Chevron(center, rad * 0.7f, 1, 0, c, a, t * 1.4f);
                break;
            case UISprites.Jump:
                Chevron(center, rad * 0.7f, 0, -1, c, a, t * 1.4f);
                break;
            case UISprites.Close:
                DrawLineEx(center + new Vector2(-rad * 0.55f, -rad * 0.55f), center + new Vector2(rad * 0.55f, rad * 0.55f), t * 1.3f, col);
                DrawLineEx(center + new Vector2(-rad * 0.55f, rad * 0.55f), center + new Vector2(rad * 0.55f, -rad * 0.55f), t * 1.3f, col);
                break;
            case UISprites.BoosterSphere:
            case UISprites.BoosterCone:
            case UISprites.BoosterRing:
            case UISprites.BoosterCube:
            case UISprites.BoosterDiamond:
            case UISprites.BoosterHex:
                // A new booster name needs a case both here and in BoosterShape, which draws
                // nothing for a name it doesn't list.
                BoosterShape(name, center, rad, c, a, t);
                break;
            default:
                Unknown(name);
                break;
        }
    }

    /// <summary>The outline of a booster's shape, as it looks on the track: filled faintly, edged brightly.</summary>
    private static void BoosterShape(string shape, Vector2 center, float rad, EColor c, float a, float t)
    {
        var fill = C(c, a * 0.3f);
        var line = C(c, a);
        // Maps shape coordinates to the screen, with 1 being rad.
        Vector2 P(float x, float y) => center + new Vector2(x * rad, y * rad);
        switch (shape)
        {
            case UISprites.BoosterSphere:
                DrawCircleV(center, rad * 0.8f, fill);
                DrawRing(center, rad * 0.8f - t, rad * 0.8f, 0, 360, 48, line);
                break;
            case UISprites.BoosterCone:
                Tri(P(0, -0.9f), P(-0.75f, 0.7f), P(0.75f, 0.7f), fill);
                DrawLineEx(P(0, -0.9f), P(-0.75f, 0.7f), t, line);
                DrawLineEx(P(-0.75f, 0.7f), P(0.75f, 0.7f), t, line);
                DrawLineEx(P(0.75f, 0.7f), P(0, -0.9f), t, line);
                break;
            case UISprites.BoosterRing:
                DrawRing(center, rad * 0.45f, rad * 0.85f, 0, 360, 48, fill);
                // Both edge rings lie within the filled band, so the outline doesn't widen the
                // shape.
                DrawRing(center, rad * 0.85f - t, rad * 0.85f, 0, 360, 48, line);
                DrawRing(center, rad * 0.45f, rad * 0.45f + t, 0, 360, 48, line);
                break;
            case UISprites.BoosterCube:
                DrawRectangleV(P(-0.65f, -0.65f), new Vector2(1.3f, 1.3f) * rad, fill);
                DrawRectangleLinesEx(new Rectangle(P(-0.65f, -0.65f), new Vector2(1.3f, 1.3f) * rad), t, line);
                break;
            case UISprites.BoosterDiamond:
                // Two triangles sharing the horizontal middle make up the four-sided fill.
                Tri(P(0, -0.95f), P(-0.6f, 0), P(0.6f, 0), fill);
                Tri(P(-0.6f, 0), P(0, 0.95f), P(0.6f, 0), fill);
                DrawLineEx(P(0, -0.95f), P(-0.6f, 0), t, line);
                DrawLineEx(P(-0.6f, 0), P(0, 0.95f), t, line);
                DrawLineEx(P(0, 0.95f), P(0.6f, 0), t, line);
                DrawLineEx(P(0.6f, 0), P(0, -0.95f), t, line);
                break;
            case UISprites.BoosterHex:
                DrawPoly(center, 6, rad * 0.85f, 0, fill);
                // Same radius and rotation as the fill, so the edge follows it.
                DrawPolyLinesEx(center, 6, rad * 0.85f, 0, t, line);
                break;
        }
    }

    /// <summary>
    /// Draws an arrowhead pointing along (dx, dy), which should be one unit step along an axis,
    /// since it isn't normalised; (0, -1) points up. With size 10 and (1, 0) the tip lies 6 right
    /// of the centre and the arms end 4 left of it, 10 above and below.
    /// </summary>
    private void Chevron(Vector2 center, float size, int dx, int dy, EColor c, float a, float thick)
    {
        var dir = new Vector2(dx, dy);
        var side = new Vector2(-dir.Y, dir.X);
        var tip = center + dir * size * 0.6f;
        var col = C(c, a);
        DrawLineEx(tip, tip - dir * size + side * size, thick, col);
        DrawLineEx(tip, tip - dir * size - side * size, thick, col);
        // Rounds the corner where the two square-ended lines meet.
        DrawCircleV(tip, thick / 2, col);
    }
}
