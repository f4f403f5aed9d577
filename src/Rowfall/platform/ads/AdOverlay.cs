/*
 * Builds one hidden advertisement screen and reuses it for every show. Awake creates the controls,
 * and AdService.Show calls Open, which resets the state and activates the screen. Update then
 * advances the clock, bar, ball and countdown until a rewarded run reaches its end or the button
 * is clicked. Both endings go through Close, which hands the result to AdService.Ended so that the
 * placement's next wait begins. Placement is the state they share: it is non-null only while an
 * advertisement is open.
 */
using Microsoft.Xna.Framework;

namespace Rowfall.Platform.Ads;

/// <summary>
/// The house advertisement on screen: a full-screen panel above everything that blocks the field, promoting this
/// game with its own sprites, a progress bar and a countdown in real seconds (ads run while the game is paused).
/// Also ticks the placements' readiness every frame.
/// </summary>
public sealed class AdOverlay : Component
{
    /// <summary>Above every other control of the game.</summary>
    public const int OverlaySortingOrder = 10000;

    private const float BallSize = 34f;
    private const float BallSpeed = 260f; // canvas pixels per real second

    private static readonly Rgba[] s_brickColors =
    [
        new(0.98f, 0.36f, 0.42f), new(1f, 0.62f, 0.25f), new(1f, 0.86f, 0.3f),
        new(0.35f, 0.85f, 0.5f), new(0.3f, 0.7f, 1f), new(0.62f, 0.45f, 1f),
    ];
    /// <summary>
    /// Read with the same index as s_brickColors, so it needs at least as many entries or Awake
    /// throws.
    /// </summary>
    private static readonly string[] s_brickNumbers = ["12", "7", "25", "3", "18", "9"];

    public AdService Service = null!;

    private GameObject _screen = null!;
    private UiText _badge = null!;
    private UiText _offer = null!;
    private UiText _countdown = null!;
    private UiImage _progress = null!;
    private UiImage _ball = null!;
    private UiButton _close = null!;
    private float _elapsed;
    /// <summary>
    /// Whole seconds now written in the countdown; -1 matches no real count, since those are never
    /// negative.
    /// </summary>
    private int _shownSeconds = -1;
    /// <summary>
    /// Centre of the ball in pixels from the card's zero-anchor corner.
    /// </summary>
    private Vector2 _ballPosition;
    private Vector2 _ballVelocity;

    public AdPlacement? Placement { get; private set; }

    public bool IsOpen => Placement != null;

    /// <summary>The full-screen panel (blocks the field while shown).</summary>
    public UiPanel Screen => _screen.GetComponent<UiPanel>()!;

    public UiButton CloseButton => _close;

    public UiText CountdownText => _countdown;

