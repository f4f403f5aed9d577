using Rowfall.Platform;

namespace Rowfall.Menus;

/// <summary>
/// The controls screen: the play keys with their keys, each rebound by pressing its button and then the new key
/// (Escape keeps the old one; a key the menus or the aim use is refused with a note; a key another action has moves
/// that action to the old key, and the note says so), a reset to the defaults, the gamepad in use, and the two looks that help seeing: row
/// patterns and high contrast. The keys are kept in
/// <c>settings.json</c> (<see cref="KeyBindings"/>), never in the save record.
/// </summary>
public sealed class ControlsScreen : Component
{
    public const string Listening = "Press a key…";
    public const string NoPad = "No gamepad connected";

    public UiButton?[] keyButtons = [];
    public UiText? padText;
    public UiText? noteText;
    public UiButton? backButton;
    public UiToggle? rowPatternsToggle;
    public UiToggle? highContrastToggle;
    public UiSlider? textSizeSlider;
    public UiText? textSizeText;

    private PlayAction? _listening;
    // The input sample in which the wait for a key began: the key that pressed the button (Enter, Space) is not the
    // new key.
    private double _listenedAt = double.NaN;
    private bool _backWaits;

    /// <summary>The action waiting for its new key, if any.</summary>
    public PlayAction? ListeningFor => _listening;

    protected internal override void OnEnable()
    {
        _listening = null;
        Engine.Keys.Changed += ShowKeys;
        Engine.Input.PadChanged += ShowPad;
        ShowKeys();
        ShowPad(Engine.Input.PadName);
        SetNote("");
        rowPatternsToggle?.SetIsOnWithoutNotify(Engine.Services.Settings.GetBool(Field.RowMark.Setting, false));
        highContrastToggle?.SetIsOnWithoutNotify(Engine.Display.HighContrast);
        textSizeSlider?.SetValueWithoutNotify(Engine.Display.UiScale);
        ShowTextSize();
    }

    /// <summary>The text size slider moved: kept in steps of 10 %, and drawn at once.</summary>
    public void ChangeTextSize(float percent)
    {
        Engine.Display.UiScale = (int)MathF.Round(percent);
        ShowTextSize();
        // The screen is laid out anew at the new size: the slider stays in view under the ring or the hand moving it.
        if (textSizeSlider != null)
            Engine.Ui.BringIntoView(textSizeSlider);
    }

    private int _shownTextSize = -1;

    private void ShowTextSize()
    {
        int percent = Engine.Display.UiScale;
        if (textSizeText == null || percent == _shownTextSize)
            return;
        _shownTextSize = percent;
        textSizeText.Text = $"Text {percent} %";
    }

    /// <summary>Row patterns: a shape per row colour on every brick, from the next row laid.</summary>
    public void ChangeRowPatterns(bool on) => Engine.Services.Settings.Set(Field.RowMark.Setting, on ? "true" : "false");

    /// <summary>The high-contrast palette, at once.</summary>
    public void ChangeHighContrast(bool on) => Engine.Display.HighContrast = on;

    protected internal override void OnDisable()
    {
        Engine.Keys.Changed -= ShowKeys;
        Engine.Input.PadChanged -= ShowPad;
        StopListening();
    }

    /// <summary>A key button was pressed: the next key pressed becomes the action's.</summary>
    public void Listen(PlayAction action)
    {
        StopListening();
        _listening = action;
        _listenedAt = Engine.Input.SampledAt;
        if (keyButtons[(int)action] is { } b)
            b.Label = Listening;
        // Escape cancels here, so the way back waits.
        if (backButton != null)
            backButton.Interactable = false;
        SetNote("Escape keeps the old key");
    }

    public void ResetKeys()
    {
        StopListening();
        Engine.Keys.Reset();
        SetNote("Keys back to the defaults");
    }

    protected internal override void Update()
    {
        if (_backWaits)
        {
            // The Escape that ended the wait for a key has gone by: the way back answers again.
            _backWaits = false;
            if (backButton != null)
                backButton.Interactable = true;
        }
        if (_listening is not { } action || Engine.Input.SampledAt == _listenedAt)
            return;
        var key = Engine.Input.FirstKeyDown;
        if (key == Key.None)
            return;
        if (key == Key.Escape)
        {
            StopListening();
            // Components later in the frame may still see this Escape: the way back waits a frame.
            if (backButton != null)
                backButton.Interactable = false;
            _backWaits = true;
            SetNote("");
            return;
        }
        if (KeyBindings.IsReserved(key))
        {
            SetNote($"{KeyNames.Label(key)} moves around the screens; choose another key");
            return;
        }
        var had = Engine.Keys.ActionOf(key);
        var old = Engine.Keys[action];
        StopListening();
        Engine.Keys.Bind(action, key);
        SetNote(had is { } moved && moved != action ? SwapNote(action, key, moved, old) : "");
    }

    /// <summary>What a binding that took another action's key says: "X now fires Freeze; Game speed moved to 4".</summary>
    public static string SwapNote(PlayAction action, Key key, PlayAction moved, Key movedTo) =>
        $"{KeyNames.Label(key)} now {Does(action)}; {KeyBindings.Label(moved)} moved to {KeyNames.Label(movedTo)}";

    private static string Does(PlayAction action) => action switch
    {
        PlayAction.Pause => "pauses",
        PlayAction.Speed => "changes the game speed",
        _ => "fires " + KeyBindings.Label(action),
    };

    private void StopListening()
    {
        _listening = null;
        if (backButton != null)
            backButton.Interactable = true;
        ShowKeys();
    }

    private void ShowKeys()
    {
        for (int i = 0; i < keyButtons.Length; i++)
            if (keyButtons[i] is { } b && _listening != (PlayAction)i)
                b.Label = KeyNames.Label(Engine.Keys[(PlayAction)i]);
    }

    private void ShowPad(string? name)
    {
        if (padText != null)
            padText.Text = name == null ? NoPad : "Gamepad in use: " + name;
    }

    private void SetNote(string text)
    {
        if (noteText != null)
            noteText.Text = text;
    }
}
