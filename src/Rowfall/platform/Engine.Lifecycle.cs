/*
 * Moves components through their awake, enabled, disabled and destroyed moments, and takes objects
 * out of the scene. Wake and Sleep handle one component, WakeTree and SleepTree apply them down a
 * hierarchy. Awoken, EnabledState and Removed on each component record what has already run, so
 * repeated calls do not repeat a moment. Destruction is queued, then DestroyNow runs sleep,
 * destroy, detach and finally parking or release, in that order. A moment that throws is logged
 * and the walk goes on.
 */
namespace Rowfall.Platform;

// Component moments: wake (Awake, OnEnable), sleep (OnDisable), queued destruction applied at the end of the frame.
public sealed partial class Engine
{
    private void Wake(Component c)
    {
        if (c.Removed)
            return;
        if (!c.Awoken)
        {
            // Set before the call, so an Awake that leads back here does not run twice, and one
            // that throws is not retried.
            c.Awoken = true;
            try { c.Awake(); }
            catch (Exception e) { Log.Error($"{c.GetType().Name}.Awake on {c.GameObject.Name} failed: {e}"); }
        }
        // Read after Awake, which may itself have disabled the component, deactivated the object
        // or destroyed it; OnEnable and the queued start are then skipped.
        if (!c.EnabledState && c.Enabled && c.GameObject.ActiveInHierarchy && !c.GameObject.DestroyPending)
        {
            c.EnabledState = true;
            QueueStart(c);
            try { c.OnEnable(); }
            catch (Exception e) { Log.Error($"{c.GetType().Name}.OnEnable on {c.GameObject.Name} failed: {e}"); }
        }
    }

    private void WakeTree(GameObject go)
    {
        if (!go.ActiveInHierarchy)
            return;
        var components = go.Components;
        for (int i = 0; i < components.Count; i++)
            Wake(components[i]);
        var children = go.Children;
        for (int i = 0; i < children.Count; i++)
            if (children[i] is { } child)
                WakeTree(child);
    }

    private void SleepTree(GameObject go)
    {
        var components = go.Components;
        for (int i = 0; i < components.Count; i++)
            Sleep(components[i]);
        var children = go.Children;
        // A child that is itself switched off was not awake through this parent, so its subtree is
        // passed over.
        for (int i = 0; i < children.Count; i++)
            if (children[i] is { ActiveSelf: true } child)
                SleepTree(child);
    }

    private void Sleep(Component c)
    {
        // Comes before the EnabledState check, so routines of a component that is already disabled
        // stop too.
        Routines.StopOwnedBy(c);
        if (!c.EnabledState)
            return;
        c.EnabledState = false;
        try { c.OnDisable(); }
        catch (Exception e) { Log.Error($"{c.GetType().Name}.OnDisable on {c.GameObject.Name} failed: {e}"); }
    }

    internal void OnHierarchyActiveChanged(GameObject go, bool active)
    {
        if (_building || go.IsTemplate)
            return;
        if (active)
            WakeTree(go);
        else
            SleepTree(go);
    }

    internal void RefreshEnabled(Component c)
    {
        if (_building || c.GameObject == null || c.GameObject.IsTemplate)
            return;
        if (c.Enabled && c.GameObject.ActiveInHierarchy)
            Wake(c);
        else if (!c.Enabled && c.EnabledState)
        {
            // Unlike Sleep, this does not stop the component's routines: switching off a component
            // differs from deactivating its object.
            c.EnabledState = false;
            try { c.OnDisable(); }
            catch (Exception e) { Log.Error($"{c.GetType().Name}.OnDisable failed: {e}"); }
        }
    }

    internal void QueueDestroy(GameObject go) => _destroyQueue.Add(go);

    private void ProcessDestroys()
    {
        // OnDisable and OnDestroy may queue more objects. They land in the emptied queue while the
        // batch is walked, and the next round takes them, so the foreach never sees its list
        // change.
        while (_destroyQueue.Count > 0)
        {
            _destroyBatch.Clear();
            _destroyBatch.AddRange(_destroyQueue);
            _destroyQueue.Clear();
            foreach (var go in _destroyBatch)
                DestroyNow(go);
        }
        _destroyBatch.Clear();
    }

    private void DestroyNow(GameObject go)
    {
        // An object queued twice, or queued along with its parent, is already finished when its
        // second turn comes.
        if (go.DestroyedFinal)
            return;
        bool pooled = go.PoolSource != null && !_unloading && _pools.ContainsKey(go.PoolSource);
        if (pooled)
            SetParking(go, true);
        if (go.ActiveInHierarchy)
            SleepTree(go);
        DestroyTree(go);
        // Only the root is detached; its children stay attached, since parking, reuse and
        // ReleaseTree need the whole tree.
        go.DetachFromParentRaw();
        if (pooled)
        {
            SetParking(go, false);
            Park(go);
        }
        else
        {
            // A body kept while its collider was disabled goes with its object.
            ReleaseTree(go);
        }
    }

    private static void SetParking(GameObject go, bool parking)
    {
        go.PoolParking = parking;
        var children = go.Children;
        for (int i = 0; i < children.Count; i++)
            if (children[i] is { } child)
                SetParking(child, parking);
    }

    /// <summary>
    /// Children go before their parent, so a parent's OnDestroy runs after those of its whole
    /// subtree.
    /// </summary>
    private void DestroyTree(GameObject go)
    {
        var children = go.Children;
        for (int i = 0; i < children.Count; i++)
            if (children[i] is { } child)
                DestroyTree(child);
        var components = go.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            Routines.StopOwnedBy(c);
            // A component that never woke gets no OnDestroy, but is still marked removed and
            // unregistered.
            if (c.Awoken && !c.Removed)
            {
                try { c.OnDestroy(); }
                catch (Exception e) { Log.Error($"{c.GetType().Name}.OnDestroy failed: {e}"); }
            }
            c.Removed = true;
            Unregister(c);
        }
        go.DestroyedFinal = true;
        RemoveObject(go);
    }

    /// <summary>Between frames: closes the lists' gaps where they have become many (never during a pass).</summary>
    private void Compact()
    {
        // Closing gaps shifts later entries, which would upset the index of a walk in progress.
        if (_walks > 0)
            return;
        _objects.CompactIfWorthIt();
        _components.CompactIfWorthIt();
        _updates.CompactIfWorthIt();
        _lateUpdates.CompactIfWorthIt();
        _tags.Compact();
    }
}
