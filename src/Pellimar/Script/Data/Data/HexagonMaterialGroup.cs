using Engine.Rendering;

namespace Pellimar;

/// <summary>The two materials of one piece colour: normal, and see-through while the swap booster chooses cells.</summary>
public partial class HexagonMaterialGroup
{
    public Material? NormalColor;
    public Material? TransparentColor;

    public HexagonMaterialGroup() { }

    public HexagonMaterialGroup(Material? normal, Material? transparent)
    {
        NormalColor = normal;
        TransparentColor = transparent;
    }
}
