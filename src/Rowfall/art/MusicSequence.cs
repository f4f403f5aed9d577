namespace Rowfall.Art;

/// <summary>
/// An endless sequence of music clips played in turn. A single clip loops on its own (it is seamless). Between two
/// different clips the last <see cref="CrossfadeSamples"/> of one fade into the first of the next with equal power;
/// the fade is a whole number of beats long, so the two clips' beats line up while both sound.
/// Fills caller buffers; allocates nothing while it plays.
/// </summary>
public sealed class MusicSequence
{
    private readonly short[][] _clips;
    private int _clip;
    private int _position;

    public MusicSequence(IReadOnlyList<short[]> clips, int crossfadeSamples)
    {
        if (clips.Count == 0)
            throw new ArgumentException("no clips", nameof(clips));
        _clips = clips.ToArray();
        int shortest = _clips.Min(c => c.Length);
        if (shortest == 0)
            throw new ArgumentException("an empty clip", nameof(clips));
        CrossfadeSamples = Math.Clamp(crossfadeSamples, 0, shortest / 2);
    }

    public int CrossfadeSamples { get; }

    /// <summary>Index of the clip that plays now (during a fade, the one fading out).</summary>
    public int CurrentClip => _clip;

    public void Fill(Span<short> output)
    {
        for (int n = 0; n < output.Length; n++)
        {
            var clip = _clips[_clip];
            if (_clips.Length == 1)
            {
                output[n] = clip[_position];
                if (++_position == clip.Length)
                    _position = 0;
                continue;
            }
            int fadeStart = clip.Length - CrossfadeSamples;
            if (_position < fadeStart)
            {
                output[n] = clip[_position++];
                continue;
            }
            var next = _clips[(_clip + 1) % _clips.Length];
            int i = _position - fadeStart;
            float t = (i + 0.5f) / CrossfadeSamples * (MathF.PI / 2f);
            float mixed = clip[_position] * MathF.Cos(t) + next[i] * MathF.Sin(t);
            output[n] = (short)Math.Clamp(MathF.Round(mixed), -32767f, 32767f);
            if (++_position == clip.Length)
            {
                _clip = (_clip + 1) % _clips.Length;
                _position = CrossfadeSamples;
            }
        }
    }

    /// <summary>The fade length that lines the beats up: whole beats of the music.</summary>
    public static int BeatAlignedFade(int beats) => beats * 4 * BackgroundTune.SamplesPerStep;
}
