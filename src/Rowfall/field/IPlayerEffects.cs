namespace Rowfall.Field;

/// <summary>The player's bonus effects as the field reads them every frame (the bonus bar registers as it).</summary>
public interface IPlayerEffects
{
    bool Freeze { get; }

    bool Laser { get; }

    bool ExtraBalls { get; }

    /// <summary>Balls the player's shooter keeps in play (doubled while Extra balls is on).</summary>
    int ExtraBall { get; }

    /// <summary>Damage of each player ball currently in force.</summary>
    int ExtraDamage { get; }

    /// <summary>Shows the text of a collected bonus.</summary>
    void CheckBonusText();
}
