/*
 * Builds the scene tree: a node owns its components and reaches its parent and children through
 * its Transform. Activity is cached per node; SetActive and parent changes go through
 * RefreshActive, which runs the components' callbacks and then descends. Components added to an
 * active node get Awake at once, others when the node becomes active. Destroy only queues the node
 * with the World; DestroyNow does the teardown, children first. Component look-ups pass over those
 * already marked destroyed.
 */
namespace Engine.Core;

/// <summary>
/// A named node of the scene: a transform, components and children. Created inside the
/// current <see cref="World"/>; destroyed at the end of the frame.
/// </summary>
public sealed class SceneObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    /// <summary>
    /// Cached result of this node's own switch and its ancestors' switches, so reading it needs no
    /// walk up the tree; RefreshActive keeps it current.
    /// </summary>
    private bool _activeInHierarchy;

    public string Name { get; set; }
    public World World { get; }
    public Transform Transform { get; }
    private int _layer;
    public int Layer
    {
        get => _layer;
        set
        {
            if (_layer == value) return;
            _layer = value;
            Transform.NotifyRenderers();
        }
    }
    public string Tag { get; set; } = "Untagged";
    public bool IsDestroyed { get; private set; }
    internal bool DestroyQueued;

    /// <summary>Free slot for editors and tools (e.g. the template name this came from).</summary>
    public object? UserData { get; set; }

    public SceneObject(string name, SceneObject? parent = null) : this(name, parent, new Transform()) { }

    public SceneObject(string name, SceneObject? parent, Transform transform, World? world = null)
    {
        Name = name;
        // An explicit world wins, then the parent's, then the current one.
        World = world ?? parent?.World ?? World.Current;
        Transform = transform;
        transform.SceneObject = this;
        if (parent != null)
        {
            // Copied once at creation, so later changes to the parent's layer do not follow.
            // Transform must already be set, because the Layer setter calls into it.
            Layer = parent.Layer;
            transform.SetParentInitial(parent.Transform);
        }
        else World.AddRoot(this);
        // Set directly, without callbacks, since no component can have been added yet.
        _activeInHierarchy = _activeSelf && (parent == null || parent.ActiveInHierarchy);
    }

    /// <summary>Makes an object whose transform is of the given kind (e.g. an interface rect).</summary>
    public static SceneObject Create<TTransform>(string name, SceneObject? parent = null) where TTransform : Transform, new()
        => new(name, parent, new TTransform());

    public SceneObject? Parent => Transform.Parent?.SceneObject;

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => _activeInHierarchy && !IsDestroyed;

    public IReadOnlyList<Component> Components => _components;

    public void SetActive(bool active)
    {
        // Under an inactive parent only ActiveSelf changes: RefreshActive finds the effective
        // state still false and stops, and the new switch counts once the parent becomes active.
        if (_activeSelf == active) return;
        _activeSelf = active;
        RefreshActive();
    }

    private void RefreshActive()
    {
        bool parentActive = Transform.Parent == null || Transform.Parent.SceneObject.ActiveInHierarchy;
        bool now = _activeSelf && parentActive && !IsDestroyed;
        // An unchanged state ends the walk here, since the children depend on this node only
        // through that state.
        if (now == _activeInHierarchy) return;
        // Stored before the walks below, because both the components' IsActiveAndEnabled and the
        // children's own refresh read it.
        _activeInHierarchy = now;
        World.MarkCallbacksDirty();
        // Callbacks may add or remove components and children mid-walk, so each loop walks a
        // snapshot; the snapshots are pooled lists (each nested walk rents its own).
        if (now)
        {
            // All components in the snapshot get Awake before the next loop enables them, so an
            // OnEnable can rely on its siblings being awake. Disabled components are awoken too;
            // InvokeAwake ignores repeats.
            var awake = ScratchList<Component>.Rent(_components);
            try { foreach (var c in awake) c.InvokeAwake(); }
            finally { ScratchList<Component>.Return(awake); }
        }
        var comps = ScratchList<Component>.Rent(_components);
        try { foreach (var c in comps) c.RefreshEnabledState(); }
        finally { ScratchList<Component>.Return(comps); }
        var children = ScratchList<Transform>.Rent(Transform.Children);
        try { foreach (var child in children) child.SceneObject.RefreshActive(); }
        finally { ScratchList<Transform>.Return(children); }
    }

    internal void NotifyParentChanged(bool wasActive)
    {
        // Activity is settled first, so OnTransformParentChanged already sees the state under the
        // new parent. Components on inactive objects are told as well.
        RefreshActive();
        var comps = ScratchList<Component>.Rent(_components);
        try { foreach (var c in comps) if (!c.IsDestroyed) c.OnTransformParentChanged(); }
        finally { ScratchList<Component>.Return(comps); }
    }

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T component) where T : Component
    {
        // An object merely queued for destruction still accepts components, as IsDestroyed turns
        // true only in DestroyNow.
        if (IsDestroyed) throw new InvalidOperationException($"AddComponent on destroyed object {Name}");
        component.SceneObject = this;
        _components.Add(component);
        if (ActiveInHierarchy && component.StepCalls != Callbacks.None) World.MarkCallbacksDirty();
        if (ActiveInHierarchy)
        {
            // On an active object Awake, and OnEnable if the component is enabled, run before this
            // method returns, so values the caller sets on the result come too late for them.
            // Start is only queued.
            component.InvokeAwake();
            component.RefreshEnabledState();
        }
        return component;
    }

    public Component AddComponent(Type type) => AddComponent((Component)Activator.CreateInstance(type)!);

    public T? GetComponent<T>() where T : class
    {
        // The earliest added match wins, disabled ones included. A component destroyed on its own
        // stays in the list until its teardown finishes, hence the IsDestroyed test; it also lets
        // GetOrAddComponent make a replacement in the same frame.
        foreach (var c in _components) if (!c.IsDestroyed && c is T t) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public T GetOrAddComponent<T>() where T : Component, new() => GetComponent<T>() ?? AddComponent<T>();

    public void GetComponents<T>(List<T> into) where T : class
    {
        foreach (var c in _components) if (!c.IsDestroyed && c is T t) into.Add(t);
    }

    public List<T> GetComponents<T>() where T : class { var l = new List<T>(); GetComponents(l); return l; }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive node hides its whole subtree here; a disabled component on an active node is
        // still found.
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var hit = children[i].SceneObject.GetComponentInChildren<T>(includeInactive);
            if (hit != null) return hit;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        // Matches are appended and the list is never cleared, which lets the recursion share one
        // list.
        GetComponents(into);
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++) children[i].SceneObject.GetComponentsInChildren(into, includeInactive);
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var l = new List<T>(); GetComponentsInChildren(l, includeInactive); return l;
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o != null; o = o.Parent)
        {
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Finds a descendant by slash path ("A/B").</summary>
    public SceneObject? Find(string path) => Transform.Find(path)?.SceneObject;

    public SceneObject? FindChild(string name)
    {
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++) if (children[i].SceneObject.Name == name) return children[i].SceneObject;
        return null;
    }

    /// <summary>Depth-first search for a descendant of the given name.</summary>
    public SceneObject? FindDeep(string name)
    {
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            if (c.SceneObject.Name == name) return c.SceneObject;
            // A whole branch is searched before the next sibling: with children A (holding X) and
            // X, the X under A is returned.
            var hit = c.SceneObject.FindDeep(name);
            if (hit != null) return hit;
        }
        return null;
    }

    public void SetLayerRecursively(int layer)
    {
        Layer = layer;
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++) children[i].SceneObject.SetLayerRecursively(layer);
    }

    /// <summary>Queues this object (and its children) for destruction at the end of the frame.</summary>
    public void Destroy()
    {
        // Until DestroyNow runs the object still counts as alive and active, unlike a component,
        // which is marked destroyed at once.
        if (IsDestroyed || DestroyQueued) return;
        DestroyQueued = true;
        World.QueueDestroy(this);
    }

    public static void Destroy(SceneObject? obj) => obj?.Destroy();

    /// <summary>True once destroyed, or when the reference is null: the engine's "is it gone" test.</summary>
    public static bool IsGone(SceneObject? obj) => obj == null || obj.IsDestroyed;

    // The end of a component destroyed on its own (its object lives on); skipped when the
    // object went first and took the component with it.
    internal void FinishComponentDestroy(Component c)
    {
        if (c.DestroyFinished) return;
        // Set before the callbacks, so a nested call cannot run them twice.
        c.DestroyFinished = true;
        // OnDisable is owed only after an OnEnable, and OnDestroy only after an Awake; a component
        // whose object was never active gets neither. Exceptions are logged so that the removal
        // below still happens.
        if (c.EnabledCalled) { c.EnabledCalled = false; try { c.OnDisable(); } catch (Exception e) { Log.Exception(e, c.GetType().Name); } }
        if (c.Awoken) { try { c.OnDestroy(); } catch (Exception e) { Log.Exception(e, c.GetType().Name); } }
        _components.Remove(c);
    }

    internal void DestroyNow()
    {
        // A child can be queued itself and also go with its parent; the later call ends here.
        if (IsDestroyed) return;
        var children = ScratchList<Transform>.Rent(Transform.Children);
        try { foreach (var child in children) child.SceneObject.DestroyNow(); }
        finally { ScratchList<Transform>.Return(children); }
        var comps = ScratchList<Component>.Rent(_components);
        try
        {
            // OnDisable runs for all components while the object still counts as alive, so they
            // can still use each other; only then is the object marked destroyed.
            foreach (var c in comps)
            {
                if (c.DestroyFinished) continue;
                if (c.EnabledCalled) { c.EnabledCalled = false; try { c.OnDisable(); } catch (Exception e) { Log.Exception(e, c.GetType().Name); } }
            }
        }
        finally { ScratchList<Component>.Return(comps); }
        IsDestroyed = true;
        _activeInHierarchy = false;
        World.MarkCallbacksDirty();
        // A fresh snapshot, because OnDisable may have added or removed components.
        comps = ScratchList<Component>.Rent(_components);
        try
        {
            foreach (var c in comps)
            {
                if (c.DestroyFinished) continue;
                // Marked one by one, so during an OnDestroy the components later in the list can
                // still be found by look-ups, unless they were destroyed on their own earlier.
                c.IsDestroyed = true;
                c.DestroyFinished = true;
                if (c.Awoken) { try { c.OnDestroy(); } catch (Exception e) { Log.Exception(e, c.GetType().Name); } }
            }
        }
        finally { ScratchList<Component>.Return(comps); }
        World.Scheduler.CancelOwner(this);
        // Raised before detaching, so handlers can still read the parent and Path; clearing the
        // event then releases the subscribers.
        Destroyed?.Invoke(this);
        Destroyed = null;
        if (Transform.Parent == null) World.RemoveRoot(this);
        Transform.DetachFromParentForDestroy();
    }

    /// <summary>Raised once when the object is really destroyed (tweens and schedulers bind to it).</summary>
    public event Action<SceneObject>? Destroyed;

    // The live components of this subtree that take part in each step callback, depth first.
    internal void CollectStepComponents(List<Component> fixedStep, List<Component> frame, List<Component> lateFrame)
    {
        if (!ActiveInHierarchy) return;
        var comps = _components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            var calls = c.StepCalls;
            if (calls == Callbacks.None || !c.Enabled || c.IsDestroyed) continue;
            // A component joins one list per callback it overrides: FixedStep and Frame together
            // are 3, which matches bits 1 and 2 but not 4, so it lands in the first two lists.
            if ((calls & Callbacks.FixedStep) != 0) fixedStep.Add(c);
            if ((calls & Callbacks.Frame) != 0) frame.Add(c);
            if ((calls & Callbacks.LateFrame) != 0) lateFrame.Add(c);
        }
        // By index: a foreach over the read-only list would allocate an enumerator per object per frame.
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++) children[i].SceneObject.CollectStepComponents(fixedStep, frame, lateFrame);
    }

    internal void CollectAllComponents(List<Component> into)
    {
        // Takes everything, including inactive, disabled and destroyed but not yet removed
        // components, so callers must filter.
        into.AddRange(_components);
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++) children[i].SceneObject.CollectAllComponents(into);
    }

    /// <summary>
    /// Rebuilt up to the root on each read: B under root A gives "A/B". Names need not be unique,
    /// so neither are paths.
    /// </summary>
    public string Path => Parent == null ? Name : Parent.Path + "/" + Name;

    public override string ToString() => Path;
}
