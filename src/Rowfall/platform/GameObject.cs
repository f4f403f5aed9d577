namespace Rowfall.Platform;

/// <summary>A scene object: name, tag, layer, active state, parent and ordered children, transform, components.</summary>
public sealed class GameObject
{
    // Children in order; one taken out leaves a gap (null) closed on the next read of Children or when the gaps are
    // half the list, so a parent of thousands (the shooter and its balls) loses one in constant time on average.
    private readonly List<GameObject> _children = new();
    private int _childGaps;
    /// <summary>Where the object stands in its parent's child list (-1: no parent).</summary>
    private int _childSlot = -1;
    private readonly List<Component> _components = new();
    private List<Component>? _contactListeners;
    private bool _activeSelf = true;
    private int _layer;

    /// <summary>The physics body of its colliders and rigid body while it has one (a change of layer tells it).</summary>
    internal PhysicsBody? Physics;

    internal bool IsTemplate;
    internal bool DestroyPending;
    internal bool DestroyedFinal;
    /// <summary>The pooled template this object (a root copy) was made from; null when not pooled.</summary>
    internal GameObject? PoolSource;
    /// <summary>Set on a pooled copy's tree while it goes away into its pool: the physics layer keeps its bodies.</summary>
    internal bool PoolParking;

    public string Name;

    private string _tag = Tags.Untagged;

    /// <summary>Compared as exact text; the engine keeps its objects indexed by it.</summary>
    public string Tag
    {
        get => _tag;
        set
        {
            if (string.Equals(_tag, value, StringComparison.Ordinal))
                return;
            var old = _tag;
            _tag = value;
            Engine.Retagged(this, old);
        }
    }

    /// <summary>When the object was last added to the engine's object list (0: not yet), for the tag index.</summary>
    internal long IndexOrder;
    /// <summary>Where the engine's object list holds it (-1: not in it; see SlotList).</summary>
    internal int ObjectSlot = -1;
    /// <summary>Where its tag's list holds it (-1: not in it).</summary>
    internal int TagSlot = -1;
    /// <summary>Counted among its tag's objects active in the hierarchy (see TagIndex).</summary>
    internal bool TagCounted;
    /// <summary>Its drawn-pose track in the engine's <see cref="RenderInterpolation"/> (-1: none).</summary>
    internal int MotionSlot = -1;

    public Engine Engine { get; }

    public Transform Transform { get; } = new();

    private GameObject? _parent;

    public GameObject? Parent
    {
        get => _parent;
        private set
        {
            _parent = value;
            Transform.ParentTransform = value?.Transform;
            Transform.Ball?.Changed();
            // Balls below it hang from another chain now.
            if (Transform.Watched)
                Transform.Stamp();
        }
    }

    public IReadOnlyList<GameObject> Children => LiveChildren();

    /// <summary>Places the child list holds, gaps included (for tests).</summary>
    internal int ChildPlaces => _children.Count;

    /// <summary>The child list as it stands, gaps (null) included: read without closing them.</summary>
    internal List<GameObject> ChildPlacesRaw => _children;

    private List<GameObject> LiveChildren()
    {
        if (_childGaps > 0)
            CloseChildGaps();
        return _children;
    }

    /// <summary>Makes room for <paramref name="count"/> children, so a parent that will hold many (the bricks'
    /// container) does not grow its list in play.</summary>
    public void ReserveChildren(int count) => _children.EnsureCapacity(count);

    public IReadOnlyList<Component> Components => _components;

    /// <summary>Its components whose class has a contact moment, in component order; null while it has none (the
    /// physics step tells only these, so a touch reads none of the others).</summary>
    internal List<Component>? ContactListeners => _contactListeners;

    /// <summary>Build index of the scene the object belongs to.</summary>
    public int SceneIndex { get; internal set; }

    /// <summary>Survives scene loads (root objects only).</summary>
    public bool KeepOnLoad { get; private set; }

    internal GameObject(Engine engine, string name, bool template)
    {
        Engine = engine;
        Name = name;
        IsTemplate = template;
        Transform.Owner = this;
    }

