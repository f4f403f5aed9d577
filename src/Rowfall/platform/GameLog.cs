using System.Globalization;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Rowfall.Platform;

/// <summary>
/// The engine's log. Every line goes to the log file; warnings and errors also to standard error. The most recent
/// lines are kept in memory so tests and the host can read them. Writing a line never throws and never waits for a
/// file: lines are appended by a writer thread of the log's own (a full disk, a pipe in place of the file or a folder
/// that does not answer cost lines, never the game), and standard output or error that cannot be written is skipped.
/// The file is appended to with the system's append mode, so two copies of the game on one folder keep each other's
/// lines. It rotates: the copy that holds the folder moves the last start's log to "rowfall.1.log" (and so on, the
/// newest <see cref="KeptFiles"/> kept), and does the same when a log grows past <see cref="MaxBytes"/>.
/// A line's text is kept as it is given, with its moment: the writer thread makes the dated line, so logging a text
/// made beforehand costs the game's thread nothing (GameLog.Queue.cs).
/// </summary>
public sealed partial class GameLog : IDisposable
{
    public const string FileName = "rowfall.log";
    private const int KeptLines = 512;

    /// <summary>Log files kept: this start's and the ones before it.</summary>
    public const int KeptFiles = 5;

    /// <summary>A log that grows past this while the game runs is rotated as at a start.</summary>
    public const long MaxBytes = 8L * 1024 * 1024;

    /// <summary>Longest wait at shut-down for lines not yet in the file.</summary>
    public static readonly TimeSpan FlushWait = TimeSpan.FromSeconds(5);

    private readonly TextWriter? _output;
    private readonly TextWriter? _errors;
    private LineQueue? _lines;
    private Thread? _writer;

    /// <summary>Also echo plain lines to standard output (the desktop host turns this on).</summary>
    public bool EchoInfo;

    /// <summary>A log that echoes to the process's standard output and error, or to the writers given (tests).</summary>
    public GameLog(TextWriter? output = null, TextWriter? errors = null)
    {
        _output = output;
        _errors = errors;
    }

    /// <summary>The most recent lines, oldest first (a copy).</summary>
    public IEnumerable<(LogLevel Level, string Text)> Recent => _recent.Snapshot();

    /// <summary>Where the lines go once <see cref="OpenFile"/> was called; null before.</summary>
    public string? FilePath { get; private set; }

    /// <summary>Name of an older log: 1 is the one before this start's.</summary>
    public static string RotatedName(int n) => n == 0 ? FileName : "rowfall." + n.ToString(CultureInfo.InvariantCulture) + ".log";

    /// <summary>
    /// Appends the lines to the log file in <paramref name="directory"/> from now on (on the log's writer thread). With
    /// <paramref name="rotate"/> (the copy of the game that holds the folder) the previous start's log is moved aside
    /// first. Logging goes on in memory and on standard error when the file cannot be used.
    /// </summary>
    public void OpenFile(string directory, bool rotate = true)
    {
        if (_lines != null)
            return;
        FilePath = Path.Combine(directory, FileName);
        var lines = new LineQueue();
        _lines = lines;
        var path = FilePath;
        // Before anything is written, so no line of this start lands in the log moved aside.
        if (rotate)
        {
            try
            {
                DataFile.Bounded(path, () =>
                {
                    if (!DataFile.IsSpecial(path) && File.Exists(path) && new FileInfo(path).Length > 0)
                        Rotate(directory);
                });
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                Echo(_errors, $"warning: cannot move the last log aside in {directory}: {e.Message}", error: true);
            }
        }
        _writer = new Thread(() => WriteLines(directory, path, rotate, lines)) { IsBackground = true, Name = "rowfall log" };
        _writer.Start();
    }

    public void Info(string text) => Write(LogLevel.Info, text);

    /// <summary>The line <paramref name="text"/> followed by <paramref name="number"/> in decimal: the number travels
    /// beside the text, so the line makes no string where it is written (only where it is read or put in the file).</summary>
    public void Info(string text, long number) => Write(LogLevel.Info, text, number);

    public void Warning(string text) => Write(LogLevel.Warning, text);

    public void Error(string text) => Write(LogLevel.Error, text);

    public bool Contains(string text) => _recent.Any(text, static (line, t) => line == t);

    public bool ContainsPart(string part) => _recent.Any(part, static (line, p) => line.Contains(p, StringComparison.Ordinal));

    public void Write(LogLevel level, string text) => Write(level, text, NoNumber);

    // A line without a number after its text.
    private const long NoNumber = long.MinValue;

    private void Write(LogLevel level, string text, long number)
    {
        long moment = DateTime.UtcNow.Ticks;
        _recent.Add(level, text, number);

        string prefix = level switch
        {
            LogLevel.Warning => "warning: ",
            LogLevel.Error => "error: ",
            _ => "",
        };
        if (level != LogLevel.Info)
            Echo(_errors, prefix, text, number, error: true);
        else if (EchoInfo)
            Echo(_output, "", text, number, error: false);
        // Once disposed, the line stays in memory only.
        _lines?.Add(moment, level, text, number);
    }

