namespace Rowfall.Field;

/// <summary>The enemy's bonus effects as the field reads them every frame; registered in the battle scene only.</summary>
public interface IEnemyEffects
{
    bool Freeze { get; }

    /// <summary>Damage of each enemy ball currently in force.</summary>
    int ExtraDamage { get; }
}
