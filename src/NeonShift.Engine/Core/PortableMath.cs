namespace NeonShift.Engine;

/// <summary>
/// Sine, cosine, tangent and their inverses that give the same bits on every processor and system. The
/// runtime's <c>MathF.Sin</c> and its kind call the system's C library, whose answers differ in the last bit
/// between Linux, Windows and macOS, and a race turns the cube and tilts obstacles through them every step.
/// These work in double precision with only the operations IEEE 754 rounds exactly (+, −, ×, ÷, the square
/// root, the remainder), so a replay recorded on one system replays bit for bit on another; rounded to a
/// float they are within a unit of the last place of the true value, nearly always exact.
/// </summary>
public static class PortableMath
{
    private const double Pi = 3.141592653589793;
    private const double HalfPi = 1.5707963267948966;
    private const double RadiansPerDegree = Pi / 180.0;
    private const double DegreesPerRadian = 180.0 / Pi;
    private const double Sqrt3 = 1.7320508075688772;
    private const double TanPiOver12 = 0.2679491924311227;

    /// <summary>The sine and cosine of an angle in degrees (any size: the turns are taken off exactly).</summary>
    public static void SinCosDegrees(double degrees, out double sin, out double cos)
    {
        if (!double.IsFinite(degrees)) { sin = cos = double.NaN; return; }
        double d = degrees % 360.0; // exact
        double quarter = Math.Round(d / 90.0);
        double r = (d - quarter * 90.0) * RadiansPerDegree; // |r| ≤ π/4
        double s = SinKernel(r), c = CosKernel(r);
        switch (((int)quarter % 4 + 4) % 4)
        {
            case 0: sin = s; cos = c; break;
            case 1: sin = c; cos = -s; break;
            case 2: sin = -s; cos = -c; break;
            default: sin = -c; cos = s; break;
        }
    }

    /// <summary>The sine of an angle in radians.</summary>
    public static double Sin(double radians) => SinCos(radians).Sin;

    /// <summary>The cosine of an angle in radians.</summary>
    public static double Cos(double radians) => SinCos(radians).Cos;

    /// <summary>The tangent of an angle in degrees.</summary>
    public static double TanDegrees(double degrees)
    {
        SinCosDegrees(degrees, out double s, out double c);
        return s / c;
    }

    /// <summary>The angle in radians whose sine is <paramref name="x"/> (−π/2…π/2; NaN outside −1…1).</summary>
    public static double Asin(double x) =>
        x is >= -1 and <= 1 ? Atan2(x, Math.Sqrt((1 - x) * (1 + x))) : double.NaN;

    /// <summary>The angle in radians of the point (x, y) from the x axis (−π…π), as the C library's atan2.</summary>
    public static double Atan2(double y, double x)
    {
        if (double.IsNaN(x) || double.IsNaN(y)) return double.NaN;
        bool negativeX = x < 0 || (x == 0 && double.IsNegative(x));
        if (y == 0) return negativeX ? Math.CopySign(Pi, y) : y;
        if (x == 0) return Math.CopySign(HalfPi, y);
        if (double.IsInfinity(y))
            return Math.CopySign(double.IsInfinity(x) ? (negativeX ? 3 * Pi / 4 : Pi / 4) : HalfPi, y);
        if (double.IsInfinity(x)) return negativeX ? Math.CopySign(Pi, y) : Math.CopySign(0.0, y);
        double a = Atan(Math.Abs(y / x));
        if (negativeX) a = Pi - a;
        return Math.CopySign(a, y);
    }

    /// <summary>The angle in radians whose tangent is <paramref name="x"/> (−π/2…π/2).</summary>
    public static double Atan(double x)
    {
        if (double.IsNaN(x)) return double.NaN;
        double a = Math.Abs(x);
        bool inverted = a > 1;
        if (inverted) a = 1 / a;
        double offset = 0;
        if (a > TanPiOver12)
        {
            // atan(a) = π/6 + atan((a√3 − 1) / (a + √3)), which brings a below tan(π/12).
            a = (a * Sqrt3 - 1) / (a + Sqrt3);
            offset = Pi / 6;
        }
        double r = offset + AtanKernel(a);
        if (inverted) r = HalfPi - r;
        return Math.CopySign(r, x);
    }

    /// <summary>Radians to degrees and back, in double precision.</summary>
    public static double ToDegrees(double radians) => radians * DegreesPerRadian;

    private static (double Sin, double Cos) SinCos(double radians)
    {
        if (!double.IsFinite(radians)) return (double.NaN, double.NaN);
        // Quarter turns taken off with π/2 in two parts, so the remainder keeps its precision.
        double quarter = Math.Round(radians / HalfPi);
        double r = radians - quarter * 1.5707963267341256 - quarter * 6.077100506506192e-11;
        double s = SinKernel(r), c = CosKernel(r);
        return (((long)quarter % 4 + 4) % 4) switch
        {
            0 => (s, c),
            1 => (c, -s),
            2 => (-s, -c),
            _ => (-c, s),
        };
    }

    // Taylor series for |x| ≤ π/4 (and a little more), each to well below a double's last place.
    private static double SinKernel(double x)
    {
        double x2 = x * x;
        return x * (1 + x2 * (-1.0 / 6 + x2 * (1.0 / 120 + x2 * (-1.0 / 5040 + x2 * (1.0 / 362880 + x2 * (-1.0 / 39916800
            + x2 * (1.0 / 6227020800 + x2 * (-1.0 / 1307674368000 + x2 * (1.0 / 355687428096000)))))))));
    }

    private static double CosKernel(double x)
    {
        double x2 = x * x;
        return 1 + x2 * (-1.0 / 2 + x2 * (1.0 / 24 + x2 * (-1.0 / 720 + x2 * (1.0 / 40320 + x2 * (-1.0 / 3628800
            + x2 * (1.0 / 479001600 + x2 * (-1.0 / 87178291200 + x2 * (1.0 / 20922789888000))))))));
    }

    // atan's series for |x| ≤ tan(π/12): x − x³/3 + x⁵/5 − …, to x²⁹.
    private static double AtanKernel(double x)
    {
        double x2 = x * x, sum = 0;
        for (int k = 14; k >= 1; k--) sum = x2 * ((k % 2 == 0 ? 1.0 : -1.0) / (2 * k + 1) + sum);
        return x * (1 + sum);
    }
}
