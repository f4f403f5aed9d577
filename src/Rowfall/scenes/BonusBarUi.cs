using Microsoft.Xna.Framework;
using Rowfall.Bonus;
using Rowfall.Platform;

namespace Rowfall.Scenes;

/// <summary>
/// Scene data of the bonus subsystem for a game scene: the bonus bar along the bottom edge (below the shooter, over
/// the strip where balls leave the field), the "Bonus collected" line and the achievement lines.
/// </summary>
public static class BonusBarUi
{
    // Canvas pixels (540 × 960, origin bottom left). The shooter sits at about 120 px, so the bar stays below 100.
    public const float BarBottom = 4f;
    public const float BarHeight = 60f;
    public const float BarSide = 6f;
    public const float SlotInset = 5f;
    public const float PictureSize = 38f;
    public const float BonusTextY = 196f;
    public const int SortingOrder = 5;

    private static readonly Rgba BarColor = new(0.07f, 0.08f, 0.16f, 0.88f);
    private static readonly Rgba BadgeColor = new(1f, 0.78f, 0.22f);
    private static readonly Rgba BadgeTextColor = new(0.12f, 0.1f, 0.2f);
    private static readonly Rgba VeilColor = new(0.05f, 0.06f, 0.12f, 0.55f);
    private static readonly Rgba BonusTextColor = new(1f, 0.93f, 0.55f);
    private static readonly Rgba AchievementTextColor = new(1f, 0.84f, 0.35f);
    private static readonly Rgba AchievementBannerColor = new(0.04f, 0.05f, 0.1f, 0.96f);

    /// <summary>The five pictures in bar order (extra shooter, extra balls, freeze, ball damage, laser).</summary>
    public static readonly string[] Pictures = BonusPictures.Pictures;

    /// <summary>The player's bonus bar and the "Bonus collected" text.</summary>
    public sealed record Bar(BonusMenu Menu, BonusInfoText Announcer);

    /// <summary>Adds the bar with its <see cref="BonusMenu"/>, bound to the two extra shooters and their pictures
    /// (inactive until a press), and the two transient texts.</summary>
    public static Bar AddTo(Engine engine, GameObject? canvasParent, GameObject extraShooter1,
        GameObject extraShooter2, GameObject extraShooterSprite1, GameObject extraShooterSprite2)
    {
        var bar = engine.CreateObject("Bonus Bar", canvasParent);
        bar.AddComponent<UiPanel>(p =>
        {
            p.Color = BarColor;
            p.AnchorMin = Vector2.Zero;
            p.AnchorMax = new Vector2(1f, 0f);
            p.OffsetMin = new Vector2(BarSide, BarBottom);
            p.OffsetMax = new Vector2(-BarSide, BarBottom + BarHeight);
            p.SortingOrder = SortingOrder;
        });
        var menu = bar.AddComponent<BonusMenu>(m =>
        {
            m.ExtraShooter1 = extraShooter1;
            m.ExtraShooter2 = extraShooter2;
            m.ExtraShooterSprite1 = extraShooterSprite1;
            m.ExtraShooterSprite2 = extraShooterSprite2;
        });

        (menu.ExtraShooterBtn, menu.ExtraShooterImage, menu.ExtraShooterText) = AddSlot(engine, bar, 0, menu.ClickOnExtraShooter);
        (menu.ExtraBallBtn, menu.ExtraBallImage, menu.ExtraBallText) = AddSlot(engine, bar, 1, menu.ClickOnExtraBall);
        (menu.FreezeBtn, menu.FreezeImage, menu.FreezeText) = AddSlot(engine, bar, 2, menu.ClickOnFreeze);
        (menu.BallDamageBtn, menu.BallDamageImage, menu.BallDamageText) = AddSlot(engine, bar, 3, menu.ClickOnBallDamage);
        (menu.LaserBtn, menu.LaserImage, menu.LaserText) = AddSlot(engine, bar, 4, menu.ClickOnLaser);

        var announcer = AddTexts(engine, canvasParent);
        return new Bar(menu, announcer);
    }

    /// <summary>Name of the bonus bar's button in a slot (0 extra shooter, 1 extra balls, 2 freeze, 3 ball damage,
    /// 4 laser), for start scripts.</summary>
    public static string ButtonName(int index) => $"Bonus Button {index + 1}";

