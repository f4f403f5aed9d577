using System.Formats.Nrbf;
using Rowfall.Platform;

namespace Rowfall.State;

/// <summary>
/// Reads and writes the save file and the bonus-game counter file in the persistent data directory.
/// Saves replace a file atomically; a file that cannot be decoded is set aside and reads as absent.
/// </summary>
public static class SaveSystem
{
    public const string SaveFileName = "/player_v2.data";
    public const string BonusFileName = "/player_bonusGame.data";
    public const string OldSaveFileName = "/player.data";

    /// <summary>Files above this size are not ours and are refused unread; both records are far smaller.</summary>
    public const int MaxFileSize = 64 * 1024;

    private const string BonusClassName = "System.Int32";
    private const string BonusMemberName = "m_value";

    private static readonly (string Name, NrbfPrimitiveType? Type)[] BonusMembers = [(BonusMemberName, NrbfPrimitiveType.Int32)];

    /// <summary>What saving keeps from one write to the next on its thread (the frame loop): the encoder's buffer and
    /// the files' names, so saving again makes no garbage.</summary>
    private sealed class Kept
    {
        public readonly NrbfWriter Writer = new(new ByteSink(2048));
        private string? _dataDir;
        public string SavePath = "", BonusPath = "";

        public static Kept For(string dataDir)
        {
            var kept = t_kept ??= new Kept();
            if (!string.Equals(kept._dataDir, dataDir, StringComparison.Ordinal))
            {
                kept._dataDir = dataDir;
                kept.SavePath = dataDir + SaveFileName;
                kept.BonusPath = dataDir + BonusFileName;
            }
            return kept;
        }
    }

    [ThreadStatic]
    private static Kept? t_kept;

    /// <summary>Writes the record to "/player_v2.data", replacing the whole file or leaving the old one on failure.</summary>
    public static void SaveData(string dataDir, PlayerData data)
    {
        var kept = Kept.For(dataDir);
        PlayerDataFormat.Encode(data, kept.Writer);
        AtomicFile.WriteAllBytes(kept.SavePath, kept.Writer.Sink.Buffer, kept.Writer.Sink.Length);
    }

    /// <summary>The record in "/player_v2.data"; null when there is none or it cannot be read or decoded.</summary>
    public static PlayerData? LoadData(string dataDir, Action<string>? log = null) =>
        LoadData(dataDir, out _, log);

    /// <summary>
    /// The record in "/player_v2.data" and how the read went. Only a file whose bytes do not decode is set aside; one
    /// that cannot be read at all (permissions, a lock, an I/O error) stays where it is.
    /// </summary>
    public static PlayerData? LoadData(string dataDir, out SaveReadOutcome outcome, Action<string>? log = null) =>
        LoadRecord(dataDir + SaveFileName, setAsideWhenBad: true, log, out outcome);

    /// <summary>The record in the earlier version's "/player.data", which nothing writes, so a bad one stays in place.</summary>
    public static PlayerData? LoadOldData(string dataDir, Action<string>? log = null) =>
        LoadRecord(dataDir + OldSaveFileName, setAsideWhenBad: false, log, out _);

    public static void SaveBonus(string dataDir, int bonusGame)
    {
        var kept = Kept.For(dataDir);
        var writer = kept.Writer;
        writer.Sink.Clear();
        writer.WriteHeader(1);
        writer.WriteSystemClassWithMembersAndTypes(1, BonusClassName, BonusMembers);
        writer.Write(bonusGame);
        writer.WriteEnd();
        AtomicFile.WriteAllBytes(kept.BonusPath, writer.Sink.Buffer, writer.Sink.Length);
    }

    /// <summary>
    /// The stored bonus-game counter; 0 when the file is missing, cannot be read or cannot be decoded (only the last
    /// is set aside).
    /// </summary>
    public static int LoadBonus(string dataDir, Action<string>? log = null)
    {
        var path = dataDir + BonusFileName;
        if (!File.Exists(path))
            return 0;
        byte[] bytes;
        try
        {
            bytes = ReadBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Report(log, $"Cannot read bonus game counter {path}: {e.Message}");
            return 0;
        }
        try
        {
            var root = Decode(bytes);
            if (root is PrimitiveTypeRecord<int> primitive)
                return primitive.Value;
            if (root is ClassRecord record && record.TypeName.FullName == BonusClassName)
                return record.GetInt32(BonusMemberName);
            throw new InvalidDataException($"root object is {root.TypeName.FullName}, not {BonusClassName}");
        }
        catch (Exception e)
        {
            Report(log, $"Cannot read bonus game counter {path}: {e.Message}");
            SetAside(path, log);
            return 0;
        }
    }

    /// <summary>Deletes the file at the directory's text + "/" + fileName if it exists.</summary>
    public static void DeleteFile(string dataDir, string fileName)
    {
        var path = dataDir + "/" + fileName;
        if (File.Exists(path))
            File.Delete(path);
    }

    private static PlayerData? LoadRecord(string path, bool setAsideWhenBad, Action<string>? log, out SaveReadOutcome outcome)
    {
        if (!File.Exists(path))
        {
            outcome = SaveReadOutcome.Missing;
            return null;
        }
        byte[] bytes;
        try
        {
            bytes = ReadBytes(path);
        }
        catch (FileNotFoundException)
        {
            outcome = SaveReadOutcome.Missing;
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Report(log, $"Cannot read save file {path}: {e.Message}");
            outcome = SaveReadOutcome.Unreadable;
            return null;
        }
        try
        {
            var record = PlayerDataFormat.Decode(Decode(bytes));
            outcome = SaveReadOutcome.Loaded;
            return record;
        }
        catch (Exception e)
        {
            Report(log, $"Cannot read save file {path}: {e.Message}");
            if (setAsideWhenBad)
                SetAside(path, log);
            outcome = SaveReadOutcome.Undecodable;
            return null;
        }
    }

    /// <summary>The file's bytes; a file too large to be ours comes back as no bytes at all, which never decodes. A file
    /// that is not a regular file, or does not answer in time, cannot be read (an IO exception).</summary>
    private static byte[] ReadBytes(string path)
    {
        try
        {
            return DataFile.ReadBounded(path, MaxFileSize);
        }
        catch (InvalidDataException)
        {
            return [];
        }
    }

    /// <summary>The save record in <paramref name="bytes"/>; throws when they do not decode to one.</summary>
    public static PlayerData DecodeRecord(byte[] bytes) => PlayerDataFormat.Decode(Decode(bytes));

    private static SerializationRecord Decode(byte[] bytes)
    {
        if (bytes.Length == 0)
            throw new InvalidDataException("file is empty or larger than " + MaxFileSize + " bytes");
        // A memory stream of known length lets the decoder reject counts and lengths beyond the data.
        using var stream = new MemoryStream(bytes, writable: false);
        return NrbfDecoder.Decode(stream, new PayloadOptions(), leaveOpen: false);
    }

    private static void SetAside(string path, Action<string>? log)
    {
        var target = AtomicFile.SetAside(path, out var problem);
        Report(log, target != null ? $"Moved unreadable file to {target}" : $"Cannot move unreadable file {path} aside: {problem}");
    }

    private static void Report(Action<string>? log, string message)
    {
        if (log is not null)
            log(message);
        else
            GameLog.WriteError(message);
    }
}

/// <summary>How reading the save file went.</summary>
public enum SaveReadOutcome
{
    Loaded,
    Missing,
    /// <summary>The bytes do not decode to a save record; the file has been set aside.</summary>
    Undecodable,
    /// <summary>The file exists but could not be read; it is left untouched.</summary>
    Unreadable,
}
