using Microsoft.Xna.Framework;
using Rowfall.Online;
using Rowfall.Platform;

namespace Rowfall.Scenes;

/// <summary>
/// Scene data of the online highscore table for the main menu, on the 540 × 960 canvas: the client object, the
/// controls of the nickname form inside the menu's "GetNickname" panel, the confirmation dialog, the message
/// toast and the table screen (hidden until <see cref="HighscoreTableScreen.Open"/>).
/// </summary>
public static class HighscoreUi
{
    /// <summary>The nickname offer's "Not now".</summary>
    public const string NotNowName = "NoRegisterButton";

    // Layout in canvas pixels.
    public const float FormWidth = 480f;
    public const float FormHeight = 620f;
    private const float ControlWidth = 400f;
    private const float SideMargin = 30f;
    private const float TableTop = 130f;
    private const float TableBottom = 160f;

    private static readonly Rgba Accent = new(0.25f, 0.55f, 1f);
    private static readonly Rgba Muted = new(0.34f, 0.37f, 0.48f);
    private static readonly Rgba Confirm = new(0.2f, 0.72f, 0.42f);
    private static readonly Rgba SoftText = new(0.75f, 0.8f, 0.95f);
    private static readonly Rgba RowTextColor = new(0.08f, 0.09f, 0.14f);

    /// <param name="canvasRoot">Parent of the menu's screens; the dialog, the toast and the table go on top of them.</param>
    /// <param name="getNickname">The menu's nickname form; it gets a centred panel of <see cref="FormWidth"/> ×
    /// <see cref="FormHeight"/> unless it has a UI element already.</param>
    /// <param name="closeNicknameForm">The menu's way of closing the form; by default the form is just hidden.</param>
    public static HighscoreUiParts AddTo(Engine engine, GameObject canvasRoot, GameObject getNickname,
        Action? closeNicknameForm = null)
    {
        var clientObject = engine.CreateObject("DatabaseHighscore", canvasRoot);
        var client = clientObject.AddComponent<DatabaseHighscore>();
        client.CloseNicknameForm = closeNicknameForm ?? (() => getNickname.SetActive(false));

        BuildNicknameForm(engine, getNickname, client);
        var dialog = BuildConfirmDialog(engine, canvasRoot, client);
        var popUp = BuildPopUp(engine, canvasRoot, client);
        var table = BuildTableScreen(engine, canvasRoot, client);
        return new HighscoreUiParts(client, table, dialog, popUp);
    }

    private static void BuildNicknameForm(Engine engine, GameObject form, DatabaseHighscore client)
    {
        if (form.GetComponent<UiElement>() == null)
            form.AddComponent<UiPanel>(p =>
            {
                p.Place(new Vector2(0.5f), new Vector2(FormWidth, FormHeight));
                p.BlocksField = true;
            });
        form.AddComponent<NicknameFormView>(v => v.client = client);

        Text(engine, form, "Title", "High scores", 38f, Top(ControlWidth + 40f, 50f, 50f), bold: true);
        Text(engine, form, "Info", "Choose a nickname for the online table.\nIt cannot be changed later.", 22f,
            Top(ControlWidth + 40f, 70f, 120f), color: SoftText);
        client.NicknameText = Text(engine, form, "NicknameText", "", 28f, Top(ControlWidth, 70f, 200f), bold: true);

        client.nicknameField = engine.CreateObject("NicknameField", form).AddComponent<UiInputField>(f =>
        {
            f.Placeholder = "Your nickname";
            f.CharacterLimit = 20;
            f.FontSize = 30f;
            Top(ControlWidth, 64f, 280f)(f);
        });
        client.submitNicknameButton = Button(engine, form, "SubmitNicknameButton", "Confirm", Accent,
            Top(300f, 70f, 370f), client.CallRegister);
        client.dontShowAgainToogle = engine.CreateObject("DontShowAgainToggle", form).AddComponent<UiToggle>(t =>
        {
            t.Label = "Don't show again";
            t.FontSize = 24f;
            Top(ControlWidth, 50f, 455f)(t);
            t.OnValueChanged = _ => client.ChangeToggleValue();
        });
        Button(engine, form, NotNowName, "Not now", Muted, Top(300f, 64f, 550f), client.NoRegister).BackOnEscape = true;
    }

    private static GameObject BuildConfirmDialog(Engine engine, GameObject canvasRoot, DatabaseHighscore client)
    {
        var dialog = engine.CreateObject("ModalWindow", canvasRoot, active: false);
        dialog.AddComponent<UiPanel>(p =>
        {
            p.Fill();
            p.Sprite = "white";
            p.Color = new Rgba(0f, 0f, 0f, 0.6f);
            p.BlocksField = true;
            p.SortingOrder = 20;
        });
        var box = engine.CreateObject("Box", dialog);
        box.AddComponent<UiPanel>(p => p.Place(new Vector2(0.5f), new Vector2(460f, 340f)));
        client.modalWindow = dialog;
        client.modalWindowText = Text(engine, box, "ModalWindowText", "", 26f, Top(410f, 190f, 115f));
        Button(engine, box, "CancelButton", "Cancel", Muted, Bottom(190f, 70f, -105f, 60f), () => dialog.SetActive(false)).BackOnEscape = true;
        Button(engine, box, "ConfirmButton", "Yes", Confirm, Bottom(190f, 70f, 105f, 60f), () =>
        {
            dialog.SetActive(false);
            client.ConfirmSaveToDatabase();
        });
        return dialog;
    }

