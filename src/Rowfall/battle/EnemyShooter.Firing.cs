using Rowfall.Bonus;
using Rowfall.Platform;

namespace Rowfall.Battle;

// The enemy's line or laser beam and its volley (both as the player's, see ShooterBase), and the developer keys.
public sealed partial class EnemyShooter
{
    /// <summary>The enemy's beam colour: hot orange-red, so it is never mistaken for the player's green one.</summary>
    public static readonly Rgba LaserColor = new(1f, 0.28f, 0.08f, 1f);

    /// <summary>The keys E, W, A, S, D, F, G, Y work only when this is on: set by the scene, or by the setting
    /// read on the first frame (<see cref="Battle.DeveloperKeys"/>).</summary>
    public bool developerKeys;

    private void StartFiring()
    {
        var battle = BattleBonusManager.instance;
        var strength = BattleEnemyManager.instance;
        numberOfBalls = battle?.extraBall ?? 0;
        if (strength != null)
        {
            ballSpeed = strength.EnemyBallSpeed;
            shootingSpeed = strength.EnemyShootingSpeed;
        }
        StartRoutine(_firing ?? Shoot());
        StartLine();
        developerKeys |= Battle.DeveloperKeys.Enabled(Engine);
    }

    // ---- trajectory half ----

    private void Trajectory()
    {
        BeginLine();

        if (developerKeys)
            HandleDeveloperKeys();

        var battle = BattleBonusManager.instance;
        DrawLine(battle != null && battle.IsLaser, EnemyLaserTag, LaserColor);

        if (battle != null)
            numberOfBalls = battle.extraBall;
    }

    private void HandleDeveloperKeys()
    {
        var input = Engine.Input;
        var battle = BattleBonusManager.instance;
        bool e = input.GetKeyDown(Key.E);
        if (e && battle != null)
            battle.IsLaser = !battle.IsLaser;
        if (!e && input.GetKeyDown(Key.W) && BonusMenu.instance is { } menu)
            menu.laser = !menu.laser;
        if (battle == null)
            return;
        if (input.GetKeyDown(Key.A))
            battle.UseEnemyExtraShooter();
        if (input.GetKeyDown(Key.S))
            battle.UseEnemyExtraBall();
        if (input.GetKeyDown(Key.D))
            battle.UseEnemyFreeze();
        if (input.GetKeyDown(Key.F))
            battle.UseEnemyBallDamage();
        if (input.GetKeyDown(Key.G))
            battle.UseEnemyLaser();
        if (input.GetKeyDown(Key.Y))
            battle.StartCorountinePickFreezeCheckerBonus();
    }

    // ---- volley ----

    /// <summary>A shot is a pair half an interval apart while the enemy's Extra balls runs.</summary>
    protected override bool ExtraBallsOn => BattleBonusManager.instance?.extraBalls == true;
}
