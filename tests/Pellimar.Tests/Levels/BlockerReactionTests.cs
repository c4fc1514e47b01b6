using Engine.Hosting;
using Pellimar;

namespace Pellimar.Tests.Levels;

/// <summary>
/// A clear of ten reds at (0,1)/(0,2) hits the blocker at (1,2), which neighbours both cells;
/// the goal counts and the blocker cell afterwards show the reaction.
/// </summary>
[Collection("World")]
public class BlockerReactionTests
{
    public static TheoryData<string, string, SpecialGoal, int, HexagonMapTiledType, int> Cases => new()
    {
        // blocker token at (1,2), drop cell token at (0,2), goal kind, goal count after, type after, value after
        { "P1:_", "_", SpecialGoal.Plate, 1, HexagonMapTiledType.Normal, 0 },
        { "P2:_", "_", SpecialGoal.Plate, 0, HexagonMapTiledType.PlateTiled, 1 },
        { "C1:g3", "_", SpecialGoal.Cage, 1, HexagonMapTiledType.Normal, 0 },
        { "C3:g3", "_", SpecialGoal.Cage, 0, HexagonMapTiledType.CageTiled, 2 },
        { "X:_", "_", SpecialGoal.Fireworks, 1, HexagonMapTiledType.CannonTiled, 0 },
        { "M1:_", "_", SpecialGoal.Plate, 0, HexagonMapTiledType.Normal, 0 },
        { "_", "I:_", SpecialGoal.Snow, 1, HexagonMapTiledType.Normal, 0 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void AClearBesideABlockerHitsItOnce(string blocker, string dropCell, SpecialGoal kind, int counted, HexagonMapTiledType typeAfter, int valueAfter)
    {
        using var host = new HeadlessHost(new Engine.Core.World(5));
        Engine.Core.Log.Enabled = false;
        try
        {
            var driver = new BoardDriver(host, BoardTimings.Instant());
            // The ice cell is where the clear lands, so (1,2) is a plain cell in that case.
            string grid = $". r9 {dropCell} _ _ _ _\n_ _ {blocker} _ _ _ _\n_ _ _ _ _ _ _";
            var level = BoardDriver.ParseLevel(grid, 1000, new SpecialGoalGroup(1, kind));
            Assert.True(driver.Start(level));
            Assert.True(driver.Drop(0, 2, "r"));
            Assert.True(driver.Settle());
            var progress = GameManager.Instance.CurGoalState!.SpecialGoals.Single(g => g.GoalType == kind);
            Assert.Equal(counted, progress.Count);
            var cell = kind == SpecialGoal.Snow ? driver.Cell(0, 2) : driver.Cell(1, 2);
            Assert.Equal(typeAfter, cell.TiledInfo!.TiledType);
            Assert.Equal(valueAfter, cell.TiledInfo.Value);
            Assert.Equal(10, GameManager.Instance.CurGoalState.Score);
        }
        finally
        {
            Engine.Core.Log.Enabled = true;
            host.World.Dispose();
        }
    }

    [Fact]
    public void AFreedCageStackMergesAsIfItHadJustLanded()
    {
        using var host = new HeadlessHost(new Engine.Core.World(6));
        Engine.Core.Log.Enabled = false;
        try
        {
            var driver = new BoardDriver(host, BoardTimings.Instant());
            // The cage at (1,2) holds greens; a green stack waits beside it at (2,2).
            var level = BoardDriver.ParseLevel(". r9 _ _ _ _ _\n_ _ C1:g3 _ _ _ _\n_ _ g2 _ _ _ _", 1000, new SpecialGoalGroup(1, SpecialGoal.Cage));
            Assert.True(driver.Start(level));
            Assert.True(driver.Drop(0, 2, "r"));
            Assert.True(driver.Settle());
            int greens = driver.Cell(1, 2).ContainsCluster.Count + driver.Cell(2, 2).ContainsCluster.Count;
            Assert.Equal(5, greens);
            Assert.True(driver.Cell(1, 2).ContainsCluster.Count == 0 || driver.Cell(2, 2).ContainsCluster.Count == 0,
                "the freed greens and their neighbour were not gathered:\n" + driver.BoardText());
        }
        finally
        {
            Engine.Core.Log.Enabled = true;
            host.World.Dispose();
        }
    }
}