    private static GameObject BuildPopUp(Engine engine, GameObject canvasRoot, DatabaseHighscore client)
    {
        var popUp = engine.CreateObject("PopUpPanel", canvasRoot, active: false);
        popUp.AddComponent<UiPanel>(p =>
        {
            p.Place(new Vector2(0.5f, 0f), new Vector2(FormWidth, 110f), new Vector2(0f, 95f));
            p.Color = new Rgba(0.16f, 0.08f, 0.12f, 0.96f);
            p.SortingOrder = 30;
        });
        client.popUpPanel = popUp;
        client.popUpMessage = Text(engine, popUp, "PopUpMessage", "", 24f, e => e.Fill(16f));
        return popUp;
    }

    private static HighscoreTableScreen BuildTableScreen(Engine engine, GameObject canvasRoot, DatabaseHighscore client)
    {
        var screen = engine.CreateObject("HighscoreTable", canvasRoot, active: false);
        screen.AddComponent<UiPanel>(p =>
        {
            p.Fill();
            // Opaque, so the menu underneath does not show through the table.
            p.Sprite = "white";
            p.Color = UiFactory.Background;
            p.BlocksField = true;
            p.SortingOrder = 10;
        });
        var view = screen.AddComponent<HighscoreTableScreen>(s => s.client = client);

        Text(engine, screen, "Title", "High scores", 42f, Top(480f, 70f, 65f), bold: true);

        var board = engine.CreateObject("Leaderboard", screen);
        // Ten rows fill the board; the rest of the table is reached by dragging the rows or with the wheel.
        board.AddComponent<UiScrollArea>(p =>
        {
            p.Step = 0.1f;
            p.OffsetMin = new Vector2(SideMargin, TableBottom);
            p.OffsetMax = new Vector2(-SideMargin, -TableTop);
            p.Color = new Rgba(0.05f, 0.06f, 0.11f, 0.9f);
        });
        board.AddComponent<RowClip>();
        client.leaderboard = board;
        client.LoadingText = Text(engine, board, "LoadingText", "Loading...", 26f, e => e.Fill(24f), color: SoftText);
        client.rowTemplate = RowTemplate(engine);

        Button(engine, screen, "RefreshButton", "Refresh", Accent, Bottom(220f, 80f, -120f, 80f), view.Refresh);
        Button(engine, screen, "BackButton", "Back", Muted, Bottom(220f, 80f, 120f, 80f), view.Close).BackOnEscape = true;
        return view;
    }

    /// <summary>One table row: a tinted background and the position, nickname and score texts.</summary>
    private static GameObject RowTemplate(Engine engine)
    {
        var row = engine.CreateTemplate("Row", tag: Tags.Row);
        row.AddComponent<UiImage>(i =>
        {
            i.Sprite = "button";
            i.Color = DatabaseHighscore.FirstLineColor;
            i.OffsetMin = new Vector2(6f, 3f);
            i.OffsetMax = new Vector2(-6f, -3f);
        });
        // The score column holds ten digits and a sign (the table's scores are 32-bit); a name too wide for its column
        // is drawn smaller, on one line.
        RowText(engine, row, "PositionText", 0f, 0.14f, TextAlign.Left);
        RowText(engine, row, "NicknameText", 0.14f, 0.56f, TextAlign.Left);
        RowText(engine, row, "ScoreText", 0.56f, 1f, TextAlign.Right);
        return row;
    }

    private static void RowText(Engine engine, GameObject row, string name, float from, float to, TextAlign align)
    {
        engine.CreateTemplate(name, row).AddComponent<UiText>(t =>
        {
            t.AnchorMin = new Vector2(from, 0f);
            t.AnchorMax = new Vector2(to, 1f);
            t.OffsetMin = new Vector2(14f, 0f);
            t.OffsetMax = new Vector2(-14f, 0f);
            t.FontSize = 26f;
            t.Color = RowTextColor;
            t.Align = align;
            t.Bold = name == "PositionText";
            t.ShrinkToFit = true;
        });
    }

    // A fixed-size control centred horizontally, its centre this far below the parent's top edge.
    private static Action<UiElement> Top(float width, float height, float centreBelowTop) =>
        e => e.Place(new Vector2(0.5f, 1f), new Vector2(width, height), new Vector2(0f, -centreBelowTop));

    // A fixed-size control shifted from the parent's bottom centre.
    private static Action<UiElement> Bottom(float width, float height, float shiftX, float centreAboveBottom) =>
        e => e.Place(new Vector2(0.5f, 0f), new Vector2(width, height), new Vector2(shiftX, centreAboveBottom));

    private static UiText Text(Engine engine, GameObject parent, string name, string text, float size,
        Action<UiElement> layout, bool bold = false, Rgba? color = null) =>
        engine.CreateObject(name, parent).AddComponent<UiText>(t =>
        {
            t.Text = text;
            t.FontSize = size;
            t.Bold = bold;
            t.Color = color ?? Rgba.White;
            layout(t);
        });

    private static UiButton Button(Engine engine, GameObject parent, string name, string label, Rgba color,
        Action<UiElement> layout, Action onClick) =>
        engine.CreateObject(name, parent).AddComponent<UiButton>(b =>
        {
            b.Label = label;
            b.Color = color;
            b.Sprite = "button";
            b.OnClick = onClick;
            layout(b);
        });
}
