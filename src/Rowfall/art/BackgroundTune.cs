namespace Rowfall.Art;

/// <summary>
/// The looping game tune: 32 bars at about 110 BPM over an eight-bar progression, in four
/// sections (intro, arpeggio, melody, melody variation). Every note is rendered modulo the loop
/// length, so tails wrap around to the start and the loop has no seam. A second variation, in the same
/// key and tempo so one can fade into the other on a beat, has other arpeggios from the start, a busier
/// bass, no kick in its first eight bars and the melody's climbing answer first.
/// </summary>
internal static class BackgroundTune
{
    public const int SamplesPerStep = 6014; // a sixteenth note at 44100 Hz, about 110 BPM
    public const int StepsPerBar = 16;
    public const int Bars = 32;
    public const int Length = SamplesPerStep * StepsPerBar * Bars;

    private const int SampleRate = SoundSynth.SampleRate;

    // Fmaj7 | G6 | Em7 | Am7 | Dm7 | G7 | Cmaj7 | Am7, voiced close around middle C.
    private static readonly int[][] Chords =
    [
        [53, 57, 60, 64], [55, 59, 62, 64], [52, 55, 59, 62], [55, 57, 60, 64],
        [53, 57, 60, 62], [55, 59, 62, 65], [55, 59, 60, 64], [55, 57, 60, 64],
    ];

    private static readonly int[] BassRoots = [41, 43, 40, 45, 38, 43, 36, 45];

    // Melody as (step within the eight bars, length in steps, MIDI note).
    private static readonly (int Step, int Steps, int Note)[] Melody =
    [
        (0, 4, 69), (4, 4, 72), (8, 6, 76), (14, 2, 74),
        (16, 4, 74), (20, 4, 71), (24, 8, 67),
        (32, 4, 67), (36, 4, 71), (40, 4, 74), (44, 4, 76),
        (48, 12, 72),
        (64, 4, 77), (68, 2, 76), (70, 2, 74), (72, 4, 72), (76, 4, 69),
        (80, 6, 71), (86, 2, 74), (88, 4, 77), (92, 4, 74),
        (96, 4, 76), (100, 4, 79), (104, 4, 72), (108, 4, 71),
        (112, 12, 69),
    ];

    // The second time round the answer phrase (bars 5-8) climbs higher before resolving.
    private static readonly (int Step, int Steps, int Note)[] MelodyAnswer =
    [
        (64, 4, 74), (68, 4, 77), (72, 4, 81), (76, 4, 79),
        (80, 4, 77), (84, 4, 74), (88, 8, 71),
        (96, 2, 72), (98, 2, 76), (100, 8, 79), (108, 4, 76),
        (112, 4, 72), (116, 10, 69),
    ];

    private static readonly int[][] ArpPatterns =
    [
        [0, 1, 2, 3, 2, 1, 2, 3],
        [0, 2, 1, 3, 4, 3, 2, 1],
        [3, 2, 0, 1, 4, 2, 3, 1],
    ];

    public const int Variations = 2;

