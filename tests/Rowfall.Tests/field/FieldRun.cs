using Microsoft.Xna.Framework;
using Rowfall.Field;
using Rowfall.Platform;
using Rowfall.Scenes;
using Rowfall.State;
using Rowfall.Tests.State;

namespace Rowfall.Tests.Field;

/// <summary>
/// The real endless scene, entered by the main menu's Play button, on a temp data dir and a fixed seed. The run is an
/// ordinary one unless <c>bonusGame</c> asks for the bonus game (the counter file decides, as for a player).
/// </summary>
public sealed class FieldRun : IDisposable
{
    private readonly TempDataDir _dir = new();

    public FieldRun(int seed = 7, int width = 540, int height = 960, bool bonusGame = false)
    {
        SaveSystem.SaveBonus(_dir.Path, bonusGame ? 0 : 1);
        var options = new LaunchOptions
        {
            DataDirectory = _dir.Path,
            Seed = seed,
            Start = "endless",
            WindowWidth = width,
            WindowHeight = height,
        };
        Session = GameSetup.Boot(options);
        Engine = Session.Engine;
        HeadlessHost.RunStartScript(Session);
        Assert.Equal(SceneIndex.Endless, Engine.Scenes.ActiveSceneIndex);
        Data = Assert.IsType<DataManager>(DataManager.instance);
    }

    public GameSession Session { get; }

    public Engine Engine { get; }

    public DataManager Data { get; }

    public GenerateBricks Generator => Engine.FindComponent<GenerateBricks>()!;

    public Shooter Shooter => Engine.FindComponent<Shooter>()!;

    public Camera Camera => Engine.Drawing.MainCamera!;

    public GameObject BrickContainer => Generator.GameObject;

    public IReadOnlyList<GameObject> Bricks => BrickContainer.Children;

    public void Run(int frames, Action<Engine, int>? script = null) => HeadlessHost.Run(Engine, frames, script);

    /// <summary>Runs frames until the condition holds (checked after each frame); fails after the limit.</summary>
    public void RunUntil(Func<bool> condition, int maxFrames, Action<Engine, int>? script = null)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            script?.Invoke(Engine, i);
            Engine.Step(HeadlessHost.FrameTime);
            if (condition())
                return;
        }
        Assert.Fail($"condition not reached within {maxFrames} frames");
    }

    /// <summary>No component or routine failed (the engine logs their exceptions as errors).</summary>
    public void AssertNoErrors()
    {
        foreach (var (level, text) in Engine.Log.Recent)
            Assert.True(level != LogLevel.Error, text);
    }

    /// <summary>Screen pixels of a world point, for a scripted pointer.</summary>
    public Vector2 Screen(Vector2 world) => Camera.WorldToScreen(world);

    public void Dispose()
    {
        Engine.Dispose();
        _dir.Dispose();
    }
}
