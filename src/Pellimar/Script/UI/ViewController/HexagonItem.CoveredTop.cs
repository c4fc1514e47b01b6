using Engine.Core;
using Engine.Rendering;

namespace Pellimar;

// Whether the piece is drawn without its top face (another rests on it): see CoveredTops.
public partial class HexagonItem
{
    /// <summary>Place in the world's <see cref="CoveredTops"/> list, −1 when not in it.</summary>
    internal int CoverSlot = -1;
    /// <summary>Another piece rests on this one (last pass).</summary>
    internal bool CoverOn;
    /// <summary>The piece's mesh is drawn (last pass).</summary>
    internal bool CoverDrawn;
    private int _coverVersion = -1;
    private Material? _coverMaterial;
    private Engine.Color _coverColor;
    private int _coverLayer;

    protected override void OnEnable() => CoveredTops.Of(World).Add(this);
    protected override void OnDisable() => World.Get<CoveredTops>()?.Remove(this);
    protected override void OnDestroy() => World.Get<CoveredTops>()?.Remove(this);

    /// <summary>Takes note of what the covering depends on; answers whether any of it changed.</summary>
    internal bool NoteDrawState()
    {
        var mr = MeshRenderer;
        bool drawn = mr != null && mr.IsActiveAndEnabled;
        int version = drawn ? mr!.Transform.Version : -1;
        var mat = drawn ? mr!.SharedMaterial : null;
        var color = mat?.Color ?? default;
        int layer = drawn ? mr!.SceneObject.Layer : -1;
        bool changed = drawn != CoverDrawn || version != _coverVersion || mat != _coverMaterial || color != _coverColor || layer != _coverLayer;
        CoverDrawn = drawn;
        _coverVersion = version;
        _coverMaterial = mat;
        _coverColor = color;
        _coverLayer = layer;
        return changed;
    }
}
