namespace Rowfall.Art;

/// <summary>
/// An endless stream of music played as a sequence of segments of one or more clips. Where a segment runs straight
/// on into the next (the same clip, the next samples, or a clip's end wrapping to its own start) the stream simply
/// continues: a single clip loops on its own, seamlessly. Elsewhere the last <see cref="CrossfadeSamples"/> of one
/// segment fade into the first of the next with equal power; the fade is a whole number of beats, so the two beats
/// line up while both sound. Fills caller buffers; allocates nothing while it plays.
/// </summary>
public sealed class MusicSequence
{
    /// <summary>A stretch of a clip: samples <see cref="Start"/> .. <see cref="Start"/> + <see cref="Length"/>.</summary>
    public readonly record struct Segment(int Clip, int Start, int Length);

    private readonly short[][] _clips;
    private readonly Segment[] _segments;
    private int _segment;
    private int _position;

    /// <summary>The clips one after the other, each whole.</summary>
    public MusicSequence(IReadOnlyList<short[]> clips, int crossfadeSamples)
        : this(clips, Whole(clips), crossfadeSamples)
    {
    }

    public MusicSequence(IReadOnlyList<short[]> clips, IReadOnlyList<Segment> segments, int crossfadeSamples)
    {
        if (clips.Count == 0 || segments.Count == 0)
            throw new ArgumentException("no clips or no segments");
        _clips = clips.ToArray();
        if (_clips.Any(c => c.Length == 0))
            throw new ArgumentException("an empty clip", nameof(clips));
        _segments = segments.ToArray();
        foreach (var s in _segments)
            if (s.Clip < 0 || s.Clip >= _clips.Length || s.Start < 0 || s.Length <= 0 || s.Start + s.Length > _clips[s.Clip].Length)
                throw new ArgumentException($"segment {s} lies outside its clip", nameof(segments));
        CrossfadeSamples = Math.Clamp(crossfadeSamples, 0, _segments.Min(s => s.Length) / 2);
    }

    public int CrossfadeSamples { get; }

    /// <summary>Index of the clip that plays now (during a fade, the one fading out).</summary>
    public int CurrentClip => _segments[_segment].Clip;

    /// <summary>Index of the segment that plays now.</summary>
    public int CurrentSegment => _segment;

    public void Fill(Span<short> output)
    {
        for (int n = 0; n < output.Length; n++)
        {
            var segment = _segments[_segment];
            int nextIndex = _segment + 1 == _segments.Length ? 0 : _segment + 1;
            var next = _segments[nextIndex];
            var clip = _clips[segment.Clip];
            int fade = RunsOn(segment, next) ? 0 : CrossfadeSamples;
            int fadeStart = segment.Length - fade;
            if (_position < fadeStart)
            {
                output[n] = clip[segment.Start + _position];
            }
            else
            {
                int i = _position - fadeStart;
                float t = (i + 0.5f) / fade * (MathF.PI / 2f);
                float mixed = clip[segment.Start + _position] * MathF.Cos(t) + _clips[next.Clip][next.Start + i] * MathF.Sin(t);
                output[n] = (short)Math.Clamp(MathF.Round(mixed), -32767f, 32767f);
            }
            if (++_position == segment.Length)
            {
                _segment = nextIndex;
                _position = fade; // the next segment's first samples were heard in the fade
            }
        }
    }

    private bool RunsOn(Segment a, Segment b) =>
        a.Clip == b.Clip && b.Start == (a.Start + a.Length) % _clips[a.Clip].Length;

    private static Segment[] Whole(IReadOnlyList<short[]> clips)
    {
        var s = new Segment[clips.Count];
        for (int i = 0; i < s.Length; i++)
            s[i] = new Segment(i, 0, clips[i].Length);
        return s;
    }

    /// <summary>How a looped player's playlist plays: the music and its variation (two clips of the tune's length)
    /// mixed section by section (<see cref="SectionOrder"/>, two-beat fades); any other list clip by clip.</summary>
    public static MusicSequence ForPlaylist(IReadOnlyList<short[]> clips) =>
        clips.Count == 2 && clips[0].Length == BackgroundTune.Length && clips[1].Length == BackgroundTune.Length
            ? new MusicSequence(clips, SectionOrder(), BeatAlignedFade(2))
            : new MusicSequence(clips, BeatAlignedFade(4));

    /// <summary>The fade length that lines the beats up: whole beats of the music.</summary>
    public static int BeatAlignedFade(int beats) => beats * 4 * BackgroundTune.SamplesPerStep;

    /// <summary>
    /// The music's order over its two variations (A and B), by eight-bar sections that all share one chord
    /// progression: A1 A2 A3 A4, B1 B2 B3 B4, A1 B2 A3 B4, B1 A2 B3 A4. Each section keeps its place in the arc
    /// (intro, arpeggio, melody, answer), so the four 70-s passes differ and the whole repeats after 280 s.
    /// </summary>
    public static Segment[] SectionOrder()
    {
        const int section = 8 * BackgroundTune.StepsPerBar * BackgroundTune.SamplesPerStep;
        int[][] passes = [[0, 0, 0, 0], [1, 1, 1, 1], [0, 1, 0, 1], [1, 0, 1, 0]];
        var order = new Segment[passes.Length * 4];
        for (int p = 0; p < passes.Length; p++)
            for (int k = 0; k < 4; k++)
                order[p * 4 + k] = new Segment(passes[p][k], k * section, section);
        return order;
    }
}
