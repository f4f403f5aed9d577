using Rowfall.Art;

namespace Rowfall.Tests.Art;

public class MusicSequenceTests
{
    private static short[] Ramp(int length, short from, short step)
    {
        var c = new short[length];
        for (int i = 0; i < length; i++)
            c[i] = (short)(from + i * step);
        return c;
    }

    private static short[] Take(MusicSequence stream, int count, int chunk)
    {
        var all = new short[count];
        for (int at = 0; at < count; at += chunk)
            stream.Fill(all.AsSpan(at, Math.Min(chunk, count - at)));
        return all;
    }

    [Fact]
    public void A_single_clip_loops_on_itself_sample_for_sample()
    {
        var clip = Ramp(50, 0, 10);
        var played = Take(new MusicSequence([clip], 20), 130, 7);
        for (int i = 0; i < played.Length; i++)
            Assert.Equal(clip[i % clip.Length], played[i]);
    }

    [Fact]
    public void Two_clips_take_turns_and_fade_into_each_other_with_equal_power()
    {
        var a = new short[100];
        var b = new short[100];
        Array.Fill(a, (short)1000);
        Array.Fill(b, (short)-1000);
        const int fade = 10;
        var stream = new MusicSequence([a, b], fade);
        var played = Take(stream, 190, 33);

        Assert.All(played[..90], s => Assert.Equal(1000, s));          // a until its fade
        for (int i = 0; i < fade; i++)                                  // a's last 10 against b's first 10
        {
            double t = (i + 0.5) / fade * Math.PI / 2;
            Assert.Equal(Math.Round(1000 * Math.Cos(t) - 1000 * Math.Sin(t)), played[90 + i], 0);
        }
        Assert.All(played[100..180], s => Assert.Equal(-1000, s));      // b from sample 10 until its own fade
        Assert.True(played[180] < 0 && played[189] > 0, "b fades back into a");
        Assert.Equal(0, stream.CurrentClip);
    }

    [Fact]
    public void Output_does_not_depend_on_the_buffer_sizes_the_host_asks_for()
    {
        var a = Ramp(64, -300, 9);
        var b = Ramp(80, 500, -11);
        Assert.Equal(Take(new MusicSequence([a, b], 12), 700, 1), Take(new MusicSequence([a, b], 12), 700, 97));
    }

    [Fact]
    public void The_music_and_its_variation_join_without_a_click_either_way()
    {
        short[] first = SoundSynth.Generate("Background");
        short[] second = SoundSynth.Generate("Background2");
        Assert.Equal(first.Length, second.Length);
        Assert.NotEqual(first, second);
        int fade = MusicSequence.BeatAlignedFade(4);
        var stream = new MusicSequence([first, second], fade);

        // Two joins: first into second, then second back into first.
        int around = SoundSynth.SampleRate;
        var played = Take(stream, 2 * first.Length, 4410);
        // No sample of the fades may jump further than the sharpest moment of either clip.
        int typicalWorst = Math.Max(WorstPredictionError(first, 1.0), WorstPredictionError(second, 1.0));
        foreach (int join in new[] { first.Length - fade, 2 * first.Length - 2 * fade })
        {
            int worst = 0;
            for (int i = join - around; i < join + fade + around; i++)
                worst = Math.Max(worst, Math.Abs(played[i] - (2 * played[i - 1] - played[i - 2])));
            Assert.True(worst <= typicalWorst, $"join at {join}: error {worst}, typical worst {typicalWorst}");
        }
        // Away from the fades the stream is the clips themselves.
        Assert.Equal(first.AsSpan(1000, 5000).ToArray(), played.AsSpan(1000, 5000).ToArray());
        Assert.Equal(second.AsSpan(fade + 1000, 5000).ToArray(), played.AsSpan(first.Length + 1000, 5000).ToArray());
    }

    private static int WorstPredictionError(short[] pcm, double quantile)
    {
        var errors = new int[pcm.Length - 2];
        for (int i = 2; i < pcm.Length; i++)
            errors[i - 2] = Math.Abs(pcm[i] - (2 * pcm[i - 1] - pcm[i - 2]));
        Array.Sort(errors);
        return errors[Math.Min(errors.Length - 1, (int)(errors.Length * quantile))];
    }

