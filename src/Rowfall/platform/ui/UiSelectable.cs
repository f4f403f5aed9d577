namespace Rowfall.Platform;

/// <summary>Base of the controls a player can operate.</summary>
public abstract class UiSelectable : UiElement
{
    /// <summary>Not interactable controls are shown dimmed and ignore input.</summary>
    public bool Interactable = true;

    public bool CanOperate => Interactable && IsShown;

    /// <summary>Controls take presses on their whole face, also when dimmed (a dimmed control still covers what lies
    /// under it).</summary>
    public override bool TakesPresses => true;
}
