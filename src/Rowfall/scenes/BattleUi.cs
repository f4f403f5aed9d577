using Microsoft.Xna.Framework;
using Rowfall.Battle;
using Rowfall.Menus;
using Rowfall.Platform;
using static Rowfall.Scenes.UiFactory;

namespace Rowfall.Scenes;

/// <summary>The main menu's difficulty panel: three toggles (one on, Easy at first), a line on what each means, and the
/// panel's own Start that begins the battle.</summary>
public static class BattleUi
{
    public const string PanelName = "Difficulty";
    public const string StartButtonName = "StartBattle";
    public const string BackButtonName = "CloseDifficulty";

    /// <summary>The toggle of a difficulty ("easy", "medium", "hard", any case).</summary>
    public static string ToggleName(string difficulty) => difficulty.ToLowerInvariant() switch
    {
        "medium" => "MediumToggle",
        "hard" => "HardToggle",
        _ => "EasyToggle",
    };

    public static readonly Rgba ButtonColor = new(0.9f, 0.33f, 0.25f);

    /// <summary>Margin of the difficulty rows' contents from the row's left and right edges, and the hints' width.</summary>
    public const float HintMargin = 12f, HintWidth = 230f;

    // The hints are written with the enemy's numbers whenever the panel opens (DifficultyHints).
    private static readonly (string Name, string Label)[] Levels =
    [
        ("EasyToggle", "Easy"),
        ("MediumToggle", "Medium"),
        ("HardToggle", "Hard"),
    ];

    public static DifficultyMode AddTo(Engine engine, GameObject canvas, MainMenu menu)
    {
        var overlay = Screen(engine, PanelName, canvas, Dim, active: false, order: 2).GameObject;
        var card = Panel(engine, "Card", overlay, Center, new Vector2(470f, 640f), Card).GameObject;
        Text(engine, "Title", card, "Battle", new Vector2(0.5f, 1f), new Vector2(400f, 60f), 50f, bold: true, shift: new Vector2(0f, -54f));
        Text(engine, "Subtitle", card, "An enemy shooter plays the same field.\nMore points wins.", new Vector2(0.5f, 1f),
            new Vector2(420f, 56f), 19f, color: TextDim, shift: new Vector2(0f, -114f));

        var toggles = new UiToggle[Levels.Length];
        var hints = new UiText[Levels.Length];
        for (int i = 0; i < Levels.Length; i++)
        {
            var (name, label) = Levels[i];
            float y = -190f - i * 92f;
            var row = Panel(engine, label + " Row", card, new Vector2(0.5f, 1f), new Vector2(430f, 80f), CardDark, new Vector2(0f, y)).GameObject;
            // The toggle and the hint keep the same margin from the row's edges.
            toggles[i] = Toggle(engine, name, row, label, new Vector2(0f, 0.5f), new Vector2(170f, 54f), 26f);
            toggles[i].OffsetMin += new Vector2(HintMargin + 85f, 0f);
            toggles[i].OffsetMax += new Vector2(HintMargin + 85f, 0f);
            hints[i] = Text(engine, "Hint", row, "", new Vector2(1f, 0.5f), new Vector2(HintWidth, 66f), 17f, TextAlign.Left, color: TextDim,
                shift: new Vector2(-HintMargin - HintWidth / 2f, 0f));
        }
        toggles[0].SetIsOnWithoutNotify(true);

        var start = Button(engine, StartButtonName, card, "Start", new Vector2(0.5f, 0f), new Vector2(300f, 84f), ButtonColor, 38f,
            new Vector2(0f, 120f));
        start.OnClick = menu.PlayBattleMode;
        var back = Button(engine, BackButtonName, card, "Back", new Vector2(0.5f, 0f), new Vector2(200f, 56f), Muted, 24f,
            new Vector2(0f, 44f));
        back.OnClick = () => overlay.SetActive(false);
        back.BackOnEscape = true;

        overlay.AddComponent<DifficultyHints>(h =>
        {
            h.EasyHint = hints[0];
            h.MediumHint = hints[1];
            h.HardHint = hints[2];
        });
        return overlay.AddComponent<DifficultyMode>(d =>
        {
            d.EasyToggle = toggles[0];
            d.MediumToggle = toggles[1];
            d.HardToggle = toggles[2];
        });
    }
}
