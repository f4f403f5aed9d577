namespace Rowfall.Platform;

/// <summary>
/// A long-lived background thread that runs one piece of work each time it is signalled: the hand-off is a flag, so
/// signalling makes no garbage (a task per hand-off would). Signals that come while the work waits or runs make it
/// run once more afterwards; the work takes what is due from its owner's slot under the owner's lock.
/// </summary>
public sealed class KeptWorker : IDisposable
{
    private readonly Action _work;
    private readonly Action<Exception> _failed;
    private readonly object _gate = new();
    private bool _due, _running, _stopped;

    public KeptWorker(string name, Action work, Action<Exception> failed)
    {
        _work = work;
        _failed = failed;
        new Thread(Serve) { IsBackground = true, Name = name }.Start();
    }

    /// <summary>Has the work run (again) soon.</summary>
    public void Signal()
    {
        lock (_gate)
        {
            _due = true;
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>Waits at most <paramref name="limit"/> until nothing is due or running; true when idle.</summary>
    public bool WaitIdle(TimeSpan limit)
    {
        long deadline = Environment.TickCount64 + (long)limit.TotalMilliseconds;
        lock (_gate)
        {
            while (_due || _running)
            {
                long left = deadline - Environment.TickCount64;
                if (left <= 0)
                    return false;
                Monitor.Wait(_gate, (int)Math.Min(left, int.MaxValue));
            }
            return true;
        }
    }

    /// <summary>Ends the thread once the work due has run.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            _stopped = true;
            Monitor.PulseAll(_gate);
        }
    }

    private void Serve()
    {
        while (true)
        {
            lock (_gate)
            {
                while (!_due && !_stopped)
                    Monitor.Wait(_gate);
                if (!_due)
                    return;
                _due = false;
                _running = true;
            }
            try
            {
                _work();
            }
            catch (Exception e)
            {
                _failed(e);
            }
            finally
            {
                lock (_gate)
                {
                    _running = false;
                    Monitor.PulseAll(_gate);
                }
            }
        }
    }
}