    protected internal override void Awake()
    {
        // Only this child is switched on and off; the component's own object is left alone, so
        // Update can go on ticking the service between advertisements.
        _screen = Engine.CreateObject("AdScreen", GameObject, active: false);
        _screen.AddComponent<UiPanel>(p =>
        {
            p.Fill();
            p.BlocksField = true;
            p.SortingOrder = OverlaySortingOrder;
            p.Sprite = "white";
            p.Color = new Rgba(0.04f, 0.05f, 0.1f, 0.97f);
        });

        _badge = Text(_screen, "AdBadge", "Ad", 22f, new Vector2(0.08f, 0.97f), new Vector2(140f, 36f), TextAlign.Left);
        _badge.Color = new Rgba(1f, 0.86f, 0.3f);

        var card = Engine.CreateObject("AdCard", _screen);
        card.AddComponent<UiPanel>(p =>
        {
            p.Place(new Vector2(0.5f, 0.56f), new Vector2(470f, 600f));
            p.Color = new Rgba(0.12f, 0.14f, 0.27f, 1f);
        });
        var title = Text(card, "AdTitle", "ROWFALL", 72f, new Vector2(0.5f, 0.87f), new Vector2(440f, 90f));
        title.Bold = true;
        Text(card, "AdTagline", "Aim. Bounce. Break the rows!", 28f, new Vector2(0.5f, 0.74f), new Vector2(440f, 40f))
            .Color = new Rgba(0.75f, 0.8f, 0.95f);

        for (int i = 0; i < s_brickColors.Length; i++)
        {
            var brick = Engine.CreateObject("AdBrick" + i, card);
            var color = s_brickColors[i];
            brick.AddComponent<UiImage>(img =>
            {
                img.Sprite = "brick";
                img.Color = color;
                // Offsets run from -175 for the first brick to 175 for the sixth, leaving 6 pixels
                // between them. The 2.5 is half of (6 - 1), so it must change with the number of
                // colours or the row goes off centre.
                img.Place(new Vector2(0.5f, 0.58f), new Vector2(64f, 64f), new Vector2((i - 2.5f) * 70f, 0f));
            });
            Text(brick, "AdBrickHealth" + i, s_brickNumbers[i], 26f, new Vector2(0.5f, 0.5f), new Vector2(60f, 40f)).Bold = true;
        }

        var ball = Engine.CreateObject("AdBall", card);
        _ball = ball.AddComponent<UiImage>(img => img.Sprite = "ball");

        var coin = Engine.CreateObject("AdCoin", card);
        coin.AddComponent<UiImage>(img =>
        {
            img.Sprite = "coin";
            img.Place(new Vector2(0.5f, 0.14f), new Vector2(56f, 56f), new Vector2(-180f, 0f));
        });
        _offer = Text(card, "AdOffer", "", 26f, new Vector2(0.5f, 0.14f), new Vector2(340f, 70f), TextAlign.Left);
        // Moving both edges by the same amount shifts the text right, away from the coin, without
        // changing its width.
        _offer.OffsetMin.X += 30f;
        _offer.OffsetMax.X += 30f;

        var track = Engine.CreateObject("AdProgressTrack", _screen);
        track.AddComponent<UiImage>(img =>
        {
            img.Sprite = "slider_track";
            img.Color = new Rgba(1f, 1f, 1f, 0.25f);
            img.Place(new Vector2(0.5f, 0.2f), new Vector2(440f, 14f));
        });
        var fill = Engine.CreateObject("AdProgressFill", track);
        _progress = fill.AddComponent<UiImage>(img =>
        {
            img.Sprite = "slider_track";
            img.Color = new Rgba(1f, 0.86f, 0.3f);
            img.AnchorMin = Vector2.Zero;
            // Starts with no width and the track's full height; Update widens it by raising the
            // anchor's X.
            img.AnchorMax = new Vector2(0f, 1f);
        });

        _countdown = Text(_screen, "AdCountdown", "", 26f, new Vector2(0.5f, 0.15f), new Vector2(480f, 40f));

        var close = Engine.CreateObject("AdClose", _screen);
        _close = close.AddComponent<UiButton>(b =>
        {
            b.Place(new Vector2(0.5f, 0.07f), new Vector2(260f, 76f));
            b.Color = new Rgba(0.25f, 0.55f, 1f);
            b.FontSize = 30f;
            b.OnClick = OnCloseClicked;
            b.BackOnEscape = true;
        });
    }

    private UiText Text(GameObject parent, string name, string text, float size, Vector2 anchor, Vector2 box,
        TextAlign align = TextAlign.Center)
    {
        var go = Engine.CreateObject(name, parent);
        return go.AddComponent<UiText>(t =>
        {
            t.Text = text;
            t.FontSize = size;
            t.Align = align;
            t.Place(anchor, box);
        });
    }

    internal void Open(AdPlacement placement, bool testMode)
    {
        Placement = placement;
        _elapsed = 0f;
        // Forces the text to be rewritten. Otherwise a rewarded video skipped at "Reward in 3
        // seconds" would leave that text on an interstitial, which also starts at 3.
        _shownSeconds = -1;
        _badge.Text = testMode ? "Test ad" : "Ad";
        _offer.Text = placement.Rewarded ? "Watch to the end for\nyour bonus coins!" : "Every brick pays coins.\nUpgrade and go again!";
        _close.Label = placement.Rewarded ? "Skip" : "Close";
        // A rewarded video can be skipped from the start, while an interstitial's button stays off
        // until Update enables it.
        _close.Interactable = placement.Rewarded;
        _ballPosition = new Vector2(235f, 200f);
        // The direction has length 1, so the ball moves at exactly BallSpeed: 156 pixels across
        // and 208 up per second.
        _ballVelocity = new Vector2(0.6f, 0.8f) * BallSpeed;
        PlaceBall();
        _progress.AnchorMax = new Vector2(0f, 1f);
        UpdateCountdown();
        _screen.SetActive(true);
    }

