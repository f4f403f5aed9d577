namespace Rowfall.Art;

/// <summary>One cycle of a waveform built from harmonics, read with linear interpolation.</summary>
internal sealed class Wavetable
{
    private const int Size = 2048;
    private readonly float[] _table = new float[Size + 1];

    /// <param name="harmonics">Amplitude of harmonic 1, 2, 3, … (sine phase).</param>
    public Wavetable(ReadOnlySpan<float> harmonics)
    {
        float peak = 0f;
        for (int i = 0; i < Size; i++)
        {
            double phase = 2.0 * Math.PI * i / Size;
            double v = 0.0;
            for (int h = 0; h < harmonics.Length; h++)
                v += harmonics[h] * Math.Sin(phase * (h + 1));
            _table[i] = (float)v;
            peak = MathF.Max(peak, MathF.Abs((float)v));
        }
        for (int i = 0; i < Size; i++)
            _table[i] /= peak;
        _table[Size] = _table[0];
    }

    /// <summary>Value at a phase in cycles, 0 ≤ phase &lt; 1 (see <see cref="Advance"/>).</summary>
    public float At(double phase)
    {
        double p = phase * Size;
        int i = (int)p;
        float f = (float)(p - i);
        return _table[i] + (_table[i + 1] - _table[i]) * f;
    }

    /// <summary>Moves a phase on by one sample, keeping it within one cycle.</summary>
    public static double Advance(double phase, double step)
    {
        phase += step;
        return phase >= 1.0 ? phase - 1.0 : phase;
    }
}
