namespace NeonShift.ScreenCheck;

/// <summary>
/// How far a drawn screen is from its reference: the pixels where any channel (red, green, blue) differs
/// by more than <see cref="Tolerance"/>; the screen passes while they are at most <see cref="MaxShare"/> of all.
/// </summary>
public sealed record Comparison(int Width, int Height, long Differing, Picture? Difference)
{
    public const int Tolerance = 16;
    public const double MaxShare = 0.005;

    public double Share => Width * (long)Height == 0 ? 1 : Differing / (double)(Width * (long)Height);
    public bool SameSize => Difference != null;
    public bool Passes => SameSize && Share <= MaxShare;

    /// <summary>Compares two pictures; the difference picture shows the reference dimmed, with the differing pixels in bright magenta.</summary>
    public static Comparison Of(Picture reference, Picture drawn)
    {
        if (reference.Width != drawn.Width || reference.Height != drawn.Height)
            return new Comparison(drawn.Width, drawn.Height, (long)drawn.Width * drawn.Height, null);
        var diff = Picture.Blank(reference.Width, reference.Height);
        long differing = 0;
        var a = reference.Rgba;
        var b = drawn.Rgba;
        for (int i = 0; i < a.Length; i += 4)
        {
            bool off = Math.Abs(a[i] - b[i]) > Tolerance || Math.Abs(a[i + 1] - b[i + 1]) > Tolerance || Math.Abs(a[i + 2] - b[i + 2]) > Tolerance;
            if (off)
            {
                differing++;
                diff.Rgba[i] = 255; diff.Rgba[i + 1] = 0; diff.Rgba[i + 2] = 255;
            }
            else
            {
                diff.Rgba[i] = (byte)(a[i] / 4); diff.Rgba[i + 1] = (byte)(a[i + 1] / 4); diff.Rgba[i + 2] = (byte)(a[i + 2] / 4);
            }
            diff.Rgba[i + 3] = 255;
        }
        return new Comparison(reference.Width, reference.Height, differing, diff);
    }
}
