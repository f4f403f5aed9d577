using Microsoft.Xna.Framework;
using Rowfall.Platform;
using Rowfall.State;

namespace Rowfall.Bonus;

/// <summary>The transient achievement lines of the game scenes: lines of one brick stack up; the earliest pending
/// timer clears them all.</summary>
public sealed class AchievementReward : Singleton<AchievementReward>, IAchievementAnnouncer
{
    /// <summary>Game seconds the lines stay up.</summary>
    public const float ShowSeconds = 2f;

    private static readonly string[] s_lines =
    [
        "Achievement 1 000 bricks complete!\n",
        "Achievement 5 000 bricks complete!\n",
        "Achievement 25 000 bricks complete!\n",
        "Achievement 50 000 bricks complete!\n",
        "Achievement 100 000 bricks complete!\n",
    ];

    /// <summary>Height of one line and the margin above and below the lines on the banner, canvas units.</summary>
    public const float LineHeight = 38f, BannerPadding = 14f;

    /// <summary>Middle of the lines above the canvas centre.</summary>
    public const float CentreY = 40f;

    public UiText? AchievementRewardText;

    /// <summary>The dark banner under the lines; shown with them, as tall as they are.</summary>
    public UiPanel? Banner;

    /// <summary>The text shown so far.</summary>
    public string s = "";

    /// <summary>Line of achievement 1 to 5, with its line break; empty for any other number.</summary>
    public static string LineOf(int achievement) => achievement is >= 1 and <= 5 ? s_lines[achievement - 1] : "";

    /// <summary>Coins achievement 1 to 5 pays (the later two raise the coin multiplier and the bonus cap).</summary>
    public static long CoinsOf(int achievement) => achievement switch { 1 => 100, 2 => 1_500, 3 => 20_000, _ => 0 };

    // Coins paid by the lines on the banner now (several achievements of one brick add up in one moment).
    private long _coinsShown;

    public void SetText(int bonusNumber)
    {
        if (_fade >= 0f)
            StopFade();
        if (s.Length == 0)
            _coinsShown = 0;
        ShowReward(bonusNumber);
        s += LineOf(bonusNumber);
        if (AchievementRewardText != null)
            AchievementRewardText.Text = s;
        FitBanner();
        StartTimer(ShowSeconds);
    }

    // The reward's moment under the banner, with the coin sound.
    private void ShowReward(int achievement)
    {
        var moment = Rowfall.Menus.CoinMoment.instance;
        if (moment == null || achievement is < 1 or > 5)
            return;
        int lines = s.AsSpan().Count('\n') + 1;
        var at = new Vector2(UiElement.CanvasWidth / 2f,
            UiElement.CanvasHeight / 2f + CentreY - lines * LineHeight / 2f - BannerPadding - 30f);
        _coinsShown += CoinsOf(achievement);
        string coins = _coinsShown > 0 ? Rowfall.Menus.CoinMoment.TextOf(_coinsShown) + ", " : "";
        if (achievement == 4)
            moment.Show(coins + "coin multiplier +1", at);
        else if (achievement == 5)
            moment.Show(coins + "coin multiplier +1, bonus cap +1", at);
        else
            moment.Show(_coinsShown, at);
    }

    protected internal override void OnTimer(int id)
    {
        // The lines leave slowly: an afterimage of them fades with the banner, in real time, so a reward is read
        // even when it came in the middle of play.
        if (FadeText != null && s.Length > 0)
        {
            FadeText.Text = s;
            FadeText.GameObject.SetActive(true);
            _fade = 0f;
        }
        if (AchievementRewardText != null)
            AchievementRewardText.Text = "";
        _fadeLines = FadeText != null ? s.AsSpan().Count('\n') : 0;
        s = "";
        FitBanner();
    }

    /// <summary>Real seconds the lines' afterimage takes to fade once the lines are cleared.</summary>
    public const float FadeSeconds = 1.6f;

    /// <summary>The afterimage of the cleared lines (scene data; optional).</summary>
    public UiText? FadeText;

    private float _fade = -1f;
    private int _fadeLines;
    private Rgba _bannerColor;
    private Rgba _fadeColor;

    /// <summary>True while the cleared lines' afterimage is on screen.</summary>
    public bool IsFading => _fade >= 0f;

    protected internal override void Start()
    {
        if (Banner != null)
            _bannerColor = Banner.Color;
        if (FadeText != null)
        {
            _fadeColor = FadeText.Color;
            FadeText.GameObject.SetActive(false);
        }
    }

    protected internal override void LateUpdate()
    {
        if (_fade < 0f)
            return;
        _fade += Engine.Time.UnscaledDeltaTime;
        float left = 1f - _fade / FadeSeconds;
        if (left <= 0f || s.Length > 0)
        {
            StopFade();
            FitBanner();
            return;
        }
        if (FadeText != null)
            FadeText.Color = _fadeColor.WithAlpha(_fadeColor.A * left);
        if (Banner != null)
            Banner.Color = _bannerColor.WithAlpha(_bannerColor.A * left);
    }

    private void StopFade()
    {
        _fade = -1f;
        _fadeLines = 0;
        if (FadeText != null)
        {
            FadeText.GameObject.SetActive(false);
            FadeText.Color = _fadeColor;
        }
        if (Banner != null)
            Banner.Color = _bannerColor;
    }

    private void FitBanner()
    {
        int lines = s.Length > 0 || _fade < 0f ? s.AsSpan().Count('\n') : _fadeLines;
        if (Banner == null)
            return;
        Banner.GameObject.SetActive(lines > 0);
        if (lines == 0)
            return;
        float half = lines * LineHeight / 2f + BannerPadding;
        Banner.OffsetMin = new Vector2(16f, CentreY - half);
        Banner.OffsetMax = new Vector2(-16f, CentreY + half);
        // Each line ends with a break, so the text holds one empty line after the last: its box sits half a line
        // lower for the written lines to centre on the banner.
        foreach (var text in new[] { AchievementRewardText, FadeText })
        {
            if (text == null)
                continue;
            text.OffsetMin = Banner.OffsetMin - new Vector2(0f, LineHeight / 2f);
            text.OffsetMax = Banner.OffsetMax - new Vector2(0f, LineHeight / 2f);
        }
    }
}