    /// <summary>The line as the file holds it: UTC moment, level, text.</summary>
    private static string FileLine(in LineQueue.Entry e)
    {
        string prefix = e.Level switch
        {
            LogLevel.Warning => "warning: ",
            LogLevel.Error => "error: ",
            _ => "",
        };
        var moment = new DateTime(e.Moment, DateTimeKind.Utc);
        return string.Create(CultureInfo.InvariantCulture, $"{moment:yyyy-MM-ddTHH:mm:ss.fffZ} {prefix}{Line(e.Text, e.Number)}\n");
    }

    /// <summary>A line on standard error where no log is at hand; skipped when standard error cannot be written.</summary>
    public static void WriteError(string text) => Echo(null, text, error: true);

    /// <summary>A line's text with its number, if it has one.</summary>
    private static string Line(string text, long number) =>
        number == NoNumber ? text : text + number.ToString(CultureInfo.InvariantCulture);

    // The prefix, text and number as one line, put together on the stack when short (no string is made for them).
    private static void Echo(TextWriter? writer, string prefix, string text, long number, bool error)
    {
        if (prefix.Length + text.Length > 480)
        {
            Echo(writer, prefix + Line(text, number), error);
            return;
        }
        Span<char> line = stackalloc char[prefix.Length + text.Length + 20];
        prefix.CopyTo(line);
        text.CopyTo(line[prefix.Length..]);
        int length = prefix.Length + text.Length;
        if (number != NoNumber && number.TryFormat(line[length..], out int digits, default, CultureInfo.InvariantCulture))
            length += digits;
        try
        {
            (writer ?? (error ? Console.Error : Console.Out)).WriteLine(line[..length]);
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or NotSupportedException or UnauthorizedAccessException)
        {
        }
    }

    private static void Echo(TextWriter? writer, string text, bool error)
    {
        try
        {
            (writer ?? (error ? Console.Error : Console.Out)).WriteLine(text);
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or NotSupportedException or UnauthorizedAccessException)
        {
        }
    }

    /// <summary>Moves rowfall.log to rowfall.1.log and each older one a number up, dropping the oldest.</summary>
    public static void Rotate(string directory)
    {
        try
        {
            var oldest = Path.Combine(directory, RotatedName(KeptFiles - 1));
            if (File.Exists(oldest))
                File.Delete(oldest);
            for (int n = KeptFiles - 2; n >= 0; n--)
            {
                var from = Path.Combine(directory, RotatedName(n));
                if (File.Exists(from) && !DataFile.IsSpecial(from))
                    File.Move(from, Path.Combine(directory, RotatedName(n + 1)), overwrite: true);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Another copy keeps it open (Windows) or the folder is read-only: this start appends instead.
        }
    }

    private void WriteLines(string directory, string path, bool rotate, LineQueue lines)
    {
        LogFile? file = null;
        try
        {
            Directory.CreateDirectory(directory);
            if (DataFile.IsSpecial(path))
                throw new IOException($"{path} is not a regular file");
            file = LogFile.Open(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Echo(_errors, $"warning: cannot open the log file in {directory}: {e.Message}", error: true);
        }
        bool told = false;
        try
        {
            while (lines.Take(out var entry))
            {
                if (file == null)
                    continue;
                var line = FileLine(entry);
                try
                {
                    file.Append(line);
                    if (rotate && file.Length > MaxBytes)
                    {
                        file.Dispose();
                        Rotate(directory);
                        file = LogFile.Open(path);
                    }
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
                {
                    if (!told)
                        Echo(_errors, $"warning: cannot write the log file {path}: {e.Message}", error: true);
                    told = true;
                }
            }
        }
        finally
        {
            file?.Dispose();
        }
    }

    /// <summary>Writes the lines still waiting (at most <see cref="FlushWait"/>) and closes the file.</summary>
    public void Dispose()
    {
        var lines = _lines;
        if (lines == null)
            return;
        lines.Complete();
        _writer?.Join(FlushWait);
    }

    // The open log file: the system's append mode where it has one, else a stream that goes to the end each time.
    private sealed class LogFile : IDisposable
    {
        private readonly SafeFileHandle? _handle;
        private readonly FileStream? _stream;
        private byte[] _buffer = new byte[256];

        private LogFile(SafeFileHandle? handle, FileStream? stream)
        {
            _handle = handle;
            _stream = stream;
        }

        public static LogFile Open(string path)
        {
            var handle = NativeFiles.OpenAppend(path);
            return handle != null ? new LogFile(handle, null)
                : new LogFile(null, new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete));
        }

        public long Length => _handle != null ? RandomAccess.GetLength(_handle) : _stream!.Length;

        public void Append(string line)
        {
            int count = Encoding.UTF8.GetByteCount(line);
            if (_buffer.Length < count)
                _buffer = new byte[Math.Max(count, _buffer.Length * 2)];
            Encoding.UTF8.GetBytes(line, _buffer);
            if (_handle != null)
            {
                NativeFiles.Append(_handle, _buffer, count);
                return;
            }
            _stream!.Seek(0, SeekOrigin.End);
            _stream.Write(_buffer, 0, count);
            _stream.Flush();
        }

        public void Dispose()
        {
            _handle?.Dispose();
            _stream?.Dispose();
        }
    }
}
