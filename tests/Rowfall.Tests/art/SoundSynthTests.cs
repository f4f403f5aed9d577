/*
 * Checks generated sounds as raw 16-bit samples: length, level, silent edges, repeatability and
 * the seam where the music loops. The music tests share one lazily rendered array, so no test may
 * write to it; effects are rendered afresh by name. Peak and Rms reduce a clip, or a slice of it,
 * to one number for the range checks.
 */
using Rowfall.Art;

namespace Rowfall.Tests.Art;

public class SoundSynthTests
{
    /// <summary>
    /// Static because xUnit builds a new instance of the class for each test case; an instance
    /// field would render the music again every time.
    /// </summary>
    private static readonly Lazy<short[]> Music = new(SoundSynth.Background);

    [Theory]
    [InlineData("Background", 30.0, 120.0)]
    [InlineData("DeadBrick", 0.08, 0.15)]
    [InlineData("Click", 0.03, 0.06)]
    [InlineData("Bonus", 0.3, 1.0)]
    [InlineData("Lose", 0.3, 1.2)]
    [InlineData("Win", 0.8, 1.5)]
    [InlineData("Draw", 0.5, 1.0)]
    [InlineData("Coin", 0.2, 0.5)]
    public void Sound_has_its_length_is_audible_and_never_clips(string name, double minSeconds, double maxSeconds)
    {
        short[] pcm = name == "Background" ? Music.Value : SoundSynth.Generate(name);
        Assert.InRange(pcm.Length / (double)SoundSynth.SampleRate, minSeconds, maxSeconds);
        // The upper bound is one below short.MaxValue, so a single sample at full scale fails.
        Assert.InRange(Peak(pcm), 1000, 32766);
        // A lone spike can satisfy the peak check; RMS also demands energy across the whole clip.
        Assert.True(Rms(pcm) > 500, $"{name} is nearly silent");
    }

    [Theory]
    [InlineData("DeadBrick")]
    [InlineData("Click")]
    [InlineData("Bonus")]
    [InlineData("Lose")]
    [InlineData("Win")]
    [InlineData("Draw")]
    [InlineData("Coin")]
    [InlineData("Hit")]
    public void Effect_starts_and_ends_at_silence_and_repeats_exactly(string name)
    {
        short[] pcm = SoundSynth.Generate(name);
        Assert.Equal(0, pcm[0]);
        Assert.InRange(pcm[^1], (short)-50, (short)50);
        Assert.Equal(pcm, SoundSynth.Generate(name));
    }

    [Fact]
    public void Hit_is_a_short_tap_well_under_a_brick_breaking()
    {
        short[] hit = SoundSynth.Generate("Hit");
        short[] dead = SoundSynth.Generate("DeadBrick");
        Assert.InRange(hit.Length / (double)SoundSynth.SampleRate, 0.02, 0.08);
        double lufsHit = Rowfall.Art.Loudness.Integrated(hit, SoundSynth.SampleRate);
        double lufsDead = Rowfall.Art.Loudness.Integrated(dead, SoundSynth.SampleRate);
        // Loudness is logarithmic, so the difference is a ratio: 8 dB is about 2.5 times the
        // amplitude, 16 dB about 6.3 times.
        Assert.InRange(lufsDead - lufsHit, 8.0, 16.0);
        Assert.True(Peak(hit) > 300, "audible");
    }

    [Fact]
    public void Music_loop_joins_end_to_start_like_any_other_pair_of_samples()
    {
        short[] pcm = Music.Value;
        int n = pcm.Length;
        // Predict each sample from the two before it; at a click the prediction error jumps.
        var errors = new int[n - 2];
        // The prediction continues a straight line: after 100 and 110 it expects 120, so a sample
        // of 125 has an error of 5.
        for (int i = 2; i < n; i++)
            errors[i - 2] = Math.Abs(pcm[i] - (2 * pcm[i - 1] - pcm[i - 2]));
        Array.Sort(errors);
        // Sorted ascending, so about one error in a thousand lies above this limit and a few sharp
        // attacks cannot loosen it.
        int typicalWorst = errors[(int)(errors.Length * 0.999)];

        // Two predictions mix samples from both ends: the first sample from the last two, then the
        // second from the last and the first.
        int acrossSeam = Math.Abs(pcm[0] - (2 * pcm[n - 1] - pcm[n - 2]));
        int afterSeam = Math.Abs(pcm[1] - (2 * pcm[0] - pcm[n - 1]));
        Assert.True(acrossSeam <= typicalWorst, $"seam error {acrossSeam}, typical worst {typicalWorst}");
        Assert.True(afterSeam <= typicalWorst, $"seam error {afterSeam}, typical worst {typicalWorst}");
    }

    [Fact]
    public void Music_is_centred_and_at_a_modest_level()
    {
        short[] pcm = Music.Value;
        double mean = pcm.Average(s => (double)s);
        Assert.InRange(mean, -30.0, 30.0);
        Assert.InRange(Peak(pcm), 8000, 24000);
        Assert.InRange(Rms(pcm), 1500.0, 8000.0);
    }

    [Fact]
    public void Music_keeps_playing_through_the_whole_loop()
    {
        // No stretch of one second may fall silent (a section missing or rendered into the wrong place).
        short[] pcm = Music.Value;
        int second = SoundSynth.SampleRate;
        // Windows do not overlap, and a tail shorter than a second is not measured.
        for (int start = 0; start + second <= pcm.Length; start += second)
            Assert.True(Rms(pcm.AsSpan(start, second)) > 400, $"quiet at {start / second} s");
    }

    [Fact]
    public void Music_is_the_same_on_every_generation()
    {
        Assert.Equal(Music.Value, SoundSynth.Background());
    }

    [Fact]
    public void Unknown_sound_name_is_refused()
    {
        Assert.Throws<ArgumentException>(() => SoundSynth.Generate("Explosion"));
    }

    private static int Peak(ReadOnlySpan<short> pcm)
    {
        int peak = 0;
        // Widened to int first, because Math.Abs on the short -32768 throws; here it gives 32768.
        foreach (short s in pcm)
            peak = Math.Max(peak, Math.Abs((int)s));
        return peak;
    }

    private static double Rms(ReadOnlySpan<short> pcm)
    {
        double sum = 0;
        // Summed as double: two squares of -32768 already exceed an int.
        foreach (short s in pcm)
            sum += (double)s * s;
        return Math.Sqrt(sum / pcm.Length);
    }
}
