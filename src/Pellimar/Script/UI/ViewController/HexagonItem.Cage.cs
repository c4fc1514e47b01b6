using System.Numerics;

namespace Pellimar;

// The caged look of a piece: a little narrower, so the bars fit around the stack.
public partial class HexagonItem
{
    public bool Caged => Transform.LocalScale.X < 0.999f;

    public void CageScale() => Transform.LocalScale = new Vector3(GameConfig.Cage_Hexagon_Scale, GameConfig.Cage_Hexagon_Scale, 1f);
}
