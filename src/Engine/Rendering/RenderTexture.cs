namespace Engine.Rendering;

/// <summary>
/// An off-screen picture a camera draws into. <see cref="Texture"/> can be shown like any
/// texture (raw images, quads); its pixels live only on the GPU.
/// </summary>
public sealed class RenderTexture : IDisposable
{
    public int Width { get; }
    public int Height { get; }
    public string Name { get; }
    /// <summary>The colour result; GPU-only (its Pixels stay empty).</summary>
    public Texture2D Texture { get; }
    public bool IsDisposed { get; private set; }

    /// <summary>Renderer-owned framebuffer.</summary>
    public object? GpuHandle { get; set; }

    public RenderTexture(int width, int height, string name = "RenderTexture")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "render texture needs a positive size");
        Width = width; Height = height; Name = name;
        Texture = Texture2D.CreateGpuOnly(name, width, height);
    }

    public static event Action<RenderTexture>? Disposed;

    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        Disposed?.Invoke(this);
        Texture.Dispose();
    }
}
