/*
 * Checks the machine in AutoManager that brings the board to rest after a drop: it plans moves,
 * plays them from a queue, removes full runs and then decides whether the level is won or lost.
 * Each test builds a board from text, drops stacks through the fixture's Driver, and either steps
 * the machine by hand to look at a state in between or lets Settle run it to rest. The managers
 * are singletons, so the classes share the "World" collection, whose tests xUnit does not run in
 * parallel with one another.
 */
using Pellimar;

namespace Pellimar.Tests.Board;

[Collection("World")]
public class SettleMachineTests
{
    private static BoardTimings Real(float flyTime = 0.6f) => new() { KillFlyTime = flyTime };

    /// <summary>
    /// The condition is tested before each step, so no step is taken when it already holds. Running
    /// out of steps ends in a failed assert instead of an endless loop.
    /// </summary>
    private static void StepUntil(BoardFixture f, Func<bool> cond, int max = 2000)
    {
        for (int i = 0; i < max && !cond(); i++) f.Driver.StepFixed();
        Assert.True(cond());
    }

    [Fact]
    public void A_drop_during_pending_moves_replans_from_the_head_move_source()
    {
        using var f = new BoardFixture(Real());
        Assert.True(f.Start("r _ _ _ _ _ _\n_ r _ _ _ _ _\n_ _ _ _ _ _ _\n_ _ _ _ _ _ _\n_ _ _ _ _ _ _\n_ _ _ _ _ _ _", 100));
        Assert.True(f.Driver.Drop(0, 1, "r"));
        StepUntil(f, () => AutoManager.Instance.IsState(AutoState.Moving));
        // The move 11>01 has already left the queue and is being played; only the second one still
        // waits.
        Assert.Equal("00>01", BoardFixture.QueueText());
        Assert.True(f.Driver.Drop(5, 5, "g"));
        Assert.True(f.Driver.Settle());
        // The second drop makes the machine plan again while 00>01 is pending. Planning from that
        // move's source finds the same move once more, so the red stack still reaches three: the
        // dropped piece and one from each neighbour.
        Assert.Equal(new[] { "11>01 00>01", "00>01" }, f.Plans);
        Assert.Equal("r3", BoardDriver.StackText(f.Driver.Cell(0, 1)));
        Assert.Equal("g", BoardDriver.StackText(f.Driver.Cell(5, 5)));
    }

    [Fact]
    public void Full_runs_are_removed_together_in_scan_order_and_the_step_waits_for_the_longest()
    {
        using var f = new BoardFixture(Real());
        Assert.True(f.Start("r10 . g9 _ _ _ _\n_ _ _ _ _ _ _", 100));
        // The g5 lands beside g9 and makes a run of 14, while the r10 on (0,0) is already long
        // enough to be removed.
        Assert.True(f.Driver.Drop(0, 3, "g5"));
        StepUntil(f, () => AutoManager.Instance.IsState(AutoState.Killing));
        var auto = AutoManager.Instance;
        Assert.Equal(new[] { new PosIndex(0, 0), new PosIndex(0, 3) }, auto.ScoringItems.Select(c => c.Pos));
        // The longer run sets the time: 0.5833 + 14 * 0.05 = 1.2833 seconds. The run of ten alone
        // would give 1.0833.
        Assert.Equal(0.5833333f + 14 * 0.05f, auto.KillTime, 4);
        Assert.Equal(24, f.Score); // both counted before any blocker reacts
        int steps = 0;
        while (auto.IsState(AutoState.Killing)) { f.Driver.StepFixed(); steps++; }
        // A fixed step is 0.02 seconds, so the state must last 65 or 66 steps: 64 make 1.28, which
        // is too short, and 67 make 1.34, which is too long.
        Assert.InRange(steps * 0.02f, auto.KillTime, auto.KillTime + 0.05f);
        Assert.True(f.Driver.Settle());
        Assert.Equal("_", BoardDriver.StackText(f.Driver.Cell(0, 0)));
        Assert.Equal("_", BoardDriver.StackText(f.Driver.Cell(0, 3)));
    }

