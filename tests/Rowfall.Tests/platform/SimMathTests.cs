/*
 * Samples SimMath at seeded random arguments and compares each result with System.Math or MathF,
 * then checks zeros, infinities, NaN and overflow one by one. Sine, cosine and arc tangent are
 * held to absolute bounds, the exponential to a relative one.
 */
using Rowfall.Platform;

namespace Rowfall.Tests.Platform;

/// <summary>The rules' own sine, cosine, arc tangent and exponential stay within a bound of System.Math over the
/// ranges the game uses and beyond, and keep the special values.</summary>
public sealed class SimMathTests
{
    // Double results: a few units in the last place of a double; float results: within one float step.
    private const double DoubleBound = 4e-16;

    /// <summary>
    /// Yields count values from the range, then both ends and zero, which random picks would hardly
    /// hit. The fixed seed repeats the same arguments on each run.
    /// </summary>
    private static IEnumerable<double> Arguments(double from, double to, int count, int seed)
    {
        var r = new Random(seed);
        for (int i = 0; i < count; i++)
            yield return from + (to - from) * r.NextDouble();
        yield return from;
        yield return to;
        yield return 0;
    }

    [Fact]
    public void Sine_and_cosine_match_the_reference_from_minus_to_plus_a_thousand_turns()
    {
        double worst = 0;
        // 6283 is about 1000 times 2π. The bound over this wide range is looser than the one used
        // below for about one turn either way.
        foreach (double x in Arguments(-6283, 6283, 200_000, 1).Concat(Arguments(-7, 7, 100_000, 2)))
        {
            worst = Math.Max(worst, Math.Abs(SimMath.Sin(x) - Math.Sin(x)));
            worst = Math.Max(worst, Math.Abs(SimMath.Cos(x) - Math.Cos(x)));
        }
        Assert.True(worst < 1e-12, $"worst difference {worst:E3}");
        foreach (double x in Arguments(-7, 7, 100_000, 3))
        {
            Assert.True(Math.Abs(SimMath.Sin(x) - Math.Sin(x)) <= DoubleBound, $"sin {x:R}");
            Assert.True(Math.Abs(SimMath.Cos(x) - Math.Cos(x)) <= DoubleBound, $"cos {x:R}");
            // A float argument picks the float overloads, which have their own, wider bound.
            float f = (float)x;
            Assert.True(Math.Abs(SimMath.Sin(f) - MathF.Sin(f)) <= 1.2e-7f, $"sinf {f:R}");
            Assert.True(Math.Abs(SimMath.Cos(f) - MathF.Cos(f)) <= 1.2e-7f, $"cosf {f:R}");
        }
        Assert.Equal(0.0, SimMath.Sin(0.0));
        Assert.Equal(1.0, SimMath.Cos(0.0));
        Assert.True(double.IsNaN(SimMath.Sin(double.PositiveInfinity)) && double.IsNaN(SimMath.Cos(double.NaN)));
    }

    [Fact]
    public void Arc_tangent_matches_the_reference_in_every_quadrant_and_at_the_edges()
    {
        var r = new Random(4);
        for (int i = 0; i < 200_000; i++)
        {
            // The power runs from -6 to 6 and the factor takes both signs, so the points cover all
            // quadrants and very unequal sides.
            double y = (r.NextDouble() - 0.5) * Math.Pow(10, r.Next(-6, 7));
            double x = (r.NextDouble() - 0.5) * Math.Pow(10, r.Next(-6, 7));
            Assert.True(Math.Abs(SimMath.Atan2(y, x) - Math.Atan2(y, x)) <= 2 * DoubleBound * Math.PI, $"atan2({y:R}, {x:R})");
            float fy = (float)y, fx = (float)x;
            Assert.True(Math.Abs(SimMath.Atan2(fy, fx) - MathF.Atan2(fy, fx)) <= 3e-7f, $"atan2f({fy:R}, {fx:R})");
        }
        double[] edges = [0.0, -0.0, 1, -1, double.PositiveInfinity, double.NegativeInfinity];
        // Pairs signed zeros and infinities with each other, where the sign of a zero decides
        // between results such as 0 and π.
        foreach (double y in edges)
            foreach (double x in edges)
                Assert.Equal(Math.Atan2(y, x), SimMath.Atan2(y, x), 15);
        Assert.True(double.IsNaN(SimMath.Atan2(double.NaN, 1)));
    }

    [Fact]
    public void Exponential_matches_the_reference_relatively()
    {
        foreach (double x in Arguments(-700, 700, 100_000, 5).Concat(Arguments(-2, 2, 100_000, 6)))
        {
            double want = Math.Exp(x);
            // The bound scales with the result, which runs from about 1e-304 to 1e304 here.
            Assert.True(Math.Abs(SimMath.Exp(x) - want) <= 4e-16 * want, $"exp {x:R}");
        }
        Assert.Equal(1.0, SimMath.Exp(0.0));
        // Too small for a double, so the result must be exactly zero.
        Assert.Equal(0.0, SimMath.Exp(-1000.0));
        Assert.True(double.IsPositiveInfinity(SimMath.Exp(1000.0)));
    }
}
