using Microsoft.Xna.Framework;
using Rowfall.Platform;
using Rowfall.State;

namespace Rowfall.Menus;

/// <summary>
/// The moment coins are paid at once (a rewarded video, a battle's pay-out, an achievement): "+N" in gold over the
/// place the coins go, rising and fading in real time (it plays over a stopped field too), with the coin sound.
/// One per scene, scene data; where it shows is given by each call.
/// </summary>
public sealed class CoinMoment : Singleton<CoinMoment>
{
    public const float Seconds = 1.6f;
    private const float Rise = 46f;
    private const float FadeFrom = 0.6f;

    public UiText? Label;
    public Rgba Color = new(1f, 0.82f, 0.25f);

    private float _age = -1f;
    private Vector2 _min, _max;

    /// <summary>True while a moment is on screen.</summary>
    public bool IsShowing => _age >= 0f;

    /// <summary>The text of the moment for <paramref name="coins"/> coins: "+740 coins".</summary>
    public static string TextOf(long coins) => "+" + NumberText.Of(coins) + (coins == 1 ? " coin" : " coins");

    protected internal override void Start()
    {
        if (_age < 0f)
            Label?.GameObject.SetActive(false);
    }

    /// <summary>Shows "+N coins" centred on <paramref name="canvasAt"/> (canvas units) and plays the coin sound.</summary>
    public void Show(long coins, Vector2 canvasAt) => Show(TextOf(coins), canvasAt);

    /// <summary>Shows <paramref name="text"/> centred on <paramref name="canvasAt"/> and plays the coin sound.</summary>
    public void Show(string text, Vector2 canvasAt)
    {
        AudioManager.instance?.PlaySound(SoundNames.Coin);
        if (Label == null)
            return;
        Label.Text = text;
        Label.AnchorMin = Label.AnchorMax = Vector2.Zero;
        var half = new Vector2(230f, 26f);
        _min = canvasAt - half;
        _max = canvasAt + half;
        Label.OffsetMin = _min;
        Label.OffsetMax = _max;
        Label.Color = Color;
        Label.GameObject.SetActive(true);
        _age = 0f;
    }

    protected internal override void LateUpdate()
    {
        if (_age < 0f || Label == null)
            return;
        _age += Engine.Time.UnscaledDeltaTime;
        float t = _age / Seconds;
        if (t >= 1f)
        {
            _age = -1f;
            Label.GameObject.SetActive(false);
            return;
        }
        var lift = new Vector2(0f, Rise * (1f - (1f - t) * (1f - t)));
        Label.OffsetMin = _min + lift;
        Label.OffsetMax = _max + lift;
        float alpha = t < FadeFrom ? 1f : 1f - (t - FadeFrom) / (1f - FadeFrom);
        Label.Color = Color.WithAlpha(alpha);
    }
}