    [Fact]
    public void Success_is_checked_before_failure_and_only_after_the_last_flight()
    {
        // The last drop fills the board and reaches the target: the level is won, not lost.
        using var f = new BoardFixture(Real(flyTime: 3f));
        // Five and five make a run of ten, which scores exactly the target of 10, and the drop
        // takes the only free cell.
        Assert.True(f.Start("r5 _", 10));
        Assert.True(f.Driver.Drop(0, 1, "r5"));
        StepUntil(f, () => f.Score >= 10);
        var auto = AutoManager.Instance;
        Assert.False(auto.TargetBoxIsEmpty);
        // Pieces still fly to the score target: no check yet, though the target is reached.
        StepUntil(f, () => !auto.IsState(AutoState.Killing));
        // Fifty steps are one second, well inside the flight time of three seconds, so the result
        // must stay open throughout.
        for (int i = 0; i < 50; i++) { f.Driver.StepFixed(); Assert.Equal(0, GameManager.Instance.LevelResult); }
        StepUntil(f, () => auto.TargetBoxIsEmpty, 400);
        // Once the last piece has arrived the result may take five steps at most.
        StepUntil(f, () => GameManager.Instance.LevelResult != 0, 5);
        Assert.Equal(1, GameManager.Instance.LevelResult);
        Assert.True(auto.IsState(AutoState.End)); // the won level ended the machine
    }

    [Fact]
    public void A_board_without_free_cells_fails_when_the_target_is_not_reached()
    {
        using var f = new BoardFixture();
        Assert.True(f.Start("g _", 50));
        // Green and blue do not match, so both cells stay filled and the score stays at zero,
        // below the target of 50.
        Assert.True(f.Driver.Drop(0, 1, "b"));
        Assert.True(f.Driver.Settle());
        Assert.Equal(2, GameManager.Instance.LevelResult);
        // Passes only when the saved record holds the loss too, with Finished equal to 2.
        Assert.Equal(1, LevelManager.Instance.CurSave!.Finished == 2 ? 1 : 0);
    }

    [Fact]
    public void A_landing_that_matches_nothing_asks_for_a_check_and_refreshes_the_record()
    {
        using var f = new BoardFixture();
        Assert.True(f.Start("g _ _ _\n_ _ _ _", 50));
        int saves = LevelManager.Instance.SaveCount;
        Assert.True(f.Driver.Drop(0, 2, "b"));
        Assert.True(f.Driver.Settle());
        // The landing is planned exactly once, and the plan holds no move.
        Assert.Equal("", Assert.Single(f.Plans));
        Assert.True(AutoManager.Instance.IsMapState(TilesMapState.Stable));
        Assert.True(LevelManager.Instance.SaveCount > saves);
        Assert.Equal(0, GameManager.Instance.LevelResult);
    }

    [Fact]
    public void A_queued_move_whose_source_was_emptied_is_skipped()
    {
        using var f = new BoardFixture();
        Assert.True(f.Start("r _ _ _\n_ r _ _\n_ _ _ _", 100));
        Assert.True(f.Driver.Drop(0, 1, "r"));
        // One step lands the stack and plans, but takes up no move yet, so both moves are still in
        // the queue.
        f.Driver.StepFixed();
        Assert.Equal("11>01 00>01", BoardFixture.QueueText());
        // The head's source loses its stack (a booster) before the machine takes the move up.
        Assert.True(f.Driver.Cell(1, 1).TryBoostKill(BreakableBooster.Hammer));
        Assert.True(f.Driver.Settle());
        // Only the stack from (0,0) joins the dropped piece. Had the red of (1,1) still counted,
        // this would be r3.
        Assert.Equal("r2", BoardDriver.StackText(f.Driver.Cell(0, 1)));
        Assert.Equal("_", BoardDriver.StackText(f.Driver.Cell(0, 0)));
    }

    [Fact]
    public void Pause_and_awake_drop_a_pending_check()
    {
        using var f = new BoardFixture();
        Assert.True(f.Start("g _ _ _\n_ _ _ _", 50));
        AutoManager.Instance.OnHandyCheckGameState();
        AutoManager.Instance.PauseServer();
        AutoManager.Instance.AwakeServer();
        Assert.False(AutoManager.Instance.ShouldCheckGameState);
    }

