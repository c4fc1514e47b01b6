namespace Engine.Rendering;

/// <summary>
/// CPU-side RGBA8 pixels (straight alpha, top row first) that a renderer uploads lazily.
/// Bump <see cref="Version"/> after changing the pixels so the GPU copy is refreshed.
/// </summary>
public sealed class Texture2D : IDisposable
{
    private static int _nextId;

    public int Id { get; } = Interlocked.Increment(ref _nextId);
    public string Name { get; set; }
    public int Width { get; private set; }
    public int Height { get; private set; }
    /// <summary>The pixels; a texture made with a fill makes them on first read.</summary>
    public byte[] Pixels
    {
        get
        {
            if (Volatile.Read(ref _fill) != null) Fill();
            return _pixels;
        }
        private set => _pixels = value;
    }
    private byte[] _pixels;
    private Func<byte[]>? _fill;
    private readonly object? _fillGate;
    public int Version { get; private set; }
    public bool Smooth { get; set; } = true;
    public bool IsDisposed { get; private set; }

    /// <summary>Renderer-owned GPU handle; opaque to everyone else.</summary>
    public object? GpuHandle { get; set; }
    public int GpuVersion { get; set; } = -1;

    public Texture2D(string name, int width, int height, byte[]? pixels = null)
    {
        Name = name;
        Width = width;
        Height = height;
        _pixels = pixels ?? new byte[width * height * 4];
        if (Pixels.Length != width * height * 4) throw new ArgumentException("pixel buffer size does not match");
    }

    private Texture2D(string name, int width, int height, bool gpuOnly)
    {
        Name = name; Width = width; Height = height;
        _pixels = Array.Empty<byte>();
        IsGpuOnly = gpuOnly;
    }

    /// <summary>
    /// A texture whose pixels are made by fill when first read (drawn pictures that may not be
    /// shown soon, such as atlas pages): the start does not pay for them. fill runs once; a read
    /// on another thread while it runs waits for it.
    /// </summary>
    public Texture2D(string name, int width, int height, Func<byte[]> fill)
    {
        Name = name;
        Width = width;
        Height = height;
        _pixels = Array.Empty<byte>();
        _fill = fill;
        _fillGate = new object();
    }

    /// <summary>True while a fill has not made the pixels yet.</summary>
    public bool PixelsPending => Volatile.Read(ref _fill) != null;

    private void Fill()
    {
        lock (_fillGate!)
        {
            var fill = _fill;
            if (fill == null) return;
            var px = fill();
            if (px.Length != Width * Height * 4) throw new InvalidOperationException($"texture {Name}: its fill made a buffer of the wrong size");
            _pixels = px;
            Volatile.Write(ref _fill, null);
        }
    }

    /// <summary>A texture whose pixels exist only on the GPU (a render texture's colour).</summary>
    public static Texture2D CreateGpuOnly(string name, int width, int height) => new(name, width, height, true);

    /// <summary>True for render results: no CPU pixels, nothing to upload.</summary>
    public bool IsGpuOnly { get; }

    public void SetPixels(int width, int height, byte[] pixels)
    {
        if (IsGpuOnly) throw new InvalidOperationException("a GPU-only texture has no pixels to set");
        if (pixels.Length != width * height * 4) throw new ArgumentException("pixel buffer size does not match");
        if (_fillGate != null) lock (_fillGate) _fill = null;
        Width = width; Height = height; Pixels = pixels;
        Version++;
    }

    public void MarkChanged() => Version++;

    /// <summary>Raised on dispose so renderers can free the GPU copy.</summary>
    public static event Action<Texture2D>? Disposed;

    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        Disposed?.Invoke(this);
    }
}
