using Rowfall.Field;
using Rowfall.State;

namespace Rowfall.Scenes;

/// <summary>Who answers the field's objects in a game scene: the scene's sounds, the end of its run, the player's
/// bonus bar and bonus text, and the score texts of the endless run or of the battle.</summary>
public sealed record FieldRoles(ISoundPlayer Sounds, IRunEnd RunEnd, IPlayerEffects PlayerEffects,
    IBonusAnnouncer BonusAnnouncer, IMenuInGameTexts? RunTexts = null, IBattleMenuTexts? BattleTexts = null)
{
    public bool InBattle => BattleTexts != null;
}

/// <summary>
/// Sets the field's collaborators as fields, once, when the scene is built: on the brick template (every brick is a
/// copy of it and shares them), the generator and the player's shooter. Nothing in the field looks them up.
/// </summary>
public static class FieldWiring
{
    /// <summary>The game state the field's objects read, set as they are made.</summary>
    public static DataManager? Data => DataManager.instance;

    public static void Wire(EndlessScene.Field field, FieldRoles roles)
    {
        var brick = field.BrickTemplate.GetComponent<BrickManager>()!;
        brick.sounds = roles.Sounds;
        brick.runEnd = roles.RunEnd;
        brick.playerEffects = roles.PlayerEffects;
        brick.bonusAnnouncer = roles.BonusAnnouncer;
        brick.runTexts = roles.RunTexts;
        brick.battleTexts = roles.BattleTexts;
        brick.inBattle = roles.InBattle;

        var generator = field.Bricks.GetComponent<GenerateBricks>()!;
        generator.sounds = roles.Sounds;
        generator.playerEffects = roles.PlayerEffects;

        field.Shooter.GetComponent<Shooter>()!.playerEffects = roles.PlayerEffects;

        // The coin pop-ups' texts of this run, made before its first brick breaks.
        if (Data is { } data)
        {
            var (coins, bigCoins) = data.BrickCoinValues();
            var effects = field.Bricks.Engine.Effects;
            effects.PrepareCoinText(coins);
            effects.PrepareCoinText(bigCoins);
        }
    }

    /// <summary>The battle's enemy effects: its ball damage on the bricks, its freeze on the rows.</summary>
    public static void WireEnemy(EndlessScene.Field field, IEnemyEffects enemy)
    {
        field.BrickTemplate.GetComponent<BrickManager>()!.enemyEffects = enemy;
        field.Bricks.GetComponent<GenerateBricks>()!.enemyEffects = enemy;
    }
}
