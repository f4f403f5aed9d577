namespace Rowfall.Platform;

/// <summary>A panel: a background under its child controls, shown and hidden with its object.</summary>
public class UiPanel : UiImage
{
    /// <summary>While shown, touches do not reach the play field.</summary>
    public bool BlocksField;

    public UiPanel()
    {
        Sprite = "panel";
        Color = Rgba.White;
    }
}
