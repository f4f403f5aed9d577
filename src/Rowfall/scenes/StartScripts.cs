using Rowfall.Platform;
using static Rowfall.Platform.StartStep;

namespace Rowfall.Scenes;

/// <summary>
/// The <c>--start</c> screens, each reached from the main menu by pressing the buttons a player presses. To add a
/// screen, add its name to <see cref="LaunchOptions.StartScreens"/> and a row here.
/// </summary>
public static class StartScripts
{
    /// <summary>Frames of play before the "pause" start screen pauses.</summary>
    public const int PauseAfterFrames = 30;

    /// <summary>Frames of play before the "bonus" start screen fires its first bonus.</summary>
    public const int BonusAfterFrames = 20;

    private static readonly Dictionary<string, StartStep[]> s_scripts = new(StringComparer.Ordinal)
    {
        ["menu"] = [],
        ["shop"] = [Press("GoToShop")],
        ["settings"] = [Press("Settings Button")],
        ["cloud"] = [Press("Settings Button"), Press("CloudLoadButton")],
        ["credits"] = [Press("Settings Button"), Press("Credits Button")],
        ["achievements"] = [Press("Achievements Button")],
        ["highscores"] = [Press("Highscores Button")],
        ["endless"] = [Press("PlayEndlessMode")],
        ["pause"] = [Press("PlayEndlessMode"), WaitFrames(PauseAfterFrames), Press("Pause")],
        ["battle"] = Battle("easy"),
        // An endless run that fires Extra balls, then Ball damage half a second later: shows the bonus flashes.
        ["bonus"] =
        [
            Press("PlayEndlessMode"), WaitFrames(BonusAfterFrames), Press(BonusBarUi.ButtonName(1)),
            WaitFrames(30), Press(BonusBarUi.ButtonName(3)),
        ],
    };

    /// <summary>What a player closes first when the menu opens with it: the new-high-score announcement, then the
    /// nickname offer that follows it (each pressed only when it shows within its first frames).</summary>
    private static readonly StartStep[] s_dismissals =
    [
        PressIfShown(MainMenuScene.NewHighScoreOkName, AnnouncementFrames),
        PressIfShown(HighscoreUi.NotNowName, AnnouncementFrames),
    ];

    /// <summary>Frames an announcement has to show on the menu before a script goes on without closing it.</summary>
    public const int AnnouncementFrames = 3;

    /// <summary>The Battle button, the difficulty's toggle, the panel's Start.</summary>
    private static StartStep[] Battle(string difficulty) =>
    [
        Press(MainMenuScene.BattleButtonName),
        Press(BattleUi.ToggleName(difficulty)),
        Press(BattleUi.StartButtonName),
    ];

    public static IEnumerable<string> Names => s_scripts.Keys;

    /// <summary>A fresh script for the screen; an unknown name stays in the menu, with an error in the log.</summary>
    public static StartScript For(string screen, GameLog log) => For(screen, log, "easy");

    /// <summary>As <see cref="For(string, GameLog)"/>; a battle is started at <paramref name="difficulty"/>.</summary>
    public static StartScript For(string screen, GameLog log, string difficulty)
    {
        if (screen == "battle")
            return new StartScript(screen, [.. s_dismissals, .. Battle(difficulty)]);
        if (s_scripts.TryGetValue(screen, out var steps))
            return new StartScript(screen, steps.Length == 0 ? steps : [.. s_dismissals, .. steps]);
        log.Error($"unknown start screen '{screen}'; staying in the menu");
        return new StartScript("menu");
    }
}
