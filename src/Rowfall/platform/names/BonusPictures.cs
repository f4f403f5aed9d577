namespace Rowfall.Platform;

/// <summary>The bonus kinds in bar order and their pictures.</summary>
public static class BonusPictures
{
    /// <summary>The five keys in bar order.</summary>
    public static readonly string[] InOrder =
        [BonusKeys.ExtraShooter, BonusKeys.ExtraBalls, BonusKeys.Freeze, BonusKeys.BallDamage, BonusKeys.Laser];

    /// <summary>The five pictures in bar order: the bonus buttons' icons, also carried by a bonus brick of that kind.</summary>
    public static readonly string[] Pictures =
        ["icon_extra_shooter", "icon_extra_balls", "icon_freeze", "icon_ball_damage", "icon_laser"];

    /// <summary>The picture of a bonus kind (its key), or null for no key of a bonus.</summary>
    public static string? PictureOf(string key)
    {
        int i = Array.IndexOf(InOrder, key);
        return i < 0 ? null : Pictures[i];
    }
}
