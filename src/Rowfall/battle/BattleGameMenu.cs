using Rowfall.Field;
using Rowfall.Menus;
using Rowfall.Online;
using Rowfall.Platform;
using Rowfall.State;

namespace Rowfall.Battle;

/// <summary>
/// The in-game menu of the battle scene: the scoreboard with both sides' points and shot-down bricks, and pause,
/// continue, back to the main menu and quit, which behave as in the endless game. Escape and the host's focus loss
/// open the same pause menu as its button.
/// </summary>
public sealed class BattleGameMenu : Singleton<BattleGameMenu>, IBattleMenuTexts
{
    public const int MainMenuScene = 0;

    public UiText YourScore = null!;
    public UiText EnemyScore = null!;
    public UiText YourShotBricks = null!;
    public UiText EnemyShotBricks = null!;

    /// <summary>The bonus-game announcement, hidden in the scene; shown for two seconds of game time at the start of a
    /// bonus game, as in the endless game.</summary>
    public UiText? BonusGameText;

    /// <summary>Shown while paused (scene set-up); hidden by continue.</summary>
    public GameObject? pauseMenu;

    /// <summary>The pause button, hidden while the pause menu is up.</summary>
    public GameObject? pauseButton;

    // Each label keeps the value it last formatted, so a refresh with unchanged values allocates nothing.
    private long _shownScore = -1, _shownEnemyScore = -1, _shownBricks = -1, _shownEnemyBricks = -1;

    private bool _paused;

    /// <summary>The pause menu is up.</summary>
    public bool IsPaused => _paused;

    protected internal override void Start()
    {
        SetBattleMenuInGame();
        if (DataManager.instance?.bonusGame == true && BonusGameText != null)
        {
            BonusGameText.GameObject.SetActive(true);
            StartRoutine(HideBonusGameText());
        }
    }

    private IEnumerator<Wait> HideBonusGameText()
    {
        yield return Wait.Seconds(MenuInGame.BonusGameTextSeconds);
        BonusGameText?.GameObject.SetActive(false);
    }

    protected internal override void Update()
    {
        if (Engine.Input.GetKeyDown(Key.Escape))
        {
            if (IsPaused)
                ClosePauseMenu();
            else
                OpenPauseMenu();
        }
    }

    /// <summary>Shows both sides' points and shot-down bricks as plain decimal numbers.</summary>
    public void SetBattleMenuInGame()
    {
        var d = DataManager.instance;
        if (d == null)
            return;
        Show(YourScore, d.score, ref _shownScore);
        Show(EnemyScore, d.enemyScore, ref _shownEnemyScore);
        Show(YourShotBricks, d.BattlePlayerShotBricks, ref _shownBricks);
        Show(EnemyShotBricks, d.BattleEnemyShotBricks, ref _shownEnemyBricks);
    }

    public void PauseGame()
    {
        Engine.Time.TimeScale = 0f;
        AudioManager.instance?.PauseAll();
    }

    public void ContinueGame()
    {
        Engine.Time.TimeScale = 1f;
        AudioManager.instance?.UnPauseAll();
    }

    /// <summary>Records a new high score (and announces it in the menu), saves and leaves for the main menu; an
    /// interstitial follows unless ads are switched off.</summary>
    public void BactToMainMenu()
    {
        var d = DataManager.instance;
        AudioManager.instance?.StopSound(SoundNames.Background);
        if (d == null)
        {
            Engine.Scenes.LoadScene(MainMenuScene);
            return;
        }
        if (d.score > d.highScore)
        {
            d.highScore = d.score;
            d.newHighScore = true;
        }
        d.SaveData();
        Engine.Time.TimeScale = 0f;
        Engine.Scenes.LoadScene(MainMenuScene);
        if (!d.no_ads)
            AdManager.instance?.PlayInterstitialAd();
    }

    /// <summary>Records a new high score without announcing it, saves and quits.</summary>
    public void QuitApp()
    {
        var d = DataManager.instance;
        if (d != null)
        {
            if (d.score > d.highScore)
                d.highScore = d.score;
            d.SaveData();
        }
        Engine.Time.TimeScale = 0f;
        Engine.Quit();
    }

    /// <summary>The pause button: pauses and shows the pause menu. Ignored once the battle has ended.</summary>
    public void OpenPauseMenu()
    {
        if (IsPaused || EndGameManager.instance?.endGame == true || Engine.Scenes.IsLoadPending)
            return;
        _paused = true;
        PauseGame();
        pauseMenu?.SetActive(true);
        pauseButton?.SetActive(false);
    }

    /// <summary>The continue button: hides the pause menu and resumes.</summary>
    public void ClosePauseMenu()
    {
        if (!IsPaused)
            return;
        _paused = false;
        pauseMenu?.SetActive(false);
        pauseButton?.SetActive(true);
        if (EndGameManager.instance?.endGame != true)
            ContinueGame();
    }

    /// <summary>The window lost focus: pause as the pause button does.</summary>
    public void PauseFromHost() => OpenPauseMenu();

    private static void Show(UiText? label, long value, ref long shown)
    {
        if (label == null || value == shown)
            return;
        shown = value;
        label.Text = NumberText.Of(value);
    }
}
