/*
 * Holds an immutable colour and its arithmetic: blending, scaling and conversion to and from hue,
 * saturation and value. The constructor and operators do not clamp channels, so results can leave
 * 0..1.
 */
namespace NeonShift.Engine;

/// <summary>An RGBA colour with float channels in 0..1.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1, 1, 1, 1);
    public static readonly Color Black = new(0, 0, 0, 1);
    public static readonly Color Clear = new(0, 0, 0, 0);
    public static readonly Color Grey = new(0.5f, 0.5f, 0.5f, 1);

    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    public Color WithAlpha(float a) => this with { A = a };
    /// <summary>
    /// Scales alpha along with the colour: White * 0.5f is half transparent; use WithAlpha
    /// afterwards to keep the opacity.
    /// </summary>
    public static Color operator *(Color c, float k) => new(c.R * k, c.G * k, c.B * k, c.A * k);
    public static Color Lerp(Color a, Color b, float t)
    {
        // Clamping t keeps the result between a and b, without overshoot.
        t = Math.Clamp(t, 0f, 1f);
        return new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    /// <summary>Hue, saturation and value, each 0..1.</summary>
    public static void RGBToHSV(Color c, out float h, out float s, out float v)
    {
        float max = Math.Max(c.R, Math.Max(c.G, c.B));
        float min = Math.Min(c.R, Math.Min(c.G, c.B));
        float d = max - min;
        v = max;
        s = max <= 0 ? 0 : d / max;
        // Greys have no hue; returning 0 here also avoids dividing by zero below.
        if (d <= 0) { h = 0; return; }
        float hh;
        // Hue is counted in sixths of the circle from red. Adding 6 keeps it positive when blue
        // exceeds green: (1, 0, 0.5) gives -0.5 + 6 = 5.5, so h is about 0.917.
        if (max == c.R) hh = (c.G - c.B) / d + (c.G < c.B ? 6 : 0);
        else if (max == c.G) hh = (c.B - c.R) / d + 2;
        else hh = (c.R - c.G) / d + 4;
        h = hh / 6f;
    }

    /// <summary>The colour of a hue, saturation and value; the hue is circular (1 + d gives hue d); alpha 1.</summary>
    public static Color HSVToRGB(float h, float s, float v)
    {
        // Wraps any finite hue, negatives too: -0.25 becomes 0.75.
        h -= MathF.Floor(h);
        float hh = h * 6f;
        // A tiny negative hue can round to exactly 1 above, making hh 6; the remainder sends it
        // back to sector 0, red.
        int i = (int)MathF.Floor(hh) % 6;
        float f = hh - MathF.Floor(hh);
        float p = v * (1 - s), q = v * (1 - s * f), t = v * (1 - s * (1 - f));
        return i switch
        {
            0 => new(v, t, p),
            1 => new(q, v, p),
            2 => new(p, v, t),
            3 => new(p, q, v),
            4 => new(t, p, v),
            _ => new(v, p, q),
        };
    }
}
