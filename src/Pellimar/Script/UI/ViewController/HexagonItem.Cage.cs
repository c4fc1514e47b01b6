using System.Numerics;

namespace Pellimar;

// The caged look of a piece: a little narrower, so the bars fit around the stack.
public partial class HexagonItem
{
    public bool Caged { get; private set; }

    public void CageScale()
    {
        Caged = true;
        Transform.LocalScale = new Vector3(GameConfig.Cage_Hexagon_Scale, GameConfig.Cage_Hexagon_Scale, 1f);
    }

    /// <summary>Back to the piece's own scale.</summary>
    public void CageRevert()
    {
        if (!Caged) return;
        Caged = false;
        Transform.LocalScale = Vector3.One;
    }
}
