using Rowfall.Platform;
using Rowfall.State;

namespace Rowfall.Tests.Cloud;

/// <summary>Stands in for the main menu and records its refresh calls in order; registers as the menu does.</summary>
public sealed class RecordingMenu : Component, IMenuRefresh
{
    public readonly List<string> Calls = [];

    protected internal override void Awake() => Engine.Instances.Set<IMenuRefresh>(this);

    public void CalculatePrices() => Calls.Add(nameof(CalculatePrices));

    public void SetAndCheck() => Calls.Add(nameof(SetAndCheck));
}
