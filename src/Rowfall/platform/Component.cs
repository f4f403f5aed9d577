using System.Collections.Concurrent;
using System.Reflection;
using Microsoft.Xna.Framework;

namespace Rowfall.Platform;

/// <summary>
/// Base of every behaviour on a scene object. Moments, in order:
/// <list type="number">
/// <item><see cref="Awake"/> once, when the object is first active in the scene (after scene data has set the
/// fields: a scene's objects are all created before any of them wakes);</item>
/// <item><see cref="OnEnable"/> each time it becomes active, <see cref="OnDisable"/> each time it stops being
/// active (deactivation also stops the component's routines);</item>
/// <item><see cref="Start"/> once, in the first frame after waking, before the first <see cref="Update"/>;</item>
/// <item><see cref="Update"/> every frame, then routines resume, then <see cref="LateUpdate"/>;</item>
/// <item><see cref="OnContactBegin"/> in the physics step a contact starts, <see cref="OnContactStay"/> in each
/// later step while it lasts;</item>
/// <item><see cref="OnDestroy"/> when the object goes away at the end of the frame.</item>
/// </list>
/// Objects destroyed while pending get no further Start or Update calls.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;

    internal bool Awoken;
    internal bool Started;
    internal bool EnabledState;
    internal bool Removed;
    /// <summary>Its object was destroyed and goes at the end of the frame (its own flag, so a frame's passes need not
    /// read the object).</summary>
    internal bool Dying;
    internal long Order;

    // Where the engine holds it (see SlotList): every component, and those with an Update or LateUpdate of their own.
    internal int AllSlot = -1;
    internal int UpdateSlot = -1;
    internal int LateSlot = -1;
    /// <summary>The <see cref="Order"/> it waits for its Start under (-1: not waiting).</summary>
    internal long StartQueued = -1;
    /// <summary>Its running routines, oldest first, so stopping them takes no search.</summary>
    internal Routine? FirstRoutine;
    internal Routine? LastRoutine;

    private FrameCalls _frameCalls;
    private static readonly ConcurrentDictionary<Type, FrameCalls> s_frameCalls = new();

    /// <summary>Which every-frame moments the component's class has (the engine calls only those).</summary>
    internal FrameCalls FrameMoments
    {
        get
        {
            if (_frameCalls == 0)
                _frameCalls = s_frameCalls.GetOrAdd(GetType(), static t => FrameCalls.Known
                    | (Overrides(t, nameof(Update)) ? FrameCalls.Update : 0)
                    | (Overrides(t, nameof(LateUpdate)) ? FrameCalls.LateUpdate : 0)
                    | (Overrides(t, nameof(OnContactBegin), typeof(GameObject)) || Overrides(t, nameof(OnContactStay), typeof(GameObject))
                        ? FrameCalls.Contact : 0));
            return _frameCalls;
        }
    }

    private static bool Overrides(Type type, string name, params Type[] parameters) =>
        type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, parameters)!
            .DeclaringType != typeof(Component);

    /// <summary>A copy starts outside every engine list and with no routines (a copy of a live component carries
    /// the original's).</summary>
    internal void ForgetRegistration()
    {
        AllSlot = UpdateSlot = LateSlot = -1;
        Dying = false;
        StartQueued = -1;
        FirstRoutine = LastRoutine = null;
    }

    public GameObject GameObject { get; internal set; } = null!;

    /// <summary>Position in the order of creation (every-frame calls run in this order).</summary>
    public long CreationOrder => Order;

    public Engine Engine => GameObject.Engine;

    public Transform Transform => GameObject.Transform;

    public string Tag
    {
        get => GameObject.Tag;
        set => GameObject.Tag = value;
    }

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
                return;
            _enabled = value;
            Engine.RefreshEnabled(this);
        }
    }

    public bool IsActiveAndEnabled => _enabled && GameObject.ActiveInHierarchy;

    protected internal virtual void Awake() { }

    protected internal virtual void OnEnable() { }

    protected internal virtual void OnDisable() { }

    protected internal virtual void Start() { }

    protected internal virtual void Update() { }

    protected internal virtual void LateUpdate() { }

    protected internal virtual void OnContactBegin(GameObject other) { }

    protected internal virtual void OnContactStay(GameObject other) { }

    protected internal virtual void OnDestroy() { }

    /// <summary>Called on the copy after instantiation has copied the fields and remapped references into the copy.
    /// Components holding mutable collections or native resources give the copy its own here.</summary>
    protected internal virtual void OnCloned(Component original) { }

    /// <summary>Called on a pooled copy brought back for a new life, after its fields have been set from the template
    /// again (arrays and collections excepted: they stay the copy's own, with their old content). Components whose
    /// collections matter refill them here, without allocating.</summary>
    protected internal virtual void OnReused(Component original) { }

    /// <summary>The template's enabled flag, for a pooled copy coming back.</summary>
    internal void ResetEnabledFrom(Component original) => _enabled = original._enabled;

    /// <summary>Starts a routine and runs it at once up to its first wait.</summary>
    public Routine StartRoutine(IEnumerator<Wait> body) => Engine.Routines.Start(this, body);

    /// <summary>Calls <see cref="OnTimer"/> with <paramref name="id"/> after <paramref name="gameSeconds"/> of game
    /// time: a routine that waits once, stopped like any routine of this component. Every call runs its own timer;
    /// none allocates once the engine has made enough of them.</summary>
    public void StartTimer(float gameSeconds, int id = 0) => Engine.Routines.StartTimer(this, gameSeconds, id);

    /// <summary>Starts <paramref name="body"/> again from its beginning as a routine of this component (stopped like
    /// any routine of it); allocates nothing once the engine has made enough routines.</summary>
    public void StartKeptRoutine(IKeptRoutine body) => Engine.Routines.StartKept(this, body);

    /// <summary>A timer of <see cref="StartTimer"/> ran out.</summary>
    protected internal virtual void OnTimer(int id) { }

    public void StopRoutine(Routine? routine)
    {
        if (routine != null && routine.Owner == this)
            routine.Stop();
    }

    public void StopAllRoutines() => Engine.Routines.StopOwnedBy(this);

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    public void Destroy(GameObject target) => target.Destroy();

    public GameObject Instantiate(GameObject template, GameObject? parent = null) =>
        Engine.Instantiate(template, parent);

    public GameObject Instantiate(GameObject template, Vector2 position, GameObject? parent = null) =>
        Engine.Instantiate(template, position, parent);

    internal Component CloneShallow()
    {
        var copy = (Component)MemberwiseClone();
        copy.ForgetRegistration();
        return copy;
    }

    internal struct AllSlotOf : ISlot<Component>
    {
        public static ref int Of(Component c) => ref c.AllSlot;
    }

    internal struct UpdateSlotOf : ISlot<Component>
    {
        public static ref int Of(Component c) => ref c.UpdateSlot;
    }

    internal struct LateSlotOf : ISlot<Component>
    {
        public static ref int Of(Component c) => ref c.LateSlot;
    }
}

/// <summary>The every-frame moments a component class has of its own.</summary>
[Flags]
internal enum FrameCalls : byte
{
    Update = 1,
    LateUpdate = 2,
    /// <summary>A contact moment (begin or stay) of its own.</summary>
    Contact = 4,
    /// <summary>Set once the class was looked at.</summary>
    Known = 0x80,
}
