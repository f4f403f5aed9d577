using Rowfall.Platform;

namespace Rowfall.Scenes;

/// <summary>Creates the engine with the game's scenes and loads the first one.</summary>
public static class GameSetup
{
    public const int MainMenuScene = 0;
    public const int EndlessScene = 1;
    public const int BattleScene = 2;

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
        engine.Scenes.Register(MainMenuScene, StartScreenScene.Build);
    }

    /// <summary>Enters the screen the options ask for.</summary>
    public static void Enter(Engine engine, LaunchOptions options)
    {
        engine.LoadSceneNow(MainMenuScene);
    }

    /// <summary>Last steps when the process ends (the window's close button, the end of a headless run).</summary>
    public static void Shutdown(Engine engine)
    {
        engine.Log.Info("Rowfall stopping");
        engine.ShutDown();
    }
}
