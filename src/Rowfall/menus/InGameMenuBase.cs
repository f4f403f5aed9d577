using Rowfall.Field;
using Rowfall.Online;
using Rowfall.Platform;
using Rowfall.State;

namespace Rowfall.Menus;

/// <summary>
/// What the endless and the battle scenes' in-game menus share: pause, continue, back to the main menu and quit.
/// Escape and the host's focus loss open the same pause menu as its button; the bonus-game announcement hides
/// itself after <see cref="BonusGameTextSeconds"/> of game time.
/// </summary>
public abstract class InGameMenuBase<T> : Singleton<T> where T : InGameMenuBase<T>
{
    /// <summary>Game seconds the bonus-game announcement stays up.</summary>
    public const float BonusGameTextSeconds = 2f;

    /// <summary>Shown while paused (scene set-up); hidden by continue.</summary>
    public GameObject? pauseMenu;

    /// <summary>The pause button, hidden while the pause menu is up.</summary>
    public GameObject? pauseButton;

    private bool _paused;

    /// <summary>The pause menu is up.</summary>
    public bool IsPaused => _paused;

    /// <summary>Operator setting holding the game speed last chosen (1, 2 or 3).</summary>
    public const string SpeedSetting = "gameSpeed";

    /// <summary>The field's mark of a game speed above 1× ("2×", "3×"): the speed is kept from run to run, so the
    /// player sees that it is on. Hidden at 1×.</summary>
    public UiText? speedBadge;

    /// <summary>What is shown and hidden with the badge (its plate, or the badge itself when null).</summary>
    public GameObject? speedBadgeObject;

    private static readonly string[] s_speedTexts = ["", "1\u00d7", "2\u00d7", "3\u00d7"];

    // Gamepad buttons that fire the bar's five bonuses, in bar order.
    private static readonly PadButtons[] s_bonusButtons =
        [PadButtons.A, PadButtons.X, PadButtons.Y, PadButtons.LeftShoulder, PadButtons.RightShoulder];

    protected internal override void Awake()
    {
        base.Awake();
        Engine.Time.Speed = int.TryParse(Engine.Services.Settings.Get(SpeedSetting), out int speed) ? speed : 1;
        ShowSpeedBadge();
    }

    protected internal override void OnDestroy()
    {
        base.OnDestroy();
        // The menus always run at speed 1.
        Engine.Time.Speed = 1;
    }

    protected internal override void Update()
    {
        var input = Engine.Input;
        var keys = Engine.Keys;
        if (input.Back || input.GetKeyDown(keys[PlayAction.Pause]) || input.GetPadDown(PadButtons.Start))
        {
            if (IsPaused)
                ClosePauseMenu();
            else
                OpenPauseMenu();
            return;
        }
        if (IsPaused || Engine.Time.TimeScale <= 0f || Engine.Ui.IsBlocking)
            return;
        if (input.GetKeyDown(keys[PlayAction.Speed]))
            SetSpeed(Engine.Time.Speed % GameTime.MaxSpeed + 1);
        for (int i = 0; i < s_bonusButtons.Length; i++)
            if (input.GetKeyDown(keys[PlayAction.Bonus1 + i]) || input.GetPadDown(s_bonusButtons[i]))
                Bonus.BonusMenu.instance?.Slot(i)?.Click();
    }

    /// <summary>The game speed (1 to 3), kept for the next run.</summary>
    public void SetSpeed(int speed)
    {
        Engine.Time.Speed = speed;
        var text = Engine.Time.Speed.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (Engine.Services.Settings.Get(SpeedSetting) != text)
            Engine.Services.Settings.Set(SpeedSetting, text);
        ShowSpeedBadge();
        SpeedChanged?.Invoke(Engine.Time.Speed);
    }

    private void ShowSpeedBadge()
    {
        if (speedBadge == null)
            return;
        int speed = Engine.Time.Speed;
        if (speed > 1 && speed < s_speedTexts.Length)
            speedBadge.Text = s_speedTexts[speed];
        (speedBadgeObject ?? speedBadge.GameObject).SetActive(speed > 1);
    }

    /// <summary>Raised after the speed changed (the pause menu's speed buttons follow).</summary>
    public event Action<int>? SpeedChanged;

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
            Engine.Scenes.LoadScene(SceneIndex.MainMenu);
            return;
        }
        d.RecordHighScore(announce: true);
        d.SaveData();
        d.NoteRunLeft(Engine.Scenes.ActiveSceneIndex);
        Engine.Time.TimeScale = 0f;
        Engine.Scenes.LoadScene(SceneIndex.MainMenu);
        if (!d.no_ads)
            AdManager.instance?.PlayInterstitialAd();
    }

    /// <summary>Records a new high score without announcing it, saves and quits.</summary>
    public void QuitApp()
    {
        var d = DataManager.instance;
        if (d != null)
        {
            d.RecordHighScore(announce: false);
            d.SaveData();
            d.NoteRunLeft(Engine.Scenes.ActiveSceneIndex);
        }
        Engine.Time.TimeScale = 0f;
        Engine.Quit();
    }

    /// <summary>The pause button: pauses and shows the pause menu. Ignored once the run or battle has ended.</summary>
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

    /// <summary>In a bonus game, shows <paramref name="text"/> and hides it again after
    /// <see cref="BonusGameTextSeconds"/>.</summary>
    protected void AnnounceBonusGame(UiText? text)
    {
        if (DataManager.instance?.bonusGame != true || text == null)
            return;
        text.GameObject.SetActive(true);
        _bonusGameText = text;
        StartTimer(BonusGameTextSeconds, HideBonusGameText);
    }

    private const int HideBonusGameText = 1;
    private UiText? _bonusGameText;

    protected internal override void OnTimer(int id)
    {
        if (id == HideBonusGameText)
            _bonusGameText?.GameObject.SetActive(false);
    }

    /// <summary>Writes <paramref name="value"/> into <paramref name="label"/> unless it is the value last shown, so a
    /// refresh with unchanged values allocates nothing.</summary>
    protected static void Show(UiText? label, long value, ref long shown)
    {
        if (label == null || value == shown)
            return;
        shown = value;
        label.SetNumber(value);
    }
}