    /// <summary>0..31; see <see cref="Layers"/>.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if (value is < 0 or > 31)
                throw new ArgumentOutOfRangeException(nameof(value), "layers are 0..31");
            _layer = value;
            Transform.Ball?.Changed();
            Physics?.Changed();
        }
    }

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy =>
        _activeSelf && !IsTemplate && !DestroyedFinal && (Parent == null || Parent.ActiveInHierarchy);

    /// <summary>True once the object has gone away (end of the frame of its destruction, or its scene unloaded).</summary>
    public bool IsDestroyed => DestroyedFinal || Engine.IsShutDown;

    /// <summary>Destroy has been called; the object goes away at the end of the frame.</summary>
    public bool IsDestroying => DestroyPending || IsDestroyed;

    public bool CompareTag(string tag) => string.Equals(Tag, tag, StringComparison.Ordinal);

    public T AddComponent<T>(Action<T>? init = null) where T : Component, new()
    {
        var component = new T();
        init?.Invoke(component);
        Attach(component);
        return component;
    }

    /// <summary>Adds an existing, not yet attached component.</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        Attach(component);
        return component;
    }

    private void Attach(Component component)
    {
        if (component.GameObject != null)
            throw new InvalidOperationException("component is attached already");
        component.GameObject = this;
        _components.Add(component);
        NoteListener(component);
        if (!IsTemplate)
            Engine.RegisterComponent(component);
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.Removed)
                return t;
        return null;
    }

    public T? GetComponentInChildren<T>() where T : class
    {
        var own = GetComponent<T>();
        if (own != null)
            return own;
        var children = LiveChildren();
        for (int i = 0; i < children.Count; i++)
        {
            var found = children[i].GetComponentInChildren<T>();
            if (found != null)
                return found;
        }
        return null;
    }

    public GameObject? FindChild(string name)
    {
        var children = LiveChildren();
        for (int i = 0; i < children.Count; i++)
            if (children[i].Name == name)
                return children[i];
        return null;
    }

    public void SetActive(bool active)
    {
        if (_activeSelf == active)
            return;
        bool wasActive = ActiveInHierarchy;
        _activeSelf = active;
        bool isActive = ActiveInHierarchy;
        if (wasActive != isActive)
        {
            Engine.HierarchyChanged(this);
            Engine.OnHierarchyActiveChanged(this, isActive);
        }
    }

    /// <summary>Sets the parent; the world position is kept.</summary>
    public void SetParent(GameObject? parent, bool keepWorldPosition = true)
    {
        if (parent == Parent)
            return;
        for (var p = parent; p != null; p = p.Parent)
            if (p == this)
                throw new InvalidOperationException("an object cannot be its own ancestor");
        bool wasActive = ActiveInHierarchy;
        var world = Transform.Position;
        var worldScale = Transform.LossyScale;
        var worldRotation = Transform.Rotation;
        Parent?.TakeChild(this);
        Parent = parent;
        parent?.PutChild(this);
        if (keepWorldPosition)
        {
            Transform.Position = world;
            Transform.Rotation = worldRotation;
            var ps = parent?.Transform.LossyScale ?? Microsoft.Xna.Framework.Vector2.One;
            Transform.LocalScale = new(ps.X == 0 ? 0 : worldScale.X / ps.X, ps.Y == 0 ? 0 : worldScale.Y / ps.Y);
        }
        bool isActive = ActiveInHierarchy;
        if (wasActive != isActive)
        {
            Engine.HierarchyChanged(this);
            Engine.OnHierarchyActiveChanged(this, isActive);
        }
    }

    /// <summary>Detaches from the parent and keeps the object across scene loads.</summary>
    public void KeepAcrossLoads()
    {
        SetParent(null);
        KeepOnLoad = true;
    }

    /// <summary>The object (and its children) go away at the end of the frame.</summary>
    public void Destroy()
    {
        if (IsTemplate)
        {
            DestroyedFinal = true;
            return;
        }
        if (DestroyPending || DestroyedFinal)
            return;
        DestroyPending = true;
        for (int i = 0; i < _components.Count; i++)
            _components[i].Dying = true;
        Engine.QueueDestroy(this);
    }

    internal void DetachFromParentRaw()
    {
        Parent?.TakeChild(this);
        Parent = null;
        Engine.HierarchyChanged(this);
    }

    internal void AttachChildRaw(GameObject child)
    {
        child.Parent = this;
        PutChild(child);
        Engine.HierarchyChanged(child);
    }

    private void PutChild(GameObject child)
    {
        // Gaps first take the place growing would make.
        if (_childGaps > 0 && (_childGaps * 2 >= _children.Count || _children.Count == _children.Capacity))
            CloseChildGaps();
        child._childSlot = _children.Count;
        _children.Add(child);
    }

    private void TakeChild(GameObject child)
    {
        int slot = child._childSlot;
        child._childSlot = -1;
        if ((uint)slot < (uint)_children.Count && ReferenceEquals(_children[slot], child))
        {
            if (slot == _children.Count - 1)
                _children.RemoveAt(slot);
            else
            {
                _children[slot] = null!;
                _childGaps++;
            }
        }
        else
            _children.Remove(child);
    }

    private void CloseChildGaps()
    {
        int w = 0;
        for (int r = 0; r < _children.Count; r++)
        {
            var child = _children[r];
            if (child == null)
                continue;
            child._childSlot = w;
            _children[w++] = child;
        }
        _children.RemoveRange(w, _children.Count - w);
        _childGaps = 0;
    }

    internal void SetActiveRaw(bool active)
    {
        _activeSelf = active;
        Engine.HierarchyChanged(this);
    }

    /// <summary>A pooled copy back from its pool: the template's name, tag, layer and active flag, alive again.</summary>
    /// <summary>How many times this object came back from its pool. A reference kept past the object's end, with
    /// the life it was taken in, tells the object it knew from the same object in a later life.</summary>
    public int Life { get; private set; }

    internal void ReviveFrom(GameObject template, int sceneIndex)
    {
        Life++;
        Name = template.Name;
        Tag = template.Tag;
        _layer = template._layer;
        _activeSelf = template._activeSelf;
        DestroyPending = false;
        DestroyedFinal = false;
        KeepOnLoad = false;
        SceneIndex = sceneIndex;
        Transform.CopyFrom(template.Transform);
    }

    internal void AddComponentRaw(Component c)
    {
        _components.Add(c);
        NoteListener(c);
    }

    private void NoteListener(Component c)
    {
        if ((c.FrameMoments & FrameCalls.Contact) != 0)
            (_contactListeners ??= new(2)).Add(c);
    }

    public override string ToString() => $"{Name} [{Tag}]";

    internal struct ObjectSlotOf : ISlot<GameObject>
    {
        public static ref int Of(GameObject go) => ref go.ObjectSlot;
    }

    internal struct TagSlotOf : ISlot<GameObject>
    {
        public static ref int Of(GameObject go) => ref go.TagSlot;
    }
}
