using Rowfall.Online;
using Rowfall.State;
using Rowfall.Field;
using Rowfall.Platform;

namespace Rowfall.Menus;

/// <summary>
/// Ends a run once: stops time and the music; in the endless scene records a new high score (and marks the nickname
/// form due) or else shows an interstitial every third run, saves and returns to the main menu; in the battle scene
/// shows the result screen.
/// </summary>
public sealed class EndGameManager : Singleton<EndGameManager>, IRunEnd
{
    /// <summary>Runs per interstitial at the end of a run without a record.</summary>
    public const int RunsPerAdvertisement = 3;

    public GameObject? EndBattleGameScreen;

    public bool endGame;

    private bool _leftForMainMenu;

    protected internal override void Start()
    {
        endGame = false;
        _leftForMainMenu = false;
    }

    public void EndGame()
    {
        if (endGame)
            return;
        endGame = true;
        Engine.Time.TimeScale = 0f;
        AudioManager.instance?.StopSound(SoundNames.Background);
    }

    /// <summary>Once per run: record or advertisement, cloud upload, save, main menu. Time stays stopped.</summary>
    public void GoToMainMenu()
    {
        if (_leftForMainMenu)
            return;
        _leftForMainMenu = true;
        var d = DataManager.instance;
        if (d != null)
        {
            HighscoreAndShowAds(d);
            SaveCloudData(d);
            d.SaveData();
        }
        Engine.Scenes.LoadScene(SceneIndex.MainMenu);
    }

    public void EndBattleGame()
    {
        EndGame();
        EndBattleGameScreen?.SetActive(true);
    }

    private static void HighscoreAndShowAds(DataManager d)
    {
        if (d.score > d.highScore)
        {
            d.highScore = d.score;
            d.newHighScore = true;
            if (string.IsNullOrEmpty(d.nickname) && !d.dontShowAgainCheckBox)
                d.showNicknameForm = true;
        }
        else if (!d.no_ads && d.AdCounter % RunsPerAdvertisement == 0)
        {
            AdManager.instance?.PlayInterstitialAd();
            d.AdCounter = 0;
        }
    }

    private static void SaveCloudData(DataManager d) => d.SaveCloudData();
}
