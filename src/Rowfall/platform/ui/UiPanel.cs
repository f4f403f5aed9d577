namespace Rowfall.Platform;

/// <summary>A panel: a background under its child controls, shown and hidden with its object.</summary>
public class UiPanel : UiImage
{
    /// <summary>While shown, touches do not reach the play field.</summary>
    public bool BlocksField;

    public UiPanel()
    {
        Sprite = "panel";
        Color = new Rgba(0.09f, 0.1f, 0.18f, 0.96f);
    }
}
