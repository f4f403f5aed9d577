namespace Rowfall.Platform;

/// <summary>
/// The engine's log. Every line goes to the log file; warnings and errors also to standard error. The most recent
/// lines are kept in memory so tests and the host can read them.
/// </summary>
public sealed class GameLog : IDisposable
{
    public const string FileName = "rowfall.log";
    private const int KeptLines = 512;

    private readonly Queue<(LogLevel Level, string Text)> _recent = new();
    private StreamWriter? _file;

    /// <summary>Also echo plain lines to standard output (the desktop host turns this on).</summary>
    public bool EchoInfo;

    public IEnumerable<(LogLevel Level, string Text)> Recent => _recent;

    /// <summary>Opens (appends to) the log file in the data directory; logging goes on in memory if it cannot.</summary>
    public void OpenFile(string directory)
    {
        try
        {
            Directory.CreateDirectory(directory);
            var stream = new FileStream(Path.Combine(directory, FileName), FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            _file = new StreamWriter(stream) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"warning: cannot open the log file in {directory}: {e.Message}");
        }
    }

    public void Info(string text) => Write(LogLevel.Info, text);

    public void Warning(string text) => Write(LogLevel.Warning, text);

    public void Error(string text) => Write(LogLevel.Error, text);

    public bool Contains(string text)
    {
        foreach (var line in _recent)
            if (line.Text == text)
                return true;
        return false;
    }

    public bool ContainsPart(string part)
    {
        foreach (var line in _recent)
            if (line.Text.Contains(part, StringComparison.Ordinal))
                return true;
        return false;
    }

    public void Write(LogLevel level, string text)
    {
        if (_recent.Count == KeptLines)
            _recent.Dequeue();
        _recent.Enqueue((level, text));

        string prefix = level switch
        {
            LogLevel.Warning => "warning: ",
            LogLevel.Error => "error: ",
            _ => "",
        };
        if (level != LogLevel.Info)
            Console.Error.WriteLine(prefix + text);
        else if (EchoInfo)
            Console.WriteLine(text);
        try
        {
            _file?.WriteLine($"{DateTime.UtcNow:yyyy-MM-ddTHH:mm:ss.fffZ} {prefix}{text}");
        }
        catch (IOException)
        {
            _file = null;
        }
    }

    public void Dispose()
    {
        _file?.Dispose();
        _file = null;
    }
}
