namespace Rowfall.Platform;

/// <summary>
/// Drives the game to a start screen the way a player would: the host calls <see cref="Feed"/> before each frame, and
/// the script presses shown buttons by name or lets frames pass. A press lands in the middle of the control, through
/// the same hit test as the window's pointer; it waits until the control has had its first frame, can be operated
/// and is not covered, so the menu behind it has started as it would for a player.
/// </summary>
public sealed class StartScript
{
    /// <summary>Frames a press waits for its button before the script gives up.</summary>
    public const int PressTimeoutFrames = 600;

    private readonly StartStep[] _steps;
    private int _index;
    private int _waited;

    public StartScript(string name, params StartStep[] steps)
    {
        Name = name;
        _steps = steps;
    }

    public string Name { get; }

    public IReadOnlyList<StartStep> Steps => _steps;

    /// <summary>Every step has run (or the script gave up).</summary>
    public bool Done => _index >= _steps.Length;

    /// <summary>A press found no operable button in time; the error is in the log.</summary>
    public bool Failed { get; private set; }

    public void Feed(Engine engine)
    {
        while (!Done)
        {
            var step = _steps[_index];
            if (step.Button == null)
            {
                if (_waited < step.Frames)
                {
                    _waited++;
                    return;
                }
                Next();
                continue;
            }
            var control = FindOperable(engine, step.Button);
            if (control != null && !engine.Scenes.IsLoadPending && PressCentre(engine, control))
            {
                Next();
                return;
            }
            if (step.Optional && ++_waited > step.Frames)
            {
                Next();
                continue;
            }
            if (!step.Optional && ++_waited > PressTimeoutFrames)
            {
                engine.Log.Error($"start script '{Name}': no button '{step.Button}' to press; staying here");
                Failed = true;
                _index = _steps.Length;
            }
            return;
        }
    }

    private void Next()
    {
        _index++;
        _waited = 0;
    }

    /// <summary>Presses and releases the middle of the control's face through the hit test the window uses (a grown
    /// screen scrolled to show it first, as a player would); false
    /// when something above it takes the press (an overlay still open).</summary>
    public static bool PressCentre(Engine engine, UiSelectable control)
    {
        engine.Ui.BringIntoView(control);
        var centre = control.CanvasCenter;
        engine.Ui.Press(centre);
        return ReferenceEquals(engine.Ui.Release(centre), control);
    }

    /// <summary>A shown, started button or toggle of that name (a toggle is pressed by flipping it).</summary>
    private static UiSelectable? FindOperable(Engine engine, string name)
    {
        var elements = engine.Ui.Elements;
        for (int i = 0; i < elements.Count; i++)
            if (elements[i] is UiButton or UiToggle && elements[i] is UiSelectable s && s.Started && s.CanOperate && s.GameObject.Name == name)
                return s;
        return null;
    }
}
