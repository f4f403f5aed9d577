using System.Globalization;
using Rowfall.Platform;

namespace Rowfall.State;

/// <summary>One kept copy of the progress: where it lies, when it was made and what it holds.</summary>
public sealed record SaveBackup(string Folder, int Number, DateTime MadeUtc, PlayerData Record)
{
    public long Coins => Record.Coins;
    public long HighScore => Record.highScore;

    /// <summary>The five upgrade levels in the shop's order.</summary>
    public int[] Levels =>
        [Record.levelOfBallSpeed, Record.levelOfShootingSpeed, Record.levelOfBallsNumber, Record.levelOfBallDamage, Record.levelOfBonusTime];
}

/// <summary>
/// Rolling backups of the progress in "backups/" of the data directory: each backup is a numbered folder holding a
/// copy of every progress file (the save record and what travels beside it). The newest <see cref="Kept"/> stay.
/// </summary>
public static class SaveBackups
{
    public const string FolderName = "backups";
    public const int Kept = 5;

    /// <summary>The files of a data directory that make up the progress, as names in it (the save record first).</summary>
    public static readonly List<string> ProgressFiles =
        [SaveSystem.SaveFileName.TrimStart('/'), ProgressHistory.FileName.TrimStart('/')];

    public static string Root(string dataDir) => Path.Combine(dataDir, FolderName);

    /// <summary>
    /// Copies the progress files of <paramref name="dataDir"/> into a new backup, unless the save record does not
    /// decode, holds starting values only, or equals the newest backup's. Keeps the newest <see cref="Kept"/>.
    /// Returns the new backup, or null when none was made.
    /// </summary>
    public static SaveBackup? Add(string dataDir, DateTime nowUtc, Action<string>? log = null)
    {
        RemoveUnfinished(dataDir);
        var save = Path.Combine(dataDir, ProgressFiles[0]);
        byte[] bytes;
        PlayerData record;
        try
        {
            bytes = File.ReadAllBytes(save);
            record = SaveSystem.DecodeRecord(bytes);
        }
        catch (Exception e)
        {
            log?.Invoke($"No backup made: {save} does not read ({e.Message})");
            return null;
        }
        if (IsStartingState(record))
            return null;
        var all = List(dataDir);
        if (all.Count > 0 && SameBytes(Path.Combine(all[0].Folder, ProgressFiles[0]), bytes))
            return null;

        int number = all.Count == 0 ? 1 : all[0].Number + 1;
        var folder = Path.Combine(Root(dataDir), number.ToString("D6", CultureInfo.InvariantCulture) + "-" +
            nowUtc.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture));
        var temp = folder + ".tmp";
        try
        {
            if (Directory.Exists(temp))
                Directory.Delete(temp, recursive: true);
            Directory.CreateDirectory(temp);
            AtomicFile.WriteAllBytes(Path.Combine(temp, ProgressFiles[0]), bytes);
            for (int i = 1; i < ProgressFiles.Count; i++)
            {
                var source = Path.Combine(dataDir, ProgressFiles[i]);
                if (File.Exists(source))
                    AtomicFile.WriteAllBytes(Path.Combine(temp, ProgressFiles[i]), File.ReadAllBytes(source));
            }
            Directory.Move(temp, folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log?.Invoke($"No backup made in {Root(dataDir)}: {e.Message}");
            TryDelete(temp);
            return null;
        }
        foreach (var old in List(dataDir).Skip(Kept))
            TryDelete(old.Folder);
        return new SaveBackup(folder, number, nowUtc, record);
    }

    // A backup cut off between its files and its rename (a kill) stays a ".tmp" folder. Only the copy that holds the
    // data folder makes backups, one at a time, so any such folder met here is a leftover.
    private static void RemoveUnfinished(string dataDir)
    {
        var root = Root(dataDir);
        if (!Directory.Exists(root))
            return;
        foreach (var folder in Directory.EnumerateDirectories(root, "*.tmp"))
            TryDelete(folder);
    }

    /// <summary>The backups that read, newest first. Unfinished or undecodable ones are left out (and left alone).</summary>
    public static IReadOnlyList<SaveBackup> List(string dataDir)
    {
        var root = Root(dataDir);
        if (!Directory.Exists(root))
            return [];
        var found = new List<SaveBackup>();
        foreach (var folder in Directory.EnumerateDirectories(root))
        {
            var name = Path.GetFileName(folder);
            var dash = name.IndexOf('-', StringComparison.Ordinal);
            if (dash <= 0 || name.EndsWith(".tmp", StringComparison.Ordinal) ||
                !int.TryParse(name.AsSpan(0, dash), NumberStyles.None, CultureInfo.InvariantCulture, out var number) ||
                !DateTime.TryParseExact(name[(dash + 1)..], "yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture,
                    DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var made))
                continue;
            var record = Read(Path.Combine(folder, ProgressFiles[0]), out _);
            if (record != null)
                found.Add(new SaveBackup(folder, number, made, record));
        }
        found.Sort((a, b) => b.Number.CompareTo(a.Number));
        return found;
    }

    /// <summary>A save record from any file; null with the reason when it is not a regular file or does not decode.</summary>
    public static PlayerData? Read(string path, out string? problem)
    {
        problem = null;
        if (DataFile.IsSpecial(path) || Directory.Exists(path))
        {
            problem = "it is not a regular file";
            return null;
        }
        if (!File.Exists(path))
        {
            problem = "there is no such file";
            return null;
        }
        try
        {
            return SaveSystem.DecodeRecord(DataFile.ReadBounded(path, SaveSystem.MaxFileSize));
        }
        catch (InvalidDataException e) when (e.Message.Contains("exceeds", StringComparison.Ordinal))
        {
            problem = "the file is too large to be a Rowfall save";
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = "the file cannot be read: " + e.Message;
            return null;
        }
        catch (Exception)
        {
            problem = "the file is not a Rowfall save";
            return null;
        }
    }

    /// <summary>Nothing earned yet: what a first start writes.</summary>
    public static bool IsStartingState(PlayerData r) =>
        r.Coins == 0 && r.highScore == 0 && r.shotDownBricks == 0 && !r.no_ads && !r.randomBricks && r.score == 0 &&
        r.levelOfBallSpeed <= 1 && r.levelOfShootingSpeed <= 1 && r.levelOfBallsNumber <= 1 && r.levelOfBallDamage <= 1 &&
        r.levelOfBonusTime <= 1 && string.IsNullOrEmpty(r.nickname);

    private static bool SameBytes(string path, byte[] bytes)
    {
        try
        {
            return File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private static void TryDelete(string folder)
    {
        try
        {
            if (Directory.Exists(folder))
                Directory.Delete(folder, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }
}
