using Rowfall.Platform;

namespace Rowfall.State;

// Rolling backups, and export and import of the progress as a save record file.
public sealed partial class DataManager
{
    // The progress files were replaced (a restore or an import): this object must not write its old values over them.
    private bool _progressReplaced;

    /// <summary>Keeps the save just written as a backup (at the end of a run or battle).</summary>
    public void BackUpProgress()
    {
        if (Engine.DataFolderInUse || _saveUnreadable || _progressReplaced)
            return;
        SaveBackups.Add(Engine.DataDirectory, DateTime.UtcNow, Engine.Log.Warning);
    }

    /// <summary>The kept backups, newest first.</summary>
    public IReadOnlyList<SaveBackup> Backups() => SaveBackups.List(Engine.DataDirectory);

    /// <summary>
    /// Puts a backup's files in place of the progress (the progress replaced becomes a backup itself), then loads the
    /// main menu, whose new game-state object reads them by the usual load rules. False when nothing was changed.
    /// </summary>
    public bool RestoreBackup(SaveBackup backup)
    {
        var files = new List<(string Name, byte[] Bytes)>();
        foreach (var name in SaveBackups.ProgressFiles)
        {
            var source = Path.Combine(backup.Folder, name);
            if (File.Exists(source))
                files.Add((name, File.ReadAllBytes(source)));
        }
        return ReplaceProgress(files, "restored the backup of " + backup.MadeUtc.ToString("u", System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>Puts an imported record in place of the save record, as <see cref="RestoreBackup"/> does.
    /// The imported coins and bricks become this computer's change to the ledgers beside it.</summary>
    public bool ImportProgress(PlayerData record, string from) =>
        ReplaceProgress([(SaveSystem.SaveFileName.TrimStart('/'), PlayerDataFormat.Encode(record)),
            (ProgressHistory.FileName.TrimStart('/'), HistoryAfterImport(record))], "imported " + from);

    /// <summary>Writes the progress as a save record to <paramref name="path"/>; the reason when it cannot.</summary>
    public string? ExportProgress(string path)
    {
        try
        {
            if (Directory.Exists(path))
                return "That is a folder: add a file name.";
            var folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (string.IsNullOrEmpty(folder) || !Directory.Exists(folder))
                return $"The folder {folder} does not exist.";
            AtomicFile.WriteAllBytes(path, PlayerDataFormat.Encode(ToRecord()));
            Engine.Log.Info($"Exported the progress to {path}");
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Engine.Log.Warning($"Cannot export the progress to {path}: {e.Message}");
            return "The file could not be written: " + e.Message;
        }
    }

    private bool ReplaceProgress(List<(string Name, byte[] Bytes)> files, string what)
    {
        if (Engine.DataFolderInUse || _saveUnreadable || files.Count == 0)
            return false;
        SaveData();
        SaveBackups.Add(Engine.DataDirectory, DateTime.UtcNow, Engine.Log.Warning);
        try
        {
            foreach (var (name, bytes) in files)
                AtomicFile.WriteAllBytes(Path.Combine(Engine.DataDirectory, name), bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Engine.Log.Error($"Cannot replace the progress ({what}): {e.Message}");
            return false;
        }
        Engine.Log.Info("Progress " + what);
        _progressReplaced = true;
        Engine.Scenes.LoadScene(SceneIndex.MainMenu);
        return true;
    }
}
