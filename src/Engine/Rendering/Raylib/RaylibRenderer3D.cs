namespace Engine.Rendering.Raylib;

/// <summary>GPU side of a render texture: the framebuffer and its colour attachment.</summary>
internal sealed class RenderTargetHandle
{
    public uint FramebufferId;
    public uint ColorId;
    public uint DepthId;
    public int Width, Height;
}

public sealed unsafe partial class RaylibRenderer
{
    private void BeginFrame3D() { }
    private void Dispose3D() { }
}
