using Engine.Input;
using Engine.Timing;

namespace Engine.Core;

/// <summary>
/// One running game instance: its scene objects, singletons, services, clock and input.
/// Tests build a fresh World so nothing leaks between them.
/// </summary>
public sealed class World : IDisposable
{
    [ThreadStatic] private static World? _threadCurrent;
    private static World? _current;

    /// <summary>The world the main thread is running. Set by <see cref="MakeCurrent"/>.</summary>
    public static World Current => _threadCurrent ?? _current ?? throw new InvalidOperationException("No World is current");
    public static World? CurrentOrNull => _threadCurrent ?? _current;

    private readonly List<SceneObject> _roots = new();
    private readonly List<Component> _pendingStart = new();
    // Objects and components destroyed this frame, in the order they were destroyed.
    private readonly List<object> _pendingDestroy = new();
    private readonly Dictionary<Type, object> _singletons = new();

    public GameTime Time { get; } = new();
    public IClock Clock { get; set; } = new SystemClock();
    public Scheduler Scheduler { get; }
    public InputState Input { get; } = new();
    public Rng Random { get; private set; }
    public int Seed { get; private set; }

    /// <summary>Main-thread id; work from other threads must go through the main-thread queue.</summary>
    public int MainThreadId { get; private set; }

    public World(int seed = 12345)
    {
        Seed = seed;
        Random = new Rng(seed);
        Scheduler = new Scheduler(this);
        MainThreadId = Environment.CurrentManagedThreadId;
    }

    public void Reseed(int seed)
    {
        Seed = seed;
        Random = new Rng(seed);
    }

    /// <summary>Makes this the current world for the whole process (and this thread).</summary>
    public World MakeCurrent()
    {
        _current = this;
        _threadCurrent = this;
        MainThreadId = Environment.CurrentManagedThreadId;
        return this;
    }

    public IReadOnlyList<SceneObject> Roots => _roots;

    // ---- singletons and services ----
    public T? Get<T>() where T : class => _singletons.TryGetValue(typeof(T), out var v) ? (T)v : null;
    public T GetOrCreate<T>(Func<T> make) where T : class
    {
        if (_singletons.TryGetValue(typeof(T), out var v)) return (T)v;
        var made = make();
        _singletons[typeof(T)] = made;
        return made;
    }
    public void Set<T>(T? value) where T : class
    {
        if (value == null) _singletons.Remove(typeof(T));
        else _singletons[typeof(T)] = value;
    }
    public bool Has<T>() where T : class => _singletons.ContainsKey(typeof(T));

    // ---- object bookkeeping ----
    // Only live objects' components are in the step lists: moving an inactive one changes nothing there.
    internal void AddRoot(SceneObject obj) { if (!_roots.Contains(obj)) { _roots.Add(obj); if (obj.ActiveInHierarchy) MarkCallbacksDirty(); } }
    internal void RemoveRoot(SceneObject obj) { if (_roots.Remove(obj) && obj.ActiveInHierarchy) MarkCallbacksDirty(); }
    internal void QueueStart(Component c) => _pendingStart.Add(c);
    internal void QueueDestroy(SceneObject obj) { if (!_pendingDestroy.Contains(obj)) _pendingDestroy.Add(obj); }
    internal void QueueDestroy(Component c) => _pendingDestroy.Add(c); // once: Destroy marks it first

    /// <summary>Finds a root-level or nested object by slash path from the roots, e.g. "Canvas/Panel".</summary>
    public SceneObject? Find(string path)
    {
        int slash = path.IndexOf('/');
        var head = slash < 0 ? path.AsSpan() : path.AsSpan(0, slash);
        for (int i = 0; i < _roots.Count; i++)
        {
            var r = _roots[i];
            if (!head.SequenceEqual(r.Name)) continue;
            if (slash < 0) return r;
            var hit = r.Transform.Find(path.AsSpan(slash + 1));
            if (hit != null) return hit.SceneObject;
        }
        return null;
    }

