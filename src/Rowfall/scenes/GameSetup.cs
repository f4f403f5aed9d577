using Rowfall.Battle;
using Rowfall.Pilots;
using Rowfall.Platform;

namespace Rowfall.Scenes;

/// <summary>Creates the engine with the game's scenes and boots it.</summary>
public static class GameSetup
{
    public static Engine CreateEngine(LaunchOptions options)
    {
        var engine = new Engine(new EngineOptions
        {
            Seed = options.Seed ?? Environment.TickCount,
            DataDirectory = options.DataDirectory,
            ScreenWidth = options.WindowWidth,
            ScreenHeight = options.WindowHeight,
            EnvironmentVariable = options.EnvironmentVariable,
            LockDataDirectory = true,
        });
        RegisterScenes(engine);
        Rowfall.Replay.DailyPoster.Attach(engine, Rowfall.Replay.RunRecorder.Attach(engine));
        engine.Log.Info($"{BuildInfo.VersionLine} starting on {BuildInfo.Platform} (seed {engine.Random.Seed}, data {engine.DataDirectory})");
        return engine;
    }

    public static void RegisterScenes(Engine engine)
    {
        engine.Scenes.Register(SceneIndex.MainMenu, e =>
        {
            Scenes.MainMenuScene.Build(e);
            AdsSetup.AddTo(e);
        });
        engine.Scenes.Register(SceneIndex.Endless, Scenes.EndlessScene.Build);
        engine.Scenes.Register(SceneIndex.Battle, Scenes.BattleScene.Build);
    }

    /// <summary>
    /// The one way in, for the window, the headless run, the benchmark and the tests: the engine with the game's
    /// scenes, <paramref name="configure"/> (host services), the main menu loaded, and the start script for the
    /// options' screen. No frame runs here; the host's loop feeds the script frame by frame.
    /// </summary>
    public static GameSession Boot(LaunchOptions options, Action<Engine>? configure = null)
    {
        var engine = CreateEngine(options);
        configure?.Invoke(engine);
        if (options.DevKeys)
            engine.Services.Settings.SetForSession(DeveloperKeys.SettingName, "true");
        engine.LoadSceneNow(SceneIndex.MainMenu);
        var script = StartScripts.For(options.Start, engine.Log, options.Difficulty);
        return new GameSession(engine, script, options.AutoAim ? new AimingAutopilot() : options.Autoplay ? new Autopilot() : null);
    }

    /// <summary>Plays a recorded run headless with the game's scenes (<see cref="Rowfall.Replay.Replayer.Play"/>).</summary>
    public static Rowfall.Replay.ReplayOutcome PlayReplay(Rowfall.Replay.RecordedRun run, string scratchDirectory,
        int? frames = null, CancellationToken deadline = default) =>
        Rowfall.Replay.Replayer.Play(run, RegisterScenes, scratchDirectory, frames, deadline);

    /// <summary>Plays the daily challenge of <paramref name="at"/>'s UTC day headless from a fresh game on
    /// <paramref name="dataDirectory"/>, with the aiming autopilot, for <paramref name="frames"/> frames (or to its end),
    /// and returns the recorded run (benchmarks and the server's tests need real daily runs).</summary>
    public static Rowfall.Replay.RecordedRun PlayDaily(string dataDirectory, int seed, DateTime at, int frames)
    {
        using var session = Boot(new LaunchOptions
        {
            DataDirectory = dataDirectory,
            Seed = seed,
            AutoAim = true,
            EnvironmentVariable = _ => null,
        });
        var engine = session.Engine;
        engine.Step(HeadlessHost.FrameTime);
        engine.MakeCurrent();
        var menu = engine.FindComponent<Rowfall.Menus.MainMenu>()!;
        menu.UtcNow = () => at;
        menu.PlayDailyMode();
        engine.Step(HeadlessHost.FrameTime);
        HeadlessHost.Run(session, frames);
        var recorder = Rowfall.Replay.RunRecorder.Of(engine)!;
        var run = recorder.Finish() ?? recorder.Last!;
        Shutdown(engine);
        return run;
    }

    /// <summary>The window lost the focus: a running game pauses as with its pause button.</summary>
    public static void FocusLost(Engine engine)
    {
        Rowfall.Menus.MenuInGame.instance?.PauseFromHost();
        BattleGameMenu.instance?.PauseFromHost();
    }

    /// <summary>Last steps when the process ends (the window's close button, the end of a headless run):
    /// progress is saved as the quit button saves it.</summary>
    public static void Shutdown(Engine engine)
    {
        if (engine.IsShutDown)
            return;
        // A run still open is kept as the last run, as it was when the window closed.
        Rowfall.Replay.RunRecorder.Of(engine)?.Finish();
        Rowfall.Menus.AppExit.SaveOnExit(engine);
        engine.Log.Info("Rowfall stopping");
        engine.ShutDown();
    }
}
