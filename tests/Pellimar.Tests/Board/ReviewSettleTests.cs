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

    /// <summary>A removal step lasts its longest removal: a dice removal is its flight gaps plus the shake.</summary>
    [Fact]
    public void A_dice_removal_sets_the_wait_when_it_is_the_longest()
    {
        using var f = new BoardFixture(new BoardTimings());
        Assert.True(f.Start("r10 . D:g5 _", 100));
        Assert.True(f.Driver.Drop(0, 3, "g5"));
        var auto = AutoManager.Instance;
        for (int i = 0; i < 2000 && !auto.IsState(AutoState.Killing); i++) f.Driver.StepFixed();
        Assert.True(auto.IsState(AutoState.Killing));
        Assert.Equal("03>02", f.Plans[0]);
        Assert.Equal(new[] { new PosIndex(0, 0), new PosIndex(0, 2) }, auto.ScoringItems.Select(c => c.Pos));
        Assert.Equal(10 * 0.05f + 1.2f, auto.KillTime, 4);
        Assert.Equal(10 + 10 * 3, f.Score); // the first roll of a dice cell is a triple
        Assert.True(f.Driver.Settle());
    }

    /// <summary>The move in progress belongs to the plan even once the queue is empty.</summary>
    [Fact]
    public void The_move_in_progress_counts_as_part_of_the_plan()
    {
        using var f = new BoardFixture(new BoardTimings());
        Assert.True(f.Start("r _ _ _\n_ _ _ _", 100));
        Assert.True(f.Driver.Drop(0, 1, "r"));
        var auto = AutoManager.Instance;
        var planner = HexagonCoreMergeManager.Instance;
        for (int i = 0; i < 2000 && !auto.IsState(AutoState.Moving); i++) f.Driver.StepFixed();
        Assert.Empty(planner.OperationsQueue);
        Assert.True(planner.ContainsInQueue(0, 0));
        Assert.True(planner.ContainsInQueue(0, 1));
        Assert.False(planner.ContainsInQueue(1, 1));
        Assert.False(planner.MergeQueueStable());
        Assert.True(f.Driver.Settle());
        Assert.False(planner.ContainsInQueue(0, 1));
        Assert.True(planner.MergeQueueStable());
    }

    /// <summary>
    /// A pause while a run is on its way (settle machine first, then the cells, as the game flow
    /// pauses; cells first, then the machine, as it wakes) loses neither the move nor the game check.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    [InlineData(200)]
    public void A_pause_during_a_move_leaves_the_move_and_the_check_working(int pausedSteps)
    {
        using var f = new BoardFixture(new BoardTimings());
        Assert.True(f.Start("r _ _ _\n_ _ _ _\n_ r _ _", 100));
        Assert.True(f.Driver.Drop(0, 1, "r"));
        var auto = AutoManager.Instance;
        for (int i = 0; i < 2000 && !auto.IsState(AutoState.Moving); i++) f.Driver.StepFixed();
        Assert.True(auto.IsState(AutoState.Moving));
        auto.PauseServer();
        MapManager.Instance.ForcePauseStateMachine();
        for (int i = 0; i < pausedSteps; i++) f.Driver.StepFixed();
        MapManager.Instance.AwakeStateMachine();
        auto.AwakeServer();
        Assert.True(f.Driver.Settle(), "board did not settle after the pause");
        Assert.True(auto.StableBoxIsStable, "a cell stayed busy after the pause");
        Assert.Equal("r2", BoardDriver.StackText(f.Driver.Cell(0, 1)));
        // A later landing that matches nothing still gets its game check and a stable board.
        Assert.True(f.Driver.Drop(2, 3, "g"));
        Assert.True(f.Driver.Settle());
        Assert.True(auto.IsMapState(TilesMapState.Stable));
    }

    /// <summary>A pause during a removal step: the blockers beside the removal still react after it.</summary>
    [Theory]
    [InlineData(0)]
    [InlineData(200)]
    public void A_pause_during_a_removal_keeps_the_blocker_reaction(int pausedSteps)
    {
        using var f = new BoardFixture(new BoardTimings());
        Assert.True(f.Start("P1:_ r5 _ _\n_ _ _ _", 100, new SpecialGoalGroup(3, SpecialGoal.Plate)));
        Assert.True(f.Driver.Drop(0, 2, "r5"));
        var auto = AutoManager.Instance;
        for (int i = 0; i < 2000 && !auto.IsState(AutoState.Killing); i++) f.Driver.StepFixed();
        Assert.True(auto.IsState(AutoState.Killing));
        auto.PauseServer();
        MapManager.Instance.ForcePauseStateMachine();
        for (int i = 0; i < pausedSteps; i++) f.Driver.StepFixed();
        MapManager.Instance.AwakeStateMachine();
        auto.AwakeServer();
        Assert.True(f.Driver.Settle());
        Assert.Equal(10, f.Score);
        Assert.Equal(HexagonMapTiledType.Normal, f.Driver.Cell(0, 0).TiledType);
        Assert.Equal(1, GameManager.Instance.CurGoalState!.SpecialGoals.Find(g => g.GoalType == SpecialGoal.Plate)!.Count);
        Assert.True(auto.IsMapState(TilesMapState.Stable));
    }
}
