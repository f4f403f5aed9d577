namespace Rowfall.Art;

/// <summary>
/// Integrated loudness in LUFS as broadcast meters measure it: K-weighting (a high shelf of +4 dB above about
/// 1.7 kHz, then a high-pass at 38 Hz), mean square in 400 ms blocks every 100 ms, blocks below −70 LUFS left
/// out, then blocks more than 10 LU below the mean of the rest left out. A sound shorter than one block is
/// measured as one block of its own length, so short effects are judged by how loud they are while they sound.
/// Full scale is ±1; a full-scale 997 Hz sine reads −3.01 LUFS.
/// </summary>
public static class Loudness
{
    /// <summary>Every generated sound is brought to this integrated loudness.</summary>
    public const double TargetLufs = -18.0;

    private const double BlockSeconds = 0.4;
    private const double HopSeconds = 0.1;
    private const double AbsoluteGate = -70.0;
    private const double RelativeGate = -10.0;

    /// <summary>Second-order section coefficients, normalised so a0 = 1.</summary>
    public readonly record struct Biquad(double B0, double B1, double B2, double A1, double A2);

    /// <summary>The two K-weighting stages for a sample rate (the bilinear forms that reproduce the published
    /// 48 kHz coefficients exactly).</summary>
    public static (Biquad Shelf, Biquad HighPass) KWeighting(int sampleRate)
    {
        // High shelf: +4 dB around 1681.97 Hz.
        double k = Math.Tan(Math.PI * 1681.974450955533 / sampleRate);
        const double q = 0.7071752369554196;
        double vh = Math.Pow(10.0, 3.999843853973347 / 20.0);
        double vb = Math.Pow(vh, 0.4996667741545416);
        double a0 = 1.0 + k / q + k * k;
        var shelf = new Biquad((vh + vb * k / q + k * k) / a0, 2.0 * (k * k - vh) / a0, (vh - vb * k / q + k * k) / a0,
            2.0 * (k * k - 1.0) / a0, (1.0 - k / q + k * k) / a0);

        // High-pass at 38.14 Hz; its numerator is 1, -2, 1 as published.
        k = Math.Tan(Math.PI * 38.13547087602444 / sampleRate);
        const double qh = 0.5003270373238773;
        a0 = 1.0 + k / qh + k * k;
        var highPass = new Biquad(1.0, -2.0, 1.0, 2.0 * (k * k - 1.0) / a0, (1.0 - k / qh + k * k) / a0);
        return (shelf, highPass);
    }

    public static double Integrated(ReadOnlySpan<float> signal, int sampleRate)
    {
        var meter = new Meter(sampleRate);
        meter.Add(signal);
        return meter.Integrated();
    }

    public static double Integrated(ReadOnlySpan<short> pcm, int sampleRate)
    {
        var meter = new Meter(sampleRate);
        Span<float> chunk = stackalloc float[1024];
        for (int at = 0; at < pcm.Length; at += chunk.Length)
        {
            var part = pcm.Slice(at, Math.Min(chunk.Length, pcm.Length - at));
            for (int i = 0; i < part.Length; i++)
                chunk[i] = part[i] / 32768f;
            meter.Add(chunk[..part.Length]);
        }
        return meter.Integrated();
    }

    /// <summary>
    /// Measures a signal fed to it in pieces, in order, without keeping it: only the running sum of the weighted
    /// squares at the edges of the blocks is kept (a few thousand values a minute), so a long signal, or one that is
    /// worked out piece by piece, is measured in little memory.
    /// </summary>
    public sealed class Meter
    {
        private readonly Biquad _shelf, _highPass;
        private readonly int _block, _hop;
        private readonly List<double> _atBlockStarts = [0.0]; // the running sum at sample k * hop
        private readonly List<double> _atBlockEnds = [];      // the running sum at sample k * hop + block
        private double _x1, _x2, _y1, _y2, _z1, _z2, _sum;
        private long _count;

        public Meter(int sampleRate)
        {
            (_shelf, _highPass) = KWeighting(sampleRate);
            _block = (int)Math.Round(BlockSeconds * sampleRate);
            _hop = (int)Math.Round(HopSeconds * sampleRate);
        }

        public void Add(ReadOnlySpan<float> signal)
        {
            var (s, h) = (_shelf, _highPass);
            double x1 = _x1, x2 = _x2, y1 = _y1, y2 = _y2, z1 = _z1, z2 = _z2, sum = _sum;
            long count = _count;
            for (int i = 0; i < signal.Length; i++)
            {
                double x = signal[i];
                double y = s.B0 * x + s.B1 * x1 + s.B2 * x2 - s.A1 * y1 - s.A2 * y2;
                x2 = x1; x1 = x;
                double z = h.B0 * y + h.B1 * y1 + h.B2 * y2 - h.A1 * z1 - h.A2 * z2;
                y2 = y1; y1 = y;
                z2 = z1; z1 = z;
                sum += z * z;
                count++;
                if (count % _hop == 0)
                    _atBlockStarts.Add(sum);
                if (count >= _block && (count - _block) % _hop == 0)
                    _atBlockEnds.Add(sum);
            }
            (_x1, _x2, _y1, _y2, _z1, _z2, _sum, _count) = (x1, x2, y1, y2, z1, z2, sum, count);
        }

        /// <summary>The integrated loudness of everything added so far.</summary>
        public double Integrated()
        {
            if (_count == 0)
                return double.NegativeInfinity;
            if (_count <= _block)
                return ToLufs(_sum / _count);
            var blocks = new double[_atBlockEnds.Count];
            for (int k = 0; k < blocks.Length; k++)
                blocks[k] = (_atBlockEnds[k] - _atBlockStarts[k]) / _block;
            double gated = MeanAbove(blocks, AbsoluteGate);
            if (double.IsNaN(gated))
                return double.NegativeInfinity;
            double relative = MeanAbove(blocks, ToLufs(gated) + RelativeGate);
            return ToLufs(double.IsNaN(relative) ? gated : relative);
        }
    }

    private static double MeanAbove(double[] blocks, double thresholdLufs)
    {
        double sum = 0;
        int n = 0;
        foreach (double b in blocks)
            if (ToLufs(b) > thresholdLufs)
            {
                sum += b;
                n++;
            }
        return n == 0 ? double.NaN : sum / n;
    }

    private static double ToLufs(double meanSquare) =>
        meanSquare <= 0 ? double.NegativeInfinity : -0.691 + 10.0 * Math.Log10(meanSquare);
}
