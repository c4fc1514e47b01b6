namespace Engine.Rendering;

public enum ShaderKind
{
    /// <summary>Ambient + key light + faint rim (the board's look).</summary>
    Lit,
    /// <summary>Colour and texture only (effects, shadows, world-space images).</summary>
    Unlit,
}

/// <summary>Standard render queues: lower draws first inside a camera.</summary>
public static class RenderQueue
{
    public const int Background = 1000;
    public const int Geometry = 2000;
    public const int AlphaTest = 2450;
    /// <summary>From here on draws blend, skip depth writes and go back to front.</summary>
    public const int Transparent = 3000;
    public const int Overlay = 4000;
}

/// <summary>
/// How a mesh looks: colour (with alpha), optional texture, shader, render queue and named
/// float properties. Shared between renderers unless a renderer asks for its own copy.
/// </summary>
public sealed class Material : Engine.Core.IColorTarget, Engine.Core.IAlphaTarget
{
    private static int _nextId;
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private int? _queue;

    public int Id { get; } = Interlocked.Increment(ref _nextId);
    public string Name { get; set; }
    private Color _color = Color.White;
    private Texture2D? _texture;
    private ShaderKind _shader = ShaderKind.Lit;
    private bool _doubleSided;

    public Color Color
    {
        get => _color;
        set
        {
            // Only a change of the derived queue moves a draw; colours are read when drawing.
            if (_queue == null && (_color.A < 0.999f) != (value.A < 0.999f)) DrawKeyChanges.Bump();
            if (_color != value) Version++;
            _color = value;
        }
    }
    public Texture2D? Texture { get => _texture; set { if (_texture == value) return; _texture = value; Version++; DrawKeyChanges.Bump(); } }
    public ShaderKind Shader { get => _shader; set { if (_shader == value) return; _shader = value; Version++; DrawKeyChanges.Bump(); } }
    /// <summary>Draw both faces (thin quads seen from behind).</summary>
    public bool DoubleSided { get => _doubleSided; set { if (_doubleSided == value) return; _doubleSided = value; Version++; DrawKeyChanges.Bump(); } }
    /// <summary>Write depth even when transparent (rarely wanted).</summary>
    public bool ForceDepthWrite { get => _forceDepthWrite; set { if (_forceDepthWrite != value) Version++; _forceDepthWrite = value; } }
    /// <summary>False draws over whatever is already there (labels that must never be hidden).</summary>
    public bool DepthTest { get => _depthTest; set { if (_depthTest != value) Version++; _depthTest = value; } }
    private bool _forceDepthWrite, _depthTest = true;

    /// <summary>Counts changes of anything a draw reads (renderers keep what they worked out while it stands).</summary>
    internal int Version { get; private set; }

    public Material(string name, Color? color = null, ShaderKind shader = ShaderKind.Lit)
    {
        // Fields, not properties: no renderer draws a new material yet.
        Name = name;
        _color = color ?? Color.White;
        _shader = shader;
    }

    public float Alpha
    {
        get => Color.A;
        set => Color = Color with { A = value };
    }

    /// <summary>The queue: as set, else Transparent when alpha is below 1, else Geometry.</summary>
    public int RenderQueue
    {
        get => _queue ?? (Color.A < 0.999f ? Rendering.RenderQueue.Transparent : Rendering.RenderQueue.Geometry);
        set { if (_queue == value) return; _queue = value; Version++; DrawKeyChanges.Bump(); }
    }

    public bool HasExplicitQueue => _queue.HasValue;
    public void ResetRenderQueue() { if (_queue == null) return; _queue = null; Version++; DrawKeyChanges.Bump(); }

    public bool IsTransparent => RenderQueue >= Rendering.RenderQueue.Transparent;

    // Named properties the shader reads: "_Rim" (rim strength), "_Ambient" (ambient scale),
    // "_Emission" (0..1 mix toward unlit colour), "_Specular" (strength of a glossy highlight
    // of the key light). Others are kept for game code.
    public const string Rim = "_Rim";
    public const string Specular = "_Specular";
    public const string Ambient = "_Ambient";
    public const string Emission = "_Emission";

    public void SetFloat(string name, float value)
    {
        _floats[name] = value;
        Version++;
    }
    public float GetFloat(string name, float fallback = 0f) => _floats.TryGetValue(name, out var v) ? v : fallback;
    public bool HasFloat(string name) => _floats.ContainsKey(name);
    public IReadOnlyDictionary<string, float> Floats => _floats;

    public Material Clone(string? name = null)
    {
        var m = new Material(name ?? Name + " (copy)", Color, Shader)
        {
            _texture = _texture, _doubleSided = _doubleSided, _forceDepthWrite = _forceDepthWrite, _depthTest = _depthTest,
        };
        m._queue = _queue;
        foreach (var (k, v) in _floats) m._floats[k] = v;
        return m;
    }

    public override string ToString() => $"{Name} ({Color.ToHtml(true)}, queue {RenderQueue})";
}


/// <summary>
/// Changes of meshes and materials that can move a draw (bounds, queue, shader, texture, faces).
/// Neither knows its renderers, so any such change makes every camera do one full pass.
/// </summary>
internal static class DrawKeyChanges
{
    private static int _stamp;
    public static int Stamp => Volatile.Read(ref _stamp);
    public static void Bump() => Interlocked.Increment(ref _stamp);
}
