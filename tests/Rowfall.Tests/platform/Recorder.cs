/*
 * Lets tests check the order of lifecycle calls: several recorders can share one list, which then
 * holds their moments in the order in which the engine made the calls.
 */
using Rowfall.Platform;

namespace Rowfall.Tests.Platform;

/// <summary>Records its moments as "name:Moment" lines into a shared log.</summary>
internal sealed class Recorder : Component
{
    /// <summary>
    /// Has to be assigned before Awake runs, as that already writes to it; null! only quiets the
    /// compiler.
    /// </summary>
    public List<string> Log = null!;
    public string Label = "";

    private void Add(string moment) => Log.Add($"{Label}:{moment}");

    protected internal override void Awake() => Add("Awake");

    protected internal override void OnEnable() => Add("OnEnable");

    protected internal override void OnDisable() => Add("OnDisable");
    protected internal override void Start() => Add("Start");
    protected internal override void Update() => Add("Update");
    protected internal override void OnDestroy() => Add("OnDestroy");
}