    [Fact]
    public void A_stale_move_source_under_a_cage_cannot_make_the_machine_spin()
    {
        // The last move points at (0,0), a cage holding red beside a red stack: the stability test
        // calls it unstable, the planner may not move it. The machine must still settle.
        using var f = new BoardFixture();
        Assert.True(f.Start("C2:r3 r2 _ _\n_ _ _ _\n_ _ _ _", 100));
        HexagonCoreMergeManager.Instance.CurrentOperation = new HexagonOperation(false,
            new HexagonOperation(new PosIndex(0, 0), new PosIndex(0, 1), HexagonTiledColor.Red));
        // No drop starts the machine here, so the end of a move is reported by hand, with the
        // operation set above as the last one.
        AutoManager.Instance.OnMoveEnd();
        Assert.True(f.Driver.Settle(200));
        Assert.Equal("r3", BoardDriver.StackText(f.Driver.Cell(0, 0)));
        Assert.Equal("r2", BoardDriver.StackText(f.Driver.Cell(0, 1)));
    }

    [Fact]
    public void A_tutorial_locked_stack_counts_as_unstable_but_the_machine_still_settles()
    {
        using var f = new BoardFixture();
        Assert.True(f.Start("r2 r3 _ _\n_ _ _ _", 100));
        f.Driver.Cell(0, 0).Lock();
        Assert.True(f.Driver.Drop(1, 3, "b"));
        Assert.True(f.Driver.Settle(200));
        // Neither red stack has moved onto the other: the locked one keeps its two pieces although
        // r3 lies beside it.
        Assert.Equal("r2", BoardDriver.StackText(f.Driver.Cell(0, 0)));
    }

    [Fact]
    public void Cells_report_a_finished_move_no_earlier_than_their_next_fixed_step()
    {
        using var f = new BoardFixture();
        Assert.True(f.Start("r _ _ _\n_ _ _ _", 100));
        Assert.True(f.Driver.Drop(0, 1, "r"));
        f.Driver.StepFixed(); // landing and plan
        f.Driver.StepFixed(); // queue taken up, move started
        Assert.True(AutoManager.Instance.IsState(AutoState.Moving));
        // While a move runs, the cell that receives the pieces is the one in PullIn.
        Assert.True(f.Driver.Cell(0, 1).IsTiledState(HexagonMapTiledItem.TiledState.PullIn));
        f.Driver.StepFixed(); // the move ends here, at the cell's next step
        Assert.True(f.Driver.Cell(0, 1).IsTiledState(HexagonMapTiledItem.TiledState.Normal));
        Assert.False(AutoManager.Instance.IsState(AutoState.Moving));
        Assert.Equal(1, AutoManager.Instance.MovesPlayed);
    }
}

[Collection("World")]
public class UnplannableStabilityTests
{
    [Fact]
    public void A_locked_unstable_pair_does_not_hide_a_mergeable_pair_elsewhere()
    {
        using var f = new BoardFixture();
        // (0,0) is tutorial-locked beside a red stack: unstable for the test, unplannable. The green
        // pair further on must still be merged when the board settles.
        Assert.True(f.Start("r2b3 r _ _ _ _ _\n_ _ _ _ _ g g"));
        // Taking off the b3 uncovers r2, which now matches the red stack on (0,1). The lock that
        // follows keeps the planner from using it.
        f.Driver.Cell(0, 0).ContainsCluster.RemoveOutTop();
        f.Driver.Cell(0, 0).Lock();
        HexagonCoreMergeManager.Instance.CurrentOperation = new HexagonOperation(false,
            new HexagonOperation(new PosIndex(0, 0), new PosIndex(0, 1), HexagonTiledColor.Red));
        AutoManager.Instance.OnMoveEnd();
        Assert.True(f.Driver.Settle(200));
        // Either cell may end up with the pair, so both texts are joined and the "_" of the empty
        // one is dropped. An unmerged pair would read "gg".
        Assert.Equal("g2", string.Concat(BoardDriver.StackText(f.Driver.Cell(1, 5)), BoardDriver.StackText(f.Driver.Cell(1, 6))).Replace("_", ""));
    }
}
