using System.Formats.Nrbf;
using System.Globalization;

namespace Rowfall.State;

/// <summary>
/// Reads and writes the save file and the bonus-game counter file in the persistent data directory.
/// Saves replace a file atomically; a file that cannot be decoded is moved aside and reads as absent.
/// </summary>
public static class SaveSystem
{
    public const string SaveFileName = "/player_v2.data";
    public const string BonusFileName = "/player_bonusGame.data";
    public const string OldSaveFileName = "/player.data";

    /// <summary>Files above this size are refused unread; both records are far smaller.</summary>
    public const int MaxFileSize = 64 * 1024;

    private const string BonusClassName = "System.Int32";
    private const string BonusMemberName = "m_value";

    /// <summary>Where error lines go when no logger is passed; standard error when unset.</summary>
    public static Action<string>? Log;

    /// <summary>Test hook run with the temporary file's path after it is written, before it replaces the file.</summary>
    internal static readonly AsyncLocal<Action<string>?> BeforeReplace = new();

    /// <summary>Writes the record to "/player_v2.data", replacing the whole file or leaving the old one on failure.</summary>
    public static void SaveData(string dataDir, PlayerData data)
    {
        var bytes = PlayerDataFormat.Encode(data);
        if (bytes.Length > MaxFileSize)
            throw new InvalidOperationException($"Save record of {bytes.Length} bytes exceeds {MaxFileSize} bytes; not saved.");
        WriteAtomically(dataDir + SaveFileName, bytes);
    }

    /// <summary>The record in "/player_v2.data"; null when there is none or it cannot be decoded.</summary>
    public static PlayerData? LoadData(string dataDir, Action<string>? log = null) =>
        LoadRecord(dataDir + SaveFileName, moveAsideWhenBad: true, log);

    /// <summary>The record in the earlier version's "/player.data", which nothing writes, so a bad one stays in place.</summary>
    public static PlayerData? LoadOldData(string dataDir, Action<string>? log = null) =>
        LoadRecord(dataDir + OldSaveFileName, moveAsideWhenBad: false, log);

    public static void SaveBonus(string dataDir, int bonusGame)
    {
        using var stream = new MemoryStream();
        var writer = new NrbfWriter(stream);
        writer.WriteHeader(1);
        writer.WriteSystemClassWithMembersAndTypes(1, BonusClassName, [(BonusMemberName, NrbfPrimitiveType.Int32)]);
        writer.Write(bonusGame);
        writer.WriteEnd();
        WriteAtomically(dataDir + BonusFileName, stream.ToArray());
    }

    /// <summary>The stored bonus-game counter; 0 when the file is missing or cannot be decoded.</summary>
    public static int LoadBonus(string dataDir, Action<string>? log = null)
    {
        var path = dataDir + BonusFileName;
        if (!File.Exists(path))
            return 0;
        try
        {
            var root = Decode(path);
            if (root is PrimitiveTypeRecord<int> primitive)
                return primitive.Value;
            if (root is ClassRecord record && record.TypeName.FullName == BonusClassName)
                return record.GetInt32(BonusMemberName);
            throw new InvalidDataException($"root object is {root.TypeName.FullName}, not {BonusClassName}");
        }
        catch (Exception e)
        {
            Report(log, $"Cannot read bonus game counter {path}: {e.Message}");
            MoveAside(path, log);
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

    private static PlayerData? LoadRecord(string path, bool moveAsideWhenBad, Action<string>? log)
    {
        if (!File.Exists(path))
            return null;
        try
        {
            return PlayerDataFormat.Decode(Decode(path));
        }
        catch (Exception e)
        {
            Report(log, $"Cannot read save file {path}: {e.Message}");
            if (moveAsideWhenBad)
                MoveAside(path, log);
            return null;
        }
    }

    /// <summary>Decodes one object from a file, refusing files too large to be ours.</summary>
    private static SerializationRecord Decode(string path)
    {
        byte[] bytes;
        using (var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read))
        {
            if (file.Length > MaxFileSize)
                throw new InvalidDataException($"file of {file.Length} bytes exceeds {MaxFileSize} bytes");
            bytes = new byte[file.Length];
            file.ReadExactly(bytes);
        }
        if (bytes.Length == 0)
            throw new InvalidDataException("file is empty");
        // A memory stream of known length lets the decoder reject counts and lengths beyond the data.
        using var stream = new MemoryStream(bytes, writable: false);
        return NrbfDecoder.Decode(stream, new PayloadOptions(), leaveOpen: false);
    }

    private static void WriteAtomically(string path, byte[] bytes)
    {
        var temporary = path + ".tmp";
        try
        {
            using (var file = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                file.Write(bytes);
                file.Flush(flushToDisk: true);
            }
            BeforeReplace.Value?.Invoke(temporary);
            File.Move(temporary, path, overwrite: true);
        }
        catch
        {
            TryDelete(temporary);
            throw;
        }
    }

    /// <summary>Keeps an unreadable file under a dated name so that the next save does not destroy it.</summary>
    private static void MoveAside(string path, Action<string>? log)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var target = path + ".corrupt-" + stamp;
        for (var n = 2; File.Exists(target) || Directory.Exists(target); n++)
            target = path + ".corrupt-" + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        try
        {
            File.Move(path, target);
            Report(log, $"Moved unreadable file to {target}");
        }
        catch (Exception e)
        {
            Report(log, $"Cannot move unreadable file {path} aside: {e.Message}");
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            if (File.Exists(path))
                File.Delete(path);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    private static void Report(Action<string>? log, string message)
    {
        var sink = log ?? Log;
        if (sink is not null)
            sink(message);
        else
            Console.Error.WriteLine(message);
    }
}
