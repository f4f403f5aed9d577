using System.Globalization;
using Rowfall.Platform;

namespace Rowfall.Replay;

/// <summary>
/// The watch screen of the main menu: the kept last and best runs (whichever exist), each watched in the window on a
/// <see cref="ReplayWatch"/> of its own, with pause, speed, a scrub bar, the time, and Back (or Escape) to the menu;
/// a replay file is exported to or imported from a typed path. While a run is watched the menu's own screens are
/// hidden and the window draws the watched engine under the player bar (<see cref="Showing"/>).
/// </summary>
public sealed class WatchScreen : Component
{
    public const string EmptyText = "No run recorded yet. Play a run, then watch it here.";

    public Action<Engine> registerScenes = null!;
    /// <summary>Hidden while a run is watched (the menu and its backdrop), shown again after.</summary>
    public GameObject[] hiddenWhileWatching = [];
    public GameObject chooser = null!;
    public GameObject[] rows = [];
    public UiText[] rowTexts = [];
    public UiText emptyText = null!;
    public UiInputField pathField = null!;
    public UiText message = null!;
    public GameObject playerBar = null!;
    public UiButton pauseButton = null!;
    public UiButton speedButton = null!;
    public UiSlider scrub = null!;
    public UiText timeText = null!;

    /// <summary>The kept runs the rows show: last, best.</summary>
    private readonly RecordedRun?[] _runs = new RecordedRun?[2];
    private static readonly string[] s_names = [RunRecorder.LastName, RunRecorder.BestName];
    private static readonly string[] s_titles = ["Last run", "Best run"];
    private int _seekTo = -1;

    /// <summary>The run being watched, or null.</summary>
    public ReplayWatch? Watch { get; private set; }

    /// <summary>The run the window shows instead of this engine's game, or null.</summary>
    public static ReplayWatch? Showing(Engine engine) => engine.Instances.Get<WatchScreen>() is { IsActiveAndEnabled: true } s ? s.Watch : null;

    protected internal override void Awake() => Engine.Instances.Set(this);

    /// <summary>The scrub bar moved: the watched run jumps to that frame at the next frame (one jump per frame however
    /// far the bar is dragged).</summary>
    public void SeekLater(float frame) => _seekTo = (int)MathF.Round(frame);

    /// <summary>Opens the watch screen with the kept runs read anew.</summary>
    public void Open()
    {
        GameObject.SetActive(true);
        chooser.SetActive(true);
        playerBar.SetActive(false);
        message.Text = "";
        if (pathField.Text.Length == 0)
            pathField.Text = DefaultPath();
        Refresh();
    }

    public void Refresh()
    {
        string folder = Path.Combine(Engine.DataDirectory, RunRecorder.Folder);
        int shown = 0;
        for (int i = 0; i < _runs.Length; i++)
        {
            _runs[i] = null;
            string path = Path.Combine(folder, s_names[i]);
            if (File.Exists(path))
            {
                var (run, error) = Load(path);
                _runs[i] = run;
                if (error != null)
                    message.Text = s_titles[i] + ": " + error;
            }
            rows[i].SetActive(_runs[i] != null);
            if (_runs[i] is { } r)
            {
                rowTexts[i].Text = $"{s_titles[i]}\nscore {r.Score.ToString(CultureInfo.InvariantCulture)} · {Clock(r.Seconds)}";
                shown++;
            }
        }
        emptyText.Text = message.Text.Length == 0 ? EmptyText : "No run to watch in this version of the game.";
        emptyText.GameObject.SetActive(shown == 0);
    }

    public void ClickOnWatch(int index)
    {
        if (_runs[index] is { } run)
            Start(run);
    }

    public void ClickOnExport(int index)
    {
        if (_runs[index] is not { } run)
            return;
        var path = FullPath(pathField.Text);
        if (path == null)
        {
            message.Text = "Type the path of a file first.";
            return;
        }
        try
        {
            if (Path.GetDirectoryName(path) is { Length: > 0 } dir)
                Directory.CreateDirectory(dir);
            AtomicFile.WriteAllBytes(path, ReplayFile.Write(run));
            message.Text = $"{s_titles[index]} exported to {path}";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            message.Text = "The replay could not be written: " + e.Message;
        }
    }

