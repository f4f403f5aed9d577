using Rowfall.Menus;
using Rowfall.Platform;
using Rowfall.Scenes;
using Rowfall.State;
using Rowfall.Tests.State;

namespace Rowfall.Tests.Menus;

/// <summary>
/// The game's real main menu on a temp data dir. Scene 1 is the real endless scene with its menu objects, or a
/// stand-in with only the menu objects (no field) when <c>withField</c> is false. An advertising double can be put
/// into either scene.
/// </summary>
public sealed class MenuGame : IDisposable
{
    public const float Dt = 1f / 60f;

    private readonly TempDataDir _dir;
    private readonly bool _ownsDir;

    public MenuGame(bool withField = false, TempDataDir? dir = null, int seed = 3)
    {
        _ownsDir = dir == null;
        _dir = dir ?? new TempDataDir();
        Engine = GameSetup.CreateEngine(new LaunchOptions { DataDirectory = _dir.Path, Seed = seed });
        Engine.Scenes.Register(SceneIndex.MainMenu, e =>
        {
            MainMenuScene.Build(e);
            AddAds(e);
        });
        Engine.Scenes.Register(SceneIndex.Endless, e =>
        {
            if (withField)
                EndlessScene.Build(e);
            MenuInGameScene.AddTo(e);
            AddAds(e);
        });
    }

    public Engine Engine { get; }

    public TempDataDir Dir => _dir;

    /// <summary>Put an advertising double into every scene as it loads.</summary>
    public bool WithAds;

    public bool AdsReady;

    /// <summary>Interstitials asked for, over all scenes.</summary>
    public int Interstitials;

    public int RewardedVideos;

    public DataManager Data => DataManager.instance!;

    public MainMenu Menu => MainMenu.instance!;

    /// <summary>Loads the main menu and runs its first frame.</summary>
    public MainMenu EnterMenu()
    {
        Engine.LoadSceneNow(SceneIndex.MainMenu);
        Engine.Step(Dt);
        return Assert.IsType<MainMenu>(MainMenu.instance);
    }

    /// <summary>Saves a state as the previous visit would have, before the menu is entered.</summary>
    public void Seed(Action<DataManager> change)
    {
        EnterMenu();
        change(Data);
        Data.SaveData();
    }

    public void Frames(int count, float dt = Dt)
    {
        for (int i = 0; i < count; i++)
            Engine.Step(dt);
    }

    /// <summary>Runs through the frozen field shown after the end of a run, up to the frame the main menu loads.</summary>
    public void FramesThroughTheEndHold() => Frames((int)MathF.Ceiling(EndGameManager.HoldSeconds / Dt) + 1);

    public GameObject Find(string name) => Engine.FindByName(name) ?? throw new InvalidOperationException($"no object {name}");

    public T Control<T>(string name) where T : class => Find(name).GetComponent<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} on {name}");

    /// <summary>The save file as the next game-state object would read it.</summary>
    public PlayerData SavedRecord() => SaveSystem.LoadData(_dir.Path)!;

    private void AddAds(Engine e)
    {
        if (!WithAds)
            return;
        var go = e.CreateObject("AdManager");
        go.AddComponent<RecordingAdManager>(a =>
        {
            a.Ready = () => AdsReady;
            a.OnInterstitial = () => Interstitials++;
            a.OnRewarded = () => RewardedVideos++;
        });
    }

    public void Dispose()
    {
        Engine.Dispose();
        if (_ownsDir)
            _dir.Dispose();
    }
}
