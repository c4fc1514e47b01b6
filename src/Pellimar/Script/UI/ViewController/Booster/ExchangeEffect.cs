/*
 * Makes and animates the two markers shown while stacks are being swapped. Create instantiates the
 * matching template or falls back to Build, which gives both kinds a hex ring, then adds turning
 * arrows to the down mark or rising sparkles to the up mark. Frame drives the ring and arrows from
 * one clock, _t, which restarts whenever the component is enabled.
 */
using System.Numerics;
using Engine;
using Engine.Core;
using Engine.Particles;
using Engine.Rendering;

namespace Pellimar;

/// <summary>
/// The two marks of a swap: "down" glows on the cell the stack was lifted from (a pulsing hex ring
/// with the swap arrows), "up" rings the bottom of the lifted stack and trails sparkles.
/// </summary>
public partial class ExchangeEffect : Component
{
    public bool IsUp;
    private MeshRenderer? _ring;
    private WorldImage? _arrows;
    private float _t;

    public static SceneObject Create(bool up)
    {
        var template = BoosterTemplates.Find(up ? "fx_prop_exchange_up" : "fx_prop_exchange_down");
        return template?.Instantiate() ?? Build(new SceneObject(up ? "fx_prop_exchange_up" : "fx_prop_exchange_down"), up);
    }

    public static SceneObject Build(SceneObject obj, bool up)
    {
        var eff = obj.AddComponent<ExchangeEffect>();
        eff.IsUp = up;
        var ringObj = new SceneObject("Ring", obj);
        // The down ring lies on the tile top; the up ring under the lifted stack's bottom piece.
        ringObj.Transform.LocalPosition = new Vector3(0, 0, up ? -0.005f : -0.012f);
        eff._ring = ringObj.AddComponent<MeshRenderer>();
        eff._ring.Mesh = BoosterArt.HexRingMesh(up ? 1.78f : 1.7f, up ? 0.12f : 0.16f);
        // The 0.85 alpha lasts only until the first Frame, which then moves it between 0.55 and
        // 0.95.
        var mat = BoosterArt.Unlit(up ? "SwapRingUp" : "SwapRingDown", BoosterArt.Swap.WithAlpha(0.85f));
        // Ten past the transparent queue, so the ring draws after ordinary transparent materials.
        mat.RenderQueue = RenderQueue.Transparent + 10;
        eff._ring.SharedMaterial = mat;
        if (!up)
        {
            var arrows = new SceneObject("Arrows", obj);
            arrows.Transform.LocalPosition = new Vector3(0, 0, -0.03f);
            eff._arrows = arrows.AddComponent<WorldImage>();
            eff._arrows.Texture = BoosterArt.SwapArrows;
            eff._arrows.Size = new Vector2(1.05f, 1.05f);
            eff._arrows.Pivot = new Vector2(0.5f, 0.5f);
        }
        else
        {
            var sparkObj = new SceneObject("Sparkles", obj);
            var ps = sparkObj.AddComponent<ParticleSystem>();
            ps.Loop = true;
            ps.Duration = 1f;
            ps.RateOverTime = 14f;
            ps.StartLifetime = new FloatRange(0.45f, 0.8f);
            ps.StartSpeed = new FloatRange(0.6f, 1.2f);
            ps.StartSize = new FloatRange(0.08f, 0.16f);
            ps.Shape = EmitterShape.Cone;
            ps.ConeAngle = 12f;
            // Sparkles start in a band away from the centre, around the stack rather than inside
            // it.
            ps.StartRadius = new FloatRange(0.75f, 0.85f);
            ps.Direction = -Vector3.UnitZ;
            ps.StartColorA = BoosterArt.Swap;
            ps.StartColorB = Color.White;
            // World space leaves the sparkles behind when the lifted stack is dragged, which makes
            // the trail.
            ps.SimulationSpace = ParticleSpace.World;
        }
        return obj;
    }

    /// <summary>
    /// A mark that is shown again starts at mid pulse with its arrows unturned.
    /// </summary>
    protected override void OnEnable() => _t = 0;

    protected override void Frame()
    {
        _t += World.Time.DeltaTime;
        // Brings the sine into 0 to 1, with one beat about every 1.05 s. At _t = 0 the pulse is
        // 0.5, giving alpha 0.75 and scale 1.02; at its peak they are 0.95 and 1.04.
        float pulse = 0.5f + 0.5f * MathF.Sin(_t * 6f);
        if (_ring != null)
        {
            _ring.Material.Alpha = 0.55f + 0.4f * pulse;
            float s = 1f + 0.04f * pulse;
            _ring.Transform.LocalScale = new Vector3(s, s, 1);
        }
        // The angle is computed from the total time rather than added up each frame; a full turn
        // takes about 3.9 s. The up mark has no arrows and skips this.
        if (_arrows != null) _arrows.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -_t * 1.6f);
    }
}
