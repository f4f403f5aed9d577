using System.Globalization;
using Rowfall.Field;
using Rowfall.Online;
using Rowfall.Platform;
using Rowfall.State;

namespace Rowfall.Menus;

/// <summary>
/// The in-game menu of the endless scene: score and collected-coins texts, the bonus-game announcement, and pause,
/// continue, back to the main menu and quit. Escape and the host's focus loss open the same pause menu as its button.
/// </summary>
public sealed class MenuInGame : Singleton<MenuInGame>, IMenuInGameTexts
{
    /// <summary>Game seconds the bonus-game announcement stays up.</summary>
    public const float BonusGameTextSeconds = 2f;

    public UiText collectedCoinsText = null!;
    public UiText currentScoreText = null!;
    public UiText BonusGameText = null!;

    /// <summary>Shown while paused (scene set-up); hidden by continue.</summary>
    public GameObject? pauseMenu;

    /// <summary>The pause button, hidden while the pause menu is up.</summary>
    public GameObject? pauseButton;

    // Texts keep what they last formatted, so a refresh with unchanged values allocates nothing.
    private long _shownCoins = -1;
    private long _shownScore = -1;

    private bool _paused;

    /// <summary>The pause menu is up.</summary>
    public bool IsPaused => _paused;

    protected internal override void Start()
    {
        if (DataManager.instance?.bonusGame == true)
        {
            BonusGameText.GameObject.SetActive(true);
            StartRoutine(ShowText());
        }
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

    public void SetMenuInGame()
    {
        SetCollectedCoins();
        SetCurrentScore();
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

    public void BactToMainMenu()
    {
        var d = DataManager.instance;
        AudioManager.instance?.StopSound(SoundNames.Background);
        if (d == null)
        {
            Engine.Scenes.LoadScene(SceneIndex.MainMenu);
            return;
        }
        if (d.score > d.highScore)
        {
            d.highScore = d.score;
            d.newHighScore = true;
        }
        d.SaveData();
        Engine.Time.TimeScale = 0f;
        Engine.Scenes.LoadScene(SceneIndex.MainMenu);
        if (!d.no_ads)
            AdManager.instance?.PlayInterstitialAd();
    }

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

    /// <summary>The pause button: pauses and shows the pause menu. Ignored once the run has ended.</summary>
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

    private void SetCollectedCoins()
    {
        var coins = DataManager.instance?.collectedCoins ?? 0;
        if (coins == _shownCoins)
            return;
        _shownCoins = coins;
        collectedCoinsText.Text = NumberText.Of(coins);
    }

    private void SetCurrentScore()
    {
        var score = DataManager.instance?.score ?? 0;
        if (score == _shownScore)
            return;
        _shownScore = score;
        currentScoreText.Text = NumberText.Of(score);
    }

    private IEnumerator<Wait> ShowText()
    {
        yield return Wait.Seconds(BonusGameTextSeconds);
        BonusGameText.GameObject.SetActive(false);
    }
}
