using Microsoft.Xna.Framework;
using Myra.Graphics2D;
using Myra.Graphics2D.UI;
using Rowfall.Platform;

namespace Rowfall.Desktop;

/// <summary>A text input: Myra's text box on a button plate, its placeholder in grey while empty; what the player
/// types goes back into the model's field.</summary>
internal sealed class InputView : UiView
{
    private static readonly Color PlaceholderColor = new(120, 128, 160, 255);

    private readonly UiInputField _model;
    private readonly PassThroughTextBox _box;

    public InputView(UiInputField model, UiSkin skin)
    {
        _model = model;
        var f = model;
        var box = new PassThroughTextBox(f) { Text = f.Text, Background = skin.Brush("button", new Rgba(0.2f, 0.23f, 0.38f)), FocusedBackground = skin.Brush("button", new Rgba(0.26f, 0.3f, 0.5f)), Padding = new Thickness(16, 8), TextVerticalAlignment = VerticalAlignment.Center };
        box.TextChangedByUser += (_, _) =>
        {
            f.Text = box.Text ?? "";
            if (box.Text != f.Text)
            {
                // Writing the text back puts the caret at the start; keep it where it was.
                int caret = box.CursorPosition;
                box.Text = f.Text;
                box.CursorPosition = Math.Min(caret, f.Text.Length);
            }
        };
        _box = box;
    }

    public override Widget Widget => _box;

    internal PassThroughTextBox Box => _box;

    public override void Sync(WidgetWriter writer, UiSkin skin, Rectangle r)
    {
        var f = _model;
        var box = _box;
        writer.Place(box, r);
        // The typed text grows with its box (the UI scale).
        var font = skin.Font(f.FontSize * MathF.Min(skin.TextGrow, f.Growth));
        if (!ReferenceEquals(box.Font, font))
        {
            box.Font = font;
            writer.Dirty = true;
        }
        if (box.TextColor != Color.White)
        {
            box.TextColor = Color.White;
            writer.Dirty = true;
        }
        if (!string.Equals(box.Placeholder, f.Placeholder, StringComparison.Ordinal) || box.PlaceholderColor != PlaceholderColor)
        {
            box.Placeholder = f.Placeholder;
            box.PlaceholderColor = PlaceholderColor;
            writer.Dirty = true;
        }
        if (!box.IsKeyboardFocused && box.Text != f.Text)
        {
            box.Text = f.Text;
            writer.Dirty = true;
        }
        if (box.Enabled != f.Interactable)
        {
            box.Enabled = f.Interactable;
            writer.Dirty = true;
        }
    }
}
