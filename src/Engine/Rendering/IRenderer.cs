using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// What gets drawn in one frame, in order. Passes are sorted by <see cref="Order"/> (3D cameras
/// and interface canvases share this list, so a camera can sit between two canvases).
/// </summary>
public interface IDrawPass
{
    /// <summary>Lower draws first. 3D cameras use their depth; canvases their sorting order plus an offset.</summary>
    double Order { get; }
    bool Visible { get; }
    void Draw(IRenderer renderer);
}

/// <summary>
/// Drawing backend. The Raylib implementation draws into the window; the null one draws nothing
/// and is what headless runs use. 2D coordinates are pixels with y up (origin bottom-left).
/// </summary>
public interface IRenderer
{
    int Width { get; }
    int Height { get; }
    bool IsNull { get; }

    /// <summary>
    /// A textured (or plain, when texture is null) quad; corners and uvs in order bottom-left,
    /// bottom-right, top-right, top-left. Uvs are v-up: (0,0) is the image's bottom-left corner,
    /// (1,1) its top-right, whatever the pixel row order of the texture.
    /// </summary>
    void DrawQuad2D(Texture2D? texture, ReadOnlySpan<Vector2> corners, ReadOnlySpan<Vector2> uvs, Color tint);

    /// <summary>Restricts 2D drawing to a pixel rectangle (y up); null lifts it.</summary>
    void SetScissor(Rect? pixels);

    /// <summary>
    /// Starts an off-screen layer the size of the target: 2D drawing goes into it, at the same
    /// pixel positions, until <see cref="EndLayer"/>. Layers nest. False when the renderer has
    /// none; the caller then draws straight through.
    /// </summary>
    bool BeginLayer() => false;

    /// <summary>Blends the innermost layer once into what lies below it with this opacity, inside the current scissor.</summary>
    void EndLayer(float alpha) { }

    /// <summary>Starts drawing one camera's view (target, viewport, clear, matrices, light).</summary>
    void BeginCamera(in CameraView view) { }

    /// <summary>Draws a mesh inside the current camera; world is the object's local-to-world matrix.</summary>
    void DrawMesh(Mesh mesh, Material material, in Matrix4x4 world) { }

    /// <summary>The same for a renderer's mesh: the renderer may keep what it worked out for it between frames.</summary>
    void DrawMesh(Mesh mesh, Material material, in Matrix4x4 world, MeshRenderer source) => DrawMesh(mesh, material, world);

    /// <summary>Ends the camera's view; 2D drawing continues in window pixels.</summary>
    void EndCamera() { }
}
