namespace Rowfall.Platform;

// The log's two holders: the recent lines kept in memory and the lines waiting for the writer thread. Both are made
// with room up front and guarded by a lock of their own, so adding a line allocates nothing.
public sealed partial class GameLog
{
    private readonly RecentLines _recent = new(KeptLines);

    /// <summary>The last <c>capacity</c> lines, the oldest overwritten.</summary>
    private sealed class RecentLines(int capacity)
    {
        private readonly (LogLevel Level, string Text, long Number)[] _ring = new (LogLevel, string, long)[capacity];
        private int _next;
        private int _count;

        public void Add(LogLevel level, string text, long number)
        {
            lock (_ring)
            {
                _ring[_next] = (level, text, number);
                _next = (_next + 1) % _ring.Length;
                _count = Math.Min(_count + 1, _ring.Length);
            }
        }

        public (LogLevel Level, string Text)[] Snapshot()
        {
            lock (_ring)
            {
                var lines = new (LogLevel, string)[_count];
                for (int i = 0; i < _count; i++)
                {
                    var (level, text, number) = _ring[(_next - _count + i + _ring.Length) % _ring.Length];
                    lines[i] = (level, Line(text, number));
                }
                return lines;
            }
        }

        public bool Any(string value, Func<string, string, bool> match)
        {
            lock (_ring)
            {
                for (int i = 0; i < _count; i++)
                {
                    var (_, text, number) = _ring[(_next - _count + i + _ring.Length) % _ring.Length];
                    if (match(Line(text, number), value))
                        return true;
                }
                return false;
            }
        }
    }

    /// <summary>Lines for the writer thread, in order; after <see cref="Complete"/> it takes what is left and stops.</summary>
    private sealed class LineQueue
    {
        public readonly struct Entry(long moment, LogLevel level, string text, long number)
        {
            public readonly long Moment = moment;
            public readonly LogLevel Level = level;
            public readonly string Text = text;
            public readonly long Number = number;
        }

        // Room for a burst of lines (a start-up writes a few dozen) before the queue has to grow.
        private readonly Queue<Entry> _queue = new(1024);
        private bool _completed;

        public void Add(long moment, LogLevel level, string text, long number)
        {
            lock (_queue)
            {
                if (_completed)
                    return;
                _queue.Enqueue(new Entry(moment, level, text, number));
                Monitor.Pulse(_queue);
            }
        }

        /// <summary>Waits for the next line; false once completed and empty.</summary>
        public bool Take(out Entry entry)
        {
            lock (_queue)
            {
                while (_queue.Count == 0 && !_completed)
                    Monitor.Wait(_queue);
                return _queue.TryDequeue(out entry);
            }
        }

        public void Complete()
        {
            lock (_queue)
            {
                _completed = true;
                Monitor.PulseAll(_queue);
            }
        }
    }
}