    public static float[] Render(int variation = 0)
    {
        bool second = variation % Variations == 1;
        const int transpose = 0;
        // The pad plays the same eight bars throughout, so one cycle is rendered and repeated.
        int cycle = 8 * StepsPerBar * SamplesPerStep;
        var padCycle = new float[cycle];
        var padWave = new Wavetable(SoftSaw(14));
        for (int bar = 0; bar < 8; bar++)
            foreach (int note in Chords[bar])
                AddPadNote(padCycle, padWave, bar * StepsPerBar * SamplesPerStep, StepsPerBar * SamplesPerStep, Frequency(note + transpose), 0.055f);
        var bass = new float[Length];
        var arp = new float[Length];
        var lead = new float[Length];
        var drums = new float[Length];

        var bassWave = new Wavetable([1f, 0.32f, 0.1f]);
        var leadWave = new Wavetable([1f, 0.0f, 0.11f, 0f, 0.04f]);
        var pluck = new Pluck();

        for (int bar = 0; bar < Bars; bar++)
        {
            int section = bar / 8;
            int chordIndex = bar % 8;
            int barStart = bar * StepsPerBar * SamplesPerStep;
            int[] chord = Chords[chordIndex];

            // Intro: long bass notes; later a gently pushed pattern, with an octave lift now and then.
            int root = BassRoots[chordIndex] + transpose;
            (int Step, int Steps, int Offset)[] bassPattern = section == 0 && !second
                ? [(0, 7, 0), (8, 7, 0)]
                : bar % 4 == 3
                    ? [(0, 6, 0), (6, 2, 12), (8, 4, 0), (12, 2, 7), (14, 2, 12)]
                    : second
                        ? [(0, 3, 0), (3, 3, 0), (6, 2, 12), (8, 3, 0), (11, 3, 7), (14, 2, 5)]
                        : [(0, 6, 0), (6, 2, 0), (8, 6, 0), (14, 2, 7)];
            foreach (var (step, steps, offset) in bassPattern)
                AddBassNote(bass, bassWave, barStart + step * SamplesPerStep, steps * SamplesPerStep,
                    Frequency(root + offset), 0.14f);

            if (section >= 1 || second)
            {
                int[] pattern = second ? ArpPatterns[(section + 1) % ArpPatterns.Length] : ArpPatterns[section - 1];
                float level = section == 2 ? 0.055f : 0.075f;
                for (int i = 0; i < 8; i++)
                {
                    int index = pattern[i];
                    int note = (index < 4 ? chord[index] + 12 : chord[0] + 24) + transpose;
                    float accent = i % 2 == 0 ? 1f : 0.75f;
                    pluck.Add(arp, barStart + i * 2 * SamplesPerStep, Frequency(note), level * accent);
                }

                bool lastBar = bar == Bars - 1;
                // The second variation starts softly: its first eight bars have no kick.
                if (!lastBar && !(second && section == 0))
                {
                    AddKick(drums, barStart, 0.16f);
                    AddKick(drums, barStart + 8 * SamplesPerStep, 0.13f);
                }
                for (int step = 2; step < StepsPerBar; step += 4)
                    AddShaker(drums, barStart + step * SamplesPerStep, lastBar ? 0.01f : 0.022f, bar * 16 + step);
            }
        }

        // First variation: the melody in section 3, its climbing answer in section 4. Second: the other way round.
        int plain = second ? 3 : 2, climbing = second ? 2 : 3;
        foreach (var (step, steps, note) in Melody)
            AddLeadNote(lead, leadWave, plain * cycle + step * SamplesPerStep, steps * SamplesPerStep, Frequency(note + transpose), 0.08f);
        foreach (var (step, steps, note) in Melody)
            if (step < 64)
                AddLeadNote(lead, leadWave, climbing * cycle + step * SamplesPerStep, steps * SamplesPerStep, Frequency(note + transpose), 0.08f);
        foreach (var (step, steps, note) in MelodyAnswer)
            AddLeadNote(lead, leadWave, climbing * cycle + step * SamplesPerStep, steps * SamplesPerStep, Frequency(note + transpose), 0.08f);

        var mix = new float[Length];
        AddEcho(mix, arp, 3 * SamplesPerStep, 0.38f, 4);
        AddEcho(mix, lead, 6 * SamplesPerStep, 0.22f, 2);
        for (int i = 0; i < Length; i++)
            mix[i] += padCycle[i % cycle] + bass[i] + arp[i] + lead[i] + drums[i];

        LowPassCircular(mix, 5500f);
        return mix;
    }

    private static float Frequency(int midiNote) => 440f * MathF.Pow(2f, (midiNote - 69) / 12f);

    // Sawtooth harmonics rolled off early, so the pad is warm rather than buzzy.
    private static float[] SoftSaw(int count)
    {
        var harmonics = new float[count];
        for (int h = 1; h <= count; h++)
            harmonics[h - 1] = 1f / h * MathF.Exp(-h / 5f);
        return harmonics;
    }

    private static void AddPadNote(float[] bus, Wavetable wave, int start, int hold, float frequency, float level)
    {
        int attack = (int)(0.45f * SampleRate), release = (int)(1.1f * SampleRate);
        int length = hold + release;
        // Two slightly detuned voices give the pad its slow shimmer.
        double stepA = frequency * 1.0023 / SampleRate, stepB = frequency * 0.9977 / SampleRate;
        double phaseA = 0.0, phaseB = 0.37;
        int j = start % bus.Length;
        for (int i = 0; i < length; i++, j = j + 1 == bus.Length ? 0 : j + 1)
        {
            float env = i < attack ? Ease(i / (float)attack) : 1f;
            if (i >= hold)
            {
                float r = 1f - (i - hold) / (float)release;
                env *= r * r;
            }
            float v = (wave.At(phaseA) + wave.At(phaseB)) * 0.5f;
            bus[j] += v * env * level;
            phaseA = Wavetable.Advance(phaseA, stepA);
            phaseB = Wavetable.Advance(phaseB, stepB);
        }
    }

    private static void AddBassNote(float[] bus, Wavetable wave, int start, int hold, float frequency, float level)
    {
        int attack = (int)(0.008f * SampleRate), release = (int)(0.09f * SampleRate);
        int length = hold + release;
        double step = frequency / SampleRate, phase = 0.0;
        int j = start % bus.Length;
        for (int i = 0; i < length; i++, j = j + 1 == bus.Length ? 0 : j + 1)
        {
            float t = i / (float)SampleRate;
            float env = i < attack ? i / (float)attack : 0.65f + 0.35f * MathF.Exp(-t / 0.15f);
            if (i >= hold)
                env *= 1f - (i - hold) / (float)release;
            bus[j] += wave.At(phase) * env * level;
            phase = Wavetable.Advance(phase, step);
        }
    }

