namespace Rowfall.Art;

/// <summary>
/// The looping game tune: 32 bars at about 110 BPM over an eight-bar progression, in four
/// sections (intro, arpeggio, melody, melody variation). Every note is rendered modulo the loop
/// length, so tails wrap around to the start and the loop has no seam. A second variation, in the same
/// key and tempo so one can fade into the other on a beat, has other arpeggios from the start, a busier
/// bass, no kick in its first eight bars and the melody's climbing answer first.
/// The tune is written down first as notes, then made one bar at a time into the one buffer it is returned in:
/// nothing else of its size is made (see <see cref="Render"/>).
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

    private const int Bar = StepsPerBar * SamplesPerStep;
    private const int Cycle = 8 * Bar; // the chord progression's length: the pad plays the same cycle throughout

    /// <summary>The tune's notes, per bus in the order they are added (which fixes how each sample is summed).</summary>
    internal sealed class Score
    {
        public readonly List<TuneNote> Pad = [], Bass = [], Arp = [], Lead = [], Drums = [];
    }

    /// <summary>
    /// Bar by bar: each bar's arpeggio, lead, bass and drums are played into buffers of one bar (a note that reaches
    /// across bars is played again in the next, from its start, so its samples are the same), then mixed with the
    /// echoes of the arpeggio and the lead (which reach back less than a bar, into the bar before; for the first bar
    /// the last one) and low-passed into the returned buffer. The pad's cycle is made in the last eight bars' place
    /// and read from there until each of those bars is written over it with its own mix.
    /// </summary>
    public static float[] Render(int variation = 0) => Render(variation, new float[Length], new BarBuffers());

    /// <summary>As <see cref="Render(int)"/>, into <paramref name="mix"/> (<see cref="Length"/> samples, whatever
    /// they held) with <paramref name="bars"/>' buffers, as a clip made before left them.</summary>
    public static float[] Render(int variation, float[] mix, BarBuffers bars)
    {
        ArgumentOutOfRangeException.ThrowIfNotEqual(mix.Length, Length);
        var score = Compose(variation % Variations == 1);
        var voices = new TuneVoices();
        Array.Clear(mix, Length - Cycle, Cycle);
        var pad = new BusWindow(mix.AsSpan(Length - Cycle), 0, Cycle);
        foreach (var note in score.Pad)
            voices.Pad(pad, note);

        // The low-pass's state is first run over the end of the loop, so the start continues it.
        float a = 1f - MathF.Exp(-2f * MathF.PI * 5500f / SampleRate);
        float state = 0f;
        bars.Play(score, voices, Bars - 2, echoSourcesOnly: true);
        bars.Next();
        bars.Play(score, voices, Bars - 1, echoSourcesOnly: false);
        var end = bars.Mix(mix, Bars - 1);
        for (int k = Bar - SampleRate / 10; k < Bar; k++)
            state += a * (end[k] - state);
        bars.Next();

        for (int bar = 0; bar < Bars; bar++)
        {
            bars.Play(score, voices, bar, echoSourcesOnly: false);
            var unfiltered = bars.Mix(mix, bar);
            var output = mix.AsSpan(bar * Bar, Bar);
            for (int k = 0; k < Bar; k++)
            {
                state += a * (unfiltered[k] - state);
                output[k] = state;
            }
            bars.Next();
        }
        return mix;
    }

    /// <summary>One bar of each bus, and the bar before of the two that echo.</summary>
    internal sealed class BarBuffers
    {
        private static readonly (int Offset, float Gain)[] ArpEcho = Taps(3 * SamplesPerStep, 0.38f, 4);
        private static readonly (int Offset, float Gain)[] LeadEcho = Taps(6 * SamplesPerStep, 0.22f, 2);

        private float[] _arp = new float[Bar], _lead = new float[Bar];
        private float[] _arpBefore = new float[Bar], _leadBefore = new float[Bar];
        private readonly float[] _bass = new float[Bar], _drums = new float[Bar];

        public void Play(Score score, TuneVoices voices, int bar, bool echoSourcesOnly)
        {
            int start = bar * Bar;
            Array.Clear(_arp);
            Array.Clear(_lead);
            foreach (var note in score.Arp)
                voices.Pluck(new BusWindow(_arp, start, Length), note);
            foreach (var note in score.Lead)
                voices.Lead(new BusWindow(_lead, start, Length), note);
            if (echoSourcesOnly)
                return;
            Array.Clear(_bass);
            Array.Clear(_drums);
            foreach (var note in score.Bass)
                voices.Bass(new BusWindow(_bass, start, Length), note);
            foreach (var note in score.Drums)
                TuneVoices.Drum(new BusWindow(_drums, start, Length), note);
        }

        /// <summary>The bar's mix before the low-pass, made in the bass's buffer; the pad is read from
        /// <paramref name="mix"/>'s last eight bars.</summary>
        public ReadOnlySpan<float> Mix(float[] mix, int bar)
        {
            var pad = mix.AsSpan(Length - Cycle + bar % 8 * Bar, Bar);
            for (int k = 0; k < Bar; k++)
            {
                float sum = 0f;
                foreach (var (offset, gain) in ArpEcho)
                    sum += (k >= offset ? _arp[k - offset] : _arpBefore[k - offset + Bar]) * gain;
                foreach (var (offset, gain) in LeadEcho)
                    sum += (k >= offset ? _lead[k - offset] : _leadBefore[k - offset + Bar]) * gain;
                sum += pad[k] + _bass[k] + _arp[k] + _lead[k] + _drums[k];
                _bass[k] = sum;
            }
            return _bass;
        }

        /// <summary>On to the next bar: this bar's arpeggio and lead become the bar before.</summary>
        public void Next()
        {
            (_arp, _arpBefore) = (_arpBefore, _arp);
            (_lead, _leadBefore) = (_leadBefore, _lead);
        }

        // Echo taps: each a delay further back and the feedback once more softer.
        private static (int, float)[] Taps(int delay, float feedback, int taps)
        {
            var result = new (int, float)[taps];
            float gain = feedback;
            for (int tap = 1; tap <= taps; tap++, gain *= feedback)
                result[tap - 1] = (tap * delay, gain);
            return result;
        }
    }

    private static Score Compose(bool second)
    {
        var score = new Score();
        for (int bar = 0; bar < 8; bar++)
            foreach (int note in Chords[bar])
                score.Pad.Add(new TuneNote(bar * Bar, Bar, Frequency(note), 0.055f));

        for (int bar = 0; bar < Bars; bar++)
        {
            int section = bar / 8;
            int chordIndex = bar % 8;
            int barStart = bar * Bar;
            int[] chord = Chords[chordIndex];

            // Intro: long bass notes; later a gently pushed pattern, with an octave lift now and then.
            int root = BassRoots[chordIndex];
            (int Step, int Steps, int Offset)[] bassPattern = section == 0 && !second
                ? [(0, 7, 0), (8, 7, 0)]
                : bar % 4 == 3
                    ? [(0, 6, 0), (6, 2, 12), (8, 4, 0), (12, 2, 7), (14, 2, 12)]
                    : second
                        ? [(0, 3, 0), (3, 3, 0), (6, 2, 12), (8, 3, 0), (11, 3, 7), (14, 2, 5)]
                        : [(0, 6, 0), (6, 2, 0), (8, 6, 0), (14, 2, 7)];
            foreach (var (step, steps, offset) in bassPattern)
                score.Bass.Add(new TuneNote(barStart + step * SamplesPerStep, steps * SamplesPerStep, Frequency(root + offset), 0.14f));

            if (section >= 1 || second)
            {
                int[] pattern = second ? ArpPatterns[(section + 1) % ArpPatterns.Length] : ArpPatterns[section - 1];
                float level = section == 2 ? 0.055f : 0.075f;
                for (int i = 0; i < 8; i++)
                {
                    int index = pattern[i];
                    int note = index < 4 ? chord[index] + 12 : chord[0] + 24;
                    float accent = i % 2 == 0 ? 1f : 0.75f;
                    score.Arp.Add(new TuneNote(barStart + i * 2 * SamplesPerStep, 0, Frequency(note), level * accent));
                }

                bool lastBar = bar == Bars - 1;
                // The second variation starts softly: its first eight bars have no kick.
                if (!lastBar && !(second && section == 0))
                {
                    score.Drums.Add(new TuneNote(barStart, 0, 0f, 0.16f));
                    score.Drums.Add(new TuneNote(barStart + 8 * SamplesPerStep, 0, 0f, 0.13f));
                }
                for (int step = 2; step < StepsPerBar; step += 4)
                    score.Drums.Add(new TuneNote(barStart + step * SamplesPerStep, 0, 0f, lastBar ? 0.01f : 0.022f, bar * 16 + step));
            }
        }

        // First variation: the melody in section 3, its climbing answer in section 4. Second: the other way round.
        int plain = second ? 3 : 2, climbing = second ? 2 : 3;
        foreach (var (step, steps, note) in Melody)
            score.Lead.Add(new TuneNote(plain * Cycle + step * SamplesPerStep, steps * SamplesPerStep, Frequency(note), 0.08f));
        foreach (var (step, steps, note) in Melody)
            if (step < 64)
                score.Lead.Add(new TuneNote(climbing * Cycle + step * SamplesPerStep, steps * SamplesPerStep, Frequency(note), 0.08f));
        foreach (var (step, steps, note) in MelodyAnswer)
            score.Lead.Add(new TuneNote(climbing * Cycle + step * SamplesPerStep, steps * SamplesPerStep, Frequency(note), 0.08f));
        return score;
    }

    private static float Frequency(int midiNote) => 440f * MathF.Pow(2f, (midiNote - 69) / 12f);
}
