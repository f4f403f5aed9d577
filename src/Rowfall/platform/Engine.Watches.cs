namespace Rowfall.Platform;

/// <summary>Work the engine does once a frame, after the Update pass, for many components at once (see
/// <see cref="SharedLook{T}"/>).</summary>
public interface IFrameWatch
{
    void Check();
}

// Frame watches: checked once a frame after the Update pass, in the order they were added; they stay for the engine's
// life (across scenes).
public sealed partial class Engine
{
    private readonly List<IFrameWatch> _watches = new(8);

    public void AddFrameWatch(IFrameWatch watch) => _watches.Add(watch);

    private void CheckWatches()
    {
        for (int i = 0; i < _watches.Count; i++)
        {
            try { _watches[i].Check(); }
            catch (Exception e) { Log.Error($"{_watches[i].GetType().Name} failed: {e}"); }
        }
    }
}
