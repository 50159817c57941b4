using System.Numerics;
using NeonShift.Engine;
using NeonShift.Game;
using Xunit;

namespace NeonShift.Tests;

/// <summary>The race's own trigonometry: as exact as the system's, and the same bits on every system.</summary>
public class PortableMathTests
{
    private static float Ulp(float v) => MathF.BitIncrement(MathF.Abs(v)) - MathF.Abs(v);

    private static void Near(double expected, double actual, string what)
    {
        // Near a zero the reference's own error (π itself rounded) is the bound.
        float e = (float)expected, a = (float)actual;
        Assert.True(MathF.Abs(e - a) <= MathF.Max(Ulp(e), 1e-15f), $"{what}: {a:R}, the true value rounds to {e:R}");
    }

    public static TheoryData<double> Degrees => new()
    {
        0, 1e-6, -1e-6, 0.5, 2, 29.999, 30, 45, 60, 89.99, 90, 90.01, 135, 180, 225, 270, 359.5, 360, -45, -90, -180, -271,
        719, 1000.25, 11176, 86400.5, -86400.5, 1e6 + 0.5,
    };

    [Theory]
    [MemberData(nameof(Degrees))]
    public void SineCosineAndTangentOfDegreesRoundLikeTheTrueValue(double degrees)
    {
        PortableMath.SinCosDegrees(degrees, out double s, out double c);
        // In degrees whole turns come off exactly: the reference takes them off first too.
        double r = degrees % 360 * (Math.PI / 180);
        Near(Math.Sin(r), s, "sin");
        Near(Math.Cos(r), c, "cos");
        if (Math.Abs(c) > 1e-3) Near(Math.Tan(r), PortableMath.TanDegrees(degrees), "tan");
        Near(Math.Sin(degrees * 1e-3), PortableMath.Sin(degrees * 1e-3), "sin of radians");
        Near(Math.Cos(degrees * 1e-3), PortableMath.Cos(degrees * 1e-3), "cos of radians");
    }

    public static TheoryData<double, double> Points => new()
    {
        { 0.0, 1.0 }, { 1.0, 0.0 }, { 0.3, 0.9 }, { -0.3, 0.9 }, { 0.9, -0.3 }, { -0.9, -0.3 }, { 1e-8, -1.0 }, { 0.27, 1.0 },
        { 0.2679491924311227, 1.0 }, { 3.0, 1e-5 }, { 0.0, -1.0 }, { -0.0, -1.0 }, { 0.0, -0.0 }, { -0.0, 0.0 },
        { double.PositiveInfinity, -1.0 }, { 1.0, double.NegativeInfinity }, { double.NegativeInfinity, double.PositiveInfinity },
    };

    [Theory]
    [MemberData(nameof(Points))]
    public void ArcTangentMeetsTheSystemsInEveryQuadrantAndAtTheEdges(double y, double x)
    {
        double got = PortableMath.Atan2(y, x), want = Math.Atan2(y, x);
        Near(want, got, $"atan2({y}, {x})");
        Assert.Equal(double.IsNegative(want), double.IsNegative(got));
    }

    [Fact]
    public void ArcSineCoversItsRangeAndRefusesWhatIsOutside()
    {
        for (int i = -100; i <= 100; i++) Near(Math.Asin(i / 100.0), PortableMath.Asin(i / 100.0), $"asin({i / 100.0})");
        Assert.True(double.IsNaN(PortableMath.Asin(1.0000001)));
        Assert.True(double.IsNaN(PortableMath.Atan2(double.NaN, 1)));
        Assert.True(double.IsNaN(PortableMath.Sin(double.PositiveInfinity)));
    }

    [Fact]
    public void TheSpinAndTheTiltsAreTheSameBitsOnEverySystem()
    {
        // The cube's spin of a long race and obstacle tilts, hashed to the bit: made of exactly rounded
        // operations alone, they must give this on any processor and system.
        ulong h = 14695981039346656037UL;
        void Mix(float v) => h = (h ^ BitConverter.SingleToUInt32Bits(v)) * 1099511628211UL;
        float angle = 0;
        for (int step = 0; step < 20000; step++)
        {
            var q = PlayerMovement.rotateObj(Quaternion.Identity, Quaternion.Identity, ref angle, 2f);
            Mix(q.X); Mix(q.Y); Mix(q.Z); Mix(q.W);
        }
        for (int i = 0; i < 360; i++)
        {
            var e = Rotations.ToEuler(Rotations.Euler(i * 0.7f, i * 1.3f - 90, i * 0.25f));
            Mix(e.X); Mix(e.Y); Mix(e.Z);
        }
        Assert.Equal("2193710ef304392b", h.ToString("x16"));
    }
}
