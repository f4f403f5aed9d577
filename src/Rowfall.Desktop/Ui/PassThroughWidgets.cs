using System.Collections.ObjectModel;
using Microsoft.Xna.Framework;
using Myra.Graphics2D;
using Myra.Graphics2D.UI;
using Rowfall.Platform;
using MyraImage = Myra.Graphics2D.UI.Image;

namespace Rowfall.Desktop;

// Presses never go through Myra: the window feeds them to the model's hit test, so every widget here lets the
// mouse through.

/// <summary>Myra's containers walk their children through an IEnumerable, a boxed enumerator per container and frame
/// (40 B each) unless the JIT happens to have removed it; ours walk them by index. Children keep their order (no Z
/// index is ever set here).</summary>
internal static class IndexedChildren
{
    public static void Render(ObservableCollection<Widget> children, RenderContext context)
    {
        for (int i = 0; i < children.Count; i++)
            children[i].Render(context);
    }
}

/// <summary>Buttons and toggles are drawn by Myra but clicked through the model.</summary>
internal sealed class PassThroughButton : Button
{
    public override Widget? HitTest(Point p) => null;

    public override bool InputFallsThrough(Point p) => true;

    protected override void ProcessInput(InputContext inputContext) { }

    public override void InternalRender(RenderContext context) => IndexedChildren.Render(Children, context);
}

/// <summary>The text box edits while the model focuses it; the press that focuses it comes from the model. While
/// empty it shows the field's placeholder in grey, drawn here (Myra's hint text is not drawn in this set-up).</summary>
internal sealed class PassThroughTextBox(UiInputField input) : TextBox
{
    public UiInputField Field => input;
    public string Placeholder = "";
    public Color PlaceholderColor;

    public override Widget? HitTest(Point p) => null;

    public override bool InputFallsThrough(Point p) => true;

    public override void InternalRender(RenderContext context)
    {
        base.InternalRender(context);
        if (!string.IsNullOrEmpty(Text) || string.IsNullOrEmpty(Placeholder) || Font == null)
            return;
        var bounds = ActualBounds;
        float y = bounds.Y + (bounds.Height - Font.LineHeight) * 0.5f;
        context.DrawString(Font, Placeholder, new Vector2(bounds.X, MathF.Round(y)), PlaceholderColor, Vector2.One, 0f);
    }
}

/// <summary>A panel that renders, arranges and measures its children by index.</summary>
internal class IndexedPanel : Panel
{
    public override void InternalRender(RenderContext context) => IndexedChildren.Render(Children, context);

    protected override void InternalArrange()
    {
        for (int i = 0; i < Children.Count; i++)
            if (Children[i].Visible)
                Children[i].Arrange(ActualBounds);
    }

    protected override Point InternalMeasure(Point availableSize)
    {
        var size = Point.Zero;
        for (int i = 0; i < Children.Count; i++)
        {
            if (!Children[i].Visible)
                continue;
            var child = Children[i].Measure(availableSize);
            size = new Point(Math.Max(size.X, child.X), Math.Max(size.Y, child.Y));
        }
        return size;
    }
}

/// <summary>Texts, sliders and button contents never take Myra's clicks.</summary>
internal sealed class PassThroughPanel : IndexedPanel
{
    public override Widget? HitTest(Point p) => null;

    public override bool InputFallsThrough(Point p) => true;

    protected override void ProcessInput(InputContext inputContext) { }
}

/// <summary>Plain pictures (icons, bars, badges, panels) never take clicks either.</summary>
internal sealed class PassThroughImage : MyraImage
{
    public override Widget? HitTest(Point p) => null;

    public override bool InputFallsThrough(Point p) => true;

    protected override void ProcessInput(InputContext inputContext) { }
}
