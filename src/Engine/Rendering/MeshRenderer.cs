using Engine.Core;

namespace Engine.Rendering;

/// <summary>
/// Draws a mesh with a material at its object's transform, for every camera whose culling
/// mask has the object's layer.
/// </summary>
public sealed class MeshRenderer : Component, IColorTarget
{
    private static long _nextSerial;
    private Material? _shared;
    internal long Serial { get; } = Interlocked.Increment(ref _nextSerial);
    private Material? _own;

    private Mesh? _mesh;
    private int _sortingOrder;

    public Mesh? Mesh { get => _mesh; set { _mesh = value; MarkDrawDirty(); } }

    /// <summary>The material as assigned (possibly shared by many renderers).</summary>
    public Material? SharedMaterial
    {
        get => _shared;
        set { _shared = value; _own = null; MarkDrawDirty(); }
    }

    /// <summary>This renderer's own copy of the material, made on first use, so edits stay local.</summary>
    public Material Material
    {
        get
        {
            if (_own != null) return _own;
            _own = (_shared ?? new Material("Default")).Clone();
            _shared = _own;
            MarkDrawDirty();
            return _own;
        }
        set { _shared = value; _own = value; MarkDrawDirty(); }
    }

    // Culling sphere in world space, kept while neither the transform nor the mesh changes
    // (cameras test every renderer every frame).
    internal Mesh? CullMesh;

    /// <summary>The registry that lists this renderer while it is active and enabled, and where in its list.</summary>
    internal RenderRegistry? Registry;
    internal int RegistryIndex;
    internal int CullMeshVersion, CullTransformVersion;
    internal System.Numerics.Vector3 CullCentre;
    internal float CullRadius;

    /// <summary>The mesh in world space as the batching renderer last drew it (kept while nothing it depends on changes).</summary>
    internal BakedVertices? Baked;

    /// <summary>Order among renderers of the same queue (higher draws later).</summary>
    public int SortingOrder { get => _sortingOrder; set { _sortingOrder = value; MarkDrawDirty(); } }

    // Where this renderer last went in its registry's change log, and the next renderer on the same transform.
    internal RenderRegistry? LoggedIn;
    internal long LogIndex;
    internal MeshRenderer? NextOnTransform;

    /// <summary>Something a camera's draw list reads changed: cameras look at this renderer again.</summary>
    internal void MarkDrawDirty() => Registry?.MarkDirty(this);

    /// <summary>Tweens and clips drive the colour of the renderer's own material.</summary>
    public Color Color
    {
        get => _shared?.Color ?? Color.White;
        set => Material.Color = value;
    }

    internal override void OnDestroyQueued() => MarkDrawDirty();

    protected internal override void OnEnable() => RenderRegistry.Of(World).Add(this);
    protected internal override void OnDisable() => RenderRegistry.Of(World).Remove(this);
    protected internal override void OnDestroy() => RenderRegistry.Of(World).Remove(this);
}

/// <summary>The renderers of one world that are active and enabled.</summary>
public sealed class RenderRegistry
{
    private readonly List<MeshRenderer> _renderers = new();

    public IReadOnlyList<MeshRenderer> Renderers => _renderers;
    internal List<MeshRenderer> List => _renderers;

    // Renderers that changed, in order, so cameras revisit only those. Positions count from the
    // registry's start and are never reused; each camera keeps how far it has read. When the log
    // grows long, what every camera has read goes (a camera that fell behind does one full pass).
    private readonly List<MeshRenderer> _log = new();
    internal List<MeshRenderer> Log => _log;
    /// <summary>Position of the log's first entry.</summary>
    internal long LogBase;
    /// <summary>How far the furthest camera has read the log: entries from here on are unread by all.</summary>
    internal long ReadMark;

    internal void MarkDirty(MeshRenderer r)
    {
        // Still unread by every camera: once in the log is enough.
        if (r.LoggedIn == this && r.LogIndex >= ReadMark) return;
        int limit = 1024 + 4 * _renderers.Count;
        if (_log.Count >= limit)
        {
            int read = (int)(ReadMark - LogBase);
            if (read > 0 && _log.Count - read < limit / 2)
            {
                _log.RemoveRange(0, read);
                LogBase = ReadMark;
            }
            else
            {
                // No camera keeps up: start over.
                LogBase += _log.Count;
                _log.Clear();
                ReadMark = LogBase;
            }
        }
        r.LoggedIn = this;
        r.LogIndex = LogBase + _log.Count;
        _log.Add(r);
    }

    internal void Add(MeshRenderer r)
    {
        if (r.Registry == this) return;
        r.Registry?.Remove(r);
        r.RegistryIndex = _renderers.Count;
        _renderers.Add(r);
        r.Registry = this;
        var t = r.Transform;
        r.NextOnTransform = t.FirstRenderer;
        t.FirstRenderer = r;
        MarkDirty(r);
    }

    internal void Remove(MeshRenderer r)
    {
        if (r.Registry != this) return;
        MarkDirty(r);
        var t = r.Transform;
        if (t.FirstRenderer == r) t.FirstRenderer = r.NextOnTransform;
        else
            for (var p = t.FirstRenderer; p != null; p = p.NextOnTransform)
                if (p.NextOnTransform == r) { p.NextOnTransform = r.NextOnTransform; break; }
        r.NextOnTransform = null;
        int i = r.RegistryIndex;
        r.Registry = null;
        int last = _renderers.Count - 1;
        if (i != last)
        {
            var moved = _renderers[last];
            _renderers[i] = moved;
            moved.RegistryIndex = i;
        }
        _renderers.RemoveAt(last);
    }

    public static RenderRegistry Of(World world) => world.GetOrCreate(() => new RenderRegistry());
}