    [Fact]
    public void Segments_run_straight_on_within_a_clip_and_fade_only_where_they_jump()
    {
        var a = Ramp(40, 0, 10);
        var b = Ramp(40, -1000, -10);
        MusicSequence.Segment[] order = [new(0, 0, 20), new(0, 20, 20), new(1, 20, 20), new(1, 0, 20)];
        var played = Take(new MusicSequence([a, b], order, 4), 80, 9);

        // a 0..39 straight through (segments 1 and 2 run on), then the jump into b's second half with a fade.
        for (int i = 0; i < 36; i++)
            Assert.Equal(a[i], played[i]);
        Assert.InRange(played[36], -1100, 400);
        // b 24..39, then b's end wraps to its own start: no fade there.
        for (int i = 40; i < 56; i++)
            Assert.Equal(b[i - 40 + 24], played[i]);
        for (int i = 56; i < 72; i++)
            Assert.Equal(b[i - 56], played[i]);
        // b's first half jumps back to a: a fade again, then a from where the fade left it.
        Assert.NotEqual(b[16], played[72]);
        Assert.Equal(a[4], played[76]);
    }

    [Fact]
    public void The_game_music_mixes_its_two_variations_by_section_without_a_click_and_repeats_after_four_passes()
    {
        short[][] clips = [SoundSynth.Generate("Background"), SoundSynth.Generate("Background2")];
        var stream = MusicSequence.ForPlaylist(clips);
        int fade = stream.CrossfadeSamples;
        Assert.Equal(MusicSequence.BeatAlignedFade(2), fade);
        var order = MusicSequence.SectionOrder();
        Assert.Equal(16, order.Length);

        // Where each section sounds: a section entered through a fade starts that many samples in, and one that
        // jumps to the next ends in a fade.
        var starts = new int[order.Length + 1];
        var skipped = new int[order.Length];
        var fadesOut = new bool[order.Length];
        int t = 0, into = 0;
        for (int k = 0; k < order.Length; k++)
        {
            var seg = order[k];
            var next = order[(k + 1) % order.Length];
            fadesOut[k] = !(next.Clip == seg.Clip && next.Start == (seg.Start + seg.Length) % clips[seg.Clip].Length);
            starts[k] = t;
            skipped[k] = into;
            t += seg.Length - into;
            into = fadesOut[k] ? fade : 0;
        }
        starts[order.Length] = t;
        Assert.Equal(0, into); // the last section runs on into the first: the cycle closes without a fade

        var played = Take(stream, t + 200_000, 44100);
        int sharpest = Math.Max(WorstPredictionError(clips[0], 1.0), WorstPredictionError(clips[1], 1.0));
        var fingerprints = new List<short[]>();
        for (int k = 0; k < order.Length; k++)
        {
            var seg = order[k];
            // The middle of every section is that section of its clip, sample for sample.
            int middle = seg.Length / 2;
            var heard = played.AsSpan(starts[k] + middle - skipped[k], 2000).ToArray();
            Assert.Equal(clips[seg.Clip].AsSpan(seg.Start + middle, 2000).ToArray(), heard);
            fingerprints.Add(heard);
            // Around every boundary no sample jumps further than the sharpest moment of either clip.
            int end = starts[k + 1];
            int worst = 0;
            for (int i = Math.Max(2, end - fade - 4410); i < end + 4410; i++)
                worst = Math.Max(worst, Math.Abs(played[i] - (2 * played[i - 1] - played[i - 2])));
            Assert.True(worst <= sharpest, $"boundary after section {k}: error {worst}, sharpest {sharpest}");
        }

        // The four 70-s passes all differ; after the last the music starts over exactly.
        for (int p = 0; p < 4; p++)
            for (int q = p + 1; q < 4; q++)
                Assert.False(Enumerable.Range(0, 4).All(k => fingerprints[p * 4 + k].SequenceEqual(fingerprints[q * 4 + k])),
                    $"passes {p} and {q} are the same");
        Assert.Equal(played.AsSpan(0, 100_000).ToArray(), played.AsSpan(t, 100_000).ToArray());
    }
}
