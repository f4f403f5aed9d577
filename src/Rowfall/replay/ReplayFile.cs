using System.IO.Compression;
using System.Text;
using Rowfall.Platform;

namespace Rowfall.Replay;

/// <summary>A recorded run: where it started, every frame's time step and input, and the result it reached.</summary>
public sealed class RecordedRun
{
    public required string GameVersion;
    public required RunStart Start;
    public required byte[] Frames;
    public required int FrameCount;
    /// <summary>Real seconds the run lasted (sum of its frames' time steps).</summary>
    public double Seconds;
    public long Score;
    /// <summary>SHA-256 of the end state (<see cref="EndState"/>).</summary>
    public byte[] EndHash = [];

    /// <summary>The end state's bytes when the run ended in this process (not kept in the file).</summary>
    internal byte[]? EndBytes;

    public InputTape Tape() => InputTape.FromBytes(Frames, FrameCount);
}

/// <summary>The file a replay is kept, exported and posted as. A plain header that any version reads:
/// "RFREPLAY", the format number and the game version; then the run, Brotli-compressed. A file of another game
/// version is refused with a message that says so (its frames would play another game).</summary>
public static class ReplayFile
{
    public const string Extension = ".rfreplay";
    public const int FormatVersion = 1;
    private static readonly byte[] Magic = "RFREPLAY"u8.ToArray();

    /// <summary>Longest run a file may hold, in frames (an hour at 240 frames a second).</summary>
    public const int MaxFrames = 240 * 3600;

    /// <summary>The version of this game (with the commit it was built from, when built from a checkout).</summary>
    public static string CurrentGameVersion => BuildInfo.Version;

    // What the compressed part is made with: the quality and window of a Brotli stream at its "optimal" level.
    internal const int BrotliQuality = 4;
    internal const int BrotliWindow = 22;

    public static byte[] Write(RecordedRun run)
    {
        var writer = new ReplayWriter();
        writer.Encode(run.GameVersion, run.Start, run.Frames, run.FrameCount, run.Seconds, run.Score, run.EndHash);
        return writer.File.ToArray();
    }

    internal static void WriteHeader(ByteSink file, string gameVersion)
    {
        file.Write(Magic);
        file.Write((ushort)FormatVersion);
        file.Write(gameVersion);
    }

    /// <summary>Reads a replay file. Throws <see cref="ReplayException"/> with a message for the player.</summary>
    /// <param name="maxUncompressed">Largest the compressed part may grow to (a server's limit).</param>
    public static RecordedRun Read(byte[] bytes, int maxUncompressed = 16 * 1024 * 1024)
    {
        try
        {
            using var file = new MemoryStream(bytes, writable: false);
            using var header = new BinaryReader(file, Encoding.UTF8, leaveOpen: true);
            if (bytes.Length < Magic.Length + 3 || !header.ReadBytes(Magic.Length).AsSpan().SequenceEqual(Magic))
                throw new ReplayException("This is not a Rowfall replay.");
            int format = header.ReadUInt16();
            if (format != FormatVersion)
                throw new ReplayException($"This replay has file format {format}; this game reads format {FormatVersion}.");
            string version = header.ReadString();
            if (version != CurrentGameVersion)
                throw new ReplayException(
                    $"This replay was made with Rowfall {version}; this is Rowfall {CurrentGameVersion}. A replay plays only in the version that made it.",
                    otherVersion: true);
            using var brotli = new BrotliStream(file, CompressionMode.Decompress);
            using var limited = new LimitedStream(brotli, maxUncompressed);
            using var r = new BinaryReader(limited, Encoding.UTF8);
            var start = RunStart.Read(r);
            int frames = r.ReadInt32();
            double seconds = BitConverter.Int64BitsToDouble(r.ReadInt64());
            int length = r.Read7BitEncodedInt();
            if (frames < 0 || frames > MaxFrames || length < 0 || length > maxUncompressed || !double.IsFinite(seconds))
                throw new ReplayException("This replay is longer than a run can be.");
            byte[] tape = r.ReadBytes(length);
            if (tape.Length != length)
                throw new EndOfStreamException();
            long score = r.ReadInt64();
            int hashLength = r.ReadByte();
            byte[] hash = r.ReadBytes(hashLength);
            if (hash.Length != hashLength)
                throw new EndOfStreamException();
            return new RecordedRun
            {
                GameVersion = version,
                Start = start,
                Frames = tape,
                FrameCount = frames,
                Seconds = seconds,
                Score = score,
                EndHash = hash,
            };
        }
        catch (Exception e) when (e is EndOfStreamException or InvalidDataException or IOException or FormatException
                                      or ArgumentException)
        {
            throw new ReplayException("This replay file is damaged: " + e.Message);
        }
    }

    /// <summary>Reads the file and stops after <paramref name="max"/> bytes have come out of it.</summary>
    private sealed class LimitedStream(Stream inner, int max) : Stream
    {
        private long _read;

        public override int Read(byte[] buffer, int offset, int count)
        {
            int n = inner.Read(buffer, offset, count);
            _read += n;
            if (_read > max)
                throw new InvalidDataException("it is larger than allowed");
            return n;
        }

        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => _read; set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}

/// <summary>
/// Encodes replay files into buffers it keeps from one file to the next (grown only for a longer run), compressing
/// in one call into a kept buffer: encoding a run's file makes no garbage. The bytes are <see cref="ReplayFile.Write"/>'s.
/// </summary>
public sealed class ReplayWriter(int capacity = 64 * 1024)
{
    private readonly ByteSink _body = new(capacity);
    private readonly ByteSink _file = new(capacity);

    /// <summary>The last file encoded, in the kept buffer (valid until the next <see cref="Encode"/>).</summary>
    public ReadOnlySpan<byte> File => _file.Written;

    public byte[] Buffer => _file.Buffer;

    public int Length => _file.Length;

    /// <summary>Room for a run whose tape holds <paramref name="frameBytes"/> bytes (so its end does not grow them).</summary>
    public void Reserve(int frameBytes)
    {
        int body = frameBytes + 4096;
        _body.Clear();
        _body.Ensure(body);
        _file.Clear();
        _file.Ensure(BrotliEncoder.GetMaxCompressedLength(body) + 256);
    }

    public void Encode(string gameVersion, RunStart start, ReadOnlySpan<byte> frames, int frameCount, double seconds,
        long score, ReadOnlySpan<byte> endHash)
    {
        _body.Clear();
        start.Write(_body);
        _body.Write(frameCount);
        _body.Write(BitConverter.DoubleToInt64Bits(seconds));
        _body.Write7BitEncodedInt(frames.Length);
        _body.Write(frames);
        _body.Write(score);
        _body.Write((byte)endHash.Length);
        _body.Write(endHash);
        _file.Clear();
        ReplayFile.WriteHeader(_file, gameVersion);
        var room = _file.Room(BrotliEncoder.GetMaxCompressedLength(_body.Length));
        if (!BrotliEncoder.TryCompress(_body.Written, room, out int written, ReplayFile.BrotliQuality, ReplayFile.BrotliWindow))
            throw new InvalidOperationException("the replay could not be compressed");
        _file.Advance(written);
    }
}

/// <summary>A replay that cannot be played, with a message for the player.</summary>
public sealed class ReplayException(string message, bool otherVersion = false) : Exception(message)
{
    /// <summary>The replay was made with another game version.</summary>
    public bool OtherVersion { get; } = otherVersion;
}
