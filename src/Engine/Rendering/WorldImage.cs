using System.Numerics;
using Engine.Assets;
using Engine.Core;

namespace Engine.Rendering;

/// <summary>
/// A textured quad in the 3D scene (labels over stacks, badges, decals): unlit, blended, sized
/// in world units, optionally turned to face the main camera each frame. Uses a MeshRenderer on
/// the same object.
/// </summary>
public sealed class WorldImage : Component, IColorTarget, IAlphaTarget, ICloneableComponent, IClonedComponent
{
    private MeshRenderer? _renderer;
    private Mesh? _mesh;
    private Vector2 _size = Vector2.One;
    private Vector2 _pivot = new(0.5f, 0.5f);
    private bool _dirty = true;
    private Material _material = new("WorldImage", Color.White, ShaderKind.Unlit) { RenderQueue = Rendering.RenderQueue.Transparent };

    public Texture2D? Texture { get => _material.Texture; set => _material.Texture = value; }
    public Color Color { get => _material.Color; set => _material.Color = value; }
    public float Alpha { get => _material.Alpha; set => _material.Alpha = value; }
    /// <summary>Width and height in world units.</summary>
    public Vector2 Size { get => _size; set { if (_size != value) { _size = value; _dirty = true; } } }
    /// <summary>Point of the quad at the object's origin (0,0 bottom-left, 1,1 top-right).</summary>
    public Vector2 Pivot { get => _pivot; set { if (_pivot != value) { _pivot = value; _dirty = true; } } }
    /// <summary>Keep the quad turned toward this camera (null: <see cref="Camera.Main"/> when FaceCamera).</summary>
    public Camera? Camera { get; set; }
    public bool FaceCamera { get; set; }
    public int SortingOrder { get => Renderer.SortingOrder; set => Renderer.SortingOrder = value; }
    public Material Material => _material;

    /// <summary>Sets the height and takes the width from the texture's aspect ratio.</summary>
    public void SetHeightKeepingAspect(float height)
    {
        var t = Texture;
        float aspect = t != null && t.Height > 0 ? t.Width / (float)t.Height : 1f;
        Size = new Vector2(height * aspect, height);
    }

    private MeshRenderer Renderer
    {
        get
        {
            if (_renderer != null) return _renderer;
            _renderer = GetComponent<MeshRenderer>() ?? AddComponent<MeshRenderer>();
            _renderer.Material = _material;
            return _renderer;
        }
    }

    /// <summary>
    /// A copy draws with a material of its own on its own renderer: copying public state would
    /// leave it unlinked and its renderer holding the source's material.
    /// </summary>
    public void CopyTo(Component clone, CloneMap map)
    {
        var to = (WorldImage)clone;
        to._material = _material.Clone(_material.Name);
        to._size = _size;
        to._pivot = _pivot;
        to._dirty = true;
        to.Camera = map.Map(Camera);
        to.FaceCamera = FaceCamera;
        to._renderer = map.Map(_renderer);
    }

    // The renderer's own copy may have taken the source's material after ours was linked.
    void IClonedComponent.OnCloned() => Renderer.Material = _material;

    protected internal override void Awake() => Refresh();

    protected internal override void LateFrame()
    {
        Refresh();
        if (!FaceCamera) return;
        var cam = Camera ?? Camera.Main;
        if (cam == null) return;
        // Face the camera plane: the quad's −z (its front) toward the camera, up with the camera's up.
        Transform.Rotation = cam.Transform.Rotation;
    }

    private void Refresh()
    {
        var r = Renderer;
        if (!_dirty && r.Mesh != null) return;
        _dirty = false;
        float x0 = -_pivot.X * _size.X, y0 = -_pivot.Y * _size.Y;
        var b = new MeshBuilder();
        b.Quad(new(x0, y0, 0), new(x0 + _size.X, y0, 0), new(x0 + _size.X, y0 + _size.Y, 0), new(x0, y0 + _size.Y, 0), new Vector3(0, 0, -1));
        var old = _mesh;
        _mesh = b.Build("WorldImage");
        r.Mesh = _mesh;
        old?.Dispose();
    }

    protected internal override void OnDestroy() => _mesh?.Dispose();
}
