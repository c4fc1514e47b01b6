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
    public byte[] Pixels { get; private set; }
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
        Pixels = pixels ?? new byte[width * height * 4];
        if (Pixels.Length != width * height * 4) throw new ArgumentException("pixel buffer size does not match");
    }

    private Texture2D(string name, int width, int height, bool gpuOnly)
    {
        Name = name; Width = width; Height = height;
        Pixels = Array.Empty<byte>();
        IsGpuOnly = gpuOnly;
    }

    /// <summary>A texture whose pixels exist only on the GPU (a render texture's colour).</summary>
    public static Texture2D CreateGpuOnly(string name, int width, int height) => new(name, width, height, true);

    /// <summary>True for render results: no CPU pixels, nothing to upload.</summary>
    public bool IsGpuOnly { get; }

    public void SetPixels(int width, int height, byte[] pixels)
    {
        if (IsGpuOnly) throw new InvalidOperationException("a GPU-only texture has no pixels to set");
        if (pixels.Length != width * height * 4) throw new ArgumentException("pixel buffer size does not match");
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
