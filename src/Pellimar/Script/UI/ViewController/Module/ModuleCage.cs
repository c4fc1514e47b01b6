/*
 * Puts a cage over a cell's stack and fits it to the stack's height, leaving the count and timing
 * of the layers to ModuleLayered. InitCage stores the cell and callbacks and starts the layer
 * machine; Stick parents the cage to the cell, places the lid and bars, and sets the rope mask.
 * The renderers of a layer share one material made for this cage, which must exist before
 * ApplyRopeVisibility can have an effect. Reset drops the cell, callbacks and materials, so a
 * reused cage needs InitCage and Stick again.
 */
using Engine.Animation;
using Engine.Core;
using Engine.Particles;
using Engine.Rendering;

namespace Pellimar;

/// <summary>Layer states of the cage (the same values as the plate's).</summary>
public enum CageState { Layer3 = 0, Layer3ToLayer2 = 1, Layer2 = 2, Layer2ToLayer1 = 3, Layer1 = 4, Layer1ToBreak = 5, None = 6 }

/// <summary>The cage of rope bars over a stack, its lid resting on the top piece; each hit cuts one layer.</summary>
public partial class ModuleCage : ModuleLayered
{
    public const string ZMaskProperty = "_ZMask";

    public Transform? RopeLidTrans;
    /// <summary>The bars' holder, stretched from the cell up to the lid.</summary>
    public Transform? RopeBarsTrans;
    public ParticleSystem? BreakEff;
    public Material? RopeMaterialTemplate;
    public MeshRenderer[] RopeRenderersLayer1 = Array.Empty<MeshRenderer>();
    public MeshRenderer[] RopeRenderersLayer2 = Array.Empty<MeshRenderer>();
    public MeshRenderer[] RopeRenderersLayer3 = Array.Empty<MeshRenderer>();

    private Material? _ropeMatLayer1, _ropeMatLayer2, _ropeMatLayer3;
    private int _visibilityProgressPropId;
    private HexagonMapTiledItem? _itemCaster;

    public override float TopDistance => -0.1105f;
    protected override string ResetTriggerFormat => "anim_cage_reset_to_{0}";
    protected override string BreakTriggerFormat => "anim_cage_break_{0}_to_{1}";
    protected override string BreakSound => "rope_cut";

    /// <summary>
    /// The cast works by number, so CageState and PlateState must keep equal values for each name.
    /// </summary>
    public CageState CageLayerState => (CageState)(int)_state;

    public ModuleCage Init()
    {
        SetActive(true);
        return this;
    }

    public void InitCage(int layer, HexagonMapTiledItem cell, Action? breakComplete, Action? broken)
    {
        _itemCaster = cell;
        InitLayers(layer, breakComplete, broken);
    }

    protected override void HideBreakEffects() => HideParticles(BreakEff);

    protected override void OnTransitionStart(int a)
    {
        PlayParticles(BreakEff);
        // The base class passes 1 when the last layer starts to break, so the cell gets this call
        // before the break has been timed out and before the broken callback.
        if (a == 1) _itemCaster?.CageRevertContents();
    }

    public override void Stick(HexagonMapTiledItem cell)
    {
        SetActive(true);
        // Must precede ApplyRopeVisibility below, which skips layers that have no material yet.
        EnsureRopeMaterials();
        var root = cell.HexagonRoot;
        Trans.SetParent(root, false);
        Trans.SetAsLastSibling();
        Trans.LocalPosition = root.LocalPosition with { Z = root.LocalPosition.Z + TopDistance };
        int n = cell.ContainsCluster.Count;
        float lidZ = n * GameConfig.HEXAGON_THICKNESS;
        if (RopeLidTrans != null) RopeLidTrans.LocalPosition = RopeLidTrans.LocalPosition with { Z = lidZ };
        // The floor of 0.25 keeps the bars from being scaled flat when the stack is empty and lidZ
        // is 0.
        if (RopeBarsTrans != null) RopeBarsTrans.LocalScale = RopeBarsTrans.LocalScale with { Z = MathF.Max(0.25f, lidZ) };
        ApplyRopeVisibility(n);
    }

    private void EnsureRopeMaterials()
    {
        if (_visibilityProgressPropId == 0) _visibilityProgressPropId = StatePlayer.StringToHash(ZMaskProperty) | 1;
        _ropeMatLayer1 = EnsureLayer(RopeRenderersLayer1, _ropeMatLayer1);
        _ropeMatLayer2 = EnsureLayer(RopeRenderersLayer2, _ropeMatLayer2);
        _ropeMatLayer3 = EnsureLayer(RopeRenderersLayer3, _ropeMatLayer3);
    }

    private Material? EnsureLayer(MeshRenderer[] renderers, Material? instance)
    {
        if (renderers.Length == 0) return instance;
        if (instance == null)
        {
            // The template wins; failing that, the first renderer with a material supplies the
            // source, and with neither the renderers are left as they are.
            var source = RopeMaterialTemplate;
            if (source == null)
                foreach (var r in renderers)
                    if (r?.SharedMaterial != null) { source = r.SharedMaterial; break; }
            if (source == null) return null;
            // A copy is needed because the mask depends on this stack's height; writing it to the
            // source would change whatever else uses that material.
            instance = source.Clone(source.Name + " (cage)");
            // The shader reads the mask; the copy starts with it so the visibility is always set.
            if (!instance.HasFloat(ZMaskProperty)) instance.SetFloat(ZMaskProperty, 5f);
        }
        foreach (var r in renderers) if (r != null) r.SharedMaterial = instance;
        return instance;
    }

    /// <summary>How much rope shows over a stack of n pieces.</summary>
    public void ApplyRopeVisibility(int n)
    {
        // Each piece lowers the mask by 0.2: an empty stack gives 5, ten pieces give 3.
        float v = 5f - 0.2f * n;
        foreach (var m in new[] { _ropeMatLayer1, _ropeMatLayer2, _ropeMatLayer3 })
            if (m != null && m.HasFloat(ZMaskProperty)) m.SetFloat(ZMaskProperty, v);
    }

    public float? RopeVisibility => _ropeMatLayer1?.GetFloat(ZMaskProperty);

    public override void Reset()
    {
        _itemCaster = null;
        _onBreakComplete = null;
        _onBroken = null;
        _ropeMatLayer1 = _ropeMatLayer2 = _ropeMatLayer3 = null;
        HideBreakEffects();
    }
}
