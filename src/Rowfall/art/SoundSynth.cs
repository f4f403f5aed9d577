using Rowfall.Platform;

namespace Rowfall.Art;

/// <summary>
/// Synthesizes the game's music and sound effects as 16-bit mono PCM at <see cref="SampleRate"/>.
/// Output is deterministic; every sound starts and ends at silence, and the music loops seamlessly. Every sound is
/// brought to one integrated loudness (<see cref="Loudness.TargetLufs"/>) with its peaks kept below full scale.
/// </summary>
public static class SoundSynth
{
    public const int SampleRate = 44100;

    /// <summary>No sample goes above this (about −1 dBFS), so nothing clips however the sounds are mixed down.</summary>
    public const float PeakCeiling = 0.89f;

    public static readonly IReadOnlyList<string> Names =
    [
        SoundNames.Background, SoundNames.DeadBrick, SoundNames.Click, SoundNames.Bonus, SoundNames.BonusFire,
        SoundNames.Lose, SoundNames.Background2, SoundNames.Win, SoundNames.Draw, SoundNames.Coin, SoundNames.Hit,
    ];

    /// <summary>How far under <see cref="Loudness.TargetLufs"/> a sound sits: the hit sound plays often and
    /// stays in the background.</summary>
    public static double LoudnessOffset(string name) => name == SoundNames.Hit ? HitOffsetDb : 0.0;

    private const double HitOffsetDb = -12.0;

    /// <summary>The music's clips (the rest are short effects).</summary>
    public static bool IsMusic(string name) => name is SoundNames.Background or SoundNames.Background2;

    /// <summary>Music clips that follow one another when a looped player plays the first of them.</summary>
    public static IReadOnlyList<string> Playlist(string clip) =>
        clip == SoundNames.Background ? [SoundNames.Background, SoundNames.Background2] : [clip];

    /// <summary>The buffers the music is made in, kept from one clip to the next: a second clip made with the same
    /// workspace makes none of them again, only its samples. One clip at a time.</summary>
    public sealed class Workspace
    {
        internal readonly float[] Mix = new float[BackgroundTune.Length];
        internal readonly BackgroundTune.BarBuffers Bars = new();
    }

    /// <summary>A sound by name; the music is made in <paramref name="workspace"/> when one is given.</summary>
    public static short[] Generate(string name, Workspace? workspace) => name switch
    {
        SoundNames.Background => Background(0, workspace),
        SoundNames.Background2 => Background(1, workspace),
        _ => Generate(name),
    };

    public static short[] Generate(string name) => name switch
    {
        SoundNames.Background => Background(),
        SoundNames.DeadBrick => DeadBrick(),
        SoundNames.Click => Click(),
        SoundNames.Bonus => Bonus(),
        SoundNames.BonusFire => BonusFire(),
        SoundNames.Lose => Lose(),
        SoundNames.Background2 => Background(1),
        SoundNames.Win => Win(),
        SoundNames.Draw => Draw(),
        SoundNames.Coin => Coin(),
        SoundNames.Hit => Hit(),
        _ => throw new ArgumentException($"No sound named '{name}'.", nameof(name)),
    };

    /// <summary>The music loop, about 70 s; its last sample leads straight into its first.</summary>
    public static short[] Background() => Background(0);

    /// <summary>A variation of the music loop, of the same length and tempo.</summary>
    public static short[] Background(int variation) => Background(variation, null);

    private static short[] Background(int variation, Workspace? workspace)
    {
        float[] mix = workspace == null ? BackgroundTune.Render(variation) : BackgroundTune.Render(variation, workspace.Mix, workspace.Bars);
        RemoveDc(mix);
        return ToPcm(mix);
    }

