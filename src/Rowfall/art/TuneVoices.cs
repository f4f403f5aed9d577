namespace Rowfall.Art;

/// <summary>
/// A stretch of a looping bus: the samples from <see cref="Start"/> of a loop <see cref="Period"/> samples long. A
/// note is played into it whole in its own time, but only its samples that land in the stretch are added (a tail
/// past the loop's end lands at its start), so a bus can be made one stretch at a time with the same samples as if
/// it were made whole.
/// </summary>
internal readonly ref struct BusWindow(Span<float> samples, int start, int period)
{
    public readonly Span<float> Samples = samples;
    public readonly int Start = start;
    public readonly int Period = period;

    /// <summary>How many of a note's first samples must be worked out to reach all of them that land here (0: none).</summary>
    public int Reach(int noteStart, int length)
    {
        int s = noteStart % Period, end = Start + Samples.Length, reach = 0;
        if (Math.Max(0, Start - s) < Math.Min(Math.Min(length, Period - s), end - s))
            reach = Math.Min(Math.Min(length, Period - s), end - s);
        // The part past the loop's end, from sample Period - s of the note on.
        if (Math.Max(Period - s, Period - s + Start) < Math.Min(length, Period - s + end))
            reach = Math.Max(reach, Math.Min(length, Period - s + end));
        return reach;
    }

    /// <summary>Adds a sample at a place on the loop, if it lies in the stretch.</summary>
    public void Add(int at, float value)
    {
        int k = at - Start;
        if ((uint)k < (uint)Samples.Length)
            Samples[k] += value;
    }

    public int Next(int at) => at + 1 == Period ? 0 : at + 1;
}

/// <summary>One note of the tune: where it starts on the loop, how long it is held, its pitch and level.</summary>
internal readonly record struct TuneNote(int Start, int Hold, float Frequency, float Level, int Seed = 0);

/// <summary>The tune's instruments, each adding one note into a <see cref="BusWindow"/>.</summary>
internal sealed class TuneVoices
{
    private const int SampleRate = SoundSynth.SampleRate;
    private const int PadAttack = (int)(0.45f * SampleRate), PadRelease = (int)(1.1f * SampleRate);
    private const int BassAttack = (int)(0.008f * SampleRate), BassRelease = (int)(0.09f * SampleRate);
    private const int LeadAttack = (int)(0.04f * SampleRate), LeadRelease = (int)(0.25f * SampleRate);
    private const int KickLength = (int)(0.28f * SampleRate), ShakerLength = (int)(0.06f * SampleRate);

    private readonly Wavetable _padWave = new(SoftSaw(14));
    private readonly Wavetable _bassWave = new([1f, 0.32f, 0.1f]);
    private readonly Wavetable _leadWave = new([1f, 0.0f, 0.11f, 0f, 0.04f]);
    private readonly Wavetable _sine = new([1f]);
    // A soft bell-like pluck: gentle FM whose brightness fades with the note. All plucks share one envelope.
    private readonly float[] _pluckEnvelope;
    private readonly float[] _pluckDepth;

    public TuneVoices()
    {
        int length = (int)(0.6f * SampleRate), attack = (int)(0.004f * SampleRate);
        _pluckEnvelope = new float[length];
        _pluckDepth = new float[length];
        for (int i = 0; i < length; i++)
        {
            float t = i / (float)SampleRate;
            _pluckEnvelope[i] = (i < attack ? i / (float)attack : 1f) * MathF.Exp(-t / 0.16f) * (1f - i / (float)length);
            _pluckDepth[i] = 0.175f * MathF.Exp(-t / 0.05f); // in cycles: 1.1 radians at the start
        }
    }

    // Sawtooth harmonics rolled off early, so the pad is warm rather than buzzy.
    private static float[] SoftSaw(int count)
    {
        var harmonics = new float[count];
        for (int h = 1; h <= count; h++)
            harmonics[h - 1] = 1f / h * MathF.Exp(-h / 5f);
        return harmonics;
    }

    public void Pad(BusWindow bus, TuneNote note)
    {
        int hold = note.Hold, length = bus.Reach(note.Start, hold + PadRelease);
        // Two slightly detuned voices give the pad its slow shimmer.
        double stepA = note.Frequency * 1.0023 / SampleRate, stepB = note.Frequency * 0.9977 / SampleRate;
        double phaseA = 0.0, phaseB = 0.37;
        int j = note.Start % bus.Period;
        for (int i = 0; i < length; i++, j = bus.Next(j))
        {
            float env = i < PadAttack ? Ease(i / (float)PadAttack) : 1f;
            if (i >= hold)
            {
                float r = 1f - (i - hold) / (float)PadRelease;
                env *= r * r;
            }
            float v = (_padWave.At(phaseA) + _padWave.At(phaseB)) * 0.5f;
            bus.Add(j, v * env * note.Level);
            phaseA = Wavetable.Advance(phaseA, stepA);
            phaseB = Wavetable.Advance(phaseB, stepB);
        }
    }

