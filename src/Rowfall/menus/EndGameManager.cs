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
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "its hold holds nothing to release")]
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
        StartHold(battle: false, d?.score ?? 0);
    }

    // The hold after the run's end, kept with this object (made at the scene's load), so the end makes nothing.
    private EndHold? _hold;

    protected internal override void Awake()
    {
        base.Awake();
        _hold = new EndHold(this);
    }

    private void StartHold(bool battle, long score)
    {
        IsHolding = true;
        if (!battle && GameOverPanel != null)
        {
            // The score goes into the text's own digits: no string is made for it.
            GameOverScore?.SetNumber(ScorePrefix, score);
            GameOverPanel.SetActive(true);
        }
        _hold ??= new EndHold(this);
        _hold.Battle = battle;
        StartKeptRoutine(_hold);
    }

    private const string ScorePrefix = "Score: ";

    // After the hold: the main menu (and a due interstitial over it), or the battle's result screen.
    private void HoldEnded(bool battle)
    {
        if (!battle)
        {
            Engine.Scenes.LoadScene(SceneIndex.MainMenu);
            if (_interstitialDue)
                AdManager.instance?.PlayInterstitialAd();
            return;
        }
        IsHolding = false;
        EndBattleGameScreen?.SetActive(true);
        if (EndBattleGameScreen?.GetComponent<BattleEndScreenManager>() is { PaidCoins: > 0 } result)
            CoinMoment.instance?.Show(result.PaidCoins, PayOutAt);
    }

    /// <summary>The hold: the brick that reached the line flashes in real time (the field is stopped), then the end
    /// goes on (<see cref="HoldEnded"/>).</summary>
    private sealed class EndHold(EndGameManager owner) : IKeptRoutine
    {
        public bool Battle;
        private SpriteRenderer? _sprite;
        private Rgba _color;
        private double _start;
        private int _state;

        public void Restart() => _state = 0;

        public Wait Current => Wait.Frame;

        object System.Collections.IEnumerator.Current => Current;

        public bool MoveNext()
        {
            var time = owner.Engine.Time;
            if (_state == 0)
            {
                var brick = owner._endingBrick;
                _sprite = brick is { IsDestroying: false } ? brick.GetComponent<SpriteRenderer>() : null;
                _color = _sprite?.Color ?? Rgba.White;
                _start = time.RealTime;
                _state = 1;
            }
            if (_state != 1)
                return false;
            if (time.RealTime - _start < HoldSeconds)
            {
                if (_sprite != null)
                    _sprite.Color = ((int)((time.RealTime - _start) / FlashSeconds) & 1) == 0 ? FlashColor : _color;
                return true;
            }
            if (_sprite != null)
                _sprite.Color = _color;
            _sprite = null;
            _state = 2;
            owner.HoldEnded(Battle);
            return false;
        }

        public void Reset() => Restart();

        public void Dispose()
        {
            _sprite = null;
            _state = 2;
        }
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
        StartHold(battle: true, 0);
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
