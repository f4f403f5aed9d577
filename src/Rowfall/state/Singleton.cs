using Rowfall.Platform;

namespace Rowfall.State;

/// <summary>
/// Base of the scene managers: per class T one registered object. A later copy destroys its own object at creation;
/// with <see cref="dontDestroy"/> set, the registered copy is detached and survives scene loads. The registration is
/// per engine (<see cref="Engine.Instances"/>), under T and under every interface T implements.
/// </summary>
public abstract class Singleton<T> : Component where T : Singleton<T>
{
    // Every interface of T, registered with it, so lower folders reach T through the interfaces they declare.
    private static readonly Type[] s_interfaces = typeof(T).GetInterfaces();

    /// <summary>Set by scene data: keep the object across scene loads.</summary>
    public bool dontDestroy;

    /// <summary>The registered object of class T in the current engine, or null while none is registered (or it has
    /// gone).</summary>
    public static T? instance => Engine.Current?.Instances.Live<T>();

    protected internal override void Awake()
    {
        var registry = Engine.Instances;
        if (registry.Live<T>() == null)
        {
            registry.Set((T)this);
            foreach (var type in s_interfaces)
                registry.Set(type, this);
            if (dontDestroy)
                GameObject.KeepAcrossLoads();
        }
        else
        {
            GameObject.Destroy();
        }
    }
}
