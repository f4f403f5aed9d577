using Rowfall.Battle;
using Rowfall.Field;
using Rowfall.Online;
using Rowfall.Platform;
using Rowfall.State;

namespace Rowfall.Menus;

/// <summary>
/// Ends a run once: stops time and the music; in the endless scene records a new high score (and marks the nickname
/// form due) or else shows an interstitial every third run, saves and returns to the main menu; in the battle scene
/// shows the result screen. After the end of an endless run the field stays frozen for <see cref="HoldSeconds"/> of
/// real time, with the brick that reached the bottom line flashing and "Game over" with the score, before the main
/// menu loads; everything that must be kept has been saved before the hold begins, and a due interstitial comes
/// after the hold, over the main menu. The battle's end is held the same way: the result is settled and paid at the
/// moment the battle ends, and its screen appears after the hold. The end plays the lose sound, and in battle the
/// win, draw or lose sound by the result.
/// </summary>
public sealed class EndGameManager : Singleton<EndGameManager>, IRunEnd, IAfterStep
{
    /// <summary>Runs per interstitial at the end of a run without a record.</summary>
    public const int RunsPerAdvertisement = 3;

    /// <summary>Real seconds the frozen field stays on screen after the end of a run.</summary>
    public const float HoldSeconds = 1.1f;
    private const float FlashSeconds = 0.14f;
    private static readonly Rgba FlashColor = new(1f, 1f, 1f, 1f);

    public GameObject? EndBattleGameScreen;

    /// <summary>The "Game over" panel and its score line (scene data; hidden until the run ends).</summary>
    public GameObject? GameOverPanel;
    public UiText? GameOverScore;

    private GameObject? _endingBrick;

    public bool endGame;

    private bool _leftForMainMenu;
    private bool _interstitialDue;

    protected internal override void Start()
    {
        endGame = false;
        _leftForMainMenu = false;
        _interstitialDue = false;
        _endAsked = false;
    }

    public void EndGame()
    {
        if (endGame)
            return;
        endGame = true;
        Engine.Time.TimeScale = 0f;
        AudioManager.instance?.StopSound(SoundNames.Background);
        if (EndBattleGameScreen == null)
            AudioManager.instance?.PlaySound(SoundNames.Lose);
    }

    /// <summary>The battle's sound by its result: more points win, equal points draw.</summary>
    public static string ResultSound(DataManager d) =>
        d.score == d.enemyScore ? SoundNames.Draw : d.score > d.enemyScore ? SoundNames.Win : SoundNames.Lose;

    public void ReachedBottom(GameObject brick)
    {
        if (!endGame && !_endAsked)
            _endingBrick = brick;
    }

    // The end was asked for inside a physics step and runs after it (once).
    private bool _endAsked;
    private bool _endBattle;

    public void EndAfterStep(bool battle)
    {
        if (_endAsked || endGame)
            return;
        _endAsked = true;
        _endBattle = battle;
        Engine.AfterStep.Ask(this);
    }

    void IAfterStep.AfterStep()
    {
        if (_endBattle)
        {
            EndBattleGame();
            return;
        }
        EndGame();
        GoToMainMenu();
    }

    /// <summary>True while the frozen field is shown before the main menu loads.</summary>
    public bool IsHolding { get; private set; }

    /// <summary>Once per run: record or advertisement, cloud upload, save, then the hold and the main menu. Time
    /// stays stopped.</summary>
    public void GoToMainMenu()
    {
        if (_leftForMainMenu)
            return;
        _leftForMainMenu = true;
        var d = DataManager.instance;
        // A daily run earns nothing, a rewarded video included.
        if (d is not { IsDailyRun: true })
            AdManager.instance?.RunFinished();
        if (d != null)
        {
            HighscoreAndShowAds(d);
            SaveCloudData(d);
            d.SaveData();
            d.NoteRunEnded();
        }
        StartRoutine(HoldThenLeave(d?.score ?? 0));
    }

    private IEnumerator<Wait> HoldThenLeave(long score)
    {
        IsHolding = true;
        if (GameOverPanel != null)
        {
            if (GameOverScore != null)
                GameOverScore.Text = "Score: " + score.ToString(System.Globalization.CultureInfo.InvariantCulture);
            GameOverPanel.SetActive(true);
        }
        var hold = FlashEndingBrick();
        while (hold.MoveNext())
            yield return hold.Current;
        Engine.Scenes.LoadScene(SceneIndex.MainMenu);
        if (_interstitialDue)
            AdManager.instance?.PlayInterstitialAd();
    }

    // The brick that reached the line flashes for the hold, in real time (the field is stopped).
    private IEnumerator<Wait> FlashEndingBrick()
    {
        var sprite = _endingBrick is { IsDestroying: false } ? _endingBrick.GetComponent<SpriteRenderer>() : null;
        var color = sprite?.Color ?? Rgba.White;
        double start = Engine.Time.RealTime;
        while (Engine.Time.RealTime - start < HoldSeconds)
        {
            if (sprite != null)
                sprite.Color = ((int)((Engine.Time.RealTime - start) / FlashSeconds) & 1) == 0 ? FlashColor : color;
            yield return Wait.Frame;
        }
        if (sprite != null)
            sprite.Color = color;
    }

    /// <summary>Stops the battle, settles its result at once (pay-out, achievements), plays the result's sound, and
    /// shows the result screen after the hold.</summary>
    public void EndBattleGame()
    {
        if (endGame)
            return;
        AdManager.instance?.RunFinished();
        EndGame();
        if (EndBattleGameScreen == null)
            return;
        var d = DataManager.instance;
        if (d != null)
            AudioManager.instance?.PlaySound(ResultSound(d));
        EndBattleGameScreen.GetComponent<BattleEndScreenManager>()?.ShowResult();
        StartRoutine(HoldThenShowResult());
    }

    private IEnumerator<Wait> HoldThenShowResult()
    {
        IsHolding = true;
        var hold = FlashEndingBrick();
        while (hold.MoveNext())
            yield return hold.Current;
        IsHolding = false;
        EndBattleGameScreen?.SetActive(true);
        if (EndBattleGameScreen?.GetComponent<BattleEndScreenManager>() is { PaidCoins: > 0 } result)
            CoinMoment.instance?.Show(result.PaidCoins, PayOutAt);
    }

    /// <summary>Where a winner's pay-out rises on the result screen: from under its coin total (canvas units).</summary>
    public static readonly Microsoft.Xna.Framework.Vector2 PayOutAt = new(270f, 172f);

    private void HighscoreAndShowAds(DataManager d)
    {
        if (d.RecordHighScore(announce: true))
        {
            if (string.IsNullOrEmpty(d.nickname) && !d.dontShowAgainCheckBox)
                d.showNicknameForm = true;
        }
        else if (!d.no_ads && d.AdCounter % RunsPerAdvertisement == 0)
        {
            // Shown once the hold is over, over the main menu (it would hide the frozen field).
            _interstitialDue = true;
            d.AdCounter = 0;
        }
    }

    private static void SaveCloudData(DataManager d) => d.SaveCloudData();
}
