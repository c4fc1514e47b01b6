namespace Engine.Core;

/// <summary>
/// Behaviour attached to a scene object. The host calls Awake when it is added (or first
/// activated), OnEnable/OnDisable on activity changes, Start before its first step, then
/// FixedStep, Frame and LateFrame each loop, and OnDisable and OnDestroy when it is destroyed, at
/// the end of the frame: the same for a component destroyed on its own and for one whose object is.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;

    private SceneObject _sceneObject = null!;
    // Kept beside the object (whose transform never changes): per-frame passes read it for hundreds of components.
    private Transform _transform = null!;

    public SceneObject SceneObject
    {
        get => _sceneObject;
        internal set { _sceneObject = value; _transform = value.Transform; }
    }
    public Transform Transform => _transform;
    public string Name => SceneObject.Name;
    public World World => SceneObject.World;

    internal bool Awoken;
    internal bool Started;
    internal bool StartPending;
    internal bool EnabledCalled;
    // OnDisable and OnDestroy have run (the component is out of its object's list).
    internal bool DestroyFinished;

    private Callbacks _stepCalls = (Callbacks)(-1);
    /// <summary>The step callbacks this component's type overrides (found once per component).</summary>
    internal Callbacks StepCalls
    {
        get
        {
            if (_stepCalls == (Callbacks)(-1)) _stepCalls = CallbackOverrides.Of(GetType());
            return _stepCalls;
        }
    }

    // Where the fixed-step pass lists this component (-1 before it is listed), and whether it says
    // its FixedStep has nothing to do for now.
    internal int FixedSlot = -1;
    internal bool FixedIdle;

    /// <summary>
    /// Tells the fixed-step pass that FixedStep would return at once until told otherwise, so the
    /// pass skips this component without reading it (hundreds of resting pieces cost nothing).
    /// </summary>
    protected void SetFixedStepIdle(bool idle)
    {
        if (FixedIdle == idle) return;
        FixedIdle = idle;
        _sceneObject?.World.SetFixedIdle(this, idle);
    }

    /// <summary>True from the moment the component (or its object, once that goes) is destroyed.</summary>
    public bool IsDestroyed { get; internal set; }

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (StepCalls != Callbacks.None && SceneObject is { ActiveInHierarchy: true } o) o.World.MarkCallbacksDirty();
            if (SceneObject != null && SceneObject.ActiveInHierarchy && Awoken) RefreshEnabledState();
        }
    }

    public bool IsActiveAndEnabled => !IsDestroyed && _enabled && SceneObject.ActiveInHierarchy;

    // ---- callbacks ----
    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void FixedStep() { }
    protected internal virtual void Frame() { }
    protected internal virtual void LateFrame() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnFocus(bool hasFocus) { }
    protected internal virtual void OnQuit() { }

    // Components that want to react to transform changes (layout) override this.
    protected internal virtual void OnTransformParentChanged() { }

    internal void InvokeAwake()
    {
        if (Awoken || IsDestroyed) return;
        Awoken = true;
        try { Awake(); } catch (Exception e) { Log.Exception(e, GetType().Name + ".Awake"); }
    }

    internal void InvokeStart()
    {
        if (Started || IsDestroyed) return;
        Started = true;
        StartPending = false;
        try { Start(); } catch (Exception e) { Log.Exception(e, GetType().Name + ".Start"); }
    }

    internal void RefreshEnabledState()
    {
        // A destroyed component waits for the end of the frame, where it is disabled if it was enabled.
        if (IsDestroyed) return;
        bool want = IsActiveAndEnabled;
        if (want && !EnabledCalled)
        {
            EnabledCalled = true;
            try { OnEnable(); } catch (Exception e) { Log.Exception(e, GetType().Name + ".OnEnable"); }
            if (!Started && !StartPending) { StartPending = true; World.QueueStart(this); }
            else if (!Started && StartPending) World.QueueStart(this);
        }
        else if (!want && EnabledCalled)
        {
            EnabledCalled = false;
            try { OnDisable(); } catch (Exception e) { Log.Exception(e, GetType().Name + ".OnDisable"); }
        }
    }

    // ---- conveniences ----
    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public T AddComponent<T>() where T : Component, new() => SceneObject.AddComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();

    /// <summary>
    /// Destroys this component at the end of the frame, as objects are: from now on look-ups do
    /// not find it and it gets no step callbacks, so code can destroy a component and add a fresh
    /// one of the same kind in the same frame; OnDisable and OnDestroy run when the frame ends.
    /// </summary>
    public void Destroy()
    {
        if (IsDestroyed || SceneObject == null) return;
        IsDestroyed = true;
        if (StepCalls != Callbacks.None && SceneObject.ActiveInHierarchy) SceneObject.World.MarkCallbacksDirty();
        OnDestroyQueued();
        SceneObject.World.QueueDestroy(this);
    }

    /// <summary>The component stopped counting as active now, though its OnDisable waits for the frame's end.</summary>
    internal virtual void OnDestroyQueued() { }

    public override string ToString() => $"{GetType().Name} on {SceneObject?.Name}";
}
