using Rowfall.Art;
using Rowfall.Platform;

namespace Rowfall.Desktop;

/// <summary>
/// The game's clips synthesized one after another on one worker, in the order a player first needs them: the short
/// sounds (a press must be heard at once), then the menus' music, then the runs' (the two music clips take nearly
/// all the time and memory, about 0.2-0.4 s and 21 MB each: their float mix, their samples and 2 MB of bar buffers).
/// A clip whose synthesis fails is silent (an empty clip), said once in the log.
/// </summary>
public sealed class ClipSynthesis
{
    /// <summary><see cref="SoundSynth.Names"/> in the order they are made.</summary>
    public static readonly IReadOnlyList<string> Order =
        [.. SoundSynth.Names.Where(n => n is not (SoundNames.Background or SoundNames.Background2)),
            SoundNames.Background2, SoundNames.Background];

    private readonly IReadOnlyList<string> _order;
    private readonly Func<string, short[]> _generate;
    private readonly GameLog? _log;
    private readonly Dictionary<string, TaskCompletionSource<short[]>> _clips = new(StringComparer.Ordinal);

    public ClipSynthesis(IReadOnlyList<string> order, Func<string, short[]> generate, GameLog? log)
    {
        _order = order;
        _generate = generate;
        _log = log;
        foreach (var name in order)
            _clips[name] = new TaskCompletionSource<short[]>(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    /// <summary>The game's clips from <see cref="SoundSynth"/>.</summary>
    public static ClipSynthesis ForGame(GameLog log) => new(Order, SoundSynth.Generate, log);

    /// <summary>The clip's samples once made; null for a name that is not made here.</summary>
    public Task<short[]>? Of(string name) => _clips.TryGetValue(name, out var clip) ? clip.Task : null;

    /// <summary>Makes every clip in order on the calling thread (the worker's).</summary>
    public void Run()
    {
        foreach (var name in _order)
        {
            short[] samples;
            try
            {
                samples = _generate(name);
            }
            catch (Exception e)
            {
                _log?.Warning($"sound {name} could not be synthesized ({e.GetType().Name}: {e.Message}); it stays silent");
                samples = [];
            }
            _clips[name].SetResult(samples);
        }
    }
}
