namespace Rowfall.Platform;

/// <summary>Base of everything the host draws in the world. Higher sorting orders draw on top.</summary>
public abstract class Renderer : Component
{
    public int SortingOrder;
    public bool Visible = true;

    /// <summary>Where the draw list holds it while enabled (-1 otherwise): its group and its place there, so leaving
    /// the list takes no search.</summary>
    [KeptOnReuse]
    internal int DrawIndex = -1;
    [KeptOnReuse]
    internal int DrawGroup = -1;

    protected internal override void OnEnable() => Engine.Drawing.Add(this);

    protected internal override void OnDisable() => Engine.Drawing.Remove(this);
}
