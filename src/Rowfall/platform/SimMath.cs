namespace Rowfall.Platform;

/// <summary>
/// Sine, cosine, arc tangent and exponential for the rules of play, written here so a recorded run ends the same on
/// every machine: the platform's math library (and so <see cref="MathF"/>) may round differently from one system or
/// processor to the next, while additions, multiplications, divisions and square roots of doubles are exact to the
/// same bit everywhere (the runtime never fuses them). Each is computed in double and rounded once to float; each
/// stays within a few float steps of the platform's answer (tests/Rowfall.Tests/platform/SimMathTests.cs).
/// Drawing and sound may keep using <see cref="MathF"/>.
/// </summary>
public static class SimMath
{
    private const double HalfPi = 1.5707963267948966;
    // π/2 in two parts (Cody and Waite): k·HalfPiHigh is exact for the k of any float argument the game uses.
    private const double HalfPiHigh = 1.5707963267341256;
    private const double HalfPiLow = 6.077100506506192e-11;
    private const double Ln2High = 0.6931471803691238;
    private const double Ln2Low = 1.9082149292705877e-10;

    public static float Sin(float x) => (float)Sin((double)x);

    public static float Cos(float x) => (float)Cos((double)x);

    public static double Sin(double x)
    {
        if (!double.IsFinite(x))
            return double.NaN;
        double k = Math.Round(x / HalfPi);
        double r = (x - k * HalfPiHigh) - k * HalfPiLow;
        return Quadrant((long)k & 3, r);
    }

    public static double Cos(double x)
    {
        if (!double.IsFinite(x))
            return double.NaN;
        double k = Math.Round(x / HalfPi);
        double r = (x - k * HalfPiHigh) - k * HalfPiLow;
        return Quadrant(((long)k + 1) & 3, r);
    }

    // sin(r + q·π/2) for |r| ≤ π/4.
    private static double Quadrant(long q, double r) => q switch
    {
        0 => SinKernel(r),
        1 => CosKernel(r),
        2 => -SinKernel(r),
        _ => -CosKernel(r),
    };

    // Taylor series to the 17th power: below 1e-17 off on [-π/4, π/4].
    private static double SinKernel(double r)
    {
        double z = r * r;
        return r * (1 + z * (-1.0 / 6 + z * (1.0 / 120 + z * (-1.0 / 5040 + z * (1.0 / 362880 + z * (-1.0 / 39916800 +
            z * (1.0 / 6227020800 + z * (-1.0 / 1307674368000 + z * (1.0 / 355687428096000)))))))));
    }

    private static double CosKernel(double r)
    {
        double z = r * r;
        return 1 + z * (-1.0 / 2 + z * (1.0 / 24 + z * (-1.0 / 720 + z * (1.0 / 40320 + z * (-1.0 / 3628800 +
            z * (1.0 / 479001600 + z * (-1.0 / 87178291200 + z * (1.0 / 20922789888000))))))));
    }

    /// <summary>The angle of (x, y) in radians, −π..π, as <see cref="MathF.Atan2"/>.</summary>
    public static float Atan2(float y, float x) => (float)Atan2((double)y, (double)x);

    public static double Atan2(double y, double x)
    {
        if (double.IsNaN(x) || double.IsNaN(y))
            return double.NaN;
        if (x == 0 && y == 0)
            return double.IsNegative(x) ? (double.IsNegative(y) ? -Math.PI : Math.PI) : (double.IsNegative(y) ? -0.0 : 0.0);
        double ax = Math.Abs(x), ay = Math.Abs(y);
        double a;
        if (double.IsInfinity(ax) || double.IsInfinity(ay))
            a = double.IsInfinity(ax) && double.IsInfinity(ay) ? Math.PI / 4 : double.IsInfinity(ay) ? HalfPi : 0;
        else
            a = ay <= ax ? Atan(ay / ax) : HalfPi - Atan(ax / ay);
        if (double.IsNegative(x))
            a = Math.PI - a;
        return double.IsNegative(y) ? -a : a;
    }

    // atan(t) for 0 ≤ t ≤ 1: past tan(π/12) the argument moves by π/6, then a series in t² to the 31st power.
    private static double Atan(double t)
    {
        const double Sqrt3 = 1.7320508075688772;
        const double TanPi12 = 0.2679491924311227;
        double offset = 0;
        if (t > TanPi12)
        {
            t = (t * Sqrt3 - 1) / (t + Sqrt3);
            offset = Math.PI / 6;
        }
        double z = t * t;
        double sum = 0;
        for (int n = 31; n >= 1; n -= 2)
            sum = 1.0 / n - z * sum;
        return offset + t * sum;
    }

    /// <summary>e to the power <paramref name="x"/>, as <see cref="MathF.Exp"/>.</summary>
    public static float Exp(float x) => (float)Exp((double)x);

    public static double Exp(double x)
    {
        if (double.IsNaN(x))
            return double.NaN;
        if (x > 709.7)
            return double.PositiveInfinity;
        if (x < -745.2)
            return 0;
        double k = Math.Round(x / 0.6931471805599453);
        double r = (x - k * Ln2High) - k * Ln2Low;
        // |r| ≤ ln2/2: the series to the 14th power is below 1e-17 off.
        double sum = 1;
        for (int n = 14; n >= 1; n--)
            sum = 1 + r * sum / n;
        return Math.ScaleB(sum, (int)k);
    }
}
