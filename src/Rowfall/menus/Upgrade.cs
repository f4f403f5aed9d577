using Rowfall.State;

namespace Rowfall.Menus;

/// <summary>
/// One of the shop's five upgrades, written once: its name and hint on the shop's row, its price base, and the
/// game state's level, highest level and purchase it stands for. The shop's rows (<see cref="MainMenu"/>, the scene's
/// row builder) and the run-length study's buyer all go through <see cref="All"/>.
/// </summary>
public sealed record Upgrade(string Name, string Hint, int PriceBase, Func<DataManager, int> Level,
    Func<DataManager, int> Highest, Action<DataManager, int> Buy)
{
    public static readonly Upgrade BallSpeed = new("Ball speed", "Faster balls", MainMenu.BallSpeedPriceBase,
        d => d.levelOfBallSpeed, d => d.maxLevel100, (d, price) => d.BuyBallSpeed(price));

    public static readonly Upgrade ShootingSpeed = new("Shooting speed", "Shorter gap between balls",
        MainMenu.ShootingSpeedPriceBase, d => d.levelOfShootingSpeed, d => d.maxLevel50, (d, price) => d.BuyShootingSpeed(price));

    public static readonly Upgrade NumberOfBalls = new("Number of balls", "More balls per volley", MainMenu.BallNumbersPriceBase,
        d => d.levelOfBallsNumber, d => d.maxLevel100, (d, price) => d.BuyNumberOfBall(price));

    public static readonly Upgrade BallDamage = new("Ball damage", "Each hit takes more", MainMenu.BallDamagePriceBase,
        d => d.levelOfBallDamage, d => d.maxLevel50, (d, price) => d.BuyBallDamage(price));

    public static readonly Upgrade BonusTime = new("Bonus time", "Bonuses last longer", MainMenu.BonusTimePriceBase,
        d => d.levelOfBonusTime, d => d.maxLevel50, (d, price) => d.BuyBonusTime(price));

    /// <summary>The shop's rows, top to bottom.</summary>
    public static readonly IReadOnlyList<Upgrade> All = [BallSpeed, ShootingSpeed, NumberOfBalls, BallDamage, BonusTime];

    /// <summary>The price of the next level.</summary>
    public int Price(DataManager d) => d.GetPriceFromLevel(Level(d), PriceBase);

    /// <summary>The highest level is reached: the shop hides the buy button.</summary>
    public bool IsMaxed(DataManager d) => Level(d) >= Highest(d);
}