    /// <summary>Every live component of type T in active objects (depth-first, root order).</summary>
    public List<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        var roots = ScratchList<SceneObject>.Rent(_roots);
        try { foreach (var r in roots) r.GetComponentsInChildren(list, includeInactive); }
        finally { ScratchList<SceneObject>.Return(roots); }
        return list;
    }

    public T? FindFirst<T>(bool includeInactive = false) where T : class
    {
        // Walks a pooled snapshot of the roots: the search itself must not allocate per call.
        var roots = ScratchList<SceneObject>.Rent(_roots);
        try
        {
            foreach (var r in roots)
            {
                var c = r.GetComponentInChildren<T>(includeInactive);
                if (c != null) return c;
            }
            return null;
        }
        finally { ScratchList<SceneObject>.Return(roots); }
    }

    // ---- the loop's callbacks, called by the host ----
    internal void RunPendingStarts()
    {
        if (_pendingStart.Count == 0) return;
        // Start may add components; loop until stable.
        while (_pendingStart.Count > 0)
        {
            var batch = ScratchList<Component>.Rent(_pendingStart);
            _pendingStart.Clear();
            try
            {
                foreach (var c in batch)
                {
                    if (c.IsDestroyed) continue;
                    if (!c.IsActiveAndEnabled) { c.StartPending = true; continue; }
                    c.InvokeStart();
                }
            }
            finally { ScratchList<Component>.Return(batch); }
        }
    }

    // Per-callback lists of the live components whose type overrides that callback, in the same
    // depth-first root order a full walk gives (so replays stay exact). Anything that can change
    // that set or its order marks them dirty; they are rebuilt once before the next pass, so a
    // steady loop walks only the components that do something in each callback.
    private List<Component> _fixedStepList = new();
    private List<Component> _frameList = new();
    private List<Component> _lateFrameList = new();
    private bool _callbacksDirty = true;

    /// <summary>Something changed which components are live or their order: rebuild the lists before the next pass.</summary>
    internal void MarkCallbacksDirty() { _callbacksDirty = true; _callbackChanges++; }

    // Counts every mark; a pass that sees no new one knows its components are all still live.
    private int _callbackChanges;

    private void RebuildCallbackLists()
    {
        if (_broadcastDepth > 0)
        {
            // A pass is walking the current lists (a nested pass after a change): leave them as they are.
            _fixedStepList = new List<Component>(_fixedStepList.Count);
            _frameList = new List<Component>(_frameList.Count);
            _lateFrameList = new List<Component>(_lateFrameList.Count);
        }
        _fixedStepList.Clear();
        _frameList.Clear();
        _lateFrameList.Clear();
        for (int i = 0; i < _roots.Count; i++) _roots[i].CollectStepComponents(_fixedStepList, _frameList, _lateFrameList);
        int n = _fixedStepList.Count;
        if (_broadcastDepth > 0 || _fixedIdle.Length < n) _fixedIdle = new bool[Math.Max(n, _fixedIdle.Length * 2)];
        for (int i = 0; i < n; i++)
        {
            var c = _fixedStepList[i];
            c.FixedSlot = i;
            _fixedIdle[i] = c.FixedIdle;
        }
        _callbacksDirty = false;
    }

    /// <summary>The components a pass of the given callback calls, in call order (a copy; for tests and tools).</summary>
    internal List<Component> CallbackList(Callbacks which)
    {
        if (_callbacksDirty) RebuildCallbackLists();
        return new List<Component>(ListOf(which));
    }

    private List<Component> ListOf(Callbacks which) => which switch
    {
        Callbacks.FixedStep => _fixedStepList,
        Callbacks.Frame => _frameList,
        _ => _lateFrameList,
    };

    private int _broadcastDepth;

    // By fixed-step list slot: the components that say their FixedStep has nothing to do.
    private bool[] _fixedIdle = Array.Empty<bool>();

    internal void SetFixedIdle(Component c, bool idle)
    {
        int i = c.FixedSlot;
        if ((uint)i < (uint)_fixedStepList.Count && ReferenceEquals(_fixedStepList[i], c)) _fixedIdle[i] = idle;
    }

    private void Broadcast(Callbacks which)
    {
        if (_callbacksDirty) RebuildCallbackLists();
        // The pass walks the list as it was built: a rebuild while a pass runs makes new lists,
        // so components enabled during the pass wait for the next one; those disabled or
        // destroyed during it are skipped below.
        var list = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(ListOf(which));
        int n = list.Length;
        int changes = _callbackChanges;
        var idle = which == Callbacks.FixedStep ? _fixedIdle : null;
        _broadcastDepth++;
        try
        {
            for (int i = 0; i < n; i++)
            {
                // Idle ones by their slot while nothing has changed, else by their own word.
                if (idle != null && (changes == _callbackChanges ? idle[i] : list[i].FixedIdle)) continue;
                var c = list[i];
                // Whatever disables, deactivates or destroys a listed component marks the lists, so
                // until a mark the list is exactly the live components and their objects need no look.
                if (changes != _callbackChanges && (c.IsDestroyed || !c.IsActiveAndEnabled)) continue;
                if (!c.Started) continue;
                try
                {
                    switch (which)
                    {
                        case Callbacks.FixedStep: c.FixedStep(); break;
                        case Callbacks.Frame: c.Frame(); break;
                        default: c.LateFrame(); break;
                    }
                }
                catch (Exception e) { Log.Exception(e, c.GetType().Name); }
            }
        }
        finally { _broadcastDepth--; }
    }

    internal void FixedStepAll() => Broadcast(Callbacks.FixedStep);
    internal void FrameAll() => Broadcast(Callbacks.Frame);
    internal void LateFrameAll() => Broadcast(Callbacks.LateFrame);

    public void SendFocus(bool focus)
    {
        foreach (var c in AllComponentsSnapshot()) if (!c.IsDestroyed && c.IsActiveAndEnabled) SafeCall(() => c.OnFocus(focus), c);
    }

    public void SendQuit()
    {
        foreach (var c in AllComponentsSnapshot()) if (!c.IsDestroyed) SafeCall(c.OnQuit, c);
    }

    private static void SafeCall(Action a, Component c)
    {
        try { a(); } catch (Exception e) { Log.Exception(e, c.GetType().Name); }
    }

    private Component[] AllComponentsSnapshot()
    {
        var l = new List<Component>();
        foreach (var r in _roots) r.CollectAllComponents(l);
        return l.ToArray();
    }

    /// <summary>Destroys everything queued for destruction. Runs at the end of each frame.</summary>
    public void FlushDestroyed()
    {
        // OnDestroy may destroy more: those go in the next batch, still this frame.
        while (_pendingDestroy.Count > 0)
        {
            var batch = ScratchList<object>.Rent(_pendingDestroy);
            _pendingDestroy.Clear();
            try
            {
                foreach (var o in batch)
                {
                    if (o is SceneObject so) so.DestroyNow();
                    else if (o is Component c) c.SceneObject.FinishComponentDestroy(c);
                }
            }
            finally { ScratchList<object>.Return(batch); }
        }
    }

    /// <summary>Destroys every object now (used when a world is torn down).</summary>
    public void Clear()
    {
        foreach (var r in _roots.ToArray()) r.DestroyNow();
        _roots.Clear();
        _pendingStart.Clear();
        _pendingDestroy.Clear();
        MarkCallbacksDirty();
        Scheduler.Clear();
    }

    /// <summary>Raised once at the start of <see cref="Dispose"/>, while the scene and the singletons still
    /// stand: what must reach the disk (a save written behind the frames) is finished here.</summary>
    public event Action? Closing;

    public void Dispose()
    {
        var closing = Closing;
        Closing = null;
        try { closing?.Invoke(); } catch (Exception e) { Log.Exception(e, "World.Closing"); }
        Clear();
        foreach (var s in _singletons.Values) if (s is IDisposable d && !ReferenceEquals(d, this)) d.Dispose();
        _singletons.Clear();
        if (ReferenceEquals(_current, this)) _current = null;
        if (ReferenceEquals(_threadCurrent, this)) _threadCurrent = null;
    }
}
