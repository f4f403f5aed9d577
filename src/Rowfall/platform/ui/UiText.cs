namespace Rowfall.Platform;

/// <summary>A text control. Lines break at "\n"; the host wraps long lines inside the rectangle.</summary>
public class UiText : UiElement
{
    public string Text = "";
    public Rgba Color = Rgba.White;
    /// <summary>Font size in canvas pixels.</summary>
    public float FontSize = 28f;
    public TextAlign Align = TextAlign.Center;
    public bool Bold;
    /// <summary>Kept on one line, drawn smaller when it would not fit the rectangle's width (names in a table).</summary>
    public bool ShrinkToFit;
}
