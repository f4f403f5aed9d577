/*
 * Lists the save backups in a fixed set of rows and exports, imports or restores progress. Refresh
 * fills the backup list, and the same index then picks a backup and its row, so a restore click
 * relies on the last Refresh. Restore and import take two steps: Ask shows a question and stores
 * the action, then ClickOnConfirm runs it or ClickOnCancel drops it. Export runs at once, without
 * a question.
 */
using System.Globalization;
using Rowfall.Platform;
using Rowfall.State;

namespace Rowfall.Menus;

/// <summary>
/// The progress screen: the kept backups with a restore button each, and export and import of the progress through a
/// file path. Restoring and importing ask first and keep the progress they replace as a backup.
/// </summary>
public sealed class ProgressScreen : Component
{
    public const string EmptyText = "No backups yet. One is kept at the end of each run.";
    public const string KeptNote = "Your progress now is kept as a backup, so you can undo this.";

    /// <summary>Said while signed in: the cloud merge keeps what the cloud copy holds.</summary>
    public const string CloudNote = "Signed in: upgrades, purchases and the high score stay at least what the cloud copy holds.";

    public GameObject[] rows = [];
    public UiText[] rowTexts = [];
    public UiButton[] restoreButtons = [];
    public UiText emptyText = null!;
    public UiInputField pathField = null!;
    public UiText message = null!;
    public GameObject confirm = null!;
    public UiText confirmText = null!;
    public UiButton confirmButton = null!;

    private IReadOnlyList<SaveBackup> _backups = [];
    /// <summary>
    /// What the open question will do on a yes: set by Ask, emptied by ClickOnConfirm and
    /// ClickOnCancel.
    /// </summary>
    private Action? _confirmed;

    protected internal override void OnEnable()
    {
        message.Text = "";
        confirm.SetActive(false);
        // A path typed earlier survives reopening the screen; the default only fills an empty
        // field.
        if (pathField.Text.Length == 0)
            pathField.Text = DefaultPath();
        Refresh();
    }

    /// <summary>Where an export goes unless the player types another path.</summary>
    public static string DefaultPath()
    {
        var documents = Environment.GetFolderPath(Environment.SpecialFolder.MyDocuments);
        // The documents folder can come back as an empty string or name a folder that does not
        // exist; the export then defaults to the home folder.
        var folder = string.IsNullOrEmpty(documents) || !Directory.Exists(documents)
            ? Environment.GetFolderPath(Environment.SpecialFolder.UserProfile) : documents;
        return Path.Combine(folder, "Rowfall-progress.rowfall");
    }

    public void Refresh()
    {
        // Without game state the list is empty, so each row hides and the empty text shows.
        _backups = DataManager.instance?.Backups() ?? [];
        for (int i = 0; i < rowTexts.Length; i++)
        {
            // With 3 backups and 5 rows, rows 0 to 2 show and 3 and 4 hide. Backups past the last
            // row are not listed, and rows needs an entry for each of rowTexts.
            bool shown = i < _backups.Count;
            rows[i].SetActive(shown);
            if (shown)
                rowTexts[i].Text = Describe(_backups[i]);
        }
        emptyText.GameObject.SetActive(_backups.Count == 0);
    }

    public void ClickOnRestore(int index)
    {
        if (index >= _backups.Count)
            return;
        // Held in a local so that the confirmed action restores the backup named in the question,
        // even if a Refresh replaces the list meanwhile.
        var backup = _backups[index];
        Ask($"Restore the backup of {When(backup.MadeUtc)}?\n{Holds(backup.Record)}\n{KeptNote}{SignedInNote()}", "Restore",
            () => Report(DataManager.instance?.RestoreBackup(backup) == true, "The backup could not be restored."));
    }

    public void ClickOnExport()
    {
        var d = DataManager.instance;
        if (d == null)
            return;
        var path = FullPath(pathField.Text);
        if (path == null)
        {
            message.Text = "Type the path of a file first.";
            return;
        }
        // A null from ExportProgress means success; other text is the problem and is shown as it
        // is.
        message.Text = d.ExportProgress(path) ?? "Progress exported to " + path;
    }

    public void ClickOnImport()
    {
        var path = FullPath(pathField.Text);
        if (path == null)
        {
            message.Text = "Type the path of a file first.";
            return;
        }
        // The file is read before the question, which can then say what it holds. The confirmed
        // import uses this record and does not read the file again here.
        var record = SaveBackups.Read(path, out var problem);
        if (record == null)
        {
            message.Text = $"That is not Rowfall progress ({problem}). Nothing was changed.";
            return;
        }
        Ask($"Replace your progress with\n{path}?\n{Holds(record)}\n{KeptNote}{SignedInNote()}", "Import",
            () => Report(DataManager.instance?.ImportProgress(record, path) == true, "The progress could not be imported."));
    }

    public void ClickOnConfirm()
    {
        // Taken out and cleared before it runs, so a second press finds nothing to do and an
        // action that asks a new question would not have it wiped.
        var action = _confirmed;
        _confirmed = null;
        confirm.SetActive(false);
        action?.Invoke();
    }

    public void ClickOnCancel()
    {
        _confirmed = null;
        confirm.SetActive(false);
    }

    private string SignedInNote() => Engine.Services.Cloud.IsSignedIn ? "\n" + CloudNote : "";

    private void Ask(string question, string label, Action yes)
    {
        confirmText.Text = question;
        confirmButton.Label = label;
        _confirmed = yes;
        confirm.SetActive(true);
    }

    private void Report(bool done, string failure)
    {
        // Only a failure writes to the message. A missing game state also counts as one, because
        // the callers compare a nullable result with true.
        if (!done)
            message.Text = failure + (Engine.DataFolderInUse ? " Another copy of Rowfall holds this data folder." : " See rowfall.log.");
    }

    /// <summary>The typed path with "~" for the home folder; null when nothing usable is typed.</summary>
    public static string? FullPath(string typed)
    {
        var text = typed.Trim();
        if (text.Length == 0)
            return null;
        // Only a lone "~" or a leading "~/" expands: with home /home/ann, "~/a.rowfall" becomes
        // /home/ann/a.rowfall, as text[1..] keeps the slash. "~bob/a" stays an ordinary relative
        // name.
        if (text == "~" || text.StartsWith("~/", StringComparison.Ordinal))
            text = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile) + text[1..];
        try
        {
            // Resolves a relative path against the current directory; it does not check that the
            // file exists.
            return Path.GetFullPath(text);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return null;
        }
    }

    public static string Describe(SaveBackup b) =>
        $"{When(b.MadeUtc)}\n{NumberText.Of(b.Coins)} coins · high score {NumberText.Of(b.HighScore)} · levels {string.Join("·", b.Levels)}";

    public static string Holds(PlayerData r) =>
        $"It holds {NumberText.Of(r.Coins)} coins, high score {NumberText.Of(r.highScore)}, levels " +
        $"{r.levelOfBallSpeed}·{r.levelOfShootingSpeed}·{r.levelOfBallsNumber}·{r.levelOfBallDamage}·{r.levelOfBonusTime}.";

    private static string When(DateTime utc) =>
        utc.ToLocalTime().ToString("d MMM yyyy, HH:mm", CultureInfo.InvariantCulture);
}
