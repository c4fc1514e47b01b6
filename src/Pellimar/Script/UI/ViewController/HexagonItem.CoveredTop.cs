namespace Pellimar;

public partial class HexagonItem
{
    /// <summary>The <see cref="CoveredTops"/> pass that last found another piece resting on this one.</summary>
    internal int CoverStamp;
}
