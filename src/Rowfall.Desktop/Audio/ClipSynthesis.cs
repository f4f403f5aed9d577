using Rowfall.Art;
using Rowfall.Platform;

namespace Rowfall.Desktop;

/// <summary>
/// The game's clips synthesized one after another on one worker, in the order a player first needs them: the short
/// sounds (a press must be heard at once), then the menus' music, then the runs' (the two music clips take nearly
/// all the time, about 0.2 s each; both are made in one <see cref="SoundSynth.Workspace"/> of 15 MB, so each allocates
/// little more than its 6 MB of samples). A clip whose synthesis fails is silent (an empty clip), said once in the log.
/// </summary>
public sealed class ClipSynthesis
{
    /// <summary><see cref="SoundSynth.Names"/> in the order they are made.</summary>
    public static readonly IReadOnlyList<string> Order =
        [.. SoundSynth.Names.Where(n => !SoundSynth.IsMusic(n)),
            SoundNames.Background2, SoundNames.Background];

    private readonly IReadOnlyList<string> _order;
    private Func<string, short[]>? _generate;
    private readonly GameLog? _log;
    private readonly Action<string, short[]>? _made;
    private readonly Dictionary<string, TaskCompletionSource<short[]>> _clips = new(StringComparer.Ordinal);

    /// <param name="made">Called on the worker with each clip made, before <see cref="Of"/> gives it.</param>
    public ClipSynthesis(IReadOnlyList<string> order, Func<string, short[]> generate, GameLog? log,
        Action<string, short[]>? made = null)
    {
        _order = order;
        _generate = generate;
        _log = log;
        _made = made;
        foreach (var name in order)
            _clips[name] = new TaskCompletionSource<short[]>(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    /// <summary>The game's clips from <see cref="SoundSynth"/>, the two music clips made in one workspace.</summary>
    public static ClipSynthesis ForGame(GameLog log, Action<string, short[]>? made = null)
    {
        var workspace = new SoundSynth.Workspace();
        return new(Order, name => SoundSynth.Generate(name, workspace), log, made);
    }

    /// <summary>The clip's samples once made; null for a name that is not made here.</summary>
    public Task<short[]>? Of(string name) => _clips.TryGetValue(name, out var clip) ? clip.Task : null;

    /// <summary>Makes every clip in order on the calling thread (the worker's), once; then lets the generator go
    /// (and the buffers it made the music in).</summary>
    public void Run()
    {
        var generate = _generate ?? throw new InvalidOperationException("the clips are made already");
        _generate = null;
        foreach (var name in _order)
        {
            short[] samples;
            try
            {
                samples = generate(name);
            }
            catch (Exception e)
            {
                _log?.Warning($"sound {name} could not be synthesized ({e.GetType().Name}: {e.Message}); it stays silent");
                samples = [];
            }
            try
            {
                _made?.Invoke(name, samples);
            }
            catch (Exception e)
            {
                _log?.Warning($"sound {name} could not be prepared ({e.GetType().Name}: {e.Message})");
            }
            _clips[name].SetResult(samples);
        }
    }
}