    // A soft bell-like pluck: gentle FM whose brightness fades with the note. All plucks share one
    // envelope, computed once.
    private sealed class Pluck
    {
        private readonly Wavetable _sine = new([1f]);
        private readonly float[] _envelope;
        private readonly float[] _depth;

        public Pluck()
        {
            int length = (int)(0.6f * SampleRate), attack = (int)(0.004f * SampleRate);
            _envelope = new float[length];
            _depth = new float[length];
            for (int i = 0; i < length; i++)
            {
                float t = i / (float)SampleRate;
                _envelope[i] = (i < attack ? i / (float)attack : 1f) * MathF.Exp(-t / 0.16f) * (1f - i / (float)length);
                _depth[i] = 0.175f * MathF.Exp(-t / 0.05f); // in cycles: 1.1 radians at the start
            }
        }

        public void Add(float[] bus, int start, float frequency, float level)
        {
            double step = frequency / SampleRate, carrier = 0.0, modulator = 0.0;
            int j = start % bus.Length;
            for (int i = 0; i < _envelope.Length; i++, j = j + 1 == bus.Length ? 0 : j + 1)
            {
                double phase = carrier + _depth[i] * _sine.At(modulator);
                bus[j] += _sine.At(phase - Math.Floor(phase)) * _envelope[i] * level;
                carrier = Wavetable.Advance(carrier, step);
                modulator = Wavetable.Advance(modulator, 2.0 * step);
            }
        }
    }

    private static void AddLeadNote(float[] bus, Wavetable wave, int start, int hold, float frequency, float level)
    {
        int attack = (int)(0.04f * SampleRate), release = (int)(0.25f * SampleRate);
        int length = hold + release;
        double phase = 0.0;
        int j = start % bus.Length;
        for (int i = 0; i < length; i++, j = j + 1 == bus.Length ? 0 : j + 1)
        {
            float t = i / (float)SampleRate;
            // Vibrato fades in so short notes stay clean.
            float vibrato = 1f + 0.0035f * MathF.Sin(2f * MathF.PI * 5.2f * t) * MathF.Min(t / 0.4f, 1f);
            float env = i < attack ? Ease(i / (float)attack) : 0.8f + 0.2f * MathF.Exp(-t / 0.2f);
            if (i >= hold)
            {
                float r = 1f - (i - hold) / (float)release;
                env *= r * r;
            }
            bus[j] += wave.At(phase) * env * level;
            phase = Wavetable.Advance(phase, frequency * vibrato / SampleRate);
        }
    }

    private static void AddKick(float[] bus, int start, float level)
    {
        int length = (int)(0.28f * SampleRate);
        double phase = 0.0;
        int j = start % bus.Length;
        for (int i = 0; i < length; i++, j = j + 1 == bus.Length ? 0 : j + 1)
        {
            float t = i / (float)SampleRate;
            float frequency = 48f + 70f * MathF.Exp(-t / 0.03f);
            float env = MathF.Min(i / 40f, 1f) * MathF.Exp(-t / 0.09f) * (1f - i / (float)length);
            bus[j] += MathF.Sin((float)(2.0 * Math.PI * phase)) * env * level;
            phase += frequency / SampleRate;
        }
    }

    // Differenced noise (a crude high-pass) with a short decay; seeded per hit so it is repeatable.
    private static void AddShaker(float[] bus, int start, float level, int seed)
    {
        int length = (int)(0.06f * SampleRate);
        uint state = 0x9E3779B9u ^ (uint)seed * 0x85EBCA6Bu;
        float previous = 0f;
        int j = start % bus.Length;
        for (int i = 0; i < length; i++, j = j + 1 == bus.Length ? 0 : j + 1)
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            float noise = (state & 0xFFFF) / 32768f - 1f;
            float t = i / (float)SampleRate;
            float env = MathF.Min(i / 90f, 1f) * MathF.Exp(-t / 0.014f) * (1f - i / (float)length);
            bus[j] += (noise - previous) * 0.5f * env * level;
            previous = noise;
        }
    }

    // Echo taps read the source cyclically, so echoes of the last bars land at the start.
    private static void AddEcho(float[] mix, float[] source, int delay, float feedback, int taps)
    {
        float gain = feedback;
        for (int tap = 1; tap <= taps; tap++, gain *= feedback)
        {
            int offset = tap * delay % Length;
            for (int i = 0; i < Length; i++)
            {
                int j = i - offset;
                mix[i] += source[j < 0 ? j + Length : j] * gain;
            }
        }
    }

    // One-pole low-pass whose state is first run over the end of the loop, so the start continues it.
    private static void LowPassCircular(float[] signal, float cutoff)
    {
        float a = 1f - MathF.Exp(-2f * MathF.PI * cutoff / SampleRate);
        float state = 0f;
        for (int i = Length - SampleRate / 10; i < Length; i++)
            state += a * (signal[i] - state);
        for (int i = 0; i < Length; i++)
        {
            state += a * (signal[i] - state);
            signal[i] = state;
        }
    }

    private static float Ease(float t) => t * t * (3f - 2f * t);
}
