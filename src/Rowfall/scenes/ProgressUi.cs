/*
 * Builds two full-screen menu pages out of UiFactory pieces and leaves both inactive, so a caller
 * adds them once while composing a scene and activates the returned object to open one. Each
 * builder creates its controller (ProgressScreen or StatisticsScreen) first, fills the
 * controller's fields with the widgets as they are made, and attaches it to the screen object
 * last. The layout is fixed here, while the changing texts, rows and chart shapes are reached
 * through those fields. The two pages share only the constants for names, sorting order, panel
 * width and colour.
 */
using Microsoft.Xna.Framework;
using Rowfall.Menus;
using Rowfall.Platform;
using static Rowfall.Scenes.UiFactory;

namespace Rowfall.Scenes;

/// <summary>Scene data of the progress screen (backups, export, import) and the statistics screen, both opened from
/// the settings screen and drawn over it.</summary>
public static class ProgressUi
{
    public const string ProgressName = "Progress";
    public const string StatisticsName = "Statistics";
    /// <summary>
    /// Rows sit 86 units apart from y 796 down to 452, so the fifth ends at 413. A sixth would be
    /// centred at 366, on top of the "EXPORT OR IMPORT" label at 362.
    /// </summary>
    public const int Rows = 5;
    private const int Order = 2;
    /// <summary>
    /// Leaves 16 units free on each side of a panel centred on the canvas.
    /// </summary>
    private const float Width = UiElement.CanvasWidth - 32f;
    /// <summary>
    /// Shared by the chart's length markers and their key, so the legend keeps matching; the score
    /// bars and their key share Gold in the same way.
    /// </summary>
    private static readonly Rgba LengthColor = new(0.35f, 0.85f, 1f);

    /// <summary>Adds the hidden progress screen under <paramref name="canvas"/> and returns its object.</summary>
    public static GameObject AddProgress(Engine engine, GameObject canvas)
    {
        const string name = ProgressName;
        var screen = Screen(engine, ProgressName, canvas, Background, active: false, order: Order).GameObject;
        Text(engine, name + " Title", screen, "Your progress", At(270f, 900f), new Vector2(480f, 60f), 44f, bold: true);
        Text(engine, "Backups Label", screen, "BACKUPS", At(126f, 852f), new Vector2(220f, 26f), 18f, TextAlign.Left, bold: true, color: TextDim);
        // Made before the widgets because the click handlers below bind to this very instance. The
        // three arrays run in parallel: one index means the same backup row in each.
        var progress = new ProgressScreen
        {
            rows = new GameObject[Rows],
            rowTexts = new UiText[Rows],
            restoreButtons = new UiButton[Rows],
        };
        for (int i = 0; i < Rows; i++)
        {
            // A for loop has one variable i for all its passes, so a handler capturing it would
            // see 5 after the loop. The copy gives each button its own row number.
            int index = i;
            var row = Panel(engine, "Backup " + i, screen, At(270f, 796f - 86f * i), new Vector2(Width, 78f), Card).GameObject;
            progress.rows[i] = row;
            progress.rowTexts[i] = Text(engine, "Text", row, "", new Vector2(0f, 0.5f), new Vector2(350f, 66f), 18f, TextAlign.Left,
                shift: new Vector2(189f, 0f));
            var restore = Button(engine, "Restore", row, "Restore", new Vector2(1f, 0.5f), new Vector2(120f, 52f), Accent, 20f,
                new Vector2(-72f, 0f));
            restore.OnClick = () => progress.ClickOnRestore(index);
            progress.restoreButtons[i] = restore;
        }
        // Centred at 710, the place of the second row (796 - 86), so it shares its space with the
        // list.
        progress.emptyText = Text(engine, "No Backups", screen, ProgressScreen.EmptyText, At(270f, 710f), new Vector2(Width, 60f), 22f,
            color: TextDim);

        Text(engine, "File Label", screen, "EXPORT OR IMPORT", At(126f, 362f), new Vector2(220f, 26f), 18f, TextAlign.Left, bold: true, color: TextDim);
        progress.pathField = Add<UiInputField>(engine, "Path", screen, f =>
        {
            f.Place(At(270f, 316f), new Vector2(Width, 56f));
            f.Placeholder = "Path of a file";
            f.CharacterLimit = 260;
            f.FontSize = 18f;
        });
        Button(engine, "Export Button", screen, "Export to this file", At(140f, 246f), new Vector2(244f, 60f), Play, 21f).OnClick = progress.ClickOnExport;
        Button(engine, "Import Button", screen, "Import this file", At(400f, 246f), new Vector2(244f, 60f), Accent, 21f).OnClick = progress.ClickOnImport;
        progress.message = Text(engine, "Message", screen, "", At(270f, 170f), new Vector2(Width, 76f), 18f, color: Gold);

        var close = Button(engine, name + " Close", screen, "Close", At(270f, 52f), new Vector2(260f, 72f), Muted, 30f);
        close.BackOnEscape = true;
        // Closing only deactivates the screen; its objects stay and the same ones appear at the
        // next opening.
        close.OnClick = () => screen.SetActive(false);

        // A child of the progress screen, so it goes away with it, and the dimmed layer has its
        // own order to lie above the rows and buttons.
        var confirm = Screen(engine, "Confirm", screen, Dim, active: false, order: 1).GameObject;
        var card = Panel(engine, "Card", confirm, Center, new Vector2(480f, 380f), Card).GameObject;
        // Hung from the card's top edge, the question covers 20 to 240 units below it. The buttons
        // begin 288 below the top of the 380-high card, which leaves 48 between them.
        progress.confirmText = Text(engine, "Question", card, "", new Vector2(0.5f, 1f), new Vector2(440f, 220f), 21f,
            shift: new Vector2(0f, -130f));
        progress.confirmButton = Button(engine, "Confirm Yes", card, "Restore", new Vector2(0.3f, 0f), new Vector2(190f, 64f), Play, 24f, new Vector2(0f, 60f));
        progress.confirmButton.OnClick = progress.ClickOnConfirm;
        var cancel = Button(engine, "Confirm Cancel", card, "Cancel", new Vector2(0.7f, 0f), new Vector2(190f, 64f), Muted, 24f, new Vector2(0f, 60f));
        cancel.OnClick = progress.ClickOnCancel;
        cancel.BackOnEscape = true;
        progress.confirm = confirm;

        // Attached once the fields are filled, so code that runs on the component from here on
        // finds its widgets.
        screen.AddComponent(progress);
        return screen;
    }

