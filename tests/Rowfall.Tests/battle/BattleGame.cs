using Rowfall.Battle;
using Rowfall.Menus;
using Rowfall.Platform;
using Rowfall.Scenes;
using Rowfall.State;
using Rowfall.Tests.Menus;

namespace Rowfall.Tests.Battle;

/// <summary>
/// The game's real scenes on a temp data dir, with an advertising double in the main menu. Battles are entered as a
/// player enters them: the Battle button, a difficulty toggle, the panel's Start.
/// </summary>
public sealed class BattleGame : GameOnDisk
{
    public BattleGame(int seed = 5, Action<Engine, BattleScene.Battle>? addEnemy = null) : base(null, seed)
    {
        Engine.Scenes.Register(SceneIndex.MainMenu, e =>
        {
            MainMenuScene.Build(e);
            var go = e.CreateObject("AdManager");
            go.AddComponent<RecordingAdManager>(a =>
            {
                a.dontDestroy = true;
                a.OnInterstitial = () => Interstitials++;
            });
        });
        if (addEnemy != null)
            Engine.Scenes.Register(SceneIndex.Battle, e => BattleScene.Build(e, addEnemy));
    }

    public int Interstitials;

    /// <summary>Sets all five upgrade levels to <paramref name="level"/>.</summary>
    public static void SetLevels(DataManager d, int level)
    {
        d.levelOfBallSpeed = d.levelOfShootingSpeed = d.levelOfBallsNumber = d.levelOfBallDamage = d.levelOfBonusTime = level;
    }

    /// <summary>Saves a state as an earlier visit would have, then enters the menu afresh. The next battle is an
    /// ordinary one (no bonus game).</summary>
    public void Seed(Action<DataManager> change)
    {
        SaveSystem.SaveBonus(Dir.Path, 1);
        EnterMenu();
        change(Data);
        Data.SaveData();
        EnterMenu();
    }

    /// <summary>Battle button, the toggle of <paramref name="difficulty"/> ("Easy", "Medium", "Hard"), Start; then
    /// <paramref name="frames"/> frames (the load comes at the end of the first, so 2 run one battle frame).</summary>
    public void StartBattle(string difficulty = "Easy", int frames = 2)
    {
        Assert.True(Control<UiButton>(MainMenuScene.BattleButtonName).Click());
        Engine.Step(Dt);
        var toggle = Control<UiToggle>(difficulty + "Toggle");
        if (!toggle.IsOn)
            Assert.True(toggle.Toggle());
        Assert.True(Control<UiButton>(BattleUi.StartButtonName).Click());
        Frames(frames);
        Assert.Equal(SceneIndex.Battle, Engine.Scenes.ActiveSceneIndex);
    }
}
