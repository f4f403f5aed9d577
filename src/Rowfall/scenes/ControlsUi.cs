/*
 * Builds the controls screen once, as an inactive object tree, and hands it back for the caller to
 * show. Add creates one ControlsScreen, gives it the widgets it has to update later, and points
 * the widgets' callbacks at its methods, so layout stays here and behaviour stays there. The
 * component joins the screen object only at the end, when its references are filled in. Closing
 * only deactivates the screen, so the same objects serve the next opening.
 */
using Microsoft.Xna.Framework;
using Rowfall.Menus;
using Rowfall.Platform;
using static Rowfall.Scenes.UiFactory;

namespace Rowfall.Scenes;

/// <summary>Scene data of the controls screen, opened from the settings screen and drawn over it: the play keys, a
/// reset, row patterns and high contrast, the gamepad in use and how the keyboard and the pad play.</summary>
public static class ControlsUi
{
    public const string Name = "Controls";
    public const string ResetButtonName = "Reset Keys";
    public const string RowPatternsName = "RowPatternsToggle";
    public const string HighContrastName = "HighContrastToggle";
    public const string TextSizeName = "TextSizeSlider";
    private const int Order = 2;
    private const float Width = UiElement.CanvasWidth - 32f;

    /// <summary>The key button of a play action.</summary>
    public static string KeyButtonName(PlayAction action) => $"Key {action}";

    /// <summary>Adds the hidden controls screen under <paramref name="canvas"/> and returns its object.</summary>
    public static GameObject Add(Engine engine, GameObject canvas)
    {
        var screen = Screen(engine, Name, canvas, Background, active: false, order: Order).GameObject;
        Text(engine, Name + " Title", screen, "Controls and display", At(270f, 900f), new Vector2(480f, 60f), 44f, bold: true);
        // Indexed like KeyBindings.Actions: slot i holds the button of action i, which the loop
        // below relies on.
        var controls = new ControlsScreen { keyButtons = new UiButton?[KeyBindings.Actions.Length] };

        const float row = 50f;
        // The card's centre is fixed, so extra actions make it grow both up and down. Seven rows
        // give 8 + 350 = 358 units, from 485 to 843, just above the note, whose top is at 480.
        var card = Panel(engine, "Keys", screen, At(270f, 664f), new Vector2(Width, 8f + row * KeyBindings.Actions.Length), Card).GameObject;
        for (int i = 0; i < KeyBindings.Actions.Length; i++)
        {
            // Declared inside the loop so that each click handler captures its own action;
            // capturing i would leave them all with its final value.
            var action = KeyBindings.Actions[i];
            // Row centres measured down from the card's top edge after 4 units of padding: -29 for
            // the first row, -79 for the second.
            float y = -4f - row * (i + 0.5f);
            Text(engine, "Label " + action, card, KeyBindings.Label(action), new Vector2(0f, 1f), new Vector2(260f, 40f), 24f,
                TextAlign.Left, shift: new Vector2(150f, y));
            var b = Button(engine, KeyButtonName(action), card, "", new Vector2(1f, 1f), new Vector2(200f, 42f), Muted, 22f,
                new Vector2(-114f, y));
            b.OnClick = () => controls.Listen(action);
            controls.keyButtons[i] = b;
        }
        controls.noteText = Text(engine, "Note", screen, "", At(270f, 466f), new Vector2(Width, 28f), 20f, color: Gold);
        // A swap's note names two actions and two keys: one line, smaller when long.
        controls.noteText.ShrinkToFit = true;
        Button(engine, ResetButtonName, screen, "Reset keys", At(270f, 422f), new Vector2(240f, 48f), Accent, 22f)
            .OnClick = controls.ResetKeys;

        var access = Panel(engine, "Seeing", screen, At(270f, 302f), new Vector2(Width, 164f), Card).GameObject;
        controls.rowPatternsToggle = Toggle(engine, RowPatternsName, access, "Row patterns (a shape per row colour)", new Vector2(0.5f, 1f),
            new Vector2(Width - 32f, 46f), 22f);
        // Adding the same amount to both offsets moves the toggle without resizing it; its centre
        // ends up 29 below the card's top.
        controls.rowPatternsToggle.OffsetMin += new Vector2(0f, -29f);
        controls.rowPatternsToggle.OffsetMax += new Vector2(0f, -29f);
        controls.rowPatternsToggle.OnValueChanged = controls.ChangeRowPatterns;
        controls.highContrastToggle = Toggle(engine, HighContrastName, access, "High contrast", Center,
            new Vector2(Width - 32f, 46f), 22f);
        controls.highContrastToggle.OnValueChanged = controls.ChangeHighContrast;
        controls.textSizeText = Text(engine, "Text Size Label", access, "", new Vector2(0f, 0f), new Vector2(170f, 40f), 22f,
            TextAlign.Left, shift: new Vector2(101f, 29f));
        controls.textSizeSlider = Slider(engine, TextSizeName, access, new Vector2(1f, 0f), new Vector2(Width - 220f, 36f));
        // Moves the slider left by half its width plus 16, so its right edge sits 16 inside the
        // card, and up 29 to line up with its label.
        controls.textSizeSlider.OffsetMin += new Vector2(-(Width - 220f) / 2f - 16f, 29f);
        controls.textSizeSlider.OffsetMax += new Vector2(-(Width - 220f) / 2f - 16f, 29f);
        controls.textSizeSlider.Min = Display.MinUiScale;
        controls.textSizeSlider.Max = Display.MaxUiScale;
        controls.textSizeSlider.Step = 10f;
        // Attached after the range and step, so setting those cannot call ChangeTextSize.
        controls.textSizeSlider.OnValueChanged = controls.ChangeTextSize;

        controls.padText = Text(engine, "Pad", screen, ControlsScreen.NoPad, At(270f, 198f), new Vector2(Width, 30f), 22f, bold: true);
        Text(engine, "Help", screen,
            "Arrow keys turn the aim, Shift finely. Tab and the arrows move\nthrough the menus, Enter presses. Gamepad: stick aims, A, X, Y\nand shoulders fire bonuses, Start pauses, B goes back.",
            At(270f, 136f), new Vector2(Width, 76f), 17f, color: TextDim);

        var back = Button(engine, Name + " Close", screen, "Close", At(270f, 52f), new Vector2(260f, 72f), Muted, 30f);
        back.BackOnEscape = true;
        back.OnClick = () => screen.SetActive(false);
        controls.backButton = back;
        // Added last, so the component already has its buttons, texts, toggles and slider when it
        // joins the screen.
        screen.AddComponent(controls);
        return screen;
    }
}
