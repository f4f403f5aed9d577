namespace Rowfall.Platform;

// Registration: every live component in the engine's lists in creation order, and in the Update and LateUpdate lists
// when its class has those moments; leaving them takes constant time (SlotList).
public sealed partial class Engine
{
    private void RegisterTree(GameObject go)
    {
        var components = go.Components;
        for (int i = 0; i < components.Count; i++)
            RegisterOrder(components[i]);
        var children = go.Children;
        for (int i = 0; i < children.Count; i++)
            RegisterTree(children[i]);
    }

    internal void RegisterComponent(Component c)
    {
        RegisterOrder(c);
        if (!_building && c.GameObject.ActiveInHierarchy)
            Wake(c);
    }

    private void RegisterOrder(Component c)
    {
        c.Order = _nextOrder++;
        // A copy back from its pool, or a component added to an object being destroyed.
        c.Dying = c.GameObject.DestroyPending;
        _components.Add(c);
        var calls = c.FrameMoments;
        if ((calls & FrameCalls.Update) != 0)
            _updates.Add(c);
        if ((calls & FrameCalls.LateUpdate) != 0)
            _lateUpdates.Add(c);
    }

    /// <summary>A component gone away leaves the engine's lists (their gaps are closed between frames).</summary>
    private void Unregister(Component c)
    {
        _components.Remove(c);
        _updates.Remove(c);
        _lateUpdates.Remove(c);
        c.StartQueued = -1;
    }
}
