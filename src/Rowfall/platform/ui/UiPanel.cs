namespace Rowfall.Platform;

/// <summary>A panel: a background under its child controls, shown and hidden with its object.</summary>
public class UiPanel : UiImage
{
    /// <summary>While shown, touches do not reach the play field.</summary>
    public bool BlocksField;

    /// <summary>A modal panel swallows presses that miss its controls; any other panel is decoration.</summary>
    public override bool TakesPresses => BlocksField;

    public UiPanel()
    {
        Sprite = "panel";
        Color = Rgba.White;
    }
}
