/*
 * Satisfies IRenderer with empty bodies, so camera and draw calls may come in any order and leave
 * no state behind.
 */
using System.Numerics;

namespace Engine.Rendering;

/// <summary>Draws nothing; used by headless runs.</summary>
public sealed class NullRenderer : IRenderer
{
    public static readonly NullRenderer Instance = new();
    /// <summary>
    /// Mutable even on the shared Instance, so a size set through it is seen by all code using that
    /// Instance.
    /// </summary>
    public int Width { get; set; } = 1080;
    public int Height { get; set; } = 2160;
    public bool IsNull => true;
    public void DrawQuad2D(Texture2D? texture, ReadOnlySpan<Vector2> corners, ReadOnlySpan<Vector2> uvs, Color tint) { }
    public void SetScissor(Rect? pixels) { }
    public void BeginCamera(in CameraView view) { }
    public void DrawMesh(Mesh mesh, Material material, in Matrix4x4 world) { }
    public void EndCamera() { }
}
