/*
 * Tests ClipSynthesis, which calls a generator for each clip name in a given order and hands the
 * samples out as tasks. Of returns a clip's task before the clip exists, and Run completes the
 * tasks one by one. The tests call Run on their own thread, so the results are there when it
 * returns. Small lambdas take the generator's place, and a GameLog over null writers keeps the
 * failure messages in Recent.
 */
using Rowfall.Art;
using Rowfall.Desktop;
using Rowfall.Platform;

namespace Rowfall.Tests.Desktop;

/// <summary>The window's sounds are made one after another on a worker: every clip once, the short ones before the
/// music, the menus' music before the runs'; a clip that fails to synthesize is silent and said in the log.</summary>
public sealed class ClipSynthesisTests
{
    [Fact]
    public async Task Every_clip_is_made_once_short_sounds_first_then_the_menus_music_then_the_runs()
    {
        var order = ClipSynthesis.Order;
        // Both sides are sorted, so this compares only which names occur and how often; the next
        // assertion looks at the position of the music.
        Assert.Equal(SoundSynth.Names.Order(StringComparer.Ordinal), order.Order(StringComparer.Ordinal));
        Assert.Equal([SoundNames.Background2, SoundNames.Background], order.TakeLast(2));

        var made = new List<string>();
        var clips = new ClipSynthesis(order, name =>
        {
            made.Add(name);
            // Each clip's only sample is its place in the order, starting at 1, so a result handed
            // to the wrong name would show.
            return [(short)made.Count];
        }, null);
        Assert.False(clips.Of(SoundNames.Click)!.IsCompleted);
        clips.Run();
        Assert.Equal(order, made);
        for (int i = 0; i < order.Count; i++)
            Assert.Equal([(short)(i + 1)], await clips.Of(order[i])!);
        // A name outside the order gives no task at all, rather than one that never completes.
        Assert.Null(clips.Of("NoSuchSound"));
    }

    [Fact]
    public void Once_every_clip_is_made_the_generator_and_what_it_holds_are_let_go()
    {
        var (clips, held) = WithHeldBuffer();
        Assert.True(held.IsAlive);
        clips.Run();
        // The second collection takes what became free only after finalizers had run.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(held.IsAlive);
        Assert.True(clips.Of(SoundNames.Click)!.IsCompleted);
        // With the generator let go, a second run has nothing to work with and is refused.
        Assert.Throws<InvalidOperationException>(clips.Run);
    }

    /// <summary>
    /// Kept out of line so that no local of the calling test holds the buffer. After the return,
    /// the generator's closure is what keeps it alive.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static (ClipSynthesis, WeakReference) WithHeldBuffer()
    {
        var buffer = new float[1000];
        return (new ClipSynthesis([SoundNames.Click], _ => [(short)buffer.Length], null), new WeakReference(buffer));
    }

    [Fact]
    public async Task A_clip_that_fails_is_silent_and_the_others_are_still_made()
    {
        using var log = new GameLog(TextWriter.Null, TextWriter.Null);
        var clips = new ClipSynthesis([SoundNames.Click, SoundNames.Hit], name =>
            name == SoundNames.Click ? throw new InvalidOperationException("broken") : [1, 2], log);
        clips.Run();
        // The failed clip's task completes with an empty array instead of an exception, so whoever
        // awaits it needs no special case.
        Assert.Empty(await clips.Of(SoundNames.Click)!);
        Assert.Equal([1, 2], await clips.Of(SoundNames.Hit)!);
        Assert.Contains(log.Recent, line => line.Text.Contains("Click could not be synthesized", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Each_clip_is_handed_over_for_preparing_before_it_is_given_and_a_failed_preparing_is_said()
    {
        using var log = new GameLog(TextWriter.Null, TextWriter.Null);
        // Declared ahead because the preparing callback reads it; the callback runs only inside
        // Run, when the variable has been assigned.
        ClipSynthesis? clips = null;
        var seen = new List<string>();
        clips = new ClipSynthesis([SoundNames.Click, SoundNames.Hit], name => [(short)name.Length], log, (name, samples) =>
        {
            seen.Add($"{name} {samples[0]} given already: {clips!.Of(name)!.IsCompleted}");
            if (name == SoundNames.Click)
                throw new InvalidOperationException("no buffer");
        });
        clips.Run();
        // The sample is the length of the name, 5 and 3, and False shows that preparing came
        // before the task was completed.
        Assert.Equal(["Click 5 given already: False", "Hit 3 given already: False"], seen);
        short[] click = await clips.Of(SoundNames.Click)!;
        // Unlike a failed synthesis, a failed preparing still leaves the clip its samples.
        Assert.Equal([(short)5], click);
        Assert.Contains(log.Recent, line => line.Text.Contains("Click could not be prepared", StringComparison.Ordinal));
    }
}
