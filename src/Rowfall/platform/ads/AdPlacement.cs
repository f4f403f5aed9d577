namespace Rowfall.Platform.Ads;

/// <summary>A placement's readiness: it becomes ready at <see cref="ReadyAt"/> (real seconds) unless it is showing.</summary>
public sealed class AdPlacement
{
    public readonly string Id;
    /// <summary>Rewarded placements run to their end; the others can be closed after a few seconds.</summary>
    public readonly bool Rewarded;
    public double ReadyAt = double.PositiveInfinity;
    public bool Ready;

    public AdPlacement(string id, bool rewarded)
    {
        Id = id;
        Rewarded = rewarded;
    }
}