    public void Bass(BusWindow bus, TuneNote note)
    {
        int hold = note.Hold, length = bus.Reach(note.Start, hold + BassRelease);
        double step = note.Frequency / SampleRate, phase = 0.0;
        int j = note.Start % bus.Period;
        for (int i = 0; i < length; i++, j = bus.Next(j))
        {
            float t = i / (float)SampleRate;
            float env = i < BassAttack ? i / (float)BassAttack : 0.65f + 0.35f * MathF.Exp(-t / 0.15f);
            if (i >= hold)
                env *= 1f - (i - hold) / (float)BassRelease;
            bus.Add(j, _bassWave.At(phase) * env * note.Level);
            phase = Wavetable.Advance(phase, step);
        }
    }

    public void Pluck(BusWindow bus, TuneNote note)
    {
        int length = bus.Reach(note.Start, _pluckEnvelope.Length);
        double step = note.Frequency / SampleRate, carrier = 0.0, modulator = 0.0;
        int j = note.Start % bus.Period;
        for (int i = 0; i < length; i++, j = bus.Next(j))
        {
            double phase = carrier + _pluckDepth[i] * _sine.At(modulator);
            bus.Add(j, _sine.At(phase - Math.Floor(phase)) * _pluckEnvelope[i] * note.Level);
            carrier = Wavetable.Advance(carrier, step);
            modulator = Wavetable.Advance(modulator, 2.0 * step);
        }
    }

    public void Lead(BusWindow bus, TuneNote note)
    {
        int hold = note.Hold, length = bus.Reach(note.Start, hold + LeadRelease);
        double phase = 0.0;
        int j = note.Start % bus.Period;
        for (int i = 0; i < length; i++, j = bus.Next(j))
        {
            float t = i / (float)SampleRate;
            // Vibrato fades in so short notes stay clean.
            float vibrato = 1f + 0.0035f * MathF.Sin(2f * MathF.PI * 5.2f * t) * MathF.Min(t / 0.4f, 1f);
            float env = i < LeadAttack ? Ease(i / (float)LeadAttack) : 0.8f + 0.2f * MathF.Exp(-t / 0.2f);
            if (i >= hold)
            {
                float r = 1f - (i - hold) / (float)LeadRelease;
                env *= r * r;
            }
            bus.Add(j, _leadWave.At(phase) * env * note.Level);
            phase = Wavetable.Advance(phase, note.Frequency * vibrato / SampleRate);
        }
    }

    /// <summary>A shaker hit, seeded by its note's <see cref="TuneNote.Seed"/> (above 0) so it is repeatable; a kick without one.</summary>
    public static void Drum(BusWindow bus, TuneNote note)
    {
        if (note.Seed == 0)
            Kick(bus, note.Start, note.Level);
        else
            Shaker(bus, note.Start, note.Level, note.Seed);
    }

    private static void Kick(BusWindow bus, int start, float level)
    {
        int length = bus.Reach(start, KickLength);
        double phase = 0.0;
        int j = start % bus.Period;
        for (int i = 0; i < length; i++, j = bus.Next(j))
        {
            float t = i / (float)SampleRate;
            float frequency = 48f + 70f * MathF.Exp(-t / 0.03f);
            float env = MathF.Min(i / 40f, 1f) * MathF.Exp(-t / 0.09f) * (1f - i / (float)KickLength);
            bus.Add(j, MathF.Sin((float)(2.0 * Math.PI * phase)) * env * level);
            phase += frequency / SampleRate;
        }
    }

    // Differenced noise (a crude high-pass) with a short decay.
    private static void Shaker(BusWindow bus, int start, float level, int seed)
    {
        int length = bus.Reach(start, ShakerLength);
        uint state = 0x9E3779B9u ^ (uint)seed * 0x85EBCA6Bu;
        float previous = 0f;
        int j = start % bus.Period;
        for (int i = 0; i < length; i++, j = bus.Next(j))
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            float noise = (state & 0xFFFF) / 32768f - 1f;
            float t = i / (float)SampleRate;
            float env = MathF.Min(i / 90f, 1f) * MathF.Exp(-t / 0.014f) * (1f - i / (float)ShakerLength);
            bus.Add(j, (noise - previous) * 0.5f * env * level);
            previous = noise;
        }
    }

    private static float Ease(float t) => t * t * (3f - 2f * t);
}
