namespace Rowfall.Platform;

/// <summary>Work asked for inside a physics contact callback that must not run there (writing files, announcing):
/// it runs once the step's callbacks are all delivered.</summary>
public interface IAfterStep
{
    void AfterStep();
}

/// <summary>
/// The engine's queue of <see cref="IAfterStep"/> work: each asker once, in the order asked, after every physics
/// step and again at the end of the frame (for work asked outside a step). Room for a few askers is made at start,
/// so asking allocates nothing.
/// </summary>
public sealed class AfterStepWork
{
    private readonly List<IAfterStep> _pending = new(8);
    private readonly List<IAfterStep> _running = new(8);

    /// <summary>Asks for <paramref name="work"/> to run after the current step (once, however often asked).</summary>
    public void Ask(IAfterStep work)
    {
        for (int i = 0; i < _pending.Count; i++)
            if (ReferenceEquals(_pending[i], work))
                return;
        _pending.Add(work);
    }

    public bool IsEmpty => _pending.Count == 0;

    /// <summary>Runs what was asked for; work asked meanwhile runs in the same call.</summary>
    internal void Run(GameLog log)
    {
        while (_pending.Count > 0)
        {
            _running.AddRange(_pending);
            _pending.Clear();
            for (int i = 0; i < _running.Count; i++)
            {
                try { _running[i].AfterStep(); }
                catch (Exception e) { log.Error($"{_running[i].GetType().Name}.AfterStep failed: {e}"); }
            }
            _running.Clear();
        }
    }
}
