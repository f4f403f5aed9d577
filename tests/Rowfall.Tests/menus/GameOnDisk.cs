using Rowfall.Menus;
using Rowfall.Platform;
using Rowfall.Scenes;
using Rowfall.State;
using Rowfall.Tests.State;

namespace Rowfall.Tests.Menus;

/// <summary>
/// The game's real engine and scenes on a temp data dir, entered at the main menu; the base of the menu and battle
/// harnesses, which put doubles into the scenes. The data dir is removed with the harness unless it was handed in.
/// </summary>
public class GameOnDisk : IDisposable
{
    public const float Dt = 1f / 60f;

    private readonly bool _ownsDir;

    public GameOnDisk(TempDataDir? dir = null, int seed = 5)
    {
        _ownsDir = dir == null;
        Dir = dir ?? new TempDataDir();
        Engine = GameSetup.CreateEngine(new LaunchOptions { DataDirectory = Dir.Path, Seed = seed });
    }

    public Engine Engine { get; }

    public TempDataDir Dir { get; }

    public DataManager Data => DataManager.instance!;

    /// <summary>Loads the main menu and runs its first frame.</summary>
    public MainMenu EnterMenu()
    {
        Engine.LoadSceneNow(SceneIndex.MainMenu);
        Engine.Step(Dt);
        return Assert.IsType<MainMenu>(MainMenu.instance);
    }

    /// <summary>Saves a change as an earlier visit would have, then loads the main menu afresh and runs its first
    /// frame.</summary>
    public void ReloadMenu(Action<DataManager> change)
    {
        change(Data);
        Data.SaveData();
        Engine.LoadSceneNow(SceneIndex.MainMenu);
        Engine.Step(Dt);
    }

    /// <summary>Ends the battle as a brick at the bottom line does and plays the frames of the hold that comes before
    /// the result screen.</summary>
    public void EndBattleThroughTheHold()
    {
        Rowfall.Menus.EndGameManager.instance!.EndBattleGame();
        FramesThroughTheEndHoldOfABattle();
    }

    public void FramesThroughTheEndHoldOfABattle() => Frames((int)MathF.Ceiling(Rowfall.Menus.EndGameManager.HoldSeconds / Dt) + 1);

    public void Frames(int count, float dt = Dt)
    {
        for (int i = 0; i < count; i++)
            Engine.Step(dt);
    }

    public GameObject Find(string name) =>
        Engine.FindByName(name) ?? throw new InvalidOperationException($"no object {name}");

    public T Control<T>(string name) where T : class =>
        Find(name).GetComponent<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} on {name}");

    /// <summary>The save file as the next game-state object would read it.</summary>
    public PlayerData SavedRecord() => SaveSystem.LoadData(Dir.Path)!;

    public void Dispose()
    {
        Engine.Dispose();
        if (_ownsDir)
            Dir.Dispose();
        GC.SuppressFinalize(this);
    }
}