    /// <summary>The "Bonus collected" line above the shooter and the achievement lines in the middle.</summary>
    public static BonusInfoText AddTexts(Engine engine, GameObject? canvasParent)
    {
        var info = engine.CreateObject("Bonus Info Text", canvasParent);
        var infoText = info.AddComponent<UiText>(t =>
        {
            t.AnchorMin = new Vector2(0f, 0f);
            t.AnchorMax = new Vector2(1f, 0f);
            t.OffsetMin = new Vector2(10f, BonusTextY - 20f);
            t.OffsetMax = new Vector2(-10f, BonusTextY + 20f);
            t.FontSize = 26f;
            t.Bold = true;
            t.Color = BonusTextColor;
            t.SortingOrder = SortingOrder;
        });
        var announcer = info.AddComponent<BonusInfoText>(b => b.bonusInfoText = infoText);

        // A dark banner under the lines, so they read over any brick; sized to the lines while they show.
        var bannerObject = engine.CreateObject("Achievement Banner", canvasParent);
        var banner = bannerObject.AddComponent<UiPanel>(p =>
        {
            p.AnchorMin = new Vector2(0f, 0.5f);
            p.AnchorMax = new Vector2(1f, 0.5f);
            p.Color = AchievementBannerColor;
            p.SortingOrder = SortingOrder;
        });
        bannerObject.SetActive(false);

        var reward = engine.CreateObject("Achievement Reward Text", canvasParent);
        var rewardText = reward.AddComponent<UiText>(t =>
        {
            t.AnchorMin = new Vector2(0f, 0.5f);
            t.AnchorMax = new Vector2(1f, 0.5f);
            t.OffsetMin = new Vector2(16f, -60f);
            t.OffsetMax = new Vector2(-16f, 140f);
            t.FontSize = 28f;
            t.Bold = true;
            t.Color = AchievementTextColor;
            t.SortingOrder = SortingOrder;
        });
        var fade = engine.CreateObject("Achievement Afterimage", canvasParent).AddComponent<UiText>(t =>
        {
            t.AnchorMin = new Vector2(0f, 0.5f);
            t.AnchorMax = new Vector2(1f, 0.5f);
            t.FontSize = 28f;
            t.Bold = true;
            t.Color = AchievementTextColor;
            t.SortingOrder = SortingOrder;
        });
        reward.AddComponent<AchievementReward>(a =>
        {
            a.AchievementRewardText = rewardText;
            a.Banner = banner;
            a.FadeText = fade;
        });
        UiFactory.AddCoinMoment(engine, canvasParent);
        return announcer;
    }

    // One slot: tile, picture, veil, count badge, and the press area on top (children draw over their parents).
    private static (UiButton, UiImage, UiText) AddSlot(Engine engine, GameObject bar, int index, Action onClick)
    {
        var slot = engine.CreateObject($"Bonus Slot {index + 1}", bar);
        var tile = slot.AddComponent<UiImage>(i =>
        {
            i.Sprite = "button";
            i.Color = BonusButtonLook.EmptyTile;
            i.AnchorMin = new Vector2(index / 5f, 0f);
            i.AnchorMax = new Vector2((index + 1) / 5f, 1f);
            i.OffsetMin = new Vector2(SlotInset, SlotInset + 2f);
            i.OffsetMax = new Vector2(-SlotInset, -SlotInset - 2f);
        });

        var pictureObject = engine.CreateObject("Picture", slot);
        var picture = pictureObject.AddComponent<UiImage>(i =>
        {
            i.Sprite = Pictures[index];
            i.Place(new Vector2(0.42f, 0.5f), new Vector2(PictureSize, PictureSize));
        });

        var veil = engine.CreateObject("Veil", slot);
        veil.AddComponent<UiImage>(i =>
        {
            i.Sprite = "button";
            i.Color = VeilColor;
            i.Fill();
        });

        var badge = engine.CreateObject("Count Badge", slot);
        // A round knob, not the nine-sliced button sprite, which cannot shrink below its corners.
        badge.AddComponent<UiImage>(i =>
        {
            i.Sprite = "slider_knob";
            i.Color = BadgeColor;
            i.Place(Vector2.One, new Vector2(28f, 28f), new Vector2(-14f, -14f));
        });
        var countObject = engine.CreateObject("Count", badge);
        var count = countObject.AddComponent<UiText>(t =>
        {
            t.Fill();
            t.FontSize = 15f;
            t.Bold = true;
            t.Color = BadgeTextColor;
            t.Text = "0";
        });

        // The press area is see-through: the tile and the picture show the state.
        var pressObject = engine.CreateObject(ButtonName(index), slot);
        var button = pressObject.AddComponent<UiButton>(b =>
        {
            b.Fill();
            b.Label = "";
            b.Color = Rgba.Clear;
            b.Interactable = false;
            b.OnClick = onClick;
        });

        var look = slot.AddComponent<BonusButtonLook>(l =>
        {
            l.button = button;
            l.tile = tile;
            l.picture = picture;
            l.veil = veil;
        });
        button.OnRefused = look.Refused;
        return (button, picture, count);
    }
}
