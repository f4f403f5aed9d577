namespace Rowfall.Platform;

// Start: once, in the first frame a component is enabled, in creation order. Components wait for it in a list
// kept in that order, entered when they are enabled, so a frame's Start pass looks only at those waiting.
public sealed partial class Engine
{
    private readonly struct StartEntry
    {
        public readonly Component Component;
        /// <summary>The component's <see cref="Component.Order"/> when it entered: a pooled copy that came back
        /// since (a new order) has a new entry, and this one is left behind.</summary>
        public readonly long Order;

        public StartEntry(Component component, long order)
        {
            Component = component;
            Order = order;
        }
    }

    private readonly List<StartEntry> _starts = new(2048);
    /// <summary>The entry the Start pass looks at next (-1 outside the pass).</summary>
    private int _startCursor = -1;

    /// <summary>An enabled component that has not started waits for its Start.</summary>
    private void QueueStart(Component c)
    {
        if (c.Started || c.StartQueued == c.Order)
            return;
        c.StartQueued = c.Order;
        var entry = new StartEntry(c, c.Order);
        int n = _starts.Count;
        if (n == 0 || _starts[n - 1].Order < c.Order)
        {
            _starts.Add(entry);
            return;
        }
        // An older component enabled again: its place by creation order.
        int lo = 0, hi = n;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (_starts[mid].Order < c.Order)
                lo = mid + 1;
            else
                hi = mid;
        }
        _starts.Insert(lo, entry);
        // Behind the pass: it starts next frame, as it would had the pass walked every component.
        if (_startCursor >= 0 && lo < _startCursor)
            _startCursor++;
    }

    /// <summary>Starts the components that waited since before this pass, in creation order. One enabled during the
    /// pass starts in it when it comes later in that order; one registered during the pass waits for the next.</summary>
    private void RunStarts()
    {
        if (_starts.Count == 0)
            return;
        long registeredBefore = _nextOrder;
        _startCursor = 0;
        try
        {
            while (_startCursor < _starts.Count)
            {
                var entry = _starts[_startCursor];
                if (entry.Order >= registeredBefore)
                    break;
                _startCursor++;
                var c = entry.Component;
                if (c.Order != entry.Order || c.StartQueued != entry.Order)
                    continue;
                c.StartQueued = -1;
                if (c.Started || c.Removed || !c.EnabledState || c.GameObject.DestroyPending)
                    continue;
                c.Started = true;
                try { c.Start(); }
                catch (Exception e) { Log.Error($"{c.GetType().Name}.Start on {c.GameObject.Name} failed: {e}"); }
            }
        }
        finally
        {
            _startCursor = -1;
        }
        // Those still waiting stay, in order: registered during the pass, or enabled behind it.
        int kept = 0;
        for (int i = 0; i < _starts.Count; i++)
        {
            var entry = _starts[i];
            if (entry.Component.StartQueued == entry.Order && entry.Component.Order == entry.Order)
                _starts[kept++] = entry;
        }
        _starts.RemoveRange(kept, _starts.Count - kept);
    }
}
