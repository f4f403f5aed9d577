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
    /// <summary>A dark plate behind the label, so it reads over anything (scene data; optional).</summary>
    public UiImage? Plate;
    public Rgba Color = new(1f, 0.82f, 0.25f);
    public Rgba PlateColor = new(0.03f, 0.04f, 0.09f, 0.88f);

    private float _age = -1f;
    private Vector2 _min, _max;

    /// <summary>True while a moment is on screen.</summary>
    public bool IsShowing => _age >= 0f;

    /// <summary>The text of the moment for <paramref name="coins"/> coins: "+740 coins".</summary>
    public static string TextOf(long coins) => "+" + NumberText.Of(coins) + (coins == 1 ? " coin" : " coins");

    protected internal override void Start()
    {
        if (_age < 0f)
        {
            Label?.GameObject.SetActive(false);
            Plate?.GameObject.SetActive(false);
        }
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
        // About as wide as the text (38 px bold is about 21 px a character), inside the canvas.
        var half = new Vector2(MathF.Min(UiElement.CanvasWidth / 2f - 10f, text.Length * 10.5f + 24f), 32f);
        canvasAt.X = Math.Clamp(canvasAt.X, half.X + 10f, UiElement.CanvasWidth - half.X - 10f);
        _min = canvasAt - half;
        _max = canvasAt + half;
        Place(Vector2.Zero, 1f);
        Label.GameObject.SetActive(true);
        Plate?.GameObject.SetActive(true);
        _age = 0f;
    }

    private void Place(Vector2 lift, float alpha)
    {
        Label!.OffsetMin = _min + lift;
        Label.OffsetMax = _max + lift;
        Label.Color = Color.WithAlpha(alpha);
        if (Plate == null)
            return;
        Plate.AnchorMin = Plate.AnchorMax = Vector2.Zero;
        Plate.OffsetMin = _min + lift;
        Plate.OffsetMax = _max + lift;
        Plate.Color = PlateColor.WithAlpha(PlateColor.A * alpha);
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
            Plate?.GameObject.SetActive(false);
            return;
        }
        var lift = new Vector2(0f, Rise * (1f - (1f - t) * (1f - t)));
        Place(lift, t < FadeFrom ? 1f : 1f - (t - FadeFrom) / (1f - FadeFrom));
    }
}
