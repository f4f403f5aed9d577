using System.Diagnostics;
using System.Text;

namespace Rowfall.Desktop;

/// <summary>Where the start-up time goes: the runtime up to Main, then named marks up to the first frame on
/// screen, each as milliseconds since the previous mark.</summary>
public sealed class StartupClock
{
    private readonly List<(string Name, long Timestamp)> _marks = new();
    private long _processStart;

    public StartupClock()
    {
        if (Program.MainEntered != 0)
            _marks.Add(("runtime", Program.MainEntered));
    }

    /// <summary>The process's start as a Stopwatch timestamp. Read when first asked (after the first frame): reading
    /// it costs a few milliseconds that would otherwise be counted in the start-up itself.</summary>
    public long ProcessStart
    {
        get
        {
            if (_processStart == 0)
            {
                using var self = Process.GetCurrentProcess();
                var started = self.StartTime.ToUniversalTime();
                // Now minus the time since it.
                long now = Stopwatch.GetTimestamp();
                double sinceStart = (DateTime.UtcNow - started).TotalSeconds;
                _processStart = now - (long)(sinceStart * Stopwatch.Frequency);
            }
            return _processStart;
        }
    }

    public void Mark(string name) => _marks.Add((name, Stopwatch.GetTimestamp()));

    public double TotalMilliseconds =>
        _marks.Count == 0 ? 0 : (_marks[^1].Timestamp - ProcessStart) * 1000.0 / Stopwatch.Frequency;

    /// <summary>"runtime=60 window=120 boot=90 ..." in milliseconds.</summary>
    public string Breakdown()
    {
        var sb = new StringBuilder();
        long previous = ProcessStart;
        foreach (var (name, at) in _marks)
        {
            if (sb.Length > 0)
                sb.Append(' ');
            sb.Append(System.Globalization.CultureInfo.InvariantCulture, $"{name}={(at - previous) * 1000.0 / Stopwatch.Frequency:0}");
            previous = at;
        }
        return sb.ToString();
    }
}
