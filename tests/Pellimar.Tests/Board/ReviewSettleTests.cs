using Pellimar;

namespace Pellimar.Tests.Board;

[Collection("World")]
public class ReviewSettleTests
{
    /// <summary>
    /// A caged preset of ten or more is held while caged and cleared once its cage breaks, even
    /// when the freed stack has nothing to merge with (no move, so no settling would scan it).
    /// </summary>
    [Theory]
    [InlineData("instant", false)]
    [InlineData("game timings", true)]
    public void A_freed_full_stack_is_removed_when_its_cage_breaks(string name, bool realTimings)
    {
        _ = name;
        using var f = new BoardFixture(realTimings ? new BoardTimings() : null);
        Assert.True(f.Start("C1:r10 _ y\ny r5 y", 100, new SpecialGoalGroup(3, SpecialGoal.Cage)));
        Assert.True(f.Driver.Drop(0, 1, "r5"));
        Assert.True(f.Driver.Settle(), "board did not settle");
        Assert.Equal("11>01", f.Plans[0]);
        Assert.Equal(HexagonMapTiledType.Normal, f.Driver.Cell(0, 0).TiledType);
        Assert.Equal("_", BoardDriver.StackText(f.Driver.Cell(0, 0)));
        Assert.Equal(20, f.Score);
        Assert.True(AutoManager.Instance.IsMapState(TilesMapState.Stable));
    }
}
