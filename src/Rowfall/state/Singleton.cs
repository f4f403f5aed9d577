using Rowfall.Platform;

namespace Rowfall.State;

/// <summary>
/// Base of the scene managers: per class T one registered object. A later copy destroys its own object at creation;
/// with <see cref="dontDestroy"/> set, the registered copy is detached and survives scene loads.
/// </summary>
public abstract class Singleton<T> : Component where T : Singleton<T>
{
    private static T? s_instance;

    /// <summary>Set by scene data: keep the object across scene loads.</summary>
    public bool dontDestroy;

    /// <summary>The registered object of class T, or null while none is registered (or it has gone).</summary>
    public static T? instance => s_instance != null && !s_instance.GameObject.IsDestroyed ? s_instance : null;

    protected internal override void Awake()
    {
        if (instance == null)
        {
            s_instance = (T)this;
            if (dontDestroy)
                GameObject.KeepAcrossLoads();
        }
        else
        {
            GameObject.Destroy();
        }
    }
}
