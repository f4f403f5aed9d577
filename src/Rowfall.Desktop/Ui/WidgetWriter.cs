using FontStashSharp;
using Microsoft.Xna.Framework;
using Myra.Graphics2D.UI;
using Rowfall.Platform;

namespace Rowfall.Desktop;

/// <summary>
/// Writes a widget property only when its value changed and remembers that something did: Myra lays the whole
/// tree out again (and allocates while doing so) after any write, so an unchanged screen costs no layout, no bytes
/// and no redraw of the UI's picture. Also tells each view how the pointer is over it.
/// </summary>
public sealed class WidgetWriter
{
    /// <summary>A widget changed since the host last drew the UI's picture.</summary>
    public bool Dirty = true;

    /// <summary>The control under the pointer and the one held down, from the model, this frame.</summary>
    public UiElement? Hovered;
    public UiElement? Held;

    /// <summary>0 plain, 1 under the pointer, 2 held down (pressed on it and still over it).</summary>
    public int Look(UiElement e) =>
        ReferenceEquals(Held, e) ? (ReferenceEquals(Hovered, e) ? 2 : 0) : Held == null && ReferenceEquals(Hovered, e) ? 1 : 0;

    public void Place(Widget w, Rectangle r)
    {
        if (w.Left != r.X)
        {
            w.Left = r.X;
            Dirty = true;
        }
        if (w.Top != r.Y)
        {
            w.Top = r.Y;
            Dirty = true;
        }
        SetSize(w, r.Width, r.Height);
    }

    public void SetSize(Widget w, int width, int height)
    {
        if (w.Width != width)
        {
            w.Width = width;
            Dirty = true;
        }
        if (w.Height != height)
        {
            w.Height = height;
            Dirty = true;
        }
    }

    public void SetLeft(Widget w, int left)
    {
        if (w.Left != left)
        {
            w.Left = left;
            Dirty = true;
        }
    }

    public void SetText(Label label, string? text)
    {
        if (!string.Equals(label.Text, text, StringComparison.Ordinal))
        {
            label.Text = text;
            Dirty = true;
        }
    }

    public void SetLook(Label label, SpriteFontBase font, Color color)
    {
        if (!ReferenceEquals(label.Font, font))
        {
            label.Font = font;
            Dirty = true;
        }
        if (label.TextColor != color)
        {
            label.TextColor = color;
            Dirty = true;
        }
    }

    public void SetOpacity(Widget w, float opacity)
    {
        if (w.Opacity != opacity)
        {
            w.Opacity = opacity;
            Dirty = true;
        }
    }

    public void SetVisible(Widget w, bool visible)
    {
        if (w.Visible != visible)
        {
            w.Visible = visible;
            Dirty = true;
        }
    }
}
