namespace Rowfall.Platform;

/// <summary>Base of everything the host draws in the world. Higher sorting orders draw on top.</summary>
public abstract class Renderer : Component
{
    public int SortingOrder;
    public bool Visible = true;

    protected internal override void OnEnable() => Engine.Drawing.Add(this);

    protected internal override void OnDisable() => Engine.Drawing.Remove(this);
}