    /// <summary>A short bright pop, 120 ms.</summary>
    public static short[] DeadBrick()
    {
        var s = new float[Samples(0.12f)];
        double phase = 0.0;
        uint noise = 0x2545F491u;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            float frequency = 620f + 980f * MathF.Exp(-t / 0.022f);
            float tone = MathF.Sin((float)(2.0 * Math.PI * phase)) + 0.3f * MathF.Sin((float)(4.0 * Math.PI * phase));
            float body = 0.35f * MathF.Sin(2f * MathF.PI * 310f * t) * MathF.Exp(-t / 0.03f);
            float snap = 0.25f * NextNoise(ref noise) * MathF.Exp(-t / 0.0015f);
            s[i] = (tone * MathF.Exp(-t / 0.035f) + body + snap) * Attack(t, 0.0015f);
            phase += frequency / SampleRate;
        }
        return Finish(s);
    }

    /// <summary>A soft, short button click, 45 ms.</summary>
    public static short[] Click()
    {
        var s = new float[Samples(0.045f)];
        uint noise = 0x6C078965u;
        float smoothed = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            smoothed += 0.35f * (NextNoise(ref noise) - smoothed);
            float tick = MathF.Sin(2f * MathF.PI * 1750f * t) + 0.4f * MathF.Sin(2f * MathF.PI * 2900f * t);
            s[i] = (tick * MathF.Exp(-t / 0.006f) + 0.5f * smoothed * MathF.Exp(-t / 0.003f)) * Attack(t, 0.0007f);
        }
        return Finish(s);
    }

    /// <summary>A rising four-note chime, about 0.65 s.</summary>
    public static short[] Bonus()
    {
        float[] notes = [1046.5f, 1318.5f, 1568f, 2093f];
        const float spacing = 0.065f;
        var s = new float[Samples(0.65f)];
        for (int n = 0; n < notes.Length; n++)
        {
            int start = Samples(n * spacing);
            float f = notes[n];
            for (int i = start; i < s.Length; i++)
            {
                float t = (i - start) / (float)SampleRate;
                float bell = MathF.Sin(2f * MathF.PI * f * t)
                    + 0.35f * MathF.Sin(2f * MathF.PI * 2f * f * t) * MathF.Exp(-t / 0.05f)
                    + 0.15f * MathF.Sin(2f * MathF.PI * 3.01f * f * t) * MathF.Exp(-t / 0.03f);
                s[i] += bell * MathF.Exp(-t / 0.16f) * Attack(t, 0.002f) * (0.8f + 0.07f * n);
            }
        }
        return Finish(s);
    }

    /// <summary>A bonus is fired: a quick rising whoosh with a bright sparkle on top, 0.35 s.</summary>
    public static short[] BonusFire()
    {
        var s = new float[Samples(0.35f)];
        double phase = 0.0, sparkle = 0.0;
        uint noise = 0x1B873593u;
        float band = 0f, low = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            float rise = Sdf.SmoothStep(0f, 0.2f, t);
            float frequency = 330f + 1320f * rise;
            float sweep = MathF.Sin((float)(2.0 * Math.PI * phase)) + 0.25f * MathF.Sin((float)(4.0 * Math.PI * phase));
            float glitter = MathF.Sin((float)(2.0 * Math.PI * sparkle)) * (0.5f + 0.5f * MathF.Sin(2f * MathF.PI * 28f * t));
            // Noise through a two-pole band around the sweep: the "whoosh".
            float n = NextNoise(ref noise);
            float c = 2f * MathF.Sin(MathF.PI * MathF.Min(frequency * 1.5f, 5000f) / SampleRate);
            low += c * band;
            band += c * (n - low - 0.6f * band);
            float envelope = Attack(t, 0.012f) * MathF.Exp(-MathF.Max(0f, t - 0.16f) / 0.06f);
            s[i] = (0.7f * sweep + 0.25f * glitter * rise + 0.35f * band) * envelope;
            phase += frequency / SampleRate;
            sparkle += 2.0 * frequency / SampleRate;
        }
        return Finish(s);
    }

    /// <summary>The run is over: three falling notes, the last one sinking and wavering, about 1.1 s. Only the
    /// first three harmonics of each note, then a gentle low-pass, so nothing in it is harsh.</summary>
    public static short[] Lose()
    {
        (float Start, float Length, float Frequency)[] notes = [(0f, 0.22f, 392f), (0.25f, 0.22f, 370f), (0.5f, 0.6f, 349.2f)];
        var s = new float[Samples(1.1f)];
        foreach (var (start, length, f0) in notes)
        {
            bool last = start > 0.4f;
            int first = Samples(start);
            int count = Math.Min(Samples(length), s.Length - first);
            double phase = 0.0;
            for (int i = 0; i < count; i++)
            {
                float t = i / (float)SampleRate;
                float frequency = f0;
                if (last)
                    frequency *= MathF.Pow(0.8f, Sdf.SmoothStep(0.05f, length, t)) * (1f + 0.018f * MathF.Sin(2f * MathF.PI * 5.5f * t) * MathF.Min(t / 0.15f, 1f));
                float p = (float)(2.0 * Math.PI * phase);
                float tone = MathF.Sin(p) + 0.3f * MathF.Sin(2f * p) + 0.1f * MathF.Sin(3f * p);
                float envelope = Attack(t, 0.02f) * (1f - Sdf.SmoothStep(length * (last ? 0.45f : 0.7f), length, t));
                s[first + i] += tone * envelope;
                phase += frequency / SampleRate;
            }
        }
        LowPass(s, 1800f);
        LowPass(s, 1800f);
        return Finish(s);
    }

    /// <summary>A battle won: a rising major arpeggio that ends on a held, shimmering chord, about 1.3 s.</summary>
    public static short[] Win()
    {
        (float Start, float Length, float Frequency)[] notes =
        [
            (0f, 0.16f, 523.25f), (0.13f, 0.16f, 659.25f), (0.26f, 0.16f, 783.99f),
            (0.42f, 0.85f, 1046.5f), (0.42f, 0.85f, 783.99f), (0.42f, 0.85f, 659.25f),
        ];
        var s = new float[Samples(1.3f)];
        foreach (var (start, length, f) in notes)
            Chime(s, start, length, f, vibrato: start > 0.4f);
        LowPass(s, 5000f);
        return Finish(s);
    }

    /// <summary>Equal points: two even notes, the second a step higher and left open, about 0.8 s.</summary>
    public static short[] Draw()
    {
        var s = new float[Samples(0.8f)];
        Chime(s, 0f, 0.3f, 587.33f, vibrato: false);
        Chime(s, 0.3f, 0.45f, 659.25f, vibrato: false);
        LowPass(s, 3500f);
        return Finish(s);
    }

    /// <summary>Coins paid: two bright bell notes a fourth apart, 0.4 s.</summary>
    public static short[] Coin()
    {
        var s = new float[Samples(0.4f)];
        foreach (var (start, f) in new[] { (0f, 1318.5f), (0.07f, 1760f) })
        {
            int first = Samples(start);
            for (int i = first; i < s.Length; i++)
            {
                float t = (i - first) / (float)SampleRate;
                float bell = MathF.Sin(2f * MathF.PI * f * t) + 0.3f * MathF.Sin(2f * MathF.PI * 2.76f * f * t) * MathF.Exp(-t / 0.03f);
                s[i] += bell * MathF.Exp(-t / (start > 0f ? 0.12f : 0.05f)) * Attack(t, 0.001f);
            }
        }
        return Finish(s);
    }

    /// <summary>A ball knocks on a brick: a soft, dull tap, 50 ms, well under the other sounds.</summary>
    public static short[] Hit()
    {
        var s = new float[Samples(0.05f)];
        uint noise = 0x3C6EF372u;
        float smoothed = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            smoothed += 0.2f * (NextNoise(ref noise) - smoothed);
            float knock = MathF.Sin(2f * MathF.PI * (520f - 1200f * t) * t);
            s[i] = (knock * MathF.Exp(-t / 0.012f) + 0.4f * smoothed * MathF.Exp(-t / 0.004f)) * Attack(t, 0.001f);
        }
        LowPass(s, 2500f);
        return Finish(s, HitOffsetDb);
    }

    // A soft note with a few harmonics that fades out over its length; a held note wavers a little.
    private static void Chime(float[] s, float start, float length, float f, bool vibrato)
    {
        int first = Samples(start);
        int count = Math.Min(Samples(length), s.Length - first);
        double phase = 0.0;
        for (int i = 0; i < count; i++)
        {
            float t = i / (float)SampleRate;
            float frequency = vibrato ? f * (1f + 0.006f * MathF.Sin(2f * MathF.PI * 6f * t) * MathF.Min(t / 0.2f, 1f)) : f;
            float p = (float)(2.0 * Math.PI * phase);
            float tone = MathF.Sin(p) + 0.35f * MathF.Sin(2f * p) + 0.12f * MathF.Sin(3f * p);
            float envelope = Attack(t, 0.008f) * MathF.Exp(-t / (length * 0.6f)) * (1f - Sdf.SmoothStep(length * 0.7f, length, t));
            s[first + i] += tone * envelope;
            phase += frequency / SampleRate;
        }
    }

    private static void LowPass(float[] signal, float cutoff)
    {
        float a = 1f - MathF.Exp(-2f * MathF.PI * cutoff / SampleRate);
        float state = 0f;
        for (int i = 0; i < signal.Length; i++)
        {
            state += a * (signal[i] - state);
            signal[i] = state;
        }
    }

    private static int Samples(float seconds) => (int)MathF.Round(seconds * SampleRate);

    private static float Attack(float t, float seconds) => MathF.Min(t / seconds, 1f);

    private static float NextNoise(ref uint state)
    {
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        return (state & 0xFFFF) / 32768f - 1f;
    }

    // A short fade at the end of an effect so it stops at silence, then bring it to the loudness target.
    private static short[] Finish(float[] signal, double offsetDb = 0.0)
    {
        int fade = Math.Min(signal.Length, Samples(0.004f));
        for (int i = 0; i < fade; i++)
            signal[signal.Length - 1 - i] *= i / (float)fade;
        return ToPcm(signal, offsetDb);
    }

    private static void RemoveDc(float[] signal)
    {
        double sum = 0.0;
        foreach (float v in signal)
            sum += v;
        float mean = (float)(sum / signal.Length);
        for (int i = 0; i < signal.Length; i++)
            signal[i] -= mean;
    }

    /// <summary>
    /// Gain to the loudness target; where that would take a peak past <see cref="PeakCeiling"/>, the few loudest
    /// samples are bent under it by a soft knee and the gain is measured again. Each measurement works out the bent
    /// signal piece by piece, so nothing of the signal's size is made but the samples returned.
    /// </summary>
    private static short[] ToPcm(float[] signal, double offsetDb = 0.0)
    {
        float gain = 1f;
        bool bent = false;
        for (int pass = 0; pass < 4; pass++)
        {
            double measured = bent ? Limited(signal, gain) : Loudness.Integrated(signal, SampleRate);
            if (double.IsNegativeInfinity(measured))
                break;
            float step = (float)Math.Pow(10.0, (Loudness.TargetLufs + offsetDb - measured) / 20.0);
            gain *= step;
            bent = true;
            if (Math.Abs(step - 1f) < 0.002f)
                break;
        }
        var pcm = new short[signal.Length];
        for (int i = 0; i < signal.Length; i++)
            pcm[i] = (short)Math.Clamp(MathF.Round((bent ? SoftLimit(signal[i] * gain) : signal[i]) * 32767f), -32767f, 32767f);
        return pcm;
    }

    private static double Limited(float[] signal, float gain)
    {
        var meter = new Loudness.Meter(SampleRate);
        Span<float> chunk = stackalloc float[1024];
        for (int at = 0; at < signal.Length; at += chunk.Length)
        {
            int n = Math.Min(chunk.Length, signal.Length - at);
            for (int i = 0; i < n; i++)
                chunk[i] = SoftLimit(signal[at + i] * gain);
            meter.Add(chunk[..n]);
        }
        return meter.Integrated();
    }

    private const float Knee = 0.6f;

    private static float SoftLimit(float x)
    {
        float a = MathF.Abs(x);
        if (a <= Knee)
            return x;
        float room = PeakCeiling - Knee;
        return MathF.CopySign(Knee + room * MathF.Tanh((a - Knee) / room), x);
    }
}
