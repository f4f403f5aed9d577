using Microsoft.Xna.Framework;
using Rowfall.Platform;

namespace Rowfall.Desktop;

/// <summary>
/// A thin bar at the field's right edge while the screen on top is a grown screen taller than the window
/// (<see cref="UiPanel.Overflow"/>): its length is the share of the screen in view, its place how far it is scrolled,
/// so a player sees there is more below. Drawn over the UI like the focus ring.
/// </summary>
public static class ScrollThumb
{
    /// <summary>A light grey, half see-through (premultiplied).</summary>
    public static readonly Color Look = new(150, 156, 186, 190);

    /// <summary>The bar's width and its distance from the edge at the canvas's own size.</summary>
    public const float Width = 6f;
    public const float Margin = 3f;

    /// <summary>The bar's window rectangle, or null while the screen on top fits the window.</summary>
    public static Rectangle? For(UiList ui, Rectangle field, float scale)
    {
        var screen = Scrolling(ui);
        if (screen == null)
            return null;
        float overflow = screen.Overflow, shown = screen.Rect.H;
        int width = Math.Max(3, (int)MathF.Round(Width * scale));
        int length = Math.Max(width * 3, (int)MathF.Round(field.Height * shown / (shown + overflow)));
        int top = field.Y + (int)MathF.Round((field.Height - length) * Math.Clamp(screen.ScreenOffset / overflow, 0f, 1f));
        return new Rectangle(field.Right - width - Math.Max(1, (int)MathF.Round(Margin * scale)), top, width, length);
    }

    /// <summary>The screen on top (the topmost modal panel) or the one holding it, when it scrolls.</summary>
    private static UiPanel? Scrolling(UiList ui)
    {
        var order = ui.DrawOrder;
        for (int i = order.Count - 1; i >= 0; i--)
        {
            if (order[i] is not UiPanel { BlocksField: true } top)
                continue;
            for (UiElement? e = top; e != null; e = e.ParentElement)
                if (e is UiPanel { Overflow: > 0f } screen)
                    return screen;
            return null;
        }
        return null;
    }
}