    protected internal override void Update()
    {
        // Runs before the early return so that placements become ready while nothing is showing.
        // Placement is read afterwards because a listener told here may call Show.
        Service.Tick();
        var p = Placement;
        if (p == null)
            return;
        float dt = Engine.Time.UnscaledDeltaTime;
        _elapsed += dt;
        float length = p.Rewarded ? AdService.RewardedSeconds : AdService.InterstitialCloseSeconds;
        // Two seconds into a rewarded video gives 2 / 5 = 0.4 of the track. The cap matters for an
        // interstitial, which stays open past its length until it is closed.
        _progress.AnchorMax = new Vector2(Math.Min(1f, _elapsed / length), 1f);
        MoveBall(dt);
        if (p.Rewarded && _elapsed >= AdService.RewardedSeconds)
        {
            Close(AdResult.Finished);
            // Close has cleared Placement, which UpdateCountdown needs, so the frame's work ends
            // here.
            return;
        }
        if (!p.Rewarded && _elapsed >= AdService.InterstitialCloseSeconds)
            _close.Interactable = true;
        UpdateCountdown();
    }

    private void UpdateCountdown()
    {
        var p = Placement!;
        float length = p.Rewarded ? AdService.RewardedSeconds : AdService.InterstitialCloseSeconds;
        // Rounds up, so 3.2 of 5 seconds shows 2, and 0 appears only once the full length has
        // passed.
        int left = (int)MathF.Ceiling(Math.Max(0f, length - _elapsed));
        if (left == _shownSeconds)
            return;
        _shownSeconds = left;
        _countdown.Text = p.Rewarded ? left switch
        {
            1 => "Reward in 1 second",
            _ => $"Reward in {left} seconds",
        }
            : left == 0 ? "Thanks for watching!" : $"You can close this ad in {left}";
    }

    // The ball bounces inside the card's lower half, between the bricks and the offer.
    private void MoveBall(float dt)
    {
        _ballPosition += _ballVelocity * dt;
        if (_ballPosition.X < 20f || _ballPosition.X > 450f)
        {
            _ballVelocity.X = -_ballVelocity.X;
            // Without the clamp, a shorter next frame could leave the ball still outside and turn
            // it outward again.
            _ballPosition.X = Math.Clamp(_ballPosition.X, 20f, 450f);
        }
        if (_ballPosition.Y < 140f || _ballPosition.Y > 300f)
        {
            _ballVelocity.Y = -_ballVelocity.Y;
            _ballPosition.Y = Math.Clamp(_ballPosition.Y, 140f, 300f);
        }
        PlaceBall();
    }

    private void PlaceBall()
    {
        // With both anchors on one corner, the offsets are plain pixel coordinates: a centre of
        // (235, 200) gives a box from (218, 183) to (252, 217).
        _ball.AnchorMin = _ball.AnchorMax = Vector2.Zero;
        _ball.OffsetMin = _ballPosition - new Vector2(BallSize * 0.5f);
        _ball.OffsetMax = _ballPosition + new Vector2(BallSize * 0.5f);
    }

    private void OnCloseClicked()
    {
        var p = Placement;
        if (p == null)
            return;
        // A click on a rewarded video is always a skip, as its full run is ended by Update. An
        // interstitial's time is checked again here, apart from the button's state.
        if (p.Rewarded)
            Close(AdResult.Skipped);
        else if (_elapsed >= AdService.InterstitialCloseSeconds)
            Close(AdResult.Finished);
    }

    private void Close(AdResult result)
    {
        var p = Placement!;
        // Cleared before the listeners are told, because one may call Show at once for the other
        // placement, and that is refused while this one still counts as showing.
        Placement = null;
        _screen.SetActive(false);
        Service.Ended(p, result);
    }
}
