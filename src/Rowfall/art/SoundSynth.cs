using Rowfall.Platform;

namespace Rowfall.Art;

/// <summary>
/// Synthesizes the game's music and sound effects as 16-bit mono PCM at <see cref="SampleRate"/>.
/// Output is deterministic; every sound starts and ends at silence, and the music loops seamlessly.
/// </summary>
public static class SoundSynth
{
    public const int SampleRate = 44100;

    public static readonly IReadOnlyList<string> Names =
        [SoundNames.Background, SoundNames.DeadBrick, SoundNames.Click, SoundNames.Bonus, SoundNames.Lose];

    public static short[] Generate(string name) => name switch
    {
        SoundNames.Background => Background(),
        SoundNames.DeadBrick => DeadBrick(),
        SoundNames.Click => Click(),
        SoundNames.Bonus => Bonus(),
        SoundNames.Lose => Lose(),
        _ => throw new ArgumentException($"No sound named '{name}'.", nameof(name)),
    };

    /// <summary>The music loop, about 70 s; its last sample leads straight into its first.</summary>
    public static short[] Background()
    {
        float[] mix = BackgroundTune.Render();
        RemoveDc(mix);
        return ToPcm(mix, peak: 0.5f);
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
        return Finish(s, peak: 0.8f);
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
        return Finish(s, peak: 0.45f);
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
        return Finish(s, peak: 0.7f);
    }

    /// <summary>A falling, slightly wobbling tone, 0.8 s.</summary>
    public static short[] Lose()
    {
        var s = new float[Samples(0.8f)];
        double phase = 0.0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            float frequency = 440f * MathF.Pow(0.375f, t / 0.8f) * (1f + 0.012f * MathF.Sin(2f * MathF.PI * 6f * t));
            float p = (float)(2.0 * Math.PI * phase);
            float tone = MathF.Sin(p) + MathF.Sin(3f * p) / 9f + MathF.Sin(5f * p) / 25f;
            s[i] = tone * Attack(t, 0.01f) * (1f - Sdf.SmoothStep(0.45f, 0.8f, t));
            phase += frequency / SampleRate;
        }
        return Finish(s, peak: 0.45f);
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

    // A short fade at the end of an effect so it stops at silence, then scale to the wanted peak.
    private static short[] Finish(float[] signal, float peak)
    {
        int fade = Math.Min(signal.Length, Samples(0.004f));
        for (int i = 0; i < fade; i++)
            signal[signal.Length - 1 - i] *= i / (float)fade;
        return ToPcm(signal, peak);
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

    private static short[] ToPcm(float[] signal, float peak)
    {
        float max = 0f;
        foreach (float v in signal)
            max = MathF.Max(max, MathF.Abs(v));
        float gain = max > 0f ? peak * 32767f / max : 0f;
        var pcm = new short[signal.Length];
        for (int i = 0; i < signal.Length; i++)
            pcm[i] = (short)Math.Clamp(MathF.Round(signal[i] * gain), -32767f, 32767f);
        return pcm;
    }
}