    public void ClickOnImport()
    {
        var path = FullPath(pathField.Text);
        if (path == null || !File.Exists(path))
        {
            message.Text = path == null ? "Type the path of a file first." : "There is no file at " + path;
            return;
        }
        var (run, error) = Load(path);
        if (run == null)
            message.Text = error ?? "This file is not a replay.";
        else
            Start(run);
    }

    /// <summary>Starts watching <paramref name="run"/> from its beginning.</summary>
    public void Start(RecordedRun run)
    {
        Stop();
        try
        {
            Watch = new ReplayWatch(run, registerScenes);
        }
        catch (ReplayException e)
        {
            message.Text = e.Message;
            return;
        }
        foreach (var o in hiddenWhileWatching)
            o.SetActive(false);
        chooser.SetActive(false);
        playerBar.SetActive(true);
        scrub.Min = 0f;
        scrub.Max = Math.Max(1, run.FrameCount);
        scrub.Step = Math.Max(1f, run.FrameCount / 20f);
        _seekTo = -1;
        ShowState();
    }

    public void ClickOnPause()
    {
        if (Watch == null)
            return;
        if (Watch.Ended)
        {
            Watch.SeekTo(0);
            Watch.Paused = false;
        }
        else
        {
            Watch.Paused = !Watch.Paused;
        }
        ShowState();
    }

    public void ClickOnSpeed()
    {
        Watch?.NextSpeed();
        ShowState();
    }

    /// <summary>Back to the menu: the watched engine goes away, the player's own game is as it was.</summary>
    public void ClickOnBack()
    {
        Stop();
        foreach (var o in hiddenWhileWatching)
            o.SetActive(true);
        GameObject.SetActive(false);
    }

    protected internal override void Update()
    {
        if (Watch == null)
            return;
        if (_seekTo >= 0)
        {
            Watch.SeekTo(_seekTo);
            _seekTo = -1;
        }
        else
        {
            Watch.Advance(Engine.Time.UnscaledDeltaTime);
        }
        ShowState();
    }

    protected internal override void OnDestroy() => Stop();

    private void Stop()
    {
        Watch?.Dispose();
        Watch = null;
    }

    private void ShowState()
    {
        if (Watch == null)
            return;
        scrub.SetValueWithoutNotify(Watch.Frame);
        pauseButton.Label = Watch.Ended ? "Again" : Watch.Paused ? "Play" : "Pause";
        speedButton.Label = Watch.Speed.ToString(CultureInfo.InvariantCulture) + "×";
        timeText.Text = Clock(Watch.Seconds) + " / " + Clock(Watch.TotalSeconds) + "\nscore " + Watch.Score.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Minutes and seconds, as the time readout shows them.</summary>
    public static string Clock(double seconds)
    {
        int s = (int)Math.Floor(Math.Max(0, seconds));
        return (s / 60).ToString(CultureInfo.InvariantCulture) + ":" + (s % 60).ToString("00", CultureInfo.InvariantCulture);
    }

    private static (RecordedRun? Run, string? Error) Load(string path)
    {
        try
        {
            return (ReplayFile.Read(File.ReadAllBytes(path)), null);
        }
        catch (ReplayException e)
        {
            return (null, e.Message);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return (null, "The file could not be read: " + e.Message);
        }
    }

    /// <summary>Where an export goes unless the player types another path.</summary>
    public static string DefaultPath()
    {
        var documents = Environment.GetFolderPath(Environment.SpecialFolder.MyDocuments);
        var folder = string.IsNullOrEmpty(documents) || !Directory.Exists(documents)
            ? Environment.GetFolderPath(Environment.SpecialFolder.UserProfile) : documents;
        return Path.Combine(folder, "Rowfall-run" + ReplayFile.Extension);
    }

    private static string? FullPath(string typed) => Rowfall.Menus.ProgressScreen.FullPath(typed);
}
