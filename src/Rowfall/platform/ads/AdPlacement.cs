namespace Rowfall.Platform.Ads;

/// <summary>A placement's readiness: it becomes ready at <see cref="ReadyAt"/> (real seconds) unless it is showing;
/// a placement with a limited fill also needs a video in <see cref="Fill"/>.</summary>
public sealed class AdPlacement
{
    public readonly string Id;
    /// <summary>Rewarded placements run to their end; the others can be closed after a few seconds.</summary>
    public readonly bool Rewarded;
    public double ReadyAt = double.PositiveInfinity;
    public bool Ready;
    /// <summary>Videos left to show (limited placements only): at most one, given at start-up and after each
    /// finished run, taken by a video watched to its end.</summary>
    public int Fill;

    /// <summary>True for a placement whose videos come one at a time (the rewarded video).</summary>
    public bool Limited => Rewarded;

    public bool HasVideo => !Limited || Fill > 0;

    public AdPlacement(string id, bool rewarded)
    {
        Id = id;
        Rewarded = rewarded;
    }
}
