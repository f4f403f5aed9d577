namespace Rowfall.Platform;

/// <summary>An image control: a generated sprite, tinted, stretched over the rectangle (nine-sliced where the
/// sprite has corners).</summary>
public class UiImage : UiElement
{
    public string Sprite = "white";
    public Rgba Color = Rgba.White;
}
