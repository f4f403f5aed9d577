namespace Rowfall.Platform;

/// <summary>Work the engine does once a frame for many components at once: after the Update pass (see
/// <see cref="SharedLook{T}"/>) or after the LateUpdate pass.</summary>
public interface IFrameWatch
{
    void Check();
}

// Frame watches: checked once a frame after the Update pass, or after the LateUpdate pass, in the order they were
// added; they stay for the engine's life (across scenes).
public sealed partial class Engine
{
    private readonly List<IFrameWatch> _watches = new(8);
    private readonly List<IFrameWatch> _lateWatches = new(8);

    public void AddFrameWatch(IFrameWatch watch) => _watches.Add(watch);

    public void AddLateWatch(IFrameWatch watch) => _lateWatches.Add(watch);

    private void CheckWatches(List<IFrameWatch> watches)
    {
        for (int i = 0; i < watches.Count; i++)
        {
            try { watches[i].Check(); }
            catch (Exception e) { Log.Error($"{watches[i].GetType().Name} failed: {e}"); }
        }
    }
}
