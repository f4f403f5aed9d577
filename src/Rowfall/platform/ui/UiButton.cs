namespace Rowfall.Platform;

/// <summary>A button with an optional label and picture. <see cref="OnClick"/> is bound by scene data.</summary>
public class UiButton : UiSelectable
{
    public string Label = "";
    public Rgba Color = new(0.25f, 0.55f, 1f);
    public Rgba LabelColor = Rgba.White;
    public float FontSize = 28f;
    /// <summary>Background sprite; "button" is the rounded default.</summary>
    public string Sprite = "button";
    /// <summary>Optional icon drawn on the button.</summary>
    public string? Icon;

    public Action? OnClick;

    /// <summary>Runs when the player presses the button while it is shown but dimmed (not interactable), so the
    /// screen can say why nothing happened.</summary>
    public Action? OnRefused;

    /// <summary>The screen's way back (Close, Back, Not now…): Escape presses it while it is the topmost one.</summary>
    public bool BackOnEscape;

    /// <summary>The player pressed the button (host or test); ignored when it cannot be operated (a dimmed button
    /// that is shown runs <see cref="OnRefused"/>).</summary>
    public bool Click()
    {
        if (!CanOperate)
        {
            if (IsShown && !Interactable)
                OnRefused?.Invoke();
            return false;
        }
        Engine.Ui.RaiseClicked(this);
        OnClick?.Invoke();
        return true;
    }
}
