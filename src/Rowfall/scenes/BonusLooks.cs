using Rowfall.Bonus;
using Rowfall.Platform;

namespace Rowfall.Scenes;

/// <summary>Scene data that makes the bonus effects visible in the field: frost on bricks, glow on hot balls.</summary>
public static class BonusLooks
{
    private static readonly Rgba FrostColor = new(0.85f, 0.95f, 1f, 0.9f);
    private static readonly Rgba GlowColor = new(1f, 0.35f, 0.08f, 0.75f);

    /// <summary>A hidden frost cover over the brick template, shown while a freeze is on.</summary>
    public static void AddFrost(Engine engine, GameObject brickTemplate, float pixelWidth, float pixelHeight)
    {
        var cover = engine.CreateTemplate("Frost", brickTemplate);
        var frost = cover.AddComponent<SpriteRenderer>(s =>
        {
            s.Sprite = "frost";
            s.PixelWidth = pixelWidth;
            s.PixelHeight = pixelHeight;
            s.Color = FrostColor;
            s.SortingOrder = 1;
            s.Visible = false;
        });
        cover.AddComponent<BrickFrost>(f => f.frost = frost);
    }

    /// <summary>A hidden wide glow under a ball template, and the hot tint while extra damage is on.</summary>
    public static void AddDamageGlow(Engine engine, GameObject ballTemplate, float ballPixels)
    {
        var ball = ballTemplate.GetComponent<SpriteRenderer>();
        // Made with the scene, so the first hot ball in play allocates nothing.
        DamageGlow.Look(engine);
        var glowObject = engine.CreateTemplate("Damage Glow", ballTemplate);
        var glow = glowObject.AddComponent<SpriteRenderer>(s =>
        {
            s.Sprite = "ball";
            s.PixelWidth = s.PixelHeight = ballPixels * 2.2f;
            s.Color = GlowColor;
            s.SortingOrder = (ball?.SortingOrder ?? 4) - 1;
            s.Visible = false;
        });
        ballTemplate.AddComponent<DamageGlow>(d =>
        {
            d.ball = ball;
            d.glow = glow;
        });
    }
}
