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
public sealed class MenuGame : GameOnDisk
{
    public MenuGame(bool withField = false, TempDataDir? dir = null, int seed = 3) : base(dir, seed)
    {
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

    /// <summary>Put an advertising double into every scene as it loads.</summary>
    public bool WithAds;

    public bool AdsReady;

    /// <summary>Interstitials asked for, over all scenes.</summary>
    public int Interstitials;

    public int RewardedVideos;

    public MainMenu Menu => MainMenu.instance!;

    /// <summary>Saves a state as the previous visit would have, before the menu is entered.</summary>
    public void Seed(Action<DataManager> change)
    {
        EnterMenu();
        change(Data);
        Data.SaveData();
    }

    /// <summary>Runs through the frozen field shown after the end of a run, up to the frame the main menu loads.</summary>
    public void FramesThroughTheEndHold() => Frames((int)MathF.Ceiling(EndGameManager.HoldSeconds / Dt) + 1);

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
}