    /// <summary>Adds the hidden statistics screen under <paramref name="canvas"/> and returns its object.</summary>
    public static GameObject AddStatistics(Engine engine, GameObject canvas)
    {
        const string name = StatisticsName;
        var screen = Screen(engine, StatisticsName, canvas, Background, active: false, order: Order).GameObject;
        Text(engine, name + " Title", screen, "Statistics", At(270f, 900f), new Vector2(480f, 60f), 44f, bold: true);
        var stats = new StatisticsScreen();
        var totalsCard = Panel(engine, "Totals", screen, At(270f, 758f), new Vector2(Width, 190f), Card).GameObject;
        stats.totals = Text(engine, "Text", totalsCard, "", Center, new Vector2(Width - 40f, 170f), 24f, TextAlign.Left);
        stats.details = Text(engine, "Details", screen, "", At(270f, 588f), new Vector2(Width, 130f), 17f, TextAlign.Left, color: TextDim);

        var chartPanel = Panel(engine, "Chart", screen, At(270f, 370f), new Vector2(Width, 250f), CardDark);
        // Bars and markers are placed by the screen: at a larger UI scale the chart grows as one picture.
        chartPanel.GrowsAsPicture = true;
        var chart = chartPanel.GameObject;
        Text(engine, "Chart Title", chart, "Last 30 runs", new Vector2(0f, 1f), new Vector2(200f, 28f), 18f, TextAlign.Left, bold: true,
            shift: new Vector2(116f, -22f));
        Image(engine, "Score Key", chart, "white", new Vector2(1f, 1f), new Vector2(14f, 14f), new Vector2(-190f, -22f), Gold);
        Text(engine, "Score Key Text", chart, "score", new Vector2(1f, 1f), new Vector2(70f, 24f), 16f, TextAlign.Left,
            shift: new Vector2(-142f, -22f));
        Image(engine, "Length Key", chart, "white", new Vector2(1f, 1f), new Vector2(10f, 10f), new Vector2(-95f, -22f), LengthColor);
        Text(engine, "Length Key Text", chart, "length", new Vector2(1f, 1f), new Vector2(70f, 24f), 16f, TextAlign.Left,
            shift: new Vector2(-47f, -22f));
        // The width between the two 20-unit margins is split into 30 equal slots. With a canvas
        // 540 wide, Width is 508 and a slot 15.6, so the last slot runs from 472.4 to 488.
        const float left = 20f, bottom = 28f, slot = (Width - 2 * left) / 30f;
        // The count 30 recurs in the slot width, both arrays, the loop and the "Last 30 runs"
        // title; change them together.
        stats.scoreBars = new UiImage[30];
        stats.lengthMarks = new UiImage[30];
        for (int i = 0; i < 30; i++)
        {
            float x = left + i * slot;
            stats.scoreBars[i] = Add<UiImage>(engine, "Bar " + i, chart, b =>
            {
                // With both anchors in the chart's lower left corner, the offsets are plain chart
                // coordinates, and a bar's height is just OffsetMax.Y minus OffsetMin.Y, 3 to
                // begin with.
                b.AnchorMin = b.AnchorMax = Vector2.Zero;
                b.OffsetMin = new Vector2(x + 2f, bottom);
                b.OffsetMax = new Vector2(x + slot - 2f, bottom + 3f);
                b.Sprite = "white";
                b.Color = Gold;
            });
            stats.lengthMarks[i] = Add<UiImage>(engine, "Length " + i, chart, m =>
            {
                m.AnchorMin = m.AnchorMax = Vector2.Zero;
                // An 8 by 8 square centred on the middle of its slot and, at first, on the bars'
                // base line.
                m.OffsetMin = new Vector2(x + slot / 2f - 4f, bottom - 4f);
                m.OffsetMax = new Vector2(x + slot / 2f + 4f, bottom + 4f);
                m.Sprite = "white";
                m.Color = LengthColor;
            });
        }
        stats.chartNote = Text(engine, "Chart Note", screen, "", At(270f, 226f), new Vector2(Width, 30f), 18f, color: TextDim);

        var close = Button(engine, name + " Close", screen, "Close", At(270f, 52f), new Vector2(260f, 72f), Muted, 30f);
        close.BackOnEscape = true;
        close.OnClick = () => screen.SetActive(false);
        screen.AddComponent(stats);
        return screen;
    }
}
