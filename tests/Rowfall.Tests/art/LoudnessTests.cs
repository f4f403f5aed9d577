using Rowfall.Art;

namespace Rowfall.Tests.Art;

public class LoudnessTests
{
    private static readonly Lazy<short[]> Music = new(SoundSynth.Background);

    private static float[] Sine(double frequency, double amplitude, double seconds, int rate)
    {
        var s = new float[(int)(seconds * rate)];
        for (int i = 0; i < s.Length; i++)
            s[i] = (float)(amplitude * Math.Sin(2 * Math.PI * frequency * i / rate));
        return s;
    }

    [Fact]
    public void K_weighting_at_48_kHz_matches_the_published_filter()
    {
        var (shelf, highPass) = Loudness.KWeighting(48000);
        Assert.Equal(1.53512485958697, shelf.B0, 4);
        Assert.Equal(-2.69169618940638, shelf.B1, 4);
        Assert.Equal(1.19839281085285, shelf.B2, 4);
        Assert.Equal(-1.69065929318241, shelf.A1, 4);
        Assert.Equal(0.73248077421585, shelf.A2, 4);
        // The published high-pass numerator is 1, -2, 1 (not scaled to unit gain).
        Assert.Equal(-2.0, highPass.B1 / highPass.B0, 6);
        Assert.Equal(1.0, highPass.B2 / highPass.B0, 6);
        Assert.Equal(-1.99004745483398, highPass.A1, 4);
        Assert.Equal(0.99007225036621, highPass.A2, 4);
    }

    [Theory]
    [InlineData(48000, 1.0, -3.01)]
    [InlineData(44100, 1.0, -3.01)]
    [InlineData(44100, 0.5, -9.03)]
    [InlineData(44100, 0.1, -23.01)]
    public void A_997_Hz_sine_reads_its_reference_loudness(int rate, double amplitude, double expected)
    {
        Assert.Equal(expected, Loudness.Integrated(Sine(997, amplitude, 2.0, rate), rate), 1);
    }

    [Fact]
    public void Silence_around_a_sound_is_gated_out_and_low_tones_count_less()
    {
        const int rate = 44100;
        var tone = Sine(997, 0.3, 2.0, rate);
        var padded = new float[tone.Length + 10 * rate];
        tone.CopyTo(padded, 3 * rate);
        // Ungated, 10 s of silence would take 7.8 dB off; only the blocks straddling the edges cost a little.
        double lost = Loudness.Integrated(tone, rate) - Loudness.Integrated(padded, rate);
        Assert.InRange(lost, 0.0, 1.0);
        // The K-weighting's high-pass: 30 Hz reads well under 1 kHz at the same level.
        Assert.True(Loudness.Integrated(Sine(30, 0.3, 2.0, rate), rate) < Loudness.Integrated(tone, rate) - 2.0);
        Assert.Equal(double.NegativeInfinity, Loudness.Integrated(new float[rate], rate));
    }

    [Fact]
    public void A_sound_shorter_than_a_block_is_measured_over_its_own_length()
    {
        const int rate = 44100;
        // Padded to a 400 ms block it would read 6 dB lower; the filters' settling costs a few tenths.
        Assert.InRange(Loudness.Integrated(Sine(997, 0.5, 0.1, rate), rate), -9.6, -8.7);
    }

    [Theory]
    [InlineData(44100, new[] { 1, 4409, 4410, 17641, 44100 })]
    [InlineData(11025, new[] { 3, 1102, 4410, 9999 })] // a block there is not a whole number of hops
    public void A_signal_fed_in_pieces_reads_exactly_as_fed_whole(int rate, int[] pieces)
    {
        // Loud, then quiet for longer: the gates decide which blocks count, so every block's edge matters.
        var loud = Sine(997, 0.6, 1.3, rate);
        var quiet = Sine(440, 0.05, 2.1, rate);
        var signal = loud.Concat(quiet).Concat(Sine(2500, 0.3, 0.77, rate)).ToArray();
        double whole = Loudness.Integrated(signal, rate);
        Assert.InRange(whole, -12.0, -6.0);
        foreach (int piece in pieces)
        {
            var meter = new Loudness.Meter(rate);
            for (int at = 0; at < signal.Length; at += piece)
                meter.Add(signal.AsSpan(at, Math.Min(piece, signal.Length - at)));
            Assert.Equal(whole, meter.Integrated());
        }
    }

    public static TheoryData<string> AllSounds() => new(SoundSynth.Names);

    [Theory]
    [MemberData(nameof(AllSounds))]
    public void Every_sound_sits_at_the_loudness_target_below_full_scale(string name)
    {
        short[] pcm = name == "Background" ? Music.Value : SoundSynth.Generate(name);
        double lufs = Loudness.Integrated(pcm, SoundSynth.SampleRate);
        double target = Loudness.TargetLufs + SoundSynth.LoudnessOffset(name);
        Assert.InRange(lufs, target - 2.0, target + 2.0);
        int peak = pcm.Max(s => Math.Abs((int)s));
        Assert.True(peak < 32767, $"{name} reaches full scale");
        Assert.True(peak <= SoundSynth.PeakCeiling * 32767f + 1f, $"{name} peaks at {peak}");
    }

    [Fact]
    public void Lose_is_band_limited_and_not_flat_topped()
    {
        short[] pcm = SoundSynth.Generate("Lose");
        // Spectrum of 2048-sample frames: energy above 2.5 kHz is at least 40 dB under the whole.
        const int n = 2048;
        double total = 0, high = 0;
        int highBin = 2500 * n / SoundSynth.SampleRate;
        for (int start = 0; start + n <= pcm.Length; start += n)
            for (int k = 1; k < n / 2; k++)
            {
                double re = 0, im = 0;
                for (int i = 0; i < n; i++)
                {
                    double w = 0.5 - 0.5 * Math.Cos(2 * Math.PI * i / (n - 1));
                    double a = 2 * Math.PI * k * i / n;
                    re += pcm[start + i] * w * Math.Cos(a);
                    im -= pcm[start + i] * w * Math.Sin(a);
                }
                double e = re * re + im * im;
                total += e;
                if (k >= highBin)
                    high += e;
            }
        Assert.True(10 * Math.Log10(high / total) < -40, $"energy above 2.5 kHz: {10 * Math.Log10(high / total):F1} dB");

        // Not held at a limit: a wave pressed flat against its peak (as a gain that clamps would leave) spends
        // hundreds of samples there; a free tone only touches it.
        int peak = pcm.Max(s => Math.Abs((int)s));
        int atPeak = pcm.Count(s => Math.Abs((int)s) >= peak - 1);
        Assert.True(atPeak < 20, $"{atPeak} samples at the peak");
    }
}
