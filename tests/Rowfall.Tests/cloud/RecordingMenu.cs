using Rowfall.Platform;
using Rowfall.State;

namespace Rowfall.Tests.Cloud;

/// <summary>Stands in for the main menu and records its refresh calls in order.</summary>
public sealed class RecordingMenu : Component, IMenuRefresh
{
    public readonly List<string> Calls = [];

    public void CalculatePrices() => Calls.Add(nameof(CalculatePrices));

    public void SetAndCheck() => Calls.Add(nameof(SetAndCheck));
}
