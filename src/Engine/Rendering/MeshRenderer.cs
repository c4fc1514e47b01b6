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

    public Mesh? Mesh { get; set; }

    /// <summary>The material as assigned (possibly shared by many renderers).</summary>
    public Material? SharedMaterial
    {
        get => _shared;
        set { _shared = value; _own = null; }
    }

    /// <summary>This renderer's own copy of the material, made on first use, so edits stay local.</summary>
    public Material Material
    {
        get
        {
            if (_own != null) return _own;
            _own = (_shared ?? new Material("Default")).Clone();
            _shared = _own;
            return _own;
        }
        set { _shared = value; _own = value; }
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
    public int SortingOrder { get; set; }

    /// <summary>Tweens and clips drive the colour of the renderer's own material.</summary>
    public Color Color
    {
        get => _shared?.Color ?? Color.White;
        set => Material.Color = value;
    }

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

    internal void Add(MeshRenderer r)
    {
        if (r.Registry == this) return;
        r.Registry?.Remove(r);
        r.RegistryIndex = _renderers.Count;
        _renderers.Add(r);
        r.Registry = this;
    }

    internal void Remove(MeshRenderer r)
    {
        if (r.Registry != this) return;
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
