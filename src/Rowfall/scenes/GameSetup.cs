using Rowfall.Platform;
using Rowfall.Menus;
using Rowfall.State;

namespace Rowfall.Scenes;

/// <summary>Creates the engine with the game's scenes and loads the first one.</summary>
public static class GameSetup
{
    public const int MainMenuScene = 0;
    public const int EndlessScene = 1;
    public const int BattleScene = 2;

    /// <summary>Frames of play before the "pause" start screen pauses.</summary>
    public const int PauseAfterFrames = 30;

    public static Engine CreateEngine(LaunchOptions options)
    {
        var engine = new Engine(new EngineOptions
        {
            Seed = options.Seed ?? Environment.TickCount,
            DataDirectory = options.DataDirectory,
            ScreenWidth = options.WindowWidth,
            ScreenHeight = options.WindowHeight,
        });
        RegisterScenes(engine);
        engine.Log.Info($"Rowfall starting (seed {engine.Random.Seed}, data {engine.DataDirectory})");
        return engine;
    }

    public static void RegisterScenes(Engine engine)
    {
        engine.Scenes.Register(MainMenuScene, e =>
        {
            Scenes.MainMenuScene.Build(e);
            AdsSetup.AddTo(e);
        });
        engine.Scenes.Register(EndlessScene, Scenes.EndlessScene.Build);
        engine.Scenes.Register(BattleScene, Scenes.BattleScene.Build);
    }

    /// <summary>Enters the screen the options ask for. Every run starts from the main menu's game state.</summary>
    public static void Enter(Engine engine, LaunchOptions options)
    {
        engine.LoadSceneNow(MainMenuScene);
        switch (options.Start)
        {
            case "endless":
                StartEndlessRun(engine);
                break;
            case "shop" or "settings" or "achievements" or "highscores" or "cloud":
                // The menu's first frame fills its texts; the screen opens over it.
                engine.Step(0f);
                Scenes.MainMenuScene.Open(engine, options.Start);
                break;
            case "pause":
                EnterPaused(engine);
                break;
        }
    }

    /// <summary>Enters the endless game as its button does, lets a few frames run, then pauses.</summary>
    private static void EnterPaused(Engine engine)
    {
        engine.Step(0f);
        var menu = MainMenu.instance;
        if (menu == null)
        {
            engine.Log.Error("no main menu; staying there");
            return;
        }
        menu.PlayEndlessMode();
        for (int i = 0; i < PauseAfterFrames; i++)
            engine.Step(HeadlessHost.FrameTime);
        MenuInGame.instance?.PauseFromHost();
    }

    /// <summary>What the main menu's endless-mode button does with the run's state, then scene 1.</summary>
    private static void StartEndlessRun(Engine engine)
    {
        // One menu frame: the game-state object draws the run's random periods on its first frame.
        engine.Step(0f);
        var data = DataManager.instance;
        if (data == null)
        {
            engine.Log.Error("no game-state object in the main menu; staying there");
            return;
        }
        data.score = 0;
        data.collectedCoins = 0;
        data.SaveData();
        engine.Time.TimeScale = 1f;
        engine.LoadSceneNow(EndlessScene);
    }

    /// <summary>The window lost the focus: a running game pauses as with its pause button.</summary>
    public static void FocusLost(Engine engine) => Rowfall.Menus.MenuInGame.instance?.PauseFromHost();

    /// <summary>Last steps when the process ends (the window's close button, the end of a headless run):
    /// progress is saved as the quit button saves it.</summary>
    public static void Shutdown(Engine engine)
    {
        if (engine.IsShutDown)
            return;
        Rowfall.Menus.AppExit.SaveOnExit(engine);
        engine.Log.Info("Rowfall stopping");
        engine.ShutDown();
    }
}
